using System.Security.Cryptography;
using System.Text;
using Vorn.Engine.Logging;
using Vorn.Shell.Core;

namespace Vorn.Shell.Tests.Core;

public sealed class CryptoUtilsTests
{
    // RFC 1321 appendix A.5.
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("a", "0cc175b9c0f1b6a831c399e269772661")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    public void Md5_matches_the_published_vectors_in_every_form(string text, string expected)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        Assert.Equal(expected, CryptoUtils.MD5Encrypt(text));
        Assert.Equal(expected, CryptoUtils.MD5Encrypt(bytes));
        Assert.Equal(expected, CryptoUtils.MD5Encrypt(new MemoryStream(bytes)));
    }

    // FIPS 180 example and the empty message.
    [Theory]
    [InlineData("", "da39a3ee5e6b4b0d3255bfef95601890afd80709")]
    [InlineData("abc", "a9993e364706816aba3e25717850c26c9cd0d89d")]
    public void Sha1_matches_the_published_vectors_in_every_form(string text, string expected)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        Assert.Equal(expected, CryptoUtils.SHA1Encrypt(text));
        Assert.Equal(expected, CryptoUtils.SHA1Encrypt(bytes));
        Assert.Equal(expected, CryptoUtils.SHA1Encrypt(new MemoryStream(bytes)));
    }

    [Fact]
    public void Stream_digests_start_at_the_current_position()
    {
        var stream = new MemoryStream(Encoding.UTF8.GetBytes("--abc"));
        stream.Position = 2;
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", CryptoUtils.MD5Encrypt(stream));
        stream.Position = 2;
        Assert.Equal("a9993e364706816aba3e25717850c26c9cd0d89d", CryptoUtils.SHA1Encrypt(stream));
    }

    [Fact]
    public void Text_is_hashed_as_utf8()
    {
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes("héllo 世界"))),
            CryptoUtils.MD5Encrypt("héllo 世界"));
    }

    [Theory]
    [InlineData("", "8f00b204e9800998")]
    [InlineData("abc", "3cd24fb0d6963f7d")]
    public void Md5Encrypt16_is_the_middle_eight_digest_bytes(string text, string expected) =>
        Assert.Equal(expected, CryptoUtils.MD5Encrypt16(text));

    [Fact]
    public void Md5File_hashes_the_whole_file()
    {
        string path = Path.GetTempFileName();
        try
        {
            // Larger than any read block, and not a multiple of one.
            byte[] data = new byte[300_001];
            new Random(7).NextBytes(data);
            File.WriteAllBytes(path, data);
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(data)), CryptoUtils.MD5File(path));

            File.WriteAllText(path, "message digest");
            Assert.Equal("f96b697d7cb7938d525a2f31aaf161d0", CryptoUtils.MD5File(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Md5File_of_a_missing_file_fails_with_its_own_message()
    {
        string path = Path.Combine(Path.GetTempPath(), "missing-" + Guid.NewGuid().ToString("N"));
        Exception e = Assert.ThrowsAny<Exception>(() => CryptoUtils.MD5File(path));
        Assert.NotNull(e.InnerException);
        Assert.Equal("md5file() fail, error:" + e.InnerException!.Message, e.Message);
        Assert.IsType<FileNotFoundException>(e.InnerException);
    }

    [Fact]
    public void Base64_round_trips_utf8_text()
    {
        Assert.Equal("YWJj", CryptoUtils.Base64Encrypt("abc"));
        Assert.Equal("5LiW55WMIMOp", CryptoUtils.Base64Encrypt("世界 é"));
        Assert.Equal("世界 é", CryptoUtils.Base64Decrypt("5LiW55WMIMOp"));
    }

    // The test vectors of the published algorithm.
    [Theory]
    [InlineData("Key", "Plaintext", "bbf316e8d940af0ad3")]
    [InlineData("Wiki", "pedia", "1021bf0420")]
    [InlineData("Secret", "Attack at dawn", "45a01f645fc35b383552544b9bf5")]
    public void Rc4_matches_the_published_vectors(string key, string plain, string expectedHex)
    {
        byte[] data = Encoding.ASCII.GetBytes(plain);
        byte[] result = CryptoUtils.RC4Encrypt(Encoding.ASCII.GetBytes(key), data);
        Assert.Same(data, result);
        Assert.Equal(expectedHex, Convert.ToHexStringLower(data));

        string base64 = CryptoUtils.RC4Encrypt(key, plain);
        Assert.Equal(Convert.ToBase64String(Convert.FromHexString(expectedHex)), base64);
        Assert.Equal(plain, CryptoUtils.RC4Decrypt(key, base64));
    }

    [Fact]
    public void Rc4_byte_forms_transform_the_given_array_and_undo_each_other()
    {
        byte[] key = [1, 2, 3];
        byte[] original = Encoding.UTF8.GetBytes("the same array comes back");
        byte[] data = (byte[])original.Clone();
        Assert.Same(data, CryptoUtils.RC4Encrypt(key, data));
        Assert.NotEqual(original, data);
        Assert.Same(data, CryptoUtils.RC4Decrypt(key, data));
        Assert.Equal(original, data);
    }

    [Fact]
    public void Rc4_state_is_a_permutation_of_all_byte_values()
    {
        byte[] s = CryptoUtils.RC4Initalize([0x4b, 0x65, 0x79]);
        Assert.Equal(256, s.Length);
        Assert.Equal(Enumerable.Range(0, 256), s.Select(b => (int)b).Order());
    }

    [Fact]
    public void Rc4_with_an_empty_key_fails()
    {
        Assert.Throws<ArgumentException>(() => CryptoUtils.RC4Encrypt([], new byte[] { 1 }));
        Assert.Throws<ArgumentException>(() => CryptoUtils.RC4Encrypt("", "data"));
    }

    [Fact]
    public void Swap_exchanges_two_elements()
    {
        byte[] s = [1, 2, 3];
        CryptoUtils.Swap(s, 0, 2);
        Assert.Equal([3, 2, 1], s);
    }

    [Theory]
    [InlineData("abcdefgh", null)]
    [InlineData("abcdefgh", "12345678")]
    public void Des_round_trips_text(string key, string? iv)
    {
        const string text = "update ready: 世界";
        string cipher = CryptoUtils.DESEncrypt(text, key, iv);
        // 20 UTF-8 bytes, padded to whole 8-byte blocks.
        Assert.Equal(24, Convert.FromBase64String(cipher).Length);
        Assert.Equal(text, CryptoUtils.DESDecrypt(cipher, key, iv));
    }

    [Fact]
    public void Des_uses_only_the_first_eight_characters_of_key_and_iv()
    {
        Assert.Equal(CryptoUtils.DESEncrypt("x", "abcdefgh", "12345678"),
            CryptoUtils.DESEncrypt("x", "abcdefghIGNORED", "12345678ignored"));
        Assert.NotEqual(CryptoUtils.DESEncrypt("x", "abcdefgh"), CryptoUtils.DESEncrypt("x", "abcdefgh", "12345678"));
    }

    [Fact]
    public void Des_with_a_short_key_or_iv_fails()
    {
        Assert.ThrowsAny<ArgumentException>(() => CryptoUtils.DESEncrypt("x", "short"));
        Assert.ThrowsAny<ArgumentException>(() => CryptoUtils.DESEncrypt("x", "abcdefgh", "1234"));
        Assert.ThrowsAny<ArgumentException>(() => CryptoUtils.DESDecrypt("AAAAAAAAAAA=", "short"));
    }

    [Fact]
    public void Des_decrypt_of_bad_base64_logs_an_error_and_gives_null()
    {
        using var engine = new TestEngine();
        Assert.Null(CryptoUtils.DESDecrypt("not base64!", "abcdefgh"));
        Assert.Single(engine.Captured.Messages(LogLevel.Error));
    }

    [Fact]
    public void Des_decrypt_with_the_wrong_key_fails()
    {
        string cipher = CryptoUtils.DESEncrypt("some text", "abcdefgh");
        Assert.ThrowsAny<CryptographicException>(() => CryptoUtils.DESDecrypt(cipher, "hgfedcba"));
    }

    [Theory]
    [InlineData("0123456789abcdef")]
    [InlineData("0123456789abcdefghijklmn")]
    public void Triple_des_round_trips_text_across_calls(string key)
    {
        const string text = "server list 世界";
        string cipher = CryptoUtils.DES3Encrypt(text, key);
        Assert.Equal(cipher, CryptoUtils.DES3Encrypt(text, key));
        Assert.Equal(text, CryptoUtils.DES3Decrypt(cipher, key));
    }

    [Fact]
    public void A_sixteen_byte_key_is_two_key_triple_des()
    {
        Assert.Equal(CryptoUtils.DES3Encrypt("text", "0123456789abcdef01234567"),
            CryptoUtils.DES3Encrypt("text", "0123456789abcdef"));
    }

    [Theory]
    [InlineData("not base64!", "0123456789abcdef")]
    [InlineData("AAAAAAAAAAA=", "0123456789abcdef")]
    [InlineData("AAAAAAAAAAA=", "short key")]
    public void Triple_des_decrypt_failures_log_an_error_and_give_empty_text(string data, string key)
    {
        using var engine = new TestEngine();
        Assert.Equal("", CryptoUtils.DES3Decrypt(data, key));
        Assert.Single(engine.Captured.Messages(LogLevel.Error));
    }

    [Fact]
    public void Triple_des_decrypt_with_the_wrong_key_gives_empty_text()
    {
        using var engine = new TestEngine();
        string cipher = CryptoUtils.DES3Encrypt("some text", "0123456789abcdef");
        Assert.Equal("", CryptoUtils.DES3Decrypt(cipher, "fedcba9876543210"));
    }

    [Fact]
    public void Triple_des_encrypt_with_a_bad_key_fails()
    {
        Assert.ThrowsAny<ArgumentException>(() => CryptoUtils.DES3Encrypt("x", "ten chars!"));
    }

    [Theory]
    [InlineData((ushort)0)]
    [InlineData((ushort)0x1234)]
    [InlineData(ushort.MaxValue)]
    public void Scrambled_bytes_unscramble_with_the_same_key(ushort key)
    {
        byte[] plain = new byte[4096];
        new Random(key).NextBytes(plain);
        byte[] original = (byte[])plain.Clone();

        byte[] scrambled = CryptoUtils.EncryptBytes(plain, key);
        Assert.NotSame(plain, scrambled);
        Assert.Equal(original, plain);
        Assert.NotEqual(plain, scrambled);
        // The first byte is masked by the high byte of the starting key.
        Assert.Equal((byte)(plain[0] ^ (key >> 8)), scrambled[0]);

        byte[] restored = CryptoUtils.DecryptBytes(scrambled, key);
        Assert.NotSame(scrambled, restored);
        Assert.Equal(plain, restored);
    }

    [Fact]
    public void Scrambling_with_another_key_does_not_restore()
    {
        byte[] plain = Encoding.UTF8.GetBytes("bundle bytes bundle bytes");
        Assert.NotEqual(plain, CryptoUtils.DecryptBytes(CryptoUtils.EncryptBytes(plain, 100), 101));
    }

    [Fact]
    public void Scrambling_an_empty_array_gives_an_empty_array()
    {
        Assert.Empty(CryptoUtils.EncryptBytes([], 42));
        Assert.Empty(CryptoUtils.DecryptBytes([], 42));
    }
}
