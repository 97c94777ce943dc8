/*
 * Plays two scripted sessions in a real window and checks what the game showed and, after it
 * ended, what it stored. The test calls Run once with a shop booster seeded and once with only the
 * permanent one. Each call seeds a fresh data directory, plays the script, hands the stored
 * records to an optional callback and returns one Shot per step. The step names in the script must
 * match the array given to Run, whose order is also the order of the shots. Both sessions share
 * one X server and run one after the other.
 */
using System.Text.Json;
using Columna.Boosts;
using Columna.Economy;
using Columna.Persistence;
using Columna.Platform;
using Xunit.Abstractions;

namespace Columna.Tests;

/// <summary>
/// Boosters, an ability and the double-income offer in a real window under a private X server, from
/// crafted stores: a running shop booster in the top bar and on the workers, an ability bought in
/// its window, and the offer doubling the per-second labels, then resting with its countdown.
/// </summary>
public class BoostWindowTests(ITestOutputHelper output)
{
    static readonly string dir = Path.Combine(Path.GetTempPath(), "columna-test-output", "boosts");

    /// <summary>
    /// Seed builds this many mines and storeys, and the floors are where the worker speeds and the
    /// per-second income are read from.
    /// </summary>
    const int Mines = 4, Towers = 6;

    static string At(string step) => WindowSteps.At(dir, step);

    /// <summary>A player past the tutorial with digging mines, six storeys and gold; with a shop booster of ×3 running, or only the permanent double.</summary>
    static void Seed(string dataDir, bool shopBooster)
    {
        // Both sessions have this factor of 2, so the expected totals start from 2 and not from 1.
        var boosters = new List<ShopBooster> { new(BoosterIDs.permanent, 2, 9_999_999, true) };
        // The 30 minutes count from the stored start. Stamping it with the present time keeps the
        // booster running through the session.
        if (shopBooster) boosters.Add(new ShopBooster("shop_boost", 3, 30, false) { timer_string = DateText.ToText(DateTime.Now) });
        WindowSteps.Seed(dataDir, new PlayerData
        {
            diamonds = 500,
            shopBooster = boosters.ToArray(),
            // Saved a little ahead (it reads as now): no time away, so no offline earnings over the screen.
            levelData = new[] { new LevelData("Roma") { afkTime_string = DateText.ToText(DateTime.Now.AddMinutes(5)) } },
        }, new GameData
        {
            mine = Enumerable.Range(0, Mines).Select(_ => new SaveMine { lvl = 5, automode = true }).ToArray(),
            tower = Enumerable.Range(1, Towers).Select(i => new Tower(i)).ToArray(),
            gold = 5000,
            tutorialIndex = 7,
        });
    }

    sealed record Shot(string name, JsonElement dump)
    {
        public JsonElement state => dump.GetProperty("state");
        public JsonElement boost => state.GetProperty("boost");
        public double factor => boost.GetProperty("factor").GetDouble();
        public double goldPerS => boost.GetProperty("goldPerS").GetDouble();
        public string label(string name) => state.GetProperty("labels").GetProperty(name).GetString()!;
        public string window => state.GetProperty("currentWindow").GetString()!;
        /// <summary>
        /// Floors whose dump has no worker speed are skipped, so the sequence can be empty.
        /// </summary>
        public IEnumerable<double> workerSpeeds =>
            state.GetProperty("floors").EnumerateArray().Where(f => f.TryGetProperty("workerSpeed", out _)).Select(f => f.GetProperty("workerSpeed").GetDouble());
        public IEnumerable<string> bought => state.GetProperty("abilities").GetProperty("bought").EnumerateArray().Select(e => e.GetString()!);
        public JsonElement? Widget(string pathEnd) => WindowSteps.Widget(dump, pathEnd);
        /// <summary>
        /// Null stands both for a widget that is missing and for one without text, so a check on it
        /// fails as a plain mismatch.
        /// </summary>
        public string? Text(string pathEnd) => Widget(pathEnd) is { } w && w.TryGetProperty("text", out var t) ? t.GetString() : null;
    }

    /// <summary>
    /// Plays one session and returns its shots in the order of steps. The output directory must
    /// exist before the call, since the script file is written there. A non-zero exit code or a
    /// missing shot ends the test at once, as the later checks would have nothing to read.
    /// </summary>
    async Task<List<Shot>> Run(XServer x, string name, bool shopBooster, string script, string[] steps, Action<PlayerData, GameData>? stored = null)
    {
        // Only this session's files are removed, so the pictures of the other session stay for
        // viewing while no old shot of these steps can be read.
        foreach (var s in steps) { File.Delete(Path.Combine(dir, s + ".png")); File.Delete(Path.Combine(dir, s + ".json")); }
        string data = Path.Combine(Path.GetTempPath(), "columna-boosts-" + Guid.NewGuid().ToString("N"));
        Seed(data, shopBooster);
        string file = Path.Combine(dir, name + ".txt");
        File.WriteAllText(file, script);
        var (code, log) = await GameProcess.Run(x.display, ["--data-dir", data, "--lang", "en", "--script", file]);
        // The last 15 log lines go into the failure messages, as the data directory may be gone by
        // then.
        string tail = string.Join("\n", log.Split('\n').TakeLast(15));
        Assert.True(code == 0, name + ": the game did not end cleanly\n" + tail);
        // The store is opened only after the game has exited, and it must be read before the data
        // directory is deleted below.
        if (stored != null)
            using (var s = PrefsStore.Open(Path.Combine(data, "prefs.db")))
                stored(SaveJson.Read(s.GetString("PlayerSave"), SaveJson.Default.PlayerData)!, SaveJson.Read(s.GetString("MainScene"), SaveJson.Default.GameData)!);
        try { Directory.Delete(data, true); } catch (IOException) { }
        var shots = new List<Shot>();
        foreach (var s in steps)
        {
            string png = Path.Combine(dir, s + ".png"), json = Path.Combine(dir, s + ".json");
            // The picture is only required to exist, for whoever looks into a failure. The checks
            // work on the dump.
            Assert.True(File.Exists(png) && File.Exists(json), s + ": no picture or dump was written\n" + tail);
            shots.Add(new Shot(s, JsonDocument.Parse(File.ReadAllText(json)).RootElement));
        }
        return shots;
    }

    [Fact]
    public async Task A_booster_speeds_the_workers_an_ability_is_bought_and_the_offer_doubles_the_income_then_rests()
    {
        Directory.CreateDirectory(dir);
        using var x = XServer.Start();
        var failures = new List<string>();
        void Expect(bool ok, string what) { if (!ok) failures.Add(what); }

        // A shop booster from the record, then the abilities window.
        string[] first = ["01-booster", "02-abilities", "03-bought"];
        // The callback ignores the player record and looks into the map. Ability names and their
        // bought flags are parallel arrays, so the position of the name picks the flag.
        var a = await Run(x, "booster", true,
            "wait 1\npress startButton\nwait 3\n" + At(first[0]) +
            "press ButtonAbilities\nwait 1.5\n" + At(first[1]) +
            "press ability0/buyBt\nwait 1\n" + At(first[2]) + "quit\n", first,
            (_, map) => Expect(map.abilityArrayKey is { } k && map.abilityArrayValue is { } v && v[Array.IndexOf(k, "Haste I")], "Haste I is not stored as bought"));
        var (booster, abilities, bought) = (a[0], a[1], a[2]);
        // The boosters add up: the permanent 2 and the shop's 3 make 5.
        Expect(booster.factor == 5, $"the factor with the shop's ×3 is {booster.factor}, not 5");
        Expect(booster.Text("buttonAds/BoosterGo/Multiplier") == "5x", $"the top bar shows '{booster.Text("buttonAds/BoosterGo/Multiplier")}', not 5x");
        // Any comes first because All is true for an empty list. The speed is 2 although the
        // factor is 5: the boost doubles the workers' pace and does not scale it by the factor.
        Expect(booster.workerSpeeds.Any() && booster.workerSpeeds.All(v => v == 2), "the workers on screen are not at double speed: " + string.Join(",", booster.workerSpeeds));
        Expect(abilities.window == "WindowAbilities", "the abilities button opened '" + abilities.window + "'");
        Expect(abilities.Text("ability0/nameTxt") == "Haste I" && abilities.Text("ability0/buyBt/costTxt") == "325", "the first offer is not Haste I for 325");
        Expect(bought.bought.SequenceEqual(["Haste I"]), "bought: " + string.Join(",", bought.bought));
        Expect(bought.Text("ability4/nameTxt") == "Endurance I" && bought.Text("ability1/nameTxt") == "Haste II", "Haste I did not offer Endurance I and Haste II");
        Expect(bought.Widget("mini_content/bought0") != null, "Haste I's picture is not among the bought ones");

        // Only the permanent double: the offer doubles the income, then rests.
        string[] second = ["04-before", "05-offer", "06-granted", "07-resting"];
        // This session has no shop booster. The offer is granted in the third step and its window
        // opened again for the fourth, to catch it resting.
        var b = await Run(x, "offer", false,
            "wait 1\npress startButton\nwait 3\n" + At(second[0]) +
            "press buttonAds\nwait 1\n" + At(second[1]) +
            "press buttonWatch\nwait 1.5\n" + At(second[2]) +
            "press buttonAds\nwait 2.5\n" + At(second[3]) + "quit\n", second,
            (player, _) =>
            {
                // The player record holds the offer's own booster beside the permanent one, and the rest.
                var ids = player.shopBooster!.Select(o => o.ID).Order().ToArray();
                // The IDs are sorted, so the order in the store does not matter, but the expected
                // list has to stand in sorted order.
                Expect(ids.SequenceEqual([BoosterIDs.permanent, BoosterIDs.doubleIncome]), "stored boosters: " + string.Join(",", ids));
                // The stored text must parse as a date and lie less than a minute back, which
                // holds because the record is read right after the game ends.
                Expect(player.usedAdBoost && DateText.TryParse(player.lastTimeDoubleIncomeWasUsed_string, out var used) && (DateTime.Now - used).TotalSeconds < 60,
                    "the offer's use is not stored: " + player.usedAdBoost + " " + player.lastTimeDoubleIncomeWasUsed_string);
            });
        var (before, offer, granted, resting) = (b[0], b[1], b[2], b[3]);
        output.WriteLine($"gold per second {before.label("goldPerS")} -> {granted.label("goldPerS")}, stone {before.label("stonePerS")} -> {granted.label("stonePerS")}");
        Expect(before.factor == 2 && before.Text("buttonAds/BoosterGo/Multiplier") == "2x", "before the offer the factor is not the permanent 2x");
        Expect(offer.window == "WindowDoubleIncome" && offer.Widget("WindowDoubleIncome/buttonWatch") != null, "the booster button did not open the offer with its grant button");
        // The offer multiplies where a shop booster would add: 2 times 2 gives 4.
        Expect(granted.factor == 4 && granted.Text("buttonAds/BoosterGo/Multiplier") == "4x", $"after the grant the factor is {granted.factor}");
        // An exact comparison works because doubling a floating-point number loses no digits.
        Expect(granted.goldPerS == before.goldPerS * 2, $"gold per second went from {before.goldPerS} to {granted.goldPerS}");
        Expect(granted.label("goldPerS") != before.label("goldPerS") && granted.label("stonePerS") != before.label("stonePerS"), "the per-second labels did not change");
        // An empty name means that no window is open.
        Expect(granted.window == "", "the grant left '" + granted.window + "' open");
        // While the offer rests, its window has the timer in it and the grant button is gone.
        Expect(resting.Widget("WindowDoubleIncome/timerGO/timerTxt") != null && resting.Widget("WindowDoubleIncome/buttonWatch") == null, "reopened at once, the offer does not rest");
        string countdown = resting.Text("timerGO/timerTxt") ?? "";
        // Accepts 0:09:50 to 0:09:59. The script waits 4 s between the grant and this shot, so a
        // ten-minute rest shows about 0:09:56, with some seconds to spare for a slow machine.
        Expect(countdown.StartsWith("0:09:5"), "the countdown reads '" + countdown + "'");
        Assert.True(failures.Count == 0, "pictures and dumps in " + dir + "\n" + string.Join("\n", failures));
    }
}
