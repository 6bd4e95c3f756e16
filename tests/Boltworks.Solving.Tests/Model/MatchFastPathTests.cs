using _GameData.Scripts.Rules;
using Boltworks.Solving.Model;

namespace Boltworks.Solving.Tests.Model;

/// <summary>
/// The board model picks its matches from counts per number instead of asking the rule core over
/// a list of open places, for the solver's speed. Over every small board the two must agree.
/// </summary>
public class MatchFastPathTests
{
    private const int Numbers = 4;
    private const int Longest = 4;

    [Fact]
    public void The_model_matches_like_the_rule_core_on_every_small_board()
    {
        int checkedCases = 0;
        foreach (var places in Sequences())
        {
            if (places.Length == 0) continue;
            var board = new Board([[1]], 7, places);
            foreach (var assigned in AssignedCounts(places))
            {
                // The open places, in the zone's order, and where each stands among all places.
                var open = new List<int>();
                var openIndex = new List<int>();
                var taken = new int[Numbers + 1];
                for (int p = 0; p < places.Length; p++)
                {
                    if (taken[places[p]]++ < assigned[places[p]]) continue;
                    open.Add(places[p]);
                    openIndex.Add(p);
                }
                foreach (var dock in Sequences())
                {
                    var core = ZoneRules.FindMatch(dock, open.ToArray());
                    var expected = core.Found ? new ZoneMatch(core.Bolt, openIndex[core.Place]) : ZoneMatch.None;
                    var model = BoardState.Arrange(board, dock, assigned).NextMatch();
                    if (model != expected)
                        Assert.Fail($"places [{string.Join(",", places)}] assigned [{string.Join(",", assigned)}] dock [{string.Join(",", dock)}]: model {model}, core {expected}");
                    checkedCases++;
                }
            }
        }
        Assert.True(checkedCases > 100_000, $"only {checkedCases} cases");
    }

    /// <summary>Every sequence of numbers 1..Numbers, of length 0..Longest.</summary>
    private static IEnumerable<int[]> Sequences()
    {
        var current = new List<int>();
        IEnumerable<int[]> Grow(int length)
        {
            yield return current.ToArray();
            if (length == Longest) yield break;
            for (int n = 1; n <= Numbers; n++)
            {
                current.Add(n);
                foreach (var s in Grow(length + 1)) yield return s;
                current.RemoveAt(current.Count - 1);
            }
        }
        return Grow(0);
    }

    /// <summary>Every count of assigned places per number (index = number) that play can reach: up to that number's places.</summary>
    private static IEnumerable<int[]> AssignedCounts(int[] places)
    {
        var wanted = new int[places.Max() + 1];
        foreach (int p in places) wanted[p]++;
        var counts = new int[wanted.Length];
        while (true)
        {
            yield return (int[])counts.Clone();
            int n = 1;
            while (n < counts.Length && counts[n] == wanted[n]) counts[n++] = 0;
            if (n == counts.Length) yield break;
            counts[n]++;
        }
    }
}
