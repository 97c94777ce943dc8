/*
 * Pins the numbers behind the economy: floor prices, upgrade prices, income, crane stats, rewards
 * and variant order. Tests build a bare GameLogic through Logic, refresh a record where one is
 * needed, and compare its fields with worked values. Derived fields hold their constructor values
 * until the matching RefreshStats call, so a record has to be refreshed after its level or item
 * changes.
 */
using Columna.Economy;
using Columna.Items;
using Xunit;

namespace Columna.Tests;

public class EconomyFormulaTests
{
    /// <summary>
    /// Sets heights directly instead of digging: heightIndex[0] is the lowest mine id, hence the
    /// minus, and heightIndex[1] the highest tower floor. No records are created.
    /// </summary>
    static GameLogic Logic(int scene = 1, int mines = 0, int towers = 0)
    {
        var g = new GameLogic { building = new Columna.Building.Building() };
        g.building.heightIndex = new[] { -mines, towers };
        g.SetScene(scene);
        return g;
    }

    /// <summary>
    /// The price is base * growth^n, with n the floors already there: 40 * 5.35^n on map 1, 80 *
    /// 5.45^n on map 2 and 120 * 5.45^n on map 3. Maps 4 and 7 give the map 1 values, and mines and
    /// tower floors share the curve.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 40)]
    [InlineData(1, 1, 214)]
    [InlineData(1, 2, 1144.9)]
    [InlineData(2, 0, 80)]
    [InlineData(2, 1, 436)]
    [InlineData(3, 0, 120)]
    [InlineData(3, 1, 654)]
    [InlineData(4, 1, 214)]
    [InlineData(7, 2, 1144.9)]
    public void Floor_costs_follow_the_map_curve(int scene, int n, double expected)
    {
        var g = Logic(scene);
        Assert.Equal(expected, g.calculateTowerCost(n), 9);
        Assert.Equal(expected, g.calculateMineCost(n), 9);
    }

    [Theory]
    [InlineData(1, 60.835)]
    [InlineData(4, 60.835)]
    [InlineData(2, 78.0448)]
    [InlineData(3, 128.12904)]
    public void First_mine_upgrade_price_per_map(int scene, double expected)
    {
        var g = Logic(scene);
        var m = new Mine(-1);
        g.MineRefreshStats(m);
        Assert.Equal(expected, m.upgradeCost, 6);
    }

    [Fact]
    public void Mine_minus_one_at_level_one()
    {
        var g = Logic();
        var m = new Mine(-1);
        Assert.Equal(1f, m.multi);
        // The refresh replaces the constructor's multi of 1 with the item's value, or with 0 when
        // no item is held. One tap yields a third of the gain per second plus 1, here 4/3.
        g.MineRefreshStats(m);
        Assert.Equal(0f, m.multi);
        Assert.Equal(1, m.resourceGainPerS);
        Assert.Equal(4.0 / 3.0, m.resourcePerClick, 12);
        Assert.Equal(60.835, m.upgradeCost, 9);
        Assert.Equal(100, m.upgradeCostPremium);

        m.item = new PickaxeItem { multi = 2.5f };
        g.MineRefreshStats(m);
        Assert.Equal(2.5f, m.multi);
    }

    /// <summary>
    /// Income is 4^(id - 1) * level, so floor 3 at level 2 earns 16 * 2 = 32. The price grows
    /// fivefold per floor and by 1.15 per level: 60.835 * 25 * 1.15 = 1749.00625. The test runs on
    /// map 3, yet floor 1 costs 60.835 and not that map's mine price.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 60.835)]
    [InlineData(2, 1, 4, 304.175)]
    [InlineData(3, 2, 32, 1749.00625)]
    public void Tower_floor_income_and_price(int id, int lvl, double goldPerS, double cost)
    {
        var g = Logic(scene: 3);
        var t = new Tower(id) { lvl = lvl };
        g.TowerRefreshStats(t);
        Assert.Equal(goldPerS, t.goldPerS, 9);
        Assert.Equal(cost, t.upgradeCost, 6);
        Assert.Equal(100, t.upgradeCostPremium);
    }

    /// <summary>
    /// Prestige is the level divided by 10, rounded down, and each step adds half of the base
    /// output: level 19 gives 19 * 1.5 = 28.5, level 20 gives 20 * 2 = 40. Mines and towers follow
    /// the same rule.
    /// </summary>
    [Theory]
    [InlineData(9, 0, 9.0)]
    [InlineData(10, 1, 15.0)]
    [InlineData(19, 1, 28.5)]
    [InlineData(20, 2, 40.0)]
    public void Prestige_steps_every_ten_levels(int lvl, int prestige, double output)
    {
        var g = Logic();
        var t = new Tower(1) { lvl = lvl };
        var m = new Mine(-1) { lvl = lvl };
        g.TowerRefreshStats(t);
        g.MineRefreshStats(m);
        Assert.Equal(prestige, t.prestige);
        Assert.Equal(prestige, m.prestige);
        Assert.Equal(output, t.goldPerS, 12);
        Assert.Equal(output, m.resourceGainPerS, 12);
    }

    /// <summary>
    /// These are values before any refresh; refreshing raises the premium price from 25 to 100 for
    /// a tower and from 100 to 250 for the crane. Even and odd floors start their coin counters at
    /// different values.
    /// </summary>
    [Fact]
    public void New_records_start_as_described()
    {
        var even = new Tower(2);
        var odd = new Tower(1);
        Assert.Equal((1, 25.0, 0f, 3), (even.lvl, even.upgradeCostPremium, even.duration, even.coinVfxCounter));
        Assert.Equal(0, odd.coinVfxCounter);
        var c = new Crane();
        Assert.Equal(40, c.currentTowerCost);
        Assert.Equal(0.8f, c.loadSpeed);
        Assert.Equal(100, c.upgradeCostPremium);
    }

    /// <summary>
    /// Capacity grows by 5.35 per level and the upgrade costs half of it. Speed is 1 + 0.06 *
    /// (level - 1), capped at 6 from level 85; load time is 0.75 - 0.05 * (level - 1), held at 0.1
    /// from level 14. A capacity of -1 means the row checks only speed and load time.
    /// </summary>
    [Theory]
    [InlineData(1, 228.98, 114.49, 1f, 0.75f)]
    [InlineData(2, 1225.043, 612.5215, 1.06f, 0.7f)]
    [InlineData(14, -1, -1, 1.78f, 0.1f)]
    [InlineData(15, -1, -1, 1.84f, 0.1f)]
    [InlineData(84, -1, -1, 5.98f, 0.1f)]
    [InlineData(85, -1, -1, 6f, 0.1f)]
    [InlineData(200, -1, -1, 6f, 0.1f)]
    public void Crane_by_level(int lvl, double capacity, double upgradeCost, float speed, float loadSpeed)
    {
        var g = Logic();
        GameLogic.statistic.expandExtra = 0;
        g.crane.lvl = lvl;
        g.CraneRefreshStats();
        if (capacity > 0)
        {
            Assert.Equal(capacity, g.crane.calc_capacity, 6);
            Assert.Equal(capacity, g.crane.capacity, 6);
            Assert.Equal(upgradeCost, g.crane.upgradeCost, 6);
        }
        Assert.Equal(speed, g.crane.speed, 5);
        Assert.Equal(loadSpeed, g.crane.loadSpeed, 5);
        Assert.True(g.crane.loadSpeed >= 0.1f && g.crane.speed <= 6f);
        Assert.Equal(250, g.crane.upgradeCostPremium);
    }

    [Fact]
    public void Crane_capacity_includes_the_expand_extra()
    {
        var g = Logic();
        // expandExtra is static, so the finally block clears it even when an assertion fails. Only
        // capacity includes it: 228.98 + 50 = 278.98.
        GameLogic.statistic.expandExtra = 50;
        try
        {
            g.CraneRefreshStats();
            Assert.Equal(278.98, g.crane.capacity, 6);
            Assert.Equal(228.98, g.crane.calc_capacity, 6);
        }
        finally { GameLogic.statistic.expandExtra = 0; }
    }

    /// <summary>
    /// Each row ends up as mine -1; only the level differs. Level 7 gives 7 / 3 + 1, about 3.33.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(-1, 7)]
    public void Tap_yield_is_never_below_one(int id, int lvl)
    {
        var g = Logic();
        var m = new Mine(id == 0 ? -1 : Math.Abs(id) * -1) { lvl = lvl };
        g.MineRefreshStats(m);
        Assert.True(m.resourcePerClick >= 1);
        Assert.Equal(Math.Max(1, m.resourceGainPerS / 3 + 1), m.resourcePerClick);
    }

    /// <summary>
    /// The reward is the map 1 floor price at n = towers - 1, with n at least 1: up to two floors
    /// give 214, four give 40 * 5.35^3. The loop shows that the map does not change it.
    /// </summary>
    [Theory]
    [InlineData(0, 214)]
    [InlineData(1, 214)]
    [InlineData(2, 214)]
    [InlineData(3, 1144.9)]
    [InlineData(4, 125 * 40 * 1.225043)]
    public void Gold_reward_by_tower_height(int towers, double expected)
    {
        foreach (int scene in new[] { 1, 2, 3 })
            Assert.Equal(expected, Logic(scene, towers: towers).calculateGoldReward(), 6);
    }

    [Fact]
    public void Nugget_pays_a_fifth_of_the_gold_reward_plus_200()
    {
        // Two floors make the reward 214, so the nugget pays 214 / 5 + 200 = 242.8.
        var g = Logic(towers: 2);
        g.CollectedNugget();
        Assert.Equal(242.8, g.gold, 9);
    }

    /// <summary>
    /// The price is 100 * (mines + 1) and stops at 500, which is reached with four mines.
    /// </summary>
    [Theory]
    [InlineData(0, 100)]
    [InlineData(1, 200)]
    [InlineData(3, 400)]
    [InlineData(4, 500)]
    [InlineData(40, 500)]
    public void Diamond_dig_down_price(int mines, int expected) =>
        Assert.Equal(expected, GameLogic.PremiumMineCost(mines));

    [Fact]
    public void Variants_alternate_from_the_initial_values()
    {
        var g = Logic();
        Assert.Equal(new[] { 0, 1, 0 }, new[] { g.GetNewMineType(), g.GetNewMineType(), g.GetNewMineType() });
        Assert.Equal(new[] { 2, 3, 2 }, new[] { g.GetNewTowerType(), g.GetNewTowerType(), g.GetNewTowerType() });
    }

    [Fact]
    public void Swing_value_uses_box_yield_boost_and_clamp()
    {
        var g = Logic();
        var m = new Mine(-2);
        g.MineRefreshStats(m);
        g.mineList[-2] = m;
        // A boost of 0 counts as 1, so the swing is worth the plain tap yield; 3 triples it.
        g.totalShopBoost = 0;
        Assert.Equal(m.resourcePerClick, g.PickaxeSwingValue(-2), 12);
        g.totalShopBoost = 3;
        Assert.Equal(m.resourcePerClick * 3, g.PickaxeSwingValue(-2), 12);
    }
}
