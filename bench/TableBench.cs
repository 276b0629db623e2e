/*
 * Times two kinds of work on the configuration tables. The Build benchmarks turn a table's rows
 * into a new map on each call through the shared helper, so they do not depend on tables loaded
 * earlier. The Tem and Lis benchmarks measure lookups and rely on Setup having loaded the level,
 * furniture and appointment tables first.
 */
using BenchmarkDotNet.Attributes;
using TheGame;

namespace Bench
{
    /// <summary>Cold builds of the configuration tables and the two lookup paths.</summary>
    [MemoryDiagnoser]
    public class TableBench
    {
        /// <summary>
        /// Runs before the measured iterations, outside the timing. A lookup benchmark on another
        /// table needs its own Dic call here, or table loading may slip into its figures.
        /// </summary>
        [GlobalSetup]
        public void Setup()
        {
            // Warm tables for the lookup benchmarks.
            LevelTemplate.Dic();
            FurnitureTemplate.Dic();
            AppointmentTemplate.Dic();
        }

        /// <summary>The work of a table's first use: build the rows and fill an insertion-ordered map.</summary>
        static OrderedMap<T> Build<T>() where T : Table<T>, ITableRows<T>
        {
            var map = new OrderedMap<T>();
            foreach (var row in T.BuildRows()) map[row.RowKey] = row;
            return map;
        }

        [Benchmark] public void LevelReset() => LevelTemplate.Reset();
        [Benchmark] public int LevelBuild() => Build<LevelTemplate>().Count;
        /// <summary>
        /// Stops at the row array, without the map that LevelBuild also fills, so the two figures
        /// do not cover the same work.
        /// </summary>
        [Benchmark] public int LevelBuildAlternativeSet() => LevelTemplate.BuildRows(newConf: true).Length;
        [Benchmark] public int SkinBuild() => Build<SkinTemplate>().Count;
        [Benchmark] public int FurnitureBuild() => Build<FurnitureTemplate>().Count;
        [Benchmark] public int AppointmentBuild() => Build<AppointmentTemplate>().Count;
        [Benchmark] public int TalkBuild() => Build<TalkTemplate>().Count;
        [Benchmark] public int ItemBuild() => Build<ItemTemplate>().Count;
        [Benchmark] public int GoodsBuild() => Build<GoodsTemplate>().Count;
        [Benchmark] public int TradeAIBuild() => Build<TradeAITemplate>().Count;
        [Benchmark] public int GuessTheActionBuild() => Build<GuessTheActionTemplate>().Count;
        [Benchmark] public int GDPRBuild() => Build<GDPRTemplate>().Count;
        [Benchmark] public int StringsBuild() => Build<StringsTemplate>().Count;
        [Benchmark] public int SoundBuild() => Build<SoundTemplate>().Count;

        /// <summary>
        /// The numbers 1032 and 2 go in as one string here and as two ints in TemIntKeys, so
        /// comparing the two shows what the key form costs.
        /// </summary>
        [Benchmark] public LevelTemplate TemJoinedText() => LevelTemplate.Tem("1032:2");
        [Benchmark] public LevelTemplate TemIntKeys() => LevelTemplate.Tem(1032, 2);
        [Benchmark] public LevelTemplate TemMissing() => LevelTemplate.Tem(1032, 4);
        [Benchmark] public AppointmentTemplate TemIntKey() => AppointmentTemplate.Tem(1505);
        [Benchmark] public int LisConfiguration() => LevelTemplate.Lis(1032).Count;
        [Benchmark] public int LisFurnitureGroup() => FurnitureTemplate.Lis(9).Count;
        [Benchmark] public int LisAll() => LevelTemplate.Lis().Count;
    }
}
