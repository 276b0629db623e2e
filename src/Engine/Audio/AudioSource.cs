namespace Engine
{
    /// <summary>How loudness falls with distance from the listener.</summary>
    public enum AudioRolloff { Logarithmic, Linear }

    /// <summary>
    /// Plays a clip (and one-shots of other clips) on its object. Playback advances in game time in
    /// the audio step after the late updates; a delayed start counts as playing while it waits.
    /// </summary>
    public sealed class AudioSource : Behaviour
    {
        internal enum State { Stopped, Waiting, Playing }

        internal sealed class OneShot
        {
            public AudioClip Clip;
            public float Scale;
            public float Time;
            public int StartFrame;
            public int Voice;
            public bool VoicePaused;
            public float SentVolume = -1f, SentPitch = float.NaN;
        }

        AudioClip clip;
        float volume = 1f;
        float pitch = 1f;
        bool live;

        internal State state;
        internal bool paused;
        internal float delayLeft;
        internal float time;
        internal int startFrame = -1;
        internal int playGeneration;
        internal List<OneShot> oneShots = new List<OneShot>();

        // What the output was last told about the main voice.
        internal int voice;
        internal int voiceGeneration;
        internal AudioClip voiceClip;
        internal bool voicePaused;
        internal float sentVolume = -1f, sentPitch = float.NaN;
        internal bool sentLoop;

        static AudioSource() => AudioSystem.EnsureRegistered();

        public AudioClip Clip
        {
            get => clip;
            set
            {
                if (ReferenceEquals(clip, value)) return;
                // A new clip ends what the old one was playing.
                if (state != State.Stopped) { state = State.Stopped; paused = false; time = 0; }
                // The voice goes first: letting go of the clip may free the data it sounds.
                AudioSystem.CloseVoice(ref voice);
                voiceClip = null;
                if (live) clip?.RemoveUser();
                clip = value;
                if (live) clip?.AddUser();
            }
        }

        public bool Loop { get; set; }
        public bool Mute { get; set; }
        /// <summary>Starts the clip when the source is first enabled.</summary>
        public bool PlayOnAwake { get; set; } = true;

        /// <summary>0 to 1.</summary>
        public float Volume
        {
            get => volume;
            set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
        }

        /// <summary>Playback speed, 0.01 to 3 (negative values play forward too).</summary>
        public float Pitch
        {
            get => pitch;
            set => pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, -3f, 3f);
        }

        /// <summary>0 plays flat (2D), 1 fully by position.</summary>
        public float SpatialBlend { get; set; }
        public float MinDistance { get; set; } = 1f;
        public float MaxDistance { get; set; } = 500f;
        public AudioRolloff Rolloff { get; set; } = AudioRolloff.Logarithmic;

        /// <summary>Playing, or waiting out a delayed start; false while paused or stopped.</summary>
        public bool IsPlaying => live && IsActiveAndEnabled && !paused && (state != State.Stopped || oneShots.Count > 0);
        public bool IsPaused => paused && (state != State.Stopped || oneShots.Count > 0);
        /// <summary>Waiting out the delay of <see cref="PlayDelayed"/>.</summary>
        public bool IsWaiting => state == State.Waiting;

        /// <summary>Seconds into the clip.</summary>
        public float Time
        {
            get => state == State.Playing ? time : 0f;
            set
            {
                if (clip == null || float.IsNaN(value)) return;
                time = Math.Clamp(value, 0f, clip.Length);
            }
        }

        /// <summary>One-shots still sounding on this source.</summary>
        public int OneShotCount => oneShots.Count;

        public void Play() => PlayDelayed(0f);

        /// <summary>Starts the clip from its beginning after the given seconds of game time.</summary>
        public void PlayDelayed(float seconds)
        {
            if (!live || destroyed) return;
            if (clip == null) { Log.Warning($"AudioSource on '{Name}': no clip to play"); return; }
            if (!IsActiveAndEnabled) { Log.Warning($"AudioSource on '{Name}': a disabled source cannot play"); return; }
            paused = false;
            time = 0;
            if (float.IsNaN(seconds) || seconds <= 0f) Begin();
            else
            {
                state = State.Waiting;
                delayLeft = seconds;
                startFrame = CurrentFrame;
            }
        }

        static int CurrentFrame => Engine.Time.FrameCount;

        void Begin()
        {
            state = State.Playing;
            time = 0;
            startFrame = CurrentFrame;
            playGeneration++;
        }

        /// <summary>Plays another clip once over whatever the source plays, at volume × scale.</summary>
        public void PlayOneShot(AudioClip shot, float volumeScale = 1f)
        {
            if (!live || destroyed) return;
            if (shot == null) { Log.Warning($"AudioSource on '{Name}': no clip for a one-shot"); return; }
            if (!IsActiveAndEnabled) { Log.Warning($"AudioSource on '{Name}': a disabled source cannot play"); return; }
            shot.AddUser();
            oneShots.Add(new OneShot { Clip = shot, Scale = float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale), StartFrame = CurrentFrame });
        }

        /// <summary>Holds the clip (and its one-shots, and a waiting start) where they are.</summary>
        public void Pause()
        {
            if (state != State.Stopped || oneShots.Count > 0) paused = true;
        }

        public void UnPause() => paused = false;

        /// <summary>Ends the clip and every one-shot.</summary>
        public void Stop()
        {
            state = State.Stopped;
            paused = false;
            time = 0;
            delayLeft = 0;
            ClearOneShots();
        }

        void ClearOneShots()
        {
            if (oneShots.Count == 0) return;
            var copy = oneShots.ToArray();
            oneShots.Clear();
            foreach (var s in copy)
            {
                AudioSystem.CloseVoice(ref s.Voice);
                s.Clip.RemoveUser();
            }
        }

        protected override void OnWake()
        {
            live = true;
            clip?.AddUser();
            AudioSystem.Add(this);
        }

        protected override void OnEnabled()
        {
            if (PlayOnAwake && clip != null && state == State.Stopped) Play();
        }

        protected override void OnDisabled() => Stop();

        protected override void OnDestroyed()
        {
            Stop();
            AudioSystem.CloseVoice(ref voice);
            voiceClip = null;
            AudioSystem.Remove(this);
            if (live) clip?.RemoveUser();
            live = false;
        }

        internal override void ResetCloneState(SceneObject newOwner)
        {
            base.ResetCloneState(newOwner);
            live = false;
            state = State.Stopped;
            paused = false;
            delayLeft = time = 0;
            startFrame = -1;
            oneShots = new List<OneShot>();
            voice = 0;
            voiceClip = null;
            voicePaused = false;
            sentVolume = -1f;
            sentPitch = float.NaN;
        }

        /// <summary>One frame of playback: the delay, the clip's position and the one-shots' ends.</summary>
        internal void Advance(float dt)
        {
            if (paused || !IsActiveAndEnabled) return;
            int frame = CurrentFrame;
            float rate = Math.Abs(pitch);
            if (state == State.Waiting && startFrame != frame)
            {
                delayLeft -= dt;
                if (delayLeft <= 0f) Begin();
            }
            else if (state == State.Playing && startFrame != frame)
            {
                float length = clip?.Length ?? 0f;
                time += dt * rate;
                if (length <= 0f) state = State.Stopped;
                else if (time >= length)
                {
                    if (Loop) time %= length;
                    else { state = State.Stopped; time = 0; }
                }
            }
            for (int i = oneShots.Count - 1; i >= 0; i--)
            {
                var s = oneShots[i];
                if (s.StartFrame == frame) continue;
                s.Time += dt * rate;
                if (s.Time >= s.Clip.Length)
                {
                    oneShots.RemoveAt(i);
                    AudioSystem.CloseVoice(ref s.Voice);
                    s.Clip.RemoveUser();
                }
            }
        }
    }
}
