using Engine;

namespace Samples
{
    /// <summary>The widget sample window ("--scene sample-ui"): the sample UI template shown on its own.</summary>
    public static class WidgetSample
    {
        public const string TemplatePath = "UI/Prefab/SampleWidgets";

        public static List<SceneObject> Build()
        {
            // The UI draws over the scene; the guard in the drawer keeps it to once a frame.
            Desktop.Shell.DrawScene += Desktop.UI.UiDrawer.DrawOverlay;
            var proto = Resources.Load<SceneObject>(TemplatePath);
            if (proto == null) { Log.Error($"sample-ui: no template at '{TemplatePath}'"); return null; }
            return new List<SceneObject> { SceneObject.Instantiate(proto) };
        }
    }
}
