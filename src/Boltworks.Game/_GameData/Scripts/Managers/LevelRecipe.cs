using _GameData.Scripts.Helpers;
using Boltworks.Engine;

namespace _GameData.Scripts.Managers
{
    /// <summary>
    /// What a level is built from: its template and what is laid over it (the bolts' numbers,
    /// column by column). The level manager keeps the recipe of the level in the scene, so undo
    /// and Watch rebuild exactly the board that was played, and every reader of a built level (the
    /// advisor, undo, the keyboard) sees the board as shown, never the template's own numbers.
    /// </summary>
    public sealed record LevelRecipe
    {
        public LevelRecipe(LevelTemplateRef template) => Template = template;

        public LevelTemplateRef Template { get; init; }

        /// <summary>True for the daily puzzle: built beside the level list, it moves no progress and sends no report.</summary>
        public bool IsDailyPuzzle { get; init; }

        /// <summary>The list position of a won level played again from the map; null for play along the list.</summary>
        public int? ReplayOf { get; init; }

        /// <summary>Dock slots added to the level's own (the shop's extra slot); the solver's model reads the dock as built, so the lamp and the hint count them.</summary>
        public int ExtraDockSlots { get; init; }

        /// <summary>The board's number in its endless-workshop run; null outside the workshop.</summary>
        public int? WorkshopBoard { get; init; }

        /// <summary>True for a level played along the list: only such a win advances the progress, pays its reward and is reported.</summary>
        public bool MovesProgress => !IsDailyPuzzle && ReplayOf is null && WorkshopBoard is null;

        /// <summary>
        /// The bolts' numbers per column (front first) in the columns' reading order
        /// (<see cref="BoardColumns"/>), or null for the template's own.
        /// </summary>
        public IReadOnlyList<IReadOnlyList<int>>? ColumnNumbers { get; init; }

        /// <summary>
        /// Lays <see cref="ColumnNumbers"/> over the <paramref name="columns"/> of a level just
        /// built. False, with nothing changed, when the columns do not have the recipe's shape.
        /// </summary>
        internal bool ApplyNumbers(BoardColumns columns, out string? problem)
        {
            problem = null;
            if (ColumnNumbers is not { } numbers) return true;
            var bolts = columns.All;
            if (bolts.Count != numbers.Count || bolts.Zip(numbers).Any(p => p.First.Count != p.Second.Count))
            {
                problem = $"the recipe has {numbers.Count} column(s) of {string.Join("/", numbers.Select(c => c.Count))} bolts, " +
                          $"the level {bolts.Count} of {string.Join("/", bolts.Select(c => c.Count))}";
                return false;
            }
            for (int c = 0; c < bolts.Count; c++)
                for (int k = 0; k < bolts[c].Count; k++)
                    bolts[c][k].SetNumber(numbers[c][k]);
            return true;
        }

        /// <summary>
        /// Board rules laid over the template (hidden bolts, padlocks, ice, closed dock slots), or
        /// null for the template's own: any level can be played with rules, and undo, Watch and
        /// the play aids see them as they see the numbers.
        /// </summary>
        public BoardRuleSettings? Rules { get; init; }

        /// <summary>
        /// Lays <see cref="Rules"/> over the level just built (<paramref name="root"/>, read as
        /// <paramref name="columns"/>). False, with nothing changed, when they do not fit it.
        /// </summary>
        internal bool ApplyRules(Node root, BoardColumns columns, out string? problem)
        {
            problem = null;
            return Rules is not { } rules || rules.Apply(root, columns, out problem);
        }

        public override string ToString() =>
            IsDailyPuzzle ? $"daily puzzle on the {Template}"
            : WorkshopBoard is int board ? $"workshop board {board} on the {Template}"
            : Template.ToString();
    }
}
