using System.Diagnostics;
using System.Globalization;

namespace Columna.Platform;

/// <summary>What the benchmarks print beside their figures: the machine is shared, so the load says how far to trust them.</summary>
public static class Machine
{
    public static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "unknown"; }
    }

    /// <summary>The process's resident high-water mark (VmHWM), in MiB.</summary>
    public static long PeakRssMiB()
    {
        long kb = StatusKb("VmHWM:")[0];
        return kb > 0 ? kb >> 10 : Process.GetCurrentProcess().PeakWorkingSet64 >> 20;
    }

    /// <summary>The named fields of /proc/self/status ("VmRSS:" ...) in kB, read in one pass; 0 where missing.</summary>
    public static long[] StatusKb(params string[] fields)
    {
        var kb = new long[fields.Length];
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                int i = Array.FindIndex(fields, f => line.StartsWith(f, StringComparison.Ordinal));
                if (i < 0) continue;
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length > 1 && long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out long v)) kb[i] = v;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return kb;
    }
}
