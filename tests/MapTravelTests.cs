using System.Text.Json;
using Columna.Economy;
using Columna.Persistence;
using Columna.Platform;
using Xunit.Abstractions;

namespace Columna.Tests;

/// <summary>
/// The climb to the next map as a player plays it, by script: Roma at 24 floors with stone for the
/// 25th, the crane delivers and Pompei opens, the map window shows it, travel there and back, then
/// the prestige reset. Run headless with the records read back from prefs.db, and in a window with
/// a picture and a dump at each step.
/// </summary>
public class MapTravelTests(ITestOutputHelper output)
{
    static readonly string[] steps = ["01-roma-24", "02-unlocked", "03-map-window", "04-pompei", "05-roma-again", "06-prestige-window", "07-after-reset", "08-map-after-reset"];

    static string Script(string dir)
    {
        string At(string step) => WindowSteps.At(dir, step);
        // At the top of the column for the marker and for floor 25.
        return "wait 1\npress startButton\nwait 2\npress ButtonScrollbarUp\nwait 3\n" + At(steps[0]) +
            // The platform is back up some six seconds on; the floor's height reward is announced
            // first, then the unlock (from about ten seconds on, for three and a half).
            "tap platform\nwait 12\n" + At(steps[1]) +
            "wait 3\npress ButtonScrollbarUp\nwait 2\npress ButtonMap\nwait 1\n" + At(steps[2]) +
            "press Pompei/button\nwait 4\n" + At(steps[3]) +
                        // Back on Roma its floors earned while the player was away: the offer is collected first.
            "press ButtonMap\nwait 1\npress Roma/button\nwait 4\npress collectButton\nwait 1\n" + At(steps[4]) +
            "press ButtonMap\nwait 1\npress window_next_prestige_ntn\nwait 1\n" + At(steps[5]) +
            // The reset asks "Sure?" first.
            "press window_prestige_button\nwait 0.2\npress window_prestige_button\nwait 1.5\n" + At(steps[6]) +
            "wait 5\npress ButtonMap\nwait 1\n" + At(steps[7]) +
            "quit\n";
    }

    /// <summary>Roma past the tutorial with 24 tower floors, a strong crane, and mine −1's box holding the 25th floor's stone.</summary>
    static void Seed(string dataDir, DateTime left)
    {
        var cost = new Crane { lvl = 30 };
        // The 25th floor's price, as the map prices it (Roma's curve).
        double floor25 = Math.Pow(5, 24) * 40 * Math.Pow(1.07, 24);
        WindowSteps.Seed(dataDir, new PlayerData
        {
            diamonds = 500,
            levelData = new[] { new LevelData("Roma") { afkTime_string = DateText.ToText(left) } },
        }, new GameData
        {
            mine = new[] { new SaveMine { lvl = 3, resourceAmount = floor25 * 1.0001 } },
            tower = Enumerable.Range(1, 24).Select(i => new Tower(i)).ToArray(),
            crane = cost,
            tutorialIndex = 7,
            achievementHeightIndex = 2,
            leaderboardScore = 4242,
        });
    }

    sealed record Step(string name, JsonElement dump)
    {
        public PngImage? picture;
        public string scene => dump.GetProperty("scene").GetString()!;
        public JsonElement state => dump.GetProperty("state");
        public int Int(string p) => state.GetProperty(p).GetInt32();
        public JsonElement maps => state.GetProperty("maps");
        public bool Unlocked(string level) => maps.GetProperty("levelData").TryGetProperty(level, out _);
        public JsonElement? Widget(string pathEnd) => WindowSteps.Widget(dump, pathEnd);
        public string? TextOf(string pathEnd) => Widget(pathEnd) is { } w && w.TryGetProperty("text", out var t) ? t.GetString() : null;
        public bool? Pressable(string pathEnd) => Widget(pathEnd) is { } w && w.TryGetProperty("button", out var b) ? b.GetBoolean() : null;
    }

    static List<Step> ReadSteps(string dir)
    {
        var list = new List<Step>();
        foreach (var s in steps)
        {
            string json = Path.Combine(dir, s + ".json");
            Assert.True(File.Exists(json), s + ": no dump was written");
            list.Add(new Step(s, JsonDocument.Parse(File.ReadAllText(json)).RootElement));
        }
        return list;
    }

    /// <summary>What every run shows, in a window or not: the dumps step by step.</summary>
    static List<string> CheckSteps(List<Step> s)
    {
        var failures = new List<string>();
        void Expect(bool ok, string what) { if (!ok) failures.Add(what); }
        var (start, unlocked, window, pompei, back, prestige, reset) = (s[0], s[1], s[2], s[3], s[4], s[5], s[6]);
        var mapAgain = s[7];

        Expect(start.scene == "MainScene" && start.Int("towerCount") == 24, "Roma did not open with 24 tower floors");
        Expect(!start.Unlocked("Pompei") && start.maps.GetProperty("unlockMarker").GetBoolean(), "at 24 floors Pompei is open or the marker is missing");
        Expect(unlocked.Int("towerCount") == 25, "the delivery did not build the 25th floor (" + unlocked.Int("towerCount") + ")");
        Expect(unlocked.Unlocked("Pompei") && !unlocked.maps.GetProperty("unlockMarker").GetBoolean(), "the 25th floor did not unlock Pompei and hide the marker");
        Expect(unlocked.TextOf("unlockTitel") == "Pompei", "the unlock's pop-up is not shown (title '" + unlocked.TextOf("unlockTitel") + "')");

        Expect(window.state.GetProperty("currentWindow").GetString() == "WindowMap", "ButtonMap did not open the map window");
        Expect(window.Pressable("Pompei/button") == true && window.Widget("Pompei/locked") == null, "the map window does not show Pompei open");
        Expect(window.Pressable("Atlantis/button") == false && window.Widget("Atlantis/locked") != null, "Atlantis is not shown locked");
        Expect(window.Widget("Roma/selection") != null, "Roma is not marked as the open map");
        Expect(window.TextOf("Roma/textfield") is { Length: > 1 } h && h.EndsWith('m'), "Roma's entry shows no height");

        Expect(pompei.scene == "Volcano", "Pompei's entry did not travel to Volcano (" + pompei.scene + ")");
        Expect(pompei.Int("towerCount") == 0 && pompei.Int("mineCount") == 1, "Pompei does not start with its own column");
        Expect(pompei.maps.GetProperty("levelData").GetProperty("Roma").GetProperty("towerIndex").GetInt32() == 25, "Roma's stored height is not 25 on Pompei");
        Expect(back.scene == "MainScene" && back.Int("towerCount") == 25, "back on Roma its 25 floors are not there");

        Expect(prestige.state.GetProperty("currentWindow").GetString() == "WindowPrestige", "the prestige window did not open");
        Expect(prestige.TextOf("window_prestige_amount") == "25/25", "the prestige amount reads " + prestige.TextOf("window_prestige_amount"));
        Expect(prestige.Pressable("window_prestige_button") == true, "the prestige button is not enabled at 25 floors");
        Expect(prestige.TextOf("window_prestige_map_name") == "ROMA", "the prestige window does not name Roma");
        Expect(reset.Int("towerCount") == 0 && reset.Int("mineCount") == 1, "the reset did not start Roma over");
        Expect(reset.maps.GetProperty("romaPrestige").GetInt32() == 1, "the reset did not count a prestige level");
        Expect(reset.state.GetProperty("currentWindow").GetString() == "", "the reset left a window open");
        Expect(reset.TextOf("unlockTitel") == "Prestige" && reset.TextOf("unlockReason") == "Pick of Roma unlocked",
            $"the prestige pickaxe's pop-up is not shown ('{reset.TextOf("unlockTitel")}', '{reset.TextOf("unlockReason")}')");
        // Milestones reached on the way up stay paid through the reset.
        Expect(Milestone(reset) == Milestone(prestige) && Milestone(prestige) > Milestone(start),
            $"the milestone index went {Milestone(start)} -> {Milestone(prestige)} -> {Milestone(reset)}");
        Expect(mapAgain.TextOf("Roma/prestige_container/prestige_level") == "1", "Roma's entry does not show prestige level 1");
        // No tower floor again: the height Pompei's entry showed before its first floor.
        Expect(mapAgain.TextOf("Roma/textfield") == window.TextOf("Pompei/textfield"),
            "Roma's entry does not show the height of the new column (" + mapAgain.TextOf("Roma/textfield") + ")");
        return failures;
    }

    static int Milestone(Step s) => s.state.GetProperty("milestone").GetProperty("index").GetInt32();

    /// <summary>What the store holds at the end; <paramref name="milestone"/> is the next milestone the map had before the reset.</summary>
    static void CheckStore(string dataDir, int milestone)
    {
        using var s = PrefsStore.Open(Path.Combine(dataDir, "prefs.db"));
        var player = SaveJson.Read(s.GetString("PlayerSave"), SaveJson.Default.PlayerData)!;
        var levels = player.levelData!.ToDictionary(l => l.levelName!);
        Assert.Equal(new[] { "Pompei", "Roma" }, levels.Keys.Order().ToArray());
        Assert.Equal(0, levels["Roma"].towerIndex);
        Assert.Equal((1, 0, 0), (player.romaPrestige, player.pompeiiPrestige, player.atlantisPrestige));
        Assert.Equal(1, player.items!.Single(i => i.ID == "pickaxe_14").amount);
        var roma = SaveJson.Read(s.GetString("MainScene"), SaveJson.Default.GameData)!;
        Assert.Empty(roma.tower!);
        Assert.Equal((milestone, 4242L + 24 * 24), (roma.achievementHeightIndex, roma.leaderboardScore));
        Assert.True(s.HasKey("Volcano"), "Pompei's own record was not saved");
        var pre = SaveJson.Read(s.GetString("PreSettings"), SaveJson.Default.PreSettings)!;
        Assert.Equal("MainScene", pre.currentScene);
    }

    [Fact]
    public void Headless_the_25th_floor_opens_Pompei_travel_there_and_back_then_prestige()
    {
        string dir = Path.Combine(Path.GetTempPath(), "columna-maps-" + Guid.NewGuid().ToString("N"));
        string data = Path.Combine(dir, "data");
        try
        {
            Seed(data, TestMap.T0);
            Globals.Reset();
            // Run to its end before the store is read; the game's folder goes with it afterwards.
            var game = new TestGame(Game.Setup, dataDir: data, start: TestMap.T0);
            game.host.UseScript(ScriptRunner.Parse(Script(dir), "maps.txt"));
            // A script that stops says why on the error stream.
            var said = new StringWriter();
            var stderr = Console.Error;
            Console.SetError(said);
            int code;
            try { code = game.host.Run(); }
            finally { Console.SetError(stderr); }
            Assert.True(code == 0, "the script stopped (" + code + "): " + said);
            var list = ReadSteps(dir);
            var failures = CheckSteps(list);
            Assert.True(failures.Count == 0, string.Join("\n", failures));
            CheckStore(data, Milestone(list[5]));
            game.Dispose();
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static readonly string shots = Path.Combine(Path.GetTempPath(), "columna-test-output", "maps");

    [Fact]
    public async Task In_a_window_the_25th_floor_opens_Pompei_travel_there_and_back_then_prestige()
    {
        Directory.CreateDirectory(shots);
        foreach (var s in steps) { File.Delete(Path.Combine(shots, s + ".png")); File.Delete(Path.Combine(shots, s + ".json")); }
        string data = Path.Combine(Path.GetTempPath(), "columna-maps-" + Guid.NewGuid().ToString("N"));
        // Left a little later than the real clock reads: that counts as now, so no offline offer greets the player.
        Seed(data, DateTime.Now.AddMinutes(10));
        string script = Path.Combine(shots, "maps.txt");
        File.WriteAllText(script, Script(shots));

        using (var x = XServer.Start())
        {
            var (code, log) = await GameProcess.Run(x.display, new[] { "--data-dir", data, "--lang", "en", "--script", script },
                environment: new Dictionary<string, string> { ["COLUMNA_SOUND"] = "off", ["COLUMNA_MUSIC"] = "off" });
            Assert.True(code == 0, "the game did not end cleanly (" + code + ")\n" + string.Join("\n", log.Split('\n').TakeLast(15)));
        }

        try
        {
            var list = ReadSteps(shots);
            foreach (var st in list)
            {
                string png = Path.Combine(shots, st.name + ".png");
                Assert.True(File.Exists(png), st.name + ": no picture was written");
                st.picture = Png.Read(png);
            }
            var failures = CheckSteps(list);
            failures.AddRange(CheckPictures(list));
            Assert.True(failures.Count == 0, "pictures and dumps in " + shots + "\n" + string.Join("\n", failures));
            CheckStore(data, Milestone(list[5]));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>What only the pictures show: Pompei's own sky, the locked card dimmed, the windows drawn where the dump says.</summary>
    IEnumerable<string> CheckPictures(List<Step> s)
    {
        var (start, window, pompei, prestige) = (s[0], s[2], s[3], s[5]);
        // Left of the column and the crane's rope, below the top bar.
        var romaSky = Mean(start, 0.15, 0.15, 0.22, 0.28);
        var pompeiSky = Mean(pompei, 0.15, 0.15, 0.22, 0.28);
        output.WriteLine($"sky on Roma {romaSky}, on Pompei {pompeiSky}");
        // Roma's sky is blue, Pompei's a red dusk.
        if (!(romaSky.b > romaSky.r + 20)) yield return $"Roma's sky is not blue {romaSky}";
        if (!(pompeiSky.r > pompeiSky.b + 20)) yield return $"Pompei's sky is not its own {pompeiSky}";

        var open = Card(window, "Pompei/button");
        var locked = Card(window, "Atlantis/button");
        output.WriteLine($"Pompei card {open}, Atlantis card {locked}");
        if (Sum(locked) > Sum(open) - 60) yield return $"the locked Atlantis card {locked} is not darker than the open Pompei card {open}";

        var button = Card(prestige, "window_prestige_button");
        // Enabled: the green face.
        if (!(button.g > button.r + 10 && button.g > button.b + 10)) yield return $"the prestige button does not look green {button}";
    }

    static int Sum((int r, int g, int b) c) => c.r + c.g + c.b;

    /// <summary>The mean colour of a widget's middle, from its rectangle in the dump.</summary>
    static (int r, int g, int b) Card(Step s, string pathEnd)
    {
        if (s.Widget(pathEnd) is not { } w) return (0, 0, 0);
        double x = w.GetProperty("x").GetDouble(), y = w.GetProperty("y").GetDouble(), ww = w.GetProperty("w").GetDouble(), h = w.GetProperty("h").GetDouble();
        var p = s.picture!;
        return Mean(s, (x + ww * 0.45) / p.width, (y + h * 0.1) / p.height, (x + ww * 0.55) / p.width, (y + h * 0.3) / p.height);
    }

    /// <summary>The mean colour in a box given as shares of the picture.</summary>
    static (int r, int g, int b) Mean(Step s, double x0, double y0, double x1, double y1)
    {
        var p = s.picture!;
        long r = 0, g = 0, b = 0, n = 0;
        for (int y = (int)(y0 * p.height); y < (int)(y1 * p.height); y++)
            for (int x = (int)(x0 * p.width); x < (int)(x1 * p.width); x++)
            {
                var (pr, pg, pb, _) = p[x, y];
                r += pr; g += pg; b += pb; n++;
            }
        return n == 0 ? (0, 0, 0) : ((int)(r / n), (int)(g / n), (int)(b / n));
    }
}
