using System.Globalization;
using Engine;

namespace TheGame
{
    /// <summary>The date scene.</summary>
    public class Appointment : Behaviour
    {
        public const string TemplateFormat = "Entities/Dating/{0}";

        public static Appointment ins;
        /// <summary>The date scene's name ("Dating_0"), set when a date starts in the house.</summary>
        public static string appointmentScee = "";
        /// <summary>The first dialogue node of the date.</summary>
        public static int appointmentId;

        static Appointment()
        {
            Runtime.Resetting += () =>
            {
                ins = null;
                appointmentScee = "";
                appointmentId = 0;
            };
        }

        /// <summary>Builds the date scene named by <see cref="appointmentScee"/>.</summary>
        public static void Create()
        {
            string path = string.Format(CultureInfo.InvariantCulture, TemplateFormat, appointmentScee);
            var template = Resources.Load<SceneObject>(path);
            if (template == null)
            {
                Log.Error("can't find the asset [" + path + "]");
                return;
            }
            SceneObject.Instantiate(template);
        }

        /// <summary>Removes a finished date scene.</summary>
        public static void Clear()
        {
            if (EngineObject.IsAlive(ins)) SceneObject.Destroy(ins.SceneObject);
            ins = null;
        }
    }
}
