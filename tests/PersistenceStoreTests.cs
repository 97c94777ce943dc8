using System.Diagnostics;
using Columna.Economy;
using Columna.Persistence;
using Columna.Platform;
using Microsoft.Data.Sqlite;

namespace Columna.Tests;

/// <summary>The preference store against a real SQLite file that the machine makes hard to use.</summary>
public class PersistenceStoreTests(Xunit.Abstractions.ITestOutputHelper output)
{
    // This xunit can't skip from inside a test: the row says why it didn't run, and passes.
    void Skip(string reason) => output.WriteLine("not run here: " + reason);

    static SqliteConnection Raw(string path)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    static object? Scalar(SqliteConnection c, string sql, params (string name, object value)[] args)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
        return cmd.ExecuteScalar();
    }

    /// <summary>A store holding one saved game, written the way the game writes it.</summary>
    static string StoredGame(string dir)
    {
        var path = Path.Combine(dir, "prefs.db");
        using var s = PrefsStore.Open(path);
        s.SetString("PlayerSave", "{\"diamonds\":640}");
        s.SetInt("Compensation4200", 1);
        Assert.True(s.Close());
        return path;
    }

    static StoredText Text(string s)
    {
        var t = new StoredText();
        System.Text.Encoding.UTF8.GetBytes(s, t.Reset(System.Text.Encoding.UTF8.GetByteCount(s)));
        return t;
    }

    /// <summary>A text handed as UTF-8 lands as the same TEXT a string would, and its buffer is free again once replaced and written.</summary>
    [Fact]
    public void A_text_given_as_utf8_is_stored_as_text_and_its_buffer_comes_free_once_written_over()
    {
        var dir = Tool.NewDir("store");
        var path = Path.Combine(dir, "prefs.db");
        const string first = "{\"gold\":1,\"name\":\"Pompéi ローマ\"}", second = "{\"gold\":2}";
        var a = Text(first);
        var b = Text(second);
        using (var s = PrefsStore.Open(path))
        {
            s.SetText("MainScene", a);
            Assert.False(a.free);
            Assert.Equal(first, s.GetString("MainScene"));
            s.Flush();
            Assert.True(s.WaitForWriter());
            // Still the key's value: the writer may not refill it.
            Assert.False(a.free);
            Assert.Throws<InvalidOperationException>(() => a.Reset(4));

            s.SetText("MainScene", b);
            s.Flush();
            Assert.True(s.WaitForWriter());
            Assert.True(a.free);
            s.SetString("MainScene", second);
            s.CopyKey("MainScene", "Backup");
            Assert.True(s.Close());
        }
        using var raw = Raw(path);
        Assert.Equal("text", Scalar(raw, "SELECT typeof(value) FROM prefs WHERE key = 'MainScene';"));
        Assert.Equal(second, Scalar(raw, "SELECT value FROM prefs WHERE key = 'MainScene';"));
        Assert.True(b.free);

        // The UTF-8 bytes on the disk are the string's own.
        using (var s = PrefsStore.Open(path))
        {
            s.SetText("MainScene", Text(first));
            Assert.True(s.Close());
        }
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(first), (byte[])Scalar(raw, "SELECT CAST(value AS BLOB) FROM prefs WHERE key = 'MainScene';")!);
        Assert.Equal("text", Scalar(raw, "SELECT typeof(value) FROM prefs WHERE key = 'MainScene';"));
    }

    /// <summary>
    /// A map's text grows by a few digits from save to save; each save's text still goes into a
    /// buffer an earlier save filled, so a large map's save makes no buffer of its size each time.
    /// </summary>
    [Fact]
    public void A_map_text_growing_a_little_each_save_goes_into_the_buffers_of_earlier_saves()
    {
        var g = new GameLogic();
        for (int id = -1; id >= -400; id--) g.mineList[id] = new Mine(id, false, 1f, 1.5, 1f, 1, 0, null);
        var record = new GameData();
        g.saveLeavesFloors = true;
        new EconomySection().SaveGame(record, g);
        var text = new MapText();
        using var s = PrefsStore.Open(Path.Combine(Tool.NewDir("store"), "prefs.db"));
        long allocated = 0;
        int size = 0;
        for (int save = 0; save < 8; save++)
        {
            // One more digit in every floor.
            foreach (var m in g.mineList.Values) m.resourceAmount *= 10;
            text.Start(record, g);
            while (!text.Step(100)) { }
            long before = GC.GetAllocatedBytesForCurrentThread();
            var stored = text.FinishStored();
            if (save >= 2) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(stored.utf8.Length > size);
            size = stored.utf8.Length;
            s.SetText("MainScene", stored);
            s.Flush();
            Assert.True(s.WaitForWriter());
        }
        Assert.True(allocated < size / 4, allocated + " bytes allocated by six texts of about " + size);
    }

    /// <summary>A fault of the machine; the returned action ends it.</summary>
    static Action? Fault(string kind, string path, out string? skip)
    {
        skip = null;
        switch (kind)
        {
            case "locked by another writer":
                var c = Raw(path);
                Scalar(c, "BEGIN IMMEDIATE;");
                Scalar(c, "INSERT INTO prefs (key, value) VALUES ('other', 'x') ON CONFLICT(key) DO NOTHING;");
                return () => { Scalar(c, "ROLLBACK;"); c.Dispose(); };
            case "held exclusively by another program":
                // An older journal mode, where a writer shuts readers out: nothing can be read the usual way.
                var x = Raw(path);
                Scalar(x, "PRAGMA journal_mode=DELETE;");
                Scalar(x, "BEGIN EXCLUSIVE;");
                Scalar(x, "INSERT INTO prefs (key, value) VALUES ('other', 'x') ON CONFLICT(key) DO NOTHING;");
                return () => { Scalar(x, "ROLLBACK;"); x.Dispose(); };
            case "immutable file":
                if (!Tool.Ok("chattr", "+i", path)) { skip = "chattr +i isn't possible here (needs root on a file system with the attribute)"; return null; }
                return () => Tool.Ok("chattr", "-i", path);
            case "read-only file system":
                var dir = Path.GetDirectoryName(path)!;
                if (!Tool.Ok("mount", "--bind", dir, dir)) { skip = "bind mounts aren't possible here (needs root)"; return null; }
                if (!Tool.Ok("mount", "-o", "remount,ro,bind", dir)) { Tool.Ok("umount", dir); skip = "a read-only remount isn't possible here"; return null; }
                return () => Tool.Ok("umount", dir);
            default: throw new ArgumentException(kind);
        }
    }

    // Each fault leaves the store where it is: the game reads it, saves report why they fail, the file
    // is neither set aside nor changed; once the fault ends, the next save brings everything to disk.
    [Theory]
    [InlineData("locked by another writer", "database is locked", true)]
    [InlineData("held exclusively by another program", "database is locked", false)]
    [InlineData("immutable file", "readonly", false)]
    [InlineData("read-only file system", "Read-only file system", false)]
    public void A_store_the_game_cannot_write_is_read_left_alone_and_reported(string kind, string reason, bool endsInRun)
    {
        var dir = Tool.NewDir("store");
        var path = StoredGame(dir);
        var end = Fault(kind, path, out var skip);
        if (end == null) { Skip(skip!); return; }
        var before = File.ReadAllBytes(path);
        try
        {
            var s = PrefsStore.Open(path);
            Assert.Equal("{\"diamonds\":640}", s.GetString("PlayerSave"));
            Assert.Equal(1, s.GetInt("Compensation4200"));
            s.SetString("PlayerSave", "{\"diamonds\":1}");
            s.Flush();
            // The flush only hands the save over: it never waits out the busy file.
            if (endsInRun) Assert.Null(s.writeError);
            Assert.False(s.WaitForWriter());
            Assert.Contains(reason, s.writeError);
            s.SetString("PlayerSave", "{\"diamonds\":2}");
            s.SetString("MainScene", "{\"gold\":2}");
            s.Flush();
            if (endsInRun)
            {
                end();
                end = null;
                // The next save carries everything that failed before, newest value first.
                s.SetInt("Compensation4200", 2);
                s.Flush();
                Assert.True(s.WaitForWriter());
                Assert.Null(s.writeError);
                Assert.True(s.Close());
                using var again = PrefsStore.Open(path);
                Assert.Equal("{\"diamonds\":2}", again.GetString("PlayerSave"));
                Assert.Equal("{\"gold\":2}", again.GetString("MainScene"));
                Assert.Equal(2, again.GetInt("Compensation4200"));
            }
            else
            {
                Assert.False(s.Close());
                Assert.Equal(before, File.ReadAllBytes(path));
            }
            Assert.Empty(Directory.GetFiles(dir, "*.unreadable-*"));
        }
        finally
        {
            end?.Invoke();
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, true);
        }
    }

    // Another program holds the file exclusively as the game starts (an older journal mode, so nothing
    // can even be read the usual way) and lets go while the game runs: saves go on if the file is
    // still what the game read; if that program changed it meanwhile, it is kept as that program left it.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_store_held_at_start_is_written_once_let_go_only_if_it_still_holds_what_the_game_read(bool changedMeanwhile)
    {
        var dir = Tool.NewDir("store");
        var path = StoredGame(dir);
        var other = Raw(path);
        Scalar(other, "PRAGMA journal_mode=DELETE;");
        Scalar(other, "BEGIN EXCLUSIVE;");
        try
        {
            using var log = Log.Capture();
            var s = PrefsStore.Open(path);
            Assert.Equal("{\"diamonds\":640}", s.GetString("PlayerSave"));
            s.SetString("PlayerSave", "{\"diamonds\":700}");
            s.Flush();
            Assert.False(s.WaitForWriter());
            Assert.Contains("database is locked", s.writeError);

            if (changedMeanwhile) Scalar(other, "INSERT INTO prefs (key, value) VALUES ('PlayerSave', '{\"diamonds\":1}') ON CONFLICT(key) DO UPDATE SET value = excluded.value;");
            Scalar(other, changedMeanwhile ? "COMMIT;" : "ROLLBACK;");
            other.Dispose();
            var until = DateTime.UtcNow.AddSeconds(20);
            while (DateTime.UtcNow < until && (changedMeanwhile ? s.writeError?.Contains("changed") != true : s.writeError != null)) Thread.Sleep(50);

            if (changedMeanwhile)
            {
                Assert.Contains("was changed by another program since the game read it", s.writeError);
                Assert.Equal(1, log.Count(LogLevel.Error, "Preference store " + path + " was changed by another program"));
                s.SetString("MainScene", "{\"gold\":2}");
                s.Flush();
                Assert.False(s.Close());
            }
            else
            {
                Assert.Null(s.writeError);
                s.SetString("MainScene", "{\"gold\":2}");
                s.Flush();
                Assert.True(s.Close());
            }
            using var again = PrefsStore.Open(path);
            Assert.Equal(changedMeanwhile ? "{\"diamonds\":1}" : "{\"diamonds\":700}", again.GetString("PlayerSave"));
            Assert.Equal(!changedMeanwhile, again.HasKey("MainScene"));
            Assert.True(again.Close());
        }
        finally
        {
            other.Dispose();
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_full_disk_fails_the_save_keeps_the_old_one_and_the_next_save_succeeds()
    {
        var dir = Tool.NewDir("store");
        if (!Tool.Ok("mount", "-t", "tmpfs", "-o", "size=512k", "tmpfs", dir)) { Directory.Delete(dir); Skip("a small tmpfs can't be mounted here (needs root)"); return; }
        try
        {
            var path = StoredGame(dir);
            var s = PrefsStore.Open(path);
            var filler = Path.Combine(dir, "filler");
            try
            {
                using (var f = File.OpenWrite(filler))
                    while (true) f.Write(new byte[4096]);
            }
            catch (IOException) { }
            s.SetString("PlayerSave", new string('x', 200_000));
            s.Flush();
            Assert.False(s.WaitForWriter());
            Assert.Contains("full", s.writeError);
            File.Delete(filler);
            s.SetString("MainScene", "{\"gold\":3}");
            s.Flush();
            Assert.True(s.WaitForWriter());
            Assert.True(s.Close());
            using var again = PrefsStore.Open(path);
            Assert.Equal(200_000, again.GetString("PlayerSave").Length);
            Assert.Equal("{\"gold\":3}", again.GetString("MainScene"));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Tool.Ok("umount", dir);
            Directory.Delete(dir, true);
        }
    }

    // Only a damaged file is set aside: one that isn't a database, and one that is but fails its check.
    [Theory]
    [InlineData("not a database")]
    [InlineData("malformed")]
    public void A_damaged_store_is_set_aside_whole_and_a_new_one_started(string kind)
    {
        var dir = Tool.NewDir("store");
        var path = Path.Combine(dir, "prefs.db");
        try
        {
            if (kind == "not a database")
                File.WriteAllText(path, "not a database at all, just some text that is long enough to be a header");
            else
            {
                using (var c = Raw(path))
                {
                    Scalar(c, "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, value NOT NULL);");
                    for (int i = 0; i < 400; i++) Scalar(c, "INSERT INTO prefs VALUES ($k, $v);", ("$k", "key" + i), ("$v", new string('v', 200)));
                }
                // Scribble over the middle of the index's and table's pages, leaving the header alone.
                var bytes = File.ReadAllBytes(path);
                for (int i = 4096 + 100; i < bytes.Length - 4096; i += 7) bytes[i] = 0x5a;
                File.WriteAllBytes(path, bytes);
            }
            var damaged = File.ReadAllBytes(path);
            using (var s = PrefsStore.Open(path))
            {
                Assert.Empty(s.Keys);
                s.SetString("PlayerSave", "{}");
                s.Flush();
                Assert.True(s.WaitForWriter());
            }
            var aside = Assert.Single(Directory.GetFiles(dir, "prefs.db.unreadable-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
            Assert.Equal(damaged, File.ReadAllBytes(aside));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_stored_value_of_another_type_is_kept_whole_when_its_record_cannot_be_read()
    {
        var dir = Tool.NewDir("store");
        var path = StoredGame(dir);
        var bytes = new byte[] { 0x7b, 0x00, 0xff, 0x22 };
        using (var c = Raw(path))
        {
            Scalar(c, "UPDATE prefs SET value = $v WHERE key = 'PlayerSave';", ("$v", bytes));
            Scalar(c, "INSERT INTO prefs VALUES ('MainScene', 2.5);");
        }
        using var map = new TestMap(dataDir: dir);
        Assert.Equal(0, map.logic.diamonds);
        map.app.SaveOnPauseOrQuit();
        map.game.engine.Shutdown();
        using var raw = Raw(path);
        string player = (string)Scalar(raw, "SELECT key FROM prefs WHERE key LIKE 'PlayerSave.unreadable-%';")!;
        Assert.Equal("blob", Scalar(raw, "SELECT typeof(value) FROM prefs WHERE key = $k;", ("$k", player)));
        Assert.Equal(bytes, (byte[])Scalar(raw, "SELECT value FROM prefs WHERE key = $k;", ("$k", player))!);
        Assert.Equal(2.5, Scalar(raw, "SELECT value FROM prefs WHERE key LIKE 'MainScene.unreadable-%';"));
        Assert.Equal(0L, Scalar(raw, "SELECT count(*) FROM prefs WHERE value = 'System.Byte[]';"));
        // The save itself went on: the keys hold the new records.
        Assert.StartsWith("{", (string)Scalar(raw, "SELECT value FROM prefs WHERE key = 'PlayerSave';")!);
    }

    [Fact]
    public void The_main_file_alone_holds_the_newest_save_and_closing_truncates_the_log()
    {
        var dir = Tool.NewDir("store");
        var path = Path.Combine(dir, "prefs.db");
        try
        {
            var s = PrefsStore.Open(path);
            for (int i = 1; i <= 20; i++)
            {
                s.SetString("MainScene", "{\"gold\":" + i + "}");
                s.Flush();
            }
            Assert.True(s.WaitForWriter());
            // A copy of prefs.db without its -wal, as a backup of the file alone would take; and a -wal
            // deleted under the running game loses nothing either.
            File.Copy(path, Path.Combine(dir, "copy.db"));
            File.Delete(path + "-wal");
            using (var copy = PrefsStore.Open(Path.Combine(dir, "copy.db")))
                Assert.Equal("{\"gold\":20}", copy.GetString("MainScene"));
            s.SetString("PlayerSave", "{}");
            s.Flush();
            s.Close();
            Assert.True(!File.Exists(path + "-wal") || new FileInfo(path + "-wal").Length == 0);
            using var again = PrefsStore.Open(path);
            Assert.Equal("{\"gold\":20}", again.GetString("MainScene"));
            Assert.Equal("{}", again.GetString("PlayerSave"));
            Assert.Empty(Directory.GetFiles(dir, "*.unreadable-*"));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, true);
        }
    }
}
