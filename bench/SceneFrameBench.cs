using BenchmarkDotNet.Attributes;

namespace Bench
{
    /// <summary>
    /// One headless frame of the real game: the house (scene 1, "Scenes/House") of a returning player,
    /// and the first level (the guessing level 1001 in the game scene) of a new player, both reached
    /// through the launch flow over the repository's assets.
    /// </summary>
    [MemoryDiagnoser]
    public class SceneFrameBench
    {
        GameWorld world;

        [GlobalSetup(Target = nameof(HouseFrame))]
        public void SetupHouse() => world = GameWorld.Boot(GameWorld.Place.House) ?? throw new InvalidOperationException("no house");

        [GlobalSetup(Target = nameof(LevelFrame))]
        public void SetupLevel() => world = GameWorld.Boot(GameWorld.Place.Level) ?? throw new InvalidOperationException("no level");

        [GlobalCleanup]
        public void Cleanup()
        {
            world?.Dispose();
            world = null;
        }

        [Benchmark(Description = "house frame")]
        public void HouseFrame() => world.Step();

        [Benchmark(Description = "level frame, Guess 1001")]
        public void LevelFrame() => world.Step();
    }
}
