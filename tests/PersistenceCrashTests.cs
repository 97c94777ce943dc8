/*
 * Starts a child program that saves over and over, kills it at a random moment, and checks what is
 * left in the database. The same folder serves all sixty rounds, so each child starts on what the
 * last one left and lastMap carries the newest save seen. The child prints "ready" once it is up
 * and "saved" with a number for each save; the number found on disk must not be lower than the
 * last one read. Each save puts its number in many fields, which shows whether records are mixed
 * from two saves.
 */
using System.Diagnostics;
using Columna.Persistence;
using Columna.Platform;
using Microsoft.Data.Sqlite;

namespace Columna.Tests;

public class PersistenceCrashTests
{
    [Fact]
    public void Killing_the_game_in_the_middle_of_saving_leaves_whole_records()
    {
        var dir = Path.Combine(Path.GetTempPath(), "columna-crash-" + Guid.NewGuid().ToString("N"));
        var child = Path.Combine(AppContext.BaseDirectory, "CrashChild.dll");
        var rng = new Random(4200);
        int kills = 0, lastMap = 0;
        try
        {
            for (int round = 0; round < 60; round++)
            {
                // Stays -1 until this round's child reports a save. It is written on the thread
                // that reads the output, hence the volatile access.
                int printed = -1;
                var ready = new ManualResetEventSlim();
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                psi.ArgumentList.Add(child);
                psi.ArgumentList.Add(dir);
                using var p = Process.Start(psi)!;
                p.OutputDataReceived += (_, e) =>
                {
                    if (e.Data == null) return;
                    // A line such as "saved 57" gives 57, the text from the seventh character on.
                    if (e.Data.StartsWith("ready", StringComparison.Ordinal)) ready.Set();
                    else if (e.Data.StartsWith("saved ", StringComparison.Ordinal)) Volatile.Write(ref printed, int.Parse(e.Data[6..]));
                };
                // Errors are read and dropped, because a redirected pipe that nobody empties can
                // fill up and block the child.
                p.ErrorDataReceived += (_, _) => { };
                p.BeginOutputReadLine();
                p.BeginErrorReadLine();
                Assert.True(ready.Wait(TimeSpan.FromSeconds(60)), "the child didn't start");
                Thread.Sleep(rng.Next(0, 120));
                p.Kill();
                Assert.True(p.WaitForExit(30_000));
                kills++;
                // A report still on its way is missed here, which just lowers the bound checked
                // below.
                int seen = Volatile.Read(ref printed);

                var db = Path.Combine(dir, "prefs.db");
                // Without pooling the connection really closes, so it doesn't hold the file when
                // the store opens it next.
                using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Pooling = false }.ToString()))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = "PRAGMA integrity_check;";
                    Assert.Equal("ok", cmd.ExecuteScalar());
                }
                using var store = PrefsStore.Open(db);
                // Having no record is right only while no save has been reported in this round or
                // found in an earlier one.
                if (!store.HasKey("MainScene"))
                {
                    Assert.True(seen < 0 && lastMap == 0, "a committed save went missing");
                    continue;
                }
                var map = SaveJson.Read(store.GetString("MainScene"), SaveJson.Default.GameData);
                var player = SaveJson.Read(store.GetString("PlayerSave"), SaveJson.Default.PlayerData);
                Assert.NotNull(map);
                Assert.NotNull(player);
                // The save's number, from which the other figures follow: for save 57 there must
                // be 1 + 57 / 10 = 6 mines, each holding 57.
                int g = (int)map!.gold;
                // Every figure of the map record belongs to the same save.
                Assert.Equal((double)g, map.statistic!.totalClicks);
                Assert.Equal(g, map.leaderboardScore);
                Assert.Equal((double)g, map.crane!.loadedStones);
                Assert.Equal(1 + g / 10, map.mine!.Length);
                Assert.All(map.mine, m => Assert.Equal((double)g, m.resourceAmount));
                // One full save is one commit: the player record is from the very same save.
                Assert.Equal(player!.diamonds, player.tokens);
                Assert.Equal((double)g, player.diamonds);
                // Nothing reported as committed was lost, and nothing went backwards.
                Assert.True(g >= Math.Max(seen, lastMap), $"save {g} on disk after {Math.Max(seen, lastMap)} was committed");
                lastMap = g;
            }
            Assert.Equal(60, kills);
            Assert.True(lastMap > 50, "the child saved too rarely to test anything: " + lastMap);
        }
        finally
        {
            // Pooled connections could keep the database file open and stop the folder from being
            // deleted.
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
