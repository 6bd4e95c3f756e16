using _GameData.Scripts.Controllers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Game.Tests.Content;

namespace Boltworks.Game.Tests.Menus;

/// <summary>The blueprint strip of the shipped scene: the sockets of the stages to come, filled as bolts leave for them.</summary>
public sealed class StageBlueprintTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void The_strip_shows_every_later_socket_fills_the_one_a_bolt_leaves_for_and_stays_away_from_the_pregame_card()
    {
        using var world = ShippedScene.Open(5);
        world.StepFrames(30, Frame);
        var blueprint = world.FindObjectOfType<StageBlueprint>()!;
        Assert.False(blueprint.strip!.ActiveInHierarchy, "the strip shows over the pre-game card");

        world.FindObjectOfType<GameStateManager>()!.StartLevel();
        world.StepFrames(30, Frame);
        var zone = TargetZoneManager.instance!;
        var later = zone.objectData!.states.Skip(1).SelectMany(s => s.stateTargetPlaces).ToList();
        Assert.NotEmpty(later);
        Assert.True(blueprint.strip.ActiveInHierarchy);
        Assert.Equal(later.Select(p => (p.TargetValue, false)).ToList(), blueprint.Shown);

        // What a match does: the place gets its bolt (and the bolt flies off to the waiting line).
        later[1].bolt = world.FindObjectsOfType<BoltController>().First();
        world.StepFrames(1, Frame);
        Assert.Equal(later.Select((p, i) => (p.TargetValue, i == 1)).ToList(), blueprint.Shown);
        var chip = blueprint.strip.FindChild("Chip 1")!;
        Assert.False(chip.FindChild("Hole")!.ActiveSelf, "the filled socket's chip is not solid");
        Assert.True(blueprint.strip.FindChild("Chip 0")!.FindChild("Hole")!.ActiveSelf);
    }
}
