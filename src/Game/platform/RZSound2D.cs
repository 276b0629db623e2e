/*
 * Plays sound effects on sources of one registered manager and lets callers address an effect by
 * id or by its sound record's key. PlaySoundEffect picks a variant name, applies the exclusion
 * lists and loads the clip; PlayEffect checks mute, and PlayNewEffect takes over an idle source or
 * adds one. The maps from key to id and last variant are static, while the effect table belongs to
 * the manager and is searched again by id on each call. Positional sounds bypass the table and
 * play on the given object's sources. Until a manager has woken, the play calls return without a
 * sound.
 */
using System.Collections;
using Engine;
using TheGame;

namespace VORLA
{
    /// <summary>
    /// The sound manager on the application root, reached through static operations. Effects each play
    /// on their own source under a growing effect id and leave the source behind for later effects;
    /// two sources are kept for the whole run and extra ones are cleaned up once a second when idle.
    /// </summary>
    public partial class RZSound2D : Behaviour
    {
        /// <summary>One entry of the effect table.</summary>
        public class PlayingEffectInfo
        {
            public AudioSource Source;
            /// <summary>Real seconds since start-up when the effect started.</summary>
            public float StartTime;
            /// <summary>One of the kept sources: never destroyed.</summary>
            public bool IsInPool;
            /// <summary>
            /// Key of this entry in the effect table. It changes when the source is taken over by a
            /// new effect, so an id kept from the earlier effect no longer leads here.
            /// </summary>
            public int KeyEffectId;
            /// <summary>
            /// Keeps a paused source out of the reuse search and the clean-up, which otherwise go
            /// by IsPlaying and age alone. Stopping or resuming clears it.
            /// </summary>
            public bool IsPause;
            /// <summary>
            /// The record the effect was started with; a gradual stop reads its fade-out time and
            /// curve from here.
            /// </summary>
            public SoundBaseInfo SoundInfo;
        }

        /// <summary>
        /// An entry created while the table holds fewer than this many is kept for good, so a third
        /// overlapping effect gets a source that may be destroyed once idle.
        /// </summary>
        public const int EFFECT_SOURCE_POOL_SIZE = 2;
        /// <summary>
        /// Age in seconds an entry must exceed before a silent source counts as idle, so that one
        /// started a moment ago is not taken away.
        /// </summary>
        public const float EFFECT_MIN_PLAY_TIME = 0.1f;
        const float CleanUpInterval = 1f;

        static RZSound2D s_instance;
        /// <summary>
        /// Sound key to the id of the latest effect started with it. An earlier effect under the
        /// same key plays on but can then be reached by its id alone.
        /// </summary>
        static Dictionary<string, int> s_soundIds = new Dictionary<string, int>(StringComparer.Ordinal);
        /// <summary>
        /// Sound key to the index of the variant picked last, read by the no-repeat and in-turn
        /// choices.
        /// </summary>
        static Dictionary<string, int> s_soundOrderIds = new Dictionary<string, int>(StringComparer.Ordinal);

        // Walked in id order, so "the first reusable entry" is the oldest one.
        readonly SortedDictionary<int, PlayingEffectInfo> m_allEffectDict = new SortedDictionary<int, PlayingEffectInfo>();
        /// <summary>
        /// Incremented before use, so the first id is 1025. Ids keep rising within one manager,
        /// which is what makes the id of a replaced effect miss.
        /// </summary>
        int m_lastEffectId = 1024;
        /// <summary>
        /// Set on a manager that wakes while another is alive; it then adds no audio components and
        /// starts no clean-up timer.
        /// </summary>
        bool inert;

        /// <summary>
        /// A static constructor runs once, so the handler is subscribed a single time however many
        /// managers are created.
        /// </summary>
        static RZSound2D()
        {
            Runtime.Resetting += ResetStatics;
        }

        /// <summary>
        /// Static fields outlive the manager object, so without this the ids, variant history and
        /// mute callback from before a reset would carry over.
        /// </summary>
        static void ResetStatics()
        {
            s_instance = null;
            s_soundIds = new Dictionary<string, int>(StringComparer.Ordinal);
            s_soundOrderIds = new Dictionary<string, int>(StringComparer.Ordinal);
            isLoadFromResources = false;
            s_localization_audio_path = null;
            s_lastPlayingBgMusicName = "";
            s_lastPlayingBgInfo = null;
            OnMuteCallback = null;
            muteBackground = muteSoundEffect = false;
            muteBackgroundGetted = muteSoundEffectGetted = false;
        }

        /// <summary>The live manager, or null.</summary>
        public static RZSound2D Instance => EngineObject.IsAlive(s_instance) ? s_instance : null;

        /// <summary>Entries of the effect table (tests and diagnostics).</summary>
        public IReadOnlyCollection<PlayingEffectInfo> Effects => m_allEffectDict.Values;

        protected override void OnWake()
        {
            // Instance ignores a destroyed manager, so a new one can take its place; only a live
            // rival makes this one inert.
            if (Instance != null && !ReferenceEquals(s_instance, this))
            {
                inert = true;
                return;
            }
            s_instance = this;
            SceneObject.KeepAcrossLoads(SceneObject);
            m_audioListener = GetComponent<AudioListener>() ?? AddComponent<AudioListener>();
            // The listener volume and the new music source take over the current mute settings
            // here, so a mute chosen earlier also holds for this manager.
            AudioListener.Volume = Mute ? 0f : 1f;
            m_bgAudioSource = AddComponent<AudioSource>();
            m_bgAudioSource.PlayOnAwake = false;
            m_bgAudioSource.Loop = true;
            m_bgAudioSource.Mute = MuteBackground;
        }

        protected override void OnFirstFrame()
        {
            if (inert) return;
            Repeat(CheckEffectAudioSource, CleanUpInterval, CleanUpInterval);
        }

        protected override void OnDestroyed()
        {
            // An inert duplicate also ends up here and must not clear the reference to the manager
            // in use.
            if (ReferenceEquals(s_instance, this)) s_instance = null;
        }

        static float Now => Time.RealSinceStartup;

        // ---- effects by clip ----

        /// <summary>Starts an effect; its id, or -1 when effects are muted or there is no manager.</summary>
        public static int PlayEffect(AudioClip audioClip, SoundBaseInfo st = null)
        {
            var m = Instance;
            if (m == null || MuteSoundEffect) return -1;
            if (audioClip == null) { Log.Warning("RZSound2D: no audio clip to play"); return -1; }
            return m.PlayNewEffect(audioClip, st);
        }

        /// <summary>Plays the clip once on the music source (so music mute and pause apply), without id.</summary>
        public static void PlayEffectOneShot(AudioClip audioClip, SoundBaseInfo st = null)
        {
            // A shot played this way has no table entry, so it cannot be stopped, paused or
            // queried by id. Without a record it plays at volume 1.
            var m = Instance;
            if (m == null || MuteSoundEffect || audioClip == null) return;
            m.m_bgAudioSource.PlayOneShot(audioClip, st?.Volume ?? 1f);
        }

        /// <summary>
        /// Loads the clip by name first and leaves the mute check to the clip overload, so a muted
        /// call still loads the clip and then returns -1.
        /// </summary>
        public static int PlayEffect(string audioClip, SoundBaseInfo st = null)
        {
            if (Instance == null) return -1;
            var clip = LoadAudioClip(audioClip);
            if (clip == null)
            {
                Log.Warning("RZSound2D: not found audio clip " + audioClip);
                return -1;
            }
            return PlayEffect(clip, st);
        }

        public static void PlayEffectOneShot(string audioClip, SoundBaseInfo st = null)
        {
            if (Instance == null) return;
            var clip = LoadAudioClip(audioClip);
            if (clip == null)
            {
                Log.Warning("RZSound2D: not found audio clip " + audioClip);
                return;
            }
            PlayEffectOneShot(clip, st);
        }

        /// <summary>
        /// An immediate stop cuts the sound, the other fades it out first. Negative ids, such as
        /// the -1 of a play that did not start, are ignored.
        /// </summary>
        public static void StopEffect(int effectId, bool IsImmediate)
        {
            if (effectId < 0) return;
            Instance?.DoStopEffect(effectId, IsImmediate);
        }

        /// <summary>Whether the effect's source is playing (a delayed start that waits counts).</summary>
        public static bool IsPlaying(int effectId)
        {
            var e = FindEffect(effectId);
            return e != null && EngineObject.IsAlive(e.Source) && e.Source.IsPlaying;
        }

        public static void PauseEffect(int effectId)
        {
            var e = FindEffect(effectId);
            if (e == null || !EngineObject.IsAlive(e.Source)) return;
            e.Source.Pause();
            e.IsPause = true;
        }

        /// <summary>A paused effect continues; one that had ended starts again from the beginning.</summary>
        public static void ResumeEffect(int effectId)
        {
            var e = FindEffect(effectId);
            if (e == null || !EngineObject.IsAlive(e.Source)) return;
            // An effect that was stopped has lost its clip, so resuming it falls through both
            // branches and stays silent.
            if (e.Source.IsPaused) e.Source.UnPause();
            else if (!e.Source.IsPlaying && e.Source.Clip != null) e.Source.Play();
            e.IsPause = false;
        }

        public static void StopAllEffect(bool isImmediate) => Instance?.DoStopAllEffect(isImmediate);

        public static PlayingEffectInfo QueryEffect(int effectId) => FindEffect(effectId);

        /// <summary>
        /// Null when there is no manager, the entry was removed, or its source now serves a newer
        /// id. A stopped effect on a kept source is still found until that source is reused.
        /// </summary>
        public static PlayingEffectInfo FindEffect(int effectId)
        {
            var m = Instance;
            if (m == null) return null;
            return m.m_allEffectDict.TryGetValue(effectId, out var e) ? e : null;
        }

        /// <summary>
        /// Reuses the oldest idle source or adds one, then starts the clip under a fresh id. Both
        /// kept and extra sources can be reused.
        /// </summary>
        int PlayNewEffect(AudioClip clip, SoundBaseInfo st)
        {
            st ??= new SoundBaseInfo { Volume = 1f };
            float now = Now;
            PlayingEffectInfo info = null;
            foreach (var e in m_allEffectDict.Values)
            {
                if (!EngineObject.IsAlive(e.Source)) continue;
                // With a start at 10.00 s, a source that is silent at 10.05 s is left alone, and
                // at 10.20 s it may be taken. A paused one is skipped at any age.
                if (!e.Source.IsPlaying && !e.IsPause && now - e.StartTime > EFFECT_MIN_PLAY_TIME)
                {
                    info = e;
                    break;
                }
            }
            // The table is keyed by id, so the entry leaves under its old id here and returns
            // under the new one at the end; changing KeyEffectId in place would leave it under the
            // wrong key.
            if (info != null) m_allEffectDict.Remove(info.KeyEffectId);
            else
            {
                var source = AddComponent<AudioSource>();
                source.PlayOnAwake = false;
                info = new PlayingEffectInfo
                {
                    Source = source,
                    IsPause = false,
                    IsInPool = m_allEffectDict.Count < EFFECT_SOURCE_POOL_SIZE,
                };
            }
            info.SoundInfo = st;
            info.StartTime = now;
            info.KeyEffectId = ++m_lastEffectId;

            var src = info.Source;
            // A fade left over from the source's last effect must not steer this one.
            Tweens.Kill(src);
            src.Loop = st.IsLoop;
            if (src.Clip != null) src.Clip.UnloadAudioData();
            src.Clip = clip;
            // Playback and fade get the same delay: with a Delay of 0.5 the source waits silently
            // for half a second, then the volume rises towards st.Volume as the sound begins.
            src.Volume = 0f;
            src.PlayDelayed(st.Delay);
            FadeVolume(src, st.Volume, st.FadeInTime, GetFadeInEaseCurve(st), st.Delay);

            m_allEffectDict[info.KeyEffectId] = info;
            return info.KeyEffectId;
        }

        void DoStopEffect(int effectId, bool isImmediate)
        {
            if (!m_allEffectDict.TryGetValue(effectId, out var e)) return;
            e.IsPause = false;
            // A destroyed source has nothing to fade, so it goes straight to StopNow, which drops
            // its entry.
            if (isImmediate || !EngineObject.IsAlive(e.Source))
            {
                StopNow(e);
                return;
            }
            var st = e.SoundInfo ?? new SoundBaseInfo();
            // A fade-in may still be running and would pull the volume up against the fade-out.
            Tweens.Kill(e.Source);
            FadeVolume(e.Source, 0f, st.FadeOutTime, GetFadeOutEaseCurve(st), 0f).OnComplete(() =>
            {
                // The entry may have been reused or removed meanwhile; only its own effect stops.
                if (m_allEffectDict.TryGetValue(effectId, out var current) && ReferenceEquals(current, e)) StopNow(e);
            });
        }

        /// <summary>
        /// Silences the source and decides what stays: a kept source remains in the table without a
        /// clip, ready for reuse, while an extra one is destroyed and its entry removed. An entry
        /// whose source is already dead is removed either way.
        /// </summary>
        void StopNow(PlayingEffectInfo e)
        {
            var src = e.Source;
            if (EngineObject.IsAlive(src))
            {
                Tweens.Kill(src);
                src.Stop();
                src.Clip = null;
            }
            if (!e.IsInPool || !EngineObject.IsAlive(src))
            {
                if (EngineObject.IsAlive(src)) SceneObject.Destroy(src);
                m_allEffectDict.Remove(e.KeyEffectId);
            }
        }

        void DoStopAllEffect(bool isImmediate)
        {
            // Iterates over a copy of the keys, because StopNow can remove entries and changing
            // the dictionary during the walk would throw.
            foreach (var id in m_allEffectDict.Keys.ToArray()) DoStopEffect(id, isImmediate);
        }

        /// <summary>Once a second: extra sources that are idle and past their minimum play time go.</summary>
        void CheckEffectAudioSource()
        {
            // With at most two entries, the number of kept sources, there is nothing worth
            // trimming.
            if (m_allEffectDict.Count < 3) return;
            float now = Now;
            // Ids are collected first and removed after the loop, since the dictionary must not
            // change while it is enumerated.
            var gone = new List<int>();
            foreach (var e in m_allEffectDict.Values)
            {
                if (!EngineObject.IsAlive(e.Source)) { gone.Add(e.KeyEffectId); continue; }
                if (e.IsInPool || e.Source.IsPlaying || e.IsPause || now - e.StartTime <= EFFECT_MIN_PLAY_TIME) continue;
                e.Source.Clip = null;
                SceneObject.Destroy(e.Source);
                gone.Add(e.KeyEffectId);
            }
            foreach (var id in gone) m_allEffectDict.Remove(id);
        }

        // ---- effects by record ----

        public static int PlaySoundEffect(SoundBaseInfo st) => PlaySoundEffect(st, false, -1);
        public static int PlaySoundEffect(SoundBaseInfo st, int index) => PlaySoundEffect(st, false, index);
        public static int PlaySoundEffectOneShot(SoundBaseInfo st) => PlaySoundEffect(st, true, -1);

        /// <summary>
        /// Returns the new id, or -1 when nothing was started. A one-shot gives -1 even when it
        /// plays, so that result does not mean failure there.
        /// </summary>
        public static int PlaySoundEffect(SoundBaseInfo st, bool bOneShot, int index)
        {
            if (Instance == null || st == null) return -1;
            string name = ChooseVariant(st, index);
            if (!PassesMutex(st, name)) return -1;
            var clip = LoadAudioClip(name);
            if (clip == null)
            {
                Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "未找到  Audio Clip :{0} 和 {1}",
                    LocalizationAudioPath + name, audioClipPathPrefix + name));
                return -1;
            }
            return PlayChosen(st, clip, bOneShot);
        }

        /// <summary>The chosen variant's name, or null (logged) when it is empty.</summary>
        static string ChooseVariant(SoundBaseInfo st, int index)
        {
            // Variants are separated by colons. Split returns at least one element, so a null or
            // empty Name becomes a single empty variant and n is never 0.
            var names = (st.Name ?? "").Split(':');
            int n = names.Length;
            string key = st.Key ?? "";
            int chosen;
            if (n == 1) chosen = 0;
            else if (index >= 0 && index < n) chosen = index;
            else if (st.PlayMode == "NoRepetitionRandom")
            {
                // The remembered index is checked against n because the same key may come with a
                // shorter variant list; it then counts as a first play.
                if (s_soundOrderIds.TryGetValue(key, out int last) && last != -1 && last >= 0 && last < n)
                {
                    // A random one among all the others.
                    chosen = Rand.Range(0, n - 1);
                    // The draw covers one value fewer than there are variants, and values from
                    // last upwards shift by one. With n = 4 and last = 1, draws 0, 1, 2 become 0,
                    // 2, 3.
                    if (chosen >= last) chosen++;
                }
                else chosen = Rand.Range(0, n);
                s_soundOrderIds[key] = chosen;
            }
            else if (st.PlayMode == "NormalRandom") chosen = Rand.Range(0, n);
            else
            {
                // Any other play mode goes through the variants in turn from a random start: with
                // n = 3, index 2 is followed by (2 + 1) % 3 = 0.
                chosen = s_soundOrderIds.TryGetValue(key, out int last) && last >= 0 ? (last + 1) % n : Rand.Range(0, n);
                s_soundOrderIds[key] = chosen;
            }
            // An empty variant is returned as it is, and PassesMutex turns it down.
            return names[chosen];
        }

        /// <summary>False (logged) for an empty variant or a playing mutually exclusive sound; stops the ones to stop.</summary>
        static bool PassesMutex(SoundBaseInfo st, string name)
        {
            if (string.IsNullOrEmpty(name))
            {
                Log.Warning("没有指定的音效资源-播放失败:" + st.Key);
                return false;
            }
            foreach (var other in SplitKeys(st.MutexSoundID))
                if (IsPlaySoundEffect(other))
                {
                    Log.Info("播放声音失败[被互斥掉了!]: " + st.Key);
                    return false;
                }
            // Reached after the whole mutex list has passed, so a sound that is refused does not
            // stop others.
            foreach (var other in SplitKeys(st.MutexAndStopSoundID)) StopSoundEffect(other);
            return true;
        }

        /// <summary>
        /// Blank pieces are dropped and spaces trimmed: "a, ,b" yields a and b.
        /// </summary>
        static IEnumerable<string> SplitKeys(string keys) =>
            string.IsNullOrEmpty(keys) ? Array.Empty<string>() : keys.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

        static int PlayChosen(SoundBaseInfo st, AudioClip clip, bool bOneShot)
        {
            if (bOneShot)
            {
                PlayEffectOneShot(clip, st);
                return -1;
            }
            int id = PlayEffect(clip, st);
            // A play that did not start keeps the key's previous id, so calls by key still reach
            // the effect started before.
            if (id != -1) s_soundIds[st.Key ?? ""] = id;
            return id;
        }

        /// <summary>
        /// The id found may belong to an effect that is long over; the calls by id cope with that
        /// through FindEffect.
        /// </summary>
        static int? IdOf(string soundKey) => soundKey != null && s_soundIds.TryGetValue(soundKey, out int id) ? id : null;

        public static bool IsPlaySoundEffect(string soundKey) => IdOf(soundKey) is int id && IsPlaying(id);
        public static void StopSoundEffect(string soundKey) { if (IdOf(soundKey) is int id) StopEffect(id, true); }
        public static void PauseEffect(string soundKey) { if (IdOf(soundKey) is int id) PauseEffect(id); }
        public static void ResumeEffect(string soundKey) { if (IdOf(soundKey) is int id) ResumeEffect(id); }
        public static PlayingEffectInfo GetAudioInfo(string soundKey) => IdOf(soundKey) is int id ? FindEffect(id) : null;
        public static bool IsPlaySoundEffect(int soundId) => IsPlaying(soundId);
        public static void StopSoundEffect(int soundId) => StopEffect(soundId, true);

        /// <summary>A positional effect on another object's source number <paramref name="audioSourceIndex"/>.</summary>
        public static void PlaySoundEffect3D(SceneObject go, SoundBaseInfo st, float minDis, float maxDis, int audioSourceIndex)
        {
            // Leaves no entry in the effect table and returns no id, so StopSoundEffect3D with the
            // same object is the way to silence it.
            if (Instance == null || !EngineObject.IsAlive(go) || st == null) return;
            var sources = go.GetComponents<AudioSource>();
            AudioSource src;
            if (audioSourceIndex >= 0 && audioSourceIndex < sources.Length) src = sources[audioSourceIndex];
            else
            {
                // An index outside the object's list, -1 included, adds a further source.
                src = go.AddComponent<AudioSource>();
                src.PlayOnAwake = false;
            }
            // The variant is drawn at random on each call; PlayMode, the variant history and the
            // mutex lists play no part here.
            var names = (st.Name ?? "").Split(':');
            string name = names[Rand.Range(0, names.Length)];
            if (src.Clip != null) src.Clip.UnloadAudioData();
            var clip = LoadAudioClip(name);
            if (clip == null)
            {
                Log.Warning("RZSound2D: not found audio clip " + name);
                return;
            }
            src.Clip = clip;
            src.Loop = st.IsLoop;
            src.Volume = st.Volume;
            src.SpatialBlend = 1f;
            src.Rolloff = AudioRolloff.Linear;
            src.MinDistance = minDis;
            src.MaxDistance = maxDis;
            src.PlayDelayed(st.Delay);
        }

        /// <summary>
        /// Index -1 stops all sources of the object; any other index outside the list does nothing.
        /// </summary>
        public static void StopSoundEffect3D(SceneObject go, int audioSourceIndex)
        {
            if (!EngineObject.IsAlive(go)) return;
            var sources = go.GetComponents<AudioSource>();
            if (audioSourceIndex == -1)
            {
                foreach (var s in sources) s.Stop();
            }
            else if (audioSourceIndex >= 0 && audioSourceIndex < sources.Length) sources[audioSourceIndex].Stop();
        }
    }
}
