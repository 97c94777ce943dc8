using System.Diagnostics;
using System.Text.Json;
using Columna.Economy;
using Columna.Persistence;
using Columna.Platform;
using Xunit.Abstractions;

namespace Columna.Tests;

/// <summary>
/// Real keys (X events through xdotool) on a returning player's map in a window: behind the offline
/// window the bar's keys do nothing and F1 lists the keys, Enter collects, 1-6 open the bar's windows (with
/// one up, not before Esc has closed it),
/// Enter confirms an armed purchase in the shop, Esc closes. The script takes a picture after each step
/// and waits while the test types the next keys.
/// </summary>
public class KeyShortcutWindowTests(ITestOutputHelper output)
{
    static readonly string dir = Path.Combine(Path.GetTempPath(), "columna-test-output", "keys");

    // Each step's picture, and the keys typed once it is taken.
    static readonly (string step, string[] keys)[] steps =
    [
        ("01-offer", ["3", "F1"]),
        ("02-help", ["Escape", "Return"]),
        ("03-collected", ["1"]),
        // With a window up, the bar lies under its dimming layer: 2 does nothing until Esc has closed it.
        ("04-key1", ["2"]),
        ("05-covered", ["Escape", "2"]),
        ("06-key2", ["Escape", "3"]),
        ("07-key3", []),
        ("08-armed", ["Return"]),
        ("09-bought", ["Escape", "4"]),
        ("10-key4", ["Escape", "5"]),
        ("11-key5", ["Escape", "6"]),
        ("12-key6", ["Escape"]),
        ("13-closed", []),
    ];

    static string At(string step) => $"shot {Path.Combine(dir, step + ".png")}\ndump {Path.Combine(dir, step + ".json")}\nwait 2.5\n";

    static string Script()
    {
        var s = "wait 1\npress startButton\nwait 3\n";
        foreach (var (step, _) in steps)
        {
            s += At(step);
            // The first press of the chest offer arms it; Enter gives the second.
            if (step == "07-key3") s += "press shopChests0/button\nwait 1\n";
        }
        return s + "quit\n";
    }

    static void Seed(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        using var s = PrefsStore.Open(Path.Combine(dataDir, "prefs.db"));
        TestMap.Put(s, "PlayerSave", new PlayerData
        {
            diamonds = 1000,
            levelData = [new LevelData("Roma") { afkTime_string = DateText.ToText(DateTime.Now.AddHours(-2)) }],
        }, SaveJson.Default.PlayerData);
        TestMap.Put(s, "MainScene", new GameData
        {
            mine = [new SaveMine { lvl = 5, automode = true }],
            tower = Enumerable.Range(1, 3).Select(i => new Tower(i)).ToArray(),
            tutorialIndex = 7,
        }, SaveJson.Default.GameData);
    }

    [Fact]
    public async Task Real_keys_press_the_bar_the_main_buttons_and_close_never_through_a_dimming_layer()
    {
        Directory.CreateDirectory(dir);
        foreach (var (s, _) in steps) { File.Delete(Path.Combine(dir, s + ".png")); File.Delete(Path.Combine(dir, s + ".json")); }
        string data = Path.Combine(Path.GetTempPath(), "columna-keys-" + Guid.NewGuid().ToString("N"));
        Seed(data);
        string script = Path.Combine(dir, "keys.txt");
        File.WriteAllText(script, Script());

        using var x = XServer.Start();
        using var run = SilentGame.Start(x.display, "--data-dir", data, "--lang", "en", "--script", script);
        var game = run.process;
        bool pointed = false;
        foreach (var (step, keys) in steps)
        {
            string json = Path.Combine(dir, step + ".json");
            var waited = Stopwatch.StartNew();
            while (!File.Exists(json) && !game.HasExited && waited.Elapsed < TimeSpan.FromSeconds(90)) await Task.Delay(50);
            if (game.HasExited) break;
            await Task.Delay(100);
            if (!pointed)
            {
                // Without a window manager the keys go to the window under the pointer.
                string id = (await x.XdoTool("search", "--name", "Columna")).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
                Assert.True(id.Length > 0, "xdotool found no window named Columna");
                var geometry = (await x.XdoTool("getwindowgeometry", "--shell", id)).Split('\n', StringSplitOptions.RemoveEmptyEntries)
                    .Select(l => l.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => int.Parse(p[1]));
                await x.XdoTool("mousemove", (geometry["X"] + geometry["WIDTH"] / 2).ToString(), (geometry["Y"] + geometry["HEIGHT"] / 2).ToString());
                pointed = true;
            }
            foreach (var key in keys)
            {
                // Held a moment, as a finger does: a press and release in one instant can fall between two frames.
                await x.XdoTool("keydown", key);
                await Task.Delay(90);
                await x.XdoTool("keyup", key);
                await Task.Delay(400);
            }
        }
        var (clean, tail) = await run.End(TimeSpan.FromSeconds(150));
        try { Directory.Delete(data, true); } catch (IOException) { }
        Assert.True(clean, "the game did not end cleanly\n" + tail);

        var state = new Dictionary<string, JsonElement>();
        foreach (var (s, _) in steps)
        {
            string json = Path.Combine(dir, s + ".json");
            Assert.True(File.Exists(json) && File.Exists(Path.Combine(dir, s + ".png")), s + ": no picture or dump was written\n" + tail);
            state[s] = JsonDocument.Parse(File.ReadAllText(json)).RootElement.Clone();
        }
        string Window(string s) => state[s].GetProperty("state").GetProperty("currentWindow").GetString()!;
        double Diamonds(string s) => state[s].GetProperty("state").GetProperty("diamonds").GetDouble();
        bool Shown(string s, string pathEnd) => state[s].GetProperty("widgets").EnumerateArray().Any(w => w.GetProperty("path").GetString()!.EndsWith(pathEnd, StringComparison.Ordinal));
        var failures = new List<string>();
        void Expect(bool ok, string what) { if (!ok) failures.Add(what); }

        Expect(Window("01-offer") == "WindowIdle", "the offline earnings were not offered ('" + Window("01-offer") + "')");
        Expect(Window("02-help") == "WindowIdle", "3 reached the shop through the offline window's dimming layer ('" + Window("02-help") + "')");
        Expect(Shown("02-help", "KeyHelpCanvas/KeyHelp/title"), "F1 didn't show the list of keys");
        Expect(Window("03-collected") == "" && !Shown("03-collected", "IdleCanvas/WindowIdle/collectButton"), "Enter didn't collect the offline earnings ('" + Window("03-collected") + "')");
        Expect(!Shown("03-collected", "KeyHelpCanvas/KeyHelp/title"), "Esc didn't hide the list of keys");
        string[] bar = ["WindowInventory", "WindowAbilities", "WindowShop", "WindowMap", "WindowSmith", "WindowOptions"];
        string[] after = ["04-key1", "06-key2", "07-key3", "10-key4", "11-key5", "12-key6"];
        for (int i = 0; i < 6; i++) Expect(Window(after[i]) == bar[i], $"key {i + 1} opened '{Window(after[i])}', not {bar[i]}");
        Expect(Window("05-covered") == "WindowInventory", "2 reached the bar through the inventory's dimming layer ('" + Window("05-covered") + "')");
        Expect(Diamonds("08-armed") == Diamonds("07-key3"), "the first press of the chest offer bought it");
        Expect(Diamonds("09-bought") == Diamonds("08-armed") - 50, $"Enter didn't confirm the armed chest ({Diamonds("08-armed")} -> {Diamonds("09-bought")} diamonds)");
        Expect(Window("13-closed") == "", "Esc didn't close the options ('" + Window("13-closed") + "')");
        output.WriteLine("pictures in " + dir);
        Assert.True(failures.Count == 0, "pictures and dumps in " + dir + "\n" + string.Join("\n", failures) + "\n" + tail);
    }

}
