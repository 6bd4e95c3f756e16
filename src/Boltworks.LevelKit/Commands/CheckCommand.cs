using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Boltworks.Engine;
using Boltworks.LevelKit.Levels;
using Boltworks.Solving.Levels;
using Boltworks.Solving;
using Boltworks.Solving.Model;

namespace Boltworks.LevelKit.Commands;

/// <summary>What check found for one level: its board, whether and how it can be won, and its difficulty figures.</summary>
public sealed record LevelCheck
{
    /// <summary>1-based place in the main scene's level list; null for a level not in it.</summary>
    public int? ListPosition { get; init; }
    public required string Level { get; init; }
    /// <summary>1-based number of the world (Worlds.json) the level belongs to; null for a level in no world.</summary>
    public int? World { get; init; }
    /// <summary>The object the level builds, in words ("desk lamp"), from the name of its ObjectData node.</summary>
    public string? Object { get; init; }
    /// <summary>The names of the board rules the level uses; empty for a plain level.</summary>
    public IReadOnlyList<string> Rules { get; init; } = [];
    /// <summary>"winnable", "unwinnable", "undecided" or "broken".</summary>
    public required string Status { get; init; }
    public string? Problem { get; init; }
    public int Bolts { get; init; }
    public int Columns { get; init; }
    public int DockSlots { get; init; }
    public int Places { get; init; }
    public int Stages { get; init; }
    public IReadOnlyList<int>? Line { get; init; }
    public long SolverPositions { get; init; }
    public double SolverMilliseconds { get; init; }
    public int? FewestTaps { get; init; }
    /// <summary>False when the search for the shortest win ran out of budget: FewestTaps is then the shortest win found.</summary>
    public bool? FewestTapsExact { get; init; }
    /// <summary>The most taps a win may take for three stars, and for two (see docs/progress.md).</summary>
    public int? ThreeStarTaps { get; init; }
    public int? TwoStarTaps { get; init; }
    public double? RandomWinShare { get; init; }
    public double? GreedyWinShare { get; init; }
    public long? Positions { get; init; }
    public bool? PositionsComplete { get; init; }
    public double? WinnableShare { get; init; }
    public double? Rating { get; init; }
    /// <summary>Proven: true when a player who always taps the obvious bolt can still lose; null when unsettled.</summary>
    public bool? BeginnerCanLose { get; init; }
    public double? FiguresMilliseconds { get; init; }
    public IReadOnlyList<string> Warnings { get; init; } = [];
    /// <summary>The level's lesson (its guided opening taps), when it has one.</summary>
    public string? Lesson { get; init; }

    [JsonIgnore] public bool Passed => Status == "winnable";
}

/// <summary>
/// "check": reads each level's board, runs the solver and measures its difficulty. A level passes
/// when a winning line is found; an unwinnable level, one the solver could not settle within its
/// budget, and a broken file all fail the check. With several levels a table closes the output;
/// with --json the output is one JSON document instead.
/// </summary>
public static class CheckCommand
{
    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    public static int Run(ContentFolder content, IReadOnlyList<string> levels, SolverOptions options, TextWriter output,
        DifficultyOptions? difficulty = null, bool json = false)
    {
        difficulty ??= new DifficultyOptions();
        var list = content.MainSceneLevelList();
        var worlds = content.Worlds(out var worldsProblem);
        worldsProblem ??= list is null ? null : worlds?.Mismatch(list);
        // Reading levels makes worlds, one at a time, here; the figures are plain computation on
        // the boards, so each level's start as soon as it is read, side by side with the reading of
        // the next (one thread reads, the others measure). The figures are seeded per level, so
        // the order they finish in changes nothing.
        // The game's camera, from the main scene, loaded once: each level only moves it to frame itself.
        using var sceneWorld = new World();
        using var measuring = new SemaphoreSlim(Math.Max(1, Environment.ProcessorCount - 1));
        var pending = new List<Task<LevelCheck>>(levels.Count);
        foreach (var level in levels)
        {
            var (read, board) = CheckOne(content, level, options, list, sceneWorld);
            read = WithWorld(read, worlds);
            pending.Add(board is null ? Task.FromResult(read) : Task.Run(async () =>
            {
                await measuring.WaitAsync().ConfigureAwait(false);
                try { return WithFigures(read, board, difficulty); }
                finally { measuring.Release(); }
            }));
        }
        var checks = Task.WhenAll(pending).GetAwaiter().GetResult();
        // The rules each world may use follow from the levels read; only a whole list says it.
        if (worldsProblem is null && worlds is not null && list is not null && checks.Count(c => c.World is not null) == list.Count)
        {
            var rulesByLevel = checks.Where(c => c.Status != "broken").ToDictionary(c => c.Level["Levels/".Length..], c => c.Rules);
            worldsProblem = worlds.RuleMismatch(level => rulesByLevel.GetValueOrDefault(level));
        }
        if (!json)
            foreach (var check in checks) WriteText(check, output);
        int failed = checks.Count(c => !c.Passed) + (worldsProblem is null ? 0 : 1);
        if (json)
        {
            output.WriteLine(JsonSerializer.Serialize(new { levels = checks, worldsProblem, failed, games = difficulty.Games, seed = difficulty.Seed }, Json));
        }
        else if (levels.Count == 1 && worldsProblem is not null)
            output.WriteLine($"WORLDS: {worldsProblem}");
        else if (levels.Count > 1)
        {
            WriteTable(checks, output);
            if (worldsProblem is not null) output.WriteLine($"WORLDS: {worldsProblem}");
            output.WriteLine(failed == 0 ? $"all {levels.Count} levels can be won" : $"{failed} of {levels.Count} levels failed the check");
        }
        return failed == 0 ? 0 : 1;
    }

    /// <summary>The level read and solved; its board comes along when the figures are still to be measured.</summary>
    private static (LevelCheck Check, Board? Board) CheckOne(ContentFolder content, string level, SolverOptions options,
        IReadOnlyList<string>? list, World sceneWorld)
    {
        var path = content.ResourcePathOf(level, out var problem);
        if (path is null) return (new LevelCheck { Level = level, Status = "broken", Problem = problem }, null);
        int? position = list is null ? null : list.ToList().IndexOf(path["Levels/".Length..]) is >= 0 and var i ? i + 1 : null;
        using var loaded = LoadedLevel.Load(content, path, out var errors);
        if (loaded is null)
            return (new LevelCheck { ListPosition = position, Level = path, Status = "broken", Problem = string.Join("\n", errors) }, null);
        var extracted = BoardExtractor.Extract(loaded, out problem);
        if (extracted is null)
            return (new LevelCheck { ListPosition = position, Level = path, Status = "broken", Problem = problem }, null);

        // A column the player cannot tap where the kit would is no board the kit can judge.
        if (TappingProblem(loaded, extracted, content, sceneWorld) is { } untappable)
            return (new LevelCheck { ListPosition = position, Level = path, Status = "broken", Problem = $"{path}: {untappable}" }, null);

        var board = extracted.Board;
        var result = Solver.Solve(board, options);
        var check = new LevelCheck
        {
            ListPosition = position,
            Level = path,
            Status = result.Status switch
            {
                SolveStatus.Solved => "winnable",
                SolveStatus.Unsolvable => "unwinnable",
                _ => "undecided",
            },
            Bolts = board.BoltCount,
            Columns = board.ColumnCount,
            DockSlots = board.DockSlots,
            Places = board.Places.Count,
            Stages = board.PlaceStages.Distinct().Count(),
            Line = result.Status == SolveStatus.Solved ? result.Line : null,
            SolverPositions = result.Stats.Nodes,
            SolverMilliseconds = Math.Round(result.Stats.Elapsed.TotalMilliseconds, 1),
            Warnings = extracted.Warnings,
            Lesson = extracted.Lesson?.Describe(),
            Object = ObjectNameOf(loaded),
            Rules = extracted.RuleNames,
        };
        return (check, result.Status == SolveStatus.Solved ? board : null);
    }

    /// <summary>The level's world, and a warning for each rule it uses that neither its world nor an earlier one introduces.</summary>
    private static LevelCheck WithWorld(LevelCheck check, WorldList? worlds)
    {
        var world = WorldNumber(worlds, check.Level);
        check = check with { World = world };
        if (world is not { } w || worlds is null) return check;
        var introduced = worlds.worlds.Take(w).Select(x => x.rule).ToHashSet();
        var early = check.Rules.Where(r => !introduced.Contains(r)).ToList();
        if (early.Count == 0) return check;
        return check with
        {
            Warnings = check.Warnings.Concat(early.Select(r =>
                $"uses the rule \"{r}\", which neither its world ({w}, \"{worlds.worlds[w - 1].name}\") nor an earlier one introduces")).ToList(),
        };
    }

    private static int? WorldNumber(WorldList? worlds, string level) =>
        worlds?.WorldIndexOf(level.StartsWith("Levels/", StringComparison.Ordinal) ? level["Levels/".Length..] : level) is >= 0 and var w ? w + 1 : null;

    /// <summary>"DeskLamp" becomes "desk lamp": the object node's name split into lower-case words.</summary>
    internal static string? ObjectNameOf(LoadedLevel loaded)
    {
        var name = loaded.Find<ObjectData>()?.Node.Name;
        if (string.IsNullOrWhiteSpace(name)) return null;
        var words = new System.Text.StringBuilder();
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (char.IsUpper(c) && i > 0 && name[i - 1] != ' ' && !char.IsUpper(name[i - 1])) words.Append(' ');
            words.Append(c == '_' ? ' ' : char.ToLowerInvariant(c));
        }
        return words.ToString();
    }

    /// <summary>
    /// Why a tap on some column's front would not pick it in the game, or null. Content with no
    /// camera anywhere (a level folder without the game's scene) is not judged on it.
    /// </summary>
    private static string? TappingProblem(LoadedLevel loaded, ExtractedBoard extracted, ContentFolder content, World sceneWorld)
    {
        if (loaded.Find<Engine.Rendering.Camera>() is null && !File.Exists(Path.Combine(content.Root, LevelView.MainScene + ".json"))) return null;
        var camera = LevelView.CameraFor(loaded, content, sceneWorld, out var problem);
        return camera is null ? problem : LevelView.UntappableColumn(extracted, loaded, camera);
    }

    private static LevelCheck WithFigures(LevelCheck check, Board board, DifficultyOptions difficulty)
    {
        var figures = Difficulty.Measure(board, difficulty, check.Line?.Count);
        // The par the game rates with: the proven fewest taps, else the solver's line (StarRater).
        int? par = figures.FewestTapsExact ? figures.FewestTaps : check.Line?.Count;
        var stars = par is int p ? _GameData.Scripts.Helpers.StarThresholds.FromPar(p) : null;
        return check with
        {
            ThreeStarTaps = stars?.ThreeStarTaps,
            TwoStarTaps = stars?.TwoStarTaps,
            FewestTaps = figures.FewestTaps,
            FewestTapsExact = figures.FewestTapsExact,
            RandomWinShare = Math.Round(figures.RandomWinShare, 4),
            GreedyWinShare = Math.Round(figures.GreedyWinShare, 4),
            Positions = figures.Positions,
            PositionsComplete = figures.PositionsComplete,
            WinnableShare = Math.Round(figures.WinnableShare, 4),
            Rating = figures.Rating,
            BeginnerCanLose = figures.BeginnerCanLose,
            FiguresMilliseconds = Math.Round(figures.Elapsed.TotalMilliseconds, 1),
        };
    }

    private static void WriteText(LevelCheck c, TextWriter output)
    {
        if (c.Status == "broken")
        {
            output.WriteLine($"{c.Level}: BROKEN: {c.Problem}");
            return;
        }
        output.WriteLine($"{c.Level}: {c.Bolts} bolts in {c.Columns} columns, {c.DockSlots} dock slots, {c.Places} target places in {c.Stages} stages");
        if (c.Rules.Count > 0) output.WriteLine($"  rules: {string.Join(", ", c.Rules)}");
        foreach (var w in c.Warnings) output.WriteLine("  warning: " + w);
        if (c.Lesson is not null) output.WriteLine("  " + c.Lesson);
        string search = string.Create(CultureInfo.InvariantCulture, $"{c.SolverPositions:N0} positions searched, {c.SolverMilliseconds:0.#} ms");
        switch (c.Status)
        {
            case "winnable":
                output.WriteLine($"  winnable in {c.Line!.Count} taps ({search})");
                output.WriteLine($"  line: {string.Join(' ', c.Line)}");
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  difficulty {c.Rating:0.0}: fewest {FewestText(c)} taps; the random player wins {c.RandomWinShare:P1}, the beginner {c.GreedyWinShare:P1}; {PositionsText(c)} positions, {c.WinnableShare:P1} still winnable; {BeginnerText(c)} ({c.FiguresMilliseconds:0} ms)"));
                if (c.ThreeStarTaps is not null)
                    output.WriteLine($"  stars: 3 for a win in {c.ThreeStarTaps} taps or fewer, 2 in {c.TwoStarTaps} or fewer, 1 otherwise");
                break;
            case "unwinnable":
                output.WriteLine($"  UNWINNABLE: no order of taps wins ({search})");
                break;
            default:
                output.WriteLine($"  UNDECIDED: the search budget ran out ({search})");
                break;
        }
    }

    private static string BeginnerText(LevelCheck c) => c.BeginnerCanLose switch
    {
        false => "tapping the obvious bolt never loses",
        true => "tapping the obvious bolt can lose",
        _ => "whether tapping the obvious bolt can lose is unsettled",
    };

    private static string FewestText(LevelCheck c) =>
        c.FewestTaps is null ? "?" : (c.FewestTapsExact == false ? "<=" : "") + c.FewestTaps.Value.ToString(CultureInfo.InvariantCulture);

    private static string PositionsText(LevelCheck c) =>
        string.Create(CultureInfo.InvariantCulture, $"{(c.PositionsComplete == false ? "over " : "")}{c.Positions:N0}");

    private static void WriteTable(IReadOnlyList<LevelCheck> checks, TextWriter output)
    {
        output.WriteLine();
        output.WriteLine("  #  level                 bolts cols stages  fewest  random  beginner  positions  winnable  rating");
        foreach (var c in checks)
        {
            string name = c.Level.StartsWith("Levels/", StringComparison.Ordinal) ? c.Level["Levels/".Length..] : c.Level;
            if (!c.Passed)
            {
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{c.ListPosition,3}  {name,-20}  {c.Status.ToUpperInvariant()}"));
                continue;
            }
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{c.ListPosition,3}  {name,-20} {c.Bolts,5} {c.Columns,4} {c.Stages,6} {FewestText(c),7} {c.RandomWinShare,7:P0} {c.GreedyWinShare,9:P0} {PositionsText(c),10} {c.WinnableShare,9:P0} {c.Rating,7:0.0}"));
        }
        output.WriteLine();
    }
}
