using System.Globalization;
using Engine;

namespace TheGame
{
    /// <summary>
    /// On a furniture object of a level scene: when it wakes with <see cref="isUpdate"/> set, it shows the
    /// piece the player has placed in its group instead of its default one (or paints the placed wall or
    /// floor paper).
    /// </summary>
    public class Furniture : Behaviour
    {
        public enum Group
        {
            None = 0, Table = 1, Trade = 2, Sofa = 3, DiningTable = 4, Window = 5, RelaxZone = 6,
            Blanket = 7, PhotoWall = 8, Book = 9, Mirror = 10, Door = 11, Ground = 12, Wall = 13,
        }

        public const string ModelFolder = "Entities/Furniture/";
        public const string WallFolder = "Entities/Wall/";
        public const string GroundFolder = "Entities/Ground/";
        public const string MainTex = "_MainTex";
        public const string NewTex = "_NewTex";
        public const string Threshold = "_Threshold";

        public Group group;
        /// <summary>The piece this object shows by default ("" when unset).</summary>
        public string res = "";
        public bool isUpdate;

        protected override void OnWake()
        {
            if (!isUpdate) return;
            string key = UserData.Single.furniture.GetUsedFurniture((int)group);
            var row = string.IsNullOrEmpty(key) ? null : FurnitureTemplate.Tem(key);
            if (row == null) return;
            switch (group)
            {
                case Group.Wall:
                    if (Transform.ChildCount > 0)
                        SetPaper(Transform.GetChild(0).SceneObject, 1, LoadWall(row.res), false);
                    return;
                case Group.Ground:
                    SetPaper(SceneObject, 1, LoadGround(row.res), false);
                    return;
            }
            var parent = Transform.Parent;
            var contact = ContactOf(row);
            if (contact != null) PlaceLikeThis(Model(contact.res), parent);
            var target = SceneObject;
            if (row.res != (res ?? ""))
            {
                var made = PlaceLikeThis(Model(row.res), parent);
                if (made != null)
                {
                    target = made;
                    SceneObject.Destroy(SceneObject);
                }
            }
            if (group == Group.Window)
            {
                var placedWall = UserData.Single.furniture.GetUsedFurniture((int)Group.Wall);
                var wallRow = string.IsNullOrEmpty(placedWall) ? null : FurnitureTemplate.Tem(placedWall);
                if (wallRow != null) SetPaper(target, 0, LoadWall(wallRow.res), true);
            }
        }

        SceneObject PlaceLikeThis(SceneObject model, Transform parent)
        {
            if (model == null) return null;
            var o = SceneObject.Instantiate(model, parent);
            o.Transform.LocalPosition = Transform.LocalPosition;
            o.Transform.LocalScale = Transform.LocalScale;
            o.Transform.LocalEulerAngles = Transform.LocalEulerAngles;
            return o;
        }

        /// <summary>The model of a piece, or null (logged).</summary>
        public static SceneObject Model(string res)
        {
            var m = Resources.Load<SceneObject>(ModelFolder + res);
            if (m == null) Log.Error($"Furniture: no model '{ModelFolder}{res}'");
            return m;
        }

        public static Texture2D LoadWall(string res) => Load(WallFolder + res);
        public static Texture2D LoadGround(string res) => Load(GroundFolder + res);

        static Texture2D Load(string path)
        {
            var t = Resources.Load<Texture2D>(path);
            if (t == null) Log.Error($"Furniture: no texture '{path}'");
            return t;
        }

        /// <summary>The row of a piece's companion that stays when its group changes, or null.</summary>
        public static FurnitureTemplate ContactOf(FurnitureTemplate row) =>
            row == null || string.IsNullOrEmpty(row.contact) ? null : FurnitureTemplate.Tem(row.contact);

        /// <summary>The group number of a key "group:level", or -1.</summary>
        public static int GroupOf(string key)
        {
            if (string.IsNullOrEmpty(key)) return -1;
            int colon = key.IndexOf(':');
            string g = colon < 0 ? key : key.Substring(0, colon);
            return int.TryParse(g, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : -1;
        }

        /// <summary>Sets a paper texture as "_MainTex" of material index of the first renderer under o (threshold 0 when asked).</summary>
        static void SetPaper(SceneObject o, int index, Texture2D tex, bool resetThreshold)
        {
            if (o == null || tex == null) return;
            var mats = o.GetComponentInChildren<Renderer>(true)?.Materials;
            if (mats == null || index >= mats.Length || mats[index] == null)
            {
                Log.Error($"Furniture: '{o.Name}' has no material {index}");
                return;
            }
            mats[index].SetTexture(MainTex, tex);
            if (resetThreshold) mats[index].SetFloat(Threshold, 0f);
        }
    }
}
