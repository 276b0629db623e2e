/*
 * Tests the slap level at three depths. Some tests boot the game headless and play the level by
 * tapping sheets, some drive the turn rules on a level object built in code, and some load the
 * level, window and tree assets and check that they agree with each other. The played tests share
 * a base that starts the level and, between the level's start and its tree's, can pin the item,
 * its sheet and the tree, so that a run can be traced by hand. The level, the runtime, the random
 * source and the user's progress are reached through statics, so set-up has to come before the
 * start it affects, and the hostless tests reset the runtime around themselves.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using MiniFramework;
using TheGame;
using VORLA;

namespace Tests.Levels
{
    /// <summary>The real game booted headless over the repository's assets, up to the slap level (day 10).</summary>
    public abstract class SlapHostTest : GameSession
    {
        /// <summary>
        /// The level number as UserData and cfgLevel hold it, and the prefix of the level's keys in
        /// the level table. Adding 1 gives the next day: 1011 is the one the house shows as "DAY
        /// 11".
        /// </summary>
        public const int Day10 = 1010;


        /// <summary>The prepared trees: the files of their folder (the content tests hold the level template to the same list).</summary>
        public static IEnumerable<object[]> TreeNames() =>
            Directory.GetFiles(Path.Combine(Repo.Assets, "Entities", "SlapTree"), "*" + DialogueTree.Extension)
                .Select(f => Path.GetFileName(f)[..^DialogueTree.Extension.Length]).OrderBy(n => n, StringComparer.Ordinal)
                .Select(n => new object[] { n });

        /// <summary>Boots a new player, then plays day 10 through the level flow; fix runs right after the level's start, before its tree.</summary>
        protected Slap StartLevel(Action<Slap> fix = null)
        {
            // The first level has to be up before the jump, since the slap level is reached
            // through the running game's own level change and not by a fresh boot.
            LaunchPassed();
            Assert.True(Host.RunUntil(() => MapBase.ins != null && Persistence.viewType == 4, 8f), "the first level did not start");
            // Must be set before LoadNextLevel, which goes by the saved level number; the check of
            // cfgLevel below proves that the number was picked up.
            UserData.Single.currLevel = Day10;
            API.LoadNextLevel(() => fix?.Invoke(Slap.Instance));
            // The map, its window and the tree do not become ready together, so the wait asks for
            // all three. A test that went on with the map alone could look for a running tree that
            // is not there yet.
            Assert.True(Host.RunUntil(() => MapBase.ins is Slap s && SlapView.Instance != null && s.treeController.Any(t => t.IsRunning), 3f),
                "the slap level did not start");
            var level = (Slap)MapBase.ins;
            Assert.Same(level, Slap.Instance);
            Assert.Equal(Day10, level.cfgLevel);
            return level;
        }

        /// <summary>Fixes the level's chance: the hidden item, its sheet and the tree that runs.</summary>
        protected static void Fix(Slap s, Slap.EItemType item, int sheet, string tree)
        {
            // Single also checks the set-up: it throws if the item type or the tree name is
            // missing or there twice. With the controller array cut to one entry, whichever tree
            // the level then draws is the one named.
            s.currentItem = s.items.Single(i => i.type == item);
            s.currentIndex = sheet;
            s.treeController = new[] { s.treeController.Single(t => t.Tree.Name == tree) };
        }

        /// <summary>
        /// LastSuccess is accepted too, so the same call still finds the runner after its tree has
        /// ended. Exactly one runner may match, otherwise Single throws.
        /// </summary>
        protected static DialogueRunner Running(Slap s) => s.treeController.Single(t => t.IsRunning || t.LastSuccess);

        protected bool Said(string line)
        {
            // Holds the log's own lock while searching, as a line added in the middle of the
            // enumeration would make it throw. The whole text has to match, not a part of it.
            lock (Logged) return Logged.Any(l => l.text == line);
        }

    }

    /// <summary>The turns of the real level: the player's taps, the boy's durian look, what the level-won window gets.</summary>
    public class SlapPlayTests : SlapHostTest
    {
        /// <summary>
        /// Index 1 is the second material, the one whose main texture the durian hit swaps. It
        /// throws on a renderer with fewer than two materials; the template test holds the meshes
        /// to that minimum.
        /// </summary>
        static Texture2D SecondTexture(SkinnedMeshRenderer r) => r.DrawMaterials[1].GetTexture(Slap.MainTexture) as Texture2D;

        /// <summary>
        /// The item lies under sheet 4 in each case, so the rows separate the two conditions:
        /// durian found (4 tapped), durian missed (0 tapped), and another item found. Only the
        /// first may change the texture.
        /// </summary>
        [Theory]
        [InlineData(Slap.EItemType.Durian, 4, true)]
        [InlineData(Slap.EItemType.Durian, 0, false)]
        [InlineData(Slap.EItemType.Flour, 4, false)]
        public void The_boys_durian_hit_changes_his_look_0_4_s_after_the_tap(Slap.EItemType item, int tapped, bool changes)
        {
            var s = StartLevel(l => Fix(l, item, 4, "2"));
            // Needed because the All checks below would pass on an empty list without testing
            // anything.
            Assert.NotEmpty(s.replaceMesh);
            var before = s.replaceMesh.Select(SecondTexture).ToList();
            Assert.All(before, t => Assert.NotSame(s.replaceTexture, t));
            Assert.True(Player.WaitForBoyTurn(s));

            Player.TapSheet(s, tapped);
            Assert.DoesNotContain(tapped, s.List_Index);
            // The look is checked on both sides of the delay. At 60 frames a second, 15 + 3 frames
            // are 0.3 s, where the old textures must still be there; 0.15 s more makes 0.45 s,
            // just past the 0.4 s. Changing either step can move a check across the boundary.
            Host.Step(15);
            Assert.Equal("punch" + tapped.ToString(CultureInfo.InvariantCulture), s.roleAniBoy.ani.CurrentState(0).Name);
            Host.Step(3);
            Assert.Equal(before, s.replaceMesh.Select(SecondTexture).ToList());
            Host.RunSeconds(0.15f);
            // Comparing with the expected flag serves both outcomes: the meshes must all have the
            // new texture, or none of them may.
            Assert.All(s.replaceMesh, r => Assert.Equal(changes, ReferenceEquals(s.replaceTexture, SecondTexture(r))));
            Assert.Empty(Errors());
        }

        /// <summary>
        /// Tree "2" opens with the boy, so his hit on 4 ends the level with one sheet chosen. Tree
        /// "1" opens with her: in the last row she misses on 0 and he hits 2, which makes two
        /// sheets, while in the middle row his miss gives her a second turn and a third sheet.
        /// </summary>
        public static TheoryData<string, int, int, int, int> Endings => new TheoryData<string, int, int, int, int>
        {
            // tree, the item's sheet, the sheet the boy taps, who was pranked (1 girl, 2 boy), sheets chosen
            { "2", 4, 4, 2, 1 },
            // Her scripted picks take the first sheet left: 0 (a miss), then, after his miss on 1, the item's sheet 2.
            { "1", 2, 1, 1, 3 },
            { "1", 2, 2, 2, 2 },
        };

        [Theory]
        [MemberData(nameof(Endings))]
        public void The_level_won_window_gets_who_was_pranked_last_and_the_sheets_chosen(string tree, int itemSheet, int tap, int pranked, int chosen)
        {
            var s = StartLevel(l =>
            {
                Fix(l, Slap.EItemType.Shit, itemSheet, tree);
                // Replaced here, before the tree makes its first pick. With real chance her sheets
                // would differ from run to run and the counts in the tree "1" rows would not hold.
                Rand.Use(new ScriptedRandom());
            });
            // The boy gets one turn in each row: he either finds the item with it or misses and
            // she finds it next.
            Assert.Equal(1, Player.PlaySlap(s, _ => tap));
            Assert.True(LevelPlayer.EndViewOpen());
            Assert.Equal(new object[] { pranked, chosen }, s.EndArgs);
            Assert.True(Said("Slap Finish"));
            // The tree must have stopped by itself and successfully. A level-won window over a
            // tree that is still running would fail here.
            Assert.False(Running(s).IsRunning);
            Assert.True(Running(s).LastSuccess);
            // The item came out towards whoever found it, and nowhere else.
            var found = s.currentItem;
            Assert.True(s.RootItem.ActiveSelf);
            // The looks hang under the item holder, so the holder's place decides where the item
            // appears: at the sheet that hid it.
            Assert.Equal(s.papers[itemSheet].Transform.Position, s.RootItem.Transform.Position);
            Assert.False(found.before.ActiveSelf);
            Assert.Equal(pranked == 1, found.afterGirl.ActiveSelf);
            Assert.Equal(pranked == 2, found.afterBoy.ActiveSelf);
            Assert.Empty(Errors());
        }

        /// <summary>Screen points of a head: its middle, top and chin (from the head piece's bounds).</summary>
        static IEnumerable<Vector2> HeadOnScreen(Transform headBone)
        {
            // The three points share the middle of the bounds in x and z and differ only in
            // height, so they run down the centre line of the face.
            var b = headBone.Find("head").SceneObject.GetComponent<MeshRenderer>().Bounds;
            foreach (var y in new[] { b.Min.Y, b.Center.Y, b.Max.Y })
                yield return LevelPlayer.ScreenOf(new Vector3(b.Center.X, y, b.Center.Z));
        }

        [Fact]
        public void The_bubbles_stay_on_screen_and_clear_of_the_faces_and_the_sheets()
        {
            // The level is started for its real camera, characters and sheets. The two lines are
            // then opened straight on the window, because the test needs both bubbles up at the
            // same time.
            var s = StartLevel(l => Fix(l, Slap.EItemType.Flour, 0, "2"));
            var view = SlapView.Instance;
            view.ShowDialog("20601", true, 30f, null);
            view.ShowDialog("20606", false, 30f, null);
            Host.Step(2);
            var points = new List<(string what, Vector2 at)>();
            points.AddRange(HeadOnScreen(s.roleAniGirl.head).Select(p => ("her face", p)));
            // Her head is a field of her role component; his is looked up by path from the parent
            // of his animated object.
            var boyHead = s.roleAniBoy.Transform.Parent.Find(Role.BoyHead);
            points.AddRange(HeadOnScreen(boyHead).Select(p => ("his face", p)));
            for (int i = 0; i < s.papers.Length; i++) points.Add(("sheet " + i.ToString(CultureInfo.InvariantCulture), LevelPlayer.SheetOnScreen(s, i)));
            foreach (var label in new[] { view.Label_DialogTop, view.Label_DialogBottom })
            {
                var bubble = label.Transform.Parent.SceneObject.GetComponent<RectTransform>();
                // Lays the bubble out at once, so that the rectangle read next belongs to the line
                // now shown and not to an earlier layout.
                UiSystem.LayoutNow(bubble.SceneObject);
                var r = bubble.ScreenRect();
                Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= Screen.Width && r.Y + r.Height <= Screen.Height, $"a bubble leaves the screen: {r.X},{r.Y} {r.Width}x{r.Height}");
                foreach (var (what, at) in points)
                    Assert.False(bubble.ContainsScreenPoint(at), $"a bubble covers {what}");
            }
        }

        /// <summary>
        /// With nine sheets and the item under 8, she takes 0, he taps 1 and seven are left.
        /// HisPunch is directly after that tap, HerLinesAfterHisTurn is once sheet 1 is gone and an
        /// action node runs, and HerPunchAfterHisTurn is once she has taken 2 and six are left.
        /// </summary>
        public enum Moment { HisPunch, HerLinesAfterHisTurn, HerPunchAfterHisTurn }

        /// <summary>His turn has come and gone once (so the level still holds his tap handler), then a tap comes at the moment named.</summary>
        [Theory]
        [InlineData(Moment.HisPunch)]
        [InlineData(Moment.HerLinesAfterHisTurn)]
        [InlineData(Moment.HerPunchAfterHisTurn)]
        public void A_tap_outside_the_boys_wait_does_nothing(Moment moment)
        {
            // Her scripted picks take the first sheet left; the item waits in the last one.
            var s = StartLevel(l =>
            {
                Fix(l, Slap.EItemType.Cockroach, 8, "1");
                Rand.Use(new ScriptedRandom());
            });
            Assert.True(Player.WaitForBoyTurn(s));
            Player.TapSheet(s, s.List_Index[0]);
            if (moment == Moment.HerLinesAfterHisTurn)
                Assert.True(Host.RunUntil(() => Running(s).CurrentNode is ActionNode && s.List_Index.Count == 7 && !s.papers[1].SceneObject.ActiveSelf, 6f));
            else if (moment == Moment.HerPunchAfterHisTurn)
                Assert.True(Host.RunUntil(() => s.List_Index.Count == 6, 12f), "she did not punch again");
            // Guards the point of the test: without a handler in place the tap would be ignored
            // for a trivial reason. What has to stop it is that the level is not waiting for him.
            Assert.NotNull(s.OnBoySelectEvent);
            // A copy, because List_Index is the live list and comparing it with itself would hide
            // a change.
            var left = s.List_Index.ToList();
            int count = s.slapCount;
            Assert.False(LevelPlayer.SlapWaitsForTap(s));

            // Avoids sheet 8, where the item lies, so the tap under test is aimed at an ordinary
            // sheet that is still on the wall.
            int other = left.First(i => i != 8);
            Player.TapSheet(s, other);
            Host.Step(5);
            Assert.Equal(left, s.List_Index);
            Assert.Equal(count, s.slapCount);
            Assert.True(s.papers[other].SceneObject.ActiveSelf, "a sheet went without a turn");
            Assert.Empty(Errors());
        }
    }

    /// <summary>Day 10 on the real road: START in the house, the level played by tapping sheets to the level-won window, then day 11's house.</summary>
    public class SlapRoadTests : SlapHostTest
    {
        /// <summary>
        /// A window counts as shown only if it was found, its engine object has not been destroyed
        /// and its parents are active too. The null test comes first because the others use the
        /// reference.
        /// </summary>
        static bool Shown<T>() where T : BaseView
        {
            var w = UiHandle.GetWindow<T>();
            return w != null && EngineObject.IsAlive(w) && w.SceneObject.ActiveInHierarchy;
        }

        [Theory]
        [MemberData(nameof(TreeNames))]
        public void Day_10_from_the_house_to_day_11_with_each_prepared_tree(string tree)
        {
            // A returning player at day 10; the level's template keeps only this tree, so it is the one drawn.
            var template = Resources.Load<SceneObject>("Map/Slap").GetComponent<Slap>();
            // This edits the loaded template itself, not a level in play, so it has to happen
            // before the boot: the level created later on the road takes its trees from here.
            template.treeController = new[] { template.treeController.Single(t => t.Tree.Name == tree) };
            WriteMarker("True");
            UserData.Single.currLevel = Day10;
            GameBoot.Start();

            Assert.True(Host.RunUntil(() => SceneManager.ActiveSceneIndex == (int)API.Scene.HomeScene && Shown<HomeView>(), 10f), "no house");
            Assert.True(Host.Tap("HomeView/con/@begin"), "START could not be tapped");
            Assert.True(Host.RunUntil(() => MapBase.ins is Slap sl && SlapView.Instance != null, 30f), "the slap level did not start from the house");
            var s = (Slap)MapBase.ins;
            Assert.Equal(Day10, s.cfgLevel);
            // The tree may start a little after the map and window exist, so it gets a wait of its
            // own before its name is read.
            Assert.True(Host.RunUntil(() => s.treeController.Any(t => t.IsRunning), 1f));
            Assert.Equal(tree, Running(s).Tree.Name);

            // Neither the item's place nor the picks are pinned here, so the results are checked
            // against the level's own final state instead of fixed numbers.
            Player.PlaySlap(s);
            Assert.True(LevelPlayer.EndViewOpen());
            var args = s.EndArgs;
            // The last turn is the one that found the item, so isGirlDo still tells who was
            // pranked: 1 for her, 2 for him. The count is what has left the list; with nine sheets
            // and six remaining it is 3.
            Assert.Equal(s.isGirlDo ? 1 : 2, args[0]);
            Assert.Equal(s.papers.Length - s.List_Index.Count, args[1]);
            // Progress moves on when the level is won, before the back button is tapped; the house
            // only displays it.
            Assert.Equal(Day10 + 1, UserData.Single.currLevel);

            Assert.True(Host.Tap("EndView/@backBtn"), "the back button could not be tapped");
            Assert.True(Host.RunUntil(() => SceneManager.ActiveSceneIndex == (int)API.Scene.HomeScene && Shown<HomeView>(), 12f), "no house after the level");
            Assert.Equal("DAY 11", UiHandle.GetWindow<HomeView>().node.dayText.Value);
            // Leaving the level must clear the static reference, or later code would reach a level
            // that is gone.
            Assert.Null(Slap.Instance);
            Assert.Empty(Errors());
        }
    }

    /// <summary>The turn rules on a bare level object with a few sheets.</summary>
    public class SlapTurnTests : IDisposable
    {
        /// <summary>
        /// xUnit makes a new instance for each test case, so this constructor and Dispose bracket
        /// each one with a clean runtime.
        /// </summary>
        public SlapTurnTests() => Runtime.Reset();

        public void Dispose()
        {
            // Rand.Seed changes a shared source, so it is put back or the last seed would carry
            // over into other tests.
            TestRandom.Reset();
            Runtime.Reset();
        }

        /// <summary>
        /// Builds only what a turn needs: sheets whose index equals their place in the array, their
        /// colliders, and the full list of sheets left. The item has a type but no looks or
        /// effects, and item must lie in 0 to sheets - 1 to be findable.
        /// </summary>
        static Slap Level(int sheets, int item)
        {
            var root = new SceneObject("Slap");
            var s = root.AddComponent<Slap>();
            s.papers = new SlapPaper[sheets];
            for (int i = 0; i < sheets; i++)
            {
                var o = new SceneObject("Paper" + i.ToString(CultureInfo.InvariantCulture));
                o.Transform.SetParent(root.Transform, false);
                var p = o.AddComponent<SlapPaper>();
                p.index = i;
                p.boxCollider = o.AddComponent<BoxCollider>();
                s.papers[i] = p;
                s.List_Index.Add(i);
            }
            s.currentIndex = item;
            s.currentItem = new Slap.SlapItem { type = Slap.EItemType.Flour };
            s.ActivePaperCollider(false);
            return s;
        }

        /// <summary>One turn played out; answers the sheet chosen and the verdict.</summary>
        static (int sheet, int result) Turn(Slap s, bool girl, int boyTap = -1)
        {
            // -1 stands for "not told yet", since 0 is both a real sheet and the verdict for a
            // miss; 1 is a find.
            int sheet = -1, result = -1;
            s.DoSelectPaper(girl, i => sheet = i, r => result = r);
            // The boy's choice can only come after DoSelectPaper, which opens his turn and sets
            // the handler that receives it. Her turn picks its own sheet, so boyTap is unused
            // there.
            if (!girl) s.DoBoySelect(boyTap);
            // Allows up to one second in frames of 1/60 s and stops at the verdict, so a turn that
            // hangs fails the check below instead of looping on.
            for (int f = 0; f < 60 && result < 0; f++) Runtime.Step(1f / 60f);
            Assert.True(result >= 0, "the turn never ended");
            return (sheet, result);
        }

        /// <summary>
        /// Two sheets is the tightest case: one sheet besides the item, so her first pick is forced
        /// and her second must find it. Nine is the size of the real level.
        /// </summary>
        [Theory]
        [InlineData(2)]
        [InlineData(3)]
        [InlineData(9)]
        public void Her_first_punch_never_finds_the_item_while_another_sheet_is_left(int sheets)
        {
            var picked = new HashSet<int>();
            int laterHits = 0;
            for (int seed = 0; seed < 300; seed++)
            {
                Runtime.Reset();
                Rand.Seed(seed);
                // Moves the item round the sheets with the seed, so the rule is tried at each
                // position and not just at one.
                int item = seed % sheets;
                var s = Level(sheets, item);
                var (sheet, result) = Turn(s, true);
                Assert.NotEqual(item, sheet);
                Assert.Equal(0, result);
                // Records the pick as its distance from the item, which makes levels with
                // different item places comparable. With 9 sheets, item 7 and pick 2 it is (2 - 7
                // + 9) % 9 = 4. The item itself would be 0, so at most sheets - 1 values can
                // appear.
                picked.Add((sheet - item + sheets) % sheets);
                // Her next punch (still hers) may find it.
                if (Turn(s, true).result == 1) laterHits++;
                Assert.Equal(2, s.slapCount);
            }
            // Every other sheet can be her first pick.
            Assert.Equal(sheets - 1, picked.Count);
            Assert.True(laterHits > 0, "her later punches never found the item");
        }

        /// <summary>
        /// The exception to the rule above: with a single sheet, leaving out the item would leave
        /// nothing to pick. She takes sheet 0, finds the item, and the window gets 1 (her) and 1
        /// sheet.
        /// </summary>
        [Fact]
        public void Her_first_punch_at_the_last_sheet_finds_the_item()
        {
            var s = Level(1, 0);
            Assert.Equal((0, 1), Turn(s, true));
            Assert.Equal(new object[] { 1, 1 }, s.EndArgs);
        }

        /// <summary>
        /// The protection of the first punch is hers alone. He taps sheet 1, where the item lies,
        /// and the level ends at once with 2 (him) and 1 sheet.
        /// </summary>
        [Fact]
        public void The_boys_first_punch_may_find_the_item()
        {
            var s = Level(3, 1);
            Assert.Equal((1, 1), Turn(s, false, 1));
            Assert.Equal(new object[] { 2, 1 }, s.EndArgs);
        }

        [Theory]
        [InlineData(true)]
        [InlineData(false)]
        public void A_turn_with_no_sheet_left_is_a_miss_at_once_and_not_counted(bool girl)
        {
            var s = Level(2, 0);
            s.List_Index.Clear();
            s.slapCount = 2;
            // Set to the other player on purpose, so that a turn which wrongly counted as taken
            // would show up as a flipped flag.
            s.isGirlDo = !girl;
            int result = -1;
            bool told = false;
            s.DoSelectPaper(girl, _ => told = true, r => result = r);
            // No frame is stepped between the call and this check, so the verdict has to come from
            // inside DoSelectPaper itself.
            Assert.Equal(0, result);
            Assert.False(told);
            Assert.Equal(2, s.slapCount);
            Assert.Equal(!girl, s.isGirlDo);
            Assert.Null(s.OnBoySelectEvent);
            Assert.All(s.papers, p => Assert.False(p.boxCollider.Enabled));
        }

        [Fact]
        public void The_sheets_take_taps_only_while_the_boy_picks()
        {
            var s = Level(3, 2);
            s.ActivePaperCollider(false);
            // Both callbacks may be null; the turn still has to run its course.
            s.DoSelectPaper(true, null, null);
            Assert.All(s.papers, p => Assert.False(p.boxCollider.Enabled));
            // Lets her turn play out (40 frames, about 0.67 s) before his is opened, so the two do
            // not overlap.
            for (int f = 0; f < 40; f++) Runtime.Step(1f / 60f);
            s.DoSelectPaper(false, null, null);
            Assert.All(s.papers, p => Assert.True(p.boxCollider.Enabled));
            // The sheet must accept a click without event data. The tap closes his turn at once:
            // the colliders go off in the same call, before a frame is stepped, so a second tap
            // cannot land.
            s.papers[1].OnPointerClick(null);
            Assert.All(s.papers, p => Assert.False(p.boxCollider.Enabled));
            Assert.DoesNotContain(1, s.List_Index);
        }
    }

    /// <summary>Everything the level's code and trees name exists; every tree ends the level on every branch.</summary>
    public class SlapContentTests : IDisposable
    {
        readonly List<string> errors = new List<string>();
        /// <summary>
        /// Kept in a field because the same delegate has to be handed to RemoveSink; a new lambda
        /// would not match the one added.
        /// </summary>
        readonly Action<LogLevel, string> sink;
        readonly HeadlessHost host;

        public SlapContentTests()
        {
            sink = (l, t) => { if (l == LogLevel.Error) lock (errors) errors.Add(t); };
            // Added before the host is created, so that errors logged while it starts are caught
            // as well.
            Log.AddSink(sink);
            host = new HeadlessHost();
        }

        public void Dispose()
        {
            host.Dispose();
            Log.RemoveSink(sink);
        }

        /// <summary>
        /// Gives a test its own copy of the level, not the loaded template. Needs the host from the
        /// constructor, and makes the copy the current Slap.Instance.
        /// </summary>
        static Slap Instantiated() => SceneObject.Instantiate(Resources.Load<SceneObject>("Map/Slap")).GetComponent<Slap>();

        [Fact]
        public void The_level_template_has_what_the_level_binds()
        {
            // Map number 11 ties the two tables together: the level rows of day 10 name it as
            // their type, and the map names turn it into the template to load.
            Assert.Equal("Slap", Define.mapName[11]);
            Assert.All(LevelTemplate.Dic().Values.Where(r => r.key.StartsWith("1010:", StringComparison.Ordinal)), r => Assert.Equal(11, r.type));
            var s = Instantiated();
            Assert.Same(s, Slap.Instance);
            // Comparing the sorted lists demands each item type exactly once; a missing or doubled
            // one would break a lookup by type.
            Assert.Equal(Enum.GetValues<Slap.EItemType>().OrderBy(t => t), s.items.Select(i => i.type).OrderBy(t => t));
            foreach (var item in s.items)
            {
                foreach (var look in new[] { item.before, item.afterGirl, item.afterBoy })
                {
                    Assert.NotNull(look);
                    // The holder is what gets moved to the sheet, so a look outside it would stay
                    // behind when the item comes out.
                    Assert.True(look.Transform.IsChildOf(s.RootItem.Transform), $"{item.type}: a look outside the item holder");
                    Assert.False(look.ActiveSelf, $"{item.type}: a look is shown before the level starts");
                }
                foreach (var fx in new[] { item.effectGirl, item.effectBoy })
                    Assert.True(string.IsNullOrEmpty(fx) || Resources.Exists<SceneObject>(Slap.EffectFolder + fx), $"no effect '{fx}'");
            }
            Assert.True(Resources.Exists<SceneObject>(Slap.PaperEffect));
            Assert.False(s.RootItem.ActiveSelf);
            Assert.NotNull(s.RootPaperAnimation.Clip);
            Assert.Equal(9, s.papers.Length);
            for (int i = 0; i < s.papers.Length; i++)
            {
                var p = s.papers[i];
                // The index a sheet carries must equal its place in the array, because taps,
                // List_Index and the punch triggers all use that number.
                Assert.Equal(i, p.index);
                Assert.NotNull(p.boxCollider);
                Assert.False(p.boxCollider.Enabled, "a sheet takes taps before the boy's turn");
                Assert.False(p.animator.Enabled, "a sheet tears before it is punched");
                Assert.True(p.animator.Transform == p.Transform);
            }
            // Row by row from the top left, so a sheet's trigger matches where it is.
            for (int i = 1; i < 9; i++)
            {
                var a = s.papers[i - 1].Transform.Position;
                var b = s.papers[i].Transform.Position;
                // Sheets 3 and 6 open a row and only have to lie more than 0.3 below the sheet
                // before. The others must be more than 0.3 to its right and within 0.01 of its
                // height: sheet 4 is compared with 3 that way.
                Assert.True(i % 3 == 0 ? b.Y < a.Y - 0.3f : b.X > a.X + 0.3f && MathF.Abs(b.Y - a.Y) < 0.01f, $"sheet {i} is out of order");
            }
            Assert.NotNull(s.replaceTexture);
            Assert.NotEmpty(s.replaceMesh);
            Assert.All(s.replaceMesh, r => Assert.True(r.DrawMaterials.Count >= 2, "the durian look needs a second material"));
            Assert.All(s.replaceMesh, r => Assert.True(r.Transform.IsChildOf(s.roleAniBoy.Transform)));
            Assert.True(s.roleAniGirl.isNewMode);
            Assert.False(s.roleAniBoy.isNewMode);
            // Ties the template to the folder in both directions: a tree file not put on the level
            // fails, and so does a controller whose file is gone.
            Assert.Equal(SlapHostTest.TreeNames().Select(n => (string)n[0]), s.treeController.Select(t => t.Tree.Name).OrderBy(n => n, StringComparer.Ordinal));
            Assert.True(s.treeController.Length >= 3);
            Assert.NotNull(s.GetComponentInChildren<Camera>(true));
            Assert.Empty(errors);
        }

        [Fact]
        public void The_window_template_binds_its_two_bubbles()
        {
            var view = SceneObject.Instantiate(Resources.Load<SceneObject>("UI/Prefab/SlapView")).GetComponent<SlapView>();
            Assert.NotNull(view);
            Assert.True(view.closeIsDestroy);
            foreach (var label in new[] { view.Label_DialogTop, view.Label_DialogBottom })
            {
                Assert.NotNull(label);
                var bubble = label.Transform.Parent.SceneObject;
                Assert.NotNull(bubble.GetComponent<Image>());
                Assert.False(bubble.ActiveSelf, "a bubble is shown before its line");
                Assert.True(label.FontSize >= 28, $"line text of {label.FontSize} px");
                Assert.False(label.RaycastTarget);
            }
            Assert.NotSame(view.Label_DialogTop, view.Label_DialogBottom);
            // Nothing in the window takes the taps meant for the sheets.
            Assert.All(view.SceneObject.GetComponentsInChildren<Graphic>(true), g => Assert.False(g.RaycastTarget, g.SceneObject.Name));
            Assert.Empty(errors);
        }

        /// <summary>
        /// MemberData looks the name up in the test class itself, hence this forwarder. It is read
        /// before the constructor has made a host, which works because the names come from the
        /// folder and not from loaded resources.
        /// </summary>
        public static IEnumerable<object[]> Trees() => SlapHostTest.TreeNames();

        static DialogueTree Tree(Slap s, string name) => s.treeController.Single(t => t.Tree.Name == name).Tree;

        [Theory]
        [MemberData(nameof(Trees))]
        public void Every_tree_names_only_what_exists(string name)
        {
            var s = Instantiated();
            var tree = Tree(s, name);
            Assert.Contains(tree.Variables, v => v.Name == "girl");
            Assert.Contains(tree.Variables, v => v.Name == "boy");
            var nodes = tree.BuildNodes(quiet: false);
            // A node that could not be built would make the counts differ, and the checks below
            // would silently skip it.
            Assert.Equal(tree.NodeCount, nodes.Count);
            // Keyed by the trees' own variable names, so an action's AgentVariable leads straight
            // to the controller that has to know its trigger. Another name would throw here.
            var controllers = new Dictionary<string, AnimatorController>
            {
                ["girl"] = s.roleAniGirl.controller,
                ["boy"] = s.roleAniBoy.ani.Controller,
            };
            void HasTrigger(string who, string key, string where) =>
                Assert.True(controllers[who].FindParameter(key) != null, $"{where}: no trigger '{key}' on the {who}");
            foreach (var n in nodes.Values)
            {
                if (n is SlapSelectPaperNode sel)
                {
                    string who = sel.IsGirlDo ? "girl" : "boy";
                    Assert.Equal(who, sel.targetRole.Variable);
                    Assert.Equal(who, sel.Actor);
                    // One trigger key for each sheet, so that whichever sheet is chosen there is a
                    // punch for it.
                    Assert.Equal(s.papers.Length, sel.keyList.Count);
                    foreach (var k in sel.keyList) HasTrigger(who, k, n.Id);
                }
                if (n is not ActionNode an) continue;
                foreach (var a in an.actions)
                    switch (a)
                    {
                        case SlapDialog d:
                            Assert.False(string.IsNullOrEmpty(Common.GetString(d.textKey)), $"node {n.Id}: no text '{d.textKey}'");
                            break;
                        case SlapReaction r:
                            // A reaction needs exactly one entry for each item type, as the item
                            // is drawn by chance and any of them may turn up.
                            Assert.Equal(Enum.GetValues<Slap.EItemType>().OrderBy(t => t), r.reactionList.Select(p => p.itemType).OrderBy(t => t));
                            foreach (var p in r.reactionList) HasTrigger(a.AgentVariable, p.triggerKey, n.Id);
                            break;
                        case RoleAnimatorTrigger t:
                            HasTrigger(a.AgentVariable, t.parameter.Value, n.Id);
                            break;
                    }
            }
            Assert.Empty(errors);
        }

        [Fact]
        public void Every_line_of_the_trees_fits_its_bubble_in_every_language()
        {
            var s = Instantiated();
            var view = SceneObject.Instantiate(Resources.Load<SceneObject>("UI/Prefab/SlapView")).GetComponent<SlapView>();
            // Finds the languages by reflection on the text_ fields, so a newly added column is
            // tested without a change here.
            var columns = typeof(StringsTemplate).GetFields().Where(f => f.FieldType == typeof(string) && f.Name.StartsWith("text_", StringComparison.Ordinal)).ToList();
            foreach (var t in s.treeController)
                foreach (var d in t.Tree.BuildNodes().Values.OfType<ActionNode>().SelectMany(n => n.actions.OfType<SlapDialog>()))
                {
                    var label = d.dialogTop ? view.Label_DialogTop : view.Label_DialogBottom;
                    var box = label.GetComponent<RectTransform>();
                    // The box has to have its real size before text is measured against it;
                    // without a layout its width and height may not be settled.
                    UiSystem.LayoutNow(label.Transform.Parent.SceneObject);
                    foreach (var c in columns)
                    {
                        label.Value = (string)c.GetValue(StringsTemplate.Tem(d.textKey));
                        if (label.Value.Length == 0) continue;
                        // Asks how tall the line becomes when wrapped to the box's width and
                        // compares that with the box's height, so a long translation fails by
                        // needing too many rows.
                        Assert.True(label.PreferredHeightFor(box.Rect.Width) <= box.Rect.Height,
                            $"'{label.Value}' ({c.Name}) does not fit its bubble");
                    }
                }
        }

        [Fact]
        public void The_trees_between_them_say_every_slap_line()
        {
            var s = Instantiated();
            var keys = new HashSet<string>();
            // The keys are gathered over all the trees, since one tree alone does not have to use
            // each of the seven lines.
            foreach (var t in s.treeController)
                foreach (var n in t.Tree.BuildNodes().Values.OfType<ActionNode>())
                    foreach (var d in n.actions.OfType<SlapDialog>()) keys.Add(d.textKey);
            for (int k = 20601; k <= 20607; k++) Assert.Contains(k.ToString(CultureInfo.InvariantCulture), keys);
        }

        [Theory]
        [MemberData(nameof(Trees))]
        public void Every_tree_walked_through_every_output_ends_in_the_finish(string name)
        {
            var tree = Tree(Instantiated(), name);
            var nodes = tree.BuildNodes();
            var seen = new HashSet<string>();
            var todo = new Stack<string>(new[] { tree.StartId });
            while (todo.Count > 0)
            {
                var id = todo.Pop();
                // Visits a node once. Turns can lead back to earlier nodes, and without this a
                // loop in the tree would keep the walk going for ever.
                if (!seen.Add(id)) continue;
                var n = nodes[id];
                if (n is SlapFinishNode) continue;
                // Only a finish node may be the end of a path. An output that leads nowhere counts
                // as a dead end even if its sibling goes on.
                Assert.True(n.Outputs.Count > 0 && n.Outputs.All(o => o != null), $"node {id} ends the walk without finishing the level");
                if (n is SlapSelectPaperNode) Assert.Equal(2, n.Outputs.Count);
                foreach (var o in n.Outputs) todo.Push(o);
            }
            // The walk must also have met each node of the tree, so a node that nothing leads to
            // fails the test.
            Assert.Equal(nodes.Keys.OrderBy(k => k), seen.OrderBy(k => k));
        }
    }
}
