/*
 * Checks Home against the real house scene: that the scene and assets hold what the code looks up,
 * then the pan, the furniture swaps, the return and pull, and the walk into a level. Tests that
 * need the scene boot it through EnterHouse; the pan tests call static functions of Home and need
 * no boot. A swap test writes the piece into the user's data with Place, calls ChangeFurniture and
 * runs the host until IsSwapping is false. ResetToPull comes before each swap and each return, as
 * these start from the pulled-in view.
 */
using System.Numerics;
using Engine;
using MiniFramework;
using TheGame;
using Tests.GameFlow;

namespace Tests.Meta
{
    /// <summary>The house over the real scene: its contents, the pan, the swaps, the return and pull, and a level start.</summary>
    public class HouseTests : GameHostTest
    {
        Home home;

        /// <summary>Boots a returning player into the house and waits for the controller.</summary>
        Home EnterHouse(int level = 1005)
        {
            // The marker and the player's data are written before Boot, so the game comes up with
            // them in place.
            WriteMarker("True");
            ReturningPlayer(level);
            Boot();
            Assert.True(Host.RunUntil(() => EngineObject.IsAlive(Home.Ins), 6f), "the house did not load");
            home = Home.Ins;
            Host.RunSeconds(0.5f);
            return home;
        }

        void NoErrors()
        {
            var errors = Errors();
            Assert.True(errors.Count == 0, "errors logged: " + string.Join(" | ", errors));
        }

        /// <summary>
        /// Collects the targets from both sets of level rows, so a row added with a new target is
        /// checked against the scene without a change to the tests.
        /// </summary>
        static int[] UsedTargets() =>
            LevelTemplate.BuildRows(false).Concat(LevelTemplate.BuildRows(true)).Select(r => r.target).Distinct().OrderBy(t => t).ToArray();

        [Fact]
        public void Every_part_the_code_names_is_in_the_house()
        {
            var h = EnterHouse();
            NoErrors();
            Assert.NotNull(h.homeCamera);
            Assert.NotNull(h.homeCamera.GetComponent<CameraController>());
            Assert.NotNull(h.homeCamera.GetComponent<viewchange>());
            Assert.Same(h.homeCamera.GetComponent<CameraController>(), CameraController.Instanse);
            Assert.NotNull(h.agent);
            Assert.NotNull(h.pd);
            Assert.NotNull(h.ani);
            Assert.True(h.ani.isNewMode);
            Assert.NotNull(h.roofMat);
            // The keys are the furniture groups that Furniture.GroupOf returns; 12 is the floor
            // and 13 the wall paper.
            Assert.Equal(Enumerable.Range(1, 13), h.things.Keys.OrderBy(k => k));
            Assert.NotNull(h.formerWal);
            // Index 1 is the front wall's material that takes new paper, so a single material
            // would not do.
            Assert.True(h.formerWallMats.Length >= 2);
            Assert.NotNull(h.behandWall);
            Assert.Equal(ShaderNames.Dissolve, h.behandWallMats[0].Shader);
            // The floor's paper is on the second material of the first child's renderer; the
            // dissolve test reaches it by the same path.
            var floor = h.things[12].GetChild(0).SceneObject.GetComponentInChildren<Renderer>();
            Assert.Equal(ShaderNames.Dissolve, floor.Materials[1].Shader);
            Assert.Equal(ShaderNames.Dissolve, h.formerWallMats[1].Shader);

            // Every walk the game starts has a camera pose and a spot, and every spot is reachable.
            foreach (int t in UsedTargets().Append(10))
                Assert.True(h.cameraPoints.ContainsKey(t), $"no camera point {t}");
            var corners = new List<Vector3>();
            // Target 10 and the date walk are added by hand as they must hold whatever the level
            // rows name. The date walk is not asked for a camera point above, since its camera
            // pose comes from the date's staging.
            foreach (int t in UsedTargets().Append(10).Append(Home.DateWalkTarget))
            {
                Assert.True(h.agentTarget.TryGetValue(t, out var spot), $"no target {t}");
                Assert.True(Navigation.IsOnArea(spot), $"target {t} is off the walkable area");
                // A path that is found but stops short of the spot also counts as a failure, which
                // is why complete is tested as well as the result.
                Assert.True(Navigation.FindPath(h.roleBeginPos, spot, corners, out bool complete) && complete, $"target {t} cannot be reached");
            }

            // Each date's staging (named by its cut-scenes) has the girl's, the camera's and the walk's pose.
            foreach (var row in LevelTemplate.BuildRows(false).Where(r => r.plot.Length > 0))
            {
                // Takes the staging's id from the first cut-scene name: a plot that starts with
                // 1001_1;1001_2 gives 1001_1 at the first split and 1001 at the second.
                string id = row.plot.Split(';')[0].Split('_')[0];
                Assert.True(h.datingData.TryGetValue(id, out var staging), $"no staging {id}");
                Assert.True(staging.ChildCount >= 3);
            }
        }

        [Fact]
        public void Every_furniture_row_has_its_model_paper_and_icon()
        {
            // Cleared so that the loads below look for the assets themselves and do not answer
            // from what earlier tests left in the cache.
            Resources.ClearCache();
            // Gaps are gathered instead of asserted one by one, so a single run names all the
            // missing assets.
            var missing = new List<string>();
            foreach (var row in FurnitureTemplate.Dic().Values)
            {
                // Groups 12 and 13 are papers, loaded as textures from their own folders; the
                // other groups are models.
                bool found = row.group switch
                {
                    12 => Resources.Load<Texture2D>(Furniture.GroundFolder + row.res) != null,
                    13 => Resources.Load<Texture2D>(Furniture.WallFolder + row.res) != null,
                    _ => Resources.Load<SceneObject>(Furniture.ModelFolder + row.res) != null,
                };
                if (!found) missing.Add(row.res);
                // A row may leave its icon empty; a named icon must load.
                if (row.icon.Length > 0 && Uti.GetSprite("furniture/" + row.icon) == null) missing.Add("icon " + row.icon);
            }
            Assert.Empty(missing);
        }

        // The top view's axes: right, and forward levelled by 30 degrees.
        static readonly Quaternion TopView = MathUtil.Euler(Define.yuanPoint.r);
        static Vector3 R => Vector3.Transform(Vector3.UnitX, TopView);
        /// <summary>
        /// Comes from the code under test, so the test below checks the axis itself before the pan
        /// cases rely on it.
        /// </summary>
        static Vector3 F => Home.PanForward(R, Vector3.Transform(Vector3.UnitZ, TopView));

        [Fact]
        public void The_pan_moves_level_with_the_floor()
        {
            // No height in the forward axis means that a pan cannot raise or lower the camera. The
            // right angle to R lets the pan cases read the two offsets separately.
            Assert.InRange(F.Y, -1e-4f, 1e-4f);
            Assert.InRange(Vector3.Dot(F, R), -1e-4f, 1e-4f);
        }

        /// <summary>
        /// The view moves against the drag at 100 pixels to a unit: 100 pixels right gives -1. The
        /// right axis is held to -5 to 5 and the forward axis to -4 to 3, so 800 pixels would give
        /// -8 and stops at -5, and -900 pixels upright would give 9 and stops at 3. Each axis is
        /// clamped separately.
        /// </summary>
        [Theory]
        // start offset (a, b), drag (x, y) in pixels, expected offset along right and levelled forward
        [InlineData(0f, 0f, 100f, 50f, -1f, -0.5f)]
        [InlineData(0f, 0f, -300f, 200f, 3f, -2f)]
        [InlineData(0f, 0f, 800f, 0f, -5f, 0f)]      // right bound; the other axis stays
        [InlineData(0f, 0f, -800f, -100f, 5f, 1f)]   // left bound; the other axis still moves
        [InlineData(0f, 0f, 0f, 600f, 0f, -4f)]      // near bound of the forward axis
        [InlineData(0f, 0f, 50f, -900f, -0.5f, 3f)]  // far bound
        [InlineData(-5f, 3f, 100f, -100f, -5f, 3f)]  // held at both bounds
        [InlineData(-5f, 3f, -100f, 100f, -4f, 2f)]  // and back in from them
        public void The_top_view_pan_stays_within_its_bounds(float a0, float b0, float dx, float dy, float a, float b)
        {
            var start = Define.yuanPoint.p + R * a0 + F * b0;
            var p = Home.PanPosition(start, R, Vector3.Transform(Vector3.UnitZ, TopView), new Vector2(dx, dy));
            var d = p - Define.yuanPoint.p;
            // The dot products turn the position back into offsets, which works because R and F
            // are of unit length and at right angles.
            Assert.Equal(a, Vector3.Dot(d, R), 3);
            Assert.Equal(b, Vector3.Dot(d, F), 3);
        }

        /// <summary>
        /// Keeps one piece to a group: with 9:1 in use, 9:2 overwrites that entry, while a group
        /// with nothing placed gets a new one. This changes the user's data alone; the scene
        /// follows at the next ResetFurniture or ChangeFurniture.
        /// </summary>
        static void Place(params string[] keys)
        {
            var used = UserData.Single.furniture.useData;
            foreach (var k in keys)
            {
                int g = Furniture.GroupOf(k);
                int at = used.FindIndex(u => Furniture.GroupOf(u) == g);
                if (at >= 0) used[at] = k; else used.Add(k);
            }
        }

        /// <summary>
        /// Counts living children at full size, so a piece that is still growing or shrinking is
        /// left out. Sorting makes the result independent of the order of the children.
        /// </summary>
        static string[] ChildNames(Transform anchor) =>
            Enumerable.Range(0, anchor.ChildCount).Select(i => anchor.GetChild(i))
                .Where(c => EngineObject.IsAlive(c) && c.LocalScale.X > 0.999f).Select(c => c.Name).OrderBy(n => n).ToArray();

        /// <summary>
        /// A bookshelf stands with the one before it: 9:2 shows shelves 1 and 2, and 9:3 shows 2
        /// and 3. Going from 9:2 to 9:3 therefore has to shrink shelf 1 away before shelf 3
        /// appears, while going from 9:1 to 9:2 removes nothing.
        /// </summary>
        [Theory]
        // placed before, bought, the anchor's pieces afterwards, whether the new piece grows in right after the zoom
        [InlineData("9:1", "9:2", "9_bookshelf_1,9_bookshelf_2", true)]   // the companion stays; nothing to remove
        [InlineData("9:2", "9:3", "9_bookshelf_2,9_bookshelf_3", false)]  // the older companion shrinks away first
        [InlineData("", "8:1", "8_photo_1", true)]                        // an empty anchor
        [InlineData("1:1", "1:2", "1_plumtop_2", false)]
        [InlineData("5:1", "5:2", "5_window_2", false)]
        public void A_bought_piece_replaces_the_old_one_with_its_companion_kept(string before, string bought, string after, bool growsAtOnce)
        {
            var h = EnterHouse();
            var cam = h.homeCamera;
            if (before.Length > 0) Place(before);
            // Builds the scene from the data just placed, so the swap starts from the old piece.
            h.ResetFurniture();
            h.ResetToPull();
            cam.Orthographic = true;
            // Sets by hand the view a pull would end in; 3.5 is the size the zoom must come back
            // to at the end of the swap.
            cam.OrthographicSize = 3.5f;
            var anchor = h.things[Furniture.GroupOf(bought)];
            Place(bought);
            h.ChangeFurniture(bought);
            Assert.True(h.IsSwapping);

            // The zoom takes 0.5 s; with nothing to remove the piece grows at once, else the old ones shrink first.
            Host.RunSeconds(Home.ZoomSeconds + 0.1f);
            // Looks for the name at any scale, so a piece that has just begun to grow already
            // counts, unlike in ChildNames.
            Assert.Equal(growsAtOnce, Enumerable.Range(0, anchor.ChildCount).Any(i => anchor.GetChild(i).Name.Contains(FurnitureTemplate.Tem(bought).res)));

            Assert.True(Host.RunUntil(() => !h.IsSwapping, 4f));
            Host.Step();
            Assert.Equal(after.Split(','), ChildNames(anchor));
            Assert.Equal(3.5f, cam.OrthographicSize, 3);
            // The top view stays at the piece's camera position.
            var expected = Uti.GetVector(FurnitureTemplate.Tem(bought).camera);
            Assert.True(Vector3.Distance(expected, cam.Transform.Position) < 1e-3f);
            NoErrors();
        }

        [Fact]
        public void A_new_window_keeps_the_wall_paper_around_it()
        {
            var h = EnterHouse();
            Place("13:3");
            h.ResetFurniture();
            var paper = Furniture.LoadWall("13_wall_3");
            // Assert.Same compares references, so this relies on LoadWall handing out the same
            // texture object that the house uses.
            Assert.Same(paper, h.behandWallMats[0].GetTexture(Furniture.MainTex));
            h.ResetToPull();
            Place("5:2");
            h.ChangeFurniture("5:2");
            Assert.True(Host.RunUntil(() => !h.IsSwapping, 4f));
            // The back wall is itself the window piece, so the swap puts in another wall object.
            // The paper must be carried over to its material, which is why behandWallMats is read
            // again afterwards.
            Assert.Contains("5_window_2", h.behandWall.Name);
            Assert.Same(paper, h.behandWallMats[0].GetTexture(Furniture.MainTex));
        }

        [Theory]
        [InlineData("13:2", "13_wall_2")]
        [InlineData("12:4", "12_ground_4")]
        public void New_paper_dissolves_in_and_stays(string bought, string res)
        {
            var h = EnterHouse();
            h.ResetToPull();
            // Wall paper must change on two materials together, the back wall's and the front
            // wall's; floor paper has one.
            var mats = bought.StartsWith("13")
                ? new[] { h.behandWallMats[0], h.formerWallMats[1] }
                : new[] { h.things[12].GetChild(0).SceneObject.GetComponentInChildren<Renderer>().Materials[1] };
            var old = mats[0].GetTexture(Furniture.MainTex);
            Place(bought);
            h.ChangeFurniture(bought);
            // Stops halfway through the dissolve, where the old paper must still be the main
            // texture and the threshold about half. The range of 0.2 to 0.8 allows for whole
            // frames.
            Host.RunSeconds(Home.ZoomSeconds + Home.DissolveSeconds / 2);
            foreach (var m in mats)
            {
                Assert.Same(old, m.GetTexture(Furniture.MainTex));
                Assert.InRange(m.GetFloat(Furniture.Threshold), 0.2f, 0.8f);
            }
            Assert.True(Host.RunUntil(() => !h.IsSwapping, 3f));
            var tex = bought.StartsWith("13") ? Furniture.LoadWall(res) : Furniture.LoadGround(res);
            foreach (var m in mats)
            {
                Assert.Same(tex, m.GetTexture(Furniture.MainTex));
                // The new paper is now the main texture and the threshold is back at 0, so the
                // next dissolve starts from the same state as this one.
                Assert.Equal(0f, m.GetFloat(Furniture.Threshold));
            }
        }

        [Theory]
        // the return's morph (from the shop) or none (from the wardrobe), seconds before the pull
        [InlineData(true, 0.5f)]
        [InlineData(true, 0.1f)]
        [InlineData(false, 0.2f)]
        [InlineData(false, 1.0f)]   // after the return finished
        public void A_pull_soon_after_a_return_keeps_the_roof_and_front_wall_away(bool fromShop, float wait)
        {
            var h = EnterHouse();
            var cam = h.homeCamera;
            h.ResetToPull();
            // A return from the shop starts orthographic and has a morph to undo; one from the
            // wardrobe does not.
            if (fromShop) cam.Orthographic = true;
            bool returned = false;
            h.Reset(() => returned = true, fromShop, fromShop ? -1f : 0f);
            Host.RunSeconds(wait);
            bool pulled = false;
            h.Pull(() => pulled = true);
            // The pull has to drop the pending return at once; its late steps would otherwise show
            // the roof and front wall over the pulled-in view.
            Assert.False(h.IsReturnPending);
            Assert.True(Host.RunUntil(() => pulled, 3f));
            // Runs on past the pull so that a return step that was not dropped has time to show
            // itself.
            Host.RunSeconds(1.5f);
            Assert.False(h.roofMat.Enabled);
            Assert.False(h.formerWal.ActiveSelf);
            // The top view ends orthographic after a return from the shop, whatever the timing.
            Assert.True(returned || fromShop);
            if (fromShop) Assert.True(cam.Orthographic);
        }

        [Fact]
        public void A_return_brings_the_roof_and_front_wall_back_later()
        {
            var h = EnterHouse();
            h.ResetToPull();
            bool called = false;
            h.Reset(() => called = true, false, 0f);
            // Without a morph the callback runs inside Reset, so the caller goes on while the roof
            // is still hidden. The roof and front wall follow after ReturnShowDelay.
            Assert.True(called);
            Assert.False(h.roofMat.Enabled);
            Host.RunSeconds(Home.ReturnShowDelay + 0.05f);
            Assert.True(h.roofMat.Enabled);
            Assert.True(h.formerWal.ActiveSelf);
            Assert.Equal(Define.startcpData.p, h.homeCamera.Transform.Position);
        }

        [Fact]
        public void BeginGame_walks_the_girl_to_the_level_spot_and_loads_the_level()
        {
            // Level 1061 plays configuration 1001, so the row's key and the built level carry 1001
            // while the player's currLevel stays 1061.
            var h = EnterHouse(1061);
            h.BeginGame(0);
            Assert.Equal("1001:1", h.lt.key);
            Assert.Equal(1061, UserData.Single.currLevel);
            Assert.True(Host.RunUntil(() => h.isRoleMoving, 2f), "the walk did not start");
            float camY = h.homeCamera.Transform.Position.Y;
            var spot = h.agentTarget[h.lt.target];
            var heights = new List<float>();
            // The condition also serves as a recorder: each time it is evaluated during the walk
            // it notes the camera's height, which must match the height at the start to four
            // decimals.
            Assert.True(Host.RunUntil(() =>
            {
                if (h.isRoleMoving) heights.Add(h.homeCamera.Transform.Position.Y);
                return !h.isRoleMoving;
            }, 10f), "the walk did not end");
            // The camera follows her across the floor, never up or down.
            Assert.All(heights, y => Assert.Equal(camY, y, 4));
            var feet = h.Girl.Position;
            // Arrival is measured on the floor plane, with 0.05 of slack beyond the distance at
            // which the walk counts as done.
            Assert.InRange(Vector2.Distance(new Vector2(feet.X, feet.Z), new Vector2(spot.X, spot.Z)), 0f, Home.ArriveDistance + 0.05f);
            Assert.False(h.agent.Enabled);
            // A level that has been built may not have started yet, so the newest one must also
            // report a start.
            Assert.True(Host.RunUntil(() => FixtureLevel.Built.Count > 0 && FixtureLevel.Built[^1].Starts > 0, 6f), "the level did not start");
            Assert.Equal((int)API.Scene.GameScene, SceneManager.ActiveSceneIndex);
            Assert.Equal(1001, FixtureLevel.Built[^1].cfgLevel);
        }
    }
}
