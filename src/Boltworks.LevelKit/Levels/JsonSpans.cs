using System.Text;
using System.Text.Json;

namespace Boltworks.LevelKit.Levels;

/// <summary>
/// A JSON value with the byte span it takes in its file, so that a tool can change one value and
/// leave every other byte (layout, comments, key order) as the author wrote it.
/// </summary>
internal sealed class SpanValue
{
    public JsonTokenType Kind;
    public int Start;
    public int End; // exclusive
    public readonly List<(string Key, SpanValue Value)> Members = new();
    public readonly List<SpanValue> Items = new();
    public string? Text; // strings

    public SpanValue? this[string key] => Members.FirstOrDefault(m => m.Key == key).Value;

    /// <summary>A member by name, letter case ignored when no exact match exists (as the loader reads fields).</summary>
    public (string Key, SpanValue Value)? Field(string name)
    {
        foreach (var m in Members) if (m.Key == name) return m;
        foreach (var m in Members) if (string.Equals(m.Key, name, StringComparison.OrdinalIgnoreCase)) return m;
        return null;
    }

    public static SpanValue Parse(byte[] utf8)
    {
        // A byte order mark is no JSON; offsets stay counted from the file's first byte.
        int bom = utf8.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        var reader = new Utf8JsonReader(utf8.AsSpan(bom), new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        });
        if (!reader.Read()) throw new JsonException("the file is empty");
        try
        {
            return Read(ref reader, bom);
        }
        catch (InvalidOperationException e)
        {
            // Text the reader cannot decode, such as an escaped lone surrogate.
            throw new JsonException(e.Message, e);
        }
    }

    private static SpanValue Read(ref Utf8JsonReader reader, int offset)
    {
        var value = new SpanValue { Kind = reader.TokenType, Start = offset + (int)reader.TokenStartIndex };
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    string key = reader.GetString()!;
                    reader.Read();
                    value.Members.Add((key, Read(ref reader, offset)));
                }
                break;
            case JsonTokenType.StartArray:
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    value.Items.Add(Read(ref reader, offset));
                break;
            case JsonTokenType.String:
                value.Text = reader.GetString();
                break;
        }
        value.End = offset + (int)reader.BytesConsumed;
        return value;
    }
}

/// <summary>Byte-span edits to a file, applied together from the end so earlier spans stay valid.</summary>
internal sealed class SpanEdits
{
    private readonly List<(int Start, int End, string Text)> _edits = new();

    public int Count => _edits.Count;

    /// <summary>Sets <paramref name="key"/> of <paramref name="obj"/> to <paramref name="json"/>, replacing its value or adding the member.</summary>
    public void Set(SpanValue obj, string key, string json)
    {
        var existing = obj.Field(key);
        if (existing is { } m)
        {
            _edits.Add((m.Value.Start, m.Value.End, json));
            return;
        }
        string member = $"{JsonSerializer.Serialize(key)}: {json}";
        if (obj.Members.Count == 0) _edits.Add((obj.Start + 1, obj.Start + 1, " " + member + " "));
        else _edits.Add((obj.Members[^1].Value.End, obj.Members[^1].Value.End, ", " + member));
    }

    private readonly Dictionary<SpanValue, List<(string Key, string Json)>> _overrides = new();

    /// <summary>Sets an override of a nested-template entry ("BoltController.screwNumber"), making "overrides" when it has none.</summary>
    public void Override(SpanValue entry, string key, string json)
    {
        if (!_overrides.TryGetValue(entry, out var list)) _overrides[entry] = list = new();
        list.RemoveAll(o => o.Key == key);
        list.Add((key, json));
    }

    public byte[] Apply(byte[] original)
    {
        foreach (var (entry, list) in _overrides)
        {
            if (entry["overrides"] is { Kind: JsonTokenType.StartObject } overrides)
                foreach (var (key, json) in list) Set(overrides, key, json);
            else
                Set(entry, "overrides", "{ " + string.Join(", ", list.Select(o => $"{JsonSerializer.Serialize(o.Key)}: {o.Json}")) + " }");
        }
        _overrides.Clear();

        var bytes = new List<byte>(original);
        foreach (var (start, end, text) in _edits.OrderByDescending(e => e.Start).ThenByDescending(e => e.End))
        {
            bytes.RemoveRange(start, end - start);
            bytes.InsertRange(start, Encoding.UTF8.GetBytes(text));
        }
        return bytes.ToArray();
    }
}
