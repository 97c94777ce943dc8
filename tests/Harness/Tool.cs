using System.Diagnostics;

namespace Columna.Tests;

/// <summary>Runs a system tool (mount, chattr, setpriv) for a test's fixture.</summary>
public static class Tool
{
    /// <summary>True when the tool ran and succeeded; false when it failed or isn't there.</summary>
    public static bool Ok(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>A fresh folder under the temporary folder.</summary>
    public static string NewDir(string kind)
    {
        var dir = Path.Combine(Path.GetTempPath(), "columna-" + kind + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
