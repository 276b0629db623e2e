/*
 * Plays the bubble-wrap level, Bubbles, in the headless game and checks its opening, popping
 * rules, speech bubble, templates and way back to the house. StartBubbles in the shared base class
 * turns a day's row into a bubble-wrap one, launches the game and returns the running level;
 * Player.RunToPopping then takes it to the close-up, where taps and slides pop bubbles. The
 * messages the level sends are gathered in Guide and BubbleTalks, which start empty for each
 * level. The content tests load templates and check the names, states and colliders that the play
 * depends on.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using MiniFramework;
using TheGame;

namespace Tests.Levels
{
    /// <summary>
    /// The real game booted headless over the repository's assets, into a day whose configuration is
    /// made a bubble-wrap row (no row of the table is one).
    /// </summary>
    public abstract class BubblesHostTest : GuessHostTest
    {
        /// <summary>
        /// Each Show_Guid value in the order sent, so the last entry is the guide's present state.
        /// </summary>
        protected readonly List<bool> Guide = new List<bool>();
        /// <summary>
        /// The key of each Show_Talk_Tex message in the order sent; an empty key is recorded too.
        /// </summary>
        protected readonly List<string> BubbleTalks = new List<string>();
        /// <summary>
        /// The key under which both handlers are added and, in Dispose, removed.
        /// </summary>
        readonly object listener = new object();

        /// <summary>
        /// Level 1001 as a bubble-wrap day is where a new player's launch goes; any other day is loaded
        /// after the first the way a retry does.
        /// </summary>
        protected Bubbles StartBubbles(int level, string sheet = Bubbles.DefaultSheet)
        {
            WriteMarker("True");
            MsgHandle.Add<bool>(Define.Msg.Show_Guid, Guide.Add, listener);
            MsgHandle.Add<string>(Define.Msg.Show_Talk_Tex, BubbleTalks.Add, listener);
            // A new player's launch loads 1001 at once, so its row must be changed before Launch.
            // For any other day the launch plays 1001 as the table has it.
            if (level == API.FirstLevel) Bubbles.UseForLevel(level, sheet);
            Launch();
            Assert.True(Host.RunUntil(() => MapBase.ins != null && MapBase.ins.cfgLevel > 0, 8f), "the first level did not load");
            // The first level's start comes 0.1 s after it loads; a level loaded before then would be started twice.
            Host.RunSeconds(0.2f);
            if (level != API.FirstLevel)
            {
                // MapBase.ins is already set here, so a new level can only be told by its
                // differing from the old one.
                var old = MapBase.ins;
                // The row and the current level must both be set before LoadNextLevel, which reads
                // what to load from them.
                Bubbles.UseForLevel(level, sheet);
                UserData.Single.currLevel = level;
                API.LoadNextLevel();
                Assert.True(Host.RunUntil(() => MapBase.ins != old && MapBase.ins != null, 3f), "the level did not load");
            }
            // The level object exists before its template is bound; tests read fields that are
            // only filled after that.
            Assert.True(Host.RunUntil(() => MapBase.ins is Bubbles b && b.currLevelTemplete != null, 3f), "the bubble-wrap level did not start");
            // Only what this level sends (the first day's own talks came before).
            Guide.Clear();
            BubbleTalks.Clear();
            return (Bubbles)MapBase.ins;
        }

        /// <summary>
        /// Looked up anew on each use, so it follows the window that is open now.
        /// </summary>
        protected static BubblesView View => UiHandle.GetWindow<BubblesView>();

        /// <summary>
        /// Covers a reference never set, an object already destroyed, and one hidden by itself or
        /// by a parent.
        /// </summary>
        protected static bool Shown(SceneObject o) => o != null && EngineObject.IsAlive(o) && o.ActiveInHierarchy;

        protected static bool WindowOpen<T>() where T : BaseView
        {
            var w = UiHandle.GetWindow<T>();
            return w != null && EngineObject.IsAlive(w) && w.SceneObject.ActiveInHierarchy;
        }

        /// <summary>
        /// Each bubble carries its pop animation on a child of a fixed name. A bubble without that
        /// child makes this throw.
        /// </summary>
        protected static ClipPlayer PopOf(Transform bubble) => bubble.Find(Bubbles.PopName).SceneObject.GetComponent<ClipPlayer>();

        /// <summary>A press and release on a screen point, one frame each.</summary>
        protected void TapAt(Vector2 p)
        {
            // The step between the two calls matters: without it the press and the release would
            // fall in one frame.
            Host.PointerDown(p.X, p.Y);
            Host.Step();
            Host.PointerUp(p.X, p.Y);
            Host.Step();
        }

        /// <summary>
        /// A talk row holds several keys separated by semicolons, of which the level sends one.
        /// Splitting compares whole keys, so 1005 does not match 10050.
        /// </summary>
        protected static bool InTalkRow(string row, string key) => TalkTemplate.Tem(row).talk.Split(';').Contains(key);

        public override void Dispose()
        {
            MsgHandle.Remove(Define.Msg.Show_Guid, listener);
            MsgHandle.Remove(Define.Msg.Show_Talk_Tex, listener);
            // UseForLevel changed a row in static data, which would otherwise carry over into the
            // next test.
            LevelTemplate.Reset();
            base.Dispose();
        }
    }

    /// <summary>Whole plays of a bubble-wrap day through the level flow, each sheet once.</summary>
    public class BubblesPlayTests : BubblesHostTest
    {
        [Theory]
        [InlineData(1001, "1001", 30)]   // a new player's first day
        [InlineData(1003, "1002", 32)]
        [InlineData(1064, "1001", 30)]   // a later cycle of configuration 1004
        public void Popping_every_bubble_makes_her_happy_and_wins(int level, string sheet, int count)
        {
            var b = StartBubbles(level, sheet);
            // Later days reuse earlier configurations: day 1064 plays 1004, and 1061 plays 1001,
            // each 60 days on.
            Assert.Equal(int.Parse(API.GetCfgLevel(level), CultureInfo.InvariantCulture), b.cfgLevel);
            Assert.Equal(Bubbles.SheetFolder + sheet, b.entiPath);
            Assert.False(Shown(b.boyAni.Transform.Parent.SceneObject), "the boy's arm is in view before it hands the sheet over");
            // The sheet hangs from the boy's hand at first and from the girl's once isGetd is set,
            // so its parent shows who holds it.
            Assert.Equal(b.boyHand.Transform, b.giveEnti.Transform.Parent);
            Assert.Equal(new Vector3(Bubbles.GiveScale), b.giveEnti.Transform.LocalScale);

            Assert.True(Host.RunUntil(() => b.isGetd, 12f), "the girl never took the sheet");
            Assert.Equal(b.girlHand.Transform, b.giveEnti.Transform.Parent);
            // Angles and positions come out of transform arithmetic, so they are compared by
            // distance with a small tolerance.
            Assert.True(Vector3.Distance(new Vector3(0f, 180f, 0f), b.giveEnti.Transform.LocalEulerAngles) < 0.01f);
            Assert.True(Vector3.Distance(Vector3.Zero, b.giveEnti.Transform.LocalPosition) < 1e-4f);

            Player.RunToPopping(b);
            var cam = CameraController.Instanse.mycamera;
            Assert.True(cam.Orthographic);
            Assert.Equal(Bubbles.PopSize, cam.OrthographicSize);
            Assert.True(Vector3.Distance(Bubbles.PopCameraPos, cam.Transform.Position) < 1e-3f);
            // The close-up has its own light, and exactly one of the two is on. The end of the
            // level swaps them back.
            Assert.True(Shown(b.lightCon) && !Shown(b.sceneLight));
            Assert.True(Shown(b.enti) && Vector3.Distance(Bubbles.SheetPos, b.enti.Transform.Position) < 1e-3f);
            Assert.Equal(count, b.bubblesCnt);

            var bubbles = LevelPlayer.BubblesOf(b);
            Player.SlideOver(bubbles);
            Assert.True(b.isGameover);
            Assert.Equal(0, b.bubblesCnt);
            // A popped bubble loses its collider, which keeps later rays from finding it.
            Assert.All(bubbles, t => Assert.False(t.SceneObject.GetComponent<Collider>().Enabled));

            Assert.True(Host.RunUntil(LevelPlayer.EndViewOpen, 10f), "the level-won window did not open");
            Assert.False(WindowOpen<BubblesView>());
            Assert.False(cam.Orthographic);
            Assert.Equal(60f, cam.FieldOfView);
            // The camera must be back at the room position with a perspective view of 60 degrees,
            // since the close-up changed all three settings.
            Assert.True(Vector3.Distance(Bubbles.RoomCameraPos, cam.Transform.Position) < 1e-3f);
            Assert.True(!Shown(b.lightCon) && Shown(b.sceneLight));
            // Found by its position, and Single fails if there is none or more than one. The
            // reference is taken now to follow the effect until it is destroyed.
            var happy = SceneObject.FindComponents<Widget.Effect>().Single(e => Vector3.Distance(Bubbles.HappyEffectPos, e.Transform.Position) < 1e-3f).SceneObject;
            Assert.True(3 == BubbleTalks.Count, string.Join(", ", BubbleTalks));
            // One line from each of the rows 13, 14 and 15, in that order; which key of a row is
            // sent is left open.
            Assert.True(InTalkRow("13", BubbleTalks[0]) && InTalkRow("14", BubbleTalks[1]) && InTalkRow("15", BubbleTalks[2]), string.Join(", ", BubbleTalks));
            // The day has already moved on when the window opens, without waiting for a button.
            Assert.Equal(level + 1, UserData.Single.currLevel);
            // The happy burst lasts 5 s (2 s of them before the window) and is not kept for reuse.
            Host.RunSeconds(2.8f);
            Assert.True(EngineObject.IsAlive(happy) && happy.ActiveInHierarchy, "the happy burst went early");
            Host.RunSeconds(0.4f);
            Assert.False(EngineObject.IsAlive(happy), "the happy burst was kept");
            Assert.Empty(Errors());
        }

        [Fact]
        public void The_opening_keeps_its_timings_from_the_start()
        {
            var b = StartBubbles(1003);
            // Seconds after the level's start (the frame its window opened) at which each step is first seen.
            double start = Host.Seconds;
            var seen = new Dictionary<string, double>();
            void Mark(string what, bool now)
            {
                // Only the first sighting counts, as most conditions stay true on later frames.
                if (now && !seen.ContainsKey(what)) seen[what] = Host.Seconds - start;
            }
            var boyArm = b.boyAni.Transform.Parent.SceneObject;
            var body = b.girlAni.aniArr.First(a => a != null);
            // Looks at the next state as well, so a blend counts from its beginning and not from
            // its end.
            bool Entering(string state) => body.CurrentState().Name == state || body.NextState().Name == state;
            // The condition doubles as a probe: it is evaluated frame by frame, notes what has
            // become visible and ends the run once the sheet is there.
            Assert.True(Host.RunUntil(() =>
            {
                Mark("bored", Entering("Bored"));
                // StartBubbles has cleared the list, so the first entry is this level's own first
                // line.
                Mark("talk 13", BubbleTalks.Count >= 1);
                Mark("boy", boyArm.ActiveSelf);
                Mark("get", Entering("Get"));
                Mark("iris", WindowOpen<MaskView>());
                Mark("sheet", b.isInted);
                return b.isInted;
            }, 14f), "the sheet never came");
            var expected = new (string what, double at)[]
            {
                ("bored", 2.0), ("talk 13", 2.5), ("boy", 4.3), ("get", 4.8), ("iris", 8.7), ("sheet", 8.7 + MaskView.TweenSeconds),
            };
            foreach (var (what, at) in expected)
                Assert.True(Math.Abs(seen[what] - at) < 0.1, $"{what} at {seen[what]:f2} s, not {at:f2} s");
        }
    }

    /// <summary>The popping rules: one pop per bubble, one per frame, a press after the end, hits on anything else.</summary>
    public class BubblesPopTests : BubblesHostTest
    {
        [Fact]
        public void A_sheet_of_30_ends_after_exactly_30_pops_and_later_presses_do_nothing()
        {
            var b = StartBubbles(1003, "1001");
            Player.RunToPopping(b);
            var bubbles = LevelPlayer.BubblesOf(b);
            Assert.Equal(30, bubbles.Count);
            for (int i = 0; i < bubbles.Count; i++)
            {
                Assert.False(b.isGameover, $"over after {i} pops");
                TapAt(LevelPlayer.ScreenOfBubble(bubbles[i]));
                // Bubble i is pop number i + 1: after the first (i = 0) 29 are left, after the
                // last (i = 29) none.
                Assert.Equal(29 - i, b.bubblesCnt);
                // The clip may still be running or may have moved on within the tap's two frames;
                // either shows that it was started.
                Assert.True(PopOf(bubbles[i]).IsPlayingAny || PopOf(bubbles[i])["Pop"].Time > 0, $"bubble {i} did not play its pop");
            }
            Assert.True(b.isGameover);
            Assert.True(WindowOpen<MaskView>(), "the iris back to the room did not start");

            int guides = Guide.Count;
            foreach (var t in bubbles.Take(3)) TapAt(LevelPlayer.ScreenOfBubble(t));
            // Called directly as well, because a tap may be stopped by the disabled collider
            // before it reaches the level's own check.
            b.OnClick(bubbles[0].SceneObject);
            Assert.Equal(0, b.bubblesCnt);
            Assert.Equal(guides, Guide.Count);
            Assert.True(Host.RunUntil(LevelPlayer.EndViewOpen, 10f), "the level-won window did not open");
            // Exactly one window, so the late presses did not end the level a second time.
            Assert.Single(UiHandle.Views.OfType<EndView>());
            Assert.Empty(Errors());
        }

        [Fact]
        public void A_finger_held_and_slid_pops_each_bubble_once_and_at_most_one_a_frame()
        {
            var b = StartBubbles(1003, "1001");
            Player.RunToPopping(b);
            var bubbles = LevelPlayer.BubblesOf(b);

            // Held on one bubble for half a second: one pop.
            var first = LevelPlayer.ScreenOfBubble(bubbles[0]);
            Host.PointerDown(first.X, first.Y);
            Host.RunSeconds(0.5f);
            // The pointer stays on the bubble for some 30 frames, yet only one of the 30 bubbles
            // goes.
            Assert.Equal(29, b.bubblesCnt);

            // Slid along the bottom row and back in big steps, several frames on each bubble, and once
            // straight over the next two bubbles within a single frame: never more than one pop a frame.
            var row = bubbles.Take(5).ToList();
            var path = new List<Vector2>();
            foreach (var t in row.Concat(Enumerable.Reverse(row)))
                for (int k = 0; k < 3; k++) path.Add(LevelPlayer.ScreenOfBubble(t));
            int last = b.bubblesCnt;
            foreach (var p in path)
            {
                Host.PointerMove(p.X, p.Y);
                Host.Step();
                Assert.True(last - b.bubblesCnt <= 1, "two pops in one frame");
                last = b.bubblesCnt;
            }
            Host.PointerUp(path[^1].X, path[^1].Y);
            Host.Step();
            // 30 less the one held and the four slid over. The collider checks below show that it
            // was this row and no other.
            Assert.Equal(25, b.bubblesCnt);
            Assert.All(row, t => Assert.False(t.SceneObject.GetComponent<Collider>().Enabled));
            Assert.All(bubbles.Skip(5), t => Assert.True(t.SceneObject.GetComponent<Collider>().Enabled));

            // After the release the finger's position pops nothing.
            var free = LevelPlayer.ScreenOfBubble(bubbles[10]);
            Host.PointerMove(free.X, free.Y);
            Host.RunSeconds(0.2f);
            Assert.Equal(25, b.bubblesCnt);
            Assert.Empty(Errors());
        }

        /// <summary>Things a ray can meet in the close-up that are not bubbles of the sheet in play.</summary>
        public static TheoryData<string> NotBubbles => new TheoryData<string> { "outside", "film", "in con without a pop" };

        [Theory]
        [MemberData(nameof(NotBubbles))]
        public void A_hit_on_something_that_is_not_a_bubble_neither_counts_nor_fails(string what)
        {
            var b = StartBubbles(1003, "1001");
            Player.RunToPopping(b);
            var bubbles = LevelPlayer.BubblesOf(b);
            var target = bubbles[12];
            // A collider just in front of the bubble, between it and the camera.
            var toCamera = Vector3.Normalize(CameraController.Instanse.Transform.Position - target.Position) * 2.5f;
            SceneObject blocker;
            switch (what)
            {
                case "outside":
                    blocker = new SceneObject("Box");
                    blocker.Transform.Position = target.Position + toCamera;
                    break;
                case "film":
                    blocker = new SceneObject("Patch");
                    // Parented before it is placed: setting the world position last puts it in
                    // front of the bubble whatever the parent's transform is. This one is under
                    // the sheet but not among the bubbles.
                    blocker.Transform.SetParent(b.enti.Transform, false);
                    blocker.Transform.Position = target.Position + toCamera;
                    break;
                // The stray sits beside the real bubbles under the same parent, so only the
                // missing pop child tells it apart.
                default:
                    blocker = new SceneObject("Stray");
                    blocker.Transform.SetParent(target.Parent, false);
                    blocker.Transform.Position = target.Position + toCamera;
                    break;
            }
            blocker.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 1.5f, 1.5f);
            int left = b.bubblesCnt, guides = Guide.Count;
            TapAt(LevelPlayer.ScreenOfBubble(target));
            Assert.Equal(left, b.bubblesCnt);
            // No guide message either: a tap that pops nothing must not pass for the first pop.
            Assert.Equal(guides, Guide.Count);
            Assert.False(b.isGameover);
            Assert.Empty(Errors());

            // With the blocker gone the bubble beneath pops as usual.
            SceneObject.DestroyImmediate(blocker);
            // Shows that the blocker was what stopped the first tap, and not a wrong screen point.
            TapAt(LevelPlayer.ScreenOfBubble(target));
            Assert.Equal(left - 1, b.bubblesCnt);
        }

        [Theory]
        [InlineData(1001, true)]    // the teaching row as the player's current level
        [InlineData(1061, false)]   // the same configuration on a later cycle
        [InlineData(1012, false)]   // a row without teaching
        public void The_guide_finger_shows_only_on_a_teaching_row_played_as_its_own_day_and_goes_at_the_first_pop(int level, bool guided)
        {
            var b = StartBubbles(level);
            Player.RunToPopping(b);
            var finger = View.guideAni.SceneObject;
            Assert.Equal(guided, Shown(finger));
            // The message and the finger must agree: a true is sent only where the finger shows.
            Assert.Equal(guided, Guide.Contains(true));
            var bubbles = LevelPlayer.BubblesOf(b);
            TapAt(LevelPlayer.ScreenOfBubble(bubbles[3]));
            Assert.False(Shown(finger));
            // The first pop sends false on every row, even where no finger was ever shown.
            Assert.Equal(false, Guide[^1]);
            TapAt(LevelPlayer.ScreenOfBubble(bubbles[4]));
            Assert.False(Shown(finger));
            // The label counts from the day played and not from its configuration: 1061 reads 61,
            // though it plays 1001.
            Assert.Equal(Common.GetString("10106").Replace("{0}", (level - 1000).ToString(CultureInfo.InvariantCulture)), View.levelTex.Value);
        }
    }

    /// <summary>The window's speech bubble.</summary>
    public class BubblesViewTests : BubblesHostTest
    {
        [Fact]
        public void An_empty_talk_only_resizes_the_bubble_and_keeps_the_running_3_s()
        {
            var b = StartBubbles(1003);
            Player.RunToPopping(b);
            var v = View;
            // The level's own last line must be gone first, or its count-down would mix with the
            // one measured here.
            Assert.True(Host.RunUntil(() => !v.Bubble.SceneObject.ActiveSelf, 3f), "the girl's last line did not go");
            MsgHandle.Dispatcher(Define.Msg.Show_Talk_Tex, "10050");
            Host.Step();
            Assert.True(v.Bubble.SceneObject.ActiveSelf);
            var size = v.Bubble.SceneObject.GetComponent<RectTransform>().SizeDelta;
            Assert.Equal(BubblesView.BubbleSizeFor(v.answerTex), size);
            Host.RunSeconds(2f);
            MsgHandle.Dispatcher(Define.Msg.Show_Talk_Tex, "");
            // The empty key leaves the text as it was.
            Assert.Equal(Common.GetString("10050"), v.answerTex.Value);
            // 2 s and 1.1 s pass the 3 s of the first talk. Had the empty one restarted the count,
            // the bubble would stay until about 5 s.
            Host.RunSeconds(1.1f);
            Assert.False(v.Bubble.SceneObject.ActiveSelf, "the empty talk restarted the count-down");
        }

        [Fact]
        public void A_talk_while_the_window_is_hidden_is_dropped_and_a_long_line_is_capped_at_829()
        {
            StartBubbles(1003);
            var v = View;
            string before = v.answerTex.Value;
            v.SceneObject.SetActive(false);
            MsgHandle.Dispatcher(Define.Msg.Show_Talk_Tex, "10051");
            // Shown again before the check, so a message kept for later would have its chance to
            // appear.
            v.SceneObject.SetActive(true);
            Host.Step();
            Assert.Equal(before, v.answerTex.Value);
            Assert.False(v.Bubble.SceneObject.ActiveSelf);

            v.answerTex.Value = string.Concat(Enumerable.Repeat("so many bubbles ", 20));
            // Makes sure the 320 characters really exceed the limit; otherwise the width below
            // would not come from the cap.
            Assert.True(v.answerTex.PreferredWidth > BubblesView.MaxTextWidth);
            Assert.Equal(829f, BubblesView.BubbleSizeFor(v.answerTex).X);
        }
    }

    /// <summary>The level, sheet and window templates hold what the code names.</summary>
    public class BubblesContentTests : BubblesHostTest
    {
        [Fact]
        public void The_level_template_has_every_child_the_level_binds_and_no_collider()
        {
            var b = StartBubbles(1003);
            Assert.NotNull(b.girlAni);
            Assert.NotNull(b.girlHand);
            Assert.NotNull(b.boyAni);
            Assert.NotNull(b.boyHand);
            Assert.NotNull(b.lightCon?.GetComponent<Light>());
            Assert.NotNull(b.sceneLight?.GetComponent<Light>());
            Assert.NotNull(b.Transform.Find("Main Camera")?.SceneObject.GetComponent<CameraController>());
            // States and parameters are found by name, so renaming one in the controller breaks
            // the level without a compile error. Idle is needed as a state only.
            var girl = b.girlAni.controller;
            foreach (var s in new[] { "Idle", "Bored", "Get", "Success" }) Assert.True(girl.Layers[0].Find(s) != null, "no girl state " + s);
            foreach (var t in new[] { "Bored", "Get", "Success" }) Assert.Contains(girl.Parameters, p => p.Name == t);
            // The hand-over hangs on this event in the clip, which names its method as text;
            // nameof makes the test follow a rename in the code.
            Assert.Contains(Resources.Load<AnimationClip>("Map/Bubbles/Get").Events, e => e.Method == nameof(AniEvent.GetEnti));
            Assert.NotNull(Resources.Load<SceneObject>(Bubbles.HappyEffect));
            foreach (var key in new[] { "SFX:004_girl_unhappy", "SFX:004_girl_happy", "SFX:bubble" }) Assert.NotNull(SoundTemplate.Tem(key));
            // Inactive children are included. A collider of the room could stand before a bubble
            // and take its tap, as the blocker test shows.
            Assert.Empty(Resources.Load<SceneObject>("Map/Bubbles").GetComponentsInChildren<Collider>(true));
            Assert.Empty(Errors());
        }

        public static TheoryData<string> Sheets => new TheoryData<string> { "1001", "1002" };

        [Theory]
        [MemberData(nameof(Sheets))]
        public void Every_bubble_of_a_sheet_has_one_collider_and_a_pop_animation_and_nothing_else_has_a_collider(string key)
        {
            var t = Resources.Load<SceneObject>(Bubbles.SheetFolder + key);
            Assert.True(t != null, "no sheet " + key);
            var con = t.Transform.Find(Bubbles.BubbleParentName);
            Assert.True(con != null && con.ChildCount >= 20, "too few bubbles");
            for (int i = 0; i < con.ChildCount; i++)
            {
                var bubble = con.GetChild(i).SceneObject;
                var colliders = bubble.GetComponentsInChildren<Collider>(true);
                // The collider must sit on the bubble itself and not on a child, because the
                // object that is hit is what gets judged as a bubble.
                Assert.True(colliders.Length == 1 && colliders[0].SceneObject == bubble, $"{bubble.Name}: {colliders.Length} colliders");
                var pop = bubble.Transform.Find(Bubbles.PopName)?.SceneObject.GetComponent<ClipPlayer>();
                // A clip that played by itself would pop the bubble on sight, so it must wait for
                // the level to start it.
                Assert.True(pop != null && pop.Clip != null && !pop.PlayAutomatically, $"{bubble.Name} has no pop animation");
            }
            // Each bubble was just shown to have one collider, so an equal total leaves none for
            // the rest of the sheet.
            Assert.Equal(con.ChildCount, t.GetComponentsInChildren<Collider>(true).Length);
        }

        [Fact]
        public void The_window_template_has_every_child_the_window_binds()
        {
            var t = Resources.Load<SceneObject>("UI/Prefab/BubblesView");
            Assert.NotNull(t.GetComponent<BubblesView>());
            foreach (var (path, type) in new[] { (BubblesView.AnswerTextPath, typeof(Text)), (BubblesView.LevelPath, typeof(Text)),
                                                (BubblesView.GuidePath, typeof(Animator)), (BubblesView.ClickPath, typeof(Image)) })
            {
                var child = t.Transform.Find(path);
                Assert.True(child != null, "no child " + path);
                // Accepts a subclass of the type too, as a lookup by the base type would.
                Assert.True(child.SceneObject.GetComponents<Component>().Any(type.IsInstanceOfType), $"{path} has no {type.Name}");
            }
            // Without this flag the image would let presses through, and the window would not get
            // them.
            Assert.True(t.Transform.Find(BubblesView.ClickPath).SceneObject.GetComponent<Image>().RaycastTarget);
            var guide = t.Transform.Find(BubblesView.GuidePath).SceneObject.GetComponent<Animator>();
            Assert.NotNull(guide.Controller.Layers[0].Find(BubblesView.GuideState));
        }
    }

    /// <summary>The game's road through a bubble-wrap day: the house, START, the level, the level-won window, the next day.</summary>
    public class BubblesRoadTests : BubblesHostTest
    {
        [Fact]
        public void A_returning_player_starts_a_bubble_wrap_day_from_the_house_and_comes_back_to_the_next_day()
        {
            const int day = 1003;
            WriteMarker("True");
            // The saved day and its row are set before Launch, which decides from them whether the
            // player begins in the house.
            UserData.Single.currLevel = day;
            Bubbles.UseForLevel(day, "1002");
            Launch();
            Assert.True(Host.RunUntil(() => SceneManager.ActiveSceneIndex == (int)API.Scene.HomeScene && WindowOpen<HomeView>(), 10f), "no home window in the house");
            // Tap reports whether it found something to press, so a renamed button fails here and
            // not in the long wait below.
            Assert.True(Host.Tap("HomeView/con/@begin"));
            Assert.True(Host.RunUntil(() => MapBase.ins is Bubbles b && b.currLevelTemplete != null, 20f), "START did not lead to the bubble-wrap day");
            var level = (Bubbles)MapBase.ins;
            Assert.Equal((int)API.Scene.GameScene, SceneManager.ActiveSceneIndex);

            Player.PlayBubbles(level);
            Assert.Equal(day + 1, UserData.Single.currLevel);
            Assert.True(Host.Tap("EndView/@backBtn"));
            Assert.True(Host.RunUntil(() => SceneManager.ActiveSceneIndex == (int)API.Scene.HomeScene && WindowOpen<HomeView>(), 10f), "no way back to the house");
            // The house shows the day after the one played: 1003 + 1 - 1000 gives DAY 4.
            Assert.Equal("DAY " + (day + 1 - 1000), UiHandle.GetWindow<HomeView>().node.dayText.Value);
            // The level was held in a variable across the scene change to show that it went with
            // its scene.
            Assert.False(EngineObject.IsAlive(level), "the bubble-wrap level outlived the game scene");
            Assert.Empty(Errors());
        }
    }
}
