using System.Globalization;
using Columna.Platform;

namespace Columna.Persistence;

/// <summary>
/// Copies of prefs.db kept before the steps a player may regret (a prestige, a map reset, an import),
/// in the data folder's backups/, the newest five kept.
/// </summary>
public static class SaveBackups
{
    public const int kept = 5;
    public const string folderName = "backups";

    /// <summary>The full save first, so the copy holds the game as it is this moment.</summary>
    public static void BeforeStep(Engine engine, string reason)
    {
        engine.RequestFullSave();
        Make(engine.prefs, reason);
    }

    /// <summary>Asks the store for a copy named by the date and the reason; <paramref name="done"/> hears its path, or null and why not.</summary>
    public static void Make(PrefsStore store, string reason, Action<string?, string?>? done = null)
    {
        if (store.path == null) { done?.Invoke(null, "the store lives in memory only"); return; }
        string dir = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(store.path))!, folderName);
        string path;
        try
        {
            Directory.CreateDirectory(dir);
            string stem = Path.Combine(dir, "prefs-" + DateText.Now.ToString("yyyy-MM-dd-HHmmss", CultureInfo.InvariantCulture) + "-" + reason);
            path = stem + ".db";
            for (int i = 2; File.Exists(path); i++) path = stem + "-" + i + ".db";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string why = dir + " can't be made (" + e.Message + ")";
            Log.Error("No backup before the " + reason + ": " + why);
            done?.Invoke(null, why);
            return;
        }
        store.Backup(path, error =>
        {
            if (error != null)
            {
                Log.Error("No backup before the " + reason + ": " + error);
                done?.Invoke(null, error);
                return;
            }
            Log.Info("Backup before the " + reason + ": " + path);
            Prune(dir);
            done?.Invoke(path, null);
        });
    }

    /// <summary>The backups, newest first.</summary>
    public static List<string> List(string dir)
    {
        if (!Directory.Exists(dir)) return new();
        return new DirectoryInfo(dir).GetFiles("prefs-*.db")
            .OrderByDescending(f => f.LastWriteTimeUtc).ThenByDescending(f => f.Name, StringComparer.Ordinal)
            .Select(f => f.FullName).ToList();
    }

    static void Prune(string dir)
    {
        foreach (var old in List(dir).Skip(kept))
        {
            try { File.Delete(old); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("Old backup " + old + " couldn't be removed: " + e.Message); }
        }
    }
}
