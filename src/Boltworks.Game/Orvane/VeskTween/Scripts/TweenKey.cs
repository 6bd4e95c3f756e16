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

    public bool Equals(TweenKey other) => id == other.id && refType == other.refType && ReferenceEquals(type, other.type);

    public override bool Equals(object? obj) => obj is TweenKey other && Equals(other);

    // The id alone almost tells keys apart (an instance id or a serial, unique per object), and
    // keeps successive ids in neighbouring buckets: registering thousands of tweens on nodes made
    // one after another then walks the table in order instead of missing the cache on every insert.
    // The kind goes into the high bits so one object's position, rotation and scale keys part too;
    // the type is left to Equals.
    public override int GetHashCode() => id ^ ((int)refType << 24);

    public static bool operator ==(TweenKey left, TweenKey right) => left.Equals(right);

    public static bool operator !=(TweenKey left, TweenKey right) => !left.Equals(right);

    public override string ToString() => $"({refType}, {type?.Name}, {id})";
}
