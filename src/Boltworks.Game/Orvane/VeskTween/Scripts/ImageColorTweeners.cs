using Boltworks.Engine.Rendering;
using Boltworks.Engine.Ui;

namespace Orvane.VeskTween;

/// <summary>A UI image's colour, blended channel by channel and unclamped.</summary>
public struct ImageColorProperty : ITweenedProperty<UiImage, Color>
{
    public static RefType Kind => RefType.ImageColor;
    public static Color Missing => default;
    public static Color Read(UiImage image) => image.Color;
    public static void Write(UiImage image, Color value) => image.Color = value;
    public static Color Lerp(Color from, Color to, float c) => Color.LerpUnclamped(from, to, c);
}

/// <summary>Blends a UI image's colour, channel by channel, from its colour at construction to a fixed one.</summary>
public class ImageColorToColor : PropertyToValueTweener<UiImage, Color, ImageColorProperty>
{
    public ImageColorToColor(UiImage t, Color b) : base(t, b) { _plainStep = GetType() == typeof(ImageColorToColor); }
}

/// <summary>Blends a UI image's colour toward another image's colour, read afresh at every step.</summary>
public class ImageColorToImageColor : PropertyToPropertyTweener<UiImage, Color, ImageColorProperty>
{
    public ImageColorToImageColor(UiImage t, UiImage b) : base(t, b) { _plainStep = GetType() == typeof(ImageColorToImageColor); }
}
