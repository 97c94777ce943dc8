/*
 * Drives the tutorial on a TestMap and checks its stage number, texts, fingers and gold gifts
 * against what the player has done so far. The stages move on when stone reaches the platform,
 * when the platform is tapped, when time runs out, and when a mine is upgraded or bought, so a
 * test has to cause these in that order or jump in through LoadTutorialState. Maps built with
 * hold: true keep the frame driver from earning gold, and time passes only where a test calls Play
 * or Frame. One test leaves the driver free and plays a written script through the host loop.
 */
using System.Numerics;
using Columna.Platform;
using Columna.Progression;

namespace Columna.Tests;

public sealed class TutorialTests
{
    static TutorialManager Tutorial(TestMap map) => map.logic.tutorialManager!;

    /// <summary>
    /// Builds the hit by hand from the object's own position. No ray is cast, so the tap reaches
    /// the listeners even while the collider is disabled.
    /// </summary>
    static RaycastHit HitOn(SceneObject o) => new() { collider = o.GetComponent<BoxCollider>()!, point = o.position };

    /// <summary>Taps the platform as the frame driver reports a tap that hit neither a mine nor a nugget.</summary>
    static void TapWorld(TestMap map, SceneObject o) => map.controller.OnRaycastHitMulti?.Invoke(HitOn(o));

    /// <summary>
    /// The stone amounts are written out per scene instead of being calculated, so a changed price
    /// or number format fails here and cannot agree with itself.
    /// </summary>
    [Theory]
    [InlineData("MainScene", "40")]
    [InlineData("Volcano", "80")]
    [InlineData("Underwater", "120")]
    [InlineData("Tournament", "40")]
    public void A_new_game_points_at_the_mine_and_asks_for_the_first_floors_stone(string scene, string stone)
    {
        using var map = new TestMap(scene, texts: true, hold: true);
        var t = Tutorial(map);
        Assert.Equal(0, t.tutorialIndex);
        Assert.Equal("Tap the mine until its box holds " + stone + " stone.", t.tutorialText!.text);
        Assert.True(t.tutorialBox!.activeSelf);
        Assert.True(t.worldFinger!.activeSelf);
        Assert.Equal(t.fingerFirstMine, t.worldFinger.position);
        Assert.False(t.uiFinger!.activeSelf);
        // With the crane off and the platform's collider disabled, the platform cannot be tapped
        // before the first stage is done.
        Assert.False(map.crane.enableCrane);
        Assert.False(map.crane.Platform!.GetComponent<BoxCollider>()!.enabled);
    }

    [Fact]
    public void The_stages_follow_the_player_through_the_first_minutes_with_both_gifts()
    {
        using var map = new TestMap(texts: true, hold: true);
        var g = map.logic;
        var t = Tutorial(map);
        double firstFloor = g.calculateTowerCost(0);

        // One stone short must change nothing, which shows that the threshold is the exact cost:
        // at a cost of 40, 39 stone stays at stage 0 and the 40th moves to stage 1.
        g.addStoneToPlatform(-1, firstFloor - 1);
        Assert.Equal(0, t.tutorialIndex);
        g.addStoneToPlatform(-1, 1);
        Assert.Equal(1, t.tutorialIndex);
        Assert.Equal("Now tap the crane platform to start the crane.", t.tutorialText!.text);
        var platform = map.crane.Platform!;
        Assert.True(platform.activeSelf && platform.GetComponent<BoxCollider>()!.enabled);

        // Anything but the platform is ignored; the platform starts the crane.
        TapWorld(map, map.building.floorList[-1].go!);
        Assert.Equal(1, t.tutorialIndex);
        Assert.False(map.crane.enableCrane);
        TapWorld(map, platform);
        Assert.Equal(2, t.tutorialIndex);
        Assert.True(map.crane.enableCrane);
        Assert.False(t.worldFinger!.activeSelf);
        Assert.False(platform.GetComponent<BoxCollider>()!.enabled);
        // The collider is off by now, but TapWorld bypasses it, so this second tap shows that
        // stage two no longer reacts to the platform at all.
        TapWorld(map, platform);
        Assert.Equal(2, t.tutorialIndex);

        // The frame driver stays held, so gold moves only with the gifts.
        map.game.Play(11.9);
        Assert.Equal(2, t.tutorialIndex);
        map.game.Play(0.2);
        Assert.Equal(3, t.tutorialIndex);
        Assert.Equal(0, g.gold);
        map.game.Play(8);
        Assert.Equal(4, t.tutorialIndex);
        Assert.Equal(128, g.gold);
        Assert.True(t.worldFinger.activeSelf);
        Assert.Equal(map.building.floorList[-1].go!.Find("UpgradeAnchor")!.position, t.worldFinger.position);
        Assert.Same(map.mineWindow.sceneObject, t.uiFinger!.parent);
        Assert.True(t.uiFinger.activeSelf);

        g.UpgradeMine(-1, 1, false);
        Assert.Equal(5, t.tutorialIndex);
        Assert.False(t.tutorialBox!.activeSelf);
        Assert.False(t.worldFinger.activeSelf || t.uiFinger.activeSelf);
        // Taken after the upgrade is paid, so the second gift can be measured as a difference
        // whatever the upgrade cost.
        double afterUpgrade = g.gold;
        map.game.Play(6.1);
        Assert.Equal("Dig deeper: buy a second mine below the first.", t.tutorialText.text);
        Assert.Equal(afterUpgrade + g.calculateMineCost(1), g.gold);
        Assert.Same(g.CanvasWorldNext!.Find("Button"), t.uiFinger.parent);

        // The gift pays for the second mine through its own button.
        g.buyMineBt!.go!.GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal(-2, map.building.heightIndex[0]);
        Assert.Equal(6, t.tutorialIndex);
        Assert.Equal("Well done! Rome was not built in a day.", t.tutorialText.text);
        map.game.Play(6.1);
        Assert.Equal(TutorialManager.finished, t.tutorialIndex);
        Assert.False(t.tutorialBox.activeSelf || t.worldFinger.activeSelf || t.uiFinger.activeSelf);
        // The game logic carries its own copy of the stage, which has to end on the same value as
        // the manager's.
        Assert.Equal(TutorialManager.finished, g.tutorialIndex);
    }

    /// <summary>A map that was quit at a stage and opened again: the stage comes back from the stored map.</summary>
    static TestMap Resumed(int stage)
    {
        var map = new TestMap(texts: true, hold: true);
        // Jumps to the stage without playing up to it. Reopen has to follow, because the callers
        // check what the stored map brings back. The caller disposes the returned map.
        Tutorial(map).LoadTutorialState(stage);
        map.Reopen();
        return map;
    }

    /// <summary>
    /// Stages 0 and 1 lie before the platform tap, so the crane must still stand. From stage 2 on
    /// it was already started and has to run again without another tap. At 5 and 7 the text box is
    /// hidden.
    /// </summary>
    [Theory]
    [InlineData(0, false, true)]
    [InlineData(1, false, true)]
    [InlineData(2, true, true)]
    [InlineData(3, true, true)]
    [InlineData(5, true, false)]
    [InlineData(7, true, false)]
    public void A_stored_stage_resumes_with_the_crane_running_once_past_the_platform(int stage, bool craneRuns, bool boxShown)
    {
        using var map = Resumed(stage);
        var t = Tutorial(map);
        Assert.Equal(stage, t.tutorialIndex);
        Assert.Equal(craneRuns, map.crane.enableCrane);
        Assert.Equal(boxShown, t.tutorialBox!.activeSelf);
    }

    [Fact]
    public void Resuming_at_stage_three_gives_no_gold_gift_on_the_way()
    {
        using var map = Resumed(3);
        var g = map.logic;
        var t = Tutorial(map);
        // The same passage from stage three to four leaves 128 gold in a full run. Here the sum
        // must stay at 0, so reopening the map does not earn the gift.
        map.game.Play(8.1);
        Assert.Equal(4, t.tutorialIndex);
        Assert.Equal(0, g.gold);
        Assert.True(t.uiFinger!.activeSelf);

        // Passing stage four on this visit earns the second mine's price at stage six.
        g.AddGold(1000);
        g.UpgradeMine(-1, 1, false);
        double afterUpgrade = g.gold;
        map.game.Play(6.1);
        Assert.Equal(afterUpgrade + g.calculateMineCost(1), g.gold);
    }

    [Fact]
    public void Resuming_at_stage_six_text_gives_no_mine_gift()
    {
        using var map = Resumed(5);
        map.game.Play(6.1);
        Assert.Equal("Dig deeper: buy a second mine below the first.", Tutorial(map).tutorialText!.text);
        Assert.Equal(0, map.logic.gold);
    }

    [Fact]
    public void Starting_again_drops_the_listener_of_the_stage_in_progress()
    {
        using var map = new TestMap(texts: true, hold: true);
        var g = map.logic;
        var t = Tutorial(map);
        // Stage four is the one that waits for a mine upgrade, and an upgrade there would lead to
        // stage five.
        t.LoadTutorialState(4);
        Assert.Equal(4, t.tutorialIndex);

        t.StartTutorial();
        g.AddGold(1000);
        // This upgrade would advance a listener left over from stage four. The 20 seconds after it
        // outlast the waits played in the other tests, so a forgotten timer would show as well.
        g.UpgradeMine(-1, 1, false);
        map.game.Play(20);
        Assert.Equal(0, t.tutorialIndex);
        Assert.False(map.crane.Platform!.GetComponent<BoxCollider>()!.enabled);
        Assert.False(t.uiFinger!.activeSelf);
        Assert.True(t.worldFinger!.activeSelf);
    }

    [Fact]
    public void The_world_finger_stays_over_its_point_as_the_camera_moves()
    {
        using var map = new TestMap(texts: true);
        var t = Tutorial(map);
        var cam = map.cam;
        var holder = t.worldFinger!.GetComponent<WorldFingerFollower>()!.holder!;
        foreach (float y in new[] { 1.5f, -0.5f })
        {
            cam.sceneObject.position = cam.sceneObject.position with { Y = y };
            // The finger is moved by its follower's update, so a frame has to run between moving
            // the camera and measuring.
            map.game.Frame();
            var screen = cam.WorldToScreenPoint(t.fingerFirstMine);
            var expected = UiLayout.ScreenToCanvas(new Vector2(screen.X, screen.Y));
            var tip = holder.GetComponent<Widget>()!.worldRect.center;
            // The tolerance is one canvas unit on each axis.
            Assert.Equal(expected.X, tip.X, 1f);
            Assert.Equal(expected.Y, tip.Y, 1f);
        }
    }

    [Fact]
    public void The_open_window_and_the_fingers_allocate_nothing_per_frame()
    {
        using var map = new TestMap(texts: true);
        var g = map.logic;
        g.AddGold(1000);
        Tutorial(map).LoadTutorialState(4);
        g.SetupUpgradeMineWindow(-1);
        map.game.Play(2);
        var follower = Tutorial(map).worldFinger!.GetComponent<WorldFingerFollower>()!;
        // These behaviours are stepped directly, so that allocations made elsewhere in a frame do
        // not enter the count.
        var steps = new List<Behaviour> { map.mineWindow, follower };
        steps.AddRange(new[] { follower.holder!, Tutorial(map).uiFinger! }.Select(o => (Behaviour)o.GetComponentInChildren<TutorialFinger>()!));
        // One pass before measuring keeps first-call costs out of the result.
        foreach (var b in steps) b.Update(1 / 60f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
            foreach (var b in steps) b.Update(1 / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_player_taps_and_presses_through_the_tutorial_as_the_mouse_would()
    {
        using var map = new TestMap(texts: true);
        var g = map.logic;
        var t = Tutorial(map);
        var stages = new List<int> { t.tutorialIndex };
        bool craneAtStageTwo = false, opened = false;
        (int lvl, string window, int id) last = default;
        // The waits must cover the timed stages: after the platform tap, stage two takes about 12
        // seconds and stage three up to 8, so 22 seconds reach stage four before the script
        // presses the button in the mine's window.
        map.game.host.UseScript(ScriptRunner.Parse(
            "tap mine -1 60\nwait 3\ntap platform\nwait 22\npress WindowMine/upgradeButton\nwait 0.5\n", "tutorial.txt"));

        int status = map.game.host.Run(() =>
        {
            // A stage is noted only when it differs from the last one seen, so the list compared
            // at the end also shows that none was skipped or repeated between two calls.
            if (t.tutorialIndex != stages[^1])
            {
                stages.Add(t.tutorialIndex);
                if (t.tutorialIndex == 2) craneAtStageTwo = map.crane.enableCrane;
            }
            // At stage four the player opens the first mine's window with its own button.
            if (t.tutorialIndex == 4 && !opened)
            {
                opened = true;
                UiSystem.Press(map.building.floorList[-1].go!.GetComponent<Columna.Building.MineScript>()!.upgradeButton!);
            }
            // Overwritten on each call, so after the run it holds the state of the final one.
            last = (g.mineList[-1].lvl, map.controller.currentWindow.name, map.controller.currentWindow.ID);
            return true;
        });

        Assert.Equal(0, status);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, stages);
        Assert.True(craneAtStageTwo);
        Assert.Equal((2, "WindowMine", -1), last);
    }
}
