using Boltworks.Solving.Levels;
using Boltworks.Solving;
using _GameData.Scripts.Controllers;
using _GameData.Scripts.Helpers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Storage;
using static Boltworks.Testing.MainScenePlay;

namespace Boltworks.Play.Tests;

/// <summary>
/// Every level the game ships is solved, and the solver's winning line is played through the real
/// game: the main scene, the Start button and taps on the bolts through the pointer, frame by frame,
/// until the win panel shows.
/// </summary>
public class ShippedLevelTests
{
    public static TheoryData<string> ShippedLevels()
    {
        var data = new TheoryData<string>();
        foreach (var level in Content.AllLevels()) data.Add(level);
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void The_winning_line_of_a_shipped_level_wins_it_in_the_real_game(string level)
    {
        // 1. Solve it on its own.
        var content = Content;
        var resourcePath = content.ResourcePathOf(level, out var problem) ?? throw new InvalidOperationException(problem);
        var solved = Solve(content, resourcePath);

        // 2. Play it: the main scene with this level as the current one.
        var levelName = resourcePath["Levels/".Length..];
        int index;
        using (var world = OpenMainScene(content))
        {
            index = world.FindObjectOfType<LevelManager>()!._levelNames.IndexOf(levelName);
            Assert.True(index >= 0, $"{levelName} is not in the level list");
        }

        using var game = OpenMainScene(content, () => LevelManager.LevelNumber = index + 1);
        game.StepFrames(3, Frame);
        Press(game, PlayButton.Start);
        game.StepFrames(3, Frame);

        PlayLine(game, solved.Line);

        Assert.True(game.StepUntil(() => Outcome(game) == PlayOutcome.Won, 60 * 30, Frame), "the win panel did not show");
        Assert.NotEqual(PlayOutcome.Lost, Outcome(game));
        var screwed = game.FindObjectsOfType<BoltController>().Where(b => b.Node.Parent?.GetComponent<TargetPlaceController>() is not null).ToList();
        Assert.NotEmpty(screwed);
        Assert.All(screwed, b => Assert.False(b.screwNumberTMP!.Node.ActiveInHierarchy, $"{b.Node.Name} still shows its number"));
        Assert.Empty(game.Logger.Errors);
    }

    [Fact]
    public void The_first_four_levels_of_the_list_cannot_be_lost_by_tapping_the_obvious_bolt()
    {
        var content = Content;
        var list = content.MainSceneLevelList()!;
        Assert.True(list.Count >= 20, $"the list holds {list.Count} levels");
        foreach (var name in list.Take(4))
        {
            using var loaded = LoadedLevel.Load(content, "Levels/" + name, out var errors);
            Assert.True(loaded is not null, string.Join("\n", errors));
            var board = BoardExtractor.Extract(loaded!, out var problem)!.Board;
            Assert.True(Difficulty.BeginnerCanLose(board, 200_000) == false, $"{name}: a run of obvious taps loses (or the walk could not settle it)");
        }
    }
}
