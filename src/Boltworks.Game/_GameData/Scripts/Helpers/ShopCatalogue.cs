using Boltworks.Engine.Rendering;

namespace _GameData.Scripts.Helpers
{
    public enum ShopKind
    {
        /// <summary>Used up: one extra dock slot for a level, until that level is won.</summary>
        ExtraSlot,
        /// <summary>The dock's rail, in a colour of its own.</summary>
        DockTheme,
        /// <summary>The sky behind the board.</summary>
        Backdrop,
        /// <summary>Counted and used up: sends one dock bolt back to the front of its column.</summary>
        SendBack,
        /// <summary>The shape of the bolts' heads (their colours and numbers stay).</summary>
        BoltHead,
    }

    /// <summary>Something the shop sells: priced in coins or in gems (one of the two is 0).</summary>
    public sealed record ShopItem(string Id, ShopKind Kind, string Name, int Coins, int Gems, Color Color)
    {
        /// <summary>Themes are kept once bought and worn one at a time per kind; boosters are counted and used up.</summary>
        public bool IsTheme => Kind is not (ShopKind.ExtraSlot or ShopKind.SendBack);

        public string PriceText => Gems > 0 ? Counted(Gems, "gem") : Coins > 0 ? Counted(Coins, "coin") : "free";

        /// <summary>"1 gem", "2 gems": an amount as a person would say it.</summary>
        public static string Counted(int amount, string unit) =>
            string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{amount} {unit}{(amount == 1 ? "" : "s")}");
    }

    /// <summary>
    /// What the shop sells and what each costs (docs/economy.md gives the reasons). Nothing sold
    /// makes a level easier except the extra slot, which the level kit's model plays like the
    /// level's own dock, so the lamp and the hint stay true with it.
    /// </summary>
    public static class ShopCatalogue
    {
        public const string ExtraSlotId = "booster.extra-slot";
        /// <summary>The same slot for gems: gems keep a use once every theme is bought.</summary>
        public const string ExtraSlotForGemsId = "booster.extra-slot-gems";

        public const string SendBackId = "booster.send-back";
        public const string SendBackForGemsId = "booster.send-back-gems";

        /// <summary>Send-backs a player can hold at once: enough for a hard level, few enough that the button's count stays short.</summary>
        public const int MaxSendBacks = 5;

        public static readonly IReadOnlyList<ShopItem> Items =
        [
            new(ExtraSlotId, ShopKind.ExtraSlot, "Extra dock slot", 60, 0, Color.FromHex("#5FB38A")),
            new(ExtraSlotForGemsId, ShopKind.ExtraSlot, "Extra dock slot", 0, 2, Color.FromHex("#5FB38A")),
            new(SendBackId, ShopKind.SendBack, "Send back", 40, 0, Color.FromHex("#4FA3C7")),
            new(SendBackForGemsId, ShopKind.SendBack, "Send back", 0, 1, Color.FromHex("#4FA3C7")),
            new("dock.steel", ShopKind.DockTheme, "Steel dock", 0, 0, Color.FromHex("#55627A")),
            new("dock.brass", ShopKind.DockTheme, "Brass dock", 250, 0, Color.FromHex("#B8903A")),
            new("dock.walnut", ShopKind.DockTheme, "Walnut dock", 0, 6, Color.FromHex("#6B4A2E")),
            new("dock.mint", ShopKind.DockTheme, "Mint dock", 0, 10, Color.FromHex("#5FA892")),
            new("sky.dusk", ShopKind.Backdrop, "Dusk sky", 0, 0, Color.FromHex("#34435A")),
            new("sky.sea", ShopKind.Backdrop, "Sea sky", 200, 0, Color.FromHex("#1F4E63")),
            new("sky.plum", ShopKind.Backdrop, "Plum sky", 0, 4, Color.FromHex("#4A3450")),
            new("sky.forest", ShopKind.Backdrop, "Forest sky", 0, 8, Color.FromHex("#2E4A3A")),
            new(BoltHeads.HexId, ShopKind.BoltHead, "Hex heads", 0, 0, Color.FromHex("#C9CED6")),
            new(BoltHeads.RoundId, ShopKind.BoltHead, "Round heads", 300, 0, Color.FromHex("#C9CED6")),
            new(BoltHeads.SquareId, ShopKind.BoltHead, "Square heads", 0, 5, Color.FromHex("#C9CED6")),
            new(BoltHeads.FlangedId, ShopKind.BoltHead, "Flanged heads", 0, 9, Color.FromHex("#C9CED6")),
        ];

        public static ShopItem? Find(string id) => Items.FirstOrDefault(i => i.Id == id);

        /// <summary>The theme worn when none was chosen: the free one of its kind.</summary>
        public static ShopItem DefaultOf(ShopKind kind) => Items.First(i => i.Kind == kind && i.Coins == 0 && i.Gems == 0);

        // What wins pay in gems (coins are the win card's own reward).
        /// <summary>Gems for a level's first three-star win.</summary>
        public const int GemsForThreeStars = 1;
        /// <summary>Gems for winning the last level of a world along the list, the first time through.</summary>
        public const int GemsForAWorld = 5;
    }
}
