using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;
using Columna.Economy;
using Columna.Items;
using Columna.Platform;

namespace Columna.Shop;

/// <summary>A coin pack: its price, and the gold it gives from the income V (V × perGoldPerSecond + base).</summary>
public sealed class CoinPackOffer
{
    public string ID = "";
    public int cost;
    public double perGoldPerSecond;
    /// <summary>
    /// The @ lets a C# keyword serve as a name; the JSON member is plain "base".
    /// </summary>
    public double @base;
    /// <summary>Added to the localized pack title (" II", " III").</summary>
    public string titleSuffix = "";
}

public sealed class ChestOffer
{
    public string chest = "";
    public string imageID = "";
}

public sealed class BoosterOffer
{
    public string ID = "";
    public string imageID = "";
    public float multi;
    public double minutes;
    public double cost;
}

/// <summary>content/shop.json: the three coin packs, the chest offers and the booster offers, in the order shown.</summary>
public sealed class ShopContent
{
    public CoinPackOffer[] coinPacks = Array.Empty<CoinPackOffer>();
    public ChestOffer[] shopChests = Array.Empty<ChestOffer>();
    public BoosterOffer[] booster = Array.Empty<BoosterOffer>();

    // The three packs are fixed: their names, prices and gold are the game's own.
    static readonly (string id, int cost, double per, double plus, string suffix)[] packs =
    {
        ("coinPackSmall", 500, 1200, 1000, ""), ("coinPackMedium", 900, 2900, 5000, " II"), ("coinPackBig", 2000, 6300, 20000, " III"),
    };

    public static readonly ContentTable<ShopContent> table = new("shop.json", () => ShopContentJson.Default.ShopContent, Check);
    [ModuleInitializer] internal static void Register() => ContentCatalogue.Register(table);

    public static ShopContent Current => table.Current;

    /// <summary>The most diamonds an offer may cost, and the longest a booster offer may run (a week).</summary>
    public const double MaxPrice = 1_000_000, MaxBoosterMinutes = 7 * 24 * 60;

    static void Check(ShopContent s, ContentCheck c)
    {
        if (s.coinPacks.Length != packs.Length) throw c.Fail("coinPacks", "must hold the three packs coinPackSmall, coinPackMedium, coinPackBig");
        for (int i = 0; i < packs.Length; i++)
        {
            var (id, cost, per, plus, suffix) = packs[i];
            var p = s.coinPacks[i];
            if (p == null || p.ID != id || p.cost != cost || p.perGoldPerSecond != per || p.@base != plus || p.titleSuffix != suffix)
                throw c.Fail("coinPacks[" + i + "]", "must be " + id + ": cost " + cost + ", gold V × " + per + " + " + plus + ", title suffix \"" + suffix + "\"");
        }
        if (s.shopChests.Length == 0) throw c.Fail("shopChests", "the shop sells no chest");
        for (int i = 0; i < s.shopChests.Length; i++)
        {
            var o = s.shopChests[i];
            string entry = "shopChests[" + i + "]";
            if (o == null || c.Table(ChestTable.table).Get(o.chest) == null) throw c.Fail(entry, "chest \"" + o?.chest + "\" is not in content/chests.json");
            if (o.imageID.Length == 0) throw c.Fail(entry, "has no imageID");
        }
        if (s.booster.Length < 3) throw c.Fail("booster", "needs at least three booster offers");
        var seen = new HashSet<string>();
        for (int i = 0; i < s.booster.Length; i++)
        {
            var b = s.booster[i];
            string entry = "booster[" + i + "]";
            if (b == null || b.ID.Length == 0) throw c.Fail(entry, "has no ID");
            if (!seen.Add(b.ID)) throw c.Fail(entry, "ID \"" + b.ID + "\" is offered twice");
            if (Columna.Boosts.BoosterIDs.IsFixed(b.ID)) throw c.Fail(entry, "ID \"" + b.ID + "\" is one the game gives itself");
            if (!(b.multi > 0) || !(b.minutes > 0) || !(b.cost > 0)) throw c.Fail(entry, "multi, minutes and cost must be above 0");
            c.Positive(entry, "multi", b.multi, Columna.Persistence.StoredNumbers.MaxBoosterFactor);
            c.Positive(entry, "minutes", b.minutes, MaxBoosterMinutes);
            c.Positive(entry, "cost", b.cost, MaxPrice);
            if (b.imageID.Length == 0) throw c.Fail(entry, "has no imageID");
        }
    }
}

/// <summary>One daily entry: diamonds in the diamond row, a factor of the income in the gold row.</summary>
public sealed class DailyReward
{
    public double reward;
}

/// <summary>content/daily.json: the diamond row and the gold row, in claim order.</summary>
public sealed class DailyContent
{
    public DailyReward[] shopAds = Array.Empty<DailyReward>();
    public DailyReward[] shopAds_gold = Array.Empty<DailyReward>();

    public static readonly ContentTable<DailyContent> table = new("daily.json", () => ShopContentJson.Default.DailyContent, Check);
    [ModuleInitializer] internal static void Register() => ContentCatalogue.Register(table);

    public static DailyContent Current => table.Current;

    /// <summary>The most diamonds a day of the diamond row pays, and the most seconds of income a day of the gold row pays (a day's).</summary>
    public const double MaxDiamonds = 10_000, MaxIncomeSeconds = 24 * 60 * 60;

    static void Check(DailyContent d, ContentCheck c)
    {
        Row(c, "shopAds", d.shopAds, MaxDiamonds);
        Row(c, "shopAds_gold", d.shopAds_gold, MaxIncomeSeconds);
    }

    static void Row(ContentCheck c, string name, DailyReward[] row, double max)
    {
        if (row.Length < 5) throw c.Fail(name, "needs at least five entries");
        for (int i = 0; i < row.Length; i++)
        {
            if (row[i] == null || !(row[i].reward > 0)) throw c.Fail(name + "[" + i + "]", "reward must be above 0");
            c.Positive(name + "[" + i + "]", "reward", row[i].reward, max);
        }
    }
}

[JsonSourceGenerationOptions(IncludeFields = true, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(ShopContent))]
[JsonSerializable(typeof(DailyContent))]
internal partial class ShopContentJson : JsonSerializerContext;
