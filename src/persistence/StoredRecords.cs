using System.Globalization;
using System.Text.Json.Serialization.Metadata;
using Columna.Platform;

namespace Columna.Persistence;

/// <summary>
/// Reading records from the preference store and the older files. A record that can't be read is
/// treated as missing, but never dropped unseen: its text (or file) is kept beside it under an
/// ".unreadable-" name and a warning is logged, so a later save can't destroy the only copy.
/// </summary>
public static class StoredRecords
{
    public static T? ReadKey<T>(string key, JsonTypeInfo<T> info) where T : class
    {
        if (!PlayerPrefs.HasKey(key)) return null;
        string text = PlayerPrefs.GetString(key);
        var record = SaveJson.Read(text, info);
        if (record != null) return record;
        string backup = FreeName(key + ".unreadable-" + Stamp(), PlayerPrefs.HasKey);
        // Copied in its own type: a value stored as bytes stays those bytes.
        PlayerPrefs.CopyKey(key, backup);
        PlayerPrefs.Save();
        Log.Warning("Stored record " + key + " couldn't be read; kept as " + backup + " and treated as missing");
        return null;
    }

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
