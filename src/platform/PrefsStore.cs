using Microsoft.Data.Sqlite;

namespace Columna.Platform;

/// <summary>
/// The key-value preference store: one SQLite file. Reads come from memory; writes wait in memory
/// until Flush commits them all in one transaction, so a crash leaves either the old or the new state.
/// </summary>
public sealed class PrefsStore : IDisposable
{
    readonly SqliteConnection? db;
    readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    readonly Dictionary<string, object?> pending = new(StringComparer.Ordinal);
    public readonly string? path;

    PrefsStore(string? path, SqliteConnection? db)
    {
        this.path = path;
        this.db = db;
    }

    /// <summary>A store that keeps everything in memory (tests, benchmarks).</summary>
    public static PrefsStore InMemory() => new(null, null);

    public static PrefsStore Open(string path)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        try
        {
            return OpenFile(path);
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException)
        {
            // An unreadable store is kept aside, never overwritten: the player's data may still be rescued from it.
            string aside = path + ".unreadable-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
            Log.Error("Preference store " + path + " is unreadable (" + e.Message + "); kept as " + aside + ", starting a new one");
            SqliteConnection.ClearAllPools();
            foreach (var suffix in new[] { "", "-wal", "-shm" })
                if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
            return OpenFile(path);
        }
    }

    static PrefsStore OpenFile(string path)
    {
        var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        conn.Open();
        try
        {
            Exec(conn, "PRAGMA journal_mode=WAL;");
            Exec(conn, "PRAGMA synchronous=FULL;");
            Exec(conn, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, value NOT NULL);");
            var store = new PrefsStore(path, conn);
            using var cmd = conn.CreateCommand();
            cmd.CommandText = "SELECT key, value FROM prefs;";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                var v = r.GetValue(1);
                store.values[r.GetString(0)] = v is long l ? (object)(int)l : Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? "";
            }
            return store;
        }
        catch
        {
            conn.Dispose();
            throw;
        }
    }

    static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) ? v as string ?? Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? defaultValue : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public void SetString(string key, string value) { values[key] = value; pending[key] = value; }

    public void SetInt(string key, int value) { values[key] = value; pending[key] = value; }

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) pending[key] = null;
    }

    public IEnumerable<string> Keys => values.Keys;

    public bool hasPending => pending.Count > 0;

    /// <summary>Flushes that had writes to make (the frame benchmark tells save frames by it).</summary>
    public long flushes { get; private set; }

    /// <summary>Commits every pending write in one transaction.</summary>
    public void Flush()
    {
        if (pending.Count == 0) return;
        flushes++;
        if (db == null) { pending.Clear(); return; }
        try
        {
            using var tx = db.BeginTransaction();
            using var upsert = db.CreateCommand();
            upsert.Transaction = tx;
            upsert.CommandText = "INSERT INTO prefs (key, value) VALUES ($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value;";
            var pk = upsert.Parameters.Add("$k", SqliteType.Text);
            var pv = upsert.Parameters.Add("$v", SqliteType.Text);
            using var delete = db.CreateCommand();
            delete.Transaction = tx;
            delete.CommandText = "DELETE FROM prefs WHERE key = $k;";
            var dk = delete.Parameters.Add("$k", SqliteType.Text);
            foreach (var (k, v) in pending)
            {
                if (v == null) { dk.Value = k; delete.ExecuteNonQuery(); continue; }
                pk.Value = k;
                pv.SqliteType = v is int ? SqliteType.Integer : SqliteType.Text;
                pv.Value = v;
                upsert.ExecuteNonQuery();
            }
            tx.Commit();
            pending.Clear();
        }
        catch (SqliteException e)
        {
            // The writes stay pending and are tried again at the next flush.
            Log.Error("Preference store couldn't be written: " + e.Message);
        }
    }

    public void Dispose()
    {
        Flush();
        db?.Dispose();
    }
}

/// <summary>The game's view of the preference store.</summary>
public static class PlayerPrefs
{
    static PrefsStore S => Engine.Current!.prefs;
    public static bool HasKey(string key) => S.HasKey(key);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void Save() => S.Flush();
}
