/*
 * Kills a child game process straight after an action that must be neither lost nor repeated, then
 * examines what it stored. A test seeds a store, RunAndKill starts the child on that folder in a
 * given mode and ends it once an agreed line is printed, and the test compares the values in that
 * line with the records on disk. The wheel and tournament tests also start the map again on the
 * same folder to see that nothing is paid twice. Test and child share only the folder and the
 * printed lines, so the wording of those lines is a contract between them.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Columna.Boosts;
using Columna.Persistence;
using Columna.Platform;
using Columna.Progression;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace Columna.Tests;

/// <summary>
/// A real game process killed (SIGKILL) right after a player action whose result must not be lost
/// or given twice; the store it leaves, and the next start on it, are then checked.
/// </summary>
public class PersistenceKillTests(ITestOutputHelper output)
{
    static readonly string child = Path.Combine(AppContext.BaseDirectory, "CrashChild.dll");

    static string NewDir() => Path.Combine(Path.GetTempPath(), "columna-kill-" + Guid.NewGuid().ToString("N"));

    static void Seed(string dir, Action<PrefsStore> seed)
    {
        using var s = PrefsStore.Open(Path.Combine(dir, "prefs.db"));
        seed(s);
        // The seeded records have to be stored before the child opens the folder, so a failed
        // close ends the test here.
        Assert.True(s.Close());
    }

    /// <summary>Starts the child in a mode, waits for the line starting with <paramref name="until"/>, waits <paramref name="thenMs"/>, kills it; the lines it printed.</summary>
    static List<string> RunAndKill(string dir, string mode, string until, int thenMs, DateTime? start = null)
    {
        // The output handler runs on other threads while the test waits, hence a concurrent queue.
        var lines = new ConcurrentQueue<string>();
        var seen = new ManualResetEventSlim();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(child);
        psi.ArgumentList.Add(dir);
        psi.ArgumentList.Add(mode);
        // The round-trip format keeps the start time exact and free of the machine's culture.
        if (start != null) psi.ArgumentList.Add(start.Value.ToString("o", CultureInfo.InvariantCulture));
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            // Queued before the signal is set, so the awaited line is in the result whenever the
            // wait succeeds.
            lines.Enqueue(e.Data);
            if (e.Data.StartsWith(until, StringComparison.Ordinal)) seen.Set();
        };
        // Error output is read and dropped; left unread, a full pipe could block the child before
        // it prints the awaited line.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        Assert.True(seen.Wait(TimeSpan.FromSeconds(60)), mode + ": the child never printed " + until);
        if (thenMs > 0) Thread.Sleep(thenMs);
        // Ends the child at once, with no chance to flush or close its store, which is the
        // situation under test.
        p.Kill();
        Assert.True(p.WaitForExit(30_000));
        SqliteConnection.ClearAllPools();
        return lines.ToList();
    }

    /// <summary>
    /// Null for a missing key lets a test tell a record that was not yet stored from one with old
    /// values.
    /// </summary>
    static T? Read<T>(PrefsStore s, string key, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> info) where T : class =>
        s.HasKey(key) ? SaveJson.Read(s.GetString(key), info) : null;

    static void Delete(string dir)
    {
        // Pooled connections can keep the database file open after the store is disposed, so they
        // are closed before the folder is deleted.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_kill_right_after_a_coin_pack_and_the_gift_keeps_both_or_neither()
    {
        int kept = 0, lost = 0;
        for (int round = 0; round < 6; round++)
        {
            var dir = NewDir();
            try
            {
                Seed(dir, s => TestMap.Put(s, ApplicationScript.playerKey, new PlayerData { diamonds = 1000 }, SaveJson.Default.PlayerData));
                // The delays run 0, 10, 20, 0, 10, 20 ms, so the kills fall at different points
                // around the commit. Either outcome is accepted in a round, but not a mixture.
                var lines = RunAndKill(dir, "pack", "claimed", round % 3 * 10);
                double packGold = double.Parse(lines.First(l => l.StartsWith("claimed")).Split(' ')[1], CultureInfo.InvariantCulture);
                Assert.True(packGold >= 1000);

                using var s = PrefsStore.Open(Path.Combine(dir, "prefs.db"));
                var player = Read(s, ApplicationScript.playerKey, SaveJson.Default.PlayerData)!;
                var map = Read(s, "MainScene", SaveJson.Default.GameData);
                // The claimed mark decides which outcome is expected; diamonds and gold must then
                // agree with it.
                if (s.GetInt(WindowCompensation.claimedKey) == 1)
                {
                    // The claim's commit carries the map record too: the pack's gold is not left behind its price.
                    kept++;
                    // 1000 seeded, 500 for the pack and 4200 from the gift make 4700.
                    Assert.Equal(1000 - 500 + 4200, player.diamonds);
                    Assert.NotNull(map);
                    Assert.True(map!.gold >= packGold, $"the store holds {map.gold} gold after a pack of {packGold}");
                }
                else
                {
                    lost++;
                    // Still 1000: the pack's price must not be stored while its gold is missing.
                    Assert.Equal(1000, player.diamonds);
                    Assert.True(map == null || map.gold < packGold);
                }
            }
            finally { Delete(dir); }
        }
        output.WriteLine($"coin pack + gift, 6 kills: {kept} kept both, {lost} kept neither, 0 mixed");
    }

    static readonly SaveEntity[] seedItems = [new("pickaxe_01", 1)];

    /// <summary>
    /// Gives equal contents the same text whatever their order: b with 2, a with 1 and c with 0
    /// become a=1,b=2. Null gives an empty text. It has to match the form in which the child prints
    /// its items.
    /// </summary>
    static string ItemsText(SaveEntity[]? items) =>
        string.Join(",", (items ?? []).Where(i => i.amount > 0).OrderBy(i => i.ID, StringComparer.Ordinal).Select(i => i.ID + "=" + i.amount));

    [Fact]
    public void A_kill_right_after_a_chest_opens_keeps_the_loot_or_the_chest_never_both()
    {
        int opened = 0, unopened = 0;
        for (int round = 0; round < 6; round++)
        {
            var dir = NewDir();
            try
            {
                Seed(dir, s => TestMap.Put(s, ApplicationScript.playerKey, new PlayerData
                {
                    chests = [new("chest_common", 1)],
                    items = seedItems,
                    currentPickaxeID = "pickaxe_01",
                }, SaveJson.Default.PlayerData));
                // Even rounds die as soon as the loot is shown, odd ones once the game says it is committed.
                bool afterCommit = round % 2 == 1;
                var lines = RunAndKill(dir, "chest", afterCommit ? "saved" : "opened", 0);
                var shown = lines.First(l => l.StartsWith("opened")).Split(' ');
                // The printed items are the whole inventory after the opening, not just what was
                // gained, so they can be compared directly with the stored ones.
                string loot = shown[1];
                double lootGold = double.Parse(shown[2]["gold=".Length..], CultureInfo.InvariantCulture);
                // If the chest had changed no item, the two outcomes could not be told apart
                // below.
                Assert.NotEqual(ItemsText(seedItems), loot);

                using var s = PrefsStore.Open(Path.Combine(dir, "prefs.db"));
                var player = Read(s, ApplicationScript.playerKey, SaveJson.Default.PlayerData)!;
                var map = Read(s, "MainScene", SaveJson.Default.GameData);
                bool chestThere = player.chests?.Any(c => c.ID == "chest_common" && c.amount > 0) == true;
                // A chest still in the record means that the opening was not stored, so items and
                // gold must be the old ones too.
                if (chestThere)
                {
                    unopened++;
                    Assert.False(afterCommit, "a committed opening came back as a closed chest: a free re-roll");
                    Assert.Equal(ItemsText(seedItems), ItemsText(player.items));
                    // When no gold was shown the comparison says nothing, since stored gold can't
                    // be below zero here, so that case passes.
                    Assert.True(map == null || map.gold < lootGold || lootGold == 0);
                }
                else
                {
                    opened++;
                    Assert.Equal(loot, ItemsText(player.items));
                    Assert.NotNull(map);
                    Assert.True(map!.gold >= lootGold);
                }
            }
            finally { Delete(dir); }
        }
        output.WriteLine($"chest, 6 kills (3 at the loot, 3 after the commit): {opened} kept the loot, {unopened} kept the chest, 0 both");
    }

    [Fact]
    public void A_kill_during_the_wheels_turn_pays_the_prize_once_at_the_next_start()
    {
        var dir = NewDir();
        try
        {
            Seed(dir, s => TestMap.Put(s, ApplicationScript.playerKey, new PlayerData { diamonds = 100 }, SaveJson.Default.PlayerData));
            var lines = RunAndKill(dir, "wheel", "spun", 0, TestMap.T0);
            // This exact line confirms that the kill came while the wheel was still turning,
            // before the prize could be paid.
            Assert.Contains("spun turning", lines);
            using (var s = PrefsStore.Open(Path.Combine(dir, "prefs.db")))
            {
                // Spent at the press: the lock and the prize are stored, the prize not yet paid.
                Assert.True(DateText.TryParseAsStored(s.GetString(WindowWheel.lockKey), out var next));
                // The lock is expected about 30 minutes after the spin, with a minute of slack on
                // both sides.
                Assert.InRange(next, TestMap.T0.AddMinutes(29), TestMap.T0.AddMinutes(31));
                Assert.True(s.HasKey(WindowWheel.drawnKey));
                Assert.Equal(100, Read(s, ApplicationScript.playerKey, SaveJson.Default.PlayerData)!.diamonds);
            }

            // Capturing begins before the map starts, because the payment is logged during the
            // start.
            using var log = Log.Capture();
            // The next start is a new process: the class-wide records start fresh.
            Globals.Reset();
            // One minute later the 30-minute lock still holds, so the rise in diamonds can't come
            // from a new spin.
            using var map = new TestMap(dataDir: dir, start: TestMap.T0.AddMinutes(1));
            map.game.Play(1.5);
            // The 100 seeded and a prize of 300.
            Assert.Equal(400, map.logic.diamonds);
            Assert.True(map.logic.achievementGet!.alive, "the prize comes with its pop-up");
            Assert.False(map.logic.windowWheel!.wheelUnlocked);
            // The drawn prize is what a later start would pay from, so it must be gone once paid.
            Assert.False(map.prefs.HasKey(WindowWheel.drawnKey));
            // Waits until the payment is written; otherwise the reopened map might still find the
            // prize unpaid.
            Assert.True(map.prefs.WaitForWriter());

            // Paid is stored: neither a later start nor another kill pays it again.
            map.Reopen();
            map.game.Play(1.5);
            Assert.Equal(400, map.logic.diamonds);
            // The log covers both starts, so a count of one means that the second did not pay.
            Assert.Equal(1, log.Count(LogLevel.Info, "The wheel's prize drawn in an earlier run is paid"));
            output.WriteLine("wheel, 1 kill during the turn: prize paid 1 time at the next start, 0 at the one after");
        }
        finally { Delete(dir); }
    }

    [Fact]
    public void A_kill_after_a_tournament_settles_on_Roma_does_not_settle_it_again()
    {
        // 2027-01-06 is a Wednesday; the window opened on the Thursday settles it.
        var wednesday = new DateTime(2027, 1, 6, 10, 0, 0);
        var thursday = wednesday.AddDays(1);
        var dir = NewDir();
        try
        {
            // Seeds a tournament in progress with the player last, at 0 against scores of 2 to 9;
            // settling it is still expected to raise the 5 tokens.
            Seed(dir, s => TestMap.Put(s, ApplicationScript.playerKey, new PlayerData
            {
                tokens = 5,
                startedTournament = true,
                lastTournamentDate_string = DateText.ToText(wednesday),
                tournamentPlayer =
                [
                    new() { ID = "Ceasar", score = 4 }, new() { ID = "Augustus", score = 3 }, new() { ID = "Nero", score = 3 },
                    new() { ID = "Trajan", score = 2 }, new() { ID = "Claudius", score = 9 }, new() { ID = Tournament.Me, score = 0 },
                ],
            }, SaveJson.Default.PlayerData));
            var lines = RunAndKill(dir, "tournament", "settled", 0, thursday);
            double tokens = double.Parse(lines.First(l => l.StartsWith("settled")).Split(' ')[1], CultureInfo.InvariantCulture);
            Assert.True(tokens > 5);
            using (var s = PrefsStore.Open(Path.Combine(dir, "prefs.db")))
            {
                var player = Read(s, ApplicationScript.playerKey, SaveJson.Default.PlayerData)!;
                // The cleared flag and the new token count must be stored together: a flag left
                // set beside paid tokens would let the next opening settle again.
                Assert.False(player.startedTournament);
                Assert.Equal(tokens, player.tokens);
            }

            using var log = Log.Capture();
            Globals.Reset();
            // Starts on the same Thursday, five seconds later, so the date that led to the first
            // settlement still applies and just the stored state can prevent another.
            using var map = new TestMap(dataDir: dir, start: thursday.AddSeconds(5));
            map.logic.windowTournament!.OpenWindow();
            map.game.Play(1);
            // Unchanged tokens rule out a second payment, and the log check below also catches a
            // settlement that paid nothing.
            Assert.Equal(tokens, map.logic.tokens);
            Assert.Equal(0, log.Count(LogLevel.Info, "Tournament settled"));
            // The map and the log are declared inside the try block, so they are disposed before
            // the folder is deleted.
            output.WriteLine($"tournament on Roma, 1 kill after the settlement: paid once ({tokens - 5} tokens), 0 settlements at the next start");
        }
        finally { Delete(dir); }
    }
}
