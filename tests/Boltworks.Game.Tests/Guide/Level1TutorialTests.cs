/*
 * Plays the first level's guided lesson on a headless board and checks which bolts answer taps at
 * each step. A test builds a Lesson, which lays out the bolts, wires the tutorial to them and
 * announces the level; Start then raises the level start, and taps go through the board. Two
 * fields are read together: isOnDock makes a bolt ignore taps, and currentDockSlot tells whether
 * it really sits in the dock, so a locked bolt has the first set and the second null.
 */
using System.Numerics;
using _GameData.Scripts.Controllers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Game.Tests.Board;

namespace Boltworks.Game.Tests.Guide;

/// <summary>
/// The first level's lesson on a small board: three columns two deep and one free bolt. bolt1
/// stands in front of bolt2, so tapping it brings the next bolt forward; bolt3 heads the middle
/// column. Every bolt but bolt1 and the free one is locked.
/// </summary>
public class Level1TutorialTests
{
    private sealed class Lesson : IDisposable
    {
        /// <summary>
        /// Applied once, to the next Lesson's tutorial before its lifecycle runs, then cleared so
        /// that no later Lesson inherits it. It must be set before the constructor is called.
        /// </summary>
        public static Action<Level1Tutorial>? Tweak;

        public readonly BoardScene Board = new();
        public readonly GuideRig Rig;
        public readonly Level1Tutorial Tutorial;
        public readonly BoltController Bolt1, Bolt2, Bolt3, Free;
        public readonly List<BoltController> Blocked;

        public Lesson()
        {
            var canvas = Board.World.Roots.Single(n => n.Name == "Canvas");
            Rig = new GuideRig(Board.World, canvas);
            Bolt1 = Board.Bolt(1, -2, 0, 0);
            Bolt2 = Board.Bolt(1, -2, 0, 1);
            Bolt3 = Board.Bolt(2, 0, 0, 0);
            var deep3 = Board.Bolt(2, 0, 0, 1);
            var right = Board.Bolt(3, 2, 0, 0);
            var deepRight = Board.Bolt(3, 2, 0, 1);
            Free = Board.Bolt(4, 4, 0, 0);
            // The order matters to the tests: index 3 is the head of the right column and index 4
            // the bolt behind it.
            Blocked = new List<BoltController> { Bolt2, Bolt3, deep3, right, deepRight };
            // Deferred so that the tutorial already has its bolts when its lifecycle methods run.
            using (Board.World.DeferLifecycle())
            {
                Tutorial = Board.World.CreateNode("Tutorial", Board.Level).AddComponent<Level1Tutorial>();
                Tutorial.bolt1 = Bolt1;
                Tutorial.bolt2 = Bolt2;
                Tutorial.bolt3 = Bolt3;
                // A copy, so Blocked keeps its five entries whatever the tutorial does with its
                // own list.
                Tutorial.blockedBolts = Blocked.Cast<BoltController?>().ToList();
                Tweak?.Invoke(Tutorial);
                Tweak = null;
            }
            Board.Step();
            Board.Built();
        }

        public void Start()
        {
            EventManager.RaiseOnLevelStarted();
            Board.Step();
        }

        /// <summary>Taps the bolt and lets the board settle; says whether it went to the dock.</summary>
        public bool TapAndSettle(BoltController bolt)
        {
            // isOnDock alone is also true of a locked bolt, so the slot decides. A locked bolt
            // gives wasInDock false and a null slot afterwards, hence false; a bolt already docked
            // gives wasInDock true, hence false as well.
            bool wasInDock = bolt.isOnDock && bolt.currentDockSlot is not null;
            Board.Tap(bolt);
            Board.Settle();
            return !wasInDock && bolt.currentDockSlot is not null;
        }

        public Vector2 HandOn(BoltController bolt)
        {
            var p = Board.Camera.WorldToScreenPoint(bolt.Node.Position);
            return new Vector2(p.X, p.Y);
        }

        public void Dispose() => Board.Dispose();
    }

    [Fact]
    public void Three_guided_taps_release_bolt2_then_bolt3_then_every_locked_bolt_still_on_the_board()
    {
        using var l = new Lesson();
        Assert.All(l.Blocked, b => Assert.True(b.isOnDock, $"{b.Node.Name} is not locked"));
        Assert.False(l.TapAndSettle(l.Bolt3)); // locked before the start, too

        l.Start();
        Assert.True(l.Rig.Guide.IsOpen);
        Assert.True(Vector2.Distance(l.HandOn(l.Bolt1), l.Rig.CursorAt) < 0.01f);
        Assert.False(l.TapAndSettle(l.Bolt3)); // still locked during step 1
        Assert.True(l.Bolt3.currentDockSlot is null);

        // Step 1 to 2: bolt2 stays locked until the guide's poll sees bolt1 handed to the dock
        // (the hand-over runs in the physics step, the poll in the same frame's tick).
        l.Board.Tap(l.Bolt1);
        // Stops in the first frame where either flag turns; the asserts below then hold only if
        // both turned in that same frame.
        Assert.True(l.Board.World.StepUntil(() => l.Bolt1.isOnDock || !l.Bolt2.isOnDock, 20, BoardScene.Frame));
        Assert.True(l.Bolt1.isOnDock);
        Assert.False(l.Bolt2.isOnDock);
        Assert.True(l.Bolt3.isOnDock);
        l.Board.Settle();
        Assert.True(Vector2.Distance(l.HandOn(l.Bolt2), l.Rig.CursorAt) < 0.01f, "the hand follows bolt2 as it comes forward");

        Assert.True(l.TapAndSettle(l.Bolt2));
        Assert.False(l.Bolt3.isOnDock);
        Assert.True(l.Blocked[3].isOnDock);
        Assert.True(l.TapAndSettle(l.Bolt3));

        Assert.False(l.Rig.Guide.IsOpen);
        Assert.False(l.Rig.Guide.Node.ActiveSelf);
        var stillOnBoard = l.Blocked.Where(b => b.Exists() && b.currentDockSlot is null).ToList();
        // Assert.All passes on an empty list, so this makes sure that something is checked.
        Assert.NotEmpty(stillOnBoard);
        Assert.All(stillOnBoard, b => Assert.False(b.isOnDock, $"{b.Node.Name} stayed locked"));
        Assert.True(l.TapAndSettle(l.Blocked[3]));
        Assert.Empty(l.Board.Errors);
    }

    [Fact]
    public void The_last_step_leaves_a_listed_bolt_already_in_the_dock_untappable()
    {
        using var l = new Lesson();
        l.Start();
        Assert.True(l.TapAndSettle(l.Bolt1));
        Assert.True(l.TapAndSettle(l.Bolt2));
        Assert.True(l.TapAndSettle(l.Bolt3)); // 1, 1, 2: no merge, bolt2 and bolt3 stay in the dock
        var listedInDock = l.Blocked.Where(b => b.Exists() && b.currentDockSlot is not null).ToList();
        Assert.NotEmpty(listedInDock);
        Assert.All(listedInDock, b => Assert.True(b.isOnDock, $"{b.Node.Name} in the dock answers taps again"));
        // An unchanged count shows that the repeated taps neither added nor removed a bolt.
        int docked = l.Board.Dock.GetBolts().Count;
        foreach (var b in listedInDock) l.Board.Tap(b);
        l.Board.Settle();
        Assert.Equal(docked, l.Board.Dock.GetBolts().Count);
    }

    [Fact]
    public void A_bolt_left_off_the_list_can_be_tapped_at_any_time_and_the_lesson_still_waits_for_its_own()
    {
        using var l = new Lesson();
        l.Start();
        Assert.True(l.TapAndSettle(l.Free));
        Assert.True(l.Rig.Guide.IsOpen);
        // Docking the free bolt does not count as the first step, so bolt2 is still locked.
        Assert.True(l.Bolt2.isOnDock);
        Assert.True(l.TapAndSettle(l.Bolt1));
        Assert.False(l.Bolt2.isOnDock);
    }

    [Fact]
    public void A_listed_bolt_destroyed_before_the_last_step_is_skipped()
    {
        using var l = new Lesson();
        l.Start();
        // Its entry was put in the tutorial's list at setup, so the final release has to cope with
        // a destroyed bolt.
        l.Board.World.Destroy(l.Blocked[4].Node);
        Assert.True(l.TapAndSettle(l.Bolt1));
        Assert.True(l.TapAndSettle(l.Bolt2));
        Assert.True(l.TapAndSettle(l.Bolt3));
        Assert.False(l.Blocked[3].isOnDock);
        Assert.Empty(l.Board.Errors);
    }

    [Fact]
    public void A_lesson_missing_its_next_bolt_says_so_and_releases_every_locked_bolt_so_the_level_plays_on()
    {
        // Only the tutorial's reference is cleared: bolt2 itself still stands on the board and in
        // the locked list, so it has to be released with the rest.
        Lesson.Tweak = t => t.bolt2 = null;
        TestLog.ExpectError("Level1Tutorial has no bolt2 to point at; the tutorial ends and every locked bolt is released", count: 1);
        using var l = new Lesson();
        l.Start();
        Assert.True(l.TapAndSettle(l.Bolt1));
        Assert.All(l.Blocked.Where(b => b.currentDockSlot is null), b => Assert.False(b.isOnDock, $"{b.Node.Name} stayed locked"));
        Assert.False(l.Rig.Guide.IsOpen);
        Assert.True(l.TapAndSettle(l.Bolt3));
    }
}
