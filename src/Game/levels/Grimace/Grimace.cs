using System.Collections;
using System.Numerics;
using Engine;
using MiniFramework;

namespace TheGame
{
    /// <summary>The children of the face-drawing level, relative to its root.</summary>
    public class GrimaceNode : Node
    {
        [NodePath(Grimace.GirlPath)] public RoleAni ani_girl;
        [NodePath(Grimace.EmojiPath)] public SceneObject emojEff;
        [NodePath(Grimace.HandPath)] public Animator handAni;
        [NodePath(Grimace.PenPath)] public SceneObject pen;
        /// <summary>Her face (tagged "Role"), where the ink goes.</summary>
        [NodePath(Grimace.GirlPath + "/" + RoleAni.FacePath)] public TexturePainter face;

        public GrimaceNode(Transform root) : base(root) { }
    }

    /// <summary>
    /// The face-drawing level: the girl sleeps on the sofa and the player doodles on her face with a
    /// pen. Strokes are sampled every few pixels of finger travel and painted where they hit her face.
    /// A bar fills while the finger moves over her (faster as the game goes on) and drains when it is
    /// lifted; a full bar wakes her angry, the stop button wakes her confused. Both endings win.
    /// </summary>
    public class Grimace : MapBase
    {
        /// <summary>How a ray hit becomes paint.</summary>
        public enum UseMethodType
        {
            RaycastHitInfo = 0,
            WorldPoint = 1,
            NearestSurfacePoint = 2,
            DirectUV = 3,
        }

        public const string GirlPath = "Girl/Role";
        public const string EmojiPath = "Main Camera/TVX120_3_Emoji4";
        public const string HandPath = "Main Camera/TVX120_Plumtop2_Hand_Danshou";
        public const string PenPath = "pen";
        public const string SofaPath = "scene/other/shafa";
        public const string FaceTag = "Role";
        public const string GuidePrefKey = "grimace_guid";
        public const string SleepEffectPath = "Particles/Prefabs/TVX120_Sleep1";
        public const string UnhappyEffectPath = "Particles/Prefabs/TVX120_Unhappy2";
        public const string HandState = "shouhui";

        /// <summary>Every layer but "Ignore Raycast" (2).</summary>
        public const int DefaultRaycastLayers = ~(1 << 2);
        /// <summary>Largest gap, in screen pixels, between two samples of one stroke.</summary>
        public const float SampleStep = 5f;
        /// <summary>What a frame on the face without movement adds to the bar.</summary>
        public const float HoldStep = 0.00001f;
        /// <summary>Bar lost per second while the finger is lifted.</summary>
        public const float DrainRate = 0.4f;
        /// <summary>Seconds between two haptic requests while drawing.</summary>
        public const float ShakeInterval = 0.1f;
        /// <summary>Local z the pen slides back to when the finger is lifted.</summary>
        public const float PenRestZ = 9f;
        /// <summary>Seconds from waking to the level-won window.</summary>
        public const float EndDelay = 5f;
        public const int SofaLayerAfterWake = 4;

        public static readonly Vector3 PenPlanePoint = new Vector3(0f, 2.23f, 0f);
        public static readonly Vector3 SleepEffectPosition = new Vector3(-0.147f, 0.088f, 0f);
        public static readonly Vector3 UnhappyEffectPosition = new Vector3(-0.176f, 0.086f, 0.045f);
        public static readonly Vector3 UnhappyEffectEuler = new Vector3(-90f, 0f, 0f);
        /// <summary>The opening: over the room, then straight down onto her face.</summary>
        public static readonly CameraPoint OverviewPoint = new CameraPoint(new Vector3(1.36f, 5.22f, 7.02f), new Vector3(60f, 10.27f, 0f), 60f, 3f);
        public static readonly CameraPoint FacePoint = new CameraPoint(new Vector3(1.9f, 2.93f, 9.47f), new Vector3(90f, 90f, 0f), 60f, 1f);

        // ---- set on the template ----
        public Brush brush = new Brush();
        public UseMethodType useMethodType = UseMethodType.DirectUV;
        public bool erase;

        // ---- bound children ----
        public RoleAni ani_girl;
        public SceneObject sleepEff;
        public SceneObject emojEff;
        public Animator handAni;
        public SceneObject pen;
        public SceneObject sofa;
        public TexturePainter inkCanvas;

        // ---- play ----
        public bool isFristClick;
        public bool isDown;
        public Vector3 oldMousePos;
        public float playTime;
        public float procress;
        public int UncomfortableCnt = 1;
        public float shakeTime;
        public bool isGameover;

        /// <summary>Samples of the last drawing frame that hit (for checks and tools).</summary>
        public int lastHitSamples;

        bool firstFrameDone;

        protected override void CreateHook()
        {
            base.CreateHook();
            var node = new GrimaceNode(Transform);
            ani_girl = node.ani_girl;
            emojEff = node.emojEff;
            handAni = node.handAni;
            pen = node.pen;
            // Bound in the level's own hierarchy: an old level may still be around this frame.
            inkCanvas = node.face;
        }

        /// <summary>The level's first frame: the sofa is bound a little later, the sleep marks start at once.</summary>
        void FirstFrame()
        {
            After(0.1f, BindSofa);
            var head = ani_girl != null ? ani_girl.head : null;
            if (head == null)
            {
                Log.Error("Grimace: the girl has no head for the sleep marks");
                return;
            }
            sleepEff = ResourceManager.PlayEffect(SleepEffectPath, head.Position, Vector3.One, 1000f, false, head);
            if (sleepEff == null) return;
            sleepEff.Transform.LocalPosition = SleepEffectPosition;
            sleepEff.Transform.LocalEulerAngles = Vector3.Zero;
        }

        void BindSofa()
        {
            var s = Transform.Find(SofaPath);
            sofa = s != null && s.ChildCount > 0 ? s.GetChild(0).SceneObject : null;
            if (sofa == null) Log.Error($"Grimace: no sofa under [{SofaPath}]");
        }

        public override void OnStart()
        {
            base.OnStart();
            UiHandle.OpenWindow<GrimaceMainView>(-1);
            if (handAni != null) handAni.SceneObject.SetActive(true);
            After(0.5f, Greet);
            StartRoutine(Opening());
        }

        /// <summary>The boy's first line, with his emoji.</summary>
        void Greet()
        {
            if (emojEff != null) emojEff.SetActive(true);
            MsgHandle.Dispatcher(Define.Msg.Show_Talk_Self, PickTalk("24"));
        }

        /// <summary>The camera rises over the room (his hand reaches for the pen), then looks straight down at her face; then the window's buttons show.</summary>
        IEnumerator Opening()
        {
            yield return CameraController.Move(OverviewPoint);
            if (handAni != null && handAni.SceneObject.ActiveInHierarchy) handAni.Play(HandState, 0, 0f);
            yield return CameraController.Move(FacePoint);
            MsgHandle.Dispatcher(Define.Msg.ShowUi, true);
        }

        // ---- the finger ----

        public void OnDown()
        {
            if (pen != null) pen.Transform.KillTweens();
            isDown = true;
        }

        public void OnUp()
        {
            if (pen != null) pen.Transform.MoveLocalZ(PenRestZ, 0.2f);
            isDown = false;
            oldMousePos = Vector3.Zero;
        }

        protected override void OnUpdate()
        {
            if (!firstFrameDone)
            {
                firstFrameDone = true;
                FirstFrame();
            }
            if (!isGameover) DrawStep(Time.Delta, new Vector3(Input.PointerPosition, 0f));
        }

        /// <summary>One frame of drawing with the pointer at p (screen pixels).</summary>
        public void DrawStep(float dt, Vector3 p)
        {
            if (isFristClick) playTime += dt;
            if (isDown)
            {
                if (playTime > UncomfortableCnt)
                {
                    if (ani_girl != null) ani_girl.SetTrigger("Uncomfortable");
                    UncomfortableCnt += 1;
                }
                var cam = Camera.Main;
                if (cam != null && pen != null)
                {
                    var ray = cam.ScreenPointToRay(p);
                    var at = Util.GetIntersectWithLineAndPlane(ray.Origin, ray.Direction, Vector3.UnitY, PenPlanePoint);
                    if (float.IsFinite(at.X) && float.IsFinite(at.Y) && float.IsFinite(at.Z)) pen.Transform.LocalPosition = at;
                }

                if (oldMousePos == Vector3.Zero) oldMousePos = p;
                var d = p - oldMousePos;
                float m = d.Length();
                int n = (int)(m / SampleStep) + 1;
                int hits = 0;
                if (cam != null)
                    for (int i = 1; i <= n; i++)
                    {
                        var s = oldMousePos + d * i / n;
                        if (!Physics.Raycast(cam.ScreenPointToRay(s), out var hit, float.PositiveInfinity, DefaultRaycastLayers)) continue;
                        hits++;
                        isFristClick = true;
                        PaintHit(hit);
                    }
                lastHitSamples = hits;
                if (hits > 0)
                {
                    if (m > 0f && procress < 1f)
                    {
                        shakeTime += dt;
                        if (shakeTime > ShakeInterval)
                        {
                            shakeTime = 0f;
                            Common.PlayUIImpactFeedback(1);
                        }
                        procress += dt * Rate(playTime);
                    }
                    else procress += HoldStep;
                    MsgHandle.Dispatcher(Define.Msg.Update_Pro, procress);
                }
                oldMousePos = p;
            }
            else if (procress > 0f)
            {
                procress -= dt * DrainRate;
                MsgHandle.Dispatcher(Define.Msg.Update_Pro, procress);
            }
        }

        /// <summary>Bar per second of drawing: 0.2 up to 3 s of play, 0.4 up to 6 s, 0.8 up to 10 s, then 1.6.</summary>
        public static float Rate(float playTime) =>
            playTime <= 3f ? 0.2f : playTime <= 6f ? 0.4f : playTime <= 10f ? 0.8f : 1.6f;

        void PaintHit(RaycastHit hit)
        {
            if (inkCanvas == null) return;
            switch (useMethodType)
            {
                case UseMethodType.RaycastHitInfo:
                    if (erase) inkCanvas.Erase(hit, brush); else inkCanvas.Paint(hit, brush);
                    break;
                case UseMethodType.WorldPoint:
                case UseMethodType.NearestSurfacePoint:
                    if (erase) inkCanvas.EraseAtWorldPoint(hit.Point, brush); else inkCanvas.PaintAtWorldPoint(hit.Point, brush);
                    break;
                case UseMethodType.DirectUV:
                    if (hit.Collider is not MeshCollider)
                        Log.Warning("Grimace: the hit collider is not a mesh collider; its texture coordinate may be unexpected");
                    if (erase) inkCanvas.EraseUV(hit.TextureCoord, brush); else inkCanvas.PaintUV(hit.TextureCoord, brush);
                    break;
            }
        }

        // ---- waking ----

        /// <summary>The girl wakes: confused when the player stopped (isInterrupt), angry when the bar filled.</summary>
        public void DrawOver(bool isInterrupt)
        {
            Log.Info("结束绘制");
            if (isGameover) return;
            if (sleepEff != null) SceneObject.Destroy(sleepEff);
            sleepEff = null;
            isGameover = true;
            if (ani_girl != null) ani_girl.SetTrigger("Wake");
            if (pen != null) pen.SetActive(false);

            Log.Info("相机移动");
            var controller = CameraController.Instanse;
            var camAnimator = EngineObject.IsAlive(controller) ? controller.GetComponent<Animator>() : null;
            if (camAnimator != null) camAnimator.Enabled = true;
            else Log.Warning("Grimace: the camera has no wake-up animation");
            StartRoutine(Wake(isInterrupt));
        }

        /// <summary>At 0.2 s she wakes confused or angry and says so 1 s (confused) or 1.5 s later; the level-won window opens 5 s after the end.</summary>
        IEnumerator Wake(bool isInterrupt)
        {
            float t = Time.Elapsed;
            yield return WaitSeconds.Until(t + 0.2f);
            if (sofa != null) Util.SetLayer(sofa.Transform, SofaLayerAfterWake);
            if (isInterrupt)
            {
                Common.PlaySoundEffect("SFX:005_girl_wakeup1");
                if (ani_girl != null) ani_girl.SetTrigger("Confused");
            }
            else
            {
                Common.PlaySoundEffect("SFX:005_girl_wakeup2");
                if (ani_girl != null) ani_girl.SetTrigger("Angry");
                ShowUnhappy();
            }
            yield return new WaitSeconds(isInterrupt ? 1f : 1.5f);
            MsgHandle.Dispatcher(Define.Msg.Show_Talk_Tex, PickTalk(isInterrupt ? "25" : "26"));
            yield return WaitSeconds.Until(t + EndDelay);
            UiHandle.CloseAllWindows();
            UiHandle.OpenWindow<EndView>(-1, isInterrupt ? 1 : 2);
        }

        void ShowUnhappy()
        {
            var head = ani_girl != null ? ani_girl.head : null;
            if (head == null) return;
            var fx = ResourceManager.PlayEffect(UnhappyEffectPath, head.Position, Vector3.One, 10f, false, head);
            if (fx == null) return;
            fx.Transform.LocalPosition = UnhappyEffectPosition;
            fx.Transform.LocalEulerAngles = UnhappyEffectEuler;
        }

        /// <summary>One text key of a talk row, picked at random; empty when the row is missing.</summary>
        public static string PickTalk(string row)
        {
            var t = TalkTemplate.Tem(row);
            if (t == null || string.IsNullOrEmpty(t.talk))
            {
                Log.Warning($"Grimace: no talk row '{row}'");
                return "";
            }
            var options = t.talk.Split(';');
            return options[Rand.Range(0, options.Length)];
        }

        /// <summary>Whether the guide has been dismissed before (stored across runs).</summary>
        public static bool GuideSeen => Prefs.GetInt(GuidePrefKey, 0) != 0;
    }
}
