using System.Numerics;
using Engine;
using MiniFramework;

namespace TheGame
{
    /// <summary>
    /// The furniture-delivery scene's controller: a cut-scene brings the piece to the door, then the
    /// player signs the delivery note by drawing on it. Strokes are sampled every few pixels between
    /// frames and painted where they hit the note (layer 8) through the scene camera.
    /// </summary>
    public class Express : Behaviour
    {
        public const string CameraTag = "MainCamer";
        public const string IconFolder = "furniture/";
        public const int NoteLayer = 8;
        public const int NoteMask = 1 << NoteLayer;
        public const float RayLength = 100f;
        /// <summary>Largest gap, in screen pixels, between two painted samples of one stroke.</summary>
        public const float SampleStep = 5f;
        /// <summary>Movement in one frame above which a painted stroke reveals the accept button.</summary>
        public const float RevealMove = 0.2f;
        public const float DoorBindDelay = 0.2f;
        /// <summary>After the first delivery, the finger guide waits this long for a stroke.</summary>
        public const float GuideDelay = 5f;

        /// <summary>The live scene script.</summary>
        public static Express ins;
        /// <summary>The furniture row the level-won window hands to the delivery scene.</summary>
        public static FurnitureTemplate furniture;

        /// <summary>Plays the delivery cut-scene; its last track drives the door.</summary>
        public SequencePlayer pd;
        public SpriteRenderer icon, icon1;
        /// <summary>Parent of the door; its child 0 carries the door's animator.</summary>
        public Transform doorRoot;
        /// <summary>The delivery note that receives the signature.</summary>
        public TexturePainter inkCanvas;
        /// <summary>The pen of the signature.</summary>
        public Brush brush;
        public Camera mainCamera;

        public bool isDown;
        /// <summary>Pointer position of the previous frame of a stroke; zero means none.</summary>
        public Vector3 oldMousePos;
        public bool hasHandle;
        public bool isGuid;
        public bool isShowBtn;

        /// <summary>Samples that painted in the last signing frame.</summary>
        public int lastPaintedSamples;

        static Express()
        {
            Runtime.Resetting += () =>
            {
                furniture = null;
                ins = null;
            };
        }

        protected override void OnWake()
        {
            ins = this;
            var cameraObject = SceneObject.FindWithTag(CameraTag);
            mainCamera = cameraObject != null ? cameraObject.GetComponent<Camera>() : null;
            if (mainCamera == null) Log.Error($"Express: no camera tagged '{CameraTag}'");

            if (furniture != null) ShowIcon(furniture);
            if (pd != null) pd.Stopped += OnIntroEnd;
            else Log.Error("Express: no cut-scene player");
        }

        protected override void OnFirstFrame() => StaticUtils.DelayToDo(this, DoorBindDelay, BindDoor);

        protected override void OnDestroyed()
        {
            if (pd != null) pd.Stopped -= OnIntroEnd;
            if (ReferenceEquals(ins, this)) ins = null;
        }

        void ShowIcon(FurnitureTemplate piece)
        {
            var sprite = Uti.GetSprite(IconFolder + piece.icon);
            if (sprite == null)
            {
                Log.Warning($"Express: no icon '{IconFolder}{piece.icon}' for furniture {piece.key}");
                return;
            }
            if (icon != null) icon.Sprite = sprite;
            if (icon1 != null) icon1.Sprite = sprite;
        }

        /// <summary>The cut-scene's last track drives the door's animator.</summary>
        void BindDoor()
        {
            if (pd == null || pd.Tracks.Count == 0) return;
            var door = doorRoot != null ? doorRoot.GetChild(0) : null;
            var animator = door != null ? door.SceneObject.GetComponent<Animator>() : null;
            if (animator == null)
            {
                Log.Error("Express: the door (child 0 of the door root) has no animator");
                return;
            }
            pd.SetBinding(pd.Tracks[pd.Tracks.Count - 1], animator);
        }

        void OnIntroEnd(SequencePlayer _)
        {
            UiHandle.OpenWindow<ExpresView>(-1, new object[] { furniture });
            var user = UserData.Single;
            if (user.hasFirstExpress)
            {
                MsgHandle.Dispatcher(Define.Msg.SHOW_EXPRESS_GUID, false);
                StaticUtils.DelayToDo(this, GuideDelay, () =>
                {
                    if (hasHandle) return;
                    MsgHandle.Dispatcher(Define.Msg.SHOW_EXPRESS_GUID, true);
                    isGuid = true;
                });
            }
            else
            {
                user.hasFirstExpress = true;
                MsgHandle.Dispatcher(Define.Msg.SHOW_EXPRESS_GUID, true);
                isGuid = true;
            }
        }

        /// <summary>The finger is down on the signing area.</summary>
        public void OnDown() => isDown = true;

        /// <summary>Ends a stroke: the next press starts a new one.</summary>
        public void OnUp()
        {
            isDown = false;
            oldMousePos = Vector3.Zero;
        }

        protected override void OnUpdate()
        {
            if (isDown) Sign(new Vector3(Input.PointerPosition, 0f));
        }

        /// <summary>One frame of a stroke ending at p (screen pixels).</summary>
        void Sign(Vector3 p)
        {
            if (oldMousePos == Vector3.Zero) oldMousePos = p;
            var delta = p - oldMousePos;
            float m = delta.Length();
            int n = (int)MathF.Floor(m / SampleStep) + 1;
            int painted = 0;
            if (mainCamera != null && inkCanvas != null)
                for (int i = 1; i <= n; i++)
                {
                    var s = oldMousePos + delta * i / n;
                    var ray = mainCamera.ScreenPointToRay(s);
                    if (Physics.Raycast(ray, out var hit, RayLength, NoteMask) && inkCanvas.PaintAtWorldPoint(hit.Point, brush))
                        painted++;
                }
            lastPaintedSamples = painted;
            if (painted > 0)
            {
                hasHandle = true;
                if (isGuid)
                {
                    isGuid = false;
                    MsgHandle.Dispatcher(Define.Msg.SHOW_EXPRESS_GUID, false);
                }
                if (m > RevealMove && !isShowBtn)
                {
                    isShowBtn = true;
                    MsgHandle.Dispatcher(Define.Msg.SHOW_EXPRESS_BTN);
                }
            }
            oldMousePos = new Vector3(Input.PointerPosition, 0f);
        }
    }
}
