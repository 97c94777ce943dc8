/*
 * Checks abilities from their price rule through to what they do on a running map. The list tests
 * load the supplied content, or a damaged copy in a temporary folder, and expect loading to accept
 * it or stop with a message. The effect tests call the game logic directly on a bare map, while
 * the window tests click through offers and purchases and read the rows back by name. Effects live
 * in the static GameLogic.abilityValues and sounds go to the static Sounds.played, so a test
 * builds its map first and attaches the listener afterwards.
 */
using System.Text.Json.Nodes;
using Columna.Boosts;
using Columna.Economy;
using Columna.Interface;
using Columna.Platform;

namespace Columna.Tests;

/// <summary>Abilities: their prices and names, the list's checks, the four effects and the window's offers.</summary>
public class AbilityTests : IDisposable
{
    /// <summary>
    /// Stays empty until a test hands its Add method to Sounds.played. xUnit creates a new instance
    /// for each case, so no sounds carry over.
    /// </summary>
    readonly List<string> sounds = new();

    /// <summary>
    /// The listener is static and would outlive the test, so it is cleared even when an assertion
    /// fails.
    /// </summary>
    public void Dispose() => Sounds.played = null;

    /// <summary>
    /// Prices are whole numbers, each a little over 2.3 times the one before, for example 753 / 325
    /// ≈ 2.32.
    /// </summary>
    [Theory]
    [InlineData(0, 325)]
    [InlineData(1, 753)]
    [InlineData(2, 1741)]
    [InlineData(3, 4028)]
    [InlineData(4, 9317)]
    [InlineData(5, 21551)]
    public void The_price_step_gives_the_cost(int costFactor, double cost) => Assert.Equal(cost, AbilityShopItem.CostOf(costFactor));

    /// <summary>
    /// Edges of the numeral: level 0 has none but keeps the space after the kind, 20 is still
    /// written as XX, and 21 drops both numeral and space.
    /// </summary>
    [Theory]
    [InlineData(AbilityFct.Haste, 2, "Haste II")]
    [InlineData(AbilityFct.Greed, 0, "Greed ")]
    [InlineData(AbilityFct.Expand, 20, "Expand XX")]
    [InlineData(AbilityFct.Expand, 21, "Expand")]
    public void The_ID_is_the_kind_and_the_level_as_a_numeral(AbilityFct kind, int suffix, string id) => Assert.Equal(id, AbilityShopItem.IDOf(kind, suffix));

    [Fact]
    public void The_supplied_list_has_every_kind_over_several_levels_priced_by_the_rule()
    {
        var list = ContentCatalogue.Load(Game.ContentDir).Get(AbilityList.table).abilities;
        foreach (var kind in new[] { AbilityFct.Haste, AbilityFct.Endurance, AbilityFct.Expand, AbilityFct.Greed })
            Assert.True(list.Count(a => a.functionType == kind) >= 3, kind + " has fewer than three levels");
        // Recomputes ID and cost from each entry's own kind, suffix and cost factor, so a
        // hand-edited price or name in the content fails here.
        Assert.All(list, a => Assert.Equal((AbilityShopItem.IDOf(a.functionType, a.IDSuffix), AbilityShopItem.CostOf(a.costFactor)), (a.ID, a.cost)));
        // Exactly one ability may need nothing before it, which gives a new map a single first
        // offer.
        Assert.Single(list, a => a.required.Length == 0);
    }

    // Each fault edits the supplied list; the check names the entry.
    [Theory]
    [InlineData("cost", "abilities[0] \"Haste I\": cost must be 325")]
    [InlineData("twice", "abilities[1] \"Haste I\": ID is used twice")]
    [InlineData("unknown", "\"Haste I\": unlocks \"Haste IX\", which is not in the list")]
    [InlineData("one-sided", "\"Haste I\": unlocks \"Expand IV\", which does not require it")]
    [InlineData("circle", "\"Haste II\": can never be offered")]
    [InlineData("text", "abilities[0] \"Haste I\": descID \"ability_rush_desc\" is not in")]
    [InlineData("no value", "abilities[0] \"Haste I\": the text of descID \"window_active\" has no (VAL)")]
    [InlineData("picture", "abilities[0] \"Haste I\": icon \"AbilityRush\" is not a drawn picture")]
    public void A_broken_ability_list_stops_start_up_naming_the_entry(string fault, string message)
    {
        // The random name keeps cases apart, since each writes its own damaged list and deletes
        // the folder at the end.
        string dir = Path.Combine(Path.GetTempPath(), "columna-abilities-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The language files are copied unchanged because the list is checked against them: a
            // descID must exist there and its text must contain (VAL).
            foreach (var file in Directory.GetFiles(Path.Combine(Game.ContentDir, "languages")))
            {
                Directory.CreateDirectory(Path.Combine(dir, "languages"));
                File.Copy(file, Path.Combine(dir, "languages", Path.GetFileName(file)));
            }
            var doc = JsonNode.Parse(File.ReadAllText(Path.Combine(Game.ContentDir, "abilities.json")))!;
            var list = doc["abilities"]!.AsArray();
            // Single throws if the ID is absent or occurs twice, so a renamed entry in the
            // supplied list breaks the test here instead of leaving a fault unapplied.
            JsonObject At(string id) => list.Single(a => (string?)a!["ID"] == id)!.AsObject();
            switch (fault)
            {
                case "cost": At("Haste I")["cost"] = 326; break;
                case "twice":
                    // The entry is held before its ID changes, as At could no longer find it
                    // afterwards. IDSuffix changes too, so that the ID still fits the naming rule
                    // and the duplicate is what gets reported.
                    var second = At("Haste II");
                    second["ID"] = "Haste I";
                    second["IDSuffix"] = 1;
                    break;
                case "unknown": At("Haste I")["unlocks"]!.AsArray().Add("Haste IX"); break;
                case "one-sided": At("Haste I")["unlocks"]!.AsArray().Add("Expand IV"); break;
                case "circle":
                    // The links are edited at both ends, otherwise the one-sided check would
                    // answer first. Haste II now waits for Haste III instead of Haste I, so no
                    // chain from the first ability reaches it.
                    At("Haste I")["unlocks"] = new JsonArray("Endurance I");
                    At("Haste II")["requires"] = new JsonArray("Haste III");
                    At("Haste III")["unlocks"] = new JsonArray("Haste IV", "Haste II");
                    break;
                case "text": At("Haste I")["descID"] = "ability_rush_desc"; break;
                // This text exists in the language files, so the lookup succeeds and only the
                // missing placeholder is at fault.
                case "no value": At("Haste I")["descID"] = "window_active"; break;
                case "picture": At("Haste I")["icon"] = "AbilityRush"; break;
            }
            File.WriteAllText(Path.Combine(dir, "abilities.json"), doc.ToJsonString());
            // Only these two tables are requested, because the temporary folder holds no other
            // content.
            var e = Assert.Throws<GameContentException>(() => ContentCatalogue.Load(dir, [AbilityList.table, LanguageFiles.table]));
            Assert.StartsWith("content/abilities.json: " + message, e.Message);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>A map whose only mine is at level 1 (1⅓ stone a tap) and no pickaxe in hand, so a tap's factor shows plainly.</summary>
    static TestMap Bare()
    {
        var map = new TestMap(hold: true);
        // With a pickaxe in hand its own share would enter the swing value and hide the plain
        // factors expected below.
        map.inventory.currentPickaxe = null;
        return map;
    }

    [Theory]
    // Haste 3: every sixth tap's factor gains 3 (2 + 3 with the permanent double).
    [InlineData(AbilityFct.Haste, 3f, new[] { 2.0, 2, 2, 2, 2, 5, 2, 2, 2, 2, 2, 5 }, new[] { 0.0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    // Endurance 2: every tenth tap adds 2 stone to it and to every tap after it.
    [InlineData(AbilityFct.Endurance, 2f, new[] { 2.0, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2 },
        new double[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 4, 4 })]
    public void Haste_and_endurance_change_the_taps_they_name(AbilityFct kind, float value, double[] factors, double[] extra)
    {
        using var map = Bare();
        var g = map.logic;
        g.AddNewAbility(kind, value);
        double perClick = g.mineList[-1].resourcePerClick;
        Assert.Equal(4.0 / 3, perClick, 12);
        // PickaxeSwingValue advances the tap count, so it is called exactly once per entry. The
        // extra stone is added before the factor applies: the tenth Endurance tap gives (2 + 4/3)
        // × 2 ≈ 6.67, and the sixth Haste tap 4/3 × 5 ≈ 6.67.
        for (int i = 0; i < factors.Length; i++)
            Assert.Equal((extra[i] + perClick) * factors[i], g.PickaxeSwingValue(-1), 9);
    }

    [Fact]
    public void Greed_raises_what_a_nugget_pays()
    {
        using var map = Bare();
        var g = map.logic;
        g.AddNewAbility(AbilityFct.Greed, 3f);
        double before = g.gold;
        // Greed multiplies only the first part of the payment: 42.8 × 3 = 128.4, and the flat 200
        // is added unmultiplied.
        g.CollectedNugget();
        // 5 × 40 × 1.07 / 5 × 3 + 200 on a map without tower floors.
        Assert.Equal(before + 328.4, g.gold, 9);
    }

    /// <summary>
    /// Takes the loaded pictures if there are any, otherwise the shared set. Picture 0 is the
    /// button without enough gold, picture 1 the one that can be bought.
    /// </summary>
    static List<Picture> Buttons => Services.images?.defaultButton ?? Pictures.shared.defaultButton;

    /// <summary>
    /// Reads the rows in child order, top first, and skips inactive ones, so the result is what the
    /// player sees. The number in a name is the ability's place in the list, not on the screen.
    /// </summary>
    static List<string> Offered(WindowAbilities w)
    {
        var names = new List<string>();
        for (int i = 0; i < w.content!.childCount; i++)
            if (w.content.GetChild(i).activeSelf) names.Add(w.content.GetChild(i).name);
        return names;
    }

    static List<string> Bought(WindowAbilities w)
    {
        var names = new List<string>();
        for (int i = 0; i < w.mini_content!.childCount; i++)
            if (w.mini_content.GetChild(i).activeSelf) names.Add(w.mini_content.GetChild(i).name);
        return names;
    }

    [Fact]
    public void The_window_offers_what_is_unlocked_last_on_top_and_buying_takes_gold_and_offers_the_next()
    {
        using var map = new TestMap(texts: true);
        // Heard from here on (a new map starts with no listener).
        Sounds.played = sounds.Add;
        var g = map.logic;
        var w = g.windowAbilities!;
        map.Click(map.controller.buttonAbilities!);
        map.game.Play(0.5);
        Assert.Equal(["ability0"], Offered(w));
        // Nothing bought: no "Active" heading over an empty row.
        Assert.False(w.window_ability_active!.sceneObject.activeSelf);
        Assert.Equal("Haste I", w.rows[0].nameTxt!.text);
        Assert.Equal("Every 6th tap gets +2x.", w.rows[0].descTxt!.text);
        Assert.Equal("325", w.rows[0].costTxt!.text);

        // Without the gold: a tap, and nothing changes.
        map.Click(w.rows[0].buyBt!);
        Assert.Equal("Tap", sounds[^1]);
        Assert.False(g.abilityState["Haste I"]);
        Assert.Equal(1f, GameLogic.abilityValues.hasteValue);
        Assert.Same(Buttons[0], w.rows[0].buyBtImage!.sprite);

        g.AddGold(2000);
        // The button picture follows the gold only once game time has passed, hence the wait
        // before checking it.
        map.game.Play(0.6);
        Assert.Same(Buttons[1], w.rows[0].buyBtImage!.sprite);
        map.Click(w.rows[0].buyBt!);
        Assert.Equal("Upgrade", sounds[^1]);
        Assert.Equal(2000 - 325, g.gold);
        Assert.Equal(2f, GameLogic.abilityValues.hasteValue);
        // Haste I unlocks Haste II and Endurance I, offered in that order: Endurance I on top.
        Assert.Equal(["ability4", "ability1"], Offered(w));
        Assert.Equal(["bought0"], Bought(w));
        Assert.True(w.window_ability_active.sceneObject.activeSelf);
        Assert.Equal("Active", w.window_ability_active.text);

        // Reopened, the same order; Haste II replaces Haste I's value.
        map.Click(w.buttonExit!);
        map.game.Play(1);
        map.Click(map.controller.buttonAbilities!);
        map.game.Play(0.5);
        Assert.Equal(["ability4", "ability1"], Offered(w));
        // Tops the gold up from 1675 to exactly 1741, showing that a price equal to the purse can
        // be paid.
        g.AddGold(1741 - g.gold);
        map.Click(w.rows[1].buyBt!);
        Assert.Equal(0, g.gold);
        Assert.Equal(3f, GameLogic.abilityValues.hasteValue);
        Assert.Equal(["ability2", "ability4"], Offered(w));
        Assert.Equal(["bought0", "bought1"], Bought(w));
    }

    [Fact]
    public void A_map_starts_with_its_own_abilities_only_and_a_restart_gives_the_same_effects()
    {
        using var map = new TestMap(texts: true);
        var g = map.logic;
        var values = GameLogic.abilityValues;
        // Marks the abilities as owned without paying. The effects change only when
        // ApplyBoughtAbilities runs.
        foreach (var id in new[] { "Haste I", "Haste II", "Endurance I", "Expand I" }) g.abilityState[id] = true;
        g.ApplyBoughtAbilities();
        // A hand-set growth of the crane, easy to recognise after the restart.
        GameLogic.statistic.expandExtra = 40;
        Assert.Equal((3f, 1.0, 2.0, 1f), (values.hasteValue, values.enduranceValue, values.expandValue, values.greedValue));

        // Another map: none of Roma's abilities, in the same object.
        map.app.LoadScene("Volcano");
        map.game.Frame(2);
        // The values are reset in place, so a reference taken earlier sees the new map's numbers.
        Assert.Same(values, GameLogic.abilityValues);
        Assert.Equal((1f, 0.0, 0.0, 1f), (values.hasteValue, values.enduranceValue, values.expandValue, values.greedValue));
        Assert.Empty(Bought(map.logic.windowAbilities!));

        // Back on Roma, and after closing the game: Roma's again, its crane as large as its growth made it.
        map.app.LoadScene("MainScene");
        map.game.Frame(2);
        Assert.Equal((3f, 1.0, 2.0, 1f), (values.hasteValue, values.enduranceValue, values.expandValue, values.greedValue));
        map.Reopen();
        // Read again from the static field, because the game has been started anew and the
        // reference held above is not relied on.
        var v = GameLogic.abilityValues;
        Assert.Equal((3f, 1.0, 2.0, 1f), (v.hasteValue, v.enduranceValue, v.expandValue, v.greedValue));
        Assert.Equal(40, GameLogic.statistic.expandExtra);
        Assert.Equal(map.logic.crane.calc_capacity + 40, map.logic.crane.capacity);
        Assert.Equal(["bought0", "bought1", "bought4", "bought8"], Bought(map.logic.windowAbilities!));
    }

    [Fact]
    public void A_weaker_ability_bought_after_a_stronger_one_of_its_kind_lowers_nothing()
    {
        using var map = Bare();
        var g = map.logic;
        g.AddNewAbility(AbilityFct.Haste, 5f);
        g.AddNewAbility(AbilityFct.Haste, 3f);
        g.AddNewAbility(AbilityFct.Greed, 4f);
        g.AddNewAbility(AbilityFct.Greed, 2f);
        // The highest value of a kind wins: 5 and 3 give 5, neither the sum 8 nor the last value
        // 3.
        Assert.Equal((5f, 4f), (GameLogic.abilityValues.hasteValue, GameLogic.abilityValues.greedValue));
    }
}
