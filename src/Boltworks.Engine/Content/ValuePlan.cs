namespace Boltworks.Engine.Content;

/// <summary>
/// A checked value from a content file, ready to be made as often as the file is instantiated.
/// Everything that can be wrong with it was found while it was read; making it cannot fail.
/// </summary>
internal abstract class ValuePlan
{
    public abstract object? Build(BuildScope scope);
}

/// <summary>The local ids of one template instance: each clone resolves references in its own scope.</summary>
internal sealed class BuildScope
{
    public static readonly BuildScope Empty = new();

    public Dictionary<string, EngineObject> Ids { get; } = new(StringComparer.Ordinal);
}

/// <summary>A value that every instance may share: numbers, text, vectors, enums, loaded assets.</summary>
internal sealed class ConstantPlan : ValuePlan
{
    public static readonly ConstantPlan Null = new(null);

    public ConstantPlan(object? value) => Value = value;

    public object? Value { get; }

    public override object? Build(BuildScope scope) => Value;
}

/// <summary>A list or array, made new for every instance.</summary>
internal sealed class ListPlan : ValuePlan
{
    private readonly Type _elementType;
    private readonly bool _isArray;
    private readonly Type _listType;
    private readonly ValuePlan[] _items;

    public ListPlan(Type listType, Type elementType, bool isArray, ValuePlan[] items)
    {
        _listType = listType;
        _elementType = elementType;
        _isArray = isArray;
        _items = items;
    }

    public override object? Build(BuildScope scope)
    {
        if (_isArray)
        {
            var array = Array.CreateInstance(_elementType, _items.Length);
            for (int i = 0; i < _items.Length; i++) array.SetValue(_items[i].Build(scope), i);
            return array;
        }
        var list = (System.Collections.IList)Activator.CreateInstance(_listType, _items.Length)!;
        foreach (var item in _items) list.Add(item.Build(scope));
        return list;
    }
}

/// <summary>A plain object (class or struct) whose members are set one by one; unset members keep their defaults.</summary>
internal sealed class ObjectPlan : ValuePlan
{
    private readonly Type _type;

    public ObjectPlan(Type type, List<FieldPlan> fields)
    {
        _type = type;
        Fields = fields;
    }

    public List<FieldPlan> Fields { get; }

    public override object? Build(BuildScope scope)
    {
        var made = Activator.CreateInstance(_type)!; // a struct comes boxed, so member writes stick
        foreach (var field in Fields) field.Member.Set(made, field.Value.Build(scope));
        return made;
    }
}

internal readonly record struct FieldPlan(AuthoredMember Member, ValuePlan Value);

/// <summary>A reference by local id to a node or component of the same file.</summary>
internal sealed class RefPlan : ValuePlan
{
    public RefPlan(string id, Type wanted, string path, int line)
    {
        Id = id;
        Wanted = wanted;
        Path = path;
        Line = line;
    }

    public string Id { get; }
    public Type Wanted { get; }
    public string Path { get; }
    public int Line { get; }

    public override object? Build(BuildScope scope) => scope.Ids.TryGetValue(Id, out var target) ? Convert(target, Wanted) : null;

    /// <summary>A node stands for its component of the wanted type, a component for its node.</summary>
    public static object? Convert(EngineObject target, Type wanted)
    {
        if (wanted.IsInstanceOfType(target)) return target;
        if (target is Node node && typeof(Component).IsAssignableFrom(wanted)) return node.GetComponent(wanted);
        if (target is Component component && wanted.IsAssignableFrom(typeof(Node))) return component.Node;
        return null;
    }
}
