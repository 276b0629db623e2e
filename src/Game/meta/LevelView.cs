using System.Globalization;
using Engine;
using Engine.UI;
using MiniFramework;

namespace TheGame
{
    /// <summary>The children of the developer level panel, relative to its root.</summary>
    public class LevelViewNode : Node
    {
        [NodePath(LevelView.GridPath)] public LoopLayoutGrid llg;
        [NodePath("TimeScale")] public InputField timeScaleInput;
        [NodePath("Gold")] public InputField goldInput;
        [NodePath("Quality")] public Dropdown qualityDp;
        [NodePath("Group")] public Dropdown groupDp;
        [NodePath("uid")] public Text uidTex;
        [NodePath("Close")] public Transform close;

        public LevelViewNode(Transform root) : base(root) { }
    }

    /// <summary>The texts of one row cell of the level panel, relative to the cell.</summary>
    public class LevelCellNode : Node
    {
        [NodePath("Text")] public Text idTex;
        [NodePath("t")] public Text desTex;
        [NodePath("t1")] public Text t1;
        [NodePath("t2")] public Text t2;

        public LevelCellNode(Transform cell) : base(cell) { }
    }

    /// <summary>
    /// Developer panel for trying levels out of order: one row per level configuration (its kind,
    /// furniture and date) that loads it directly, plus quality, group, time-scale and gold controls.
    /// No control of the game opens it.
    /// </summary>
    public class LevelView : BaseView
    {
        public const int RowCount = 60;
        public const float MaxTimeScale = 20f;
        public const string GridPath = "Scroll View/Viewport/Content";

        public LoopLayoutGrid llg;
        public InputField timeScaleInput;
        public InputField goldInput;
        public Dropdown qualityDp;
        public Dropdown groupDp;
        public Text uidTex;
        /// <summary>The row of each grid cell, by the cell's slot.</summary>
        public Item[] items = new Item[RowCount];

        /// <summary>One tap per opening starts a level; a second tap during the load would start it twice.</summary>
        bool opening;

        /// <summary>The texts of one grid cell and the row it shows.</summary>
        public sealed class Item
        {
            public int id;
            public Text idTex, desTex, t1, t2;
            LevelView owner;

            /// <summary>Binds a cell's texts and makes a tap on it load its row's level.</summary>
            public static Item Create(Transform cell, int id, LevelView owner = null)
            {
                var texts = new LevelCellNode(cell);
                var item = new Item
                {
                    id = id,
                    owner = owner,
                    idTex = texts.idTex,
                    desTex = texts.desTex,
                    t1 = texts.t1,
                    t2 = texts.t2,
                };
                EventHandle.Add<EventHandle.Click>(cell, _ => item.OpenLevel());
                return item;
            }

            /// <summary>Shows row id (0..59): its number, level kind, furniture and date.</summary>
            public void Refresh(int id)
            {
                this.id = id;
                var row = LevelTemplate.Tem(API.GetCfgLevel(id + API.FirstLevel), 1);
                if (idTex != null) idTex.Value = (id + 1).ToString(CultureInfo.InvariantCulture);
                string kind = row != null && row.type >= 0 && row.type < Define.mapName.Length ? Define.mapName[row.type] : "";
                if (desTex != null) desTex.Value = kind;
                if (t1 != null) t1.Value = row?.furniture ?? "";
                if (t2 != null) t2.Value = row?.date ?? "";
            }

            /// <summary>Loads the game scene, builds this row's level (stored as current) and starts it 0.1 s later.</summary>
            public void OpenLevel()
            {
                if (id < 0 || id >= RowCount) return;
                if (owner != null)
                {
                    if (owner.opening) return;
                    owner.opening = true;
                }
                API.PlayLevel(id + API.FirstLevel);
            }
        }

        protected override void OnWake()
        {
            var node = new LevelViewNode(Transform);
            llg = node.llg;
            timeScaleInput = node.timeScaleInput;
            goldInput = node.goldInput;
            qualityDp = node.qualityDp;
            groupDp = node.groupDp;
            uidTex = node.uidTex;

            if (llg != null)
            {
                llg.onCreateCellCall = (id, cell, slot) =>
                {
                    if (slot >= 0 && slot < items.Length) items[slot] = Item.Create(cell, id, this);
                };
                llg.onRefreshCellCall = (id, _, slot) =>
                {
                    if (slot >= 0 && slot < items.Length) items[slot]?.Refresh(id);
                };
            }
            if (node.close != null) EventHandle.Add<EventHandle.Click>(node.close, _ => Close());

            if (groupDp != null)
            {
                groupDp.Options = new List<string>(Enum.GetNames(typeof(Define.GroupTest)));
                groupDp.SceneObject.SetActive(true);
                groupDp.RefreshCaption();
            }
            if (qualityDp != null)
            {
                qualityDp.Options = new List<string>(Quality.Names);
                qualityDp.SetWithoutNotify(Quality.Level);
            }

            groupDp?.OnValueChanged.Add(_ =>
            {
                // The chosen group is not kept: the flow simply starts over.
                UiHandle.ClearAndReset();
                API.GameLaunch();
            });
            qualityDp?.OnValueChanged.Add(i => Quality.SetLevel(i, true));
            timeScaleInput?.OnValueChanged.Add(OnTimeScale);
            goldInput?.OnValueChanged.Add(OnGold);
        }

        public override void Init(object[] args)
        {
            base.Init(args);
            opening = false;
            if (llg == null) return;
            // The list stretches with the screen: lay the window out so the grid sees its viewport's size.
            UiSystem.LayoutNow(SceneObject);
            llg.totalCount = RowCount;
            llg.Reset();
        }

        public override void Close() => base.Close();

        /// <summary>
        /// A decimal number sets the game's time scale, at most 20. Text that does not parse, and a
        /// negative or non-finite number (time would run backwards or stop making sense), is ignored.
        /// </summary>
        public static void OnTimeScale(string text)
        {
            if (!float.TryParse((text ?? "").Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float v)) return;
            if (!float.IsFinite(v) || v < 0f)
            {
                Log.Warning($"LevelView: time scale '{text}' ignored");
                return;
            }
            Time.Scale = Math.Min(MaxTimeScale, v);
        }

        /// <summary>An integer sets the player's gold; text that does not parse gives 0, and so does a negative number.</summary>
        public static void OnGold(string text)
        {
            if (!int.TryParse((text ?? "").Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int gold)) gold = 0;
            UserData.Single.gold = Math.Max(0, gold);
        }
    }
}
