using System.Numerics;
using _GameData.Scripts.Controllers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Storage;
using _GameData.Scripts.Helpers;
using Boltworks.Engine.Rendering;
using Boltworks.Engine.Tweening;
using Boltworks.Engine.Ui;

namespace Boltworks.Game.Tests.Board;

public class InputPacingTests
{
    [Fact]
    public void A_tap_during_a_jump_replaces_the_buffered_bolt_which_waits_for_the_motions_to_end()
    {
        using var board = new BoardScene();
        var a = board.Bolt(1, -2, 0, 0);
        var b = board.Bolt(2, 0, 0, 0);
        var c = board.Bolt(3, 2, 0, 0);
        board.Built();

        board.Tap(a);
        board.World.StepUntil(() => a.isOnDock, 100, BoardScene.Frame);
        board.Tap(b);
        board.Step(2);
        Assert.Same(b, board.Input.Buffered);
        Assert.Equal(1.25f, b.Node.LocalScale.X, 4);
        board.Tap(c);
        board.Step(2);
        Assert.Same(c, board.Input.Buffered);
        Assert.Equal(1f, b.Node.LocalScale.X, 4); // back to its resting scale
        Assert.False(c.isOnDock); // A is still jumping

        board.Settle();
        Assert.True(c.isOnDock);
        Assert.False(b.isOnDock);
        Assert.Equal(new[] { 3, 1 }, board.DockNumbers());
    }

    [Fact]
    public void Each_idle_physics_step_does_one_thing_and_the_step_after_a_hand_over_checks_first()
    {
        using var board = new BoardScene();
        var a = board.Bolt(1, -2, 0, 0);
        var b = board.Bolt(2, 2, 0, 0);
        board.Built();
        board.Tap(a);
        board.Step(); // picked
        board.Tap(b);
        // Run fixed steps one at a time: the first hands A over; after A's motions the next idle
        // step is the resolution (nothing to match or merge), and only the one after hands B over.
        var handOverFrames = new List<long>();
        bool aWas = false, bWas = false;
        for (int i = 0; i < 2000 && !bWas; i++)
        {
            board.Step();
            if (!aWas && a.isOnDock) { aWas = true; handOverFrames.Add(board.World.Time.FrameCount); }
            if (!bWas && b.isOnDock) { bWas = true; handOverFrames.Add(board.World.Time.FrameCount); }
        }
        Assert.Equal(2, handOverFrames.Count);
        // A's jump lasts 1 s (200 frames); B goes no earlier than two idle physics steps (4 ms each 20 ms) after it.
        Assert.True(handOverFrames[1] - handOverFrames[0] >= 200 + 4);
    }

    /// <summary>The idle bob and the lamp ask every frame whether the board rests; a bolt held in the buffer must not cost a list each time.</summary>
    [Fact]
    public void Asking_whether_a_buffered_tap_holds_the_board_allocates_nothing()
    {
        using var board = new BoardScene();
        var a = board.Bolt(1, -2, 0, 0);
        var b = board.Bolt(2, 0, 0, 0);
        board.Built();
        board.Tap(a);
        board.World.StepUntil(() => a.isOnDock, 100, BoardScene.Frame);
        board.Tap(b);
        board.Step(2);
        Assert.Same(b, board.Input.Buffered);
        _ = BoardActivity.IsAtRest; // first use out of the way

        long before = GC.GetAllocatedBytesForCurrentThread();
        bool held = board.Input.Hold == BoardHold.Taps && board.Input.HasWaiting && !BoardActivity.IsAtRest;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(held);
        Assert.Equal(0, allocated);
        Assert.Equal([b], board.Input.Waiting);
    }

    /// <summary>
    /// A merge that makes a triple of the next number: the resolution goes on after it has settled
    /// (zone check, the second merge), and a bolt tapped meanwhile waits until a pass has found
    /// nothing, however free the dock is all along.
    /// </summary>
    [Fact]
    public void A_bolt_tapped_during_a_merge_chain_is_handed_over_only_after_the_chain_has_ended()
    {
        using var board = new BoardScene();
        var inDock = board.InDock(4, 4, 3, 3);
        var third = board.Bolt(3, -2, 0, 0);
        var waiting = board.Bolt(1, 2, 0, 0);
        board.Built();
        board.Tap(third);
        board.Step(2);
        board.Tap(waiting); // buffered while the 3 jumps

        double firstMerge = -1, secondMerge = -1, handedOver = -1;
        for (int i = 0; i < 2000 && handedOver < 0; i++)
        {
            board.Step();
            double now = board.World.Time.TimeAsDouble;
            if (firstMerge < 0 && inDock[2].Exists() && inDock[2].screwNumber == 4) firstMerge = now;
            if (secondMerge < 0 && inDock[0].screwNumber == 5) secondMerge = now;
            if (waiting.isOnDock) handedOver = now;
        }

        Assert.True(firstMerge > 0 && secondMerge > firstMerge, $"the 3s merged at {firstMerge} s, the 4s at {secondMerge} s");
        Assert.True(handedOver > secondMerge, $"the waiting bolt was handed over at {handedOver} s, before the 4s merged at {secondMerge} s");
        board.Settle();
        Assert.Equal(new[] { 5, 1 }, board.DockNumbers());
    }

    /// <summary>
    /// A pass that finds a match ends its physics step there: a triple already in the dock merges
    /// only at an idle step after the match's closing-up has settled, never in the match's own step.
    /// </summary>
    [Fact]
    public void A_match_ends_its_physics_step_and_the_merge_waits_for_the_dock_to_settle()
    {
        using var board = new BoardScene();
        var inDock = board.InDock(5, 3, 3, 3);
        board.AddObject((new[] { 5, 9 }, 0));
        var tapped = board.Bolt(1, 0, 0, 0);
        board.Built(); // the first stage's pose holds the zone's own matching for 2.25 s
        board.Tap(tapped);

        long matchStep = -1, idleStep = -1;
        double idleAt = -1, mergedAt = -1;
        for (int i = 0; i < 2000 && mergedAt < 0; i++)
        {
            board.Step();
            var time = board.World.Time;
            if (matchStep < 0 && board.Places(0)[0].bolt is not null) matchStep = time.FixedStepCount;
            else if (matchStep >= 0 && idleStep < 0 && !BoardActivity.BoltsMoving) (idleStep, idleAt) = (time.FixedStepCount, time.TimeAsDouble);
            if (inDock[1].screwNumber == 4) mergedAt = time.TimeAsDouble;
        }

        Assert.Same(inDock[0], board.Places(0)[0].bolt);
        Assert.True(idleStep > matchStep, $"no bolt rested between the match (step {matchStep}) and the merge ({mergedAt} s)");
        // The merge starts at the first idle step; its survivor takes the next number 0.715 s on.
        Assert.InRange(mergedAt - idleAt, 0.715 - 0.001, 0.715 + 0.02 + BoardScene.Frame + 0.001);
    }

    [Fact]
    public void A_tap_on_a_button_or_a_shown_panel_does_not_reach_the_board()
    {
        using var board = new BoardScene();
        var bolt = board.Bolt(1, 0, 0, 0);
        board.Built();
        // A shown panel covering the whole window.
        var canvas = board.World.FindObjectOfType<UiCanvas>()!;
        var panel = board.World.CreateNode("Panel", canvas.Node);
        var rect = panel.AddComponent<UiRect>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        panel.AddComponent<UiImage>().Color = new Color(0, 0, 0, 0.5f);

        board.Tap(bolt);
        board.Step(3);
        Assert.Null(board.Input.Buffered);

        panel.SetActive(false);
        board.Tap(bolt);
        board.Step(3);
        Assert.Same(bolt, board.Input.Buffered);
    }

    [Fact]
    public void After_a_rebuild_the_buffer_is_empty_and_a_tap_on_an_empty_spot_changes_nothing()
    {
        using var board = new BoardScene();
        var first = board.Bolt(3, -4, 0, 0);
        var a = board.Bolt(1, -2, 0, 0);
        var b = board.Bolt(2, 2, 0, 0);
        board.Built();
        board.Tap(first);
        board.World.StepUntil(() => first.isOnDock, 100, BoardScene.Frame); // jumping for a second: a stays buffered
        board.Tap(a);
        board.Step();
        board.TapAt(new Vector3(0, -8, 0)); // nothing there
        board.Step();
        Assert.Same(a, board.Input.Buffered);
        board.Tap(a); // tapping the buffered bolt again keeps it
        board.Step();
        Assert.Same(a, board.Input.Buffered);
        Assert.Equal(1.25f, a.Node.LocalScale.X, 4);

        board.Built();
        Assert.Null(board.Input.Buffered);
        board.Tap(b);
        board.Settle();
        Assert.True(b.isOnDock);
    }

    /// <summary>Three taps in one frame, the board at rest: by default the last replaces the others; kept, each is handed over in turn.</summary>
    [Theory]
    [InlineData(false, new[] { 3 })]
    [InlineData(true, new[] { 3, 2, 1 })]
    public void Taps_in_quick_succession_replace_each_other_unless_every_tap_is_kept(bool keepEveryTap, int[] docked)
    {
        using var board = new BoardScene();
        Preferences.SetInt(PlayerSettings.KeepEveryTapKey, keepEveryTap ? 1 : 0);
        var bolts = new[] { board.Bolt(1, -2, 0, 0), board.Bolt(2, 0, 0, 0), board.Bolt(3, 2, 0, 0) };
        board.Built();

        foreach (var bolt in bolts) board.Input.Pick(bolt);
        board.Settle();

        Assert.Equal(docked, board.DockNumbers());
        Assert.Equal(keepEveryTap ? 0 : 2, bolts.Count(b => !b.isOnDock));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tap_on_a_bolt_already_in_the_dock_does_nothing(bool keepEveryTap)
    {
        using var board = new BoardScene();
        Preferences.SetInt(PlayerSettings.KeepEveryTapKey, keepEveryTap ? 1 : 0);
        var a = board.Bolt(1, -2, 0, 0);
        var b = board.Bolt(2, 2, 0, 0);
        board.Built();
        board.Tap(a);
        board.Settle();
        Assert.True(a.isOnDock);

        board.Input.Pick(a);
        Assert.Null(board.Input.Buffered);
        board.Settle();

        Assert.Equal(new[] { 1 }, board.DockNumbers());
        Assert.False(b.isOnDock);
        Assert.Empty(board.Errors);
    }
}
