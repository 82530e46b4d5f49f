// The game keeps its state in statics (the executor's queues, the player, the log): tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
