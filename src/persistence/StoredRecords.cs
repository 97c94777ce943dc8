using System.Globalization;
using System.Text.Json.Serialization.Metadata;
using Columna.Platform;

namespace Columna.Persistence;

/// <summary>
/// Reading records from the preference store and the older files. A record that can't be read is
/// treated as missing, and one with members that can't be read keeps the rest; either way the text
/// (or file) is kept beside it under an ".unreadable-" name and a warning is logged, so a later save
/// can't destroy the only copy.
/// </summary>
public static class StoredRecords
{
    public static T? ReadKey<T>(string key, JsonTypeInfo<T> info) where T : class
    {
        if (!PlayerPrefs.HasKey(key)) return null;
        string text = PlayerPrefs.GetString(key);
        var record = SaveJson.Read(text, info, out var skipped);
        if (record != null && skipped == null) return record;
        string backup = FreeName(key + ".unreadable-" + Stamp(), PlayerPrefs.HasKey);
        // Copied in its own type: a value stored as bytes stays those bytes.
        PlayerPrefs.CopyKey(key, backup);
        PlayerPrefs.Save();
        if (record == null)
            Log.Warning("Stored record " + key + " couldn't be read; kept as " + backup + " and treated as missing");
        else
            Log.Warning("Stored record " + key + " has members that couldn't be read (" + Names(skipped!) + "); they take their defaults, the rest is kept; the original is kept as " + backup);
        return record;
    }

    // A map of thousands of broken floors must not make a warning of thousands of names.
    static string Names(List<string> members) =>
        members.Count <= 8 ? string.Join(", ", members) : string.Join(", ", members.Take(8)) + " and " + (members.Count - 8) + " more";

    /// <summary>Moves an unreadable older file aside under the same kind of name.</summary>
    public static void KeepUnreadableFile(string path)
    {
        try
        {
            string aside = FreeName(path + ".unreadable-" + Stamp(), File.Exists);
            File.Move(path, aside);
            Log.Warning("Save file " + path + " couldn't be read; kept as " + aside + " and treated as missing");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Save file " + path + " couldn't be read and couldn't be moved aside (" + e.Message + "); treated as missing");
        }
    }

    static string Stamp() => DateText.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);

    static string FreeName(string name, Func<string, bool> taken)
    {
        if (!taken(name)) return name;
        for (int i = 2; ; i++)
            if (!taken(name + "-" + i)) return name + "-" + i;
    }
}
