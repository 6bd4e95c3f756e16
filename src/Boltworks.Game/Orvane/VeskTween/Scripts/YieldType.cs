namespace Orvane.VeskTween;

/// <summary>How the tween routines wait between two steps.</summary>
public enum YieldType
{
    /// <summary>At the end of the current frame, after it has been drawn.</summary>
    Update = 0,

    /// <summary>After the next fixed (physics) step. The member's spelling is part of the authored data.</summary>
    FixedUpate = 1,

    /// <summary>In the next frame.</summary>
    Null = 2,
}
