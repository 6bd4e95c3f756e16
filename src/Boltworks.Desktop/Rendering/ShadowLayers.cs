using System.Numerics;

namespace Boltworks.Desktop.Rendering;

/// <summary>
/// Splits the shadow casters, a mesh batch at a time, into the still ones (the same instances in
/// the same poses as last frame) and the moving ones. In play only a few batches move on a frame
/// (the flying bolts, the wrench) while the board and most of the object stand still, so the
/// still ones are drawn into a depth map of their own only when that set or the light's view
/// changes; each frame copies it and draws just the moving batches over it.
/// </summary>
public sealed class ShadowLayers
{
    private readonly Dictionary<InstanceBatcher.Batch, ulong> _lastPose = new();
    private readonly List<InstanceBatcher.Batch> _still = new();
    private readonly List<InstanceBatcher.Batch> _moving = new();
    private ulong _stillKey;
    private ulong _drawnKey;
    private bool _stillDrawn;
    private bool _movedLastFrame;

    /// <summary>Batches that cast and stood still since last frame.</summary>
    public IReadOnlyList<InstanceBatcher.Batch> Still => _still;

    /// <summary>Batches that cast and moved, appeared or changed their count since last frame.</summary>
    public IReadOnlyList<InstanceBatcher.Batch> Moving => _moving;

    /// <summary>The still layer's map no longer shows <see cref="Still"/> and must be drawn again.</summary>
    public bool StillChanged { get; private set; }

    /// <summary>
    /// The shadow map must be drawn this frame: something moves now, moved last frame, or the
    /// still layer changed. False means the map from last frame shows this frame's casters.
    /// </summary>
    public bool MapChanged { get; private set; }

    /// <summary>Sorts this frame's casting batches into still and moving, for the light's view given.</summary>
    public void Plan(InstanceBatcher batcher, in Matrix4x4 lightViewProjection)
    {
        _still.Clear();
        _moving.Clear();
        ulong stillKey = CasterFingerprint.Start();
        CasterFingerprint.Mix(ref stillKey, lightViewProjection);
        for (int index = 0; index < batcher.Batches.Count; index++)
        {
            var batch = batcher.Batches[index];
            if (!batch.CastsShadow) continue;
            ulong pose = CasterFingerprint.Of(batch);
            bool still = _lastPose.TryGetValue(batch, out var last) && last == pose;
            _lastPose[batch] = pose;
            if (batch.Opaque.Count == 0) continue;
            (still ? _still : _moving).Add(batch);
            if (!still) continue;
            CasterFingerprint.Mix(ref stillKey, (uint)index);
            CasterFingerprint.Mix(ref stillKey, pose);
        }
        StillChanged = _still.Count > 0 && (!_stillDrawn || stillKey != _drawnKey);
        MapChanged = StillChanged || _moving.Count > 0 || _movedLastFrame || _stillKey != stillKey;
        _stillKey = stillKey;
        _movedLastFrame = _moving.Count > 0;
    }

    /// <summary>Records that the still layer's map now shows <see cref="Still"/>.</summary>
    public void StillLayerDrawn()
    {
        _drawnKey = _stillKey;
        _stillDrawn = true;
    }
}
