using System.Globalization;
using Engine;
using Engine.UI;
using MiniFramework;

namespace TheGame
{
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

        protected override void OnWake()
        {
            user = UserData.Single;
            rawImg = Transform.Find(RawImagePath)?.SceneObject.GetComponent<RawImage>();
            llg = Transform.Find(GridPath)?.SceneObject.GetComponent<LoopLayoutGrid>();
            skin_xingxing = Transform.Find(SparklePath)?.SceneObject.GetComponent<ClipPlayer>();
            if (rawImg == null) Log.Error($"SkinView: no raw image '{RawImagePath}'");
            if (llg == null) Log.Error($"SkinView: no grid at '{GridPath}'");
            if (skin_xingxing == null) Log.Error($"SkinView: no sparkle '{SparklePath}'");
            if (llg != null)
            {
                llg.onCreateCellCall = (_, cell, _) => EventHandle.Add<EventHandle.Click>(cell, o => OnClick(o.Name));
                llg.onRefreshCellCall = (i, cell, _) => RefreshCell(i, cell);
            }
            skinTs = SkinTemplate.Lis().ToList();
            SkinRTT.Create(rawImg, 0);
            var back = Transform.Find(BackPath);
            if (back != null) EventHandle.Add<EventHandle.Click>(back, _ => OnBack());
            else Log.Error($"SkinView: no back button '{BackPath}'");
            ScaleForNarrowScreen(Screen.Width, Screen.Height);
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
            var icon = cell.Find("Icon")?.SceneObject.GetComponent<Image>();
            if (icon != null) icon.Sprite = Uti.GetSprite("Skin/" + r.icon);
            Show(cell, "Select", user.usedSkin == r.key);
            Show(cell, "money/not", false);
            var lockImg = cell.Find("lock")?.SceneObject.GetComponent<Image>();
            if (lockImg != null && !string.IsNullOrEmpty(r.shadow)) lockImg.Sprite = Uti.GetSprite("Skin/" + r.shadow);

            int gold = user.gold;
            if (user.CheckSkin(r.key))
            {
                Show(cell, "money", false);
                Show(cell, "vedio", false);
                Show(cell, "lock", false);
                return;
            }
            switch (r.type)
            {
                case 1:
                case 2:
                    Show(cell, "lock", true);
                    Show(cell, "money", false);
                    Show(cell, "vedio", false);
                    return;
                case 4:
                    Show(cell, "vedio", true);
                    Show(cell, "lock", false);
                    Show(cell, "money", false);
                    return;
                case 5:
                    Show(cell, "vedio", false);
                    Show(cell, "lock", false);
                    ShowPrice(cell, r.price);
                    Show(cell, "money/not", gold < r.price);
                    return;
                default:
                    ShowPrice(cell, r.price);
                    Show(cell, "lock", false);
                    Show(cell, "vedio", gold < r.price || r.limit >= user.maxUnlockLevel);
                    return;
            }
        }

        static void ShowPrice(Transform cell, int price)
        {
            Show(cell, "money", true);
            var text = cell.Find("money/Text")?.SceneObject.GetComponent<Text>();
            if (text != null) text.Value = price.ToString(CultureInfo.InvariantCulture);
        }

        static void Show(Transform cell, string path, bool on)
        {
            var t = cell.Find(path);
            if (t != null) t.SceneObject.SetActive(on);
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
            StaticUtils.DelayToDo(this, TapCooldown, () => isCd = false);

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
