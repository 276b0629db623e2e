using Engine;

namespace Desktop.UI
{
    /// <summary>The widget sample window ("--scene sample-ui"): the sample UI template shown on its own.</summary>
    public static class SampleUiScene
    {
        public const string SceneName = "sample-ui";
        public const string TemplatePath = "UI/Prefab/SampleWidgets";

        public static SceneObject Build()
        {
            // The UI draws over the scene; the guard in the drawer keeps it to once a frame.
            Shell.DrawScene += UiDrawer.DrawOverlay;
            var proto = Resources.Load<SceneObject>(TemplatePath);
            if (proto == null) { Log.Error($"sample-ui: no template at '{TemplatePath}'"); return null; }
            return SceneObject.Instantiate(proto);
        }
    }
}
