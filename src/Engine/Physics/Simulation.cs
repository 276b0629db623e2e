using System.Numerics;

namespace Engine
{
    public static partial class Physics
    {
        sealed class Entry
        {
            public Collider Collider;
            public WorldShape Shape;
            public Rigidbody Body;
            public bool Dynamic;
            public int Layer;
        }

        sealed class Contact
        {
            public Collider A, B;
            public bool Trigger;
            public Vector3 Point, Normal, RelativeVelocity;
        }

        static readonly Dictionary<long, Contact> contacts = new Dictionary<long, Contact>();
        const int SolverIterations = 4;

        static void FrameStep()
        {
            if (!AutoSimulate) return;
            float step = FixedStep > 1e-5f ? FixedStep : 1f / 60f;
            accumulator += Time.Delta;
            int n = 0;
            // A small tolerance keeps a host running at exactly the step rate at one step a frame.
            while (accumulator >= step * 0.999f && n < MaxStepsPerFrame)
            {
                Simulate(step);
                accumulator -= step;
                n++;
            }
            if (accumulator > step) accumulator = 0f;
        }

        /// <summary>Advances every body by dt seconds, resolves contacts and sends the notifications.</summary>
        public static void Simulate(float dt)
        {
            if (!(dt > 0f) || !float.IsFinite(dt)) return;
            var active = bodies.Where(b => b is not null && b && b.IsActive).ToArray();

            // Fast bodies move in smaller slices so they do not pass through thin colliders.
            int slices = 1;
            foreach (var b in active)
            {
                if (b.IsKinematic) continue;
                float size = BodySize(b);
                if (size <= 0f) continue;
                float travel = (b.Velocity.Length() + Gravity.Length() * dt) * dt;
                slices = Math.Max(slices, (int)MathF.Ceiling(travel / (size * 0.5f)));
            }
            slices = Math.Clamp(slices, 1, 8);

            var touching = new Dictionary<long, Contact>();
            float h = dt / slices;
            for (int s = 0; s < slices; s++)
            {
                Integrate(active, h, s == 0 ? dt : 0f);
                var entries = BuildEntries();
                SolveContacts(entries, touching);
                if (s == slices - 1) FindTriggers(entries, touching);
            }
            foreach (var b in active)
            {
                b.lastPosition = b.Position;
                b.hasLastPosition = true;
            }
            Dispatch(touching);
        }

        static float BodySize(Rigidbody b)
        {
            float size = float.PositiveInfinity;
            foreach (var c in b.SceneObject.GetComponentsInChildren<Collider>())
            {
                if (!c.Participates || c.IsTrigger || c.AttachedRigidbody != b) continue;
                var e = c.ToWorld().Bounds.Extents * 2f;
                size = MathF.Min(size, MathF.Min(e.X, MathF.Min(e.Y, e.Z)));
            }
            return float.IsPositiveInfinity(size) ? 0f : MathF.Max(size, 0.01f);
        }

        static void Integrate(Rigidbody[] active, float dt, float stepDt)
        {
            foreach (var b in active)
            {
                var t = b.Transform;
                if (b.pendingPosition is Vector3 p) { t.Position = p; b.pendingPosition = null; }
                if (b.pendingRotation is Quaternion q) { t.Rotation = q; b.pendingRotation = null; }
                if (b.IsKinematic)
                {
                    if (stepDt > 0f)
                        b.kinematicVelocity = b.hasLastPosition ? (t.Position - b.lastPosition) / stepDt : Vector3.Zero;
                    b.pendingForce = b.pendingTorque = Vector3.Zero;
                    continue;
                }
                var v = b.Velocity;
                if (b.UseGravity) v += Gravity * dt;
                v += b.pendingForce * stepDt;
                if (b.Drag > 0f) v /= 1f + b.Drag * dt;
                b.Velocity = v;
                t.Position += v * dt;

                var w = b.AngularVelocity + b.pendingTorque * stepDt;
                if (b.AngularDrag > 0f) w /= 1f + b.AngularDrag * dt;
                b.AngularVelocity = w;
                float speed = w.Length();
                if (!b.FreezeRotation && speed > 1e-6f)
                    t.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(w / speed, speed * dt) * t.Rotation);
                // Forces act over the whole step; later slices of the same step see none.
                b.pendingForce = b.pendingTorque = Vector3.Zero;
            }
        }

        static List<Entry> BuildEntries()
        {
            var list = new List<Entry>();
            foreach (var c in colliders.ToArray())
            {
                if (c is null || !c.Participates) continue;
                var rb = c.AttachedRigidbody;
                if (rb is not null && !rb.IsActive) rb = null;
                list.Add(new Entry { Collider = c, Shape = c.ToWorld(), Body = rb, Dynamic = rb is not null && !rb.IsKinematic, Layer = c.SceneObject.Layer });
            }
            return list;
        }

        static long Key(Collider a, Collider b)
        {
            int x = a.InstanceId, y = b.InstanceId;
            if (x > y) (x, y) = (y, x);
            return ((long)x << 32) | (uint)y;
        }

        static bool Near(in Bounds a, in Bounds b, float margin)
        {
            var am = a.Min - new Vector3(margin); var aM = a.Max + new Vector3(margin);
            var bm = b.Min; var bM = b.Max;
            return am.X <= bM.X && aM.X >= bm.X && am.Y <= bM.Y && aM.Y >= bm.Y && am.Z <= bM.Z && aM.Z >= bm.Z;
        }

        static void SolveContacts(List<Entry> entries, Dictionary<long, Contact> touching)
        {
            var byBody = new Dictionary<Rigidbody, List<Entry>>();
            foreach (var e in entries)
                if (e.Body is not null)
                {
                    if (!byBody.TryGetValue(e.Body, out var l)) byBody[e.Body] = l = new List<Entry>();
                    l.Add(e);
                }
            var pairs = new List<(Entry a, Entry b)>();
            for (int i = 0; i < entries.Count; i++)
            {
                var a = entries[i];
                if (a.Collider.IsTrigger) continue;
                for (int j = i + 1; j < entries.Count; j++)
                {
                    var b = entries[j];
                    if (b.Collider.IsTrigger || (!a.Dynamic && !b.Dynamic)) continue;
                    if (a.Body is not null && ReferenceEquals(a.Body, b.Body)) continue;
                    if (!LayersCollide(a.Layer, b.Layer)) continue;
                    pairs.Add(a.Dynamic ? (a, b) : (b, a));
                }
            }
            if (pairs.Count == 0) return;
            float margin = ContactOffset;
            for (int iter = 0; iter < SolverIterations; iter++)
            {
                foreach (var (a, b) in pairs)
                {
                    if (!Near(a.Shape.Bounds, b.Shape.Bounds, margin)) continue;
                    if (!ShapeMath.Contact(a.Shape, b.Shape, out var n, out float depth, out var point)) continue;
                    if (!(depth > -margin) || !float.IsFinite(depth)) continue;
                    long key = Key(a.Collider, b.Collider);
                    if (!touching.ContainsKey(key))
                        touching[key] = new Contact
                        {
                            A = a.Collider, B = b.Collider, Point = point, Normal = n,
                            RelativeVelocity = Vel(a) - Vel(b),
                        };
                    if (depth > 0f) Resolve(a, b, n, depth, byBody);
                }
            }
        }

        static Vector3 Vel(Entry e) => e.Body is not null ? e.Body.ContactVelocity : Vector3.Zero;

        static void Resolve(Entry a, Entry b, Vector3 n, float depth, Dictionary<Rigidbody, List<Entry>> byBody)
        {
            float invA = a.Dynamic ? 1f / a.Body.Mass : 0f;
            float invB = b.Dynamic ? 1f / b.Body.Mass : 0f;
            float total = invA + invB;
            if (total <= 0f) return;

            // Push apart along the contact normal, shared by inverse mass.
            if (invA > 0f) Move(a.Body, n * (depth * invA / total), byBody);
            if (invB > 0f) Move(b.Body, -n * (depth * invB / total), byBody);

            var va = Vel(a); var vb = Vel(b);
            var rel = va - vb;
            float vn = Vector3.Dot(rel, n);
            if (vn >= 0f) return;
            float e = MathF.Max(a.Collider.Bounciness, b.Collider.Bounciness);
            if (-vn < BounceThreshold) e = 0f;
            e = Math.Clamp(e, 0f, 1f);
            float j = -(1f + e) * vn / total;
            var impulse = n * j;
            // Friction: the sliding velocity is reduced, at most by friction x normal impulse.
            var vt = rel - n * vn;
            float slide = vt.Length();
            if (slide > 1e-7f)
            {
                float mu = MathF.Max(0f, (a.Collider.Friction + b.Collider.Friction) * 0.5f);
                float jt = MathF.Min(slide / total, mu * j);
                impulse -= vt / slide * jt;
            }
            if (invA > 0f)
            {
                a.Body.Velocity = va + impulse * invA;
                a.Body.AngularVelocity *= 0.95f;
            }
            if (invB > 0f)
            {
                b.Body.Velocity = vb - impulse * invB;
                b.Body.AngularVelocity *= 0.95f;
            }
        }

        static void Move(Rigidbody body, Vector3 delta, Dictionary<Rigidbody, List<Entry>> byBody)
        {
            body.Transform.Position += delta;
            if (byBody.TryGetValue(body, out var list))
                foreach (var e in list) e.Shape.Translate(delta);
        }

        static void FindTriggers(List<Entry> entries, Dictionary<long, Contact> touching)
        {
            for (int i = 0; i < entries.Count; i++)
            {
                var a = entries[i];
                for (int j = i + 1; j < entries.Count; j++)
                {
                    var b = entries[j];
                    if (!a.Collider.IsTrigger && !b.Collider.IsTrigger) continue;
                    if (a.Body is null && b.Body is null) continue;
                    if (a.Body is not null && ReferenceEquals(a.Body, b.Body)) continue;
                    if (!LayersCollide(a.Layer, b.Layer)) continue;
                    if (!a.Shape.Bounds.Intersects(b.Shape.Bounds)) continue;
                    if (!ShapeMath.Contact(a.Shape, b.Shape, out _, out float depth, out var point) || !(depth >= 0f)) continue;
                    touching[Key(a.Collider, b.Collider)] = new Contact { A = a.Collider, B = b.Collider, Trigger = true, Point = point };
                }
            }
        }

        // ---- notifications ----

        enum Phase { Enter, Stay, Exit }

        static void Dispatch(Dictionary<long, Contact> now)
        {
            var events = new List<(Contact c, Phase p)>();
            foreach (var (key, c) in now)
                events.Add((c, contacts.TryGetValue(key, out var old) && old.Trigger == c.Trigger ? Phase.Stay : Phase.Enter));
            foreach (var (key, c) in contacts)
                if (!now.TryGetValue(key, out var cur) || cur.Trigger != c.Trigger) events.Add((c, Phase.Exit));
            contacts.Clear();
            foreach (var (key, c) in now) contacts[key] = c;
            foreach (var (c, p) in events)
            {
                Send(c, p, c.A, c.B, 1f);
                Send(c, p, c.B, c.A, -1f);
            }
        }

        static void Send(Contact c, Phase phase, Collider self, Collider other, float sign)
        {
            if (self is null || !self || !self.SceneObject.ActiveInHierarchy) return;
            Collision collision = null;
            foreach (var target in Receivers(self))
            {
                try
                {
                    if (c.Trigger)
                    {
                        if (target is not ITriggerHandler th) continue;
                        if (phase == Phase.Enter) th.TriggerEnter(other);
                        else if (phase == Phase.Stay) th.TriggerStay(other);
                        else th.TriggerExit(other);
                    }
                    else
                    {
                        if (target is not ICollisionHandler ch) continue;
                        collision ??= new Collision
                        {
                            ThisCollider = self, Collider = other, Point = c.Point,
                            Normal = c.Normal * sign, RelativeVelocity = c.RelativeVelocity * sign,
                        };
                        if (phase == Phase.Enter) ch.CollisionEnter(collision);
                        else if (phase == Phase.Stay) ch.CollisionStay(collision);
                        else ch.CollisionExit(collision);
                    }
                }
                catch (Exception e) { Log.Error($"{target.GetType().Name} on '{target.Name}': contact handler failed: {e}"); }
            }
        }

        /// <summary>Behaviours on the collider's object, then on its body's object when that is another one.</summary>
        static IEnumerable<Behaviour> Receivers(Collider self)
        {
            var objs = new List<SceneObject> { self.SceneObject };
            var rb = self.AttachedRigidbody;
            if (rb is not null && !ReferenceEquals(rb.SceneObject, self.SceneObject) && rb.SceneObject.ActiveInHierarchy) objs.Add(rb.SceneObject);
            foreach (var o in objs)
                foreach (var comp in o.Components.ToArray())
                    if (comp is Behaviour b && !b.IsDestroyed && (b is ICollisionHandler || b is ITriggerHandler))
                        yield return b;
        }

        /// <summary>Whether two colliders touched at the last step (solid or trigger).</summary>
        public static bool AreTouching(Collider a, Collider b) => a is not null && b is not null && contacts.ContainsKey(Key(a, b));
    }
}
