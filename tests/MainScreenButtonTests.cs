/*
 * Seeds a saved game, runs it without a window and judges the layout from rectangles in a JSON
 * scene dump, not from live objects. Both tests start from Returning, dismiss the offline
 * earnings, write dump.json into the map's data folder and read it back as Box values in screen
 * units, where y grows downward. The travelling test moves the camera and hands each dump to
 * Check, which returns failure texts and counts frames with the platform in view; the first-frame
 * test examines a single dump itself. Failures are gathered and asserted at the end, so one run
 * reports several.
 */
using System.Text.Json;
using Columna.Economy;
using Columna.Interface;
using Columna.Persistence;
using Columna.Platform;

namespace Columna.Tests;

/// <summary>
/// The main screen's round buttons against the column, over the dump's rectangles: at three window
/// sizes, while the crane makes its trips and the view runs along the column, no floor, the
/// platform, its load label, the crane's labels or an upgrade button shows under one of them.
/// </summary>
public class MainScreenButtonTests
{
    /// <summary>
    /// Each name is used twice: as a child of the safe area to switch the button on, and as the end
    /// of a widget path in the dump. A renamed button must change here too.
    /// </summary>
    static readonly string[] buttons = ["ButtonTournament", "openWindowButton", "dailyButton", "ButtonCompensation", "buttonChest"];

    /// <summary>A returning player past the tutorial with a tall column: six mines, fourteen storeys.</summary>
    static TestMap Returning(Action<TestMap>? beforeStart = null) => new(texts: true, beforeStart: beforeStart, seed: s =>
    {
        // The last-seen time lies one hour before T0, the clock time at which the map opens, so
        // there is an absence to pay for and a collect button to press.
        TestMap.Put(s, "PlayerSave", new PlayerData
        {
            diamonds = 500,
            levelData = [new LevelData("Roma") { afkTime_string = DateText.ToText(TestMap.T0.AddHours(-1)) }],
        }, SaveJson.Default.PlayerData);
        // The record is stored under the scene's name. The six mines matter to the first-frame
        // test, which looks for the lowest floor under id -6.
        TestMap.Put(s, "MainScene", new GameData
        {
            mine = Enumerable.Range(0, 6).Select(_ => new SaveMine { lvl = 8, automode = true }).ToArray(),
            tower = Enumerable.Range(1, 14).Select(i => new Tower(i)).ToArray(),
            gold = 1e6,
            tutorialIndex = Columna.Progression.TutorialManager.finished,
        }, SaveJson.Default.GameData);
    });

    readonly record struct Box(double x, double y, double w, double h)
    {
        public static Box Of(JsonElement e) => new(e.GetProperty("x").GetDouble(), e.GetProperty("y").GetDouble(), e.GetProperty("w").GetDouble(), e.GetProperty("h").GetDouble());
        /// <summary>
        /// Keeps the part of the box between two heights. A box wholly outside gets height 0, which
        /// Overlaps never counts: y 50, h 30 clipped to 100..800 gives y0 = 100, y1 = 80 and a
        /// height of max(0, -20) = 0.
        /// </summary>
        public Box Clip(double top, double bottom)
        {
            double y0 = Math.Max(y, top), y1 = Math.Min(y + h, bottom);
            return new(x, y0, w, Math.Max(0, y1 - y0));
        }
        /// <summary>
        /// The comparisons are strict, so boxes that only share an edge do not overlap, and a box
        /// without width or height overlaps nothing.
        /// </summary>
        public bool Overlaps(Box o) => w > 0 && h > 0 && o.w > 0 && o.h > 0 && x < o.x + o.w && o.x < x + w && y < o.y + o.h && o.y < y + h;
        public override string ToString() => $"({x:0},{y:0} {w:0}x{h:0})";
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(360, 640)]
    [InlineData(1080, 1920)]
    public void No_part_of_the_column_passes_under_the_main_screen_buttons_while_the_crane_travels(int width, int height)
    {
        using var map = Returning();
        var engine = map.game.engine;
        // The map has already run its first frame here, so the size changes on a running game; the
        // second of play after the press comes before any measurement.
        engine.screenWidth = width;
        engine.screenHeight = height;
        UiSystem.Press(map.idle.collectButton!);
        map.game.Play(1);
        var c = map.controller;
        // Every button shown, as on a tournament day with chests, a gift and a compensation waiting; the wheel locked.
        foreach (var name in buttons) map.context.safeArea!.Find(name)!.SetActive(true);
        map.logic.windowWheel!.openWindowText!.sceneObject.parent!.SetActive(true);
        string file = Path.Combine(map.dataDir, "dump.json");
        var failures = new List<string>();
        float bottom = map.building.buildingBottomPosY, top = map.building.buildingTopPosYOverride;
        int platformSeen = 0;
        // At most 120 rounds of a quarter second, about 30 seconds of game time. The loop ends
        // early once ten failures are gathered, though the last round may add more than one.
        for (int i = 0; i < 120 && failures.Count < 10; i++)
        {
            map.game.Play(0.25);
            // The view runs down and up the column, at its own pace, while the crane goes about its trips.
            float phase = i % 40 / 39f, along = i / 40 % 2 == 0 ? phase : 1 - phase;
            // One sweep takes 40 rounds: along goes 0 to 1 for i = 0..39, back from 1 to 0 for
            // 40..79, and up again for 80..119, with no jump at the turns. The camera is placed
            // after the play and before one more frame, so the dump follows a frame that started
            // from this position.
            c.camTransform!.position = c.camTransform.position with { Y = bottom + (top - bottom) * along };
            map.game.Frame();
            SceneDump.Write(engine, file);
            using var dump = JsonDocument.Parse(File.ReadAllText(file));
            failures.AddRange(Check(dump.RootElement, i, ref platformSeen));
        }
        Assert.True(failures.Count == 0, $"at {width}x{height}:\n" + string.Join("\n", failures));
        // Guards against an empty pass: had the platform stayed out of view, no overlap with it
        // could have been found.
        Assert.True(platformSeen > 10, $"the platform was on screen in only {platformSeen} of the frames");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(360, 640)]
    [InlineData(1080, 1920)]
    public void A_returning_player_sees_the_lowest_mine_and_its_dig_down_buttons_on_the_first_frame_after_Collect(int width, int height)
    {
        // The size is set before the map's first frame, so loading and the opening view already
        // work with it.
        using var map = Returning(m =>
        {
            m.game.engine.screenWidth = width;
            m.game.engine.screenHeight = height;
        });
        Assert.True(map.idle.sceneObject.activeSelf, "the offline earnings were not offered");
        UiSystem.Press(map.idle.collectButton!);
        // Exactly one frame runs between the press and the dump; more would let a late camera
        // correction go unnoticed.
        map.game.Frame();
        string file = Path.Combine(map.dataDir, "dump.json");
        SceneDump.Write(map.game.engine, file);
        using var dump = JsonDocument.Parse(File.ReadAllText(file));
        var root = dump.RootElement;
        var widgets = root.GetProperty("widgets").EnumerateArray().ToList();
        // Takes the first widget whose path ends this way and throws if there is none. Matching
        // the end keeps "CanvasWorldNext/Button" from also finding "ButtonPremium".
        Box Of(string end) => Box.Of(widgets.First(w => w.GetProperty("path").GetString()!.EndsWith(end, StringComparison.Ordinal)));
        var topBar = Of("SafeArea/TopBar");
        double top = topBar.y + topBar.h, low = Of("SafeArea/LowerBar").y;
        // The whole box must lie between the bars; touching a bar's edge is allowed.
        bool Between(Box b) => b.y >= top && b.y + b.h <= low;

        var failures = new List<string>();
        foreach (var name in new[] { "CanvasWorldNext/Button", "CanvasWorldNext/ButtonPremium" })
            if (!Between(Of(name))) failures.Add($"{name} at {Of(name)} is not between the bars ({top:0} to {low:0})");
        var lowest = root.GetProperty("state").GetProperty("floors").EnumerateArray().First(f => f.GetProperty("id").GetInt32() == -6);
        var mine = Box.Of(lowest.GetProperty("screen"));
        if (!Between(mine)) failures.Add($"the lowest mine at {mine} is not between the bars ({top:0} to {low:0})");
        // Its upgrade button is the one on its row.
        var button = widgets.Where(w => w.GetProperty("path").GetString() == "FloorLabels/UpgradeButton").Select(Box.Of)
            .OrderBy(b => Math.Abs(b.y + b.h / 2 - (mine.y + mine.h / 2))).First();
        if (Of("HeightCanvas/HeightDown").Overlaps(button)) failures.Add($"the depth label {Of("HeightCanvas/HeightDown")} covers the lowest mine's upgrade button {button}");
        Assert.True(failures.Count == 0, $"at {width}x{height}:\n" + string.Join("\n", failures));
    }

    /// <summary>
    /// Builds a list instead of yielding, because a C# iterator cannot take a ref parameter.
    /// </summary>
    static IEnumerable<string> Check(JsonElement dump, int frame, ref int platformSeen)
    {
        var widgets = dump.GetProperty("widgets").EnumerateArray().ToList();
        // The cast to a nullable element makes a missing widget come back as null, which callers
        // can test, instead of a default JsonElement.
        JsonElement? Find(string end) => widgets.Cast<JsonElement?>().FirstOrDefault(w => w!.Value.GetProperty("path").GetString()!.EndsWith(end, StringComparison.Ordinal));
        var result = new List<string>();
        // The world shows between the bars only.
        double topEdge = Box.Of(Find("SafeArea/TopBar")!.Value) is var t ? t.y + t.h : 0;
        double lowEdge = Box.Of(Find("SafeArea/LowerBar")!.Value).y;

        // Boxes are stored unclipped so that messages show their true position; clipping to the
        // space between the bars happens at each comparison.
        var column = new List<(string what, Box box)>();
        foreach (var w in widgets)
        {
            string path = w.GetProperty("path").GetString()!;
            if (path.StartsWith("FloorLabels/", StringComparison.Ordinal) || path.StartsWith("CraneCanvas/", StringComparison.Ordinal) ||
                path.StartsWith("CraneUpgradeCanvas/", StringComparison.Ordinal) || path.StartsWith("PlatformCanvas/", StringComparison.Ordinal))
                column.Add((path, Box.Of(w)));
        }
        var state = dump.GetProperty("state");
        foreach (var f in state.GetProperty("floors").EnumerateArray())
            if (f.TryGetProperty("screen", out var s)) column.Add(("floor " + f.GetProperty("id").GetInt32(), Box.Of(s)));
        if (state.TryGetProperty("platform", out var p))
        {
            // The platform counts as seen only if some of its height remains between the bars.
            var platform = Box.Of(p.GetProperty("screen")).Clip(topEdge, lowEdge);
            if (platform.h > 0) platformSeen++;
            column.Add(("the platform", Box.Of(p.GetProperty("screen"))));
        }

        // The column's height and depth labels stand clear of every upgrade button.
        foreach (var label in new[] { "HeightCanvas/HeightUp", "HeightCanvas/HeightDown" })
            if (Find(label) is { } l)
                foreach (var (what, r) in column)
                    if (what.StartsWith("FloorLabels/UpgradeButton", StringComparison.Ordinal) || what.StartsWith("CraneUpgradeCanvas/Crane", StringComparison.Ordinal))
                        if (Box.Of(l).Clip(topEdge, lowEdge).Overlaps(r.Clip(topEdge, lowEdge))) result.Add($"frame {frame}: {label} {Box.Of(l)} covers {what} {r}");

        // The countdown is compared only when both widgets are in the dump.
        var wheel = Find("SafeArea/openWindowButton");
        var countdown = Find("openWindowButton/Countdown");
        if (wheel is { } wh && countdown is { } cd && Box.Of(wh).Overlaps(Box.Of(cd)))
            result.Add($"frame {frame}: the wheel's countdown {Box.Of(cd)} covers its icon {Box.Of(wh)}");
        foreach (var name in buttons)
        {
            // A button absent from the dump is itself a failure, since the test switched it on;
            // its other checks are then skipped.
            if (Find("SafeArea/" + name) is not { } b) { result.Add($"frame {frame}: {name} is not on screen"); continue; }
            var box = Box.Of(b);
            // The dump names the path a press would reach; it must end with this button's name,
            // and a null means nothing was hit.
            string? hit = b.GetProperty("hit").GetString();
            if (hit == null || !hit.EndsWith(name, StringComparison.Ordinal)) result.Add($"frame {frame}: a press on {name} lands on {hit}");
            foreach (var (what, r) in column)
                if (r.Clip(topEdge, lowEdge).Overlaps(box)) result.Add($"frame {frame}: {what} {r} shows under {name} {box}");
        }
        return result;
    }
}
