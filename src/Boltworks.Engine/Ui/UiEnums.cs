namespace Boltworks.Engine.Ui;

public enum UiShape
{
    Rectangle,
    /// <summary>A rectangle with rounded corners of <see cref="UiImage.CornerRadius"/>.</summary>
    RoundedRectangle,
    /// <summary>An ellipse filling the rectangle (a circle when it is square).</summary>
    Circle,
    /// <summary>The texture named by <see cref="UiImage.Texture"/>, stretched over the rectangle and tinted.</summary>
    Texture,
    // Icons the app draws in the image's colour over the rectangle (turned with the node):
    /// <summary>A cog wheel with a hole: the settings button.</summary>
    Gear,
    /// <summary>A round coin with a rim and a stamped mark.</summary>
    Coin,
    /// <summary>A cut gem seen from the front.</summary>
    Gem,
    /// <summary>A round face, smiling.</summary>
    HappyFace,
    /// <summary>A round face, sad.</summary>
    SadFace,
    /// <summary>A five-pointed star, point up: a level's stars.</summary>
    Star,
    /// <summary>A hexagon standing on a corner, lit on its upper faces: a hex bolt head.</summary>
    Hexagon,
}

public enum UiTextAlignment
{
    Left,
    Center,
    Right,
}

public enum UiScaleMode
{
    /// <summary>One canvas unit is <see cref="UiCanvas.ConstantScaleFactor"/> pixels, whatever the window.</summary>
    ConstantPixelSize,
    /// <summary>The scale follows the window against <see cref="UiCanvas.ReferenceResolution"/>.</summary>
    ScaleWithScreenSize,
}
