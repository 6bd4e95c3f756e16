using System.Collections;
using _GameData.Scripts.Controllers;
using Boltworks.Engine;
using Boltworks.Engine.Audio;
using Boltworks.Engine.Content;

namespace Orvane.VeskAudio
{
    /// <summary>
    /// The audio host, one per scene. Any code plays an effect with <see cref="Play"/>; the sound
    /// switch, the cooldown and the variation are handled here. Each effect plays on a source of
    /// its own, added to the host's object for the clip's length; the music has one further source.
    /// </summary>
    public class VeskAudio : Component
    {
        private static VeskAudio? _instance;
        public static AudioLibrary? lib;
        public static bool isSfxActive = true;
        public static bool isMusicActive = true;
        private static readonly Dictionary<VeskSoundClip, float> _playtimes = new(ReferenceEqualityComparer.Instance);
        private static readonly HashSet<VeskSoundClip> s_warnedEmpty = new(ReferenceEqualityComparer.Instance);
        private static bool s_warnedNoHost;

        [Authored] internal AudioLibrary? _lib;
        public VeskMusicClip? defaultSoundtrack;

        private AudioSource? _soundtrackSource;

        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void RegisterReset()
        {
            GameStatics.Register(static () =>
            {
                _instance = null;
                lib = null;
                isSfxActive = true;
                isMusicActive = true;
                _playtimes.Clear();
                s_warnedEmpty.Clear();
                s_warnedNoHost = false;
            });
        }

        /// <summary>The host's music source, once music has played.</summary>
        internal AudioSource? SoundtrackSource => _soundtrackSource;

        /// <summary>Game time of the last accepted play of an effect with a cooldown.</summary>
        internal static bool TryGetPlaytime(VeskSoundClip clip, out float time) => _playtimes.TryGetValue(clip, out time);

        protected override void Awake()
        {
            _instance = this;
            lib = _lib;
            OnSoundToggled();
            OnMusicToggled();
        }

        /// <summary>Plays one variation of the effect, unless sound is off or the effect is cooling down.</summary>
        public static void Play(VeskSoundClip? audioGroup)
        {
            if (!isSfxActive || audioGroup is null || FastForwarding) return;
            var host = Host();
            if (host is null) return;
            if (audioGroup.clips is null || audioGroup.clips.Length == 0)
            {
                if (s_warnedEmpty.Add(audioGroup))
                    Log.Warning("A sound effect has no recordings; it plays nothing.", host);
                return;
            }

            if (audioGroup.cooldown > 0)
            {
                float now = Time.TimeSinceStart;
                if (_playtimes.TryGetValue(audioGroup, out float last) && now - last < audioGroup.cooldown) return;
                _playtimes[audioGroup] = now;
            }

            var clip = audioGroup.Get_Clip()!;
            float volume = VeskSoundClip.Rng.Range(audioGroup.minVolume, audioGroup.maxVolume);
            float pitch = audioGroup.Get_Pitch();
            host.StartRoutine(host.PlayOneShot(clip, volume, pitch));
        }

        /// <summary>Plays exactly this clip at this volume and pitch when sound is on; no cooldown, no variation.</summary>
        public static void PlayClip(AudioClip? audioClip, float volume, float pitch)
        {
            if (!isSfxActive || audioClip is null || FastForwarding) return;
            var host = Host();
            host?.StartRoutine(host.PlayOneShot(audioClip, volume, pitch));
        }

        /// <summary>Plays a track on the host's music source, looping. The music switch is not consulted.</summary>
        public static void PlaySoundtrack(VeskMusicClip? soundtrack)
        {
            var host = Host();
            if (host is null || soundtrack is null) return;
            host._soundtrackSource ??= host.Node.AddComponent<AudioSource>();
            var source = host._soundtrackSource;
            source.Clip = soundtrack.clip;
            source.Volume = soundtrack.vol;
            source.Pitch = soundtrack.pitch;
            source.Loop = true;
            source.Play();
        }

        public void OnSoundToggled() => isSfxActive = SettingsController.GetValue("sound");

        public void OnMusicToggled()
        {
            isMusicActive = SettingsController.GetValue("music");
            var source = _soundtrackSource.Exists() ? _soundtrackSource : null;
            if (isMusicActive)
            {
                if (source is not null && source.Clip is not null && !source.IsPlaying) source.Play();
                else if (defaultSoundtrack is not null) PlaySoundtrack(defaultSoundtrack);
            }
            else
            {
                source?.Stop();
            }
        }

        // The source lives for the clip's nominal length plus this frame's delta, whatever the pitch.
        private IEnumerator PlayOneShot(AudioClip clip, float volume, float pitch)
        {
            var source = Node.AddComponent<AudioSource>();
            source.Volume = volume;
            source.Pitch = pitch;
            source.Clip = clip;
            source.Play();
            yield return new WaitForSecondsRealtime(clip.Length + Time.DeltaTime);
            Destroy(source);
        }

        // Frames replayed at once (an undo) are silent: the player hears only the game as it is now.
        private static bool FastForwarding => World.Current?.IsFastForwarding == true;

        private static VeskAudio? Host()
        {
            if (_instance.Exists()) return _instance;
            if (!s_warnedNoHost)
            {
                s_warnedNoHost = true;
                Log.Warning("There is no audio host in the scene; sounds are not played.");
            }
            return null;
        }
    }
}
