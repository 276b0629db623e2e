/*
 * Drives a button on a canvas with fed pointer input and checks which EventHandle relays fire, in
 * what order and with what data. The constructor builds the button around the screen centre, and
 * Press, Release and Click feed the pointer there and run frames so that the input is handled.
 * Handlers write to the shared calls list, which the tests compare with the expected order. The
 * last test calls the collision relay's methods directly and needs no input.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using MiniFramework;

namespace Tests.Framework
{
    public class EventHandleTests : FrameworkAssetTest
    {
        /// <summary>
        /// Half of the 540 x 960 screen that the base class sets up; it must lie on the button or
        /// no relay would get an event.
        /// </summary>
        static readonly Vector2 Centre = new Vector2(270, 480);
        readonly SceneObject button;
        readonly List<string> calls = new List<string>();

        public EventHandleTests()
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            button = new SceneObject("Button");
            button.Transform.SetParent(canvas.Transform, false);
            // 300 units a side leaves 150 from the centre to each edge, enough for the drag test
            // to stay on the button.
            RectTransform.Of(button).SizeDelta = new Vector2(300, 300);
            button.AddComponent<Image>();
            Frames();
        }

        /// <summary>
        /// Feeding only sets the pointer state; the frames that follow turn the change into an
        /// event.
        /// </summary>
        void Press() { Input.Feed(Centre, true); Frames(); }
        void Release() { Input.Feed(Centre, false); Frames(); }
        void Click() { Press(); Release(); }

        [Fact]
        public void A_second_click_handler_replaces_the_first_and_the_global_hook_runs_once_per_click()
        {
            EventHandle.EventBase.globalCall += () => calls.Add("haptic");
            var a = EventHandle.Add<EventHandle.Click>(button.Transform, _ => calls.Add("first"));
            var b = EventHandle.Add<EventHandle.Click>(button.Transform, o => calls.Add("second:" + o.Name));

            Click();

            Assert.Same(a, b);
            Assert.Single(button.GetComponents<EventHandle.Click>());
            // Adding twice gives the same component with the newer handler, and the global hook
            // runs before that handler, once for the click and not once per Add.
            Assert.Equal(new[] { "haptic", "second:Button" }, calls);
        }

        [Fact]
        public void Without_global_subscribers_a_click_runs_only_its_handler()
        {
            EventHandle.Add<EventHandle.Click>(button.Transform, _ => calls.Add("click"));
            Click();
            Assert.Equal(new[] { "click" }, calls);
        }

        [Fact]
        public void Down_and_up_relays_coexist_and_each_gets_its_own_event()
        {
            EventHandle.Add<EventHandle.Down>(button.Transform, _ => calls.Add("down"));
            EventHandle.Add<EventHandle.Up>(button.Transform, _ => calls.Add("up"));
            // Down and Up are separate component types, so adding one does not replace the other
            // as a second Click would.
            Assert.NotNull(button.GetComponent<EventHandle.Down>());
            Assert.NotNull(button.GetComponent<EventHandle.Up>());

            Press();
            Assert.Equal(new[] { "down" }, calls);
            Release();
            Assert.Equal(new[] { "down", "up" }, calls);
        }

        /// <summary>
        /// Pairs a relay kind with whether it must have fired by the end of the press; the others
        /// may fire only on release.
        /// </summary>
        public static IEnumerable<object[]> PressReleaseKinds() => new[]
        {
            new object[] { "Down", true }, new object[] { "PointerDown", true },
            new object[] { "Up", false }, new object[] { "PointerUp", false }, new object[] { "Click", false },
        };

        [Theory]
        [MemberData(nameof(PressReleaseKinds))]
        public void Each_kind_fires_on_its_edge_with_the_pointer_record_for_the_second_family(string kind, bool onPress)
        {
            PointerEvent seen = null;
            Action<SceneObject> one = _ => calls.Add(kind);
            Action<SceneObject, PointerEvent> two = (_, e) => { calls.Add(kind); seen = e; };
            // The relay is a type argument and must be known at compile time, so the kind's name
            // is mapped to it by hand.
            switch (kind)
            {
                case "Down": EventHandle.Add<EventHandle.Down>(button.Transform, one); break;
                case "Up": EventHandle.Add<EventHandle.Up>(button.Transform, one); break;
                case "Click": EventHandle.Add<EventHandle.Click>(button.Transform, one); break;
                case "PointerDown": EventHandle.Add<EventHandle.PointerDown>(button.Transform, two); break;
                case "PointerUp": EventHandle.Add<EventHandle.PointerUp>(button.Transform, two); break;
            }
            // The engine sends the up to the object that took the down: give it a silent one.
            if (kind == "Up" || kind == "PointerUp")
                EventHandle.Add<EventHandle.PointerDown>(button.Transform, (Action<SceneObject, PointerEvent>)null);
            Press();
            Assert.Equal(onPress ? 1 : 0, calls.Count);
            Release();
            // Exactly one call in all: a kind that fired on the press must not fire again on the
            // release.
            Assert.Single(calls);
            // Only the two-argument handlers receive a pointer record; for the other kinds it
            // stays null.
            if (kind.StartsWith("Pointer")) Assert.Equal(Centre, seen.Position);
        }

        [Fact]
        public void Drag_relays_get_every_step_and_ignore_events_while_without_handler()
        {
            var steps = new List<Vector2>();
            // This relay gets the start of the drag with no handler set, and the empty error list
            // at the end shows that it copes.
            EventHandle.Add<EventHandle.BeginDrag>(button.Transform, (Action<SceneObject, PointerEvent>)null);
            EventHandle.Add<EventHandle.Drag>(button.Transform, (_, e) => steps.Add(e.Position));
            Press();
            // Moves up from y 480 through 500, 520 and 540 to 560, one position for each run of
            // frames.
            for (int i = 1; i <= 4; i++) { Input.Feed(Centre + new Vector2(0, 20 * i), true); Frames(); }
            Release();
            Assert.NotEmpty(steps);
            // Only the last position is fixed, at 80 above the centre; the number of steps
            // reported is left open.
            Assert.Equal(Centre + new Vector2(0, 80), steps[^1]);
            Assert.Empty(Errors);
        }

        [Fact]
        public void Registering_contacts_overwrites_all_three_handlers_and_needs_an_object()
        {
            var obj = new SceneObject("Thrown");
            var relay = CollisionCheck.RegistCollision(obj.Transform, null, _ => calls.Add("stay"), null);
            // The nulls count too: this call removes the "stay" handler set just before, so
            // calling all three contacts logs only "enter".
            var again = CollisionCheck.RegistCollision(obj.Transform, _ => calls.Add("enter"), null, null);
            Assert.Same(relay, again);
            relay.CollisionEnter(null);
            relay.CollisionStay(null);
            relay.CollisionExit(null);
            Assert.Equal(new[] { "enter" }, calls);
            // Without a transform there is nothing to attach to, and both register methods answer
            // null instead of throwing.
            Assert.Null(CollisionCheck.RegistCollision(null, null, null, null));
            Assert.Null(TriggerCheck.RegistTrigger(null, null, null, null));
        }
    }
}
