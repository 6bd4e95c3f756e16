using System.Numerics;
using _GameData.Scripts.Controllers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;

namespace _GameData.Scripts.Helpers
{
    /// <summary>
    /// The board's columns as the player sees them: numbered in reading order (top row first, left
    /// to right), fixed when the level is built, so a column keeps its number after it empties.
    /// </summary>
    public sealed class BoardColumns
    {
        private const float SameSpot = 0.05f;
        private const float SameRow = 0.25f;
        private readonly List<Vector2> _spots;

        private BoardColumns(List<Vector2> spots) => _spots = spots;

        public int Count => _spots.Count;

        public IReadOnlyList<Vector2> Spots => _spots;

        /// <summary>The columns of the bolts standing under the level's inventory now (dock bolts are elsewhere).</summary>
        public static BoardColumns Read() => FromSpots(BoardBolts().Select(b => new Vector2(b.Node.Position.X, b.Node.Position.Y)));

        /// <summary>Columns standing at these spots (x, y of the board), numbered in reading order; repeated spots count once.</summary>
        public static BoardColumns FromSpots(IEnumerable<Vector2> standing)
        {
            var spots = new List<Vector2>();
            foreach (var spot in standing)
                if (!spots.Any(s => Vector2.Distance(s, spot) < SameSpot)) spots.Add(spot);
            spots.Sort((a, b) =>
            {
                if (MathF.Abs(a.Y - b.Y) > SameRow) return b.Y.CompareTo(a.Y);
                return a.X.CompareTo(b.X);
            });
            return new BoardColumns(spots);
        }

        /// <summary>The number (0-based) of the column standing at <paramref name="spot"/>, or -1.</summary>
        public int IndexOfSpot(Vector2 spot)
        {
            for (int i = 0; i < _spots.Count; i++)
                if (MathF.Abs(spot.X - _spots[i].X) < SameSpot && MathF.Abs(spot.Y - _spots[i].Y) < SameSpot) return i;
            return -1;
        }

        /// <summary>The column <paramref name="bolt"/> stands in (0-based), or -1.</summary>
        public int IndexOf(BoltController bolt) => IndexOfSpot(new Vector2(bolt.Node.Position.X, bolt.Node.Position.Y));

        /// <summary>The front bolt still standing in column <paramref name="index"/> (0-based), or null.</summary>
        public BoltController? Front(int index) => Bolts(index) is [var front, ..] ? front : null;

        /// <summary>The bolts still standing in column <paramref name="index"/> (0-based), front first; empty when none or no such column.</summary>
        public IReadOnlyList<BoltController> Bolts(int index)
        {
            if (index < 0 || index >= _spots.Count) return [];
            var spot = _spots[index];
            return BoardBolts()
                .Where(b => MathF.Abs(b.Node.Position.X - spot.X) < SameSpot && MathF.Abs(b.Node.Position.Y - spot.Y) < SameSpot)
                .OrderBy(b => b.Node.Position.Z)
                .ToList();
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

        private static IEnumerable<BoltController> BoardBolts()
        {
            var inventory = InventoryManager.instance;
            if (!inventory.Exists()) yield break;
            foreach (var bolt in inventory.Node.GetComponentsInChildren<BoltController>())
                // Bolts the tutorial blocks count as standing: picking them is refused as a tap would be.
                if (bolt.currentDockSlot is null && bolt.Node.ActiveInHierarchy) yield return bolt;
        }
    }
}
