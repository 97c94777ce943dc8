using Tmds.DBus.Protocol;

namespace Columna.Platform;

/// <summary>What came of asking for a file: a path, the player's "no", or why none could be had.</summary>
public sealed record FileChoice(string? path, string? problem = null, bool fallback = false)
{
    public bool cancelled => path == null && problem == null;
}

/// <summary>
/// Asks the desktop for a file to save to or read from: its portal's file chooser over the session
/// bus, else zenity, else the documents folder (where the path is shown to the player instead).
/// Runs off the main thread; the dialogs wait for the player for as long as it takes.
/// </summary>
public sealed class FileChooser(ToolRunner runner, string? busAddress, string documents)
{
    /// <summary>The desktop's: the session bus, zenity from PATH, the XDG documents folder.</summary>
    public static FileChooser Desktop() => new(ToolRunner.system, Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"), DocumentsFolder(Environment.GetEnvironmentVariable));

    /// <summary>Without dialogs (headless): the documents folder only.</summary>
    public static FileChooser FolderOnly(string documents) => new(ToolRunner.system, null, documents);

    public async Task<FileChoice> Choose(bool save, string title, string suggestedName, string pattern)
    {
        if (!string.IsNullOrEmpty(busAddress))
        {
            try
            {
                var uri = await DesktopPortal.Choose(busAddress, save, title, suggestedName, pattern).ConfigureAwait(false);
                return new FileChoice(uri == null ? null : new Uri(uri).LocalPath);
            }
            catch (Exception e) when (e is DBusExceptionBase or IOException or InvalidOperationException or UriFormatException)
            {
                Log.Info("No desktop file chooser (" + e.Message + "); trying zenity");
            }
        }
        if (runner.Find("zenity") is { } zenity)
        {
            var argv = new List<string> { zenity, "--file-selection", "--title=" + title, "--file-filter=" + pattern };
            if (save) { argv.Add("--save"); argv.Add("--confirm-overwrite"); argv.Add("--filename=" + Path.Combine(documents, suggestedName)); }
            else argv.Add("--filename=" + documents + "/");
            var (exit, output, error) = await Task.Run(() => runner.RunReading(argv, Timeout.InfiniteTimeSpan)).ConfigureAwait(false);
            if (exit == 0 && output.Trim() is { Length: > 0 } chosen) return new FileChoice(chosen);
            if (exit == 1) return new FileChoice(null);
            Log.Info("zenity couldn't ask (" + (error.Length > 0 ? error : "status " + exit) + "); using " + documents);
        }
        return InDocuments(save, suggestedName, pattern);
    }

    /// <summary>Saving: the suggested name in the folder. Reading: the newest file there that fits the pattern.</summary>
    FileChoice InDocuments(bool save, string suggestedName, string pattern)
    {
        if (save)
        {
            try { Directory.CreateDirectory(documents); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new FileChoice(null, documents + ": " + e.Message); }
            return new FileChoice(Path.Combine(documents, suggestedName), fallback: true);
        }
        var newest = Directory.Exists(documents)
            ? new DirectoryInfo(documents).GetFiles(pattern).OrderByDescending(f => f.Name, StringComparer.Ordinal).FirstOrDefault()
            : null;
        return newest == null ? new FileChoice(null, Path.Combine(documents, pattern)) : new FileChoice(newest.FullName, fallback: true);
    }

    /// <summary>
    /// XDG_DOCUMENTS_DIR from the environment or the user's user-dirs.dirs, else ~/Documents.
    /// </summary>
    public static string DocumentsFolder(Func<string, string?> env)
    {
        var home = env("HOME") ?? HostOptions.AccountHome() ?? "/";
        string Expand(string v) => v.Replace("$HOME", home, StringComparison.Ordinal);
        if (env("XDG_DOCUMENTS_DIR") is { Length: > 0 } given && Path.IsPathRooted(Expand(given))) return Expand(given);
        var config = env("XDG_CONFIG_HOME") is { Length: > 0 } c && Path.IsPathRooted(c) ? c : Path.Combine(home, ".config");
        try
        {
            foreach (var line in File.ReadLines(Path.Combine(config, "user-dirs.dirs")))
            {
                var l = line.Trim();
                if (!l.StartsWith("XDG_DOCUMENTS_DIR=", StringComparison.Ordinal)) continue;
                var v = Expand(l["XDG_DOCUMENTS_DIR=".Length..].Trim('"'));
                if (Path.IsPathRooted(v)) return v;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return Path.Combine(home, "Documents");
    }
}

/// <summary>The XDG desktop portal's FileChooser: one request, answered by a Response signal on its own path.</summary>
public static class DesktopPortal
{
    public const string service = "org.freedesktop.portal.Desktop", path = "/org/freedesktop/portal/desktop", chooser = "org.freedesktop.portal.FileChooser";

    /// <summary>The chosen file's URI, or null when the player cancelled; throws when there is no portal.</summary>
    public static async Task<string?> Choose(string address, bool save, string title, string suggestedName, string pattern)
    {
        using var bus = new DBusConnection(address);
        await bus.ConnectAsync().ConfigureAwait(false);
        string token = "columna" + Environment.ProcessId + "_" + Random.Shared.Next(1_000_000);
        // The request's path is known before the call, so its answer can't come before we listen.
        string sender = (bus.UniqueName ?? "").TrimStart(':').Replace('.', '_');
        string expected = path + "/request/" + sender + "/" + token;
        var answer = new TaskCompletionSource<(uint code, string? uri)>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var watch = await Watch(bus, expected, answer).ConfigureAwait(false);

        MessageBuffer call;
        using (var w = bus.GetMessageWriter())
        {
            w.WriteMethodCallHeader(service, path, chooser, save ? "SaveFile" : "OpenFile", "ssa{sv}", MessageFlags.None);
            w.WriteString("");
            w.WriteString(title);
            var options = w.WriteDictionaryStart();
            w.WriteDictionaryEntryStart();
            w.WriteString("handle_token");
            w.WriteVariantString(token);
            w.WriteDictionaryEntryStart();
            w.WriteString("modal");
            w.WriteVariantBool(true);
            if (save)
            {
                w.WriteDictionaryEntryStart();
                w.WriteString("current_name");
                w.WriteVariantString(suggestedName);
            }
            // One filter: a name and its glob patterns (kind 0).
            w.WriteDictionaryEntryStart();
            w.WriteString("filters");
            w.WriteSignature("a(sa(us))");
            var filters = w.WriteArrayStart(DBusType.Struct);
            w.WriteStructureStart();
            w.WriteString("Columna");
            var globs = w.WriteArrayStart(DBusType.Struct);
            w.WriteStructureStart();
            w.WriteUInt32(0);
            w.WriteString(pattern);
            w.WriteArrayEnd(globs);
            w.WriteArrayEnd(filters);
            w.WriteDictionaryEnd(options);
            call = w.CreateMessage();
        }
        string handle = await bus.CallMethodAsync(call, (m, _) => m.GetBodyReader().ReadObjectPathAsString(), null).ConfigureAwait(false);
        // An older portal names the request itself.
        using var other = handle != expected ? await Watch(bus, handle, answer).ConfigureAwait(false) : null;
        var (code, uri) = await answer.Task.ConfigureAwait(false);
        // 1: the player cancelled; 2: the dialog ended some other way.
        if (code == 0) return uri ?? throw new InvalidOperationException("the portal answered without a file");
        if (code == 1) return null;
        throw new InvalidOperationException("the portal's dialog ended without an answer (" + code + ")");
    }

    static ValueTask<IDisposable> Watch(DBusConnection bus, string request, TaskCompletionSource<(uint, string?)> answer) =>
        bus.AddMatchAsync(new MatchRule { Type = MessageType.Signal, Interface = "org.freedesktop.portal.Request", Member = "Response", Path = request },
            (m, _) =>
            {
                var r = m.GetBodyReader();
                uint code = r.ReadUInt32();
                var results = r.ReadDictionaryOfStringToVariantValue();
                string? uri = results.TryGetValue("uris", out var uris) && uris.Count > 0 ? uris.GetItem(0).GetString() : null;
                return (code, uri);
            },
            n =>
            {
                if (n.HasValue) answer.TrySetResult(n.Value);
                else if (n.IsCompletion) answer.TrySetException(n.CompletionReason);
            }, false, ObserverFlags.None, null);
}
