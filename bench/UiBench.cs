/*
 * Builds one shop-like UI tree in a headless host and times three operations on it. Setup creates
 * the tree, runs two frames and then picks the screen centre as the probe point, so the benchmarks
 * start from a tree that has already been through frames. Layout and HitTest call one subsystem
 * directly, while Frame moves the pointer and steps the whole host. All three share the host,
 * which Cleanup disposes.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

namespace Bench
{
    /// <summary>
    /// A 300-element UI tree like a shop window: a canvas, panels, a scroll view with a grid of 72
    /// items (image, label, price, icon each) and a row of buttons. Measures the layout pass, one hit
    /// test, and a whole headless frame with the pointer moving over the grid.
    /// </summary>
    [MemoryDiagnoser]
    public class UiBench
    {
        HeadlessHost host;
        Vector2 probe;
        int frame;

        [GlobalSetup]
        public void Setup()
        {
            host = new HeadlessHost();
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            var panel = Node(canvas, "Panel", new Vector2(1000, 1700));
            panel.SceneObject.AddComponent<Image>();
            var title = Node(panel.SceneObject, "Title", new Vector2(800, 120));
            title.SceneObject.AddComponent<Text>().Value = "Shop";
            var view = Node(panel.SceneObject, "Scroll", new Vector2(900, 1200));
            view.SceneObject.AddComponent<Image>();
            view.SceneObject.AddComponent<RectMask2D>();
            var scroll = view.SceneObject.AddComponent<ScrollRect>();
            var content = Node(view.SceneObject, "Content", new Vector2(900, 0));
            // Anchors and pivot sit at y = 1, so the content keeps that edge in place as its
            // height grows from the initial 0.
            content.AnchorMin = new Vector2(0, 1); content.AnchorMax = new Vector2(1, 1); content.Pivot = new Vector2(0.5f, 1);
            var grid = content.SceneObject.AddComponent<GridLayout>();
            // Three columns take 3 * 280 + 2 * 10 = 860 of the 900 units of width.
            grid.CellSize = new Vector2(280, 320); grid.Spacing = new Vector2(10, 10);
            grid.Constraint = GridConstraint.FixedColumnCount; grid.ConstraintCount = 3;
            // The height comes from the grid: 72 items in 3 columns make 24 rows, 24 * 320 + 23 *
            // 10 = 7910 units, far more than the 1200 of the view, so most items lie outside the
            // mask.
            content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            scroll.Content = content;
            scroll.Horizontal = false;
            for (int i = 0; i < 72; i++)
            {
                // An item is four objects, so the grid holds 288. The canvas, panel, title, scroll
                // view and content add 5, and the button row with its buttons and labels adds 9:
                // 302 in all.
                var item = Node(content.SceneObject, "Item " + i, new Vector2(280, 320));
                item.SceneObject.AddComponent<Image>();
                item.SceneObject.AddComponent<Button>();
                var label = Node(item.SceneObject, "Label", new Vector2(260, 60));
                label.SceneObject.AddComponent<Text>().Value = "Lovely hat " + i;
                var price = Node(item.SceneObject, "Price", new Vector2(200, 50));
                price.SceneObject.AddComponent<Text>().Value = (i * 10).ToString(System.Globalization.CultureInfo.InvariantCulture);
                // The icon takes no raycasts, so a hit on it goes to what lies behind it.
                Node(item.SceneObject, "Icon", new Vector2(160, 160)).SceneObject.AddComponent<Image>().RaycastTarget = false;
            }
            var row = Node(panel.SceneObject, "Buttons", new Vector2(900, 150));
            row.SceneObject.AddComponent<HorizontalLayout>().Spacing = 20;
            for (int i = 0; i < 4; i++)
            {
                var b = Node(row.SceneObject, "Button " + i, new Vector2(200, 150));
                b.SceneObject.AddComponent<Image>();
                b.SceneObject.AddComponent<Button>();
                Node(b.SceneObject, "Label", new Vector2(180, 80)).SceneObject.AddComponent<Text>().Value = "OK";
            }
            // Frames run before measuring keep first-frame work out of the results.
            host.Step(2);
            probe = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);
        }

        static RectTransform Node(SceneObject parent, string name, Vector2 size)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(parent.Transform, false);
            var rt = RectTransform.Of(o);
            rt.SizeDelta = size;
            return rt;
        }

        [GlobalCleanup]
        public void Cleanup() => host.Dispose();

        /// <summary>
        /// Nothing changes the tree between calls, so this is the cost of a pass over an unchanged
        /// layout.
        /// </summary>
        [Benchmark(Description = "layout, 300 elements")]
        public void Layout() => UiSystem.LayoutAll();

        [Benchmark(Description = "hit test, 300 elements")]
        public SceneObject HitTest() => EventSystem.Raycast(probe).Object;

        [Benchmark(Description = "frame, 300 elements, pointer moving")]
        public void Frame()
        {
            // The offset runs from 0 to 19 pixels and jumps back to 0 at frame 20, so the pointer
            // is at a new position on every call while staying near the probe.
            frame++;
            host.PointerMove(probe.X + (frame % 20), probe.Y);
            host.Step();
        }
    }
}
