using System.Numerics;
using System.Text.Json.Nodes;
using _GameData.Scripts.Controllers;
using _GameData.Scripts.Helpers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Rendering;
using Boltworks.Engine.Storage;
using Boltworks.Engine.Ui;
using Boltworks.Testing;
using static Boltworks.Testing.MainScenePlay;

namespace Boltworks.Play.Tests;

/// <summary>The shelf shows every object world by world, built or a silhouette, counts each world, turns an object by keys and by drag, and keeps what a damaged save leaves.</summary>
public class ShelfTests
{
    // Eighteen levels won (the nineteenth to play); on record as well, the cupcake of level 57
    // (won under an older level list, say) and an entry the save has mangled.
    private static World OpenEighteenLevelsWon() => MainScene.Open(Content.Source, _ =>
    {
        TestLog.ExpectWarning("The saved shelf of \"Penguin\" could not be read", 1);
        Preferences.SetInts(("level", 19), ("level_inf", 19), ("level_c", 60));
        ShelfRecord.Section.Write(new JsonObject
        {
            ["Cupcake"] = new JsonObject { ["level"] = "Level57" },
            ["Penguin"] = 7,
        });
    });

    private static void Key(World game, Key key)
    {
        game.Keyboard.QueuePress(key);
        game.StepFrames(2, Frame);
    }

    private static ShelfScreen OpenFromTheMap(World game)
    {
        game.StepFrames(3, Frame);
        game.FindObjectOfType<LevelMapScreen>(includeInactive: true)!.Show();
        game.StepFrames(2, Frame);
        Press(game, game.FindObjectsOfType<UiButton>().Single(b => b.Target is ShelfScreen && b.Method == nameof(MenuScreen.Open) && b.Node.ActiveInHierarchy));
        var shelf = game.FindObjectOfType<ShelfScreen>(includeInactive: true)!;
        // The first opening reads the level files a few a frame before the shelf is laid out.
        Assert.True(game.StepUntil(() => shelf.IsSetOut, 600, Frame), "the shelf was never set out");
        return shelf;
    }

    private static IReadOnlyList<MeshRenderer> RenderersOf(ShelfItem item) => item.Turn.GetComponentsInChildren<MeshRenderer>();

    [Fact]
    public void The_shelf_groups_objects_by_world_counts_each_world_and_shows_what_is_not_built_as_a_silhouette()
    {
        using var game = OpenEighteenLevelsWon();
        var shelf = OpenFromTheMap(game);

        Assert.True(shelf.IsShown);
        Assert.Contains(game.Logger.Warnings, w => w.Message.Contains("\"Penguin\"") && w.Message.Contains("shelf"));
        Assert.Equal(["12 / 12", "6 / 12", "0 / 12", "0 / 4", "1 / 6"],
            shelf.tabs!.Children.Select(t => t.FindChild("Label")!.GetComponent<UiLabel>()!.Text));
        Assert.Equal(1, shelf.Page); // opens at the world being played
        Assert.Equal(12, shelf.Items.Count);
        Assert.StartsWith("6 / 12 built", shelf.countLabel!.Text);

        // Built: its own paint, a few baked meshes and the bolts in its places. Not built: one flat shape.
        var built = shelf.Items.Take(6).ToList();
        var waiting = shelf.Items.Skip(6).ToList();
        Assert.All(built, item => Assert.True(RenderersOf(item).Count > 2 && RenderersOf(item).All(r => !r.SharedMaterial!.Unlit), item.Cell.Object.Name));
        Assert.All(waiting, item => Assert.Single(RenderersOf(item), r => r.SharedMaterial!.Unlit));
        Assert.Equal(["Aeroplane", "Bicycle", "Locomotive", "Castle", "Telescope", "Piano", "Submarine"], shelf.Items.Take(7).Select(i => i.Cell.Object.Name));
        Assert.Equal("Level 19", shelf.grid!.Children[6].FindChild("Name")!.GetComponent<UiLabel>()!.Text);

        // The shelf stands in front of the level; the level itself is left as it was.
        var levels = game.FindObjectOfType<LevelManager>()!;
        Assert.True(levels.BuiltLevel!.Node.ActiveSelf);

        // The last world shows the cupcake kept on record, though its level is far ahead.
        shelf.ShowPage(4);
        Assert.True(game.StepUntil(() => shelf.IsSetOut, 600, Frame));
        Assert.Contains(shelf.Items, i => i.Cell.Object.Name == "Cupcake" && i.Cell.Built);
        Assert.Contains(shelf.Items, i => i.Cell.Object.Name == "Penguin" && !i.Cell.Built);
    }

    [Fact]
    public void Keys_pick_and_turn_an_object_a_drag_turns_the_one_under_the_pointer_and_Esc_goes_back_to_the_map()
    {
        using var game = OpenEighteenLevelsWon();
        var shelf = OpenFromTheMap(game);
        var items = shelf.Items;
        Assert.False(game.FindObjectOfType<DirectionalLight>()!.CastsShadows);

        Key(game, Boltworks.Engine.Key.Right);
        game.StepFrames(30, Frame);
        Assert.Equal(shelf.keyTurn, items[0].Yaw, 0.5f);
        Key(game, Boltworks.Engine.Key.Up);
        Key(game, Boltworks.Engine.Key.Up);
        Key(game, Boltworks.Engine.Key.Up); // tipped as far as it goes, no further
        game.StepFrames(30, Frame);
        Assert.Equal(-ShelfView.MostPitch, items[0].Pitch, 0.5f);

        Key(game, Boltworks.Engine.Key.Tab);
        Assert.Equal(1, shelf.Focus);
        Key(game, Boltworks.Engine.Key.Digit3);
        Assert.Equal(2, shelf.Focus);
        Key(game, Boltworks.Engine.Key.Left);
        game.StepFrames(30, Frame);
        Assert.Equal(-shelf.keyTurn, items[2].Yaw, 0.5f);
        Assert.Equal(0f, items[1].Yaw, 0.01f);

        // A drag across the fifth object turns it, and only it; the press picks it too.
        var start = items[4].Cell.Screen.Center;
        game.Input.SetRawState(start, true);
        game.StepFrames(1, Frame);
        game.Input.SetRawState(start + new Vector2(40, 0), true);
        game.StepFrames(1, Frame);
        game.Input.SetRawState(start + new Vector2(40, 0), false);
        game.StepFrames(40, Frame);
        Assert.Equal(4, shelf.Focus);
        Assert.Equal(-40 * shelf.dragTurn, items[4].Yaw, 0.5f);
        Assert.Equal(0f, items[3].Yaw, 0.01f);

        // Enter goes on to the next world; the keys never reached the board.
        Key(game, Boltworks.Engine.Key.Enter);
        Assert.Equal(2, shelf.Page);
        Assert.Equal(PlayOutcome.NotStarted, Outcome(game));

        Key(game, Boltworks.Engine.Key.Escape);
        Assert.False(shelf.IsShown);
        var map = game.FindObjectOfType<LevelMapScreen>()!;
        Assert.True(map.IsShown);
        Assert.Empty(map.Node.GetComponents<UiGroup>()); // the map is no longer faded under the shelf
        Assert.Null(game.Camera().Node.FindChild("Shelf")); // nor are the objects left standing
        Assert.True(game.FindObjectOfType<DirectionalLight>()!.CastsShadows); // the level's shadows are back
    }

    [Fact]
    public void A_closed_shelf_leaves_nothing_behind_and_opens_again_whole()
    {
        using var game = OpenEighteenLevelsWon();
        var shelf = OpenFromTheMap(game);
        Key(game, Boltworks.Engine.Key.Escape);
        // Sound voices are pooled on demand (two button sounds at once add one), so they are not counted.
        int Components() => game.AllComponents.Count(c => c is not Boltworks.Engine.Audio.AudioSource);
        int components = Components(), read = ShelfModels.Of(game).TemplatesRead;

        // Open and close it again: the plates and the baked objects went with the first closing,
        // so this opening bakes afresh and shows the same page, and its closing leaves as many
        // components as the first.
        Press(game, game.FindObjectsOfType<UiButton>().Single(b => b.Target is ShelfScreen && b.Method == nameof(MenuScreen.Open) && b.Node.ActiveInHierarchy));
        game.StepFrames(3, Frame);
        Assert.True(shelf.IsShown);
        Assert.Equal(12, shelf.Items.Count);
        Assert.True(ShelfModels.Of(game).TemplatesRead > read);
        Key(game, Boltworks.Engine.Key.Escape);
        Assert.Equal(components, Components());
        Assert.Empty(shelf.grid!.Children);
    }
}

internal static class ShelfTestExtensions
{
    public static Camera Camera(this World world) => Boltworks.Engine.Rendering.Camera.MainOf(world)!;
}
