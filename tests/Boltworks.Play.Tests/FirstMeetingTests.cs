using _GameData.Scripts.Helpers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Storage;
using Boltworks.Engine.Ui;
using Boltworks.Solving;
using static Boltworks.Testing.MainScenePlay;

namespace Boltworks.Play.Tests;

/// <summary>The first meetings' one-line cards, through the shipped scene: each shows once, is kept in the save, and comes back on request.</summary>
public class FirstMeetingTests
{
    /// <summary>Plays level 2's winning line tap by tap, a frame at a time, and lists the cards that came up.</summary>
    private static List<Meeting> PlayAndWatchCards(World game, IReadOnlyList<int> line)
    {
        var tips = game.FindObjectOfType<FirstMeetings>()!;
        var driver = PlayDriver.For(game);
        var seen = new List<Meeting>();
        int tapped = 0;
        var state = game.FindObjectOfType<GameStateManager>()!;
        var advice = game.FindObjectOfType<AdviceManager>()!;
        for (int frame = 0; frame < 60 * 90 && !state.win!.ActiveSelf; frame++)
        {
            // The next tap waits for the lamp's answer, as a player's eye on the lamp would: a tap
            // cancels a question not yet answered, so on a busy machine the lamp would never light.
            bool lampAnswered = advice.State != LampState.Thinking;
            if (tapped < line.Count && driver.IsAtRest && tips.Showing is null && lampAnswered) Assert.True(driver.TapColumn(line[tapped++]));
            if (!lampAnswered) Thread.Sleep(1);
            game.Step(Frame);
            if (driver.ShowcaseStarted) Assert.True(tips.Showing is null, $"the {tips.Showing} card covers the showcase");
            if (tips.Showing is { } up && (seen.Count == 0 || seen[^1] != up)) seen.Add(up);
            if (tips.Showing is not null) Thread.Sleep(0);
        }
        Assert.True(state.win!.ActiveSelf, "the level was not won");
        return seen;
    }

    [Fact]
    public void Each_card_shows_once_is_kept_in_the_save_and_shows_again_after_tips_again()
    {
        var content = Content;
        var solved = Solve(content, "Levels/Level02");
        using var game = OpenMainScene(content, () => LevelManager.LevelNumber = 2);
        game.SetService<IPlayAdvisor>(new SolverAdvisor());
        game.StepFrames(3, Frame);
        Press(game, FindButton(game, "StartLevel"));
        game.StepFrames(3, Frame);

        var first = PlayAndWatchCards(game, solved.Line);
        Assert.Contains(Meeting.Merge, first);
        Assert.Contains(Meeting.Lamp, first);
        Assert.Equal(first.Distinct().Count(), first.Count);
        Assert.All(first, m => Assert.True(FirstMeetings.IsSeen(m), $"{m} is not kept"));
        Assert.NotEqual(0, Preferences.GetInt(FirstMeetings.SeenKey, 0));

        // The same level again: nothing already met is explained twice.
        LevelManager.LevelNumber = 2;
        game.FindObjectOfType<GameStateManager>()!.RestartLevel();
        game.StepFrames(30, Frame);
        var again = PlayAndWatchCards(game, solved.Line);
        Assert.Empty(again.Intersect(first));

        game.FindObjectOfType<FirstMeetings>()!.ForgetSeen();
        Assert.Equal(0, Preferences.GetInt(FirstMeetings.SeenKey, 0));
        Assert.Empty(game.Logger.Errors);
    }

    [Fact]
    public void The_send_back_card_comes_once_a_send_back_is_held_in_play_and_keeps_clear_of_its_button()
    {
        var content = Content;
        using var game = OpenMainScene(content, () =>
        {
            LevelManager.LevelNumber = 2;
            // Every other meeting already explained: only the send-back's card can come up.
            Preferences.SetInt(FirstMeetings.SeenKey, ((1 << Enum.GetValues<Meeting>().Length) - 1) & ~(1 << (int)Meeting.SendBack));
        });
        game.SetService<IPlayAdvisor>(new SolverAdvisor());
        var tips = game.FindObjectOfType<FirstMeetings>()!;
        game.StepFrames(3, Frame);
        Press(game, FindButton(game, "StartLevel"));

        // None held: the button says so itself, and no card explains a booster the player does not have.
        Assert.False(game.StepUntil(() => tips.Showing is not null, 60, Frame), $"the {tips.Showing} card came up with no send-back held");

        ShopManager.AddSendBacks(1);
        Assert.True(game.StepUntil(() => tips.Showing == Meeting.SendBack, 30, Frame), "no card for the send-back held");
        Assert.Equal(FirstMeetings.Lines[(int)Meeting.SendBack], tips.cardText!.Text);
        var card = tips.card!.GetComponent<UiRect>()!.ScreenRect;
        var sendBack = game.FindObjectOfType<SendBackManager>()!;
        var button = sendBack.buttonGroup!.Node.GetComponent<UiRect>()!.ScreenRect;
        bool overlaps = card.X < button.X + button.Width && button.X < card.X + card.Width && card.Y < button.Y + button.Height && button.Y < card.Y + card.Height;
        Assert.False(overlaps, $"the card {card} covers the send-back's button {button}");

        // Pressing it: the send-back's own line (here why it cannot be used yet, the dock being
        // empty) takes the card's place, never both at once.
        sendBack.Press();
        game.StepFrames(2, Frame);
        Assert.NotNull(sendBack.Message);
        Assert.Null(tips.Showing);
        Assert.False(tips.card!.ActiveInHierarchy, "the card stayed up under the send-back's line");
        Assert.True(FirstMeetings.IsSeen(Meeting.SendBack));
        // Kept: the next level with one held says nothing more.
        LevelManager.LevelNumber = 2;
        game.FindObjectOfType<GameStateManager>()!.RestartLevel();
        game.StepFrames(30, Frame);
        Assert.False(game.StepUntil(() => tips.Showing is not null, 60, Frame), "the send-back was explained twice");
        Assert.Empty(game.Logger.Errors);
    }
}
