using Boltworks.Engine;

namespace Orvane.VeskTween;

/// <summary>
/// Shared pieces of the property tweeners. A tweener whose target (or live source or end) is
/// missing or destroyed skips its write but keeps its timing and callback, so a level torn down
/// under a running tween costs nothing and whoever waits on the callback still hears it.
/// </summary>
internal static class PropertyTarget
{
    public static TweenKey Key<TTarget>(RefType refType, TTarget? target) where TTarget : EngineObject =>
        new(refType, target?.GetType() ?? typeof(TTarget), target?.InstanceId ?? 0);
}
