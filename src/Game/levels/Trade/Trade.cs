using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using MiniFramework;

namespace TheGame
{
    /// <summary>The two sides of the trading level, relative to its root.</summary>
    public class TradeNode : Node
    {
        [NodePath(Trade.GirlPath)] public TradeRole girl;
        [NodePath(Trade.BoyPath)] public TradeRole boy;

        public TradeNode(Transform root) : base(root) { }
    }

    /// <summary>
    /// The trading level: the boy (the player, first person) and the girl sit across a table, each with
    /// four goods. They take turns throwing goods or pressing Add, Agree or Reject; both agreeing closes
    /// the deal (won), a Reject by either side loses the level.
    /// </summary>
    public class Trade : MapBase
    {
        public const string GirlPath = "girl";
        public const string BoyPath = "boy";

        /// <summary>Over the table once the opening talk is done; then behind the boy for the closing.</summary>
        public static readonly CameraPoint TablePoint = new CameraPoint(new Vector3(0f, 6.44f, -2.49f), new Vector3(75f, 0f, 0f), 60f, 1f);
        public static readonly CameraPoint DealPoint = new CameraPoint(new Vector3(0f, 5.52f, -7.37f), new Vector3(33.69f, 0f, 0f), 60f, 1f);

        public TradeRole girl;
        public TradeRole boy;
        public LevelTemplate currLevelTemplete;
        /// <summary>The tutorial finger was shown in this pass.</summary>
        public bool isSHouGuide;

        protected override void CreateHook()
        {
            base.CreateHook();
            var node = new TradeNode(Transform);
            girl = node.girl;
            boy = node.boy;
            if (girl != null && boy != null)
            {
                girl.other = boy;
                boy.other = girl;
            }
            if (boy != null) boy.handOverCall = SelfHandleOver;
            if (girl != null) girl.handOverCall = NpcHandleOver;
        }

        public override void OnStart()
        {
            base.OnStart();
            UiHandle.OpenWindow<TradeView>(-1);
            if (girl != null) girl.Begin();
            StartRoutine(Opening());
        }

        /// <summary>1.5 s after her greeting the camera goes over the table, where both sides take their places.</summary>
        IEnumerator Opening()
        {
            yield return new WaitSeconds(1.5f);
            if (EngineObject.IsAlive(CameraController.Instanse)) yield return CameraController.Move(TablePoint);
            else Log.Warning("Trade: no camera controller; the trade starts without the camera move");
            if (boy != null) boy.Ready();
            if (girl != null) girl.Ready();
        }

        /// <summary>Takes the level row and gives the girl the opponent named by the first field of its param.</summary>
        public void Init(LevelTemplate lt)
        {
            currLevelTemplete = lt;
            if (lt == null)
            {
                Log.Error($"Trade: no level row '{cfgLevel}:1'");
                return;
            }
            var first = (lt.param ?? "").Split(',')[0].Trim();
            TradeAITemplate ai = null;
            if (int.TryParse(first, NumberStyles.Integer, CultureInfo.InvariantCulture, out int key)) ai = TradeAITemplate.Tem(key);
            if (ai == null) Log.Error($"Trade: no opponent row '{first}' for level row '{lt.key}'");
            if (girl != null) girl._tradeAiTemplate = ai;
        }

        /// <summary>The player threw good id from the window.</summary>
        public void ThrowGoods(int id)
        {
            if (boy == null || girl == null || girl._isHanding) return;
            if (TradeRole.isGameover || boy.isResult || boy._isHandOver) return;
            boy.operate = TradeRole.Operate.place;
            boy.Handle(id);
        }

        /// <summary>The player's move is complete: the girl decides.</summary>
        public void SelfHandleOver(TradeRole.Operate o)
        {
            if (girl != null) girl.Handle(0);
        }

        /// <summary>The girl's move is complete: the tutorial finger, once per pass.</summary>
        public void NpcHandleOver(TradeRole.Operate o)
        {
            if (currLevelTemplete != null && currLevelTemplete.teaching && !isSHouGuide)
            {
                isSHouGuide = true;
                MsgHandle.Dispatcher(Define.Msg.Show_Guid, true);
            }
        }

        public override void Clear() => base.Clear();
    }
}
