/*
 * Plays the built game from a text script, then judges it by the files the run leaves behind.
 * Script names a picture and a dump for each entry of steps; the test loads each pair into a Step,
 * checks the picture with ShowsTheMap and compares the dumped state between steps. The recording
 * goes through ReadWav and FirstSoundAfterQuiet to show that the taps were heard. Most findings
 * are gathered in one list, so a single run reports them together.
 */
using System.Text.Json;
using Xunit.Abstractions;

namespace Columna.Tests;

/// <summary>
/// The built game in a window under its own X and sound servers, from a fresh data folder: a script
/// plays the tutorial's first steps through the pointer and takes a picture and a dump at each step.
/// </summary>
public class MapWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// Lies in the temp folder and is not deleted after the test, so the pictures, dumps and
    /// recording can be looked at after a failure.
    /// </summary>
    static readonly string dir = Path.Combine(Path.GetTempPath(), "columna-test-output", "map");

    /// <summary>
    /// The order matters: Script and the test both pick steps by index, and the names are also the
    /// file names.
    /// </summary>
    static readonly string[] steps = ["01-map", "02-box-full", "03-crane", "04-first-tower", "05-mine-window", "06-mine-level"];

    static string Script()
    {
        string At(string step) => WindowSteps.At(dir, step);
        // Each step builds on the one before: taps fill the mine's box, the platform tap starts
        // the crane, and the long wait lets it build a storey before the upgrade. The three
        // seconds after the start button also provide the quiet spell that the sound check looks
        // for.
        return "wait 1\npress startButton\nwait 3\n" + At(steps[0]) +
            // Quiet until here: the taps are the next thing heard.
            "tap mine -1 25\nwait 2\n" + At(steps[1]) +
            "tap platform\nwait 1\n" + At(steps[2]) +
            "wait 25\n" + At(steps[3]) +
            "press UpgradeButton\nwait 1\n" + At(steps[4]) +
            "press WindowMine/upgradeButton\nwait 1.5\n" + At(steps[5]) +
            "quit\n";
    }

    sealed record Step(string name, PngImage picture, JsonElement dump)
    {
        public JsonElement state => dump.GetProperty("state");
        public int Int(string p) => state.GetProperty(p).GetInt32();
        public string Label(string name) => state.GetProperty("labels").GetProperty(name).GetString()!;
        /// <summary>
        /// JsonElement is a struct, so FirstOrDefault alone would return an empty element for a
        /// missing floor. The cast to a nullable makes it null, which the callers' ?. and null
        /// checks depend on.
        /// </summary>
        public JsonElement? Floor(int id) =>
            state.GetProperty("floors").EnumerateArray().Where(f => f.GetProperty("id").GetInt32() == id).Cast<JsonElement?>().FirstOrDefault();
        /// <summary>
        /// Not every widget has a text property, hence TryGetProperty; the match is on the whole
        /// text.
        /// </summary>
        public bool ShowsText(string text) =>
            dump.GetProperty("widgets").EnumerateArray().Any(w => w.TryGetProperty("text", out var t) && t.GetString() == text);
        public string? TextOf(string pathEnd) =>
            dump.GetProperty("widgets").EnumerateArray()
                .Where(w => w.GetProperty("path").GetString()!.EndsWith(pathEnd, StringComparison.Ordinal) && w.TryGetProperty("text", out _))
                .Select(w => w.GetProperty("text").GetString()).FirstOrDefault();
    }

    [Fact]
    public void A_new_game_plays_the_tutorial_to_the_first_tower_floor_and_a_mine_level()
    {
        Directory.CreateDirectory(dir);
        // Removes the results of an earlier run, which could otherwise pass for this one's.
        // File.Delete accepts a missing file but not a missing folder, so the folder is created
        // first.
        foreach (var s in steps) { File.Delete(Path.Combine(dir, s + ".png")); File.Delete(Path.Combine(dir, s + ".json")); }

        double loudest;
        string recording;
        using (var rig = new SoundRig())
        {
            loudest = rig.PlayAndMeasure(Script(), soundOn: true, output);
            recording = Path.Combine(dir, "sound.wav");
            // Copied while the rig is still alive, since the recording belongs to it.
            File.Copy(rig.lastRecording!, recording, true);
        }

        var failures = new List<string>();
        var shots = new List<Step>();
        foreach (var s in steps)
        {
            string png = Path.Combine(dir, s + ".png"), json = Path.Combine(dir, s + ".json");
            if (!File.Exists(png) || !File.Exists(json)) { failures.Add(s + ": no picture or dump was written"); continue; }
            shots.Add(new Step(s, Png.Read(png), JsonDocument.Parse(File.ReadAllText(json)).RootElement));
        }
        // Stops here if a step is missing, because the next lines index all six shots.
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        foreach (var s in shots) failures.AddRange(ShowsTheMap(s).Select(f => s.name + ": " + f));

        var (start, boxFull, crane, tower, window, level) = (shots[0], shots[1], shots[2], shots[3], shots[4], shots[5]);
        // Notes a failed expectation and carries on, so that later ones are still evaluated.
        void Expect(bool ok, string what) { if (!ok) failures.Add(what); }

        Expect(start.dump.GetProperty("scene").GetString() == "MainScene", "the map is not Roma");
        Expect(start.Int("mineCount") == 1 && start.Int("towerCount") == 0, "a new game has one mine and no tower floor");
        Expect(start.ShowsText(Text("tutorial_step_one")), "the tutorial's first text is not shown");

        Expect(boxFull.state.GetProperty("totalClicks").GetDouble() == 25, "25 taps were not counted");
        // A missing floor gives null, and null >= 40 is false, so it is reported as a failure
        // instead of throwing. The level and digging checks below work the same way.
        Expect(boxFull.Floor(-1)?.GetProperty("stone").GetDouble() >= 40, "the box of mine -1 doesn't hold the first floor's stone");
        Expect(boxFull.ShowsText(Text("tutorial_step_two")), "the tutorial's second text is not shown");

        Expect(crane.state.GetProperty("craneRunning").GetBoolean(), "the platform tap didn't start the crane");
        Expect(tower.Int("towerCount") >= 1 && tower.Floor(1) != null, "no tower floor was built and shown");
        Expect(tower.Label("goldPerS") != start.Label("goldPerS"), "the gold per second didn't change with the tower floor");

        Expect(window.state.GetProperty("currentWindow").GetString() == "WindowMine", "the mine window isn't open");
        Expect(level.Floor(-1)?.GetProperty("level").GetInt32() == 2, "mine -1 didn't reach level 2");
        Expect(level.Floor(-1)?.GetProperty("workerDigs").GetBoolean() == true, "the worker of mine -1 doesn't dig");
        Expect(level.Label("stonePerS") != window.Label("stonePerS"), "the stone per second didn't change with the level");
        Expect(level.Label("gold") != window.Label("gold"), "the gold label didn't show the price paid");

        // Sound: the start button's click, a quiet spell on the map, then the taps.
        var (quietFrom, heardAfter, amplitude) = FirstSoundAfterQuiet(recording, quietSeconds: 1.5);
        output.WriteLine($"loudest {loudest:0.000}; quiet from {quietFrom:0.00} s, heard again at {heardAfter:0.00} s at {amplitude:0.000}");
        // The limit is ten times the 0.002 that counts as silence, so faint noise doesn't pass for
        // a tap.
        Expect(amplitude > 0.02, $"the taps after the quiet spell were not heard (amplitude {amplitude:0.000})");

        Assert.True(failures.Count == 0, "pictures and dumps in " + dir + "\n" + string.Join("\n", failures));
    }

    /// <summary>
    /// Reads the expected text from the game's own English file, so rewording it there doesn't
    /// break the test. An unknown key throws in First.
    /// </summary>
    static string Text(string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Game.ContentDir, "languages", "language_en.json")));
        return doc.RootElement.GetProperty("items").EnumerateArray()
            .First(i => i.GetProperty("key").GetString() == key).GetProperty("value").GetString()!;
    }

    /// <summary>The picture is not blank, and every shown floor is drawn where the camera puts it.</summary>
    static IEnumerable<string> ShowsTheMap(Step s)
    {
        var png = s.picture;
        int sw = s.dump.GetProperty("screenWidth").GetInt32(), sh = s.dump.GetProperty("screenHeight").GetInt32();
        if (png.width != sw || png.height != sh) yield return $"the picture is {png.width}x{png.height}, the view {sw}x{sh}";
        var colours = new HashSet<int>();
        // Every third pixel in both directions, about a ninth of the picture, is enough to count
        // colours.
        for (int y = 0; y < png.height; y += 3)
            for (int x = 0; x < png.width; x += 3)
            {
                var (r, g, b, _) = png[x, y];
                colours.Add(r << 16 | g << 8 | b);
            }
        if (colours.Count < 300) yield return "the picture looks blank: " + colours.Count + " colours";
        // A window covers the column; the floors are checked on the open map only.
        if (s.state.GetProperty("currentWindow").GetString() != "") yield break;

        int checkedFloors = 0;
        foreach (var f in s.state.GetProperty("floors").EnumerateArray())
        {
            var r = f.GetProperty("screen");
            float x = r.GetProperty("x").GetSingle(), y = r.GetProperty("y").GetSingle(), w = r.GetProperty("w").GetSingle(), h = r.GetProperty("h").GetSingle();
            // Between the bars only, and the middle of the floor's front (its labels sit at the edges).
            float top = Math.Max(y + h * 0.25f, sh * 0.12f), bottom = Math.Min(y + h * 0.75f, sh * 0.86f);
            // Skips floors hidden by the bars or nearly so. With a height of 1000, a floor at y
            // 800 and 200 high leaves 850 to 860 and is checked; at y 840 it would run from 890 to
            // 860 and is skipped.
            if (bottom - top < 6) continue;
            double mr = 0, mg = 0, mb = 0;
            int n = 0;
            for (float py = top; py < bottom; py += 3)
                for (float px = x + w * 0.2f; px < x + w * 0.8f; px += 3)
                {
                    var (cr, cg, cb, _) = png[(int)px, (int)py];
                    mr += cr; mg += cg; mb += cb; n++;
                }
            mr /= n; mg /= n; mb /= n;
            int id = f.GetProperty("id").GetInt32();
            // The sky is blue; a mine's rock and timber are brown, a storey's marble and shade warm grey.
            if (mb > mr + 20) yield return $"floor {id} should be at {x:0},{y:0} {w:0}x{h:0} but the picture shows sky there ({mr:0},{mg:0},{mb:0})";
            if (id < 0 && mr <= mb) yield return $"mine {id} at {x:0},{y:0} doesn't look like rock ({mr:0},{mg:0},{mb:0})";
            checkedFloors++;
        }
        // Without this, a picture in which every floor was skipped would pass unchecked.
        if (checkedFloors == 0) yield return "no floor is on screen";
    }

    /// <summary>
    /// In 20 ms windows: after the first sound, the first quiet spell of the given length, and the
    /// time and loudness of the next sound (amplitude 0 when nothing follows).
    /// </summary>
    static (double quietFrom, double heardAt, double amplitude) FirstSoundAfterQuiet(string wav, double quietSeconds)
    {
        var (samples, rate, channels) = ReadWav(File.ReadAllBytes(wav));
        // Counts interleaved values, so both channels share a window: 44100 * 2 / 50 = 1764 values
        // for 20 ms.
        int window = rate * channels / 50;
        var loud = new List<double>();
        for (int i = 0; i + window <= samples.Length; i += window)
        {
            double m = 0;
            for (int k = i; k < i + window; k++) m = Math.Max(m, Math.Abs(samples[k]));
            loud.Add(m);
        }
        const double silence = 0.002;
        // Silence before the first sound is not a quiet spell between sounds, so the search starts
        // at the first loud window.
        int first = loud.FindIndex(a => a > silence);
        if (first < 0) return (0, 0, 0);
        // Fifty windows make a second, so 1.5 seconds need 75 quiet windows in a row; a sound that
        // comes sooner resets the run.
        int need = (int)(quietSeconds * 50), run = 0;
        for (int i = first; i < loud.Count; i++)
        {
            if (loud[i] <= silence) { run++; continue; }
            if (run >= need)
            {
                // The loudest value within one second of the sound's start, since its first window
                // may catch just the onset. With i = 200 and run = 80, quiet began at 2.4 s and
                // sound returned at 4.0 s.
                double peak = loud.Skip(i).Take(50).Max();
                return ((i - run) / 50.0, i / 50.0, peak);
            }
            run = 0;
        }
        return (0, 0, 0);
    }

    static (double[] samples, int rate, int channels) ReadWav(byte[] b)
    {
        // Chunks begin after the 12-byte RIFF header. The other values stand until a "fmt " chunk
        // replaces them.
        int channels = 2, rate = 44100, bits = 16, at = 12;
        while (at + 8 <= b.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(b, at, 4);
            int size = BitConverter.ToInt32(b, at + 4);
            if (id == "fmt ")
            {
                // Offsets count from the chunk's start, including its 8 bytes of id and size.
                channels = BitConverter.ToInt16(b, at + 10);
                rate = BitConverter.ToInt32(b, at + 12);
                bits = BitConverter.ToInt16(b, at + 22);
            }
            if (id == "data")
            {
                // A recorder stopped early may leave the size unset: read to the end.
                int start = at + 8, end = size <= 0 || start + size > b.Length ? b.Length : start + size;
                Assert.True(bits == 16, "the recording is not 16-bit PCM");
                var s = new double[(end - start) / 2];
                // Scales to the range from -1 to just under 1: -32768 becomes -1.0 and 16384
                // becomes 0.5.
                for (int i = 0; i < s.Length; i++) s[i] = BitConverter.ToInt16(b, start + 2 * i) / 32768.0;
                return (s, rate, channels);
            }
            // Chunks are padded to an even length: a size of 5 advances 8 + 5 + 1 = 14 bytes. A
            // negative size counts as 0, so the loop still moves forward.
            at += 8 + Math.Max(size, 0) + (size & 1);
        }
        throw new InvalidDataException("no data in the recording");
    }
}
