/*
 * Keeps an object's pose relative to its parent and its place in the object tree, and derives
 * world values from the two on request. Pose setters end in Dirty, which marks the cached matrix
 * stale and raises Version down the subtree; LocalToWorld then rebuilds lazily, pulling each stale
 * ancestor up to date first. World setters convert through the parent and store a local value, so
 * only local pose is state. SetParent wraps SetParentInternal, which keeps both ends of the link
 * and the scene's root list in step, and adds the pose and activity handling around it.
 */
using System.Numerics;

namespace Engine
{
    public enum Space { Self, World }

    /// <summary>Position, rotation and scale relative to a parent, and the ordered children.</summary>
    public sealed class Transform : Component
    {
        internal Transform parent;
        /// <summary>
        /// Mirrors parent: a transform is in this list exactly when its parent field points here,
        /// so change both together through SetParentInternal.
        /// </summary>
        internal readonly List<Transform> children = new List<Transform>();
        Vector3 localPosition;
        Quaternion localRotation = Quaternion.Identity;
        Vector3 localScale = Vector3.One;
        /// <summary>
        /// Valid only while worldDirty is false; read it through LocalToWorld.
        /// </summary>
        Matrix4x4 worldMatrix;
        bool worldDirty = true;
        /// <summary>Bumped on every change of this transform or an ancestor; renderers cache by it.</summary>
        public int Version { get; private set; }

        internal Transform(SceneObject owner) { this.owner = owner; }

        public Transform Parent => parent;
        public int ChildCount => children.Count;
        public Transform GetChild(int index) => index >= 0 && index < children.Count ? children[index] : null;
        /// <summary>
        /// The live list, not a copy: adding or removing a child while enumerating it throws. Use
        /// ChildrenSnapshot when the loop may reparent.
        /// </summary>
        public IReadOnlyList<Transform> Children => children;
        internal Transform[] ChildrenSnapshot() => children.ToArray();

        public Transform Root
        {
            get
            {
                var t = this;
                while (t.parent != null) t = t.parent;
                return t;
            }
        }

        public IEnumerable<Transform> SelfAndDescendants()
        {
            yield return this;
            // Lazy walk, parents before children. Each child list is copied when the walk reaches
            // its node, so the caller may reparent or remove objects between steps.
            foreach (var c in children.ToArray())
                foreach (var d in c.SelfAndDescendants())
                    yield return d;
        }

        // ---- local pose ----

        public Vector3 LocalPosition { get => localPosition; set { localPosition = value; Dirty(); } }
        public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); Dirty(); } }
        public Vector3 LocalScale { get => localScale; set { localScale = value; Dirty(); } }
        public Vector3 LocalEulerAngles { get => MathUtil.ToEuler(localRotation); set => LocalRotation = MathUtil.Euler(value); }

        // ---- world pose ----

        public Matrix4x4 LocalToWorld
        {
            get
            {
                if (worldDirty)
                {
                    // Vectors are rows here, so the leftmost factor applies first: scale,
                    // rotation, translation, then the parent. With scale 2 and position (1,0,0),
                    // local point (1,0,0) becomes (2,0,0), then (3,0,0).
                    var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
                    worldMatrix = parent == null ? local : local * parent.LocalToWorld;
                    worldDirty = false;
                }
                return worldMatrix;
            }
        }

        /// <summary>
        /// A matrix that can't be inverted, such as one with a zero scale axis, yields identity, so
        /// points then pass through unchanged.
        /// </summary>
        public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

        public Vector3 Position
        {
            get => parent == null ? localPosition : Vector3.Transform(localPosition, parent.LocalToWorld);
            set => LocalPosition = parent == null ? value : Vector3.Transform(value, parent.WorldToLocal);
        }

        public Quaternion Rotation
        {
            // Quaternion products apply the right factor first, the reverse of the matrix order
            // above: local turn, then the parent's.
            get => parent == null ? localRotation : Quaternion.Normalize(parent.Rotation * localRotation);
            set => LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
        }

        public Vector3 EulerAngles { get => MathUtil.ToEuler(Rotation); set => Rotation = MathUtil.Euler(value); }

        public Vector3 LossyScale
        {
            get
            {
                var s = localScale;
                // Multiplies scales axis by axis and ignores rotations between levels, so under a
                // rotated, unevenly scaled parent it only approximates the scale inside
                // LocalToWorld.
                for (var p = parent; p != null; p = p.parent) s *= p.localScale;
                return s;
            }
        }

        public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
        public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
        public Vector3 Forward
        {
            get => Vector3.Transform(Vector3.UnitZ, Rotation);
            set => Rotation = MathUtil.LookRotation(value);
        }

        public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
        {
            Position = position;
            Rotation = rotation;
        }

        public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);
        public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocal);
        /// <summary>
        /// Rotation only, so length is kept; TransformVector also applies scale, and neither adds
        /// the position.
        /// </summary>
        public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
        public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
        public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorld);

        /// <summary>
        /// The step is added in world space, so its length is in world units whatever the parent's
        /// scale.
        /// </summary>
        public void Translate(Vector3 delta, Space space = Space.Self) =>
            Position += space == Space.Self ? TransformDirection(delta) : delta;

        public void Rotate(Vector3 euler, Space space = Space.Self)
        {
            var q = MathUtil.Euler(euler);
            // Multiplying on the right applies q first, turning about the object's own axes; on
            // the left in the other branch it comes last, turning about the world axes.
            if (space == Space.Self) LocalRotation = localRotation * q;
            else Rotation = q * Rotation;
        }

        public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

        public void LookAt(Vector3 worldTarget, Vector3 up)
        {
            var dir = worldTarget - Position;
            // Closer than 1e-6 units there is no usable direction, so the rotation stays as it is.
            if (dir.LengthSquared() < 1e-12f) return;
            Rotation = MathUtil.LookRotation(dir, up);
        }

        public void LookAt(Transform target) { if (target != null) LookAt(target.Position); }

        void Dirty()
        {
            Version++;
            // A stale leaf has nothing left to mark. With children the walk must go on even when
            // this matrix is already stale, because each descendant's Version has to rise too.
            if (worldDirty && children.Count == 0) return;
            worldDirty = true;
            foreach (var c in children) c.Dirty();
        }

        /// <summary>
        /// Writes the fields directly so that Dirty runs once instead of three times; parent and
        /// children are untouched.
        /// </summary>
        internal void CopyLocalFrom(Transform src)
        {
            localPosition = src.localPosition;
            localRotation = src.localRotation;
            localScale = src.localScale;
            Dirty();
        }

        // ---- parenting ----

        /// <summary>Reparents; with worldPositionStays the world pose is kept, else the local one.</summary>
        public void SetParent(Transform newParent, bool worldPositionStays = true)
        {
            if (newParent == parent || destroyed) return;
            // Starts at newParent itself, so parenting to itself is refused too. A cycle would
            // make the loops that climb parents endless.
            for (var p = newParent; p != null; p = p.parent)
                if (p == this) { Log.Error("SetParent: cannot parent an object under itself"); return; }
            bool wasActive = owner.ActiveInHierarchy;
            // World values must be read before the link changes, since they are computed through
            // the old parent.
            Vector3 wp = Position; Quaternion wr = Rotation; Vector3 ws = LossyScale;
            SetParentInternal(newParent, true);
            if (worldPositionStays)
            {
                Position = wp;
                Rotation = wr;
                var ps = newParent == null ? Vector3.One : newParent.LossyScale;
                // Solves for the local scale under the new parent: world scale 2 below a parent of
                // 4 gives 0.5.
                LocalScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            }
            bool nowActive = owner.ActiveInHierarchy;
            // Activity depends on the ancestors, so a move can flip it; only a real flip is
            // propagated.
            if (wasActive != nowActive) owner.PropagateActive(nowActive);
            else if (nowActive) owner.WakeTree();
        }


        /// <summary>
        /// A parent axis of almost zero can't be divided out, so the world value is kept as is.
        /// </summary>
        static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

        internal void SetParentInternal(Transform newParent, bool detachFromScene)
        {
            // detachFromScene matters only for an object without a parent: passing false skips its
            // removal from the scene's root list.
            if (parent != null) parent.children.Remove(this);
            else if (detachFromScene) owner.scene?.RemoveRoot(owner);
            parent = newParent;
            if (newParent != null)
            {
                newParent.children.Add(this);
                // Only a root carries a scene reference; a parented object's is cleared.
                owner.scene = null;
                owner.prototype = newParent.owner.prototype;
            }
            else
            {
                // A prototype root belongs to no scene; others join the root list of the scene
                // SceneManager names.
                owner.scene = owner.prototype ? null : SceneManager.ActiveSceneForNewObjects;
                owner.scene?.AddRoot(owner);
            }
            Dirty();
        }

        // ---- sibling order ----

        public int GetSiblingIndex() => parent == null ? (owner.scene?.IndexOfRoot(owner) ?? 0) : parent.children.IndexOf(this);

        public void SetSiblingIndex(int index)
        {
            if (parent == null) return;
            parent.children.Remove(this);
            // Clamped after the removal, so Count excludes this transform: of three siblings two
            // remain, and int.MaxValue becomes 2, the end.
            index = Math.Clamp(index, 0, parent.children.Count);
            parent.children.Insert(index, this);
            // Order doesn't affect the pose, so the matrix stays valid and children aren't
            // visited.
            Version++;
        }

        public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
        public void SetAsFirstSibling() => SetSiblingIndex(0);

        // ---- lookup ----

        /// <summary>Descendant by slash path of child names, or null.</summary>
        public Transform Find(string path)
        {
            if (path == null) return null;
            if (path.Length == 0) return this;
            var t = this;
            // Walks the slash-separated names without making strings (animation retries missing paths).
            for (int start = 0; start <= path.Length;)
            {
                int slash = path.IndexOf('/', start);
                if (slash < 0) slash = path.Length;
                var part = path.AsSpan(start, slash - start);
                // Stepping past the slash also ends the loop: for "arm/hand" start goes 0, 4, 9,
                // beyond the length of 8. Empty parts from leading, doubled or trailing slashes
                // are skipped.
                start = slash + 1;
                if (part.Length == 0) continue;
                Transform next = null;
                // The first child with the name wins, case-sensitively; a same-named sibling isn't
                // tried if the rest of the path fails below it.
                foreach (var c in t.children)
                    if (c.owner.Name != null && part.SequenceEqual(c.owner.Name)) { next = c; break; }
                if (next == null) return null;
                t = next;
            }
            return t;
        }

        /// <summary>The first descendant at any depth with this name.</summary>
        public Transform FindDeep(string name)
        {
            // Depth first: a child's whole subtree is searched before its next sibling, so a
            // deeper match can win over a shallower one.
            foreach (var c in children)
            {
                if (c.owner.Name == name) return c;
                var f = c.FindDeep(name);
                if (f != null) return f;
            }
            return null;
        }

        public bool IsChildOf(Transform other)
        {
            // Counts a transform as a child of itself; null gives false.
            for (var t = this; t != null; t = t.parent) if (t == other) return true;
            return false;
        }

        /// <summary>Slash path from the root (without the root's name).</summary>
        public string PathFromRoot()
        {
            var parts = new List<string>();
            // Climbs from here and stops before the root, hence the reversal; a root gives an
            // empty string.
            for (var t = this; t.parent != null; t = t.parent) parts.Add(t.owner.Name);
            parts.Reverse();
            return string.Join("/", parts);
        }

        internal override Component CloneFor(SceneObject newOwner) => throw new InvalidOperationException();
    }
}
