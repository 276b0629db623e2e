/*
 * Plays the engine's clips and voices on the raylib audio device. Open starts the device and
 * registers this object with the audio system; from then on clips are uploaded, and voices are
 * opened on them and driven by integer id. Two dictionaries hold the native handles, and a voice
 * must be released before the sound of its clip. Update has to be called regularly, since looping
 * depends on it. Close releases everything and makes later calls do nothing.
 */
using Engine;
using Raylib_cs;

namespace Desktop
{
    /// <summary>
    /// The engine's sound through raylib: each clip is uploaded once as a sound; each voice is an alias
    /// of it, so one clip can sound several times at once. Looping voices are started again when they
    /// run out. Without an audio device <see cref="Open"/> fails and the shell stays silent.
    /// </summary>
    public sealed class RaylibAudioOutput : AudioOutput, IAudioOutput
    {
        sealed class VoiceState
        {
            public Sound Alias;
            /// <summary>
            /// Lets FreeClip find the voices that play from this clip's sound.
            /// </summary>
            public AudioClip Clip;
            public bool Loop;
            /// <summary>
            /// Set by StartVoice and not cleared when the sound ends, so a voice opened but not
            /// started stays silent, and one that has run out plays again if looping is switched on
            /// later.
            /// </summary>
            public bool Started;
            public bool Paused;
        }

        readonly Dictionary<AudioClip, Sound> sounds = new Dictionary<AudioClip, Sound>();
        readonly Dictionary<int, VoiceState> voices = new Dictionary<int, VoiceState>();
        /// <summary>
        /// The last id given out. The first voice gets 1, because 0 means that no voice was opened.
        /// </summary>
        int nextVoice;
        bool open;

        public override string Name => "raylib";

        /// <summary>Puts this output behind the shell; call before the shell runs.</summary>
        public static void Install() => Current = new RaylibAudioOutput();

        /// <summary>
        /// Returns false when the device is not ready or the native library or one of its functions
        /// is missing. The output is registered only after success, so the engine is not handed one
        /// that cannot play.
        /// </summary>
        public override bool Open()
        {
            try
            {
                Raylib.InitAudioDevice();
                if (!Raylib.IsAudioDeviceReady()) return false;
            }
            catch (Exception e) when (e is DllNotFoundException || e is EntryPointNotFoundException || e is InvalidOperationException)
            {
                Log.Warning("Audio: raylib audio unavailable: " + e.Message);
                return false;
            }
            open = true;
            AudioSystem.Output = this;
            return true;
        }

        /// <summary>Starts looping voices again when they have run out.</summary>
        public override void Update()
        {
            if (!open) return;
            // A paused sound also reports that it is not playing; without the Paused test it would
            // start again from the beginning.
            foreach (var v in voices.Values)
                if (v.Loop && v.Started && !v.Paused && !Raylib.IsSoundPlaying(v.Alias))
                    Raylib.PlaySound(v.Alias);
        }

        public override void Close()
        {
            if (!open) return;
            // Another output may have been registered since Open; that one is left in place.
            if (ReferenceEquals(AudioSystem.Output, this)) AudioSystem.Output = null;
            // Voices go before the sounds they share data with, and the device closes last because
            // the unloading calls work on its buffers.
            foreach (var v in voices.Values) { Raylib.StopSound(v.Alias); Raylib.UnloadSoundAlias(v.Alias); }
            voices.Clear();
            foreach (var s in sounds.Values) Raylib.UnloadSound(s);
            sounds.Clear();
            Raylib.CloseAudioDevice();
            open = false;
        }

        public unsafe void UploadClip(AudioClip clip)
        {
            if (!open || clip?.Samples == null || clip.FrameCount == 0) return;
            // Uploading a clip again replaces its sound and closes its open voices; their old ids
            // are then unknown, and calls with them are ignored.
            FreeClip(clip);
            fixed (short* data = clip.Samples)
            {
                var wave = new Wave
                {
                    // raylib counts frames here (one sample per channel).
                    SampleCount = (uint)clip.FrameCount,
                    SampleRate = (uint)clip.Frequency,
                    SampleSize = 16,
                    Channels = (uint)clip.Channels,
                    Data = data,
                };
                // The sound takes its own copy of the samples.
                var sound = Raylib.LoadSoundFromWave(wave);
                // A clip that fails here has no entry, so OpenVoice returns 0 for it.
                if (Raylib.IsSoundValid(sound)) sounds[clip] = sound;
                else Log.Warning($"Audio: clip '{clip.Name}' could not be uploaded");
            }
        }

        /// <summary>
        /// The voice ids are copied to a list first, because CloseVoice removes entries from the
        /// dictionary being searched.
        /// </summary>
        public void FreeClip(AudioClip clip)
        {
            if (clip == null || !sounds.Remove(clip, out var sound)) return;
            // Aliases share the sound's buffer: none may outlive it.
            foreach (var id in voices.Where(p => ReferenceEquals(p.Value.Clip, clip)).Select(p => p.Key).ToList()) CloseVoice(id);
            if (open) Raylib.UnloadSound(sound);
        }

        public int OpenVoice(AudioClip clip)
        {
            if (!open || clip == null || !sounds.TryGetValue(clip, out var sound)) return 0;
            var alias = Raylib.LoadSoundAlias(sound);
            if (!Raylib.IsSoundValid(alias)) return 0;
            // After int.MaxValue the increment wraps to a negative number and numbering restarts
            // at 1, which keeps 0 free.
            if (++nextVoice <= 0) nextVoice = 1;
            voices[nextVoice] = new VoiceState { Alias = alias, Clip = clip };
            return nextVoice;
        }

        public void CloseVoice(int voice)
        {
            if (!voices.Remove(voice, out var v)) return;
            if (!open) return;
            Raylib.StopSound(v.Alias);
            Raylib.UnloadSoundAlias(v.Alias);
        }

        /// <summary>
        /// Plays from the beginning, even when the voice was paused. Clearing Paused lets Update
        /// loop it and lets a later pause take effect.
        /// </summary>
        public void StartVoice(int voice)
        {
            if (!open || !voices.TryGetValue(voice, out var v)) return;
            v.Started = true;
            v.Paused = false;
            Raylib.PlaySound(v.Alias);
        }

        public void PauseVoice(int voice, bool paused)
        {
            if (!open || !voices.TryGetValue(voice, out var v) || v.Paused == paused) return;
            v.Paused = paused;
            if (paused) Raylib.PauseSound(v.Alias); else Raylib.ResumeSound(v.Alias);
        }

        /// <summary>
        /// The loop flag is only stored, for Update to act on; switching it off lets the current
        /// pass play to its end.
        /// </summary>
        public void SetVoice(int voice, float volume, float pitch, bool loop)
        {
            if (!open || !voices.TryGetValue(voice, out var v)) return;
            v.Loop = loop;
            Raylib.SetSoundVolume(v.Alias, volume);
            Raylib.SetSoundPitch(v.Alias, pitch);
        }

        public void SetMasterVolume(float volume)
        {
            if (open) Raylib.SetMasterVolume(volume);
        }
    }
}
