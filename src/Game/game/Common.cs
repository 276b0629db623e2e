using System.Globalization;
using Engine;
using MiniFramework;
using VORLA;

namespace TheGame
{
    /// <summary>
    /// The game's one door to localized texts, sound effects, music and the haptic hook. Failures are
    /// logged and answered with "" or -1.
    /// </summary>
    public static class Common
    {
        static Dictionary<string, int> s_soundIds = new Dictionary<string, int>(StringComparer.Ordinal);
        public static string s_default_audio_path = "Audio/";
        static string s_localization_audio_path;

        static Common()
        {
            Runtime.Resetting += () =>
            {
                s_soundIds = new Dictionary<string, int>(StringComparer.Ordinal);
                s_localization_audio_path = null;
            };
        }

        /// <summary>"Audio/" + the settings language's name + "/" ("Audio/English/").</summary>
        static string LocalizationAudioPath
        {
            get
            {
                if (s_localization_audio_path != null) return s_localization_audio_path;
                var settings = SettingReader.Asset;
                string language = settings != null ? settings.Language.ToString() : DeviceLanguage.English.ToString();
                string path = s_default_audio_path + language + "/";
                if (settings != null) s_localization_audio_path = path;
                return path;
            }
        }

        // ---- texts ----

        /// <summary>The text of the key in the game's language; the English text when that cell is empty; "" for an unknown key.</summary>
        public static string GetString(string key, bool is3DText = false) => GetStringFor(Define.Nationa, key, is3DText);

        internal static string GetStringFor(string nation, string key, bool is3DText)
        {
            if (key == null) return "";
            var row = StringsTemplate.Tem(key);
            if (row == null) return "";
            string cell = Column(row, nation ?? "", is3DText) ?? "";
            return cell.Length == 0 ? row.text_en ?? "" : cell;
        }

        static string Column(StringsTemplate row, string nation, bool is3DText)
        {
            if (is3DText) return nation == "chinese" ? row.text_zh : row.text_en;
            return nation switch
            {
                "chinese" => row.text_zh,
                "chinesetraditional" => row.text_cht,
                "japanese" => row.text_jp,
                "korean" => row.text_kr,
                "french" => row.text_fr,
                "german" => row.text_de,
                "russian" => row.text_ru,
                "arabic" => row.text_ar,
                "spanish" => row.text_es,
                "portuguese" => row.text_br,
                _ => row.text_en,
            };
        }

        // ---- effects ----

        /// <summary>Plays the sound row of the key as an effect; its effect id, or -1.</summary>
        public static int PlaySoundEffect(string soundKey)
        {
            if (!Voice.GetVoice()) return -1;
            var row = SoundTemplate.Tem(soundKey ?? "");
            if (row == null)
            {
                Log.Warning("not found SoundEffect key:" + soundKey);
                return -1;
            }
            return PlaySoundEffect(soundKey, row.Delay, row.IsLoop, row.Volume, false, row);
        }

        /// <summary>The full form: one variant of the row at random, mutual exclusion, then the sound manager.</summary>
        public static int PlaySoundEffect(string soundKey, float delay, bool isLoop, float volume, bool bOneShot, SoundTemplate st)
        {
            if (!Voice.GetVoice()) return -1;
            if (st == null)
            {
                st = SoundTemplate.Tem(soundKey ?? "");
                if (st == null)
                {
                    Log.Warning("not found SoundEffect key:" + soundKey);
                    return -1;
                }
            }
            var names = (st.Name ?? "").Split(':');
            string entry = names.Length == 0 ? "" : names[Rand.Range(0, names.Length)];
            if (string.IsNullOrEmpty(entry))
            {
                Log.Warning("没有指定的音效资源-播放失败:" + soundKey);
                return -1;
            }
            if (!string.IsNullOrEmpty(st.MutexSoundID))
                foreach (var other in st.MutexSoundID.Split(','))
                    if (IsPlaySoundEffect(other))
                    {
                        Log.Info("播放声音失败[被互斥掉了!]: " + soundKey);
                        return -1;
                    }
            if (!string.IsNullOrEmpty(st.MutexAndStopSoundID))
                foreach (var other in st.MutexAndStopSoundID.Split(','))
                    StopSoundEffect(other);

            string localized = LocalizationAudioPath + entry;
            string plain = s_default_audio_path + entry;
            var clip = BuiltInClip(localized) ?? BuiltInClip(plain);
            if (clip == null)
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "未找到  Audio Clip :{0} 和 {1}", localized, plain));
                return -1;
            }
            var record = new SoundBaseInfo { Key = entry, Name = entry, Volume = volume };
            if (bOneShot)
            {
                RZSound2D.PlayEffectOneShot(clip, record);
                return -1;
            }
            record.Delay = delay;
            record.IsLoop = isLoop;
            int id = RZSound2D.PlayEffect(clip, record);
            if (id == -1) return -1;
            s_soundIds[soundKey ?? ""] = id;
            return id;
        }

        static AudioClip BuiltInClip(string path) => Resources.Exists<AudioClip>(path) ? Resources.Load<AudioClip>(path) : null;

        /// <summary>Plays the row once on the music source.</summary>
        public static void PlaySoundEffectOneShot(string soundKey)
        {
            if (!Voice.GetVoice()) return;
            var row = SoundTemplate.Tem(soundKey ?? "");
            if (row == null)
            {
                Log.Warning("not found SoundEffect key:" + soundKey);
                return;
            }
            PlaySoundEffect(soundKey, row.Delay, row.IsLoop, row.Volume, true, row);
        }

        static int? IdOf(string soundKey) => soundKey != null && s_soundIds.TryGetValue(soundKey, out int id) ? id : null;

        public static bool IsPlaySoundEffect(string soundKey) => IdOf(soundKey) is int id && RZSound2D.IsPlaying(id);
        public static bool IsPlaySoundEffect(int soundId) => RZSound2D.IsPlaying(soundId);

        /// <summary>Stops the key's last effect at once; the key keeps its id.</summary>
        public static void StopSoundEffect(string soundKey)
        {
            if (IdOf(soundKey) is int id) RZSound2D.StopEffect(id, true);
        }

        public static void StopSoundEffect(int soundId) => RZSound2D.StopEffect(soundId, true);

        public static void PauseEffect(string soundKey) { if (IdOf(soundKey) is int id) RZSound2D.PauseEffect(id); }
        public static void PauseEffect(int soundId) => RZSound2D.PauseEffect(soundId);
        public static void ResumeEffect(string soundKey) { if (IdOf(soundKey) is int id) RZSound2D.ResumeEffect(id); }
        public static void ResumeEffect(int soundId) => RZSound2D.ResumeEffect(soundId);

        // ---- music ----

        /// <summary>Plays one variant of the row as music at full volume (the row's delay, loop and volume are not used).</summary>
        public static void PlayBackground(string key)
        {
            if (!Voice.GetMusic()) return;
            var row = SoundTemplate.Tem(key ?? "");
            if (row == null) return;
            var names = (row.Name ?? "").Split(':');
            string entry = names[Rand.Range(0, names.Length)];
            RZSound2D.PlayBackground(new SoundBaseInfo { Key = entry, Name = entry, Volume = 1f });
        }

        /// <summary>The haptic hook: reads the vibration switch; the desktop has nothing to vibrate.</summary>
        public static void PlayUIImpactFeedback(int type)
        {
            Voice.GetVibrator();
        }

        /// <summary>
        /// Makes a copy of the template at a full resource path under parent and fills every UI text in it,
        /// inactive ones too, whose object is named "@" + a text key with that key's text. Null when the
        /// template is missing.
        /// </summary>
        public static SceneObject InstantiateDump(string path, Transform parent)
        {
            var template = string.IsNullOrEmpty(path) ? null : Resources.Load<SceneObject>(path);
            if (template == null)
            {
                Log.Info("can't find the asset [" + path + "]");
                return null;
            }
            var copy = SceneObject.Instantiate(template, parent, false);
            if (copy == null) return null;
            foreach (var text in copy.GetComponentsInChildren<Engine.UI.Text>(true))
            {
                string name = text.SceneObject.Name;
                // The "@" only marks the object; the key is what follows it.
                if (name.Length > 1 && name[0] == '@') text.Value = GetString(name.Substring(1));
            }
            return copy;
        }

        /// <summary>Does nothing.</summary>
        public static void Reset(string language) { }
    }
}
