using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Engine
{
    /// <summary>
    /// Gives a cloned component its own copy of authored data (public or [TemplateField] fields holding
    /// lists, arrays, dictionaries or plain records), so instances of one template never share a list.
    /// Engine objects inside that data are remapped to the clone's tree like direct references.
    /// </summary>
    internal static class CloneData
    {
        static readonly Dictionary<Type, FieldInfo[]> fieldsByType = new Dictionary<Type, FieldInfo[]>();

        /// <summary>The fields a component copy gives its own data: public or [TemplateField], writable, of a data type.</summary>
        internal static FieldInfo[] AuthoredFields(Type t)
        {
            lock (fieldsByType)
            {
                if (fieldsByType.TryGetValue(t, out var f)) return f;
                var list = new List<FieldInfo>();
                for (var k = t; k != null && k != typeof(Component) && k != typeof(Behaviour) && k != typeof(object); k = k.BaseType)
                    foreach (var fi in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    {
                        if (fi.IsInitOnly || (!fi.IsPublic && fi.GetCustomAttribute<TemplateFieldAttribute>() == null)) continue;
                        if (IsData(fi.FieldType)) list.Add(fi);
                    }
                return fieldsByType[t] = list.ToArray();
            }
        }

        // Per type, computed once: instantiating a level walks thousands of values.
        static readonly Dictionary<Type, bool> dataTypes = new Dictionary<Type, bool>();
        static readonly Dictionary<Type, FieldInfo[]> recordFields = new Dictionary<Type, FieldInfo[]>();

        /// <summary>Collections and plain records of the project; engine objects, shared assets, strings, delegates and runtime types are shared.</summary>
        internal static bool IsData(Type t)
        {
            lock (dataTypes)
                if (dataTypes.TryGetValue(t, out bool known)) return known;
            bool data = ComputeIsData(t);
            lock (dataTypes) dataTypes[t] = data;
            return data;
        }

        /// <summary>Whether values of an element type pass through a copy unchanged (no walk needed).</summary>
        internal static bool PassesThrough(Type element) =>
            element.IsPrimitive || element == typeof(string) || (element.IsValueType && !IsData(element));

        /// <summary>The fields a record copy walks: every instance field of the type and its bases but numbers and strings.</summary>
        internal static FieldInfo[] RecordFields(Type t)
        {
            lock (recordFields)
                if (recordFields.TryGetValue(t, out var known)) return known;
            var list = new List<FieldInfo>();
            for (var k = t; k != null && k != typeof(object); k = k.BaseType)
                foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.FieldType.IsPrimitive && f.FieldType != typeof(string)) list.Add(f);
            var fields = list.ToArray();
            lock (recordFields) recordFields[t] = fields;
            return fields;
        }

        static bool ComputeIsData(Type t)
        {
            if (t.IsPrimitive || t.IsEnum || t == typeof(string) || typeof(EngineObject).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t))
                return false;
            if (t.IsDefined(typeof(SharedAssetAttribute), false)) return false;
            if (t.IsArray) return true;
            if (t.IsGenericType)
            {
                var g = t.GetGenericTypeDefinition();
                return g == typeof(List<>) || g == typeof(Dictionary<,>) || g == typeof(HashSet<>);
            }
            if (t.IsInterface || t.IsPointer) return false;
            var asm = t.Assembly.GetName().Name ?? "";
            if (asm.StartsWith("System", StringComparison.Ordinal) || asm.StartsWith("Microsoft", StringComparison.Ordinal) || asm == "mscorlib")
                return false;
            // Value types are copied already; only those holding collections or records need a walk.
            return t.IsClass || t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Any(f => !f.FieldType.IsValueType && IsData(f.FieldType));
        }

        /// <summary>
        /// A copy of authored data: engine objects of the copied tree answer their copies, data types a copy of
        /// their own (walked for what they hold), anything else itself. seen keeps shared data shared.
        /// </summary>
        internal static object Copy(object v, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> seen)
        {
            if (v == null) return null;
            if (v is EngineObject eo) return map.TryGetValue(eo, out var m) ? m : eo;
            var t = v.GetType();
            var copier = copiers.GetOrAdd(t, BuildCopier);
            if (copier == null) return v;
            if (copier == walked && ComponentCopier.CompileOnFirstUse && !t.IsValueType) copiers[t] = copier = RecordCopier(t);
            if (!t.IsValueType && seen.TryGetValue(v, out var done)) return done;
            return copier(v, map, seen);
        }

        delegate object Copier(object v, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> seen);

        // Per runtime type, made once: null for a type that is not data (shared as it is).
        static readonly ConcurrentDictionary<Type, Copier> copiers = new ConcurrentDictionary<Type, Copier>();

        static Copier BuildCopier(Type t)
        {
            if (!IsData(t)) return null;
            if (t.IsSZArray)
            {
                var element = t.GetElementType()!;
                return PassesThrough(element) ? CloneArray : Typed(nameof(CopyArray), element);
            }
            if (t.IsArray) return CopyAnyArray;
            if (t.IsGenericType)
            {
                var g = t.GetGenericTypeDefinition();
                var args = t.GetGenericArguments();
                if (g == typeof(List<>)) return Typed(PassesThrough(args[0]) ? nameof(CopyListAsIs) : nameof(CopyList), args);
                if (g == typeof(Dictionary<,>)) return Typed(nameof(CopyDictionary), args);
                if (g == typeof(HashSet<>)) return Typed(nameof(CopySet), args);
            }
            if (t.IsValueType) return walked;
            if (ComponentCopier.CompileOnFirstUse) return RecordCopier(t);
            // A record's copies walk its fields until its compiled copier, built on a worker, takes over.
            ThreadPool.UnsafeQueueUserWorkItem(_ => CompileRecordCopier(t), null);
            return walked;
        }

        static Copier Typed(string method, params Type[] args) =>
            typeof(CloneData).GetMethod(method, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(args).CreateDelegate<Copier>();

        static object CloneArray(object v, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> seen)
        {
            var copy = ((Array)v).Clone();
            seen[v] = copy;
            return copy;
        }

        static object CopyArray<T>(object v, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> seen)
        {
            var copy = (T[])((T[])v).Clone();
            seen[v] = copy;
            for (int i = 0; i < copy.Length; i++) copy[i] = (T)Copy(copy[i], map, seen);
            return copy;
        }

        static object CopyAnyArray(object v, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> seen)
        {
            var copy = (Array)((Array)v).Clone();
            seen[v] = copy;
            if (!PassesThrough(v.GetType().GetElementType()!))
            {
                // Many dimensions: walk the elements in storage order.
                var flat = new int[copy.Rank];
                for (int i = 0; i < copy.Length; i++)
                {
                    int rest = i;
                    for (int d = copy.Rank - 1; d >= 0; d--)
                    {
                        int len = copy.GetLength(d);
                        flat[d] = copy.GetLowerBound(d) + rest % len;
                        rest /= len;
                    }
                    copy.SetValue(Copy(copy.GetValue(flat), map, seen), flat);
                }
            }
            return copy;
        }

        // Items that copy as themselves: the list's own copy constructor (same count and capacity).
        static object CopyListAsIs<T>(object v, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> seen)
        {
            var copy = new List<T>((List<T>)v);
            seen[v] = copy;
            return copy;
        }

        static object CopyList<T>(object v, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> seen)
        {
            var list = (List<T>)v;
            var copy = new List<T>(list.Count);
            seen[v] = copy;
            foreach (var item in list) copy.Add((T)Copy(item, map, seen));
            return copy;
        }

        static object CopyDictionary<TKey, TValue>(object v, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> seen) where TKey : notnull
        {
            var dict = (Dictionary<TKey, TValue>)v;
            var copy = new Dictionary<TKey, TValue>(dict.Count, dict.Comparer);
            seen[v] = copy;
            foreach (var e in dict) copy[e.Key] = (TValue)Copy(e.Value, map, seen);
            return copy;
        }

        static object CopySet<T>(object v, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> seen)
        {
            var set = (HashSet<T>)v;
            var copy = new HashSet<T>(set, set.Comparer);
            seen[v] = copy;
            return copy;
        }

        static readonly MethodInfo memberwiseClone = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;
        static readonly MethodInfo seenSet = typeof(Dictionary<object, object>).GetMethod("set_Item")!;

        /// <summary>A record: a field-for-field copy, then what its fields hold copied in turn (compiled for the type).</summary>
        static Copier RecordCopier(Type t)
        {
            var v = Expression.Parameter(typeof(object), "v");
            var map = Expression.Parameter(typeof(Dictionary<EngineObject, EngineObject>), "map");
            var seen = Expression.Parameter(typeof(Dictionary<object, object>), "seen");
            var copy = Expression.Variable(t, "copy");
            var body = new List<Expression>
            {
                Expression.Assign(copy, Expression.Convert(Expression.Call(v, memberwiseClone), t)),
                Expression.Call(seen, seenSet, v, copy),
            };
            foreach (var f in RecordFields(t))
            {
                // Plain values (vectors, enums) copy as themselves: nothing to walk.
                var ft = f.FieldType;
                if (ft.IsValueType && Nullable.GetUnderlyingType(ft) == null && !IsData(ft)) continue;
                body.Add(ComponentCopier.CopyField(copy, f, map, seen));
            }
            body.Add(Expression.Convert(copy, typeof(object)));
            return Expression.Lambda<Copier>(Expression.Block(new[] { copy }, body), v, map, seen).Compile();
        }

        static readonly Copier walked = CopyWalked;

        static void CompileRecordCopier(Type t)
        {
            try { copiers[t] = RecordCopier(t); }
            catch (Exception e) { Log.Error($"Copies of {t.Name}: the compiled copier failed, its fields are walked instead: {e.Message}"); }
        }

        /// <summary>A record (or a value type holding collections or records) copied by a reflection walk of its fields.</summary>
        internal static object CopyWalked(object v, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> seen)
        {
            var copy = memberwiseClone.Invoke(v, null)!;
            var t = v.GetType();
            if (!t.IsValueType) seen[v] = copy;
            foreach (var f in RecordFields(t))
            {
                var fv = f.GetValue(copy);
                if (fv != null) f.SetValue(copy, Copy(fv, map, seen));
            }
            return copy;
        }
    }
}
