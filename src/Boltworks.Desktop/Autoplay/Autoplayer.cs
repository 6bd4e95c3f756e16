using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using _GameData.Scripts.Controllers;
using _GameData.Scripts.Helpers;
using _GameData.Scripts.Managers;
using Boltworks.Desktop.Input;
using Boltworks.Engine;
using Boltworks.Solving.Levels;
using Boltworks.Solving;

namespace Boltworks.Desktop.Autoplay;

/// <summary>
/// Plays the game as a person would, through the pointer: presses Start, reads the level the game
/// has just built, has the level kit's solver find a winning line, taps each column's front bolt
/// on screen once the board has settled, presses the result panel's button and goes on, level
/// after level. It is a pointer source, so every press takes the road a real tap takes (the UI
/// first, then the input manager's ray cast). What it sees and where it presses come from the
/// game's <see cref="PlayDriver"/>, never from the game's fields.
/// </summary>
public sealed class Autoplayer : IPointerSource
{
    /// <summary>Frames a phase may take before autoplay calls the game stuck (a minute of game time).</summary>
    public const int PhaseFrameBudget = 60 * 60;

    /// <summary>Frames to wait after a press before pressing again when nothing answered.</summary>
    private const int RetryFrames = 30;
    private const int MaxPressesPerStep = 5;
    private const long NeverPressed = -1_000_000;

    /// <summary>
    /// Frames to stay on a result panel: a person reads it, and the game sends the level's
    /// report 0.75 s after the result (a sooner restart cancels it, by design).
    /// </summary>
    public const int ResultPauseFrames = 60;

    private enum Phase { AwaitStart, AwaitLevel, Playing, Result, Done }

    private readonly World _world;
    private readonly PlayDriver _game;
    private readonly int? _levelLimit;
    private readonly Action<AutoplayLevelRecord> _report;
    private readonly Action<string> _problem;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<AutoplayLevelRecord> _played = new();

    private Phase _phase = Phase.AwaitStart;
    private long _phaseFrame;

    // The press being made: down on one frame, up on the next.
    private bool _releaseNext;
    private Vector2 _position;
    private long _lastPressFrame = NeverPressed;
    private int _pressesThisStep;

    // The level in play.
    private LevelController? _level;
    private ExtractedBoard? _board;
    private IReadOnlyList<int> _line = [];
    private int[] _taken = [];
    private int _nextTap;
    private BoltController? _awaitedBolt;
    private Node? _awaitedParent;
    private int _shownLevel;
    private string _template = "";
    private DateOnly? _daily;
    private long _startFrame;
    private double _startTime;
    private double _startWallMs;
    private double _lastTapAt;

    /// <param name="levelLimit">Stop after this many levels; null plays the level list once.</param>
    /// <param name="report">Receives each level's record as it ends.</param>
    /// <param name="problem">Receives a message when autoplay cannot go on.</param>
    public Autoplayer(World world, int? levelLimit, Action<AutoplayLevelRecord> report, Action<string> problem)
    {
        _world = world;
        _game = PlayDriver.For(world);
        _levelLimit = levelLimit;
        _report = report;
        _problem = problem;
    }

    /// <summary>Where each level's showcase picture goes ("07-Level07.png" in the folder), and who takes it.</summary>
    public (string Folder, Action<string> Shoot)? ShowcaseShots { get; init; }

    private bool _showcaseShot;

    /// <summary>True once the asked levels are played or autoplay had to stop.</summary>
    public bool Finished => _phase == Phase.Done && !_releaseNext;

    public IReadOnlyList<AutoplayLevelRecord> Played => _played;

    /// <summary>True when every level played was won and autoplay was not stopped early.</summary>
    public bool AllWon => _played.Count > 0 && _played.All(p => p.Outcome == AutoplayLevelRecord.OutcomeName(AutoplayOutcome.Won)) && !_stopped;

    private bool _stopped;
    private AutoplayLevelRecord? _unreported;

    public PointerFrame Sample(int frame)
    {
        if (_releaseNext)
        {
            _releaseNext = false;
            return new PointerFrame(_position, false, false, true);
        }
        var press = Decide();
        if (press is { } point)
        {
            _position = point;
            _releaseNext = true;
            _lastPressFrame = Frame;
            _pressesThisStep++;
            return new PointerFrame(point, true, true, false);
        }
        return new PointerFrame(_position, false, false, false);
    }

    private long Frame => _world.Time.FrameCount;

    private void Enter(Phase phase)
    {
        _phase = phase;
        _phaseFrame = Frame;
        _pressesThisStep = 0;
        _lastPressFrame = NeverPressed;
    }

    private bool MayPressAgain => Frame - _lastPressFrame >= RetryFrames;

    /// <summary>Where to press this frame, or null to leave the pointer up.</summary>
    private Vector2? Decide()
    {
        if (_phase == Phase.Done) return null;
        if (!_game.HasGame)
        {
            Stop("the scene has no game-state manager or level manager");
            return null;
        }
        if (Frame - _phaseFrame > PhaseFrameBudget)
        {
            Stop($"no progress for {PhaseFrameBudget} frames while {Describe(_phase)}");
            return null;
        }

        var shown = _game.Panel;
        bool pregame = shown == PlayPanel.Pregame, won = shown == PlayPanel.Win, failed = shown == PlayPanel.Fail;
        switch (_phase)
        {
            case Phase.AwaitStart:
                // The workshop's card (--screen workshop): a new run, pressed as Start would be.
                if (_game.PointOf(PlayButton.StartRun) is not null)
                    return Frame - _phaseFrame < RetryFrames ? null : PressButton(PlayButton.StartRun, then: BeginLevel);
                if (!pregame)
                {
                    // The game started without the pre-game panel (or it was pressed already).
                    if (won || failed) return null;
                    BeginLevel();
                    Enter(Phase.AwaitLevel);
                    return null;
                }
                // A person sees the panel a moment before pressing (and Start waits for the
                // pre-game level to be built).
                if (Frame - _phaseFrame < RetryFrames) return null;
                return PressButton(PlayButton.Start, then: BeginLevel);

            case Phase.AwaitLevel:
                if (pregame) { Enter(Phase.AwaitStart); return null; }
                if (won || failed) { EndLevel(won ? AutoplayOutcome.Won : AutoplayOutcome.Failed); return null; }
                // After the list's last level, the finale stands between the win and the next level.
                if (_game.PointOf(PlayButton.PlayOn) is not null) return PressButton(PlayButton.PlayOn, then: null);
                var level = _game.Level;
                if (level is null || !_game.IsReadyForTap) return null;
                // A board being made is played once it is shown, not the object built behind the card.
                if (_game.IsMakingBoard) { _phaseFrame = Frame; return null; }
                // The daily plays one of the list's objects, not the one at the list's position.
                if (_game.DailyDay is { } day && _game.BuiltTemplate is { } daily)
                {
                    _template = daily;
                    _daily = day;
                }
                if (!Solve(level)) return null;
                Enter(Phase.Playing);
                return null;

            case Phase.Playing:
                WatchShowcase();
                if (won || failed) { EndLevel(won ? AutoplayOutcome.Won : AutoplayOutcome.Failed); return null; }
                return NextTap();

            case Phase.Result:
                if (_unreported is not null && !ReportWhenJudged()) return null;
                if (!won && !failed)
                {
                    // The panel's button was taken: the next level is on its way.
                    Enter(pregame ? Phase.AwaitStart : Phase.AwaitLevel);
                    return null;
                }
                if (Frame - _phaseFrame < ResultPauseFrames) return null;
                if (_played.Count >= LevelLimit) { Enter(Phase.Done); return null; }
                return PressButton(won ? PlayButton.Next : PlayButton.Retry, then: BeginLevel);
        }
        return null;
    }

    private Vector2? PressButton(PlayButton button, Action? then)
    {
        if (!MayPressAgain) return null;
        if (_game.PointOf(button) is not { } point) return null;
        if (_pressesThisStep >= MaxPressesPerStep)
        {
            Stop($"the {button} button does not answer");
            return null;
        }
        then?.Invoke();
        return point;
    }

    /// <summary>Marks the start of a level's span: the press that brings it on.</summary>
    private void BeginLevel()
    {
        _startFrame = Frame;
        _startTime = _world.Time.UnscaledTimeAsDouble;
        _startWallMs = _clock.Elapsed.TotalMilliseconds;
        _lastTapAt = _world.Time.UnscaledTimeAsDouble;
        _shownLevel = _game.ShownLevel;
        _template = _game.Template;
        _daily = null;
        _level = null;
        _board = null;
        _nextTap = 0;
        _awaitedBolt = null;
        _showcaseShot = false;
    }

    private void WatchShowcase()
    {
        if (ShowcaseShots is not { } shots) return;
        // The picture is taken as the object comes to rest whole and facing the player, before
        // its spin shows its back; a sped-up finish reaches that moment sooner, never later.
        if (_showcaseShot || !_game.ShowcasePosed) return;
        _showcaseShot = true;
        string name = string.Create(CultureInfo.InvariantCulture, $"{_shownLevel:00}-{_template}.png");
        shots.Shoot(Path.Combine(shots.Folder, name));
    }

    private bool Solve(LevelController level)
    {
        _level = level;
        _board = BoardExtractor.Extract(level.Node, _template, out var problem);
        if (_board is null)
        {
            EndLevel(AutoplayOutcome.Unsolved, problem);
            return false;
        }
        var result = Solver.Solve(_board.Board);
        if (result.Status != SolveStatus.Solved)
        {
            EndLevel(AutoplayOutcome.Unsolved, result.Status == SolveStatus.Unsolvable
                ? $"{_template}: no order of taps wins this level"
                : $"{_template}: the solver's budget ran out before a winning line was found");
            return false;
        }
        _line = result.Line;
        _taken = new int[_board.Board.ColumnCount];
        _nextTap = 0;
        return true;
    }

    private Vector2? NextTap()
    {
        if (_board is null) return null;

        if (_awaitedBolt is not null)
        {
            // The last press must have picked its bolt before the next one goes.
            if (LeftItsColumn(_awaitedBolt) || ReferenceEquals(_game.Picked, _awaitedBolt))
            {
                _awaitedBolt = null;
                _pressesThisStep = 0;
            }
            else if (!MayPressAgain) return null;
            else if (_pressesThisStep >= MaxPressesPerStep)
            {
                var at = _awaitedBolt.Node.Position;
                var screen = _game.PointOf(_awaitedBolt);
                string hitName = screen is { } point && _game.WhatIsAt(point) is { } name ? $"'{name}'" : "nothing";
                EndLevel(AutoplayOutcome.Stuck, string.Create(CultureInfo.InvariantCulture,
                    $"{_template}: tap {_nextTap} on column {_line[_nextTap - 1]} picks no bolt ('{_awaitedBolt.Node.Name}' at ({at.X:0.##}, {at.Y:0.##}, {at.Z:0.##}), screen {screen}, behind another: {_awaitedBolt.IsBehindAnotherBolt}, the pointer there hits {hitName}; dock {_game.DockText()})"));
                return null;
            }
            else return _game.PointOf(_awaitedBolt);
        }

        if (_nextTap >= _line.Count || !_game.IsReadyForTap) return null;
        int column = _line[_nextTap];
        var bolt = _board.ColumnBolts[column][_taken[column]];
        _taken[column]++;
        _nextTap++;
        _awaitedBolt = bolt;
        _awaitedParent = bolt.Node.Parent;
        _phaseFrame = Frame; // each tap is progress
        _lastTapAt = _world.Time.UnscaledTimeAsDouble;
        return _game.PointOf(bolt);
    }

    /// <summary>
    /// The bolt went to the dock (it is re-parented to a slot there), and may already have gone
    /// on to the target zone or merged away by the time autoplay looks again.
    /// </summary>
    private bool LeftItsColumn(BoltController bolt) =>
        !bolt.Exists() || bolt.isOnDock || !ReferenceEquals(bolt.Node.Parent, _awaitedParent);


    private void EndLevel(AutoplayOutcome outcome, string? problem = null)
    {
        var workshop = _game.WorkshopBoard;
        var record = new AutoplayLevelRecord(_shownLevel, workshop?.Board.Order.Template ?? _template, AutoplayLevelRecord.OutcomeName(outcome), _nextTap,
            Math.Round(_world.Time.UnscaledTimeAsDouble - _startTime, 3), Frame - _startFrame,
            Math.Round(_clock.Elapsed.TotalMilliseconds - _startWallMs, 1), Coins: CoinsNow(),
            TailSeconds: Math.Round(_world.Time.UnscaledTimeAsDouble - _lastTapAt, 3))
        {
            Daily = _daily?.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
            WorkshopBoard = workshop?.Board.Order.Board,
            TargetBeginnerWin = workshop?.Board.Order.TargetBeginnerWin,
            BeginnerWinShare = workshop is { } w ? Math.Round(w.Board.BeginnerWinShare, 3) : null,
        };
        // A win's line waits for its stars: the game judges them a moment after the panel shows.
        if (outcome == AutoplayOutcome.Won) _unreported = record;
        else Report(record with { BestRun = BestRunOf(record) });
        if (problem is not null) _problem(problem);

        if (outcome is AutoplayOutcome.Stuck or AutoplayOutcome.Unsolved) { _stopped = true; Enter(Phase.Done); }
        else Enter(Phase.Result);
    }

    private void Report(AutoplayLevelRecord record)
    {
        _played.Add(record);
        _report(record);
    }

    /// <summary>A run that ends (its frames spent) with a win still waiting for its stars reports it now, with what is known.</summary>
    public void ReportUnreported()
    {
        if (_unreported is null) return;
        var result = _world.FindObjectOfType<StarManager>()?.LastResult;
        Report(_unreported with { Stars = result?.Stars, Coins = CoinsNow(), BestRun = BestRunOf(_unreported) });
        _unreported = null;
    }

    /// <summary>Reports the win waiting for its stars once they are judged (or will not be); false while they are not.</summary>
    private bool ReportWhenJudged()
    {
        var stars = _world.FindObjectOfType<StarManager>();
        var result = stars?.LastResult;
        // The par's search runs on a worker: however many frames it takes, the line waits for it,
        // so the report is the same on a slow machine and a fast one.
        if (stars is { IsJudging: true })
        {
            _phaseFrame = Frame;
            return false;
        }
        // The judging starts a frame after the win panel shows.
        if (stars is not null && stars.CanRate && result is null && Frame - _phaseFrame < 10) return false;
        Report(_unreported! with { Stars = result?.Stars, Coins = CoinsNow(), BestRun = BestRunOf(_unreported) });
        _unreported = null;
        return true;
    }

    private static int? BestRunOf(AutoplayLevelRecord record) => record.WorkshopBoard is null ? null : WorkshopRecord.Standing.BestRun;

    private static int CoinsNow() => CurrencyManager.instance.Exists() ? CurrencyManager.Get(CurrencyType.MainCurrency) : 0;

    private int LevelLimit => _levelLimit ?? _game.LevelCount;

    private void Stop(string reason)
    {
        _problem($"autoplay stopped: {reason}");
        if (_phase is Phase.AwaitLevel or Phase.Playing) EndLevel(AutoplayOutcome.Stuck);
        _stopped = true;
        Enter(Phase.Done);
    }

    private static string Describe(Phase phase) => phase switch
    {
        Phase.AwaitStart => "waiting for the Start button",
        Phase.AwaitLevel => "waiting for the level to be built and settle",
        Phase.Playing => "playing the winning line",
        Phase.Result => "waiting for the result panel's button",
        _ => "done",
    };
}
