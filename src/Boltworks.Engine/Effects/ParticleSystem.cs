using System.Numerics;
using Boltworks.Engine.Rendering;

namespace Boltworks.Engine.Effects;

/// <summary>
/// The world's particles: one pool of values, filled by <see cref="Play"/> and aged every frame
/// (after the tween update, in game time, so a paused game pauses its sparks). Nothing is
/// allocated once the pool exists: a particle that dies is replaced by the last live one, and
/// an effect that finds the pool full plays only as many particles as fit. The particles have
/// their own random generator, so playing effects never changes the game's random numbers.
/// </summary>
public sealed class ParticleSystem
{
    public const int DefaultCapacity = 1024;

    private readonly Particle[] _particles;
    private int _count;
    private uint _random = 0x9E3779B9u;

    public ParticleSystem(int capacity = DefaultCapacity)
    {
        if (capacity < 1) throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "a pool holds at least one particle");
        _particles = new Particle[capacity];
    }

    /// <summary>The world's system, made and hooked into its frame on first use.</summary>
    public static ParticleSystem Of(World world) => world.GetOrAddService(static w =>
    {
        var system = new ParticleSystem();
        w.AddPhaseHandler(FramePhase.Tweens, () => system.Step(w.Time.DeltaTime));
        return system;
    });

    public int Capacity => _particles.Length;

    public int LiveCount => _count;

    /// <summary>The live particles, in no particular order; valid until the next step or play.</summary>
    public ReadOnlySpan<Particle> Live => _particles.AsSpan(0, _count);

    /// <summary>Share of each effect's particles that are played (0..1): fewer on a cheap setting.</summary>
    public float Density
    {
        get => _density;
        set => _density = Math.Clamp(value, 0f, 1f);
    }
    private float _density = 1f;

    /// <summary>Raised by every <see cref="Play"/> of a playable effect, with where it played (for tools and tests).</summary>
    public event Action<ParticleEffect, Vector3>? Played;

    /// <summary>Particles that did not fit in the pool since it was made.</summary>
    public long Dropped { get; private set; }

    /// <summary>
    /// Plays <paramref name="effect"/> at <paramref name="position"/>; a tinted effect takes
    /// <paramref name="tint"/> (its first colour when none is given). Returns how many particles
    /// started. An effect whose fields are out of bounds plays nothing.
    /// </summary>
    public int Play(ParticleEffect? effect, Vector3 position, Color? tint = null)
    {
        if (effect is null || effect.DescribeProblem() is not null) return 0;
        Played?.Invoke(effect, position);
        int wanted = effect.Count == 0 ? 0 : Math.Max(1, (int)MathF.Round(effect.Count * _density));
        if (_density <= 0f) wanted = 0;
        int room = _particles.Length - _count;
        int n = Math.Min(wanted, room);
        Dropped += wanted - n;

        var axis = effect.Direction.LengthSquared() > 1e-8f ? Vector3.Normalize(effect.Direction) : Vector3.UnitY;
        Perpendiculars(axis, out var u, out var v);
        float cosSpread = MathF.Cos(effect.Spread * MathF.PI / 180f);
        float ringPhase = NextFloat() * MathF.Tau;
        for (int i = 0; i < n; i++)
        {
            Vector3 direction, start;
            if (effect.Pattern == EmitPattern.Ring)
            {
                float a = ringPhase + MathF.Tau * i / n;
                direction = u * MathF.Cos(a) + v * MathF.Sin(a);
                start = position + direction * effect.Radius;
            }
            else
            {
                // Uniform over the cap of the sphere within the spread.
                float z = 1f - NextFloat() * (1f - cosSpread);
                float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
                float a = NextFloat() * MathF.Tau;
                direction = axis * z + u * (r * MathF.Cos(a)) + v * (r * MathF.Sin(a));
                start = position + direction * effect.Radius;
            }
            float speed = effect.Speed * (1f + effect.SpeedJitter * (NextFloat() * 2f - 1f));
            float life = effect.Lifetime * (1f + effect.LifetimeJitter * (NextFloat() * 2f - 1f));
            var color = effect.Tinted && tint is { } t ? t : effect.Colors[(int)(NextFloat() * effect.Colors.Count) % effect.Colors.Count];
            _particles[_count++] = new Particle
            {
                Position = start,
                Velocity = direction * speed,
                SpinAxis = RandomUnit(),
                Angle = NextFloat() * MathF.Tau,
                SpinSpeed = effect.Spin * MathF.Tau * (0.5f + NextFloat()),
                Age = 0f,
                Lifetime = life,
                StartSize = effect.StartSize,
                EndSize = effect.EndSize,
                Gravity = effect.Gravity,
                Drag = effect.Drag,
                Color = color,
                Look = effect.Look,
                FadeOut = effect.FadeOut,
            };
        }
        return n;
    }

    /// <summary>Ages every particle by <paramref name="deltaTime"/> seconds; those past their lifetime end.</summary>
    public void Step(float deltaTime)
    {
        if (deltaTime <= 0f || _count == 0) return;
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += deltaTime;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count]; // the last live one takes its place
                continue;
            }
            p.Velocity *= MathF.Pow(1f - p.Drag, deltaTime);
            p.Velocity.Y -= p.Gravity * deltaTime;
            p.Position += p.Velocity * deltaTime;
            p.Angle += p.SpinSpeed * deltaTime;
            i++;
        }
    }

    /// <summary>Ends every particle at once (a level torn down).</summary>
    public void Clear() => _count = 0;

    // xorshift32: small, fast, and the particles' own.
    private float NextFloat()
    {
        uint x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private Vector3 RandomUnit()
    {
        float z = NextFloat() * 2f - 1f;
        float a = NextFloat() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private static void Perpendiculars(Vector3 axis, out Vector3 u, out Vector3 v)
    {
        var helper = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        u = Vector3.Normalize(Vector3.Cross(helper, axis));
        v = Vector3.Cross(axis, u);
    }
}
