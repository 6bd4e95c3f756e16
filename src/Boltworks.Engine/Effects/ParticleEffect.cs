using System.Numerics;
using Boltworks.Engine.Rendering;

namespace Boltworks.Engine.Effects;

/// <summary>Where an effect's particles start and which way they fly.</summary>
public enum EmitPattern
{
    /// <summary>Every direction within <see cref="ParticleEffect.Spread"/> degrees of <see cref="ParticleEffect.Direction"/> (180: all round).</summary>
    Cone,
    /// <summary>Evenly round a circle at right angles to <see cref="ParticleEffect.Direction"/>, flying outward.</summary>
    Ring,
}

/// <summary>What a particle looks like when drawn.</summary>
public enum ParticleLook
{
    /// <summary>A bright streak stretched along its flight.</summary>
    Spark,
    /// <summary>A small tumbling card, lit like paint: confetti.</summary>
    Chip,
    /// <summary>A soft ball that grows and fades: smoke, dust.</summary>
    Puff,
    /// <summary>A small glowing ball.</summary>
    Dot,
}

/// <summary>
/// An authored burst of particles: how many, where they go, how long they live, how they look.
/// Sizes and counts are bounded so a typo cannot fill the screen or the pool.
/// </summary>
public sealed class ParticleEffect : EngineObject
{
    public const int MaxCount = 256;
    public const float MaxLifetime = 5f;
    public const float MaxSize = 3f;

    public int Count { get; set; } = 12;
    public EmitPattern Pattern { get; set; } = EmitPattern.Cone;
    public ParticleLook Look { get; set; } = ParticleLook.Dot;
    /// <summary>The cone's axis, or the ring's normal (world space).</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;
    /// <summary>Half-angle of the cone, degrees (0..180).</summary>
    public float Spread { get; set; } = 180f;
    /// <summary>Distance from the centre at which particles start (the ring's radius).</summary>
    public float Radius { get; set; }
    /// <summary>Starting speed, world units a second, and how much it varies (0..1 of it).</summary>
    public float Speed { get; set; } = 3f;
    public float SpeedJitter { get; set; } = 0.3f;
    /// <summary>Seconds of game time a particle lives, and how much that varies (0..1 of it).</summary>
    public float Lifetime { get; set; } = 0.6f;
    public float LifetimeJitter { get; set; } = 0.25f;
    /// <summary>Downward acceleration, world units a second squared.</summary>
    public float Gravity { get; set; }
    /// <summary>Fraction of its speed a particle loses each second (0..0.99 per second, applied continuously).</summary>
    public float Drag { get; set; }
    public float StartSize { get; set; } = 0.12f;
    public float EndSize { get; set; }
    /// <summary>Turns a second about a random axis (chips).</summary>
    public float Spin { get; set; }
    /// <summary>Picked at random per particle; the caller's colour is used instead when <see cref="Tinted"/>.</summary>
    public List<Color> Colors { get; set; } = new() { Color.White };
    public bool Tinted { get; set; }
    /// <summary>Fades out over the last half of its life (otherwise it only shrinks or grows).</summary>
    public bool FadeOut { get; set; } = true;

    /// <summary>Null when the effect can be played as authored; otherwise what is wrong, naming the field.</summary>
    public string? DescribeProblem()
    {
        if (Count < 1 || Count > MaxCount) return $"Count must be 1..{MaxCount}, got {Count}";
        if (!(Lifetime > 0f && Lifetime <= MaxLifetime)) return $"Lifetime must be above 0 and at most {MaxLifetime} s, got {Lifetime}";
        if (!(Spread >= 0f && Spread <= 180f)) return $"Spread must be 0..180 degrees, got {Spread}";
        if (!(SpeedJitter >= 0f && SpeedJitter <= 1f)) return $"SpeedJitter must be 0..1, got {SpeedJitter}";
        if (!(LifetimeJitter >= 0f && LifetimeJitter < 1f)) return $"LifetimeJitter must be 0..1 (below 1), got {LifetimeJitter}";
        if (!(Drag >= 0f && Drag < 1f)) return $"Drag must be 0..1 (below 1), got {Drag}";
        if (!(StartSize >= 0f && StartSize <= MaxSize)) return $"StartSize must be 0..{MaxSize}, got {StartSize}";
        if (!(EndSize >= 0f && EndSize <= MaxSize)) return $"EndSize must be 0..{MaxSize}, got {EndSize}";
        if (!float.IsFinite(Speed) || Speed < 0f || Speed > 100f) return $"Speed must be 0..100, got {Speed}";
        if (!float.IsFinite(Gravity) || MathF.Abs(Gravity) > 100f) return $"Gravity must be -100..100, got {Gravity}";
        if (!float.IsFinite(Radius) || Radius < 0f || Radius > 20f) return $"Radius must be 0..20, got {Radius}";
        if (!float.IsFinite(Spin) || MathF.Abs(Spin) > 20f) return $"Spin must be -20..20 turns a second, got {Spin}";
        if (Pattern == EmitPattern.Ring && !(Direction.LengthSquared() > 1e-8f)) return "Direction must not be zero for a ring";
        if (Colors is null || Colors.Count == 0) return "Colors must name at least one colour";
        return null;
    }
}
