using Raylib_cs;

namespace Boltworks.Desktop.Input;

/// <summary>The mouse stands in for the finger: the left button is the touch.</summary>
public sealed class RaylibPointer : IPointerSource
{
    public PointerFrame Sample(int frame) => new(
        Raylib.GetMousePosition(),
        Raylib.IsMouseButtonPressed(MouseButton.Left),
        Raylib.IsMouseButtonDown(MouseButton.Left),
        Raylib.IsMouseButtonReleased(MouseButton.Left));
}
