using System.Collections;
using Engine;
using MiniFramework;
using TheGame;

namespace VORLA
{
    /// <summary>
    /// The manager's music source, the three stored mute switches, fade curves, the low-pass muffling of
    /// the music and the loading of clips by name (built-in resources, or the bundle loader).
    /// </summary>
    public partial class RZSound2D
    {
        const string MuteKey = "isSound2DMute";
        const string MuteBackgroundKey = "isSound2DMuteBackground";
        const string MuteSoundEffectKey = "isSound2DMuteSoundEffect";
        const float MuffledCutoff = 800f;
        const float MuffleSeconds = 0.4f;

        AudioListener m_audioListener;
        AudioSource m_bgAudioSource;
        /// <summary>Music volume from before the volume mode of <see cref="SetBackgroundFade"/>.</summary>
        float currentVolume;
        bool volumeLowered;
        Tween m_bgFadeIn;
        float m_bgTargetVolume = 1f;

        public static string audioClipPathPrefix = "Audio/";
        /// <summary>Clips come from the built-in resources when set, otherwise from the bundle loader.</summary>
        public static bool isLoadFromResources;
        static string s_localization_audio_path;
        static string s_lastPlayingBgMusicName = "";
        static SoundBaseInfo s_lastPlayingBgInfo;
        public static event Action<bool> OnMuteCallback;
        static bool muteBackground, muteSoundEffect, muteBackgroundGetted, muteSoundEffectGetted;

        /// <summary>
        /// The asset-bundle library's clip lookup: (asset path, quiet) to a clip or null. Until it is set,
        /// bundle mode finds nothing.
        /// </summary>
        public static Func<string, bool, AudioClip> BundleClipLoader;

        /// <summary>The music source (tests and diagnostics).</summary>
        public AudioSource BackgroundSource => m_bgAudioSource;
        public static string CurrentMusicName => s_lastPlayingBgMusicName;

        // ---- music ----

        /// <summary>Plays one of the ":"-separated names of the record, picked at random, as music.</summary>
        public static void PlayBackground(SoundBaseInfo st)
        {
            if (Instance == null || st == null) return;
            var names = (st.Name ?? "").Split(':');
            PlayBackgroundMusic(names[Rand.Range(0, names.Length)], st);
        }

        /// <summary>Plays the clip as music unless it is the current music (also while paused).</summary>
        public static void PlayBackgroundMusic(string audioClip, SoundBaseInfo st)
        {
            if (Instance == null) return;
            if (audioClip == s_lastPlayingBgMusicName) return;
            var clip = LoadAudioClip(audioClip);
            if (clip == null)
            {
                Log.Info("RZSound2D: not found audio clip " + audioClip);
                return;
            }
            s_lastPlayingBgMusicName = audioClip;
            s_lastPlayingBgInfo = st;
            PlayBackgroundMusic(clip, st);
        }

        /// <summary>Puts the clip on the music source and fades it in; the previous music stops at once.</summary>
        public static void PlayBackgroundMusic(AudioClip audioClip, SoundBaseInfo st)
        {
            var m = Instance;
            if (m == null || audioClip == null) return;
            st ??= new SoundBaseInfo { Volume = 1f };
            var bg = m.m_bgAudioSource;
            // A fade-out of the music just stopped must neither silence nor stop this one.
            Tweens.Kill(bg);
            if (bg.Clip != null) bg.Clip.UnloadAudioData();
            bg.Clip = audioClip;
            bg.PlayDelayed(st.Delay);
            bg.Volume = 0f;
            m.m_bgTargetVolume = st.Volume;
            m.m_bgFadeIn = FadeVolume(bg, st.Volume, st.FadeInTime, GetFadeInEaseCurve(st), st.Delay);
            if (MuteBackground) bg.Mute = true;
        }

        /// <summary>A paused music source continues; otherwise its clip starts from the beginning.</summary>
        public static void PlayBackgroundMusic()
        {
            var bg = Instance?.m_bgAudioSource;
            if (bg == null) return;
            if (bg.IsPaused) bg.UnPause();
            else if (bg.Clip != null) bg.Play();
        }

        public static void PauseBackgroundMusic() => Instance?.m_bgAudioSource.Pause();

        public static void ResumeBackgroundMusic() => Instance?.m_bgAudioSource.UnPause();

        /// <summary>Fades the current music out and stops it; the same music may then start again.</summary>
        public static void StopBackgroundMusic()
        {
            var m = Instance;
            if (m == null || s_lastPlayingBgInfo == null) return;
            var st = s_lastPlayingBgInfo;
            s_lastPlayingBgMusicName = "";
            s_lastPlayingBgInfo = null;
            var bg = m.m_bgAudioSource;
            Tweens.Kill(bg);
            FadeVolume(bg, 0f, st.FadeOutTime, GetFadeOutEaseCurve(st), 0f).OnComplete(() =>
            {
                if (EngineObject.IsAlive(bg)) bg.Stop();
            });
        }

        public static void SetBackgroundMusicVolume(float volume)
        {
            var m = Instance;
            if (m == null) return;
            m.m_bgAudioSource.Volume = volume;
            m.m_bgTargetVolume = m.m_bgAudioSource.Volume;
        }

        /// <summary>
        /// Lowers the music: to the given volume (volume mode), or by muffling it to 800 Hz in 0.4 s
        /// (filter mode; <paramref name="frequency"/> is not used).
        /// </summary>
        public static void SetBackgroundFade(bool isUseVolume, float volume, float frequency)
        {
            var m = Instance;
            if (m == null)
            {
                Log.Warning("SetBackgroundFade instance is null");
                return;
            }
            var bg = m.m_bgAudioSource;
            if (isUseVolume)
            {
                // Saved once, so lowering twice still restores the volume from before the first.
                if (!m.volumeLowered)
                {
                    bool fadingIn = m.m_bgFadeIn != null && m.m_bgFadeIn.IsPlaying;
                    m.currentVolume = fadingIn ? m.m_bgTargetVolume : bg.Volume;
                    m.volumeLowered = true;
                }
                m.m_bgFadeIn?.Kill();
                m.m_bgFadeIn = null;
                bg.Volume = volume;
                return;
            }
            var filter = m.GetComponent<AudioLowPassFilter>() ?? m.AddComponent<AudioLowPassFilter>();
            Tweens.Kill(filter);
            Tweens.To(() => filter.CutoffFrequency, v => filter.CutoffFrequency = v, MuffledCutoff, MuffleSeconds).SetTarget(filter);
        }

        /// <summary>Undoes <see cref="SetBackgroundFade"/>: the volume from before it, and no muffling.</summary>
        public static void RemoveBackgroundFade()
        {
            var m = Instance;
            if (m == null)
            {
                Log.Warning("RemoveBackgroundFade instance is null");
                return;
            }
            // Only a volume-mode fade changed the volume; restoring it otherwise would set the music to 0.
            if (m.volumeLowered)
            {
                m.m_bgAudioSource.Volume = m.currentVolume;
                m.volumeLowered = false;
            }
            var filter = m.GetComponent<AudioLowPassFilter>();
            if (filter != null)
            {
                Tweens.Kill(filter);
                SceneObject.DestroyImmediate(filter);
            }
        }

        /// <summary>Routine form of <see cref="PlayBackground"/> that waits for the clip's data.</summary>
        public static IEnumerator PlayBackgroundAsync(SoundBaseInfo st)
        {
            if (st == null) yield break;
            var names = (st.Name ?? "").Split(':');
            string name = names[Rand.Range(0, names.Length)];
            if (name == s_lastPlayingBgMusicName) yield break;
            AudioClip loaded = null;
            yield return LoadAudioClip(name, c => loaded = c);
            Log.Info("PlayBackgroundMusic " + audioClipPathPrefix + name);
            if (loaded == null)
            {
                Log.Info("RZSound2D: not found audio clip " + name);
                yield break;
            }
            if (Instance == null) yield break;
            s_lastPlayingBgMusicName = name;
            s_lastPlayingBgInfo = st;
            PlayBackgroundMusic(loaded, st);
        }

        /// <summary>Routine form of the record-based effect play that waits for the clip's data.</summary>
        public static IEnumerator PlaySoundEffectAsync(SoundBaseInfo st, int index = -1, Action<int> onPlayed = null)
        {
            if (Instance == null || st == null) { onPlayed?.Invoke(-1); yield break; }
            string name = ChooseVariant(st, index);
            if (!PassesMutex(st, name)) { onPlayed?.Invoke(-1); yield break; }
            AudioClip loaded = null;
            yield return LoadAudioClip(name, c => loaded = c);
            if (loaded == null)
            {
                Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "未找到  Audio Clip :{0} 和 {1}",
                    LocalizationAudioPath + name, audioClipPathPrefix + name));
                onPlayed?.Invoke(-1);
                yield break;
            }
            onPlayed?.Invoke(PlayChosen(st, loaded, false));
        }

        // ---- switches ----

        /// <summary>Master mute: the listener's volume is 0. Read from the store at every read.</summary>
        public static bool Mute
        {
            get => ReadSwitch(MuteKey);
            set
            {
                Prefs.SetInt(MuteKey, value ? 1 : 0);
                Prefs.Save();
                if (Instance != null) AudioListener.Volume = value ? 0f : 1f;
                OnMuteCallback?.Invoke(value);
            }
        }

        /// <summary>The music source is muted. Read once, then cached.</summary>
        public static bool MuteBackground
        {
            get
            {
                if (!muteBackgroundGetted)
                {
                    muteBackground = ReadSwitch(MuteBackgroundKey);
                    muteBackgroundGetted = true;
                }
                return muteBackground;
            }
            set
            {
                muteBackground = value;
                muteBackgroundGetted = true;
                Prefs.SetInt(MuteBackgroundKey, value ? 1 : 0);
                Prefs.Save();
                var bg = Instance?.m_bgAudioSource;
                if (bg != null) bg.Mute = value;
            }
        }

        /// <summary>No new effect starts and no one-shot plays; effects already playing go on.</summary>
        public static bool MuteSoundEffect
        {
            get
            {
                if (!muteSoundEffectGetted)
                {
                    muteSoundEffect = ReadSwitch(MuteSoundEffectKey);
                    muteSoundEffectGetted = true;
                }
                return muteSoundEffect;
            }
            set
            {
                muteSoundEffect = value;
                muteSoundEffectGetted = true;
                Prefs.SetInt(MuteSoundEffectKey, value ? 1 : 0);
                Prefs.Save();
            }
        }

        /// <summary>On only for a stored 1 (an int, or the text "1"); anything else, damaged values too, is off.</summary>
        static bool ReadSwitch(string key)
        {
            if (!Prefs.Has(key)) return false;
            const int absent = int.MinValue;
            int i = Prefs.GetInt(key, absent);
            if (i != absent) return i == 1;
            return Prefs.GetString(key, "").Trim() == "1";
        }

        // ---- fades ----

        public static Ease GetEase(int id) => id switch
        {
            2 => Ease.OutCubic,
            3 => Ease.InCubic,
            4 => Ease.OutQuint,
            5 => Ease.InQuint,
            6 => Ease.InOutQuad,
            7 => Ease.InOutQuart,
            _ => Ease.Linear,
        };

        public static Ease GetFadeInEaseCurve(SoundBaseInfo st) => GetEase(st?.FadeInCurveId ?? 0);
        public static Ease GetFadeOutEaseCurve(SoundBaseInfo st) => GetEase(st?.FadeOutCurveId ?? 0);

        static Tween FadeVolume(AudioSource src, float to, float seconds, Ease ease, float delay)
        {
            float duration = float.IsNaN(seconds) || seconds < 0 ? 0f : seconds;
            var t = Tweens.Volume(() => src.Volume, v => { if (EngineObject.IsAlive(src)) src.Volume = v; }, to, duration)
                .SetEase(ease).SetTarget(src);
            if (delay > 0) t.SetDelay(delay);
            return t;
        }

        // ---- clip loading ----

        /// <summary>"Audio/" + the settings language's name + "/", taken from the settings asset once.</summary>
        static string LocalizationAudioPath
        {
            get
            {
                if (s_localization_audio_path != null) return s_localization_audio_path;
                var settings = SettingReader.Asset;
                // Without settings, English stands in and the asset is tried again next time.
                string language = settings != null ? settings.Language.ToString() : DeviceLanguage.English.ToString();
                string path = audioClipPathPrefix + language + "/";
                if (settings != null) s_localization_audio_path = path;
                return path;
            }
        }

        /// <summary>The clip by name, language folder first; null when neither exists.</summary>
        public static AudioClip LoadAudioClip(string audioClipName) => LoadAudioClip(audioClipName, quiet: false);

        /// <summary>The same through the bundle loader's lookup that does not log.</summary>
        public static AudioClip TryLoadAudioClip(string audioClipName) => LoadAudioClip(audioClipName, quiet: true);

        static AudioClip LoadAudioClip(string name, bool quiet)
        {
            if (string.IsNullOrEmpty(name)) return null;
            string localized = LocalizationAudioPath + name;
            string plain = audioClipPathPrefix + name;
            if (isLoadFromResources) return BuiltIn(localized) ?? BuiltIn(plain);
            if (!quiet) Log.Info(localized);
            return FromBundle(localized, quiet) ?? FromBundle(plain, quiet);
        }

        static AudioClip BuiltIn(string path) => Resources.Exists<AudioClip>(path) ? Resources.Load<AudioClip>(path) : null;

        static AudioClip FromBundle(string path, bool quiet)
        {
            var loader = BundleClipLoader;
            if (loader == null) return null;
            try { return loader(path, quiet); }
            catch (Exception e)
            {
                Log.Error("RZSound2D: bundle clip lookup failed for " + path + ": " + e.Message);
                return null;
            }
        }

        /// <summary>Routine: loads the clip, waits while its data loads, then hands it to onLoaded.</summary>
        public static IEnumerator LoadAudioClip(string audioClipName, Action<AudioClip> onLoaded)
        {
            var clip = LoadAudioClip(audioClipName);
            if (clip == null)
            {
                onLoaded?.Invoke(null);
                yield break;
            }
            if (clip.LoadState != AudioDataState.Loaded)
            {
                clip.LoadAudioData();
                Log.Info("Try Loading Data: " + clip.LoadState + "  name: " + audioClipName);
            }
            while (clip.LoadState == AudioDataState.Loading) yield return null;
            onLoaded?.Invoke(clip);
        }

        // ---- listener ----

        public static void RemoveAudioListener()
        {
            var m = Instance;
            if (m == null || m.m_audioListener == null) return;
            SceneObject.DestroyImmediate(m.m_audioListener);
            m.m_audioListener = null;
        }

        public static void CreateAudioListener()
        {
            var m = Instance;
            if (m == null || m.m_audioListener != null) return;
            m.m_audioListener = m.GetComponent<AudioListener>() ?? m.AddComponent<AudioListener>();
        }
    }
}
