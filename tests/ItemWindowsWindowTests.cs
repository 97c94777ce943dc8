/*
 * Checks the item windows by running the game as its own process on a temporary X server and
 * judging what it leaves behind. Seed prepares a store by playing a short run inside the test
 * process and rewriting the saved player. Script then presses through eight steps, each leaving a
 * picture and a JSON dump under the step's name. The test pairs these files into Step records,
 * whose helpers look up widgets by path and count colours inside their rectangles. Mismatches
 * collect in one list that is asserted last, after the store has been read back.
 */
using System.Text.Json;
using Columna.Persistence;
using Columna.Platform;
using Xunit.Abstractions;

namespace Columna.Tests;

/// <summary>
/// The item windows in a real window, pressed by a script from a store with diamonds and pickaxes:
/// the inventory, a pickaxe to the hand, one to the first mine's worker, a recipe forged in the
/// smith. Each step's picture is checked against its dump, and the dump's inventory against the
/// steps taken; the store is read back at the end.
/// </summary>
public sealed class ItemWindowsWindowTests(ITestOutputHelper output)
{
    static readonly string dir = Path.Combine(Path.GetTempPath(), "columna-test-output", "smith-inv");
    /// <summary>
    /// The order is shared by three places: Script takes these by index, the file names come from
    /// them, and the test unpacks the loaded shots by position. A step added or moved here must be
    /// changed in the other two as well.
    /// </summary>
    static readonly string[] steps = ["01-inventory", "02-options", "03-hand", "04-picker", "05-worker", "06-smith", "07-forging", "08-forged"];
    const string inventory = "WindowCanvas/WindowInventory/";
    /// <summary>
    /// Slots of the grid share this one path, so Widget gives the first slot in the dump's order
    /// and Texts gives one entry per slot.
    /// </summary>
    const string grid = inventory + "tab_inventory_panel/SlotView/Content/Slot(Clone)";
    const string picker = "WindowCanvas/WindowMine/workerInventory/";
    const string smith = "WindowCanvas/WindowSmith/panel/List/Content/pickaxe_04/";

    // Stored in this order, so the grid shows the iron picks first; the wooden one is in hand.
    static readonly (string id, int amount)[] owned = [("pickaxe_04", 2), ("pickaxe_05", 2), ("pickaxe_02", 4), ("pickaxe_01", 1)];

    /// <summary>
    /// Presses go by widget name, each followed by a wait so the window has settled before its
    /// shot. The forging shot is the exception: it is taken half a second after the press to catch
    /// the bar partly full, and a further second lets the recipe finish before the last shot.
    /// </summary>
    static string Script()
    {
        string At(string step) => WindowSteps.At(dir, step);
        return "wait 1\npress startButton\nwait 3\n" +
            "press ButtonPickaxe\nwait 1\n" + At(steps[0]) +
            "press Slot(Clone)\nwait 0.5\n" + At(steps[1]) +
            "press ButtonEquip\nwait 0.5\n" + At(steps[2]) +
            "press buttonExit\nwait 0.5\npress UpgradeButton\nwait 1\npress itemButton\nwait 0.5\n" + At(steps[3]) +
            "press Slot(Clone)\nwait 0.5\n" + At(steps[4]) +
            "press buttonExit\nwait 0.5\npress ButtonSmithy\nwait 1\n" + At(steps[5]) +
            "press pickaxe_04/button\nwait 0.5\n" + At(steps[6]) +
            "wait 1\n" + At(steps[7]) + "quit\n";
    }

    static string Seed() => Seed("columna-smith-inv", owned, _ => { });

    /// <summary>A store from a short first run, then given diamonds and the pickaxes owned (the wooden pick in hand).</summary>
    internal static string Seed(string name, (string id, int amount)[] owned, Action<PlayerData> more)
    {
        // The fresh GUID gives each run its own store, so nothing saved by an earlier run leaks
        // into the counts checked later.
        string data = Path.Combine(Path.GetTempPath(), name + "-" + Guid.NewGuid().ToString("N"));
        var game = new TestGame(Game.Setup, lang: "en", dataDir: data);
        // Starting and quitting the game once makes it write a PlayerSave of its own. Only the
        // fields set below are replaced, and the rest keeps what the game stored.
        game.host.UseScript(ScriptRunner.Parse("wait 1\npress startButton\nwait 2\nquit\n", "seed.txt"));
        Assert.Equal(0, game.host.Run());
        using var s = PrefsStore.Open(Path.Combine(data, "prefs.db"));
        var p = SaveJson.Read(s.GetString("PlayerSave"), SaveJson.Default.PlayerData)!;
        p.diamonds = 5000;
        p.items = owned.Select(o => new SaveEntity(o.id, o.amount)).ToArray();
        p.hadPickaxeID = owned.Select(o => o.id).ToArray();
        p.currentPickaxeID = "pickaxe_01";
        // Runs after the defaults are set and before the save is written, so a caller can override
        // any of them.
        more(p);
        s.SetString("PlayerSave", SaveJson.Write(p, SaveJson.Default.PlayerData));
        s.Flush();
        return data;
    }

    /// <summary>
    /// One step's picture with its dump. Lookups treat a widget missing from the dump as not shown,
    /// which is how the test tells that a panel has closed.
    /// </summary>
    internal sealed record Step(string name, PngImage picture, JsonElement dump)
    {
        /// <summary>
        /// Pixels per layout unit, for a layout 1080 units wide: a 540 pixel wide screen gives 0.5.
        /// </summary>
        public float k => dump.GetProperty("screenWidth").GetSingle() / 1080f;
        public IEnumerable<JsonElement> Widgets => dump.GetProperty("widgets").EnumerateArray();
        /// <summary>
        /// JsonElement is a struct, so without the cast to a nullable a missing widget would come
        /// back as an undefined element that throws on use, not as null.
        /// </summary>
        public JsonElement? Widget(string path) => Widgets.Where(w => w.GetProperty("path").GetString() == path).Cast<JsonElement?>().FirstOrDefault();
        /// <summary>
        /// Null means either that the widget is absent or that it carries no text.
        /// </summary>
        public string? Text(string path) => Widget(path) is { } w && w.TryGetProperty("text", out var t) ? t.GetString() : null;
        public string[] Texts(string path) =>
            Widgets.Where(w => w.GetProperty("path").GetString() == path && w.TryGetProperty("text", out _)).Select(w => w.GetProperty("text").GetString()!).ToArray();
        public JsonElement state => dump.GetProperty("state");
        public string window => state.GetProperty("currentWindow").GetString()!;

        /// <summary>Distinct colours inside a widget's rectangle on the picture (every second pixel).</summary>
        public int Colours(JsonElement w, Func<int, int, int, bool>? only = null)
        {
            // The outermost pixels are left out so that neighbours bleeding over the edge don't
            // count. A 10 by 10 box at 0,0 is sampled at 1, 3, 5 and 7 each way, 16 pixels in all;
            // a box under three pixels wide or high yields none.
            var (x, y, width, height) = Box(w);
            var seen = new HashSet<int>();
            for (int py = (int)y + 1; py < (int)(y + height) - 1; py += 2)
                for (int px = (int)x + 1; px < (int)(x + width) - 1; px += 2)
                {
                    var (r, g, b, _) = picture[px, py];
                    if (only == null || only(r, g, b)) seen.Add(r << 16 | g << 8 | b);
                }
            return seen.Count;
        }
    }

    /// <summary>
    /// Position and size in the picture's own pixels, so the values can index the picture directly.
    /// </summary>
    static (float x, float y, float w, float h) Box(JsonElement w) =>
        (w.GetProperty("x").GetSingle(), w.GetProperty("y").GetSingle(), w.GetProperty("w").GetSingle(), w.GetProperty("h").GetSingle());

    static string En(string key) => WindowTests.LanguageValue("en", key);

    [Fact]
    public async Task The_inventory_equips_the_hand_and_a_worker_and_the_smith_forges_in_a_window()
    {
        Directory.CreateDirectory(dir);
        // Pictures left by an earlier run would otherwise pass for this run's if the game stopped
        // halfway. Deleting a file that isn't there does nothing, but a missing folder would
        // throw, so the folder is created first.
        foreach (var s in steps) { File.Delete(Path.Combine(dir, s + ".png")); File.Delete(Path.Combine(dir, s + ".json")); }
        string data = Seed();
        string script = Path.Combine(dir, "script.txt");
        File.WriteAllText(script, Script());
        int code;
        using (var x = XServer.Start())
        {
            var (c, log) = await GameProcess.Run(x.display, ["--data-dir", data, "--script", script]);
            code = c;
            if (c != 0) output.WriteLine(log);
        }
        // Stops here at once, unlike the checks below, because a run that failed may not have
        // written its files.
        Assert.Equal(0, code);

        // The documents are not disposed: their elements are read until the end of the test and
        // would be invalid afterwards.
        var shots = steps.Select(s => new Step(s, Png.Read(Path.Combine(dir, s + ".png")),
            JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, s + ".json"))).RootElement)).ToArray();
        var failures = new List<string>();
        // Records a mismatch and goes on, so one slow run reports every wrong step together.
        void Expect(Step s, bool ok, string what) { if (!ok) failures.Add(s.name + ": " + what); }

        foreach (var s in shots)
        {
            // The dump's rectangles are used as picture coordinates, so the colour checks below
            // mean something only if both have the same size.
            Expect(s, s.picture.width == s.dump.GetProperty("screenWidth").GetInt32(), "the picture is not the size of the view");
            // Every icon shown is a drawn pickaxe, never the error picture's magenta.
            foreach (var w in s.Widgets.Where(w => w.GetProperty("path").GetString()!.EndsWith("/Icon", StringComparison.Ordinal)
                && w.GetProperty("path").GetString()!.Contains("Slot", StringComparison.Ordinal)))
                Expect(s, s.Colours(w, (r, g, b) => r > 200 && g < 40 && b > 200) == 0, w.GetProperty("path") + " shows the error picture");
        }

        var (inv, options, hand, grid0, worker, smithOpen, forging, forged) = (shots[0], shots[1], shots[2], shots[3], shots[4], shots[5], shots[6], shots[7]);
        string iron = En("pickaxe_04"), wooden = En("pickaxe_01");

        Expect(inv, inv.window == "WindowInventory", "the inventory window is not open");
        Expect(inv, inv.Text(inventory + "tab_inventory_panel/infoBox/name") == wooden, "the hand pickaxe's box doesn't show the wooden pick");
        // The wooden pick's only copy is in hand: no slot for it.
        Expect(inv, inv.Texts(grid + "/Count").SequenceEqual(["2", "2", "4"]), "the free copies read " + string.Join(",", inv.Texts(grid + "/Count")));
        // The first slot is the iron pick's, as the store's order decides. First throws if the
        // grid shows no slot icon.
        var firstIcon = inv.Widgets.First(w => w.GetProperty("path").GetString() == grid + "/Icon");
        Expect(inv, inv.Colours(firstIcon) > 40, "the first slot's icon is not drawn");

        Expect(options, options.Text(inventory + "SlotOptions/Rows/name") == iron, "the option panel doesn't name the iron pick");
        Expect(options, options.Widget(inventory + "SlotOptions/ButtonEquip") != null && options.Widget(inventory + "SlotOptions/ButtonSell") != null, "no equip or sell button");
        // The selected slot wears the gold frame.
        var frame = options.Widget(grid + "/Highlight");
        // The highlight found is the first slot's, which is the one the script pressed. A missing
        // highlight fails the check too.
        Expect(options, frame is { } f && options.Colours(f, (r, g, b) => r > 230 && g > 190 && b < 120) > 0, "the selected slot has no gold frame");

        Expect(hand, hand.Text(inventory + "tab_inventory_panel/infoBox/name") == iron, "the hand pickaxe is not the iron pick");
        Expect(hand, hand.Widget(inventory + "SlotOptions") == null, "the option panel stayed open after equipping");
        // The wooden pick is free again, one iron pick is in hand.
        Expect(hand, hand.Texts(grid + "/Count").SequenceEqual(["1", "2", "4", "1"]), "after equipping the slots read " + string.Join(",", hand.Texts(grid + "/Count")));

        Expect(grid0, grid0.window == "WindowMine", "the mine window is not open");
        Expect(grid0, grid0.Widget(picker + "inventoryParent/SlotView/Content/SlotNone") != null, "the worker's grid has no none slot");
        // Of the two iron picks one is in hand, which leaves one free. The none slot has another
        // path and so isn't counted here.
        Expect(grid0, grid0.Texts(picker + "inventoryParent/SlotView/Content/Slot(Clone)/Count").FirstOrDefault() == "1", "the worker's grid doesn't offer the free iron pick first");

        Expect(worker, worker.Widget(picker + "inventoryParent") == null, "the worker's grid stayed open");
        Expect(worker, worker.Text(picker + "itemButton/equiped_option/itemName") == iron, "the worker doesn't hold the iron pick");
        Expect(worker, worker.Text(picker + "itemButton/equiped_option/stats") == En("multiplier_short") + " 2x   L: 3%   G: 2%", "the worker's stats read " + worker.Text(picker + "itemButton/equiped_option/stats"));
        // The pick's 2 times the booster's 2 gives 4x. Only the start is compared, as more text
        // may follow, and a missing text compares as false.
        Expect(worker, worker.Text("WindowCanvas/WindowMine/stats")?.StartsWith(En("window_inventory_multi") + " 4x") == true, "the mine's multiplier isn't the iron pick's 2 with the booster's 2");
        var workerIcon = worker.Widget(picker + "itemButton/itemIcon");
        Expect(worker, workerIcon is { } wi && worker.Colours(wi) > 20, "the worker's pickaxe icon is not drawn");

        Expect(smithOpen, smithOpen.window == "WindowSmith", "the smith is not open");
        Expect(smithOpen, smithOpen.Text(smith + "name_text") == iron, "the iron pick's recipe is not listed");
        // Three stone picks asked, three icons; the fourth place stays empty.
        Expect(smithOpen, smithOpen.Widget(smith + "rarity2/item2") != null && smithOpen.Widget(smith + "rarity3") == null, "the recipe doesn't show three stone picks");
        // Every recipe is in the book, and nothing else can be forged: the worker's and the hand's iron picks are in use.
        int ForgeButtons(Step s) => s.Widgets.Count(w => w.GetProperty("path").GetString()!.StartsWith("WindowCanvas/WindowSmith/panel/List/Content/", StringComparison.Ordinal)
            && w.GetProperty("path").GetString()!.EndsWith("/button", StringComparison.Ordinal) && w.GetProperty("button").GetBoolean());
        Expect(smithOpen, smithOpen.Widgets.Count(w => w.GetProperty("path").GetString()!.EndsWith("/name_text", StringComparison.Ordinal)) == Columna.Items.RecipeTable.Current.recipes.Length, "not every recipe is listed");
        // A recipe's button counts only while the dump marks it as pressable, so greyed recipes
        // are left out.
        Expect(smithOpen, ForgeButtons(smithOpen) == 1, ForgeButtons(smithOpen) + " forge buttons can be pressed, not the iron pick's alone");
        // Reads as copies owned against copies asked: four stone picks for a recipe of three.
        Expect(smithOpen, smithOpen.Text(smith + "rarity0/count0/Text") == "4/3", "the iron pick's stone picks read " + smithOpen.Text(smith + "rarity0/count0/Text"));

        if (forging.Widget(smith + "Bar/BarInner") is { } bar && forging.Widget(smith + "Bar") is { } track)
        {
            // The full bar is 527 layout units wide. At a scale of 0.5 that is 263.5 pixels, so a
            // fill of 132 pixels reads as about 50%. The wide range allows for uneven timing of
            // the shot.
            float share = Box(bar).w / (527 * forging.k);
            Expect(forging, share is > 0.2f and < 0.8f, $"half a second in, the bar is {share:P0} full");
            // The fill is drawn: gold across its left part.
            var (bx, by, _, bh) = Box(bar);
            // Samples the middle of the filled part, not of the track, so the pixel lies on the
            // fill whatever its progress.
            var (r, g, b, _) = forging.picture[(int)(bx + Box(bar).w / 2), (int)(by + bh / 2)];
            Expect(forging, r > 200 && g > 150 && b < 120, $"the bar's fill is not drawn ({r},{g},{b})");
            Expect(forging, Box(track).w > Box(bar).w, "the bar is as wide as its track");
        }
        else failures.Add("07-forging: the recipe's bar is not in the dump");

        // The book stays, greyed: the one stone pick left is short of the three.
        Expect(forged, forged.Widget("WindowCanvas/WindowSmith/panel") != null, "the book went away after the last recipe was forged");
        Expect(forged, ForgeButtons(forged) == 0, "a forge button can still be pressed");
        // Forging took three of the four stone picks.
        Expect(forged, forged.Text(smith + "rarity0/count0/Text") == "1/3", "after forging the stone picks read " + forged.Text(smith + "rarity0/count0/Text"));
        var figure = forged.Widget(smith + "rarity0/count0/Text");
        Expect(forged, figure is { } drawn && forged.Colours(drawn) > 2, "the stone picks' figure is not drawn");

        // The inventory behind the pictures: copies owned and in use, the hand, the worker's pickaxe and the mine's multiplier.
        foreach (var (s, current, ironInUse, ironOwned, stoneOwned, workerHolds) in new[]
        {
            (inv, "pickaxe_01", 0, 2, 4, false), (hand, "pickaxe_04", 1, 2, 4, false),
            (worker, "pickaxe_04", 2, 2, 4, true), (forged, "pickaxe_04", 2, 3, 1, true),
        })
        {
            // A dump without an inventory is noted and skipped, so the other steps are still
            // checked.
            if (!s.state.TryGetProperty("inventory", out var state)) { failures.Add(s.name + ": the dump has no inventory"); continue; }
            Expect(s, state.GetProperty("current").GetString() == current, "the dump's hand pickaxe is " + state.GetProperty("current"));
            var items = state.GetProperty("items");
            (int, int) Item(string id) => items.TryGetProperty(id, out var e) ? (e.GetProperty("amount").GetInt32(), e.GetProperty("amountUsing").GetInt32()) : (0, 0);
            // Item gives owned first and in use second, the reverse of the row's order. The iron
            // picks go from (2, 0) to (2, 1) in hand, (2, 2) with the worker and (3, 2) once
            // forged.
            Expect(s, Item("pickaxe_04") == (ironOwned, ironInUse), "the dump's iron picks are " + Item("pickaxe_04"));
            Expect(s, Item("pickaxe_02").Item1 == stoneOwned, "the dump's stone picks are " + Item("pickaxe_02"));
            var mine = s.state.GetProperty("floors").EnumerateArray().FirstOrDefault(f => f.GetProperty("id").GetInt32() == -1);
            // With no floor of ID -1, FirstOrDefault gives an undefined element, which the kind
            // check catches before a property is read.
            if (mine.ValueKind != JsonValueKind.Object || !mine.TryGetProperty("itemID", out var held)) failures.Add(s.name + ": the dump has no pickaxe for mine -1");
            else
            {
                Expect(s, (held.GetString() == "pickaxe_04") == workerHolds, "the dump's mine -1 holds " + held);
                // A mine's multiplier is its worker's pickaxe's, 0 without one.
                Expect(s, mine.GetProperty("multi").GetSingle() == (workerHolds ? 2 : 0), "the dump's mine -1 has multiplier " + mine.GetProperty("multi"));
            }
        }

        // What the run stored: three stone picks forged into a third iron pick, the hand's and the worker's.
        using (var s = PrefsStore.Open(Path.Combine(data, "prefs.db")))
        {
            // Read only after the game's process has ended, so this is what a next start would
            // load.
            var p = SaveJson.Read(s.GetString("PlayerSave"), SaveJson.Default.PlayerData)!;
            var items = p.items!.ToDictionary(i => i.ID!, i => i.amount);
            // An item missing from the store counts as 0 and is reported as a mismatch.
            Expect(forged, items.GetValueOrDefault("pickaxe_02") == 1 && items.GetValueOrDefault("pickaxe_04") == 3, "stored items: " + string.Join(", ", items));
            Expect(forged, p.currentPickaxeID == "pickaxe_04", "the stored hand pickaxe is " + p.currentPickaxeID);
            var map = SaveJson.Read(s.GetString("MainScene"), SaveJson.Default.GameData)!;
            Expect(forged, map.mine?.FirstOrDefault(m => m.ID == -1)?.itemID == "pickaxe_04", "mine -1 stored no iron pick");
        }
        // Removes the seeded store before the final assert, so it goes even when checks failed,
        // while the pictures and dumps stay for inspection. A folder that can't be deleted doesn't
        // fail the test.
        try { Directory.Delete(data, true); } catch (IOException) { }
        Assert.True(failures.Count == 0, "pictures and dumps in " + dir + "\n" + string.Join("\n", failures));
    }
}
