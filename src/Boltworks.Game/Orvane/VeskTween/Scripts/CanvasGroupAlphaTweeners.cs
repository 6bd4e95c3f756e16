using Boltworks.Engine;
using Boltworks.Engine.Ui;

namespace Orvane.VeskTween;

/// <summary>Fades a UI group's alpha from its alpha at construction to a fixed value.</summary>
public class CanvasGroupAlphaToFloat : VeskTweener
{
    public readonly UiGroup t;
    public readonly float a;
    public readonly float b;

    public CanvasGroupAlphaToFloat(UiGroup t, float b)
    {
        this.t = t;
        this.b = b;
        a = t.Exists() ? t.Alpha : 0f;
    }

    public override void Execute(float alpha)
    {
        float c = Evaluate(alpha);
        if (t.Exists()) t.Alpha = a + (b - a) * c;
        base.Execute(alpha);
    }

    public override TweenKey GetTweenId() => PropertyTarget.Key(RefType.CanvasGroupAlpha, t);
}

/// <summary>Fades a UI group's alpha toward another group's alpha, read afresh at every step.</summary>
public class CanvasGroupAlphaToCanvasGroupAlpha : VeskTweener
{
    public readonly UiGroup t;
    public readonly float a;
    public readonly UiGroup b;

    public CanvasGroupAlphaToCanvasGroupAlpha(UiGroup t, UiGroup b)
    {
        this.t = t;
        this.b = b;
        a = t.Exists() ? t.Alpha : 0f;
    }

    public override void Execute(float alpha)
    {
        float c = Evaluate(alpha);
        if (t.Exists() && b.Exists()) t.Alpha = a + (b.Alpha - a) * c;
        base.Execute(alpha);
    }

    public override TweenKey GetTweenId() => PropertyTarget.Key(RefType.CanvasGroupAlpha, t);
}
