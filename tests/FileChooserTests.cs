/*
 * Tests FileChooser against a private D-Bus session bus, and the rules for the documents folder it
 * falls back to. Bus runs a Python script under dbus-run-session; the script's first output line
 * is the bus address, which the tests hand to the chooser. Later lines, one per portal request,
 * queue up in Bus.lines for the test to check. NoTools hides external tools from the chooser, and
 * TaskWaits puts a time limit on its answers.
 */
using System.Diagnostics;
using Columna.Platform;
using Xunit.Abstractions;

namespace Columna.Tests;

public class FileChooserTests(ITestOutputHelper output)
{
    // A stand-in for the desktop portal: it answers each request with the file (or the code) its argv gives,
    // and prints what it was asked so the test sees the options the game sent.
    const string portal = """
        import os, sys, dbus, dbus.service, dbus.mainloop.glib
        from gi.repository import GLib
        dbus.mainloop.glib.DBusGMainLoop(set_as_default=True)
        bus = dbus.SessionBus()
        code, uri = int(sys.argv[1]), sys.argv[2]
        class Request(dbus.service.Object):
            @dbus.service.signal("org.freedesktop.portal.Request", signature="ua{sv}")
            def Response(self, code, results): pass
        class Chooser(dbus.service.Object):
            def ask(self, kind, sender, title, options):
                token = str(options.get("handle_token", "t"))
                path = "/org/freedesktop/portal/desktop/request/" + sender[1:].replace(".", "_") + "/" + token
                req = Request(bus, path)
                filters = [(str(n), [(int(k), str(p)) for k, p in g]) for n, g in options.get("filters", [])]
                print(kind, title, options.get("current_name", "-"), filters, flush=True)
                GLib.timeout_add(50, lambda: req.Response(dbus.UInt32(code), {"uris": dbus.Array([uri], signature="s")}) and False)
                return dbus.ObjectPath(path)
            @dbus.service.method("org.freedesktop.portal.FileChooser", in_signature="ssa{sv}", out_signature="o", sender_keyword="sender")
            def SaveFile(self, parent, title, options, sender=None): return self.ask("save", sender, title, options)
            @dbus.service.method("org.freedesktop.portal.FileChooser", in_signature="ssa{sv}", out_signature="o", sender_keyword="sender")
            def OpenFile(self, parent, title, options, sender=None): return self.ask("open", sender, title, options)
        name = dbus.service.BusName("org.freedesktop.portal.Desktop", bus)
        Chooser(bus, "/org/freedesktop/portal/desktop")
        print("bus", os.environ["DBUS_SESSION_BUS_ADDRESS"], flush=True)
        GLib.MainLoop().run()
        """;

    const string python = "/usr/bin/python3";

    bool CanFake()
    {
        // File.Exists comes before Tool.Ok so that Python is started only where it exists. The
        // probe imports what the portal script needs, since without those modules the script would
        // die before printing the bus address.
        if (new ToolRunner().Find("dbus-run-session") != null && File.Exists(python)
            && Tool.Ok(python, "-c", "import dbus, dbus.mainloop.glib; from gi.repository import GLib")) return true;
        output.WriteLine("not run here: needs dbus-run-session (Debian dbus-daemon) and python3 with dbus and gi (python3-dbus, python3-gi) for the fake portal");
        return false;
    }

    /// <summary>A private session bus with the fake portal on it (or, with no code, an empty bus).</summary>
    sealed class Bus : IDisposable
    {
        readonly Process p;
        readonly string script;
        public readonly string address;
        /// <summary>
        /// Filled by the output callback on another thread and emptied by the test, hence a
        /// blocking collection. The constructor takes the address line, which leaves the first
        /// portal request at the front.
        /// </summary>
        public readonly System.Collections.Concurrent.BlockingCollection<string> lines = new();

        public Bus(ITestOutputHelper output, uint? code, string uri)
        {
            script = Path.Combine(Path.GetTempPath(), "columna-portal-" + Guid.NewGuid().ToString("N") + ".py");
            // With a null code the script only prints the address and sleeps, so nothing owns the
            // portal's name and the chooser has to fall back. The sleep keeps the bus alive, as
            // dbus-run-session ends it together with its child.
            File.WriteAllText(script, code == null ? "import os, time\nprint('bus', os.environ['DBUS_SESSION_BUS_ADDRESS'], flush=True)\ntime.sleep(60)\n" : portal);
            var psi = new ProcessStartInfo("dbus-run-session") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "--", python, script, (code ?? 0).ToString(), uri }) psi.ArgumentList.Add(a);
            p = Process.Start(psi)!;
            p.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Add(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) output.WriteLine(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            // The portal script claims its bus name before it prints this line, so once the line
            // is here a request can reach the portal.
            Assert.True(lines.TryTake(out var first, TimeSpan.FromSeconds(20)) && first.StartsWith("bus "), "the fake portal didn't start");
            address = first[4..];
        }

        public void Dispose()
        {
            // Kills the whole tree, because the bus daemon and Python run below dbus-run-session.
            // The exception is swallowed so that the script file still gets deleted.
            try { p.Kill(true); } catch (InvalidOperationException) { }
            p.WaitForExit(5000);
            p.Dispose();
            File.Delete(script);
        }
    }

    /// <summary>No zenity, so the fallback is the folder.</summary>
    sealed class NoTools : ToolRunner
    {
        public override string? Find(string tool) => null;
    }

    /// <summary>
    /// A portal answers 0 for success and 1 for a cancelled dialog, which must give a null path
    /// with neither a problem nor a fallback. The name with a space travels as my%20save.columna,
    /// so the chooser has to unescape the URI.
    /// </summary>
    [Theory]
    [InlineData(true, 0u, "/tmp/saves/columna-2027-01-06-200000.columna")]
    [InlineData(false, 0u, "/tmp/saves/my save.columna")]
    [InlineData(true, 1u, null)]
    public void The_file_comes_from_the_desktop_portal_on_the_session_bus(bool save, uint code, string? chosen)
    {
        if (!CanFake()) return;
        // The cancelled case still sends a URI, for /tmp/x, so the null path has to come from the
        // response code.
        using var bus = new Bus(output, code, new Uri(chosen ?? "/tmp/x").AbsoluteUri);
        var chooser = new FileChooser(new NoTools(), bus.address, "/nonexistent-documents");
        var choice = chooser.Choose(save, "Export", "columna-2027-01-06-200000.columna", "*.columna").Wait(TimeSpan.FromSeconds(20), out var result);
        Assert.True(choice, "the portal didn't answer");
        Assert.Equal(chosen, result!.path);
        Assert.Null(result.problem);
        Assert.False(result.fallback);
        Assert.True(bus.lines.TryTake(out var asked, TimeSpan.FromSeconds(5)));
        // An open request carries no current_name, although Choose was given a name, so the script
        // prints - there.
        Assert.Equal((save ? "save Export columna-2027-01-06-200000.columna" : "open Export -") + " [('Columna', [(0, '*.columna')])]", asked);
    }

    [Fact]
    public void Without_a_portal_or_zenity_the_documents_folder_is_used()
    {
        if (!CanFake()) return;
        var docs = Tool.NewDir("documents");
        try
        {
            using var bus = new Bus(output, null, "");
            var chooser = new FileChooser(new NoTools(), bus.address, docs);
            // Has to run while the folder is still empty: there is nothing to open, and the
            // problem names the pattern searched for.
            Assert.True(chooser.Choose(false, "Import", "x", "*.columna").Wait(TimeSpan.FromSeconds(20), out var none));
            Assert.Equal(Path.Combine(docs, "*.columna"), none!.problem);
            Assert.True(chooser.Choose(true, "Export", "columna-2027-01-06-200000.columna", "*.columna").Wait(TimeSpan.FromSeconds(20), out var saved));
            Assert.Equal(new FileChoice(Path.Combine(docs, "columna-2027-01-06-200000.columna"), null, true), saved);
            File.WriteAllText(Path.Combine(docs, "columna-2027-01-05-100000.columna"), "");
            File.WriteAllText(Path.Combine(docs, "columna-2027-01-06-090000.columna"), "");
            Assert.True(chooser.Choose(false, "Import", "x", "*.columna").Wait(TimeSpan.FromSeconds(20), out var newest));
            Assert.Equal(Path.Combine(docs, "columna-2027-01-06-090000.columna"), newest!.path);
        }
        finally { Directory.Delete(docs, true); }
    }

    /// <summary>
    /// The order of choice is an absolute XDG_DOCUMENTS_DIR, then the entry in user-dirs.dirs, then
    /// Documents in the home folder. In the last row the relative value is ignored and the file has
    /// no entry, which leaves the default.
    /// </summary>
    [Theory]
    [InlineData("/home/p/Docs", null, null, "/home/p/Docs")]
    [InlineData(null, "XDG_DOCUMENTS_DIR=\"$HOME/Papers\"", null, "/home/p/Papers")]
    [InlineData(null, null, null, "/home/p/Documents")]
    [InlineData("relative", "# nothing", "/home/p/conf", "/home/p/Documents")]
    public void The_documents_folder_follows_the_XDG_user_dirs(string? env, string? userDirs, string? configHome, string expected)
    {
        var home = Tool.NewDir("home");
        try
        {
            // Moves a row's /home/p into the temporary home. The $HOME inside user-dirs.dirs is
            // left for DocumentsFolder to expand.
            string Rooted(string p) => p.Replace("/home/p", home);
            var config = Rooted(configHome ?? "/home/p/.config");
            if (userDirs != null) { Directory.CreateDirectory(config); File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), userDirs + "\n"); }
            var vars = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DOCUMENTS_DIR"] = env == null ? null : env.StartsWith('/') ? Rooted(env) : env, ["XDG_CONFIG_HOME"] = configHome == null ? null : Rooted(configHome) };
            Assert.Equal(Rooted(expected), FileChooser.DocumentsFolder(k => vars.GetValueOrDefault(k)));
        }
        finally { Directory.Delete(home, true); }
    }
}

static class TaskWaits
{
    /// <summary>
    /// Returns false with a default result when the limit passes first; a failed task makes
    /// task.Wait throw an AggregateException. Result is read only when the task is done, because on
    /// an unfinished one it would block past the limit.
    /// </summary>
    public static bool Wait<T>(this Task<T> task, TimeSpan limit, out T? result)
    {
        bool done = task.Wait(limit);
        result = done ? task.Result : default;
        return done;
    }
}
