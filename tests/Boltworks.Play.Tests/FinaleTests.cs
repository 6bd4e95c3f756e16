using _GameData.Scripts.Controllers;
using _GameData.Scripts.Helpers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Storage;
using Boltworks.Testing;
using static Boltworks.Testing.MainScenePlay;

namespace Boltworks.Play.Tests;

/// <summary>The last level's first win brings the whole shelf once, between the win card and the next level; the list's loop goes on after it; a replay never brings it.</summary>
public class FinaleTests
{
    private sealed class FakeWorkshop(bool isOpen) : IWorkshopEntrance
    {
        public int Entered { get; private set; }
        public bool IsOpen => isOpen;
        public void Enter() => Entered++;
    }

    private static void WinTheLevelInPlay(World game, SolvedLevel solved)
    {
        PlayLine(game, solved.Line);
        Assert.True(game.StepUntil(() => Outcome(game) == PlayOutcome.Won, 60 * 30, Frame), "the win panel did not show");
        Assert.True(game.StepUntil(() => PlayDriver.For(game).PointOf(PlayButton.Next) is not null, 60 * 5, Frame), "Next never took presses");
    }

    [Fact]
    public void The_last_levels_first_win_shows_the_full_shelf_once_and_play_on_keeps_the_loop()
    {
        var content = Content;
        var solved = Solve(content, "Levels/Level60");
        using var game = MainScene.Open(content.Source, _ => Preferences.SetInts(("level", 60), ("level_inf", 60), ("level_c", 60)));
        game.StepFrames(3, Frame);
        Press(game, PlayButton.Start);
        Assert.True(game.StepUntil(() => PlayDriver.For(game).IsReadyForTap, 60 * 5, Frame));
        WinTheLevelInPlay(game, solved);

        Press(game, PlayButton.Next);
        game.StepFrames(2, Frame);
        var finale = game.FindObjectOfType<FinaleScreen>()!;
        Assert.True(finale.IsShown);
        Assert.True(game.StepUntil(() => finale.Items.Count > 0, 600, Frame), "the finale's shelf was never set out");
        var levels = game.FindObjectOfType<LevelManager>()!;
        Assert.True(finale.IsShown);
        Assert.Equal(PlayOutcome.Playing, Outcome(game)); // the win card has given way, no new level yet
        Assert.Equal(46, finale.Items.Count);
        Assert.All(finale.Items, item => Assert.True(item.Cell.Built, item.Cell.Object.Name));
        Assert.Equal("All 46 objects built, in 5 worlds", finale.countLabel!.Text);
        // The last level won opens the endless workshop: both ways on are offered.
        Assert.Equal([finale.workshopButton, finale.playOnButton], finale.Choices);
        Assert.True(finale.workshopButton!.Node.ActiveSelf);

        // The objects land one after another and turn.
        game.StepFrames(2, Frame);
        Assert.True(finale.Items[^1].Turn.LocalScale.X < 0.01f, "the last object should still be waiting its turn");
        game.StepFrames(60 * 4, Frame);
        Assert.All(finale.Items, item => Assert.Equal(1f, item.Turn.LocalScale.X, 0.01f));
        Assert.True(finale.Items[0].Yaw > 30f);
        // A short celebration: then the shelf rests, and a picture at rest is not drawn again.
        game.StepFrames(60 * 5, Frame);
        float rested = finale.Items[0].Yaw;
        game.StepFrames(60, Frame);
        Assert.Equal(rested, finale.Items[0].Yaw, 0.01f);

        Press(game, PlayButton.PlayOn);
        Assert.True(game.StepUntil(() => levels.PlayingTemplate is not null && PlayDriver.For(game).IsReadyForTap, 60 * 5, Frame), "the next level did not start");
        Assert.False(finale.IsShown);
        Assert.True(ShelfRecord.FinaleSeen);
        // The list's loop, as before: shown as 61, playing its loop level.
        Assert.Equal(61, LevelManager.InfiniteLevelNumber);
        Assert.Equal(levels.LevelNames[levels.LoopLevelNumber - 1], levels.PlayingTemplate);
        Assert.Equal("Level 61", levels.levelText!.Text);
        Assert.False(game.FindObjectOfType<ShelfManager>()!.FinaleDue); // shown once
        Assert.Contains("Penguin", ShelfRecord.Recorded()); // the last level's object is on the shelf's record
    }

    [Fact]
    public void A_replay_of_the_last_level_brings_no_finale()
    {
        var content = Content;
        var solved = Solve(content, "Levels/Level60");
        // Played through before the finale existed: the loop is on level 11, shown as 75.
        using var game = MainScene.Open(content.Source, _ => Preferences.SetInts(("level", 11), ("level_inf", 75), ("level_c", 60)));
        game.StepFrames(3, Frame);
        var map = game.FindObjectOfType<LevelMapScreen>(includeInactive: true)!;
        map.Show();
        game.StepFrames(2, Frame);
        map.Choose(60);
        var levels = game.FindObjectOfType<LevelManager>()!;
        Assert.True(game.StepUntil(() => levels.IsReplay && PlayDriver.For(game).IsReadyForTap, 60 * 5, Frame),
            $"the replay did not start: {Outcome(game)}, {levels.PlayingTemplate}, {BoardActivity.Describe()}");
        Assert.True(levels.IsReplay);
        WinTheLevelInPlay(game, solved);

        Press(game, PlayButton.Next);
        Assert.True(game.StepUntil(() => !levels.IsReplay && levels.PlayingTemplate is not null && PlayDriver.For(game).IsReadyForTap, 60 * 5, Frame), "Next did not go back to the list");
        Assert.False(game.FindObjectOfType<FinaleScreen>(includeInactive: true)!.IsShown);
        Assert.Equal(("Level11", 75), (levels.PlayingTemplate, LevelManager.InfiniteLevelNumber));
        Assert.False(ShelfRecord.FinaleSeen);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_workshop_is_offered_only_when_the_game_has_one_open(bool isOpen)
    {
        var workshop = new FakeWorkshop(isOpen);
        using var game = MainScene.Open(Content.Source, world =>
        {
            world.SetService<IWorkshopEntrance>(workshop);
            Preferences.SetInts(("level", 11), ("level_inf", 61), ("level_c", 60));
        });
        game.StepFrames(3, Frame);
        var finale = game.FindObjectOfType<FinaleScreen>(includeInactive: true)!;
        finale.Show();
        game.StepFrames(2, Frame);

        Assert.Equal(isOpen, finale.workshopButton!.Node.ActiveInHierarchy);
        Assert.Equal(isOpen ? 2 : 1, finale.Choices.Count);
        if (!isOpen) return;

        game.Keyboard.QueuePress(Key.Left); // from Play on to the workshop
        game.Keyboard.QueuePress(Key.Enter);
        game.StepFrames(3, Frame);
        Assert.Equal(1, workshop.Entered);
        Assert.False(finale.IsShown);
        Assert.True(ShelfRecord.FinaleSeen);
    }

    /// <summary>
    /// Reached before the list is played through (only --screen finale does so), the finale shows
    /// the shelf as the save holds it and says so: no "full" over gaps, no confetti, and Play on
    /// leaves the real finale still to come.
    /// </summary>
    [Theory]
    [InlineData(1, "The shelf is empty")]
    [InlineData(8, "The shelf so far")]
    public void Shown_before_the_list_is_won_the_finale_counts_the_shelf_as_it_stands(int level, string title)
    {
        using var game = MainScene.Open(Content.Source, _ => Preferences.SetInts(("level", level), ("level_inf", level), ("level_c", 60)));
        game.StepFrames(3, Frame);
        var finale = game.FindObjectOfType<FinaleScreen>(includeInactive: true)!;
        finale.Show();
        Assert.True(game.StepUntil(() => finale.IsSetOut, 600, Frame), "the finale's shelf was never set out");

        int built = finale.Items.Count(item => item.Cell.Built);
        Assert.Equal(title, finale.titleLabel!.Text);
        Assert.Equal(FinaleScreen.Headline(built, finale.Items.Count, 5).Count, finale.countLabel!.Text);
        Assert.Equal(level == 1 ? 0 : level - 1, built); // one object a level on the first world's
        Assert.False(finale.IsFull);

        finale.PlayOn();
        game.StepFrames(3, Frame);
        Assert.False(finale.IsShown);
        Assert.False(ShelfRecord.FinaleSeen, "the finale was marked seen before the list was won");
    }

    [Theory]
    [InlineData(0, 46, "The shelf is empty", "No object built yet: each level won puts its object here")]
    [InlineData(1, 46, "The shelf so far", "1 of 46 objects built, in 5 worlds")]
    [InlineData(45, 46, "The shelf so far", "45 of 46 objects built, in 5 worlds")]
    [InlineData(46, 46, "The shelf is full!", "All 46 objects built, in 5 worlds")]
    public void The_headline_says_how_full_the_shelf_is(int built, int total, string title, string count)
    {
        Assert.Equal((title, count), FinaleScreen.Headline(built, total, 5));
    }
}
