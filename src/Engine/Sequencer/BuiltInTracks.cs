using System.Numerics;

namespace Engine
{
    public enum ActivationEnd
    {
        /// <summary>The object keeps the state the last evaluation gave it.</summary>
        Leave,
        /// <summary>The object gets back the state it had when the play began.</summary>
        Revert,
        Active,
        Inactive,
    }

    /// <summary>The bound object is active while one of the track's clips plays and inactive elsewhere.</summary>
    public sealed class ActivationTrack : TrackAsset
    {
        /// <summary>What happens to the object when the play stops.</summary>
        public ActivationEnd AfterStop = ActivationEnd.Leave;

        public override SequenceBehaviour CreateMixer(SequenceGraph graph, EngineObject binding) => new Mixer { end = AfterStop };

        sealed class Mixer : SequenceBehaviour
        {
            public ActivationEnd end;
            SceneObject target;
            bool before;

            public override void OnGraphStart(SequenceFrame frame)
            {
                target = SequenceGraph.Convert<SceneObject>(Binding);
                if (target != null) before = target.ActiveSelf;
            }

            public override void ProcessFrame(SequenceFrame frame, EngineObject binding)
            {
                var so = SequenceGraph.Convert<SceneObject>(binding);
                if (so == null) return;
                bool on = false;
                foreach (var i in Inputs) on |= i.Active;
                if (so.ActiveSelf != on) so.SetActive(on);
            }

            public override void OnGraphStop(SequenceFrame frame)
            {
                if (target == null || !target) return;
                switch (end)
                {
                    case ActivationEnd.Revert: target.SetActive(before); break;
                    case ActivationEnd.Active: target.SetActive(true); break;
                    case ActivationEnd.Inactive: target.SetActive(false); break;
                }
            }
        }
    }

    /// <summary>
    /// Clip of an animation track: plays a state (controller) or a named clip (clip player) on the bound
    /// object when it starts, fires a trigger, or samples an <see cref="AnimationClip"/> on the bound
    /// object while it plays (blended with the track's other clips by weight).
    /// </summary>
    public sealed class AnimationClipAsset : ClipAsset
    {
        /// <summary>State (controller) or clip name (clip player) played when the clip starts.</summary>
        public string State;
        public int Layer = -1;
        /// <summary>Cross-fade seconds into <see cref="State"/>; 0 switches at once.</summary>
        public float CrossFade;
        /// <summary>Trigger set on the controller when the clip starts.</summary>
        public string Trigger;
        /// <summary>Sampled on the bound object while the clip plays.</summary>
        public AnimationClip Clip;
        /// <summary>Loops <see cref="Clip"/> over the length of this clip (else its own wrap).</summary>
        public bool Loop;

        public override SequenceBehaviour CreateBehaviour(SequenceGraph graph, SceneObject owner) => new Player();

        internal sealed class Player : SequenceBehaviour
        {
            internal double prevLocal = double.NaN;

            public override void OnPlay(SequenceFrame frame)
            {
                var a = (AnimationClipAsset)Clip;
                prevLocal = double.NaN;
                var so = SequenceGraph.Convert<SceneObject>(Binding);
                if (so == null) return;
                var animator = Binding as Animator ?? so.GetComponent<Animator>();
                var legacy = Binding as ClipPlayer ?? so.GetComponent<ClipPlayer>();
                if (!string.IsNullOrEmpty(a.State))
                {
                    if (animator != null)
                    {
                        if (a.CrossFade > 0f) animator.CrossFade(a.State, a.CrossFade, a.Layer);
                        else animator.Play(a.State, a.Layer, 0f);
                    }
                    else if (legacy != null)
                    {
                        if (a.CrossFade > 0f) legacy.CrossFade(a.State, a.CrossFade);
                        else legacy.Play(a.State);
                    }
                    else Log.Warning($"Cut-scene track '{Track?.Name}': '{so.Name}' has no animator or clip player for '{a.State}'");
                }
                if (!string.IsNullOrEmpty(a.Trigger))
                {
                    if (animator != null) animator.SetTrigger(a.Trigger);
                    else Log.Warning($"Cut-scene track '{Track?.Name}': '{so.Name}' has no animator for trigger '{a.Trigger}'");
                }
            }
        }
    }

    /// <summary>Plays states and samples clips on the bound object (see <see cref="AnimationClipAsset"/>).</summary>
    public sealed class AnimationTrack : TrackAsset
    {
        public override ClipAsset CreateDefaultClip() => new AnimationClipAsset();
        public override SequenceBehaviour CreateMixer(SequenceGraph graph, EngineObject binding) => new Mixer();

        sealed class Mixer : SequenceBehaviour
        {
            PoseBinder binder;
            Transform bound;

            public override void ProcessFrame(SequenceFrame frame, EngineObject binding)
            {
                var t = SequenceGraph.Convert<Transform>(binding);
                if (t == null) return;
                if (!ReferenceEquals(t, bound)) { bound = t; binder = new PoseBinder(t); }
                float total = 0f;
                foreach (var i in Inputs)
                {
                    if (!i.Active || i.Weight <= 0f || i.Clip is not AnimationClipAsset a || a.Clip == null) continue;
                    total += i.Weight;
                    var wrap = a.Loop ? WrapKind.Loop : a.Clip.EffectiveWrap;
                    float local = AnimationClip.WrapTime(i.LocalTime, a.Clip.Length, wrap);
                    // Each clip over what the earlier ones left, so the result is the weighted mean.
                    binder.Sample(a.Clip, local, i.Weight / total);
                    if (i.Behaviour is AnimationClipAsset.Player p)
                    {
                        if (!double.IsNaN(p.prevLocal) && i.LocalTime >= p.prevLocal) binder.FireEvents(a.Clip, wrap, p.prevLocal, i.LocalTime, false);
                        else if (double.IsNaN(p.prevLocal)) binder.FireEvents(a.Clip, wrap, a.ClipIn, i.LocalTime, true);
                        p.prevLocal = i.LocalTime;
                    }
                }
            }
        }
    }

    public enum KeyInterpolation { Linear, Smooth, Step }

    /// <summary>One key of a transform clip; each channel may be left out.</summary>
    public sealed class TransformKey
    {
        /// <summary>Seconds from the clip's start.</summary>
        public float Time;
        public Vector3? Position;
        public Vector3? Euler;
        public Vector3? Scale;
    }

    /// <summary>Keyed position, rotation (Euler degrees) and scale of the bound object over the clip.</summary>
    public sealed class TransformClipAsset : ClipAsset
    {
        public Space Space = Space.Self;
        public KeyInterpolation Interpolation = KeyInterpolation.Linear;
        public List<TransformKey> Keys = new List<TransformKey>();

        public TransformClipAsset Key(float time, Vector3? position = null, Vector3? euler = null, Vector3? scale = null)
        {
            Keys.Add(new TransformKey { Time = time, Position = position, Euler = euler, Scale = scale });
            Keys.Sort((a, b) => a.Time.CompareTo(b.Time));
            return this;
        }

        internal Vector3? Sample(double t, Func<TransformKey, Vector3?> channel)
        {
            TransformKey a = null, b = null;
            foreach (var k in Keys)
            {
                if (channel(k) == null) continue;
                if (k.Time <= t) a = k;
                else { b = k; break; }
            }
            if (a == null && b == null) return null;
            if (a == null) return channel(b);
            if (b == null || Interpolation == KeyInterpolation.Step) return channel(a);
            float f = (float)((t - a.Time) / (b.Time - a.Time));
            if (Interpolation == KeyInterpolation.Smooth) f = f * f * (3f - 2f * f);
            return Vector3.Lerp(channel(a).Value, channel(b).Value, f);
        }
    }

    /// <summary>Moves, turns and scales the bound object by the keys of its clips, blended by weight.</summary>
    public sealed class TransformTrack : TrackAsset
    {
        public override ClipAsset CreateDefaultClip() => new TransformClipAsset();
        public override SequenceBehaviour CreateMixer(SequenceGraph graph, EngineObject binding) => new Mixer();

        sealed class Mixer : SequenceBehaviour
        {
            public override void ProcessFrame(SequenceFrame frame, EngineObject binding)
            {
                var t = SequenceGraph.Convert<Transform>(binding);
                if (t == null) return;
                // A clip that ended since the last evaluation leaves its last key, then the playing ones blend over it.
                foreach (var i in Inputs)
                    if (!i.Active && i.Clip is TransformClipAsset done && done.End > frame.PreviousSequenceTime && done.End <= frame.SequenceTime)
                        Apply(t, done, done.LocalTime(done.End), 1f);
                float total = 0f;
                foreach (var i in Inputs)
                {
                    if (!i.Active || i.Weight <= 0f || i.Clip is not TransformClipAsset c) continue;
                    total += i.Weight;
                    Apply(t, c, i.LocalTime, i.Weight / total);
                }
            }

            static void Apply(Transform t, TransformClipAsset c, double local, float w)
            {
                bool world = c.Space == Space.World;
                if (c.Sample(local, k => k.Position) is Vector3 p)
                {
                    var cur = world ? t.Position : t.LocalPosition;
                    var v = w >= 1f ? p : Vector3.Lerp(cur, p, w);
                    if (world) t.Position = v; else t.LocalPosition = v;
                }
                if (c.Sample(local, k => k.Euler) is Vector3 e)
                {
                    var q = MathUtil.Euler(e);
                    var cur = world ? t.Rotation : t.LocalRotation;
                    var v = w >= 1f ? q : Quaternion.Slerp(cur, q, w);
                    if (world) t.Rotation = v; else t.LocalRotation = v;
                }
                if (c.Sample(local, k => k.Scale) is Vector3 s)
                    t.LocalScale = w >= 1f ? s : Vector3.Lerp(t.LocalScale, s, w);
            }
        }
    }

    /// <summary>Plays an audio clip on the bound object's audio source (else the player's, made when missing) while it plays.</summary>
    public sealed class AudioClipAsset : ClipAsset
    {
        public AudioClip Clip;
        public float Volume = 1f;
        public bool Loop;

        public override SequenceBehaviour CreateBehaviour(SequenceGraph graph, SceneObject owner) => new Player();

        sealed class Player : SequenceBehaviour
        {
            AudioSource source;

            public override void OnPlay(SequenceFrame frame)
            {
                var a = (AudioClipAsset)Clip;
                if (a.Clip == null) return;
                var so = SequenceGraph.Convert<SceneObject>(Binding);
                source = Binding as AudioSource ?? so?.GetComponent<AudioSource>() ?? Graph.Owner?.GetComponent<AudioSource>();
                if (source == null && Graph.Owner != null)
                {
                    source = Graph.Owner.AddComponent<AudioSource>();
                    source.PlayOnAwake = false;
                }
                if (source == null) return;
                source.Clip = a.Clip;
                source.Loop = a.Loop;
                source.Volume = a.Volume;
                source.Play();
            }

            public override void OnPause(SequenceFrame frame)
            {
                if (source != null && source && ReferenceEquals(source.Clip, ((AudioClipAsset)Clip).Clip)) source.Stop();
                source = null;
            }
        }
    }

    public sealed class AudioTrack : TrackAsset
    {
        public override ClipAsset CreateDefaultClip() => new AudioClipAsset();
    }
}
