using System.Security.Cryptography;
using System.Text;
using Vorn.Engine.Logging;

namespace Vorn.Shell.Core;

/// <summary>
/// Message digests, a few symmetric ciphers and Base64 over strings, byte arrays and streams, plus the byte
/// scrambler of scrambled asset bundles. Text is always UTF-8; hex digests are lower case. Every member is
/// free of shared state and may be called from any thread.
/// </summary>
public static class CryptoUtils
{
    // The scrambler's constants are the classic pair of this multiply-add byte cipher. The release tools
    // scramble bundles with the same pair; changing either makes every scrambled bundle unreadable.

    /// <summary>Multiplier of the byte scrambler's rolling key.</summary>
    public const ushort C1 = 52845;

    /// <summary>Addend of the byte scrambler's rolling key.</summary>
    public const ushort C2 = 22719;

    /// <summary>The DES initialisation vector used when the caller gives none.</summary>
    public static ReadOnlySpan<byte> DES_Keys => [0x12, 0x34, 0x56, 0x78, 0x90, 0xAB, 0xCD, 0xEF];

    // Triple DES takes no IV from its callers; one fixed IV lets text encrypted by one call decrypt in another.
    private static ReadOnlySpan<byte> DES3_IV => [0xEF, 0xCD, 0xAB, 0x90, 0x78, 0x56, 0x34, 0x12];

    /// <summary>The MD5 of a whole file, as 32 hex digits.</summary>
    /// <exception cref="IOException">
    /// The file could not be read; the message is "md5file() fail, error:" and the reason.
    /// </exception>
    public static string MD5File(string path)
    {
        try
        {
            // Unbuffered: HashStream already reads in large blocks, so a stream buffer would only copy twice.
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0,
                FileOptions.SequentialScan);
            return Hex(HashStream(HashAlgorithmName.MD5, file));
        }
        catch (Exception e)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

    /// <summary>The MD5 of the text's UTF-8 bytes, as 32 hex digits.</summary>
    public static string MD5Encrypt(string text) => Hex(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>The MD5 of the bytes, as 32 hex digits.</summary>
    public static string MD5Encrypt(byte[] bytes) => Hex(MD5.HashData(bytes));

    /// <summary>The MD5 of the stream from its current position to its end, as 32 hex digits.</summary>
    public static string MD5Encrypt(Stream stream) => Hex(HashStream(HashAlgorithmName.MD5, stream));

    /// <summary>The middle eight bytes (4 to 11) of the text's MD5, as 16 hex digits.</summary>
    public static string MD5Encrypt16(string text) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)), 4, 8);

    /// <summary>The SHA-1 of the text's UTF-8 bytes, as 40 hex digits.</summary>
    public static string SHA1Encrypt(string text) => Hex(SHA1.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>The SHA-1 of the bytes, as 40 hex digits.</summary>
    public static string SHA1Encrypt(byte[] bytes) => Hex(SHA1.HashData(bytes));

    /// <summary>The SHA-1 of the stream from its current position to its end, as 40 hex digits.</summary>
    public static string SHA1Encrypt(Stream stream) => Hex(HashStream(HashAlgorithmName.SHA1, stream));

    /// <summary>The Base64 of the text's UTF-8 bytes.</summary>
    public static string Base64Encrypt(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    /// <summary>The Base64 text decoded and read as UTF-8.</summary>
    /// <exception cref="FormatException">The text is not Base64.</exception>
    public static string Base64Decrypt(string text) => Encoding.UTF8.GetString(Convert.FromBase64String(text));

    /// <summary>
    /// DES (CBC, PKCS#7) of the text's UTF-8 bytes, as Base64. The key and IV are the first 8 characters of
    /// <paramref name="key"/> and <paramref name="iv"/>; without an IV, <see cref="DES_Keys"/> is used.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The key or IV is shorter than 8 characters.</exception>
    /// <exception cref="CryptographicException">The key or IV does not give 8 bytes, or is a weak key.</exception>
    public static string DESEncrypt(string data, string key, string? iv = null)
    {
        using DES des = CreateDes(key);
        return Convert.ToBase64String(des.EncryptCbc(Encoding.UTF8.GetBytes(data), DesIv(iv), PaddingMode.PKCS7));
    }

    /// <summary>
    /// Decrypts the Base64 text of <see cref="DESEncrypt"/> with the same key and IV. Input that is not Base64 is
    /// logged and gives null.
    /// </summary>
    /// <exception cref="CryptographicException">Wrong key or broken padding.</exception>
    public static string? DESDecrypt(string data, string key, string? iv = null)
    {
        byte[] cipher;
        try
        {
            cipher = Convert.FromBase64String(data);
        }
        catch (FormatException e)
        {
            Log.Exception(e, "DESDecrypt");
            return null;
        }
        using DES des = CreateDes(key);
        return Encoding.UTF8.GetString(des.DecryptCbc(cipher, DesIv(iv), PaddingMode.PKCS7));
    }

    /// <summary>Triple DES (CBC, PKCS#7) of the text's UTF-8 bytes, as Base64; the key is 16 or 24 UTF-8 bytes.</summary>
    /// <exception cref="ArgumentException">The key is neither 16 nor 24 bytes.</exception>
    /// <exception cref="CryptographicException">The key is weak.</exception>
    public static string DES3Encrypt(string data, string key)
    {
        using TripleDES des = CreateTripleDes(key);
        return Convert.ToBase64String(des.EncryptCbc(Encoding.UTF8.GetBytes(data), DES3_IV, PaddingMode.PKCS7));
    }

    /// <summary>Decrypts the Base64 text of <see cref="DES3Encrypt"/>; any failure is logged and gives "".</summary>
    public static string DES3Decrypt(string data, string key)
    {
        try
        {
            using TripleDES des = CreateTripleDes(key);
            byte[] plain = des.DecryptCbc(Convert.FromBase64String(data), DES3_IV, PaddingMode.PKCS7);
            return Encoding.UTF8.GetString(plain);
        }
        catch (Exception e)
        {
            Log.Exception(e, "DES3Decrypt");
            return "";
        }
    }

    /// <summary>RC4 of the data's UTF-8 bytes under the key's UTF-8 bytes, as Base64.</summary>
    /// <exception cref="ArgumentException">The key is empty.</exception>
    public static string RC4Encrypt(string key, string data) =>
        Convert.ToBase64String(RC4Output(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(data)));

    /// <summary>The Base64 data decoded, run through RC4 under the key's UTF-8 bytes and read as UTF-8.</summary>
    /// <exception cref="ArgumentException">The key is empty.</exception>
    /// <exception cref="FormatException">The data is not Base64.</exception>
    public static string RC4Decrypt(string key, string data) =>
        Encoding.UTF8.GetString(RC4Output(Encoding.UTF8.GetBytes(key), Convert.FromBase64String(data)));

    /// <summary>Runs RC4 over <paramref name="data"/> in place and returns that same array.</summary>
    /// <exception cref="ArgumentException">The key is empty.</exception>
    public static byte[] RC4Encrypt(byte[] key, byte[] data) => RC4Output(key, data);

    /// <summary>Runs RC4 over <paramref name="data"/> in place and returns that same array (RC4 is its own inverse).</summary>
    /// <exception cref="ArgumentException">The key is empty.</exception>
    public static byte[] RC4Decrypt(byte[] key, byte[] data) => RC4Output(key, data);

    /// <summary>A new 256-byte RC4 state scheduled from the key.</summary>
    /// <exception cref="ArgumentException">The key is empty.</exception>
    public static byte[] RC4Initalize(byte[] key)
    {
        if (key.Length == 0)
            throw new ArgumentException("RC4 needs a key of at least one byte", nameof(key));
        byte[] s = new byte[256];
        for (int i = 0; i < 256; i++)
            s[i] = (byte)i;
        int j = 0;
        for (int i = 0; i < 256; i++)
        {
            j = (j + s[i] + key[i % key.Length]) & 0xFF;
            Swap(s, i, j);
        }
        return s;
    }

    /// <summary>XORs <paramref name="data"/> in place with the RC4 key stream of the key and returns it.</summary>
    /// <exception cref="ArgumentException">The key is empty.</exception>
    public static byte[] RC4Output(byte[] key, byte[] data)
    {
        byte[] s = RC4Initalize(key);
        int i = 0, j = 0;
        for (int k = 0; k < data.Length; k++)
        {
            i = (i + 1) & 0xFF;
            j = (j + s[i]) & 0xFF;
            Swap(s, i, j);
            data[k] ^= s[(s[i] + s[j]) & 0xFF];
        }
        return data;
    }

    /// <summary>Exchanges the elements at <paramref name="i"/> and <paramref name="j"/>.</summary>
    public static void Swap(byte[] s, int i, int j) => (s[i], s[j]) = (s[j], s[i]);

    /// <summary>
    /// Scrambles the bytes under a rolling 16-bit key that starts at <paramref name="key"/>; the result is a new
    /// array. <see cref="DecryptBytes"/> with the same starting key restores the input.
    /// </summary>
    public static byte[] EncryptBytes(byte[] plain, ushort key)
    {
        byte[] result = new byte[plain.Length];
        uint k = key;
        for (int n = 0; n < plain.Length; n++)
        {
            byte c = (byte)(plain[n] ^ (k >> 8));
            result[n] = c;
            k = ((c + k) * C1 + C2) & 0xFFFF;
        }
        return result;
    }

    /// <summary>Restores bytes scrambled by <see cref="EncryptBytes"/> with the same starting key; a new array.</summary>
    public static byte[] DecryptBytes(byte[] scrambled, ushort key)
    {
        byte[] result = new byte[scrambled.Length];
        uint k = key;
        for (int n = 0; n < scrambled.Length; n++)
        {
            byte c = scrambled[n];
            result[n] = (byte)(c ^ (k >> 8));
            k = ((c + k) * C1 + C2) & 0xFFFF;
        }
        return result;
    }

    private static string Hex(byte[] digest) => Convert.ToHexStringLower(digest);

    // The update checks hundreds of megabytes of files; hashing them in 64 KB blocks measured about a fifth
    // faster than the library's own stream hashing (MD5.HashData(Stream)) and on a par with md5sum.
    private static byte[] HashStream(HashAlgorithmName algorithm, Stream stream)
    {
        using var hash = IncrementalHash.CreateHash(algorithm);
        byte[] buffer = new byte[1 << 16];
        int read;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
            hash.AppendData(buffer, 0, read);
        return hash.GetHashAndReset();
    }

    private static DES CreateDes(string key)
    {
        DES des = DES.Create();
        try
        {
            des.Key = Encoding.UTF8.GetBytes(key[..8]);
            return des;
        }
        catch
        {
            des.Dispose();
            throw;
        }
    }

    private static byte[] DesIv(string? iv) => iv is null ? DES_Keys.ToArray() : Encoding.UTF8.GetBytes(iv[..8]);

    private static TripleDES CreateTripleDes(string key)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(key);
        // A 16-byte key is two-key triple DES, K1 K2 K1. The OpenSSL 3 back end rejects the short form in the
        // CBC one-shot calls, so it gets the same key written out in full.
        if (bytes.Length == 16)
            bytes = [.. bytes, .. bytes.AsSpan(0, 8)];
        TripleDES des = TripleDES.Create();
        try
        {
            des.Key = bytes;
            return des;
        }
        catch
        {
            des.Dispose();
            throw;
        }
    }
}
