/*
 * Checks the saved player state: start values, change messages, outfit ownership, furniture lists,
 * and recovery after a reload. The tests reach that state through U and compare it with the raw
 * Prefs entries or the template tables where the stored form matters. They count on a store
 * without earlier progress, since the expected start values and ids are fixed numbers. A restart
 * is imitated by Prefs.Save, Prefs.Reload and then ResetInstance, after which the next use of U
 * reads the state back.
 */
using Engine;
using EngineTests;
using MiniFramework;
using TheGame;

namespace Tests.GameState
{
    public class UserDataTests : EngineTestBase
    {
        /// <summary>
        /// Looks up the instance on each use, so code after ResetInstance sees the new object; a
        /// local copy would still point at the old one.
        /// </summary>
        static UserData U => UserData.Single;

        [Fact]
        public void FreshStoreGetsTheStartState()
        {
            var u = U;
            Assert.Equal(0, u.gold);
            Assert.Equal(1.0f, u.intimacy);
            Assert.Equal(1001, u.currLevel);
            Assert.Equal(1001, u.maxUnlockLevel);
            Assert.Equal(1001, u.currTempLevel);
            Assert.Equal(1001, u.usedSkin);
            Assert.True(u.CheckSkin(1001));
            Assert.Equal(4, Prefs.GetInt("SKIN_CNT"));
            Assert.Equal("1", Prefs.GetString("IsFirst"));
            Assert.True(u.isShake);

            // The lists are compared element by element, so the starting furniture must also
            // follow the table's row order.
            var typeZero = FurnitureTemplate.Dic().Values.Where(r => r.type == 0).Select(r => r.key).ToList();
            Assert.Equal(typeZero, u.furniture.useData);
            Assert.Equal(3, u.furniture.getData.Count);
            Assert.Contains("\"useData\"", Prefs.GetString("Furniture_Data"));
        }

        [Fact]
        public void LoweringTheCurrentLevelKeepsTheHighestUnlocked()
        {
            // Going 1005 then 1003 moves currLevel down, while the highest unlocked level and
            // currTempLevel both stay at 1005.
            U.currLevel = 1005;
            U.currLevel = 1003;
            Assert.Equal(1005, U.maxUnlockLevel);
            Assert.Equal(1005, U.currTempLevel);
            Assert.Equal(1003, U.currLevel);
        }

        [Fact]
        public void GoldAndIntimacyAnnounceTheirChangeAfterStoring()
        {
            // Creates the instance before the handlers exist, so that its start-up work is over
            // when they are added.
            _ = U;
            var owner = new object();
            int seenGold = -1; float seenIntimacy = -1;
            // The handler reads the property back instead of taking an argument, so a message sent
            // before the value was stored would record the old amount and fail.
            MsgHandle.Add(Define.Msg.REFRESH_GOLD, () => seenGold = U.gold, owner);
            MsgHandle.Add(Define.Msg.Refresh_Intimacy, () => seenIntimacy = U.intimacy, owner);
            U.gold = 250;
            U.intimacy = 1.25f;
            Assert.Equal(250, seenGold);
            Assert.Equal(1.25f, seenIntimacy);
        }

        [Fact]
        public void OutfitOwnershipAndTheRewardDraw()
        {
            // A fixed seed makes the random offer the same on each run.
            Rand.Seed(7);
            Assert.False(U.CheckSkin(1002));
            U.UnLock(1002);
            Assert.True(U.CheckSkin(1002));
            int offer = U.GetRandomSinId();
            Assert.NotEqual(0, offer);
            Assert.False(U.CheckSkin(offer));
            // Asking again without a reset must return the same outfit, not draw a new one.
            Assert.Equal(offer, U.GetRandomSinId());

            // Everything not of type 0 owned: no offer, stored value left alone.
            foreach (var row in SkinTemplate.Dic().Values) if (row.type != 0) U.UnLock(row.key);
            Prefs.SetInt("skin_random_id", 1005);
            // Folds two checks into one: a result of 0 compares the stored id with 1005, and a
            // non-zero result turns into -1 and fails.
            Assert.Equal(1005, U.GetRandomSinId() == 0 ? Prefs.GetInt("skin_random_id") : -1);
            U.ResetSkinId();
            Assert.Equal(1005, Prefs.GetInt("skin_random_id"));
        }

        [Fact]
        public void ShopBadgeForOutfitsNeedsGoldAndAnUnownedBuyable()
        {
            Assert.False(U.CheckCanBuysKINByMoney());
            int cheapest = SkinTemplate.Dic().Values.Where(r => r.type == 5 || r.type == 3).Min(r => r.price);
            // Gold equal to the lowest price among types 3 and 5 must be enough, so the price
            // limit is inclusive.
            U.gold = cheapest;
            Assert.True(U.CheckCanBuysKINByMoney());
        }

        /// <summary>
        /// Empties and refills the lists of the live furniture object, so the result is the same
        /// object as U.furniture. The offers in getData are left empty, and a test that calls Use
        /// on a piece must add it there first.
        /// </summary>
        static UserData.FurnitureData Fresh(params string[] use)
        {
            var f = U.furniture;
            f.useData.Clear();
            f.useData.AddRange(use);
            f.getData.Clear();
            return f;
        }

        /// <summary>
        /// An id is a group and a number around a colon. A piece counts as had when its group is
        /// equal and its number is at least as high: 1:3 covers 1:2, but 1:1 does not. 10:4 must
        /// not pass for group 1 by sharing its first digit.
        /// </summary>
        [Theory]
        [InlineData(new[] { "10:4", "1:1" }, "1:2", false)]
        [InlineData(new[] { "10:4", "1:2" }, "1:2", true)]
        [InlineData(new[] { "1:3" }, "1:2", true)]
        [InlineData(new[] { "5:1" }, "1:1", false)]
        [InlineData(new[] { "1:1" }, "bad", false)]
        public void CheckHasMatchesWholeGroups(string[] use, string id, bool expected)
        {
            Assert.Equal(expected, Fresh(use).CheckHas(id));
        }

        [Fact]
        public void UseReplacesInPlaceOrAppends()
        {
            var f = Fresh("1:1", "5:2", "3:1");
            f.getData.AddRange(new[] { "5:3", "2:2" });
            // Group 5 is already in use at index 1, so 5:3 takes the place of 5:2 there; group 2
            // is absent, so 2:2 goes to the end.
            f.Use("5:3");
            Assert.Equal(new[] { "1:1", "5:3", "3:1" }, f.useData.ToArray());
            f.Use("2:2");
            Assert.Equal("2:2", f.useData.Last());
            Assert.DoesNotContain("5:3", f.getData);
        }

        [Fact]
        public void UseOfAPieceNotOnOfferOnlyTopsUpTheOffers()
        {
            var f = Fresh(FurnitureTemplate.Dic().Values.Where(r => r.type == 0).Select(r => r.key).ToArray());
            var before = f.useData.ToArray();
            int meta = U.StoreMetaCnt;
            // With no offers, 9:9 cannot be placed: the used pieces and the counter stay as they
            // are, yet one new offer appears in getData.
            f.Use("9:9");
            Assert.Equal(before, f.useData.ToArray());
            Assert.Equal(meta, U.StoreMetaCnt);
            Assert.Single(f.getData);
        }

        [Fact]
        public void RandomPieceFollowsTableOrderWithoutPriority()
        {
            var f = Fresh();
            var first = FurnitureTemplate.Dic().Values.First(r => (r.type == 2 || r.type == 3) && r.level == 1);
            Assert.Equal(first.key, f.RandomFurnitureId());
        }

        [Fact]
        public void ADamagedFurnitureRecordStartsOverAndKeepsGoldAndLevels()
        {
            U.gold = 300;
            U.currLevel = 1012;
            Prefs.SetString("Furniture_Data", "{not json");
            // Saved before the reload so that the damaged text is what gets read back.
            Prefs.Save();
            Prefs.Reload();
            ResetInstance();
            Assert.Equal(300, U.gold);
            Assert.Equal(1012, U.currLevel);
            // Three offers is what a fresh store gets, which shows that the furniture was rebuilt.
            Assert.Equal(3, U.furniture.getData.Count);
            Assert.Contains(Warnings, w => w.Contains("Furniture_Data"));
        }

        [Fact]
        public void StateSurvivesARestartThroughTheStoreFile()
        {
            U.gold = 420;
            U.intimacy = 2.5f;
            U.currLevel = 1030;
            U.UnLock(1006);
            // Use places a piece that is on offer, so 7:1 is added to the offers first.
            U.furniture.getData.Add("7:1");
            U.furniture.Use("7:1");
            Prefs.Save();
            var use = U.furniture.useData.ToArray();

            Prefs.Reload();
            ResetInstance();
            Assert.Equal(420, U.gold);
            Assert.Equal(2.5f, U.intimacy);
            Assert.Equal(1030, U.currLevel);
            Assert.True(U.CheckSkin(1006));
            Assert.Equal(use, U.furniture.useData.ToArray());
        }

        /// <summary>
        /// Drops the cached objects so that the next use of U loads from Prefs. The field name is
        /// matched as text: renaming the private field makes GetField return null and this call
        /// throw.
        /// </summary>
        static void ResetInstance()
        {
            typeof(UserData).GetField("_instanse", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!.SetValue(null, null);
            UserData.FurnitureData.Forget();
        }
    }
}
