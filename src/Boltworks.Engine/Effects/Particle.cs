using System.Numerics;
using Boltworks.Engine.Rendering;

namespace Boltworks.Engine.Effects;

/// <summary>One live particle, as the renderer reads it. A value in the pool, never allocated alone.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>The axis it tumbles about (unit), and how far it has turned (radians).</summary>
    public Vector3 SpinAxis;
    public float Angle;
    public float SpinSpeed;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public float EndSize;
    public float Gravity;
    public float Drag;
    public Color Color;
    public ParticleLook Look;
    public bool FadeOut;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float Progress => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;

    public readonly float Size => StartSize + (EndSize - StartSize) * Progress;

    /// <summary>1 over the first half of its life, then down to 0 when it fades; always 1 otherwise.</summary>
    public readonly float Opacity => FadeOut ? Math.Clamp(2f - 2f * Progress, 0f, 1f) : 1f;
}
