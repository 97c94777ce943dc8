using System.Text.Json;
using Columna.Economy;
using Columna.Interface;
using Columna.Persistence;
using Columna.Platform;

namespace Columna.Tests;

/// <summary>
/// Max in the three upgrade windows, played headless by script on a stored game: the window is
/// opened, Max pressed and the dump read (the count and the gold total), then the purchase made
/// and the level read again. The expected figures come from the price rules level by level.
/// </summary>
public class BuyMaxTests
{
    public enum Kind { Mine, Tower, Crane }

    /// <summary>How the row's gold is set: the exact sum of N levels, a hair under it, or a share of one level.</summary>
    public enum Gold { SumOf, UnderSumOf, ShareOfOne, Plain }

    // The price of the level <paramref name="add"/> past the current one, as the rules state them:
    // mine 1 and tower floor 1 (5^0), the crane on the map's floor curve.
    static double Price(string scene, Kind kind, int level, int add)
    {
        bool pompei = scene == "Volcano";
        switch (kind)
        {
            case Kind.Mine:
                (double k, double g) = pompei ? (50.0, 1.16) : (40.0, 1.15);
                return Math.Pow(5, 0) * k * Math.Pow(g, add + level + 2);
            case Kind.Tower:
                return Math.Pow(5, 0) * 40 * Math.Pow(1.15, add + level + 2);
            default:
                (double fk, double fg) = pompei ? (80.0, 1.09) : (40.0, 1.07);
                int n = add + level + 1;
                return Math.Pow(5, n) * fk * Math.Pow(fg, n) / 10;
        }
    }

    static double Sum(string scene, Kind kind, int level, int levels)
    {
        double total = 0;
        for (int k = 0; k < levels; k++) total += Price(scene, kind, level, k);
        return total;
    }

    /// <summary>The most levels the gold pays for (at least one shown) and their total.</summary>
    static (int levels, double total) Expected(string scene, Kind kind, int level, double gold)
    {
        int n = 1;
        while (Sum(scene, kind, level, n + 1) <= gold) n++;
        return (n, Sum(scene, kind, level, n));
    }

    static void Seed(string dataDir, string scene, Kind kind, int level, double gold)
    {
        Directory.CreateDirectory(dataDir);
        using var s = PrefsStore.Open(Path.Combine(dataDir, "prefs.db"));
        string left = DateText.ToText(TestMap.T0);
        TestMap.Put(s, "PlayerSave", new PlayerData
        {
            levelData = new[] { new LevelData("Roma") { afkTime_string = left }, new LevelData("Pompei") { afkTime_string = left } },
        }, SaveJson.Default.PlayerData);
        // Without a tower floor no gold comes in while the script walks to the window.
        TestMap.Put(s, scene, new GameData
        {
            mine = new[] { new SaveMine { lvl = kind == Kind.Mine ? level : 1 } },
            tower = kind == Kind.Tower ? new[] { new Tower(1) { lvl = level } } : Array.Empty<Tower>(),
            crane = new Crane { lvl = kind == Kind.Crane ? level : 1 },
            gold = gold,
            tutorialIndex = 7,
            achievementHeightIndex = 2,
        }, SaveJson.Default.GameData);
        TestMap.Put(s, "PreSettings", new PreSettings { currentScene = scene, hasAgreedLegal = true, showedLegal = true }, SaveJson.Default.PreSettings);
        s.Flush();
    }

    static string Script(string dir, Kind kind)
    {
        string window = kind switch { Kind.Mine => "WindowMine", Kind.Tower => "WindowTower", _ => "WindowCrane" };
        // The crane's window steps down to the lowest mine and up to the top floor.
        string step = kind switch { Kind.Mine => "press WindowCrane/previousFloorBt\nwait 1.5\n", Kind.Tower => "press WindowCrane/nextFloorBt\nwait 1.5\n", _ => "" };
        return "wait 1\npress startButton\nwait 3\npress Crane/upgradeButton\nwait 1.5\n" + step +
            $"press {window}/additionalButtonMax\nwait 1\ndump {Path.Combine(dir, "max.json")}\n" +
            $"press {window}/upgradeButton\nwait 1\ndump {Path.Combine(dir, "bought.json")}\nquit\n";
    }

    static string? TextOf(JsonElement dump, string pathEnd) =>
        dump.GetProperty("widgets").EnumerateArray()
            .Where(w => w.GetProperty("path").GetString()!.EndsWith(pathEnd, StringComparison.Ordinal) && w.TryGetProperty("text", out _))
            .Select(w => w.GetProperty("text").GetString()).FirstOrDefault();

    [Theory]
    [InlineData("MainScene", Kind.Mine, 1, Gold.SumOf, 12)]
    [InlineData("MainScene", Kind.Mine, 5, Gold.UnderSumOf, 12)]
    [InlineData("MainScene", Kind.Crane, 2, Gold.SumOf, 7)]
    [InlineData("MainScene", Kind.Tower, 3, Gold.SumOf, 40)]
    [InlineData("MainScene", Kind.Tower, 1, Gold.Plain, 1e30)]
    [InlineData("Volcano", Kind.Mine, 20, Gold.SumOf, 3)]
    [InlineData("Volcano", Kind.Crane, 1, Gold.ShareOfOne, 0.5)]
    // A tower floor earns while the script walks: its rows stay clear of a hair's margin.
    [InlineData("Volcano", Kind.Tower, 9, Gold.SumOf, 25)]
    public void Max_buys_the_most_levels_the_gold_pays_for(string scene, Kind kind, int level, Gold how, double amount)
    {
        double gold = how switch
        {
            Gold.SumOf => Sum(scene, kind, level, (int)amount),
            Gold.UnderSumOf => Sum(scene, kind, level, (int)amount) * (1 - 1e-9),
            Gold.ShareOfOne => Price(scene, kind, level, 0) * amount,
            _ => amount,
        };
        var (levels, total) = Expected(scene, kind, level, gold);
        if (how == Gold.SumOf) Assert.Equal((int)amount, levels);
        if (how == Gold.UnderSumOf) Assert.Equal((int)amount - 1, levels);

        string dir = Path.Combine(Path.GetTempPath(), "columna-max-" + Guid.NewGuid().ToString("N"));
        string data = Path.Combine(dir, "data");
        try
        {
            Seed(data, scene, kind, level, gold);
            Globals.Reset();
            var game = new TestGame(Game.Setup, dataDir: data, start: TestMap.T0);
            var (code, said) = game.RunScript(Script(dir, kind), "max.txt");
            game.Dispose();
            Assert.True(code == 0, "the script stopped (" + code + "): " + said);

            var max = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "max.json"))).RootElement;
            var bought = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "bought.json"))).RootElement;
            Assert.Equal(scene, max.GetProperty("scene").GetString());
            Assert.Equal("×" + levels, TextOf(max, "additionalButtonMax/levels"));
            Assert.Equal(Controller.NumberFormat.ToUI(total), TextOf(max, "upgradeButton/Price"));
            // Greyed or not, the purchase buys what the gold pays for: nothing when even one is too dear.
            int after = int.Parse(TextOf(bought, "levelName")!.Split(' ').Last());
            Assert.Equal(level + (total <= gold ? levels : 0), after);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
