/*
 * Drives the secret-kiss level with one long press on the window's press area, either to a win or
 * to being caught. Both verbs first wait in WaitForKissing, then press and poll the level until
 * isGameover. The outcome is read from pro: 1 or more is a win, less is a loss.
 */
using System.Numerics;
using Engine;
using MiniFramework;
using TheGame;

namespace Tests.Levels
{
    public sealed partial class LevelPlayer
    {
        const string KissArea = "SecretlyKissView/@clickArea";

        void WaitForKissing(SecretlyKiss k) =>
            Assert.True(host.RunUntil(() => !k.isGameover && WindowShown<SecretlyKissView>() && host.IsHittable(KissArea) && k.game.ActiveSelf, 16f),
                "play did not begin");

        Vector2 KissPoint => host.ScreenPointOf(KissArea) ?? throw new InvalidOperationException("no press area");

        /// <summary>
        /// A paused or zero-radius circle counts as closed, as does a missing one.
        /// </summary>
        static bool ConeOpen(SecretlyKiss k) => k.circle != null && !k.circle._isPauseDraw && k.circle.radius > 0f;

        /// <summary>A started secret-kiss level: kisses, lets go just before the father turns, kisses again once he looks away.</summary>
        public void PlaySecretlyKiss(SecretlyKiss k)
        {
            WaitForKissing(k);
            var p = KissPoint;
            host.PointerDown(p.X, p.Y);
            host.Step();
            bool down = true;
            int lastIndex = k.timeIndex;
            // Starting at 99 keeps both time windows below from lifting the finger before the
            // first change of timeIndex.
            float sinceLook = 99f;
            // The condition also steers the finger, adding one fixed step to sinceLook per poll.
            Assert.True(host.RunUntil(() =>
            {
                if (k.isGameover) return true;
                sinceLook += HeadlessHost.FixedDelta;
                if (k.timeIndex != lastIndex) { lastIndex = k.timeIndex; sinceLook = 0f; }
                // Lifts between 1.8 and 2.6 s after timeIndex changed; the press returns after 2.6
                // s, once the cone is closed.
                if (down && sinceLook > 1.8f && sinceLook < 2.6f) { host.PointerUp(p.X, p.Y); down = false; }
                else if (!down && sinceLook > 2.6f && !ConeOpen(k)) { host.PointerDown(p.X, p.Y); down = true; }
                return false;
            }, 90f), "the kiss did not end");
            // The kiss can end with the finger still down, so it is lifted here.
            if (down) { host.PointerUp(p.X, p.Y); host.Step(); }
            Assert.True(k.pro >= 1f, $"caught (progress {k.pro})");
            Assert.True(host.RunUntil(EndViewOpen, 5f), "the level-won window did not open");
        }

        /// <summary>A started secret-kiss level: kisses on while the father looks, and is caught.</summary>
        public void LoseSecretlyKiss(SecretlyKiss k)
        {
            WaitForKissing(k);
            var p = KissPoint;
            host.PointerDown(p.X, p.Y);
            host.Step();
            Assert.True(host.RunUntil(() => k.isGameover, 30f), "never caught");
            host.PointerUp(p.X, p.Y);
            host.Step();
            Assert.True(k.pro < 1f, "the kiss was won");
            Assert.True(host.RunUntil(GameoverViewOpen, 5f), "the level-lost window did not open");
        }
    }
}
