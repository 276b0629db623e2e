using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using MiniFramework;

namespace TheGame
{
    /// <summary>The children of one side of the trade.</summary>
    public class TradeRoleNode : Node
    {
        [NodePath(TradeRole.RolePath)] public Transform role;
        [NodePath(TradeRole.HandPath)] public Transform hand;
        [NodePath(TradeRole.AddPath)] public Transform addBtn;
        [NodePath(TradeRole.RejectPath)] public Transform rejectBtn;
        [NodePath(TradeRole.AgreePath)] public Transform agreeBtn;
        [NodePath(TradeRole.ThrowPointPath)] public Transform throwPoint;
        [NodePath(TradeRole.CenterPath)] public Transform center;

        public TradeRoleNode(Transform root) : base(root) { }
    }

    /// <summary>
    /// One side of the trade table: its character, pointing hand, three buttons, throw point and landing
    /// area, its hand of four goods and the prices it counts. The girl's side also decides her moves.
    /// </summary>
    public class TradeRole : Behaviour
    {
        public enum Operate { none = 0, place = 1, add = 2, agree = 3, reject = 4 }

        public const string RolePath = "Role";
        public const string HandPath = "Hand";
        public const string HandModelPath = "Hand";
        public const string HandModelPath1 = "Hand1";
        public const string ThrowPointPath = "throwPoint";
        public const string CenterPath = "Center";
        public const string AddPath = "Add", RejectPath = "Reject", AgreePath = "Agree";
        public const string AddPointPath = "AddPoint", AgreePointPath = "AgreePoint", RejectPointPath = "RejectPoint";
        public const string GoodsFolder = "Entities/trade/";
        public const string TapFolder = "Particles/Prefabs/";
        public static readonly string[] TapEffects = { "TVX120_Tap_lan", "TVX120_Tap_lv", "TVX120_Tap_hong" };
        /// <summary>The outfit whose hand model is "Hand"; other outfits show "Hand1" on the girl's side.</summary>
        public const int DefaultOutfit = 1001;
        public const int HandSize = 4;
        /// <summary>Rest and pressed local heights of a button.</summary>
        public const float BtnUpY = 0.023f, BtnDownY = -0.01f;
        /// <summary>A thrown good that touches nothing this long (fallen off the table) ends the move anyway.</summary>
        public const float LandingTimeout = 4f;
        /// <summary>How long a landed good must lie (nearly) still, how slow that is, and the longest wait, before it is fixed in place.</summary>
        public const float SettleSeconds = 0.5f, SettleSpeed = 0.05f, SettleLimit = 8f;

        public static readonly Color[] colors = { new Color(0f, 0f, 1f, 1f), new Color(0f, 1f, 0f, 1f), new Color(1f, 0f, 0f, 1f) };

        public RoleAni ani;
        public Transform hand;
        public Animator handAni;
        public Transform throwPoint;
        public Vector3 throwCenter;
        public Transform addBtn, rejectBtn, agreeBtn;
        public Action<Operate> handOverCall;
        public Operate operate = Operate.none;
        public Operate lastOperate = Operate.none;
        public int selfPrice;
        public int otherPrice;
        public bool isSelf;
        public TradeRole other;
        public Rigidbody throwThing;

        public List<GoodsTemplate> _goodsPool = new List<GoodsTemplate>();
        /// <summary>The goods in hand; one list object for the whole level, shared with the window.</summary>
        public List<GoodsTemplate> _goodsList = new List<GoodsTemplate>();
        public TradeAITemplate _tradeAiTemplate;

        public bool _isHanding;
        public bool _isHandOver = true;
        public bool isResult;
        public static bool isGameover;

        public int addContinuousCnt;
        public List<Vector3> randomList = new List<Vector3>();
        public int btnDownCnt;

        static TradeRole() => Runtime.Resetting += () => isGameover = false;

        /// <summary>The character object under "Role" (hidden for the player's first-person view).</summary>
        public Transform RoleObject => node?.role;

        TradeRoleNode node;

        protected override void OnWake()
        {
            node = new TradeRoleNode(Transform);
            var roleTrs = node.role;
            if (roleTrs != null)
            {
                ani = roleTrs.SceneObject.GetComponent<RoleAni>() ?? roleTrs.SceneObject.GetComponentInChildren<RoleAni>(true);
                if (ani == null) Log.Error($"TradeRole {Name}: no RoleAni under [{RolePath}]");
            }
            hand = node.hand;
            if (hand != null)
            {
                hand.SceneObject.SetActive(false);
                bool first = isSelf || UserData.Single.usedSkin == DefaultOutfit;
                var model = hand.Find(first ? HandModelPath : HandModelPath1);
                if (model == null) Log.Error($"TradeRole {Name}: no hand model [{HandPath}/{(first ? HandModelPath : HandModelPath1)}]");
                else
                {
                    model.SceneObject.SetActive(true);
                    handAni = model.SceneObject.GetComponent<Animator>();
                }
            }
            addBtn = node.addBtn;
            rejectBtn = node.rejectBtn;
            agreeBtn = node.agreeBtn;
        }

        protected override void OnFirstFrame()
        {
            isResult = false;
            isGameover = false;
            _goodsPool.Clear();
            _goodsPool.AddRange(GoodsTemplate.Lis());
            _goodsList.Clear();
            throwPoint = node.throwPoint;
            var center = node.center;
            throwCenter = center != null ? center.Position : Transform.Position;
            RefreshGoodList(0);
        }

        // ---- set-up ----

        /// <summary>The girl's opening: her greeting pose, then the opening talk.</summary>
        public void Begin()
        {
            if (ani != null) ani.Play("Begin", 0, 0f);
            After(0.1f, Greet);
        }

        static void Greet() => Talk("18", TradeView.beginTalkPos);

        /// <summary>The girl's first move of the trade.</summary>
        void OpeningMove() => Handle(0);

        /// <summary>Both sides take their places once the camera is over the table.</summary>
        public void Ready()
        {
            if (isGameover || isResult) return;
            if (isSelf)
            {
                var role = RoleObject;
                if (role != null) role.SceneObject.SetActive(false);
                if (hand != null) hand.SceneObject.SetActive(true);
                foreach (var b in new[] { addBtn, rejectBtn, agreeBtn })
                    if (b != null) EventHandle.Add<EventHandle.Click>(b, OnClick);
            }
            else
            {
                _isHandOver = false;
                if (hand != null) hand.SceneObject.SetActive(true);
                MsgHandle.Dispatcher(Define.Msg.ShowUi, true);
                After(0.5f, OpeningMove);
            }
        }

        // ---- moves ----

        /// <summary>The player's three buttons.</summary>
        public void OnClick(SceneObject g)
        {
            if (!isSelf || g == null || isGameover || isResult || _isHandOver) return;
            if (other != null && other._isHanding) return;
            if (addBtn != null && g == addBtn.SceneObject) operate = Operate.add;
            else if (agreeBtn != null && g == agreeBtn.SceneObject) operate = Operate.agree;
            else if (rejectBtn != null && g == rejectBtn.SceneObject) operate = Operate.reject;
            else return;
            Handle(0);
        }

        /// <summary>Makes this side's move: the girl decides first; a good is thrown or a button pressed.</summary>
        public void Handle(int goodsId)
        {
            if (_isHandOver || isGameover || isResult) return;
            _isHanding = true;
            _isHandOver = true;
            if (!isSelf) operate = Decide();
            switch (operate)
            {
                case Operate.place:
                    int id = goodsId;
                    if (!isSelf)
                    {
                        id = _goodsList.Count > 0 ? _goodsList[Rand.Range(0, _goodsList.Count)].key : 0;
                        addContinuousCnt = 0;
                    }
                    Throw(id);
                    break;
                case Operate.add:
                case Operate.agree:
                case Operate.reject:
                    ShowClickHandle();
                    break;
                default:
                    Log.Warning($"TradeRole {Name}: no move to make");
                    _isHanding = false;
                    _isHandOver = false;
                    break;
            }
        }

        /// <summary>The girl's answer to the player's last move.</summary>
        Operate Decide()
        {
            var ai = _tradeAiTemplate;
            var playerOp = other != null ? other.lastOperate : Operate.none;
            if (ai == null)
            {
                if (playerOp != Operate.none) Log.Warning("TradeRole: no opponent row; she only throws");
                return Operate.place;
            }
            return Decide(playerOp, otherPrice - selfPrice, ai, ref addContinuousCnt, () => Rand.Range(1, 11));
        }

        /// <summary>
        /// Her decision on her gain diff (what she counts for the player's goods minus her own) after
        /// the player's move; draw gives r in 1..10 when chance decides; Insist counts her Adds in a row.
        /// </summary>
        public static Operate Decide(Operate playerOp, int diff, TradeAITemplate ai, ref int addCnt, Func<int> draw)
        {
            switch (playerOp)
            {
                case Operate.place:
                    if (diff <= ai.add) return Operate.add;
                    if (diff >= ai.activetrade) return draw() <= 7 ? Operate.agree : Operate.add;
                    return draw() <= 4 ? Operate.place : Operate.add;
                case Operate.add:
                    return diff <= ai.add ? Insist(ref addCnt) : Operate.place;
                case Operate.agree:
                    return diff < ai.passivetrade ? Insist(ref addCnt) : Operate.agree;
                default:
                    return Operate.place;
            }
        }

        static Operate Insist(ref int addCnt)
        {
            if (addCnt < 2)
            {
                addCnt++;
                return Operate.add;
            }
            return Operate.reject;
        }

        // ---- throwing ----

        /// <summary>Throws good id from the throw point onto this side's landing area.</summary>
        public void Throw(int id)
        {
            var good = GoodsTemplate.Tem(id);
            if (good == null)
            {
                Log.Error($"TradeRole {Name}: no good '{id}' to throw");
                _isHanding = false;
                _isHandOver = false;
                return;
            }
            var parent = MapBase.ins != null ? MapBase.ins.Transform : Transform.Parent;
            var template = Resources.Load<SceneObject>(GoodsFolder + good.name);
            SceneObject obj = template != null ? SceneObject.Instantiate(template, parent, false) : null;
            if (obj == null) Log.Error("can't find the asset [" + GoodsFolder + good.name + "]");
            else
            {
                obj.Name = good.name;
                bool landed = false;
                void Land(Collision c)
                {
                    if (landed) return;
                    landed = true;
                    Common.PlayUIImpactFeedback(2);
                    var relay = EngineObject.IsAlive(obj) ? obj.GetComponent<CollisionCheck>() : null;
                    if (relay != null) SceneObject.Destroy(relay);
                    Handover();
                    if (EngineObject.IsAlive(this) && EngineObject.IsAlive(obj)) StartRoutine(Settle(obj.GetComponent<Rigidbody>()));
                }
                CollisionCheck.RegistCollision(obj.Transform, Land, null, null);
                if (throwPoint != null) obj.Transform.Position = throwPoint.Position;
                obj.Transform.LocalEulerAngles = new Vector3(30f, 30f, 30f);
                throwThing = obj.GetComponent<Rigidbody>();
                var target = throwCenter + NextLanding() + new Vector3(Rand.Range(0f, 2f / 3f), 0f, Rand.Range(0f, 0.5f));
                var from = obj.Transform.Position;
                if (throwThing != null) throwThing.AddForce(new Vector3(target.X - from.X, 3f, target.Z - from.Z), ForceMode.Impulse);
                else Log.Error($"TradeRole {Name}: good [{good.name}] has no rigid body");
                // A good that never touches anything must not stall the trade.
                StaticUtils.DelayToDo(this, LandingTimeout, () =>
                {
                    if (landed) return;
                    Log.Warning($"TradeRole {Name}: [{good.name}] never landed; the move ends");
                    Land(null);
                });
            }

            selfPrice += good.price;
            if (isSelf)
            {
                if (other != null) other.NpcCalculateRolePrice(good);
                MsgHandle.Dispatcher(Define.Msg.Trade_Price, this);
            }
            else if (other != null)
            {
                other.otherPrice += good.price;
                MsgHandle.Dispatcher(Define.Msg.Trade_Price, other);
            }
            RefreshGoodList(id);
        }

        /// <summary>
        /// A landed good lies still where it came to rest: once its body has barely moved for
        /// <see cref="SettleSeconds"/> (or at the latest <see cref="SettleLimit"/> after landing) it stops
        /// taking part in the simulation, so the pile of a long trade does not slow every physics step.
        /// </summary>
        public IEnumerator Settle(Rigidbody body)
        {
            float still = 0f, since = 0f;
            while (still < SettleSeconds && since < SettleLimit)
            {
                yield return null;
                if (!EngineObject.IsAlive(body)) yield break;
                since += Time.Delta;
                bool resting = body.Velocity.LengthSquared() < SettleSpeed * SettleSpeed && body.AngularVelocity.LengthSquared() < SettleSpeed * SettleSpeed;
                still = resting ? still + Time.Delta : 0f;
            }
            if (!EngineObject.IsAlive(body)) yield break;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.IsKinematic = true;
        }

        /// <summary>One of the six landing offsets, drawn without repeats until all are used.</summary>
        public Vector3 NextLanding()
        {
            if (randomList.Count == 0)
                foreach (var x in new[] { -1.1f, -1.1f + 2f / 3f, -1.1f + 4f / 3f })
                    foreach (var z in new[] { -0.5f, 0f })
                        randomList.Add(new Vector3(x, 0f, z));
            int i = Rand.Range(0, randomList.Count);
            var offset = randomList[i];
            randomList.RemoveAt(i);
            return offset;
        }

        /// <summary>
        /// Her valuation of a good the player threw: its price, a bonus from its range (halved and negated
        /// when it sat in a randomly chosen slot), plus her love bonus.
        /// </summary>
        public void NpcCalculateRolePrice(GoodsTemplate good)
        {
            var hand = other != null ? other._goodsList : null;
            int slot = hand != null ? hand.FindIndex(g => g.key == good.key) : -1;
            otherPrice += Valuation(good, slot, _tradeAiTemplate, Rand.Range(0, HandSize), (lo, hi) => Rand.Range(lo, hi));
        }

        /// <summary>What she adds for good in slot, with k the unlucky slot and range(min, max) the bonus draw.</summary>
        public static int Valuation(GoodsTemplate good, int slot, TradeAITemplate ai, int k, Func<int, int, int> range)
        {
            var (min, max) = VariableRange(good);
            int b = range(min, max);
            if (slot == k) b = -(int)(b * 0.5f);
            int value = b + good.price;
            if (ai != null && Loves(ai, good.key)) value += ai.loveaddvalue;
            return value;
        }

        /// <summary>The "min,max" bonus range of a good; an unreadable one counts as no bonus (logged).</summary>
        public static (int min, int max) VariableRange(GoodsTemplate good)
        {
            var parts = (good.variable ?? "").Split(',');
            if (parts.Length >= 2
                && int.TryParse(parts[0].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int lo)
                && int.TryParse(parts[1].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int hi))
                return (lo, hi);
            Log.Warning($"TradeRole: bad bonus range '{good.variable}' of good {good.key}");
            return (0, 0);
        }

        public static bool Loves(TradeAITemplate ai, int key)
        {
            string k = key.ToString(CultureInfo.InvariantCulture);
            foreach (var s in (ai.lovegoods ?? "").Split(','))
                if (s.Trim() == k) return true;
            return false;
        }

        /// <summary>Id 0 deals a hand of four; otherwise the slot holding id gets a new good from the pool.</summary>
        public void RefreshGoodList(int id)
        {
            if (id == 0)
            {
                _goodsList.Clear();
                for (int i = 0; i < HandSize; i++)
                {
                    var g = Draw();
                    if (g != null) _goodsList.Add(g);
                }
            }
            else
            {
                int slot = _goodsList.FindIndex(g => g.key == id);
                if (slot < 0)
                {
                    Log.Warning($"TradeRole {Name}: good {id} is not in hand");
                    return;
                }
                var g = Draw();
                if (g != null) _goodsList[slot] = g;
            }
            if (isSelf) MsgHandle.Dispatcher(Define.Msg.Trade_Item_Refresh);
        }

        GoodsTemplate Draw()
        {
            if (_goodsPool.Count == 0)
                foreach (var g in GoodsTemplate.Lis())
                    if (!_goodsList.Any(h => h.key == g.key)) _goodsPool.Add(g);
            if (_goodsPool.Count == 0) return null;
            int i = Rand.Range(0, _goodsPool.Count);
            var pick = _goodsPool[i];
            _goodsPool.RemoveAt(i);
            return pick;
        }

        // ---- buttons ----

        /// <summary>The hand reaches for the move's button, presses it three times and returns.</summary>
        public void ShowClickHandle()
        {
            Transform btn;
            int colorIndex;
            string pointPath, talk;
            switch (operate)
            {
                case Operate.add: btn = addBtn; colorIndex = 0; pointPath = AddPointPath; talk = "19"; break;
                case Operate.agree: btn = agreeBtn; colorIndex = 1; pointPath = AgreePointPath; talk = "20"; break;
                default: btn = rejectBtn; colorIndex = 2; pointPath = RejectPointPath; talk = "21"; break;
            }
            StartRoutine(PressMove(btn, colorIndex, Transform.Find(pointPath), pointPath, talk));
        }

        /// <summary>
        /// The hand goes to the button in 0.2 s; 0.1 s after the press the button goes down three times,
        /// at 0.6 s the move is handed over (she says its line) and at 1.8 s the hand goes back.
        /// </summary>
        IEnumerator PressMove(Transform btn, int colorIndex, Transform pose, string pointPath, string talk)
        {
            var rest = pose != null ? pose.GetChild(0) : null;
            var press = pose != null ? pose.GetChild(1) : null;
            if (hand == null || rest == null || press == null)
                Log.Error($"TradeRole {Name}: no hand or pose points [{pointPath}] for the button move");
            else
            {
                hand.KillTweens();
                hand.Position = rest.Position;
                hand.LookAt(press.Position);
                var model = handAni != null ? handAni.Transform : null;
                if (model != null)
                {
                    var s = model.LocalScale;
                    model.LocalScale = new Vector3(operate == Operate.reject ? -MathF.Abs(s.X) : MathF.Abs(s.X), s.Y, s.Z);
                }
                yield return hand.MoveTo(press.Position, 0.2f);
            }

            if (handAni != null && handAni.SceneObject.ActiveInHierarchy) handAni.Play("start", 0, 0f);
            float t = Time.Elapsed;
            yield return WaitSeconds.Until(t + 0.1f);
            btnDownCnt = 0;
            BtnDown(btn, colorIndex);
            yield return WaitSeconds.Until(t + 0.6f);
            Handover();
            // Every button move, the player's too, has the girl answer with the move's line.
            Talk(talk, TradeView.talkPos);
            yield return WaitSeconds.Until(t + 1.8f);
            if (hand != null && rest != null) hand.MoveTo(rest.Position, 0.5f);
        }

        /// <summary>One press of a button with its tap burst; repeats until three presses are done.</summary>
        public void BtnDown(Transform btn, int colorIndex)
        {
            if (!EngineObject.IsAlive(btn)) return;
            StartRoutine(PressButton(btn, colorIndex));
        }

        IEnumerator PressButton(Transform btn, int colorIndex)
        {
            int c = Math.Clamp(colorIndex, 0, TapEffects.Length - 1);
            while (EngineObject.IsAlive(btn))
            {
                ResourceManager.PlayEffect(TapFolder + TapEffects[c], btn.Position, new Vector3(3f), 0.1f, true);
                yield return btn.MoveLocalY(BtnDownY, 0.1f);
                if (!EngineObject.IsAlive(btn)) yield break;
                yield return btn.MoveLocalY(BtnUpY, 0.1f);
                btnDownCnt++;
                if (btnDownCnt >= 3) yield break;
            }
        }

        /// <summary>The three button presses without the hand (not used by the level).</summary>
        public void ShowBtnEff(Transform btn, int colorIndex)
        {
            btnDownCnt = 0;
            BtnDown(btn, colorIndex);
        }

        // ---- ending a move ----

        /// <summary>This side's move is over: the other side may move, or the trade ends.</summary>
        public void Handover()
        {
            if (!_isHanding || isResult) return;
            if (other != null) other._isHandOver = false;
            lastOperate = operate;

            if (operate == Operate.reject && !isGameover)
            {
                isGameover = true;
                isResult = true;
                UiHandle.OpenWindow<GameoverView>(-1);
                return;
            }
            if (operate == Operate.agree && other != null && other.lastOperate == Operate.agree && !isGameover)
            {
                isGameover = true;
                isResult = true;
                MsgHandle.Dispatcher(Define.Msg.ShowUi, false);
                CancleReady();
                other.CancleReady();
                StartRoutine(Deal(isSelf ? this : other));
                return;
            }
            _isHanding = false;
            handOverCall?.Invoke(operate);
        }

        /// <summary>The camera goes to the deal, she says how it went, and 2 s later the level-won window opens.</summary>
        IEnumerator Deal(TradeRole player)
        {
            if (EngineObject.IsAlive(CameraController.Instanse)) yield return CameraController.Move(Trade.DealPoint);
            bool gained = player.selfPrice < player.otherPrice;
            Common.PlaySoundEffect(gained ? "SFX:003_girl_lose" : "SFX:003_girl_win");
            Talk(gained ? "12" : "11", TradeView.beginTalkPos);
            yield return new WaitSeconds(2f);
            UiHandle.CloseAllWindows();
            UiHandle.OpenWindow<EndView>(-1);
        }

        /// <summary>The trade is over for this side: the boy reappears, both react, the hand goes.</summary>
        public void CancleReady()
        {
            var player = isSelf ? this : other;
            if (isSelf)
            {
                var role = RoleObject;
                if (role != null) role.SceneObject.SetActive(true);
                if (ani != null) ani.Play(selfPrice < otherPrice ? "Success" : "Lose", 0, 0f);
            }
            else if (ani != null && player != null)
                ani.Play(player.otherPrice < player.selfPrice ? "Success" : "Lose", 0, 0f);
            if (hand != null) hand.SceneObject.SetActive(false);
        }

        static void Talk(string row, Vector3 pos) => MsgHandle.Dispatcher(Define.Msg.TALK_By_TalkTemplete, row, pos);
    }
}
