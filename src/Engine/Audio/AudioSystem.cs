/*
 * Once per frame Step advances the sources in game time and then compares what each wants to sound
 * with what the output was last told, sending only the differences. AudioSource changes only its
 * own state and counters. Sync reads them and opens, starts, adjusts, pauses or closes voices, and
 * Open loads and uploads clip data on demand. The last-sent values live on the sources and
 * one-shots, so closing a voice, swapping the output and resetting must keep them in step.
 * Exceptions thrown by output calls made here are logged, so one bad call does not end the frame.
 */
namespace Engine
{
    /// <summary>
    /// The audio step: after the late updates it advances every source in game time and brings the
    /// output's voices in line with them (start, pause, volume, pitch, loop, end). Clip data reaches
    /// the output just before its first voice.
    /// </summary>
    public static class AudioSystem
    {
        static readonly List<AudioSource> sources = new List<AudioSource>();
        static readonly StepBuffer<AudioSource> stepBuffer = new StepBuffer<AudioSource>();
        static IAudioOutput output = new NullAudioOutput();
        /// <summary>
        /// Open retries a clip without data whenever a voice is wanted; this set limits the warning
        /// to one per clip until a reset.
        /// </summary>
        static readonly HashSet<AudioClip> warnedClips = new HashSet<AudioClip>();
        static bool registered;
        /// <summary>
        /// Real master volumes lie in 0 to 1, so -1 never matches and the next Step must send the
        /// volume.
        /// </summary>
        static float sentMaster = -1f;

        /// <summary>Runs after the late updates and layout-like systems.</summary>
        public const int StepOrder = 100;

        static AudioSystem() => EnsureRegistered();

        /// <summary>
        /// The static constructors of AudioSource and AudioListener call this too; the flag keeps
        /// Step from being registered twice, which would advance game time twice a frame.
        /// </summary>
        public static void EnsureRegistered()
        {
            if (registered) return;
            registered = true;
            Runtime.AddSystem(FramePhase.PostLateUpdate, StepOrder, Step);
            Runtime.Resetting += OnReset;
        }

        /// <summary>The device sound goes to; the null output when none is set.</summary>
        public static IAudioOutput Output
        {
            get => output;
            set
            {
                var next = value ?? new NullAudioOutput();
                if (ReferenceEquals(next, output)) return;
                // Voices and uploads belong to the old output; sources reopen theirs on the new one.
                foreach (var s in sources.ToArray())
                {
                    // CloseVoice talks to the current output, so this loop must finish before the
                    // field is replaced below. The zeroed handles are what make Sync open new
                    // voices.
                    CloseVoice(ref s.voice);
                    s.voiceClip = null;
                    foreach (var o in s.oneShots) CloseVoice(ref o.Voice);
                    s.sentVolume = -1f;
                }
                foreach (var s in sources)
                {
                    // With the upload forgotten, the next Open uploads to the new output without
                    // asking the old one to free its copy.
                    s.Clip?.ForgetUpload(output);
                    foreach (var o in s.oneShots) o.Clip.ForgetUpload(output);
                }
                output = next;
                sentMaster = -1f;
            }
        }

        /// <summary>Live sources (woken, not destroyed).</summary>
        public static int SourceCount => sources.Count;
        public static IReadOnlyList<AudioSource> Sources => sources;

        /// <summary>
        /// A source listed twice would be advanced twice per Step, hence the check.
        /// </summary>
        internal static void Add(AudioSource s) { if (!sources.Contains(s)) sources.Add(s); }
        internal static void Remove(AudioSource s) => sources.Remove(s);

        static void OnReset()
        {
            foreach (var s in sources.ToArray())
            {
                CloseVoice(ref s.voice);
                foreach (var o in s.oneShots) CloseVoice(ref o.Voice);
            }
            sources.Clear();
            warnedClips.Clear();
            sentMaster = -1f;
        }

        /// <summary>
        /// Zeroes the caller's handle before calling the output, so even a failed close leaves no
        /// stale handle behind. A handle of 0 is ignored, which lets callers close without
        /// checking.
        /// </summary>
        internal static void CloseVoice(ref int voice)
        {
            if (voice == 0) return;
            int v = voice;
            voice = 0;
            try { output.CloseVoice(v); }
            catch (Exception e) { Log.Error("audio output: closing a voice failed: " + e.Message); }
        }

        /// <summary>One frame: advance the sources, then update the voices.</summary>
        public static void Step()
        {
            bool paused = AudioListener.Paused;
            float dt = paused ? 0f : Time.Delta;
            // Without an enabled listener only the master volume drops to 0; dt is unaffected, so
            // sources keep advancing silently.
            float master = AudioListener.Present ? AudioListener.Volume : 0f;
            if (master != sentMaster)
            {
                sentMaster = master;
                PushMaster(master);
            }
            // The loop runs over a snapshot because destroyed sources are removed from the list
            // inside it.
            var snapshot = stepBuffer.Take(sources, out int count);
            try
            {
                for (int i = 0; i < count; i++)
                {
                    var s = snapshot[i];
                    if (s.IsDestroyed) { sources.Remove(s); continue; }
                    // Advancing first lets a delay that ends this frame get its voice now, and a
                    // clip that ends this frame lose it now.
                    s.Advance(dt);
                    Sync(s, paused);
                }
            }
            finally { stepBuffer.Release(snapshot, count); }
        }

        static void Sync(AudioSource s, bool listenerPaused)
        {
            // A source waiting out a delay gets no voice yet, while a paused one keeps its voice
            // so it can resume in place.
            bool mainWanted = s.state == AudioSource.State.Playing && s.Clip != null && s.IsActiveAndEnabled;
            if (!mainWanted)
            {
                if (s.voice != 0) { CloseVoice(ref s.voice); s.voiceClip = null; }
            }
            else
            {
                // Begin raises playGeneration, so replaying the same clip is noticed: with
                // voiceGeneration 1 and playGeneration 2 the old voice is closed and a new one
                // starts from the beginning.
                if (s.voice == 0 || s.voiceGeneration != s.playGeneration || !ReferenceEquals(s.voiceClip, s.Clip))
                {
                    CloseVoice(ref s.voice);
                    s.voice = Open(s.Clip);
                    s.voiceClip = s.Clip;
                    s.voiceGeneration = s.playGeneration;
                    s.sentVolume = -1f;
                    s.voicePaused = false;
                    // If the data is loaded but the output gave no voice, the source stays playing
                    // and opening is tried again next frame.
                    if (s.voice == 0)
                    {
                        // Unplayable data: the source ends instead of waiting on silence.
                        if (s.Clip.LoadState != AudioDataState.Loaded) s.Stop();
                    }
                    else
                    {
                        // Volume, pitch and loop go out before the start, so the voice does not
                        // begin with the output's defaults.
                        SendVoice(s.voice, Loudness(s, 1f), s.Pitch, s.Loop, ref s.sentVolume, ref s.sentPitch, ref s.sentLoop, true);
                        PushStart(s.voice);
                    }
                }
                if (s.voice != 0)
                {
                    SendVoice(s.voice, Loudness(s, 1f), s.Pitch, s.Loop, ref s.sentVolume, ref s.sentPitch, ref s.sentLoop, false);
                    bool wantPause = s.paused || listenerPaused;
                    if (wantPause != s.voicePaused)
                    {
                        s.voicePaused = wantPause;
                        PushPause(s.voice, wantPause);
                    }
                }
            }
            // Runs backwards because RemoveAt shifts only the entries already visited.
            for (int i = s.oneShots.Count - 1; i >= 0; i--)
            {
                var o = s.oneShots[i];
                if (o.Voice == 0)
                {
                    o.Voice = Open(o.Clip);
                    if (o.Voice == 0)
                    {
                        if (o.Clip.LoadState != AudioDataState.Loaded)
                        {
                            s.oneShots.RemoveAt(i);
                            // Balances the AddUser made by PlayOneShot; without it the clip's data
                            // could never be freed.
                            o.Clip.RemoveUser();
                        }
                        continue;
                    }
                    // One-shots do not loop, so this local only fills the ref parameter and never
                    // differs from the value sent.
                    bool loop = false;
                    SendVoice(o.Voice, Loudness(s, o.Scale), s.Pitch, false, ref o.SentVolume, ref o.SentPitch, ref loop, true);
                    PushStart(o.Voice);
                }
                else
                {
                    bool loop = false;
                    SendVoice(o.Voice, Loudness(s, o.Scale), s.Pitch, false, ref o.SentVolume, ref o.SentPitch, ref loop, false);
                }
                bool pause = s.paused || listenerPaused;
                if (pause != o.VoicePaused)
                {
                    o.VoicePaused = pause;
                    PushPause(o.Voice, pause);
                }
            }
        }

        /// <summary>
        /// The product is clamped because a one-shot's scale has no upper limit: volume 0.5 with
        /// scale 3 gives 1.5, sent as 1.
        /// </summary>
        static float Loudness(AudioSource s, float scale) => s.Mute ? 0f : Math.Clamp(s.Volume * scale, 0f, 1f);

        static void SendVoice(int voice, float volume, float pitch, bool loop, ref float sentVolume, ref float sentPitch, ref bool sentLoop, bool force)
        {
            if (!force && volume == sentVolume && pitch == sentPitch && loop == sentLoop) return;
            sentVolume = volume;
            sentPitch = pitch;
            sentLoop = loop;
            // The output receives a positive speed only: pitch -2 is sent as 2, and 0 as 0.01.
            float p = Math.Max(0.01f, Math.Abs(pitch));
            PushVoice(voice, volume, p, loop);
        }

        // The output calls go through these so a frame allocates their closures only when it calls them.
        static void PushMaster(float volume) => Guard(() => output.SetMasterVolume(volume));
        static void PushPause(int voice, bool pause) => Guard(() => output.PauseVoice(voice, pause));
        static void PushStart(int voice) => Guard(() => output.StartVoice(voice));
        static void PushVoice(int voice, float volume, float pitch, bool loop) => Guard(() => output.SetVoice(voice, volume, pitch, loop));

        /// <summary>A voice on the clip, its data loaded and uploaded first; 0 when it cannot sound.</summary>
        static int Open(AudioClip clip)
        {
            if (clip.LoadState != AudioDataState.Loaded && !clip.LoadAudioData())
            {
                if (warnedClips.Add(clip)) Log.Warning($"Audio: clip '{clip.Name}' has no playable data");
                return 0;
            }
            // Every successful load raises dataVersion, so a copy uploaded from earlier data is
            // replaced.
            if (!ReferenceEquals(clip.uploadedTo, output) || clip.uploadedVersion != clip.dataVersion)
            {
                try
                {
                    clip.uploadedTo?.FreeClip(clip);
                    output.UploadClip(clip);
                    // Recorded only once the upload has returned; after an exception the condition
                    // above still holds and the next Open tries again.
                    clip.uploadedTo = output;
                    clip.uploadedVersion = clip.dataVersion;
                }
                catch (Exception e)
                {
                    Log.Error($"audio output: uploading '{clip.Name}' failed: {e.Message}");
                    return 0;
                }
            }
            // Negative handles become 0, the one value callers test for failure.
            try { return Math.Max(0, output.OpenVoice(clip)); }
            catch (Exception e)
            {
                Log.Error($"audio output: opening a voice for '{clip.Name}' failed: {e.Message}");
                return 0;
            }
        }

        /// <summary>
        /// Callers record the sent value before coming here, so a call that throws is not repeated
        /// until that value changes or is reset.
        /// </summary>
        static void Guard(Action a)
        {
            try { a(); }
            catch (Exception e) { Log.Error("audio output: " + e.Message); }
        }
    }
}
