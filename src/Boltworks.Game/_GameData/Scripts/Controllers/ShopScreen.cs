using System.Globalization;
using System.Numerics;
using _GameData.Scripts.Helpers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Rendering;
using Boltworks.Engine.Ui;
using Orvane.VeskAudio;

namespace _GameData.Scripts.Controllers
{
    /// <summary>
    /// The shop, a page per kind behind a row of tabs: the boosters (the extra dock slot, the
    /// send-back), then the dock's, the sky's and the bolt heads' themes, each row with its colour,
    /// its price and what its button does (Buy, Wear, Worn, Full, or Ready for a level). The keys
    /// work it as they work the board: Up, Down and Tab move the focus ring (past a page's edge to
    /// the next page), Left and Right turn the page, Enter or Space press the focused row's button,
    /// 1-9 that row of the page, Esc closes.
    /// </summary>
    public class ShopScreen : MenuScreen
    {
        public ShopManager? shopManager;
        public Node? list;
        public UiLabel? walletLabel;
        public float rowHeight = 60f;

        private static readonly Color Ink = UiBuild.Hex("#FFFFFF");
        private static readonly Color Quiet = UiBuild.Hex("#AEB7C6");
        private static readonly Color BuyColor = UiBuild.Hex("#5FB38A");
        private static readonly Color WearColor = UiBuild.Hex("#6D7F99");
        private static readonly Color DoneColor = UiBuild.Hex("#3D4656");

        private static readonly Color TabColor = UiBuild.Hex("#2C3546");
        private static readonly Color TabShownColor = UiBuild.Hex("#6D7F99");

        // Every item in page order; the focus is an index into it, and the page shown is the focused item's.
        private static readonly IReadOnlyList<ShopItem> AllRows = ShopCatalogue.Items.OrderBy(i => PageOf(i)).ToList();
        private static readonly IReadOnlyList<string> PageNames = AllRows.Select(i => Heading(i.Kind)).Distinct().ToList();

        private readonly List<(ShopItem Item, UiImage Ring)> _rows = new();
        private int _focus;

        /// <summary>The focused row, as an index into <see cref="Rows"/>.</summary>
        public int Focus => _focus;

        /// <summary>Every row of every page, in page order.</summary>
        public IReadOnlyList<ShopItem> Rows => AllRows;

        /// <summary>The page shown (0-based) and the pages' names.</summary>
        public int Page => PageOf(AllRows[_focus]);
        public IReadOnlyList<string> Pages => PageNames;

        /// <summary>The rows of the page shown, in order: what 1-9 press.</summary>
        public IReadOnlyList<ShopItem> PageRows => _rows.Select(r => r.Item).ToList();

        private static int PageOf(ShopItem item) => item.Kind switch
        {
            ShopKind.ExtraSlot or ShopKind.SendBack => 0,
            ShopKind.DockTheme => 1,
            ShopKind.Backdrop => 2,
            _ => 3,
        };

        protected override void OnShown()
        {
            if (Shop() is { } shop)
            {
                shop.Changed -= Layout;
                shop.Changed += Layout;
            }
            _focus = 0;
            Layout();
        }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            if (Shop() is { } shop) shop.Changed -= Layout;
        }

        /// <summary>What a row's button says for <paramref name="item"/>.</summary>
        public static string ActionText(ShopItem item) => item.Kind switch
        {
            ShopKind.ExtraSlot when ShopManager.ExtraSlotFor is { } level => "Ready",
            ShopKind.ExtraSlot => "Buy",
            ShopKind.SendBack when ShopManager.SendBacks >= ShopCatalogue.MaxSendBacks => "Full",
            ShopKind.SendBack => "Buy",
            _ when ShopManager.Worn(item.Kind).Id == item.Id => "Worn",
            _ when ShopManager.Owns(item) => "Wear",
            _ => "Buy",
        };

        private void Layout()
        {
            if (!list.Exists()) return;
            UiBuild.Clear(list);
            _rows.Clear();
            if (walletLabel.Exists())
                walletLabel.Text = WalletText(
                    CurrencyManager.instance.Exists() ? CurrencyManager.Get(CurrencyType.MainCurrency) : 0,
                    CurrencyManager.instance.Exists() ? CurrencyManager.Get(CurrencyType.SideCurrency) : 0);
            float width = list.GetComponent<UiRect>()?.Size.X ?? 480f;
            int page = Page;
            float tabWidth = width / PageNames.Count;
            for (int p = 0; p < PageNames.Count; p++)
            {
                int shown = p;
                UiBuild.Button(list, $"Tab {PageNames[p]}", new Vector2(tabWidth * (p + 0.5f), 22f), new Vector2(tabWidth - 8f, 40f), PageNames[p],
                    p == page ? TabShownColor : TabColor, () => ShowPage(shown), 19);
            }
            float y = 60f + rowHeight / 2f;
            foreach (var item in AllRows.Where(i => PageOf(i) == page))
            {
                Row(item, new Vector2(width / 2f, y), width);
                y += rowHeight;
            }
            for (int i = 0; i < _rows.Count; i++) _rows[i].Ring.Node.SetActive(ReferenceEquals(_rows[i].Item, AllRows[_focus]));
        }

        /// <summary>A tab: shows that page, its first row focused.</summary>
        public void ShowPage(int page)
        {
            int first = AllRows.ToList().FindIndex(i => PageOf(i) == page);
            if (first < 0) return;
            VeskAudio.Play(VeskAudio.lib?.buttonPress);
            SetFocus(first);
        }

        /// <summary>The line under the title: "You have 535 coins and 1 gem".</summary>
        public static string WalletText(int coins, int gems) =>
            $"You have {ShopItem.Counted(coins, "coin")} and {ShopItem.Counted(gems, "gem")}";

        private static string Heading(ShopKind kind) => kind switch
        {
            ShopKind.ExtraSlot or ShopKind.SendBack => "Boosters",
            ShopKind.DockTheme => "Dock",
            ShopKind.BoltHead => "Bolt heads",
            _ => "Sky",
        };

        private static string Detail(ShopItem item) => item.Kind switch
        {
            ShopKind.ExtraSlot => ShopManager.ExtraSlotFor is { } level ? $"one more slot on {level} until it is won" : $"{item.PriceText}: one more slot on the next level",
            ShopKind.SendBack => $"{item.PriceText}: a dock bolt back to its column",
            _ => ShopManager.Owns(item) ? "yours" : item.PriceText,
        };

        private void Row(ShopItem item, Vector2 centre, float width)
        {
            var row = UiBuild.Rect(list!, item.Id, centre, new Vector2(width, rowHeight - 6f));
            var ring = UiBuild.Image(row, "Focus", new Vector2(width / 2f, (rowHeight - 6f) / 2f), new Vector2(width, rowHeight - 6f), UiBuild.Hex("#FFFFFF30"), UiShape.RoundedRectangle, 14f);
            ring.Node.SetActive(false);
            // A head's swatch takes its outline; every other swatch is a disc of its colour.
            var (swatch, corner) = item.Id switch
            {
                BoltHeads.SquareId => (UiShape.Rectangle, 0f),
                BoltHeads.HexId => (UiShape.Hexagon, 0f),
                _ => (UiShape.Circle, 0f),
            };
            UiBuild.Image(row, "Colour", new Vector2(26f, (rowHeight - 6f) / 2f), new Vector2(36, 36), item.Color, swatch, corner);
            string detail = Detail(item);
            string name = item.Kind == ShopKind.SendBack ? $"{item.Name} · {ShopManager.SendBacks} owned" : item.Name;
            UiBuild.Label(row, "Name", new Vector2(60f + 130f, 17f), new Vector2(260f, 26f), name, 22, Ink, bold: true, UiTextAlignment.Left);
            UiBuild.Label(row, "Detail", new Vector2(60f + 130f, 39f), new Vector2(260f, 20f), detail, 16, Quiet, alignment: UiTextAlignment.Left);
            string action = ActionText(item);
            // A price the wallet does not reach still answers (the wallet's not-enough sound), but looks out of reach.
            var color = action == "Buy" ? (CanAfford(item) ? BuyColor : DoneColor) : action == "Wear" ? WearColor : DoneColor;
            UiBuild.Button(row, "Action", new Vector2(width - 62f, (rowHeight - 6f) / 2f), new Vector2(110, 42), action, color, () => Choose(item), 22);
            _rows.Add((item, ring));
        }

        private static bool CanAfford(ShopItem item) => CurrencyManager.instance.Exists() &&
            (item.Gems > 0 ? CurrencyManager.Get(CurrencyType.SideCurrency) >= item.Gems : CurrencyManager.Get(CurrencyType.MainCurrency) >= item.Coins);

        private void SetFocus(int index)
        {
            _focus = Math.Clamp(index, 0, AllRows.Count - 1);
            Layout();
        }

        /// <summary>A row's button: buys or wears; a price the wallet does not reach buys nothing.</summary>
        public void Choose(ShopItem item)
        {
            VeskAudio.Play(VeskAudio.lib?.buttonPress);
            Shop()?.Choose(item);
            Layout();
        }

        protected override void HandleKey(Key key)
        {
            if (AllRows.Count == 0) return;
            switch (key)
            {
                case Key.Down:
                case Key.Tab:
                    SetFocus((_focus + 1) % AllRows.Count);
                    break;
                case Key.Up:
                    SetFocus((_focus - 1 + AllRows.Count) % AllRows.Count);
                    break;
                case Key.Right:
                    ShowPage((Page + 1) % PageNames.Count);
                    break;
                case Key.Left:
                    ShowPage((Page - 1 + PageNames.Count) % PageNames.Count);
                    break;
                case Key.Enter:
                case Key.Space:
                    Choose(AllRows[_focus]);
                    break;
                case >= Key.Digit1 and <= Key.Digit9 when key - Key.Digit1 < _rows.Count:
                    var item = _rows[key - Key.Digit1].Item;
                    SetFocus(AllRows.ToList().IndexOf(item));
                    Choose(item);
                    break;
            }
        }

        private ShopManager? Shop() => shopManager.Exists() ? shopManager : World.FindObjectOfType<ShopManager>();
    }
}
