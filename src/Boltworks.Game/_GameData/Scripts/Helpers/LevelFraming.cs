using System.Numerics;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Rendering;

namespace _GameData.Scripts.Helpers
{
    /// <summary>
    /// Frames each level with the main camera: the object (as assembled, in every pose the level
    /// gives it, and turning in the showcase) at the top, under the level label, the dock and the
    /// board whole below. Recomputed when the level or the window's size changes, in the late
    /// tick so the frame drawn is already framed. Only the camera moves: the board, the dock and
    /// every timeline stay where the level puts them. The level kit frames its camera with
    /// <see cref="FramedPosition"/> too, so written replays tap where the game shows the bolts.
    /// </summary>
    public sealed class LevelFraming : Component
    {
        /// <summary>Where the level goes, in fractions of the screen: below the level label, above the bottom buttons.</summary>
        public static readonly ScreenArea PlayArea = new(0.03f, 0.09f, 0.97f, 0.93f);

        public LevelManager? levelManager;

        private Node? _framedLevel;
        private Vector2 _framedScreen;

        protected override void LateUpdate()
        {
            var camera = Node.GetComponent<Camera>();
            var level = levelManager?.CurrentLevel;
            if (camera is null || level is null) return;
            var screen = camera.Screen.Size;
            if (ReferenceEquals(level.Node, _framedLevel) && screen == _framedScreen) return;
            _framedLevel = level.Node;
            _framedScreen = screen;
            if (FramedPosition(camera, level.Node) is { } position) Node.Position = position;
        }

        /// <summary>The camera position that frames the level built under <paramref name="levelRoot"/>; null when it has nothing to frame.</summary>
        public static Vector3? FramedPosition(Camera camera, Node levelRoot)
        {
            var boxes = new List<Bounds>();
            var objectData = levelRoot.GetComponentsInChildren<ObjectData>(includeInactive: true).FirstOrDefault();
            if (objectData is not null) AddObject(objectData, boxes);
            foreach (var dock in levelRoot.GetComponentsInChildren<DockManager>(includeInactive: true)) AddDrawn(dock.Node, boxes);
            foreach (var board in levelRoot.GetComponentsInChildren<InventoryManager>(includeInactive: true)) AddDrawn(board.Node, boxes);
            if (boxes.Count == 0) return null;
            return CameraFraming.Fit(camera, boxes.ToArray(), PlayArea);
        }

        private static void AddDrawn(Node root, List<Bounds> boxes)
        {
            foreach (var renderer in root.GetComponentsInChildren<MeshRenderer>())
            {
                if (renderer.Mesh is null || !renderer.Node.ActiveInHierarchy) continue;
                var bounds = renderer.WorldBounds;
                if (bounds.Extents.LengthSquared() > 0f) boxes.Add(bounds);
            }
        }

        /// <summary>
        /// The object's box as assembled (stage parts at their home, wherever they wait before
        /// they fly in), in its resting pose, in each stage's pose, and swept round the vertical
        /// for the showcase's turn.
        /// </summary>
        private static void AddObject(ObjectData data, List<Bounds> boxes)
        {
            var root = data.Node;
            var stageParts = new HashSet<Node>(ReferenceEqualityComparer.Instance);
            foreach (var state in data.states)
                foreach (var mesh in state.stateMeshes ?? new())
                    if (mesh is not null) stageParts.Add(mesh.Node);

            Bounds? local = null;
            foreach (var renderer in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                if (renderer.Mesh is null) continue;
                var toRoot = Matrix4x4.Identity;
                for (var node = renderer.Node; node is not null && !ReferenceEquals(node, root); node = node.Parent)
                {
                    var position = stageParts.Contains(node) ? Vector3.Zero : node.LocalPosition;
                    toRoot *= Matrix4x4.CreateScale(node.LocalScale) * Matrix4x4.CreateFromQuaternion(node.LocalRotation) * Matrix4x4.CreateTranslation(position);
                }
                var box = renderer.Mesh.Bounds.Transform(toRoot);
                local = local is { } so ? Union(so, box) : box;
            }
            if (local is not { } objectBox) return;

            var parent = root.Parent is { } p ? p.LocalToWorld : Matrix4x4.Identity;
            Bounds InPose(Vector3 position, Quaternion rotation, float scale) =>
                objectBox.Transform(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position) * parent);

            var resting = InPose(data.defaultPos, data.defaultRot, data.defaultScale);
            boxes.Add(resting);
            foreach (var state in data.states) boxes.Add(InPose(state.position, state.rotation, state.scale));
            var pivot = Vector3.Transform(data.defaultPos, parent);
            float reach = 0f;
            for (int i = 0; i < 4; i++)
            {
                var corner = resting.Center + resting.Extents * new Vector3((i & 1) == 0 ? -1 : 1, 0, (i & 2) == 0 ? -1 : 1);
                reach = MathF.Max(reach, new Vector2(corner.X - pivot.X, corner.Z - pivot.Z).Length());
            }
            boxes.Add(new Bounds(new Vector3(pivot.X, resting.Center.Y, pivot.Z), new Vector3(reach, resting.Extents.Y, reach)));
        }

        private static Bounds Union(Bounds a, Bounds b) => Bounds.FromMinMax(Vector3.Min(a.Min, b.Min), Vector3.Max(a.Max, b.Max));
    }
}
