/*
 * Plays a new game on the first map through real frames: upgrading the mine starts its digging,
 * the crane carries the stone up, and deliveries build tower floors that earn gold. The crane is
 * then stopped so that income stays constant and can be measured against the total per second.
 */
namespace Columna.Tests;

public class EconomyFlowTests
{
    [Fact]
    public void A_new_game_on_Roma_builds_its_tower_with_the_crane()
    {
        using var map = new TestMap("MainScene", load: false);
        var g = map.logic;
        var b = map.building;
        map.StartNewGame();
        map.game.Play(2);

        // Adds just the upgrade price; the first upgrade is what switches the mine to automatic
        // digging, without which the crane would find nothing to carry.
        g.AddGold(g.mineList[-1].upgradeCost);
        g.UpgradeMine(-1, 1, false);
        Assert.True(g.mineList[-1].automode);
        map.crane.Activate(true);
        Assert.True(map.crane.Platform!.activeSelf);

        map.game.Play(240);

        int height = b.heightIndex[1];
        Assert.True(height >= 2, "tower floors built: " + height);
        Assert.Equal(Enumerable.Range(1, height), g.towerList.Keys.OrderBy(k => k));
        Assert.Equal(Enumerable.Range(1, height), b.floorList.Keys.Where(k => k > 0).OrderBy(k => k));
        Assert.Equal(new[] { -1 }, g.mineList.Keys);
        Assert.Equal(g.calculateTowerCost(height), g.crane.currentTowerCost);
        Assert.True(g.crane.loadedStones < g.crane.currentTowerCost);

        // With the crane parked no floor is added; gold then grows by the total per second, on the
        // tick's clock: at 60 frames a second the single-precision 0.1 s countdown needs 7 frames.
        map.crane.enableCrane = false;
        double rate = g.total_gold_ps;
        double before = g.gold;
        map.game.Play(30);
        double earned = g.gold - before;
        Assert.Equal(rate, g.CalculateTotalGoldPs());
        // 1800 frames at 7 per tick make about 257 ticks, so roughly 25.7 times the rate. Floors
        // pay a whole second's gold every tenth tick, so the start and end of the window can shift
        // the sum by up to one rate.
        double ticksOfPlay = 30 * 60 / 7.0;
        Assert.InRange(earned, rate * ticksOfPlay / 10 - rate, rate * ticksOfPlay / 10 + rate);
        Assert.Equal(Columna.Interface.Controller.NumberFormat.ToUI(g.gold), g.goldTxt!.text);
    }
}
