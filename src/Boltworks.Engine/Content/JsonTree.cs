using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Boltworks.Engine.Content;

/// <summary>
/// A parsed JSON value that remembers where it stood in its file, so every loader message can
/// give a line. Built with <see cref="Utf8JsonReader"/> (comments and trailing commas allowed);
/// unlike a JsonDocument it rejects a key written twice in one object.
/// </summary>
internal abstract class JsonValue
{
    protected JsonValue(int line) => Line = line;

    /// <summary>1-based line of the value's first character.</summary>
    public int Line { get; }

    public abstract string Describe();
}

internal sealed class JsonObject : JsonValue
{
    public JsonObject(int line) : base(line) { }

    public List<KeyValuePair<string, JsonValue>> Members { get; } = new();

    public JsonValue? this[string key]
    {
        get
        {
            foreach (var m in Members) if (m.Key == key) return m.Value;
            return null;
        }
    }

    public override string Describe() => "an object";
}

internal sealed class JsonArray : JsonValue
{
    public JsonArray(int line) : base(line) { }

    public List<JsonValue> Items { get; } = new();

    public override string Describe() => $"a list of {Items.Count}";
}

internal sealed class JsonString : JsonValue
{
    public JsonString(int line, string value) : base(line) => Value = value;

    public string Value { get; }

    public override string Describe() => $"the text \"{Value}\"";
}

internal sealed class JsonNumber : JsonValue
{
    public JsonNumber(int line, string raw) : base(line) => Raw = raw;

    /// <summary>The number as written, so integers are read without a detour through double.</summary>
    public string Raw { get; }

    public double AsDouble => double.Parse(Raw, NumberStyles.Float, CultureInfo.InvariantCulture);

    public bool TryGetInt64(out long value) => long.TryParse(Raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    public override string Describe() => $"the number {Raw}";
}

internal sealed class JsonBool : JsonValue
{
    public JsonBool(int line, bool value) : base(line) => Value = value;

    public bool Value { get; }

    public override string Describe() => Value ? "true" : "false";
}

internal sealed class JsonNull : JsonValue
{
    public JsonNull(int line) : base(line) { }

    public override string Describe() => "null";
}

internal static class JsonTree
{
    private static readonly JsonReaderOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 256,
    };

    /// <summary>Parses a whole file as text (tests, tools).</summary>
    public static JsonValue Parse(string text) => Parse(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Parses a whole file of UTF-8 bytes (a byte order mark allowed); a syntax error, or a byte
    /// that is not UTF-8 (an overlong form, an encoded surrogate, past U+10FFFF), becomes a
    /// <see cref="ContentError"/> with its line.
    /// </summary>
    public static JsonValue Parse(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith(Encoding.UTF8.Preamble)) bytes = bytes[Encoding.UTF8.Preamble.Length..];
        var lines = new LineIndex(bytes);
        var reader = new Utf8JsonReader(bytes, Options);
        try
        {
            if (!reader.Read()) throw new ContentError("", 1, "the file is empty");
            var root = ReadValue(ref reader, lines);
            if (reader.Read()) throw new ContentError("", lines.LineOf(reader.TokenStartIndex), "unexpected text after the end of the top-level value");
            // Every text was decoded above (naming its place); what is left is a comment.
            if (FirstInvalidUtf8(bytes) is { } bad)
                throw new ContentError("", lines.LineOf(bad), $"a comment holds bytes that are not UTF-8 ({Hex(bytes, bad)})");
            return root;
        }
        catch (JsonException e)
        {
            // The reader's message ends with its own 0-based position; we report the line ourselves.
            var message = e.Message;
            int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) message = message[..cut];
            throw new ContentError("", (int)(e.LineNumber ?? 0) + 1, "malformed JSON: " + message.TrimEnd());
        }
    }

    private static JsonValue ReadValue(ref Utf8JsonReader reader, LineIndex lines)
    {
        int line = lines.LineOf(reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var obj = new JsonObject(line);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    int keyLine = lines.LineOf(reader.TokenStartIndex);
                    string key = ReadKey(ref reader, keyLine);
                    if (obj[key] is not null) throw new ContentError(key, keyLine, $"the key \"{key}\" is written twice in one object");
                    reader.Read();
                    try
                    {
                        obj.Members.Add(new(key, ReadValue(ref reader, lines)));
                    }
                    catch (ContentError e)
                    {
                        e.Under(key);
                        throw;
                    }
                }
                return obj;
            }
            case JsonTokenType.StartArray:
            {
                var array = new JsonArray(line);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    try
                    {
                        array.Items.Add(ReadValue(ref reader, lines));
                    }
                    catch (ContentError e)
                    {
                        e.Under($"[{array.Items.Count}]");
                        throw;
                    }
                }
                return array;
            }
            case JsonTokenType.String:
                return new JsonString(line, ReadString(ref reader, line, "the text"));
            case JsonTokenType.Number:
                return new JsonNumber(line, Encoding.UTF8.GetString(reader.ValueSpan));
            case JsonTokenType.True:
                return new JsonBool(line, true);
            case JsonTokenType.False:
                return new JsonBool(line, false);
            case JsonTokenType.Null:
                return new JsonNull(line);
            default:
                throw new ContentError("", line, $"unexpected {reader.TokenType}");
        }
    }

    // Keys repeat across every file ("type", "name", "position", the fields' names): a plain key
    // is looked up by its bytes among those met before and its one string handed out again.
    private static readonly ConcurrentDictionary<string, string> s_keys = new(StringComparer.Ordinal);
    private const int MostKeysKept = 4096, LongestKeyKept = 64;

    private static string ReadKey(ref Utf8JsonReader reader, int line)
    {
        var bytes = reader.ValueSpan;
        if (reader.HasValueSequence || reader.ValueIsEscaped || bytes.Length > LongestKeyKept || !Ascii.IsValid(bytes))
            return ReadString(ref reader, line, "a key");
        Span<char> chars = stackalloc char[LongestKeyKept];
        Ascii.ToUtf16(bytes, chars, out int length);
        var text = chars[..length];
        if (s_keys.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(text, out var known)) return known;
        var key = new string(text);
        if (s_keys.Count < MostKeysKept) s_keys.TryAdd(key, key);
        return key;
    }

    // The reader accepts any \uXXXX escape, and any bytes between the quotes, but cannot decode
    // a lone UTF-16 surrogate ("\ud800") or bytes that are not UTF-8; both are refused here.
    private static string ReadString(ref Utf8JsonReader reader, int line, string what)
    {
        try
        {
            return reader.GetString()!;
        }
        catch (InvalidOperationException)
        {
            var raw = reader.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(reader.ValueSequence) : reader.ValueSpan;
            if (FirstInvalidUtf8(raw) is { } bad)
                throw new ContentError("", line, $"{what} holds bytes that are not UTF-8 ({Hex(raw, bad)})");
            throw new ContentError("", line, $"{what} holds an escape that is no character (a lone UTF-16 surrogate such as \\ud800)");
        }
    }

    /// <summary>The offset of the first byte that does not begin a valid UTF-8 sequence, or null when all are valid.</summary>
    private static int? FirstInvalidUtf8(ReadOnlySpan<byte> bytes)
    {
        if (System.Text.Unicode.Utf8.IsValid(bytes)) return null;
        int at = 0;
        while (at < bytes.Length)
        {
            var status = System.Text.Rune.DecodeFromUtf8(bytes[at..], out _, out int used);
            if (status != System.Buffers.OperationStatus.Done) return at;
            at += used;
        }
        return null;
    }

    // The bad bytes from the first one on (up to four), as an author sees them in a hex view.
    private static string Hex(ReadOnlySpan<byte> bytes, int at)
    {
        int end = at;
        while (end < bytes.Length && end - at < 4
               && System.Text.Rune.DecodeFromUtf8(bytes[end..], out _, out int used) != System.Buffers.OperationStatus.Done)
            end += used;
        return string.Join(" ", bytes[at..Math.Max(end, at + 1)].ToArray().Select(b => b.ToString("X2", CultureInfo.InvariantCulture)));
    }

    /// <summary>Byte offset to line number, by binary search over the line starts.</summary>
    private sealed class LineIndex
    {
        private readonly List<long> _starts = new() { 0 };

        public LineIndex(ReadOnlySpan<byte> bytes)
        {
            for (int i = 0; i < bytes.Length; i++)
                if (bytes[i] == (byte)'\n') _starts.Add(i + 1);
        }

        public int LineOf(long offset)
        {
            int index = _starts.BinarySearch(offset);
            return (index >= 0 ? index : ~index - 1) + 1;
        }
    }
}
