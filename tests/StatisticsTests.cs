using System.Text.Json;
using Columna.Economy;
using Columna.Persistence;
using Columna.Platform;
using Columna.Progression;

namespace Columna.Tests;

/// <summary>
/// The statistics of a scripted headless run on Roma at 24 tower floors: the offline earnings
/// collected, a mine dug, taps, a chest opened, a pickaxe forged, the 25th floor delivered, a
/// prestige and a map reset. The dump and the store must hold exactly what the script did, with
/// the counts kept through the prestige and the reset.
/// </summary>
public class StatisticsTests
{
    const double away = 7200;

    static void Seed(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        using var s = PrefsStore.Open(Path.Combine(dataDir, "prefs.db"));
        // The 25th floor's price on Roma's curve: mine −1's box holds it, the crane carries it up.
        double floor25 = Math.Pow(5, 24) * 40 * Math.Pow(1.07, 24);
        TestMap.Put(s, "PlayerSave", new PlayerData
        {
            diamonds = 500,
            levelData = new[] { new LevelData("Roma") { afkTime_string = DateText.ToText(TestMap.T0.AddSeconds(-away)) } },
            chests = [new SaveEntity("chest_common", 1)],
            // The iron pick's recipe asks three free stone picks: the wooden one is in hand.
            items = [new SaveEntity("pickaxe_01", 1), new SaveEntity("pickaxe_02", 3)],
            hadPickaxeID = ["pickaxe_01", "pickaxe_02"],
            currentPickaxeID = "pickaxe_01",
        }, SaveJson.Default.PlayerData);
        TestMap.Put(s, "MainScene", new GameData
        {
            mine = new[] { new SaveMine { lvl = 3, resourceAmount = floor25 * 1.0001 } },
            tower = Enumerable.Range(1, 24).Select(i => new Tower(i)).ToArray(),
            crane = new Crane { lvl = 30 },
            gold = 1000,
            tutorialIndex = 7,
            achievementHeightIndex = 2,
        }, SaveJson.Default.GameData);
        s.Flush();
    }

    // The waits once the map has started: the time played the run must count.
    static readonly double[] waits = [3, 1, 1, 1, 1, 3, 1, 1, 1.5, 0.5, 0.5, 3, 12, 1, 1, 1.5, 5, 1, 1, 1.5];

    static string Script(string dump) =>
        "wait 1\npress startButton\n" +
        "wait 3\npress collectButton\n" +
        "wait 1\npress CanvasWorldNext/Button\n" +
        "wait 1\ntap mine -1 5\n" +
        "wait 1\npress buttonChest\n" +
        "wait 1\ntap chest\n" +
        "wait 3\npress chest_back\n" +
        "wait 1\npress ButtonSmithy\n" +
        "wait 1\npress pickaxe_04/button\n" +
        "wait 1.5\npress buttonSelf\n" +
        "wait 0.5\npress WindowSmith/buttonExit\n" +
        "wait 0.5\npress ButtonScrollbarUp\n" +
        "wait 3\ntap platform\n" +
        "wait 12\npress ButtonMap\n" +
        "wait 1\npress window_next_prestige_ntn\n" +
        // The prestige asks to be sure first.
        "wait 1\npress window_prestige_button\npress window_prestige_button\n" +
        "wait 1.5\npress ButtonSettings\n" +
        "wait 5\npress WindowOptions/reset\npress WindowOptions/reset\npress WindowOptions/reset\npress WindowOptions/reset\n" +
        "wait 1\npress ButtonSettings\n" +
        "wait 1\npress ButtonStatistics\n" +
        "wait 1.5\ndump " + dump + "\nquit\n";

    [Fact]
    public void A_scripted_run_is_counted_as_it_played_in_the_dump_and_in_the_store()
    {
        string dir = Path.Combine(Path.GetTempPath(), "columna-stats-" + Guid.NewGuid().ToString("N"));
        string data = Path.Combine(dir, "data"), dumpPath = Path.Combine(dir, "stats.json");
        TestGame? game = null;
        try
        {
            Seed(data);
            Globals.Reset();
            game = new TestGame(Game.Setup, lang: "en", dataDir: data, start: TestMap.T0);
            var (code, said) = game.RunScript(Script(dumpPath), "stats.txt");
            Assert.True(code == 0, "the script stopped (" + code + "): " + said);

            var dump = JsonDocument.Parse(File.ReadAllText(dumpPath)).RootElement;
            var stats = dump.GetProperty("state").GetProperty("statistics");
            var roma = stats.GetProperty("maps").GetProperty("Roma");
            long Count(string name) => roma.GetProperty(name).GetInt64();
            Assert.Equal(("WindowStatistics", 1), (dump.GetProperty("state").GetProperty("currentWindow").GetString(), stats.GetProperty("maps").EnumerateObject().Count()));
            // Five taps on the mine, one on the platform, one on the chest.
            Assert.Equal(7, Count("taps"));
            Assert.Equal((1, 1), (Count("minesDug"), Count("towerFloorsBuilt")));
            Assert.Equal((1, 1), (Count("chestsOpened"), Count("pickaxesForged")));
            Assert.Equal((1, 1), (Count("prestiges"), Count("resets")));
            // The best height outlives the prestige that took the floors away.
            Assert.Equal(25, Count("bestHeight"));
            // The offer counts from the moment the map was left to the map's start, the startup screen's second included.
            double offline = roma.GetProperty("offlineSecondsCollected").GetDouble();
            Assert.InRange(offline, away, away + 2);
            // Every press and tap takes a frame of its own besides.
            Assert.InRange(roma.GetProperty("secondsPlayed").GetDouble(), waits.Sum(), waits.Sum() + 1.5);
            Assert.True(roma.GetProperty("goldEarned").GetDouble() > 0, "the offline gold and the floors' income were not counted");
            Assert.Equal(0, roma.GetProperty("diamondsSpent").GetDouble());
            // Over all maps: one map played, the same figures.
            static string[] Members(JsonElement e) => e.EnumerateObject().Select(p => p.Name + "=" + p.Value.GetRawText()).ToArray();
            Assert.Equal(Members(roma), Members(stats.GetProperty("all")));
            // The window shows them.
            string? Shown(string row) => dump.GetProperty("widgets").EnumerateArray()
                .Where(w => w.GetProperty("path").GetString()!.EndsWith("WindowStatistics/" + row + "_value", StringComparison.Ordinal))
                .Select(w => w.GetProperty("text").GetString()).FirstOrDefault();
            Assert.Equal(("7", "25", "2h 0m"), (Shown("statistics_taps"), Shown("statistics_height"), Shown("statistics_offline")));

            // The store: under its own key, the same counts; the game's records hold none of it.
            // The last saves are still with the writer when the script ends: read what reached the disk.
            Assert.True(game.engine.prefs.WaitForWriter(), "the last saves did not reach the disk");
            using var s = PrefsStore.Open(Path.Combine(data, "prefs.db"));
            var stored = SaveJson.Read(s.GetString(PlayStatistics.key), OwnKeysJson.Default.StatisticsRecord)!.maps["Roma"];
            Assert.Equal((7L, 1L, 1L, 1L, 1L, 1L, 1L, 25L), (stored.taps, stored.minesDug, stored.towerFloorsBuilt, stored.chestsOpened,
                stored.pickaxesForged, stored.prestiges, stored.resets, stored.bestHeight));
            Assert.Equal(offline, stored.offlineSecondsCollected);
            Assert.Equal(roma.GetProperty("goldEarned").GetDouble(), stored.goldEarned, stored.goldEarned * 1e-6);
            Assert.Equal(roma.GetProperty("secondsPlayed").GetDouble(), stored.secondsPlayed, 0.1);
            Assert.DoesNotContain("taps", s.GetString("PlayerSave"));
            Assert.DoesNotContain("taps", s.GetString("MainScene"));
        }
        finally
        {
            // It takes its data folder with it: the store is read first.
            game?.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
