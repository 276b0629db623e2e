using System.Text.Json;
using Engine;

namespace TheGame
{
    /// <summary>
    /// Bridge to the phone side's identity check: whether it is enabled, submitting a name and number,
    /// opening its own check screen, clearing the stored result, and its answers as messages on the
    /// object "AntiAddictSystem".
    /// </summary>
    public class AntiAddictSystem : Behaviour
    {
        public const string ObjectName = "AntiAddictSystem";
        public const string JavaClassName = "com.vorla.modu.ModuHelper";
        /// <summary>Preferences key of the stored result: 1 once the check was passed.</summary>
        public const string IsAuthenticationName = "IsAuthenticationName";

        public static AntiAddictSystem Inst;
        public static Action DoAuthentication_Success;
        public static Action DoAuthentication_Failed;

        static AntiAddictSystem()
        {
            Runtime.Resetting += () =>
            {
                Inst = null;
                DoAuthentication_Success = null;
                DoAuthentication_Failed = null;
            };
        }

        public static void Create()
        {
            if (Inst is not null && Inst) return;
            DesktopModuHelper.EnsureRegistered();
            Inst = new SceneObject(ObjectName).AddComponent<AntiAddictSystem>();
        }

        protected override void OnWake() => SceneObject.KeepAcrossLoads(SceneObject);

        static JavaClass Java()
        {
            DesktopModuHelper.EnsureRegistered();
            return new JavaClass(JavaClassName);
        }

        public static bool IsAuthentication() => Prefs.GetInt(IsAuthenticationName, 0) == 1;
        public static bool IsOpenAuthentication() => Java().CallStatic<bool>("isAllowIdAuth");
        public static bool IsOpenWriteOff() => Java().CallStatic<bool>("isAllowWriteOff");
        public static bool IsOpenAuthenticationUiStartApp() => !IsAuthentication() && IsOpenAuthentication();

        /// <summary>Submits the name and number; an empty one fails at once. The answer arrives later as a message.</summary>
        public static void DoAuthentication(string name, string idNum, Action Success, Action Failed)
        {
            if (string.IsNullOrEmpty(name) || string.IsNullOrEmpty(idNum))
            {
                Failed?.Invoke();
                return;
            }
            string json = JsonSerializer.Serialize(new Dictionary<string, string> { ["name"] = name, ["idNum"] = idNum });
            DoAuthentication_Success = Success;
            DoAuthentication_Failed = Failed;
            Java().CallStatic("doIdAuth", json);
        }

        public static void OpenAuthentication() => Java().CallStatic("medDoIdAuth");

        public static void ClearData()
        {
            Prefs.SetInt(IsAuthenticationName, 0);
            Prefs.Save();
            Java().CallStatic("clearData");
        }

        [MessageTarget]
        public void IdAuthSuccess(string message)
        {
            Prefs.SetInt(IsAuthenticationName, 1);
            Prefs.Save();
            var cb = DoAuthentication_Success;
            DoAuthentication_Success = null;
            cb?.Invoke();
        }

        [MessageTarget]
        public void IdAuthFailed(string message)
        {
            var cb = DoAuthentication_Failed;
            DoAuthentication_Failed = null;
            cb?.Invoke();
        }

        [MessageTarget]
        public void ClearDataFinish(string message)
        {
            Prefs.DeleteAll();
            Application.Quit();
        }

        [MessageTarget] public void PlayRestricted(string message) { }
        [MessageTarget] public void JuvenilesAntiAddictNotify(string message) { }
    }

    /// <summary>
    /// Desktop stand-in for the identity check: switched off, and a submission is answered as failed
    /// (there is nothing to check against). Clearing only logs; it never wipes the player's data.
    /// </summary>
    public sealed class DesktopModuHelper : JavaStandIn
    {
        static bool done;

        public static void EnsureRegistered()
        {
            if (done) return;
            done = true;
            if (!JavaBridge.IsRegistered(AntiAddictSystem.JavaClassName))
                JavaBridge.Register(AntiAddictSystem.JavaClassName, _ => new DesktopModuHelper());
        }

        public override object CallStatic(string method, object[] args)
        {
            Log.Info($"{AntiAddictSystem.JavaClassName}.{method} answered on the desktop");
            switch (method)
            {
                case "isAllowIdAuth":
                case "isAllowWriteOff":
                    return false;
                case "doIdAuth":
                    Runtime.SendMessage(AntiAddictSystem.ObjectName, "IdAuthFailed", "");
                    return null;
                default:
                    return null;
            }
        }
    }
}
