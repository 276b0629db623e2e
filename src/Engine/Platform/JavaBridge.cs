using System.Globalization;

namespace Engine
{
    /// <summary>
    /// Desktop stand-in for one phone-side class. Instances serve instance calls; the class-level
    /// instance (made with null arguments) serves static calls and fields. Answers that arrive later go
    /// back through <see cref="Runtime.SendMessage"/>.
    /// </summary>
    public abstract class JavaStandIn
    {
        public string ClassName { get; internal set; }
        /// <summary>
        /// A subclass overrides only what it answers; the null from the rest becomes default(T), so
        /// Call&lt;int&gt; gives 0.
        /// </summary>
        public virtual object Call(string method, object[] args) => null;
        public virtual object CallStatic(string method, object[] args) => null;
        public virtual object GetStatic(string field) => null;
    }

    /// <summary>The registry of desktop stand-ins by phone-side class name.</summary>
    public static class JavaBridge
    {
        /// <summary>
        /// Guards the three collections below. The lock is re-entrant, which lets ClassLevel call
        /// ReportUnknown while holding it.
        /// </summary>
        static readonly object gate = new object();
        static readonly Dictionary<string, Func<object[], JavaStandIn>> factories = new Dictionary<string, Func<object[], JavaStandIn>>(StringComparer.Ordinal);
        /// <summary>
        /// May hold a null value, meaning the factory failed or returned null.
        /// </summary>
        static readonly Dictionary<string, JavaStandIn> classLevel = new Dictionary<string, JavaStandIn>(StringComparer.Ordinal);
        static readonly HashSet<string> reported = new HashSet<string>(StringComparer.Ordinal);

        static JavaBridge()
        {
            // Class-level stand-ins hold per-world state; a reset starts them afresh.
            Runtime.Resetting += () => { lock (gate) { classLevel.Clear(); reported.Clear(); } };
        }

        /// <summary>Registers the stand-in factory for a class; args is null for the class-level instance.</summary>
        public static void Register(string className, Func<object[], JavaStandIn> factory)
        {
            if (string.IsNullOrEmpty(className) || factory == null) return;
            lock (gate)
            {
                factories[className] = factory;
                classLevel.Remove(className);
            }
        }

        public static bool IsRegistered(string className)
        {
            lock (gate) return className != null && factories.ContainsKey(className);
        }

        internal static JavaStandIn Create(string className, object[] args)
        {
            Func<object[], JavaStandIn> f;
            // Register refuses empty names, so a null class name looked up as "" is a plain miss
            // rather than an exception.
            lock (gate) factories.TryGetValue(className ?? "", out f);
            if (f == null) { ReportUnknown(className); return null; }
            try
            {
                // The factory runs outside the lock here. Null arguments become an empty array
                // because null is what tells a factory it is building the class-level instance.
                var s = f(args ?? Array.Empty<object>());
                if (s != null) s.ClassName = className;
                return s;
            }
            catch (Exception e) { Log.Error($"JavaBridge: stand-in for '{className}' failed to start: {e.Message}"); return null; }
        }

        internal static JavaStandIn ClassLevel(string className)
        {
            lock (gate)
            {
                // A cached null is returned as it is, so a failed start is not retried or logged
                // again on each static call.
                if (classLevel.TryGetValue(className ?? "", out var s)) return s;
                if (!factories.TryGetValue(className ?? "", out var f)) { ReportUnknown(className); return null; }
                // Runs under the lock so that two threads cannot both build the class-level
                // instance. The factory should therefore not wait on another thread that needs
                // this registry.
                try { s = f(null); }
                catch (Exception e) { Log.Error($"JavaBridge: stand-in for '{className}' failed to start: {e.Message}"); s = null; }
                if (s != null) s.ClassName = className;
                classLevel[className] = s;
                return s;
            }
        }

        static void ReportUnknown(string className)
        {
            // Add returns false for a name already present, which limits the error to one per
            // class until a reset clears the set.
            lock (gate)
                if (!reported.Add(className ?? "")) return;
            Log.Error($"JavaBridge: no desktop stand-in for class '{className}'; its calls do nothing");
        }

        internal static object Invoke(string className, string what, Func<object> call)
        {
            try { return call(); }
            catch (Exception e)
            {
                Log.Error($"JavaBridge: {className}.{what} failed: {e.Message}");
                return null;
            }
        }

        /// <summary>
        /// Tries an exact type match first, then enum and invariant-culture conversion. For
        /// example, "12" asked for as int gives 12, and the double 2.5 gives 2, since ChangeType
        /// rounds halves to even.
        /// </summary>
        internal static T Convert<T>(object value)
        {
            if (value == null) return default;
            if (value is T t) return t;
            try
            {
                // ChangeType cannot target a nullable type, so int? is converted as int and the
                // boxed result is then unboxed to int?.
                var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
                // Accepts a boxed integer even if no enum member has that value; a string throws
                // and ends in the warning below.
                if (target.IsEnum) return (T)Enum.ToObject(target, value);
                if (value is IConvertible) return (T)System.Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
            }
            catch (Exception) { }
            Log.Warning($"JavaBridge: answer of type {value.GetType().Name} is not a {typeof(T).Name}");
            return default;
        }
    }

    /// <summary>A phone-side object, served on the desktop by its registered stand-in.</summary>
    public class JavaObject : IDisposable
    {
        public string ClassName { get; }
        /// <summary>The stand-in serving this object; null for an unknown class (calls then do nothing).</summary>
        public JavaStandIn StandIn { get; }

        public JavaObject(string className, params object[] args)
        {
            ClassName = className;
            StandIn = JavaBridge.Create(className, args);
        }

        internal JavaObject(string className, JavaStandIn standIn)
        {
            ClassName = className;
            StandIn = standIn;
        }

        /// <summary>Wraps an existing stand-in (one stand-in handing out another object).</summary>
        public static JavaObject Wrap(JavaStandIn standIn) => standIn == null ? null : new JavaObject(standIn.ClassName, standIn);

        /// <summary>
        /// The null check on args covers a caller passing a literal null, which params hands over
        /// as a null array.
        /// </summary>
        public void Call(string method, params object[] args)
        {
            var s = StandIn;
            if (s != null) JavaBridge.Invoke(ClassName, method, () => s.Call(method, args ?? Array.Empty<object>()));
        }

        public T Call<T>(string method, params object[] args)
        {
            var s = StandIn;
            return s == null ? default : JavaBridge.Convert<T>(Wrapped(JavaBridge.Invoke(ClassName, method, () => s.Call(method, args ?? Array.Empty<object>())), typeof(T)));
        }

        public void CallStatic(string method, params object[] args) => JavaClass.StaticCall(ClassName, method, args);
        public T CallStatic<T>(string method, params object[] args) => JavaClass.StaticCall<T>(ClassName, method, args);
        public T GetStatic<T>(string field) => JavaClass.StaticGet<T>(ClassName, field);

        /// <summary>A stand-in answering another stand-in becomes an object when the caller asks for one.</summary>
        internal static object Wrapped(object value, Type wanted) =>
            value is JavaStandIn si && typeof(JavaObject).IsAssignableFrom(wanted) ? Wrap(si) : value;

        /// <summary>
        /// Does nothing here, so StandIn still answers calls afterwards.
        /// </summary>
        public virtual void Dispose() { }
    }

    /// <summary>A phone-side class: static calls and fields.</summary>
    public class JavaClass : JavaObject
    {
        public JavaClass(string className) : base(className, JavaBridge.ClassLevel(className)) { }

        internal static void StaticCall(string className, string method, object[] args)
        {
            var s = JavaBridge.ClassLevel(className);
            if (s != null) JavaBridge.Invoke(className, method, () => s.CallStatic(method, args ?? Array.Empty<object>()));
        }

        internal static T StaticCall<T>(string className, string method, object[] args)
        {
            var s = JavaBridge.ClassLevel(className);
            return s == null ? default : JavaBridge.Convert<T>(Wrapped(JavaBridge.Invoke(className, method, () => s.CallStatic(method, args ?? Array.Empty<object>())), typeof(T)));
        }

        internal static T StaticGet<T>(string className, string field)
        {
            var s = JavaBridge.ClassLevel(className);
            return s == null ? default : JavaBridge.Convert<T>(Wrapped(JavaBridge.Invoke(className, field, () => s.GetStatic(field)), typeof(T)));
        }
    }
}
