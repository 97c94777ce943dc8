/*
 * Prices floors, upgrades and crane levels and works out what each record yields. SetScene chooses
 * the map number, which floor, mine and crane prices read through MapTable, so it has to be set
 * before those are computed. The three refresh methods turn a record's level into its stored
 * prices and outputs, and have to run again after a level or pickaxe changes. PickaxeSwingValue
 * and CollectedNugget then build income on those figures. The statistic and ability values are
 * static, so every map's instance shares them.
 */
using Columna.Boosts;
using Columna.Building;
using Columna.Items;
using Columna.Persistence;
using Columna.Progression;

namespace Columna.Economy;

/// <summary>
/// The map's game state: currencies, floor and crane records and the formulas that price them.
/// The tick, buying and the crane's ends of the trip live in the other parts of this class.
/// </summary>
public partial class GameLogic : Columna.Platform.Behaviour
{
    /// <summary>The map this belongs to, wired by its scene builder.</summary>
    public MapContext? map;
    // Siblings of the map.
    public Columna.Interface.Controller? controller;
    public Inventory? inventory;
    public CollectableManager? collectableManager;
    public CraneManager? craneManager;
    public Columna.Building.Building? building;
    public Achievement? achievement;
    public AchievementGet? achievementGet;
    public BoosterAds? boosterAds;
    public WindowAbilities? windowAbilities;
    public Columna.Shop.ShopManager? shopManager;
    public WindowWheel? windowWheel;
    public IUpgradeWindow<Mine>? mineUpgradeWindow;
    public IUpgradeWindow<Tower>? towerUpgradeWindow;
    public IUpgradeWindow<Crane>? craneUpgradeWindow;

    // Class-wide records: they outlive a change of map.
    public static Statistic statistic = new();
    public static ShopItem shopItem = new();
    public static AbilityValues abilityValues = new();

    public Crane crane = new();
    public Dictionary<string, bool> hadPickaxeID = new();
    public FloorList<Mine> mineList = new();
    public FloorList<Tower> towerList = new();

    public double gold;
    public double diamonds;
    public double tokens;
    public long leaderboardScore;
    public double total_stone_ps;
    public double total_gold_ps;
    public int lastAddedMineType = 1;
    public int lastAddedTowerType = 3;
    public float loopTimer;
    public float loopDelta = 0.1f;
    /// <summary>
    /// Swings counted towards the next haste or endurance bonus. They belong to this instance,
    /// while the endurance gained is kept in the shared statistic.
    /// </summary>
    public int hasteCounter;
    public int enduranceCounter;
    public int sceneID = -1;
    public string sceneCustomName = "";
    public float totalShopBoost = 1f;
    /// <summary>While set, the map record is made without its floors: the autosave copies them itself.</summary>
    public bool saveLeavesFloors;

    /// <summary>
    /// What every income is multiplied by: the running boosters plus a floor's own extras, never
    /// below 1. The extras are added one after the other, so every caller's sum is rounded as it was.
    /// </summary>
    public float IncomeFactor(float extra = 0f, float more = 0f) => MathF.Max(totalShopBoost + extra + more, 1f);
    public int crane_ui_state = -1;

    /// <summary>Map number: its row of the map table holds its prices (a number of no map prices as Roma).</summary>
    public void SetScene(int buildIndex)
    {
        sceneID = buildIndex;
        sceneCustomName = MapTable.ByNumber(buildIndex)?.levelName ?? "";
    }

    /// <summary>
    /// Without a building the height counts as 0, which gives calculateGoldReward its lowest step
    /// instead of an exception.
    /// </summary>
    int HeightIndex(int group) => building == null ? 0 : building.heightIndex[group];

    public double calculateTowerCost(int n) => FloorCost(n);

    public double calculateMineCost(int n) => FloorCost(n);

    /// <summary>
    /// Each floor costs 5 × floorGrowth times the one before it; n = 0 costs floorBase itself.
    /// </summary>
    double FloorCost(int n)
    {
        var m = MapTable.Prices(sceneID);
        return Math.Pow(5, n) * m.floorBase * Math.Pow(m.floorGrowth, n);
    }

    /// <summary>
    /// The price of one level, add levels beyond the current one, so a purchase of several sums add
    /// = 0, 1, 2 and so on. Floor 1 at level 1 costs 40 × 1.15³, about 60.8. Unlike a mine's, this
    /// price ignores the map.
    /// </summary>
    public double CalculateTowerUpgradeCost(Tower t, int add) =>
        Math.Pow(5, Math.Abs(t.ID) - 1) * 40 * Math.Pow(1.15, add + t.lvl + 2);

    public double CalculateMineUpgradeCost(Mine m, int add)
    {
        var map = MapTable.Prices(sceneID);
        return Math.Pow(5, Math.Abs(m.ID) - 1) * map.mineUpgradeBase * Math.Pow(map.mineUpgradeGrowth, add + m.lvl + 2);
    }

    /// <summary>
    /// A tenth of a floor's price: a level 1 crane with add 0 pays FloorCost(2) / 10.
    /// </summary>
    public double CalculateCraneUpgradeCost(Crane c, int add) => calculateTowerCost(add + c.lvl + 1) / 10;

    /// <summary>
    /// Output grows fourfold per floor and by half of the base per prestige. On floor 1, level 9
    /// gives 9 × 1 = 9, and level 10 with prestige 1 gives 10 × 1.5 = 15. The inner Max keeps ID 0
    /// from yielding a quarter.
    /// </summary>
    static double FloorOutput(int id, int lvl, int prestige) =>
        Math.Max(Math.Pow(4, Math.Abs(id) - 1), 1) * lvl * (prestige * 0.5 + 1);

    public void TowerRefreshStats(Tower t)
    {
        // Whole-number division: levels 10 to 19 are prestige 1. It is set first because the
        // output below reads it.
        t.prestige = t.lvl / 10;
        t.upgradeCostPremium = 100;
        t.upgradeCost = CalculateTowerUpgradeCost(t, 0);
        t.goldPerS = FloorOutput(t.ID, t.lvl, t.prestige);
    }

    public void MineRefreshStats(Mine m)
    {
        // The multiplier is added to the shop boost in IncomeFactor, so 0 means no bonus, not no
        // income.
        m.multi = m.item != null ? m.item.multi : 0f;
        m.prestige = m.lvl / 10;
        m.upgradeCostPremium = 100;
        m.upgradeCost = CalculateMineUpgradeCost(m, 0);
        m.resourceGainPerS = FloorOutput(m.ID, m.lvl, m.prestige);
        // A third of the output per second plus 1: floor 1 at level 10 digs 15 / 3 + 1 = 6 per
        // click.
        m.resourcePerClick = Math.Max(1, m.resourceGainPerS / 3 + 1);
    }

    public void CraneRefreshStats()
    {
        int L = crane.lvl;
        // Falls by 0.05 a level from 0.75 at level 1 and stays at 0.1 from level 14 on.
        crane.loadSpeed = MathF.Max(L * -0.05f + 0.8f, 0.1f);
        crane.prestige = L / 10;
        // Rises by 0.06 a level from 1 and reaches the cap of 6 at level 85.
        crane.speed = MathF.Min((L - 1) * 0.06f + 1f, 6f);
        // Below prestige 1 this is twice the upgrade price. It is kept apart from capacity so that
        // expandExtra is added to a fresh base on each refresh and doesn't pile up.
        crane.calc_capacity = calculateTowerCost(L + 1) / 5 * (crane.prestige * 0.5 + 1);
        crane.capacity = crane.calc_capacity + statistic.expandExtra;
        crane.upgradeCost = CalculateCraneUpgradeCost(crane, 0);
        crane.upgradeCostPremium = 250;
        UpdatePlatformUI();
        if (craneManager != null)
        {
            // The crane manager holds its own copies of both speeds, so a refresh has to hand them
            // over.
            craneManager.speed = crane.speed;
            craneManager.loadSpeed = crane.loadSpeed;
        }
    }

    /// <summary>
    /// Heights up to 2 all use step 1, worth 5 × 40 × 1.07 = 214; height 3 uses step 2, worth 25 ×
    /// 40 × 1.07² = 1144.9.
    /// </summary>
    public double calculateGoldReward()
    {
        int n = Math.Abs(HeightIndex(1));
        int a = n >= 3 ? n - 1 : 1;
        return Math.Pow(5, a) * 40 * Math.Pow(1.07, a);
    }

    /// <summary>
    /// Call this once per real swing, not to preview a value: it rolls for luck and nuggets and
    /// moves the haste and endurance counters. The mine with this id has to be in mineList.
    /// </summary>
    public double PickaxeSwingValue(int id)
    {
        float b = 0f;
        var pick = inventory?.currentPickaxe;
        if (pick != null)
        {
            b = pick.multi;
            if (pick.luck > 0 && pick.luck > Columna.Platform.Rng.Range(0, 100)) b += 2;
            if (pick.golddigger > 0 && pick.golddigger > Columna.Platform.Rng.Range(0, 100))
                collectableManager?.SpawnCollectable(collectableManager.nugget);
        }
        if (abilityValues.hasteValue > 1)
        {
            hasteCounter++;
            // The counter passes 5 on the sixth swing, so that swing alone gets the haste bonus
            // and the count starts over.
            if (hasteCounter > 5)
            {
                hasteCounter = 0;
                b += abilityValues.hasteValue;
            }
        }
        double e = 0;
        if (abilityValues.enduranceValue > 0)
        {
            enduranceCounter++;
            if (enduranceCounter > 9)
            {
                enduranceCounter = 0;
                statistic.enduranceExtra += abilityValues.enduranceValue;
            }
            // Read after the tenth swing's gain, so that swing already profits from it. It joins
            // the click value before the multiplier, so boosts raise it too.
            e = statistic.enduranceExtra;
        }
        return (e + mineList[id].resourcePerClick) * IncomeFactor(b);
    }

    public int GetNewMineType()
    {
        // Alternates between 0 and 1; from the starting value of 1 the first mine gets 0.
        lastAddedMineType = lastAddedMineType == 0 ? 1 : 0;
        return lastAddedMineType;
    }

    public int GetNewTowerType()
    {
        lastAddedTowerType = lastAddedTowerType == 2 ? 3 : 2;
        return lastAddedTowerType;
    }

    public void CollectedNugget() => AddGold(calculateGoldReward() / 5 * abilityValues.greedValue + 200);

    public int GetFloorHeightMax(int i) => HeightIndex(i);

    public int GetCurrentFloorHeight() => HeightIndex(1);

    public string TowerIndexToMeter(int i)
    {
        if (building == null) return "";
        return Columna.Interface.Controller.MakeHeightToMeter(building.spawnPosition[2].Y + building.meshHeight[2] * i, 2);
    }
}
