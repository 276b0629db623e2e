using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Engine
{
    /// <summary>
    /// Named values a dialogue tree reads and the code around it fills in. A tree declares its
    /// variables; setting one it does not declare is refused (logged), so a typo in the code or the
    /// asset shows up instead of silently binding nothing.
    /// </summary>
    public sealed class Blackboard
    {
        readonly Dictionary<string, BlackboardVariable> vars = new Dictionary<string, BlackboardVariable>(StringComparer.Ordinal);

        public IEnumerable<BlackboardVariable> Variables => vars.Values;
        public bool Has(string name) => name != null && vars.ContainsKey(name);

        /// <summary>Declares a variable (or replaces its declaration).</summary>
        public void Declare(string name, Type type, object value = null)
        {
            if (string.IsNullOrEmpty(name)) return;
            vars[name] = new BlackboardVariable(name, type ?? typeof(object), value);
        }

        public BlackboardVariable Variable(string name) => name != null && vars.TryGetValue(name, out var v) ? v : null;

        /// <summary>Sets a declared variable; false (logged) for an unknown name or a value of the wrong type.</summary>
        public bool Set(string name, object value)
        {
            var v = Variable(name);
            if (v == null)
            {
                Log.Warning($"Blackboard: no variable '{name}'");
                return false;
            }
            if (value != null && !v.Type.IsInstanceOfType(value))
            {
                Log.Warning($"Blackboard: '{name}' holds {v.Type.Name}, not {value.GetType().Name}");
                return false;
            }
            v.Value = value;
            return true;
        }

        public object Get(string name) => Variable(name)?.Value;

        /// <summary>The value as T; a scene object converts to its transform or its component of type T. Default when missing.</summary>
        public T Get<T>(string name) => Convert<T>(Get(name));

        internal static T Convert<T>(object value)
        {
            if (value is T t) return t;
            if (value is EngineObject eo && !EngineObject.IsAlive(eo)) return default;
            if (typeof(Component).IsAssignableFrom(typeof(T)))
            {
                var so = value as SceneObject ?? (value as Component)?.SceneObject;
                if (so != null) return (T)(object)FindInChildren(so, typeof(T));
            }
            if (typeof(T) == typeof(Transform))
            {
                var so = value as SceneObject ?? (value as Component)?.SceneObject;
                if (so != null) return (T)(object)so.Transform;
            }
            if (typeof(T) == typeof(SceneObject) && value is Component c) return (T)(object)c.SceneObject;
            return default;
        }

        static Component FindInChildren(SceneObject so, Type type)
        {
            var own = so.GetComponent(type);
            if (own != null) return own;
            for (int i = 0; i < so.Transform.ChildCount; i++)
            {
                var found = FindInChildren(so.Transform.GetChild(i).SceneObject, type);
                if (found != null) return found;
            }
            return null;
        }

        public Blackboard Clone()
        {
            var b = new Blackboard();
            foreach (var v in vars.Values) b.vars[v.Name] = new BlackboardVariable(v.Name, v.Type, v.Value);
            return b;
        }

        /// <summary>Variable type names in assets.</summary>
        internal static Type TypeOf(string name) => (name ?? "").ToLowerInvariant() switch
        {
            "" or "object" => typeof(object),
            "sceneobject" or "gameobject" => typeof(SceneObject),
            "transform" => typeof(Transform),
            "string" => typeof(string),
            "int" => typeof(int),
            "float" => typeof(float),
            "bool" => typeof(bool),
            "vector3" => typeof(Vector3),
            _ => TypeNames.Resolve(name, typeof(object)),
        };

        internal static object ReadValue(JsonElement e, Type type)
        {
            if (e.ValueKind == JsonValueKind.Null || e.ValueKind == JsonValueKind.Undefined) return null;
            if (type == typeof(object))
                return e.ValueKind switch
                {
                    JsonValueKind.String => e.GetString(),
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    JsonValueKind.Number => e.GetDouble(),
                    _ => null,
                };
            if (typeof(EngineObject).IsAssignableFrom(type)) return null;
            return JsonSerializer.Deserialize(e.GetRawText(), type, Resources.RecordOptions);
        }
    }

    public sealed class BlackboardVariable
    {
        public string Name { get; }
        public Type Type { get; }
        public object Value { get; set; }
        internal BlackboardVariable(string name, Type type, object value)
        {
            Name = name;
            Type = type;
            Value = value;
        }
        public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0} ({1}) = {2}", Name, Type.Name, Value);
    }

    /// <summary>
    /// A node or action field that is either written in the asset or bound to a blackboard variable
    /// (<c>{"var": "name"}</c> in the asset).
    /// </summary>
    public sealed class DialogueValue<T>
    {
        public T Value;
        public string Variable;

        public DialogueValue() { }
        public DialogueValue(T value) => Value = value;

        public bool IsBound => !string.IsNullOrEmpty(Variable);

        /// <summary>The bound variable's value (default when it is missing), else the written value.</summary>
        public T Get(Blackboard blackboard) => IsBound ? (blackboard != null ? blackboard.Get<T>(Variable) : default) : Value;

        public override string ToString() => IsBound ? "$" + Variable : Value?.ToString() ?? "";
    }
}
