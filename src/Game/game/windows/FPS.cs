using System.Globalization;
using Engine;
using Engine.UI;

namespace TheGame
{
    /// <summary>A frame-rate readout ("fps:60") near the top-left corner, counted in real time. No template places it.</summary>
    public class FPS : Behaviour, IGuiPass
    {
        public float m_LastUpdateShowTime;
        /// <summary>Real seconds between two readings.</summary>
        public float m_UpdateShowDeltaTime = 0.01f;
        public int m_FrameUpdate;
        public float m_FPS;
        public GuiStyle style;
        /// <summary>Where the label goes: screen pixels from the top-left corner.</summary>
        public UiRect rect;
        public static string conversion = "";

        float shownValue = float.NaN;
        string shownText = "";

        protected override void OnWake()
        {
            style = new GuiStyle { FontSize = (int)MathF.Ceiling(Screen.Width / 1080f * 60f), TextColor = Color.White };
            rect = new UiRect(0, Screen.Height * 0.1f, 400, 300);
        }

        protected override void OnEnabled() => Gui.Join(this);
        protected override void OnDisabled() => Gui.Leave(this);

        protected override void OnFirstFrame() => m_LastUpdateShowTime = Time.RealSinceStartup;

        protected override void OnUpdate()
        {
            m_FrameUpdate++;
            float now = Time.RealSinceStartup;
            float elapsed = now - m_LastUpdateShowTime;
            if (elapsed < m_UpdateShowDeltaTime || elapsed <= 0f) return;
            m_FPS = m_FrameUpdate / elapsed;
            m_FrameUpdate = 0;
            m_LastUpdateShowTime = now;
        }

        public void OnGui()
        {
            // The text is made again only when the reading changed.
            if (m_FPS != shownValue)
            {
                shownValue = m_FPS;
                shownText = string.Format(CultureInfo.InvariantCulture, "fps:{0}", m_FPS);
            }
            Gui.Label(rect, shownText, style);
        }
    }
}
