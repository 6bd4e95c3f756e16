/*
 * Checks that the static Preferences calls land in the store of the current World: the one
 * registered as a service, or else an in-memory one that ends with its world. The registered case
 * is judged by a second store opened on the same folder, then by a change made directly on the
 * service. The last test uses an in-memory store with no world at all.
 */
using Boltworks.Engine.Storage;

namespace Boltworks.Engine.Tests.Storage;

public sealed class PreferencesTests
{
    [Fact]
    public void Without_a_registered_store_each_world_starts_with_an_empty_in_memory_one()
    {
        using (new World())
        {
            Preferences.SetInt("level", 4);
            Assert.True(Preferences.HasKey("level"));
            Assert.Equal(4, Preferences.GetInt("level", 1));
            Assert.False(Preferences.Store.IsPersistent);
        }
        // Although Preferences is static, the 4 set in the first world must not show here.
        using (new World())
        {
            Assert.False(Preferences.HasKey("level"));
            Assert.Equal(1, Preferences.GetInt("level", 1));
        }
    }

    [Fact]
    public void Reads_and_writes_go_to_the_registered_store_at_once()
    {
        using var temp = new TempFolder("boltworks-prefs-");
        string folder = temp.Path;
        using var world = new World();
        world.SetService(new PreferenceStore(folder));
        Preferences.SetInt("level_c", 5);
        Preferences.SetInt("music", 0);
        Preferences.DeleteKey("music");

        var reopened = new PreferenceStore(folder);
        Assert.Equal(5, reopened.GetInt("level_c", -1));
        Assert.False(reopened.HasKey("music"));

        // A value changed behind the facade's back is what it reads next: nothing is cached.
        world.GetService<PreferenceStore>()!.SetInt("level_c", 9);
        Assert.Equal(9, Preferences.GetInt("level_c", -1));
    }

    [Fact]
    public void An_in_memory_store_never_touches_the_disk()
    {
        var store = PreferenceStore.InMemory();
        store.SetInt("sound", 0);
        store.DeleteAll();
        store.SetInt("sound", 1);
        Assert.Equal(1, store.GetInt("sound"));
        // No path means there is no file behind the store.
        Assert.Null(store.FilePath);
    }
}
