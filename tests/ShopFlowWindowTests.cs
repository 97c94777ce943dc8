/*
 * Plays one fixed round of purchases through the game and checks it on screen and in the saved
 * store. ShopFlow holds what both tests share: Seed writes the starting store, Script turns the
 * steps into commands that dump the state after each one, and Read loads those dumps as Shot
 * records keyed by step name. Seed has to run before the game starts, and Read after it has ended.
 * The window test runs the game as a process on an X display and compares neighbouring dumps,
 * while the headless test runs it in-process from a fixed start time and mostly checks the store's
 * exact values.
 */
using System.Text.Json;
using Columna.Boosts;
using Columna.Economy;
using Columna.Persistence;
using Columna.Platform;
using Xunit.Abstractions;

namespace Columna.Tests;

/// <summary>
/// One player's round of the shop and the boosts, from a crafted store with diamonds and gold: a
/// coin pack, a chest, a daily row, an ability, the double-income offer, a shop booster and a spin
/// of the wheel. The window test and the headless run play the same script.
/// </summary>
static class ShopFlow
{
    /// <summary>The steps: a name, the script that leads to it (the picture and dump follow).</summary>
    public static readonly (string name, string script)[] steps =
    [
        ("01-map", "wait 1\npress startButton\nwait 3\n"),
        ("02-shop", "press ButtonShop\nwait 1.5\n"),
        ("03-coinpack", "press coinPackSmall/button\nwait 1.2\n"),
        ("04-chest-armed", "press buttonSelf\nwait 0.5\npress shopChests0/button\nwait 0.3\n"),
        ("05-chest-bought", "press shopChests0/button\nwait 1.2\n"),
        ("06-daily", "press buttonSelf\nwait 0.5\npress WindowShop/buttonExit\nwait 1\npress dailyButton\nwait 1.5\npress shopAds0/button\nwait 1.2\n"),
        ("07-abilities", "press buttonSelf\nwait 0.5\npress WindowShop/buttonExit\nwait 1\npress ButtonAbilities\nwait 1.5\n"),
        ("08-ability-bought", "press ability0/buyBt\nwait 1\n"),
        ("09-offer", "press WindowAbilities/buttonExit\nwait 1\npress buttonAds\nwait 1.2\n"),
        ("10-doubled", "press buttonWatch\nwait 1.5\n"),
        ("11-booster-armed", "press dailyButton\nwait 1.5\npress booster2/button\nwait 0.3\n"),
        ("12-booster-bought", "press booster2/button\nwait 1.2\n"),
        ("13-workers", "press buttonSelf\nwait 0.5\npress WindowShop/buttonExit\nwait 1.5\n"),
        ("14-wheel", "press openWindowButton\nwait 1.2\n"),
        ("15-turning", "press spinButton\nwait 2\n"),
        ("16-prize", "wait 4.2\n"),
        ("17-locked", "press buttonSelf\nwait 1\n"),
    ];

    /// <summary>
    /// The round spends 500, 50 and 600 diamonds and earns 10, so 3860 are left before any prize
    /// from the wheel. The checks count from this constant.
    /// </summary>
    public const double diamonds = 5000, gold = 50_000;

    /// <summary>
    /// `now` must be the time at which the game will start: the real clock for the window test, the
    /// fixed start for the headless one. The permanent booster of 2 is why the first dump is
    /// expected to show a factor of 2.
    /// </summary>
    public static void Seed(string dataDir, DateTime now)
    {
        WindowSteps.Seed(dataDir, new PlayerData
        {
            diamonds = diamonds,
            shopBooster = [new ShopBooster(BoosterIDs.permanent, 2, 9_999_999, true)],
            // Saved a little ahead (it reads as now): no offline earnings over the screen.
            levelData = [new LevelData("Roma") { afkTime_string = DateText.ToText(now.AddMinutes(5)) }],
        }, new GameData
        {
            mine = Enumerable.Range(0, 4).Select(_ => new SaveMine { lvl = 5, automode = true }).ToArray(),
            tower = Enumerable.Range(1, 6).Select(i => new Tower(i)).ToArray(),
            gold = gold,
            tutorialIndex = 7,
        });
    }

    /// <summary>
    /// The steps are joined without a separator, so each step's script has to end with a line
    /// break. The dump comes last in a step and shows the state after its final wait; step 02
    /// becomes `press ButtonShop`, `wait 1.5`, the optional `shot`, then `dump` to 02-shop.json.
    /// </summary>
    public static string Script(string dir, bool shots) => string.Concat(steps.Select(s =>
        s.script + (shots ? $"shot {Path.Combine(dir, s.name + ".png")}\n" : "") + $"dump {Path.Combine(dir, s.name + ".json")}\n")) + "quit\n";

    /// <summary>
    /// Needs a dump for every step; a run that stopped early fails here with the name of the first
    /// step that has none.
    /// </summary>
    public static Dictionary<string, Shot> Read(string dir) => steps.ToDictionary(s => s.name, s =>
    {
        string json = Path.Combine(dir, s.name + ".json");
        Assert.True(File.Exists(json), s.name + ": no dump");
        // The document is left undisposed on purpose: the Shot keeps its root element, which can't
        // be read once the document is disposed.
        return new Shot(s.name, JsonDocument.Parse(File.ReadAllText(json)).RootElement);
    });

    /// <summary>
    /// A view over one dump that looks up its values on each access. GetProperty throws on a
    /// missing name, so a field absent from the dump ends the test at once instead of joining the
    /// list of failures.
    /// </summary>
    public sealed record Shot(string name, JsonElement dump)
    {
        public JsonElement state => dump.GetProperty("state");
        public double Number(string name) => state.GetProperty(name).GetDouble();
        public JsonElement boost => state.GetProperty("boost");
        public double factor => boost.GetProperty("factor").GetDouble();
        public double goldPerS => boost.GetProperty("goldPerS").GetDouble();
        public string window => state.GetProperty("currentWindow").GetString()!;
        public string label(string name) => state.GetProperty("labels").GetProperty(name).GetString()!;
        public JsonElement wheel => state.GetProperty("wheel");
        public JsonElement daily => state.GetProperty("daily");
        public IEnumerable<string> bought => state.GetProperty("abilities").GetProperty("bought").EnumerateArray().Select(e => e.GetString()!);
        public IEnumerable<string> boosterIDs => boost.GetProperty("boosters").EnumerateArray().Select(b => b.GetProperty("ID").GetString()!);
        /// <summary>
        /// Floors without a workerSpeed are passed over, so the sequence may be empty and a check
        /// with All needs Any beside it.
        /// </summary>
        public IEnumerable<double> workerSpeeds =>
            state.GetProperty("floors").EnumerateArray().Where(f => f.TryGetProperty("workerSpeed", out _)).Select(f => f.GetProperty("workerSpeed").GetDouble());
        public IEnumerable<JsonElement> widgets => dump.GetProperty("widgets").EnumerateArray();
        /// <summary>
        /// Takes the first widget in dump order whose path ends with the text. The match isn't
        /// bound to whole names, so `button` would also fit `x/mybutton`; pass enough of the path
        /// to be unique. The cast to a nullable makes "not found" null, where FirstOrDefault on the
        /// plain struct would give an empty element.
        /// </summary>
        public JsonElement? Widget(string pathEnd) =>
            widgets.Where(w => w.GetProperty("path").GetString()!.EndsWith(pathEnd, StringComparison.Ordinal)).Cast<JsonElement?>().FirstOrDefault();
        /// <summary>
        /// Null means either that no such widget is in the dump or that it has no text.
        /// </summary>
        public string? Text(string pathEnd) => Widget(pathEnd) is { } w && w.TryGetProperty("text", out var t) ? t.GetString() : null;
        /// <summary>
        /// The pop-up is recognised by the button that the script presses to close it, so a step
        /// must close it before the next one can test for it.
        /// </summary>
        public bool popUp => Widget("buttonSelf") != null;
        public string? popUpTitle => widgets.Where(w => w.GetProperty("path").GetString()!.Contains("buttonSelf") && w.TryGetProperty("text", out _))
            .Select(w => w.GetProperty("text").GetString()).FirstOrDefault(t => !string.IsNullOrEmpty(t));
    }
}

/// <summary>
/// One player's round of the shop and the boosts in a real window, from a crafted store with
/// diamonds and gold: a coin pack, a chest, a daily row, an ability, the double-income offer, a shop
/// booster and a spin of the wheel, with a picture and a dump after each step.
/// </summary>
public sealed class ShopFlowWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// A fixed folder that stays after the test, so the pictures can be looked at; the store goes
    /// to a folder of its own that is removed.
    /// </summary>
    static readonly string dir = Path.Combine(Path.GetTempPath(), "columna-test-output", "shopflow");

    [Fact]
    public async Task A_round_of_the_shop_the_boosts_and_the_wheel_shows_each_purchase_on_screen()
    {
        Directory.CreateDirectory(dir);
        // Files of an earlier run would otherwise satisfy the checks for pictures and dumps when
        // this run wrote none.
        foreach (var f in Directory.GetFiles(dir)) File.Delete(f);
        string data = Path.Combine(Path.GetTempPath(), "columna-shopflow-" + Guid.NewGuid().ToString("N"));
        ShopFlow.Seed(data, DateTime.Now);
        string script = Path.Combine(dir, "script.txt");
        File.WriteAllText(script, ShopFlow.Script(dir, shots: true));
        int code;
        string log;
        // The display has to outlive the game, so the server is disposed only after the process
        // has ended and its log is in hand.
        using (var x = XServer.Start())
            (code, log) = await GameProcess.Run(x.display, ["--data-dir", data, "--lang", "en", "--seed", "7", "--script", script]);
        string tail = string.Join("\n", log.Split('\n').TakeLast(15));
        Assert.True(code == 0, "the game did not end cleanly\n" + tail);
        PlayerData player;
        string? lockText;
        // The block closes the store before its folder is deleted. What the later checks need is
        // read into `player` and `lockText` first, and a missing lock stays null and is reported
        // with the other failures.
        using (var s = PrefsStore.Open(Path.Combine(data, "prefs.db")))
        {
            player = SaveJson.Read(s.GetString("PlayerSave"), SaveJson.Default.PlayerData)!;
            lockText = s.HasKey(WindowWheel.lockKey) ? s.GetString(WindowWheel.lockKey) : null;
        }
        // A folder that can't be removed just now is left behind rather than failing the round.
        try { Directory.Delete(data, true); } catch (IOException) { }

        foreach (var s in ShopFlow.steps) Assert.True(File.Exists(Path.Combine(dir, s.name + ".png")), s.name + ": no picture\n" + tail);
        var shots = ShopFlow.Read(dir);
        var failures = new List<string>();
        // Collects failures so that one slow run reports all of them together. The message is
        // built before the call, even for a check that passes, so the values it reads must exist
        // in the dump.
        void Expect(bool ok, string what) { if (!ok) failures.Add(what); }
        ShopFlow.Shot At(string name) => shots[name];

        var map = At("01-map");
        Expect(map.Number("diamonds") == ShopFlow.diamonds && map.factor == 2, $"the map opened with {map.Number("diamonds")} diamonds at {map.factor}x");
        Expect(map.Widget("dailyButton") != null, "no daily button on a fresh day");
        Expect(At("02-shop").window == "WindowShop" && At("02-shop").Text("coinPackSmall/desc") is { } d && d.StartsWith('+'),
            "the shop did not open with the packs' gold: " + At("02-shop").Text("coinPackSmall/desc"));

        // The coin pack: one press, the gold of its description, the pop-up.
        var pack = At("03-coinpack");
        Expect(pack.Number("diamonds") == ShopFlow.diamonds - 500, "the small pack cost " + (ShopFlow.diamonds - pack.Number("diamonds")));
        // The gold per second already contains the factor of 2, so dividing by it gives the plain
        // income on which the pack is reckoned.
        double v = map.goldPerS / map.factor;
        // The pack gives 1200 seconds of plain income plus 1000: for v = 10 that is 13000, give or
        // take 150. The slack covers what the mine earns between the two dumps, 2.7 s of waiting
        // at twice v, or about 5.4 v.
        Expect(Math.Abs(pack.Number("gold") - map.Number("gold") - (v * 1200 + 1000)) < v * 10 + 50,
            $"the pack gave {pack.Number("gold") - map.Number("gold")} gold for V = {v}");
        Expect(pack.popUp, "no pop-up after the pack");

        // The chest: the first press arms it, the second buys.
        var armed = At("04-chest-armed");
        // Arming must leave the diamonds alone and change the caption, which is how the player
        // sees that a second press will buy.
        Expect(armed.Number("diamonds") == pack.Number("diamonds") && armed.Text("shopChests0/button/Text") is { } c && c != "Buy",
            "the first press on the chest spent or kept its caption: " + armed.Text("shopChests0/button/Text"));
        var chest = At("05-chest-bought");
        Expect(chest.Number("diamonds") == armed.Number("diamonds") - 50 && chest.popUp, "the second press did not buy the chest for 50");
        // The caption is back to "Buy", so the next purchase needs two presses again.
        Expect(chest.Text("shopChests0/button/Text") == "Buy", "after buying the chest reads " + chest.Text("shopChests0/button/Text"));

        // The daily row: the daily button opens the rows, the first one pays and the next one opens.
        var daily = At("06-daily");
        // 4450 diamonds after the chest become 4460.
        Expect(daily.daily.GetProperty("counter").GetInt32() == 1 && daily.Number("diamonds") == chest.Number("diamonds") + 10,
            $"the first daily row did not pay 10: counter {daily.daily.GetProperty("counter")}, diamonds {daily.Number("diamonds")}");
        Expect(daily.Widget("shopAds1/button") != null && daily.Widget("shopAds0/button") == null, "the second daily row did not open");

        // The ability.
        Expect(At("07-abilities").window == "WindowAbilities", "the abilities window did not open");
        var ability = At("08-ability-bought");
        Expect(At("07-abilities").Text("ability0/buyBt/costTxt") == "325", "the first ability costs " + At("07-abilities").Text("ability0/buyBt/costTxt"));
        Expect(ability.bought.SequenceEqual(["Haste I"]) && ability.Widget("mini_content/bought0") != null, "Haste I was not bought: " + string.Join(",", ability.bought));

        // The double-income offer doubles the per-second labels.
        Expect(At("09-offer").window == "WindowDoubleIncome", "the badge opened " + At("09-offer").window);
        var doubled = At("10-doubled");
        // The offer takes the factor from 2 to 4. Doubling a double is exact, so the incomes can
        // be compared with == as long as the plain income is the same in both dumps.
        Expect(doubled.factor == 4 && doubled.goldPerS == At("09-offer").goldPerS * 2, $"the offer took the factor to {doubled.factor}, gold/s {At("09-offer").goldPerS} -> {doubled.goldPerS}");
        Expect(doubled.label("goldPerS") != At("09-offer").label("goldPerS"), "the gold-per-second label did not change");
        Expect(doubled.Text("buttonAds/BoosterGo/Multiplier") == "4x", "the badge reads " + doubled.Text("buttonAds/BoosterGo/Multiplier"));

        // The shop booster: two presses, the badge shows the new factor, the workers at double speed.
        var bArmed = At("11-booster-armed");
        // Compared with the daily row's dump because neither the ability nor the offer in between
        // takes diamonds.
        Expect(bArmed.factor == 4 && bArmed.Number("diamonds") == daily.Number("diamonds"), "the first press on the booster bought it");
        // The running offer doubles the others' total: (2 + 5) x 2.
        var booster = At("12-booster-bought");
        Expect(booster.factor == 14 && booster.boosterIDs.Contains("shop_boost_5x") && booster.Number("diamonds") == daily.Number("diamonds") - 600,
            $"the booster was not bought: factor {booster.factor}");
        var workers = At("13-workers");
        Expect(workers.Text("buttonAds/BoosterGo/Multiplier") == "14x", "the badge reads " + workers.Text("buttonAds/BoosterGo/Multiplier"));
        // All is true for an empty sequence, so without Any a dump with no workers would pass.
        Expect(workers.workerSpeeds.Any() && workers.workerSpeeds.All(s => s == 2), "workers: " + string.Join(",", workers.workerSpeeds));

        // The wheel: open, turning, the prize, the lock on the button.
        var wheel = At("14-wheel");
        Expect(wheel.window == "WindowWheel" && wheel.wheel.GetProperty("unlocked").GetBoolean(), "the wheel did not open unlocked");
        var turning = At("15-turning");
        // The dump comes 2 s into the turn. An angle above 360 means that it adds up over full
        // turns instead of starting again at 0.
        Expect(turning.wheel.GetProperty("turning").GetBoolean() && turning.wheel.GetProperty("angle").GetDouble() > 360,
            "the wheel is not turning: " + turning.wheel.GetProperty("angle"));
        Expect(turning.Widget("spinButton") is { } sb && !sb.GetProperty("button").GetBoolean(), "the spin button is pressable during the turn");
        // By now 6.2 s have been waited since the press, past the five seconds of the turn, so the
        // prize has been given and the wheel locked.
        var prize = At("16-prize");
        Expect(prize.popUp && !prize.wheel.GetProperty("turning").GetBoolean() && !prize.wheel.GetProperty("unlocked").GetBoolean(), "no prize or no lock after the turn");
        Expect(prize.window == "", "the wheel window stayed open: " + prize.window);
        var locked = At("17-locked");
        // Some two seconds of the half hour are gone at this dump, so the text is expected to
        // start with 29m, or with 30m if it is rounded up.
        Expect(locked.Text("openWindowText") is { } t && (t.StartsWith("29m") || t.StartsWith("30m")), "the wheel's button reads " + locked.Text("openWindowText"));
        Expect(locked.Widget("openWindowButton") is { } ob && !ob.GetProperty("button").GetBoolean(), "the locked wheel's button is pressable");

        // The store holds what was bought.
        Expect(player.diamonds == locked.Number("diamonds"), $"stored diamonds {player.diamonds}, on screen {locked.Number("diamonds")}");
        // A superset, because the wheel may have added a booster of its own.
        Expect(player.shopBooster!.Select(b => b.ID).ToHashSet().IsSupersetOf([BoosterIDs.permanent, BoosterIDs.doubleIncome, "shop_boost_5x"]),
            "stored boosters: " + string.Join(",", player.shopBooster!.Select(b => b.ID)));
        // Taking off the lock time leaves the moment of the prize, which must lie within two
        // minutes of the present; that allows for the time spent closing the game and reading the
        // store.
        Expect(lockText != null && DateText.TryParseAsStored(lockText, out var next) && Math.Abs((next - DateTime.Now - WindowWheel.lockTime).TotalMinutes) < 2,
            "the wheel's lock is stored as " + lockText);

        // Nothing on a window or the pop-up is cut.
        foreach (var s in shots.Values)
            foreach (var w in s.widgets)
                if (w.TryGetProperty("cut", out var cut) && cut.GetBoolean())
                    failures.Add(s.name + " cut: " + w.GetProperty("path").GetString() + " \"" + w.GetProperty("text").GetString() + "\"");
        output.WriteLine("pictures in " + dir);
        Assert.True(failures.Count == 0, "pictures and dumps in " + dir + "\n" + string.Join("\n", failures));
    }
}

/// <summary>The same round headless by script, then the store read back from the file.</summary>
public sealed class ShopFlowHeadlessTests
{
    [Fact]
    public void The_round_played_by_script_leaves_the_purchases_and_the_wheels_lock_in_the_store()
    {
        // With a fixed start the stored times can be checked to the second, which the window test,
        // on the real clock, can't do.
        var start = new DateTime(2027, 3, 10, 10, 0, 0);
        string data = Path.Combine(Path.GetTempPath(), "columna-shopflow-" + Guid.NewGuid().ToString("N"));
        string dumps = Path.Combine(data, "dumps");
        // Creating the inner folder creates the data folder around it too.
        Directory.CreateDirectory(dumps);
        Globals.Reset();
        ShopFlow.Seed(data, start);
        using (var game = new TestGame(Game.Setup, dataDir: data, start: start))
        {
            game.host.UseScript(ScriptRunner.Parse(ShopFlow.Script(dumps, shots: false), "shopflow.txt"));
            Assert.Equal(0, game.host.Run());
            var shots = ShopFlow.Read(dumps);
            var end = shots["17-locked"];
            var turning = shots["15-turning"];
            // The dump taken during the turn already names the winning slot by its index, so the
            // test works for whichever prize comes up.
            var prize = turning.wheel.GetProperty("slots")[turning.wheel.GetProperty("reward").GetInt32()].GetProperty("type").GetString();
            // Two of the slot types pay diamonds; with another prize the balance must stay at
            // 3860.
            double won = prize switch { "DiamondsSmall" => 100, "DiamondsBig" => 300, _ => 0 };

            // A fresh store on the file the game left.
            using var s = PrefsStore.Open(Path.Combine(data, "prefs.db"));
            var player = SaveJson.Read(s.GetString("PlayerSave"), SaveJson.Default.PlayerData)!;
            var map = SaveJson.Read(s.GetString("MainScene"), SaveJson.Default.GameData)!;

            // The pack 500, the chest 50, the daily row +10, the booster 600, and the wheel's diamonds if it gave any.
            Assert.Equal(ShopFlow.diamonds - 500 - 50 + 10 - 600 + won, player.diamonds);
            Assert.Equal(end.Number("diamonds"), player.diamonds);
            // Single fails on a missing or repeated entry, so the chest must be stored once, with
            // an amount of 1.
            Assert.Equal(1, player.chests!.Single(c => c.ID == "chest_common").amount);
            Assert.Equal(1, player.shopItem!.dailyCounter);
            Assert.Equal(0, player.shopItem.dailyCounterGold);
            // A booster stored twice under one ID would make ToDictionary throw.
            var boosters = player.shopBooster!.ToDictionary(b => b.ID);
            Assert.Equal((10d, false), (boosters[BoosterIDs.doubleIncome].minutes, boosters[BoosterIDs.doubleIncome].perma));
            Assert.Equal((5f, 120d), (boosters["shop_boost_5x"].multi, boosters["shop_boost_5x"].minutes));
            Assert.True(boosters[BoosterIDs.permanent].perma);
            // Checked both ways: the wheel's booster is stored if that was the prize and absent if
            // it was not.
            Assert.Equal(prize == "Booster", boosters.ContainsKey(BoosterIDs.wheel));
            Assert.True(player.usedAdBoost);
            // The script's waits put the press on the offer about 19 s after the start, well
            // inside the minute.
            Assert.True(DateText.TryParseAsStored(player.lastTimeDoubleIncomeWasUsed_string, out var used) && used > start && used < start.AddMinutes(1),
                "the offer's use is stored as " + player.lastTimeDoubleIncomeWasUsed_string);
            // The keys and values are parallel arrays. If the ability isn't among the keys,
            // IndexOf gives -1 and the lookup throws, which fails the test as well.
            Assert.True(map.abilityArrayValue![Array.IndexOf(map.abilityArrayKey!, "Haste I")]);
            // Together with the line above, this shows that no other ability was bought along with
            // it.
            Assert.Equal(1, map.abilityArrayValue.Count(v => v));

            // The lock: half an hour from the prize, the moment the dump showed, in the stored date form.
            string stored = s.GetString(WindowWheel.lockKey);
            Assert.Equal(shots["16-prize"].wheel.GetProperty("next").GetString(), stored);
            Assert.True(DateText.TryParseAsStored(stored, out var next));
            // The script's 7.7 s from the grant to the spin, and the five seconds of the turn (whole seconds stored).
            Assert.InRange((next - WindowWheel.lockTime - used).TotalSeconds, 12, 14);
        }
    }
}
