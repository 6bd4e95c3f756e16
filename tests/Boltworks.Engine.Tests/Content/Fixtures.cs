/*
 * Supplies the component, asset and value types that content JSON is read into, plus a world whose
 * content comes from memory. A test chains With to store JSON under a path, then calls Make, which
 * loads the template through the library and instantiates it in the world. Components such as
 * AwakeRecorder keep what they saw while waking, so a test can check order and values afterwards.
 * AwakeRecorder.Journal is static and outlives any one world.
 */
using System.Numerics;
using Boltworks.Engine.Content;
using Boltworks.Engine.Mathematics;

namespace Boltworks.Engine.Tests.Content;

public enum Mood { Calm, Busy }

/// <summary>One field of every kind content can hold.</summary>
public sealed class Kinds : Component
{
    public int count;
    [AuthoredRange(0, 3, "0 means none")] public int layers;
    public long big;
    public float speed;
    public double precise;
    public bool on;
    public string label = "default";
    public Mood mood;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion quaternion = Quaternion.Identity;
    public Quaternion euler = Quaternion.Identity;
    /// <summary>
    /// Starts at 5 so that a null read from content can be told from a field that was never
    /// written.
    /// </summary>
    public int? maybe = 5;
    public List<int> numbers = new();
    public string[] words = [];
    public List<Stage> stages = new();
    public Curve? curve;
    public Node? target;
    public Kinds? other;
    public Palette? palette;
    public int Prop { get; set; }
    public Action? notAuthored;

    [Authored] private List<string> _names = new();
    private int _hidden = 7;

    public List<string> Names => _names;
    public int Hidden => _hidden;
}

/// <summary>A value record with lists of its own, like an assembly stage.</summary>
public struct Stage
{
    [Pose] public Vector3 position;
    [Pose] public float scale;
    public List<Kinds> places;
}

public sealed class Palette : DataAsset
{
    public List<Swatch> swatches = new();
    public int loadedCalls;

    protected internal override void OnLoaded() => loadedCalls++;
}

public sealed class Swatch
{
    public string name = "";
    public float weight;
}

/// <summary>Records what its fields held when it woke, under a name of its own in data.</summary>
[DataName("Waker")]
public sealed class AwakeRecorder : Component
{
    public int value;
    public AwakeRecorder? partner;

    /// <summary>
    /// Stays -1 until Awake has run, which is how a test recognizes a sleeping component.
    /// </summary>
    public int ValueSeenInAwake { get; private set; } = -1;
    public int PartnerValueSeenInAwake { get; private set; } = -1;
    public static List<string>? Journal;

    protected override void Awake()
    {
        ValueSeenInAwake = value;
        // Reads the partner's live field, not what the partner recorded, so the result does not
        // depend on the partner having woken first. Without a partner it stays -1.
        PartnerValueSeenInAwake = partner?.value ?? -1;
        Journal?.Add($"{Node.Name}.Awake");
    }

    protected override void OnEnable() => Journal?.Add($"{Node.Name}.OnEnable");
}

public sealed class Touchy : Component
{
    public int Value
    {
        get => 0;
        set { if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), "must not be negative"); }
    }
}

/// <summary>A world with content from memory; every test gets a fresh one.</summary>
public sealed class ContentWorld : IDisposable
{
    public ContentWorld()
    {
        ContentTypes.RegisterAssembly(typeof(ContentWorld).Assembly);
        World = new World();
        // Files is set by its initializer before this body runs. The library looks into it on each
        // load, so entries added later through With are found.
        Library = Resources.Use(World, Files);
    }

    public World World { get; }
    public MemoryContentSource Files { get; } = new();
    public ResourceLibrary Library { get; }

    public ContentWorld With(string path, string json)
    {
        Files.Add(path, json);
        return this;
    }

    /// <summary>
    /// A failed load returns null; the logged errors become the test's failure message.
    /// </summary>
    public Template Template(string path) => Library.Load<Template>(path) ?? throw new Xunit.Sdk.XunitException(string.Join("\n", World.Logger.Errors));

    public Node Make(string path, Node? parent = null) => Library.Instantiate(Template(path), parent)!;

    public void Dispose() => World.Dispose();
}
