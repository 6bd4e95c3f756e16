namespace Orvane.VeskTween;

/// <summary>
/// The key under which the host registers a running tween: what kind of value it drives, the
/// concrete type of the tweened object, and that object's instance id (or, for value tweens,
/// the tweener's own serial number). Two tweens with equal keys drive the same value.
/// </summary>
public readonly struct TweenKey : IEquatable<TweenKey>
{
    public readonly RefType refType;
    public readonly Type type;
    public readonly int id;

    public TweenKey(RefType refType, Type type, int id)
    {
        this.refType = refType;
        this.type = type;
        this.id = id;
    }

    public bool Equals(TweenKey other) => refType == other.refType && id == other.id && ReferenceEquals(type, other.type);

    public override bool Equals(object? obj) => obj is TweenKey other && Equals(other);

    public override int GetHashCode() => HashCode.Combine((int)refType, id, type);

    public static bool operator ==(TweenKey left, TweenKey right) => left.Equals(right);

    public static bool operator !=(TweenKey left, TweenKey right) => !left.Equals(right);

    public override string ToString() => $"({refType}, {type?.Name}, {id})";
}
