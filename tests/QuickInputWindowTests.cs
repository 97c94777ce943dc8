/*
 * Plays one scripted game from startup to the open shop while the test feeds it taps and Esc keys
 * from outside the process. The test writes the script, starts an X server and the game on its
 * display, then works in lockstep: Next polls for a step's picture and dump, the test checks them,
 * and Tap or xdotool acts during the "player" wait that follows. An action must therefore fit into
 * its slot, or the following dump is taken before it shows. Widget positions come from the dumps
 * and are added to the window's place on the screen.
 */
using System.Diagnostics;
using System.Text.Json;
using Xunit.Abstractions;

namespace Columna.Tests;

/// <summary>
/// A new player in a real window under a private X server, with real pointer and key events sent
/// through XTest as a touchpad's tap and a quick key are: the press and the release together. The
/// script hands the pointer to the mouse for each step, and the test acts from the dump before it.
/// </summary>
public class QuickInputWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// A fixed folder, not a new one per run, so the pictures and dumps can be looked at after a
    /// failure.
    /// </summary>
    static readonly string dir = Path.Combine(Path.GetTempPath(), "columna-test-output", "quickinput");

    /// <summary>
    /// File names by step number: Script writes them and Next waits for them by the same index, so
    /// a new step needs its place in both and in the test's sequence.
    /// </summary>
    static readonly string[] steps = ["01-startup", "02-legal", "03-legal-esc", "04-map", "05-shop", "06-shop-esc"];

    static string At(string step) => $"shot {Path.Combine(dir, step + ".png")}\ndump {Path.Combine(dir, step + ".json")}\n";

    // Each "player" line is the time the test has for its step; the game plays on meanwhile.
    static string Script() =>
        "wait 1\n" + At(steps[0]) +
        "player 2\n" + At(steps[1]) +
        "player 2.5\n" + At(steps[2]) +
        "player 5\n" + At(steps[3]) +
        "player 2.5\n" + At(steps[4]) +
        "player 2\n" + At(steps[5]) +
        "quit\n";

    /// <summary>
    /// One step's result. The properties read the JSON again at each use, and window is empty when
    /// the state has no currentWindow.
    /// </summary>
    sealed record Shot(PngImage picture, JsonElement dump)
    {
        public string scene => dump.GetProperty("scene").GetString()!;
        public string window => dump.GetProperty("state").TryGetProperty("currentWindow", out var w) ? w.GetString()! : "";
        public List<JsonElement> widgets => dump.GetProperty("widgets").EnumerateArray().ToList();
        /// <summary>
        /// The cast to a nullable makes FirstOrDefault give null for a missing widget. Without it
        /// the result would be a default JsonElement, which passes a null check and throws when
        /// read.
        /// </summary>
        public JsonElement? Widget(string pathEnd) =>
            widgets.Where(w => w.GetProperty("path").GetString()!.EndsWith(pathEnd, StringComparison.Ordinal)).Cast<JsonElement?>().FirstOrDefault();
        /// <summary>
        /// The place in the dump's list, or -1 when absent. The shop step takes this order as the
        /// drawing order.
        /// </summary>
        public int Index(string pathEnd) => widgets.FindIndex(w => w.GetProperty("path").GetString()!.EndsWith(pathEnd, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Taps_and_quick_keys_sent_at_once_are_clicks_and_keys_the_legal_window_closes_on_Esc_and_the_tutorial_box_goes_under_windows()
    {
        Directory.CreateDirectory(dir);
        // Files left by an earlier run would satisfy Next at once, and the test would act on old
        // positions before the game is up.
        foreach (var s in steps) { File.Delete(Path.Combine(dir, s + ".png")); File.Delete(Path.Combine(dir, s + ".json")); }
        string data = Tool.NewDir("quickinput");
        string script = Path.Combine(dir, "quick.txt");
        File.WriteAllText(script, Script());

        // Declared before the game, so it is disposed after it: the game never outlives its
        // display while the test unwinds.
        using var x = XServer.Start();
        using var run = SilentGame.Start(x.display, "--data-dir", data, "--lang", "en", "--size", "540x960", "--script", script);
        var failures = new List<string>();
        // Collects a failure instead of throwing, so one run can report several. Needed turns the
        // collected ones into a stop where going on would be pointless.
        void Expect(bool ok, string what) { if (!ok) failures.Add(what); }
        // The next step needs what this one should have brought.
        void Needed() => Assert.True(failures.Count == 0, "pictures and dumps in " + dir + "\n" + string.Join("\n", failures));

        var startup = await Next(run, 0);
        // Read once and used for all the taps, so the window has to stay where it is during the
        // run.
        var (wx, wy) = await WindowPlace(x);
        // Play's place, read now: the legal window covers it later.
        var play = Centre(startup.Widget("startButton"));
        await Tap(x, wx, wy, Centre(startup.Widget("legalButton")));

        var legal = await Next(run, 1);
        Expect(legal.Widget("window_main/buttonOptOut") != null, "a tap on Legal did not open the legal window");
        // What a press at the link's place would land on, as the dump tells it; null when the link
        // is not listed.
        string? legalHit = legal.Widget("legalButton") is { } lb ? lb.GetProperty("hit").GetString() : null;
        Needed();
        Expect(legalHit != null && legalHit.EndsWith("WindowBackground", StringComparison.Ordinal),
            "the Legal link is not under the dimming layer while its window is open (a press lands on " + legalHit + ")");
        // A tap on the covered link while the window is open, which must not keep the Esc after it
        // from leaving the window closed. The pause gives the game time to take the tap before the
        // key comes.
        await Tap(x, wx, wy, Centre(startup.Widget("legalButton")));
        await Task.Delay(300);
        await x.XdoTool("key", "--delay", "0", "Escape");

        var closed = await Next(run, 2);
        Expect(closed.Widget("window_main/buttonOptOut") == null, "a quick Esc did not close the legal window");
        Needed();
        await Tap(x, wx, wy, play);

        var map = await Next(run, 3);
        Expect(map.scene == "MainScene", "a tap on Play did not start the map (scene " + map.scene + ")");
        Expect(map.Widget("tutorialBox/tutorialText") != null, "the tutorial's box is not shown to a new player");
        Needed();
        await Tap(x, wx, wy, Centre(map.Widget("LowerBar/ButtonShop")));

        var shop = await Next(run, 4);
        Expect(shop.window == "WindowShop", "a tap on the shop's button did not open the shop ('" + shop.window + "')");
        // Drawn under the dimming layer: listed before it, and darker than before the shop opened.
        int box = shop.Index("tutorialBox/tutorialText"), dimming = shop.Index("WindowBackground");
        Expect(box >= 0 && dimming >= 0 && box < dimming, $"the tutorial's box is drawn over the dimming layer (box at {box}, dimming at {dimming})");
        if (map.Widget("tutorialBox") is { } b)
        {
            // The same rectangle, from the map's dump, is measured in both pictures, so the
            // difference comes from the drawing and not from a moved box. With 300 before,
            // anything under 150 passes.
            double before = Brightness(map.picture, b), after = Brightness(shop.picture, b);
            output.WriteLine($"tutorial box brightness {before:0} before the shop, {after:0} with it open");
            Expect(after < before * 0.5, $"the tutorial's box is not dimmed under the open shop ({before:0} -> {after:0})");
        }
        await x.XdoTool("key", "--delay", "0", "Escape");

        var shut = await Next(run, 5);
        Expect(shut.window == "", "a quick Esc did not close the shop ('" + shut.window + "')");

        var (clean, tail) = await run.End(TimeSpan.FromSeconds(60));
        // Done ahead of the two assertions, so a failure in them still removes the data folder; a
        // file still held open there is no reason to fail.
        try { Directory.Delete(data, true); } catch (IOException) { }
        Assert.True(clean, "the game did not end cleanly\n" + tail);
        Assert.True(failures.Count == 0, "pictures and dumps in " + dir + "\n" + string.Join("\n", failures));
    }

    /// <summary>Waits for the step's picture and dump; the game goes on to hand the pointer over right after.</summary>
    async Task<Shot> Next(SilentGame run, int step)
    {
        string png = Path.Combine(dir, steps[step] + ".png"), json = Path.Combine(dir, steps[step] + ".json");
        var waited = Stopwatch.StartNew();
        // A game that has exited writes no more files, so the wait ends early instead of running
        // the full 90 seconds.
        while (waited.Elapsed < TimeSpan.FromSeconds(90) && !run.process.HasExited)
        {
            if (File.Exists(png) && File.Exists(json))
            {
                // The files can exist before they are fully written. A half-written one fails to
                // parse with one of these exceptions, and the next round reads it again.
                try { return new Shot(Png.Read(png), JsonDocument.Parse(File.ReadAllText(json)).RootElement); }
                catch (Exception e) when (e is IOException or JsonException or InvalidDataException or IndexOutOfRangeException or ArgumentException) { }
            }
            await Task.Delay(30);
        }
        var (_, tail) = await run.End(TimeSpan.FromSeconds(5));
        Assert.Fail(steps[step] + ": no picture and dump\n" + tail);
        // Not reached, as Assert.Fail throws, but the compiler needs a path that ends here.
        throw new InvalidOperationException();
    }

    static async Task<(int x, int y)> WindowPlace(XServer x)
    {
        // The search prints one window id per line and the first is taken. The geometry then comes
        // as lines such as X=370, which become a dictionary; lines without exactly one equals sign
        // are dropped.
        string id = (await x.XdoTool("search", "--name", "Columna")).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
        Assert.True(id.Length > 0, "xdotool found no window named Columna");
        var geometry = (await x.XdoTool("getwindowgeometry", "--shell", id)).Split('\n')
            .Select(l => l.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1].Trim());
        return (int.Parse(geometry["X"]), int.Parse(geometry["Y"]));
    }

    /// <summary>
    /// Fractions are cut off: x 20 and width 101 give 70.5, so 70. A null widget fails the test
    /// here instead of tapping at a wrong place.
    /// </summary>
    static (int x, int y) Centre(JsonElement? w)
    {
        Assert.True(w != null, "the element to tap is not in the dump");
        var e = w!.Value;
        return ((int)(e.GetProperty("x").GetDouble() + e.GetProperty("w").GetDouble() / 2), (int)(e.GetProperty("y").GetDouble() + e.GetProperty("h").GetDouble() / 2));
    }

    /// <summary>The pointer moves there, then the button goes down and up in one go.</summary>
    static async Task Tap(XServer x, int wx, int wy, (int x, int y) at)
    {
        // From window to screen coordinates. The pause lets the game see the pointer arrive before
        // the button goes down.
        await x.XdoTool("mousemove", (wx + at.x).ToString(), (wy + at.y).ToString());
        await Task.Delay(100);
        await x.XdoTool("click", "1");
    }

    /// <summary>
    /// The mean of r + g + b over every second pixel in both directions, with the rectangle clipped
    /// to the picture: x 10 and width 5 sample columns 10, 12 and 14. A rectangle wholly outside
    /// gives 0.
    /// </summary>
    static double Brightness(PngImage p, JsonElement w)
    {
        int x0 = (int)w.GetProperty("x").GetDouble(), y0 = (int)w.GetProperty("y").GetDouble();
        int x1 = x0 + (int)w.GetProperty("w").GetDouble(), y1 = y0 + (int)w.GetProperty("h").GetDouble();
        double sum = 0;
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(p.height, y1); y += 2)
            for (int x = Math.Max(0, x0); x < Math.Min(p.width, x1); x += 2)
            {
                var (r, g, b, _) = p[x, y];
                sum += r + g + b;
                n++;
            }
        return n == 0 ? 0 : sum / n;
    }
}
