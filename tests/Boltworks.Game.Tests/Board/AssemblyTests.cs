using System.Numerics;
using _GameData.Scripts.Controllers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Tweening;

namespace Boltworks.Game.Tests.Board;

public class AssemblyTests
{
    [Fact]
    public void Dock_order_decides_before_place_order_and_a_later_stage_place_takes_part()
    {
        using var board = new BoardScene();
        var bolts = board.InDock(5, 3, 3);
        var zone = board.AddObject((new[] { 3, 5 }, 1), (new[] { 3 }, 0));
        board.Built();

        Assert.True(zone.CheckForTargetZoneMatching());
        Assert.Same(bolts[0], board.Places(0)[1].bolt); // the 5, first in the dock
        Assert.True(zone.CheckForTargetZoneMatching());
        Assert.Same(bolts[1], board.Places(0)[0].bolt);
        Assert.True(zone.CheckForTargetZoneMatching());
        Assert.Same(bolts[2], board.Places(1)[0].bolt); // hidden, of the stage to come
        Assert.False(board.Places(1)[0].Node.ActiveSelf);
        Assert.False(zone.CheckForTargetZoneMatching());
        Assert.True(board.Places(0)[0].isTargetCompleted); // completed as soon as assigned
        Assert.Equal(3, zone.AssemblyQueue.Count);
    }

    [Fact]
    public void Level_set_up_hides_places_and_sends_meshes_fifteen_units_out_along_their_centre()
    {
        using var board = new BoardScene();
        board.AddObject((new[] { 1 }, 2));
        board.Built();
        var root = board.Object!.Node;
        foreach (var mesh in board.Object.states[0].stateMeshes)
        {
            var offset = mesh.Node.Position - root.Position;
            // Part 0.0 sits at the root itself: its centre gives no direction, so it stays.
            Assert.True(offset.Length() < 1e-3 || MathF.Abs(offset.Length() - 15f) < 1e-3, $"{offset}");
        }
        Assert.False(board.Places(0)[0].Node.ActiveSelf);
    }

    [Fact]
    public void With_three_waiting_a_fourth_match_lays_them_out_oldest_farthest()
    {
        using var board = new BoardScene();
        var bolts = board.InDock(4, 3, 2, 1);
        var zone = board.AddObject((new[] { 4, 3, 2, 1 }, 0));
        board.Built(); // the first stage's pose (id 10) holds the queue for 2.25 s
        for (int i = 0; i < 3; i++) Assert.True(zone.CheckForTargetZoneMatching());
        board.Advance(0.6); // landed, still held
        Assert.All(bolts.Take(3), b => Assert.True(b.isReadyForAssembly));
        Assert.True(zone.CheckForTargetZoneMatching());
        board.Advance(0.55);
        var first = zone.targetZoneQueueFirstPlace;
        Assert.Equal(board.Slots[0].Node.Position + new Vector3(0, 2.5f, 0), first);
        var offsets = bolts.Select(b => MathF.Round((b.Node.Position - first).Z, 3)).ToArray();
        Assert.Equal(new[] { 2.4f, 1.6f, 0.8f, 0f }, offsets);
    }

    [Fact]
    public void Screwing_speeds_up_with_the_bolts_still_waiting()
    {
        using var board = new BoardScene();
        var bolts = board.InDock(3, 2, 1);
        var zone = board.AddObject((new[] { 3, 2, 1, 9 }, 0));
        board.Built();
        for (int i = 0; i < 3; i++) Assert.True(zone.CheckForTargetZoneMatching());

        // Watch each screwing: it begins when the bolt is put under its place and ends when the
        // wrench lets go of it.
        var began = new double[3];
        var ended = new double[3];
        var held = new bool[3];
        var wrench = board.Wrench!;
        for (int frame = 0; frame < 2000; frame++)
        {
            board.Step();
            double now = board.World.Time.TimeAsDouble;
            for (int i = 0; i < 3; i++)
            {
                if (began[i] == 0 && bolts[i].Node.Parent == board.Places(0)[i].Node) began[i] = now;
                if (wrench.Parent == bolts[i].visualTransform) held[i] = true;
                if (held[i] && ended[i] == 0 && wrench.Parent is null) ended[i] = now;
            }
            if (ended[2] > 0) break;
        }
        // Two waiting: m = 0.125, J = 5/16, 15/16 s; one waiting: m = 1/6, J = 1/3, 7/6 s; alone: 1.625 s.
        Assert.Equal(15.0 / 16, ended[0] - began[0], 0.011);
        Assert.Equal(7.0 / 6, ended[1] - began[1], 0.011);
        Assert.Equal(1.625, ended[2] - began[2], 0.011);
        Assert.All(bolts, b => Assert.Equal(Vector3.Zero, b.Node.LocalPosition));
        board.Advance(0.6);
        Assert.All(bolts, b => Assert.False(b.screwNumberTMP!.Node.ActiveSelf)); // numbers shrink away once screwed in
        // The places' numbers, drawn larger than a bolt's head, go with them; the open one stays.
        var places = board.Places(0);
        Assert.Equal(new[] { false, false, false, true }, places.Select(p => p.TargetValueTMP!.Node.ActiveSelf).ToArray());
    }

    [Fact]
    public void The_oldest_bolt_not_yet_landed_holds_the_queue()
    {
        using var board = new BoardScene();
        var bolts = board.InDock(2, 1);
        var zone = board.AddObject((new[] { 2, 1, 9 }, 0));
        board.Built();
        Assert.True(zone.CheckForTargetZoneMatching());
        Assert.True(zone.CheckForTargetZoneMatching());
        board.Advance(0.6);
        bolts[0].isReadyForAssembly = false; // as if the oldest were still on its way
        board.Advance(2.0); // the first pose is over; the newer bolt has landed long ago
        Assert.Equal(2, zone.AssemblyQueue.Count);
        Assert.NotSame(board.Places(0)[1].Node, bolts[1].Node.Parent); // the newer one waits its turn
        bolts[0].isReadyForAssembly = true;
        board.Advance(0.1);
        Assert.Single(zone.AssemblyQueue);
        Assert.Same(board.Places(0)[0].Node, bolts[0].Node.Parent);
    }

    [Theory]
    [InlineData(0, 1.05)] // no meshes: the places show 0.05 s after the reveal point
    [InlineData(1, 1.70)] // with meshes: after 0.7 s
    public void Places_of_a_stage_scale_in_after_its_meshes_have_flown_in(int meshes, double shownAt)
    {
        using var board = new BoardScene();
        board.AddObject((new[] { 1 }, meshes));
        board.Built();
        double start = board.World.Time.TimeAsDouble - BoardScene.Frame;
        var place = board.Places(0)[0];
        board.World.StepUntil(() => place.Node.ActiveSelf, 1000, BoardScene.Frame);
        Assert.Equal(shownAt, board.World.Time.TimeAsDouble - start, 0.011);
        board.Advance(0.55);
        Assert.Equal(Vector3.One, place.Node.LocalScale);
        Assert.Equal("1", place.TargetValueTMP!.Text);
        Assert.Equal(board.Colors.boltColors[0].ColorMaterial!.MainColor, place.TargetValueTMP.Color);
    }

    [Fact]
    public void The_last_stage_plays_its_showcase_and_the_level_is_won_once_however_many_bolts_were_waiting()
    {
        using var board = new BoardScene();
        board.InDock(3, 2);
        var zone = board.AddObject((new[] { 1 }, 1), (new[] { 3, 2 }, 1));
        var one = board.Bolt(1, 0, -3, 0);
        board.Built();
        board.Tap(one);
        board.Settle(20);
        Assert.True(zone.IsLevelWon);
        Assert.Equal(1, zone.currentStateIndex);
        board.Advance(6);
        Assert.Empty(board.World.Logger.Entries);
        Assert.Equal(1, board.Wins);
        Assert.Equal(2, LevelManager.InfiniteLevelNumber);
        Assert.True(board.Flow.Win.ActiveSelf);
        board.Advance(3);
        Assert.Equal(1, board.Wins);
        Assert.Empty(board.Errors);
    }

    [Fact]
    public void The_wrench_left_at_the_top_level_after_a_screwing_goes_with_its_level()
    {
        using var board = new BoardScene();
        board.InDock(1);
        board.AddObject((new[] { 1, 9 }, 0));
        board.Built();
        board.Settle(10);
        var wrench = board.Wrench!;
        Assert.Null(wrench.Parent); // detached after the screwing
        board.World.Destroy(board.Level);
        board.Step();
        Assert.False(wrench.Exists());
    }

    [Fact]
    public void A_stage_filled_before_it_began_completes_when_it_becomes_current()
    {
        using var board = new BoardScene();
        board.InDock(2);
        var zone = board.AddObject((new[] { 1 }, 0), (new[] { 2 }, 0));
        var one = board.Bolt(1, 0, -3, 0);
        board.Built();
        board.Settle(10); // the 2 goes into the hidden place of stage 1 and is screwed in there
        Assert.Same(board.Places(1)[0].Node, board.Places(1)[0].bolt!.Node.Parent);
        board.Tap(one);
        board.Settle(20);
        board.Advance(8);
        Assert.Equal(1, board.Wins);
    }

    [Fact]
    public void A_dock_that_fills_without_a_triple_while_the_last_bolt_is_screwed_in_does_not_lose_the_won_level()
    {
        using var board = new BoardScene(slotCount: 3);
        board.InDock(5, 4);
        var zone = board.AddObject((new[] { 5 }, 0));
        var three = board.Bolt(3, 0, -3, 0);
        var two = board.Bolt(2, 3, -3, 0);
        board.Built();
        Assert.True(zone.CheckForTargetZoneMatching()); // the last place has its bolt: won
        board.Tap(three);
        Assert.True(board.World.StepUntil(() => board.DockNumbers().Length == 2, 2000, BoardScene.Frame));
        board.Tap(two); // the dock fills up with 4, 3, 2 and no triple before the showcase ends
        Assert.True(board.World.StepUntil(() => board.DockNumbers().Length == 3, 2000, BoardScene.Frame));
        Assert.Equal(0, board.Wins); // still showing off the object
        Assert.Equal(new[] { 4, 3, 2 }, board.DockNumbers());
        Assert.False(zone.IsLevelLost);
        Assert.True(board.World.StepUntil(() => board.Wins + board.Failures > 0, 2000, BoardScene.Frame), "the level ended neither way");
        board.Advance(1);
        Assert.Equal((1, 0), (board.Wins, board.Failures));
    }

    [Fact]
    public void A_level_the_dock_has_lost_is_not_won_by_its_last_place_filled_afterwards()
    {
        using var board = new BoardScene(slotCount: 3);
        board.InDock(7, 6);
        var zone = board.AddObject((new[] { 7, 1 }, 0));
        var one = board.Bolt(1, 0, -3, 0);
        board.Built();
        Assert.True(zone.CheckForTargetZoneMatching()); // 7 goes; the 1 is still wanted
        Assert.True(zone.TryClaimLoss()); // lost by the dock
        Assert.False(zone.TryClaimLoss()); // once
        board.Tap(one); // the last place gets its bolt after the loss
        board.Settle(10);
        board.Advance(7);
        Assert.False(zone.IsLevelWon);
        Assert.Equal(0, board.Wins);
    }
}
