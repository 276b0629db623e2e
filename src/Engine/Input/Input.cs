using System.Numerics;

namespace Engine
{
    /// <summary>The game's screen: the 9:16 content area in pixels, origin bottom-left, y up.</summary>
    public static class Screen
    {
        public static int Width { get; set; } = 540;
        public static int Height { get; set; } = 960;
        public static float Dpi { get; set; } = 96f;
    }

    /// <summary>
    /// Polled pointer state. Hosts feed the raw pointer before each frame; the state of the frame is
    /// latched at its start so every reader in the frame sees the same values.
    /// </summary>
    public static class Input
    {
        static Vector2 feedPosition;
        static bool feedHeld;
        static bool feedPressedEdge, feedReleasedEdge;

        public static Vector2 PointerPosition { get; private set; }
        public static Vector2 PointerDelta { get; private set; }
        public static bool PointerHeld { get; private set; }
        public static bool PointerPressed { get; private set; }
        public static bool PointerReleased { get; private set; }
        /// <summary>Whether the pointer is over the window's content area.</summary>
        public static bool PointerPresent { get; set; } = true;
        public static bool PointerLocked { get; set; }

        /// <summary>Host side: the pointer as it is now (pixels, origin bottom-left).</summary>
        public static void Feed(Vector2 position, bool held)
        {
            feedPosition = position;
            if (held && !feedHeld) feedPressedEdge = true;
            if (!held && feedHeld) feedReleasedEdge = true;
            feedHeld = held;
        }

        /// <summary>Called by the frame at its start.</summary>
        internal static void Latch()
        {
            PointerDelta = feedPosition - PointerPosition;
            PointerPosition = feedPosition;
            PointerPressed = feedPressedEdge;
            PointerReleased = feedReleasedEdge;
            PointerHeld = feedHeld;
            feedPressedEdge = feedReleasedEdge = false;
        }

        internal static void Reset()
        {
            feedPosition = PointerPosition = PointerDelta = Vector2.Zero;
            feedHeld = PointerHeld = PointerPressed = PointerReleased = false;
            feedPressedEdge = feedReleasedEdge = false;
        }
    }
}
