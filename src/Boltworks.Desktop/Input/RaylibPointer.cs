using Raylib_cs;

namespace Boltworks.Desktop.Input;

/// <summary>
/// The mouse stands in for the finger: the left button is the touch. A press is taken from the
/// windowing layer's own events (<see cref="WindowClicks"/>), so a click released before the frame
/// that samples it is a tap all the same; without that hook, from the button's state.
/// </summary>
public sealed class RaylibPointer : IPointerSource
{
    public PointerFrame Sample(int frame)
    {
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        if (WindowClicks.TakeLeftPresses() > 0) pressed = true;
        return new PointerFrame(
            Raylib.GetMousePosition(),
            pressed,
            Raylib.IsMouseButtonDown(MouseButton.Left),
            Raylib.IsMouseButtonReleased(MouseButton.Left));
    }
}
