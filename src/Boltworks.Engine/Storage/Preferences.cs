namespace Boltworks.Engine.Storage;

/// <summary>
/// Static access to the current world's preference store, for component code. The host registers
/// its store as a world service (<c>world.SetService(store)</c>); a world without one gets a fresh
/// in-memory store the first time it is asked, so headless runs and tests need no disk.
/// Every call goes straight to the store: nothing is cached here.
/// </summary>
public static class Preferences
{
    /// <summary>The store of the current world; with no world running, one shared in-memory store.</summary>
    public static PreferenceStore Store =>
        World.Current?.GetOrAddService(_ => PreferenceStore.InMemory()) ?? s_worldless;

    // Only reached when code runs outside any world (a tool); keeps such calls from crashing.
    private static readonly PreferenceStore s_worldless = PreferenceStore.InMemory();

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    /// <summary>Sets several values in one write: on disk they change together or not at all.</summary>
    public static void SetInts(params ReadOnlySpan<(string Key, int Value)> values) => Store.SetInts(values);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    /// <summary>A section of the save (a JSON object), or null when there is none.</summary>
    public static System.Text.Json.JsonElement? GetSection(string name) => Store.GetSection(name);

    /// <summary>Integers and sections in one write: on disk they change together or not at all.</summary>
    public static void Change(Action<PreferenceStore.Batch> change) => Store.Change(change);
}
