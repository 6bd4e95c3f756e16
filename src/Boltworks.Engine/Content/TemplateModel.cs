using System.Numerics;

namespace Boltworks.Engine.Content;

/// <summary>A node entry of a template or scene file, checked and ready to be made.</summary>
internal sealed class NodeSpec
{
    public string Name = "Node";
    public string? Id;
    public bool? Active;
    public Vector3? Position;
    public Quaternion? Rotation;
    public Vector3? Scale;
    public readonly List<NodeSpec> Children = new();
    public readonly List<ComponentSpec> Components = new();

    /// <summary>A nested template made in place of this entry, with the entry's values as overrides.</summary>
    public Template? Nested;
    public bool NameGiven;
    public readonly List<OverrideSpec> Overrides = new();

    /// <summary>The component types this node will carry, in the order they are attached.</summary>
    public IEnumerable<Type> ComponentTypes()
    {
        if (Nested is not null)
            foreach (var t in Nested.Root.ComponentTypes()) yield return t;
        foreach (var c in Components) yield return c.Type;
    }
}

internal sealed class ComponentSpec
{
    public ComponentSpec(Type type) => Type = type;

    public Type Type { get; }
    public string? Id;
    public bool Enabled = true;
    public List<FieldPlan> Fields = new();
}

/// <summary>A field of the nested template's root component number <see cref="ComponentIndex"/>, set from the outer file.</summary>
internal readonly record struct OverrideSpec(int ComponentIndex, FieldPlan Field);

/// <summary>
/// Makes nodes from specs in two passes: first every node and component (so every local id has
/// its object), then every field, in file order, with each nested template's own fields before
/// the overrides the outer file gives them. The caller holds the world's lifecycle deferred, so
/// nothing wakes before the last field is set.
/// </summary>
internal sealed class TemplateBuilder
{
    private readonly World _world;
    private readonly List<(object Target, FieldPlan Field, BuildScope Scope)> _assignments = new();

    public TemplateBuilder(World world) => _world = world;

    /// <summary>Top-level nodes made so far, to be removed if making fails half-way.</summary>
    public List<Node> Made { get; } = new();

    public Node Create(NodeSpec entry, Node? parent, BuildScope scope)
    {
        var node = CreateNode(entry, parent, scope);
        if (parent is null || !Made.Any(m => node.IsChildOf(m))) Made.Add(node);
        return node;
    }

    public void AssignFields()
    {
        foreach (var (target, field, scope) in _assignments) field.Member.Set(target, field.Value.Build(scope));
        _assignments.Clear();
    }

    /// <summary>Lets go of everything the last build held (its objects, scopes and fields), keeping the lists' room for the next.</summary>
    public void Reset()
    {
        _assignments.Clear();
        Made.Clear();
    }

    private Node CreateNode(NodeSpec entry, Node? parent, BuildScope scope)
    {
        Node node;
        if (entry.Nested is not null)
        {
            // The nested template's ids live in a scope of their own: each instance points into itself.
            node = CreateNode(entry.Nested.Root, parent, new BuildScope());
            if (entry.NameGiven) node.Name = entry.Name;
            if (entry.Position is { } p) node.LocalPosition = p;
            if (entry.Rotation is { } r) node.LocalRotation = r;
            if (entry.Scale is { } s) node.LocalScale = s;
            if (entry.Active is { } a) node.SetActive(a);
            foreach (var o in entry.Overrides) _assignments.Add((node.Components[o.ComponentIndex], o.Field, scope));
        }
        else
        {
            node = _world.CreateNode(entry.Name, parent);
            node.SetLocalPose(entry.Position ?? Vector3.Zero, entry.Rotation ?? Quaternion.Identity, entry.Scale ?? Vector3.One);
            if (entry.Active == false) node.SetActive(false);
        }
        if (entry.Id is not null) scope.Ids[entry.Id] = node;

        foreach (var c in entry.Components)
        {
            var component = node.AddComponent(c.Type);
            if (!c.Enabled) component.Enabled = false;
            if (c.Id is not null) scope.Ids[c.Id] = component;
            foreach (var f in c.Fields) _assignments.Add((component, f, scope));
        }
        foreach (var child in entry.Children) CreateNode(child, node, scope);
        return node;
    }
}
