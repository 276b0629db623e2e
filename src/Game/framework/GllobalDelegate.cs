using System.Runtime.CompilerServices;

namespace MiniFramework
{
    /// <summary>
    /// A message listener: a callable bound to the object that registered it. Listeners of any
    /// parameter count share one list per message id; the owner is what removal matches, by identity.
    /// </summary>
    public abstract class GllobalDelegateBase
    {
        /// <summary>The object that registered the listener (null for a free function without owner).</summary>
        public object Owner { get; }

        protected GllobalDelegateBase(object owner) { Owner = owner; }

        /// <summary>Number of parameters the listener takes.</summary>
        public abstract int Arity { get; }

        internal abstract void Invoke();
        internal abstract void Invoke<A0>(A0 a0);
        internal abstract void Invoke<A0, A1>(A0 a0, A1 a1);
        internal abstract void Invoke<A0, A1, A2>(A0 a0, A1 a1, A2 a2);

        /// <summary>Same owner: the same object (reference identity), never an equal hash.</summary>
        public bool SameOwner(object owner) => ReferenceEquals(Owner, owner);

        /// <summary>
        /// The owner a callback stands for when none is given: the delegate's target object.
        /// </summary>
        internal static object OwnerOf(Delegate d) => d?.Target;

        /// <summary>True when the target is a compiler-made closure rather than a real owner.</summary>
        internal static bool IsClosure(object target) =>
            target != null && target.GetType().IsDefined(typeof(CompilerGeneratedAttribute), false);

        protected static Exception ArityMismatch(int listener, int sent) =>
            new ArgumentException($"message listener takes {listener} argument(s) but {sent} were sent");

        /// <summary>
        /// Passes a sender's argument to a parameter of type T: as is when it already is one, or by a
        /// widening numeric conversion (an int reaches a float parameter as the same number).
        /// Anything else throws, and the error travels back to the sender.
        /// </summary>
        protected static T Arg<A, T>(A a)
        {
            if (a is T t) return t;
            if (a is null)
            {
                if (default(T) is null || Nullable.GetUnderlyingType(typeof(T)) != null) return default;
                throw new InvalidCastException($"null cannot be passed to a {typeof(T).Name} parameter");
            }
            if (NumericWidening.TryWiden(a, typeof(T), out object widened)) return (T)widened;
            throw new InvalidCastException($"a {a.GetType().Name} argument cannot be passed to a {typeof(T).Name} parameter");
        }
    }

    /// <summary>Listener without parameters.</summary>
    public sealed class GllobalDelegate : GllobalDelegateBase
    {
        readonly Action callback;
        public GllobalDelegate(Action callback, object owner) : base(owner) { this.callback = callback ?? throw new ArgumentNullException(nameof(callback)); }
        public Action Callback => callback;
        public override int Arity => 0;
        internal override void Invoke() => callback();
        internal override void Invoke<A0>(A0 a0) => throw ArityMismatch(0, 1);
        internal override void Invoke<A0, A1>(A0 a0, A1 a1) => throw ArityMismatch(0, 2);
        internal override void Invoke<A0, A1, A2>(A0 a0, A1 a1, A2 a2) => throw ArityMismatch(0, 3);
    }

    /// <summary>Listener with one parameter.</summary>
    public sealed class GllobalDelegate<T0> : GllobalDelegateBase
    {
        readonly Action<T0> callback;
        public GllobalDelegate(Action<T0> callback, object owner) : base(owner) { this.callback = callback ?? throw new ArgumentNullException(nameof(callback)); }
        public Action<T0> Callback => callback;
        public override int Arity => 1;
        internal override void Invoke() => throw ArityMismatch(1, 0);
        internal override void Invoke<A0>(A0 a0) => callback(Arg<A0, T0>(a0));
        internal override void Invoke<A0, A1>(A0 a0, A1 a1) => throw ArityMismatch(1, 2);
        internal override void Invoke<A0, A1, A2>(A0 a0, A1 a1, A2 a2) => throw ArityMismatch(1, 3);
    }

    /// <summary>Listener with two parameters.</summary>
    public sealed class GllobalDelegate<T0, T1> : GllobalDelegateBase
    {
        readonly Action<T0, T1> callback;
        public GllobalDelegate(Action<T0, T1> callback, object owner) : base(owner) { this.callback = callback ?? throw new ArgumentNullException(nameof(callback)); }
        public Action<T0, T1> Callback => callback;
        public override int Arity => 2;
        internal override void Invoke() => throw ArityMismatch(2, 0);
        internal override void Invoke<A0>(A0 a0) => throw ArityMismatch(2, 1);
        internal override void Invoke<A0, A1>(A0 a0, A1 a1)
        {
            // Both arguments are converted before the call, as one argument array would be.
            var p0 = Arg<A0, T0>(a0);
            var p1 = Arg<A1, T1>(a1);
            callback(p0, p1);
        }
        internal override void Invoke<A0, A1, A2>(A0 a0, A1 a1, A2 a2) => throw ArityMismatch(2, 3);
    }

    /// <summary>Listener with three parameters.</summary>
    public sealed class GllobalDelegate<T0, T1, T2> : GllobalDelegateBase
    {
        readonly Action<T0, T1, T2> callback;
        public GllobalDelegate(Action<T0, T1, T2> callback, object owner) : base(owner) { this.callback = callback ?? throw new ArgumentNullException(nameof(callback)); }
        public Action<T0, T1, T2> Callback => callback;
        public override int Arity => 3;
        internal override void Invoke() => throw ArityMismatch(3, 0);
        internal override void Invoke<A0>(A0 a0) => throw ArityMismatch(3, 1);
        internal override void Invoke<A0, A1>(A0 a0, A1 a1) => throw ArityMismatch(3, 2);
        internal override void Invoke<A0, A1, A2>(A0 a0, A1 a1, A2 a2)
        {
            var p0 = Arg<A0, T0>(a0);
            var p1 = Arg<A1, T1>(a1);
            var p2 = Arg<A2, T2>(a2);
            callback(p0, p1, p2);
        }
    }

    /// <summary>The implicit widening conversions between the built-in numeric types.</summary>
    internal static class NumericWidening
    {
        static readonly Dictionary<Type, Type[]> targets = new Dictionary<Type, Type[]>
        {
            [typeof(sbyte)] = new[] { typeof(short), typeof(int), typeof(long), typeof(float), typeof(double), typeof(decimal) },
            [typeof(byte)] = new[] { typeof(short), typeof(ushort), typeof(int), typeof(uint), typeof(long), typeof(ulong), typeof(float), typeof(double), typeof(decimal) },
            [typeof(short)] = new[] { typeof(int), typeof(long), typeof(float), typeof(double), typeof(decimal) },
            [typeof(ushort)] = new[] { typeof(int), typeof(uint), typeof(long), typeof(ulong), typeof(float), typeof(double), typeof(decimal) },
            [typeof(int)] = new[] { typeof(long), typeof(float), typeof(double), typeof(decimal) },
            [typeof(uint)] = new[] { typeof(long), typeof(ulong), typeof(float), typeof(double), typeof(decimal) },
            [typeof(long)] = new[] { typeof(float), typeof(double), typeof(decimal) },
            [typeof(ulong)] = new[] { typeof(float), typeof(double), typeof(decimal) },
            [typeof(char)] = new[] { typeof(ushort), typeof(int), typeof(uint), typeof(long), typeof(ulong), typeof(float), typeof(double), typeof(decimal) },
            [typeof(float)] = new[] { typeof(double) },
        };

        public static bool TryWiden(object value, Type target, out object result)
        {
            result = null;
            var to = Nullable.GetUnderlyingType(target) ?? target;
            if (!targets.TryGetValue(value.GetType(), out var allowed) || Array.IndexOf(allowed, to) < 0) return false;
            result = Convert.ChangeType(value, to, System.Globalization.CultureInfo.InvariantCulture);
            return true;
        }
    }
}
