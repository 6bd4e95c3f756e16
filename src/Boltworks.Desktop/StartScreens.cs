using _GameData.Scripts.Controllers;
using Boltworks.Engine;

namespace Boltworks.Desktop;

/// <summary>
/// --screen NAME: one of the game's own screens shown over the start card as the game opens, the
/// way its button would show it, so a screenshot or a test can look at it without a click.
/// </summary>
public static class StartScreens
{
    public static readonly IReadOnlyList<string> Names = ["map", "shop", "shelf", "finale"];

    /// <summary>Shows the screen; false, after saying why, when the scene has none.</summary>
    public static bool Open(World world, string name, TextWriter errors)
    {
        Action? show = name switch
        {
            "map" => world.FindObjectOfType<LevelMapScreen>(includeInactive: true) is { } map ? map.Show : null,
            "shop" => world.FindObjectOfType<ShopScreen>(includeInactive: true) is { } shop ? shop.Show : null,
            "shelf" => world.FindObjectOfType<ShelfScreen>(includeInactive: true) is { } shelf ? shelf.Show : null,
            // As it shows after the last level's first win; nothing is marked seen until a choice is made.
            "finale" => world.FindObjectOfType<FinaleScreen>(includeInactive: true) is { } finale ? finale.Show : null,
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
