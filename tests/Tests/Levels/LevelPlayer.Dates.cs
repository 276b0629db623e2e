using System.Globalization;
using Engine;
using MiniFramework;
using TheGame;

namespace Tests.Levels
{
    /// <summary>Verbs of the date-unlocking days: the charade won stage by stage, the level-won window left.</summary>
    public sealed partial class LevelPlayer
    {
        static GuessTheActionView CharadeView => UiHandle.GetWindow<GuessTheActionView>();

        /// <summary>A started charade level: in every stage, once its answers take presses, the right one; on to the level-won window.</summary>
        public void PlayCharade(GuessTheAction g)
        {
            for (int stage = 1; LevelTemplate.Tem(g.cfgLevel, stage) != null; stage++)
            {
                int s = stage;
                Assert.True(host.RunUntil(() => g.levelProindex == s && CharadeView != null && CharadeView.SceneObject.ActiveInHierarchy
                                                 && CharadeView.btns[0].trs.LocalScale.X > 0.99f && host.IsHittable("GuessTheActionView/@con/0"), 8f),
                            $"the answers of stage {stage} did not appear");
                string button = g.currentAction.rightIndex.ToString(CultureInfo.InvariantCulture);
                Assert.True(host.Tap("GuessTheActionView/@con/" + button), "the right answer could not be tapped");
            }
            Assert.True(host.RunUntil(EndViewOpen, 10f), "the level-won window did not open");
        }

        /// <summary>Leaves the open level-won window: its back button, or its decline button once it shows after 3 s.</summary>
        public void LeaveEndView(bool decline)
        {
            Assert.True(host.RunUntil(EndViewOpen, 10f), "no level-won window");
            if (decline)
            {
                Assert.True(host.RunUntil(() => host.IsHittable("EndView/@noThanks"), EndView.DeclineDelay + 1f), "no decline button");
                Assert.True(host.Tap("EndView/@noThanks"), "the decline button could not be tapped");
            }
            else Assert.True(host.Tap("EndView/@backBtn"), "the back button could not be tapped");
        }
    }
}
