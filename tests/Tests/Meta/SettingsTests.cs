/*
 * Drives the settings window as a player would: a test builds a SettingsWorld, opens the window,
 * taps objects by their path and checks what the window shows, what is stored, what sounds and
 * which addresses were opened. The world changes state reached through static members (log sinks,
 * the page opener, stored switches, the sound manager), so a test that needs two worlds disposes
 * the first before it builds the second. SettingsWorld's constructor also fixes an order: the
 * switches are stored first, then the sound manager is created, and only then is music requested.
 * The test with the home window beneath uses HouseWorld instead, because it needs both windows on
 * screen.
 */
using Engine;
using Engine.UI;
using MiniFramework;
using TheGame;
using VORLA;

namespace Tests.Meta
{
    /// <summary>
    /// The settings window under the headless host with the real assets, the sound manager on the null
    /// output (its sources tell what plays), stored switches set before the window wakes, and the
    /// browser opener replaced by a recorder.
    /// </summary>
    public sealed class SettingsWorld : IDisposable
    {
        public readonly HeadlessHost Host;
        /// <summary>
        /// The list is its own lock: the sink appends while holding it, so a reader must take the
        /// same lock before it enumerates.
        /// </summary>
        public readonly List<(LogLevel level, string text)> Logged = new List<(LogLevel, string)>();
        /// <summary>
        /// Holds only addresses that got as far as the opener. An address refused earlier leaves
        /// the list empty, which is how the tests tell a refusal from an opening.
        /// </summary>
        public readonly List<string> Opened = new List<string>();
        /// <summary>
        /// Kept in a field because removal needs the same delegate that was added; an equal-looking
        /// lambda written in Dispose would be a different one.
        /// </summary>
        readonly Action<LogLevel, string> sink;
        /// <summary>
        /// The opener that was installed before this world, put back by Dispose.
        /// </summary>
        readonly Func<string, bool> opener;

        /// <summary>Stored switches ("1"/"0"; null leaves the key absent), then start-up's music.</summary>
        public SettingsWorld(string music = null, string voice = null, string vibrator = null)
        {
            Host = new HeadlessHost();
            sink = (l, t) => { lock (Logged) Logged.Add((l, t)); };
            Log.AddSink(sink);
            opener = WebPage.Opener;
            // Answers true, as a successful opening would, so the caller carries on normally while
            // no browser starts.
            WebPage.Opener = url => { Opened.Add(url); return true; };
            // A null argument skips the write instead of storing an empty value, so a test can see
            // what happens when the key is absent. The writes come before the persistence and
            // sound objects exist, so those start with the switches already in place.
            if (music != null) Prefs.SetString(Voice.music, music);
            if (voice != null) Prefs.SetString(Voice.voice, voice);
            if (vibrator != null) Prefs.SetString(Voice.vibrator, vibrator);
            new SceneObject("Persistence").AddComponent<Persistence>();
            // Set before the component below is added, so the sound manager has the setting from
            // its first moment.
            RZSound2D.isLoadFromResources = true;
            new SceneObject(RZApplication.RootName).AddComponent<RZSound2D>();
            // One frame between creating the objects and asking for music, so the request meets a
            // sound manager that has already been stepped.
            Host.Step();
            Voice.PlayNewBgMusic("BGM:bg"); // as the start-up does
            Host.Step();
        }

        public SettingView Open()
        {
            var view = UiHandle.OpenWindow<SettingView>(-1);
            Assert.NotNull(view);
            // Steps one frame after opening, so callers read the window after it has had a frame
            // to run.
            Host.Step();
            return view;
        }

        /// <summary>
        /// True only while the background source is really sounding the clip "bg". A missing sound
        /// manager, source or clip gives false, so a bare Assert.False cannot tell silence from
        /// absence; the tests therefore also assert true before or after it.
        /// </summary>
        public static bool MusicPlaying
        {
            get
            {
                var bg = RZSound2D.Instance?.BackgroundSource;
                return bg != null && bg.IsPlaying && bg.Clip != null && bg.Clip.Name == "bg";
            }
        }

        /// <summary>Effect sources of the sound manager sounding the named clip.</summary>
        public static int EffectsPlaying(string clip) =>
            SceneObject.FindComponents<AudioSource>()
                .Count(s => s != RZSound2D.Instance?.BackgroundSource && s.IsPlaying && s.Clip != null && s.Clip.Name == clip);

        /// <summary>
        /// The query is turned into a list inside the lock. Returned lazily, it would run in the
        /// caller after the lock was released, while the sink could still append.
        /// </summary>
        public IEnumerable<string> Errors()
        {
            lock (Logged) return Logged.Where(e => e.level == LogLevel.Error).Select(e => e.text).ToList();
        }

        /// <summary>
        /// Undoes the constructor's changes to the opener and the log before the host goes, so a
        /// later test does not record into this world's lists.
        /// </summary>
        public void Dispose()
        {
            WebPage.Opener = opener;
            Log.RemoveSink(sink);
            Host.Dispose();
        }
    }

    public class SettingsTests
    {
        /// <summary>
        /// Ends in a slash so a child path can be appended directly. The empty path then addresses
        /// the window itself, which the link test uses.
        /// </summary>
        const string Root = "SettingView/";

        static SceneObject Find(SettingsWorld w, string path) => w.Host.Find(Root + path);

        /// <summary>What a switch row shows: toggle state, the plain background image, the check text.</summary>
        static (bool on, bool background, bool text) Shown(SettingsWorld w, string row) =>
            (Find(w, row).GetComponent<Toggle>().IsOn,
             Find(w, row + "/Background").GetComponent<Image>().Enabled,
             Find(w, row + "/Background/Checkmark/Text").ActiveSelf);

        /// <summary>
        /// Runs two worlds in turn, one with the row's key stored as "0" and one with nothing
        /// stored. The blocks are separate so that the first world is disposed before the second is
        /// built.
        /// </summary>
        [Theory]
        [InlineData("MUSIC", Voice.music)]
        [InlineData("AUDIO", Voice.voice)]
        [InlineData("SHAKE", Voice.vibrator)]
        public void A_switch_stored_off_opens_off_and_one_left_unset_opens_on(string row, string key)
        {
            // Only the key under test is stored. For the MUSIC row this gives music "0" with voice
            // and vibrator null, so the other two rows keep their defaults.
            using (var w = new SettingsWorld(music: key == Voice.music ? "0" : null, voice: key == Voice.voice ? "0" : null,
                                             vibrator: key == Voice.vibrator ? "0" : null))
            {
                w.Open();
                // Off reads as toggle false, plain background visible, check text hidden; on is
                // the exact inverse. Checking all three catches a toggle whose picture did not
                // follow it.
                Assert.Equal((false, true, false), Shown(w, row));
                // The fallback is an empty string, so a key that had vanished would fail here
                // instead of passing as off.
                Assert.Equal("0", Prefs.GetString(key, "")); // stored again, unchanged
                Assert.Empty(w.Errors());
            }
            using (var w = new SettingsWorld())
            {
                w.Open();
                Assert.Equal((true, false, true), Shown(w, row));
                Assert.False(Prefs.Has(key)); // the template agrees with the default: nothing written
            }
        }

        /// <summary>
        /// Two taps cover both directions, starting from the unset switch, which opens on: the
        /// first stores "0", the second "1".
        /// </summary>
        [Theory]
        [InlineData("MUSIC", Voice.music)]
        [InlineData("AUDIO", Voice.voice)]
        [InlineData("SHAKE", Voice.vibrator)]
        public void Each_tap_flips_the_switch_shows_it_and_saves_it_to_the_file(string row, string key)
        {
            using var w = new SettingsWorld();
            w.Open();
            Assert.True(w.Host.Tap(Root + row));
            Assert.Equal((false, true, false), Shown(w, row));
            // Reads the stored values afresh, so the next check fails if the tap changed the value
            // in memory without saving it.
            Prefs.Reload(); // what the file holds
            Assert.Equal("0", Prefs.GetString(key, ""));
            Assert.True(w.Host.Tap(Root + row));
            Assert.Equal((true, false, true), Shown(w, row));
            Prefs.Reload();
            Assert.Equal("1", Prefs.GetString(key, ""));
        }

        /// <summary>
        /// Checks that the music plays before the first tap; without that, the silence checked
        /// afterwards could simply mean it had never started.
        /// </summary>
        [Fact]
        public void Music_off_silences_it_at_once_and_nothing_plays_it_again_until_it_is_switched_on()
        {
            using var w = new SettingsWorld();
            w.Open();
            Assert.True(SettingsWorld.MusicPlaying);
            Assert.True(w.Host.Tap(Root + "MUSIC"));
            w.Host.Step();
            Assert.False(SettingsWorld.MusicPlaying);
            Assert.False(Voice.GetMusic());

            // The level-end windows pause and resume the music; with the switch off it stays silent.
            Voice.PauseBackMusic();
            // Resuming and asking for the track anew are both tried while the switch is off. The
            // half second that follows gives a delayed start time to show itself.
            Voice.PlayBgMusic();
            Voice.PlayNewBgMusic("BGM:bg");
            w.Host.RunSeconds(0.5f);
            Assert.False(SettingsWorld.MusicPlaying);

            // The test makes no further music request after this tap, so the switch itself has to
            // bring the music back.
            Assert.True(w.Host.Tap(Root + "MUSIC"));
            w.Host.Step();
            Assert.True(SettingsWorld.MusicPlaying);
        }

        /// <summary>
        /// The constructor asks for the music while the switch is off. That request must stay
        /// silent yet not be lost, because the tap alone has to start the track.
        /// </summary>
        [Fact]
        public void Music_stored_off_at_start_stays_silent_and_switching_it_on_starts_the_music()
        {
            using var w = new SettingsWorld(music: "0");
            w.Open();
            w.Host.RunSeconds(0.5f);
            Assert.False(SettingsWorld.MusicPlaying);
            Assert.True(w.Host.Tap(Root + "MUSIC"));
            w.Host.Step();
            Assert.True(SettingsWorld.MusicPlaying);
            // Requested as "BGM:bg", the track is known here by the part after the colon, the same
            // name MusicPlaying compares with the clip.
            Assert.Equal("bg", RZSound2D.CurrentMusicName);
        }

        /// <summary>
        /// Covers three cases with the sound off: the tap that turns it off, a tap on another row,
        /// and a direct request for the click. Each tap is followed by a frame, so a source it
        /// started would be counted.
        /// </summary>
        [Fact]
        public void Sound_off_silences_the_click_of_every_button_and_sound_on_clicks_once()
        {
            using var w = new SettingsWorld();
            w.Open();
            Assert.True(w.Host.Tap(Root + "AUDIO")); // off: no click for this tap either
            w.Host.Step();
            Assert.Equal(0, SettingsWorld.EffectsPlaying("button"));
            Assert.True(w.Host.Tap(Root + "SHAKE"));
            w.Host.Step();
            Assert.Equal(0, SettingsWorld.EffectsPlaying("button"));
            // With the sound off the request returns -1 and no effect is started, even without a
            // button in between.
            Assert.Equal(-1, Common.PlaySoundEffect("Common:button"));

            Assert.True(w.Host.Tap(Root + "AUDIO")); // on again: its own switch clicks
            w.Host.Step();
            // Exactly one source may sound the click. Two would mean that both the button and the
            // switch had played it.
            Assert.Equal(1, SettingsWorld.EffectsPlaying("button"));
        }

        /// <summary>
        /// Each row holds the path of the link, the page it must open and the page it must not. The
        /// second link, connectUs, leads to the terms page despite its name.
        /// </summary>
        public static TheoryData<string, string, string> Links() => new()
        {
            { "domestic/privacy", "https://pages.test/privacy", "https://pages.test/terms" },
            { "domestic/connectUs", "https://pages.test/terms", "https://pages.test/privacy" },
        };

        [Theory]
        [MemberData(nameof(Links))]
        public void A_link_opens_its_page_through_the_safe_opener(string link, string expected, string other)
        {
            using var w = new SettingsWorld();
            // The two test addresses differ only in their last part, so a link wired to the wrong
            // page shows up in the comparison. They are set before the window opens.
            WebPages.PrivacyPolicy = "https://pages.test/privacy";
            WebPages.UserAgreement = "https://pages.test/terms";
            w.Open();
            Assert.True(w.Host.Tap(Root + link));
            // Comparing the whole list also proves that a single tap opened the page once.
            Assert.Equal(new[] { expected }, w.Opened);
            Assert.DoesNotContain(other, w.Opened);
            Assert.True(Find(w, "").ActiveSelf); // the window stays open
        }

        [Theory]
        [InlineData("")]                              // not configured
        [InlineData("javascript:alert(1)")]
        [InlineData("file:///etc/passwd")]
        [InlineData("pages.test/privacy")]            // not absolute
        public void A_page_address_that_is_not_absolute_http_is_refused_and_logged(string address)
        {
            using var w = new SettingsWorld();
            WebPages.PrivacyPolicy = address;
            w.Open();
            // The tap still reports true, because it did land on the link; the refusal happens
            // later, between the link and the opener. It is logged as a warning, and the error
            // list must stay empty.
            Assert.True(w.Host.Tap(Root + "domestic/privacy"));
            Assert.Empty(w.Opened);
            // The lock spans the whole assertion because Contains walks the list while it runs.
            lock (w.Logged) Assert.Contains(w.Logged, e => e.level == LogLevel.Warning && e.text.StartsWith("WebPage: refused"));
            Assert.Empty(w.Errors());
        }

        /// <summary>
        /// Reads the addresses without overriding them first, unlike the link tests. The last check
        /// catches the same address entered for both pages.
        /// </summary>
        [Fact]
        public void The_shipped_page_addresses_are_absolute_https()
        {
            using var w = new SettingsWorld();
            Assert.True(WebPage.TryValidate(WebPages.PrivacyPolicy, out var p) && p.StartsWith("https://"));
            Assert.True(WebPage.TryValidate(WebPages.UserAgreement, out var a) && a.StartsWith("https://"));
            Assert.NotEqual(p, a);
        }

        [Theory]
        [InlineData("Facebook", true)]
        [InlineData("Publisher", false)]  // configured empty: refused by the opener
        [InlineData("Myspace", false)]    // no such entry: logged, nothing thrown
        public void OnOpenUrl_opens_the_link_named_like_the_object(string name, bool opens)
        {
            using var w = new SettingsWorld();
            var view = w.Open();
            // A bare object is enough, since the handler is checked here only for the link it
            // picks by the object's name.
            var target = new SceneObject(name);
            view.OnOpenUrl(target);
            // The expected address is the validated form that TryValidate hands out, not the raw
            // table entry. The table is indexed only when an opening is expected, which matters
            // for "Myspace": it has no entry to look up.
            Assert.Equal(opens ? new[] { WebPage.TryValidate(Define.Url[name], out var a) ? a : null } : Array.Empty<string>(), w.Opened);
            Assert.Empty(w.Errors());
        }

        /// <summary>
        /// The same tap on the begin button is made twice, first with the settings window above it
        /// and then after closing that window. Only the second may hide the home window, which
        /// shows that the covering window made the difference.
        /// </summary>
        [Fact]
        public void Over_the_home_window_it_takes_the_taps_meant_for_the_buttons_beneath()
        {
            using var w = new HouseWorld();
            var home = UiHandle.OpenWindow<HomeView>(-1);
            w.Host.Step();
            Assert.True(w.Host.Tap("HomeView/con/@setting"));
            Assert.True(HouseWorld.Shown<SettingView>());
            // Tap reports true here as well, so its result does not say that the button ran. The
            // checks below look at the home window instead.
            Assert.True(w.Host.Tap("HomeView/con/@begin"));
            w.Host.RunSeconds(0.5f);
            Assert.True(home.SceneObject.ActiveSelf); // START did not run
            Assert.True(HouseWorld.Shown<SettingView>());
            Assert.True(w.Host.Tap("SettingView/Close"));
            Assert.True(w.Host.Tap("HomeView/con/@begin"));
            Assert.False(home.SceneObject.ActiveSelf);
        }

        [Theory]
        [InlineData("UI/Prefab/SettingView")]
        [InlineData("UI/Prefab/LevelView")]
        public void Every_caption_with_a_key_shows_that_row_of_the_strings_table(string template)
        {
            using var w = new SettingsWorld();
            // The template is instantiated directly under the UI root instead of being opened as a
            // window, so one test body serves both templates.
            var copy = SceneObject.Instantiate(Resources.Load<SceneObject>(template), UiHandle.UiRoot, false);
            w.Host.Step();
            // The search includes inactive children, and the filter then keeps captions that have
            // a key and are active in the hierarchy after the frame.
            var captions = copy.GetComponentsInChildren<LocalizatioTex>(true).Where(c => c.stringID.Length > 0 && c.SceneObject.ActiveInHierarchy).ToList();
            // Without this an empty selection would skip the loop and the test would pass having
            // compared nothing.
            Assert.NotEmpty(captions);
            foreach (var c in captions)
            {
                string text = Common.GetString(c.stringID);
                // Checked before the comparison, because a missing text and an empty caption could
                // otherwise count as equal.
                Assert.False(string.IsNullOrEmpty(text), $"{template}: no text for key {c.stringID} on '{c.Name}'");
                Assert.Equal(text, c.GetComponent<Text>().Value);
            }
        }

        [Fact]
        public void Close_hides_the_window_and_reopening_shows_what_the_player_set()
        {
            using var w = new SettingsWorld();
            var view = w.Open();
            Assert.True(w.Host.Tap(Root + "SHAKE"));
            Assert.True(w.Host.Tap(Root + "Close"));
            w.Host.Step();
            Assert.False(view.SceneObject.ActiveSelf);
            // Reopening must return the same instance: closing only hides the window. The row
            // checked next therefore has to be right on a reused window as well as on a fresh one.
            Assert.Same(view, w.Open());
            Assert.Equal((false, true, false), Shown(w, "SHAKE"));
            Assert.False(Find(w, "overseas").ActiveSelf);
            Assert.NotNull(view.gdpr);
            Assert.Empty(w.Errors());
        }
    }
}
