/*
 * Steps controller-driven animation once a frame: StepAll walks the list of woken animators and
 * calls Advance on those that are enabled, have a controller and are not culled completely.
 * Advance first steps the layers, which moves clip time, fires events, runs fades and picks
 * transitions, and only then samples the pose. The state behind this is a float table of
 * parameters plus one LayerRun per layer, built on first need by Init, so public methods that read
 * or change it go through Init first. Setting the controller, or re-enabling without
 * KeepStateOnDisable, drops that state and the next Init rebuilds it from the defaults.
 */
namespace Engine
{
    /// <summary>A snapshot of a layer's state: name, clip, normalised time (2.3 is 30 % into the third pass), length.</summary>
    public readonly struct StateInfo
    {
        public readonly string Name;
        public readonly string LayerName;
        public readonly AnimationClip Clip;
        public readonly float NormalizedTime;
        /// <summary>Seconds of one pass at the state's speed.</summary>
        public readonly float Length;
        public readonly float Speed;
        public readonly bool Loop;

        /// <summary>
        /// Converts clip seconds to passes: 4.6 s into a 2 s clip gives 2.3.
        /// </summary>
        internal StateInfo(AnimatorState s, string layer, double time)
        {
            Name = s.Name;
            LayerName = layer;
            Clip = s.Clip;
            NormalizedTime = (float)(time / s.ClipLength);
            Speed = s.Speed;
            // A 2 s clip at speed 0.5 or -0.5 takes 4 s. Near zero speed the plain clip length is
            // used, which avoids a division by zero.
            Length = MathF.Abs(s.Speed) > 1e-6f ? s.ClipLength / MathF.Abs(s.Speed) : s.ClipLength;
            Loop = s.IsLooping;
        }

        /// <summary>
        /// The default struct has a null name; CurrentState and NextState return it when there is
        /// nothing to report.
        /// </summary>
        public bool IsValid => Name != null;
        /// <summary>Whether this is the named state ("Idle" or "Base Layer.Idle").</summary>
        public bool IsName(string name) => name != null && Name != null && (name == Name || name == LayerName + "." + Name);
        public override string ToString() => IsValid ? $"{Name} @{NormalizedTime:0.###}" : "(none)";
    }

    /// <summary>What an animator does while none of the renderers under it is in view of a camera.</summary>
    public enum AnimatorCullingMode
    {
        /// <summary>Animates whether seen or not.</summary>
        AlwaysAnimate = 0,
        /// <summary>Off screen, states, parameters and clip events go on but the pose is not written.</summary>
        CullUpdateTransforms = 1,
        /// <summary>Off screen, nothing advances.</summary>
        CullCompletely = 2,
    }

    /// <summary>
    /// Runs an <see cref="AnimatorController"/> on the object: parameters, state machines per layer, clip
    /// events, and the pose written after the late updates each frame (scaled time unless told otherwise).
    /// </summary>
    public sealed class Animator : Behaviour
    {
        /// <summary>
        /// Filled on waking. Destroyed animators stay in it until StepAll sweeps them out.
        /// </summary>
        static readonly List<Animator> all = new List<Animator>();
        static bool registered;

        /// <summary>
        /// Playback state of one layer. Current is null while the layer has no state; Next is
        /// non-null only during a fade, and the fade fields count only then.
        /// </summary>
        sealed class LayerRun
        {
            public AnimatorLayer Layer;
            public float Weight;
            public AnimatorState Current;
            public double Time;            // clip seconds into the state (all passes)
            public bool Fresh;             // events at the entry time still due
            public AnimatorState Next;
            /// <summary>
            /// Runs on its own clock during the fade and becomes Time when the fade completes.
            /// </summary>
            public double NextTime;
            public bool NextFresh;
            public float FadeElapsed, FadeDuration;
        }

        AnimatorController controller;
        LayerRun[] layers;
        /// <summary>
        /// Bools and triggers are kept as 0 or 1 and ints as floats, so one table serves every
        /// parameter kind.
        /// </summary>
        Dictionary<string, float> values;
        PoseBinder binder;
        HashSet<string> warned;
        /// <summary>
        /// Set on disable and acted on at the next enable, so the old state can still be read while
        /// the animator is off.
        /// </summary>
        bool resetOnEnable;

        /// <summary>Multiplies every state's speed.</summary>
        public float Speed = 1f;
        /// <summary>Runs in unscaled time.</summary>
        public bool UnscaledTime;
        /// <summary>Keeps states and parameters when the object is turned off and on again (else they reset).</summary>
        public bool KeepStateOnDisable;
        /// <summary>Whether it animates while nothing under it is on screen; always, by default.</summary>
        public AnimatorCullingMode CullingMode = AnimatorCullingMode.AlwaysAnimate;

        static Animator() => EnsureRegistered();

        /// <summary>
        /// The flag is not cleared on a reset, so the system and the handler are added only once; a
        /// reset just empties the list.
        /// </summary>
        internal static void EnsureRegistered()
        {
            if (registered) return;
            registered = true;
            Runtime.AddSystem(FramePhase.PostLateUpdate, 0, StepAll);
            Runtime.Resetting += () => all.Clear();
        }

        public AnimatorController Controller
        {
            get => controller;
            set
            {
                // Assigning drops states and parameter values even if it is the same controller.
                // The binder and the warnings already given are kept.
                controller = value;
                layers = null;
                values = null;
            }
        }

        /// <summary>
        /// Reading this can build the layers through Init; it is 0 without a controller.
        /// </summary>
        public int LayerCount { get { Init(); return layers?.Length ?? 0; } }

        protected override void OnWake()
        {
            // A behaviour wakes once, and a copy is a new object: no search of the list (it holds the
            // destroyed ones until the next step, so it can be long after a burst of instantiations).
            all.Add(this);
        }

        protected override void OnEnabled()
        {
            // KeepStateOnDisable is read here, not on disable, so it may still be changed while
            // the object is off.
            if (resetOnEnable && !KeepStateOnDisable) { layers = null; values = null; }
            resetOnEnable = false;
        }

        protected override void OnDisabled() => resetOnEnable = true;

        protected internal override void OnCloned(Component original)
        {
            // A copy starts fresh: its own parameters, states and bindings.
            layers = null;
            values = null;
            binder = null;
            // Lets the copy log its own warnings, even ones the source has already given.
            warned = null;
            resetOnEnable = false;
        }

        static void StepAll()
        {
            bool dead = false;
            int n = all.Count;
            // The count is taken up front, so animators that wake during the step wait for the
            // next one. The second test stops the loop if the list shrinks meanwhile, as when a
            // reset clears it.
            for (int i = 0; i < n && i < all.Count; i++)
            {
                var a = all[i];
                if (a.destroyed) { dead = true; continue; }
                if (!a.IsActiveAndEnabled || a.controller == null) continue;
                bool writePose = true;
                if (a.CullingMode != AnimatorCullingMode.AlwaysAnimate && !a.IsSeen())
                {
                    if (a.CullingMode == AnimatorCullingMode.CullCompletely) continue;
                    // States and events still advance, so the pose is at the right time when the
                    // object comes back into view.
                    writePose = false;
                }
                // Exceptions are caught per animator so that one failing does not stop the others.
                try { a.Advance(a.UnscaledTime ? Time.UnscaledDelta : Time.Delta, writePose); }
                catch (Exception e) { Runtime.ReportException(e, a); }
            }
            // Removal waits until the loop is over, because removing inside it would shift the
            // indices and skip entries.
            if (dead) all.RemoveAll(a => a.destroyed);
        }

        /// <summary>
        /// Builds whatever is missing and returns false only without a controller. Values and
        /// layers are tested separately, and both are snapshots: parameters or layers added to the
        /// controller later are not picked up until they are dropped and rebuilt.
        /// </summary>
        bool Init()
        {
            if (controller == null) return false;
            if (values == null)
            {
                values = new Dictionary<string, float>(StringComparer.Ordinal);
                foreach (var p in controller.Parameters)
                    if (p?.Name != null) values[p.Name] = p.Kind == ParameterKind.Int ? MathF.Round(p.Default) : p.Default;
            }
            if (layers == null)
            {
                layers = new LayerRun[controller.Layers.Count];
                for (int i = 0; i < layers.Length; i++)
                {
                    var l = controller.Layers[i];
                    layers[i] = new LayerRun { Layer = l, Weight = i == 0 ? 1f : l.Weight };
                    // The default may be null; StepLayer then looks for it again on each step.
                    Enter(layers[i], l.Default, 0);
                }
            }
            binder ??= new PoseBinder(this);
            return true;
        }

        /// <summary>
        /// Switches at once and cancels a running fade. Fresh is set so that events lying exactly
        /// at the entry time are still due.
        /// </summary>
        static void Enter(LayerRun lr, AnimatorState s, double time)
        {
            lr.Current = s;
            lr.Time = time;
            lr.Fresh = true;
            lr.Next = null;
            lr.FadeElapsed = lr.FadeDuration = 0;
        }

        // ---- parameters ----

        public bool HasParameter(string name) => controller?.FindParameter(name) != null;

        bool Param(string name, out float value)
        {
            value = 0;
            if (!Init()) return false;
            if (name != null && values.TryGetValue(name, out value)) return true;
            Warn("param:" + name, $"Animator on '{Name}': no parameter '{name}'");
            return false;
        }

        /// <summary>
        /// Unknown names are warned about and not added, so the table holds only names the
        /// controller declared.
        /// </summary>
        void Set(string name, float v)
        {
            if (!Init()) return;
            if (name == null || !values.ContainsKey(name)) { Warn("param:" + name, $"Animator on '{Name}': no parameter '{name}'"); return; }
            values[name] = v;
        }

        /// <summary>
        /// Stays set until a transition with this trigger among its conditions is taken, or until
        /// ResetTrigger; time alone does not clear it.
        /// </summary>
        public void SetTrigger(string name) => Set(name, 1f);
        public void ResetTrigger(string name) => Set(name, 0f);
        public void SetBool(string name, bool value) => Set(name, value ? 1f : 0f);
        public bool GetBool(string name) => Param(name, out var v) && v != 0f;
        public void SetInteger(string name, int value) => Set(name, value);
        /// <summary>
        /// Halves round to the even number, so a stored 2.5 reads as 2 and 3.5 as 4.
        /// </summary>
        public int GetInteger(string name) => Param(name, out var v) ? (int)MathF.Round(v) : 0;
        public void SetFloat(string name, float value) => Set(name, value);
        public float GetFloat(string name) => Param(name, out var v) ? v : 0f;

        public float GetLayerWeight(int layer) => Init() && layer >= 0 && layer < layers.Length ? layers[layer].Weight : 0f;

        public void SetLayerWeight(int layer, float weight)
        {
            // Layer 0 is left out because the base layer is sampled at full weight.
            if (Init() && layer > 0 && layer < layers.Length) layers[layer].Weight = Math.Clamp(weight, 0f, 1f);
        }

        // ---- states ----

        public StateInfo CurrentState(int layer = 0)
        {
            if (!Init() || layer < 0 || layer >= layers.Length || layers[layer].Current == null) return default;
            var lr = layers[layer];
            return new StateInfo(lr.Current, lr.Layer.Name, lr.Time);
        }

        /// <summary>The state being faded to, during a cross-fade.</summary>
        public StateInfo NextState(int layer = 0)
        {
            if (!Init() || layer < 0 || layer >= layers.Length || layers[layer].Next == null) return default;
            var lr = layers[layer];
            return new StateInfo(lr.Next, lr.Layer.Name, lr.NextTime);
        }

        public bool IsInTransition(int layer = 0) => Init() && layer >= 0 && layer < layers.Length && layers[layer].Next != null;

        /// <summary>
        /// A negative layer searches the layers in order and takes the first match; otherwise only
        /// the given layer is tried. On failure both outputs are null and a warning is logged.
        /// </summary>
        bool FindState(string stateName, int layer, out LayerRun lr, out AnimatorState state)
        {
            lr = null;
            state = null;
            if (!Init()) return false;
            if (layer >= layers.Length) { Warn("layer:" + layer, $"Animator on '{Name}': no layer {layer}"); return false; }
            for (int i = layer < 0 ? 0 : layer; i < layers.Length; i++)
            {
                var s = layers[i].Layer.Find(stateName);
                if (s != null) { lr = layers[i]; state = s; return true; }
                if (layer >= 0) break;
            }
            Warn("state:" + stateName, $"Animator on '{Name}': no state '{stateName}'");
            return false;
        }

        /// <summary>
        /// Switches to a state now. Without a time, a state already playing carries on; otherwise it starts at
        /// the normalised time (0 start, 0.5 half-way). Layer -1 picks the first layer that has the state.
        /// </summary>
        public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
        {
            if (!FindState(stateName, layer, out var lr, out var s)) return;
            if (float.IsNegativeInfinity(normalizedTime))
            {
                // The state keeps its time, but a fade away from it is cancelled.
                if (lr.Current == s) { lr.Next = null; return; }
                normalizedTime = 0f;
            }
            if (float.IsNaN(normalizedTime)) normalizedTime = 0f;
            // Values above 1 are kept as passes: 2.3 on a 2 s clip enters at 4.6 s.
            Enter(lr, s, normalizedTime * (double)s.ClipLength);
        }

        /// <summary>Fades to a state over seconds (0 switches at once).</summary>
        public void CrossFade(string stateName, float duration, int layer = -1, float normalizedTime = float.NegativeInfinity)
        {
            if (!FindState(stateName, layer, out var lr, out var s)) return;
            if (duration <= 0f) { Play(stateName, layer, normalizedTime); return; }
            if (float.IsNegativeInfinity(normalizedTime))
            {
                // Carries on only if no fade is running. During a fade the call replaces the
                // target and restarts the fade from zero, so call it once per change and not every
                // frame.
                if (lr.Current == s && lr.Next == null) return;
                normalizedTime = 0f;
            }
            BeginFade(lr, s, normalizedTime * (double)s.ClipLength, duration);
        }

        static void BeginFade(LayerRun lr, AnimatorState to, double time, float duration)
        {
            // With no time to fade, or nothing to fade from, the state is entered directly.
            if (duration <= 0f || lr.Current == null) { Enter(lr, to, time); return; }
            lr.Next = to;
            lr.NextTime = time;
            lr.NextFresh = true;
            lr.FadeElapsed = 0f;
            lr.FadeDuration = duration;
        }

        /// <summary>Forgets the resolved child paths and puts every layer back to its default state at the start.</summary>
        public void Rebind()
        {
            binder?.Clear();
            if (!Init()) return;
            // Parameter values are not touched; only states, times and fades go back.
            foreach (var lr in layers) Enter(lr, lr.Layer.Default, 0);
        }

        /// <summary>Whether an enabled camera that draws its layer has any renderer of this object's subtree in view.</summary>
        bool IsSeen()
        {
            var cams = Camera.AllCameras;
            for (int c = 0; c < cams.Count; c++)
            {
                var cam = cams[c];
                if (cam != null && cam.IsActiveAndEnabled && Sees(cam, Transform)) return true;
            }
            return false;
        }

        static bool Sees(Camera cam, Transform t)
        {
            var so = t.SceneObject;
            // An inactive object ends the search of its whole subtree.
            if (!so.ActiveInHierarchy) return false;
            var comps = so.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Renderer r && r.IsActiveAndEnabled && cam.DrawsLayer(so.Layer) && cam.SeesBox(r.Bounds)) return true;
            var kids = t.Children;
            for (int i = 0; i < kids.Count; i++)
                if (Sees(cam, kids[i])) return true;
            return false;
        }

        /// <summary>Advances by delta seconds (0 just applies the current pose) and writes the pose now.</summary>
        public void Update(float delta) => Advance(delta, true);

        void Advance(float delta, bool writePose)
        {
            if (!Init()) return;
            // Time itself never runs backwards here; reverse play comes from a negative animator
            // or state speed.
            if (delta < 0 || float.IsNaN(delta)) delta = 0;
            float d = delta * Speed;
            foreach (var lr in layers)
            {
                // Checked before each layer because events fired by the layer before may have
                // destroyed the object.
                if (!IsLive) return;
                StepLayer(lr, d);
            }
            if (!IsLive || !writePose) return;
            // Layers are sampled in ascending order. In a fade the current state is sampled at the
            // layer weight w and the next one after it at w times the fade fraction: weight 0.5
            // and 0.1 s of a 0.4 s fade give 0.125.
            for (int i = 0; i < layers.Length; i++)
            {
                var lr = layers[i];
                float w = i == 0 ? 1f : lr.Weight;
                if (lr.Current != null)
                    binder.Sample(lr.Current.Clip, AnimationClip.WrapTime(lr.Time, lr.Current.ClipLength, lr.Current.Wrap), w);
                if (lr.Next != null && lr.FadeDuration > 0)
                    binder.Sample(lr.Next.Clip, AnimationClip.WrapTime(lr.NextTime, lr.Next.ClipLength, lr.Next.Wrap),
                        w * Math.Clamp(lr.FadeElapsed / lr.FadeDuration, 0f, 1f));
            }
        }

        bool IsLive => !destroyed && SceneObject != null;

        void StepLayer(LayerRun lr, float d)
        {
            if (lr.Current == null)
            {
                var def = lr.Layer.Default;
                if (def == null) return;
                Enter(lr, def, 0);
            }
            var s = lr.Current;
            double prevN = lr.Time / s.ClipLength;
            // Copied now because AdvanceState clears the flag, and the exit-time test below still
            // needs it.
            bool wasFresh = lr.Fresh;
            AdvanceState(s, ref lr.Time, ref lr.Fresh, d);
            double curN = lr.Time / s.ClipLength;
            if (lr.Next != null)
            {
                AdvanceState(lr.Next, ref lr.NextTime, ref lr.NextFresh, d);
                // Uses the delta scaled by the animator's Speed but not by the state's; the
                // absolute value lets fades finish in reverse play too.
                lr.FadeElapsed += MathF.Abs(d);
                if (lr.FadeElapsed >= lr.FadeDuration)
                {
                    // The next state's clock is taken over as it stands, so its motion does not
                    // jump.
                    lr.Current = lr.Next;
                    lr.Time = lr.NextTime;
                    lr.Fresh = lr.NextFresh;
                    lr.Next = null;
                    lr.FadeElapsed = lr.FadeDuration = 0;
                }
                // No transition is picked while a fade runs, nor in the step that ends it.
                // Triggers set meanwhile stay set.
                return;
            }
            var tr = PickTransition(lr, prevN, curN, wasFresh, out var target);
            if (tr == null) return;
            // Only the taken transition's triggers are used up. Layers share the values, so a
            // later layer in the same step already sees them cleared.
            foreach (var c in tr.Conditions)
                if (c.Parameter != null && controller.FindParameter(c.Parameter)?.Kind == ParameterKind.Trigger)
                    values[c.Parameter] = 0f;
            // Without FixedDuration the duration is a share of one pass of the state being left:
            // 0.25 of a 2 s clip at speed 2 is 0.25 s.
            float fade = tr.FixedDuration ? tr.Duration : tr.Duration * s.ClipLength / MathF.Max(1e-6f, MathF.Abs(s.Speed));
            BeginFade(lr, target, tr.Offset * (double)target.ClipLength, fade);
        }

        void AdvanceState(AnimatorState s, ref double time, ref bool fresh, float d)
        {
            double prev = time;
            time += d * (double)s.Speed;
            // Events fire only when time stands still or moves forward, so reverse play fires
            // none.
            if (time >= prev)
                binder.FireEvents(s.Clip, s.Wrap, prev, time, fresh);
            fresh = false;
        }

        /// <summary>
        /// The first match in list order wins, and AnyState transitions come before the state's
        /// own. Transitions to an unknown state are warned about and skipped.
        /// </summary>
        StateTransition PickTransition(LayerRun lr, double prevN, double curN, bool fresh, out AnimatorState target)
        {
            target = null;
            foreach (var tr in lr.Layer.AnyState)
            {
                var to = lr.Layer.Find(tr.To);
                if (to == null) { Warn("to:" + tr.To, $"Animator on '{Name}': no state '{tr.To}'"); continue; }
                if (to == lr.Current && !tr.CanTransitionToSelf) continue;
                if (ExitReached(lr.Current, tr, prevN, curN, fresh) && ConditionsHold(tr)) { target = to; return tr; }
            }
            foreach (var tr in lr.Current.Transitions)
            {
                var to = lr.Layer.Find(tr.To);
                if (to == null) { Warn("to:" + tr.To, $"Animator on '{Name}': no state '{tr.To}'"); continue; }
                if (ExitReached(lr.Current, tr, prevN, curN, fresh) && ConditionsHold(tr)) { target = to; return tr; }
            }
            return null;
        }

        /// <summary>
        /// Exit time: on a looping state with an exit time below 1, the moment it is crossed in any pass;
        /// otherwise reached once the normalised time is at or past it.
        /// </summary>
        static bool ExitReached(AnimatorState s, StateTransition tr, double prevN, double curN, bool fresh)
        {
            if (!tr.HasExitTime) return true;
            double e = tr.ExitTime;
            if (s.IsLooping && e < 1.0)
            {
                // Finds the first crossing at or after prevN. With exit time 0.75 and a step from
                // 1.7 to 1.8, the ceiling of 0.95 is 1, so the crossing is 1.75 and is reached.
                double at = e + Math.Max(0, Math.Ceiling(prevN - e));
                // A crossing exactly at prevN counted in the step before, so it moves one pass on.
                // A freshly entered state had no such step, so an exit time of 0 is reached at
                // once.
                if (!fresh && at <= prevN) at += 1;
                return at <= curN;
            }
            return curN >= e;
        }

        /// <summary>
        /// Conditions are joined by "and"; an empty list holds, which leaves the exit time alone to
        /// decide.
        /// </summary>
        bool ConditionsHold(StateTransition tr)
        {
            foreach (var c in tr.Conditions)
            {
                if (c.Parameter == null || !values.TryGetValue(c.Parameter, out float v))
                {
                    Warn("param:" + c.Parameter, $"Animator on '{Name}': no parameter '{c.Parameter}'");
                    return false;
                }
                // Int parameters compare rounded on both sides for equality, so 2.4 equals 2;
                // other kinds must match exactly.
                bool isInt = controller.FindParameter(c.Parameter)?.Kind == ParameterKind.Int;
                bool ok = c.Mode switch
                {
                    ConditionMode.If => v != 0f,
                    ConditionMode.IfNot => v == 0f,
                    ConditionMode.Equals => isInt ? MathF.Round(v) == MathF.Round(c.Threshold) : v == c.Threshold,
                    ConditionMode.NotEqual => isInt ? MathF.Round(v) != MathF.Round(c.Threshold) : v != c.Threshold,
                    ConditionMode.Greater => v > c.Threshold,
                    ConditionMode.Less => v < c.Threshold,
                    _ => false,
                };
                if (!ok) return false;
            }
            return true;
        }

        /// <summary>
        /// Logs each key once per animator, since these checks can fail again every frame.
        /// </summary>
        void Warn(string key, string message)
        {
            warned ??= new HashSet<string>(StringComparer.Ordinal);
            if (warned.Add(key)) Log.Warning(message);
        }
    }
}
