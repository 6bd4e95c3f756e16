namespace Boltworks.Engine.Tweening;

/// <summary>
/// A handle to one motion of one node (or a delayed call). The end point is fixed when the motion
/// is made; the start point is read when it begins to play (after its delay, or when its sequence
/// step starts). A handle outlives its tween harmlessly: see <see cref="ITween"/>.
/// </summary>
public readonly struct NodeTween : ITween
{
    private readonly TweenStamp _stamp;

    internal NodeTween(MotionState state) => _stamp = new TweenStamp(state);

    private MotionState? Live => (MotionState?)_stamp.Live;

    TweenState? ITween.State => _stamp.Live;
    public bool IsActive => _stamp.IsActive;
    public int? Id => _stamp.Id;
    public float DurationSeconds => _stamp.DurationSeconds;
    public float DelaySeconds => _stamp.DelaySeconds;
    public void Kill() => _stamp.Kill();

    /// <summary>What it animates (a wait when stale).</summary>
    public MotionKind Motion => Live?.Kind ?? MotionKind.Wait;

    /// <summary>The node it moves, or null for a delayed call (or when stale).</summary>
    public Node? Target => Live?.TargetNode;
}
