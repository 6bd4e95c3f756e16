namespace Boltworks.Engine.Content;

/// <summary>
/// A checked template (prefab) or scene file: a tree of nodes with their components and fields,
/// loaded once and made into the world any number of times (<see cref="ResourceLibrary.Instantiate(Template, Node?)"/>).
/// A template has one root node; a scene may have several.
/// </summary>
public sealed class Template
{
    internal Template(string resourcePath, IReadOnlyList<NodeSpec> roots, bool isScene)
    {
        ResourcePath = resourcePath;
        Roots = roots;
        IsScene = isScene;
    }

    public string ResourcePath { get; }

    /// <summary>True for a file of top-level "nodes" (a scene), false for a file with one "root".</summary>
    public bool IsScene { get; }

    internal IReadOnlyList<NodeSpec> Roots { get; }

    internal NodeSpec Root => Roots[0];

    /// <summary>The name of the (first) root node.</summary>
    public string RootName => Roots.Count > 0 ? Roots[0].NameGiven || Roots[0].Nested is null ? Roots[0].Name : Roots[0].Nested!.RootName : "";

    /// <summary>Component types of the (first) root node, in order.</summary>
    // Listed once: a template is whole when it is made (its nodes are read first), and every
    // override of every instance of it in a file asks.
    public IReadOnlyList<Type> RootComponentTypes => _rootComponentTypes ??= Roots.Count > 0 ? Roots[0].ComponentTypes().ToArray() : [];

    private IReadOnlyList<Type>? _rootComponentTypes;

    /// <summary>True when the root node carries a component of type T (a level template's LevelController).</summary>
    public bool RootHas<T>() where T : class => RootComponentTypes.Any(t => typeof(T).IsAssignableFrom(t));

    /// <summary>
    /// The names of the nodes that will carry a component of type T, depth first, nested
    /// templates' nodes included: what a caller can learn of the file without making anything.
    /// </summary>
    public IReadOnlyList<string> NamesOfNodesWith<T>() where T : class
    {
        var names = new List<string>();
        foreach (var root in Roots) Collect(root, names);
        return names;

        static void Collect(NodeSpec node, List<string> names)
        {
            if (node.ComponentTypes().Any(t => typeof(T).IsAssignableFrom(t)))
                names.Add(node.NameGiven || node.Nested is null ? node.Name : node.Nested.RootName);
            if (node.Nested is { Roots.Count: > 0 } nested)
                foreach (var child in nested.Root.Children) Collect(child, names);
            foreach (var child in node.Children) Collect(child, names);
        }
    }

    public override string ToString() => $"Template '{ResourcePath}'";
}
