using System.Diagnostics;

namespace Columna.Tests;

/// <summary>xdotool on a test's display: real pointer and key events through the X server.</summary>
public static class XDoTool
{
    /// <summary>Runs it and returns what it printed; fails the test when it isn't installed.</summary>
    public static async Task<string> Run(string display, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception)
        {
            Assert.Fail("xdotool is not installed: the window tests drive the real pointer and keys with it (./test installs it; or apt-get install -y xdotool)");
            throw;
        }
        using (p)
        {
            string text = await p.StandardOutput.ReadToEndAsync();
            await p.WaitForExitAsync();
            return text;
        }
    }
}
