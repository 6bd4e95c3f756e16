/*
 * Plays one level of the main scene through PlayDriver and checks its readings against the game at
 * each stage. Both tests open the scene on the same level, step a few frames so that the pre-game
 * panel is built, and press Start. From there one follows the solver's line to a win and on
 * through Next, while the other forces a loss and goes back through Retry. Frames are stepped by
 * hand, so each press or tap needs steps after it before its effect is read.
 */
using _GameData.Scripts.Helpers;
using _GameData.Scripts.Managers;
using static Boltworks.Testing.MainScenePlay;

namespace Boltworks.Play.Tests;

/// <summary>The play driver on the shipped game: what it reads, and that its presses take the road of a finger's.</summary>
public class PlayDriverTests
{
    private const int Level = 2;

    [Fact]
    public void It_starts_a_level_reads_board_and_dock_taps_a_column_and_goes_on_after_a_win()
    {
        // Solved before the scene opens, because making a world resets the game's statics and
        // would spoil a level in play.
        var content = Content;
        var solved = Solve(content, $"Levels/Level{Level:00}");
        using var game = OpenMainScene(content, () => LevelManager.LevelNumber = Level);
        var driver = PlayDriver.For(game);
        // A second call for the same game must hand back the same driver, as the play helpers ask
        // for it anew.
        Assert.Same(driver, PlayDriver.For(game));

        Assert.Equal(PlayPanel.Pregame, driver.Panel);
        Assert.Equal(PlayOutcome.NotStarted, driver.Outcome);
        Assert.Null(driver.PointOf(PlayButton.Start)); // the pre-game level is not built yet
        game.StepFrames(3, Frame);
        Assert.NotNull(driver.PointOf(PlayButton.Start));
        Assert.Null(driver.PointOf(PlayButton.Next));
        Assert.Null(driver.PointOf(PlayButton.Retry));
        Assert.Equal($"Level{Level:00}", driver.Template);
        int shown = driver.ShownLevel;

        Press(game, PlayButton.Start);
        game.StepFrames(3, Frame);
        Assert.Equal(PlayPanel.None, driver.Panel);
        Assert.Equal(PlayOutcome.Playing, driver.Outcome);
        var board = driver.ReadBoard();
        Assert.Equal(driver.Columns.Count, board.Count);
        Assert.All(driver.ReadDock(), n => Assert.Equal(0, n));

        // One tap: the column's front leaves the board for the dock (or the object).
        int column = solved.Line[0]; // the solver and the game number columns alike
        // Index 0 is the front of a column, the bolt that a tap takes.
        int tapped = board[column][0];
        var zone = game.FindObjectOfType<TargetZoneManager>()!;
        // Counted before the tap: a bolt that flies straight to the object never shows in the
        // dock, but leaves one target place fewer.
        int open = zone.allTargetPlaces.Count;
        Assert.True(driver.TapColumn(column));
        // Read before any frame is stepped, so the driver must refuse a further tap at once, not
        // only when the bolt starts to move.
        Assert.False(driver.IsReadyForTap);
        Assert.True(game.StepUntil(() => driver.IsAtRest, 60 * 30, Frame));
        Assert.Equal(board[column].Skip(1), driver.ReadBoard()[column]);
        Assert.True(driver.ReadDock().Contains(tapped) || zone.allTargetPlaces.Count == open - 1,
            $"the {tapped} went neither to the dock nor to the object: dock {driver.DockText()}");

        // The first tap of the line is already made, so only the rest is played.
        PlayLine(game, solved.Line.Skip(1).ToList());
        Assert.True(game.StepUntil(() => driver.Outcome == PlayOutcome.Won, 60 * 30, Frame), "the line did not win");
        Assert.Equal(PlayPanel.Win, driver.Panel);
        Assert.Null(driver.PointOf(PlayButton.Retry));
        game.StepFrames(90, Frame); // the panel's entrance
        Press(game, PlayButton.Next);
        game.StepFrames(10, Frame);
        Assert.Equal(PlayOutcome.Playing, driver.Outcome);
        Assert.Equal(shown + 1, driver.ShownLevel);
        Assert.Empty(game.Logger.Errors);
    }

    [Fact]
    public void After_a_loss_it_offers_Retry_and_not_Next_and_Retry_plays_the_level_again()
    {
        using var game = OpenMainScene(Content, () => LevelManager.LevelNumber = Level);
        var driver = PlayDriver.For(game);
        game.StepFrames(3, Frame);
        int shown = driver.ShownLevel;
        Press(game, PlayButton.Start);
        game.StepFrames(3, Frame);
        // The argument true ends the level as lost, which spares the test from filling the dock.
        GameStateManager.FinishLevel(true); // as a full dock would
        game.StepFrames(90, Frame);

        Assert.Equal(PlayOutcome.Lost, driver.Outcome);
        Assert.Equal(PlayPanel.Fail, driver.Panel);
        Assert.Null(driver.PointOf(PlayButton.Next));
        Assert.NotNull(driver.PointOf(PlayButton.Watch));
        Press(game, PlayButton.Retry);
        game.StepFrames(10, Frame);
        Assert.Equal(PlayOutcome.Playing, driver.Outcome);
        Assert.Equal($"Level{Level:00}", driver.Template);
        // Retry keeps the shown level number, where Next after a win raises it by one.
        Assert.Equal(shown, driver.ShownLevel);
    }
}
