using Microsoft.Data.Sqlite;

namespace Columna.Platform;

/// <summary>
/// The key-value preference store: one SQLite file. Reads come from memory; writes wait in memory
/// until Flush hands them, as one unit, to the store's writer thread, which commits them in one
/// transaction, so a crash leaves either the old or the new state and the game never waits on the disk.
/// The leaderboard's rows live in a table of their own and travel in the same unit as the keys.
/// </summary>
public sealed class PrefsStore : IDisposable
{
    readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    Dictionary<string, object?> pending = new(StringComparer.Ordinal);
    readonly Dictionary<string, BoardRow> boards = new(StringComparer.Ordinal);
    Dictionary<string, BoardRow?> pendingBoards = new(StringComparer.Ordinal);
    List<Action<string?>> pendingCommitted = new();
    // Answers from the writer thread, delivered on the main thread.
    readonly List<(Action<string?> done, string? error)> answered = new();
    volatile int answeredCount;
    public readonly string? path;
    readonly Writer? writer;
    /// <summary>Why nothing is written this run at all (the store couldn't be read whole); null otherwise.</summary>
    readonly string? readProblem;

    /// <summary>Seconds a commit waits for another holder of the file before it counts as failed.</summary>
    const int busySeconds = 2;
    /// <summary>How long closing waits for the last commit.</summary>
    public static TimeSpan closeWait = TimeSpan.FromSeconds(5);

    PrefsStore(string? path, SqliteConnection? db, string? readProblem = null, bool waitForHolder = false)
    {
        this.path = path;
        if (waitForHolder)
        {
            // Held by another program: the writer waits for it to let go, and checks the file is still what was read.
            writer = new Writer(null, path!, this, readProblem);
            return;
        }
        this.readProblem = readProblem;
        if (db != null)
        {
            writer = new Writer(db, path!, this, null);
            writer.Start(null, null);
        }
    }

    /// <summary>A store that keeps everything in memory (tests, benchmarks).</summary>
    public static PrefsStore InMemory() => new(null, null);

    /// <summary>
    /// Loads the database library and runs its first statements on an in-memory database, without
    /// touching any folder: the window's start-up runs it on a worker while the text and renderer are
    /// made, so that opening the saves finds the library ready. A failure here is left for the real open to report.
    /// </summary>
    public static void Preload()
    {
        try
        {
            using var conn = Connect(":memory:", SqliteOpenMode.Memory);
            conn.Open();
            Exec(conn, "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, value NOT NULL);");
            using var cmd = conn.CreateCommand();
            cmd.CommandText = "SELECT key, value FROM prefs;";
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) { }
        }
        catch (Exception e) when (e is SqliteException or DllNotFoundException or TypeInitializationException) { }
    }

    /// <summary>
    /// Opens the store. Only a damaged file is set aside; a file that is busy, read-only or failing
    /// is left as it is: the game starts from what can be read and saves report that they fail.
    /// </summary>
    public static PrefsStore Open(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            try
            {
                return OpenFile(path);
            }
            catch (Exception e) when (IsDamage(e))
            {
                // Kept aside, never overwritten: the player's data may still be rescued from it.
                string aside = path + ".unreadable-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
                Log.Error("Preference store " + path + " is damaged (" + Reason(e) + "); kept as " + aside + ", starting a new one");
                SqliteConnection.ClearAllPools();
                foreach (var suffix in new[] { "", "-wal", "-shm" })
                    if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
                return OpenFile(path);
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return Unwritable(path, e);
        }
    }

    /// <summary>True for a file that is not a database or is malformed; not for conditions of the machine.</summary>
    static bool IsDamage(Exception e) =>
        e is InvalidDataException || e is SqliteException s && (s.SqliteErrorCode & 0xff) is 11 or 26;

    static string Reason(Exception e)
    {
        if (e is SqliteException s)
        {
            try { return SQLitePCL.raw.sqlite3_errstr(s.SqliteErrorCode).utf8_to_string(); }
            catch (Exception) { }
        }
        return e.Message;
    }

    static SqliteConnection Connect(string path, SqliteOpenMode mode) =>
        new(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, Mode = mode, DefaultTimeout = busySeconds }.ToString());

    static PrefsStore OpenFile(string path)
    {
        if (Directory.Exists(path)) throw new IOException(path + " is a folder");
        var conn = Connect(path, SqliteOpenMode.ReadWriteCreate);
        try
        {
            Prepare(conn);
            var store = new PrefsStore(path, conn);
            ReadAll(conn, store.values);
            ReadBoards(conn, store.boards);
            return store;
        }
        catch
        {
            conn.Dispose();
            throw;
        }
    }

    /// <summary>Opens the connection and makes the file ready for the game's commits.</summary>
    static void Prepare(SqliteConnection conn)
    {
        conn.Open();
        Exec(conn, "PRAGMA busy_timeout=" + busySeconds * 1000 + ";");
        // Checked before anything is changed: a damaged file is set aside exactly as it was found.
        CheckIntegrity(conn);
        Exec(conn, "PRAGMA journal_mode=WAL;");
        Exec(conn, "PRAGMA synchronous=FULL;");
        Exec(conn, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, value NOT NULL);");
        Exec(conn, "CREATE TABLE IF NOT EXISTS leaderboard (board TEXT PRIMARY KEY, best INTEGER NOT NULL, last INTEGER NOT NULL, at TEXT NOT NULL);");
    }

    static void CheckIntegrity(SqliteConnection conn)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check;";
        var result = cmd.ExecuteScalar() as string;
        if (result != "ok") throw new InvalidDataException("integrity check: " + result);
    }

    static void ReadAll(SqliteConnection conn, Dictionary<string, object> into, SqliteTransaction? tx = null)
    {
        using var cmd = conn.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT key, value FROM prefs;";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            // Each value keeps its own type: a text, a 32-bit integer, or whatever else someone stored.
            var v = r.GetValue(1);
            into[r.GetString(0)] = v is long l && l >= int.MinValue && l <= int.MaxValue ? (int)l : v;
        }
    }

    static void ReadBoards(SqliteConnection conn, Dictionary<string, BoardRow> into, SqliteTransaction? tx = null)
    {
        using var cmd = conn.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT board, best, last, at FROM leaderboard;";
        using var r = cmd.ExecuteReader();
        while (r.Read())
            into[r.GetString(0)] = new BoardRow(r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.GetString(3));
    }

    /// <summary>
    /// The file can't be opened for writing: read what a read-only connection gives, or nothing, and
    /// never write this run, so a fresh game can't overwrite the stored one.
    /// </summary>
    static PrefsStore Unwritable(string path, Exception e)
    {
        string reason = Reason(e);
        // Held by another program (busy, locked): that ends; a read-only or failing file won't by itself.
        bool held = e is SqliteException { SqliteErrorCode: var code } && (code & 0xff) is 5 or 6;
        if (e is SqliteException { SqliteErrorCode: 14 } && File.Exists(path))
        {
            // "Unable to open" says little; the file system says why (a read-only mount, say).
            try { using var probe = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite); }
            catch (Exception p) when (p is IOException or UnauthorizedAccessException) { reason = p.Message; }
        }
        var store = new PrefsStore(path, null, reason, held);
        string until = held ? "progress is saved once it is free again and still holds what the game read" : "progress won't be saved";
        if (!Directory.Exists(path) && File.Exists(path))
        {
            // Read-only first; on a read-only file system a WAL store can't even be opened that way
            // (its shared-memory file can't be made), so last as an unchanging file.
            foreach (var source in new[] { path, new Uri(Path.GetFullPath(path)).AbsoluteUri + "?immutable=1" })
            {
                try
                {
                    using var conn = Connect(source, SqliteOpenMode.ReadOnly);
                    conn.Open();
                    ReadAll(conn, store.values);
                    // An older store has no leaderboard yet.
                    try { ReadBoards(conn, store.boards); }
                    catch (SqliteException) { store.boards.Clear(); }
                    Log.Error("Preference store " + path + " can't be written (" + reason + "); the game starts from what it holds and " + until);
                    store.writer?.Start(store.values, store.boards);
                    return store;
                }
                catch (Exception r) when (r is SqliteException or IOException or UnauthorizedAccessException)
                {
                    store.values.Clear();
                    store.boards.Clear();
                }
            }
        }
        Log.Error("Preference store " + path + " can't be read (" + reason + "); it is left untouched, the game starts empty and " + until);
        store.writer?.Start(store.values, store.boards);
        return store;
    }

    static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>The stored text; a number as its invariant text; a value of another kind (bytes) gives the default.</summary>
    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) ? v switch
        {
            string s => s,
            StoredText t => t.ToString(),
            int or long or double => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? defaultValue,
            _ => defaultValue,
        } : defaultValue;

    /// <summary>The stored integer; a whole number stored as text reads as that number.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) ? v switch
        {
            int i => i,
            string s when int.TryParse(s, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int n) => n,
            _ => defaultValue,
        } : defaultValue;

    public void SetString(string key, string value) => Set(key, value);

    public void SetInt(string key, int value) => Set(key, value);

    /// <summary>
    /// Stores a text given as UTF-8 (the same TEXT on the disk as the string would be); the store
    /// holds it until it is replaced and written.
    /// </summary>
    public void SetText(string key, StoredText value) => Set(key, value);

    void Set(string key, object value)
    {
        Put(values, key, value);
        Put(pending, key, value);
    }

    /// <summary>Sets a key in one of the store's maps; a stored text it replaces is no longer held there.</summary>
    static void Put<TValue>(Dictionary<string, TValue> map, string key, TValue value)
    {
        if (map.TryGetValue(key, out var old) && old is StoredText was) was.Release();
        if (value is StoredText text) text.Hold();
        map[key] = value;
    }

    static void ReleaseAll(Dictionary<string, object?> map)
    {
        foreach (var v in map.Values)
            if (v is StoredText t) t.Release();
    }

    /// <summary>Stores a copy of a key's value in its own type (a backup of a record that can't be read).</summary>
    public void CopyKey(string from, string to)
    {
        if (!values.TryGetValue(from, out var v)) return;
        if (v is byte[] b) v = b.Clone();
        // The copy outlives the buffer's next use.
        if (v is StoredText t) v = t.ToString();
        Set(to, v);
    }

    public void DeleteKey(string key)
    {
        if (!values.ContainsKey(key)) return;
        Put(values, key, null!);
        values.Remove(key);
        Put(pending, key, null);
    }

    public IEnumerable<string> Keys => values.Keys;

    /// <summary>Every stored value in its own type (a text, an integer, a real, bytes), as the game sees it now.</summary>
    public IReadOnlyDictionary<string, object> Values => values;

    /// <summary>
    /// Makes the store hold exactly these keys and leaderboard rows; it reaches the disk with the next
    /// flush, in one commit, so a failure leaves the old store whole.
    /// </summary>
    public void ReplaceAll(IReadOnlyDictionary<string, object> keys, IEnumerable<BoardRow> rows)
    {
        foreach (var k in values.Keys.ToList())
            if (!keys.ContainsKey(k)) DeleteKey(k);
        foreach (var (k, v) in keys) { values[k] = v; pending[k] = v; }
        var wanted = rows.ToDictionary(r => r.board, StringComparer.Ordinal);
        foreach (var b in boards.Keys.ToList())
            if (!wanted.ContainsKey(b)) { boards.Remove(b); pendingBoards[b] = null; }
        foreach (var row in wanted.Values) SetBoard(row);
    }

    /// <summary>
    /// Copies the store file with SQLite's online backup into <paramref name="destination"/>, after
    /// every write handed so far; <paramref name="done"/> hears on the main thread null or why not.
    /// </summary>
    public void Backup(string destination, Action<string?> done)
    {
        Flush();
        if (writer == null)
        {
            Answer([done], readProblem ?? "the store lives in memory only");
            return;
        }
        writer.HandBackup(destination, done);
    }

    public bool hasPending => pending.Count > 0 || pendingBoards.Count > 0;

    /// <summary>The leaderboard's rows as the game sees them, written ones and those waiting for the next save.</summary>
    public IReadOnlyDictionary<string, BoardRow> Boards => boards;

    /// <summary>
    /// Sets a leaderboard row; it goes to the disk with the next flush, in the same commit as the keys.
    /// <paramref name="committed"/> hears, on the main thread, null once that commit is made or why it failed.
    /// </summary>
    public void SetBoard(BoardRow row, Action<string?>? committed = null)
    {
        boards[row.board] = row;
        pendingBoards[row.board] = row;
        if (committed != null) pendingCommitted.Add(committed);
    }

    /// <summary>Tells the waiting callers what became of their commits; the main thread calls it every frame.</summary>
    public void DeliverAnswers()
    {
        if (answeredCount == 0) return;
        (Action<string?> done, string? error)[] due;
        lock (answered)
        {
            due = answered.ToArray();
            answered.Clear();
            answeredCount = 0;
        }
        foreach (var (done, error) in due)
        {
            try { done(error); }
            catch (Exception e) { Log.Exception(e, "store commit answer"); }
        }
    }

    void Answer(List<Action<string?>> callers, string? error)
    {
        if (callers.Count == 0) return;
        lock (answered)
        {
            foreach (var c in callers) answered.Add((c, error));
            answeredCount = answered.Count;
        }
    }

    /// <summary>Flushes that had writes to make (the frame benchmark tells save frames by it).</summary>
    public long flushes { get; private set; }

    /// <summary>Why the newest save hasn't reached the disk; null while saves succeed. Read on the main thread.</summary>
    public string? writeError => readProblem ?? writer?.error;

    /// <summary>Hands every pending write to the writer as one unit and returns at once.</summary>
    public void Flush()
    {
        if (pending.Count == 0 && pendingBoards.Count == 0) return;
        flushes++;
        var unit = new Unit(pending, pendingBoards, pendingCommitted);
        pending = new Dictionary<string, object?>(StringComparer.Ordinal);
        pendingBoards = new Dictionary<string, BoardRow?>(StringComparer.Ordinal);
        pendingCommitted = new List<Action<string?>>();
        if (writer == null)
        {
            // Nothing to wait for in memory; a store that can't be written says why.
            ReleaseAll(unit.keys);
            Answer(unit.committed, readProblem);
            return;
        }
        writer.Hand(unit);
    }

    /// <summary>What one flush hands the writer.</summary>
    sealed record Unit(Dictionary<string, object?> keys, Dictionary<string, BoardRow?> boards, List<Action<string?>> committed);

    /// <summary>Waits until the writer has tried everything handed to it (tests); true when it all reached the disk.</summary>
    public bool WaitForWriter(TimeSpan? limit = null) => writer == null ? readProblem == null : writer.Drain(limit ?? closeWait);

    bool closed;

    /// <summary>
    /// Flushes, waits (bounded) for the writer to commit, truncates the WAL and closes the file.
    /// True when the last save reached the disk.
    /// </summary>
    public bool Close()
    {
        if (closed) return lastCloseOk;
        closed = true;
        Flush();
        lastCloseOk = writer == null ? readProblem == null : writer.Close(closeWait);
        DeliverAnswers();
        return lastCloseOk;
    }

    bool lastCloseOk;

    public void Dispose() => Close();

    /// <summary>Owns the connection: commits each handed unit in one transaction, off the main thread.</summary>
    sealed class Writer
    {
        SqliteConnection? db;
        readonly string path;
        readonly PrefsStore store;
        readonly Thread thread;
        // What the game read from a file another program held at start: the first commit checks the
        // file still holds exactly this, under the write lock, before writing anything.
        Dictionary<string, object>? expected;
        Dictionary<string, BoardRow>? expectedBoards;
        // The file changed behind the game's back: nothing is written for the rest of the run.
        bool stale;
        readonly object gate = new();
        // Units handed and not yet taken, merged: the newest value of a key wins.
        Unit? handed;
        // Taken and not yet committed; kept after a failed commit for the next try.
        readonly Dictionary<string, object?> backlog = new(StringComparer.Ordinal);
        readonly Dictionary<string, BoardRow?> boardBacklog = new(StringComparer.Ordinal);
        // Copies asked for, made after the writes handed before them.
        readonly List<(string destination, Action<string?> done)> backups = new();
        // Waiting for the next commit; told once, whether it succeeds or fails.
        readonly List<Action<string?>> waiting = new();
        int backlogCount => backlog.Count + boardBacklog.Count;
        bool closing, busy;
        volatile string? lastError;
        readonly ManualResetEventSlim done = new();

        public string? error => lastError;

        /// <param name="db">the open connection; null while another program holds the file (<paramref name="held"/> says why)</param>
        public Writer(SqliteConnection? db, string path, PrefsStore store, string? held)
        {
            this.db = db;
            this.path = path;
            this.store = store;
            lastError = held;
            thread = new Thread(Loop) { IsBackground = true, Name = "prefs writer" };
        }

        /// <summary>Starts the thread; a held file's writer is told what the game read from it.</summary>
        public void Start(Dictionary<string, object>? read, Dictionary<string, BoardRow>? readBoards)
        {
            if (db == null)
            {
                expected = new(read ?? new(), StringComparer.Ordinal);
                foreach (var (k, v) in expected) if (v is byte[] b) expected[k] = b.Clone();
                expectedBoards = new(readBoards ?? new(), StringComparer.Ordinal);
            }
            thread.Start();
        }

        // Handed while a copy waits: it goes to the disk only after the copy, which must not hold it.
        Unit? later;

        bool waitingForHolder => !stale && (db == null || expected != null);

        public void Hand(Unit unit)
        {
            lock (gate)
            {
                if (backups.Count > 0) later = Merge(later, unit);
                else handed = Merge(handed, unit);
                Monitor.PulseAll(gate);
            }
        }

        /// <summary>The newer unit's values win.</summary>
        static Unit Merge(Unit? older, Unit newer)
        {
            if (older == null) return newer;
            foreach (var (k, v) in newer.keys) Put(older.keys, k, v);
            // Put held them once more; the newer unit's own hold passes to the merged one.
            ReleaseAll(newer.keys);
            foreach (var (k, v) in newer.boards) older.boards[k] = v;
            older.committed.AddRange(newer.committed);
            return older;
        }

        public void HandBackup(string destination, Action<string?> done)
        {
            lock (gate)
            {
                backups.Add((destination, done));
                Monitor.PulseAll(gate);
            }
        }

        public bool Drain(TimeSpan limit)
        {
            var until = DateTime.UtcNow + limit;
            lock (gate)
            {
                while ((handed != null || later != null || busy || backups.Count > 0) && !done.IsSet)
                {
                    var left = until - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero || !Monitor.Wait(gate, left)) break;
                }
                return handed == null && later == null && !busy && backlogCount == 0 && lastError == null;
            }
        }

        public bool Close(TimeSpan limit)
        {
            lock (gate) { closing = true; Monitor.PulseAll(gate); }
            if (!done.Wait(limit))
            {
                Log.Error("Preference store " + path + ": the last save didn't reach the disk within " + limit.TotalSeconds + " s");
                return false;
            }
            return backlogCount == 0 && lastError == null;
        }

        void Loop()
        {
            var closeBy = DateTime.MaxValue;
            while (true)
            {
                bool stop;
                (string destination, Action<string?> done)[] copies;
                lock (gate)
                {
                    // While another program holds the file, look again every second.
                    if (handed == null && later == null && backups.Count == 0 && !closing && waitingForHolder) Monitor.Wait(gate, 1000);
                    else while (handed == null && later == null && backups.Count == 0 && !closing) Monitor.Wait(gate);
                    if (handed != null)
                    {
                        foreach (var (k, v) in handed.keys) Put(backlog, k, v);
                        ReleaseAll(handed.keys);
                        foreach (var (k, v) in handed.boards) boardBacklog[k] = v;
                        waiting.AddRange(handed.committed);
                        handed = null;
                    }
                    stop = closing;
                    copies = backups.ToArray();
                    backups.Clear();
                    busy = backlogCount > 0 || copies.Length > 0;
                }
                if (stop && closeBy == DateTime.MaxValue) closeBy = DateTime.UtcNow + closeWait - TimeSpan.FromSeconds(busySeconds);
                int code = stale ? -1 : waitingForHolder ? Reopen() : backlogCount > 0 ? Commit() : 0;
                if (waiting.Count > 0)
                {
                    store.Answer(waiting, code == 0 ? null : lastError);
                    waiting.Clear();
                }
                foreach (var (destination, copied) in copies) store.Answer([copied], Copy(destination));
                lock (gate)
                {
                    if (later != null)
                    {
                        // Older than anything handed since the copies were taken.
                        var newer = handed;
                        handed = later;
                        later = null;
                        if (newer != null) handed = Merge(handed, newer);
                    }
                }
                bool more;
                lock (gate) { busy = false; more = handed != null; Monitor.PulseAll(gate); }
                if (!stop || more) continue;
                // Closing: a file held by someone else may come free in a moment; other failures won't.
                if (code is 5 or 6 && DateTime.UtcNow < closeBy) { Thread.Sleep(100); continue; }
                break;
            }
            try
            {
                if (backlogCount == 0 && db != null) Exec(db, "PRAGMA wal_checkpoint(TRUNCATE);");
            }
            catch (Exception) { }
            try { db?.Dispose(); } catch (Exception) { }
            done.Set();
            lock (gate) Monitor.PulseAll(gate);
        }

        /// <summary>SQLite's online backup of the store into a new file; null when it is whole on the disk, else why not.</summary>
        string? Copy(string destination)
        {
            // Written under a passing name and renamed whole: a copy cut short is never taken for one.
            string partial = destination + ".partial";
            if (db == null || stale) return lastError ?? "the store is held by another program";
            try
            {
                File.Delete(partial);
                using (var to = Connect(partial, SqliteOpenMode.ReadWriteCreate))
                {
                    to.Open();
                    db.BackupDatabase(to);
                    // One file a person can copy back: no WAL beside it.
                    Exec(to, "PRAGMA journal_mode=DELETE;");
                }
                File.Move(partial, destination, true);
                return null;
            }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
            {
                try { File.Delete(partial); } catch (Exception) { }
                return Reason(e);
            }
        }

        /// <summary>
        /// The UTF-8 bytes bound as TEXT straight from the buffer (SQLite copies them): the
        /// binding's own way would make a string of megabytes into a fresh byte array first.
        /// </summary>
        void UpsertUtf8(string key, StoredText text)
        {
            var handle = db!.Handle!;
            int rc = SQLitePCL.raw.sqlite3_prepare_v2(handle, "INSERT INTO prefs (key, value) VALUES (?1, ?2) ON CONFLICT(key) DO UPDATE SET value = excluded.value;", out var stmt);
            if (rc != 0) throw new SqliteException(SQLitePCL.raw.sqlite3_errmsg(handle).utf8_to_string(), rc);
            try
            {
                SQLitePCL.raw.sqlite3_bind_text(stmt, 1, key);
                SQLitePCL.raw.sqlite3_bind_text(stmt, 2, text.utf8);
                rc = SQLitePCL.raw.sqlite3_step(stmt);
                if (rc != SQLitePCL.raw.SQLITE_DONE) throw new SqliteException(SQLitePCL.raw.sqlite3_errmsg(handle).utf8_to_string(), rc);
            }
            finally { stmt.Dispose(); }
        }

        /// <summary>
        /// Tries the file another program held: open, and the first commit (even of nothing) checks it
        /// still holds what the game read. 0 once it is written, else SQLite's code (5 while still held).
        /// </summary>
        int Reopen()
        {
            if (db == null)
            {
                var conn = Connect(path, SqliteOpenMode.ReadWrite);
                try
                {
                    Prepare(conn);
                    db = conn;
                }
                catch (Exception e)
                {
                    conn.Dispose();
                    if (e is SqliteException s && (s.SqliteErrorCode & 0xff) is 5 or 6) return 5;
                    GiveUp("can't be written (" + Reason(e) + ")");
                    return -1;
                }
            }
            return Commit();
        }

        void GiveUp(string why)
        {
            stale = true;
            lastError = why;
            Log.Error("Preference store " + path + " " + why + "; it is left as it is and progress won't be saved this run");
        }

        /// <summary>The file as it stands matches what the game read at start.</summary>
        bool StillAsRead(SqliteTransaction tx)
        {
            var now = new Dictionary<string, object>(StringComparer.Ordinal);
            ReadAll(db!, now, tx);
            var boardsNow = new Dictionary<string, BoardRow>(StringComparer.Ordinal);
            ReadBoards(db!, boardsNow, tx);
            if (now.Count != expected!.Count || boardsNow.Count != expectedBoards!.Count) return false;
            foreach (var (k, v) in now)
            {
                if (!expected.TryGetValue(k, out var was)) return false;
                if (v is byte[] b ? !(was is byte[] wb && b.AsSpan().SequenceEqual(wb)) : !v.Equals(was)) return false;
            }
            foreach (var (k, row) in boardsNow)
                if (!expectedBoards.TryGetValue(k, out var was) || was != row) return false;
            return true;
        }

        /// <summary>One transaction for the whole backlog; 0 when it reached the disk, else SQLite's code.</summary>
        int Commit()
        {
            var db = this.db!;
            try
            {
                using (var tx = db.BeginTransaction())
                {
                    if (expected != null)
                    {
                        // Under the write lock: nobody can change it between this look and the writes.
                        if (!StillAsRead(tx))
                        {
                            tx.Rollback();
                            GiveUp("was changed by another program since the game read it");
                            return -1;
                        }
                        expected = null;
                        expectedBoards = null;
                    }
                    using var upsert = db.CreateCommand();
                    upsert.Transaction = tx;
                    upsert.CommandText = "INSERT INTO prefs (key, value) VALUES ($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value;";
                    var pk = upsert.Parameters.Add("$k", SqliteType.Text);
                    var pv = upsert.Parameters.Add("$v", SqliteType.Text);
                    using var delete = db.CreateCommand();
                    delete.Transaction = tx;
                    delete.CommandText = "DELETE FROM prefs WHERE key = $k;";
                    var dk = delete.Parameters.Add("$k", SqliteType.Text);
                    foreach (var (k, v) in backlog)
                    {
                        if (v == null) { dk.Value = k; delete.ExecuteNonQuery(); continue; }
                        if (v is StoredText text) { UpsertUtf8(k, text); continue; }
                        pk.Value = k;
                        pv.SqliteType = v switch { int or long => SqliteType.Integer, double => SqliteType.Real, byte[] => SqliteType.Blob, _ => SqliteType.Text };
                        pv.Value = v;
                        upsert.ExecuteNonQuery();
                    }
                    if (boardBacklog.Count > 0)
                    {
                        using var drop = db.CreateCommand();
                        drop.Transaction = tx;
                        drop.CommandText = "DELETE FROM leaderboard WHERE board = $b;";
                        var dropName = drop.Parameters.Add("$b", SqliteType.Text);
                        using var board = db.CreateCommand();
                        board.Transaction = tx;
                        board.CommandText = "INSERT INTO leaderboard (board, best, last, at) VALUES ($b, $best, $last, $at) " +
                            "ON CONFLICT(board) DO UPDATE SET best = excluded.best, last = excluded.last, at = excluded.at;";
                        var pb = board.Parameters.Add("$b", SqliteType.Text);
                        var pbest = board.Parameters.Add("$best", SqliteType.Integer);
                        var plast = board.Parameters.Add("$last", SqliteType.Integer);
                        var pat = board.Parameters.Add("$at", SqliteType.Text);
                        foreach (var (name, kept) in boardBacklog)
                        {
                            if (kept is not { } row) { dropName.Value = name; drop.ExecuteNonQuery(); continue; }
                            pb.Value = row.board;
                            pbest.Value = row.best;
                            plast.Value = row.last;
                            pat.Value = row.at;
                            board.ExecuteNonQuery();
                        }
                    }
                    tx.Commit();
                }
                ReleaseAll(backlog);
                backlog.Clear();
                boardBacklog.Clear();
                if (lastError != null) Log.Info("Preference store " + path + " is written again");
                lastError = null;
                // The main file keeps up with the saves: a copy of prefs.db alone is never hours old.
                try { Exec(db, "PRAGMA wal_checkpoint(PASSIVE);"); }
                catch (Exception) { }
                return 0;
            }
            catch (Exception e)
            {
                // The writes stay in the backlog and go with the next save. Nothing escapes this
                // thread: an exception here would end the whole game.
                string reason = Reason(e);
                if (reason != lastError) Log.Error("Preference store " + path + " couldn't be written: " + reason);
                lastError = reason;
                return e is SqliteException s ? s.SqliteErrorCode & 0xff : -1;
            }
        }
    }
}

/// <summary>One leaderboard's row: the highest score reported, the latest, and when the highest was reached (the stored date form).</summary>
public readonly record struct BoardRow(string board, long best, long last, string at);

/// <summary>The game's view of the preference store.</summary>
public static class PlayerPrefs
{
    static PrefsStore S => Engine.Current!.prefs;
    public static bool HasKey(string key) => S.HasKey(key);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void SetText(string key, StoredText value) => S.SetText(key, value);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void CopyKey(string from, string to) => S.CopyKey(from, to);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void Save() => S.Flush();
}
