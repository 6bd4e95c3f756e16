using System.Numerics;
using Boltworks.Desktop.Rendering;
using Boltworks.Engine.Rendering;

namespace Boltworks.Desktop.Tests;

public class ShadowLayersTests
{
    private static readonly Mesh Board = Primitives.Box(new Vector3(4f, 0.2f, 4f));
    private static readonly Mesh Bolt = Primitives.Box(Vector3.One * 0.3f);
    private static readonly Mesh Spark = Primitives.Box(Vector3.One * 0.1f);
    private static readonly Matrix4x4 Light = ShadowFrustum.Fit(-Vector3.UnitY, Vector3.Zero, 5f, 512);

    private readonly InstanceBatcher _batcher = new();
    private readonly ShadowLayers _layers = new();

    /// <summary>One frame: the board, a bolt at <paramref name="boltX"/> (none when null), a translucent bolt and a spark that casts nothing.</summary>
    private void Frame(float? boltX, float ghostX = 0f, float sparkX = 0f, Matrix4x4? light = null)
    {
        _batcher.Clear();
        _batcher.Add(Board, Matrix4x4.Identity, Vector4.One);
        if (boltX is { } x) _batcher.Add(Bolt, Matrix4x4.CreateTranslation(x, 0.5f, 0f), Vector4.One);
        _batcher.Add(Bolt, Matrix4x4.CreateTranslation(ghostX, 0.5f, 1f), new Vector4(1f, 1f, 1f, 0.5f));
        _batcher.Add(Spark, Matrix4x4.CreateTranslation(sparkX, 1f, 0f), Vector4.One, Vector4.Zero, InstanceData.PaintSurface, castsShadow: false);
        _layers.Plan(_batcher, light ?? Light);
        if (_layers.MapChanged && _layers.StillChanged) _layers.StillLayerDrawn();
    }

    private string Layers() =>
        $"still {string.Join(",", _layers.Still.Select(b => b.Mesh.Kind == Board.Kind ? "board" : "bolt"))}"
        + $" moving {string.Join(",", _layers.Moving.Select(b => b.Mesh.Kind == Board.Kind ? "board" : "bolt"))}";

    [Fact]
    public void Only_a_change_redraws_the_still_casters_and_only_motion_redraws_the_map()
    {
        // (what the frame shows, map drawn, still layer drawn anew, the layers)
        var steps = new (Action Frame, bool Map, bool Still, string Layers)[]
        {
            (() => Frame(1f), true, false, "still  moving board,bolt"),     // first frame: nothing known yet
            (() => Frame(1f), true, true, "still board,bolt moving "),      // everything stood still once
            (() => Frame(1f), false, false, "still board,bolt moving "),    // at rest: the map is kept
            (() => Frame(1.5f), true, true, "still board moving bolt"),     // the bolt takes off: the board alone is still
            (() => Frame(2f), true, false, "still board moving bolt"),      // in flight: the board's layer is copied
            (() => Frame(null), true, false, "still board moving "),        // gone in flight: its last pose must leave the map
            (() => Frame(null), false, false, "still board moving "),
            (() => Frame(2f), true, false, "still board moving bolt"),      // back: drawn over the board's layer
            (() => Frame(2f), true, true, "still board,bolt moving "),      // landed: the still layer takes it in
            (() => Frame(2f), false, false, "still board,bolt moving "),
            (() => Frame(2f, ghostX: 3f, sparkX: 3f), false, false, "still board,bolt moving "), // nothing that casts moved
            (() => Frame(null), true, true, "still board moving "),         // gone while still
            (() => Frame(null, light: ShadowFrustum.Fit(-Vector3.UnitZ, Vector3.Zero, 5f, 512)), true, true, "still board moving "),
        };
        for (int i = 0; i < steps.Length; i++)
        {
            steps[i].Frame();
            Assert.True((steps[i].Map, steps[i].Still, steps[i].Layers) == (_layers.MapChanged, _layers.StillChanged, Layers()),
                $"frame {i + 1}: expected map {steps[i].Map}, still {steps[i].Still}, {steps[i].Layers}; got map {_layers.MapChanged}, still {_layers.StillChanged}, {Layers()}");
        }
    }
}
