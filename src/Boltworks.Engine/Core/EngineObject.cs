using System.Diagnostics.CodeAnalysis;

namespace Boltworks.Engine;

/// <summary>
/// Base of everything that lives in a world and can be destroyed: nodes, components and assets.
/// A destroyed object stays a valid .NET reference, so code asks <see cref="Exists"/> instead of
/// comparing with null.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextInstanceId;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref s_nextInstanceId);
    }

    /// <summary>Unique per process; stable for the object's lifetime.</summary>
    public int InstanceId { get; }

    public virtual string Name { get; set; } = "";

    /// <summary>True once a destruction has taken effect.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True between <c>Destroy</c> and the end of the frame, when the destruction takes effect.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>The one way to ask whether an object is still there: not null and not destroyed.</summary>
    public static bool Exists([NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    public override string ToString() => $"{GetType().Name} '{Name}'";
}

public static class EngineObjectExtensions
{
    /// <summary>Not null and not destroyed.</summary>
    public static bool Exists([NotNullWhen(true)] this EngineObject? obj) => EngineObject.Exists(obj);
}
