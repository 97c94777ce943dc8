/*
 * Plays one scripted session of the real game on an X display and checks its windows from the
 * pictures and JSON dumps the session leaves. Seed first builds a stored game with a short
 * in-process run and edits its records; Script gives the presses and the named steps; the test
 * runs the game process on both, loads a Step for each name and asserts on them. The names in
 * steps, in Script and in the test's lookups have to agree, since files and dictionary entries are
 * found by them. Failed expectations are collected, so one run reports them together.
 */
using System.Diagnostics;
using System.Text.Json;
using Columna.Persistence;
using Columna.Platform;
using Xunit.Abstractions;

namespace Columna.Tests;

/// <summary>
/// The windows that reach outside the game in a real window: the legal pages from the startup
/// screen, the gift for a returning player, the leaderboard after floors on two maps, and the
/// rating invitation once the crane builds tower floor 12, with its like branch.
/// </summary>
public sealed class OutsideWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// A fixed folder that stays after the run, so the path in a failure message leads to the
    /// pictures and dumps.
    /// </summary>
    static readonly string dir = Path.Combine(Path.GetTempPath(), "columna-test-output", "outside");
    static readonly string[] steps = ["legal", "optout", "compensation", "leaderboard", "rate", "rate-like"];

    static string Script()
    {
        string At(string step) => WindowSteps.At(dir, step);
        // The order matters: the legal pages are reached before startButton leaves the startup
        // screen, the offline earnings are collected before the gift's button is pressed, and the
        // gift is claimed before the leaderboard step, whose dump is compared with the gift's.
        return "wait 1\npress legalButton\nwait 1\n" + At("legal") +
            "press buttonOptOut\nwait 0.5\n" + At("optout") +
            "press WindowLegalCompliance/buttonExit\nwait 1\npress startButton\nwait 3\npress collectButton\nwait 2\npress ButtonCompensation\nwait 1\n" + At("compensation") +
            "press buttonClaim\nwait 1\npress AchievementGet/buttonSelf\nwait 1\npress ButtonMap\nwait 1\npress ButtonLeaderboard\nwait 1\n" + At("leaderboard") +
            // The crane's next delivery pays for floor 12; the invitation follows 20 s later.
            "press WindowLeaderboard/buttonExit\nwait 50\n" + At("rate") +
            "press like_button\nwait 0.5\n" + At("rate-like") +
            "press WindowRate/buttonExit\nwait 1\nquit\n";
    }

    /// <summary>
    /// A returning player of an older version: Roma with eleven tower floors and the stone for the twelfth all but
    /// delivered (its score above its board's best), Atlantis's board from an earlier climb.
    /// </summary>
    static string Seed()
    {
        string data = Path.Combine(Path.GetTempPath(), "columna-outside-" + Guid.NewGuid().ToString("N"));
        var game = new TestGame(Game.Setup, lang: "en", dataDir: data);
        // Letting the game write its own records first means the edits below change a few fields
        // of complete ones.
        game.host.UseScript(ScriptRunner.Parse("wait 1\npress startButton\nwait 2\nquit\n", "seed.txt"));
        Assert.Equal(0, game.host.Run());
        // Opened after the run has ended and disposed on return, before the game process opens the
        // same store.
        using var s = PrefsStore.Open(Path.Combine(data, "prefs.db"));
        var map = SaveJson.Read(s.GetString("MainScene"), SaveJson.Default.GameData)!;
        // Above the 30000 stored for ROMA below, so the map has to raise its board row; the test
        // sees that in the row's best score and its changed time.
        map.leaderboardScore = 48230;
        map.tower = Enumerable.Range(1, 11).Select(i => new Columna.Economy.Tower(i)).ToArray();
        // The exponent 11 is the number of floors already standing. The product before the last
        // factor is about 4.11 billion, and 1.001 lifts the load 0.1 percent above it, so rounding
        // can't leave it just short.
        map.crane!.loadedStones = Math.Pow(5, 11) * 40 * Math.Pow(1.07, 11) * 1.001;
        // The height rewards of floors 5 and 10 were paid on the way up, the tutorial is done and the crane runs.
        map.achievementHeightIndex = 2;
        map.tutorialIndex = 7;
        s.SetString("MainScene", SaveJson.Write(map, SaveJson.Default.GameData));
        // Away for two hours: the offline earnings come first, every time.
        var player = SaveJson.Read(s.GetString("PlayerSave"), SaveJson.Default.PlayerData)!;
        foreach (var level in player.levelData!) level.afkTime_string = DateText.ToText(DateTime.Now.AddHours(-2));
        // Written by an older version: the gift is owed.
        player.gameVersion = "0.0.9";
        s.SetString("PlayerSave", SaveJson.Write(player, SaveJson.Default.PlayerData));
        s.SetBoard(new BoardRow("ROMA", 30000, 30000, "04/28/2026 18:30:00"));
        // The stamp is month first and must show as 2026-04-30 09:15. The 1250 is the best score
        // read back later, unchanged because Atlantis isn't the open map.
        s.SetBoard(new BoardRow("ATLANTIS", 1250, 900, "04/30/2026 09:15:00"));
        s.Flush();
        return data;
    }

    /// <summary>
    /// Widgets matches anywhere in a path, while TextOf and Shows match its end, so a short name
    /// such as Row0/best is enough. With several matches TextOf takes the first that has a text;
    /// with none it gives null, which fails a comparison rather than throwing.
    /// </summary>
    sealed record Step(string name, PngImage picture, JsonElement dump)
    {
        public JsonElement state => dump.GetProperty("state");
        public IEnumerable<JsonElement> Widgets(string pathPart) =>
            dump.GetProperty("widgets").EnumerateArray().Where(w => w.GetProperty("path").GetString()!.Contains(pathPart, StringComparison.Ordinal));
        public string? TextOf(string pathEnd) =>
            dump.GetProperty("widgets").EnumerateArray()
                .Where(w => w.GetProperty("path").GetString()!.EndsWith(pathEnd, StringComparison.Ordinal) && w.TryGetProperty("text", out _))
                .Select(w => w.GetProperty("text").GetString()).FirstOrDefault();
        public bool Shows(string pathEnd) =>
            dump.GetProperty("widgets").EnumerateArray().Any(w => w.GetProperty("path").GetString()!.EndsWith(pathEnd, StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_legal_gift_leaderboard_and_rating_windows_show_what_they_hold()
    {
        Directory.CreateDirectory(dir);
        // Without this, a picture from an earlier run could stand in for a step that this run
        // didn't reach.
        foreach (var s in steps) { File.Delete(Path.Combine(dir, s + ".png")); File.Delete(Path.Combine(dir, s + ".json")); }
        var data = Seed();
        try
        {
            string script = Path.Combine(dir, "script.txt");
            File.WriteAllText(script, Script());
            int code;
            string log;
            using (var x = XServer.Start())
                (code, log) = await GameProcess.Run(x.display, ["--data-dir", data, "--script", script]);
            Assert.True(code == 0, "exit status " + code + "\n" + log);

            var failures = new List<string>();
            var shots = new Dictionary<string, Step>();
            foreach (var s in steps)
            {
                string png = Path.Combine(dir, s + ".png"), json = Path.Combine(dir, s + ".json");
                if (!File.Exists(png) || !File.Exists(json)) { failures.Add(s + ": no picture or dump was written"); continue; }
                // The document is left undisposed because the Step goes on reading its root
                // element.
                shots[s] = new Step(s, Png.Read(png), JsonDocument.Parse(File.ReadAllText(json)).RootElement);
            }
            // Stops here if a step is missing, because the lookups in shots below would throw on
            // an absent name.
            Assert.True(failures.Count == 0, string.Join("\n", failures));
            void Expect(bool ok, string what) { if (!ok) failures.Add(what); }

            foreach (var (name, s) in shots)
            {
                int sw = s.dump.GetProperty("screenWidth").GetInt32(), sh = s.dump.GetProperty("screenHeight").GetInt32();
                Expect(s.picture.width == sw && s.picture.height == sh, name + ": the picture isn't the view's size");
                // Every caption of the window shown fits its box whole.
                string window = name switch { "legal" or "optout" => "WindowLegalCompliance", "compensation" => "WindowCompensation", "leaderboard" => "WindowLeaderboard", _ => "WindowRate" };
                foreach (var w in s.Widgets(window + "/"))
                    if (w.TryGetProperty("cut", out var cut) && cut.GetBoolean())
                        failures.Add(name + ": '" + w.GetProperty("text").GetString() + "' is cut in " + w.GetProperty("path").GetString());
            }

            var legal = shots["legal"];
            Expect(legal.TextOf("buttonTerms/Text") == "Terms of use" && legal.TextOf("buttonPrivacy/Text") == "Privacy policy", "the legal window lacks its two pages");
            Expect(legal.TextOf("legalButton/Text") == "Legal", "the startup screen's legal link has no caption");
            Expect(shots["optout"].TextOf("legal_optout_text")?.StartsWith("This desktop game collects nothing") == true, "the data panel doesn't say the game collects nothing");
            Expect(!shots["optout"].Shows("buttonTerms"), "the main panel stays up behind the data panel");

            var gift = shots["compensation"];
            Expect(gift.state.GetProperty("currentWindow").GetString() == "WindowCompensation", "the returning player's gift button doesn't open the gift");
        Expect(!shots["leaderboard"].Shows("ButtonCompensation"), "the gift button stays after the claim");
            var board = shots["leaderboard"];
            // The first dump is taken before buttonClaim is pressed and the second after it, so
            // the difference is what was paid in between.
            Expect(board.state.GetProperty("diamonds").GetDouble() - gift.state.GetProperty("diamonds").GetDouble() == 4200, "the claim didn't pay 4200 diamonds");

            Expect(board.state.GetProperty("currentWindow").GetString() == "WindowLeaderboard", "the leaderboard isn't open");
            var rows = board.state.GetProperty("leaderboard").EnumerateArray().ToDictionary(r => r.GetProperty("board").GetString()!);
            // The crane may have built floor 12 by now, which adds to the score: at least the stored score, over the board's older best.
            long romaBest = rows.TryGetValue("ROMA", out var roma) ? roma.GetProperty("best").GetInt64() : -1;
            Expect(romaBest >= 48230 && roma.GetProperty("open").GetBoolean() && roma.GetProperty("at").GetString() != "04/28/2026 18:30:00",
                "Roma's row doesn't hold its new best or isn't the open one");
            Expect(rows.TryGetValue("ATLANTIS", out var atl) && atl.GetProperty("best").GetInt64() == 1250 && !atl.GetProperty("open").GetBoolean(),
                "Atlantis's row changed");
            // Row0 is Roma, Row1 a map with no score and Row2 Atlantis. Roma's text is built from
            // romaBest because the score may have grown; 48230 would read 48,230.
            Expect(board.TextOf("Row0/best") == romaBest.ToString("N0", System.Globalization.CultureInfo.InvariantCulture)
                && board.TextOf("Row2/best") == "1,250" && board.TextOf("Row2/when") == "2026-04-30 09:15",
                "the rows don't show the best scores and when");
            Expect(board.TextOf("Row1/when") == "No score yet", "a board with no score doesn't say so");
            Expect(Marked(board, "Row0") && !Marked(board, "Row2"), "the open map's row isn't the marked one");

            var rate = shots["rate"];
            Expect(rate.state.GetProperty("towerCount").GetInt32() >= 12, "the crane didn't build tower floor 12");
            Expect(rate.state.GetProperty("currentWindow").GetString() == "WindowRate", "floor 12 didn't bring the rating invitation");
            Expect(rate.Shows("like_button") && rate.Shows("dislike_button") && !rate.Shows("buttonRate"), "the question isn't what the rating window shows first");
            Expect(rate.TextOf("window_rate_desc") == "Do you enjoy the game?", "the rating question has no text");
            var liked = shots["rate-like"];
            Expect(liked.Shows("buttonRate") && !liked.Shows("like_button"), "a like doesn't lead to the rate button");
            Expect(liked.TextOf("buttonRate/Text") == "Rate", "the rate button has no caption");

            Assert.True(failures.Count == 0, "pictures and dumps in " + dir + "\n" + string.Join("\n", failures));
        }
        finally
        {
            // A folder that is still in use must not replace the test's own failure with a
            // clean-up error.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>The marked row is drawn in gold: its middle, beside the texts, is yellower than the others'.</summary>
    static bool Marked(Step s, string row)
    {
        // Widget coordinates are used directly as picture pixels, which relies on the picture
        // having the view's size, as the test expects of each step.
        var w = s.Widgets("WindowLeaderboard/" + row).First(e => e.GetProperty("path").GetString()!.EndsWith(row));
        int x = (int)(w.GetProperty("x").GetSingle() + 4), y = (int)(w.GetProperty("y").GetSingle() + w.GetProperty("h").GetSingle() / 2);
        var (r, g, b, _) = s.picture[x, y];
        // Gold is strong in red and green and weak in blue: a white pixel passes the first two
        // limits and fails the third, a dark one fails the first.
        return r > 200 && g > 160 && b < 120;
    }
}
