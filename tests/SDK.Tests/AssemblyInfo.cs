// Log, preferences, the asset database and the frame loop are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
