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

    /// <summary>
    /// One physics step of N box colliders: a flat static grid of boxes, and one collider in ten a body
    /// resting on one of them.
    /// </summary>
    [MemoryDiagnoser]
    public class PhysicsScaleBench
    {
        [Params(100, 200, 400, 800, 1600, 3200)]
        public int Colliders;

        HeadlessHost host;

        [GlobalSetup]
        public void SetupPhysics()
        {
            host = new HeadlessHost();
            int bodies = Colliders / 10, statics = Colliders - bodies;
            int side = (int)MathF.Ceiling(MathF.Sqrt(statics));
            for (int i = 0; i < statics; i++)
            {
                var o = new SceneObject("box " + i);
                o.Transform.Position = Slot(i, side, 0f);
                o.AddComponent<BoxCollider>();
            }
            // The bodies are spread over the grid, each dropped a little above the box under it.
            var placed = new Rigidbody[bodies];
            for (int k = 0; k < bodies; k++)
            {
                var o = new SceneObject("body " + k);
                o.Transform.Position = Slot(k * statics / bodies, side, 1.05f);
                o.AddComponent<BoxCollider>();
                placed[k] = o.AddComponent<Rigidbody>();
            }
            // Settle the bodies onto the grid: the measured steps are resting contacts.
            for (int i = 0; i < 120; i++) Physics.Simulate(1f / 60f);
            foreach (var b in placed)
                if (MathF.Abs(b.Position.Y - 1f) > 0.05f || b.Velocity.Length() > 0.5f)
                    throw new InvalidOperationException($"{b.Name} did not come to rest on the grid: {b.Position}, {b.Velocity}");
        }

        static Vector3 Slot(int i, int side, float y) => new Vector3(i % side * 1.1f, y, i / side * 1.1f);

        [GlobalCleanup]
        public void Cleanup() => host.Dispose();

        [Benchmark(Description = "physics step, N box colliders")]
        public void PhysicsStep() => Physics.Simulate(1f / 60f);
    }

    /// <summary>
    /// Instantiating each level template of the game (what a level start does), then destroying it and
    /// stepping one frame of the house, as the game's frames do: without a frame the runtime's lists keep
    /// every destroyed copy, and the heap of thousands of them is what the figures would measure.
    /// </summary>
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
            world.Step();
            return n;
        }
    }
}
