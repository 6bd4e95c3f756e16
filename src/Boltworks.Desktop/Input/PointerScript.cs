using System.Globalization;
using System.Numerics;

namespace Boltworks.Desktop.Input;

/// <summary>One recorded press: on this frame the pointer went down at (X, Y).</summary>
public readonly record struct PointerPress(int Frame, float X, float Y);

/// <summary>
/// Pointer presses as text, one "frame x y" per line (blank lines and lines starting with '#'
/// are ignored). Used to record a session and to replay it as real input.
/// </summary>
public static class PointerScript
{
    public static string Format(PointerPress press) =>
        string.Create(CultureInfo.InvariantCulture, $"{press.Frame} {press.X:0.##} {press.Y:0.##}");

    /// <summary>
    /// Reads presses in frame order. A line that cannot be read is reported through
    /// <paramref name="problems"/> (with the source name and line number) and skipped.
    /// </summary>
    public static List<PointerPress> Parse(TextReader reader, string sourceName, Action<string> problems)
    {
        var presses = new List<PointerPress>();
        int lineNumber = 0;
        while (reader.ReadLine() is { } line)
        {
            lineNumber++;
            var text = line.Trim();
            if (text.Length == 0 || text.StartsWith('#')) continue;
            var parts = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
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

    public ReplayPointer(IReadOnlyList<PointerPress> presses) => _presses = presses;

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

    public void Dispose() => _writer.Dispose();
}
