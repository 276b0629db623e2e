/*
 * Plays the charade level by tapping answers on the headless host. PlayGuessTheAction and
 * LoseGuessTheAction share WaitForAnswers, which must succeed before PickAnswer taps, because the
 * buttons grow in and move to the next stage with levelProindex. Both expect a level that has
 * already started.
 */
using System.Globalization;
using Engine;
using MiniFramework;
using TheGame;

namespace Tests.Levels
{
    public sealed partial class LevelPlayer
    {
        void WaitForAnswers(GuessTheAction g, int stage)
        {
            Assert.True(host.RunUntil(() =>
            {
                var view = UiHandle.GetWindow<GuessTheActionView>();
                return g.levelProindex == stage && WindowShown<GuessTheActionView>() && view.btns[0].trs.LocalScale.X > 0.99f
                       && host.IsHittable("GuessTheActionView/@con/0");
            }, 10f), $"the answers of stage {stage} did not appear");
        }

        void PickAnswer(int index) =>
            Assert.True(host.Tap("GuessTheActionView/@con/" + index.ToString(CultureInfo.InvariantCulture)), "answer " + index + " could not be tapped");

        /// <summary>A started charade level: the right answer in every stage, on to the level-won window.</summary>
        public void PlayGuessTheAction(GuessTheAction g)
        {
            // The bound of 20 ends the loop should the level-won window stay shut.
            for (int stage = 1; !EndViewOpen() && stage < 20; stage++)
            {
                WaitForAnswers(g, stage);
                PickAnswer(g.currentAction.rightIndex);
                // The last stage may open the window instead of raising levelProindex, so either
                // one counts as its end.
                Assert.True(host.RunUntil(() => g.levelProindex == stage + 1 || EndViewOpen(), 8f), $"stage {stage} did not end");
                if (LevelTemplate.Tem(g.cfgLevel, stage + 1) == null) break;
            }
            Assert.True(host.RunUntil(EndViewOpen, 8f), "the level-won window did not open");
        }

        /// <summary>A started charade level: a wrong answer in its first stage.</summary>
        public void LoseGuessTheAction(GuessTheAction g)
        {
            WaitForAnswers(g, 1);
            // With right index 0 this picks 1, and with 1 it picks 0.
            PickAnswer(1 - g.currentAction.rightIndex);
            Assert.True(host.RunUntil(GameoverViewOpen, 5f), "the level-lost window did not open");
        }
    }
}
