using System.Numerics;
using Boltworks.Engine.Rendering;

namespace Boltworks.Engine.Ui;

/// <summary>
/// The world's screen-space UI: lays out every enabled canvas, keeps the draw list, and takes the
/// pointer's presses. At <see cref="FramePhase.Input"/>, when the pointer went down, the topmost
/// raycast-target image under it (the last drawn) takes the press: the press is marked as the UI's
/// (<see cref="PointerInput.ConsumedByUi"/>), and the first enabled button on that image's node or
/// above it is clicked, when it and its groups are interactable. Clicking on the press, not the
/// release, keeps a recording of presses enough to replay a session.
/// </summary>
public sealed class UiSystem
{
    private readonly World _world;
    private readonly List<UiCanvas> _canvases = new();
    private readonly List<UiDrawItem> _drawList = new();
    private int _enableCounter;

    private UiSystem(World world)
    {
        _world = world;
        world.AddPhaseHandler(FramePhase.Input, OnInput);
    }

    public static UiSystem For(World world) => world.GetOrAddService(static w => new UiSystem(w));

    /// <summary>The window's size in pixels, from the world's <see cref="Screen"/> (which the host keeps current).</summary>
    public Vector2 ScreenSize => Screen.Of(_world).Size;

    public IReadOnlyList<UiCanvas> Canvases => _canvases;

    /// <summary>The button clicked by the latest press, if any (for diagnostics and tests).</summary>
    public UiButton? LastClicked { get; private set; }

    // The pressed button is drawn pressed down and springing back; its nodes are not touched.
    private UiButton? _pressFeedback;
    private double _pressedAt;
    private Vector2 _pressCentre;
    private float _pressScale = 1f;

    /// <summary>Seconds (real time) a pressed button takes to press down and spring back.</summary>
    public const float PressFeedbackSeconds = 0.3f;

    /// <summary>
    /// How large a pressed button is drawn <paramref name="seconds"/> after its press: down to
    /// 0.9 in the first 0.06 s, then back past 1 (1.03) and settling at 1 by <see cref="PressFeedbackSeconds"/>.
    /// </summary>
    public static float PressScale(float seconds)
    {
        const float down = 0.06f, depth = 0.1f;
        if (seconds <= 0f || seconds >= PressFeedbackSeconds) return 1f;
        if (seconds < down) return 1f - depth * (seconds / down);
        float t = (seconds - down) / (PressFeedbackSeconds - down);
        // A damped spring from the pressed size: one overshoot, then rest.
        return 1f - depth * MathF.Cos(t * MathF.PI * 1.5f) * (1f - t) * (1f - t);
    }

    private void StartPressFeedback(UiButton button)
    {
        _pressFeedback = button;
        _pressedAt = _world.Time.UnscaledTimeAsDouble;
    }

    internal void AddCanvas(UiCanvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        canvas.EnableOrder = ++_enableCounter;
        _canvases.Add(canvas);
    }

    internal void RemoveCanvas(UiCanvas canvas) => _canvases.Remove(canvas);

    /// <summary>
    /// Lays everything out and returns what to draw, back to front: canvases by sort order, and in
    /// each the hierarchy depth first (a node's image and label before its children). The list is
    /// reused: it is valid until the next call. No allocation in steady state.
    /// </summary>
    public IReadOnlyList<UiDrawItem> BuildDrawList()
    {
        _drawList.Clear();
        if (_pressFeedback is not null && _world.Time.UnscaledTimeAsDouble - _pressedAt >= PressFeedbackSeconds) _pressFeedback = null;
        SortCanvases();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            var rect = canvas.Apply(ScreenSize);
            Walk(canvas.Node, rect, canvas.SortOrder, 1f, true, isCanvasRoot: true);
        }
        return _drawList;
    }

    /// <summary>The draw list as of the latest <see cref="BuildDrawList"/>.</summary>
    public IReadOnlyList<UiDrawItem> DrawList => _drawList;

    private void SortCanvases()
    {
        // Insertion sort: stable, allocation free, and the list is nearly always sorted already.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var item = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(item, _canvases[j]))
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = item;
        }
    }

    private static bool Before(UiCanvas a, UiCanvas b) =>
        a.SortOrder < b.SortOrder || (a.SortOrder == b.SortOrder && a.EnableOrder < b.EnableOrder);

    private void Walk(Node node, Rect parentRect, int sortOrder, float alpha, bool blocks, bool isCanvasRoot)
    {
        Rect childRect = parentRect;
        if (!isCanvasRoot)
        {
            var rect = node.GetComponent<UiRect>();
            if (rect is not null)
            {
                rect.Apply(parentRect);
                childRect = rect.LocalRectNoRefresh;
            }
        }

        var components = node.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UiGroup group && group.Enabled && !group.IsDestroyed)
            {
                alpha *= group.Alpha;
                blocks &= group.BlocksRaycasts;
            }
        }

        var ownRect = node.GetComponent<UiRect>();
        bool pressRoot = _pressFeedback is { } pressed && ReferenceEquals(pressed.Node, node) && ownRect is not null;
        float outerScale = _pressScale;
        if (pressRoot)
        {
            var bounds = UiLayout.Bounds(node, ownRect!.LocalRectNoRefresh);
            _pressCentre = new Vector2(bounds.X + bounds.Width * 0.5f, bounds.Y + bounds.Height * 0.5f);
            _pressScale = PressScale((float)(_world.Time.UnscaledTimeAsDouble - _pressedAt));
        }
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled || c.IsDestroyed || ownRect is null) continue;
            if (c is UiImage image) Add(UiDrawKind.Image, image, ownRect, image.Color, alpha, sortOrder, blocks && image.RaycastTarget);
            else if (c is UiLabel label) Add(UiDrawKind.Label, label, ownRect, label.Color, alpha, sortOrder, false);
        }

        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveInHierarchy || child.IsDestroyed) continue;
            if (child.GetComponent<UiCanvas>() is { Enabled: true }) continue; // a root of its own
            Walk(child, childRect, sortOrder, alpha, blocks, isCanvasRoot: false);
        }
        if (pressRoot) _pressScale = outerScale;
    }

    private void Add(UiDrawKind kind, Component source, UiRect rect, Color color, float alpha, int sortOrder, bool blocks)
    {
        var node = source.Node;
        var local = rect.LocalRectNoRefresh;
        var scale = node.LossyScale;
        var size = new Vector2(local.Width * MathF.Abs(scale.X), local.Height * MathF.Abs(scale.Y));
        var right = node.Right;
        float rotation = MathF.Atan2(right.Y, right.X) * (180f / MathF.PI);
        var position = node.Position;
        color = color.WithAlpha(color.A * alpha);
        var at = new Vector2(position.X, position.Y);
        float drawScale = MathF.Abs(scale.Y);
        if (_pressScale != 1f)
        {
            at = _pressCentre + (at - _pressCentre) * _pressScale;
            size *= _pressScale;
            drawScale *= _pressScale;
        }
        _drawList.Add(new UiDrawItem(kind, source, at, size, rect.Pivot, rotation,
            UiLayout.Bounds(node, local), color, drawScale, sortOrder, blocks));
    }

    // ---- input ------------------------------------------------------------------------------

    private void OnInput()
    {
        var input = _world.Input;
        if (!input.WentDown) return;
        var hit = HitTest(input.Position);
        if (hit is null) return;
        input.ConsumedByUi = true;
        var button = ButtonFor(hit);
        if (button is null || !IsInteractable(button)) return;
        LastClicked = button;
        StartPressFeedback(button);
        button.Click();
    }

    /// <summary>
    /// Presses a button as a tap on it would, for keys that stand in for a tap: only a button that
    /// is shown (active in the hierarchy, enabled) and interactable with its groups is clicked.
    /// </summary>
    public bool TryPress(UiButton? button)
    {
        if (!button.Exists() || !button.Enabled || !button.Node.ActiveInHierarchy || !IsInteractable(button)) return false;
        LastClicked = button;
        StartPressFeedback(button);
        button.Click();
        return true;
    }

    /// <summary>The topmost visible raycast-target image under a window point, or null.</summary>
    public UiImage? HitTest(Vector2 screenPoint)
    {
        BuildDrawList();
        for (int i = _drawList.Count - 1; i >= 0; i--)
        {
            var item = _drawList[i];
            if (item.Kind != UiDrawKind.Image || !item.BlocksRaycasts || item.Color.A <= 0f) continue;
            if (!item.Bounds.Contains(screenPoint)) continue;
            var image = (UiImage)item.Source;
            var rect = image.Node.GetComponent<UiRect>()!;
            if (UiLayout.Contains(image.Node, rect.LocalRectNoRefresh, screenPoint)) return image;
        }
        return null;
    }

    /// <summary>The first enabled button on the image's node or an ancestor, up to its canvas.</summary>
    private static UiButton? ButtonFor(UiImage image)
    {
        for (var node = image.Node; node is not null; node = node.Parent)
        {
            var components = node.ComponentList;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is UiButton { Enabled: true, IsDestroyed: false } button) return button;
            }
            if (node.GetComponent<UiCanvas>() is not null) break;
        }
        return null;
    }

    private static bool IsInteractable(UiButton button)
    {
        if (!button.Interactable) return false;
        for (var node = button.Node; node is not null; node = node.Parent)
        {
            var components = node.ComponentList;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is UiGroup { Enabled: true, IsDestroyed: false, Interactable: false }) return false;
            }
            if (node.GetComponent<UiCanvas>() is not null) break;
        }
        return true;
    }
}
