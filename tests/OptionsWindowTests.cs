/*
 * Starts the game once on an X display with a script of presses, then judges the pictures and JSON
 * dumps that run left behind. The test method writes the script with one stop per entry of round,
 * waits for the game to exit, and only then hands each stop to Check. Check compares a stop's dump
 * with the expected texts, sizes and button faces, and its picture with the expected ink and flag
 * colours. The index into round ties everything together: it names the files through Stem and
 * gives the language to expect.
 */
using System.Text.Json;
using Columna.Interface;
using Columna.Platform;
using Xunit.Abstractions;

namespace Columna.Tests;

/// <summary>
/// The options window in a real window: the language switched through all ten, a picture and a dump
/// of each, every text the one its language gives, every caption drawn inside its button and the flag
/// the language's own.
/// </summary>
public sealed class OptionsWindowTests(ITestOutputHelper output)
{
    static readonly string dir = Path.Combine(Path.GetTempPath(), "columna-test-output", "options");
    // English at the start, then every press moves on; the last press wraps round to English.
    static readonly string[] round = ["en", "de", "es", "fr", "ja", "ko", "pl", "ru", "tr", "uk", "en"];
    const string window = "WindowCanvas/WindowOptions/";
    /// <summary>
    /// The border of a button that a caption must not touch, in layout units; Check multiplies it
    /// by k to get screen pixels.
    /// </summary>
    const float rim = 8;

    // Every text of the window, by path below the window, and the key it shows (null: the language's own name).
    static readonly (string path, string? key, bool onButton)[] texts =
    [
        ("Banner/window_settings_name", "window_settings_name", false),
        ("window_settings_music", "window_settings_music", false),
        ("music/Text", "on_button", true),
        ("window_settings_sound", "window_settings_sound", false),
        ("sound/Text", "on_button", true),
        ("switch_local", "window_settings_change", false),
        ("switch_local_button/flag_name", null, true),
        ("window_settings_gamereset", "window_settings_gamereset", false),
        ("reset/Text", "reset_button", true),
        ("buttonDiscord/Text", "window_settings_chat", true),
    ];

    /// <summary>
    /// The index keeps the two English stops apart: the first is 00-en and the last 10-en.
    /// </summary>
    static string Stem(int i) => Path.Combine(dir, $"{i:00}-{round[i]}");

    [Fact]
    public async Task The_options_window_goes_round_the_ten_languages_each_caption_inside_its_button()
    {
        Directory.CreateDirectory(dir);
        var script = new System.Text.StringBuilder("wait 1\npress startButton\nwait 3\npress ButtonSettings\nwait 1\n");
        for (int i = 0; i < round.Length; i++)
        {
            // The folder is the same for every run, so old files go first; otherwise a picture
            // from an earlier run could pass for one the game failed to write.
            File.Delete(Stem(i) + ".png");
            File.Delete(Stem(i) + ".json");
            // The game is started with --lang en, so stop 0 needs no press: eleven stops take ten
            // presses.
            if (i > 0) script.Append("press switch_local_button\nwait 0.5\n");
            script.Append($"shot {Stem(i)}.png\ndump {Stem(i)}.json\n");
        }
        script.Append("quit\n");
        string scriptFile = Path.Combine(dir, "round.txt");
        File.WriteAllText(scriptFile, script.ToString());
        // A new name for each run, so the game starts without any saved language or progress.
        string data = Path.Combine(Path.GetTempPath(), "columna-options-window-" + Guid.NewGuid().ToString("N"));

        int code;
        string log;
        using (var x = XServer.Start())
            (code, log) = await GameProcess.Run(x.display, ["--data-dir", data, "--lang", "en", "--script", scriptFile]);
        // The saved data goes before the exit status is checked, so a failed run leaves none
        // behind. A folder that can't be deleted yet doesn't fail the test.
        try { Directory.Delete(data, true); } catch (IOException) { }
        Assert.True(code == 0, "exit status " + code + "\n" + log);

        var failures = new List<string>();
        // Failures of all the stops are gathered before the assertion, so one run of the game
        // reports every language that is wrong.
        for (int i = 0; i < round.Length; i++)
            failures.AddRange(Check(i).Select(f => $"{i:00}-{round[i]}: {f}"));
        output.WriteLine("pictures in " + dir);
        Assert.True(failures.Count == 0, "pictures in " + dir + "\n" + string.Join("\n", failures));
    }

    /// <summary>
    /// Yields one message for each thing wrong at stop i, and nothing when it is right. A wrong
    /// text or size is reported and the checks go on; missing files end the stop at once, since
    /// nothing else can be read.
    /// </summary>
    static IEnumerable<string> Check(int i)
    {
        string lang = round[i];
        if (!File.Exists(Stem(i) + ".png") || !File.Exists(Stem(i) + ".json")) { yield return "no picture or dump was written"; yield break; }
        var png = Png.Read(Stem(i) + ".png");
        using var doc = JsonDocument.Parse(File.ReadAllText(Stem(i) + ".json"));
        var root = doc.RootElement;
        string shownLanguage = root.GetProperty("state").GetProperty("options").GetProperty("language").GetString()!;
        if (shownLanguage != "language_" + lang) yield return "the dump's language is " + shownLanguage;
        // Screen pixels per layout unit, for a layout 1080 units wide: a screen 540 pixels wide
        // gives 0.5.
        float k = root.GetProperty("screenWidth").GetSingle() / 1080f;
        // Paths must be unique in the dump: ToDictionary throws on a second widget with the same
        // path.
        var widgets = root.GetProperty("widgets").EnumerateArray().ToDictionary(w => w.GetProperty("path").GetString()!, w => w);
        string flagName = OptionsContent.Current.languages.Single(l => l.key == "language_" + lang).flagName;

        foreach (var (path, key, onButton) in texts)
        {
            if (!widgets.TryGetValue(window + path, out var caption)) { yield return path + " is not in the dump"; continue; }
            string text = caption.GetProperty("text").GetString()!;
            string wanted = key == null ? flagName : WindowTests.LanguageValue(lang, key);
            if (text != wanted) yield return $"{path} says \"{text}\", not \"{wanted}\"";
            if (caption.GetProperty("cut").GetBoolean()) yield return $"\"{text}\" is cut";
            var (tx, ty, tw, th) = Box(caption);
            float drawnW = caption.GetProperty("textWidth").GetSingle(), drawnH = caption.GetProperty("textHeight").GetSingle();
            // Half a pixel of slack takes up rounding in the measured size.
            if (drawnW > tw + 0.5f || drawnH > th + 0.5f) yield return $"\"{text}\" is {drawnW:0}x{drawnH:0}, its box {tw:0}x{th:0}";

            // The window laid it out as a headless run does.
            var probe = new SceneObject("probe").AddComponent<Text>();
            probe.text = text;
            // The dump gives the size in screen pixels, while the probe works in layout units. So
            // the box is divided by k before fitting and the fitted size multiplied by k after: at
            // k 0.5 a box 200 pixels wide is fitted as 400 units, and a result of 40 units is
            // compared as 20 pixels.
            float size = caption.GetProperty("fontSize").GetSingle();
            probe.fontSize = FontSizeOf(path);
            float headless = probe.Fit(tw / k, th / k, FontChainMeasure.System).size * k;
            if (Math.Abs(headless - size) > 0.01f) yield return $"\"{text}\" is drawn at {size:0.##} px, a headless run fits it at {headless:0.##} px";

            // Letters drawn: the caption's box holds pixels of its ink.
            int count = Ink(png, (tx, ty, tw, th), DarkInk(path));
            // The dump alone would pass a caption that was laid out but not painted, so some
            // pixels of its colour must be in the picture too.
            if (count < 15) yield return $"\"{text}\" is not drawn: {count} pixels of its ink";

            if (!onButton) continue;
            // The button is the caption's parent: music/Text belongs to music.
            string buttonPath = window + path[..path.LastIndexOf('/')];
            if (!widgets.TryGetValue(buttonPath, out var button)) { yield return buttonPath + " is not in the dump"; continue; }
            var (bx, by, bw, bh) = Box(button);
            // Centred in its box, the drawn block stays on the button's face.
            float left = tx + (tw - drawnW) / 2, right = left + drawnW, top = ty + (th - drawnH) / 2, bottom = top + drawnH;
            // The rim is taken off all four sides. At k 0.5 it is 4 pixels, so a button at x 100
            // and 200 wide has a face from 104 to 296.
            float faceL = bx + rim * k, faceR = bx + bw - rim * k, faceT = by + rim * k, faceB = by + bh - rim * k;
            if (left < faceL || right > faceR || top < faceT || bottom > faceB)
                yield return $"\"{text}\" is drawn at {left:0.#}..{right:0.#} x {top:0.#}..{bottom:0.#}, the face of {buttonPath} is {faceL:0.#}..{faceR:0.#} x {faceT:0.#}..{faceB:0.#}";
        }

        // The flag is this language's: its colours on screen average to those of the drawn flag.
        if (!widgets.TryGetValue(window + "switch_local_button/flag_image", out var flag)) { yield return "no flag in the dump"; yield break; }
        var (fx, fy, fw, fh) = Box(flag);
        // About two pixels on each side are left out, so what surrounds the flag doesn't mix into
        // its average.
        var onScreen = Mean(png, (int)MathF.Ceiling(fx + 2), (int)MathF.Ceiling(fy + 2), (int)(fx + fw - 2), (int)(fy + fh - 2));
        var picture = Flags.For("language_" + lang);
        var drawnFlag = MeanOf(picture);
        // The channel that differs most decides, on a scale of 0 to 255, so a flag wrong in one
        // colour alone isn't hidden by the two that match.
        double off = Math.Max(Math.Abs(onScreen.r - drawnFlag.r), Math.Max(Math.Abs(onScreen.g - drawnFlag.g), Math.Abs(onScreen.b - drawnFlag.b)));
        if (off > 30) yield return $"the flag averages {onScreen}, the drawn flag {drawnFlag}";
    }

    /// <summary>
    /// The font size each caption starts from before it is fitted to its box, in layout units.
    /// These must match the sizes the window itself uses, or the headless comparison in Check
    /// fails.
    /// </summary>
    static float FontSizeOf(string path) => path switch
    {
        "Banner/window_settings_name" => 64,
        "switch_local_button/flag_name" => 46,
        "buttonDiscord/Text" => 48,
        "music/Text" or "sound/Text" or "reset/Text" => 50,
        _ => 52,
    };

    // Captions on the gold button and on the parchment are dark; those on the coloured buttons and the banner, light.
    static bool DarkInk(string path) => path.StartsWith("switch_local_button", StringComparison.Ordinal) || !path.Contains('/');

    /// <summary>
    /// Counts the pixels in the box that are clearly dark or clearly light. Dark means the
    /// brightest channel is under 110, light that the darkest is over 200: (90, 70, 40) counts as
    /// dark, (250, 240, 210) as light, and (150, 150, 150) as neither.
    /// </summary>
    static int Ink(PngImage png, (float x, float y, float w, float h) box, bool dark)
    {
        int n = 0;
        for (int y = (int)MathF.Ceiling(box.y); y < (int)(box.y + box.h) && y < png.height; y++)
            for (int x = (int)MathF.Ceiling(box.x); x < (int)(box.x + box.w) && x < png.width; x++)
            {
                var (r, g, b, _) = png[x, y];
                if (dark ? Math.Max(r, Math.Max(g, b)) < 110 : Math.Min(r, Math.Min(g, b)) > 200) n++;
            }
        return n;
    }

    /// <summary>
    /// The average colour of a rectangle, with x1 and y1 themselves left out. An empty rectangle
    /// gives black instead of dividing by zero. Coordinates aren't clipped here, so the caller must
    /// keep them inside the picture.
    /// </summary>
    static (double r, double g, double b) Mean(PngImage png, int x0, int y0, int x1, int y1)
    {
        double r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var p = png[x, y];
                r += p.r; g += p.g; b += p.b; n++;
            }
        return n == 0 ? (0, 0, 0) : (Math.Round(r / n), Math.Round(g / n), Math.Round(b / n));
    }

    static (double r, double g, double b) MeanOf(Picture p)
    {
        // The inner part, as on screen: the dark edge is left out.
        double r = 0, g = 0, b = 0;
        int n = 0;
        // A twentieth of each side is dropped: a picture 200 wide loses 10 columns left and right.
        // Under 20 pixels the whole-number division gives 0 and nothing is dropped.
        int mx = p.width / 20, my = p.height / 20;
        for (int y = my; y < p.height - my; y++)
            for (int x = mx; x < p.width - mx; x++)
            {
                var c = p.GetPixel(x, y);
                // The picture's channels are scaled by 255 to compare with the screen's, which
                // Mean reads as 0 to 255.
                r += c.r * 255; g += c.g * 255; b += c.b * 255; n++;
            }
        return (Math.Round(r / n), Math.Round(g / n), Math.Round(b / n));
    }

    static (float x, float y, float w, float h) Box(JsonElement w) =>
        (w.GetProperty("x").GetSingle(), w.GetProperty("y").GetSingle(), w.GetProperty("w").GetSingle(), w.GetProperty("h").GetSingle());
}
