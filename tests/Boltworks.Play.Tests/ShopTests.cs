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
        // 1-9 press the rows of the page shown: the sky's, where the focus is.
        Key(game, Boltworks.Engine.Key.Digit1 + shop.PageRows.ToList().FindIndex(i => i.Id == "sky.dusk"));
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

    [Fact]
    public void Bolt_heads_are_worn_on_every_bolt_kept_over_a_rebuild_and_the_free_head_puts_the_authored_one_back()
    {
        using var game = OpenWithWallet(coins: 400, gems: 0);
        game.StepFrames(3, Frame);
        var shop = game.FindObjectOfType<ShopScreen>(includeInactive: true)!;
        shop.Show();
        game.StepFrames(2, Frame);
        var bolts = game.FindObjectsOfType<BoltController>();
        var authored = bolts.Select(b => b.clickableMeshRenderer!.Mesh).ToList();
        var paints = bolts.Select(b => b.clickableMeshRenderer!.SharedMaterial).ToList();

        // Right turns the pages; the bolt heads are the last.
        while (shop.Pages[shop.Page] != "Bolt heads") Key(game, Boltworks.Engine.Key.Right);
        Key(game, Boltworks.Engine.Key.Digit1 + shop.PageRows.ToList().FindIndex(i => i.Id == BoltHeads.RoundId));
        Assert.Equal(100, CurrencyManager.Get(CurrencyType.MainCurrency));
        Assert.Equal(BoltHeads.RoundId, ShopManager.Worn(ShopKind.BoltHead).Id);
        var round = BoltHeads.MeshFor(BoltHeads.RoundId);
        Assert.All(game.FindObjectsOfType<BoltController>(), b => Assert.Same(round, b.clickableMeshRenderer!.Mesh));
        // Only the outline changes: every bolt keeps its number's paint.
        Assert.Equal(paints, bolts.Select(b => b.clickableMeshRenderer!.SharedMaterial));

        // A level built again wears it from its first frame.
        var levels = game.FindObjectOfType<LevelManager>()!;
        levels.StartRoutine(levels.RebuildLevel());
        game.StepFrames(3, Frame);
        Assert.All(game.FindObjectsOfType<BoltController>(), b => Assert.Same(round, b.clickableMeshRenderer!.Mesh));

        // Out of reach (gems): nothing changes; the free hex head puts back what the level authored.
        Assert.False(game.FindObjectOfType<ShopManager>()!.Choose(ShopCatalogue.Find(BoltHeads.SquareId)!));
        Key(game, Boltworks.Engine.Key.Digit1 + shop.PageRows.ToList().FindIndex(i => i.Id == BoltHeads.HexId));
        Assert.Equal(BoltHeads.HexId, ShopManager.Worn(ShopKind.BoltHead).Id);
        Assert.Equal(authored.Distinct(), game.FindObjectsOfType<BoltController>().Select(b => b.clickableMeshRenderer!.Mesh).Distinct());
        Assert.Equal("Wear", ShopScreen.ActionText(ShopCatalogue.Find(BoltHeads.RoundId)!));
    }

    [Fact]
    public void Send_backs_are_counted_up_to_five_and_the_pages_follow_the_focus()
    {
        using var game = OpenWithWallet(coins: 1000, gems: 0);
        game.StepFrames(3, Frame);
        var shop = game.FindObjectOfType<ShopScreen>(includeInactive: true)!;
        shop.Show();
        game.StepFrames(2, Frame);
        Assert.Equal(0, shop.Page);
        int row = shop.PageRows.ToList().FindIndex(i => i.Id == ShopCatalogue.SendBackId);
        for (int i = 0; i < ShopCatalogue.MaxSendBacks + 1; i++) Key(game, Boltworks.Engine.Key.Digit1 + row);
        Assert.Equal(ShopCatalogue.MaxSendBacks, ShopManager.SendBacks);
        Assert.Equal(1000 - 40 * ShopCatalogue.MaxSendBacks, CurrencyManager.Get(CurrencyType.MainCurrency));
        Assert.Equal("Full", ShopScreen.ActionText(ShopCatalogue.Find(ShopCatalogue.SendBackId)!));

        // Down past the page's last row goes on to the next page, Up comes back.
        int lastOfFirst = shop.PageRows.Count - 1;
        while (shop.Focus != lastOfFirst) Key(game, Boltworks.Engine.Key.Down);
        Key(game, Boltworks.Engine.Key.Down);
        Assert.Equal((1, 0), (shop.Page, shop.PageRows.ToList().IndexOf(shop.Rows[shop.Focus])));
        Key(game, Boltworks.Engine.Key.Up);
        Assert.Equal(0, shop.Page);
        Key(game, Boltworks.Engine.Key.Left);
        Assert.Equal(shop.Pages.Count - 1, shop.Page);
    }
}
