/*
 * Drives the crane one stop at a time, without frames or scene objects, to check loading, turning,
 * unloading and the tower floors paid for with delivered stone. The constructor links building,
 * logic and crane manager in both directions and fills the geometry arrays, which are indexed by
 * floor variant: 0 and 1 for mines, 2 and 3 for tower floors. Tests either step nextMovement,
 * which handles the current stop and picks the next one, or call reachedTopFloor directly for the
 * delivery alone.
 */
using System.Numerics;
using Columna.Economy;
using Xunit;

namespace Columna.Tests;

public class EconomyCraneTests
{
    readonly GameLogic g;
    readonly Columna.Building.Building b;
    readonly CraneManager crane;

    public EconomyCraneTests()
    {
        b = new Columna.Building.Building
        {
            spawnPosition = new[] { new Vector3(0, 0.6f, 0), new Vector3(0, 0.6f, 0), new Vector3(0, 1.1f, 0), new Vector3(0, 1.1f, 0) },
            meshHeight = new[] { 1.3f, 1.3f, 1f, 1f },
        };
        g = new GameLogic { building = b };
        crane = new CraneManager { building = b, gameLogic = g, loadSpeed = 0.75f };
        g.craneManager = crane;
        b.gameLogic = g;
        b.craneManager = crane;
        g.SetScene(1);
    }

    /// <summary>
    /// Digs one free mine per amount, going down. After each dig heightIndex[0] is the new lowest
    /// id, so the first amount lands in mine -1, the second in -2.
    /// </summary>
    void Mines(params double[] boxes)
    {
        foreach (var amount in boxes)
        {
            g.buyNewMine(false, true);
            g.mineList[b.heightIndex[0]].resourceAmount = amount;
        }
    }

    [Fact]
    public void A_full_platform_turns_back_at_that_mine_which_keeps_the_excess()
    {
        Mines(60, 70, 500);
        g.crane.capacity = 100;
        crane.currentFloorIndex = -1;

        // Mine -1 gives all its 60 and the platform still has room, so the crane goes on down
        // after a pause of loadSpeed.
        crane.nextMovement();
        Assert.Equal((-2, -1, 60.0), (crane.currentFloorIndex, crane.movingDirection, g.crane.stoneOnPlatform));
        Assert.Equal(0.75f, crane.platformWaitElapsed);

        // Only 40 of the 100 capacity is free, so mine -2 keeps 70 - 40 = 30. A full platform
        // turns up at once and mine -3 is not visited.
        crane.nextMovement();
        Assert.Equal((-1, 1), (crane.currentFloorIndex, crane.movingDirection));
        Assert.Equal(100, g.crane.stoneOnPlatform);
        Assert.Equal(30, g.mineList[-2].resourceAmount);
        Assert.Equal(500, g.mineList[-3].resourceAmount);
        Assert.Equal(crane.StopHeight(-1), crane.targetPosition.Y);
    }

    [Fact]
    public void The_bottom_turn_pauses_and_the_top_stop_is_ground_level_without_tower_floors()
    {
        Mines(10);
        g.crane.capacity = 1000;
        crane.currentFloorIndex = -1;

        // The platform is far from full here; it turns because no mine lies below.
        crane.nextMovement();
        Assert.Equal((0, 1), (crane.currentFloorIndex, crane.movingDirection));
        Assert.Equal(0.75f, crane.platformWaitElapsed);
        Assert.Equal(1.1f + 0.68f, crane.targetPosition.Y, 5);

        // At the top the 10 stones move from platform to store, and the crane heads down again
        // without a pause. They stay stored, as the first floor costs 40.
        crane.platformWaitElapsed = 0;
        crane.nextMovement();
        Assert.Equal((-1, -1), (crane.currentFloorIndex, crane.movingDirection));
        Assert.Equal(0f, crane.platformWaitElapsed);
        Assert.Equal(10, g.crane.loadedStones);
        Assert.Equal(0, g.crane.stoneOnPlatform);
    }

    [Fact]
    public void One_arrival_builds_every_floor_it_pays_for_at_each_price()
    {
        Mines(0);
        // Pays for floors at 40 and 214 and leaves 100 towards the third, priced 1144.9, which is
        // also the ratio shown by the bar.
        g.crane.stoneOnPlatform = 40 + 214 + 100;

        int built = g.reachedTopFloor(true);

        Assert.Equal(2, built);
        Assert.Equal(2, b.heightIndex[1]);
        Assert.Equal(new[] { 1, 2 }, g.towerList.Keys);
        Assert.Equal(new[] { 2, 3 }, b.floorList.Values.Where(f => f.ID > 0).Select(f => f.type));
        Assert.Equal(100, g.crane.loadedStones, 9);
        Assert.Equal(1144.9, g.crane.currentTowerCost, 9);
        Assert.Equal((float)(100 / 1144.9), g.craneBarWidth);
        Assert.Equal(0 + 1, g.leaderboardScore);
        Assert.Equal(0, g.crane.stoneOnPlatform);
    }

    [Theory]
    [InlineData(true, 25.0)]
    [InlineData(false, 0.0)]
    public void Expand_grows_the_platform_on_trips_only(bool trip, double extra)
    {
        // A trip adds expandValue to the static expandExtra, which CraneRefreshStats adds on top
        // of calc_capacity. The extra is set back to 0 at the end because it would carry over into
        // other tests.
        GameLogic.abilityValues.expandValue = 25;
        g.CraneRefreshStats();
        g.reachedTopFloor(trip);
        Assert.Equal(extra, GameLogic.statistic.expandExtra);
        Assert.Equal(g.crane.calc_capacity + extra, g.crane.capacity, 9);
        GameLogic.statistic.expandExtra = 0;
    }

    /// <summary>
    /// Rounds stone / 16 up and stops at the given maximum: 0.01 still shows one piece, 17 shows
    /// two, and 10000 would need 625 but gets 5.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(0.01, 1)]
    [InlineData(16, 1)]
    [InlineData(17, 2)]
    [InlineData(10000, 5)]
    public void Platform_stones_one_piece_per_sixteen(double stone, int pieces) =>
        Assert.Equal(pieces, Columna.Building.CraneStoneVisual.PiecesFor(stone, 5));
}
