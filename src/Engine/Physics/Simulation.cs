/*
 * Advances the physics world in fixed steps and tells behaviours what touched. FrameStep turns
 * frame time into calls of Simulate, which moves the bodies, rebuilds the collider entries, pushes
 * overlapping solids apart, looks for trigger overlaps and ends in Dispatch. Contacts are keyed by
 * collider pair, and comparing this step's set with the last one decides between enter, stay and
 * exit. The working lists are static and reused, so steps must not overlap on two threads. A step
 * started by a handler during Dispatch goes through SimulateNested instead.
 */
using System.Numerics;

namespace Engine
{
    public static partial class Physics
    {
        /// <summary>
        /// One participating collider as it stands in the current slice. Its index in the list is
        /// also its index in the broad phase. Being a class, it lets Move shift the shape in place
        /// for whoever holds it.
        /// </summary>
        sealed class Entry
        {
            public Collider Collider;
            public WorldShape Shape;
            /// <summary>
            /// Null for a collider without an active body, which the solver treats as immovable.
            /// </summary>
            public Rigidbody Body;
            /// <summary>
            /// True only when Body is set and not kinematic; Resolve reads the mass on the strength
            /// of this.
            /// </summary>
            public bool Dynamic;
            public int Layer;
        }

        /// <summary>
        /// One touching pair during a step. Normal points from B to A and RelativeVelocity is A
        /// minus B; Send flips both for B's side.
        /// </summary>
        sealed class Contact
        {
            public Collider A, B;
            public bool Trigger;
            public Vector3 Point, Normal, RelativeVelocity;
        }

        /// <summary>
        /// The pairs of the last step, against which the next one is compared. Dispatch and
        /// SimulateNested replace the whole dictionary.
        /// </summary>
        static Dictionary<long, Contact> contacts = new Dictionary<long, Contact>();
        /// <summary>
        /// Passes over the candidates per slice. Pushing one pair apart can press another together,
        /// and later passes work that off.
        /// </summary>
        const int SolverIterations = 4;

        // Reused from step to step, so a steady step allocates nothing.
        static Dictionary<long, Contact> touchingNow = new Dictionary<long, Contact>();
        static readonly List<Rigidbody> activeBodies = new List<Rigidbody>();
        static readonly List<Entry> entries = new List<Entry>();
        static readonly List<Entry> entryPool = new List<Entry>();
        /// <summary>
        /// A contact may return here only when no event or dictionary still refers to it, since
        /// NewContact overwrites it.
        /// </summary>
        static readonly Stack<Contact> contactPool = new Stack<Contact>();
        /// <summary>
        /// Entries grouped by body, rebuilt by each SolveContacts, so that moving a body carries
        /// its colliders along.
        /// </summary>
        static readonly Dictionary<Rigidbody, List<Entry>> byBody = new Dictionary<Rigidbody, List<Entry>>();
        static readonly Stack<List<Entry>> entryListPool = new Stack<List<Entry>>();
        static readonly BroadPhase broad = new BroadPhase();
        /// <summary>
        /// Extents as a pass begins, indexed like entries. The arrays only grow and may be longer
        /// than the list.
        /// </summary>
        static float[] passMinX = Array.Empty<float>(), passMaxX = Array.Empty<float>();
        /// <summary>
        /// How Move reports back to SolveContacts: it compares a body's shift with solverSlack and
        /// raises slackUsed when the candidate pairs may no longer be complete.
        /// </summary>
        static float solverSlack;
        static bool slackUsed;
        static readonly List<Collider> bodyColliders = new List<Collider>();
        static readonly List<(Contact c, Phase p)> events = new List<(Contact, Phase)>();
        static readonly List<SceneObject> receiverObjects = new List<SceneObject>();
        static readonly List<Behaviour> receivers = new List<Behaviour>();

        static Contact NewContact()
        {
            // A pooled contact still holds the values of its last use, so every field is reset
            // before it is handed out.
            var c = contactPool.Count > 0 ? contactPool.Pop() : new Contact();
            c.A = c.B = null;
            c.Trigger = false;
            c.Point = c.Normal = c.RelativeVelocity = default;
            return c;
        }

        static void FrameStep()
        {
            if (!AutoSimulate) return;
            // A step that is too small, negative or NaN fails the comparison and becomes a
            // sixtieth of a second, so the loop below can end.
            float step = FixedStep > 1e-5f ? FixedStep : 1f / 60f;
            // Time left over is carried to the next frame. With a step of 0.02 and a frame of
            // 0.05, two steps run and 0.01 remains.
            accumulator += Time.Delta;
            int n = 0;
            // A small tolerance keeps a host running at exactly the step rate at one step a frame.
            while (accumulator >= step * 0.999f && n < MaxStepsPerFrame)
            {
                Simulate(step);
                accumulator -= step;
                n++;
            }
            // More than a step left means the limit per frame was hit. The backlog is dropped, so
            // the simulation falls behind real time instead of getting slower every frame.
            if (accumulator > step) accumulator = 0f;
        }

        /// <summary>Advances every body by dt seconds, resolves contacts and sends the notifications.</summary>
        public static void Simulate(float dt)
        {
            // Written as a negated comparison so that NaN is refused along with zero and negative
            // values.
            if (!(dt > 0f) || !float.IsFinite(dt)) return;
            // A step run from a contact handler (inside the dispatch of this one) works on lists of its own.
            if (dispatching)
            {
                SimulateNested(dt);
                return;
            }
            // The bodies taking part are fixed here for the whole step, whatever number of slices
            // follows.
            var active = activeBodies;
            active.Clear();
            foreach (var b in bodies)
                if (b is not null && b && b.IsActive) active.Add(b);

            // Fast bodies move in smaller slices so they do not pass through thin colliders.
            int slices = 1;
            foreach (var b in active)
            {
                if (b.IsKinematic) continue;
                float size = BodySize(b);
                // A body without solid colliders of its own has nothing that could pass through a
                // wall, so it asks for no slices.
                if (size <= 0f) continue;
                float travel = (b.Velocity.Length() + Gravity.Length() * dt) * dt;
                // A slice should move a body at most half its thinnest extent. Travelling 0.6 with
                // a size of 0.25 gives 0.6 / 0.125 = 4.8, so 5 slices.
                slices = Math.Max(slices, (int)MathF.Ceiling(travel / (size * 0.5f)));
            }
            // The cap bounds the cost of a step; beyond it slices get longer than half a body.
            slices = Math.Clamp(slices, 1, 8);

            var touching = touchingNow;
            // Filled across the slices, so a pair that touches in any of them is reported once for
            // the step.
            touching.Clear();
            float h = dt / slices;
            for (int s = 0; s < slices; s++)
            {
                // The first slice gets the whole step length for forces and kinematic velocity,
                // later ones 0, so neither is applied again.
                Integrate(active, h, s == 0 ? dt : 0f);
                BuildEntries();
                SolveContacts(entries, touching);
                // Triggers are looked up once, where the bodies end up. Something that crosses a
                // trigger and leaves it within the step is not reported.
                if (s == slices - 1) FindTriggers(entries, touching);
            }
            foreach (var b in active)
            {
                // Taken after solving, as the starting point from which the next step measures a
                // kinematic body's speed.
                b.lastPosition = b.Position;
                b.hasLastPosition = true;
            }
            Dispatch(touching);
        }

        /// <summary>
        /// Set only while Dispatch sends its events; this is how Simulate recognises a call from
        /// within a handler.
        /// </summary>
        static bool dispatching;

        /// <summary>
        /// The outer Dispatch is still walking events and its contacts, so those collections must
        /// not be touched here. The entries can be rebuilt, as the outer step has finished with
        /// them. The step runs as a single slice.
        /// </summary>
        static void SimulateNested(float dt)
        {
            var touching = new Dictionary<long, Contact>();
            var active = new List<Rigidbody>();
            foreach (var b in bodies)
                if (b is not null && b && b.IsActive) active.Add(b);
            Integrate(active, dt, dt);
            BuildEntries();
            SolveContacts(entries, touching);
            FindTriggers(entries, touching);
            foreach (var b in active)
            {
                b.lastPosition = b.Position;
                b.hasLastPosition = true;
            }
            var list = new List<(Contact c, Phase p)>();
            // The same comparison as in Dispatch, made against the contacts of the step whose
            // handlers are running.
            foreach (var (key, c) in touching)
                list.Add((c, contacts.TryGetValue(key, out var old) && old.Trigger == c.Trigger ? Phase.Stay : Phase.Enter));
            foreach (var (key, c) in contacts)
                if (!touching.TryGetValue(key, out var cur) || cur.Trigger != c.Trigger) list.Add((c, Phase.Exit));
            // The replaced contacts are not pooled, because the outer step's events may still
            // refer to them. Dispatch notices the new dictionary and leaves it in place.
            contacts = touching;
            foreach (var (c, p) in list)
            {
                Send(c, p, c.A, c.B, 1f);
                Send(c, p, c.B, c.A, -1f);
            }
        }

        static float BodySize(Rigidbody b)
        {
            float size = float.PositiveInfinity;
            bodyColliders.Clear();
            b.SceneObject.GetComponentsInChildren(bodyColliders);
            foreach (var c in bodyColliders)
            {
                // A child collider can belong to another body; only solid ones attached to this
                // body count.
                if (!c.Participates || c.IsTrigger || c.AttachedRigidbody != b) continue;
                var e = c.ToWorld().Bounds.Extents * 2f;
                size = MathF.Min(size, MathF.Min(e.X, MathF.Min(e.Y, e.Z)));
            }
            // Zero tells Simulate to skip the body. The lower limit of 0.01 keeps a flat collider
            // from causing a division by zero.
            return float.IsPositiveInfinity(size) ? 0f : MathF.Max(size, 0.01f);
        }

        /// <summary>
        /// dt is the length of this slice. stepDt is the whole step in the first slice and 0
        /// afterwards.
        /// </summary>
        static void Integrate(List<Rigidbody> active, float dt, float stepDt)
        {
            foreach (var b in active)
            {
                var t = b.Transform;
                // Requested moves come first, so the kinematic velocity below includes them. Each
                // request is used once and cleared.
                if (b.pendingPosition is Vector3 p) { t.Position = p; b.pendingPosition = null; }
                if (b.pendingRotation is Quaternion q) { t.Rotation = q; b.pendingRotation = null; }
                if (b.IsKinematic)
                {
                    // Measured once per step and kept for the later slices: a platform moved 0.1
                    // in a step of 0.02 pushes at 5 metres per second. Without a last position the
                    // speed is zero, so a body just switched on does not seem to shoot in from
                    // elsewhere.
                    if (stepDt > 0f)
                        b.kinematicVelocity = b.hasLastPosition ? (t.Position - b.lastPosition) / stepDt : Vector3.Zero;
                    // Forces on a kinematic body are discarded, so they do not pile up and fire
                    // when it turns dynamic.
                    b.pendingForce = b.pendingTorque = Vector3.Zero;
                    continue;
                }
                var v = b.Velocity;
                if (b.UseGravity) v += Gravity * dt;
                // The pending force has already been divided by mass, so it is an acceleration. A
                // force of 10 on mass 2 is stored as 5 and adds 0.1 in a step of 0.02.
                v += b.pendingForce * stepDt;
                // Dividing, instead of subtracting a share, can slow the velocity but never
                // reverse it, however large the drag.
                if (b.Drag > 0f) v /= 1f + b.Drag * dt;
                b.Velocity = v;
                // Uses the velocity just updated, which keeps bouncing and stacked bodies steadier
                // than moving by the old one.
                t.Position += v * dt;

                var w = b.AngularVelocity + b.pendingTorque * stepDt;
                if (b.AngularDrag > 0f) w /= 1f + b.AngularDrag * dt;
                b.AngularVelocity = w;
                // Needed both as the turning angle per second and to make the axis unit length, so
                // a body that hardly spins is left alone. The new turn is multiplied on the left
                // because the axis is in world space.
                float speed = w.Length();
                if (!b.FreezeRotation && speed > 1e-6f)
                    t.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(w / speed, speed * dt) * t.Rotation);
                // Forces act over the whole step; later slices of the same step see none.
                b.pendingForce = b.pendingTorque = Vector3.Zero;
            }
        }

        static void BuildEntries()
        {
            // The references are cleared before pooling, so idle entries do not keep colliders or
            // bodies alive.
            foreach (var e in entries) { e.Collider = null; e.Body = null; e.Shape = default; entryPool.Add(e); }
            entries.Clear();
            CloseColliderHoles();
            // Nothing a collider's shape or body reads changes the collider list, so it is walked as it is.
            for (int i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                if (c is null || !c.Participates) continue;
                var rb = c.AttachedRigidbody;
                // A collider whose body is inactive stays in the world as an immovable one.
                if (rb is not null && !rb.IsActive) rb = null;
                Entry e;
                // Taken from the end, so removing it shifts nothing.
                if (entryPool.Count > 0) { e = entryPool[^1]; entryPool.RemoveAt(entryPool.Count - 1); }
                else e = new Entry();
                // Every field is set, because a pooled entry carries no usable values.
                e.Collider = c; e.Shape = c.ToWorld(); e.Body = rb; e.Dynamic = rb is not null && !rb.IsKinematic; e.Layer = c.SceneObject.Layer;
                entries.Add(e);
            }
        }

        /// <summary>
        /// The candidate pairs of the solid pass into <see cref="broad"/>: solid entries within margin of
        /// each other, one of them dynamic. Dynamic entries are grown by slack, so the pairs hold while no
        /// body moves further than that (see <see cref="SolveContacts"/>); each body's shift starts again.
        /// </summary>
        static void SolidCandidates(List<Entry> list, float margin, float slack)
        {
            var grow = new Vector3(slack);
            broad.Clear();
            for (int i = 0; i < list.Count; i++)
            {
                var e = list[i];
                var b = e.Shape.Bounds;
                // Triggers take no part in the solid pass but are added all the same, so that
                // broad phase indexes keep matching the list.
                if (e.Collider.IsTrigger) broad.Add(b.Min, b.Max, BroadPhase.Role.Out);
                else if (e.Dynamic) broad.Add(b.Min - grow, b.Max + grow, BroadPhase.Role.Mover);
                else broad.Add(b.Min, b.Max, BroadPhase.Role.Still);
            }
            if (ExhaustivePairs) broad.FindAllPairs(); else broad.FindPairs(margin);
            // The boxes were just grown from the current positions, so earlier shifts no longer
            // use up any slack.
            foreach (var body in byBody.Keys) body.solverShift = 0f;
            slackUsed = false;
        }

        /// <summary>The candidate pairs of the trigger pass: entries that overlap, one of them on a body.</summary>
        static void TriggerCandidates(List<Entry> list)
        {
            broad.Clear();
            for (int i = 0; i < list.Count; i++)
            {
                var e = list[i];
                var b = e.Shape.Bounds;
                // A kinematic body counts as a mover here, unlike in the solid pass, so it can set
                // off triggers. Two bodiless colliders are not paired.
                broad.Add(b.Min, b.Max, e.Body is not null ? BroadPhase.Role.Mover : BroadPhase.Role.Still);
            }
            if (ExhaustivePairs) broad.FindAllPairs(); else broad.FindPairs(0f);
        }

        static long Key(Collider a, Collider b)
        {
            // Ordering the ids gives both argument orders the same key: 7 and 3, or 3 and 7, put 3
            // in the upper half and 7 in the lower. The cast to uint stops a negative id from
            // spreading its sign into the upper half.
            int x = a.InstanceId, y = b.InstanceId;
            if (x > y) (x, y) = (y, x);
            return ((long)x << 32) | (uint)y;
        }

        static bool Near(in Bounds a, in Bounds b, float margin)
        {
            // Growing one box is enough to allow a gap of margin between the two. Exact touching
            // counts.
            var am = a.Min - new Vector3(margin); var aM = a.Max + new Vector3(margin);
            var bm = b.Min; var bM = b.Max;
            return am.X <= bM.X && aM.X >= bm.X && am.Y <= bM.Y && aM.Y >= bm.Y && am.Z <= bM.Z && aM.Z >= bm.Z;
        }

        static void SolveContacts(List<Entry> entries, Dictionary<long, Contact> touching)
        {
            // The groups of the previous slice are emptied and their lists pooled before new ones
            // are formed.
            foreach (var l in byBody.Values) { l.Clear(); entryListPool.Push(l); }
            byBody.Clear();
            bool anyDynamic = false;
            foreach (var e in entries)
                if (e.Body is not null)
                {
                    if (!byBody.TryGetValue(e.Body, out var l)) byBody[e.Body] = l = entryListPool.Count > 0 ? entryListPool.Pop() : new List<Entry>();
                    l.Add(e);
                    anyDynamic |= e.Dynamic;
                }
            // With nothing to push there is no solid pass, so kinematic and bodiless colliders
            // alone produce no solid contacts.
            if (!anyDynamic) return;
            float margin = ContactOffset;
            // Dynamic entries are grown by a slack when the candidates are found; a body pushed further
            // than half of it within the step has the candidates found again (with twice the slack), from
            // where the pass stands, so every pair that comes within margin is still seen.
            float slack = MathF.Max(4f * margin, 0.02f);
            // Move reads this copy. A contact offset of 0.01 gives a slack of 0.04, so a body
            // pushed more than 0.02 has the candidates found again.
            solverSlack = slack;
            SolidCandidates(entries, margin, slack);
            // Doubling the needed size keeps a slowly growing scene from allocating every step.
            if (passMinX.Length < entries.Count) { passMinX = new float[entries.Count * 2]; passMaxX = new float[entries.Count * 2]; }
            for (int iter = 0; iter < SolverIterations; iter++)
            {
                // A pair takes part in a pass when its x extents, as the pass begins, come within twice the
                // margin (the solver's long-standing rule, kept so its results stay as they were); it is
                // tested again, on every axis, as the pass reaches it.
                for (int i = 0; i < entries.Count; i++)
                {
                    var b = entries[i].Shape.Bounds;
                    passMinX[i] = b.Min.X;
                    passMaxX[i] = b.Max.X;
                }
                float reach = 2f * margin;
                var candidates = broad.Pairs;
                for (int k = 0; k < candidates.Length; k++)
                {
                    long pair = candidates[k];
                    int i = BroadPhase.First(pair), j = BroadPhase.Second(pair);
                    var a = entries[i];
                    var b = entries[j];
                    // Colliders of one body move as a unit and could never be separated.
                    if (a.Body is not null && ReferenceEquals(a.Body, b.Body)) continue;
                    if (!LayersCollide(a.Layer, b.Layer)) continue;
                    // Whichever interval starts first must reach the start of the other. The
                    // indexes belong to the unswapped pair, so this has to come before the swap
                    // below.
                    if (!(passMinX[i] <= passMinX[j] ? passMinX[j] <= passMaxX[i] + reach : passMinX[i] <= passMaxX[j] + reach)) continue;
                    // Puts a dynamic entry first, which also fixes the direction of the recorded
                    // normal.
                    if (!a.Dynamic) (a, b) = (b, a);
                    // Uses the current bounds, since pairs handled earlier in this pass may have
                    // moved either shape.
                    if (!Near(a.Shape.Bounds, b.Shape.Bounds, margin)) continue;
                    if (!ShapeMath.Contact(a.Shape, b.Shape, out var n, out float depth, out var point)) continue;
                    // A gap smaller than the margin still counts as touching. At a margin of 0.01
                    // a depth of -0.005 is recorded but not pushed, so a body at rest keeps its
                    // contact instead of entering and leaving. The negated form also drops NaN.
                    if (!(depth > -margin) || !float.IsFinite(depth)) continue;
                    long key = Key(a.Collider, b.Collider);
                    if (!touching.ContainsKey(key))
                    {
                        var c = NewContact();
                        // Must come before Resolve, which changes the velocities; handlers are to
                        // see the speed of the impact. Later passes and slices leave the first
                        // record alone.
                        c.A = a.Collider; c.B = b.Collider; c.Point = point; c.Normal = n; c.RelativeVelocity = Vel(a) - Vel(b);
                        touching[key] = c;
                    }
                    if (depth > 0f) Resolve(a, b, n, depth, byBody);
                    if (slackUsed)
                    {
                        // A larger slack each time makes further searches within this slice rarer.
                        slack *= 2f;
                        solverSlack = slack;
                        SolidCandidates(entries, margin, slack);
                        candidates = broad.Pairs;
                        // Go on after this pair: the first index past it is where the new list resumes.
                        int at = candidates.BinarySearch(pair);
                        // This relies on the pairs being sorted. If the pair is gone and the next
                        // larger one sits at index 5, the search returns ~5, k becomes 4 and the
                        // loop's increment lands on 5.
                        k = (at >= 0 ? at : ~at - 1);
                    }
                }
            }
        }

        /// <summary>
        /// Velocity of the owning body, measured from movement when it is kinematic; colliders
        /// without a body stand still.
        /// </summary>
        static Vector3 Vel(Entry e) => e.Body is not null ? e.Body.ContactVelocity : Vector3.Zero;

        static void Resolve(Entry a, Entry b, Vector3 n, float depth, Dictionary<Rigidbody, List<Entry>> byBody)
        {
            // An inverse mass of zero makes the body immovable in the formulas below, without a
            // separate case.
            float invA = a.Dynamic ? 1f / a.Body.Mass : 0f;
            float invB = b.Dynamic ? 1f / b.Body.Mass : 0f;
            // The lighter body gives way more. For masses 1 and 3 and a depth of 0.4, the total is
            // 4/3 and the bodies move 0.3 and 0.1.
            float total = invA + invB;
            if (total <= 0f) return;

            // Push apart along the contact normal, shared by inverse mass.
            if (invA > 0f) Move(a.Body, n * (depth * invA / total), byBody);
            if (invB > 0f) Move(b.Body, -n * (depth * invB / total), byBody);

            var va = Vel(a); var vb = Vel(b);
            var rel = va - vb;
            float vn = Vector3.Dot(rel, n);
            // The normal points from b to a, so a value at or above zero means they already part.
            // The push above was enough, and an impulse would pull them together.
            if (vn >= 0f) return;
            float e = MathF.Max(a.Collider.Bounciness, b.Collider.Bounciness);
            // Slow contacts do not bounce, so a body under gravity comes to rest instead of
            // hopping on.
            if (-vn < BounceThreshold) e = 0f;
            e = Math.Clamp(e, 0f, 1f);
            // The impulse that turns the approach speed around, scaled by bounciness. For mass 1
            // hitting an immovable shape at vn = -4 with e = 0.5, j is 6 and the body leaves at 2.
            float j = -(1f + e) * vn / total;
            var impulse = n * j;
            // Friction: the sliding velocity is reduced, at most by friction x normal impulse.
            var vt = rel - n * vn;
            float slide = vt.Length();
            if (slide > 1e-7f)
            {
                float mu = MathF.Max(0f, (a.Collider.Friction + b.Collider.Friction) * 0.5f);
                // slide / total would stop the sliding completely; friction cannot give more than
                // mu times the normal impulse. With slide 3, total 1, mu 0.5 and j 4, it gives 2
                // and a speed of 1 remains.
                float jt = MathF.Min(slide / total, mu * j);
                impulse -= vt / slide * jt;
            }
            if (invA > 0f)
            {
                a.Body.Velocity = va + impulse * invA;
                // Contacts apply no torque; instead each resolved contact takes 5 percent off the
                // spin, so that touching bodies stop turning.
                a.Body.AngularVelocity *= 0.95f;
            }
            if (invB > 0f)
            {
                // The opposite impulse for b, so that momentum between two dynamic bodies is kept.
                b.Body.Velocity = vb - impulse * invB;
                b.Body.AngularVelocity *= 0.95f;
            }
        }

        static void Move(Rigidbody body, Vector3 delta, Dictionary<Rigidbody, List<Entry>> byBody)
        {
            body.Transform.Position += delta;
            // The largest component is added without regard to direction, so pushes back and forth
            // add up. The sum is never less than the real displacement on any axis, which makes it
            // a sound test against the slack.
            body.solverShift += MathF.Max(MathF.Abs(delta.X), MathF.Max(MathF.Abs(delta.Y), MathF.Abs(delta.Z)));
            if (body.solverShift > solverSlack * 0.5f) slackUsed = true;
            // The stored shapes must follow the transform at once, because later pairs in the same
            // pass read them and not the collider.
            if (byBody.TryGetValue(body, out var list))
                foreach (var e in list) e.Shape.Translate(delta);
        }

        static void FindTriggers(List<Entry> entries, Dictionary<long, Contact> touching)
        {
            bool anyTrigger = false;
            foreach (var e in entries) anyTrigger |= e.Collider.IsTrigger;
            // Skips the broad phase in scenes without triggers.
            if (!anyTrigger) return;
            TriggerCandidates(entries);
            foreach (long pair in broad.Pairs)
            {
                var a = entries[BroadPhase.First(pair)];
                var b = entries[BroadPhase.Second(pair)];
                if (!a.Collider.IsTrigger && !b.Collider.IsTrigger) continue;
                if (a.Body is not null && ReferenceEquals(a.Body, b.Body)) continue;
                if (!LayersCollide(a.Layer, b.Layer)) continue;
                if (!a.Shape.Bounds.Intersects(b.Shape.Bounds)) continue;
                // A real overlap or exact touch is required here; the solid pass's margin does not
                // apply.
                if (!ShapeMath.Contact(a.Shape, b.Shape, out _, out float depth, out var point) || !(depth >= 0f)) continue;
                long key = Key(a.Collider, b.Collider);
                // There is one record per pair, so one already held under this key is pooled
                // before being replaced.
                if (touching.TryGetValue(key, out var old)) contactPool.Push(old);
                var c = NewContact();
                // Normal and velocity keep their defaults, as trigger handlers receive only the
                // other collider.
                c.A = a.Collider; c.B = b.Collider; c.Trigger = true; c.Point = point;
                touching[key] = c;
            }
        }

        // ---- notifications ----

        enum Phase { Enter, Stay, Exit }

        static void Dispatch(Dictionary<long, Contact> now)
        {
            // The events are gathered in full before the first is sent, because handlers can step
            // physics and change contacts. Enter and stay come before exit. A pair that switched
            // between solid and trigger yields both an enter and an exit.
            events.Clear();
            foreach (var (key, c) in now)
                events.Add((c, contacts.TryGetValue(key, out var old) && old.Trigger == c.Trigger ? Phase.Stay : Phase.Enter));
            foreach (var (key, c) in contacts)
                if (!now.TryGetValue(key, out var cur) || cur.Trigger != c.Trigger) events.Add((c, Phase.Exit));
            // The previous step's contacts go back to the pool once this step's events are sent.
            var previous = contacts;
            // Swapped before sending, so a handler asking AreTouching gets the answer for this
            // step.
            contacts = now;
            dispatching = true;
            // If the flag stayed set after an exception, every later step would run as a nested
            // one.
            try
            {
                foreach (var (c, p) in events)
                {
                    Send(c, p, c.A, c.B, 1f);
                    Send(c, p, c.B, c.A, -1f);
                }
            }
            finally { dispatching = false; }
            events.Clear();
            // Exit events refer to these contacts, so they can be pooled only now that sending is
            // over.
            foreach (var c in previous.Values) contactPool.Push(c);
            previous.Clear();
            // A nested step replaced the live contacts: this step's own go back to the pool unused.
            touchingNow = ReferenceEquals(contacts, now) ? previous : new Dictionary<long, Contact>();
        }

        static void Send(Contact c, Phase phase, Collider self, Collider other, float sign)
        {
            // Looked at again for every event, since an earlier handler may have destroyed or
            // switched off the object. Such an object gets no exit either.
            if (self is null || !self || !self.SceneObject.ActiveInHierarchy) return;
            Collision collision = null;
            // Marks where this call's receivers begin, as a handler further up the stack may still
            // be walking the ones below.
            int first = receivers.Count;
            Receivers(self);
            for (int r = first; r < receivers.Count; r++)
            {
                var target = receivers[r];
                // Each handler is guarded on its own: a failure is logged and the remaining
                // receivers are still called.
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
                        // Built only when a collision handler turns up, then shared by the
                        // receivers of this side. The sign turns normal and velocity to the
                        // receiver's point of view.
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
            // Removes only what this call added; nested calls have already removed theirs.
            receivers.RemoveRange(first, receivers.Count - first);
        }

        /// <summary>
        /// Appends the behaviours on the collider's object, then on its body's object when that is another
        /// one, to the receivers list (the list is a stack: a handler that steps physics adds above).
        /// </summary>
        static void Receivers(Collider self)
        {
            AddReceivers(self.SceneObject);
            var rb = self.AttachedRigidbody;
            // The comparison prevents a second notification when body and collider share an
            // object.
            if (rb is not null && !ReferenceEquals(rb.SceneObject, self.SceneObject) && rb.SceneObject.ActiveInHierarchy) AddReceivers(rb.SceneObject);
        }

        static void AddReceivers(SceneObject o)
        {
            // A behaviour implementing both interfaces is added once; Send picks the one that fits
            // the contact.
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Behaviour b && !b.IsDestroyed && (b is ICollisionHandler || b is ITriggerHandler))
                    receivers.Add(b);
        }

        /// <summary>Whether two colliders touched at the last step (solid or trigger).</summary>
        public static bool AreTouching(Collider a, Collider b) => a is not null && b is not null && contacts.ContainsKey(Key(a, b));
    }
}
