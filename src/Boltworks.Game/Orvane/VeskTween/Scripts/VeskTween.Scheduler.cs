using System.Collections;
using Boltworks.Engine;

namespace Orvane.VeskTween;

public partial class VeskTween
{
    // Tweens scheduled since the last frame tick, by exact duration, in the order the durations
    // were first added.
    private Dictionary<float, List<VeskTweener>> _groups = new();
    private List<float> _groupOrder = new();

    // The tick walks these while new schedules (from callbacks fired by a routine's first step)
    // land in the fresh _groups above, to start at the next tick.
    private Dictionary<float, List<VeskTweener>> _walkGroups = new();
    private List<float> _walkOrder = new();

    private readonly Dictionary<TweenKey, VeskTweener> _activeTweens = new();
    private readonly Stack<List<VeskTweener>> _spareLists = new();
    private readonly List<VeskTweener> _singles = new();

    internal int ActiveTweenCount => _activeTweens.Count;

    internal int ScheduledTweenCount
    {
        get
        {
            int n = 0;
            foreach (var list in _groups.Values) n += list.Count;
            return n;
        }
    }

    internal bool IsRegistered(VeskTweener tween) =>
        _activeTweens.TryGetValue(tween.GetTweenId(), out var registered) && ReferenceEquals(registered, tween);

    private void ResetTables()
    {
        _groups.Clear();
        _groupOrder.Clear();
        _activeTweens.Clear();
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
        if (_activeTweens.TryGetValue(tween.GetTweenId(), out var registered)) registered.StampSession(frame);

        if (!_groups.TryGetValue(d, out var list))
        {
            list = _spareLists.Count > 0 ? _spareLists.Pop() : new List<VeskTweener>();
            _groups.Add(d, list);
            _groupOrder.Add(d);
        }
        list.Add(tween);
        Enabled = true;
        return tween;
    }

    /// <summary>The frame tick: starts the tweens scheduled since the last one.</summary>
    protected override void Update()
    {
        if (_groupOrder.Count == 0) return;

        (_groups, _walkGroups) = (_walkGroups, _groups);
        (_groupOrder, _walkOrder) = (_walkOrder, _groupOrder);
        int generation = _generation;

        for (int g = 0; g < _walkOrder.Count && generation == _generation; g++)
        {
            float duration = _walkOrder[g];
            var list = _walkGroups[duration];

            _singles.Clear();
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i].loopDelay + list[i].startDelay > 0f) _singles.Add(list[i]);
            }

            if (_singles.Count == 0)
            {
                StartRoutine(RunGroup(duration, list, pooledList: true));
                continue;
            }

            if (_singles.Count < list.Count)
            {
                var grouped = _spareLists.Count > 0 ? _spareLists.Pop() : new List<VeskTweener>();
                for (int i = 0; i < list.Count; i++)
                {
                    if (!(list[i].loopDelay + list[i].startDelay > 0f)) grouped.Add(list[i]);
                }
                StartRoutine(RunGroup(duration, grouped, pooledList: true));
            }
            for (int i = 0; i < _singles.Count && generation == _generation; i++)
                StartRoutine(SingleTween(duration, _singles[i]));

            list.Clear();
            _spareLists.Push(list);
        }
        _singles.Clear();
        _walkGroups.Clear();
        _walkOrder.Clear();
    }

    /// <summary>Runs tweens without delays together: one alpha, one step for all of them per wait.</summary>
    public IEnumerator GroupTween(float duration, List<VeskTweener> tweens) => RunGroup(duration, tweens, pooledList: false);

    private IEnumerator RunGroup(float duration, List<VeskTweener> tweens, bool pooledList)
    {
        int generation = _generation;
        var time = World.Time;
        float alpha = 0f;
        for (int i = 0; i < tweens.Count; i++)
        {
            var tween = tweens[i];
            _activeTweens[tween.GetTweenId()] = tween;
            tween.isPlaying = true;
        }

        while (alpha < 1f)
        {
            alpha = Advance(alpha, time.DeltaTime, duration);
            for (int i = 0; i < tweens.Count; i++)
            {
                var tween = tweens[i];
                if (!tween.isPlaying) continue;
                tween.Execute(alpha);
                if (generation != _generation) yield break;
            }
            yield return _yieldInstruction;
        }

        for (int i = 0; i < tweens.Count; i++)
        {
            var tween = tweens[i];
            if (!Repeats(tween)) continue;
            _activeTweens.Remove(tween.GetTweenId());
            ScheduleTween(duration, tween);
        }
        if (pooledList)
        {
            tweens.Clear();
            _spareLists.Push(tweens);
        }
        DisableWhenIdle();
    }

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
        if (_activeTweens.Count == 0 && _groupOrder.Count == 0) Enabled = false;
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
