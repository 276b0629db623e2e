using System.Numerics;

namespace Engine
{
    /// <summary>A value picked uniformly between Min and Max (equal for a constant).</summary>
    public struct ParticleRange
    {
        public float Min, Max;
        public ParticleRange(float min, float max) { Min = min; Max = max; }
        public static implicit operator ParticleRange(float v) => new ParticleRange(v, v);
        internal float Pick(Random r) => Min == Max ? Min : Min + (Max - Min) * (float)r.NextDouble();
    }

    public struct GradientKey
    {
        public float Time;
        public Color Color;
        public GradientKey(float time, Color color) { Time = time; Color = color; }
    }

    /// <summary>Colour keys over 0..1, blended linearly; no keys reads white.</summary>
    public sealed class ColorGradient
    {
        public List<GradientKey> Keys = new List<GradientKey>();

        public ColorGradient() { }
        public ColorGradient(params GradientKey[] keys) { Keys.AddRange(keys); }

        public static ColorGradient Fade(Color from, Color to) => new ColorGradient(new GradientKey(0, from), new GradientKey(1, to));

        // Keys in time order (equal times keep their order), for keys given out of order; rebuilt per call.
        GradientKey[] sorted = Array.Empty<GradientKey>();

        /// <summary>The colour at t; called per particle per frame, so it allocates nothing once warm.</summary>
        public Color Evaluate(float t)
        {
            if (Keys == null || Keys.Count == 0) return Color.White;
            ReadOnlySpan<GradientKey> keys = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Keys);
            if (!InOrder(keys)) keys = Sorted(keys);
            if (t <= keys[0].Time) return keys[0].Color;
            for (int i = 1; i < keys.Length; i++)
                if (t <= keys[i].Time)
                {
                    float span = keys[i].Time - keys[i - 1].Time;
                    return Color.Lerp(keys[i - 1].Color, keys[i].Color, span <= 0 ? 1f : (t - keys[i - 1].Time) / span);
                }
            return keys[^1].Color;
        }

        static bool InOrder(ReadOnlySpan<GradientKey> keys)
        {
            for (int i = 1; i < keys.Length; i++)
                if (keys[i].Time < keys[i - 1].Time) return false;
            return true;
        }

        /// <summary>A stable insertion sort by time into the reused buffer.</summary>
        ReadOnlySpan<GradientKey> Sorted(ReadOnlySpan<GradientKey> keys)
        {
            if (sorted.Length < keys.Length) sorted = new GradientKey[keys.Length];
            for (int i = 0; i < keys.Length; i++)
            {
                var k = keys[i];
                int at = i;
                while (at > 0 && sorted[at - 1].Time > k.Time) { sorted[at] = sorted[at - 1]; at--; }
                sorted[at] = k;
            }
            return sorted.AsSpan(0, keys.Length);
        }
    }

    public enum ParticleShape { Cone, Sphere, Hemisphere, Point }
    public enum ParticleSpace { Local, World }

    public struct ParticleBurst
    {
        /// <summary>Seconds into the cycle.</summary>
        public float Time;
        public int Count;
        public ParticleBurst(float time, int count) { Time = time; Count = count; }
    }

    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float StartSize;
        /// <summary>Degrees about the view axis.</summary>
        public float Rotation;
        public Color StartColor;
        public float NormalizedAge => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
    }

    /// <summary>
    /// Simple billboard particles: bursts and/or a rate, lifetime, speed, size and colour over life,
    /// gravity, cone or sphere emission. Steps after late update with the frame's delta, so a fixed
    /// delta and a fixed <see cref="RandomSeed"/> (or <see cref="Rand.Seed"/>) give the same particles.
    /// </summary>
    public sealed class ParticleSystem : Renderer
    {
        public const float Gravity = 9.81f;

        Particle[] particles = new Particle[16];
        int count;
        bool playing, emitting, cycleStart;
        float cycleTime, delayLeft, rateCarry;
        Random rng;

        public float Duration { get; set; } = 5f;
        public bool Looping { get; set; } = true;
        public bool PlayOnAwake { get; set; } = true;
        public float StartDelay { get; set; }
        public ParticleRange StartLifetime { get; set; } = 5f;
        public ParticleRange StartSpeed { get; set; } = 5f;
        public ParticleRange StartSize { get; set; } = 1f;
        public ParticleRange StartRotation { get; set; } = 0f;
        public Color StartColor { get; set; } = Color.White;
        /// <summary>Multiplies the start colour over each particle's life.</summary>
        public ColorGradient ColorOverLifetime { get; set; }
        /// <summary>Size multiplier at birth and at death, linear between.</summary>
        public float SizeAtBirth { get; set; } = 1f;
        public float SizeAtDeath { get; set; } = 1f;
        /// <summary>Multiples of 9.81 m/s² downwards.</summary>
        public float GravityModifier { get; set; }
        /// <summary>Fraction of speed lost per second (0 none).</summary>
        public float Drag { get; set; }
        public int MaxParticles { get; set; } = 1000;
        public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.Local;
        public float SimulationSpeed { get; set; } = 1f;
        public bool UseUnscaledTime { get; set; }
        /// <summary>Particles per second while emitting.</summary>
        public float EmissionRate { get; set; } = 10f;
        public List<ParticleBurst> Bursts { get; set; } = new List<ParticleBurst>();
        public ParticleShape Shape { get; set; } = ParticleShape.Cone;
        /// <summary>Half angle of the cone in degrees, around the object's +Z.</summary>
        public float ShapeAngle { get; set; } = 25f;
        public float ShapeRadius { get; set; } = 1f;
        /// <summary>Non-zero: the same particles on every play.</summary>
        public int RandomSeed { get; set; }

        public int ParticleCount => count;
        public ReadOnlySpan<Particle> Particles => new ReadOnlySpan<Particle>(particles, 0, count);
        /// <summary>From Play until Stop, or until a non-looping cycle ended and its particles died.</summary>
        public bool IsPlaying => playing;
        public bool IsEmitting => playing && emitting;
        /// <summary>Not playing and no particle left.</summary>
        public bool IsStopped => !playing && count == 0;
        /// <summary>Seconds into the current cycle.</summary>
        public float PlaybackTime => cycleTime;

        protected override void OnWake() => RenderingSystems.EnsureRegistered();

        protected override void OnEnabled()
        {
            base.OnEnabled();
            if (!RenderingSystems.Particles.Contains(this)) RenderingSystems.Particles.Add(this);
            if (PlayOnAwake) { Clear(); Play(); }
        }

        protected override void OnDisabled()
        {
            base.OnDisabled();
            RenderingSystems.Particles.Remove(this);
        }

        void EnsureRandom(bool restart)
        {
            if (RandomSeed != 0) { if (restart || rng == null) rng = new Random(RandomSeed); }
            else rng ??= new Random(Rand.Range(int.MinValue, int.MaxValue));
        }

        /// <summary>Starts a cycle from its beginning; nothing while already emitting.</summary>
        public void Play()
        {
            if (playing && emitting) return;
            EnsureRandom(count == 0);
            playing = true;
            emitting = true;
            cycleTime = 0f;
            rateCarry = 0f;
            cycleStart = true;
            delayLeft = MathF.Max(0f, StartDelay);
        }

        /// <summary>Stops emitting; live particles finish their lives unless clear is set.</summary>
        public void Stop(bool clear = false)
        {
            emitting = false;
            playing = false;
            if (clear) Clear();
        }

        public void Clear() => count = 0;

        /// <summary>Emits particles now, playing or not.</summary>
        public void Emit(int n)
        {
            EnsureRandom(false);
            for (int i = 0; i < n; i++) Spawn();
        }

        /// <summary>Advances by dt seconds (the frame step calls this with the frame delta).</summary>
        public void Simulate(float dt)
        {
            dt *= SimulationSpeed;
            if (dt <= 0f) return;
            Age(dt);
            if (playing && emitting) EmitFor(dt);
            if (playing && !emitting && count == 0) playing = false;
        }

        void Age(float dt)
        {
            var g = new Vector3(0, -Gravity * GravityModifier, 0);
            if (SimulationSpace == ParticleSpace.Local && Transform != null && g != Vector3.Zero) g = Transform.InverseTransformDirection(g);
            float keep = Drag > 0 ? MathF.Max(0f, 1f - Drag * dt) : 1f;
            for (int i = 0; i < count; i++)
            {
                ref var p = ref particles[i];
                p.Age += dt;
                if (p.Age >= p.Lifetime - 1e-5f)
                {
                    particles[i] = particles[--count];
                    i--;
                    continue;
                }
                p.Velocity = (p.Velocity + g * dt) * keep;
                p.Position += p.Velocity * dt;
            }
        }

        void EmitFor(float dt)
        {
            if (delayLeft > 0f)
            {
                delayLeft -= dt;
                if (delayLeft > 0f) return;
                dt = -delayLeft;
                delayLeft = 0f;
            }
            float duration = MathF.Max(1e-3f, Duration);
            for (int guard = 0; guard < 1000; guard++)
            {
                float start = cycleTime;
                float span = MathF.Min(dt, duration - start);
                float end = start + span;
                var bursts = Bursts;
                for (int bi = 0, bn = bursts?.Count ?? 0; bi < bn; bi++)
                {
                    var b = bursts[bi];
                    // Once per cycle, when the cycle passes the burst's time; time 0 fires at the cycle's start.
                    bool due = b.Time <= 0f ? cycleStart : b.Time > start && b.Time <= end;
                    if (due) for (int k = 0; k < b.Count; k++) Spawn();
                }
                cycleStart = false;
                rateCarry += MathF.Max(0f, EmissionRate) * span;
                int n = (int)MathF.Floor(rateCarry + 1e-4f);
                if (n > 0) { rateCarry -= n; for (int k = 0; k < n; k++) Spawn(); }
                cycleTime = end;
                dt -= span;
                if (cycleTime < duration - 1e-6f) return;
                if (!Looping) { emitting = false; cycleTime = duration; return; }
                cycleTime = 0f;
                cycleStart = true;
                if (dt <= 1e-9f) return;
            }
        }

        void Spawn()
        {
            if (count >= Math.Max(0, MaxParticles)) return;
            if (count == particles.Length) Array.Resize(ref particles, Math.Max(16, Math.Min(particles.Length * 2, MaxParticles)));
            var (pos, dir) = ShapeSample();
            float speed = StartSpeed.Pick(rng);
            if (SimulationSpace == ParticleSpace.World && Transform != null)
            {
                pos = Transform.TransformPoint(pos);
                dir = Transform.TransformDirection(dir);
            }
            particles[count++] = new Particle
            {
                Position = pos,
                Velocity = dir * speed,
                Lifetime = MathF.Max(1e-3f, StartLifetime.Pick(rng)),
                StartSize = StartSize.Pick(rng),
                Rotation = StartRotation.Pick(rng),
                StartColor = StartColor,
            };
        }

        (Vector3 pos, Vector3 dir) ShapeSample()
        {
            float R() => (float)rng.NextDouble();
            switch (Shape)
            {
                case ParticleShape.Cone:
                {
                    // A point in the unit disc; the direction leans outwards with it, up to the cone angle.
                    float a = R() * MathF.Tau, r = MathF.Sqrt(R());
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
                    float tan = MathF.Tan(Math.Clamp(ShapeAngle, 0f, 89f) * MathUtil.Deg2Rad);
                    return (new Vector3(d * ShapeRadius, 0f), Vector3.Normalize(new Vector3(d.X * tan, d.Y * tan, 1f)));
                }
                case ParticleShape.Sphere:
                case ParticleShape.Hemisphere:
                {
                    var dir = RandomUnit(rng);
                    if (Shape == ParticleShape.Hemisphere && dir.Z < 0) dir.Z = -dir.Z;
                    return (dir * ShapeRadius * MathF.Cbrt(R()), dir);
                }
                default:
                    return (Vector3.Zero, RandomUnit(rng));
            }
        }

        // Takes the generator itself: a delegate made per particle would be garbage.
        static Vector3 RandomUnit(Random rng)
        {
            float z = (float)rng.NextDouble() * 2f - 1f, a = (float)rng.NextDouble() * MathF.Tau, s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return new Vector3(s * MathF.Cos(a), s * MathF.Sin(a), z);
        }

        /// <summary>Colour and size of a particle as drawn now.</summary>
        public (Color color, float size) Appearance(in Particle p)
        {
            float t = p.NormalizedAge;
            var c = p.StartColor;
            if (ColorOverLifetime != null) c *= ColorOverLifetime.Evaluate(t);
            return (c, p.StartSize * MathUtil.LerpUnclamped(SizeAtBirth, SizeAtDeath, t));
        }

        /// <summary>A particle's position in world space.</summary>
        public Vector3 WorldPosition(in Particle p) =>
            SimulationSpace == ParticleSpace.World || Transform == null ? p.Position : Transform.TransformPoint(p.Position);

        public override Bounds Bounds
        {
            get
            {
                if (count == 0) return base.Bounds;
                var b = new Bounds(WorldPosition(particles[0]), Vector3.Zero);
                for (int i = 1; i < count; i++) b.Encapsulate(WorldPosition(particles[i]));
                return b;
            }
        }

        protected internal override void OnCloned(Component original)
        {
            particles = new Particle[16];
            count = 0;
            playing = emitting = false;
            rng = null;
            Bursts = new List<ParticleBurst>(Bursts ?? new List<ParticleBurst>());
        }
    }

    /// <summary>Per-frame steps of particles and trails, after late update.</summary>
    internal static class RenderingSystems
    {
        internal static readonly List<ParticleSystem> Particles = new List<ParticleSystem>();
        internal static readonly List<TrailRenderer> Trails = new List<TrailRenderer>();
        static bool registered;

        internal static void EnsureRegistered()
        {
            if (registered) return;
            registered = true;
            Runtime.AddSystem(FramePhase.PostLateUpdate, 100, Step);
            Runtime.Resetting += () => { Particles.Clear(); Trails.Clear(); };
        }

        // The lists as they stood when the step began (a system may end or start others while it steps),
        // copied into buffers kept from frame to frame.
        static ParticleSystem[] particlesNow = Array.Empty<ParticleSystem>();
        static TrailRenderer[] trailsNow = Array.Empty<TrailRenderer>();

        internal static void Step()
        {
            int n = Snapshot(Particles, ref particlesNow);
            for (int i = 0; i < n; i++)
            {
                var ps = particlesNow[i];
                if (ps && ps.IsActiveAndEnabled) ps.Simulate(ps.UseUnscaledTime ? Time.UnscaledDelta : Time.Delta);
            }
            Array.Clear(particlesNow, 0, n);
            n = Snapshot(Trails, ref trailsNow);
            for (int i = 0; i < n; i++)
            {
                var tr = trailsNow[i];
                if (tr && tr.IsActiveAndEnabled) tr.Step(Time.Delta);
            }
            Array.Clear(trailsNow, 0, n);
        }

        static int Snapshot<T>(List<T> list, ref T[] buffer)
        {
            if (buffer.Length < list.Count) buffer = new T[Math.Max(list.Count, buffer.Length * 2)];
            list.CopyTo(buffer);
            return list.Count;
        }
    }
}
