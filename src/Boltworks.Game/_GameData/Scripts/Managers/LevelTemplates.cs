using _GameData.Scripts.Controllers;
using Boltworks.Engine;

namespace _GameData.Scripts.Managers
{
    /// <summary>A level template to build: a level placed in the scene (test mode) or one loaded by resource path.</summary>
    public sealed class LevelTemplateRef
    {
        private LevelTemplateRef(LevelController sceneLevel) => SceneLevel = sceneLevel;

        public LevelController SceneLevel { get; }

        public static LevelTemplateRef? Of(LevelController? sceneLevel) => sceneLevel.Exists() ? new LevelTemplateRef(sceneLevel) : null;

        public override string ToString() => $"level template '{SceneLevel.Node.Name}'";
    }

    /// <summary>Loading level templates by resource path and cloning them into the scene.</summary>
    internal static class LevelTemplates
    {
        private static readonly Dictionary<string, LevelController> s_registered = new(StringComparer.Ordinal);

        static LevelTemplates()
        {
            GameStatics.Register(() => s_registered.Clear());
        }

        /// <summary>Makes a hidden scene level loadable under a resource path.</summary>
        internal static void Register(string resourcePath, LevelController template) => s_registered[resourcePath] = template;

        /// <summary>The template under <paramref name="resourcePath"/> whose root carries a level controller, or none.</summary>
        public static LevelTemplateRef? Load(string resourcePath) =>
            s_registered.TryGetValue(resourcePath, out var template) ? LevelTemplateRef.Of(template) : null;

        /// <summary>A clone of the template as a new top-level node, created inactive; the caller shows it.</summary>
        public static LevelController? Instantiate(LevelTemplateRef template)
        {
            var source = template.SceneLevel.Node;
            var world = World.Current ?? source.World;
            Node clone;
            using (world.DeferLifecycle())
            {
                clone = CloneTree(world, source, null);
                clone.SetActive(false);
            }
            return clone.GetComponent<LevelController>();
        }

        private static Node CloneTree(World world, Node source, Node? parent)
        {
            var node = world.CreateNode(source.Name, parent);
            node.SetLocalPose(source.LocalPosition, source.LocalRotation, source.LocalScale);
            if (parent is not null) node.SetActive(source.ActiveSelf);
            foreach (var component in source.Components)
                if (!component.IsDestroyed) node.AddComponent(component.GetType());
            foreach (var child in source.Children)
                CloneTree(world, child, node);
            return node;
        }
    }
}
