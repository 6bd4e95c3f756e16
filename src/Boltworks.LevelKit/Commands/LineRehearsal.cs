using System.Numerics;
using _GameData.Scripts.Controllers;
using _GameData.Scripts.Helpers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Content;
using Boltworks.Engine.Storage;
using Boltworks.Engine.Tweening;
using Boltworks.Engine.Ui;
using Boltworks.LevelKit.Levels;
using Boltworks.Solving.Levels;

namespace Boltworks.LevelKit.Commands;

/// <summary>
/// Plays a line of taps through the real game before it is written: the main scene in a headless
/// world stepped at 1/60 s, the pointer fed as the desktop app feeds a replay (down on a press's
/// frame, up on the next). A tap is pressed no earlier than its spacing allows and never while the
/// board is still busy with the one before: the game keeps one tapped bolt in a buffer and a
/// second tap replaces it, and a tap while a column moves up lands on the wrong bolt or none, so
/// evenly spaced taps lose when a merge chain runs long. The frames it pressed on are the replay.
/// </summary>
internal static class LineRehearsal
{
    private const float Frame = 1f / 60f;
    private const int SettleLimitFrames = 60 * 60;
    private const int EndLimitFrames = 60 * 60;

    /// <summary>A tap of the line: where to press, and the bolt it must pick.</summary>
    public readonly record struct Tap(Vector2 Screen, int Column);

    public sealed record Timing(int? StartFrame, IReadOnlyList<int> TapFrames);

    /// <summary>
    /// Plays <paramref name="taps"/> on level <paramref name="levelName"/> and returns the frame of
    /// each press, or null with <paramref name="problem"/> saying what went wrong: a tap that did not
    /// pick its bolt, a board that never settled, or a line that did not end as it should.
    /// </summary>
    public static Timing? Play(ContentFolder content, string levelName, IReadOnlyList<Tap> taps, int firstFrame, int spacing,
        bool pressStart, bool expectWin, out string? problem)
    {
        problem = null;
        using var world = new World();
        Resources.Use(world, content.Source);
        var preferences = PreferenceStore.InMemory();
        world.SetService(preferences);
        // The level list is the main scene's; the level is made the current one as the app's --level does.
        if (SceneLoader.Load(world, SolveCommand.MainScene) is null)
        {
            problem = $"the main scene could not be loaded: {string.Join("; ", world.Logger.Errors.Select(e => e.Message))}";
            return null;
        }
        var levels = world.FindObjectOfType<LevelManager>();
        int index = levels is null ? -1 : levels.LevelNames.ToList().IndexOf(levelName);
        if (index < 0)
        {
            problem = $"{levelName} is not in the main scene's level list";
            return null;
        }
        world.Dispose();

        using var game = new World();
        Resources.Use(game, content.Source);
        game.SetService(PreferenceStore.InMemory());
        LevelManager.LevelNumber = index + 1;
        LevelManager.InfiniteLevelNumber = index + 1;
        if (SceneLoader.Load(game, SolveCommand.MainScene) is null)
        {
            problem = "the main scene could not be loaded";
            return null;
        }
        var driver = new Driver(game);
        var input = game.FindObjectOfType<InputManager>();
        var state = game.FindObjectOfType<GameStateManager>();
        if (input is null || state is null)
        {
            problem = "the main scene has no input manager or game-state manager";
            return null;
        }

        int? startFrame = null;
        if (pressStart)
        {
            var button = game.FindObjectsOfType<UiButton>().FirstOrDefault(b => b.Method == nameof(GameStateManager.StartLevel));
            var rect = button?.GetComponent<UiRect>();
            if (rect is null)
            {
                problem = "the main scene has no Start button";
                return null;
            }
            startFrame = Math.Max(1, firstFrame - 60);
            driver.RunTo(startFrame.Value);
            driver.Press(rect.ScreenRect.Center);
        }

        var frames = new List<int>(taps.Count);
        int earliest = firstFrame;
        for (int i = 0; i < taps.Count; i++)
        {
            driver.RunTo(earliest);
            int waited = 0;
            while (!BoardActivity.IsReadyForTap)
            {
                if (++waited > SettleLimitFrames)
                {
                    problem = $"the board did not settle within {SettleLimitFrames / 60} s before tap {i + 1}";
                    return null;
                }
                driver.StepOne();
            }
            var bolt = driver.FrontBoltUnder(taps[i].Screen);
            frames.Add(driver.Frame);
            driver.Press(taps[i].Screen);
            if (bolt is null || !(bolt.isOnDock || ReferenceEquals(input.Buffered, bolt)))
            {
                problem = $"tap {i + 1} (column {taps[i].Column}) at frame {frames[^1]} picked no bolt of its column: {driver.WhatTookThePress(taps[i].Screen)}";
                return null;
            }
            // The app's replay holds a press down for one frame: the next can come two frames on at the soonest.
            earliest = Math.Max(frames[^1] + spacing, driver.Frame + 1);
        }

        var play = PlayDriver.For(game);
        bool Ended() => play.Outcome is PlayOutcome.Won or PlayOutcome.Lost;
        for (int i = 0; i < EndLimitFrames && !Ended(); i++) driver.StepOne();
        bool won = play.Outcome == PlayOutcome.Won;
        if (!Ended() || won != expectWin)
        {
            problem = !Ended()
                ? $"the level had not ended {EndLimitFrames / 60} s after the last tap"
                : expectWin ? "the line lost when played in the game" : "the line won when played in the game";
            return null;
        }
        return new Timing(startFrame, frames);
    }


    /// <summary>Feeds the pointer frame by frame the way the desktop app plays a replay.</summary>
    private sealed class Driver(World world)
    {
        private Vector2 _position;

        /// <summary>The frame number the next step runs as (the app's replay counts from 0).</summary>
        public int Frame { get; private set; }

        public void RunTo(int frame)
        {
            while (Frame < frame) StepOne();
        }

        public void StepOne()
        {
            world.Input.SetRawState(_position, false);
            world.Step(LineRehearsal.Frame);
            Frame++;
        }

        /// <summary>Down on this frame, up on the next.</summary>
        public void Press(Vector2 point)
        {
            _position = point;
            world.Input.SetRawState(point, true);
            world.Step(LineRehearsal.Frame);
            Frame++;
            StepOne();
        }

        /// <summary>Why a press at <paramref name="point"/> picked nothing: a panel over the board, or what the ray meets first.</summary>
        public string WhatTookThePress(Vector2 point)
        {
            var panel = PlayDriver.For(world).Panel;
            if (panel == PlayPanel.Pregame) return "the pre-game panel is still shown and takes it (--press-start presses its Start first)";
            if (panel != PlayPanel.None) return $"the {panel.ToString().ToLowerInvariant()} panel is shown and takes it";
            var camera = world.FindObjectOfType<InputManager>()?.myCamera ?? Engine.Rendering.Camera.MainOf(world);
            if (camera is null || !Engine.Physics.Physics.Raycast(camera.ScreenPointToRay(point), out var hit)) return "the press meets nothing";
            return hit.Node.GetComponent<BoltController>() is { isOnDock: true }
                ? $"the press meets '{hit.Node.Name}' first, which has left the board (in '{hit.Node.Parent?.Name}')"
                : $"the press meets '{hit.Node.Name}' first";
        }

        /// <summary>The bolt a press at <paramref name="point"/> would hit, if it is one the board lets a player pick.</summary>
        public BoltController? FrontBoltUnder(Vector2 point)
        {
            var camera = world.FindObjectOfType<InputManager>()?.myCamera ?? Engine.Rendering.Camera.MainOf(world);
            if (camera is null) return null;
            if (!Engine.Physics.Physics.Raycast(camera.ScreenPointToRay(point), out var hit)) return null;
            var bolt = hit.Node.GetComponent<BoltController>();
            return bolt is null || bolt.isOnDock || bolt.IsBehindAnotherBolt ? null : bolt;
        }
    }
}
