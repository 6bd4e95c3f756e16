using System.Numerics;
using Boltworks.Desktop.Diagnostics;
using Boltworks.Desktop.Rendering;

namespace Boltworks.Desktop.Tests;

public class RenderModelTests
{
    private static readonly Vector4 Red = new(1, 0, 0, 1);

    [Fact]
    public void InstancesOfOneMeshShareOneDrawWhateverTheirColour()
    {
        var box = TestMeshes.Box();
        var hex = TestMeshes.HexPrism();
        var batcher = new InstanceBatcher();
        for (int i = 0; i < 50; i++)
        {
            batcher.Add(box, Matrix4x4.CreateTranslation(i, 0, 0), new Vector4(i / 50f, 0.5f, 0.5f, 1));
            batcher.Add(hex, Matrix4x4.CreateTranslation(0, i, 0), Red);
        }
        batcher.Add(hex, Matrix4x4.Identity, Red with { W = 0.5f });

        Assert.Equal(101, batcher.InstanceCount);
        Assert.Equal(3, batcher.DrawCallCount); // box, hex, translucent hex
        var hexBatch = batcher.Batches.Single(b => b.Mesh == hex);
        Assert.Equal(50, hexBatch.Opaque.Count);
        Assert.Single(hexBatch.Translucent);
        Assert.Equal(new Vector3(0, 49, 0), hexBatch.Opaque[49].World.Translation);
    }

    [Fact]
    public void HiddenInstancesAreDroppedAndClearEmptiesEveryBatch()
    {
        var box = TestMeshes.Box();
        var batcher = new InstanceBatcher();
        batcher.Add(box, Matrix4x4.CreateScale(0f), Red);
        batcher.Add(box, Matrix4x4.CreateScale(1f, 0f, 1f), Red);
        batcher.Add(box, Matrix4x4.Identity, Red with { W = 0f });
        Assert.Equal(0, batcher.InstanceCount);
        batcher.Add(box, Matrix4x4.CreateScale(0.01f), Red); // small is not hidden
        Assert.Equal(1, batcher.InstanceCount);

        batcher.Clear();
        Assert.Equal(0, batcher.InstanceCount);
        Assert.Equal(0, batcher.DrawCallCount);
    }

    [Fact]
    public void CameraProjectsItsTargetToTheCentreAndRefusesPointsBehindIt()
    {
        var view = Matrix4x4.CreateLookAtLeftHanded(new Vector3(0, 0, -10), Vector3.Zero, Vector3.UnitY);
        var camera = new CameraView(view, CameraView.PerspectiveGl(MathF.PI / 3, 540f / 960f, 0.1f, 100f));
        var screen = new Vector2(540, 960);

        Assert.True(camera.TryProject(Vector3.Zero, screen, out var centre, out float w));
        Assert.Equal(270f, centre.X, 3);
        Assert.Equal(480f, centre.Y, 3);
        Assert.Equal(10f, w, 3);
        Assert.True(camera.TryProject(new Vector3(1, 1, 0), screen, out var upRight, out _));
        Assert.True(upRight.X > 270f && upRight.Y < 480f); // x right, y up, pixels grow downwards
        Assert.False(camera.TryProject(new Vector3(0, 0, -20), screen, out _, out _));
        Assert.Equal(new Vector3(0, 0, -10), camera.Position);
    }

    [Fact]
    public void ProjectionMapsNearAndFarToTheGlDepthRange()
    {
        var projection = CameraView.PerspectiveGl(1f, 1f, 0.5f, 50f);
        float Depth(float z)
        {
            var clip = Vector4.Transform(new Vector4(0, 0, z, 1), projection);
            return clip.Z / clip.W;
        }
        Assert.Equal(-1f, Depth(0.5f), 4);
        Assert.Equal(1f, Depth(50f), 4);
    }

    [Fact]
    public void MeshRefusesInconsistentData()
    {
        var p = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        Assert.Contains("3 positions but 2 normals", Assert.Throws<ArgumentException>(() => new MeshGeometry("m", p, p[..2], [0, 1, 2])).Message);
        Assert.Contains("not a multiple of 3", Assert.Throws<ArgumentException>(() => new MeshGeometry("m", p, p, [0, 1])).Message);
        Assert.Contains("index 3 is out of range", Assert.Throws<ArgumentException>(() => new MeshGeometry("m", p, p, [0, 1, 3])).Message);
    }

    [Fact]
    public void FramePercentilesUseNearestRank()
    {
        var stats = new FrameStats();
        Assert.True(double.IsNaN(stats.Percentile(50)));
        for (int i = 100; i >= 1; i--) stats.Add(i);
        Assert.Equal(50, stats.Percentile(50));
        Assert.Equal(95, stats.Percentile(95));
        Assert.Equal(99, stats.Percentile(99));
        Assert.Equal(100, stats.Percentile(100));
    }

    [Fact]
    public void TextureNamesThatLeaveTheFolderOrAreMissingAreReportedOnceAndSkipped()
    {
        var warnings = new List<string>();
        using var textures = new TextureCache("/nonexistent/Textures", warnings.Add);
        Assert.False(textures.TryGet("../../etc/passwd", out _));
        Assert.False(textures.TryGet("hand", out _));
        Assert.False(textures.TryGet("hand", out _));
        Assert.False(textures.TryGet(null, out _));
        Assert.Equal(2, warnings.Count);
        Assert.Contains("leaves it", warnings[0]);
        Assert.Contains("'/nonexistent/Textures/hand.png'", warnings[1]);
    }
}
