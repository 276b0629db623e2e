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
            // Every configuration of the set once (the dates' invitations declined), then the first of the next cycle.
            for (int level = 1001; level <= 1060; level++) road.PlayDay(level, loseEachOnce);
            road.PlayDayToItsEnd(1061, loseEachOnce);
            Assert.NotEmpty(road.Bought);
            Assert.Empty(road.Errors());
        }

        [Fact]
        public void The_other_level_set_plays_from_the_consent_panel_through_its_sixty_days()
        {
            bool was = TheGame.Define.newConf;
            TheGame.Define.newConf = true;
            TheGame.LevelTemplate.Reset();
            try
            {
                using var road = new Road();
                road.BootNewPlayer();
                for (int level = 1001; level <= 1060; level++) road.PlayDay(level);
                road.PlayDayToItsEnd(1061);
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
