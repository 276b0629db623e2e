/*
 * Tests the helpers between the game and its platform: channel and advert calls to Java, click
 * timing and text parsing, screen capture, remote settings, the identity check and the tip window.
 * The Java tests register a fake class under the real class name, then call the helper and look at
 * its answer or at the recorded calls. Much of the state is static, such as clocks, hooks, screen
 * density and registered classes, so constructors set it up and Dispose puts it back. Capture,
 * settings and identity tests run in a HeadlessHost of their own.
 */
using System.Numerics;
using Engine;
using TheGame;
using VORLA;

namespace BridgeTests
{
    /// <summary>Answers every channel query with one fixed text.</summary>
    sealed class FixedAnswer : JavaStandIn
    {
        /// <summary>
        /// Static because the registered factory makes the instances itself; a test sets the text
        /// here before it calls the helper.
        /// </summary>
        public static string Answer = "";
        public override object CallStatic(string method, object[] args) => Answer;
    }

    public class ChannelTests : IDisposable
    {
        public ChannelTests()
        {
            Runtime.Reset();
            JavaBridge.Register(RZChannelUtils.JavaClassName, _ => new FixedAnswer());
        }

        public void Dispose()
        {
            // The language source is static, so a device language set by one case would otherwise
            // reach later tests.
            Application.LanguageSource = null;
            JavaBridge.Register(RZChannelUtils.JavaClassName, _ => new FixedAnswer());
            Runtime.Reset();
        }

        /// <summary>
        /// The comparison is exact and case-sensitive: "y" and "Yes" both count as no, as does an
        /// empty answer.
        /// </summary>
        [Theory]
        [InlineData("Y", true)]
        [InlineData("y", false)]
        [InlineData("Yes", false)]
        [InlineData("", false)]
        public void Only_Y_is_yes(string answer, bool expected)
        {
            FixedAnswer.Answer = answer;
            Assert.Equal(expected, RZChannelUtils.IsAllowRateUs());
        }

        /// <summary>
        /// Text that is not a whole number gives 0 and does not throw. "12.5" is refused as a
        /// whole, not cut down to 12.
        /// </summary>
        [Theory]
        [InlineData("", 0)]
        [InlineData("12.5", 0)]
        [InlineData("abc", 0)]
        [InlineData("88", 88)]
        public void Notch_width_is_a_whole_number_or_zero(string answer, int expected)
        {
            FixedAnswer.Answer = answer;
            Assert.Equal(expected, RZChannelUtils.GetNotchWidth());
        }

        /// <summary>
        /// A known answer wins over the device, so "english" on a zh-CN device stays English. An
        /// unknown one such as "french" defers to the device, where zh-TW gives Chinese and de-DE
        /// gives English.
        /// </summary>
        [Theory]
        [InlineData("french", "zh-TW", RZChannelUtils.Language.Chinese)]
        [InlineData("french", "de-DE", RZChannelUtils.Language.English)]
        [InlineData("english", "zh-CN", RZChannelUtils.Language.English)]
        [InlineData("chinese", "en", RZChannelUtils.Language.Chinese)]
        public void Channel_language_falls_back_to_the_device(string answer, string device, RZChannelUtils.Language expected)
        {
            FixedAnswer.Answer = answer;
            Application.LanguageSource = () => device;
            Assert.Equal(expected, RZChannelUtils.GetLanguageByChannel());
        }
    }

    /// <summary>Records every static call made on the advert class.</summary>
    sealed class RecordingAds : JavaStandIn
    {
        public static readonly List<string> Calls = new List<string>();
        public override object CallStatic(string method, object[] args)
        {
            // The runtime type is recorded with each value, so a code boxed as another number type
            // would fail the comparison even if it printed the same.
            Calls.Add(ClassName + "." + method + "(" + string.Join(",", args.Select(a => a.GetType().Name + ":" + a)) + ")");
            return null;
        }
    }

    public class AdTests : IDisposable
    {
        public AdTests()
        {
            Runtime.Reset();
            RecordingAds.Calls.Clear();
            JavaBridge.Register(RZAdUtils.JavaClassName, _ => new RecordingAds());
        }

        public void Dispose()
        {
            JavaBridge.Register(RZAdUtils.JavaClassName, _ => new RecordingAds());
            Runtime.Reset();
        }

        /// <summary>
        /// The second argument is always text in these calls. ShowChartboost sends code 2000 with
        /// its level turned into a string, so LEVEL_PICTURE arrives as String:3, and SetAdSwitch
        /// sends code 2100 with its text unchanged.
        /// </summary>
        [Theory]
        [InlineData("chartboost", "com.vorla.jni.AdUtils.android_call_action_void(Int32:2000,String:3)")]
        [InlineData("switch", "com.vorla.jni.AdUtils.android_call_action_void(Int32:2100,String:banner_off)")]
        [InlineData("raw", "com.vorla.jni.AdUtils.android_call_action_void(Int32:7,String:p)")]
        public void Each_action_is_one_static_call_with_the_boxed_code_and_its_text(string call, string expected)
        {
            switch (call)
            {
                case "chartboost": RZAdUtils.ShowChartboost((int)RZAdUtils.ChartboostLevel.LEVEL_PICTURE); break;
                case "switch": RZAdUtils.SetAdSwitch("banner_off"); break;
                default: RZAdUtils.CallAction_Void(7, "p"); break;
            }
            Assert.Equal(new[] { expected }, RecordingAds.Calls);
        }
    }

    public class EngineHelperTests : IDisposable
    {
        float now;
        /// <summary>
        /// The lambda reads the field at each call, so a test moves time by assigning now and needs
        /// no real waiting.
        /// </summary>
        public EngineHelperTests() { Runtime.Reset(); QKEngineHelper.RealTime = () => now; }
        public void Dispose() { QKEngineHelper.RealTime = () => Time.RealSinceStartup; Screen.Dpi = 96; }

        [Fact]
        public void Click_throttle_per_key()
        {
            // With an interval of 1, the click at 0 is accepted, the one at 0.5 is refused and the
            // one at 1.5 passes. Key "b" passes at 0.5 because each key has its own timing.
            now = 0; Assert.True(QKEngineHelper.CanClick("a", 1));
            now = 0.5f; Assert.False(QKEngineHelper.CanClick("a", 1));
            Assert.True(QKEngineHelper.CanClick("b", 1));
            now = 1.5f; Assert.True(QKEngineHelper.CanClick("a", 1));
        }

        /// <summary>
        /// Two numbers leave z at 0, but a single number is not taken as x: "(7)" gives the zero
        /// vector.
        /// </summary>
        [Theory]
        [InlineData("(1.5, 2, -3)", 1.5f, 2f, -3f)]
        [InlineData("(1, 2)", 1f, 2f, 0f)]
        [InlineData("(7)", 0f, 0f, 0f)]
        public void Vector3_texts(string text, float x, float y, float z) =>
            Assert.Equal(new Vector3(x, y, z), QKEngineHelper.ParseVector3String(text));

        /// <summary>
        /// Without a comma there are no two parts to read, so "(45)" and empty text both give zero.
        /// </summary>
        [Theory]
        [InlineData("(4,5)", 4f, 5f)]
        [InlineData("(45)", 0f, 0f)]
        [InlineData("", 0f, 0f)]
        public void Position_texts(string text, float x, float y) =>
            Assert.Equal(new Vector2(x, y), QKEngineHelper.ParsePositionString(text));

        /// <summary>
        /// At 320 dpi the factor is 2, in line with Android's base of 160, so 10 points make 20
        /// pixels. A density of 0 means a factor of 1, which keeps the way back from dividing by
        /// zero.
        /// </summary>
        [Theory]
        [InlineData(320f, 10f, 20f)]
        [InlineData(0f, 10f, 10f)]
        public void Points_and_pixels(float dpi, float dp, float px)
        {
            Screen.Dpi = dpi;
            Assert.Equal(px, QKEngineHelper.Dp2Pixel(dp));
            Assert.Equal(dp, QKEngineHelper.Pixel2Dp(px));
        }
    }

    public class CaptureTests : IDisposable
    {
        readonly HeadlessHost host = new HeadlessHost(screenWidth: 200, screenHeight: 100);
        readonly Camera cam;

        public CaptureTests()
        {
            // The camera carries the main camera tag and a plain red background, so a capture
            // without a hook has a known colour at any pixel.
            var o = new SceneObject("cam") { Tag = Camera.MainCameraTag };
            cam = o.AddComponent<Camera>();
            cam.BackgroundColor = new Color(1, 0, 0, 1);
            host.Step();
        }

        public void Dispose()
        {
            Camera.CaptureHook = null;
            host.Dispose();
        }

        [Fact]
        public void Screen_captures_reuse_their_target_and_texture()
        {
            var first = QKCaptureHelper.CaptureScreen(false, -1);
            var rt = QKCaptureHelper.s_lastCSRender;
            var second = QKCaptureHelper.CaptureScreen(false, -1);
            // The same texture object comes back, so a caller that holds on to an earlier capture
            // is holding the one that later captures use.
            Assert.Same(first, second);
            Assert.Same(rt, QKCaptureHelper.s_lastCSRender);
            Assert.Equal(new Rgba32(255, 0, 0, 255), first.GetPixel32(5, 5));
        }

        [Fact]
        public void Clips_read_from_the_render_target_each_time()
        {
            // A renderer whose pixel (x, y) encodes its position.
            Camera.CaptureHook = (c, w, h) =>
            {
                // Four bytes per pixel, row by row: red holds x, green holds y, blue stays 0 and
                // alpha is 255. At a width of 200, pixel (10, 20) starts at (20 * 200 + 10) * 4 =
                // 16040. The 200 by 100 screen keeps both coordinates within a byte.
                var px = new byte[w * h * 4];
                for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) { int i = (y * w + x) * 4; px[i] = (byte)x; px[i + 1] = (byte)y; px[i + 3] = 255; }
                return px;
            };
            QKCaptureHelper.CaptureScreen(true, -1);
            var clip = QKCaptureHelper.ClipCaptureScreenTexture(10, 20, 100, 50, true);
            Assert.Equal((100, 50), (clip.Width, clip.Height));
            Assert.Same(clip, QKCaptureHelper.GetLastScreenshotTexture2D());
            Assert.Equal(new Rgba32(10, 20, 0, 255), clip.GetPixel32(0, 0));
            // Had this clip been cut from the previous one, which began at (10, 20), its first
            // pixel would read (60, 20). Reading (50, 0) proves that the source is still the full
            // capture.
            var again = QKCaptureHelper.ClipCaptureScreenTexture(50, 0, 10, 10, true);
            Assert.Equal(new Rgba32(50, 0, 0, 255), again.GetPixel32(0, 0));
        }

        [Fact]
        public void Saving_a_capture_loaded_from_a_file_copies_the_file()
        {
            var tex = new Texture2D(3, 2);
            string src = QKCaptureHelper.SaveTextureToTemporaryFolderPath(tex);
            File.AppendAllText(src, "trailer");  // re-encoding would drop these bytes
            // Loading makes this file the last capture, which is why the save below can copy its
            // bytes, trailer included.
            Assert.NotNull(QKCaptureHelper.CaptureScreenFromFile(src));
            string target = Path.Combine(host.TemporaryFolder, "copy.png");
            Assert.True(QKCaptureHelper.SaveLastScreenshot(target, false));
            Assert.Equal(File.ReadAllBytes(src), File.ReadAllBytes(target));
        }

        [Fact]
        public void Watermark_with_no_wait_is_taken_on_the_second_step()
        {
            QKCaptureHelper.CaptureScreen(false, -1);
            var layer = new SceneObject("mark");
            Texture2D result = null;
            // The camera's depth is raised to 50 while the watermark is pending. It must return to
            // 0 and the layer must be hidden by the time the callback has its texture.
            QKCaptureHelper.AppendWatermarkTemplate(layer, t => result = t, 0f, 50);
            Assert.Equal(50, cam.Depth);
            host.Step();
            // Even with a wait of 0 the first call delivers nothing; the texture arrives on the
            // second.
            QKCaptureHelper.LateUpdateAppendWatermark();
            Assert.Null(result);
            QKCaptureHelper.LateUpdateAppendWatermark();
            Assert.NotNull(result);
            Assert.Equal(0, cam.Depth);
            Assert.False(layer.ActiveSelf);
        }

        [Fact]
        public void Clip_and_watermark_without_a_capture_report_it()
        {
            // With no capture to work on, both calls answer null and do not throw, so callers have
            // to check the result.
            Assert.Null(QKCaptureHelper.ClipCaptureScreenTexture(0, 0, 1, 1, false));
            Assert.Null(QKCaptureHelper.SaveLastScreenshot(false));
        }
    }

    public class RemoteConfigTests : IDisposable
    {
        readonly HeadlessHost host = new HeadlessHost();
        public void Dispose() => host.Dispose();

        [Fact]
        public void Override_wins_over_the_shipped_default()
        {
            const string key = "interstitial_interval";
            Assert.Equal(60, RemoteConfig.GetRemoteConfigIntValue(key));
            // An override lives in Prefs under the prefix plus the key and is seen by the next
            // read. Deleting it brings back the shipped 60, so no copy of the override may linger.
            Prefs.SetString(RemoteConfig.prefPrefix + key, "5");
            Assert.Equal("5", RemoteConfig.GetRemoteConfigValue(key));
            Prefs.Delete(RemoteConfig.prefPrefix + key);
            Assert.Equal("60", RemoteConfig.GetRemoteConfigValue(key));
            Assert.Equal(1.5f, RemoteConfig.GetRemoteConfigFloatValue("gift_box_scale"));
        }

        [Fact]
        public void Unknown_key_has_no_value()
        {
            Assert.Null(RemoteConfig.GetRemoteConfigValue("no_such_key"));
            // The integer reader turns a missing key into 0, so only the text reader can tell a
            // missing key from a real zero.
            Assert.Equal(0, RemoteConfig.GetRemoteConfigIntValue("no_such_key"));
        }
    }

    public class IdentityCheckTests : IDisposable
    {
        readonly HeadlessHost host = new HeadlessHost();
        public void Dispose() => host.Dispose();

        [Theory]
        [InlineData("", "1")]
        [InlineData("n", "")]
        public void Empty_name_or_number_fails_at_once(string name, string id)
        {
            bool failed = false;
            // The failure callback runs before the call returns, with no message from the
            // platform, and a null success callback is accepted.
            AntiAddictSystem.DoAuthentication(name, id, null, () => failed = true);
            Assert.True(failed);
        }

        [Fact]
        public void Success_message_stores_the_result_and_runs_the_callback_once()
        {
            // The system object must exist first, since the platform's answer is delivered to it
            // by method name.
            AntiAddictSystem.Create();
            int ok = 0;
            AntiAddictSystem.DoAuthentication("名字 \"x\"", "110", () => ok++, null);
            Runtime.DeliverMessage(AntiAddictSystem.Inst.SceneObject, "IdAuthSuccess", "");
            // A repeated message must not run the callback again: ok stays at 1, while the stored
            // result still counts as authenticated.
            Runtime.DeliverMessage(AntiAddictSystem.Inst.SceneObject, "IdAuthSuccess", "");
            Assert.Equal(1, ok);
            Assert.True(AntiAddictSystem.IsAuthentication());
            Assert.False(AntiAddictSystem.IsOpenAuthenticationUiStartApp());
        }
    }

    public class TipRewardTests : IDisposable
    {
        readonly Tests.Windows.WindowWorld world = new Tests.Windows.WindowWorld();
        public void Dispose() => world.Dispose();

        static FurnitureTemplate Row(int type) => new FurnitureTemplate { type = type };

        [Fact]
        public void Each_opening_adds_500_to_the_tip()
        {
            var v = MiniFramework.UiHandle.OpenWindow<TipRewardView>(-1, Row(2));
            Assert.Equal("$ 500", v.goldTex.Value);
            v.Close();
            v = MiniFramework.UiHandle.OpenWindow<TipRewardView>(-1, Row(2));
            // The amount carries over from one opening to the next, so the second shows 500 + 500.
            Assert.Equal("$ 1000", v.goldTex.Value);
            Assert.True(v.sureBtn.ActiveSelf);
            Assert.False(v.noThanks.ActiveSelf);
            // For type 2 the sure button shows at once, while the refusal appears only after a
            // delay that has passed by 3.1 seconds.
            world.Host.RunSeconds(3.1f);
            Assert.True(v.noThanks.ActiveSelf);
        }

        [Theory]
        [InlineData(0)]
        [InlineData(1)]
        public void Low_types_never_show_a_button(int type)
        {
            var v = MiniFramework.UiHandle.OpenWindow<TipRewardView>(-1, Row(type));
            // This waits longer than the delay seen for type 2, so a button that was merely late
            // would be caught.
            world.Host.RunSeconds(3.5f);
            Assert.False(v.sureBtn.ActiveSelf);
            Assert.False(v.noThanks.ActiveSelf);
        }
    }
}
