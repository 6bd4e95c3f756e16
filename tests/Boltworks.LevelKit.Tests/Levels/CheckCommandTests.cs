/*
 * Tests the check command, and solve where both must refuse a level, on small levels written to a
 * temporary content folder. Run calls the program in-process and returns its exit code with its
 * output; one test goes below the command line and looks at the extracted board directly. Exit
 * code 0 means success, 1 a level that failed or could not be loaded, and 2 a command line that
 * was not understood. Several tests start from a level known to be winnable and change one thing,
 * so that a failure can only come from that change.
 */
using Boltworks.LevelKit.Levels;
using Boltworks.Solving.Levels;

namespace Boltworks.LevelKit.Tests.Levels;

public class CheckCommandTests : IDisposable
{
    private readonly LevelFiles _files = new();

    public void Dispose() => _files.Dispose();

    /// <summary>
    /// Puts the test's content folder in front of the arguments and joins both streams, normal
    /// output first, so the text does not show the order in which the two were written.
    /// </summary>
    private (int Exit, string Output) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int exit = Program.Run(["--content", _files.Root, .. args], output, errors);
        return (exit, output + errors.ToString());
    }

    /// <summary>
    /// The bolts are listed out of order on purpose: columns must come out sorted by x, and the
    /// bolts within a column by z.
    /// </summary>
    [Fact]
    public void Board_is_read_as_columns_along_z_with_dock_slots_and_places_in_stage_order()
    {
        _files.WriteLevel("Board", [
            new(2, 1, 4), new(0, 0, 1), new(2, 0, 3), new(0, 1, 2),
            new(0, 15, 5),              // more than 10 behind its column: a column of its own
            new(4, 0, 6, Active: false) // inactive: no part of the board
        ], [[3, 1], [2]], slots: 5);
        using var level = LoadedLevel.Load(new ContentFolder(_files.Root), "Levels/Board", out var errors);
        Assert.Empty(errors);
        var board = BoardExtractor.Extract(level!, out var problem)!;
        Assert.Null(problem);

        // Bolt 5 stands at z 15, which is 14 behind its neighbour at z 1 and past the limit of 10,
        // so x 0 gives two columns. The inactive 6 appears in none.
        Assert.Equal([[1, 2], [5], [3, 4]], board.Board.Columns.Select(c => c.ToArray()));
        Assert.Equal(5, board.Board.DockSlots);
        // The stages [[3, 1], [2]] are flattened into one list of places, and a second list of the
        // same length gives the stage index of each.
        Assert.Equal([3, 1, 2], board.Board.Places);
        Assert.Equal([0, 0, 1], board.Board.PlaceStages);
    }

    /// <summary>
    /// In Good the three 1s can be tapped without touching the 9, which gives the wanted 2 in three
    /// taps. In Jam the third 1 lies behind the 9, so 1, 1 and 9 fill the three slots before it can
    /// be reached.
    /// </summary>
    [Fact]
    public void Winnable_level_passes_with_its_line_and_unwinnable_one_fails()
    {
        // one column 1, 1, 9 and a lone 1; three slots; the object wants a 2
        _files.WriteLevel("Good", [new(0, 0, 1), new(0, 1, 1), new(0, 2, 9), new(2, 0, 1)], [[2]], slots: 3);
        _files.WriteLevel("Jam", [new(0, 0, 1), new(0, 1, 1), new(0, 2, 9), new(0, 3, 1)], [[2]], slots: 3);

        var good = Run("check", "Good");
        Assert.Equal(0, good.Exit);
        Assert.Contains("winnable in 3 taps", good.Output);
        Assert.Contains("line: ", good.Output);

        // One failed level is enough to make the whole run exit with 1, but the good one is still
        // counted in the total.
        var all = Run("check", "--all");
        Assert.Equal(1, all.Exit);
        Assert.Contains("Levels/Jam", all.Output);
        Assert.Contains("UNWINNABLE", all.Output);
        Assert.Contains("1 of 2 levels failed", all.Output);
    }

    [Theory]
    [InlineData("""{ "name": "Slot", "children": [ { "template": "Levels/Other" } ] }""", "the node 'Other' holds a whole level")]
    [InlineData("""{ "name": "Dock 2", "components": [ { "type": "DockManager" } ] }""", "the level has 2 DockManagers")]
    public void A_level_the_game_refuses_to_build_is_broken_for_check_and_solve(string child, string problem)
    {
        // Other is there for the first case, whose child uses it as a template. Without the extra
        // child Nest would be winnable, so only the child can be the cause of the refusal.
        _files.WriteLevel("Other", [new(0, 0, 1), new(0, 1, 1), new(2, 0, 1)], [[2]], slots: 3);
        _files.WriteLevel("Nest", [new(0, 0, 1), new(0, 1, 1), new(2, 0, 1)], [[2]], slots: 3, extraChild: child);
        TestLog.ExpectError(problem, count: 2); // once by check, once by solve

        foreach (var command in new[] { new[] { "check", "Nest" }, new[] { "solve", "Nest", "--replay-file", Path.Combine(_files.Root, "line.txt") } })
        {
            var run = Run(command);
            Assert.NotEqual(0, run.Exit);
            Assert.Contains(problem, run.Output);
            // A refused level must not get a verdict as well, neither from check nor from solve.
            Assert.DoesNotContain("winnable", run.Output);
        }
    }

    /// <summary>A stage's pose far beyond any scene, and bytes no UTF-8 text holds, in an otherwise winnable level.</summary>
    [Theory]
    [InlineData("\"scale\": 2147483648, ", "states[0].scale", "is out of range")]
    [InlineData("\"scale\": 1e7, ", "states[0].scale", "is out of range")]
    [InlineData("\"position\": [0, -1e12, 0], ", "states[0].position", "is out of range")]
    [InlineData("\"rotation\": [0, 1e32, 0], ", "states[0].rotation", "is out of range")]
    [InlineData("\"rotation\": [1e32, 0, 0, 1], ", "states[0].rotation", "is out of range")]
    [InlineData("BYTES", "inventoryRaw", "holds bytes that are not UTF-8 (ED A0 80)")]
    public void A_stage_pose_past_the_scene_bound_or_a_text_that_is_not_utf8_is_a_content_error_with_its_place(string insert, string path, string problem)
    {
        string file = _files.WriteLevel("Pose", [new(0, 0, 1), new(0, 1, 1), new(2, 0, 1)], [[2]], slots: 3, inventory: "111");
        var text = File.ReadAllText(file);
        // UTF8.GetBytes cannot produce invalid bytes, so the control character with byte value 1
        // holds the place in the string and is swapped for the three bad bytes after encoding.
        var bytes = insert == "BYTES"
            ? System.Text.Encoding.UTF8.GetBytes(text.Replace("\"inventoryRaw\": \"111\"", "\"inventoryRaw\": \"1\u0001\""))
                .SelectMany(b => b == 1 ? new byte[] { 0xED, 0xA0, 0x80 } : [b]).ToArray()
            : System.Text.Encoding.UTF8.GetBytes(text.Replace("{ \"stateTargetPlaces\"", "{ " + insert + "\"stateTargetPlaces\""));
        File.WriteAllBytes(file, bytes);
        // The expected line is one more than the number of line breaks before the changed field.
        // It can be counted in the unchanged text because the insertion adds no line break.
        int line = text[..text.IndexOf(insert == "BYTES" ? "inventoryRaw" : "stateTargetPlaces", StringComparison.Ordinal)].Count(c => c == '\n') + 1;
        TestLog.ExpectError(problem, count: 2);

        foreach (var command in new[] { new[] { "check", "Pose" }, new[] { "solve", "Pose", "--replay-file", Path.Combine(_files.Root, "line.txt") } })
        {
            var run = Run(command);
            Assert.NotEqual(0, run.Exit);
            Assert.Contains($"Pose.json (line {line}): root.children[0].components[0].{path}", run.Output);
            Assert.Contains(problem, run.Output);
            Assert.DoesNotContain("winnable", run.Output);
        }
    }

    /// <summary>
    /// Stolen.json is a copy of a good level, so it would show up in the output if the walk
    /// followed a link to it. Creating links on Windows needs a special right or developer mode,
    /// without which the test stops here.
    /// </summary>
    [Fact]
    public void Check_all_walks_links_inside_the_content_folder_once_and_none_out_of_it()
    {
        _files.WriteLevel("Good", [new(0, 0, 1), new(0, 1, 1), new(2, 0, 1)], [[2]], slots: 3);
        string levels = Path.Combine(_files.Root, "Levels");
        using var temp = new TempFolder("levelkit-outside-");
        string outside = temp.Path;
        Directory.CreateDirectory(outside);
        File.Copy(_files.FileOf("Good"), Path.Combine(outside, "Stolen.json"));
        Directory.CreateSymbolicLink(Path.Combine(levels, "Loop"), levels);       // round in a loop
        Directory.CreateSymbolicLink(Path.Combine(levels, "Away"), outside);      // out of content/
        File.CreateSymbolicLink(Path.Combine(levels, "Linked.json"), Path.Combine(outside, "Stolen.json"));

        var all = Run("check", "--all");

        // Links that lead outside are passed over by --all and do not count as failures.
        Assert.Equal(0, all.Exit);
        Assert.Contains("Levels/Good:", all.Output);
        Assert.DoesNotContain("Stolen", all.Output);
        Assert.DoesNotContain("Linked", all.Output);
        Assert.DoesNotContain("Loop", all.Output);

        // Naming such a link on the command line is different: it is an error and the command
        // exits with 1.
        var one = Run("check", "Linked");
        TestLog.ExpectError("Linked.json: the file is a link that leads out of the content folder", count: 1);
        Assert.Equal(1, one.Exit);
        Assert.Contains("leads out of the content folder", one.Output);
    }

    /// <summary>
    /// The first three files are turned down while loading, and that is logged. The last two load,
    /// but lack something the board needs; the final one has the other managers, so the missing
    /// TargetZoneManager is what gets reported.
    /// </summary>
    [Theory]
    [InlineData("{ \"root\": { \"components\": [ { \"type\": \"LevelController\", \"nonsense\": 1 } ] } }", "nonsense", true)]
    [InlineData("{ \"root\": { \"name\": ", "Broken.json", true)]
    [InlineData("{ \"root\": { \"name\": \"NoLevel\" } }", "LevelController", true)]
    [InlineData("{ \"root\": { \"components\": [ { \"type\": \"LevelController\" } ] } }", "no InventoryManager", false)]
    [InlineData("{ \"root\": { \"components\": [ { \"type\": \"LevelController\" } ], \"children\": [ { \"components\": [ { \"type\": \"InventoryManager\" } ] }, { \"components\": [ { \"type\": \"DockManager\" } ] }, { \"components\": [ { \"type\": \"ObjectData\" } ] } ] } }", "no TargetZoneManager", false)]
    public void Broken_files_fail_with_a_message_that_names_the_problem(string json, string expected, bool loaderLogsIt)
    {
        if (loaderLogsIt) TestLog.ExpectError(expected, count: 1);
        _files.Write("Broken", json);
        // The level is given with its folder here and without it in other tests; both forms are
        // accepted.
        var (exit, output) = Run("check", "Levels/Broken");
        Assert.Equal(1, exit);
        Assert.Contains("BROKEN", output);
        Assert.Contains(expected, output);
    }

    [Fact]
    public void Several_levels_close_with_a_table_of_figures_and_json_gives_one_document_with_them()
    {
        _files.WriteLevel("Good", [new(0, 0, 1), new(0, 1, 1), new(2, 0, 1)], [[2]], slots: 3);
        _files.WriteLevel("Jam", [new(0, 0, 1), new(0, 1, 1), new(0, 2, 9), new(0, 3, 1)], [[2]], slots: 3);

        var text = Run("check", "--all", "--games", "50");
        Assert.Contains("difficulty ", text.Output);
        // Good holds three bolts, all 1s, for three slots, so every order of taps wins and the
        // random games reach 100 %.
        Assert.Matches(@"\n\s+Good\s+3\s+2\s+1\s+3\s+100 %", text.Output);
        Assert.Matches(@"\n\s+Jam\s+UNWINNABLE", text.Output);

        var json = Run("check", "--all", "--json", "--games", "50");
        Assert.Equal(1, json.Exit);
        // Output and errors are parsed together, so a stray line on either stream would make this
        // throw.
        using var doc = System.Text.Json.JsonDocument.Parse(json.Output);
        var levels = doc.RootElement.GetProperty("levels").EnumerateArray().ToList();
        var good = levels.Single(l => l.GetProperty("level").GetString() == "Levels/Good");
        Assert.Equal("winnable", good.GetProperty("status").GetString());
        Assert.Equal(3, good.GetProperty("fewestTaps").GetInt32());
        Assert.Equal(1.0, good.GetProperty("randomWinShare").GetDouble());
        Assert.True(good.GetProperty("positionsComplete").GetBoolean());
        var jam = levels.Single(l => l.GetProperty("level").GetString() == "Levels/Jam");
        Assert.Equal("unwinnable", jam.GetProperty("status").GetString());
        // An unwinnable level has no win share at all, as opposed to a share of 0.
        Assert.False(jam.TryGetProperty("randomWinShare", out _));
        Assert.Equal(1, doc.RootElement.GetProperty("failed").GetInt32());
        Assert.Equal("object", good.GetProperty("object").GetString());
        Assert.Empty(good.GetProperty("rules").EnumerateArray());
        // The field is left out because this test writes no Worlds.json.
        Assert.False(good.TryGetProperty("world", out _));
    }

    /// <summary>
    /// Worlds are numbered from 1 in file order, so a level listed in the second world gets 2. The
    /// file names levels without their folder.
    /// </summary>
    [Fact]
    public void A_level_in_the_worlds_file_gets_its_world_number()
    {
        _files.WriteLevel("Good", [new(0, 0, 1), new(0, 1, 1), new(2, 0, 1)], [[2]], slots: 3);
        File.WriteAllText(Path.Combine(_files.Root, "Worlds.json"),
            """{ "type": "WorldList", "fields": { "worlds": [ { "name": "Shed", "levels": ["Other"] }, { "name": "Yard", "levels": ["Good"] } ] } }""");

        var json = Run("check", "Good", "--json", "--games", "20");

        using var doc = System.Text.Json.JsonDocument.Parse(json.Output);
        Assert.Equal(2, doc.RootElement.GetProperty("levels")[0].GetProperty("world").GetInt32());
    }

    /// <summary>
    /// The level uses one rule, hidden. A world with an empty rule introduces nothing and brings
    /// the warning; a world that introduces hidden itself does not.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("hidden", false)]
    public void A_level_names_its_rules_and_is_warned_of_one_its_world_has_not_introduced(string worldRule, bool warned)
    {
        string file = _files.WriteLevel("Good", [new(0, 0, 1), new(0, 1, 1), new(2, 0, 1)], [[2]], slots: 3);
        // Only the bolt tied to label0 gets the flag. Replace changes nothing when the text is not
        // found, and the check of the rules below would then fail.
        File.WriteAllText(file, File.ReadAllText(file).Replace(
            "\"screwNumber\": 1, \"screwNumberTMP\": {\"ref\": \"label0\"}", "\"hidden\": true, \"screwNumber\": 1, \"screwNumberTMP\": {\"ref\": \"label0\"}"));
        File.WriteAllText(Path.Combine(_files.Root, "Worlds.json"),
            $$"""{ "type": "WorldList", "fields": { "worlds": [ { "name": "Shed", "rule": "{{worldRule}}", "levels": ["Good"] } ] } }""");

        var json = Run("check", "Good", "--json", "--games", "20");

        using var doc = System.Text.Json.JsonDocument.Parse(json.Output);
        var level = doc.RootElement.GetProperty("levels")[0];
        Assert.Equal(["hidden"], level.GetProperty("rules").EnumerateArray().Select(r => r.GetString()));
        var warnings = level.GetProperty("warnings").EnumerateArray().Select(w => w.GetString()).ToList();
        Assert.Equal(warned, warnings.Contains("uses the rule \"hidden\", which neither its world (1, \"Shed\") nor an earlier one introduces"));
        Assert.Contains("  rules: hidden", Run("check", "Good", "--games", "20").Output);
    }

    /// <summary>
    /// No level is written here, so solve without a replay file gives 2 and not 1: the arguments
    /// are judged before the level is looked up. A well-formed command for a level that does not
    /// exist gives 1.
    /// </summary>
    [Fact]
    public void Bad_command_lines_get_the_usage_and_exit_2()
    {
        var help = Run("--help");
        Assert.Equal(0, help.Exit);
        Assert.Contains("usage: levelkit", help.Output);
        Assert.Contains("--press-start", help.Output);
        Assert.Equal(2, Run("check").Exit);
        Assert.Equal(2, Run("solve", "Good").Exit);
        Assert.Equal(2, Run("frobnicate").Exit);
        Assert.Equal(2, Run("check", "--all", "--games", "0").Exit);
        Assert.Equal(1, Run("check", "Missing").Exit);
    }
}
