using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using MiniFramework;

namespace TheGame
{
    /// <summary>The children of the house scene's controller, relative to its root.</summary>
    public class HomeNode : Node
    {
        [NodePath(Home.GirlPath)] public Transform girl;
        [NodePath(Home.RolePath)] public RoleAni ani;
        [NodePath(Home.RoofPath)] public Transform roof;
        /// <summary>The numbered holders: furniture anchors, camera points and walk targets by group.</summary>
        [NodePath(Home.FurniturePath)] public Transform furniture;
        [NodePath(Home.CameraPointPath)] public Transform cameraPoints;
        [NodePath(Home.TargetPath)] public Transform targets;

        public HomeNode(Transform root) : base(root) { }
    }

    /// <summary>
    /// The house scene's controller: the house camera and its views (start view, pulled-back top view,
    /// pan over the top view), the girl who walks to a level's spot before the level loads, and the
    /// furniture anchors (rebuilt on load, swapped with an animation after a purchase).
    /// </summary>
    public partial class Home : Behaviour
    {
        public static Home Ins;
        /// <summary>Configuration id of the level whose date is pending; 0 for none.</summary>
        public static int isAppointmentOpen;
        /// <summary>Play the opening cut-scene at the next home entry.</summary>
        public static bool isOpeningPlot;

        public const string CameraTag = "MainCamer";
        public const string GirlPath = "girl";
        public const string RolePath = "girl/Role";
        public const string RoofPath = "roof";
        public const string FurniturePath = "furniture";
        public const string CameraPointPath = "CameraPoint";
        public const string TargetPath = "Target";
        public const string DatingDataName = "DatingData";

        /// <summary>A walk ends once the girl is this close to her destination.</summary>
        public const float ArriveDistance = 0.2f;
        /// <summary>The roof and front wall come back this long after a return to the start view.</summary>
        public const float ReturnShowDelay = 0.7f;
        public const float PullMorphSeconds = 0.85f;
        public const float ReturnMorphSeconds = 0.8f;
        /// <summary>Screen pixels of drag to world units of pan.</summary>
        public const float DragScale = 0.01f;
        /// <summary>Height above the girl's feet the camera looks at when she arrives.</summary>
        public const float LookHeight = 0.9f;

        public Camera homeCamera;
        public NavAgent agent;
        public RoleAni ani;
        public Vector3 roleBeginPos, roleBeginRota;
        /// <summary>The roof's renderer; its enabled flag shows or hides the roof.</summary>
        public Renderer roofMat;
        public readonly Dictionary<int, Transform> things = new Dictionary<int, Transform>();
        public readonly Dictionary<int, Transform> cameraPoints = new Dictionary<int, Transform>();
        public readonly Dictionary<int, Vector3> agentTarget = new Dictionary<int, Vector3>();
        public readonly Dictionary<string, Transform> datingData = new Dictionary<string, Transform>();
        /// <summary>The front wall, hidden in the top view, and its materials (the paper is material 1).</summary>
        public SceneObject formerWal;
        public Material[] formerWallMats;
        /// <summary>The window piece with the back walls, and its materials (the paper is material 0).</summary>
        public SceneObject behandWall;
        public Material[] behandWallMats;
        /// <summary>The level row being started.</summary>
        public LevelTemplate lt;
        public bool isRoleMoving;
        public Vector3 roleOldPos;
        /// <summary>The camera's offset of the current walk frame (y always 0).</summary>
        public Vector3 temp;
        Action moveToTargetCall;
        Transform girl;
        // Set when the girl arrives at the end of a walk.
        Signal arrived;

        // The return to the start view brings the roof and front wall back a little later; a pull
        // started before then cancels it, so they do not cover the top view.
        Routine pendingReturn;
        Routine pendingPullMorph;

        static Home()
        {
            Runtime.Resetting += () =>
            {
                Ins = null;
                isAppointmentOpen = 0;
                isOpeningPlot = false;
                appointmentCutscenes = Array.Empty<string>();
            };
        }

        public Transform Girl => girl;
        /// <summary>Whether the return's roof-and-wall step is still to come.</summary>
        public bool IsReturnPending => pendingReturn != null && pendingReturn.IsRunning;

        protected override void OnWake()
        {
            Ins = this;
            homeCamera = SceneObject.FindWithTag(CameraTag)?.GetComponent<Camera>();
            if (homeCamera == null) Log.Error($"Home: no camera tagged '{CameraTag}'");
            var node = new HomeNode(Transform);
            girl = node.girl;
            if (girl != null)
            {
                agent = girl.GetComponent<NavAgent>();
                BindSequencer(girl);
                roleBeginPos = girl.Position;
                roleBeginRota = girl.EulerAngles;
            }
            ani = node.ani;
            roofMat = node.roof?.SceneObject.GetComponentInChildren<Renderer>(true);

            ReadNumbered(node.furniture, FurniturePath, things, t => t);
            ReadNumbered(node.cameraPoints, CameraPointPath, cameraPoints, t => t);
            ReadNumbered(node.targets, TargetPath, agentTarget, t => t.Position);
            // The front wall is known before the rebuild paints it.
            if (things.TryGetValue((int)Furniture.Group.Wall, out var wallAnchor) && wallAnchor.ChildCount > 0)
            {
                formerWal = wallAnchor.GetChild(0).SceneObject;
                formerWallMats = FirstRenderer(formerWal)?.Materials;
            }

            ResetFurniture();

            datingData.Clear();
            var dating = SceneObject.FindByName(DatingDataName);
            if (dating != null)
                for (int i = 0; i < dating.Transform.ChildCount; i++)
                {
                    var c = dating.Transform.GetChild(i);
                    datingData[c.Name] = c;
                }
            RegisterSequencerStop();
            // START is the next thing the house leads to: its level is read meanwhile.
            LevelPreparation.Prepare(UserData.Single.currLevel);
        }

        protected override void OnDestroyed()
        {
            UnregisterSequencerStop();
            if (ReferenceEquals(Ins, this)) Ins = null;
        }

        static void ReadNumbered<T>(Transform holder, string path, Dictionary<int, T> into, Func<Transform, T> value)
        {
            into.Clear();
            if (holder == null) return;
            for (int i = 0; i < holder.ChildCount; i++)
            {
                var c = holder.GetChild(i);
                if (int.TryParse(c.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) into[n] = value(c);
                else Log.Warning($"Home: '{path}/{c.Name}' is not numbered");
            }
        }

        static Renderer FirstRenderer(SceneObject o) => o == null ? null : o.GetComponentInChildren<Renderer>(true);

        Transform CameraTransform => homeCamera != null ? homeCamera.Transform : null;

        // ------------------------------------------------------------------ starting a level

        /// <summary>Starts a level from the house: the girl walks to its spot, then the level loads behind a white fade.</summary>
        public void BeginGame(int level = 0)
        {
            var user = UserData.Single;
            if (level == 0) level = user.currLevel;
            user.currLevel = level;
            UserData.Commit();
            string cfg = API.GetCfgLevel(level);
            lt = LevelTemplate.Tem(cfg, 1);
            if (lt == null)
            {
                // A row the table lacks: go straight to the level rather than strand the player here.
                Log.Error($"Home: no level row '{cfg}:1'");
                API.LoadNextLevel(level);
                return;
            }
            LevelPreparation.Prepare(level);
            SetTargetPos(lt.target, () => EnterLevel(level), null);
        }

        /// <summary>
        /// At full white: the house's young garbage is collected in this frame, which nobody sees, so the
        /// level's build in the next frame does not meet a collection halfway.
        /// </summary>
        static void EnterLevel(int level)
        {
            GC.Collect(0, GCCollectionMode.Forced, blocking: true);
            API.LoadNextLevel(level);
        }

        /// <summary>Camera to a pose, the girl walks to a target, the camera looks at her, white fade, then call at full white.</summary>
        public void SetTargetPos(int targetType, Action call, Transform cameraTarget)
        {
            if (cameraTarget == null && !cameraPoints.TryGetValue(targetType, out cameraTarget))
                Log.Error($"Home: no camera point {targetType}");
            moveToTargetCall = call;
            bool hasTarget = agentTarget.TryGetValue(targetType, out var destination);
            if (!hasTarget) Log.Error($"Home: no walk target {targetType}");
            StartRoutine(WalkToTarget(cameraTarget, hasTarget, destination));
        }

        /// <summary>
        /// The camera to its pose in 1 s, the girl's walk (the camera follows her), the camera turning to
        /// her in 1 s with a slow push toward her, then the white fade; the call runs at full white.
        /// </summary>
        IEnumerator WalkToTarget(Transform cameraTarget, bool hasTarget, Vector3 destination)
        {
            if (cameraTarget != null && CameraController.Instanse != null)
                yield return CameraController.Move(new CameraPoint(cameraTarget.Position, cameraTarget.EulerAngles, 60f, 1f));
            if (hasTarget && agent != null && girl != null)
            {
                arrived = new Signal();
                StartWalk(destination);
                yield return arrived;
            }
            var cam = CameraTransform;
            if (cam != null)
            {
                var who = ani != null ? ani.Transform : girl;
                var look = (who != null ? who.Position : cam.Position + cam.Forward) + Vector3.UnitY * LookHeight;
                var dir = look - cam.Position;
                yield return cam.RotateToLook(look, 1f)
                    .OnUpdate(() => { if (EngineObject.IsAlive(cam)) cam.Position += dir * 0.3f * Time.Delta; });
            }
            MaskView.Create(() => moveToTargetCall?.Invoke(), null);
        }

        void StartWalk(Vector3 destination)
        {
            isRoleMoving = true;
            roleOldPos = girl.Position;
            agent.Enabled = true;
            agent.IsStopped = false;
            agent.SetDestination(destination);
            ani?.SetTrigger("walk");
        }

        protected override void OnUpdate()
        {
            if (!isRoleMoving || girl == null) return;
            var pos = girl.Position;
            temp = pos - roleOldPos;
            temp.Y = 0f;
            var cam = CameraTransform;
            if (cam != null) cam.Position += temp;
            roleOldPos = pos;
            if (agent != null && !agent.PathPending && agent.RemainingDistance < ArriveDistance) EndWalk();
        }

        void EndWalk()
        {
            isRoleMoving = false;
            agent.Stop();
            agent.Enabled = false;
            ani?.SetTrigger("idle");
            arrived?.Set();
        }

        // ------------------------------------------------------------------ views

        viewchange Morph => homeCamera != null ? homeCamera.GetComponent<viewchange>() : viewchange.Instance;

        /// <summary>Top view with the orthographic morph; call when the camera arrives.</summary>
        public void Pull(Action call)
        {
            CancelReturn();
            HideRoofAndWall();
            RequestMorph(PullMorphSeconds);
            var p = Define.yuanPoint;
            CameraController.CameraTween(new CameraPoint(p.p, p.r, p.v, p.t), call);
        }

        /// <summary>Top view at once; the projection stays as it is.</summary>
        public void ResetToPull()
        {
            CancelReturn();
            HideRoofAndWall();
            var cam = CameraTransform;
            if (cam == null) return;
            cam.Position = Define.yuanPoint.p;
            cam.LocalEulerAngles = Define.yuanPoint.r;
        }

        /// <summary>Back to the start view and the girl's start pose; time -1 tweens, anything else jumps.</summary>
        public void Reset(Action call, bool isCameraOrthogonal, float time)
        {
            ani?.SetTrigger("idle");
            CancelReturn();
            pendingReturn = StartRoutine(ShowRoofAndWallLater());
            if (isCameraOrthogonal) RequestMorph(ReturnMorphSeconds);
            if (agent != null) agent.Enabled = true;
            if (girl != null)
            {
                girl.Position = roleBeginPos;
                girl.EulerAngles = roleBeginRota;
            }
            var s = Define.startcpData;
            if (time == -1f && CameraController.Instanse != null)
            {
                CameraController.CameraTween(new CameraPoint(s.p, s.r, s.v, s.t), call);
                return;
            }
            var cam = CameraTransform;
            if (cam != null)
            {
                cam.Position = s.p;
                cam.EulerAngles = s.r;
            }
            call?.Invoke();
        }

        IEnumerator ShowRoofAndWallLater()
        {
            yield return new WaitSeconds(ReturnShowDelay);
            pendingReturn = null;
            ShowRoofAndWall();
        }

        /// <summary>Drops the pending steps of a return to the start view (the roof-and-wall step and a queued morph).</summary>
        public void CancelReturn()
        {
            if (pendingReturn != null) StopRoutine(pendingReturn);
            pendingReturn = null;
            if (pendingPullMorph != null) StopRoutine(pendingPullMorph);
            pendingPullMorph = null;
        }

        // A morph asked for while the return's morph still runs would be dropped and leave the top
        // view in perspective: it is asked again once the running one ends.
        void RequestMorph(float seconds)
        {
            var m = Morph;
            if (m == null)
            {
                Log.Warning("Home: the house camera has no projection morph");
                return;
            }
            if (!m.IsChanging)
            {
                m.Change(seconds);
                return;
            }
            pendingPullMorph = StartRoutine(MorphAfter(m, seconds));
        }

        IEnumerator MorphAfter(viewchange m, float seconds)
        {
            while (EngineObject.IsAlive(m) && m.IsChanging) yield return null;
            pendingPullMorph = null;
            if (EngineObject.IsAlive(m)) m.Change(seconds);
        }

        void HideRoofAndWall()
        {
            if (roofMat != null) roofMat.Enabled = false;
            if (formerWal != null) formerWal.SetActive(false);
        }

        void ShowRoofAndWall()
        {
            if (roofMat != null) roofMat.Enabled = true;
            if (formerWal != null) formerWal.SetActive(true);
        }

        /// <summary>Turns the house camera on or off (off while the outfit preview shows the girl).</summary>
        public void SetRoleActive(bool isActive)
        {
            if (homeCamera != null) homeCamera.Enabled = isActive;
        }

        /// <summary>Pans the top view by a drag, kept within the pan bounds.</summary>
        public void OnDrag(PointerEvent e)
        {
            var cam = CameraTransform;
            if (cam == null || e == null) return;
            cam.Position = PanPosition(cam.Position, cam.Right, cam.Forward, e.Delta);
        }

        /// <summary>
        /// Where a drag moves the top-view camera: right along the camera's right axis, up along its
        /// forward axis levelled by 30 degrees; each kept within <see cref="Define.borderArray"/> of the top view.
        /// </summary>
        public static Vector3 PanPosition(Vector3 position, Vector3 right, Vector3 forward, Vector2 delta)
        {
            var f = PanForward(right, forward);
            var p = position - right * delta.X * DragScale - f * delta.Y * DragScale;
            var d = p - Define.yuanPoint.p;
            var border = Define.borderArray;
            float a = Clamp(Vector3.Dot(d, right), border[0], border[1]);
            float b = Clamp(Vector3.Dot(d, f), border[2], border[3]);
            return Define.yuanPoint.p + right * a + f * b;
        }

        /// <summary>The camera's forward axis turned by -30 degrees about its right axis.</summary>
        public static Vector3 PanForward(Vector3 right, Vector3 forward) =>
            Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(Vector3.Normalize(right), -30f * MathUtil.Deg2Rad));

        static float Clamp(float v, float min, float max) => v > max ? max : v < min ? min : v;
    }
}
