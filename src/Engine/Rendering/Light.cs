using System.Numerics;

namespace Engine
{
    public enum LightType { Directional, Point }

    /// <summary>A light; the drawers use the brightest enabled directional light (its forward is the light's direction).</summary>
    public sealed class Light : Behaviour
    {
        static readonly List<Light> enabledLights = new List<Light>();

        public LightType Type { get; set; } = LightType.Directional;
        public Color Color { get; set; } = Color.White;
        public float Intensity { get; set; } = 1f;
        public float Range { get; set; } = 10f;

        /// <summary>Direction the light travels, in world space.</summary>
        public Vector3 Direction => Transform?.Forward ?? Vector3.UnitZ;

        public static IReadOnlyList<Light> AllEnabled => enabledLights;

        /// <summary>The directional light the lit shaders use, or null.</summary>
        public static Light Main
        {
            get
            {
                Light best = null;
                foreach (var l in enabledLights)
                    if (l.Type == LightType.Directional && l.IsActiveAndEnabled && (best is null || l.Intensity > best.Intensity)) best = l;
                return best;
            }
        }

        protected override void OnEnabled() { if (!enabledLights.Contains(this)) enabledLights.Add(this); }
        protected override void OnDisabled() => enabledLights.Remove(this);

        static Light() { Runtime.Resetting += () => enabledLights.Clear(); }
    }

    /// <summary>Scene-wide drawing settings.</summary>
    public static class RenderSettings
    {
        static readonly Color DefaultAmbient = new Color(0.45f, 0.45f, 0.5f, 1f);

        /// <summary>Light added to every lit surface regardless of direction.</summary>
        public static Color AmbientColor { get; set; } = DefaultAmbient;

        static RenderSettings() { Runtime.Resetting += () => AmbientColor = DefaultAmbient; }
    }
}
