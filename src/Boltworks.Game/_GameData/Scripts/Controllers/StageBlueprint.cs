using System.Globalization;
using System.Numerics;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Rendering;
using Boltworks.Engine.Ui;

namespace _GameData.Scripts.Controllers
{
    /// <summary>
    /// The blueprint of the stages to come: a strip of chips, one for each socket of a stage not
    /// yet posed, with the number it wants in its bolts' colour. A dock bolt wanted by one of them
    /// still leaves for it at once (the rule does not change), and its chip fills with the bolt's
    /// colour as it does, so the player sees where the bolt went and can plan for the rest. Hidden
    /// on the last stage. The chips are made once, up to <see cref="maxChips"/>.
    /// </summary>
    public sealed class StageBlueprint : Component
    {
        public const string TitleText = "Next";

        /// <summary>The strip's backing; shown while a later stage has sockets.</summary>
        public Node? strip;
        public float chipSize = 34f;
        public float spacing = 6f;
        /// <summary>The gap between the chips of one stage and the next.</summary>
        public float stageGap = 16f;
        public float titleWidth = 64f;
        public int maxChips = 12;
        public Color openColor = Color.FromHex("#1B2230");
        /// <summary>The strip stays away while the pre-game card is up.</summary>
        public GameStateManager? gameStateManager;

        private static readonly List<TargetPlaceController> NoPlaces = new();

        private readonly List<(UiImage Disc, UiImage Hole, UiLabel Number)> _chips = new();
        private UiLabel? _title;
        private UiRect? _rect;
        private int _shown = -1;

        /// <summary>The chips on show now, in stage and socket order: the number wanted and whether a bolt is on its way to it.</summary>
        public List<(int Number, bool Filled)> Shown { get; } = new();

        protected override void Awake()
        {
            _rect = (strip ?? Node).GetComponent<UiRect>();
            var parent = strip ?? Node;
            _title = World.CreateNode("Title", parent).AddComponent<UiLabel>();
            _title.Text = TitleText;
            _title.FontSize = 20f;
            _title.Bold = true;
            _title.Color = Color.FromHex("#C9D2E0");
            var titleRect = _title.Node.AddComponent<UiRect>();
            titleRect.SizeDelta = new Vector2(titleWidth, chipSize);
            for (int i = 0; i < maxChips; i++)
            {
                var chip = World.CreateNode($"Chip {i}", parent);
                chip.AddComponent<UiRect>().SizeDelta = new Vector2(chipSize, chipSize);
                var disc = chip.AddComponent<UiImage>();
                disc.Shape = UiShape.Circle;
                disc.RaycastTarget = false;
                // An open socket is a ring of its colour round a dark hole; a filled one is solid.
                var hole = World.CreateNode("Hole", chip).AddComponent<UiImage>();
                hole.Node.AddComponent<UiRect>().SizeDelta = new Vector2(chipSize * 0.74f, chipSize * 0.74f);
                hole.Shape = UiShape.Circle;
                hole.RaycastTarget = false;
                hole.Color = openColor;
                var label = World.CreateNode("Number", chip).AddComponent<UiLabel>();
                label.Node.AddComponent<UiRect>().SizeDelta = new Vector2(chipSize, chipSize);
                label.FontSize = chipSize * 0.7f;
                label.Bold = true;
                _chips.Add((disc, hole, label));
                chip.SetActive(false);
            }
            if (strip.Exists()) strip.SetActive(false);
        }

        protected override void LateUpdate()
        {
            var zone = TargetZoneManager.instance;
            Shown.Clear();
            if (zone.Exists() && zone.objectData is { } data && !PregameShown())
                for (int s = zone.currentStateIndex + 1; s < data.states.Count; s++)
                    foreach (var place in data.states[s].stateTargetPlaces ?? NoPlaces)
                        if (place.Exists() && Shown.Count < maxChips) Shown.Add((place.TargetValue, place.isTargetCompleted));
            int signature = Signature(zone);
            if (signature == _shown) return;
            _shown = signature;
            Lay(zone);
        }

        private int Signature(TargetZoneManager? zone)
        {
            var hash = new HashCode();
            hash.Add(zone.Exists() ? zone.currentStateIndex : -1);
            foreach (var (number, filled) in Shown) { hash.Add(number); hash.Add(filled); }
            return hash.ToHashCode();
        }

        private void Lay(TargetZoneManager? zone)
        {
            bool any = Shown.Count > 0;
            if (strip.Exists()) strip.SetActive(any);
            if (!any || zone is null || zone.objectData is not { } data) { HideChips(0); return; }

            // Stage by stage, left to right, centred in the strip.
            var stageOf = new List<int>();
            for (int s = zone.currentStateIndex + 1; s < data.states.Count; s++)
                foreach (var place in data.states[s].stateTargetPlaces ?? NoPlaces)
                    if (place.Exists() && stageOf.Count < Shown.Count) stageOf.Add(s);
            float width = titleWidth + Shown.Count * chipSize + (Shown.Count - 1) * spacing;
            for (int i = 1; i < stageOf.Count; i++) if (stageOf[i] != stageOf[i - 1]) width += stageGap - spacing;
            float x = -width / 2f;
            if (_title is not null) _title.Node.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(x + titleWidth / 2f, 0f);
            x += titleWidth;
            var colors = zone.allTargetPlaces.Count > 0 ? zone.allTargetPlaces[0].boltColorSO : FirstColors(data);
            for (int i = 0; i < Shown.Count; i++)
            {
                if (i > 0) x += stageOf[i] != stageOf[i - 1] ? stageGap : spacing;
                var (disc, hole, label) = _chips[i];
                disc.Node.SetActive(true);
                disc.Node.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(x + chipSize / 2f, 0f);
                x += chipSize;
                var (number, filled) = Shown[i];
                var color = colors?.MaterialFor(number).GetColor(Material.MainColorProperty) ?? Color.White;
                disc.Color = color;
                hole.Node.SetActive(!filled);
                label.Color = Color.White;
                label.Text = number.ToString(CultureInfo.InvariantCulture);
            }
            HideChips(Shown.Count);
        }

        private static BoltColorSO? FirstColors(ObjectData data)
        {
            foreach (var state in data.states)
                foreach (var place in state.stateTargetPlaces ?? NoPlaces)
                    if (place.Exists() && place.boltColorSO is not null) return place.boltColorSO;
            return null;
        }

        private bool PregameShown() => gameStateManager.Exists() && gameStateManager.pregame is { } card && card.ActiveInHierarchy;

        private void HideChips(int from)
        {
            for (int i = from; i < _chips.Count; i++) _chips[i].Disc.Node.SetActive(false);
        }
    }
}
