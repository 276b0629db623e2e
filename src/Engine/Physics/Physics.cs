using System.Numerics;

namespace Engine
{
    /// <summary>
    /// Scene queries (rays, lines, spheres) against the active colliders, and the rigid-body step,
    /// run at <see cref="FramePhase.PreUpdate"/> in fixed steps of scaled time.
    /// </summary>
    public static partial class Physics
    {
        // In registration order (the order the solver pairs them in); a removed collider leaves a hole
        // (null) that the next step closes, so adding and removing stay cheap however many there are.
        static readonly List<Collider> colliders = new List<Collider>();
        static readonly Dictionary<Collider, int> colliderSlots = new Dictionary<Collider, int>(ReferenceEqualityComparer.Instance);
        static int colliderHoles;
        static readonly List<Rigidbody> bodies = new List<Rigidbody>();
        static readonly int[] layerCollision = new int[32];
        static float accumulator;

        public static readonly Vector3 DefaultGravity = new Vector3(0f, -9.81f, 0f);
        public static Vector3 Gravity { get; set; } = DefaultGravity;
        /// <summary>Seconds of scaled time per simulation step.</summary>
        public static float FixedStep { get; set; } = 1f / 60f;
        /// <summary>Steps run at most in one frame; time beyond that is dropped (no catch-up spiral).</summary>
        public static int MaxStepsPerFrame { get; set; } = 8;
        /// <summary>When false the frame does not step bodies; call <see cref="Simulate"/> directly.</summary>
        public static bool AutoSimulate { get; set; } = true;
        /// <summary>Whether ray casts hit mesh triangles from behind.</summary>
        public static bool QueriesHitBackfaces { get; set; }
        /// <summary>Gap within which two colliders count as touching.</summary>
        public static float ContactOffset { get; set; } = 0.01f;
        /// <summary>Closing speeds below this do not bounce, so resting bodies settle.</summary>
        public static float BounceThreshold { get; set; } = 0.5f;
        /// <summary>Hands the solver every pair of colliders instead of the near ones (slow; a reference for checks).</summary>
        internal static bool ExhaustivePairs { get; set; }

        static Physics()
        {
            ResetSettings();
            Runtime.AddSystem(FramePhase.PreUpdate, 0, FrameStep);
            Runtime.Resetting += ResetState;
            RegisterPicker();
        }

        /// <summary>Hooks the physics step and the pointer picker into the frame (idempotent).</summary>
        public static void EnsureRegistered() { }

        static partial void RegisterPicker();

        static void ResetSettings()
        {
            for (int i = 0; i < 32; i++) layerCollision[i] = -1;
            Gravity = DefaultGravity;
            FixedStep = 1f / 60f;
            MaxStepsPerFrame = 8;
            AutoSimulate = true;
            QueriesHitBackfaces = false;
            ContactOffset = 0.01f;
            BounceThreshold = 0.5f;
            ExhaustivePairs = false;
        }

        static void ResetState()
        {
            colliders.Clear();
            colliderSlots.Clear();
            colliderHoles = 0;
            bodies.Clear();
            contacts.Clear();
            accumulator = 0f;
            ResetSettings();
        }

        internal static void Register(Collider c)
        {
            if (!colliderSlots.TryAdd(c, colliders.Count)) return;
            colliders.Add(c);
        }

        internal static void Unregister(Collider c)
        {
            if (!colliderSlots.Remove(c, out int slot)) return;
            colliders[slot] = null;
            // Mostly holes (many removed between steps): close them now rather than walk them.
            if (++colliderHoles > 32 && colliderHoles * 2 > colliders.Count) CloseColliderHoles();
        }

        static void CloseColliderHoles()
        {
            if (colliderHoles == 0) return;
            int n = 0;
            for (int i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                if (c is null) continue;
                colliders[n] = c;
                colliderSlots[c] = n++;
            }
            colliders.RemoveRange(n, colliders.Count - n);
            colliderHoles = 0;
        }

        internal static void Register(Rigidbody b)
        {
            if (b.registered) return;
            b.registered = true;
            bodies.Add(b);
        }

        internal static void Unregister(Rigidbody b)
        {
            b.registered = false;
            bodies.Remove(b);
        }

        // ---- layers ----

        /// <summary>Stops (or restores) contacts between bodies on two layers.</summary>
        public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
        {
            if (layerA < 0 || layerA > 31 || layerB < 0 || layerB > 31) { Log.Warning($"Physics: layer pair {layerA}, {layerB} is outside 0-31"); return; }
            if (ignore)
            {
                layerCollision[layerA] &= ~(1 << layerB);
                layerCollision[layerB] &= ~(1 << layerA);
            }
            else
            {
                layerCollision[layerA] |= 1 << layerB;
                layerCollision[layerB] |= 1 << layerA;
            }
        }

        public static bool LayersCollide(int layerA, int layerB) =>
            layerA >= 0 && layerA < 32 && layerB >= 0 && layerB < 32 && (layerCollision[layerA] & (1 << layerB)) != 0;

        static bool InMask(int layer, int mask) => layer >= 0 && layer < 32 && (mask & (1 << layer)) != 0;

        // ---- queries ----

        static bool ValidRay(Ray ray, float maxDistance)
        {
            if (float.IsNaN(maxDistance) || maxDistance < 0f) return false;
            var o = ray.Origin; var d = ray.Direction;
            return float.IsFinite(o.X) && float.IsFinite(o.Y) && float.IsFinite(o.Z) && float.IsFinite(d.X) && float.IsFinite(d.Y) && float.IsFinite(d.Z);
        }

        /// <summary>The nearest hit along the ray within maxDistance on the mask's layers.</summary>
        public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything, bool includeTriggers = false)
        {
            hit = default;
            if (!ValidRay(ray, maxDistance)) return false;
            bool any = false;
            float best = maxDistance;
            for (int i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                if (!Eligible(c, layerMask, includeTriggers)) continue;
                var s = c.ToWorld();
                if (!s.Bounds.IntersectRay(ray, out float entry) || entry > best) continue;
                if (c.RaycastWorld(s, ray, out var h) && h.Distance <= best)
                {
                    best = h.Distance;
                    hit = h;
                    any = true;
                }
            }
            return any;
        }

        public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything, bool includeTriggers = false)
        {
            hit = default;
            if (direction.LengthSquared() < 1e-20f || !float.IsFinite(direction.LengthSquared())) { Log.Warning("Physics.Raycast: direction is zero or not finite"); return false; }
            return Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, includeTriggers);
        }

        public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything, bool includeTriggers = false) =>
            Raycast(origin, direction, out _, maxDistance, layerMask, includeTriggers);

        /// <summary>Every hit along the ray, nearest first (one per collider).</summary>
        public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything, bool includeTriggers = false)
        {
            if (!ValidRay(ray, maxDistance)) return Array.Empty<RaycastHit>();
            var list = new List<RaycastHit>();
            foreach (var c in colliders.ToArray())
            {
                if (!Eligible(c, layerMask, includeTriggers)) continue;
                var s = c.ToWorld();
                if (!s.Bounds.IntersectRay(ray, out float entry) || entry > maxDistance) continue;
                if (c.RaycastWorld(s, ray, out var h) && h.Distance <= maxDistance) list.Add(h);
            }
            list.Sort((a, b) => a.Distance.CompareTo(b.Distance));
            return list.ToArray();
        }

        /// <summary>The first hit on the segment from start to end.</summary>
        public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = LayerMask.Everything, bool includeTriggers = false)
        {
            hit = default;
            var d = end - start;
            float len = d.Length();
            if (len < 1e-9f || !float.IsFinite(len)) return false;
            return Raycast(new Ray(start, d), out hit, len, layerMask, includeTriggers);
        }

        public static bool Linecast(Vector3 start, Vector3 end, int layerMask = LayerMask.Everything, bool includeTriggers = false) =>
            Linecast(start, end, out _, layerMask, includeTriggers);

        /// <summary>Colliders touching or inside the sphere.</summary>
        public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = LayerMask.Everything, bool includeTriggers = false)
        {
            if (!(radius >= 0f) || !float.IsFinite(radius)) return Array.Empty<Collider>();
            var probe = new WorldShape { Kind = ShapeKind.Sphere, Center = center, A = center, B = center, Radius = radius, Bounds = new Bounds(center, new Vector3(radius * 2f)) };
            var list = new List<Collider>();
            foreach (var c in colliders.ToArray())
            {
                if (!Eligible(c, layerMask, includeTriggers)) continue;
                var s = c.ToWorld();
                if (!s.Bounds.Intersects(probe.Bounds)) continue;
                if (ShapeMath.Contact(probe, s, out _, out float depth, out _) && depth >= 0f) list.Add(c);
            }
            return list.ToArray();
        }

        static bool Eligible(Collider c, int mask, bool triggers) =>
            c is not null && c.Participates && (triggers || !c.IsTrigger) && InMask(c.SceneObject.Layer, mask);

        /// <summary>Where the ray meets the plane, in front of the origin (dragging on a ground plane).</summary>
        public static bool IntersectPlane(Ray ray, Plane plane, out Vector3 point, out float distance)
        {
            point = default;
            if (!plane.Raycast(ray, out distance) || !float.IsFinite(distance)) return false;
            point = ray.GetPoint(distance);
            return true;
        }

        public static bool IntersectPlane(Ray ray, Vector3 planeNormal, Vector3 planePoint, out Vector3 point) =>
            IntersectPlane(ray, new Plane(planeNormal, planePoint), out point, out _);
    }
}
