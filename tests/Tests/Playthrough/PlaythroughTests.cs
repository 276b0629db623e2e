namespace Tests.Playthrough
{
    /// <summary>
    /// The game played end to end with the real assets and no stand-in level: a new player from the
    /// consent panel day after day, once winning every level and once losing each losable level first.
    /// </summary>
    public class PlaythroughTests
    {
        [Theory]
        [InlineData(false)]
        [InlineData(true)] // each level that can be lost is lost once and replayed
        public void A_new_player_plays_from_the_consent_panel_on(bool loseEachOnce)
        {
            using var road = new Road();
            road.BootNewPlayer();
            // Day 6 ends with the first date's invitation, declined.
            for (int level = 1001; level <= 1008; level++) road.PlayDay(level, loseEachOnce);
            // Day 10 (the slap level) is not on this road yet: day 9 is played to its level-won window.
            road.PlayDayToItsEnd(1009, loseEachOnce);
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
    }
}
