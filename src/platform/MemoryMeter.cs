using System.Globalization;
using System.Runtime.InteropServices;

namespace Columna.Platform;

/// <summary>
/// The process's memory as the system sees it (resident set, split by kind), the managed heap and
/// the C allocator beside it: a long run prints one line of it now and then, so growth outside the
/// managed heap shows where it is.
/// </summary>
public static class MemoryMeter
{
    public readonly record struct Sample(
        double minutes, long rssKb, long anonKb, long fileKb, long shmemKb,
        long managedBytes, long committedBytes, long allocatedBytes, int gen0, int gen1, int gen2,
        long mallocInUse, long mallocFree, long mallocMapped);

    public static Sample Take(double minutes)
    {
        var kb = Machine.StatusKb("VmRSS:", "RssAnon:", "RssFile:", "RssShmem:");
        long rss = kb[0], anon = kb[1], file = kb[2], shmem = kb[3];
        var gc = GC.GetGCMemoryInfo();
        var (inUse, free, mapped) = Malloc();
        return new Sample(minutes, rss, anon, file, shmem, gc.HeapSizeBytes, gc.TotalCommittedBytes, GC.GetTotalAllocatedBytes(),
            GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), inUse, free, mapped);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct MallInfo2
    {
        public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost;
    }

    [DllImport("libc", EntryPoint = "mallinfo2")]
    static extern MallInfo2 MallInfo();

    [DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int MallocTrim(nuint pad);

    static Timer? trimmer;
    static int trims;
    static double lastTrimMs;

    /// <summary>
    /// Gives the C allocator's free pages back to the system now and then. The software GL's
    /// threads free what they take each frame, but glibc keeps freed pages inside its arenas
    /// (it trims only their tops), so the window's resident set crept up with nothing alive in it.
    /// On a timer thread: the frame never waits for it (a trim takes well under a millisecond).
    /// </summary>
    public static void TrimNowAndThen(TimeSpan every)
    {
        if (!OperatingSystem.IsLinux() || trimmer != null) return;
        trimmer = new Timer(_ =>
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            try { MallocTrim(0); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // Not glibc: nothing to give back this way.
                trimmer?.Dispose();
                return;
            }
            lastTrimMs = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            Interlocked.Increment(ref trims);
        }, null, every, every);
    }

    static bool noMallinfo = !OperatingSystem.IsLinux();

    /// <summary>Bytes the C allocator hands out, keeps free in its arenas, and maps on its own for big blocks; -1 where unknown.</summary>
    static (long inUse, long free, long mapped) Malloc()
    {
        if (noMallinfo) return (-1, -1, -1);
        try
        {
            var m = MallInfo();
            return ((long)m.uordblks, (long)m.fordblks, (long)m.hblkhd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            noMallinfo = true;
            return (-1, -1, -1);
        }
    }

    public static string Line(Sample s, string counts)
    {
        var c = CultureInfo.InvariantCulture;
        string malloc = s.mallocInUse < 0 ? "" : string.Create(c, $"; malloc in use {Mib(s.mallocInUse):0.0}, free in its arenas {Mib(s.mallocFree):0.0}, mapped {Mib(s.mallocMapped):0.0} MiB");
        return string.Create(c, $"memory at {s.minutes:0.0} min: RSS {s.rssKb / 1024.0:0.0} MiB (anonymous {s.anonKb / 1024.0:0.0}, files {s.fileKb / 1024.0:0.0}, shared {s.shmemKb / 1024.0:0.0}); managed heap {Mib(s.managedBytes):0.0} MiB, committed {Mib(s.committedBytes):0.0} MiB, {Mib(s.allocatedBytes):0.0} MiB allocated since the start, collections {s.gen0}/{s.gen1}/{s.gen2} (gen0/1/2)")
            + malloc + (trims == 0 ? "" : string.Create(c, $" (trimmed {trims} times, the last {lastTrimMs:0.00} ms)")) + (counts.Length == 0 ? "" : "; " + counts);
    }

    /// <summary>The run's verdict: the resident set at the reference minute and at the end, and their ratio.</summary>
    public static string Summary(Sample reference, Sample end) => string.Create(CultureInfo.InvariantCulture,
        $"memory over {end.minutes:0.0} min: RSS at {reference.minutes:0.0} min {reference.rssKb / 1024.0:0.0} MiB, at {end.minutes:0.0} min {end.rssKb / 1024.0:0.0} MiB, ratio {(double)end.rssKb / Math.Max(1, reference.rssKb):0.000}; managed heap {Mib(reference.managedBytes):0.0} -> {Mib(end.managedBytes):0.0} MiB, malloc in use {Mib(reference.mallocInUse):0.0} -> {Mib(end.mallocInUse):0.0} MiB");

    static double Mib(long bytes) => bytes / (1024.0 * 1024.0);
}
