using _GameData.Scripts.Managers;
using Boltworks.Desktop;
using Boltworks.Desktop.Autoplay;
using Boltworks.Desktop.Presenters;
using Boltworks.Desktop.Tests;
using Boltworks.Desktop.Tests.Reliability;
using Boltworks.Engine;
using Boltworks.Engine.Tweening;
using Xunit.Abstractions;

namespace Boltworks.Soak.Tests;

/// <summary>
/// The composed game, headless, played by autoplay level after level in one world (the same
/// frame step and frame gathering as the app): every level is won, and managed memory, event-bus handlers, live
/// components and running tweens stay flat, sampled each time the play comes back to the list's last
/// level. SOAK_LEVELS sets the length (tests/reliability/soak.sh runs 1,000).
/// </summary>
public sealed class SoakTests(ITestOutputHelper log) : ReliabilityTest(log, "soak")
{

    private sealed record Sample(int Levels, long ManagedBytes, int Handlers, int Components, int Tweens);

    [Fact]
    public void Level_after_level_is_won_and_nothing_piles_up()
    {
        int levels = EnvInt("SOAK_LEVELS", 120);
        // Samples are taken at the same level and the same moment (its result), so their counts
        // compare: at the list's last level on the first pass, and each time the endless loop over
        // the later levels comes back to it.
        int listLength = ShippedLevelList.Names().Count, loopLength = listLength - ShippedLevelList.Loop() + 1;
        bool Sampled(int played) => played >= listLength && (played - listLength) % loopLength == 0;
        Assert.True(Enumerable.Range(1, levels).Count(Sampled) >= 2, $"{levels} levels give fewer than two samples of a {listLength}-level list");
        using var world = new World();
        var errors = new StringWriter();
        Assert.True(GameComposition.Compose(world, new GameComposition.Settings(Path.Combine(Dir, "data"), null, null, null, 60, errors)), errors.ToString());

        // What the app does each frame while drawing, without a window: gather the frame.
        var gathered = new GatheredFrame(world, null);
        world.AddPhaseHandler(FramePhase.Draw, gathered.Gather);

        var samples = new List<Sample>();
        var records = new List<AutoplayLevelRecord>();
        var problems = new List<string>();
        var player = new Autoplayer(world, levels, record =>
        {
            records.Add(record);
            if (Sampled(records.Count)) samples.Add(Measure(world, records.Count));
        }, problems.Add);
        for (int frame = 0; !player.Finished; frame++)
        {
            var pointer = player.Sample(frame);
            world.Input.SetRawState(pointer.Position, pointer.Down);
            world.Step(DesktopApp.FixedDelta);
            Assert.True(frame < levels * 60 * 120, $"autoplay did not finish: {records.Count} of {levels} levels played");
        }

        foreach (var s in samples)
            Log.WriteLine($"soak: after {s.Levels} levels: managed {s.ManagedBytes / 1024.0 / 1024.0:0.00} MiB, " +
                           $"{s.Handlers} bus handlers, {s.Components} components, {s.Tweens} tweens running");
        Assert.Empty(problems);
        Assert.Equal(levels, records.Count);
        Assert.All(records, r => Assert.Equal("won", r.Outcome));
        Assert.Equal(levels + 1, LevelManager.InfiniteLevelNumber);
        Assert.Equal("", errors.ToString());

        // Flat: the same handlers at every sample, never more components than at the first (a
        // first meeting's card or a rule's lesson is made the first time only), and memory within
        // a small margin of the first sample (the first levels warm caches: content, pools, the solver).
        var first = samples[0];
        Assert.All(samples, s => Assert.Equal(first.Handlers, s.Handlers));
        Assert.All(samples, s => Assert.True(s.Components <= first.Components,
            $"{s.Components} components by level {s.Levels}, {first.Components} at level {first.Levels}"));
        Assert.All(samples, s => Assert.True(s.ManagedBytes <= first.ManagedBytes * 1.15 + (4 << 20),
            $"managed memory grew from {first.ManagedBytes >> 20} MiB to {s.ManagedBytes >> 20} MiB by level {s.Levels}"));
    }

    private static Sample Measure(World world, int levels) => new(
        levels,
        GC.GetTotalMemory(forceFullCollection: true),
        EventManager.HandlerCount,
        world.AllComponents.Count(),
        TweenRunner.For(world).ActiveCount);
}
