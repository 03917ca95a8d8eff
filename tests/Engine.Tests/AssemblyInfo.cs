// Log, preferences, the main-thread queue and application state are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
