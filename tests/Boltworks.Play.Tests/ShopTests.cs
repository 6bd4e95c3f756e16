using _GameData.Scripts.Controllers;
using _GameData.Scripts.Helpers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Rendering;
using Boltworks.Engine.Storage;
using Boltworks.Solving.Levels;
using Boltworks.Testing;
using static Boltworks.Testing.MainScenePlay;

namespace Boltworks.Play.Tests;

/// <summary>The shop spends the wallet on themes and the extra slot; what it sells shows at once, and the extra slot is a dock slot the solver's model counts.</summary>
public class ShopTests
{
    private static World OpenWithWallet(int coins, int gems) => MainScene.Open(Content.Source, _ =>
        Preferences.SetInts(("MainCurrency", coins), ("SideCurrency", gems)));

    private static void Key(World game, Key key)
    {
        game.Keyboard.QueuePress(key);
        game.StepFrames(2, Frame);
    }

    private static int RowOf(ShopScreen shop, string id) => shop.Rows.ToList().FindIndex(i => i.Id == id);

    [Fact]
    public void A_theme_is_bought_once_worn_at_once_and_a_price_out_of_reach_buys_nothing()
    {
        using var game = OpenWithWallet(coins: 100, gems: 5);
        game.StepFrames(3, Frame);
        var shop = game.FindObjectOfType<ShopScreen>(includeInactive: true)!;
        shop.Show();
        game.StepFrames(2, Frame);

        // The keys as on the board: down to the plum sky (4 gems), Enter buys and wears it.
        int plum = RowOf(shop, "sky.plum");
        while (shop.Focus != plum) Key(game, Boltworks.Engine.Key.Down);
        Key(game, Boltworks.Engine.Key.Enter);
        Assert.Equal(1, CurrencyManager.Get(CurrencyType.SideCurrency));
        Assert.Equal("sky.plum", ShopManager.Worn(ShopKind.Backdrop).Id);
        Assert.Equal(ShopCatalogue.Find("sky.plum")!.Color, Camera.MainOf(game)!.BackgroundColor);
        Assert.Equal("Worn", ShopScreen.ActionText(ShopCatalogue.Find("sky.plum")!));

        // Out of reach: the brass dock (250 coins) and the forest sky (8 gems) change nothing.
        Assert.False(game.FindObjectOfType<ShopManager>()!.Choose(ShopCatalogue.Find("dock.brass")!));
        Assert.False(game.FindObjectOfType<ShopManager>()!.Choose(ShopCatalogue.Find("sky.forest")!));
        Assert.Equal((100, 1), (CurrencyManager.Get(CurrencyType.MainCurrency), CurrencyManager.Get(CurrencyType.SideCurrency)));

        // Wearing the free sky again costs nothing, and the plum stays owned.
        Key(game, Boltworks.Engine.Key.Digit1 + RowOf(shop, "sky.dusk"));
        Assert.Equal("sky.dusk", ShopManager.Worn(ShopKind.Backdrop).Id);
        Assert.Equal("Wear", ShopScreen.ActionText(ShopCatalogue.Find("sky.plum")!));
        Key(game, Boltworks.Engine.Key.Escape);
        Assert.False(shop.IsShown);
    }

    [Fact]
    public void The_extra_slot_widens_the_waiting_level_the_model_counts_it_and_a_win_uses_it_up()
    {
        var content = Content;
        using var game = OpenWithWallet(coins: 100, gems: 0);
        game.StepFrames(3, Frame);
        var levels = game.FindObjectOfType<LevelManager>()!;
        int before = DockManager.instance!.Slots.Count;

        Assert.True(game.FindObjectOfType<ShopManager>()!.Choose(ShopCatalogue.Find(ShopCatalogue.ExtraSlotId)!));
        game.StepFrames(5, Frame);

        Assert.Equal(40, CurrencyManager.Get(CurrencyType.MainCurrency));
        Assert.Equal("Level01", ShopManager.ExtraSlotFor);
        Assert.Equal(1, levels.CurrentRecipe!.ExtraDockSlots);
        Assert.Equal(before + 1, DockManager.instance!.Slots.Count);
        var board = BoardExtractor.Extract(levels.BuiltLevel!.Node, "Level01", out var problem);
        Assert.True(board is not null, problem);
        Assert.Equal(before + 1, board!.Board.DockSlots);
        // One per level: a second buys nothing.
        Assert.False(game.FindObjectOfType<ShopManager>()!.Choose(ShopCatalogue.Find(ShopCatalogue.ExtraSlotId)!));

        var solved = BoardExtractor.Extract(levels.BuiltLevel.Node, "Level01", out _)!;
        var line = Boltworks.Solving.Solver.Solve(solved.Board).Line;
        var spots = solved.ColumnBolts.Select(c => new System.Numerics.Vector2(c[0].Node.Position.X, c[0].Node.Position.Y)).ToList();
        Press(game, PlayButton.Start);
        game.StepFrames(3, Frame);
        PlayLine(game, line);
        Assert.True(game.StepUntil(() => game.FindObjectOfType<GameStateManager>()!.win!.ActiveSelf, 60 * 30, Frame), "the win panel did not show");
        game.StepFrames(3, Frame);
        Assert.Null(ShopManager.ExtraSlotFor);
    }
}
