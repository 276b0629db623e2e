using Engine;
using MiniFramework;
using TheGame;

namespace Tests.Levels
{
    public sealed partial class LevelPlayer
    {
        public static bool WindowShown<T>() where T : BaseView
        {
            var w = UiHandle.GetWindow<T>();
            return w != null && EngineObject.IsAlive(w) && w.SceneObject.ActiveInHierarchy;
        }

        public static bool GameoverViewOpen() => WindowShown<GameoverView>();

        /// <summary>On the level-lost window: waits for its retry button, taps it, and waits for the level built again.</summary>
        public void Retry()
        {
            Assert.True(host.RunUntil(GameoverViewOpen, 15f), "the level-lost window did not open");
            var lost = MapBase.ins;
            Assert.True(host.RunUntil(() => host.IsHittable("GameoverView/Retry"), 6f), "no retry button");
            Assert.True(host.Tap("GameoverView/Retry"), "retry could not be tapped");
            Assert.True(host.RunUntil(() => EngineObject.IsAlive(MapBase.ins) && MapBase.ins != lost && Persistence.viewType == 4, 6f),
                "the level was not played again");
            // The new level object starts 0.1 s after it is built.
            host.RunSeconds(0.3f);
        }
    }
}
