using System.Globalization;
using System.Text;
using System.Text.Json;
using _GameData.Scripts.Controllers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.LevelKit.Levels;
using Boltworks.Solving.Levels;

namespace Boltworks.LevelKit.Commands;

/// <summary>
/// "apply-inventory": runs the inventory manager's "Apply Inventory" on the made level, then
/// writes each bolt's number, label text and colour back into the template file, touching only
/// those values. Nothing is written when the command refuses the inventory text.
/// </summary>
public static class ApplyInventoryCommand
{
    public static int Run(ContentFolder content, string level, int? seed, TextWriter output, TextWriter errors)
    {
        using var loaded = LoadedLevel.Open(content, level, errors);
        if (loaded is null) return 1;
        var path = loaded.ResourcePath;
        var inventory = loaded.Find<InventoryManager>();
        if (inventory is null) return Fail(errors, $"{loaded.File}: the level has no InventoryManager");

        // No bolt number 0 exists and the colour table has no entry for it: refuse the text
        // rather than write a bolt that cannot be shown.
        string raw = inventory.objectData?.inventoryRaw ?? "";
        var lines = raw.Split('\n');
        for (int i = 0; i < lines.Length; i++)
            if (lines[i].Trim().Contains('0'))
                return Fail(errors, $"{loaded.File}: line {i + 1} of the inventory text holds the digit 0; bolt numbers start at 1. Nothing was changed.");

        int usedSeed = seed ?? Random.Shared.Next();
        loaded.World.Random.Seed(usedSeed);
        int logged = loaded.World.Logger.Errors.Count();
        inventory.ApplyInventory();
        var refusals = loaded.World.Logger.Errors.Skip(logged).ToList();
        if (refusals.Count > 0)
        {
            foreach (var r in refusals) errors.WriteLine($"{loaded.File}: {r.Message}");
            errors.WriteLine("Nothing was changed.");
            return 1;
        }

        var bolts = inventory.Node.GetComponentsInChildren<BoltController>();
        var write = Write(loaded, bolts, content, out var warnings, out var problem);
        if (write is null) return Fail(errors, $"{loaded.File}: {problem} Nothing was changed.");
        foreach (var w in warnings) output.WriteLine("warning: " + w);

        // A fresh temp file renamed over the level: never half written, never written through a link.
        if (new Boltworks.Engine.Storage.AtomicJsonFile(loaded.File).TryWrite(write) is { } failure)
            return Fail(errors, $"{loaded.File}: could not be written ({failure}). Nothing was changed.");
        output.WriteLine($"{path}: numbered {bolts.Count} bolts (seed {usedSeed}); wrote {loaded.File}");
        return 0;
    }

    /// <summary>The file's new bytes, or null with the reason when the bolts cannot be traced back to it.</summary>
    /// <param name="more">Further edits to the same file (another command's), given the component and node entries.</param>
    internal static byte[]? Write(LoadedLevel loaded, IReadOnlyList<BoltController> bolts, ContentFolder content,
        out List<string> warnings, out string? problem,
        Func<SpanEdits, Dictionary<Component, ComponentSource>, Dictionary<Node, SpanValue>, string?>? more = null)
    {
        warnings = new List<string>();
        byte[] original = File.ReadAllBytes(loaded.File);
        SpanValue file;
        try
        {
            file = SpanValue.Parse(original);
        }
        catch (JsonException e)
        {
            problem = $"the file cannot be read back: {e.Message}";
            return null;
        }
        var nodes = new Dictionary<Node, SpanValue>(ReferenceEqualityComparer.Instance);
        var map = TemplateMap.Build(file, loaded.Root, out problem, nodes);
        if (problem is not null) return null;

        var edits = new SpanEdits();
        int unreachableLabels = 0, unreachableColours = 0;
        var colours = new ColourTableJson(content);
        foreach (var bolt in bolts)
        {
            if (!Set(edits, map, bolt, "screwNumber", bolt.screwNumber.ToString(CultureInfo.InvariantCulture)))
            {
                problem = $"bolt '{bolt.Node.Name}' lies inside a nested template, where its number cannot be written.";
                return null;
            }
            // The file keeps the number on the label and the number's colour; a hidden bolt is
            // painted "?" by the game when it wakes, so the file reads true if the rule is dropped.
            if (bolt.screwNumberTMP is { } label && !Set(edits, map, label, "Text", JsonSerializer.Serialize(bolt.screwNumber.ToString(CultureInfo.InvariantCulture))))
                unreachableLabels++;
            if (bolt.clickableMeshRenderer is { } renderer && bolt.boltColorSO is { } table)
            {
                var material = colours.MaterialJson(table.ResourcePath, bolt.screwNumber);
                if (material is null || !Set(edits, map, renderer, "SharedMaterial", material)) unreachableColours++;
            }
        }
        if (unreachableLabels > 0)
            warnings.Add($"{unreachableLabels} bolt label(s) live inside a nested template; their text was not written (the bolts' numbers were)");
        if (unreachableColours > 0)
            warnings.Add($"{unreachableColours} bolt colour(s) could not be written (the coloured part lives inside a nested template, or the colour table has no entry in a file)");
        if (more is not null && (problem = more(edits, map, nodes)) is not null) return null;
        return edits.Apply(original);
    }

    internal static bool Set(SpanEdits edits, Dictionary<Component, ComponentSource> map, Component component, string field, string json)
    {
        switch (map.GetValueOrDefault(component))
        {
            case ComponentSource.Inline inline:
                edits.Set(inline.Component, field, json);
                return true;
            case ComponentSource.Nested nested:
                edits.Override(nested.Entry, $"{nested.TypeName}.{field}", json);
                return true;
            default:
                return false;
        }
    }

    private static int Fail(TextWriter errors, string message)
    {
        errors.WriteLine(message);
        return 1;
    }

    /// <summary>The JSON a colour table file gives for the material of a number, copied as written.</summary>
    private sealed class ColourTableJson(ContentFolder content)
    {
        private readonly Dictionary<string, (byte[] Bytes, SpanValue? Root)> _files = new();

        public string? MaterialJson(string tablePath, int number)
        {
            if (tablePath.Length == 0 || number < 1) return null;
            if (!_files.TryGetValue(tablePath, out var entry))
            {
                var file = content.Source.FileOf(tablePath);
                byte[] bytes = File.Exists(file) ? File.ReadAllBytes(file) : [];
                SpanValue? root = null;
                try { if (bytes.Length > 0) root = SpanValue.Parse(bytes); }
                catch (JsonException) { }
                _files[tablePath] = entry = (bytes, root);
            }
            var colours = entry.Root?["fields"]?.Field("boltColors")?.Value;
            if (colours is null || number > colours.Items.Count) return null;
            var material = colours.Items[number - 1].Field("ColorMaterial")?.Value;
            return material is null ? null : Encoding.UTF8.GetString(entry.Bytes, material.Start, material.End - material.Start);
        }
    }
}
