using System.Collections;
using System.Runtime.InteropServices;
using Boltworks.Engine;

namespace Orvane.VeskTween;

public partial class VeskTween
{
    // Tweens scheduled since the last frame tick, one entry per exact duration in the order the
    // durations were first added; the index finds a duration's entry.
    private List<PendingGroup> _pending = new();
    private readonly Dictionary<float, int> _pendingIndex = new();

    // The tick walks this while new schedules (from callbacks fired by a routine's first step)
    // land in the fresh _pending above, to start at the next tick.
    private List<PendingGroup> _walking = new();

    private readonly Dictionary<TweenKey, VeskTweener> _activeTweens = new();
    private readonly Stack<List<VeskTweener>> _spareLists = new();
    private readonly List<VeskTweener> _singles = new();

    internal int ActiveTweenCount => _activeTweens.Count;

    internal int ScheduledTweenCount
    {
        get
        {
            int n = 0;
            foreach (var group in _pending) n += group.Count;
            return n;
        }
    }

    internal bool IsRegistered(VeskTweener tween) =>
        _activeTweens.TryGetValue(tween.GetTweenId(), out var registered) && ReferenceEquals(registered, tween);

    /// <summary>
    /// The tweens of one duration waiting for the tick. Most durations hold a single tween, which
    /// sits here by itself; a list is taken from the pool with the second.
    /// </summary>
    private struct PendingGroup
    {
        public float Duration;
        public VeskTweener? Single;
        public List<VeskTweener>? List;

        public readonly int Count => List?.Count ?? 1;
    }

    private void ResetTables()
    {
        // Refresh has stopped every routine: their runs and lists go back to the pools.
        ReclaimRuns();
        ReturnLists(_pending);
        ReturnLists(_walking);
        _pendingIndex.Clear();
        _activeTweens.Clear();
    }

    private void ReturnLists(List<PendingGroup> groups)
    {
        foreach (var group in groups)
        {
            if (group.List is { } list) ReturnList(list);
        }
        groups.Clear();
    }

    private List<VeskTweener> RentList() => _spareLists.Count > 0 ? _spareLists.Pop() : new List<VeskTweener>();

    private void ReturnList(List<VeskTweener> list)
    {
        list.Clear();
        _spareLists.Push(list);
    }

    /// <summary>
    /// Queues <paramref name="tween"/> to start at the next frame tick with a run of
    /// <paramref name="d"/> seconds. Whatever the caller sets on it before then counts for that run.
    /// </summary>
    [return: System.Diagnostics.CodeAnalysis.NotNullIfNotNull(nameof(tween))]
    public VeskTweener? ScheduleTween(float d, VeskTweener? tween)
    {
        if (tween is null)
        {
            Log.Error("VeskTween.ScheduleTween was given no tweener; nothing is scheduled.", this);
            return null;
        }
        int frame = VeskTweener.CurrentFrame();
        tween.Stop();
        if (_activeTweens.Count > 0 && _activeTweens.TryGetValue(tween.GetTweenId(), out var registered))
            registered.StampSession(frame);

        if (_pendingIndex.TryGetValue(d, out int index))
        {
            ref var group = ref CollectionsMarshal.AsSpan(_pending)[index];
            if (group.List is null)
            {
                group.List = RentList();
                group.List.Add(group.Single!);
                group.Single = null;
            }
            group.List.Add(tween);
        }
        else
        {
            _pendingIndex.Add(d, _pending.Count);
            _pending.Add(new PendingGroup { Duration = d, Single = tween });
        }
        Enabled = true;
        return tween;
    }

    /// <summary>The frame tick: starts the tweens scheduled since the last one.</summary>
    protected override void Update()
    {
        if (_pending.Count == 0) return;

        (_pending, _walking) = (_walking, _pending);
        _pendingIndex.Clear();
        int generation = _generation;

        for (int g = 0; g < _walking.Count && generation == _generation; g++)
        {
            var group = _walking[g];
            float duration = group.Duration;

            if (group.Single is { } single)
            {
                if (HasDelay(single)) StartRoutine(SingleTween(duration, single));
                else StartRoutine(RentRun(duration, single, null));
                continue;
            }

            var list = group.List!;
            _singles.Clear();
            for (int i = 0; i < list.Count; i++)
            {
                if (i + 8 < list.Count) CacheLines.Prefetch(list[i + 8]);
                if (HasDelay(list[i])) _singles.Add(list[i]);
            }

            if (_singles.Count == 0)
            {
                // The run owns the list from here and returns it to the pool when it ends.
                _walking[g] = default;
                StartRoutine(RentRun(duration, null, list));
                continue;
            }

            if (_singles.Count < list.Count)
            {
                var grouped = RentList();
                for (int i = 0; i < list.Count; i++)
                {
                    if (!HasDelay(list[i])) grouped.Add(list[i]);
                }
                StartRoutine(RentRun(duration, null, grouped));
            }
            for (int i = 0; i < _singles.Count && generation == _generation; i++)
                StartRoutine(SingleTween(duration, _singles[i]));
        }
        _singles.Clear();
        // A refresh during the walk has already emptied this; otherwise the lists left here go back.
        ReturnLists(_walking);
    }

    private static bool HasDelay(VeskTweener tween) => tween.loopDelay + tween.startDelay > 0f;

    /// <summary>Runs tweens without delays together: one alpha, one step for all of them per wait.</summary>
    public IEnumerator GroupTween(float duration, List<VeskTweener> tweens) => new GroupRun(this, duration, null, tweens, pooled: false);

    /// <summary>Runs one tween with a start or loop delay, replacing the tween registered under its key.</summary>
    public IEnumerator SingleTween(float duration, VeskTweener singleTween)
    {
        int generation = _generation;
        var time = World.Time;
        var key = singleTween.GetTweenId();
        float alpha = 0f;

        if (_activeTweens.TryGetValue(key, out var registered)) registered.Stop();
        _activeTweens[key] = singleTween;
        singleTween.isPlaying = true;

        float startDelay = singleTween.startDelay;
        if (startDelay > 0f)
        {
            while (alpha < 1f)
            {
                alpha = Advance(alpha, time.DeltaTime, startDelay);
                if (singleTween.isPlaying) singleTween.Execute(0f);
                if (generation != _generation) yield break;
                yield return _yieldInstruction;
            }
        }

        alpha = 0f;
        if (singleTween.isPlaying)
        {
            while (alpha < 1f)
            {
                alpha = Advance(alpha, time.DeltaTime, duration);
                if (singleTween.isPlaying) singleTween.Execute(alpha);
                if (generation != _generation) yield break;
                yield return _yieldInstruction;
            }
        }

        if (Repeats(singleTween))
        {
            float loopDelay = singleTween.loopDelay;
            if (loopDelay > 0f)
            {
                alpha = 0f;
                int session = singleTween.sessionId;
                int stamp = singleTween.StampSerial;
                while (alpha < 1f)
                {
                    alpha = Advance(alpha, time.DeltaTime, loopDelay);
                    if (singleTween.isPlaying) singleTween.Execute(1f);
                    if (generation != _generation) yield break;
                    yield return _yieldInstruction;
                }
                _activeTweens.Remove(key);
                // Stopped or outdone by another tween under the same key while it waited: no repeat.
                if (singleTween.sessionId == session && singleTween.StampSerial == stamp && singleTween.isPlaying)
                    ScheduleTween(duration, singleTween);
            }
            else
            {
                _activeTweens.Remove(key);
                ScheduleTween(duration, singleTween);
            }
        }
        DisableWhenIdle();
    }

    /// <summary>
    /// One step of a phase of <paramref name="length"/> seconds. A phase of no length (or a length
    /// that is not a number) is complete at its first step, whatever the time scale, so 0 / 0 never
    /// turns into a NaN alpha.
    /// </summary>
    private static float Advance(float alpha, float deltaTime, float length)
    {
        if (!(length > 0f)) return 1f;
        float next = alpha + deltaTime / length;
        return next < 1f ? next : 1f;
    }

    /// <summary>Counts the loops down and says whether the tween runs again.</summary>
    private static bool Repeats(VeskTweener tween)
    {
        if (!tween.isPlaying) return false;
        if (tween.loops == -1) return true;
        if (tween.loops == 0) return false;
        tween.loops--;
        return tween.loops >= 1;
    }

    private void DisableWhenIdle()
    {
        if (_activeTweens.Count == 0 && _pending.Count == 0) Enabled = false;
    }

    // ---- value tweens ----------------------------------------------------------------------

    /// <summary>A timer of <paramref name="duration"/> seconds that feeds the curve's value to <paramref name="tween"/>.</summary>
    public static VeskTweener TweenAlpha(float duration, Action<float>? tween = null) =>
        Schedule(duration, new AlphaTween(tween), nameof(TweenAlpha));

    public static VeskTweener TweenFloat(float startValue, float endValue, float duration, Action<float> tween) =>
        Schedule(duration, new FloatTween(tween, startValue, endValue), nameof(TweenFloat));

    public static VeskTweener TweenVector2(System.Numerics.Vector2 startValue, System.Numerics.Vector2 endValue, float duration, Action<System.Numerics.Vector2> tween) =>
        Schedule(duration, new Vector2Tween(tween, startValue, endValue), nameof(TweenVector2));

    public static VeskTweener TweenVector3(System.Numerics.Vector3 startValue, System.Numerics.Vector3 endValue, float duration, Action<System.Numerics.Vector3> tween) =>
        Schedule(duration, new Vector3Tween(tween, startValue, endValue), nameof(TweenVector3));

    public static VeskTweener TweenQuaternion(System.Numerics.Quaternion startValue, System.Numerics.Quaternion endValue, float duration, Action<System.Numerics.Quaternion> tween) =>
        Schedule(duration, new QuaternionTween(tween, startValue, endValue), nameof(TweenQuaternion));

    /// <summary>Schedules on the instance; without a host the tweener comes back unscheduled after one error.</summary>
    internal static VeskTweener Schedule(float duration, VeskTweener tween, string operation)
    {
        var host = Host(operation);
        return host is null ? tween : host.ScheduleTween(duration, tween);
    }
}
