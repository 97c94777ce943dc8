using System.Text.Json.Serialization;
using Columna.Economy;

namespace Columna.Persistence;

/// <summary>The player record under "PlayerSave", shared by every map.</summary>
public class PlayerData
{
    public string? gameVersion;
    public ShopBooster[]? shopBooster;
    public ShopItem? shopItem;
    public double diamonds;
    public double tokens;
    public SaveEntity[]? chests;
    public SaveEntity[]? items;
    public string? currentPickaxeID;
    public string? lastKnownDate_string;
    public LevelData[]? levelData;
    public string[]? hadPickaxeID;
    public bool usedAdBoost;
    [JsonIgnore] public DateTime lastTimeDoubleIncomeWasUsed = DateText.Now;
    public string lastTimeDoubleIncomeWasUsed_string = "";
    public int romaPrestige;
    public int pompeiiPrestige;
    public int atlantisPrestige;
    public bool resetTournamentOnNextLoad;
    public bool startedTournament;
    [JsonIgnore] public DateTime lastTournamentDate = DateTime.MinValue;
    public string lastTournamentDate_string = "";
    public TournamentPlayer[]? tournamentPlayer;
}

/// <summary>One map's record, under the map's scene name.</summary>
public class GameData
{
    public string? gameVersion;
    public Settings? settings;
    public Crane? crane;
    public SaveMine[]? mine;
    public Tower[]? tower;
    public double gold;
    public Statistic? statistic;
    public string[]? abilityArrayKey;
    public bool[]? abilityArrayValue;
    public int achievementHeightIndex;
    public int tutorialIndex;
    public long leaderboardScore;
}

/// <summary>Progress of one map, kept with the player.</summary>
public class LevelData
{
    public string? levelName;
    public int towerIndex;
    public int mineIndex = 1;
    [JsonIgnore] public DateTime afkTime = DateText.Now;
    public string afkTime_string = "";

    public LevelData() { }

    public LevelData(string name) => levelName = name;

    public LevelData(string name, int towerIndex, int mineIndex, DateTime afkTime)
    {
        levelName = name;
        this.towerIndex = towerIndex;
        this.mineIndex = mineIndex;
        this.afkTime = afkTime;
    }
}

/// <summary>An owned chest or item and how many.</summary>
public class SaveEntity
{
    public string? ID;
    public int amount;

    public SaveEntity() { }

    public SaveEntity(string id, int amount)
    {
        ID = id;
        this.amount = amount;
    }
}

/// <summary>The stored form of a mine; the derived figures are recomputed on loading.</summary>
public class SaveMine
{
    public int ID;
    public bool automode;
    public float duration;
    public double resourceAmount;
    public float multi;
    public int lvl;
    public int prestige;
    public string? itemID;

    public SaveMine() { }

    public SaveMine(Mine m) => Fill(m);

    /// <summary>This record made the stored form of <paramref name="m"/>: the autosave reuses its records.</summary>
    public SaveMine Fill(Mine m)
    {
        ID = m.ID;
        automode = m.automode;
        duration = m.duration;
        resourceAmount = m.resourceAmount;
        multi = m.multi;
        lvl = m.lvl;
        prestige = m.prestige;
        itemID = m.item?.ID;
        return this;
    }

    /// <summary>This record made a copy of <paramref name="s"/>.</summary>
    public SaveMine Fill(SaveMine s)
    {
        ID = s.ID;
        automode = s.automode;
        duration = s.duration;
        resourceAmount = s.resourceAmount;
        multi = s.multi;
        lvl = s.lvl;
        prestige = s.prestige;
        itemID = s.itemID;
        return this;
    }

    /// <summary>A copy the save can write while the game goes on.</summary>
    public SaveMine Copy() => (SaveMine)MemberwiseClone();
}

/// <summary>The player's switches, shared by every map.</summary>
public class Settings
{
    public bool rated;
    public bool vfxEnabled = true;
    public bool music = true;
    public bool sound = true;
}

public class TournamentPlayer
{
    public string ID = "";
    public int score;
}

/// <summary>A running income booster; boosters with the same ID merge.</summary>
public class ShopBooster
{
    public string? ID;
    public float multi;
    public double minutes;
    [JsonIgnore] public DateTime timer = DateText.Now;
    public string timer_string = "";
    public bool perma;

    public ShopBooster() { }

    public ShopBooster(string id, float multi, double minutes, bool perma)
    {
        ID = id;
        this.multi = multi;
        this.minutes = minutes;
        this.perma = perma;
    }

    /// <summary>Permanent boosters never end; others end once strictly more than their minutes have passed.</summary>
    public bool hasElapsed() => !perma && (DateText.Now - timer).TotalMinutes > minutes;
}
