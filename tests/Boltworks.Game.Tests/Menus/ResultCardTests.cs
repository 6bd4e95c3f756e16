/*
 * Plays a level of the shipped scene headlessly to its end and checks what is then on screen, in
 * pixels with y running down. Started opens the scene and begins play; a test then ends the level
 * with the static FinishLevel, where true brings the fail card and false the win text, and steps
 * frames before it looks. DockOnScreen projects the dock through the main camera, to be compared
 * with the card's screen rectangle.
 */
using System.Numerics;
using _GameData.Scripts.Controllers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Rendering;
using Boltworks.Engine.Ui;
using Boltworks.Game.Tests.Content;

namespace Boltworks.Game.Tests.Menus;

/// <summary>
/// The result cards of the shipped scene say what happened and hide nothing they point at: the
/// fail card stays clear of the dock in every window shape, play's own controls leave with the
/// game, and the win card counts the bolts left on the board instead of calling them placed.
/// </summary>
public sealed class ResultCardTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Five levels in four window shapes make 20 cases, with 1280 x 720 as the one wide window.
    /// </summary>
    public static TheoryData<int, int, int> Cases()
    {
        var cases = new TheoryData<int, int, int>();
        foreach (int level in new[] { 2, 5, 8, 14, 18 })
            foreach (var (w, h) in new[] { (540, 960), (430, 932), (360, 640), (1280, 720) })
                cases.Add(level, w, h);
        return cases;
    }

    private static World Started(int level, int width = 540, int height = 960)
    {
        var world = ShippedScene.Open(level, width, height);
        // Three frames run before StartLevel and 60 after it, one second of play. The caller owns
        // the returned world and disposes it.
        world.StepFrames(3, Frame);
        world.FindObjectOfType<GameStateManager>()!.StartLevel();
        world.StepFrames(60, Frame);
        return world;
    }

    /// <summary>The dock's drawn parts on screen, top and bottom in pixels.</summary>
    private static (float Top, float Bottom) DockOnScreen(World world)
    {
        var camera = Camera.MainOf(world)!;
        float top = float.MaxValue, bottom = float.MinValue;
        foreach (var part in DockManager.instance!.Node.GetComponentsInChildren<MeshRenderer>())
        {
            var b = part.WorldBounds;
            // The low three bits of corner pick the side on x, y and z: corner 5 (binary 101) is
            // +x, -y, +z. All eight are projected, because which one lands highest or lowest on
            // screen depends on the camera's view.
            for (int corner = 0; corner < 8; corner++)
            {
                var p = b.Center + b.Extents * new Vector3((corner & 1) == 0 ? -1 : 1, (corner & 2) == 0 ? -1 : 1, (corner & 4) == 0 ? -1 : 1);
                float y = camera.WorldToScreenPoint(p).Y;
                top = MathF.Min(top, y);
                bottom = MathF.Max(bottom, y);
            }
        }
        return (top, bottom);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_fail_card_leaves_the_dock_in_view_and_stays_on_screen(int level, int width, int height)
    {
        using var world = Started(level, width, height);
        GameStateManager.FinishLevel(true);
        world.StepFrames(90, Frame);
        var card = world.FindObjectsOfType<UiRect>().Single(r => r.Node.Name == "Card" && r.Node.Parent!.Name == "Fail").ScreenRect;
        var (top, bottom) = DockOnScreen(world);
        string where = $"level {level} at {width} x {height}: card {card.Y:0}..{card.Y + card.Height:0}, dock {top:0}..{bottom:0}";
        // Clear means wholly below the dock or wholly above it, and a shared edge passes. Only
        // heights are compared, so a card beside the dock would fail too.
        Assert.True(card.Y >= bottom || card.Y + card.Height <= top, $"{where}: the card covers the dock");
        Assert.True(card.Y >= 0 && card.Y + card.Height <= height, $"{where}: the card leaves the screen");
    }

    [Fact]
    public void The_lamp_hint_and_undo_leave_with_the_game_and_come_back_with_the_next_one()
    {
        using var world = Started(2);
        var ui = UiSystem.For(world);
        var hint = world.FindObjectsOfType<UiButton>().Single(b => b.Method == "Hint");
        // Measured while Hint is in play, so the same point can be tried again after the level
        // ends and after the restart.
        var at = hint.GetComponent<UiRect>()!.ScreenRect.Center;
        Assert.Same(hint.Node, ui.HitTest(at)?.Node);

        GameStateManager.FinishLevel(true);
        world.StepFrames(90, Frame);
        var groups = world.FindObjectOfType<HiddenUnderResultCards>()!.hidden;
        Assert.Equal(7, groups.Count); // the lamp, Hint, its message, Undo, the blueprint, the send-back and its message
        Assert.All(groups, g => Assert.Equal(0f, g!.Alpha));
        Assert.NotSame(hint.Node, ui.HitTest(at)?.Node); // and no press reaches it
        Assert.DoesNotContain(ui.BuildDrawList().ToArray(), item => item.Label?.Text == "Hint 15" && item.Color.A > 0f);

        world.FindObjectOfType<GameStateManager>()!.RestartLevel();
        world.StepFrames(60, Frame);
        Assert.Equal(1f, hint.GetComponent<UiGroup>()!.Alpha);
        Assert.Same(hint.Node, ui.HitTest(at)?.Node);
    }

    [Fact]
    public void The_win_card_counts_the_bolts_left_on_the_board_as_spares()
    {
        using var world = Started(2);
        // Counted before the level ends; a bolt with no dock slot is still on the board.
        int onBoard = world.FindObjectsOfType<BoltController>().Count(b => b.currentDockSlot is null);
        // The expected sentence has the plural "bolts", so it needs at least two.
        Assert.True(onBoard > 1);
        GameStateManager.FinishLevel(false);
        world.StepFrames(3, Frame);
        var message = world.FindObjectOfType<WinMessageController>()!.message!;
        Assert.Equal($"Every socket filled, {onBoard} bolts to spare.", message.Text);
    }
}
