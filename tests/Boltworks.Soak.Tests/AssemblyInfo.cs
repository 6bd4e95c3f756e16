// The soak's world publishes itself through static state (the current world, single instances):
// nothing else may make a world in this process while it runs.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
