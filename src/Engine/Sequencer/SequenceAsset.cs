using System.Globalization;

namespace Engine
{
    /// <summary>A cut-scene: tracks of timed clips. Loaded from "*.sequence.json" (format in assets/README.md).</summary>
    public sealed class SequenceAsset : EngineObject
    {
        public string Name { get; set; } = "";
        public readonly List<TrackAsset> Tracks = new List<TrackAsset>();
        double? duration;

        public SequenceAsset() { }
        public SequenceAsset(string name) { Name = name ?? ""; }

        /// <summary>Seconds; when not set, the end of the last clip.</summary>
        public double Duration
        {
            get
            {
                if (duration is double d) return d;
                double end = 0;
                foreach (var t in Tracks) foreach (var c in t.Clips) end = Math.Max(end, c.End);
                return end;
            }
            set => duration = value < 0 ? null : value;
        }

        public T AddTrack<T>(T track) where T : TrackAsset
        {
            if (track != null) Tracks.Add(track);
            return track;
        }

        public TrackAsset FindTrack(string name) => Tracks.FirstOrDefault(t => t.Name == name);

        public override string ToString() => string.Format(CultureInfo.InvariantCulture, "SequenceAsset({0}, {1} tracks, {2:0.###} s)", Name, Tracks.Count, Duration);
    }

    /// <summary>
    /// A track: clips over time acting on the object bound to the track. Custom kinds derive from this,
    /// build their mixer in <see cref="CreateMixer"/> and register with <see cref="Sequencer.RegisterTrack"/>.
    /// </summary>
    public class TrackAsset
    {
        public string Name = "";
        /// <summary>A muted track is skipped.</summary>
        public bool Muted;
        /// <summary>Default binding: a child path from the player's object, else an object's name.</summary>
        public string Bind;
        public readonly List<ClipAsset> Clips = new List<ClipAsset>();

        /// <summary>The kind name the track was read as.</summary>
        public string Kind { get; internal set; } = "";

        /// <summary>The mixer of this track for one graph; null: the clips work on their own.</summary>
        public virtual SequenceBehaviour CreateMixer(SequenceGraph graph, EngineObject binding) => null;

        /// <summary>The clip a clip entry of this track makes when it names no type.</summary>
        public virtual ClipAsset CreateDefaultClip() => new ClipAsset();

        public T AddClip<T>(T clip, double start, double duration) where T : ClipAsset
        {
            if (clip == null) return null;
            clip.Start = start;
            clip.Duration = Math.Max(0, duration);
            Clips.Add(clip);
            return clip;
        }

        public override string ToString() => $"{GetType().Name}({Name})";
    }

    /// <summary>
    /// A timed clip on a track with its blend weight. Custom kinds derive from this, make their behaviour
    /// in <see cref="CreateBehaviour"/> and register with <see cref="Sequencer.RegisterClip"/>.
    /// </summary>
    public class ClipAsset
    {
        public string Name = "";
        public double Start;
        public double Duration = 1;
        /// <summary>Seconds over which the weight rises from 0 at the start and falls to 0 at the end.</summary>
        public float BlendIn, BlendOut;
        /// <summary>Peak blend weight.</summary>
        public float Weight = 1f;
        /// <summary>Clip seconds per sequence second.</summary>
        public float Speed = 1f;
        /// <summary>Clip seconds skipped at the start.</summary>
        public double ClipIn;

        public double End => Start + Duration;

        /// <summary>The kind name the clip was read as.</summary>
        public string Kind { get; internal set; } = "";

        /// <summary>The behaviour of this clip for one graph; null gives an empty one.</summary>
        public virtual SequenceBehaviour CreateBehaviour(SequenceGraph graph, SceneObject owner) => null;

        /// <summary>The weight at a sequence time: <see cref="Weight"/> with the blend ramps, 0 outside the clip.</summary>
        public float WeightAt(double t)
        {
            if (t < Start || t > End) return 0f;
            float w = Weight;
            if (BlendIn > 0f) w *= (float)Math.Clamp((t - Start) / BlendIn, 0, 1);
            if (BlendOut > 0f) w *= (float)Math.Clamp((End - t) / BlendOut, 0, 1);
            return w;
        }

        /// <summary>Clip seconds at a sequence time, clamped to the clip.</summary>
        public double LocalTime(double t) => ClipIn + Math.Clamp(t - Start, 0, Duration) * Speed;

        public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}({1} @{2:0.###}+{3:0.###})", GetType().Name, Name, Start, Duration);
    }

    /// <summary>A clip whose behaviour is a type registered by name, its fields set from the asset.</summary>
    public sealed class BehaviourClip : ClipAsset
    {
        public string Behaviour = "";
        internal Action<SequenceBehaviour> setFields;

        public override SequenceBehaviour CreateBehaviour(SequenceGraph graph, SceneObject owner)
        {
            var b = Sequencer.CreateBehaviour(Behaviour);
            if (b != null) setFields?.Invoke(b);
            return b;
        }
    }

    /// <summary>Registry of track, clip and behaviour kinds by name; the built-in kinds are there from the start.</summary>
    public static class Sequencer
    {
        static readonly Dictionary<string, Func<TrackAsset>> tracks = new Dictionary<string, Func<TrackAsset>>(StringComparer.OrdinalIgnoreCase);
        static readonly Dictionary<string, Func<ClipAsset>> clips = new Dictionary<string, Func<ClipAsset>>(StringComparer.OrdinalIgnoreCase);
        static readonly Dictionary<string, Func<SequenceBehaviour>> behaviours = new Dictionary<string, Func<SequenceBehaviour>>(StringComparer.OrdinalIgnoreCase);

        static Sequencer()
        {
            RegisterTrack("activation", () => new ActivationTrack());
            RegisterTrack("animation", () => new AnimationTrack());
            RegisterTrack("transform", () => new TransformTrack());
            RegisterTrack("audio", () => new AudioTrack());
            RegisterTrack("track", () => new TrackAsset());
            RegisterClip("clip", () => new ClipAsset());
        }

        public static void RegisterTrack(string kind, Func<TrackAsset> create) { if (!string.IsNullOrEmpty(kind) && create != null) lock (tracks) tracks[kind] = create; }
        public static void RegisterClip(string kind, Func<ClipAsset> create) { if (!string.IsNullOrEmpty(kind) && create != null) lock (clips) clips[kind] = create; }
        public static void RegisterBehaviour(string kind, Func<SequenceBehaviour> create) { if (!string.IsNullOrEmpty(kind) && create != null) lock (behaviours) behaviours[kind] = create; }

        /// <summary>A new track of the kind: registered, else a TrackAsset type of that name; null when unknown.</summary>
        public static TrackAsset CreateTrack(string kind) => Create(tracks, kind);
        public static ClipAsset CreateClip(string kind) => Create(clips, kind);
        public static SequenceBehaviour CreateBehaviour(string kind) => Create(behaviours, kind);

        static T Create<T>(Dictionary<string, Func<T>> table, string kind) where T : class
        {
            if (string.IsNullOrWhiteSpace(kind)) return null;
            Func<T> f;
            lock (table) table.TryGetValue(kind.Trim(), out f);
            if (f == null)
            {
                var type = TypeNames.Resolve(kind, typeof(T));
                if (type == null || type.GetConstructor(Type.EmptyTypes) == null) return null;
                f = () => (T)Activator.CreateInstance(type);
                lock (table) table[kind.Trim()] = f;
            }
            try { return f(); }
            catch (Exception e) { Log.Error($"Sequencer: making '{kind}': {(e.InnerException ?? e).Message}"); return null; }
        }
    }
}
