namespace Boltworks.Engine.Tweening;

/// <summary>
/// A handle to a sequence: steps on one timeline. <see cref="Append{T}"/> places a step where
/// everything placed so far has ended; <see cref="Join{T}"/> places it together with the step placed
/// just before; intervals and callbacks are steps too. Building a sequence that has ended (through
/// a stale handle) throws, as building one that already plays does; see <see cref="ITween"/>.
/// </summary>
public readonly struct Sequence : ITween
{
    private readonly TweenStamp _stamp;

    internal Sequence(SequenceState state) => _stamp = new TweenStamp(state);

    private SequenceState? Live => (SequenceState?)_stamp.Live;

    TweenState? ITween.State => _stamp.Live;
    public bool IsActive => _stamp.IsActive;
    public int? Id => _stamp.Id;
    public float DurationSeconds => _stamp.DurationSeconds;
    public float DelaySeconds => _stamp.DelaySeconds;
    public void Kill() => _stamp.Kill();

    /// <summary>The number of steps placed (intervals not included); 0 when stale.</summary>
    public int StepCount => Live?.StepCount ?? 0;

    /// <summary>Appends after everything placed so far.</summary>
    public Sequence Append<T>(T tween) where T : struct, ITween
    {
        Editable().Append(Step(tween));
        return this;
    }

    /// <summary>Starts together with the step placed just before (at 0 when there is none).</summary>
    public Sequence Join<T>(T tween) where T : struct, ITween
    {
        Editable().Join(Step(tween));
        return this;
    }

    /// <summary>Places a step at a time of its own, in seconds from the sequence's start.</summary>
    public Sequence Insert<T>(float atSeconds, T tween) where T : struct, ITween
    {
        Editable().Insert(atSeconds, Step(tween));
        return this;
    }

    /// <summary>A pause of the given length at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        Editable().AppendInterval(seconds);
        return this;
    }

    /// <summary>A call at the end of everything placed so far.</summary>
    public Sequence AppendCallback(Action callback)
    {
        Editable().AppendCallback(callback);
        return this;
    }

    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        Editable().InsertCallback(atSeconds, callback);
        return this;
    }

    private SequenceState Editable() =>
        Live ?? throw new InvalidOperationException("The sequence has ended; a sequence can only be built before it starts playing.");

    private static TweenState Step<T>(T tween) where T : struct, ITween =>
        tween.State ?? throw new ArgumentException("The tween has already ended; only a fresh tween can be placed.", nameof(tween));
}
