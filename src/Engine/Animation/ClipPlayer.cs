namespace Engine
{
    /// <summary>One named clip of a <see cref="ClipPlayer"/>: its time, speed, wrap and weight.</summary>
    public sealed class ClipState
    {
        public string Name { get; internal set; }
        public AnimationClip Clip { get; internal set; }
        /// <summary>Seconds played (all passes).</summary>
        public double Time;
        public float Speed = 1f;
        /// <summary>Overrides the player's and the clip's wrap when not Default.</summary>
        public WrapKind Wrap = WrapKind.Default;
        public bool Playing { get; internal set; }
        public float Weight { get; internal set; }
        internal float FadeRate;      // weight change per second (signed)
        internal bool Fresh;
        internal int Order;

        public float Length => Clip?.Length ?? 0f;
        public float NormalizedTime
        {
            get => Length > 0 ? (float)(Time / Length) : 0f;
            set => Time = value * (double)Length;
        }
    }

    /// <summary>
    /// The simple player: named clips played by name, no state machine. Clips with a once wrap stop at
    /// their end (holding the last pose); clamp-forever ones hold it and keep playing.
    /// </summary>
    public sealed class ClipPlayer : Behaviour
    {
        static readonly List<ClipPlayer> all = new List<ClipPlayer>();
        static bool registered;

        /// <summary>The clip played by <see cref="Play()"/> and on enable when <see cref="PlayAutomatically"/>.</summary>
        public AnimationClip Clip;
        public List<AnimationClip> Clips = new List<AnimationClip>();
        public bool PlayAutomatically = true;
        /// <summary>Wrap for every clip whose state does not set one; Default uses the clip's own.</summary>
        public WrapKind Wrap = WrapKind.Default;
        public bool UnscaledTime;

        Dictionary<string, ClipState> states;
        PoseBinder binder;
        int order;

        static ClipPlayer() => EnsureRegistered();

        internal static void EnsureRegistered()
        {
            if (registered) return;
            registered = true;
            Runtime.AddSystem(FramePhase.PostLateUpdate, 10, StepAll);
            Runtime.Resetting += () => all.Clear();
        }

        protected override void OnWake()
        {
            // A behaviour wakes once, and a copy is a new object: no search of the list (it holds the
            // destroyed ones until the next step, so it can be long after a burst of instantiations).
            all.Add(this);
        }

        protected override void OnEnabled()
        {
            if (PlayAutomatically && Clip != null && !IsPlayingAny) Play();
        }

        protected internal override void OnCloned(Component original)
        {
            states = null;
            binder = null;
            Clips = new List<AnimationClip>(Clips ?? new List<AnimationClip>());
        }

        Dictionary<string, ClipState> States
        {
            get
            {
                if (states != null) return states;
                states = new Dictionary<string, ClipState>(StringComparer.Ordinal);
                if (Clip != null) AddState(Clip, Clip.Name);
                if (Clips != null) foreach (var c in Clips) if (c != null && !states.ContainsKey(c.Name)) AddState(c, c.Name);
                return states;
            }
        }

        void AddState(AnimationClip clip, string name) => states[name] = new ClipState { Name = name, Clip = clip };

        /// <summary>Adds a clip under a name (its own by default); an existing name is replaced.</summary>
        public void AddClip(AnimationClip clip, string name = null)
        {
            if (clip == null) return;
            name ??= clip.Name;
            if (!Clips.Contains(clip)) Clips.Add(clip);
            _ = States;
            if (!states.TryGetValue(name, out var existing) || existing.Clip != clip) AddState(clip, name);
        }

        public ClipState this[string name] => name != null && States.TryGetValue(name, out var s) ? s : null;

        public int ClipCount => States.Count;

        public bool IsPlayingAny
        {
            get
            {
                if (states == null) return false;
                foreach (var s in states.Values) if (s.Playing) return true;
                return false;
            }
        }

        public bool IsPlaying(string name) => this[name]?.Playing ?? false;

        /// <summary>Plays the default clip.</summary>
        public bool Play() => Clip != null && Play(Clip.Name);

        /// <summary>Plays the named clip alone, at once. A clip already playing carries on; a stopped one starts over.</summary>
        public bool Play(string name)
        {
            var s = this[name];
            if (s == null) { Log.Warning($"ClipPlayer on '{Name}': no clip '{name}'"); return false; }
            foreach (var o in States.Values)
                if (o != s) { o.Playing = false; o.Weight = 0; o.Time = 0; o.FadeRate = 0; }
            if (!s.Playing) Start(s);
            s.Weight = 1f;
            s.FadeRate = 0;
            return true;
        }

        void Start(ClipState s)
        {
            s.Playing = true;
            s.Time = 0;
            s.Fresh = true;
            s.Order = ++order;
            binder ??= new PoseBinder(this);
        }

        /// <summary>Fades the named clip in and the others out over seconds.</summary>
        public bool CrossFade(string name, float fade = 0.3f)
        {
            if (fade <= 0f) return Play(name);
            var s = this[name];
            if (s == null) { Log.Warning($"ClipPlayer on '{Name}': no clip '{name}'"); return false; }
            foreach (var o in States.Values)
                if (o != s && o.Playing) o.FadeRate = -1f / fade;
            if (!s.Playing) { Start(s); s.Weight = 0f; }
            s.FadeRate = 1f / fade;
            return true;
        }

        /// <summary>Stops every clip and puts their times back to the start (the pose stays).</summary>
        public void Stop()
        {
            if (states == null) return;
            foreach (var s in states.Values) { s.Playing = false; s.Time = 0; s.Weight = 0; s.FadeRate = 0; }
        }

        public void Stop(string name)
        {
            var s = this[name];
            if (s == null) return;
            s.Playing = false; s.Time = 0; s.Weight = 0; s.FadeRate = 0;
        }

        public void Rewind(string name)
        {
            var s = this[name];
            if (s != null) { s.Time = 0; s.Fresh = true; }
        }

        /// <summary>Writes the pose of the playing clips now.</summary>
        public void Sample()
        {
            if (states == null) return;
            binder ??= new PoseBinder(this);
            var playing = Playing(ref sampleScratch);
            for (int i = 0; i < playing.Count; i++)
            {
                var s = playing[i];
                var wrap = WrapOf(s);
                binder.Sample(s.Clip, AnimationClip.WrapTime(s.Time, s.Length, wrap), i == 0 ? 1f : s.Weight);
            }
            playing.Clear();
            sampleScratch = playing;
        }

        // Reused lists of the playing states; taken while in use, so a call made from a clip event gets its own.
        List<ClipState> sampleScratch, advanceScratch, endedScratch;

        /// <summary>The playing states with a clip, in play order (stable), in the scratch list (which is taken).</summary>
        List<ClipState> Playing(ref List<ClipState> scratch)
        {
            var list = scratch ?? new List<ClipState>();
            scratch = null;
            list.Clear();
            foreach (var x in states.Values)
            {
                if (!x.Playing || x.Clip == null) continue;
                int at = list.Count;
                while (at > 0 && list[at - 1].Order > x.Order) at--;
                list.Insert(at, x);
            }
            return list;
        }

        WrapKind WrapOf(ClipState s) => s.Wrap != WrapKind.Default ? s.Wrap : Wrap != WrapKind.Default ? Wrap : s.Clip.EffectiveWrap;

        static void StepAll()
        {
            bool dead = false;
            int n = all.Count;
            for (int i = 0; i < n && i < all.Count; i++)
            {
                var p = all[i];
                if (p.destroyed) { dead = true; continue; }
                if (!p.IsActiveAndEnabled || !p.IsPlayingAny) continue;
                try { p.Advance(p.UnscaledTime ? Time.UnscaledDelta : Time.Delta); }
                catch (Exception e) { Runtime.ReportException(e, p); }
            }
            if (dead) all.RemoveAll(p => p.destroyed);
        }

        /// <summary>Advances the playing clips by delta seconds, fires their events and writes the pose.</summary>
        public void Advance(float delta)
        {
            if (states == null) return;
            binder ??= new PoseBinder(this);
            var playing = Playing(ref advanceScratch);
            var ended = endedScratch ?? new List<ClipState>();
            endedScratch = null;
            ended.Clear();
            foreach (var s in playing)
            {
                var wrap = WrapOf(s);
                double prev = s.Time;
                s.Time += delta * (double)s.Speed;
                if (wrap is WrapKind.Once or WrapKind.ClampForever && s.Time > s.Length && s.Speed >= 0)
                    s.Time = Math.Max(prev, s.Length);
                if (s.Time >= prev) binder.FireEvents(s.Clip, wrap, prev, s.Time, s.Fresh);
                s.Fresh = false;
                if (destroyed) return;
                if (s.FadeRate != 0)
                {
                    s.Weight = Math.Clamp(s.Weight + s.FadeRate * delta, 0f, 1f);
                    if (s.Weight <= 0f && s.FadeRate < 0) { ended.Add(s); continue; }
                    if (s.Weight >= 1f && s.FadeRate > 0) s.FadeRate = 0;
                }
                if (wrap == WrapKind.Once && s.Time >= s.Length) ended.Add(s);
            }
            Sample();
            foreach (var s in ended) { s.Playing = false; s.Time = 0; s.Weight = 0; s.FadeRate = 0; }
            playing.Clear();
            ended.Clear();
            advanceScratch = playing;
            endedScratch = ended;
        }
    }
}
