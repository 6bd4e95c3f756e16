using Boltworks.Engine.Rendering;

namespace Orvane.VeskTween;

/// <summary>A material's main colour, blended channel by channel and unclamped.</summary>
public struct MaterialColorProperty : ITweenedProperty<Material, Color>
{
    public static RefType Kind => RefType.MaterialColor;
    public static Color Missing => default;
    public static Color Read(Material material) => material.MainColor;
    public static void Write(Material material, Color value) => material.MainColor = value;
    public static Color Lerp(Color from, Color to, float c) => Color.LerpUnclamped(from, to, c);
}

/// <summary>Blends a material's main colour, channel by channel, from its colour at construction to a fixed one.</summary>
public class MaterialColorToColor : PropertyToValueTweener<Material, Color, MaterialColorProperty>
{
    public MaterialColorToColor(Material t, Color b) : base(t, b) { _plainStep = GetType() == typeof(MaterialColorToColor); }
}

/// <summary>Blends a material's main colour toward another material's, read afresh at every step.</summary>
public class MaterialColorToMaterialColor : PropertyToPropertyTweener<Material, Color, MaterialColorProperty>
{
    public MaterialColorToMaterialColor(Material t, Material b) : base(t, b) { _plainStep = GetType() == typeof(MaterialColorToMaterialColor); }
}
