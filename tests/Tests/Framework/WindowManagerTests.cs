/*
 * Drives UiHandle through opening, lookup, closing, bulk closing, a failing Init and a reset, and
 * reads the outcome from the Views list, the children of UiRoot and the journal that the fixture
 * windows write. KeptView is hidden on close and used again, DoomedView is destroyed on close, and
 * StickyView stays open through a bulk close. Tests that check Start or destruction call Frames()
 * first, because that work belongs to the frame loop and not to the opening or closing call.
 * Further tests cover how Node fields are bound to child objects and how the UI root lives through
 * a scene change.
 */
using Engine;
using Engine.UI;
using MiniFramework;
using Tests.Framework.Fixtures;

namespace Tests.Framework
{
    public class WindowManagerTests : FrameworkAssetTest
    {
        public WindowManagerTests()
        {
            // The journal is static and xUnit builds a new instance of this class per test, so
            // lines left by an earlier test would break the exact comparison of the journal.
            WindowJournal.Lines.Clear();
            WriteWindowAssets();
        }

        [Fact]
        public void A_kept_window_opened_twice_is_one_object_reactivated_and_moved_on_top()
        {
            // Frames() after this opening lets Start run, which is what puts "KeptView.Start"
            // between the two Init lines in the journal.
            var first = UiHandle.OpenWindow<KeptView>(-1, "a");
            Frames();
            first.Close();
            Assert.False(first.SceneObject.ActiveSelf);
            // A second window has to cover the hidden one. Without it KeptView would still be the
            // last child, and the check for being on top would pass even if reopening moved
            // nothing.
            UiHandle.OpenWindow<StickyView>(-1);
            Assert.Equal(UiHandle.UiRoot.ChildCount - 1, UiHandle.GetWindow<StickyView>().Transform.GetSiblingIndex());

            var second = UiHandle.OpenWindow<KeptView>(-1, "b");
            Frames();

            Assert.Same(first, second);
            Assert.True(second.SceneObject.ActiveSelf);
            Assert.Equal(2, second.inits);
            Assert.Equal(new object[] { "b" }, second.lastArgs);
            Assert.Single(UiHandle.Views, v => v is KeptView);
            // Views and the scene are checked apart, since a single registry entry could still
            // hide a duplicate object left under the root.
            Assert.Single(UiHandle.UiRoot.Children, c => c.SceneObject.Name == "KeptView");
            Assert.Same(second.Transform, UiHandle.UiRoot.GetChild(UiHandle.UiRoot.ChildCount - 1));
            // Start ran once, after the first Init.
            Assert.Equal(new[] { "KeptView.Init(a)", "KeptView.Start", "KeptView.Init(b)" }, WindowJournal.Lines);
        }

        [Fact]
        public void A_new_window_is_registered_only_after_its_first_Init()
        {
            var view = UiHandle.OpenWindow<KeptView>(-1);
            Assert.False(view.registeredAtInit);
            Assert.Contains(view, UiHandle.Views);
            // This runs Init again on the same object, now already in Views, so the flag read
            // through the old reference flips to true.
            UiHandle.OpenWindow<KeptView>(-1);
            Assert.True(view.registeredAtInit);
        }

        [Theory]
        [InlineData(-1, 2)]
        [InlineData(0, 0)]
        [InlineData(1, 1)]
        public void The_sibling_index_places_the_window_under_the_root(int siblingIndex, int expected)
        {
            // With the camera at 0, StickyView at 1 and HostView at 2, index -1 appends at 3,
            // written below as 2 + 1. Indexes 0 and 1 are used as given, so 0 puts the window
            // before the camera among the siblings.
            UiHandle.OpenWindow<StickyView>(-1);
            UiHandle.OpenWindow<HostView>(-1);
            var view = UiHandle.OpenWindow<KeptView>(siblingIndex);
            // The root's first child is its camera; windows follow it.
            Assert.Equal(expected + (siblingIndex < 0 ? 1 : 0), view.Transform.GetSiblingIndex());
        }

        [Fact]
        public void A_destroy_on_close_window_is_made_anew_at_every_opening()
        {
            var first = UiHandle.OpenWindow<DoomedView>(-1);
            UiHandle.CloseWindow<DoomedView>();
            // The registry entry is gone as soon as the close returns, while the object itself is
            // only expected to be destroyed once frames have run.
            Assert.DoesNotContain(first, UiHandle.Views);
            Frames();
            Assert.True(first.IsDestroyed);

            var second = UiHandle.OpenWindow<DoomedView>(-1);
            Assert.NotSame(first, second);
            Assert.Same(second, UiHandle.GetWindow<DoomedView>());
            Assert.Single(UiHandle.Views);
        }

        [Fact]
        public void A_destroy_on_close_window_reopened_while_open_gets_a_second_instance_and_lookups_find_the_first()
        {
            // Reuse applies to kept windows only. Two openings without a close leave two
            // registered instances, and GetWindow returns the one opened earlier.
            var first = UiHandle.OpenWindow<DoomedView>(-1);
            var second = UiHandle.OpenWindow<DoomedView>(-1);
            Assert.NotSame(first, second);
            Assert.Equal(2, UiHandle.Views.Count(v => v is DoomedView));
            Assert.Same(first, UiHandle.GetWindow<DoomedView>());
        }

        [Fact]
        public void Bulk_close_hides_kept_windows_destroys_doomed_ones_and_spares_those_that_opt_out()
        {
            var sticky = UiHandle.OpenWindow<StickyView>(-1);
            var kept = UiHandle.OpenWindow<KeptView>(-1);
            var doomed = UiHandle.OpenWindow<DoomedView>(-1);

            UiHandle.CloseAllWindows();
            Frames();

            Assert.True(sticky.SceneObject.ActiveSelf);
            Assert.False(kept.SceneObject.ActiveSelf);
            Assert.True(doomed.IsDestroyed);
            // The survivors keep their opening order, and the hidden window stays registered. That
            // entry is what lets the next opening find it.
            Assert.Equal(new BaseView[] { sticky, kept }, UiHandle.Views);
            // The hidden window is reused by its next opening.
            Assert.Same(kept, UiHandle.OpenWindow<KeptView>(-1));
        }

        [Fact]
        public void Bulk_close_survives_a_window_that_closes_its_companions()
        {
            // A window that closes others while it is being closed can shrink Views in the middle
            // of the bulk close. Both windows must still end in their own state: the host hidden
            // but registered, the other destroyed and gone from the list.
            var doomed = UiHandle.OpenWindow<DoomedView>(-1);
            var host = UiHandle.OpenWindow<HostView>(-1);
            UiHandle.CloseAllWindows();
            Frames();
            Assert.False(host.SceneObject.ActiveSelf);
            Assert.True(doomed.IsDestroyed);
            Assert.Equal(new BaseView[] { host }, UiHandle.Views);
        }

        [Fact]
        public void A_closed_kept_window_is_still_found_hidden()
        {
            var view = UiHandle.OpenWindow<KeptView>(-1);
            UiHandle.CloseWindow<KeptView>();
            // A non-null result from GetWindow therefore does not mean that the window is visible;
            // ActiveSelf tells that.
            Assert.Same(view, UiHandle.GetWindow<KeptView>());
            Assert.False(view.SceneObject.ActiveSelf);
        }

        [Fact]
        public void Class_matching_is_exact()
        {
            // If lookup accepted subclasses, GetWindow would return this window and the
            // CloseWindow below would hide it.
            var derived = UiHandle.OpenWindow<DerivedKeptView>(-1);
            Assert.Null(UiHandle.GetWindow<KeptView>());
            UiHandle.CloseWindow<KeptView>();
            Assert.True(derived.SceneObject.ActiveSelf);

            var kept = UiHandle.OpenWindow<KeptView>(-1);
            Assert.NotSame(derived, kept);
            // IsType fails on a subclass too, so this proves that a plain KeptView was built and
            // the derived window was not handed back.
            Assert.IsType<KeptView>(kept);
            UiHandle.CloseWindow<KeptView>();
            Assert.False(kept.SceneObject.ActiveSelf);
            Assert.True(derived.SceneObject.ActiveSelf);
        }

        [Fact]
        public void A_missing_template_logs_its_path_and_opens_nothing()
        {
            Assert.Null(UiHandle.OpenWindow<MissingView>(-1));
            // A missing template is logged at Info level, so this looks for the line itself and
            // not in Errors. The path is "UI/Prefab/" followed by the class name.
            Assert.True(LoggedLine(LogLevel.Info, "can't find the asset [UI/Prefab/MissingView]"));
            Assert.Empty(UiHandle.Views);
            Assert.Null(UiHandle.GetWindow<MissingView>());
        }

        [Theory]
        [InlineData(false)]   // the first opening fails
        [InlineData(true)]    // a later opening of the kept window fails
        public void A_window_whose_Init_throws_is_logged_closed_unregistered_and_not_returned(bool openedBefore)
        {
            FaultyView before = openedBefore ? UiHandle.OpenWindow<FaultyView>(-1) : null;
            if (openedBefore) Assert.NotNull(before);

            // The "fail" argument makes Init throw. The caller sees null and no exception, and the
            // log entry must carry both the method's name and the exception's text.
            Assert.Null(UiHandle.OpenWindow<FaultyView>(-1, "fail"));
            Frames();

            Assert.Contains(Errors, e => e.Contains("FaultyView.Init") && e.Contains("broken row"));
            Assert.Null(UiHandle.GetWindow<FaultyView>());
            Assert.DoesNotContain(UiHandle.UiRoot.Children, c => c.SceneObject.Name == "FaultyView");
            // An instance that had opened well before gets its close step exactly once, although
            // it was the later Init that failed.
            if (openedBefore) Assert.Equal(1, before.closes);
            // The next good opening starts from the template.
            var again = UiHandle.OpenWindow<FaultyView>(-1);
            Assert.NotNull(again);
            // In the case without an earlier opening, before is null and this holds trivially; it
            // has weight when a good instance existed and must not be brought back.
            Assert.NotSame(before, again);
            Assert.Same(again, UiHandle.GetWindow<FaultyView>());
        }

        [Fact]
        public void Closing_a_window_never_opened_does_nothing()
        {
            UiHandle.CloseWindow<KeptView>();
            UiHandle.CloseAllWindows();
            Assert.Empty(UiHandle.Views);
        }

        [Fact]
        public void The_binding_stores_what_each_field_type_asks_for()
        {
            var node = UiHandle.OpenWindow<KeptView>(-1).node;
            Assert.Equal("@con", node.con.SceneObject.Name);
            Assert.Equal("Title", node.title_Text.Value);
            Assert.Equal("@icon", node.icon.SceneObject.Name);
            Assert.Equal("@panel", node.panel.SceneObject.Name);
            Assert.Equal("@bar", node.bar.SceneObject.Name);
            Assert.Equal("@anim", node.anim.SceneObject.Name);
            Assert.Equal("kept", node.note);
            // A child or component that is not found logs an error, as the next test shows, so an
            // empty list means that the fields bound here found their targets.
            Assert.Empty(Errors);
        }

        sealed class BrokenNode : Node
        {
            public Text gone_Text;
            [NodePath("@con")] public Image notAnImage;
            public BrokenNode(Transform t) : base(t) { }
        }

        [Fact]
        public void A_missing_child_or_component_is_logged_and_left_empty()
        {
            var view = UiHandle.OpenWindow<KeptView>(-1);
            // The constructor body is empty, so binding happens in the base constructor. It must
            // log and go on: both fields fail here and both errors are expected.
            var node = new BrokenNode(view.Transform);
            Assert.Null(node.gone_Text);
            Assert.Null(node.notAnImage);
            Assert.Contains(Errors, e => e.Contains("[@gone_Text]"));
            Assert.Contains(Errors, e => e.Contains("[@con]") && e.Contains("Image"));
        }

        [Fact]
        public void The_ui_root_has_its_camera_and_reference_canvas_and_outlives_scene_changes()
        {
            SceneManager.Register(0, "A", () => Array.Empty<SceneObject>());
            SceneManager.Register(1, "B", () => Array.Empty<SceneObject>());
            // A scene is current before the window opens, so the later load is a real change of
            // scene beneath a living UI.
            SceneManager.LoadNow(0);
            var view = UiHandle.OpenWindow<KeptView>(-1);
            var root = UiHandle.UiRoot;

            var canvas = root.SceneObject.GetComponent<Canvas>();
            Assert.Equal(new System.Numerics.Vector2(1080, 1920), canvas.ReferenceResolution);
            Assert.NotNull(UiHandle.UiCamera);
            Assert.Same(root.Find("Camera").SceneObject.GetComponent<Camera>(), UiHandle.UiCamera);

            SceneManager.LoadNow(1);
            Frames();
            Assert.Same(root, UiHandle.UiRoot);
            Assert.False(view.IsDestroyed);
            Assert.Same(view, UiHandle.GetWindow<KeptView>());
        }

        [Fact]
        public void Clear_and_reset_destroys_every_window_and_empties_the_registry()
        {
            var a = UiHandle.OpenWindow<KeptView>(-1);
            var b = UiHandle.OpenWindow<StickyView>(-1);
            // Unlike a bulk close, this also destroys kept windows and those that opt out, so the
            // next opening has to build a new object.
            UiHandle.ClearAndReset();
            Frames();
            Assert.Empty(UiHandle.Views);
            Assert.True(a.IsDestroyed && b.IsDestroyed);
            Assert.NotSame(a, UiHandle.OpenWindow<KeptView>(-1));
        }
    }
}
