using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Reflection.Emit;

namespace Engine
{
    /// <summary>
    /// The field passes of a copied component, compiled once per type: references into the copied tree
    /// remapped (arrays and lists of them, and [CloneCopy] values, made the copy's own), then authored
    /// data given its own copy. Instantiating a level runs them over a thousand components. Compiling a
    /// type's pass costs more than walking its fields once (about 0.3 ms), and a level's start copies a
    /// dozen types for the first time: until a type's compiled pass is ready, built on a worker, its
    /// copies walk the fields by reflection, with the same result.
    /// </summary>
    internal static class ComponentCopier
    {
        internal delegate void Pass(Component c, Dictionary<EngineObject, EngineObject> map);

        static readonly ConcurrentDictionary<Type, Pass> remaps = new ConcurrentDictionary<Type, Pass>();
        static readonly ConcurrentDictionary<Type, Pass> authored = new ConcurrentDictionary<Type, Pass>();
        static readonly Pass nothing = (c, map) => { };
        static readonly Pass walkRemap = WalkRemap;
        static readonly Pass walkAuthored = WalkAuthored;

        /// <summary>Compiles every pass on its first use, on the calling thread (for checking the compiled passes).</summary>
        internal static bool CompileOnFirstUse;

        static readonly ParameterExpression component = Expression.Parameter(typeof(Component), "c");
        static readonly ParameterExpression mapParam = Expression.Parameter(typeof(Dictionary<EngineObject, EngineObject>), "map");

        /// <summary>Points the component's references to objects of the copied tree at their copies.</summary>
        internal static void Remap(Component c, Dictionary<EngineObject, EngineObject> map)
        {
            var t = c.GetType();
            if (!remaps.TryGetValue(t, out var pass) || (pass == walkRemap && CompileOnFirstUse))
                pass = FirstUse(remaps, t, SceneObject.ReferenceFields(t).Length == 0, walkRemap, BuildRemap);
            pass(c, map);
        }

        /// <summary>Gives the component its own copy of its authored lists and records.</summary>
        internal static void CopyAuthored(Component c, Dictionary<EngineObject, EngineObject> map)
        {
            var t = c.GetType();
            if (!authored.TryGetValue(t, out var pass) || (pass == walkAuthored && CompileOnFirstUse))
                pass = FirstUse(authored, t, CloneData.AuthoredFields(t).Length == 0, walkAuthored, BuildAuthored);
            pass(c, map);
        }

        /// <summary>Compiles both passes of a component type now, so its first copy does not (a start may do it on a worker).</summary>
        internal static void Prepare(Type t)
        {
            Compiled(remaps, t, walkRemap, BuildRemap);
            Compiled(authored, t, walkAuthored, BuildAuthored);
        }

        /// <summary>A type's compiled passes, compiled now when they are not yet.</summary>
        internal static (Pass remap, Pass authored) CompiledPasses(Type t) =>
            (Compiled(remaps, t, walkRemap, BuildRemap), Compiled(authored, t, walkAuthored, BuildAuthored));

        static Pass Compiled(ConcurrentDictionary<Type, Pass> passes, Type t, Pass walk, Func<Type, Pass> build)
        {
            if (passes.TryGetValue(t, out var known) && known != walk) return known;
            var pass = build(t);
            passes[t] = pass;
            return pass;
        }

        static Pass FirstUse(ConcurrentDictionary<Type, Pass> passes, Type t, bool empty, Pass walk, Func<Type, Pass> build)
        {
            if (empty) return passes.GetOrAdd(t, nothing);
            if (CompileOnFirstUse) return Compiled(passes, t, walk, build);
            if (passes.TryAdd(t, walk)) ThreadPool.UnsafeQueueUserWorkItem(_ => CompileLater(passes, t, build), null);
            return passes.TryGetValue(t, out var pass) ? pass : walk;
        }

        static void CompileLater(ConcurrentDictionary<Type, Pass> passes, Type t, Func<Type, Pass> build)
        {
            try { passes[t] = build(t); }
            catch (Exception e) { Log.Error($"Copies of {t.Name}: the compiled pass failed, its fields are walked instead: {e.Message}"); }
        }

        /// <summary>The reflection walk of the reference pass: each field read, its value remapped, set when it changed.</summary>
        internal static void WalkRemap(Component c, Dictionary<EngineObject, EngineObject> map)
        {
            foreach (var f in SceneObject.ReferenceFields(c.GetType()))
            {
                var value = f.GetValue(c);
                if (value == null) continue;
                var copy = RemapValue(value, f.FieldType, map);
                if (!ReferenceEquals(copy, value)) f.SetValue(c, copy);
            }
        }

        /// <summary>The reflection walk of the authored pass.</summary>
        internal static void WalkAuthored(Component c, Dictionary<EngineObject, EngineObject> map)
        {
            var fields = CloneData.AuthoredFields(c.GetType());
            if (fields.Length == 0) return;
            var seen = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
            foreach (var f in fields)
            {
                var v = f.GetValue(c);
                if (v != null) f.SetValue(c, CloneData.Copy(v, map, seen));
            }
        }

        static Pass BuildRemap(Type t)
        {
            var fields = SceneObject.ReferenceFields(t);
            if (fields.Length == 0) return nothing;
            var self = Expression.Variable(t, "self");
            var body = new List<Expression>(fields.Length + 1) { Expression.Assign(self, Expression.Convert(component, t)) };
            foreach (var f in fields) body.Add(RemapField(self, f));
            return Expression.Lambda<Pass>(Expression.Block(new[] { self }, body), component, mapParam).Compile();
        }

        static readonly MethodInfo tryGetValue = typeof(Dictionary<EngineObject, EngineObject>).GetMethod(nameof(Dictionary<EngineObject, EngineObject>.TryGetValue))!;
        static readonly MethodInfo remapArray = typeof(ComponentCopier).GetMethod(nameof(RemapArray), BindingFlags.NonPublic | BindingFlags.Static)!;
        static readonly MethodInfo remapList = typeof(ComponentCopier).GetMethod(nameof(RemapList), BindingFlags.NonPublic | BindingFlags.Static)!;
        static readonly MethodInfo remapValue = typeof(ComponentCopier).GetMethod(nameof(RemapValue), BindingFlags.NonPublic | BindingFlags.Static)!;

        static Expression RemapField(ParameterExpression self, FieldInfo f)
        {
            var ft = f.FieldType;
            var field = Expression.Field(self, f);
            if (typeof(EngineObject).IsAssignableFrom(ft))
            {
                var mapped = Expression.Variable(typeof(EngineObject), "mapped");
                return Expression.Block(new[] { mapped },
                    Expression.IfThen(
                        Expression.AndAlso(
                            Expression.ReferenceNotEqual(field, Expression.Constant(null, ft)),
                            Expression.Call(mapParam, tryGetValue, Expression.Convert(field, typeof(EngineObject)), mapped)),
                        Store(self, f, Expression.Convert(mapped, ft))));
            }
            Expression copy;
            if (ft.IsSZArray && typeof(EngineObject).IsAssignableFrom(ft.GetElementType()))
                copy = Expression.Call(remapArray.MakeGenericMethod(ft.GetElementType()!), field, mapParam);
            else if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>) && typeof(EngineObject).IsAssignableFrom(ft.GetGenericArguments()[0]))
                copy = Expression.Call(remapList.MakeGenericMethod(ft.GetGenericArguments()[0]), field, mapParam);
            else
                copy = Expression.Convert(Expression.Call(remapValue, Expression.Convert(field, typeof(object)), Expression.Constant(ft, typeof(Type)), mapParam), ft);
            if (ft.IsValueType) return Store(self, f, copy);
            return Expression.IfThen(Expression.ReferenceNotEqual(field, Expression.Constant(null, ft)), Store(self, f, copy));
        }

        static T[] RemapArray<T>(T[] source, Dictionary<EngineObject, EngineObject> map) where T : EngineObject
        {
            var copy = (T[])source.Clone();
            for (int i = 0; i < copy.Length; i++)
                if (copy[i] is EngineObject e && map.TryGetValue(e, out var m)) copy[i] = (T)m;
            return copy;
        }

        static List<T> RemapList<T>(List<T> source, Dictionary<EngineObject, EngineObject> map) where T : EngineObject
        {
            var copy = new List<T>(source.Count);
            foreach (var item in source)
                copy.Add(item is EngineObject e && map.TryGetValue(e, out var m) ? (T)m : item);
            return copy;
        }

        /// <summary>A reference field's value remapped (a [CloneCopy] one made anew, an array or list of references the copy's own): itself when nothing applies.</summary>
        static object RemapValue(object value, Type fieldType, Dictionary<EngineObject, EngineObject> map)
        {
            switch (value)
            {
                case null: return null;
                case EngineObject eo: return map.TryGetValue(eo, out var mapped) ? mapped : eo;
                case Array arr:
                    {
                        var copy = (Array)arr.Clone();
                        for (int i = 0; i < copy.Length; i++)
                            if (copy.GetValue(i) is EngineObject e && map.TryGetValue(e, out var m)) copy.SetValue(m, i);
                        return copy;
                    }
                case System.Collections.IList list when fieldType.IsGenericType:
                    {
                        var copy = (System.Collections.IList)Activator.CreateInstance(fieldType)!;
                        foreach (var item in list)
                            copy.Add(item is EngineObject e && map.TryGetValue(e, out var m) ? m : item);
                        return copy;
                    }
                case ICloneable cl: return cl.Clone();
                default: return value;
            }
        }

        static readonly MethodInfo copyData = typeof(CloneData).GetMethod(nameof(CloneData.Copy), BindingFlags.NonPublic | BindingFlags.Static)!;
        static readonly ConstructorInfo newSeen = typeof(Dictionary<object, object>).GetConstructor(new[] { typeof(IEqualityComparer<object>) })!;

        static Pass BuildAuthored(Type t)
        {
            var fields = CloneData.AuthoredFields(t);
            if (fields.Length == 0) return nothing;
            var self = Expression.Variable(t, "self");
            var seen = Expression.Variable(typeof(Dictionary<object, object>), "seen");
            var body = new List<Expression>(fields.Length + 2)
            {
                Expression.Assign(self, Expression.Convert(component, t)),
                // One table per component: data two of its fields share stays shared in the copy.
                Expression.Assign(seen, Expression.New(newSeen, Expression.Constant(ReferenceEqualityComparer.Instance, typeof(IEqualityComparer<object>)))),
            };
            foreach (var f in fields) body.Add(CopyField(self, f, mapParam, seen));
            return Expression.Lambda<Pass>(Expression.Block(new[] { self, seen }, body), component, mapParam).Compile();
        }

        /// <summary>target.f = copy of target.f, when set: the copy made by <see cref="CloneData.Copy"/> from the value's own type.</summary>
        internal static Expression CopyField(Expression target, FieldInfo f, Expression map, Expression seen)
        {
            var ft = f.FieldType;
            var field = Expression.Field(target, f);
            var value = Expression.Variable(typeof(object), "value");
            return Expression.Block(new[] { value },
                Expression.Assign(value, Expression.Convert(field, typeof(object))),
                Expression.IfThen(
                    Expression.ReferenceNotEqual(value, Expression.Constant(null)),
                    Store(target, f, Expression.Convert(Expression.Call(copyData, value, map, seen), ft))));
        }

        /// <summary>Assigns a field; read-only ones (lists a type makes in its constructor) through an emitted store.</summary>
        static Expression Store(Expression target, FieldInfo f, Expression value)
        {
            if (!f.IsInitOnly) return Expression.Assign(Expression.Field(target, f), value);
            return Expression.Invoke(Expression.Constant(ReadOnlyStore(f)),
                Expression.Convert(target, typeof(object)), Expression.Convert(value, typeof(object)));
        }

        static Action<object, object> ReadOnlyStore(FieldInfo f)
        {
            var dm = new DynamicMethod("store " + f.Name, null, new[] { typeof(object), typeof(object) }, typeof(ComponentCopier).Module, true);
            var il = dm.GetILGenerator();
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Castclass, f.DeclaringType!);
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(f.FieldType.IsValueType ? OpCodes.Unbox_Any : OpCodes.Castclass, f.FieldType);
            il.Emit(OpCodes.Stfld, f);
            il.Emit(OpCodes.Ret);
            return dm.CreateDelegate<Action<object, object>>();
        }
    }
}
