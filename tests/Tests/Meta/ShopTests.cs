/*
 * Tests the furniture window inside a HouseWorld, which supplies the player's gold and level, the
 * house scene and the list of toasts. The arguments given at opening choose the mode: none gives
 * the shop, while one string gives the result mode, with a furniture key to place or an empty
 * string for no piece. Tests tap cells by their key and then compare the player state (gold,
 * intimacy, useData for placed pieces, getData for offers) with what the grid shows. Effects that
 * take time, such as the swap, the splash and the walk to the level, are checked by running the
 * host for set seconds or until a condition holds.
 */
using Engine;
using Engine.UI;
using MiniFramework;
using TheGame;

namespace Tests.Meta
{
    /// <summary>The furniture window in the house: cells, buying, both modes, the splash.</summary>
    public class ShopTests
    {
        /// <summary>
        /// A cell's object is named by its furniture key, so this prefix plus a key such as "9:1"
        /// is the full path of the cell.
        /// </summary>
        const string Grid = "FurnitureView/Scroll/Viewport/Content/";
        // A fresh player is offered the first three candidates of the table: two gold-only pieces
        // (bookshelf 100, photo wall 200) and the floor (type 2, 300).
        const string Shelf = "9:1", Photo = "8:1", Floor = "12:2";

        /// <summary>
        /// Calling it with no further argument passes an empty array, which opens the shop mode.
        /// The frame stepped afterwards lets the window run before its cells are read.
        /// </summary>
        static FurnitureView OpenShop(HouseWorld w, params object[] args)
        {
            var view = UiHandle.OpenWindow<FurnitureView>(-1, args);
            Assert.NotNull(view);
            w.Host.Step();
            return view;
        }

        /// <summary>The live cells showing data: their names, in slot order.</summary>
        static List<string> ShownCells(FurnitureView view) =>
            view.llg.Cells.Where(c => c.SceneObject.ActiveSelf && c.SceneObject.GetComponent<RectTransform>().AnchoredPosition.X < 5000f)
                .Select(c => c.SceneObject.Name).ToList();

        /// <summary>
        /// Reads the marker's own active flag, not whether it is visible through its parents.
        /// </summary>
        static bool Marker(HouseWorld w, string key, string marker) => w.Host.Find(Grid + key + "/" + marker).ActiveSelf;

        [Fact]
        public void The_windows_open_from_their_templates_without_errors()
        {
            using var w = new HouseWorld(gold: 250);
            var view = OpenShop(w);
            // The comparison includes order, so the cells must follow the order of the candidates
            // in the table.
            Assert.Equal(new[] { Shelf, Photo, Floor }, ShownCells(view));
            Assert.NotNull(UiHandle.OpenWindow<FurnitureNulockView>(-1, Shelf));
            w.Host.RunSeconds(0.5f);
            Assert.Empty(w.Errors());
        }

        /// <summary>
        /// The boundary is the exact price: with 100 gold the 100 piece carries no marker, while
        /// the 200 piece, also gold-only, shows "not". The floor shows "vedio" at 0 gold and
        /// nothing at 300.
        /// </summary>
        [Theory]
        [InlineData(0, Shelf, "100", true, false)]     // gold-only, short of gold: "not"
        [InlineData(0, Floor, "300", false, true)]     // not gold-only, short of gold: "vedio", never "not"
        [InlineData(100, Shelf, "100", false, false)]  // exactly the price
        [InlineData(100, Photo, "200", true, false)]
        [InlineData(300, Floor, "300", false, false)]
        public void A_cell_shows_price_and_markers_by_type_and_gold(int gold, string key, string price, bool not, bool vedio)
        {
            using var w = new HouseWorld(gold);
            OpenShop(w);
            Assert.Equal(price, w.Host.Find(Grid + key + "/Price").GetComponent<Text>().Value);
            Assert.Equal(not, Marker(w, key, "not"));
            Assert.Equal(vedio, Marker(w, key, "vedio"));
        }

        [Theory]
        // key, gold, level gate (-1: the table's), gold after, placed, toast
        [InlineData(Shelf, 0, -1, 0, false, true)]      // gold-only short of gold: the toast
        [InlineData(Floor, 0, -1, 0, false, false)]     // any other piece short of gold: nothing
        [InlineData(Shelf, 100, -1, 0, true, false)]    // exactly affordable: paid once, placed
        [InlineData(Floor, 500, -1, 200, true, false)]
        [InlineData(Shelf, 500, 5000, 500, false, false)] // level gate not below the highest level: nothing
        [InlineData(Photo, 100, 5000, 100, false, true)]  // short of gold comes before the gate
        public void A_tap_on_a_cell_buys_by_type_gold_and_limit(string key, int gold, int limit, int goldAfter, bool placed, bool toast)
        {
            // This is the shared table row, not a copy, so the gate set below would be seen by
            // later tests. The finally block puts the old value back, after the world declared
            // inside the try block has been disposed.
            var row = FurnitureTemplate.Tem(key);
            int oldLimit = row.limit;
            try
            {
                // A negative limit leaves the table's own gate in force.
                if (limit >= 0) row.limit = limit;
                using var w = new HouseWorld(gold);
                // Taken before the purchase because the check is relative: a placed piece adds
                // 0.25, a refused one adds nothing.
                float intimacy = w.User.intimacy;
                OpenShop(w);
                Assert.True(w.Host.Tap(Grid + key));
                w.Host.RunSeconds(0.1f);

                Assert.Equal(goldAfter, w.User.gold);
                // A key moves from one list to the other: after a purchase it is in useData and
                // gone from getData, and after a refusal the reverse holds.
                Assert.Equal(placed, w.User.furniture.useData.Contains(key));
                Assert.Equal(!placed, w.User.furniture.getData.Contains(key));
                Assert.Equal(placed ? intimacy + 0.25f : intimacy, w.User.intimacy, 3);
                // The whole list is compared, so a second toast or an unexpected one fails too.
                Assert.Equal(toast ? new[] { HouseWorld.NoMoney } : Array.Empty<string>(), HouseWorld.Toasts());
            }
            finally { row.limit = oldLimit; }
        }

        [Fact]
        public void After_a_purchase_the_grid_shows_the_new_offers_and_the_swap_hides_the_window_until_it_ends()
        {
            using var w = new HouseWorld(gold: 1000);
            var view = OpenShop(w);
            // No frame is stepped between this tap and the checks below, so the record, the grid
            // and the hiding of the window must all be done when Tap returns.
            Assert.True(w.Host.Tap(Grid + Shelf));
            // Two offers left: the record adds the next candidate, so the count stays.
            Assert.Equal(w.User.furniture.getData, ShownCells(view));
            Assert.DoesNotContain(Shelf, ShownCells(view));
            Assert.Equal(3, ShownCells(view).Count);
            Assert.False(view.SceneObject.ActiveSelf);
            // The window comes back by itself when the swap ends; five seconds is only the limit
            // for waiting.
            Assert.True(w.Host.RunUntil(() => view.SceneObject.ActiveSelf, 5f));
            // 1000 less the shelf's 100, read after the swap, so a second charge made during it
            // would show.
            Assert.Equal(900, w.User.gold);
            Assert.Empty(w.Errors());
        }

        /// <summary>
        /// Compares gold and intimacy with their values from before the opening, so neither the
        /// placing itself nor the later attempt to buy may change them.
        /// </summary>
        [Fact]
        public void Result_mode_places_the_piece_at_once_and_its_cell_cannot_be_bought_again()
        {
            using var w = new HouseWorld(gold: 1000);
            float intimacy = w.User.intimacy;
            var view = OpenShop(w, Shelf);

            // Placed in the player state at opening, free of charge; the grid already shows the rest.
            Assert.Contains(Shelf, w.User.furniture.useData);
            Assert.DoesNotContain(Shelf, ShownCells(view));
            Assert.Equal(w.User.furniture.getData, ShownCells(view));
            // Called directly because the piece no longer has a cell to tap. A piece that is
            // already placed must not be charged for again.
            view.Buy(Shelf);
            Assert.Equal(1000, w.User.gold);
            Assert.Equal(intimacy, w.User.intimacy, 3);

            // The swap starts 0.4 s after opening and hides the window while it runs.
            w.Host.RunSeconds(0.3f);
            Assert.True(view.SceneObject.ActiveSelf);
            // Brings the time since opening to about 0.5 s, past the 0.4 s start, while the check
            // above at about 0.3 s is still before it. The two together pin the delay from both
            // sides.
            w.Host.RunSeconds(0.2f);
            Assert.False(view.SceneObject.ActiveSelf);
            Assert.True(w.Host.RunUntil(() => view.SceneObject.ActiveSelf, 5f));
            Assert.Equal(w.User.furniture.getData, ShownCells(view));
            Assert.Empty(w.Errors());
        }

        /// <summary>
        /// The empty string selects the result mode without placing anything, so the mode depends
        /// on an argument being given and not on its being a usable key.
        /// </summary>
        [Fact]
        public void Result_mode_with_no_piece_is_orthographic_reads_next_and_starts_the_level_directly()
        {
            using var w = new HouseWorld(gold: 0, level: 1004);
            var view = OpenShop(w, "");
            Assert.True(view.isResultJump);
            Assert.True(CameraController.Instanse.mycamera.Orthographic);
            Assert.Equal("NEXT", w.Host.Find("FurnitureView/Begin/Text").GetComponent<Text>().Value);
            // Level 1004 is shown as day 4.
            Assert.Equal("DAY 4", w.Host.Find("FurnitureView/Begin/Day").GetComponent<Text>().Value);
            Assert.Equal(3, Persistence.viewType);

            Assert.True(w.Host.Tap("FurnitureView/Begin"));
            Assert.False(view.SceneObject.ActiveSelf);
            // The limit of two seconds is part of the test: the result mode goes straight to the
            // level scene, index 2, without the walk that the shop mode makes first.
            Assert.True(w.Host.RunUntil(() => SceneManager.ActiveSceneIndex == 2, 2f));
            // Starting the level must not move the player on to another one.
            Assert.Equal(1004, w.User.currLevel);
        }

        [Fact]
        public void Shop_mode_reads_start_and_its_start_walks_through_the_house_into_the_level()
        {
            using var w = new HouseWorld(gold: 0, level: 1004);
            var view = OpenShop(w);
            Assert.False(view.isResultJump);
            Assert.Equal("START", w.Host.Find("FurnitureView/Begin/Text").GetComponent<Text>().Value);
            Assert.True(w.Host.Tap("FurnitureView/Begin"));
            Assert.False(view.SceneObject.ActiveSelf);
            // The gold display has to go together with the window, before the walk begins.
            Assert.False(HouseWorld.Shown<GoldView>());
            // The morph back, the walk and the white fade take a few seconds before the level loads.
            w.Host.RunSeconds(0.3f);
            // Still in the house scene after 0.3 s, which rules out the direct start used by the
            // result mode.
            Assert.Equal(1, SceneManager.ActiveSceneIndex);
            Assert.True(w.Host.RunUntil(() => SceneManager.ActiveSceneIndex == 2, 30f));
        }

        [Fact]
        public void Back_returns_to_the_start_view_and_opens_the_home_window()
        {
            using var w = new HouseWorld();
            var view = OpenShop(w);
            Assert.True(w.Host.Tap("FurnitureView/BackBtn"));
            Assert.False(view.SceneObject.ActiveSelf);
            // The home window appears only after the way back, so the test waits up to three
            // seconds for it instead of looking at once.
            Assert.True(w.Host.RunUntil(HouseWorld.Shown<HomeView>, 3f));
            Assert.Equal(1, Persistence.viewType);
        }

        /// <summary>
        /// The player has no gold, so finding the shelf in useData at the end also shows that the
        /// piece is given and not bought.
        /// </summary>
        [Fact]
        public void The_splash_shows_the_icon_then_opens_the_result_mode_with_the_piece_in_the_house()
        {
            using var w = new HouseWorld(gold: 0);
            var splash = UiHandle.OpenWindow<FurnitureNulockView>(-1, Shelf);
            Assert.True(splash.furnituImg.Enabled);
            w.Host.RunSeconds(1.9f);
            // Not yet open at 1.9 s; the wait below then allows two more seconds, so the change
            // has to fall between about 1.9 s and 3.9 s.
            Assert.False(HouseWorld.Shown<FurnitureView>());
            Assert.True(w.Host.RunUntil(HouseWorld.Shown<FurnitureView>, 2f));
            Assert.False(splash.SceneObject.ActiveSelf);
            // The test never opened this window itself. It fetches the one the splash opened and
            // checks which mode it was given.
            Assert.True(UiHandle.GetWindow<FurnitureView>().isResultJump);
            Assert.Contains(Shelf, w.User.furniture.useData);
        }

        /// <summary>
        /// The expected values equal the screen's width-to-height ratio divided by that of 1080 by
        /// 1920, capped at 1. For 1080 by 2340 that is 0.4615 / 0.5625 = 0.8205; 1440 by 1920 has
        /// the wider ratio 0.75 and stays at 1.
        /// </summary>
        [Theory]
        [InlineData(1080, 2340, 0.8205f)]
        [InlineData(1080, 1920, 1f)]
        [InlineData(1440, 1920, 1f)]
        public void Narrow_screens_scale_the_cells(int width, int height, float factor)
        {
            Assert.Equal(factor, FurnitureView.NarrowFactor(width, height), 3);
        }
    }
}
