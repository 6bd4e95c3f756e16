using Boltworks.Engine;
using Boltworks.Engine.Content;
using Boltworks.Engine.Rendering;

/// <summary>
/// The colour table of the bolts: entry n - 1 holds the material of number n. Target places read
/// the same table for their labels.
/// </summary>
public class BoltColorSO : DataAsset
{
    public List<ColorPattern> boltColors = new();

    /// <summary>The table used instead while the colour-blind palette is on (none: this one serves).</summary>
    public BoltColorSO? colorBlindTable;

    private static Material? s_fallback;
    private readonly HashSet<int> _reportedMissing = new();

    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void RegisterReset()
    {
        GameStatics.Register(() => s_fallback = null);
    }

    /// <summary>
    /// The material of number <paramref name="number"/>. A number the table does not cover (0, or
    /// above the table after merges) gets a neutral grey, with one warning per number, so a short
    /// table never breaks a level.
    /// </summary>
    public Material MaterialFor(int number)
    {
        if (colorBlindTable is not null && colorBlindTable != this && _GameData.Scripts.Helpers.PlayerSettings.ColorBlind)
            return colorBlindTable.MaterialFor(number);
        int index = number - 1;
        if (index >= 0 && index < boltColors.Count && boltColors[index]?.ColorMaterial is { } material)
            return material;
        if (_reportedMissing.Add(number))
            Log.Warning($"Colour table '{Name}' has no material for number {number}; using a neutral colour.", this);
        return s_fallback ??= new Material("Bolt fallback", new Color(0.62f, 0.62f, 0.66f));
    }
}

/// <summary>One entry of the colour table.</summary>
public class ColorPattern
{
    public Material? ColorMaterial;
}
