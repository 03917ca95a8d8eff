// Log, preferences, input and the current runtime are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
