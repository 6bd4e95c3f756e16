using System.Collections;

namespace Boltworks.Engine;

/// <summary>
/// Runs resumable routines. Waiting routines sit in one list per resume point; each list is
/// double-buffered so that a routine which waits again while its list is being walked lands in
/// the next batch, and stepping allocates nothing.
/// </summary>
internal sealed class RoutineScheduler
{
    // Tolerance for "enough seconds have passed", so that 0.75 s reached by summing frame
    // deltas in floating point is not missed by a rounding error.
    private const double TimeTolerance = 1e-6;

    private readonly World _world;
    private List<Routine> _frame = new();
    private List<Routine> _frameSpare = new();
    private List<Routine> _endOfFrame = new();
    private List<Routine> _endOfFrameSpare = new();
    private List<Routine> _fixed = new();
    private List<Routine> _fixedSpare = new();

    public RoutineScheduler(World world) => _world = world;

    public Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, body);
        if (owner.IsDestroyed || owner.Node is null || !owner.Node.ActiveInHierarchy)
        {
            _world.Logger.Warning($"Routine not started: '{owner.Name}' is inactive or destroyed.", owner);
            routine.IsDone = true;
            routine.WasStopped = true;
            return routine;
        }
        owner.AddRoutine(routine);
        Advance(routine);
        return routine;
    }

    /// <summary>Runs the routine until its next wait (or its end).</summary>
    private void Advance(Routine routine)
    {
        while (true)
        {
            if (routine.IsDone || routine.Body is null) return;
            bool more;
            try
            {
                more = routine.Body.MoveNext();
            }
            catch (Exception e)
            {
                _world.Logger.Exception(e, routine.Owner);
                Finish(routine);
                return;
            }
            if (routine.IsDone) return; // stopped itself during that step
            if (!more)
            {
                Finish(routine);
                return;
            }

            var time = _world.Time;
            switch (routine.Body.Current)
            {
                case null:
                    Park(routine, RoutineWait.NextFrame, _frame);
                    return;
                case WaitForEndOfFrame:
                    Park(routine, RoutineWait.EndOfFrame, _endOfFrame);
                    return;
                case WaitForFixedStep:
                    // Begun inside a fixed step, the wait is for the next one, not the one running.
                    routine.YieldFixedStep = time.InFixedStep ? time.FixedStepCount : -1;
                    Park(routine, RoutineWait.FixedStep, _fixed);
                    return;
                case WaitForSeconds seconds:
                    routine.ResumeAt = time.TimeAsDouble + seconds.Seconds;
                    Park(routine, RoutineWait.GameSeconds, _frame);
                    return;
                case WaitForSecondsRealtime real:
                    routine.ResumeAt = time.UnscaledTimeAsDouble + real.Seconds;
                    Park(routine, RoutineWait.RealSeconds, _frame);
                    return;
                case Routine other:
                    if (other.IsDone) continue;
                    WaitFor(routine, other);
                    return;
                case IEnumerator nested:
                    var child = Start(routine.Owner, nested);
                    if (child.IsDone) continue;
                    WaitFor(routine, child);
                    return;
                default:
                    _world.Logger.Warning($"Routine yielded an unknown wait '{routine.Body.Current}'; it resumes next frame.", routine.Owner);
                    Park(routine, RoutineWait.NextFrame, _frame);
                    return;
            }
        }
    }

    private void Park(Routine routine, RoutineWait kind, List<Routine> list)
    {
        routine.WaitKind = kind;
        routine.YieldFrame = _world.Time.FrameCount;
        list.Add(routine);
    }

    private static void WaitFor(Routine routine, Routine other)
    {
        routine.WaitKind = RoutineWait.OtherRoutine;
        (other.Waiters ??= new List<Routine>(1)).Add(routine);
    }

    private void Finish(Routine routine)
    {
        routine.IsDone = true;
        routine.Body = null;
        routine.Owner.RemoveRoutine(routine);
        var waiters = routine.Waiters;
        if (waiters is null) return;
        routine.Waiters = null;
        // A routine waiting on this one resumes at once, in the step in which this one ended.
        foreach (var waiter in waiters)
        {
            if (!waiter.IsDone) Advance(waiter);
        }
    }

    /// <summary>Resumes routines waiting for the next frame or for seconds; yields made in this frame wait for the next.</summary>
    public void RunFrameWaits()
    {
        var time = _world.Time;
        long frame = time.FrameCount;
        var batch = _frame;
        _frame = _frameSpare;
        for (int i = 0; i < batch.Count; i++)
        {
            var r = batch[i];
            if (r.IsDone) continue;
            bool due = r.YieldFrame < frame && r.WaitKind switch
            {
                RoutineWait.NextFrame => true,
                RoutineWait.GameSeconds => time.TimeAsDouble + TimeTolerance >= r.ResumeAt,
                RoutineWait.RealSeconds => time.UnscaledTimeAsDouble + TimeTolerance >= r.ResumeAt,
                _ => true,
            };
            if (due) Advance(r);
            else _frame.Add(r);
        }
        batch.Clear();
        _frameSpare = batch;
    }

    public void RunEndOfFrameWaits() => RunAll(ref _endOfFrame, ref _endOfFrameSpare);

    /// <summary>Resumes routines waiting for a fixed step; waits begun in this very step wait for the next.</summary>
    public void RunFixedWaits()
    {
        long step = _world.Time.FixedStepCount;
        var batch = _fixed;
        _fixed = _fixedSpare;
        for (int i = 0; i < batch.Count; i++)
        {
            var r = batch[i];
            if (r.IsDone) continue;
            if (r.YieldFixedStep == step) _fixed.Add(r);
            else Advance(r);
        }
        batch.Clear();
        _fixedSpare = batch;
    }

    private void RunAll(ref List<Routine> list, ref List<Routine> spare)
    {
        var batch = list;
        list = spare;
        for (int i = 0; i < batch.Count; i++)
        {
            var r = batch[i];
            if (!r.IsDone) Advance(r);
        }
        batch.Clear();
        spare = batch;
    }
}
