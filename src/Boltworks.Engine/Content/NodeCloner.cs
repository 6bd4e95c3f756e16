/*
 * Duplicates a node hierarchy within one world, beneath a given parent or at top level. Clone
 * checks its arguments, then CopyTree recurses through the children and fills two shared
 * collections: the map handed back to the caller, where the copy of a given component can be
 * looked up, and the list of component pairs whose members ObjectCodec copies last.
 */
namespace Boltworks.Engine.Content;

/// <summary>
/// Copies a live subtree: first every node and component (so the map of originals to copies is
/// complete), then the authored fields, remapped through that map, all inside a deferred lifecycle.
/// </summary>
internal static class NodeCloner
{
    public static Node Clone(World world, Node original, Node? parent, out CloneMap map)
    {
        if (EngineObject.Exists(original) is false) throw new ArgumentException("Cannot clone a destroyed node.", nameof(original));
        if (original.World != world || (parent is not null && parent.World != world)) throw new ArgumentException("Cloning works within one world.");
        map = new CloneMap();
        var pairs = new List<(Component From, Component To)>();
        Node copy;
        using (world.DeferLifecycle())
        {
            copy = CopyTree(world, original, parent, map, pairs);
            try
            {
                foreach (var (from, to) in pairs) ObjectCodec.CopyMembers(from, to, map);
            }
            catch
            {
                // Runs inside the deferral, so a half-filled copy is destroyed before the
                // held-back lifecycle resumes; the caller still receives the exception.
                world.DestroyImmediate(copy);
                throw;
            }
        }
        return copy;
    }

    private static Node CopyTree(World world, Node original, Node? parent, CloneMap map, List<(Component, Component)> pairs)
    {
        var node = world.CreateNode(original.Name, parent);
        node.SetLocalPose(original.LocalPosition, original.LocalRotation, original.LocalScale);
        if (!original.ActiveSelf) node.SetActive(false);
        map.Copies[original] = node;
        foreach (var component in original.Components)
        {
            // A component already destroyed gets neither a copy nor a map entry.
            if (component.IsDestroyed) continue;
            var made = node.AddComponent(component.GetType());
            if (!component.Enabled) made.Enabled = false;
            map.Copies[component] = made;
            pairs.Add((component, made));
        }
        foreach (var child in original.Children) CopyTree(world, child, node, map, pairs);
        return node;
    }
}
