using System.Globalization;
using System.Text.Json;
using Columna.Persistence;
using Columna.Platform;
using Columna.Platform.Headless;

namespace Columna.Scripting;

/// <summary>A rule the soak run found broken: the simulated hour and what went wrong.</summary>
public sealed class SoakFailure(string message) : Exception(message);

/// <summary>
/// A busy player for days of simulated time, headless: it sees the game through the dump a script
/// writes and acts through the script runner's own commands (press, tap, drag, wait, away), so every
/// action takes the path a player's would. Every simulated hour it checks the game's rules and stops
/// at the first that breaks, naming the hour and the rule; at the end it writes a report and a plot.
/// </summary>
public sealed class SoakBot
{
    /// <summary>The play of one day: when each session starts, how many minutes it plays, and how it ends.</summary>
    static readonly (int hour, int minute, int playMinutes, bool quitAfter)[] day =
    [
        (8, 0, 45, false),   // then the window is minimised until noon
        (12, 30, 30, true),  // closed after lunch
        (18, 0, 60, false),
        (22, 0, 30, true),   // closed for the night
    ];

    const float step = 2f;
    const double heapSlack = 0.10;

    readonly HostOptions options;
    readonly int days;
    readonly string reportDir;
    readonly Random dice;
    readonly TextWriter progress;

    HeadlessHost? host;
    Engine engine => host!.engine;
    DateTime clock;
    readonly DateTime start;
    DateTime nextCheck;
    int hourIndex;
    LogCapture? hourLog;
    long heapFirstDay;
    long heapPeak;
    int steps;
    string mapScene = "";

    readonly SoakReport report = new();

    public SoakBot(HostOptions options, TextWriter? progress = null)
    {
        this.options = options;
        days = options.soakDays;
        reportDir = Path.Combine(options.dataDir, "soak");
        dice = new Random(options.seed ?? 1);
        this.progress = progress ?? Console.Out;
        // A Wednesday morning: the week holds both tournament days.
        start = clock = options.startTime ?? new DateTime(2027, 1, 6, 8, 0, 0);
        report.origin = start;
    }

    /// <summary>Plays every day, then writes the report. 0 when every check held, 1 with the broken rule on stderr.</summary>
    public static int Run(HostOptions options)
    {
        var bot = new SoakBot(options);
        try
        {
            bot.PlayAll();
            return 0;
        }
        catch (SoakFailure e)
        {
            Log.Stderr("columna: soak: " + e.Message);
            return 1;
        }
        finally
        {
            bot.WriteReport();
        }
    }

    public SoakReport Report => report;

    public void PlayAll()
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        nextCheck = start.AddHours(1);
        report.start = DateText.ToText(start);
        try
        {
            for (int d = 0; d < days; d++)
            {
                var date = start.Date.AddDays(d);
                foreach (var (hour, minute, play, quitAfter) in day)
                {
                    var at = date.AddHours(hour).AddMinutes(minute);
                    if (at < clock) continue;
                    if (host == null) StartGame(at);
                    else AwayUntil(at);
                    Session(play);
                    if (quitAfter) EndGame();
                }
                progress.WriteLine(FormattableString.Invariant($"soak: day {d + 1} of {days} played ({wall.Elapsed.TotalSeconds:0} s)"));
            }
        }
        finally
        {
            if (host != null) EndGame();
            hourLog?.Dispose();
            report.wallSeconds = wall.Elapsed.TotalSeconds;
            report.simulatedDaysPerWallMinute = wall.Elapsed.TotalMinutes > 0 ? days / wall.Elapsed.TotalMinutes : 0;
        }
    }

    // --- sessions ---

    /// <summary>For tests: the game started at the run's first moment, as the first session starts it.</summary>
    internal Engine Begin()
    {
        nextCheck = start.AddHours(1);
        StartGame(start);
        return engine;
    }

    /// <summary>For tests: plays the minutes as a session does.</summary>
    internal void Play(int minutes) => Session(minutes);

    /// <summary>For tests: the hourly check, now.</summary>
    internal void CheckNow() => Check(engine.clock.Now);

    /// <summary>For tests: the run ends as a player closing the game.</summary>
    internal void End() => EndGame();

    void StartGame(DateTime at)
    {
        // What a fresh process starts with: the class-wide records as a new run has them.
        Game.ResetForNewRun();
        var o = new HostOptions { headless = true, dataDir = options.dataDir, seed = dice.Next(), lang = options.lang, width = options.width, height = options.height };
        host = new HeadlessHost(o, Game.Setup, at);
        hourLog ??= Log.Capture();
        report.starts++;
        Run("wait 1\npress startButton\nwait 3");
    }

    void EndGame()
    {
        if (host == null) return;
        clock = engine.clock.Now;
        host.EndAsPlayerWould();
        engine.Shutdown();
        bool saved = engine.lastSaveReachedDisk;
        Log.CloseFile();
        host = null;
        if (!saved) throw Broken("the last save of the run did not reach the disk");
        // The time until the next session is away from the game.
        clock = clock.AddSeconds(1);
    }

    /// <summary>The window minimised until the given time: the pause saves, the return pays the offline earnings.</summary>
    void AwayUntil(DateTime at)
    {
        double seconds = (at - engine.clock.Now).TotalSeconds;
        if (seconds <= 0) return;
        engine.Pause(true);
        host!.Away(seconds);
        engine.Pause(false);
        report.awaySeconds += seconds;
        CheckIfDue();
        Run("wait 1");
    }

    void Session(int minutes)
    {
        double end = engine.time.time + minutes * 60;
        while (engine.time.time < end) Step();
    }

    /// <summary>One look at the screen and what a busy player does with it.</summary>
    void Step()
    {
        steps++;
        var view = Look();
        if (Dismiss(view)) return;
        mapScene = view.scene;

        TapMines(view);
        if (!view.Bool("craneRunning") && view.PlatformOnScreen()) Try("tap platform");
        DigDown(view);
        if (steps % 5 == 0) Upgrade(view);
        if (steps % 40 == 7) Chests(view);
        if (steps % 60 == 13) Equip(view);
        if (steps % 60 == 43) Forge(view);
        if (steps % 90 == 29) Shop(view);
        if (steps % 45 == 21) Daily(view);
        if (steps % 30 == 17) Wheel(view);
        if (steps % 75 == 37) Abilities(view);
        if (steps % 50 == 3) Maps(view);
        if (steps % 120 == 61) Tournament(view);
        Run("wait " + step.ToString(CultureInfo.InvariantCulture));
    }

    // --- what the player does ---

    /// <summary>Whatever stands over the map first: a reward to take, the offline earnings, a window left open.</summary>
    bool Dismiss(View v)
    {
        if (v.Pressable("AchievementGet/buttonSelf")) { Press("AchievementGet/buttonSelf", 1); return true; }
        if (v.Pressable("WindowIdle/collectButton"))
        {
            report.offlineCollections++;
            // Now and then the doubled offer, as a player who likes it would.
            Press(dice.Next(3) == 0 && v.Pressable("WindowIdle/doubleButton") ? "WindowIdle/doubleButton" : "WindowIdle/collectButton", 2);
            return true;
        }
        if (v.Pressable("WindowCompensation/buttonClaim")) { Press("WindowCompensation/buttonClaim", 1); return true; }
        if (v.scene == "Startup" && v.Pressable("startButton")) { Press("startButton", 3); return true; }
        if (v.window.Length > 0 && v.Pressable(v.window + "/buttonExit")) { Press(v.window + "/buttonExit", 1); return true; }
        if (v.Pressable("chest_back")) { Press("chest_back", 1); return true; }
        return false;
    }

    void TapMines(View v)
    {
        int tapped = 0;
        foreach (var id in v.MineIds().OrderByDescending(i => i).Take(8))
        {
            if (!v.FloorOnScreen(id)) continue;
            Try("tap mine " + id.ToString(CultureInfo.InvariantCulture) + " 3");
            report.taps += 3;
            if (++tapped == 2) break;
        }
        // The newest mines dig only when tapped or automatic: the player goes down to them.
        if (tapped == 0 && v.Pressable("ButtonScrollbarDown")) Press("ButtonScrollbarDown", 1);
    }

    void DigDown(View v)
    {
        if (v.Pressable("CanvasWorldNext/Button") && v.Reached("CanvasWorldNext/Button"))
        {
            int before = v.Int("mineCount");
            Press("CanvasWorldNext/Button", 1);
            if (Look().Int("mineCount") > before) report.digs++;
        }
    }

    /// <summary>Opens an upgrade window and walks its floors, buying ×100 (or Max where offered) of each that is paid for.</summary>
    void Upgrade(View v)
    {
        string opener = steps % 15 == 0 && v.Pressable("Crane/upgradeButton") && v.Reached("Crane/upgradeButton") ? "Crane/upgradeButton" : "FloorLabels/UpgradeButton";
        if (!v.Reached(opener)) return;
        Press(opener, 1);
        var w = Look();
        if (w.window.Length == 0) return;
        for (int floor = 0; floor < 6; floor++)
        {
            // The most levels first, then fewer while the gold doesn't reach.
            foreach (var amount in new[] { "additionalButtonMax", "additionalButton2", "additionalButton1", "additionalButton0" })
            {
                if (!w.Pressable(w.window + "/" + amount)) continue;
                Press(w.window + "/" + amount, 0.2f);
                w = Look();
                double gold = w.Number("gold");
                if (!w.Pressable(w.window + "/upgradeButton")) continue;
                Press(w.window + "/upgradeButton", 0.2f);
                w = Look();
                if (w.Number("gold") < gold) { report.upgrades++; break; }
            }
            if (!w.Pressable(w.window + "/nextFloorBt")) break;
            Press(w.window + "/nextFloorBt", 0.3f);
            w = Look();
        }
        Close(w);
    }

    void Chests(View v)
    {
        if (v.ChestCount() == 0 || !v.Pressable("buttonChest")) return;
        Press("buttonChest", 1.5f);
        for (int i = 0; i < 6; i++)
        {
            var c = Look();
            if (c.ChestCount() == 0) break;
            long before = c.ChestCount();
            Try("tap chest");
            Run("wait 3");
            if (Look().ChestCount() < before) report.chestsOpened++;
            // The next tap sends the loot away and readies the next chest.
            Try("tap chest");
            Run("wait 1.5");
        }
        if (Look().Pressable("chest_back")) Press("chest_back", 1);
    }

    /// <summary>The hand takes a pickaxe from the collection; a worker takes one through its mine's window.</summary>
    void Equip(View v)
    {
        if (v.Pressable("ButtonPickaxe"))
        {
            Press("ButtonPickaxe", 1);
            var w = Look();
            var slot = w.FirstPressable("Slot(Clone)");
            if (slot != null)
            {
                Press(slot, 0.5f);
                if (Look().Pressable("ButtonEquip")) { Press("ButtonEquip", 0.5f); report.equips++; }
            }
            Close(Look());
        }
        var view = Look();
        if (!view.Reached("FloorLabels/UpgradeButton")) return;
        Press("FloorLabels/UpgradeButton", 1);
        var mine = Look();
        if (mine.window == "WindowMine" && mine.Pressable("workerInventory/itemButton"))
        {
            Press("workerInventory/itemButton", 0.5f);
            var slot = Look().FirstPressable("Slot(Clone)");
            if (slot != null) { Press(slot, 0.5f); report.equips++; }
        }
        Close(Look());
    }

    void Forge(View v)
    {
        if (!v.Pressable("ButtonSmithy")) return;
        Press("ButtonSmithy", 1);
        var w = Look();
        var recipe = w.FirstPressable(p => p.Contains("WindowSmith/", StringComparison.Ordinal) && p.EndsWith("/button", StringComparison.Ordinal));
        if (recipe != null)
        {
            var before = Look().ItemTotal();
            Press(recipe, 1.5f);
            var after = Look();
            if (after.ItemTotal() != before) report.itemsForged++;
        }
        Close(Look());
    }

    void Shop(View v)
    {
        if (!v.Pressable("ButtonShop")) return;
        Press("ButtonShop", 1);
        // A chest for diamonds: two presses, the first arms it.
        foreach (var offer in new[] { "shopChests0/button", "booster2/button" })
        {
            var w = Look();
            if (!w.Pressable(offer)) continue;
            double diamonds = w.Number("diamonds");
            Press(offer, 0.5f);
            if (Look().Pressable(offer)) Press(offer, 1);
            if (Look().Number("diamonds") < diamonds) report.shopPurchases++;
            Dismiss(Look());
        }
        Close(Look());
    }

    void Daily(View v)
    {
        if (!v.Pressable("dailyButton")) return;
        Press("dailyButton", 1);
        foreach (var row in new[] { "shopAds0/button", "shopAds_gold0/button" })
        {
            if (!Look().Pressable(row)) continue;
            Press(row, 1);
            report.dailyClaims++;
            var after = Look();
            if (after.Pressable("AchievementGet/buttonSelf")) Press("AchievementGet/buttonSelf", 1);
        }
        Close(Look());
    }

    void Wheel(View v)
    {
        // The lock shows in the dump once the game knows it; a closed wheel's button says so itself.
        if (v.state.TryGetProperty("wheel", out _) && !v.WheelUnlocked()) return;
        if (!v.Pressable("openWindowButton")) return;
        Press("openWindowButton", 1);
        if (Look().Pressable("spinButton"))
        {
            Press("spinButton", 7);
            report.wheelSpins++;
            var after = Look();
            if (after.Pressable("AchievementGet/buttonSelf")) Press("AchievementGet/buttonSelf", 1);
        }
        Close(Look());
    }

    void Abilities(View v)
    {
        if (!v.Pressable("ButtonAbilities")) return;
        Press("ButtonAbilities", 1);
        var buy = Look().FirstPressable(p => p.EndsWith("/buyBt", StringComparison.Ordinal));
        if (buy != null)
        {
            Press(buy, 0.5f);
            if (Look().Pressable(buy)) Press(buy, 0.5f);
            report.abilityPresses++;
        }
        Close(Look());
    }

    /// <summary>Goes to the newest open map, and prestiges a map whose column reached 25 tower floors.</summary>
    void Maps(View v)
    {
        if (!v.Pressable("ButtonMap")) return;
        Press("ButtonMap", 1);
        var w = Look();
        if (v.Int("towerCount") >= 25 && w.Pressable("window_next_prestige_ntn"))
        {
            Press("window_next_prestige_ntn", 1);
            // The reset asks to be sure: a second press of the same button.
            for (int i = 0; i < 2 && Look().Pressable("window_prestige_button"); i++) Press("window_prestige_button", 1);
            var after = Look();
            if (after.Int("towerCount") < v.Int("towerCount") || after.scene != v.scene)
            {
                report.prestiges++;
                report.Note(engine.clock.Now, "prestige on " + v.scene + " at " + v.Int("towerCount") + " floors");
            }
            Run("wait 3");
            Dismiss(Look());
            return;
        }
        // Back from the tournament once its day is over or the player has had enough of it.
        bool leaveTournament = v.scene == "Tournament" && (!IsTournamentDay(engine.clock.Now) || dice.Next(4) == 0);
        foreach (var map in new[] { "Atlantis", "Pompei", "Roma" })
        {
            string entry = "Entries/" + map + "/button";
            bool go = v.scene == "Tournament" ? leaveTournament : map != "Roma" && MapName(v.scene) != map;
            if (go && w.Pressable(entry))
            {
                Press(entry, 4);
                report.travels++;
                report.Note(engine.clock.Now, "travel to " + map);
                return;
            }
        }
        Close(Look());
    }

    /// <summary>On a tournament day, the player enters it and plays there until the session ends.</summary>
    void Tournament(View v)
    {
        var now = engine.clock.Now;
        if (!IsTournamentDay(now) || v.scene == "Tournament" || !v.Pressable("ButtonTournament")) return;
        Press("ButtonTournament", 1);
        var w = Look();
        if (w.TournamentRank() is > 0 and var rank) report.Rank(now, rank);
        if (w.Pressable("window_tm_goto"))
        {
            Press("window_tm_goto", 4);
            report.tournamentEntries++;
        }
        Close(Look());
    }

    static bool IsTournamentDay(DateTime now) => now.DayOfWeek is DayOfWeek.Wednesday or DayOfWeek.Sunday;

    static string MapName(string scene) => scene switch
    {
        "MainScene" => "Roma",
        _ => scene,
    };

    // --- acting through the script runner ---

    /// <summary>
    /// Presses and waits. A reward that pops up over the button first is taken, as a player would; a
    /// button that went away meanwhile is a miss, counted in the report, not a fault.
    /// </summary>
    bool Press(string name, float wait)
    {
        string line = "press " + name + (wait > 0 ? "\nwait " + wait.ToString(CultureInfo.InvariantCulture) : "");
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                Run(line);
                return true;
            }
            catch (ScriptException e)
            {
                if (attempt == 0 && Dismiss(Look())) continue;
                report.Miss(e.Message);
                return false;
            }
        }
    }

    void Close(View w)
    {
        if (w.window.Length > 0 && w.Pressable(w.window + "/buttonExit")) Press(w.window + "/buttonExit", 1);
    }

    /// <summary>A line that may find nothing to act on (a tap on a floor scrolled away): a miss, not a fault.</summary>
    void Try(string line)
    {
        try { Run(line); }
        catch (ScriptException e) { report.Miss(e.Message); }
    }

    /// <summary>Plays the lines through the script runner, frame by frame, checking the game when an hour comes round.</summary>
    void Run(string lines)
    {
        var runner = ScriptRunner.Parse(lines, "bot");
        while (true)
        {
            runner.BeforeFrame(host!);
            if (runner.finished) break;
            host!.Frame();
            CheckIfDue();
        }
    }

    View Look()
    {
        using var buffer = new MemoryStream();
        SceneDump.Write(engine, buffer);
        return new View(JsonDocument.Parse(buffer.ToArray()).RootElement.Clone());
    }

    // --- the hourly checks ---

    void CheckIfDue()
    {
        if (host == null || engine.clock.Now < nextCheck) return;
        // On the startup screen there is no map to look at yet: the check waits for one.
        if (MapContext.Active(engine)?.applicationScript is not { gameIsRunning: true }) return;
        var now = engine.clock.Now;
        while (nextCheck <= now) { nextCheck = nextCheck.AddHours(1); hourIndex++; }
        Check(now);
    }

    SoakFailure Broken(string rule) =>
        new(FormattableString.Invariant($"hour {hourIndex} ({DateText.ToText(host != null ? engine.clock.Now : clock)}): {rule}"));

    void Check(DateTime now)
    {
        var v = Look();

        // The inventory: copies in use within what is held, each held by the hand or a worker.
        var inv = v.state.GetProperty("inventory");
        var current = inv.TryGetProperty("current", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString() : null;
        var byWorkers = new Dictionary<string, int>();
        foreach (var f in v.state.GetProperty("floors").EnumerateArray())
            if (f.TryGetProperty("itemID", out var id) && id.ValueKind == JsonValueKind.String)
                byWorkers[id.GetString()!] = byWorkers.GetValueOrDefault(id.GetString()!) + 1;
        foreach (var item in inv.GetProperty("items").EnumerateObject())
        {
            long amount = item.Value.GetProperty("amount").GetInt64(), using_ = item.Value.GetProperty("amountUsing").GetInt64();
            if (amount < 0 || using_ < 0 || using_ > amount)
                throw Broken(FormattableString.Invariant($"{item.Name}: {using_} copies in use of {amount}"));
            long held = byWorkers.GetValueOrDefault(item.Name) + (current == item.Name ? 1 : 0);
            if (held > using_)
                throw Broken(FormattableString.Invariant($"{item.Name}: the hand and the workers hold {held} copies, {using_} counted in use"));
        }
        foreach (var chest in inv.GetProperty("chests").EnumerateObject())
            if (chest.Value.GetInt64() < 0) throw Broken("chest count below 0: " + chest.Name);
        foreach (var name in new[] { "gold", "diamonds" })
        {
            double x = v.Number(name);
            if (!double.IsFinite(x) || x < 0) throw Broken(name + " is " + x.ToString(CultureInfo.InvariantCulture));
        }

        // Boosters: a factor above 0, time left not negative.
        foreach (var b in v.state.GetProperty("boost").GetProperty("boosters").EnumerateArray())
        {
            double multi = b.GetProperty("multi").ValueKind == JsonValueKind.Number ? b.GetProperty("multi").GetDouble() : double.NaN;
            double minutes = b.GetProperty("minutes").ValueKind == JsonValueKind.Number ? b.GetProperty("minutes").GetDouble() : double.NaN;
            if (!(multi > 0) || !double.IsFinite(multi) || !(minutes >= 0))
                throw Broken("booster " + b.GetProperty("ID") + " has factor " + multi + " and " + minutes + " minutes");
        }

        CheckStore();

        // Nothing went wrong in the log this hour.
        var said = hourLog!.lines;
        hourLog.Dispose();
        hourLog = Log.Capture();
        foreach (var (level, text) in said)
            if (level == LogLevel.Error || text.Contains("Exception", StringComparison.Ordinal))
                throw Broken("the log says: " + text.Split('\n')[0]);

        // Memory: the managed heap after a full collection, against the first day's.
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        heapPeak = Math.Max(heapPeak, heap);
        bool firstDay = (now - start).TotalDays < 1;
        if (firstDay) heapFirstDay = Math.Max(heapFirstDay, heap);
        else if (heap > heapFirstDay * (1 + heapSlack))
            throw Broken(FormattableString.Invariant($"the managed heap is {heap / 1048576.0:0.0} MiB, more than 10 % over the first day's {heapFirstDay / 1048576.0:0.0} MiB"));

        report.Record(now, v, heap, Environment.WorkingSet);
    }

    /// <summary>A full save, then the store read back: every record there as the game holds it, every number finite.</summary>
    void CheckStore()
    {
        var app = MapContext.Active(engine)?.applicationScript;
        if (app == null || !app.gameIsRunning) return;
        app.SaveOnPauseOrQuit();
        if (!engine.prefs.WaitForWriter()) throw Broken("the save did not reach the store: " + (engine.prefs.writeError ?? "timed out"));
        string player = SaveJson.Write(app.BuildPlayerData(), SaveJson.Default.PlayerData);
        string map = SaveJson.Write(app.BuildGameData(), SaveJson.Default.GameData);
        string scene = engine.scenes.active?.name ?? "";
        using var store = PrefsStore.Open(Path.Combine(options.dataDir, "prefs.db"));
        if (store.GetString(ApplicationScript.playerKey) != player) throw Broken("the stored player record differs from what the game holds");
        if (store.GetString(scene) != map) throw Broken("the stored record of " + scene + " differs from what the game holds");
        foreach (var key in store.Keys)
        {
            var text = store.GetString(key, "");
            if (text.Length == 0 || (text[0] != '{' && text[0] != '[')) continue;
            try
            {
                using var doc = JsonDocument.Parse(text);
                if (FirstNotFinite(doc.RootElement, key) is { } where) throw Broken("a stored number is not finite: " + where);
            }
            catch (JsonException) { throw Broken("the stored record " + key + " is no JSON"); }
        }
    }

    static string? FirstNotFinite(JsonElement e, string at)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject()) if (FirstNotFinite(p.Value, at + "." + p.Name) is { } w) return w;
                return null;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var x in e.EnumerateArray()) if (FirstNotFinite(x, at + "[" + i++ + "]") is { } w) return w;
                return null;
            case JsonValueKind.String:
                return e.GetString() is "NaN" or "Infinity" or "-Infinity" ? at + " = " + e.GetString() : null;
            case JsonValueKind.Number:
                return double.IsFinite(e.GetDouble()) ? null : at;
            default:
                return null;
        }
    }

    // --- the report ---

    internal void WriteReport()
    {
        try
        {
            Directory.CreateDirectory(reportDir);
            report.days = days;
            report.heapFirstDayMiB = heapFirstDay / 1048576.0;
            report.heapPeakMiB = heapPeak / 1048576.0;
            File.WriteAllText(Path.Combine(reportDir, "report.json"), report.ToJson());
            PngFile.Write(SoakPlot.Draw(report), Path.Combine(reportDir, "plot.png"));
            progress.WriteLine("soak: report in " + Path.Combine(reportDir, "report.json") + ", plot in " + Path.Combine(reportDir, "plot.png"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Stderr("columna: soak: the report couldn't be written: " + e.Message);
        }
    }

    /// <summary>What the bot sees: the dump's widgets and state.</summary>
    public sealed class View(JsonElement root)
    {
        public readonly JsonElement state = root.GetProperty("state");
        public readonly string scene = root.GetProperty("scene").GetString() ?? "";
        public string window => state.TryGetProperty("currentWindow", out var w) && w.ValueKind == JsonValueKind.String ? w.GetString()! : "";

        readonly List<(string path, bool pressable, bool reached)> buttons = Buttons(root);

        static List<(string, bool, bool)> Buttons(JsonElement root)
        {
            var list = new List<(string, bool, bool)>();
            foreach (var w in root.GetProperty("widgets").EnumerateArray())
                if (w.TryGetProperty("button", out var b))
                {
                    string path = w.GetProperty("path").GetString()!;
                    bool reached = w.TryGetProperty("hit", out var hit) && hit.ValueKind == JsonValueKind.String && hit.GetString() == path;
                    list.Add((path, b.GetBoolean(), reached));
                }
            return list;
        }

        /// <summary>Shown and pressable, where a press would find it (a list scrolls to it).</summary>
        public bool Pressable(string name) => buttons.Any(b => b.pressable && ScriptRunner.IsPathEnd(b.path, name));

        /// <summary>Pressable and not covered where it stands now.</summary>
        public bool Reached(string name) => buttons.Any(b => b.pressable && b.reached && ScriptRunner.IsPathEnd(b.path, name));

        public string? FirstPressable(string name) => buttons.FirstOrDefault(b => b.pressable && ScriptRunner.IsPathEnd(b.path, name)).path;
        public string? FirstPressable(Func<string, bool> match) => buttons.FirstOrDefault(b => b.pressable && match(b.path)).path;

        public bool Bool(string name) => state.TryGetProperty(name, out var x) && x.ValueKind == JsonValueKind.True;
        public int Int(string name) => state.TryGetProperty(name, out var x) && x.ValueKind == JsonValueKind.Number ? x.GetInt32() : 0;
        /// <summary>The dump writes a number that isn't finite as null: NaN here, so a check sees it.</summary>
        public double Number(string name) =>
            !state.TryGetProperty(name, out var x) ? 0 : x.ValueKind == JsonValueKind.Number ? x.GetDouble() : double.NaN;

        public IEnumerable<int> MineIds()
        {
            if (!state.TryGetProperty("floors", out var floors)) yield break;
            foreach (var f in floors.EnumerateArray())
                if (f.GetProperty("id").GetInt32() is int id && id < 0) yield return id;
        }

        public bool FloorOnScreen(int id)
        {
            foreach (var f in state.GetProperty("floors").EnumerateArray())
                if (f.GetProperty("id").GetInt32() == id) return OnScreen(f);
            return false;
        }

        public bool PlatformOnScreen() => state.TryGetProperty("platform", out var p) && OnScreen(p);

        /// <summary>An object's screen rectangle between the bars (the top bar takes about a sixth of the screen, the lower bar an eighth).</summary>
        bool OnScreen(JsonElement o)
        {
            if (!o.TryGetProperty("screen", out var s) || s.ValueKind != JsonValueKind.Object) return false;
            double y = s.GetProperty("y").ValueKind == JsonValueKind.Number ? s.GetProperty("y").GetDouble() : -1;
            int height = root.GetProperty("screenHeight").GetInt32();
            return y > height * 0.17 && y < height * 0.82;
        }

        public long ChestCount()
        {
            if (!state.TryGetProperty("inventory", out var inv)) return 0;
            long n = 0;
            foreach (var c in inv.GetProperty("chests").EnumerateObject()) n += c.Value.GetInt64();
            return n;
        }

        public long ItemTotal()
        {
            if (!state.TryGetProperty("inventory", out var inv)) return 0;
            long n = 0;
            foreach (var c in inv.GetProperty("items").EnumerateObject()) n += c.Value.GetProperty("amount").GetInt64();
            return n;
        }

        public bool WheelUnlocked() => state.TryGetProperty("wheel", out var w) && w.TryGetProperty("unlocked", out var u) && u.ValueKind == JsonValueKind.True;

        /// <summary>The player's place among the tournament's entrants (1 = first), 0 when there is none.</summary>
        public int TournamentRank()
        {
            if (!state.TryGetProperty("tournament", out var t) || !t.TryGetProperty("entrants", out var e)) return 0;
            var scores = e.EnumerateArray().Select(x => (id: x.GetProperty("ID").GetString(), score: x.GetProperty("score").GetDouble())).ToList();
            var me = scores.FindIndex(x => x.id == "Me");
            if (me < 0) return 0;
            return 1 + scores.Count(x => x.score > scores[me].score);
        }
    }
}
