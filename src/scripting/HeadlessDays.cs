/*
 * Measures how fast the headless game simulates by playing a set number of days and timing each
 * one. Run hands the host a KeepGoing callback, which counts frames and decides when to stop. The
 * two share their counters through the closure, so progress lasts from call to call. Setup frames
 * are left out of both the count and the clock.
 */
using System.Diagnostics;
using System.Globalization;
using Columna.Platform;
using Columna.Platform.Headless;

namespace Columna.Scripting;

/// <summary>
/// Headless speed over days: the frame benchmark's map built, then left to play by itself (the game's
/// own autosave, production and workers) for the days asked, a line per simulated day, so a slower
/// day shows.
/// </summary>
public static class HeadlessDays
{
    static readonly CultureInfo inv = CultureInfo.InvariantCulture;
    /// <summary>
    /// One simulated day at 60 frames a second: 5,184,000 frames.
    /// </summary>
    const long framesPerDay = 24L * 3600 * 60;

    public static int Run(HostOptions options)
    {
        FrameBench.idle = true;
        FrameBench.floors = options.benchFloors;
        var host = new HeadlessHost(options, FrameBench.Setup);
        long total = (long)Math.Round(options.benchDays * framesPerDay);
        // The last chunk may be short: 2.5 days run as 5,184,000, 5,184,000 and 2,592,000 frames.
        long chunk = Math.Min(framesPerDay, total), played = 0, chunkStart = 0;
        int day = 0;
        var wall = new Stopwatch();
        double chunkWallStart = 0;
        var perDay = new List<double>();
        Console.WriteLine("headless days: " + options.benchFloors + " mines and " + options.benchFloors + " tower floors, "
            + options.benchDays.ToString("0.###", inv) + " simulated days; load average at start " + Machine.LoadAverage());

        bool KeepGoing()
        {
            // Until the probe reports the map built, frames pass uncounted and the stopwatch stays
            // at zero.
            if (host.engine.probe?.built != true) return true;
            if (played == 0) wall.Start();
            if (played - chunkStart == chunk || played == total)
            {
                double seconds = wall.Elapsed.TotalSeconds - chunkWallStart;
                double days = (played - chunkStart) / (double)framesPerDay;
                // A rate rather than a time, so a part day compares with full ones: half a day in
                // 30 s gives 1.
                perDay.Add(days / (seconds / 60));
                day++;
                Console.WriteLine(string.Create(inv, $"day {day}: {seconds:0.0} s wall, {days / (seconds / 60):0.00} simulated days a wall minute, {days * 86400 / seconds:0}x real time, RSS {Environment.WorkingSet >> 20} MiB (peak {Machine.PeakRssMiB()} MiB), managed heap {GC.GetTotalMemory(false) >> 20} MiB, load {Machine.LoadAverage()}"));
                chunkStart = played;
                // Read again after printing, so the report's own cost stays out of the next day's
                // time.
                chunkWallStart = wall.Elapsed.TotalSeconds;
                chunk = Math.Min(framesPerDay, total - played);
                if (played == total)
                {
                    perDay.Sort();
                    // With an even count this takes the upper middle value: the third of four.
                    double median = perDay[perDay.Count / 2];
                    double all = total / (double)framesPerDay / wall.Elapsed.TotalMinutes;
                    Console.WriteLine(string.Create(inv, $"headless days: {wall.Elapsed.TotalSeconds:0.0} s wall in all, {all:0.00} simulated days a wall minute ({all * 1440:0}x real time), median day {median:0.00} ({median * 1440:0}x), slowest {perDay[0]:0.00}, fastest {perDay[^1]:0.00}; peak RSS {Machine.PeakRssMiB()} MiB; load average at end {Machine.LoadAverage()}"));
                    return false;
                }
            }
            played++;
            return true;
        }

        return host.Run(KeepGoing);
    }
}
