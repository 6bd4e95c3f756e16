/*
 * Folds a gathered frame and the window size into a count and a running 64-bit hash, which
 * DrawDecision compares with the last drawn frame's to decide whether to draw. Of walks the
 * camera, batches, labels and UI list in order, feeding one Fnv value that its helpers change in
 * place. It reads what GatheredFrame.Gather filled in, so it has to run after that. Anything drawn
 * from other state needs adding here or forcing through mustDraw, as WindowPresenter does for a
 * test scene's overlay.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Boltworks.Desktop.Rendering;
using Boltworks.Engine.Rendering;
using Boltworks.Engine.Ui;

namespace Boltworks.Desktop.Presenters;

/// <summary>
/// Everything a frame's picture is drawn from: the window's size, the camera, the light, every
/// mesh instance (pose, colour, glow, surface), every world label and every UI item with what
/// it shows. Two frames with equal fingerprints draw the same pixels, so a window at rest need
/// not draw the second one.
/// </summary>
internal readonly record struct PictureFingerprint(int Parts, ulong Hash)
{
    public static PictureFingerprint Of(GatheredFrame frame, Vector2 screen)
    {
        var hash = new Fnv();
        hash.Add(screen.X);
        hash.Add(screen.Y);
        var camera = Camera.MainOf(frame.World);
        // Without a camera Present skips the light and the whole 3D pass, so neither is hashed.
        if (camera is not null)
        {
            hash.Add(camera.ViewMatrix);
            hash.Add(camera.ProjectionMatrix);
            hash.Add(camera.BackgroundColor.ToVector4());
            hash.Add((uint)LightSettings.From(frame.RenderScene.MainLight).GetHashCode());
        }
        int parts = 0;
        foreach (var batch in frame.Batcher.Batches)
        {
            hash.Add((uint)batch.Mesh.Kind.GetHashCode());
            parts += Add(ref hash, batch.Opaque) + Add(ref hash, batch.Translucent);
        }
        foreach (var label in frame.Gatherer.Labels)
        {
            hash.Add((uint)label.GetHashCode());
            parts++;
        }
        foreach (var item in frame.DrawList)
        {
            hash.Add((uint)item.Kind);
            hash.Add(item.Position);
            hash.Add(item.Size);
            hash.Add(item.Pivot);
            hash.Add(item.RotationDegrees);
            hash.Add(item.Scale);
            hash.Add(new Vector4(item.Color.R, item.Color.G, item.Color.B, item.Color.A));
            if (item.Image is { } image)
            {
                hash.Add((uint)image.Shape);
                hash.Add(image.CornerRadius);
                hash.Add((uint)(image.Texture?.GetHashCode() ?? 0));
            }
            else if (item.Label is { } text)
            {
                // String hash codes differ between processes, so a fingerprint is only comparable
                // within one run.
                hash.Add((uint)text.Text.GetHashCode());
                hash.Add(text.FontSize);
                // Bold takes bit 8, clear of alignment values below 256: alignment 1 in bold gives
                // 0x101.
                hash.Add((uint)text.Alignment | (text.Bold ? 0x100u : 0u));
            }
            parts++;
        }
        return new PictureFingerprint(parts, hash.Value);
    }

    /// <summary>
    /// The hash goes by ref because Fnv is a mutable struct; a copy would lose the words added
    /// here.
    /// </summary>
    private static int Add(ref Fnv hash, List<InstanceData> instances)
    {
        // Raw memory is hashed as 32-bit words, so a new field in InstanceData counts without a
        // change here.
        foreach (uint word in MemoryMarshal.Cast<InstanceData, uint>(InstanceBatcher.AsSpan(instances))) hash.Add(word);
        return instances.Count;
    }

    /// <summary>FNV-1a over 32-bit words.</summary>
    private struct Fnv
    {
        public ulong Value = 14695981039346656037UL;

        public Fnv() { }

        public void Add(uint word)
        {
            Value ^= word;
            Value *= 1099511628211UL;
        }

        /// <summary>
        /// Bits are compared, not values: 0 and -0 hash differently, which costs at most an extra
        /// draw.
        /// </summary>
        public void Add(float value) => Add(BitConverter.SingleToUInt32Bits(value));

        public void Add(Vector2 v)
        {
            Add(v.X);
            Add(v.Y);
        }

        public void Add(Vector4 v)
        {
            Add(v.X);
            Add(v.Y);
            Add(v.Z);
            Add(v.W);
        }

        public void Add(in Matrix4x4 m)
        {
            foreach (uint word in MemoryMarshal.Cast<Matrix4x4, uint>(new ReadOnlySpan<Matrix4x4>(in m))) Add(word);
        }
    }
}
