using System.Numerics;

namespace Boltworks.Engine.Tweening;

/// <summary>
/// One live top-level tween in the runner's frame walk. Most of a frame's tweens are plain moves
/// or scales that have started and are between their ends; for those the slot carries a copy of
/// what a frame needs (the target's pose slot, start, end, delay, duration, ease), so the walk
/// streams through one array of slots and writes into the world's pose arrays instead of reading
/// a tween object and a node object of several cache lines each per tween. The one value a frame
/// changes, the clock, stands apart in the runner's array of clocks, at the same index: while
/// carried, a slot (64 bytes) is only read, and the frame writes back 8 bytes of clock and 12 of
/// position a tween instead of the whole slot. Everything else, and every frame with more to it
/// than a pose write (the first, a destroyed target), goes through the tween object as before.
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

    /// <summary>The fields below (and the clock beside the slot) carry the tween; the object's clock is stale until handed back.</summary>
    public bool Carried;
    public MotionKind Kind;
    public bool IgnoreTimeScale;
    public Ease Ease;
    /// <summary>The target's slot in the world's poses, and that slot's generation when carried: see <see cref="Node.PoseSlot"/>.</summary>
    public int PoseSlot, PoseGeneration;
    public Vector3 Start, End;
    public double Delay, Duration;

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
    }

    /// <summary>Whether a tween can be carried from now on: a started, live, top-level move or scale on a standard ease.</summary>
    public static bool CanCarry(TweenState tween) =>
        tween is MotionState { Kind: MotionKind.Move or MotionKind.LocalMove or MotionKind.LocalScale, EaseCurve: null, PoseSlot: >= 0 } motion
        && motion.Started && !motion.Dead && motion.Parent is null;

    public void Carry(MotionState motion, ref double clock)
    {
        Carried = true;
        Kind = motion.Kind;
        IgnoreTimeScale = motion.IgnoreTimeScale;
        Ease = motion.EaseKind;
        // Its frame just played through the object, so the target lives and these still match.
        (PoseSlot, PoseGeneration) = (motion.PoseSlot, motion.PoseGeneration);
        Start = motion.StartVector;
        End = motion.EndVector;
        clock = motion.Elapsed;
        Delay = motion.Delay;
        Duration = motion.Duration;
    }

    /// <summary>Gives the clock back to the object, which is the only truth again.</summary>
    public void HandBack(double clock)
    {
        if (!Carried) return;
        Carried = false;
        Tween.Elapsed = clock;
    }

    /// <summary>
    /// Asks for what this slot's frame will read that is not in the slot or the pose arrays (which
    /// the walk reads in order, and the processor fetches ahead by itself): the tween object, when
    /// this is its last frame or a frame played through the object. The offsets (from the object's
    /// reference) span the fields such a frame touches as they lie today (see
    /// docs/performance.md); were the fields to move, the hint would only help less.
    /// </summary>
    public readonly void Prefetch(double clock, double scaled, double real)
    {
        if (Carried && clock + (IgnoreTimeScale ? real : scaled) - Delay < Duration - TweenState.TimeTolerance) return;
        CacheHint.Prefetch(Tween, TweenFieldsFrom);
        CacheHint.Prefetch(Tween, (TweenFieldsFrom + TweenFieldsTo) / 2);
        CacheHint.Prefetch(Tween, TweenFieldsTo);
    }

    // A tween object's first field to its target.
    private const int TweenFieldsFrom = 8, TweenFieldsTo = 111;

    /// <summary>
    /// Plays one frame of a carried tween if it is one in between its ends, exactly as the object
    /// would, and says whether it was; when not (the frame reaches the end, or the target is gone)
    /// nothing is changed, for <see cref="TryPlayLastFrame"/> to play. Carried tweens have started,
    /// so local is at most a tolerance below 0, and their duration is above 0.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public readonly bool TryPlayInBetween(ref double clock, NodePoses poses, double scaled, double real)
    {
        double elapsed = clock + (IgnoreTimeScale ? real : scaled);
        double local = elapsed - Delay;
        if (local >= Duration - TweenState.TimeTolerance || poses.Places[PoseSlot].Generation != PoseGeneration) return false;
        clock = elapsed;
        MotionState.Apply(Kind, poses, PoseSlot, Start, End, (float)EaseFunctions.EvaluateInline(Ease, Math.Max(local, 0) / Duration));
        return true;
    }

    /// <summary>
    /// Plays the frame of a carried tween that <see cref="TryPlayInBetween"/> left: its last, in
    /// which it writes the end value and says true (the object has yet to be marked ended and
    /// its completion called), or none, changing nothing and saying false, when the target is
    /// gone: the object's own frame deals with that.
    /// </summary>
    public readonly bool TryPlayLastFrame(ref double clock, NodePoses poses, double scaled, double real)
    {
        // A node keeps its slot for life, so a slot that changed generation lost its node to a destruction.
        if (poses.Places[PoseSlot].Generation != PoseGeneration) return false;
        clock += IgnoreTimeScale ? real : scaled;
        // The object's last frame eases to exactly 1 on a standard ease, and a lerp by 1 is the end.
        MotionState.Apply(Kind, poses, PoseSlot, Start, End, 1f);
        return true;
    }
}
