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
        return null;
    }

    private static string Where(System.Numerics.Vector3 p) =>
        string.Create(CultureInfo.InvariantCulture, $"({p.X:0.##}, {p.Y:0.##}, {p.Z:0.##})");
}
