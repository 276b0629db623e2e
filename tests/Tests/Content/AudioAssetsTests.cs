/*
 * Checks the sound clips from two sides: a theory opens the WAV file of each listed name, and a
 * fact compares the plain list with the clip names in the game's sound table. Together they tie
 * the table to files on disk, since a table name must be listed and a listed name must have a
 * playable file. ReadWav parses the header by hand and reports faults as text, so a failing row
 * can name its clip.
 */
using System.Text;
using TheGame;

namespace Tests.Content
{
    /// <summary>The generated sound clips exist where the sound front end looks for them and are
    /// playable PCM WAV files; effects and voice lines stay short.</summary>
    public class AudioAssetsTests
    {
        /// <summary>
        /// The one name let off the two-second limit, compared without its folder.
        /// </summary>
        const string Music = "bg";

        /// <summary>Clips in the plain "Audio/" folder, heard in every language.</summary>
        static readonly string[] PlainClips =
        {
            "bg", "button", "win", "fail", "light", "platet", "cut", "separate",
            "bubble01", "bubble02", "bubble03",
            "001_boy_plumtop", "001_girl_yes", "001_girl_no",
            "001_girl_scream_2", "001_girl_scream_3", "001_girl_scream_4",
            "001_girl_yeah_1", "001_girl_yeah_2", "001_girl_yeah_3", "001_girl_yeah_4",
            "001_girl_eat", "001_girl_vomit_1", "001_girl_vomit_2", "001_girl_pepper",
            "001_girl_weep", "001_girl_happy",
            "002_girl_plumtop", "002_boy_yes", "002_boy_no", "002_boy_eat",
            "002_boy_vomit_1", "002_boy_vomit_2", "002_boy_pepper",
            "002_girl_unhappy", "002_girl_yeah", "002_girl_weep", "002_girl_laugh",
            "001_boy_scream_1", "001_boy_scream_2", "001_boy_scream_3", "001_boy_scream_4",
            "001_boy_yeah_1", "001_boy_yeah_2", "001_boy_yeah_3", "001_boy_yeah_4",
        };

        /// <summary>Worded voice lines in the English folder, looked up first in an English build.</summary>
        static readonly string[] EnglishClips =
        {
            "001_boy_plumtop", "001_girl_yes", "001_girl_no", "001_girl_pepper",
            "002_girl_plumtop", "002_boy_yes", "002_boy_no", "002_boy_pepper",
        };

        /// <summary>
        /// Row values are paths below the audio folder without ".wav", so the English
        /// "001_girl_yes" becomes "English/001_girl_yes" and is tested apart from the plain clip of
        /// that name.
        /// </summary>
        public static TheoryData<string> AllClipPaths()
        {
            var data = new TheoryData<string>();
            foreach (var name in PlainClips) data.Add(name);
            foreach (var name in EnglishClips) data.Add("English/" + name);
            return data;
        }

        static string AudioRoot() => Path.Combine(Repo.Assets, "Audio");

        [Theory]
        [MemberData(nameof(AllClipPaths))]
        public void Clip_is_a_non_empty_pcm_wav_and_effects_are_short(string clip)
        {
            var path = Path.Combine(AudioRoot(), clip + ".wav");
            Assert.True(File.Exists(path), "missing clip " + path);

            var info = ReadWav(File.ReadAllBytes(path));
            Assert.True(info.error == null, clip + ": " + info.error);
            // Format code 1 is uncompressed PCM in a WAV header.
            Assert.Equal(1, info.format);
            Assert.Equal(16, info.bits);
            Assert.True(info.dataBytes > 0, clip + ": no samples");
            // Bytes divided by bytes per second: mono 16-bit at 22050 Hz uses 44100 bytes a
            // second, so 88200 bytes last 2.0 s, which the strict limit below already refuses.
            var seconds = info.dataBytes / (double)(info.rate * info.channels * info.bits / 8);
            if (Path.GetFileName(clip) != Music)
                Assert.True(seconds < 2.0, $"{clip}: {seconds:0.000} s is too long for an effect");
        }

        /// <summary>
        /// Compares one way only: a listed clip that the table doesn't name still passes.
        /// </summary>
        [Fact]
        public void Every_clip_the_sound_table_names_is_in_the_plain_folder()
        {
            // The plain folder is the fallback for every language, so each table clip must be there.
            var missing = SoundTemplate.AllClipNames().Except(PlainClips).ToList();
            Assert.Empty(missing);
        }

        /// <summary>
        /// Walks the RIFF chunks up to the sample data. On success error is null and the other
        /// fields are filled; on a fault error holds the reason and the numbers are zero.
        /// </summary>
        static (string error, int format, int channels, int rate, int bits, long dataBytes) ReadWav(byte[] b)
        {
            string Tag(int at) => Encoding.ASCII.GetString(b, at, 4);
            // The length test comes first because reading a tag beyond the array would throw.
            if (b.Length < 12 || Tag(0) != "RIFF" || Tag(8) != "WAVE") return ("not RIFF/WAVE", 0, 0, 0, 0, 0);
            int format = 0, channels = 0, rate = 0, bits = 0;
            var fmtSeen = false;
            for (var at = 12; at + 8 <= b.Length;)
            {
                var id = Tag(at);
                var size = BitConverter.ToInt32(b, at + 4);
                // The sum is made in long, so a huge size can't wrap round to a negative number
                // and pass.
                if (size < 0 || at + 8 + (long)size > b.Length) return ("chunk " + id + " runs past the end", 0, 0, 0, 0, 0);
                // Sixteen bytes are the least that hold the fields read here; the last, bits,
                // fills bytes 14 and 15 of the chunk's body.
                if (id == "fmt " && size >= 16)
                {
                    format = BitConverter.ToInt16(b, at + 8);
                    channels = BitConverter.ToInt16(b, at + 10);
                    rate = BitConverter.ToInt32(b, at + 12);
                    bits = BitConverter.ToInt16(b, at + 22);
                    fmtSeen = true;
                }
                else if (id == "data")
                {
                    if (!fmtSeen || channels <= 0 || rate <= 0 || bits <= 0) return ("data before a valid fmt chunk", 0, 0, 0, 0, 0);
                    return (null, format, channels, rate, bits, size);
                }
                // Chunks are padded to an even length that the size leaves out: a size of 5 moves
                // on by 8 + 5 + 1 = 14 bytes.
                at += 8 + size + (size & 1);
            }
            return ("no data chunk", 0, 0, 0, 0, 0);
        }
    }
}
