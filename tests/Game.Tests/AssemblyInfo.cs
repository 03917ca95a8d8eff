// Log, preferences, the runtime and the asset database are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
