using System.Diagnostics;

namespace Columna.Tests;

/// <summary>The built game as a child process on a display: its exit status (-1 when it doesn't end within two minutes) and its output.</summary>
public static class GameProcess
{
    public static async Task<(int code, string log)> Run(string display, IEnumerable<string> arguments, string? workingDirectory = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (workingDirectory != null) psi.WorkingDirectory = workingDirectory;
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Columna.dll"));
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        if (environment != null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        int code;
        try
        {
            await p.WaitForExitAsync(timeout.Token);
            code = p.ExitCode;
        }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            code = -1;
        }
        return (code, await stdout + await stderr);
    }
}

/// <summary>The built game in a window on a display, without sound or music, its output collected; a test may act on the window while it runs.</summary>
public sealed class SilentGame : IDisposable
{
    public readonly Process process;
    readonly Task<string[]> output;

    SilentGame(Process process)
    {
        this.process = process;
        output = Task.WhenAll(process.StandardOutput.ReadToEndAsync(), process.StandardError.ReadToEndAsync());
    }

    public static SilentGame Start(string display, params string[] arguments)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Columna.dll"));
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment["COLUMNA_SOUND"] = "off";
        psi.Environment["COLUMNA_MUSIC"] = "off";
        return new SilentGame(Process.Start(psi)!);
    }

    /// <summary>Waits for the game to end (killed after the timeout): whether it ended cleanly, and the last lines it wrote.</summary>
    public async Task<(bool clean, string tail)> End(TimeSpan timeout)
    {
        using var cancel = new CancellationTokenSource(timeout);
        try { await process.WaitForExitAsync(cancel.Token); }
        catch (OperationCanceledException) { process.Kill(entireProcessTree: true); }
        var texts = await output;
        string tail = string.Join("\n", (texts[0] + texts[1]).Split('\n').TakeLast(15));
        return (process.HasExited && process.ExitCode == 0, tail);
    }

    public void Dispose() => process.Dispose();
}
