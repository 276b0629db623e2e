/*
 * Plays the sugar-disc level on a headless host and checks its rules, its window and its assets.
 * CuttSugarHostTest boots the game, switches to a chosen level and records three kinds of message;
 * its subclasses cover whole plays, carving rules, the view and the content. A play test calls
 * StartSugar first, then RunToCarving, and only then presses, because the press area appears after
 * an opening sequence. The finger speed is static and shared, so Dispose puts it back.
 * CuttSugarToolTests stands apart and tests path and mesh helpers without starting a level.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using MiniFramework;
using TheGame;

namespace Tests.Levels
{
    /// <summary>The real game booted headless, replayed into a level of the sugar-disc kind.</summary>
    public abstract class CuttSugarHostTest : GuessHostTest
    {
        protected const string ClickPath = "CuttSugarView/Click";
        /// <summary>
        /// The three lists hold message arguments in order of arrival. Tests clear a list before a
        /// step to see only what that step sent.
        /// </summary>
        protected readonly List<bool> RedLight = new List<bool>();
        protected readonly List<bool> Guide = new List<bool>();
        protected readonly List<string> SugarTalks = new List<string>();
        /// <summary>
        /// The owner under which the handlers are registered, so Dispose can remove them by this
        /// object.
        /// </summary>
        readonly object listener = new object();
        /// <summary>
        /// Read when the test object is built, before a test body can change the static speed.
        /// </summary>
        readonly float speed = Define.CutSugerFingerSpeed;

        /// <summary>Boots into the first level, then loads the given level number the way a retry does.</summary>
        protected CuttSugar StartSugar(int level)
        {
            LaunchPassed();
            Assert.True(Host.RunUntil(() => MapBase.ins != null, 8f), "the first level did not start");
            // The first level may be of the same kind, so the wait below compares instances to
            // avoid accepting the level that is being replaced.
            var old = MapBase.ins;
            UserData.Single.currLevel = level;
            API.LoadNextLevel();
            // The type alone is not enough: the template is set once the level has its
            // configuration, and the tests read it immediately.
            Assert.True(Host.RunUntil(() => MapBase.ins is CuttSugar c && c != old && c.currLevelTemplete != null, 3f), "the level did not start");
            // Registered after the level has started, so the lists hold nothing that was sent
            // earlier.
            MsgHandle.Add<bool>(Define.Msg.ShowOrHideRedLight, RedLight.Add, listener);
            MsgHandle.Add<bool>(Define.Msg.Show_Guid, Guide.Add, listener);
            MsgHandle.Add<string>(Define.Msg.Show_Talk_Tex, SugarTalks.Add, listener);
            return (CuttSugar)MapBase.ins;
        }

        /// <summary>
        /// Looked up afresh on each use, because the window can be closed and opened again within a
        /// test; it is null while there is none.
        /// </summary>
        protected static CuttSugarView SugarView => UiHandle.GetWindow<CuttSugarView>();

        /// <summary>
        /// An object that is null, destroyed or below an inactive parent counts as not shown, so
        /// callers need no checks of their own.
        /// </summary>
        protected static bool Shown(SceneObject o) => o != null && EngineObject.IsAlive(o) && o.ActiveInHierarchy;

        protected static bool WindowOpen<T>() where T : BaseView
        {
            var w = UiHandle.GetWindow<T>();
            return w != null && EngineObject.IsAlive(w) && w.SceneObject.ActiveInHierarchy;
        }

        /// <summary>Runs through the opening until the press area is up.</summary>
        protected void RunToCarving()
        {
            Assert.True(Host.RunUntil(() => SugarView != null && Shown(SugarView.click), 20f), "the press area never came");
            // The iris still opens over it.
            Assert.True(Host.RunUntil(() => !WindowOpen<MaskView>(), 3f), "the iris did not open");
            Host.Step();
        }

        /// <summary>
        /// The assertion sits in the helper so that a blocked or missing press area is reported at
        /// the press and not as a later timeout.
        /// </summary>
        protected void Press() => Assert.True(Host.Press(ClickPath), "the press area could not be pressed");

        protected void Release() => Assert.True(Host.Release(ClickPath), "the press area could not be released");

        /// <summary>One press held for the seconds (real time of the host), then released.</summary>
        protected void HoldFor(float seconds)
        {
            // The hold is released even when the disc cracked meanwhile, so callers check
            // isGameover themselves.
            Press();
            Host.RunSeconds(seconds);
            Release();
        }

        /// <summary>Carves with presses short of the red light until the shape is done.</summary>
        protected int CarveToTheEnd(CuttSugar c, float pressSeconds = 1.9f)
        {
            int presses = 0;
            while (!c.isGameover && presses < 60)
            {
                HoldFor(pressSeconds);
                Host.RunSeconds(0.2f);
                presses++;
            }
            Assert.True(c.isGameover, "the shape was not finished");
            return presses;
        }

        protected static Vector3 Centre(SceneObject piece) => CuttSugar.MeshCentre(piece);

        /// <summary>
        /// The speed and the handlers outlive the level object, so they are put back here before
        /// the base class shuts down, and the next test starts with the normal speed.
        /// </summary>
        public override void Dispose()
        {
            Define.CutSugerFingerSpeed = speed;
            MsgHandle.Remove(Define.Msg.ShowOrHideRedLight, listener);
            MsgHandle.Remove(Define.Msg.Show_Guid, listener);
            MsgHandle.Remove(Define.Msg.Show_Talk_Tex, listener);
            base.Dispose();
        }
    }

    /// <summary>Whole plays through the real flow for every row of the kind.</summary>
    public class CuttSugarPlayTests : CuttSugarHostTest
    {
        /// <summary>Level numbers whose configuration rows are of the sugar-disc kind.</summary>
        public static TheoryData<int> Levels()
        {
            var data = new TheoryData<int>();
            // Type 10 marks the rows of this kind. The text before the colon in a row's key is the
            // level number, and the ordinal sort gives the same case order under any culture.
            foreach (var row in LevelTemplate.Dic().Values.Where(r => r.type == 10).OrderBy(r => r.key, StringComparer.Ordinal))
                data.Add(int.Parse(row.key.Split(':')[0], CultureInfo.InvariantCulture));
            return data;
        }

        [Theory]
        [MemberData(nameof(Levels))]
        public void Carving_the_whole_shape_wins(int level)
        {
            var c = StartSugar(level);
            // The first comma-separated field of param names the disc to load.
            Assert.Equal(CuttSugar.SugarFolder + c.currLevelTemplete.param.Split(',')[0], c.entiPath);
            Assert.True(Host.RunUntil(() => c.isGetd, 12f), "the girl never took the disc");
            Assert.True(c.giveEnti.Transform.Parent == c.girlHand.Transform, "the small disc is not in her hand");
            RunToCarving();
            Assert.True(Shown(c.enti));
            // Exactly one of the three lights is on while carving; at the end finishLight takes
            // over from lightCon.
            Assert.True(Shown(c.lightCon) && !Shown(c.sceneLight) && !Shown(c.finishLight));
            // Configuration 1004 is the only one that teaches, so a hint message is expected there
            // and must be absent elsewhere.
            Assert.Equal(c.cfgLevel == 1004, Guide.Contains(true));

            CarveToTheEnd(c);
            var model = c.cutSugarModel;
            Assert.False(Shown(model.tranYaQian), "the toothpick stays after the end");
            Assert.True(Shown(SugarView.finishStar));
            Assert.True(Shown(c.finishLight) && !Shown(c.lightCon));
            // Built from the path itself: the shape pieces in node order, leaving out nodes
            // without one. The list kept by the level must match in both content and order.
            var expected = model.allNodePoint.Where(p => p.finishRightPice != null).Select(p => p.finishRightPice).ToList();
            Assert.Equal(expected, c.haveFinishPice);

            Assert.True(Host.RunUntil(LevelPlayer.EndViewOpen, 20f), "the level-won window did not open");
            Assert.False(WindowOpen<CuttSugarView>());
            // The row holds several talk keys separated by semicolons, and any one of them is
            // accepted. Row 33 belongs to a win, row 34 to a loss.
            Assert.Contains(SugarTalks, k => TalkTemplate.Tem("33").talk.Split(';').Contains(k));
            Assert.Empty(Errors());
        }

        [Theory]
        [MemberData(nameof(Levels))]
        public void Holding_too_long_cracks_the_disc_then_retry_plays_it_again(int level)
        {
            var c = StartSugar(level);
            RunToCarving();
            // This short hold is released in time, so the crack has to come from the second press
            // alone.
            HoldFor(1.5f);
            Host.RunSeconds(0.2f);
            Press();
            // Half a second more than the 4 s allowance leaves room for frame steps.
            Assert.True(Host.RunUntil(() => c.isGameover, 4.5f), "the disc did not crack");
            Release();
            Assert.False(c.guideLine.SceneObject.ActiveSelf, "the trail stays after the crack");
            Assert.True(Host.RunUntil(() => WindowOpen<GameoverView>(), 12f), "the level-lost window did not open");
            Assert.False(WindowOpen<CuttSugarView>());
            Assert.Contains(SugarTalks, k => TalkTemplate.Tem("34").talk.Split(';').Contains(k));
            Assert.Empty(Errors());

            // The retry button comes up after a few seconds.
            Assert.True(Host.RunUntil(() => Shown(Host.Find("GameoverView/Retry")), 5f), "no retry button");
            Assert.True(Host.Tap("GameoverView/Retry"), "the retry button could not be tapped");
            // Waits for a different instance with its template set, because the lost level remains
            // in MapBase.ins until the reload replaces it.
            Assert.True(Host.RunUntil(() => MapBase.ins is CuttSugar again && again != c && again.currLevelTemplete != null, 5f), "the retry did not reload the level");
            var again = (CuttSugar)MapBase.ins;
            Assert.Equal(c.cfgLevel, again.cfgLevel);
            // The retry goes through the opening again, so the press area has to be awaited a
            // second time.
            RunToCarving();
            Assert.False(again.isGameover);
            Assert.Empty(Errors());
        }
    }

    /// <summary>The carving rules: the 4 s allowance, the red light, the pieces, the trail, a release after the end.</summary>
    public class CuttSugarCarvingTests : CuttSugarHostTest
    {
        /// <summary>
        /// The rows stand on both sides of the two limits: 1.5 and 2.3 s around the red light at 2
        /// s, 3.8 and 4.2 s around the crack at 4 s.
        /// </summary>
        [Theory]
        [InlineData(1.5f, false, false)]
        [InlineData(2.3f, true, false)]
        [InlineData(3.8f, true, false)]
        [InlineData(4.2f, true, true)]
        public void A_press_shows_the_red_light_after_2_s_and_cracks_the_disc_at_4_s(float seconds, bool red, bool broken)
        {
            var c = StartSugar(1012);
            RunToCarving();
            Press();
            Host.RunSeconds(seconds - HeadlessHost.FixedDelta);
            // Collected before the assertions so that a failure shows the press time, the clock
            // and the node reached.
            string state = $"down {c.isClickDown} at {c.startDownTime} now {Time.RealSinceStartup} over {c.isGameover} node {c.currentPoinIndex}";
            // A crack may already have taken the light off the screen, so the 4.2 s row is not
            // judged by visibility; the recorded message in the next assertion covers it. For a
            // row without red, the light must be hidden.
            Assert.True(red == (red ? Shown(SugarView.redLight.SceneObject) || broken : Shown(SugarView.redLight.SceneObject)), state);
            Assert.True(red == RedLight.Contains(true), state);
            Assert.Equal(broken, c.isGameover);
            Release();
            Assert.False(Shown(SugarView.redLight.SceneObject), "the red light stays after the release");
        }

        /// <summary>
        /// The toothpick is set 0.05 short of the last node and slowed to 0.01 per second. In 4 s
        /// it covers about 0.04, so it is still on its way when the allowance ends, and the press
        /// must count as a crack and not as a finish.
        /// </summary>
        [Fact]
        public void A_press_held_4_s_breaks_the_disc_even_when_the_toothpick_has_almost_arrived()
        {
            var c = StartSugar(1022);
            RunToCarving();
            var model = c.cutSugarModel;
            int last = model.m_Nodes.Length - 1;
            // Jumps straight to the last node, so arriving there would complete the shape.
            c.currentPoinIndex = last;
            var target = model.m_Nodes[last].Transform.LocalPosition + c.moveLinePointOffset;
            Define.CutSugerFingerSpeed = 0.01f;
            model.tranYaQian.Transform.LocalPosition = target + new Vector3(0.05f, 0f, 0f);
            Press();
            Assert.True(Host.RunUntil(() => c.isGameover, 4.5f), "the disc did not crack");
            Assert.True(Vector3.Distance(model.tranYaQian.Transform.LocalPosition, target) > 0.001f);
            // Finishing hides the toothpick and shows the star; a crack does neither.
            Assert.True(Shown(model.tranYaQian), "a crack is not a finish");
            Assert.False(Shown(SugarView.finishStar));
        }

        [Theory]
        [InlineData("outside")]   // the button let go beyond the window's edge
        [InlineData("focus")]     // the window lost the focus while the button was down
        public void A_release_away_from_the_window_still_lifts_the_pick(string how)
        {
            var c = StartSugar(1012);
            RunToCarving();
            Press();
            Host.RunSeconds(1f);
            Assert.True(c.isClickDown);
            if (how == "outside")
            {
                // The pointer is marked absent and the release is sent from outside the window, so
                // it does not land on the press area.
                Input.PointerPresent = false;
                Host.PointerUp(700f, -300f);
            }
            else Input.ReleaseAll();
            Host.Step();
            // Input is static, so the flag is set back before the rest of the test runs.
            Input.PointerPresent = true;
            Assert.False(c.isClickDown);
            // Released in time: the held-too-long crack never comes.
            Host.RunSeconds(4.5f);
            Assert.False(c.isGameover);
        }

        /// <summary>
        /// Two holds of 3.5 s add up to 7 s, well over 4 s. The disc survives only if the time is
        /// counted anew from each press. The node index shows that the holds really carved.
        /// </summary>
        [Fact]
        public void Pressing_again_after_a_release_starts_a_fresh_4_s_allowance()
        {
            var c = StartSugar(1012);
            RunToCarving();
            HoldFor(3.5f);
            Host.RunSeconds(0.1f);
            HoldFor(3.5f);
            Assert.False(c.isGameover);
            Assert.True(c.currentPoinIndex > 0);
        }

        /// <summary>
        /// After each short hold the whole disc is compared with the node index. A piece at or
        /// beyond the index is still at zero, and one behind it sits at a fifth of its mesh centre.
        /// A piece broken a second time would be displaced further and fail.
        /// </summary>
        [Fact]
        public void Each_cut_piece_breaks_once_when_its_node_is_reached_and_the_shape_pieces_are_kept_in_node_order()
        {
            var c = StartSugar(1039);
            RunToCarving();
            var model = c.cutSugarModel;
            var nodes = model.allNodePoint;
            while (!c.isGameover)
            {
                HoldFor(1.5f);
                Host.RunSeconds(0.3f);
                // A piece whose node is still ahead has not moved; one behind has moved a fifth of the way, once.
                for (int i = 0; i < nodes.Length; i++)
                {
                    var piece = nodes[i].cutdownPice;
                    if (piece == null) continue;
                    var at = piece.Transform.LocalPosition;
                    if (i >= c.currentPoinIndex) Assert.Equal(Vector3.Zero, at);
                    else Assert.True(Vector3.Distance(at, Centre(piece) * 0.2f) < 1e-3f, $"piece of node {i} at {at}");
                }
                // Repeats the rule for the kept pieces midway: those of the nodes already passed,
                // in node order, with the index capped at the number of nodes.
                var kept = nodes.Take(Math.Min(c.currentPoinIndex, nodes.Length)).Where(n => n.finishRightPice != null).Select(n => n.finishRightPice);
                Assert.Equal(kept, c.haveFinishPice);
            }
            // Without at least two pieces to break, the loop above would prove next to nothing.
            Assert.True(nodes.Count(n => n.cutdownPice != null) >= 2, "the disc has too few pieces to test");
        }

        [Fact]
        public void Trail_points_are_at_least_a_tenth_apart_and_a_toothpick_that_barely_moves_adds_none()
        {
            var c = StartSugar(1044);
            RunToCarving();
            HoldFor(1.5f);
            Host.RunSeconds(0.2f);
            var pts = c.finishPos;
            Assert.True(pts.Count > 5);
            // The tolerance absorbs float rounding for points that lie exactly one step apart.
            for (int i = 1; i < pts.Count; i++) Assert.True(Vector3.Distance(pts[i - 1], pts[i]) >= CuttSugar.TrailStep - 1e-5f, $"points {i - 1} and {i} too close");
            Assert.Equal(pts.Count, c.guideLine.PositionCount);

            // Slow enough that the toothpick stays within 0.1 of the last point.
            int before = pts.Count;
            // What the toothpick can still travel before the next trail point is due.
            float left = CuttSugar.TrailStep - Vector3.Distance(c.cutSugarModel.tranYaQian.Transform.Position, c.lastPos);
            // Speed is distance per second, so this covers half of the remaining distance in the
            // 1.5 s hold. With 0.06 left it would be 0.02 per second and 0.03 in total, too little
            // for a new point.
            Define.CutSugerFingerSpeed = left * 0.5f / 1.5f;
            HoldFor(1.5f);
            Assert.Equal(before, c.finishPos.Count);
        }

        /// <summary>
        /// The crack comes while the button is still down, so the release arrives on a level that
        /// is already over. It must still clear the light and the toothpick's animation, but the
        /// trail, the node index and the toothpick's position have to stay as they were.
        /// </summary>
        [Fact]
        public void A_release_after_the_end_resets_the_red_light_and_the_toothpick_but_nothing_else()
        {
            var c = StartSugar(1052);
            RunToCarving();
            Press();
            Assert.True(Host.RunUntil(() => c.isGameover, 4.5f));
            var model = c.cutSugarModel;
            int points = c.finishPos.Count, index = c.currentPoinIndex;
            var pick = model.tranYaQian.Transform.LocalPosition;
            // Takes the toothpick out of Idle on purpose, so that finding Idle after the release
            // proves a reset.
            model.PlayYaQianAni("Kuai");
            // Drops the messages of the press, leaving only what the release sends: a single
            // false.
            RedLight.Clear();
            Release();
            Assert.Equal(new[] { false }, RedLight);
            Assert.Equal("Idle", model.yaQianAniStr);
            Assert.False(Shown(model.moveEffectGo));
            Assert.True(c.isGameover);
            Assert.Equal(points, c.finishPos.Count);
            Assert.Equal(index, c.currentPoinIndex);
            Assert.Equal(pick, model.tranYaQian.Transform.LocalPosition);

            // A press after the end changes nothing either.
            Press();
            Host.RunSeconds(0.5f);
            Assert.False(c.isClickDown);
            Assert.Equal(points, c.finishPos.Count);
            Release();
        }
    }

    /// <summary>The window's bubble and hint.</summary>
    public class CuttSugarViewTests : CuttSugarHostTest
    {
        [Fact]
        public void A_talk_while_the_window_is_hidden_is_dropped()
        {
            StartSugar(1012);
            RunToCarving();
            var v = SugarView;
            // A bubble from the opening lasts 3 s; waiting longer makes sure it is gone, so the
            // last check sees only the effect of the dropped talk.
            Host.RunSeconds(3.5f);
            string before = v.answerTex.Value;
            // The talk is sent between hiding and showing the window, which also proves that it is
            // not kept for later delivery.
            v.SceneObject.SetActive(false);
            MsgHandle.Dispatcher(Define.Msg.Show_Talk_Tex, "20503");
            v.SceneObject.SetActive(true);
            Host.Step();
            Assert.Equal(before, v.answerTex.Value);
            Assert.False(v.Bubble.SceneObject.ActiveSelf);
        }

        /// <summary>
        /// The second talk comes at 2 s. At 4.5 s the first talk's end at 3 s has passed and the
        /// bubble must still be up; at 5.2 s the second talk's end at 5 s has passed and it must be
        /// gone.
        /// </summary>
        [Fact]
        public void A_second_talk_within_3_s_replaces_the_text_and_restarts_the_3_s()
        {
            StartSugar(1012);
            RunToCarving();
            var v = SugarView;
            MsgHandle.Dispatcher(Define.Msg.Show_Talk_Tex, "20503");
            Host.RunSeconds(2f);
            MsgHandle.Dispatcher(Define.Msg.Show_Talk_Tex, "20504");
            Assert.Equal(Common.GetString("20504"), v.answerTex.Value);
            Host.RunSeconds(2.5f);
            Assert.True(v.Bubble.SceneObject.ActiveSelf, "the bubble went at the first talk's time");
            Host.RunSeconds(0.7f);
            Assert.False(v.Bubble.SceneObject.ActiveSelf);
        }

        /// <summary>
        /// The width is the text's preferred width, limited to 789, plus 40. The repeated line
        /// exceeds the limit and gives 789 + 40 = 829, while the short text gives its own width
        /// plus 40.
        /// </summary>
        [Fact]
        public void A_bubble_text_wider_than_789_is_sized_to_829()
        {
            StartSugar(1012);
            RunToCarving();
            var v = SugarView;
            v.answerTex.Value = string.Concat(Enumerable.Repeat("a very long line ", 20));
            Assert.True(v.answerTex.PreferredWidth > 789f);
            Assert.Equal(829f, CuttSugarView.BubbleSizeFor(v.answerTex).X);
            v.answerTex.Value = "hi";
            Assert.Equal(v.answerTex.PreferredWidth + 40f, CuttSugarView.BubbleSizeFor(v.answerTex).X);
        }

        [Fact]
        public void The_first_press_of_a_teaching_run_takes_the_hint_down_and_later_presses_send_nothing()
        {
            StartSugar(1004);
            RunToCarving();
            var v = SugarView;
            Assert.True(v.isGuiding && Shown(v.guidGo));
            // Gives the press tip time to fade in; its alpha has to pass 0.9 within a quarter of a
            // second.
            Host.RunSeconds(0.25f);
            Assert.True(v.clickTipsCG.Alpha > 0.9f, "the press tip did not fade in");
            // Removes the message that opened the hint. The first press then adds one false, and
            // the second press must leave the list at that single entry.
            Guide.Clear();
            HoldFor(0.5f);
            Assert.Equal(new[] { false }, Guide);
            Assert.False(Shown(v.guidGo));
            HoldFor(0.5f);
            Assert.Equal(new[] { false }, Guide);
        }

        [Theory]
        [InlineData(1022)]  // a row without teaching
        [InlineData(1064)]  // the teaching row 1004 replayed as a later level number
        public void No_hint_without_teaching_or_when_the_level_number_is_not_the_configuration_id(int level)
        {
            var c = StartSugar(level);
            RunToCarving();
            Assert.False(c.isCanGuid);
            Assert.False(SugarView.isGuiding);
            Assert.DoesNotContain(true, Guide);
            // The window shows the played number less 1000, not the configuration's: 1064 is shown
            // as 64 although it uses row 1004.
            Assert.Equal(Common.GetString("10106").Replace("{0}", (level - 1000).ToString(CultureInfo.InvariantCulture)), SugarView.levelTex.Value);
        }
    }

    /// <summary>The level, disc, window and effect templates hold what the code names.</summary>
    public class CuttSugarContentTests : CuttSugarHostTest
    {
        /// <summary>
        /// A missing child leaves its field null, so the checks name the binding that broke. Idle
        /// is required as a state but not as a trigger.
        /// </summary>
        [Fact]
        public void The_level_template_has_every_child_the_level_binds()
        {
            var c = StartSugar(1004);
            Assert.NotNull(c.girlAni);
            Assert.NotNull(c.girlHand);
            Assert.NotNull(c.boyAni);
            Assert.NotNull(c.boyHand);
            Assert.NotNull(c.lightCon?.GetComponent<Light>());
            Assert.NotNull(c.sceneLight?.GetComponent<Light>());
            Assert.NotNull(c.finishLight?.GetComponent<Light>());
            Assert.NotNull(c.moveLineMa);
            Assert.NotNull(c.Transform.Find("Main Camera")?.SceneObject.GetComponent<CameraController>());
            var girl = c.girlAni.controller.Layers[0];
            foreach (var s in new[] { "Idle", "Bored", "Get", "Angry", "Success" }) Assert.True(girl.Find(s) != null, "no girl state " + s);
            foreach (var t in new[] { "Bored", "Get", "Angry", "Success" })
                Assert.Contains(c.girlAni.controller.Parameters, p => p.Name == t);
            var get = Resources.Load<AnimationClip>("Map/CuttSugar/Get");
            // The clip itself must carry the event that calls GetEnti; a clip without it would
            // play but never make that call.
            Assert.Contains(get.Events, e => e.Method == nameof(AniEvent.GetEnti));
            Assert.NotNull(Resources.Load<SceneObject>(CuttSugar.HappyEffect));
            foreach (var key in new[] { "SFX:004_girl_unhappy", "SFX:004_girl_happy", "SFX:separate" }) Assert.NotNull(SoundTemplate.Tem(key));
            foreach (var row in new[] { "31", "32", "33", "34" }) Assert.NotNull(TalkTemplate.Tem(row));
            Assert.Empty(Errors());
        }

        /// <summary>
        /// Takes the first field of param from the rows of type 10. Levels that use the same disc
        /// give one case.
        /// </summary>
        public static TheoryData<string> Discs()
        {
            var data = new TheoryData<string>();
            foreach (var p in LevelTemplate.Dic().Values.Where(r => r.type == 10).Select(r => r.param.Split(',')[0]).Distinct()) data.Add(p);
            return data;
        }

        [Theory]
        [MemberData(nameof(Discs))]
        public void Every_disc_of_the_table_has_its_path_pieces_and_toothpick(string key)
        {
            var t = Resources.Load<SceneObject>(CuttSugar.SugarFolder + key);
            Assert.True(t != null, "no disc " + key);
            var disc = SceneObject.Instantiate(t);
            var model = disc.Transform.Find(CuttSugar.MovePathName)?.SceneObject.GetComponent<CuttSugarModel>();
            Assert.NotNull(model);
            Assert.True(model.m_Nodes.Length >= 2);
            Assert.All(model.m_Nodes, n => Assert.NotNull(n.GetComponent<CuttSugarPoint>()));
            // Nodes have to be direct children of the path object, because the carving works with
            // their local positions.
            Assert.True(model.m_Nodes.All(n => n.Transform.Parent == model.Transform), "a node outside MovePath");
            Assert.NotNull(model.tranYaQian);
            // The toothpick is a sibling of the path, which keeps it out from among the node
            // children.
            Assert.Equal(model.Transform.Parent, model.tranYaQian.Transform.Parent);
            Assert.NotNull(model.moveEffectGo);
            Assert.False(model.moveEffectGo.ActiveSelf);
            var states = model.yaQianAni.Controller.Layers[0];
            foreach (var s in new[] { "Idle", "Man", "Kuai" }) Assert.True(states.Find(s) != null, "no toothpick state " + s);
            var points = model.m_Nodes.Select(n => n.GetComponent<CuttSugarPoint>()).ToList();
            Assert.Contains(points, p => p.cutdownPice != null);
            Assert.Contains(points, p => p.finishRightPice != null);
            // NameFor gives the name a node should carry for the pieces it holds. Getting the same
            // name back means the prefixes in the asset agree with its references; a node_3 that
            // holds a cut piece but lacks the prefix would fail.
            Assert.All(points.Where(p => p.cutdownPice != null || p.finishRightPice != null), p =>
                Assert.Equal(CuttSugarPoint.NameFor(p.SceneObject.Name, p.cutdownPice != null, p.finishRightPice != null), p.SceneObject.Name));
            // The pieces are moved by their mesh centre, so each one needs a MeshFilter with a
            // mesh.
            Assert.All(points.SelectMany(p => new[] { p.cutdownPice, p.finishRightPice }).Where(o => o != null),
                o => Assert.NotNull(o.GetComponent<MeshFilter>()?.SharedMesh));
        }

        [Fact]
        public void The_window_template_has_every_child_the_window_binds()
        {
            var t = Resources.Load<SceneObject>("UI/Prefab/CuttSugarView");
            Assert.NotNull(t.GetComponent<CuttSugarView>());
            foreach (var (path, type) in new[] {
                         (CuttSugarView.AnswerTextPath, typeof(Text)), (CuttSugarView.LevelPath, typeof(Text)),
                         (CuttSugarView.ClickTipPath, typeof(CanvasGroup)), (CuttSugarView.ReleaseTipPath, typeof(CanvasGroup)),
                         (CuttSugarView.ClickTipTextPath, typeof(Text)), (CuttSugarView.ReleaseTipTextPath, typeof(Text)),
                         (CuttSugarView.RedLightPath, typeof(Animator)), (CuttSugarView.ClickPath, typeof(Image)) })
            {
                var child = t.Transform.Find(path);
                Assert.True(child != null, "no child " + path);
                // Matches derived types too, so a child may carry a subclass of the listed
                // component.
                Assert.True(child.SceneObject.GetComponents<Component>().Any(type.IsInstanceOfType), $"{path} has no {type.Name}");
            }
            Assert.NotNull(t.Transform.Find(CuttSugarView.GuidPath));
            Assert.NotNull(t.Transform.Find(CuttSugarView.FinishStarPath));
            // An image that is no raycast target would let presses pass through, and carving could
            // not start.
            Assert.True(t.Transform.Find(CuttSugarView.ClickPath).SceneObject.GetComponent<Image>().RaycastTarget);
        }
    }

    /// <summary>The path helpers of the disc and the developer's sculpting brush.</summary>
    public class CuttSugarToolTests : IDisposable
    {
        /// <summary>
        /// Supplies a running engine for the scene objects made here; no level is loaded.
        /// </summary>
        readonly HeadlessHost host = new HeadlessHost();

        public void Dispose() => host.Dispose();

        /// <summary>
        /// Prefixes already in the name are removed before the right ones are added.
        /// CutPice_RightPice_node_3 with only the right piece becomes RightPice_node_3, so naming a
        /// node again does not pile up prefixes.
        /// </summary>
        [Theory]
        [InlineData("node_3", false, false, "node_3")]
        [InlineData("node_3", true, false, "CutPice_node_3")]
        [InlineData("node_3", false, true, "RightPice_node_3")]
        [InlineData("CutPice_RightPice_node_3", false, true, "RightPice_node_3")]
        [InlineData("CutPice_node_3", false, false, "node_3")]
        public void Node_names_carry_the_prefixes_of_their_pieces(string name, bool cut, bool right, string expected) =>
            Assert.Equal(expected, CuttSugarPoint.NameFor(name, cut, right));

        /// <summary>
        /// Sorting is by number, not by text: 1, 2, 10, with the prefix in front of node_2 ignored.
        /// The children are reordered in the hierarchy as well as in the array.
        /// </summary>
        [Fact]
        public void InitPath_sorts_the_nodes_by_the_first_number_in_their_names()
        {
            var path = new SceneObject("MovePath");
            var model = path.AddComponent<CuttSugarModel>();
            foreach (var n in new[] { "node_10", "CutPice_node_2", "node_1" })
                new SceneObject(n).Transform.SetParent(path.Transform, false);
            model.InitPath();
            Assert.Equal(new[] { "node_1", "CutPice_node_2", "node_10" }, model.m_Nodes.Select(n => n.Name));
            Assert.Equal("node_1", path.Transform.GetChild(0).SceneObject.Name);
        }

        /// <summary>
        /// The four points are padded with one at each end, which makes six, and a precision of 3
        /// gives 3 * 6 + 1 = 19 samples. The padding is the second point in front and the last
        /// point repeated behind, as the array in the final check spells out.
        /// </summary>
        [Fact]
        public void The_curve_has_precision_times_padded_length_plus_one_samples_through_the_inner_points()
        {
            var pts = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(2, 1, 0), new Vector3(3, 0, 0) };
            var curve = CuttSugarModel.GetCurved(pts, 3);
            Assert.Equal(3 * 6 + 1, curve.Length);
            Assert.Contains(curve, p => Vector3.Distance(p, pts[1]) < 1e-4f);
            Assert.Equal(CuttSugarModel.GetPoint(new[] { pts[1], pts[0], pts[1], pts[2], pts[3], pts[3] }, 1f), curve[^1]);
        }

        /// <summary>
        /// One vertex lies at the brush centre and one ten units away, where the push has to fade
        /// to almost nothing. The expected 0.1415 rests on the tool's default settings, which the
        /// test does not set, so changing them changes this number.
        /// </summary>
        [Fact]
        public void A_vertex_at_the_brush_centre_moves_by_power_over_two_pi_radius_squared()
        {
            var obj = new SceneObject("Sculpted");
            var filter = obj.AddComponent<MeshFilter>();
            filter.SharedMesh = new Mesh { Vertices = new[] { Vector3.Zero, new Vector3(10, 0, 0) }, Triangles = Array.Empty<int>() };
            var tool = obj.AddComponent<MeshTool>();
            tool.m_Filters.Add(filter);
            tool.ModifyMesh(Vector3.UnitY * tool.m_Power, Vector3.Zero);
            var v = filter.SharedMesh.Vertices;
            Assert.Equal(0.1415f, v[0].Y, 3);
            Assert.True(v[1].Y < 1e-6f);

            // This tool has no filters in its list, so the call must run through without touching
            // the mesh.
            var empty = obj.AddComponent<MeshTool>();
            empty.ModifyMesh(Vector3.UnitY * 2f, Vector3.Zero);
            Assert.Equal(v, filter.SharedMesh.Vertices);
        }
    }
}
