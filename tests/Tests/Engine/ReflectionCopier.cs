/*
 * Rewrites a component's fields in place by reflection, expecting it to hold the source's values
 * already and turning them into its own. Remap takes the fields listed by
 * SceneObject.ReferenceFields and works one level deep. CopyAuthored takes those listed by
 * CloneData.AuthoredFields and follows the data graph through Copy, with a table of finished
 * copies that keeps shared and cyclic references in shape. In both, the map leads from source
 * objects to their copies, and an engine object without an entry stays as it is.
 */
using System.Collections;
using System.Reflection;
using Engine;

namespace EngineTests
{
    /// <summary>
    /// The field passes of a component copy walked by reflection, field by field and value by value: the
    /// plain reading of what a copy must do, against which the compiled passes are checked.
    /// </summary>
    internal static class ReflectionCopier
    {
        internal static void Remap(Component c, Dictionary<EngineObject, EngineObject> map)
        {
            foreach (var fi in SceneObject.ReferenceFields(c.GetType()))
            {
                var value = fi.GetValue(c);
                if (value == null) continue;
                if (value is EngineObject eo)
                {
                    if (map.TryGetValue(eo, out var mapped)) fi.SetValue(c, mapped);
                }
                else if (value is Array arr)
                {
                    // Arrays are tested before IList and ICloneable because an array is both.
                    // Clone is shallow, so nulls and unmapped elements stay as they are. GetValue
                    // takes a single index here, so the array must be one-dimensional.
                    var copy = (Array)arr.Clone();
                    for (int i = 0; i < copy.Length; i++)
                        if (copy.GetValue(i) is EngineObject e && map.TryGetValue(e, out var m)) copy.SetValue(m, i);
                    fi.SetValue(c, copy);
                }
                else if (value is IList list && fi.FieldType.IsGenericType)
                {
                    // Built from the declared field type, which must therefore be a concrete list
                    // class with a parameterless constructor. The list is replaced even when no
                    // item is mapped, so the component does not share it with the source.
                    var copy = (IList)Activator.CreateInstance(fi.FieldType)!;
                    foreach (var item in list)
                        copy.Add(item is EngineObject e && map.TryGetValue(e, out var m) ? m : item);
                    fi.SetValue(c, copy);
                }
                else if (value is ICloneable cl)
                {
                    fi.SetValue(c, cl.Clone());
                }
            }
        }

        internal static void CopyAuthored(Component c, Dictionary<EngineObject, EngineObject> map)
        {
            var fields = CloneData.AuthoredFields(c.GetType());
            if (fields.Length == 0) return;
            // One table serves all fields of the component, so two fields holding the same list
            // end up with the same copied list. Keys compare by reference, because objects that
            // are merely equal must become separate copies.
            var seen = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
            foreach (var f in fields)
            {
                var v = f.GetValue(c);
                if (v != null) f.SetValue(c, Copy(v, map, seen));
            }
        }

        /// <summary>
        /// The method is protected, hence reflection. It copies an object without running a
        /// constructor, so data classes need no parameterless one.
        /// </summary>
        static readonly MethodInfo memberwiseClone = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

        /// <summary>
        /// Returns v itself for an unmapped engine object or a type that is not data. Each copied
        /// reference object enters seen before its contents are visited, so a node pointing back to
        /// itself finds its copy there instead of recursing without end.
        /// </summary>
        static object Copy(object v, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> seen)
        {
            if (v == null) return null;
            if (v is EngineObject eo) return map.TryGetValue(eo, out var m) ? m : eo;
            var t = v.GetType();
            if (!CloneData.IsData(t)) return v;
            // Value types are left out because each boxing makes a new object, so identity tells
            // nothing about sharing.
            if (!t.IsValueType && seen.TryGetValue(v, out var done)) return done;
            switch (v)
            {
                case Array a:
                    {
                        var copy = (Array)a.Clone();
                        seen[v] = copy;
                        // Clone has already copied elements that pass through, so the walk is
                        // needed only for the others.
                        if (!CloneData.PassesThrough(t.GetElementType()!))
                            foreach (var index in Indices(copy)) copy.SetValue(Copy(copy.GetValue(index), map, seen), index);
                        return copy;
                    }
                case IList list when t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>):
                    {
                        var copy = (IList)Activator.CreateInstance(t, list.Count)!;
                        seen[v] = copy;
                        foreach (var item in list) copy.Add(Copy(item, map, seen));
                        return copy;
                    }
                case IDictionary dict when t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>):
                    {
                        // The comparer goes along, or a dictionary ignoring case, for example,
                        // would find different keys after the copy. Keys are reused as they are;
                        // only values go through Copy.
                        var cmp = t.GetProperty("Comparer")!.GetValue(v);
                        var copy = (IDictionary)Activator.CreateInstance(t, cmp)!;
                        seen[v] = copy;
                        foreach (DictionaryEntry e in dict) copy[e.Key] = Copy(e.Value, map, seen);
                        return copy;
                    }
                default:
                    if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(HashSet<>))
                    {
                        var cmp = t.GetProperty("Comparer")!.GetValue(v);
                        // Elements are taken over as they are and do not go through Copy.
                        var copy = Activator.CreateInstance(t, v, cmp)!;
                        seen[v] = copy;
                        return copy;
                    }
                    {
                        // Fields are read from and written to the boxed copy, so this works for
                        // structs too: SetValue changes the box that is returned.
                        var copy = memberwiseClone.Invoke(v, null)!;
                        if (!t.IsValueType) seen[v] = copy;
                        foreach (var f in CloneData.RecordFields(t))
                        {
                            var fv = f.GetValue(copy);
                            if (fv != null) f.SetValue(copy, Copy(fv, map, seen));
                        }
                        return copy;
                    }
            }
        }

        /// <summary>Every index of an array of any rank, in storage order.</summary>
        static IEnumerable<int[]> Indices(Array a)
        {
            for (int i = 0; i < a.Length; i++)
            {
                var index = new int[a.Rank];
                int rest = i;
                // The last dimension varies fastest in storage, so it is peeled off first. In a 2
                // by 3 array, i = 4 gives 4 % 3 = 1 with rest 1, then 1 % 2 = 1, so the index is
                // [1, 1]. Lower bounds are added for arrays that do not start at 0.
                for (int d = a.Rank - 1; d >= 0; d--)
                {
                    index[d] = a.GetLowerBound(d) + rest % a.GetLength(d);
                    rest /= a.GetLength(d);
                }
                yield return index;
            }
        }
    }
}
