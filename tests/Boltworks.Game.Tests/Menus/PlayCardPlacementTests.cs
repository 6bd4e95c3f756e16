using System.Numerics;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Rendering;
using Boltworks.Engine.Ui;
using Boltworks.Game.Tests.Content;

namespace Boltworks.Game.Tests.Menus;

/// <summary>
/// The one-line cards that come up in play (a rule's lesson, a first meeting's tip, the armed
/// send-back's line) show while the player is looking at the object and the board: in a tall,
/// a narrow, a small and a wide window they cover neither the object, the Next strip, the dock
/// nor a bolt on the board, and a lesson's card never lies over the send-back's line.
/// </summary>
public sealed class PlayCardPlacementTests
{
    private const float Frame = 1f / 60f;

    public static TheoryData<int, int, int> Cases()
    {
        var cases = new TheoryData<int, int, int>();
        foreach (int level in new[] { 2, 8, 14, 22 })
            foreach (var (w, h) in new[] { (540, 960), (430, 932), (360, 640), (1280, 720) })
                cases.Add(level, w, h);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Play_cards_cover_neither_the_object_nor_the_dock_nor_the_board(int level, int width, int height)
    {
        using var world = ShippedScene.Open(level, width, height);
        world.StepFrames(3, Frame);
        world.FindObjectOfType<GameStateManager>()!.StartLevel();
        world.StepFrames(240, Frame); // the first stage's parts have flown in
        var rects = world.FindObjectsOfType<UiRect>(includeInactive: true);
        var cards = rects.Where(r => r.Node.Name is "RuleLessonCard" or "TipCard" or "SendBackMessage").ToList();
        Assert.Equal(3, cards.Count);
        foreach (var card in cards.Where(c => c.Node.Name != "SendBackMessage")) card.Node.SetActive(true);
        // With no booster bought or nothing in the dock, the press says why in the same line.
        var sendBack = world.FindObjectOfType<SendBackManager>()!;
        sendBack.Press();
        Assert.NotNull(sendBack.Message);
        world.StepFrames(2, Frame);

        var camera = Camera.MainOf(world)!;
        var covered = new List<(string What, Rect Box)>
        {
            ("the object", ScreenBox(camera, world.FindObjectOfType<ObjectData>()!.Node)),
            ("the dock", ScreenBox(camera, DockManager.instance!.Node)),
            ("the board", ScreenBox(camera, InventoryManager.instance!.Node)),
        };
        var blueprint = rects.Single(r => r.Node.Name == "Blueprint");
        if (blueprint.Node.ActiveInHierarchy) covered.Add(("the Next strip", blueprint.ScreenRect));

        var lessonPlacement = cards.Single(c => c.Node.Name == "RuleLessonCard").GetComponent<_GameData.Scripts.Helpers.PlayCardPlacement>()!;
        foreach (var card in cards.OrderBy(c => c.Node.Name == "SendBackMessage"))
        {
            if (card.Node.Name == "RuleLessonCard" && lessonPlacement.IsWaiting) continue; // unseen: it covers nothing
            var box = card.ScreenRect;
            string where = $"level {level} at {width} x {height}: '{card.Node.Name}' at {box.Y:0}..{box.Y + box.Height:0}";
            Assert.True(box.Y >= 0 && box.Y + box.Height <= height, $"{where} leaves the screen");
            foreach (var (what, other) in covered)
                Assert.False(Overlap(box, other), $"{where} covers {what} ({other.Y:0}..{other.Y + other.Height:0})");
        }
        // A lesson up when the send-back speaks: the two lines share the band, and the lesson's
        // gives way, beside it where there is room, else unseen until the line goes. (A tip
        // waits for the line to go.)
        var lesson = cards.Single(c => c.Node.Name == "RuleLessonCard").ScreenRect;
        var line = cards.Single(c => c.Node.Name == "SendBackMessage").ScreenRect;
        Assert.False(!lessonPlacement.IsWaiting && Overlap(lesson, line), $"level {level} at {width} x {height}: the lesson's card ({lesson.Y:0}..{lesson.Y + lesson.Height:0}) lies over the send-back's line ({line.Y:0}..{line.Y + line.Height:0})");
        // The line gone, the lesson's card shows again where it belongs.
        world.StepFrames((int)((sendBack.messageSeconds + 0.5f) * 60), Frame);
        Assert.Null(sendBack.Message);
        Assert.False(lessonPlacement.IsWaiting, $"level {level} at {width} x {height}: the lesson's card stays unseen after the send-back's line went");
    }

    /// <summary>The screen box of a node's drawn parts, in pixels (y down).</summary>
    private static Rect ScreenBox(Camera camera, Node node)
    {
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        foreach (var part in node.GetComponentsInChildren<MeshRenderer>())
        {
            if (!part.Node.ActiveInHierarchy) continue;
            var b = part.WorldBounds;
            for (int corner = 0; corner < 8; corner++)
            {
                var p = camera.WorldToScreenPoint(b.Center + b.Extents * new Vector3((corner & 1) == 0 ? -1 : 1, (corner & 2) == 0 ? -1 : 1, (corner & 4) == 0 ? -1 : 1));
                left = MathF.Min(left, p.X); right = MathF.Max(right, p.X);
                top = MathF.Min(top, p.Y); bottom = MathF.Max(bottom, p.Y);
            }
        }
        Assert.True(right > left, $"nothing of '{node.Name}' is drawn");
        return new Rect(left, top, right - left, bottom - top);
    }

    private static bool Overlap(Rect a, Rect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
