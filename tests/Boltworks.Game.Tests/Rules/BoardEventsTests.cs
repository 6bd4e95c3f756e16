/*
 * Raises the same two static events in two worlds, one after the other, with listeners added only
 * in the first. Counts of one show that the listeners did not outlive their world.
 */
using _GameData.Scripts.Rules;
using Boltworks.Engine;

namespace Boltworks.Game.Tests.Rules;

public class BoardEventsTests
{
    [Fact]
    public void A_new_world_forgets_the_listeners_of_the_last_one()
    {
        // The counters live outside both worlds so that a listener left over in the second would
        // raise them to 2.
        int claims = 0, merges = 0;
        using (new World())
        {
            BoardEvents.BoltClaimed += _ => claims++;
            BoardEvents.DockMerged += () => merges++;
            BoardEvents.RaiseBoltClaimed(4);
            BoardEvents.RaiseDockMerged();
        }
        using (new World())
        {
            BoardEvents.RaiseBoltClaimed(4);
            BoardEvents.RaiseDockMerged();
        }
        Assert.Equal((1, 1), (claims, merges));
    }
}
