using System.Numerics;

namespace Boltworks.Engine.Tweening;

/// <summary>
/// One live top-level tween in the runner's frame walk. Most of a frame's tweens are plain moves
/// or scales that have started and are between their ends; for those the slot carries a copy of
/// what a frame needs (target, start, end, clock, ease), so the walk streams through one array of
/// slots instead of reading a tween object of several cache lines per tween. Everything else, and
/// every frame with more to it than a pose write (the first, the last, a destroyed target), goes
/// through the tween object as before.
/// </summary>
internal struct TweenSlot
{
    public TweenState Tween;

    /// <summary>
    /// The life of the object this slot was made for (see <see cref="TweenState.Version"/>), or
    /// <see cref="ReleasedVersion"/> once the slot let its object go.
    /// </summary>
    public int Version;

    // Lives are never negative (TweenState.NextLife), so this matches none.
    private const int ReleasedVersion = -1;

    /// <summary>The fields below carry the tween; the object's clock is stale until handed back.</summary>
    public bool Carried;
    public MotionKind Kind;
    public bool IgnoreTimeScale;
    public Ease Ease;
    public Node? Target;
    public Vector3 Start, End;
    public double Elapsed, Delay, Duration;

    public TweenSlot(TweenState tween) : this()
    {
        Tween = tween;
        Version = tween.Version;
    }

    /// <summary>
    /// The object went back to its pool since (a step that left with its sequence before its own
    /// slot was taken out) and may play another tween in another slot now: this one must not touch it.
    /// </summary>
    public readonly bool Stale => Released || Tween.Version != Version;

    /// <summary>
    /// Its tween ended and its object went back to the pool in the walk that saw it end: the slot
    /// only waits to be taken out, and nothing of its object is read again (it may play another
    /// tween already).
    /// </summary>
    public readonly bool Released => Version == ReleasedVersion;

    public void Release()
    {
        Carried = false;
        Version = ReleasedVersion;
        Target = null;
    }

    /// <summary>Whether a tween can be carried from now on: a started, live, top-level move or scale on a standard ease.</summary>
    public static bool CanCarry(TweenState tween) =>
        tween is MotionState { Kind: MotionKind.Move or MotionKind.LocalMove or MotionKind.LocalScale, EaseCurve: null, TargetNode: not null } motion
        && motion.Started && !motion.Dead && motion.Parent is null;

    public void Carry(MotionState motion)
    {
        Carried = true;
        Kind = motion.Kind;
        IgnoreTimeScale = motion.IgnoreTimeScale;
        Ease = motion.EaseKind;
        Target = motion.TargetNode!;
        Start = motion.StartVector;
        End = motion.EndVector;
        Elapsed = motion.Elapsed;
        Delay = motion.Delay;
        Duration = motion.Duration;
    }

    /// <summary>Gives the clock back to the object, which is the only truth again.</summary>
    public void HandBack()
    {
        if (!Carried) return;
        Carried = false;
        Tween.Elapsed = Elapsed;
        Target = null;
    }

    /// <summary>
    /// Asks for what this slot's frame will read that is not in the slot: the node's pose, and the
    /// tween object when this is its last frame or a frame played through the object. The offsets
    /// (from the object's reference) span the fields such a frame touches as they lie today (see
    /// docs/performance.md); were the fields to move, the hint would only help less.
    /// </summary>
    public readonly void Prefetch(double scaled, double real)
    {
        if (Carried)
        {
            CacheHint.Prefetch(Target, NodePoseFrom);
            CacheHint.Prefetch(Target, NodePoseTo);
            if (Elapsed + (IgnoreTimeScale ? real : scaled) - Delay < Duration - TweenState.TimeTolerance) return;
        }
        CacheHint.Prefetch(Tween, TweenFieldsFrom);
        CacheHint.Prefetch(Tween, (TweenFieldsFrom + TweenFieldsTo) / 2);
        CacheHint.Prefetch(Tween, TweenFieldsTo);
    }

    // A node's destroyed flag to its local position; a tween object's first field to its target.
    private const int NodePoseFrom = 20, NodePoseTo = 75;
    private const int TweenFieldsFrom = 8, TweenFieldsTo = 111;

    /// <summary>
    /// Plays one frame of a carried tween, exactly as the object would, and says how it went:
    /// <see cref="CarriedStep.Played"/> for a frame in between, <see cref="CarriedStep.Ended"/>
    /// when this frame reached the end and wrote the end value (the object has yet to be marked
    /// ended and its completion called), <see cref="CarriedStep.NotCarried"/>, with nothing
    /// changed, when the target is gone: the object's own frame deals with that.
    /// </summary>
    public CarriedStep Step(double scaled, double real)
    {
        double elapsed = Elapsed + (IgnoreTimeScale ? real : scaled);
        double local = elapsed - Delay;
        if (!EngineObject.Exists(Target)) return CarriedStep.NotCarried;
        Elapsed = elapsed;
        if (local >= Duration - TweenState.TimeTolerance)
        {
            // The object's last frame eases to exactly 1 on a standard ease, and a lerp by 1 is the end.
            MotionState.Apply(Kind, Target, Start, End, 1f);
            return CarriedStep.Ended;
        }
        // Carried tweens have started, so local is at most a tolerance below 0, and Duration > 0.
        MotionState.Apply(Kind, Target, Start, End, (float)EaseFunctions.Evaluate(Ease, Math.Max(local, 0) / Duration));
        return CarriedStep.Played;
    }
}

internal enum CarriedStep : byte
{
    Played,
    Ended,
    NotCarried,
}
