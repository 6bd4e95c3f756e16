using _GameData.Scripts.Controllers;

namespace _GameData.Scripts.Helpers
{
    /// <summary>Numbers a board maker handed out bolt by bolt through its own columns, put in the order a recipe is written in.</summary>
    public static class MadeNumbers
    {
        /// <summary>
        /// The maker's numbers in the game's column order (<see cref="BoardColumns.Current"/>);
        /// null when they do not have the maker's columns' shape or a bolt of the board is not among them.
        /// </summary>
        public static IReadOnlyList<IReadOnlyList<int>>? InRecipeOrder(int[][] numbers, IReadOnlyList<IReadOnlyList<BoltController>> columns)
        {
            if (numbers.Length != columns.Count || numbers.Zip(columns).Any(p => p.First.Length != p.Second.Count)) return null;
            var numberOf = new Dictionary<BoltController, int>();
            for (int c = 0; c < columns.Count; c++)
                for (int k = 0; k < columns[c].Count; k++)
                    numberOf[columns[c][k]] = numbers[c][k];
            var board = BoardColumns.Current;
            var byColumn = new List<IReadOnlyList<int>>();
            for (int c = 0; c < board.Count; c++)
            {
                var column = new List<int>();
                foreach (var bolt in board.Bolts(c))
                {
                    if (!numberOf.TryGetValue(bolt, out int number)) return null;
                    column.Add(number);
                }
                byColumn.Add(column);
            }
            return byColumn.Sum(c => c.Count) == numberOf.Count ? byColumn : null;
        }
    }
}
