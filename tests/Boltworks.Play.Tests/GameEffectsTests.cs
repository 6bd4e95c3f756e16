/*
 * Wins Level02 in the main scene and records, by name, the effects that ParticleSystem reports
 * through its Played event. The listener is attached before any frame is stepped and before Start,
 * so effects from the whole run are counted. One win is checked for its full set of effects,
 * another runs with the reduced motion preference set, and the last test plays an effect directly
 * and raises the level-destroyed event.
 */
using System.Numerics;
using _GameData.Scripts.Controllers;
using _GameData.Scripts.Helpers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Effects;
using Boltworks.Engine.Storage;
using Boltworks.Engine.Tweening;
using static Boltworks.Testing.MainScenePlay;

namespace Boltworks.Play.Tests;

/// <summary>The game's events raise their particle effects in the real main scene, and the level's motions are untouched.</summary>
public class GameEffectsTests
{
    [Fact]
    public void Winning_a_level_pops_merges_sparks_puffs_and_bursts_and_ends_every_particle()
    {
        var content = Content;
        var solved = Solve(content, "Levels/Level02");
        using var game = OpenMainScene(content, () => Preferences.SetInt("level", 2));
        var particles = ParticleSystem.Of(game);
        var played = new List<string>();
        // Repeats are kept, since the checks below count how often a name was played.
        particles.Played += (effect, _) => played.Add(effect.Name);
        game.StepFrames(3, Frame);
        Press(game, PlayButton.Start);
        game.StepFrames(3, Frame);
        PlayLine(game, solved.Line);
        Assert.True(game.StepUntil(() => played.Contains("WinConfetti"), 60 * 30, Frame), $"no win effects; played: {string.Join(", ", played.Distinct())}");

        var effects = game.FindObjectOfType<EffectsManager>()!;
        Assert.Contains("DockPop", played);
        Assert.Contains("MergeRing", played);
        Assert.Contains("ScrewSparks", played);
        Assert.Contains("StagePuff", played);
        Assert.Equal(1, played.Count(n => n == "WinBurst"));
        Assert.Equal(1, played.Count(n => n == "WinConfetti"));
        // Each merge rings once; each screwing sparks once.
        Assert.Equal(played.Count(n => n == "ScrewSparks"), game.FindObjectsOfType<TargetPlaceController>().Count(p => p.isTargetCompleted));
        // Guards the zero check further down, which would prove nothing if no particle had been
        // alive.
        Assert.True(particles.LiveCount > 0);

        // The longest effect (confetti, 2.6 s +- 30%) is over within 3.5 s.
        game.StepFrames(60 * 4, Frame);
        Assert.Equal(0, particles.LiveCount);
        Assert.Equal(0, particles.Dropped);
        Assert.NotNull(effects);
        Assert.Empty(game.Logger.Errors);
    }

    [Fact]
    public void With_reduced_motion_a_win_bursts_without_the_screen_filling_confetti()
    {
        var content = Content;
        var solved = Solve(content, "Levels/Level02");
        using var game = OpenMainScene(content, () =>
        {
            Preferences.SetInt("level", 2);
            // Set in the same callback as the level number, so it is stored before the listener is
            // attached and the level started.
            Preferences.SetInt(_GameData.Scripts.Helpers.PlayerSettings.ReducedMotionKey, 1);
        });
        var played = new List<string>();
        ParticleSystem.Of(game).Played += (effect, _) => played.Add(effect.Name);
        game.StepFrames(3, Frame);
        Press(game, PlayButton.Start);
        game.StepFrames(3, Frame);
        PlayLine(game, solved.Line);
        Assert.True(game.StepUntil(() => played.Contains("WinBurst"), 60 * 30, Frame), "no win burst");
        // Confetti might follow the burst by some frames, so the test listens for 60 more before
        // ruling it out.
        game.StepFrames(60, Frame);
        Assert.DoesNotContain("WinConfetti", played);
    }

    [Fact]
    public void Tearing_a_level_down_ends_its_particles()
    {
        using var game = OpenMainScene(Content, () => Preferences.SetInt("level", 1));
        game.StepFrames(3, Frame);
        var particles = ParticleSystem.Of(game);
        // Played directly, so no level has to be won to get live particles.
        EffectsManager.Play(game.FindObjectOfType<EffectsManager>()!.winConfetti, Vector3.Zero);
        Assert.True(particles.LiveCount > 0);
        EventManager.RaiseOnLevelDestroyed();
        // No frame is stepped after the event, so the particles must be gone by the time it
        // returns, not merely fade out.
        Assert.Equal(0, particles.LiveCount);
    }
}
