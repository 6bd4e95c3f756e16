using Boltworks.Engine;
using Boltworks.Engine.Ui;

namespace Boltworks.Game;

/// <summary>Writes the game's version ("Boltworks 1.0.0") into the label on its node.</summary>
public sealed class VersionLabel : Component
{
    protected override void Awake()
    {
        if (Node.GetComponent<UiLabel>() is { } label) label.Text = GameVersion.Title;
        else Log.Warning("A version label has no label on its node to write the version into.", this);
    }
}
