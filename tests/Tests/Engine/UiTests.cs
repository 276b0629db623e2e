/*
 * Tests the UI system without a window: pointer routing, rect layout, text measuring, controls and
 * scrolling. Each class owns a HeadlessHost that steps frames and feeds pointer input, and
 * disposes it after each test. UiFixture builds the canvas and boxes in code, except for the last
 * class, which loads a widget prefab. After building or changing a scene a test usually steps the
 * host before it reads results, since layout and input are handled in a frame. Positions and sizes
 * are in canvas units while pointer input is in screen pixels, and at the default scale of 0.5 one
 * pixel is two units.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace EngineTests
{
    /// <summary>Logs every pointer event it gets as "Name.event".</summary>
    sealed class EventRecorder : Behaviour, IPointerDown, IPointerUp, IPointerClick, IBeginDrag, IDrag, IEndDrag
    {
        /// <summary>
        /// One static list for all recorders keeps the order of events across objects. Because it
        /// outlives a test, UiEventRoutingTests clears it before each one.
        /// </summary>
        public static readonly List<string> Events = new List<string>();
        public bool Draggable = true;
        void Add(string e) => Events.Add(Name + "." + e);
        public void OnPointerDown(PointerEvent e) => Add("down");
        public void OnPointerUp(PointerEvent e) => Add("up");
        public void OnPointerClick(PointerEvent e) => Add("click");
        public void OnBeginDrag(PointerEvent e) => Add("begindrag");
        /// <summary>
        /// The method is needed for IDrag but logs nothing, so the expected strings do not depend
        /// on how many frames a drag lasts.
        /// </summary>
        public void OnDrag(PointerEvent e) { }
        public void OnEndDrag(PointerEvent e) => Add("enddrag");
    }

    /// <summary>Builds UI in code: a root canvas at the reference resolution over a 540 x 960 screen (scale 0.5).</summary>
    static class UiFixture
    {
        public static SceneObject Canvas(string name = "Canvas")
        {
            var o = new SceneObject(name);
            o.AddComponent<Canvas>();
            return o;
        }

        /// <summary>
        /// Position and size are in canvas units, relative to the parent's centre until a test
        /// changes the anchors. Without an image the box itself catches no pointer, which suits
        /// groups and labels.
        /// </summary>
        public static RectTransform Box(SceneObject parent, string name, float x, float y, float w, float h, bool image = true)
        {
            var o = new SceneObject(name);
            // The false stops the new object from keeping its world pose, so the parent's scale
            // and position apply to it.
            o.Transform.SetParent(parent.Transform, false);
            var rt = RectTransform.Of(o);
            rt.SizeDelta = new Vector2(w, h);
            rt.AnchoredPosition = new Vector2(x, y);
            if (image) o.AddComponent<Image>();
            return rt;
        }

        /// <summary>
        /// Starts from a zero-sized box and then makes it fill its parent, so it follows the parent
        /// when that is resized.
        /// </summary>
        public static RectTransform Stretch(SceneObject parent, string name)
        {
            var rt = Box(parent, name, 0, 0, 0, 0, image: false);
            rt.Stretch();
            return rt;
        }
    }

    public class UiEventRoutingTests : IDisposable
    {
        readonly HeadlessHost host = new HeadlessHost();
        readonly SceneObject canvas, group, a, b;

        /// <summary>
        /// Builds a Background covering the canvas and, over it, a Group holding A on the left and
        /// B on the right. Later siblings lie on top, so Background has to be added first or it
        /// would take the presses meant for A and B.
        /// </summary>
        public UiEventRoutingTests()
        {
            EventRecorder.Events.Clear();
            canvas = UiFixture.Canvas();
            UiFixture.Box(canvas, "Background", 0, 0, 1080, 1920);
            // The group has no image, so a press between A and B passes through it to Background.
            group = UiFixture.Stretch(canvas, "Group").SceneObject;
            a = UiFixture.Box(group, "A", -250, 0, 300, 300).SceneObject;
            a.AddComponent<EventRecorder>();
            // The label has text but no recorder. A press on it must find its way up to A, which
            // does handle events.
            var label = UiFixture.Box(a, "Label", 0, 0, 200, 80, image: false).SceneObject;
            label.AddComponent<Text>().Value = "A";
            b = UiFixture.Box(group, "B", 250, 0, 300, 300).SceneObject;
            b.AddComponent<EventRecorder>();
            // One frame lays the boxes out, so that screen points can be looked up afterwards.
            host.Step();
        }

        public void Dispose() => host.Dispose();

        /// <summary>
        /// Applies the comma-separated changes in the order given, which matters where one undoes
        /// another, as in "B over A, A last". An unknown name throws, so a typing error can't pass
        /// as an unchanged scene.
        /// </summary>
        void Setup(string setup)
        {
            foreach (var s in setup.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                switch (s)
                {
                    case "A inactive": a.SetActive(false); break;
                    case "A zero scale": a.Transform.LocalScale = new Vector3(0, 1, 1); break;
                    case "group zero scale": group.Transform.LocalScale = Vector3.Zero; break;
                    // Only A's image stops catching rays. Its label still does, which is why the
                    // matching case still expects a click.
                    case "A no raycast": a.GetComponent<Image>().RaycastTarget = false; break;
                    case "A group passes rays": a.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
                    case "B over A": b.GetComponent<RectTransform>().AnchoredPosition = new Vector2(-250, 0); break;
                    case "A last": a.Transform.SetAsLastSibling(); break;
                    case "group clips A":
                        // The group covers the right half of the canvas; A sits left of it, B straddles its edge.
                        group.AddComponent<RectMask2D>();
                        // The inset of 540 leaves a group 540 wide, spanning -270 to 270 around
                        // its own centre. A's centre at -400 is outside it though still on screen,
                        // and B's centre at 250 is just inside.
                        group.GetComponent<RectTransform>().Stretch(540, 0, 0, 0);
                        a.GetComponent<RectTransform>().AnchoredPosition = new Vector2(-400, 0);
                        break;
                    // Accepted here only so that it does not throw. Play carries it out, because
                    // it has to happen between the press and the release.
                    case "A hidden after down": break;
                    default: throw new ArgumentException(s);
                }
            host.Step();
        }

        /// <summary>Runs "down A; move 30,0; up B; up out" one frame per action (moves in screen pixels).</summary>
        void Play(string actions, string setup)
        {
            // Moves add to this point, so a drag is written as offsets from the last position.
            var p = Vector2.Zero;
            bool held = false;
            foreach (var act in actions.Split(';', StringSplitOptions.TrimEntries))
            {
                var parts = act.Split(' ', 2);
                string arg = parts[1];
                if (parts[0] == "move")
                {
                    var xy = arg.Split(',');
                    p += new Vector2(float.Parse(xy[0], System.Globalization.CultureInfo.InvariantCulture), float.Parse(xy[1], System.Globalization.CultureInfo.InvariantCulture));
                }
                else if (arg == "out") p = new Vector2(-50, -50);
                else p = host.ScreenPointOf(arg).Value;
                if (parts[0] == "down") held = true;
                if (parts[0] == "up") held = false;
                // The button state is sent with every action, so a move while held continues the
                // press and any other move only places the pointer.
                if (held) host.PointerDown(p.X, p.Y); else host.PointerUp(p.X, p.Y);
                host.Step();
                // A is hidden after the frame that delivered the press, so the release meets an
                // object that was pressed but is no longer active.
                if (parts[0] == "down" && setup.Contains("A hidden after down")) a.SetActive(false);
            }
        }

        /// <summary>
        /// Each case gives a scene change, the pointer actions and the exact event log. In the drag
        /// case 30 pixels are 60 units, less than A's half width of 150, and the release is on A
        /// again. The click is therefore lost because a drag began, not because the pointer left A.
        /// </summary>
        [Theory]
        [InlineData("", "down A; up A", "A.down A.up A.click")]
        [InlineData("", "down A; up B", "A.down A.up")]                              // click needs the same object
        [InlineData("", "down A; up Background", "A.down A.up")]
        [InlineData("", "down A; up out", "A.down A.up")]                            // released outside the window
        [InlineData("A hidden after down", "down A; up A", "A.down A.up")]           // the up still reaches it
        [InlineData("", "down A; move 4,0; up A", "A.down A.up A.click")]            // under the threshold
        [InlineData("", "down A; move 30,0; up A", "A.down A.begindrag A.up A.enddrag")] // a drag cancels the click
        [InlineData("", "down Label; up Label", "A.down A.up A.click")]              // nearest handling ancestor
        [InlineData("A inactive", "down A; up A", "")]
        [InlineData("A zero scale", "down A; up A", "")]
        [InlineData("group zero scale", "down A; up A", "")]
        [InlineData("A no raycast", "down A; up A", "A.down A.up A.click")]          // the label still hits
        [InlineData("A group passes rays", "down A; up A", "")]
        [InlineData("B over A", "down A; up A", "B.down B.up B.click")]              // last sibling on top
        [InlineData("B over A, A last", "down A; up A", "A.down A.up A.click")]
        [InlineData("group clips A", "down A; up A", "")]
        [InlineData("group clips A", "down B; up B", "B.down B.up B.click")]
        public void Pointer_events_reach_the_right_objects(string setup, string actions, string expected)
        {
            Setup(setup);
            Play(actions, setup);
            Assert.Equal(expected, string.Join(" ", EventRecorder.Events));
        }

        /// <summary>
        /// Reports Target as hit at any screen point, or a miss when it is null, so the test needs
        /// no camera or 3D geometry.
        /// </summary>
        sealed class FakeWorld : IPointerRaycaster3D
        {
            public SceneObject Target;
            public bool Raycast(Vector2 p, out PointerHit hit)
            {
                hit = new PointerHit { Object = Target, Distance = 5, ScreenPosition = p };
                return Target != null;
            }
        }

        [Fact]
        public void UI_is_hit_before_3D_and_3D_gets_what_UI_lets_through()
        {
            var cube = new SceneObject("Cube");
            cube.AddComponent<EventRecorder>();
            var world = new FakeWorld { Target = cube };
            // The raycaster list is static and outlives the test, so the finally block removes
            // this entry even when an assert fails. Left in, it would catch presses in later
            // tests.
            EventSystem.AddRaycaster(world);
            try
            {
                // Background covers the whole canvas, so while it catches rays nothing could get
                // through to the cube.
                canvas.Find("Background").GetComponent<Image>().RaycastTarget = false;
                host.Tap("A");
                // A and B span y 405 to 555 on screen, so a point at y 900 touches neither of
                // them.
                host.Click(new Vector2(270, 900)); // empty canvas area: through to the world
            }
            finally { EventSystem.RemoveRaycaster(world); }
            Assert.Equal("A.down A.up A.click Cube.down Cube.up Cube.click", string.Join(" ", EventRecorder.Events));
        }

        /// <summary>
        /// A full path and a bare name both find the button. The path that doesn't exist returns
        /// false and clicks nothing, so both counters stop at 2.
        /// </summary>
        [Fact]
        public void Tap_by_path_clicks_a_button_and_raises_the_any_click_hook()
        {
            var btn = UiFixture.Box(canvas, "Ok", 0, -600, 400, 150).SceneObject.AddComponent<Button>();
            int clicks = 0, hooks = 0;
            btn.OnClick.Add(() => clicks++);
            // A static event, so the handler is removed in the finally block for the same reason
            // as a raycaster: it would stay attached to a finished test.
            EventSystem.AnyClick += Hook;
            try
            {
                Assert.True(host.Tap("Canvas/Ok"));
                Assert.True(host.Tap("Ok"));
                Assert.False(host.Tap("Canvas/Missing"));
            }
            finally { EventSystem.AnyClick -= Hook; }
            Assert.Equal((2, 2), (clicks, hooks));
            // The hook is called for clicks on other objects too, so it counts only those on this
            // button.
            void Hook(SceneObject o, PointerEvent e) { if (o == btn.SceneObject) hooks++; }
        }

        [Fact]
        public void Hold_keeps_the_press_and_reports_over_ui()
        {
            bool overUiWhileHeld = false;
            host.PointerDown(host.ScreenPointOf("A").Value.X, host.ScreenPointOf("A").Value.Y);
            host.Step();
            // Read while the button is down and asserted later, because the release clears the
            // pressed state.
            overUiWhileHeld = EventSystem.IsPointerOverUI && EventSystem.PressedObject == a;
            // Releasing at the screen corner, away from A, gives an up without a click. That is
            // why the first pair in the expected log has none.
            host.PointerUp(0, 0);
            host.Step();
            Assert.True(overUiWhileHeld);
            // A press held for half a second and released on the same object still counts as a
            // click.
            Assert.True(host.Hold("A", 0.5f));
            Assert.Equal("A.down A.up A.down A.up A.click", string.Join(" ", EventRecorder.Events));
        }
    }

    public class UiLayoutTests : IDisposable
    {
        readonly HeadlessHost host = new HeadlessHost();
        public void Dispose() => host.Dispose();

        /// <summary>
        /// The size is the anchor span times the parent size plus the size delta, and the pivot
        /// lies at the anchor point plus the anchored position. In "stretch inset" the width is
        /// 1000 - 20 = 980 with the pivot at x = 5, giving -485 to 495. In "point top-left" the
        /// anchor is (-500, 250), so the pivot lands at (-490, 230) and the rect hangs right and
        /// down from it.
        /// </summary>
        public static IEnumerable<object[]> Rects => new[]
        {
            // anchor min, anchor max, pivot, anchored position, size delta -> rect min and max in the parent (1000 x 500, origin at its centre)
            new object[] { "point centre", new Vector2(.5f, .5f), new Vector2(.5f, .5f), new Vector2(.5f, .5f), new Vector2(0, 0), new Vector2(100, 50), new Vector2(-50, -25), new Vector2(50, 25) },
            new object[] { "point top-left", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(10, -20), new Vector2(100, 50), new Vector2(-490, 180), new Vector2(-390, 230) },
            new object[] { "pivot corner", new Vector2(.5f, .5f), new Vector2(.5f, .5f), new Vector2(0, 0), new Vector2(0, 0), new Vector2(100, 50), new Vector2(0, 0), new Vector2(100, 50) },
            new object[] { "stretch all", new Vector2(0, 0), new Vector2(1, 1), new Vector2(.5f, .5f), new Vector2(0, 0), new Vector2(0, 0), new Vector2(-500, -250), new Vector2(500, 250) },
            new object[] { "stretch inset", new Vector2(0, 0), new Vector2(1, 1), new Vector2(.5f, .5f), new Vector2(5, 0), new Vector2(-20, -40), new Vector2(-485, -230), new Vector2(495, 230) },
            new object[] { "stretch width, bottom", new Vector2(0, 0), new Vector2(1, 0), new Vector2(.5f, 0), new Vector2(0, 30), new Vector2(0, 100), new Vector2(-500, -220), new Vector2(500, -120) },
        };

        [Theory]
        [MemberData(nameof(Rects))]
        public void Anchors_pivot_and_size_place_the_rect(string _, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 sd, Vector2 min, Vector2 max)
        {
            var canvas = UiFixture.Canvas();
            var parent = UiFixture.Box(canvas, "Parent", 0, 0, 1000, 500, image: false);
            var rt = UiFixture.Box(parent.SceneObject, "Child", 0, 0, 0, 0, image: false);
            rt.AnchorMin = aMin; rt.AnchorMax = aMax; rt.Pivot = pivot; rt.AnchoredPosition = pos; rt.SizeDelta = sd;
            host.Step();
            // Rect is measured from the child's own pivot, so the local position is added to bring
            // it into the parent's space.
            var lp = rt.Transform.LocalPosition;
            var r = rt.Rect;
            AssertNear(min, new Vector2(lp.X, lp.Y) + r.Min);
            AssertNear(max, new Vector2(lp.X, lp.Y) + r.Max);
        }

        /// <summary>
        /// The reference is 1080 x 1920. For a 1080 x 960 screen the width ratio is 1 and the
        /// height ratio 0.5; the even blend is the square root of 1 * 0.5, about 0.707, and not the
        /// mean of 0.75.
        /// </summary>
        [Theory]
        [InlineData(540, 960, 0.5f, 0.5f)]     // 9:16 at half the reference
        [InlineData(1080, 1920, 0.5f, 1f)]
        [InlineData(1080, 960, 0f, 1f)]        // matching width only
        [InlineData(1080, 960, 1f, 0.5f)]      // matching height only
        [InlineData(1080, 960, 0.5f, 0.70711f)] // blend is geometric
        public void Scaler_matches_width_and_height(int w, int h, float match, float scale)
        {
            // The host from the field has the default screen size, so it is closed before one of
            // another size is opened. The class's Dispose closes it again, so a second Dispose
            // must do no harm.
            host.Dispose();
            using var h2 = new HeadlessHost(screenWidth: w, screenHeight: h);
            var canvas = UiFixture.Canvas();
            canvas.GetComponent<Canvas>().MatchWidthOrHeight = match;
            var corner = UiFixture.Box(canvas, "Corner", 0, 0, 100, 100);
            // With anchors and pivot all at (1, 1) and a zero offset, the box's top-right corner
            // sits on the canvas's top-right corner.
            corner.AnchorMin = corner.AnchorMax = corner.Pivot = Vector2.One;
            h2.Step();
            Assert.Equal(scale, canvas.GetComponent<Canvas>().ScaleFactor, 3);
            // The top-right corner of the canvas is the top-right pixel of the screen.
            var sr = corner.ScreenRect();
            AssertNear(new Vector2(w, h), sr.Max);
            AssertNear(new Vector2(w - 100 * scale, h - 100 * scale), sr.Min);
        }

        [Fact]
        public void Vertical_layout_with_fitter_stacks_children_and_sizes_the_content()
        {
            var canvas = UiFixture.Canvas();
            var content = UiFixture.Box(canvas, "Content", 0, 0, 600, 10, image: false);
            var v = content.SceneObject.AddComponent<VerticalLayout>();
            // The padding is left, right, top, bottom. The checks show it: the children are 600 -
            // 20 - 20 = 560 wide, and the second one starts 30 + 100 + 10 = 140 below the top.
            v.Spacing = 10; v.Padding = new Padding(20, 20, 30, 40); v.ControlChildWidth = true; v.ForceExpandWidth = true;
            content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            for (int i = 0; i < 3; i++) UiFixture.Box(content.SceneObject, "Item" + i, 0, 0, 100, 100);
            host.Step();
            // The content began 10 high. The fitter replaces that with top padding, three rows,
            // two gaps and bottom padding, 390 in all.
            Assert.Equal(30 + 3 * 100 + 2 * 10 + 40, content.Rect.Height, 3);
            var second = content.Transform.GetChild(1).SceneObject.GetComponent<RectTransform>();
            Assert.Equal(560, second.Rect.Width, 3);
            // Second item's top edge sits 30 + 100 + 10 below the content's top edge.
            float top = second.Transform.LocalPosition.Y + second.Rect.YMax;
            Assert.Equal(content.Rect.YMax - 140, top, 3);
        }

        /// <summary>
        /// Rows nested in a column cover both layout directions and the fitter together. Nothing
        /// changes between passes, so a pass has no reason to make new objects.
        /// </summary>
        [Fact]
        public void A_steady_layout_pass_of_groups_allocates_nothing()
        {
            // Layout runs twice a frame: a list, enumerator or closure made per pass is garbage every frame.
            var canvas = UiFixture.Canvas();
            var column = UiFixture.Box(canvas, "Column", 0, 0, 600, 10, image: false);
            column.SceneObject.AddComponent<VerticalLayout>().Spacing = 10;
            column.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            for (int i = 0; i < 3; i++)
            {
                var row = UiFixture.Box(column.SceneObject, "Row" + i, 0, 0, 600, 100, image: false);
                row.SceneObject.AddComponent<HorizontalLayout>();
                for (int j = 0; j < 2; j++) UiFixture.Box(row.SceneObject, "Cell" + j, 0, 0, 100, 100);
            }
            // The first frames may fill caches and compile methods, so they run before the
            // measurement starts.
            host.Step(5);
            // This counter covers only the current thread, so allocations on other threads do not
            // disturb the result. LayoutAll is called directly to keep the rest of a frame out of
            // it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10; i++) UiSystem.LayoutAll();
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        /// <summary>
        /// The limit is a hundredth of a unit or pixel, which absorbs float rounding and still
        /// catches a wrong anchor or pivot.
        /// </summary>
        static void AssertNear(Vector2 want, Vector2 got)
        {
            Assert.True(Vector2.Distance(want, got) < 0.01f, $"want {want}, got {got}");
        }
    }

    public class UiTextTests : IDisposable
    {
        readonly HeadlessHost host = new HeadlessHost();
        public void Dispose() => host.Dispose();

        // Headless metrics: 0.55 em per character, 0.3 em per space, 1 em per CJK character, lines 1.2 em.
        [Theory]
        [InlineData("Hello", 40, 0, 110, 48)]
        [InlineData("Hello world", 40, 1000, 232, 48)]
        [InlineData("Hello world", 40, 150, 232, 96)]         // wraps at the space
        [InlineData("Hello world", 40, 232, 232, 48)]         // exactly fits
        [InlineData("Привет мир", 40, 150, 210, 96)]
        [InlineData("你好世界", 40, 100, 160, 96)]              // breaks between CJK characters
        [InlineData("こんにちは。", 40, 100, 240, 144)]          // the full stop stays with its character
        [InlineData("안녕 하세요", 40, 100, 212, 144)]            // Hangul breaks between syllables too
        [InlineData("Supercalifragilistic", 20, 100, 220, 72)] // a word wider than the line breaks inside
        [InlineData("one\ntwo\n\nfour", 40, 1000, 88, 192)]    // explicit new lines, one empty
        [InlineData("", 40, 100, 0, 0)]
        public void Preferred_size_wraps_at_the_width(string text, float size, float width, float prefW, float prefH)
        {
            // "Hello world" at size 40 is 10 letters of 22 plus a space of 12, so 232 wide. In a
            // box 150 wide it takes two lines of 48, while the preferred width stays at 232
            // because it ignores wrapping. Explicit new lines do count: "four" is then the widest
            // line, at 88. The 20-letter word at size 20 fits 9 letters of 11 into 100, so it
            // needs three lines of 24.
            var canvas = UiFixture.Canvas();
            var rt = UiFixture.Box(canvas, "T", 0, 0, width, 100, image: false);
            var t = rt.SceneObject.AddComponent<Text>();
            t.Value = text; t.FontSize = size;
            host.Step();
            Assert.Equal(prefW, t.PreferredWidth, 2);
            Assert.Equal(prefH, t.PreferredHeight, 2);
        }

        [Fact]
        public void A_bubble_sizes_itself_from_its_text()
        {
            var canvas = UiFixture.Canvas();
            var bubble = UiFixture.Box(canvas, "Bubble", 0, 0, 300, 10);
            var t = bubble.SceneObject.AddComponent<Text>();
            t.Value = "Hello world"; t.FontSize = 40;
            bubble.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            host.Step();
            // The text is 232 wide in a bubble of 300, so it needs one line and the height shrinks
            // or grows to 48.
            Assert.Equal(48, bubble.Rect.Height, 2);
            t.Value = "Hello world, hello again";
            // A layout element with nothing set must not hide the text's own preferred height. The
            // longer text breaks after "world,", since that part is 254 wide, so the height
            // becomes two lines, 96.
            bubble.SceneObject.AddComponent<LayoutElement>();
            host.Step();
            Assert.Equal(96, bubble.Rect.Height, 2);
        }
    }

    public class UiControlTests : IDisposable
    {
        /// <summary>
        /// Field initializers run in the order written, so the host exists before the canvas is
        /// built. Keep these two in this order.
        /// </summary>
        readonly HeadlessHost host = new HeadlessHost();
        readonly SceneObject canvas = UiFixture.Canvas();
        public void Dispose() => host.Dispose();

        /// <summary>
        /// The toggle that goes off is reported before the one that goes on, and a tap that changes
        /// nothing adds nothing to the log. The "code:" entries set IsOn directly instead of
        /// tapping.
        /// </summary>
        [Theory]
        [InlineData("T1", "")]                        // already on: nothing changes
        [InlineData("T2", "T1=False T2=True")]
        [InlineData("T2 T2", "T1=False T2=True")]     // the last one on cannot be switched off
        [InlineData("T2 T3 T1", "T1=False T2=True T2=False T3=True T3=False T1=True")]
        [InlineData("code:T1", "")]                   // setting the same value in code raises nothing
        [InlineData("code:T3", "T1=False T3=True")]
        public void Toggle_group_reports_only_changes(string clicks, string expected)
        {
            var group = canvas.AddComponent<ToggleGroup>();
            var log = new List<string>();
            var toggles = new Dictionary<string, Toggle>();
            for (int i = 1; i <= 3; i++)
            {
                var rt = UiFixture.Box(canvas, "T" + i, -300 + 300 * (i - 1), 0, 200, 200);
                var t = rt.SceneObject.AddComponent<Toggle>();
                // T1 is switched on silently, and the listener is added last, so building the
                // group leaves no entry in the log.
                t.SetWithoutNotify(i == 1);
                t.Group = group;
                // A copy for each turn of the loop. The listener would otherwise share i, which is
                // 4 by the time a toggle is tapped.
                string name = "T" + i;
                t.OnValueChanged.Add(v => log.Add(name + "=" + v));
                toggles[name] = t;
            }
            host.Step();
            foreach (var c in clicks.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (c.StartsWith("code:")) toggles[c.Substring(5)].IsOn = true;
                else Assert.True(host.Tap(c));
            }
            Assert.Equal(expected, string.Join(" ", log));
            // Whatever was tapped, the group must end with exactly one toggle on.
            Assert.Single(group.ActiveToggles);
        }

        [Theory]
        [InlineData(SliderDirection.LeftToRight, false, 0.25f, 25f, 100f)]
        [InlineData(SliderDirection.RightToLeft, false, 0.25f, 75f, 0f)]
        [InlineData(SliderDirection.LeftToRight, true, 0.333f, 33f, 100f)]
        [InlineData(SliderDirection.BottomToTop, false, 0.5f, 50f, 50f)]    // a horizontal drag does not move a vertical slider
        public void Slider_value_follows_the_press_and_the_drag(SliderDirection dir, bool whole, float at, float afterPress, float afterDrag)
        {
            // 800 units are 400 pixels on screen. A press a quarter of the way across therefore
            // sets 25, or 75 when the slider runs from right to left.
            var rt = UiFixture.Box(canvas, "Slider", 0, 0, 800, 800);
            var area = UiFixture.Stretch(rt.SceneObject, "Fill Area");
            var fill = UiFixture.Box(area.SceneObject, "Fill", 0, 0, 0, 0);
            var s = rt.SceneObject.AddComponent<Slider>();
            s.Direction = dir; s.WholeNumbers = whole; s.MaxValue = 100; s.FillRect = fill;
            int changes = 0;
            s.OnValueChanged.Add(_ => changes++);
            host.Step();
            var r = rt.ScreenRect();
            var p = r.Min + r.Size * at;
            // The press is put at 20% across but half-way up, so a vertical slider that read X by
            // mistake would give 20 instead of 50.
            if (dir == SliderDirection.BottomToTop) p = new Vector2(r.Min.X + r.Width * 0.2f, r.Min.Y + r.Height * at);
            host.PointerDown(p.X, p.Y);
            host.Step();
            Assert.Equal(afterPress, s.Value, 2);
            // The pointer travels 1000 pixels over a slider 400 wide. The value must stop at the
            // end of its range, 100 or 0, and not run past it.
            for (int i = 1; i <= 10; i++) { host.PointerMove(p.X + i * 100, p.Y); host.Step(); }
            host.PointerUp(p.X + 1000, p.Y);
            host.Step();
            Assert.Equal(afterDrag, s.Value, 2);
            Assert.True(changes >= 1);
            // The fill reaches the value.
            if (dir == SliderDirection.LeftToRight) Assert.Equal(afterDrag / 100f, fill.AnchorMax.X, 3);
        }
    }

    public class UiScrollTests : IDisposable
    {
        readonly HeadlessHost host = new HeadlessHost();
        readonly ScrollRect scroll;
        readonly RectTransform content;
        readonly List<string> bought = new List<string>();

        // A 600 x 800 view over 20 rows of 100 (content 2000 tall); screen scale 0.5.
        public UiScrollTests()
        {
            var canvas = UiFixture.Canvas();
            var view = UiFixture.Box(canvas, "Scroll", 0, 0, 600, 800);
            view.SceneObject.AddComponent<RectMask2D>();
            scroll = view.SceneObject.AddComponent<ScrollRect>();
            scroll.Horizontal = false;
            content = UiFixture.Box(view.SceneObject, "Content", 0, 0, 0, 0, image: false);
            // Anchored to the view's top edge with the pivot also at the top, the content has Y =
            // 0 when scrolled to the start, and Y grows as it scrolls on. The scroll checks below
            // depend on this.
            content.AnchorMin = new Vector2(0, 1); content.AnchorMax = new Vector2(1, 1); content.Pivot = new Vector2(0.5f, 1);
            content.SizeDelta = Vector2.Zero;
            var layout = content.SceneObject.AddComponent<VerticalLayout>();
            layout.ControlChildWidth = true;
            layout.ForceExpandWidth = true;
            // The content's height comes from its rows, 20 * 100 = 2000. This leaves 2000 - 800 =
            // 1200 units to scroll.
            content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            for (int i = 0; i < 20; i++)
            {
                var item = UiFixture.Box(content.SceneObject, "Item " + i, 0, 0, 100, 100);
                string name = item.Name;
                item.SceneObject.AddComponent<Button>().OnClick.Add(() => bought.Add(name));
            }
            // The content is given to the scroll rect once all its rows exist, and two frames then
            // settle the layout before a test reads a position.
            scroll.Content = content;
            host.Step(2);
        }

        public void Dispose() => host.Dispose();

        [Fact]
        public void Starts_at_the_top_and_a_tap_buys()
        {
            Assert.Equal(2000, content.Rect.Height, 2);
            // The normalized position counts from the bottom: 1 is the top and 0 the end of the
            // list.
            Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
            Assert.True(host.Tap("Scroll/Content/Item 1"));
            Assert.Equal(new[] { "Item 1" }, bought);
        }

        [Fact]
        public void A_drag_scrolls_without_buying_and_glides_on()
        {
            Assert.True(host.Drag("Scroll/Content/Item 1", new Vector2(0, 150), 10)); // 300 canvas units up
            Assert.Empty(bought);
            float afterDrag = content.AnchoredPosition.Y;
            // The pointer moved 300 units; the content may fall up to 50 short of that but may not
            // overtake it.
            Assert.InRange(afterDrag, 250, 300);
            host.RunSeconds(0.2f);
            Assert.True(content.AnchoredPosition.Y > afterDrag + 10, "inertia keeps it moving");
            // Six seconds are enough for the glide to die out. The position is then read twice,
            // half a second apart, to show that it has really come to rest.
            host.RunSeconds(6);
            float rest = content.AnchoredPosition.Y;
            host.RunSeconds(0.5f);
            Assert.Equal(rest, content.AnchoredPosition.Y, 2);
            Assert.Equal(0f, scroll.Velocity.Y, 2);
        }

        [Fact]
        public void Past_the_top_it_stretches_less_than_the_drag_and_springs_back()
        {
            var p = host.ScreenPointOf("Scroll/Content/Item 1").Value;
            host.PointerDown(p.X, p.Y);
            host.Step();
            // The list is already at its top, so pulling down stretches it. It has to follow by at
            // least 20 units but stay short of the full 400.
            for (int i = 1; i <= 10; i++) { host.PointerMove(p.X, p.Y - 20 * i); host.Step(); } // 400 canvas units down
            float stretched = content.AnchoredPosition.Y;
            Assert.InRange(stretched, -399, -20);
            host.PointerUp(p.X, p.Y - 200);
            host.Step();
            host.RunSeconds(1);
            Assert.Equal(0f, content.AnchoredPosition.Y, 1);
            Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
            // The drag began and ended on a button, but a press that has turned into a drag must
            // not click it.
            Assert.Empty(bought);
        }

        [Theory]
        [InlineData(0f, 1200f)]
        [InlineData(0.5f, 600f)]
        [InlineData(1f, 0f)]
        public void Normalized_position_moves_the_content(float n, float y)
        {
            // The setter moves the content at once, without a frame. Y is (1 - n) * 1200, so 0.5
            // gives 600.
            scroll.VerticalNormalizedPosition = n;
            Assert.Equal(y, content.AnchoredPosition.Y, 1);
            Assert.Equal(n, scroll.VerticalNormalizedPosition, 3);
        }
    }

    public class UiSampleTemplateTests : IDisposable
    {
        readonly HeadlessHost host = new HeadlessHost();
        readonly List<string> errors = new List<string>();
        /// <summary>
        /// Kept in a field because removing it from the log needs the same delegate that was added.
        /// </summary>
        readonly Action<LogLevel, string> sink;

        public UiSampleTemplateTests()
        {
            // Anything above Info counts as an error. The lock protects the list should a message
            // come from another thread.
            sink = (l, m) => { if (l != LogLevel.Info) lock (errors) errors.Add(m); };
            Log.AddSink(sink);
        }

        public void Dispose()
        {
            // The sink goes first, so messages logged while the host closes no longer reach this
            // test's list.
            Log.RemoveSink(sink);
            host.Dispose();
        }

        [Fact]
        public void Sample_widgets_load_and_respond_to_taps_and_drags()
        {
            var proto = Resources.Load<SceneObject>("UI/Prefab/SampleWidgets");
            Assert.NotNull(proto);
            // Load returns the prototype; it is the instantiated copy that the paths below refer
            // to.
            SceneObject.Instantiate(proto);
            host.Step(2);
            // Checked before any input, so a failure here points to loading the prefab and not to
            // a widget's behaviour.
            Assert.Empty(errors);

            var toggle = host.Find("SampleWidgets/Toggle").GetComponent<Toggle>();
            Assert.True(toggle.IsOn);
            Assert.True(host.Tap("Toggle"));
            Assert.False(toggle.IsOn);
            // The toggle must also hide its check mark, not only change its value.
            Assert.False(host.Find("Toggle/Box/Check").ActiveSelf);

            var slider = host.Find("Slider").GetComponent<Slider>();
            // The drag is far longer than the slider, so the value ends at its maximum of 100
            // wherever the handle began.
            Assert.True(host.Drag("Slider/Handle Area/Handle", new Vector2(1000, 0), 5));
            Assert.Equal(100f, slider.Value, 2);

            int clicked = 0;
            host.Find("Scroll View/Viewport/Content/Item 2").GetComponent<Button>().OnClick.Add(() => clicked++);
            Assert.True(host.Tap("Item 2"));
            Assert.Equal(1, clicked);
            var scroll = host.Find("Scroll View").GetComponent<ScrollRect>();
            Assert.True(host.Drag("Item 2", new Vector2(0, 200), 10));
            host.RunSeconds(2);
            // The same button was clicked by the tap before, so a count still at 1 shows that the
            // drag scrolled the list without clicking.
            Assert.Equal(1, clicked);
            Assert.True(scroll.VerticalNormalizedPosition < 0.9f);
            Assert.Equal("Item 1", host.Find("Item 1/Label").GetComponent<Text>().Value);
        }
    }
}
