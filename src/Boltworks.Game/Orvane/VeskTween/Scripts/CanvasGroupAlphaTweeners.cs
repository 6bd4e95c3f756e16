using Boltworks.Engine.Ui;

namespace Orvane.VeskTween;

/// <summary>A UI group's alpha; a missing group counts as transparent.</summary>
public struct GroupAlphaProperty : ITweenedProperty<UiGroup, float>
{
    public static RefType Kind => RefType.CanvasGroupAlpha;
    public static float Missing => 0f;
    public static float Read(UiGroup group) => group.Alpha;
    public static void Write(UiGroup group, float value) => group.Alpha = value;
    public static float Lerp(float from, float to, float c) => from + (to - from) * c;
}

/// <summary>Fades a UI group's alpha from its alpha at construction to a fixed value.</summary>
public class CanvasGroupAlphaToFloat : PropertyToValueTweener<UiGroup, float, GroupAlphaProperty>
{
    public CanvasGroupAlphaToFloat(UiGroup t, float b) : base(t, b) { _plainStep = GetType() == typeof(CanvasGroupAlphaToFloat); }
}

/// <summary>Fades a UI group's alpha toward another group's alpha, read afresh at every step.</summary>
public class CanvasGroupAlphaToCanvasGroupAlpha : PropertyToPropertyTweener<UiGroup, float, GroupAlphaProperty>
{
    public CanvasGroupAlphaToCanvasGroupAlpha(UiGroup t, UiGroup b) : base(t, b) { _plainStep = GetType() == typeof(CanvasGroupAlphaToCanvasGroupAlpha); }
}
