/*
 * Runs the game in a process of its own, driven by the script from Script, while the test turns
 * the wheel from outside. Seed writes the save it starts from, and each step leaves a picture and
 * a dump named after it in dir. The two sides meet by time: the dump of the second step tells the
 * test that the script's five-second wait is beginning. The steps are judged after the game has
 * ended, and the findings are collected and reported together.
 */
using System.Diagnostics;
using System.Text.Json;
using Columna.Economy;
using Columna.Persistence;
using Columna.Platform;
using Xunit.Abstractions;

namespace Columna.Tests;

/// <summary>
/// A returning player's map in a real window under a private X server: the offline earnings are
/// collected, the real mouse wheel (X events through xdotool) scrolls the column, the crane's own
/// button opens the crane window, and the dig-down buttons below the lowest mine show affordable.
/// </summary>
public class MapReturnWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// A fixed folder that is kept after the run, since the failure message points to its pictures.
    /// </summary>
    static readonly string dir = Path.Combine(Path.GetTempPath(), "columna-test-output", "mapui");

    const int Mines = 4, Towers = 6;

    /// <summary>
    /// The order matters: Script and the test both pick steps by index.
    /// </summary>
    static readonly string[] steps = ["01-offer", "02-collected", "03-wheeled", "04-top", "05-crane-window", "06-dig-down"];

    static string At(string step) => WindowSteps.At(dir, step);

    /// <summary>
    /// The five-second wait is the only time for the wheel. It has to outlast the test's polling,
    /// its pause, the window search and three clicks.
    /// </summary>
    static string Script() =>
        "wait 1\npress startButton\nwait 3\n" + At(steps[0]) +
        "press collectButton\nwait 2\n" + At(steps[1]) +
        // The test turns the wheel now, while the game waits.
        "wait 5\n" + At(steps[2]) +
        "press ButtonScrollbarUp\nwait 3\n" + At(steps[3]) +
        "press Crane/upgradeButton\nwait 1.5\n" + At(steps[4]) +
        "press WindowCrane/buttonExit\nwait 1\npress ButtonScrollbarDown\nwait 4\n" + At(steps[5]) +
        "quit\n";

    /// <summary>A player who finished the tutorial, with four digging mines, six storeys and money for the next mine, away for two hours.</summary>
    static void Seed(string dataDir)
    {
        // The absence is set against the real clock, which the separate process also reads. The
        // gold has to cover the crane's next level as well as the next mine, because the ready
        // marker is checked too.
        WindowSteps.Seed(dataDir, new PlayerData
        {
            diamonds = 1000,
            levelData = new[] { new LevelData("Roma") { afkTime_string = DateText.ToText(DateTime.Now.AddHours(-2)) } },
        }, new GameData
        {
            mine = Enumerable.Range(0, Mines).Select(_ => new SaveMine { lvl = 5, automode = true }).ToArray(),
            tower = Enumerable.Range(1, Towers).Select(i => new Tower(i)).ToArray(),
            gold = 1e7,
            tutorialIndex = 7,
        });
    }

    sealed record Shot(string name, PngImage picture, JsonElement dump)
    {
        public JsonElement state => dump.GetProperty("state");
        public float cameraY => state.GetProperty("camera").GetProperty("y").GetSingle();
        /// <summary>
        /// Empty when no window is open.
        /// </summary>
        public string window => state.GetProperty("currentWindow").GetString()!;
        /// <summary>
        /// Null when the dump holds no such widget, which the checks read as not shown.
        /// </summary>
        public JsonElement? Widget(string pathEnd) => WindowSteps.Widget(dump, pathEnd);
    }

    [Fact]
    public async Task A_returning_player_collects_scrolls_with_the_wheel_opens_the_crane_and_sees_the_dig_down_buttons()
    {
        Directory.CreateDirectory(dir);
        // Files from an earlier run must go first: an old dump of the second step would end the
        // wait below at once, and the wheel would turn before the game is ready.
        foreach (var s in steps) { File.Delete(Path.Combine(dir, s + ".png")); File.Delete(Path.Combine(dir, s + ".json")); }
        string data = Path.Combine(Path.GetTempPath(), "columna-mapui-" + Guid.NewGuid().ToString("N"));
        Seed(data);
        string script = Path.Combine(dir, "returning.txt");
        File.WriteAllText(script, Script());

        // Declared before the game, so it is disposed after it and the display outlives the
        // window.
        using var x = XServer.Start();
        using var run = SilentGame.Start(x.display, "--data-dir", data, "--lang", "en", "--script", script);
        var game = run.process;

        // The wheel goes through the X server to the window under the pointer, as a player's would.
        string collected = Path.Combine(dir, steps[1] + ".json");
        // Ends on the dump, on the game's exit or after 90 seconds. The reason is not checked
        // here; a game that failed shows up in the checks that follow.
        var waited = Stopwatch.StartNew();
        while (!File.Exists(collected) && !game.HasExited && waited.Elapsed < TimeSpan.FromSeconds(90)) await Task.Delay(50);
        // The file can exist a moment before the script has moved on to its wait.
        await Task.Delay(200);
        // xdotool prints one window id on each line; the first is used, and no match gives an
        // empty string.
        string windowId = (await x.XdoTool("search", "--name", "Columna")).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
        Assert.True(windowId.Length > 0, "xdotool found no window named Columna");
        // Button 5 is the wheel turned towards the player: the column scrolls down.
        await x.XdoTool("mousemove", "--window", windowId, "270", "500");
        // Wheel clicks go to the window under the pointer, so the pointer is moved first. The
        // pauses keep the three notches apart.
        for (int i = 0; i < 3; i++) { await x.XdoTool("click", "5"); await Task.Delay(60); }

        var (clean, tail) = await run.End(TimeSpan.FromSeconds(150));
        // Deleted before the result is asserted, so the folder also goes after a failed run.
        try { Directory.Delete(data, true); } catch (IOException) { }
        Assert.True(clean, "the game did not end cleanly\n" + tail);

        var shots = new List<Shot>();
        foreach (var s in steps)
        {
            var (picture, dump) = WindowSteps.Read(dir, s, tail);
            shots.Add(new Shot(s, picture, dump));
        }
        var (offer, afterCollect, wheeled, top, craneWindow, digDown) = (shots[0], shots[1], shots[2], shots[3], shots[4], shots[5]);
        var failures = new List<string>();
        void Expect(bool ok, string what) { if (!ok) failures.Add(what); }

        Expect(offer.window == "WindowIdle", "the offline earnings were not offered (window '" + offer.window + "')");
        Expect(afterCollect.window == "", "Collect left '" + afterCollect.window + "' recorded as open");
        output.WriteLine($"camera y after Collect {afterCollect.cameraY:0.00}, after the wheel {wheeled.cameraY:0.00}");
        // A smaller y is further down the column: from 5.00 the camera has to end below 3.00.
        Expect(wheeled.cameraY < afterCollect.cameraY - 2, $"three wheel notches after Collect did not scroll the column down ({afterCollect.cameraY:0.00} -> {wheeled.cameraY:0.00})");

        var craneButton = top.Widget("CraneUpgradeCanvas/Crane/upgradeButton");
        // The height check rules out a button that is in the dump but collapsed to almost nothing.
        Expect(craneButton is { } b && b.GetProperty("h").GetDouble() > 20, "the crane's upgrade button is not on screen at the top");
        Expect(top.Widget("upgradeButton/upgradeReady") != null, "the crane's ready marker is not shown with gold for its next level");
        Expect(craneWindow.window == "WindowCrane", "the crane's button did not open the crane window ('" + craneWindow.window + "')");

        failures.AddRange(DigDownButton(digDown, "Button", gold: true));
        failures.AddRange(DigDownButton(digDown, "ButtonPremium", gold: false));
        Assert.True(failures.Count == 0, "pictures and dumps in " + dir + "\n" + string.Join("\n", failures));
    }

    /// <summary>The button is on screen between the bars, coloured (not white), with its currency icon beside a price no smaller than its caption.</summary>
    static IEnumerable<string> DigDownButton(Shot s, string name, bool gold)
    {
        string path = "CanvasWorldNext/" + name;
        if (s.Widget(path) is not { } b) { yield return name + " is not in the dump"; yield break; }
        var r = Rect(b);
        int sh = s.dump.GetProperty("screenHeight").GetInt32();
        // On a screen 1920 high the button has to start at 192 or lower and end by 1710.
        if (r.y < sh * 0.1 || r.y + r.h > sh * (1 - 210 / 1920.0)) yield return $"{name} at {r} is not between the bars";
        var png = s.picture;
        int near = 0, total = 0;
        double mr = 0, mg = 0, mb = 0;
        // Samples every second pixel and leaves out an eighth at each side, so the border does not
        // colour the mean: a button 80 high is read from row 10 to row 70.
        for (int y = r.y + r.h / 8; y < r.y + r.h * 7 / 8; y += 2)
            for (int x = r.x + r.w / 8; x < r.x + r.w * 7 / 8; x += 2)
            {
                if (x < 0 || y < 0 || x >= png.width || y >= png.height) continue;
                var (pr, pg, pb, _) = png[x, y];
                total++;
                mr += pr; mg += pg; mb += pb;
                if (pr > 225 && pg > 225 && pb > 225) near++;
            }
        // Pixels outside the picture were not counted, so zero means that none lay inside. Without
        // this exit the means would be NaN.
        if (total == 0) { yield return name + " is off the picture"; yield break; }
        mr /= total; mg /= total; mb /= total;
        // White lettering also counts as near white, so up to a quarter is allowed.
        if (near > total / 4) yield return $"{name} is a white box: {near} of {total} pixels near white";
        // Affordable: green for gold, purple for diamonds.
        if (gold && !(mg > mr + 10 && mg > mb + 10)) yield return $"{name} does not look green ({mr:0},{mg:0},{mb:0})";
        // Purple means that blue leads green by more than 10 and red is above green too: (120, 60,
        // 150) passes.
        if (!gold && !(mb > mg + 10 && mr > mg)) yield return $"{name} does not look purple ({mr:0},{mg:0},{mb:0})";

        var price = s.Widget(path + "/Price/CoinsNumber");
        var caption = s.Widget(path + "/Text");
        var icon = s.Widget(path + "/Price/Icon");
        // The comparisons below need all three rectangles, so one missing widget ends the checks.
        if (price is not { } p || caption is not { } c || icon is not { } i) { yield return name + " lacks its price, caption or icon"; yield break; }
        if (string.IsNullOrEmpty(p.GetProperty("text").GetString())) yield return name + " shows no price";
        var (pr2, cr, ir) = (Rect(p), Rect(c), Rect(i));
        if (pr2.h < cr.h) yield return $"{name}: the price ({pr2.h} px high) is smaller than the caption ({cr.h} px)";
        // The icon may overlap the price by 2 pixels at most: with the price at x 300, an icon at
        // 270 may be up to 32 wide.
        if (ir.w < 10 || ir.x + ir.w > pr2.x + 2 || ir.x < r.x) yield return $"{name}: the currency icon at {ir} is not beside the price at {pr2} inside the button";
    }

    /// <summary>
    /// The casts cut off fractions, so 10.9 becomes 10.
    /// </summary>
    static (int x, int y, int w, int h) Rect(JsonElement w) =>
        ((int)w.GetProperty("x").GetDouble(), (int)w.GetProperty("y").GetDouble(), (int)w.GetProperty("w").GetDouble(), (int)w.GetProperty("h").GetDouble());
}
