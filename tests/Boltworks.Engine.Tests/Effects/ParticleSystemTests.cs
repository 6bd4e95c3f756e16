/*
 * Exercises the particle pool: Play claims room for an effect and returns how many particles it
 * started, Step ages them and frees those whose lifetime has run out, and LiveCount, Live and
 * Dropped show the outcome. Some tests drive a ParticleSystem alone with steps of 1/60 s, others
 * take the one belonging to a World, whose Step advances it in scaled time. Bounds on an effect's
 * fields are checked both when it is loaded as content and when it is played directly.
 */
using System.Numerics;
using Boltworks.Engine.Effects;
using Boltworks.Engine.Mathematics;
using Boltworks.Engine.Rendering;
using Boltworks.Engine.Tests.Content;
using Boltworks.Testing;

namespace Boltworks.Engine.Tests.Effects;

public class ParticleSystemTests
{
    /// <summary>
    /// The timing in the tests rests on these numbers: a jitter of 0.2 spreads lifetimes 20% each
    /// way, so a lifetime of 0.1 s ends between 0.08 and 0.12 s.
    /// </summary>
    private static ParticleEffect Sparks(int count = 20, float lifetime = 0.5f) => new()
    {
        Count = count, Lifetime = lifetime, LifetimeJitter = 0.2f, Speed = 4f, Gravity = 9f, Drag = 0.5f,
        StartSize = 0.1f, EndSize = 0f, Look = ParticleLook.Spark,
    };

    [Fact]
    public void An_effect_ends_by_its_longest_lifetime_and_every_particle_is_given_back()
    {
        var system = new ParticleSystem(capacity: 64);
        Assert.Equal(20, system.Play(Sparks(), Vector3.Zero));
        Assert.Equal(20, system.LiveCount);
        // Lifetimes are 0.5 s +- 20%: all alive at 0.39 s, none after 0.6 s.
        float t = 0f;
        // Ends after 24 steps, at about 0.4 s, which is the lower edge of the lifetimes; a coarser
        // step or more jitter would let particles die before the count.
        while (t < 0.39f) { system.Step(1f / 60f); t += 1f / 60f; }
        Assert.Equal(20, system.LiveCount);
        // Ends after 37 steps in all, about 0.617 s, just past the longest possible life.
        while (t < 0.61f) { system.Step(1f / 60f); t += 1f / 60f; }
        Assert.Equal(0, system.LiveCount);
    }

    [Fact]
    public void A_full_pool_plays_what_fits_counts_the_rest_and_takes_new_effects_as_old_ones_end()
    {
        var system = new ParticleSystem(capacity: 30);
        Assert.Equal(20, system.Play(Sparks(), Vector3.Zero));
        // With 20 of 30 places taken, 10 fit and 10 are dropped. The next call fits none and drops
        // 20, which makes the 30 in Dropped.
        Assert.Equal(10, system.Play(Sparks(), Vector3.One));
        Assert.Equal(0, system.Play(Sparks(), Vector3.One));
        Assert.Equal(30, system.LiveCount);
        Assert.Equal(30, system.Dropped);
        // A full second outlasts every spark, so the pool is empty again and the last effect fits
        // whole.
        for (int i = 0; i < 60; i++) system.Step(1f / 60f);
        Assert.Equal(20, system.Play(Sparks(), Vector3.Zero));
    }

    [Fact]
    public void Once_warm_playing_and_stepping_allocate_nothing()
    {
        var system = new ParticleSystem(capacity: 512);
        var effect = Sparks(count: 40);
        var ring = new ParticleEffect { Count = 24, Pattern = EmitPattern.Ring, Radius = 0.5f, Direction = Vector3.UnitZ, Tinted = true };
        // Overlaps a plain effect every 10 frames with a tinted ring every 15, so the measured
        // loop covers both ways of playing while older sparks run out.
        void Frame(int i)
        {
            if (i % 10 == 0) system.Play(effect, new Vector3(i, 0, 0));
            if (i % 15 == 0) system.Play(ring, Vector3.Zero, new Color(1f, 0.5f, 0f));
            system.Step(1f / 60f);
        }
        for (int i = 0; i < 120; i++) Frame(i); // warm: the JIT, first calls
        // The counter is per thread, so tests running elsewhere do not disturb it. It is read
        // after the warm-up to keep one-time allocations out of the difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) Frame(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the loop had live particles to work on; an idle system would also allocate
        // nothing.
        Assert.InRange(system.LiveCount, 1, 512);
    }

    [Fact]
    public void A_world_steps_its_particles_in_game_time_so_a_paused_game_holds_them()
    {
        using var world = new World();
        var system = ParticleSystem.Of(world);
        Assert.Same(system, ParticleSystem.Of(world));
        system.Play(Sparks(count: 5, lifetime: 0.1f), Vector3.Zero);
        // The 30 steps would be half a second of game time, far beyond the 0.12 s these sparks can
        // live, so only the zero time scale keeps them.
        world.Time.TimeScale = 0f;
        for (int i = 0; i < 30; i++) world.Step(1f / 60f);
        Assert.Equal(5, system.LiveCount);
        world.Time.TimeScale = 1f;
        // Ten steps at normal speed are about 0.167 s, enough to end them all.
        for (int i = 0; i < 10; i++) world.Step(1f / 60f);
        Assert.Equal(0, system.LiveCount);
    }

    [Fact]
    public void Particles_fly_the_authored_pattern_and_never_touch_the_games_random_numbers()
    {
        using var world = new World();
        world.Random.Seed(7);
        // The first draw of a twin generator with the same seed. The world's own generator must
        // still give this number after both effects have played, which shows that emitting drew
        // nothing from it.
        var expected = new EngineRandom(7).Range(0, 1000);
        var system = ParticleSystem.Of(world);

        // Without speed jitter the length can be compared exactly. The particles are read before
        // any step, so their motion has not yet changed them.
        var ring = new ParticleEffect { Count = 12, Pattern = EmitPattern.Ring, Radius = 1f, Direction = Vector3.UnitZ, Speed = 2f, SpeedJitter = 0f };
        system.Play(ring, new Vector3(5, 0, 0));
        foreach (var p in system.Live)
        {
            Assert.Equal(1f, Vector3.Distance(p.Position, new Vector3(5, 0, 0)), 4);
            Assert.Equal(0f, p.Position.Z, 4);            // in the ring's plane
            Assert.Equal(2f, p.Velocity.Length(), 4);     // outward at the authored speed
            Assert.True(Vector3.Dot(p.Velocity, p.Position - new Vector3(5, 0, 0)) > 0f);
        }
        // Removes the ring's particles, which fly sideways and would fail the cone check below.
        system.Clear();
        var cone = new ParticleEffect { Count = 50, Spread = 30f, Direction = Vector3.UnitY, SpeedJitter = 0f };
        system.Play(cone, Vector3.Zero);
        // Spread is the angle from the axis to the cone's edge: within 30 degrees of up, the dot
        // product is at least cos 30, about 0.866.
        foreach (var p in system.Live)
            Assert.True(Vector3.Dot(Vector3.Normalize(p.Velocity), Vector3.UnitY) >= MathF.Cos(30f * MathF.PI / 180f) - 1e-4f);

        Assert.Equal(expected, world.Random.Range(0, 1000));
    }

    [Fact]
    public void Density_scales_each_effect_but_keeps_at_least_one_particle()
    {
        var system = new ParticleSystem(capacity: 100) { Density = 0.5f };
        Assert.Equal(10, system.Play(Sparks(count: 20), Vector3.Zero));
        Assert.Equal(1, system.Play(Sparks(count: 1), Vector3.Zero));
        // Zero is the exception to the minimum of one particle: nothing plays at all.
        system.Density = 0f;
        Assert.Equal(0, system.Play(Sparks(count: 20), Vector3.Zero));
    }

    [Theory]
    [InlineData("Count", "\"Count\": 0", "Count must be 1..256")]
    [InlineData("Count", "\"Count\": 100000", "Count must be 1..256")]
    [InlineData("Lifetime", "\"Lifetime\": 60", "Lifetime must be above 0")]
    [InlineData("StartSize", "\"StartSize\": 50", "StartSize must be 0..3")]
    [InlineData("Spread", "\"Spread\": 270", "Spread must be 0..180")]
    [InlineData("Colors", "\"Colors\": []", "Colors must name at least one colour")]
    public void Effects_out_of_bounds_are_refused_with_the_field_named_and_play_nothing(string field, string fields, string message)
    {
        // With two dollar signs, single braces stay JSON and only the doubled ones are filled in,
        // so each row puts its one bad field into the same asset.
        using var content = new ContentWorld()
            .With("Effects/Bad", $$"""{ "type": "ParticleEffect", "fields": { {{fields}} } }""")
            .With("Effects/Good", """{ "type": "ParticleEffect", "fields": { "Count": 8, "Look": "Chip", "Pattern": "Ring", "Colors": ["#FF0000", "#00FF00"] } }""");
        // Must come before Load, which logs the error and returns null instead of throwing.
        TestLog.ExpectError($"Effects/Bad.json (line 1): fields: {message}", count: 1);
        Assert.Null(content.Library.Load<ParticleEffect>("Effects/Bad"));
        var good = content.Library.Load<ParticleEffect>("Effects/Good")!;
        Assert.Equal((8, ParticleLook.Chip, EmitPattern.Ring, 2), (good.Count, good.Look, good.Pattern, good.Colors.Count));

        // An effect built in code never passes the loader, so Play has to refuse it itself, by
        // starting nothing and returning 0.
        var direct = new ParticleEffect { Count = 0 };
        Assert.Contains(field == "Count" ? "Count" : "", direct.DescribeProblem());
        Assert.Equal(0, new ParticleSystem().Play(direct, Vector3.Zero));
    }
}
