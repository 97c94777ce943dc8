/*
 * Follows a leaderboard score from the report, through the memory of PrefsStore, to its row in the
 * SQLite file and its place in the leaderboard window. A report changes the board in memory at
 * once, but its answer waits for a commit: Flush starts one, WaitForWriter waits for it, and
 * DeliverAnswers runs the callbacks. The tests keep to that order and look at the file through
 * separate connections, so they see only what has been committed.
 */
using Columna.Platform;
using Columna.Progression;
using Microsoft.Data.Sqlite;

namespace Columna.Tests;

public class LeaderboardTests
{
    /// <summary>
    /// All dates expected below derive from this moment; the table holds it as 05/01/2026 12:00:00,
    /// month first.
    /// </summary>
    static readonly DateTime day = new(2026, 5, 1, 12, 0, 0);

    sealed class FixedClock : IClock
    {
        /// <summary>
        /// Settable, so a test can let time pass between two reports.
        /// </summary>
        public DateTime Now { get; set; } = day;
    }

    /// <summary>
    /// Names a file in a folder that is not created here; PrefsStore.Open is the first to need it.
    /// The new GUID keeps tests from sharing a database.
    /// </summary>
    static string NewDb() => Path.Combine(Path.GetTempPath(), "columna-board-" + Guid.NewGuid().ToString("N"), "prefs.db");

    /// <summary>
    /// Reads the table over a connection of its own, past the store's memory. Pooling is off so
    /// that closing it really lets go of the file.
    /// </summary>
    static List<(string board, long best, long last, string at)> Rows(string db)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT board, best, last, at FROM leaderboard ORDER BY board;";
        using var r = cmd.ExecuteReader();
        var rows = new List<(string, long, long, string)>();
        while (r.Read()) rows.Add((r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.GetString(3)));
        return rows;
    }

    [Fact]
    public void The_best_score_is_kept_over_a_lower_report_and_reaches_the_disk_only_with_the_next_commit()
    {
        var db = NewDb();
        var clock = new FixedClock();
        using (var store = PrefsStore.Open(db))
        {
            var services = new LocalGameServices(store, clock, "tester");
            var answers = new List<string?>();
            services.ReportScore("ROMA", 500, answers.Add);
            clock.Now = day.AddHours(1);
            // The lower score an hour later replaces last only: best stays 500 and the date stays
            // that of the 500.
            services.ReportScore("ROMA", 200, answers.Add);

            // Held in memory until a save commits it; nobody is told it succeeded before that.
            Assert.Equal(new BoardRow("ROMA", 500, 200, "05/01/2026 12:00:00"), store.Boards["ROMA"]);
            // Waiting and delivering first shows that the answers are truly held back, not merely
            // late.
            Assert.True(store.WaitForWriter());
            store.DeliverAnswers();
            Assert.Empty(answers);
            Assert.Empty(Rows(db));

            store.SetString("PlayerSave", "{}");
            // This save carries both reports along with the PlayerSave key, and each report gets
            // its own answer. A null answer means success.
            store.Flush();
            Assert.True(store.WaitForWriter());
            store.DeliverAnswers();
            Assert.Equal(new string?[] { null, null }, answers);
            Assert.Equal([("ROMA", 500L, 200L, "05/01/2026 12:00:00")], Rows(db));

            // A higher score moves the best and its date.
            clock.Now = day.AddDays(1);
            services.ReportScore("ROMA", 900, answers.Add);
            // Nothing waits for the writer here, so the row read after the block shows that
            // disposing the store finishes a pending commit.
            store.Flush();
        }
        Assert.Equal([("ROMA", 900L, 900L, "05/02/2026 12:00:00")], Rows(db));
        using (var again = PrefsStore.Open(db))
        {
            // A newly opened store has only the file to go by, so this proves that the boards are
            // loaded again.
            Assert.Equal(900, again.Boards["ROMA"].best);
            // The boards keep to their own table: the store's keys are the game's alone.
            Assert.Equal(["PlayerSave"], again.Keys.ToArray());
        }
    }

    [Fact]
    public void A_commit_that_fails_reports_the_failure_and_the_row_goes_with_the_next_save()
    {
        var db = NewDb();
        using var store = PrefsStore.Open(db);
        var answers = new List<string?>();
        using (var holder = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Pooling = false }.ToString()))
        {
            holder.Open();
            // The exclusive transaction holds the database lock from a second connection, so the
            // store's commit can't go through while holder is open.
            using (var cmd = holder.CreateCommand()) { cmd.CommandText = "BEGIN EXCLUSIVE;"; cmd.ExecuteNonQuery(); }
            new LocalGameServices(store, new FixedClock(), "tester").ReportScore("POMPEII", 70, answers.Add);
            store.Flush();
            // False here goes with a single answer that is not null: the failure reaches the
            // reporter as a message.
            Assert.False(store.WaitForWriter(TimeSpan.FromSeconds(10)));
            store.DeliverAnswers();
            Assert.NotNull(Assert.Single(answers));
        }
        // Closing holder has released the lock. No score is reported again, so the row that
        // reaches the table must have been kept from the failed commit.
        store.SetString("PlayerSave", "{}");
        store.Flush();
        Assert.True(store.WaitForWriter());
        Assert.Equal([("POMPEII", 70L, 70L, "05/01/2026 12:00:00")], Rows(db));
    }

    [Fact]
    public void The_table_has_exactly_the_agreed_shape_and_an_unknown_board_is_refused_at_once()
    {
        var db = NewDb();
        using var store = PrefsStore.Open(db);
        string? answer = "none yet";
        // The answer is expected without Flush or DeliverAnswers, because a refused board never
        // waits for a commit.
        new LocalGameServices(store, new FixedClock(), "tester").ReportScore("", 10, a => answer = a);
        Assert.Equal("there is no leaderboard ''", answer);
        Assert.Empty(store.Boards);

        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        // SQLite keeps the text of the statement that made the table, so a changed column, order
        // or type shows up in this comparison.
        cmd.CommandText = "SELECT sql FROM sqlite_master WHERE name = 'leaderboard';";
        Assert.Equal("CREATE TABLE leaderboard (board TEXT PRIMARY KEY, best INTEGER NOT NULL, last INTEGER NOT NULL, at TEXT NOT NULL)", cmd.ExecuteScalar());
    }

    [Theory]
    [InlineData("MainScene", "ROMA")]
    [InlineData("Underwater", "ATLANTIS")]
    public void The_button_reports_the_open_maps_score_under_its_board_and_shows_the_boards(string scene, string board)
    {
        // Starts before the map is made, so that the counts below cover the map's whole life.
        using var log = Log.Capture();
        using var map = new TestMap(scene, texts: true);
        map.logic.leaderboardScore = 1234;
        // Fetched while still closed; the click further down has to open this same window.
        var window = (WindowLeaderboard)map.context.windows.Named("WindowLeaderboard")!.window!;
        // Its button is in the map window.
        map.Click(map.controller.buttonMap!);
        map.game.Play(0.5);
        map.Click(SceneObject.Find("ButtonLeaderboard")!.GetComponent<Button>()!);

        Assert.True(window.isActive);
        // The player's own row is recognised by its background colour alone. Single fails if no
        // row or more than one is marked.
        var marked = window.rows.Single(r => r.background!.color == Color.Hex("#f3c94b"));
        Assert.Equal(board, marked.board);
        Assert.Equal("1,234", marked.best!.text);
        Assert.Equal(1, log.Count(LogLevel.Info, "Showing leaderboard successfully."));
        // The window already shows 1,234 while the success line is still missing, as nothing has
        // been committed yet.
        Assert.Equal(0, log.Count(LogLevel.Info, "Request to submit score finished successfully."));

        // Saving on pause or quit is the commit that carries the score. After the writer is done,
        // one more frame gives the game its chance to pass the answer on, and only then is the
        // success line expected.
        map.app.SaveOnPauseOrQuit();
        Assert.True(map.prefs.WaitForWriter());
        map.game.Frame();
        Assert.Equal(1, log.Count(LogLevel.Info, "Request to submit score finished successfully."));
        Assert.Equal(1234, map.prefs.Boards[board].best);
        Assert.True(GameServicesManager.IsAthenticated);
        Assert.Equal(Environment.UserName, GameServicesManager.localplayer);
    }
}
