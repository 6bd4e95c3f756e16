using System.Collections;
using System.Globalization;
using System.Numerics;
using _GameData.Scripts.Helpers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Effects;
using Boltworks.Engine.Rendering;
using Boltworks.Engine.Ui;
using Orvane.VeskAudio;

namespace _GameData.Scripts.Controllers
{
    /// <summary>
    /// After the last level of the list is won for the first time, Next on the win card brings
    /// this instead of the next level: the whole shelf, every world's objects set out one after
    /// another with confetti, then a choice: the endless workshop (offered only when the game has
    /// one), or playing on, which goes to the next level as Next always does (the list's loop over
    /// its later levels). Shown once: the choice marks it seen. Shown before that (only the
    /// --screen flag does), it counts the shelf as the save holds it, uncheered, and marks nothing.
    /// </summary>
    public class FinaleScreen : MenuScreen
    {
        public ShelfManager? shelfManager;
        public GameStateManager? gameStateManager;
        /// <summary>Where the whole shelf stands: a band per world, its objects in rows.</summary>
        public Node? grid;
        public UiLabel? titleLabel;
        public UiLabel? countLabel;
        public UiButton? workshopButton;
        public UiButton? playOnButton;
        public ParticleEffect? confetti;
        public VeskSoundClip? fanfare;
        public int columns = 6;
        public float headerHeight = 26f;
        /// <summary>Seconds between one object landing on the shelf and the next.</summary>
        public float stagger = 0.05f;
        /// <summary>Degrees a second every object turns once it has landed (none with reduced motion).</summary>
        public float spin = 30f;
        /// <summary>Seconds the shelf turns after the last object has landed; then it rests, and a resting picture costs no drawing.</summary>
        public float spinSeconds = 4f;

        private static readonly Color Ink = UiBuild.Hex("#FFFFFF");
        private static readonly Color FocusRing = UiBuild.Hex("#FFFFFF1C");

        private ShelfView? _view;
        private readonly List<UiButton> _choices = new();
        private int _focus;
        private float _shownFor;

        /// <summary>The objects on the shelf, as they stand.</summary>
        public IReadOnlyList<ShelfItem> Items => _view?.Items ?? [];

        /// <summary>True once every object stands on the shelf (they are baked a few a frame).</summary>
        public bool IsSetOut => _view is { Items.Count: > 0, IsSetOut: true };

        /// <summary>The buttons offered, in order (the workshop only when there is one to enter).</summary>
        public IReadOnlyList<UiButton> Choices => _choices;

        /// <summary>
        /// Asked by the flow when the win card's Next is pressed: true (and the finale shows, the
        /// card gone) when this win is the list's last level won for the first time; false for
        /// every other win, a replay and the daily included.
        /// </summary>
        public bool ShowInsteadOfNext()
        {
            var shelf = Shelf();
            var levels = Flow()?.levelManager;
            if (shelf is null || !shelf.FinaleDue || levels is null || !levels.MovesProgress) return false;
            VeskAudio.Play(VeskAudio.lib?.buttonPress);
            Flow()?.win?.SetActive(false);
            Show();
            return true;
        }

        /// <summary>The headline and the count over a shelf of <paramref name="total"/> objects in <paramref name="worlds"/> worlds, <paramref name="built"/> of them built.</summary>
        public static (string Title, string Count) Headline(int built, int total, int worlds) => built >= total && total > 0
            ? (FullTitle, string.Format(CultureInfo.InvariantCulture, "All {0} objects built, in {1} worlds", total, worlds))
            : built == 0
                ? ("The shelf is empty", "No object built yet: each level won puts its object here")
                : ("The shelf so far", string.Format(CultureInfo.InvariantCulture, "{0} of {1} objects built, in {2} worlds", built, total, worlds));

        public const string FullTitle = "The shelf is full!";

        /// <summary>True when the shelf shown holds every object: only then is it celebrated.</summary>
        public bool IsFull { get; private set; }

        /// <summary>Play on: the next level, as Next would have brought it.</summary>
        public void PlayOn()
        {
            MarkSeenIfDue();
            Hide();
            Flow()?.RestartLevel();
        }

        public void EnterWorkshop()
        {
            if (WorkshopEntrance.Of(World) is not { } workshop) return;
            VeskAudio.Play(VeskAudio.lib?.buttonPress);
            MarkSeenIfDue();
            Hide();
            workshop.Enter();
        }

        // Shown before the list was played through (only --screen reaches it so), the finale is
        // still to come: a choice made on it marks nothing.
        private void MarkSeenIfDue()
        {
            if (Shelf() is { FinaleDue: true }) ShelfRecord.MarkFinaleSeen();
        }

        protected override void OnShown()
        {
            _shownFor = 0f;
            LayoutChoices();
            StartRoutine(Celebrate());
        }

        // A game that never opened the shelf reads its level files first, a few a frame.
        private IEnumerator Celebrate()
        {
            if (Shelf() is { LevelsRead: false } shelf)
            {
                if (Camera.MainOf(World) is { } eye)
                {
                    _view = new ShelfView(eye);
                    _view.Show([], []);
                }
                yield return shelf.ReadLevels();
            }
            _shownFor = 0f;
            LayoutShelf();
            if (!IsFull) yield break; // a shelf with gaps is shown as it stands, not cheered
            VeskAudio.Play(fanfare);
            if (!PlayerSettings.ReducedMotion && _view is not null && Camera.MainOf(World) is { } camera && grid.Exists())
            {
                var area = grid.GetComponent<UiRect>()!.ScreenRect;
                foreach (float x in new[] { 0.25f, 0.75f })
                    EffectsManager.Play(confetti, camera.ScreenToWorldPoint(new Vector3(area.X + area.Width * x, area.Y + area.Height * 0.35f, 6f)));
            }
        }

        protected override void OnHidden()
        {
            _view?.Destroy();
            _view = null;
            // Nothing of a closed shelf stays: its plates, the buttons' focus rings and its baked objects go with it.
            if (grid.Exists()) UiBuild.Clear(grid);
            foreach (var choice in _choices)
                if (choice.Exists() && choice.Node.FindChild("Focus") is { } ring) World.DestroyImmediate(ring);
            ShelfModels.Of(World).Release();
        }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            _view?.Destroy();
        }

        private void LayoutChoices()
        {
            _choices.Clear();
            bool workshop = WorkshopEntrance.Of(World) is not null;
            if (workshopButton.Exists())
            {
                workshopButton.Node.SetActive(workshop);
                if (workshop) _choices.Add(workshopButton);
            }
            if (playOnButton.Exists()) _choices.Add(playOnButton);
            // Side by side when there are two; alone, Play on stands in the middle.
            float gap = 250f;
            for (int i = 0; i < _choices.Count; i++)
                if (_choices[i].GetComponent<UiRect>() is { } rect)
                    rect.AnchoredPosition = new Vector2((i - (_choices.Count - 1) / 2f) * gap, rect.AnchoredPosition.Y);
            SetFocus(_choices.Count - 1); // Play on: what Enter does unless the player picks otherwise
        }

        private void LayoutShelf()
        {
            _view?.Destroy();
            _view = null;
            if (!grid.Exists()) return;
            UiBuild.Clear(grid);
            var shelf = Shelf();
            if (shelf is null || Camera.MainOf(World) is not { } camera) return;
            var worlds = shelf.Worlds();
            var built = shelf.Built();
            int builtCount = worlds.Sum(w => w.BuiltCount(built)), total = worlds.Sum(w => w.Objects.Count);
            IsFull = builtCount >= total && total > 0;
            var (title, count) = Headline(builtCount, total, worlds.Count);
            if (titleLabel.Exists()) titleLabel.Text = title;
            if (countLabel.Exists()) countLabel.Text = count;

            var area = grid.GetComponent<UiRect>()!;
            var size = area.Size;
            var origin = area.ScreenRect;
            float scale = origin.Width / MathF.Max(1f, size.X);
            int rowCount = worlds.Sum(w => (w.Objects.Count + columns - 1) / columns);
            var cell = new Vector2(size.X / columns, MathF.Min(size.X / columns, (size.Y - headerHeight * worlds.Count) / Math.Max(1, rowCount)));
            var cells = new List<ShelfCell>();
            var planks = new List<Rect>();
            float y = 0f;
            foreach (var world in worlds)
            {
                UiBuild.Label(grid, world.Name, new Vector2(size.X / 2f, y + headerHeight / 2f), new Vector2(size.X, headerHeight),
                    $"{world.Name}  {world.CountText(built)}", 19, Ink, bold: true);
                y += headerHeight;
                for (int i = 0; i < world.Objects.Count; i++)
                {
                    var item = world.Objects[i];
                    if (i % columns == 0)
                    {
                        if (i > 0) y += cell.Y;
                        planks.Add(new Rect(origin.X, origin.Y + y * scale, origin.Width, cell.Y * scale));
                    }
                    var screen = new Rect(origin.X + i % columns * cell.X * scale, origin.Y + y * scale, cell.X * scale, cell.Y * scale);
                    cells.Add(new ShelfCell(screen, item, built.Contains(item.Name)));
                }
                y += cell.Y;
            }
            _view = new ShelfView(camera);
            _view.Show(cells, planks, PlayerSettings.ReducedMotion ? 0f : stagger);
        }

        private void SetFocus(int index)
        {
            if (_choices.Count == 0) return;
            _focus = Math.Clamp(index, 0, _choices.Count - 1);
            for (int i = 0; i < _choices.Count; i++)
            {
                var button = _choices[i].Node;
                var size = button.GetComponent<UiRect>()?.Size ?? Vector2.Zero;
                var ring = button.FindChild("Focus") ?? UiBuild.Image(button, "Focus", size / 2f, size, FocusRing, UiShape.RoundedRectangle, size.Y / 2f).Node;
                ring.SetActive(i == _focus);
            }
        }

        protected override void HandleKey(Key key)
        {
            switch (key)
            {
                case Key.Left:
                case Key.Right:
                case Key.Tab:
                    SetFocus(_choices.Count == 0 ? 0 : (_focus + (key == Key.Left ? -1 : 1) + _choices.Count) % _choices.Count);
                    return;
                case Key.Enter:
                case Key.Space:
                    if (_focus < _choices.Count) UiSystem.For(World).TryPress(_choices[_focus]);
                    return;
            }
        }

        protected override void Tick()
        {
            if (_view is null) return;
            float seconds = World.Time.UnscaledDeltaTime;
            _shownFor += seconds;
            float landed = _view.Items.Count * stagger;
            if (!PlayerSettings.ReducedMotion && _shownFor < landed + spinSeconds)
                foreach (var item in _view.Items) item.TargetYaw += spin * seconds;
            _view.Tick(seconds);
        }

        private GameStateManager? Flow() => gameStateManager.Exists() ? gameStateManager : World.FindObjectOfType<GameStateManager>();

        private ShelfManager? Shelf() => shelfManager.Exists() ? shelfManager : World.FindObjectOfType<ShelfManager>();
    }
}
