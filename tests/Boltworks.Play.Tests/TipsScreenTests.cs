using _GameData.Scripts.Controllers;
using _GameData.Scripts.Managers;
using _GameData.Scripts.Rules;
using Boltworks.Engine;
using Boltworks.Engine.Storage;
using Boltworks.Engine.Ui;
using static Boltworks.Testing.MainScenePlay;

namespace Boltworks.Play.Tests;

/// <summary>The tips, opened from the settings: every one-line card the game explains with, each opened again, by pointer and keys.</summary>
public class TipsScreenTests
{
    private static void Key(World game, Key key)
    {
        game.Keyboard.QueuePress(key);
        game.StepFrames(2, Frame);
    }

    private static string OpenedLine(World game) =>
        game.FindObjectOfType<TipsScreen>()!.openedText!.Text;

    /// <summary>Opens the settings through the gear and the tips through their button, as a player would.</summary>
    private static (World Game, TipsScreen Tips) OpenTips(Action? beforeScene = null)
    {
        var game = OpenMainScene(Content, beforeScene);
        game.StepFrames(3, Frame);
        Press(game, FindButton(game, nameof(SettingsController.ShowPanel)));
        game.StepFrames(3, Frame);
        var tips = game.FindObjectOfType<TipsScreen>(includeInactive: true)!;
        Press(game, game.FindObjectsOfType<UiButton>().Single(b => b.Method == nameof(TipsScreen.Open) && ReferenceEquals(b.Target, tips)));
        game.StepFrames(3, Frame);
        Assert.True(tips.IsShown, "the settings' Tips button did not open the tips");
        return (game, tips);
    }

    [Fact]
    public void Every_meeting_and_every_rule_has_a_row_that_opens_its_own_line()
    {
        // A new meeting or rule without a row here would be a card the player can never read again.
        Assert.Equal(Enum.GetValues<Meeting>().Length + BoltRules.Names.Count, TipsScreen.Titles.Count);
        Assert.Equal(TipsScreen.Titles.Count, TipsScreen.CardLines.Count);
        Assert.Equal(TipsScreen.CardLines.Count, TipsScreen.CardLines.Distinct().Count());

        var (game, tips) = OpenTips();
        using var _ = game;
        Assert.Equal(-1, tips.Opened);
        Assert.False(tips.openedCard!.ActiveInHierarchy, "a card shows before any row was chosen");
        var rows = tips.list!.Children.Where(c => c.GetComponent<UiButton>() is not null).ToList();
        Assert.Equal(TipsScreen.Titles.Count, rows.Count);
        for (int row = 0; row < rows.Count; row++)
        {
            Press(game, rows[row].GetComponent<UiButton>()!);
            game.StepFrames(2, Frame);
            Assert.Equal(row, tips.Opened);
            Assert.True(tips.openedCard.ActiveInHierarchy);
            Assert.Equal(TipsScreen.CardLines[row], OpenedLine(game));
        }
        Assert.Equal(FirstMeetings.Lines[(int)Meeting.Lamp], TipsScreen.CardLines[(int)Meeting.Lamp]);
        Assert.Equal(RuleLessonManager.Lines[BoltRules.Names.ToList().IndexOf(BoltRules.Ice)],
            TipsScreen.CardLines[FirstMeetings.Lines.Count + BoltRules.Names.ToList().IndexOf(BoltRules.Ice)]);
        Assert.Empty(game.Logger.Errors);
    }

    [Fact]
    public void The_keys_work_the_list_as_they_work_the_board_and_never_reach_the_board()
    {
        var (game, tips) = OpenTips();
        using var _ = game;
        var input = game.FindObjectOfType<InputManager>()!;
        int picks = input.PickCount;

        // Down and Tab move the ring forward, Up back, wrapping at both ends; Enter opens the focused row.
        Key(game, Boltworks.Engine.Key.Down);
        Key(game, Boltworks.Engine.Key.Tab);
        Key(game, Boltworks.Engine.Key.Down);
        Assert.Equal(3, tips.Focus);
        Key(game, Boltworks.Engine.Key.Enter);
        Assert.Equal(FirstMeetings.Lines[(int)Meeting.Lamp], OpenedLine(game));
        Key(game, Boltworks.Engine.Key.Up);
        Key(game, Boltworks.Engine.Key.Up);
        Key(game, Boltworks.Engine.Key.Up);
        Key(game, Boltworks.Engine.Key.Up);
        Assert.Equal(TipsScreen.Titles.Count - 1, tips.Focus);
        Key(game, Boltworks.Engine.Key.Space);
        Assert.Equal(TipsScreen.CardLines[^1], OpenedLine(game));

        // A digit opens that row at once and takes the ring there.
        Key(game, Boltworks.Engine.Key.Digit2);
        Assert.Equal((1, 1), (tips.Focus, tips.Opened));
        Assert.Equal(FirstMeetings.Lines[(int)Meeting.DockOneShort], OpenedLine(game));
        // The tenth row is 0's, and says so as rows 1-9 show their digits.
        Key(game, Boltworks.Engine.Key.Digit0);
        Assert.Equal((9, 9), (tips.Focus, tips.Opened));
        Assert.Equal(TipsScreen.CardLines[9], OpenedLine(game));
        var rows = tips.list!.Children.Where(c => c.GetComponent<UiButton>() is not null).ToList();
        Assert.Equal(["1", "2", "3", "4", "5", "6", "7", "8", "9", "0"], rows.Select(row => row.FindChild("Number")!.GetComponent<UiLabel>()!.Text));
        // The opened card lies below the list, not over the row it opened.
        var tenth = rows[9].GetComponent<UiRect>()!.ScreenRect;
        var card = tips.openedCard!.GetComponent<UiRect>()!.ScreenRect;
        Assert.True(tenth.Y + tenth.Height <= card.Y, $"the tenth row ({tenth.Y:0}..{tenth.Y + tenth.Height:0}) lies under the opened card ({card.Y:0}..)");
        Assert.Equal(picks, input.PickCount);

        // Esc goes back to the settings, a second Esc closes them, and the board takes keys again.
        Key(game, Boltworks.Engine.Key.Escape);
        Assert.False(tips.IsShown);
        var settings = game.FindObjectOfType<SettingsController>(includeInactive: true)!;
        Assert.True(settings.Node.ActiveInHierarchy, "Esc on the tips closed the settings too");
        Key(game, Boltworks.Engine.Key.Escape);
        Assert.False(settings.Node.ActiveInHierarchy);

        // Opened again, the list starts at its top with no card up.
        Press(game, FindButton(game, nameof(SettingsController.ShowPanel)));
        game.StepFrames(3, Frame);
        tips.Open();
        game.StepFrames(2, Frame);
        Assert.Equal((0, -1), (tips.Focus, tips.Opened));
        Assert.Empty(game.Logger.Errors);
    }

    [Fact]
    public void Show_them_in_play_again_forgets_the_meetings_but_not_the_rule_lessons()
    {
        var (game, tips) = OpenTips(() => Preferences.SetInts((FirstMeetings.SeenKey, 0b11111), (RuleLessonManager.TaughtKey, 0b1111)));
        using var _ = game;
        Press(game, FindButton(game, nameof(TipsScreen.ShowInPlayAgain)));
        game.StepFrames(2, Frame);
        Assert.Equal(0, Preferences.GetInt(FirstMeetings.SeenKey, -1));
        // A rule's lesson is a level's opening with the guide's hand; it is read again here, not replayed.
        Assert.Equal(0b1111, Preferences.GetInt(RuleLessonManager.TaughtKey, -1));
        Assert.True(tips.IsShown);
    }
}
