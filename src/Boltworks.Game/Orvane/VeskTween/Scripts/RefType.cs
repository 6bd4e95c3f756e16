namespace Orvane.VeskTween;

/// <summary>Which kind of value a tween drives; the first member of its <see cref="TweenKey"/>.</summary>
public enum RefType
{
    TransformPosition = 0,
    TransformRotation = 1,
    TransformScale = 2,
    ImageColor = 3,
    MaterialColor = 4,
    CanvasGroupAlpha = 5,
    Float = 6,
    Vector3 = 7,
    Vector2 = 8,
    Quaternion = 9,
}
