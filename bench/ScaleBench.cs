using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench
{
    /// <summary>How a single-mode load grows with the scene: N top-level objects replaced by another N.</summary>
    [MemoryDiagnoser]
    public class SceneLoadBench
    {
        [Params(1000, 10000)]
        public int Roots;

        HeadlessHost host;
        const int SceneA = 900, SceneB = 901;
        bool onA;

        [GlobalSetup]
        public void SetupLoad()
        {
            host = new HeadlessHost();
            SceneManager.Register(SceneA, "many a", () => Many(Roots));
            SceneManager.Register(SceneB, "many b", () => Many(Roots));
            SceneManager.LoadNow(SceneA);
            onA = true;
        }

        static IEnumerable<SceneObject> Many(int n)
        {
            var list = new SceneObject[n];
            for (int i = 0; i < n; i++) list[i] = new SceneObject("root " + i);
            return list;
        }

        [GlobalCleanup]
        public void Cleanup() => host.Dispose();

        [Benchmark(Description = "single-mode load, N roots replaced by N")]
        public void LoadScene()
        {
            SceneManager.LoadNow(onA ? SceneB : SceneA);
            onA = !onA;
        }
    }

    /// <summary>One physics step of N box colliders: one in ten a body resting on the static grid of the rest.</summary>
    [MemoryDiagnoser]
    public class PhysicsScaleBench
    {
        [Params(100, 800)]
        public int Colliders;

        HeadlessHost host;

        [GlobalSetup]
        public void SetupPhysics()
        {
            host = new HeadlessHost();
            int side = (int)MathF.Ceiling(MathF.Sqrt(Colliders));
            for (int i = 0; i < Colliders; i++)
            {
                var o = new SceneObject("box " + i);
                bool falling = i % 10 == 0;
                o.Transform.Position = new Vector3(i % side * 1.1f, falling ? 1.2f : 0f, i / side * 1.1f);
                o.AddComponent<BoxCollider>();
                if (falling) o.AddComponent<Rigidbody>();
            }
            // Settle the falling boxes onto the grid: the measured steps are resting contacts.
            for (int i = 0; i < 120; i++) Physics.Simulate(1f / 60f);
        }

        [GlobalCleanup]
        public void Cleanup() => host.Dispose();

        [Benchmark(Description = "physics step, N box colliders")]
        public void PhysicsStep() => Physics.Simulate(1f / 60f);
    }

    /// <summary>Instantiating each level template of the game (what a level start does), then destroying it.</summary>
    [MemoryDiagnoser]
    public class LevelTemplateBench
    {
        [Params("Map/Bubbles", "Map/CuttSugar", "Map/Grimace", "Map/Guess", "Map/GuessTheAction", "Map/Place", "Map/SecretlyKiss", "Map/Shake", "Map/Slap", "Map/Trade", "Map/TruthDare")]
        public string Template;

        GameWorld world;
        SceneObject template;

        [GlobalSetup]
        public void Setup()
        {
            world = GameWorld.Boot(GameWorld.Place.House) ?? throw new InvalidOperationException("no game");
            template = Resources.Load<SceneObject>(Template) ?? throw new InvalidOperationException("no template " + Template);
        }

        [GlobalCleanup]
        public void Cleanup() => world?.Dispose();

        [Benchmark(Description = "instantiate level template")]
        public int Instantiate()
        {
            var copy = SceneObject.Instantiate(template);
            int n = copy.Transform.ChildCount;
            SceneObject.DestroyImmediate(copy);
            return n;
        }
    }
}
