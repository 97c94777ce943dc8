/*
 * Checks what a player is offered after time away: how the absence is measured, capped and turned
 * into gold and stone, and how the offer is paid out. Returning seeds a dated player record and a
 * map record, and the first frame loads both and may open the idle window. Later steps shift the
 * host's clock or press the window's buttons. The game plays on meanwhile, so expected sums allow
 * for extra frames and the tower's normal income.
 */
using System.Numerics;
using Columna.Economy;
using Columna.Interface;
using Columna.Persistence;
using Columna.Platform;

namespace Columna.Tests;

public class PersistenceOfflineTests
{
    /// <summary>
    /// Factor between normal and offline income: a floor paying 1 gold a second brings 3600 × Rate,
    /// about 59.4 gold, for an hour away.
    /// </summary>
    const double Rate = 0.016499999910593033;

    /// <summary>A map last saved <paramref name="away"/> seconds before the game opens it again.</summary>
    static TestMap Returning(double away, string scene = "MainScene", string level = "Roma", SaveMine[]? mines = null, int towers = 0,
        int roma = 0, int pompeii = 0, int atlantis = 0)
    {
        // Both records are needed: the absence is measured from the level's date in the player
        // record, and its earnings depend on the map's mines and floors. A negative away puts the
        // save into the future.
        return new TestMap(scene, seed: s =>
        {
            TestMap.Put(s, "PlayerSave", new PlayerData
            {
                romaPrestige = roma, pompeiiPrestige = pompeii, atlantisPrestige = atlantis,
                levelData = new[] { new LevelData(level) { afkTime_string = DateText.ToText(TestMap.T0.AddSeconds(-away)) } },
            }, SaveJson.Default.PlayerData);
            TestMap.Put(s, scene, new GameData
            {
                mine = mines ?? new[] { new SaveMine { lvl = 1 } },
                tower = Enumerable.Range(1, towers).Select(i => new Tower(i)).ToArray(),
            }, SaveJson.Default.GameData);
        });
    }

    static readonly double Frame = 1.0 / 60;

    /// <summary>
    /// The prestige factor grows by 0.25 per prestige: 2 give 1.5 and 3 give 1.75. The Pompei row
    /// also has 2 Roma prestiges, so using the wrong count would show.
    /// </summary>
    [Theory]
    // 20 days away, one tower floor paying 1 gold a second: capped at 17 days.
    [InlineData("MainScene", "Roma", 20 * 86400.0, false, 1, 0, 0, 1468800 * Rate, 0.0)]
    // Roma with two prestiges: everything × 1.5, the automatic mine's stone too.
    [InlineData("MainScene", "Roma", 3600.0, true, 1, 2, 0, 1.5 * 3600 * Rate, 1.5 * 3600 * Rate)]
    // Pompei counts its own prestiges.
    [InlineData("Volcano", "Pompei", 3600.0, false, 2, 2, 3, 1.75 * 3600 * 5 * Rate, 0.0)]
    // The tournament map has no prestige factor.
    [InlineData("Tournament", "Tournament", 3600.0, true, 0, 4, 4, 0.0, 3600 * Rate)]
    public void Returning_to_a_map_offers_its_offline_earnings(string scene, string level, double away, bool automatic, int towers,
        int roma, int pompeii, double gold, double stone)
    {
        using var map = Returning(away, scene, level, new[] { new SaveMine { lvl = 1, automode = automatic } }, towers, roma, pompeii);
        var w = map.idle;
        Assert.True(w.sceneObject.activeSelf);
        // The absence measured is the time since the save, plus the one frame played.
        double s = Math.Min(away + Frame, 1468800);
        // Stretches the row's amounts by the one extra frame, about 1.0000046 for 3600 s. The
        // 20-day row is capped on both sides at 17 × 86400 = 1468800 s, so its factor is exactly
        // 1.
        double scale = s / Math.Min(away, 1468800);
        Assert.Equal(gold * scale, w.goldReward, 6);
        Assert.Equal(stone * scale, w.stoneReward, 6);
        Assert.Equal(Controller.NumberFormat.ToUI(w.goldReward), w.coinReward!.text);
        if (away > 1468800)
        {
            Assert.Equal(24235.19987, w.goldReward, 4);
            Assert.Equal("17d / 17d", w.duration!.text);
        }
    }

    [Fact]
    public void Only_manual_mines_and_no_tower_offer_nothing()
    {
        using var map = Returning(86400, mines: new[] { new SaveMine { lvl = 5 }, new SaveMine { lvl = 2 } });
        Assert.True(map.app.afkTime > 86400);
        Assert.False(map.idle.sceneObject.activeSelf);
        Assert.Equal(0, map.idle.goldReward);
    }

    [Fact]
    public void A_pause_under_three_seconds_is_measured_but_not_offered()
    {
        using var map = Returning(0, towers: 1);
        map.game.Play(1);
        map.game.host.Away(2.5);
        map.game.Frame();
        // 2.5 s plus the frame stays below the three seconds needed for an offer. The 10 s that
        // follow must count alone, not as 12.5.
        Assert.Equal(2.5 + Frame, map.app.afkTime, 6);
        Assert.False(map.idle.sceneObject.activeSelf);

        // A later gap is compared with the unpaid time, not added to it.
        map.game.host.Away(10);
        map.game.Frame();
        Assert.Equal(10 + Frame, map.app.afkTime, 6);
        Assert.Equal((10 + Frame) * Rate, map.idle.goldReward, 6);
    }

    [Fact]
    public void A_clock_moved_backwards_makes_no_offer()
    {
        using var log = Log.Capture();
        using var map = Returning(-86400, towers: 3);
        Assert.True(map.app.gameIsRunning);
        Assert.False(map.idle.sceneObject.activeSelf);
        map.game.host.Away(-3600);
        map.game.Play(1);
        Assert.False(map.idle.sceneObject.activeSelf);
        Assert.Equal(0, map.app.afkTime);
        map.logic.getAfkFarm(-5);
        // Comparisons such as "less than three" are false for NaN, so a plain lower limit would
        // let it through.
        map.logic.getAfkFarm(double.NaN);
        Assert.False(map.idle.sceneObject.activeSelf);
        Assert.Equal(0, log.Count(LogLevel.Error, "Exception in"));
    }

    public enum Choice { Collect, Double, Close }

    /// <summary>
    /// Closing the window pays double as well, but the burst of coins belongs to Collect alone.
    /// </summary>
    [Theory]
    [InlineData(Choice.Collect, 1)]
    [InlineData(Choice.Double, 2)]
    [InlineData(Choice.Close, 2)]
    public void The_offer_pays_once_or_twice_and_only_once(Choice choice, int times)
    {
        using var map = Returning(1000, towers: 1);
        var w = map.idle;
        var bursts = new List<(int count, Vector3 at)>();
        w.spawnCoins = (n, p) => bursts.Add((n, p));
        double offer = w.goldReward, before = map.logic.gold;
        Assert.True(offer > 0);
        map.game.Play(0.5);
        switch (choice)
        {
            case Choice.Collect: w.OnCollectButton(); break;
            case Choice.Double: w.OnDoubleButton(); break;
            case Choice.Close: w.TaskOnClickButtonExit(); break;
        }
        map.game.Play(2);
        Assert.False(w.sceneObject.activeSelf);
        Assert.Equal(0, map.app.afkTime);
        // The tower paid on in the 2.5 s played: at most three payouts of 1 × 2 (the permanent booster).
        double income = map.logic.gold - before - offer * times;
        // One offer is about 16.5 gold, so a payout too many or too few would fall outside 0 to 6.
        Assert.InRange(income, 0, 6);
        Assert.Equal(choice == Choice.Collect ? 1 : 0, bursts.Count);
        if (bursts.Count > 0) Assert.Equal(5, bursts[0].count);

        // Opened and closed again with nothing pending: only the tower's income (at most 4) comes in.
        double paid = map.logic.gold;
        w.Activate();
        w.Deactivate();
        map.game.Play(2);
        Assert.True(offer > 10);
        Assert.InRange(map.logic.gold - paid, 0, 4);
    }

    [Fact]
    public void A_stone_payout_builds_every_tower_floor_it_reaches()
    {
        using var map = Returning(0);
        var w = map.idle;
        w.Setup(3600, 0, 1500, 1468800);
        w.Activate();
        w.OnCollectButton();
        // 40 + 214 + 1144.9 stone pays for three floors.
        Assert.Equal(3, map.logic.towerList.Count);
        // The floors take 1398.9 of the 1500 stone; the remaining 101.1 must stay loaded on the
        // crane.
        Assert.Equal(1500 - 40 - 214 - 1144.9, map.logic.crane.loadedStones, 6);
        Assert.Equal("1h / 17d", w.duration!.text);
    }
}
