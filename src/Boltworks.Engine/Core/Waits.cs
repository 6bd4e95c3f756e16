namespace Boltworks.Engine;

/// <summary>
/// What a routine may yield. <c>null</c> waits for the next frame; a <see cref="Routine"/> or an
/// <see cref="System.Collections.IEnumerator"/> waits until that routine has run to its end.
/// </summary>
public abstract class Wait
{
    private protected Wait() { }

    /// <summary>A shared end-of-frame wait; waits carry no state, so one instance serves everyone.</summary>
    public static readonly WaitForEndOfFrame EndOfFrame = new();

    /// <summary>A shared fixed-step wait.</summary>
    public static readonly WaitForFixedStep FixedStep = new();
}

/// <summary>Resumes at the end of the current frame, after drawing.</summary>
public sealed class WaitForEndOfFrame : Wait { }

/// <summary>Resumes after the next fixed (physics) step.</summary>
public sealed class WaitForFixedStep : Wait { }

/// <summary>Resumes once this many seconds of game time (scaled) have passed, no earlier than the next frame.</summary>
public sealed class WaitForSeconds : Wait
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Resumes once this many seconds of real time (unaffected by the time scale) have passed.</summary>
public sealed class WaitForSecondsRealtime : Wait
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}
