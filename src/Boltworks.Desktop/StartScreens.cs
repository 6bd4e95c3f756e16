using _GameData.Scripts.Controllers;
using Boltworks.Engine;

namespace Boltworks.Desktop;

/// <summary>
/// --screen NAME: one of the game's own screens shown over the start card as the game opens, the
/// way its button would show it, so a screenshot or a test can look at it without a click.
/// </summary>
public static class StartScreens
{
    public static readonly IReadOnlyList<string> Names = ["map", "shop", "shelf", "finale", "workshop"];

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
}
