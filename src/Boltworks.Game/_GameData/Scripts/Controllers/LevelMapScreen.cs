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
    /// The level map: the worlds as pages, each level a node with its number and its best stars;
    /// levels not reached yet are locked, the current one is ringed. A won level plays again as a
    /// replay (the progress stays where it is); the current one plays as usual. Opened from the
    /// start card and the win card; the keyboard works it as it works the board: the arrows and
    /// Tab move the focus ring (past a page's edge to the next page), Enter or Space play the
    /// focused level, 1-9 play that node of the page, Esc closes.
    /// </summary>
    public class LevelMapScreen : MenuScreen
    {
        public LevelManager? levelManager;
        public GameStateManager? gameStateManager;
        /// <summary>The panel's own node is the screen; the nodes go under <see cref="grid"/>.</summary>
        public Node? grid;
        public UiLabel? titleLabel;
        public UiLabel? summaryLabel;
        public int columns = 4;
        public Vector2 cell = new(120, 128);

        private static readonly Color Won = UiBuild.Hex("#5FB38A");
        private static readonly Color Current = UiBuild.Hex("#F2B830");
        private static readonly Color Locked = UiBuild.Hex("#4A5466");
        private static readonly Color StarOn = UiBuild.Hex("#FFC93C");
        private static readonly Color StarOff = UiBuild.Hex("#5B6577");
        private static readonly Color Ring = UiBuild.Hex("#FFFFFF");

        private IReadOnlyList<WorldPage> _pages = [];
        private int _page;
        private int _focus;
        private readonly List<UiImage> _rings = new();

        public int Page => _page;
        public int PageCount => _pages.Count;
        public int Focus => _focus;
        public IReadOnlyList<WorldPage> Pages => _pages;
        /// <summary>Opens at the current level's world.</summary>
        protected override void OnShown()
        {
            var levels = Levels();
            _pages = levels is null ? [] : Split(WorldPages.For(World, levels.LevelNames), NodesPerPage());
            int current = LevelManager.LevelNumber;
            _page = Math.Max(0, IndexOfPage(current));
            Layout(focusPosition: current);
        }

        public void NextPage() => TurnPage(+1);

        public void PreviousPage() => TurnPage(-1);

        private void TurnPage(int step, bool focusLast = false)
        {
            if (_pages.Count == 0) return;
            VeskAudio.Play(VeskAudio.lib?.buttonPress);
            _page = (_page + step + _pages.Count) % _pages.Count;
            Layout(focusPosition: null, focusLast: focusLast);
        }

        /// <summary>As many nodes as the grid holds: its rows of <see cref="columns"/>.</summary>
        private int NodesPerPage()
        {
            float height = grid.Exists() ? grid.GetComponent<UiRect>()?.Size.Y ?? 0f : 0f;
            return columns * Math.Max(1, (int)(height / cell.Y));
        }

        /// <summary>A world longer than a page goes on as many pages as it needs, each named with its part.</summary>
        public static IReadOnlyList<WorldPage> Split(IReadOnlyList<WorldPage> worlds, int perPage) =>
            WorldPages.Split(worlds.Select(w => (w.Name, w.Positions)), perPage, (name, positions) => new WorldPage(name, positions));

        private int IndexOfPage(int position)
        {
            for (int p = 0; p < _pages.Count; p++)
                if (_pages[p].Positions.Contains(position)) return p;
            return -1;
        }

        private void Layout(int? focusPosition, bool focusLast = false)
        {
            var levels = Levels();
            if (!grid.Exists() || levels is null) return;
            UiBuild.Clear(grid);
            _rings.Clear();
            if (_pages.Count == 0) return;
            var page = _pages[_page];
            var best = StarRecord.All();
            int earned = page.Positions.Sum(p => best.TryGetValue(levels.LevelNames[p - 1], out var b) ? b.Stars : 0);
            if (titleLabel.Exists()) titleLabel.Text = page.Name;
            if (summaryLabel.Exists())
                summaryLabel.Text = string.Format(CultureInfo.InvariantCulture, "Page {0} of {1}  ·  {2} of {3} stars", _page + 1, _pages.Count, earned, page.Positions.Count * 3);

            float width = grid.GetComponent<UiRect>()?.Size.X ?? columns * cell.X;
            float left = (width - columns * cell.X) / 2f + cell.X / 2f;
            for (int i = 0; i < page.Positions.Count; i++)
            {
                int position = page.Positions[i];
                var centre = new Vector2(left + i % columns * cell.X, cell.Y / 2f + i / columns * cell.Y);
                LevelNode(grid, position, centre, levels, best.TryGetValue(levels.LevelNames[position - 1], out var b) ? b : null);
            }
            int focusIndex = focusPosition is int f ? page.Positions.ToList().IndexOf(f) : -1;
            SetFocus(focusIndex >= 0 ? focusIndex : focusLast ? page.Positions.Count - 1 : 0);
        }

        private void LevelNode(Node parent, int position, Vector2 centre, LevelManager levels, BestWin? best)
        {
            bool isCurrent = position == LevelManager.LevelNumber;
            bool won = levels.IsWon(position);
            bool open = won || isCurrent;
            var node = UiBuild.Rect(parent, $"Level {position}", centre, cell);
            var ring = UiBuild.Image(node, "Focus", new Vector2(cell.X / 2f, 42f), new Vector2(96, 96), Ring, UiShape.Circle);
            ring.Node.SetActive(false);
            _rings.Add(ring);
            if (isCurrent) UiBuild.Image(node, "Current", new Vector2(cell.X / 2f, 42f), new Vector2(88, 88), Current, UiShape.Circle);
            var disc = UiBuild.Image(node, "Disc", new Vector2(cell.X / 2f, 42f), new Vector2(76, 76), open ? (won ? Won : Current) : Locked, UiShape.Circle, takesPresses: true);
            if (isCurrent && won) disc.Color = Won;
            UiBuild.Label(disc.Node, "Number", new Vector2(38, 38), new Vector2(76, 76), position.ToString(CultureInfo.InvariantCulture), 32, open ? Color.White : UiBuild.Hex("#8A93A3"), bold: true);
            var button = disc.Node.AddComponent<UiButton>();
            button.Clicked += _ => Choose(position);
            if (!open)
            {
                UiBuild.Label(node, "Locked", new Vector2(cell.X / 2f, 102f), new Vector2(cell.X, 22), "locked", 16, UiBuild.Hex("#8A93A3"));
                return;
            }
            for (int s = 0; s < 3; s++)
                UiBuild.Image(node, $"Star{s + 1}", new Vector2(cell.X / 2f + (s - 1) * 26f, 102f), new Vector2(22, 22),
                    best is { } b && s < b.Stars ? StarOn : StarOff, UiShape.Star);
        }

        private void SetFocus(int index)
        {
            if (_rings.Count == 0) return;
            _focus = Math.Clamp(index, 0, _rings.Count - 1);
            for (int i = 0; i < _rings.Count; i++) _rings[i].Node.SetActive(i == _focus);
        }

        /// <summary>A press on a level's node: plays it when it is open; a locked one only clicks.</summary>
        public void Choose(int position)
        {
            var levels = Levels();
            VeskAudio.Play(VeskAudio.lib?.buttonPress);
            if (levels is null || (!levels.IsWon(position) && position != LevelManager.LevelNumber)) return;
            // Run by the level manager: the map hides itself first, which would stop its own routines.
            levels.StartRoutine(Play(levels, position));
        }

        private IEnumerator Play(LevelManager levels, int position)
        {
            Hide();
            var flow = gameStateManager.Exists() ? gameStateManager : World.FindObjectOfType<GameStateManager>();
            flow?.pregame?.SetActive(false);
            flow?.win?.SetActive(false);
            flow?.fail?.SetActive(false);
            levels.ForgetRetry();
            if (levels.BuiltLevel is not null) yield return levels.DestroyLevel();
            if (position == LevelManager.LevelNumber)
            {
                yield return levels.BuildLevel();
                yield return levels.StartLevel();
                yield break;
            }
            yield return levels.BuildReplay(position);
            yield return levels.StartShownAtOnce();
        }

        protected override void HandleKey(Key key)
        {
            if (_pages.Count == 0) return;
            var page = _pages[_page];
            int count = page.Positions.Count;
            switch (key)
            {
                case Key.Right:
                case Key.Tab:
                    if (_focus + 1 >= count) TurnPage(+1);
                    else SetFocus(_focus + 1);
                    return;
                case Key.Left:
                    if (_focus == 0) TurnPage(-1, focusLast: true);
                    else SetFocus(_focus - 1);
                    return;
                case Key.Up:
                    SetFocus(_focus - columns >= 0 ? _focus - columns : _focus);
                    return;
                case Key.Down:
                    SetFocus(_focus + columns < count ? _focus + columns : _focus);
                    return;
                case Key.Enter:
                case Key.Space:
                    Choose(page.Positions[_focus]);
                    return;
            }
            if (key >= Key.Digit1 && key <= Key.Digit9 && key - Key.Digit1 < count)
            {
                SetFocus(key - Key.Digit1);
                Choose(page.Positions[_focus]);
            }
        }

        private LevelManager? Levels() => levelManager.Exists() ? levelManager : World.FindObjectOfType<LevelManager>();
    }
}
