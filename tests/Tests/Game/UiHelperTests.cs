/*
 * Checks three UI helpers: the event relay, the frame-rate readout and the sprite-atlas lookup.
 * The relay and readout tests drive a headless host with taps, drags, keys and counted steps, then
 * compare logs of calls or the labels drawn. The atlas tests need no host: they write or select
 * asset files first, look sprites up by name, and inspect the static UiAtlas.atlas cache
 * afterwards.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using EngineTests;
using TheGame;

namespace Tests.Game
{
    /// <summary>The general UI event relay, the frame-rate readout and the sprite-atlas lookup.</summary>
    public class UiHelperTests : IDisposable
    {
        /// <summary>
        /// The initialiser runs before the constructor body, so the host exists before the canvas
        /// is made. xUnit builds a new instance for each test, which gives each a fresh host.
        /// </summary>
        readonly HeadlessHost host = new HeadlessHost();
        readonly SceneObject canvas;

        public UiHelperTests()
        {
            canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
        }

        public void Dispose() => host.Dispose();

        SceneObject Box(string name, float x, float y)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(canvas.Transform, false);
            var rt = RectTransform.Of(o);
            rt.SizeDelta = new Vector2(400, 400);
            rt.AnchoredPosition = new Vector2(x, y);
            o.AddComponent<Image>();
            return o;
        }

        /// <summary>
        /// Each entry must equal "on" plus the name of an EventTriggerType member, because the
        /// trigger listeners log names built that way.
        /// </summary>
        static readonly string[] AllEvents =
        {
            "onBeginDrag", "onCancel", "onDeselect", "onDrag", "onDrop", "onEndDrag", "onInitializePotentialDrag", "onMove",
            "onPointerClick", "onPointerDown", "onPointerEnter", "onPointerExit", "onPointerUp", "onScroll", "onSelect",
            "onSubmit", "onUpdateSelected",
        };

        [Fact]
        public void Every_event_runs_the_triggers_own_listeners_then_its_subscribers()
        {
            var relay = Box("Relay", 0, 300).AddComponent<UiEventRelay>();
            // The two boxes are 400 tall and 800 apart, so they never overlap and a tap on this
            // one takes the pointer off the relay.
            Box("Elsewhere", 0, -500);
            host.Step();
            var log = new List<string>();
            foreach (EventTriggerType t in Enum.GetValues<EventTriggerType>())
            {
                string name = "on" + t;
                relay.On(t).Add(_ => log.Add("trigger:" + name));
            }
            void Note(string name) => log.Add("sub:" + name);
            relay.onBeginDrag += _ => Note("onBeginDrag");
            relay.onCancel += _ => Note("onCancel");
            relay.onDeselect += _ => Note("onDeselect");
            relay.onDrag += _ => Note("onDrag");
            relay.onDrop += _ => Note("onDrop");
            relay.onEndDrag += _ => Note("onEndDrag");
            relay.onInitializePotentialDrag += _ => Note("onInitializePotentialDrag");
            relay.onMove += _ => Note("onMove");
            relay.onPointerClick += _ => Note("onPointerClick");
            relay.onPointerDown += _ => Note("onPointerDown");
            relay.onPointerEnter += _ => Note("onPointerEnter");
            relay.onPointerExit += _ => Note("onPointerExit");
            relay.onPointerUp += _ => Note("onPointerUp");
            relay.onScroll += _ => Note("onScroll");
            relay.onSelect += _ => Note("onSelect");
            relay.onSubmit += _ => Note("onSubmit");
            relay.onUpdateSelected += _ => Note("onUpdateSelected");

            var at = host.ScreenPointOf("Relay").Value;
            Assert.True(host.Tap("Relay"));                            // enter, down, select, up, click
            host.Drag(at, at + new Vector2(60, 0), 6);                  // potential drag, begin, drag, drop on itself, end
            EventSystem.FeedScroll(new Vector2(0, 1));
            host.Step();
            // The keys go to the selected object, so they must follow the tap that selects the
            // relay and precede the tap on Elsewhere, which deselects it. They bring submit,
            // cancel and move.
            host.PressKey(Key.Enter);
            host.PressKey(Key.Escape);
            host.PressKey(Key.Up);
            Assert.True(host.Tap("Elsewhere"));                        // exit, deselect

            foreach (var name in AllEvents)
            {
                // IndexOf finds the first entry of each kind. A first event logs its trigger entry
                // at 0 and its subscriber entry at 1, so trigger == sub - 1 holds only when
                // nothing ran between them.
                int trigger = log.IndexOf("trigger:" + name), sub = log.IndexOf("sub:" + name);
                Assert.True(sub >= 0, name + " never reached its subscribers");
                Assert.True(trigger >= 0 && trigger == sub - 1, name + ": the trigger's listeners did not run right before");
            }
        }

        [Fact]
        public void A_removed_subscriber_is_not_called_and_one_added_during_a_call_waits_for_the_next()
        {
            var relay = Box("Relay", 0, 0).AddComponent<UiEventRelay>();
            host.Step();
            var calls = new List<string>();
            // Both delegates are kept in variables because -= needs an equal delegate; a second
            // lambda with the same body would remove nothing.
            UiEventRelay.EventParam<PointerEvent> late = _ => calls.Add("late");
            UiEventRelay.EventParam<PointerEvent> gone = _ => calls.Add("gone");
            relay.onPointerClick += _ =>
            {
                calls.Add("first");
                relay.onPointerClick += late;
            };
            relay.onPointerClick += gone;
            relay.onPointerClick -= gone;

            Assert.True(host.Tap("Relay"));
            Assert.Equal(new[] { "first" }, calls);
            // The first tap left this one subscribed, so without the removal the second tap would
            // call it. That tap subscribes it again, and again too late for its own call.
            relay.onPointerClick -= late;
            calls.Clear();
            Assert.True(host.Tap("Relay"));
            Assert.Equal(new[] { "first" }, calls);
        }

        [Fact]
        public void The_frame_rate_readout_counts_real_frames_and_labels_them_at_the_top_left()
        {
            var fps = new SceneObject("FPS").AddComponent<FPS>();
            Assert.Equal(30, fps.style.FontSize);                      // ceil(540 / 1080 x 60)
            Assert.Equal(new UiRect(0, 96, 400, 300), fps.rect);
            host.Step(10);
            Assert.Equal(60f, fps.m_FPS, 1);
            var label = Assert.Single(Gui.Labels);
            // The expected text uses the invariant culture, so a machine with a decimal comma
            // gives the same result.
            Assert.Equal("fps:" + fps.m_FPS.ToString(System.Globalization.CultureInfo.InvariantCulture), label.Text);
            Assert.Equal(fps.rect, label.Rect);

            fps.SceneObject.SetActive(false);
            host.Step();
            Assert.Empty(Gui.Labels);
        }

        [Fact]
        public void Readings_wait_for_their_interval()
        {
            var fps = new SceneObject("FPS").AddComponent<FPS>();
            fps.m_UpdateShowDeltaTime = 0.25f;
            host.Step(10);                                              // 1/6 s: no reading yet
            Assert.Equal(0f, fps.m_FPS);
            host.Step(6);
            Assert.True(fps.m_FPS > 0f);
            // Steps are 1/60 s, so 0.25 s takes 15 frames. The first reading is in by frame 16;
            // this stops at frame 30, and the next reading must fall exactly on frame 31.
            host.Step(14);
            float first = fps.m_FPS;
            host.Step(1);                                               // the next quarter second is up
            Assert.NotEqual(first, fps.m_FPS);
            Assert.Equal(60f, fps.m_FPS, 1);
        }
    }

    /// <summary>
    /// These tests count the entries of the static UiAtlas.atlas, so they rely on it being empty
    /// when each one starts.
    /// </summary>
    public class UiAtlasTests : EngineTestBase
    {
        [Fact]
        public void Sprites_come_from_the_atlas_loaded_once_and_a_missing_one_is_null()
        {
            var red = Enumerable.Range(0, 4 * 2).SelectMany(_ => new byte[] { 255, 0, 0, 255 }).ToArray();
            WriteAsset("UI/Atlas/Game.png", PngFixture.Encode(4, 2, 6, red, new[] { 0 }));
            WriteAsset("UI/Atlas/Game.atlas.json",
                "{ \"sprites\": { \"left\": { \"rect\": [0, 0, 2, 2] }, \"right\": { \"rect\": [2, 0, 2, 2], \"pivot\": [0, 1] } } }");

            var right = UiAtlas.GetSprite(UiAtlas.AtlasType.Game, "right");
            Assert.Equal(new PixelRect(2, 0, 2, 2), right.Rect);
            Assert.Equal(new Vector2(0, 1), right.Pivot);
            Assert.Equal("right", right.Name);
            var atlas = UiAtlas.atlas[UiAtlas.AtlasType.Game];
            // Both sprites share one texture object, which shows that the second lookup used the
            // cached atlas instead of loading the picture again.
            Assert.Same(atlas.Texture, UiAtlas.GetSprite(UiAtlas.AtlasType.Game, "left").Texture);
            Assert.Single(UiAtlas.atlas);
            Assert.Null(UiAtlas.GetSprite(UiAtlas.AtlasType.Game, "none"));
        }

        [Fact]
        public void The_games_atlas_holds_the_house_icons()
        {
            // No atlas is written in this test, so it must come from the folders chosen here, and
            // the call has to come before the first lookup.
            DataFolders.Configure(Writable, null, null);
            foreach (var name in new[] { "gear", "sofa", "play", "lock", "badge", "coin", "video" })
                Assert.Equal(new Vector2(128, 128), UiAtlas.GetSprite(UiAtlas.AtlasType.Game, name).Size);
        }

        [Fact]
        public void Without_the_atlas_the_lookup_logs_and_gives_nothing()
        {
            Assert.Null(UiAtlas.GetSprite(UiAtlas.AtlasType.Game, "left"));
            Assert.Contains("can't find the asset [UI/Atlas/Game]", Errors);
            // A failed load leaves no entry behind, so the cache holds no null for the atlas type.
            Assert.Empty(UiAtlas.atlas);
        }
    }
}
