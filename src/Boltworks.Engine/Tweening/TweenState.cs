using Boltworks.Engine.Mathematics;

namespace Boltworks.Engine.Tweening;

/// <summary>
/// What single motions and sequences share: an id, an ease, a delay, start and completion
/// callbacks. A tween is live from its creation until it completes or is killed; after that the
/// runner recycles the object for another tween. Callers never hold it: they get a handle
/// (<see cref="NodeTween"/>, <see cref="Sequence"/>) stamped with <see cref="Version"/>, which
/// goes up each time the object is recycled, so a stale handle reaches nothing.
/// </summary>
internal abstract class TweenState
{
    /// <summary>Which life of this pooled object a handle belongs to; never negative.</summary>
    internal int Version;

    /// <summary>Ends this life: every handle to it is stale from now on.</summary>
    internal void NextLife() => Version = (Version + 1) & int.MaxValue;

    /// <summary>This object's number in its runner, for all its lives: where the runner finds its slot.</summary>
    internal int Serial = -1;

    /// <summary>How close a clock has to come to an end time to reach it (float frame times).</summary>
    internal const double TimeTolerance = 1e-6;

    internal TweenRunner Runner = null!;
    internal SequenceState? Parent;
    internal long CreatedFrame;
    /// <summary>Game (or real) seconds since creation, delay included; only for top-level tweeners.</summary>
    internal double Elapsed;
    internal double Delay;
    internal double Duration;
    internal bool Started;
    internal bool Dead;
    /// <summary>Sits in its runner's pool (guards against handing one object out twice).</summary>
    internal bool Pooled;
    internal bool HasId;
    internal int IdValue;
    internal bool IgnoreTimeScale;
    internal Ease EaseKind;
    internal Curve? EaseCurve;
    internal Action? StartCallback;
    internal Action? CompleteCallback;

    internal void AssignId(int id)
    {
        if (!Dead && HasId) Runner.ReleaseId(IdValue);
        HasId = true;
        IdValue = id;
        if (!Dead) Runner.HoldId(id);
    }

    /// <summary>The eased fraction at <paramref name="local"/> seconds into the motion.</summary>
    internal double EasedAt(double local)
    {
        double t = Duration > 0 ? local / Duration : 1;
        if (EaseCurve is not null) return EaseCurve.Evaluate((float)Math.Clamp(t, 0, 1));
        return EaseFunctions.Evaluate(EaseKind, t);
    }

    internal double EasedEnd => EaseCurve is not null ? EaseCurve.Evaluate(1f) : 1;

    /// <summary>Captures start values: the moment this tweener begins to play.</summary>
    internal abstract bool Begin();

    /// <summary>
    /// Shows the state <paramref name="local"/> seconds in (0 to <see cref="Duration"/>); at its
    /// end when <paramref name="final"/>. False when a target is gone: the caller kills quietly.
    /// </summary>
    internal abstract bool Render(double local, bool final);

    internal abstract bool Targets(Node node);

    /// <summary>Marks it and everything inside it finished, giving back their ids.</summary>
    internal virtual void MarkDead()
    {
        if (Dead) return;
        Runner.HandBack(this);
        Dead = true;
        if (HasId) Runner.ReleaseId(IdValue);
    }

    internal virtual void Reset()
    {
        Parent = null;
        Elapsed = 0;
        Delay = 0;
        Duration = 0;
        Started = false;
        Dead = false;
        HasId = false;
        IdValue = 0;
        IgnoreTimeScale = false;
        EaseCurve = null;
        StartCallback = null;
        CompleteCallback = null;
    }
}
