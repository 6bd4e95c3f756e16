/*
 * Opens the shipped scene at one window size per case, shows the settings panel and compares the
 * settled screen rectangles of the card and the version label. Only vertical positions are
 * asserted; the width shapes the layout and the failure message.
 */
using _GameData.Scripts.Controllers;
using Boltworks.Engine;
using Boltworks.Engine.Ui;
using Boltworks.Game.Tests.Content;

namespace Boltworks.Game.Tests.Menus;

/// <summary>The settings card as a window shows it: the version line under the card stays whole and on screen.</summary>
public sealed class SettingsLayoutTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(430, 932)]
    [InlineData(360, 960)]
    [InlineData(1280, 720)]
    public void The_version_line_sits_below_the_card_and_inside_the_window(int width, int height)
    {
        using var world = ShippedScene.Open(1, width, height);
        world.StepFrames(3, 1f / 60f);
        // The controller is looked up among inactive objects too, since the panel has yet to be
        // shown; the frames after it let the layout settle before any rectangle is read.
        world.FindObjectOfType<SettingsController>(includeInactive: true)!.ShowPanel();
        world.StepFrames(60, 1f / 60f);

        var panel = world.FindObjectOfType<SettingsController>()!.Node;
        var card = panel.GetComponentsInChildren<UiRect>().Single(r => r.Node.Name == "Card").ScreenRect;
        var version = world.FindObjectsOfType<UiLabel>().Single(l => l.Node.GetComponent<VersionLabel>() is not null).GetComponent<UiRect>()!.ScreenRect;
        string where = $"{width} x {height}";

        // Y grows downwards, so a card at 200 that is 500 high needs the version line to start at
        // 700 or lower; touching the edge passes.
        Assert.True(version.Y >= card.Y + card.Height, $"{where}: the version line ({version.Y:0}) starts on the card, which ends at {card.Y + card.Height:0}");
        Assert.True(version.Y + version.Height <= height, $"{where}: the version line ends at {version.Y + version.Height:0}, below the window");
    }
}
