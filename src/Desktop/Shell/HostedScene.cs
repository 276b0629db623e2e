using Engine;

namespace Desktop
{
    /// <summary>A scene a host program may show by name ("--scene NAME"): a build function and its name.</summary>
    public sealed class HostedScene
    {
        /// <summary>The stand-in build index a named scene is loaded under.</summary>
        public const int BuildIndex = 1000;

        public readonly string Name;
        readonly Func<IEnumerable<SceneObject>> build;

        public HostedScene(string name, Func<IEnumerable<SceneObject>> build)
        {
            Name = name;
            this.build = build;
        }

        /// <summary>The scene of that name, case ignored; null when there is none.</summary>
        public static HostedScene Find(IReadOnlyList<HostedScene> scenes, string name)
        {
            if (scenes == null) return null;
            foreach (var s in scenes)
                if (string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase)) return s;
            return null;
        }

        /// <summary>Registers the scene under <see cref="BuildIndex"/> and loads it at once.</summary>
        public void Show()
        {
            SceneManager.Register(BuildIndex, Name, () => build() ?? Array.Empty<SceneObject>());
            SceneManager.LoadNow(BuildIndex);
        }
    }
}
