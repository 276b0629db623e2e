/*
 * Checks the outfit windows in a headless house: the wardrobe SkinView, the offer SkinShowView,
 * the splash SkinNulockView, and the SkinRTT rig that films a dressed girl into the texture they
 * show. A test opens a window, taps or calls its handler, lets simulated time pass, and then
 * compares gold, owned and worn outfits, window state and the parts on the girls with the outfit
 * table. The rig is reached through the static SkinRTT.ins, which is null until a first preview is
 * created. Outfit rows are shared as well, so tests that alter one do it through RowPatch, which
 * puts it back.
 */
using Engine;
using Engine.UI;
using MiniFramework;
using TheGame;

namespace Tests.Meta
{
    /// <summary>The wardrobe, the reward-outfit offer, its splash and the preview rig, in the house.</summary>
    public class OutfitTests
    {
        /// <summary>
        /// Cells under this path are named by outfit key, so appending 1005 addresses that outfit's
        /// cell.
        /// </summary>
        const string Grid = "SkinView/Scroll/Viewport/Content/";
        const string Locked = "The skin is locked!";
        // 1001 the starting outfit (owned, worn); 1002 a reward outfit (type 4); 1005 and 1006 shop
        // outfits (type 5) for 100 and 200 gold. All six sit in the first two rows of the grid.
        const int Start = 1001, Reward = 1002, Cheap = 1005, Second = 1006;

        /// <summary>
        /// Steps one frame so that the cells and the preview are ready. Opening again after Back
        /// returns the same window object.
        /// </summary>
        static SkinView OpenWardrobe(HouseWorld w)
        {
            var view = UiHandle.OpenWindow<SkinView>(-1);
            Assert.NotNull(view);
            w.Host.Step();
            return view;
        }

        static string Cell(int key) => Grid + key;

        /// <summary>
        /// Reads the marker's own active flag, whatever the state of its parents.
        /// </summary>
        static bool Marker(HouseWorld w, int key, string marker) => w.Host.Find(Cell(key) + "/" + marker).ActiveSelf;

        /// <summary>Names of the outfit parts a girl wears (her children after the body).</summary>
        static List<string> Parts(RoleAni ani)
        {
            // Child 0 is the body, so the list starts at 1. Child order is kept, which makes
            // comparisons with PartsOf sensitive to order.
            var list = new List<string>();
            for (int i = 1; i < ani.Transform.ChildCount; i++) list.Add(ani.Transform.GetChild(i).SceneObject.Name);
            return list;
        }

        /// <summary>
        /// The row's res is a comma-separated list; blanks around a name are trimmed, so "a, b"
        /// gives "a" and "b".
        /// </summary>
        static List<string> PartsOf(int skin) =>
            SkinTemplate.Tem(skin).res.Split(',').Select(p => p.Trim()).ToList();

        /// <summary>
        /// Needs an existing rig, since ins is null before the first SkinRTT.Create.
        /// </summary>
        static bool RigCameraOn => SkinRTT.ins.rttCamera.SceneObject.ActiveSelf;

        /// <summary>Changes one outfit row for a test and puts it back.</summary>
        sealed class RowPatch : IDisposable
        {
            /// <summary>
            /// This is the row object that the table hands out, so a change to it is seen by the
            /// game code until Dispose runs.
            /// </summary>
            readonly SkinTemplate row;
            readonly int type, limit, price;
            public RowPatch(int key, int? type = null, int? limit = null, int? price = null)
            {
                // The old values are saved before anything is overwritten; a null argument leaves
                // its column alone.
                row = SkinTemplate.Tem(key);
                (this.type, this.limit, this.price) = (row.type, row.limit, row.price);
                if (type.HasValue) row.type = type.Value;
                if (limit.HasValue) row.limit = limit.Value;
                if (price.HasValue) row.price = price.Value;
            }
            /// <summary>
            /// Writes back all three columns, including those the test did not change.
            /// </summary>
            public void Dispose() => (row.type, row.limit, row.price) = (type, limit, price);
        }

        [Fact]
        public void The_windows_and_the_rig_open_from_their_templates_without_errors()
        {
            using var w = new HouseWorld(gold: 250);
            var view = OpenWardrobe(w);
            Assert.NotNull(UiHandle.OpenWindow<SkinShowView>(-1, Cheap));
            Assert.NotNull(UiHandle.OpenWindow<SkinNulockView>(-1, Cheap));
            // Half a second of frames brings out errors that appear only while the windows and the
            // rig are running, not just on opening.
            w.Host.RunSeconds(0.5f);
            Assert.Empty(w.Errors());

            var rig = SkinRTT.ins;
            Assert.NotNull(rig);
            Assert.NotNull(rig.ani);
            Assert.True(rig.ani.isNewMode);
            // Camera, rig and preview image must share one texture, or the window would show
            // something other than what the rig films.
            Assert.Same(rig.rd, rig.rttCamera.TargetTexture);
            Assert.Same(rig.rd, view.rawImg.Texture);
            // The rig's camera draws only the rig's layer, on which all of the rig lives.
            Assert.Equal(1 << rig.SceneObject.Layer, rig.rttCamera.CullingMask);
            // Inactive renderers are included, because a part on another layer would be missing
            // from the preview as soon as it was switched on.
            Assert.All(rig.GetComponentsInChildren<Renderer>(true), r => Assert.Equal(rig.SceneObject.Layer, r.SceneObject.Layer));
            Assert.Equal(2, Persistence.viewType);
        }

        [Theory]
        // gold, key, select, money, not, vedio, lock, price
        [InlineData(0, Start, true, false, false, false, false, "")]
        [InlineData(5000, Reward, false, false, false, true, false, "")]
        [InlineData(50, Cheap, false, true, true, false, false, "100")]
        [InlineData(100, Cheap, false, true, false, false, false, "100")]
        public void A_cell_shows_the_outfit_state(int gold, int key, bool select, bool money, bool not, bool vedio, bool locked, string price)
        {
            // The price of 100 is tried on both sides: 50 gold shows the "not" mark, while exactly
            // 100 does not, so gold equal to the price is enough.
            using var w = new HouseWorld(gold);
            OpenWardrobe(w);
            Assert.Equal(select, Marker(w, key, "Select"));
            Assert.Equal(money, Marker(w, key, "money"));
            Assert.Equal(not, Marker(w, key, "money/not"));
            Assert.Equal(vedio, Marker(w, key, "vedio"));
            Assert.Equal(locked, Marker(w, key, "lock"));
            // Only the shop rows expect a price; for the others the money marker is off and its
            // text is of no interest.
            if (price != "") Assert.Equal(price, w.Host.Find(Cell(key) + "/money/Text").GetComponent<Text>().Value);
            var icon = w.Host.Find(Cell(key) + "/Icon").GetComponent<Image>().Sprite;
            Assert.NotNull(icon);
        }

        [Theory]
        // key, gold, patched type (-1: the table's), patched limit (-1: the table's), gold after, worn after, toast
        [InlineData(Cheap, 100, -1, -1, 0, Cheap, "")]                  // exactly the price: bought, 0 left
        [InlineData(Second, 500, -1, -1, 300, Second, "")]
        [InlineData(Cheap, 50, -1, -1, 50, Start, HouseWorld.NoMoney)]  // shop outfit short of gold: the toast
        [InlineData(Reward, 5000, -1, -1, 5000, Start, "")]             // video-marked: nothing, no toast
        [InlineData(Cheap, 500, -1, 5000, 500, Start, "")]              // level gate not passed: nothing
        [InlineData(Reward, 500, 1, -1, 500, Start, Locked)]            // locked kinds: the locked toast
        [InlineData(Reward, 500, 3, -1, 500, Start, "")]                // other kinds short of gold: nothing
        [InlineData(Reward, 500, 3, 5000, 500, Start, "")]              // other kinds behind the gate: nothing
        [InlineData(Reward, 500, 3, 0, 400, Reward, "")]                // other kinds affordable and open: bought
        public void A_tap_buys_by_type_gold_and_level_gate(int key, int gold, int type, int limit, int goldAfter, int worn, string toast)
        {
            // A -1 turns into null and keeps the table's value. Price is patched only for type 3:
            // without a patched limit it is 600, out of reach of 500 gold; with one it is 100, so
            // the gate alone decides. Limit 0 then leaves 500 - 100 = 400. The patch is declared
            // before the world, so it is undone after the world is disposed.
            using var patch = new RowPatch(key, type >= 0 ? type : null, limit >= 0 ? limit : null, type == 3 ? (limit < 0 ? 600 : 100) : null);
            using var w = new HouseWorld(gold);
            float intimacy = w.User.intimacy;
            OpenWardrobe(w);
            // The tap has to reach the cell in every case, so a refusal is the wardrobe's decision
            // and not a missed click.
            Assert.True(w.Host.Tap(Cell(key)));
            w.Host.RunSeconds(0.1f);

            // Buying also wears the outfit, and no case taps the starting one, so worn == key is
            // the same as bought.
            bool bought = worn == key;
            Assert.Equal(goldAfter, w.User.gold);
            Assert.Equal(worn, w.User.usedSkin);
            Assert.Equal(bought, w.User.CheckSkin(key));
            // Compared to three decimals because the half point is added in floating point.
            Assert.Equal(bought ? intimacy + 0.5f : intimacy, w.User.intimacy, 3);
            // Compares the whole list, so an extra or repeated toast fails too.
            Assert.Equal(toast == "" ? Array.Empty<string>() : new[] { toast }, HouseWorld.Toasts());
            if (bought)
            {
                // After a purchase the selection moves from the starting outfit to the new one,
                // and the price marker goes away.
                Assert.True(Marker(w, key, "Select"));
                Assert.False(Marker(w, key, "money"));
                Assert.False(Marker(w, Start, "Select"));
            }
        }

        [Fact]
        public void Buying_redresses_the_house_girl_and_the_preview_and_sparkles()
        {
            using var w = new HouseWorld(gold: 1000);
            var view = OpenWardrobe(w);
            Assert.True(w.Host.Tap(Cell(Cheap)));
            // One purchase has to redress two separate girls: the one in the house and the one in
            // the rig.
            Assert.Equal(PartsOf(Cheap), Parts(w.Home.ani));
            Assert.Equal(PartsOf(Cheap), Parts(SkinRTT.ins.ani));
            Assert.True(view.skin_xingxing.SceneObject.ActiveSelf);
            Assert.True(view.skin_xingxing.IsPlayingAny);
            Assert.Equal(900, w.User.gold);
        }

        [Fact]
        public void Tapping_the_owned_outfit_rewears_it_for_free_and_still_sparkles()
        {
            using var w = new HouseWorld(gold: 1000);
            var view = OpenWardrobe(w);
            Assert.True(w.Host.Tap(Cell(Cheap)));
            // Waits out the cool-down; a tap made sooner would be ignored.
            w.Host.RunSeconds(0.3f);
            Assert.True(w.Host.Tap(Cell(Start)));
            w.Host.RunSeconds(0.3f);
            // Lets the sparkles run out, so that playing particles after the next tap can only
            // come from that tap.
            w.Host.RunSeconds(1f);
            Assert.False(view.skin_xingxing.IsPlayingAny);
            Assert.True(w.Host.Tap(Cell(Cheap)));
            // Still 1000 - 100: the second tap on the same outfit costs nothing.
            Assert.Equal(900, w.User.gold);
            Assert.Equal(Cheap, w.User.usedSkin);
            Assert.True(view.skin_xingxing.IsPlayingAny);
        }

        [Fact]
        public void Taps_within_the_cool_down_are_ignored()
        {
            using var w = new HouseWorld(gold: 1000);
            OpenWardrobe(w);
            Assert.True(w.Host.Tap(Cell(Cheap)));
            w.Host.RunSeconds(0.1f);
            // The tap lands 0.1 s after the purchase and still returns true; only the missing
            // outfit shows that it was ignored.
            Assert.True(w.Host.Tap(Cell(Second)));
            Assert.False(w.User.CheckSkin(Second));
            // Now 0.3 s have passed since the purchase, so the same tap is accepted.
            w.Host.RunSeconds(0.2f);
            Assert.True(w.Host.Tap(Cell(Second)));
            Assert.True(w.User.CheckSkin(Second));
            // 1000 - 100 - 200 = 700, so the ignored tap was not charged either.
            Assert.Equal(700, w.User.gold);
        }

        [Fact]
        public void The_wardrobe_rests_the_house_camera_and_back_restores_it_and_opens_the_home_window()
        {
            using var w = new HouseWorld(gold: 100);
            var view = OpenWardrobe(w);
            // The two cameras take turns: the house camera rests while the rig's is on, and Back
            // swaps them again.
            Assert.False(w.Home.homeCamera.Enabled);
            Assert.True(RigCameraOn);
            Assert.True(HouseWorld.Shown<GoldView>());

            Assert.True(w.Host.Tap("SkinView/Back"));
            Assert.False(view.SceneObject.ActiveSelf);
            Assert.False(RigCameraOn);
            Assert.True(w.Home.homeCamera.Enabled);
            // The home window does not have to be there at once, so the test allows it up to 3 s.
            Assert.True(w.Host.RunUntil(HouseWorld.Shown<HomeView>, 3f));
            Assert.Equal(1, Persistence.viewType);

            // Reopened: the same window, shown again with the rig's camera.
            Assert.Same(view, OpenWardrobe(w));
            Assert.True(RigCameraOn);
            Assert.Empty(w.Errors());
        }

        [Fact]
        public void Equip_owns_wears_broadcasts_and_plays_equip_on_the_rig_even_for_an_owned_outfit()
        {
            using var w = new HouseWorld();
            OpenWardrobe(w);
            var heard = new List<int>();
            // The owner is only a token by which the listener is removed again.
            var owner = new object();
            MsgHandle.Add<int>(Define.Msg.CHANGE_SKIN, heard.Add, owner);
            // The listener sits in the static MsgHandle, so it is removed in finally; otherwise a
            // failed assertion would leave it hearing later broadcasts.
            try
            {
                // The player has 0 gold here: Equip grants and wears the outfit without asking for
                // payment.
                SkinRTT.Equip(Second);
                Assert.True(w.User.CheckSkin(Second));
                Assert.Equal(Second, w.User.usedSkin);
                // The animators need a frame to act on the trigger before their states are read.
                w.Host.Step();
                // Every part of the rig's girl goes into "equip" (cross-fading or already there).
                Assert.All(SkinRTT.ins.ani.aniArr, a =>
                    Assert.Contains(SkinRTT.EquipTrigger, new[] { a.CurrentState(0).Name, a.NextState(0).Name }));

                SkinRTT.Equip(Start);
                SkinRTT.Equip(Second);
                // Three calls give three broadcasts in call order, the last one for an outfit that
                // was already owned.
                Assert.Equal(new[] { Second, Start, Second }, heard);
                Assert.Equal(Second, w.User.usedSkin);
                Assert.Equal(PartsOf(Second), Parts(w.Home.ani));
            }
            finally { MsgHandle.Remove(Define.Msg.CHANGE_SKIN, owner); }
        }

        [Fact]
        public void Equip_of_an_unknown_outfit_is_refused_and_keeps_the_worn_one()
        {
            using var w = new HouseWorld();
            // No row is expected for 999, so Equip must change nothing: not the worn outfit, not
            // the owned ones, not the girl's parts.
            SkinRTT.Equip(999);
            Assert.Equal(Start, w.User.usedSkin);
            Assert.False(w.User.CheckSkin(999));
            Assert.Equal(PartsOf(Start), Parts(w.Home.ani));
        }

        /// <summary>
        /// Makes a bare preview image of a chosen size, so that the rig can be tested without any
        /// window.
        /// </summary>
        static RawImage NewImage(float w, float h)
        {
            var o = new SceneObject("Preview");
            var rt = o.AddComponent<RectTransform>();
            rt.SizeDelta = new System.Numerics.Vector2(w, h);
            return o.AddComponent<RawImage>();
        }

        [Fact]
        public void The_rig_texture_is_sized_once_by_the_first_image_and_create_retargets_without_redressing()
        {
            using var w = new HouseWorld();
            SkinRTT.ShowOrHide(true); // before the rig: nothing
            // Showing or hiding must not create the rig; only Create does.
            Assert.Null(SkinRTT.ins);

            var first = NewImage(400, 600);
            SkinRTT.Create(first, Cheap);
            w.Host.Step();
            var rig = SkinRTT.ins;
            // The texture is twice the image's size each way: 400 by 600 gives 800 by 1200.
            Assert.Equal((800, 1200), (rig.rd.Width, rig.rd.Height));
            Assert.Same(rig.rd, first.Texture);
            Assert.Equal(PartsOf(Cheap), Parts(rig.ani));

            var second = NewImage(100, 100);
            // Key 0 means no change of clothes. The 100 by 100 image is given the existing
            // texture, which keeps its 800 by 1200 size.
            SkinRTT.Create(second, 0);
            Assert.Same(rig, SkinRTT.ins);
            Assert.Same(rig.rd, second.Texture);
            Assert.Equal((800, 1200), (rig.rd.Width, rig.rd.Height));
            Assert.Equal(PartsOf(Cheap), Parts(rig.ani));

            // It lives across scene loads.
            SceneManager.LoadNow(2);
            w.Host.Step();
            Assert.Same(rig, SkinRTT.ins);
        }

        [Theory]
        [InlineData("SkinView")]
        [InlineData("SkinShowView")]
        [InlineData("SkinNulockView")]
        public void The_rig_camera_stops_when_its_window_goes_with_a_scene_change(string window)
        {
            using var w = new HouseWorld();
            // OpenWindow takes the window as a type argument, so the name from the test data has
            // to be mapped by hand; the two outfit windows also need a key.
            switch (window)
            {
                case "SkinView": UiHandle.OpenWindow<SkinView>(-1); break;
                case "SkinShowView": UiHandle.OpenWindow<SkinShowView>(-1, Cheap); break;
                default: UiHandle.OpenWindow<SkinNulockView>(-1, Cheap); break;
            }
            w.Host.Step(2);
            // Taken before the scene change, so the same camera object can be checked once the
            // window has gone.
            var camera = SkinRTT.ins.rttCamera.SceneObject;
            Assert.True(camera.ActiveSelf);

            bool loaded = false;
            // The callback marks the end of the load; the window is never closed by hand, so the
            // camera must be stopped by the window's own going.
            API.LoadSceneAnysc(API.Scene.GameScene, () => loaded = true);
            Assert.True(w.Host.RunUntil(() => loaded, 3f), "the scene did not load");
            Assert.False(camera.ActiveSelf);
        }

        [Theory]
        [InlineData(0f, 0f)]
        [InlineData(-20f, 300f)]
        public void An_image_without_a_size_of_its_own_still_gives_a_texture(float width, float height)
        {
            using var w = new HouseWorld();
            var (tw, th) = SkinRTT.TextureSize(NewImage(width, height));
            // Zero and negative sizes cannot be used for a texture as they are, so each side must
            // come out as at least 2.
            Assert.True(tw >= 2 && th >= 2);
            // Without an image the result is a square of FallbackSize.
            Assert.Equal((SkinRTT.FallbackSize, SkinRTT.FallbackSize), SkinRTT.TextureSize(null));
        }

        [Theory]
        [InlineData(Cheap)]
        [InlineData(Reward)]
        public void A_reward_offer_shows_the_accept_button_and_the_decline_after_3_s(int key)
        {
            using var w = new HouseWorld();
            var offer = UiHandle.OpenWindow<SkinShowView>(-1, key);
            w.Host.Step();
            // A shop outfit (type 5) and a reward outfit (type 4) open the same way: accept at
            // once, no free button, and the decline held back.
            Assert.True(offer.sureBtn.SceneObject.ActiveSelf);
            Assert.False(offer.freeGet.SceneObject.ActiveSelf);
            Assert.False(offer.noThanks.SceneObject.ActiveSelf);
            Assert.Equal(PartsOf(key), Parts(SkinRTT.ins.ani));
            Assert.Same(SkinRTT.ins.rd, offer.rawImg.Texture);

            // Accepting does nothing.
            Assert.True(w.Host.Tap("SkinShowView/Sure"));
            Assert.True(offer.SceneObject.ActiveSelf);
            Assert.False(w.User.CheckSkin(key));

            // The delay is caught from both sides: still hidden after 2.8 s, shown after 2.8 + 0.3
            // = 3.1 s.
            w.Host.RunSeconds(2.8f);
            Assert.False(offer.noThanks.SceneObject.ActiveSelf);
            w.Host.RunSeconds(0.3f);
            Assert.True(offer.noThanks.SceneObject.ActiveSelf);
        }

        [Fact]
        public void Declining_works_once_per_opening_and_picks_a_new_offer()
        {
            using var w = new HouseWorld();
            w.User.GetRandomSinId();
            // The second round shows that reopening resets isClick; if it stayed set, the decline
            // would be ignored and the window would stay open.
            for (int round = 0; round < 2; round++)
            {
                var offer = UiHandle.OpenWindow<SkinShowView>(-1, Cheap);
                // Waits past the 3 s after which the decline button appears.
                w.Host.RunSeconds(3.1f);
                Assert.False(offer.isClick);
                Assert.True(RigCameraOn);
                // Called directly and not tapped, because the second press below comes when the
                // window is already hidden.
                offer.OnNoThanks();
                Assert.False(offer.SceneObject.ActiveSelf);
                Assert.False(RigCameraOn);
                Assert.True(offer.isClick);
                // Remembers the id stored by the first press, which the second press must leave as
                // it is.
                int picked = Prefs.GetInt("skin_random_id", 0);
                offer.OnNoThanks(); // a second press of the same opening is ignored
                Assert.Equal(picked, Prefs.GetInt("skin_random_id", 0));
                Assert.False(w.User.CheckSkin(Cheap));
            }
            Assert.Empty(w.Errors());
        }

        [Fact]
        public void After_a_declined_offer_the_wardrobe_previews_the_worn_outfit()
        {
            using var w = new HouseWorld();
            var offer = UiHandle.OpenWindow<SkinShowView>(-1, Cheap);
            w.Host.RunSeconds(3.1f);
            offer.OnNoThanks();
            // The rig still wears the declined outfit, so the wardrobe cannot rely on what it
            // finds there and has to redress the girl.
            Assert.Equal(PartsOf(Cheap), Parts(SkinRTT.ins.ani));
            OpenWardrobe(w);
            Assert.Equal(PartsOf(Start), Parts(SkinRTT.ins.ani));
        }

        [Theory]
        [InlineData(0)]
        [InlineData(1)]
        public void A_free_offer_is_taken_worn_celebrated_and_raises_intimacy(int type)
        {
            // Types 0 and 1 are the free kinds. The row is patched before the offer opens, since
            // the buttons are chosen by type.
            using var patch = new RowPatch(Second, type: type);
            using var w = new HouseWorld();
            float intimacy = w.User.intimacy;
            // Opened as the level-won window does, with the outfit key as an int.
            var offer = UiHandle.OpenWindow<SkinShowView>(-1, Second);
            w.Host.Step();
            // A free offer shows only the free button, with neither accept nor decline beside it.
            Assert.True(offer.freeGet.SceneObject.ActiveSelf);
            Assert.False(offer.sureBtn.SceneObject.ActiveSelf);
            Assert.False(offer.noThanks.SceneObject.ActiveSelf);

            Assert.True(w.Host.Tap("SkinShowView/FreeGet"));
            Assert.False(offer.SceneObject.ActiveSelf);
            Assert.True(w.User.CheckSkin(Second));
            Assert.Equal(Second, w.User.usedSkin);
            // Taking a free outfit raises intimacy by the same 0.5 as buying one.
            Assert.Equal(intimacy + 0.5f, w.User.intimacy, 3);
            Assert.Equal(PartsOf(Second), Parts(w.Home.ani));
            // The splash takes over from the offer and needs the rig too, so closing the offer
            // must not leave the camera off.
            Assert.True(HouseWorld.Shown<SkinNulockView>());
            Assert.True(RigCameraOn);

            // The splash leaves after 2 s and hides the rig's camera.
            w.Host.RunSeconds(1.9f);
            Assert.True(HouseWorld.Shown<SkinNulockView>());
            // 1.9 + 0.2 = 2.1 s, just past the splash's 2 s.
            w.Host.RunSeconds(0.2f);
            Assert.False(HouseWorld.Shown<SkinNulockView>());
            Assert.False(RigCameraOn);
            Assert.Empty(w.Errors());
        }

        [Theory]
        [InlineData(4, false)] // a reward outfit: accept (does nothing), then decline
        [InlineData(1, true)]  // a free outfit: taken
        public void The_level_won_window_offers_the_outfit_and_a_free_one_is_taken(int type, bool free)
        {
            // The table has this outfit as type 5, so both cases need the patch.
            using var patch = new RowPatch(Cheap, type: type);
            using var w = new Tests.Windows.WindowWorld(1007);
            // Makes the level's outfit entry "1005,100"; the number before the comma is the key
            // that the offer is expected to carry.
            LevelTemplate.Tem("1007", 1).skin = Cheap + ",100";
            float intimacy = w.User.intimacy;
            UiHandle.OpenWindow<EndView>(-1);
            // The test never opens the offer itself: EndView has to bring it up, within 4 s.
            Assert.True(w.Host.RunUntil(() => HouseWorld.Shown<SkinShowView>(), 4f));
            var offer = UiHandle.GetWindow<SkinShowView>();
            Assert.Equal(Cheap, offer.st.key);
            // The rig must already be dressed in the offered outfit, not in the worn one.
            Assert.Equal(PartsOf(Cheap), Parts(SkinRTT.ins.ani));
            Assert.Equal(free, offer.freeGet.SceneObject.ActiveSelf);
            Assert.Equal(!free, offer.sureBtn.SceneObject.ActiveSelf);

            if (free)
            {
                Assert.True(w.Host.Tap("SkinShowView/FreeGet"));
                Assert.True(w.User.CheckSkin(Cheap));
                Assert.Equal(Cheap, w.User.usedSkin);
                Assert.Equal(intimacy + 0.5f, w.User.intimacy, 3);
                Assert.True(HouseWorld.Shown<SkinNulockView>());
            }
            else
            {
                // The decline can be tapped only after its 3 s delay.
                w.Host.RunSeconds(3.1f);
                Assert.True(w.Host.Tap("SkinShowView/noThanks"));
                Assert.False(HouseWorld.Shown<SkinShowView>());
                Assert.False(w.User.CheckSkin(Cheap));
                // Declining leaves the player in the starting outfit and without the offered one.
                Assert.Equal(Start, w.User.usedSkin);
            }
        }

        [Fact]
        public void An_offer_of_an_unknown_outfit_only_offers_the_way_out()
        {
            using var w = new HouseWorld();
            var offer = UiHandle.OpenWindow<SkinShowView>(-1, 999);
            w.Host.Step();
            Assert.False(offer.sureBtn.SceneObject.ActiveSelf);
            Assert.False(offer.freeGet.SceneObject.ActiveSelf);
            // With no outfit to accept or take, the decline is there after a single frame instead
            // of 3 s, so the player is not stuck in the window.
            Assert.True(offer.noThanks.SceneObject.ActiveSelf);
            Assert.Empty(w.Errors());
        }
    }
}
