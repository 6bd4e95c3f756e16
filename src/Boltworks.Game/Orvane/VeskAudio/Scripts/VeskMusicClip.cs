using Boltworks.Engine.Audio;

using Boltworks.Engine.Content;

namespace Orvane.VeskAudio
{
    /// <summary>One looping music track with its volume and pitch.</summary>
    [OptionalAsset]
    public class VeskMusicClip : DataAsset
    {
        public AudioClip? clip;
        public float vol = 1f;
        public float pitch = 1f;
    }
}
