using System.Numerics;
using _GameData.Scripts.Controllers;
using _GameData.Scripts.Managers;
using Boltworks.Desktop.Presenters;
using Boltworks.Engine;

namespace Boltworks.Desktop.Tests;

/// <summary>
/// The composed game left alone on its first frames and at rest: the picture's fingerprint stays
/// the same while nothing changes on screen, and any change a player could see changes it.
/// </summary>
[Collection(InProcessWorld.Name)]
public class PictureFingerprintTests : IDisposable
{
    private static readonly Vector2 Screen = new(540, 960);
    private readonly TempFolder _temp = new("boltworks-picture-");
    private readonly World _world = new();
    private readonly GatheredFrame _frame;

    public PictureFingerprintTests()
    {
        var errors = new StringWriter();
        Assert.True(GameComposition.Compose(_world, new GameComposition.Settings(_temp["data"], null, 1, 2, 60, errors)), errors.ToString());
        _frame = new GatheredFrame(_world, null);
    }

    public void Dispose()
    {
        _world.Dispose();
        _temp.Dispose();
    }

    private PictureFingerprint Next()
    {
        _world.Step(DesktopApp.FixedDelta);
        _frame.Gather();
        return PictureFingerprint.Of(_frame, Screen);
    }

    [Fact]
    public void At_rest_the_fingerprint_holds_and_every_visible_change_moves_it()
    {
        // The object floats at first (a moving picture), then comes to rest with nobody at the game.
        for (int i = 0; i < 180; i++) Next(); // built, and turned to the first stage's pose
        var moving = Enumerable.Range(0, 60).Select(_ => Next()).ToList();
        Assert.True(moving.Distinct().Count() > 30, $"a floating object left the picture the same: {moving.Distinct().Count()} pictures in 60 frames");
        for (int i = 0; i < 60 * 8; i++) Next();
        var rest = Next();
        Assert.All(Enumerable.Range(0, 30).Select(_ => Next()), f => Assert.Equal(rest, f));

        var label = _world.FindObjectOfType<LevelManager>()!.levelText!;
        string shown = label.Text;
        label.Text = shown + "!";
        Assert.NotEqual(rest, Next());
        label.Text = shown;
        Assert.Equal(rest, Next());

        var bolt = _world.FindObjectsOfType<BoltController>().First(b => b.Node.LocalScale.X > 0).Node;
        var at = bolt.LocalPosition;
        bolt.LocalPosition = at + new Vector3(0.001f, 0, 0);
        Assert.NotEqual(rest, Next());
        bolt.LocalPosition = at;
        Assert.Equal(rest, Next());

        Assert.NotEqual(rest, PictureFingerprint.Of(_frame, new Vector2(541, 960)));
    }
}
