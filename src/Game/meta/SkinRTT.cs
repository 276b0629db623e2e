using System.Numerics;
using Engine;
using Engine.UI;
using MiniFramework;

namespace TheGame
{
    /// <summary>The children of the outfit preview rig, relative to its root.</summary>
    public class SkinRTTNode : Node
    {
        [NodePath(SkinRTT.CameraPath)] public Camera rttCamera;
        [NodePath(SkinRTT.RolePath)] public Transform role;

        public SkinRTTNode(Transform root) : base(root) { }
    }

    /// <summary>
    /// The outfit preview rig: a copy of the girl with her own camera drawing into one render texture,
    /// shown by the outfit windows in a raw image. Made on first use from "Map/SkinRTT", it lives for
    /// the rest of the run. <see cref="Equip"/> is the one place where an outfit becomes owned and worn.
    /// </summary>
    public class SkinRTT : Behaviour
    {
        public const string TemplatePath = "Map/SkinRTT";
        public const string CameraPath = "Camera";
        public const string RolePath = "Role";
        public const string EquipTrigger = "equip";
        public const int DepthBits = 16;
        /// <summary>Texture size used when no preview image gives one.</summary>
        public const int FallbackSize = 512;

        /// <summary>The rig, once made; cleared when it is destroyed.</summary>
        public static SkinRTT ins;
        /// <summary>The image the rig draws into: the latest one handed to <see cref="Create"/>.</summary>
        public static RawImage img;
        /// <summary>Outfit to dress the rig in at the next refresh; 0 keeps the present one.</summary>
        public static int skId;

        public Camera rttCamera;
        public RenderTexture rd;
        public RoleAni ani;

        static SkinRTT()
        {
            Runtime.Resetting += () =>
            {
                ins = null;
                img = null;
                skId = 0;
            };
        }

        protected override void OnWake()
        {
            SceneObject.KeepAcrossLoads(SceneObject);
            var node = new SkinRTTNode(Transform);
            rttCamera = node.rttCamera;
            var role = node.role;
            ani = role?.SceneObject.GetComponent<RoleAni>() ?? role?.SceneObject.GetComponentInChildren<RoleAni>(true);
            if (ani == null) Log.Error($"SkinRTT: no girl '{RolePath}'");
            // The rig draws on its own layer, so its camera sees only its girl (parts added later take
            // the girl's layer).
            SetLayer(Transform, SceneObject.Layer);

            var size = TextureSize(img);
            rd = new RenderTexture(size.w, size.h, DepthBits) { Name = "SkinRTT" };
            if (rttCamera != null) rttCamera.TargetTexture = rd;
        }

        protected override void OnFirstFrame() => Refresh();

        protected override void OnDestroyed()
        {
            if (ReferenceEquals(ins, this)) ins = null;
        }

        /// <summary>
        /// Twice the image's layout size (its size delta). An image stretched by its anchors has no
        /// size delta of its own: its laid-out size is taken instead, so the texture is never empty.
        /// </summary>
        public static (int w, int h) TextureSize(RawImage image)
        {
            var rt = image != null ? image.GetComponent<RectTransform>() : null;
            if (rt == null)
            {
                Log.Info("SkinRTT: no preview image to size the texture; using the fallback size");
                return (FallbackSize, FallbackSize);
            }
            Vector2 s = rt.SizeDelta;
            if (s.X < 1f || s.Y < 1f) s = rt.Size;
            int w = 2 * (int)s.X, h = 2 * (int)s.Y;
            if (w < 2 || h < 2) return (FallbackSize, FallbackSize);
            return (w, h);
        }

        /// <summary>Shows the rig in rawImg; dresses it in skinId unless 0. Makes the rig on first use.</summary>
        public static void Create(RawImage rawImg, int skinId)
        {
            img = rawImg;
            skId = skinId;
            if (EngineObject.IsAlive(ins))
            {
                ins.Refresh();
                return;
            }
            ins = null;
            var template = Resources.Load<SceneObject>(TemplatePath);
            if (template == null)
            {
                Log.Error("can't find the asset [" + TemplatePath + "]");
                return;
            }
            var obj = SceneObject.Instantiate(template);
            ins = obj != null ? obj.GetComponent<SkinRTT>() : null;
            if (ins == null) Log.Error($"SkinRTT: the template [{TemplatePath}] has no SkinRTT on its root");
        }

        /// <summary>Turns the rig's camera on or off; nothing before the rig exists.</summary>
        public static void ShowOrHide(bool isActive)
        {
            if (!EngineObject.IsAlive(ins) || ins.rttCamera == null) return;
            ins.rttCamera.SceneObject.SetActive(isActive);
        }

        /// <summary>
        /// Makes outfit skinId owned and worn, tells every girl to re-dress, and plays the rig's
        /// "equip". A key the outfit table does not know is refused: storing it would leave every
        /// girl without a valid outfit to wear.
        /// </summary>
        public static void Equip(int skinId)
        {
            if (SkinTemplate.Tem(skinId) == null)
            {
                Log.Warning($"SkinRTT: no outfit {skinId} to equip");
                return;
            }
            var user = UserData.Single;
            user.UnLock(skinId);
            user.usedSkin = skinId;
            MsgHandle.Dispatcher(Define.Msg.CHANGE_SKIN, skinId);
            if (EngineObject.IsAlive(ins) && ins.ani != null) ins.ani.SetTrigger(EquipTrigger);
        }

        /// <summary>Dresses the rig's girl in an outfit without making it worn.</summary>
        public void Preview(int skinId)
        {
            if (ani != null) ani.OnChangeSki(skinId);
        }

        void Refresh()
        {
            if (rttCamera != null) rttCamera.SceneObject.SetActive(true);
            if (img != null) img.Texture = rd;
            if (skId != 0 && ani != null) ani.OnChangeSki(skId);
        }

        static void SetLayer(Transform t, int layer)
        {
            t.SceneObject.Layer = layer;
            for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
        }
    }
}
