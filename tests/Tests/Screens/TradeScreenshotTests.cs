using Xunit.Abstractions;

namespace Tests.Screens
{
    /// <summary>
    /// The trading level in the real desktop window (--level 1008): the girl's greeting, the table from
    /// above with the goods row and balance, a good thrown by tapping it, a button press, the closed deal
    /// and the lost trade. PNGs land in TestResults/screens/trade_*.png.
    /// </summary>
    [Collection(ParallelScreens.Collection)]
    public class TradeScreenshotTests
    {
        readonly ITestOutputHelper output;
        public TradeScreenshotTests(ITestOutputHelper output) => this.output = output;

        // Centres in the 540 x 960 content area (origin bottom-left): the first goods cell, and the
        // player's table buttons seen from the camera over the table.
        const int GoodX = 80, GoodY = 85;
        const int AddX = 154, AgreeX = 270, RejectX = 386, ButtonY = 344;
        // The player's first turn has come by this frame.
        const int TurnFrame = 480;

        static string Click(int frame, int x, int y) =>
            $"{{\"frame\": {frame}, \"action\": \"click\", \"x\": {x}, \"y\": {y}}}";

        static readonly string[] ThrowOne = { Click(TurnFrame, GoodX, GoodY) };
        static readonly string[] PressAdd = { Click(TurnFrame, AddX, ButtonY) };
        static readonly string[] PressReject = { Click(TurnFrame, RejectX, ButtonY) };
        // Throw goods on every turn, then agree until she closes the deal.
        static readonly string[] ThrowThenAgree =
        {
            Click(TurnFrame, GoodX, GoodY), Click(TurnFrame + 300, GoodX, GoodY), Click(TurnFrame + 600, GoodX, GoodY),
            Click(TurnFrame + 900, AgreeX, ButtonY), Click(TurnFrame + 1200, AgreeX, ButtonY),
        };

        public static TheoryData<string, int, string> Moments() => new()
        {
            { "trade_greeting", 100, "" },
            { "trade_table", TurnFrame - 10, "" },
            { "trade_throw", TurnFrame + 25, "throw" },
            { "trade_landed", TurnFrame + 200, "throw" },
            { "trade_press_add", TurnFrame + 22, "add" },
            { "trade_deal", TurnFrame + 1500, "deal" },
            { "trade_lost", TurnFrame + 120, "reject" },
        };

        [SkippableTheory]
        [MemberData(nameof(Moments))]
        public void A_moment_of_the_trading_level_is_drawn(string name, int frames, string script)
        {
            Skip.If(ScreenshotHarness.SkipReason != null, ScreenshotHarness.SkipReason);
            var lines = script switch
            {
                "throw" => ThrowOne,
                "add" => PressAdd,
                "reject" => PressReject,
                "deal" => ThrowThenAgree,
                _ => null,
            };
            var run = ScreenshotHarness.Capture(name, frames, lines, extraArgs: new[] { "--level", "1008" });
            output.WriteLine($"desktop exit {run.ExitCode}{(run.TimedOut ? " (timed out)" : "")}\n{ScreenshotHarness.Tail(run.Output, 30)}");
            ScreenshotHarness.AssertNotBlank(run);
        }
    }
}
