/*
 * Runs a real map headlessly frame by frame and checks how the camera, taps, windows, scrollbar
 * and coin bursts respond to pointer, key and wheel input. Tests here start from Running, write to
 * the engine's input state and then step the game, since input takes effect only when a frame
 * runs. Screen points come from projecting world or canvas positions, so the tests follow the
 * layout instead of fixed coordinates. Tap counts and the stone pool are read through static
 * members, while the map itself is disposed at the end of each test.
 */
using System.Numerics;
using Columna.Economy;
using Columna.Interface;
using Columna.Platform;

namespace Columna.Tests;

/// <summary>The camera and the pointer of a running map, driven through the same pointer the mouse uses.</summary>
public class ControllerInputTests
{
    /// <summary>
    /// Returns a fresh game without loading a save and already two frames in, so objects and layout
    /// exist before a test measures them. The caller owns the map and must dispose it.
    /// </summary>
    static TestMap Running()
    {
        var map = new TestMap(load: false);
        map.StartNewGame();
        map.game.Frame(2);
        return map;
    }

    /// <summary>
    /// The state stays as last set, so frames run without another SetPointer continue the same
    /// press at the same point.
    /// </summary>
    static InputState Pointer(TestMap map) => map.game.engine.input;

    /// <summary>A plain window on the map's canvas, opened and shown for a frame.</summary>
    static Window OpenTestWindow(TestMap map)
    {
        var window = Ui.Rect(map.controller.canvasObject!, "WindowTest", new(0.5f, 0.5f), Vector2.Zero, new(600, 600));
        window.AddComponent<Image>();
        var w = window.AddComponent<Window>();
        w.controller = map.controller;
        // Registers the window by name alongside the game's own, then activates it; the frame that
        // follows lets the opening take effect before the test goes on.
        map.context.windows.Add(new() { name = "WindowTest", window = w });
        w.Activate();
        map.game.Frame();
        return w;
    }

    /// <summary>The screen point of the middle of a mine floor's front.</summary>
    static Vector2 MinePoint(TestMap map, int id)
    {
        var go = map.building.floorList[id].go!;
        // Aims half a floor height above the floor's origin and 0.6 along z, then projects that
        // world point to the screen. The floor must already have its scene object.
        var s = map.cam.WorldToScreenPoint(go.position + new Vector3(0, map.building.meshHeight[0] / 2, 0.6f));
        var p = new Vector2(s.X, s.Y);
        // Proves that no interface element covers the point. Otherwise the press would go to the
        // interface and a tap test would fail for a misleading reason.
        Assert.Null(map.game.engine.ui.HitTest(p));
        return p;
    }

    /// <summary>
    /// The named object must exist and have a Widget; a missing one throws here. The rectangle is
    /// in canvas units, so its centre is converted before it can serve as a pointer position.
    /// </summary>
    static Vector2 ButtonPoint(string name) =>
        UiLayout.CanvasToScreen(SceneObject.Find(name)!.GetComponent<Widget>()!.worldRect.center);

    /// <summary>
    /// Stones thrown by a tap stay active in the pool until they land, so right after tapping this
    /// equals the number of taps.
    /// </summary>
    static int ActiveStones() => PoolManager.instance!.GetActiveNumber("minestone");

    /// <summary>
    /// One tap comes from the release and the rest from the hold timer: 5 frames give 0 + 1 = 1, 15
    /// give 1 + 1 = 2, and 36 give 3 + 1 = 4.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(5, 1)]
    [InlineData(15, 2)]
    [InlineData(36, 4)]
    public void A_still_press_taps_once_on_release_plus_a_turbo_tap_each_time_the_timer_runs_out(int heldFrames, int taps)
    {
        using var map = Running();
        var at = MinePoint(map, -1);
        for (int i = 0; i < heldFrames; i++)
        {
            Pointer(map).SetPointer(at, true);
            map.game.Frame();
        }
        // The release is at the same point, so no drag starts, and the release tap is counted in
        // the next frame.
        Pointer(map).SetPointer(at, false);
        map.game.Frame();

        Assert.Equal(taps, GameLogic.statistic.totalClicks);
        Assert.Equal(taps, ActiveStones());
        Assert.False(map.controller.dragging);

        // The stones land in the box of the mine that was tapped.
        map.game.Play(3);
        Assert.Equal(0, ActiveStones());
        // The exact match needs the box to start empty and nothing but the tapped stones to fill
        // it meanwhile.
        Assert.Equal(taps * map.logic.PickaxeSwingValue(-1), map.logic.mineList[-1].resourceAmount, 6);
    }

    [Fact]
    public void A_press_that_starts_on_a_button_never_taps_the_world()
    {
        using var map = Running();
        var shop = map.context.windows.Named("WindowShop")!.window!;
        var onButton = ButtonPoint("ButtonShop");
        var onMine = MinePoint(map, -1);

        Pointer(map).SetPointer(onButton, true);
        // Forty frames outlast the 36 that yield three turbo taps on a mine, so a zero count rules
        // out hold taps as well as the release tap, both here and after the move onto the mine.
        map.game.Frame(40);
        Pointer(map).SetPointer(onMine, true);
        map.game.Frame(40);
        Pointer(map).SetPointer(onMine, false);
        map.game.Frame();

        Assert.Equal(0, GameLogic.statistic.totalClicks);
        Assert.Equal(0, ActiveStones());
        // The release happened away from the button, so the button does not fire either.
        Assert.False(shop.isActive);
        // 1.5 is the camera's starting height; sliding from the button to the mine must not have
        // become a drag.
        Assert.Equal(1.5f, map.cam.sceneObject.position.Y, 4);

        // The next press on the world is an ordinary tap again.
        Pointer(map).SetPointer(onMine, true);
        map.game.Frame();
        Pointer(map).SetPointer(onMine, false);
        map.game.Frame();
        Assert.Equal(1, GameLogic.statistic.totalClicks);
    }

    [Fact]
    public void A_drag_moves_the_camera_with_the_finger_and_glides_back_from_above_the_top_only_after_release()
    {
        using var map = Running();
        var c = map.controller;
        var camObj = map.cam.sceneObject;
        float top = map.building.buildingTopPosYOverride;
        var start = new Vector2(200, 800);

        Pointer(map).SetPointer(start, true);
        map.game.Frame();
        // The drag begins with the first move past 0.1: the point under the finger then is the one grabbed.
        Pointer(map).SetPointer(start - new Vector2(0, 35), true);
        map.game.Frame();
        // Read after the frame that starts the drag, because the world point under the finger at
        // that moment is what the drag holds on to.
        var grabbed = c.GetMouseToWorld();
        // Step 1 was already sent above, so this continues from 70 to 700 pixels below the start.
        // Pulling the finger down raises the camera.
        for (int i = 2; i <= 20; i++)
        {
            Pointer(map).SetPointer(start - new Vector2(0, 35 * i), true);
            map.game.Frame();
        }
        // The grabbed point stays under the finger, so the camera is now above the building.
        map.game.Frame(30);
        Assert.True(c.dragging);
        Assert.Equal(grabbed.Y, c.GetMouseToWorld().Y, 3);
        float held = camObj.position.Y;
        // The overshoot must be clear, or the glide back checked below would have nothing to
        // correct.
        Assert.True(held > top + 0.1f, $"camera {held}, top {top}");
        Assert.False(c.dragAutoActive);
        Assert.Equal(held, camObj.position.Y);
        Assert.Equal(0, GameLogic.statistic.totalClicks);

        // Releases exactly where the finger last was, so the release adds no movement of its own.
        Pointer(map).SetPointer(start - new Vector2(0, 700), false);
        map.game.Frame();
        // The release frame only arms the glide; the frame after it is the first required to show
        // the camera lower.
        Assert.True(c.dragAutoActive);
        map.game.Frame();
        Assert.True(camObj.position.Y < held);
        map.game.Play(2);
        Assert.Equal(top, camObj.position.Y, 2);
        Assert.Equal(0, GameLogic.statistic.totalClicks);
    }

    [Fact]
    public void A_flick_keeps_momentum_that_dies_away()
    {
        using var map = Running();
        var camObj = map.cam.sceneObject;
        var start = new Vector2(200, 600);
        Pointer(map).SetPointer(start, true);
        map.game.Frame();
        for (int i = 1; i <= 4; i++)
        {
            Pointer(map).SetPointer(start - new Vector2(0, 15 * i), true);
            map.game.Frame();
        }
        // Taken before the release, whose position equals the last move, so any later rise comes
        // from momentum alone.
        float atRelease = camObj.position.Y;
        Pointer(map).SetPointer(start - new Vector2(0, 60), false);
        map.game.Frame();
        float afterOne = camObj.position.Y;
        map.game.Play(2);
        float coasted = camObj.position.Y;
        map.game.Play(1);

        Assert.True(afterOne > atRelease);
        Assert.True(coasted > afterOne);
        // Another second of play changes nothing to three decimals, which shows the glide has
        // ended and not merely slowed.
        Assert.Equal(coasted, camObj.position.Y, 3);
    }

    [Theory]
    [InlineData("ButtonScrollbarUp", true)]
    [InlineData("ButtonScrollbarDown", false)]
    public void A_scroll_button_glides_past_the_bound_and_settles_on_it(string button, bool up)
    {
        using var map = Running();
        var g = map.logic;
        // The load must be on the platform before reachedTopFloor is called, and both precede the
        // six mine purchases.
        g.crane.stoneOnPlatform = 1e9;
        g.reachedTopFloor(false);
        for (int i = 0; i < 6; i++) g.buyNewMine(false, true);
        var b = map.building;
        // Stops the test if the setup left the building too low for a meaningful glide. The bounds
        // are read only afterwards, when the building has its final height.
        Assert.True(b.heightIndex[1] > 10);
        float bound = up ? b.buildingTopPosYOverride : b.buildingBottomPosY;

        var at = ButtonPoint(button);
        Pointer(map).SetPointer(at, true);
        map.game.Frame();
        Pointer(map).SetPointer(at, false);
        map.game.Frame();
        // The goal lies one unit beyond the bound: with a top of 12 it is 13, and the camera must
        // still come to rest at 12. Downwards the sign flips.
        Assert.Equal(up ? bound + 1 : bound - 1, map.controller.dragAutoGoal.Y, 4);

        map.game.Play(10);
        Assert.Equal(bound, map.cam.sceneObject.position.Y, 2);
        Assert.Equal(0, GameLogic.statistic.totalClicks);
    }

    [Fact]
    public void The_scrollbar_follows_the_camera_and_moves_it_while_held()
    {
        using var map = Running();
        var g = map.logic;
        g.crane.stoneOnPlatform = 1e9;
        g.reachedTopFloor(false);
        var b = map.building;
        var c = map.controller;
        map.game.Frame();
        float bottom = b.buildingBottomPosY, top = b.buildingTopPosYOverride;
        // The value is the camera's share of the way from bottom to top. With a bottom of -1 and a
        // top of 4, height 1.5 gives 2.5 / 5 = 0.5.
        Assert.Equal((1.5f - bottom) / (top - bottom), c.scrollbar!.value, 4);
        Assert.Equal(Controller.MakeHeightToMeter(1.5f, 0), c.scrollbarHandleInfoNumber!.text);

        // Grab the handle and pull it to the top of its track.
        var handle = UiLayout.CanvasToScreen(c.scrollbar.handle!.worldRect.center);
        Pointer(map).SetPointer(handle, true);
        map.game.Frame();
        Assert.True(c.scrolling);
        // Ten steps of 80 pixels pull well past the track's end, so the value must stop at exactly
        // 1.
        for (int i = 1; i <= 10; i++)
        {
            Pointer(map).SetPointer(handle + new Vector2(0, 80 * i), true);
            map.game.Frame();
        }
        map.game.Play(2);
        Assert.Equal(1f, c.scrollbar.value);
        // With a bottom of -1 and a top of 4 this is -1 + 1 + 4 = 4, the top itself. With a bottom
        // above zero it exceeds the top, and the camera returns to the top only after release, as
        // checked below.
        Assert.Equal(bottom + Math.Abs(bottom) + Math.Abs(top), map.cam.sceneObject.position.Y, 1);
        Assert.True(c.scrollbarHandleInfo!.sceneObject.activeSelf);
        Assert.Equal(Controller.MakeHeightToMeter(map.cam.sceneObject.position.Y, 0), c.scrollbarHandleInfoNumber.text);

        Pointer(map).SetPointer(handle + new Vector2(0, 800), false);
        map.game.Play(3);
        Assert.False(c.scrolling);
        Assert.Equal(top, map.cam.sceneObject.position.Y, 2);
        Assert.Equal(1f, c.scrollbar.value, 2);
    }

    [Fact]
    public void The_chest_view_hides_the_interface_and_standard_puts_the_camera_back_exactly()
    {
        using var map = Running();
        var c = map.controller;
        var camObj = map.cam.sceneObject;
        // Moves the camera off its starting height first, so that restoring the saved position
        // cannot be mistaken for a reset to 1.5.
        c.DragAutoNew(camObj.position with { Y = 0.37f }, 10);
        map.game.Play(0.5);
        var before = camObj.position;

        c.camMode = "Chest";
        // Setting the mode name changes nothing by itself; CamModeChanged applies it.
        c.CamModeChanged();
        map.game.Play(1);
        Assert.Equal(new Vector3(4.5f, 2.8f, -5.2f), camObj.position);
        Assert.False(c.canvasObject!.activeSelf);
        Assert.False(c.allowCameraMovement);
        Assert.False(c.allowCameraToManageFloorPooling);

        c.camMode = "Standard";
        c.CamModeChanged();
        // Compared without running a frame, so the position must be restored within the call and
        // not by a glide.
        Assert.Equal(before, camObj.position);
        Assert.True(c.canvasObject.activeSelf);
        Assert.True(c.allowCameraMovement && c.allowCameraToManageFloorPooling);

        // An unknown mode name must leave the camera where it is.
        c.camMode = "Sideways";
        c.CamModeChanged();
        Assert.Equal(before, camObj.position);
    }

    [Fact]
    public void A_tap_on_anything_else_goes_to_the_listeners()
    {
        using var map = Running();
        var hits = new List<string>();
        map.controller.OnRaycastHitMulti += h => hits.Add(h.sceneObject.name);
        var platform = map.crane.Platform!;
        // Shown and tappable, as the tutorial's second step makes it.
        platform.SetActive(true);
        platform.GetComponent<BoxCollider>()!.enabled = true;
        var s = map.cam.WorldToScreenPoint(platform.position);
        var at = new Vector2(s.X, s.Y);
        Pointer(map).SetPointer(at, true);
        // Press and release are both set before a single frame runs, and the tap must still be
        // delivered, exactly once.
        Pointer(map).SetPointer(at, false);
        map.game.Frame();

        Assert.Equal(new[] { "Platform" }, hits);
        Assert.Equal(0, GameLogic.statistic.totalClicks);
    }

    [Fact]
    public void A_coin_burst_puts_coins_behind_the_interface_at_the_screen_point()
    {
        using var map = Running();
        var c = map.controller;
        var from = new Vector3(0.5f, 1f, 0);
        c.SpawnCoins(5, from);
        map.game.Play(0.5);

        var canvas = c.canvasObject!;
        var coins = canvas.Children.Where(o => o.name == "coin_ui" && o.activeSelf).ToList();
        Assert.Equal(5, coins.Count);
        // Indices 0 to 4 make the coins the canvas's first children, so the rest of the interface
        // comes after them. Sorting allows them to be inserted in any order.
        Assert.Equal(Enumerable.Range(0, 5), coins.Select(o => o.GetSiblingIndex()).Order());
        var expected = map.cam.WorldToScreenPoint(from);
        foreach (var coin in coins)
        {
            var centre = UiLayout.CanvasToScreen(coin.GetComponent<Widget>()!.worldRect.center);
            // The coins scatter around the point, so each may lie up to 60 pixels from it.
            Assert.InRange(Vector2.Distance(centre, new Vector2(expected.X, expected.Y)), 0, 60);
        }
    }

    [Fact]
    public void Closing_every_window_from_the_controller_leaves_the_current_window_marked()
    {
        using var map = Running();
        var w = OpenTestWindow(map);
        map.controller.DeactivateAllWindows();
        Assert.False(w.isActive);
        // This differs from closing with Escape, which clears the mark; code that reads
        // currentWindow must expect both outcomes.
        Assert.True(map.controller.currentWindow.enabled);
    }

    [Fact]
    public void Esc_closes_the_open_window_and_the_wheel_scrolls_the_column()
    {
        using var map = Running();
        var g = map.logic;
        g.crane.stoneOnPlatform = 1e9;
        g.reachedTopFloor(false);
        var w = OpenTestWindow(map);

        // With a window open the wheel is the window's.
        var input = Pointer(map);
        input.SetPointer(new Vector2(200, 600), false);
        input.wheel = 2;
        map.game.Play(1);
        Assert.Equal(1.5f, map.cam.sceneObject.position.Y, 3);

        input.PressKey(Key.Escape);
        map.game.Frame();
        Assert.False(w.isActive);
        Assert.False(map.controller.currentWindow.enabled);

        // Once the window and its dimming layer are gone, the wheel moves the camera.
        map.game.Play(1);
        input.wheel = 2;
        map.game.Play(1.5);
        // A glide rests once within 0.1 of its goal.
        Assert.InRange(map.cam.sceneObject.position.Y, 1.4f + 2 * map.controller.wheelStep, 1.5f + 2 * map.controller.wheelStep);
    }

    [Fact]
    public void A_lower_bar_button_opens_the_window_registered_for_it_and_only_that_one()
    {
        using var map = Running();
        var at = ButtonPoint("ButtonShop");
        Pointer(map).SetPointer(at, true);
        map.game.Frame();
        Pointer(map).SetPointer(at, false);
        map.game.Frame();

        // The pattern also skips registrations whose window is null. Comparing the whole list
        // proves that no other window opened.
        var open = map.context.windows.registrations.Where(r => r.window is { isActive: true }).Select(r => r.name).ToArray();
        Assert.Equal(new[] { "WindowShop" }, open);
    }
}
