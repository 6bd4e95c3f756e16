/*
 * Plays the dock's merge, loss and recolouring rules on a small board built for each test. Bolts
 * are put into the dock or on the board before Built is called, and only then do taps or direct
 * CheckForMerge and CheckForFail calls drive the dock. Results are read once the board has settled
 * or a set time has passed, except in the timeline test, which samples the slots after every step.
 */
using _GameData.Scripts.Controllers;
using Boltworks.Engine;

namespace Boltworks.Game.Tests.Board;

public class DockTests
{
    [Fact]
    public void Equal_numbers_keep_their_arrival_order_and_the_earliest_survives()
    {
        using var board = new BoardScene();
        var inDock = board.InDock(3, 3);
        var third = board.Bolt(3, 0, -3, 0);
        board.Built();
        board.Tap(third);
        board.Settle();
        // The tapped 3 completes the triple 3, 3, 3. One bolt remains, and it is the first to have
        // arrived, now carrying 4.
        var survivor = Assert.Single(board.Dock.GetBolts());
        Assert.Same(inDock[0], survivor);
        Assert.Equal(4, survivor.screwNumber);
        Assert.False(inDock[1].Exists());
        Assert.False(third.Exists());
    }

    [Fact]
    public void A_full_dock_without_a_triple_loses_the_level_once()
    {
        using var board = new BoardScene();
        // Six different numbers leave one of the seven slots free, so the tapped 3 fills the dock
        // without making a triple.
        board.InDock(9, 8, 7, 6, 5, 4);
        var last = board.Bolt(3, 0, -3, 0);
        var spare = board.Bolt(2, 2, -3, 0);
        board.Built();
        board.Tap(last);
        board.Settle();
        board.Tap(spare); // stays buffered: no free slot
        board.Advance(2);
        Assert.Equal(new[] { 9, 8, 7, 6, 5, 4, 3 }, board.DockNumbers());
        // Two more seconds pass with the dock still full, so a loss raised again on later checks
        // would show here as a count above 1.
        Assert.Equal(1, board.Failures);
        Assert.True(board.Flow.Fail.ActiveSelf);
        Assert.Same(spare, board.Input.Buffered);
    }

    [Fact]
    public void A_dock_with_a_free_slot_never_fails()
    {
        using var board = new BoardScene();
        board.InDock(9, 8, 7, 6, 5);
        board.Built();
        Assert.False(board.Dock.CheckForFail());
        Assert.False(board.Dock.CheckForMerge());
        board.Advance(1);
        Assert.Equal(0, board.Failures);
    }

    [Fact]
    public void Merge_timeline_frees_the_slots_at_the_ends_of_the_two_flights_then_raises_the_survivor()
    {
        using var board = new BoardScene();
        var bolts = board.InDock(4, 4, 4, 2);
        board.Built();
        var pulseStart = bolts[0].Node.LocalScale;

        Assert.True(board.Dock.CheckForMerge());
        // No step runs between the merge's start and this reading, so elapsed times count from the
        // start itself.
        double t0 = board.World.Time.TimeAsDouble;
        double Elapsed() => board.World.Time.TimeAsDouble - t0;
        var freed = new double[2];
        double raised = -1, slid = -1;
        while (Elapsed() < 2)
        {
            board.Step();
            // Zero means not yet recorded; a real reading follows at least one step and is
            // therefore above zero.
            if (freed[0] == 0 && !board.Slots[1].hasBolt) freed[0] = Elapsed();
            if (freed[1] == 0 && board.Slots[2].bolt != bolts[2]) freed[1] = Elapsed();
            if (raised < 0 && bolts[0].screwNumber == 5) raised = Elapsed();
            if (slid < 0 && raised > 0 && board.Slots[1].bolt == bolts[3] && bolts[3].Node.Parent == board.Slots[1].Node) slid = Elapsed();
        }
        // The tolerance is just over one 5 ms frame, since a change is only seen at the end of the
        // step that made it.
        Assert.Equal(0.65, freed[0], 0.0051);
        Assert.Equal(0.715, freed[1], 0.0051);
        Assert.Equal(0.715, raised, 0.0051);
        Assert.Equal("5", bolts[0].screwNumberTMP!.Text);
        // The colour list starts at number 1, so number 5 has index 4.
        Assert.Same(board.Colors.boltColors[4].ColorMaterial, bolts[0].clickableMeshRenderer!.SharedMaterial);
        Assert.Equal(pulseStart, bolts[0].Node.LocalScale); // the pulse has breathed out and back
        Assert.True(slid > 0.715 && slid < 1.5); // the 2 slides two slots left during the re-pack
        Assert.Equal(new[] { 5, 2 }, board.DockNumbers());
    }

    [Fact]
    public void A_number_the_colour_table_lacks_falls_back_to_a_neutral_colour_with_one_warning()
    {
        using var board = new BoardScene();
        var bolt = board.Bolt(13, 0, 0, 0);
        bolt.SetNumber(13);
        Assert.Equal("13", bolt.screwNumberTMP!.Text);
        Assert.NotNull(bolt.clickableMeshRenderer!.SharedMaterial);
        TestLog.ExpectWarning("no material for number 13", count: 1);
    }
}
