using System.Globalization;
using System.Text;
using _GameData.Scripts.Helpers;
using Boltworks.Solving;
using Boltworks.Solving.Levels;
using ScottPlot;

namespace Boltworks.LevelCharts;

/// <summary>
/// "economy": plays a model player through the first levels (60 by default) with the game's own
/// prices and rewards, and draws what the wallet earns, spends and holds level by level
/// (docs/economy.png), printing the table that docs/economy.md quotes. The levels' stages and
/// pars are read from the shipped boards; the player is a seeded model, described in the doc.
/// </summary>
public static class Economy
{
    // Mirrors of authored values the tool cannot read from a running game (the scene's numbers).
    private const int BaseReward = 10, RewardPerStage = 5, HintCost = 15, LoopStart = 11;
    private const int LevelsPerDay = 3;

    private sealed record LevelFacts(string Name, int Stages, int Par, double BeginnerWin, bool EndsAWorld);

    public sealed record Step(int Level, string Name, int Stars, int CoinsEarned, int CoinsSpent, int GemsEarned, int GemsSpent, int Coins, int Gems, string Bought);

    public static int Run(string docs, int levels)
    {
        var content = ContentFolder.Find(null) ?? throw new IOException("no content folder found");
        var facts = ReadLevels(content);
        var steps = Simulate(facts, levels, seed: 1);
        Draw(steps, Path.Combine(docs, "economy.png"));
        Console.Write(Table(steps));
        return 0;
    }

    private static List<LevelFacts> ReadLevels(ContentFolder content)
    {
        var names = content.MainSceneLevelList() ?? throw new IOException("the main scene has no level list");
        var worlds = content.Worlds(out _);
        var lastOfWorld = worlds?.worlds.Where(w => w.levels.Count > 0).Select(w => w.levels[^1]).ToHashSet() ?? [names[^1]];
        var facts = new List<LevelFacts>();
        foreach (string name in names)
        {
            using var loaded = LoadedLevel.Load(content, "Levels/" + name, out var errors);
            var board = loaded is null ? null : BoardExtractor.Extract(loaded, out _)?.Board;
            if (board is null) throw new IOException($"{name}: {string.Join("; ", errors)}");
            int par = StarRater.Par(board, 300_000) ?? board.BoltCount;
            // The beginner (feed a place, else finish a triple, else any) is the kit's model of a
            // new player; a player reaches for help on the levels it finds hard, not on those a
            // random tapper loses (that is nearly every level with rules).
            double beginner = Difficulty.WinShare(board, new DifficultyOptions { Games = 200 }, greedy: true);
            facts.Add(new LevelFacts(name, board.PlaceStages.Distinct().Count(), par, beginner, lastOfWorld.Contains(name)));
            Console.Error.WriteLine($"{name}: {facts[^1].Stages} stages, par {par}, the beginner wins {beginner:P0}");
        }
        return facts;
    }

    /// <summary>
    /// The model player: plays the list in order (then its loop), three levels a day, the daily
    /// every day but every seventh; taps a level in par x (1 + slack), the slack drawn between 0
    /// and 0.9 at first and between 0 and 0.5 from level 20 on; buys a hint on a level the kit's
    /// beginner wins less than half of, the extra slot on one it wins less than 25 % of, a send-back
    /// (used on that level) on one it wins less than 35 % of without the slot, and the themes in
    /// the order a player who likes them would (the gem ones and the coin ones each in their
    /// order), a gem theme as soon as the gems reach, a coin theme when the price leaves 60 coins
    /// over; once the gem themes are all bought, the boosters are paid in gems while they last.
    /// </summary>
    private static List<Step> Simulate(IReadOnlyList<LevelFacts> facts, int levels, int seed)
    {
        var random = new Random(seed);
        string[] wishes = ["sky.plum", "dock.walnut", "sky.sea", BoltHeads.SquareId, "dock.brass", BoltHeads.RoundId, "sky.forest", "dock.mint", BoltHeads.FlangedId];
        var owned = new HashSet<string>();
        var threeStarred = new HashSet<string>();
        int coins = 0, gems = 0, streak = 0, lastDaily = -1;
        var steps = new List<Step>();
        for (int i = 1; i <= levels; i++)
        {
            bool firstPass = i <= facts.Count;
            var level = facts[firstPass ? i - 1 : LoopStart - 1 + (i - facts.Count - 1) % (facts.Count - LoopStart + 1)];
            int earned = 0, spent = 0, gemsEarned = 0, gemsSpent = 0;
            var bought = new List<string>();

            bool hint = level.BeginnerWin < 0.5, slot = level.BeginnerWin < 0.25, sendBack = !slot && level.BeginnerWin < 0.35;
            int slotCoins = ShopCatalogue.Find(ShopCatalogue.ExtraSlotId)!.Coins, slotGems = ShopCatalogue.Find(ShopCatalogue.ExtraSlotForGemsId)!.Gems;
            int sendBackCoins = ShopCatalogue.Find(ShopCatalogue.SendBackId)!.Coins, sendBackGems = ShopCatalogue.Find(ShopCatalogue.SendBackForGemsId)!.Gems;
            // Gems go to the gem themes first; once those are all bought, the boosters are paid in gems.
            bool themesDone = wishes.Where(w => ShopCatalogue.Find(w)!.Gems > 0).All(owned.Contains);
            if (slot && themesDone && gems >= slotGems) { gems -= slotGems; gemsSpent += slotGems; bought.Add("extra slot"); }
            else if (slot && coins >= slotCoins) { coins -= slotCoins; spent += slotCoins; bought.Add("extra slot"); }
            if (sendBack && themesDone && gems >= sendBackGems) { gems -= sendBackGems; gemsSpent += sendBackGems; bought.Add("send-back"); }
            else if (sendBack && coins >= sendBackCoins) { coins -= sendBackCoins; spent += sendBackCoins; bought.Add("send-back"); }
            if (hint && coins >= HintCost) { coins -= HintCost; spent += HintCost; bought.Add("hint"); }

            double slack = random.NextDouble() * (i < 20 ? 0.9 : 0.5);
            int taps = (int)Math.Round(level.Par * (1 + slack));
            int stars = StarThresholds.FromPar(level.Par).StarsFor(taps);
            int reward = BaseReward + RewardPerStage * level.Stages;
            coins += reward; earned += reward;
            if (stars == 3 && threeStarred.Add(level.Name)) { gems += ShopCatalogue.GemsForThreeStars; gemsEarned += ShopCatalogue.GemsForThreeStars; }
            if (firstPass && level.EndsAWorld) { gems += ShopCatalogue.GemsForAWorld; gemsEarned += ShopCatalogue.GemsForAWorld; }

            int day = (i - 1) / LevelsPerDay;
            if (i % LevelsPerDay == 0 && day % 7 != 6 && day != lastDaily)
            {
                streak = DailyRecord.StreakAfter(lastDaily < 0 ? null : DateOnly.FromDayNumber(lastDaily), streak, DateOnly.FromDayNumber(day));
                lastDaily = day;
                coins += DailyRecord.CoinsFor(streak); earned += DailyRecord.CoinsFor(streak);
                gems += DailyRecord.GemsFor(streak); gemsEarned += DailyRecord.GemsFor(streak);
            }

            // Each currency's wishes are bought in their order: a coin theme out of reach holds
            // back the coin themes after it, not the gem ones.
            foreach (bool inGems in new[] { true, false })
                foreach (string id in wishes.Where(w => !owned.Contains(w) && ShopCatalogue.Find(w)!.Gems > 0 == inGems).ToList())
                {
                    var item = ShopCatalogue.Find(id)!;
                    bool affordable = inGems ? gems >= item.Gems : coins - item.Coins >= 60;
                    if (!affordable) break;
                    owned.Add(id);
                    if (inGems) { gems -= item.Gems; gemsSpent += item.Gems; } else { coins -= item.Coins; spent += item.Coins; }
                    bought.Add(item.Name);
                }
            steps.Add(new Step(i, level.Name, stars, earned, spent, gemsEarned, gemsSpent, coins, gems, string.Join(", ", bought)));
        }
        return steps;
    }

    private static void Draw(List<Step> steps, string png)
    {
        var plot = new Plot();
        double[] xs = steps.Select(s => (double)s.Level).ToArray();
        double Sum(Func<Step, int> f, int upTo) => steps.Take(upTo).Sum(f);
        var held = plot.Add.Scatter(xs, steps.Select(s => (double)s.Coins).ToArray());
        held.LegendText = "coins held";
        held.LineWidth = 3;
        held.MarkerSize = 0;
        var earned = plot.Add.Scatter(xs, steps.Select((s, k) => Sum(t => t.CoinsEarned, k + 1)).ToArray());
        earned.LegendText = "coins earned so far";
        earned.LinePattern = LinePattern.Dashed;
        earned.MarkerSize = 0;
        var spent = plot.Add.Scatter(xs, steps.Select((s, k) => Sum(t => t.CoinsSpent, k + 1)).ToArray());
        spent.LegendText = "coins spent so far";
        spent.LinePattern = LinePattern.Dotted;
        spent.MarkerSize = 0;
        var gems = plot.Add.Scatter(xs, steps.Select(s => (double)s.Gems).ToArray());
        gems.LegendText = "gems held (right axis)";
        gems.Axes.YAxis = plot.Axes.Right;
        gems.LineWidth = 2;
        gems.MarkerSize = 5;
        var gemsEarned = plot.Add.Scatter(xs, steps.Select((s, k) => Sum(t => t.GemsEarned, k + 1)).ToArray());
        gemsEarned.LegendText = "gems earned so far (right axis)";
        gemsEarned.Axes.YAxis = plot.Axes.Right;
        gemsEarned.LinePattern = LinePattern.Dashed;
        gemsEarned.MarkerSize = 0;
        plot.Title($"The wallet over the first {steps.Count} levels (model player)");
        plot.XLabel("level played");
        plot.YLabel("coins");
        plot.Axes.Right.Label.Text = "gems";
        plot.ShowLegend(Alignment.UpperLeft);
        plot.SavePng(png, 960, 540);
    }

    private static string Table(List<Step> steps)
    {
        var text = new StringBuilder();
        text.AppendLine("| after level | coins earned | coins spent | coins held | gems earned | gems spent | gems held | bought |");
        text.AppendLine("|---|---|---|---|---|---|---|---|");
        foreach (int at in new[] { 5, 10, 20, 30, 40, 50, 60 }.Where(a => a <= steps.Count))
        {
            var upTo = steps.Take(at).ToList();
            text.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"| {at} | {upTo.Sum(s => s.CoinsEarned)} | {upTo.Sum(s => s.CoinsSpent)} | {upTo[^1].Coins} | {upTo.Sum(s => s.GemsEarned)} | {upTo.Sum(s => s.GemsSpent)} | {upTo[^1].Gems} | {string.Join("; ", upTo.Skip(Math.Max(0, at - (at <= 10 ? 5 : 10))).Select(s => s.Bought).Where(b => b.Length > 0).SelectMany(b => b.Split(", ")).Where(b => b != "hint" && b != "extra slot" && b != "send-back").DefaultIfEmpty("-"))} |"));
        }
        int hints = steps.Sum(s => s.Bought.Split(", ").Count(b => b == "hint"));
        int slots = steps.Sum(s => s.Bought.Split(", ").Count(b => b == "extra slot"));
        int sendBacks = steps.Sum(s => s.Bought.Split(", ").Count(b => b == "send-back"));
        text.AppendLine();
        text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"Over {steps.Count} levels: {hints} hints, {slots} extra slots and {sendBacks} send-backs bought; stars {steps.Count(s => s.Stars == 3)} x3, {steps.Count(s => s.Stars == 2)} x2, {steps.Count(s => s.Stars == 1)} x1."));
        return text.ToString();
    }
}
