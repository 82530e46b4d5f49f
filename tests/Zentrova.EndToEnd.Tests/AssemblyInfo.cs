// The game's state is process-wide, as it is in the game itself.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
