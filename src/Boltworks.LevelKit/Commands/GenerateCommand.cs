/*
 * Turns a level template into a playable board: it reads the level, has the generator lay out
 * numbers for the chosen columns, puts them on the loaded bolts, then writes the resulting edits
 * to the level file. The column spots from the template, the generated columns and the bolt traits
 * are parallel lists, indexed by column and then by place in the column, and must stay in step.
 * The file is touched by a single write near the end, so every failure before it leaves the disk
 * as it was, even though the loaded bolts may already carry new numbers.
 */
using System.Globalization;
using System.Text.Json;
using _GameData.Scripts.Controllers;
using _GameData.Scripts.Managers;
using Boltworks.LevelKit.Levels;
using Boltworks.Solving.Levels;
using Boltworks.Solving.Model;
using Boltworks.Solving;

namespace Boltworks.LevelKit.Commands;

/// <summary>
/// "generate": lays out the numbers of a level's board for its object, searching for a board the
/// random player wins about as often as asked, proven winnable by the solver, and writes it into
/// the template as apply-inventory does (numbers, labels, colours and the inventory text, touched
/// in place). The template's bolts are the column spots: with --columns only the first C columns
/// play, the others' bolts are switched off ("active": false) and back on when asked for again.
/// </summary>
public static class GenerateCommand
{
    /// <summary>
    /// Returns 0 once the file is written and 1 on any failure, with the reason on errors. A null
    /// columns plays every column spot the template has.
    /// </summary>
    public static int Run(ContentFolder content, string level, int seed, double targetRandomWin, int? columns,
        TextWriter output, TextWriter errors, bool aimAtBeginner = false)
    {
        using var loaded = LoadedLevel.Open(content, level, errors);
        if (loaded is null) return 1;
        var path = loaded.ResourcePath;
        var inventory = loaded.Find<InventoryManager>();
        var objectData = inventory?.objectData;
        if (inventory is null || objectData is null) return Fail(errors, $"{loaded.File}: the level has no InventoryManager with an ObjectData");
        var extracted = BoardExtractor.Extract(loaded, out var problem);
        if (extracted is null) return Fail(errors, problem!);

        // Inactive bolts are included because an earlier run may have switched some off; without
        // them those columns would no longer count as spots and could not be brought back.
        var spots = BoardExtractor.ColumnsByPosition(inventory.Node.GetComponentsInChildren<BoltController>(includeInactive: true));
        int playing = columns ?? spots.Count;
        if (playing < 1 || playing > spots.Count)
            return Fail(errors, $"{loaded.File}: --columns {playing} asks for more columns than the template's {spots.Count} column spots; add bolts to the template first");
        var chosen = spots.Take(playing).ToList();

        var options = new GeneratorOptions { Seed = seed, TargetRandomWin = targetRandomWin, AimAtBeginner = aimAtBeginner };
        // Traits belong to the bolts, not to the numbers, so they are read in the order of the
        // chosen columns and passed unchanged to both the generator and the final board.
        var traits = chosen.Select(c => (IReadOnlyList<BoltTraits>)c.Select(BoardExtractor.TraitsOf).ToList()).ToList();
        var generated = BoardGenerator.Generate(chosen.Select(c => c.Count).ToList(), extracted.Board.DockSlots,
            extracted.Board.Places, extracted.Board.PlaceStages, options, traits: traits);
        if (generated.Columns is null)
            return Fail(errors, $"{loaded.File}: no winnable board was found for {chosen.Sum(c => c.Count)} bolts in {playing} columns (seed {seed}). Nothing was changed.");
        // A board was found here, but its win share misses the target by more than the band, so it
        // is rejected rather than written.
        if (!generated.InBand)
            return Fail(errors, string.Create(CultureInfo.InvariantCulture,
                $"{loaded.File}: the closest board found is won by the {(aimAtBeginner ? "beginner" : "random player")} {generated.RandomWinShare:P0} of the time, outside {targetRandomWin:P0} +/- {options.Band:P0} (seed {seed}, {generated.Candidates} boards tried); try another seed, target or column count. Nothing was changed."));

        // The numbers go on the bolts through the game's own code (label and colour follow).
        var placed = new List<BoltController>();
        for (int c = 0; c < chosen.Count; c++)
            for (int d = 0; d < chosen[c].Count; d++)
            {
                chosen[c][d].SetNumber(generated.Columns[c][d]);
                placed.Add(chosen[c][d]);
            }
        // With 6 spots and 4 playing, the bolts of the last two columns land here. They keep their
        // old numbers and stay out of the inventory text.
        var switchedOff = spots.Skip(playing).SelectMany(c => c).ToList();
        string inventoryText = InventoryText(generated.Columns);

        // The callback adds this command's own edits and returns null on success, or a sentence
        // saying which one could not be placed.
        var bytes = ApplyInventoryCommand.Write(loaded, placed, content, out var warnings, out problem, (edits, map, nodes) =>
        {
            // Only bolts whose own active flag differs from what is wanted get an edit.
            foreach (var bolt in placed.Where(b => !b.Node.ActiveSelf))
                if (!SetActive(edits, nodes, bolt, true)) return $"bolt '{bolt.Node.Name}' lies inside a nested template, where it cannot be switched on.";
            foreach (var bolt in switchedOff.Where(b => b.Node.ActiveSelf))
                if (!SetActive(edits, nodes, bolt, false)) return $"bolt '{bolt.Node.Name}' lies inside a nested template, where it cannot be switched off.";
            // Serializing yields a quoted JSON string, with the line breaks between rows escaped.
            return ApplyInventoryCommand.Set(edits, map, objectData, "inventoryRaw", JsonSerializer.Serialize(inventoryText))
                ? null : "the object's inventory text lies inside a nested template, where it cannot be written.";
        });
        if (bytes is null) return Fail(errors, $"{loaded.File}: {problem} Nothing was changed.");
        foreach (var w in warnings) output.WriteLine("warning: " + w);
        // A null result means the write succeeded; anything else is the failure to report.
        if (new Boltworks.Engine.Storage.AtomicJsonFile(loaded.File).TryWrite(bytes) is { } failure)
            return Fail(errors, $"{loaded.File}: could not be written ({failure}). Nothing was changed.");

        // Measured after the write, so these figures only feed the report and cannot reject the
        // board.
        var board = new Board(generated.Columns, extracted.Board.DockSlots, extracted.Board.Places, extracted.Board.PlaceStages, traits);
        var figures = Difficulty.Measure(board, options.Measure);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{path}: {placed.Count} bolts in {playing} columns (seed {seed}, {generated.Candidates} boards tried); the random player wins {figures.RandomWinShare:P1}, the beginner {figures.GreedyWinShare:P1}; fewest {(figures.FewestTapsExact ? "" : "<=")}{figures.FewestTaps} taps; rating {figures.Rating:0.0}; wrote {loaded.File}"));
        return 0;
    }

    /// <summary>The bolts' digits, sorted, fifteen to a line.</summary>
    internal static string InventoryText(int[][] columns)
    {
        // Each number becomes one character, a digit only for 0 to 9. Columns {3,1} and {2,1} give
        // "1123"; 32 bolts give lines of 15, 15 and 2.
        var digits = columns.SelectMany(c => c).Order().Select(n => (char)('0' + n)).ToArray();
        return string.Join("\n", digits.Chunk(15).Select(chunk => new string(chunk)));
    }

    private static bool SetActive(SpanEdits edits, Dictionary<Boltworks.Engine.Node, SpanValue> nodes, BoltController bolt, bool active)
    {
        // A bolt without an entry in the map has no place in this file to edit; false lets the
        // caller name it in its message.
        if (!nodes.TryGetValue(bolt.Node, out var entry)) return false;
        edits.Set(entry, "active", active ? "true" : "false");
        return true;
    }

    private static int Fail(TextWriter errors, string message)
    {
        errors.WriteLine(message);
        return 1;
    }
}
