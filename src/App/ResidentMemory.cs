using System.Globalization;

namespace Vorn.App;

/// <summary>The process's resident memory as the kernel counts it (/proc/self/status).</summary>
internal static class ResidentMemory
{
    /// <summary>The peak resident set (VmHWM) and the current one (VmRSS) in MB; 0 where the kernel does not say.</summary>
    public static (double PeakMb, double NowMb) ReadMegabytes()
    {
        double peak = 0, now = 0;
        try
        {
            foreach (string line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    peak = Kilobytes(line) / 1024.0;
                else if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    now = Kilobytes(line) / 1024.0;
            }
        }
        catch (IOException)
        {
        }
        return (peak, now);
    }

    // "VmRSS:     123456 kB"
    private static long Kilobytes(string line)
    {
        string[] parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long kb) ? kb : 0;
    }
}
