// Engine state, preferences and the game's shared instances are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
