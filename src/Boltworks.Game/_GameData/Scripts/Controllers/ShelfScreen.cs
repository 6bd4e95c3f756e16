using System.Collections;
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
    /// The workshop shelf: a page per world with every object it brings, built ones in their
    /// finished pose and the rest as silhouettes, the world's count ("3 / 12") on its tab. Any
    /// object turns: drag it with the pointer, or, with the keys, Tab (or 1-9) picks one and the
    /// arrows turn and tip it; Enter or Space go on to the next world, Esc closes.
    /// </summary>
    public class ShelfScreen : MenuScreen
    {
        public ShelfManager? shelfManager;
        /// <summary>Where the objects stand: its rectangle is cut into cells.</summary>
        public Node? grid;
        /// <summary>The row of world tabs, each with its count.</summary>
        public Node? tabs;
        public UiLabel? titleLabel;
        public UiLabel? countLabel;
        public int columns = 3;
        public int rows = 4;
        /// <summary>Degrees a key press turns the picked object, and tips it.</summary>
        public float keyTurn = 30f;
        public float keyTip = 15f;
        /// <summary>Degrees a pointer drag turns (across) and tips (down) per pixel.</summary>
        public float dragTurn = 0.6f;
        public float dragTip = 0.35f;

        private static readonly Color PlateColor = UiBuild.Hex("#1B2230D0");
        private static readonly Color FocusColor = UiBuild.Hex("#F2B830");
        private static readonly Color Ink = UiBuild.Hex("#FFFFFF");
        private static readonly Color FocusInk = UiBuild.Hex("#1B2230");
        private static readonly Color Quiet = UiBuild.Hex("#AEB7C6");
        private static readonly Color TabColor = UiBuild.Hex("#6D7F99");
        private static readonly Color TabOn = UiBuild.Hex("#5FB38A");
        private const float PlateHeight = 26f;

        private IReadOnlyList<ShelfWorld> _pages = [];
        private IReadOnlySet<string> _built = new HashSet<string>();
        private int _page;
        private int _focus;
        private ShelfView? _view;
        private readonly List<UiImage> _plates = new();
        private ShelfItem? _dragged;
        private Vector2 _dragFrom;

        public int Page => _page;
        public int PageCount => _pages.Count;
        public int Focus => _focus;
        public IReadOnlyList<ShelfWorld> Pages => _pages;
        public IReadOnlySet<string> Built => _built;

        /// <summary>The objects of the page shown, as they stand.</summary>
        public IReadOnlyList<ShelfItem> Items => _view?.Items ?? [];

        /// <summary>True once every object stands on the shelf (they are baked a few a frame).</summary>
        public bool IsSetOut => _view is { Items.Count: > 0, IsSetOut: true };

        protected override void OnShown()
        {
            var shelf = Shelf();
            if (shelf is { LevelsRead: false })
            {
                StartRoutine(SetOut(shelf));
                return;
            }
            LayOutAtTheWorldPlayed(shelf);
        }

        /// <summary>The first opening of a run reads the level files a few a frame, saying so, then lays the shelf out.</summary>
        private IEnumerator SetOut(ShelfManager shelf)
        {
            ClearPage();
            // The bare wall at once, so the level does not show through while the files are read.
            if (Camera.MainOf(World) is { } camera)
            {
                _view = new ShelfView(camera);
                _view.Show([], []);
            }
            if (titleLabel.Exists()) titleLabel.Text = "Setting out the shelf...";
            yield return shelf.ReadLevels((read, all) =>
            {
                if (countLabel.Exists()) countLabel.Text = string.Format(CultureInfo.InvariantCulture, "{0} of {1} levels looked over", read, all);
            });
            LayOutAtTheWorldPlayed(shelf);
        }

        private void LayOutAtTheWorldPlayed(ShelfManager? shelf)
        {
            _pages = shelf is null ? [] : Split(shelf.Worlds(), columns * rows);
            _built = shelf?.Built() ?? new HashSet<string>();
            // Opens at the world being played: the last page that starts at or before the current level.
            int current = LevelManager.LevelNumber;
            _page = Math.Max(0, _pages.ToList().FindLastIndex(p => p.Objects[0].FirstPosition <= current));
            _focus = 0;
            Layout();
        }

        protected override void OnHidden()
        {
            _view?.Destroy();
            _view = null;
            _dragged = null;
            // Nothing of a closed shelf stays: its plates and its baked objects go with it.
            if (grid.Exists()) UiBuild.Clear(grid);
            ShelfModels.Of(World).Release();
        }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            _view?.Destroy();
        }

        public void NextPage() => TurnPage(+1);

        public void PreviousPage() => TurnPage(-1);

        /// <summary>Shows world page <paramref name="page"/> (a tab's press).</summary>
        public void ShowPage(int page)
        {
            if (page < 0 || page >= _pages.Count) return;
            VeskAudio.Play(VeskAudio.lib?.buttonPress);
            _page = page;
            _focus = 0;
            Layout();
        }

        private void TurnPage(int step)
        {
            if (_pages.Count == 0) return;
            ShowPage((_page + step + _pages.Count) % _pages.Count);
        }

        /// <summary>A world with more objects than a page holds goes on as many pages as it needs, each named with its part.</summary>
        public static IReadOnlyList<ShelfWorld> Split(IReadOnlyList<ShelfWorld> worlds, int perPage) =>
            WorldPages.Split(worlds.Select(w => (w.Name, w.Objects)), perPage, (name, objects) => new ShelfWorld(name, objects));

        private void ClearPage()
        {
            _view?.Destroy();
            _view = null;
            _plates.Clear();
            if (grid.Exists()) UiBuild.Clear(grid);
            if (tabs.Exists()) UiBuild.Clear(tabs);
        }

        private void Layout()
        {
            ClearPage();
            LayoutTabs();
            if (!grid.Exists() || _pages.Count == 0 || Camera.MainOf(World) is not { } camera)
            {
                if (titleLabel.Exists()) titleLabel.Text = "Nothing on the shelf yet";
                return;
            }
            var page = _pages[_page];
            if (titleLabel.Exists()) titleLabel.Text = page.Name;
            if (countLabel.Exists())
                countLabel.Text = string.Format(CultureInfo.InvariantCulture, "{0} built  ·  {1} of {2} on the whole shelf",
                    page.CountText(_built), _pages.Sum(p => p.BuiltCount(_built)), _pages.Sum(p => p.Objects.Count));

            var area = grid.GetComponent<UiRect>()!;
            var size = area.Size;
            var cell = new Vector2(size.X / columns, size.Y / rows);
            var origin = area.ScreenRect;
            float scale = origin.Width / MathF.Max(1f, size.X); // canvas units to window pixels
            var cells = new List<ShelfCell>();
            for (int i = 0; i < page.Objects.Count; i++)
            {
                var item = page.Objects[i];
                bool built = _built.Contains(item.Name);
                var local = new Vector2(i % columns * cell.X, i / columns * cell.Y);
                var screen = new Rect(origin.X + local.X * scale, origin.Y + local.Y * scale, cell.X * scale, (cell.Y - PlateHeight) * scale);
                cells.Add(new ShelfCell(screen, item, built));
                var plate = UiBuild.Image(grid, item.Name, local + new Vector2(cell.X / 2f, cell.Y - PlateHeight / 2f), new Vector2(cell.X - 8f, PlateHeight - 2f), PlateColor, UiShape.RoundedRectangle, 10f);
                UiBuild.Label(plate.Node, "Name", new Vector2(cell.X / 2f - 4f, PlateHeight / 2f - 1f), new Vector2(cell.X - 12f, PlateHeight - 4f),
                    built ? item.Title : $"Level {item.FirstPosition}", 17, built ? Ink : Quiet, bold: built);
                _plates.Add(plate);
            }
            int usedRows = (page.Objects.Count + columns - 1) / columns;
            var planks = Enumerable.Range(0, usedRows)
                .Select(r => new Rect(origin.X, origin.Y + r * cell.Y * scale, origin.Width, (cell.Y - PlateHeight) * scale)).ToList();
            _view = new ShelfView(camera);
            _view.Show(cells, planks);
            SetFocus(_focus);
        }

        private void LayoutTabs()
        {
            if (!tabs.Exists()) return;
            UiBuild.Clear(tabs);
            if (_pages.Count == 0) return;
            var size = tabs.GetComponent<UiRect>()?.Size ?? new Vector2(480, 60);
            float width = size.X / _pages.Count;
            for (int p = 0; p < _pages.Count; p++)
            {
                int page = p;
                var tab = UiBuild.Button(tabs, $"World {p + 1}", new Vector2(width * (p + 0.5f), size.Y / 2f), new Vector2(width - 8f, size.Y),
                    _pages[p].CountText(_built), p == _page ? TabOn : TabColor, () => ShowPage(page), 20);
                tab.GetComponent<UiImage>()!.CornerRadius = 14f;
            }
        }

        private void SetFocus(int index)
        {
            if (_plates.Count == 0) { _focus = 0; return; }
            _focus = Math.Clamp(index, 0, _plates.Count - 1);
            for (int i = 0; i < _plates.Count; i++)
            {
                _plates[i].Color = i == _focus ? FocusColor : PlateColor;
                if (_plates[i].Node.FindChild("Name")?.GetComponent<UiLabel>() is { } name)
                    name.Color = i == _focus ? FocusInk : _built.Contains(_plates[i].Node.Name) ? Ink : Quiet;
            }
        }

        private ShelfItem? Focused => _view is { } view && _focus < view.Items.Count ? view.Items[_focus] : null;

        protected override void HandleKey(Key key)
        {
            switch (key)
            {
                case Key.Left: Turn(-keyTurn, 0f); return;
                case Key.Right: Turn(+keyTurn, 0f); return;
                case Key.Up: Turn(0f, -keyTip); return;
                case Key.Down: Turn(0f, +keyTip); return;
                case Key.Tab:
                    if (_focus + 1 >= _plates.Count) TurnPage(+1);
                    else SetFocus(_focus + 1);
                    return;
                case Key.Enter:
                case Key.Space:
                    TurnPage(+1);
                    return;
            }
            if (key >= Key.Digit1 && key <= Key.Digit9 && key - Key.Digit1 < _plates.Count) SetFocus(key - Key.Digit1);
        }

        private void Turn(float yaw, float pitch)
        {
            if (Focused is not { } item) return;
            item.TargetYaw += yaw;
            item.TargetPitch += pitch;
        }

        protected override void Tick()
        {
            if (_view is null) return;
            var pointer = World.Input;
            if (pointer.WentDown && _view.ItemAt(pointer.Position) is { } pressed)
            {
                _dragged = pressed;
                _dragFrom = pointer.Position;
                SetFocus(_view.Items.ToList().IndexOf(pressed));
            }
            else if (_dragged is not null && pointer.IsDown)
            {
                var moved = pointer.Position - _dragFrom;
                _dragFrom = pointer.Position;
                _dragged.TargetYaw -= moved.X * dragTurn;
                _dragged.TargetPitch += moved.Y * dragTip;
            }
            else if (!pointer.IsDown)
            {
                _dragged = null;
            }
            _view.Tick(World.Time.UnscaledDeltaTime);
        }

        private ShelfManager? Shelf() => shelfManager.Exists() ? shelfManager : World.FindObjectOfType<ShelfManager>();
    }
}
