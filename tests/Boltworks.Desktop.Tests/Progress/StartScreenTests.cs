/*
 * Composes the game over a temporary data folder, asks StartScreens.Open for a screen by name,
 * then steps the world and reads the scene to see what came up. Messages from composing and
 * opening go to one writer, which must still be empty at the end. The menu screens are checked
 * after three frames, while the daily puzzle is waited for.
 */
using _GameData.Scripts.Controllers;
using Boltworks.Engine;

namespace Boltworks.Desktop.Tests.Progress;

/// <summary>--screen: the named screen shows over the start card as the game opens, as its button would show it.</summary>
[Collection(InProcessWorld.Name)]
public sealed class StartScreenTests : IDisposable
{
    private readonly TempFolder _temp = new("boltworks-screen-");

    public void Dispose() => _temp.Dispose();

    [Theory]
    [InlineData("map")]
    [InlineData("shop")]
    [InlineData("shelf")]
    [InlineData("finale")]
    public void The_named_screen_shows_at_start(string name)
    {
        var errors = new StringWriter();
        using var world = new World();
        Assert.True(GameComposition.Compose(world, new GameComposition.Settings(_temp["data"], null, 1, null, 60, errors)), errors.ToString());

        Assert.True(StartScreens.Open(world, name, errors), errors.ToString());
        for (int frame = 0; frame < 3; frame++) world.Step(DesktopApp.FixedDelta);

        // The last arm stands for finale, so a new name in the cases above needs an arm of its own
        // or it is checked against the wrong screen.
        MenuScreen screen = name switch
        {
            "map" => world.FindObjectOfType<LevelMapScreen>()!,
            "shop" => world.FindObjectOfType<ShopScreen>()!,
            "shelf" => world.FindObjectOfType<ShelfScreen>()!,
            _ => world.FindObjectOfType<FinaleScreen>()!,
        };
        Assert.True(screen.IsShown);
        Assert.Equal("", errors.ToString());
    }

    [Fact]
    public void Daily_starts_todays_puzzle_once_the_start_card_takes_presses()
    {
        var errors = new StringWriter();
        using var world = new World();
        Assert.True(GameComposition.Compose(world, new GameComposition.Settings(_temp["data"], null, 1, 5, 60, errors)), errors.ToString());

        Assert.True(StartScreens.Open(world, "daily", errors), errors.ToString());
        var levels = world.FindObjectOfType<_GameData.Scripts.Managers.LevelManager>()!;
        var daily = world.FindObjectOfType<_GameData.Scripts.Managers.DailyPuzzleManager>()!;
        bool built = false;
        // The limit of 3600 steps turns a puzzle that never arrives into a failure with details
        // instead of a hang.
        for (int frame = 0; frame < 60 * 60 && !built; frame++)
        {
            world.Step(DesktopApp.FixedDelta);
            built = levels.IsDailyPuzzle && levels.BuiltLevel is not null && !daily.IsPreparing;
            // Steps run faster than real time, so a short sleep keeps the loop from using up its
            // frames while the puzzle is still being prepared.
            if (daily.IsPreparing) Thread.Sleep(1);
        }
        Assert.True(built, $"today's puzzle was not built: level {levels.BuiltLevel?.Node.Name}, preparing {daily.IsPreparing}, log {string.Join(" / ", world.Logger.Entries.Select(e => e.Message))}");
        // Built over the list's level, which stays where it was.
        Assert.Equal(5, _GameData.Scripts.Managers.LevelManager.LevelNumber);
        Assert.Equal("", errors.ToString());
    }
}
