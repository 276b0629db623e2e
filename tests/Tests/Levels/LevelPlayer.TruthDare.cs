/*
 * Takes the truth-or-dare level along its truth branch: mode button, first choice, level-won
 * window. Each tap waits for its target, since the panel and choices appear during play.
 */
using Engine;
using Engine.UI;
using TheGame;

namespace Tests.Levels
{
    public sealed partial class LevelPlayer
    {
        /// <summary>A started truth-or-dare level: the spin, truth, the first choice, on to the level-won window.</summary>
        public void PlayTruthDare(TruthDare td)
        {
            Assert.True(host.RunUntil(() => TruthDareView.Instance is TruthDareView v && v.RootModeSelect.ActiveInHierarchy, 40f),
                "the truth/dare panel never came");
            Assert.True(host.Tap("TruthDareView/RootModeSelect/Btn_ModeTruth"), "truth could not be tapped");
            Assert.True(host.RunUntil(() => TruthDareView.Instance.List_Select.Count > 0, 40f), "no choice buttons came");
            var btn = TruthDareView.Instance.List_Select[0];
            // Runs the layout at once, so the centre read next is the button's laid-out place.
            UiSystem.LayoutNow(btn);
            host.Click(btn.GetComponent<RectTransform>().ScreenCenter());
            Assert.True(host.RunUntil(EndViewOpen, 60f), "the level-won window did not open");
        }
    }
}
