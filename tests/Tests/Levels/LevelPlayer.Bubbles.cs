using System.Numerics;
using Engine;
using MiniFramework;
using TheGame;

namespace Tests.Levels
{
    public sealed partial class LevelPlayer
    {
        // ---- bubble-wrap level ----

        static bool IrisShown()
        {
            var mask = UiHandle.GetWindow<MaskView>();
            return mask != null && EngineObject.IsAlive(mask) && mask.SceneObject.ActiveInHierarchy;
        }

        /// <summary>Runs the opening until the close-up of the sheet is up and the iris has opened over it.</summary>
        public void RunToPopping(Bubbles b)
        {
            Assert.True(host.RunUntil(() => b.isInted, 20f), "the sheet never came");
            Assert.True(host.RunUntil(() => !IrisShown(), 3f), "the iris did not open");
            host.Step();
        }

        /// <summary>The bubbles of the sheet in play, in child order.</summary>
        public static List<Transform> BubblesOf(Bubbles b)
        {
            var con = b.enti.Transform.Find(Bubbles.BubbleParentName);
            var list = new List<Transform>();
            for (int i = 0; i < con.ChildCount; i++) list.Add(con.GetChild(i));
            return list;
        }

        /// <summary>Where a player puts a finger on a bubble: the screen point of its middle through the level camera.</summary>
        public static Vector2 ScreenOfBubble(Transform bubble) => ScreenOf(CameraController.Instanse.mycamera, bubble.Position);

        /// <summary>Puts the finger down on the first bubble, slides over each of them for a frame, and lifts it.</summary>
        public void SlideOver(IReadOnlyList<Transform> bubbles)
        {
            var first = ScreenOfBubble(bubbles[0]);
            host.PointerDown(first.X, first.Y);
            host.Step();
            for (int i = 1; i < bubbles.Count; i++)
            {
                var p = ScreenOfBubble(bubbles[i]);
                host.PointerMove(p.X, p.Y);
                host.Step();
            }
            var last = ScreenOfBubble(bubbles[^1]);
            host.PointerUp(last.X, last.Y);
            host.Step();
        }

        /// <summary>A started bubble-wrap level: the opening, one slide over every bubble, on to the level-won window.</summary>
        public void PlayBubbles(Bubbles b)
        {
            RunToPopping(b);
            SlideOver(BubblesOf(b));
            Assert.True(b.isGameover, $"{b.bubblesCnt} bubbles were left");
            Assert.True(host.RunUntil(EndViewOpen, 10f), "the level-won window did not open");
        }
    }
}
