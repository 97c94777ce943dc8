/*
 * Checks that the building's floor list, shaft end and floor objects follow the game logic and the
 * camera. Each test makes its own map, changes it through logic calls, ticks or camera moves, and
 * reads the building's state back. Mines have negative floor IDs and tower floors positive ones.
 * Camera moves only take effect in the building once a frame has run.
 */
using System.Numerics;
using Columna.Building;

namespace Columna.Tests;

public class BuildingTests
{
    [Fact]
    public void After_a_reset_the_shaft_end_waits_where_the_first_mine_puts_it()
    {
        using var map = new TestMap(load: false);
        map.StartNewGame();
        var g = map.logic;
        var b = map.building;
        g.buyNewMine(false, true);
        // A new game already holds mine -1, so this is the second mine. With n mines the end lies
        // n + 1 mesh heights below the spawn point: 3 here, 2 for a single mine.
        Assert.Equal(b.spawnPosition[0].Y + b.meshHeight[0] * -3, b.MinefloorEnd!.position.Y, 5);

        b.OnLevelReset();
        g.mineList.Clear();
        // With 1 as the last type, the next mine comes out as type 0, which the final assertion
        // expects.
        g.lastAddedMineType = 1;
        float expected = b.spawnPosition[0].Y - 2 * b.meshHeight[0];
        Assert.Equal(expected, b.MinefloorEnd.position.Y, 5);
        Assert.Equal(new[] { 0, 0 }, b.heightIndex);
        Assert.Empty(b.floorList);

        g.buyNewMine(false, true);
        Assert.Equal(expected, b.MinefloorEnd.position.Y, 5);
        Assert.Equal((-1, 0), (b.floorList[-1].ID, b.floorList[-1].type));
    }

    [Fact]
    public void Loaded_floors_get_objects_only_once_the_camera_moves()
    {
        using var map = new TestMap(load: false);
        var b = map.building;
        map.controller.allowUpdate = true;
        map.game.Frame();
        for (int i = 0; i < 3; i++) b.AddFloorFromSave(map.logic.GetNewMineType());
        for (int i = 0; i < 4; i++) b.AddFloorFromSave(map.logic.GetNewTowerType());
        b.OnFloorsLoaded();
        map.game.Frame(3);
        Assert.All(b.floorList.Values, f => Assert.Null(f.go));

        // A move that changes the window hands them out.
        var cam = map.cam.sceneObject;
        cam.localPosition += new Vector3(0, 1.5f, 0);
        map.game.Frame();
        Assert.Contains(b.floorList.Values, f => f.go != null);
        Assert.All(b.floorList.Values.Where(f => f.go != null), f => Assert.InRange(f.ID, b.visLowerID, b.visUpperID));
    }

    [Fact]
    public void A_floor_leaving_the_window_loses_its_object_at_once_and_counts_as_hidden()
    {
        using var map = new TestMap(load: false);
        map.StartNewGame();
        var g = map.logic;
        var b = map.building;
        map.game.Frame();
        var mineObject = b.floorList[-1].go;
        Assert.NotNull(mineObject);

        map.cam.sceneObject.localPosition = new Vector3(0, 40, 9);
        map.game.Frame();

        Assert.Null(b.floorList[-1].go);
        // The object outlives its floor's use of it and stays active, so only the floor's own
        // reference tells whether the floor is visible.
        Assert.True(mineObject!.activeSelf);
        Assert.False(b.FloorHasObject(-1, out _));
        g.mineList[-1].automode = true;
        g.Tick();
        Assert.Equal(g.mineList[-1].resourceGainPerS, g.mineList[-1].resourceAmount);
    }

    [Fact]
    public void A_visible_tower_floor_shows_a_coin_every_third_payout_even_floors_first()
    {
        using var map = new TestMap(load: false);
        map.StartNewGame();
        var g = map.logic;
        var b = map.building;
        g.crane.stoneOnPlatform = 40 + 214;
        g.reachedTopFloor(false);
        var one = b.floorList[1].go!.GetComponent<TowerScript>()!;
        var two = b.floorList[2].go!.GetComponent<TowerScript>()!;

        var coins = new List<(int, int)>();
        for (int tick = 0; tick < 60; tick++)
        {
            g.Tick();
            coins.Add((one.coinsShown, two.coinsShown));
        }
        // Payouts fall on ticks 1, 10, 20, 30, 40, 50, 60.
        Assert.Equal((0, 1), coins[0]);
        // Index 29 is the state after tick 30, the fourth payout: floor 2 showed coins on payouts
        // 1 and 4. After tick 60, seven payouts have given it a third.
        Assert.Equal((1, 2), coins[29]);
        Assert.Equal((2, 3), coins[59]);
    }
}
