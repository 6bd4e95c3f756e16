using System.Text.Json.Nodes;
using _GameData.Scripts.Helpers;
using Boltworks.Engine;
using Boltworks.Engine.Rendering;

namespace _GameData.Scripts.Managers
{
    /// <summary>
    /// What the player has bought and wears, kept in the save's "shop" section:
    /// <c>{ "owned": ["dock.brass"], "worn": { "DockTheme": "dock.brass" }, "extraSlotFor": "Level08", "sendBacks": 2 }</c>.
    /// Themes are bought once and worn one per kind (the dock's rail, the sky, the bolts' heads); the
    /// extra dock slot is bought for the level the list is at and lasts until that level is won;
    /// send-backs are counted, up to <see cref="ShopCatalogue.MaxSendBacks"/>, and used from the board. Every purchase
    /// goes through the wallet, so a balance that does not reach the price buys nothing (with the
    /// wallet's not-enough sound).
    /// </summary>
    public class ShopManager : Component
    {
        public static readonly SaveSection Section = new("shop");

        public LevelManager? levelManager;

        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void RegisterReset()
        {
            GameStatics.Register(() => SendBacksChanged = null);
        }

        /// <summary>Raised after a purchase or a change of theme, for the screens to redraw.</summary>
        public event Action? Changed;

        protected override void Awake()
        {
            Section.Repair((key, value) => key switch
            {
                "owned" => value is JsonArray a && a.All(n => n is JsonValue v && v.TryGetValue(out string? _)),
                "worn" => value is JsonObject o && o.All(p => p.Value is JsonValue v && v.TryGetValue(out string? _)),
                "extraSlotFor" => value is JsonValue v && v.TryGetValue(out string? _),
                "sendBacks" => value is JsonValue v && v.TryGetValue(out int n) && n >= 0 && n <= ShopCatalogue.MaxSendBacks,
                _ => true, // a later build's entry: kept as it is
            }, this);
        }

        protected override void OnEnable()
        {
            EventManager.OnLevelBuilt += WearThemes;
            EventManager.OnLevelCompleted += OnLevelCompleted;
        }

        protected override void OnDisable()
        {
            EventManager.OnLevelBuilt -= WearThemes;
            EventManager.OnLevelCompleted -= OnLevelCompleted;
        }

        protected override void Start() => WearThemes();

        public static bool Owns(ShopItem item) => item.Kind switch
        {
            ShopKind.ExtraSlot => ExtraSlotFor is not null,
            ShopKind.SendBack => SendBacks > 0,
            _ => (item.Coins == 0 && item.Gems == 0) || Owned().Contains(item.Id),
        };

        /// <summary>Send-backs bought and not used yet.</summary>
        public static int SendBacks => Math.Clamp(Section.IntAt("sendBacks") ?? 0, 0, ShopCatalogue.MaxSendBacks);

        /// <summary>Adds <paramref name="change"/> send-backs (negative: uses them), kept within 0 and the most one can hold.</summary>
        public static void AddSendBacks(int change)
        {
            var content = Section.Read();
            content["sendBacks"] = Math.Clamp(SendBacks + change, 0, ShopCatalogue.MaxSendBacks);
            Section.Write(content);
            SendBacksChanged?.Invoke();
        }

        /// <summary>Raised when the count of send-backs changed (bought, used, given back by undo).</summary>
        public static event Action? SendBacksChanged;

        public static ShopItem Worn(ShopKind kind) =>
            Section.Read()["worn"]?[kind.ToString()] is JsonValue v && v.TryGetValue(out string? id) && ShopCatalogue.Find(id) is { } item && item.Kind == kind && Owns(item)
                ? item
                : ShopCatalogue.DefaultOf(kind);

        /// <summary>The list level an extra slot was bought for, or null.</summary>
        public static string? ExtraSlotFor => Section.Read()["extraSlotFor"] is JsonValue v && v.TryGetValue(out string? name) ? name : null;

        private static HashSet<string> Owned() =>
            Section.Read()["owned"] is JsonArray a ? a.Select(n => n is JsonValue v && v.TryGetValue(out string? s) ? s : null).OfType<string>().ToHashSet() : [];

        /// <summary>
        /// The shop's button for an item: wears a theme already owned, else buys it (and wears a
        /// theme at once, and gives the extra slot to the list's current level). False when nothing changed.
        /// </summary>
        public bool Choose(ShopItem item)
        {
            if (item.IsTheme && Owns(item)) return Wear(item);
            if (item.Kind == ShopKind.ExtraSlot && ExtraSlotFor is not null) return false; // one per level
            if (item.Kind == ShopKind.SendBack && SendBacks >= ShopCatalogue.MaxSendBacks) return false;
            bool paid = item.Gems > 0 ? CurrencyManager.TrySpend(item.Gems, CurrencyType.SideCurrency, false)
                      : item.Coins <= 0 || CurrencyManager.TrySpend(item.Coins, CurrencyType.MainCurrency, false);
            if (!paid) return false;
            var content = Section.Read();
            if (item.IsTheme)
            {
                var owned = content["owned"] as JsonArray ?? new JsonArray();
                owned.Add(item.Id);
                content["owned"] = owned;
                Section.Write(content);
                return Wear(item);
            }
            if (item.Kind == ShopKind.SendBack)
            {
                AddSendBacks(1);
                Changed?.Invoke();
                return true;
            }
            content["extraSlotFor"] = CurrentListTemplate();
            Section.Write(content);
            RebuildUnstartedLevel();
            Changed?.Invoke();
            return true;
        }

        private bool Wear(ShopItem item)
        {
            var content = Section.Read();
            var worn = content["worn"] as JsonObject ?? new JsonObject();
            worn[item.Kind.ToString()] = item.Id;
            content["worn"] = worn;
            Section.Write(content);
            WearThemes();
            Changed?.Invoke();
            return true;
        }

        /// <summary>A list level's recipe with what the player bought for it (the extra slot).</summary>
        public static LevelRecipe WithBoosters(LevelRecipe recipe) =>
            recipe.MovesProgress && ExtraSlotFor is { } name && name == recipe.Template.Name ? recipe with { ExtraDockSlots = 1 } : recipe;

        private void OnLevelCompleted()
        {
            var levels = Levels();
            if (levels is null || !levels.MovesProgress || ExtraSlotFor != levels.PlayingTemplate) return;
            var content = Section.Read();
            content.Remove("extraSlotFor");
            Section.Write(content);
        }

        private string? CurrentListTemplate()
        {
            var levels = Levels();
            int position = LevelManager.LevelNumber;
            return levels is not null && position >= 1 && position <= levels.LevelNames.Count ? levels.LevelNames[position - 1] : null;
        }

        // A level waiting behind the start card shows its new dock at once; one in play keeps its
        // dock (a rebuild would cost the player's taps) and gets the slot at its next build.
        private void RebuildUnstartedLevel()
        {
            var levels = Levels();
            var flow = World.FindObjectOfType<GameStateManager>();
            if (levels?.BuiltLevel is null || flow?.pregame is not { ActiveInHierarchy: true } || !levels.MovesProgress) return;
            levels.StartRoutine(levels.RebuildLevel(ShopManager.WithBoosters(levels.CurrentRecipe!)));
        }

        /// <summary>Puts the worn themes on the scene: the sky behind the board, the dock's rail and the bolts' heads.</summary>
        public void WearThemes()
        {
            if (Camera.MainOf(World) is { } camera) camera.BackgroundColor = Worn(ShopKind.Backdrop).Color;
            var head = Worn(ShopKind.BoltHead);
            // The free look is the head each bolt was authored with.
            var mesh = head.Id == ShopCatalogue.DefaultOf(ShopKind.BoltHead).Id ? null : BoltHeads.MeshFor(head.Id);
            foreach (var bolt in World.FindObjectsOfType<_GameData.Scripts.Controllers.BoltController>(includeInactive: true)) bolt.WearHead(mesh);
            var dock = DockManager.instance;
            if (!dock.Exists()) return;
            var rail = dock.Node.FindChild("Rail")?.GetComponent<MeshRenderer>();
            if (rail?.SharedMaterial is { } material) material.MainColor = Worn(ShopKind.DockTheme).Color;
        }

        private LevelManager? Levels() => levelManager.Exists() ? levelManager : World.FindObjectOfType<LevelManager>();
    }
}
