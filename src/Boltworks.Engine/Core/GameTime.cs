namespace Boltworks.Engine;

/// <summary>
/// The world's clock. Game time runs at <see cref="TimeScale"/>; real time does not. Fixed steps
/// follow game time through an accumulator, at most <see cref="MaxFixedStepsPerFrame"/> per frame
/// (a longer backlog is dropped, so a stall never turns into a burst of catch-up steps).
/// </summary>
public sealed class GameTime
{
    private float _deltaTime;

    public float TimeScale { get; set; } = 1f;

    /// <summary>Length of one fixed step in game seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    public int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>A real frame longer than this is clamped (a debugger pause is not a time jump).</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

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
