/*
 * Plays a scripted chest opening in the running game process and judges it only after that process
 * has ended, from the picture and JSON dump of each step. The step names tie the stages together:
 * the script saves under them, old results are deleted by them, and the shots are read back in
 * their order. Checks on the dumps collect into one list, and the places the dump gives for the
 * slots are then tested on the pictures from before and after the tap.
 */
using System.Text.Json;
using Columna.Persistence;
using Columna.Platform;
using Xunit.Abstractions;

namespace Columna.Tests;

/// <summary>
/// A player with two chests opens the chest screen in a real window under a private X server and
/// taps the chest: the lid swings open and three slots fly out. Each step is a screenshot checked
/// against the scene dump written beside it.
/// </summary>
public class ChestWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// The same folder serves every run and stays afterwards for a person to look at, so leftovers
    /// of an earlier run are here when the test starts.
    /// </summary>
    static readonly string dir = Path.Combine(Path.GetTempPath(), "columna-test-output", "chest");

    static readonly string[] steps = ["01-main", "02-stand", "03-opened", "04-next"];

    static string At(string step) => WindowSteps.At(dir, step);

    /// <summary>
    /// The first tap gets three seconds for the lid and the slots to finish moving, because the
    /// third step expects every slot to have arrived. The second tap sends the loot away and brings
    /// the next chest, which the fourth step expects to find standing there.
    /// </summary>
    static string Script() =>
        "wait 1\npress startButton\nwait 3\n" + At(steps[0]) +
        "press buttonChest\nwait 1\n" + At(steps[1]) +
        "tap chest\nwait 3\n" + At(steps[2]) +
        "tap chest\nwait 2\n" + At(steps[3]) +
        "quit\n";

    /// <summary>
    /// One chest of each of two kinds gives the badge its 2 and the stand its switch button;
    /// opening the common one uses up that kind, so the legendary one must follow without a switch.
    /// </summary>
    static void Seed(string dataDir)
    {
        WindowSteps.Seed(dataDir, new PlayerData
        {
            chests = [new SaveEntity("chest_common", 1), new SaveEntity("chest_legendary", 1)],
        }, new GameData
        {
            mine = [new SaveMine { lvl = 3, automode = true }],
            tower = Enumerable.Range(1, 3).Select(i => new Columna.Economy.Tower(i)).ToArray(),
            tutorialIndex = 7,
        });
    }

    sealed record Shot(string name, PngImage picture, JsonElement dump)
    {
        public JsonElement state => dump.GetProperty("state");
        public JsonElement chests => state.GetProperty("chestScreen");
        /// <summary>
        /// A null answer is what the checks below take as not shown on screen.
        /// </summary>
        public JsonElement? Widget(string pathEnd) => WindowSteps.Widget(dump, pathEnd);
    }

    [Fact]
    public async Task Two_chests_the_stand_a_tap_opens_the_lid_and_three_slots_fly_out()
    {
        Directory.CreateDirectory(dir);
        // A picture left from an earlier run would otherwise pass for one that this run failed to
        // take. File.Delete accepts a missing file but not a missing folder, so the folder is
        // created first.
        foreach (var s in steps) { File.Delete(Path.Combine(dir, s + ".png")); File.Delete(Path.Combine(dir, s + ".json")); }
        string data = Path.Combine(Path.GetTempPath(), "columna-chest-" + Guid.NewGuid().ToString("N"));
        Seed(data);
        string script = Path.Combine(dir, "chest.txt");
        File.WriteAllText(script, Script());

        using var x = XServer.Start();
        var (code, log) = await GameProcess.Run(x.display, ["--data-dir", data, "--lang", "en", "--seed", "5", "--script", script]);
        string tail = string.Join("\n", log.Split('\n').TakeLast(15));
        try { Directory.Delete(data, true); } catch (IOException) { }
        Assert.True(code == 0, "the game did not end cleanly (" + code + ")\n" + tail);

        var shots = steps.Select(s =>
        {
            var (picture, dump) = WindowSteps.Read(dir, s, tail);
            return new Shot(s, picture, dump);
        }).ToArray();
        var (main, stand, opened, next) = (shots[0], shots[1], shots[2], shots[3]);
        var failures = new List<string>();
        // Collects instead of throwing, so one run reports all failed checks together. A property
        // absent from the dump still throws at once from GetProperty.
        void Expect(bool ok, string what) { if (!ok) failures.Add(what); }

        // The main screen: the chest button with the two chests on its corner.
        Expect(main.Widget("buttonChest/Badge/buttonChestAmount")?.GetProperty("text").GetString() == "2", "the chest button does not show 2 chests");
        Expect(!main.chests.GetProperty("open").GetBoolean(), "the chest screen is open before its button is pressed");

        // The stand: the camera turned to it, the main bars gone, the first kind closed on it.
        Expect(stand.state.GetProperty("camera").GetProperty("mode").GetString() == "Chest", "the camera is not in the chest mode");
        Expect(stand.Widget("SafeArea/LowerBar/ButtonPickaxe") == null, "the main screen's bars are still shown on the stand");
        Expect(stand.chests.GetProperty("current").GetString() == "chest_common", "the first kind on the stand is not chest_common");
        Expect(stand.chests.GetProperty("title").GetString() == "Common chest", "the title is not the chest's name");
        Expect(!stand.chests.GetProperty("lidOpening").GetBoolean(), "the lid is open before the tap");
        Expect(stand.Widget("ChestCanvas/chest_switch") != null, "two kinds owned but no switch button");
        Expect(stand.Widget("ChestCanvas/chest_next") == null, "next is offered before a chest is opened");

        // Opened: the lid up, the three slots arrived above the chest, each with loot and its rarity's card.
        Expect(opened.chests.GetProperty("lidOpening").GetBoolean() && opened.chests.GetProperty("lidAngle").GetDouble() < -90, "the lid did not swing open");
        var slots = opened.chests.GetProperty("slots").EnumerateArray().ToArray();
        Expect(slots.Length == 3, $"{slots.Length} slots instead of 3");
        foreach (var (slot, i) in slots.Select((s, i) => (s, i)))
        {
            Expect(slot.GetProperty("shown").GetBoolean() && slot.GetProperty("arrived").GetBoolean(), $"slot {i} did not fly out");
            Expect(slot.GetProperty("loot").GetString() is { Length: > 0 }, $"slot {i} holds no loot");
            Expect(slot.GetProperty("background").GetString()!.StartsWith("slot_rarity_"), $"slot {i} has no rarity card");
        }
        Expect(opened.Widget("ChestCanvas/chest_next") != null, "a chest remains but next is not offered");
        failures.AddRange(SlotsOnPicture(stand.picture, opened.picture, slots));

        // Next: the common chest was the last of its kind, so the legendary one stands there now.
        Expect(next.chests.GetProperty("current").GetString() == "chest_legendary", "the next kind did not come up");
        Expect(next.chests.GetProperty("slots").EnumerateArray().All(s => !s.GetProperty("shown").GetBoolean()), "the slots stayed out for the next chest");
        Expect(next.Widget("ChestCanvas/chest_switch") == null, "one kind left but switch is still offered");

        output.WriteLine("pictures and dumps in " + dir);
        Assert.True(failures.Count == 0, "pictures and dumps in " + dir + "\n" + string.Join("\n", failures));
    }

    /// <summary>Where the dump puts each slot, the picture shows a card that was not there before the tap.</summary>
    internal static IEnumerable<string> SlotsOnPicture(PngImage before, PngImage after, JsonElement[] slots)
    {
        foreach (var (slot, i) in slots.Select((s, i) => (s, i)))
        {
            if (!slot.TryGetProperty("x", out var xs)) { yield return $"slot {i} has no place on screen"; continue; }
            int cx = (int)xs.GetDouble(), cy = (int)slot.GetProperty("y").GetDouble();
            int changed = 0, total = 0;
            // Samples every second pixel of a 41 by 41 square round the slot's centre: 21 × 21 =
            // 441 points when all of it lies on the picture.
            for (int y = cy - 20; y <= cy + 20; y += 2)
                for (int x = cx - 20; x <= cx + 20; x += 2)
                {
                    // Points off the picture are left out of the total as well, so a slot near the
                    // edge is judged by its visible part.
                    if (x < 0 || y < 0 || x >= after.width || y >= after.height) continue;
                    var (r0, g0, b0, _) = before[x, y];
                    var (r1, g1, b1, _) = after[x, y];
                    total++;
                    // The three channel differences are added: 20 in each gives 60 and does not
                    // count, while 21, 20 and 20 give 61 and do.
                    if (Math.Abs(r0 - r1) + Math.Abs(g0 - g1) + Math.Abs(b0 - b1) > 60) changed++;
                }
            // The half is an integer division: of 441 points 220 changed are enough and 219 are
            // not. A total of zero means that the sampled square lies wholly off the picture,
            // which is a failure too.
            if (total == 0 || changed < total / 2) yield return $"slot {i} at ({cx}, {cy}): only {changed} of {total} pixels changed after the tap";
        }
    }
}
