using System.Reflection;
using Engine;
using Engine.UI;

namespace TheGame
{
    /// <summary>
    /// Binds the button on this object, in the template, to a public method of a component on
    /// <see cref="target"/>: a method without parameters, or one taking a string (given <see cref="argument"/>).
    /// </summary>
    public sealed class ClickBinding : Behaviour
    {
        public SceneObject target;
        public string method = "";
        public string argument;

        protected override void OnWake()
        {
            var button = GetComponent<Button>();
            if (button == null)
            {
                Log.Error($"ClickBinding on '{Name}': no button");
                return;
            }
            button.OnClick.Add(Invoke);
        }

        void Invoke()
        {
            var host = EngineObject.IsAlive(target) ? target : SceneObject;
            foreach (var c in host.Components.ToArray())
            {
                var m = Find(c.GetType());
                if (m == null) continue;
                var pars = m.GetParameters();
                m.Invoke(c, pars.Length == 0 ? null : new object[] { argument ?? "" });
                return;
            }
            Log.Error($"ClickBinding on '{Name}': no method '{method}' on '{host.Name}'");
        }

        MethodInfo Find(Type t)
        {
            const BindingFlags f = BindingFlags.Instance | BindingFlags.Public;
            return t.GetMethod(method ?? "", f, Type.EmptyTypes)
                ?? t.GetMethod(method ?? "", f, new[] { typeof(string) });
        }
    }
}
