using System.Numerics;

namespace Boltworks.Engine;

public sealed partial class Node
{
    private Vector3 _drawShift;

    /// <summary>
    /// A world-space shift of how this node and everything beneath it is drawn (meshes and
    /// labels), for motion that is only looked at, such as an idle bob. Drawing only: positions,
    /// bounds, ray casts, tweens and every timeline keep the real pose.
    /// </summary>
    public Vector3 DrawShift
    {
        get => _drawShift;
        set
        {
            if (value == _drawShift) return;
            // Until some node is shifted, drawing asks no ancestor.
            if (value != Vector3.Zero) World.AnyDrawShift = true;
            _drawShift = value;
        }
    }

    /// <summary>The sum of the draw shifts of this node and its ancestors: where its drawing is moved to.</summary>
    public Vector3 InheritedDrawShift()
    {
        if (!World.AnyDrawShift) return Vector3.Zero;
        var shift = Vector3.Zero;
        for (var node = this; node is not null; node = node._parent) shift += node._drawShift;
        return shift;
    }
}
