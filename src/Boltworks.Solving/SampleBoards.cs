using Boltworks.Solving.Model;

namespace Boltworks.Solving;

/// <summary>
/// Random boards for measuring and exercising the solver. <see cref="Winnable"/> builds a board
/// around a line that is known to win: it picks the places, breaks each wanted number into the
/// bolts that merge into it, orders those bolts so that the dock never jams, and deals them into
/// columns in that order.
/// </summary>
internal static class SampleBoards
{
    public sealed record Sample(Board Board, int[] KnownLine);

    public static Sample Winnable(int seed, int bolts = 80, int columns = 10, int slots = 7, int stages = 3, double mergeChance = 0.45)
    {
        var random = new Random(seed);
        for (int attempt = 0; ; attempt++)
        {
            var places = new List<int>();
            var groups = new List<List<int>>();
            int total = 0;
            while (total < bolts)
            {
                int wanted = random.Next(1, 6);
                var group = new List<int>();
                Decompose(wanted, random, group, 0, mergeChance);
                if (total + group.Count > bolts) continue;
                places.Add(wanted);
                groups.Add(group);
                total += group.Count;
            }

            var order = Interleave(groups, random);
            var assignment = new int[order.Count];
            var cols = new List<int>[columns];
            for (int c = 0; c < columns; c++) cols[c] = new List<int>();
            for (int i = 0; i < order.Count; i++)
            {
                int c = random.Next(columns);
                assignment[i] = c;
                cols[c].Add(order[i]);
            }

            int[] stageOf = places.Select((_, i) => i * stages / places.Count).ToArray();
            var board = new Board(cols, slots, places, stageOf);
            var state = board.Start();
            bool ok = true;
            foreach (int c in assignment)
            {
                if (!state.CanTap(c)) { ok = false; break; }
                state.Tap(c);
            }
            if (ok && state.Outcome == BoardOutcome.Won) return new Sample(board, assignment);
            if (attempt > 10_000) throw new InvalidOperationException("no winnable sample found");
        }
    }

    /// <summary>Shuffled boards: most are lost causes, which is what proofs of none are timed on.</summary>
    public static Board Shuffled(int seed, int bolts = 80, int columns = 10, int slots = 7, double mergeChance = 0.45)
    {
        var sample = Winnable(seed, bolts, columns, slots, mergeChance: mergeChance);
        var random = new Random(seed ^ 0x5bd1e995);
        var all = sample.Board.Columns.SelectMany(c => c).ToArray();
        random.Shuffle(all);
        var cols = Enumerable.Range(0, columns).Select(c => all.Where((_, i) => i % columns == c)).ToArray();
        return new Board(cols, slots, sample.Board.Places, sample.Board.PlaceStages);
    }

    private static void Decompose(int number, Random random, List<int> into, int depth, double mergeChance)
    {
        if (number > 1 && depth < 2 && random.NextDouble() < mergeChance)
        {
            for (int i = 0; i < 3; i++) Decompose(number - 1, random, into, depth + 1, mergeChance);
            return;
        }
        into.Add(number);
    }

    /// <summary>Each place's bolts in a shuffled order, neighbouring places lightly interleaved.</summary>
    private static List<int> Interleave(List<List<int>> groups, Random random)
    {
        var order = new List<int>();
        var carry = new List<int>();
        foreach (var group in groups)
        {
            var mixed = carry.Concat(group).ToArray();
            random.Shuffle(mixed);
            int keep = random.Next(0, Math.Min(2, mixed.Length) + 1);
            order.AddRange(mixed.Take(mixed.Length - keep));
            carry = mixed.Skip(mixed.Length - keep).ToList();
        }
        order.AddRange(carry);
        return order;
    }
}
