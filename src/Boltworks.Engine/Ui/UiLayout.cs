using System.Numerics;

namespace Boltworks.Engine.Ui;

/// <summary>Rectangle maths shared by the frame's layout pass and on-demand queries.</summary>
internal static class UiLayout
{
    /// <summary>Lays out the chain of rectangles from the canvas down to <paramref name="rect"/>.</summary>
    public static void Refresh(UiRect rect)
    {
        if (rect.Node is null || rect.IsDestroyed) return;
        rect.Apply(ParentRect(rect.Node));
    }

    /// <summary>The rectangle a node's children are laid out in, in the node's local units.</summary>
    private static Rect ParentRect(Node node)
    {
        var parent = node.Parent;
        if (parent is null)
        {
            // Not under a canvas: lay out against the window at one pixel per unit.
            var screen = UiSystem.For(node.World).ScreenSize;
            return new Rect(0, 0, screen.X, screen.Y);
        }
        var canvas = parent.GetComponent<UiCanvas>();
        if (canvas is not null) return canvas.Apply(UiSystem.For(node.World).ScreenSize);
        var parentRect = parent.GetComponent<UiRect>();
        if (parentRect is not null)
        {
            Refresh(parentRect);
            return parentRect.LocalRectNoRefresh;
        }
        // A plain node in the UI tree passes its parent's rectangle through.
        return ParentRect(parent);
    }

    public static Rect Bounds(Node node, Rect local)
    {
        var m = node.LocalToWorld;
        var a = Corner(m, local.X, local.Y);
        var b = Corner(m, local.X + local.Width, local.Y);
        var c = Corner(m, local.X, local.Y + local.Height);
        var d = Corner(m, local.X + local.Width, local.Y + local.Height);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.FromMinMax(min, max);
    }

    private static Vector2 Corner(Matrix4x4 m, float x, float y)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0), m);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Whether a window point lies in the local rectangle; a node squashed flat contains nothing.</summary>
    public static bool Contains(Node node, Rect local, Vector2 screenPoint)
    {
        var scale = node.LossyScale;
        if (MathF.Abs(scale.X) < 1e-6f || MathF.Abs(scale.Y) < 1e-6f) return false;
        var p = node.InverseTransformPoint(new Vector3(screenPoint, node.Position.Z));
        return local.Contains(new Vector2(p.X, p.Y));
    }
}
