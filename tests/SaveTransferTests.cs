/*
 * Tests that a save can leave the game and come back unchanged, and that a backup is kept where a
 * game is about to be replaced or reset. The first class calls the program's own Main with
 * --export and --import on folders made by PlayedGame, and compares the stores before and after
 * with Contents and AssertSame; it also tests the backups directly. The second class does the same
 * round trip with the buttons of the options window on a running map. Backups are made by the
 * store's writer, so those tests call WaitForWriter, and then DeliverAnswers or some frames,
 * before they look at the result.
 */
using System.Security.Cryptography;
using System.Text;
using Columna.Economy;
using Columna.Persistence;
using Columna.Platform;
using Microsoft.Data.Sqlite;

namespace Columna.Tests;

public class SaveTransferTests
{
    /// <summary>
    /// Runs the program inside the test process and returns its exit code. Console.Error belongs to
    /// the whole process, so it is put back in the finally block, where the caught text also goes
    /// to lastError.
    /// </summary>
    static int Cli(params string[] args)
    {
        var err = Console.Error;
        var caught = new StringWriter();
        Console.SetError(caught);
        try { return Program.Main(args); }
        finally
        {
            Console.SetError(err);
            lastError = caught.ToString();
        }
    }

    /// <summary>
    /// What the latest Cli call wrote to the error stream; the next call overwrites it, so read it
    /// right away.
    /// </summary>
    static string lastError = "";

    /// <summary>
    /// Copies both tables into new dictionaries, so the result stays usable after the store is
    /// closed and doesn't follow later writes.
    /// </summary>
    static (Dictionary<string, object> keys, Dictionary<string, BoardRow> boards) Contents(string dir)
    {
        using var s = PrefsStore.Open(Path.Combine(dir, "prefs.db"));
        return (s.Values.ToDictionary(p => p.Key, p => p.Value), s.Boards.ToDictionary(p => p.Key, p => p.Value));
    }

    static void AssertSame((Dictionary<string, object> keys, Dictionary<string, BoardRow> boards) a, (Dictionary<string, object> keys, Dictionary<string, BoardRow> boards) b)
    {
        // Comparing the sorted key lists first shows a missing or extra record by name, and makes
        // the lookups in the loop sure to find their key.
        Assert.Equal(a.keys.Keys.Order(StringComparer.Ordinal), b.keys.Keys.Order(StringComparer.Ordinal));
        foreach (var (k, v) in a.keys)
        {
            // The same type and the same bytes.
            Assert.Equal(v.GetType(), b.keys[k].GetType());
            if (v is string s) Assert.Equal(Encoding.UTF8.GetBytes(s), Encoding.UTF8.GetBytes((string)b.keys[k]));
            else Assert.Equal(v, b.keys[k]);
        }
        Assert.Equal(a.boards.OrderBy(p => p.Key, StringComparer.Ordinal), b.boards.OrderBy(p => p.Key, StringComparer.Ordinal));
    }

    /// <summary>A played game, plus the kinds of value the store can hold that the game itself rarely writes.</summary>
    static string PlayedGame()
    {
        var dir = Tool.NewDir("export");
        // Clears state left in the process by a game played earlier, as some tests call this
        // method twice.
        Globals.Reset();
        var game = new TestGame(Game.Setup, dataDir: dir, start: TestMap.T0);
        game.host.UseScript(ScriptRunner.Parse("wait 1\npress startButton\nwait 3\ntap mine -1 20\nwait 5\nquit\n", "play.txt"));
        Assert.Equal(0, game.host.Run());
        // The game has ended by now, so these values go into its finished store without being
        // overwritten by a later save.
        using var s = PrefsStore.Open(Path.Combine(dir, "prefs.db"));
        s.SetInt("Compensation", 1);
        // Quotes, letters outside ASCII, a line break, a tab and a control character have to
        // survive being written into the JSON file and read back.
        s.SetString("note \"ü\" ✓", "line one\nline two\t\u0001");
        // The first number is larger than 32 bits can hold, so it would show a value cut down on
        // the way.
        s.SetBoard(new BoardRow("Roma", 123456789012, 42, "05/01/2026 12:00:00"));
        s.SetBoard(new BoardRow("Tournament", 7, 7, "05/02/2026 08:00:00"));
        return dir;
    }

    [Fact]
    public void An_exported_save_imported_into_a_fresh_folder_holds_the_same_records_and_leaderboard()
    {
        var from = PlayedGame();
        var to = Tool.NewDir("import");
        var files = Tool.NewDir("files");
        try
        {
            // A folder as the target gets the dated name.
            Assert.Equal(0, Cli("--data-dir", from, "--export", files));
            var file = Assert.Single(Directory.GetFiles(files));
            Assert.Matches(@"^columna-\d{4}-\d\d-\d\d-\d{6}\.columna$", Path.GetFileName(file));
            // The folder is new, so the import has to create the store by itself.
            Assert.Equal(0, Cli("--headless", "--data-dir", to, "--import", file));
            var original = Contents(from);
            Assert.Contains("PlayerSave", original.keys.Keys);
            Assert.Contains("MainScene", original.keys.Keys);
            AssertSame(original, Contents(to));
            // Nothing stood there before, so nothing was set aside.
            Assert.False(Directory.Exists(Path.Combine(to, SaveBackups.folderName)));

            // Imported over a game: that one is kept as a backup, and the import replaces it whole.
            var other = PlayedGame();
            // A key and a row that the exported file doesn't have. If the import merged instead of
            // replacing, they would still be there and AssertSame would fail.
            using (var s = PrefsStore.Open(Path.Combine(other, "prefs.db"))) { s.SetString("only here", "x"); s.SetBoard(new BoardRow("Volcano", 1, 1, "")); }
            var before = Contents(other);
            Assert.Equal(0, Cli("--data-dir", other, "--import", file));
            AssertSame(original, Contents(other));
            var backup = Assert.Single(Directory.GetFiles(Path.Combine(other, SaveBackups.folderName)));
            Assert.EndsWith("-import.db", backup);
            // A backup is a full store of its own and is opened like one, here with the file name
            // given.
            AssertSame(before, Contents(Path.GetDirectoryName(backup)!, Path.GetFileName(backup)));
            Directory.Delete(other, true);
        }
        finally
        {
            foreach (var d in new[] { from, to, files }) Directory.Delete(d, true);
        }
    }

    /// <summary>
    /// The same as the other Contents, for a store that isn't named prefs.db.
    /// </summary>
    static (Dictionary<string, object> keys, Dictionary<string, BoardRow> boards) Contents(string dir, string file)
    {
        using var s = PrefsStore.Open(Path.Combine(dir, file));
        return (s.Values.ToDictionary(p => p.Key, p => p.Value), s.Boards.ToDictionary(p => p.Key, p => p.Value));
    }

    /// <summary>A file with a true checksum over the payload given.</summary>
    static byte[] Signed(string payload, string format = SaveTransfer.formatName, int version = SaveTransfer.formatVersion) =>
        Encoding.UTF8.GetBytes("{\"format\":\"" + format + "\",\"version\":" + version + ",\"payload\":" + payload + ",\"checksum\":\"sha256:" +
            Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(payload))) + "\"}");

    /// <summary>
    /// The first text picks the branch that builds the file, the second must appear in the error
    /// line. A new row needs its own branch in the test's switch, or it falls to the last one and
    /// gets the unknown type.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "a byte of a record changed", "checksum doesn't match" },
        { "a byte of the checksum changed", "checksum doesn't match" },
        { "cut in half", "cut short or not a save" },
        { "another game's save", "not a Columna save" },
        { "a newer format", "newer Columna" },
        { "a record that can't be read, checksum true", "record PlayerSave can't be read" },
        { "a record with a member that can't be read, checksum true", "record MainScene has members that can't be read (gold)" },
        { "a value of an unknown type, checksum true", "unknown type" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_or_foreign_file_is_refused_with_its_reason_and_nothing_changes(string damage, string reason)
    {
        var from = PlayedGame();
        // The target is a played game too, so there is something that a refused import could harm.
        var to = PlayedGame();
        var files = Tool.NewDir("files");
        try
        {
            string file = Path.Combine(files, "save.columna");
            Assert.Equal(0, Cli("--data-dir", from, "--export", file));
            var bytes = File.ReadAllBytes(file);
            string text = Encoding.UTF8.GetString(bytes);
            // Turns a text position into a byte position. They differ once a letter outside ASCII
            // comes before it: "ü" is one character but two bytes. A text that isn't found gives
            // -1 and the slice throws.
            int At(string what) => Encoding.UTF8.GetByteCount(text[..text.IndexOf(what, StringComparison.Ordinal)]);
            // The first branch changes the third letter of a name, which leaves valid JSON, so the
            // checksum alone can catch it; the second changes the sixth hex digit, as "sha256:" is
            // 7 bytes long. The files from Signed carry a matching checksum, so their refusal has
            // to come from a check on the version or the contents.
            byte[] damaged = damage switch
            {
                "a byte of a record changed" => Flip(bytes, At("tutorialIndex") + 2),
                "a byte of the checksum changed" => Flip(bytes, At("sha256:") + 12),
                "cut in half" => bytes[..(bytes.Length / 2)],
                "another game's save" => Encoding.UTF8.GetBytes("{\"format\":\"stonecutter-save\",\"version\":1,\"payload\":{\"gold\":5}}"),
                "a newer format" => Signed("{\"keys\":[],\"leaderboard\":[]}", version: 2),
                "a record that can't be read, checksum true" => Signed("{\"keys\":[{\"key\":\"PlayerSave\",\"type\":\"text\",\"value\":\"[1,2\"}],\"leaderboard\":[]}"),
                "a record with a member that can't be read, checksum true" => Signed("{\"keys\":[{\"key\":\"MainScene\",\"type\":\"text\",\"value\":\"{\\\"gold\\\":\\\"lots\\\"}\"}],\"leaderboard\":[]}"),
                _ => Signed("{\"keys\":[{\"key\":\"x\",\"type\":\"float128\",\"value\":1}],\"leaderboard\":[]}"),
            };
            File.WriteAllBytes(file, damaged);
            var before = Contents(to);
            // Read after Contents has closed the store and compared before it is opened again, so
            // that the test's own opening can't account for a difference.
            var storeBytes = File.ReadAllBytes(Path.Combine(to, "prefs.db"));

            Assert.Equal(1, Cli("--data-dir", to, "--import", file));
            // Exactly one line: a stack trace or a second message would fail here.
            var line = Assert.Single(lastError.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains(reason, line);
            Assert.Equal(storeBytes, File.ReadAllBytes(Path.Combine(to, "prefs.db")));
            AssertSame(before, Contents(to));
            Assert.False(Directory.Exists(Path.Combine(to, SaveBackups.folderName)));
        }
        finally
        {
            foreach (var d in new[] { from, to, files }) Directory.Delete(d, true);
        }
    }

    /// <summary>
    /// Works on a copy and is sure to change the byte: '1' becomes '2', anything else becomes '1'.
    /// </summary>
    static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] = (byte)(copy[at] == (byte)'1' ? '2' : '1');
        return copy;
    }

    [Fact]
    public void The_backup_made_before_a_prestige_holds_the_map_as_it_was()
    {
        // The records are put into the store before the map loads: a tower of 25 floors and a
        // crane at level 30, with which TryPrestigeReset goes through.
        using var map = new TestMap(texts: true, hold: true, seed: s =>
        {
            TestMap.Put(s, "PlayerSave", new PlayerData { diamonds = 300, levelData = [new LevelData("Roma", 0, 1, TestMap.T0)] }, SaveJson.Default.PlayerData);
            TestMap.Put(s, "MainScene", new GameData { mine = [new SaveMine { lvl = 3 }], tower = Enumerable.Range(1, 25).Select(i => new Tower(i)).ToArray(), crane = new Crane { lvl = 30 }, tutorialIndex = 7 }, SaveJson.Default.GameData);
        });
        var g = map.logic;
        // Set in memory alone. Finding 4321 in the backup shows that the running game was saved
        // before the copy was made.
        g.gold = 4321;
        Assert.True(g.TryPrestigeReset());
        // First the writer finishes the copy, then its answer is handed back on this thread; the
        // reset is complete after both.
        Assert.True(map.prefs.WaitForWriter());
        map.prefs.DeliverAnswers();

        var backup = Assert.Single(Directory.GetFiles(Path.Combine(map.dataDir, SaveBackups.folderName)));
        Assert.Matches(@"prefs-\d{4}-\d\d-\d\d-\d{6}-prestige\.db$", backup);
        // Read directly with SQLite and without write access, so the backup can't be altered by
        // looking at it. Without pooling the file is released when the connection is disposed.
        using var db = new SqliteConnection("Data Source=" + backup + ";Mode=ReadOnly;Pooling=false");
        db.Open();
        string Value(string key)
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT value FROM prefs WHERE key = $k";
            cmd.Parameters.AddWithValue("$k", key);
            return (string)cmd.ExecuteScalar()!;
        }
        var mapBefore = SaveJson.Read(Value("MainScene"), SaveJson.Default.GameData)!;
        Assert.Equal(25, mapBefore.tower!.Length);
        Assert.Equal(4321, mapBefore.gold);
        Assert.Equal(0, SaveJson.Read(Value("PlayerSave"), SaveJson.Default.PlayerData)!.romaPrestige);
        // The game itself went on past it.
        Assert.Equal(1, g.romaPrestige);
        // The reset has emptied the running map, while the copy above still has its 25 floors.
        Assert.Equal(0, map.building.heightIndex[1]);
    }

    [Fact]
    public void Only_the_newest_five_backups_are_kept()
    {
        var dir = Tool.NewDir("backups");
        try
        {
            using (var s = PrefsStore.Open(Path.Combine(dir, "prefs.db")))
            {
                var made = new List<string>();
                for (int i = 0; i < 7; i++)
                {
                    // Marks the copy with its round, so the check on the newest one can tell which
                    // state it holds.
                    s.SetInt("round", i);
                    SaveBackups.Make(s, "reset", (path, _) => made.Add(path!));
                    // Waiting in each round keeps the paths in made in the order of the rounds,
                    // which the comparison below relies on.
                    Assert.True(s.WaitForWriter());
                    s.DeliverAnswers();
                }
                var left = SaveBackups.List(Path.Combine(dir, SaveBackups.folderName));
                // The list is newest first. Of rounds 0 to 6 it must hold 6, 5, 4, 3 and 2, with
                // the two oldest deleted.
                Assert.Equal(made.AsEnumerable().Reverse().Take(5), left);
                // Each copy holds the writes made before it was asked for.
                Assert.Equal(6, Contents(dir, Path.Combine(SaveBackups.folderName, Path.GetFileName(left[0]))).keys["round"]);
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}

/// <summary>The options window's Export and Import on a running map, the file chosen in a documents folder.</summary>
public class SaveFileButtonTests
{
    /// <summary>
    /// For buttons whose work goes on after the click, through the file chooser and the store's
    /// writer. The checks that follow a call can rely on both being done.
    /// </summary>
    static void Press(TestMap map, Button b)
    {
        map.Click(b);
        // The choice's result is taken in a later frame, the backup's answer once the store's writer has made it.
        map.game.Frame(2);
        Assert.True(map.game.engine.prefs.WaitForWriter());
        map.game.Frame(3);
    }

    [Fact]
    public void Export_then_import_from_the_options_window_restores_the_exported_game_and_refuses_a_foreign_file()
    {
        var docs = Tool.NewDir("documents");
        try
        {
            using var map = new TestMap(texts: true, hold: true);
            // Takes the place of a chooser that asks the player, so the files in docs decide what
            // Import gets.
            map.game.engine.fileChooser = FileChooser.FolderOnly(docs);
            // Three amounts tell the states apart: 777 is the exported game, and 5, set later, is
            // the running game that the import replaces.
            map.logic.gold = 777;
            var options = (Columna.Interface.WindowOptions)map.context.windows.Named("WindowOptions")!.window!;
            map.Click(map.controller.buttonSettings!);
            map.game.Play(1);
            var file = options.saveFile!;
            Press(map, file.buttonExport!);
            var exported = Assert.Single(Directory.GetFiles(docs));
            Assert.Equal("Save exported to:\n" + exported, file.message!.text);
            var saved = SaveTransfer.ReadFile(exported, out _)!;
            Assert.Equal(777, SaveJson.Read((string)saved.keys["MainScene"], SaveJson.Default.GameData)!.gold);

            // A newer file that isn't a save: refused, the game plays on as it was.
            File.WriteAllText(Path.Combine(docs, "columna-2099-01-01-000000.columna"), "{\"format\":\"stonecutter\"}");
            // Not in the export, so it must turn up in the backup and nowhere else after the
            // import.
            map.logic.gold = 5;
            Press(map, file.buttonImport!);
            Assert.Equal("Nothing was imported, your game is unchanged.\nThis file is not a Columna save.", file.message!.text);
            // A refusal must neither stop the map nor make a backup, as nothing is replaced.
            Assert.True(map.app.gameIsRunning);
            Assert.False(Directory.Exists(Path.Combine(map.dataDir, SaveBackups.folderName)));

            // With the foreign file gone, the export is the one file left to choose.
            File.Delete(Path.Combine(docs, "columna-2099-01-01-000000.columna"));
            Press(map, file.buttonImport!);
            // The import leaves the map for the startup scene, which takes a few more frames than
            // Press plays.
            map.game.Frame(2);
            // Back on the startup screen, with the exported records in the store and the game before it in a backup.
            Assert.Equal(Columna.Scenes.SceneList.startup, SceneManager.GetActiveScene().name);
            var prefs = map.game.engine.prefs;
            Assert.True(prefs.WaitForWriter());
            Assert.Equal(777, SaveJson.Read(prefs.GetString("MainScene"), SaveJson.Default.GameData)!.gold);
            var backup = Assert.Single(Directory.GetFiles(Path.Combine(map.dataDir, SaveBackups.folderName)));
            // Opened as a store of its own, to show that the replaced game could be read again
            // from it.
            using var old = PrefsStore.Open(backup);
            Assert.Equal(5, SaveJson.Read(old.GetString("MainScene"), SaveJson.Default.GameData)!.gold);

            // Play opens the map from the imported records.
            Assert.True(UiSystem.Press(SceneObject.Find("startButton")!.GetComponent<Button>()!));
            map.game.Frame(3);
            Assert.Equal("MainScene", SceneManager.GetActiveScene().name);
            // Compared to whole numbers, so a fraction gained while the map starts doesn't count.
            Assert.Equal(777, map.logic.gold, 0);
        }
        finally { Directory.Delete(docs, true); }
    }
}
