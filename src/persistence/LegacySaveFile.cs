using System.Formats.Nrbf;
using Columna.Economy;

namespace Columna.Persistence;

/// <summary>
/// Older installations' save files ("savePlayer" and one per map): the same records in the .NET
/// binary record format. Read member by member by name; a member that is missing or of another
/// type leaves the fresh value, as a missing JSON member would.
/// </summary>
public static class LegacySaveFile
{
    // Far above any real save; a bigger file is not one of ours and is not read in whole.
    const long MaxFileBytes = 64L * 1024 * 1024;

    public enum Outcome { Missing, Read, Unreadable }

    public static Outcome TryReadPlayer(string path, out PlayerData? record) => TryRead(path, ToPlayerData, out record);

    public static Outcome TryReadGame(string path, out GameData? record) => TryRead(path, ToGameData, out record);

    static Outcome TryRead<T>(string path, Func<ClassRecord, T?> convert, out T? record) where T : class
    {
        record = null;
        if (!File.Exists(path)) return Outcome.Missing;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (file.Length > MaxFileBytes) return Outcome.Unreadable;
            record = Decode(file, convert);
            return record == null ? Outcome.Unreadable : Outcome.Read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Outcome.Unreadable;
        }
    }

    public static PlayerData? DecodePlayer(byte[] bytes) => Decode(new MemoryStream(bytes, false), ToPlayerData);

    public static GameData? DecodeGame(byte[] bytes) => Decode(new MemoryStream(bytes, false), ToGameData);

    static T? Decode<T>(Stream stream, Func<ClassRecord, T?> convert) where T : class
    {
        try
        {
            return NrbfDecoder.Decode(stream, leaveOpen: true) is ClassRecord root ? convert(root) : null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The reader reports bad input with several exception types; all mean: not our record.
            return null;
        }
    }

    static PlayerData? ToPlayerData(ClassRecord r)
    {
        if (!Named(r, "PlayerData")) return null;
        var p = new PlayerData
        {
            gameVersion = Str(r, "gameVersion"),
            shopBooster = Array(r, "shopBooster", ToShopBooster),
            shopItem = Class(r, "shopItem", ToShopItem),
            diamonds = Num(r, "diamonds", 0.0),
            tokens = Num(r, "tokens", 0.0),
            chests = Array(r, "chests", ToSaveEntity),
            items = Array(r, "items", ToSaveEntity),
            currentPickaxeID = Str(r, "currentPickaxeID"),
            lastKnownDate_string = Str(r, "lastKnownDate_string"),
            levelData = Array(r, "levelData", ToLevelData),
            hadPickaxeID = Strings(r, "hadPickaxeID"),
            usedAdBoost = Num(r, "usedAdBoost", false),
            lastTimeDoubleIncomeWasUsed_string = Str(r, "lastTimeDoubleIncomeWasUsed_string") ?? "",
            romaPrestige = Num(r, "romaPrestige", 0),
            pompeiiPrestige = Num(r, "pompeiiPrestige", 0),
            atlantisPrestige = Num(r, "atlantisPrestige", 0),
            resetTournamentOnNextLoad = Num(r, "resetTournamentOnNextLoad", false),
            startedTournament = Num(r, "startedTournament", false),
            lastTournamentDate_string = Str(r, "lastTournamentDate_string") ?? "",
            tournamentPlayer = Array(r, "tournamentPlayer", ToTournamentPlayer),
        };
        return p;
    }

    static GameData? ToGameData(ClassRecord r)
    {
        if (!Named(r, "GameData")) return null;
        return new GameData
        {
            gameVersion = Str(r, "gameVersion"),
            settings = Class(r, "settings", c => new Settings
            {
                rated = Num(c, "rated", false),
                vfxEnabled = Num(c, "vfxEnabled", true),
                music = Num(c, "music", true),
                sound = Num(c, "sound", true),
            }),
            crane = Class(r, "crane", c => new Crane
            {
                currentTowerCost = Num(c, "currentTowerCost", 40.0),
                speed = Num(c, "speed", 1f),
                capacity = Num(c, "capacity", 0.0),
                calc_capacity = Num(c, "calc_capacity", 100.0),
                loadSpeed = Num(c, "loadSpeed", 0.8f),
                lvl = Num(c, "lvl", 1),
                prestige = Num(c, "prestige", 0),
                upgradeCost = Num(c, "upgradeCost", 0.0),
                upgradeCostPremium = Num(c, "upgradeCostPremium", 100.0),
                loadedStones = Num(c, "loadedStones", 0.0),
                stoneOnPlatform = Num(c, "stoneOnPlatform", 0.0),
            }),
            mine = Array(r, "mine", c => new SaveMine
            {
                ID = Num(c, "ID", 0),
                automode = Num(c, "automode", false),
                duration = Num(c, "duration", 0f),
                resourceAmount = Num(c, "resourceAmount", 0.0),
                multi = Num(c, "multi", 0f),
                lvl = Num(c, "lvl", 0),
                prestige = Num(c, "prestige", 0),
                itemID = Str(c, "itemID"),
            }),
            tower = Array(r, "tower", c => new Tower
            {
                ID = Num(c, "ID", 0),
                duration = Num(c, "duration", 0f),
                goldPerS = Num(c, "goldPerS", 0.0),
                lvl = Num(c, "lvl", 0),
                prestige = Num(c, "prestige", 0),
                upgradeCost = Num(c, "upgradeCost", 0.0),
                upgradeCostPremium = Num(c, "upgradeCostPremium", 0.0),
                coinVfxCounter = Num(c, "coinVfxCounter", 0),
            }),
            gold = Num(r, "gold", 0.0),
            statistic = Class(r, "statistic", c => new Statistic
            {
                expandExtra = Num(c, "expandExtra", 0.0),
                enduranceExtra = Num(c, "enduranceExtra", 0.0),
                totalClicks = Num(c, "totalClicks", 0.0),
                totalNuggetsCollected = Num(c, "totalNuggetsCollected", 0.0),
            }),
            abilityArrayKey = Strings(r, "abilityArrayKey"),
            abilityArrayValue = Primitives<bool>(r, "abilityArrayValue"),
            achievementHeightIndex = Num(r, "achievementHeightIndex", 0),
            tutorialIndex = Num(r, "tutorialIndex", 0),
            leaderboardScore = Num(r, "leaderboardScore", 0L),
        };
    }

    static ShopBooster ToShopBooster(ClassRecord c) => new()
    {
        ID = Str(c, "ID"),
        multi = Num(c, "multi", 0f),
        minutes = Num(c, "minutes", 0.0),
        timer_string = Str(c, "timer_string") ?? "",
        perma = Num(c, "perma", false),
    };

    static ShopItem ToShopItem(ClassRecord c) => new()
    {
        autominer = Num(c, "autominer", false),
        dailyAdsTimer_string = Str(c, "dailyAdsTimer_string") ?? "",
        dailyAdsTimerGold_string = Str(c, "dailyAdsTimerGold_string") ?? "",
        dailyCounter = Num(c, "dailyCounter", 0),
        dailyCounterGold = Num(c, "dailyCounterGold", 0),
    };

    static SaveEntity ToSaveEntity(ClassRecord c) => new() { ID = Str(c, "ID"), amount = Num(c, "amount", 0) };

    static LevelData ToLevelData(ClassRecord c) => new()
    {
        levelName = Str(c, "levelName"),
        towerIndex = Num(c, "towerIndex", 0),
        mineIndex = Num(c, "mineIndex", 1),
        afkTime_string = Str(c, "afkTime_string") ?? "",
    };

    static TournamentPlayer ToTournamentPlayer(ClassRecord c) => new() { ID = Str(c, "ID") ?? "", score = Num(c, "score", 0) };

    // The class name may carry a namespace; the record's own name is what counts.
    static bool Named(ClassRecord r, string name)
    {
        string full = r.TypeName.FullName;
        return full == name || full.EndsWith("." + name, StringComparison.Ordinal);
    }

    static object? Raw(ClassRecord r, string member)
    {
        if (!r.HasMember(member)) return null;
        try { return r.GetRawValue(member); }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or NotSupportedException) { return null; }
    }

    static string? Str(ClassRecord r, string member) => Raw(r, member) switch
    {
        string s => s,
        PrimitiveTypeRecord<string> p => p.Value,
        _ => null,
    };

    static T Num<T>(ClassRecord r, string member, T fallback) where T : struct => Raw(r, member) is T v ? v : fallback;

    static T? Class<T>(ClassRecord r, string member, Func<ClassRecord, T> make) where T : class =>
        Raw(r, member) is ClassRecord c ? make(c) : null;

    static T[]? Array<T>(ClassRecord r, string member, Func<ClassRecord, T> make) where T : class
    {
        if (Raw(r, member) is not SZArrayRecord<SerializationRecord> a) return null;
        var items = a.GetArray();
        var result = new List<T>(Math.Min(items.Length, 100_000));
        foreach (var item in items)
            if (item is ClassRecord c) result.Add(make(c));
        return result.ToArray();
    }

    static string[]? Strings(ClassRecord r, string member)
    {
        if (Raw(r, member) is not SZArrayRecord<string> a) return null;
        var list = new List<string>();
        foreach (var s in a.GetArray()) if (s != null) list.Add(s);
        return list.ToArray();
    }

    static T[]? Primitives<T>(ClassRecord r, string member) where T : unmanaged =>
        Raw(r, member) is SZArrayRecord<T> a ? a.GetArray() : null;
}
