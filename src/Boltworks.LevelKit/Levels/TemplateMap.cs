using System.Text.Json;
using Boltworks.Engine;

namespace Boltworks.LevelKit.Levels;

/// <summary>Where a component of a made level was written in its template file.</summary>
internal abstract record ComponentSource
{
    /// <summary>The component's own object in a "components" list: its fields are keys of that object.</summary>
    public sealed record Inline(SpanValue Component) : ComponentSource;

    /// <summary>A component of a nested template's root: its fields are set through the entry's "overrides".</summary>
    public sealed record Nested(SpanValue Entry, string TypeName) : ComponentSource;
}

/// <summary>
/// Pairs the components of a freshly made level with the places in its file that made them, by
/// walking the file's node entries and the made nodes together (the loader makes them in file
/// order: a nested template's own components and children first, then the entry's).
/// </summary>
internal static class TemplateMap
{
    /// <param name="nodes">When given, receives each node's own entry in the file (nodes made inside a nested template have none).</param>
    public static Dictionary<Component, ComponentSource> Build(SpanValue file, Node root, out string? problem,
        Dictionary<Node, SpanValue>? nodes = null)
    {
        problem = null;
        var map = new Dictionary<Component, ComponentSource>(ReferenceEqualityComparer.Instance);
        if (file["root"] is not { Kind: JsonTokenType.StartObject } entry)
        {
            problem = "the file has no \"root\" node";
            return map;
        }
        Walk(entry, root, map, nodes, ref problem);
        return map;
    }

    private static void Walk(SpanValue entry, Node node, Dictionary<Component, ComponentSource> map,
        Dictionary<Node, SpanValue>? nodes, ref string? problem)
    {
        if (problem is not null) return;
        if (nodes is not null) nodes[node] = entry;
        var components = entry["components"]?.Items ?? [];
        var children = entry["children"]?.Items ?? [];
        bool nested = entry["template"] is not null;

        int nestedComponents = node.Components.Count - components.Count;
        int nestedChildren = node.Children.Count - children.Count;
        if (nestedComponents < 0 || nestedChildren < 0 || (!nested && (nestedComponents != 0 || nestedChildren != 0)))
        {
            problem = $"node '{node.Name}' does not match its entry in the file";
            return;
        }

        var firstOfType = new HashSet<Type>();
        for (int i = 0; i < node.Components.Count; i++)
        {
            var component = node.Components[i];
            if (i < nestedComponents)
            {
                // "Type.field" overrides reach the first component of that type only.
                if (firstOfType.Add(component.GetType()))
                    map[component] = new ComponentSource.Nested(entry, component.GetType().Name);
            }
            else map[component] = new ComponentSource.Inline(components[i - nestedComponents]);
        }
        for (int i = 0; i < children.Count; i++)
            Walk(children[i], node.Children[nestedChildren + i], map, nodes, ref problem);
    }
}
