/*
 * Parses the rows, groups them by number of copies, reduces each group to medians and draws the
 * result as a PNG. The line series all come from the same sorted groups, so their values pair with
 * the copies by index. The exit code is 2 for wrong arguments, 1 when no row is usable and 0 once
 * the picture is saved.
 */
using System.Globalization;
using ScottPlot;

// Reads the CSV that bench/scaling.sh writes and plots the median and p95 frame time and the 3D
// draw calls against the content copies (1x, 2x, 4x): one point per run, a line through the
// medians of the runs.
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: ScalingPlot SCALING_CSV OUTPUT_PNG");
    return 2;
}

// Skips the header and drops rows without eight fields or with a non-number among the last five.
// The list is built once, so the file is not read again for each series.
var rows = File.ReadLines(args[0]).Skip(1)
    .Select(line => line.Split(','))
    .Where(f => f.Length == 8 && f.Skip(3).All(v => double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out _)))
    .Select(f => new
    {
        Copies = double.Parse(f[0], CultureInfo.InvariantCulture),
        DrawCalls = double.Parse(f[4], CultureInfo.InvariantCulture),
        Instances = double.Parse(f[3], CultureInfo.InvariantCulture),
        Median = double.Parse(f[5], CultureInfo.InvariantCulture),
        P95 = double.Parse(f[6], CultureInfo.InvariantCulture),
    })
    .ToList();
// Stops here because the axis limits below take a maximum, which throws on an empty list.
if (rows.Count == 0)
{
    Console.Error.WriteLine($"{args[0]}: no complete rows");
    return 1;
}

// Needs at least one value, which a group always has. An even count averages the middle two: 2, 4,
// 10, 20 gives 7.
static double MedianOf(IEnumerable<double> values)
{
    var sorted = values.Order().ToArray();
    return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
}

var groups = rows.GroupBy(r => r.Copies).OrderBy(g => g.Key).ToList();
double[] copies = groups.Select(g => g.Key).ToArray();

var plot = new Plot();
plot.Title("Frame time and draw calls as the content grows (540 x 960, llvmpipe)");
plot.XLabel("content copies (instances drawn: " + string.Join(", ", groups.Select(g => MedianOf(g.Select(r => r.Instances)).ToString("0", CultureInfo.InvariantCulture))) + ")");
plot.YLabel("frame time (ms)");

var medianRuns = plot.Add.ScatterPoints(rows.Select(r => r.Copies).ToArray(), rows.Select(r => r.Median).ToArray());
medianRuns.Color = Colors.Blue.WithAlpha(0.35);
var medianLine = plot.Add.Scatter(copies, groups.Select(g => MedianOf(g.Select(r => r.Median))).ToArray());
medianLine.LegendText = "median frame";
medianLine.Color = Colors.Blue;

var p95Runs = plot.Add.ScatterPoints(rows.Select(r => r.Copies).ToArray(), rows.Select(r => r.P95).ToArray());
p95Runs.Color = Colors.OrangeRed.WithAlpha(0.35);
var p95Line = plot.Add.Scatter(copies, groups.Select(g => MedianOf(g.Select(r => r.P95))).ToArray());
p95Line.LegendText = "p95 frame";
p95Line.Color = Colors.OrangeRed;

var budget = plot.Add.HorizontalLine(16.7);
budget.LegendText = "16.7 ms budget";
budget.LinePattern = LinePattern.Dashed;
budget.Color = Colors.Gray;

var calls = plot.Add.Scatter(copies, groups.Select(g => MedianOf(g.Select(r => r.DrawCalls))).ToArray());
calls.LegendText = "3D draw calls (right axis)";
calls.Color = Colors.Green;
// Draw calls get their own scale; on the left axis they would be read as milliseconds.
calls.Axes.YAxis = plot.Axes.Right;
plot.Axes.Right.Label.Text = "3D draw calls per frame";

plot.Axes.SetLimitsX(0.5, copies.Max() + 0.5);
// The floor of 20 keeps the 16.7 ms budget line in view when all frames are fast.
plot.Axes.SetLimitsY(0, Math.Max(20, rows.Max(r => r.P95) * 1.15));
// Headroom of half again keeps the draw calls in the lower two thirds: a maximum of 200 gives an
// axis up to 300.
plot.Axes.Right.Range.Set(0, Math.Max(10, rows.Max(r => r.DrawCalls) * 1.5));
plot.ShowLegend(Alignment.UpperLeft);
plot.SavePng(args[1], 900, 560);
Console.WriteLine($"wrote {args[1]}");
return 0;
