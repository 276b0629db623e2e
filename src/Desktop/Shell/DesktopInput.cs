using System.Numerics;
using Engine;
using Raylib_cs;

namespace Desktop
{
    /// <summary>
    /// The mouse and keyboard as the engine's input: both buttons, the keys the game and the UI read,
    /// typed characters, and the pointer lock (cursor hidden and held at the centre while a component
    /// asks for it). A window without the focus holds nothing down, so no release is ever lost.
    /// </summary>
    public static class DesktopInput
    {
        static readonly (KeyboardKey ray, Key key)[] Keys =
        {
            (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.KeypadEnter), (KeyboardKey.Escape, Key.Escape),
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
            (KeyboardKey.Tab, Key.Tab), (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
        };

        static bool cursorLocked;
        static readonly System.Text.StringBuilder typed = new System.Text.StringBuilder();

        /// <summary>Feeds this frame's mouse, keys and text; call before the frame runs.</summary>
        public static void Feed(Letterbox box)
        {
            Vector2 mouse = Raylib.GetMousePosition();
            Input.PointerPresent = Raylib.IsCursorOnScreen() && box.Contains(mouse);
            if (!Raylib.IsWindowFocused())
            {
                // Released outside the window or the focus went away: let go of everything.
                Input.Feed(box.ToContent(mouse), false);
                Input.ReleaseAll();
                while (Raylib.GetCharPressed() != 0) { }
                return;
            }
            Input.Feed(box.ToContent(mouse), Raylib.IsMouseButtonDown(MouseButton.Left));
            Input.FeedSecondary(Raylib.IsMouseButtonDown(MouseButton.Right));
            for (int i = 0; i < Keys.Length; i++)
            {
                var (ray, key) = Keys[i];
                if (Raylib.IsKeyPressed(ray) || Raylib.IsKeyPressedRepeat(ray)) Input.FeedKey(key, true);
                else if (Raylib.IsKeyReleased(ray)) Input.FeedKey(key, false);
            }
            for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
                if (c >= 0x20 && c <= 0x10FFFF && c != 0x7F && (c < 0xD800 || c > 0xDFFF)) typed.Append(char.ConvertFromUtf32(c));
            if (typed.Length > 0)
            {
                Input.FeedText(typed.ToString());
                typed.Clear();
            }
        }

        /// <summary>Hides and holds the cursor while the engine's pointer is locked; gives it back after.</summary>
        public static void ApplyPointerLock()
        {
            if (Input.PointerLocked == cursorLocked) return;
            cursorLocked = Input.PointerLocked;
            if (cursorLocked) Raylib.DisableCursor();
            else Raylib.EnableCursor();
        }
    }
}
