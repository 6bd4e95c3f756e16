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
                batcher.Add(batch.Mesh, renderer.DrawPose, color, extra, renderer.Glow == 0f ? surface : surface with { Z = renderer.Glow });
        }
        foreach (var label in scene.Labels)
        {
            if (!label.IsVisible) continue;
            _labels.Add(new WorldLabel(label.WorldPosition, label.Text, Colors.ToRaylib(label.Color), label.WorldFontSize,
                label.OutlineWidth, Colors.ToRaylib(label.OutlineColor), label.Node.Forward));
        }
    }
}
