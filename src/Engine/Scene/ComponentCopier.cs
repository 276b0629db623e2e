using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Reflection.Emit;

namespace Engine
{
    /// <summary>
    /// The field passes of a copied component, compiled once per type: references into the copied tree
    /// remapped (arrays and lists of them, and [CloneCopy] values, made the copy's own), then authored
    /// data given its own copy. Instantiating a level runs them over a thousand components.
    /// </summary>
    internal static class ComponentCopier
    {
        internal delegate void Pass(Component c, Dictionary<EngineObject, EngineObject> map);

        static readonly ConcurrentDictionary<Type, Pass> remaps = new ConcurrentDictionary<Type, Pass>();
        static readonly ConcurrentDictionary<Type, Pass> authored = new ConcurrentDictionary<Type, Pass>();
        static readonly Pass nothing = (c, map) => { };

        static readonly ParameterExpression component = Expression.Parameter(typeof(Component), "c");
        static readonly ParameterExpression mapParam = Expression.Parameter(typeof(Dictionary<EngineObject, EngineObject>), "map");

        /// <summary>Points the component's references to objects of the copied tree at their copies.</summary>
        internal static void Remap(Component c, Dictionary<EngineObject, EngineObject> map) =>
            remaps.GetOrAdd(c.GetType(), BuildRemap)(c, map);

        /// <summary>Gives the component its own copy of its authored lists and records.</summary>
        internal static void CopyAuthored(Component c, Dictionary<EngineObject, EngineObject> map) =>
            authored.GetOrAdd(c.GetType(), BuildAuthored)(c, map);

        /// <summary>Compiles both passes of a component type now, so its first copy does not (a start may do it on a worker).</summary>
        internal static void Prepare(Type t)
        {
            remaps.GetOrAdd(t, BuildRemap);
            authored.GetOrAdd(t, BuildAuthored);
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

        /// <summary>Any other reference field's value (a [CloneCopy] one, a covariant or many-dimensional array): answered unchanged when nothing applies.</summary>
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
