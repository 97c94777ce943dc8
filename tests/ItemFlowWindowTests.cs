/*
 * Plays one scripted session of the game twice, in a real window and headless, and judges it from
 * the files it leaves behind. Script writes the key presses together with a picture and a dump
 * request per entry of steps. Read loads those files back in the same order, and CheckFlow
 * compares them by position, so the step names, the script and the checks have to change together.
 * Seed prepares the save before the game starts, and CheckStore reads it again once the game has
 * ended. Mismatches are gathered in a list and asserted at the end, so one run reports them
 * together.
 */
using System.Text.Json;
using Columna.Items;
using Columna.Persistence;
using Columna.Platform;
using Xunit.Abstractions;

namespace Columna.Tests;

using Step = ItemWindowsWindowTests.Step;

/// <summary>What the flow reads from a dump beyond the widgets: the chest screen, the inventory, mine -1.</summary>
static class ItemFlowDump
{
    public static JsonElement Chests(this Step s) => s.state.GetProperty("chestScreen");
    public static JsonElement Inventory(this Step s) => s.state.GetProperty("inventory");
    /// <summary>
    /// Matches on the end of the widget's path and takes the first hit. The cast to a nullable
    /// makes "not found" a null; without it FirstOrDefault would return an undefined JsonElement,
    /// on which GetProperty throws.
    /// </summary>
    public static JsonElement? WidgetEnding(this Step s, string end) =>
        s.Widgets.Where(w => w.GetProperty("path").GetString()!.EndsWith(end, StringComparison.Ordinal)).Cast<JsonElement?>().FirstOrDefault();
    /// <summary>
    /// An id missing from the dump reads as (0, 0), so a kind that was used up compares the same
    /// whether its entry is gone or left at zero. The amount is the total, with the copies in use
    /// counted in it.
    /// </summary>
    public static (int amount, int inUse) Item(this Step s, string id) =>
        s.Inventory().GetProperty("items").TryGetProperty(id, out var e) ? (e.GetProperty("amount").GetInt32(), e.GetProperty("amountUsing").GetInt32()) : (0, 0);
    /// <summary>
    /// Chests are dumped as plain numbers by id, unlike items, which are objects; a missing id
    /// counts as 0.
    /// </summary>
    public static int ChestCount(this Step s, string id) => s.Inventory().GetProperty("chests").TryGetProperty(id, out var c) ? c.GetInt32() : 0;
    /// <summary>
    /// First throws when no floor has the id -1, so a dump without the mine stops the test rather
    /// than adding a failure.
    /// </summary>
    public static JsonElement Mine(this Step s) => s.state.GetProperty("floors").EnumerateArray().First(f => f.GetProperty("id").GetInt32() == -1);
    /// <summary>
    /// Null both when the property is missing and when it holds a JSON null.
    /// </summary>
    public static string? MineItem(this Step s) => s.Mine().TryGetProperty("itemID", out var i) ? i.GetString() : null;
    public static Dictionary<string, int> Amounts(this Step s) =>
        s.Inventory().GetProperty("items").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetProperty("amount").GetInt32());
}

/// <summary>
/// The items in one flow, as a player meets them: from a store with diamonds, two chests and the stone
/// picks a recipe needs, a chest is opened, a pickaxe goes to the hand and one to the first mine's
/// worker, and the smith forges. Once in a real window (each step's picture checked against its dump)
/// and once headless, each ending with the store read back.
/// </summary>
public sealed class ItemFlowWindowTests(ITestOutputHelper output)
{
    static readonly string dir = Path.Combine(Path.GetTempPath(), "columna-test-output", "itemflow");
    /// <summary>
    /// The order is a contract: Script takes the names one after another and CheckFlow picks the
    /// shots by index. A step put in the middle shifts each one after it.
    /// </summary>
    static readonly string[] steps = ["01-main", "02-stand", "03-opened", "04-back", "05-inventory", "06-hand", "07-worker", "08-smith", "09-forged"];
    const string inventory = "WindowCanvas/WindowInventory/";
    const string grid = inventory + "tab_inventory_panel/SlotView/Content/Slot(Clone)";
    const string picker = "WindowCanvas/WindowMine/workerInventory/";
    const string recipe = "WindowCanvas/WindowSmith/panel/List/Content/pickaxe_04/";

    // Stored in this order, so the first slot is the gold pick (two copies: one for the hand, one for
    // the worker); the three stone picks are what the iron pick's recipe asks.
    static readonly (string id, int amount)[] owned = [("pickaxe_05", 2), ("pickaxe_02", 3), ("pickaxe_01", 1)];

    /// <summary>
    /// The operands of the long concatenation are evaluated from left to right, so the nth call of
    /// At gets the nth step name. The hand's gold pick is equipped before the worker's picker
    /// opens; one of the two copies is then still free, and the first slot is gold there as well.
    /// </summary>
    static string Script(string outDir)
    {
        int n = 0;
        // The first call gives a shot line for 01-main.png and a dump line for 01-main.json. There
        // are nine names for nine calls; a tenth call would run past the array.
        string At() { string s = steps[n++]; return $"shot {Path.Combine(outDir, s + ".png")}\ndump {Path.Combine(outDir, s + ".json")}\n"; }
        return "wait 1\npress startButton\nwait 3\n" + At() +
            "press buttonChest\nwait 1\n" + At() +
            "tap chest\nwait 3\n" + At() +
            "press chest_back\nwait 1\n" + At() +
            "press ButtonPickaxe\nwait 1\n" + At() +
            "press Slot(Clone)\nwait 0.5\npress ButtonEquip\nwait 0.5\n" + At() +
            "press buttonExit\nwait 0.5\npress UpgradeButton\nwait 1\npress itemButton\nwait 0.5\npress Slot(Clone)\nwait 0.5\n" + At() +
            "press buttonExit\nwait 0.5\npress ButtonSmithy\nwait 1\n" + At() +
            "press pickaxe_04/button\nwait 1.5\n" + At() + "quit\n";
    }

    /// <summary>
    /// Returns the data directory of the seeded save. One chest of each kind is stored, so the
    /// badge should count 1 + 1 = 2 and one chest must remain after the common one is opened.
    /// </summary>
    static string Seed(string name)
    {
        Globals.Reset();
        return ItemWindowsWindowTests.Seed(name, owned,
            p => p.chests = [new SaveEntity("chest_common", 1), new SaveEntity("chest_legendary", 1)]);
    }

    /// <summary>
    /// Stops at the first step without its files. Without pictures each Step gets an empty 0 x 0
    /// image, so only the dumps may be examined.
    /// </summary>
    static Step[] Read(string outDir, bool pictures) => steps.Select(s =>
    {
        string png = Path.Combine(outDir, s + ".png"), json = Path.Combine(outDir, s + ".json");
        Assert.True(File.Exists(json) && (!pictures || File.Exists(png)), s + ": no picture or dump was written");
        // The JsonDocument must stay undisposed, because the root element kept in the Step reads
        // from it for the rest of the test.
        return new Step(s, pictures ? Png.Read(png) : new PngImage(0, 0, []), JsonDocument.Parse(File.ReadAllText(json)).RootElement);
    }).ToArray();

    /// <summary>
    /// Expected names come from the English language data, which matches the language both runs are
    /// started with.
    /// </summary>
    static string En(string key) => WindowTests.LanguageValue("en", key);

    /// <summary>
    /// What the dumps must show along the flow, in a window or not. The chest's loot is whatever the seed
    /// rolled, so the counts after it are checked against the slots the screen showed.
    /// </summary>
    static List<string> CheckFlow(Step[] shots)
    {
        var failures = new List<string>();
        // Records a failure and carries on. The message is built even when the check passes, so
        // whatever it reads from the dump must exist in both cases.
        void Expect(Step s, bool ok, string what) { if (!ok) failures.Add(s.name + ": " + what); }
        var (main, stand, opened, back, inv, hand, worker, smith, forged) =
            (shots[0], shots[1], shots[2], shots[3], shots[4], shots[5], shots[6], shots[7], shots[8]);

        Expect(main, main.ChestCount("chest_common") == 1 && main.ChestCount("chest_legendary") == 1, "the two chests are not in the inventory");
        // A missing badge gives null, which differs from "2" and is reported like a wrong number.
        Expect(main, main.WidgetEnding("buttonChest/Badge/buttonChestAmount")?.GetProperty("text").GetString() == "2", "the chest button does not show 2");
        Expect(main, main.Inventory().GetProperty("current").GetString() == "pickaxe_01", "the wooden pick is not in hand");

        Expect(stand, stand.state.GetProperty("camera").GetProperty("mode").GetString() == "Chest", "the camera is not in the chest mode");
        Expect(stand, stand.Chests().GetProperty("current").GetString() == "chest_common", "the common chest is not on the stand");
        Expect(stand, !stand.Chests().GetProperty("lidOpening").GetBoolean(), "the lid is open before the tap");

        // The flag and the angle are both required: a lid that is flagged as opening but has not
        // turned past -90 still fails.
        Expect(opened, opened.Chests().GetProperty("lidOpening").GetBoolean() && opened.Chests().GetProperty("lidAngle").GetDouble() < -90, "the lid did not swing open");
        var slots = opened.Chests().GetProperty("slots").EnumerateArray().ToArray();
        // The length is tested first because All is true for an empty array, so a chest that gave
        // no slots would otherwise pass.
        Expect(opened, slots.Length == 3 && slots.All(s => s.GetProperty("shown").GetBoolean() && s.GetProperty("arrived").GetBoolean()), "three slots did not fly out");
        Expect(opened, opened.ChestCount("chest_common") == 0 && opened.ChestCount("chest_legendary") == 1, "the opened chest was not taken away");
        // Every pickaxe the slots show was added to the seeded copies; nothing else changed.
        var expected = owned.ToDictionary(o => o.id, o => o.amount);
        // Loot that is not a pickaxe is left out. A kind not yet owned starts from 0, so a first
        // pickaxe_06 becomes 1, while two slots with pickaxe_02 raise the seeded 3 to 5.
        foreach (var loot in slots.Select(s => s.GetProperty("loot").GetString()!).Where(l => l.StartsWith("pickaxe_", StringComparison.Ordinal)))
            expected[loot] = expected.GetValueOrDefault(loot) + 1;
        // Both sides are sorted by id because a dictionary promises no order. Ids and amounts must
        // both match, so an extra entry fails even with an amount of 0.
        Expect(opened, opened.Amounts().OrderBy(e => e.Key).SequenceEqual(expected.OrderBy(e => e.Key)),
            "the inventory after the chest is " + string.Join(",", opened.Amounts()) + ", expected " + string.Join(",", expected));

        Expect(back, back.state.GetProperty("camera").GetProperty("mode").GetString() != "Chest" && !back.Chests().GetProperty("open").GetBoolean(), "back did not leave the chest screen");
        Expect(back, back.WidgetEnding("buttonChest/Badge/buttonChestAmount")?.GetProperty("text").GetString() == "1", "the chest button does not show the one left");

        Expect(inv, inv.window == "WindowInventory", "the inventory window is not open");
        // The total is taken from expected and not from the seed, since the chest may have dropped
        // another wooden pick. The single copy in use is the hand's.
        Expect(inv, inv.Item("pickaxe_01") == (expected["pickaxe_01"], 1), "the wooden pick is not the one in use: " + inv.Item("pickaxe_01"));

        string gold = En("pickaxe_05");
        Expect(hand, hand.Inventory().GetProperty("current").GetString() == "pickaxe_05", "the hand pickaxe is " + hand.Inventory().GetProperty("current"));
        Expect(hand, hand.Text(inventory + "tab_inventory_panel/infoBox/name") == gold, "the hand's box does not name the gold pick");
        // Equipping must leave the total alone and shift only the use count: one gold copy becomes
        // used and the wooden pick drops to none.
        Expect(hand, hand.Item("pickaxe_05") == (expected["pickaxe_05"], 1) && hand.Item("pickaxe_01").inUse == 0, "equipping did not move the copy in use");

        Expect(worker, worker.window == "WindowMine", "the mine window is not open");
        Expect(worker, worker.MineItem() == "pickaxe_05", "mine -1 holds " + worker.MineItem());
        // A mine's multiplier is its worker's pickaxe's.
        float multi = ContentCatalogue.Load(Game.ContentDir, [PickaxeTable.table]).Get(PickaxeTable.table).Get("pickaxe_05")!.multi;
        // The dumped number is read back as a float and compared exactly, with no tolerance,
        // against the value loaded from the content table.
        Expect(worker, worker.Mine().GetProperty("multi").GetSingle() == multi, $"mine -1's multiplier is {worker.Mine().GetProperty("multi")}, not the gold pick's {multi}");
        Expect(worker, worker.Text(picker + "itemButton/equiped_option/itemName") == gold, "the worker's button does not name the gold pick");
        // One copy in the hand plus one with the worker makes 2, which is as many as were seeded.
        Expect(worker, worker.Item("pickaxe_05").inUse == 2, "the hand's and the worker's copies are not both in use: " + worker.Item("pickaxe_05"));

        Expect(smith, smith.window == "WindowSmith", "the smith is not open");
        Expect(smith, smith.Text(recipe + "name_text") == En("pickaxe_04"), "the iron pick's recipe is not listed");

        // Compared with the dump taken just before forging, not with the seed, because the chest's
        // loot may have added iron or stone picks already.
        Expect(forged, forged.Item("pickaxe_04").amount == smith.Item("pickaxe_04").amount + 1, $"the iron picks went {smith.Item("pickaxe_04")} -> {forged.Item("pickaxe_04")}");
        // The recipe costs three stone picks. With none from the chest the count goes from 3 to 0,
        // and Item gives 0 even if the entry has disappeared.
        Expect(forged, forged.Item("pickaxe_02").amount == smith.Item("pickaxe_02").amount - 3, $"the stone picks went {smith.Item("pickaxe_02")} -> {forged.Item("pickaxe_02")}");
        Expect(forged, forged.Item("pickaxe_05").inUse == 2 && forged.MineItem() == "pickaxe_05", "forging touched the copies in use");
        return failures;
    }

    /// <summary>The store after the run agrees with the last dump: items, what was ever owned, the hand, the mine's pickaxe and the chest left.</summary>
    static List<string> CheckStore(string data, Step last)
    {
        var failures = new List<string>();
        // Opened after the game has ended and closed when the method returns, before the callers
        // delete the directory that holds it.
        using var s = PrefsStore.Open(Path.Combine(data, "prefs.db"));
        var p = SaveJson.Read(s.GetString("PlayerSave"), SaveJson.Default.PlayerData)!;
        // Entries with an amount of 0 are dropped here and from the dump below, so a used-up kind
        // may be stored as zero or not at all. An id stored twice makes ToDictionary throw.
        var items = p.items!.Where(i => i.amount > 0).ToDictionary(i => i.ID!, i => i.amount);
        var dumped = last.Amounts().Where(e => e.Value > 0).ToDictionary();
        if (!items.OrderBy(e => e.Key).SequenceEqual(dumped.OrderBy(e => e.Key)))
            failures.Add("stored items " + string.Join(",", items) + " differ from the dump's " + string.Join(",", dumped));
        var had = p.hadPickaxeID ?? [];
        // Checked in one direction only: the list may also name kinds that are no longer owned,
        // such as stone picks spent at the smith. The forged pickaxe_04 is asked for by name, even
        // if the dump should lack it.
        if (!dumped.Keys.Append("pickaxe_04").All(had.Contains)) failures.Add("hadPickaxeID lacks an owned pickaxe: " + string.Join(",", had));
        if (p.currentPickaxeID != "pickaxe_05") failures.Add("the stored hand pickaxe is " + p.currentPickaxeID);
        // The opened common chest may stay in the save with amount 0; after the filter only one
        // legendary chest may be left.
        var chests = (p.chests ?? []).Where(c => c.amount > 0).ToDictionary(c => c.ID!, c => c.amount);
        if (chests.Count != 1 || chests.GetValueOrDefault("chest_legendary") != 1) failures.Add("stored chests: " + string.Join(",", chests));
        var map = SaveJson.Read(s.GetString("MainScene"), SaveJson.Default.GameData)!;
        // A missing mine list or a missing mine -1 gives null here, which becomes a failure in the
        // list instead of an exception.
        if (map.mine?.FirstOrDefault(m => m.ID == -1)?.itemID != "pickaxe_05") failures.Add("mine -1 stored " + map.mine?.FirstOrDefault(m => m.ID == -1)?.itemID);
        return failures;
    }

    [Fact]
    public async Task A_chest_the_hand_a_worker_and_the_smith_in_one_window_flow()
    {
        Directory.CreateDirectory(dir);
        // The directory has a fixed name and is kept for viewing, so files of an earlier run would
        // satisfy Read even if this run wrote none. Deleting a file that does not exist does
        // nothing.
        foreach (var s in steps) { File.Delete(Path.Combine(dir, s + ".png")); File.Delete(Path.Combine(dir, s + ".json")); }
        string data = Seed("columna-itemflow");
        string script = Path.Combine(dir, "script.txt");
        File.WriteAllText(script, Script(dir));
        // The display has to outlive the game process, so the run is awaited inside this block.
        // The files are read only after the process has exited.
        using (var x = XServer.Start())
        {
            var (code, log) = await GameProcess.Run(x.display, ["--data-dir", data, "--lang", "en", "--seed", "5", "--script", script]);
            Assert.True(code == 0, "the game did not end cleanly (" + code + ")\n" + string.Join("\n", log.Split('\n').TakeLast(15)));
        }
        var shots = Read(dir, pictures: true);
        var failures = CheckFlow(shots);
        // Adds to the list CheckFlow returned, so wrong dumps and wrong drawings end up in the
        // same message.
        void Expect(Step s, bool ok, string what) { if (!ok) failures.Add(s.name + ": " + what); }

        foreach (var s in shots)
            Expect(s, s.picture.width == s.dump.GetProperty("screenWidth").GetInt32(), "the picture is not the size of the view");
        // What the dumps say is drawn where they say it.
        var (opened, hand, worker, smith) = (shots[2], shots[5], shots[6], shots[7]);
        // The picture of the closed chest on the stand is handed over along with the opened one,
        // and the slots come from the opened dump. Each returned text gets the step's name in
        // front.
        failures.AddRange(ChestWindowTests.SlotsOnPicture(shots[1].picture, opened.picture, opened.Chests().GetProperty("slots").EnumerateArray().ToArray())
            .Select(f => opened.name + ": " + f));
        // A widget missing from the dump fails the pattern and is reported as not drawn, just like
        // one with too few colours.
        Expect(hand, hand.Widget(inventory + "tab_inventory_panel/infoBox/iconBackground/icon") is { } hi && hand.Colours(hi) > 20, "the hand pickaxe's icon is not drawn");
        Expect(worker, worker.Widget(picker + "itemButton/itemIcon") is { } wi && worker.Colours(wi) > 20, "the worker's pickaxe icon is not drawn");
        Expect(smith, smith.Widget(recipe + "button") is { } b && smith.Colours(b) > 4, "the craft button is not drawn");

        failures.AddRange(CheckStore(data, shots[^1]));
        // Done before the final assert, so the save is removed even when checks failed. A
        // directory that cannot be deleted does not fail the test; the pictures lie elsewhere and
        // stay.
        try { Directory.Delete(data, true); } catch (IOException) { }
        output.WriteLine("pictures and dumps in " + dir);
        Assert.True(failures.Count == 0, "pictures and dumps in " + dir + "\n" + string.Join("\n", failures));
    }

    [Fact]
    public void The_same_flow_headless_stores_the_items_the_hand_and_the_mines_pickaxe()
    {
        string data = Seed("columna-itemflow-headless");
        // The dumps go inside the data directory, so the one delete at the end removes them with
        // the save.
        string outDir = Path.Combine(data, "dumps");
        Directory.CreateDirectory(outDir);
        try
        {
            // The game runs in this process and not in its own, so the globals are reset once more
            // between seeding and building it.
            Globals.Reset();
            var game = new TestGame(Game.Setup, lang: "en", dataDir: data, seed: 5);
            game.host.UseScript(ScriptRunner.Parse(Script(outDir), "itemflow.txt"));
            Assert.Equal(0, game.host.Run());
            // The script still holds its shot lines, but only the dumps are required here.
            var shots = Read(outDir, pictures: false);
            var failures = CheckFlow(shots);
            failures.AddRange(CheckStore(data, shots[^1]));
            Assert.True(failures.Count == 0, string.Join("\n", failures));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
