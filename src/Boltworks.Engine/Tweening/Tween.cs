namespace Boltworks.Engine.Tweening;

/// <summary>The tween runner of <see cref="World.Current"/>, for component code.</summary>
public static class Tween
{
    private static TweenRunner Runner =>
        TweenRunner.For(World.Current ?? throw new InvalidOperationException("No world is running."));

    public static Sequence Sequence() => Runner.Sequence();

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="delay"/> seconds of game time, or of real time.</summary>
    public static NodeTween DelayedCall(float delay, Action callback, bool ignoreTimeScale = false) =>
        Runner.DelayedCall(delay, callback, ignoreTimeScale);

    /// <summary>Live tweens labelled <paramref name="id"/> (a sequence counts as one).</summary>
    public static int CountRunning(int id) => World.Current is { } world ? TweenRunner.For(world).CountRunning(id) : 0;

    public static int Kill(int id) => Runner.Kill(id);

    public static int Kill(Node target) => TweenRunner.For(target.World).Kill(target);
}
