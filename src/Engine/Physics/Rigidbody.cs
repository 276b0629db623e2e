using System.Numerics;

namespace Engine
{
    /// <summary>How <see cref="Rigidbody.AddForce"/> treats its vector.</summary>
    public enum ForceMode
    {
        /// <summary>Newtons, spread over the next physics step (divided by mass).</summary>
        Force,
        /// <summary>Metres per second squared over the next step (mass ignored).</summary>
        Acceleration,
        /// <summary>Newton seconds, now: velocity changes by impulse / mass.</summary>
        Impulse,
        /// <summary>Metres per second, now (mass ignored).</summary>
        VelocityChange,
    }

    /// <summary>
    /// Moves its object by velocity, gravity and forces at the fixed physics step and pushes it out of
    /// other colliders. Kinematic bodies move only by <see cref="MovePosition"/> or their transform
    /// and push dynamic ones without being pushed.
    /// </summary>
    public sealed class Rigidbody : Component
    {
        float mass = 1f;
        internal Vector3 pendingForce, pendingTorque;
        internal Vector3? pendingPosition;
        internal Quaternion? pendingRotation;
        internal Vector3 lastPosition;
        internal bool hasLastPosition;
        internal Vector3 kinematicVelocity;
        internal bool registered;
        // How far the contact solver has pushed the body since its candidate pairs were found.
        internal float solverShift;

        /// <summary>Kilograms; values at or below zero are refused.</summary>
        public float Mass
        {
            get => mass;
            set
            {
                if (!(value > 0f) || float.IsInfinity(value)) { Log.Warning($"Rigidbody '{Name}': mass {value} refused (must be > 0)"); return; }
                mass = value;
            }
        }

        public bool UseGravity { get; set; } = true;
        public bool IsKinematic { get; set; }
        /// <summary>Metres per second, world space.</summary>
        public Vector3 Velocity { get; set; }
        /// <summary>Radians per second about a world axis.</summary>
        public Vector3 AngularVelocity { get; set; }
        /// <summary>Linear damping per second (0 = none).</summary>
        public float Drag { get; set; }
        public float AngularDrag { get; set; } = 0.05f;
        /// <summary>Keeps the rotation as set from code (velocity and torque do not turn the body).</summary>
        public bool FreezeRotation { get; set; }

        public Vector3 Position
        {
            get => Transform?.Position ?? Vector3.Zero;
            set { if (Transform != null) Transform.Position = value; }
        }

        public Quaternion Rotation
        {
            get => Transform?.Rotation ?? Quaternion.Identity;
            set { if (Transform != null) Transform.Rotation = value; }
        }

        /// <summary>Whether the body takes part in the simulation (object active, not destroyed).</summary>
        public bool IsActive => owner != null && !destroyed && owner.ActiveInHierarchy;

        /// <summary>Velocity as seen by contacts: the set velocity, or the movement of a kinematic body.</summary>
        internal Vector3 ContactVelocity => IsKinematic ? kinematicVelocity : Velocity;

        public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
        {
            if (!IsFinite(force)) { Log.Warning($"Rigidbody '{Name}': non-finite force ignored"); return; }
            switch (mode)
            {
                case ForceMode.Force: pendingForce += force / mass; break;
                case ForceMode.Acceleration: pendingForce += force; break;
                case ForceMode.Impulse: Velocity += force / mass; break;
                case ForceMode.VelocityChange: Velocity += force; break;
            }
        }

        /// <summary>Spins the body; the inertia is taken as the mass (good enough for props).</summary>
        public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
        {
            if (!IsFinite(torque)) { Log.Warning($"Rigidbody '{Name}': non-finite torque ignored"); return; }
            switch (mode)
            {
                case ForceMode.Force: pendingTorque += torque / mass; break;
                case ForceMode.Acceleration: pendingTorque += torque; break;
                case ForceMode.Impulse: AngularVelocity += torque / mass; break;
                case ForceMode.VelocityChange: AngularVelocity += torque; break;
            }
        }

        /// <summary>Moves the body to a world position at the next physics step (kinematic bodies carry others).</summary>
        public void MovePosition(Vector3 position)
        {
            if (!IsFinite(position)) { Log.Warning($"Rigidbody '{Name}': non-finite position ignored"); return; }
            pendingPosition = position;
        }

        public void MoveRotation(Quaternion rotation) => pendingRotation = Quaternion.Normalize(rotation);

        static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

        internal override void Wake()
        {
            base.Wake();
            Physics.Register(this);
        }

        internal override void HierarchyActivated()
        {
            if (!woken) Wake();
            hasLastPosition = false;
        }

        internal override void DestroyedNow() => Physics.Unregister(this);

        internal override void ResetCloneState(SceneObject newOwner)
        {
            base.ResetCloneState(newOwner);
            pendingForce = pendingTorque = Vector3.Zero;
            pendingPosition = null;
            pendingRotation = null;
            hasLastPosition = false;
            kinematicVelocity = Vector3.Zero;
            registered = false;
        }
    }

    /// <summary>One side's view of a contact between two solid colliders.</summary>
    public sealed class Collision
    {
        /// <summary>The receiver's own collider.</summary>
        public Collider ThisCollider { get; internal set; }
        /// <summary>The collider touched.</summary>
        public Collider Collider { get; internal set; }
        public Rigidbody Rigidbody => Collider is not null && Collider ? Collider.AttachedRigidbody : null;
        public SceneObject SceneObject => Collider is not null && Collider ? Collider.SceneObject : null;
        public Transform Transform => Collider is not null && Collider ? Collider.Transform : null;
        /// <summary>World contact point (an estimate for box corners and edges).</summary>
        public Vector3 Point { get; internal set; }
        /// <summary>Unit normal pointing from the other collider towards the receiver.</summary>
        public Vector3 Normal { get; internal set; }
        /// <summary>The receiver's velocity minus the other's, at first contact in this step.</summary>
        public Vector3 RelativeVelocity { get; internal set; }
    }

    /// <summary>
    /// Implemented by behaviours that want solid contact notifications of their object's colliders
    /// (and of the colliders of the body on their object). Implement only the members needed.
    /// Disabled behaviours still receive them; inactive objects do not.
    /// </summary>
    public interface ICollisionHandler
    {
        void CollisionEnter(Collision collision) { }
        void CollisionStay(Collision collision) { }
        void CollisionExit(Collision collision) { }
    }

    /// <summary>Overlap notifications of triggers; <c>other</c> is the collider on the far side.</summary>
    public interface ITriggerHandler
    {
        void TriggerEnter(Collider other) { }
        void TriggerStay(Collider other) { }
        void TriggerExit(Collider other) { }
    }
}
