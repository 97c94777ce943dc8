using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;
using Columna.Items;
using Columna.Platform;

namespace Columna.Boosts;

public enum WheelRewardType
{
    GoldSmall = 0,
    GoldBig = 1,
    DiamondsSmall = 2,
    DiamondsBig = 3,
    Booster = 4,
    TurboHand = 5,
    Pickaxe = 6,
}

/// <summary>One prize the wheel can place on a slot.</summary>
public sealed class WheelReward
{
    /// <summary>The prize's picture, by name.</summary>
    public string sprite = "";
    /// <summary>The pickaxe of a pickaxe prize.</summary>
    public string id = "";
    public int chance;
    [JsonConverter(typeof(JsonStringEnumConverter<WheelRewardType>))]
    public WheelRewardType type;
}

/// <summary>The prizes one slot draws from.</summary>
public sealed class WheelRewardCollection
{
    public WheelReward[] wheelReward = Array.Empty<WheelReward>();
}

/// <summary>content/wheel.json: the collections the eight slots draw their prizes from.</summary>
public sealed class WheelContent
{
    public const int slots = 8;
    public const int MaxChance = 1_000_000;
    public WheelRewardCollection[] wheelRewardCollection = Array.Empty<WheelRewardCollection>();

    public static readonly ContentTable<WheelContent> table = new("wheel.json", () => WheelContentJson.Default.WheelContent, Check);
    [ModuleInitializer] internal static void Register() => ContentCatalogue.Register(table);

    public static WheelContent Current => table.Current;

    static void Check(WheelContent w, ContentCheck c)
    {
        var list = w.wheelRewardCollection;
        if (list.Length < slots) throw c.Fail("wheelRewardCollection", "has " + list.Length + " collections; the wheel's " + slots + " slots need one each");
        int turbo = 0;
        for (int i = 0; i < list.Length; i++)
        {
            string entry = "wheelRewardCollection[" + i + "]";
            var prizes = list[i]?.wheelReward;
            if (prizes == null || prizes.Length == 0) throw c.Fail(entry, "has no prizes");
            bool hasTurbo = false;
            for (int k = 0; k < prizes.Length; k++)
            {
                var p = prizes[k];
                string at = entry + ".wheelReward[" + k + "]";
                if (p == null) throw c.Fail(at, "is empty");
                if (!Enum.IsDefined(p.type)) throw c.Fail(at, "type " + (int)p.type + " is not a prize type");
                // The draw takes the first slot whose running sum reaches the roll: a chance below 2 is not a fair share.
                if (p.chance < 2) throw c.Fail(at, "chance " + p.chance + " is below 2");
                // The draw sums the chances in 32 bits.
                c.Range(at, "chance", p.chance, 2, MaxChance);
                if (p.type == WheelRewardType.Pickaxe && c.Table(PickaxeTable.table).Get(p.id) == null)
                    throw c.Fail(at, "pickaxe \"" + p.id + "\" is not in content/pickaxes.json");
                if (p.sprite.Length == 0 && p.type != WheelRewardType.Pickaxe) throw c.Fail(at, "has no sprite");
                hasTurbo |= p.type == WheelRewardType.TurboHand;
            }
            if (hasTurbo) turbo++;
            // A slot whose every prize is the redrawn kind would have nothing to show.
            if (prizes.All(p => p.type == WheelRewardType.TurboHand)) throw c.Fail(entry, "holds only TurboHand prizes");
        }
        if (turbo > 1) throw c.Fail("wheelRewardCollection", "TurboHand is in " + turbo + " collections; at most one may hold it");
    }
}

[JsonSourceGenerationOptions(IncludeFields = true, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(WheelContent))]
internal partial class WheelContentJson : JsonSerializerContext;
