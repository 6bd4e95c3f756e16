/*
 * Checks the real content folder in two ways: the level and world lists against the files on disk,
 * and each level by running it in a world. Tests open the scene through OpenMainScene, advance it
 * with Run in fixed steps, and then read managers and nodes directly; the first-frame test
 * assembles its world by hand so that it can look inside the draw phase. The current world lives
 * in one field, which is disposed before being replaced and again at the end of the test.
 */
using _GameData.Scripts.Controllers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Content;
using Boltworks.Engine.Storage;
using Boltworks.Engine.Ui;
using Boltworks.Game.Analytics;
using Boltworks.Game.Tests.Managers;

namespace Boltworks.Game.Tests.Content;

/// <summary>
/// The shipped main scene and every shipped level, loaded from the real content folder and run
/// for a few seconds: nothing is logged, and each level stands complete (board, dock, object).
/// </summary>
public sealed class ShippedContentTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private static string ContentRoot => ShippedScene.ContentRoot;

    private World _world = null!;

    /// <summary>
    /// The null check covers a test that fails before it has opened a world.
    /// </summary>
    public void Dispose() => _world?.Dispose();

    /// <summary>
    /// Replaces the world held in the field, disposing the earlier one first, so a test must not go
    /// on using a world from a previous call.
    /// </summary>
    private World OpenMainScene(int levelNumber)
    {
        _world?.Dispose();
        _world = ShippedScene.Open(levelNumber);
        return _world;
    }

    /// <summary>
    /// Advances simulated time, not wall-clock time. The quotient is cut to a whole number of
    /// frames, so a fraction of a frame is dropped.
    /// </summary>
    private void Run(float seconds)
    {
        for (int i = 0; i < (int)(seconds / Frame); i++) _world.Step(Frame);
    }

    /// <summary>
    /// Collects what was logged above or below Info as the failure message, so that a failed log
    /// check shows the entries themselves and not just a false condition.
    /// </summary>
    private static string Logged(World world) =>
        string.Join("\n", world.Logger.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.ToString()));

    [Fact]
    public void The_worlds_group_the_level_list_exactly_in_its_order()
    {
        var world = OpenMainScene(1);
        var manager = world.FindObjectOfType<LevelManager>()!;
        var worlds = Resources.Of(world).Load<WorldList>(WorldList.ResourcePathOfList);

        Assert.NotNull(worlds);
        // Mismatch returns null when the two lists agree and a description of the first difference
        // otherwise, so a failure here prints where they part.
        Assert.Null(worlds!.Mismatch(manager._levelNames));
        Assert.All(worlds.worlds, w => Assert.False(string.IsNullOrWhiteSpace(w.name)));
    }

    [Fact]
    public void The_level_list_names_every_shipped_level_and_only_those()
    {
        var world = OpenMainScene(1);
        var manager = world.FindObjectOfType<LevelManager>()!;

        var files = Directory.GetFiles(Path.Combine(ContentRoot, "Levels"), "*.json")
            .Select(f => Path.GetFileNameWithoutExtension(f)!).Order(StringComparer.Ordinal).ToList();

        // Both sides are sorted ordinally, so the play order is free, but a missing, extra or
        // doubly listed level still makes the sequences differ.
        Assert.Equal(files, manager._levelNames.Order(StringComparer.Ordinal).ToList());
        // Level numbers count from 1, so the last valid loop level equals the number of names.
        Assert.InRange(manager._loopLevelNumber, 1, manager._levelNames.Count);
    }

    [Fact]
    public void The_scene_opens_on_the_pregame_panel_over_the_first_level()
    {
        var world = OpenMainScene(1);
        Run(1f);

        Assert.True(world.Logger.Entries.All(e => e.Level == LogLevel.Info), Logged(world));
        var labels = world.FindObjectsOfType<UiLabel>();
        Assert.Contains(labels, l => l.Text == "Level 1" && l.Node.ActiveInHierarchy);
        Assert.Contains(labels, l => l.Text == "Start" && l.Node.ActiveInHierarchy);
        // The labels of the win and lose panels may exist in the scene; what matters is that they
        // are not active.
        Assert.DoesNotContain(labels, l => l.Text == "Level complete!" && l.Node.ActiveInHierarchy);
        Assert.DoesNotContain(labels, l => l.Text == "Out of space" && l.Node.ActiveInHierarchy);
        Assert.NotNull(world.FindObjectOfType<LevelController>());
    }

    /// <summary>
    /// The cases come from the number of level files, so a new file is tested without touching this
    /// class. The numbers index the level list, which another test here holds equal to the files.
    /// </summary>
    public static TheoryData<int> LevelNumbers()
    {
        var data = new TheoryData<int>();
        int count = Directory.GetFiles(Path.Combine(ContentRoot, "Levels"), "*.json").Length;
        for (int i = 1; i <= count; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelNumbers))]
    public void Each_level_builds_its_board_dock_and_object_and_starts_cleanly(int levelNumber)
    {
        var world = OpenMainScene(levelNumber);
        Run(0.5f);
        // Start through the real button, as a player would.
        var start = world.FindObjectsOfType<UiButton>().Single(b => b.Method == nameof(GameStateManager.StartLevel));
        var centre = start.Node.GetComponent<UiRect>()!.ScreenRect.Center;
        // Press and release need separate frames: the step in between lets the UI see the button
        // down, and the first step of Run then sees it let go. Setting both before a single step
        // would leave only the released state.
        world.Input.SetRawState(centre, true);
        world.Step(Frame);
        world.Input.SetRawState(centre, false);
        Run(3f);

        Assert.True(world.Logger.Entries.All(e => e.Level == LogLevel.Info), Logged(world));
        Assert.False(start.Node.ActiveInHierarchy);

        var inventory = InventoryManager.instance!;
        var bolts = inventory.Node.GetComponentsInChildren<BoltController>();
        // The raw inventory is turned into a string with one character per bolt, which gives both
        // the expected count and, further down, the expected numbers.
        string digits = InventoryManager.InventoryString(inventory.objectData!.inventoryRaw);
        Assert.Equal(digits.Length, bolts.Count);
        // Every bolt shows its own number in its own colour, as the colour table has it; a hidden
        // bolt shows "?" on its dark paint.
        Assert.All(bolts, b =>
        {
            Assert.Equal(b.hidden ? "?" : b.screwNumber.ToString(), b.screwNumberTMP!.Text);
            Assert.Same(b.hidden ? b.hiddenMaterial : b.boltColorSO!.MaterialFor(b.screwNumber), b.clickableMeshRenderer!.SharedMaterial);
        });
        // Sorting both sides compares how many bolts carry each number, not where they stand.
        // Adding the number to '0' gives its digit, so 3 becomes '3'; this relies on numbers of
        // one digit.
        Assert.Equal(digits.Order(), bolts.Select(b => (char)('0' + b.screwNumber)).Order());
        // Only the front of each column shows; the rest wait behind the wall at scale zero.
        Assert.All(bolts, b => Assert.Equal(b.Node.Position.Z < inventory.lastZ, b.Node.LocalScale.X > 0));
        // If all bolts stood behind the wall at scale zero, the check above would still hold, so
        // at least one must be in front.
        Assert.Contains(bolts, b => b.Node.Position.Z < inventory.lastZ);

        // Seven slots, less those a short dock closes.
        Assert.Equal(7 - DockManager.instance!.closedSlots, DockManager.instance.Slots.Count);
        var zone = TargetZoneManager.instance!;
        Assert.NotEmpty(zone.allTargetPlaces);
        // The inventory and the target zone must share the same object instance, or bolts and
        // places would belong to different objects.
        Assert.Same(inventory.objectData, zone.objectData);
        // The first stage has been revealed: its places show their wanted number.
        var firstStage = zone.objectData!.states[0];
        Assert.All(firstStage.stateTargetPlaces, p =>
        {
            Assert.True(p.Node.ActiveInHierarchy);
            Assert.Equal(p.TargetValue.ToString(), p.TargetValueTMP!.Text);
        });
        Assert.All(firstStage.stateMeshes, m => Assert.True(m.Node.ActiveInHierarchy));
    }

    [Theory]
    [MemberData(nameof(LevelNumbers))]
    public void The_first_frame_drawn_shows_only_the_front_of_each_column(int levelNumber)
    {
        // What the first draw sees: the level is built inside that frame, before drawing.
        List<BoltController>? shownBehindWall = null;
        int drawnFrames = 0;
        _world?.Dispose();
        _world = new World();
        // The handler is registered before the first step, because the state in question exists
        // only inside that frame's draw phase; checking after later steps could miss a flash of
        // hidden bolts.
        _world.AddPhaseHandler(FramePhase.Draw, () =>
        {
            var inventory = InventoryManager.instance;
            // Takes one sample: it skips draws before an inventory exists and those after the list
            // has been filled, so the counter cannot pass 1.
            if (shownBehindWall is not null || !inventory.Exists()) return;
            drawnFrames++;
            shownBehindWall = inventory.Node.GetComponentsInChildren<BoltController>()
                .Where(b => b.Node.Position.Z > inventory.lastZ && b.Node.LocalScale != System.Numerics.Vector3.Zero).ToList();
        });
        _world.SetService(PreferenceStore.InMemory());
        _world.SetService<IAnalyticsService>(new RecordingAnalytics());
        Resources.Use(_world, new FolderContentSource(ContentRoot));
        // The level number is set before the scene loads, so that the level built in the first
        // frame is the requested one.
        LevelManager.LevelNumber = levelNumber;
        Assert.NotNull(SceneLoader.Load(_world, "Scenes/Main"));
        _world.Step(Frame);

        // With a single step taken, a count of 1 proves that the inventory already existed when
        // that very frame was drawn.
        Assert.Equal(1, drawnFrames);
        Assert.NotNull(shownBehindWall);
        // Projecting to names makes a failure list the offending bolts.
        Assert.Empty(shownBehindWall!.Select(b => b.Node.Name));
        var bolts = InventoryManager.instance!.Node.GetComponentsInChildren<BoltController>();
        Assert.Contains(bolts, b => b.Node.LocalScale == System.Numerics.Vector3.Zero); // every shipped level hides some
        // The columns are linked front to back as first activation would have linked them.
        Assert.All(bolts.Where(b => b.UpperNeighbor is not null), b => Assert.Same(b, b.UpperNeighbor!.LowerNeighbor));
    }
}
