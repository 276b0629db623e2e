using System.Collections;
using System.Numerics;
using Engine;
using MiniFramework;

namespace TheGame
{
    /// <summary>The children of the bubble-wrap level, relative to its root.</summary>
    public class BubblesNode : Node
    {
        [NodePath(Bubbles.GirlPath)] public RoleAni girlAni;
        [NodePath(Bubbles.GirlPath + "/" + Bubbles.GirlHandPath)] public SceneObject girlHand;
        [NodePath(Bubbles.BoyArmPath)] public Animator boyAni;
        [NodePath(Bubbles.BoyArmPath + "/" + Bubbles.BoyHandPath)] public SceneObject boyHand;
        [NodePath(Bubbles.PopLightPath)] public SceneObject lightCon;
        [NodePath(Bubbles.SceneLightPath)] public SceneObject sceneLight;

        public BubblesNode(Transform root) : base(root) { }
    }

    /// <summary>
    /// The bubble-wrap level: the girl is bored, the boy hands her a sheet of bubble wrap and, in a
    /// close-up of the sheet, the player pops every bubble by holding a finger on it and sliding; the
    /// last pop makes her happy and wins. It cannot be lost. No row of the level table is of this kind:
    /// <see cref="UseForLevel"/> makes one for a developer run.
    /// </summary>
    public class Bubbles : MapBase
    {
        /// <summary>This level's index in <see cref="Define.mapName"/>.</summary>
        public const int Kind = 4;
        public const string GirlPath = "girl/Role";
        public const string GirlHandPath = "Role01/Bip001/Bip001_Pelvis/Bip001_Spine/Bip001_Spine1/Bip001_R_Clavicle/Bip001_R_UpperArm/Bip001_R_Forearm/Bip001_R_Hand/location_R_Hand";
        public const string BoyArmPath = "boy/Hand";
        public const string BoyHandPath = "Bip001/Bip001 Pelvis/Bip001 Spine/Bip001 Spine1/Bip001 Neck/Bip001 R Clavicle/Bip001 R UpperArm/Bip001 R Forearm/Bip001 R Hand/Point_R";
        public const string PopLightPath = "BubblesLight";
        public const string SceneLightPath = "SceneLight";
        public const string SheetFolder = "Entities/Bubbles/";
        /// <summary>The sheet a developer run plays when it names none.</summary>
        public const string DefaultSheet = "1001";
        /// <summary>The sheet's child that holds the bubbles, one child each.</summary>
        public const string BubbleParentName = "con";
        /// <summary>The child of a bubble whose animation pops it.</summary>
        public const string PopName = "TVX120_Pop4_Pop@Change";
        public const string HappyEffect = "Particles/Prefabs/TVX120_Happy";
        public const float GiveScale = 0.01f;
        public const float PopSize = 17.97f;

        public static readonly CameraPoint LookAtGirlPoint = new CameraPoint(new Vector3(-0.06f, 4.12f, 5.06f), new Vector3(25f, 0f, 0f), 60f, 1f);
        public static readonly CameraPoint LookAtHandsPoint = new CameraPoint(new Vector3(-0.165f, 3.475f, 6.253f), new Vector3(30.87f, -4.03f, 0f), 60f, 1f);
        public static readonly Vector3 PopCameraPos = new Vector3(-40f, 12.69f, -13.4f);
        public static readonly Vector3 PopCameraEuler = new Vector3(15.07f, 0f, 0f);
        public static readonly Vector3 SheetPos = new Vector3(-40f, 8f, 11f);
        public static readonly Vector3 SheetEuler = new Vector3(-90f, 0f, 0f);
        public static readonly Vector3 RoomCameraPos = new Vector3(-0.1f, 4.07f, 3.97f);
        public static readonly Vector3 RoomCameraEuler = new Vector3(20f, 0f, 0f);
        public static readonly Vector3 HappyEffectPos = new Vector3(-0.08f, 4.34f, 9.88f);

        public RoleAni girlAni;
        public SceneObject girlHand;
        public Animator boyAni;
        public SceneObject boyHand;
        /// <summary>The small sheet handed over.</summary>
        public SceneObject giveEnti;
        /// <summary>The full-size sheet that is played.</summary>
        public SceneObject enti;
        public string entiPath;
        public LevelTemplate currLevelTemplete;
        public SceneObject lightCon;
        public SceneObject sceneLight;
        public bool isGameover;
        public bool isGetd;
        /// <summary>The pointer is held on the window's press area (the window sets it).</summary>
        public bool isDown;
        /// <summary>The close-up of the sheet is ready.</summary>
        public bool isInted;
        public Ray ray;
        public RaycastHit hit;
        public int bubblesCnt;

        /// <summary>The sheet's bubble parent, found when the close-up is set up.</summary>
        Transform bubbleParent;

        protected override void CreateHook()
        {
            base.CreateHook();
            var node = new BubblesNode(Transform);
            girlAni = node.girlAni;
            girlHand = node.girlHand;
            boyAni = node.boyAni;
            boyHand = node.boyHand;
            lightCon = node.lightCon;
            sceneLight = node.sceneLight;
            SetBoyShown(false);
            MsgHandle.Add(Define.Msg.GetEnti, OnGetEnti, this);
        }

        protected override void OnDestroyed() => MsgHandle.Remove(Define.Msg.GetEnti, (object)this);

        /// <summary>
        /// Developer entry to a kind that no row uses: makes the round-1 row of a level's configuration
        /// a bubble-wrap row with the given sheet, in memory only (the table is compiled in and never
        /// stored). Returns the row, or null when the configuration has none.
        /// </summary>
        public static LevelTemplate UseForLevel(int level, string sheet = DefaultSheet)
        {
            var row = LevelTemplate.Tem(API.GetCfgLevel(level), 1);
            if (row == null)
            {
                Log.Error($"Bubbles: no level row for level {level}");
                return null;
            }
            row.type = Kind;
            row.param = string.IsNullOrEmpty(sheet) ? DefaultSheet : sheet;
            return row;
        }

        // ---- opening ----

        public override void OnStart()
        {
            base.OnStart();
            UiHandle.OpenWindow<BubblesView>(-1);
            currLevelTemplete = LevelTemplate.Tem(cfgLevel, 1);
            if (currLevelTemplete == null)
            {
                Log.Error($"Bubbles: no level row '{cfgLevel}:1'");
                return;
            }
            entiPath = SheetFolder + (currLevelTemplete.param ?? "").Split(',')[0].Trim();
            giveEnti = LoadTemplate(entiPath, boyHand != null ? boyHand.Transform : null);
            if (giveEnti != null)
            {
                giveEnti.Transform.LocalPosition = Vector3.Zero;
                giveEnti.Transform.LocalScale = new Vector3(GiveScale);
            }
            StartRoutine(Opening());
        }

        /// <summary>She is bored, the boy's hand brings the sheet, she takes it, the view goes to her hands, then to the sheet.</summary>
        IEnumerator Opening()
        {
            yield return new WaitSeconds(1.5f);
            var toGirl = CameraController.Move(LookAtGirlPoint);
            yield return new WaitSeconds(0.5f);
            SetGirlTrigger("Bored");
            Common.PlaySoundEffect("SFX:004_girl_unhappy");
            yield return toGirl;

            Talk("13");
            yield return new WaitSeconds(1.8f);
            SetBoyShown(true);
            if (boyAni != null) StartRoutine(BoyReaches(boyAni.Transform));
            yield return new WaitSeconds(0.5f);
            SetGirlTrigger("Get");
            yield return new WaitSeconds(1.9f);

            yield return CameraController.Move(LookAtHandsPoint);
            yield return new WaitSeconds(1f);
            ShowSheet();
        }


        void SetBoyShown(bool shown)
        {
            var parent = boyAni != null ? boyAni.Transform.Parent : null;
            if (parent != null) parent.SceneObject.SetActive(shown);
        }


        /// <summary>The girl's "Get" animation reached her taking the sheet (handled once).</summary>
        public void OnGetEnti()
        {
            if (isGetd) return;
            isGetd = true;
            Talk("14");
            if (!EngineObject.IsAlive(giveEnti) || girlHand == null) return;
            giveEnti.Transform.SetParent(girlHand.Transform, true);
            giveEnti.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
            giveEnti.Transform.LocalPosition = Vector3.Zero;
        }

        /// <summary>The iris from her hand to the full-size sheet.</summary>
        void ShowSheet()
        {
            enti = LoadTemplate(entiPath, Transform);
            if (enti == null) return;
            enti.SetActive(false);
            MaskView.Create(girlHand, SetUpCloseUp, enti, null);
        }

        /// <summary>At full cover: the orthographic close-up of the sheet, its light, the bubble count and the hint.</summary>
        void SetUpCloseUp()
        {
            PlaceCamera(PopCameraPos, PopCameraEuler, orthographic: true);
            if (girlAni != null) girlAni.Play("Idle", 0, 0f);
            SetLights(pop: true);
            if (!EngineObject.IsAlive(enti)) return;
            enti.Transform.Position = SheetPos;
            enti.Transform.LocalEulerAngles = SheetEuler;
            enti.SetActive(true);
            bubbleParent = enti.Transform.Find(BubbleParentName);
            if (bubbleParent == null) Log.Error($"Bubbles: [{entiPath}] has no child [{BubbleParentName}]");
            bubblesCnt = bubbleParent != null ? bubbleParent.ChildCount : 0;
            if (currLevelTemplete.teaching && cfgLevel == UserData.Single.currLevel) MsgHandle.Dispatcher(Define.Msg.Show_Guid, true);
            isInted = true;
        }

        // ---- popping ----

        public void OnDown() => isDown = true;

        public void OnUp() => isDown = false;

        protected override void OnUpdate()
        {
            if (!isDown || !isInted) return;
            var controller = CameraController.Instanse;
            var camera = EngineObject.IsAlive(controller) ? controller.mycamera : null;
            if (!EngineObject.IsAlive(camera)) return;
            ray = camera.ScreenPointToRay(Input.PointerPosition);
            if (Physics.Raycast(ray, out hit)) OnClick(hit.SceneObject);
        }

        /// <summary>
        /// Pops one bubble. Anything else the ray may meet (not a child of this sheet's bubble parent, no
        /// pop animation, or already popped) is ignored, so it neither counts nor is read.
        /// </summary>
        public void OnClick(SceneObject t)
        {
            if (isGameover) return;
            var pop = PopOf(t, out var collider);
            if (pop == null) return;
            MsgHandle.Dispatcher(Define.Msg.Show_Guid, false);
            Common.PlayUIImpactFeedback(1);
            Common.PlaySoundEffect("SFX:bubble");
            bubblesCnt -= 1;
            pop.Play();
            collider.Enabled = false;
            if (bubblesCnt > 0) return;
            isGameover = true;
            StartRoutine(Finish());
        }

        /// <summary>The pop animation of a bubble of the sheet in play that has not popped yet, else null.</summary>
        ClipPlayer PopOf(SceneObject t, out Collider collider)
        {
            collider = null;
            if (!EngineObject.IsAlive(t) || bubbleParent == null || t.Transform.Parent != bubbleParent) return null;
            collider = t.GetComponent<Collider>();
            if (collider == null || !collider.Enabled) return null;
            var child = t.Transform.Find(PopName);
            return child != null ? child.SceneObject.GetComponent<ClipPlayer>() : null;
        }

        /// <summary>The iris back to her hand in the room, her joy, then the level-won window.</summary>
        IEnumerator Finish()
        {
            yield return MaskView.IrisThrough(enti, BackToRoom, girlHand);
            Talk("15");
            SetGirlTrigger("Success");
            Common.PlaySoundEffect("SFX:004_girl_happy");
            ResourceManager.PlayEffect(HappyEffect, HappyEffectPos, Vector3.One, 5f, false);
            yield return new WaitSeconds(2f);
            UiHandle.CloseAllWindows();
            UiHandle.OpenWindow<EndView>(-1);
        }

        /// <summary>At full cover: the room's light and the perspective room camera.</summary>
        void BackToRoom()
        {
            SetLights(pop: false);
            PlaceCamera(RoomCameraPos, RoomCameraEuler, orthographic: false);
        }

        // ---- helpers ----

        void SetLights(bool pop)
        {
            if (lightCon != null) lightCon.SetActive(pop);
            if (sceneLight != null) sceneLight.SetActive(!pop);
        }

        static void PlaceCamera(Vector3 pos, Vector3 euler, bool orthographic)
        {
            var c = CameraController.Instanse;
            if (!EngineObject.IsAlive(c))
            {
                Log.Warning("Bubbles: no camera controller");
                return;
            }
            c.Transform.Position = pos;
            c.Transform.LocalEulerAngles = euler;
            var cam = c.mycamera;
            if (cam == null) return;
            cam.Orthographic = orthographic;
            if (orthographic) cam.OrthographicSize = PopSize;
            else cam.FieldOfView = 60f;
        }

        void SetGirlTrigger(string name)
        {
            if (girlAni != null) girlAni.SetTrigger(name);
        }

        /// <summary>A talk row's text key, picked at random among its ";"-separated pieces.</summary>
        public static string PickTalk(string row)
        {
            var t = TalkTemplate.Tem(row);
            if (t == null || string.IsNullOrEmpty(t.talk))
            {
                Log.Warning($"Bubbles: no talk row '{row}'");
                return "";
            }
            var options = t.talk.Split(';');
            return options[Rand.Range(0, options.Length)];
        }

        static void Talk(string row) => MsgHandle.Dispatcher(Define.Msg.Show_Talk_Tex, PickTalk(row));
    }
}
