/*
 * Checks that RaylibKeyboard.Map turns a Raylib key into the game's Key: a digit gives the same
 * value from the main row and the keypad, and A, which has no counterpart, gives Key.None instead
 * of an error.
 */
using Boltworks.Desktop.Input;
using Boltworks.Engine;
using Raylib_cs;

namespace Boltworks.Desktop.Tests;

/// <summary>The window's keys as the game knows them: both rows of digits, 0 included.</summary>
public class RaylibKeyboardTests
{
    [Theory]
    [InlineData(KeyboardKey.One, Key.Digit1)]
    [InlineData(KeyboardKey.Nine, Key.Digit9)]
    [InlineData(KeyboardKey.Zero, Key.Digit0)]
    [InlineData(KeyboardKey.Kp1, Key.Digit1)]
    [InlineData(KeyboardKey.Kp9, Key.Digit9)]
    [InlineData(KeyboardKey.Kp0, Key.Digit0)]
    [InlineData(KeyboardKey.B, Key.B)]
    [InlineData(KeyboardKey.A, Key.None)]
    public void A_window_key_maps_to_the_games_key(KeyboardKey pressed, Key expected)
    {
        Assert.Equal(expected, RaylibKeyboard.Map(pressed));
    }
}
