using System.Collections;
using Engine;
using VORLA;

namespace TheGame
{
    /// <summary>
    /// Desktop stand-in for the phone's real-name service. <c>Init(objectName)</c> answers after a short
    /// real-time wait with the check result and then the login message, both sent by name to the given
    /// object so they arrive on the main thread like the phone's answers. What it answers is set through
    /// <see cref="Settings"/> (tests use it for missing, negative, malformed and late answers).
    /// </summary>
    public sealed class RealNameService : JavaStandIn
    {
        public const string JavaClassName = "com.example.mylib.MainActivity";
        public const string LoginSucceeded = "登录成功";

        /// <summary>What the stand-in answers; back to the defaults on every world reset.</summary>
        public sealed class Options
        {
            /// <summary>Sent as <c>JavaCallBack_isRealName</c>; null sends nothing.</summary>
            public string CheckAnswer = "True";
            /// <summary>Sent as <c>JavaCallBack</c> after the check answer; null sends nothing.</summary>
            public string LoginMessage = LoginSucceeded;
            /// <summary>Real seconds between <c>Init</c> and the answers.</summary>
            public float DelaySeconds = 1f;
            /// <summary>Object names passed to <c>Init</c>, in call order.</summary>
            public readonly List<string> InitCalls = new List<string>();
            /// <summary>Objects created (one per start of the check).</summary>
            public int Created;
        }

        public static Options Settings { get; private set; } = new Options();

        static RealNameService()
        {
            Runtime.Resetting += () => Settings = new Options();
        }

        /// <summary>Makes the class known to the bridge (once is enough; registrations outlive resets).</summary>
        public static void Register()
        {
            JavaBridge.Register(JavaClassName, args =>
            {
                // Class-level use (args null) gets a stand-in too; it answers no static calls.
                if (args != null) Settings.Created++;
                return new RealNameService();
            });
        }

        public override object Call(string method, object[] args)
        {
            if (method != "Init")
            {
                Log.Warning($"{JavaClassName}: no method '{method}' on the desktop");
                return null;
            }
            string target = args != null && args.Length > 0 ? args[0] as string : null;
            var options = Settings;
            options.InitCalls.Add(target);
            if (string.IsNullOrEmpty(target)) return null;
            if (options.CheckAnswer == null && options.LoginMessage == null) return null;

            var host = RZApplication.AppInstance;
            if (host == null || !host.SceneObject.ActiveInHierarchy || options.DelaySeconds <= 0f)
            {
                Answer(target, options);
                return null;
            }
            host.StartRoutine(AnswerLater(target, options));
            return null;
        }

        static IEnumerator AnswerLater(string target, Options options)
        {
            yield return new WaitRealSeconds(options.DelaySeconds);
            Answer(target, options);
        }

        static void Answer(string target, Options options)
        {
            if (options.CheckAnswer != null) Runtime.SendMessage(target, "JavaCallBack_isRealName", options.CheckAnswer);
            if (options.LoginMessage != null) Runtime.SendMessage(target, "JavaCallBack", options.LoginMessage);
        }
    }
}
