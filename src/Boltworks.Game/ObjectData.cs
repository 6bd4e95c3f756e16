using System.Numerics;
using _GameData.Scripts.Controllers;
using Boltworks.Engine;
using Boltworks.Engine.Content;
using Boltworks.Engine.Rendering;

/// <summary>
/// The level's object: its bolt inventory text, its assembly stages in play order and its neutral
/// pose. Plain authored data; the target zone drives the poses.
/// </summary>
public class ObjectData : Component
{
    /// <summary>One digit per bolt of the level, possibly over several lines.</summary>
    public string inventoryRaw = "";
    public List<State> states = new();
    public Quaternion defaultRot = Quaternion.Identity;
    [Pose] public float defaultScale = 1f;
    [Pose] public Vector3 defaultPos;
}

/// <summary>
/// One assembly stage. A value: copies share the two lists, which belong to the object.
/// </summary>
public struct State
{
    [Pose] public Vector3 position;
    public Quaternion rotation;
    [Pose] public float scale;
    public List<TargetPlaceController> stateTargetPlaces;
    public List<MeshRenderer> stateMeshes;

    public State()
    {
        position = Vector3.Zero;
        rotation = Quaternion.Identity;
        scale = 1f;
        stateTargetPlaces = new List<TargetPlaceController>();
        stateMeshes = new List<MeshRenderer>();
    }
}
