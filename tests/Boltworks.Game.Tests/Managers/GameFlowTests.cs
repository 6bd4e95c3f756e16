/*
 * Plays the game's loop from the pre-game panel through start, win or failure to the restart, and
 * checks the level that stands, the panels and label, the bus events and the analytics reports.
 * The usual path is Build, a frame in which the first level is built, StartLevel, a frame for its
 * announcement, an ending, then RestartLevel and a few frames. Values in Preferences are set
 * before Build, since the managers take them up when they wake. Some effects come at once and
 * others a frame or a delay later, so the number of frames stepped is part of what is tested.
 */
using _GameData.Scripts.Controllers;
using System.Numerics;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Storage;

namespace Boltworks.Game.Tests.Managers;

public sealed class GameFlowTests : IDisposable
{
    private readonly FlowScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private static readonly Boltworks.Engine.Rendering.Color White = Boltworks.Engine.Rendering.Color.White;
    private static readonly Boltworks.Engine.Rendering.Color Red = Boltworks.Engine.Rendering.Color.Red;

    [Fact]
    public void First_start_shows_the_pregame_panel_and_builds_the_first_level()
    {
        var s = _scene.Build();

        // Build has already stored the number of levels, before a single frame has run.
        Assert.Equal(5, Preferences.GetInt("level_c"));
        Assert.True(s.Pregame.ActiveSelf);
        Assert.Equal("Level 1", s.Label.Text);
        Assert.Equal(White, s.Label.Color);
        Assert.Null(s.CurrentLevel); // built at first activation, not at creation

        s.Step();
        Assert.Equal("L1", s.CurrentLevelName);
        Assert.True(s.CurrentLevel!.Node.ActiveInHierarchy);
        Assert.Equal(new[] { "built" }, s.Events);
        // The level's own components were enabled (and subscribed) before it was announced.
        Assert.Equal(new[] { "enabled L1", "built L1" }, LevelProbe.Seen);
        Assert.Empty(s.Analytics.Reports);
        Assert.DoesNotContain(s.World.Logger.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void A_level_built_before_the_first_activation_stays_and_a_later_build_takes_its_place()
    {
        var s = _scene.Build();
        // Built in the first frame's input, before the pre-game build runs: it is not built over.
        s.Levels.StartRoutine(s.Levels.BuildReplay(2));
        // The routine was started before this first frame, so the pre-game build finds a level
        // standing; the single "built" ahead of "destroyed" in the events below confirms that L1
        // was never made.
        s.Step(2);
        Assert.Equal("L2", s.CurrentLevelName);
        Assert.True(s.Levels.IsReplay);
        Assert.Single(s.World.FindObjectsOfType<LevelController>(), l => l.Node.ActiveInHierarchy);

        // A build while a level stands takes that one down first: one level in the scene, its going announced.
        s.Levels.StartRoutine(s.Levels.BuildReplay(3));
        s.Step(2);
        Assert.Equal("L3", s.CurrentLevelName);
        Assert.Single(s.World.FindObjectsOfType<LevelController>(), l => l.Node.ActiveInHierarchy);
        Assert.Equal(new[] { "built", "destroyed", "built" }, s.Events);
        Assert.DoesNotContain(s.World.Logger.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void Start_hides_the_pregame_panel_reports_at_once_and_announces_a_frame_later()
    {
        var s = _scene.Build();
        s.Step();

        s.Game.StartLevel();
        Assert.False(s.Pregame.ActiveSelf);
        // The report is sent within the call, the bus event only in the next frame.
        Assert.Equal(new[] { "started 1" }, s.Analytics.Reports);
        Assert.DoesNotContain("started", s.Events);

        s.Step();
        Assert.Equal(new[] { "built", "started" }, s.Events);
    }

    [Fact]
    public void A_win_advances_at_once_reports_after_three_quarters_of_a_second_and_the_restart_brings_the_next_level()
    {
        var s = _scene.Build();
        s.Step();
        s.Game.StartLevel();
        s.Step();

        GameStateManager.FinishLevel(false);
        Assert.True(s.Win.ActiveSelf);
        // The first number goes up with each win and is the one shown to the player; the second is
        // the position in the level list.
        Assert.Equal((2, 2), (LevelManager.InfiniteLevelNumber, LevelManager.LevelNumber));
        Assert.Equal("Level 1", s.Label.Text); // the label follows at the next build
        s.Step();
        Assert.Equal("completed", s.Events[^1]);

        // The step above used 0.0625 s, so this reaches 0.6875 s, just short of the delay; one
        // more frame makes exactly 0.75 s.
        s.Advance(0.625);
        Assert.DoesNotContain("completed 1", s.Analytics.Reports);
        s.Advance(0.0625);
        Assert.Equal(new[] { "started 1", "completed 1" }, s.Analytics.Reports);

        s.Game.RestartLevel();
        Assert.False(s.Win.ActiveSelf);
        Assert.Equal("destroyed", s.Events[^1]);
        // Two frames bring the new level and its report; the "started" event needs the third.
        s.Step(2);
        Assert.Equal("L2", s.CurrentLevelName);
        Assert.Equal("Level 2", s.Label.Text);
        Assert.Equal("started 2", s.Analytics.Reports[^1]);
        s.Step();
        Assert.Equal(new[] { "destroyed", "built", "started" }, s.Events.TakeLast(3));
        Assert.Single(s.World.FindObjectsOfType<_GameData.Scripts.Controllers.LevelController>());
    }

    [Theory]
    [InlineData(false, "completed 1")]
    [InlineData(true, "failed 1")]
    public void A_restart_within_the_report_delay_drops_the_pending_report(bool isFailed, string dropped)
    {
        var s = _scene.Build();
        s.Step();
        s.Game.StartLevel();
        s.Step();

        GameStateManager.FinishLevel(isFailed);
        // 0.5 s is inside the 0.75 s delay, and the 2 s that follow would have let the old report
        // out had it survived.
        s.Advance(0.5);
        s.Game.RestartLevel();
        s.Advance(2);

        Assert.DoesNotContain(dropped, s.Analytics.Reports);
        Assert.Equal(new[] { "started 1", isFailed ? "started 1" : "started 2" }, s.Analytics.Reports);
        // A failure brings the same level back, a win the next one.
        Assert.Equal(isFailed ? "L1" : "L2", s.CurrentLevelName);
        Assert.Equal(isFailed ? "Level 1" : "Level 2", s.Label.Text);
    }

    [Fact]
    public void A_failure_changes_no_numbers_and_reports_the_level_played()
    {
        // The two numbers differ, so the 9 in the reports shows that they use the running number,
        // not the list position 4.
        Preferences.SetInt("level", 4);
        Preferences.SetInt("level_inf", 9);
        var s = _scene.Build();
        s.Step();
        s.Game.StartLevel();
        s.Step();

        GameStateManager.FinishLevel(true);
        Assert.True(s.Fail.ActiveSelf);
        s.Advance(1);

        Assert.Equal(new[] { "started 9", "failed 9" }, s.Analytics.Reports);
        Assert.Equal((9, 4), (LevelManager.InfiniteLevelNumber, LevelManager.LevelNumber));
        Assert.Equal("failed", s.Events[^1]);
    }

    [Fact]
    public void Winning_the_last_level_loops_and_the_shown_number_keeps_counting()
    {
        Preferences.SetInt("level", 5);
        Preferences.SetInt("level_inf", 5);
        var s = _scene.Build();
        s.Step();
        Assert.Equal("L5", s.CurrentLevelName);

        // Position 5 is the last of five, so the win sends it to the loop level 3, while the
        // running number goes on from 5 to 6.
        s.Game.CompleteLevel();
        s.Advance(1);
        s.Game.RestartLevel();
        s.Step(3);

        Assert.Equal("L3", s.CurrentLevelName);
        Assert.Equal("Level 6", s.Label.Text);
        Assert.Equal((6, 3), (LevelManager.InfiniteLevelNumber, LevelManager.LevelNumber));
    }

    [Fact]
    public void Test_mode_builds_the_scene_level_in_red_and_still_advances_and_reports()
    {
        var s = _scene.Build(testMode: true, withSceneLevel: true);
        var sceneLevel = s.World.Roots.Single(n => n.Name == "Bench level");
        Assert.False(sceneLevel.ActiveSelf); // hidden at creation, kept as the template

        s.Step();
        s.Game.StartLevel();
        s.Step();
        Assert.Equal("Bench level", s.CurrentLevelName);
        // A copy is played; the scene's own level stays hidden as the source for the next build.
        Assert.NotSame(sceneLevel, s.CurrentLevel!.Node);
        Assert.Equal("Test: Bench level", s.Label.Text);
        Assert.Equal(Red, s.Label.Color);

        s.Game.CompleteLevel();
        s.Advance(1);
        s.Game.RestartLevel();
        s.Step(3);

        Assert.Equal("Bench level", s.CurrentLevelName);
        Assert.Equal(new[] { "started 1", "completed 1", "started 2" }, s.Analytics.Reports);
        // The position moves on although the same scene level is built each time.
        Assert.Equal(2, LevelManager.LevelNumber);
        Assert.False(sceneLevel.ActiveSelf);
    }

    [Fact]
    public void A_saved_position_past_the_list_is_repaired_to_its_last_level_with_a_warning()
    {
        // The stored count equals the list's length, so it is the position 7 alone that is out of
        // range.
        Preferences.SetInts(("level_c", 5), ("level", 7), ("level_inf", 7));
        var s = _scene.Build();
        s.Step();

        Assert.Equal("L5", s.CurrentLevelName);
        TestLog.ExpectWarning("saved level position 7 is past the end of the level list (5 levels)");
        Assert.Empty(s.World.Logger.Errors);
        Assert.Equal(5, LevelManager.LevelNumber);

        s.Game.StartLevel();
        s.Step(2);
        // Only the position was lowered to 5; the running number is still 7, and that is what gets
        // reported.
        Assert.Equal(new[] { "started 7" }, s.Analytics.Reports);
    }

    /// <summary>
    /// Each child is spliced into an otherwise sound level: first a nested level template, then a
    /// dock manager inside another.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "Slot", "children": [ { "template": "Levels/L2" } ] }""", "the node 'L2' holds a whole level")]
    [InlineData("""{ "name": "Dock", "components": [ { "type": "DockManager" } ], "children": [ { "name": "Dock 2", "components": [ { "type": "DockManager" } ] } ] }""",
        "the level has 2 DockManagers (on 'Dock' and 'Dock 2'); a level has exactly one")]
    public void A_level_that_nests_a_level_or_doubles_a_manager_is_refused_not_built(string child, string problem)
    {
        var s = _scene.Build();
        // Replacing L1 after Build works because the template is not read before the first frame.
        s.Content.Add("Levels/L1", $$"""{ "root": { "name": "L1", "components": [ { "type": "LevelController" } ], "children": [ {{child}} ] } }""");
        s.Step();

        Assert.Null(s.CurrentLevel);
        Assert.Empty(s.Events);
        TestLog.ExpectError("level template 'Levels/L1' cannot be played: " + problem, count: 1);
        // Inactive objects are counted too, so not even a hidden remnant of the refused level may
        // stay.
        Assert.Empty(s.World.FindObjectsOfType<DockManager>(includeInactive: true));
    }

    /// <summary>
    /// Three ways to fail: no template, a root without a LevelController, and text cut off in the
    /// middle of the JSON. A null stands for the missing one.
    /// </summary>
    [Theory]
    [InlineData(null, "There is no level template \"Levels/L1\" (Levels/L1.json); no level is built.")]
    [InlineData("{ \"root\": { \"name\": \"Decor\" } }", "has no LevelController at its root, so it is no level")]
    [InlineData("{ \"root\": { \"name\": ", "Levels/L1.json (line 1): malformed JSON")] // the loader says so
    public void A_template_that_is_not_a_level_builds_nothing_and_says_why(string? json, string error)
    {
        var s = _scene.Build();
        s.Content.Remove("Levels/L1");
        if (json is not null) s.Content.Add("Levels/L1", json);
        s.Step();

        Assert.Null(s.CurrentLevel);
        Assert.Empty(s.Events);
        TestLog.ExpectError(error, count: 1);
    }

    [Fact]
    public void Returning_to_pregame_without_building_leaves_the_scene_empty_until_the_start()
    {
        var s = _scene.Build(buildLevelInPregame: false, alwaysReturnToPregame: true);
        s.Step();
        Assert.Null(s.CurrentLevel);

        s.Game.StartLevel();
        Assert.Equal("L1", s.CurrentLevelName); // the start builds first
        s.Step();
        s.Game.FailLevel();
        s.Step();
        s.Game.RestartLevel();
        s.Step(3);

        // alwaysReturnToPregame stops the restart at the panel, and with buildLevelInPregame off
        // no level follows; the events show one cycle and no second "built".
        Assert.Null(s.CurrentLevel);
        Assert.True(s.Pregame.ActiveSelf);
        Assert.False(s.Fail.ActiveSelf);
        Assert.Equal(new[] { "built", "started", "failed", "destroyed" }, s.Events);
    }

    [Fact]
    public void Destroying_with_no_level_warns_and_the_restart_goes_on()
    {
        var s = _scene.Build(buildLevelInPregame: false);
        s.Step();

        // Nothing was built yet, so the removal has no target; no "destroyed" may be announced,
        // yet the level is built and started as usual.
        s.Game.RestartLevel();
        TestLog.ExpectWarning("There is no level to destroy.");
        s.Step(3);

        Assert.DoesNotContain("destroyed", s.Events);
        Assert.Equal("L1", s.CurrentLevelName);
        Assert.Equal(new[] { "built", "started" }, s.Events);
    }

    [Fact]
    public void Progress_survives_a_restart_of_the_program()
    {
        using var temp = new TempFolder("boltworks-flow-");
        string folder = temp.Path;
        // Build returns the scene, so using disposes it before the second one opens the same
        // folder.
        using (var first = new FlowScene(new PreferenceStore(folder)).Build())
        {
            first.Step();
            first.Game.StartLevel();
            first.Step();
            // The win moves the position to 2, which the second run has to find.
            GameStateManager.FinishLevel(false);
            first.Step();
        }
        using var second = new FlowScene(new PreferenceStore(folder)).Build();
        second.Step();
        Assert.Equal("L2", second.CurrentLevelName);
        Assert.Equal("Level 2", second.Label.Text);
    }

    /// <summary>
    /// The quotient is cut, not rounded: 60000 / 1001 is 59.94 and gives 59. The last two rows pin
    /// the zero denominator: 75 over 0 gives int.MinValue, 0 over 0 gives 0.
    /// </summary>
    [Theory]
    [InlineData(60000u, 1001u, 59)] // 59.94 Hz
    [InlineData(120u, 1u, 120)]
    [InlineData(60u, 1u, 60)]
    [InlineData(144000u, 1000u, 144)]
    [InlineData(75u, 0u, int.MinValue)]
    [InlineData(0u, 0u, 0)]
    public void The_frame_rate_follows_the_display(uint numerator, uint denominator, int expected)
    {
        // Set before Build, because the target is worked out from it as the scene wakes; no frame
        // is stepped.
        _scene.World.Time.RefreshRate = (numerator, denominator);
        _scene.Build();
        Assert.Equal(expected, _scene.World.Time.TargetFrameRate);
    }
}
