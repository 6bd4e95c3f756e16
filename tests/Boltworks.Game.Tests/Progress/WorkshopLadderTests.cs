using System.Text.Json;
using _GameData.Scripts.Helpers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Storage;

namespace Boltworks.Game.Tests.Progress;

/// <summary>How a workshop run climbs, what a board pays, and the run's record in the save.</summary>
public class WorkshopLadderTests
{
    private static readonly IReadOnlyList<IReadOnlyList<string>> Built =
    [
        ["Level02", "Level03", "Level04"],
        ["Level13", "Level14"],
        ["Level25"],
    ];

    [Fact]
    public void Each_board_asks_at_least_as_much_as_the_one_before_and_the_climb_stops_at_the_hardest_share()
    {
        var targets = Enumerable.Range(1, 30).Select(WorkshopLadder.TargetFor).ToList();
        Assert.Equal(WorkshopLadder.FirstTarget, targets[0]);
        Assert.All(targets.Zip(targets.Skip(1)), p => Assert.True(p.Second <= p.First, $"{p.First} then {p.Second}"));
        Assert.True(targets[11] < targets[0] - 0.4, "twelve boards climb less than 40 points");
        Assert.Equal(WorkshopLadder.LastTarget, targets[^1]);
        // A board number out of range (0, negative) reads as the first.
        Assert.Equal(WorkshopLadder.FirstTarget, WorkshopLadder.TargetFor(0));
    }

    [Theory]
    // board, worlds built, first world drawn from (0-based), worlds drawn from
    [InlineData(1, 5, 0, 1)]
    [InlineData(2, 5, 0, 1)]
    [InlineData(3, 5, 0, 2)]
    [InlineData(5, 5, 0, 3)]
    [InlineData(7, 5, 1, 3)]   // the first world left behind
    [InlineData(40, 5, 2, 3)]  // the last three
    [InlineData(40, 2, 0, 2)]  // no further than the worlds built
    [InlineData(1, 0, 0, 0)]
    public void The_objects_reach_a_world_further_every_two_boards(int board, int builtWorlds, int first, int count) =>
        Assert.Equal((first, count), WorkshopLadder.WorldsDrawnFrom(board, builtWorlds));

    [Fact]
    public void A_boards_orders_are_built_objects_of_its_worlds_the_same_for_the_same_seed_and_not_the_one_just_played()
    {
        for (int board = 1; board <= 8; board++)
        {
            var orders = WorkshopLadder.OrdersFor(board, 99, Built, previous: "Level03");
            Assert.Equal(orders.Select(o => o.Template), WorkshopLadder.OrdersFor(board, 99, Built, "Level03").Select(o => o.Template));
            var (first, count) = WorkshopLadder.WorldsDrawnFrom(board, Built.Count);
            var pool = Built.Skip(first).Take(count).SelectMany(w => w).ToList();
            Assert.InRange(orders.Count, 1, WorkshopLadder.ObjectsPerBoard);
            Assert.All(orders, o => Assert.Contains(o.Template, pool));
            Assert.Equal(orders.Count, orders.Select(o => o.Template).Distinct().Count());
            Assert.NotEqual("Level03", orders[0].Template);
            Assert.All(orders, o => Assert.Equal((board, WorkshopLadder.TargetFor(board)), (o.Board, o.TargetBeginnerWin)));
        }
        // With a single object there is nothing else to play.
        Assert.Equal("Level02", WorkshopLadder.OrdersFor(1, 5, [["Level02"]], "Level02").Single().Template);
        Assert.Empty(WorkshopLadder.OrdersFor(1, 5, [], null));
    }

    private static IReadOnlyList<IReadOnlyList<BoltRuleSettings>> Own(int[] lengths, BoltRuleSettings? everyFront = null, BoltRuleSettings? secondOfFirst = null) =>
        lengths.Select((length, c) => (IReadOnlyList<BoltRuleSettings>)Enumerable.Range(0, length)
            .Select(depth => depth == 0 ? everyFront ?? default : c == 0 && depth == 1 ? secondOfFirst ?? default : default).ToList()).ToList();

    [Theory]
    // rules reached, the object's own (none, hidden bolt, ice, a closed slot), hidden laid, frozen bolts laid, closed slots laid
    [InlineData("", "", false, 0, null)]
    [InlineData("padlock", "", false, 0, null)]     // a padlock waits for a number: left to the objects that carry them
    [InlineData("hidden", "", true, 0, null)]
    [InlineData("hidden,padlock,ice", "", true, 2, null)]
    [InlineData("hidden,padlock,ice,short-dock", "", true, 2, 1)]
    [InlineData("hidden,padlock,ice,short-dock", "hidden", false, 2, 1)] // an object's own rule is not added again
    [InlineData("hidden,padlock,ice,short-dock", "ice", true, 0, 1)]
    [InlineData("hidden,padlock,ice,short-dock", "closed", true, 2, null)]
    [InlineData("hidden", "hidden", false, 0, null)] // nothing to add
    public void An_object_takes_on_the_rules_reached_that_it_does_not_carry_behind_its_fronts(string reached, string carries, bool hidden, int frozen, int? closed)
    {
        int[] lengths = [4, 4, 3, 5, 4, 2];
        var ownBolt = carries switch { "hidden" => new BoltRuleSettings(Hidden: true), "ice" => new BoltRuleSettings(Ice: 2), _ => (BoltRuleSettings?)null };
        var own = Own(lengths, everyFront: new BoltRuleSettings(Padlock: 3), secondOfFirst: ownBolt);
        var names = reached.Split(',', StringSplitOptions.RemoveEmptyEntries);
        var rules = WorkshopLadder.RulesFor(42, names, own, carries == "closed" ? 1 : 0);
        if (!hidden && frozen == 0 && closed is null)
        {
            Assert.Null(rules);
            return;
        }
        var bolts = rules!.Bolts!;
        Assert.Equal(lengths, bolts.Select(c => c.Count));
        // The object's own rules stay where they were: the fronts' padlocks, its own bolt.
        Assert.All(bolts, c => Assert.Equal(new BoltRuleSettings(Padlock: 3), c[0]));
        if (ownBolt is { } kept) Assert.Equal(kept, bolts[0][1]);
        // What was laid: every bolt behind the fronts but the object's own.
        var laid = bolts.SelectMany((c, column) => c.Skip(1).Where((_, k) => !(ownBolt is not null && column == 0 && k == 0))).ToList();
        Assert.Equal(hidden, laid.Any(b => b.Hidden));
        Assert.Equal(frozen, laid.Count(b => b.Ice == 1));
        Assert.All(laid, b => Assert.Equal(0, b.Padlock));
        Assert.Equal(closed, rules.ClosedSlots);
        // The same for the same seed.
        Assert.Equal(bolts.Select(c => string.Join(",", c)), WorkshopLadder.RulesFor(42, names, own, carries == "closed" ? 1 : 0)!.Bolts!.Select(c => string.Join(",", c)));
    }

    [Theory]
    // board, stages, coins
    [InlineData(1, 3, 25)]    // as a win along the list
    [InlineData(4, 3, 31)]    // and 2 more a board already won in the run
    [InlineData(11, 2, 40)]
    [InlineData(50, 2, 40)]   // up to 10 boards counted
    public void A_board_pays_as_a_list_win_and_more_the_further_the_run_has_come(int board, int stages, int coins) =>
        Assert.Equal(coins, WorkshopRecord.CoinsFor(board, stages));

    [Fact]
    public void The_best_run_is_kept_as_boards_are_won_and_a_damaged_entry_loses_that_entry_only()
    {
        using var world = new World();
        Preferences.Change(b => b.SetSection("workshop", JsonSerializer.SerializeToElement(new { best = -2, runs = 5, boards = "many", note = "kept" })));
        WorkshopRecord.Repair();
        Assert.Equal(new WorkshopStanding(0, 5, 0), WorkshopRecord.Standing);
        Assert.Equal("kept", Preferences.GetSection("workshop")!.Value.GetProperty("note").GetString());
        Boltworks.Testing.TestLog.ExpectWarning("\"best\", \"boards\"");

        WorkshopRecord.RecordRunStarted();
        Assert.True(WorkshopRecord.RecordBoardWon(1));
        Assert.True(WorkshopRecord.RecordBoardWon(2));
        WorkshopRecord.RecordRunStarted();
        Assert.False(WorkshopRecord.RecordBoardWon(1));
        Assert.Equal(new WorkshopStanding(2, 7, 3), WorkshopRecord.Standing);
    }
}
