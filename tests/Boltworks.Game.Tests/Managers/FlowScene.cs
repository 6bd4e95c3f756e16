/*
 * Builds a headless main scene for the level-flow tests and logs what the game does in it. The
 * constructor sets up content, services and listeners; Build then adds the level templates and
 * creates the nodes, whose components wake when the deferral ends; after that a test moves time on
 * with Step or Advance. Results gather in three logs: Events for the bus, Analytics.Reports for
 * the reports and LevelProbe.Seen for the levels' own components. A new World clears the static
 * bus, so World must exist before the constructor subscribes, which its field initializer ensures.
 */
using _GameData.Scripts.Controllers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Content;
using Boltworks.Engine.Storage;
using Boltworks.Engine.Ui;
using Boltworks.Game.Analytics;
using Orvane.VeskTween;

namespace Boltworks.Game.Tests.Managers;

/// <summary>Records the level reports in the order they were sent, with the frame they were sent in.</summary>
internal sealed class RecordingAnalytics : IAnalyticsService
{
    /// <summary>
    /// Entries hold the kind and the level number, as in "completed 1"; their position gives the
    /// order.
    /// </summary>
    public readonly List<string> Reports = new();
    public void LevelStarted(int levelNumber) => Reports.Add($"started {levelNumber}");
    public void LevelCompleted(int levelNumber) => Reports.Add($"completed {levelNumber}");
    public void LevelFailed(int levelNumber) => Reports.Add($"failed {levelNumber}");
}

/// <summary>A component of a level template: notes whether it was enabled before the level was announced.</summary>
internal sealed class LevelProbe : Component
{
    /// <summary>
    /// Static, so a probe created from a template can reach it without a reference. It outlives a
    /// world, which is why FlowScene clears it.
    /// </summary>
    public static readonly List<string> Seen = new();

    /// <summary>
    /// The probe sits on a child, so the root's name is the level's. Its "built" entry appears only
    /// if it subscribed here before the announcement.
    /// </summary>
    protected override void OnEnable()
    {
        Seen.Add("enabled " + Node.Root.Name);
        EventManager.OnLevelBuilt += OnBuilt;
    }

    protected override void OnDisable() => EventManager.OnLevelBuilt -= OnBuilt;

    private void OnBuilt() => Seen.Add("built " + Node.Root.Name);
}

/// <summary>
/// The game's main scene, headless: the tween host, the level manager with its label, the
/// game-state manager with its three panels, and level templates under "Levels/...". Time runs
/// in frames of 1/16 s so that sums of frame times are exact.
/// </summary>
internal sealed class FlowScene : IDisposable
{
    public const float Frame = 0.0625f;

    public readonly World World = new();
    public readonly MemoryContentSource Content = new();
    public readonly RecordingAnalytics Analytics = new();
    public readonly List<string> Events = new();
    public VeskTween Tweens = null!;
    public LevelManager Levels = null!;
    public GameStateManager Game = null!;
    public UiLabel Label = null!;
    public Node Pregame = null!, Win = null!, Fail = null!;

    /// <summary>
    /// Two scenes given stores on the same folder share saved progress, as two runs of the program
    /// do.
    /// </summary>
    public FlowScene(PreferenceStore? store = null)
    {
        // Lets template JSON name LevelProbe, a type of this assembly.
        ContentTypes.RegisterAssembly(typeof(FlowScene).Assembly);
        Resources.Use(World, Content);
        World.SetService<IAnalyticsService>(Analytics);
        if (store is not null) World.SetService(store);
        LevelProbe.Seen.Clear();
        // Subscribed before any scene component, and handlers run in that order, so an event is
        // logged before the game reacts to it.
        EventManager.OnLevelBuilt += () => Events.Add("built");
        EventManager.OnLevelStarted += () => Events.Add("started");
        EventManager.OnLevelCompleted += () => Events.Add("completed");
        EventManager.OnLevelFailed += () => Events.Add("failed");
        EventManager.OnLevelDestroyed += () => Events.Add("destroyed");
    }

    /// <summary>Makes the level templates, then the scene; every component is created with its fields already set.</summary>
    public FlowScene Build(int levelCount = 5, int loopLevelNumber = 3, bool buildLevelInPregame = true,
        bool alwaysReturnToPregame = false, bool testMode = false, bool withSceneLevel = false, bool withTweenHost = true)
    {
        for (int i = 1; i <= levelCount; i++)
            Content.Add($"Levels/L{i}", LevelTemplate($"L{i}"));

        using (World.DeferLifecycle())
        {
            if (withTweenHost)
            {
                Tweens = World.CreateNode("Tweens").AddComponent<VeskTween>();
                Tweens.curves = new VeskCurves();
            }
            var canvas = World.CreateNode("Canvas");
            canvas.AddComponent<UiCanvas>();
            Label = World.CreateNode("Level label", canvas).AddComponent<UiLabel>();
            Label.Text = "Level {0}";
            Pregame = World.CreateNode("Pregame", canvas);
            Win = World.CreateNode("Win", canvas);
            Fail = World.CreateNode("Fail", canvas);
            // Hidden from the start, so a panel found open was opened by the game.
            Pregame.SetActive(false);
            Win.SetActive(false);
            Fail.SetActive(false);

            if (withSceneLevel)
            {
                var sceneLevel = World.CreateNode("Bench level");
                sceneLevel.AddComponent<LevelController>();
                World.CreateNode("Board", sceneLevel).AddComponent<LevelProbe>();
            }

            Levels = World.CreateNode("Level manager").AddComponent<LevelManager>();
            Levels.levelText = Label;
            // Names only; they pair with the templates added above as "Levels/L1" and so on,
            // numbered from 1.
            Levels._levelNames = Enumerable.Range(1, levelCount).Select(i => $"L{i}").ToList();
            Levels._loopLevelNumber = loopLevelNumber;
            Levels._isTestMode = testMode;

            Game = World.CreateNode("Game state").AddComponent<GameStateManager>();
            Game.levelManager = Levels;
            Game.pregame = Pregame;
            Game.win = Win;
            Game.fail = Fail;
            Game.buildLevelInPregame = buildLevelInPregame;
            Game.alwaysReturnToPregame = alwaysReturnToPregame;
        }
        return this;
    }

    /// <summary>
    /// With $$ a single brace is plain JSON and only the doubly braced name is filled in.
    /// </summary>
    public static string LevelTemplate(string name) =>
        $$"""
        { "root": { "name": "{{name}}", "components": [ { "type": "LevelController" } ],
          "children": [ { "name": "Board", "components": [ { "type": "LevelProbe" } ] } ] } }
        """;

    public LevelController? CurrentLevel => Levels.CurrentLevel;

    public string? CurrentLevelName => CurrentLevel?.Node.Name;

    public void Step(int frames = 1) => World.StepFrames(frames, Frame);

    public void Advance(double seconds) => World.Advance(seconds, Frame);

    public void Dispose() => World.Dispose();
}
