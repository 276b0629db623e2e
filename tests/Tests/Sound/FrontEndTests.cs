/*
 * Exercises the calls the game uses for sounds, texts, settings and player switches. Sound tests
 * start the manager first, then play by key; the call gives an id, or -1 when nothing started, and
 * the id or key is used to query or stop the effect. Several pass their own SoundTemplate row to
 * set up mutual exclusion, missing clips or delays without relying on the shipped table. Text
 * tests compare the lookup with the table's columns, and switch tests write or read Prefs directly
 * to check the stored form.
 */
using System.Globalization;
using Engine;
using TheGame;
using VORLA;

namespace Tests.Sound
{
    /// <summary>The text and sound front end: texts by language, effects by sound key, the player's switches.</summary>
    public class FrontEndTests : SoundFixture
    {
        /// <summary>
        /// Besides the -1, the key must not count as playing afterwards, so a refused effect leaves
        /// no trace a caller could wait on.
        /// </summary>
        [Fact]
        public void With_the_sound_switch_off_effects_give_minus_one_and_nothing_is_recorded()
        {
            StartManager();
            Voice.SetVoice(false);
            Assert.Equal(-1, Common.PlaySoundEffect("Common:button"));
            Host.Step();
            Assert.False(Common.IsPlaySoundEffect("Common:button"));
            Assert.Empty(Output.Voices);
        }

        [Fact]
        public void A_missing_key_logs_a_warning_and_gives_minus_one()
        {
            StartManager();
            Assert.Equal(-1, Common.PlaySoundEffect("SFX:nope"));
            Assert.Contains("not found SoundEffect key:SFX:nope", Lines(LogLevel.Warning));
        }

        /// <summary>
        /// Ids rise by one per effect from 1025 or above. The key remembers just the latest id, so
        /// once the second is stopped the key reports silence although the first still sounds.
        /// </summary>
        [Fact]
        public void A_known_key_plays_and_only_the_last_of_two_plays_is_tracked()
        {
            StartManager();
            int first = Common.PlaySoundEffect("Common:button");
            // Shorter than the clip, so the first effect is still playing when the second starts.
            Run(0.05f);
            int second = Common.PlaySoundEffect("Common:button");
            Assert.True(first >= 1025 && second == first + 1);
            RZSound2D.StopEffect(second, true);
            Assert.True(RZSound2D.IsPlaying(first));
            Assert.False(Common.IsPlaySoundEffect("Common:button"));
        }

        /// <summary>
        /// If the three variants are equally likely, the chance that 60 plays miss one of them is
        /// about 3 × (2/3)^60, under one in ten billion. The names are sorted because the order of
        /// the draws is random.
        /// </summary>
        [Fact]
        public void Variants_are_picked_at_random_each_with_a_chance()
        {
            StartManager();
            var seen = new HashSet<string>();
            for (int i = 0; i < 60; i++)
            {
                int id = Common.PlaySoundEffect("SFX:bubble");
                // The effect is looked up before it is stopped, while its source still holds the
                // clip that was picked.
                seen.Add(RZSound2D.FindEffect(id).Source.Clip.Name);
                RZSound2D.StopEffect(id, true);
                Run(0.2f);
            }
            Assert.Equal(new[] { "bubble01", "bubble02", "bubble03" }, seen.OrderBy(s => s));
        }

        [Fact]
        public void An_empty_name_logs_the_variant_warning()
        {
            StartManager();
            // A row with a key but no resource name takes the route where no variant can be
            // picked, which is logged apart from an unknown key.
            var row = new SoundTemplate { key = "X:empty", Name = "", Volume = 1f };
            Assert.Equal(-1, Common.PlaySoundEffect("X:empty", 0f, false, 1f, false, row));
            Assert.Contains("没有指定的音效资源-播放失败:X:empty", Lines(LogLevel.Warning));
        }

        /// <summary>
        /// The exclusion list is split at commas and one playing entry is enough to block: Z is not
        /// playing, B is. The refused sound is not queued; the caller has to ask again, and that
        /// works straight after the stop, with no step between.
        /// </summary>
        [Fact]
        public void A_sound_blocked_by_a_playing_one_plays_once_that_one_stops()
        {
            StartManager();
            int b = Common.PlaySoundEffect("B", 0f, false, 1f, false, new SoundTemplate { key = "B", Name = "long", Volume = 1f });
            var a = new SoundTemplate { key = "A", Name = "win", Volume = 1f, MutexSoundID = "Z,B" };
            Assert.Equal(-1, Common.PlaySoundEffect("A", 0f, false, 1f, false, a));
            Assert.Contains("播放声音失败[被互斥掉了!]: A", Lines(LogLevel.Info));
            Common.StopSoundEffect("B");
            Assert.True(Common.PlaySoundEffect("A", 0f, false, 1f, false, a) > b);
        }

        /// <summary>
        /// The opposite of the blocking list: here the new sound wins. B must be silent as soon as
        /// the call returns, with no fade or step.
        /// </summary>
        [Fact]
        public void A_sound_that_stops_others_stops_them_at_once_and_plays()
        {
            StartManager();
            int b = Common.PlaySoundEffect("B", 0f, false, 1f, false, new SoundTemplate { key = "B", Name = "long", Volume = 1f });
            int a = Common.PlaySoundEffect("A", 0f, false, 1f, false, new SoundTemplate { key = "A", Name = "win", Volume = 1f, MutexAndStopSoundID = "B" });
            Assert.True(a > b);
            Assert.False(RZSound2D.IsPlaying(b));
            Assert.True(RZSound2D.IsPlaying(a));
        }

        /// <summary>
        /// The first clip is found in the language folder; the second falls back to the common one.
        /// </summary>
        [Theory]
        [InlineData("SFX:001_girl_yes", "English")]
        [InlineData("SFX:win", "Audio")]
        public void The_language_folder_is_looked_up_first(string key, string folder)
        {
            StartManager();
            int id = Common.PlaySoundEffect(key);
            var clip = RZSound2D.FindEffect(id).Source.Clip;
            // Takes the last folder of the clip's path, so a file under Audio/English gives
            // English and one directly under Audio gives Audio.
            Assert.Equal(folder, Path.GetFileName(Path.GetDirectoryName(clip.FilePath)));
        }

        [Fact]
        public void A_row_whose_clip_is_missing_logs_both_paths()
        {
            StartManager();
            // The clip exists in neither folder, and the warning must name both paths, the
            // language one first.
            var row = new SoundTemplate { key = "X:gone", Name = "gone", Volume = 1f };
            Assert.Equal(-1, Common.PlaySoundEffect("X:gone", 0f, false, 1f, false, row));
            Assert.Contains("未找到  Audio Clip :Audio/English/gone 和 Audio/gone", Lines(LogLevel.Warning));
        }

        [Fact]
        public void A_row_delay_makes_the_effect_wait_and_count_as_playing()
        {
            StartManager();
            // The second argument is the 0.5 s delay, the fourth the volume. The row's volume is
            // also 0.7 and the voice must come out at 0.7, so the two are not multiplied together,
            // which would give 0.49.
            int id = Common.PlaySoundEffect("K", 0.5f, false, 0.7f, false, new SoundTemplate { key = "K", Name = "win", Volume = 0.7f });
            // At 0.3 s the effect is still waiting: it counts as playing but has no voice. The
            // next run takes it to 0.6 s, past the delay.
            Run(0.3f);
            Assert.True(Common.IsPlaySoundEffect("K"));
            Assert.Empty(Output.Voices);
            Run(0.3f);
            Assert.Equal(0.7f, Output.Voices.Values.Single().Volume, 3);
            Assert.True(Common.IsPlaySoundEffect(id));
        }

        // ---- texts ----

        static readonly string Row = "nextday";

        /// <summary>
        /// Languages outside the handled names get English, and so does a handled one whose cell is
        /// empty. With the 3D flag Chinese keeps its column, while Japanese falls back to English.
        /// </summary>
        public static TheoryData<string, bool, string> Columns() => new TheoryData<string, bool, string>
        {
            { "chinese", false, "text_zh" },
            { "chinesetraditional", false, "text_cht" },
            { "japanese", false, "text_jp" },
            { "korean", false, "text_kr" },
            { "french", false, "text_fr" },
            { "german", false, "text_de" },
            { "russian", false, "text_ru" },
            { "portuguese", false, "text_br" },
            { "arabic", false, "text_en" },       // empty column: the English text
            { "spanish", false, "text_en" },
            { "vietnamese", false, "text_en" },
            { "chinesesimplified", false, "text_en" },
            { "english", false, "text_en" },
            { "chinese", true, "text_zh" },
            { "japanese", true, "text_en" },
        };

        [Theory]
        [MemberData(nameof(Columns))]
        public void GetString_chooses_the_column_by_language(string nation, bool is3D, string column)
        {
            var row = StringsTemplate.Tem(Row);
            // The column is read by field name through reflection, so renaming a field of
            // StringsTemplate breaks this at run time and not at compile time.
            string expected = (string)typeof(StringsTemplate).GetField(column)!.GetValue(row)!;
            // An empty cell would trigger the English fallback and make the comparison below
            // meaningless, so the row must be filled in each expected column.
            Assert.False(string.IsNullOrEmpty(expected));
            Assert.Equal(expected, Common.GetStringFor(nation, Row, is3D));
        }

        [Fact]
        public void GetString_falls_back_to_English_for_an_empty_cell_and_gives_empty_for_a_missing_key()
        {
            // Picks a suitable row from the live table; First throws if no row has an empty
            // Japanese cell beside a filled English one.
            var row = StringsTemplate.Dic().Values.First(r => r.text_jp == "" && r.text_en != "");
            Assert.Equal(row.text_en, Common.GetStringFor("japanese", row.key, false));
            Assert.Equal("", Common.GetStringFor("japanese", "no-such-key", false));
            Assert.Equal("", Common.GetString(null));
        }

        // ---- switches ----

        [Theory]
        [InlineData(null, true)]
        [InlineData("1", true)]
        [InlineData("0", false)]
        [InlineData("x", true)]
        [InlineData("", true)]
        public void Player_switches_read_1_as_on_0_as_off_and_anything_else_as_the_default(string stored, bool on)
        {
            // The four keys get the same stored state, and null means the key is absent. The
            // default is on, so damaged or empty text does not silence the player.
            foreach (var key in new[] { Voice.voice, Voice.music, Voice.vibrator, Voice.touchFeedback })
                if (stored == null) Prefs.Delete(key); else Prefs.SetString(key, stored);
            Assert.Equal(new[] { on, on, on, on }, new[] { Voice.GetVoice(), Voice.GetMusic(), Voice.GetVibrator(), Voice.GetTouchFeedback() });
        }

        [Fact]
        public void Player_switches_are_saved_as_1_and_0()
        {
            Voice.SetVoice(false);
            Voice.SetVibrator(true);
            // Reloading makes the checks read what was really saved, not values still held in
            // memory.
            Prefs.Reload();
            Assert.Equal("0", Prefs.GetString(Voice.voice));
            Assert.Equal("1", Prefs.GetString(Voice.vibrator));
        }

        [Fact]
        public void Numbers_in_settings_are_written_and_read_invariantly()
        {
            // Kept for the finally block, so the comma culture does not leak into later code on
            // this thread.
            var culture = CultureInfo.CurrentCulture;
            try
            {
                // A culture with a decimal comma (the test host may run without culture data).
                var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
                comma.NumberFormat.NumberDecimalSeparator = ",";
                CultureInfo.CurrentCulture = comma;
                // Formatted with the current culture this would be stored as 1,5, which a reader
                // expecting a point would misread.
                GameSetting.SetConfig("f", 1.5f);
                Assert.Equal("1.5", GameSetting.GetConfig("f", ""));
                GameSetting.SetConfig("s", "2.25");
                Assert.Equal(2.25f, GameSetting.GetConfig_Float("s", 0f));
                GameSetting.SetConfig("i", 42);
                Assert.Equal(42, GameSetting.GetConfig_Int("i", 0));
                // Text that is not a number gives the caller's default in both readers instead of
                // an exception.
                GameSetting.SetConfig("bad", "x");
                Assert.Equal(7, GameSetting.GetConfig_Int("bad", 7));
                Assert.Equal(0.5f, GameSetting.GetConfig_Float("bad", 0.5f));
            }
            finally { CultureInfo.CurrentCulture = culture; }
        }

        /// <summary>
        /// The music asked for while the switch is off stays silent but is remembered: turning the
        /// switch on starts it with no second play call.
        /// </summary>
        [Fact]
        public void Music_switched_off_at_start_then_on_starts_the_background_music()
        {
            var m = StartManager();
            Voice.SetMusic(false, false);
            Voice.PlayNewBgMusic("BGM:bg");
            Voice.PlayBgMusic();
            Host.Step();
            Assert.False(m.BackgroundSource.IsPlaying);
            Voice.SetMusic(true);
            Host.Step();
            Assert.True(m.BackgroundSource.IsPlaying);
            Assert.Equal("bg", RZSound2D.CurrentMusicName);
        }

        /// <summary>
        /// With the switch off, asking to play does not lift the pause. Turning it on both resumes
        /// the music and clears the paused flag, which would otherwise disagree with what is heard.
        /// </summary>
        [Fact]
        public void Paused_music_stays_paused_when_the_switch_is_off()
        {
            var m = StartManager();
            Voice.PlayNewBgMusic("BGM:bg");
            Run(0.2f);
            Voice.PauseBackMusic();
            Voice.SetMusic(false, false);
            Voice.PlayBgMusic();
            Host.Step();
            Assert.False(m.BackgroundSource.IsPlaying);
            Voice.SetMusic(true);
            Host.Step();
            Assert.True(m.BackgroundSource.IsPlaying);
            Assert.False(Voice.IsPauseBackMusic);
        }
    }
}
