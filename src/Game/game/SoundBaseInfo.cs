namespace TheGame
{
    /// <summary>One sound's configuration as the sound manager reads it; every field starts empty.</summary>
    public class SoundBaseInfo
    {
        /// <summary>The sound's key ("SFX:win"); names it in the manager's maps and logs.</summary>
        public string Key = "";
        /// <summary>The sound's group; carried only.</summary>
        public string Category = "";
        /// <summary>One clip name, or several joined by ":".</summary>
        public string Name = "";
        /// <summary>"NoRepetitionRandom", "NormalRandom", or anything else for in order.</summary>
        public string PlayMode = "";
        /// <summary>Carried only.</summary>
        public float Duration;
        /// <summary>Seconds before the sound (and its fade-in) starts.</summary>
        public float Delay;
        public bool IsLoop;
        /// <summary>Sound keys joined by ",": while one of them plays, this one does not start.</summary>
        public string MutexSoundID = "";
        /// <summary>Sound keys joined by ",": stopped at once when this one starts.</summary>
        public string MutexAndStopSoundID = "";
        /// <summary>Target volume, 0 to 1.</summary>
        public float Volume;
        public int FadeInCurveId;
        public int FadeOutCurveId;
        public float FadeInTime;
        public float FadeOutTime;
        /// <summary>Carried only.</summary>
        public float PitchMin;
        public float PitchMax;
    }
}
