using System.Security.Cryptography;
using System.Text;
using Vorn.Engine.Logging;

namespace Vorn.Engine.Platform;

/// <summary>The device id and model of a desktop machine.</summary>
internal static class DesktopIdentity
{
    public const string MachineIdPath = "/etc/machine-id";
    public const string ProductNamePath = "/sys/class/dmi/id/product_name";
    public const string DeviceIdFileName = "device-id";

    /// <summary>
    /// 32 lowercase hex digits, the same at every start. From the machine id keyed per application, so no
    /// server ever sees the machine id itself and two applications cannot match their ids; without a machine id,
    /// a random id kept in the data folder.
    /// </summary>
    public static string DeviceId(string identifier, string dataPath, string machineIdPath = MachineIdPath)
    {
        string? machineId = ReadTrimmed(machineIdPath);
        if (!string.IsNullOrEmpty(machineId))
        {
            byte[] mac = HMACSHA256.HashData(Encoding.UTF8.GetBytes(machineId), Encoding.UTF8.GetBytes(identifier));
            return Convert.ToHexStringLower(mac, 0, 16);
        }
        return StoredRandomId(dataPath);
    }

    /// <summary>The product name the firmware reports, or "Desktop".</summary>
    public static string DeviceModel(string productNamePath = ProductNamePath) =>
        ReadTrimmed(productNamePath) is { Length: > 0 } name ? name : "Desktop";

    private static string StoredRandomId(string dataPath)
    {
        string file = Path.Combine(dataPath, DeviceIdFileName);
        string? stored = ReadTrimmed(file);
        if (stored is { Length: 32 } && stored.All(char.IsAsciiHexDigitLower))
            return stored;
        string id = Guid.NewGuid().ToString("N");
        try
        {
            Directory.CreateDirectory(dataPath);
            string temp = file + ".tmp";
            File.WriteAllText(temp, id);
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The device id could not be stored in '{file}' ({e.Message}); it will change at the next start.");
        }
        return id;
    }

    private static string? ReadTrimmed(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path).Trim() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
