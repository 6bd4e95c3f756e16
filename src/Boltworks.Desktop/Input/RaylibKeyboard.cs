using Boltworks.Engine;
using Raylib_cs;

namespace Boltworks.Desktop.Input;

/// <summary>
/// The window's key presses, drained from raylib's queue every frame so a tap of a key that is
/// down and up again within one frame still counts. F11 belongs to the window, not the game.
/// </summary>
internal static class RaylibKeyboard
{
    /// <summary>Moves this frame's presses into the world; returns true when F11 (full screen) was pressed.</summary>
    public static bool Drain(KeyboardInput keyboard)
    {
        bool fullScreen = false;
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var key = Map((KeyboardKey)code);
            if (key == Key.F11) fullScreen = true;
            else keyboard.QueuePress(key);
        }
        return fullScreen;
    }

    internal static Key Map(KeyboardKey key) => key switch
    {
        >= KeyboardKey.One and <= KeyboardKey.Nine => Key.Digit1 + (key - KeyboardKey.One),
        >= KeyboardKey.Kp1 and <= KeyboardKey.Kp9 => Key.Digit1 + (key - KeyboardKey.Kp1),
        KeyboardKey.Zero or KeyboardKey.Kp0 => Key.Digit0,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        KeyboardKey.Tab => Key.Tab,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.Space => Key.Space,
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.Backspace => Key.Backspace,
        KeyboardKey.F11 => Key.F11,
        KeyboardKey.B => Key.B,
        _ => Key.None,
    };
}
