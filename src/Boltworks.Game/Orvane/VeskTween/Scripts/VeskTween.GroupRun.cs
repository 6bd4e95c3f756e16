using System.Collections;
using Boltworks.Engine;

namespace Orvane.VeskTween;

public partial class VeskTween
{
    // Every run the tick's pool has made, busy or free, so Refresh can take back a busy one that
    // never ran (its routine could not start); the free ones wait in a chain through the runs
    // themselves, so handing back thousands in one frame allocates nothing.
    private readonly List<GroupRun> _runs = new();
    private GroupRun? _spareRun;
    private int _spareRunCount;

    internal int SpareRunCount => _spareRunCount;

    /// <summary>A run for the tick, from the pool: it goes back there when it ends or the host is refreshed.</summary>
    private GroupRun RentRun(float duration, VeskTweener? single, List<VeskTweener>? tweens)
    {
        var run = _spareRun;
        if (run is null)
        {
            run = new GroupRun(this);
            _runs.Add(run);
        }
        else
        {
            _spareRun = run.NextSpare;
            run.NextSpare = null;
            _spareRunCount--;
        }
        run.Begin(duration, single, tweens);
        return run;
    }

    private void ReturnRun(GroupRun run)
    {
        // A run stopped from outside in the middle of its own step comes back only once.
        if (!run.IsBusy) return;
        if (run.Release() is { } list) ReturnList(list);
        run.NextSpare = _spareRun;
        _spareRun = run;
        _spareRunCount++;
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
    /// Each tween has a slot in the run's array, filled at the first step: a node move is stepped
    /// from its slot, anything else through its tweener. A slot is trusted only while no setting
    /// of a held tweener has changed (<see cref="RunSlot.Changes"/>); after a change the walk copies
    /// each slot again before it uses it, for the rest of that step, and the next step starts by
    /// copying them all.
    /// </summary>
    private sealed class GroupRun : IEnumerator, IDisposable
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

        // The slots of a group; a group of one uses the inline one.
        private RunSlot[] _slots = [];
        private RunSlot _one;
        private int _count;
        // RunSlot.Changes as it was when every slot was last a true copy.
        private int _copiedAt;
        // Goes up each time the run lets go of its tweens, so a step that ran a caller's code can tell
        // that the run was stopped (or refreshed away) under it and touch nothing more.
        private int _life;

        // How many slots ahead of the walk the node of a move is asked for.
        private const int PrefetchAhead = 8;

        public bool IsBusy { get; private set; }

        /// <summary>The next free run after this one, while this one is free.</summary>
        public GroupRun? NextSpare;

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

        /// <summary>Lets go of the tweeners' copies, forgets the tweeners and hands back the list it owned, if any.</summary>
        public List<VeskTweener>? Release()
        {
            LetGo(Slots);
            _count = 0;
            _life++;
            var list = _tweens;
            IsBusy = false;
            _single = null;
            _tweens = null;
            _time = null;
            return list;
        }

        private static void LetGo(Span<RunSlot> slots)
        {
            for (int i = 0; i < slots.Length; i++)
            {
                if (slots[i].Kind != StepKind.Tweener) slots[i].Tweener.LetGo();
            }
            slots.Clear();
        }

        private Span<RunSlot> Slots => _tweens is null && _count == 1
            ? System.Runtime.InteropServices.MemoryMarshal.CreateSpan(ref _one, 1)
            : _slots.AsSpan(0, _count);

        public object? Current => _host._yieldInstruction;

        public bool MoveNext()
        {
            var host = _host;
            if (!_started)
            {
                _started = true;
                _generation = host._generation;
                _time = host.World.Time;
                return FirstStep();
            }
            if (_generation != host._generation) return false;
            if (!_pooled) FollowCallersList();

            if (_alpha < 1f)
            {
                _alpha = Advance(_alpha, _time!.DeltaTime, _duration);
                return Step(0);
            }

            // The step after the one that reached alpha 1: in one walk, each slot lets go of its
            // tweener (so a repeat that schedules it again announces nothing for this run), the
            // repeat rule runs, and the slot is emptied.
            var slots = Slots;
            _count = 0;
            int life = _life;
            for (int i = 0; i < slots.Length; i++)
            {
                if (i + PrefetchAhead < slots.Length) CacheLines.Prefetch(slots[i + PrefetchAhead].Tweener);
                var tween = slots[i].Tweener;
                if (slots[i].Kind != StepKind.Tweener) tween.LetGo();
                slots[i] = default;
                RepeatIfDue(tween);
                if (_life == life) continue;
                // A caller's code in that repeat (a subclass told of its stop) refreshed the host,
                // which took this run back: the rest let go without repeating into the new tables.
                LetGo(slots[(i + 1)..]);
                return false;
            }
            if (_pooled) host.ReturnRun(this);
            else Release();
            host.DisableWhenIdle();
            return false;
        }

        /// <summary>A run stopped from outside (the host refreshed, deactivated or destroyed) lets go of its tweeners.</summary>
        public void Dispose()
        {
            if (!IsBusy) return;
            if (_pooled) _host.ReturnRun(this);
            else Release();
        }

        /// <summary>
        /// Registers every tween of the group, fills its slot and steps it once. A tween whose step
        /// can run no code of a caller's is registered and stepped in one go, while it is in the
        /// cache; from the first one that may, the rest are all registered before any of them
        /// steps, so a callback sees every tween of its group registered and playing, as it would have.
        /// </summary>
        private bool FirstStep()
        {
            _alpha = Advance(0f, _time!.DeltaTime, _duration);
            float alpha = _alpha;
            int n = _single is null ? _tweens!.Count : 1;
            if (_single is null && _slots.Length < n) _slots = new RunSlot[Math.Max(n, _slots.Length * 2)];
            _count = n;
            var slots = Slots;
            int i = 0;
            var list = _tweens;
            for (; i < n; i++)
            {
                if (list is not null) AskAhead(list, i);
                var tween = _single ?? list![i];
                if (tween.StepMayRunCallerCode(alpha)) break;
                Register(tween);
                ref var slot = ref slots[i];
                tween.Hold(ref slot);
                // No caller's code runs in this step: the callback rule has nothing to call.
                if (slot.Kind == StepKind.Tweener) tween.Execute(alpha);
                else
                {
                    slot.Move(alpha);
                    if (alpha >= slot.CallbackFrom) CallbackRule(ref slot, alpha);
                }
            }
            _copiedAt = RunSlot.Changes;
            if (i == n) return true;

            for (int j = i; j < n; j++)
            {
                var tween = _single ?? _tweens![j];
                Register(tween);
                tween.Hold(ref slots[j]);
            }
            _copiedAt = RunSlot.Changes;
            return Step(i);
        }

        /// <summary>One step of every playing tween from slot <paramref name="from"/> on, on the run's alpha.</summary>
        private bool Step(int from)
        {
            var host = _host;
            float alpha = _alpha;
            int life = _life;
            var slots = Slots;
            // Copies that a change made between two steps has outdated are all made again first.
            bool copyEach = false;
            if (_copiedAt != RunSlot.Changes)
            {
                for (int i = 0; i < slots.Length; i++)
                {
                    if (slots[i].Kind != StepKind.Tweener) slots[i].Tweener.CopySettings(ref slots[i]);
                }
                _copiedAt = RunSlot.Changes;
            }

            for (int i = from; i < slots.Length; i++)
            {
                if (i + PrefetchAhead < slots.Length)
                {
                    ref var ahead = ref slots[i + PrefetchAhead];
                    ahead.PrefetchTarget();
                    // That step will read the tweener too: the callback rule has something to do.
                    if (alpha >= ahead.CallbackFrom) CacheLines.Prefetch(ahead.Tweener);
                }
                ref var slot = ref slots[i];
                if (slot.Kind == StepKind.Tweener)
                {
                    var tween = slot.Tweener;
                    if (!tween.isPlaying) continue;
                    tween.Execute(alpha);
                }
                else
                {
                    if (copyEach) slot.Tweener.CopySettings(ref slot);
                    if (!slot.Playing) continue;
                    slot.Move(alpha);
                    if (alpha < slot.CallbackFrom || alpha == 0f) continue;
                    CallbackRule(ref slot, alpha);
                }
                // Code of a caller's may have run: a refresh, a stop of this run, a changed setting,
                // a change to the list a caller's run was given.
                if (_generation != host._generation || _life != life) return false;
                if (!_pooled && FollowCallersList())
                {
                    slots = Slots;
                    copyEach = false;
                }
                else if (_copiedAt != RunSlot.Changes) copyEach = true;
            }
            // The copies made one by one after a change leave the earlier slots to the next step's copy.
            return true;
        }

        /// <summary>
        /// The run a caller started (<see cref="GroupTween"/>) steps the caller's list as it is at
        /// each step, as a walk over the list itself would: when the list no longer matches the
        /// slots, the slots are filled again from it (a tweener added meanwhile is stepped but not
        /// registered, as the first step alone registers). Says whether it had to.
        /// </summary>
        private bool FollowCallersList()
        {
            var list = _tweens!;
            var slots = Slots;
            bool same = list.Count == slots.Length;
            for (int i = 0; same && i < slots.Length; i++) same = ReferenceEquals(list[i], slots[i].Tweener);
            if (same) return false;
            LetGo(slots);
            int n = list.Count;
            if (_slots.Length < n) _slots = new RunSlot[Math.Max(n, _slots.Length * 2)];
            _count = n;
            slots = Slots;
            for (int i = 0; i < n; i++) list[i].Hold(ref slots[i]);
            _copiedAt = RunSlot.Changes;
            return true;
        }

        /// <summary>
        /// Asks for the tweener the first step reaches in a while, and for the node of the one it
        /// reaches sooner, whose object that earlier ask has brought in by now.
        /// </summary>
        private static void AskAhead(List<VeskTweener> list, int i)
        {
            if (i + 2 * PrefetchAhead < list.Count) CacheLines.Prefetch(list[i + 2 * PrefetchAhead]);
            if (i + PrefetchAhead < list.Count) list[i + PrefetchAhead].PrefetchTarget();
        }

        private static void CallbackRule(ref RunSlot slot, float alpha)
        {
            var tween = slot.Tweener;
            tween.ApplyCallbackRule(alpha);
            tween.CopySettings(ref slot);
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
