using System.Collections;
using System.Text;
using Engine;
using MiniFramework;
using VORLA;

namespace TheGame
{
    /// <summary>
    /// The start-up component on the application root: music, the real-name marker file, the consent
    /// panel on a first start, then the loading bar and the launch 3 s later. The real-name check on the
    /// phone side only records its answer for the next start; it never holds up or speeds up the launch.
    /// </summary>
    public class ApplicationScene : RZApplication
    {
        public const string MarkerFileName = "RealName.txt";
        public const string ConsentPanelPath = "YSCanvas";
        public const string NoNetworkPromptPath = "TSCanvas";
        public const string LogPrefix = "甜橙小火箭:";
        /// <summary>The sound row of the music the start plays.</summary>
        public const string Music = "BGM:bg";

        /// <summary>Full path of the real-name marker file.</summary>
        public string path = "";
        /// <summary>The player has passed the real-name check.</summary>
        public bool isRealName;

        protected override void SuperOnAwake()
        {
            Log.Info(LogPrefix + "设置启动路径");
            GameSettings.ApplyWritableOverride();
            base.SuperOnAwake();
            RZSound2D.isLoadFromResources = true;
            Voice.PlayNewBgMusic(Music);
            path = DataFolders.Writable + "/" + MarkerFileName;
        }

        // Replaces the base first-frame step.
        protected override void OnFirstFrame()
        {
            LoadJsonAsync(null);
            if (isRealName) OnStartEvent();
            else Spawn(ConsentPanelPath);
        }

        /// <summary>Begins the launch: the loading bar, the real-name check (or the offline path), the 3 s delay.</summary>
        public void OnStartEvent()
        {
            Log.Info(LogPrefix + "开始游戏");
            GameLoadingView.Create(API.GameLaunch);
            if (Application.NetworkReachability == Reachability.Reachable) StartRoutine(CallJavaSync());
            else LoadJsonAsync(RealName);
            StartRoutine(DelayInit());
        }

        /// <summary>Reads the marker file now (creating it empty when missing), then runs fun.</summary>
        public void LoadJsonAsync(Action fun)
        {
            Log.Info(LogPrefix + "没有互联网，读取本地文件");
            ReadMarker();
            fun?.Invoke();
        }

        void ReadMarker()
        {
            try
            {
                if (File.Exists(path))
                {
                    var lines = File.ReadAllLines(path, Encoding.UTF8);
                    if (lines.Length > 0) isRealName = TryParseFlag(lines[0], out bool flag) && flag;
                }
                else File.WriteAllText(path, "", new UTF8Encoding(false));
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException || e is ArgumentException || e is NotSupportedException)
            {
                Log.Error(LogPrefix + "real-name marker '" + path + "' unusable: " + e.Message);
            }
        }

        /// <summary>"true" or "false" in any case, blanks around ignored.</summary>
        public static bool TryParseFlag(string text, out bool value)
        {
            value = false;
            if (text == null) return false;
            string t = text.Trim();
            if (t.Equals("true", StringComparison.OrdinalIgnoreCase)) { value = true; return true; }
            return t.Equals("false", StringComparison.OrdinalIgnoreCase);
        }

        public IEnumerator CallJavaSync()
        {
            Log.Info(LogPrefix + "连接互联网，调用Java接口");
            var service = new JavaObject(RealNameService.JavaClassName);
            yield return new WaitSeconds(1.5f);
            Log.Info(LogPrefix + "连接互联网，调用Java接口.初始化实名认证");
            service.Call("Init", SceneObject.Name);
        }

        /// <summary>The offline continuation: a passed player launches as usual, anyone else also sees the prompt.</summary>
        public void RealName()
        {
            if (isRealName)
            {
                StartRoutine(DelayInit());
                return;
            }
            Spawn(NoNetworkPromptPath);
            Log.Info(LogPrefix + "请连接互联网");
        }

        public IEnumerator DelayInit()
        {
            yield return new WaitSeconds(3f);
            GameLoadingView.Remove();
        }

        /// <summary>The phone's check result: a boolean text, stored as the whole marker file.</summary>
        [MessageTarget]
        public void JavaCallBack_isRealName(string message)
        {
            if (!TryParseFlag(message, out bool flag))
            {
                Log.Warning(LogPrefix + "real-name answer is not a boolean: '" + message + "'");
                return;
            }
            isRealName = flag;
            try { File.WriteAllText(path, message, new UTF8Encoding(false)); }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException || e is ArgumentException || e is NotSupportedException)
            {
                Log.Error(LogPrefix + "cannot write the real-name marker '" + path + "': " + e.Message);
            }
        }

        /// <summary>The phone's login message; only the success text matters.</summary>
        [MessageTarget]
        public void JavaCallBack(string message)
        {
            Log.Error(LogPrefix + message);
            if (message == RealNameService.LoginSucceeded) StartRoutine(DelayInit());
        }

        /// <summary>A built-in template as an object of the current scene (not under the UI root).</summary>
        static SceneObject Spawn(string templatePath)
        {
            var template = Resources.Load<SceneObject>(templatePath);
            if (template == null)
            {
                Log.Error(LogPrefix + "missing template '" + templatePath + "'");
                return null;
            }
            return SceneObject.Instantiate(template);
        }
    }
}
