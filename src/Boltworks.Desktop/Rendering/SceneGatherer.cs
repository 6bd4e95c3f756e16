using System.Numerics;
using Boltworks.Engine.Rendering;

namespace Boltworks.Desktop.Rendering;

/// <summary>
/// Reads the engine's render scene into this frame's instance batches and world labels. The
/// engine batches by (mesh, material); the batcher merges those by mesh kind, since the
/// material's colours travel per instance.
/// </summary>
public sealed class SceneGatherer
{
    private readonly List<WorldLabel> _labels = new();

    public IReadOnlyList<WorldLabel> Labels => _labels;

    /// <summary>
    /// How many times each mesh and label is gathered (1 in play): a measuring aid that makes
    /// 2x or 4x the content of a real scene, each copy a little right, up and back of the last so
    /// the copies overlap and shade pixels as more parts of a board would.
    /// </summary>
    public int Copies { get; set; } = 1;

    private static readonly Vector3 CopyOffset = new(0.35f, 0.2f, 0.6f);

    public void Gather(RenderScene scene, InstanceBatcher batcher)
    {
        batcher.Clear();
        _labels.Clear();
        foreach (var batch in scene.Batches)
        {
            var material = batch.Material;
            var color = material.MainColor.ToVector4();
            var emission = material.EmissionColor;
            var extra = new Vector4(emission.R, emission.G, emission.B, material.Unlit ? 1f : 0f);
            var surface = new Vector4(Math.Clamp(material.Metallic, 0f, 1f), Math.Clamp(material.Roughness, 0f, 1f), 0f, 0f);
            foreach (var renderer in batch.Renderers)
            {
                var world = renderer.DrawPose;
                var own = renderer.Glow == 0f ? surface : surface with { Z = renderer.Glow };
                batcher.Add(batch.Mesh, world, color, extra, own);
                for (int copy = 1; copy < Copies; copy++)
                    batcher.Add(batch.Mesh, world * Matrix4x4.CreateTranslation(CopyOffset * copy), color, extra, own);
            }
        }
        foreach (var label in scene.Labels)
        {
            if (!label.IsVisible) continue;
            for (int copy = 0; copy < Copies; copy++)
                _labels.Add(new WorldLabel(label.DrawnPosition + CopyOffset * copy, label.Text, Colors.ToRaylib(label.Color), label.WorldFontSize,
                    label.OutlineWidth, Colors.ToRaylib(label.OutlineColor), label.Node.Forward, label.MinScreenHeight));
        }
    }
}
