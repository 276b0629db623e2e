/*
 * Plays a started sugar-disc level to a win or to a loss by pressing and releasing one screen
 * area. Both paths first wait until that area is active and the iris has opened, then run until
 * c.isGameover, and finally until the matching result window shows.
 */
using Engine;
using MiniFramework;
using TheGame;

namespace Tests.Levels
{
    public sealed partial class LevelPlayer
    {
        const string SugarPress = "CuttSugarView/Click";

        void WaitForCarving()
        {
            Assert.True(host.RunUntil(() => UiHandle.GetWindow<CuttSugarView>() is CuttSugarView v && v.click != null && v.click.ActiveInHierarchy, 25f),
                "the press area never came");
            Assert.True(host.RunUntil(() => !WindowShown<MaskView>(), 3f), "the iris did not open");
            host.Step();
        }

        /// <summary>A started sugar-disc level: presses short of the red light until the shape is carved out.</summary>
        public void PlayCuttSugar(CuttSugar c)
        {
            WaitForCarving();
            // Each press stays at 1.9 s, below the red light, and the 0.2 s pause separates it
            // from the next. Sixty rounds cap the attempt at about 126 s of game time, so a shape
            // that never finishes fails instead of hanging.
            for (int presses = 0; presses < 60 && !c.isGameover; presses++)
            {
                Assert.True(host.Press(SugarPress));
                host.RunSeconds(1.9f);
                Assert.True(host.Release(SugarPress));
                host.RunSeconds(0.2f);
            }
            Assert.True(c.isGameover, "the shape was not finished");
            Assert.True(host.RunUntil(EndViewOpen, 20f), "the level-won window did not open");
        }

        /// <summary>A started sugar-disc level: one press held past the red light cracks the disc.</summary>
        public void LoseCuttSugar(CuttSugar c)
        {
            WaitForCarving();
            Assert.True(host.Press(SugarPress));
            Assert.True(host.RunUntil(() => c.isGameover, 8f), "the disc did not crack");
            Assert.True(host.Release(SugarPress));
            Assert.True(host.RunUntil(GameoverViewOpen, 12f), "the level-lost window did not open");
        }
    }
}
