using System.Globalization;
using System.Numerics;

namespace Boltworks.Desktop.Input;

/// <summary>One recorded press: on this frame the pointer went down at (X, Y).</summary>
public readonly record struct PointerPress(int Frame, float X, float Y);

/// <summary>One recorded key press: on this frame the key went down.</summary>
public readonly record struct KeyPress(int Frame, Boltworks.Engine.Key Key);

/// <summary>
/// Pointer presses as text, one "frame x y" per line, and key presses as "frame key Name" (blank
/// lines and lines starting with '#' are ignored). Used to record a session and to replay it as
/// real input.
/// </summary>
public static class PointerScript
{
    public static string Format(PointerPress press) =>
        string.Create(CultureInfo.InvariantCulture, $"{press.Frame} {press.X:0.##} {press.Y:0.##}");

    public static string Format(KeyPress press) =>
        string.Create(CultureInfo.InvariantCulture, $"{press.Frame} key {press.Key}");

    /// <summary>Reads pointer presses only; key lines are skipped without a word.</summary>
    public static List<PointerPress> Parse(TextReader reader, string sourceName, Action<string> problems) =>
        Parse(reader, sourceName, problems, new List<KeyPress>());

    /// <summary>
    /// Reads presses in frame order. A line that cannot be read is reported through
    /// <paramref name="problems"/> (with the source name and line number) and skipped.
    /// </summary>
    public static List<PointerPress> Parse(TextReader reader, string sourceName, Action<string> problems, List<KeyPress> keys)
    {
        var presses = new List<PointerPress>();
        var keyLines = new List<KeyPress>();
        int lineNumber = 0;
        while (reader.ReadLine() is { } line)
        {
            lineNumber++;
            var text = line.Trim();
            if (text.Length == 0 || text.StartsWith('#')) continue;
            var parts = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 3 && parts[1] == "key")
            {
                if (int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int keyFrame) && keyFrame >= 0
                    && Enum.TryParse<Boltworks.Engine.Key>(parts[2], ignoreCase: false, out var key)
                    && key != Boltworks.Engine.Key.None && Enum.IsDefined(key) && !char.IsAsciiDigit(parts[2][0]))
                    keyLines.Add(new KeyPress(keyFrame, key));
                else
                    problems($"{sourceName}:{lineNumber}: expected \"frame key Name\" (a key such as Enter, Digit3, Left), got \"{text}\"; line skipped");
                continue;
            }
            if (parts.Length != 3
                || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int frame)
                || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                || !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
                || frame < 0 || !float.IsFinite(x) || !float.IsFinite(y))
            {
                problems($"{sourceName}:{lineNumber}: expected \"frame x y\", got \"{text}\"; line skipped");
                continue;
            }
            presses.Add(new PointerPress(frame, x, y));
        }
        keys.AddRange(keyLines.OrderBy(k => k.Frame));
        // Stable sort: two presses on one frame keep their order (the second waits a frame).
        return presses.OrderBy(p => p.Frame).ToList();
    }
}

/// <summary>
/// Plays presses back as pointer input: down on the press's frame, up on the next. Presses that
/// fall on a frame still busy with the previous one are delayed, never dropped.
/// </summary>
public sealed class ReplayPointer : IPointerSource
{
    private readonly IReadOnlyList<PointerPress> _presses;
    private int _next;
    private bool _down;
    private Vector2 _position;

    private readonly IReadOnlyList<KeyPress> _keys;
    private int _nextKey;

    public ReplayPointer(IReadOnlyList<PointerPress> presses, IReadOnlyList<KeyPress>? keys = null)
    {
        _presses = presses;
        _keys = keys ?? Array.Empty<KeyPress>();
    }

    /// <summary>Hands the key presses due by <paramref name="frame"/> to the world's keyboard.</summary>
    public void FeedKeys(Boltworks.Engine.KeyboardInput keyboard, int frame)
    {
        while (_nextKey < _keys.Count && _keys[_nextKey].Frame <= frame) keyboard.QueuePress(_keys[_nextKey++].Key);
    }

    public bool Finished => _next >= _presses.Count && !_down;

    public PointerFrame Sample(int frame)
    {
        if (_down)
        {
            _down = false;
            return new PointerFrame(_position, false, false, true);
        }
        if (_next < _presses.Count && _presses[_next].Frame <= frame)
        {
            var press = _presses[_next++];
            _position = new Vector2(press.X, press.Y);
            _down = true;
            return new PointerFrame(_position, true, true, false);
        }
        return new PointerFrame(_position, false, false, false);
    }
}

/// <summary>Passes a source through and writes each press it sees as a script line.</summary>
public sealed class RecordingPointer : IPointerSource, IDisposable
{
    private readonly IPointerSource _inner;
    private readonly TextWriter _writer;

    public RecordingPointer(IPointerSource inner, TextWriter writer)
    {
        _inner = inner;
        _writer = writer;
    }

    public PointerFrame Sample(int frame)
    {
        var sample = _inner.Sample(frame);
        if (sample.Pressed)
            _writer.WriteLine(PointerScript.Format(new PointerPress(frame, sample.Position.X, sample.Position.Y)));
        return sample;
    }

    /// <summary>The source this one records (a replay, or the mouse).</summary>
    public IPointerSource Inner => _inner;

    public void RecordKey(int frame, Boltworks.Engine.Key key) => _writer.WriteLine(PointerScript.Format(new KeyPress(frame, key)));

    public void Dispose() => _writer.Dispose();
}
