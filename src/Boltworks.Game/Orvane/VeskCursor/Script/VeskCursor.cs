using System.Numerics;
using Boltworks.Engine;

namespace Orvane.VeskCursor;

/// <summary>
/// The guide's hand: an overlay element whose world position is in window pixels. It shows a
/// released or a pressed look and leans toward where it moves, easing back upright when still.
/// </summary>
public class VeskCursor : Component
{
    /// <summary>Share of the remaining angle the lean closes every frame, whatever the frame's length.</summary>
    public const float LeanFollow = 0.2f;

    public float RotationPower;
    public Node? Released;
    public Node? Pressed;

    private float _defaultZAngle;
    private float _targetAngle;
    private Vector3 _lastPos;

    protected override void Awake()
    {
        _defaultZAngle = Node.EulerAngles.Z;
        _lastPos = Node.Position;
    }

    protected override void Update()
    {
        var position = Node.Position;
        float dx = _lastPos.X - position.X;
        _targetAngle = _defaultZAngle + dx * RotationPower;
        _lastPos = position;

        var angles = Node.EulerAngles;
        float z = angles.Z;
        Node.EulerAngles = new Vector3(angles.X, angles.Y, z + LeanFollow * ShortestDelta(z, _targetAngle));
    }

    /// <summary>The signed turn from <paramref name="from"/> to <paramref name="to"/> the short way round, in (-180, 180].</summary>
    public static float ShortestDelta(float from, float to)
    {
        float difference = to - from;
        float r = Math.Clamp(difference - 360f * MathF.Floor(difference / 360f), 0f, 360f);
        return r > 180f ? r - 360f : r;
    }

    /// <summary>Shows the pressed look (true) or the released one (false), hiding the other first.</summary>
    public void SetPressed(bool isPressed)
    {
        if (isPressed)
        {
            Released?.SetActive(false);
            Pressed?.SetActive(true);
        }
        else
        {
            Pressed?.SetActive(false);
            Released?.SetActive(true);
        }
    }
}
