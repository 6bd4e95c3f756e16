// Worlds publish themselves through static state (the current world, single instances),
// so tests in this assembly run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
