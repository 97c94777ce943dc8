/*
 * Plays a game, quits it and opens it again after an hour away, in one test process on a simulated
 * clock. Run makes each start from a folder, a time and a script; between the two runs the test
 * edits the stored map, and afterwards it reads the idle window's dump and the final records. The
 * second run starts at the time the first one stored, so the hour is counted from there.
 */
using System.Text.Json;
using Columna.Interface;
using Columna.Persistence;
using Columna.Platform;

namespace Columna.Tests;

public class PersistenceHeadlessTests
{
    /// <summary>
    /// Earnings per second away for an income of 1 a second, written as the double that the float
    /// 0.0165 widens to. An hour gives 3600 * 0.0165, about 59.4.
    /// </summary>
    const double Rate = 0.016499999910593033;

    static int Run(string dir, DateTime start, string script, string name)
    {
        // Both runs share this process, so the class-wide state of the first must go before the
        // second starts.
        Globals.Reset();
        var game = new TestGame(Game.Setup, dataDir: dir, start: start);
        game.host.UseScript(ScriptRunner.Parse(script, name));
        return game.host.Run();
    }

    [Fact]
    public void A_game_played_and_quit_offers_an_hour_away_when_it_opens_again_and_double_pays_twice()
    {
        var dir = Path.Combine(Path.GetTempPath(), "columna-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(0, Run(dir, TestMap.T0, "wait 1\npress startButton\nwait 5\nquit\n", "first.txt"));
            string afkText;
            // The block closes the store before the second run opens it.
            using (var s = PrefsStore.Open(Path.Combine(dir, "prefs.db")))
            {
                var player = SaveJson.Read(s.GetString("PlayerSave"), SaveJson.Default.PlayerData)!;
                afkText = player.levelData!.Single(l => l.levelName == "Roma").afkTime_string;
                // Until the map's taps can be scripted, the stored map gets what a few taps and a level would give it.
                var map = SaveJson.Read(s.GetString("MainScene"), SaveJson.Default.GameData)!;
                Assert.Single(map.mine!);
                map.mine![0].automode = true;
                map.tower = new[] { new Economy.Tower(1) };
                s.SetString("MainScene", SaveJson.Write(map, SaveJson.Default.GameData));
            }
            Assert.True(DateText.TryParse(afkText, out var saved));
            Assert.InRange((saved - TestMap.T0).TotalSeconds, 5, 8);

            var dump = Path.Combine(dir, "idle.json");
            Assert.Equal(0, Run(dir, saved, "away 3600\nwait 1\npress startButton\nwait 1\ndump " + dump + "\npress doubleButton\nwait 1\nquit\n", "second.txt"));

            using var doc = JsonDocument.Parse(File.ReadAllText(dump));
            string Text(string path) => doc.RootElement.GetProperty("widgets").EnumerateArray()
                .Single(w => w.GetProperty("path").GetString() == "IdleCanvas/WindowIdle/" + path).GetProperty("text").GetString()!;
            Assert.Equal("1h / 17d", Text("duration"));
            // One tower floor and one automatic mine, each 1 a second: the hour plus the second or two the startup screen took.
            var possible = Enumerable.Range(0, 300).Select(i => Controller.NumberFormat.ToUI((3600 + i / 60.0) * Rate)).ToHashSet();
            Assert.Contains(Text("coinReward"), possible);
            Assert.Contains(Text("towersBuilt"), possible);

            using var after = PrefsStore.Open(Path.Combine(dir, "prefs.db"));
            var last = SaveJson.Read(after.GetString("MainScene"), SaveJson.Default.GameData)!;
            // Doubled, the hour is worth about 118.8, with five seconds of leeway above; a single
            // payment of 59.4 would fall short of the lower bound.
            Assert.InRange(last.crane!.loadedStones, 2 * 3600 * Rate, 2 * 3605 * Rate);
            Assert.InRange(last.gold, 2 * 3600 * Rate, 2 * 3605 * Rate + 3 * 2);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
