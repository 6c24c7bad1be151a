using System.Security.Cryptography;

namespace Vorn.Shell.Core;

// STAND-IN until the file digests land; removed when they are merged.
public static class CryptoUtils
{
    public static string MD5File(string path)
    {
        using FileStream stream = File.OpenRead(path);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }
}
