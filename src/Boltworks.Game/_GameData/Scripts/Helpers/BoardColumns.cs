using System.Globalization;
using System.Numerics;
using _GameData.Scripts.Controllers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Physics;

namespace _GameData.Scripts.Helpers
{
    /// <summary>
    /// What a column is, for the game, its tools and the solver alike: the chain of bolts a bolt's
    /// neighbour links make (each bolt's neighbour behind it is the first collider a ray from its
    /// centre meets along +z, within <see cref="RaycastHandler.NeighbourReach"/>: the link a bolt
    /// makes when the level is built), from a bolt with none in front. Columns are numbered in
    /// reading order of their front bolts (top row first, left to right) when the level is built,
    /// so a column keeps its number, and its bolts, after it empties. Nothing is matched by
    /// position: a bolt belongs to the column whose chain holds it.
    /// </summary>
    public sealed class BoardColumns
    {
        /// <summary>How far apart two fronts' heights may be and still stand in one row.</summary>
        private const float SameRow = 0.25f;

        private readonly List<List<BoltController>> _columns;
        private readonly List<Vector2> _spots;
        // Where each bolt of a column stood when it was read, front first: the column's places,
        // which its bolts move up through as the front goes, and back through after a send-back.
        private readonly List<Vector3[]> _places;
        private readonly Dictionary<BoltController, int> _columnOf = new();

        private BoardColumns(List<IReadOnlyList<BoltController>> columns)
        {
            _columns = columns.Select(c => c.ToList()).ToList();
            _spots = columns.Select(c => new Vector2(c[0].Node.Position.X, c[0].Node.Position.Y)).ToList();
            _places = columns.Select(c => c.Select(b => b.Node.Position).ToArray()).ToList();
            for (int c = 0; c < columns.Count; c++)
                foreach (var bolt in columns[c]) _columnOf[bolt] = c;
        }

        public static readonly BoardColumns None = new(new List<IReadOnlyList<BoltController>>());

        public int Count => _columns.Count;

        /// <summary>Every column's bolts as read, front first, those gone to the dock included.</summary>
        public IReadOnlyList<IReadOnlyList<BoltController>> All => _columns;

        /// <summary>Where each column's front stood when it was read (x, y on the board): for drawing and for layout, never to find a column.</summary>
        public IReadOnlyList<Vector2> Spots => _spots;

        /// <summary>
        /// The columns of the level in the scene as the level manager read them when it built the
        /// level; without a level built by it (a board made by hand), the inventory's bolts read now.
        /// </summary>
        public static BoardColumns Current =>
            World.Current?.FindObjectOfType<LevelManager>()?.Columns ?? Read();

        /// <summary>The columns of the inventory's bolts standing now; a board the strict reading refuses is read as well as it goes.</summary>
        public static BoardColumns Read()
        {
            var inventory = InventoryManager.instance;
            if (!inventory.Exists()) return None;
            var bolts = inventory.Node.GetComponentsInChildren<BoltController>().Where(IsStanding).ToList();
            return Chain(bolts, strict: false, out _) ?? None;
        }

        /// <summary>
        /// The columns of <paramref name="bolts"/>, or null with the reason when the game cannot
        /// play them as columns: two bolts overlap (which one a ray finds is left to chance), two
        /// stand in front of one, or a front stands behind <paramref name="backWallZ"/>, where the
        /// player never sees it. The game refuses to build such a level and the kit to check it.
        /// </summary>
        public static BoardColumns? Read(IReadOnlyList<BoltController> bolts, float? backWallZ, out string? problem)
        {
            var columns = Chain(bolts, strict: true, out problem);
            if (columns is null || backWallZ is not { } wall) return columns;
            for (int c = 0; c < columns.Count; c++)
            {
                var front = columns._columns[c][0];
                var at = front.Node.Position;
                if (at.Z <= wall) continue;
                problem = string.Create(CultureInfo.InvariantCulture,
                    $"column {c}'s front bolt '{front.Node.Name}' ({at.X:0.##}, {at.Y:0.##}, {at.Z:0.##}) stands behind the board's back wall (z {wall:0.##}), where the player cannot see it");
                return null;
            }
            return columns;
        }

        private static BoardColumns? Chain(IReadOnlyList<BoltController> bolts, bool strict, out string? problem)
        {
            problem = null;
            if (strict)
            {
                // A bolt inside another's collider is skipped by rays that start in it.
                foreach (var bolt in bolts)
                    foreach (var other in bolts)
                    {
                        if (ReferenceEquals(bolt, other) || other.GetComponent<Collider>() is not { } collider) continue;
                        if (collider.ContainsPoint(bolt.Node.Position))
                        {
                            problem = $"bolts '{bolt.Node.Name}' and '{other.Node.Name}' overlap (the first stands inside the second)";
                            return null;
                        }
                    }
            }
            var onBoard = bolts.ToHashSet();
            var behind = new Dictionary<BoltController, BoltController>();
            var inFront = new Dictionary<BoltController, BoltController>();
            // A level the game has started holds the links its bolts made (the hidden ones behind
            // are scaled to nothing by then, so a new ray would miss them); a level only built asks the ray.
            bool linked = bolts.Any(b => b.UpperNeighbor is not null);
            foreach (var bolt in bolts)
            {
                var next = linked ? bolt.UpperNeighbor : RaycastHandler.GetClickable(bolt.Node);
                if (next is null || !onBoard.Contains(next)) continue;
                if (inFront.TryGetValue(next, out var other))
                {
                    if (!strict) continue;
                    problem = $"bolts '{other.Node.Name}' and '{bolt.Node.Name}' both stand in front of '{next.Node.Name}'";
                    return null;
                }
                inFront[next] = bolt;
                behind[bolt] = next;
            }

            var columns = new List<IReadOnlyList<BoltController>>();
            var seen = new HashSet<BoltController>();
            foreach (var front in ReadingOrder(bolts.Where(b => !inFront.ContainsKey(b))))
            {
                var column = new List<BoltController> { front };
                seen.Add(front);
                // A ring of links has no front; a chain never walks into one twice.
                for (var at = front; behind.TryGetValue(at, out var next) && seen.Add(next); at = next) column.Add(next);
                columns.Add(column);
            }
            return new BoardColumns(columns);
        }

        /// <summary>Top row first (rows are fronts whose heights lie within <see cref="SameRow"/> of the row's highest), left to right, nearest first.</summary>
        private static IEnumerable<BoltController> ReadingOrder(IEnumerable<BoltController> fronts)
        {
            var byHeight = fronts.OrderByDescending(b => b.Node.Position.Y).ToList();
            var rows = new List<List<BoltController>>();
            foreach (var bolt in byHeight)
            {
                if (rows.Count == 0 || rows[^1][0].Node.Position.Y - bolt.Node.Position.Y > SameRow) rows.Add(new List<BoltController>());
                rows[^1].Add(bolt);
            }
            return rows.SelectMany(row => row.OrderBy(b => b.Node.Position.X).ThenBy(b => b.Node.Position.Z));
        }

        private static bool IsStanding(BoltController bolt) =>
            bolt.Exists() && !bolt.isOnDock && bolt.currentDockSlot is null && bolt.Node.ActiveInHierarchy;

        /// <summary>How many bolts column <paramref name="index"/> holds when full: the bolts it was read with.</summary>
        public int PlaceCount(int index) => index < 0 || index >= _places.Count ? 0 : _places[index].Length;

        /// <summary>Where the bolt <paramref name="depth"/> places behind the front of column <paramref name="index"/> stands.</summary>
        public Vector3 PlaceOf(int index, int depth) => _places[index][depth];

        /// <summary>
        /// <paramref name="bolt"/>, a bolt of this board back from the dock, is its column's front
        /// from now on: the bolts standing there are behind it, in their order.
        /// </summary>
        public void PutInFront(BoltController bolt)
        {
            int index = IndexOf(bolt);
            if (index < 0) throw new ArgumentException($"bolt '{bolt.Node.Name}' belongs to no column of this board", nameof(bolt));
            var column = _columns[index];
            column.Remove(bolt);
            column.Insert(0, bolt);
        }

        /// <summary>The column <paramref name="bolt"/> belongs to (0-based), or -1.</summary>
        public int IndexOf(BoltController bolt) => _columnOf.TryGetValue(bolt, out int column) ? column : -1;

        /// <summary>The bolts still standing in column <paramref name="index"/> (0-based), front first; empty when none or no such column.</summary>
        public IReadOnlyList<BoltController> Bolts(int index) =>
            index < 0 || index >= _columns.Count ? [] : _columns[index].Where(IsStanding).ToList();

        /// <summary>The front bolt still standing in column <paramref name="index"/> (0-based), or null.</summary>
        public BoltController? Front(int index)
        {
            if (index < 0 || index >= _columns.Count) return null;
            foreach (var bolt in _columns[index])
                if (IsStanding(bolt)) return bolt;
            return null;
        }

        /// <summary>The column whose spot is nearest to <paramref name="index"/>'s in the row above (-1) or below (+1).</summary>
        public int NeighbourRow(int index, int direction)
        {
            if (index < 0 || index >= _spots.Count) return index;
            var from = _spots[index];
            int best = index;
            float bestDistance = float.MaxValue;
            for (int i = 0; i < _spots.Count; i++)
            {
                float dy = (_spots[i].Y - from.Y) * -direction; // rows go down the screen as y falls
                if (dy <= SameRow) continue;
                float distance = dy * 4f + MathF.Abs(_spots[i].X - from.X);
                if (distance < bestDistance) { bestDistance = distance; best = i; }
            }
            return best;
        }
    }
}
