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
    public IReadOnlyList<Type> RootComponentTypes => Roots.Count > 0 ? Roots[0].ComponentTypes().ToList() : [];

    /// <summary>True when the root node carries a component of type T (a level template's LevelController).</summary>
    public bool RootHas<T>() where T : class => RootComponentTypes.Any(t => typeof(T).IsAssignableFrom(t));

    public override string ToString() => $"Template '{ResourcePath}'";
}
