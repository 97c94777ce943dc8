using Columna.Economy;
using Columna.Interface;
using Columna.Items;
using Columna.Platform;

namespace Columna.Tests;

/// <summary>The smith, the inventory window and the worker's pickaxe choice, pressed through the pointer on a held map.</summary>
public sealed class ItemWindowTests
{
    static SmithManager Smith(TestMap map) => map.context.windows.Named("WindowSmith")!.window!.GetComponent<SmithManager>()!;
    static WindowInventory Inventory(TestMap map) => map.logic.windowInventory!;

    /// <summary>
    /// Keeps requirements as given, so an id named twice becomes two entries and the smith has to
    /// add them up. An id that is not in pickaxeList throws here.
    /// </summary>
    static PickaxeRecipe Recipe(Inventory inv, string result, params (string id, int amount)[] requires) => new()
    {
        unlocksID = result,
        unlocks = inv.pickaxeList[result],
        requires = requires.Select(r => new RecipeReq { itemID = r.id, item = inv.pickaxeList[r.id], amount = r.amount }).ToArray(),
    };

    /// <summary>
    /// Gives the total and how many of it are in use; the free copies are the difference. A kind
    /// that is not in the inventory reads as (0, 0).
    /// </summary>
    static (int amount, int inUse) Owned(Inventory inv, string id) =>
        inv.myInventory.TryGetValue(id, out var e) ? (e.amount, e.amountUsing) : (0, 0);

    /// <summary>A new game (pickaxe_01 in hand) with pickaxe_05 x<paramref name="owned"/>, <paramref name="inHand"/> of them held.</summary>
    static TestMap WithPickaxes(int owned, bool inHand)
    {
        var map = new TestMap(texts: true, hold: true);
        // The copies have to be there before one can be equipped. With 3 owned and one in hand, 2
        // are free.
        map.inventory.AddToInventory("pickaxe_05", owned);
        if (inHand) map.inventory.EquipPickaxe("pickaxe_05");
        return map;
    }

    // The figures the requirement icons show, one a pickaxe on its first copy ("" where none is shown).
    public static TheoryData<string, int, bool, (string, int)[], bool, string[]> SmithCases => new()
    {
        // Two of three free: forged, and the copy in hand stays.
        { "two free of three", 3, true, [("pickaxe_05", 2)], true, ["2/2", ""] },
        // The only other copy is in the hand: one free is not two.
        { "one free of two", 2, true, [("pickaxe_05", 2)], false, ["1/2", ""] },
        // Named twice, 1 + 1: two free copies are needed, not one tested twice.
        { "named twice, summed", 2, true, [("pickaxe_05", 1), ("pickaxe_05", 1)], false, ["1/2", ""] },
        { "named twice, enough", 3, true, [("pickaxe_05", 1), ("pickaxe_05", 1)], true, ["2/2", ""] },
        { "two pickaxes, one missing", 1, false, [("pickaxe_05", 1), ("pickaxe_03", 2)], false, ["1/1", "0/2", ""] },
        { "no requirement", 3, false, [], false, [] },
    };

    [Theory]
    [MemberData(nameof(SmithCases))]
    public void The_smith_lists_every_recipe_and_forges_only_what_the_free_copies_cover(string name, int owned, bool inHand, (string, int)[] requires, bool forges, string[] figures)
    {
        using var map = WithPickaxes(owned, inHand);
        var inv = map.inventory;
        var smith = Smith(map);
        smith.pickaxeRecipe = [Recipe(inv, "pickaxe_07", requires)];
        map.Click(map.controller.buttonSmithy!);
        map.game.Play(1);
        Assert.True(smith.window!.Status(), name + ": the smith window did not open");
        // Listed either way; greyed, with a button that does nothing, while it can't be forged.
        var row = smith.recipeDictionary["pickaxe_07"];
        Assert.True(row.go.activeSelf);
        Assert.True(smith.panel!.activeSelf);
        Assert.False(smith.window_no_items!.sceneObject.activeSelf);
        Assert.Equal(forges, row.element.button!.interactable);
        Assert.Equal(forges, row.element.background!.color == Color.white);
        string[] shown = row.element.count.Take(figures.Length).Select(t => t!.sceneObject.activeInHierarchy ? t.text : "").ToArray();
        Assert.Equal(figures, shown);
        foreach (var t in row.element.count.Where(t => t!.sceneObject.activeInHierarchy))
            Assert.Equal(t!.text.Split('/') is [var have, var need] && int.Parse(have) >= int.Parse(need), t.color == Color.white);

        map.Click(row.element.button!);
        Assert.False(row.element.button!.interactable);
        // Completing the craft behind the list's back takes nothing it may not.
        if (!forges) smith.GetCraftedItem("pickaxe_07");
        map.game.Play(1.5);
        // Open again only while another copy can be forged.
        Assert.Equal(forges && smith.IsCraftable(row.recipe), row.element.button!.interactable);
        int taken = forges ? requires.Sum(r => r.Item2) : 0;
        Assert.Equal((owned - taken, inHand ? 1 : 0), Owned(inv, "pickaxe_05"));
        Assert.Equal(forges ? 1 : 0, Owned(inv, "pickaxe_07").amount);
        Assert.Equal(forges, map.logic.hadPickaxeID.ContainsKey("pickaxe_07"));
    }

    [Fact]
    public void A_copy_equipped_while_the_bar_runs_is_kept_and_nothing_is_forged()
    {
        using var map = WithPickaxes(2, inHand: false);
        var inv = map.inventory;
        var smith = Smith(map);
        smith.pickaxeRecipe = [Recipe(inv, "pickaxe_07", ("pickaxe_05", 2))];
        map.Click(map.controller.buttonSmithy!);
        map.game.Play(1);
        var row = smith.recipeDictionary["pickaxe_07"];
        map.Click(row.element.button!);
        inv.EquipPickaxe("pickaxe_05");
        map.game.Play(1.5);
        Assert.Equal((2, 1), Owned(inv, "pickaxe_05"));
        Assert.False(inv.myInventory.ContainsKey("pickaxe_07"));
        // Still listed, greyed: the bar's end doesn't open a button the recipe can't use.
        Assert.True(row.go.activeSelf);
        Assert.Equal("1/2", row.element.count[0]!.text);
        Assert.False(row.element.button!.interactable);
    }

    /// <summary>
    /// The difference of a running counter that covers the calling thread alone, so allocations on
    /// other threads are not seen.
    /// </summary>
    static long Allocated(TestMap map, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        map.game.Frame(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void An_open_inventory_and_a_running_forge_allocate_nothing_a_frame()
    {
        using var map = WithPickaxes(3, inHand: false);
        // Past the map's own first seconds.
        map.game.Frame(200);
        // Opening the window and pressing a slot may allocate; 30 frames pass after the press
        // before the measuring starts.
        var w = OpenInventory(map);
        map.Click(w.slotList[0].go.GetComponent<Button>()!);
        map.game.Frame(30);
        Assert.Equal(0, Allocated(map, 120));

        // The inventory is closed and given a second to leave before the smith opens, so the
        // second measurement is of the forge.
        map.Click(w.GetComponent<Columna.Interface.Window>()!.buttonExit!);
        map.game.Play(1);
        var smith = Smith(map);
        smith.pickaxeRecipe = [Recipe(map.inventory, "pickaxe_07", ("pickaxe_05", 2))];
        map.Click(map.controller.buttonSmithy!);
        map.game.Play(1);
        map.Click(smith.recipeDictionary["pickaxe_07"].element.button!);
        // Most of the bar's second, short of the frame that forges.
        Assert.Equal(0, Allocated(map, 40));
        // Shows that the measured frames all lay within the running bar. If it had finished, the
        // forging itself would have been measured too.
        Assert.False(smith.recipeDictionary["pickaxe_07"].element.hasFinished);
    }

    /// <summary>Opens the inventory window through its lower-bar button and lets it slide in.</summary>
    static WindowInventory OpenInventory(TestMap map)
    {
        map.Click(map.controller.buttonPickaxe!);
        map.game.Play(1);
        var w = Inventory(map);
        // Checked in the whole hierarchy, since an active object under a hidden parent is not
        // visible.
        Assert.True(w.sceneObject.activeInHierarchy, "the inventory window did not open");
        return w;
    }

    /// <summary>
    /// slotCounter is the index of the last slot and not a count: 3 means four slots. An empty slot
    /// gives null.
    /// </summary>
    static string?[] SlotIDs(WindowInventory w) => Enumerable.Range(0, w.slotCounter + 1).Select(i => w.slotList[i].ID).ToArray();

    [Fact]
    public void A_kind_all_in_use_has_no_slot_but_stays_lit_in_the_collection_with_its_total()
    {
        using var map = new TestMap(texts: true, hold: true);
        var inv = map.inventory;
        inv.AddToInventory("pickaxe_03", 1);
        inv.AddToInventory("pickaxe_04", 2);
        Assert.True(inv.EquipWorker(map.logic.mineList[-1], "pickaxe_03"));
        // Owned once, sold: lit, no amount.
        inv.AddToInventory("pickaxe_06", 1);
        Assert.True(inv.SellItem("pickaxe_06"));

        var w = OpenInventory(map);
        // The hand's pickaxe_01 and the worker's pickaxe_03 are all in use.
        Assert.Equal(["pickaxe_04", null, null, null], SlotIDs(w));
        map.Click(w.tab_list_button!);
        Assert.True(w.tab_list_panel!.activeSelf);
        Assert.False(w.tab_inventory_panel!.activeSelf);
        // Every pickaxe a player can own, the starting one of entry 0 too.
        Assert.Equal(inv.pickaxeCollection.Select(p => p.ID), w.itemDictionary.Keys.Order());
        foreach (var (id, amount) in new[] { ("pickaxe_01", "1"), ("pickaxe_03", "1"), ("pickaxe_04", "2"), ("pickaxe_06", "") })
        {
            var row = w.itemDictionary[id];
            Assert.True(row.activeContainer!.activeSelf && !row.gray!.activeSelf, id + " is not lit");
            Assert.Equal(amount, row.amount!.text);
        }
        Assert.True(w.itemDictionary["pickaxe_02"].gray!.activeSelf);
    }

    [Fact]
    public void Selling_keeps_the_slot_until_the_last_free_copy_then_empties_it_in_place()
    {
        using var map = new TestMap(texts: true, hold: true);
        var inv = map.inventory;
        inv.AddToInventory("pickaxe_02", 2);
        inv.AddToInventory("pickaxe_04", 1);
        // Read before the sales, so the gain can be checked below as exactly two times the sell
        // value.
        double diamonds = map.logic.diamonds;
        var w = OpenInventory(map);
        Assert.Equal(["pickaxe_02", "pickaxe_04", null, null], SlotIDs(w));

        map.Click(w.slotList[0].go.GetComponent<Button>()!);
        Assert.True(w.slotOptions!.activeSelf);
        map.Click(w.slotOption.sellButton!);
        // One of the two copies is still free, so the options stay open for another sale.
        Assert.True(w.slotOptions.activeSelf);
        Assert.Equal("1", w.slotList[0].count!.text);
        map.Click(w.slotOption.sellButton!);
        Assert.False(w.slotOptions.activeSelf);
        // -1 means that no slot is selected. It must be cleared with the last copy, or the
        // selection would point at an empty slot.
        Assert.Equal(-1, w.slotSelected);
        // Emptied where it was: the next kind keeps its place until the window is filled again.
        Assert.Equal([null, "pickaxe_04", null, null], SlotIDs(w));
        Assert.False(w.slotList[0].icon!.sceneObject.activeSelf);
        Assert.Equal(diamonds + 2 * inv.pickaxeList["pickaxe_02"].sellValue, map.logic.diamonds);
        Assert.False(inv.myInventory.ContainsKey("pickaxe_02"));
    }

    [Fact]
    public void More_kinds_than_slots_add_slots_that_are_kept_and_a_press_elsewhere_closes_the_options()
    {
        using var map = new TestMap(texts: true, hold: true);
        var inv = map.inventory;
        var kinds = inv.pickaxeCollection.Skip(1).Take(7).Select(p => p.ID).ToArray();
        foreach (var id in kinds) inv.AddToInventory(id, 1);
        var w = OpenInventory(map);
        Assert.Equal(6, w.slotCounter);
        Assert.Equal(kinds, SlotIDs(w));

        // Equipping one puts the old hand pickaxe back among the free ones: still seven kinds.
        map.Click(w.slotList[6].go.GetComponent<Button>()!);
        Assert.True(w.slotList[6].highlight!.activeSelf);
        map.Click(w.slotOption.equipButton!);
        Assert.Equal(kinds[6], inv.currentPickaxe!.ID);
        Assert.False(w.slotOptions!.activeSelf);
        Assert.Equal(6, w.slotCounter);
        Assert.Contains("pickaxe_01", SlotIDs(w));
        Assert.DoesNotContain(kinds[6], SlotIDs(w));
        Assert.Equal(Texts.Get(kinds[6]), w.infoBox.name!.text);

        map.Click(w.slotList[0].go.GetComponent<Button>()!);
        Assert.True(w.slotOptions.activeSelf);
        // The hand pickaxe's box is neither the panel nor a slot.
        map.Click(w.tab_inventory_button!);
        Assert.False(w.slotOptions.activeSelf);
        Assert.False(w.slotList[0].highlight!.activeSelf);
    }

    [Fact]
    public void The_worker_picker_gives_and_takes_a_pickaxe_and_none_for_a_worker_without_one_only_closes()
    {
        using var map = new TestMap(texts: true, hold: true);
        var inv = map.inventory;
        var g = map.logic;
        var mine = g.mineList[-1];
        inv.AddToInventory("pickaxe_04", 1);
        g.SetupUpgradeMineWindow(-1);
        map.game.Play(1);
        var picker = map.mineWindow.workerInventory!;
        Assert.True(map.mineWindow.unequiped_option!.activeSelf);
        Assert.Equal(Texts.Get("pickaxe_01"), picker.itemName!.text);

        map.Click(picker.itemButton!);
        Assert.True(picker.isEnabled && picker.inventoryParent!.activeSelf);
        map.Click(picker.noneSlot!.go.GetComponent<Button>()!);
        Assert.False(picker.isEnabled || picker.inventoryParent!.activeSelf);
        Assert.Null(mine.item);
        Assert.Equal((1, 0), Owned(inv, "pickaxe_04"));

        map.Click(picker.itemButton!);
        Assert.Equal("pickaxe_04", picker.slotList[0].ID);
        map.Click(picker.slotList[0].go.GetComponent<Button>()!);
        Assert.Equal("pickaxe_04", mine.item?.ID);
        Assert.Equal((1, 1), Owned(inv, "pickaxe_04"));
        Assert.False(picker.inventoryParent!.activeSelf);
        map.game.Frame();
        Assert.True(map.mineWindow.equiped_option!.activeSelf);
        Assert.Equal(Texts.Get("pickaxe_04"), picker.itemName!.text);
        Assert.StartsWith(Texts.Get("multiplier_short") + " 2x   L: ", picker.stats!.text);

        // Its only copy is the worker's now: the grid has nothing, and none takes it back.
        map.Click(picker.itemButton!);
        Assert.Null(picker.slotList[0].ID);
        map.Click(picker.noneSlot.go.GetComponent<Button>()!);
        Assert.Null(mine.item);
        Assert.Equal((1, 0), Owned(inv, "pickaxe_04"));

        // Closing the window closes the grid with it.
        map.Click(picker.itemButton!);
        map.mineWindow.GetComponent<Columna.Interface.Window>()!.TaskOnClickButtonExit();
        map.game.Play(1);
        Assert.False(picker.isEnabled);
        Assert.False(picker.inventoryParent!.activeSelf);
    }
}
