using _GameData.Scripts.Controllers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Content;
using Boltworks.Engine.Rendering;
using Boltworks.Game.Tests.Content;

namespace Boltworks.Game.Tests.Board;

/// <summary>
/// The board rules, played headless frame by frame: a padlock opens in the frame the object
/// claims a bolt of its number, ice melts in the frame a merge gives the dock its new number, a
/// hidden bolt shows its number from the frame it is handed to the dock, a board held fast is
/// lost once, and a shorter dock loses with fewer bolts.
/// </summary>
public class BoardRuleTests
{
    private static readonly Material HiddenPaint = new("Hidden", new Color(0.2f, 0.2f, 0.2f));

    /// <summary>A board scene that loads the rules' looks from the shipped content.</summary>
    private static BoardScene Scene(int closedSlots = 0)
    {
        var board = new BoardScene(closedSlots: closedSlots);
        Resources.Use(board.World, new FolderContentSource(ShippedScene.ContentRoot));
        return board;
    }

    private static BoltController RuleBolt(BoardScene board, int number, float x, float y, float z,
        bool hidden = false, int padlock = 0, int ice = 0)
    {
        var bolt = board.Bolt(number, x, y, z);
        bolt.hidden = hidden;
        bolt.padlock = padlock;
        bolt.ice = ice;
        bolt.hiddenMaterial = HiddenPaint;
        bolt.SetNumber(number); // paints it as a level file's bolt is painted when it wakes
        return bolt;
    }

    [Fact]
    public void A_padlock_refuses_taps_and_opens_in_the_frame_the_object_claims_a_bolt_of_its_number()
    {
        using var board = Scene();
        board.AddObject((new[] { 2, 1 }, 1));
        var locked = RuleBolt(board, 1, -2, 0, 0, padlock: 2);
        var key = board.Bolt(2, 2, 0, 0);
        board.Built();
        var padlock = locked.PadlockNode;
        Assert.NotNull(padlock);
        Assert.Equal("2", padlock.GetComponentInChildren<TextLabel>()!.Text);

        board.Tap(locked);
        board.Step();
        Assert.Same(locked, board.Input.Buffered); // taken like any tap...
        board.Advance(0.03);
        Assert.Null(board.Input.Buffered); // ...and dropped at the next physics step
        Assert.False(locked.isOnDock);
        Assert.Equal(1f, locked.Node.LocalScale.X, 4);

        board.Tap(key);
        bool claimed = board.World.StepUntil(() => board.Zone!.AssemblyQueue.Count > 0, 1000, BoardScene.Frame);
        Assert.True(claimed);
        // Open as the 2 leaves the dock for the waiting line, long before the wrench screws it in.
        Assert.False(locked.IsPadlocked);
        Assert.False(locked.IsHeldByRule);
        Assert.True(padlock.Exists()); // the look shrinks away (0.4 s) ...
        board.Advance(0.45);
        Assert.False(padlock.Exists()); // ... and is gone

        board.Tap(locked);
        board.Settle();
        Assert.True(locked.isOnDock);
        Assert.Equal(0, board.Failures);
    }

    [Fact]
    public void Ice_melts_one_layer_in_the_frame_each_merge_gives_the_dock_its_new_number()
    {
        using var board = Scene();
        board.AddObject((new[] { 2, 2, 5 }, 1));
        var frozen = RuleBolt(board, 5, -3, 0, 0, ice: 2);
        var ones = Enumerable.Range(0, 6).Select(i => board.Bolt(1, -3 + 1.5f * (i % 5), i < 5 ? -1.5f : -3f, 0)).ToList();
        board.Built();
        var iceLook = frozen.IceNode;
        Assert.NotNull(iceLook);
        var counter = iceLook.GetComponentInChildren<TextLabel>()!;
        Assert.Equal("2", counter.Text);

        board.Tap(frozen);
        board.Settle();
        Assert.False(frozen.isOnDock);

        for (int merge = 1; merge <= 2; merge++)
        {
            foreach (var one in ones.Skip(3 * (merge - 1)).Take(3))
            {
                board.Tap(one);
                if (one != ones[3 * merge - 1]) board.Settle();
            }
            // Step until the merged bolt shows up; the ice must melt in exactly that frame.
            int before = frozen.IceLeft;
            bool merged = board.World.StepUntil(() => board.DockNumbers().Contains(2) || frozen.IceLeft != before, 2000, BoardScene.Frame);
            Assert.True(merged);
            Assert.Contains(2, board.DockNumbers());
            Assert.Equal(2 - merge, frozen.IceLeft);
            board.Settle();
        }
        Assert.False(frozen.IsFrozen);
        Assert.Null(frozen.IceNode);
        board.Advance(0.3);
        Assert.False(iceLook.Exists());

        board.Tap(frozen);
        board.Settle();
        Assert.True(frozen.isOnDock || frozen.isReadyForAssembly);
        Assert.Equal(0, board.Failures);
    }

    [Fact]
    public void A_hidden_bolt_shows_a_question_mark_until_the_frame_it_is_handed_to_the_dock()
    {
        using var board = Scene();
        board.AddObject((new[] { 9 }, 1));
        var hidden = RuleBolt(board, 3, 0, 0, 0, hidden: true);
        board.Built();
        Assert.Equal("?", hidden.screwNumberTMP!.Text);
        Assert.Same(HiddenPaint, hidden.clickableMeshRenderer!.SharedMaterial);
        hidden.RefreshColor(); // a palette switch must not give the number away
        Assert.Same(HiddenPaint, hidden.clickableMeshRenderer.SharedMaterial);

        board.Tap(hidden);
        Assert.True(board.World.StepUntil(() => hidden.isOnDock, 200, BoardScene.Frame));
        Assert.Equal("3", hidden.screwNumberTMP.Text);
        Assert.Same(board.Colors.MaterialFor(3), hidden.clickableMeshRenderer.SharedMaterial);
    }

    [Fact]
    public void A_board_whose_every_column_a_rule_holds_for_good_is_lost_once_with_room_left_in_the_dock()
    {
        using var board = Scene();
        board.AddObject((new[] { 3, 1 }, 1));
        RuleBolt(board, 1, -2, 0, 0, padlock: 3);
        board.Bolt(3, -2, 0, 1); // the only 3, behind its own padlock
        var spare = board.Bolt(2, 2, 0, 0);
        board.Built();

        board.Tap(spare);
        board.Settle();
        Assert.Equal(1, board.Failures);
        Assert.True(board.Dock.HasFreeSlotsLeft());
        board.Advance(1);
        Assert.Equal(1, board.Failures);
    }

    [Fact]
    public void A_plain_board_emptied_without_a_win_plays_on_as_it_always_has()
    {
        using var board = Scene();
        board.AddObject((new[] { 9 }, 1));
        var only = board.Bolt(1, 0, 0, 0);
        board.Built();
        board.Tap(only);
        board.Settle();
        Assert.True(only.isOnDock);
        Assert.Equal(0, board.Failures); // no bolt is left, so none is held: only a full dock loses
    }

    private static FailReasonText FailWords(BoardScene board)
    {
        var node = board.World.CreateNode("Fail words");
        using (board.World.DeferLifecycle())
        {
            var words = node.AddComponent<FailReasonText>();
            words.header = board.World.CreateNode("Header", node).AddComponent<Boltworks.Engine.Ui.UiLabel>();
            words.message = board.World.CreateNode("Message", node).AddComponent<Boltworks.Engine.Ui.UiLabel>();
            words.hint = board.World.CreateNode("Hint", node).AddComponent<Boltworks.Engine.Ui.UiLabel>();
            words.header.Text = "Out of space";
            words.message.Text = "The dock is full and nothing fits.";
            words.hint.Text = "Look at the dock, then try again.";
            return words;
        }
    }

    [Fact]
    public void The_fail_panel_says_a_board_held_fast_is_stuck_and_a_new_level_puts_the_dock_words_back()
    {
        using var board = Scene();
        var words = FailWords(board);
        board.AddObject((new[] { 3, 1 }, 1));
        RuleBolt(board, 1, -2, 0, 0, padlock: 3);
        board.Bolt(3, -2, 0, 1);
        var spare = board.Bolt(2, 2, 0, 0);
        board.Built();
        Assert.Equal("Out of space", words.header!.Text);

        board.Tap(spare);
        board.Settle();
        Assert.Equal(1, board.Failures);
        Assert.Equal(words.heldHeader, words.header.Text);
        Assert.Equal(words.heldMessage, words.message!.Text);
        Assert.Equal(words.heldHint, words.hint!.Text);

        EventManager.RaiseOnLevelBuilt();
        Assert.Equal("Out of space", words.header.Text);
        Assert.Equal("The dock is full and nothing fits.", words.message.Text);
    }

    [Fact]
    public void A_full_dock_keeps_the_fail_panels_own_words()
    {
        using var board = Scene(closedSlots: 4);
        var words = FailWords(board);
        board.AddObject((new[] { 9 }, 1));
        var bolts = Enumerable.Range(1, 3).Select(n => board.Bolt(n, -2 + 2f * (n - 1), 0, 0)).ToList();
        RuleBolt(board, 5, 0, -1.5f, 0, ice: 3); // held, but the full dock loses first
        board.Built();
        foreach (var bolt in bolts)
        {
            board.Tap(bolt);
            board.Settle();
        }
        Assert.Equal(1, board.Failures);
        Assert.Equal("Out of space", words.header!.Text);
    }

    [Fact]
    public void A_level_whose_every_front_is_held_before_the_first_tap_is_refused_with_its_reason()
    {
        using var board = Scene();
        board.AddObject((new[] { 2, 1 }, 1));
        RuleBolt(board, 1, -2, 0, 0, padlock: 2);
        board.Bolt(2, -2, 0, 1); // behind: not a front
        RuleBolt(board, 2, 2, 0, 0, ice: 1);
        Assert.Equal("every column's front bolt is padlocked or frozen before the first tap (first: 'Bolt 1 (-2,0,0)'), so no bolt could ever be taken",
            LevelShape.Problem(board.Level));
        board.Bolt(3, 0, 0, 0); // one free column is enough
        Assert.Null(LevelShape.Problem(board.Level));
    }

    [Fact]
    public void A_board_held_only_for_now_is_not_lost()
    {
        using var board = Scene();
        board.AddObject((new[] { 2 }, 1));
        RuleBolt(board, 1, -2, 0, 0, ice: 1);
        var ones = Enumerable.Range(0, 3).Select(i => board.Bolt(1, 1.5f * i, 0, 0)).ToList();
        board.Built();
        foreach (var one in ones)
        {
            board.Tap(one);
            board.Settle();
        }
        Assert.Equal(0, board.Failures); // the merge melted the ice before the board could be judged held
    }

    [Fact]
    public void A_dock_with_closed_slots_plays_as_a_shorter_dock_and_shows_shutters_where_they_were()
    {
        using var board = Scene(closedSlots: 2);
        board.AddObject((new[] { 9 }, 1));
        var bolts = Enumerable.Range(1, 5).Select(n => board.Bolt(n, -3 + 1.5f * (n - 1), 0, 0)).ToList();
        board.Built();
        Assert.Equal(5, board.Dock.Slots.Count);
        Assert.All(board.Dock.ClosedSlotNodes, slot => Assert.False(slot.ActiveSelf));
        Assert.Equal(2, board.Dock.Node.Children.Count(c => c.Name == "Closed Slot" && c.ActiveSelf));

        foreach (var bolt in bolts)
        {
            board.Tap(bolt);
            board.Settle();
        }
        Assert.Equal(1, board.Failures); // five distinct numbers fill a five-slot dock
    }
}
