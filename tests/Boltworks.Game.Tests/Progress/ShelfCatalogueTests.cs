using _GameData.Scripts.Helpers;

namespace Boltworks.Game.Tests.Progress;

/// <summary>The shelf groups every object once, in the world that first builds it, and counts what the save and the progress say is built.</summary>
public class ShelfCatalogueTests
{
    // Six levels in two worlds; the fifth brings back the object of the second, and the sixth cannot be read.
    private static readonly string[] Levels = ["L1", "L2", "L3", "L4", "L5", "L6"];
    private static readonly Dictionary<string, string?> ObjectOf = new()
    {
        ["L1"] = "DeskLamp", ["L2"] = "ToyCar", ["L3"] = "Robot", ["L4"] = "HotAirBalloon", ["L5"] = "ToyCar", ["L6"] = null,
    };
    private static readonly WorldPage[] Worlds = [new("First", [1, 2, 3]), new("Second", [4, 5, 6])];

    private static IReadOnlyList<ShelfWorld> Shelf() => ShelfCatalogue.Group(Worlds, Levels, l => ObjectOf[l]);

    [Fact]
    public void An_object_stands_once_on_the_shelf_of_the_world_that_first_builds_it()
    {
        var shelf = Shelf();

        Assert.Equal(["First", "Second"], shelf.Select(w => w.Name));
        Assert.Equal(["DeskLamp", "ToyCar", "Robot"], shelf[0].Objects.Select(o => o.Name));
        Assert.Equal(["HotAirBalloon"], shelf[1].Objects.Select(o => o.Name)); // ToyCar returns; L6 has no object
        var car = shelf[0].Objects[1];
        Assert.Equal(["L2", "L5"], car.Levels);
        Assert.Equal(("L2", 2), (car.Template, car.FirstPosition));
    }

    [Fact]
    public void A_world_whose_levels_bring_no_new_object_has_no_shelf()
    {
        var shelf = ShelfCatalogue.Group([new WorldPage("First", [1, 2]), new WorldPage("Reruns", [5, 6])], Levels, l => ObjectOf[l]);
        Assert.Equal(["First"], shelf.Select(w => w.Name));
    }

    [Fact]
    public void Built_objects_come_from_the_record_the_progress_and_the_stars_and_each_world_counts_its_own()
    {
        // On record: the lamp (its level may since have moved). Won by the progress: L1 to L4; with stars: L5.
        var built = ShelfCatalogue.Built(["DeskLamp"], ["L3", "L5", "L6"], l => ObjectOf[l]);
        var shelf = Shelf();

        Assert.Equal(new HashSet<string> { "DeskLamp", "Robot", "ToyCar" }, built);
        Assert.Equal("3 / 3", shelf[0].CountText(built));
        Assert.Equal("0 / 1", shelf[1].CountText(built));
    }

    [Theory]
    [InlineData("DeskLamp", "Desk lamp")]
    [InlineData("HotAirBalloon", "Hot air balloon")]
    [InlineData("Bus", "Bus")]
    [InlineData("TVStand", "TV stand")]
    [InlineData("rubber_duck", "Rubber duck")]
    public void A_node_name_is_spelled_out_for_the_player(string name, string title) =>
        Assert.Equal(title, ShelfCatalogue.TitleOf(name));
}
