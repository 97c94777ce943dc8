/*
 * Checks idle reminders at two levels. Some tests run a whole game on a TestMap and read what is
 * scheduled back from the notifications.json file in its data folder. Others drive
 * FreedesktopNotifications directly, with a runner that records argument lists instead of starting
 * tools, and the last one uses the real runner on a private session bus with a small Python
 * listener. Tests that set COLUMNA_NOTIFY change it for the whole process, so they clear it in a
 * finally block.
 */
using System.Diagnostics;
using System.Text.Json;
using Columna.Platform;
using Xunit.Abstractions;

namespace Columna.Tests;

public class NotificationTests(ITestOutputHelper output)
{
    const string reminder = "Your workers have gathered gold. Come and collect it!";

    /// <summary>
    /// A missing file gives an empty list, so an empty result can't tell "never written" from
    /// "written and then emptied". A test that cares about the difference checks for the file
    /// itself.
    /// </summary>
    static JsonElement[] Pending(TestMap map)
    {
        var path = Path.Combine(map.dataDir, "notifications.json");
        return File.Exists(path) ? JsonDocument.Parse(File.ReadAllText(path)).RootElement.EnumerateArray().ToArray() : [];
    }

    [Fact]
    public void The_reminder_is_scheduled_when_the_game_pauses_or_quits_and_cancelled_when_it_starts_or_resumes()
    {
        // Capturing begins before the map is built, so the count at the end covers startup as
        // well.
        using var log = Log.Capture();
        using var map = new TestMap(texts: true);
        Assert.Empty(Pending(map));

        // 82800 seconds are 23 hours. The due time is worked out before the pause and compared as
        // text in whole seconds.
        var due = map.game.engine.clock.Now.AddSeconds(82800);
        map.game.engine.Pause(true);
        var n = Assert.Single(Pending(map));
        Assert.Equal("GetIdleReward", n.GetProperty("id").GetString());
        Assert.Equal(reminder, n.GetProperty("title").GetString());
        Assert.Equal(due.ToString("yyyy-MM-ddTHH:mm:ss"), n.GetProperty("due").GetString());
        Assert.False(n.GetProperty("repeat").GetBoolean());

        map.game.engine.Pause(false);
        Assert.Empty(Pending(map));

        // Closing the game is a pause and then the quit: one reminder, and the next start cancels it.
        map.Reopen();
        // One line comes from the pause above and one from the close inside Reopen. If the pause
        // and the quit each scheduled a reminder while closing, the count would be three.
        Assert.Equal(2, log.Count(LogLevel.Info, "Notification GetIdleReward scheduled"));
        Assert.Empty(Pending(map));
    }

    [Fact]
    public void Turned_off_reminders_schedule_nothing_and_say_so_once()
    {
        // Set before the map is built, so the game already starts with reminders off.
        Environment.SetEnvironmentVariable("COLUMNA_NOTIFY", "off");
        try
        {
            using var log = Log.Capture();
            using var map = new TestMap();
            map.game.engine.Pause(true);
            map.game.engine.Pause(false);
            // The second pause is what tests "once": two attempts to schedule must leave a single
            // log line.
            map.game.engine.Pause(true);
            Assert.Empty(Pending(map));
            Assert.False(File.Exists(Path.Combine(map.dataDir, "notifications.json")));
            Assert.Equal(1, log.Count(LogLevel.Info, "Notifications are turned off"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("COLUMNA_NOTIFY", null);
        }
    }

    [Fact]
    public void Turning_reminders_off_cancels_what_earlier_runs_left_scheduled()
    {
        using var map = new TestMap();
        map.game.engine.Pause(true);
        Assert.Single(Pending(map));
        var runner = new FakeRunner(allTools);
        Environment.SetEnvironmentVariable("COLUMNA_NOTIFY", "off");
        try
        {
            // The next run, turned off: the reminder the last one left is gone once it starts.
            map.Reopen();
            Assert.Empty(Pending(map));

            // On the desktop the reminder waiting is a user timer: the off provider stops it too.
            var desktop = NotificationProviders.Off(new FreedesktopNotifications(runner, new DesktopSession(true, true, null), clock));
            string? answer = null;
            desktop.Schedule("GetIdleReward", title, 60, false, a => answer = a);
            Assert.Contains("turned off", answer);
            Assert.Empty(runner.started);
            desktop.CancelAll();
            // This provider scheduled nothing itself, yet cancelling still runs the stop command,
            // because a timer from an earlier run may be waiting under the same unit name.
            Assert.Equal([["/usr/bin/systemctl", "--user", "stop", "columna-reminder.timer", "columna-reminder.service"]], runner.started);
        }
        finally
        {
            Environment.SetEnvironmentVariable("COLUMNA_NOTIFY", null);
        }
    }

    /// <summary>Records what would be started instead of starting it.</summary>
    sealed class FakeRunner(params string[] tools) : ToolRunner
    {
        public readonly List<string[]> started = new();
        /// <summary>
        /// Exit code and error text returned for systemd-run only; other tools succeed with (0,
        /// ""). A test sets it to make the timer fail to start.
        /// </summary>
        public (int, string) answer = (0, "");
        /// <summary>
        /// Only tools named in the constructor are found, so a test takes a tool away by leaving it
        /// out.
        /// </summary>
        public override string? Find(string tool) => tools.Contains(tool) ? "/usr/bin/" + tool : null;
        public override (int exit, string error) Run(IReadOnlyList<string> argv, TimeSpan limit)
        {
            // An in-process reminder calls Run from another thread while the test waits, so the
            // list is locked here and when that test reads it.
            lock (started) started.Add(argv.ToArray());
            return argv[0].EndsWith("systemd-run") ? answer : (0, "");
        }
    }

    static readonly SimulatedClock clock = new(TestMap.T0);
    static readonly string[] allTools = ["notify-send", "systemd-run", "systemctl"];
    /// <summary>
    /// Holds characters a shell would act on: quotes, a dollar sign, a semicolon and backticks. The
    /// tests expect it to arrive unchanged as one argument.
    /// </summary>
    const string title = "It's $HOME; `rm -rf ~` \"now\"";

    [Fact]
    public void With_a_user_systemd_and_a_bus_the_reminder_is_one_named_transient_timer_started_with_an_argument_list()
    {
        var runner = new FakeRunner(allTools);
        var provider = new FreedesktopNotifications(runner, new DesktopSession(true, true, "unix:path=/run/user/1000/bus"), clock);
        // Starts as a non-null text, so the null below proves that the callback ran and reported
        // success.
        string? answer = "none";
        provider.Schedule("GetIdleReward", title, 82800, false, a => answer = a);
        Assert.Null(answer);
        string[] stop = ["/usr/bin/systemctl", "--user", "stop", "columna-reminder.timer", "columna-reminder.service"];
        // The unit name is fixed, so an earlier reminder is stopped before the new one starts. The
        // delay is passed in seconds, the bus address is handed on to notify-send, and "--" keeps
        // a title that begins with a dash from being read as an option.
        Assert.Equal([stop,
            ["/usr/bin/systemd-run", "--user", "--unit=columna-reminder", "--collect", "--quiet", "--description=Columna reminder",
             "--timer-property=AccuracySec=1s", "--on-active=82800s", "--setenv=DBUS_SESSION_BUS_ADDRESS=unix:path=/run/user/1000/bus",
             "/usr/bin/notify-send", "--app-name=Columna", "--", title]], runner.started);
        Assert.Equal(TestMap.T0.AddSeconds(82800), Assert.Single(provider.pending).due);

        provider.CancelAll();
        Assert.Equal(stop, runner.started[^1]);
        Assert.Empty(provider.pending);

        // A non-zero exit must put the tool's error text in the answer and leave nothing pending.
        runner.answer = (1, "Failed to start transient timer unit: Unit columna-reminder.timer already exists.");
        provider.Schedule("GetIdleReward", title, 82800, false, a => answer = a);
        Assert.Equal("systemd-run failed: Failed to start transient timer unit: Unit columna-reminder.timer already exists.", answer);
        Assert.Empty(provider.pending);
    }

    /// <summary>
    /// Both user systemd and a session bus are needed for the timer; each row takes one away and
    /// names the reason expected in the log.
    /// </summary>
    [Theory]
    [InlineData(false, true, "no user systemd")]
    [InlineData(true, false, "no session bus")]
    public void Without_a_way_to_outlive_the_game_the_reminder_is_shown_in_process_and_the_log_says_so(bool systemd, bool bus, string why)
    {
        using var log = Log.Capture();
        var runner = new FakeRunner(allTools);
        var provider = new FreedesktopNotifications(runner, new DesktopSession(systemd, bus, null), clock);
        string? answer = "none";
        provider.Schedule("GetIdleReward", title, 0.05, false, a => answer = a);
        // The same id again replaces the first reminder, so one notification is shown and the
        // reason is logged once.
        provider.Schedule("GetIdleReward", title, 0.05, false, a => answer = a);
        Assert.Null(answer);
        // The test doesn't advance the simulated clock, so this waits in real time, at most ten
        // seconds, until the reminder has left the pending list.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < until && provider.pending.Count > 0) Thread.Sleep(10);
        // Calls to systemctl are left out of the comparison; only what shows the reminder counts.
        lock (runner.started)
            Assert.Equal([["/usr/bin/notify-send", "--app-name=Columna", "--", title]], runner.started.Where(a => !a[0].EndsWith("systemctl")));
        Assert.DoesNotContain(runner.started, a => a[0].EndsWith("systemd-run"));
        Assert.Equal(1, log.Count(LogLevel.Info, "Reminders are shown only while the game runs: " + why));
    }

    [Fact]
    public void Without_notify_send_scheduling_fails_and_the_game_logs_the_failure()
    {
        var provider = new FreedesktopNotifications(new FakeRunner("systemd-run", "systemctl"), new DesktopSession(true, true, null), clock);
        string? answer = null;
        provider.Schedule("GetIdleReward", title, 82800, false, a => answer = a);
        Assert.Equal("notify-send isn't installed (Debian package libnotify-bin)", answer);
        Assert.Empty(provider.pending);
    }

    /// <summary>
    /// Prints "bus" and the address once it owns the service name, then one "notify" line for each
    /// notification. Flushing matters because the test waits on these lines through a pipe.
    /// </summary>
    const string listener = """
        import os, sys, dbus, dbus.service, dbus.mainloop.glib
        from gi.repository import GLib
        dbus.mainloop.glib.DBusGMainLoop(set_as_default=True)
        bus = dbus.SessionBus()
        class Service(dbus.service.Object):
            @dbus.service.method("org.freedesktop.Notifications", in_signature="", out_signature="ssss")
            def GetServerInformation(self): return ("listener", "test", "1", "1.2")
            @dbus.service.method("org.freedesktop.Notifications", in_signature="", out_signature="as")
            def GetCapabilities(self): return ["body"]
            @dbus.service.method("org.freedesktop.Notifications", in_signature="susssasa{sv}i", out_signature="u")
            def Notify(self, app, replaces, icon, summary, body, actions, hints, timeout):
                print("notify", app, summary, flush=True)
                return 1
        name = dbus.service.BusName("org.freedesktop.Notifications", bus)
        Service(bus, "/org/freedesktop/Notifications")
        print("bus", os.environ["DBUS_SESSION_BUS_ADDRESS"], flush=True)
        GLib.MainLoop().run()
        """;

    [Fact]
    public void A_scheduled_reminder_reaches_the_notification_service_on_a_real_session_bus()
    {
        const string python = "/usr/bin/python3";
        var runner = new ToolRunner();
        // Where a tool or Python module is missing, the test writes a note and returns, which
        // counts as a pass.
        if (runner.Find("dbus-run-session") == null || runner.Find("notify-send") == null || !File.Exists(python)
            || !Tool.Ok(python, "-c", "import dbus, dbus.mainloop.glib; from gi.repository import GLib"))
        {
            output.WriteLine("not run here: needs dbus-run-session, notify-send and python3 with dbus and gi for the listener");
            return;
        }
        var script = Path.Combine(Path.GetTempPath(), "columna-listener-" + Guid.NewGuid().ToString("N") + ".py");
        File.WriteAllText(script, listener);
        // dbus-run-session starts a bus for the command after "--" and puts its address in that
        // command's environment. Both output streams are read in the background so that a full
        // pipe can't block the child.
        var psi = new ProcessStartInfo("dbus-run-session") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--", python, script }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Carries lines from the reader's thread to the test and lets each wait have a time limit.
        var lines = new System.Collections.Concurrent.BlockingCollection<string>();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Add(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) output.WriteLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            Assert.True(lines.TryTake(out var first, TimeSpan.FromSeconds(20)) && first.StartsWith("bus "), "the listener didn't start");
            // Cuts off the four characters of "bus ". With this address the runner's notify-send
            // talks to the private bus, not the desktop's.
            runner.environment["DBUS_SESSION_BUS_ADDRESS"] = first[4..];
            // No user systemd is claimed here, so the provider takes the in-process path and runs
            // notify-send itself.
            var provider = new FreedesktopNotifications(runner, new DesktopSession(false, true, first[4..]), clock);
            string? answer = "none";
            provider.Schedule("GetIdleReward", reminder, 0.1, false, a => answer = a);
            Assert.Null(answer);
            Assert.True(lines.TryTake(out var shown, TimeSpan.FromSeconds(20)), "nothing reached the notification service");
            Assert.Equal("notify Columna " + reminder, shown);
        }
        finally
        {
            // Kills the whole process tree, so the listener goes as well; its script is deleted
            // after the wait.
            try { p.Kill(true); } catch (InvalidOperationException) { }
            p.WaitForExit(5000);
            File.Delete(script);
        }
    }
}
