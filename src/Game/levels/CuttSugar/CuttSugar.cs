using System.Collections;
using System.Numerics;
using Engine;
using MiniFramework;

namespace TheGame
{
    /// <summary>The children of the sugar-disc level, relative to its root.</summary>
    public class CuttSugarNode : Node
    {
        [NodePath(CuttSugar.GirlPath)] public RoleAni girlAni;
        [NodePath(CuttSugar.GirlPath + "/" + CuttSugar.GirlHandPath)] public SceneObject girlHand;
        [NodePath(CuttSugar.BoyPath)] public SceneObject boy;
        [NodePath(CuttSugar.BoyArmPath)] public Animator boyAni;
        [NodePath(CuttSugar.BoyArmPath + "/" + CuttSugar.BoyHandPath)] public SceneObject boyHand;
        [NodePath(CuttSugar.CutLightPath)] public SceneObject lightCon;
        [NodePath(CuttSugar.SceneLightPath)] public SceneObject sceneLight;
        [NodePath(CuttSugar.FinishLightPath)] public SceneObject finishLight;

        public CuttSugarNode(Transform root) : base(root) { }
    }

    /// <summary>
    /// The sugar-disc level: the boy hands the girl a sugar disc, the view goes to a close-up and, while
    /// the player holds a finger down, a toothpick walks the path drawn into the disc, breaking off the
    /// pieces around the shape. One press may last 4 s of real time (a red light after 2 s); longer and
    /// the disc cracks and the level is lost. Reaching the last node wins.
    /// </summary>
    public class CuttSugar : MapBase
    {
        public const string GirlPath = "girl/Role";
        public const string GirlHandPath = "Role01/Bip001/Bip001_Pelvis/Bip001_Spine/Bip001_Spine1/Bip001_R_Clavicle/Bip001_R_UpperArm/Bip001_R_Forearm/Bip001_R_Hand/location_R_Hand";
        public const string BoyPath = "boy";
        public const string BoyArmPath = "boy/Hand";
        public const string BoyHandPath = "Bip001/Bip001 Pelvis/Bip001 Spine/Bip001 Spine1/Bip001 Neck/Bip001 R Clavicle/Bip001 R UpperArm/Bip001 R Forearm/Bip001 R Hand/Point_R";
        public const string CutLightPath = "CutSugarLight";
        public const string SceneLightPath = "SceneLight";
        public const string FinishLightPath = "FinishLight";
        public const string MovePathName = "MovePath";
        public const string SugarFolder = "Entities/CuttSugar/";
        public const string HappyEffect = "Particles/Prefabs/TVX120_Happy";

        /// <summary>Seconds of a press before the red light.</summary>
        public const float RedLightAfter = 2f;
        /// <summary>Trail points closer than this to the last one are skipped.</summary>
        public const float TrailStep = 0.1f;
        /// <summary>The toothpick counts as on a node closer than this.</summary>
        public const float ReachDistance = 0.00001f;
        public const float GiveScale = 0.007f;

        public static readonly CameraPoint LookAtGirlPoint = new CameraPoint(new Vector3(-0.06f, 4.12f, 5.06f), new Vector3(25f, 0f, 0f), 60f, 1f);
        public static readonly CameraPoint LookAtHandsPoint = new CameraPoint(new Vector3(-0.18f, 3.86f, 6.48f), new Vector3(30.87f, -4.03f, 0f), 60f, 1f);
        public static readonly Vector3 CloseUpCameraPos = new Vector3(-40f, 16.6f, -28f);
        public static readonly Vector3 CloseUpCameraEuler = new Vector3(15f, 0f, 0f);
        public static readonly Vector3 DiscPos = new Vector3(-40f, 8f, 11f);
        public static readonly Vector3 DiscEuler = new Vector3(60f, 180f, 0f);
        public static readonly Vector3 RoomCameraPos = new Vector3(-0.1f, 4.07f, 3.97f);
        public static readonly Vector3 RoomCameraEuler = new Vector3(20f, 0f, 0f);
        public static readonly Vector3 HappyEffectPos = new Vector3(-0.08f, 4.34f, 9.88f);
        public static readonly Vector3 ShowPiecePos = new Vector3(0f, 0.2f, -0.05f);
        public static readonly Vector3 ShowPieceEuler = new Vector3(30f, 0f, 0f);

        // ---- bound ----
        public Material moveLineMa;
        public RoleAni girlAni;
        public SceneObject girlHand;
        public Animator boyAni;
        public SceneObject boyHand;
        /// <summary>The boy, hidden until his hand brings the disc.</summary>
        public SceneObject boy;
        public SceneObject giveEnti;
        public SceneObject enti;
        public string entiPath;
        public LevelTemplate currLevelTemplete;
        public SceneObject lightCon, sceneLight, finishLight;
        public CuttSugarModel cutSugarModel;

        // ---- play ----
        public bool isCanGuid;
        public bool isPauseGame;
        public bool isGameover;
        public List<SceneObject> haveFinishPice = new List<SceneObject>();
        public Vector3 moveLinePointOffset = new Vector3(0f, 0.15f, 0f);
        public bool isGetd;
        public float startDownTime, startShowRedLightTime, gameFailTime;
        public bool isClickDown;
        public int currentPoinIndex;
        public CuttSugarPoint currentMoveToPoint;
        public Vector3 currentMovePos;
        public Vector3 newPos;
        public List<Vector3> finishPos = new List<Vector3>();
        public Vector3 currentPos, lastPos;
        public LineRenderer guideLine;

        protected override void CreateHook()
        {
            base.CreateHook();
            var node = new CuttSugarNode(Transform);
            girlAni = node.girlAni;
            girlHand = node.girlHand;
            boyAni = node.boyAni;
            boyHand = node.boyHand;
            lightCon = node.lightCon;
            sceneLight = node.sceneLight;
            finishLight = node.finishLight;
            boy = node.boy;
            if (boy != null) boy.SetActive(false);
            MsgHandle.Add(Define.Msg.GetEnti, OnGetSugar, this);
        }

        protected override void OnDestroyed() => MsgHandle.Remove(Define.Msg.GetEnti, (object)this);

        // ---- opening ----

        public override void OnStart()
        {
            base.OnStart();
            UiHandle.OpenWindow<CuttSugarView>(-1);
            currLevelTemplete = LevelTemplate.Tem(cfgLevel, 1);
            if (currLevelTemplete == null)
            {
                Log.Error($"CuttSugar: no level row '{cfgLevel}:1'");
                return;
            }
            entiPath = SugarFolder + (currLevelTemplete.param ?? "").Split(',')[0].Trim();
            isCanGuid = currLevelTemplete.teaching && cfgLevel == UserData.Single.currLevel;
            haveFinishPice.Clear();

            giveEnti = LoadTemplate(entiPath, boyHand != null ? boyHand.Transform : null);
            if (giveEnti != null)
            {
                giveEnti.Transform.LocalPosition = Vector3.Zero;
                giveEnti.Transform.LocalScale = new Vector3(GiveScale);
            }

            StartRoutine(Opening());
        }

        /// <summary>
        /// At 1.5 s the camera turns to the girl (bored half a second later); she grumbles, 1.8 s on the boy's
        /// hand brings the disc, 0.5 s later she takes it, 1.9 s on the view goes to her hands and 1 s later
        /// the iris opens on the disc.
        /// </summary>
        IEnumerator Opening()
        {
            yield return new WaitSeconds(1.5f);
            After(0.5f, GirlBored);
            yield return CameraController.Move(LookAtGirlPoint);
            Talk("31");
            yield return new WaitSeconds(1.8f);
            if (boy != null) boy.SetActive(true);
            if (boyAni != null) StartRoutine(BoyReaches(boyAni.Transform));
            yield return new WaitSeconds(0.5f);
            SetGirlTrigger("Get");
            yield return new WaitSeconds(1.9f);
            yield return CameraController.Move(LookAtHandsPoint);
            yield return new WaitSeconds(1f);
            ShowSugarModel();
        }

        void GirlBored()
        {
            SetGirlTrigger("Bored");
            Common.PlaySoundEffect("SFX:004_girl_unhappy");
        }



        /// <summary>The girl's "Get" animation reached her taking the disc (handled once).</summary>
        public void OnGetSugar()
        {
            if (isGetd) return;
            isGetd = true;
            Talk("32");
            if (!EngineObject.IsAlive(giveEnti) || girlHand == null) return;
            giveEnti.Transform.SetParent(girlHand.Transform, true);
            giveEnti.Transform.LocalEulerAngles = new Vector3(180f, 0f, 0f);
            giveEnti.Transform.LocalPosition = Vector3.Zero;
        }

        /// <summary>The iris from the small disc to the close-up of the large one, where carving begins.</summary>
        public void ShowSugarModel()
        {
            if (!EngineObject.IsAlive(this)) return;
            enti = LoadTemplate(entiPath, Transform);
            if (enti == null) return;
            enti.SetActive(false);
            cutSugarModel = enti.Transform.Find(MovePathName)?.SceneObject.GetComponent<CuttSugarModel>();
            if (cutSugarModel == null)
            {
                Log.Error($"CuttSugar: [{entiPath}] has no {MovePathName} with a CuttSugarModel");
                return;
            }
            cutSugarModel.ResetData();
            MaskView.Create(giveEnti, CloseUp, enti, null);
        }

        /// <summary>At full cover: the camera, lights and disc of the close-up, and the guide when it is due.</summary>
        void CloseUp()
        {
            SetCamera(CloseUpCameraPos, CloseUpCameraEuler);
            if (girlAni != null) girlAni.Play("Idle", 0, 0f);
            SetLights(cut: true, scene: false, finish: false);
            if (EngineObject.IsAlive(enti))
            {
                enti.Transform.Position = DiscPos;
                enti.Transform.LocalEulerAngles = DiscEuler;
                enti.SetActive(true);
            }
            if (isCanGuid)
            {
                if (Define.cutSugerNewGuid) MsgHandle.Dispatcher(Define.Msg.ShowCutSugerGuid, 1, true);
                else MsgHandle.Dispatcher(Define.Msg.Show_Guid, true);
            }
            MsgHandle.Dispatcher(Define.Msg.StartCutSugar);
        }

        // ---- press and release ----

        public void OnDown()
        {
            if (isGameover || cutSugarModel == null) return;
            isClickDown = true;
            startDownTime = Time.RealSinceStartup;
            startShowRedLightTime = startDownTime + RedLightAfter;
            gameFailTime = startDownTime + RedLightAfter + Define.sugerShine;
            cutSugarModel.PlayYaQianAni("Man");
            cutSugarModel.ShowOrHideMoveEffect(true);
            if (guideLine == null) CreateTrail();
            if (Define.cutSugerNewGuid && isCanGuid) MsgHandle.Dispatcher(Define.Msg.ShowCutSugerGuid, 1, false);
        }

        void CreateTrail()
        {
            var obj = new SceneObject("guideLine");
            obj.Transform.SetParent(cutSugarModel.Transform.Parent, false);
            obj.Transform.LocalPosition = Vector3.Zero;
            obj.Transform.LocalRotation = Quaternion.Identity;
            guideLine = obj.AddComponent<LineRenderer>();
            if (moveLineMa != null) guideLine.SharedMaterial = moveLineMa;
            guideLine.StartColor = Color.White;
            guideLine.EndColor = Color.White;
            guideLine.StartWidth = 0.3f;
            guideLine.EndWidth = 0.3f;
            guideLine.PositionCount = 0;
        }

        public void OnUp()
        {
            isClickDown = false;
            MsgHandle.Dispatcher(Define.Msg.ShowOrHideRedLight, false);
            if (cutSugarModel != null)
            {
                cutSugarModel.PlayYaQianAni("Idle");
                cutSugarModel.ShowOrHideMoveEffect(false);
            }
            if (Define.cutSugerNewGuid && isCanGuid && !isGameover)
            {
                isPauseGame = false;
                Time.Scale = 1f;
                MsgHandle.Dispatcher(Define.Msg.ShowCutSugerGuid, 2, false);
                MsgHandle.Dispatcher(Define.Msg.ShowCutSugerGuid, 1, true);
            }
        }

        // ---- carving ----

        protected override void OnUpdate()
        {
            if (isGameover || !isClickDown || cutSugarModel == null) return;
            float now = Time.RealSinceStartup;
            if (now >= startShowRedLightTime)
            {
                MsgHandle.Dispatcher(Define.Msg.ShowOrHideRedLight, true);
                cutSugarModel.PlayYaQianAni("Kuai");
                if (Define.cutSugerNewGuid && isCanGuid && !isGameover && !isPauseGame)
                {
                    isPauseGame = true;
                    After(1.5f, PauseForGuide);
                }
            }
            if (now >= gameFailTime)
            {
                if (isPauseGame) return;
                Break();
                return;
            }

            var nodes = cutSugarModel.allNodePoint;
            if (nodes.Length == 0) return;
            if (currentMoveToPoint == null) Target(currentPoinIndex);
            var pick = cutSugarModel.tranYaQian.Transform;
            newPos = MoveTowards(pick.LocalPosition, currentMovePos, Define.CutSugerFingerSpeed * Time.Delta);
            pick.LocalPosition = newPos;

            if (Vector3.Distance(newPos, currentMovePos) < ReachDistance)
            {
                var reached = currentMoveToPoint;
                currentPoinIndex += 1;
                if (reached != null && reached.cutdownPice != null)
                {
                    Common.PlayUIImpactFeedback(1);
                    Common.PlaySoundEffect("SFX:separate");
                    MoveTowardCentre(reached.cutdownPice, 0.2f);
                }
                if (reached != null && reached.finishRightPice != null) haveFinishPice.Add(reached.finishRightPice);
                if (currentPoinIndex >= nodes.Length)
                {
                    if (isPauseGame) return;
                    Finish();
                    return;
                }
                Target(currentPoinIndex);
            }

            Common.PlayUIImpactFeedback(1);
            currentPos = pick.Position;
            if (Vector3.Distance(currentPos, lastPos) >= TrailStep)
            {
                finishPos.Add(currentPos);
                lastPos = currentPos;
            }
            if (guideLine != null) guideLine.SetPositions(finishPos);
        }

        /// <summary>The guide's pause: with the press still held the game stops until it is let go.</summary>
        void PauseForGuide()
        {
            if (!isClickDown) return;
            MsgHandle.Dispatcher(Define.Msg.ShowCutSugerGuid, 2, true);
            Time.Scale = 0f;
        }

        void Target(int index)
        {
            var nodes = cutSugarModel.allNodePoint;
            currentMoveToPoint = index >= 0 && index < nodes.Length ? nodes[index] : null;
            var node = index >= 0 && index < cutSugarModel.m_Nodes.Length ? cutSugarModel.m_Nodes[index] : null;
            currentMovePos = (node != null ? node.Transform.LocalPosition : Vector3.Zero) + moveLinePointOffset;
        }

        public static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
        {
            var d = to - from;
            float len = d.Length();
            if (len <= maxStep || len == 0f) return to;
            return from + d / len * maxStep;
        }

        /// <summary>The mean of a piece's mesh vertices (its local position when it has no mesh).</summary>
        public static Vector3 MeshCentre(SceneObject piece)
        {
            var mesh = piece.GetComponent<MeshFilter>()?.SharedMesh;
            var v = mesh?.Vertices;
            if (v == null || v.Length == 0) return piece.Transform.LocalPosition;
            var sum = Vector3.Zero;
            foreach (var p in v) sum += p;
            return sum / v.Length;
        }

        /// <summary>Moves a piece the given share of the way from its local position to its mesh centre in 0.2 s.</summary>
        static void MoveTowardCentre(SceneObject piece, float share)
        {
            if (!EngineObject.IsAlive(piece)) return;
            var lp = piece.Transform.LocalPosition;
            piece.Transform.MoveLocalTo(lp + (MeshCentre(piece) - lp) * share, 0.2f);
        }

        void EndPlay()
        {
            isGameover = true;
            if (guideLine != null) guideLine.SceneObject.SetActive(false);
            if (Define.cutSugerNewGuid && isCanGuid)
            {
                MsgHandle.Dispatcher(Define.Msg.ShowCutSugerGuid, 1, false);
                MsgHandle.Dispatcher(Define.Msg.ShowCutSugerGuid, 2, false);
            }
        }

        /// <summary>The press lasted too long: the disc cracks and the level is lost.</summary>
        void Break()
        {
            foreach (var piece in haveFinishPice) MoveTowardCentre(piece, 0.15f);
            MsgHandle.Dispatcher(Define.Msg.ShowOrHideRedLight, false);
            EndPlay();
            cutSugarModel.PlayYaQianAni("Idle");
            cutSugarModel.ShowOrHideMoveEffect(false);
            StartRoutine(Broken());
        }

        /// <summary>1.5 s on the iris goes back to the room, she is angry, and 3 s later the level-lost window opens.</summary>
        IEnumerator Broken()
        {
            yield return new WaitSeconds(1.5f);
            yield return BackToRoom();
            Talk("34");
            SetGirlTrigger("Angry");
            yield return new WaitSeconds(3f);
            UiHandle.CloseAllWindows();
            UiHandle.OpenWindow<GameoverView>(-1);
        }

        /// <summary>The last node is reached: the shape is lifted and spun, then she is happy and the level is won.</summary>
        void Finish()
        {
            EndPlay();
            cutSugarModel.tranYaQian.SetActive(false);
            foreach (var piece in haveFinishPice)
            {
                if (!EngineObject.IsAlive(piece)) continue;
                var t = piece.Transform;
                t.KillTweens();
                t.MoveLocalTo(ShowPiecePos, 0.3f).SetEase(Ease.Linear);
                t.RotateLocalTo(ShowPieceEuler, 0.3f).SetEase(Ease.Linear);
                t.RotateLocalTo(new Vector3(30f, 0f, 360f), 3.5f, RotateMode.Beyond360).SetEase(Ease.Linear).SetDelay(0.3f).SetLoops(3);
            }
            MsgHandle.Dispatcher(Define.Msg.CutSugarShowFinishStar, true);
            SetLights(cut: false, scene: false, finish: true);
            StartRoutine(Finished());
        }

        /// <summary>3 s of the spinning shape, the iris back to the room, she is happy, and 3 s later the level-won window opens.</summary>
        IEnumerator Finished()
        {
            yield return new WaitSeconds(3f);
            yield return BackToRoom();
            Talk("33");
            SetGirlTrigger("Success");
            Common.PlaySoundEffect("SFX:004_girl_happy");
            ResourceManager.PlayEffect(HappyEffect, HappyEffectPos, Vector3.One, 5f, false);
            yield return new WaitSeconds(3f);
            UiHandle.CloseAllWindows();
            UiHandle.OpenWindow<EndView>(-1);
        }

        /// <summary>The iris from the disc back to the girl's hand in the room; set when it has opened.</summary>
        Signal BackToRoom() => MaskView.IrisThrough(enti, RoomAtCover, girlHand);

        void RoomAtCover()
        {
            SetLights(cut: false, scene: true, finish: false);
            SetCamera(RoomCameraPos, RoomCameraEuler);
        }

        // ---- helpers ----

        void SetLights(bool cut, bool scene, bool finish)
        {
            if (lightCon != null) lightCon.SetActive(cut);
            if (sceneLight != null) sceneLight.SetActive(scene);
            if (finishLight != null) finishLight.SetActive(finish);
        }

        static void SetCamera(Vector3 pos, Vector3 euler)
        {
            var c = CameraController.Instanse;
            if (!EngineObject.IsAlive(c))
            {
                Log.Warning("CuttSugar: no camera controller");
                return;
            }
            c.Transform.Position = pos;
            c.Transform.LocalEulerAngles = euler;
            if (c.mycamera != null) c.mycamera.FieldOfView = 60f;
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
                Log.Warning($"CuttSugar: no talk row '{row}'");
                return "";
            }
            var options = t.talk.Split(';');
            return options[Rand.Range(0, options.Length)];
        }

        static void Talk(string row) => MsgHandle.Dispatcher(Define.Msg.Show_Talk_Tex, PickTalk(row));
    }
}
