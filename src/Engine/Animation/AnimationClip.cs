using System.Globalization;
using System.Numerics;

namespace Engine
{
    /// <summary>What happens past a clip's end.</summary>
    public enum WrapKind
    {
        /// <summary>The clip's own setting (players), or loop/once from the clip's loop flag.</summary>
        Default,
        /// <summary>Plays once and stops (the player stops; a state holds the last pose).</summary>
        Once,
        Loop,
        PingPong,
        /// <summary>Holds the last pose and keeps playing.</summary>
        ClampForever,
    }

    public enum CurveInterpolation { Linear, Smooth, Step }

    /// <summary>A timed call of a named method on the animated object's components.</summary>
    public sealed class ClipEvent
    {
        public float Time;
        public string Method;
        public string String;
        public int Int;
        public float Float;
        /// <summary>Which argument the receiving method takes when it has several overloads ("", "string", "int", "float").</summary>
        public string ArgumentKind = "";

        public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}@{1}", Method, Time);
    }

    /// <summary>Keys of one property of one object below the animated one (path "" is the object itself).</summary>
    public sealed class ClipCurve
    {
        public string Path { get; }
        /// <summary>"position", "rotation" (quaternion x y z w), "euler", "scale" (each with ".x" ".y" ".z" for one axis),
        /// "active", "material.NAME", "blendShape.NAME", "color", "alpha", "anchoredPosition", "sizeDelta".</summary>
        public string Property { get; }
        public CurveInterpolation Interpolation = CurveInterpolation.Linear;
        public int Width { get; private set; }

        readonly List<float> times = new List<float>();
        readonly List<float> values = new List<float>();
        internal CurveChannel Channel;
        internal int Axis = -1;
        internal string Name;

        public int KeyCount => times.Count;
        public float LastTime => times.Count == 0 ? 0f : times[^1];

        public ClipCurve(string path, string property, CurveInterpolation interpolation = CurveInterpolation.Linear)
        {
            Path = path ?? "";
            Property = property ?? "";
            Interpolation = interpolation;
            Parse();
        }

        /// <summary>Adds a key; keys must come in time order and all have the same width.</summary>
        public ClipCurve Key(float time, params float[] value)
        {
            if (value == null || value.Length == 0) return this;
            if (Width == 0) Width = value.Length;
            if (value.Length != Width) { Log.Warning($"clip curve '{Path}:{Property}': key width {value.Length}, expected {Width}"); return this; }
            int at = times.Count;
            while (at > 0 && times[at - 1] > time) at--;
            times.Insert(at, time);
            values.InsertRange(at * Width, value);
            // Quaternion keys stay on one hemisphere so interpolation takes the short way.
            if (Width == 4 && Channel == CurveChannel.Rotation && at > 0)
            {
                float dot = 0;
                for (int i = 0; i < 4; i++) dot += values[(at - 1) * 4 + i] * values[at * 4 + i];
                if (dot < 0) for (int i = 0; i < 4; i++) values[at * 4 + i] = -values[at * 4 + i];
            }
            return this;
        }

        void Parse()
        {
            string p = Property.Trim();
            string lower = p.ToLowerInvariant();
            Axis = -1;
            Name = null;
            foreach (var (prefix, ch) in new[] { ("position", CurveChannel.Position), ("euler", CurveChannel.Euler), ("scale", CurveChannel.Scale) })
            {
                if (lower == prefix) { Channel = ch; return; }
                if (lower.Length == prefix.Length + 2 && lower.StartsWith(prefix + ".", StringComparison.Ordinal))
                {
                    Channel = ch;
                    Axis = "xyz".IndexOf(lower[^1]);
                    if (Axis < 0) Channel = CurveChannel.Unknown;
                    return;
                }
            }
            if (lower == "rotation") { Channel = CurveChannel.Rotation; return; }
            if (lower == "active") { Channel = CurveChannel.Active; return; }
            if (lower == "color") { Channel = CurveChannel.Color; return; }
            if (lower == "alpha") { Channel = CurveChannel.Alpha; return; }
            if (lower == "anchoredposition") { Channel = CurveChannel.AnchoredPosition; return; }
            if (lower == "sizedelta") { Channel = CurveChannel.SizeDelta; return; }
            if (lower.StartsWith("material.", StringComparison.Ordinal)) { Channel = CurveChannel.Material; Name = p.Substring(9); return; }
            if (lower.StartsWith("blendshape.", StringComparison.Ordinal)) { Channel = CurveChannel.BlendShape; Name = p.Substring(11); return; }
            Channel = CurveChannel.Unknown;
        }

        /// <summary>The curve's value at time into dest (Width floats); before the first key the first, after the last the last.</summary>
        public void Evaluate(float time, Span<float> dest)
        {
            int n = times.Count, w = Width;
            if (n == 0) return;
            if (n == 1 || time <= times[0]) { Copy(0, dest); return; }
            if (time >= times[n - 1]) { Copy(n - 1, dest); return; }
            int lo = 0, hi = n - 1;
            while (hi - lo > 1)
            {
                int mid = (lo + hi) >> 1;
                if (times[mid] <= time) lo = mid; else hi = mid;
            }
            if (Interpolation == CurveInterpolation.Step || Channel == CurveChannel.Active) { Copy(lo, dest); return; }
            float t0 = times[lo], t1 = times[hi], h = t1 - t0;
            float s = h <= 0 ? 1f : (time - t0) / h;
            for (int c = 0; c < w; c++)
            {
                float v0 = values[lo * w + c], v1 = values[hi * w + c];
                if (Interpolation == CurveInterpolation.Linear) { dest[c] = v0 + (v1 - v0) * s; continue; }
                float m0 = Tangent(lo, c), m1 = Tangent(hi, c);
                float s2 = s * s, s3 = s2 * s;
                dest[c] = (2 * s3 - 3 * s2 + 1) * v0 + (s3 - 2 * s2 + s) * h * m0 + (-2 * s3 + 3 * s2) * v1 + (s3 - s2) * h * m1;
            }
        }

        // Flat at the ends, central differences inside.
        float Tangent(int i, int c)
        {
            if (i <= 0 || i >= times.Count - 1) return 0f;
            float dt = times[i + 1] - times[i - 1];
            return dt <= 0 ? 0f : (values[(i + 1) * Width + c] - values[(i - 1) * Width + c]) / dt;
        }

        void Copy(int key, Span<float> dest)
        {
            for (int c = 0; c < Width; c++) dest[c] = values[key * Width + c];
        }

        /// <summary>A curve of its own with the same keys.</summary>
        internal ClipCurve Copy()
        {
            var c = new ClipCurve(Path, Property, Interpolation) { Width = Width };
            c.times.AddRange(times);
            c.values.AddRange(values);
            return c;
        }
    }

    internal enum CurveChannel { Unknown, Position, Rotation, Euler, Scale, Active, Material, BlendShape, Color, Alpha, AnchoredPosition, SizeDelta }

    /// <summary>
    /// Keyed animation as data: curves on child paths and timed events. Loaded from "*.anim.json" or built in
    /// code: <c>new AnimationClip("Open", 1f).Curve("Lid", "euler", k => k.Key(0, 0, 0, 0).Key(1, -90, 0, 0))</c>.
    /// </summary>
    [SharedAsset]
    public sealed class AnimationClip
    {
        public string Name = "";
        float length = -1f;
        public bool Loop;
        /// <summary>Overrides <see cref="Loop"/> when not Default.</summary>
        public WrapKind Wrap = WrapKind.Default;
        public readonly List<ClipCurve> Curves = new List<ClipCurve>();
        public readonly List<ClipEvent> Events = new List<ClipEvent>();

        public AnimationClip() { }

        public AnimationClip(string name, float length = -1f, bool loop = false)
        {
            Name = name ?? "";
            this.length = length;
            Loop = loop;
        }

        /// <summary>Seconds; when not set, the time of the last key or event.</summary>
        public float Length
        {
            get
            {
                if (length >= 0) return length;
                float l = 0;
                foreach (var c in Curves) l = MathF.Max(l, c.LastTime);
                foreach (var e in Events) l = MathF.Max(l, e.Time);
                return l;
            }
            set => length = value;
        }

        /// <summary>The wrap in effect: the explicit one, else loop or once from the loop flag.</summary>
        public WrapKind EffectiveWrap => Wrap != WrapKind.Default ? Wrap : Loop ? WrapKind.Loop : WrapKind.Once;

        public bool IsLooping => EffectiveWrap is WrapKind.Loop or WrapKind.PingPong;

        public AnimationClip Curve(string path, string property, Action<ClipCurve> keys, CurveInterpolation interpolation = CurveInterpolation.Linear)
        {
            var c = new ClipCurve(path, property, interpolation);
            keys?.Invoke(c);
            Curves.Add(c);
            return this;
        }

        public AnimationClip Event(float time, string method, string stringArg = null, int intArg = 0, float floatArg = 0f)
        {
            Events.Add(new ClipEvent { Time = time, Method = method, String = stringArg, Int = intArg, Float = floatArg });
            Events.Sort((a, b) => a.Time.CompareTo(b.Time));
            return this;
        }

        /// <summary>Clip-local time of an unwrapped play time under a wrap.</summary>
        public static float WrapTime(double t, float length, WrapKind wrap)
        {
            if (length <= 0) return 0f;
            switch (wrap)
            {
                case WrapKind.Loop:
                {
                    double r = t % length;
                    if (r < 0) r += length;
                    return (float)r;
                }
                case WrapKind.PingPong:
                {
                    double p = t % (2.0 * length);
                    if (p < 0) p += 2.0 * length;
                    return (float)(p <= length ? p : 2.0 * length - p);
                }
                default: return (float)Math.Clamp(t, 0, length);
            }
        }

        /// <summary>A clip of its own with the same curves and events.</summary>
        internal AnimationClip Copy()
        {
            var clip = new AnimationClip(Name, length, Loop) { Wrap = Wrap };
            foreach (var c in Curves) clip.Curves.Add(c.Copy());
            foreach (var e in Events)
                clip.Events.Add(new ClipEvent { Time = e.Time, Method = e.Method, String = e.String, Int = e.Int, Float = e.Float, ArgumentKind = e.ArgumentKind });
            return clip;
        }

        public override string ToString() => $"AnimationClip({Name})";
    }
}
