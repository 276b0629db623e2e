using System.Runtime.CompilerServices;

namespace Engine
{
    /// <summary>Where a clip's sample data stands.</summary>
    public enum AudioDataState { Unloaded, Loading, Loaded, Failed }

    /// <summary>
    /// A sound asset: name, length and format always known; the 16-bit interleaved samples present
    /// while the data is loaded. The data is shared by every source that plays the clip, so a request
    /// to free it waits until no source holds or plays the clip any more.
    /// </summary>
    public sealed class AudioClip : EngineObject
    {
        readonly Func<WavDecoder.Decoded?> reader;
        short[] samples;
        int users;
        bool freeWhenUnused;
        internal IAudioOutput uploadedTo;
        internal int uploadedVersion;
        internal int dataVersion;

        public string Name { get; set; } = "";
        public int Channels { get; private set; }
        public int Frequency { get; private set; }
        /// <summary>Sample frames (one sample per channel each).</summary>
        public int FrameCount { get; private set; }
        public float Length => Frequency > 0 ? FrameCount / (float)Frequency : 0f;
        public AudioDataState LoadState { get; private set; } = AudioDataState.Unloaded;
        /// <summary>Interleaved samples while loaded; null otherwise.</summary>
        public short[] Samples => samples;
        /// <summary>The file the data comes from, or null for a clip made in memory.</summary>
        public string FilePath { get; }
        /// <summary>Sources holding the clip plus one-shots of it still sounding.</summary>
        public int UserCount => users;
        /// <summary>A free was asked for while the clip was in use; it happens when the last user lets go.</summary>
        public bool FreePending => freeWhenUnused;

        AudioClip(string name, string file, Func<WavDecoder.Decoded?> reader)
        {
            Name = name ?? "";
            FilePath = file;
            this.reader = reader;
        }

        /// <summary>A clip over samples in memory (kept, so the data can be loaded again after a free).</summary>
        public static AudioClip Create(string name, short[] interleaved, int channels, int frequency)
        {
            if (channels < 1 || frequency < 1)
            {
                Log.Error($"AudioClip '{name}': channels and frequency must be positive");
                return null;
            }
            var copy = (short[])(interleaved ?? Array.Empty<short>()).Clone();
            var clip = new AudioClip(name, null, () => new WavDecoder.Decoded(copy, channels, frequency));
            clip.LoadAudioData();
            return clip;
        }

        /// <summary>A clip read from a WAV file now; null (logged) when the file is unreadable.</summary>
        public static AudioClip FromWavFile(string path, string name = null)
        {
            var clip = new AudioClip(name ?? Path.GetFileNameWithoutExtension(path), path, () => ReadWav(path));
            return clip.LoadAudioData() ? clip : null;
        }

        static WavDecoder.Decoded? ReadWav(string path) =>
            Resources.DecodeFile(path, () => ReadWavNow(path) is { } d ? new StrongBox<WavDecoder.Decoded>(d) : null,
                kept => new StrongBox<WavDecoder.Decoded>(new WavDecoder.Decoded((short[])kept.Value.Samples.Clone(), kept.Value.Channels, kept.Value.Frequency)))?.Value;

        static WavDecoder.Decoded? ReadWavNow(string path)
        {
            byte[] bytes;
            try { bytes = File.ReadAllBytes(path); }
            catch (Exception e) { Log.Error($"AudioClip: cannot read '{path}': {e.Message}"); return null; }
            var d = WavDecoder.Decode(bytes, out string error);
            if (d == null) Log.Error($"AudioClip: '{path}' is not a usable WAV file: {error}");
            return d;
        }

        /// <summary>Loads the sample data (again); true when it is loaded. Cancels a pending free.</summary>
        public bool LoadAudioData()
        {
            freeWhenUnused = false;
            if (LoadState == AudioDataState.Loaded) return true;
            LoadState = AudioDataState.Loading;
            WavDecoder.Decoded? d = null;
            try { d = reader?.Invoke(); }
            catch (Exception e) { Log.Error($"AudioClip '{Name}': loading failed: {e.Message}"); }
            if (d == null)
            {
                LoadState = AudioDataState.Failed;
                return false;
            }
            samples = d.Value.Samples;
            Channels = d.Value.Channels;
            Frequency = d.Value.Frequency;
            FrameCount = samples.Length / Channels;
            dataVersion++;
            LoadState = AudioDataState.Loaded;
            return true;
        }

        /// <summary>
        /// Frees the sample data, or, while a source still holds or plays the clip, frees it when the
        /// last one lets go. Returns whether it was freed now.
        /// </summary>
        public bool UnloadAudioData()
        {
            if (LoadState != AudioDataState.Loaded) return false;
            if (users > 0)
            {
                freeWhenUnused = true;
                return false;
            }
            FreeNow();
            return true;
        }

        void FreeNow()
        {
            freeWhenUnused = false;
            samples = null;
            LoadState = AudioDataState.Unloaded;
            if (uploadedTo != null)
            {
                var output = uploadedTo;
                uploadedTo = null;
                try { output.FreeClip(this); }
                catch (Exception e) { Log.Error($"audio output: freeing '{Name}' failed: {e.Message}"); }
            }
        }

        internal void AddUser() => users++;

        internal void RemoveUser()
        {
            if (users > 0) users--;
            if (users == 0 && freeWhenUnused && LoadState == AudioDataState.Loaded) FreeNow();
        }

        /// <summary>Drops the upload held by an output that is going away (its data is gone with it).</summary>
        internal void ForgetUpload(IAudioOutput output)
        {
            if (ReferenceEquals(uploadedTo, output)) uploadedTo = null;
        }

        public override string ToString() => $"AudioClip({Name}, {Length.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)} s, {LoadState})";
    }
}

namespace Engine
{
    /// <summary>Audio clips load from ".wav" files under the assets folder.</summary>
    public static class AudioClipLoaders
    {
        [AssetLoaders]
        public static void Register()
        {
            Resources.RegisterLoader<AudioClip>(new[] { ".wav" }, (full, asset) => AudioClip.FromWavFile(full, Path.GetFileName(asset)));
        }
    }
}
