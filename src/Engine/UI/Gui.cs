namespace Engine.UI
{
    /// <summary>Look of an immediate-mode label.</summary>
    public sealed class GuiStyle
    {
        /// <summary>Text height in screen pixels.</summary>
        public int FontSize = 14;
        public Color TextColor = Color.White;
    }

    /// <summary>A component drawn in the GUI pass, once per frame after the late updates.</summary>
    public interface IGuiPass
    {
        void OnGui();
    }

    /// <summary>
    /// Immediate-mode labels: components that join the GUI pass call <see cref="Label"/> from their
    /// <see cref="IGuiPass.OnGui"/>; the host draws the frame's labels over everything else.
    /// Rectangles are screen pixels from the top-left corner of the game picture.
    /// </summary>
    public static class Gui
    {
        public readonly struct LabelCommand
        {
            public readonly UiRect Rect;
            public readonly string Text;
            public readonly int FontSize;
            public readonly Color Color;

            public LabelCommand(UiRect rect, string text, int fontSize, Color color)
            {
                Rect = rect;
                Text = text;
                FontSize = fontSize;
                Color = color;
            }
        }

        static readonly List<IGuiPass> passes = new List<IGuiPass>();
        static readonly List<LabelCommand> labels = new List<LabelCommand>();
        static bool registered;

        /// <summary>The labels of the last GUI pass, in call order.</summary>
        public static IReadOnlyList<LabelCommand> Labels => labels;

        static Gui() => EnsureRegistered();

        internal static void EnsureRegistered()
        {
            if (registered) return;
            registered = true;
            // After the animators have written their poses (order 0 in the same phase).
            Runtime.AddSystem(FramePhase.PostLateUpdate, 100, Pass);
            Runtime.Resetting += () =>
            {
                passes.Clear();
                labels.Clear();
            };
        }

        /// <summary>Takes a component into the GUI pass (while it is enabled, usually).</summary>
        public static void Join(IGuiPass pass)
        {
            if (pass != null && !passes.Contains(pass)) passes.Add(pass);
        }

        public static void Leave(IGuiPass pass) => passes.Remove(pass);

        /// <summary>Queues a label for this frame's picture.</summary>
        public static void Label(UiRect rect, string text, GuiStyle style)
        {
            if (string.IsNullOrEmpty(text)) return;
            labels.Add(new LabelCommand(rect, text, style?.FontSize ?? 14, style?.TextColor ?? Color.White));
        }

        static void Pass()
        {
            labels.Clear();
            for (int i = 0; i < passes.Count; i++)
            {
                var p = passes[i];
                if (p is Behaviour b && (b.IsDestroyed || !b.IsActiveAndEnabled)) continue;
                try { p.OnGui(); }
                catch (Exception e) { Log.Error("GUI pass: " + e); }
            }
        }
    }
}
