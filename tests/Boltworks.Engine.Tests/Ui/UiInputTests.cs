/*
 * Drives the UI through queued taps and checks what was clicked, what the UI swallowed and what it
 * would draw. The constructor builds one small scene, a button on a panel on a canvas, and xUnit
 * makes a new instance for each test, so changes to the scene do not leak between tests. A tap is
 * queued first and takes effect when the world steps; clicks then land in a ClickCounter that the
 * button reaches by component and method name. Drawing is checked through the list from
 * UiSystem.BuildDrawList, without rendering.
 */
using System.Numerics;
using Boltworks.Engine.Rendering;
using Boltworks.Engine.Ui;

namespace Boltworks.Engine.Tests.Ui;

/// <summary>
/// The button finds these methods by their names, and the loading test names the type in its JSON,
/// so renaming a member or the class changes what those tests see.
/// </summary>
public sealed class ClickCounter : Component
{
    public int Clicks;
    public void Press() => Clicks++;
    /// <summary>
    /// Lets a test see that an exception from a click is logged and does not stop the world.
    /// </summary>
    public void Explode() => throw new InvalidOperationException("boom");
}

public class UiInputTests : IDisposable
{
    private readonly World _world = new();
    private readonly Node _canvas;
    private readonly Node _panel;
    private readonly Node _buttonNode;
    private readonly ClickCounter _counter;
    private readonly UiButton _button;

    // A 400 x 400 panel in the middle of a 540 x 960 window, and a 100 x 50 button at its centre.
    public UiInputTests()
    {
        Screen.Of(_world).SetSize(540, 960);
        _canvas = _world.CreateNode("Canvas");
        _canvas.AddComponent<UiCanvas>();
        _panel = Box("Panel", _canvas, new Vector2(400, 400));
        _panel.AddComponent<UiGroup>();
        _buttonNode = Box("Start", _panel, new Vector2(100, 50));
        // The counter sits on a node outside the canvas: a button's target need not be part of the
        // UI.
        _counter = _world.CreateNode("Manager").AddComponent<ClickCounter>();
        _button = _buttonNode.AddComponent<UiButton>();
        _button.Target = _counter;
        _button.Method = nameof(ClickCounter.Press);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The image makes the box visible and lets it take presses; a rect alone would do neither.
    /// With no offset the box is centred in its parent.
    /// </summary>
    private Node Box(string name, Node parent, Vector2 size, Vector2 offset = default)
    {
        var node = _world.CreateNode(name, parent);
        var rect = node.AddComponent<UiRect>();
        rect.SizeDelta = size;
        rect.AnchoredPosition = offset;
        node.AddComponent<UiImage>();
        return node;
    }

    /// <summary>
    /// Half of 540 x 960, inside both button and panel.
    /// </summary>
    private static readonly Vector2 Centre = new(270, 480);
    /// <summary>
    /// The panel spans y 280 to 680 and the button 455 to 505, so y 330 hits the panel and misses
    /// the button.
    /// </summary>
    private static readonly Vector2 OnPanelOnly = new(270, 330);
    /// <summary>
    /// The panel begins at x 70 and y 280, so this point lies outside the whole UI.
    /// </summary>
    private static readonly Vector2 Empty = new(20, 20);

    /// <summary>
    /// Plays a press and its release over two frames and returns whether the UI took the press. The
    /// flag is read between the two steps, while the frame of the press is still the latest one.
    /// </summary>
    private bool Tap(Vector2 at)
    {
        _world.Input.QueueTap(at);
        _world.Step(1f / 60f);
        bool consumed = _world.Input.ConsumedByUi;
        _world.Step(1f / 60f); // release
        return consumed;
    }

    [Fact]
    public void A_pressed_button_is_drawn_pressed_down_then_springs_back_and_its_nodes_never_move()
    {
        // Rebuilds the draw list on each call, so it shows the current frame; Single also fails if
        // the button is drawn twice or not at all.
        UiDrawItem ButtonItem() => UiSystem.For(_world).BuildDrawList().Single(i => i.Source.Node == _buttonNode);
        var rest = ButtonItem();
        var panelRest = UiSystem.For(_world).BuildDrawList().Single(i => i.Source.Node == _panel);
        // Queued by hand because Tap would run the release frame as well, and the first pressed
        // size would go unseen.
        _world.Input.QueueTap(Centre);
        _world.Step(1f / 60f);
        var sizes = new List<float>();
        // 24 frames are 0.4 s, longer than the press effect, so the samples cover the dip, the
        // spring past rest and the return.
        for (int i = 0; i < 24; i++)
        {
            sizes.Add(ButtonItem().Size.X);
            _world.Step(1f / 60f);
        }
        // At 90% the 100 wide button is 90 wide. The upper bound leaves room for frames that fall
        // beside the lowest point.
        Assert.InRange(sizes.Min(), 89.9f, 95f);          // pressed down to about 90%
        Assert.True(sizes.Max() > 100.2f, "no spring past the rest size");
        Assert.Equal(rest.Size, ButtonItem().Size);      // at rest again after 0.3 s
        Assert.Equal(rest.Position, ButtonItem().Position);
        // The effect lives in the draw items only, so layout and hit areas, which follow the node,
        // are not disturbed.
        Assert.Equal(Vector3.One, _buttonNode.LocalScale);
        // Only the pressed button's subtree is drawn pressed.
        Assert.Equal(panelRest.Size, UiSystem.For(_world).BuildDrawList().Single(i => i.Source.Node == _panel).Size);
        Assert.Equal(1, _counter.Clicks);
    }

    /// <summary>
    /// Rest at 0, lowest at 0.06 s, back at rest when the feedback time is over, and still at rest
    /// long after it.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.06f, 0.9f)]
    [InlineData(UiSystem.PressFeedbackSeconds, 1f)]
    [InlineData(1f, 1f)]
    public void The_press_scale_goes_down_and_back_to_rest(float seconds, float scale) =>
        Assert.Equal(scale, UiSystem.PressScale(seconds), 3);

    [Fact]
    public void The_button_over_the_panel_gets_the_press_and_the_panel_alone_only_swallows_it()
    {
        Assert.True(Tap(Centre));
        Assert.Equal(1, _counter.Clicks);

        Assert.True(Tap(OnPanelOnly));
        // The panel consumed this press, yet the count stays at the one click from before.
        Assert.Equal(1, _counter.Clicks);

        Assert.False(Tap(Empty));
        Assert.False(_world.Input.ConsumedByUi);
        Assert.Empty(_world.Logger.Errors);
    }

    /// <summary>
    /// The data is static and has no scene to work on, so each case is an action that receives the
    /// running test instance and hides that one's panel.
    /// </summary>
    public static TheoryData<string, Action<UiInputTests>> HiddenPanels => new()
    {
        { "group alpha 0", t => t._panel.GetComponent<UiGroup>()!.Alpha = 0f },
        { "node inactive", t => t._panel.SetActive(false) },
        { "group does not block", t => t._panel.GetComponent<UiGroup>()!.BlocksRaycasts = false },
    };

    [Theory]
    [MemberData(nameof(HiddenPanels))]
    public void A_hidden_panel_neither_takes_presses_nor_clicks_its_buttons(string name, Action<UiInputTests> hide)
    {
        // The name only labels the case in the test results.
        _ = name;
        hide(this);
        Assert.False(Tap(Centre));
        // The panel's own area must let the press through too, not just the button on it.
        Assert.False(Tap(OnPanelOnly));
        Assert.Equal(0, _counter.Clicks);
    }

    [Fact]
    public void A_non_interactable_button_or_group_still_takes_the_press_but_does_not_click()
    {
        _button.Interactable = false;
        Assert.True(Tap(Centre));
        // Switched back on so that the second half tests the group's setting alone.
        _button.Interactable = true;
        _panel.GetComponent<UiGroup>()!.Interactable = false;
        Assert.True(Tap(Centre));
        Assert.Equal(0, _counter.Clicks);
    }

    [Fact]
    public void Later_siblings_and_higher_canvases_are_on_top_and_non_targets_let_presses_through()
    {
        // A later sibling over the button takes the press.
        var cover = Box("Cover", _panel, new Vector2(120, 60));
        Assert.True(Tap(Centre));
        Assert.Equal(0, _counter.Clicks);

        // An image that is no raycast target lets the press reach the button beneath.
        cover.GetComponent<UiImage>()!.RaycastTarget = false;
        Tap(Centre);
        Assert.Equal(1, _counter.Clicks);

        // A canvas with a higher sort order draws over this one; with a lower one, beneath it.
        var overlay = _world.CreateNode("Overlay");
        // First among the siblings, so tree order alone would put the overlay beneath; only its
        // sort order can bring it on top.
        overlay.SetSiblingIndex(0);
        overlay.AddComponent<UiCanvas>().SortOrder = 5;
        var blocker = Box("Blocker", overlay, new Vector2(540, 960));
        Tap(Centre);
        // The blocker fills the window and took the press, so the count has not moved.
        Assert.Equal(1, _counter.Clicks);

        overlay.GetComponent<UiCanvas>()!.SortOrder = -1;
        Tap(Centre);
        Assert.Equal(2, _counter.Clicks);
        var list = UiSystem.For(_world).BuildDrawList();
        // The list runs from back to front: the canvas with the lowest sort order comes first and
        // is painted over by the rest.
        Assert.Same(blocker.GetComponent<UiImage>(), list[0].Source);
    }

    [Fact]
    public void A_press_on_the_label_child_of_a_button_image_clicks_the_button()
    {
        // The caption has no button of its own, so a press on its image or label has to find the
        // one on its parent.
        var caption = _world.CreateNode("Caption", _buttonNode);
        caption.AddComponent<UiRect>().SizeDelta = new Vector2(80, 30);
        caption.AddComponent<UiImage>(); // e.g. an icon
        caption.AddComponent<UiLabel>().Text = "Start";
        Tap(Centre);
        Assert.Equal(1, _counter.Clicks);
    }

    [Fact]
    public void A_button_loaded_with_a_method_its_target_lacks_is_reported_as_it_loads()
    {
        // The method is given as 'Pres', which ClickCounter lacks, while the reference to the
        // counter is good, so the method name is the only thing to report.
        using var content = new Content.ContentWorld().With("Ui/Panel", """
            { "root": { "name": "Panel", "children": [
                { "name": "Counter", "id": "counter", "components": [ { "type": "ClickCounter" } ] },
                { "name": "Start", "components": [ { "type": "UiButton", "Target": {"ref": "counter"}, "Method": "Pres" } ] } ] } }
            """);
        Assert.NotNull(content.Make("Ui/Panel"));
        TestLog.ExpectError("Button 'Start': ClickCounter has no public method 'Pres()'", count: 1); // before any click
        Assert.Single(content.World.Logger.Errors);
    }

    [Fact]
    public void A_missing_method_is_reported_once_naming_button_and_method()
    {
        _button.Method = "Strat";
        // Tapped twice on purpose: the second failure must not add a second report.
        Tap(Centre);
        Tap(Centre);
        TestLog.ExpectError("Button 'Start': ClickCounter has no public method 'Strat()'", count: 1);

        // Fixing the binding works at once; a throwing method is logged, and play goes on.
        _button.Method = nameof(ClickCounter.Press);
        Tap(Centre);
        // One click in all, so the two taps on the missing method were not made up for later.
        Assert.Equal(1, _counter.Clicks);
        _button.Method = nameof(ClickCounter.Explode);
        Tap(Centre);
        TestLog.ExpectError("boom");
    }

    [Fact]
    public void Group_alpha_multiplies_into_the_drawn_colour_and_the_draw_order_is_depth_first()
    {
        _panel.GetComponent<UiGroup>()!.Alpha = 0.5f;
        var inner = _world.CreateNode("Inner", _buttonNode);
        inner.AddComponent<UiGroup>().Alpha = 0.5f;
        inner.AddComponent<UiRect>();
        inner.AddComponent<UiImage>().Color = new Color(1, 0, 0, 0.8f);

        var list = UiSystem.For(_world).BuildDrawList();
        // Parents come before their children, which are drawn over them; the canvas node has no
        // image and adds no item.
        Assert.Equal(new[] { "Panel", "Start", "Inner" }, list.Select(i => i.Source.Name));
        // Both groups above the image count: 0.5 x 0.5 x 0.8 = 0.2.
        Assert.Equal(0.2f, list[2].Color.A, 5);
        Assert.Equal(new Vector2(270, 480), list[2].Position);
    }
}
