/*
 * Checks what buying does to the economy's records and wallets: digging new mines, upgrading
 * mines, towers and the crane, and the rewards on the way. No scene is opened; the constructor
 * wires a GameLogic to a Building and an Achievement by hand, and xUnit repeats that for each
 * test. A test sets gold or diamonds, calls a buy or upgrade method, then compares levels, money,
 * sounds and window refreshes. The sounds come through the static hook Sounds.played, which
 * Dispose has to release.
 */
using Columna.Economy;
using Columna.Progression;
using Xunit;

namespace Columna.Tests;

public class EconomyBuyingTests : IDisposable
{
    readonly List<string> sounds = new();
    readonly GameLogic g;

    public EconomyBuyingTests()
    {
        // The hook is static and outlives this instance, so a hook left in place would keep
        // sending later sounds to this test's list.
        Sounds.played = sounds.Add;
        g = new GameLogic { building = new Columna.Building.Building(), achievement = new Achievement() };
        g.building.gameLogic = g;
        g.SetScene(1);
    }

    public void Dispose() => Sounds.played = null;

    /// <summary>
    /// Stands in for an upgrade window and keeps the arguments of each Setup call, so a test can
    /// count refreshes and see which reward was announced as next.
    /// </summary>
    sealed class CountingWindow<T> : IUpgradeWindow<T>
    {
        public readonly List<(T record, PrestigeReward? next)> setups = new();
        public void Setup(T record, PrestigeReward? next) => setups.Add((record, next));
    }

    [Fact]
    public void New_mines_get_falling_ids_alternating_variants_and_a_square_score()
    {
        // The first argument chooses diamonds, the second skips the payment, which is why this
        // works with an empty wallet.
        g.buyNewMine(false, true);
        g.buyNewMine(false, true);
        g.buyNewMine(false, true);

        Assert.Equal(-3, g.building!.heightIndex[0]);
        Assert.Equal(new[] { -1, -2, -3 }, g.mineList.Keys);
        Assert.Equal(new[] { 0, 1, 0 }, g.building.floorList.Values.Select(f => f.type));
        // A new mine adds the square of the number of mines dug before it: 0, 1 and 2 squared.
        Assert.Equal(0 + 1 + 4, g.leaderboardScore);
        Assert.False(g.mineList[-1].automode);
        Assert.Equal(3, sounds.Count(s => s == "Dig"));
    }

    [Fact]
    public void Gold_dig_down_pays_the_curve_price_and_does_nothing_when_short()
    {
        g.buyMineBt = new BuyButton();
        g.buyMinePremiumBt = new BuyButton();
        g.buyNewMine(false, true);
        // One mine stands, so these are the prices of the second: 214 gold or 200 diamonds. After
        // it is bought the gold price is 214 x 5.35 = 1144.9.
        Assert.Equal(214, g.buyMineBt.cost, 9);
        Assert.Equal(200, g.buyMinePremiumBt.cost);

        // One gold short: the call must leave the mine list as it is.
        g.gold = 213;
        g.buyNewMine(false, false);
        Assert.Single(g.mineList);

        g.gold = 300;
        g.buyNewMine(false, false);
        Assert.Equal(2, g.mineList.Count);
        Assert.Equal(86, g.gold, 9);
        Assert.Equal(1144.9, g.buyMineBt.cost, 9);
    }

    [Fact]
    public void Diamond_dig_down_arms_first_then_buys_and_a_short_wallet_neither_arms_nor_buys()
    {
        g.buyMineBt = new BuyButton();
        g.buyMinePremiumBt = new BuyButton();
        g.digdown_button_premium = new Columna.Platform.Text();
        g.buyNewMine(false, true);

        // One diamond short of 200, so the press must not arm the button either.
        g.diamonds = 199;
        g.buyNewMine(true, false);
        Assert.False(g.premium_clicked);
        Assert.Single(g.mineList);

        g.diamonds = 450;
        // This press arms the button and swaps its label without taking a diamond; the next one
        // pays 200 of the 450 and disarms it.
        g.buyNewMine(true, false);
        Assert.True(g.premium_clicked);
        Assert.Equal("window_settings_reset_hint_02", g.digdown_button_premium.text);
        Assert.Single(g.mineList);

        g.buyNewMine(true, false);
        Assert.False(g.premium_clicked);
        Assert.Equal("main_digdown_button", g.digdown_button_premium.text);
        Assert.Equal(2, g.mineList.Count);
        Assert.Equal(250, g.diamonds);
        Assert.Equal(300, g.buyMinePremiumBt.cost);
    }

    [Fact]
    public void Ten_levels_with_money_for_three_buys_three()
    {
        var window = new CountingWindow<Mine>();
        g.mineUpgradeWindow = window;
        int upgrades = 0;
        g.OnUpgradeMineMulti += () => upgrades++;
        g.buyNewMine(false, true);
        var m = g.mineList[-1];
        // The second argument counts levels above the present one, so this is the price of going
        // from level 1 to 4. The one gold on top cannot pay for a fourth step.
        double three = g.CalculateMineUpgradeCost(m, 0) + g.CalculateMineUpgradeCost(m, 1) + g.CalculateMineUpgradeCost(m, 2);
        g.gold = three + 1;

        g.UpgradeMine(-1, 10, false);

        Assert.Equal(4, m.lvl);
        Assert.Equal(1, g.gold, 9);
        Assert.True(m.automode);
        // The sound is played once for the batch, while the window's Setup and the event run once
        // per level bought.
        Assert.Equal(1, sounds.Count(s => s == "Upgrade"));
        Assert.DoesNotContain("Tap", sounds);
        Assert.Equal(3, window.setups.Count);
        Assert.Equal(3, upgrades);
        Assert.Equal(m.resourceGainPerS, g.total_stone_ps);
    }

    [Fact]
    public void Running_totals_follow_buys_upgrades_and_pickaxes_as_a_walk_over_every_floor_would()
    {
        g.AddBooster("test", 3, 600, false);
        for (int i = 0; i < 40; i++)
        {
            g.buyNewMine(false, true);
            g.building!.AddFloor(g.GetNewTowerType());
        }
        g.gold = 1e30;
        var pick = new Columna.Items.PickaxeItem { ID = "p", multi = 2.5f };
        for (int k = 0; k < 60; k++)
        {
            // 7 and 40 share no factor, so the first 40 rounds visit 40 different floors (1, 8,
            // 15, ...) and the last 20 return to some of them.
            int id = 1 + k * 7 % 40;
            g.UpgradeMine(-id, 1 + k % 3, false);
            g.UpgradeTower(id, 1 + k % 4, false);
            if (k % 5 == 0)
            {
                var m = g.mineList[-id];
                // Rounds 0 to 35 fit the pickaxe on eight mines; rounds 40 to 55 come back to four
                // of these and take it off, so the total is tested both rising and falling.
                m.item = m.item == null ? pick : null;
                g.UpdateMinePickaxe(m);
            }
            double stone = g.total_stone_ps, gold = g.total_gold_ps;
            // The tolerance is relative, because a sum kept up step by step rounds differently
            // from one added up afresh.
            Assert.Equal(g.CalculateTotalStonePs(), stone, 1e-12 * stone);
            Assert.Equal(g.CalculateTotalGoldPs(), gold, 1e-12 * gold);
        }

        // Past about 500 floors an output is infinite: upgrading such a floor keeps the total infinite, never NaN.
        while (g.towerList.Count < 600) g.building!.AddFloor(g.GetNewTowerType());
        Assert.True(double.IsPositiveInfinity(g.towerList[600].goldPerS));
        g.gold = double.PositiveInfinity;
        g.UpgradeTower(600, 1, false);
        g.UpgradeTower(599, 1, false);
        Assert.Equal(double.PositiveInfinity, g.total_gold_ps);
        Assert.Equal(double.PositiveInfinity, g.CalculateTotalGoldPs());
    }

    [Fact]
    public void An_unaffordable_first_level_taps_and_buys_nothing()
    {
        g.buyNewMine(false, true);
        g.gold = 60;
        // 60 gold does not cover the first level, so nothing is bought, the mine stays without
        // automode and the tap sound replaces the upgrade sound.
        g.UpgradeMine(-1, 1, false);
        Assert.Equal(1, g.mineList[-1].lvl);
        Assert.False(g.mineList[-1].automode);
        Assert.Equal(new[] { "Dig", "Tap" }, sounds);
    }

    [Fact]
    public void Crossing_multiples_of_ten_pays_each_step_reward()
    {
        // Entry 0 is paid on reaching level 10 and entry 1 on reaching 20. Going from 8 to 21
        // passes both, hence 7 + 11 = 18 diamonds.
        g.achievement!.towerRewards = new[] { new PrestigeReward(RewardType.Diamonds, 7), new PrestigeReward(RewardType.Diamonds, 11) };
        var window = new CountingWindow<Tower>();
        g.towerUpgradeWindow = window;
        var t = new Tower(1) { lvl = 8 };
        g.TowerRefreshStats(t);
        g.towerList[1] = t;
        g.gold = 1e9;

        g.UpgradeTower(1, 13, false);

        Assert.Equal(21, t.lvl);
        Assert.Equal(18, g.diamonds);
        Assert.Equal(2, sounds.Count(s => s == "Achievement"));
        // Thirteen tower levels make a single Setup call, unlike the mine's one per level. Its
        // next reward is null because both entries are used up.
        var last = Assert.Single(window.setups);
        Assert.Null(last.next);
        Assert.Equal(t.goldPerS, g.total_gold_ps);
    }

    [Fact]
    public void Crane_levels_with_diamonds_and_a_missing_reward_entry()
    {
        g.achievement!.craneRewards = new[] { new PrestigeReward(RewardType.Gold, 500) };
        g.CraneRefreshStats();
        g.crane.lvl = 9;
        g.CraneRefreshStats();
        g.diamonds = 1000;

        // The 1000 diamonds pay for exactly four of the five levels, from 9 to 13. Passing 10
        // gives entry 0, the 500 gold, and raises prestige to 1; index 1 has no entry and must
        // read as null.
        g.UpgradeCrane(5, true);

        Assert.Equal(13, g.crane.lvl);
        Assert.Equal(0, g.diamonds);
        Assert.Equal(500, g.gold);
        Assert.Equal(1, g.crane.prestige);
        Assert.Null(g.achievement.GetRewardInfo(FloorType.Crane, 1));
    }
}
