using Boltworks.Engine;

namespace Boltworks.Engine.Tests.Core;

public class KeyboardInputTests
{
    [Fact]
    public void A_press_is_seen_in_exactly_one_frame_in_order_and_recorded_once()
    {
        using var world = new World();
        var recorded = new List<(long, Key)>();
        world.Keyboard.Pressed += (frame, key) => recorded.Add((frame, key));

        // Pressed and released between two frames: still a press of the next frame.
        world.Keyboard.QueuePress(Key.Digit3);
        world.Keyboard.QueuePress(Key.Enter);
        world.Keyboard.QueuePress(Key.Digit3); // a key repeat inside one frame counts once
        world.Step(1f / 60f);
        Assert.Equal(new[] { Key.Digit3, Key.Enter }, world.Keyboard.PressedThisFrame);
        Assert.True(world.Keyboard.WentDown(Key.Enter));
        Assert.False(world.Keyboard.WentDown(Key.Space));

        world.Step(1f / 60f);
        Assert.False(world.Keyboard.AnyWentDown);
        Assert.False(world.Keyboard.WentDown(Key.Digit3));
        Assert.Equal(new[] { (1L, Key.Digit3), (1L, Key.Enter) }, recorded);
    }
}
