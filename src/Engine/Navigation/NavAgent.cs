using System.Numerics;

namespace Engine
{
    /// <summary>
    /// Walks its object over the walkable areas (<see cref="NavArea"/>) to a destination: the path is
    /// found at the next frame's navigation step (<see cref="PathPending"/> until then), followed at
    /// <see cref="Speed"/> with simple acceleration and braking, the object turning to face where it goes.
    /// Moving the object from outside (setting its position) warps the agent there. Steps in scaled time.
    /// </summary>
    public sealed class NavAgent : Behaviour
    {
        /// <summary>Top speed, units per second.</summary>
        public float Speed = 3.5f;
        /// <summary>Turning speed, degrees per second.</summary>
        public float AngularSpeed = 360f;
        /// <summary>Speed change, units per second squared (0 or less: top speed at once, no braking).</summary>
        public float Acceleration = 8f;
        /// <summary>The agent stops this far from the end of its path.</summary>
        public float StoppingDistance;
        /// <summary>Slows down before the end of the path so the agent stops there.</summary>
        public bool AutoBraking = true;
        /// <summary>Height of the object above the walkable surface.</summary>
        public float BaseOffset;
        /// <summary>Turns the object toward its direction of travel.</summary>
        public bool UpdateRotation = true;

        readonly List<Vector3> corners = new List<Vector3>();
        int next;                 // index of the corner being walked to
        Vector3 position;         // on the surface (without the base offset)
        Vector3 lastWritten;
        bool placed;
        bool pending;
        bool hasPath;
        bool complete;
        Vector3 requested;
        float speed;
        Vector3 velocity;

        public bool IsStopped { get; set; }
        /// <summary>A destination was set and its path is not computed yet.</summary>
        public bool PathPending => pending;
        public bool HasPath => hasPath;
        /// <summary>False when the destination cannot be reached and the path ends nearest to it.</summary>
        public bool IsPathComplete => hasPath && complete;
        /// <summary>Whether the agent stands on a walkable area.</summary>
        public bool IsOnArea => placed;
        public Vector3 Velocity => velocity;
        /// <summary>The path's corners from where it was computed to its end.</summary>
        public IReadOnlyList<Vector3> Corners => corners;

        /// <summary>The end of the path (the destination snapped onto the area), else the last one asked for.</summary>
        public Vector3 Destination
        {
            get => hasPath && corners.Count > 0 ? corners[^1] : requested;
            set => SetDestination(value);
        }

        /// <summary>
        /// Distance left along the path; while the path is pending, the straight distance to the requested
        /// destination (never a stale zero); without a path, 0.
        /// </summary>
        public float RemainingDistance
        {
            get
            {
                if (pending) return Vector3.Distance(position, requested);
                if (!hasPath) return 0f;
                return PathLeft();
            }
        }

        protected override void OnWake() => Navigation.Add(this);

        protected override void OnEnabled()
        {
            Navigation.Add(this);
            Place(Transform.Position - new Vector3(0, BaseOffset, 0), quiet: true);
        }

        protected override void OnDisabled()
        {
            ClearPath();
            speed = 0; velocity = Vector3.Zero;
        }

        protected override void OnDestroyed() => Navigation.Remove(this);

        /// <summary>Asks for a path to target (snapped onto the area); computed at the next navigation step.</summary>
        public bool SetDestination(Vector3 target)
        {
            if (!IsActiveAndEnabled) { Log.Warning($"NavAgent '{Name}': SetDestination on an inactive agent"); return false; }
            SyncExternalMove();
            if (!placed && !Place(Transform.Position - new Vector3(0, BaseOffset, 0), quiet: true))
            {
                Log.Warning($"NavAgent '{Name}': no walkable area");
                return false;
            }
            requested = target;
            pending = true;
            return true;
        }

        /// <summary>Stops walking (the path stays; clear <see cref="IsStopped"/> to go on).</summary>
        public void Stop()
        {
            IsStopped = true;
            speed = 0; velocity = Vector3.Zero;
        }

        /// <summary>Drops the path and any pending request.</summary>
        public void ResetPath()
        {
            ClearPath();
            speed = 0; velocity = Vector3.Zero;
        }

        /// <summary>Moves the agent to the area point nearest to target at once, dropping its path.</summary>
        public bool Warp(Vector3 target)
        {
            ClearPath();
            speed = 0; velocity = Vector3.Zero;
            return Place(target, quiet: false);
        }

        bool Place(Vector3 target, bool quiet)
        {
            if (Navigation.NearestPoint(target, out var p))
            {
                position = p;
                placed = true;
                Write();
                return true;
            }
            position = target;
            placed = false;
            lastWritten = Transform.Position;
            if (!quiet) Log.Warning($"NavAgent '{Name}': no walkable area to warp onto");
            return false;
        }

        void ClearPath()
        {
            pending = false;
            hasPath = false;
            complete = false;
            corners.Clear();
            next = 0;
        }

        void Write()
        {
            Transform.Position = position + new Vector3(0, BaseOffset, 0);
            lastWritten = Transform.Position;
        }

        /// <summary>Someone set the object's position: the agent follows (a warp).</summary>
        void SyncExternalMove()
        {
            var now = Transform.Position;
            if (Vector3.DistanceSquared(now, lastWritten) > 1e-8f)
            {
                bool hadPending = pending;
                var req = requested;
                Warp(now - new Vector3(0, BaseOffset, 0));
                // A destination asked for before the move still stands; its path starts from the new place.
                if (hadPending) { requested = req; pending = true; }
            }
        }

        float PathLeft()
        {
            if (next >= corners.Count) return 0f;
            float d = Vector3.Distance(position, corners[next]);
            for (int i = next; i + 1 < corners.Count; i++) d += Vector3.Distance(corners[i], corners[i + 1]);
            return d;
        }

        internal void Step(float dt)
        {
            SyncExternalMove();
            if (!placed && !Place(Transform.Position - new Vector3(0, BaseOffset, 0), quiet: true)) return;
            if (pending)
            {
                pending = false;
                if (Navigation.FindPath(position, requested, corners, out complete))
                {
                    hasPath = true;
                    next = corners.Count > 1 ? 1 : corners.Count;
                }
                else ClearPath();
            }
            if (!hasPath || IsStopped || dt <= 0f)
            {
                if (IsStopped || !hasPath) { speed = 0; velocity = Vector3.Zero; }
                return;
            }

            float left = PathLeft();
            float brake = left - MathF.Max(0f, StoppingDistance);
            if (brake <= 1e-4f) { Arrive(left); return; }

            float target = Speed;
            if (AutoBraking && Acceleration > 0f) target = MathF.Min(target, MathF.Sqrt(2f * Acceleration * brake));
            speed = Acceleration > 0f ? MoveTowards(speed, target, Acceleration * dt) : target;
            float step = MathF.Min(speed * dt, brake);

            Vector3 dir = Vector3.Zero;
            float rest = step;
            while (rest > 0f && next < corners.Count)
            {
                var to = corners[next] - position;
                float d = to.Length();
                if (d > 1e-6f) dir = to / d;
                if (d <= rest) { position = corners[next]; rest -= d; next++; }
                else { position += dir * rest; rest = 0f; }
            }
            if (dir == Vector3.Zero && next < corners.Count)
            {
                var to = corners[next] - position;
                if (to.LengthSquared() > 1e-12f) dir = Vector3.Normalize(to);
            }
            velocity = dir * speed;
            Write();
            if (UpdateRotation) Turn(dir, dt);
            if (left - step - MathF.Max(0f, StoppingDistance) <= 1e-4f) Arrive(left - step);
        }

        void Arrive(float left)
        {
            speed = 0; velocity = Vector3.Zero;
            // At the very end the path is done; short of it (stopping distance) it stays.
            if (left <= 1e-4f) { hasPath = false; corners.Clear(); next = 0; }
        }

        void Turn(Vector3 dir, float dt)
        {
            var flat = new Vector3(dir.X, 0, dir.Z);
            if (flat.LengthSquared() < 1e-10f) return;
            var fwd = Transform.Forward;
            float cur = MathF.Atan2(fwd.X, fwd.Z) * (180f / MathF.PI);
            float want = MathF.Atan2(flat.X, flat.Z) * (180f / MathF.PI);
            float delta = MathUtil.DeltaAngle(cur, want);
            float max = AngularSpeed * dt;
            float yaw = AngularSpeed <= 0f || MathF.Abs(delta) <= max ? want : cur + MathF.Sign(delta) * max;
            float r = yaw * (MathF.PI / 180f);
            Transform.Rotation = MathUtil.LookRotation(new Vector3(MathF.Sin(r), 0, MathF.Cos(r)));
            lastWritten = Transform.Position;
        }

        static float MoveTowards(float a, float b, float maxDelta) =>
            MathF.Abs(b - a) <= maxDelta ? b : a + MathF.Sign(b - a) * maxDelta;
    }
}
