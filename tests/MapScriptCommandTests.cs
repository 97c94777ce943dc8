/*
 * Checks the tap and drag script commands at two stages. Malformed lines must fail in
 * ScriptRunner.Parse, before there is a game; well-formed ones run on a TestMap through the Run
 * helper, which alternates the runner's BeforeFrame with one game frame until the script finishes
 * or throws. The tests then read game state, such as camera height, click totals and chest flags,
 * to see what the pointer did. Within a test, successive Run calls share one map, so the camera
 * position and the totals carry over from script to script.
 */
using Columna.Economy;
using Columna.Interface;
using Columna.Platform;

namespace Columna.Tests;

public class MapScriptCommandTests
{
    /// <summary>
    /// The number after the file name is the script line counted from 1, so a bad second line
    /// reports m.txt:2. A drag distance such as 1e9 parses as a number and fails only on the range,
    /// quoted as it was written.
    /// </summary>
    [Theory]
    [InlineData("tap", "m.txt:1: 'tap' takes 'mine ID [COUNT]', 'platform', 'nugget' or 'chest'")]
    [InlineData("tap floor 3", "m.txt:1: 'tap' takes 'mine ID [COUNT]', 'platform', 'nugget' or 'chest', not 'floor'")]
    [InlineData("tap mine", "m.txt:1: 'tap mine' takes ID [COUNT]")]
    [InlineData("tap mine 2", "m.txt:1: mine IDs are negative")]
    [InlineData("tap mine -1 0", "m.txt:1: '0' is not a whole number of at least 1")]
    [InlineData("tap mine one", "m.txt:1: 'one' is not a whole number")]
    [InlineData("tap platform now", "m.txt:1: 'tap platform' takes no more arguments")]
    [InlineData("tap chest lid", "m.txt:1: 'tap chest' takes no more arguments")]
    [InlineData("wait 1\ndrag", "m.txt:2: 'drag' takes DY")]
    [InlineData("drag up", "m.txt:1: 'up' is not a number")]
    [InlineData("drag 1e9", "m.txt:1: 'drag' takes at most 1000 either way, not 1e9")]
    [InlineData("drag -3e38", "m.txt:1: 'drag' takes at most 1000 either way, not -3e38")]
    public void A_bad_tap_or_drag_line_is_reported_with_its_place(string text, string message)
    {
        var e = Assert.Throws<ScriptException>(() => ScriptRunner.Parse(text, "m.txt"));
        Assert.StartsWith(message, e.Message);
    }

    /// <summary>Runs a script against the map to its end, frame by frame; the failure, if any.</summary>
    static ScriptException? Run(TestMap map, string script)
    {
        // Parsing stays outside the try, so a malformed script fails the test instead of being
        // returned as a failure of the run.
        var runner = ScriptRunner.Parse(script, "m.txt");
        try
        {
            // The bound turns a script that never finishes into a TimeoutException instead of a
            // hanging test.
            for (int i = 0; i < 10000; i++)
            {
                runner.BeforeFrame(map.game.host);
                // This is read before the frame, so the call that finishes the script gets no
                // frame after it. A script whose effect needs time to show must end with a wait.
                if (runner.finished) return null;
                map.game.Frame();
            }
        }
        catch (ScriptException e) { return e; }
        throw new TimeoutException("the script didn't end");
    }

    [Fact]
    public void Taps_and_drags_work_the_map_through_the_pointer()
    {
        using var map = new TestMap(load: false);
        map.StartNewGame();
        var g = map.logic;
        // The large delivery builds floors, which makes the column tall enough for the camera to
        // climb to 10 further down.
        g.crane.stoneOnPlatform = 1e9;
        g.reachedTopFloor(false);
        map.game.Frame(2);
        var camObj = map.cam.sceneObject;

        Assert.Null(Run(map, "tap mine -1 3\nwait 2\n"));
        Assert.Equal(3, GameLogic.statistic.totalClicks);
        Assert.Equal(3 * g.PickaxeSwingValue(-1), g.mineList[-1].resourceAmount, 6);

        // A long drag takes several strokes and leaves no momentum behind; it starts once the
        // height rewards of the floors just built have been announced.
        Assert.Null(Run(map, "wait 3\ndrag 1.5"));
        // DY adds to the camera height: a start at 1.5 plus 1.5 gives 3, then 3 + 7 = 10 and 10 -
        // 2.5 = 7.5.
        Assert.Equal(3f, camObj.position.Y, 2);
        Assert.Null(Run(map, "drag 7\nwait 1"));
        Assert.Equal(10f, camObj.position.Y, 2);
        Assert.Null(Run(map, "drag -2.5\nwait 1"));
        Assert.Equal(7.5f, camObj.position.Y, 2);
        // Still the three taps from the first script: strokes of a drag must not count as clicks.
        Assert.Equal(3, GameLogic.statistic.totalClicks);

        // A mine far off screen is brought into view first.
        Assert.Null(Run(map, "tap mine -1\nwait 2"));
        Assert.Equal(4, GameLogic.statistic.totalClicks);
        Assert.InRange(camObj.position.Y, -1f, 2f);
        Assert.Equal(4 * g.PickaxeSwingValue(-1), g.mineList[-1].resourceAmount, 6);
    }

    [Theory]
    [InlineData(1000f)]
    [InlineData(-1000f)]
    public void A_drag_past_the_end_of_the_column_stops_there(float dy)
    {
        using var map = new TestMap(load: false);
        map.StartNewGame();
        map.game.Frame(2);
        var cam = map.cam.sceneObject;
        // A twentieth of the distance, 50 units, already reaches the end of this short column, so
        // the height read next is the limit the full drag must keep to.
        Assert.Null(Run(map, "drag " + dy / 20));
        float end = cam.position.Y;
        // Within Run's 10,000 frames: the strokes stop once one no longer moves the camera.
        Assert.Null(Run(map, "drag " + dy));
        Assert.Equal(end, cam.position.Y, 2);
    }

    [Fact]
    public void A_nugget_tapped_twice_through_the_pointer_bursts_into_coins_once()
    {
        using var map = new TestMap(load: false);
        map.StartNewGame();
        var g = map.logic;
        // The statistics are static, so the count is zeroed to make the 1 expected below exact.
        GameLogic.statistic.totalNuggetsCollected = 0;
        var manager = g.collectableManager!;
        manager.SpawnCollectable(manager.nugget);
        map.game.Frame(30);

        // The second tap comes while it pops out: it finds the nugget and gets nothing.
        Assert.Null(Run(map, "tap nugget\ntap nugget\nwait 0.2"));
        Assert.Equal(1, GameLogic.statistic.totalNuggetsCollected);
        Assert.Equal(0, GameLogic.statistic.totalClicks);
        Assert.InRange(PoolManager.instance!.GetActiveNumber("coin_ui"), 1, 5);
    }

    [Fact]
    public void A_tap_on_the_chest_opens_it_through_the_pointer_and_the_next_waits_for_the_stand()
    {
        using var map = new TestMap(load: false);
        map.StartNewGame();
        // With two chests the stock shows each opening: it goes from 2 to 1, and then the key is
        // removed instead of staying at 0.
        map.logic.AddChest("chest_common", 2);
        map.game.Frame();
        var m = map.context.lootboxManager!;

        Assert.Null(Run(map, "press buttonChest\ntap chest\nwait 2.5"));
        Assert.True(m.chest!.clicked);
        Assert.All(m.chest.items, slot => Assert.True(slot.GetComponent<Columna.Items.ChestItem>()!.arrived));
        Assert.Equal(1, map.inventory.myChests["chest_common"]);
        // The first tap sends the chest away; the second waits for the stand to come back and opens the next.
        Assert.Null(Run(map, "tap chest\ntap chest\nwait 0.1"));
        Assert.True(m.chest.clicked);
        Assert.False(map.inventory.myChests.ContainsKey("chest_common"));
    }

    /// <summary>
    /// These lines are all valid to the parser; they fail only while running, when the target is
    /// looked up on the map.
    /// </summary>
    [Theory]
    [InlineData("tap mine -4", "m.txt:1: there is no mine -4")]
    [InlineData("wait 1\ntap platform", "m.txt:2: the crane platform isn't shown")]
    [InlineData("tap nugget", "m.txt:1: no nugget on screen")]
    [InlineData("tap chest", "m.txt:1: the chest screen isn't open")]
    public void A_tap_on_something_missing_stops_with_the_reason(string script, string message)
    {
        using var map = new TestMap(load: false);
        map.StartNewGame();
        map.game.Frame();
        var e = Run(map, script);
        Assert.NotNull(e);
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void A_tap_on_the_startup_screen_asks_for_a_map()
    {
        using var game = new TestGame();
        var runner = ScriptRunner.Parse("tap mine -1", "m.txt");
        // There is no TestMap here to pass to Run, so the runner is stepped by hand; its first
        // step already throws.
        var e = Assert.Throws<ScriptException>(() => runner.BeforeFrame(game.host));
        Assert.Equal("m.txt:1: needs a map; the open scene is 'Test'", e.Message);
    }
}
