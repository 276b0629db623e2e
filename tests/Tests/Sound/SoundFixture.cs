/*
 * Builds a throwaway headless world for sound tests: a temporary folder of silent WAV files, a
 * host that reads it, and an audio output that only keeps records. The fixture's constructor fills
 * the folder before it creates the host, then installs the output and the log sink. A derived test
 * calls StartManager, plays sounds, advances game time with Run or Host.Step, and compares the
 * manager's state with the voices and counts in Output. The output and the sink are process-wide,
 * so Dispose takes both out again before it deletes the folder.
 */
using Engine;
using VORLA;

namespace Tests.Sound
{
    /// <summary>An output that plays nothing and counts what it is told, so tests can see leaks.</summary>
    public sealed class CountingAudioOutput : IAudioOutput
    {
        public sealed class VoiceInfo
        {
            public AudioClip Clip;
            public bool Started, Paused, Loop;
            public float Volume, Pitch;
        }

        /// <summary>
        /// Raised before use, so the first voice is 1 and a closed voice's number is not handed out
        /// again.
        /// </summary>
        int next;
        public readonly HashSet<AudioClip> Uploaded = new HashSet<AudioClip>();
        public readonly Dictionary<int, VoiceInfo> Voices = new Dictionary<int, VoiceInfo>();
        public int UploadCalls, FreeCalls, OpenCalls, CloseCalls;
        /// <summary>
        /// Stays at -1 until SetMasterVolume is called, so a test can tell "not set" from a volume
        /// of 0.
        /// </summary>
        public float Master = -1f;
        /// <summary>Frees of a clip that a voice was still sounding: must never happen.</summary>
        public readonly List<string> FreedWhileSounding = new List<string>();

        public string Name => "counting";
        public void UploadClip(AudioClip clip) { UploadCalls++; Uploaded.Add(clip); }

        public void FreeClip(AudioClip clip)
        {
            // The voice check goes by reference and counts a voice from OpenVoice until
            // CloseVoice, even if it is paused or was not started.
            FreeCalls++;
            if (Voices.Values.Any(v => ReferenceEquals(v.Clip, clip))) FreedWhileSounding.Add(clip.Name);
            Uploaded.Remove(clip);
        }

        public int OpenVoice(AudioClip clip)
        {
            OpenCalls++;
            // Throwing here makes a wrong upload order fail the test at the call that caused it.
            if (!Uploaded.Contains(clip)) throw new InvalidOperationException("voice opened on a clip that was not uploaded: " + clip.Name);
            Voices[++next] = new VoiceInfo { Clip = clip };
            return next;
        }

        public void CloseVoice(int voice) { CloseCalls++; Voices.Remove(voice); }
        public void StartVoice(int voice) { if (Voices.TryGetValue(voice, out var v)) { v.Started = true; v.Paused = false; } }
        public void PauseVoice(int voice, bool paused) { if (Voices.TryGetValue(voice, out var v)) v.Paused = paused; }

        public void SetVoice(int voice, float volume, float pitch, bool loop)
        {
            if (!Voices.TryGetValue(voice, out var v)) return;
            v.Volume = volume; v.Pitch = pitch; v.Loop = loop;
        }

        public void SetMasterVolume(float volume) => Master = volume;

        public int VoicesOn(AudioClip clip) => Voices.Values.Count(v => ReferenceEquals(v.Clip, clip));
    }

    /// <summary>
    /// A headless world with a shipped folder of short silent clips (8 kHz mono), English settings,
    /// the counting output and log capture. <see cref="StartManager"/> puts the sound manager on a root.
    /// </summary>
    public abstract class SoundFixture : IDisposable
    {
        public const int Rate = 8000;
        protected readonly string ShippedRoot;
        protected readonly HeadlessHost Host;
        protected readonly CountingAudioOutput Output = new CountingAudioOutput();
        /// <summary>
        /// Guarded by a lock on the list itself, both in the sink and in Lines.
        /// </summary>
        protected readonly List<(LogLevel level, string message)> LogLines = new List<(LogLevel, string)>();
        /// <summary>
        /// Kept in a field because Dispose must remove the same delegate that was added.
        /// </summary>
        readonly Action<LogLevel, string> sink;

        /// <summary>Clip name (path below Audio/) → seconds.</summary>
        protected virtual IEnumerable<(string path, float seconds)> Clips => new[]
        {
            ("button", 0.2f), ("bg", 2f), ("win", 0.5f), ("fail", 0.5f), ("light", 0.5f), ("long", 5f),
            ("bubble01", 0.3f), ("bubble02", 0.3f), ("bubble03", 0.3f),
            ("001_girl_yes", 0.4f), ("English/001_girl_yes", 0.6f), ("English/only_english", 0.3f),
        };

        /// <summary>
        /// Reads the virtual Clips before a derived constructor body has run, so an override must
        /// not depend on fields set there.
        /// </summary>
        protected SoundFixture()
        {
            ShippedRoot = Path.Combine(Path.GetTempPath(), "soundtests-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Path.Combine(ShippedRoot, "Audio", "English"));
            File.WriteAllText(Path.Combine(ShippedRoot, "SettingAsset.json"), "{ \"Language\": \"English\" }");
            foreach (var (path, seconds) in Clips) WriteClip(path, seconds);
            Host = new HeadlessHost(shippedFolder: ShippedRoot);
            AudioSystem.Output = Output;
            RZSound2D.isLoadFromResources = true;
            sink = (l, m) => { lock (LogLines) LogLines.Add((l, m)); };
            Log.AddSink(sink);
        }

        protected void WriteClip(string path, float seconds)
        {
            string full = Path.Combine(ShippedRoot, "Audio", path + ".wav");
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // The sample count is seconds times Rate, cut to a whole number: 0.5 s gives 4000 zero
            // samples.
            File.WriteAllBytes(full, WavDecoder.Encode(new short[(int)(seconds * Rate)], 1, Rate));
        }

        protected RZSound2D StartManager()
        {
            var root = new SceneObject(RZApplication.RootName);
            var m = root.AddComponent<RZSound2D>();
            // One frame passes before the manager is returned, so tests start with a component
            // that has been through a step.
            Host.Step();
            return m;
        }

        protected static AudioClip Clip(string name) => Resources.Load<AudioClip>("Audio/" + name);

        protected IEnumerable<string> Lines(LogLevel level)
        {
            // ToArray copies inside the lock; a lazy query would read the list after the lock was
            // released.
            lock (LogLines) return LogLines.Where(l => l.level == level).Select(l => l.message).ToArray();
        }

        protected void Run(float seconds) => Host.RunSeconds(seconds);

        public virtual void Dispose()
        {
            Log.RemoveSink(sink);
            AudioSystem.Output = null;
            Host.Dispose();
            // A folder that cannot be deleted is ignored, so clean-up trouble does not fail a
            // test.
            try { Directory.Delete(ShippedRoot, true); } catch (Exception) { }
        }
    }
}
