using Engine;
using MiniFramework;
using TheGame;
using Tests.Levels;

namespace Tests.Playthrough
{
    /// <summary>
    /// The next level's template read on a worker while the house is up: START then builds from what
    /// was read, and a read that is not done, lost or of another level leaves the level as it would be.
    /// </summary>
    public class LevelPreparationTests
    {
        static string ReturningAt(int level) =>
            "{ \"IsFirst\": {\"string\": \"1\"}, \"Gold\": {\"int\": 350}, \"MAX_UNLOCK_LEVEL\": {\"int\": " + level + "}," +
            " \"currlevelId\": {\"int\": " + level + "}, \"intimacy\": {\"float\": 2.25}, \"USED_SKIN\": {\"int\": 1001}," +
            " \"skin1001\": {\"string\": \"1\"} }";

        [Theory]
        [InlineData(1005)] // the largest template, a kissing level; the next day a charade
        [InlineData(1008)] // a trade; the next day a shaking level
        public void A_returning_player_starts_the_level_read_in_the_house_and_plays_on_into_the_next_day(int level)
        {
            using var road = new Road();
            road.BootReturning(ReturningAt(level));
            Assert.Equal(API.LevelTemplatePath(level), LevelPreparation.Preparing);
            road.PlayDay(level);
            // Back in the house the next day's level was read ahead and START built it.
            Assert.Equal(API.LevelTemplatePath(level + 1), LevelPreparation.Preparing);
            road.PlayDayToItsEnd(level + 1);
            Assert.Empty(road.Errors());
        }

        sealed class House : GameSession
        {
            public House(int level) : base(Reachability.Reachable)
            {
                WriteMarker("True");
                File.WriteAllText(Path.Combine(Host.WritableFolder, Prefs.FileName), ReturningAt(level));
                Launch();
                Assert.True(Host.RunUntil(() => SceneManager.ActiveSceneIndex == (int)API.Scene.HomeScene && LevelPlayer.WindowShown<HomeView>(), 10f),
                    "no home window in the house");
            }
        }

        public enum Case { Ready, NotDoneInTime, ReadLost, OtherLevelRead }

        [Theory]
        [InlineData(Case.Ready)]
        [InlineData(Case.NotDoneInTime)]
        [InlineData(Case.ReadLost)]
        [InlineData(Case.OtherLevelRead)]
        public void The_level_is_built_whole_whatever_became_of_the_read(Case what)
        {
            const int housed = 1005, played = 1007; // a kissing level in the house; truth or dare played
            using var house = new House(housed);
            var host = house.Host;
            Assert.Equal(API.LevelTemplatePath(housed), LevelPreparation.Preparing);
            int level = what == Case.OtherLevelRead ? played : housed;
            string path = API.LevelTemplatePath(level);
            switch (what)
            {
                case Case.Ready:
                    Assert.True(host.RunUntil(() => LevelPreparation.IsDone, 10f), "the read did not end");
                    Assert.Same(LevelPreparation.LastRead, Resources.Load<SceneObject>(path));
                    break;
                case Case.NotDoneInTime:
                    // A fresh read asked for on the very frame the level is: the build waits for it or reads itself.
                    Resources.ClearCache();
                    LevelPreparation.Prepare(level);
                    break;
                case Case.ReadLost:
                    Assert.True(host.RunUntil(() => LevelPreparation.IsDone, 10f), "the read did not end");
                    Resources.ClearCache();
                    break;
            }
            API.LoadNextLevel(level);
            int cfg = int.Parse(API.GetCfgLevel(level), System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(host.RunUntil(() => EngineObject.IsAlive(MapBase.ins) && MapBase.ins.cfgLevel == cfg && Persistence.viewType == 4, 10f),
                $"level {level} did not start; errors: {string.Join(" | ", house.Errors())}");
            var template = Resources.Load<SceneObject>(path);
            Assert.Equal(template.GetComponent<MapBase>().GetType(), MapBase.ins.GetType());
            host.RunSeconds(2f);
            Assert.True(EngineObject.IsAlive(MapBase.ins) && MapBase.ins.cfgLevel == cfg, "the level did not stay");
            Assert.Empty(house.Errors());
        }
    }
}
