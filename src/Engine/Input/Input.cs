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

    /// <summary>The keys the game and the UI read.</summary>
    public enum Key
    {
        None = 0,
        Enter, KeypadEnter, Escape, Space, Backspace, Delete, Tab,
        LeftShift, RightShift, LeftControl, RightControl,
        Left, Right, Up, Down, Home, End,
    }

    /// <summary>
    /// Polled pointer and keyboard state. Hosts feed the raw pointer, the secondary button, keys and
    /// typed text before each frame; the state of the frame is latched at its start so every reader
    /// in the frame sees the same values.
    /// </summary>
    public static class Input
    {
        const int KeyCount = (int)Key.End + 1;

        static Vector2 feedPosition;
        static bool feedHeld;
        static bool feedPressedEdge, feedReleasedEdge;
        static bool feedSecondary, feedSecondaryPressed, feedSecondaryReleased;
        static readonly bool[] feedKeys = new bool[KeyCount];
        static readonly bool[] feedKeyDown = new bool[KeyCount];
        static readonly bool[] feedKeyUp = new bool[KeyCount];
        static readonly bool[] keys = new bool[KeyCount];
        static readonly bool[] keyDown = new bool[KeyCount];
        static readonly bool[] keyUp = new bool[KeyCount];
        static readonly System.Text.StringBuilder feedText = new System.Text.StringBuilder();

        public static Vector2 PointerPosition { get; private set; }
        public static Vector2 PointerDelta { get; private set; }
        public static bool PointerHeld { get; private set; }
        public static bool PointerPressed { get; private set; }
        public static bool PointerReleased { get; private set; }
        /// <summary>Whether the pointer is over the window's content area.</summary>
        public static bool PointerPresent { get; set; } = true;
        /// <summary>
        /// Set by a component that aims from the view's centre: the pointer then reads as the screen
        /// centre, and a windowed host hides the cursor and keeps it there.
        /// </summary>
        public static bool PointerLocked { get; set; }

        /// <summary>The secondary (right) button.</summary>
        public static bool SecondaryHeld { get; private set; }
        public static bool SecondaryPressed { get; private set; }
        public static bool SecondaryReleased { get; private set; }

        /// <summary>Characters typed since the last frame ("" when none).</summary>
        public static string TypedText { get; private set; } = "";

        /// <summary>Whether a key is held this frame.</summary>
        public static bool GetKey(Key key) => Valid(key) && keys[(int)key];
        /// <summary>Whether a key went down since the last frame (a host's key repeat counts too).</summary>
        public static bool GetKeyDown(Key key) => Valid(key) && keyDown[(int)key];
        /// <summary>Whether a key went up since the last frame.</summary>
        public static bool GetKeyUp(Key key) => Valid(key) && keyUp[(int)key];

        static bool Valid(Key key) => key > Key.None && (int)key < KeyCount;

        /// <summary>Host side: the secondary button as it is now.</summary>
        public static void FeedSecondary(bool held)
        {
            if (held && !feedSecondary) feedSecondaryPressed = true;
            if (!held && feedSecondary) feedSecondaryReleased = true;
            feedSecondary = held;
        }

        /// <summary>Host side: a key went down or up; a repeat of a held key counts as another press.</summary>
        public static void FeedKey(Key key, bool down)
        {
            if (!Valid(key)) return;
            int i = (int)key;
            if (down) feedKeyDown[i] = true;
            else if (feedKeys[i]) feedKeyUp[i] = true;
            feedKeys[i] = down;
        }

        /// <summary>Host side: text typed (already composed into characters).</summary>
        public static void FeedText(string typed)
        {
            if (!string.IsNullOrEmpty(typed)) feedText.Append(typed);
        }

        /// <summary>Host side: every key and button up (the window lost the focus).</summary>
        public static void ReleaseAll()
        {
            for (int i = 0; i < KeyCount; i++) FeedKey((Key)i, false);
            FeedSecondary(false);
            Feed(feedPosition, false);
        }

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
            var position = PointerLocked ? new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f) : feedPosition;
            PointerDelta = position - PointerPosition;
            PointerPosition = position;
            PointerPressed = feedPressedEdge;
            PointerReleased = feedReleasedEdge;
            PointerHeld = feedHeld;
            feedPressedEdge = feedReleasedEdge = false;

            SecondaryHeld = feedSecondary;
            SecondaryPressed = feedSecondaryPressed;
            SecondaryReleased = feedSecondaryReleased;
            feedSecondaryPressed = feedSecondaryReleased = false;
            for (int i = 0; i < KeyCount; i++)
            {
                keys[i] = feedKeys[i];
                keyDown[i] = feedKeyDown[i];
                keyUp[i] = feedKeyUp[i];
                feedKeyDown[i] = feedKeyUp[i] = false;
            }
            // A string only on frames with typing: a steady frame allocates nothing.
            if (feedText.Length > 0)
            {
                TypedText = feedText.ToString();
                feedText.Clear();
            }
            else if (TypedText.Length > 0) TypedText = "";
        }

        internal static void Reset()
        {
            feedPosition = PointerPosition = PointerDelta = Vector2.Zero;
            feedHeld = PointerHeld = PointerPressed = PointerReleased = false;
            feedPressedEdge = feedReleasedEdge = false;
            feedSecondary = feedSecondaryPressed = feedSecondaryReleased = false;
            SecondaryHeld = SecondaryPressed = SecondaryReleased = false;
            Array.Clear(feedKeys); Array.Clear(feedKeyDown); Array.Clear(feedKeyUp);
            Array.Clear(keys); Array.Clear(keyDown); Array.Clear(keyUp);
            feedText.Clear();
            TypedText = "";
            PointerLocked = false;
        }
    }
}
