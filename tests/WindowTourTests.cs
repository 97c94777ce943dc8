/*
 * Seeds one save folder per language, plays the game from it as a separate process under a
 * generated script, then judges the picture and the JSON dump written at each stop. The stops form
 * a single continuous walk: each begins where the one before it ended, so removing or reordering
 * one changes what the later presses find. Seeding finishes for all the languages before the runs
 * start side by side. Findings are collected as strings and asserted once at the end, so one run
 * reports the trouble in every language.
 */
using System.Text.Json;
using Columna.Persistence;
using Columna.Platform;
using Xunit.Abstractions;

namespace Columna.Tests;

/// <summary>
/// A player's walk through every window in a real window, in English, Russian and Japanese, from a
/// store where each has something to show: every shown text inside its box and not cut, and every
/// shown button's centre pressable (a press there lands on the button, not on something over it).
/// </summary>
public sealed class WindowTourTests(ITestOutputHelper output)
{
    /// <summary>
    /// Lies outside the save folders and is left in place after the test, so the pictures named in
    /// a failure message can still be opened.
    /// </summary>
    static readonly string root = Path.Combine(Path.GetTempPath(), "columna-test-output", "tour");
    static readonly string[] languages = ["en", "ru", "ja"];

    // Each stop: its picture's name, the script lines that lead there from the one before, and the
    // object whose subtree is checked (the window shown).
    static readonly (string name, string go, string window)[] stops =
    [
        ("legal", "wait 1\npress legalButton\nwait 1", "WindowLegalCompliance"),
        ("offline", "press WindowLegalCompliance/buttonExit\nwait 1\npress startButton\nwait 3", "WindowIdle"),
        ("compensation", "press collectButton\nwait 2\npress ButtonCompensation\nwait 1", "WindowCompensation"),
        ("reward", "press buttonClaim\nwait 0.7", "AchievementGet"),
        // The crane's next delivery pays for floor 12; the invitation follows 20 s later.
        ("rate", "press AchievementGet/buttonSelf\nwait 50", "WindowRate"),
        ("main", "press WindowRate/buttonExit\nwait 1", "SafeArea"),
        ("inventory", "press ButtonPickaxe\nwait 1", "WindowInventory"),
        ("abilities", "press WindowInventory/buttonExit\nwait 0.5\npress ButtonAbilities\nwait 1", "WindowAbilities"),
        ("shop", "press WindowAbilities/buttonExit\nwait 0.5\npress ButtonShop\nwait 1", "WindowShop"),
        ("map", "press WindowShop/buttonExit\nwait 0.5\npress ButtonMap\nwait 1", "WindowMap"),
        ("prestige", "press window_next_prestige_ntn\nwait 1", "WindowPrestige"),
        ("leaderboard", "press WindowPrestige/buttonExit\nwait 0.5\npress ButtonMap\nwait 1\npress ButtonLeaderboard\nwait 1", "WindowLeaderboard"),
        ("smith", "press WindowLeaderboard/buttonExit\nwait 0.5\npress ButtonSmithy\nwait 1", "WindowSmith"),
        ("options", "press WindowSmith/buttonExit\nwait 0.5\npress ButtonSettings\nwait 1", "WindowOptions"),
        ("tournament", "press WindowOptions/buttonExit\nwait 0.5\npress ButtonTournament\nwait 1", "WindowTournament"),
        ("tournament-shop", "press window_tm_menu_notshop_button\nwait 1", "WindowTournament"),
        ("wheel", "press WindowTournament/buttonExit\nwait 0.5\npress openWindowButton\nwait 1", "WindowWheel"),
        ("daily", "press WindowWheel/buttonExit\nwait 0.5\npress dailyButton\nwait 1", "WindowShop"),
        ("double-income", "press WindowShop/buttonExit\nwait 0.5\npress buttonAds\nwait 1", "WindowDoubleIncome"),
        ("mine", "press WindowDoubleIncome/buttonExit\nwait 0.5\npress UpgradeButton\nwait 1", "WindowMine"),
        ("crane", "press WindowMine/buttonExit\nwait 0.5\npress ButtonScrollbarUp\nwait 3\npress Crane/upgradeButton\nwait 1.5", "WindowCrane"),
        ("tower", "press WindowCrane/buttonExit\nwait 0.5\npress UpgradeButton\nwait 1", "WindowTower"),
        ("chests", "press WindowTower/buttonExit\nwait 0.5\npress buttonChest\nwait 1.5", "ChestCanvas"),
    ];

    /// <summary>
    /// Turns the stops into script text: the moves, then a shot and a dump named after the stop,
    /// which are the names Check looks for. The closing quit ends the process once the last dump is
    /// asked for.
    /// </summary>
    static string Script(string dir)
    {
        var s = new System.Text.StringBuilder();
        foreach (var (name, go, _) in stops)
            s.Append(go).Append('\n')
                .Append("shot ").Append(Path.Combine(dir, name + ".png")).Append('\n')
                .Append("dump ").Append(Path.Combine(dir, name + ".json")).Append('\n');
        return s.Append("quit\n").ToString();
    }

    /// <summary>
    /// A returning player away for two hours: Roma with eleven tower floors and the stone for the
    /// twelfth all but delivered, levelled mines, gold and diamonds, tokens, two kinds of chest and
    /// every pickaxe, the gift unclaimed.
    /// </summary>
    static string Seed(string lang)
    {
        // The random suffix gives each seeding an empty folder of its own, so no earlier save can
        // leak in.
        string data = Path.Combine(Path.GetTempPath(), "columna-tour-" + lang + "-" + Guid.NewGuid().ToString("N"));
        var game = new TestGame(Game.Setup, lang: lang, dataDir: data);
        game.host.UseScript(ScriptRunner.Parse("wait 1\npress startButton\nwait 2\nquit\n", "seed.txt"));
        // This short session must end well first, because it writes the two saves that are read
        // back and edited below.
        Assert.Equal(0, game.host.Run());
        using var s = PrefsStore.Open(Path.Combine(data, "prefs.db"));
        var map = SaveJson.Read(s.GetString("MainScene"), SaveJson.Default.GameData)!;
        map.tower = Enumerable.Range(1, 11).Select(i => new Columna.Economy.Tower(i) { lvl = 14 }).ToArray();
        map.mine = Enumerable.Range(0, 4).Select(_ => new SaveMine { lvl = 23, automode = true }).ToArray();
        // The exponent 11 goes with the eleven floors above, so change them together. 5^11 × 40 is
        // about 1.953e9, times 1.07^11 (about 2.105) gives 4.111e9, and the last factor lifts it
        // to about 4.115e9.
        map.crane!.loadedStones = Math.Pow(5, 11) * 40 * Math.Pow(1.07, 11) * 1.001;
        map.gold = 7.5e14;
        map.achievementHeightIndex = 2;
        map.tutorialIndex = 7;
        map.leaderboardScore = 48230;
        s.SetString("MainScene", SaveJson.Write(map, SaveJson.Default.GameData));
        var player = SaveJson.Read(s.GetString("PlayerSave"), SaveJson.Default.PlayerData)!;
        player.diamonds = 123456;
        player.tokens = 98765;
        player.chests = [new SaveEntity("chest_common", 3), new SaveEntity("chest_legendary", 12)];
        // The two-digit format gives pickaxe_01 to pickaxe_16.
        player.items = Enumerable.Range(1, 16).Select(i => new SaveEntity($"pickaxe_{i:00}", 2)).ToArray();
        // Two hours before the --start-time passed to the game process; moving either one alone
        // changes the time away, and with it what the offline window has to show.
        foreach (var level in player.levelData!) level.afkTime_string = DateText.ToText(new DateTime(2027, 1, 6, 18, 0, 0));
        // Written by an older version: the gift is owed.
        player.gameVersion = "0.0.9";
        s.SetString("PlayerSave", SaveJson.Write(player, SaveJson.Default.PlayerData));
        // Flushed before the path is handed back, since another process opens this store next.
        s.Flush();
        return data;
    }

    [Fact]
    public async Task Every_window_shows_its_texts_whole_and_its_buttons_pressable_in_English_Russian_and_Japanese()
    {
        var data = languages.ToDictionary(l => l, Seed);
        // Each run has its own display, output folder and save folder, which is what lets them go
        // at the same time.
        var runs = await Task.WhenAll(languages.Select(l => Task.Run(async () =>
        {
            string dir = Path.Combine(root, l);
            Directory.CreateDirectory(dir);
            // Old output goes first; otherwise a stop that wrote nothing would be judged by the
            // pictures of an earlier run.
            foreach (var f in Directory.GetFiles(dir)) File.Delete(f);
            string script = Path.Combine(dir, "script.txt");
            File.WriteAllText(script, Script(dir));
            using var x = XServer.Start();
            var (code, log) = await GameProcess.Run(x.display,
                ["--data-dir", data[l], "--lang", l, "--start-time", "2027-01-06T20:00:00", "--script", script],
                environment: new Dictionary<string, string> { ["COLUMNA_SOUND"] = "off", ["COLUMNA_MUSIC"] = "off" });
            return (lang: l, code, log);
        })));

        var failures = new List<string>();
        foreach (var (lang, code, log) in runs)
        {
            // A run that ended badly is reported with its log alone, as its stops may never have
            // been reached, and its save folder is kept.
            if (code != 0) { failures.Add($"{lang}: exit status {code}\n{log}"); continue; }
            foreach (var (name, _, window) in stops)
                failures.AddRange(Check(Path.Combine(root, lang), name, window).Select(f => $"{lang}/{name}: {f}"));
            // A folder that can't be removed is left behind and doesn't fail the test.
            try { Directory.Delete(data[lang], true); } catch (IOException) { }
        }
        foreach (var f in failures) output.WriteLine(f);
        Assert.True(failures.Count == 0, "pictures in " + root + "\n" + string.Join("\n", failures));
    }

    /// <summary>
    /// Yields one message per problem and nothing for a good stop. It runs lazily, and the dump
    /// stays open until the caller has read to the end, which the elements taken from it need.
    /// </summary>
    static IEnumerable<string> Check(string dir, string name, string window)
    {
        string pngPath = Path.Combine(dir, name + ".png"), jsonPath = Path.Combine(dir, name + ".json");
        if (!File.Exists(pngPath) || !File.Exists(jsonPath)) { yield return "no picture or dump was written"; yield break; }
        using var doc = JsonDocument.Parse(File.ReadAllText(jsonPath));
        var widgets = doc.RootElement.GetProperty("widgets").EnumerateArray().ToList();
        var buttons = widgets.Where(w => w.TryGetProperty("button", out _)).Select(w => w.GetProperty("path").GetString()!).ToHashSet();
        // Compares whole path segments, so WindowTower is not found in a path that only holds
        // WindowTournament.
        if (!widgets.Any(w => PathOf(w).Split('/').Contains(window))) { yield return window + " is not shown"; yield break; }

        // A window ends above the lower bar, whose buttons stay pressable beside it.
        var frames = widgets.Where(w => PathOf(w).EndsWith("/" + window, StringComparison.Ordinal)).ToList();
        // With no match this is a default element of kind Undefined, hence the ValueKind test
        // below.
        var bar = widgets.FirstOrDefault(w => PathOf(w).EndsWith("SafeArea/LowerBar", StringComparison.Ordinal));
        if (window.StartsWith("Window", StringComparison.Ordinal) && frames.Count > 0 && bar.ValueKind == JsonValueKind.Object)
        {
            // Several objects may share the window's name; the shortest path is the outermost.
            var frame = frames.MinBy(w => PathOf(w).Length);
            float foot = frame.GetProperty("y").GetSingle() + frame.GetProperty("h").GetSingle(), barTop = bar.GetProperty("y").GetSingle();
            // One pixel of overlap is let through: with the bar at 900, a foot at 901 passes and
            // one at 903 is reported as 3 px.
            if (foot > barTop + 1) yield return $"the window reaches {foot - barTop:0} px under the lower bar";
        }

        // The missing-picture checker (magenta and black squares), dimmed or not.
        var png = Png.Read(pngPath);
        int magenta = 0;
        for (int y = 0; y < png.height; y++)
            for (int x = 0; x < png.width; x++)
            {
                var (r, g, b, _) = png[x, y];
                // Full magenta (255, 0, 255) counts, and so does the same dimmed by half to (128,
                // 0, 128). The black squares are not counted.
                if (r > 120 && b > 120 && g < 30 && Math.Abs(r - b) < 25) magenta++;
            }
        // Up to 100 such pixels are tolerated.
        if (magenta > 100) yield return $"{magenta} pixels of the missing-picture checker";

        foreach (var w in widgets.Where(w => PathOf(w).Split('/').Contains(window)))
        {
            string path = PathOf(w);
            // A widget with no text or an empty one skips only the text checks; its button is
            // still tried below.
            if (w.TryGetProperty("text", out var t) && t.GetString() is { Length: > 0 } text)
            {
                // Being cut is reported in place of the size, so a text gives at most one message;
                // the size check allows one unit of slack each way.
                if (w.GetProperty("cut").GetBoolean()) yield return $"\"{text}\" is cut ({path})";
                else if (w.GetProperty("textWidth").GetSingle() > w.GetProperty("w").GetSingle() + 1 || w.GetProperty("textHeight").GetSingle() > w.GetProperty("h").GetSingle() + 1)
                    yield return $"\"{text}\" is {w.GetProperty("textWidth").GetSingle():0}x{w.GetProperty("textHeight").GetSingle():0}, its box {w.GetProperty("w").GetSingle():0}x{w.GetProperty("h").GetSingle():0} ({path})";
            }
            // A button, or a caption on one, answers a press at its centre unless a list scrolled it away.
            string? owner = buttons.Contains(path) ? path : buttons.Where(b => path.StartsWith(b + "/", StringComparison.Ordinal)).MaxBy(b => b.Length);
            // The owner is the innermost button: for a/b/label with buttons a and a/b it is a/b.
            // The slash in the prefix keeps a/b from claiming a/bc. Widgets outside any button, or
            // without a clipped value, are passed over.
            if (owner == null || !w.TryGetProperty("clipped", out var clipped) || clipped.GetBoolean()) continue;
            string? hit = w.GetProperty("hit").GetString();
            // The same innermost rule is applied to what was hit, so landing on a button's own
            // caption passes, while landing on nothing or on another button nested inside it
            // fails.
            string? hitOwner = hit == null ? null : buttons.Where(b => hit == b || hit.StartsWith(b + "/", StringComparison.Ordinal)).MaxBy(b => b.Length);
            if (hitOwner != owner) yield return $"a press on {path} lands on {hit ?? "nothing"}";
        }
    }

    static string PathOf(JsonElement w) => w.GetProperty("path").GetString()!;
}
