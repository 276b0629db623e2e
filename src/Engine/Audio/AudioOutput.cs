namespace Engine
{
    /// <summary>
    /// Where sound is heard. The audio system drives it from the sources once per frame: a clip's data is
    /// uploaded before its first voice and freed when the clip's data is freed; each sounding clip
    /// instance is one voice. Voice handles are positive; 0 means the output could not open one.
    /// </summary>
    public interface IAudioOutput
    {
        string Name { get; }
        /// <summary>Takes a copy of the clip's loaded samples (<see cref="AudioClip.Samples"/>).</summary>
        void UploadClip(AudioClip clip);
        void FreeClip(AudioClip clip);
        int OpenVoice(AudioClip clip);
        void CloseVoice(int voice);
        /// <summary>Starts the voice from the beginning of its clip.</summary>
        void StartVoice(int voice);
        void PauseVoice(int voice, bool paused);
        void SetVoice(int voice, float volume, float pitch, bool loop);
        void SetMasterVolume(float volume);
    }

    /// <summary>Silence: accepts everything, plays nothing. Used by tests and when no device exists.</summary>
    public sealed class NullAudioOutput : IAudioOutput
    {
        int next;
        public string Name => "null";
        public void UploadClip(AudioClip clip) { }
        public void FreeClip(AudioClip clip) { }
        public int OpenVoice(AudioClip clip) => ++next > 0 ? next : (next = 1);
        public void CloseVoice(int voice) { }
        public void StartVoice(int voice) { }
        public void PauseVoice(int voice, bool paused) { }
        public void SetVoice(int voice, float volume, float pitch, bool loop) { }
        public void SetMasterVolume(float volume) { }
    }
}
