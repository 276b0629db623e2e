using System.Numerics;
using Engine;
using TheGame;

namespace Tests.Levels
{
    /// <summary>The slap level played like a player: in the boy's turn a sheet is tapped where it shows on screen.</summary>
    public sealed partial class LevelPlayer
    {
        /// <summary>Whether the level waits for the player's sheet (the boy's turn: the sheets take taps).</summary>
        public static bool SlapWaitsForTap(Slap s)
        {
            foreach (var p in s.papers)
                if (p != null && p.SceneObject.ActiveInHierarchy && p.boxCollider.Enabled) return true;
            return false;
        }

        /// <summary>Where a player sees sheet index: the middle of its tap target.</summary>
        public static Vector2 SheetOnScreen(Slap s, int index) => ScreenOf(s.papers[index].boxCollider.Bounds.Center);

        public void TapSheet(Slap s, int index) => host.Click(SheetOnScreen(s, index));

        /// <summary>Runs until the boy's turn comes (true) or the level-won window opens (false).</summary>
        public bool WaitForBoyTurn(Slap s, float maxSeconds = 30f)
        {
            Assert.True(host.RunUntil(() => EndViewOpen() || SlapWaitsForTap(s), maxSeconds), "neither the boy's turn nor the level-won window came");
            return !EndViewOpen();
        }

        /// <summary>
        /// A started slap level: whenever the boy's turn comes, the sheet that choose names (by default the
        /// first one left) is tapped; on to the level-won window. Answers the number of taps.
        /// </summary>
        public int PlaySlap(Slap s, Func<Slap, int> choose = null)
        {
            int taps = 0;
            while (WaitForBoyTurn(s))
            {
                int left = s.List_Index.Count;
                TapSheet(s, choose != null ? choose(s) : s.List_Index[0]);
                Assert.Equal(left - 1, s.List_Index.Count);
                Assert.False(SlapWaitsForTap(s), "the sheets still take taps after the boy's pick");
                taps++;
                Assert.True(taps <= s.papers.Length, "more turns than sheets");
            }
            return taps;
        }
    }
}
