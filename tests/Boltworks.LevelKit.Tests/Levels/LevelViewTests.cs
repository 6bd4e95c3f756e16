using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Boltworks.Engine;
using Boltworks.LevelKit.Levels;
using Boltworks.Solving.Levels;

namespace Boltworks.LevelKit.Tests.Levels;

/// <summary>
/// A shipped level with one bolt moved, checked through the game's framed camera: a column whose
/// front the player cannot see or tap is refused by check and solve instead of called winnable.
/// </summary>
public sealed class LevelViewTests : IDisposable
{
    private readonly TempFolder _content = new("boltworks-view-");

    public LevelViewTests() => TempFolder.CopyTree(MainScenePlay.Content.Root, _content.Path);

    public void Dispose() => _content.Dispose();

    private string LevelFile => Path.Combine(_content.Path, "Levels", "Level08.json");

    /// <summary>Moves one bolt of level 8's board (a 3 x 3 front of bolts at z 0, a back wall at z 0.5).</summary>
    private void MoveBolt(string name, Func<Vector3, Vector3> to)
    {
        var root = JsonNode.Parse(File.ReadAllText(LevelFile), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
        var board = root["root"]!["children"]!.AsArray().Single(n => n!["name"]?.GetValue<string>() == "Board")!;
        var bolt = board["children"]!.AsArray().Single(n => n!["name"]?.GetValue<string>() == name)!;
        var p = bolt["position"]!.AsArray();
        var moved = to(new Vector3(p[0]!.GetValue<float>(), p[1]!.GetValue<float>(), p[2]!.GetValue<float>()));
        bolt["position"] = new JsonArray(moved.X, moved.Y, moved.Z);
        File.WriteAllText(LevelFile, root.ToJsonString());
    }

    private (int Exit, string Output) Run(params string[] args)
    {
        var output = new StringWriter();
        int exit = Program.Run(["--content", _content.Path, .. args], output, output);
        return (exit, output.ToString());
    }

    [Fact]
    public void The_shipped_level_is_seen_and_tapped_whole()
    {
        var check = Run("check", "Level08");
        Assert.True(check.Exit == 0, check.Output);
    }

    [Fact]
    public void A_column_whose_front_stands_behind_the_back_wall_is_refused()
    {
        // Bolt 06 leaves its column: the bolt behind it, past the wall, is now that column's front.
        MoveBolt("Bolt 06", p => p with { X = 2.5f });
        var check = Run("check", "Level08");
        Assert.Equal(1, check.Exit);
        Assert.Contains("BROKEN", check.Output);
        Assert.Contains("front bolt 'Bolt 15' (1.1, -2.8, 1) stands behind the board's back wall", check.Output);
        var solve = Run("solve", "Level08", "--replay-file", _content["line.txt"]);
        Assert.Equal(1, solve.Exit);
        Assert.Contains("behind the board's back wall", solve.Output);
    }

    [Fact]
    public void A_column_whose_front_another_bolt_covers_on_the_screen_is_refused()
    {
        // Bolt 23, the last of its column, hovers on the camera's line of sight to Bolt 05, a little in front of it.
        Vector3 eye;
        using (var loaded = LoadedLevel.Load(new ContentFolder(_content.Path), "Levels/Level08", out _))
        using (var scene = new World())
            eye = LevelView.CameraFor(loaded!, new ContentFolder(_content.Path), scene, out _)!.Node.Position;
        var front = new Vector3(0f, -2.8f, 0f);
        MoveBolt("Bolt 23", _ => front + Vector3.Normalize(eye - front) * 3f);

        var check = Run("check", "Level08");
        Assert.Equal(1, check.Exit);
        Assert.True(check.Output.Contains("front bolt 'Bolt 05' (0, -2.8, 0) is covered on the screen by 'Bolt 23'"), check.Output);
    }

    /// <summary>
    /// Level 15's first stage set to rest 5 lower: the template's pose shows every front, but once
    /// the first wheel is screwed in, that bolt stands in front of column 1 on the screen and the
    /// game's tap picks it (the kit's line then stalls at its second tap). Set 7 lower, the wheels
    /// cover the bottom row instead (the kit's line happens to tap it only in a later stage, but a
    /// player may well tap it while the wheels rest there); lowered by 1 they pass clear of the board.
    /// </summary>
    [Theory]
    [InlineData(0f, "column 1's front bolt 'Bolt 02' (-0.55, -1.7, 0) is covered on the screen by the bolt screwed into 'Place p_wheela' while stage 1 rests in its pose")]
    [InlineData(-2f, "column 9's front bolt 'Bolt 10' (-0.55, -3.9, 0) is covered on the screen by the bolt screwed into 'Place p_wheela' while stage 1 rests in its pose")]
    [InlineData(4f, null)]
    public void A_column_that_a_bolt_screwed_into_a_resting_stage_covers_is_refused(float firstStageY, string? refusal)
    {
        string file = Path.Combine(_content.Path, "Levels", "Level15.json");
        var root = JsonNode.Parse(File.ReadAllText(file), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
        var objectData = root["root"]!["children"]![0]!["components"]!.AsArray().Single(c => c!["type"]!.GetValue<string>() == "ObjectData")!;
        objectData["states"]![0]!["position"]![1] = firstStageY;
        File.WriteAllText(file, root.ToJsonString());

        var check = Run("check", "Level15");
        var solve = Run("solve", "Level15", "--press-start", "--replay-file", _content["line.txt"]);
        if (refusal is null)
        {
            Assert.True(check.Exit == 0, check.Output);
            Assert.True(solve.Exit == 0, solve.Output);
            return;
        }
        Assert.Equal(1, check.Exit);
        Assert.True(check.Output.Contains(refusal, StringComparison.Ordinal), check.Output);
        Assert.Equal(1, solve.Exit);
        Assert.Contains(refusal, solve.Output);
    }
}
