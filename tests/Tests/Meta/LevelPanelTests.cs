/*
 * Drives the developer level panel in a headless house. Each test builds its own HouseWorld, opens
 * LevelView through Open, acts on it by pointer taps, field values or direct handler calls, and
 * then checks the level table, the player data or the engine settings. The list recycles its
 * cells, so a test finds a row by id with CellOf and reads its labels with TextOf. Row ids count
 * from 0 while configurations count from 1001, so id 3 is level 1004 and is labelled 4.
 */
using Engine;
using Engine.UI;
using MiniFramework;
using TheGame;

namespace Tests.Meta
{
    /// <summary>The developer level panel over the house: its rows, the level it starts and its fields.</summary>
    public class LevelPanelTests
    {
        const string Content = "LevelView/Scroll View/Viewport/Content";

        /// <summary>
        /// Runs one frame after opening, so that callers look for cells only once the panel has had
        /// a step to fill its list.
        /// </summary>
        static LevelView Open(HouseWorld w)
        {
            var view = UiHandle.OpenWindow<LevelView>(-1);
            Assert.NotNull(view);
            w.Host.Step();
            return view;
        }

        /// <summary>The live cell showing row id (0-based), or null when none shows it.</summary>
        static Transform CellOf(LevelView view, int id)
        {
            // view.items and view.llg.Cells are parallel: the same slot gives the row data and the
            // cell that draws it.
            for (int slot = 0; slot < view.items.Length; slot++)
            {
                var item = view.items[slot];
                // A matching id is not enough, because a pooled cell can be hidden or parked at
                // UN_DEFINE_POS. The count check comes before the index, so a slot with data but
                // no cell is passed over instead of throwing.
                if (item != null && item.id == id && item.idTex != null && item.idTex.SceneObject.ActiveInHierarchy
                    && view.llg.Cells.Count > slot && view.llg.Cells[slot].GetComponent<RectTransform>().AnchoredPosition != LoopLayoutGrid.UN_DEFINE_POS)
                    return view.llg.Cells[slot];
            }
            // A row that is scrolled out of view ends here, so callers assert the result is not
            // null before they read labels.
            return null;
        }

        /// <summary>
        /// The path is relative to the cell: "Text" holds the row number, "t" the kind, "t1" the
        /// furniture and "t2" the date.
        /// </summary>
        static string TextOf(Transform cell, string path) => cell.Find(path).SceneObject.GetComponent<Text>().Value;

        [Fact]
        public void The_rows_show_number_kind_furniture_and_date_of_each_configuration()
        {
            using var w = new HouseWorld();
            var view = Open(w);
            Assert.Equal(60u, view.llg.totalCount);
            var first = CellOf(view, 0);
            Assert.NotNull(first);
            var row = LevelTemplate.Tem("1001", 1);
            Assert.Equal("1", TextOf(first, "Text"));
            Assert.Equal(Define.mapName[row.type], TextOf(first, "t"));
            // Pins the kind to a literal, since the line before would still pass if the table and
            // the panel changed together.
            Assert.Equal("Guess", TextOf(first, "t"));

            // Scroll to the end: the recycled cells refill with the last rows.
            view.llg.GoToCell(59, 0f);
            // Gives the grid three frames to move and refill its cells; CellOf finds row 59 only
            // after its cell is placed and carries that id.
            w.Host.Step(3);
            var last = CellOf(view, 59);
            Assert.NotNull(last);
            Assert.Equal("60", TextOf(last, "Text"));
            // The last id is 59, and 1001 + 59 = 1060.
            var row60 = LevelTemplate.Tem("1060", 1);
            Assert.Equal(Define.mapName[row60.type], TextOf(last, "t"));
            Assert.Equal(row60.furniture, TextOf(last, "t1"));
            Assert.Equal(row60.date, TextOf(last, "t2"));
            Assert.True(view.llg.Cells.Count < 60, "cells are recycled, not one per row");
            Assert.Empty(w.Errors());
        }

        [Theory]
        [InlineData(3, "1", "")]              // "1004": a random furniture piece
        [InlineData(5, "", "Dating_0:1001")]  // "1006": a date
        public void A_row_shows_its_furniture_and_its_date(int id, string furniture, string date)
        {
            using var w = new HouseWorld();
            var view = Open(w);
            // The id becomes a configuration key: 3 gives 1001 + 3 = 1004, and 5 gives 1006.
            var row = LevelTemplate.Tem(API.GetCfgLevel(1001 + id), 1);
            // Checks the table first, so that a changed row fails here and is not mistaken for a
            // fault in the panel.
            Assert.Equal((furniture, date), (row.furniture, row.date)); // the table the case was written for
            var cell = CellOf(view, id);
            Assert.NotNull(cell);
            Assert.Equal((id + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), TextOf(cell, "Text"));
            Assert.Equal(furniture, TextOf(cell, "t1"));
            Assert.Equal(date, TextOf(cell, "t2"));
        }

        [Fact]
        public void Tapping_a_row_loads_the_game_scene_stores_the_level_and_starts_it_a_tenth_of_a_second_later()
        {
            // The player starts at 1004, so a stored 1002 further down can only come from the
            // tapped row.
            using var w = new HouseWorld(level: 1004);
            var view = Open(w);
            var cell = CellOf(view, 1); // "1002": the placing kind
            Assert.NotNull(cell);
            w.Host.Click(cell.GetComponent<RectTransform>().ScreenCenter());
            w.Host.Click(cell.GetComponent<RectTransform>().ScreenCenter()); // a second tap during the load starts nothing more
            // The scene registered for index 2 builds its level with cfgLevel 1001, so waiting for
            // 1002 proves that the chosen level was handed over, not merely that the scene loaded.
            Assert.True(w.Host.RunUntil(() => SceneManager.ActiveSceneIndex == 2 && MapBase.ins != null && MapBase.ins.cfgLevel == 1002, 5f));
            Assert.Equal(1002, w.User.currLevel);
            Assert.Equal(1002, MapBase.ins.cfgLevel);
            Assert.False(HouseWorld.Shown<LevelView>()); // the scene change closed it
            // Checked on both sides of the delay: viewType is not yet 4 when the level is in
            // place, and is 4 after 0.15 s, just past the tenth of a second.
            Assert.NotEqual(4, Persistence.viewType);
            w.Host.RunSeconds(0.15f);
            Assert.Equal(4, Persistence.viewType);
            // A second level object would mean that the second tap had started another load.
            Assert.Equal(1, SceneObject.FindComponents<MapBase>().Length);
        }

        [Theory]
        [InlineData("50", 20f)]
        [InlineData("0.5", 0.5f)]
        [InlineData("20", 20f)]
        [InlineData("0", 0f)]
        [InlineData("abc", 1f)]   // does not parse: unchanged
        [InlineData("", 1f)]
        [InlineData("-3", 1f)]    // time cannot run backwards: ignored
        [InlineData("NaN", 1f)]
        [InlineData("Infinity", 1f)]
        public void The_time_scale_text_sets_the_time_scale_at_most_20(string text, float expected)
        {
            using var w = new HouseWorld();
            Open(w);
            // The scale is static, so it is set to 1 here; the ignored inputs are then recognised
            // by the 1 they leave behind.
            Time.Scale = 1f;
            LevelView.OnTimeScale(text);
            Assert.Equal(expected, Time.Scale);
        }

        [Theory]
        [InlineData("350", 350)]
        [InlineData("abc", 0)]
        [InlineData("", 0)]
        [InlineData("99999999999", 0)] // too big for an int: does not parse
        [InlineData("-40", 0)]         // no negative gold
        public void The_gold_text_stores_the_players_gold(string text, int expected)
        {
            // Starting from 120 shows that unreadable text stores 0, unlike the time scale field,
            // which keeps its old value.
            using var w = new HouseWorld(gold: 120);
            Open(w);
            LevelView.OnGold(text);
            Assert.Equal(expected, w.User.gold);
        }

        [Fact]
        public void The_fields_react_to_typing()
        {
            using var w = new HouseWorld(gold: 5);
            var view = Open(w);
            // Setting Value raises the field's change handler, so this covers the wiring that the
            // direct OnGold and OnTimeScale calls skip.
            view.goldInput.Value = "777";
            Assert.Equal(777, w.User.gold);
            view.timeScaleInput.Value = "2.5";
            Assert.Equal(2.5f, Time.Scale);
        }

        [Fact]
        public void The_choosers_list_the_groups_and_quality_levels_and_choosing_a_quality_applies_it()
        {
            using var w = new HouseWorld();
            var view = Open(w);
            // The order matters, because a chooser's Value is an index into this list: 2 means
            // "GroupC".
            Assert.Equal(new[] { "GroupA", "GroupB", "GroupC", "GroupD", "Default" }, view.groupDp.Options);
            Assert.True(view.groupDp.SceneObject.ActiveSelf);
            Assert.Equal(Quality.Names, view.qualityDp.Options);
            Assert.Equal(Quality.Level, view.qualityDp.Value);
            view.qualityDp.Value = 0;
            Assert.Equal(0, Quality.Level);
        }

        [Fact]
        public void Choosing_a_group_destroys_every_window_and_restarts_the_game_flow()
        {
            using var w = new HouseWorld(level: 1004);
            var view = Open(w);
            // A second open window shows that the restart clears more than the panel itself.
            UiHandle.OpenWindow<HomeView>(-1);
            view.groupDp.Value = 2;
            w.Host.Step();
            Assert.False(EngineObject.IsAlive(view));
            Assert.True(w.LoggedText(API.LaunchLogLine));
            Assert.True(w.Host.RunUntil(HouseWorld.Shown<HomeView>, 5f)); // a returning player lands in the house
            // The HomeView opened above must have left the register, or the restarted flow would
            // leave two here.
            Assert.Single(UiHandle.Views.OfType<HomeView>());
        }

        [Fact]
        public void Close_hides_the_panel()
        {
            using var w = new HouseWorld();
            var view = Open(w);
            Assert.True(w.Host.Tap("LevelView/Close"));
            // The window is hidden, not destroyed, so its object can still be read after closing.
            Assert.False(view.SceneObject.ActiveSelf);
            Assert.Empty(w.Errors());
        }
    }
}
