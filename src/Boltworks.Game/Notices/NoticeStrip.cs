using Boltworks.Engine;
using Boltworks.Engine.Ui;

namespace Boltworks.Game.Notices;

/// <summary>
/// Shows the world's <see cref="NoticeBoard"/> notices, one at a time, in a strip over the top of
/// the window: it fades in, stays <see cref="ShowSeconds"/> of real time (the game's speed does
/// not shorten it), fades out, and a tap on it puts it away at once. While nothing shows, the
/// strip is inactive and takes no presses. The detail is broken into lines that fit the strip.
/// </summary>
public sealed class NoticeStrip : Component
{
    public const float ShowSeconds = 7f;
    public const float FadeSeconds = 0.25f;
    /// <summary>Characters a detail line holds at the strip's width and type size.</summary>
    public const int LineLength = 64;

    /// <summary>The strip's own node: shown while a notice is up.</summary>
    public Node? strip;
    public UiLabel? headline;
    public UiLabel? detail;
    /// <summary>Fades the strip in and out.</summary>
    public UiGroup? fade;

    private Notice? _shown;
    private float _age;

    protected override void Update()
    {
        var board = NoticeBoard.Of(World);
        var current = board.Current;
        if (!ReferenceEquals(current, _shown))
        {
            _shown = current;
            _age = 0f;
            if (current is not null) Fill(current);
            strip?.SetActive(current is not null);
        }
        if (_shown is null) return;

        _age += World.Time.UnscaledDeltaTime;
        if (_age >= ShowSeconds)
        {
            board.Dismiss();
            return;
        }
        if (fade is not null)
            fade.Alpha = Math.Clamp(MathF.Min(_age, ShowSeconds - _age) / FadeSeconds, 0f, 1f);
    }

    /// <summary>The strip's button: the notice goes at once.</summary>
    public void OnPressed()
    {
        if (_shown is not null) NoticeBoard.Of(World).Dismiss();
    }

    /// <summary>Detail lines the strip grows to hold; a longer detail ends in an ellipsis.</summary>
    public const int MaxLines = 4;
    /// <summary>The strip's height without detail lines, and what each line adds (reference pixels).</summary>
    private const float BaseHeight = 56f, LineHeight = 22f;

    private void Fill(Notice notice)
    {
        if (headline is not null) headline.Text = notice.Headline;
        var lines = Wrap(notice.Detail, LineLength).Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
        if (lines.Count > MaxLines)
        {
            lines.RemoveRange(MaxLines, lines.Count - MaxLines);
            string last = lines[^1];
            lines[^1] = (last.Length >= LineLength ? last[..(LineLength - 1)] : last) + "…";
        }
        if (detail is not null) detail.Text = string.Join('\n', lines);
        // The strip grows with its text, so a longer notice never spills out of it.
        if (strip?.GetComponent<UiRect>() is { } rect)
            rect.SizeDelta = new System.Numerics.Vector2(rect.SizeDelta.X, BaseHeight + LineHeight * lines.Count);
        if (fade is not null) fade.Alpha = 0f;
    }

    /// <summary>Breaks <paramref name="text"/> at spaces into lines of at most <paramref name="width"/> characters (a longer word stands alone).</summary>
    public static string Wrap(string text, int width)
    {
        var lines = new List<string>();
        var line = new System.Text.StringBuilder();
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > width)
            {
                lines.Add(line.ToString());
                line.Clear();
            }
            if (line.Length > 0) line.Append(' ');
            line.Append(word);
        }
        if (line.Length > 0) lines.Add(line.ToString());
        return string.Join('\n', lines);
    }
}
