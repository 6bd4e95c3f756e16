namespace Boltworks.Engine.Content;

/// <summary>
/// Marks a non-public field (or property) as authored: content files may set it and cloning
/// copies it, like a public field.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class AuthoredAttribute : Attribute { }

/// <summary>Keeps a public field or property out of content files and out of cloning.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotAuthoredAttribute : Attribute { }

/// <summary>
/// The name under which content files know a component, data asset or plain data type, in place
/// of its class name. Content never names .NET namespaces, so moving a class keeps levels working;
/// renaming one keeps them working when the old name is given here.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, Inherited = false)]
public sealed class DataNameAttribute : Attribute
{
    public DataNameAttribute(string name) => Name = name;

    public string Name { get; }
}

/// <summary>
/// For data assets the game can go on without (sounds, music, named curves): a reference to one
/// that is missing or bad does not fail the file that refers to it. A loader with a
/// <see cref="ContentLoader.SkippedAsset"/> handler reports it there, once per asset, and leaves
/// the field empty; a loader without one (an authoring check) refuses the file as for any asset.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class OptionalAssetAttribute : Attribute { }

/// <summary>
/// A field or property that places, turns or sizes something in the scene (a stage's pose, a
/// resting position): its numbers are bounded like a node's position and scale, at ±10,000. A
/// number past that is a content error, not a hang later on in layout or framing.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class PoseAttribute : Attribute { }

/// <summary>
/// Bounds a whole-number field's authored value: a file that writes a value outside
/// <see cref="Min"/> to <see cref="Max"/> is refused with a content error naming the file, the line
/// and the field, so a typo in a level never plays as a silently different board.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class AuthoredRangeAttribute : Attribute
{
    public AuthoredRangeAttribute(long min, long max, string meaning = "")
    {
        Min = min;
        Max = max;
        Meaning = meaning;
    }

    public long Min { get; }
    public long Max { get; }

    /// <summary>What the bounds mean, added to the message ("0 means every slot").</summary>
    public string Meaning { get; }

    /// <summary>Why <paramref name="value"/> may not be given to the member <paramref name="name"/>, or null when it lies within the bounds.</summary>
    public string? Refusal(string name, long value)
    {
        if (value >= Min && value <= Max) return null;
        string meaning = Meaning.Length > 0 ? $" ({Meaning})" : "";
        return $"{name} {value} is outside {Min} to {Max}{meaning}";
    }

    /// <summary>
    /// The same refusal for a value set from code rather than read from a file (a level's rules
    /// laid over it at build): the member's own bounds and words; null when it has no bounds.
    /// </summary>
    public static string? Refusal(Type type, string member, long value)
    {
        var info = (System.Reflection.MemberInfo?)type.GetField(member) ?? type.GetProperty(member);
        var range = info is null ? null : (AuthoredRangeAttribute?)GetCustomAttribute(info, typeof(AuthoredRangeAttribute));
        return range?.Refusal(member, value);
    }
}
