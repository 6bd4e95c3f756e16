using Boltworks.Engine;
using Boltworks.Engine.Rendering;

namespace Orvane.VeskTween;

/// <summary>Blends a material's main colour, channel by channel, from its colour at construction to a fixed one.</summary>
public class MaterialColorToColor : VeskTweener
{
    public readonly Material t;
    public readonly Color a;
    public readonly Color b;

    public MaterialColorToColor(Material t, Color b)
    {
        this.t = t;
        this.b = b;
        a = t.Exists() ? t.MainColor : default;
    }

    public override void Execute(float alpha)
    {
        float c = Evaluate(alpha);
        if (t.Exists()) t.MainColor = Color.LerpUnclamped(a, b, c);
        base.Execute(alpha);
    }

    public override TweenKey GetTweenId() => PropertyTarget.Key(RefType.MaterialColor, t);
}

/// <summary>Blends a material's main colour toward another material's, read afresh at every step.</summary>
public class MaterialColorToMaterialColor : VeskTweener
{
    public readonly Material t;
    public readonly Color a;
    public readonly Material b;

    public MaterialColorToMaterialColor(Material t, Material b)
    {
        this.t = t;
        this.b = b;
        a = t.Exists() ? t.MainColor : default;
    }

    public override void Execute(float alpha)
    {
        float c = Evaluate(alpha);
        if (t.Exists() && b.Exists()) t.MainColor = Color.LerpUnclamped(a, b.MainColor, c);
        base.Execute(alpha);
    }

    public override TweenKey GetTweenId() => PropertyTarget.Key(RefType.MaterialColor, t);
}
