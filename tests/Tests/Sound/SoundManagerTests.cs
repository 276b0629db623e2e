/*
 * Drives the sound manager through its static calls and checks both sides of it: the entries and
 * AudioSource components it holds, and the voices that reach the counting output. Tests start the
 * manager, play clips with records from Rec, and let game time pass in measured amounts, because
 * the rules under test depend on time: a source is reusable only when idle and started over 0.1 s
 * ago, and extra sources go at a clean-up around each second. Clip lengths come from the fixture,
 * so changing one there can shift a test here across such a limit. The last two tests watch for
 * leaked voices and clip data.
 */
using Engine;
using TheGame;
using VORLA;

namespace Tests.Sound
{
    /// <summary>The sound manager's effects: ids, source reuse, the kept sources and the clean-up, delays and stops.</summary>
    public class SoundManagerTests : SoundFixture
    {
        static SoundBaseInfo Rec(float volume = 1f, float delay = 0f, bool loop = false, float fadeOut = 0f, float fadeIn = 0f) =>
            new SoundBaseInfo { Key = "k", Volume = volume, Delay = delay, IsLoop = loop, FadeOutTime = fadeOut, FadeInTime = fadeIn };

        /// <summary>
        /// The manager's object also carries the background music source, which the subtraction
        /// leaves out.
        /// </summary>
        static int EffectSources(RZSound2D m) => m.GetComponents<AudioSource>().Length - 1;

        [Fact]
        public void Effect_ids_start_at_1025_and_only_grow()
        {
            StartManager();
            Assert.Equal(1025, RZSound2D.PlayEffect(Clip("win"), Rec()));
            Assert.Equal(1026, RZSound2D.PlayEffect(Clip("win"), Rec()));
            // Long enough for both 0.5 s clips to end and a clean-up to pass, showing that freed
            // entries do not bring their ids back.
            Run(1f);
            Assert.Equal(1027, RZSound2D.PlayEffect(Clip("win"), Rec()));
        }

        [Fact]
        public void Without_a_manager_or_with_effects_muted_nothing_plays()
        {
            // Called before StartManager on purpose: with no manager the static calls must answer
            // -1 and false, not throw.
            Assert.Equal(-1, RZSound2D.PlayEffect(Clip("win"), Rec()));
            Assert.False(RZSound2D.IsPlaying(1025));
            StartManager();
            RZSound2D.MuteSoundEffect = true;
            Assert.Equal(-1, RZSound2D.PlayEffect(Clip("win"), Rec()));
            RZSound2D.PlayEffectOneShot(Clip("win"), Rec());
            Host.Step();
            // One-shots sound on the background source, so that is where a muted one would show
            // up.
            Assert.Equal(0, RZSound2D.Instance.BackgroundSource.OneShotCount);
            // Passes the id a refused play returns; the test only needs this call not to throw.
            RZSound2D.StopEffect(-1, true);
        }

        /// <summary>What happened to the first effect before a second one asks for a source.</summary>
        public static TheoryData<string, Action<int>, float, bool> ReuseCases() => new TheoryData<string, Action<int>, float, bool>
        {
            { "ended 0.5 s ago", id => { }, 1.0f, true },
            { "still playing", id => { }, 0.2f, false },
            { "paused", id => RZSound2D.PauseEffect(id), 1.0f, false },
            { "stopped at once within 0.1 s", id => RZSound2D.StopEffect(id, true), 0.05f, false },
            { "stopped at once after 0.1 s", id => RZSound2D.StopEffect(id, true), 0.2f, true },
        };

        /// <summary>
        /// Each case acts on the first effect, waits, then plays a second. The "win" clip lasts 0.5
        /// s: after 1.0 s it has ended and its source is taken over, while after 0.2 s it still
        /// sounds and a second source is made. The paused case waits 1.0 s too, yet its source must
        /// stay reserved.
        /// </summary>
        [Theory]
        [MemberData(nameof(ReuseCases))]
        public void A_new_effect_reuses_an_idle_source_started_over_0_1_s_ago(string what, Action<int> act, float wait, bool reused)
        {
            var m = StartManager();
            int first = RZSound2D.PlayEffect(Clip("win"), Rec());
            // The first effect gets a frame to start before the case acts on it.
            Host.Step();
            act(first);
            Run(wait);
            var firstSource = RZSound2D.FindEffect(first).Source;
            int second = RZSound2D.PlayEffect(Clip("button"), Rec());
            // Assert.True is used for its message, which names the failing case.
            Assert.True(reused == ReferenceEquals(firstSource, RZSound2D.FindEffect(second).Source), what);
            Assert.Equal(reused ? 1 : 2, EffectSources(m));
            // Reuse replaces the entry along with the source, so the first id can no longer be
            // found.
            Assert.Equal(reused, RZSound2D.FindEffect(first) == null);
        }

        [Fact]
        public void A_delayed_effect_counts_as_playing_so_neither_reuse_nor_the_clean_up_takes_its_source()
        {
            var m = StartManager();
            // Two long effects take both kept places, so the delayed one becomes an extra and is
            // exposed to the clean-up.
            RZSound2D.PlayEffect(Clip("long"), Rec());
            RZSound2D.PlayEffect(Clip("long"), Rec());
            int delayed = RZSound2D.PlayEffect(Clip("win"), Rec(delay: 2f));
            var source = RZSound2D.FindEffect(delayed).Source;
            Assert.False(RZSound2D.FindEffect(delayed).IsInPool);
            Run(0.3f);
            // A burst of short effects while the delayed one waits.
            for (int i = 0; i < 4; i++) RZSound2D.PlayEffect(Clip("button"), Rec());
            Run(0.5f);
            // By now the first burst's 0.2 s clips have ended, so this burst looks for idle
            // sources and could wrongly pick the waiting one.
            for (int i = 0; i < 4; i++) RZSound2D.PlayEffect(Clip("button"), Rec());
            // Brings the total to 1.8 s, still short of the 2 s delay.
            Run(1.0f); // the clean-up ran at 1 s
            var entry = RZSound2D.FindEffect(delayed);
            Assert.NotNull(entry);
            Assert.True(EngineObject.IsAlive(source));
            Assert.Same(source, entry.Source);
            Assert.Same(Clip("win"), source.Clip);
            Assert.True(RZSound2D.IsPlaying(delayed));
            Run(0.3f); // past 2 s: it starts
            Assert.False(source.IsWaiting);
            Assert.True(RZSound2D.IsPlaying(delayed));
            // The count would be 2 if waiting had opened a voice of its own and the start another.
            Assert.Equal(1, Output.VoicesOn(Clip("win")));
        }

        [Fact]
        public void Three_overlapping_effects_make_three_sources_and_the_clean_up_removes_the_extra_one()
        {
            var m = StartManager();
            int[] ids = { RZSound2D.PlayEffect(Clip("win"), Rec()), RZSound2D.PlayEffect(Clip("win"), Rec()), RZSound2D.PlayEffect(Clip("win"), Rec()) };
            Assert.Equal(3, EffectSources(m));
            // The first two sources made are marked as kept; later ones are extras.
            Assert.Equal(new[] { true, true, false }, ids.Select(id => RZSound2D.FindEffect(id).IsInPool));
            // All three clips end at 0.5 s, but only the extra may go at the clean-up.
            Run(1.1f);
            Assert.Equal(2, m.Effects.Count);
            Assert.Equal(2, EffectSources(m));
            Assert.Null(RZSound2D.FindEffect(ids[2]));
            Assert.NotNull(RZSound2D.FindEffect(ids[0]));
        }

        [Fact]
        public void Stopping_a_kept_effect_at_once_leaves_its_entry_and_an_extra_one_goes()
        {
            var m = StartManager();
            int a = RZSound2D.PlayEffect(Clip("long"), Rec());
            RZSound2D.PlayEffect(Clip("long"), Rec());
            int extra = RZSound2D.PlayEffect(Clip("long"), Rec());
            Host.Step();
            RZSound2D.StopEffect(a, true);
            RZSound2D.StopEffect(extra, true);
            // One frame is enough for the extra to go; it does not wait for the clean-up at 1 s.
            Host.Step();
            Assert.NotNull(RZSound2D.FindEffect(a));
            Assert.False(RZSound2D.IsPlaying(a));
            Assert.Null(RZSound2D.FindEffect(extra));
            Assert.Equal(2, EffectSources(m));
            // The one voice left belongs to the second effect, which was not stopped.
            Assert.Single(Output.Voices);
        }

        [Fact]
        public void A_fade_out_stop_lowers_the_volume_then_stops_using_the_fade_time_of_the_effect_now_on_the_source()
        {
            StartManager();
            // The 5 s fade is a trap: the second effect takes over this source, and its stop must
            // not use the older record's time.
            int first = RZSound2D.PlayEffect(Clip("button"), Rec(fadeOut: 5f));
            Run(0.5f);
            int second = RZSound2D.PlayEffect(Clip("long"), Rec(volume: 0.8f, fadeOut: 0.4f));
            // Proves that the source was reused, without which the fade check below would show
            // nothing.
            Assert.Null(RZSound2D.FindEffect(first));
            Host.Step();
            var src = RZSound2D.FindEffect(second).Source;
            Assert.Equal(0.8f, src.Volume, 3);
            RZSound2D.StopEffect(second, false);
            Run(0.2f);
            Assert.True(RZSound2D.IsPlaying(second));
            // Halfway through the 0.4 s fade; a straight fall from 0.8 would stand at 0.4, and the
            // wide range leaves room for frame steps.
            Assert.InRange(src.Volume, 0.1f, 0.7f);
            Run(0.3f);
            // At 0.5 s the 0.4 s fade is over; with the first record's 5 s the effect would still
            // be playing.
            Assert.False(RZSound2D.IsPlaying(second));
            Assert.Null(src.Clip);
        }

        [Fact]
        public void A_fade_in_reaches_the_record_volume_after_the_delay()
        {
            StartManager();
            int id = RZSound2D.PlayEffect(Clip("long"), Rec(volume: 0.6f, delay: 0.5f, fadeIn: 1f));
            var src = RZSound2D.FindEffect(id).Source;
            // The delay is 0.5 s, so at 0.4 s the fade has not begun and the volume must be
            // exactly 0.
            Run(0.4f);
            Assert.Equal(0f, src.Volume);
            Run(0.6f);
            // 1.0 s in total is 0.5 s into the fade, about 0.3 on the way to 0.6.
            Assert.InRange(src.Volume, 0.05f, 0.55f);
            Run(1f);
            // At 2.0 s the fade, due to end at 1.5 s, has finished.
            Assert.Equal(0.6f, src.Volume, 3);
        }

        [Fact]
        public void Pause_and_resume_an_effect_and_resume_an_ended_one_from_the_start()
        {
            StartManager();
            int id = RZSound2D.PlayEffect(Clip("long"), Rec());
            Run(1f);
            RZSound2D.PauseEffect(id);
            var src = RZSound2D.FindEffect(id).Source;
            float at = src.Time;
            Run(1f);
            Assert.False(RZSound2D.IsPlaying(id));
            Assert.True(RZSound2D.FindEffect(id).IsPause);
            RZSound2D.ResumeEffect(id);
            Host.Step();
            Assert.True(RZSound2D.IsPlaying(id));
            // Resuming goes on from the stored position: a second spent paused must not move the
            // time.
            Assert.InRange(src.Time, at, at + 0.1f);
            // About 4 s of the 5 s clip were left, so it ends here by itself and the next resume
            // has to start from 0.
            Run(5f);
            Assert.False(RZSound2D.IsPlaying(id));
            RZSound2D.ResumeEffect(id);
            Host.Step();
            Assert.True(RZSound2D.IsPlaying(id));
            Assert.InRange(src.Time, 0f, 0.1f);
        }

        [Fact]
        public void Stop_all_stops_every_effect()
        {
            var m = StartManager();
            for (int i = 0; i < 4; i++) RZSound2D.PlayEffect(Clip("long"), Rec());
            Host.Step();
            RZSound2D.StopAllEffect(true);
            Host.Step();
            Assert.Empty(Output.Voices);
            // Voices close for all four effects, but the two kept entries stay for reuse.
            Assert.Equal(2, m.Effects.Count);
        }

        [Theory]
        [InlineData("NoRepetitionRandom", 2)]
        [InlineData("InOrder", 3)]
        public void Record_based_variants_alternate_or_cycle(string mode, int variants)
        {
            StartManager();
            // Name lists the variants separated by colons; Take cuts the list to two or three of
            // them.
            var st = new SoundBaseInfo { Key = "SFX:bubble", Volume = 1f, PlayMode = mode, Name = string.Join(":", new[] { "bubble01", "bubble02", "bubble03" }.Take(variants)) };
            var picked = new List<string>();
            for (int i = 0; i < 9; i++)
            {
                int id = RZSound2D.PlaySoundEffect(st);
                picked.Add(RZSound2D.FindEffect(id).Source.Clip.Name);
                // Shorter than the 0.3 s clips, so each pick is made while the one before still
                // sounds.
                Run(0.2f);
            }
            // Turns the last two digits into a zero-based index: "bubble02" becomes 1.
            var index = picked.Select(n => int.Parse(n.Substring(n.Length - 2), System.Globalization.CultureInfo.InvariantCulture) - 1).ToList();
            // Only neighbours are compared, so the first pick may be any variant. With three,
            // index 2 must be followed by (2 + 1) % 3 = 0.
            for (int i = 1; i < index.Count; i++)
                if (variants == 2) Assert.NotEqual(index[i - 1], index[i]);
                else Assert.Equal((index[i - 1] + 1) % variants, index[i]);
        }

        [Fact]
        public void Record_based_play_logs_an_empty_variant_and_honours_both_mutual_exclusions()
        {
            StartManager();
            Assert.Equal(-1, RZSound2D.PlaySoundEffect(new SoundBaseInfo { Key = "none", Name = "" }));
            Assert.Contains("没有指定的音效资源-播放失败:none", Lines(LogLevel.Warning));
            int b = RZSound2D.PlaySoundEffect(new SoundBaseInfo { Key = "B", Name = "long", Volume = 1f });
            // MutexSoundID is a comma list: B is playing, so A is refused even though X is not.
            Assert.Equal(-1, RZSound2D.PlaySoundEffect(new SoundBaseInfo { Key = "A", Name = "win", Volume = 1f, MutexSoundID = "X,B" }));
            Assert.Contains("播放声音失败[被互斥掉了!]: A", Lines(LogLevel.Info));
            int c = RZSound2D.PlaySoundEffect(new SoundBaseInfo { Key = "C", Name = "win", Volume = 1f, MutexAndStopSoundID = "B" });
            Assert.True(c > 0);
            // Checked without a step in between: C's MutexAndStopSoundID must stop B during the
            // call itself.
            Assert.False(RZSound2D.IsPlaying(b));
            Assert.Equal(-1, RZSound2D.PlaySoundEffect(new SoundBaseInfo { Key = "D", Name = "missing" }));
            // The message names both places tried, the folder of the current language and the
            // plain one.
            Assert.Contains("未找到  Audio Clip :Audio/English/missing 和 Audio/missing", Lines(LogLevel.Warning));
        }

        /// <summary>A burst of 50 overlapping effects every second for a minute of game time.</summary>
        [Fact]
        public void Fifty_overlapping_effects_for_a_minute_keep_sources_bounded_and_leak_no_voices_or_clip_data()
        {
            var m = StartManager();
            string[] names = { "win", "fail", "light", "button", "bubble01" };
            var clips = names.Select(Clip).ToArray();
            int maxSources = 0;
            for (int second = 0; second < 60; second++)
            {
                for (int frame = 0; frame < 60; frame++)
                {
                    // Ten frames of five effects make 50 per second of the loop. The shortest
                    // clip, 0.2 s, outlasts ten frames of 1/60 s, so the whole burst overlaps.
                    if (frame < 10)
                        for (int k = 0; k < 5; k++) RZSound2D.PlayEffect(clips[(second + frame + k) % clips.Length], Rec());
                    Host.Step();
                    maxSources = Math.Max(maxSources, AudioSystem.SourceCount);
                    int sounding = AudioSystem.Sources.Count(s => s.IsPlaying);
                    // Checked on each frame, so a voice left open or closed too early shows up at
                    // once, not only in the final totals.
                    Assert.Equal(sounding, Output.Voices.Count);
                }
            }
            // The lower limit shows that the burst did overlap; the upper one that later bursts
            // reuse sources instead of adding to them.
            Assert.InRange(maxSources, 50, 53);
            Assert.Empty(Output.FreedWhileSounding);
            // Clip data may wait to be freed only while something still uses the clip.
            Assert.All(clips, c => Assert.False(c.FreePending && c.UserCount == 0));
            RZSound2D.StopAllEffect(true);
            // Leaves time for a clean-up to remove the extras before the final counts.
            Run(2f);
            Assert.Equal(3, AudioSystem.SourceCount); // two kept effect sources and the music
            Assert.Empty(Output.Voices);
            Assert.All(clips, c => Assert.Equal(0, c.UserCount));
            // Only the data of clips still loaded is on the output, and each clip at most once.
            Assert.Equal(clips.Count(c => c.LoadState == AudioDataState.Loaded), Output.Uploaded.Count);
            // Each upload needs its own free; a repeated upload of one clip would raise the
            // difference above the size of the set.
            Assert.Equal(Output.UploadCalls - Output.FreeCalls, Output.Uploaded.Count);
        }

        /// <summary>
        /// The first effect ends at 0.5 s and the second, begun at 0.2 s, at 0.7 s. The third
        /// starts at 0.55 s, so the clip is released by one source while another sounds it.
        /// </summary>
        [Fact]
        public void Reusing_a_source_never_frees_clip_data_another_source_still_plays()
        {
            StartManager();
            var clip = Clip("win");
            RZSound2D.PlayEffect(clip, Rec());
            Run(0.2f);
            RZSound2D.PlayEffect(clip, Rec());
            Run(0.35f);
            // The first source has ended and is reused while the second still plays the clip.
            int third = RZSound2D.PlayEffect(clip, Rec());
            Host.Step();
            Assert.Equal(AudioDataState.Loaded, clip.LoadState);
            // The second and third effects; the first one's voice must be closed.
            Assert.Equal(2, Output.VoicesOn(clip));
            Assert.Empty(Output.FreedWhileSounding);
            Assert.True(RZSound2D.IsPlaying(third));
        }
    }
}
