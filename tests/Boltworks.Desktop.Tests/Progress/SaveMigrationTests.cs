using System.Text.Json;
using _GameData.Scripts.Controllers;
using _GameData.Scripts.Helpers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Storage;
using Boltworks.Engine.Ui;

namespace Boltworks.Desktop.Tests.Progress;

/// <summary>
/// The save as the app opens it: a file of the format the game shipped with (integers only) plays
/// on with its level, its number and its coins, and a damaged part of a save loses that part only.
/// </summary>
[Collection(InProcessWorld.Name)]
public sealed class SaveMigrationTests : IDisposable
{
    private readonly TempFolder _temp = new("boltworks-save-");
    private string Data => _temp["data"];
    private string SavePath => Path.Combine(Data, PreferenceStore.FileName);

    public void Dispose() => _temp.Dispose();

    // What the game wrote before the save had a version: the player in the loop, 21 wins in.
    private const string ShippedSave = """
        {
          "MainCurrency": 510,
          "level": 11,
          "level_c": 20,
          "level_inf": 21,
          "music": 0,
          "reward_level": 20,
          "window_h": 900
        }
        """;

    private (World World, string Errors) Open(string saved)
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(SavePath, saved);
        var errors = new StringWriter();
        var world = new World();
        Assert.True(GameComposition.Compose(world, new GameComposition.Settings(Data, null, 1, null, 60, errors)), errors.ToString());
        for (int frame = 0; frame < 5; frame++) world.Step(DesktopApp.FixedDelta);
        return (world, errors.ToString());
    }

    private static string LevelLabel(World world) =>
        world.FindObjectOfType<LevelManager>()!.levelText!.Text;

    [Fact]
    public void A_save_of_the_shipped_format_plays_on_with_its_level_its_number_and_its_coins()
    {
        var (world, errors) = Open(ShippedSave);
        using (world)
        {
            Assert.Equal("", errors);
            Assert.Equal("Level 21", LevelLabel(world));
            // The save knew 20 levels and was looping over them; the list has grown since, so play
            // goes on with the first level the player has not seen.
            Assert.Equal("Level21", world.FindObjectOfType<LevelManager>()!.PlayingTemplate);
            Assert.Equal(510, CurrencyManager.Get(CurrencyType.MainCurrency));
            Assert.False(SettingsController.GetValue("music"));

            // The first write of the new build keeps every old value and adds the version.
            Preferences.Change(batch => StarRecord.Record(batch, "Level11", new BestWin(2, 12)));
        }
        var disk = JsonDocument.Parse(File.ReadAllText(SavePath)).RootElement;
        Assert.Equal(PreferenceStore.FormatVersion, disk.GetProperty(PreferenceStore.VersionKey).GetInt32());
        // The position moved on to level 21 and the list's length was brought up to date, as above.
        int count = ShippedLevelList.Names().Count;
        foreach (var (key, value) in new[] { ("MainCurrency", 510), ("level", 21), ("level_c", count), ("level_inf", 21), ("music", 0), ("reward_level", 20), ("window_h", 900) })
            Assert.Equal(value, disk.GetProperty(key).GetInt32());
        Assert.Equal(2, disk.GetProperty("stars").GetProperty("Level11").GetProperty("stars").GetInt32());
    }

    [Theory]
    [InlineData("\"stars\": [1, 2, 3]", "\"stars\"")]
    [InlineData("\"stars\": { \"Level03\": { \"stars\": \"many\" }, \"Level02\": { \"stars\": 2, \"taps\": 9 } }", "\"Level03\"")]
    [InlineData("\"SideCurrency\": \"lots\"", "\"SideCurrency\"")]
    [InlineData("\"workshop\": { \"best\": \"seven\", \"runs\": 3 }", "\"best\"")]
    [InlineData("\"workshop\": \"a long way\"", "\"workshop\"")]
    public void A_damaged_part_of_the_save_loses_that_part_only_never_the_progress(string damaged, string named)
    {
        string save = """{ "save_version": 2, "level": 5, "level_c": 20, "level_inf": 5, "MainCurrency": 95, """ + damaged + " }";
        var (world, errors) = Open(save);
        using (world)
        {
            Assert.Contains(named, errors);
            Assert.DoesNotContain("\n   at ", errors);
            Assert.Equal("Level 5", LevelLabel(world));
            Assert.Equal(95, CurrencyManager.Get(CurrencyType.MainCurrency));
            Assert.NotNull(world.FindObjectOfType<LevelManager>()!.BuiltLevel);
            if (damaged.Contains("Level02", StringComparison.Ordinal)) Assert.Equal(new BestWin(2, 9), StarRecord.Best("Level02"));
            if (damaged.Contains("\"runs\": 3", StringComparison.Ordinal)) Assert.Equal(new WorkshopStanding(0, 3, 0), WorkshopRecord.Standing);
        }
        if (Boltworks.Testing.TestLog.Seen.Any(e => e.Level == LogLevel.Warning)) Boltworks.Testing.TestLog.ExpectWarning("");
    }
}
