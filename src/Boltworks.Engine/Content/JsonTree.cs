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

    /// <summary>Parses a whole file; a syntax error becomes a <see cref="ContentError"/> with its line.</summary>
    public static JsonValue Parse(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var lines = new LineIndex(bytes);
        var reader = new Utf8JsonReader(bytes, Options);
        try
        {
            if (!reader.Read()) throw new ContentError("", 1, "the file is empty");
            var root = ReadValue(ref reader, lines);
            if (reader.Read()) throw new ContentError("", lines.LineOf(reader.TokenStartIndex), "unexpected text after the end of the top-level value");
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
                    string key = ReadString(ref reader, keyLine, "a key");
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

    // The reader accepts any \uXXXX escape but cannot decode a lone UTF-16 surrogate ("\ud800").
    private static string ReadString(ref Utf8JsonReader reader, int line, string what)
    {
        try
        {
            return reader.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw new ContentError("", line, $"{what} holds an escape that is no character (a lone UTF-16 surrogate such as \\ud800)");
        }
    }

    /// <summary>Byte offset to line number, by binary search over the line starts.</summary>
    private sealed class LineIndex
    {
        private readonly List<long> _starts = new() { 0 };

        public LineIndex(byte[] bytes)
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
