using System.Diagnostics;

namespace Columna.Platform;

/// <summary>
/// Where start-up's time goes, for `--startup-profile`: each part's own time (a part inside
/// another is taken out of the outer one's), from the runtime's start to the first frame.
/// </summary>
public static class StartupProfile
{
    /// <summary>Set by the option: the host prints the parts after its first frame and quits.</summary>
    public static bool enabled { get; private set; }

    static readonly List<(string name, double ms)> parts = new();
    static readonly Stack<(string name, long start, double inner)> open = new();
    static long mainStart;
    static int frames, mainThread;

    /// <summary>Called first thing in Main.</summary>
    public static void Enable()
    {
        enabled = true;
        mainStart = Stopwatch.GetTimestamp();
        mainThread = Environment.CurrentManagedThreadId;
    }

    /// <summary>
    /// For a host's loop: true before the first frame; false after it, once the breakdown with the
    /// first frame's time is printed.
    /// </summary>
    public static bool FirstFrameOnly()
    {
        if (frames++ == 0)
        {
            // Left open until the next call: the parts timed inside it come out of its own time.
            Begin("first frame");
            return true;
        }
        End();
        Console.WriteLine(Report());
        return false;
    }

    public readonly struct Part : IDisposable
    {
        public void Dispose() => End();
    }

    static bool OnMain => enabled && Environment.CurrentManagedThreadId == mainThread;

    /// <summary>Times a part of start-up until the returned value is disposed; a worker thread's parts are not counted.</summary>
    public static Part Begin(string name)
    {
        if (OnMain) open.Push((name, Stopwatch.GetTimestamp(), 0));
        return default;
    }

    static void End()
    {
        if (!OnMain || open.Count == 0) return;
        var (name, start, inner) = open.Pop();
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        Add(name, ms - inner);
        if (open.Count > 0)
        {
            var outer = open.Pop();
            open.Push((outer.name, outer.start, outer.inner + ms));
        }
    }

    /// <summary>A part timed elsewhere (another thread's share that start-up waited for).</summary>
    public static void Add(string name, double ms)
    {
        if (!OnMain) return;
        for (int i = 0; i < parts.Count; i++)
            if (parts[i].name == name) { parts[i] = (name, parts[i].ms + ms); return; }
        parts.Add((name, ms));
    }

    /// <summary>The breakdown: the runtime's own start, each part, what no part covers, the total.</summary>
    public static string Report()
    {
        var c = System.Globalization.CultureInfo.InvariantCulture;
        double sinceMain = Stopwatch.GetElapsedTime(mainStart).TotalMilliseconds;
        double runtime = double.NaN;
        try { runtime = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds - sinceMain; }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException) { }
        var sb = new System.Text.StringBuilder("start-up profile (ms):");
        sb.Append(string.Create(c, $" runtime {runtime:0.0}"));
        double covered = 0;
        foreach (var (name, ms) in parts)
        {
            sb.Append(string.Create(c, $", {name} {ms:0.0}"));
            covered += ms;
        }
        sb.Append(string.Create(c, $", the rest {sinceMain - covered:0.0}; total {runtime + sinceMain:0.0}, "));
        sb.Append(string.Create(c, $"{Process.GetCurrentProcess().PeakWorkingSet64 / (1 << 20)} MiB at most"));
        return sb.ToString();
    }
}
