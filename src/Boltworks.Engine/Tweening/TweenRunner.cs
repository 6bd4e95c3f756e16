using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Boltworks.Engine.Tweening;

/// <summary>
/// Plays a world's tweens in the frame's tween step, on the frame's game time (or real time for
/// tweens that ignore the time scale). A tween made during a frame starts counting from the next
/// frame's step, so one made at world time t0 completes in the first frame whose time reaches
/// t0 + delay + duration. Stepping allocates nothing: finished tweens go back to pools.
/// The live top-level tweens stand in creation order in one array of <see cref="TweenSlot"/>s,
/// which also carries the frames of plain moves and scales in between their ends.
/// </summary>
public sealed class TweenRunner
{
    private readonly World _world;
    private TweenSlot[] _slots = new TweenSlot[256];
    // The clock of each carried slot, at its index: the one value its frames write (TweenSlot).
    private double[] _clocks = new double[256];
    // The live slots are [_slotStart, _slotCount): tweens that end oldest first leave from the front.
    private int _slotStart;
    private int _slotCount;
    // Where each tween object (by its serial) stands in _slots, or -1; rewritten when slots move.
    private int[] _slotOfSerial = new int[256];
    private int _serials;
    // First in, first out: tweens that ended in the order they were made (the walk's order) are
    // handed out again in that order, so a burst of new tweens writes their objects front to back
    // through memory, as the walk will read them, instead of backwards.
    private readonly Queue<MotionState> _nodeTweenPool = new();
    private readonly Stack<SequenceState> _sequencePool = new();
    private readonly Dictionary<int, int> _liveById = new();

    private TweenRunner(World world)
    {
        _world = world;
        world.AddPhaseHandler(FramePhase.Tweens, Update);
        // A disposed world is not kept alive by being the last one asked about.
        world.Disposed += () => Interlocked.CompareExchange(ref s_lastFound, null, this);
    }

    /// <summary>The runner of <paramref name="world"/>, made and hooked into its frame the first time.</summary>
    public static TweenRunner For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // Every tween made asks for its world's runner: the last one found answers without the
        // service lookup. Read once, so another thread's world never gets this one's runner.
        var last = s_lastFound;
        if (last is not null && last._world == world) return last;
        var runner = world.GetOrAddService(static w => new TweenRunner(w));
        s_lastFound = runner;
        return runner;
    }

    private static TweenRunner? s_lastFound;

    public World World => _world;

    /// <summary>The ease of motions that name none.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Live top-level tweens and sequences (steps inside sequences not counted).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = _slotStart; i < _slotCount; i++) if (LiveTopLevel(i) is not null) n++;
            return n;
        }
    }

    /// <summary>Slots held, the ones about to be taken out included: 0 once every tween has ended and gone.</summary>
    internal int SlotsInUse => _slotCount - _slotStart;

    // ---- making --------------------------------------------------------------------------------

    public Sequence Sequence()
    {
        var seq = _sequencePool.Count > 0 ? _sequencePool.Pop() : new SequenceState();
        seq.Reset();
        seq.Pooled = false;
        Register(seq);
        seq.EaseKind = Ease.Linear;
        return new Sequence(seq);
    }

    /// <summary>Calls <paramref name="callback"/> once, <paramref name="delay"/> seconds from now.</summary>
    public NodeTween DelayedCall(float delay, Action callback, bool ignoreTimeScale = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var call = Motion(MotionKind.Wait, null, delay);
        call.CompleteCallback = callback;
        call.IgnoreTimeScale = ignoreTimeScale;
        return new NodeTween(call);
    }

    internal MotionState Motion(MotionKind kind, Node? target, float duration)
    {
        if (target is not null && target.World != _world) throw new ArgumentException("The node belongs to another world.", nameof(target));
        // A pooled object was reset when it went back (Recycle), a new one is fresh: writing all
        // its fields again here would be a second pass over 200 bytes for every tween made.
        var tween = _nodeTweenPool.TryDequeue(out var pooled) ? pooled : NewMotion();
        tween.Dead = false;
        tween.Pooled = false;
        Register(tween);
        tween.Kind = kind;
        tween.Aim(target);
        tween.Duration = TweenerSettings.Sanitize(duration);
        tween.EaseKind = DefaultEase;
        return tween;
    }

    private MotionState NewMotion()
    {
        // Every motion made goes back to the pool some day, perhaps all in one frame: the pool
        // grows here, as they are made, so the frame in which thousands end allocates nothing.
        _nodeTweenPool.EnsureCapacity(++_motionsMade);
        return new MotionState();
    }

    private int _motionsMade;

    private void Register(TweenState tween)
    {
        tween.Runner = this;
        tween.CreatedFrame = _world.Time.FrameCount;
        if (tween.Serial < 0)
        {
            tween.Serial = _serials++;
            if (tween.Serial == _slotOfSerial.Length) Array.Resize(ref _slotOfSerial, _slotOfSerial.Length * 2);
        }
        if (_slotCount == _slots.Length)
        {
            Array.Resize(ref _slots, _slots.Length * 2);
            Array.Resize(ref _clocks, _slots.Length);
        }
        _slots[_slotCount] = new TweenSlot(tween);
        _slotOfSerial[tween.Serial] = _slotCount++;
    }

    /// <summary>Makes the tween object the truth again, before someone reads or changes its clock or settings.</summary>
    internal void HandBack(TweenState tween)
    {
        int index = tween.Serial >= 0 ? _slotOfSerial[tween.Serial] : -1;
        if (index >= 0) _slots[index].HandBack(_clocks[index]);
    }

    // ---- ids and killing ---------------------------------------------------------------------

    /// <summary>Live tweens labelled <paramref name="id"/>: made and not yet completed or killed, waiting ones included.</summary>
    public int CountRunning(int id) => _liveById.TryGetValue(id, out int n) ? n : 0;

    internal void HoldId(int id) => CollectionsMarshal.GetValueRefOrAddDefault(_liveById, id, out _)++;

    internal void ReleaseId(int id) => CollectionsMarshal.GetValueRefOrAddDefault(_liveById, id, out _)--;

    /// <summary>Kills every live tween labelled <paramref name="id"/> (steps of sequences are skipped); returns how many.</summary>
    public int Kill(int id)
    {
        int killed = 0;
        for (int i = _slotStart; i < _slotCount; i++)
        {
            if (LiveTopLevel(i) is not { } t) continue;
            if (t.HasId && t.IdValue == id) { t.MarkDead(); killed++; }
            else if (t is SequenceState seq) killed += seq.KillStepsWithId(id);
        }
        return killed;
    }

    /// <summary>Kills the tweens that move <paramref name="target"/>, and the sequences with a step still to play on it.</summary>
    public int Kill(Node target)
    {
        ArgumentNullException.ThrowIfNull(target);
        int killed = 0;
        for (int i = _slotStart; i < _slotCount; i++)
        {
            if (LiveTopLevel(i) is not { } t) continue;
            if (t.Targets(target)) { t.MarkDead(); killed++; }
        }
        return killed;
    }

    /// <summary>The tween in slot <paramref name="index"/> if it is live and not a step of a sequence.</summary>
    private TweenState? LiveTopLevel(int index)
    {
        ref var slot = ref _slots[index];
        if (slot.Stale) return null;
        var t = slot.Tween;
        return t.Dead || t.Parent is not null ? null : t;
    }

    internal void Kill(TweenState tween)
    {
        if (tween.Runner != this) return;
        tween.MarkDead();
    }

    // ---- stepping ------------------------------------------------------------------------------

    // How many slots ahead of the walk the slot itself is asked for, and (in its last frame, or
    // played through its object) the tween object: far enough for the loads to arrive in time,
    // near enough to stay cached. The object's hint reads the slot, so that one comes second.
    private const int SlotPrefetchDistance = 16;
    private const int PrefetchDistance = 8;

    private void Update()
    {
        long frame = _world.Time.FrameCount;
        double scaled = _world.Time.DeltaTime;
        double real = _world.Time.UnscaledDeltaTime;
        // Tweens made by callbacks during this loop are appended and wait for the next frame.
        int count = _slotCount;
        // The slots are only rewritten when something in them has to go, and only around what
        // went: walking 64,000 live tweens a second time to move none of them cost as much as
        // the ease of all of them.
        int firstGone = -1, lastGone = -1, goneCount = 0;
        for (int i = _slotStart; i < count; i++)
        {
            i = PlayFramesInBetween(i, count, scaled, real);
            if (i == count) break;
            PrefetchAhead(_slots, _clocks, i, count, scaled, real);
            // Re-read the array each time: a callback below may have made tweens and grown it.
            ref var slot = ref _slots[i];
            if (slot.Carried)
            {
                bool ended = slot.TryPlayLastFrame(ref _clocks[i], _world.Poses, scaled, real);
                slot.HandBack(_clocks[i]);
                if (ended)
                {
                    // Its end value is written: what is left is what the object's last frame
                    // does after its render (mark it ended, then its completion).
                    var done = _slots[i].Tween;
                    done.MarkDead();
                    if (done.CompleteCallback is not null) Invoke(done.CompleteCallback, done);
                    Gone(i, ref firstGone, ref lastGone, ref goneCount);
                    Release(i);
                    continue;
                }
            }
            if (slot.Stale) { Gone(i, ref firstGone, ref lastGone, ref goneCount); continue; }
            var t = slot.Tween;
            if (t.Dead || t.Parent is not null || t.Pooled) { Gone(i, ref firstGone, ref lastGone, ref goneCount); Release(i); continue; }
            if (t.CreatedFrame == frame) continue;
            Advance(t, t.IgnoreTimeScale ? real : scaled);
            if (t.Dead) { Gone(i, ref firstGone, ref lastGone, ref goneCount); Release(i); }
            else if (TweenSlot.CanCarry(t)) _slots[i].Carry((MotionState)t, ref _clocks[i]);
        }
        // Tweens appended during the walk are looked at in the next frame's walk; they are only
        // ever recycled by the compaction, so one that ended meanwhile just waits there.
        if (firstGone >= 0) Compact(firstGone, lastGone, goneCount);
    }

    /// <summary>
    /// Plays the carried slots from <paramref name="i"/> on whose frame is one in between their
    /// ends (most slots in most frames), and returns the first slot that needs more: not carried,
    /// reaching its end, or its node gone. That one is left as it was. Nothing here runs code of a
    /// caller's, so neither the slots nor the pose arrays can grow or move under this loop.
    /// </summary>
    // A method of its own, so that its loop gets the registers to itself.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int PlayFramesInBetween(int i, int count, double scaled, double real)
    {
        var slots = _slots;
        var clocks = _clocks;
        var poses = _world.Poses;
        for (; i < count; i++)
        {
            PrefetchAhead(slots, clocks, i, count, scaled, real);
            ref var slot = ref slots[i];
            if (!slot.Carried || !slot.TryPlayInBetween(ref clocks[i], poses, scaled, real)) break;
        }
        return i;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void PrefetchAhead(TweenSlot[] slots, double[] clocks, int i, int count, double scaled, double real)
    {
        // A slot is a cache line long: asking for each one's start asks for every line once.
        if (i + SlotPrefetchDistance < count) CacheHint.Prefetch(ref slots[i + SlotPrefetchDistance]);
        if (i + PrefetchDistance < count) slots[i + PrefetchDistance].Prefetch(clocks[i + PrefetchDistance], scaled, real);
    }

    private static void Gone(int index, ref int first, ref int last, ref int count)
    {
        if (first < 0) first = index;
        last = index;
        count++;
    }

    private void Advance(TweenState t, double delta)
    {
        t.Elapsed += delta;
        double local = t.Elapsed - t.Delay;
        if (local < -TweenState.TimeTolerance) return;
        if (!t.Started)
        {
            if (!t.Begin()) { t.MarkDead(); return; }
            t.Started = true;
            if (t.StartCallback is not null)
            {
                Invoke(t.StartCallback, t);
                if (t.Dead) return;
            }
        }
        bool final = local >= t.Duration - TweenState.TimeTolerance;
        if (!t.Render(final ? t.Duration : Math.Max(local, 0), final))
        {
            // A target was destroyed: end quietly without touching it.
            t.MarkDead();
            return;
        }
        if (!final || t.Dead) return;
        t.MarkDead();
        if (t.CompleteCallback is not null) Invoke(t.CompleteCallback, t);
    }

    /// <summary>
    /// Takes out the slots that have to go, all of them between <paramref name="first"/> and
    /// <paramref name="last"/> (or appended after the walk), keeping the order of the rest;
    /// <paramref name="gone"/> of them were seen to go in the walk. It
    /// moves whichever side of them is shorter: tweens that end oldest first, the usual case, then
    /// cost nothing to take out however many play behind them.
    /// </summary>
    private void Compact(int first, int last, int gone)
    {
        // Every slot from first to last left in the walk, each let go of its object there: a run
        // at the front (the usual end of tweens made together) is taken out without reading it again.
        if (gone == last - first + 1 && first == _slotStart)
        {
            Array.Clear(_slots, first, gone);
            _slotStart = last + 1;
        }
        else if (last - _slotStart < _slotCount - first) CompactTowardTheBack(last);
        else CompactTowardTheFront(first);
        // Once the free front is as long as what is live, move the live slots down, so the array
        // never grows for tweens that have gone; this costs one move per slot that left.
        int live = _slotCount - _slotStart;
        if (_slotStart > 0 && _slotStart >= live)
        {
            for (int i = 0; i < live; i++) MoveSlot(_slotStart + i, i);
            Array.Clear(_slots, live, _slotStart);
            _slotStart = 0;
            _slotCount = live;
        }
    }

    private void CompactTowardTheFront(int first)
    {
        int write = first;
        for (int read = first; read < _slotCount; read++)
        {
            if (Leaves(read)) continue;
            if (write != read) MoveSlot(read, write); // nothing left before it: it stays, unwritten
            write++;
        }
        Array.Clear(_slots, write, _slotCount - write); // let go of the tweens they held
        _slotCount = write;
    }

    private void CompactTowardTheBack(int last)
    {
        int write = last;
        for (int read = last; read >= _slotStart; read--)
        {
            if (Leaves(read)) continue;
            if (write != read) MoveSlot(read, write);
            write--;
        }
        Array.Clear(_slots, _slotStart, write + 1 - _slotStart);
        _slotStart = write + 1;
    }

    /// <summary>
    /// Lets the slot of a tween that has to go (ended, killed, or now a step of a sequence) give up
    /// its object while the walk has it at hand: a dead top-level tween goes back to its pool here,
    /// so taking the slot out later reads nothing of it. The object may be handed out again by a
    /// callback later in the same walk; its new tween gets a slot of its own.
    /// </summary>
    private void Release(int index)
    {
        ref var slot = ref _slots[index];
        var t = slot.Tween;
        if (t.Pooled) return; // went back with its sequence: its serial may be another slot's by now
        // A step is played by its sequence from now on; the sequence recycles it.
        _slotOfSerial[t.Serial] = -1;
        slot.Release();
        if (t.Dead && t.Parent is null) Recycle(t);
    }

    /// <summary>Whether the slot goes, and if so lets it go (see <see cref="Release"/>).</summary>
    private bool Leaves(int index)
    {
        ref var slot = ref _slots[index];
        // A carried tween is live and top-level: its object need not be read.
        if (slot.Carried) return false;
        if (slot.Stale) return true; // nothing of its object is this slot's any more
        var t = slot.Tween;
        if (t.Parent is null && !t.Pooled && !t.Dead) return false;
        Release(index);
        return true;
    }

    private void MoveSlot(int from, int to)
    {
        _slots[to] = _slots[from];
        _clocks[to] = _clocks[from];
        _slotOfSerial[_slots[to].Tween.Serial] = to;
    }

    internal void Recycle(TweenState tween)
    {
        if (tween.Pooled) return;
        tween.Pooled = true;
        tween.NextLife();
        if (tween is SequenceState seq)
        {
            seq.RecycleSteps(this);
            seq.Reset();
            seq.Dead = true; // a stale reference finds it ended
            _sequencePool.Push(seq);
        }
        else if (tween is MotionState motion)
        {
            motion.Reset();
            motion.Dead = true;
            _nodeTweenPool.Enqueue(motion);
        }
    }

    /// <summary>Runs a callback; a throwing callback is logged and the other tweens go on.</summary>
    internal void Invoke(Action callback, TweenState source)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            _world.Logger.Exception(e, source is MotionState { TargetNode: { } node } ? node : "tween callback");
        }
    }
}
