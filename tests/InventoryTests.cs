/*
 * Tests how the inventory counts pickaxes and chests: what is owned, what is in use by the hand or
 * a mine's worker, and what is refused at a limit. Most tests build a map with ThreeMines,
 * FullStacks or a seeded store, act on its inventory and game logic, then call AssertBookkeeping,
 * which counts the held copies afresh and compares them with the stored counts. Two smaller
 * classes follow: one checks that the icon and the cursor model change with the hand pickaxe, the
 * other plays, ends and reopens a game on the same data folder.
 */
using System.Text.Json;
using Columna.Economy;
using Columna.Interface;
using Columna.Items;
using Columna.Persistence;
using Columna.Platform;

namespace Columna.Tests;

public class InventoryTests
{
    /// <summary>A new game: pickaxe_01 in hand (its one copy in use) and three mines without pickaxes.</summary>
    static TestMap ThreeMines()
    {
        var map = new TestMap(hold: true);
        // The new game brings one mine of its own, so two more make three, with the IDs -1, -2 and
        // -3.
        map.AddMines(2);
        map.game.Frame();
        return map;
    }

    /// <summary>
    /// Null means the ID has no entry at all, which the tests tell apart from an entry whose copies
    /// are all free, such as (1, 0).
    /// </summary>
    static (int amount, int usingNow)? Entry(Inventory inv, string id) =>
        inv.myInventory.TryGetValue(id, out var e) ? (e.amount, e.amountUsing) : null;

    /// <summary>Every copy in use is in the hand or with exactly one worker, and never more than are owned.</summary>
    static void AssertBookkeeping(TestMap map, string step)
    {
        var inv = map.inventory;
        // Built from the holders alone, without looking at amountUsing, so the two counts can
        // disagree. A pickaxe in the hand and with two workers is held 3 times, and its entry must
        // then say 3 in use.
        var held = new Dictionary<string, int>();
        if (inv.currentPickaxe != null) held[inv.currentPickaxe.ID] = 1;
        foreach (var m in map.logic.mineList.Records)
            if (m.item != null) held[m.item.ID] = held.GetValueOrDefault(m.item.ID) + 1;
        foreach (var (id, e) in inv.myInventory)
        {
            Assert.True(e.amountUsing >= 0 && e.amountUsing <= e.amount, step + ": " + id + " has " + e.amountUsing + " of " + e.amount + " in use");
            Assert.True(held.GetValueOrDefault(id) == e.amountUsing, step + ": " + id + " counts " + e.amountUsing + " in use, " + held.GetValueOrDefault(id) + " are held");
        }
        // The loop above sees only IDs that have an entry; a held pickaxe whose entry is gone
        // shows up only from this side.
        foreach (var id in held.Keys) Assert.True(inv.myInventory.ContainsKey(id), step + ": " + id + " is held but not owned");
    }

    /// <summary>
    /// Roma with 25 tower floors, plenty of diamonds and tokens, and chests and pickaxes at the
    /// 32-bit limit as a stored record holds them (read through the real reader).
    /// </summary>
    static TestMap FullStacks(string chests, string items) => new(hold: true, start: Wednesday, seed: s =>
    {
        // Written as JSON text, so the amounts reach the game by parsing and not through
        // AddToInventory. The stored away time equals the start time, which leaves no time between
        // the two.
        s.SetString("PlayerSave", "{\"diamonds\":100000,\"tokens\":100000,\"chests\":" + chests + ",\"items\":" + items
            + ",\"levelData\":[{\"levelName\":\"Roma\",\"afkTime_string\":\"" + DateText.ToText(Wednesday) + "\"}]}");
        TestMap.Put(s, "MainScene", new GameData
        {
            mine = new[] { new SaveMine { lvl = 3 } }, tower = Enumerable.Range(1, 25).Select(i => new Tower(i)).ToArray(),
            crane = new Crane { lvl = 30 }, tutorialIndex = 7, achievementHeightIndex = 3,
        }, SaveJson.Default.GameData);
    });

    /// <summary>
    /// The digits of int.MaxValue, kept as text because they are spliced into the stored JSON.
    /// </summary>
    const string Max = "2147483647";
    // A tournament day: its shop sells.
    static readonly DateTime Wednesday = new(2027, 1, 6, 10, 0, 0);

    /// <summary>
    /// Each case tries one way of gaining a copy on top of a full stack, except "two full kinds",
    /// which checks the total shown for two such stacks. All cases share the checks after the
    /// switch: the chest stack is intact in memory and in the saved record.
    /// </summary>
    [Theory]
    [InlineData("shop chest")]
    [InlineData("tournament pickaxe")]
    [InlineData("prestige pickaxe")]
    [InlineData("two full kinds")]
    [InlineData("smith")]
    public void A_full_stack_keeps_its_copies_and_one_more_is_refused_before_anything_is_spent(string what)
    {
        using var log = Log.Capture();
        using var map = FullStacks(
            what == "two full kinds" ? "[{\"ID\":\"chest_common\",\"amount\":" + Max + "},{\"ID\":\"chest_legendary\",\"amount\":" + Max + "}]"
                : "[{\"ID\":\"chest_common\",\"amount\":" + Max + "}]",
            "[{\"ID\":\"pickaxe_01\",\"amount\":9},{\"ID\":\"pickaxe_02\",\"amount\":9},{\"ID\":\"pickaxe_03\",\"amount\":" + Max + "},"
            + "{\"ID\":\"pickaxe_09\",\"amount\":" + Max + "},{\"ID\":\"pickaxe_14\",\"amount\":" + Max + "}]");
        var g = map.logic;
        var inv = map.inventory;
        // The precondition for every case: loading itself must keep the full amount, or the
        // refusals below would prove nothing.
        Assert.Equal(int.MaxValue, inv.myChests["chest_common"]);
        switch (what)
        {
            case "shop chest":
                var shop = g.shopManager!;
                shop.OpenShop();
                var offer = shop.shopChests.Single(c => c.chest!.ID == "chest_common");
                // Pressed twice because each press must be refused and logged for itself; the
                // diamonds stay at 100000 through both.
                shop.OnBuyChestButton(offer);
                shop.OnBuyChestButton(offer);
                Assert.Equal(100000, g.diamonds);
                Assert.Equal(2, log.Count(LogLevel.Info, "Refused: the stack of chest_common is full"));
                break;
            case "tournament pickaxe":
                var w = g.windowTournament!;
                w.OpenWindow();
                w.OnBuyPickaxe(w.pickaxeItem.Single(p => p.ID == "pickaxe_09"));
                // The price must not be taken for a refused pickaxe, so the tokens are still the
                // seeded 100000.
                Assert.Equal(100000, g.tokens);
                Assert.Equal(int.MaxValue, inv.myInventory["pickaxe_09"].amount);
                Assert.Equal(1, log.Count(LogLevel.Info, "Refused: the stack of pickaxe_09 is full"));
                break;
            case "prestige pickaxe":
                // Unlike a purchase, the prestige goes through and is counted although pickaxe_14
                // is full; its stack must neither wrap round nor shrink.
                Assert.True(g.TryPrestigeReset());
                Assert.Equal(1, g.romaPrestige);
                Assert.Equal(int.MaxValue, inv.myInventory["pickaxe_14"].amount);
                break;
            case "smith":
                map.Click(map.controller.buttonSmithy!);
                map.game.Play(1);
                var smith = map.context.windows.Named("WindowSmith")!.window!.GetComponent<SmithManager>()!;
                var row = smith.recipeDictionary["pickaxe_03"];
                // The refusal has to come at the craft button, before the ingredients are
                // consumed. The row's button stays usable, no craft is under way, and collecting
                // after 1.5 seconds changes nothing: 9 and 9 ingredients are left, and the refusal
                // is logged only once.
                smith.OnCraftButton("pickaxe_03");
                Assert.True(row.element.button!.interactable);
                map.game.Play(1.5);
                smith.GetCraftedItem("pickaxe_03");
                Assert.Equal((9, 9), (inv.myInventory["pickaxe_01"].amount, inv.myInventory["pickaxe_02"].amount));
                Assert.Equal(int.MaxValue, inv.myInventory["pickaxe_03"].amount);
                Assert.Equal(1, log.Count(LogLevel.Info, "Refused: the stack of pickaxe_03 is full"));
                break;
            case "two full kinds":
                // Their sum is past 32 bits: the button still shows, with the whole count.
                Assert.True((g.buttonChest ?? map.context.buttonChest)!.activeSelf);
                // Twice 2147483647 is 4294967294; added up as 32-bit integers it would wrap to -2,
                // and the total would look like no chests.
                Assert.Equal("4294967294", (g.buttonChestAmount ?? map.context.buttonChestAmount)!.text);
                break;
        }
        Assert.Equal(int.MaxValue, inv.myChests["chest_common"]);
        // Saves and reads the record back, since a stack could be right in memory and still be
        // damaged on its way into the store.
        map.app.SaveOnPauseOrQuit();
        var stored = map.Stored("PlayerSave", SaveJson.Default.PlayerData);
        Assert.Equal(int.MaxValue, stored.chests!.Single(c => c.ID == "chest_common").amount);
        Assert.All(stored.items!.Where(e => e.ID is "pickaxe_09" or "pickaxe_14"), e => Assert.Equal(int.MaxValue, e.amount));
    }

    /// <summary>
    /// The expected amount is null where no entry may exist. Zero or -2 copies of a defined pickaxe
    /// leave no entry but still mark it in the collection, while the unknown ID marks nothing.
    /// Taking 5 from the single pickaxe_01 leaves 1, because that copy is in the hand.
    /// </summary>
    [Theory]
    [InlineData("pickaxe_99", 3, null, false)] // no such pickaxe: nothing, not even the collection
    [InlineData("pickaxe_04", 0, null, true)]
    [InlineData("pickaxe_04", -2, null, true)]
    [InlineData("pickaxe_04", 2, 2, true)]
    [InlineData("pickaxe_01", -5, 1, true)] // the copy in hand is not taken away under it
    public void Adding_records_defined_pickaxes_only_and_removing_stops_at_the_copies_in_use(string id, int amount, int? after, bool had)
    {
        using var log = Log.Capture();
        using var map = ThreeMines();
        map.inventory.AddToInventory(id, amount);

        Assert.Equal(after, Entry(map.inventory, id)?.amount);
        Assert.Equal(had, map.logic.hadPickaxeID.ContainsKey(id));
        // The same flag gives the expected warnings: an ID that enters the collection logs none,
        // an undefined one logs exactly one.
        Assert.Equal(had ? 0 : 1, log.Count(LogLevel.Warning, "No pickaxe is defined"));
        AssertBookkeeping(map, "after adding");
    }

    [Fact]
    public void Only_a_free_copy_is_sold_and_the_last_one_takes_its_entry_along()
    {
        using var map = ThreeMines();
        var inv = map.inventory;
        double before = map.logic.diamonds;
        // The one pickaxe_01 is in the hand; unknown and unowned IDs have nothing to sell.
        foreach (var id in new[] { "pickaxe_01", "pickaxe_07", "pickaxe_99" }) Assert.False(inv.SellItem(id));
        // Compared exactly: three refused sales must not pay anything.
        Assert.Equal(before, map.logic.diamonds);

        inv.AddToInventory("pickaxe_07", 2);
        // One of the two copies goes to a worker, so exactly one is free. The first sale takes it,
        // going from (2, 1) to (1, 1), and the second finds nothing to sell.
        Assert.True(inv.EquipWorker(map.logic.mineList[-1], "pickaxe_07"));
        Assert.True(inv.SellItem("pickaxe_07"));
        Assert.False(inv.SellItem("pickaxe_07"));
        Assert.Equal(before + inv.pickaxeList["pickaxe_07"].sellValue, map.logic.diamonds);
        Assert.Equal((1, 1), Entry(inv, "pickaxe_07"));

        // Taking the pickaxe from the worker makes the last copy free. Selling it must remove the
        // entry, not leave one with amount 0.
        inv.UnequipWorker(map.logic.mineList[-1]);
        Assert.True(inv.SellItem("pickaxe_07"));
        Assert.Null(Entry(inv, "pickaxe_07"));
    }

    [Fact]
    public void Changing_the_hand_pickaxe_releases_the_old_copy_with_or_without_a_model()
    {
        using var map = ThreeMines();
        var inv = map.inventory;
        inv.AddToInventory("pickaxe_03", 1);
        // No model was ever shown: the old copy is still released.
        inv.pickaxeHolder = null;
        // With neither a holder nor a shown model, the release of pickaxe_01 can't hang on there
        // being an old model to put away.
        inv.scenePickaxe = null;
        inv.EquipPickaxe("pickaxe_03");
        Assert.Equal("pickaxe_03", inv.currentPickaxe?.ID);
        Assert.Equal((1, 0), Entry(inv, "pickaxe_01"));
        Assert.Equal((1, 1), Entry(inv, "pickaxe_03"));

        // No model to be had: held all the same, said once.
        using (var log = Log.Capture())
        {
            inv.pickaxeHolder = map.controller.pickaxeParentScript!.sceneObject;
            // The holder is back but there is no pool to take a model from, so equipping has to
            // carry on without one.
            inv.poolManager = null;
            inv.AddToInventory("pickaxe_04", 1);
            inv.EquipPickaxe("pickaxe_04");
            // Switching away and back equips pickaxe_04 a second time, which shows that the
            // warning isn't repeated for the same pickaxe.
            inv.EquipPickaxe("pickaxe_03");
            inv.EquipPickaxe("pickaxe_04");
            Assert.Equal(1, log.Count(LogLevel.Warning, "No model for the pickaxe pickaxe_04"));
            Assert.Equal("pickaxe_04", inv.currentPickaxe?.ID);
            inv.EquipPickaxe("pickaxe_03");
        }

        // All copies in use: nothing changes.
        inv.EquipPickaxe("pickaxe_03");
        // The only pickaxe_01 has been free since the hand gave it up, so the worker gets it. The
        // hand then asks for it in vain and must keep pickaxe_03 instead of ending up empty.
        inv.EquipWorker(map.logic.mineList[-1], "pickaxe_01");
        inv.EquipPickaxe("pickaxe_01");
        Assert.Equal("pickaxe_03", inv.currentPickaxe?.ID);
        AssertBookkeeping(map, "after equipping");
    }

    [Fact]
    public void A_second_copy_of_the_hand_pickaxe_equips_as_a_fresh_model_with_the_count_unchanged()
    {
        using var map = ThreeMines();
        var inv = map.inventory;
        inv.AddToInventory("pickaxe_01", 1);
        var first = inv.scenePickaxe;
        inv.EquipPickaxe("pickaxe_01");
        // One copy is released and one taken, so the count in use stays at 1 of 2; releasing
        // without taking would give 0, taking without releasing 2.
        Assert.Equal((2, 1), Entry(inv, "pickaxe_01"));
        Assert.NotNull(inv.scenePickaxe);
        Assert.True(inv.scenePickaxe!.activeSelf);
        // There may have been no model before, or the same object may be shown again; only a
        // different old model must be hidden.
        if (first != null && first != inv.scenePickaxe) Assert.False(first.activeSelf);
    }

    [Fact]
    public void A_worker_pickaxe_sets_the_mine_multiplier_at_once_even_off_screen()
    {
        using var map = ThreeMines();
        var g = map.logic;
        var inv = map.inventory;
        inv.AddToInventory("pickaxe_09", 1);
        // A mine far below, without a floor object.
        map.AddMines(30);
        // Thirty mines on top of three reach down to -33, so -30 exists. The next check makes sure
        // it really has no floor object, without which the test would not cover the off-screen
        // case.
        var deep = g.mineList[-30];
        Assert.False(map.building.FloorHasObject(-30, out _));

        Assert.True(inv.EquipWorker(deep, "pickaxe_09"));
        Assert.Equal(inv.pickaxeList["pickaxe_09"].multi, deep.multi);
        // The single copy is with the deep mine, so a second worker is refused until it is given
        // back.
        Assert.False(inv.EquipWorker(g.mineList[-1], "pickaxe_09"));
        inv.UnequipWorker(deep);
        Assert.Equal(0f, deep.multi);
        AssertBookkeeping(map, "after the workers");
    }

    /// <summary>
    /// Returns the same draw each time, held inside the range asked for. The integer range excludes
    /// its upper end, hence max - 1: a value of 21 in a range from 0 to 5 gives 4.
    /// </summary>
    sealed class FixedRandom(int value) : IRandom
    {
        public int Range(int min, int max) => Math.Clamp(value, min, max - 1);
        public float Range(float min, float max) => Math.Clamp(value, min, max);
    }

    // pickaxe_16: luck 21, golddigger 10. A draw below the percentage succeeds.
    [Theory]
    [InlineData(9, 2, true)]
    [InlineData(20, 2, false)]
    [InlineData(21, 0, false)]
    public void Luck_and_gold_digger_rolls_follow_the_pickaxe_in_hand_and_with_a_worker(int draw, float bonus, bool nugget)
    {
        using var map = ThreeMines();
        var g = map.logic;
        var inv = map.inventory;
        var pick = inv.pickaxeList["pickaxe_16"];
        // Pins the two percentages the cases are built round: 9 is below both 10 and 21, 20 is
        // below luck only, and 21 is below neither, since a draw equal to the percentage fails.
        Assert.Equal((21f, 10f), (pick.luck, pick.golddigger));
        inv.AddToInventory("pickaxe_16", 2);
        inv.EquipPickaxe("pickaxe_16");
        map.AddMines(30);
        var deep = g.mineList[-30];
        inv.EquipWorker(deep, "pickaxe_16");
        deep.automode = true;
        // Replaced only after the setup, so the fixed draw governs just the swing and the dig that
        // are measured.
        map.game.engine.random = new FixedRandom(draw);
        int nuggets = PoolManager.instance!.GetActiveNumber("nugget");

        // The boosts are added together, not multiplied, and the sum never counts for less than 1.
        // When luck fails the bonus is 0 and only the shop boost and the pickaxe's own multiplier
        // remain. Nuggets are compared with the count taken before the swing.
        Assert.Equal(g.mineList[-1].resourcePerClick * MathF.Max(g.totalShopBoost + pick.multi + bonus, 1f), g.PickaxeSwingValue(-1), 9);
        Assert.Equal(nuggets + (nugget ? 1 : 0), PoolManager.instance.GetActiveNumber("nugget"));

        // Off screen the worker's dig goes straight into the box.
        double before = deep.resourceAmount;
        deep.duration = 0.05f;
        g.MineUpdate(deep);
        Assert.Equal(deep.resourceGainPerS * MathF.Max(g.totalShopBoost + bonus + pick.multi, 1f), deep.resourceAmount - before, 9);
        // The worker rolls for gold on its own, so with a draw of 9 the swing and the dig make two
        // nuggets together.
        Assert.Equal(nuggets + (nugget ? 2 : 0), PoolManager.instance.GetActiveNumber("nugget"));
    }

    [Fact]
    public void Chests_counted_down_to_nothing_lose_their_key_and_hide_the_button()
    {
        using var map = ThreeMines();
        var g = map.logic;
        var button = new SceneObject("buttonChest");
        var amount = new SceneObject("buttonChestAmount").AddComponent<Text>();
        // The logic gets the test's own button and text, so what it writes to them can be read
        // without the real interface.
        g.buttonChest = button;
        g.buttonChestAmount = amount;

        using var log = Log.Capture();
        g.AddChest("chest_common", 2);
        g.AddChest("chest_legendary", 1);
        g.AddChest("chest_rare", 4);
        Assert.Equal(1, log.Count(LogLevel.Warning, "No chest is defined with the ID \"chest_rare\""));
        // 2 common and 1 legendary make 3; the four undefined chests are not counted.
        Assert.Equal("3", amount.text);
        Assert.True(button.activeSelf);
        // Five are taken from a stack of two. It must stop at nothing and lose its key, as a
        // remainder of -3 would spoil the total.
        g.RemoveChest("chest_common", 5);
        g.RemoveChest("chest_legendary", 1);
        Assert.Empty(map.inventory.myChests);
        Assert.Equal("0", amount.text);
        Assert.False(button.activeSelf);
    }

    /// <summary>
    /// Writes the records a run loads from. Without mines no map record is stored at all; with
    /// them, the array order gives the mine IDs, the first entry being mine -1.
    /// </summary>
    static void Seed(PrefsStore s, string? hand, SaveEntity[] items, SaveEntity[]? chests = null, string?[]? mines = null)
    {
        TestMap.Put(s, "PlayerSave", new PlayerData { currentPickaxeID = hand, items = items, chests = chests }, SaveJson.Default.PlayerData);
        if (mines != null)
            TestMap.Put(s, "MainScene", new GameData
            {
                mine = mines.Select(id => new SaveMine { lvl = 1, automode = true, itemID = id }).ToArray(),
                tower = Array.Empty<Tower>(),
            }, SaveJson.Default.GameData);
    }

    /// <summary>
    /// Each row is the stored hand, the owned items and the pickaxe expected in the hand. The first
    /// row lists pickaxe_08 before pickaxe_03 on purpose: taking the first stored item would give
    /// the wrong answer.
    /// </summary>
    public static TheoryData<string?, SaveEntity[], string> HandsAtLoad => new()
    {
        // Unknown, and owned with no copy left: the first free one in catalogue order.
        { "pickaxe_99", new[] { new SaveEntity("pickaxe_08", 1), new SaveEntity("pickaxe_03", 2) }, "pickaxe_03" },
        { "pickaxe_05", new[] { new SaveEntity("pickaxe_05", 0), new SaveEntity("pickaxe_12", 1) }, "pickaxe_12" },
        // Nothing to hold: as a new game.
        { "pickaxe_05", new[] { new SaveEntity("pickaxe_05", 0) }, "pickaxe_01" },
        { null, Array.Empty<SaveEntity>(), "pickaxe_01" },
        { "pickaxe_08", new[] { new SaveEntity("pickaxe_08", 1) }, "pickaxe_08" },
    };

    [Theory]
    [MemberData(nameof(HandsAtLoad))]
    public void A_stored_hand_pickaxe_that_cannot_be_held_falls_back_to_a_free_one(string? hand, SaveEntity[] items, string held)
    {
        using var map = new TestMap(seed: s => Seed(s, hand, items));
        Assert.Equal(held, map.inventory.currentPickaxe?.ID);
        // The replacement must also be owned and counted as in use, even where the store held no
        // usable pickaxe.
        AssertBookkeeping(map, "after loading");
    }

    [Fact]
    public void Loading_drops_empty_and_unknown_chests_and_gives_a_single_copy_to_one_mine_only()
    {
        using var map = new TestMap(seed: s => Seed(s, "pickaxe_01",
            new[] { new SaveEntity("pickaxe_01", 1), new SaveEntity("pickaxe_06", 1), new SaveEntity("pickaxe_99", 4) },
            new[] { new SaveEntity("chest_common", 0), new SaveEntity("chest_legendary", -2), new SaveEntity("chest_rare", 3), new SaveEntity("chest_legendary", 2) },
            new[] { "pickaxe_06", "pickaxe_06", "pickaxe_99" }));
        var g = map.logic;
        Assert.Equal(new[] { "chest_legendary" }, map.inventory.myChests.Keys.ToArray());
        // The store lists chest_legendary twice, with -2 and with 2. The negative record is
        // dropped before it can count, so the result is 2 and not 0.
        Assert.Equal(2, map.inventory.myChests["chest_legendary"]);
        Assert.False(map.inventory.myInventory.ContainsKey("pickaxe_99"));
        // Mines are served from the top: the first takes the only pickaxe_06, the second asks for
        // the same copy and gets none, and the third names an unknown pickaxe.
        Assert.Equal("pickaxe_06", g.mineList[-1].item?.ID);
        Assert.Null(g.mineList[-2].item);
        Assert.Null(g.mineList[-3].item);
        AssertBookkeeping(map, "after loading");

        // A reset empties the mines: only the hand copy stays in use.
        g.ResetGame();
        // The copy comes back from the worker and stays owned: 1 in the inventory, 0 in use.
        Assert.Equal((1, 0), Entry(map.inventory, "pickaxe_06"));
        AssertBookkeeping(map, "after the reset");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Random_play_never_breaks_the_copies_in_use(int seed)
    {
        // The same seed repeats the same steps, and the failure message names seed and step, so a
        // broken count can be replayed.
        var rng = new Random(seed);
        using var map = ThreeMines();
        // Eight kinds are few enough for the steps to compete for the same copies; the undefined
        // ID mixes in requests that must be refused.
        var ids = map.inventory.pickaxeCollection.Select(p => p.ID).Take(8).Append("pickaxe_99").ToArray();
        string Any() => ids[rng.Next(ids.Length)];
        Mine AnyMine()
        {
            var mines = map.logic.mineList.Records;
            return mines[rng.Next(mines.Length)];
        }
        var recipes = RecipeTable.Current.recipes;
        for (int step = 0; step < 400; step++)
        {
            // Fetched anew at each step, so that a step after a reopening works on the map's
            // present inventory.
            var inv = map.inventory;
            // Out of 100 draws about 25 add, 13 sell, 14 change the hand, 18 equip a worker, 10
            // unequip one, 15 craft, 3 reload and 2 reset.
            int op = rng.Next(100);
            string what;
            if (op < 25) { what = "add"; inv.AddToInventory(Any(), rng.Next(-2, 4)); }
            else if (op < 38) { what = "sell"; inv.SellItem(Any()); }
            else if (op < 52) { what = "hand"; inv.EquipPickaxe(Any()); }
            else if (op < 70) { what = "worker"; inv.EquipWorker(AnyMine(), Any()); }
            else if (op < 80) { what = "unequip"; inv.UnequipWorker(AnyMine()); }
            else if (op < 95)
            {
                // As the smith does: every requirement free, then consumed, then the result added.
                what = "craft";
                var r = recipes[rng.Next(recipes.Length)];
                // A recipe whose requirements aren't all free is skipped, and the step then only
                // repeats the check. Without this test the removals would stop at the copies in
                // use while the result was still added.
                if (r.requires.All(q => inv.Available(q.item!.ID) >= q.amount))
                {
                    foreach (var q in r.requires) inv.AddToInventory(q.item!.ID, -q.amount);
                    inv.AddToInventory(r.unlocks!.ID, 1);
                }
            }
            else if (op < 98) { what = "load"; map.Reopen(); }
            else
            {
                what = "reset";
                map.logic.ResetGame();
                // Puts the extra mines back as ThreeMines does, so later worker steps have several
                // mines to choose from.
                map.AddMines(2);
            }
            // Checked after each step and not just at the end, since a later step could cancel out
            // an earlier wrong count.
            AssertBookkeeping(map, "seed " + seed + " step " + step + " (" + what + ")");
        }
    }
}

public class InventoryLookTests
{
    [Fact]
    public void The_hand_pickaxe_is_the_cursor_model_and_the_lower_bar_icon()
    {
        using var map = new TestMap(hold: true);
        var inv = map.inventory;
        var icon = map.controller.buttonPickaxe!.sceneObject.GetChild(0).GetComponent<Image>()!;
        var cursor = map.controller.pickaxeParentScript!;
        Assert.Equal("icon_pickaxe_01", icon.sprite?.name);

        inv.AddToInventory("pickaxe_11", 1);
        inv.EquipPickaxe("pickaxe_11");
        Assert.Equal("icon_pickaxe_11", icon.sprite?.name);
        var model = inv.scenePickaxe!;
        Assert.Equal("pickaxe_11", model.name);
        Assert.Same(cursor.sceneObject, model.parent);
        // The cursor keeps its own reference to the renderer; it has to move to the new model
        // along with the parent, or it would still point at the old one.
        Assert.Same(model.GetComponent<MeshRenderer>(), cursor.pickaxeRenderer);
        // One model under the cursor: the old one went back to the pool.
        Assert.Equal(1, Enumerable.Range(0, cursor.sceneObject.childCount).Count(i => cursor.sceneObject.GetChild(i).activeSelf));
    }
}

public class InventoryHeadlessTests
{
    [Fact]
    public void Pickaxes_equipped_and_saved_come_back_in_the_dump_and_the_stored_records()
    {
        // Both runs use this one folder, which is how the second finds what the first saved.
        var dir = Path.Combine(Path.GetTempPath(), "columna-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Played in-process: pickaxes found, one in hand and one with the first mine's worker.
            var map = new TestMap(dataDir: dir);
            var inv = map.inventory;
            inv.AddToInventory("pickaxe_05", 1);
            inv.AddToInventory("pickaxe_07", 2);
            inv.EquipPickaxe("pickaxe_05");
            Assert.True(inv.EquipWorker(map.logic.mineList[-1], "pickaxe_07"));
            map.logic.AddChest("chest_legendary", 2);
            // The first run must have saved and shut down before the second opens the same store.
            map.game.host.EndAsPlayerWould();
            map.game.engine.Shutdown();

            // Opened again by script, dumped and saved.
            Globals.Reset();
            var dump = Path.Combine(dir, "state.json");
            var game = new TestGame(Game.Setup, dataDir: dir, start: TestMap.T0.AddMinutes(5));
            // The dump is taken before the save, so it shows the state as loaded, and the store
            // checked further down is the one this second run wrote.
            game.host.UseScript(ScriptRunner.Parse("wait 1\npress startButton\nwait 2\ndump " + dump + "\nsave\nquit\n", "items.txt"));
            Assert.Equal(0, game.host.Run());

            using var doc = JsonDocument.Parse(File.ReadAllText(dump));
            var state = doc.RootElement.GetProperty("state");
            var dumped = state.GetProperty("inventory");
            Assert.Equal("pickaxe_05", dumped.GetProperty("current").GetString());
            // The pattern always matches and only names the element; a missing ID throws in
            // GetProperty instead of giving the empty text.
            string Copies(string id) => dumped.GetProperty("items").GetProperty(id) is var e
                ? e.GetProperty("amount").GetInt32() + "/" + e.GetProperty("amountUsing").GetInt32() : "";
            // Amount and copies in use: pickaxe_01 was released by the hand, pickaxe_05 is in it,
            // and one of the two pickaxe_07 is with the worker.
            Assert.Equal(new[] { "1/0", "1/1", "2/1" }, new[] { "pickaxe_01", "pickaxe_05", "pickaxe_07" }.Select(Copies));
            Assert.Equal(2, dumped.GetProperty("chests").GetProperty("chest_legendary").GetInt32());
            var mine = state.GetProperty("floors").EnumerateArray().Single(f => f.GetProperty("id").GetInt32() == -1);
            Assert.Equal("pickaxe_07", mine.GetProperty("itemID").GetString());
            // The multiplier must be back together with the pickaxe, not just its ID.
            Assert.Equal(4, mine.GetProperty("multi").GetDouble());

            using var store = PrefsStore.Open(Path.Combine(dir, "prefs.db"));
            var player = SaveJson.Read(store.GetString("PlayerSave"), SaveJson.Default.PlayerData)!;
            Assert.Equal("pickaxe_05", player.currentPickaxeID);
            // Sorted before comparing, so the order in which the record lists its items doesn't
            // matter.
            Assert.Equal(new[] { "pickaxe_01:1", "pickaxe_05:1", "pickaxe_07:2" }, player.items!.Select(i => i.ID + ":" + i.amount).Order());
            Assert.Equal(new[] { "pickaxe_01", "pickaxe_05", "pickaxe_07" }, player.hadPickaxeID!.Order());
            Assert.Equal("pickaxe_07", SaveJson.Read(store.GetString("MainScene"), SaveJson.Default.GameData)!.mine![0].itemID);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
