using System.Numerics;
using Boltworks.Engine;
using Boltworks.Engine.Storage;
using Raylib_cs;

namespace Boltworks.Desktop.Presenters;

/// <summary>
/// The window remembers where it was and how big: kept in the player's preferences (one atomic
/// write of all four values) once a move or resize has come to rest, and put back at the next
/// start, clamped to the monitor it opens on. Full screen is not remembered as a size.
/// </summary>
internal sealed class WindowPlacement
{
    internal const string X = "window_x", Y = "window_y", Width = "window_w", Height = "window_h";
    private const double SettleSeconds = 0.5;
    private bool _restored;
    private (int X, int Y, int W, int H) _saved;
    private (int X, int Y, int W, int H)? _pending;
    private double _pendingSince;

    public void Update(World world)
    {
        var store = world.GetService<PreferenceStore>();
        if (store is null || Raylib.IsWindowFullscreen() || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) return;
        if (!_restored)
        {
            _restored = true;
            Restore(store);
            _saved = Current();
            return;
        }
        var now = Current();
        if (now == _saved) { _pending = null; return; }
        if (_pending != now) { _pending = now; _pendingSince = Raylib.GetTime(); return; }
        if (Raylib.GetTime() - _pendingSince < SettleSeconds) return;
        store.SetInts((X, now.X), (Y, now.Y), (Width, now.W), (Height, now.H));
        _saved = now;
        _pending = null;
    }

    private static void Restore(PreferenceStore store)
    {
        if (!store.HasKey(Width) || !store.HasKey(Height)) return;
        int monitor = Raylib.GetCurrentMonitor();
        var fit = Fit(new Vector2(store.GetInt(X), store.GetInt(Y)), new Vector2(store.GetInt(Width), store.GetInt(Height)),
            new Vector2(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor)));
        Raylib.SetWindowSize((int)fit.Size.X, (int)fit.Size.Y);
        Raylib.SetWindowPosition((int)fit.Position.X, (int)fit.Position.Y);
    }

    /// <summary>A stored placement made to fit the monitor: never smaller than the minimum, never off screen.</summary>
    internal static (Vector2 Position, Vector2 Size) Fit(Vector2 position, Vector2 size, Vector2 monitor)
    {
        var min = new Vector2(WindowPresenter.MinWidth, WindowPresenter.MinHeight);
        if (monitor.X < min.X || monitor.Y < min.Y) monitor = Vector2.Max(monitor, min);
        size = Vector2.Clamp(size, min, monitor);
        position = Vector2.Clamp(position, Vector2.Zero, monitor - size);
        return (position, size);
    }

    private static (int X, int Y, int W, int H) Current()
    {
        var position = Raylib.GetWindowPosition();
        return ((int)position.X, (int)position.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }
}
