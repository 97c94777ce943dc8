/*
 * Starts the game as a separate process under a private X server and checks its exit status, log,
 * screenshot and state dump. RunGame writes a script, runs the game with a fresh data folder and
 * returns a GameRun, whose name leads Check to the picture and the dump. Check compares the two:
 * the dump says where the play button and its caption should be, and the pixels there must bear it
 * out. The caption's colour comes from a headless run of the same startup scene.
 */
using System.Diagnostics;
using System.Text.Json;
using Columna.Platform;

namespace Columna.Tests;

/// <summary>The real game in a real window under a private X server: what the player sees at start-up.</summary>
public sealed class WindowTests
{
    /// <summary>
    /// Each code must have its language file in the content folder, as the expected caption is read
    /// from there.
    /// </summary>
    static readonly string[] languages = ["en", "de", "es", "fr", "ja", "ko", "pl", "ru", "tr", "uk"];
    static readonly string output = Path.Combine(Path.GetTempPath(), "columna-test-output", "startup");

    /// <summary>
    /// The name is the common stem of the screenshot and dump files; it is empty for a run with its
    /// own script, which Check cannot then examine.
    /// </summary>
    sealed record GameRun(string lang, int exitCode, string log, string name);

    [Fact]
    public async Task The_startup_screen_shows_the_play_button_with_its_caption_in_every_language()
    {
        var caption = CaptionColor();
        Directory.CreateDirectory(output);
        // The languages run side by side, each with its own X server and data folder. Their files
        // carry the language in their names, so they do not overwrite each other.
        var runs = await Task.WhenAll(languages.Select(l => Task.Run(async () =>
        {
            using var x = XServer.Start();
            return await RunGame(x.display, l);
        })));

        var failures = new List<string>();
        foreach (var run in runs)
            failures.AddRange(Check(run, caption).Select(f => run.lang + ": " + f));
        Assert.True(failures.Count == 0, "screenshots in " + output + "\n" + string.Join("\n", failures));
    }

    [Fact]
    public async Task A_script_line_that_fails_in_the_window_ends_the_run_with_status_2_and_names_the_line()
    {
        Directory.CreateDirectory(output);
        using var x = XServer.Start();
        // The four strings pick the overload that takes a script text. The long wait after the bad
        // line would show up if the script carried on, and there is no quit, so the failure itself
        // must end the run.
        var run = await RunGame(x.display, "en", "failing.txt", "wait 0.2\npress noSuchButton\nwait 30\n");
        Assert.True(run.exitCode == 2, "exit status " + run.exitCode + "\n" + Tail(run.log));
        Assert.Contains("failing.txt:2: no shown, pressable button named 'noSuchButton'", run.log);
    }

    [Fact]
    public async Task A_wide_window_draws_the_same_screen_in_a_centred_portrait_view()
    {
        var caption = CaptionColor();
        Directory.CreateDirectory(output);
        using var x = XServer.Start();
        var run = await RunGame(x.display, "en", "wide", ["--size", "800x700"]);
        var failures = Check(run, caption).ToList();
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        var png = Png.Read(Path.Combine(output, "wide_en.png"));
        // The view keeps 9:16: 700 * 9 / 16 = 393.75, rounded to 394.
        Assert.Equal((394, 700), (png.width, png.height));
    }

    /// <summary>
    /// The side that limits the view keeps its full length, the other is rounded to whole pixels
    /// and the rest is halved. For 1920x1080 the width is 607.5, rounded to 608, and x is (1920 -
    /// 608) / 2 = 656; for 91x2000 the height is 162 and y is 919.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(800, 700, 203, 0, 394, 700)]
    [InlineData(540, 1200, 0, 120, 540, 960)]
    [InlineData(1920, 1080, 656, 0, 608, 1080)]
    [InlineData(91, 2000, 0, 919, 91, 162)]
    public void The_game_view_is_the_largest_portrait_rectangle_centred_in_the_window(int ww, int wh, int x, int y, int w, int h)
    {
        Assert.Equal(new Platform.Desktop.ViewRect(x, y, w, h), Platform.Desktop.ViewRect.Letterbox(ww, wh));
    }

    /// <summary>The caption's colour as the startup scene sets it, read from a headless run.</summary>
    static Color CaptionColor()
    {
        using var g = new TestGame(Game.Setup, lang: "en");
        g.Frame(2);
        var button = SceneObject.Find("startButton");
        Assert.True(button != null, "the startup screen has no object named startButton");
        var text = button!.GetComponentInChildren<Text>();
        Assert.True(text != null, "startButton has no caption text");
        return text!.color;
    }

    /// <summary>
    /// Takes a picture and a dump one second after the start. Old ones are deleted first so that
    /// Check can tell a run that wrote nothing. The output folder must already exist, or
    /// File.Delete throws.
    /// </summary>
    static Task<GameRun> RunGame(string display, string lang, string name = "startup", string[]? extra = null)
    {
        string stem = name + "_" + lang, shot = stem + ".png", dump = stem + ".json";
        File.Delete(Path.Combine(output, shot));
        File.Delete(Path.Combine(output, dump));
        // Relative names: the game writes them relative to its working folder.
        return RunGame(display, lang, stem + ".txt", $"wait 1\nshot {shot}\ndump {dump}\nquit\n", stem, extra);
    }

    static async Task<GameRun> RunGame(string display, string lang, string scriptName, string scriptText, string stem = "", string[]? extra = null)
    {
        string script = Path.Combine(output, scriptName);
        File.WriteAllText(script, scriptText);
        string data = Path.Combine(Path.GetTempPath(), "columna-window-" + lang + "-" + Guid.NewGuid().ToString("N"));

        // The last argument makes the output folder the game's working folder, where the relative
        // names in the script end up.
        var (code, log) = await GameProcess.Run(display, new[] { "--data-dir", data, "--lang", lang, "--script", script }.Concat(extra ?? []), output);
        try { Directory.Delete(data, true); } catch (IOException) { }
        return new GameRun(lang, code, log, stem);
    }

    /// <summary>
    /// Yields one message per fault and nothing for a good run. It goes on after a fault where
    /// later checks still make sense, and stops where they would lack their input. Being an
    /// iterator, it does nothing until the caller enumerates it.
    /// </summary>
    static IEnumerable<string> Check(GameRun run, Color caption)
    {
        if (run.exitCode != 0)
        {
            yield return "exit status " + run.exitCode + (run.exitCode == -1 ? " (no end within two minutes)" : "") + "\n" + Tail(run.log);
            yield break;
        }
        // Without a sound device the game says so once, in its own words; the sound library's and raylib's complaints stay out.
        var noise = run.log.Split('\n').Where(l => l.StartsWith("ALSA lib", StringComparison.Ordinal) || l.Contains("AUDIO:", StringComparison.Ordinal)).ToList();
        if (noise.Count > 0) yield return noise.Count + " lines of the sound library at start, the first: " + noise[0];
        if (run.log.Split('\n').Count(l => l.Contains("No sound device", StringComparison.Ordinal)) > 1) yield return "the missing sound device is told more than once";
        string shotPath = Path.Combine(output, run.name + ".png"), dumpPath = Path.Combine(output, run.name + ".json");
        if (!File.Exists(shotPath)) { yield return "no screenshot was written\n" + Tail(run.log); yield break; }
        if (!File.Exists(dumpPath)) { yield return "no dump was written\n" + Tail(run.log); yield break; }
        var png = Png.Read(shotPath);
        using var dump = JsonDocument.Parse(File.ReadAllText(dumpPath));
        var root = dump.RootElement;
        int sw = root.GetProperty("screenWidth").GetInt32(), sh = root.GetProperty("screenHeight").GetInt32();
        if (png.width != sw || png.height != sh) yield return $"screenshot is {png.width}x{png.height}, the game view {sw}x{sh}";

        int colours = DistinctColours(png);
        // Counts colours because a window that was only cleared would also give a picture of the
        // right size.
        if (colours < 200) yield return "the screenshot looks blank: only " + colours + " distinct colours";

        var widgets = root.GetProperty("widgets").EnumerateArray().ToList();
        // Matches the whole last part of the path, so a name that merely ends in startButton does
        // not count. JsonElement is a struct: when nothing matches, the result is a default value
        // and not null, hence the ValueKind test.
        var button = widgets.FirstOrDefault(w => PathOf(w) == "startButton" || PathOf(w).EndsWith("/startButton", StringComparison.Ordinal));
        if (button.ValueKind != JsonValueKind.Object) { yield return "the dump has no startButton"; yield break; }
        string buttonPath = PathOf(button);
        var captionWidget = widgets.FirstOrDefault(w => PathOf(w).StartsWith(buttonPath + "/", StringComparison.Ordinal) && w.TryGetProperty("text", out _));
        if (captionWidget.ValueKind != JsonValueKind.Object) { yield return "startButton has no caption in the dump"; yield break; }

        string expected = LanguageValue(run.lang, "loading_play_button");
        string shown = captionWidget.GetProperty("text").GetString() ?? "";
        if (shown != expected) yield return $"caption is \"{shown}\", the language file says \"{expected}\"";

        // A button outside the picture is clamped to zero size and caught here, before its pixels
        // are examined.
        var rect = Rect(button, png);
        if (rect.w < 8 || rect.h < 8) { yield return $"startButton is not on screen: {rect}"; yield break; }
        double differs = DiffersFromSurroundings(png, rect);
        if (differs < 0.4) yield return $"startButton is not drawn: only {differs:P0} of its pixels stand out from the background around it";

        var (r, g, b, _) = caption.ToBytes();
        var text = Rect(captionWidget, png);
        var (near, total) = CountNear(png, text, r, g, b, 48);
        // Half a percent of the caption's box, but at least 20 pixels: a box of 10,000 needs 50,
        // one of 2,000 needs 20. The upper limit of 60 percent below catches a box filled with the
        // colour.
        int needed = Math.Max(20, total / 200);
        if (near < needed) yield return $"the caption is not drawn: {near} pixels near its colour #{r:x2}{g:x2}{b:x2} in {total} (want {needed})";
        else if (near > total * 0.6) yield return $"the caption's colour fills {near} of {total} pixels: a block, not letters";
    }

    static string PathOf(JsonElement w) => w.GetProperty("path").GetString() ?? "";

    /// <summary>
    /// Turns a widget's box into whole pixels, keeping only those entirely inside it, then clamps
    /// it to the picture. An x of 10.2 with a width of 20.5 ends at 30.7 and gives pixels 11 to 29,
    /// a width of 19. A box outside the picture gets width or height 0.
    /// </summary>
    static (int x, int y, int w, int h) Rect(JsonElement w, PngImage png)
    {
        int x0 = (int)Math.Ceiling(w.GetProperty("x").GetDouble()), y0 = (int)Math.Ceiling(w.GetProperty("y").GetDouble());
        int x1 = (int)Math.Floor(w.GetProperty("x").GetDouble() + w.GetProperty("w").GetDouble());
        int y1 = (int)Math.Floor(w.GetProperty("y").GetDouble() + w.GetProperty("h").GetDouble());
        x0 = Math.Clamp(x0, 0, png.width); x1 = Math.Clamp(x1, 0, png.width);
        y0 = Math.Clamp(y0, 0, png.height); y1 = Math.Clamp(y1, 0, png.height);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    static int DistinctColours(PngImage png)
    {
        var seen = new HashSet<int>();
        // Four bytes make a pixel; the alpha byte is left out, so colours differing only in alpha
        // count once.
        for (int i = 0; i < png.rgba.Length; i += 4) seen.Add(png.rgba[i] << 16 | png.rgba[i + 1] << 8 | png.rgba[i + 2]);
        return seen.Count;
    }

    /// <summary>Share of the rectangle's pixels whose colour is far from every colour in a band just outside it.</summary>
    static double DiffersFromSurroundings(PngImage png, (int x, int y, int w, int h) r)
    {
        const int band = 10, far = 28;
        // A set, because backgrounds repeat colours and each sampled pixel below may be compared
        // with every entry.
        var around = new HashSet<int>();
        for (int y = Math.Max(0, r.y - band); y < Math.Min(png.height, r.y + r.h + band); y++)
            for (int x = Math.Max(0, r.x - band); x < Math.Min(png.width, r.x + r.w + band); x++)
            {
                bool inside = x >= r.x && x < r.x + r.w && y >= r.y && y < r.y + r.h;
                if (inside) continue;
                var (pr, pg, pb, _) = png[x, y];
                around.Add(pr << 16 | pg << 8 | pb);
            }
        // Without any pixel around it, as when the rectangle fills the picture, there is nothing
        // to resemble, so it counts as fully different.
        if (around.Count == 0) return 1;
        var colours = around.ToArray();
        int count = 0, differing = 0;
        // Every second pixel in both directions is enough for a share and cuts the work to about a
        // quarter.
        for (int y = r.y; y < r.y + r.h; y += 2)
            for (int x = r.x; x < r.x + r.w; x += 2)
            {
                var (pr, pg, pb, _) = png[x, y];
                count++;
                bool isFar = true;
                foreach (int c in colours)
                {
                    // Distance is the largest difference in a single channel. (100, 100, 100) and
                    // (120, 130, 100) are 30 apart, more than 28, so they count as far.
                    int d = Math.Max(Math.Abs((c >> 16 & 255) - pr), Math.Max(Math.Abs((c >> 8 & 255) - pg), Math.Abs((c & 255) - pb)));
                    if (d <= far) { isFar = false; break; }
                }
                if (isFar) differing++;
            }
        return count == 0 ? 0 : differing / (double)count;
    }

    /// <summary>
    /// Counts pixels whose three channels each lie within the tolerance, which also takes in letter
    /// edges slightly blended with the background. The total is the full area, 0 for an empty
    /// rectangle.
    /// </summary>
    static (int near, int total) CountNear(PngImage png, (int x, int y, int w, int h) r, int cr, int cg, int cb, int tolerance)
    {
        int near = 0;
        for (int y = r.y; y < r.y + r.h; y++)
            for (int x = r.x; x < r.x + r.w; x++)
            {
                var (pr, pg, pb, _) = png[x, y];
                if (Math.Abs(pr - cr) <= tolerance && Math.Abs(pg - cg) <= tolerance && Math.Abs(pb - cb) <= tolerance) near++;
            }
        return (near, r.w * r.h);
    }

    internal static string LanguageValue(string lang, string key)
    {
        var file = System.IO.Path.Combine(Game.ContentDir, "languages", "language_" + lang + ".json");
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        foreach (var item in doc.RootElement.GetProperty("items").EnumerateArray())
            if (item.GetProperty("key").GetString() == key) return item.GetProperty("value").GetString() ?? "";
        // A missing key gives a text that no caption should equal, so the comparison fails with a
        // message naming the key and the file.
        return "(no " + key + " in " + file + ")";
    }

    static string Tail(string log)
    {
        var lines = log.Split('\n');
        // Keeps the last 15 lines; for a shorter log the Max gives 0 and the whole of it is
        // returned.
        return string.Join("\n", lines.Skip(Math.Max(0, lines.Length - 15)));
    }
}
