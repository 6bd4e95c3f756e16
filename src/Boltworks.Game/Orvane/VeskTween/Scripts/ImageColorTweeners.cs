using Boltworks.Engine;
using Boltworks.Engine.Rendering;
using Boltworks.Engine.Ui;

namespace Orvane.VeskTween;

/// <summary>Blends a UI image's colour, channel by channel, from its colour at construction to a fixed one.</summary>
public class ImageColorToColor : VeskTweener
{
    public readonly UiImage t;
    public readonly Color a;
    public readonly Color b;

    public ImageColorToColor(UiImage t, Color b)
    {
        this.t = t;
        this.b = b;
        a = t.Exists() ? t.Color : default;
    }

    public override void Execute(float alpha)
    {
        float c = Evaluate(alpha);
        if (t.Exists()) t.Color = Color.LerpUnclamped(a, b, c);
        base.Execute(alpha);
    }

    public override TweenKey GetTweenId() => PropertyTarget.Key(RefType.ImageColor, t);
}

/// <summary>Blends a UI image's colour toward another image's colour, read afresh at every step.</summary>
public class ImageColorToImageColor : VeskTweener
{
    public readonly UiImage t;
    public readonly Color a;
    public readonly UiImage b;

    public ImageColorToImageColor(UiImage t, UiImage b)
    {
        this.t = t;
        this.b = b;
        a = t.Exists() ? t.Color : default;
    }

    public override void Execute(float alpha)
    {
        float c = Evaluate(alpha);
        if (t.Exists() && b.Exists()) t.Color = Color.LerpUnclamped(a, b.Color, c);
        base.Execute(alpha);
    }

    public override TweenKey GetTweenId() => PropertyTarget.Key(RefType.ImageColor, t);
}
