using Boltworks.Engine;
using Boltworks.Engine.Audio;
using Boltworks.Engine.Mathematics;

using Boltworks.Engine.Content;

namespace Orvane.VeskAudio
{
    /// <summary>
    /// A sound effect: interchangeable recordings, a random volume, a random or stepped pitch and
    /// a cooldown. The step state lives on the asset, so every caller of an effect shares it.
    /// </summary>
    [OptionalAsset]
    public class VeskSoundClip : DataAsset
    {
        public AudioClip[] clips = Array.Empty<AudioClip>();
        public float minPitch = 1f;
        public float maxPitch = 1f;
        public float minVolume = 1f;
        public float maxVolume = 1f;
        /// <summary>Least game time between two accepted plays; 0 or less: no cooldown.</summary>
        public float cooldown = 0.01f;
        /// <summary>Steps from <see cref="minPitch"/> to <see cref="maxPitch"/>; below 2 the pitch is random.</summary>
        public int incrementalPitchSteps;
        /// <summary>A play within this much game time after the previous one climbs a step.</summary>
        public float incrementalPitchCountdown;

        private float _lastPlaytime;
        private int playCount;

        /// <summary>The current step of a stepped pitch.</summary>
        internal int PitchStep => playCount;

        /// <summary>One of the recordings, picked uniformly; none when there are none.</summary>
        public AudioClip? Get_Clip()
        {
            if (clips is null || clips.Length == 0) return null;
            return clips[Rng.Range(0, clips.Length)];
        }

        public float Get_Vol() => Rng.Range(minVolume, maxVolume);

        /// <summary>The pitch of this play. Stepped: climbs one step per play made within the countdown of the previous one, else starts over.</summary>
        public float Get_Pitch()
        {
            if (incrementalPitchSteps < 2)
                return Rng.Range(minPitch, maxPitch);

            float now = Time.TimeSinceStart;
            if (now - _lastPlaytime < incrementalPitchCountdown)
            {
                playCount = Math.Min(incrementalPitchSteps, playCount + 1);
                _lastPlaytime = now;
                return minPitch + (maxPitch - minPitch) / incrementalPitchSteps * playCount;
            }
            playCount = 0;
            _lastPlaytime = now;
            return minPitch;
        }

        internal static EngineRandom Rng => World.Current?.Random ?? EngineRandom.Shared;
    }
}
