/*
 * Checks the moving parts that a player sees on the floors: mine objects handed from one mine to
 * another, stones and coins in flight, the pickaxe cursor, nuggets and the crane's rope. Every
 * test starts from ThreeMines, sets the game state directly, calls the method in question and lets
 * frames or seconds pass before it compares. Mines are numbered downwards from −1 and tower floors
 * upwards, with floorList leading from a number to its object. Settings, statistics and ability
 * values are static, so they outlive a single map and a test has to set or restore those it
 * depends on.
 */
using System.Numerics;
using Columna.Building;
using Columna.Economy;
using Columna.Interface;
using Columna.Items;
using Columna.Platform;

namespace Columna.Tests;

public class FloorObjectTests
{
    /// <summary>A new Roma game with three mines on screen and the shared pictures.</summary>
    static TestMap ThreeMines()
    {
        // Loading is put off so that the picture collection exists before the game starts.
        var map = new TestMap(load: false);
        new SceneObject("Images").AddComponent<ImageCollection>();
        map.StartNewGame();
        // A new game comes with one mine, so two purchases make three: −1, −2 and −3. The frame
        // after them lets the new objects start.
        map.logic.buyNewMine(false, true);
        map.logic.buyNewMine(false, true);
        map.game.Frame();
        return map;
    }

    /// <summary>
    /// Finds the object that shows the given floor at present; the floor must have one. Fetch it
    /// before retargeting and keep it, as these tests do.
    /// </summary>
    static MineScript MineObject(TestMap map, int id) => map.building.floorList[id].go!.GetComponent<MineScript>()!;

    [Fact]
    public void A_retargeted_mine_object_shows_the_new_mine_at_once_and_its_markers_within_a_second()
    {
        using var map = ThreeMines();
        var g = map.logic;
        var dig = new PickaxeItem { ID = "pickaxe_03", multi = 2 };
        var two = g.mineList[-2];
        // Mine −2 gets values that differ from those of mine −1 in all that the object shows, so a
        // leftover of either one can be told apart.
        two.automode = true;
        two.resourceAmount = 2300000;
        two.item = dig;
        two.lvl = 25;
        // Works the costs out again for level 25; the upgrade cost read further down depends on
        // it.
        g.MineRefreshStats(two);
        var one = g.mineList[-1];
        one.resourceAmount = 7;

        g.gold = 0;
        var obj = MineObject(map, -1);
        // Over a second's worth of frames for the slower markers, so the object is known to show
        // mine −1 without an upgrade before it is handed on.
        map.game.Frame(70);
        Assert.False(obj.worker!.activeSelf);
        Assert.False(obj.upgradeReady!.activeSelf);

        // Gold equal to the cost has to be enough for the marker.
        g.gold = two.upgradeCost;
        obj.UpdateForFloor(-2);
        // No frame has run since UpdateForFloor, so counter, worker and pickaxe must change within
        // the call. 2300000 is shown shortened to 2.3m.
        Assert.Equal("2.3m", obj.counter!.text);
        Assert.True(obj.worker.activeSelf);
        Assert.Equal("pickaxe_03", obj.HeldPickaxe()!.name);
        // The pickaxes are all children of one parent; a second active one would be the previous
        // mine's.
        Assert.Single(obj.pickaxeParent!.Children, c => c.activeSelf);

        // Prestige icon and upgrade marker are refreshed by a check that runs about once a second,
        // so the wait is a little longer than that.
        map.game.Play(1.05);
        // Level 25 of mine −2 calls for icon 2, whereas mine −1 goes back to icon 0 below.
        Assert.Same(ImageCollection.instance!.prestigeIcon[2], obj.prestigeIcon!.sprite);
        Assert.True(obj.upgradeReady.activeSelf);

        // And back, with the gold spent: nothing of mine −2 stays behind.
        g.gold = 0;
        obj.UpdateForFloor(-1);
        Assert.Equal("7", obj.counter.text);
        Assert.False(obj.worker.activeSelf);
        map.game.Play(1.05);
        Assert.Same(ImageCollection.instance.prestigeIcon[0], obj.prestigeIcon.sprite);
        Assert.False(obj.upgradeReady.activeSelf);
    }

    [Fact]
    public void A_mine_without_a_pickaxe_shows_the_default_one_and_keeps_multiplier_zero()
    {
        using var map = ThreeMines();
        var g = map.logic;
        // A multiplier of 1.5 makes it plain if the default pickaxe were counted: it is only there
        // to be looked at, and the mine's own multiplier must stay 0.
        g.inventory!.defaultPickaxe = new PickaxeItem { ID = "pickaxe_01", multi = 1.5f };
        var m = g.mineList[-3];
        Assert.Null(m.item);
        g.MineRefreshStats(m);

        var obj = MineObject(map, -3);
        obj.UpdateForFloor(-3);
        Assert.Equal("pickaxe_01", obj.HeldPickaxe()!.name);
        Assert.Equal(0f, m.multi);
    }

    [Fact]
    public void A_stone_in_flight_lands_in_the_box_of_its_own_mine_after_the_object_is_retargeted()
    {
        using var map = ThreeMines();
        var g = map.logic;
        var obj = MineObject(map, -1);
        var stone = PoolManager.instance!.Spawn("minestone", false, false)!;
        var res = stone.GetComponent<MineResource>()!;
        res.setup(obj.sceneObject);
        // The stone carries its mine's number and its load of 50 with it, and is switched on only
        // after both are set.
        res.extraParameter(-1, 50);
        stone.SetActive(true);
        map.game.Frame(5);

        // Handed to a floor far down the column: the stone travels with the object, not after it.
        obj.UpdateForFloor(-2);
        // Moves the object 40 units down while the stone is under way. A stone flying to a fixed
        // point would miss the box.
        obj.sceneObject.position += new Vector3(0, -40, 0);
        map.game.Play(3);

        Assert.False(stone.activeSelf);
        // The load goes to the mine the stone was given at the start, not to the one the object
        // shows on landing.
        Assert.Equal(50, g.mineList[-1].resourceAmount);
        Assert.Equal(0, g.mineList[-2].resourceAmount);
        // The box it hit was squashed and has sprung back.
        Assert.True(Vector3.Distance(new Vector3(0.05f), obj.goalBox!.localScale) < 1e-4f);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_tower_floor_shows_a_coin_only_with_visual_effects_on(bool vfx, bool shown)
    {
        using var map = ThreeMines();
        var g = map.logic;
        // A static setting shared with other tests, so the old value is put back in the finally
        // block even if a check fails.
        var saved = GameLogic.settings.vfxEnabled;
        GameLogic.settings.vfxEnabled = vfx;
        try
        {
            g.crane.stoneOnPlatform = 40;
            g.reachedTopFloor(false);
            var tower = map.building.floorList[1].go!.GetComponent<TowerScript>()!;
            // Handed out but not yet shown. With effects off the same coin must come up at the
            // next request, so none is used up unseen.
            var coin = g.GetNextCoinGO()!;

            tower.SpawnCoin(coin);

            Assert.Equal(shown, coin.activeSelf);
            // Unused, the coin is the one handed out next.
            if (!shown) Assert.Same(coin, g.GetNextCoinGO());
            else Assert.Same(CoinUI.Canvas(map.controller), coin.parent);
        }
        finally { GameLogic.settings.vfxEnabled = saved; }
    }

    /// <summary>Canvas positions of one coin's flight on a screen of the given size, and where it was going.</summary>
    static (List<Vector3> path, Vector2 goal) CoinFlight(int width, int height)
    {
        using var map = ThreeMines();
        // Set before the launch, so that the whole flight is worked out for this screen.
        map.game.engine.screenWidth = width;
        map.game.engine.screenHeight = height;
        var coin = PoolManager.instance!.Spawn("coin_ui", false, false)!;
        var goal = UiLayout.RectOf(CoinUI.Goal(map.controller)!).center + new Vector2(20, 0);
        CoinUI.Launch(coin, new Vector2(700, 900), map.controller);
        var path = new List<Vector3>();
        // The position is noted before each frame, so the last entry is where the coin was just
        // before it vanished. The limit of 600 frames keeps a coin that doesn't arrive from
        // looping without end; the check after the loop then fails.
        for (int i = 0; i < 600 && coin.activeSelf; i++)
        {
            path.Add(coin.localPosition);
            map.game.Frame();
        }
        Assert.False(coin.activeSelf);
        return (path, goal);
    }

    [Fact]
    public void A_coin_reaches_the_gold_counter_alike_on_a_small_and_a_large_screen()
    {
        // The second screen is twice the first in both directions. Positions are in canvas units,
        // so the goal from the small run serves for both.
        var (small, goal) = CoinFlight(540, 960);
        var (large, _) = CoinFlight(1080, 1920);
        // Distances scale with the interface: it lands once within 20 canvas units either way...
        foreach (var path in new[] { small, large })
        {
            float Distance(Vector3 p) => Vector2.Distance(new Vector2(p.X, p.Y), goal);
            // The last noted place is within 20 units and the one before it is not: the coin ends
            // on the first frame after it comes close enough, neither early nor late.
            Assert.True(Distance(path[^1]) < 20f);
            Assert.True(Distance(path[^2]) >= 20f);
        }
        // ...and takes a like time (speeds scale too; a fixed pixel speed would double it).
        Assert.InRange(large.Count / (double)small.Count, 0.8, 1.25);
    }

    [Fact]
    public void Quick_taps_restart_the_cursor_swing_from_its_rest_angle()
    {
        using var map = ThreeMines();
        var cursor = map.controller.pickaxeParentScript!;
        var at = new Vector3(0.2f, 0f, 0.9f);

        cursor.ShowAt(at);
        map.game.Frame();
        // One frame into the swing: the angle that a fresh start gives, used as the measure for
        // the second tap.
        float first = cursor.sceneObject.localEulerAngles.Z;
        map.game.Frame(3);
        Assert.True(cursor.sceneObject.localEulerAngles.Z > first + 10);

        // Shown again in the middle of a swing. Going on from the present angle would end more
        // than 10 degrees off the first value.
        cursor.ShowAt(at);
        map.game.Frame();
        Assert.Equal(first, cursor.sceneObject.localEulerAngles.Z, 3);
        Assert.True(cursor.hammer);
        Assert.False(cursor.movingBack);
        Assert.Equal(at + new Vector3(0.31f, 0.2f, 0), cursor.sceneObject.position);

        // Untouched, it swings back, sinks and hides.
        map.game.Play(2);
        Assert.False(cursor.sceneObject.activeSelf);
    }

    [Fact]
    public void A_nugget_tapped_twice_pays_once_at_the_end_of_its_pop_out()
    {
        using var map = ThreeMines();
        var g = map.logic;
        // The count is static and may hold nuggets from another test, so it starts from zero here.
        GameLogic.statistic.totalNuggetsCollected = 0;
        var manager = g.collectableManager!;
        manager.SpawnCollectable(manager.nugget);
        map.game.Frame(30);
        var nugget = SceneObject.Find("nugget")!.GetComponent<Nugget>()!;
        double before = g.gold;
        // Worked out before the nugget is taken, from the same values the game will use. With a
        // gold reward of 100 and a greed of 1 it would be 100 / 5 × 1 + 200 = 220.
        double reward = g.calculateGoldReward() / 5 * GameLogic.abilityValues.greedValue + 200;

        // Only the first call counts. Gold must stay as it is until the pop-out has ended, which
        // the second of play after it covers.
        Assert.True(nugget.Collect());
        Assert.False(nugget.Collect());
        Assert.Equal(before, g.gold);
        map.game.Play(1);

        Assert.False(nugget.sceneObject.activeSelf);
        Assert.Equal(before + reward, g.gold);
        Assert.Equal(1, GameLogic.statistic.totalNuggetsCollected);
    }

    [Theory]
    [InlineData(101f, 10.1, 1)]
    [InlineData(101f, 20.1, 2)]
    [InlineData(0f, 100.1, 0)]
    public void The_spawner_tries_every_ten_seconds_by_the_greed_rule(float greed, double seconds, int nuggets)
    {
        using var map = ThreeMines();
        var manager = map.logic.collectableManager!;
        // Raised out of the way, so that only the timer and greed decide how many there are.
        manager.nugget.maxAmount = 10;
        GameLogic.abilityValues.greedValue = greed;
        // Loading again must not start a second routine.
        manager.OnGameLoaded();
        manager.OnGameLoaded();
        map.game.Play(seconds);
        // One try falls at 10 seconds and the next at 20, and at the greed given in the first two
        // rows each brings a nugget. Routines left over from the repeated loading would bring
        // more. A greed of 0 brings none in ten tries.
        Assert.Equal(nuggets, PoolManager.instance!.GetActiveNumber("nugget"));
    }

    [Fact]
    public void Nuggets_stop_above_the_limit_and_never_sit_below_the_dig_down_buttons()
    {
        using var map = ThreeMines();
        var g = map.logic;
        var manager = g.collectableManager!;
        manager.nugget.maxAmount = 2;
        // Looking far below the column: every place is lifted to the buttons.
        map.cam.sceneObject.localPosition = new Vector3(0, -40, 9);
        for (int i = 0; i < 6; i++) manager.SpawnCollectable(manager.nugget);

        // Six attempts at a limit of 2 leave three, because an attempt is refused only once the
        // number is above the limit: 0, 1 and 2 let another in, 3 doesn't.
        Assert.Equal(3, PoolManager.instance!.GetActiveNumber("nugget"));
        // The lowest place allowed is 0.8 above the dig-down buttons. The small tolerance below
        // allows for rounding.
        float floor = g.CanvasWorldNext!.position.Y + 0.8f;
        // Nuggets carry the default tag, so the search returns much else besides and is narrowed
        // down by name and by being active.
        foreach (var n in SceneObject.FindGameObjectsWithTag("Untagged").Where(o => o.name == "nugget" && o.activeSelf))
            Assert.True(n.position.Y >= floor - 1e-4f);
        // The remembered position must be the lifted one too, not the place first chosen.
        Assert.True(manager.lastGOPosition.Y >= floor - 1e-4f);
    }

    [Fact]
    public void The_rope_reaches_the_platform_wherever_it_goes()
    {
        using var map = ThreeMines();
        var crane = map.crane;
        crane.Activate(true);
        var rope = crane.Crane!.Find("Rope")!;
        var end = crane.Platform!.Find("RopeEnd")!;
        // Far down and then up again, so the rope has to become shorter as well as longer.
        foreach (float y in new[] { 1.9f, -3f, 0.4f })
        {
            // Only the height changes; the rope is fitted to it in the frame that follows.
            crane.Platform.position = crane.Platform.position with { Y = y };
            map.game.Frame();
            // The rope's unit length, scaled, runs from its origin down to the platform's ring.
            float bottom = rope.position.Y + rope.lossyScale.Y;
            // The scale is negative where the ring hangs below the rope's origin: an origin at 5
            // and a ring at −3 need a scale of −8.
            Assert.Equal(end.position.Y, bottom, 3);
        }
    }
}
