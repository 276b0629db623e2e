/*
 * Checks WAV decoding and the playback of audio sources against a recorded sound output. The
 * decoder tests feed byte arrays built in memory by a small WAV writer, both to the decoder and,
 * for malformed files, through the resource loader. The playback tests put a listener and a source
 * on one scene object, start sounds, then move game time on with Host.Step or Run before reading
 * the source and the voices held by Output. The last tests follow a clip's sample data: who holds
 * it, when a request to free it takes effect, and how it comes back.
 */
using System.Buffers.Binary;
using Engine;

namespace Tests.Sound
{
    /// <summary>The engine's audio model: WAV reading, source playback in game time, and clip data sharing.</summary>
    public class AudioModelTests : SoundFixture
    {
        /// <summary>
        /// Builds a RIFF header, a format chunk and a data chunk at fixed offsets. Two bytes of
        /// 16-bit mono data give 12 + 8 + 16 + 8 + 2 = 46 bytes. The arguments are written
        /// unchecked, which lets the malformed cases below ask for zero channels or four bits.
        /// </summary>
        internal static byte[] Wav(int format, int bits, int channels, byte[] data, int rate = 8000, bool extensible = false)
        {
            // The extensible layout needs 40 bytes because the real format code sits 24 bytes into
            // the chunk body; a plain PCM body is 16.
            int fmtLen = extensible ? 40 : 16;
            // RIFF chunks are padded to an even length, so three data bytes take four here. The
            // pad stays zero and is not counted in the data chunk's own length.
            var b = new byte[12 + 8 + fmtLen + 8 + data.Length + (data.Length & 1)];
            void Tag(int at, string s) { for (int i = 0; i < 4; i++) b[at + i] = (byte)s[i]; }
            // The RIFF size leaves out the tag and the size field themselves, hence the minus 8.
            Tag(0, "RIFF"); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8); Tag(8, "WAVE");
            Tag(12, "fmt "); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), fmtLen);
            // The cast wraps 0xFFFE to -2, whose little-endian bytes are FE FF, the marker that
            // sends a reader to the sub-format for the real code.
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), (short)(extensible ? 0xFFFE : format));
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
            BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
            BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * channels * bits / 8);
            // Bytes per frame: 16-bit stereo gives 4. Integer division makes the 4-bit mono case
            // 0.
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * bits / 8));
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), (short)bits);
            // Just the first two bytes of the sub-format are filled; the rest of the extension
            // stays zero, and the decoder must still accept the file.
            if (extensible) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20 + 24), (short)format);
            int d = 20 + fmtLen;
            Tag(d, "data"); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(d + 4), data.Length);
            data.CopyTo(b, d + 8);
            return b;
        }

        /// <summary>
        /// Expected samples follow from scaling to 16 bits. Eight-bit data is centred on 128, so
        /// 255 gives 127 &lt;&lt; 8 and 0 gives -32768. A 24-bit sample loses its lowest byte: 00
        /// 34 12 becomes 0x1234. Floats are scaled by 32767 and rounded, so -1 gives -32767 and 0.5
        /// (16383.5) gives 16384.
        /// </summary>
        public static TheoryData<string, byte[], short[], int> Formats() => new TheoryData<string, byte[], short[], int>
        {
            { "8-bit", Wav(1, 8, 1, new byte[] { 128, 255, 0 }), new short[] { 0, 127 << 8, -32768 }, 1 },
            { "16-bit stereo", Wav(1, 16, 2, new byte[] { 0x01, 0x00, 0xFF, 0xFF }), new short[] { 1, -1 }, 2 },
            { "24-bit", Wav(1, 24, 1, new byte[] { 0x00, 0x34, 0x12 }), new short[] { 0x1234 }, 1 },
            { "32-bit float", Wav(3, 32, 1, BitConverter.GetBytes(-1f).Concat(BitConverter.GetBytes(0.5f)).ToArray()), new short[] { -32767, 16384 }, 1 },
            { "extensible 16-bit", Wav(1, 16, 1, new byte[] { 0x10, 0x00 }, extensible: true), new short[] { 16 }, 1 },
            { "odd trailing byte ignored", Wav(1, 16, 1, new byte[] { 0x02, 0x00, 0x07 }), new short[] { 2 }, 1 },
        };

        /// <summary>
        /// Samples are compared as one interleaved array, so the single stereo frame gives two
        /// entries, left then right.
        /// </summary>
        [Theory]
        [MemberData(nameof(Formats))]
        public void Wav_formats_read_as_16_bit_samples(string what, byte[] file, short[] expected, int channels)
        {
            var d = WavDecoder.Decode(file, out string error);
            Assert.True(d != null, what + ": " + error);
            Assert.Equal(expected, d.Value.Samples);
            Assert.Equal(channels, d.Value.Channels);
        }

        /// <summary>
        /// Each case breaks a different check. Taking 36 bytes keeps the 12-byte header and the
        /// 24-byte format chunk and cuts off exactly where the data chunk would begin.
        /// </summary>
        public static TheoryData<string, byte[]> BadFiles() => new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "not riff", System.Text.Encoding.ASCII.GetBytes("hello world, not a wave file") },
            { "no data chunk", Wav(1, 16, 1, Array.Empty<byte>()).Take(36).ToArray() },
            { "adpcm", Wav(2, 4, 1, new byte[] { 1, 2 }) },
            { "zero channels", Wav(1, 16, 0, new byte[] { 1, 2 }) },
        };

        /// <summary>
        /// The same bytes go in twice: straight to the decoder, which must return null with a
        /// reason, then as a file on disk, where the load must give null and log rather than throw.
        /// </summary>
        [Theory]
        [MemberData(nameof(BadFiles))]
        public void Malformed_wav_gives_no_clip_and_a_logged_error(string what, byte[] file)
        {
            Assert.Null(WavDecoder.Decode(file, out string error));
            Assert.False(string.IsNullOrEmpty(error), what);
            File.WriteAllBytes(Path.Combine(ShippedRoot, "Audio", "bad.wav"), file);
            // The index is rebuilt after the write so that the load by path can see the new file.
            Resources.Reindex();
            Assert.Null(Resources.Load<AudioClip>("Audio/bad"));
            Assert.NotEmpty(Lines(LogLevel.Error));
        }

        /// <summary>
        /// The half second checked here is the figure the timings of the playback tests rest on.
        /// </summary>
        [Fact]
        public void Wav_asset_loads_by_path_with_its_format()
        {
            var clip = Clip("win");
            Assert.NotNull(clip);
            Assert.Equal("win", clip.Name);
            Assert.Equal(AudioDataState.Loaded, clip.LoadState);
            Assert.Equal(Rate, clip.Frequency);
            Assert.Equal(0.5f, clip.Length, 3);
        }

        /// <summary>
        /// The listener is added because without one the master volume is 0. Play-on-awake is
        /// switched off before the clip is set, so nothing sounds until a test asks for it. The
        /// clip may be null for tests that use one-shots.
        /// </summary>
        static AudioSource NewSource(AudioClip clip = null)
        {
            var go = new SceneObject("src");
            go.AddComponent<AudioListener>();
            var s = go.AddComponent<AudioSource>();
            s.PlayOnAwake = false;
            s.Clip = clip;
            return s;
        }

        /// <summary>
        /// The two runs bracket the clip's 0.5 s: after 0.45 s it still plays, after 0.55 s it is
        /// over and the voice has gone without a call to stop.
        /// </summary>
        [Fact]
        public void A_clip_plays_for_its_length_in_game_time_and_its_voice_closes()
        {
            var s = NewSource(Clip("win"));
            s.Play();
            Host.Step();
            Assert.True(s.IsPlaying);
            Assert.Single(Output.Voices);
            Assert.True(Output.Voices.Values.Single().Started);
            Run(0.45f);
            Assert.True(s.IsPlaying);
            Run(0.1f);
            Assert.False(s.IsPlaying);
            Assert.Empty(Output.Voices);
        }

        /// <summary>
        /// While waiting, the source reports playing and waiting together but holds no voice. The
        /// run of 1.05 s ends just after the 1 s delay, well inside the clip.
        /// </summary>
        [Fact]
        public void A_delayed_start_counts_as_playing_and_opens_its_voice_only_when_it_starts()
        {
            var s = NewSource(Clip("win"));
            s.PlayDelayed(1f);
            Host.Step();
            Assert.True(s.IsPlaying);
            Assert.True(s.IsWaiting);
            Assert.Empty(Output.Voices);
            Run(1.05f);
            Assert.False(s.IsWaiting);
            Assert.True(s.IsPlaying);
            Assert.Single(Output.Voices);
        }

        /// <summary>
        /// The paused position must match to three decimals, while the resumed one is checked to
        /// one decimal, since game time moves in steps. Single also proves that the voice stays
        /// open during the pause.
        /// </summary>
        [Fact]
        public void Pause_holds_the_position_and_the_voice_and_unpause_continues()
        {
            var s = NewSource(Clip("long"));
            s.Play();
            Run(1f);
            float at = s.Time;
            s.Pause();
            Run(1f);
            Assert.False(s.IsPlaying);
            Assert.True(s.IsPaused);
            Assert.Equal(at, s.Time, 3);
            Assert.True(Output.Voices.Values.Single().Paused);
            s.UnPause();
            Run(0.5f);
            Assert.True(s.IsPlaying);
            Assert.Equal(at + 0.5f, s.Time, 1);
            Assert.False(Output.Voices.Values.Single().Paused);
        }

        /// <summary>
        /// In 2.2 s a 0.5 s clip wraps four times and stands near 0.2 s. One open call shows that
        /// the voice itself loops and is not reopened at each wrap.
        /// </summary>
        [Fact]
        public void A_looping_clip_wraps_and_keeps_one_voice()
        {
            var s = NewSource(Clip("win"));
            s.Loop = true;
            s.Play();
            Run(2.2f);
            Assert.True(s.IsPlaying);
            Assert.InRange(s.Time, 0f, 0.5f);
            Assert.Equal(1, Output.OpenCalls);
            Assert.True(Output.Voices.Values.Single().Loop);
        }

        /// <summary>
        /// The source has no clip of its own. After 0.3 s the shorter button sound has ended and
        /// the 0.5 s one remains; after 0.6 s both are gone.
        /// </summary>
        [Fact]
        public void One_shots_overlap_on_one_source_and_end_on_their_own()
        {
            var s = NewSource();
            s.PlayOneShot(Clip("win"), 0.5f);
            s.PlayOneShot(Clip("button"));
            Host.Step();
            Assert.Equal(2, Output.Voices.Count);
            Assert.Contains(Output.Voices.Values, v => v.Volume == 0.5f);
            Run(0.3f);
            Assert.Single(Output.Voices);
            Run(0.3f);
            Assert.Empty(Output.Voices);
            Assert.False(s.IsPlaying);
        }

        public static TheoryData<string, Action<AudioSource>, float> VoiceVolumes() => new TheoryData<string, Action<AudioSource>, float>
        {
            { "volume", s => s.Volume = 0.25f, 0.25f },
            { "mute", s => s.Mute = true, 0f },
            { "clamped", s => s.Volume = 3f, 1f },
        };

        /// <summary>
        /// The change is made once the voice is open, so it tests an update to a sounding voice and
        /// not the volume it was opened with.
        /// </summary>
        [Theory]
        [MemberData(nameof(VoiceVolumes))]
        public void The_voice_follows_the_source_volume(string what, Action<AudioSource> change, float expected)
        {
            var s = NewSource(Clip("long"));
            s.Play();
            Host.Step();
            change(s);
            Host.Step();
            Assert.True(expected == Output.Voices.Values.Single().Volume, what);
        }

        /// <summary>
        /// The volume is put back to 1 before the listener is removed, so the final 0 can come from
        /// nothing but the missing listener.
        /// </summary>
        [Fact]
        public void Listener_volume_and_presence_set_the_master_volume()
        {
            var s = NewSource(Clip("long"));
            s.Play();
            Host.Step();
            Assert.Equal(1f, Output.Master);
            AudioListener.Volume = 0f;
            Host.Step();
            Assert.Equal(0f, Output.Master);
            AudioListener.Volume = 1f;
            SceneObject.DestroyImmediate(s.GetComponent<AudioListener>());
            Host.Step();
            Assert.Equal(0f, Output.Master);
        }

        /// <summary>
        /// A refused request is remembered. With two holders, dropping the first changes nothing,
        /// and dropping the second frees the data.
        /// </summary>
        [Fact]
        public void A_free_request_waits_until_no_source_holds_or_plays_the_clip()
        {
            var clip = Clip("win");
            var a = NewSource(clip);
            var b = NewSource(clip);
            a.Play();
            b.Play();
            Host.Step();
            Assert.False(clip.UnloadAudioData());
            Assert.Equal(AudioDataState.Loaded, clip.LoadState);
            a.Clip = null;
            Host.Step();
            Assert.Equal(AudioDataState.Loaded, clip.LoadState);
            Assert.Equal(1, Output.VoicesOn(clip));
            // No step follows: letting go of the last hold closes the voice and frees the data
            // within the assignment, in that order, or the output would record a clip freed while
            // sounding.
            b.Clip = null;
            Assert.Equal(AudioDataState.Unloaded, clip.LoadState);
            Assert.DoesNotContain(clip, Output.Uploaded);
            Assert.Empty(Output.FreedWhileSounding);
        }

        /// <summary>
        /// With no holder the request succeeds at once and drops the samples. Playing then reloads
        /// and uploads them without an explicit load call.
        /// </summary>
        [Fact]
        public void A_freed_clip_loads_again_when_played()
        {
            var clip = Clip("win");
            Assert.True(clip.UnloadAudioData());
            Assert.Null(clip.Samples);
            var s = NewSource(clip);
            s.Play();
            Host.Step();
            Assert.Equal(AudioDataState.Loaded, clip.LoadState);
            Assert.Contains(clip, Output.Uploaded);
            Assert.Single(Output.Voices);
        }

        /// <summary>
        /// The free request is made while the source still holds the clip, so it has to wait for
        /// the destruction. Destroy is followed by a step before the checks, and both the clip's
        /// voice and the one-shot's must close.
        /// </summary>
        [Fact]
        public void Destroying_a_source_closes_its_voices_and_lets_go_of_its_clip()
        {
            var clip = Clip("long");
            var s = NewSource(clip);
            s.Play();
            s.PlayOneShot(Clip("win"));
            Host.Step();
            Assert.Equal(2, Output.Voices.Count);
            clip.UnloadAudioData();
            SceneObject.Destroy(s.SceneObject);
            Host.Step();
            Assert.Empty(Output.Voices);
            Assert.Equal(0, clip.UserCount);
            Assert.Equal(AudioDataState.Unloaded, clip.LoadState);
            Assert.Equal(0, AudioSystem.SourceCount);
        }
    }
}
