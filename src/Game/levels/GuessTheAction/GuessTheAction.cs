using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using MiniFramework;

namespace TheGame
{
    /// <summary>
    /// The charade level: per stage the girl says an opening line, the screen fades to white, she acts
    /// out the stage's charade and <see cref="GuessTheActionView"/> offers the answers. A right answer
    /// moves on to the next stage (or wins after the last); a wrong one loses the level.
    /// </summary>
    public class GuessTheAction : MapBase
    {
        public const string RolePath = "Girl/Role";

        /// <summary>The current stage, from 1; 0 before the first.</summary>
        public int levelProindex;
        public RoleAni roleAni;
        public LevelTemplate currLevelTemplete;
        public GuessTheActionTemplate currentAction;

        /// <summary>The girl's opening line per stage.</summary>
        public Dictionary<int, List<string>> enterTalks = new Dictionary<int, List<string>>
        {
            { 1, new List<string> { "20201", "20202", "20203" } },
            { 2, new List<string> { "20242", "20243", "20244" } },
            { 3, new List<string> { "20245", "20246", "20247" } },
        };
        public List<string> successTextIDs = new List<string> { "20207", "20208", "20209" };
        public List<string> failTextIDs = new List<string> { "20204", "20205", "20206" };

        /// <summary>The line said last, kept across runs so no line comes twice in a row.</summary>
        public static int successTextIndex = -1;
        public static int failTextIndex = -1;

        static GuessTheAction()
        {
            // A new run of the game starts without a last line.
            Runtime.Resetting += () => { successTextIndex = -1; failTextIndex = -1; };
        }

        protected override void CreateHook()
        {
            base.CreateHook();
            var t = Transform.Find(RolePath);
            roleAni = t != null ? t.SceneObject.GetComponent<RoleAni>() : null;
            if (roleAni == null) Log.Error("GuessTheAction: no RoleAni at [" + RolePath + "]");
            EnsureCameraController();
        }

        /// <summary>
        /// The stage moves drive the current camera controller; when the scene's camera has none (or the
        /// current one belongs to a scene that is gone), the main camera gets one.
        /// </summary>
        static void EnsureCameraController()
        {
            if (EngineObject.IsAlive(CameraController.Instanse)) return;
            // Without a camera (the level built outside a scene) the moves report it when they run.
            var cam = Camera.Main;
            if (cam == null) return;
            var existing = cam.SceneObject.GetComponent<CameraController>();
            if (existing != null) CameraController.ResetToTrs(cam.Transform);
            else cam.SceneObject.AddComponent<CameraController>();
        }

        public override void OnStart()
        {
            // One play per level object: a second start (two overlapping level loads) would skip a stage.
            if (levelProindex != 0)
            {
                Log.Warning("GuessTheAction: already started");
                return;
            }
            base.OnStart();
            if (!Next()) Log.Error($"GuessTheAction: no stage for level {cfgLevel.ToString(CultureInfo.InvariantCulture)}");
        }

        public override void Clear() => base.Clear();

        IEnumerable<Transform> Parts()
        {
            if (roleAni == null) yield break;
            var t = roleAni.Transform;
            for (int i = 0; i < t.ChildCount; i++) yield return t.GetChild(i);
        }

        /// <summary>Starts the next stage; false when there is none.</summary>
        public bool Next()
        {
            levelProindex += 1;
            currLevelTemplete = LevelTemplate.Tem(cfgLevel, levelProindex);
            if (currLevelTemplete == null) return false;
            currentAction = GuessTheActionTemplate.Tem(currLevelTemplete.param);
            if (currentAction == null)
            {
                // A stage naming no charade cannot be played; treat it like the end of the stages.
                Log.Error($"GuessTheAction: no charade '{currLevelTemplete.param}' for row '{currLevelTemplete.key}'");
                return false;
            }
            UiHandle.OpenWindow<GuessTheActionView>(-1);
            // The act's camera leaves parts of the rig out of view; they must go on moving.
            foreach (var part in Parts())
                foreach (var anim in part.SceneObject.GetComponents<Animator>())
                    anim.CullingMode = AnimatorCullingMode.AlwaysAnimate;

            StartRoutine(Stage(levelProindex, currentAction));
            return true;
        }

        /// <summary>At 0.5 s her line for the stage, 2 s later the white fade, behind which the act begins.</summary>
        IEnumerator Stage(int stage, GuessTheActionTemplate action)
        {
            yield return new WaitSeconds(0.5f);
            if (enterTalks.TryGetValue(stage, out var lines) && lines.Count > 0)
                MsgHandle.Dispatcher(Define.Msg.TALK_By_StringTemplete_WithTime, lines[Rand.Range(0, lines.Count)], GuessTheActionView.beginTalkPos, 3f);
            else Log.Warning($"GuessTheAction: no opening line for stage {stage.ToString(CultureInfo.InvariantCulture)}");
            if (stage >= 2 && roleAni != null) roleAni.SetTrigger("Idle2");
            yield return new WaitSeconds(2f);
            yield return MaskView.FullWhite();
            if (MapBase.ins != this) yield break;
            StartAct(action);
        }

        /// <summary>At full white: the stage's camera, the pose of the rig parts, the act, the answers.</summary>
        void StartAct(GuessTheActionTemplate action)
        {
            string[] cam = (action.cameraInfo ?? "").Split('|');
            if (cam.Length >= 3)
            {
                float fov = ParseFloat(cam[2], 60f);
                var ctrl = CameraController.Instanse;
                if (EngineObject.IsAlive(ctrl) && ctrl.mycamera != null) ctrl.mycamera.FieldOfView = fov;
                CameraController.CameraTween(new CameraPoint(ParseStringToVector3ByDouHao(cam[0]), ParseStringToVector3ByDouHao(cam[1]), fov, 0.1f), null);
            }
            else Log.Error($"GuessTheAction: bad camera '{action.cameraInfo}' of charade {action.key.ToString(CultureInfo.InvariantCulture)}");

            string[] pose = (action.doActionPos ?? "").Split('|');
            if (pose.Length >= 2)
            {
                var pos = ParseStringToVector3ByDouHao(pose[0]);
                var rot = MathUtil.Euler(ParseStringToVector3ByDouHao(pose[1]));
                foreach (var part in Parts())
                {
                    part.LocalPosition = pos;
                    part.LocalRotation = rot;
                }
            }
            else Log.Error($"GuessTheAction: bad pose '{action.doActionPos}' of charade {action.key.ToString(CultureInfo.InvariantCulture)}");

            if (roleAni != null) roleAni.SetTrigger(action.doActionName);
            MsgHandle.Dispatcher(Define.Msg.Show_Select_Item);
        }

        /// <summary>She was guessed: back to her plain pose, the "Fail" act (she lost) and a line.</summary>
        public void PlaySuccessAniAndTalk()
        {
            foreach (var part in Parts())
            {
                part.LocalRotation = Quaternion.Identity;
                part.LocalPosition = Vector3.Zero;
            }
            if (roleAni != null) roleAni.SetTrigger("Fail");
            successTextIndex = PickLine(successTextIDs, successTextIndex);
            MsgHandle.Dispatcher(Define.Msg.TALK_By_StringTemplete, successTextIDs[successTextIndex], GuessTheActionView.beginTalkPos);
        }

        public void PlayFailAniAndTalk()
        {
            failTextIndex = PickLine(failTextIDs, failTextIndex);
            MsgHandle.Dispatcher(Define.Msg.TALK_By_StringTemplete, failTextIDs[failTextIndex], GuessTheActionView.beginTalkPos);
        }

        /// <summary>A random index other than last (any index when the list has only one line).</summary>
        static int PickLine(List<string> lines, int last)
        {
            int i = Rand.Range(0, lines.Count);
            while (lines.Count > 1 && i == last) i = Rand.Range(0, lines.Count);
            return i;
        }

        /// <summary>"(x,y,z)" → vector; unreadable numbers are logged and read as 0.</summary>
        public static Vector3 ParseStringToVector3ByDouHao(string text)
        {
            string[] parts = (text ?? "").Replace("(", "").Replace(")", "").Split(',');
            if (parts.Length < 3)
            {
                Log.Error("GuessTheAction: not a vector '" + text + "'");
                return Vector3.Zero;
            }
            return new Vector3(ParseFloat(parts[0], 0f), ParseFloat(parts[1], 0f), ParseFloat(parts[2], 0f));
        }

        static float ParseFloat(string s, float fallback)
        {
            if (float.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float v)) return v;
            Log.Error("GuessTheAction: not a number '" + s + "'");
            return fallback;
        }

        /// <summary>Sets a trigger on the girl.</summary>
        public void PlayRoleAni(string aniName)
        {
            if (roleAni != null) roleAni.SetTrigger(aniName);
        }
    }
}
