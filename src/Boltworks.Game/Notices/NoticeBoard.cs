using Boltworks.Engine;

namespace Boltworks.Game.Notices;

/// <summary>A short message for the player: a bold headline and a line or two under it.</summary>
public sealed record Notice(string Headline, string Detail);

/// <summary>
/// What the player must know, shown in the window rather than only on the error stream: a save
/// that could not be written, reports that could not be stored, a second copy of the game. Any
/// part of the game or its host posts here; the notice strip (<see cref="NoticeStrip"/>) shows
/// one notice at a time, for a few seconds or until tapped, and the game plays on.
/// <code>NoticeBoard.Of(world).Post("Progress not saved", "The disk is full. The game plays on.");</code>
/// A notice equal to one showing or waiting is not posted twice; at most <see cref="MaxWaiting"/>
/// wait (later ones are dropped). Safe to call from any thread, and before the scene is loaded:
/// notices wait until the strip shows them.
/// </summary>
public sealed class NoticeBoard
{
    public const int MaxWaiting = 4;

    private readonly object _gate = new();
    private readonly Queue<Notice> _waiting = new();
    private Notice? _current;

    /// <summary>The world's board (made on first use).</summary>
    public static NoticeBoard Of(World world) => world.GetOrAddService(static _ => new NoticeBoard());

    /// <summary>Posts a notice. Returns false when it was already showing or waiting, or too many wait.</summary>
    public bool Post(string headline, string detail = "")
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(headline);
        var notice = new Notice(headline.Trim(), detail?.Trim() ?? "");
        lock (_gate)
        {
            if (notice == _current || _waiting.Contains(notice) || _waiting.Count >= MaxWaiting) return false;
            if (_current is null) _current = notice;
            else _waiting.Enqueue(notice);
            return true;
        }
    }

    /// <summary>The notice to show now; null when there is none.</summary>
    public Notice? Current
    {
        get { lock (_gate) return _current; }
    }

    /// <summary>Notices posted and not shown yet, the current one not counted.</summary>
    public int WaitingCount
    {
        get { lock (_gate) return _waiting.Count; }
    }

    /// <summary>Puts the current notice away (its time is up, or the player tapped it); the next waiting one becomes current.</summary>
    public void Dismiss()
    {
        lock (_gate) _current = _waiting.Count > 0 ? _waiting.Dequeue() : null;
    }
}
