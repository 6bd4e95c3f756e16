using System.Numerics;
using System.Runtime.CompilerServices;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Rendering;
using Boltworks.Engine.Ui;
using Orvane.VeskTween;
using Cursor = Orvane.VeskCursor.VeskCursor;
using TweenHost = Orvane.VeskTween.VeskTween;

namespace Orvane.VeskGuide;

/// <summary>
/// The tutorial overlay: a hand cursor, a spotlight (child "Spot", an alpha group) and, under a
/// scenario node, authored markers. Game code opens one step at a time through the static entry
/// points, each with a condition polled every frame and a callback run once the condition holds
/// (the guide has closed by then, so the callback may open the next step).
/// </summary>
public partial class VeskGuide : Component
{
    public const string NotInitializedMessage = "VeskGuide is not initialized. Can't be used before EventManager.OnLevelStarted";
    public const string InProgressMessage = "Cannot use custom guides while an existing tutorial is in progress";
    public const string DropTargetMissingMessage = "Drop target for marker not found.";

    private const string SpotName = "Spot";
    private const float TapRun = 1f;
    private const float TapPressAt = 0.25f;
    private const float TapHold = 0.5f;
    private const float DragGlide = 1f;
    private const float DragWait = 0.5f;
    private const float SpotFade = 0.25f;
    private const float SpotPulse = 0.5f;
    private static readonly Vector3 SpotPulseScale = new(1.25f);

    public static VeskGuide? instance;

    public Cursor? cursor;
    public Node? scenarioTransform;

    private VeskTweener? _cursorTween;
    private VeskTweener? _spotTween;
    private VeskTweener? _spotPulse;
    private VeskGuideMarker[] _markers = Array.Empty<VeskGuideMarker>();
    private UiGroup? _spot;
    private Vector3 _spotScale = Vector3.One;
    private Node? _cursorTransform;
    private int _currentState;
    private Func<bool>? _condition;
    private Action? _callback;
    private bool _isOpen;

    /// <summary>True while a step shows and its condition is polled.</summary>
    public bool IsOpen => _isOpen;

    /// <summary>Index of the scenario marker the next <see cref="EnterState"/> takes.</summary>
    public int CurrentState => _currentState;

    internal IReadOnlyList<VeskGuideMarker> Markers => _markers;

    protected override void Awake() => instance = this;

    protected override void OnEnable() => EventManager.OnLevelBuilt += OnLevelBuiltHandler;

    protected override void OnDisable() => EventManager.OnLevelBuilt -= OnLevelBuiltHandler;

    // ---- level build ------------------------------------------------------------------------

    private void OnLevelBuiltHandler()
    {
        if (!World.IsPlaying) return;
        GatherOverlay();
        _markers = ReadScenario();
        foreach (var marker in _markers) marker.Init(this);

        // A step left open here would never close: its condition belongs to the level just torn
        // down, and every later request would be refused as "in progress". The new level starts
        // its guidance afresh, so the open step ends with the old level.
        if (_isOpen)
        {
            _condition = null;
            _callback = null;
            StopGuideTweens();
            _isOpen = false;
        }
        Node.SetActive(false);
    }

    private void GatherOverlay()
    {
        _cursorTransform = cursor.Exists() ? cursor.Node : null;
        var spot = Node.FindChild(SpotName)?.GetComponent<UiGroup>();
        // After a step the spotlight rides on the hand, no longer a child of the guide: keep it.
        if (spot is null && _spot.Exists()) spot = _spot;
        if (spot is not null && !ReferenceEquals(spot, _spot)) _spotScale = spot.Node.LocalScale;
        _spot = spot;
        if (_cursorTransform is null) Log.Error($"VeskGuide '{Node.Name}' has no cursor; its gestures show no hand.", this);
        if (_spot is null) Log.Error($"VeskGuide '{Node.Name}' has no child \"{SpotName}\" with an alpha group; its steps show no spotlight.", this);
    }

    /// <summary>The active markers under the scenario node, in hierarchy order.</summary>
    private VeskGuideMarker[] ReadScenario() =>
        scenarioTransform.Exists() ? scenarioTransform.GetComponentsInChildren<VeskGuideMarker>().ToArray() : Array.Empty<VeskGuideMarker>();

    // ---- frame tick -------------------------------------------------------------------------

    protected override void Update()
    {
        if (!World.IsPlaying)
        {
            RefreshLayout();
            return;
        }
        if (!_isOpen || !_condition!()) return;
        _condition = null;
        Close();
        _callback?.Invoke();
    }

    /// <summary>Outside play: numbers every marker and aims the drag arrows, so an author sees the scenario.</summary>
    private void RefreshLayout()
    {
        _markers = ReadScenario();
        for (int i = 0; i < _markers.Length; i++)
            _markers[i].UpdateMarker(i, i + 1 < _markers.Length ? _markers[i + 1] : null);
    }

    private static void Close()
    {
        var guide = instance;
        if (!guide.Exists()) return;
        guide.StopGuideTweens();
        guide.Node.SetActive(false);
        guide._isOpen = false;
    }

    private void StopGuideTweens()
    {
        _cursorTween?.Stop();
        _spotTween?.Stop();
    }

    // ---- entry points -----------------------------------------------------------------------

    /// <summary>Plays the next marker of the scenario.</summary>
    public static void EnterState(Func<bool> condition, Action? callback)
    {
        if (!Initialized(out _)) return;
        if (!HasCondition(condition, nameof(EnterState))) return;
        var guide = instance!;
        int state = guide._currentState;
        guide._currentState = state + 1;
        SetState(state, condition, callback);
    }

    /// <summary>A tap at <paramref name="pos"/>: a screen point, or a world point seen through the camera when <paramref name="isWorldSpace"/>.</summary>
    public static void ClickHere(Vector3 pos, bool isWorldSpace, Func<bool> condition, Action? callback, Camera? customCamera = null)
    {
        if (!OpenIndicator(condition, callback, nameof(ClickHere), out var guide)) return;
        guide.ClickHereIndicator(pos, isWorldSpace, customCamera);
        guide.FixedSpotOnCursor();
        guide._isOpen = true;
    }

    /// <summary>A tap that follows the node <paramref name="t"/> on screen, with the spotlight riding on the hand.</summary>
    public static void ClickThis(Node t, bool isWorldSpace, Func<bool> condition, Action? callback, Camera? customCamera = null)
    {
        if (!Initialized(out _)) return;
        if (!t.Exists())
        {
            Log.Error("VeskGuide.ClickThis was given no node to point at; the step is not opened.");
            return;
        }
        if (!OpenIndicator(condition, callback, nameof(ClickThis), out var guide)) return;
        guide.ClickThisIndicator(t, isWorldSpace, customCamera);
        guide.DynamicSpotOnCursor();
        guide._isOpen = true;
    }

    /// <summary>A drag between two world points, seen through the camera.</summary>
    public static void DragDrop(Vector3 from, Vector3 to, Func<bool> condition, Action? callback, Camera? customCamera = null)
    {
        if (!OpenIndicator(condition, callback, nameof(DragDrop), out var guide)) return;
        var camera = CameraOr(customCamera, nameof(DragDrop));
        guide.DragDropIndicator(ToScreen(camera, from), ToScreen(camera, to));
        guide.DynamicSpotOnCursor();
        guide._isOpen = true;
    }

    /// <summary>A drag between two nodes, both followed on screen while they move.</summary>
    public static void DragDrop(Node from, Node to, Func<bool> condition, Action? callback)
    {
        if (!Initialized(out _)) return;
        if (!from.Exists() || !to.Exists())
        {
            Log.Error("VeskGuide.DragDrop was given no node to drag from or to; the step is not opened.");
            return;
        }
        if (!OpenIndicator(condition, callback, nameof(DragDrop), out var guide)) return;
        guide.DragDropIndicator(from, to, null);
        guide.DynamicSpotOnCursor();
        guide._isOpen = true;
    }

    /// <summary>The checks every indicator shares; on success the step's condition and callback are set and the guide shows.</summary>
    private static bool OpenIndicator(Func<bool> condition, Action? callback, string entry, out VeskGuide guide)
    {
        guide = null!;
        if (!Initialized(out var found)) return false;
        if (found._isOpen)
        {
            Log.Error(InProgressMessage, found);
            return false;
        }
        if (!HasCondition(condition, entry)) return false;
        guide = found;
        guide._condition = condition;
        guide._callback = callback;
        guide.Node.SetActive(true);
        if (guide._cursorTransform is null && guide._spot is null) guide.GatherOverlay();
        return true;
    }

    private static bool Initialized(out VeskGuide guide)
    {
        guide = instance!;
        if (instance.Exists()) return true;
        Log.Error(NotInitializedMessage);
        return false;
    }

    // Without a condition nothing could ever close the step, and the next frame's poll would fail.
    private static bool HasCondition(Func<bool>? condition, string entry)
    {
        if (condition is not null) return true;
        Log.Error($"VeskGuide.{entry} needs a condition that says when the step is done; the step is not opened.", instance);
        return false;
    }

    private static Camera? CameraOr(Camera? customCamera, string entry)
    {
        if (customCamera.Exists()) return customCamera;
        var main = World.Current is { } world ? Camera.MainOf(world) : null;
        if (main is null) Log.Error($"VeskGuide.{entry}: there is no camera to see world points through; they are used as screen points.", instance);
        return main;
    }

    private static Vector3 ToScreen(Camera? camera, Vector3 world) => camera is null ? world : camera.WorldToScreenPoint(world);

    [ModuleInitializer]
    internal static void RegisterReset() => GameStatics.Register(static () => instance = null);
}
