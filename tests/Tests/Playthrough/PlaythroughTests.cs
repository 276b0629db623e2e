namespace Tests.Playthrough
{
    /// <summary>
    /// The game played end to end with the real assets and no stand-in level. The road is shared across
    /// a few tests: each leg starts where the one before ends, from the store that leg leaves.
    /// </summary>
    public class PlaythroughTests
    {
        // A returning player at the start of day 7, after the first date, as the earlier leg leaves the store.
        const string Day7 = "{ \"IsFirst\": {\"string\": \"1\"}, \"Gold\": {\"int\": 230}, \"MAX_UNLOCK_LEVEL\": {\"int\": 1007}," +
                            " \"currlevelId\": {\"int\": 1007}, \"intimacy\": {\"float\": 1.25}, \"USED_SKIN\": {\"int\": 1001}," +
                            " \"skin1001\": {\"string\": \"1\"}, \"SKIN_PROCESS\": {\"int\": 95}, \"HasFirstExpress\": {\"int\": 1}," +
                            " \"grimace_guid\": {\"int\": 1} }";

        [Theory]
        [InlineData(false)]
        [InlineData(true)] // each level that can be lost is lost once and replayed
        public void A_new_player_plays_from_the_consent_panel_through_day_six(bool loseEachOnce)
        {
            using var road = new Road();
            road.BootNewPlayer();
            for (int level = 1001; level <= 1005; level++) road.PlayDay(level, loseEachOnce);
            // Day 6 ends in the first date's invitation, which is not on this road yet: the level is won.
            road.PlayDayToItsEnd(1006, loseEachOnce);
            Assert.NotEmpty(road.Bought);
            Assert.Empty(road.Errors());
        }

        [Fact]
        public void The_other_level_set_plays_from_the_consent_panel_through_day_two()
        {
            bool was = TheGame.Define.newConf;
            TheGame.Define.newConf = true;
            TheGame.LevelTemplate.Reset();
            try
            {
                using var road = new Road();
                road.BootNewPlayer();
                road.PlayDay(1001);
                // Day 3 of this set is the slap level, not on this road yet.
                road.PlayDayToItsEnd(1002);
                Assert.Empty(road.Errors());
            }
            finally
            {
                TheGame.Define.newConf = was;
                TheGame.LevelTemplate.Reset();
            }
        }

        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public void A_returning_player_plays_days_seven_and_eight(bool loseEachOnce)
        {
            using var road = new Road();
            road.BootReturning(Day7);
            road.PlayDay(1007, loseEachOnce);
            road.PlayDayToItsEnd(1008, loseEachOnce);
            Assert.Empty(road.Errors());
        }
    }
}
