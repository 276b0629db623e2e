/*
 * Plays the furniture delivery scene from the parcel's arrival to the return to the house, and
 * checks what gets painted, shown and loaded. Deliver launches the game, sets the first-delivery
 * flag and the piece, loads the scene and waits for its window; OnNote then turns fractions of the
 * note into screen points for the strokes. The first test arrives through a won level instead, and
 * the last loads the scene directly to check its assets. The flag and Express.furniture are shared
 * state, so Deliver sets both before the scene loads.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using MiniFramework;
using TheGame;
using Tests.GameFlow;

namespace Tests.Levels
{
    /// <summary>
    /// The furniture delivery played over the real game and its assets: the parcel's arrival, signing the
    /// note by dragging across it on screen, the finger guide and the way on to the house.
    /// </summary>
    public class ExpressTests : GameHostTest
    {
        const string Piece = "3:2";

        /// <summary>
        /// Looked up afresh on each use, so a test that needs the window after leaving the scene
        /// must keep its own reference first.
        /// </summary>
        static ExpresView View => UiHandle.GetWindow<ExpresView>();
        /// <summary>
        /// Needs the window and its parents to be active, whereas Shown below looks only at the
        /// object's own switch.
        /// </summary>
        static bool ViewOpen => View != null && View.SceneObject.ActiveInHierarchy;
        /// <summary>
        /// Has no null check, so read it only once the window exists, as after Deliver.
        /// </summary>
        static bool Guide => View.node.fingerAnimator.SceneObject.ActiveSelf;
        static bool Shown(SceneObject o) => o != null && o.ActiveSelf;

        /// <summary>A returning player launched into the house.</summary>
        void LaunchToHouse(int level = 1005)
        {
            // The marker and the player's data are put in place before Boot, so that the launch
            // finds them.
            WriteMarker("True");
            ReturningPlayer(level);
            Boot();
            Assert.True(Host.RunUntil(() => SceneManager.ActiveSceneIndex == (int)API.Scene.HomeScene, 8f), "no house");
        }

        /// <summary>Hands over a piece as the level-won window does and waits until the delivery window is up.</summary>
        Express Deliver(string key = Piece, bool firstDelivery = true)
        {
            LaunchToHouse();
            // The stored flag is the reverse of the argument: firstDelivery true stores false,
            // meaning no delivery has been seen yet. It is set after the launch and before the
            // scene loads.
            UserData.Single.hasFirstExpress = !firstDelivery;
            Express.furniture = key != null ? FurnitureTemplate.Tem(key) : null;
            // Remembers how long the log is before the load, so that the check below skips errors
            // from the launch and reports only those logged while the delivery opens.
            int before;
            lock (Logged) before = Logged.Count;
            API.LoadSceneAnysc(API.Scene.Express);
            Assert.True(Host.RunUntil(() => ViewOpen, 8f), "the delivery window did not open");
            lock (Logged) Assert.Empty(Logged.Skip(before).Where(l => l.level == LogLevel.Error).Select(l => l.text));
            return Express.ins;
        }

        static Vector2 OnNote(Express e, float u, float v) => LevelPlayer.OnNote(e, u, v);

        [Fact]
        public void A_won_level_with_a_furniture_row_brings_the_piece_to_the_door()
        {
            LaunchToHouse(1004);
            UserData.Single.currLevel = 1004; // its row delivers a piece ("1")
            API.LoadNextLevel();
            // Waits until the newest fixture level has really started, so that the level-won
            // window opens over a running level.
            Assert.True(Host.RunUntil(() => FixtureLevel.Built.Count > 0 && FixtureLevel.Built[^1].Starts > 0, 5f));
            UiHandle.OpenWindow<EndView>(-1);
            Host.RunSeconds(3.1f);
            Assert.True(Host.Tap("EndView/@noThanks"));
            Assert.True(Host.RunUntil(() => SceneManager.ActiveSceneIndex == (int)API.Scene.Express, 6f), "no delivery scene");
            Host.Step();

            var express = Express.ins;
            Assert.NotNull(express);
            var piece = Express.furniture;
            Assert.NotNull(piece);
            var sprite = Uti.GetSprite("furniture/" + piece.icon);
            Assert.Same(sprite, express.icon.Sprite);
            Assert.Same(sprite, express.icon1.Sprite);

            // The parcel waits outside behind the closed door, then comes in through it.
            var parcel = SceneObject.FindByName("Parcel").Transform;
            var door = express.doorRoot.GetChild(0).SceneObject.GetComponent<Animator>();
            // The height of Z tells where the parcel is: above 1 it is still outside, and below 0,
            // checked further down, it has come in. The window must stay closed in between.
            Assert.True(parcel.Position.Z > 1f);
            Assert.False(ViewOpen);
            Host.RunSeconds(1.2f);
            Assert.Equal("Open", door.CurrentState().Name);
            Assert.True(Host.RunUntil(() => ViewOpen, 6f));
            Assert.True(parcel.Position.Z < 0f, $"the parcel stopped at {parcel.Position}");
            // Same object, not just an equal one: the window must have been handed the very row
            // that the scene holds.
            Assert.Same(piece, View.lat);
            Assert.False(Shown(View.node.Sure));
            Assert.False(Shown(View.node.noThanks));
            // The scene camera ends above the note, which fills much of the screen.
            var left = OnNote(express, 0f, 0.5f);
            // Points at u 0 and u 1 on the middle line give the note's left and right edges on
            // screen, so their distance is its visible width.
            var right = OnNote(express, 1f, 0.5f);
            Assert.True(right.X - left.X > Screen.Width * 0.6f, $"note from {left} to {right}");
            Assert.InRange(left.Y, Screen.Height * 0.3f, Screen.Height * 0.8f);
        }

        [Fact]
        public void Signing_reveals_accept_then_decline_which_leads_to_the_furniture_window()
        {
            var express = Deliver();
            Assert.True(Guide);
            // The stroke runs from u 0.5 to 0.9 and v 0.4 to 0.45. The coverage check below uses a
            // box with the same u range and a wider v range, 0.3 to 0.55, so the width of the
            // brush fits in.
            Host.Drag(OnNote(express, 0.5f, 0.4f), OnNote(express, 0.9f, 0.45f), 12);

            Assert.True(express.hasHandle);
            Assert.True(express.inkCanvas.Coverage(new Vector2(0.5f, 0.3f), new Vector2(0.9f, 0.55f)) > 0.02f);
            Assert.False(Guide);
            Assert.True(Shown(View.node.Sure));
            Assert.False(Shown(View.node.noThanks));
            Assert.True(Host.Tap("ExpresView/@Sure")); // does nothing
            Assert.Equal((int)API.Scene.Express, SceneManager.ActiveSceneIndex);
            // The two waits bracket the delay: after 2.5 s decline must still be hidden, and 0.4 s
            // later it must be there.
            Host.RunSeconds(2.5f); // about 2.75 s after the first painted stroke
            Assert.False(Shown(View.node.noThanks));
            Host.RunSeconds(0.4f);
            Assert.True(Shown(View.node.noThanks));

            int houseLoads = 0;
            // Counts a finished load only when the house is the active scene, so loads of other
            // scenes do not disturb the total.
            Action<Scene> count = s => { if (SceneManager.ActiveSceneIndex == (int)API.Scene.HomeScene) houseLoads++; };
            SceneManager.Loaded += count;
            try
            {
                // Kept in a local because the window is closed by the time it is checked below,
                // and View might then find nothing.
                var view = View;
                Assert.True(Host.Tap("ExpresView/@noThanks"));
                // Calls the handler directly, so the second tap arrives whatever the button's
                // state is after the first.
                view.OnNoThanks(); // a second tap while the house loads
                Assert.True(Host.RunUntil(() => SceneManager.ActiveSceneIndex == (int)API.Scene.HomeScene, 6f));
                // Leaves time for a second, unwanted load to show up before the loads are counted.
                Host.RunSeconds(1f);
                Assert.Equal(1, houseLoads);
                Assert.False(view.SceneObject.ActiveSelf);
                var furniture = UiHandle.GetWindow<FurnitureView>();
                Assert.NotNull(furniture);
                Assert.True(furniture.SceneObject.ActiveInHierarchy);
            }
            finally { SceneManager.Loaded -= count; }
        }

        [Fact]
        public void A_press_without_movement_paints_one_dab_and_reveals_nothing()
        {
            var express = Deliver();
            var p = OnNote(express, 0.7f, 0.45f);
            Host.PointerDown(p.X, p.Y);
            Host.Step();
            // A press has no earlier point to draw from, so it gives exactly one sample.
            Assert.Equal(1, express.lastPaintedSamples);
            Host.RunSeconds(0.5f);
            Host.PointerUp(p.X, p.Y);
            Host.Step();
            // Painting alone sets hasHandle. The accept button stays hidden because the finger has
            // not moved.
            Assert.True(express.hasHandle);
            Assert.True(express.inkCanvas.Coverage() > 0f);
            Assert.False(Shown(View.node.Sure));
            Assert.False(Guide); // the guide goes as soon as anything is painted
        }

        /// <summary>
        /// The count is the whole number of 5-pixel steps plus one for the starting point: 23
        /// pixels hold 4 steps, so 5 samples; 4.9 hold none, so 1; 5 hold one, so 2; 60 hold 12, so
        /// 13.
        /// </summary>
        [Theory]
        [InlineData(23f, 5)]
        [InlineData(4.9f, 1)]
        [InlineData(5f, 2)]
        [InlineData(60f, 13)]
        public void A_stroke_within_one_frame_is_sampled_every_five_pixels(float length, int samples)
        {
            var express = Deliver();
            var p = OnNote(express, 0.55f, 0.45f);
            Host.PointerDown(p.X, p.Y);
            // The press gets a frame of its own, so the count read later belongs to the move
            // alone.
            Host.Step();
            Host.PointerMove(p.X + length, p.Y);
            Host.Step();
            Assert.Equal(samples, express.lastPaintedSamples);
            // Holds for 4.9 pixels too, where only one sample is painted: movement reveals the
            // button, not the number of samples.
            Assert.True(Shown(View.node.Sure));
        }

        [Fact]
        public void Lifting_the_finger_starts_a_new_stroke_without_a_line_between()
        {
            var express = Deliver();
            Host.Drag(OnNote(express, 0.45f, 0.3f), OnNote(express, 0.5f, 0.3f), 3);
            var far = OnNote(express, 0.9f, 0.3f);
            Host.PointerDown(far.X, far.Y);
            Host.Step();
            // A line joined to the first stroke would run from u 0.5 to 0.9 and need many samples,
            // so a count of one shows that the new stroke stands alone.
            Assert.Equal(1, express.lastPaintedSamples);
            Host.PointerUp(far.X, far.Y);
            Host.Step();
            // Nothing between the end of the first stroke and the second press.
            Assert.Equal(0f, express.inkCanvas.Coverage(new Vector2(0.6f, 0.27f), new Vector2(0.8f, 0.33f)));
            Assert.True(express.inkCanvas.Coverage(new Vector2(0.85f, 0.25f), new Vector2(0.95f, 0.35f)) > 0f);
        }

        [Fact]
        public void A_stroke_beside_the_note_paints_and_reveals_nothing()
        {
            var express = Deliver();
            float y = Screen.Height * 0.82f; // the hall above the parcel, still in the signing area
            // The press misses the note at every point of the drag, so there is no paint, and
            // without paint the guide stays up.
            Host.Drag(new Vector2(100, y), new Vector2(440, y - 30), 10);
            Assert.False(express.hasHandle);
            Assert.Equal(0f, express.inkCanvas.Coverage());
            Assert.False(Shown(View.node.Sure));
            Assert.True(Guide);
        }

        [Fact]
        public void The_first_delivery_sets_the_flag_and_shows_the_guide_at_once()
        {
            Assert.False(UserData.Single.hasFirstExpress);
            var express = Deliver(firstDelivery: true);
            // Deliver has just set the flag to false, so a true value here was written by the
            // delivery itself.
            Assert.True(UserData.Single.hasFirstExpress);
            Assert.True(express.isGuid);
            Assert.True(Guide);
            Assert.Equal(ExpresView.GuideState, View.node.fingerAnimator.CurrentState().Name);
        }

        /// <summary>
        /// Without a stroke the guide must appear; with one made before the five seconds are up it
        /// must stay away.
        /// </summary>
        [Theory]
        [InlineData(false, true)]
        [InlineData(true, false)]
        public void Later_deliveries_show_the_guide_after_five_seconds_only_without_a_stroke(bool signFirst, bool guideLater)
        {
            var express = Deliver(firstDelivery: false);
            Assert.False(Guide);
            if (signFirst) Host.Drag(OnNote(express, 0.5f, 0.4f), OnNote(express, 0.8f, 0.4f), 6);
            // The waits of 4.5 s and 0.7 s add up to 5.2 s, so the guide is checked on both sides
            // of the five-second mark.
            Host.RunSeconds(4.5f);
            Assert.False(Guide);
            Host.RunSeconds(0.7f);
            Assert.Equal(guideLater, Guide);
            Assert.Equal(guideLater, express.isGuid);
        }

        [Fact]
        public void Without_a_piece_the_scene_keeps_its_pictures_and_decline_still_works()
        {
            // A null key leaves Express.furniture null, so the scene has no row to take a picture
            // from and must keep the sprites it came with.
            var express = Deliver(key: null);
            Assert.NotNull(express.icon.Sprite);
            Assert.Null(View.lat);
            Host.Drag(OnNote(express, 0.5f, 0.4f), OnNote(express, 0.8f, 0.4f), 6);
            // Longer than the wait for the decline button measured in the signing test, so the
            // button can be tapped.
            Host.RunSeconds(3.1f);
            Assert.True(Host.Tap("ExpresView/@noThanks"));
            // Comparing with true makes a window that does not exist yet count as not open, so the
            // wait goes on.
            Assert.True(Host.RunUntil(() => UiHandle.GetWindow<FurnitureView>()?.SceneObject.ActiveInHierarchy == true, 6f));
        }

        [Fact]
        public void Every_path_the_delivery_code_names_exists()
        {
            var errors = new List<string>();
            // Collects errors in a list of its own, under a lock, from before the scene loads
            // until the sink is removed.
            Action<LogLevel, string> sink = (l, t) => { if (l == LogLevel.Error) lock (errors) errors.Add(t); };
            Log.AddSink(sink);
            try
            {
                Assert.NotNull(SceneManager.LoadNow((int)API.Scene.Express));
                Host.Step();

                var camera = SceneObject.FindWithTag(Express.CameraTag);
                Assert.NotNull(camera?.GetComponent<Camera>());
                var express = SceneObject.FindComponent<Express>();
                Assert.NotNull(express);
                Assert.NotNull(express.pd?.Asset);
                // The cut-scene has to start by itself, as no test here starts it.
                Assert.True(express.pd.PlayOnAwake);
                Assert.NotNull(express.icon?.Sprite);
                Assert.NotNull(express.icon1?.Sprite);
                Assert.NotNull(express.brush);
                var note = express.inkCanvas;
                Assert.NotNull(note);
                Assert.Equal(Express.NoteLayer, note.SceneObject.Layer);
                Assert.NotNull(note.GetComponent<Collider>());
                Assert.NotNull(note.Texture);

                // The cut-scene's last track plays states of the door's controller.
                var doorAnimator = express.doorRoot.GetChild(0).SceneObject.GetComponent<Animator>();
                Assert.NotNull(doorAnimator?.Controller);
                // The door's track is found by its place at the end, so adding a track after it in
                // the asset breaks this check.
                var last = express.pd.Tracks[^1];
                Assert.IsType<AnimationTrack>(last);
                foreach (var clip in last.Clips.OfType<AnimationClipAsset>())
                    Assert.NotNull(doorAnimator.Controller.Base.Find(clip.State));

                // The window and every child its binding names.
                Assert.NotNull(Resources.Load<SceneObject>("UI/Prefab/ExpresView"));
                // The argument array holds a single null, which opens the window without a piece.
                var view = UiHandle.OpenWindow<ExpresView>(-1, new object[] { null });
                Assert.NotNull(view);
                Assert.NotNull(view.node.clickArea?.GetComponent<Image>());
                Assert.NotNull(view.node.Sure);
                Assert.NotNull(view.node.noThanks);
                Assert.NotNull(view.node.fingerAnimator.Controller.Base.Find(ExpresView.GuideState));

                // Every piece a delivery can bring has its picture.
                foreach (var row in FurnitureTemplate.Dic().Values.Where(r => r.type is 2 or 3))
                    Assert.True(Uti.GetSprite("furniture/" + row.icon) != null, $"no picture for furniture {row.key} ('{row.icon}')");
                // Runs one more frame with the sink still attached, so that errors from the open
                // window's update are caught as well.
                Host.Step();
            }
            finally { Log.RemoveSink(sink); }
            lock (errors) Assert.Empty(errors);
        }
    }
}
