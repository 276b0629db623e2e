/*
 * Checks the desktop shell's input and layout helpers without opening a window. Window sizes and
 * points go through Letterbox, pointer scripts are parsed and played frame by frame into the
 * engine's Input, and character lists go through Fonts. The script tests share the engine's static
 * state, so they reset Runtime around every case. Within a frame, the script must be fed before
 * Input is latched and read.
 */
using System.Numerics;
using Desktop;
using Engine;

namespace Tests.Screens
{
    public class LetterboxTests
    {
        /// <summary>
        /// The largest 9:16 box is centred and the spare space is split evenly. For 1920 x 1080 the
        /// height limits: 1080 * 9 / 16 = 607.5, expected as 608, and x = (1920 - 608) / 2 = 656.
        /// </summary>
        [Theory]
        [InlineData(540, 960, 0, 0, 540, 960)]      // exact portrait
        [InlineData(1080, 960, 270, 0, 540, 960)]   // wide: bars left and right
        [InlineData(540, 1200, 0, 120, 540, 960)]   // tall: bars top and bottom
        [InlineData(1920, 1080, 656, 0, 608, 1080)] // landscape monitor
        [InlineData(0, 0, 0, 0, 1, 1)]              // minimised window never gives an empty area
        public void Fit_centres_the_largest_9_16_area(int ww, int wh, int x, int y, int w, int h)
        {
            var box = Letterbox.Fit(ww, wh);
            Assert.Equal((x, y, w, h), (box.X, box.Y, box.Width, box.Height));
        }

        /// <summary>
        /// The 1080 x 960 window has 270-pixel side bars, so x loses 270 and y is flipped as 960 -
        /// y. Points over a bar are not clamped: 100 - 270 = -170.
        /// </summary>
        [Theory]
        [InlineData(270, 0, 0, 960)]      // top-left of the content is (0, H)
        [InlineData(270, 960, 0, 0)]      // bottom-left is the origin
        [InlineData(810, 480, 540, 480)]
        [InlineData(100, 480, -170, 480)] // over the left bar: outside, negative x
        public void Window_points_become_content_pixels_with_y_up(float wx, float wy, float cx, float cy)
        {
            var box = Letterbox.Fit(1080, 960);
            Assert.Equal(new Vector2(cx, cy), box.ToContent(new Vector2(wx, wy)));
        }
    }

    /// <summary>
    /// xUnit builds a new instance for each case, so the constructor and Dispose bracket every one,
    /// and held buttons or keys cannot leak into the next.
    /// </summary>
    public class PointerScriptTests : IDisposable
    {
        public PointerScriptTests() => Runtime.Reset();
        public void Dispose() => Runtime.Reset();

        /// <summary>Feeds and latches frames 1..n, recording what the engine saw each frame.</summary>
        static List<(Vector2 pos, bool held, bool pressed, bool released)> Play(PointerScript s, int frames)
        {
            var seen = new List<(Vector2, bool, bool, bool)>();
            for (int f = 1; f <= frames; f++)
            {
                // FeedFrame queues this frame's events and Latch makes them the state read below,
                // so swapping them would show events a frame late.
                s.FeedFrame(f);
                Input.Latch();
                // Frames count from 1 but the list from 0, so seen[2] is frame 3.
                seen.Add((Input.PointerPosition, Input.PointerHeld, Input.PointerPressed, Input.PointerReleased));
            }
            return seen;
        }

        [Fact]
        public void Click_presses_on_its_frame_and_releases_on_the_next()
        {
            var s = PointerScript.Parse("{\"frame\": 3, \"action\": \"click\", \"x\": 270, \"y\": 480}");
            var seen = Play(s, 5);
            Assert.False(seen[1].held);
            Assert.Equal((new Vector2(270, 480), true, true, false), seen[2]);
            Assert.Equal((new Vector2(270, 480), false, false, true), seen[3]);
            Assert.Equal((false, false, false), (seen[4].held, seen[4].pressed, seen[4].released));
        }

        [Fact]
        public void Drag_moves_held_from_start_to_end_then_releases()
        {
            // With frames = 4 the press is on frame 1 and the end point is reached on frame 5,
            // still held. Frame 3 is halfway, (50, 25), and the release comes on frame 6.
            var s = PointerScript.Parse("{\"frame\": 1, \"action\": \"drag\", \"x\": 0, \"y\": 0, \"x2\": 100, \"y2\": 50, \"frames\": 4}");
            var seen = Play(s, 7);
            Assert.True(seen[0].pressed);
            Assert.Equal(new Vector2(50, 25), seen[2].pos);
            Assert.Equal((new Vector2(100, 50), true), (seen[4].pos, seen[4].held));
            Assert.True(seen[5].released);
            Assert.Equal(new Vector2(100, 50), seen[5].pos);
            // Frames 2 to 5 lie between press and release, so neither edge may show there.
            Assert.DoesNotContain(seen.Skip(1).Take(4), f => f.pressed || f.released);
        }

        [Fact]
        public void Hold_keeps_the_button_down_for_its_frames()
        {
            // Here frames counts the held frames themselves: down on 2, 3 and 4, up on 5.
            var s = PointerScript.Parse("{\"frame\": 2, \"action\": \"hold\", \"x\": 10, \"y\": 20, \"frames\": 3}");
            var seen = Play(s, 6);
            Assert.Equal(new[] { false, true, true, true, false, false }, seen.Select(f => f.held));
        }

        [Fact]
        public void Lines_are_applied_in_frame_order_whatever_the_written_order()
        {
            var s = PointerScript.Parse(
                "{\"frame\": 5, \"action\": \"up\", \"x\": 1, \"y\": 1}\n" +
                "{\"frame\": 2, \"action\": \"down\", \"x\": 1, \"y\": 1}\n");
            var seen = Play(s, 6);
            Assert.Equal(new[] { false, true, true, true, false, false }, seen.Select(f => f.held));
        }

        [Fact]
        public void The_right_button_keys_and_text_reach_the_engine_on_their_frames()
        {
            var s = PointerScript.Parse(string.Join("\n",
                "{\"frame\": 2, \"action\": \"hold\", \"button\": \"right\", \"x\": 10, \"y\": 20, \"frames\": 2}",
                "{\"frame\": 3, \"action\": \"key\", \"key\": \"space\", \"frames\": 2}",
                "{\"frame\": 3, \"action\": \"keydown\", \"key\": \"LeftShift\"}",
                "{\"frame\": 6, \"action\": \"keyup\", \"key\": \"LeftShift\"}",
                "{\"frame\": 4, \"action\": \"type\", \"text\": \"hi\"}"));
            var seen = new List<string>();
            for (int f = 1; f <= 7; f++)
            {
                s.FeedFrame(f);
                Input.Latch();
                // One column each for right button, left button, space and left shift, then the
                // typed text. The left column must stay "-", proving a right hold doesn't press
                // the primary button.
                seen.Add($"{(Input.SecondaryHeld ? "R" : "-")}{(Input.PointerHeld ? "L" : "-")}{(Input.GetKey(Key.Space) ? "S" : "-")}{(Input.GetKey(Key.LeftShift) ? "^" : "-")}{Input.TypedText}");
            }
            // Space lasts for frames 3 and 4, shift from 3 until its keyup on 6, and the text
            // appears on frame 4 only.
            Assert.Equal(new[] { "----", "R---", "R-S^", "--S^hi", "---^", "----", "----" }, seen);
        }

        [Theory]
        [InlineData("{\"frame\": 1, \"action\": \"key\", \"key\": \"F13\"}")]
        [InlineData("{\"frame\": 1, \"action\": \"key\"}")]
        [InlineData("{\"frame\": 1, \"action\": \"click\", \"button\": \"middle\", \"x\": 1, \"y\": 1}")]
        [InlineData("{\"frame\": 1, \"action\": \"type\"}")]
        public void A_bad_key_button_or_text_line_is_skipped(string bad) => Assert.Empty(PointerScript.Parse(bad).Events);

        [Theory]
        [InlineData("not json")]
        [InlineData("{\"frame\": 1, \"action\": \"tap\", \"x\": 1, \"y\": 1}")]
        [InlineData("{\"frame\": 1, \"action\": \"click\", \"x\": 1}")]
        [InlineData("{\"frame\": \"one\", \"action\": \"click\", \"x\": 1, \"y\": 1}")]
        [InlineData("[1, 2]")]
        public void A_bad_line_is_skipped_with_a_warning_and_the_rest_still_runs(string bad)
        {
            var warnings = new List<string>();
            Action<LogLevel, string> sink = (l, m) => { if (l == LogLevel.Warning) lock (warnings) warnings.Add(m); };
            Log.AddSink(sink);
            try
            {
                // The comment and the blank line count too, which makes the bad line number 3. The
                // valid line after it must be the one event kept.
                var s = PointerScript.Parse("# comment\n\n" + bad + "\n{\"frame\": 2, \"action\": \"down\", \"x\": 5, \"y\": 6}");
                Assert.Single(s.Events);
                Assert.Contains(warnings, w => w.Contains("line 3"));
            }
            finally { Log.RemoveSink(sink); }
        }

        [Fact]
        public void A_missing_file_gives_an_empty_script()
        {
            // The random folder is never created, so both folder and file are absent.
            var s = PointerScript.Load(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"), "none.jsonl"));
            Assert.Empty(s.Events);
        }
    }

    public class FontCodepointTests
    {
        /// <summary>
        /// Line breaks and a leading byte order mark are dropped, U+ and 0x notations are read as
        /// hex, and a surrogate pair gives one code point.
        /// </summary>
        [Theory]
        [InlineData("", new int[0])]
        [InlineData("你好\n", new[] { 0x4F60, 0x597D })]
        [InlineData("U+4E00 0x3042", new[] { 0x4E00, 0x3042 })]
        [InlineData("\uFEFFé😀", new[] { 0xE9, 0x1F600 })]
        public void Codepoints_are_printable_ascii_plus_the_listed_characters(string text, int[] extra)
        {
            int[] cps = Fonts.Codepoints(text);
            // Range(32, 95) is 32 to 126. The comparison is in order, so the result must be sorted
            // and free of duplicates.
            Assert.Equal(Enumerable.Range(32, 95).Concat(extra).OrderBy(c => c), cps);
        }
    }
}
