using System.Numerics;
using _GameData.Scripts.Controllers;
using _GameData.Scripts.Helpers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Physics;
using Boltworks.Engine.Rendering;
using Boltworks.Engine.Storage;
using Boltworks.Engine.Tweening;
using static Boltworks.Testing.MainScenePlay;

namespace Boltworks.Play.Tests;

/// <summary>The game played without the mouse, and a brisk player's taps kept in order.</summary>
public class KeyboardAndPacingTests
{
    [Fact]
    public void Level_one_is_won_with_the_keyboard_alone()
    {
        var content = Content;
        var solved = Solve(content, "Levels/Level01");
        using var game = OpenMainScene(content, () => LevelManager.LevelNumber = 1);
        game.StepFrames(3, Frame);
        Key(game, Boltworks.Engine.Key.Enter); // the pre-game panel's Start
        game.StepFrames(3, Frame);
        var input = game.FindObjectOfType<InputManager>()!;
        Assert.NotEqual(PlayPanel.Pregame, PlayDriver.For(game).Panel);

        // The solver numbers the columns as the game does, so its column is the key.
        foreach (int column in solved.Line)
        {
            Key(game, Boltworks.Engine.Key.Digit1 + column);
            game.StepFrames(2, Frame);
            Assert.True(game.StepUntil(() => Settled(input), 60 * 30, Frame), "the board did not settle");
        }

        Assert.True(game.StepUntil(() => Outcome(game) == PlayOutcome.Won, 60 * 30, Frame), "the win panel did not show");
        Assert.Empty(game.Logger.Errors);
    }

    [Fact]
    public void Arrows_and_tab_move_a_shown_focus_and_enter_picks_its_column()
    {
        var content = Content;
        using var game = OpenMainScene(content, () => LevelManager.LevelNumber = 2);
        game.StepFrames(3, Frame);
        Key(game, Boltworks.Engine.Key.Space);
        game.StepFrames(3, Frame);
        var keyboard = game.FindObjectOfType<KeyboardManager>()!;
        var input = game.FindObjectOfType<InputManager>()!;
        Assert.False(keyboard.focusMarker!.ActiveSelf);

        // Key 1 is the top left column, as a page is read.
        var spots = BoardColumns.Current.Spots;
        Assert.Equal(spots.Max(s => s.Y), spots[0].Y, 2);
        Assert.Equal(spots.Where(s => MathF.Abs(s.Y - spots[0].Y) < 0.25f).Min(s => s.X), spots[0].X, 2);

        Key(game, Boltworks.Engine.Key.Tab);
        Key(game, Boltworks.Engine.Key.Right);
        Key(game, Boltworks.Engine.Key.Left);
        Key(game, Boltworks.Engine.Key.Tab);
        Assert.Equal(1, keyboard.Focus);
        Assert.True(keyboard.focusMarker.ActiveSelf);
        var front = BoardColumns.Current.Front(1)!;
        Assert.True(Vector2.Distance(new Vector2(front.Node.Position.X, front.Node.Position.Y),
            new Vector2(keyboard.focusMarker.Position.X, keyboard.focusMarker.Position.Y)) < 0.01f, "the ring is not on column 2");

        Key(game, Boltworks.Engine.Key.Enter);
        Assert.True(front.isOnDock || ReferenceEquals(input.Buffered, front), "Enter did not pick the focused column");
    }

    [Fact]
    public void Escape_opens_and_closes_the_settings_and_the_board_takes_no_keys_meanwhile()
    {
        using var game = OpenMainScene(Content, () => Preferences.SetInt("level", 2));
        game.StepFrames(3, Frame);
        Key(game, Boltworks.Engine.Key.Enter);
        game.StepFrames(3, Frame);
        var input = game.FindObjectOfType<InputManager>()!;
        var panel = game.FindObjectsOfType<SettingsController>(includeInactive: true).Single().Node;

        Key(game, Boltworks.Engine.Key.Escape);
        Assert.True(panel.ActiveInHierarchy, "Esc did not open the settings");
        Key(game, Boltworks.Engine.Key.Digit1);
        Key(game, Boltworks.Engine.Key.Enter);
        Assert.Empty(input.Waiting);

        // The speed row is a button like the others: pressed with the pointer, it shows and stores 1.5x.
        var speed = FindButton(game, nameof(PlayerSettingsController.CycleSpeed));
        Press(game, speed);
        game.StepFrames(2, Frame);
        Assert.Equal("1.5x", speed.Node.Children[0].GetComponent<Boltworks.Engine.Ui.UiLabel>()!.Text);
        Assert.Equal(1.5f, game.Time.TimeScale);

        Key(game, Boltworks.Engine.Key.Escape);
        Assert.False(panel.ActiveInHierarchy, "Esc did not close the settings");
        Key(game, Boltworks.Engine.Key.Digit1);
        game.StepFrames(2, Frame);
        Assert.Contains(game.FindObjectsOfType<BoltController>(), b => b.isOnDock || ReferenceEquals(input.Buffered, b));
    }

    /// <summary>
    /// Two taps a second: with every tap kept, the solver's line wins; with the one-bolt buffer a
    /// tap made while the board moves replaces the one before it, and the line falls apart.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_brisk_players_line_wins_only_when_every_tap_is_kept(bool keepEveryTap)
    {
        var content = Content;
        var solved = Solve(content, "Levels/Level02");
        using var game = OpenMainScene(content, () =>
        {
            LevelManager.LevelNumber = 2;
            Preferences.SetInt(InputManager.KeepEveryTapKey, keepEveryTap ? 1 : 0);
        });
        game.StepFrames(3, Frame);
        Press(game, PlayButton.Start);
        game.StepFrames(3, Frame);
        var camera = Camera.MainOf(game)!;

        foreach (int column in solved.Line)
        {
            // The player taps the column's front bolt as soon as nothing flies in front of it.
            for (int wait = 0; wait < 60; wait++)
            {
                var front = FrontOf(game, solved.ColumnSpots[column]);
                var screen = front is null ? default : camera.WorldToScreenPoint(front.Node.Position);
                if (front is not null && Physics.Raycast(camera.ScreenPointToRay(new Vector2(screen.X, screen.Y)), out var hit) && hit.Node == front.Node)
                {
                    game.Input.QueueTap(screen.X, screen.Y);
                    break;
                }
                game.Step(Frame);
            }
            game.StepFrames(30, Frame);
            if (Outcome(game) == PlayOutcome.Lost) break;
        }
        game.StepUntil(() => Outcome(game) == PlayOutcome.Won || Outcome(game) == PlayOutcome.Lost, 60 * 30, Frame);

        Assert.Equal(keepEveryTap, Outcome(game) == PlayOutcome.Won);
    }

    private static BoltController? FrontOf(World game, Vector2 spot) =>
        game.FindObjectsOfType<BoltController>()
            .Where(b => b.currentDockSlot is null && !b.isOnDock && Near(b.Node.Position, spot))
            .OrderBy(b => b.Node.Position.Z).FirstOrDefault();

    // A bolt moving up its column hops: it may stand half a unit above its spot.
    private static bool Near(Vector3 position, Vector2 spot) =>
        MathF.Abs(position.X - spot.X) < 0.05f && position.Y - spot.Y > -0.05f && position.Y - spot.Y < 0.6f;

    private static void Key(World game, Boltworks.Engine.Key key)
    {
        game.Keyboard.QueuePress(key);
        game.Step(Frame);
    }

    private static bool Settled(InputManager input) => BoardActivity.IsAtRest;
}
