/*
 * Plays a new game on the real map scene, from the first mine upgrade through four minutes of
 * crane building, then compares an hour of play with what the offline reward offers for the same
 * hour.
 */
using Columna.Economy;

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

        g.AddGold(g.mineList[-1].upgradeCost);
        // The first upgrade turns on automode; without it the mine would not dig by itself and the
        // crane would get no stone.
        g.UpgradeMine(-1, 1, false);
        Assert.True(g.mineList[-1].automode);
        map.crane.Activate(true);
        Assert.True(map.crane.Platform!.activeSelf);

        map.game.Play(240);

        int height = b.heightIndex[1];
        Assert.True(height >= 2, "tower floors built: " + height);
        // Floors are numbered from 1 without gaps, and the economy's list and the building's list
        // must agree on them.
        Assert.Equal(Enumerable.Range(1, height), g.towerList.Keys.OrderBy(k => k));
        Assert.Equal(Enumerable.Range(1, height), b.floorList.Keys.Where(k => k > 0).OrderBy(k => k));
        Assert.Equal(new[] { -1 }, g.mineList.Keys);
        Assert.Equal(g.calculateTowerCost(height), g.crane.currentTowerCost);
        Assert.True(g.crane.loadedStones < g.crane.currentTowerCost);

        // With the crane parked no floor is added: an hour played pays what an hour away offers,
        // before the offline rate (one payout and one dig either way for the floors' phases).
        map.crane.enableCrane = false;
        double rate = g.total_gold_ps;
        var mine = g.mineList[-1];
        double gold = g.gold, stone = mine.resourceAmount;
        map.game.Play(3600);
        double earned = g.gold - gold, dug = mine.resourceAmount - stone;
        Assert.Equal(rate, g.CalculateTotalGoldPs());
        g.getAfkFarm(3600);
        // The offline reward is already multiplied by idleRate, so dividing restores the full
        // amount. One second's income either way allows for where the payout cycle stood.
        Assert.InRange(earned, map.idle.goldReward / GameLogic.idleRate - rate, map.idle.goldReward / GameLogic.idleRate + rate);
        double perDig = mine.resourceGainPerS;
        Assert.InRange(dug, map.idle.stoneReward / GameLogic.idleRate - perDig, map.idle.stoneReward / GameLogic.idleRate + perDig);
        Assert.InRange(dug / perDig, 3599, 3601);
        Assert.Equal(Columna.Interface.Controller.NumberFormat.ToUI(g.gold), g.goldTxt!.text);
    }
}
