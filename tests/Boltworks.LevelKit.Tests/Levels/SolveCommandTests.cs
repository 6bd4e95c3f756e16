using System.Globalization;

namespace Boltworks.LevelKit.Tests.Levels;

public class SolveCommandTests : IDisposable
{
    private readonly LevelFiles _files = new();

    public void Dispose() => _files.Dispose();

    [Fact]
    public void Winning_line_becomes_spaced_presses_on_each_column_front()
    {
        // Column 0 (x 0) holds 1, 1, 9 and column 1 (x 2) a lone 1: the 1 of column 1 must come
        // before the 9. The camera stands 10 units in front of the board, looking along +z.
        const string camera = """{ "name": "Camera", "position": [1, 0, -10], "components": [ { "type": "Camera", "IsMain": true } ] }""";
        _files.WriteLevel("Replay", [new(0, 0, 1), new(0, 1, 1), new(0, 2, 9), new(2, 0, 1)], [[2]], slots: 3, extraChild: camera);
        string replay = Path.Combine(_files.Root, "replay.txt");

        var output = new StringWriter();
        int exit = Program.Run(["--content", _files.Root, "solve", "Replay", "--replay-file", replay, "--start-frame", "60", "--spacing", "150"],
            output, output);
        Assert.True(exit == 0, output.ToString());

        var presses = File.ReadAllLines(replay).Where(l => !l.StartsWith('#'))
            .Select(l => l.Split(' ').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray()).ToList();
        Assert.Equal([60f, 210f, 360f], presses.Select(p => p[0]));
        // Two taps land on column 0's front, one on column 1's, which stands to its right.
        var byPoint = presses.GroupBy(p => (p[1], p[2])).OrderBy(g => g.Key.Item1).ToList();
        Assert.Equal(2, byPoint.Count);
        Assert.Equal(2, byPoint[0].Count());
        Assert.True(byPoint[1].Key.Item1 > byPoint[0].Key.Item1);
        Assert.All(presses, p => Assert.InRange(p[1], 0f, 540f));
        Assert.Equal(480f, presses[0][2], 0.5f); // the board's row is level with the camera
    }

    [Fact]
    public void Unwinnable_level_writes_no_replay()
    {
        _files.WriteLevel("Jam", [new(0, 0, 1), new(0, 1, 1), new(0, 2, 9), new(0, 3, 1)], [[2]], slots: 3);
        string replay = Path.Combine(_files.Root, "replay.txt");
        var output = new StringWriter();
        Assert.Equal(1, Program.Run(["--content", _files.Root, "solve", "Jam", "--replay-file", replay], output, output));
        Assert.Contains("no order of taps wins", output.ToString());
        Assert.False(File.Exists(replay));
    }
}
