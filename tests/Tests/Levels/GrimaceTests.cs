/*
 * Drives the face-drawing level through the real game, then checks its content without playing it.
 * GrimaceHostTest holds the shared path: Enter launches the game, subscribes to the level's
 * messages and starts the level, RunToDrawing waits out the opening, and FingerDown followed by
 * Scribble draws on the face. The play, edge and guide tests build on that order, and read the
 * recorded talks and bar values as well as the level's own fields. The content tests load the
 * templates and look up the names that the level and its window rely on.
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
    /// The real game booted headless over the real assets and driven into a face-drawing level through
    /// the level flow; records the talks and bar messages the level sends.
    /// </summary>
    public abstract class GrimaceHostTest : GameSession
    {
        /// <summary>
        /// Filled by the message listeners that Enter adds. The lists outlive a restart within a
        /// test, so a test that launches twice has to clear them.
        /// </summary>
        protected readonly List<string> GirlTalks = new List<string>();
        protected readonly List<string> SelfTalks = new List<string>();
        protected readonly List<float> Progress = new List<float>();
        /// <summary>
        /// Length of the log when Enter is about to start the level. LevelErrors and LogCount skip
        /// this many entries and so ignore what the launch logged.
        /// </summary>
        int startedAt;
        readonly object listener = new object();

        protected GrimaceHostTest() : base(Reachability.NotReachable) { }

        /// <summary>
        /// Gives null while a map of another kind, or none, is current. The waits in Enter and in
        /// the guide test rely on that.
        /// </summary>
        protected Grimace Level => MapBase.ins as Grimace;
        protected GrimaceMainView View => UiHandle.GetWindow<GrimaceMainView>();

        /// <summary>Launches the game (with the given preferences file, if any), then enters the level through the flow.</summary>
        protected Grimace Enter(int level, string prefsJson = null)
        {
            WriteMarker("True");
            // Must be written before Launch, so that the preferences are already there when the
            // game reads them.
            if (prefsJson != null) File.WriteAllText(Path.Combine(Host.WritableFolder, Prefs.FileName), prefsJson);
            Launch();
            Assert.True(Host.RunUntil(() => Logged.Any(l => l.text == API.LaunchLogLine), 8f), "the game did not launch");
            Assert.True(Host.RunUntil(() => SceneManager.ActiveSceneIndex == (int)API.Scene.GameScene, 5f), "no game scene");
            Host.RunSeconds(0.5f);
            // Taken after the game scene has settled for half a second, so late launch messages
            // fall before the mark.
            lock (Logged) startedAt = Logged.Count;

            // Subscribes before the level loads; otherwise talks and bar messages sent during the
            // opening would be lost.
            MsgHandle.Add<string>(Define.Msg.Show_Talk_Tex, k => GirlTalks.Add(k), listener);
            MsgHandle.Add<string>(Define.Msg.Show_Talk_Self, k => SelfTalks.Add(k), listener);
            MsgHandle.Add<float>(Define.Msg.Update_Pro, p => Progress.Add(p), listener);

            // The level is chosen by writing the player's current level, then following the normal
            // next-level path, so the test covers that flow too.
            UserData.Single.currLevel = level;
            API.LoadNextLevel();
            // Waits for the level and its window together, because the tests go on to read both.
            Assert.True(Host.RunUntil(() => Level != null && View != null && View.SceneObject.ActiveInHierarchy, 8f),
                "the face-drawing level did not start");
            return Level;
        }

        /// <summary>
        /// Checks that the object is alive before asking whether it is active, so a destroyed
        /// object simply counts as not shown. An inactive parent also makes it not shown.
        /// </summary>
        protected static bool Shown(SceneObject o) => o != null && EngineObject.IsAlive(o) && o.ActiveInHierarchy;
        protected static bool Shown(Component c) => c != null && EngineObject.IsAlive(c) && c.SceneObject.ActiveInHierarchy;

        /// <summary>Runs the opening until drawing may begin.</summary>
        protected void RunToDrawing()
        {
            // The click area becoming active is the sign that the opening is over and strokes will
            // count.
            Assert.True(Host.RunUntil(() => Shown(View.node.click), 8f), "drawing never began");
            Host.Step();
        }

        /// <summary>The middle of her face on screen.</summary>
        protected Vector2 FaceCentre()
        {
            // Worked out from the collider and the projection on each call, so call it only after
            // the camera has reached the face; a point taken during the opening would be off.
            var hit = Level.ani_girl.head.Find("FaceHit").SceneObject.GetComponent<MeshCollider>();
            // The face patch bulges towards the camera: aim a little in front of its box's middle.
            var b = hit.Bounds;
            return LevelPlayer.ScreenOf(new Vector3(b.Center.X, b.Max.Y, b.Center.Z));
        }

        /// <summary>A point on a small circle around her face's middle.</summary>
        protected Vector2 Around(int frame, float radius = 40f)
        {
            // Each frame turns by 0.35 radians, which at a radius of 40 moves the finger about 14
            // pixels. A full circle takes about 18 frames, so the finger never rests.
            float a = frame * 0.35f;
            return FaceCentre() + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }

        /// <summary>Puts the finger down on her face (it takes effect on the next frame).</summary>
        protected void FingerDown(Vector2 at)
        {
            Host.PointerDown(at.X, at.Y);
            Host.Step();
        }

        /// <summary>Keeps drawing small circles on her face, one point a frame, until done or maxFrames.</summary>
        protected int Scribble(Func<bool> done, int maxFrames)
        {
            // Expects the finger to be down already. It asks done before each frame and returns
            // the frames used; a result of maxFrames can mean that done never came true. The
            // circle restarts at point 0 on every call.
            int f = 0;
            while (f < maxFrames && !done())
            {
                var p = Around(f);
                Host.PointerMove(p.X, p.Y);
                Host.Step();
                f++;
            }
            return f;
        }

        protected string GirlState()
        {
            var a = Level.ani_girl.aniArr[0];
            return a.CurrentState(0).Name;
        }

        protected IEnumerable<string> LevelErrors()
        {
            // Only errors whose text holds one of these pieces count as the level's own, so
            // unrelated errors do not fail a play test.
            string[] ours = { "Grimace", "Particles/Prefabs", "Anim/Grimace", "Map/" };
            // The query is turned into a list inside the lock, because a lazy one would read the
            // log after the lock was released.
            lock (Logged)
                return Logged.Skip(startedAt).Where(l => l.level == LogLevel.Error && ours.Any(o => l.text.Contains(o, StringComparison.Ordinal)))
                             .Select(l => l.text).ToList();
        }

        protected int LogCount(string line)
        {
            // Compares the whole text, so a longer line that merely contains the given one is not
            // counted.
            lock (Logged) return Logged.Skip(startedAt).Count(l => l.text == line);
        }
    }

    /// <summary>Playing the face-drawing level as a player would, for every row of the level table of that kind.</summary>
    public class GrimacePlayTests : GrimaceHostTest
    {
        public static TheoryData<string, bool> GrimaceRows()
        {
            var data = new TheoryData<string, bool>();
            // Rows take turns: the first, third and so on fill the bar, the others use the stop
            // button. Both endings are covered without playing each row twice, but a new row can
            // switch the ending of those after it.
            int i = 0;
            foreach (var row in LevelTemplate.Dic().Values.Where(r => r.type == 5))
                data.Add(row.key, i++ % 2 == 0);
            return data;
        }

        [Theory]
        [MemberData(nameof(GrimaceRows))]
        public void A_row_plays_from_the_start_to_the_level_won_window(string key, bool fillTheBar)
        {
            // The level number is the part of the key before the colon: a key starting "1003:"
            // gives 1003, and the window must then read "DAY 3".
            int cfg = int.Parse(key.Split(':')[0], CultureInfo.InvariantCulture);
            var g = Enter(cfg);
            Assert.Equal(cfg, g.cfgLevel);
            Assert.Equal(4, Persistence.viewType);
            Assert.Equal($"DAY {cfg - 1000}", View.node.levelText.Value);
            Assert.False(Shown(View.node.click));
            Assert.False(Shown(View.node.sureBtn));
            Assert.Equal("sleep", GirlState());

            // The opening: the boy's hand comes up, his idea, then the camera ends over her face.
            Assert.True(Shown(g.handAni));
            RunToDrawing();
            Assert.Single(SelfTalks);
            // The table entry holds several lines separated by semicolons, and the one that was
            // sent has to be among them.
            Assert.Contains(SelfTalks[0], TalkTemplate.Tem("24").talk.Split(';'));
            Assert.True(Shown(g.emojEff));
            Assert.Equal("shouhui", g.handAni.CurrentState(0).Name);
            // Compares by distance with a small tolerance, since a camera moved in float steps
            // need not land on the exact value.
            Assert.True(Vector3.Distance(Grimace.FacePoint.p, CameraController.Instanse.Transform.Position) < 1e-3f);
            Assert.NotNull(g.sleepEff);
            Assert.Same(g.ani_girl.head, g.sleepEff.Transform.Parent);
            Assert.NotNull(g.sofa);

            // A fresh player sees the guide until the first stroke lands on her face.
            Assert.True(Shown(View.node.guideAnimator));
            Assert.Equal(GrimaceMainView.GuideState, View.node.guideAnimator.CurrentState(0).Name);
            // Dismissing the guide clears the window's field, so the object is kept here to check
            // afterwards that it is gone from the screen.
            var guide = View.node.guideAnimator;

            // Read before the win, because winning moves the player on by one and the end of the
            // test compares with the old value.
            int level = UserData.Single.currLevel;
            FingerDown(Around(0));
            Host.Step();
            Assert.True(g.isFristClick, "the stroke missed her face");
            Assert.False(Shown(guide));
            Assert.Null(View.node.guideAnimator);
            // The dismissal is stored at the first stroke, not at the end of the level.
            Assert.Equal(1, Prefs.GetInt(Grimace.GuidePrefKey));
            Assert.True(g.inkCanvas.Coverage() > 0f, "nothing was painted");

            if (fillTheBar)
            {
                // 600 frames are 10 s, well above the roughly 4 s that steady drawing needs, so
                // the limit is reached only if the bar stops growing.
                Scribble(() => g.isGameover, 600);
                Assert.True(g.procress >= 1f);
            }
            else
            {
                // Stops well short of a full bar, so the level is still running and only the
                // button can end it.
                Scribble(() => g.procress > 0.3f, 600);
                Assert.True(Shown(View.node.sureBtn));
                // The finger is lifted first, so that the tap on the button is a press of its own
                // and not part of the stroke.
                Host.PointerUp(Around(0).X, Around(0).Y);
                Host.Step();
                Assert.True(Host.Tap("GrimaceMainView/@sureBtn"), "the stop button could not be tapped");
            }
            // Both endings meet here, and the closing state must be in place at once, without
            // another frame.
            Assert.True(g.isGameover);
            Assert.False(Shown(g.pen));
            Assert.Null(g.sleepEff);
            Assert.False(Shown(View.node.click));
            Assert.False(Shown(View.node.sureBtn));

            Assert.True(Host.RunUntil(() => GirlTalks.Count > 0, 3f), "she said nothing on waking");
            // How the drawing ended decides her mood: a full bar makes her angry, the stop button
            // leaves her confused, and each has its own talk key.
            Assert.Equal(fillTheBar ? "Angry" : "Confused", GirlState());
            // Single also fails if she has spoken more than once.
            Assert.Equal(fillTheBar ? "10063" : "10062", GirlTalks.Single());
            Assert.Equal(4, g.sofa.Layer);
            // The template keeps this animator switched off, so finding it enabled shows that the
            // level turned it on for the closing camera move.
            Assert.True(CameraController.Instanse.GetComponent<Animator>().Enabled);
            Assert.True(Host.RunUntil(LevelPlayer.EndViewOpen, 6f), "the level-won window did not open");
            Assert.False(View.SceneObject.ActiveInHierarchy);
            Assert.Equal(level + 1, UserData.Single.currLevel);
            Assert.Empty(LevelErrors());
        }
    }

    /// <summary>The bar's rules and the guide's memory, on the real level and window.</summary>
    public class GrimaceEdgeTests : GrimaceHostTest
    {
        [Fact]
        public void Holding_still_on_the_face_adds_only_a_trace_per_frame()
        {
            var g = Enter(1003);
            RunToDrawing();
            var at = FaceCentre();
            FingerDown(at);
            // No pointer move is sent, so the finger stays pressed at one point for all 60 frames.
            Host.Step(60);
            Assert.True(g.isFristClick);
            // Down frame and 60 more, each adding 0.00001 (with no movement the step never scales with time).
            Assert.InRange(g.procress, 55 * Grimace.HoldStep, 62 * Grimace.HoldStep);
            Assert.False(g.isGameover);
        }

        [Fact]
        public void Drawing_without_a_pause_fills_the_bar_in_about_four_seconds()
        {
            var g = Enter(1013);
            RunToDrawing();
            FingerDown(Around(0));
            // The expected time is 0.6 / 0.2 + 0.4 / 0.4 = 4 s, or 240 frames, and the range
            // allows 6 frames either way. A bar that never fills returns 600 and fails.
            int frames = Scribble(() => g.procress >= 1f, 600);
            // 0.6 in the first 3 s at 0.2 per second, the rest at 0.4 per second.
            Assert.InRange(frames / 60f, 3.9f, 4.1f);
        }

        [Fact]
        public void A_pause_still_counts_as_play_time_so_drawing_goes_faster_afterwards()
        {
            var g = Enter(1003);
            RunToDrawing();
            FingerDown(Around(0));
            // A condition that is never true makes Scribble run exactly 6 frames, enough to begin
            // play before the pause.
            Scribble(() => false, 6);
            var up = Around(6);
            Host.PointerUp(up.X, up.Y);
            Host.RunSeconds(7f);
            Assert.True(g.playTime > 7f);
            // The pause also empties the bar, which leaves room for the next second of drawing to
            // be measured without ending the level.
            Assert.True(g.procress <= 0f);
            FingerDown(Around(7));
            float before = g.procress;
            // 60 frames are one second, so the gain should be close to 0.8.
            Scribble(() => false, 60);
            // Past 6 s of play the bar grows at 0.8 per second.
            Assert.InRange(g.procress - before, 0.75f, 0.85f);
        }

        [Fact]
        public void Lifting_the_finger_at_half_drains_the_bar_in_a_second_and_a_quarter()
        {
            var g = Enter(1003);
            RunToDrawing();
            FingerDown(Around(0));
            Scribble(() => g.procress >= 0.5f, 600);
            var p = Around(0);
            Host.PointerUp(p.X, p.Y);
            Host.Step();
            // Read after the frame in which the finger was lifted, so the frames counted below
            // match the drain from this value.
            float start = g.procress;
            int frames = 0;
            // The limit of 200 frames keeps the loop from running forever if the bar never drains.
            while (g.procress > 0f && frames < 200)
            {
                Host.Step();
                frames++;
            }
            Assert.InRange(start, 0.49f, 0.51f);
            // At 0.4 per second a bar of 0.5 lasts 1.25 s, or 75 frames; the tolerance of 0.05 s
            // is 3 frames.
            Assert.InRange(frames / 60f, start / 0.4f - 0.05f, start / 0.4f + 0.05f);
            // The last step may leave it a little below 0, where it stays.
            float rest = g.procress;
            // One frame drains about 0.4 / 60 = 0.0067, so the bar can end no further below zero
            // than that, which is within the -0.01 checked below. These 30 frames show that it
            // then stays put.
            Host.Step(30);
            Assert.Equal(rest, g.procress);
            Assert.True(rest > -0.01f);
            // The last value sent to the window must equal the level's own, so the bar on screen
            // does not lag behind.
            Assert.Equal(rest, Progress.Last());
        }

        [Fact]
        public void A_fast_swipe_of_a_hundred_pixels_paints_twenty_one_samples()
        {
            var g = Enter(1003);
            RunToDrawing();
            var c = FaceCentre();
            // The press is 50 pixels left of the middle and the next point 50 pixels right of it,
            // so the single move covers 100 pixels.
            FingerDown(c - new Vector2(50, 0));
            Assert.Equal(1, g.lastHitSamples);
            Host.PointerMove(c.X + 50, c.Y);
            Host.Step();
            // One sample every 5 pixels gives 100 / 5 = 20 steps, plus the starting point.
            Assert.Equal(21, g.lastHitSamples);
        }

        [Fact]
        public void Strokes_off_her_face_paint_nothing_and_fill_nothing()
        {
            var g = Enter(1003);
            RunToDrawing();
            // Near the left edge of the screen, away from her face, and the move that follows
            // stays there.
            FingerDown(new Vector2(30, 300));
            Host.PointerMove(60, 320);
            Host.Step(10);
            Assert.False(g.isFristClick);
            Assert.Equal(0f, g.procress);
            Assert.Equal(0f, g.inkCanvas.Coverage());
            // Only a stroke that lands on her face dismisses the guide; touching the screen is not
            // enough.
            Assert.True(Shown(View.node.guideAnimator));
        }

        [Fact]
        public void The_stop_button_and_a_full_bar_in_one_frame_wake_her_once()
        {
            var g = Enter(1003);
            RunToDrawing();
            FingerDown(Around(0));
            Scribble(() => g.procress > 0.2f, 300);
            // Both handlers are called with no frame between them, which puts the two endings in
            // the same frame, the button first.
            View.OnSure();
            View.OnUpdateRpo(1f);
            // Each handler logs this line, so it appears twice, while the talk and the camera move
            // below must happen only once.
            Assert.Equal(2, LogCount("结束绘制"));
            Assert.True(Host.RunUntil(LevelPlayer.EndViewOpen, 7f), "the level-won window did not open");
            // Runs on past the end of the level, so that a second waking would have time to show
            // itself.
            Host.RunSeconds(3f);
            // The button came first, so its talk is the one she says, although the bar was
            // reported full right after.
            Assert.Equal(new[] { "10062" }, GirlTalks);
            Assert.Equal(1, LogCount("相机移动"));
            Assert.Equal("Confused", GirlState());
            Assert.Single(UiHandle.Views.OfType<EndView>());
        }
    }

    /// <summary>The guide is shown until dismissed once, then never again, also after a restart.</summary>
    public class GrimaceGuideTests : GrimaceHostTest
    {
        [Fact]
        public void A_dismissed_guide_stays_away_in_later_runs_and_after_a_restart()
        {
            var g = Enter(1003);
            RunToDrawing();
            Assert.True(Shown(View.node.guideAnimator));
            FingerDown(Around(0));
            Scribble(() => g.procress > 0f, 30);
            Assert.Null(View.node.guideAnimator);

            // A later run in the same session.
            UserData.Single.currLevel = 1013;
            API.LoadNextLevel();
            // Also asks for a level other than the old one, since the finished level would
            // otherwise meet the condition at once.
            Assert.True(Host.RunUntil(() => Level != null && Level != g && Shown(View), 8f));
            RunToDrawing();
            Assert.Null(View.node.guideAnimator);
            // Passes whether the object has been destroyed or only hidden, as Shown is false for
            // both.
            Assert.False(Shown(Host.Find("GrimaceMainView/@guideAnimator")));

            // The store is written when the game quits; a new launch reads it back.
            // Only the guide's entry is carried over, so the new launch is otherwise a new player's.
            Prefs.Save();
            // Parses the file that was really written, so the test fails here if the guide's entry
            // never reached the disk.
            using var saved = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Prefs.FilePath));
            // Copies the value as raw JSON text, so it goes back in exactly the form in which the
            // game stored it.
            string prefs = "{\"" + Grimace.GuidePrefKey + "\": " + saved.RootElement.GetProperty(Grimace.GuidePrefKey).GetRawText() + "}";
            Restart();
            // Drops what the first launch recorded, so the lists hold only messages from the new
            // one.
            GirlTalks.Clear();
            SelfTalks.Clear();
            Progress.Clear();
            // Enter writes these preferences before it launches, so the new game starts with the
            // guide already dismissed.
            Enter(1024, prefs);
            RunToDrawing();
            Assert.Null(View.node.guideAnimator);
            Assert.False(Shown(Host.Find("GrimaceMainView/@guideAnimator")));
        }
    }

    /// <summary>Every child, component, tag, state and trigger the level and its window name exists in the content.</summary>
    public class GrimaceContentTests
    {
        static SceneObject Load(string path)
        {
            // Returns the loaded template itself and fails with the path when there is none, so
            // callers can use the result without a null check.
            var t = Resources.Load<SceneObject>(path);
            Assert.True(t != null, $"no template '{path}'");
            return t;
        }

        [Fact]
        public void The_level_template_holds_what_the_level_binds()
        {
            // Index 5 is the same number as the row type that GrimaceRows selects, so the table's
            // kind and the template's name are tied together here.
            var level = Load("Map/" + Define.mapName[5]).Transform;
            Assert.Equal("Grimace", Define.mapName[5]);
            Assert.NotNull(level.SceneObject.GetComponent<Grimace>());

            Assert.NotNull(level.Find(Grimace.GirlPath)?.SceneObject.GetComponent<RoleAni>());
            Assert.NotNull(level.Find(Grimace.EmojiPath));
            // The emoji and the hand start switched off, so seeing them in the play test means
            // that the level turned them on.
            Assert.False(level.Find(Grimace.EmojiPath).SceneObject.ActiveSelf);
            var hand = level.Find(Grimace.HandPath);
            Assert.NotNull(hand?.SceneObject.GetComponent<Animator>());
            Assert.False(hand.SceneObject.ActiveSelf);
            Assert.NotNull(level.Find(Grimace.PenPath));
            // A missing sofa gives null, and null > 0 is false, so this one check covers both a
            // missing node and an empty one.
            Assert.True(level.Find(Grimace.SofaPath)?.ChildCount > 0, "no sofa model");

            var cam = level.Find("Main Camera");
            Assert.Equal(Camera.MainCameraTag, cam.SceneObject.Tag);
            Assert.NotNull(cam.SceneObject.GetComponent<CameraController>());
            var camAnimator = cam.SceneObject.GetComponent<Animator>();
            Assert.NotNull(camAnimator?.Controller);
            Assert.False(camAnimator.Enabled);

            // The face: tagged, painted, and hit through a mesh collider on her head.
            var face = level.Find(Grimace.GirlPath + "/" + RoleAni.FacePath);
            Assert.Equal(Grimace.FaceTag, face.SceneObject.Tag);
            Assert.NotNull(face.SceneObject.GetComponent<TexturePainter>());
            // The same child that FaceCentre looks up to aim the strokes; renaming it breaks the
            // play tests as well.
            var faceHit = level.Find(Grimace.GirlPath + "/" + RoleAni.HeadPath + "/FaceHit");
            Assert.NotNull(faceHit?.SceneObject.GetComponent<MeshCollider>()?.Mesh);
            Assert.Equal(Grimace.UseMethodType.DirectUV, level.SceneObject.GetComponent<Grimace>().useMethodType);
        }

        [Fact]
        public void The_controllers_have_the_states_and_triggers_the_level_names()
        {
            var girl = Load("Map/Grimace").Transform.Find(Grimace.GirlPath).SceneObject.GetComponent<RoleAni>().controller;
            Assert.NotNull(girl);
            // Both name and kind must match: a parameter of the right name that is not a trigger
            // fails too.
            foreach (var trigger in new[] { "Uncomfortable", "Wake", "Confused", "Angry" })
                Assert.Contains(girl.Parameters, p => p.Name == trigger && p.Kind == ParameterKind.Trigger);
            var hand = Load("Map/Grimace").Transform.Find(Grimace.HandPath).SceneObject.GetComponent<Animator>().Controller;
            Assert.Contains(hand.Layers[0].States, s => s.Name == Grimace.HandState);
            var guide = Load("UI/Prefab/GrimaceMainView").Transform.Find("@guideAnimator").SceneObject.GetComponent<Animator>().Controller;
            Assert.Contains(guide.Layers[0].States, s => s.Name == GrimaceMainView.GuideState);
        }

        /// <summary>
        /// Load does the asserting, so a path without a template fails the test by itself.
        /// </summary>
        [Theory]
        [InlineData(Grimace.SleepEffectPath)]
        [InlineData(Grimace.UnhappyEffectPath)]
        [InlineData("Particles/Prefabs/TVX120_3_Emoji4")]
        public void An_effect_the_level_plays_exists(string path) => Load(path);

        [Fact]
        public void The_window_template_holds_every_bound_child()
        {
            var root = Load("UI/Prefab/GrimaceMainView").Transform;
            Assert.NotNull(root.SceneObject.GetComponent<GrimaceMainView>());
            // Paths are relative to the window's root, with a slash between levels, and the @ is
            // part of the child's name.
            string[] paths = { "@click", "@levelText", "Answer/@answerText", "@slider", "@slider/@sliderImage", "@sureBtn",
                               "SelfAnswer/@selfAnswerText", "@guideAnimator" };
            foreach (var p in paths) Assert.True(root.Find(p) != null, $"no child [{p}]");
            Assert.NotNull(root.Find("@slider").SceneObject.GetComponent<Slider>());
            Assert.NotNull(root.Find("@slider/@sliderImage").SceneObject.GetComponent<Image>());
            Assert.NotNull(root.Find("Answer").SceneObject.GetComponent<RectTransform>());
            Assert.NotNull(root.Find("SelfAnswer").SceneObject.GetComponent<RectTransform>());
            // The guide starts hidden, so its appearance for a new player in the play test must
            // come from the running window.
            Assert.False(root.Find("@guideAnimator").SceneObject.ActiveSelf);
        }
    }
}
