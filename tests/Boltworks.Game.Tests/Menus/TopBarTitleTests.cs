using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Ui;
using Boltworks.Game.Tests.Content;

namespace Boltworks.Game.Tests.Menus;

/// <summary>
/// The top bar's longest titles stay inside its pill: a replay of the list's last level, the daily
/// on its widest date, a long way down the list. Text is not measured headless, so its width is
/// estimated at half an em a character, a little over what the window's bold sans draws ("Level 21
/// again" is 215 px wide at 32 px, 0.48 em a character).
/// </summary>
public sealed class TopBarTitleTests
{
    private const float EmPerCharacter = 0.5f;
    private const float Padding = 8f;

    [Fact]
    public void The_longest_titles_fit_the_pill()
    {
        // The bar and its label are laid out in the canvas's reference pixels, whatever the window.
        using var world = ShippedScene.Open(1);
        world.StepFrames(3, 1f / 60f);
        var levels = world.FindObjectOfType<LevelManager>()!;
        var label = levels.levelText!;
        var bar = world.FindObjectsOfType<UiRect>().Single(r => r.Node.Name == "TopBar");
        float barWidth = bar.SizeDelta.X;

        string[] titles =
        [
            LevelManager.ReplayText(levels.LevelCount),
            DailyPuzzleManager.LabelFor(new DateOnly(2026, 12, 25)),
            DailyPuzzleManager.LabelFor(new DateOnly(2026, 9, 30)),
            "Level 999",
        ];
        foreach (string title in titles)
        {
            float estimated = title.Length * EmPerCharacter * label.FontSize + 2 * Padding;
            Assert.True(estimated <= barWidth, $"\"{title}\" at {label.FontSize} px needs about {estimated:0} px; the top bar is {barWidth:0} px wide");
        }
    }
}
