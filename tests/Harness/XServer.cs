/*
 * Starts an Xvfb server for a window test, sends it pointer and key events, and kills it when the
 * test is done. Start finds the program with FindOnPath, launches it and waits for the display
 * number on its standard output; the private constructor keeps the process together with that
 * number as a display name such as ":5". XdoTool passes the name to xdotool through DISPLAY. The
 * server lives until Dispose, so a window under test has to finish its work before then.
 */
using System.Diagnostics;

namespace Columna.Tests;

/// <summary>A private Xvfb display for one window: with no window manager, two windows on one display take focus from each other.</summary>
public sealed class XServer : IDisposable
{
    readonly Process process;
    public readonly string display;

    XServer(Process process, string display)
    {
        this.process = process;
        this.display = display;
    }

    public static XServer Start()
    {
        string? xvfb = FindOnPath("Xvfb");
        if (xvfb == null)
            Assert.Fail("Xvfb is not installed: the window test needs it (./test installs it; or apt-get install -y xvfb xauth libgl1 libgl1-mesa-dri)");
        // -displayfd: the server picks a free display itself and prints its number once it accepts clients.
        var psi = new ProcessStartInfo(xvfb!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        // The messages are thrown away but must still be read: a redirected pipe that fills up
        // would block the server.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        int n = -1;
        // A server that exits without printing yields a null line, which fails to parse, so that
        // case ends at once instead of after 20 seconds.
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out n))
        {
            if (!p.HasExited) { p.Kill(); p.WaitForExit(); }
            Assert.Fail("Xvfb did not start (no display number within 20 s)");
        }
        return new XServer(p, ":" + n);
    }

    /// <summary>Runs xdotool against this display (real pointer and key events through XTest); its output.</summary>
    public async Task<string> XdoTool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception)
        {
            Assert.Fail("xdotool is not installed: the window test drives the real pointer with it (./test installs it; or apt-get install -y xdotool)");
            throw;
        }
        using (p)
        {
            // Both streams are read at the same time, since a full error pipe would stop xdotool
            // before its output ended.
            var text = p.StandardOutput.ReadToEndAsync();
            await p.StandardError.ReadToEndAsync();
            await p.WaitForExitAsync();
            return await text;
        }
    }

    /// <summary>
    /// Gives the first match in PATH order, then tries /usr/bin even when PATH leaves it out; null
    /// when neither has the tool.
    /// </summary>
    static string? FindOnPath(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':'))
        {
            var f = Path.Combine(dir, tool);
            if (File.Exists(f)) return f;
        }
        return File.Exists("/usr/bin/" + tool) ? "/usr/bin/" + tool : null;
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited) { process.Kill(); process.WaitForExit(5000); }
        }
        catch (InvalidOperationException) { }
        process.Dispose();
    }
}
