using System.Diagnostics;
using System.Text;

namespace Columna.Tests;

/// <summary>
/// The desktop install in a home of its own: the published game, a menu entry that validates, the
/// icon at every size, the entry's command opening the startup screen, and an uninstall that takes
/// back exactly what the install wrote.
/// </summary>
public sealed class InstallTests
{
    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "install"))) return dir.FullName;
        throw new DirectoryNotFoundException("No install script above " + AppContext.BaseDirectory);
    }

    static (int code, string output) Run(string file, IEnumerable<string> args, string home, string? display = null)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = home;
        psi.Environment.Remove("XDG_DATA_HOME");
        // The packages and the SDK's own files stay where this machine keeps them: the home is the install's alone.
        var realHome = Environment.GetEnvironmentVariable("HOME") ?? "/root";
        psi.Environment["NUGET_PACKAGES"] = Environment.GetEnvironmentVariable("NUGET_PACKAGES") ?? Path.Combine(realHome, ".nuget", "packages");
        psi.Environment["DOTNET_CLI_HOME"] = realHome;
        psi.Environment["COLUMNA_SOUND"] = "off";
        psi.Environment["COLUMNA_MUSIC"] = "off";
        if (display != null) psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromMinutes(4))) { p.Kill(true); return (-1, output + err.Result); }
        return (p.ExitCode, output + err.Result);
    }

    /// <summary>The Exec key's command line, quoting and escapes undone as the desktop's launcher reads them.</summary>
    static List<string> ExecWords(string value)
    {
        var words = new List<string>();
        var word = new StringBuilder();
        bool quoted = false, any = false;
        for (int i = 0; i < value.Length; i++)
        {
            char c = value[i];
            if (c == '\\' && i + 1 < value.Length) { word.Append(value[++i]); any = true; }
            else if (c == '"') { quoted = !quoted; any = true; }
            else if (c == ' ' && !quoted) { if (any) words.Add(word.ToString()); word.Clear(); any = false; }
            else { word.Append(c); any = true; }
        }
        if (any) words.Add(word.ToString());
        return words;
    }

    [Fact]
    public void Install_gives_a_valid_entry_that_opens_the_game_and_uninstall_takes_it_all_back()
    {
        if (!File.Exists("/usr/bin/desktop-file-validate"))
            Assert.Fail("desktop-file-validate is missing: ./test installs it (Debian desktop-file-utils)");
        string home = Tool.NewDir("install-home");
        // A space in the path: the entry's quoting must hold.
        home = Path.Combine(home, "a home");
        Directory.CreateDirectory(home);
        try
        {
            string script = Path.Combine(RepoRoot(), "install");
            var (code, output) = Run(script, [], home);
            Assert.True(code == 0, "install failed: " + output);

            string share = Path.Combine(home, ".local", "share");
            string entry = Path.Combine(share, "applications", "columna.desktop");
            var (valid, why) = Run("/usr/bin/desktop-file-validate", [entry], home);
            Assert.True(valid == 0, "the entry does not validate: " + why);
            var keys = File.ReadAllLines(entry).Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
            Assert.Equal("Game;Simulation;", keys["Categories"]);
            Assert.Equal("columna", keys["Icon"]);
            Assert.Equal("Columna", keys["StartupWMClass"]);
            foreach (int size in new[] { 48, 64, 128, 256 })
            {
                var icon = Png.Read(Path.Combine(share, "icons", "hicolor", size + "x" + size, "apps", "columna.png"));
                Assert.Equal((size, size), (icon.width, icon.height));
                // A drawn tile: opaque at its centre, its corners cut away.
                Assert.Equal(255, icon[size / 2, size / 2].a);
                Assert.Equal(0, icon[0, 0].a);
            }

            var exec = ExecWords(keys["Exec"]);
            Assert.True(File.Exists(exec[0]), "the entry's command is missing: " + keys["Exec"]);
            // A script's words are split at blanks: its files sit beside the home, not in it.
            string shot = Path.Combine(Path.GetDirectoryName(home)!, "first-frame.png");
            string steps = Path.Combine(Path.GetDirectoryName(home)!, "steps.txt");
            File.WriteAllText(steps, "wait 0.5\nshot " + shot + "\nquit\n");
            using (var x = XServer.Start())
            {
                var (ran, log) = Run(exec[0], [.. exec.Skip(1), "--script", steps], home, x.display);
                Assert.True(ran == 0, "the installed game did not run: " + log);
            }
            var frame = Png.Read(shot);
            Assert.Equal((540, 960), (frame.width, frame.height));
            var colours = new HashSet<(int, int, int)>();
            for (int y = 0; y < frame.height; y += 37) for (int x = 0; x < frame.width; x += 29) colours.Add((frame[x, y].r, frame[x, y].g, frame[x, y].b));
            Assert.True(colours.Count > 20, "the startup screen's first frame looks empty");

            string manifest = Path.Combine(share, "columna", "install-manifest");
            var written = File.ReadAllLines(manifest).Select(l => (kind: l[0], path: l[2..])).ToList();
            (code, output) = Run(script, ["--uninstall"], home);
            Assert.True(code == 0, "uninstall failed: " + output);
            // Its files and the game's folder go; a folder it made stays only while something else is in it (the saves).
            Assert.Empty(written.Where(w => w.kind != 'd' && (File.Exists(w.path) || Directory.Exists(w.path))));
            Assert.Empty(written.Where(w => w.kind == 'd' && Directory.Exists(w.path) && !Directory.EnumerateFileSystemEntries(w.path).Any()));
            Assert.False(File.Exists(manifest));
            // What stays is what running things wrote: the game's data (the save of the run above), the sound
            // library's client settings and dotnet's own folders; nothing of the install.
            var left = Directory.EnumerateFileSystemEntries(home, "*", SearchOption.AllDirectories)
                .Select(p => Path.GetRelativePath(home, p))
                .Where(p => !p.StartsWith(".local/share/columna", StringComparison.Ordinal) && !p.Contains("NuGet", StringComparison.Ordinal)
                    && !p.StartsWith(".config", StringComparison.Ordinal) && p is not (".local" or ".local/share"))
                .ToList();
            Assert.Empty(left);
            Assert.False(Directory.Exists(Path.Combine(share, "columna", "app")));
        }
        finally
        {
            try { Directory.Delete(Path.GetDirectoryName(home)!, true); } catch (IOException) { }
        }
    }
}
