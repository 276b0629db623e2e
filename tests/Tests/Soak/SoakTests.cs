using Soak;
using Xunit.Abstractions;

namespace Tests.Soak
{
    /// <summary>
    /// The short soak: the real game fed random taps, holds and drags from a seed for half an hour of
    /// game time per seed. Any exception or stuck state fails it; the report is in the test output.
    /// </summary>
    public class SoakTests
    {
        readonly ITestOutputHelper output;
        public SoakTests(ITestOutputHelper output) => this.output = output;

        [Theory]
        [InlineData(101)]
        [InlineData(202)]
        [InlineData(303)]
        public void Half_an_hour_of_random_input_throws_nothing_and_never_sticks(int seed)
        {
            var report = new SoakRun(seed).Run(30 * 60);
            output.WriteLine(report.Summary());
            foreach (var p in report.FirstProblems) output.WriteLine(p);
            Assert.True(report.SimulatedSeconds >= 30 * 60);
            Assert.True(report.Taps > 500, "the soak hardly tapped");
            Assert.True(report.HighestLevel > 1001, "random input never got past the first level");
            Assert.Equal(0, report.Exceptions);
            Assert.Equal(0, report.StuckStates);
        }
    }
}
