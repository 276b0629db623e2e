/*
 * Runs the trading level's screen, passing taps to the Trade map and showing its goods and prices.
 * OnWake collects the child objects, hooks the grid callbacks and subscribes to messages; Init
 * then binds the map, hides the row and the balance, fills the grid and starts the trade. A tap on
 * a cell hands its good's key to the map, and a coroutine rebuilds the row from goodsList, which
 * belongs to the player's side. Price messages pass through BalanceOf to a tweened slider.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using MiniFramework;

namespace TheGame
{
    /// <summary>The children of the trading window.</summary>
    public class TradeViewNode : Node
    {
        [NodePath(TradeView.SliderPath)] public Slider proSlider;
        [NodePath(TradeView.GridPath)] public LoopLayoutGrid llg;
        [NodePath(TradeView.LevelTexPath)] public Text levleTex;
        [NodePath(TradeView.FingerPath)] public Transform shouzhi;
        [NodePath(TradeView.AnswerPath)] public Transform answer;
        [NodePath(TradeView.Answer2Path)] public Transform answer2;

        public TradeViewNode(Transform root) : base(root) { }
    }

    /// <summary>
    /// HUD of the trading level: the day, the row of the player's four goods (a tap throws one), the
    /// price balance, the tutorial finger and the two anchors of the girl's talk bubbles.
    /// </summary>
    public class TradeView : BaseView
    {
        /// <summary>
        /// The paths must stay compile-time constants, because the NodePath attributes above take
        /// them as arguments.
        /// </summary>
        public const string SliderPath = "pro/Slider";
        public const string GridPath = "Scroll View/Viewport/Content";
        public const string LevelTexPath = "LevelTex";
        public const string FingerPath = "shouzhi_zuo";
        public const string AnswerPath = "Answer";
        public const string Answer2Path = "Answer2";
        public const float CellTween = 0.2f, SliderTween = 0.3f;

        /// <summary>Opening and closing talks (local position of "Answer2").</summary>
        public static Vector3 beginTalkPos;
        /// <summary>The girl's button talks (local position of "Answer").</summary>
        public static Vector3 talkPos;

        public Slider proSlider;
        public LoopLayoutGrid llg;
        public Text levleTex;
        public Transform shouzhi;
        public Trade trade;
        public LevelTemplate currLevelTemplete;
        /// <summary>
        /// Shared with trade.boy, not a copy; null when no trading map or player side exists.
        /// </summary>
        public List<GoodsTemplate> goodsList;
        /// <summary>
        /// The last slider tween started; Init and SetProProcess kill it before they write the
        /// slider anew.
        /// </summary>
        Tween sliderTween;

        /// <summary>
        /// The two positions are static and outlive the window, so a runtime reset has to clear
        /// them.
        /// </summary>
        static TradeView() => Runtime.Resetting += () => { beginTalkPos = Vector3.Zero; talkPos = Vector3.Zero; };

        /// <summary>The goods row ("Scroll View", the grid's grandparent).</summary>
        public Transform GoodsRow => llg != null ? llg.Transform.Parent?.Parent : null;
        /// <summary>The balance ("pro", the slider's parent).</summary>
        public Transform Balance => proSlider != null ? proSlider.Transform.Parent : null;

        protected override void OnWake()
        {
            // Only a carrier for the lookups: its fields are copied out at once, and a child that
            // is null is skipped by the checks below.
            var node = new TradeViewNode(Transform);
            proSlider = node.proSlider;
            llg = node.llg;
            levleTex = node.levleTex;
            shouzhi = node.shouzhi;
            // A missing anchor leaves the static position at its earlier value.
            if (node.answer != null) talkPos = node.answer.LocalPosition;
            if (node.answer2 != null) beginTalkPos = node.answer2.LocalPosition;
            if (llg != null)
            {
                // Both callbacks have to be in place before Init resets the grid: one gives a cell
                // its click handler, the other its good.
                llg.onCreateCellCall = OnCreateCall;
                llg.onRefreshCellCall = OnRefreshCall;
            }

            // Each subscription is made with this window as owner and needs its matching Remove in
            // DestroyHook, or messages would still be addressed to a destroyed window.
            MsgHandle.Add(Define.Msg.Trade_Item_Refresh, OnRefreshItem, this);
            MsgHandle.Add<bool>(Define.Msg.ShowUi, OnShowUi, this);
            MsgHandle.Add<TradeRole>(Define.Msg.Trade_Price, OnTradePrice, this);
            MsgHandle.Add<bool>(Define.Msg.Show_Guid, OnShowGuide, this);
        }

        protected override void DestroyHook()
        {
            base.DestroyHook();
            MsgHandle.Remove(Define.Msg.Trade_Item_Refresh, this);
            MsgHandle.Remove(Define.Msg.ShowUi, this);
            MsgHandle.Remove(Define.Msg.Trade_Price, this);
            MsgHandle.Remove(Define.Msg.Show_Guid, this);
        }

        public override void Init(object[] args)
        {
            base.Init(args);
            trade = MapBase.ins as Trade;
            // The finger waits for the Show_Guid message, the row and the balance for ShowUi.
            SetActive(shouzhi, false);
            SetActive(GoodsRow, false);
            SetActive(Balance, false);
            // The tween goes first, since one still running would overwrite the zero set next.
            sliderTween?.Kill();
            if (proSlider != null) proSlider.Value = 0f;

            int cfg = trade != null ? trade.cfgLevel : 0;
            currLevelTemplete = LevelTemplate.Tem(cfg, 1);
            if (levleTex != null)
                levleTex.Value = Format(Common.GetString("10106"), UserData.Single.currLevel - 1000);

            OnRefreshItem();
            // A non-null list also proves that trade is set, because OnRefreshItem takes it only
            // from an existing trade; trade.Init below relies on this.
            if (goodsList != null)
            {
                if (llg != null)
                {
                    llg.totalCount = (uint)goodsList.Count;
                    llg.Reset();
                }
                trade.Init(currLevelTemplete);
            }
            else Log.Warning("TradeView: no trading level in play");
        }

        static string Format(string pattern, int value)
        {
            // A pattern with a broken placeholder throws, and the bare number is shown instead; a
            // null pattern gives an empty text.
            try { return string.Format(CultureInfo.InvariantCulture, pattern ?? "", value); }
            catch (FormatException)
            {
                Log.Warning($"TradeView: bad day text '{pattern}'");
                return value.ToString(CultureInfo.InvariantCulture);
            }
        }

        // ---- goods row ----

        /// <summary>Takes the player side's hand (the same list object, so changes show at the next rebuild).</summary>
        public void OnRefreshItem()
        {
            goodsList = trade != null && trade.boy != null ? trade.boy._goodsList : null;
        }

        public void OnRefreshCall(int id, Transform trs, int index)
        {
            // The row may ask for a cell beyond the current hand; such a cell is left as it was.
            if (goodsList == null || id < 0 || id >= goodsList.Count) return;
            var good = goodsList[id];
            // The cell's name carries the good's key to OnCellClick, which parses it back with the
            // same culture, so renaming cells elsewhere would break the tap.
            trs.SceneObject.Name = good.key.ToString(CultureInfo.InvariantCulture);
            var img = trs.SceneObject.GetComponent<Image>();
            if (img != null) img.Sprite = Uti.GetSprite(good.icon);
        }

        public void OnCreateCall(int id, Transform trs, int index)
        {
            // The handler is not tied to one good: it reads the key from the cell's name when
            // tapped, so a cell can show another good later.
            EventHandle.Add<EventHandle.Click>(trs, OnCellClick);
        }

        void OnCellClick(SceneObject cell)
        {
            // Taps are ignored once the player has handed over or the game has ended, and below
            // while the girl is handing.
            if (trade == null || trade.boy == null || trade.boy._isHandOver || TradeRole.isGameover) return;
            if (trade.girl != null && trade.girl._isHanding) return;
            if (!int.TryParse(cell.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int key))
            {
                Log.Warning($"TradeView: cell [{cell.Name}] names no good");
                return;
            }
            SetActive(shouzhi, false);
            Common.PlayUIImpactFeedback(2);
            trade.ThrowGoods(key);
            var trs = cell.Transform;
            // Stops a pop still running from an earlier tap, which would fight the shrink over the
            // cell's scale.
            trs.KillTweens();
            StartRoutine(Refill(trs));
        }

        /// <summary>The thrown good's cell shrinks away, the row refills, and the cell pops back.</summary>
        IEnumerator Refill(Transform cell)
        {
            yield return cell.ScaleTo(0f, CellTween);
            if (llg != null && goodsList != null)
            {
                // The count is read after the shrink, so the rebuild sees the list as the throw
                // left it.
                llg.totalCount = (uint)goodsList.Count;
                llg.Reset();
            }
            // The cell may be gone after the wait or the rebuild, so it is checked before each
            // further tween.
            if (!EngineObject.IsAlive(cell)) yield break;
            yield return cell.ScaleTo(1.1f, CellTween);
            if (EngineObject.IsAlive(cell)) cell.ScaleTo(1f, CellTween);
        }

        // ---- balance ----

        public void OnShowUi(bool isActive)
        {
            SetActive(GoodsRow, isActive);
            SetActive(Balance, isActive);
        }

        /// <summary>The player side's prices move the balance; positive: he gave more than he got.</summary>
        public void OnTradePrice(TradeRole role)
        {
            if (role == null) return;
            SetProProcess(BalanceOf(role.selfPrice, role.otherPrice));
        }

        /// <summary>Balance for given s and received o: 1/6 at a difference of 40, 1/3 at 100, 1/2 at 190.</summary>
        public static float BalanceOf(int s, int o)
        {
            if (s == o) return 0f;
            // Three straight pieces meet at 40 and 100, so the balance never jumps. For s = 100
            // and o = 30, d is 70 and f = 1/6 + 30/60/6 = 0.25; swapping the two gives -0.25.
            // Beyond 190 the last slope goes on without a cap: 280 gives 2/3.
            float d = Math.Abs(s - o);
            float f;
            if (d <= 40f) f = d / 40f / 6f;
            else if (d <= 100f) f = 1f / 6f + (d - 40f) / 60f / 6f;
            else f = 1f / 3f + (d - 100f) / 90f / 6f;
            return Math.Sign(s - o) * f;
        }

        public void SetProProcess(float value)
        {
            if (proSlider == null) return;
            // Only one tween may drive the slider; the new one starts from wherever the old one
            // left it.
            sliderTween?.Kill();
            var slider = proSlider;
            // The tween can outlast the window, hence the check before each write.
            sliderTween = Tweens.To(() => slider.Value, v => { if (EngineObject.IsAlive(slider)) slider.Value = v; }, value, SliderTween)
                                .OnComplete(() => Common.PlayUIImpactFeedback(2));
        }

        /// <summary>1 for the low third of the balance, 2 for the middle, 3 for the high (not used by the level).</summary>
        public int GetColorArea()
        {
            // Reads the value shown now, which during a tween is not yet the target. The limits
            // lie just outside 1/6: a difference of 41 (about 0.169) still counts as middle, 42
            // (about 0.172) as high. Without a slider the answer is 2.
            float v = proSlider != null ? proSlider.Value : 0f;
            if (v <= -0.17f) return 1;
            if (v <= 0.17f) return 2;
            return 3;
        }

        /// <summary>Shows the tutorial finger (whatever the argument).</summary>
        public void OnShowGuide(bool isActive) => SetActive(shouzhi, true);

        static void SetActive(Transform t, bool active)
        {
            // Accepts null, so callers can pass optional children unchecked.
            if (t != null) t.SceneObject.SetActive(active);
        }
    }
}
