/*
 * Turns level data into the project's documentation images and tables, one command per run, and
 * hands the command's result back as the process exit code. The curve command runs the level kit's
 * check in-process, parses its JSON into rows sorted by list position, and feeds those same rows
 * to the overall chart, the big table and the per-world sections. The two text blocks are spliced
 * into levels.md between marker comments, in memory, and the file is written once at the end. The
 * images are saved along the way, so a run that stops at missing table markers has already
 * replaced the overall chart. The contact sheet shares none of this: it reads a folder of images
 * and writes one.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using ScottPlot;
using SkiaSharp;

namespace Boltworks.LevelCharts;

/// <summary>
/// "curve": runs the level kit's check over every level (as --json), draws the difficulty curve
/// across the level list and rewrites the table in docs/levels.md between its markers.
/// "contact-sheet DIR OUT": puts the showcase shots in DIR (as autoplay's --showcase-shots writes
/// them) on one sheet, each cut to the object and captioned.
/// "economy [DOCS_DIR [LEVELS]]": the wallet of a model player over the first levels (Economy).
/// </summary>
public static class Program
{
    /// <summary>
    /// Both markers are searched for literally in levels.md and written back with each new table,
    /// which is how the next run finds its place. Changing either text here without changing it in
    /// the existing document makes the curve command stop with exit code 1.
    /// </summary>
    public const string TableStart = "<!-- levels-table -->";
    public const string TableEnd = "<!-- /levels-table -->";

    public static int Main(string[] args)
    {
        try
        {
            // The patterns also check the argument count: contact-sheet needs exactly two more
            // arguments, while curve and economy fall back to defaults for what is absent. An
            // unknown word, no argument at all, or contact-sheet with one path ends in the usage
            // text.
            return args switch
            {
                ["curve", .. var rest] => Curve(rest.Length > 0 ? rest[0] : "docs"),
                ["contact-sheet", var shots, var output] => ContactSheet(shots, output),
                ["economy", .. var rest] => Economy.Run(rest.Length > 0 ? rest[0] : "docs", rest.Length > 1 ? int.Parse(rest[1], CultureInfo.InvariantCulture) : 60),
                _ => Usage(),
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Exit code 2 tells a wrong call apart from a command that ran and failed with 1.
    /// </summary>
    private static int Usage()
    {
        Console.Error.WriteLine("usage: levelcharts curve [DOCS_DIR] | contact-sheet SHOTS_DIR OUT.png | economy [DOCS_DIR [LEVELS]]");
        return 2;
    }

    /// <summary>
    /// Unlike the table's markers these are optional: without them the run warns, leaves the
    /// section out and still writes the table.
    /// </summary>
    public const string WorldsStart = "<!-- levels-worlds -->";
    public const string WorldsEnd = "<!-- /levels-worlds -->";

    /// <summary>
    /// Random, Beginner and Winnable are shares from 0 to 1, scaled to percent only when drawn or
    /// printed. Fewest and Positions are already text, since either may carry words saying that the
    /// number is just a bound.
    /// </summary>
    private sealed record Row(int Position, string Name, int Bolts, int Columns, int Stages, string Fewest,
        double Random, double Beginner, string Positions, double Winnable, double Rating)
    {
        /// <summary>
        /// Stays 0 for a level that belongs to no world: its table cell is then blank and the
        /// per-world sections pass over it.
        /// </summary>
        public int World { get; init; }
        public string Object { get; init; } = "";
        public string Rules { get; init; } = "";
    }

    private sealed record WorldInfo(string Name, string Rule);

    /// <summary>
    /// Returns the check's own exit code once everything is written, so a check that reports a
    /// failure yet prints its JSON still refreshes the documents, and the caller still sees the
    /// failure.
    /// </summary>
    private static int Curve(string docs)
    {
        var json = new StringWriter();
        var errors = new StringWriter();
        int exit = Boltworks.LevelKit.Program.Run(["check", "--all", "--json"], json, errors);
        // No JSON means there is nothing to draw, so the check's captured error text is passed on
        // in its place.
        if (json.ToString().Trim().Length == 0)
        {
            Console.Error.Write(errors);
            return 1;
        }
        using var doc = JsonDocument.Parse(json.ToString());
        var rows = new List<Row>();
        foreach (var level in doc.RootElement.GetProperty("levels").EnumerateArray())
        {
            // Levels that are not winnable or have no place in the level list are dropped here, so
            // every row has a position to plot.
            if (level.GetProperty("status").GetString() != "winnable" || !level.TryGetProperty("listPosition", out var position)) continue;
            bool exact = level.GetProperty("fewestTapsExact").GetBoolean();
            bool complete = level.GetProperty("positionsComplete").GetBoolean();
            rows.Add(new Row(position.GetInt32(), level.GetProperty("level").GetString()!.Replace("Levels/", ""),
                level.GetProperty("bolts").GetInt32(), level.GetProperty("columns").GetInt32(), level.GetProperty("stages").GetInt32(),
                // A bound is said in words: the search gave up before it proved no shorter win.
                exact ? level.GetProperty("fewestTaps").GetInt32().ToString(CultureInfo.InvariantCulture)
                      : $"at most {level.GetProperty("fewestTaps").GetInt32()} (a bound)",
                level.GetProperty("randomWinShare").GetDouble(), level.GetProperty("greedyWinShare").GetDouble(),
                (complete ? "" : "over ") + level.GetProperty("positions").GetInt64().ToString("N0", CultureInfo.InvariantCulture),
                level.GetProperty("winnableShare").GetDouble(), level.GetProperty("rating").GetDouble())
            {
                World = level.TryGetProperty("world", out var world) ? world.GetInt32() : 0,
                Object = level.TryGetProperty("object", out var obj) ? obj.GetString() ?? "" : "",
                Rules = level.TryGetProperty("rules", out var rules) ? string.Join(", ", rules.EnumerateArray().Select(r => r.GetString())) : "",
            });
        }
        // The order matters beyond the table: the lines are drawn from point to point, and the
        // world borders are found by comparing each row with the one before it.
        rows.Sort((a, b) => a.Position.CompareTo(b.Position));

        var plot = new Plot();
        double[] xs = rows.Select(r => (double)r.Position).ToArray();
        var rating = plot.Add.Scatter(xs, rows.Select(r => r.Rating).ToArray());
        rating.LegendText = "rating (0 everyone wins, 100 nobody)";
        rating.LineWidth = 3;
        rating.MarkerSize = 9;
        // Multiplied by 100 to share the axis with the rating, which already runs from 0 to 100.
        var random = plot.Add.Scatter(xs, rows.Select(r => 100 * r.Random).ToArray());
        random.LegendText = "random player wins, %";
        random.LinePattern = LinePattern.Dashed;
        var beginner = plot.Add.Scatter(xs, rows.Select(r => 100 * r.Beginner).ToArray());
        beginner.LegendText = "beginner wins, %";
        beginner.LinePattern = LinePattern.Dotted;
        plot.Title("Difficulty across the level list");
        plot.XLabel("level");
        plot.YLabel("rating / win share (%)");
        // Headroom above 100 keeps the legend off the lines.
        plot.Axes.SetLimits(0.5, rows.Count + 0.5, 0, 130);
        plot.Axes.Left.SetTicks([0, 20, 40, 60, 80, 100], ["0", "20", "40", "60", "80", "100"]);
        // Sixty numbers do not fit under the axis: every fifth is named, and a line marks where each world begins.
        var named = rows.Where(r => r.Position == 1 || r.Position % 5 == 0).ToList();
        plot.Axes.Bottom.SetTicks(named.Select(r => (double)r.Position).ToArray(), named.Select(r => r.Position.ToString(CultureInfo.InvariantCulture)).ToArray());
        // The first row is skipped because nothing precedes it. A world that begins at level 11
        // gets its line at 10.5, between the two levels.
        foreach (var first in rows.Where((r, i) => i > 0 && r.World != rows[i - 1].World))
        {
            var border = plot.Add.VerticalLine(first.Position - 0.5);
            border.LinePattern = LinePattern.Dotted;
            border.Color = Colors.Gray;
        }
        plot.ShowLegend(Alignment.UpperCenter, Orientation.Horizontal);
        Directory.CreateDirectory(docs);
        string png = Path.Combine(docs, "levels-curve.png");
        plot.SavePng(png, 960, 480);

        var table = new StringBuilder();
        table.AppendLine(TableStart);
        table.AppendLine("| # | world | level | object | rules | bolts | columns | stages | fewest taps | random wins | beginner wins | positions | still winnable | rating |");
        table.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var r in rows)
            table.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"| {r.Position} | {(r.World > 0 ? r.World.ToString(CultureInfo.InvariantCulture) : "")} | {r.Name} | {r.Object} | {r.Rules} | {r.Bolts} | {r.Columns} | {r.Stages} | {r.Fewest} | {r.Random:P0} | {r.Beginner:P0} | {r.Positions} | {r.Winnable:P0} | {r.Rating:0.0} |"));
        // Appended without a line break: the text after the old end marker keeps its own, so
        // repeated runs do not pile up blank lines.
        table.Append(TableEnd);
        string md = Path.Combine(docs, "levels.md");
        // A missing document starts from a skeleton holding an empty pair of table markers and no
        // worlds markers.
        string text = File.Exists(md) ? File.ReadAllText(md) : $"# Levels\n\n{TableStart}\n{TableEnd}\n";
        int start = text.IndexOf(TableStart, StringComparison.Ordinal), end = text.IndexOf(TableEnd, StringComparison.Ordinal);
        // The second test covers a missing end marker too, since IndexOf then gives -1, as well as
        // markers in the wrong order.
        if (start < 0 || end < start)
        {
            Console.Error.WriteLine($"error: {md} has no {TableStart} ... {TableEnd} markers for the table");
            return 1;
        }
        text = text[..start] + table + text[(end + TableEnd.Length)..];
        // Called before its markers are looked up, so the image of each world is saved even when
        // the document has no place for the section.
        var worlds = WorldsSection(rows, WorldNames(), docs);
        // Searched only now because the new table may be longer or shorter than the old one, which
        // shifts everything after it.
        int worldsAt = text.IndexOf(WorldsStart, StringComparison.Ordinal), worldsEnd = text.IndexOf(WorldsEnd, StringComparison.Ordinal);
        if (worldsAt >= 0 && worldsEnd > worldsAt) text = text[..worldsAt] + worlds + text[(worldsEnd + WorldsEnd.Length)..];
        else Console.Error.WriteLine($"warning: {md} has no {WorldsStart} ... {WorldsEnd} markers; the curve per world is left out");
        File.WriteAllText(md, text);
        Console.WriteLine($"wrote {png}, the curve of each world and the table of {rows.Count} levels in {md}");
        return exit;
    }

    /// <summary>The worlds' names and rules from the content folder's worlds file, in order; none when there is none.</summary>
    private static List<WorldInfo> WorldNames()
    {
        // A missing content folder or worlds file gives an empty list rather than an error; the
        // sections then use numbered titles.
        var content = Boltworks.Solving.Levels.ContentFolder.Find(null);
        var worlds = content?.Worlds(out _);
        return worlds?.worlds.Select(w => new WorldInfo(w.name, w.rule)).ToList() ?? [];
    }

    /// <summary>
    /// One heading per world: what it introduces, how many levels a beginner wins at most half
    /// of, and its own curve (levels-curve-world-N.png): the beginner's and the random player's
    /// win shares level by level, so a wall or a flat run shows at a glance.
    /// </summary>
    private static string WorldsSection(List<Row> rows, List<WorldInfo> worlds, string docs)
    {
        var section = new StringBuilder();
        section.AppendLine(WorldsStart);
        foreach (var group in rows.Where(r => r.World > 0).GroupBy(r => r.World).OrderBy(g => g.Key))
        {
            var levels = group.OrderBy(r => r.Position).ToList();
            // Worlds count from 1 and the list from 0, so world 1 reads worlds[0]. A number past
            // the end of the list gets a plain title and an empty rule, which the text below words
            // as no new board rule.
            var info = group.Key <= worlds.Count ? worlds[group.Key - 1] : new WorldInfo($"World {group.Key}", "");
            string file = $"levels-curve-world-{group.Key}.png";
            var plot = new Plot();
            double[] xs = levels.Select(r => (double)r.Position).ToArray();
            var beginner = plot.Add.Scatter(xs, levels.Select(r => 100 * r.Beginner).ToArray());
            beginner.LegendText = "beginner wins, %";
            beginner.LineWidth = 3;
            beginner.MarkerSize = 9;
            var random = plot.Add.Scatter(xs, levels.Select(r => 100 * r.Random).ToArray());
            random.LegendText = "random player wins, %";
            random.LinePattern = LinePattern.Dashed;
            var half = plot.Add.HorizontalLine(50);
            half.LinePattern = LinePattern.Dotted;
            half.LegendText = "half";
            plot.Title($"World {group.Key}: {info.Name}");
            plot.XLabel("level");
            plot.YLabel("win share (%)");
            // Half a level of margin on each side: levels 11 to 20 span 10.5 to 20.5. A group
            // holds at least one row, so both ends exist.
            plot.Axes.SetLimits(xs[0] - 0.5, xs[^1] + 0.5, 0, 120);
            plot.Axes.Left.SetTicks([0, 10, 25, 50, 75, 100], ["0", "10", "25", "50", "75", "100"]);
            plot.Axes.Bottom.SetTicks(xs, levels.Select(r => r.Position.ToString(CultureInfo.InvariantCulture)).ToArray());
            plot.ShowLegend(Alignment.UpperCenter, Orientation.Horizontal);
            plot.SavePng(Path.Combine(docs, file), 720, 300);

            int hard = levels.Count(r => r.Beginner <= 0.5);
            // Splits the rule text that Curve joined with the same separator, which must stay the
            // same in both places. Levels with "a, b" and "b" give a on 1 and b on 2; a level
            // without rules adds nothing.
            var used = levels.SelectMany(r => r.Rules.Split(", ", StringSplitOptions.RemoveEmptyEntries)).GroupBy(r => r)
                .Select(g => $"`{g.Key}` on {g.Count()}").ToList();
            string rules = used.Count == 0 ? "no level uses a board rule" : $"its levels use {string.Join(", ", used)}";
            section.AppendLine($"### World {group.Key}: {info.Name}");
            section.AppendLine();
            // When several levels tie for the lowest share, MinBy names the first, which is the
            // earliest in the list.
            section.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"Levels {levels[0].Position} to {levels[^1].Position}; {(info.Rule.Length == 0 ? "no new board rule" : $"brings the rule `{info.Rule}`")}; {rules}. The beginner wins at most half its games on {hard} of its {levels.Count} levels (lowest {levels.Min(r => r.Beginner):P0}, level {levels.MinBy(r => r.Beginner)!.Position})."));
            section.AppendLine();
            // The link is a bare file name because the image is saved in the same folder as
            // levels.md.
            section.AppendLine($"![The curve of world {group.Key}]({file})");
            section.AppendLine();
        }
        section.Append(WorldsEnd);
        return section.ToString();
    }

    private static int ContactSheet(string shots, string output)
    {
        // Ordinal order compares character by character, so a name ending in 10 comes before one
        // ending in 2 unless the numbers are padded with zeros.
        var files = Directory.GetFiles(shots, "*.png").Order(StringComparer.Ordinal).ToList();
        if (files.Count == 0)
        {
            Console.Error.WriteLine($"error: no showcase shots (*.png) in {shots}");
            return 1;
        }
        const int across = 5, cellW = 270, cellH = 260, caption = 28;
        // Rounds up so a part-filled last row gets its space: 11 files give (11 + 4) / 5 = 3 rows.
        int rows = (files.Count + across - 1) / across;
        using var sheet = new SKBitmap(across * cellW, rows * (cellH + caption));
        using var canvas = new SKCanvas(sheet);
        canvas.Clear(new SKColor(0x22, 0x28, 0x33));
        using var paint = new SKPaint { IsAntialias = true };
        using var font = new SKFont(SKTypeface.Default, 18);
        using var textPaint = new SKPaint { IsAntialias = true, Color = SKColors.White };
        for (int i = 0; i < files.Count; i++)
        {
            using var shot = SKBitmap.Decode(files[i]);
            // The cell stays empty instead of closing up, as each position is worked out from the
            // file's index.
            if (shot is null)
            {
                Console.Error.WriteLine($"warning: {files[i]} is no readable PNG; left out");
                continue;
            }
            // The object fills the upper part of the portrait window: keep that band.
            var source = new SKRect(0, shot.Height * 0.02f, shot.Width, shot.Height * 0.02f + shot.Width * cellH / (float)cellW);
            // Fills row by row: index 7 lands in column 2 of row 1, at x = 540 and y = 288.
            float x = i % across * cellW, y = i / across * (cellH + caption);
            // The source band has the cell's proportions, so nothing is stretched: a shot 540 wide
            // gives a band 520 high, drawn at half size into 270 by 260.
            canvas.DrawBitmap(shot, source, new SKRect(x, y, x + cellW, y + cellH), paint);
            string name = Path.GetFileNameWithoutExtension(files[i]);
            // The y given is the text's baseline, 20 pixels into the 28-pixel caption strip, which
            // leaves room below for descending letters.
            canvas.DrawText(name, x + 8, y + cellH + 20, SKTextAlign.Left, font, textPaint);
        }
        using var image = SKImage.FromBitmap(sheet);
        using var data = image.Encode(SKEncodedImageFormat.Png, 90);
        // GetFullPath comes first because a bare file name has an empty directory part, which
        // CreateDirectory rejects.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
        using (var stream = File.Create(output)) data.SaveTo(stream);
        Console.WriteLine($"wrote {output}: {files.Count} showcases");
        return 0;
    }
}
