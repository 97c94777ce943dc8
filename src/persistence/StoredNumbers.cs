using System.Text;
using System.Text.Json.Serialization.Metadata;
using Columna.Economy;

namespace Columna.Persistence;

/// <summary>
/// What a stored number may be. A player's file can hold anything: a NaN wallet would pass every
/// "can I afford it" test, a negative one would be debt the game never meant. A number outside
/// what its member can mean is read as absent: the member takes its fresh value and is named among
/// the members that couldn't be read (so the original text is kept and one warning says so).
/// </summary>
public static class StoredNumbers
{
    /// <summary>The largest factor a booster may bring; the shop's and the wheel's offers stay within it too.</summary>
    public const float MaxBoosterFactor = 100;

    readonly record struct Rule(double min, double max, bool infinite)
    {
        public bool Holds(double v) => v >= min && v <= max && (infinite || double.IsFinite(v));
    }

    // An amount or a count: finite, not below 0. A cost may grow past a double (tall maps) but is
    // never NaN or negative. A timer is any finite number.
    static readonly Rule amount = new(0, double.MaxValue, false);
    static readonly Rule cost = new(0, double.PositiveInfinity, true);
    static readonly Rule timer = new(double.MinValue, double.MaxValue, false);
    static readonly Rule factor = new(0, MaxBoosterFactor, false);

    static readonly Dictionary<(Type, string), Rule> rules = new()
    {
        [(typeof(PlayerData), nameof(PlayerData.diamonds))] = amount,
        [(typeof(PlayerData), nameof(PlayerData.tokens))] = amount,
        [(typeof(PlayerData), nameof(PlayerData.romaPrestige))] = amount,
        [(typeof(PlayerData), nameof(PlayerData.pompeiiPrestige))] = amount,
        [(typeof(PlayerData), nameof(PlayerData.atlantisPrestige))] = amount,
        [(typeof(GameData), nameof(GameData.gold))] = amount,
        [(typeof(SaveEntity), nameof(SaveEntity.amount))] = amount,
        [(typeof(SaveMine), nameof(SaveMine.duration))] = timer,
        [(typeof(SaveMine), nameof(SaveMine.resourceAmount))] = amount,
        [(typeof(SaveMine), nameof(SaveMine.multi))] = amount,
        [(typeof(SaveMine), nameof(SaveMine.prestige))] = amount,
        [(typeof(Tower), nameof(Tower.duration))] = timer,
        [(typeof(Tower), nameof(Tower.prestige))] = amount,
        [(typeof(Crane), nameof(Crane.currentTowerCost))] = cost,
        [(typeof(Crane), nameof(Crane.speed))] = amount,
        [(typeof(Crane), nameof(Crane.capacity))] = amount,
        [(typeof(Crane), nameof(Crane.calc_capacity))] = amount,
        [(typeof(Crane), nameof(Crane.loadSpeed))] = amount,
        [(typeof(Crane), nameof(Crane.prestige))] = amount,
        [(typeof(Crane), nameof(Crane.upgradeCost))] = cost,
        [(typeof(Crane), nameof(Crane.upgradeCostPremium))] = cost,
        [(typeof(Crane), nameof(Crane.loadedStones))] = amount,
        [(typeof(Crane), nameof(Crane.stoneOnPlatform))] = amount,
        [(typeof(ShopBooster), nameof(ShopBooster.multi))] = factor,
        [(typeof(ShopBooster), nameof(ShopBooster.minutes))] = amount,
        [(typeof(Statistic), nameof(Statistic.expandExtra))] = amount,
        [(typeof(Statistic), nameof(Statistic.enduranceExtra))] = amount,
        [(typeof(Statistic), nameof(Statistic.totalClicks))] = amount,
        [(typeof(Statistic), nameof(Statistic.totalNuggetsCollected))] = amount,
    };

    // Records that hold a ruled member; only these are walked into.
    static readonly HashSet<Type> ruled = rules.Keys.Select(k => k.Item1).ToHashSet();

    /// <summary>Sets every member outside its rule to its fresh value and adds its path to <paramref name="bad"/>.</summary>
    public static void Check(object record, JsonTypeInfo info, string prefix, List<string> bad)
    {
        object? fresh = null;
        foreach (var m in PlanOf(info))
        {
            var value = m.property.Get!(record);
            if (m.rule is { } rule)
            {
                if (rule.Holds(Number(value))) continue;
                fresh ??= info.CreateObject!();
                m.property.Set!(record, m.property.Get(fresh));
                bad.Add(prefix + m.property.Name);
            }
            else if (value is object?[] items)
            {
                for (int i = 0; i < items.Length; i++)
                    if (items[i] is { } item) Check(item, m.inner!, prefix + m.property.Name + "[" + i + "].", bad);
            }
            else if (value != null) Check(value, m.inner!, prefix + m.property.Name + ".", bad);
        }
    }

    // What to look at in a record: its ruled members and the members holding ruled records. Worked
    // out once a type, as a map's thousands of floors are checked one by one.
    sealed record Member(JsonPropertyInfo property, Rule? rule, JsonTypeInfo? inner);

    static readonly Dictionary<JsonTypeInfo, Member[]> plans = new();

    static Member[] PlanOf(JsonTypeInfo info)
    {
        lock (plans)
        {
            if (plans.TryGetValue(info, out var plan)) return plan;
            var list = new List<Member>();
            foreach (var p in info.Properties)
            {
                if (p.Get == null || p.Set == null) continue;
                var type = p.PropertyType;
                var element = type.IsArray ? type.GetElementType()! : type;
                if (rules.TryGetValue((info.Type, p.Name), out var rule)) list.Add(new Member(p, rule, null));
                else if (ruled.Contains(element)) list.Add(new Member(p, null, info.Options.GetTypeInfo(element)));
            }
            return plans[info] = list.ToArray();
        }
    }

    static double Number(object? v) => v switch
    {
        double d => d,
        float f => f,
        int i => i,
        long l => l,
        _ => double.NaN,
    };

    /// <summary>
    /// The text with bare NaN, Infinity and -Infinity tokens quoted, as the writer's named literals
    /// are: no JSON reader takes them bare, and one would cost the whole record. Null when there are none.
    /// </summary>
    public static string? QuoteBareLiterals(string text)
    {
        StringBuilder? b = null;
        int copied = 0;
        bool inString = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (inString)
            {
                if (c == '\\') i++;
                else if (c == '"') inString = false;
                continue;
            }
            if (c == '"')
            {
                inString = true;
                continue;
            }
            int length = Literal(text, i);
            if (length == 0) continue;
            b ??= new StringBuilder(text.Length + 16);
            b.Append(text, copied, i - copied).Append('"').Append(text, i, length).Append('"');
            i += length - 1;
            copied = i + 1;
        }
        if (b == null) return null;
        return b.Append(text, copied, text.Length - copied).ToString();
    }

    static readonly string[] literals = { "-Infinity", "Infinity", "NaN" };

    // A literal standing as a value: after ':', '[' or ',' (and spaces), ended by no letter or digit.
    static int Literal(string text, int at)
    {
        foreach (var l in literals)
        {
            if (string.CompareOrdinal(text, at, l, 0, l.Length) != 0) continue;
            int end = at + l.Length;
            if (end < text.Length && (char.IsLetterOrDigit(text[end]) || text[end] == '_')) continue;
            int before = at - 1;
            while (before >= 0 && char.IsWhiteSpace(text[before])) before--;
            if (before >= 0 && text[before] is not (':' or '[' or ',')) continue;
            return l.Length;
        }
        return 0;
    }
}
