using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;
using Columna.Platform;

namespace Columna.Progression;

/// <summary>
/// The rewards of content/achievements.json: the height milestones of each map, the prestige step
/// rewards (entry k pays at level 10·(k+1)) and how long a reward pop-up stays.
/// </summary>
public sealed class AchievementTables
{
    public Dictionary<string, HeightAchievment[]> heightRewards = new();
    public PrestigeReward[] craneRewards = Array.Empty<PrestigeReward>();
    public PrestigeReward[] mineRewards = Array.Empty<PrestigeReward>();
    public PrestigeReward[] towerRewards = Array.Empty<PrestigeReward>();
    public float secondsToBeAliveMax;

    /// <summary>The maps by scene name; each has its own milestones.</summary>
    public static readonly string[] maps = Array.ConvertAll(MapTable.all, m => m.scene);

    /// <summary>The first milestone comes within this many floors, so a new player meets one early.</summary>
    public const int firstWithin = 10;
    /// <summary>The most diamonds, chests or gold one reward pays.</summary>
    public const int MaxRewardAmount = 1_000_000;

    public static readonly ContentTable<AchievementTables> table = new("achievements.json", () => AchievementTablesJson.Default.AchievementTables, Check);
    [ModuleInitializer] internal static void Register() => ContentCatalogue.Register(table);

    public static AchievementTables Current => table.Current;

    /// <summary>The milestones of a map; none for a scene that has no map.</summary>
    public HeightAchievment[] HeightRewardsOf(string scene) =>
        heightRewards.TryGetValue(scene, out var list) ? list : Array.Empty<HeightAchievment>();

    static void Check(AchievementTables t, ContentCheck c)
    {
        if (t.heightRewards == null) throw c.Fail("heightRewards", "missing");
        foreach (var name in t.heightRewards.Keys)
            if (Array.IndexOf(maps, name) < 0) throw c.Fail("heightRewards." + name, "is not a map (" + string.Join(", ", maps) + ")");
        foreach (var map in maps)
        {
            string entry = "heightRewards." + map;
            if (!t.heightRewards.TryGetValue(map, out var list) || list == null || list.Length == 0) throw c.Fail(entry, "missing");
            int before = 0;
            for (int i = 0; i < list.Length; i++)
            {
                string at = entry + "[" + i + "]";
                var h = list[i] ?? throw c.Fail(at, "missing");
                if (i == 0 && (h.atTowerHeightIndex < 1 || h.atTowerHeightIndex > firstWithin))
                    throw c.Fail(at, "the first milestone is at floor " + h.atTowerHeightIndex + ", not within floors 1 to " + firstWithin);
                if (i > 0 && h.atTowerHeightIndex <= before)
                    throw c.Fail(at, "floor " + h.atTowerHeightIndex + " is not above the milestone before it (" + before + ")");
                before = h.atTowerHeightIndex;
                Reward(c, at + ".prestigeReward", h.prestigeReward);
            }
        }
        Rewards(c, "craneRewards", t.craneRewards);
        Rewards(c, "mineRewards", t.mineRewards);
        Rewards(c, "towerRewards", t.towerRewards);
        // Under the tap guard a pop-up could never be dismissed early; an endless one never closes.
        if (!(t.secondsToBeAliveMax > AchievementGet.tapGuard && t.secondsToBeAliveMax <= 60))
            throw c.Fail("secondsToBeAliveMax", t.secondsToBeAliveMax + " is not above " + AchievementGet.tapGuard + " and at most 60 seconds");
    }

    static void Rewards(ContentCheck c, string entry, PrestigeReward[]? list)
    {
        if (list == null || list.Length == 0) throw c.Fail(entry, "missing");
        for (int i = 0; i < list.Length; i++) Reward(c, entry + "[" + i + "]", list[i]);
    }

    static void Reward(ContentCheck c, string entry, PrestigeReward? r)
    {
        if (r == null) throw c.Fail(entry, "missing");
        // Paying a map plays the success sound and grants nothing: maps are unlocked by height, not paid.
        if (r.type == RewardType.Map) throw c.Fail(entry, "a Map reward pays nothing (use Diamonds, Chest or Gold)");
        if (r.amount < 1) throw c.Fail(entry, "amount " + r.amount + " is not at least 1");
        c.Range(entry, "amount", r.amount, 1, MaxRewardAmount);
    }
}

/// <summary>Reward types by member name only: a bare number would silently mean some other type.</summary>
sealed class RewardTypeNames() : JsonStringEnumConverter<RewardType>(null, allowIntegerValues: false);

[JsonSourceGenerationOptions(IncludeFields = true, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    Converters = new[] { typeof(RewardTypeNames) })]
[JsonSerializable(typeof(AchievementTables))]
internal partial class AchievementTablesJson : JsonSerializerContext;
