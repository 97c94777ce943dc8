using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Columna.Platform;

public enum NotificationPermission { NotDetermined, Denied, Authorized }

/// <summary>What the service says of notifications for this game.</summary>
public readonly record struct NotificationSettings(NotificationPermission status, bool pushEnabled);

/// <summary>A reminder waiting to be shown: its identifier, title, when (local time) and whether it comes again.</summary>
public sealed record PendingNotification(string id, string title, DateTime due, bool repeat);

/// <summary>The local-notification service.</summary>
public interface INotificationService
{
    void GetSettings(Action<NotificationSettings> answer);
    void RequestPermission(Action<NotificationPermission> answer);
    /// <summary>Schedules a notification <paramref name="seconds"/> from now; <paramref name="done"/> hears null or why it failed.</summary>
    void Schedule(string id, string title, double seconds, bool repeat, Action<string?> done);
    void CancelAll();
    void RegisterForPush();
    void UnregisterForPush();
    bool isRegistered { get; }
    /// <summary>What is scheduled and not yet shown or cancelled.</summary>
    IReadOnlyList<PendingNotification> pending { get; }
}

/// <summary>The one provider for a run: COLUMNA_NOTIFY=off turns reminders off, as COLUMNA_SOUND does for sound.</summary>
public static class NotificationProviders
{
    public static bool TurnedOff =>
        string.Equals(Environment.GetEnvironmentVariable("COLUMNA_NOTIFY"), "off", StringComparison.OrdinalIgnoreCase);

    public static INotificationService Headless(string dataDir, IClock clock) => Off(new RecordingNotifications(dataDir, clock));

    public static INotificationService Desktop(IClock clock) => Off(new FreedesktopNotifications(ToolRunner.system, DesktopSession.Current(), clock));

    /// <summary>The provider, or, turned off, one that schedules nothing and still cancels through it.</summary>
    public static INotificationService Off(INotificationService provider) => TurnedOff ? new NoNotifications(provider) : provider;
}

/// <summary>
/// Reminders turned off: the game asks and is told no. A cancel still reaches the provider, so what
/// earlier runs scheduled (a waiting desktop timer) goes too.
/// </summary>
public sealed class NoNotifications(INotificationService? earlier = null) : INotificationService
{
    public void GetSettings(Action<NotificationSettings> answer) => answer(new(NotificationPermission.Denied, false));
    public void RequestPermission(Action<NotificationPermission> answer) => answer(NotificationPermission.Denied);
    public void Schedule(string id, string title, double seconds, bool repeat, Action<string?> done) => done("notifications are turned off (COLUMNA_NOTIFY=off)");
    public void CancelAll() => earlier?.CancelAll();
    public void RegisterForPush() { }
    public void UnregisterForPush() { }
    public bool isRegistered => false;
    public IReadOnlyList<PendingNotification> pending => [];
}

/// <summary>
/// The headless and test provider: starts nothing, writes each scheduling to the log and keeps the
/// pending reminders in notifications.json in the data folder.
/// </summary>
public sealed class RecordingNotifications(string dataDir, IClock clock) : INotificationService
{
    public const string fileName = "notifications.json";
    readonly List<PendingNotification> list = new();

    public string path => Path.Combine(dataDir, fileName);

    public void GetSettings(Action<NotificationSettings> answer) => answer(new(NotificationPermission.Authorized, false));
    public void RequestPermission(Action<NotificationPermission> answer) => answer(NotificationPermission.Authorized);

    public void Schedule(string id, string title, double seconds, bool repeat, Action<string?> done)
    {
        var due = clock.Now.AddSeconds(seconds);
        list.RemoveAll(n => n.id == id);
        list.Add(new PendingNotification(id, title, due, repeat));
        Log.Info("Notification " + id + " scheduled for " + DueText(due) + (repeat ? ", repeating" : "") + ": " + title);
        done(Write());
    }

    public void CancelAll()
    {
        list.Clear();
        if (File.Exists(path)) Write();
    }

    public void RegisterForPush() { }
    public void UnregisterForPush() { }
    public bool isRegistered => false;
    public IReadOnlyList<PendingNotification> pending => list;

    public static string DueText(DateTime due) => due.ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>The pending reminders as the file holds them.</summary>
    public static void WriteList(Utf8JsonWriter w, IReadOnlyList<PendingNotification> list)
    {
        w.WriteStartArray();
        foreach (var n in list)
        {
            w.WriteStartObject();
            w.WriteString("id", n.id);
            w.WriteString("title", n.title);
            w.WriteString("due", DueText(n.due));
            w.WriteBoolean("repeat", n.repeat);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    string? Write()
    {
        try
        {
            using (var stream = File.Create(path + ".tmp"))
            using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                WriteList(w, list);
            File.Move(path + ".tmp", path, true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }
}

/// <summary>Starts programs with an argument list (never through a shell) and waits, bounded, for them.</summary>
public class ToolRunner
{
    public static readonly ToolRunner system = new();

    /// <summary>Variables given to every program started (a test's own session bus).</summary>
    public Dictionary<string, string> environment = new();

    /// <summary>The program's full path from PATH, or null.</summary>
    public virtual string? Find(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, tool);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>Runs it; the exit status and what it wrote to stderr, or -1 and why it couldn't run.</summary>
    public virtual (int exit, string error) Run(IReadOnlyList<string> argv, TimeSpan limit)
    {
        var (exit, _, error) = RunReading(argv, limit);
        return (exit, error);
    }

    /// <summary>As Run, with what it wrote to stdout too (a dialog's answer).</summary>
    public virtual (int exit, string output, string error) RunReading(IReadOnlyList<string> argv, TimeSpan limit)
    {
        try
        {
            var psi = new ProcessStartInfo(argv[0]) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
            for (int i = 1; i < argv.Count; i++) psi.ArgumentList.Add(argv[i]);
            foreach (var (k, v) in environment) psi.Environment[k] = v;
            using var p = Process.Start(psi)!;
            p.StandardInput.Close();
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(limit))
            {
                try { p.Kill(true); } catch (Exception) { }
                return (-1, "", argv[0] + " didn't finish within " + limit.TotalSeconds + " s");
            }
            return (p.ExitCode, output.Wait(1000) ? output.Result : "", err.Wait(1000) ? err.Result.Trim() : "");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return (-1, "", e.Message);
        }
    }
}

/// <summary>What the desktop session offers for delivering a reminder after the game exits.</summary>
public readonly record struct DesktopSession(bool userSystemd, bool sessionBus, string? busAddress)
{
    public static DesktopSession Current()
    {
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        var bus = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        bool hasRuntime = !string.IsNullOrEmpty(runtime);
        return new(hasRuntime && File.Exists(Path.Combine(runtime!, "systemd", "private")),
            !string.IsNullOrEmpty(bus) || hasRuntime && File.Exists(Path.Combine(runtime!, "bus")), bus);
    }
}

/// <summary>
/// Reminders through the freedesktop notification service (notify-send). Where a user systemd and a
/// session bus exist a transient user timer shows it, so it arrives after the game has exited;
/// otherwise a timer in this process shows it only while the game still runs.
/// </summary>
public sealed class FreedesktopNotifications(ToolRunner runner, DesktopSession session, IClock clock) : INotificationService
{
    /// <summary>The one unit every reminder runs as: stopping it cancels them all.</summary>
    public const string unit = "columna-reminder";
    static readonly TimeSpan toolLimit = TimeSpan.FromSeconds(3);

    readonly List<PendingNotification> list = new();
    readonly object gate = new();
    Timer? inProcess;
    bool timerScheduled, saidInProcess;

    public void GetSettings(Action<NotificationSettings> answer) => answer(new(NotificationPermission.Authorized, false));
    // A desktop has no permission to ask for.
    public void RequestPermission(Action<NotificationPermission> answer) => answer(NotificationPermission.Authorized);
    public void RegisterForPush() { }
    public void UnregisterForPush() { }
    public bool isRegistered => false;

    public IReadOnlyList<PendingNotification> pending
    {
        get { lock (gate) return list.ToArray(); }
    }

    /// <summary>notify-send's arguments for a title.</summary>
    public static List<string> NotifyArgs(string notifySend, string title) => [notifySend, "--app-name=Columna", "--", title];

    public List<string> TimerArgs(string systemdRun, string notifySend, string title, double seconds, bool repeat)
    {
        long s = Math.Max(1, (long)Math.Ceiling(seconds));
        var argv = new List<string> { systemdRun, "--user", "--unit=" + unit, "--collect", "--quiet",
            "--description=Columna reminder", "--timer-property=AccuracySec=1s", "--on-active=" + s + "s" };
        if (repeat) argv.Add("--on-unit-active=" + s + "s");
        // The user manager's services may not have the session's bus in their environment.
        if (session.busAddress != null) argv.Add("--setenv=DBUS_SESSION_BUS_ADDRESS=" + session.busAddress);
        argv.AddRange(NotifyArgs(notifySend, title));
        return argv;
    }

    public static List<string> StopArgs(string systemctl) => [systemctl, "--user", "stop", unit + ".timer", unit + ".service"];

    public void Schedule(string id, string title, double seconds, bool repeat, Action<string?> done)
    {
        var notifySend = runner.Find("notify-send");
        if (notifySend == null)
        {
            done("notify-send isn't installed (Debian package libnotify-bin)");
            return;
        }
        var due = clock.Now.AddSeconds(seconds);
        var systemdRun = runner.Find("systemd-run");
        var systemctl = runner.Find("systemctl");
        if (systemdRun != null && systemctl != null && session.userSystemd && session.sessionBus)
        {
            // The unit's name is taken while an older reminder waits.
            StopTimer();
            var (exit, error) = runner.Run(TimerArgs(systemdRun, notifySend, title, seconds, repeat), toolLimit);
            if (exit != 0)
            {
                done("systemd-run failed" + (error.Length > 0 ? ": " + error : " with status " + exit));
                return;
            }
            timerScheduled = true;
        }
        else
        {
            if (!saidInProcess)
            {
                saidInProcess = true;
                Log.Info("Reminders are shown only while the game runs: " + (session.userSystemd ? "no session bus" : "no user systemd") +
                    " to deliver them after it exits, so nothing arrives after exit");
            }
            StopInProcess();
            var argv = NotifyArgs(notifySend, title);
            var delay = TimeSpan.FromSeconds(Math.Max(0, seconds));
            inProcess = new Timer(_ => ShowNow(id, argv), null, delay, repeat ? delay : Timeout.InfiniteTimeSpan);
        }
        lock (gate)
        {
            list.RemoveAll(n => n.id == id);
            list.Add(new PendingNotification(id, title, due, repeat));
        }
        done(null);
    }

    void ShowNow(string id, List<string> argv)
    {
        var (exit, error) = runner.Run(argv, toolLimit);
        if (exit != 0) Log.Warning("The reminder " + id + " couldn't be shown: " + (error.Length > 0 ? error : "notify-send ended with status " + exit));
        lock (gate) list.RemoveAll(n => n.id == id && !n.repeat);
    }

    public void CancelAll()
    {
        StopInProcess();
        StopTimer();
        lock (gate) list.Clear();
    }

    void StopInProcess()
    {
        inProcess?.Dispose();
        inProcess = null;
    }

    /// <summary>A timer of an earlier run may still wait, so the first cancel of a run always asks.</summary>
    bool askedOnce;

    void StopTimer()
    {
        if (!session.userSystemd || (askedOnce && !timerScheduled)) return;
        var systemctl = runner.Find("systemctl");
        if (systemctl == null) return;
        askedOnce = true;
        // "not loaded" is the usual answer when nothing waits: not worth a line.
        runner.Run(StopArgs(systemctl), toolLimit);
        timerScheduled = false;
    }
}
