/*
 * Plays the shipped main scene with comfort preferences stored beforehand and measures what they
 * change. Win drives level 2 along its solved line and returns frame and turn counts, so the speed
 * and reduced-motion tests compare two complete runs instead of fixed numbers. The palette tests
 * look up each bolt's expected material by its number and compare references, while the lightness
 * test needs only a bare world and the colour table.
 */
using System.Numerics;
using _GameData.Scripts.Controllers;
using _GameData.Scripts.Helpers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Content;
using Boltworks.Engine.Rendering;
using Boltworks.Engine.Storage;
using static Boltworks.Testing.MainScenePlay;

namespace Boltworks.Play.Tests;

/// <summary>Game speed, the colour-blind palette and reduced motion, through the shipped scene.</summary>
public class ComfortSettingsTests
{
    /// <summary>
    /// FramesToWin runs from the started level to the win; MaxTurnInShowcase is the largest turn
    /// between two successive frames, in degrees, sampled only after the line's last tap has been
    /// played.
    /// </summary>
    private sealed record Run(int FramesToWin, float MaxTurnInShowcase);

    /// <summary>Plays level 2's winning line with the given settings; counts frames and how far the object turns at the end.</summary>
    private static Run Win(int speedPercent, bool reducedMotion)
    {
        var content = Content;
        var solved = Solve(content, "Levels/Level02");
        using var game = OpenMainScene(content, () =>
        {
            LevelManager.LevelNumber = 2;
            Preferences.SetInt(PlayerSettings.GameSpeedKey, speedPercent);
            Preferences.SetInt(PlayerSettings.ReducedMotionKey, reducedMotion ? 1 : 0);
        });
        game.StepFrames(3, Frame);
        Press(game, PlayButton.Start);
        game.StepFrames(3, Frame);
        // Proves the stored percentage reached the clock, 200 giving a scale of 2; without it a
        // run at the wrong speed would only show up as a puzzling frame count.
        Assert.Equal(speedPercent / 100f, game.Time.TimeScale);
        long start = game.Time.FrameCount;
        PlayLine(game, solved.Line);

        var objectRoot = game.FindObjectOfType<ObjectData>()!.Node;
        // Null until the first sampled frame, so that frame sets the baseline and adds no turn of
        // its own.
        Quaternion? last = null;
        float maxTurn = 0;
        // Gives up after 1,800 frames, so a win that never comes fails the assertion below instead
        // of hanging the run.
        for (int i = 0; i < 60 * 30 && Outcome(game) != PlayOutcome.Won; i++)
        {
            game.Step(Frame);
            var now = objectRoot.Rotation;
            if (last is { } before) maxTurn = MathF.Max(maxTurn, AngleBetween(before, now));
            last = now;
        }
        Assert.True(Outcome(game) == PlayOutcome.Won, "the win panel did not show");
        Assert.Empty(game.Logger.Errors);
        return new Run((int)(game.Time.FrameCount - start), maxTurn);
    }

    [Fact]
    public void Twice_the_speed_wins_the_same_line_in_about_half_the_frames()
    {
        var normal = Win(100, reducedMotion: false);
        var fast = Win(200, reducedMotion: false);
        double ratio = (double)fast.FramesToWin / normal.FramesToWin;
        // Exact halving would give 0.5, for example 300 frames against 600; the margin leaves room
        // for frames that do not shrink with the speed.
        Assert.InRange(ratio, 0.4, 0.6);
    }

    [Fact]
    public void Reduced_motion_keeps_the_showcase_still_and_the_win_on_time()
    {
        var moving = Win(100, reducedMotion: false);
        var still = Win(100, reducedMotion: true);
        // The ordinary run must visibly spin first, or the comparison with a third of its turn
        // would prove little.
        Assert.True(moving.MaxTurnInShowcase > 2f, $"the showcase did not spin ({moving.MaxTurnInShowcase:0.00} degrees a frame)");
        // Only the pose settling into place turns it; no spin.
        Assert.True(still.MaxTurnInShowcase < moving.MaxTurnInShowcase / 3, $"it still spins: {still.MaxTurnInShowcase:0.00} degrees a frame");
        Assert.InRange(still.FramesToWin, moving.FramesToWin - 2, moving.FramesToWin + 2);
    }

    [Fact]
    public void The_colour_blind_palette_repaints_every_bolt_and_comes_back_off()
    {
        var content = Content;
        using var game = OpenMainScene(content, () => LevelManager.LevelNumber = 2);
        game.StepFrames(3, Frame);
        var settings = game.FindObjectOfType<PlayerSettingsController>()!;
        var table = Resources.Load<BoltColorSO>("Colors/BoltColors")!;
        var colorBlind = table.colorBlindTable!;
        var bolts = game.FindObjectsOfType<BoltController>();

        settings.ToggleColorBlind();
        // Bolt numbers start at 1 and the table at index 0, hence the minus one. Assert.Same wants
        // the table's own material, so an equal-looking copy fails.
        Assert.All(bolts, b => Assert.Same(colorBlind.boltColors[b.screwNumber - 1].ColorMaterial, b.clickableMeshRenderer!.SharedMaterial));
        settings.ToggleColorBlind();
        Assert.All(bolts, b => Assert.Same(table.boltColors[b.screwNumber - 1].ColorMaterial, b.clickableMeshRenderer!.SharedMaterial));
        Assert.Equal(0, Preferences.GetInt(PlayerSettings.ColorBlindKey));
    }

    [Fact]
    public void With_the_palette_stored_on_a_new_level_opens_in_its_colours()
    {
        using var game = OpenMainScene(Content, () =>
        {
            Preferences.SetInt("level", 2);
            Preferences.SetInt(PlayerSettings.ColorBlindKey, 1);
        });
        game.StepFrames(3, Frame);
        var colorBlind = Resources.Load<BoltColorSO>("Colors/BoltColorsColorBlind")!;
        Assert.All(game.FindObjectsOfType<BoltController>(),
            b => Assert.Same(colorBlind.boltColors[b.screwNumber - 1].ColorMaterial, b.clickableMeshRenderer!.SharedMaterial));
    }

    [Fact]
    public void Neighbouring_numbers_of_the_colour_blind_palette_differ_clearly_in_lightness()
    {
        using var world = new World();
        Resources.Use(world, Content.Source);
        var colours = Resources.Load<BoltColorSO>("Colors/BoltColorsColorBlind")!.boltColors
            .Select(p => p.ColorMaterial!.GetColor(Material.MainColorProperty)).ToList();
        Assert.Equal(12, colours.Count);
        // Index n holds number n + 1, so the first pass compares numbers 2 and 1 and the last 12
        // and 11.
        for (int n = 1; n < colours.Count; n++)
        {
            double gap = Math.Abs(Luminance(colours[n]) - Luminance(colours[n - 1]));
            Assert.True(gap > 0.15, $"numbers {n} and {n + 1} differ in lightness by only {gap:0.00}");
        }
    }

    private static double Luminance(Color c)
    {
        // Undoes the sRGB curve before weighting, since stored channel values are not proportional
        // to light: a mid grey of 0.5 becomes about 0.21. Black gives 0 and white 1, the scale on
        // which the 0.15 gap is measured.
        static double Linear(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);
    }

    private static float AngleBetween(Quaternion a, Quaternion b)
    {
        // A quaternion and its negative are the same rotation, hence the absolute value. Rounding
        // can push the dot just above 1, where Acos returns NaN, hence the cap. Acos yields half
        // the angle: a quarter turn has a dot of about 0.707, 45 degrees, doubled to 90.
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(a, b)));
        return 2f * MathF.Acos(dot) * 180f / MathF.PI;
    }
}
