using Engine;
using MiniFramework;

namespace TheGame
{
    /// <summary>
    /// Front end of a character's animation. Old mode: one object with one animator. New mode: the
    /// girl, a body child ("Role01") followed by one child per outfit part, each with its own animator
    /// running the same controller; every call fans out to all of them so the parts move together.
    /// </summary>
    public class RoleAni : Behaviour
    {
        public enum Face { normal = 0, hot = 1, nausea = 2, shy = 3 }

        public const string HeadPath = "Role01/Bip001/Bip001_Pelvis/Bip001_Spine/Bip001_Spine1/Bip001_Neck/Bip001_Head";
        public const string FacePath = "Role01/Role01_01";
        public const string FaceFolder = "Skin/face/";

        /// <summary>Face texture names, by <see cref="Face"/> value.</summary>
        public static readonly string[] FaceTextures = { "Role01_01", "Role01_01_01", "Role01_01_03", "Role01_01_hongzhong" };

        /// <summary>The controller new mode installs on the body and every part.</summary>
        public AnimatorController controller;
        public bool isNewMode;
        public Transform head;
        public Material faceMateria;
        public Animator ani;
        public List<Animator> aniArr;

        protected override void OnWake()
        {
            if (!isNewMode)
            {
                ani = GetComponent<Animator>();
                return;
            }
            // The face renderer's own material, so changing one girl's face leaves the others alone.
            faceMateria = Transform.Find(FacePath)?.GetComponent<Renderer>()?.Material;
            head = Transform.Find(HeadPath);
            aniArr = new List<Animator>();
            for (int i = 0; i < Transform.ChildCount; i++)
            {
                var a = Transform.GetChild(i).GetComponent<Animator>();
                if (a != null && controller != null) a.Controller = controller;
                aniArr.Add(a);
            }
            OnChangeSki(UserData.Single.usedSkin);
            MsgHandle.Add<int>(Define.Msg.CHANGE_SKIN, OnChangeSki, this);
        }

        protected override void OnDestroyed()
        {
            if (isNewMode) MsgHandle.Remove(Define.Msg.CHANGE_SKIN, (object)this);
        }

        IEnumerable<Animator> Players()
        {
            if (isNewMode)
            {
                if (aniArr == null) yield break;
                foreach (var a in aniArr.ToArray())
                    if (a != null) yield return a;
            }
            else if (ani != null) yield return ani;
        }

        public void SetTrigger(string aniName)
        {
            foreach (var a in Players()) a.SetTrigger(aniName);
        }

        public void SetBool(string aniName, bool value)
        {
            foreach (var a in Players()) a.SetBool(aniName, value);
        }

        public void SetInteger(string aniName, int value)
        {
            foreach (var a in Players()) a.SetInteger(aniName, value);
        }

        public void Play(string aniName, int layer, float normailzedTime)
        {
            foreach (var a in Players()) a.Play(aniName, layer, normailzedTime);
        }

        /// <summary>Shows one of the face textures (new mode only); an unknown value finds no texture.</summary>
        public void SetFace(Face face)
        {
            if (!isNewMode) return;
            int i = (int)face;
            string name = i >= 0 && i < FaceTextures.Length ? FaceTextures[i] : "";
            var tex = Resources.Load<Texture2D>(FaceFolder + name);
            if (tex != null && faceMateria != null) faceMateria.SetTexture(Material.MainTexture, tex);
        }

        /// <summary>
        /// Dresses the girl in an outfit: the part children are replaced by the outfit's part templates
        /// and, while she is shown, the parts resume the body's current clip. Never throws: it runs
        /// inside the outfit-change dispatch, which must reach every listener.
        /// </summary>
        public void OnChangeSki(int skinId)
        {
            if (!isNewMode || aniArr == null) return;
            try { Rebuild(skinId); }
            catch (Exception e) { Log.Error($"RoleAni: outfit {skinId} on '{Name}': {e.Message}"); }
        }

        void Rebuild(int skinId)
        {
            var row = SkinTemplate.Tem(skinId);
            if (row == null)
            {
                Log.Warning($"RoleAni: no outfit {skinId}");
                return;
            }

            // The body's pose, when it plays one (an inactive girl has none to resume).
            string clipName = null;
            float normalized = 0f, length = 0f;
            var body = aniArr.Count > 0 ? aniArr[0] : null;
            if (body != null && body.IsActiveAndEnabled && body.Controller != null)
            {
                var info = body.CurrentState(0);
                if (info.IsValid && info.Clip != null)
                {
                    clipName = info.Clip.Name;
                    normalized = info.NormalizedTime;
                    length = info.Length;
                }
            }

            for (int i = Transform.ChildCount - 1; i >= 1; i--)
            {
                if (i < aniArr.Count) aniArr.RemoveAt(i);
                var child = Transform.GetChild(i);
                if (child != null) SceneObject.DestroyImmediate(child.SceneObject);
            }

            foreach (var part in (row.res ?? "").Split(','))
            {
                try { AddPart(part.Trim()); }
                catch (Exception e) { Log.Error($"RoleAni: outfit part '{part}' of {skinId}: {e.Message}"); }
            }

            if (clipName != null && SceneObject.ActiveInHierarchy)
                Play(clipName, 0, ResumeTime(normalized, length));
        }

        /// <summary>Where the parts pick up the body's clip: its normalised time modulo the state's length; 0 without a length.</summary>
        public static float ResumeTime(float normalizedTime, float length)
        {
            if (!(length > 0f) || float.IsInfinity(length) || !float.IsFinite(normalizedTime)) return 0f;
            return normalizedTime % length;
        }

        void AddPart(string part)
        {
            var fields = part.Split('_');
            if (fields.Length < 2 || fields[1].Length == 0)
            {
                Log.Warning($"RoleAni: outfit part '{part}' names no folder");
                return;
            }
            var proto = Resources.Load<SceneObject>("Skin/" + fields[1] + "/" + part);
            if (proto == null) return;
            var obj = SceneObject.Instantiate(proto, Transform);
            obj.AddComponent<AniEvent>();
            SetLayer(obj.Transform, SceneObject.Layer);
            obj.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            var a = obj.GetComponent<Animator>();
            if (a != null && controller != null) a.Controller = controller;
            aniArr.Add(a);
        }

        static void SetLayer(Transform t, int layer)
        {
            t.SceneObject.Layer = layer;
            for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
        }
    }
}
