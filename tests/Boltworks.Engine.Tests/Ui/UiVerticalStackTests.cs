/*
 * Checks that a vertical stack places its rows from the top and resizes its card to hold them, on
 * a 540 by 960 screen. The constructor makes a world with one canvas, Box hangs sized nodes below
 * it, and the test calls Arrange itself before it reads any screen rectangle. The world is
 * disposed after the test.
 */
using System.Numerics;
using Boltworks.Engine.Rendering;
using Boltworks.Engine.Ui;

namespace Boltworks.Engine.Tests.Ui;

/// <summary>A stack of rows: placed from the top, hidden rows skipped, the card sized to hold them, stacks inside stacks.</summary>
public sealed class UiVerticalStackTests : IDisposable
{
    private readonly World _world = new();
    private readonly Node _canvas;

    public UiVerticalStackTests()
    {
        Screen.Of(_world).SetSize(540, 960);
        _canvas = _world.CreateNode("Canvas");
        _canvas.AddComponent<UiCanvas>();
    }

    public void Dispose() => _world.Dispose();

    private Node Box(string name, Node parent, float width, float height, bool active = true)
    {
        var node = _world.CreateNode(name, parent);
        node.SetActive(active);
        node.AddComponent<UiRect>().SizeDelta = new Vector2(width, height);
        return node;
    }

    private static Rect Screen_(Node node) => node.GetComponent<UiRect>()!.ScreenRect;

    [Fact]
    public void Rows_stack_from_the_top_with_spacing_and_the_card_fits_them_around_its_centre()
    {
        // The card and the text block start 999 high, so a height that Arrange failed to replace
        // would show up in the asserts.
        var card = Box("Card", _canvas, 400, 999);
        var stack = card.AddComponent<UiVerticalStack>();
        stack.Spacing = 10;
        stack.Padding = 20;
        var title = Box("Title", card, 300, 60);
        var hidden = Box("Later", card, 300, 500, active: false);
        var row = Box("Row", card, 352, 68);
        var text = Box("Text", card, 392, 999);
        var textStack = text.AddComponent<UiVerticalStack>();
        textStack.Spacing = 2;
        textStack.Padding = 0;
        Box("Line 1", text, 392, 28);
        Box("Line 2", text, 392, 28);
        // Only the outer stack is arranged here, yet the nested one must also end up sized to its
        // two lines.
        stack.Arrange();

        // 20 + 60 + 10 + 68 + 10 + (28 + 2 + 28) + 20, the hidden row left out.
        Assert.Equal(new Vector2(400, 246), card.GetComponent<UiRect>()!.Size);
        var top = Screen_(card).Y;
        // The card keeps its centre at 960 / 2 = 480, so a height of 246 puts its top at 480 - 123
        // = 357.
        Assert.Equal(480 - 123, top, 3);
        Assert.Equal((top + 20, 270f), (Screen_(title).Y, Screen_(title).Center.X));
        Assert.Equal(top + 90, Screen_(row).Y, 3);
        // 168 is 20 + 60 + 10 + 68 + 10, and 58 is 28 + 2 + 28.
        Assert.Equal((top + 168, 58f), (Screen_(text).Y, Screen_(text).Height));

        // Showing the later row and arranging again makes room for it.
        hidden.SetActive(true);
        stack.Arrange();
        // The row brings its 500 and one more spacing of 10. It was created before Row, so it
        // takes the second place, 90 below a top that is now at 480 - 378.
        Assert.Equal(246 + 510, card.GetComponent<UiRect>()!.Size.Y, 3);
        Assert.Equal(480 - 378 + 90, Screen_(hidden).Y, 3);
    }
}
