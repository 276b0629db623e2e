/*
 * Plays charade levels (level type 7) in a headless game by tapping answer buttons, and checks the
 * level, window and tables behind them. CharadeHostTest holds the shared steps, which a test calls
 * in order: Boot, then Load, then WaitForAnswers before a stage's first Pick. Reaction and opening
 * lines are caught from game messages into two lists that the tests read back. The fixture class
 * adds table rows of its own before booting, and the screen class changes the screen size between
 * Boot and Load. The content class boots no session and inspects templates, tables and the vector
 * parser directly.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using MiniFramework;
using TheGame;

namespace Tests.Levels
{
    /// <summary>The real game booted headless over the repository's assets, then moved to a charade level.</summary>
    public abstract class CharadeHostTest : GameSession
    {
        /// <summary>
        /// Filled by the handler for messages without a duration, which carry the reactions to an
        /// answer. Tests still filter by successTextIDs or failTextIDs, since the handler records
        /// whatever key is sent under that message.
        /// </summary>
        protected readonly List<string> Talks = new List<string>();
        /// <summary>
        /// Filled by the handler for the timed message, so a stage's opening line can be checked
        /// apart from reactions. The newest entry belongs to the stage that opened last.
        /// </summary>
        protected readonly List<string> OpeningTalks = new List<string>();
        readonly object owner = new object();

        /// <summary>Boots a new player (who starts in the first level), then goes to the given level the way the flow does.</summary>
        protected void Boot()
        {
            LaunchPassed();
            // A new player's first level is a Guess, not a charade. Waiting for its template means
            // the later level change starts from a running level, and the handlers below miss
            // whatever was said before this point.
            Assert.True(Host.RunUntil(() => MapBase.ins is Guess g && g.currLevelTemplete != null, 8f), "the first level did not start");
            MsgHandle.Add<string, Vector3>(Define.Msg.TALK_By_StringTemplete, (k, _) => Talks.Add(k), owner);
            MsgHandle.Add<string, Vector3, float>(Define.Msg.TALK_By_StringTemplete_WithTime, (k, _, _) => OpeningTalks.Add(k), owner);
        }

        /// <summary>Loads level through the flow; before its start, onCreated may change the new level object.</summary>
        protected GuessTheAction Load(int level, Action<GuessTheAction> onCreated = null)
        {
            // Kept so the wait below cannot accept the level being left. That matters when one
            // charade follows another, as with 1006 and then 1014, where the type test alone would
            // already hold.
            var old = MapBase.ins;
            UserData.Single.currLevel = level;
            API.LoadNextLevel();
            Assert.True(Host.RunUntil(() => MapBase.ins is GuessTheAction g && g != old, 2f), "the charade level was not created");
            var created = (GuessTheAction)MapBase.ins;
            // No frame runs between finding the new level and this call, so a changed cfgLevel or
            // animator is in place when the start code reads it.
            onCreated?.Invoke(created);
            Assert.True(Host.RunUntil(() => created.levelProindex >= 1, 2f), "the level did not start");
            return created;
        }

        protected static GuessTheActionView View => UiHandle.GetWindow<GuessTheActionView>();

        protected static bool Open<T>() where T : BaseView
        {
            var w = UiHandle.GetWindow<T>();
            return w != null && EngineObject.IsAlive(w) && w.SceneObject.ActiveInHierarchy;
        }

        /// <summary>Runs until the stage's answers have popped in.</summary>
        protected void WaitForAnswers(GuessTheAction g, int stage)
        {
            // The white fade is gone once the first button takes presses.
            Assert.True(Host.RunUntil(() => g.levelProindex == stage && Open<GuessTheActionView>() && View.btns[0].trs.LocalScale.X > 0.99f
                                             && Host.IsHittable("GuessTheActionView/@con/0"), 6f),
                        $"the answers of stage {stage} did not appear: " + string.Join(" | ", Errors()));
        }

        protected void Pick(int index) => Assert.True(Host.Tap("GuessTheActionView/@con/" + index.ToString(CultureInfo.InvariantCulture)), "button " + index + " could not be tapped");

        public override void Dispose()
        {
            MsgHandle.Remove(Define.Msg.TALK_By_StringTemplete, owner);
            MsgHandle.Remove(Define.Msg.TALK_By_StringTemplete_WithTime, owner);
            base.Dispose();
        }
    }

    public class GuessTheActionPlayTests : CharadeHostTest
    {
        /// <summary>Configurations of the charade kind, with their stages: rows read in turn until the first absent one.</summary>
        public static TheoryData<int, int> Configurations()
        {
            var data = new TheoryData<int, int>();
            // A configuration is found by its first stage row, so it is listed once however many
            // stages it has. The colon matters: a key 12:11 does not end with :1 and is skipped.
            foreach (var row in LevelTemplate.Dic().Values.Where(r => r.type == 7 && r.key.EndsWith(":1", StringComparison.Ordinal)))
            {
                int cfg = int.Parse(row.key.Split(':')[0], CultureInfo.InvariantCulture);
                // Counts upwards until a number is absent: rows 5:1, 5:2 and 5:3 without 5:4 give
                // 3. A gap ends the count, so rows beyond it are not played by these tests.
                int stages = 0;
                while (LevelTemplate.Tem(cfg, stages + 1) != null) stages++;
                data.Add(cfg, stages);
            }
            return data;
        }

        [Theory]
        [MemberData(nameof(Configurations))]
        public void Right_answers_in_every_stage_win_the_level(int cfg, int stages)
        {
            Boot();
            var g = Load(cfg);
            for (int stage = 1; stage <= stages; stage++)
            {
                WaitForAnswers(g, stage);
                var action = GuessTheActionTemplate.Tem(LevelTemplate.Tem(cfg, stage).param);
                // The level must hold the very row object of the table, reached through the stage
                // row's param, not just one with equal values.
                Assert.Same(action, g.currentAction);
                Assert.Equal(action.doActionName, g.roleAni.aniArr[0].CurrentState(0).Name);
                Pick(action.rightIndex);
                Assert.True(View.btns[action.rightIndex].rightImg.SceneObject.ActiveSelf, "no right mark");
                if (stage < stages)
                    Assert.True(Host.RunUntil(() => g.levelProindex == stage + 1, 5f), $"stage {stage + 1} did not start");
            }
            Assert.True(Host.RunUntil(Open<EndView>, 5f), "no level-won window");
            Assert.False(Open<GameoverView>());
            // The stage count went one past the last row when it found none.
            Assert.Equal(stages + 1, g.levelProindex);
            // Load set currLevel to cfg, so winning must have moved the saved progress on by
            // exactly one.
            Assert.Equal(cfg + 1, UserData.Single.currLevel);
            Assert.Empty(Errors());
        }

        [Theory]
        [MemberData(nameof(Configurations))]
        public void A_wrong_answer_loses_and_retry_starts_again_from_the_first_stage(int cfg, int stages)
        {
            Boot();
            var g = Load(cfg);
            // Lose in the last stage, so the earlier right answers are also undone by the retry.
            for (int stage = 1; stage < stages; stage++)
            {
                WaitForAnswers(g, stage);
                Pick(g.currentAction.rightIndex);
                Assert.True(Host.RunUntil(() => g.levelProindex == stage + 1, 5f));
            }
            WaitForAnswers(g, stages);
            // Flips 0 and 1, so it needs the last stage's right answer to be one of the first two
            // buttons: right 1 gives 0, right 0 gives 1.
            int wrong = 1 - g.currentAction.rightIndex;
            Pick(wrong);
            Assert.True(View.btns[wrong].errorImg.SceneObject.ActiveSelf, "no fail mark");
            Assert.Contains(Talks, k => g.failTextIDs.Contains(k));
            Assert.True(Host.RunUntil(Open<GameoverView>, 3f), "no level-lost window");
            Assert.False(Open<GuessTheActionView>());
            Assert.False(Open<EndView>());
            Assert.Equal(cfg, UserData.Single.currLevel);

            Assert.True(Host.RunUntil(() => Host.IsHittable("GameoverView/Retry"), 4f), "no retry button");
            Assert.True(Host.Tap("GameoverView/Retry"));
            // Retry builds a new level object, so n != g rules out the lost one, which in a
            // one-stage configuration also has levelProindex 1.
            Assert.True(Host.RunUntil(() => MapBase.ins is GuessTheAction n && n != g && n.levelProindex == 1, 4f), "the level was not replayed");
            var again = (GuessTheAction)MapBase.ins;
            WaitForAnswers(again, 1);
            Assert.Equal(LevelTemplate.Tem(cfg, 1).param, again.currentAction.key.ToString(CultureInfo.InvariantCulture));
            Assert.Empty(Errors());
        }

        [Fact]
        public void A_second_tap_in_the_same_stage_does_nothing()
        {
            Boot();
            var g = Load(1006);
            WaitForAnswers(g, 1);
            int right = g.currentAction.rightIndex, other = 1 - right;
            Pick(right);
            // Pick demands a successful tap, so these two presses are delivered within the same
            // stage and it is the window that has to ignore them.
            Pick(other);
            Pick(right);
            Assert.Equal(right, View.currentSelectIndex);
            Assert.False(View.btns[other].selectImg.SceneObject.ActiveSelf);
            Assert.False(View.btns[other].errorImg.SceneObject.ActiveSelf);
            Assert.Single(Talks, k => g.successTextIDs.Contains(k));
            Assert.Empty(Talks.Where(k => g.failTextIDs.Contains(k)));
            Assert.True(Host.RunUntil(() => g.levelProindex == 2, 5f));
            // Extra second for a loss started by the wrong tap to show itself; checking at once
            // could miss a delayed window.
            Host.RunSeconds(1f);
            Assert.False(Open<GameoverView>());
        }

        [Fact]
        public void The_stage_opens_with_a_line_of_its_own_and_the_act_faces_the_pose_of_the_row()
        {
            Boot();
            var g = Load(1006);
            WaitForAnswers(g, 1);
            // enterTalks is indexed by stage number, so entry 1 belongs to the first stage and
            // entry 0 is not used here.
            Assert.Contains(OpeningTalks.Last(), g.enterTalks[1]);
            // Two fields, position then Euler angles, in the form (-0.3,0,0)|(0,-124.16,0). The
            // pose is applied to each direct child of the role, so all parts are compared with the
            // same pair.
            var pose = g.currentAction.doActionPos.Split('|');
            foreach (var part in Parts(g))
            {
                Assert.Equal(GuessTheAction.ParseStringToVector3ByDouHao(pose[0]), part.LocalPosition);
                // The dot of two unit quaternions is the cosine of half the angle between them, so
                // 0.9999 allows about 1.6 degrees of rounding.
                Assert.True(Quaternion.Dot(MathUtil.Euler(GuessTheAction.ParseStringToVector3ByDouHao(pose[1])), part.LocalRotation) > 0.9999f);
            }
            var cam = CameraController.Instanse.Transform;
            Assert.True(Vector3.Distance(new Vector3(0, 2, -17.32f), cam.Position) < 0.01f, "camera not at the act pose: " + cam.Position);

            Pick(g.currentAction.rightIndex);
            Assert.True(Host.RunUntil(() => g.levelProindex == 2, 5f));
            // The right answer puts her back into her plain pose and pulls the camera back.
            Assert.True(Vector3.Distance(GuessTheActionView.PullBackPos, cam.Position) < 0.01f);
            // One opening line came with stage 1, so a second entry means stage 2 has spoken; Last
            // would otherwise still return the first stage's line.
            Assert.True(Host.RunUntil(() => OpeningTalks.Count >= 2, 1f));
            // Long enough for the animator to settle in its plain state, yet before stage 2's own
            // act replaces it.
            Host.RunSeconds(0.3f);
            Assert.Contains(OpeningTalks.Last(), g.enterTalks[2]);
            Assert.Equal("Idle2", g.roleAni.aniArr[0].CurrentState(0).Name);
        }

        [Fact]
        public void Every_part_of_the_girl_animates_even_out_of_view()
        {
            Boot();
            // As a rig that culls its parts off screen would come.
            var g = Load(1006, created =>
            {
                // Set before the level starts, so the final check passes only if the level itself
                // switches the animators to AlwaysAnimate.
                foreach (var part in Parts(created)) part.GetComponent<Animator>().CullingMode = AnimatorCullingMode.CullCompletely;
            });
            var animators = Parts(g).Select(p => p.GetComponent<Animator>()).Where(a => a != null).ToList();
            // Assert.All passes on an empty list, so a role without animators has to be caught
            // here.
            Assert.NotEmpty(animators);
            Assert.All(animators, a => Assert.Equal(AnimatorCullingMode.AlwaysAnimate, a.CullingMode));
        }

        static IEnumerable<Transform> Parts(GuessTheAction g)
        {
            for (int i = 0; i < g.roleAni.Transform.ChildCount; i++) yield return g.roleAni.Transform.GetChild(i);
        }

        [Fact]
        public void With_two_answers_the_last_two_buttons_stay_hidden_and_the_others_use_the_new_background()
        {
            Boot();
            var g = Load(1006);
            WaitForAnswers(g, 1);
            var v = View;
            for (int i = 0; i < 4; i++)
            {
                bool shown = i < 2;
                Assert.Equal(shown, v.btns[i].trs.SceneObject.ActiveSelf);
                Assert.False(v.btns[i].bg.Enabled);
                Assert.True(v.btns[i].newBg.SceneObject.ActiveSelf);
            }
            var keys = g.currentAction.selectItems.Split('|');
            Assert.Equal(Common.GetString(keys[0]), v.btns[0].nTex.Value);
            Assert.Equal(Common.GetString(keys[1]), v.btns[1].nTex.Value);
            Assert.Equal(string.Format(CultureInfo.InvariantCulture, Common.GetString("10106"), 6), v.node.levelText.Value);
        }

        [Theory]
        [InlineData(true)]
        [InlineData(false)]
        public void The_same_reaction_line_never_comes_twice_in_a_row_also_across_runs(bool success)
        {
            Boot();
            var g = Load(1006);
            var lines = success ? g.successTextIDs : g.failTextIDs;
            void React(GuessTheAction level)
            {
                if (success) level.PlaySuccessAniAndTalk(); else level.PlayFailAniAndTalk();
            }
            for (int i = 0; i < 30; i++) React(g);
            var said = Talks.Where(lines.Contains).ToList();
            Assert.Equal(30, said.Count);
            for (int i = 1; i < said.Count; i++) Assert.NotEqual(said[i - 1], said[i]);

            // A new run of the level remembers the line said last: drawing it again is drawn over.
            int last = lines.IndexOf(said.Last());
            Assert.Equal(last, success ? GuessTheAction.successTextIndex : GuessTheAction.failTextIndex);
            var next = Load(1014);
            Rand.Use(new ScriptedRandom(last, last, (last + 1) % lines.Count));
            React(next);
            TestRandom.Reset();
            // lines still belongs to the first level, so 1006 and 1014 must share the same texts
            // in the same order.
            Assert.Equal(lines[(last + 1) % lines.Count], Talks.Last());
        }
    }

    /// <summary>Configurations that the live table does not have, added for the test and removed after it.</summary>
    public class GuessTheActionFixtureTests : CharadeHostTest
    {
        const int OneStage = 9001, MissingCharade = 9002, FourAnswers = 9003;

        public GuessTheActionFixtureTests()
        {
            // Dic returns the table the game reads, so rows put in here before Boot are seen by
            // the level. Each added configuration gets just a :1 row, which makes it one stage
            // long.
            var levels = LevelTemplate.Dic();
            levels[OneStage + ":1"] = new LevelTemplate { key = OneStage + ":1", type = 7, param = "1003" };
            levels[MissingCharade + ":1"] = new LevelTemplate { key = MissingCharade + ":1", type = 7, param = "9999" };
            levels[FourAnswers + ":1"] = new LevelTemplate { key = FourAnswers + ":1", type = 7, param = "9003" };
            // Answers count from 0, so rightIndex 3 picks the fourth item, 20225, a place that
            // two-answer rows cannot reach.
            GuessTheActionTemplate.Dic()["9003"] = new GuessTheActionTemplate
            {
                key = 9003, cameraInfo = "(0,2,-17.32)|(18.1,0,0)|60", doActionName = "Duck", doActionPos = "(-0.3,0,0)|(0,-124.16,0)",
                selectItems = "20210|20211|20222|20225", rightIndex = 3,
            };
        }

        public override void Dispose()
        {
            // Ends the session before the level table is reset, so the running game does not lose
            // its rows midway.
            base.Dispose();
            LevelTemplate.Reset();
        }

        [Fact]
        public void A_configuration_with_one_row_wins_after_one_right_answer()
        {
            Boot();
            // The flow is given a live configuration to build the level, then the new object is
            // pointed at the added one before it reads a row.
            var g = Load(1006, l => l.cfgLevel = OneStage);
            WaitForAnswers(g, 1);
            Pick(g.currentAction.rightIndex);
            Assert.True(Host.RunUntil(Open<EndView>, 5f), "no level-won window");
            Assert.Equal(2, g.levelProindex);
            Assert.Empty(Errors());
        }

        [Fact]
        public void With_four_answers_all_buttons_show_with_their_own_background_and_the_fourth_can_be_right()
        {
            Boot();
            var g = Load(1006, l => l.cfgLevel = FourAnswers);
            WaitForAnswers(g, 1);
            for (int i = 0; i < 4; i++)
            {
                Assert.True(View.btns[i].trs.SceneObject.ActiveSelf);
                Assert.True(View.btns[i].bg.Enabled);
                Assert.False(View.btns[i].newBg.SceneObject.ActiveSelf);
                Assert.True(Host.IsHittable("GuessTheActionView/@con/" + i.ToString(CultureInfo.InvariantCulture)), "button " + i + " is covered");
            }
            Pick(3);
            Assert.True(View.btns[3].rightImg.SceneObject.ActiveSelf);
            Assert.True(Host.RunUntil(Open<EndView>, 5f));
        }

        [Fact]
        public void A_stage_naming_no_charade_is_logged_and_does_not_break_the_game()
        {
            Boot();
            var old = MapBase.ins;
            // Spells out the steps of Load, which would also insist on levelProindex reaching 1;
            // this test makes no such demand of a stage without a charade.
            UserData.Single.currLevel = 1006;
            API.LoadNextLevel();
            Assert.True(Host.RunUntil(() => MapBase.ins is GuessTheAction g && g != old, 2f));
            var g = (GuessTheAction)MapBase.ins;
            g.cfgLevel = MissingCharade;
            Host.RunSeconds(3f);
            Assert.Null(g.currentAction);
            Assert.False(Open<GuessTheActionView>());
            Assert.Contains(Errors(), e => e.Contains("9999", StringComparison.Ordinal));
        }
    }

    /// <summary>The answer grid on screens narrower than 9:16.</summary>
    public class GuessTheActionScreenTests : CharadeHostTest
    {
        /// <summary>
        /// C# runs these initializers before the base constructor, so they hold the size from
        /// before the session was set up.
        /// </summary>
        readonly int width = Screen.Width, height = Screen.Height;

        public override void Dispose()
        {
            base.Dispose();
            Screen.Width = width;
            Screen.Height = height;
        }

        /// <summary>
        /// The factor is width/height divided by 9/16, capped at 1: 432/960 is 0.45, and
        /// 0.45/0.5625 gives 0.8, while 600/960 is wider than 9:16 and stays at 1.
        /// </summary>
        [Theory]
        [InlineData(540, 960, 1f)]
        [InlineData(432, 960, 0.8f)]
        [InlineData(600, 960, 1f)]
        public void The_answer_cells_shrink_in_proportion_on_narrow_screens(int w, int h, float factor)
        {
            Boot();
            // Set before Load, so the size is already in place when the charade window lays out
            // its grid.
            Screen.Width = w;
            Screen.Height = h;
            var g = Load(1006);
            WaitForAnswers(g, 1);
            var template = Resources.Load<SceneObject>("UI/Prefab/GuessTheActionView").Transform.Find("@con").SceneObject.GetComponent<GridLayout>();
            var cells = View.glg.CellSize;
            Assert.Equal(template.CellSize.X * factor, cells.X, 2);
            Assert.Equal(template.CellSize.Y * factor, cells.Y, 2);
        }
    }

    /// <summary>Every path, child, trigger, state and text the charade code names exists.</summary>
    public class GuessTheActionContentTests
    {
        [Fact]
        public void The_level_template_has_the_girl_with_every_trigger_and_state_the_level_sets()
        {
            var level = Resources.Load<SceneObject>("Map/" + Define.mapName[7]);
            Assert.NotNull(level);
            Assert.NotNull(level.GetComponent<GuessTheAction>());
            var role = level.Transform.Find(GuessTheAction.RolePath);
            Assert.NotNull(role);
            var roleAni = role.SceneObject.GetComponent<RoleAni>();
            Assert.NotNull(roleAni);
            Assert.True(roleAni.isNewMode && role.Find("Role01") != null, "the girl needs her body as a direct child");
            var controller = roleAni.controller;
            Assert.NotNull(controller);
            // Idle2 and Fail are not taken from rows, so they are added by hand; Distinct drops
            // acts that several rows share.
            var names = GuessTheActionTemplate.Dic().Values.Select(r => r.doActionName).Concat(new[] { "Idle2", "Fail" }).Distinct();
            foreach (var name in names)
            {
                // A name needs both halves: a parameter to trigger and a state on layer 0 to
                // arrive in.
                Assert.True(controller.FindParameter(name) != null, "no trigger " + name);
                Assert.True(controller.Layers[0].Find(name) != null, "no state " + name);
            }
        }

        [Fact]
        public void The_window_template_has_every_child_the_window_binds()
        {
            var t = Resources.Load<SceneObject>("UI/Prefab/GuessTheActionView");
            Assert.NotNull(t);
            Assert.NotNull(t.GetComponent<GuessTheActionView>());
            Assert.NotNull(t.Transform.Find("@levelText")?.SceneObject.GetComponent<Text>());
            Assert.NotNull(t.Transform.Find("@Answer2"));
            Assert.NotNull(t.Transform.Find("@Answer"));
            var con = t.Transform.Find("@con");
            Assert.NotNull(con?.SceneObject.GetComponent<GridLayout>());
            Assert.True(con.ChildCount >= GuessTheActionView.ButtonCount);
            for (int i = 0; i < GuessTheActionView.ButtonCount; i++)
            {
                var b = con.GetChild(i);
                Assert.NotNull(b.SceneObject.GetComponent<Image>());
                foreach (var path in new[] { "New", "Text", "SelectGo", "CheckRightIcon", "CheckFailIcon" })
                    Assert.True(b.Find(path) != null, $"button {i} has no {path}");
                Assert.NotNull(b.Find("Text").SceneObject.GetComponent<Text>());
            }
            Assert.NotNull(Resources.Load<SceneObject>("UI/Prefab/EndView"));
            Assert.NotNull(Resources.Load<SceneObject>("UI/Prefab/GameoverView"));
        }

        [Fact]
        public void Every_text_key_of_the_level_is_in_the_strings_table()
        {
            // The level's own keys are listed by hand, so a new line in the level is checked only
            // after its key is added here; answer keys follow the table.
            var level = new[] { "20201", "20202", "20203", "20242", "20243", "20244", "20245", "20246", "20247",
                                "20207", "20208", "20209", "20204", "20205", "20206", "10106" };
            var answers = GuessTheActionTemplate.Dic().Values.SelectMany(r => r.selectItems.Split('|'));
            foreach (var key in level.Concat(answers).Distinct())
                Assert.True(StringsTemplate.Tem(key) != null, "no text " + key);
        }

        [Fact]
        public void Every_charade_row_parses_and_every_charade_stage_names_a_row()
        {
            foreach (var r in GuessTheActionTemplate.Dic().Values)
            {
                Assert.Equal(3, r.cameraInfo.Split('|').Length);
                Assert.Equal(2, r.doActionPos.Split('|').Length);
                var answers = r.selectItems.Split('|');
                Assert.InRange(answers.Length, 2, GuessTheActionView.ButtonCount);
                Assert.InRange(r.rightIndex, 0, answers.Length - 1);
            }
            // Covers all stage rows, not just the :1 rows that Configurations selects.
            foreach (var row in LevelTemplate.Dic().Values.Where(x => x.type == 7))
                Assert.True(GuessTheActionTemplate.Tem(row.param) != null, $"{row.key}: no charade {row.param}");
        }

        /// <summary>
        /// A wrong number of parts gives zero for the whole vector, while one unreadable part gives
        /// zero just for itself: (1,2) becomes (0,0,0) but (a,1,2) becomes (0,1,2). Spaces around
        /// the numbers are ignored.
        /// </summary>
        [Theory]
        [InlineData("(0,2,-17.32)", 0f, 2f, -17.32f)]
        [InlineData("( -0.3 , 0 , 0 )", -0.3f, 0f, 0f)]
        [InlineData("(0,-124.16,0)", 0f, -124.16f, 0f)]
        [InlineData("(1,2)", 0f, 0f, 0f)]
        [InlineData("(a,1,2)", 0f, 1f, 2f)]
        public void Vector_texts_are_read_and_bad_ones_give_zeros(string text, float x, float y, float z)
        {
            Assert.Equal(new Vector3(x, y, z), GuessTheAction.ParseStringToVector3ByDouHao(text));
        }
    }
}
