/*
 * Plays Level01 to a win in the main scene, once with a star rater registered and once without,
 * and checks what the win card shows and what is recorded. The expected stars are worked out apart
 * from the running game: the level is loaded again, rated directly, and asked about the length of
 * the solved line. Both tests solve the level first, then open the scene and play that line.
 */
using _GameData.Scripts.Controllers;
using _GameData.Scripts.Helpers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Solving.Levels;
using Boltworks.Solving;
using Boltworks.Testing;
using static Boltworks.Testing.MainScenePlay;

namespace Boltworks.Play.Tests;

/// <summary>A win is starred by its taps against the level's par; the card says so in words and the best win is kept.</summary>
public class StarTests
{
    private static readonly StarRater Rater = new();

    /// <summary>
    /// The rater is registered in the callback handed to the scene's opening; leaving it out is the
    /// only difference between the two tests' worlds.
    /// </summary>
    private static World OpenWithRater(ContentFolder content, bool withRater = true) =>
        MainScene.Open(content.Source, world => { if (withRater) world.SetService<IStarRater>(Rater); });

    /// <summary>
    /// The level is loaded only for the rating and disposed on return, so just the thresholds
    /// outlive the call.
    /// </summary>
    private static StarThresholds ThresholdsOf(ContentFolder content, string path)
    {
        using var loaded = LoadedLevel.Load(content, path, out _);
        return StarRater.Rate(BoardExtractor.Extract(loaded!, out _)!.Board, 300_000)!;
    }

    /// <summary>
    /// Returns once the outcome is Won, which does not promise that the stars are judged yet;
    /// callers wait for that themselves.
    /// </summary>
    private static void WinLevelOne(World game, SolvedLevel solved)
    {
        game.StepFrames(3, Frame);
        Press(game, PlayButton.Start);
        game.StepFrames(3, Frame);
        PlayLine(game, solved.Line);
        Assert.True(game.StepUntil(() => Outcome(game) == PlayOutcome.Won, 60 * 30, Frame), "the win panel did not show");
    }

    [Fact]
    public void The_win_card_shows_the_stars_the_taps_earned_and_states_the_rule()
    {
        var content = Content;
        var solved = Solve(content, "Levels/Level01");
        var thresholds = ThresholdsOf(content, "Levels/Level01");
        using var game = OpenWithRater(content);
        WinLevelOne(game, solved);

        var card = game.FindObjectOfType<WinStarsController>()!;
        var stars = game.FindObjectOfType<StarManager>()!;
        Assert.True(game.StepUntil(() => stars.LastResult is not null, 60 * 10, Frame), "the win was not judged");
        game.StepFrames(60, Frame);

        // One entry of the line is one tap, so its length is the tap count to rate.
        int expected = thresholds.StarsFor(solved.Line.Count);
        Assert.Equal(solved.Line.Count, stars.LastResult!.Taps);
        Assert.Equal(expected, stars.LastResult.Stars);
        Assert.True(card.block!.ActiveInHierarchy);
        Assert.Equal(StarThresholds.ResultText(solved.Line.Count, expected), card.resultLabel!.Text);
        Assert.Equal(thresholds.RuleText, card.ruleLabel!.Text);
        Assert.Equal(expected, card.stars.Count(s => s.Color == card.earnedColor));
        Assert.Equal(new BestWin(expected, solved.Line.Count), StarRecord.Best("Level01"));
    }

    [Fact]
    public void Without_a_rater_a_win_is_not_starred_and_the_card_leaves_the_stars_out()
    {
        var content = Content;
        var solved = Solve(content, "Levels/Level01");
        using var game = OpenWithRater(content, withRater: false);
        WinLevelOne(game, solved);
        // No result will arrive to wait for, so a fixed run of frames gives a wrongly awarded star
        // time to appear.
        game.StepFrames(90, Frame);

        Assert.False(game.FindObjectOfType<WinStarsController>()!.block!.ActiveInHierarchy);
        Assert.Null(game.FindObjectOfType<StarManager>()!.LastResult);
        Assert.Empty(StarRecord.All());
    }
}
