/*
 * Runs a cut-scene on scene objects by building behaviours from an asset and calling their hooks
 * as time moves. Play builds the graph, StepAll then advances each playing player once per frame,
 * and Advance turns elapsed time into one or two evaluations, which compare the previous and
 * present times to decide which clips end, are passed over or begin. Hooks may stop or restart the
 * player, so loops that call them remember the generation number and give up when it changes. A
 * track whose binding changes is torn down and built again during evaluation. Stopping runs the
 * closing hooks before the state changes.
 */
namespace Engine
{
    public enum SequenceWrap
    {
        /// <summary>At the end the player stops (and says so).</summary>
        None,
        /// <summary>At the end the player stays on the last moment, still playing.</summary>
        Hold,
        /// <summary>At the end the player starts over.</summary>
        Loop,
    }

    public enum SequenceState { Stopped, Playing, Paused }

    /// <summary>A track name and the object it drives; also a reference name and its object.</summary>
    public sealed class SequenceBinding
    {
        /// <summary>
        /// Compared by exact case with the track's name, or with the reference's name when the
        /// entry is in References.
        /// </summary>
        public string Track = "";
        public SceneObject Target;

        public SequenceBinding() { }
        public SequenceBinding(string track, SceneObject target) { Track = track ?? ""; Target = target; }
    }

    /// <summary>
    /// Plays a cut-scene (<see cref="SequenceAsset"/>) on scene objects: builds one behaviour per clip and
    /// one mixer per track, and evaluates them each frame after the updates in scaled time multiplied by
    /// the root <see cref="Speed"/> (0 freezes it with the clips still playing; <see cref="Pause"/> pauses
    /// them). Tracks are bound to objects by name (<see cref="Bindings"/>, <see cref="SetBinding(string, EngineObject)"/>,
    /// else the track's own "bind" path). <see cref="Stopped"/> comes once per play, when it ends or is
    /// stopped; not when the player is destroyed.
    /// </summary>
    public sealed class SequencePlayer : Behaviour
    {
        /// <summary>
        /// Frames to wait after a failed search for a track's bind path before searching again, so
        /// a missing object does not cost a scene search in each frame.
        /// </summary>
        const int MissRetryFrames = 30;

        public SequenceAsset Asset;
        public bool PlayOnAwake = true;
        public SequenceWrap Wrap = SequenceWrap.None;
        public bool UnscaledTime;
        /// <summary>Track bindings written on the template (track name, object).</summary>
        public List<SequenceBinding> Bindings = new List<SequenceBinding>();
        /// <summary>Objects that clips refer to by name.</summary>
        public List<SequenceBinding> References = new List<SequenceBinding>();

        /// <summary>Raised once when a play ends (wrap None) or is stopped.</summary>
        public event Action<SequencePlayer> Stopped;

        /// <summary>
        /// Pairs a clip with its behaviour. Input is the same object the mixer holds in its inputs,
        /// so a weight written here is what the mixer sees; Active and Input.Active are changed
        /// together.
        /// </summary>
        sealed class ClipRun
        {
            public ClipAsset Clip;
            public SequenceBehaviour B;
            public ClipInput Input;
            public bool Active;
        }

        sealed class TrackRun
        {
            public TrackAsset Track;
            public SequenceBehaviour Mixer;
            public ClipRun[] Clips = Array.Empty<ClipRun>();
            /// <summary>
            /// The binding the behaviours were created with, compared at each evaluation with the
            /// present one to notice a change.
            /// </summary>
            public EngineObject BuiltWith;
            /// <summary>
            /// Cleared at the start of StopTrack, so a track's closing hooks do not run twice for
            /// one build.
            /// </summary>
            public bool Built;
            public EngineObject Found;     // binding found by path or name
            /// <summary>
            /// Far enough below zero that the first search is not held back, even at frame 0.
            /// </summary>
            public int MissFrame = -1000;
        }

        /// <summary>
        /// Players that StepAll visits. OnWake and Play add to it, and a runtime reset empties it.
        /// </summary>
        static readonly List<SequencePlayer> all = new List<SequencePlayer>();
        static readonly StepBuffer<SequencePlayer> stepBuffer = new StepBuffer<SequencePlayer>();
        static bool registered;

        /// <summary>
        /// Highest priority in GetBinding, and keyed by the track object itself, so it does not
        /// carry over to a track of the same name in another asset.
        /// </summary>
        readonly Dictionary<TrackAsset, EngineObject> trackBindings = new Dictionary<TrackAsset, EngineObject>();
        readonly Dictionary<string, EngineObject> nameBindings = new Dictionary<string, EngineObject>(StringComparer.Ordinal);
        readonly Dictionary<string, EngineObject> references = new Dictionary<string, EngineObject>(StringComparer.Ordinal);
        SequenceGraph graph;
        TrackRun[] runs = Array.Empty<TrackRun>();
        /// <summary>
        /// Goes up whenever a graph is built or torn down. A method copies it before calling hooks;
        /// a different value afterwards means the runs it is walking are no longer current.
        /// </summary>
        int generation;
        double time;
        /// <summary>
        /// The time of the last evaluation, and the lower bound for clips passed over in the next
        /// step. Negative infinity means nothing has been evaluated in this play.
        /// </summary>
        double lastEvaluated = double.NegativeInfinity;
        /// <summary>
        /// True from Play until the first step, which evaluates the starting time without moving
        /// on.
        /// </summary>
        bool fresh;
        float lastDelta;

        public SequenceState State { get; private set; }
        public bool IsPlaying => State == SequenceState.Playing;
        /// <summary>Root playback speed: 1 normal, 0 frozen.</summary>
        public float Speed { get; set; } = 1f;
        public double Duration => Asset?.Duration ?? 0;
        public IReadOnlyList<TrackAsset> Tracks => Asset?.Tracks ?? (IReadOnlyList<TrackAsset>)Array.Empty<TrackAsset>();
        public SequenceGraph Graph => graph;

        /// <summary>Sequence seconds. Setting it jumps there (clips passed over are not played).</summary>
        public double Time
        {
            get => time;
            set
            {
                // Negative times become 0, but there is no upper limit here; the next step deals
                // with a time beyond the duration.
                time = Math.Max(0, value);
                // Moving the last evaluated time along makes the jump leave no interval behind it,
                // so clips between the old and new times are not counted as passed over. Before
                // the first step it must stay at negative infinity.
                if (!fresh) lastEvaluated = time;
            }
        }

        static SequencePlayer() => EnsureRegistered();

        internal static void EnsureRegistered()
        {
            if (registered) return;
            // Set before registering, so later calls return at once. StepAll would otherwise be
            // added again and time would advance twice per frame.
            registered = true;
            // After the behaviours' updates and the tweens, before animators sample.
            Runtime.AddSystem(FramePhase.Tweens, 100, StepAll);
            Runtime.Resetting += () => all.Clear();
        }

        protected override void OnWake()
        {
            if (!all.Contains(this)) all.Add(this);
            if (PlayOnAwake && Asset != null) Play();
        }

        protected override void OnDestroyed()
        {
            // Uses Teardown and not Stop, so behaviours get their closing hooks but Stopped is not
            // raised.
            Teardown();
            State = SequenceState.Stopped;
            all.Remove(this);
        }

        /// <summary>
        /// Drops run state by plain assignment instead of Teardown, so no closing hooks run here
        /// for a graph the clone did not build. Bindings set in code are dropped too, while the
        /// Bindings and References lists are left as they are.
        /// </summary>
        protected internal override void OnCloned(Component original)
        {
            trackBindings.Clear();
            nameBindings.Clear();
            references.Clear();
            graph = null;
            runs = Array.Empty<TrackRun>();
            State = SequenceState.Stopped;
            time = 0;
            Stopped = null;
        }

        // ---- control ----

        /// <summary>Plays the asset from the start; resumes when paused; nothing when already playing.</summary>
        public void Play()
        {
            if (State == SequenceState.Paused) { Resume(); return; }
            if (State == SequenceState.Playing) return;
            if (Asset == null) { Log.Warning($"SequencePlayer '{Name}': nothing to play"); return; }
            // A runtime reset empties the list, so a player that is started again must put itself
            // back or it would never be stepped.
            if (!all.Contains(this)) all.Add(this);
            // Creates and starts the behaviours, but no clip plays until the next step. A Time set
            // between Play and that step is therefore where the play begins, whereas one set
            // before Play is overwritten with 0.
            Build();
            time = 0;
            fresh = true;
            lastEvaluated = double.NegativeInfinity;
            State = SequenceState.Playing;
        }

        /// <summary>Plays another asset from the start (a play of a different one under way is stopped first).</summary>
        public void Play(SequenceAsset asset)
        {
            if (asset == null) { Log.Warning($"SequencePlayer '{Name}': no cut-scene given"); return; }
            // Stops while the old asset is still assigned, so a Stopped handler sees the one that
            // ended. With the same asset there is no restart: Play resumes it if paused and does
            // nothing if it is playing.
            if (!ReferenceEquals(asset, Asset)) Stop();
            Asset = asset;
            Play();
        }

        /// <summary>Pauses: time stops and the playing clips are told they pause.</summary>
        public void Pause()
        {
            // Clips keep their Active flag while paused. Resume uses it to know whom to tell, and
            // StopTrack relies on the paused state to avoid a second OnPause.
            if (State != SequenceState.Playing) return;
            State = SequenceState.Paused;
            int gen = generation;
            foreach (var r in runs)
                foreach (var c in r.Clips)
                    if (c.Active && gen == generation) Call(c.B, b => b.OnPause(ClipFrame(c.Clip, time, 0f)));
        }

        /// <summary>
        /// Tells the clips still marked active that they play again, with their weight at the
        /// present time; time itself moves only with the next step.
        /// </summary>
        public void Resume()
        {
            if (State != SequenceState.Paused) return;
            State = SequenceState.Playing;
            int gen = generation;
            foreach (var r in runs)
                foreach (var c in r.Clips)
                    if (c.Active && gen == generation) Call(c.B, b => b.OnPlay(ClipFrame(c.Clip, time, c.Clip.WeightAt(time))));
        }

        /// <summary>Stops and tears the graph down; raises <see cref="Stopped"/> when it was playing or paused.</summary>
        public void Stop()
        {
            if (State == SequenceState.Stopped) return;
            // Must come before the state and time are reset: StopTrack reads State to see whether
            // the clips were told of a pause, and the closing frames carry the time at which the
            // player stopped.
            Teardown();
            State = SequenceState.Stopped;
            time = 0;
            try { Stopped?.Invoke(this); }
            catch (Exception e) { Runtime.ReportException(e, this); }
        }

        /// <summary>Evaluates the present time now (after setting <see cref="Time"/> while paused, say).</summary>
        public void Evaluate()
        {
            if (State == SequenceState.Stopped || graph == null) return;
            // Uses a delta of 0, so nothing appears to have elapsed. At or past the end the last
            // instant counts as inside a clip, so a clip that runs to the end still shows.
            EvaluateAt(lastEvaluated, time, inclusiveEnd: time >= Duration, 0f);
        }

        // ---- bindings and references ----

        /// <summary>Binds every track of that name (in the present and later assets) to an object or component.</summary>
        public void SetBinding(string trackName, EngineObject target)
        {
            if (trackName == null) return;
            // Takes effect at the next evaluation, which rebuilds the track if its object differs.
            // A null target is stored too and hides the template's binding and the bind path;
            // ClearBinding brings them back.
            nameBindings[trackName] = target;
        }

        public void SetBinding(TrackAsset track, EngineObject target)
        {
            if (track == null) return;
            trackBindings[track] = target;
        }

        public void ClearBinding(string trackName) { if (trackName != null) nameBindings.Remove(trackName); }

        /// <summary>The object a track drives now: set in code, else written on the template, else the track's own bind path.</summary>
        public EngineObject GetBinding(TrackAsset track)
        {
            if (track == null) return null;
            // The first source with an entry decides, even when its object is null or destroyed;
            // the result is then null and later sources are not tried.
            if (trackBindings.TryGetValue(track, out var o)) return EngineObject.IsAlive(o) ? o : null;
            if (nameBindings.TryGetValue(track.Name ?? "", out o)) return EngineObject.IsAlive(o) ? o : null;
            if (Bindings != null)
                foreach (var b in Bindings)
                    if (b != null && b.Track == track.Name) return EngineObject.IsAlive(b.Target) ? b.Target : null;
            var run = runs.FirstOrDefault(r => ReferenceEquals(r.Track, track));
            if (string.IsNullOrEmpty(track.Bind)) return null;
            if (run != null)
            {
                // A found object is reused while it lives, so the search runs again only after it
                // is destroyed.
                if (EngineObject.IsAlive(run.Found)) return run.Found;
                // After a miss at frame 100, for example, the search is next made at frame 130.
                if (Time0Frame() - run.MissFrame < MissRetryFrames) return null;
            }
            var found = FindByPathOrName(track.Bind);
            if (run != null) { run.Found = found; if (found == null) run.MissFrame = Time0Frame(); }
            return found;
        }

        public EngineObject GetBinding(string trackName) => GetBinding(Asset?.FindTrack(trackName));

        /// <summary>
        /// Qualified because the player's own Time property hides the engine's Time class inside
        /// this type.
        /// </summary>
        static int Time0Frame() => Engine.Time.FrameCount;

        public void SetReference(string name, EngineObject target) { if (name != null) references[name] = target; }
        public void ClearReference(string name) { if (name != null) references.Remove(name); }

        /// <summary>
        /// Same order as for bindings: references set in code, then those in the References list,
        /// then a search. Results are not cached, so each call by name may search the scene.
        /// </summary>
        internal EngineObject ResolveReference(string name)
        {
            if (string.IsNullOrEmpty(name)) return null;
            if (references.TryGetValue(name, out var o)) return EngineObject.IsAlive(o) ? o : null;
            if (References != null)
                foreach (var r in References)
                    if (r != null && r.Track == name) return EngineObject.IsAlive(r.Target) ? r.Target : null;
            return FindByPathOrName(name);
        }

        /// <summary>
        /// Tries a child path below the player's own object first, so a local object wins over
        /// another of that name elsewhere in the scene.
        /// </summary>
        EngineObject FindByPathOrName(string name)
        {
            var t = Transform?.Find(name);
            if (t != null) return t.SceneObject;
            return SceneObject.FindByName(name);
        }

        // ---- graph ----

        void Build()
        {
            Teardown();
            // Needed besides the step in Teardown, which leaves the number alone when there was no
            // graph.
            generation++;
            graph = new SequenceGraph(this, Asset);
            // Stored before the bindings are looked up, because GetBinding keeps its search
            // results in the matching run. Null tracks are left out.
            runs = Asset.Tracks.Where(t => t != null).Select(t => new TrackRun { Track = t }).ToArray();
            // Each track is created before the first one starts, so OnCreate has run across the
            // graph when OnGraphStart is first called.
            foreach (var r in runs) Create(r, GetBinding(r.Track));
            var f = MixerFrame(0, double.NegativeInfinity, 0f);
            int gen = generation;
            foreach (var r in runs)
            {
                if (gen != generation) return;
                StartTrack(r, f);
            }
        }

        void Create(TrackRun r, EngineObject binding)
        {
            r.BuiltWith = binding;
            r.Built = true;
            SequenceBehaviour mixer = null;
            // If the mixer cannot be made the error is reported and the track runs with its clips
            // alone; a null mixer is a normal case throughout.
            try { mixer = r.Track.CreateMixer(graph, binding); }
            catch (Exception e) { Runtime.ReportException(new InvalidOperationException($"track '{r.Track.Name}': {e.Message}", e), this); }
            r.Mixer = mixer;
            r.Clips = new ClipRun[r.Track.Clips.Count];
            for (int i = 0; i < r.Clips.Length; i++)
            {
                var clip = r.Track.Clips[i];
                SequenceBehaviour b = null;
                try { b = clip?.CreateBehaviour(graph, SceneObject); }
                catch (Exception e) { Runtime.ReportException(new InvalidOperationException($"clip '{clip?.Name}' of '{r.Track.Name}': {e.Message}", e), this); }
                // A clip whose behaviour is missing or failed still gets a harmless one, which
                // keeps the mixer's inputs in line with the track's clip list.
                b ??= new EmptySequenceBehaviour();
                b.Graph = graph; b.Track = r.Track; b.Clip = clip; b.Binding = binding;
                // A null clip is replaced by one of zero length, so timing code needs no null
                // checks; the mixer's input still shows null as its clip.
                r.Clips[i] = new ClipRun { Clip = clip ?? new ClipAsset { Duration = 0 }, B = b, Input = new ClipInput { Clip = clip, Behaviour = b } };
            }
            if (mixer != null)
            {
                mixer.Graph = graph; mixer.Track = r.Track; mixer.Binding = binding;
                // Inputs and context are in place before OnCreate, and the mixer's OnCreate comes
                // before those of its clips.
                mixer.inputs = r.Clips.Select(c => c.Input).ToArray();
                Call(mixer, m => m.OnCreate());
            }
            foreach (var c in r.Clips) Call(c.B, b => b.OnCreate());
        }

        void StartTrack(TrackRun r, SequenceFrame f)
        {
            if (r.Mixer != null) Call(r.Mixer, m => m.OnGraphStart(f));
            foreach (var c in r.Clips) Call(c.B, b => b.OnGraphStart(ClipFrame(c.Clip, time, 0f)));
        }

        /// <summary>
        /// Closes a track in order: active clips pause, then the mixer and clips stop, then the
        /// mixer and clips are destroyed. The mixer comes first in each of the last two pairs.
        /// </summary>
        void StopTrack(TrackRun r)
        {
            if (!r.Built) return;
            r.Built = false;
            // Clips of a paused player were told already.
            bool tell = State != SequenceState.Paused;
            foreach (var c in r.Clips)
                if (c.Active)
                {
                    // Cleared before the hook runs, so the mixer's input already shows the clip as
                    // inactive with weight 0.
                    c.Active = false; c.Input.Active = false; c.Input.Weight = 0;
                    if (tell) Call(c.B, b => b.OnPause(ClipFrame(c.Clip, time, 0f)));
                }
            var f = MixerFrame(time, lastEvaluated, 0f);
            if (r.Mixer != null) Call(r.Mixer, m => m.OnGraphStop(f));
            foreach (var c in r.Clips) Call(c.B, b => b.OnGraphStop(ClipFrame(c.Clip, time, 0f)));
            if (r.Mixer != null) Call(r.Mixer, m => m.OnDestroy());
            foreach (var c in r.Clips) Call(c.B, b => b.OnDestroy());
        }

        void Teardown()
        {
            if (graph == null) return;
            generation++;
            var old = runs;
            // Emptied before the hooks run, so a hook that calls back into the player finds no
            // tracks left to stop or evaluate.
            runs = Array.Empty<TrackRun>();
            foreach (var r in old) StopTrack(r);
            graph = null;
        }

        // ---- evaluation ----

        static void StepAll()
        {
            // Walks the buffer and not the live list, since hooks may create or destroy players
            // during the step.
            var list = stepBuffer.Take(all, out int count);
            bool dead = false;
            for (int i = 0; i < count; i++)
            {
                var p = list[i];
                if (p.IsDestroyed) { dead = true; continue; }
                if (p.State != SequenceState.Playing || !p.IsActiveAndEnabled) continue;
                // An exception that escapes one player is reported against it, and the others are
                // still stepped.
                try { p.Advance(p.UnscaledTime ? Engine.Time.UnscaledDelta : Engine.Time.Delta); }
                catch (Exception e) { Runtime.ReportException(e, p); }
            }
            stepBuffer.Release(list, count);
            if (dead) all.RemoveAll(p => p.IsDestroyed);
        }

        /// <summary>Moves time on by delta seconds (times the root speed) and evaluates.</summary>
        internal void Advance(float delta)
        {
            if (State != SequenceState.Playing || graph == null) return;
            double duration = Duration;
            int gen = generation;
            if (fresh)
            {
                // The first step ignores delta, so clips at the very start are seen from their
                // first moment instead of one frame in.
                fresh = false;
                EvaluateAt(double.NegativeInfinity, time, time >= duration, 0f);
                if (gen != generation || State != SequenceState.Playing) return;
                // Reached when the asset has no length or Time was set to the end before the first
                // step: one evaluation, then stop.
                if (time >= duration && Wrap == SequenceWrap.None) Stop();
                return;
            }
            float d = delta * Speed;
            double prev = lastEvaluated;
            // A negative speed moves backwards and stops at 0; a speed of 0 evaluates the same
            // time again on each step.
            double now = Math.Max(0, time + d);
            if (now < duration)
            {
                time = now;
                EvaluateAt(prev, now, now >= duration, d);
                return;
            }
            switch (Wrap)
            {
                case SequenceWrap.None:
                    time = duration;
                    // Evaluates exactly at the end, with the end included, so clips that reach it
                    // get a last frame before Stop pauses them.
                    EvaluateAt(prev, duration, true, d);
                    // A hook may have stopped, restarted or paused the player during that
                    // evaluation; stopping then would end the wrong play or override the pause.
                    if (gen == generation && State == SequenceState.Playing) Stop();
                    break;
                case SequenceWrap.Hold:
                    time = duration;
                    // The state stays Playing, so later steps come back here and evaluate the last
                    // moment again.
                    EvaluateAt(prev, duration, true, d);
                    break;
                case SequenceWrap.Loop:
                    if (duration <= 0) { time = 0; EvaluateAt(prev, 0, true, d); break; }
                    // Finishes the old round first, with the end excluded so that clips reaching
                    // it are paused and can play again. With a duration of 10, time 9.9 and a step
                    // of 0.3, this evaluates 10 and the code below then evaluates 0.2.
                    EvaluateAt(prev, duration, false, d);
                    if (gen != generation || State != SequenceState.Playing) return;
                    time = now % duration;
                    // Starts from negative infinity as a first evaluation does, so nothing counts
                    // as passed over from the previous round except zero-length clips at or before
                    // the new time.
                    EvaluateAt(double.NegativeInfinity, time, false, d);
                    break;
            }
        }

        void EvaluateAt(double prev, double now, bool inclusiveEnd, float delta)
        {
            int gen = generation;
            lastDelta = delta;
            foreach (var r in runs)
            {
                if (gen != generation) return;
                if (r.Track.Muted) continue;
                var binding = GetBinding(r.Track);
                // A track whose object was destroyed has a null binding and a dead BuiltWith; that
                // counts as unchanged, so it is not rebuilt until a new object turns up.
                bool same = ReferenceEquals(binding, r.BuiltWith) || (binding is null && !EngineObject.IsAlive(r.BuiltWith));
                if (!same)
                {
                    // The binding changed: this track is built again for the new object; its playing clips start again.
                    StopTrack(r);
                    if (gen != generation) return;
                    Create(r, binding);
                    StartTrack(r, MixerFrame(now, prev, 0f));
                    if (gen != generation) return;
                }
                EvaluateTrack(r, binding, prev, now, inclusiveEnd, delta);
            }
            // Skipped when a hook replaced the graph, because writing here would overwrite the
            // starting value of the new play.
            if (gen == generation) lastEvaluated = now;
        }

        void EvaluateTrack(TrackRun r, EngineObject binding, double prev, double now, bool inclusiveEnd, float delta)
        {
            int gen = generation;
            // Set at each evaluation because a destroyed object turns into null without a rebuild.
            if (r.Mixer != null) r.Mixer.Binding = binding;
            foreach (var c in r.Clips) c.B.Binding = binding;

            // Clips that end: pause. Clips wholly passed over within this step: play and pause. Clips that begin: play.
            foreach (var c in r.Clips)
            {
                // Endings are handled before beginnings, so where one clip gives way to the next
                // the first is paused before the second plays.
                bool nowActive = IsActive(c.Clip, now, inclusiveEnd);
                c.Input.LocalTime = c.Clip.LocalTime(now);
                c.Input.Weight = nowActive ? c.Clip.WeightAt(now) : 0f;
                if (c.Active && !nowActive)
                {
                    c.Active = false; c.Input.Active = false;
                    Call(c.B, b => b.OnPause(ClipFrame(c.Clip, now, 0f)));
                    if (gen != generation) return;
                }
            }
            foreach (var c in r.Clips)
            {
                if (c.Active || IsActive(c.Clip, now, inclusiveEnd)) continue;
                // Zero-length clips are never active, so this is their only chance to fire. With
                // prev 1.0 and now 1.5, a clip from 1.1 to 1.3 gets both hooks. The strict
                // comparison with prev keeps a clip from firing again in the next step, and the
                // second half covers zero-length clips on a first evaluation, where there is no
                // earlier time.
                if (c.Clip.Start > prev && c.Clip.End <= now && prev > double.NegativeInfinity || (prev == double.NegativeInfinity && c.Clip.Duration == 0 && c.Clip.Start <= now))
                {
                    Call(c.B, b => b.OnPlay(ClipFrame(c.Clip, c.Clip.Start, c.Clip.Weight)));
                    if (gen != generation) return;
                    Call(c.B, b => b.OnPause(ClipFrame(c.Clip, c.Clip.End, 0f)));
                    if (gen != generation) return;
                }
            }
            foreach (var c in r.Clips)
            {
                if (c.Active || !IsActive(c.Clip, now, inclusiveEnd)) continue;
                c.Active = true; c.Input.Active = true;
                Call(c.B, b => b.OnPlay(ClipFrame(c.Clip, now, c.Input.Weight)));
                if (gen != generation) return;
            }

            var mf = MixerFrame(now, prev, delta);
            // The mixer prepares before its clips but processes after them, so ProcessFrame on the
            // mixer can combine what the clips have just done.
            if (r.Mixer != null) { Call(r.Mixer, m => m.PrepareFrame(mf)); if (gen != generation) return; }
            foreach (var c in r.Clips)
            {
                if (!c.Active) continue;
                Call(c.B, b => b.PrepareFrame(ClipFrame(c.Clip, now, c.Input.Weight, prev, delta)));
                if (gen != generation) return;
            }
            // A separate pass, so each active clip has been prepared before the first one is
            // processed.
            foreach (var c in r.Clips)
            {
                if (!c.Active) continue;
                Call(c.B, b => b.ProcessFrame(ClipFrame(c.Clip, now, c.Input.Weight, prev, delta), binding));
                if (gen != generation) return;
            }
            if (r.Mixer != null) Call(r.Mixer, m => m.ProcessFrame(mf, binding));
        }

        /// <summary>
        /// The end is excluded by default: with clips from 0 to 2 and 2 to 4, only the second is
        /// active at 2. Including it keeps the second active at 4, when the sequence itself ends
        /// there.
        /// </summary>
        static bool IsActive(ClipAsset c, double t, bool inclusiveEnd) =>
            c.Duration > 0 && c.Start <= t && (t < c.End || (inclusiveEnd && t <= c.End));

        /// <summary>
        /// NaN stands for "no previous time given" and selects the last evaluated time; negative
        /// infinity could not serve, being a real value on the first evaluation.
        /// </summary>
        SequenceFrame ClipFrame(ClipAsset c, double now, float weight, double prev = double.NaN, float delta = 0f) =>
            new SequenceFrame(c.LocalTime(now), c.Duration, weight, delta, now, double.IsNaN(prev) ? lastEvaluated : prev, this);

        SequenceFrame MixerFrame(double now, double prev, float delta) =>
            new SequenceFrame(now, Duration, 1f, delta, now, prev, this);

        /// <summary>
        /// Runs a hook and reports what it throws with the behaviour's type and track, keeping the
        /// exception as the inner one. The caller continues after a failure, but must check the
        /// generation, since the hook may have torn the graph down.
        /// </summary>
        void Call(SequenceBehaviour b, Action<SequenceBehaviour> hook)
        {
            if (b == null) return;
            try { hook(b); }
            catch (Exception e) { Runtime.ReportException(new InvalidOperationException($"{b.GetType().Name} of track '{b.Track?.Name}': {e.Message}", e), this); }
        }
    }
}
