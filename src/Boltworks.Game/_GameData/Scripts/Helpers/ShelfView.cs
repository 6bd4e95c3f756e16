using System.Numerics;
using Boltworks.Engine;
using Boltworks.Engine.Rendering;
using Boltworks.Engine.Ui;

namespace _GameData.Scripts.Helpers
{
    /// <summary>One object on the shelf as it is shown: where on the screen, what, and whether it is built.</summary>
    public sealed record ShelfCell(Rect Screen, ShelfObject Object, bool Built);

    /// <summary>An object standing on the shelf, turned by the player.</summary>
    public sealed class ShelfItem
    {
        internal ShelfItem(ShelfCell cell, Node turn) { Cell = cell; Turn = turn; }

        public ShelfCell Cell { get; }
        /// <summary>The node the object turns on; its parts are beneath it.</summary>
        public Node Turn { get; }

        /// <summary>Degrees about the vertical and about the screen's horizontal, as shown now.</summary>
        public float Yaw { get; internal set; }
        public float Pitch { get; internal set; }
        public float TargetYaw { get; set; }
        public float TargetPitch
        {
            get => _targetPitch;
            set => _targetPitch = Math.Clamp(value, -ShelfView.MostPitch, ShelfView.MostPitch);
        }

        private float _targetPitch;

        /// <summary>True once the object's parts stand in its cell (baked on a frame after the shelf is laid out).</summary>
        public bool IsPlaced { get; internal set; }

        /// <summary>Seconds until the object shows (the finale sets them out one after another).</summary>
        internal float Delay;
        internal float Grown;
    }

    /// <summary>
    /// The shelf in 3D: a wall and a plank per row, just in front of the camera so it hides the
    /// level behind it without touching it, and the objects standing in the screen rectangles the
    /// UI lays out, each fitted to its cell and turnable. A built object is drawn in its own paint
    /// (a few merged meshes); one not built yet is its silhouette, one flat mesh. Cheap by design:
    /// a page costs about one draw per material per object, the places' rings and heads batch
    /// across every object, and no label is drawn in 3D.
    /// </summary>
    public sealed class ShelfView
    {
        public const float MostPitch = 35f;
        private const float Depth = 7f;
        private const float WallDepth = 9f;
        private const float TurnRate = 14f;
        private const float GrowSeconds = 0.35f;

        private static readonly Color WallColor = Color.FromHex("#4A566B");
        private static readonly Color PlankColor = Color.FromHex("#9A6B43");
        private static readonly Color SilhouetteColor = Color.FromHex("#1D2430");

        private readonly Camera _camera;
        private readonly ShelfModels _models;
        private readonly Node _root;
        private readonly List<ShelfItem> _items = new();
        private readonly Material _wall = new("Shelf wall", WallColor) { Roughness = 0.95f };
        private readonly Material _plank = new("Shelf plank", PlankColor) { Roughness = 0.8f };
        private DirectionalLight? _sun;
        private bool _sunCastShadows;
        private readonly Material _silhouette = new("Shelf silhouette", SilhouetteColor) { Unlit = true };

        public ShelfView(Camera camera)
        {
            _camera = camera;
            _models = ShelfModels.Of(camera.World);
            _root = camera.World.CreateNode("Shelf", camera.Node);
            // Every object turning would be drawn twice (the shadow map, then the picture): on a
            // software renderer that halves the frame rate of a page, and flat silhouettes read
            // better without shadows on the wall. The sun's shadows come back with the shelf gone.
            _sun = camera.World.FindObjectOfType<DirectionalLight>();
            if (_sun is not null)
            {
                _sunCastShadows = _sun.CastsShadows;
                _sun.CastsShadows = false;
            }
        }

        public IReadOnlyList<ShelfItem> Items => _items;

        /// <summary>True once every object stands in its cell.</summary>
        public bool IsSetOut => _items.All(i => i.IsPlaced);

        /// <summary>Milliseconds of a frame that baking objects may take; at least one is placed a frame.</summary>
        public float BakeBudgetMs { get; set; } = 8f;

        public void Destroy()
        {
            _camera.World.DestroyImmediate(_root);
            if (_sun is { } sun) sun.CastsShadows = _sunCastShadows;
            _sun = null;
        }

        /// <summary>Sets out <paramref name="cells"/> on planks along <paramref name="rows"/> (screen rectangles); <paramref name="stagger"/> seconds between one object showing and the next.</summary>
        public void Show(IReadOnlyList<ShelfCell> cells, IReadOnlyList<Rect> rows, float stagger = 0f)
        {
            UiBuild.Clear(_root);
            _items.Clear();
            var screen = _camera.Screen;
            Block("Wall", new Rect(-0.1f * screen.Width, -0.1f * screen.Height, 1.2f * screen.Width, 1.2f * screen.Height), WallDepth, 0.2f, _wall);
            foreach (var row in rows)
            {
                float thick = MathF.Max(6f, row.Height * 0.07f);
                Block("Plank", new Rect(row.X, row.Y + row.Height - thick, row.Width, thick), Depth, 0.9f, _plank);
            }
            for (int i = 0; i < cells.Count; i++) Stand(cells[i], i * stagger);
        }

        /// <summary>The object whose cell holds <paramref name="screenPoint"/>, or none.</summary>
        public ShelfItem? ItemAt(Vector2 screenPoint) => _items.FirstOrDefault(i => i.Cell.Screen.Contains(screenPoint));

        /// <summary>
        /// Bakes the objects whose time has come, as many as the frame's budget allows (a page's
        /// worth at once would freeze a frame for a tenth of a second or more), eases every object
        /// toward its turn, and grows in those that stand.
        /// </summary>
        public void Tick(float seconds)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            bool placedOne = false;
            float ease = 1f - MathF.Exp(-TurnRate * seconds);
            foreach (var item in _items)
            {
                if (item.Delay > 0f) item.Delay -= seconds;
                else if (!item.IsPlaced && (!placedOne || clock.Elapsed.TotalMilliseconds < BakeBudgetMs))
                {
                    Place(item);
                    placedOne = true;
                }
                else if (item.IsPlaced && item.Grown < 1f) item.Grown = MathF.Min(1f, item.Grown + seconds / GrowSeconds);
                item.Yaw = Approach(item.Yaw, item.TargetYaw, ease);
                item.Pitch = Approach(item.Pitch, item.TargetPitch, ease);
                Pose(item);
            }
        }

        // Lands exactly on the target once within a hundredth of a degree: a turn that has ended
        // leaves the picture still, and a still picture is not drawn again.
        private static float Approach(float current, float target, float ease)
        {
            float next = current + (target - current) * ease;
            return MathF.Abs(target - next) < 0.01f ? target : next;
        }

        private static void Pose(ShelfItem item)
        {
            // Out-back growth: the object lands on the plank with a small bounce.
            float t = item.Grown;
            float grow = t >= 1f ? 1f : 1f + 2.7f * MathF.Pow(t - 1f, 3) + 1.7f * MathF.Pow(t - 1f, 2);
            item.Turn.LocalScale = Vector3.One * MathF.Max(0f, grow);
            item.Turn.LocalRotation = Quaternion.CreateFromYawPitchRoll(item.Yaw * MathF.PI / 180f, item.Pitch * MathF.PI / 180f, 0f);
        }

        /// <summary>The cell's spot, empty until its object is baked and placed.</summary>
        private void Stand(ShelfCell cell, float delay)
        {
            var world = _camera.World;
            var spot = world.CreateNode(cell.Object.Name, _root);
            spot.LocalPosition = Local(cell.Screen.Center, Depth);
            var item = new ShelfItem(cell, world.CreateNode("Turn", spot)) { Delay = delay };
            _items.Add(item);
            Pose(item);
        }

        private void Place(ShelfItem item)
        {
            item.IsPlaced = true;
            var cell = item.Cell;
            var world = _camera.World;
            if (_models.ModelOf(cell.Object.Template) is not { } model) return; // its file has been reported
            var size = Local(cell.Screen.Max, Depth) - Local(cell.Screen.Min, Depth);
            var turn = item.Turn;

            var fit = world.CreateNode("Fit", turn);
            var resting = world.CreateNode("Resting", fit);
            resting.LocalRotation = model.RestingTurn;
            var box = model.Bounds.Transform(Matrix4x4.CreateFromQuaternion(model.RestingTurn));
            var e = box.Extents;
            // Fitted so that a turn about the vertical stays about inside the cell (a long object's
            // corners may brush its neighbours' as it swings past the diagonal).
            float reach = MathF.Max(MathF.Max(MathF.Max(e.X, e.Z), 0.8f * new Vector2(e.X, e.Z).Length()), 1e-3f);
            float scale = MathF.Min(MathF.Abs(size.X) * 0.5f / reach, MathF.Abs(size.Y) * 0.5f / MathF.Max(e.Y, 1e-3f)) * 0.9f;
            fit.LocalScale = Vector3.One * scale;
            fit.LocalPosition = -box.Center * scale;

            if (!cell.Built)
            {
                if (model.Silhouette is { } outline) Part(resting, "Silhouette", outline, _silhouette, Matrix4x4.Identity);
                return;
            }
            foreach (var (mesh, material) in model.Body) Part(resting, material.Name, mesh, material, Matrix4x4.Identity);
            var head = _models.BoltHead();
            foreach (var place in model.Places)
            {
                if (place.Ring is { } ring && place.RingMaterial is { } steel) Part(resting, "Ring", ring, steel, place.RingPose);
                if (head is not null && place.Colors is { } colors) Part(resting, "Bolt", head, colors.MaterialFor(place.Number), place.Pose);
            }
        }

        private static void Part(Node parent, string name, Mesh mesh, Material material, Matrix4x4 pose)
        {
            var node = parent.World.CreateNode(name, parent);
            if (!pose.IsIdentity && Matrix4x4.Decompose(pose, out var scale, out var rotation, out var position))
            {
                node.LocalPosition = position;
                node.LocalRotation = rotation;
                node.LocalScale = scale;
            }
            var renderer = node.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            renderer.SharedMaterial = material;
        }

        private void Block(string name, Rect screenRect, float depth, float thickness, Material material)
        {
            var min = Local(screenRect.Min, depth);
            var max = Local(screenRect.Max, depth);
            var node = _camera.World.CreateNode(name, _root);
            node.LocalPosition = (min + max) / 2f + new Vector3(0, 0, thickness * 0.5f * (depth == WallDepth ? 1f : 0f));
            node.LocalScale = new Vector3(MathF.Abs(max.X - min.X), MathF.Abs(max.Y - min.Y), thickness);
            var renderer = node.AddComponent<MeshRenderer>();
            renderer.Mesh = Primitives.Box();
            renderer.SharedMaterial = material;
        }

        /// <summary>A window point at <paramref name="depth"/> in front of the camera, in the camera's own space.</summary>
        private Vector3 Local(Vector2 screenPoint, float depth) =>
            _camera.Node.InverseTransformPoint(_camera.ScreenToWorldPoint(new Vector3(screenPoint, depth)));
    }
}
