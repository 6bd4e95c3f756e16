// Test classes that only start processes (the app, the level kit) run side by side: each run has
// its own data folder and, in a window, its own virtual screen. Classes that make a world in this
// process share static state (the current world, single instances) and join the one collection
// below, whose tests run one after another.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, MaxParallelThreads = 8)]

namespace Boltworks.Desktop.Tests
{
    [CollectionDefinition(Name)]
    public sealed class InProcessWorld
    {
        /// <summary>The collection of every class that makes a world in the test process.</summary>
        public const string Name = "in-process world";
    }

    /// <summary>
    /// Runs that measure real time (sound recorded from a sound server, clicks timed between
    /// frames) and so must not share the machine with the rest of this project: they run by
    /// themselves, after the parallel collections.
    /// </summary>
    [CollectionDefinition(Name, DisableParallelization = true)]
    public sealed class RealTime
    {
        public const string Name = "real time";
    }
}
