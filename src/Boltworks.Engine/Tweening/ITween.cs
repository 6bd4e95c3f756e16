namespace Boltworks.Engine.Tweening;

/// <summary>
/// A handle to one tween or sequence: <see cref="NodeTween"/> or <see cref="Sequence"/>. The tween
/// objects themselves are pooled and reused; a handle remembers which life of its object it was
/// given for, so once that tween has ended (completed or killed) the handle is stale: it reports
/// the tween inactive, and its <see cref="Kill"/> and settings do nothing, even after the object
/// was handed out again for another tween. A default handle is stale from the start.
/// </summary>
public interface ITween
{
    /// <summary>The tween this handle was made for, while it has not been recycled; otherwise null.</summary>
    internal TweenState? State { get; }

    /// <summary>True from creation until it completed or was killed.</summary>
    bool IsActive { get; }

    /// <summary>The id given with <c>SetId</c>, or null (also when stale).</summary>
    int? Id { get; }

    /// <summary>Seconds it plays for, delay not included (0 when stale).</summary>
    float DurationSeconds { get; }

    float DelaySeconds { get; }

    /// <summary>Stops it where it is; no more callbacks. Killing a step of a sequence skips that step.</summary>
    void Kill();
}

/// <summary>A tween object together with the life of it that a handle was given for.</summary>
internal readonly struct TweenStamp
{
    private readonly TweenState? _state;
    private readonly int _version;

    public TweenStamp(TweenState state)
    {
        _state = state;
        _version = state.Version;
    }

    /// <summary>The object while it still plays (or just ended) the tween of this stamp; otherwise null.</summary>
    public TweenState? Live => _state is not null && _state.Version == _version ? _state : null;

    public bool IsActive => Live is { Dead: false };
    public int? Id => Live is { HasId: true } live ? live.IdValue : null;
    public float DurationSeconds => (float)(Live?.Duration ?? 0);
    public float DelaySeconds => (float)(Live?.Delay ?? 0);
    public void Kill() { if (Live is { } live) live.Runner.Kill(live); }
}
