using System.Globalization;
using System.Numerics;
using Engine;
using TheGame;

namespace Tests.Levels
{
    public sealed partial class LevelPlayer
    {
        static bool PlayersTurn(Trade t) =>
            !t.boy._isHandOver && !t.girl._isHanding && !TradeRole.isGameover && !Tweens.IsTweening(t.boy.hand);

        void WaitForTurn(Trade t)
        {
            Assert.True(host.RunUntil(() => PlayersTurn(t) || TradeRole.isGameover, 15f), "the player's turn never came");
            host.Step(2);
        }

        /// <summary>Clicks one of the player's table buttons ("Add", "Agree", "Reject") through the level camera, where a tap reaches it.</summary>
        void ClickTableButton(Trade t, string name)
        {
            var cam = t.Transform.Find("Main Camera").SceneObject.GetComponent<Camera>();
            var s = Reachable(cam, t.boy.Transform.Find(name));
            Assert.True(s.HasValue, $"the {name} button is covered");
            host.Click(s.Value);
        }

        /// <summary>A started trading level as a careful player: goods thrown until she would accept, then Agree.</summary>
        public void PlayTrade(Trade t)
        {
            // Play begins once the window is up and she has made her opening throw.
            Assert.True(host.RunUntil(() => WindowShown<TradeView>() && t.girl.lastOperate != TradeRole.Operate.none, 15f), "the trade did not begin");
            var ai = t.girl._tradeAiTemplate;
            for (int move = 0; move < 40 && !TradeRole.isGameover; move++)
            {
                WaitForTurn(t);
                if (TradeRole.isGameover) break;
                if (t.girl.otherPrice - t.girl.selfPrice >= ai.passivetrade) ClickTableButton(t, "Agree");
                else Assert.True(host.Tap("TradeView/Scroll View/Viewport/Content/" + t.boy._goodsList[0].key.ToString(CultureInfo.InvariantCulture)));
                Assert.True(host.RunUntil(() => t.boy._isHandOver || TradeRole.isGameover, 3f), "the move was not taken");
            }
            Assert.True(TradeRole.isGameover, "no deal after 40 moves");
            Assert.True(host.RunUntil(EndViewOpen, 8f), "the level-won window did not open");
        }

        /// <summary>A started trading level: Reject at the first turn.</summary>
        public void LoseTrade(Trade t)
        {
            Assert.True(host.RunUntil(() => WindowShown<TradeView>() && t.girl.lastOperate != TradeRole.Operate.none, 15f), "the trade did not begin");
            WaitForTurn(t);
            ClickTableButton(t, "Reject");
            Assert.True(host.RunUntil(GameoverViewOpen, 5f), "the level-lost window did not open");
        }
    }
}
