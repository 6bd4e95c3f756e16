using _GameData.Scripts.Controllers;
using _GameData.Scripts.Helpers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Storage;
using Boltworks.Engine.Ui;
using Boltworks.Solving;
using Boltworks.Solving.Levels;
using Boltworks.Testing;
using static Boltworks.Testing.MainScenePlay;

namespace Boltworks.Play.Tests;

/// <summary>The map pages by world, marks won, current and locked levels, takes the keys as the board does, and replays a won level without moving the progress.</summary>
public class LevelMapTests
{
    // Seven levels won, the eighth to play, and a few best wins on record.
    private static World OpenEightLevelsIn(ContentFolder content) => MainScene.Open(content.Source, world =>
    {
        world.SetService<IStarRater>(new StarRater());
        Preferences.SetInts(("level", 8), ("level_inf", 8), ("level_c", 20), ("MainCurrency", 100));
        Preferences.Change(b => StarRecord.Record(b, "Level02", new BestWin(1, 30)));
    });

    private static void Key(World game, Key key)
    {
        game.Keyboard.QueuePress(key);
        game.StepFrames(2, Frame);
    }

    private static Node NodeOf(LevelMapScreen map, int position) => map.grid!.Children.Single(n => n.Name == $"Level {position}");

    [Fact]
    public void The_map_pages_by_world_and_marks_won_current_and_locked_levels()
    {
        using var game = OpenEightLevelsIn(Content);
        game.StepFrames(3, Frame);
        Press(game, game.FindObjectsOfType<UiButton>().Single(b => b.Method == "Open" && b.Target is LevelMapScreen && b.Node.ActiveInHierarchy));
        game.StepFrames(2, Frame);
        var map = game.FindObjectOfType<LevelMapScreen>()!;

        Assert.True(map.IsShown);
        var worlds = WorldPages.For(game, game.FindObjectOfType<LevelManager>()!.LevelNames);
        Assert.Equal(worlds.Count, map.PageCount);
        Assert.Equal(worlds[0].Positions.Count, map.grid!.Children.Count);
        Assert.Equal(worlds[0].Name, map.titleLabel!.Text);
        Assert.Contains("1 of 36 stars", map.summaryLabel!.Text);
        Assert.NotNull(NodeOf(map, 8).FindChild("Current"));
        Assert.Equal(7, map.Focus); // the focus starts on the current level
        Assert.Null(NodeOf(map, 7).FindChild("Locked"));
        Assert.NotNull(NodeOf(map, 9).FindChild("Locked"));

        // The arrows move the ring; past the page's last node the next world shows.
        Key(game, Boltworks.Engine.Key.Down);
        Assert.Equal(11, map.Focus);
        for (int i = map.Focus; i < worlds[0].Positions.Count; i++) Key(game, Boltworks.Engine.Key.Right);
        Assert.Equal(1, map.Page);
        Assert.Equal(0, map.Focus);
        Key(game, Boltworks.Engine.Key.Left);
        Assert.Equal((0, worlds[0].Positions.Count - 1), (map.Page, map.Focus));

        // A locked level only clicks; Esc closes the map, as it closes the settings.
        Key(game, Boltworks.Engine.Key.Enter);
        Assert.True(map.IsShown);
        Key(game, Boltworks.Engine.Key.Escape);
        Assert.False(map.IsShown);
        Assert.True(game.FindObjectOfType<GameStateManager>()!.pregame!.ActiveSelf);
    }

    [Fact]
    public void A_replay_chosen_in_the_first_frame_is_the_one_level_in_the_scene()
    {
        using var game = OpenEightLevelsIn(Content);
        var map = game.FindObjectOfType<LevelMapScreen>(includeInactive: true)!;
        map.Show(); // as --screen map shows it, before the start card's level is built
        map.Choose(2);
        game.StepFrames(30, Frame);

        var levels = game.FindObjectOfType<LevelManager>()!;
        var built = game.FindObjectsOfType<LevelController>().Where(l => l.Node.ActiveInHierarchy).Select(l => l.Node.Name).ToList();
        Assert.True(built.Count == 1, $"levels in the scene: {string.Join(", ", built)}");
        Assert.True(levels.IsReplay, $"the level in the scene is {levels.BuiltLevel?.Node.Name}, not the replay");
        Assert.Equal(LevelManager.ReplayText(2), levels.levelText!.Text);
        Assert.Equal(PlayOutcome.Playing, Outcome(game));
    }

    [Fact]
    public void A_won_level_replayed_from_the_map_keeps_its_best_and_moves_no_progress()
    {
        var content = Content;
        var solved = Solve(content, "Levels/Level02");
        using var game = OpenEightLevelsIn(content);
        game.StepFrames(3, Frame);
        var map = game.FindObjectOfType<LevelMapScreen>(includeInactive: true)!;
        map.Show();
        game.StepFrames(2, Frame);

        Key(game, Boltworks.Engine.Key.Digit2); // as on the board: the second node of the page
        game.StepFrames(5, Frame);
        var levels = game.FindObjectOfType<LevelManager>()!;
        Assert.False(map.IsShown);
        Assert.True(levels.IsReplay);
        Assert.Equal("Level02", levels.PlayingTemplate);
        Assert.Equal(LevelManager.ReplayText(2), levels.levelText!.Text);

        PlayLine(game, solved.Line);
        Assert.True(game.StepUntil(() => Outcome(game) == PlayOutcome.Won, 60 * 30, Frame), "the win panel did not show");
        var stars = game.FindObjectOfType<StarManager>()!;
        Assert.True(game.StepUntil(() => stars.LastResult is not null, 60 * 10, Frame), "the replay was not starred");
        game.StepFrames(90, Frame);

        Assert.Equal((8, 8), (LevelManager.LevelNumber, LevelManager.InfiniteLevelNumber));
        Assert.Equal(100, CurrencyManager.Get(CurrencyType.MainCurrency)); // a replay pays no coins
        Assert.Equal(new BestWin(stars.LastResult!.Stars, solved.Line.Count), StarRecord.Best("Level02"));

        // Next goes back to the list, where the player left it.
        Key(game, Boltworks.Engine.Key.Enter);
        game.StepFrames(10, Frame);
        Assert.False(levels.IsReplay);
        Assert.Equal("Level08", levels.PlayingTemplate);
        Assert.Equal("Level 8", levels.levelText.Text);
    }
}
