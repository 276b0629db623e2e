using System.Numerics;
using Engine;
using MiniFramework;
using TheGame;
using Tests.Levels;

namespace Tests.Playthrough
{
    /// <summary>
    /// The real game on the headless host over the repository's assets, played day after day the way
    /// a player does: each level won (or first lost and replayed) through its player verb, the level-won
    /// window left, the delivery signed, the house crossed and the next level started from it.
    /// </summary>
    public sealed class Road : GameSession
    {
        const string Cells = "FurnitureView/Scroll/Viewport/Content/";

        readonly Func<string, bool> previousOpener = WebPage.Opener;
        int leaves;

        /// <summary>Purchases made on the way, by furniture key.</summary>
        public readonly List<string> Bought = new List<string>();

        public Road() : base(Reachability.Reachable)
        {
            WebPage.Opener = _ => true;
            // The game's draws (foods, goods, offers) from a seed, so every run plays the same road.
            Rand.Seed(61);
        }

        public override void Dispose()
        {
            Time.Scale = 1f;
            base.Dispose();
            WebPage.Opener = previousOpener;
        }

        static UserData User => UserData.Single;
        static int ActiveScene => SceneManager.ActiveSceneIndex;

        bool Launched() { lock (Logged) return Logged.Any(l => l.text == API.LaunchLogLine); }

        /// <summary>A new player: the consent panel's START, the loading bar, straight into the first level.</summary>
        public void BootNewPlayer()
        {
            Launch();
            Assert.NotNull(SceneObject.FindByName(ApplicationScene.ConsentPanelPath));
            Host.RunSeconds(1f);
            Assert.True(Host.Tap("YSCanvas/Panel/Start"), "the consent panel's START could not be tapped");
            Assert.True(Host.RunUntil(Launched, 5f), "the game did not launch");
        }

        /// <summary>A returning player whose store is as a run up to that day left it: the house, then START.</summary>
        public void BootReturning(string prefsJson)
        {
            WriteMarker("True");
            File.WriteAllText(Path.Combine(Host.WritableFolder, Prefs.FileName), prefsJson);
            Launch();
            Assert.True(Host.RunUntil(Launched, 5f), "the game did not launch");
            StartFromHouse(User.currLevel);
        }

        MapBase WaitForLevel(int level)
        {
            int cfg = int.Parse(API.GetCfgLevel(level), System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(Host.RunUntil(() => EngineObject.IsAlive(MapBase.ins) && MapBase.ins.cfgLevel == cfg && Persistence.viewType == 4, 15f),
                $"day {level - 1000} did not start (level {MapBase.ins?.GetType().Name} {MapBase.ins?.cfgLevel}); errors: {string.Join(" | ", Errors())}");
            Assert.Equal(level, User.currLevel);
            return MapBase.ins;
        }

        void Win(MapBase level)
        {
            switch (level)
            {
                case Guess g: Player.PlayGuess(g); break;
                case Place: Player.PlayPlace(); break;
                case Grimace g: Player.PlayGrimace(g); break;
                case CuttSugar c: Player.PlayCuttSugar(c); break;
                case SecretlyKiss k: Player.PlaySecretlyKiss(k); break;
                case GuessTheAction g: Player.PlayGuessTheAction(g); break;
                case TruthDare t: Player.PlayTruthDare(t); break;
                case Trade t: Player.PlayTrade(t); break;
                case Shake sh: Player.PlayShake(sh); break;
                case Slap sl: Player.PlaySlap(sl); break;
                default: Assert.Fail($"no player verb wins a {level.GetType().Name} level"); break;
            }
        }

        /// <summary>Loses the level when it can be lost; false for the kinds that cannot.</summary>
        bool Lose(MapBase level)
        {
            switch (level)
            {
                case CuttSugar c: Player.LoseCuttSugar(c); return true;
                case SecretlyKiss k: Player.LoseSecretlyKiss(k); return true;
                case GuessTheAction g: Player.LoseGuessTheAction(g); return true;
                case Trade t: Player.LoseTrade(t); return true;
                default: return false;
            }
        }

        /// <summary>
        /// Plays one day: its level (lost once first when loseFirst and it can be lost), the level-won
        /// window, then the delivery or the house into the next day's level. The furniture window in its
        /// result mode buys the first affordable piece once in a while.
        /// </summary>
        public void PlayDay(int level, bool loseFirst = false)
        {
            var map = WaitForLevel(level);
            if (loseFirst && Lose(map))
            {
                Assert.Equal(level, User.currLevel);
                Player.Retry();
                map = WaitForLevel(level);
            }
            Win(map);
            LeaveEndView(level);
            var row = LevelTemplate.Tem(API.GetCfgLevel(level), 1);
            if (!string.IsNullOrEmpty(row.furniture)) SignTheDelivery();
            if (!string.IsNullOrEmpty(row.date)) DeclineTheDate(level);
            GoOnFromTheHouse(level + 1);
        }

        /// <summary>Plays a day as far as its level-won window, for the last day on the road.</summary>
        public void PlayDayToItsEnd(int level, bool loseFirst = false)
        {
            var map = WaitForLevel(level);
            if (loseFirst && Lose(map))
            {
                Player.Retry();
                map = WaitForLevel(level);
            }
            Win(map);
            Assert.True(Host.RunUntil(LevelPlayer.EndViewOpen, 10f), $"day {level - 1000} did not reach its level-won window");
            Assert.Equal(level + 1, User.currLevel);
        }

        void LeaveEndView(int level)
        {
            Assert.True(Host.RunUntil(LevelPlayer.EndViewOpen, 10f), $"day {level - 1000} did not reach its level-won window");
            Assert.Equal(level + 1, User.currLevel);
            // The outfit offer comes up over the window when the bar fills: declined.
            Host.RunSeconds(2f);
            if (LevelPlayer.WindowShown<SkinShowView>())
            {
                Host.RunSeconds(SkinShowView.DeclineDelay + 0.1f);
                Assert.True(Host.Tap("SkinShowView/" + SkinShowView.NoThanksPath), "the outfit offer could not be declined");
            }
            int gold = User.gold;
            bool decline = leaves++ % 2 == 1;
            if (decline)
            {
                Host.RunSeconds(EndView.DeclineDelay);
                Assert.True(Host.Tap("EndView/@noThanks"), "the level-won window's decline could not be tapped");
            }
            else Assert.True(Host.Tap("EndView/@backBtn"), "the level-won window's back could not be tapped");
            Assert.Equal(gold + Define.endAward, User.gold);
        }

        /// <summary>Back in the house the invitation plays, then its prompt: declined once its decline shows, and the closing plays.</summary>
        void DeclineTheDate(int level)
        {
            Assert.True(Host.RunUntil(() => ActiveScene == (int)API.Scene.HomeScene && LevelPlayer.WindowShown<AppointmentSureView>(), 30f),
                $"the date of day {level - 1000} did not invite");
            var prompt = UiHandle.GetWindow<AppointmentSureView>();
            Assert.True(Host.RunUntil(() => prompt.cancelBtn.ActiveInHierarchy && Host.IsHittable("AppointmentSureView/Cancel"), AppointmentSureView.CancelDelay + 1f),
                "the invitation's decline did not show");
            Assert.True(Host.Tap("AppointmentSureView/Cancel"), "the invitation could not be declined");
            Assert.Equal(0, Home.isAppointmentOpen);
        }

        void SignTheDelivery()
        {
            Assert.True(Host.RunUntil(() => ActiveScene == (int)API.Scene.Express && LevelPlayer.WindowShown<ExpresView>(), 12f), "the delivery note did not come up");
            Player.Sign(Express.ins);
            Assert.True(Express.ins.hasHandle, "the stroke did not sign the note");
            Host.RunSeconds(ExpresView.DeclineDelay + 0.1f);
            Assert.True(Host.Tap("ExpresView/@noThanks"), "the delivery could not be declined");
        }

        /// <summary>From whatever the house shows after a level (the home window, or the furniture window in its result mode) into the next level.</summary>
        void GoOnFromTheHouse(int next)
        {
            Assert.True(Host.RunUntil(() => ActiveScene == (int)API.Scene.HomeScene && (LevelPlayer.WindowShown<HomeView>() || LevelPlayer.WindowShown<FurnitureView>()), 10f),
                $"no house window before day {next - 1000}");
            if (LevelPlayer.WindowShown<HomeView>()) { StartFromHouse(next); return; }
            var furniture = UiHandle.GetWindow<FurnitureView>();
            Assert.True(furniture.isResultJump);
            TryBuy();
            Assert.True(Host.RunUntil(() => LevelPlayer.WindowShown<FurnitureView>() && !Home.Ins.IsSwapping, 8f), "the furniture window did not come back");
            Assert.True(Host.Tap("FurnitureView/Begin"), "NEXT could not be tapped");
        }

        /// <summary>Buys the first offered piece the player can pay for now, if any.</summary>
        void TryBuy()
        {
            var user = User;
            foreach (var key in user.furniture.getData.ToList())
            {
                var row = FurnitureTemplate.Tem(key);
                if (row == null || row.price > user.gold || row.limit >= user.maxUnlockLevel) continue;
                int gold = user.gold;
                if (!Host.IsHittable(Cells + key)) continue;
                Assert.True(Host.Tap(Cells + key));
                Assert.Equal(gold - row.price, user.gold);
                Assert.Contains(key, user.furniture.useData);
                Bought.Add(key);
                return;
            }
        }

        void StartFromHouse(int level)
        {
            Assert.True(Host.RunUntil(() => ActiveScene == (int)API.Scene.HomeScene && LevelPlayer.WindowShown<HomeView>(), 10f), "no home window in the house");
            Assert.Equal(level, User.currLevel);
            Assert.Equal("DAY " + (level - 1000), UiHandle.GetWindow<HomeView>().node.dayText.Value);
            Assert.True(Host.Tap("HomeView/con/@begin"), "START could not be tapped");
        }
    }
}
