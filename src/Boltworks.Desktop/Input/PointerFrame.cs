using System.Numerics;

namespace Boltworks.Desktop.Input;

/// <summary>The pointer as sampled once per frame, in window pixels.</summary>
public readonly record struct PointerFrame(Vector2 Position, bool Pressed, bool Down, bool Released);

public interface IPointerSource
{
    PointerFrame Sample(int frame);
}
