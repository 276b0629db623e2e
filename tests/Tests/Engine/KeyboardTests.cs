/*
 * Drives a headless host with fed keys, typed text and pointer actions, and checks what reaches
 * the UI. Each test starts from a canvas with one input field and one button; KeyRecorder on the
 * button and DragNote on boxes added later write the events they get into lists that the tests
 * compare. Fed input is read by the next host step, so the tests feed, step and only then assert.
 * Input and DragNote.Order are static and outlive a test, so tests put back or clear what they
 * rely on.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using MiniFramework;

namespace EngineTests
{
    /// <summary>Records the keyboard-driven UI events its object gets.</summary>
    public class KeyRecorder : Behaviour, ISelect, ISubmit, ICancel, IMove, IUpdateSelected, IDrop
    {
        public readonly List<string> Events = new List<string>();
        /// <summary>
        /// Counted apart from Events, because it rises with the frames and would spoil the exact
        /// comparisons of that list.
        /// </summary>
        public int Updates;
        public void OnSelect(PointerEvent e) => Events.Add("select");
        public void OnSubmit(BaseEventData e) => Events.Add("submit");
        public void OnCancel(BaseEventData e) => Events.Add("cancel");
        /// <summary>
        /// The casts cut the vector to whole numbers, so the left arrow is recorded as
        /// "move:Left:-1,0".
        /// </summary>
        public void OnMove(AxisEventData e) => Events.Add($"move:{e.MoveDir}:{(int)e.MoveVector.X},{(int)e.MoveVector.Y}");
        public void OnUpdateSelected(BaseEventData e) => Updates++;
        public void OnDrop(PointerEvent e) => Events.Add("drop");
    }

    /// <summary>A draggable that notes when its drag ends.</summary>
    public class DragNote : Behaviour, IDrag, IEndDrag
    {
        /// <summary>
        /// One list for all instances and tests, so a test must clear it before it drags.
        /// </summary>
        public static readonly List<string> Order = new List<string>();
        public void OnDrag(PointerEvent e) { }
        public void OnEndDrag(PointerEvent e) => Order.Add("end drag");
    }

    /// <summary>Keys and typed text through the engine's input into the UI: fields, submit, cancel, moves.</summary>
    public class KeyboardTests : IDisposable
    {
        readonly HeadlessHost host = new HeadlessHost();
        readonly SceneObject canvas;
        readonly InputField field;
        readonly KeyRecorder control;
        readonly List<string> edits = new List<string>();

        /// <summary>
        /// xUnit builds a new instance for each test case, so focus, selection and recorded events
        /// start empty. The closing step gives the new objects one frame before any input is fed.
        /// </summary>
        public KeyboardTests()
        {
            canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            var f = Box("Field", 0, 400, 600, 120);
            var label = new SceneObject("Text");
            label.Transform.SetParent(f.Transform, false);
            field = f.AddComponent<InputField>();
            field.TextComponent = label.AddComponent<Text>();
            field.OnEndEdit.Add(v => edits.Add(v));
            // 800 units below the field; at a height of 120 each, the two cannot overlap, so a tap
            // hits just one of them.
            var button = Box("Button", 0, -400, 300, 120);
            button.AddComponent<Button>();
            control = button.AddComponent<KeyRecorder>();
            host.Step();
        }

        public void Dispose() => host.Dispose();

        SceneObject Box(string name, float x, float y, float w, float h)
        {
            var o = new SceneObject(name);
            // With false the local transform is kept as it is, so the size and position set below
            // count from the canvas.
            o.Transform.SetParent(canvas.Transform, false);
            var rt = RectTransform.Of(o);
            rt.SizeDelta = new Vector2(w, h);
            rt.AnchoredPosition = new Vector2(x, y);
            o.AddComponent<Image>();
            return o;
        }

        [Fact]
        public void A_key_is_down_for_one_frame_held_while_fed_and_up_once()
        {
            Input.FeedKey(Key.Space, true);
            host.Step();
            Assert.True(Input.GetKeyDown(Key.Space) && Input.GetKey(Key.Space));
            // Nothing is fed before this step: the key stays held from the one earlier feed, while
            // its down edge is gone.
            host.Step();
            Assert.False(Input.GetKeyDown(Key.Space));
            Assert.True(Input.GetKey(Key.Space));
            Input.FeedKey(Key.Space, false);
            host.Step();
            Assert.True(Input.GetKeyUp(Key.Space));
            Assert.False(Input.GetKey(Key.Space));
            host.Step();
            Assert.False(Input.GetKeyUp(Key.Space));
            // Key.None stands for no key and must read as not held.
            Assert.False(Input.GetKey(Key.None));
        }

        [Fact]
        public void Typing_goes_to_the_focused_field_and_nowhere_without_one()
        {
            // Nothing has the focus yet. The text is dropped, not stored: it does not turn up in
            // the field once that is tapped below.
            host.Type("lost");
            Assert.Equal("", field.Value);

            Assert.True(host.Tap("Field"));
            Assert.True(field.IsFocused);
            host.Type("héllo ");
            host.Type("水");
            Assert.Equal("héllo 水", field.Value);
            Assert.Equal("héllo 水", field.TextComponent.Value);
            // The first press removes 水 and the second the space before it, which leaves "héllo".
            host.PressKey(Key.Backspace);
            host.PressKey(Key.Backspace);
            Assert.Equal("héllo", field.Value);

            // Enter ends the edit and reports the final text once; the "x" typed afterwards finds
            // no focused field.
            host.PressKey(Key.Enter);
            Assert.False(field.IsFocused);
            Assert.Equal(new[] { "héllo" }, edits);
            host.Type("x");
            Assert.Equal("héllo", field.Value);
        }

        [Fact]
        public void A_press_elsewhere_ends_the_edit()
        {
            Assert.True(host.Tap("Field"));
            host.Type("ab");
            // Tapping another control takes the focus away and reports the text as Enter would,
            // with no key pressed.
            Assert.True(host.Tap("Button"));
            Assert.False(field.IsFocused);
            Assert.Equal(new[] { "ab" }, edits);
        }

        [Theory]
        [InlineData(Key.Enter, "submit")]
        [InlineData(Key.KeypadEnter, "submit")]
        [InlineData(Key.Escape, "cancel")]
        [InlineData(Key.Left, "move:Left:-1,0")]
        [InlineData(Key.Down, "move:Down:0,-1")]
        public void Keys_reach_the_selected_control_only(Key key, string expected)
        {
            // Nothing is selected yet, so the key must leave no event. After the tap the same key
            // adds exactly one event behind "select".
            host.PressKey(key);
            Assert.Empty(control.Events);

            Assert.True(host.Tap("Button"));
            Assert.Equal(new[] { "select" }, control.Events);
            host.PressKey(key);
            Assert.Equal(new[] { "select", expected }, control.Events);
        }

        [Fact]
        public void The_submit_relay_fires_on_Enter_on_its_selected_button()
        {
            var fired = new List<string>();
            EventHandle.Add<EventHandle.Submit>(host.Find("Button").Transform, o => fired.Add(o.Name));
            // Without a selection the relay stays silent, even though it is already attached to
            // the button.
            host.PressKey(Key.Enter);
            Assert.Empty(fired);
            Assert.True(host.Tap("Button"));
            host.PressKey(Key.KeypadEnter);
            Assert.Equal(new[] { "Button" }, fired);
        }

        [Fact]
        public void The_selected_control_hears_every_frame_and_arrows_do_not_move_while_typing()
        {
            Assert.True(host.Tap("Button"));
            // Read after the tap, since any frames run by the tap itself would count too. Five
            // steps must then add exactly five updates.
            int before = control.Updates;
            host.Step(5);
            Assert.Equal(before + 5, control.Updates);

            // The recorder sits on the field itself, the object that is selected while typing, so
            // a move sent by the arrow key would show up here.
            var recorder = host.Find("Field").AddComponent<KeyRecorder>();
            Assert.True(host.Tap("Field"));
            host.PressKey(Key.Left);
            // Only moves are ruled out, because the tap may leave other events such as "select" in
            // the list.
            Assert.DoesNotContain(recorder.Events, e => e.StartsWith("move", StringComparison.Ordinal));
        }

        [Fact]
        public void A_drag_released_over_a_drop_target_drops_there_before_the_drag_ends()
        {
            DragNote.Order.Clear();
            var source = Box("Source", -300, 0, 200, 200);
            source.AddComponent<DragNote>();
            var target = Box("Target", 300, 0, 200, 200);
            var drop = target.AddComponent<KeyRecorder>();
            drop.Events.Clear();
            // Gives the two new boxes a frame before their screen points are asked for.
            host.Step();
            var from = host.ScreenPointOf("Source").Value;
            var to = host.ScreenPointOf("Target").Value;
            host.Drag(from, to, 10);
            Assert.Contains("drop", drop.Events);
            Assert.Equal(new[] { "end drag" }, DragNote.Order);
        }

        [Fact]
        public void Letting_go_of_everything_ends_a_press_and_a_held_key()
        {
            var ups = new List<string>();
            EventHandle.Add<EventHandle.Up>(host.Find("Button").Transform, _ => ups.Add("up"));
            Assert.True(host.Press("Button"));
            Input.FeedKey(Key.LeftShift, true);
            Input.FeedSecondary(true);
            // Three frames with everything still held: time passing must not raise the up event.
            host.Step(3);
            Assert.Empty(ups);

            // The window lost the focus while all was held.
            Input.ReleaseAll();
            // The forced release shows as an ordinary one in the next frame: the key and the
            // secondary button report their up edge and no longer read as held.
            host.Step();
            Assert.Equal(new[] { "up" }, ups);
            Assert.False(Input.PointerHeld);
            Assert.False(Input.GetKey(Key.LeftShift));
            Assert.True(Input.GetKeyUp(Key.LeftShift));
            Assert.False(Input.SecondaryHeld);
            Assert.True(Input.SecondaryReleased);
        }

        [Theory]
        [InlineData("outside")]
        [InlineData("focus")]
        public void A_drag_let_go_away_from_the_window_still_ends(string how)
        {
            DragNote.Order.Clear();
            var source = Box("Source", -300, 0, 200, 200);
            source.AddComponent<DragNote>();
            host.Step();
            var from = host.ScreenPointOf("Source").Value;
            host.PointerDown(from.X, from.Y);
            host.Step();
            // Moves 20 to the right per frame, 100 in all, so a drag is under way before the
            // release; the empty list then shows that it has not ended early.
            for (int i = 1; i <= 5; i++) { host.PointerMove(from.X + 20 * i, from.Y); host.Step(); }
            Assert.Empty(DragNote.Order);
            if (how == "outside")
            {
                // In this case the pointer is marked absent first, and the button then goes up at
                // a point off the screen.
                Input.PointerPresent = false;
                host.PointerUp(900, -100);
            }
            else Input.ReleaseAll();
            host.Step();
            // Put back before the assertion, so a failed check does not leave the static flag off
            // for later tests.
            Input.PointerPresent = true;
            Assert.Equal(new[] { "end drag" }, DragNote.Order);
        }

        [Fact]
        public void A_locked_pointer_reads_as_the_screen_centre()
        {
            Input.Feed(new Vector2(10, 20), false);
            host.Step();
            Assert.Equal(new Vector2(10, 20), Input.PointerPosition);
            Input.PointerLocked = true;
            host.Step();
            // The centre of a 540 by 960 screen, which overrides the fed position while the lock
            // is on.
            Assert.Equal(new Vector2(270, 480), Input.PointerPosition);
            Input.PointerLocked = false;
            // No new position is fed here: the last one, (10, 20), was kept during the lock and
            // shows again after it.
            host.Step();
            Assert.Equal(new Vector2(10, 20), Input.PointerPosition);
        }
    }
}
