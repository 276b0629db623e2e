using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using MiniFramework;

namespace TheGame
{
    /// <summary>The children of a date scene, relative to its root.</summary>
    public class AppointmentNode : Node
    {
        [NodePath(Appointment.GirlPath)] public Transform girl;
        [NodePath(Appointment.BoyPath)] public Transform boy;
        [NodePath(Appointment.KissPath)] public Transform kissPos;

        public AppointmentNode(Transform root) : base(root) { }
    }

    /// <summary>
    /// The date scene: the girl says a line of the date's dialogue graph, the player picks one of two
    /// answers for the boy, and each answer moves the favour score, which picks both characters'
    /// idles and speaking moves; from a score of 3 they kiss. The graph's "end" opens the level-won
    /// window in its date variant 4 s later.
    /// </summary>
    public class Appointment : Behaviour
    {
        public enum Idle { happyIdle = 0, normalIdle = 1, angryIdle = 2 }

        public const string TemplateFormat = "Entities/Dating/{0}";
        public const string GirlPath = "Girl";
        public const string BoyPath = "Boy";
        public const string KissPath = "kiss_pos";
        public const string KissEffect = "Particles/Prefabs/TVX120_Kiss6_Kiss";
        public const string End = "end";
        public const float FirstLineDelay = 3f;
        public const float LineDelay = 0.5f;
        public const float NextNodeDelay = 3f;
        public const float AnswerDelay = 0.9f;
        public const float AfterAnswerDelay = 2.8f;
        public const float OverDelay = 4f;
        /// <summary>From this score on, every line is a kiss.</summary>
        public const int KissScore = 3;

        public static Appointment ins;
        /// <summary>The date scene's name ("Dating_0"), set when a date starts in the house.</summary>
        public static string appointmentScee = "";
        /// <summary>The first dialogue node of the date.</summary>
        public static int appointmentId;

        public RoleAni girl, boy;
        public Transform kissPos;
        public SceneObject kissEff;
        public Idle currGirlIdle = Idle.normalIdle;
        public Idle currBoyIdle = Idle.normalIdle;

        int score;
        // The scene's own cameras, off while the date's camera draws it.
        readonly List<Camera> sceneCameras = new List<Camera>();

        static Appointment()
        {
            Runtime.Resetting += () =>
            {
                ins = null;
                appointmentScee = "";
                appointmentId = 0;
            };
        }

        /// <summary>The favour score; every change re-evaluates both idles.</summary>
        public int favorScore
        {
            get => score;
            set
            {
                score = value;
                IdleHandle(girl, true);
                IdleHandle(boy, false);
            }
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

        /// <summary>
        /// Plays the date of a level number's configuration in the game scene (a developer's way in:
        /// the house's accept button does nothing). False when the configuration has no date.
        /// </summary>
        public static bool PlayDateOf(int level)
        {
            var row = LevelTemplate.Tem(API.GetCfgLevel(level), 1);
            var date = (row?.date ?? "").Split(':');
            if (date.Length < 2 || !int.TryParse(date[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int first))
            {
                Log.Error($"Appointment: level {level} has no date");
                return false;
            }
            appointmentScee = date[0];
            appointmentId = first;
            API.LoadSceneAnysc(API.Scene.GameScene, Create);
            return true;
        }

        /// <summary>Removes a finished date scene.</summary>
        public static void Clear()
        {
            if (EngineObject.IsAlive(ins)) SceneObject.Destroy(ins.SceneObject);
            ins = null;
        }

        protected override void OnWake()
        {
            ins = this;
            var node = new AppointmentNode(Transform);
            girl = node.girl?.SceneObject.GetComponentInChildren<RoleAni>(true);
            boy = node.boy?.SceneObject.GetComponentInChildren<RoleAni>(true);
            kissPos = node.kissPos;
            UseOwnCamera();
            UiHandle.OpenWindow<AppointmentView>(-1);
        }

        protected override void OnFirstFrame() => StartRoutine(FirstLine());

        protected override void OnDestroyed()
        {
            foreach (var cam in sceneCameras)
                if (EngineObject.IsAlive(cam)) cam.Enabled = true;
            sceneCameras.Clear();
            if (ReferenceEquals(ins, this)) ins = null;
        }

        // A date that brings its camera is drawn by it: the scene's main cameras rest meanwhile (the level
        // the game scene builds beside the date lies out of the date camera's view, which draws after it).
        void UseOwnCamera()
        {
            if (SceneObject.GetComponentInChildren<Camera>(true) == null) return;
            foreach (var cam in SceneObject.FindComponents<Camera>(includeInactive: true))
                if (cam.Enabled && cam.SceneObject.Tag == Camera.MainCameraTag && !cam.Transform.IsChildOf(Transform))
                {
                    cam.Enabled = false;
                    sceneCameras.Add(cam);
                }
        }

        IEnumerator FirstLine()
        {
            yield return new WaitSeconds(FirstLineDelay);
            TalkHandle(appointmentId.ToString(CultureInfo.InvariantCulture));
        }

        /// <summary>Plays a dialogue node; a ":good" or ":bad" suffix moves the favour first.</summary>
        public void TalkHandle(string id)
        {
            var parts = (id ?? "").Split(':');
            if (parts[0] == End)
            {
                AppoinmentOver();
                return;
            }
            ApplyFavour(parts.Length > 1 ? parts[1] : "");
            var node = AppointmentTemplate.Tem(parts[0]);
            if (node == null)
            {
                Log.Error($"Appointment: no dialogue node '{parts[0]}'");
                return;
            }
            if (!node.isNpc)
            {
                MsgHandle.Dispatcher(Define.Msg.SHOW_SELF_TALK, node.talks ?? "", node.jump ?? "");
                return;
            }
            var options = (node.talks ?? "").Split(';');
            var jumps = (node.jump ?? "").Split(';');
            int k = Rand.Range(0, options.Length);
            SpeakHandle(girl);
            StartRoutine(GirlLine(options[k], k < jumps.Length ? jumps[k] : End));
        }

        // The line shows 0.5 s after her speaking move; the next node comes 3 s after the move. A jump
        // with a favour suffix moves the favour now and still goes on to its node.
        IEnumerator GirlLine(string option, string jump)
        {
            var jumpParts = jump.Split(':');
            bool over = jumpParts[0] == End;
            if (jumpParts.Length > 1) ApplyFavour(jumpParts[1]);
            if (over) AppoinmentOver();
            yield return new WaitSeconds(LineDelay);
            var line = option.Split(':');
            int seconds = line.Length > 1 && int.TryParse(line[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int s) ? s : 0;
            MsgHandle.Dispatcher(Define.Msg.TALK_By_StringTemplete_WithTime, line[0], AppointmentView.talkPos, seconds);
            if (over) yield break;
            yield return new WaitSeconds(NextNodeDelay - LineDelay);
            TalkHandle(jumpParts[0]);
        }

        void ApplyFavour(string mark)
        {
            int d = mark == "good" ? 1 : mark == "bad" ? -1 : 0;
            if (d == 0) return;
            favorScore += d;
            MsgHandle.Dispatcher(Define.Msg.Happy_Pro, d);
        }

        /// <summary>The boy says the chosen answer; the dialogue moves on to its jump.</summary>
        public void BoyTalk(string talkId, string jumpTalkId)
        {
            SpeakHandle(boy);
            StartRoutine(BoyLine(talkId, jumpTalkId));
        }

        IEnumerator BoyLine(string talkId, string jumpTalkId)
        {
            yield return new WaitSeconds(AnswerDelay);
            MsgHandle.Dispatcher(Define.Msg.TALK_By_StringTemplete, talkId, AppointmentView.talkPos);
            yield return new WaitSeconds(AfterAnswerDelay - AnswerDelay);
            if (EngineObject.IsAlive(ins)) ins.TalkHandle(jumpTalkId);
        }

        /// <summary>A speaking move by the favour score; from 3 on both kiss and the kiss effect shows.</summary>
        public void SpeakHandle(RoleAni role)
        {
            if (score < KissScore)
            {
                role?.SetTrigger(score > 0 ? "happySpeak" : score < 0 ? "angrySpeak" : "normalSpeak");
                return;
            }
            girl?.SetTrigger("kissSpeak");
            boy?.SetTrigger("kissSpeak");
            if (EngineObject.IsAlive(kissEff))
            {
                kissEff.SetActive(true);
                return;
            }
            if (kissPos == null) return;
            kissEff = ResourceManager.PlayEffect(KissEffect, kissPos.Position, Vector3.One, 0f, false, kissPos);
        }

        /// <summary>The idle a character stands in by the favour score: happy above 0, normal at 0, angry below.</summary>
        public void IdleHandle(RoleAni role, bool isGirl)
        {
            var cur = isGirl ? currGirlIdle : currBoyIdle;
            Idle next;
            if (score > 0)
            {
                if (cur != Idle.happyIdle) role?.SetTrigger(nameof(Idle.happyIdle));
                next = Idle.happyIdle;
            }
            else
            {
                if (EngineObject.IsAlive(kissEff)) kissEff.SetActive(false);
                if (score < 0 && cur == Idle.angryIdle) return;
                next = score == 0 ? Idle.normalIdle : Idle.angryIdle;
                role?.SetTrigger(next.ToString());
            }
            if (isGirl) currGirlIdle = next;
            else currBoyIdle = next;
        }

        /// <summary>The level-won window in its date variant, 4 s later.</summary>
        public void AppoinmentOver() => StartRoutine(Over());

        IEnumerator Over()
        {
            yield return new WaitSeconds(OverDelay);
            UiHandle.OpenWindow<EndView>(-1, true, 0, "", "", "", "");
        }
    }
}
