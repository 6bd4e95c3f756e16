using System.Globalization;
using _GameData.Scripts.Managers;
using _GameData.Scripts.Rules;

namespace _GameData.Scripts.Helpers
{
    /// <summary>One board of a workshop run as it is ordered: the object, how hard, and the seed that makes it.</summary>
    /// <param name="Board">The board's number in its run, from 1.</param>
    /// <param name="Template">The level template of an object the player has built.</param>
    /// <param name="TargetBeginnerWin">The share of games the beginner (a player who feeds the object first, then completes triples) should win.</param>
    /// <param name="Band">How far the made board's share may lie from the target.</param>
    public sealed record WorkshopBoardOrder(int Board, string Template, double TargetBeginnerWin, double Band, int Seed);

    /// <summary>
    /// How a workshop run climbs. Each board won asks more: the beginner's share of wins the
    /// generator aims at falls from <see cref="FirstTarget"/> by <see cref="TargetStep"/> a board
    /// down to <see cref="LastTarget"/>, and the objects drawn from reach a world further every
    /// <see cref="BoardsPerWorld"/> boards (the latest <see cref="WorldsAtOnce"/> reached), so the
    /// board rules of the later worlds (hidden bolts, padlocks, ice, closed dock slots, which those
    /// objects carry) join the run as it goes on, mixed with the earlier ones.
    /// </summary>
    public static class WorkshopLadder
    {
        // The run starts where a world's middle stands (the player has played the whole list) and
        // climbs in twelve boards to the share of a world's hardest level, where it stays.
        public const double FirstTarget = 0.70;
        public const double TargetStep = 0.04;
        public const double LastTarget = 0.26;
        public const double Band = 0.15;
        public const int BoardsPerWorld = 2;

        /// <summary>Objects tried for one board before the run gives up making it.</summary>
        public const int ObjectsPerBoard = 3;

        public static double TargetFor(int board) =>
            Math.Round(Math.Max(LastTarget, FirstTarget - TargetStep * (Math.Max(1, board) - 1)), 2);

        /// <summary>The most worlds a board draws from: the latest ones reached, so a long run leaves the plain first world behind.</summary>
        public const int WorldsAtOnce = 3;

        /// <summary>How many of the built worlds (in order) board <paramref name="board"/> has reached.</summary>
        public static int WorldsFor(int board, int builtWorlds) =>
            Math.Clamp(1 + (Math.Max(1, board) - 1) / BoardsPerWorld, Math.Min(1, builtWorlds), builtWorlds);

        /// <summary>The 0-based first and the count of the built worlds board <paramref name="board"/> draws its object from: the latest <see cref="WorldsAtOnce"/> of those reached.</summary>
        public static (int First, int Count) WorldsDrawnFrom(int board, int builtWorlds)
        {
            int reached = WorldsFor(board, builtWorlds);
            int count = Math.Min(reached, WorldsAtOnce);
            return (reached - count, count);
        }

        /// <summary>
        /// The orders to try for board <paramref name="board"/>, best first: up to
        /// <see cref="ObjectsPerBoard"/> different objects of the worlds the board may draw from,
        /// picked by the run's seed and never the object the board before was played on while
        /// another is at hand. <paramref name="builtByWorld"/> holds the built objects' templates,
        /// world by world in play order (worlds with none left out).
        /// </summary>
        public static IReadOnlyList<WorkshopBoardOrder> OrdersFor(int board, int runSeed, IReadOnlyList<IReadOnlyList<string>> builtByWorld, string? previous)
        {
            var worlds = builtByWorld.Where(w => w.Count > 0).ToList();
            if (worlds.Count == 0) return [];
            var (first, count) = WorldsDrawnFrom(board, worlds.Count);
            var pool = worlds.Skip(first).Take(count).SelectMany(w => w).Distinct(StringComparer.Ordinal).ToList();
            int seed = SeedFor(runSeed, board);
            var random = new Random(seed);
            var shuffled = pool.OrderBy(_ => random.Next()).ToList();
            if (shuffled.Count > 1 && previous is not null && shuffled.Remove(previous)) shuffled.Add(previous);
            double target = TargetFor(board);
            return shuffled.Take(ObjectsPerBoard).Select((template, i) => new WorkshopBoardOrder(board, template, target, Band, seed + i)).ToList();
        }

        /// <summary>The share of the free bolts behind the fronts hidden once hidden bolts are reached.</summary>
        public const double HiddenShare = 0.25;

        /// <summary>Columns that get one frozen bolt (behind the front, one merge of ice) once ice is reached.</summary>
        public const int FrozenColumns = 2;

        /// <summary>
        /// Board rules laid over an object for a board, once the run has reached worlds that bring
        /// rules the object does not carry itself: hidden bolts, a frozen bolt (one merge of ice) in
        /// a couple of columns, one closed dock slot. They go on bolts that carry no rule and stand
        /// behind the fronts, so the board is never held before its first tap, and the object's own
        /// rules stay where they were authored. Padlocks are left to the objects that carry them: a
        /// padlock waits for a number, and the numbers are not made yet. Null when there is nothing
        /// to add; the same for the same seed.
        /// </summary>
        /// <param name="rulesReached">The rule names of the worlds the board has reached (<see cref="BoltRules.Names"/>).</param>
        /// <param name="own">The object's bolts' own rules, per column in the columns' reading order, front first.</param>
        /// <param name="ownClosedSlots">The dock slots the object closes itself.</param>
        public static BoardRuleSettings? RulesFor(int seed, IReadOnlyCollection<string> rulesReached,
            IReadOnlyList<IReadOnlyList<BoltRuleSettings>> own, int ownClosedSlots)
        {
            var all = own.SelectMany(c => c).ToList();
            bool hidden = rulesReached.Contains(BoltRules.Hidden) && !all.Any(b => b.Hidden);
            bool ice = rulesReached.Contains(BoltRules.Ice) && !all.Any(b => b.Ice > 0);
            bool shortDock = rulesReached.Contains(BoltRules.ShortDock) && ownClosedSlots == 0;
            if (!hidden && !ice && !shortDock) return null;
            var random = new Random(unchecked(seed * 31 + 17));
            var bolts = own.Select(c => c.ToArray()).ToArray();
            bool Free(int column, int depth) => depth > 0 && bolts[column][depth].IsPlain;
            if (hidden)
                for (int c = 0; c < bolts.Length; c++)
                    for (int depth = 1; depth < bolts[c].Length; depth++)
                        if (Free(c, depth) && random.NextDouble() < HiddenShare) bolts[c][depth] = bolts[c][depth] with { Hidden = true };
            if (ice)
            {
                var deep = Enumerable.Range(0, bolts.Length).Where(c => Enumerable.Range(1, Math.Max(0, bolts[c].Length - 1)).Any(d => Free(c, d)))
                    .OrderBy(_ => random.Next()).Take(FrozenColumns).ToList();
                foreach (int c in deep)
                {
                    var free = Enumerable.Range(1, bolts[c].Length - 1).Where(d => Free(c, d)).ToList();
                    int depth = free[random.Next(free.Count)];
                    bolts[c][depth] = bolts[c][depth] with { Ice = 1 };
                }
            }
            return new BoardRuleSettings
            {
                Bolts = bolts.Select(c => (IReadOnlyList<BoltRuleSettings>)c).ToList(),
                ClosedSlots = shortDock ? 1 : null,
            };
        }

        /// <summary>A board's seed: the run's, then the board's number, so a run can be played again board for board.</summary>
        public static int SeedFor(int runSeed, int board) => unchecked(runSeed * 7919 + board * 104_729);

        /// <summary>"Board 3": the level label while a board is played (short, so it clears the wallet beside it).</summary>
        public static string BoardLabel(int board) => "Board " + board.ToString(CultureInfo.InvariantCulture);
    }
}
