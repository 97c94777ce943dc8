/*
 * Runs the built game in real windows and checks what it drew against its own account of the
 * layout. For each language, Seed prepares a data folder by a headless run, RunWindow starts the
 * game on a private X display with a script that leaves a picture and a JSON dump, and Check reads
 * both and yields one sentence per fault. The seeds are made one after another, the windows run
 * side by side, and the checks follow once every window has ended. Pictures, dumps and scripts
 * share one folder under names taken from the language.
 */
using System.Text.Json;
using Columna.Persistence;
using Columna.Platform;
using Xunit.Abstractions;

namespace Columna.Tests;

/// <summary>
/// The map in a real window in the languages with the longest captions, for a player whose gold is
/// past the last suffix: every lower-bar caption drawn inside its button, the gold clear of the badge.
/// </summary>
public sealed class LabelFitWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// Stays behind after the test, so the pictures named in a failure message can be looked at.
    /// </summary>
    static readonly string dir = Path.Combine(Path.GetTempPath(), "columna-test-output", "labels");
    static readonly string[] languages = ["ru", "pl", "uk"];
    const double gold = 5.33664974804627e121;

    // The lower bar's buttons and their captions' keys; the pictures' rims are 8 canvas units wide.
    static readonly (string name, string key)[] buttons =
    [
        ("ButtonPickaxe", "window_mine_choose"), ("ButtonAbilities", "window_ability_title"), ("ButtonShop", "window_shop_title"),
        ("ButtonMap", "window_map_title"), ("ButtonSmithy", "smith_window_title"), ("ButtonSettings", "window_settings_name"),
    ];
    const float rim = 8;

    [Fact]
    public async Task The_lower_bar_captions_sit_inside_their_buttons_in_Russian_Polish_and_Ukrainian()
    {
        Directory.CreateDirectory(dir);
        // Each a returning player with gold past 10^93, made headless one after another (one engine at a time).
        var dataDirs = languages.ToDictionary(l => l, Seed);
        // Windows may overlap because each has its own display and data folder, and its output
        // files bear the language's name. The seeding above is already complete here, since
        // ToDictionary calls Seed for every language before it returns.
        var runs = await Task.WhenAll(languages.Select(l => Task.Run(async () =>
        {
            // The await sits inside the using scope, so the display outlives the game that draws
            // on it.
            using var x = XServer.Start();
            return (lang: l, code: await RunWindow(x.display, l, dataDirs[l]));
        })));

        var failures = new List<string>();
        // Check is a lazy iterator and does its work as AddRange drains it. Doing that in this
        // plain loop keeps the probe objects it creates on one thread at a time.
        foreach (var (lang, code) in runs)
        {
            failures.AddRange(Check(lang, code).Select(f => lang + ": " + f));
            // A folder that can't be deleted is left behind rather than failing the test.
            try { Directory.Delete(dataDirs[lang], true); } catch (IOException) { }
        }
        // Faults of all languages are gathered first, so one run reports them together.
        Assert.True(failures.Count == 0, "pictures in " + dir + "\n" + string.Join("\n", failures));
    }

    /// <summary>
    /// Makes a valid save by letting the game write one itself, then changes nothing but the gold
    /// in it. The edit needs the MainScene entry that the scripted run leaves, so the exit status
    /// is asserted before the store is opened.
    /// </summary>
    static string Seed(string lang)
    {
        string data = Path.Combine(Path.GetTempPath(), "columna-labels-" + lang + "-" + Guid.NewGuid().ToString("N"));
        var game = new TestGame(Game.Setup, lang: lang, dataDir: data);
        game.host.UseScript(ScriptRunner.Parse("wait 1\npress startButton\nwait 2\nquit\n", "seed.txt"));
        Assert.Equal(0, game.host.Run());
        using var s = PrefsStore.Open(Path.Combine(data, "prefs.db"));
        var map = SaveJson.Read(s.GetString("MainScene"), SaveJson.Default.GameData)!;
        map.gold = gold;
        s.SetString("MainScene", SaveJson.Write(map, SaveJson.Default.GameData));
        // The window process reads this folder next, so the changed gold has to be written out
        // before the path is returned.
        s.Flush();
        return data;
    }

    /// <summary>
    /// Returns the exit status and leaves the picture and dump for Check to find by language. The
    /// output folder must exist by now, as File.Delete accepts a missing file but not a missing
    /// folder.
    /// </summary>
    async Task<int> RunWindow(string display, string lang, string data)
    {
        string png = Path.Combine(dir, lang + ".png"), json = Path.Combine(dir, lang + ".json"), script = Path.Combine(dir, lang + ".txt");
        // Removing the results of an earlier run makes a missing file mean that this run wrote
        // none; otherwise Check could pass on old pictures.
        File.Delete(png);
        File.Delete(json);
        // The picture and the dump are taken back to back, so the dumped boxes can be laid over
        // the pixels.
        File.WriteAllText(script, $"wait 1\npress startButton\nwait 3\nshot {png}\ndump {json}\nquit\n");
        var (code, log) = await GameProcess.Run(display, ["--data-dir", data, "--lang", lang, "--size", "576x1024", "--script", script]);
        if (code != 0) output.WriteLine(lang + " log:\n" + log);
        return code;
    }

    /// <summary>
    /// Yields nothing when all is well. A bad exit status or missing output ends the check at once,
    /// while a fault in one button lets the others still be examined.
    /// </summary>
    static IEnumerable<string> Check(string lang, int code)
    {
        if (code != 0) { yield return "exit status " + code; yield break; }
        string pngPath = Path.Combine(dir, lang + ".png"), jsonPath = Path.Combine(dir, lang + ".json");
        if (!File.Exists(pngPath) || !File.Exists(jsonPath)) { yield return "no picture or dump was written"; yield break; }
        var png = Png.Read(pngPath);
        using var doc = JsonDocument.Parse(File.ReadAllText(jsonPath));
        var root = doc.RootElement;
        // Pixels per canvas unit, the canvas being 1080 wide. At the 576 pixels asked for in
        // RunWindow, k is 576 / 1080 = 0.533, and the 8 unit rim covers about 4.3 pixels.
        float k = root.GetProperty("screenWidth").GetSingle() / 1080f;
        var widgets = root.GetProperty("widgets").EnumerateArray().ToDictionary(w => w.GetProperty("path").GetString()!, w => w);
        // The ink scan below uses dumped coordinates as picture coordinates, which only holds
        // while both have the same width.
        if (png.width != root.GetProperty("screenWidth").GetInt32()) yield return $"the picture is {png.width} wide, the view {root.GetProperty("screenWidth")}";

        foreach (var (name, key) in buttons)
        {
            string path = "Canvas/SafeArea/LowerBar/" + name;
            if (!widgets.TryGetValue(path, out var button) || !widgets.TryGetValue(path + "/Text", out var caption))
            {
                yield return name + " or its caption is not in the dump";
                continue;
            }
            string text = caption.GetProperty("text").GetString()!;
            // Text in another language could fit perfectly, so the words are compared before their
            // size means anything.
            if (text != WindowTests.LanguageValue(lang, key)) yield return $"{name} says \"{text}\"";
            var (bx, by, bw, bh) = Box(button);
            var (tx, ty, tw, th) = Box(caption);
            float drawnW = caption.GetProperty("textWidth").GetSingle(), drawnH = caption.GetProperty("textHeight").GetSingle();
            float size = caption.GetProperty("fontSize").GetSingle();
            if (caption.GetProperty("cut").GetBoolean()) yield return $"\"{text}\" is cut";

            // The drawn block, centred in its box, inside the button's face.
            float left = tx + (tw - drawnW) / 2, right = left + drawnW, top = ty + (th - drawnH) / 2, bottom = top + drawnH;
            // Dump boxes are in pixels and the rim in canvas units, hence the factor k. The face
            // is the button's box drawn in by one rim on all four sides.
            float faceL = bx + rim * k, faceR = bx + bw - rim * k, faceT = by + rim * k, faceB = by + bh - rim * k;
            if (left < faceL || right > faceR || top < faceT || bottom > faceB)
                yield return $"\"{text}\" is drawn at {left:0.#}..{right:0.#} x {top:0.#}..{bottom:0.#}, the face of {name} is {faceL:0.#}..{faceR:0.#} x {faceT:0.#}..{faceB:0.#}";

            // The window laid it out as a headless run does.
            var t = new SceneObject("probe").AddComponent<Text>();
            t.text = text;
            t.fontSize = 28;
            // Fit works in canvas units, so the box is divided by k going in and the size
            // multiplied by k coming out. The comparison below allows 0.01 pixel for float
            // rounding.
            float headless = t.Fit(tw / k, th / k, FontChainMeasure.System).size * k;
            if (Math.Abs(headless - size) > 0.01f) yield return $"\"{text}\" is drawn at {size:0.##} px, a headless run fits it at {headless:0.##} px";

            // The picture: the letters' ink (dark brown) across the caption's middle rows stays off the rim.
            int inkLeft = int.MaxValue, inkRight = -1, ink = 0;
            // Scans the middle 30 per cent of the caption's height: a box 40 high at y 100 gives
            // rows 114 to 126. Columns start 5.5 units inside the button, short of the 8 unit rim,
            // so letters that run onto the inner part of the rim are still seen.
            for (int y = (int)(ty + th * 0.35f); y <= (int)(ty + th * 0.65f); y++)
                for (int x = (int)MathF.Ceiling(bx + 5.5f * k); x < (int)(bx + bw - 5.5f * k); x++)
                {
                    var (r, g, b, _) = png[x, y];
                    // A pixel is ink when its brightest channel is below 110: (90, 60, 40) counts,
                    // (120, 20, 20) does not.
                    if (Math.Max(r, Math.Max(g, b)) >= 110) continue;
                    ink++;
                    inkLeft = Math.Min(inkLeft, x);
                    inkRight = Math.Max(inkRight, x);
                }
            // With too little ink the extremes may still hold their starting values, so they are
            // judged only in the other branch, with one pixel of tolerance at each side.
            if (ink < 15) yield return $"\"{text}\" is not drawn: {ink} dark pixels";
            else if (inkLeft < faceL - 1 || inkRight > faceR + 1)
                yield return $"\"{text}\"'s letters reach {inkLeft}..{inkRight}, over the rim of {name} (face {faceL:0}..{faceR:0})";
        }

        // The gold past the last suffix, short and clear of the booster badge.
        if (!widgets.TryGetValue("Canvas/SafeArea/TopBar/Gold", out var goldLabel)) { yield return "no gold label"; yield break; }
        string shown = goldLabel.GetProperty("text").GetString()!;
        // The expected form is at most 8 characters ending in a question mark, with no capital E
        // as in an exponent.
        if (!shown.EndsWith('?') || shown.Length > 8 || shown.Contains('E')) yield return $"the gold reads \"{shown}\"";
        var (gx, _, _, _) = Box(goldLabel);
        // The gold is measured from the left edge of its box, unlike the captions, which are
        // centred in theirs.
        float goldRight = gx + goldLabel.GetProperty("textWidth").GetSingle();
        if (goldLabel.GetProperty("cut").GetBoolean()) yield return $"the gold \"{shown}\" is cut";
        // The overlap is judged only when the dump has the badge; without one there is nothing to
        // run under.
        if (widgets.TryGetValue("Canvas/SafeArea/TopBar/buttonAds", out var badge) && goldRight > Box(badge).x)
            yield return $"the gold \"{shown}\" ends at {goldRight:0}, under the booster badge from {Box(badge).x:0}";
    }

    static (float x, float y, float w, float h) Box(JsonElement w) =>
        (w.GetProperty("x").GetSingle(), w.GetProperty("y").GetSingle(), w.GetProperty("w").GetSingle(), w.GetProperty("h").GetSingle());
}
