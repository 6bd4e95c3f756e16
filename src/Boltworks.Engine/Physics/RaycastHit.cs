using System.Numerics;

namespace Boltworks.Engine.Physics;

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    public Collider Collider { get; internal set; }

    /// <summary>The node that carries the collider.</summary>
    public Node Node => Collider.Node;

    public Vector3 Point { get; internal set; }

    /// <summary>Distance from the ray's origin to <see cref="Point"/>.</summary>
    public float Distance { get; internal set; }

    /// <summary>Unit surface normal at <see cref="Point"/>, facing out of the collider.</summary>
    public Vector3 Normal { get; internal set; }

    public override readonly string ToString() => $"hit {Collider} at {Point} (distance {Distance})";
}
