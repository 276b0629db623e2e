namespace Engine
{
    /// <summary>What a behaviour hook is told about the moment being evaluated.</summary>
    public readonly struct SequenceFrame
    {
        /// <summary>Clip behaviours: seconds into the clip (clip-in offset and speed applied); mixers: the sequence time.</summary>
        public readonly double Time;
        /// <summary>Clip behaviours: the clip's length in seconds; mixers: the sequence's.</summary>
        public readonly double Duration;
        /// <summary>Clip behaviours: the clip's blend weight now (0 when it is not playing); mixers: 1.</summary>
        public readonly float Weight;
        /// <summary>Sequence seconds advanced since the last evaluation (scaled time x root speed).</summary>
        public readonly float Delta;
        public readonly double SequenceTime;
        /// <summary>The sequence time of the previous evaluation (negative infinity on the first).</summary>
        public readonly double PreviousSequenceTime;
        public readonly SequencePlayer Player;

        public SequenceFrame(double time, double duration, float weight, float delta, double sequenceTime, double previousSequenceTime, SequencePlayer player)
        {
            Time = time; Duration = duration; Weight = weight; Delta = delta;
            SequenceTime = sequenceTime; PreviousSequenceTime = previousSequenceTime; Player = player;
        }
    }

    /// <summary>One clip as an input of its track's mixer.</summary>
    public sealed class ClipInput
    {
        public ClipAsset Clip { get; internal set; }
        public SequenceBehaviour Behaviour { get; internal set; }
        /// <summary>Blend weight now; 0 while the clip is not playing.</summary>
        public float Weight { get; internal set; }
        /// <summary>Seconds into the clip (clip-in and speed applied), clamped to the clip.</summary>
        public double LocalTime { get; internal set; }
        public bool Active { get; internal set; }
    }

    /// <summary>
    /// Run-time part of a clip or of a track's mixer, made when a player builds its graph. Hooks, in the
    /// order they come: create, graph start, play (the clip starts or the player resumes), prepare frame
    /// and process frame (each evaluation while playing), pause (the clip ends or the player pauses or
    /// stops), graph stop, destroy. A mixer sees its clips as <see cref="Inputs"/>.
    /// </summary>
    public abstract class SequenceBehaviour
    {
        internal ClipInput[] inputs = Array.Empty<ClipInput>();

        public SequenceGraph Graph { get; internal set; }
        public TrackAsset Track { get; internal set; }
        /// <summary>The clip this behaviour plays; null for a mixer.</summary>
        public ClipAsset Clip { get; internal set; }
        /// <summary>The object the track is bound to (a scene object or a component), or null.</summary>
        public EngineObject Binding { get; internal set; }
        public IReadOnlyList<ClipInput> Inputs => inputs;
        public int InputCount => inputs.Length;
        public float GetInputWeight(int i) => i >= 0 && i < inputs.Length ? inputs[i].Weight : 0f;
        public T GetInput<T>(int i) where T : SequenceBehaviour => i >= 0 && i < inputs.Length ? inputs[i].Behaviour as T : null;

        public virtual void OnCreate() { }
        public virtual void OnDestroy() { }
        public virtual void OnGraphStart(SequenceFrame frame) { }
        public virtual void OnGraphStop(SequenceFrame frame) { }
        public virtual void OnPlay(SequenceFrame frame) { }
        public virtual void OnPause(SequenceFrame frame) { }
        public virtual void PrepareFrame(SequenceFrame frame) { }
        public virtual void ProcessFrame(SequenceFrame frame, EngineObject binding) { }
    }

    /// <summary>The behaviour of a clip that needs none of its own.</summary>
    public sealed class EmptySequenceBehaviour : SequenceBehaviour { }

    /// <summary>
    /// A player's built graph: what behaviours see of the player, its object and its asset, and the
    /// resolver of references by name.
    /// </summary>
    public sealed class SequenceGraph
    {
        public SequencePlayer Player { get; }
        public SequenceAsset Asset { get; }
        public SceneObject Owner => Player?.SceneObject;

        internal SequenceGraph(SequencePlayer player, SequenceAsset asset) { Player = player; Asset = asset; }

        /// <summary>
        /// The object a name stands for: the player's references first, then a child path from the
        /// player's object, then any object with that name; as T (scene object, transform or component).
        /// </summary>
        public T Resolve<T>(string name) where T : class => Convert<T>(Player?.ResolveReference(name));
        public T Resolve<T>(SceneRef reference) where T : class => Resolve<T>(reference.Name);

        /// <summary>The track's bound object now, or null.</summary>
        public EngineObject GetBinding(TrackAsset track) => Player?.GetBinding(track);

        /// <summary>An object as the type asked for: its scene object, transform or component.</summary>
        public static T Convert<T>(EngineObject o) where T : class
        {
            if (!EngineObject.IsAlive(o)) return null;
            if (o is T direct) return direct;
            var so = o as SceneObject ?? (o as Component)?.SceneObject;
            if (so == null) return null;
            if (typeof(T) == typeof(SceneObject)) return so as T;
            if (typeof(T) == typeof(Transform)) return so.Transform as T;
            return so.GetComponent<T>();
        }
    }

    /// <summary>A reference to a scene object by name, resolved when a player builds its graph.</summary>
    public struct SceneRef
    {
        public string Name;
        public SceneRef(string name) { Name = name; }
        public bool IsSet => !string.IsNullOrEmpty(Name);
        public override string ToString() => Name ?? "";
    }
}
