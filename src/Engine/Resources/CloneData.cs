using System.Collections;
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

        internal static void CopyAuthored(Component c, Dictionary<EngineObject, EngineObject> map)
        {
            var fields = AuthoredFields(c.GetType());
            if (fields.Length == 0) return;
            var seen = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
            foreach (var f in fields)
            {
                var v = f.GetValue(c);
                if (v != null) f.SetValue(c, Copy(v, map, seen));
            }
        }

        static FieldInfo[] AuthoredFields(Type t)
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
        static bool IsData(Type t)
        {
            lock (dataTypes)
                if (dataTypes.TryGetValue(t, out bool known)) return known;
            bool data = ComputeIsData(t);
            lock (dataTypes) dataTypes[t] = data;
            return data;
        }

        static readonly Dictionary<Type, (ConstructorInfo sized, ConstructorInfo copying)> listConstructors = new Dictionary<Type, (ConstructorInfo, ConstructorInfo)>();

        /// <summary>A list type's capacity constructor, and its copy constructor when its items pass through.</summary>
        static (ConstructorInfo sized, ConstructorInfo copying) ListConstructors(Type t)
        {
            lock (listConstructors)
                if (listConstructors.TryGetValue(t, out var known)) return known;
            var item = t.GetGenericArguments()[0];
            var found = (t.GetConstructor(new[] { typeof(int) })!,
                         PassesThrough(item) ? t.GetConstructor(new[] { typeof(IEnumerable<>).MakeGenericType(item) }) : null);
            lock (listConstructors) listConstructors[t] = found;
            return found;
        }

        /// <summary>Whether values of an element type pass through a copy unchanged (no walk needed).</summary>
        static bool PassesThrough(Type element) =>
            element.IsPrimitive || element == typeof(string) || (element.IsValueType && !IsData(element));

        /// <summary>The fields a record copy walks: every instance field of the type and its bases but numbers and strings.</summary>
        static FieldInfo[] RecordFields(Type t)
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

        static readonly MethodInfo memberwiseClone = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

        static object Copy(object v, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> seen)
        {
            if (v == null) return null;
            if (v is EngineObject eo) return map.TryGetValue(eo, out var m) ? m : eo;
            var t = v.GetType();
            if (!IsData(t)) return v;
            if (!t.IsValueType && seen.TryGetValue(v, out var done)) return done;
            switch (v)
            {
                case Array a:
                    {
                        var copy = (Array)a.Clone();
                        seen[v] = copy;
                        if (!PassesThrough(t.GetElementType()!))
                            for (int i = 0; i < copy.Length; i++) copy.SetValue(Copy(copy.GetValue(i), map, seen), i);
                        return copy;
                    }
                case IList list when t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>):
                    {
                        var (sized, copying) = ListConstructors(t);
                        if (copying != null)
                        {
                            // Items that copy as themselves: the list's own copy constructor (same count and capacity).
                            var same = copying.Invoke(new[] { v });
                            seen[v] = same;
                            return same;
                        }
                        var copy = (IList)sized.Invoke(new object[] { list.Count });
                        seen[v] = copy;
                        foreach (var item in list) copy.Add(Copy(item, map, seen));
                        return copy;
                    }
                case IDictionary dict when t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>):
                    {
                        var cmp = t.GetProperty("Comparer")!.GetValue(v);
                        var copy = (IDictionary)Activator.CreateInstance(t, cmp);
                        seen[v] = copy;
                        foreach (DictionaryEntry e in dict) copy[e.Key] = Copy(e.Value, map, seen);
                        return copy;
                    }
                default:
                    if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(HashSet<>))
                    {
                        var cmp = t.GetProperty("Comparer")!.GetValue(v);
                        var copy = Activator.CreateInstance(t, v, cmp);
                        seen[v] = copy;
                        return copy;
                    }
                    {
                        var copy = memberwiseClone.Invoke(v, null);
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
    }
}
