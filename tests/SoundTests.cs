using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Columna.Tests;

/// <summary>
/// The built game in a real window under its own X server, playing into its own sound server's
/// null sink; what reaches the sink is recorded and measured.
/// </summary>
public class SoundTests(ITestOutputHelper output)
{
    const string script = "wait 1\npress startButton\nwait 1.5\nquit\n";

    [Fact]
    public void Pressing_the_start_button_is_heard_and_the_sound_switch_silences_it()
    {
        using var rig = new SoundRig();
        double loud = rig.PlayAndMeasure(script, soundOn: true, output);
        double silent = rig.PlayAndMeasure(script, soundOn: false, output);
        output.WriteLine($"maximum amplitude: sound on {loud:0.000000}, sound off {silent:0.000000}");
        Assert.True(loud > 0.02, $"the Click was not heard (maximum amplitude {loud})");
        Assert.Equal(0.0, silent);
    }

    [Fact]
    public void The_options_music_switch_silences_the_map_music_and_brings_it_back()
    {
        // Sound effects off, so the presses are not heard: only the music is.
        const string musicScript = "wait 1\npress startButton\nwait 4\npress ButtonSettings\nwait 0.5\n" +
            "press music\nwait 4\npress music\nwait 4\nquit\n";
        using var rig = new SoundRig();
        string wav = rig.Record(musicScript, "music", soundOn: false, musicOn: true, output);
        const double window = 0.1;
        var peaks = Wav.Peaks(wav, window);
        output.WriteLine("peaks a tenth of a second: " + string.Join(" ", peaks.Select(p => p.ToString("0.###", CultureInfo.InvariantCulture))));

        const double heard = 0.02;
        int playing = Array.FindIndex(peaks, p => p > heard);
        Assert.True(playing >= 0, "the map's music was never heard");
        // Switched off: three seconds and more of nothing at all, then the music again once switched on.
        int quiet = -1;
        for (int i = playing, run = 0; i < peaks.Length; i++)
        {
            run = peaks[i] == 0 ? run + 1 : 0;
            if (run >= 3 / window) { quiet = i; break; }
        }
        Assert.True(quiet >= 0, "the music did not stop when switched off");
        int back = Array.FindIndex(peaks, quiet, p => p > heard);
        Assert.True(back >= 0, "the music did not come back when switched on");
        output.WriteLine($"heard from {playing * window:0.0} s, silent until {quiet * window:0.0} s at least, heard again at {back * window:0.0} s");
    }
}

/// <summary>An Xvfb display and a PulseAudio server with a null sink, both started for the test and stopped after it.</summary>
sealed class SoundRig : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("columna-sound-").FullName;
    readonly Process xvfb;
    readonly int display;
    readonly Dictionary<string, string> pulseEnv;
    bool pulseStarted;

    public SoundRig()
    {
        try
        {
            (xvfb, display) = StartXvfb();
            string run = Path.Combine(dir, "pulse");
            string home = Path.Combine(dir, "home");
            Directory.CreateDirectory(run);
            Directory.CreateDirectory(home);
            // Its own runtime folder and explicit server address: no other sound server is touched.
            pulseEnv = new()
            {
                ["HOME"] = home,
                ["XDG_RUNTIME_DIR"] = run,
                ["PULSE_RUNTIME_PATH"] = run,
                ["PULSE_SERVER"] = "unix:" + Path.Combine(run, "native"),
            };
            Run("pulseaudio", ["-D", "--exit-idle-time=-1", "--disallow-exit", "-n",
                "--load=module-null-sink sink_name=nullsink", "--load=module-native-protocol-unix"], pulseEnv, 20);
            pulseStarted = true;
            WaitFor(() => File.Exists(Path.Combine(run, "native")), 10, "the sound server's socket");
            Run("pactl", ["set-default-sink", "nullsink"], pulseEnv, 10);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The recording of the last run, for a closer look than its loudest sample.</summary>
    public string? lastRecording;

    /// <summary>Runs the game with the script while recording the sink; the maximum amplitude heard.</summary>
    public double PlayAndMeasure(string scriptText, bool soundOn, ITestOutputHelper output)
    {
        // Music stays off in both runs, so the one difference is the sound switch.
        string wav = Record(scriptText, soundOn ? "on" : "off", soundOn, musicOn: false, output);
        var (_, stat) = Run("sox", [wav, "-n", "stat"], null, 30);
        var m = Regex.Match(stat, @"Maximum amplitude:\s+([-0-9.eE+]+)");
        Assert.True(m.Success, "sox gave no amplitude:\n" + stat);
        return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    /// <summary>Runs the game with the script while recording the sink; the recording's file.</summary>
    public string Record(string scriptText, string tag, bool soundOn, bool musicOn, ITestOutputHelper output)
    {
        string scriptFile = Path.Combine(dir, "script-" + tag + ".txt");
        File.WriteAllText(scriptFile, scriptText);
        string wav = Path.Combine(dir, "out-" + tag + ".wav");
        lastRecording = wav;

        // A short latency: parec otherwise drops its last two seconds when stopped.
        var recorder = Start("parec", ["--latency-msec=20", "-d", "nullsink.monitor", "--file-format=wav", wav], pulseEnv);
        try
        {
            Thread.Sleep(300);
            var env = new Dictionary<string, string>(pulseEnv)
            {
                ["DISPLAY"] = ":" + display,
                ["COLUMNA_SOUND"] = soundOn ? "on" : "off",
                ["COLUMNA_MUSIC"] = musicOn ? "on" : "off",
            };
            string game = Path.Combine(AppContext.BaseDirectory, "Columna.dll");
            var (code, log) = Run("dotnet", [game, "--data-dir", Path.Combine(dir, "data-" + tag), "--lang", "en", "--script", scriptFile], env, 120, check: false);
            output.WriteLine(log);
            if (code == 0 && log.Contains("No sound device"))
            {
                // A loaded machine can be slow to hand a fresh server's first client its stream: once more.
                Thread.Sleep(1000);
                (code, log) = Run("dotnet", [game, "--data-dir", Path.Combine(dir, "data-" + tag + "-again"), "--lang", "en", "--script", scriptFile], env, 120, check: false);
                output.WriteLine(log);
            }
            Assert.True(code == 0, $"the game ended with status {code}:\n{log}");
            Assert.DoesNotContain("No sound device", log);
            Thread.Sleep(300);
        }
        finally
        {
            Stop(recorder);
        }
        return wav;
    }

    // Xvfb picks a free display itself and writes its number once it listens: no race with other servers.
    static (Process, int) StartXvfb()
    {
        var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception e) { throw Missing("Xvfb", e); }
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (line.Wait(15000) && int.TryParse(line.Result, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
            return (p, n);
        Stop(p);
        throw new InvalidOperationException("Xvfb gave no display");
    }

    static InvalidOperationException Missing(string file, Exception e) =>
        new($"{file} is needed: apt-get install -y xvfb xauth libgl1 libgl1-mesa-dri pulseaudio pulseaudio-utils sox ({e.Message})", e);

    static Process Start(string file, string[] args, Dictionary<string, string>? env)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        try
        {
            var p = Process.Start(psi)!;
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            return p;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw Missing(file, e);
        }
    }

    /// <summary>Runs a program to its end; its status and everything it wrote.</summary>
    static (int code, string log) Run(string file, string[] args, Dictionary<string, string>? env, int timeoutSeconds, bool check = true)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw Missing(file, e);
        }
        using (p)
        {
            var text = new System.Text.StringBuilder();
            p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (text) text.AppendLine(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (text) text.AppendLine(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            if (!p.WaitForExit(timeoutSeconds * 1000))
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
                throw new TimeoutException($"{file} did not end within {timeoutSeconds} s:\n{text}");
            }
            p.WaitForExit();
            string log;
            lock (text) log = text.ToString();
            if (check && p.ExitCode != 0) throw new InvalidOperationException($"{file} failed with status {p.ExitCode}:\n{log}");
            return (p.ExitCode, log);
        }
    }

    /// <summary>Ends a process we started: SIGINT first (parec then closes its file properly), then kill.</summary>
    static void Stop(Process p)
    {
        using (p)
        {
            if (p.HasExited) return;
            try { Run("kill", ["-INT", p.Id.ToString(CultureInfo.InvariantCulture)], null, 5, check: false); }
            catch (Exception e) when (e is InvalidOperationException or TimeoutException) { }
            if (!p.WaitForExit(5000))
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
            }
        }
    }

    static void WaitFor(Func<bool> ready, int seconds, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!ready())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("waited in vain for " + what);
            Thread.Sleep(50);
        }
    }

    public void Dispose()
    {
        if (pulseStarted)
        {
            try { Run("pulseaudio", ["--kill"], pulseEnv, 10, check: false); }
            catch (Exception e) when (e is InvalidOperationException or TimeoutException) { }
        }
        if (xvfb != null) Stop(xvfb);
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
