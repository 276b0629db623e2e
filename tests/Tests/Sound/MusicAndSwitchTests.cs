/*
 * Tests the sound manager's background music source, its mute switches and its clip lookup through
 * the static RZSound2D calls. Most tests start the manager, play a piece described by a
 * SoundBaseInfo, run game time and read the manager's BackgroundSource. The background fade works
 * in one of two ways, by lowering the source's volume or by adding a low-pass filter, and removing
 * it must undo either. Mute switches live in Prefs and are read when the manager wakes, so those
 * tests store values before starting it.
 */
using Engine;
using TheGame;
using VORLA;

namespace Tests.Sound
{
    /// <summary>The manager's music, its stored mute switches, fades of the music and clip loading.</summary>
    public class MusicAndSwitchTests : SoundFixture
    {
        /// <summary>
        /// Key and name are the same, so the name passed in also decides the clip. The fade-in time
        /// is left at its default; the one test that needs it sets it afterwards.
        /// </summary>
        static SoundBaseInfo Music(string name, float fadeOut = 0f, float volume = 1f) =>
            new SoundBaseInfo { Key = name, Name = name, Volume = volume, FadeOutTime = fadeOut };

        [Fact]
        public void PlayBackground_of_the_current_music_does_nothing_and_after_a_stop_starts_it_again()
        {
            var m = StartManager();
            var bg = m.BackgroundSource;
            RZSound2D.PlayBackground(Music("bg"));
            Run(1f);
            float at = bg.Time;
            // Asking for the piece already playing must neither rewind nor reopen it: the position
            // goes on and the open count stays at 1.
            RZSound2D.PlayBackground(Music("bg"));
            Host.Step();
            Assert.True(bg.Time > at);
            Assert.Equal(1, Output.OpenCalls);
            RZSound2D.StopBackgroundMusic();
            Run(0.1f);
            Assert.False(bg.IsPlaying);
            RZSound2D.PlayBackground(Music("bg"));
            Run(0.5f);
            Assert.True(bg.IsPlaying);
            // Half a second after the restart the position is at most 0.6 s, so the music began
            // again from the start and did not continue from about 1 s.
            Assert.InRange(bg.Time, 0f, 0.6f);
            Assert.Equal("bg", RZSound2D.CurrentMusicName);
        }

        /// <summary>
        /// The replay comes 0.3 s into a 1 s fade-out, and the following 1.5 s run goes past the
        /// moment that fade would have ended. A fade left running would by then have lowered the
        /// volume, stopped the source or freed the clip.
        /// </summary>
        [Fact]
        public void Music_replayed_during_its_fade_out_keeps_playing_at_full_volume_and_keeps_its_data()
        {
            var m = StartManager();
            var bg = m.BackgroundSource;
            var clip = Clip("bg");
            RZSound2D.PlayBackground(Music("bg", fadeOut: 1f));
            Run(0.5f);
            RZSound2D.StopBackgroundMusic();
            Run(0.3f);
            RZSound2D.PlayBackground(Music("bg", fadeOut: 1f));
            Run(1.5f);
            Assert.True(bg.IsPlaying);
            Assert.Equal(1f, bg.Volume, 3);
            Assert.Equal(AudioDataState.Loaded, clip.LoadState);
            Assert.Empty(Output.FreedWhileSounding);
        }

        [Fact]
        public void Pause_and_resume_hold_and_continue_the_music()
        {
            var m = StartManager();
            var bg = m.BackgroundSource;
            RZSound2D.PlayBackground(Music("long"));
            Run(1f);
            RZSound2D.PauseBackgroundMusic();
            float at = bg.Time;
            Run(1f);
            Assert.False(bg.IsPlaying);
            // Playing the same piece again does not lift a pause; it takes the resume call below,
            // which continues from the held position.
            RZSound2D.PlayBackground(Music("long"));
            Assert.False(bg.IsPlaying);
            RZSound2D.ResumeBackgroundMusic();
            Run(0.5f);
            Assert.True(bg.IsPlaying);
            Assert.Equal(at + 0.5f, bg.Time, 1);
        }

        /// <summary>
        /// The sound lasts 0.5 s, yet after 1 s of pause it still counts, because it shares the
        /// music's source and its time stands still. After resuming it runs out as usual.
        /// </summary>
        [Fact]
        public void A_one_shot_plays_on_the_music_source_so_music_pause_holds_it()
        {
            var m = StartManager();
            RZSound2D.PlayEffectOneShot(Clip("win"), new SoundBaseInfo { Volume = 0.5f });
            Host.Step();
            Assert.Equal(1, m.BackgroundSource.OneShotCount);
            RZSound2D.PauseBackgroundMusic();
            Run(1f);
            Assert.Equal(1, m.BackgroundSource.OneShotCount);
            RZSound2D.ResumeBackgroundMusic();
            Run(1f);
            Assert.Equal(0, m.BackgroundSource.OneShotCount);
        }

        /// <summary>
        /// The fades are delegates because they may run only once the manager exists. In the second
        /// case a volume saved again at the second call would be 0.4, so the first saved value has
        /// to be kept. The null entry selects the fade-in branch of the test.
        /// </summary>
        public static TheoryData<string, Action, float> FadeCases() => new TheoryData<string, Action, float>
        {
            { "volume mode", () => RZSound2D.SetBackgroundFade(true, 0.2f, 0f), 0.8f },
            { "volume mode twice", () => { RZSound2D.SetBackgroundFade(true, 0.4f, 0f); RZSound2D.SetBackgroundFade(true, 0.2f, 0f); }, 0.8f },
            { "filter mode only", () => RZSound2D.SetBackgroundFade(false, 0f, 1000f), 0.8f },
            { "lowered during the fade-in", null, 0.8f },
        };

        [Theory]
        [MemberData(nameof(FadeCases))]
        public void Removing_a_background_fade_restores_the_volume_from_before_it(string what, Action fade, float expected)
        {
            var m = StartManager();
            var bg = m.BackgroundSource;
            var st = Music("long", volume: 0.8f);
            if (fade == null)
            {
                // At 0.5 s into a 2 s fade-in the volume has not yet reached 0.8. Removing the
                // fade must give the 0.8 the music was heading for, not the level it had reached.
                st.FadeInTime = 2f;
                RZSound2D.PlayBackground(st);
                Run(0.5f);
                RZSound2D.SetBackgroundFade(true, 0.1f, 0f);
                // Runs past the point where the fade-in would have finished. The volume must still
                // be 0.1, so the lowering has taken over from the fade-in.
                Run(2f);
                Assert.Equal(0.1f, bg.Volume, 3);
            }
            else
            {
                RZSound2D.PlayBackground(st);
                Run(0.5f);
                fade();
                Run(0.5f);
            }
            RZSound2D.RemoveBackgroundFade();
            Host.Step();
            Assert.True(Math.Abs(expected - bg.Volume) < 1e-3, $"{what}: volume {bg.Volume}");
        }

        /// <summary>
        /// The second call comes 0.2 s after the first and must reuse the filter already there; two
        /// filters would leave one behind on removal. With zeros passed, the cutoff settles at 800.
        /// </summary>
        [Fact]
        public void Filter_mode_reuses_one_filter_tweens_it_to_800_hz_and_removing_takes_it_away()
        {
            var m = StartManager();
            RZSound2D.SetBackgroundFade(false, 0f, 0f);
            Run(0.2f);
            RZSound2D.SetBackgroundFade(false, 0f, 0f);
            Run(0.5f);
            var filters = m.GetComponents<AudioLowPassFilter>();
            Assert.Single(filters);
            Assert.Equal(800f, filters[0].CutoffFrequency, 1);
            RZSound2D.RemoveBackgroundFade();
            Assert.Null(m.GetComponent<AudioLowPassFilter>());
        }

        /// <summary>
        /// StartManager is left out on purpose: both calls must log and return instead of throwing
        /// on the missing instance.
        /// </summary>
        [Fact]
        public void Fades_without_a_manager_log_a_warning()
        {
            RZSound2D.SetBackgroundFade(true, 0f, 0f);
            RZSound2D.RemoveBackgroundFade();
            Assert.Contains("SetBackgroundFade instance is null", Lines(LogLevel.Warning));
            Assert.Contains("RemoveBackgroundFade instance is null", Lines(LogLevel.Warning));
        }

        /// <summary>How a value stored under a switch key reads: only a stored 1 is on.</summary>
        public static TheoryData<string, Action<string>, bool> StoredSwitches() => new TheoryData<string, Action<string>, bool>
        {
            { "int 1", k => Prefs.SetInt(k, 1), true },
            { "int 0", k => Prefs.SetInt(k, 0), false },
            { "int 7", k => Prefs.SetInt(k, 7), false },
            { "text 1", k => Prefs.SetString(k, "1"), true },
            { "damaged text", k => Prefs.SetString(k, "x"), false },
            { "float", k => Prefs.SetFloat(k, 1.5f), false },
            { "absent", k => Prefs.Delete(k), false },
        };

        [Theory]
        [MemberData(nameof(StoredSwitches))]
        public void Stored_switches_apply_when_the_manager_wakes(string what, Action<string> store, bool on)
        {
            // The three keys get the same value and are written before the manager starts, because
            // waking is when they are read.
            store("isSound2DMute");
            store("isSound2DMuteBackground");
            store("isSound2DMuteSoundEffect");
            var m = StartManager();
            Assert.True(on == RZSound2D.Mute, what);
            Assert.Equal(on ? 0f : 1f, AudioListener.Volume);
            Assert.Equal(on, m.BackgroundSource.Mute);
            // With effects muted the play is refused with -1; otherwise the first effect of a
            // fresh manager gets id 1025.
            Assert.Equal(on ? -1 : 1025, RZSound2D.PlayEffect(Clip("win"), new SoundBaseInfo { Volume = 1f }));
            // Starting music must not reset the source's mute flag, so it is checked again after
            // the play.
            RZSound2D.PlayBackground(Music("bg"));
            Host.Step();
            Assert.Equal(on, m.BackgroundSource.Mute);
        }

        [Fact]
        public void Setting_the_switches_stores_and_saves_them_and_tells_mute_subscribers()
        {
            var m = StartManager();
            var told = new List<bool>();
            RZSound2D.OnMuteCallback += told.Add;
            RZSound2D.Mute = true;
            RZSound2D.MuteBackground = true;
            RZSound2D.MuteSoundEffect = true;
            // Three switches were set but one call arrived: subscribers hear about the overall
            // mute, not the music or effect switches.
            Assert.Equal(new[] { true }, told);
            Assert.Equal(0f, AudioListener.Volume);
            Assert.True(m.BackgroundSource.Mute);
            Prefs.Reload();
            Assert.Equal(1, Prefs.GetInt("isSound2DMute"));
            Assert.Equal(1, Prefs.GetInt("isSound2DMuteBackground"));
            Assert.Equal(1, Prefs.GetInt("isSound2DMuteSoundEffect"));
            // The overall mute is still on here, yet the source is unmuted: its flag follows the
            // music switch alone, while the overall mute works through the listener's volume.
            RZSound2D.MuteBackground = false;
            Assert.False(m.BackgroundSource.Mute);
        }

        /// <summary>
        /// The ids are the numbers used for fade curves in sound data, so this mapping has to stay
        /// stable. Id 8 gives Linear, the same as 0.
        /// </summary>
        [Theory]
        [InlineData(0, Ease.Linear)]
        [InlineData(2, Ease.OutCubic)]
        [InlineData(3, Ease.InCubic)]
        [InlineData(4, Ease.OutQuint)]
        [InlineData(5, Ease.InQuint)]
        [InlineData(6, Ease.InOutQuad)]
        [InlineData(7, Ease.InOutQuart)]
        [InlineData(8, Ease.Linear)]
        public void Fade_curve_ids_choose_their_ease(int id, Ease ease) => Assert.Equal(ease, RZSound2D.GetEase(id));

        /// <summary>
        /// The first two names resolve in the language folder and win falls back to the common one.
        /// A name found in neither gives null and does not throw.
        /// </summary>
        [Theory]
        [InlineData("001_girl_yes", "English")]
        [InlineData("only_english", "English")]
        [InlineData("win", "Audio")]
        public void Clips_load_from_the_language_folder_first(string name, string folder)
        {
            var clip = RZSound2D.LoadAudioClip(name);
            Assert.NotNull(clip);
            Assert.Equal(folder, Path.GetFileName(Path.GetDirectoryName(clip.FilePath)));
            Assert.Null(RZSound2D.LoadAudioClip("missing"));
        }

        [Fact]
        public void Bundle_mode_asks_the_bundle_loader_localized_path_first()
        {
            RZSound2D.isLoadFromResources = false;
            var asked = new List<string>();
            // Stands in for the bundle system: it records each path asked for and answers just the
            // common one, so the localized path comes back null and the lookup must go on to the
            // second.
            RZSound2D.BundleClipLoader = (path, quiet) => { asked.Add(path); return path == "Audio/win" ? Clip("win") : null; };
            try
            {
                Assert.Same(Clip("win"), RZSound2D.LoadAudioClip("win"));
                // The list fixes both the order and the number of requests: one per folder, with
                // no repeat after a hit.
                Assert.Equal(new[] { "Audio/English/win", "Audio/win" }, asked);
            }
            finally { RZSound2D.BundleClipLoader = null; }
        }

        /// <summary>
        /// The clip is looked up before the current music is touched, so a failed request leaves
        /// the old piece playing and its name unchanged. The miss is logged as information, not as
        /// a warning.
        /// </summary>
        [Fact]
        public void Missing_music_logs_and_the_previous_music_goes_on()
        {
            var m = StartManager();
            RZSound2D.PlayBackground(Music("bg"));
            Run(0.2f);
            RZSound2D.PlayBackground(Music("nothing"));
            Host.Step();
            Assert.Contains("RZSound2D: not found audio clip nothing", Lines(LogLevel.Info));
            Assert.True(m.BackgroundSource.IsPlaying);
            Assert.Equal("bg", RZSound2D.CurrentMusicName);
        }
    }
}
