namespace Engine
{
    /// <summary>
    /// The ear of the scene. Sound is heard only while an enabled listener exists; its global volume
    /// and pause apply to every source.
    /// </summary>
    public sealed class AudioListener : Behaviour
    {
        static float volume = 1f;
        static readonly List<AudioListener> live = new List<AudioListener>();

        static AudioListener()
        {
            AudioSystem.EnsureRegistered();
            Runtime.Resetting += () => { volume = 1f; Paused = false; live.Clear(); };
        }

        /// <summary>Global volume, 0 to 1.</summary>
        public static float Volume
        {
            get => volume;
            set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
        }

        /// <summary>While set, every source holds its place and nothing sounds.</summary>
        public static bool Paused { get; set; }

        /// <summary>Whether an enabled listener is in a loaded scene.</summary>
        public static bool Present
        {
            get
            {
                foreach (var l in live) if (l.IsActiveAndEnabled) return true;
                return false;
            }
        }

        protected override void OnEnabled() { if (!live.Contains(this)) live.Add(this); }
        protected override void OnDisabled() => live.Remove(this);
        protected override void OnDestroyed() => live.Remove(this);
    }

    /// <summary>Muffles the sources on its object: frequencies above the cut-off are damped.</summary>
    public sealed class AudioLowPassFilter : Behaviour
    {
        float cutoff = 5000f;

        /// <summary>Cut-off in Hz, 10 to 22000.</summary>
        public float CutoffFrequency
        {
            get => cutoff;
            set => cutoff = float.IsNaN(value) ? cutoff : Math.Clamp(value, 10f, 22000f);
        }

        /// <summary>Resonance of the cut-off, 1 to 10.</summary>
        public float Resonance { get; set; } = 1f;
    }
}
