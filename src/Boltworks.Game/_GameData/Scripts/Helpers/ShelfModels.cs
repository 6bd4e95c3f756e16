using System.Globalization;
using System.Numerics;
using _GameData.Scripts.Controllers;
using Boltworks.Engine;
using Boltworks.Engine.Content;
using Boltworks.Engine.Rendering;

namespace _GameData.Scripts.Helpers
{
    /// <summary>A place of a finished object: where its bolt sits and the number it took.</summary>
    public readonly record struct ShelfPlace(Matrix4x4 Pose, int Number, BoltColorSO? Colors, Mesh? Ring, Matrix4x4 RingPose, Material? RingMaterial);

    /// <summary>
    /// A level's object as it stands when won: every stage's parts home, every place filled, baked
    /// into one mesh per material (so an object of dozens of parts costs a few draws), in the
    /// object's own space, with its resting turn and the box it fills.
    /// </summary>
    public sealed class ShelfModel
    {
        public ShelfModel(string objectName, IReadOnlyList<(Mesh Mesh, Material Material)> body, IReadOnlyList<ShelfPlace> places, Mesh? silhouette, Quaternion restingTurn, Bounds bounds)
        {
            ObjectName = objectName;
            Body = body;
            Places = places;
            Silhouette = silhouette;
            RestingTurn = restingTurn;
            Bounds = bounds;
        }

        public string ObjectName { get; }
        public IReadOnlyList<(Mesh Mesh, Material Material)> Body { get; }
        public IReadOnlyList<ShelfPlace> Places { get; }

        /// <summary>Every part in one mesh, for the object not built yet (drawn in one flat colour).</summary>
        public Mesh? Silhouette { get; }

        /// <summary>The turn the object rests in at the end of its level (its showcase pose).</summary>
        public Quaternion RestingTurn { get; }

        /// <summary>The box of every part, in the object's own space.</summary>
        public Bounds Bounds { get; }
    }

    /// <summary>
    /// Reads the objects of level templates for the shelf, once per template and world. A
    /// template is made under a node that is never active, so none of its components wakes
    /// (no manager of a shelf copy ever publishes itself), read, and taken down again.
    /// </summary>
    public sealed class ShelfModels
    {
        private const string LevelPathFormat = "Levels/{0}";
        private const string BoltTemplate = "Prefabs/Bolt";

        private readonly World _world;
        private readonly Dictionary<string, ShelfModel?> _models = new(StringComparer.Ordinal);
        // Kept when the models are released: the map and the win ask which object a level builds
        // long after the shelf has closed.
        private readonly Dictionary<string, string?> _names = new(StringComparer.Ordinal);
        private (Mesh Mesh, bool Read)? _boltHead;

        private ShelfModels(World world) => _world = world;

        public static ShelfModels Of(World world) => world.GetOrAddService(static w => new ShelfModels(w));

        /// <summary>How many templates have been read so far (each is read once).</summary>
        public int TemplatesRead { get; private set; }

        /// <summary>True once the object name of <paramref name="template"/> is known (its file read).</summary>
        public bool HasName(string template) => _names.ContainsKey(template);

        /// <summary>The object name of level <paramref name="template"/>, read from the file without making it; null when it has none or cannot be read.</summary>
        public string? ObjectOf(string template)
        {
            if (_names.TryGetValue(template, out var known)) return known;
            var file = Resources.Of(_world).Load<Template>(string.Format(CultureInfo.InvariantCulture, LevelPathFormat, template));
            string? name = file?.NamesOfNodesWith<ObjectData>().FirstOrDefault();
            _names[template] = name;
            return name;
        }

        public ShelfModel? ModelOf(string template)
        {
            if (_models.TryGetValue(template, out var known)) return known;
            var model = Read(template);
            _models[template] = model;
            _names[template] = model?.ObjectName;
            return model;
        }

        /// <summary>
        /// Lets the baked models go (a full shelf's are megabytes of vertices) when no shelf is on
        /// screen; the names stay. The next shelf bakes again; the window keeps its uploads of the
        /// same meshes, which are keyed by name.
        /// </summary>
        public void Release()
        {
            _models.Clear();
            _boltHead = null;
        }

        private ShelfModel? Read(string template)
        {
            TemplatesRead++;
            var library = Resources.Of(_world);
            var file = library.Load<Template>(string.Format(CultureInfo.InvariantCulture, LevelPathFormat, template));
            if (file is null) return null; // the loader has named the file and what is wrong with it
            var bench = _world.CreateNode("Shelf bench");
            bench.SetActive(false);
            try
            {
                var level = library.Instantiate(file, bench);
                var data = level?.GetComponentsInChildren<ObjectData>(includeInactive: true).FirstOrDefault();
                if (data is null)
                {
                    Log.Warning($"The level template \"{template}\" has no object (ObjectData); the shelf leaves it out.");
                    return null;
                }
                return Bake(template, data);
            }
            finally
            {
                _world.DestroyImmediate(bench);
            }
        }

        private ShelfModel Bake(string template, ObjectData data)
        {
            var root = data.Node;
            var stageParts = new HashSet<Node>(ReferenceEqualityComparer.Instance);
            foreach (var state in data.states)
                foreach (var mesh in state.stateMeshes ?? new())
                    if (mesh is not null) stageParts.Add(mesh.Node);

            var placeNodes = new HashSet<Node>(ReferenceEqualityComparer.Instance);
            var places = new List<ShelfPlace>();
            foreach (var place in root.GetComponentsInChildren<TargetPlaceController>(includeInactive: true))
            {
                placeNodes.Add(place.Node);
                if (PoseInObject(place.Node, root, stageParts) is not { } pose) continue;
                var ring = place.targetMesh;
                var ringPose = ring is null ? pose : (PoseInObject(ring.Node, place.Node, stageParts) ?? Matrix4x4.Identity) * pose;
                places.Add(new ShelfPlace(pose, place.TargetValue, place.boltColorSO, ring?.Mesh, ringPose, ring?.SharedMaterial));
            }

            var parts = new List<(Mesh Mesh, Material Material, Matrix4x4 Pose)>();
            foreach (var renderer in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                if (renderer.Mesh is not { } mesh || renderer.SharedMaterial is not { } material) continue;
                if (IsUnder(renderer.Node, placeNodes, root)) continue;
                if (PoseInObject(renderer.Node, root, stageParts) is { } pose) parts.Add((mesh, material, pose));
            }

            var body = new List<(Mesh, Material)>();
            int index = 0;
            foreach (var group in parts.GroupBy(p => p.Material, ReferenceEqualityComparer.Instance))
            {
                var material = (Material)group.Key!;
                var merged = MeshMerge.Merge($"Shelf {template} {index++} {material.Name}", group.Select(p => (p.Mesh, p.Pose)));
                if (merged is not null) body.Add((merged, material));
            }

            var head = BoltHead();
            var everything = parts.Select(p => (p.Mesh, p.Pose)).ToList();
            foreach (var place in places)
            {
                if (place.Ring is { } ring) everything.Add((ring, place.RingPose));
                if (head is not null) everything.Add((head, place.Pose));
            }
            var silhouette = MeshMerge.Merge($"Shelf {template} silhouette", everything);

            Bounds? box = null;
            foreach (var (mesh, pose) in everything)
            {
                var part = mesh.Bounds.Transform(pose);
                box = box is { } so ? so.Encapsulate(part) : part;
            }
            return new ShelfModel(root.Name, body, places, silhouette, data.defaultRot, box ?? new Bounds(Vector3.Zero, Vector3.One * 0.5f));
        }

        /// <summary>The head of a bolt as the board's bolts have it: what a filled place shows.</summary>
        public Mesh? BoltHead()
        {
            if (_boltHead is { } known) return known.Read ? known.Mesh : null;
            Mesh? mesh = null;
            var library = Resources.Of(_world);
            if (library.Load<Template>(BoltTemplate) is { } file)
            {
                var bench = _world.CreateNode("Shelf bench");
                bench.SetActive(false);
                try { mesh = library.Instantiate(file, bench)?.GetComponent<MeshRenderer>()?.Mesh; }
                finally { _world.DestroyImmediate(bench); }
            }
            _boltHead = (mesh!, mesh is not null);
            return mesh;
        }

        /// <summary>
        /// The pose of <paramref name="node"/> in the space of <paramref name="root"/> with every
        /// stage part home (at its parent's origin, where it lands); null when the node or one
        /// above it is switched off in the file, so not part of the finished object.
        /// </summary>
        private static Matrix4x4? PoseInObject(Node node, Node root, HashSet<Node> stageParts)
        {
            var pose = Matrix4x4.Identity;
            for (var at = node; at is not null && !ReferenceEquals(at, root); at = at.Parent)
            {
                if (!at.ActiveSelf && !stageParts.Contains(at)) return null;
                var position = stageParts.Contains(at) ? Vector3.Zero : at.LocalPosition;
                pose *= Matrix4x4.CreateScale(at.LocalScale) * Matrix4x4.CreateFromQuaternion(at.LocalRotation) * Matrix4x4.CreateTranslation(position);
            }
            return pose;
        }

        private static bool IsUnder(Node node, HashSet<Node> ancestors, Node root)
        {
            for (var at = node; at is not null && !ReferenceEquals(at, root); at = at.Parent)
                if (ancestors.Contains(at)) return true;
            return false;
        }
    }
}
