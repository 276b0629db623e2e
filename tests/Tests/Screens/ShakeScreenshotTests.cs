using Xunit.Abstractions;

namespace Tests.Screens
{
    /// <summary>
    /// The shaking level in the real desktop window (--level N): her wave and shake, the player's turn
    /// with the guide, the swipe, the swollen red bottle, the burst on each side with its effects, and
    /// the level-won window; the other drinks in the player's hand. PNGs land in TestResults/screens/shake_*.png.
    /// </summary>
    [Collection(ParallelScreens.Collection)]
    public class ShakeScreenshotTests
    {
        readonly ITestOutputHelper output;
        public ShakeScreenshotTests(ITestOutputHelper output) => this.output = output;

        // The player's first turn has begun by this frame; the finger swipes on the right, the Give button is at the bottom.
        const int TurnFrame = 340, X = 380, Y = 300, GiveX = 270, GiveY = 85;

        /// <summary>Presses at (start), swipes 80 px up and down every 4 frames for frames, releases.</summary>
        static IEnumerable<string> Press(int start, int frames)
        {
            yield return $"{{\"frame\": {start}, \"action\": \"down\", \"x\": {X}, \"y\": {Y}}}";
            for (int k = 1; k <= frames / 4; k++)
                yield return $"{{\"frame\": {start + 4 * k}, \"action\": \"move\", \"x\": {X}, \"y\": {(k % 2 == 1 ? Y + 80 : Y)}}}";
            yield return $"{{\"frame\": {start + frames + 2}, \"action\": \"up\", \"x\": {X}, \"y\": {Y}}}";
        }

        static string Give(int frame) => $"{{\"frame\": {frame}, \"action\": \"click\", \"x\": {GiveX}, \"y\": {GiveY}}}";

        static IEnumerable<string> Script(string name) => name switch
        {
            // Swollen past the third level, then released.
            "swipe" => Press(TurnFrame, 130),
            // One long shake: it bursts in his hands about 2.7 s in.
            "burst" => Press(TurnFrame, 230),
            // Up to just below the top, given back: her next shake bursts it.
            "give" => Press(TurnFrame, 130).Concat(Press(TurnFrame + 140, 76)).Append(Give(TurnFrame + 260)),
            _ => null,
        };

        public static TheoryData<string, int, int, string> Moments() => new()
        {
            { "shake_hello", 60, 1009, "" },
            { "shake_girl_shaking", 150, 1009, "" },
            { "shake_player_turn", TurnFrame + 30, 1009, "" },
            { "shake_swipe", TurnFrame + 60, 1009, "swipe" },
            { "shake_swollen_red", TurnFrame + 140, 1009, "swipe" },
            { "shake_give_back", TurnFrame + 286, 1009, "give" },
            { "shake_burst_player", TurnFrame + 190, 1009, "burst" },
            { "shake_soaked_screen", TurnFrame + 300, 1009, "burst" },
            { "shake_burst_girl", 830, 1009, "give" },
            { "shake_girl_foam", 1120, 1009, "give" },
            { "shake_end", 1260, 1009, "give" },
            { "shake_cola", TurnFrame + 60, 1020, "swipe" },
            { "shake_beer", TurnFrame + 60, 1027, "swipe" },
            { "shake_lemon", TurnFrame + 60, 1038, "swipe" },
        };

        [SkippableTheory]
        [MemberData(nameof(Moments))]
        public void A_moment_of_the_shaking_level_is_drawn(string name, int frames, int level, string script)
        {
            Skip.If(ScreenshotHarness.SkipReason != null, ScreenshotHarness.SkipReason);
            var run = ScreenshotHarness.Capture(name, frames, Script(script), extraArgs: new[] { "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture) });
            output.WriteLine($"desktop exit {run.ExitCode}{(run.TimedOut ? " (timed out)" : "")}\n{ScreenshotHarness.Tail(run.Output, 30)}");
            ScreenshotHarness.AssertNotBlank(run);
        }
    }
}
