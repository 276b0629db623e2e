using System.Globalization;
using Engine;
using VORLA;

namespace TheGame
{
    /// <summary>
    /// The player's sound, music, vibration and touch-feedback switches (stored as "1"/"0", on when
    /// absent) and the state of the background music.
    /// </summary>
    public static class Voice
    {
        public const string voice = "GameSetting_voice";
        public const string music = "GameSetting_music";
        public const string vibrator = "GameSetting_vibrator";
        public const string touchFeedback = "GameSetting_touchFeedback";

        public static string BgMusicName = "BGM:bg";
        public static bool IsPlayingBackMusic;
        public static bool IsPauseBackMusic;

        static Voice()
        {
            Runtime.Resetting += () =>
            {
                BgMusicName = "BGM:bg";
                IsPlayingBackMusic = false;
                IsPauseBackMusic = false;
            };
        }

        /// <summary>"1" is on and "0" off; an absent or damaged value reads as on.</summary>
        static bool Get(string key) => GameSetting.GetConfig(key, "1").Trim() != "0";
        static void Set(string key, bool able) => GameSetting.SetConfig(key, able ? "1" : "0");

        public static bool GetVoice() => Get(voice);
        public static void SetVoice(bool able) => Set(voice, able);
        public static bool GetMusic() => Get(music);
        public static bool GetVibrator() => Get(vibrator);
        public static void SetVibrator(bool able) => Set(vibrator, able);
        public static bool GetTouchFeedback() => Get(touchFeedback);
        public static void SetTouchFeedback(bool able) => Set(touchFeedback, able);

        public static void SetMusic(bool able, bool DoMusic = true)
        {
            Set(music, able);
            if (!DoMusic) return;
            if (able) PlayBgMusic(); else PauseBackMusic();
        }

        /// <summary>Starts the music the first time, or continues it after <see cref="PauseBackMusic"/>; only with music on.</summary>
        public static void PlayBgMusic()
        {
            if (!GetMusic()) return;
            if (!IsPlayingBackMusic)
            {
                Common.PlayBackground(BgMusicName);
                IsPlayingBackMusic = true;
            }
            else if (IsPauseBackMusic)
            {
                RZSound2D.ResumeBackgroundMusic();
                IsPauseBackMusic = false;
            }
        }

        public static void PauseBackMusic()
        {
            IsPauseBackMusic = true;
            RZSound2D.PauseBackgroundMusic();
        }

        /// <summary>Switches to other music; with music off nothing changes.</summary>
        public static void PlayNewBgMusic(string musicName)
        {
            if (!GetMusic()) return;
            BgMusicName = musicName;
            IsPlayingBackMusic = true;
            IsPauseBackMusic = false;
            Common.PlayBackground(musicName);
        }
    }

    /// <summary>Settings values in the preferences store; every write is saved at once.</summary>
    public static class GameSetting
    {
        public static void SetConfig(string name, string value)
        {
            Prefs.SetString(name, value ?? "");
            Prefs.Save();
        }

        public static void SetConfig(string name, int value)
        {
            Prefs.SetInt(name, value);
            Prefs.Save();
        }

        public static void SetConfig(string name, float value)
        {
            Prefs.SetFloat(name, value);
            Prefs.Save();
        }

        /// <summary>The value as text (numbers written invariantly); the default when absent.</summary>
        public static string GetConfig(string name, string defaultValue)
        {
            if (name == null || !Prefs.Has(name)) return defaultValue;
            const string absent = "\u0000absent";
            string s = Prefs.GetString(name, absent);
            if (!ReferenceEquals(s, absent) && s != absent) return s;
            const int noInt = int.MinValue;
            int i = Prefs.GetInt(name, noInt);
            if (i != noInt) return i.ToString(CultureInfo.InvariantCulture);
            float f = Prefs.GetFloat(name, float.NaN);
            if (!float.IsNaN(f)) return f.ToString("R", CultureInfo.InvariantCulture);
            return defaultValue;
        }

        /// <summary>The value as an int (text parsed invariantly); the default when absent or unreadable.</summary>
        public static int GetConfig_Int(string name, int defaultValue)
        {
            string s = GetConfig(name, null);
            return s != null && int.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : defaultValue;
        }

        /// <summary>The value as a float (text parsed invariantly); the default when absent or unreadable.</summary>
        public static float GetConfig_Float(string name, float defaultValue)
        {
            string s = GetConfig(name, null);
            return s != null && float.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : defaultValue;
        }
    }
}
