using System.Numerics;
using _GameData.Scripts.Helpers;
using _GameData.Scripts.Managers;
using Boltworks.Engine.Ui;
using System.Globalization;
using System.Text;
using Boltworks.Engine;
using Boltworks.Engine.Content;
using Boltworks.Engine.Rendering;
using Boltworks.LevelKit.Levels;
using Boltworks.Solving.Levels;
using Boltworks.Solving;

namespace Boltworks.LevelKit.Commands;

/// <summary>
/// "solve --replay-file": solves a level and writes its winning line as pointer presses for the
/// desktop app, one "frame x y" line per tap. Each tap lands on the front place of its column
/// (the bolts behind move up into it), seen through the level's camera, or the main scene's when
/// the level has none. The line is played through the game before it is written, so each tap
/// comes once the board has settled from the one before, and a line that would not end as it
/// should is refused.
/// </summary>
public static class SolveCommand
{
    public const string MainScene = LevelView.MainScene;

    public static int Run(ContentFolder content, string level, string replayFile, int startFrame, int spacing,
        SolverOptions options, TextWriter output, TextWriter errors, bool pressStart = false, bool lose = false)
    {
        using var loaded = LoadedLevel.Open(content, level, errors);
        if (loaded is null) return 1;
        var path = loaded.ResourcePath;
        var extracted = BoardExtractor.Extract(loaded, out var problem);
        if (extracted is null) { errors.WriteLine(problem); return 1; }

        var result = lose ? LosingLine.Find(extracted.Board, options) : Solver.Solve(extracted.Board, options);
        if (lose && result.Status != SolveStatus.Solved)
        {
            errors.WriteLine($"{path}: no order of taps loses this level within the search budget");
            return 1;
        }
        if (result.Status != SolveStatus.Solved)
        {
            errors.WriteLine(result.Status == SolveStatus.Unsolvable
                ? $"{path}: no order of taps wins this level"
                : $"{path}: the search budget of {options.NodeBudget:N0} positions ran out before a winning line was found");
            return 1;
        }

        using var sceneWorld = new World();
        var camera = LevelView.CameraFor(loaded, content, sceneWorld, out problem);
        if (camera is null) { errors.WriteLine($"{path}: {problem}"); return 1; }
        if (LevelView.UntappableColumn(extracted, loaded, camera) is { } untappable) { errors.WriteLine($"{path}: {untappable}"); return 1; }

        var taps = TapPoints(extracted, result.Line, camera);
        Vector2? start = null;
        if (pressStart)
        {
            start = StartButtonPoint(content, out problem);
            if (start is null) { errors.WriteLine($"{path}: {problem}"); return 1; }
        }

        // The line is played through the game first, so each tap waits for the board to settle.
        // Content without the game's main scene (a level on its own) cannot be played: its taps
        // are only spaced, and the author is told.
        IReadOnlyList<int> tapFrames;
        bool timedInGame = File.Exists(Path.Combine(content.Root, MainScene + ".json"));
        if (timedInGame)
        {
            var timing = LineRehearsal.Play(content, path["Levels/".Length..], taps, startFrame, spacing, pressStart, expectWin: !lose, out problem);
            if (timing is null) { errors.WriteLine($"{path}: {problem}; no replay written"); return 1; }
            tapFrames = timing.TapFrames;
        }
        else
        {
            errors.WriteLine($"warning: {path}: no main scene under {content.Root} to play the line in; taps are {spacing} frames apart and may come while the board still moves");
            tapFrames = Enumerable.Range(0, taps.Count).Select(i => startFrame + i * spacing).ToList();
        }

        var lines = new List<string>(taps.Count + 1);
        if (start is { } button)
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"{Math.Max(1, startFrame - 60)} {button.X:0.##} {button.Y:0.##}"));
        for (int i = 0; i < taps.Count; i++)
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"{tapFrames[i]} {taps[i].Screen.X:0.##} {taps[i].Screen.Y:0.##}"));
        var text = new StringBuilder();
        string pace = timedInGame ? $"at least {spacing} frames apart, each once the board has settled" : $"one every {spacing} frames";
        text.AppendLine($"# {path}: {(lose ? "losing" : "winning")} line of {result.Line.Count} taps, {pace}{(pressStart ? ", after the Start button" : "")}");
        foreach (var line in lines) text.AppendLine(line);
        File.WriteAllText(replayFile, text.ToString());
        output.WriteLine($"{path}: wrote {result.Line.Count} taps to {replayFile}");
        return 0;
    }

    /// <summary>Where each tap of the line lands: its column's front, as the camera shows it (every front checked tappable before).</summary>
    internal static List<LineRehearsal.Tap> TapPoints(ExtractedBoard board, IReadOnlyList<int> line, Camera camera) =>
        line.Select(column =>
        {
            var p = camera.WorldToScreenPoint(board.ColumnBolts[column][0].Node.Position);
            return new LineRehearsal.Tap(new Vector2(p.X, p.Y), column);
        }).ToList();

    /// <summary>Where the pre-game panel's Start button sits on the default window.</summary>
    internal static Vector2? StartButtonPoint(ContentFolder content, out string? problem)
    {
        problem = null;
        using var world = new World();
        Resources.Use(world, content.Source);
        if (SceneLoader.Load(world, MainScene) is null)
        {
            problem = "the main scene could not be loaded";
            return null;
        }
        var button = world.FindObjectsOfType<UiButton>().FirstOrDefault(b => b.Method == nameof(GameStateManager.StartLevel));
        var rect = button?.GetComponent<UiRect>();
        if (rect is null)
        {
            problem = "the main scene has no Start button";
            return null;
        }
        return rect.ScreenRect.Center;
    }
}
