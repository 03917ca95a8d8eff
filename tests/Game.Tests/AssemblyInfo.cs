// Log, preferences, the frame loop and the asset database are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
