using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench
{
    /// <summary>A behaviour whose update does next to nothing: measures the frame's own cost per component.</summary>
    public sealed class Ticker : Behaviour
    {
        public int Ticks;
        protected override void OnUpdate() => Ticks++;
    }

    /// <summary>The headless frame with many live behaviours, and instantiating a mid-sized template.</summary>
    [MemoryDiagnoser]
    public class FrameBench
    {
        public const int Components = 1000;
        public const int TemplateObjects = 200;

        HeadlessHost host;
        SceneObject template;

        [GlobalSetup]
        public void Setup()
        {
            host = new HeadlessHost();
            // 100 objects with 10 behaviours each.
            for (int i = 0; i < Components / 10; i++)
            {
                var o = new SceneObject("ticker " + i);
                for (int k = 0; k < 10; k++) o.AddComponent<Ticker>();
            }
            template = BuildTemplate();
            host.Step(2); // starts done
        }

        /// <summary>A prototype tree of 200 objects: a root and branches that each hold ten leaves.</summary>
        static SceneObject BuildTemplate()
        {
            var root = SceneObject.CreatePrototype("template");
            int made = 1;
            for (int b = 0; made < TemplateObjects; b++)
            {
                var branch = SceneObject.CreatePrototype("branch " + b);
                branch.Transform.SetParent(root.Transform, false);
                branch.AddComponent<Ticker>();
                made++;
                for (int l = 0; l < 10 && made < TemplateObjects; l++, made++)
                {
                    var leaf = SceneObject.CreatePrototype("leaf " + l);
                    leaf.Transform.SetParent(branch.Transform, false);
                    leaf.Transform.LocalPosition = new System.Numerics.Vector3(l, b, 0);
                }
            }
            return root;
        }

        [GlobalCleanup]
        public void Cleanup() => host.Dispose();

        [Benchmark(Description = "frame, 1000 behaviours")]
        public void Frame() => host.Step();

        [Benchmark(Description = "instantiate 200-object template")]
        public int InstantiateTemplate()
        {
            var copy = SceneObject.Instantiate(template);
            int n = copy.Transform.ChildCount;
            SceneObject.DestroyImmediate(copy);
            return n;
        }
    }
}
