/*
 * Tests two singleton bases: ComponentSingleton, whose instance is a component on a scene object,
 * and Singleton for plain classes. Small nested services count their Init, Dispose and constructor
 * calls so that the tests can see how often these ran. Reading Instance finds or creates the
 * object, while destruction of scene objects completes only when Runtime.Step runs a frame. Static
 * counters outlive a single test, so the tests compare them with a value taken at their start.
 */
using Engine;
using MiniFramework;

namespace Tests.Framework
{
    public class SingletonTests : FrameworkTest
    {
        public sealed class BundleService : ComponentSingleton<BundleService>
        {
            public int Inits;
            public static int Disposed;
            protected override void Init() => Inits++;
            protected override void Dispose() => Disposed++;
        }

        public sealed class PlacedService : ComponentSingleton<PlacedService> { }

        public sealed class Registry : Singleton<Registry>
        {
            public static int Created;
            public bool InitRan;
            public Registry() => Created++;
            protected override void Init() => InitRan = true;
            public override void Dispose() { }
        }

        /// <summary>
        /// A scene has to be registered under its number before LoadNow can load it; the factory
        /// builds fresh root objects.
        /// </summary>
        static void RegisterScenes()
        {
            SceneManager.Register(90, "First", () => new[] { new SceneObject("first-root") });
            SceneManager.Register(91, "Second", () => new[] { new SceneObject("second-root") });
        }

        [Fact]
        public void First_use_creates_it_under_Boot_and_both_survive_a_scene_load()
        {
            RegisterScenes();
            SceneManager.LoadNow(90);
            var s = BundleService.Instance;
            Assert.NotNull(s);
            Assert.Equal("BundleService", s.SceneObject.Name);
            Assert.Equal(ComponentSingleton<BundleService>.BootName, s.Transform.Parent.SceneObject.Name);
            Assert.Equal(1, s.Inits);

            SceneManager.LoadNow(91);
            Runtime.Step(1f / 60f);
            // The object itself is tested as a condition here, which is false for a destroyed
            // engine object even though the reference is not null. Both the service and its Boot
            // parent must pass.
            Assert.True(s);
            Assert.True(s.Transform.Parent.SceneObject);
            Assert.Same(s, BundleService.Instance);
            Assert.Null(SceneObject.FindByName("first-root"));
        }

        [Fact]
        public void An_instance_already_in_the_scene_is_returned_and_not_moved()
        {
            var placed = new SceneObject("placed").AddComponent<PlacedService>();
            Assert.Same(placed, PlacedService.Instance);
            Assert.Null(placed.Transform.Parent);
            // Finding the placed instance must not create the Boot object as a side effect.
            Assert.Null(SceneObject.FindByName(ComponentSingleton<PlacedService>.BootName));
        }

        [Fact]
        public void A_second_instance_is_warned_about_and_destroyed()
        {
            var first = BundleService.Instance;
            var extra = new SceneObject("extra").AddComponent<BundleService>();
            // The warning is already logged while AddComponent runs, but the extra instance is
            // checked only after the next frame.
            Assert.Contains(Logged, e => e.level == LogLevel.Warning && e.text == "Destroy unused instances of BundleService   Boot has/have 0 child(ren)");
            Runtime.Step(1f / 60f);
            Assert.False(extra);
            Assert.Same(first, BundleService.Instance);
        }

        [Fact]
        public void After_DestroySelf_no_instance_is_found_or_created()
        {
            int before = BundleService.Disposed;
            var s = BundleService.Instance;
            s.DestroySelf();
            // Dispose runs inside DestroySelf, before any frame has passed.
            Assert.Equal(before + 1, BundleService.Disposed);
            Runtime.Step(1f / 60f);
            // Reading Instance after the destruction must not quietly build a replacement, so
            // callers have to expect null here.
            Assert.Null(BundleService.Instance);
            Assert.Empty(SceneObject.FindComponents<BundleService>(true));
        }

        [Fact]
        public void A_world_reset_allows_a_fresh_instance()
        {
            var s = BundleService.Instance;
            Runtime.Reset();
            var again = BundleService.Instance;
            Assert.NotNull(again);
            Assert.NotSame(s, again);
        }

        [Fact]
        public void Plain_singleton_is_created_once_with_init_and_release_forgets_it()
        {
            int before = Registry.Created;
            var r = Registry.Instance;
            Assert.True(r.InitRan);
            Assert.Same(r, Registry.Instance);
            // Two reads add one construction, provided no Registry was held when the test began.
            Assert.Equal(before + 1, Registry.Created);
            Registry.Release();
            Assert.NotSame(r, Registry.Instance);
        }
    }
}
