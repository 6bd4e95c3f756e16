using System.Text.Json;
using System.Text.Json.Nodes;
using Boltworks.Engine;
using Boltworks.Engine.Storage;

namespace _GameData.Scripts.Helpers
{
    /// <summary>
    /// One section of the player's save (a JSON object beside the integer preferences), read entry
    /// by entry so that a damaged entry loses itself only. <see cref="Repair"/>, run once at start,
    /// names what it drops and writes the section back without it; reads after that skip quietly.
    /// </summary>
    public sealed class SaveSection
    {
        private readonly string _name;

        public SaveSection(string name) => _name = name;

        public string Name => _name;

        /// <summary>The section as stored, as an editable copy (empty when there is none).</summary>
        public JsonObject Read()
        {
            var stored = Preferences.GetSection(_name);
            // Over the stored element itself (kept by the store and never changed): what the copy is
            // given is its own, and nothing is read twice.
            return stored is { } element ? JsonObject.Create(element)! : new JsonObject();
        }

        /// <summary>
        /// The whole number at <paramref name="key"/> of the section as stored, read in place: the
        /// same answer as <c>IntOf(Read(), key)</c> without copying the section, for what is asked
        /// every frame.
        /// </summary>
        public int? IntAt(string key) =>
            Preferences.GetSection(_name) is { ValueKind: JsonValueKind.Object } stored && stored.TryGetProperty(key, out var value)
            && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int n) ? n : null;

        /// <summary>Adds the section's new content to a change of the save (written with it in one go).</summary>
        public void Put(PreferenceStore.Batch batch, JsonObject content) =>
            batch.SetSection(_name, JsonSerializer.SerializeToElement(content));

        public void Write(JsonObject content) => Preferences.Change(batch => Put(batch, content));

        /// <summary>
        /// Drops the entries <paramref name="isValid"/> refuses, with one warning naming the section
        /// and each entry, and stores what is left. Returns the entries that were kept.
        /// </summary>
        public JsonObject Repair(Func<string, JsonNode?, bool> isValid, object? context = null)
        {
            var content = Read();
            var bad = content.Where(p => !isValid(p.Key, p.Value)).Select(p => p.Key).ToList();
            if (bad.Count == 0) return content;
            foreach (string key in bad) content.Remove(key);
            Log.Warning($"The saved {_name} of {string.Join(", ", bad.Select(k => "\"" + k + "\""))} could not be read and {(bad.Count == 1 ? "is" : "are")} left out; the rest of the save plays on.", context);
            Write(content);
            return content;
        }

        /// <summary>The whole number at <paramref name="key"/> of an entry, or null when it is not one.</summary>
        public static int? IntOf(JsonNode? entry, string key) =>
            entry is JsonObject o && o[key] is JsonValue v && v.TryGetValue(out int n) ? n : null;
    }
}
