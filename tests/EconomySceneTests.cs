/*
 * Opens real map scenes without a window and checks what needs scene objects: the state of a fresh
 * game, floor geometry, object pools, flying stones, the crane display and fog. Each test opens
 * its scene through TestMap with load set to false, calls StartNewGame where it needs floors, and
 * advances the game with Frame or Play. Moving the camera takes effect only after a frame has run,
 * so visibility is read after one.
 */
using System.Numerics;
using Columna.Economy;
using Columna.Interface;
using Columna.Platform;

namespace Columna.Tests;

public class EconomySceneTests
{
    [Theory]
    [InlineData("MainScene", 1, "Roma", 40)]
    [InlineData("Volcano", 2, "Pompei", 80)]
    [InlineData("Underwater", 3, "Atlantis", 120)]
    [InlineData("Tournament", 4, "Tournament", 40)]
    public void Each_map_starts_a_new_game_with_a_free_mine_and_the_crane_off(string scene, int number, string mapName, double firstTower)
    {
        using var map = new TestMap(scene, load: false);
        var g = map.logic;
        Assert.Equal((number, mapName), (g.sceneID, g.sceneCustomName));
        // Indexed by variant: mines (0 and 1) grow downwards, tower floors (2 and 3) upwards.
        Assert.Equal(new[] { -1, -1, 1, 1 }, map.building.direction);
        Assert.NotNull(g.buyMineBt);
        Assert.NotNull(g.buyMinePremiumBt);
        Assert.Equal("main_digdown_button", g.digdown_button!.text);

        map.StartNewGame();
        map.game.Play(5);

        var mine = Assert.Single(g.mineList.Values);
        Assert.Equal(-1, mine.ID);
        Assert.Equal(0, map.building.floorList[-1].type);
        // The box is still empty after five seconds because a mine digs by itself only after its
        // first upgrade.
        Assert.Equal(0, mine.resourceAmount);
        Assert.Equal(0, g.gold);
        Assert.Equal(firstTower, g.crane.currentTowerCost);
        // The free mine already counts, so the buttons show the price of the second one: n = 1 on
        // the map's curve, and 200 diamonds.
        Assert.Equal(g.calculateMineCost(1), g.buyMineBt!.cost);
        Assert.Equal(200, g.buyMinePremiumBt!.cost);
        Assert.Equal(MapSceneBuilderY(-1), g.CanvasWorldNext!.position.Y, 5);
        Assert.False(map.crane.enableCrane);
        Assert.False(map.crane.Platform!.activeSelf);
        Assert.Equal("0/" + Controller.NumberFormat.ToUI(firstTower), g.craneStoneAmount!.text);
    }

    // Just below the lowest mine's lower edge (a floor object stands on it).
    static float MapSceneBuilderY(int id) =>
        Columna.Scenes.MapSceneBuilder.MineTopY - Columna.Scenes.MapSceneBuilder.MineHeight * Math.Abs(id) - 0.8f;

    [Fact]
    public void Tutorial_places_fit_the_geometry()
    {
        using var map = new TestMap(load: false);
        map.StartNewGame();
        var b = map.building;
        // The floor's position is its lower edge, so half the mesh height is added to reach the
        // centre.
        float mineCentre = b.floorList[-1].position.Y + b.meshHeight[0] / 2;
        Assert.InRange(mineCentre, -0.1f, 0f);
        Assert.InRange(map.crane.StopHeight(0), 1.7f, 2.0f);
        Assert.Equal("-1m", Controller.MakeHeightToMeter(b.IndexToTopY(0), 0));
    }

    [Fact]
    public void At_most_six_objects_per_variant_handed_from_floor_to_floor()
    {
        using var map = new TestMap(load: false);
        map.StartNewGame();
        var g = map.logic;
        var b = map.building;
        // Enough for more than thirty floors in one delivery, since the first thirty together cost
        // less than 1e23. Passing false delivers the stone without counting a trip.
        g.crane.stoneOnPlatform = 1e30;
        g.reachedTopFloor(false);
        Assert.True(b.heightIndex[1] > 30);

        // A far camera (the view is 17.5° wide) sees more floors than six objects per variant can show.
        var camObj = map.cam.sceneObject;
        camObj.localPosition = new Vector3(0, 14, 50);
        map.game.Frame();
        Assert.Equal(b.visUpperID, b.lastMaxUpperID);
        // More than 12 visible floors exceed the two tower variants' six objects each, so some
        // must go without.
        Assert.True(b.visUpperID - b.visLowerID > 12);

        for (int v = 2; v < 4; v++) Assert.Equal(6, b.poolDictionary[v].Count);
        var shown = b.floorList.Values.Where(f => f.go != null).ToList();
        // All 12 tower objects are in use, at least one visible floor has a null go, and no object
        // serves two floors.
        Assert.Equal(12, shown.Count(f => f.ID > 0));
        Assert.Contains(b.floorList.Values, f => f.ID > 0 && f.ID >= b.visLowerID && f.ID <= b.visUpperID && f.go == null);
        Assert.Equal(shown.Count, shown.Select(f => f.go).Distinct().Count());
        foreach (var f in shown) Assert.Equal(f.position.Y, f.go!.position.Y, 4);

        // Moving on hands the same objects to other floors.
        var before = b.poolDictionary[2].Values.Select(s => s.go).ToHashSet();
        // The same set after the move shows that objects are reused and not recreated. Floors that
        // left the view must have given theirs up, so the ones still holding an object lie in the
        // visible range.
        camObj.localPosition = new Vector3(0, 30, 50);
        map.game.Frame();
        Assert.Equal(before, b.poolDictionary[2].Values.Select(s => s.go).ToHashSet());
        Assert.All(b.floorList.Values.Where(f => f.go != null), f => Assert.InRange(f.ID, b.visLowerID, b.visUpperID));
    }

    [Fact]
    public void Eight_coins_at_most_then_the_next_in_turn()
    {
        using var map = new TestMap(load: false);
        var g = map.logic;
        var coins = new List<SceneObject>();
        for (int i = 0; i < 8; i++)
        {
            var c = g.GetNextCoinGO()!;
            // An active coin counts as in use. Without this call the next request could get the
            // same coin back instead of a new one.
            c.SetActive(true);
            coins.Add(c);
        }
        Assert.Equal(8, coins.Distinct().Count());
        // With eight coins busy, requests reuse them in turn, starting at the second. A coin that
        // becomes inactive, like number 5, is taken before the turn order.
        Assert.Same(coins[1], g.GetNextCoinGO());
        Assert.Same(coins[2], g.GetNextCoinGO());
        coins[5].SetActive(false);
        Assert.Same(coins[5], g.GetNextCoinGO());
        Assert.Equal(8, g.coinList.Count);
    }

    [Fact]
    public void A_visible_mine_sends_a_stone_that_lands_in_its_box_and_tells_the_listeners()
    {
        using var map = new TestMap(load: false);
        map.StartNewGame();
        var g = map.logic;
        var heard = new List<(int, double)>();
        g.ClickedOnAMineMulti += (id, box) => heard.Add((id, box));
        g.gold = 100;
        g.UpgradeMine(-1, 1, false);
        // The mine must have an object on screen, because a hidden mine fills its box at once and
        // raises no event.
        Assert.NotNull(map.building.floorList[-1].go);

        // Seven frames are one tick at 60 frames a second: the stone has been sent but is still in
        // flight, so the box is empty. The event comes on landing, with the amount.
        map.game.Frame(7);
        var mine = g.mineList[-1];
        Assert.Equal(0, mine.resourceAmount);
        map.game.Play(1.2);
        Assert.True(heard.Count >= 1);
        Assert.Equal((-1, mine.resourceGainPerS), heard[0]);
        Assert.Equal(Controller.NumberFormat.ToUI(mine.resourceAmount),
            map.building.floorList[-1].go!.GetComponent<Columna.Building.MineScript>()!.counter!.text);
    }

    [Fact]
    public void The_window_copy_of_the_crane_display_shows_while_the_crane_is_off_screen()
    {
        using var map = new TestMap(load: false);
        map.StartNewGame();
        var copy = map.logic.cran_stone_go!;
        map.game.Frame(2);
        Assert.Equal(0, map.logic.crane_ui_state);
        Assert.False(copy.activeSelf);

        // Far below ground the crane's own display leaves the view; state 1 then turns on the copy
        // in the window.
        map.cam.sceneObject.localPosition = new Vector3(0, -30, 9);
        map.game.Frame(2);
        Assert.Equal(1, map.logic.crane_ui_state);
        Assert.True(copy.activeSelf);
    }

    /// <summary>
    /// Underwater keeps one density at both heights. Elsewhere it is 0.011 up to 30 and 0.0007 from
    /// 70, with a straight line between: at 50, halfway, (0.011 + 0.0007) / 2 = 0.00585.
    /// </summary>
    [Theory]
    [InlineData("Underwater", 0f, 0.07f)]
    [InlineData("Underwater", 90f, 0.07f)]
    [InlineData("MainScene", 30f, 0.011f)]
    [InlineData("MainScene", 0f, 0.011f)]
    [InlineData("MainScene", 50f, 0.00585f)]
    [InlineData("Volcano", 70f, 0.0007f)]
    [InlineData("Volcano", 200f, 0.0007f)]
    public void Fog_thins_with_height(string scene, float y, float density) =>
        Assert.Equal(density, Controller.FogDensity(scene, y), 5);
}
