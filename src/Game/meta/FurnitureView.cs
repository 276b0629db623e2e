using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using MiniFramework;

namespace TheGame
{
    /// <summary>The children of the furniture window, relative to its root.</summary>
    public class FurnitureViewNode : Node
    {
        [NodePath(FurnitureView.ClickPath)] public Transform clickBtn;
        [NodePath(FurnitureView.GridPath)] public LoopLayoutGrid llg;
        [NodePath(FurnitureView.BeginTextPath)] public Text beginTex;
        [NodePath(FurnitureView.DayPath)] public Text levelTex;
        [NodePath(FurnitureView.BeginPath)] public Transform begin;
        [NodePath(FurnitureView.BackPath)] public Transform back;

        public FurnitureViewNode(Transform root) : base(root) { }
    }

    /// <summary>The children of one cell of the furniture grid, relative to the cell.</summary>
    public class FurnitureCellNode : Node
    {
        [NodePath("Price")] public Text price;
        [NodePath("Icon")] public Image icon;
        /// <summary>A gold-only piece the player cannot afford yet.</summary>
        [NodePath("not")] public SceneObject not;
        /// <summary>A piece not for gold right now.</summary>
        [NodePath("vedio")] public SceneObject vedio;

        public FurnitureCellNode(Transform cell) : base(cell) { }
    }

    /// <summary>
    /// The house's furniture window: the pieces on offer in a recycled grid over the pulled-back top
    /// view, bought with gold and swapped in place by the house controller. Opened with no argument it
    /// is the shop (start walks to the next level, back returns to the home window); with one argument
    /// ("" or a furniture key) it is the level-result mode: orthographic at once, start loads the next
    /// level directly, and a named piece is placed and swapped in 0.4 s later.
    /// </summary>
    public class FurnitureView : BaseView
    {
        public const string GridPath = "Scroll/Viewport/Content";
        public const string ClickPath = "Click";
        public const string BeginPath = "Begin";
        public const string BeginTextPath = "Begin/Text";
        public const string DayPath = "Begin/Day";
        public const string BackPath = "BackBtn";
        public const string DayKey = "10106";
        public const string StartKey = "10111";
        public const string NextKey = "10112";
        public const string NoMoneyKey = "1011";
        /// <summary>Type of the pieces sold for gold only.</summary>
        public const int GoldOnly = 3;
        public const float Intimacy = 0.25f;
        public const float PlaceDelay = 0.4f;
        /// <summary>Width / height of the reference screen; narrower screens shrink the cells.</summary>
        public const float ReferenceAspect = 0.5625f;

        public LoopLayoutGrid llg;
        public Transform clickBtn;
        /// <summary>The offered keys shown: the live offer list of the player's furniture record.</summary>
        public List<string> getData;
        public UserData user;
        public Text beginTex;
        public Text levelTex;
        public bool isResultJump;

        /// <summary>The bound children of each grid cell, made when the grid makes the cell.</summary>
        readonly Dictionary<Transform, FurnitureCellNode> cells = new Dictionary<Transform, FurnitureCellNode>();

        protected override void OnWake()
        {
            var node = new FurnitureViewNode(Transform);
            clickBtn = node.clickBtn;
            llg = node.llg;
            beginTex = node.beginTex;
            levelTex = node.levelTex;
            if (node.begin != null) EventHandle.Add<EventHandle.Click>(node.begin, _ => OnBegin());
            if (clickBtn != null) EventHandle.Add<EventHandle.Drag>(clickBtn, (_, e) => OnDrag(e));
            if (node.back != null) EventHandle.Add<EventHandle.Click>(node.back, _ => OnBack());

            if (llg != null)
            {
                llg.onCreateCellCall = (_, cell, _) => AddCell(cell);
                llg.onRefreshCellCall = (i, cell, _) => RefreshCell(i, cell);
            }
            user = UserData.Single;
            ScaleForNarrowScreen(Screen.Width, Screen.Height);
        }

        void AddCell(Transform cell)
        {
            cells[cell] = new FurnitureCellNode(cell);
            EventHandle.Add<EventHandle.Click>(cell, o => Buy(o.Name));
        }

        /// <summary>Cell, spacing and template scale for a screen: below 9:16 wide, (w / h) / 0.5625; else 1.</summary>
        public static float NarrowFactor(float width, float height)
        {
            if (width <= 0 || height <= 0) return 1f;
            float ratio = width / height;
            return ratio < ReferenceAspect ? ratio / ReferenceAspect : 1f;
        }

        void ScaleForNarrowScreen(float width, float height)
        {
            float a = NarrowFactor(width, height);
            if (a >= 1f || llg == null) return;
            llg.cellSize *= a;
            llg.spacing *= a;
            if (llg.template != null) llg.template.SizeDelta *= a;
        }

        public override void Init(object[] args)
        {
            args ??= Array.Empty<object>();
            Persistence.viewType = 3;
            isResultJump = false;
            UiHandle.OpenWindow<GoldView>(-1);
            UiHandle.OpenWindow<FavorView>(-1);
            if (levelTex != null) levelTex.Value = HomeView.DayText(user.currLevel);

            var home = Home.Ins;
            if (EngineObject.IsAlive(home)) home.ResetToPull();
            else Log.Warning("FurnitureView: opened without the house");

            RefreshGrid();

            if (args.Length >= 1)
            {
                isResultJump = true;
                var cam = CameraController.Instanse != null ? CameraController.Instanse.mycamera : null;
                if (cam != null) cam.Orthographic = true;
                string key = args[0] as string ?? Convert.ToString(args[0], CultureInfo.InvariantCulture) ?? "";
                var row = key.Length > 0 ? FurnitureTemplate.Tem(key) : null;
                if (row != null)
                {
                    user.furniture.Use(key);
                    UserData.Commit();
                    // The placed piece leaves the offer list now: the grid must not keep showing it
                    // (it could be bought a second time) nor index past the shorter list.
                    RefreshGrid();
                    StartRoutine(SwapInLater(key));
                }
            }

            if (beginTex != null) beginTex.Value = Common.GetString(isResultJump ? NextKey : StartKey);
        }

        /// <summary>0.4 s after a result opening: the grid again, and the house swaps the placed piece in.</summary>
        IEnumerator SwapInLater(string key)
        {
            yield return new WaitSeconds(PlaceDelay);
            RefreshGrid();
            var home = Home.Ins;
            if (EngineObject.IsAlive(home)) home.ChangeFurniture(key);
        }

        /// <summary>Shows the present offer list: the grid's count follows it and every visible cell is refilled.</summary>
        public void RefreshGrid()
        {
            getData = user.furniture.getData;
            if (llg == null) return;
            llg.totalCount = (uint)getData.Count;
            llg.Reset();
        }

        /// <summary>Fills one cell with the offered piece of index i: name, price, icon and the two markers.</summary>
        public void RefreshCell(int i, Transform cell)
        {
            if (getData == null || i < 0 || i >= getData.Count)
            {
                Log.Warning($"FurnitureView: no offered piece at {i}");
                return;
            }
            var row = FurnitureTemplate.Tem(getData[i]);
            if (row == null)
            {
                Log.Warning($"FurnitureView: no furniture row '{getData[i]}'");
                return;
            }
            cell.SceneObject.Name = row.key;
            int gold = user.gold;
            if (!cells.TryGetValue(cell, out var c)) cells[cell] = c = new FurnitureCellNode(cell);
            if (c.price != null) c.price.Value = row.price.ToString(CultureInfo.InvariantCulture);
            if (c.icon != null) c.icon.Sprite = Uti.GetSprite("furniture/" + row.icon);
            if (c.not != null) c.not.SetActive(row.type == GoldOnly && gold < row.price);
            bool buyable = gold >= row.price && row.limit < user.maxUnlockLevel;
            if (c.vedio != null) c.vedio.SetActive(!buyable && row.type != GoldOnly);
        }

        /// <summary>
        /// A tap on the cell of piece k: a gold-only piece short of gold shows the toast; any other piece
        /// that cannot be bought now does nothing; otherwise the price is paid once, the piece is placed,
        /// intimacy rises by 0.25, the house swaps it in and the grid shows the new offers.
        /// </summary>
        public void Buy(string k)
        {
            var row = FurnitureTemplate.Tem(k ?? "");
            if (row == null)
            {
                Log.Warning($"FurnitureView: no furniture row '{k}'");
                return;
            }
            int gold = user.gold;
            if (row.type == GoldOnly && gold < row.price)
            {
                MessageBox.Create(Common.GetString(NoMoneyKey));
                return;
            }
            if (gold < row.price) return;
            if (row.limit >= user.maxUnlockLevel) return;
            // Only a piece on offer can be placed; paying for any other would buy nothing.
            if (!user.furniture.getData.Contains(row.key)) return;

            user.gold = gold - row.price;
            user.furniture.Use(row.key);
            user.intimacy = user.intimacy + Intimacy;
            UserData.Commit();
            Log.Info($"Furniture bought: {row.key} for {row.price} gold");
            var home = Home.Ins;
            if (EngineObject.IsAlive(home)) home.ChangeFurniture(row.key);
            RefreshGrid();
        }

        /// <summary>Shop: back to the start view, then the girl walks to the next level. Result: the next level at once.</summary>
        public void OnBegin()
        {
            Close();
            if (isResultJump)
            {
                API.LoadNextLevel();
                return;
            }
            var home = Home.Ins;
            if (EngineObject.IsAlive(home)) home.Reset(() => { if (EngineObject.IsAlive(Home.Ins)) Home.Ins.BeginGame(0); }, true, -1);
            else API.LoadNextLevel();
        }

        /// <summary>Back to the start view, then the home window (or a pending date).</summary>
        public void OnBack()
        {
            Close();
            var home = Home.Ins;
            if (EngineObject.IsAlive(home)) home.Reset(API.LoadHomeUi, true, -1);
            else API.LoadHomeUi();
        }

        void OnDrag(PointerEvent e)
        {
            var home = Home.Ins;
            if (EngineObject.IsAlive(home)) home.OnDrag(e);
        }

        public override void Close()
        {
            base.Close();
            UiHandle.CloseWindow<GoldView>();
            UiHandle.CloseWindow<FavorView>();
        }
    }
}
