using _GameData.Scripts.Controllers;
using _GameData.Scripts.Helpers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using static Boltworks.Testing.MainScenePlay;

namespace Boltworks.Play.Tests;

/// <summary>
/// Two levels in a row in one scene, through the result panel's button: nothing of the first
/// level (its bolts, its wrench, its tweens, its managers) may reach into the second.
/// </summary>
public class RestartCycleTests
{
    [Fact]
    public void Winning_then_restarting_plays_the_next_level_on_a_clean_board()
    {
        var content = Content;
        // Solved first: every world made resets the game's statics, so none may be made mid-play.
        var solved = content.AllLevels().Take(3).Select(level => Solve(content, content.ResourcePathOf(level, out var problem) ?? throw new InvalidOperationException(problem))).ToList();
        using var game = OpenMainScene(content);
        var levels = game.FindObjectOfType<LevelManager>()!;
        var names = levels._levelNames.ToList();
        game.StepFrames(3, Frame);
        Press(game, PlayButton.Start);
        game.StepFrames(3, Frame);
        var input = game.FindObjectOfType<InputManager>()!;

        var rootsAtStart = game.Roots.Select(r => r.Name).ToList();
        for (int round = 0; round < 3; round++)
        {
            Assert.Equal("Levels/" + names[round], solved[round].Path);
            var (_, line, spots) = solved[round];
            Assert.Equal(1, game.FindObjectsOfType<LevelController>().Count(l => l.Node.ActiveInHierarchy));
            Assert.False(input.IsResolving);
            Assert.Null(input.Buffered);
            Assert.All(PlayDriver.For(game).ReadDock(), n => Assert.Equal(0, n));
            PlayLine(game, line);
            Assert.True(game.StepUntil(() => Outcome(game) == PlayOutcome.Won, 60 * 30, Frame), $"round {round}: the win panel did not show");
            Assert.Equal(round + 2, LevelManager.InfiniteLevelNumber);
            // The panel's button takes presses once its entrance is over (1.25 s).
            game.StepFrames(90, Frame);
            Press(game, PlayButton.Next);
            game.StepFrames(10, Frame);
            Assert.NotEqual(PlayOutcome.Won, Outcome(game));
            // The scene's roots: the main scene's own and the one level now playing; no stray wrench.
            var roots = game.Roots.Where(r => !r.IsDestroyed).Select(r => r.Name).ToList();
            Assert.Equal(rootsAtStart.Count, roots.Count);
        }
        Assert.Empty(game.Logger.Errors);
        Assert.Empty(game.Logger.Warnings);
    }
}
