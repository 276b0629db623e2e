using System.Threading;
namespace Engine
{
    /// <summary>
    /// Base of scene objects and components. A destroyed one compares equal to null and reads false,
    /// so presence checks in game code see it as gone.
    /// </summary>
    public abstract class EngineObject
    {
        static int nextId;
        internal static int NewId() => Interlocked.Increment(ref nextId);
        public int InstanceId { get; internal set; } = NewId();

        internal bool destroyed;
        public bool IsDestroyed => destroyed;

        public static bool IsAlive(EngineObject o) => o is not null && !o.destroyed;

        public static bool operator ==(EngineObject a, EngineObject b)
        {
            bool aDead = a is null || a.destroyed;
            bool bDead = b is null || b.destroyed;
            if (aDead || bDead) return aDead && bDead;
            return ReferenceEquals(a, b);
        }

        public static bool operator !=(EngineObject a, EngineObject b) => !(a == b);
        public static implicit operator bool(EngineObject o) => IsAlive(o);

        public override bool Equals(object obj) => obj is EngineObject o ? this == o : (obj is null && destroyed);
        public override int GetHashCode() => InstanceId;
    }
}
