using System.Collections;
using Boltworks.Engine;

namespace Orvane.VeskTween;

public partial class VeskTween
{
    // Every run the tick's pool has made, busy or free, so Refresh can take back the busy ones
    // whose routines it stopped; the free ones wait in the stack.
    private readonly List<GroupRun> _runs = new();
    private readonly Stack<GroupRun> _spareRuns = new();

    internal int SpareRunCount => _spareRuns.Count;

    /// <summary>A run for the tick, from the pool: it goes back there when it ends or the host is refreshed.</summary>
    private GroupRun RentRun(float duration, VeskTweener? single, List<VeskTweener>? tweens)
    {
        if (!_spareRuns.TryPop(out var run))
        {
            run = new GroupRun(this);
            _runs.Add(run);
        }
        run.Begin(duration, single, tweens);
        return run;
    }

    private void ReturnRun(GroupRun run)
    {
        if (run.Release() is { } list) ReturnList(list);
        _spareRuns.Push(run);
    }

    private void ReclaimRuns()
    {
        foreach (var run in _runs)
        {
            if (run.IsBusy) ReturnRun(run);
        }
    }

    /// <summary>
    /// The routine that steps tweens without delays: one alpha for all of them, one step each per
    /// wait, then the repeat rule for each. A group of one holds its tweener without a list. The
    /// tick's runs are pooled, so starting and ending tweens in play allocates nothing for them.
    /// </summary>
    private sealed class GroupRun : IEnumerator
    {
        private readonly VeskTween _host;
        private readonly bool _pooled;
        private float _duration;
        private VeskTweener? _single;
        private List<VeskTweener>? _tweens;
        private GameTime? _time;
        private float _alpha;
        private int _generation;
        private bool _started;

        public bool IsBusy { get; private set; }

        public GroupRun(VeskTween host)
        {
            _host = host;
            _pooled = true;
        }

        /// <summary>A run that is nobody's to pool: the one <see cref="GroupTween"/> hands out.</summary>
        public GroupRun(VeskTween host, float duration, VeskTweener? single, List<VeskTweener>? tweens, bool pooled)
        {
            _host = host;
            _pooled = pooled;
            Begin(duration, single, tweens);
        }

        public void Begin(float duration, VeskTweener? single, List<VeskTweener>? tweens)
        {
            IsBusy = true;
            _duration = duration;
            _single = single;
            _tweens = tweens;
            _alpha = 0f;
            _started = false;
        }

        /// <summary>Forgets the tweeners and hands back the list it owned, if any.</summary>
        public List<VeskTweener>? Release()
        {
            var list = _tweens;
            IsBusy = false;
            _single = null;
            _tweens = null;
            _time = null;
            return list;
        }

        public object? Current => _host._yieldInstruction;

        public bool MoveNext()
        {
            var host = _host;
            if (!_started)
            {
                _started = true;
                _generation = host._generation;
                _time = host.World.Time;
                if (_tweens is null) Register(_single!);
                else return FirstStepOfMany(_tweens);
            }
            else if (_generation != host._generation) return false;

            if (_alpha < 1f)
            {
                _alpha = Advance(_alpha, _time!.DeltaTime, _duration);
                if (_single is { } one)
                {
                    if (one.isPlaying) one.Execute(_alpha);
                    return _generation == host._generation;
                }
                var list = _tweens!;
                for (int i = 0; i < list.Count; i++)
                {
                    var tween = list[i];
                    if (!tween.isPlaying) continue;
                    tween.Execute(_alpha);
                    if (_generation != host._generation) return false;
                }
                return true;
            }

            // The step after the one that reached alpha 1.
            if (_single is { } last) RepeatIfDue(last);
            else
            {
                var list = _tweens!;
                for (int i = 0; i < list.Count; i++) RepeatIfDue(list[i]);
            }
            if (_pooled) host.ReturnRun(this);
            host.DisableWhenIdle();
            return false;
        }

        /// <summary>
        /// Registers every tween of the group and steps them once. A tween whose step can run no
        /// code of a caller's is registered and stepped in one go, while it is in the cache; from
        /// the first one that may, the rest are all registered before any of them steps, so a
        /// callback sees every tween of its group registered and playing, as it would have.
        /// </summary>
        private bool FirstStepOfMany(List<VeskTweener> list)
        {
            var host = _host;
            _alpha = Advance(0f, _time!.DeltaTime, _duration);
            int i = 0;
            for (; i < list.Count; i++)
            {
                var tween = list[i];
                if (tween.StepMayRunCallerCode(_alpha)) break;
                Register(tween);
                tween.Execute(_alpha);
            }
            if (i == list.Count) return true;

            for (int j = i; j < list.Count; j++) Register(list[j]);
            for (; i < list.Count; i++)
            {
                var tween = list[i];
                if (!tween.isPlaying) continue;
                tween.Execute(_alpha);
                if (_generation != host._generation) return false;
            }
            return true;
        }

        private void Register(VeskTweener tween)
        {
            _host._activeTweens[tween.GetTweenId()] = tween;
            tween.isPlaying = true;
        }

        private void RepeatIfDue(VeskTweener tween)
        {
            if (!Repeats(tween)) return;
            _host._activeTweens.Remove(tween.GetTweenId());
            _host.ScheduleTween(_duration, tween);
        }

        public void Reset() => throw new NotSupportedException("A tween run cannot be rewound.");
    }
}
