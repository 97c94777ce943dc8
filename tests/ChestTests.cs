using System.Numerics;
using Columna.Economy;
using Columna.Items;
using Columna.Persistence;
using Columna.Platform;

namespace Columna.Tests;

/// <summary>The chest screen on the headless map: the loot rolls, the stand's states, and the effects flag.</summary>
public class ChestTests
{
    /// <summary>A map in play with the chests given, owned in that order.</summary>
    static TestMap Map(params (string id, int count)[] chests)
    {
        var map = new TestMap(load: false);
        map.StartNewGame();
        foreach (var (id, n) in chests) map.logic.AddChest(id, n);
        map.game.Frame();
        return map;
    }

    static PremiumChest Chest(int goldRolls = 0, float chance = 0, int min = 0, int max = 0, int drops = 3, params LootDropsInfo[] rows) => new()
    {
        ID = "chest_test", drops = drops, max_gold_drops = goldRolls, gold_chance = chance,
        gold_min_Rarity = min, gold_max_Rarity = max, lootDrops = rows,
    };

    static LootDropsInfo Row(Inventory inv, int weight, params string[] ids) =>
        new() { weight = weight, items = ids.Select(id => inv.pickaxeList[id]).ToArray() };

    static int Owned(Inventory inv, string id) => inv.myInventory.TryGetValue(id, out var e) ? e.amount : 0;

    [Fact]
    public void Pickaxes_are_drawn_as_the_rows_weigh_them_with_the_first_row_one_draw_up_and_the_last_one_down()
    {
        using var map = Map();
        map.game.engine.random = new SeededRandom(20261224);
        var inv = map.inventory;
        var before = new[] { "pickaxe_02", "pickaxe_03", "pickaxe_04", "pickaxe_05" }.ToDictionary(id => id, id => Owned(inv, id));
        // Weights 2, 3, 5 of a total of 10: r in [0, 2] (three draws) gives the first row, [3, 5] the
        // second, [6, 9] (four draws) the last. The middle row's two pickaxes share its draws.
        var chest = Chest(drops: 3, rows: [Row(inv, 2, "pickaxe_02"), Row(inv, 3, "pickaxe_03", "pickaxe_04"), Row(inv, 5, "pickaxe_05")]);
        const int openings = 2000, draws = openings * 3;
        for (int i = 0; i < openings; i++) LootboxManager.Roll(chest, map.logic, inv, null);

        var expected = new Dictionary<string, double> { ["pickaxe_02"] = 0.3, ["pickaxe_03"] = 0.15, ["pickaxe_04"] = 0.15, ["pickaxe_05"] = 0.4 };
        foreach (var (id, p) in expected)
        {
            int n = Owned(inv, id) - before[id];
            // Each count is binomial(draws, p): 4.5 standard deviations leave a correct roll failing
            // about once in 150,000 runs, while the plain weights (20 % and 50 %) sit 17 and 16 deviations away.
            double sd = Math.Sqrt(draws * p * (1 - p));
            Assert.True(Math.Abs(n - draws * p) <= 4.5 * sd, $"{id}: {n} of {draws} draws, expected {draws * p:0} ± {4.5 * sd:0}");
        }
    }

    [Theory]
    [InlineData(new[] { 5 }, 0, 0)]
    [InlineData(new[] { 5 }, 4, 0)]
    // Weights 1 and 1: the first row takes both draws, the second never wins.
    [InlineData(new[] { 1, 1 }, 0, 0)]
    [InlineData(new[] { 1, 1 }, 1, 0)]
    [InlineData(new[] { 3, 4, 2 }, 3, 0)]
    [InlineData(new[] { 3, 4, 2 }, 4, 1)]
    [InlineData(new[] { 3, 4, 2 }, 7, 1)]
    [InlineData(new[] { 3, 4, 2 }, 8, 2)]
    public void A_draw_picks_the_first_row_that_brings_it_to_zero(int[] weights, int r, int row)
    {
        var rows = weights.Select(w => new LootDropsInfo { weight = w }).ToArray();
        Assert.Same(rows[row], LootboxManager.PickRow(rows, r));
    }

    // G on a new game (no tower floor yet): 5 × 40 × 1.07 = 214.
    const double G = 214.0;

    [Theory]
    // Never gold at 0 %: the three slots are pickaxes.
    [InlineData(2, 0f, 0, 3, 3, 0.0, 0, 3)]
    // Always gold at 100 % (a draw is at most 99): two gold slots, then one pickaxe.
    [InlineData(2, 100f, 3, 3, 3, 8.0, 2, 1)]
    // A range past 3: the draws pay nothing but use their slots.
    [InlineData(2, 100f, 4, 5, 3, 0.0, 0, 1)]
    // Gold filling every slot: no pickaxe at all.
    [InlineData(3, 100f, 0, 0, 3, 1.5, 3, 0)]
    // More successful rolls than drops: the gold is all paid, still no pickaxe.
    [InlineData(3, 100f, 1, 1, 2, 3.0, 3, 0)]
    public void Gold_rolls_come_first_and_use_up_slots(int rolls, float chance, int min, int max, int drops, double goldInG, int goldSlots, int pickaxes)
    {
        using var map = Map();
        var inv = map.inventory;
        var shown = map.context.lootboxManager!.chest!;
        int had = Owned(inv, "pickaxe_02");
        double gold = map.logic.gold;
        Assert.Equal(G, map.logic.calculateGoldReward(), 6);

        LootboxManager.Roll(Chest(rolls, chance, min, max, drops, Row(inv, 5, "pickaxe_02")), map.logic, inv, shown);

        Assert.Equal(goldInG * G, map.logic.gold - gold, 6);
        Assert.Equal(pickaxes, Owned(inv, "pickaxe_02") - had);
        Assert.Equal(goldSlots, shown.slotGo.Count(o => o?.name == "goldmesh"));
        Assert.Equal(Math.Min(pickaxes, 3 - Math.Min(goldSlots, 3)), shown.slotGo.Count(o => o?.name == "pickaxe_02"));
        shown.ResetValues();
        Assert.All(shown.slotGo, Assert.Null);
    }

    /// <summary>The corners of a model's parts in the card's space (x, y across the card, z towards the camera).</summary>
    static (Vector2 min, Vector2 max) Bounds(SceneObject model, Mesh mesh, SceneObject card)
    {
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var part in mesh.parts)
            for (int k = 0; k < 8; k++)
            {
                var corner = new Vector3((k & 1) - 0.5f, ((k >> 1) & 1) - 0.5f, ((k >> 2) & 1) - 0.5f) * part.scale;
                var local = Vector3.Transform(corner, SceneObject.EulerToQuaternion(part.euler)) + part.position;
                var p = card.InverseTransformPoint(model.TransformPoint(local));
                min = Vector2.Min(min, new(p.X, p.Y));
                max = Vector2.Max(max, new(p.X, p.Y));
            }
        return (min, max);
    }

    [Theory]
    [InlineData("pickaxe_01")]
    [InlineData("pickaxe_16")]
    public void A_won_pickaxe_lies_large_and_centred_on_its_card_with_a_rim_behind_it_and_its_caption_reads(string id)
    {
        using var map = Map(("chest_common", 1));
        var chest = map.context.lootboxManager!.chest!;
        var rarity = map.inventory.rarityCollection[0];
        chest.AddItemToSlot(id, rarity, 1);
        var model = chest.slotGo[1]!;
        var card = chest.itemsImage[1].sceneObject;
        var (min, max) = Bounds(model, model.GetComponent<MeshRenderer>()!.mesh!, card);
        // The card is 0.56 square: the model spans most of it and its middle is the card's.
        Vector2 size = max - min, middle = (min + max) / 2;
        Assert.True(MathF.Max(size.X, size.Y) > 0.3f, $"the model spans only {size}");
        Assert.True(middle.Length() < 0.02f, $"the model's middle is {middle} from the card's");
        Assert.True(min.X > -0.3f && min.Y > -0.3f && max.X < 0.3f && max.Y < 0.3f, $"the model reaches past the card ({min}, {max})");

        var rim = chest.itemsRim[1]!;
        Assert.True(rim.enabled, "no rim behind the pickaxe");
        var (rmin, rmax) = Bounds(rim.sceneObject, rim.mesh!, card);
        Assert.True(rmin.X < min.X && rmin.Y < min.Y && rmax.X > max.X && rmax.Y > max.Y, "the rim does not stand out round the model");
        Assert.True(card.InverseTransformPoint(rim.sceneObject.position).Z < card.InverseTransformPoint(model.position).Z, "the rim is not behind the model");

        // Every rarity's caption, and the gold's, on the caption's chip over the lightest backdrop (the white columns).
        var chip = chest.itemsLabel[1]!.sceneObject.GetComponent<Image>()!;
        var inks = map.inventory.rarityCollection.Select(ItemLook.RarityColour).Append(Color.Hex("#ffe07a"));
        foreach (var ink in inks)
        {
            double worst = double.MaxValue;
            var p = chip.sprite!;
            for (int y = p.border; y < p.height - p.border; y++)
                for (int x = p.border; x < p.width - p.border; x++)
                {
                    var c = p.GetPixel(x, y) * chip.color;
                    var seen = Color.Lerp(Color.white, new Color(c.r, c.g, c.b), c.a);
                    worst = Math.Min(worst, ContrastTests.Contrast(seen, ink));
                }
            Assert.True(worst >= 4.5, $"a caption in {ink} reads at {worst:0.00}:1");
        }
        chest.ResetValues();
        Assert.False(rim.enabled);
    }

    /// <summary>A press and release on the chest as the pointer makes them: the screen's own tap path.</summary>
    static void TapChest(TestMap map)
    {
        var m = map.context.lootboxManager!;
        var mesh = m.currentChest!.mesh;
        Assert.True(mesh.activeInHierarchy, "no chest on the stand");
        var s = map.cam.WorldToScreenPoint(mesh.position + new Vector3(0, 0.3f, 0));
        map.game.engine.input.SetPointer(new Vector2(s.X, s.Y), true);
        map.game.engine.input.SetPointer(new Vector2(s.X, s.Y), false);
        map.game.Frame();
    }

    static bool Shown(Columna.Platform.Button? b) => b != null && b.sceneObject.activeInHierarchy;

    [Fact]
    public void The_last_chest_of_a_kind_brings_the_next_kind_and_the_very_last_ends_with_out_of_chests()
    {
        using var map = Map(("chest_common", 1), ("chest_legendary", 1));
        var m = map.context.lootboxManager!;
        Assert.True(m.buttonChest!.sceneObject.activeInHierarchy);
        Assert.Equal("2", m.buttonChestAmount!.text);
        map.Click(m.buttonChest);
        Assert.Equal("Chest", map.controller.camMode);
        // The column's own labels and the tutorial's box go with the column.
        Assert.Null(SceneObject.Find("HeightCanvas"));
        Assert.Null(SceneObject.Find("TutorialCanvas"));
        Assert.Equal("chest_common", m.currentChest!.data.ID);
        Assert.True(Shown(m.chest_switch));

        TapChest(map);
        Assert.True(m.chest!.clicked);
        Assert.True(m.currentChest.animator!.isOpening);
        Assert.Equal(["chest_legendary"], m.chestTypes);
        Assert.True(Shown(m.chest_next), "chests remain, so next is offered");
        Assert.False(Shown(m.chest_switch), "one kind left");
        // Taps are ignored while the chest unlocks.
        TapChest(map);
        Assert.True(m.chest.clicked);
        map.game.Play(2.5);
        Assert.All(m.chest.items, slot => Assert.True(slot.GetComponent<ChestItem>()!.arrived));

        TapChest(map);
        map.game.Play(1.5);
        Assert.Equal("chest_legendary", m.currentChest!.data.ID);
        Assert.False(map.inventory.myChests.ContainsKey("chest_common"));
        Assert.False(m.ChestCollection.Single(t => t.data.ID == "chest_common").mesh.activeSelf);
        Assert.Equal("chest_legendary", m.chest_title!.text);

        TapChest(map);
        Assert.False(Shown(m.chest_next), "the very last chest offers no next");
        Assert.False(m.buttonChest.sceneObject.activeSelf);
        map.game.Play(2);
        TapChest(map);
        map.game.Play(1.5);
        Assert.Equal("lootbox_outof", m.chest_title.text);
        Assert.False(m.currentChest.mesh.activeSelf);

        map.Click(m.chest_back!);
        Assert.Equal("Standard", map.controller.camMode);
        Assert.True(map.controller.canvasObject!.activeSelf);
        Assert.NotNull(SceneObject.Find("HeightCanvas"));
        Assert.NotNull(SceneObject.Find("TutorialCanvas"));
        Assert.False(m.hall!.activeSelf);
    }

    [Fact]
    public void Switch_while_the_loot_is_on_show_sends_the_chest_away_first_and_switches_once_it_is_gone()
    {
        using var map = Map(("chest_common", 2), ("chest_legendary", 1));
        var m = map.context.lootboxManager!;
        map.Click(m.buttonChest!);
        TapChest(map);
        map.game.Play(2);
        map.Click(m.chest_switch!);
        Assert.True(m.chest!.switchChest);
        Assert.Equal("chest_common", m.currentChest!.data.ID);
        Assert.All(m.chest.slotGo, Assert.Null);

        map.game.Play(1.5);
        Assert.False(m.chest.switchChest);
        Assert.Equal("chest_legendary", m.currentChest!.data.ID);
        Assert.Equal(1, m.typeIndex);
        Assert.False(m.ChestCollection.Single(t => t.data.ID == "chest_common").mesh.activeSelf);
        Assert.Equal(1, map.inventory.myChests["chest_common"]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_chest_screen_turns_effects_off_for_itself_and_a_save_meanwhile_keeps_the_players_choice(bool choice)
    {
        using var map = Map(("chest_common", 1));
        GameLogic.settings.vfxEnabled = choice;
        var m = map.context.lootboxManager!;
        map.Click(m.buttonChest!);
        Assert.False(map.logic.visualEffects);

        map.app.SaveGame();
        Assert.Equal(choice, map.Stored("MainScene", SaveJson.Default.GameData).settings!.vfxEnabled);

        map.Click(m.chest_back!);
        Assert.Equal(choice, GameLogic.settings.vfxEnabled);
        Assert.Equal(choice, map.logic.visualEffects);
    }
}
