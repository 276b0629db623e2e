/*
 * Checks the two string ciphers of CryptUtils, C over triple DES and T over AES, and the Encrypt
 * and Decrypt switch that picks one by enum value, name or number. The string forms scramble the
 * UTF-8 bytes, encrypt them and encode the result as base64; the byte forms below them do the
 * encryption alone. Comparing the two levels shows that the scramble is there. The remaining tests
 * pin what unknown types, bad keys, bad IVs and malformed text do.
 */
using System.Security.Cryptography;
using System.Text;
using VORLA;

namespace ContentLibraryTests
{
    /// <summary>The string ciphers with caller-supplied keys: round trips, the type switch and bad keys.</summary>
    public class CipherTests
    {
        /// <summary>
        /// Triple DES takes 24 key bytes for three keys or 16 for two, and an IV of one 8-byte
        /// block. The constants are ASCII, so characters equal bytes; changing a length breaks the
        /// tests.
        /// </summary>
        const string DesKey24 = "0123456789abcdefghijklmn", DesKey16 = "0123456789abcdef", DesIv = "iv8bytes";
        /// <summary>
        /// The 16 and 32 byte keys select AES-128 and AES-256; the IV is one 16-byte block in both
        /// cases.
        /// </summary>
        const string AesKey16 = "k16-aes-key-0001", AesKey32 = "k32-aes-key-0001-k32-aes-key-002", AesIv = "iv-16-bytes-0001";

        /// <summary>
        /// Covers empty text, odd and even lengths, multi-byte characters with a surrogate pair,
        /// and text of many cipher blocks.
        /// </summary>
        public static TheoryData<string> Contents => new TheoryData<string>
        {
            "", "a", "ab", "odd length text", "even length text", "中文和 emoji 🎉", new string('x', 1000),
        };

        [Theory, MemberData(nameof(Contents))]
        public void C_and_T_round_trip_with_the_same_key_and_iv(string content)
        {
            Assert.Equal(content, CryptUtils.DecryptC(CryptUtils.EncryptC(content, DesKey24, DesIv), DesKey24, DesIv));
            Assert.Equal(content, CryptUtils.DecryptC(CryptUtils.EncryptC(content, DesKey16, DesIv), DesKey16, DesIv));
            Assert.Equal(content, CryptUtils.DecryptT(CryptUtils.EncryptT(content, AesKey16, AesIv), AesKey16, AesIv));
            Assert.Equal(content, CryptUtils.DecryptT(CryptUtils.EncryptT(content, AesKey32, AesIv), AesKey32, AesIv));
            // "1" and "2" are the numeric values of C and T, so each is paired with the key and IV
            // sizes of its cipher; the 8-byte IV would be refused by AES.
            foreach (var (type, key, iv) in new[] { ("C", DesKey24, DesIv), ("T", AesKey16, AesIv), ("1", DesKey24, DesIv), ("2", AesKey16, AesIv) })
                Assert.Equal(content, CryptUtils.Decrypt(CryptUtils.Encrypt(content, key, iv, type), key, iv, type));
        }

        [Fact]
        public void Cipher_text_is_base64_of_the_scrambled_bytes_not_of_the_plain_ones()
        {
            string content = "hello world";
            var plainCipher = Convert.ToBase64String(CryptUtils.TripleDESEncrypt(Encoding.UTF8.GetBytes(content), DesKey24, DesIv));
            string c = CryptUtils.EncryptC(content, DesKey24, DesIv);
            Assert.NotEqual(plainCipher, c);
            Assert.NotEqual(CryptUtils.EncryptT(content, AesKey16, AesIv), Convert.ToBase64String(CryptUtils.AESEncrypt(Encoding.UTF8.GetBytes(content), AesKey16, AesIv)));
            // Decrypting with the raw cipher gives bytes other than the text: the pre-scramble is there.
            var raw = CryptUtils.TripleDESDecrypt(Convert.FromBase64String(c), DesKey24, DesIv);
            // The scramble keeps the length: "hello world" is 11 bytes before and after it, and
            // just the values differ.
            Assert.Equal(Encoding.UTF8.GetByteCount(content), raw.Length);
            Assert.NotEqual(Encoding.UTF8.GetBytes(content), raw);
        }

        [Theory]
        [InlineData(new byte[0])]
        [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
        [InlineData(new byte[] { 0, 255, 16, 17, 18, 19, 20, 21, 22, 23, 24, 25, 26, 27, 28, 29, 30 })]
        public void Byte_ciphers_round_trip_with_padding(byte[] data)
        {
            // The inputs are 0, 8 and 17 bytes long: empty, a whole DES block, and one byte past
            // an AES block.
            var des = CryptUtils.TripleDESEncrypt(data, DesKey24, DesIv);
            Assert.Equal(0, des.Length % 8);
            Assert.Equal(data, CryptUtils.TripleDESDecrypt(des, DesKey24, DesIv));
            // A two-key key is the three-key cipher with K1 K2 K1.
            Assert.Equal(CryptUtils.TripleDESEncrypt(data, DesKey16 + DesKey16.Substring(0, 8), DesIv), CryptUtils.TripleDESEncrypt(data, DesKey16, DesIv));
            var aes = CryptUtils.AESEncrypt(data, AesKey32, AesIv);
            Assert.Equal(0, aes.Length % 16);
            // Strictly longer, because padding is added even when nothing needs filling: empty
            // input still gives at least one 16-byte block.
            Assert.True(aes.Length > data.Length);
            Assert.Equal(data, CryptUtils.AESDecrypt(aes, AesKey32, AesIv));
        }

        [Theory]
        [InlineData(CryptUtils.EncryptType.N, "plain text")]
        [InlineData((CryptUtils.EncryptType)0, "")]
        [InlineData((CryptUtils.EncryptType)4, "")]
        public void Type_N_passes_content_through_and_unknown_values_give_empty(CryptUtils.EncryptType type, string expected)
        {
            // The values 0 and 4 belong to no cipher. They give an empty string without an
            // exception, so a caller must not take an empty result for encrypted empty text.
            Assert.Equal(expected, CryptUtils.Encrypt("plain text", DesKey24, DesIv, type));
            Assert.Equal(expected, CryptUtils.Decrypt("plain text", DesKey24, DesIv, type));
        }

        [Theory]
        [InlineData("N", "plain")]
        [InlineData("3", "plain")]
        [InlineData("7", "")]
        public void Type_names_and_decimal_values_are_accepted(string type, string expected)
        {
            // "3" is the number of N and passes the text through. "7" is a valid number but no
            // known type, so it parses and then gives an empty string.
            Assert.Equal(expected, CryptUtils.Encrypt("plain", DesKey24, DesIv, type));
        }

        [Theory]
        [InlineData("n")]
        [InlineData("X")]
        [InlineData("C,T")]
        [InlineData("")]
        public void Other_type_names_are_errors(string type)
        {
            // Names are case-sensitive and must stand alone. Plain enum parsing would read "C,T"
            // as 1 | 2 = 3, which is N, and return the text unencrypted, so the list form has to
            // be refused.
            Assert.Throws<ArgumentException>(() => CryptUtils.Encrypt("plain", DesKey24, DesIv, type));
        }

        [Fact]
        public void Wrong_keys_and_ivs_are_reported_to_the_caller()
        {
            Assert.ThrowsAny<CryptographicException>(() => CryptUtils.EncryptT("x", "short", AesIv));
            Assert.ThrowsAny<CryptographicException>(() => CryptUtils.EncryptT("x", AesKey16, "short"));
            Assert.ThrowsAny<CryptographicException>(() => CryptUtils.EncryptC("x", DesKey24, "7bytes!"));
            // The text fails at base64 decoding, before the cipher is reached, hence a
            // FormatException and not a CryptographicException.
            Assert.ThrowsAny<FormatException>(() => CryptUtils.DecryptC("not base64!", DesKey24, DesIv));
            string c = CryptUtils.EncryptT("secret", AesKey16, AesIv);
            // This key has a valid length, so the error comes from decrypting and not from key
            // setup. Fixed inputs keep that outcome the same on each run.
            Assert.ThrowsAny<CryptographicException>(() => CryptUtils.DecryptT(c, "another-key-0016", AesIv));
        }
    }
}
