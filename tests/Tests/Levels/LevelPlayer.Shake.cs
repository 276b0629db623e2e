using Engine;
using MiniFramework;
using TheGame;

namespace Tests.Levels
{
    /// <summary>The shaking level played the way a player does: swipes anywhere on screen, then the Give button.</summary>
    public sealed partial class LevelPlayer
    {
        /// <summary>Where the finger swipes (pixels, origin bottom-left): the right half, clear of the Give button.</summary>
        public const float SwipeX = 380f, SwipeY = 520f, SwipeTravel = 40f;
        /// <summary>Reversals per press: short enough that every shake is worth one point.</summary>
        const int SwipesPerPress = 40;

        static ShakeMainView ShakeView => UiHandle.GetWindow<ShakeMainView>();

        public static bool GiveButtonShown() => ShakeView != null && ShakeView.node.GiveButton.ActiveInHierarchy;

        /// <summary>Runs until the bottle is in the player's hands and he may shake (or it has burst).</summary>
        public void WaitForShakeTurn(Shake s) =>
            Assert.True(host.RunUntil(() => s.isPlayerCanAction || s.IsBurst, 30f), "the player's turn never came");

        /// <summary>Swipes up and down, one reversal a frame, until the score reaches target or the bottle bursts.</summary>
        public void SwipeUntil(Shake s, float target)
        {
            while (s.isPlayerCanAction && s.bottleLevelByScore < target && !s.IsBurst)
            {
                host.PointerDown(SwipeX, SwipeY);
                host.Step();
                float y = SwipeY;
                for (int i = 0; i < SwipesPerPress && s.bottleLevelByScore < target && !s.IsBurst; i++)
                {
                    y = i % 2 == 0 ? SwipeY + SwipeTravel : SwipeY;
                    host.PointerMove(SwipeX, y);
                    host.Step();
                }
                host.PointerUp(SwipeX, y);
                host.Step();
            }
        }

        /// <summary>Hands the bottle back by the Give button (a touch first shows it when this turn had none).</summary>
        public void GiveBottleBack()
        {
            if (!GiveButtonShown()) host.Click(SwipeX, SwipeY);
            Assert.True(GiveButtonShown(), "the Give button is not shown");
            Assert.True(host.Tap("ShakeMainView/@GiveButton"), "the Give button could not be tapped");
        }

        /// <summary>
        /// A started shaking level, to the level-won window. girlSoaked: each turn the player shakes the
        /// bottle to just below the top and gives it back, so her next shake bursts it over her; otherwise
        /// he keeps shaking on his first turn until it bursts in his hands.
        /// </summary>
        public void PlayShake(Shake s, bool girlSoaked = true)
        {
            for (int turn = 0; turn < 12 && !s.IsBurst; turn++)
            {
                WaitForShakeTurn(s);
                if (s.IsBurst) break;
                if (!girlSoaked)
                {
                    SwipeUntil(s, float.PositiveInfinity);
                    continue;
                }
                // Her shake adds 10 after the hand-over costs 1: from here on it passes the top.
                SwipeUntil(s, s.Threshold(4) - (Shake.aiShakeBottleAdditionScore - Shake.changePunishOfBottleScore));
                Assert.False(s.IsBurst, "the bottle burst in the player's hands");
                GiveBottleBack();
            }
            Assert.True(s.IsBurst, "the bottle never burst");
            Assert.Equal(girlSoaked, s.isPlayerWin);
            Assert.True(host.RunUntil(EndViewOpen, 15f), "the level-won window did not open");
        }
    }
}
