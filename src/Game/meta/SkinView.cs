using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;
using MiniFramework;

namespace TheGame
{
    /// <summary>The children of the wardrobe, relative to its root.</summary>
    public class SkinViewNode : Node
    {
        [NodePath(SkinView.RawImagePath)] public RawImage rawImg;
        [NodePath(SkinView.GridPath)] public LoopLayoutGrid llg;
        [NodePath(SkinView.SparklePath)] public ClipPlayer skin_xingxing;
        [NodePath(SkinView.BackPath)] public Transform back;

        public SkinViewNode(Transform root) : base(root) { }
    }

    /// <summary>The children of one cell of the wardrobe's grid, relative to the cell.</summary>
    public class SkinCellNode : Node
    {
        [NodePath("Icon")] public Image icon;
        /// <summary>The worn marker.</summary>
        [NodePath("Select")] public SceneObject select;
        [NodePath("lock")] public Image lockImg;
        [NodePath("lock")] public SceneObject lockObj;
        [NodePath("vedio")] public SceneObject vedio;
        [NodePath("money")] public SceneObject money;
        [NodePath("money/Text")] public Text price;
        /// <summary>Short of gold for a gold outfit.</summary>
        [NodePath("money/not")] public SceneObject moneyNot;

        public SkinCellNode(Transform cell) : base(cell) { }
    }

    /// <summary>
    /// The wardrobe: every outfit in a recycled grid with its state (worn, owned, price, locked), the
    /// girl's preview drawn by the preview rig, buying with gold and wearing. The house camera rests
    /// while it is open; the back button brings it back and returns to the home window.
    /// </summary>
    public class SkinView : BaseView
    {
        public const string GridPath = "Scroll/Viewport/Content";
        public const string RawImagePath = "RawImage";
        public const string SparklePath = "skin_xingxing";
        public const string BackPath = "Back";
        public const string NoMoneyKey = "1011";
        public const string LockedKey = "1013";
        public const float Intimacy = 0.5f;
        public const float TapCooldown = 0.2f;
        /// <summary>Width / height of the reference screen; narrower screens shrink the cells.</summary>
        public const float ReferenceAspect = 0.5625f;

        public LoopLayoutGrid llg;
        public RawImage rawImg;
        public List<SkinTemplate> skinTs;
        public UserData user;
        /// <summary>The sparkle over the preview after an outfit is put on.</summary>
        public ClipPlayer skin_xingxing;
        public bool isCd;

        /// <summary>The bound children of each grid cell, made when the grid makes the cell.</summary>
        readonly Dictionary<Transform, SkinCellNode> cells = new Dictionary<Transform, SkinCellNode>();

        protected override void OnWake()
        {
            user = UserData.Single;
            var node = new SkinViewNode(Transform);
            rawImg = node.rawImg;
            llg = node.llg;
            skin_xingxing = node.skin_xingxing;
            if (llg != null)
            {
                llg.onCreateCellCall = (_, cell, _) => AddCell(cell);
                llg.onRefreshCellCall = (i, cell, _) => RefreshCell(i, cell);
            }
            skinTs = SkinTemplate.Lis().ToList();
            SkinRTT.Create(rawImg, 0);
            if (node.back != null) EventHandle.Add<EventHandle.Click>(node.back, _ => OnBack());
            ScaleForNarrowScreen(Screen.Width, Screen.Height);
        }

        void AddCell(Transform cell)
        {
            cells[cell] = new SkinCellNode(cell);
            EventHandle.Add<EventHandle.Click>(cell, o => OnClick(o.Name));
        }

        void ScaleForNarrowScreen(float width, float height)
        {
            float a = FurnitureView.NarrowFactor(width, height);
            if (a >= 1f || llg == null) return;
            llg.cellSize *= a;
            llg.spacing *= a;
            if (llg.template != null) llg.template.SizeDelta *= a;
        }

        public override void Init(object[] args)
        {
            isCd = false;
            Persistence.viewType = 2;
            UiHandle.OpenWindow<GoldView>(-1);
            UiHandle.OpenWindow<FavorView>(-1);
            var home = Home.Ins;
            if (EngineObject.IsAlive(home)) home.ResetToPull();
            else Log.Warning("SkinView: opened without the house");
            RefreshGrid();
            if (EngineObject.IsAlive(home)) home.SetRoleActive(false);
            // The rig keeps the last outfit it was dressed in; after a declined offer that is an
            // outfit the player does not wear, so the wardrobe dresses it in the worn one.
            if (EngineObject.IsAlive(SkinRTT.ins)) SkinRTT.ins.Preview(user.usedSkin);
            SkinRTT.ShowOrHide(true);
        }

        public override void Close()
        {
            base.Close();
            UiHandle.CloseWindow<GoldView>();
            UiHandle.CloseWindow<FavorView>();
            SkinRTT.ShowOrHide(false);
        }

        /// <summary>Refills every visible cell from the present state.</summary>
        public void RefreshGrid()
        {
            if (llg == null) return;
            llg.totalCount = (uint)(skinTs?.Count ?? 0);
            llg.Reset();
        }

        /// <summary>Back to the start view with the house camera on, then the home window.</summary>
        public void OnBack()
        {
            Close();
            var home = Home.Ins;
            if (!EngineObject.IsAlive(home))
            {
                API.LoadHomeUi();
                return;
            }
            home.SetRoleActive(true);
            home.Reset(API.LoadHomeUi, false, -1);
        }

        /// <summary>Fills the cell of outfit row i: name, icon, worn marker and its price or lock state.</summary>
        public void RefreshCell(int i, Transform cell)
        {
            if (skinTs == null || i < 0 || i >= skinTs.Count)
            {
                Log.Warning($"SkinView: no outfit at {i}");
                return;
            }
            var r = skinTs[i];
            cell.SceneObject.Name = r.key.ToString(CultureInfo.InvariantCulture);
            if (!cells.TryGetValue(cell, out var c)) cells[cell] = c = new SkinCellNode(cell);
            if (c.icon != null) c.icon.Sprite = Uti.GetSprite("Skin/" + r.icon);
            Show(c.select, user.usedSkin == r.key);
            Show(c.moneyNot, false);
            if (c.lockImg != null && !string.IsNullOrEmpty(r.shadow)) c.lockImg.Sprite = Uti.GetSprite("Skin/" + r.shadow);

            int gold = user.gold;
            if (user.CheckSkin(r.key))
            {
                Show(c.money, false);
                Show(c.vedio, false);
                Show(c.lockObj, false);
                return;
            }
            switch (r.type)
            {
                case 1:
                case 2:
                    Show(c.lockObj, true);
                    Show(c.money, false);
                    Show(c.vedio, false);
                    return;
                case 4:
                    Show(c.vedio, true);
                    Show(c.lockObj, false);
                    Show(c.money, false);
                    return;
                case 5:
                    Show(c.vedio, false);
                    Show(c.lockObj, false);
                    ShowPrice(c, r.price);
                    Show(c.moneyNot, gold < r.price);
                    return;
                default:
                    ShowPrice(c, r.price);
                    Show(c.lockObj, false);
                    Show(c.vedio, gold < r.price || r.limit >= user.maxUnlockLevel);
                    return;
            }
        }

        static void ShowPrice(SkinCellNode c, int price)
        {
            Show(c.money, true);
            if (c.price != null) c.price.Value = price.ToString(CultureInfo.InvariantCulture);
        }

        static void Show(SceneObject o, bool on)
        {
            if (o != null) o.SetActive(on);
        }

        IEnumerator CoolDown()
        {
            yield return new WaitSeconds(TapCooldown);
            isCd = false;
        }

        /// <summary>
        /// A tap on the cell of outfit k: an owned outfit is worn again for free; a buyable one is
        /// paid once (and raises intimacy by 0.5) and worn; others do nothing or show a toast.
        /// Taps within 0.2 s of the previous one are ignored.
        /// </summary>
        public void OnClick(string k)
        {
            if (isCd) return;
            isCd = true;
            StartRoutine(CoolDown());

            if (!int.TryParse(k, NumberStyles.Integer, CultureInfo.InvariantCulture, out int key))
            {
                Log.Warning($"SkinView: cell '{k}' names no outfit");
                return;
            }
            var r = SkinTemplate.Tem(key);
            if (r == null)
            {
                Log.Warning($"SkinView: no outfit {key}");
                return;
            }
            bool bought = false;
            if (!user.CheckSkin(key))
            {
                int gold = user.gold;
                if (r.type == 1 || r.type == 2)
                {
                    MessageBox.Create(Common.GetString(LockedKey));
                    return;
                }
                if (r.type == 5 && gold < r.price)
                {
                    MessageBox.Create(Common.GetString(NoMoneyKey));
                    return;
                }
                if (r.type == 4) return;
                if (gold < r.price) return;
                if (r.limit >= user.maxUnlockLevel) return;
                user.gold = gold - r.price;
                user.intimacy = user.intimacy + Intimacy;
                bought = true;
            }
            SkinRTT.Equip(key);
            UserData.Commit();
            if (bought) Log.Info($"Outfit bought: {key} for {r.price} gold");
            RefreshGrid();
            if (skin_xingxing != null)
            {
                // From the start again, also when the last sparkle still flies.
                skin_xingxing.SceneObject.SetActive(true);
                skin_xingxing.Stop();
                skin_xingxing.Play();
            }
        }
    }
}
