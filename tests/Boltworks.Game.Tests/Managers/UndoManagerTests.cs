/*
 * Plays bolts by column in the shipped scene at level 2 and checks what an undo leaves behind. The
 * constructor opens the scene and presses the start button through the pointer, so a test begins
 * in a started level. Tests then pair Tap, which gives a bolt straight to the input manager, with
 * Settle, which steps frames until the board rests, because board texts are comparable only then.
 * An accepted undo shows as a new built level with a shorter tap list, a refused one as the same
 * level object.
 */
using _GameData.Scripts.Controllers;
using _GameData.Scripts.Helpers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Ui;
using Boltworks.Game.Tests.Content;

namespace Boltworks.Game.Tests.Managers;

/// <summary>Undo in the shipped scene: what it records, what it takes back, and when it refuses (and then changes nothing).</summary>
public sealed class UndoManagerTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly World _world = ShippedScene.Open(level: 2);
    private readonly UndoManager _undo;
    private readonly InputManager _input;
    private readonly LevelManager _levels;

    public UndoManagerTests()
    {
        _undo = _world.FindObjectOfType<UndoManager>()!;
        _input = _world.FindObjectOfType<InputManager>()!;
        _levels = _world.FindObjectOfType<LevelManager>()!;
        _world.StepFrames(3, Frame);
        // The button is found by the method it calls; Single makes the setup fail if there is none
        // or more than one.
        var start = _world.FindObjectsOfType<UiButton>().Single(b => b.Method == nameof(GameStateManager.StartLevel));
        _world.Input.QueueTap(start.GetComponent<UiRect>()!.ScreenRect.Center);
        _world.StepFrames(3, Frame);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Picks the front bolt of a zero-based column without using the pointer. An empty column fails
    /// here with its number.
    /// </summary>
    private void Tap(int column)
    {
        var bolt = BoardColumns.Current.Front(column);
        Assert.True(bolt is not null, $"column {column} is empty");
        _input.Pick(bolt!);
    }

    /// <summary>
    /// Waits up to 60 * 30 = 1800 frames, 30 seconds of game time. Queued taps and a running replay
    /// are checked too, since the bolts may stand still while either has moves to come.
    /// </summary>
    private void Settle() =>
        Assert.True(_world.StepUntil(() => _world.Input.PendingTaps == 0 && BoardActivity.IsAtRest && !_undo.IsReplaying, 60 * 30, Frame),
            "the board did not come to rest");

    /// <summary>The board as a player reads it: every column's numbers (front first), then the dock.</summary>
    private static string Board()
    {
        var columns = BoardColumns.Current;
        var standing = Enumerable.Range(0, columns.Count).Select(c => string.Join(",", columns.Bolts(c).Select(b => b.screwNumber)));
        return string.Join(" | ", standing) + " / dock " + string.Join(",", DockManager.instance!.GetBolts().Select(b => b.screwNumber));
    }

    [Fact]
    public void Undo_takes_back_the_last_tap_only_and_the_board_is_the_one_before_it()
    {
        Tap(0);
        Settle();
        string afterFirst = Board();
        Tap(1);
        Settle();
        Assert.Equal([0, 1], _undo.Taps);
        Assert.NotEqual(afterFirst, Board());
        var played = _levels.BuiltLevel;

        Assert.True(_undo.CanUndo);
        _undo.Undo();
        _world.Step(Frame);
        Settle();

        // Taps holds columns in tap order, so [0, 1] becomes [0].
        Assert.NotSame(played, _levels.BuiltLevel); // rebuilt, never rewound by hand
        Assert.Equal([0], _undo.Taps);
        Assert.Equal(afterFirst, Board());

        // Again, to the start: nothing is left to take back.
        _undo.Undo();
        _world.Step(Frame);
        Settle();
        Assert.Empty(_undo.Taps);
        Assert.False(_undo.CanUndo);
        Assert.Empty(_world.Logger.Errors);
    }

    public enum Moment { NothingTapped, BoardMoving }

    [Theory]
    [InlineData(Moment.NothingTapped)]
    [InlineData(Moment.BoardMoving)]
    public void A_refused_undo_changes_nothing(Moment moment)
    {
        if (moment == Moment.BoardMoving)
        {
            Tap(0);
            Settle();
            Tap(1);
            _world.Step(Frame); // the bolt is on its way to the dock
            Assert.False(BoardActivity.IsAtRest);
        }
        var level = _levels.BuiltLevel;
        var taps = _undo.Taps.ToList();

        Assert.False(_undo.CanUndo);
        _undo.Undo();
        _world.StepFrames(2, Frame);

        Assert.Same(level, _levels.BuiltLevel);
        Assert.False(_undo.IsReplaying);
        if (moment == Moment.BoardMoving) Settle();
        // The second tap stays recorded although undo was requested while its bolt was still
        // moving.
        Assert.Equal(moment == Moment.BoardMoving ? [0, 1] : taps, _undo.Taps);
        Assert.Empty(_world.Logger.Errors);
    }
}
