using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using _GameData.Scripts.Helpers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Storage;
using Boltworks.LevelKit.Levels;
using Boltworks.Solving.Levels;
using Boltworks.Solving;
using Xunit.Abstractions;

namespace Boltworks.LevelKit.Tests.Reliability;

/// <summary>
/// Seeded mutations of the shipped level files, each read by the level kit (load, board, solver)
/// and built by the game in its main scene. Nothing may crash, hang or run over a memory cap;
/// every failure is a reported one (a message, never a stack trace); the kit and the game agree
/// on which files make a level; and a mutated level the kit calls winnable is won by the game
/// with the kit's line. FUZZ_MUTATIONS and FUZZ_SEED set the count and the seed
/// (tests/reliability/fuzz.sh runs the full count).
/// </summary>
public sealed class LevelFuzzTests : IDisposable
{
    private const long MemoryCapBytes = 1L << 30;
    private static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(60);
    private static readonly SolverOptions Budget = new() { NodeBudget = 300_000 };

    private readonly string _content = Directory.CreateTempSubdirectory("boltworks-fuzz-").FullName;
    private readonly ITestOutputHelper _log;

    public LevelFuzzTests(ITestOutputHelper log)
    {
        _log = log;
        TempFolder.CopyTree(MainScenePlay.Content.Root, _content);
    }

    public void Dispose() => Directory.Delete(_content, recursive: true);

    private static int EnvInt(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), out int value) ? value : fallback;

    private enum Verdict { Broken, NoBoard, Untappable, Unwinnable, Undecided, Winnable }

    [Fact]
    public async Task Mutated_levels_are_refused_with_a_message_or_played_alike_by_the_kit_and_the_game()
    {
        int mutations = EnvInt("FUZZ_MUTATIONS", 200);
        int seed = EnvInt("FUZZ_SEED", 11);
        // Winnable mutants are played through in the game: all of them in the long run, some in the suite.
        int playLimit = EnvInt("FUZZ_PLAYS", 8);
        var content = new ContentFolder(_content);
        var clock = Stopwatch.StartNew();
        var solving = new Stopwatch();
        var names = Directory.GetFiles(Path.Combine(_content, "Levels"), "*.json").Select(Path.GetFileNameWithoutExtension).Order().ToList();
        var originals = names.ToDictionary(n => n!, n => File.ReadAllText(Path.Combine(_content, "Levels", n + ".json")));
        var verdicts = new Dictionary<Verdict, int>();
        var failures = new List<string>();
        int played = 0, refusedOnSight = 0;
        long peakManaged = 0;
        var untappableWhy = new List<string>();
        // The game's camera for the kit's view of each board: the main scene, loaded once.
        using var kitScene = new World();

        for (int i = 0; i < mutations; i++)
        {
            var random = new Random(seed * 1_000_003 + i);
            string name = names[random.Next(names.Count)]!;
            var (mutated, how) = Mutate(originals[name], random);
            string file = Path.Combine(_content, "Levels", name + ".json");
            File.WriteAllBytes(file, WithBadBytes(mutated));
            string at = $"mutation {i} ({name}: {how})";
            try
            {
                var work = Task.Run(() => CheckOne(content, kitScene, name, at, playLimit > played, solving));
                Assert.True(await Task.WhenAny(work, Task.Delay(HangLimit)) == work, $"{at}: no answer within {HangLimit.TotalSeconds} s");
                try
                {
                    var (verdict, didPlay, untappable) = await work;
                    if (untappable is not null) untappableWhy.Add(untappable);
                    verdicts[verdict] = verdicts.GetValueOrDefault(verdict) + 1;
                    if (didPlay) played++;
                    // A pose past the scene's bound or bytes that are not UTF-8 make no level, for either.
                    if (how.StartsWith(PoseTag, StringComparison.Ordinal) || how.Contains(BytesTag, StringComparison.Ordinal))
                    {
                        refusedOnSight++;
                        if (verdict != Verdict.Broken) failures.Add($"{at}: the kit and the game took it as a level ({verdict})");
                    }
                }
                catch (Exception e)
                {
                    // Counted, and the run goes on, so a long run gives every finding at once.
                    failures.Add($"{at}: {e.Message}");
                }
            }
            finally
            {
                File.WriteAllText(file, originals[name]);
            }
            long managed = GC.GetTotalMemory(forceFullCollection: false);
            peakManaged = Math.Max(peakManaged, managed);
            Assert.True(managed < MemoryCapBytes, $"{at}: {managed / (1 << 20)} MiB of managed memory");
        }

        // The broken mutants are meant to be reported: every message was checked above.
        if (Boltworks.Testing.TestLog.Seen.Any(e => e.Level == LogLevel.Error)) Boltworks.Testing.TestLog.ExpectError("");
        if (Boltworks.Testing.TestLog.Seen.Any(e => e.Level == LogLevel.Warning)) Boltworks.Testing.TestLog.ExpectWarning("");
        _log.WriteLine($"fuzz: {mutations} mutations (seed {seed}): " +
                       string.Join(", ", verdicts.OrderBy(v => v.Key).Select(v => $"{v.Key.ToString().ToLowerInvariant()} {v.Value}")) +
                       $"; {played} winnable ones won in the game; {refusedOnSight} huge poses or bytes not UTF-8, all refused; peak managed memory {peakManaged / (1 << 20)} MiB; " +
                       $"{clock.Elapsed.TotalSeconds:0} s ({solving.Elapsed.TotalSeconds:0} s solving); {failures.Count} finding(s)");
        foreach (var failure in failures) _log.WriteLine("fuzz finding: " + failure.Split('\n')[0]);
        foreach (var why in untappableWhy) _log.WriteLine("fuzz untappable: " + why);
        Assert.True(failures.Count == 0, $"{failures.Count} of {mutations} mutations failed:\n" + string.Join("\n", failures.Take(10)));
        Assert.True(verdicts.GetValueOrDefault(Verdict.Broken) > 0 && verdicts.GetValueOrDefault(Verdict.Winnable) > 0,
            "the mutations should both break levels and leave some winnable");
    }

    /// <returns>The verdict, whether the game played the kit's line, and why the kit found the board unplayable as seen.</returns>
    private static (Verdict, bool Played, string? Untappable) CheckOne(ContentFolder content, World kitScene, string name, string at, bool play, Stopwatch solving)
    {
        string resourcePath = "Levels/" + name;

        // The kit.
        Verdict verdict;
        string? untappable = null;
        SolvedLevel? solved = null;
        IReadOnlyList<string> kitErrors;
        string? noBoard = null;
        bool hasBoard = false;
        using (var loaded = LoadedLevel.Load(content, resourcePath, out kitErrors))
        {
            hasBoard = loaded?.Find<InventoryManager>() is not null;
            if (loaded is null) verdict = Verdict.Broken;
            else if (BoardExtractor.Extract(loaded, out noBoard) is not { } board)
            {
                verdict = Verdict.NoBoard;
                noBoard = noBoard![(loaded.File.Length + 2)..]; // the reason, without the file it names
            }
            else if ((untappable = Untappable(content, kitScene, loaded, board)) is not null) verdict = Verdict.Untappable;
            else
            {
                solving.Start();
                var result = Solver.Solve(board.Board, Budget);
                solving.Stop();
                verdict = result.Status switch
                {
                    SolveStatus.Solved => Verdict.Winnable,
                    SolveStatus.Unsolvable => Verdict.Unwinnable,
                    _ => Verdict.Undecided,
                };
                if (verdict == Verdict.Winnable)
                    solved = new SolvedLevel(resourcePath, result.Line,
                        board.ColumnBolts.Select(c => new System.Numerics.Vector2(c[0].Node.Position.X, c[0].Node.Position.Y)).ToList());
            }
        }
        foreach (var e in kitErrors) AssertReported(at, "kit", e, name);

        // The game: the main scene with this level as the current one.
        using var game = OpenAt(content, name);
        game.StepFrames(3, MainScenePlay.Frame);
        var levels = game.FindObjectOfType<LevelManager>()!;
        bool built = levels.CurrentLevel is not null;
        foreach (var entry in game.Logger.Entries.Where(e => e.Level != LogLevel.Info)) AssertReported(at, "game", entry.Message, name);
        // One board reading: what the kit cannot read as a board (a level that has one) the game
        // refuses to build, for the same reason; what the kit reads, the game builds. (A level
        // with no inventory at all is built by the game as a scene without a board.)
        bool refusedByKit = verdict == Verdict.Broken || (verdict == Verdict.NoBoard && hasBoard);
        Assert.True(built != refusedByKit,
            $"{at}: the kit says {verdict} {noBoard} but the game {(built ? "built it" : "built nothing")}\nkit: {string.Join("\n", kitErrors)}\ngame: {string.Join("\n", game.Logger.Errors.Select(e => e.Message))}");
        if (!built) Assert.NotEmpty(game.Logger.Errors); // refused, and said so
        if (noBoard is not null && hasBoard)
            Assert.True(game.Logger.Errors.Any(e => e.Message.Contains(noBoard, StringComparison.Ordinal)),
                $"{at}: the kit refuses the board ({noBoard}) but the game says otherwise: {string.Join("\n", game.Logger.Errors.Select(e => e.Message))}");

        if (solved is null || !play) return (verdict, false, untappable);
        MainScenePlay.Press(game, PlayButton.Start);
        game.StepFrames(3, MainScenePlay.Frame);
        MainScenePlay.PlayLine(game, solved.Line);
        Assert.True(game.StepUntil(() => MainScenePlay.Outcome(game) == PlayOutcome.Won, 60 * 30, MainScenePlay.Frame),
            $"{at}: the kit wins it in {solved.Line.Count} taps but the game shows no win");
        return (verdict, true, untappable);
    }

    /// <summary>A front bolt that another bolt (or part) covers on the screen: the game's tap picks the other.</summary>
    private static string? Untappable(ContentFolder content, World kitScene, LoadedLevel loaded, ExtractedBoard board)
    {
        var camera = LevelView.CameraFor(loaded, content, kitScene, out var problem);
        Assert.True(camera is not null, problem);
        return LevelView.UntappableColumn(board, loaded, camera!);
    }

    private static World OpenAt(ContentFolder content, string name)
    {
        // The shipped list names the levels in file order: Level01 is level 1.
        int number = int.Parse(name["Level".Length..], System.Globalization.CultureInfo.InvariantCulture);
        return MainScenePlay.OpenMainScene(content, () => Preferences.SetInt("level", number));
    }

    /// <summary>A reported failure is a message; an exception caught by the engine shows as a stack trace.</summary>
    private static void AssertReported(string at, string who, string message, string name)
    {
        Assert.False(message.Contains("\n   at ", StringComparison.Ordinal), $"{at}: the {who} hit an unreported failure:\n{message}");
    }

    // ---- mutations ----------------------------------------------------------------------------

    private static readonly JsonDocumentOptions ReadOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private static (string Text, string How) Mutate(string original, Random random)
    {
        int kind = random.Next(14);
        if (kind == 0) // cut short
        {
            int at = random.Next(original.Length);
            return (original[..at], $"cut at {at}");
        }
        if (kind == 1) // one character changed
        {
            var chars = original.ToCharArray();
            int at = random.Next(chars.Length);
            const string Replacements = "{}[],:\"0-9ex \\";
            chars[at] = Replacements[random.Next(Replacements.Length)];
            return (new string(chars), $"character {at} changed");
        }

        var root = JsonNode.Parse(original, documentOptions: ReadOptions)!;
        if (kind is 10 or 11) return AddRule(root, random);
        if (kind == 12) return HugePose(root, random);
        if (kind == 13) return NotUtf8(root, random);
        var values = new List<(JsonNode? Parent, string? Key, int Index, JsonNode? Value)>();
        Collect(root, null, null, -1, values);
        var (parent, key, index, value) = values[random.Next(values.Count)];
        string where = value?.GetPath() ?? parent?.GetPath() + "." + key;
        string how;
        switch (kind)
        {
            case 2 or 3 or 4: // a number, a bolt number, a wanted number made odd
            {
                var numbers = values.Where(v => v.Value is JsonValue jv && jv.GetValueKind() == JsonValueKind.Number).ToList();
                var pick = numbers[random.Next(numbers.Count)];
                JsonNode replacement = random.Next(8) switch
                {
                    0 => JsonValue.Create(0),
                    1 => JsonValue.Create(-1),
                    2 => JsonValue.Create(int.MaxValue),
                    3 => JsonValue.Create(1e12),
                    4 => JsonValue.Create(2.5),
                    _ => JsonValue.Create(random.Next(1, 13)),
                };
                string path = pick.Value!.GetPath();
                Replace(pick.Parent!, pick.Key, pick.Index, replacement);
                return (root.ToJsonString(), $"{path} = {replacement.ToJsonString()}");
            }
            case 5: // a value of the wrong kind
            {
                JsonNode?[] wrong = [null, JsonValue.Create(true), new JsonArray(), new JsonObject(), JsonValue.Create("x"), JsonValue.Create("\ud800")];
                var replacement = wrong[random.Next(wrong.Length)];
                if (parent is null) return (root.ToJsonString(), "nothing");
                Replace(parent, key, index, replacement);
                how = $"{where} = {replacement?.ToJsonString() ?? "null"}";
                break;
            }
            case 6 or 7: // a member or an element removed
            {
                if (parent is JsonObject o && key is not null) o.Remove(key);
                else if (parent is JsonArray a && index >= 0) a.RemoveAt(index);
                how = $"{where} removed";
                break;
            }
            case 8: // an element doubled (a second manager, a second bolt in one spot)
            {
                var arrays = values.Where(v => v.Value is JsonArray { Count: > 0 }).ToList();
                var pick = (JsonArray)arrays[random.Next(arrays.Count)].Value!;
                int at = random.Next(pick.Count);
                pick.Insert(at, pick[at]?.DeepClone());
                how = $"{pick.GetPath()}[{at}] doubled";
                break;
            }
            default: // a string changed: a missing asset, a missing template, an unknown type
            {
                var strings = values.Where(v => v.Value is JsonValue jv && jv.GetValueKind() == JsonValueKind.String).ToList();
                var pick = strings[random.Next(strings.Count)];
                string text = pick.Value!.GetValue<string>();
                string path = pick.Value.GetPath();
                string replacement = random.Next(3) switch { 0 => text + "X", 1 => "", _ => text.ToUpperInvariant() };
                Replace(pick.Parent!, pick.Key, pick.Index, JsonValue.Create(replacement));
                how = $"{path} = \"{replacement}\"";
                break;
            }
        }
        return (root.ToJsonString(), how);
    }

    /// <summary>A number of an object's pose (a stage's or the resting one) set far beyond any scene.</summary>
    private static (string Text, string How) HugePose(JsonNode root, Random random)
    {
        var values = new List<(JsonNode? Parent, string? Key, int Index, JsonNode? Value)>();
        Collect(root, null, null, -1, values);
        var poses = values.Where(v => v.Value is JsonValue jv && jv.GetValueKind() == JsonValueKind.Number
            && System.Text.RegularExpressions.Regex.IsMatch(jv.GetPath(), @"(states\[\d+\]\.(position|rotation|scale)|default(Pos|Rot|Scale))")).ToList();
        if (poses.Count == 0) return (root.ToJsonString(), "nothing");
        var pick = poses[random.Next(poses.Count)];
        double[] huge = [2147483648, 1e7, -1e12, 1e32];
        var replacement = JsonValue.Create(huge[random.Next(huge.Length)]);
        string path = pick.Value!.GetPath();
        Replace(pick.Parent!, pick.Key, pick.Index, replacement);
        return (root.ToJsonString(), $"{PoseTag}{path} = {replacement.ToJsonString()}");
    }

    private const string PoseTag = "pose ", BytesTag = " holds bytes ";

    // Bytes no UTF-8 text holds (a stray pair, an overlong '/', past U+10FFFF, an encoded
    // surrogate), written in place of a marker, since a mutated file is built as text.
    private static readonly byte[][] BadBytes = [[0xFF, 0xFE], [0xC0, 0xAF], [0xF4, 0x90, 0x80, 0x80], [0xED, 0xA0, 0x80]];
    private const string BadBytesMarker = "@@not-utf8-";

    /// <summary>A text of the level given bytes that are not UTF-8.</summary>
    private static (string Text, string How) NotUtf8(JsonNode root, Random random)
    {
        var values = new List<(JsonNode? Parent, string? Key, int Index, JsonNode? Value)>();
        Collect(root, null, null, -1, values);
        var strings = values.Where(v => v.Value is JsonValue jv && jv.GetValueKind() == JsonValueKind.String).ToList();
        var pick = strings[random.Next(strings.Count)];
        int bad = random.Next(BadBytes.Length);
        string text = pick.Value!.GetValue<string>(), path = pick.Value.GetPath();
        int at = random.Next(text.Length + 1);
        Replace(pick.Parent!, pick.Key, pick.Index, JsonValue.Create(text[..at] + BadBytesMarker + bad + "@@" + text[at..]));
        return (root.ToJsonString(), $"{path}{BytesTag}{Convert.ToHexString(BadBytes[bad])}");
    }

    private static byte[] WithBadBytes(string text)
    {
        int at = text.IndexOf(BadBytesMarker, StringComparison.Ordinal);
        if (at < 0) return Encoding.UTF8.GetBytes(text);
        int end = text.IndexOf("@@", at + BadBytesMarker.Length, StringComparison.Ordinal);
        int bad = int.Parse(text[(at + BadBytesMarker.Length)..end], System.Globalization.CultureInfo.InvariantCulture);
        return [.. Encoding.UTF8.GetBytes(text[..at]), .. BadBytes[bad], .. Encoding.UTF8.GetBytes(text[(end + 2)..])];
    }

    /// <summary>
    /// A board rule laid on the level: a hidden, padlocked or frozen bolt, or closed dock slots,
    /// with values in and out of range (a padlock no place wants, ice too thick, a dock closed
    /// below three slots), so the kit and the game must agree on rules as on everything else.
    /// </summary>
    private static (string Text, string How) AddRule(JsonNode root, Random random)
    {
        var nodes = new List<JsonObject>();
        Walk(root);
        void Walk(JsonNode? node)
        {
            if (node is JsonObject o)
            {
                nodes.Add(o);
                foreach (var (_, v) in o.ToList()) Walk(v);
            }
            else if (node is JsonArray a)
                foreach (var v in a) Walk(v);
        }
        var bolts = nodes.Where(n => n["template"]?.GetValue<string>() == "Prefabs/Bolt" && n["overrides"] is JsonObject).ToList();
        var docks = nodes.Where(n => n["type"]?.GetValue<string>() == "DockManager").ToList();
        if (random.Next(5) == 0 && docks.Count > 0)
        {
            int closed = random.Next(0, 6);
            docks[0]["closedSlots"] = closed;
            return (root.ToJsonString(), $"the dock closes {closed} slots");
        }
        if (bolts.Count == 0) return (root.ToJsonString(), "no bolt to give a rule");
        var bolt = bolts[random.Next(bolts.Count)];
        var overrides = (JsonObject)bolt["overrides"]!;
        string name = bolt["name"]?.GetValue<string>() ?? "a bolt";
        switch (random.Next(3))
        {
            case 0:
                overrides["BoltController.hidden"] = true;
                return (root.ToJsonString(), $"{name} hidden");
            case 1:
                int padlock = random.Next(1, 7);
                overrides["BoltController.padlock"] = padlock;
                return (root.ToJsonString(), $"{name} padlocked on {padlock}");
            default:
                int ice = random.Next(1, 5);
                overrides["BoltController.ice"] = ice;
                return (root.ToJsonString(), $"{name} frozen under {ice}");
        }
    }

    private static void Collect(JsonNode? node, JsonNode? parent, string? key, int index, List<(JsonNode?, string?, int, JsonNode?)> into)
    {
        into.Add((parent, key, index, node));
        if (node is JsonObject o)
            foreach (var (k, v) in o.ToList()) Collect(v, o, k, -1, into);
        else if (node is JsonArray a)
            for (int i = 0; i < a.Count; i++) Collect(a[i], a, null, i, into);
    }

    private static void Replace(JsonNode parent, string? key, int index, JsonNode? value)
    {
        if (parent is JsonObject o && key is not null) o[key] = value;
        else if (parent is JsonArray a && index >= 0) a[index] = value;
    }
}
