/*
 * Builds a throwaway content folder and writes small level files into it as text, so tests can run
 * the real loader and commands on boards they describe in a few numbers. The constructor lays out
 * the folders and the colour assets that every written bolt refers to; WriteLevel then assembles
 * the JSON from bolts, stages and slots and hands it to Write. The pieces are tied together by
 * generated ids, so the place, bolt and label numbering must agree with the references to it.
 * Disposing the object disposes the temporary folder.
 */
using System.Globalization;
using System.Text;

namespace Boltworks.LevelKit.Tests.Levels;

/// <summary>One bolt of a test level: its column position and number; inactive bolts sit out.</summary>
internal readonly record struct TestBolt(float X, float Z, int Number, bool Active = true);

/// <summary>
/// A content folder on disk with level files written the way an author writes them: bolts with
/// their labels, a dock with its slots, an object with stages of target places.
/// </summary>
internal sealed class LevelFiles : IDisposable
{
    /// <summary>
    /// Root is usable here because field initializers, _temp included, run before the constructor
    /// body.
    /// </summary>
    public LevelFiles()
    {
        Directory.CreateDirectory(Path.Combine(Root, "Levels"));
        Directory.CreateDirectory(Path.Combine(Root, "Prefabs"));
        // Bolts are coloured by their number, as the game's are: one grey for every number.
        Directory.CreateDirectory(Path.Combine(Root, "Colors"));
        File.WriteAllText(Path.Combine(Root, "Colors", "Grey.json"), """{ "type": "Material", "fields": { "MainColor": "#808080" } }""");
        string grey = """{ "ColorMaterial": {"asset": "Colors/Grey"} }""";
        // The table repeats the grey entry twelve times. In a raw string opened with two dollar
        // signs only doubled braces interpolate, so the single ones stay literal JSON.
        File.WriteAllText(Path.Combine(Root, "Colors", "Table.json"),
            $$"""{ "type": "BoltColorSO", "fields": { "boltColors": [{{string.Join(", ", Enumerable.Repeat(grey, 12))}}] } }""");
    }

    private readonly TempFolder _temp = new("levelkit-tests-");

    public string Root => _temp.Path;

    public string FileOf(string name) => Path.Combine(Root, "Levels", name + ".json");

    /// <summary>
    /// Replaces a file of the same name, which lets a test restore its starting level by writing it
    /// again.
    /// </summary>
    public string Write(string name, string json)
    {
        File.WriteAllText(FileOf(name), json);
        return FileOf(name);
    }

    /// <summary>A level of inline bolts. <paramref name="stages"/> lists each stage's wanted numbers.</summary>
    public string WriteLevel(string name, IEnumerable<TestBolt> bolts, int[][] stages, string inventory = "", int slots = 7, string newline = "\n", string? extraChild = null)
    {
        var places = new StringBuilder();
        var stateList = new List<string>();
        // Runs on across stages so that ids stay unique: stages [[2, 1], [3]] give place0 and
        // place1 to the first stage and place2 to the second.
        int id = 0;
        foreach (var stage in stages)
        {
            var refs = new List<string>();
            foreach (int wanted in stage)
            {
                // Every entry ends in a comma, the last one too, so the finished text needs a
                // reader that accepts trailing commas. The same holds for bolts and slots.
                places.Append($"{newline}        {{ \"name\": \"Place{id}\", \"id\": \"place{id}\", \"components\": [ {{ \"type\": \"TargetPlaceController\", \"TargetValue\": {wanted} }} ] }},");
                refs.Add($"{{\"ref\": \"place{id}\"}}");
                id++;
            }
            stateList.Add($"{{ \"stateTargetPlaces\": [{string.Join(", ", refs)}] }}");
        }

        var boltEntries = new StringBuilder();
        // Counts inactive bolts as well, so a bolt's id is its position in the given sequence.
        int b = 0;
        foreach (var bolt in bolts)
        {
            // The key is written only for inactive bolts, so a search for it in the file text
            // finds just those switched off.
            string active = bolt.Active ? "" : "\"active\": false, ";
            // The invariant culture keeps a point in fractional positions; a comma from the
            // machine's culture would split one coordinate into two array elements. Each bolt
            // points to its own label and to itself as the renderer, so both ids must carry the
            // same number as the bolt.
            boltEntries.Append(string.Create(CultureInfo.InvariantCulture,
                $"{newline}        {{ \"name\": \"Bolt{b}\", \"id\": \"bolt{b}\", {active}\"position\": [{bolt.X}, 0, {bolt.Z}],{newline}" +
                $"          \"components\": [ {{ \"type\": \"BoltController\", \"screwNumber\": {bolt.Number}, \"screwNumberTMP\": {{\"ref\": \"label{b}\"}},{newline}" +
                $"                            \"boltColorSO\": {{\"asset\": \"Colors/Table\"}}, \"clickableMeshRenderer\": {{\"ref\": \"bolt{b}\"}} }},{newline}" +
                $"                          {{ \"type\": \"MeshRenderer\", \"Mesh\": \"HexPrism(0.4,0.25)\", \"SharedMaterial\": {{\"asset\": \"Colors/Grey\"}} }},{newline}" +
                $"                          {{ \"type\": \"BoxCollider\", \"Size\": [0.8, 0.8, 0.8] }} ],{newline}" +
                $"          \"children\": [ {{ \"name\": \"Label\", \"id\": \"label{b}\", \"components\": [ {{ \"type\": \"TextLabel\", \"Text\": \"{bolt.Number}\" }} ] }} ] }},"));
            b++;
        }

        // Slots stand one unit apart along x at height 5; with zero slots the dock simply has no
        // children.
        string slotEntries = string.Concat(Enumerable.Range(0, slots).Select(s =>
            $"{newline}        {{ \"name\": \"Slot{s}\", \"position\": [{s}, 5, 0], \"components\": [ {{ \"type\": \"DockPlaceController\" }} ] }},"));

        // The inventory text goes through the serializer and is quoted and escaped there, while
        // the name and extraChild are inserted as they are. An extraChild must therefore be one
        // complete JSON object without a trailing comma, since the comma is added here. The first
        // line is a comment, so a parser used on this text has to allow comments. Bolts become
        // children of the Inventory node, beside a back wall at z 50, far behind the small depths
        // the tests use.
        string json =
            $"// a level written by hand{newline}" +
            $"{{ \"root\": {{ \"name\": \"{name}\", \"components\": [ {{ \"type\": \"LevelController\" }} ],{newline}" +
            $"  \"children\": [{newline}" +
            (extraChild is null ? "" : $"    {extraChild},{newline}") +
            $"    {{ \"name\": \"Object\", \"id\": \"object\",{newline}" +
            $"      \"components\": [ {{ \"type\": \"ObjectData\", \"inventoryRaw\": {System.Text.Json.JsonSerializer.Serialize(inventory)},{newline}" +
            $"        \"states\": [ {string.Join(", ", stateList)} ] }} ],{newline}" +
            $"      \"children\": [{places}{newline}      ] }},{newline}" +
            $"    {{ \"name\": \"Zone\", \"components\": [ {{ \"type\": \"TargetZoneManager\", \"objectData\": {{\"ref\": \"object\"}}, \"wrenchTransform\": {{\"ref\": \"wrench\"}} }} ] }},{newline}" +
            $"    {{ \"name\": \"Wrench\", \"id\": \"wrench\", \"position\": [0, 8, 0] }},{newline}" +
            $"    {{ \"name\": \"Dock\", \"components\": [ {{ \"type\": \"DockManager\" }} ],{newline}" +
            $"      \"children\": [{slotEntries}{newline}      ] }},{newline}" +
            $"    {{ \"name\": \"Inventory\", \"components\": [ {{ \"type\": \"InventoryManager\", \"objectData\": {{\"ref\": \"object\"}}, \"backWall\": {{\"ref\": \"wall\"}} }} ],{newline}" +
            $"      \"children\": [{newline}        {{ \"name\": \"BackWall\", \"id\": \"wall\", \"position\": [0, 0, 50] }},{boltEntries}{newline}      ] }}{newline}" +
            $"  ] }} }}{newline}";
        return Write(name, json);
    }

    public void Dispose() => _temp.Dispose();
}
