using System.Collections;

namespace Boltworks.Engine;

/// <summary>A resumable routine started on a component; see <see cref="Component.StartRoutine"/>.</summary>
public sealed class Routine
{
    internal IEnumerator? Body;
    internal Component Owner;
    internal List<Routine>? Waiters;
    internal RoutineWait WaitKind;
    internal double ResumeAt;
    internal long YieldFrame;
    /// <summary>The fixed step (by count) in which it began to wait for a fixed step, or -1.</summary>
    internal long YieldFixedStep = -1;
    // Where it sits in its owner's list of running routines, so leaving that list costs no search.
    internal int OwnerIndex = -1;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    /// <summary>Ran to its end or was stopped.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>Stopped before its end (by <see cref="Stop"/>, deactivation or destruction).</summary>
    public bool WasStopped { get; internal set; }

    /// <summary>
    /// Ends the routine where it waits; none of its later steps runs, but the <c>finally</c>
    /// blocks it is inside run now (the body is disposed), so a routine that changed something
    /// for its own time (the time scale, a shield) puts it back however it ends.
    /// </summary>
    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        WasStopped = true;
        var body = Body;
        Body = null;
        Owner.RemoveRoutine(this);
        if (body is not IDisposable disposable) return;
        try
        {
            disposable.Dispose();
        }
        catch (Exception e)
        {
            // Like a fault in a step: logged on the owner, and the stop goes on.
            if ((Owner.Node?.World ?? World.Current) is { } world) world.Logger.Exception(e, Owner);
            else Console.Error.WriteLine($"ERROR: {e}");
        }
    }
}

internal enum RoutineWait
{
    None,
    NextFrame,
    EndOfFrame,
    FixedStep,
    GameSeconds,
    RealSeconds,
    OtherRoutine,
}
