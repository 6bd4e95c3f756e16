using Boltworks.Engine.Audio;

namespace Orvane.VeskAudio
{
    /// <summary>One looping music track with its volume and pitch.</summary>
    public class VeskMusicClip
    {
        public AudioClip? clip;
        public float vol = 1f;
        public float pitch = 1f;
    }
}
