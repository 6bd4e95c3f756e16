using _GameData.Scripts.Controllers;
using _GameData.Scripts.Helpers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;

namespace Boltworks.Desktop;

/// <summary>
/// --screen NAME: one of the game's own screens shown over the start card as the game opens, the
/// way its button would show it, so a screenshot or a test can look at it without a click.
/// </summary>
public static class StartScreens
{
    public static readonly IReadOnlyList<string> Names = ["map", "shop", "shelf", "finale", "workshop", "daily"];

    /// <summary>Shows the screen; false, after saying why, when the scene has none.</summary>
    public static bool Open(World world, string name, TextWriter errors)
    {
        if (name == "workshop" && world.FindObjectOfType<_GameData.Scripts.Managers.WorkshopManager>() is { IsOpen: false })
        {
            // The save decides this, not the command line: the game opens on its start card.
            errors.WriteLine("warning: --screen workshop: the workshop opens once the list's last level is won; showing the start card");
            return true;
        }
        Action? show = name switch
        {
            "map" => world.FindObjectOfType<LevelMapScreen>(includeInactive: true) is { } map ? map.Show : null,
            "shop" => world.FindObjectOfType<ShopScreen>(includeInactive: true) is { } shop ? shop.Show : null,
            "shelf" => world.FindObjectOfType<ShelfScreen>(includeInactive: true) is { } shelf ? shelf.Show : null,
            // As it shows after the last level's first win; nothing is marked seen until a choice is made.
            "finale" => world.FindObjectOfType<FinaleScreen>(includeInactive: true) is { } finale ? finale.Show : null,
            "workshop" => world.FindObjectOfType<_GameData.Scripts.Managers.WorkshopManager>() is { } workshop ? workshop.Show : null,
            // Today's puzzle, as its button on the start card starts it (with --autoplay, won to its calendar).
            "daily" => world.FindObjectOfType<DailyPuzzleManager>() is { } daily ? () => daily.StartRoutine(DailyOnceTheStartCardShows(daily)) : null,
            _ => null,
        };
        if (show is null)
        {
            errors.WriteLine($"error: --screen {name}: the main scene has no such screen");
            return false;
        }
        show();
        return true;
    }

    // The list's level is built, behind its start card, in the first frames; the daily takes its place from there.
    private static System.Collections.IEnumerator DailyOnceTheStartCardShows(DailyPuzzleManager daily)
    {
        // As its button would: once the start card takes presses, its level built behind it (the
        // Start button waits for that; the daily's own button shows from the first frame).
        var driver = PlayDriver.For(daily.World);
        while (driver.PointOf(PlayButton.Start) is null || driver.PointOf(PlayButton.Daily) is null) yield return null;
        daily.PlayDaily();
    }
}
