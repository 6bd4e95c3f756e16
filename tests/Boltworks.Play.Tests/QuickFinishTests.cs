using System.Globalization;
using System.Text;
using _GameData.Scripts.Controllers;
using _GameData.Scripts.Helpers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Storage;
using static Boltworks.Testing.MainScenePlay;

namespace Boltworks.Play.Tests;

/// <summary>
/// The quick finish, through the shipped scene: a level played frame by frame with and without the
/// full-length setting is the same game, frame for frame, until it is decided; only then does the
/// quick one run faster, every flight still shown, and a tap hurries it further.
/// </summary>
public class QuickFinishTests
{
    private const int Level = 2;

    private sealed record Played(List<string> Frames, int DecidedFrame, int WinFrame, List<float> Scales, Dictionary<string, int> MovingFrames, float ScaleOnWin);

    /// <summary>
    /// Plays level 2's winning line, each tap once the board has settled; one line per frame holds
    /// the time scale, every bolt's place and the dock. <paramref name="tapDuringFinish"/> taps the
    /// screen once the finish has begun.
    /// </summary>
    private static Played Play(bool fullLength, bool tapDuringFinish = false)
    {
        var content = Content;
        var solved = Solve(content, $"Levels/Level{Level:00}");
        using var game = OpenMainScene(content, () =>
        {
            LevelManager.LevelNumber = Level;
            Preferences.SetInt(PlayerSettings.FullLengthFinishKey, fullLength ? 1 : 0);
        });
        game.StepFrames(3, Frame);
        Press(game, PlayButton.Start);
        game.StepFrames(3, Frame);
        var input = game.FindObjectOfType<InputManager>()!;
        var finish = game.FindObjectOfType<QuickFinish>()!;
        var camera = input.myCamera!;

        var frames = new List<string>();
        var scales = new List<float>();
        var moving = new Dictionary<string, int>();
        var last = new Dictionary<string, System.Numerics.Vector3>();
        int decided = -1, tapped = 0;
        bool hurried = false;
        for (int frame = 0; frame < 60 * 60 && Outcome(game) != PlayOutcome.Won; frame++)
        {
            if (tapped < solved.Line.Count && PlayDriver.For(game).IsAtRest)
            {
                var spot = solved.ColumnSpots[solved.Line[tapped++]];
                var front = game.FindObjectsOfType<BoltController>()
                    .Where(b => !b.isOnDock && MathF.Abs(b.Node.Position.X - spot.X) < 0.05f && MathF.Abs(b.Node.Position.Y - spot.Y) < 0.05f)
                    .OrderBy(b => b.Node.Position.Z).First();
                var at = camera.WorldToScreenPoint(front.Node.Position);
                game.Input.QueueTap(at.X, at.Y);
            }
            if (tapDuringFinish && !hurried && finish.IsFinishing && frame > decided + 10)
            {
                hurried = true;
                game.Input.QueueTap(270, 300); // the sky above the board: no bolt, no button
            }
            game.Step(Frame);
            if (decided < 0 && finish.IsFinishing) decided = frame;
            scales.Add(game.Time.TimeScale);
            var line = new StringBuilder(game.Time.TimeScale.ToString("0.###", CultureInfo.InvariantCulture));
            foreach (var bolt in game.FindObjectsOfType<BoltController>().OrderBy(b => b.Node.InstanceId))
            {
                var p = bolt.Node.Position;
                line.Append(CultureInfo.InvariantCulture, $" {bolt.screwNumber}@{p.X:0.0000},{p.Y:0.0000},{p.Z:0.0000}");
                string key = bolt.Node.InstanceId.ToString(CultureInfo.InvariantCulture);
                if (last.TryGetValue(key, out var before) && before != p && decided >= 0) moving[key] = moving.GetValueOrDefault(key) + 1;
                last[key] = p;
            }
            frames.Add(line.ToString());
        }
        Assert.True(Outcome(game) == PlayOutcome.Won, "the level was not won");
        Assert.Equal(solved.Line.Count, tapped);
        game.StepFrames(2, Frame);
        Assert.Empty(game.Logger.Errors);
        return new Played(frames, decided, frames.Count, scales, moving, game.Time.TimeScale);
    }

    [Fact]
    public void Play_is_the_same_frame_for_frame_until_the_level_is_decided_and_then_the_finish_is_far_shorter()
    {
        var full = Play(fullLength: true);
        var quick = Play(fullLength: false);

        Assert.Equal(-1, full.DecidedFrame);
        Assert.All(full.Scales, s => Assert.Equal(1f, s));
        Assert.True(quick.DecidedFrame > 0, "the quick finish never began");
        for (int i = 0; i < quick.DecidedFrame; i++)
            Assert.True(full.Frames[i] == quick.Frames[i], $"frame {i} differs before the decision:\n{full.Frames[i]}\n{quick.Frames[i]}");

        int fullTail = full.WinFrame - quick.DecidedFrame, quickTail = quick.WinFrame - quick.DecidedFrame;
        Assert.True(quickTail * 2.5 < fullTail, $"the finish took {quickTail} frames against {fullTail} at full length");
        // The same object comes out of it: every bolt where the full-length finish put it.
        Assert.Equal(full.Frames[^1][full.Frames[^1].IndexOf(' ')..], quick.Frames[^1][quick.Frames[^1].IndexOf(' ')..]);
        // Every flight is still shown: each bolt that moved in the finish did so over several frames.
        Assert.NotEmpty(quick.MovingFrames);
        Assert.All(quick.MovingFrames, m => Assert.True(m.Value >= 3, $"bolt {m.Key} moved on only {m.Value} frames"));
        // The result card comes in at the chosen pace.
        Assert.Equal(1f, quick.ScaleOnWin);
    }

    [Fact]
    public void A_tap_during_the_finish_hurries_it_further_and_the_card_still_comes_in_at_the_chosen_pace()
    {
        var quick = Play(fullLength: false);
        var hurried = Play(fullLength: false, tapDuringFinish: true);
        Assert.Equal(quick.DecidedFrame, hurried.DecidedFrame);
        float quickest = hurried.Scales.Max();
        Assert.True(quickest > quick.Scales.Max(), $"the tap did not hurry the finish ({quickest} against {quick.Scales.Max()})");
        Assert.True(hurried.WinFrame < quick.WinFrame, $"hurried {hurried.WinFrame} frames, quick {quick.WinFrame}");
        Assert.Equal(1f, hurried.ScaleOnWin);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_showcase_is_posed_in_the_frame_the_whole_object_faces_front_before_it_spins(bool fullLength)
    {
        var content = Content;
        var solved = Solve(content, $"Levels/Level{Level:00}");
        using var game = OpenMainScene(content, () =>
        {
            LevelManager.LevelNumber = Level;
            Preferences.SetInt(PlayerSettings.FullLengthFinishKey, fullLength ? 1 : 0);
        });
        game.StepFrames(3, Frame);
        Press(game, PlayButton.Start);
        game.StepFrames(3, Frame);
        PlayLine(game, solved.Line);
        var driver = PlayDriver.For(game);
        var shown = TargetZoneManager.instance!.objectData!;

        Assert.True(game.StepUntil(() => driver.ShowcaseStarted, 60 * 60, Frame), "the showcase never began");
        Assert.False(driver.ShowcasePosed);
        Assert.True(game.StepUntil(() => driver.ShowcasePosed, 60 * 10, Frame), "the showcase never reached its pose");

        // What a picture taken now shows: the whole object, front on, at its showcase size.
        float turned = TurnedDegrees(shown.Node.LocalRotation, shown.defaultRot);
        Assert.True(turned < 2f, $"{turned:0.0} degrees away from its front at the pose ({(fullLength ? "full length" : "quick finish")})");
        Assert.Equal(shown.defaultScale, shown.Node.LocalScale.X, 2);
        Assert.Equal(PlayOutcome.Playing, Outcome(game));
        // And the spin is still to come.
        game.StepFrames(60, Frame);
        Assert.True(TurnedDegrees(shown.Node.LocalRotation, shown.defaultRot) > 20f, "the object did not spin after its pose");
    }

    private static float TurnedDegrees(System.Numerics.Quaternion a, System.Numerics.Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(System.Numerics.Quaternion.Dot(a, b)), 0f, 1f)) * 180f / MathF.PI;
}
