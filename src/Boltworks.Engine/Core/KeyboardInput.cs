namespace Boltworks.Engine;

/// <summary>The keys the game listens to. Hosts map their own key codes onto these.</summary>
public enum Key
{
    None,
    Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Left, Right, Up, Down, Tab, Enter, Space, Escape, Backspace, F11,
    B,
    // Last, so the keys before it keep their values: 0 is the tenth of a numbered list.
    Digit0,
}

/// <summary>
/// Key presses, sampled once a frame with the pointer. The host reports each press as it happens
/// (<see cref="QueuePress"/>); the world moves the presses since the last frame into this frame's
/// set, so a press is seen in exactly one frame however briefly the key was held.
/// </summary>
public sealed class KeyboardInput
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] _down = new bool[KeyCount];
    private readonly Queue<Key> _queued = new();
    private readonly List<Key> _pressedThisFrame = new();

    /// <summary>Called for every press as it is sampled (frame number, key): recording hooks in here.</summary>
    public event Action<long, Key>? Pressed;

    /// <summary>The keys that went down in this frame, in the order they were pressed.</summary>
    public IReadOnlyList<Key> PressedThisFrame => _pressedThisFrame;

    /// <summary>True when <paramref name="key"/> went down in this frame.</summary>
    public bool WentDown(Key key) => key != Key.None && _down[(int)key];

    /// <summary>True when any key went down in this frame.</summary>
    public bool AnyWentDown => _pressedThisFrame.Count > 0;

    /// <summary>Host side: a key went down (a press, not a held state).</summary>
    public void QueuePress(Key key)
    {
        if (key != Key.None) _queued.Enqueue(key);
    }

    public int PendingPresses => _queued.Count;

    internal void Sample(long frame)
    {
        foreach (var key in _pressedThisFrame) _down[(int)key] = false;
        _pressedThisFrame.Clear();
        while (_queued.Count > 0)
        {
            var key = _queued.Dequeue();
            if (_down[(int)key]) continue; // the same key twice in one frame counts once
            _down[(int)key] = true;
            _pressedThisFrame.Add(key);
            Pressed?.Invoke(frame, key);
        }
    }
}
