using System.Globalization;
using _GameData.Scripts.Controllers;
using Boltworks.Desktop.Input;
using Boltworks.Engine;
using Boltworks.Engine.Rendering;
using Orvane.VeskGuide;
using Raylib_cs;

namespace Boltworks.Desktop.Tests;

/// <summary>
/// The first level's lesson in the real game: scripted pointer runs fed through the app's own
/// replay path (script text, parser, replay pointer, the world's raw pointer state), and the
/// window's picture of the hand and the spotlight on the first guided bolt.
/// </summary>
[Collection(InProcessWorld.Name)]
public class TutorialRunTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private const string StartPress = "60 270 775"; // the Start button, as the level kit's scripts press it
    private readonly TempFolder _temp = new("boltworks-lesson-");
    private string _dir => _temp.Path;

    public void Dispose() => _temp.Dispose();

    private sealed class Run : IDisposable
    {
        public readonly World World = new();
        public readonly Level1Tutorial Lesson;
        public readonly Camera Camera;

        public Run(string dataDir)
        {
            var errors = new StringWriter();
            Assert.True(GameComposition.Compose(World, new GameComposition.Settings(dataDir, null, 1, null, 60, errors)), errors.ToString());
            Assert.True(World.StepUntil(() => World.FindObjectOfType<Level1Tutorial>() is not null, 60, Frame));
            Lesson = World.FindObjectOfType<Level1Tutorial>()!;
            Camera = Camera.MainOf(World)!;
        }

        public string At(int frame, BoltController bolt)
        {
            var p = Camera.WorldToScreenPoint(bolt.Node.Position);
            return string.Create(CultureInfo.InvariantCulture, $"{frame} {p.X:0.##} {p.Y:0.##}");
        }

        /// <summary>Plays the script's presses frame by frame through the app's replay pointer.</summary>
        public void Play(string script, int frames)
        {
            var presses = PointerScript.Parse(new StringReader(script), "script", problem => Assert.Fail(problem));
            var pointer = new ReplayPointer(presses);
            for (int frame = 0; frame < frames; frame++)
            {
                var sample = pointer.Sample(frame);
                World.Input.SetRawState(sample.Position, sample.Down);
                World.Step(Frame);
            }
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void A_scripted_run_taps_the_three_guided_bolts_then_a_formerly_locked_one_and_all_four_reach_the_dock()
    {
        using var run = new Run(Path.Combine(_dir, "data"));
        var l = run.Lesson;
        var formerlyLocked = l.blockedBolts.First(b => b!.Node.LocalScale.X > 0 && b != l.bolt2 && b != l.bolt3
            && b.Node.Position.Z == l.bolt1!.Node.Position.Z && b.Node.Position.X > 0.5f)!;
        var script = string.Join('\n', StartPress, run.At(150, l.bolt1!), run.At(300, l.bolt2!), run.At(450, l.bolt3!), run.At(600, formerlyLocked));
        run.Play(script, 760);

        foreach (var bolt in new[] { l.bolt1!, l.bolt2!, l.bolt3!, formerlyLocked })
            Assert.True(bolt.currentDockSlot is not null, $"{bolt.Node.Name} never reached the dock");
        Assert.False(VeskGuide.instance!.IsOpen);
        Assert.Empty(run.World.Logger.Errors);
    }

    [Fact]
    public void A_replay_that_taps_a_locked_bolt_first_sees_it_stay_put_while_the_hand_waits_on_bolt1()
    {
        using var run = new Run(Path.Combine(_dir, "data"));
        var l = run.Lesson;
        var locked = l.bolt3!;
        var before = locked.Node.Position;
        run.Play(string.Join('\n', StartPress, run.At(150, locked)), 300);

        Assert.Null(locked.currentDockSlot);
        Assert.Equal(before, locked.Node.Position);
        Assert.Null(l.bolt1!.currentDockSlot);
        var onBolt1 = run.Camera.WorldToScreenPoint(l.bolt1.Node.Position);
        var hand = VeskGuide.instance!.cursor!.Node.Position;
        Assert.True(MathF.Abs(hand.X - onBolt1.X) < 1f && MathF.Abs(hand.Y - onBolt1.Y) < 1f, "the hand left bolt1");
        Assert.True(VeskGuide.instance.IsOpen);
    }

    [Fact]
    public void After_start_the_window_shows_the_hand_and_a_spotlight_on_the_first_guided_bolt()
    {
        // Where bolt1 and a far bolt of the front row stand on a 540 x 960 window, from the game itself.
        (int x, int y) tip, far;
        using (var layout = new Run(Path.Combine(_dir, "probe")))
        {
            var l = layout.Lesson;
            var farBolt = l.blockedBolts.Where(b => b!.Node.LocalScale.X > 0)
                .OrderByDescending(b => (b!.Node.Position - l.bolt1!.Node.Position).LengthSquared()).First()!;
            (int, int) On(BoltController b) { var p = layout.Camera.WorldToScreenPoint(b.Node.Position); return ((int)p.X, (int)p.Y); }
            tip = On(l.bolt1!);
            far = On(farBolt);
        }

        string script = Path.Combine(_dir, "start.txt");
        File.WriteAllText(script, StartPress + "\n");
        string shot = Path.Combine(_dir, "lesson.png");
        var result = AppProcess.RunWindowed("--replay", script, "--frames", "150", "--fps", "0", "--screenshot", shot, "--draw-only-shots", "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Errors}");

        var image = Raylib.LoadImage(shot);
        try
        {
            // Up and left of the fingertip, clear of the hand, bolt1 sits in the spotlight's clear
            // middle; the same corner of a far bolt of the board is dimmed.
            double lit = ImageMeasures.MeanLuminance(image, tip.x - 44, tip.y - 38, tip.x - 14, tip.y - 8);
            double dimmed = ImageMeasures.MeanLuminance(image, far.x - 44, far.y - 38, far.x - 14, far.y - 8);
            Assert.True(lit > 1.5 * dimmed, $"no spotlight on bolt1: {lit:0.000} against {dimmed:0.000} on a dimmed bolt");
            // The white glove's finger just below the fingertip, on the bolt.
            double glove = ImageMeasures.MeanLuminance(image, tip.x - 8, tip.y + 24, tip.x + 2, tip.y + 42);
            Assert.True(glove > 0.8, $"no white hand on bolt1: {glove:0.000}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void The_guide_layout_view_lays_out_the_first_levels_scenario_outside_play()
    {
        string shot = Path.Combine(_dir, "layout.png");
        var result = AppProcess.RunWindowed("--guide-layout", "1", "--frames", "30", "--fps", "0", "--screenshot", shot, "--draw-only-shots", "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Errors}");
        Assert.Contains("guide layout: level 1, scenario 'Scenario' with 5 marker(s)", result.Output);
        Assert.False(File.Exists(Path.Combine(_dir, "data", "analytics", "events.jsonl")) &&
                     File.ReadAllText(Path.Combine(_dir, "data", "analytics", "events.jsonl")).Contains("level_started"), "the layout view started the level");
        var image = Raylib.LoadImage(shot);
        try
        {
            // No pre-game card in the middle: the board and the markers are in view.
            Assert.True(ImageMeasures.MeanLuminance(image, 100, 400, 440, 520) < 0.5, "the pre-game panel covers the layout");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
