/*
 * Starts the game as a child dotnet process on a temporary folder, steers it with a small script
 * file, and judges it from outside by exit status, stderr, Player.log and prefs.db; two tests work
 * in process instead, on the default folder and on the save banner. Game builds the command line
 * and Run sees it through to its end, while StartHeadless leaves the child running so that a test
 * can wait in WaitForScene and then signal it with kill. Conditions such as mounts, another
 * account or an immutable file are attempted first, and where they can't be had the test logs a
 * line and returns. Cleanup has to undo a mount or flag before it deletes the folder.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Columna.Interface;
using Columna.Persistence;
using Columna.Platform;
using Microsoft.Data.Sqlite;

namespace Columna.Tests;

/// <summary>The built game started as a child process in a hostile environment: its message and its status.</summary>
public class EnvironmentTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// Looked up in the test run's own base directory, so the built game has to be there before a
    /// child can start.
    /// </summary>
    static string GameDll => Path.Combine(AppContext.BaseDirectory, "Columna.dll");

    /// <summary>
    /// Only writes a line: the caller must return by itself, and the test then counts as passed.
    /// </summary>
    void Skip(string reason) => output.WriteLine("not run here: " + reason);

    /// <summary>
    /// With a prefix, its first item becomes the executable and the rest go before dotnet: ["env",
    /// "--default-signal=HUP"] gives env --default-signal=HUP dotnet Columna.dll and then args.
    /// Both output streams are redirected, so whoever starts the process has to drain them.
    /// </summary>
    static ProcessStartInfo Game(string[] args, Dictionary<string, string?>? env = null, string[]? prefix = null)
    {
        var psi = new ProcessStartInfo(prefix?[0] ?? "dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        if (prefix != null)
        {
            foreach (var a in prefix[1..]) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("dotnet");
        }
        psi.ArgumentList.Add(GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The child inherits the test run's environment; the entries given here override it by
        // name.
        foreach (var (k, v) in env ?? new()) psi.Environment[k] = v;
        return psi;
    }

    static (int code, string stderr) Run(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi)!;
        // Read in the background while stdout is read below: a child that fills a pipe nobody
        // reads would block and never exit.
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the game didn't end");
        return (p.ExitCode, err.Result);
    }

    /// <summary>
    /// The random name lets one test put several scripts in the same folder.
    /// </summary>
    static string Script(string dir, string text)
    {
        var file = Path.Combine(dir, "script-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(file, text);
        return file;
    }

    /// <summary>
    /// Binds dir onto itself, because the read-only remount needs a mount point of its own. True
    /// means that a mount is left for the caller to undo. If the remount fails the plain bind is
    /// taken off again and the result is false; only when that fails too is it true.
    /// </summary>
    static bool ReadOnlyMount(string dir) => Tool.Ok("mount", "--bind", dir, dir) && (Tool.Ok("mount", "-o", "remount,ro,bind", dir) || !Tool.Ok("umount", dir));

    // Each: one line naming the folder and why, status 1, no stack trace, the data untouched.
    [Theory]
    [InlineData("data folder is a file", "{f}: it is a file, not a folder")]
    [InlineData("XDG_DATA_HOME is a file", "{f}/columna: {f} is a file, not a folder")]
    [InlineData("prefs.db is a folder", "{d}: prefs.db in it is a folder, not a file")]
    [InlineData("read-only parent", "{d}/ro/new: it can't be created (Read-only file system")]
    [InlineData("read-only data folder holding a game", "{d}/ro: it can't be written (Read-only file system)")]
    [InlineData("HOME nowhere, account without a home", "/nonexistent-columna/.local/share/columna: HOME (/nonexistent-columna) is not a folder and the account has no home folder")]
    public void A_data_folder_the_game_cannot_use_is_named_with_the_reason_and_status_1(string kind, string expected)
    {
        var d = Tool.NewDir("env");
        var f = Path.Combine(d, "plain-file");
        // Serves twice: as the file standing where a folder is expected, and as a witness,
        // compared at the end, that the game didn't overwrite it.
        File.WriteAllText(f, "x");
        var script = Script(d, "wait 1\nquit\n");
        string[] args = ["--headless", "--script", script];
        var env = new Dictionary<string, string?>();
        string[]? prefix = null;
        // Stays null until a mount is really in place, so the cleanup unmounts only what this test
        // mounted.
        string? mounted = null;
        byte[]? game = null;
        try
        {
            switch (kind)
            {
                case "data folder is a file": args = [.. args, "--data-dir", f]; break;
                case "XDG_DATA_HOME is a file": env["XDG_DATA_HOME"] = f; break;
                case "prefs.db is a folder": Directory.CreateDirectory(Path.Combine(d, "prefs.db")); args = [.. args, "--data-dir", d]; break;
                case "read-only parent":
                case "read-only data folder holding a game":
                    var ro = Path.Combine(d, "ro");
                    Directory.CreateDirectory(ro);
                    if (kind.EndsWith("game"))
                    {
                        // Has to run before the mount, while ro is still writable, to leave a real
                        // prefs.db whose bytes can be compared afterwards.
                        Assert.Equal(0, Run(Game(["--headless", "--data-dir", ro, "--script", script])).code);
                        game = File.ReadAllBytes(Path.Combine(ro, "prefs.db"));
                        args = [.. args, "--data-dir", ro];
                    }
                    else args = [.. args, "--data-dir", Path.Combine(ro, "new")];
                    if (!ReadOnlyMount(ro)) { Skip("read-only bind mounts need root"); return; }
                    mounted = ro;
                    break;
                case "HOME nowhere, account without a home":
                    // nobody's home, /nonexistent, doesn't exist either; the child can't write anywhere of ours.
                    if (Environment.UserName != "root" || !Tool.Ok("setpriv", "--reuid=65534", "--regid=65534", "--clear-groups", "true")) { Skip("running as another account needs root and setpriv"); return; }
                    prefix = ["setpriv", "--reuid=65534", "--regid=65534", "--clear-groups"];
                    env["HOME"] = "/nonexistent-columna";
                    // Keeps a value inherited from the test run from choosing the folder, so that
                    // HOME decides.
                    env["XDG_DATA_HOME"] = null;
                    // The script was written by root and is read by account 65534, so others need
                    // read permission on it, and read and search permission on its folder. Write
                    // permission is withheld from them.
                    File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
                    File.SetUnixFileMode(d, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
                    break;
            }
            var (code, stderr) = Run(Game(args, env, prefix));
            // A stack trace or a second message would add lines, so a single line also proves that
            // there is none.
            var line = Assert.Single(stderr.Trim().Split('\n'));
            // For the XDG_DATA_HOME case, with d as /tmp/e, the line must go on with
            // "/tmp/e/plain-file/columna: /tmp/e/plain-file is a file, not a folder". Only the
            // start is compared, so a pattern may stop early, as the read-only parent one does
            // before its closing bracket.
            Assert.StartsWith("columna: cannot use the data folder " + expected.Replace("{f}", f).Replace("{d}", d), line);
            Assert.Equal(1, code);
            // mounted can't be null here: the one case that sets game either sets mounted too or
            // returns.
            if (game != null) Assert.Equal(game, File.ReadAllBytes(Path.Combine(mounted!, "prefs.db")));
            Assert.Equal("x", File.ReadAllText(f));
        }
        finally
        {
            // Comes before the delete, which couldn't remove files under a read-only mount.
            if (mounted != null) Tool.Ok("umount", mounted);
            Directory.Delete(d, true);
        }
    }

    /// <summary>
    /// The first row takes an absolute XDG_DATA_HOME, giving /tmp/xdg/columna. In the others it is
    /// relative or empty, so HOME is next, and where HOME is missing, relative or empty the
    /// account's home is used.
    /// </summary>
    [Theory]
    [InlineData(false, null, null, "/home/a", "{x}/columna")]
    [InlineData(true, "relative/data", "{home}", null, "{home}/.local/share/columna")]
    [InlineData(true, null, "/nonexistent-home", "{home}", "{home}/.local/share/columna")]
    [InlineData(true, null, "relative-home", "{home}", "{home}/.local/share/columna")]
    [InlineData(true, null, null, "{home}", "{home}/.local/share/columna")]
    public void The_default_data_folder_is_never_relative(bool useHome, string? xdg, string? home, string? account, string expected)
    {
        var real = Tool.NewDir("env");
        // Turns null into an empty string, so a null in a row means a variable that is set but
        // empty, not one that is absent.
        string X(string? s) => s?.Replace("{home}", real).Replace("{x}", "/tmp/xdg") ?? "";
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = useHome ? X(xdg) : "/tmp/xdg", ["HOME"] = X(home) };
        // The environment and the account's home are passed in as functions, so the test changes
        // nothing in its own process.
        var dir = HostOptions.DefaultDataDir(k => env.GetValueOrDefault(k), () => account == null ? null : X(account), out var problem, out _);
        Assert.Null(problem);
        Assert.Equal(X(expected), dir);
        // With neither home present there is no folder to fall back on, and the problem text has
        // to name the HOME that was tried.
        var none = HostOptions.DefaultDataDir(k => k == "HOME" ? "/nonexistent-home" : null, () => "/nonexistent", out problem, out _);
        Assert.Contains("HOME (/nonexistent-home) is not a folder", problem);
        // Not recursive, so it throws if anything was created inside: working out the path must
        // leave the disk alone.
        Directory.Delete(real);
    }

    /// <summary>
    /// Returns while the game is still running; the caller has to end and dispose it. Stdout is
    /// drained here, stderr is left for the caller to read.
    /// </summary>
    static Process StartHeadless(string dir, string? script = null, string[]? prefix = null)
    {
        string[] args = script == null ? ["--headless", "--data-dir", dir] : ["--headless", "--data-dir", dir, "--script", script];
        var p = Process.Start(Game(args, prefix: prefix))!;
        p.StandardOutput.ReadToEndAsync();
        return p;
    }

    /// <summary>Waits until the running game's log says the scene is loaded.</summary>
    static void WaitForScene(Process p, string dir, string scene)
    {
        var log = Path.Combine(dir, "Player.log");
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until && !p.HasExited)
        {
            // Until the game has created its log, opening it throws an IOException, which just
            // means another try 50 ms later.
            try
            {
                // The sharing flags let the game keep the log open for writing while it is read
                // here.
                using var f = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                if (new StreamReader(f).ReadToEnd().Contains("Scene loaded: " + scene)) return;
            }
            catch (IOException) { }
            Thread.Sleep(50);
        }
        Assert.Fail("the game didn't load " + scene);
    }

    /// <summary>
    /// Returns 0 when the signal was sent and -1 when it wasn't, which is why callers assert 0.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    [Theory]
    [InlineData(15)] // SIGTERM: a shutdown or kill
    [InlineData(1)]  // SIGHUP: a logout, the terminal closed
    [InlineData(2)]  // SIGINT: Ctrl-C
    public void A_stop_signal_saves_and_ends_the_run_as_closing_the_window_does(int signal)
    {
        var dir = Tool.NewDir("env");
        try
        {
            // Started as from a terminal: a runner started under nohup or in the background passes its
            // ignored signals on, and the runtime rightly leaves an ignored signal ignored.
            using var p = StartHeadless(dir, Script(dir, "wait 1\npress startButton\nwait 2\ntap mine -1 3\nwait 1000000\n"),
                ["env", "--default-signal=HUP,INT,TERM"]);
            WaitForScene(p, dir, "MainScene");
            // The script taps only after the scene has loaded; this leaves time for the three taps
            // that are counted below.
            Thread.Sleep(300);
            Assert.Equal(0, kill(p.Id, signal));
            // The script finishes with a wait of 1000000, so an exit this soon is the signal's
            // doing.
            Assert.True(p.WaitForExit(30_000), "the game didn't end on the signal");
            var err = p.StandardError.ReadToEnd();
            Assert.True(p.ExitCode == 0, err);
            Assert.Contains("Stop signal", File.ReadAllText(Path.Combine(dir, "Player.log")));
            // Closed as at quitting: the WAL truncated, the records there with the taps.
            Assert.True(!File.Exists(Path.Combine(dir, "prefs.db-wal")) || new FileInfo(Path.Combine(dir, "prefs.db-wal")).Length == 0);
            using var s = PrefsStore.Open(Path.Combine(dir, "prefs.db"));
            Assert.True(SaveJson.Read(s.GetString("MainScene"), SaveJson.Default.GameData)!.statistic!.totalClicks >= 3);
        }
        finally
        {
            // Pooled connections may still hold prefs.db after the store is disposed; they are let
            // go before the folder is deleted.
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_second_game_on_the_same_data_folder_says_so_and_leaves_it_to_the_first()
    {
        var dir = Tool.NewDir("env");
        try
        {
            using var first = StartHeadless(dir);
            // The first game must be up before the second starts, or the two would race for the
            // folder.
            WaitForScene(first, dir, "Startup");
            var (code, stderr) = Run(Game(["--headless", "--data-dir", dir, "--script", Script(dir, "quit\n")]));
            Assert.Equal(1, code);
            Assert.Equal("Columna is already running with the data folder " + dir, stderr.Trim());
            Assert.Equal(0, kill(first.Id, 15));
            Assert.True(first.WaitForExit(30_000));
            Assert.Equal(0, first.ExitCode);
            // Once the first has gone, the folder is free again.
            Assert.Equal(0, Run(Game(["--headless", "--data-dir", dir, "--script", Script(dir, "quit\n")])).code);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_run_on_a_full_disk_logs_why_and_ends_with_status_1_without_a_trace()
    {
        var dir = Tool.NewDir("env");
        // The tmpfs lies over dir, so only this 1 MB fills up, not the machine's disk. If the
        // mount fails, dir is still empty and a plain delete is enough.
        if (!Tool.Ok("mount", "-t", "tmpfs", "-o", "size=1m", "tmpfs", dir)) { Directory.Delete(dir); Skip("a small tmpfs can't be mounted here (needs root)"); return; }
        try
        {
            // Kept outside dir, because the second script has to be written when dir is already
            // full.
            var scripts = Tool.NewDir("env");
            Assert.Equal(0, Run(Game(["--headless", "--data-dir", dir, "--script", Script(scripts, "wait 1\nquit\n")])).code);
            var before = File.ReadAllBytes(Path.Combine(dir, "prefs.db"));
            try
            {
                // The loop ends only by the exception for a full disk; 1 MB holds at most 256
                // blocks of 4096 bytes, so that comes quickly.
                using var fill = File.OpenWrite(Path.Combine(dir, "filler"));
                while (true) fill.Write(new byte[4096]);
            }
            catch (IOException) { }
            var (code, stderr) = Run(Game(["--headless", "--data-dir", dir, "--script", Script(scripts, "wait 1\npress startButton\nwait 40\nquit\n")]));
            Directory.Delete(scripts, true);
            Assert.Equal(1, code);
            Assert.Contains("couldn't be written", stderr);
            Assert.DoesNotContain("Unhandled", stderr);
            // Lines of a .NET stack trace begin this way.
            Assert.DoesNotContain("   at ", stderr);
            Assert.Equal(before, File.ReadAllBytes(Path.Combine(dir, "prefs.db")));

            // Writing the log itself on the full disk loses lines, never the game.
            using (var said = Log.Capture())
            {
                Log.OpenFile(dir);
                for (int i = 0; i < 50; i++) Log.Info("a line on a full disk " + i);
                Log.CloseFile();
                Assert.Equal("a line on a full disk 49", said.lines[^1].text);
            }
        }
        finally
        {
            // A file still open on the tmpfs would make it busy and the unmount fail, so
            // connections are dropped first.
            SqliteConnection.ClearAllPools();
            Tool.Ok("umount", dir);
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void In_the_window_a_store_that_cannot_be_written_shows_the_banner_and_a_stop_signal_ends_with_status_1()
    {
        var dir = Tool.NewDir("env");
        // Outside dir, so the picture survives the cleanup and can be looked at after a failure.
        var shots = Path.Combine(Path.GetTempPath(), "columna-test-output", "store");
        Directory.CreateDirectory(shots);
        var shot = Path.Combine(shots, "banner.png");
        // A picture left by an earlier run would end the wait below at once. Deleting a file that
        // isn't there does not throw.
        File.Delete(shot);
        var db = Path.Combine(dir, "prefs.db");
        try
        {
            Assert.Equal(0, Run(Game(["--headless", "--data-dir", dir, "--script", Script(dir, "wait 1\npress startButton\nwait 5\nquit\n")])).code);
            var before = File.ReadAllBytes(db);
            // The immutable flag stops even root from writing, which permission bits would not,
            // and it leaves the rest of the folder writable.
            if (!Tool.Ok("chattr", "+i", db)) { Skip("chattr +i isn't possible here"); return; }
            using var x = XServer.Start();
            var psi = Game(["--data-dir", dir, "--script", Script(dir, "wait 1\npress startButton\nwait 4\nshot " + shot + "\nwait 600\n")], new() { ["DISPLAY"] = x.display });
            using var p = Process.Start(psi)!;
            p.StandardOutput.ReadToEndAsync();
            var err = p.StandardError.ReadToEndAsync();
            var until = DateTime.UtcNow.AddSeconds(90);
            while (!File.Exists(shot) && !p.HasExited && DateTime.UtcNow < until) Thread.Sleep(100);
            // The file exists as soon as writing it begins; the pause lets the picture be
            // completed.
            Thread.Sleep(500);
            Assert.True(File.Exists(shot), "no screenshot: " + (p.HasExited ? err.Result : "still running"));
            Assert.Equal(0, kill(p.Id, 15));
            Assert.True(p.WaitForExit(30_000), "the window didn't close on the signal");
            // The same signal gives status 0 when saving works; here the unsaved progress turns it
            // into 1.
            Assert.True(p.ExitCode == 1, "status " + p.ExitCode + "\n" + err.Result);
            Assert.Contains("Stop signal SIGTERM", err.Result);
            Tool.Ok("chattr", "-i", db);
            Assert.Equal(before, File.ReadAllBytes(db));
            // The banner's dark red across the view, below the top bar.
            var png = Png.Read(shot);
            // The row scales with the picture's height: 100 at a height of 960, 200 at 1920.
            var (r, g, b, _) = png[4, 100 * png.height / 960];
            Assert.True(r > 100 && g < 60 && b < 60, $"top left is {r},{g},{b}, not the banner (see {shot})");
        }
        finally
        {
            // Repeated for the case that an assertion failed earlier: an immutable file can't be
            // deleted, even by root.
            Tool.Ok("chattr", "-i", db);
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void While_saves_fail_the_player_sees_why_above_every_scene_in_their_language()
    {
        var dir = Tool.NewDir("env");
        var path = Path.Combine(dir, "prefs.db");
        using (var s = PrefsStore.Open(path)) s.SetString("PreSettings", "{\"currentScene\":\"MainScene\",\"hasAgreedLegal\":true,\"showedLegal\":true}");
        // Without pooling, disposing this connection really closes it.
        var holder = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        holder.Open();
        // BEGIN IMMEDIATE takes SQLite's write lock at once, and the transaction is left open, so
        // the game's own writes fail with "database is locked".
        using (var c = holder.CreateCommand()) { c.CommandText = "BEGIN IMMEDIATE; INSERT INTO prefs VALUES ('x', 1);"; c.ExecuteNonQuery(); }
        using var g = new TestGame(Columna.Game.Setup, dataDir: dir);
        g.Frame();
        // False says that the write failed; the banner is checked only after one more frame.
        Assert.False(g.engine.prefs.WaitForWriter());
        g.Frame();
        var banner = SaveBanner.instance!;
        Assert.True(banner.panel.activeInHierarchy);
        Assert.Equal("Progress cannot be saved: database is locked", banner.label.text);
        Assert.True(banner.sceneObject.GetComponent<Canvas>()!.sortingOrder > Interface.CanvasOrder.Tutorial);

        // It stays through a scene load, and speaks the language chosen.
        SceneObject.Find("StartupManager")!.GetComponent<StartupManager>()!.StartGame();
        g.Frame(2);
        Assert.Equal("MainScene", SceneManager.GetActiveScene().name);
        LocalizationManager.instance!.LoadLocalizedText("language_de");
        g.Frame();
        Assert.True(banner.panel.activeInHierarchy);
        // Only the sentence around it is translated; SQLite's own reason stays in English.
        Assert.Equal("Der Fortschritt kann nicht gespeichert werden: database is locked", banner.label.text);

        // Once a save goes through, it goes.
        using (var c = holder.CreateCommand()) { c.CommandText = "ROLLBACK;"; c.ExecuteNonQuery(); }
        holder.Dispose();
        // The rollback has released the lock, so this new save can succeed, and the frame after it
        // takes the banner away.
        g.engine.RequestFullSave();
        Assert.True(g.engine.prefs.WaitForWriter());
        g.Frame();
        Assert.False(banner.panel.activeInHierarchy);
    }
}
