/*
 * Drives the trading level from a headless launch to its end, and checks its rules and templates
 * on their own. TradeHostTest is the shared base: Enter launches the game, registers the message
 * listeners, loads the level and waits for the player's turn; its derived classes then act through
 * TapGood and ClickButton and read state back from Level and View. Nothing advances by itself, so
 * a step that expects an answer must run the Host until a condition holds or for a set time.
 * TradeRuleTests calls the decision and valuation functions directly with fixed draws.
 * TradeContentTests loads templates and compares them with the names and paths used in code.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using MiniFramework;
using TheGame;
using Op = TheGame.TradeRole.Operate;

namespace Tests.Levels
{
    /// <summary>
    /// The real game booted headless over the real assets and driven into a trading level through the
    /// level flow; goods are tapped in the window and the table buttons clicked through the level camera.
    /// </summary>
    public abstract class TradeHostTest : GameSession
    {
        /// <summary>
        /// Talk row keys in the order they were announced, filled by the listener that Enter
        /// registers. The list keeps growing through a retry, so a test that looks at the replay
        /// alone has to clear it first.
        /// </summary>
        protected readonly List<string> RowTalks = new List<string>();
        protected readonly List<bool> Guides = new List<bool>();
        /// <summary>
        /// Length of Logged at the moment the level is entered; LevelErrors skips that many
        /// entries, so launch messages don't count against the level.
        /// </summary>
        int startedAt;
        readonly object listener = new object();

        protected TradeHostTest() : base(Reachability.NotReachable) { }

        /// <summary>
        /// Read afresh on each use: it is null while the current map is not a Trade, and after a
        /// retry it gives a different object from the one Enter returned.
        /// </summary>
        protected static Trade Level => MapBase.ins as Trade;
        protected static TradeView View => UiHandle.GetWindow<TradeView>();

        /// <summary>Launches the game, then enters the trading level through the flow and runs until the player may move.</summary>
        protected Trade Enter(int level, bool toPlayersTurn = true)
        {
            LaunchPassed();
            Assert.True(Host.RunUntil(() => Logged.Any(l => l.text == API.LaunchLogLine), 8f), "the game did not launch");
            Assert.True(Host.RunUntil(() => SceneManager.ActiveSceneIndex == (int)API.Scene.GameScene, 5f), "no game scene");
            Host.RunSeconds(0.5f);
            // The count is taken under the same lock that LevelErrors uses to read Logged.
            lock (Logged) startedAt = Logged.Count;
            // Both listeners must be in place before LoadNextLevel below, because the greeting row
            // "18" and the guide message arrive before Enter returns and would otherwise be
            // missed.
            MsgHandle.Add<string, Vector3>(Define.Msg.TALK_By_TalkTemplete, (k, _) => RowTalks.Add(k), listener);
            MsgHandle.Add<bool>(Define.Msg.Show_Guid, b => Guides.Add(b), listener);

            // The level number has to be set before LoadNextLevel is called, as that call takes no
            // argument.
            UserData.Single.currLevel = level;
            API.LoadNextLevel();
            Assert.True(Host.RunUntil(() => Level != null && View != null && View.SceneObject.ActiveInHierarchy, 8f),
                "the trading level did not start");
            // With toPlayersTurn false the caller gets the level as soon as its window is visible,
            // while moves are still to be refused.
            if (toPlayersTurn) WaitForTurn();
            return Level;
        }

        /// <summary>
        /// The turn is his only when he has not yet moved, she is not in the middle of hers, the
        /// trade is still on, and his hand has stopped moving.
        /// </summary>
        protected static bool PlayersTurn(Trade t) =>
            !t.boy._isHandOver && !t.girl._isHanding && !TradeRole.isGameover && !Tweens.IsTweening(t.boy.hand);

        /// <summary>
        /// Also returns when the trade has ended, since his turn would then never come; callers
        /// that may meet that case check isGameover afterwards.
        /// </summary>
        protected void WaitForTurn()
        {
            Assert.True(Host.RunUntil(() => Level != null && (PlayersTurn(Level) || TradeRole.isGameover), 12f), "the player's turn never came");
            Host.Step(2);
        }

        protected static bool Shown(Transform t) => t != null && t.SceneObject.ActiveInHierarchy;

        /// <summary>
        /// The order of the checks matters: the window may be missing or already destroyed, and its
        /// SceneObject is read only after both are ruled out.
        /// </summary>
        protected static bool Open<T>() where T : BaseView
        {
            var w = UiHandle.GetWindow<T>();
            return w != null && EngineObject.IsAlive(w) && w.SceneObject.ActiveInHierarchy;
        }

        /// <summary>Taps the goods cell in the window showing good key.</summary>
        protected void TapGood(int key) =>
            Assert.True(Host.Tap("TradeView/Scroll View/Viewport/Content/" + key), $"good {key} could not be tapped");

        /// <summary>Clicks one of the player's table buttons ("Add", "Agree", "Reject") through the level camera, where a tap reaches it.</summary>
        protected void ClickButton(string name)
        {
            // The camera and the button are looked up in the current level at each click, so this
            // keeps working after a retry. Reachable gives a screen point, or nothing when no
            // point of the button can be hit.
            var cam = Level.Transform.Find("Main Camera").SceneObject.GetComponent<Camera>();
            var s = LevelPlayer.Reachable(cam, Level.boy.Transform.Find(name));
            Assert.True(s.HasValue, $"the {name} button is covered");
            Host.Click(s.Value);
        }

        /// <summary>
        /// The role either animates through an array, which may hold empty entries, or through a
        /// single animator. The first filled entry speaks for the array, and the state is that of
        /// layer 0.
        /// </summary>
        protected static string StateOf(RoleAni ani)
        {
            var a = ani.isNewMode ? ani.aniArr.FirstOrDefault(x => x != null) : ani.ani;
            return a.CurrentState(0).Name;
        }

        /// <summary>Errors about this level, its window, its goods or its effects since the level was entered.</summary>
        protected IEnumerable<string> LevelErrors()
        {
            // An error belongs to the level if its text contains one of these fragments, compared
            // by case. The ToList below runs inside the lock, so callers get a finished copy and
            // don't walk Logged after the lock is released.
            string[] ours = { "Trade", "Entities/trade", "Particles/Prefabs", "Map/Trade", "UI/Texture/icon" };
            lock (Logged)
                return Logged.Skip(startedAt).Where(l => l.level == LogLevel.Error && ours.Any(o => l.text.Contains(o, StringComparison.Ordinal)))
                             .Select(l => l.text).ToList();
        }

        /// <summary>
        /// Plays to a deal as a careful player: throws the first good of his hand until her gain reaches her
        /// acceptance threshold, then presses Agree. She never rejects such a player.
        /// </summary>
        protected void PlayToDeal(Trade t)
        {
            var ai = t.girl._tradeAiTemplate;
            // The bound of 40 turns a trade that never closes into a failed assertion instead of
            // an endless loop.
            for (int move = 0; move < 40 && !TradeRole.isGameover; move++)
            {
                WaitForTurn();
                if (TradeRole.isGameover) break;
                // Her gain is what she received less what she gave. With a threshold of -20,
                // having given 50 and received 30 is exactly enough, so Agree is pressed; at 29
                // another good is thrown.
                if (t.girl.otherPrice - t.girl.selfPrice >= ai.passivetrade) ClickButton("Agree");
                else TapGood(t.boy._goodsList[0].key);
                // Waits until the move has registered. Without this the next WaitForTurn could
                // still see the old, open turn and a second move would be made too early.
                Assert.True(Host.RunUntil(() => t.boy._isHandOver || TradeRole.isGameover, 2f), "the move was not taken");
            }
            Assert.True(TradeRole.isGameover, "no deal after 40 moves");
        }
    }

    /// <summary>Playing the trading level from the start to its end, for every row of the level table of that kind.</summary>
    public class TradePlayTests : TradeHostTest
    {
        /// <summary>
        /// Picks the rows of type 3, the index that Define.mapName gives to "Trade", and of those
        /// only the keys ending in ":1", so a level is played once however many rows it has.
        /// </summary>
        public static TheoryData<string> TradeRows()
        {
            var data = new TheoryData<string>();
            foreach (var row in LevelTemplate.Dic().Values.Where(r => r.type == 3 && r.key.EndsWith(":1", StringComparison.Ordinal)))
                data.Add(row.key);
            return data;
        }

        /// <summary>
        /// The level number is the part of the row key before the colon: "1008:1" gives 1008.
        /// </summary>
        static int Cfg(string key) => int.Parse(key.Split(':')[0], System.Globalization.CultureInfo.InvariantCulture);

        [Theory]
        [MemberData(nameof(TradeRows))]
        public void A_row_plays_from_the_start_to_the_level_won_window(string key)
        {
            var row = LevelTemplate.Tem(key);
            int cfg = Cfg(key);
            var t = Enter(cfg);
            Assert.Equal(cfg, t.cfgLevel);
            Assert.Equal(4, Persistence.viewType);
            // Days count from level 1001, so level 1008 shows "DAY 8".
            Assert.Equal($"DAY {cfg - 1000}", View.levleTex.Value);
            // The opponent's key is the first comma-separated value of the row's param.
            Assert.Same(TradeAITemplate.Tem(int.Parse(row.param.Split(',')[0], System.Globalization.CultureInfo.InvariantCulture)), t.girl._tradeAiTemplate);
            // She greeted, threw first, and the player's side is in first person with its hand out.
            Assert.Equal("18", RowTalks.First());
            Assert.Equal(Op.place, t.girl.lastOperate);
            Assert.False(t.boy.RoleObject.SceneObject.ActiveSelf);
            Assert.True(Shown(t.boy.hand));
            Assert.True(Shown(View.GoodsRow) && Shown(View.Balance));
            Assert.Equal(4, t.boy._goodsList.Count);
            Assert.Equal(4, t.girl._goodsList.Count);
            // A teaching row shows the pointing finger and sends exactly one guide message, true;
            // other rows do neither.
            Assert.Equal(row.teaching, Shown(View.shouzhi));
            Assert.Equal(row.teaching ? new[] { true } : Array.Empty<bool>(), Guides);
            // The camera is over the table.
            var cam = t.Transform.Find("Main Camera");
            Assert.True(Vector3.Distance(Trade.TablePoint.p, cam.Position) < 1e-2f);

            // Remembered before playing, because winning moves currLevel on by one and the check
            // further down compares with this value.
            int level = UserData.Single.currLevel;
            PlayToDeal(t);
            Assert.False(Shown(View.GoodsRow));
            Assert.True(t.boy.RoleObject.SceneObject.ActiveSelf, "the boy is shown again for the closing");
            Assert.True(Host.RunUntil(() => Open<EndView>(), 6f), "the level-won window did not open");
            Assert.False(View.SceneObject.ActiveInHierarchy);
            Assert.True(Vector3.Distance(Trade.DealPoint.p, cam.Position) < 1e-2f);
            // The comparison is strict, so a deal at equal prices counts as no gain: 80 given for
            // 80 received leads to row "11" and the "Lose" state, though the level itself is still
            // won.
            bool gained = t.boy.selfPrice < t.boy.otherPrice;
            Assert.Equal(gained ? "12" : "11", RowTalks.Last());
            Assert.Equal(gained ? "Success" : "Lose", StateOf(t.boy.ani));
            Assert.Equal(level + 1, UserData.Single.currLevel);
            Assert.False(Open<GameoverView>());
            Assert.Empty(LevelErrors());
        }

        [Theory]
        [MemberData(nameof(TradeRows))]
        public void Reject_loses_the_level_and_retry_plays_it_again_with_its_hint(string key)
        {
            var row = LevelTemplate.Tem(key);
            int cfg = Cfg(key);
            var t = Enter(cfg);
            int level = UserData.Single.currLevel;
            ClickButton("Reject");
            Assert.True(Host.RunUntil(() => Open<GameoverView>(), 3f), "the level-lost window did not open");
            Assert.True(TradeRole.isGameover);
            Assert.True(t.boy.isResult);
            Assert.False(Open<EndView>());
            // A lost level leaves the progress where it was, unlike a deal, which adds one.
            Assert.Equal(level, UserData.Single.currLevel);

            // Later moves do nothing.
            t.girl._isHandOver = false;
            // Her turn flag was opened just above, so it can't be what holds her back here; the
            // ended trade has to stop the move.
            t.girl.Handle(0);
            Assert.False(t.girl._isHanding);

            // The listeners from Enter stay registered across the retry. Clearing both lists makes
            // the checks below see only what the replay sends.
            Guides.Clear();
            RowTalks.Clear();
            Host.RunSeconds(3.2f);
            Assert.True(Host.Tap("GameoverView/Retry"), "retry could not be tapped");
            // Comparing with t tells the rebuilt level from the old one, which may still be
            // current for some frames after the tap.
            Assert.True(Host.RunUntil(() => Level != null && Level != t && View != null && View.SceneObject.ActiveInHierarchy, 5f),
                "the level was not built again");
            var again = Level;
            Assert.False(TradeRole.isGameover);
            WaitForTurn();
            Assert.Equal("18", RowTalks.First());
            Assert.Equal(row.teaching, Shown(View.shouzhi));
            Assert.Equal(row.teaching ? new[] { true } : Array.Empty<bool>(), Guides);
            PlayToDeal(again);
            Assert.True(Host.RunUntil(() => Open<EndView>(), 6f), "the replay was not won");
            Assert.Empty(LevelErrors());
        }
    }

    /// <summary>Moves on the real table: the girl's insisting, equal prices at the deal, input out of turn.</summary>
    public class TradeMoveTests : TradeHostTest
    {
        /// <summary>
        /// Her gain is forced to 50 under her threshold, for example -70 where the threshold is
        /// -20, so Agree is not acceptable to her in any of the three rounds.
        /// </summary>
        [Fact]
        public void Agree_below_her_threshold_gets_two_asks_for_more_then_a_reject()
        {
            var t = Enter(1017);
            // However her goods went, she counts far less than she gave.
            t.girl.otherPrice = t.girl.selfPrice + t.girl._tradeAiTemplate.passivetrade - 50;
            var answers = new List<Op>();
            for (int i = 0; i < 3; i++)
            {
                WaitForTurn();
                if (TradeRole.isGameover) break;
                ClickButton("Agree");
                // Her opening throw leaves lastOperate at place, so in the first round this waits
                // for her real answer and not just for an open turn.
                Assert.True(Host.RunUntil(() => TradeRole.isGameover || (t.girl.lastOperate != Op.place && PlayersTurn(t)), 6f));
                answers.Add(t.girl.lastOperate);
            }
            Assert.Equal(new[] { Op.add, Op.add, Op.reject }, answers);
            // Each of his Agrees has her say "20" too.
            Assert.Equal(new[] { "20", "19", "20", "19", "20", "21" }, RowTalks.Where(r => r is "19" or "20" or "21"));
            // The side that rejects carries the result flag: she does here, the boy does when he
            // presses Reject himself.
            Assert.True(t.girl.isResult);
            Assert.True(Host.RunUntil(() => Open<GameoverView>(), 3f), "the level-lost window did not open");
        }

        /// <summary>
        /// Setting her last move to agree makes his own Agree close the deal at once, and the
        /// forced 80 against 80 gives neither side a gain, so both end in "Lose".
        /// </summary>
        [Fact]
        public void Equal_prices_at_the_deal_leave_both_sad_and_her_saying_row_11()
        {
            var t = Enter(1030);
            t.girl.lastOperate = Op.agree;
            t.boy.selfPrice = t.boy.otherPrice = 80;
            ClickButton("Agree");
            Assert.True(Host.RunUntil(() => TradeRole.isGameover, 3f), "no deal");
            Assert.Equal("Lose", StateOf(t.boy.ani));
            Assert.Equal("Lose", StateOf(t.girl.ani));
            Assert.False(Shown(t.girl.hand));
            Assert.True(Host.RunUntil(() => RowTalks.LastOrDefault() == "11", 3f), "she did not say her closing line");
            Assert.True(Host.RunUntil(() => Open<EndView>(), 4f));
        }

        /// <summary>
        /// The first half calls the level's own entry points, past the window and the camera, to
        /// show that the level itself refuses early moves. The second half uses real taps and
        /// clicks while her answer is running.
        /// </summary>
        [Fact]
        public void Input_out_of_turn_is_ignored()
        {
            var t = Enter(1034, toPlayersTurn: false);
            // Before the camera move: not the player's turn.
            int first = t.boy._goodsList[0].key;
            t.ThrowGoods(first);
            t.boy.OnClick(t.boy.agreeBtn.SceneObject);
            Assert.Equal(Op.none, t.boy.lastOperate);
            Assert.Equal(0, t.boy.selfPrice);
            WaitForTurn();

            TapGood(t.boy._goodsList[0].key);
            Assert.True(t.boy._isHandOver);
            int price = t.boy.selfPrice;
            // While her answer runs, taps and buttons change nothing.
            Host.Step();
            TapGood(t.boy._goodsList[1].key);
            ClickButton("Reject");
            Host.Step(2);
            Assert.Equal(price, t.boy.selfPrice);
            // Reject would end the level if it were accepted, so the missing level-lost window
            // shows that the click had no effect.
            Assert.False(Open<GameoverView>());
        }

        [Fact]
        public void A_thrown_good_flies_from_the_throw_point_and_lands_on_the_table()
        {
            var t = Enter(1049);
            int key = t.boy._goodsList[2].key;
            var good = GoodsTemplate.Tem(key);
            // Prices are read before the tap because both sides already carry her opening throw;
            // only the differences say anything about this good.
            int before = t.boy.selfPrice, herBefore = t.girl.otherPrice;
            // The cell object is kept because the same one is reused: it shrinks, takes the
            // replacement's key as its name and grows back.
            var cell = View.llg.Cells[2];
            TapGood(key);
            Host.Step();
            var thrown = t.boy.throwThing;
            Assert.NotNull(thrown);
            Assert.Equal(good.name, thrown.SceneObject.Name);
            Assert.Same(t.Transform, thrown.Transform.Parent);
            Assert.Equal(before + good.price, t.boy.selfPrice);
            var (min, max) = TradeRole.VariableRange(good);
            int love = TradeRole.Loves(t.girl._tradeAiTemplate, key) ? t.girl._tradeAiTemplate.loveaddvalue : 0;
            // The lowest value comes from her unlucky slot, which takes half the draw off, and the
            // highest from a full draw of max - 1. A good priced 20 with a max of 20 must add
            // between 10 and 39, plus the bonus if she loves it.
            Assert.InRange(t.girl.otherPrice - herBefore, good.price - max / 2 + love, good.price + max - 1 + love);
            // The hand slot got a new good and the cell shows it.
            Assert.DoesNotContain(t.boy._goodsList, g => g.key == key);
            // The tapped cell shrinks away, then pops back showing the replacement.
            Host.RunSeconds(0.17f);
            Assert.True(cell.LocalScale.X < 0.25f, $"the cell did not shrink ({cell.LocalScale.X})");
            Host.RunSeconds(0.25f);
            Assert.Equal(t.boy._goodsList[2].key.ToString(System.Globalization.CultureInfo.InvariantCulture), cell.SceneObject.Name);
            // The good carries a CollisionCheck while it flies; the component being gone is the
            // sign that it has landed.
            Assert.True(Host.RunUntil(() => thrown.SceneObject.GetComponent<CollisionCheck>() == null, 3f), "it never landed");
            var p = thrown.Transform.Position;
            Assert.InRange(p.X, -1.8f, 1.8f);
            Assert.InRange(p.Y, 0.95f, 1.6f);
            // The row is compared only after the cells have stopped moving, since names and scales
            // change during the animation.
            Assert.True(Host.RunUntil(() => !Tweens.IsTweening(View.llg.Cells[0]) && !Tweens.IsTweening(View.llg.Cells[2]), 2f));
            // Cells parked at UN_DEFINE_POS are not laid out and are left out; the names of the
            // others must follow the hand in its order.
            var names = View.llg.Cells.Where(c => c.SceneObject.GetComponent<RectTransform>().AnchoredPosition != LoopLayoutGrid.UN_DEFINE_POS).Select(c => c.SceneObject.Name).ToList();
            Assert.Equal(t.boy._goodsList.Select(g => g.key.ToString(System.Globalization.CultureInfo.InvariantCulture)), names);
            Assert.Equal(Vector3.One, View.llg.Cells[2].LocalScale);
        }

        [Fact]
        public void Goods_that_came_to_rest_lie_fixed_and_leave_the_simulation()
        {
            var t = Enter(1049);
            var thrown = new List<Rigidbody>();
            // Only throws: she never rejects a player who keeps placing goods, so the trade goes on.
            for (int move = 0; move < 6; move++)
            {
                // Enter has already waited for the first turn, so only later throws need to wait.
                if (move > 0) WaitForTurn();
                TapGood(t.boy._goodsList[0].key);
                Host.Step();
                // throwThing refers to the latest good only, so each body is collected here before
                // the next throw replaces it.
                thrown.Add(t.boy.throwThing);
            }
            Assert.False(TradeRole.isGameover);
            var last = thrown[^1];
            Assert.False(last.IsKinematic, "a good in flight is simulated");
            // Runs a second past SettleLimit, counted from the last throw, so the time limit has
            // passed for all six goods.
            Host.RunSeconds(TradeRole.SettleLimit + 1f);
            Assert.All(thrown, b => Assert.True(b.IsKinematic, b.Name + " still takes part in the simulation"));
            // ToList fixes the positions now. A lazy query would be evaluated at the comparison
            // and would match itself. The comparison has no tolerance, because a fixed body must
            // not drift at all.
            var at = thrown.Select(b => b.Transform.Position).ToList();
            Host.RunSeconds(1f);
            Assert.Equal(at, thrown.Select(b => b.Transform.Position));
            Assert.Empty(LevelErrors());
        }

        [Theory]
        [InlineData("Add", "19")]
        [InlineData("Agree", "20")]
        [InlineData("Reject", "21")]
        public void Each_button_move_of_the_player_has_her_say_its_line(string button, string row)
        {
            var t = Enter(1034);
            var said = new List<(string row, Vector3 at)>();
            // A second listener, registered after Enter, so the greeting is not in the list and
            // said[0] is the answer to the button. It also keeps the position, which RowTalks
            // drops.
            MsgHandle.Add<string, Vector3>(Define.Msg.TALK_By_TalkTemplete, (k, p) => said.Add((k, p)), said);
            ClickButton(button);
            Assert.True(Host.RunUntil(() => said.Count > 0, 2f), "no line after the button move");
            Assert.Equal((row, TradeView.talkPos), said[0]);
        }

        [Theory]
        [InlineData("Reject")]
        [InlineData("Agree")]    // after hers: the deal
        public void After_the_trade_ends_no_throw_or_button_moves_either_side(string button)
        {
            var t = Enter(1030);
            // Needed for the Agree case, where his Agree closes the deal only after hers.
            t.girl.lastOperate = Op.agree;
            ClickButton(button);
            Assert.True(Host.RunUntil(() => TradeRole.isGameover, 3f), "the trade did not end");
            // Lets the changes that belong to the ending finish, so they are part of the snapshot
            // taken next.
            Host.RunSeconds(0.5f);
            // Tuples compare by value, so two snapshots are equal when all their parts are. The
            // hands are joined into strings because two lists with the same goods would not
            // compare equal inside a tuple.
            object State() => (t.boy.selfPrice, t.boy.otherPrice, t.girl.selfPrice, t.girl.otherPrice,
                               t.boy.lastOperate, t.girl.lastOperate, t.boy.throwThing, t.girl.throwThing,
                               string.Join(",", t.boy._goodsList.Select(g => g.key)), string.Join(",", t.girl._goodsList.Select(g => g.key)));
            var before = State();
            // Closing lines may still arrive after this point, so the check at the end looks only
            // for the three rows that answer a move.
            int talks = RowTalks.Count;

            // Every way in, even with both sides' turn flags open again.
            t.boy._isHandOver = t.girl._isHandOver = false;
            t.ThrowGoods(t.boy._goodsList[0].key);
            foreach (var b in new[] { t.boy.addBtn, t.boy.agreeBtn, t.boy.rejectBtn }) t.boy.OnClick(b.SceneObject);
            // Goes straight to Handle with the move already chosen, so the throw is tried without
            // passing through ThrowGoods.
            t.boy.operate = Op.place;
            t.boy.Handle(t.boy._goodsList[1].key);
            t.girl.Handle(0);
            Host.RunSeconds(1.5f);

            Assert.Equal(before, State());
            Assert.DoesNotContain(RowTalks.Skip(talks), r => r is "19" or "20" or "21");
        }

        /// <summary>
        /// Emptying the pool forces a refill. It takes all goods but the four in hand, and one is
        /// drawn at once, which leaves the total less five: 20 goods would leave 15. The good being
        /// replaced counts as in hand, so it can't come straight back.
        /// </summary>
        [Fact]
        public void A_refill_after_the_pool_is_empty_draws_from_the_goods_not_in_hand()
        {
            var t = Enter(1008);
            var side = t.boy;
            side._goodsPool.Clear();
            var hand = side._goodsList.Select(g => g.key).ToList();
            side.RefreshGoodList(hand[1]);
            Assert.Equal(GoodsTemplate.Lis().Count - 5, side._goodsPool.Count);
            Assert.DoesNotContain(side._goodsList[1].key, hand);
            Assert.Equal(4, side._goodsList.Select(g => g.key).Distinct().Count());
        }
    }

    /// <summary>The window's balance and goods row on the real window template.</summary>
    public class TradeWindowTests : TradeHostTest
    {
        /// <summary>
        /// The value is odd around zero and flattens in steps of self - other: up to 40 it is
        /// d/240, up to 100 it is 1/6 + (d - 40)/360, and above that 1/3 + (d - 100)/540. For 20
        /// against 210, d is -190, giving -(1/3 + 90/540) = -0.5.
        /// </summary>
        [Theory]
        [InlineData(100, 100, 0f)]
        [InlineData(60, 20, 1f / 6f)]
        [InlineData(20, 60, -1f / 6f)]
        [InlineData(120, 20, 1f / 3f)]
        [InlineData(20, 210, -0.5f)]
        [InlineData(40, 20, 1f / 12f)]
        [InlineData(90, 20, 1f / 6f + 30f / 360f)]
        [InlineData(420, 20, 1f / 3f + 300f / 540f)]
        public void The_balance_follows_the_difference(int self, int other, float value)
        {
            Assert.Equal(value, TradeView.BalanceOf(self, other), 4);
        }

        [Fact]
        public void A_price_message_moves_the_slider_in_three_tenths_of_a_second()
        {
            var t = Enter(1008);
            // The prices are set by hand and announced by message, with no throw involved. A
            // difference of 100 has its target at 1/3, so the slider must be short of that after
            // 0.15 s and there after 0.35 s.
            t.boy.selfPrice = 140;
            t.boy.otherPrice = 40;
            MsgHandle.Dispatcher(Define.Msg.Trade_Price, t.boy);
            Host.RunSeconds(0.15f);
            Assert.InRange(View.proSlider.Value, 0.01f, 0.33f);
            Host.RunSeconds(0.2f);
            Assert.Equal(1f / 3f, View.proSlider.Value, 3);
            Assert.Equal(3, View.GetColorArea());
        }

        [Fact]
        public void Goods_row_and_balance_show_and_hide_together()
        {
            Enter(1008);
            MsgHandle.Dispatcher(Define.Msg.ShowUi, false);
            Assert.False(Shown(View.GoodsRow) || Shown(View.Balance));
            MsgHandle.Dispatcher(Define.Msg.ShowUi, true);
            Assert.True(Shown(View.GoodsRow) && Shown(View.Balance));
        }
    }

    /// <summary>Her decisions and valuation as plain rules.</summary>
    public class TradeRuleTests
    {
        static TradeAITemplate Ai(int key) => TradeAITemplate.Tem(key);

        /// <summary>
        /// The columns are his move, her gain, the roll and her answer. After a throw she asks for
        /// more at -50 or below; from 20 up she agrees on a roll of 7 and asks for more on 8. After
        /// his Agree only passivetrade counts: -21 is refused, -20 accepted, and the roll of 10
        /// changes nothing.
        /// </summary>
        [Theory]
        // opponent 1001: add -50, passivetrade -20, activetrade 20
        [InlineData(Op.none, 0, 1, Op.place)]
        [InlineData(Op.place, -50, 1, Op.add)]
        [InlineData(Op.place, -49, 4, Op.place)]
        [InlineData(Op.place, 15, 4, Op.place)]
        [InlineData(Op.place, 15, 5, Op.add)]
        [InlineData(Op.place, 19, 1, Op.place)]
        [InlineData(Op.place, 20, 7, Op.agree)]
        [InlineData(Op.place, 20, 8, Op.add)]
        [InlineData(Op.place, 200, 10, Op.add)]
        [InlineData(Op.add, -50, 1, Op.add)]
        [InlineData(Op.add, -49, 1, Op.place)]
        [InlineData(Op.agree, -21, 1, Op.add)]
        [InlineData(Op.agree, -20, 1, Op.agree)]
        [InlineData(Op.agree, 100, 10, Op.agree)]
        public void Her_answer_follows_her_thresholds(Op player, int diff, int r, Op answer)
        {
            // Starts at zero for each case, so the limit on repeated asks, tested separately
            // below, can't turn an add into a reject here.
            int adds = 0;
            Assert.Equal(answer, TradeRole.Decide(player, diff, Ai(1001), ref adds, () => r));
        }

        [Theory]
        [InlineData(Op.agree, -100)]
        [InlineData(Op.add, -100)]
        public void Insisting_asks_twice_then_rejects(Op player, int diff)
        {
            // One counter is passed by reference through all three calls; it is what makes the
            // third identical question end in a reject.
            int adds = 0;
            var got = Enumerable.Range(0, 3).Select(_ => TradeRole.Decide(player, diff, Ai(1001), ref adds, () => 1)).ToArray();
            Assert.Equal(new[] { Op.add, Op.add, Op.reject }, got);
        }

        /// <summary>
        /// The value is the price plus the draw, or minus half the draw when the good's slot is her
        /// unlucky one, plus 30 if the opponent loves the good. Good 1004 in unlucky slot 3 gives
        /// 25 - 10 + 30 = 45.
        /// </summary>
        [Theory]
        // good, slot, her unlucky slot k, bonus draw (lowest or highest), opponent, value
        [InlineData(1001, 0, 1, false, 1001, 20 + 15)]
        [InlineData(1001, 0, 1, true, 1001, 20 + 19)]
        [InlineData(1001, 2, 2, true, 1001, 20 - 9)]      // -(19 * 0.5) truncated
        [InlineData(1004, 3, 0, false, 1001, 25 + 20 + 30)] // loved by 1001
        [InlineData(1004, 3, 3, false, 1001, 25 - 10 + 30)]
        [InlineData(1013, 1, 0, true, 1002, 70 + 74 + 30)]
        [InlineData(1013, 1, 0, true, 1003, 70 + 74)]
        public void Her_valuation_of_a_thrown_good(int key, int slot, int k, bool high, int ai, int value)
        {
            var good = GoodsTemplate.Tem(key);
            // The upper bound of a draw is exclusive, so hi - 1 stands for the luckiest draw and
            // lo for the poorest.
            Assert.Equal(value, TradeRole.Valuation(good, slot, Ai(ai), k, (lo, hi) => high ? hi - 1 : lo));
        }

        [Fact]
        public void The_six_landing_offsets_are_each_drawn_once_per_round()
        {
            // NextLanding needs no level around it, so a role on a bare object is enough.
            var role = new SceneObject("side").AddComponent<TradeRole>();
            var drawn = Enumerable.Range(0, 6).Select(_ => role.NextLanding()).ToList();
            Assert.Equal(6, drawn.Distinct().Count());
            Assert.All(drawn, o => Assert.Contains(o.Z, new[] { -0.5f, 0f }));
            // Three X offsets times two Z offsets make the six places. X is rounded so that tiny
            // float differences don't count as separate columns.
            Assert.Equal(3, drawn.Select(o => MathF.Round(o.X, 3)).Distinct().Count());
            Assert.Empty(role.randomList);
            role.NextLanding();
            // The seventh call finds the list empty, fills it with six again and takes one,
            // leaving five.
            Assert.Equal(5, role.randomList.Count);
            Runtime.Reset();
        }
    }

    /// <summary>The level and window templates carry every child, component and state the code names.</summary>
    public class TradeContentTests : IDisposable
    {
        /// <summary>
        /// Filled by the log sink and guarded by a lock there; the tests require it to be empty
        /// after loading, so a template that loads with a logged error fails too.
        /// </summary>
        readonly List<string> errors = new List<string>();
        readonly Action<LogLevel, string> sink;
        readonly HeadlessHost host;

        public TradeContentTests()
        {
            // Kept in a field because Dispose must hand RemoveSink the same delegate that was
            // added.
            sink = (l, t) => { if (l == LogLevel.Error) lock (errors) errors.Add(t); };
            // Added before the host is created, so errors logged while it starts are caught as
            // well.
            Log.AddSink(sink);
            host = new HeadlessHost();
        }

        public void Dispose()
        {
            host.Dispose();
            Log.RemoveSink(sink);
        }

        /// <summary>
        /// Fails on a missing template before trying to instantiate it, and returns an instance, so
        /// the checks see components as the running game would get them.
        /// </summary>
        static SceneObject Make(string path)
        {
            var template = Resources.Load<SceneObject>(path);
            Assert.NotNull(template);
            return SceneObject.Instantiate(template);
        }

        static void HasStates(AnimatorController c, string what, params string[] states)
        {
            Assert.NotNull(c);
            foreach (var s in states) Assert.True(c.Base.Find(s) != null, $"no state '{s}' on {what}");
        }

        [Fact]
        public void The_level_template_has_what_the_level_binds()
        {
            // Level rows name their kind by number, so moving "Trade" to another index would make
            // the rows of type 3 load a different map.
            Assert.Equal("Trade", Define.mapName[3]);
            var level = Make("Map/" + Define.mapName[3]).GetComponent<Trade>();
            Assert.NotNull(level);
            Assert.NotNull(level.GetComponentInChildren<CameraController>(true));
            foreach (var side in new[] { level.girl, level.boy })
            {
                Assert.NotNull(side);
                Assert.NotNull(side.ani);
                Assert.NotNull(side.hand);
                Assert.NotNull(side.handAni);
                Assert.NotNull(side.addBtn);
                Assert.NotNull(side.agreeBtn);
                Assert.NotNull(side.rejectBtn);
                foreach (var btn in new[] { side.addBtn, side.agreeBtn, side.rejectBtn })
                {
                    // The buttons are objects in the level, clicked through its camera and not
                    // through the window, so each needs a collider to be hit.
                    Assert.NotNull(btn.SceneObject.GetComponent<Collider>());
                    Assert.Equal(TradeRole.BtnUpY, btn.LocalPosition.Y, 3);
                }
                foreach (var p in new[] { "throwPoint", "Center", "Hand/Hand", "Hand/Hand1" })
                    Assert.True(side.Transform.Find(p) != null, $"no child '{p}' on {side.Name}");
                foreach (var p in new[] { TradeRole.AddPointPath, TradeRole.AgreePointPath, TradeRole.RejectPointPath })
                    Assert.Equal(2, side.Transform.Find(p).ChildCount);
                foreach (var m in new[] { "Hand/Hand", "Hand/Hand1" })
                    HasStates(side.Transform.Find(m).SceneObject.GetComponent<Animator>().Controller, m, "start");
            }
            // Each side reaches its opponent through other, so the two links must point at each
            // other.
            Assert.Same(level.boy, level.girl.other);
            Assert.Same(level.girl, level.boy.other);
            Assert.True(level.boy.isSelf);
            Assert.False(level.girl.isSelf);
            Assert.NotNull(level.Transform.Find("table/Top").SceneObject.GetComponent<Collider>());
            Assert.Empty(errors);
        }

        [Theory]
        [InlineData("Anim/GirlSeated/GirlSeated")]
        [InlineData("Anim/BoySeated/BoySeated")]
        public void The_characters_have_the_trade_states(string controller)
        {
            // The playing tests read "Success" and "Lose" back through StateOf after a deal.
            HasStates(Resources.Load<AnimatorController>(controller), controller, "Begin", "Success", "Lose");
        }

        public static TheoryData<int> GoodKeys()
        {
            var d = new TheoryData<int>();
            foreach (var g in GoodsTemplate.Lis()) d.Add(g.key);
            return d;
        }

        [Theory]
        [MemberData(nameof(GoodKeys))]
        public void Every_good_exists_with_a_body_a_collider_and_an_icon(int key)
        {
            var good = GoodsTemplate.Tem(key);
            var obj = Make(TradeRole.GoodsFolder + good.name);
            Assert.NotNull(obj.GetComponent<Rigidbody>());
            Assert.NotNull(obj.GetComponent<Collider>());
            Assert.NotNull(Uti.GetSprite(good.icon));
            var (min, max) = TradeRole.VariableRange(good);
            // Because the maximum is exclusive, equal bounds would leave no value to draw.
            Assert.True(min < max);
            Assert.Empty(errors);
        }

        [Theory]
        [InlineData(0)] [InlineData(1)] [InlineData(2)]
        public void Every_tap_effect_exists(int color)
        {
            Assert.NotNull(Resources.Load<SceneObject>(TradeRole.TapFolder + TradeRole.TapEffects[color]));
        }

        [Fact]
        public void The_window_template_has_what_the_window_binds()
        {
            var root = Make("UI/Prefab/TradeView");
            var view = root.GetComponent<TradeView>();
            Assert.NotNull(view);
            // The paths are the window's own constants, so renaming a child in the template
            // without changing the code fails here by name.
            foreach (var path in new[] { TradeView.SliderPath, TradeView.GridPath, TradeView.LevelTexPath, TradeView.FingerPath,
                                         TradeView.AnswerPath, TradeView.Answer2Path, "Scroll View", "pro" })
                Assert.True(root.Transform.Find(path) != null, $"no child '{path}'");
            Assert.NotNull(view.proSlider);
            Assert.NotNull(view.llg);
            Assert.NotNull(view.llg.template);
            Assert.NotNull(view.llg.visualArea);
            Assert.NotNull(view.llg.template.SceneObject.GetComponent<Image>());
            Assert.NotNull(view.levleTex);
            // TapGood also reaches the goods by the name "Scroll View", so renaming this child
            // affects the taps too.
            Assert.Same(root.Transform.Find("Scroll View"), view.GoodsRow);
            Assert.Same(root.Transform.Find("pro"), view.Balance);
            Assert.Empty(errors);
        }
    }
}
