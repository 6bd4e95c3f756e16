using System.Globalization;
using _GameData.Scripts.Controllers;
using _GameData.Scripts.Helpers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Content;
using Boltworks.Engine.Physics;
using Boltworks.Engine.Rendering;
using Boltworks.Solving.Levels;

namespace Boltworks.LevelKit.Levels;

/// <summary>
/// A level as the player first sees it: through the game's camera, framed for the level as the
/// game frames it, on the default window. What a tap on a column's front bolt really picks is
/// decided here, with the game's own ray from the camera.
/// </summary>
public static class LevelView
{
    public const string MainScene = "Scenes/Main";

    /// <summary>
    /// The level's own camera, else the main scene's (loaded into <paramref name="sceneWorld"/>),
    /// placed where the game's framing puts it for this level. The scene is loaded once per
    /// world: call again with the same world for the next level. Null, with the reason, when there is none.
    /// </summary>
    public static Camera? CameraFor(LoadedLevel level, ContentFolder content, World sceneWorld, out string? problem)
    {
        problem = null;
        var camera = level.Find<Camera>();
        if (camera is null)
        {
            if (!sceneWorld.Roots.Any())
            {
                Resources.Use(sceneWorld, content.Source);
                if (SceneLoader.Load(sceneWorld, MainScene) is null)
                {
                    problem = $"the level has no camera and the main scene could not be loaded: {string.Join("; ", sceneWorld.Logger.Errors.Select(e => e.Message))}";
                    return null;
                }
            }
            camera = Camera.MainOf(sceneWorld) ?? sceneWorld.FindObjectOfType<Camera>(includeInactive: true);
            if (camera is null)
            {
                problem = "neither the level nor the main scene has a camera";
                return null;
            }
        }
        // A camera that frames each level in the game frames it here too: the bolts stand where the game shows them.
        if (camera.GetComponent<LevelFraming>() is not null && LevelFraming.FramedPosition(camera, level.Root) is { } framed)
            camera.Node.Position = framed;
        return camera;
    }

    /// <summary>
    /// Null when a player sees every column's front bolt and a tap on its middle picks it; else
    /// which column cannot be played and why: its front stands off the screen, or something else (a bolt set where it covers it, a part of the object)
    /// stands first on the camera's ray. (A front behind the back wall is refused by the board
    /// reading itself, in the game as in the kit.)
    /// </summary>
    public static string? UntappableColumn(ExtractedBoard board, LoadedLevel level, Camera camera)
    {
        var physics = PhysicsWorld.Of(level.World);
        var screen = camera.Screen;
        for (int column = 0; column < board.ColumnBolts.Count; column++)
        {
            var front = board.ColumnBolts[column][0];
            var at = front.Node.Position;
            var point = camera.WorldToScreenPoint(at);
            if (point.Z <= 0f || point.X < 0f || point.Y < 0f || point.X > screen.Width || point.Y > screen.Height)
                return $"column {column}'s front {Where(at)} is off the camera's screen";
            if (!physics.Raycast(camera.ScreenPointToRay(point), out var hit))
                return $"column {column}'s front bolt '{front.Node.Name}' {Where(at)} is not hit by a tap on it (it has no collider)";
            if (ReferenceEquals(hit.Node.GetComponent<BoltController>(), front)) continue;
            return $"column {column}'s front bolt '{front.Node.Name}' {Where(at)} is covered on the screen by '{hit.Node.Name}': a tap on it picks that instead";
        }
        return CoveredByScrewedBolts(board, level, camera);
    }

    /// <summary>
    /// Null when no bolt screwed into the object stands on the camera's ray to a bolt of the board
    /// while a stage rests in its pose; else which bolt would be covered, by which place, in which
    /// stage. A screwed bolt keeps its collider, so a tap there picks it (and does nothing): the
    /// object posed over the board makes a column unplayable from that stage on, though the
    /// template's own pose shows every front. Every place of the stages shown so far may hold a
    /// bolt by then; the places of later stages are still scaled to nothing, and so are the bolts
    /// in them.
    /// </summary>
    private static string? CoveredByScrewedBolts(ExtractedBoard board, LoadedLevel level, Camera camera)
    {
        var data = level.Find<ObjectData>();
        // The bolts behind a front move up into its spot, so each column is played at its front's.
        var bolts = board.ColumnBolts.Select((column, index) => (Column: index, Bolt: column[0], Collider: column[0].GetComponent<Collider>()))
            .Where(b => b.Collider is { Enabled: true }).ToList();
        var boltShape = bolts.Select(b => b.Collider).OfType<BoxCollider>().FirstOrDefault();
        if (data is null || data.states.Count == 0 || boltShape is null) return null;
        var world = level.World;
        var physics = PhysicsWorld.Of(world);
        var root = data.Node;
        var (position, rotation, scale) = (root.LocalPosition, root.LocalRotation, root.LocalScale);
        // A stand-in for the bolt each place will hold: a sibling of the place, where the place
        // puts its bolt (its own pose, at the scale it shows with), with the bolt's collider.
        var standIns = new List<(int Stage, Node Node, string Place)>();
        for (int stage = 0; stage < data.states.Count; stage++)
            foreach (var place in data.states[stage].stateTargetPlaces ?? [])
            {
                if (place?.Node.Parent is not { } parent) continue;
                var node = world.CreateNode("bolt screwed into " + place.Node.Name, parent);
                node.SetActive(false);
                node.LocalPosition = place.Node.LocalPosition;
                node.LocalRotation = place.Node.LocalRotation;
                var shape = node.AddComponent<BoxCollider>();
                shape.Size = boltShape.Size;
                shape.Center = boltShape.Center;
                standIns.Add((stage, node, place.Node.Name));
            }
        try
        {
            // Each front is cast at alone: the board's own covers are the check above's.
            foreach (var b in bolts) b.Collider!.Enabled = false;
            for (int stage = 0; stage < data.states.Count; stage++)
            {
                var pose = data.states[stage];
                root.LocalPosition = pose.position;
                root.LocalRotation = pose.rotation;
                root.LocalScale = new System.Numerics.Vector3(pose.scale);
                foreach (var (column, bolt, collider) in bolts)
                {
                    var ray = camera.ScreenPointToRay(camera.WorldToScreenPoint(bolt.Node.Position));
                    collider!.Enabled = true;
                    foreach (var standIn in standIns) standIn.Node.SetActive(false);
                    bool seen = physics.Raycast(ray, out var own);
                    foreach (var standIn in standIns) standIn.Node.SetActive(standIn.Stage <= stage);
                    bool hitSomething = physics.Raycast(ray, out var first);
                    collider.Enabled = false;
                    // A place set on a board bolt's own spot ties with it: only one nearer covers it.
                    if (!seen || !hitSomething || first.Distance >= own.Distance - 1e-3f) continue;
                    var cover = standIns.First(s => s.Node == first.Node);
                    return $"column {column}'s front bolt '{bolt.Node.Name}' {Where(bolt.Node.Position)} is covered on the screen by the bolt screwed into '{cover.Place}' " +
                           $"while stage {stage + 1} rests in its pose: a tap on it picks that instead";
                }
            }
            return null;
        }
        finally
        {
            foreach (var standIn in standIns) world.DestroyImmediate(standIn.Node);
            foreach (var b in bolts) b.Collider!.Enabled = true;
            (root.LocalPosition, root.LocalRotation, root.LocalScale) = (position, rotation, scale);
        }
    }

    private static string Where(System.Numerics.Vector3 p) =>
        string.Create(CultureInfo.InvariantCulture, $"({p.X:0.##}, {p.Y:0.##}, {p.Z:0.##})");
}
