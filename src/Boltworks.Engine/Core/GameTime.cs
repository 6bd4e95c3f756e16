namespace Boltworks.Engine;

/// <summary>
/// The world's clock. Game time runs at <see cref="TimeScale"/>; real time does not. Fixed steps
/// follow game time through an accumulator, at most <see cref="MaxFixedStepsPerFrame"/> per frame
/// (a longer backlog is dropped, so a stall never turns into a burst of catch-up steps).
/// </summary>
public sealed class GameTime
{
    private float _deltaTime;
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;
    private int _maxFixedStepsPerFrame = 8;
    private float _maximumDeltaTime = 1f / 3f;

    /// <summary>How fast game time runs against real time: 0 pauses it; it never runs backwards.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value >= 0f ? value
            : throw new ArgumentOutOfRangeException(nameof(TimeScale), value, "The time scale must be a finite number, 0 or more.");
    }

    /// <summary>Length of one fixed step in game seconds; a step of 0 or less would stop fixed steps for good.</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = float.IsFinite(value) && value > 0f ? value
            : throw new ArgumentOutOfRangeException(nameof(FixedDeltaTime), value, "The fixed step must be a finite number of seconds above 0.");
    }

    public int MaxFixedStepsPerFrame
    {
        get => _maxFixedStepsPerFrame;
        set => _maxFixedStepsPerFrame = value >= 1 ? value
            : throw new ArgumentOutOfRangeException(nameof(MaxFixedStepsPerFrame), value, "At least one fixed step per frame must be allowed.");
    }

    /// <summary>A real frame longer than this is clamped (a debugger pause is not a time jump).</summary>
    public float MaximumDeltaTime
    {
        get => _maximumDeltaTime;
        set => _maximumDeltaTime = float.IsFinite(value) && value > 0f ? value
            : throw new ArgumentOutOfRangeException(nameof(MaximumDeltaTime), value, "The longest frame must be a finite number of seconds above 0.");
    }

    /// <summary>Fixed steps run so far.</summary>
    public long FixedStepCount { get; internal set; }

    /// <summary>Fixed steps skipped so far because a frame fell more than the cap behind.</summary>
    public long DroppedFixedSteps { get; internal set; }

    /// <summary>Game seconds of this frame; inside a fixed step, <see cref="FixedDeltaTime"/>.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : _deltaTime;

    public float UnscaledDeltaTime { get; private set; }

    public double TimeAsDouble { get; private set; }
    public float Time => (float)TimeAsDouble;

    public double UnscaledTimeAsDouble { get; private set; }
    public float UnscaledTime => (float)UnscaledTimeAsDouble;

    public double FixedTimeAsDouble { get; internal set; }
    public float FixedTime => (float)FixedTimeAsDouble;

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    /// <summary>Target frame rate asked for by the game (used by the desktop host); -1: as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>The display's refresh rate as a ratio, set by the host (60/1 when headless).</summary>
    public (uint Numerator, uint Denominator) RefreshRate { get; set; } = (60, 1);

    internal void BeginFrame(float realDelta)
    {
        if (realDelta < 0 || float.IsNaN(realDelta)) realDelta = 0;
        realDelta = MathF.Min(realDelta, MaximumDeltaTime);
        FrameCount++;
        UnscaledDeltaTime = realDelta;
        _deltaTime = realDelta * TimeScale;
        UnscaledTimeAsDouble += realDelta;
        TimeAsDouble += _deltaTime;
    }
}

/// <summary>Static access to the current world's clock, for component code.</summary>
public static class Time
{
    private static GameTime Clock => World.Current?.Time ?? throw new InvalidOperationException("No world is running.");

    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static float TimeSinceStart => Clock.Time;
    public static float UnscaledTimeSinceStart => Clock.UnscaledTime;
    public static float FixedDeltaTime => Clock.FixedDeltaTime;
    public static long FrameCount => Clock.FrameCount;

    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }
}
