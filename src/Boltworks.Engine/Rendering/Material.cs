namespace Boltworks.Engine.Rendering;

/// <summary>
/// A shared surface description, authored as a data asset. Many renderers point at one material;
/// changing its colour changes all of them. The main colour is the property named "_Color".
/// </summary>
public sealed class Material : EngineObject
{
    public const string MainColorProperty = "_Color";
    public const string EmissionColorProperty = "_EmissionColor";

    public Material()
    {
    }

    public Material(string name, Color mainColor)
    {
        Name = name;
        MainColor = mainColor;
    }

    /// <summary>A copy with its own identity, so it can be changed without touching the source.</summary>
    public Material(Material source)
    {
        Name = source.Name;
        MainColor = source.MainColor;
        EmissionColor = source.EmissionColor;
        Unlit = source.Unlit;
        Metallic = source.Metallic;
        Roughness = source.Roughness;
    }

    public Color MainColor { get; set; } = Color.White;

    /// <summary>Added to the lit colour; black for none.</summary>
    public Color EmissionColor { get; set; } = Color.Black;

    /// <summary>Drawn in its main colour, ignoring the light.</summary>
    public bool Unlit { get; set; }

    /// <summary>
    /// The finish: 0 is paint or plastic (the light's colour in the highlight), 1 is bare metal
    /// (tinted highlights and reflections, little diffuse light). Clamped to 0..1 when drawn.
    /// </summary>
    public float Metallic { get; set; }

    /// <summary>0 is polished (small, sharp highlights), 1 is matte (broad, faint ones). Clamped to 0..1 when drawn.</summary>
    public float Roughness { get; set; } = 0.6f;

    public bool HasColor(string property) => property is MainColorProperty or EmissionColorProperty;

    /// <summary>The colour property by name ("_Color", "_EmissionColor"); an unknown name is an error.</summary>
    public Color GetColor(string property) => property switch
    {
        MainColorProperty => MainColor,
        EmissionColorProperty => EmissionColor,
        _ => throw new ArgumentException($"Material '{Name}' has no colour property '{property}'.", nameof(property)),
    };

    public void SetColor(string property, Color value)
    {
        switch (property)
        {
            case MainColorProperty: MainColor = value; break;
            case EmissionColorProperty: EmissionColor = value; break;
            default: throw new ArgumentException($"Material '{Name}' has no colour property '{property}'.", nameof(property));
        }
    }
}
