namespace Boltworks.Engine.Content;

/// <summary>
/// Base of authored data that lives outside the scene (a colour table, a set of curves, a sound
/// library): loaded from a content file by resource path and shared by everything that refers
/// to it. Subclasses are plain classes with authored fields.
/// </summary>
public abstract class DataAsset : EngineObject
{
    /// <summary>The resource path it was loaded from ("Colors/BoltColors"), or empty when made in code.</summary>
    public string ResourcePath { get; internal set; } = "";

    /// <summary>Called once after every field of the asset was set from its file.</summary>
    protected internal virtual void OnLoaded() { }
}
