/*
 * Tests a pager that divides the content of a ScrollRect into pages as wide as the view and
 * settles on one page after each swipe. Build assembles the view, content and optional dots in a
 * headless host and runs two frames, so it has to come before any Swipe. Swipe sends a simulated
 * drag, after which the tests read the page index, the dots and the list of reported page changes.
 * RunSeconds lets the glide to the chosen page finish.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using MiniFramework;

namespace Tests.Framework
{
    /// <summary>A 1000-unit-wide pager (500 screen pixels at 540 x 960) over content of a given width.</summary>
    public class PageViewTests : IDisposable
    {
        readonly HeadlessHost host = new HeadlessHost();
        readonly List<int> changes = new List<int>();
        PageView pager;
        ScrollRect scroll;

        public void Dispose() => host.Dispose();

        void Build(float contentWidth, bool dots = true)
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            var view = Box(canvas, "Pager", 0, 0, 1000, 600, image: false);
            scroll = view.SceneObject.AddComponent<ScrollRect>();
            scroll.Vertical = false;
            var content = Box(view.SceneObject, "Content", 0, 0, contentWidth, 600, image: true);
            // With anchor and pivot at the left edge, an X of 0 means page zero, and scrolling
            // forward makes X negative.
            content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 0.5f);
            content.AnchoredPosition = Vector2.Zero;
            scroll.Content = content;
            pager = view.SceneObject.AddComponent<PageView>();
            // Attached before the first frame runs, so the report of the starting page is caught
            // too; every expected list therefore begins with 0.
            pager.OnPageChanged = changes.Add;
            if (dots)
            {
                var holder = Box(canvas, "Dots", 0, -500, 600, 60, image: false);
                holder.SceneObject.AddComponent<ToggleGroup>();
                var dot = Box(holder.SceneObject, "Dot", 0, 0, 40, 40, image: true);
                pager.toggleTemplete = dot.SceneObject.AddComponent<Toggle>();
                // The dot serves only as a template and is switched off, so the dots in toggleList
                // must be active ones the pager made.
                dot.SceneObject.SetActive(false);
            }
            host.Step(2);
        }

        static RectTransform Box(SceneObject parent, string name, float x, float y, float w, float h, bool image)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(parent.Transform, false);
            var rt = RectTransform.Of(o);
            rt.SizeDelta = new Vector2(w, h);
            rt.AnchoredPosition = new Vector2(x, y);
            if (image) o.AddComponent<Image>();
            return rt;
        }

        /// <summary>A horizontal swipe of dx screen pixels across the pager's middle (a negative dx goes left).</summary>
        void Swipe(float dx)
        {
            // Starts near the edge opposite the swipe, leaving room for long ones: -450 runs from
            // 510 to 60. The pager covers x from 20 to 520 on the 540-wide screen, so both
            // starting points lie inside it.
            float from = dx < 0 ? 510 : 30;
            host.Drag(new Vector2(from, 480), new Vector2(from + dx, 480), 10);
        }

        [Fact]
        public void Three_pages_with_their_dots_start_on_page_zero()
        {
            Build(3000);
            Assert.Equal(3, pager.maxPageNum);
            // Positions are normalized over the scrollable width, 3000 - 1000 = 2000, so page 1 at
            // 1000 becomes 0.5.
            Assert.Equal(new[] { 0f, 0.5f, 1f }, pager.posList);
            Assert.Equal(3, pager.toggleList.Count);
            Assert.All(pager.toggleList, t => Assert.True(t.SceneObject.ActiveSelf));
            Assert.True(pager.toggleList[0].IsOn);
            Assert.Equal(new[] { 0 }, changes);
        }

        [Theory]
        [InlineData(-200f, 1)]   // past the swipe distance to the left: the next page
        [InlineData(-100f, 0)]   // short of it: the page nearest to where the content went
        [InlineData(-450f, 1)]   // the content followed the finger past page 1: still one page only
        [InlineData(200f, 0)]    // to the right on the first page: stays
        public void A_swipe_from_the_first_page_moves_at_most_one_page(float dx, int page)
        {
            Build(3000);
            Swipe(dx);
            // The page is chosen as soon as the finger lifts, before the glide has run.
            Assert.Equal(page, pager.currentPageIndex);
            Assert.True(pager.toggleList[page].IsOn);
            Assert.Single(pager.toggleList, t => t.IsOn);
            Assert.False(pager.isDrag);
            // After the finger lifts the view glides onto the chosen page.
            host.RunSeconds(3);
            Assert.Equal(pager.posList[page], scroll.HorizontalNormalizedPosition, 2);
        }

        [Fact]
        public void Swipes_walk_page_by_page_and_overscrolling_keeps_the_last_page()
        {
            Build(3000);
            Swipe(-200);
            // Lets the glide settle so that the next swipe starts from a page at rest.
            host.RunSeconds(3);
            Swipe(-200);
            host.RunSeconds(3);
            Assert.Equal(2, pager.currentPageIndex);
            Swipe(-300);
            Assert.Equal(2, pager.currentPageIndex);
            Swipe(300);
            Assert.Equal(1, pager.currentPageIndex);
            // Four swipes add only three entries after the initial 0, because the overscroll on
            // the last page changes nothing and is not reported.
            Assert.Equal(new[] { 0, 1, 2, 1 }, changes);
        }

        [Fact]
        public void Content_narrower_than_the_view_is_one_page_that_does_not_scroll()
        {
            Build(800);
            Assert.Equal(1, pager.maxPageNum);
            // A dot template was supplied, but a single page gets no dots.
            Assert.Empty(pager.toggleList);
            // Build switched off only vertical scrolling, so the pager itself must have switched
            // off the horizontal one.
            Assert.False(scroll.Horizontal);
            Assert.False(scroll.Vertical);
            Assert.Equal(new[] { 0 }, changes);
            Swipe(-300);
            Assert.Equal(0, pager.currentPageIndex);
            Assert.Equal(0f, scroll.Content.AnchoredPosition.X, 3);
        }
    }
}
