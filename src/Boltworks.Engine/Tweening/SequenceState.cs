namespace Boltworks.Engine.Tweening;

/// <summary>
/// Steps on one timeline. <see cref="Append"/> places a step where everything placed so far has
/// ended; <see cref="Join"/> places it together with the step placed just before; intervals and
/// callbacks are steps too. Its own ease (Linear unless set) bends the sequence's overall time
/// before that time reaches the steps. A step that ends mid-frame hands the rest of the frame to
/// the steps after it, and a step ending at the moment another starts completes first.
/// </summary>
internal sealed class SequenceState : TweenState
{
    private struct Step
    {
        public TweenState? Tween;
        public Action? Callback;
        public double Start;
        public double End;
        public StepState State;
    }

    private enum StepState : byte { Waiting, Playing, Done }

    // Kept sorted by start time; equal starts keep the order they were placed in.
    private readonly List<Step> _steps = new();
    private double _lastPlacedAt;
    private int _nextToStart;

    /// <summary>Appends after everything placed so far.</summary>
    public SequenceState Append(TweenState tween) => Place(tween, Duration);

    /// <summary>Starts together with the step placed just before (at 0 when there is none).</summary>
    public SequenceState Join(TweenState tween) => Place(tween, _lastPlacedAt);

    /// <summary>Places a step at a time of its own, in seconds from the sequence's start.</summary>
    public SequenceState Insert(float atSeconds, TweenState tween) => Place(tween, TweenerSettings.Sanitize(atSeconds));

    /// <summary>A pause of the given length at the end.</summary>
    public SequenceState AppendInterval(float seconds)
    {
        EnsureEditable();
        _lastPlacedAt = Duration;
        Duration += TweenerSettings.Sanitize(seconds);
        return this;
    }

    /// <summary>A call at the end of everything placed so far.</summary>
    public SequenceState AppendCallback(Action callback) => PlaceCallback(callback, Duration);

    public SequenceState InsertCallback(float atSeconds, Action callback) => PlaceCallback(callback, TweenerSettings.Sanitize(atSeconds));

    /// <summary>The number of steps placed (intervals not included).</summary>
    public int StepCount => _steps.Count;

    private SequenceState Place(TweenState tween, double at)
    {
        ArgumentNullException.ThrowIfNull(tween);
        EnsureEditable();
        if (tween == this) throw new ArgumentException("A sequence cannot contain itself.", nameof(tween));
        if (tween.Runner != Runner) throw new ArgumentException("The tween belongs to another world.", nameof(tween));
        if (tween.Parent is not null) throw new ArgumentException("The tween is a step of a sequence already.", nameof(tween));
        if (tween.Dead || tween.Started || tween.Elapsed > 0) throw new ArgumentException("The tween has already started or ended; only a fresh tween can be placed.", nameof(tween));
        tween.Parent = this;
        double start = at + tween.Delay;
        Insert(new Step { Tween = tween, Start = start, End = start + tween.Duration });
        _lastPlacedAt = at;
        Duration = Math.Max(Duration, start + tween.Duration);
        return this;
    }

    private SequenceState PlaceCallback(Action callback, double at)
    {
        ArgumentNullException.ThrowIfNull(callback);
        EnsureEditable();
        Insert(new Step { Callback = callback, Start = at, End = at });
        _lastPlacedAt = at;
        Duration = Math.Max(Duration, at);
        return this;
    }

    private void Insert(Step step)
    {
        int i = _steps.Count;
        while (i > 0 && _steps[i - 1].Start > step.Start) i--;
        _steps.Insert(i, step);
    }

    private void EnsureEditable()
    {
        if (Started || Dead || Elapsed > 0) throw new InvalidOperationException("A sequence can only be built before it starts playing.");
        if (Parent is not null) throw new InvalidOperationException("A sequence placed in another sequence can take no more steps.");
    }

    internal override bool Targets(Node node)
    {
        for (int i = 0; i < _steps.Count; i++)
        {
            var tween = _steps[i].Tween;
            if (tween is not null && _steps[i].State != StepState.Done && !tween.Dead && tween.Targets(node)) return true;
        }
        return false;
    }

    internal override bool Begin()
    {
        // Also when it plays again as a step of an outer sequence.
        _nextToStart = 0;
        return true;
    }

    internal override bool Render(double local, bool final)
    {
        double time;
        if (final || Duration <= 0) time = Duration;
        else if (EaseKind == Ease.Linear && EaseCurve is null) time = local;
        else time = Math.Clamp(EasedAt(local), 0, 1) * Duration;
        return GoTo(time, final);
    }

    /// <summary>
    /// Brings every step to sequence time <paramref name="time"/>, handling starts and ends in
    /// time order so that callbacks see the world as the timeline says.
    /// </summary>
    private bool GoTo(double time, bool final)
    {
        double reach = final ? double.PositiveInfinity : time + TimeTolerance;
        while (!Dead)
        {
            int ending = -1;
            double endAt = double.PositiveInfinity;
            for (int i = 0; i < _nextToStart; i++)
            {
                var s = _steps[i];
                if (s.State == StepState.Playing && s.End < endAt)
                {
                    ending = i;
                    endAt = s.End;
                }
            }
            bool endDue = ending >= 0 && endAt <= reach;
            bool startDue = _nextToStart < _steps.Count && _steps[_nextToStart].Start <= reach;
            if (endDue && (!startDue || endAt <= _steps[_nextToStart].Start))
            {
                if (!CompleteStep(ending)) return false;
            }
            else if (startDue)
            {
                if (!StartStep(_nextToStart++)) return false;
            }
            else break;
        }
        if (Dead) return true;

        for (int i = 0; i < _nextToStart; i++)
        {
            var s = _steps[i];
            if (s.State != StepState.Playing) continue;
            var tween = s.Tween!;
            if (tween.Dead) { SetState(i, StepState.Done); continue; }
            if (!tween.Render(Math.Clamp(time - s.Start, 0, tween.Duration), false)) return false;
        }
        return true;
    }

    private bool StartStep(int index)
    {
        var s = _steps[index];
        if (s.Callback is not null)
        {
            SetState(index, StepState.Done);
            Runner.Invoke(s.Callback, this);
            return true;
        }
        var tween = s.Tween!;
        if (tween.Dead) { SetState(index, StepState.Done); return true; }
        if (!tween.Begin()) return false;
        tween.Started = true;
        SetState(index, StepState.Playing);
        if (tween.StartCallback is not null) Runner.Invoke(tween.StartCallback, tween);
        return true;
    }

    private bool CompleteStep(int index)
    {
        var tween = _steps[index].Tween!;
        SetState(index, StepState.Done);
        if (tween.Dead) return true;
        if (!tween.Render(tween.Duration, true)) return false;
        if (tween.Dead) return true;
        tween.MarkDead();
        if (tween.CompleteCallback is not null) Runner.Invoke(tween.CompleteCallback, tween);
        return true;
    }

    private void SetState(int index, StepState state)
    {
        var s = _steps[index];
        s.State = state;
        _steps[index] = s;
    }

    internal override void MarkDead()
    {
        if (Dead) return;
        base.MarkDead();
        for (int i = 0; i < _steps.Count; i++) _steps[i].Tween?.MarkDead();
    }

    /// <summary>Kills the live steps inside that carry <paramref name="id"/>.</summary>
    internal int KillStepsWithId(int id)
    {
        int killed = 0;
        for (int i = 0; i < _steps.Count; i++)
        {
            var tween = _steps[i].Tween;
            if (tween is null || tween.Dead) continue;
            if (tween.HasId && tween.IdValue == id) { tween.MarkDead(); killed++; }
            else if (tween is SequenceState inner) killed += inner.KillStepsWithId(id);
        }
        return killed;
    }

    internal void RecycleSteps(TweenRunner runner)
    {
        for (int i = 0; i < _steps.Count; i++)
        {
            var tween = _steps[i].Tween;
            if (tween is not null) runner.Recycle(tween);
        }
        _steps.Clear();
    }

    internal override void Reset()
    {
        base.Reset();
        _steps.Clear();
        _lastPlacedAt = 0;
        _nextToStart = 0;
        EaseKind = Ease.Linear;
    }
}
