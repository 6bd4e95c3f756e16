using System.Collections.Concurrent;
using System.Reflection;

namespace Boltworks.Engine.Content;

/// <summary>
/// One field or property that content may set and cloning copies: public instance fields and
/// settable public properties, plus non-public ones marked <see cref="AuthoredAttribute"/>.
/// Members of the engine's own base classes (Node, Enabled, Name) are not among them.
/// </summary>
internal sealed class AuthoredMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;
    private ValueCodec? _codec;

    private AuthoredMember(string name, Type type, FieldInfo? field, PropertyInfo? property)
    {
        Name = name;
        Type = type;
        _field = field;
        _property = property;
        IsPose = ((MemberInfo?)field ?? property)!.IsDefined(typeof(PoseAttribute));
    }

    public string Name { get; }
    public Type Type { get; }

    /// <summary>Marked <see cref="PoseAttribute"/>: its numbers are bounded like a node's pose.</summary>
    public bool IsPose { get; }

    /// <summary>How values of this member are read from content and copied; found on first use.</summary>
    public ValueCodec Codec => _codec ??= ValueCodec.For(Type);

    private AuthoredRangeAttribute? Range =>
        (AuthoredRangeAttribute?)(_field is not null ? Attribute.GetCustomAttribute(_field, typeof(AuthoredRangeAttribute)) : Attribute.GetCustomAttribute(_property!, typeof(AuthoredRangeAttribute)));

    /// <summary>
    /// Reads this member's value from content, refusing a whole number outside the member's
    /// authored range and a pose number past the scene's bound.
    /// </summary>
    public ValuePlan Parse(JsonValue value, string path, IParseScope scope)
    {
        if (IsPose) ValueCodec.CheckPose(value, path);
        if (Range is { } range && value is JsonNumber n && n.TryGetInt64(out long whole) && range.Refusal(Name, whole) is { } refusal)
            throw new ContentError(path, value.Line, refusal);
        return Codec.Parse(value, path, scope);
    }

    public object? Get(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

    public void Set(object target, object? value)
    {
        if (_field is not null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }

    // ---- per-type lists ---------------------------------------------------------------------

    private static readonly ConcurrentDictionary<Type, MemberTable> s_tables = new();

    public static MemberTable Of(Type type) => s_tables.GetOrAdd(type, static t => new MemberTable(Discover(t)));

    private static List<AuthoredMember> Discover(Type type)
    {
        var seen = new HashSet<string>();
        // Most-derived first, so a member hidden with `new` is the one content sees.
        var levels = new List<Type>();
        for (var t = type; t is not null && !IsEngineBase(t); t = t.BaseType) levels.Add(t);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var ordered = new List<AuthoredMember>();
        foreach (var level in levels)
        {
            var here = new List<AuthoredMember>();
            foreach (var f in level.GetFields(flags))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NotAuthoredAttribute))) continue;
                if (f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                if (!f.IsPublic && !f.IsDefined(typeof(AuthoredAttribute))) continue;
                if (seen.Add(f.Name)) here.Add(new AuthoredMember(f.Name, f.FieldType, f, null));
            }
            foreach (var p in level.GetProperties(flags))
            {
                if (p.GetIndexParameters().Length > 0 || p.IsDefined(typeof(NotAuthoredAttribute))) continue;
                var getter = p.GetMethod;
                var setter = p.SetMethod;
                if (getter is null || setter is null || getter.IsStatic) continue;
                bool authored = p.IsDefined(typeof(AuthoredAttribute));
                if (!authored && !(getter.IsPublic && setter.IsPublic)) continue;
                if (seen.Add(p.Name)) here.Add(new AuthoredMember(p.Name, p.PropertyType, null, p));
            }
            // Base class members first in the final order, as a reader of the class would list them.
            ordered.InsertRange(0, here);
        }
        return ordered;
    }

    private static bool IsEngineBase(Type t) =>
        t == typeof(object) || t == typeof(ValueType) || t == typeof(Component) || t == typeof(EngineObject) || t == typeof(DataAsset);
}

/// <summary>The authored members of one type, found by their names as declared in code.</summary>
internal sealed class MemberTable
{
    private readonly Dictionary<string, AuthoredMember> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AuthoredMember?> _byLowerName = new(StringComparer.OrdinalIgnoreCase);

    public MemberTable(List<AuthoredMember> members)
    {
        Members = members;
        foreach (var m in members)
        {
            _byName[m.Name] = m;
            // A name that differs only in case from another is not found by the relaxed lookup.
            _byLowerName[m.Name] = _byLowerName.ContainsKey(m.Name) ? null : m;
        }
    }

    public IReadOnlyList<AuthoredMember> Members { get; }

    /// <summary>By exact name; failing that, by a name that differs only in letter case, if only one does.</summary>
    public AuthoredMember? Find(string name)
    {
        if (_byName.TryGetValue(name, out var exact)) return exact;
        return _byLowerName.TryGetValue(name, out var relaxed) ? relaxed : null;
    }

    public string ListNames() => Members.Count == 0 ? "it has none" : string.Join(", ", Members.Select(m => m.Name));
}
