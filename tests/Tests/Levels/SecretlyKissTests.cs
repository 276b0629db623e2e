/*
 * Tests the secret-kiss level at three depths: whole plays in a headless game, the view cone by
 * itself, and the content the level loads. KissHostTest carries the shared driving code: Enter
 * launches the game, registers message listeners, loads a level and returns once WaitForPlay has
 * seen the cut-scene give way to play, so the pointer helpers are used after it. Time moves when
 * the host steps, and the tests count one step as 1/60 second. The play tests leave the father's
 * looks running, while most rule tests silence them with NoLooks and then set or call the level's
 * members directly. The cone and content tests skip the launch and use a bare HeadlessHost.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using MiniFramework;
using TheGame;

namespace Tests.Levels
{
    /// <summary>
    /// The real game booted headless and driven into a secret-kiss level through the level flow; the
    /// press area is held and stirred as a finger would, the father's looks are watched from outside.
    /// </summary>
    public abstract class KissHostTest : GameSession
    {
        protected const string Area = "SecretlyKissView/@clickArea";
        /// <summary>
        /// Records hide messages as well as show messages, so an empty list means that no hand
        /// message of either kind was sent.
        /// </summary>
        protected readonly List<(SecretlyKiss.Guid guid, bool show)> Hands = new List<(SecretlyKiss.Guid, bool)>();
        protected readonly List<string> RowTalks = new List<string>();
        readonly object listener = new object();
        /// <summary>
        /// Length of the log just before the level loads; LevelErrors skips this many entries, so
        /// errors from booting do not count against the level.
        /// </summary>
        int startedAt;

        protected KissHostTest() : base(Reachability.NotReachable) { }

        /// <summary>
        /// Time.Scale is static and would carry over into the next test, so it goes back to normal
        /// speed before the session is torn down.
        /// </summary>
        public override void Dispose()
        {
            Time.Scale = 1f;
            base.Dispose();
        }

        /// <summary>
        /// Read anew on each use, because a retry replaces the level object. It is null while no
        /// map is loaded or while the current map is of another kind, so waits must check for null.
        /// </summary>
        protected static SecretlyKiss Level => MapBase.ins as SecretlyKiss;
        protected static SecretlyKissView View => UiHandle.GetWindow<SecretlyKissView>();

        /// <summary>
        /// A window counts as open when it exists, its engine object is still alive and it is
        /// active in the hierarchy. The liveness test comes before SceneObject is touched, as a
        /// destroyed window can still be a non-null reference.
        /// </summary>
        protected static bool Open<T>() where T : BaseView
        {
            var w = UiHandle.GetWindow<T>();
            return w != null && EngineObject.IsAlive(w) && w.SceneObject.ActiveInHierarchy;
        }

        protected static bool Playing => Level != null && !Level.isGameover && Open<SecretlyKissView>();

        /// <summary>Launches the game and enters a level number through the flow; returns once play has begun.</summary>
        protected SecretlyKiss Enter(int level)
        {
            // The steps wait on one another: the launch line in the log, then the game scene, then
            // half a second to settle. A failed wait names its stage, which tells a boot problem
            // from a level problem.
            LaunchPassed();
            Assert.True(Host.RunUntil(() => Logged.Any(l => l.text == API.LaunchLogLine), 8f), "the game did not launch");
            Assert.True(Host.RunUntil(() => SceneManager.ActiveSceneIndex == (int)API.Scene.GameScene, 5f), "no game scene");
            Host.RunSeconds(0.5f);
            // Taken under the same lock as the read in LevelErrors, and after the settling time,
            // so the count marks the end of the boot messages.
            lock (Logged) startedAt = Logged.Count;
            // Both listeners are in place before the level loads, so messages sent during its
            // start are recorded too.
            MsgHandle.Add<SecretlyKiss.Guid, bool>(Define.Msg.SHOW_HAND_GUID, (g, s) => Hands.Add((g, s)), listener);
            MsgHandle.Add<string, Vector3>(Define.Msg.TALK_By_TalkTemplete, (k, _) => RowTalks.Add(k), listener);
            // Must be set before LoadNextLevel, which picks the level to load from it.
            UserData.Single.currLevel = level;
            API.LoadNextLevel();
            return WaitForPlay();
        }

        protected SecretlyKiss WaitForPlay()
        {
            // Shared by the first entry and by a retry. The cut-scene has to be seen playing
            // first; waiting for play alone would not show that it ran or that the game part
            // stayed inactive during it.
            Assert.True(Host.RunUntil(() => Level != null && Level.plot != null && Level.plot.IsPlaying, 4f), "the cut-scene did not start");
            Assert.False(Level.game.ActiveSelf);
            Assert.True(Host.RunUntil(() => Playing, 12f), "play did not begin");
            Assert.True(Level.game.ActiveSelf);
            Assert.False(Level.plot.SceneObject.ActiveSelf);
            return Level;
        }

        /// <summary>Keeps the father from looking (for cases about input alone).</summary>
        protected static void NoLooks(SecretlyKiss k) => k.timeArr = new[] { 100000f };

        /// <summary>
        /// Looks the area up on each call and throws when it is not on screen, so a missing window
        /// fails at once instead of sending a press to a meaningless point.
        /// </summary>
        protected Vector2 AreaPoint => Host.ScreenPointOf(Area) ?? throw new InvalidOperationException("no press area");

        /// <summary>
        /// Runs one step after the pointer goes down, so the level has handled the press on return.
        /// Tests that count frames must include this step.
        /// </summary>
        protected void Press()
        {
            var p = AreaPoint;
            Host.PointerDown(p.X, p.Y);
            Host.Step();
        }

        protected void Release()
        {
            var p = AreaPoint;
            Host.PointerUp(p.X, p.Y);
            Host.Step();
        }

        /// <summary>While pressed: moves the finger back and forth every frame for the given seconds.</summary>
        protected void Stir(float seconds)
        {
            // The centre is read once, so the offsets do not add up. The finger is still down
            // afterwards, and the caller has to release it.
            var p = AreaPoint;
            // Rounded up to whole frames at 60 a second: 0.2 s gives 12 moves, and any positive
            // time gives at least one.
            int frames = (int)MathF.Ceiling(seconds * 60f);
            for (int i = 0; i < frames; i++)
            {
                // Switching sides makes each move after the first 60 units wide, so every frame
                // holds a real drag and not a resting finger.
                float dx = (i % 2 == 0 ? 30f : -30f);
                Host.PointerMove(p.X + dx, p.Y + 40f);
                Host.Step();
            }
        }

        /// <summary>
        /// All three are needed: the cone may not exist yet, its drawing may be paused, or its
        /// radius may still be zero at the start or end of a look.
        /// </summary>
        protected bool ConeOpen(SecretlyKiss k) => k.circle != null && !k.circle._isPauseDraw && k.circle.radius > 0f;

        protected IEnumerable<string> LevelErrors()
        {
            // Errors count when their text contains one of these words, compared by exact case;
            // errors from unrelated systems pass through unnoticed.
            string[] ours = { "SecretlyKiss", "Circle", "AttackArea", "Particles/Prefabs", "Map/" };
            // ToList runs the query while the lock is held. Returning the lazy query would read
            // the log after the lock is released, while it may still be growing.
            lock (Logged)
                return Logged.Skip(startedAt).Where(l => l.level == LogLevel.Error && ours.Any(o => l.text.Contains(o, StringComparison.Ordinal)))
                             .Select(l => l.text).ToList();
        }

        /// <summary>
        /// Runs before xUnit builds the test instance, so the level table has to be readable
        /// without a launched game. The level number is the part of the key before the first colon,
        /// and a key without a colon is used whole.
        /// </summary>
        public static TheoryData<int> KissRows()
        {
            var data = new TheoryData<int>();
            foreach (var row in LevelTemplate.Dic().Values.Where(r => r.type == 6))
                data.Add(int.Parse(row.key.Split(':')[0], CultureInfo.InvariantCulture));
            return data;
        }
    }

    /// <summary>Whole plays through the flow, for every row of the level table of this kind.</summary>
    public class SecretlyKissPlayTests : KissHostTest
    {
        /// <summary>
        /// Plays each row to a win as a careful player would, with the real looks running. The
        /// level number drives the title as well: 1005 must show "DAY 5".
        /// </summary>
        [Theory]
        [MemberData(nameof(KissRows))]
        public void Holding_while_he_looks_away_wins_the_level(int cfg)
        {
            var k = Enter(cfg);
            Assert.Equal(cfg, k.cfgLevel);
            Assert.Equal(4, Persistence.viewType);
            Assert.Equal($"DAY {cfg - 1000}", View.node.levelText.Value);
            Assert.Equal("0%", View.node.proText.Value);
            // Kept from before the win, since winning moves currLevel on by one.
            int level = UserData.Single.currLevel;

            // Kiss; after the search mark, let go just before his eyes turn, and kiss again once the cone is gone.
            Press();
            bool down = true;
            int lastIndex = k.timeIndex;
            // Starts far above the release window, so nothing is let go until the first change of
            // timeIndex resets it to zero.
            float sinceLook = 99f;
            bool won = Host.RunUntil(() =>
            {
                if (k.isGameover) return true;
                // Relies on the condition being evaluated once per frame.
                sinceLook += 1f / 60f;
                if (k.timeIndex != lastIndex)
                {
                    lastIndex = k.timeIndex;
                    sinceLook = 0f;
                }
                // The cone opens about 2 s after timeIndex changes, so letting go just past 1.8 s
                // ends the kiss shortly before it can be seen.
                if (down && sinceLook > 1.8f && sinceLook < 2.6f) { Release(); down = false; }
                // The 2.6 s limit is needed as well as the cone test: between the release at 1.8 s
                // and the opening at about 2 s the cone is still closed, and a new press there
                // would walk straight into the look.
                if (!down && sinceLook > 2.6f && !ConeOpen(k)) { Press(); down = true; }
                return false;
            }, 90f);
            // isGameover is set by a loss too, so full progress is what proves the win.
            Assert.True(won && k.pro >= 1f, $"no win (progress {k.pro})");
            Assert.False(View.node.Star.ActiveSelf);
            Assert.True(Host.RunUntil(() => Open<EndView>(), 3.5f), "the level-won window did not open");
            Assert.False(Open<GameoverView>());
            Assert.Equal(level + 1, UserData.Single.currLevel);
            Assert.Empty(LevelErrors());
        }

        /// <summary>
        /// Holds the press through the first look until the level ends, then goes through the lost
        /// window and its retry button to a fresh run of the same level.
        /// </summary>
        [Theory]
        [MemberData(nameof(KissRows))]
        public void Kissing_in_his_sight_is_caught_and_retry_plays_it_again(int cfg)
        {
            var k = Enter(cfg);
            Press();
            Assert.True(Host.RunUntil(() => k.isGameover, 20f), "never caught");
            Assert.True(k.pro < 1f);
            Assert.True(k.angryEff.ActiveSelf);
            // The whole list is compared, so the catch must bring exactly one talk message and
            // nothing may have been said earlier in the play.
            Assert.Equal(new[] { "38" }, RowTalks);
            Release();
            Assert.True(Host.RunUntil(() => Open<GameoverView>(), 3.5f), "the level-lost window did not open");
            Assert.False(Open<EndView>());
            int level = UserData.Single.currLevel;
            Assert.Equal(cfg, level);

            var retry = Host.Find("GameoverView/Retry");
            // The window can be open while its button is still inactive, and a tap has to wait for
            // the button.
            Assert.True(Host.RunUntil(() => retry.ActiveInHierarchy, 4f));
            Assert.True(Host.Tap("GameoverView/Retry"));
            // Comparing with the old object matters: the finished level may still be current for
            // some frames after the tap, and a test for null alone would accept it.
            Assert.True(Host.RunUntil(() => Level != null && Level != k, 5f), "the level was not loaded again");
            var again = WaitForPlay();
            Assert.Equal(0f, again.pro);
            Assert.Equal(cfg, UserData.Single.currLevel);
            Assert.True(View.node.Star.ActiveSelf);
            Assert.Empty(LevelErrors());
        }
    }

    /// <summary>Progress, grace, looks and hand guides on a live level.</summary>
    public class SecretlyKissRuleTests : KissHostTest
    {
        [Theory]
        // A drag step turns the kiss hard, which restarts the pause: it lasts a few frames longer.
        [InlineData(false, 10.2f, 0.05f)]
        [InlineData(true, 5.2f, 0.1f)]
        public void Holding_from_zero_wins_after_the_start_pause(bool stir, float seconds, float slack)
        {
            var k = Enter(1015);
            NoLooks(k);
            Press();
            // The loop stops after 1200 frames, or 20 s, so a level that cannot be won fails the
            // test and does not hang it.
            int frames = 0;
            var p = AreaPoint;
            while (!k.isGameover && frames < 20 * 60)
            {
                if (stir) Host.PointerMove(p.X + (frames % 2 == 0 ? 30f : -30f), p.Y + 40f);
                Host.Step();
                frames++;
            }
            Assert.True(k.pro >= 1f);
            // The added frame is the step inside Press. Without stirring, 10.15 to 10.25 s means
            // 609 to 615 frames; with stirring, 5.15 to 5.3 s means 309 to 318.
            Assert.InRange((frames + 1) / 60f, seconds - 0.05f, seconds + slack);
            Assert.True(Host.RunUntil(() => Open<EndView>(), 3.5f));
        }

        [Theory]
        [InlineData("outside")]   // the button let go beyond the window's edge
        [InlineData("focus")]     // the window lost the focus while the button was down
        public void A_release_away_from_the_window_still_ends_the_kiss(string how)
        {
            var k = Enter(1015);
            NoLooks(k);
            Press();
            // Long enough to pass the start pause, so there is a running kiss with progress for
            // the release to end.
            Host.RunSeconds(1.5f);
            Assert.True(k.isDown);
            if (how == "outside")
            {
                // The pointer is marked absent before the button goes up at a point off the
                // window, so the release cannot reach the press area as a normal one would.
                Input.PointerPresent = false;
                Host.PointerUp(-200f, 1500f);
            }
            else Input.ReleaseAll();
            Host.Step();
            Input.PointerPresent = true;
            Assert.False(k.isDown);
            float pro = k.pro;
            Host.RunSeconds(1f);
            // Less than or equal, because released progress sinks and may also rest at zero.
            Assert.True(k.pro <= pro, "the kiss went on after the release");
        }

        [Fact]
        public void A_press_shorter_than_the_pause_adds_nothing()
        {
            var k = Enter(1015);
            NoLooks(k);
            Press();
            Host.RunSeconds(0.1f);
            Release();
            Assert.Equal(0f, k.pro);
            Assert.Equal(SecretlyKiss.State.None, k.state);
        }

        /// <summary>
        /// Half progress gone in 25 s is 0.02 a second. After 24 s 0.5 - 0.48 leaves about 0.02,
        /// inside the checked range; at 25.1 s the sum would be slightly negative, so an exact zero
        /// shows the lower limit at work.
        /// </summary>
        [Fact]
        public void Released_progress_sinks_to_zero_in_25_seconds_and_no_lower()
        {
            var k = Enter(1015);
            NoLooks(k);
            k.pro = 0.5f;
            Host.RunSeconds(24f);
            Assert.InRange(k.pro, 0.001f, 0.03f);
            Host.RunSeconds(1.1f);
            Assert.Equal(0f, k.pro);
            Host.RunSeconds(3f);
            Assert.Equal(0f, k.pro);
            Assert.Equal("0%", View.node.proText.Value);
        }

        [Fact]
        public void A_hit_without_a_kiss_does_nothing_and_a_hit_forgiven_in_time_allows_a_new_grace()
        {
            var k = Enter(1015);
            NoLooks(k);
            // The couple's own collider is handed to OnObserve directly, which puts the hit at a
            // chosen moment without waiting for a look.
            var couple = k.Transform.Find("Game/Couple").SceneObject.GetComponent<Collider>();
            k.OnObserve(couple);
            Assert.False(k.isHandleing);

            Press();
            Host.RunSeconds(0.3f);
            k.OnObserve(couple);
            Assert.True(k.isHandleing);
            // The kiss ends 0.3 s into the grace and the level survives. In the second round 0.6 s
            // of holding loses it, so the grace must run out somewhere between the two.
            Host.RunSeconds(0.3f);
            Release();
            Host.RunSeconds(0.4f);
            Assert.False(k.isGameover);
            Assert.False(k.isHandleing);

            // The same look may catch them again: a new grace starts.
            Press();
            // The hit comes one step after the press, well inside the start pause: a press is
            // enough to start a grace, even before progress grows.
            k.OnObserve(couple);
            Assert.True(k.isHandleing);
            Host.RunSeconds(0.6f);
            Assert.True(k.isGameover);
            Assert.True(Host.RunUntil(() => Open<GameoverView>(), 3.5f));
        }

        [Fact]
        public void After_a_win_no_hit_or_pending_grace_opens_the_lost_window()
        {
            var k = Enter(1015);
            NoLooks(k);
            Press();
            Host.RunSeconds(0.3f);
            var couple = k.Transform.Find("Game/Couple").SceneObject.GetComponent<Collider>();
            k.OnObserve(couple);
            // Holding fills the bar in about 10 s, or roughly 0.0017 a step, so 0.999 passes 1
            // within the next two steps, while the grace from the hit above is still pending.
            k.pro = 0.999f;
            Host.Step(2);
            Assert.True(k.isGameover);
            k.OnObserve(couple);
            Assert.True(Host.RunUntil(() => Open<EndView>(), 3.5f));
            // Outlasts both the grace and the 3.5 s that other tests allow the lost window, so a
            // late loss would show up here.
            Host.RunSeconds(4f);
            Assert.False(Open<GameoverView>());
            Assert.False(k.angryEff.ActiveSelf);
        }

        /// <summary>
        /// Samples every frame, noting when timeIndex changes (a look begins) and when the cone
        /// goes from closed to open.
        /// </summary>
        [Fact]
        public void Looks_follow_the_waits_in_turn_and_the_cone_opens_two_seconds_into_each()
        {
            var k = Enter(1005);
            Assert.Equal(new[] { 4f, 6f, 10f, 8f, 10f }, k.timeArr);
            var looks = new List<float>();
            var opens = new List<float>();
            float t = 0f;
            int index = k.timeIndex;
            bool open = false;
            Host.RunUntil(() =>
            {
                if (k.timeIndex != index) { index = k.timeIndex; looks.Add(t); }
                bool o = ConeOpen(k);
                if (o && !open) opens.Add(t);
                open = o;
                t += 1f / 60f;
                // Seven openings go past the five waits, so the return to the first wait is
                // covered. The last is due at about 64 s, within the 80 s limit.
                return opens.Count >= 7;
            }, 80f);
            // Each look comes its wait plus 2 s after the one before: 4 + 2 = 6, then 6 + 8 = 14,
            // 14 + 12 = 26, 26 + 10 = 36 and 36 + 12 = 48. The waits then start over, giving 54
            // and 62.
            float[] expected = { 6, 14, 26, 36, 48, 54, 62 };
            Assert.Equal(expected.Length, opens.Count);
            for (int i = 0; i < expected.Length; i++)
            {
                Assert.InRange(looks[i], expected[i] - 0.05f, expected[i] + 0.05f);
                Assert.InRange(opens[i] - looks[i], 1.95f, 2.1f);
            }
            // Nobody kissed: the looks caught nothing.
            Assert.False(k.isGameover);
        }

        [Fact]
        public void The_cone_opens_to_its_widest_and_closes_to_hidden()
        {
            var k = Enter(1015);
            NoLooks(k);
            k.BeginEyes();
            float maxR = 0f, maxA = 0f;
            // The condition returns false throughout, so the full 4 s are sampled: the peaks are
            // caught on the way, and the checks below see the cone after it has closed.
            Host.RunUntil(() => { maxR = MathF.Max(maxR, k.circle.radius); maxA = MathF.Max(maxA, k.circle.angleDegree); return false; }, 4f);
            Assert.Equal(12f, maxR, 3);
            Assert.Equal(70f, maxA, 3);
            Assert.Equal(0f, k.circle.radius);
            Assert.True(k.circle._isPauseDraw);
            Assert.False(k.circle._meshRender.Enabled);
        }

        /// <summary>
        /// Follows the guide in order: the click hand appears while idle and goes on the press, the
        /// move hand appears between 0.9 and 1.2 s of holding and goes on the first drag.
        /// </summary>
        [Fact]
        public void A_teaching_run_shows_the_click_hand_then_the_move_hand_and_none_after_a_drag()
        {
            var k = Enter(1005);
            Assert.True(k.isCanGuid);
            NoLooks(k);
            Host.RunSeconds(1.1f);
            Assert.True(View.node.clickHand.ActiveSelf);
            Press();
            Assert.False(View.node.clickHand.ActiveSelf);
            Host.RunSeconds(0.9f);
            Assert.False(View.node.moveHand.ActiveSelf);
            Host.RunSeconds(0.3f);
            Assert.True(View.node.moveHand.ActiveSelf);
            Stir(0.2f);
            Assert.False(View.node.moveHand.ActiveSelf);
            Assert.True(k.isGuideing);
            // Drops the messages of the guide so far. Another release and a long still press must
            // then send none, not even a hide.
            Hands.Clear();
            Release();
            Host.RunSeconds(2f);
            Press();
            Host.RunSeconds(2f);
            Assert.Empty(Hands);
            Assert.False(View.node.clickHand.ActiveSelf || View.node.moveHand.ActiveSelf);
        }

        // 1015 does not teach; 1065 runs the teaching configuration 1005 again, past the numbers that teach.
        [Theory]
        [InlineData(1015)]
        [InlineData(1065)]
        public void A_run_that_does_not_teach_shows_no_hand(int level)
        {
            var k = Enter(level);
            Assert.False(k.isCanGuid);
            NoLooks(k);
            // Both waits are longer than the teaching run needs to show the click hand and the
            // move hand, so a hand that was merely due later would still be caught.
            Host.RunSeconds(1.5f);
            Press();
            Host.RunSeconds(1.5f);
            Assert.Empty(Hands);
        }

        /// <summary>
        /// Waits are separated by semicolons, spaces around a number are allowed, and an entry that
        /// is no number is left out while the rest keep their order. An empty text gives an empty
        /// array, not null.
        /// </summary>
        [Theory]
        [InlineData("4;6;10;8;10", new[] { 4f, 6f, 10f, 8f, 10f })]
        [InlineData("3.5; 4", new[] { 3.5f, 4f })]
        [InlineData("5;x;6", new[] { 5f, 6f })]
        [InlineData("", new float[0])]
        public void The_waits_are_read_as_invariant_numbers(string param, float[] waits)
        {
            Assert.Equal(waits, SecretlyKiss.ParseWaits(param));
        }
    }

    /// <summary>The view cone on its own, over a box on the ray layer.</summary>
    public class CircleTests : IDisposable
    {
        readonly HeadlessHost host = new HeadlessHost();
        readonly List<Collider> hits = new List<Collider>();

        public void Dispose() => host.Dispose();

        Circle Make(float radius, float inner, float angle, Vector3 boxAt, Vector3 boxSize)
        {
            var head = new SceneObject("Head");
            // Undoes AttachEuler in advance, so a cone attached with that rotation ends up
            // unturned in the world and its sector lines up with the axes of the box.
            head.Transform.LocalRotation = Quaternion.Inverse(MathUtil.Euler(Circle.AttachEuler));
            var box = new SceneObject("Box") { Layer = 8 };
            box.Transform.Position = boxAt;
            box.AddComponent<BoxCollider>().Size = boxSize;
            var c = Circle.Create(head.Transform, hits.Add);
            Assert.NotNull(c);
            // The cone and the box may already meet during this step, so tests that count hits
            // clear the list after placing the box.
            host.Step();
            c.Refresh(radius, inner, angle);
            return c;
        }

        /// <summary>
        /// The difference of two world points includes the scale of the transform, and normalizing
        /// removes it, so multiples of the result are true distances.
        /// </summary>
        Vector3 Forward(Circle c) => Vector3.Normalize(c.Transform.TransformPoint(Vector3.UnitZ) - c.Transform.Position);

        /// <summary>
        /// Either zero alone must stop the rays. The box stands 3 units straight ahead, well within
        /// the radius of 8 in the second case.
        /// </summary>
        [Theory]
        [InlineData(0f, 60f)]
        [InlineData(8f, 0f)]
        public void A_cone_without_area_sees_nothing(float radius, float angle)
        {
            var c = Make(radius, 0.2f, angle, Vector3.Zero, Vector3.One);
            var box = SceneObject.FindByName("Box");
            box.Transform.Position = c.Transform.Position + Forward(c) * 3f;
            host.Step(4);
            Assert.Empty(hits);
        }

        [Fact]
        public void An_obstacle_shortens_the_spokes_it_meets_and_is_reported_once_per_spoke()
        {
            var c = Make(6f, 0.5f, 60f, Vector3.Zero, new Vector3(0.5f, 3f, 0.5f));
            var box = SceneObject.FindByName("Box");
            box.Transform.Position = c.Transform.Position + Forward(c) * 2f;
            hits.Clear();
            // Called directly so that exactly one rebuild happens; stepping the host could rebuild
            // more than once and multiply the hits.
            c.CreateMesh();
            int shortened = 0;
            // Vertices come in pairs, the outer one of spoke k at 2k and the inner one at 2k + 1,
            // with one spoke more than there are segments. The limit of 5.9 leaves room for
            // rounding below the full radius of 6.
            for (int k = 0; k <= c.segments; k++)
                if (c._temVerticesData[2 * k].Length() < 5.9f) shortened++;
            // Some spokes must be cut but not all of them, as the narrow box covers only the
            // middle of the sector.
            Assert.InRange(shortened, 1, c.segments);
            Assert.Equal(shortened, hits.Count);
            Assert.All(hits, h => Assert.Same(box, h.SceneObject));
            // The box centre is 2 units ahead with a half depth of 0.25, so the near face is at
            // about 1.75 and the cut spokes must end there.
            for (int k = 0; k <= c.segments; k++)
                if (c._temVerticesData[2 * k].Length() < 5.9f) Assert.InRange(c._temVerticesData[2 * k].Length(), 1.6f, 2f);

            // Within the inner radius it is still reported.
            box.Transform.Position = c.Transform.Position + Forward(c) * 0.3f;
            // The box now reaches from about 0.05 to 0.55 ahead, so its near face is closer than
            // the inner radius of 0.5.
            hits.Clear();
            c.CreateMesh();
            Assert.NotEmpty(hits);

            // A refresh draws the unclipped sector again until the next rebuild.
            c.Refresh(6f, 0.5f, 60f);
            Assert.Equal(c._verticesData, c._temVerticesData);
        }

        [Fact]
        public void A_hidden_cone_draws_nothing_and_casts_no_ray()
        {
            var c = Make(6f, 0.5f, 60f, Vector3.Zero, Vector3.One);
            var box = SceneObject.FindByName("Box");
            box.Transform.Position = c.Transform.Position + Forward(c) * 2f;
            c.isHide = true;
            // Cleared after hiding, so hits from earlier frames do not count.
            hits.Clear();
            host.Step(6);
            Assert.Empty(hits);
            Assert.False(c._meshRender.Enabled);
            c.isHide = false;
            // The box has not moved, so the hits that come back show that the silence before was
            // due to hiding and not to a missed target.
            host.Step(3);
            Assert.NotEmpty(hits);
            Assert.True(c._meshRender.Enabled);
        }

        [Fact]
        public void The_sector_is_centred_on_forward_with_spokes_from_left_to_right()
        {
            var c = Make(2f, 1f, 90f, new Vector3(100, 0, 0), Vector3.One);
            var first = c._verticesData[0];
            var last = c._verticesData[2 * c.segments];
            // The 90 degree sector is centred on the 90 degree direction, which is +Z, so the
            // first spoke lies at 90 + 45 = 135 degrees: x is about -1.414 and z about 1.414. The
            // last one mirrors it at 45 degrees.
            Assert.Equal(2f * MathF.Cos(135f * MathF.PI / 180f), first.X, 4);
            Assert.Equal(2f * MathF.Sin(135f * MathF.PI / 180f), first.Z, 4);
            Assert.Equal(-first.X, last.X, 4);
            Assert.Equal(1f, c._verticesData[1].Length(), 4);
            c.CreateMesh();
            var mesh = c._meshFilter.SharedMesh;
            // Two vertices for each of segments + 1 spokes, and two triangles for each strip
            // between neighbours: 10 segments would give 22 vertices and 20 triangles.
            Assert.Equal(2 * c.segments + 2, mesh.VertexCount);
            Assert.Equal(2 * c.segments, mesh.TriangleCount);
        }
    }

    /// <summary>Every path, layer, trigger and template the level names exists in the content.</summary>
    public class SecretlyKissContentTests : IDisposable
    {
        readonly HeadlessHost host = new HeadlessHost();
        public void Dispose() => host.Dispose();

        /// <summary>
        /// A missing animator, controller or parameter list yields null, and comparing with true
        /// turns that into false. A parameter of the right name but another kind does not count
        /// either.
        /// </summary>
        static bool HasTrigger(Animator a, string name) =>
            a?.Controller?.Parameters.Any(p => p.Name == name && p.Kind == ParameterKind.Trigger) == true;

        [Fact]
        public void The_level_template_has_every_child_the_code_names()
        {
            // Loads the template itself without starting a level, so the checks below see the
            // state in which it is stored.
            var proto = Resources.Load<SceneObject>("Map/" + Define.mapName[6]);
            Assert.NotNull(proto);
            Assert.NotNull(proto.GetComponent<SecretlyKiss>());
            var root = proto.Transform;
            foreach (var path in new[] { SecretlyKiss.GirlPath, SecretlyKiss.GirlParentPath, SecretlyKiss.BoyPath, SecretlyKiss.GamePath,
                                         SecretlyKiss.PlotPath, SecretlyKiss.DaddyPath, SecretlyKiss.HeadPath,
                                         SecretlyKiss.HeadPath + "/" + SecretlyKiss.FindEffPath, SecretlyKiss.HeadPath + "/" + SecretlyKiss.AngryEffPath })
                Assert.True(root.Find(path) != null, $"no child [{path}]");
            // Play relies on this starting state: WaitForPlay expects the game part to be inactive
            // during the cut-scene, and the angry effect may show only after a catch.
            Assert.False(root.Find(SecretlyKiss.GamePath).SceneObject.ActiveSelf);
            Assert.False(root.Find(SecretlyKiss.HeadPath + "/" + SecretlyKiss.AngryEffPath).SceneObject.ActiveSelf);
            var plot = root.Find(SecretlyKiss.PlotPath).SceneObject.GetComponent<SequencePlayer>();
            Assert.NotNull(plot?.Asset);
            Assert.False(plot.PlayOnAwake);

            var daddy = root.Find(SecretlyKiss.DaddyPath).SceneObject.GetComponent<Animator>();
            Assert.True(HasTrigger(daddy, "look") && HasTrigger(daddy, "angry"));
            // Something on the ray layer where the couple kisses.
            Assert.Contains(root.Find(SecretlyKiss.GamePath).SceneObject.GetComponentsInChildren<Collider>(true), c => c.SceneObject.Layer == 8);
        }

        [Theory]
        [InlineData("Anim/Girl/Girl")]
        [InlineData("Anim/Boy/Boy")]
        public void The_characters_take_every_pose_trigger(string controller)
        {
            var c = Resources.Load<AnimatorController>(controller);
            Assert.NotNull(c);
            // Triggers are matched by exact name, so these spellings, "scardIdle" included, have
            // to agree with the controllers.
            foreach (var t in new[] { "Idle", "kiss", "SevereKiss", "scardIdle", "success", "failed" })
                Assert.Contains(c.Parameters, p => p.Name == t && p.Kind == ParameterKind.Trigger);
        }

        [Fact]
        public void The_cone_template_and_the_effects_exist()
        {
            var area = Resources.Load<SceneObject>(Circle.TemplatePath);
            Assert.NotNull(area);
            var c = area.GetComponent<Circle>();
            Assert.NotNull(c);
            Assert.NotNull(area.GetComponent<MeshFilter>());
            Assert.NotNull(area.GetComponent<MeshRenderer>()?.SharedMaterial);
            // One zero is enough, as CircleTests shows that a cone lacking either radius or angle
            // casts no hit.
            Assert.True(c.radius == 0f || c.angleDegree == 0f, "the cone must see nothing before the first look");
            Assert.NotNull(Resources.Load<SceneObject>(SecretlyKiss.FindEffectAsset));
        }

        [Fact]
        public void The_window_binds_every_child_without_an_error()
        {
            var errors = new List<string>();
            // Collects logged errors, so a binding problem that is only logged fails the test as
            // well as one that leaves a checked field null.
            Action<LogLevel, string> sink = (l, t) => { if (l == LogLevel.Error) errors.Add(t); };
            Log.AddSink(sink);
            try
            {
                var proto = Resources.Load<SceneObject>("UI/Prefab/SecretlyKissView");
                Assert.NotNull(proto);
                var node = new SecretlyKissViewNode(proto.Transform);
                Assert.NotNull(node.clickArea);
                Assert.NotNull(node.levelText);
                Assert.NotNull(node.proImage);
                Assert.NotNull(node.proText);
                Assert.NotNull(node.clickHand);
                Assert.NotNull(node.moveHand);
                Assert.NotNull(node.upHand);
                Assert.NotNull(node.kissEff);
                Assert.Equal("star", node.Star.Name);
            }
            finally { Log.RemoveSink(sink); }
            Assert.Empty(errors);
        }

        /// <summary>
        /// The text rounds and does not clamp: 0.996 already reads "100%" although the win needs 1,
        /// values above 1 go on counting, and a tiny negative keeps its sign as "-0%".
        /// </summary>
        [Theory]
        [InlineData(0f, "0%")]
        [InlineData(0.504f, "50%")]
        [InlineData(0.996f, "100%")]
        [InlineData(1.02f, "102%")]
        [InlineData(0.00499f, "0%")]
        [InlineData(3.5f, "350%")]
        [InlineData(-0.001f, "-0%")]
        public void The_star_text_is_a_whole_percentage(float pro, string text)
        {
            Assert.Equal(text, SecretlyKissView.ProText(pro));
            // Again: a kept text must be the one the value formats to.
            Assert.Equal(text, SecretlyKissView.ProText(pro));
        }

        [Fact]
        public void The_kept_star_texts_are_what_each_value_formats_to()
        {
            // Near every half percent too, where rounding decides.
            for (int i = -20; i <= 21000; i++)
            {
                // Covers -0.002 to 2.1 in steps of a hundredth of a percent. The nearest float on
                // each side is tried too, since around a value such as 0.005 (half a percent) one
                // bit can change the rounded number.
                float pro = i / 10000f;
                foreach (float p in new[] { pro, MathF.BitDecrement(pro), MathF.BitIncrement(pro) })
                    Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:f0}%", p * 100f), SecretlyKissView.ProText(p));
            }
        }

        [Fact]
        public void The_star_text_of_a_steady_progress_allocates_nothing()
        {
            // The first showing of each value may make its text; showing them again must not. (Warming up on
            // i / 100 alone left some whole percents unmade: 0.29f * 100 is just under 29.)
            for (int i = 0; i <= 100; i++) SecretlyKissView.ProText(i / 100f + 0.001f);
            // The counter covers this thread alone, so tests running in parallel do not disturb
            // it. The measured loop passes exactly the values of the warm-up; the added 0.001
            // turns 0.29 into about 29.1 percent, clear of the edge just below 29.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i <= 100; i++) SecretlyKissView.ProText(i / 100f + 0.001f);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }
}
