/*
 * Damages one file in a private copy of the game's folders, runs the game over it and checks what
 * the messages say. Each case is a row of three strings: the file, a damage instruction and the
 * text the messages must hold. The tests pass their row to Compose, which applies the damage,
 * composes the world and steps it, then returns whether it started, the messages and the world,
 * which the test disposes.
 */
using System.Text.RegularExpressions;
using Boltworks.Engine;
using _GameData.Scripts.Managers;

namespace Boltworks.Desktop.Tests.Reliability;

/// <summary>
/// The game composed as the app composes it, over a copy of its content and a data folder, with
/// one file damaged: the damage gives a clear message naming the file, no stack trace, and the
/// game goes on (its frames run and the scene stands).
/// </summary>
[Collection(InProcessWorld.Name)]
public sealed class BadFileTests : IDisposable
{
    /// <summary>
    /// Only copied from, never damaged. Without the folder the type fails to initialise, so no case
    /// can pass over missing content.
    /// </summary>
    private static readonly string ShippedContent = Engine.Content.FolderContentSource.FindDefaultRoot()
                                                    ?? throw new InvalidOperationException("content folder not found");

    private readonly string _dir = Directory.CreateTempSubdirectory("boltworks-badfile-").FullName;

    /// <summary>
    /// xUnit makes a new instance for each case, so damage done in one never reaches another. The
    /// analytics folder is created here because writing a file does not create its folder.
    /// </summary>
    public BadFileTests()
    {
        TempFolder.CopyTree(ShippedContent, Content);
        Directory.CreateDirectory(Path.Combine(Data, "analytics"));
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Content => Path.Combine(_dir, "content");
    private string Data => Path.Combine(_dir, "data");

    /// <summary>(file under data/ or content/, how it is damaged, what the message must hold).</summary>
    public static TheoryData<string, string, string> Damages => new()
    {
        { "data/preferences.json", "write:{ \"level\": 3,", "preferences.json" },
        { "data/preferences.json", "write:<not json>", "is not valid JSON" },
        { "data/preferences.json", "write:{ \"level\": \"3\" }", "is not a 32-bit integer" },
        { "data/preferences.json", "write:{ \"level\": 99999999999 }", "is not a 32-bit integer" },
        { "data/preferences.json", "write:{ \"\\ud800\": 1 }", "cannot be read" },
        { "data/preferences.json", "write:" + new string('[', 5000), "is not valid JSON" },
        { "data/analytics/settings.json", "write:{ \"reporting\": ", "settings.json" },
        { "data/analytics/settings.json", "write:{ \"reporting\": \"false\" }", "must be true or false" },
        { "content/Levels/Level01.json", "cut:0.5", "Level01.json" },
        { "content/Levels/Level01.json", "write:{ \"root\": " + new string('[', 5000), "Level01.json" },
        { "content/Levels/Level01.json", "replace:\"name\": \"Level01\"=>\"name\": \"Level\\ud800\"", "lone UTF-16 surrogate" },
        { "content/Levels/Level01.json", "replace:\"TargetPlaceController.TargetValue\": 1=>\"TargetPlaceController.TargetValue\": 99999999999", "Level01.json" },
        { "content/Levels/Level01.json", "replace:{\"ref\": \"object\"}=>{\"ref\": \"nobody\"}", "nothing in this file has the id \"nobody\"" },
        { "content/Levels/Level01.json", "regex:\"states\":\\s*\\[=>\"states\": [], \"unused\": [", "Level01.json" },
        { "content/Levels/Level01.json", "replace:, \"wrenchTransform\": {\"ref\": \"wrench\"}=>", "has no wrench" },
        { "content/Colors/BoltColors.json", "replace:{ \"ColorMaterial\": {\"asset\": \"Colors/Bolt01\"} }=>{ \"ColorMaterial\": null }", "has no material for number 1" },
        { "content/Scenes/Main.json", "replace:\"Level01\", =>\"Level99\", ", "There is no level template \"Levels/Level99\"" }, // names the missing file
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_named_in_one_clear_message_and_the_game_goes_on(string file, string damage, string expected)
    {
        var (started, messages, world) = Compose(file, damage);
        using (world)
        {
            // The scene list with an unknown level is the one case allowed not to start, but even
            // then the scene must have objects.
            Assert.True(started || file.EndsWith("Main.json", StringComparison.Ordinal), messages);
            Assert.NotEmpty(world.Roots);
        }
        Assert.Contains(expected, messages);
        // Main.json is left out because its message names the missing Level99 template, not the
        // file that lists it.
        if (!file.EndsWith("Main.json", StringComparison.Ordinal)) Assert.Contains(Path.GetFileNameWithoutExtension(file), messages);
        Assert.DoesNotContain("\n   at ", messages); // a stack trace: a failure nobody reported
    }

    /// <summary>Sounds, music and curves of the main scene: the game says which and plays on without them.</summary>
    public static TheoryData<string, string, string> SceneAssetDamages => new()
    {
        { "content/Audio/Library.json", "replace:Audio/Effects/ButtonPress=>Audio/Effects/Missing", "there is no asset \"Audio/Effects/Missing\"" },
        { "content/Audio/Library.json", "delete:", "there is no asset \"Audio/Library\"" },
        { "content/Audio/Music/CalmLoop.json", "write:{ \"type\": \"VeskMusicClip\", \"fields\": { \"vol\": \"loud\" } }", "CalmLoop" },
        { "content/Curves/VeskCurves.json", "cut:0.3", "malformed JSON" },
    };

    [Theory]
    [MemberData(nameof(SceneAssetDamages))]
    public void A_damaged_sound_or_curve_of_the_main_scene_is_named_and_the_game_plays_on(string file, string damage, string expected)
    {
        var (started, messages, world) = Compose(file, damage);
        using (world)
        {
            Assert.True(started, messages);
            // Stricter than the test above: a lost sound or curve must not stop the level from
            // being built.
            Assert.NotNull(world.FindObjectOfType<LevelManager>()?.BuiltLevel);
        }
        Assert.Contains(expected, messages);
        Assert.Contains("the game goes on without it", messages);
        // Assets are named by path without extension, as in "Audio/Library", so the extension is
        // dropped before the search.
        Assert.Contains(Path.GetFileNameWithoutExtension(file), messages);
        Assert.DoesNotContain("could not be loaded", messages);
        Assert.DoesNotContain("\n   at ", messages);
    }

    /// <summary>
    /// The damage comes before composing, so the game meets the file already broken. The messages
    /// are read after the frames, so that trouble which shows up only while running is included.
    /// </summary>
    private (bool Started, string Messages, World World) Compose(string file, string damage)
    {
        Damage(Path.Combine(_dir, file), damage);
        var errors = new StringWriter();
        var world = new World();
        bool started = GameComposition.Compose(world, new GameComposition.Settings(Data, Content, 1, null, 60, errors));
        for (int frame = 0; frame < 180; frame++) world.Step(DesktopApp.FixedDelta);
        // What the game logged is checked here, through the messages the app shows.
        if (Boltworks.Testing.TestLog.Seen.Any(e => e.Level == LogLevel.Error)) Boltworks.Testing.TestLog.ExpectError("");
        // Declared only when a warning was seen, since not every damage need log one.
        if (Boltworks.Testing.TestLog.Seen.Any(e => e.Level == LogLevel.Warning)) Boltworks.Testing.TestLog.ExpectWarning("");
        return (started, errors.ToString(), world);
    }

    private static void Damage(string path, string damage)
    {
        // Only the first colon splits, so colons in the JSON stay in the argument: write:{
        // "level": 3, gives "write" and { "level": 3, as the text.
        int colon = damage.IndexOf(':');
        string how = damage[..colon], what = damage[(colon + 1)..];
        // A file that does not exist yet counts as empty, which lets "write" create one in the
        // data folder.
        string text = File.Exists(path) ? File.ReadAllText(path) : "";
        // "cut" keeps the leading share of the text: 0.3 of 1000 characters leaves the first 300.
        // The invariant culture reads the point the same way under any locale. "replace" and
        // "regex" split at =>, and nothing after it means the match is removed.
        string damaged = how switch
        {
            "write" => what,
            "delete" => "",
            "cut" => text[..(int)(text.Length * double.Parse(what, System.Globalization.CultureInfo.InvariantCulture))],
            "replace" => Replaced(text, what.Split("=>")[0], what.Split("=>")[1]),
            "regex" => Regex.Replace(text, what.Split("=>")[0], what.Split("=>")[1]),
            _ => throw new ArgumentException(damage),
        };
        // A pattern that matched nothing would leave the file whole and the case would test an
        // undamaged game, so it fails here.
        Assert.NotEqual(text, damaged);
        if (how == "delete") File.Delete(path);
        else File.WriteAllText(path, damaged);
    }

    private static string Replaced(string text, string from, string to)
    {
        // Fails with the sought text in the message when the content no longer holds it, which
        // tells whoever edited the content that this row needs updating.
        Assert.Contains(from, text);
        return text.Replace(from, to, StringComparison.Ordinal);
    }
}
