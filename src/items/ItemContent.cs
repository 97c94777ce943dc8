/*
 * Loads and checks the item definitions kept as JSON: rarities, pickaxes, chests and recipes. Each
 * table class ties a file name to its generated JSON metadata and a Check method, and a module
 * initializer hands that pairing to ContentCatalogue. The checks also link: those for chests and
 * recipes fetch the pickaxe table and write the PickaxeItem objects behind the IDs into their own
 * rows, so those fields are filled only once Check has run. ItemChecks.UniqueIDs comes before the
 * per-entry loops, which rely on it to have ruled out null entries.
 */
using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;
using Columna.Platform;

namespace Columna.Items;

/// <summary>content/rarities.json: one definition per rarity, IDs the rarity names.</summary>
public sealed class RarityTable
{
    public Rarity[] rarities = Array.Empty<Rarity>();

    /// <summary>
    /// The metadata is passed as a lambda, so the serializer context is not touched until the table
    /// asks for it.
    /// </summary>
    public static readonly ContentTable<RarityTable> table = new("rarities.json", () => ItemContentJson.Default.RarityTable, Check);
    /// <summary>
    /// The runtime calls this when the module is initialised, so the table is registered without
    /// other code having to name this class.
    /// </summary>
    [ModuleInitializer] internal static void Register() => ContentCatalogue.Register(table);

    static void Check(RarityTable t, ContentCheck c)
    {
        ItemChecks.UniqueIDs(c, t.rarities, r => r?.ID, "rarity");
        foreach (var r in t.rarities)
        {
            // The match is exact, including case, because Inventory.RarityOf and
            // ItemLook.RarityColour find a definition by the enum member's name.
            if (Array.IndexOf(Enum.GetNames<RarityEnum>(), r.ID) < 0)
                throw c.Fail("rarity \"" + r.ID + "\"", "is not a rarity name (rarity_common ... rarity_ultra_rare)");
            // ItemLook reads indices 0 to 3 without a length test, so four values are required.
            // The negated range also turns away NaN, which fails both comparisons.
            if (r.fontColorHex is not { Length: 4 } || r.fontColorHex.Any(v => !(v >= 0f && v <= 1f)))
                throw c.Fail("rarity \"" + r.ID + "\"", "fontColorHex must be four numbers in 0..1");
        }
        // Every lookup by rarity expects its definition.
        foreach (var name in Enum.GetNames<RarityEnum>())
            if (!t.rarities.Any(r => r.ID == name)) throw c.Fail("rarity \"" + name + "\"", "is missing");
    }
}

/// <summary>content/pickaxes.json: every pickaxe in catalogue order; entry 0 is the default pickaxe.</summary>
public sealed class PickaxeTable : IContentKeys
{
    /// <summary>
    /// The order matters beyond entry 0: when the stored hand pickaxe cannot be held,
    /// InventorySection takes the first entry here with a free copy.
    /// </summary>
    public PickaxeItem[] pickaxes = Array.Empty<PickaxeItem>();
    /// <summary>
    /// Index for Get, built on first use and not rebuilt, so a later change to the pickaxes array
    /// would go unseen.
    /// </summary>
    Dictionary<string, PickaxeItem>? byID;

    /// <summary>The game names these: the starting pickaxe and the three prestige rewards.</summary>
    public static readonly string[] required = { "pickaxe_01", "pickaxe_14", "pickaxe_15", "pickaxe_16" };
    /// <summary>
    /// Also listed in required, so a table that passes Check defines it. InventorySection relies on
    /// that when it gives one copy to a player who has no free pickaxe to hold.
    /// </summary>
    public const string StartingPickaxe = "pickaxe_01";

    public static readonly ContentTable<PickaxeTable> table = new("pickaxes.json", () => ItemContentJson.Default.PickaxeTable, Check);
    [ModuleInitializer] internal static void Register() => ContentCatalogue.Register(table);

    public static PickaxeTable Current => table.Current;

    /// <summary>The most a pickaxe multiplies a mine's stone by, and the most diamonds or tokens it sells or costs for.</summary>
    public const float MaxMulti = 1000;
    public const double MaxPrice = 1_000_000;

    public bool Defines(string id) => Get(id) != null;

    public PickaxeItem? Get(string? id)
    {
        // A dictionary lookup throws on a null key, so a missing ID is answered here.
        if (id == null) return null;
        // Grouping keeps the first of any duplicates where a plain ToDictionary would throw. A
        // null entry or null ID would still throw, so Check calls UniqueIDs before its first Get.
        byID ??= pickaxes.GroupBy(p => p.ID).ToDictionary(g => g.Key, g => g.First());
        return byID.GetValueOrDefault(id);
    }

    static void Check(PickaxeTable t, ContentCheck c)
    {
        if (t.pickaxes.Length == 0) throw c.Fail("pickaxes", "the list is empty (entry 0 is the default pickaxe)");
        ItemChecks.UniqueIDs(c, t.pickaxes, p => p?.ID, "pickaxe");
        foreach (var p in t.pickaxes)
        {
            string entry = "pickaxe \"" + p.ID + "\"";
            // An enum field can hold a number that has no member, and Inventory.RarityOf uses the
            // value as an array index.
            if (!Enum.IsDefined(p.rarity)) throw c.Fail(entry, "rarity " + (int)p.rarity + " is not a rarity");
            // Zero must be refused here, since the range given to c.Range below starts at 0.
            if (!(p.multi > 0f)) throw c.Fail(entry, "multi must be above 0");
            if (!(p.luck >= 0f && p.luck <= 100f) || !(p.golddigger >= 0f && p.golddigger <= 100f))
                throw c.Fail(entry, "luck and golddigger are percentages in 0..100");
            if (!(p.sellValue >= 0) || !(p.tokenValue >= 0)) throw c.Fail(entry, "sellValue and tokenValue must not be negative");
            c.Range(entry, "multi", p.multi, 0, MaxMulti);
            c.Range(entry, "sellValue", p.sellValue, 0, MaxPrice);
            c.Range(entry, "tokenValue", p.tokenValue, 0, MaxPrice);
            if (p.model == null) throw c.Fail(entry, "model is missing");
            c.Positive(entry, "model.length", p.model.length, 10);
            // Degrees about x, y and z; Inventory sets them as the Euler angles of the model in
            // the hand.
            for (int k = 0; k < 3; k++) c.Range(entry, "rotation[" + k + "]", p.rotation[k], -360, 360);
        }
        foreach (var id in required)
            if (t.Get(id) == null) throw c.Fail("pickaxe \"" + id + "\"", "is missing (the game gives it)");
    }
}

/// <summary>content/chests.json: the chest kinds, and the one chest rewards grant.</summary>
public sealed class ChestTable : IContentKeys
{
    public string defaultChest = "";
    public PremiumChest[] chests = Array.Empty<PremiumChest>();

    public static readonly ContentTable<ChestTable> table = new("chests.json", () => ItemContentJson.Default.ChestTable, Check);
    [ModuleInitializer] internal static void Register() => ContentCatalogue.Register(table);

    public static ChestTable Current => table.Current;

    public bool Defines(string id) => Get(id) != null;

    public PremiumChest? Get(string? id) => Array.Find(chests, ch => ch.ID == id);

    /// <summary>
    /// The null-forgiving mark rests on the last test in Check, which refuses a defaultChest that
    /// names no chest.
    /// </summary>
    public PremiumChest Default => Get(defaultChest)!;

    static void Check(ChestTable t, ContentCheck c)
    {
        ItemChecks.UniqueIDs(c, t.chests, ch => ch?.ID, "chest");
        // Needed to turn the item IDs of the loot rows into definitions below.
        var pickaxes = c.Table(PickaxeTable.table);
        foreach (var ch in t.chests)
        {
            string entry = "chest \"" + ch.ID + "\"";
            if (ch.drops < 1 || ch.drops > PremiumChest.SlotCount)
                throw c.Fail(entry, "drops is " + ch.drops + ", it must lie in 1.." + PremiumChest.SlotCount + " (the slots on the stand)");
            if (ch.max_gold_drops < 0 || ch.max_gold_drops > PremiumChest.SlotCount)
                throw c.Fail(entry, "max_gold_drops is " + ch.max_gold_drops + ", it must lie in 0.." + PremiumChest.SlotCount + " (the slots on the stand)");
            // Three tests bound both ends: with min <= max, a min of 0 or more and a max of 3 or
            // less keep the two inside 0..3. A range of 2..1 fails the last test.
            if (ch.gold_min_Rarity < 0 || ch.gold_max_Rarity > 3 || ch.gold_min_Rarity > ch.gold_max_Rarity)
                throw c.Fail(entry, "gold rarity range " + ch.gold_min_Rarity + ".." + ch.gold_max_Rarity + " must lie in 0..3 with min <= max");
            if (!(ch.gold_chance >= 0f && ch.gold_chance <= 100f)) throw c.Fail(entry, "gold_chance is a percentage in 0..100");
            if (ch.cost < 0) throw c.Fail(entry, "cost must not be negative");
            c.Range(entry, "cost", ch.cost, 0, PremiumChest.MaxCost);
            // Summed in 64 bits, so a long list of large weights cannot wrap the total past the
            // test after the loop.
            long total = 0;
            for (int r = 0; r < ch.lootDrops.Length; r++)
            {
                var row = ch.lootDrops[r] ?? throw c.Fail(entry, "lootDrops row " + r + " is empty");
                if (row.weight < 0) throw c.Fail(entry, "lootDrops row " + r + " has a negative weight");
                // The draw sums the weights in 32 bits.
                c.Range(entry, "lootDrops row " + r + " weight", row.weight, 0, LootDropsInfo.MaxWeight);
                // A row with weight can be drawn and must have something to give; a row of weight
                // 0 may stay empty.
                if (row.weight > 0 && row.itemIDs.Length == 0) throw c.Fail(entry, "lootDrops row " + r + " has weight " + row.weight + " and no items");
                total += row.weight;
                var items = new PickaxeItem[row.itemIDs.Length];
                for (int i = 0; i < items.Length; i++)
                {
                    c.Refers(entry, "lootDrops row " + r + " item", PickaxeTable.table, row.itemIDs[i]);
                    items[i] = pickaxes.Get(row.itemIDs[i])!;
                }
                // Same length and order as itemIDs, so index i means the same pickaxe in both
                // arrays.
                row.items = items;
            }
            // Weights of 0 and 0 pass the row tests but leave nothing to draw, which only the sum
            // shows.
            if (total < 1) throw c.Fail(entry, "the weights of lootDrops add up to " + total + ", at least 1 is needed");
        }
        if (t.Get(t.defaultChest) == null)
            throw c.Fail("defaultChest", "\"" + t.defaultChest + "\" is not a chest of this file");
    }
}

/// <summary>content/recipes.json: the smith's recipes in display order.</summary>
public sealed class RecipeTable
{
    public PickaxeRecipe[] recipes = Array.Empty<PickaxeRecipe>();

    public static readonly ContentTable<RecipeTable> table = new("recipes.json", () => ItemContentJson.Default.RecipeTable, Check);
    [ModuleInitializer] internal static void Register() => ContentCatalogue.Register(table);

    public static RecipeTable Current => table.Current;

    static void Check(RecipeTable t, ContentCheck c)
    {
        // A recipe's row is named after what it makes, so one result has one recipe.
        ItemChecks.UniqueIDs(c, t.recipes, r => r?.unlocksID, "recipe for");
        var pickaxes = c.Table(PickaxeTable.table);
        foreach (var r in t.recipes)
        {
            string entry = "recipe for \"" + r.unlocksID + "\"";
            c.Refers(entry, "unlocks", PickaxeTable.table, r.unlocksID);
            r.unlocks = pickaxes.Get(r.unlocksID);
            if (r.requires.Length == 0) throw c.Fail(entry, "requires nothing");
            // New for each recipe: two recipes may ask for the same pickaxe, but one recipe may
            // not list it twice. A need for 5 copies has to be one row of 5, not rows of 2 and 3.
            var seen = new HashSet<string>();
            foreach (var req in r.requires)
            {
                if (req == null) throw c.Fail(entry, "a requirement is empty");
                c.Refers(entry, "requires item", PickaxeTable.table, req.itemID);
                if (req.amount < 1) throw c.Fail(entry, "\"" + req.itemID + "\" amount is " + req.amount + ", at least 1 is needed");
                c.Range(entry, "\"" + req.itemID + "\" amount", req.amount, 1, RecipeReq.MaxAmount);
                if (!seen.Add(req.itemID)) throw c.Fail(entry, "\"" + req.itemID + "\" is required twice");
                req.item = pickaxes.Get(req.itemID);
            }
        }
    }
}

/// <summary>
/// Holds the ID test shared by the four table checks.
/// </summary>
static class ItemChecks
{
    /// <summary>
    /// Throws at the first null entry, empty ID or repeated ID; a normal return means the caller
    /// can dereference the entries and use their IDs as keys. IDs differing only in case count as
    /// different.
    /// </summary>
    public static void UniqueIDs<T>(ContentCheck c, T[] list, Func<T?, string?> id, string what)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in list)
        {
            // The selector runs before the null test, so callers must pass one that accepts null,
            // such as p => p?.ID.
            var key = id(e);
            if (e == null || string.IsNullOrEmpty(key)) throw c.Fail(what, "an entry has no ID");
            if (!seen.Add(key)) throw c.Fail(what + " \"" + key + "\"", "is defined twice");
        }
    }
}

[JsonSourceGenerationOptions(IncludeFields = true, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    Converters = new[] { typeof(Vector3Json) })]
[JsonSerializable(typeof(RarityTable))]
[JsonSerializable(typeof(PickaxeTable))]
[JsonSerializable(typeof(ChestTable))]
[JsonSerializable(typeof(RecipeTable))]
internal partial class ItemContentJson : JsonSerializerContext;

/// <summary>Three numbers [x, y, z].</summary>
sealed class Vector3Json : JsonConverter<System.Numerics.Vector3>
{
    /// <summary>
    /// Starts on the opening bracket and must leave the reader on the closing one, as the
    /// serializer expects of a converter.
    /// </summary>
    public override System.Numerics.Vector3 Read(ref System.Text.Json.Utf8JsonReader r, Type t, System.Text.Json.JsonSerializerOptions o)
    {
        if (r.TokenType != System.Text.Json.JsonTokenType.StartArray) throw new System.Text.Json.JsonException("expected [x, y, z]");
        Span<float> v = stackalloc float[3];
        int n = 0;
        while (r.Read() && r.TokenType != System.Text.Json.JsonTokenType.EndArray)
        {
            // The count is tested before the store, so a fourth number throws here instead of
            // running past the three-element span. Nulls, strings and nested arrays fail the token
            // test.
            if (n >= 3 || r.TokenType != System.Text.Json.JsonTokenType.Number) throw new System.Text.Json.JsonException("expected [x, y, z]");
            v[n++] = r.GetSingle();
        }
        // Catches short arrays: [1, 2] ends the loop with n at 2.
        if (n != 3) throw new System.Text.Json.JsonException("expected [x, y, z]");
        return new(v[0], v[1], v[2]);
    }

    /// <summary>
    /// Writes the x, y, z order that Read expects, so a written vector can be read back.
    /// </summary>
    public override void Write(System.Text.Json.Utf8JsonWriter w, System.Numerics.Vector3 v, System.Text.Json.JsonSerializerOptions o)
    {
        w.WriteStartArray();
        w.WriteNumberValue(v.X);
        w.WriteNumberValue(v.Y);
        w.WriteNumberValue(v.Z);
        w.WriteEndArray();
    }
}
