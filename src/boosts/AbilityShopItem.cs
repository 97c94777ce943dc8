using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;
using Columna.Interface;
using Columna.Platform;

namespace Columna.Boosts;

/// <summary>The kind of an ability; its name is also the text key of its display name.</summary>
public enum AbilityFct { None = 0, Haste = 1, Endurance = 2, Expand = 3, Greed = 4 }

/// <summary>
/// One ability of content/abilities.json, bought once with gold. Its ID and cost follow from its
/// kind, level and price step; the file keeps them written out and the check holds them to that.
/// </summary>
public sealed class AbilityShopItem
{
    public int IDSuffix;
    public string ID = "";
    public int costFactor;
    public double cost;
    public float functionValue;
    public AbilityFct functionType;
    /// <summary>The name of its picture.</summary>
    public string icon = "";
    public string descID = "";
    /// <summary>IDs of the abilities offered once this one is bought.</summary>
    public string[] unlocks = [];
    /// <summary>IDs of the abilities that must be bought first.</summary>
    public string[] requires = [];

    // The lists as the window walks them, resolved once the table is read.
    [JsonIgnore] public AbilityShopItem[] unlocked = [];
    [JsonIgnore] public AbilityShopItem[] required = [];

    public static string IDOf(AbilityFct kind, int suffix) =>
        suffix is >= 0 and <= 20 ? kind + " " + NumberToRoman.GetString(suffix) : kind.ToString();

    public static double CostOf(int costFactor) => Math.Round(40 * Math.Pow(1.15, 6 * costFactor + 15), MidpointRounding.ToEven);
}

/// <summary>The ability list in its file's order; an ability's row in the window is named after its index here.</summary>
public sealed class AbilityList
{
    public AbilityShopItem[] abilities = [];

    public static readonly ContentTable<AbilityList> table = new("abilities.json", () => AbilityJson.Default.AbilityList, Check);
    [ModuleInitializer] internal static void Register() => ContentCatalogue.Register(table);

    public static AbilityList Current => table.Current;

    public const int MaxCostFactor = 50;
    public const float MaxFunctionValue = 1000;

    static void Check(AbilityList list, ContentCheck c)
    {
        var byID = new Dictionary<string, AbilityShopItem>(StringComparer.Ordinal);
        Dictionary<string, string>? english = null;
        foreach (var f in c.Table(LanguageFiles.table).files)
            if (f.name == LocalizationManager.fallbackLanguage) english = f.Texts(out _);
        var kinds = new HashSet<AbilityFct>();
        for (int i = 0; i < list.abilities.Length; i++)
        {
            var a = list.abilities[i];
            string entry = "abilities[" + i + "] \"" + a.ID + "\"";
            if (a.functionType == AbilityFct.None || !Enum.IsDefined(a.functionType)) throw c.Fail(entry, "functionType must be Haste, Endurance, Expand or Greed");
            kinds.Add(a.functionType);
            var id = AbilityShopItem.IDOf(a.functionType, a.IDSuffix);
            if (a.ID != id) throw c.Fail(entry, "ID must be \"" + id + "\" (its kind and level)");
            if (!byID.TryAdd(a.ID, a)) throw c.Fail(entry, "ID is used twice");
            if (a.costFactor < 0) throw c.Fail(entry, "costFactor must not be negative");
            // The price grows by 1.15^6 a step: the bound keeps it finite.
            c.Range(entry, "costFactor", a.costFactor, 0, MaxCostFactor);
            var cost = AbilityShopItem.CostOf(a.costFactor);
            if (a.cost != cost) throw c.Fail(entry, "cost must be " + cost + " (40 × 1.15^(6 × costFactor + 15), rounded)");
            if (!float.IsFinite(a.functionValue) || a.functionValue <= 0) throw c.Fail(entry, "functionValue must be above 0");
            c.Positive(entry, "functionValue", a.functionValue, MaxFunctionValue);
            if (!BoostPictures.Defines(a.icon)) throw c.Fail(entry, "icon \"" + a.icon + "\" is not a drawn picture");
            if (english != null)
            {
                if (!english.TryGetValue(a.descID, out var desc)) throw c.Fail(entry, "descID \"" + a.descID + "\" is not in content/languages/language_en.json");
                // The value is written into the text; a text without the place for it would hide what the level gives.
                if (!desc.Contains("(VAL)")) throw c.Fail(entry, "the text of descID \"" + a.descID + "\" has no (VAL) for the value");
            }
        }
        foreach (var kind in new[] { AbilityFct.Haste, AbilityFct.Endurance, AbilityFct.Expand, AbilityFct.Greed })
            if (!kinds.Contains(kind)) throw c.Fail("abilities", "no ability of the kind " + kind);

        // The links: each names known abilities, each side mirrors the other, and together they are a tree.
        foreach (var a in list.abilities)
        {
            a.unlocked = Resolve(a, a.unlocks, "unlocks");
            a.required = Resolve(a, a.requires, "requires");
            if (a.required.Length > 1) throw c.Fail("\"" + a.ID + "\"", "requires more than one ability: the abilities must form a tree");
            foreach (var u in a.unlocked)
                if (Array.IndexOf(u.requires, a.ID) < 0)
                    throw c.Fail("\"" + a.ID + "\"", "unlocks \"" + u.ID + "\", which does not require it");
        }
        foreach (var a in list.abilities)
            foreach (var r in a.required)
                if (Array.IndexOf(r.unlocked, a) < 0) throw c.Fail("\"" + a.ID + "\"", "requires \"" + r.ID + "\", which does not unlock it");
        var reached = new HashSet<AbilityShopItem>();
        var walk = new Stack<AbilityShopItem>(list.abilities.Where(a => a.required.Length == 0));
        if (walk.Count == 0 && list.abilities.Length > 0) throw c.Fail("abilities", "every ability requires another: there is no first one to buy");
        while (walk.Count > 0)
        {
            var a = walk.Pop();
            if (!reached.Add(a)) continue;
            foreach (var u in a.unlocked) walk.Push(u);
        }
        foreach (var a in list.abilities)
            if (!reached.Contains(a)) throw c.Fail("\"" + a.ID + "\"", "can never be offered: its requirements go round in a circle");

        AbilityShopItem[] Resolve(AbilityShopItem a, string[] ids, string field)
        {
            var r = new AbilityShopItem[ids.Length];
            for (int k = 0; k < ids.Length; k++)
            {
                if (!byID.TryGetValue(ids[k], out var other)) throw c.Fail("\"" + a.ID + "\"", field + " \"" + ids[k] + "\", which is not in the list");
                if (other == a) throw c.Fail("\"" + a.ID + "\"", field + " itself");
                r[k] = other;
            }
            return r;
        }
    }
}

[JsonSourceGenerationOptions(IncludeFields = true, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow, UseStringEnumConverter = true)]
[JsonSerializable(typeof(AbilityList))]
internal partial class AbilityJson : JsonSerializerContext;
