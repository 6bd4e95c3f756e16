/*
 * Gathers clip references in one asset, which the audio host publishes as the static VeskAudio.lib
 * in Awake.
 */
using Boltworks.Engine.Content;

namespace Orvane.VeskAudio
{
    /// <summary>The game's named sound effects.</summary>
    [OptionalAsset]
    public class AudioLibrary : DataAsset
    {
        public VeskMusicClip[] soundtracks = Array.Empty<VeskMusicClip>();
        /// <summary>
        /// An effect left null is silent, with no warning: VeskAudio.Play returns early on null.
        /// </summary>
        public VeskSoundClip? buttonPress;
        public VeskSoundClip? boltClick;
        public VeskSoundClip? screwFuse;
        public VeskSoundClip? boltTightSuccess;
        public VeskSoundClip? wrenchTight;
    }
}
