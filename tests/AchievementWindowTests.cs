/*
 * Plays a crafted save through a scripted session in a real window and checks the pictures and
 * JSON dumps the script leaves behind. Seed writes the save, Script builds the input, and the test
 * starts the game, waits for its end and only then turns each step into a Shot through Read.
 * Script and checks are tied by the step names under the shared directory, so a step renamed in
 * one place must be renamed in the other. Once the game has ended properly, most checks collect
 * their failures, and one assertion at the end reports them together.
 */
using System.Text.Json;
using Columna.Economy;
using Columna.Persistence;
using Columna.Platform;
using Xunit.Abstractions;

namespace Columna.Tests;

/// <summary>
/// A map one floor below its first milestone, in a real window under a private X server: the marker
/// stands at the milestone, the crane's delivery builds the floor, the pop-up announces the reward;
/// then the crane's tenth level pays its step reward, a tap within 0.4 s is ignored and a later one
/// closes the pop-up.
/// </summary>
public class AchievementWindowTests(ITestOutputHelper output)
{
    static readonly string dir = Path.Combine(Path.GetTempPath(), "columna-test-output", "achievements");
    /// <summary>
    /// Script writes this many shots and the test reads as many back. At 0.5 s apart they watch the
    /// delivery for at least 9 s.
    /// </summary>
    const int samples = 18;

    static string At(string step) => WindowSteps.At(dir, step);

    static string Script()
    {
        // The view is scrolled up before the first shot, because the test wants the marker's
        // plaque wholly on screen there.
        var s = "wait 1\npress startButton\nwait 2\npress ButtonScrollbarUp\nwait 2\n" + At("01-marker") + "wait 1\n";
        // The delivery comes some seconds in; the pop-up is caught in one of these.
        for (int i = 0; i < samples; i++) s += "wait 0.5\n" + At("02-delivery-" + i.ToString("00"));
        // The first tap comes 0.1 s after the crane purchase, inside the guarded time. The second
        // follows 1.2 s later, about 1.3 s in, and has to close the pop-up.
        return s + "wait 4\npress Crane/upgradeButton\nwait 1\npress WindowCrane/upgradeButton\nwait 0.1\npress buttonSelf\n" + At("03-guarded") +
            "wait 1.2\npress buttonSelf\nwait 1.5\n" + At("04-closed") + "quit\n";
    }

    /// <summary>Four storeys, a mine with a full box and a crane strong enough to bring the fifth floor's stone in one trip.</summary>
    static void Seed(string dataDir)
    {
        // The checks count from these figures: four floors make the delivery build the fifth,
        // crane level 9 is one purchase short of ten, and the 1000 diamonds are the base of the
        // later sums.
        WindowSteps.Seed(dataDir, new PlayerData { diamonds = 1000 },
        new GameData
        {
            mine = [new SaveMine { lvl = 5, automode = true, resourceAmount = 1e6 }],
            tower = Enumerable.Range(1, 4).Select(i => new Tower(i)).ToArray(),
            crane = new Crane { lvl = 9 },
            gold = 1e9,
            tutorialIndex = 7,
        });
    }

    sealed record Shot(string name, PngImage picture, JsonElement dump)
    {
        public JsonElement state => dump.GetProperty("state");
        public JsonElement milestone => state.GetProperty("milestone");
        public JsonElement? Widget(string pathEnd) => WindowSteps.Widget(dump, pathEnd);
        /// <summary>
        /// Gives null when no widget matches, but throws when the widget found has no text
        /// property.
        /// </summary>
        public string? Text(string pathEnd) => Widget(pathEnd)?.GetProperty("text").GetString();
        /// <summary>
        /// Whether the pop-up is open is read from the presence of its scroll in the dump.
        /// </summary>
        public bool popup => Widget("AchievementGet/scroll") != null;
    }

    static Shot Read(string step)
    {
        var (picture, dump) = WindowSteps.Read(dir, step);
        return new Shot(step, picture, dump);
    }

    [Fact]
    public async Task A_floor_reaching_the_milestone_shows_the_reward_and_early_taps_do_not_close_it()
    {
        // Emptying the directory first keeps shots of an earlier run from passing as this one's.
        // The script file is written into it afterwards.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        string data = Path.Combine(Path.GetTempPath(), "columna-achievements-" + Guid.NewGuid().ToString("N"));
        Seed(data);
        string script = Path.Combine(dir, "milestone.txt");
        File.WriteAllText(script, Script());

        // Disposal runs in reverse order, so the game goes before the X server it draws on.
        using var x = XServer.Start();
        using var game = SilentGame.Start(x.display, "--data-dir", data, "--lang", "en", "--script", script);
        // The script's own waits add up to 22.8 s, well under the 150 s given here.
        var (clean, tail) = await game.End(TimeSpan.FromSeconds(150));
        // The saved data is scratch, so an IOException while deleting it does not fail the test.
        try { Directory.Delete(data, true); } catch (IOException) { }
        Assert.True(clean, "the game did not end cleanly\n" + tail);

        var failures = new List<string>();
        // Notes a failure and goes on, so one long run reports everything that went wrong.
        void Expect(bool ok, string what) { if (!ok) failures.Add(what); }

        // The marker at floor 5's top, labelled with its height, over the top of the column.
        var marker = Read("01-marker");
        Expect(marker.milestone.GetProperty("index").GetInt32() == 0 && marker.milestone.GetProperty("label").GetString() == "269m",
            "the marker is not at the first milestone with 269m: " + marker.milestone);
        Expect(marker.Text("HeightAchievementCanvas/Height/HeightNumber") == "269m", "the marker's plaque doesn't read 269m");
        Expect(OnScreen(marker, "HeightAchievementCanvas/Height"), "the marker's plaque is not on screen at the top of the column");

        var deliveries = Enumerable.Range(0, samples).Select(i => Read("02-delivery-" + i.ToString("00"))).ToList();
        // Takes the first sample whose scroll has reached the required width. Samples with a
        // narrower scroll are passed over here, though the output line below still lists them.
        var shown = deliveries.FirstOrDefault(s => s.popup && s.Widget("AchievementGet/scroll")!.Value.GetProperty("w").GetDouble() >= 339);
        output.WriteLine("pop-up open in: " + string.Join(", ", deliveries.Where(s => s.popup).Select(s => s.name)));
        if (shown == null) failures.Add("no sample caught the pop-up open after the delivery");
        else
        {
            output.WriteLine("looked at: " + Path.Combine(dir, shown.name + ".png"));
            Expect(shown.state.GetProperty("towerCount").GetInt32() >= 5, "the pop-up is up but floor 5 was not built");
            Expect(shown.milestone.GetProperty("index").GetInt32() == 1 && shown.milestone.GetProperty("label").GetString() == "519m",
                "the marker did not move on to floor 10 (519m): " + shown.milestone);
            // 1000 seeded diamonds plus the milestone's 20.
            Expect(shown.state.GetProperty("diamonds").GetDouble() == 1020, "the milestone's 20 diamonds were not paid");
            Expect((shown.Text("unlockTitel"), shown.Text("unlockReason"), shown.Text("itemAmount")) == ("Diamonds", "Reached floor 5!", "20"),
                $"the pop-up reads {shown.Text("unlockTitel")} / {shown.Text("unlockReason")} / {shown.Text("itemAmount")}");
            failures.AddRange(Looks(shown));
        }

        var guarded = Read("03-guarded");
        // The reason text tells this pop-up from the delivery's, which read "Reached floor 5!".
        Expect(guarded.popup && guarded.Text("unlockReason") == "Crane reached prestige !",
            "the crane's tenth level did not announce its step reward, or a tap 0.1 s in closed it");
        var closed = Read("04-closed");
        Expect(!closed.popup, "a tap after 1.3 s did not close the pop-up");
        // 1020 after the milestone plus 15 for the crane, so a reward paid twice would fail too.
        Expect(closed.state.GetProperty("diamonds").GetDouble() == 1035, "the crane's step reward of 15 diamonds was not paid");
        Assert.True(failures.Count == 0, "pictures and dumps in " + dir + "\n" + string.Join("\n", failures));
    }

    static bool OnScreen(Shot s, string pathEnd)
    {
        // A missing widget counts as off screen. One that is found must be over 10 pixels each way
        // and lie wholly inside the picture.
        if (s.Widget(pathEnd) is not { } w) return false;
        var (x, y, wd, h) = Rect(w);
        return wd > 10 && h > 10 && x >= 0 && y >= 0 && x + wd <= s.picture.width && y + h <= s.picture.height;
    }

    /// <summary>The scroll is parchment (light and warm), the diamond picture above it cyan.</summary>
    static IEnumerable<string> Looks(Shot s)
    {
        var (sx, sy, sw, sh) = Rect(s.Widget("AchievementGet/scroll")!.Value);
        // Averages the middle half of the scroll's width in a band starting at three quarters of
        // its height. A scroll of 340 by 400 at (0, 0) gives x 85 to 254 and y 300 to 365.
        var (r, g, b) = Mean(s.picture, sx + sw / 4, sy + sh * 3 / 4, sw / 2, sh / 6);
        // The gap between red and blue is what makes it warm: plain white is bright enough but
        // fails it.
        if (!(r > 200 && g > 180 && b > 120 && r > b + 30)) yield return $"the scroll at {(sx, sy, sw, sh)} is not parchment ({r:0},{g:0},{b:0})";
        var (ix, iy, iw, ih) = Rect(s.Widget("item/itemImg")!.Value);
        // Only the middle third each way is averaged, which keeps the picture's edges out of the
        // colour.
        var (ir, ig, ib) = Mean(s.picture, ix + iw / 3, iy + ih / 3, iw / 3, ih / 3);
        if (!(ib > ir + 40 && ig > ir + 20)) yield return $"the picture at {(ix, iy, iw, ih)} is not a diamond ({ir:0},{ig:0},{ib:0})";
    }

    static (double r, double g, double b) Mean(PngImage png, int x0, int y0, int w, int h)
    {
        double r = 0, g = 0, b = 0;
        int n = 0;
        // The area is clipped to the picture, and only pixels really read are counted.
        for (int y = Math.Max(0, y0); y < Math.Min(png.height, y0 + h); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(png.width, x0 + w); x++)
            {
                var p = png[x, y];
                r += p.r; g += p.g; b += p.b; n++;
            }
        // An area wholly outside the picture gives black, which fails both colour checks in Looks.
        return n == 0 ? (0, 0, 0) : (r / n, g / n, b / n);
    }

    /// <summary>
    /// The casts cut fractions towards zero, so 12.9 becomes 12 and -0.5 becomes 0. OnScreen
    /// therefore accepts a widget less than a pixel over the left or top edge.
    /// </summary>
    static (int x, int y, int w, int h) Rect(JsonElement w) =>
        ((int)w.GetProperty("x").GetDouble(), (int)w.GetProperty("y").GetDouble(), (int)w.GetProperty("w").GetDouble(), (int)w.GetProperty("h").GetDouble());
}
