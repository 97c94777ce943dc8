/*
 * Takes the README's pictures from one run of the real game and checks that they are not blank.
 * Seed writes a well advanced save into a new data folder, the shots table is turned into one
 * script, and the game process plays it to the end on a private X server. After that the pictures
 * are read back, checked for their number of colours and, if asked, copied out. The table's order
 * counts, as its entries share one running game.
 */
using Columna.Economy;
using Columna.Persistence;
using Columna.Platform;

namespace Columna.Tests;

/// <summary>
/// The README's pictures: each of the four maps and the main windows, from a store where a player
/// has every map open, in a real window. Each picture must show a drawn scene (not an empty or
/// missing-picture frame). With COLUMNA_README_SHOTS set to a folder (./screenshots sets docs/), the
/// pictures are kept there.
/// </summary>
public sealed class ReadmeScreenshotTests
{
    /// <summary>
    /// Picture name and the script lines that lead to it. Each entry starts from where the one
    /// before ended: window-inventory first closes the shop, and map-pompei presses an entry in the
    /// map window that window-map left open. Moving or removing one means changing its neighbour.
    /// </summary>
    static readonly (string name, string go)[] shots =
    [
        ("map-roma", "wait 1\npress startButton\nwait 3"),
        ("window-shop", "press ButtonShop\nwait 1"),
        ("window-inventory", "press WindowShop/buttonExit\nwait 0.5\npress ButtonPickaxe\nwait 1"),
        ("window-smith", "press WindowInventory/buttonExit\nwait 0.5\npress ButtonSmithy\nwait 1"),
        ("window-wheel", "press WindowSmith/buttonExit\nwait 0.5\npress openWindowButton\nwait 1"),
        ("window-map", "press WindowWheel/buttonExit\nwait 0.5\npress ButtonMap\nwait 1"),
        ("map-pompei", "press Entries/Pompei/button\nwait 4\npress collectButton\nwait 2"),
        ("map-atlantis", "press ButtonMap\nwait 1\npress Entries/Atlantis/button\nwait 4\npress collectButton\nwait 2"),
        ("map-tournament", "press ButtonMap\nwait 1\npress Entries/Tournament/button\nwait 4\ntap mine -1 60\nwait 1\ntap platform\nwait 12"),
    ];

    /// <summary>
    /// The scene name is the key of a map's GameData record, the level name marks its entry in the
    /// player's levelData. The tournament has a record but no such entry, so Seed appends its scene
    /// separately.
    /// </summary>
    static readonly (string scene, string level)[] maps = [("MainScene", "Roma"), ("Volcano", "Pompei"), ("Underwater", "Atlantis")];

    /// <summary>A player some weeks in: every map open with a column of a dozen floors, pickaxes and chests, away for two hours.</summary>
    static void Seed(string dataDir, DateTime left)
    {
        // The store must be complete and closed before the game opens the same prefs.db; the flush
        // and the using at the end of this method see to that.
        Directory.CreateDirectory(dataDir);
        using var s = PrefsStore.Open(Path.Combine(dataDir, "prefs.db"));
        TestMap.Put(s, "PlayerSave", new PlayerData
        {
            diamonds = 2400,
            tokens = 900,
            levelData = maps.Select(m => new LevelData(m.level, 12, -6, left)).ToArray(),
            chests = [new SaveEntity("chest_common", 2), new SaveEntity("chest_legendary", 1)],
            items = Enumerable.Range(1, 10).Select(i => new SaveEntity($"pickaxe_{i:00}", 2)).ToArray(),
        }, SaveJson.Default.PlayerData);
        // The same progress for all four scenes. Mine levels fall by three from one to the next:
        // 30, 27, 24, 21, 18, 15.
        foreach (var scene in maps.Select(m => m.scene).Append("Tournament"))
            TestMap.Put(s, scene, new GameData
            {
                mine = Enumerable.Range(0, 6).Select(i => new SaveMine { lvl = 30 - i * 3, automode = true }).ToArray(),
                tower = Enumerable.Range(1, 12).Select(i => new Tower(i) { lvl = 10 }).ToArray(),
                crane = new Crane { lvl = 20 },
                gold = 4.2e9,
                tutorialIndex = 7,
                achievementHeightIndex = 2,
                leaderboardScore = 5120,
            }, SaveJson.Default.GameData);
        s.Flush();
    }

    [Fact]
    public async Task Each_map_and_the_main_windows_are_drawn_for_the_readme()
    {
        string data = Tool.NewDir("readme-data"), dir = Tool.NewDir("readme-shots");
        try
        {
            // Two hours before the --start-time given below, which makes the absence the same in
            // all runs. Changing one of the two times changes what the player comes back to.
            Seed(data, new DateTime(2027, 1, 6, 18, 0, 0));
            var script = new System.Text.StringBuilder();
            // The shot follows its entry's waits, so those have to be long enough for the scene or
            // window to have settled.
            foreach (var (name, go) in shots) script.Append(go).Append("\nshot ").Append(Path.Combine(dir, name + ".png")).Append('\n');
            script.Append("quit\n");
            File.WriteAllText(Path.Combine(dir, "script.txt"), script.ToString());
            using var x = XServer.Start();
            var (code, log) = await GameProcess.Run(x.display,
                ["--data-dir", data, "--lang", "en", "--start-time", "2027-01-06T20:00:00", "--script", Path.Combine(dir, "script.txt")],
                environment: new Dictionary<string, string> { ["COLUMNA_SOUND"] = "off", ["COLUMNA_MUSIC"] = "off" });
            // A script that fails ends the game with another code, and the log then becomes the
            // test's message.
            Assert.True(code == 0, log);

            var keep = Environment.GetEnvironmentVariable("COLUMNA_README_SHOTS");
            foreach (var (name, _) in shots)
            {
                var png = Png.Read(Path.Combine(dir, name + ".png"));
                var colours = new HashSet<(int, int, int)>();
                // Samples every 11th column of every 13th row, enough to tell a drawn scene from a
                // flat frame: a single-coloured picture counts 1 and fails against the 60
                // required.
                for (int py = 0; py < png.height; py += 13) for (int px = 0; px < png.width; px += 11) colours.Add((png[px, py].r, png[px, py].g, png[px, py].b));
                Assert.True(colours.Count > 60, name + " looks empty (" + colours.Count + " colours)");
                // Copied after its own check, so a picture that looks empty doesn't replace a good
                // one. The folder must exist already, since File.Copy doesn't create it.
                if (!string.IsNullOrEmpty(keep)) File.Copy(Path.Combine(dir, name + ".png"), Path.Combine(keep, name + ".png"), overwrite: true);
            }
        }
        finally
        {
            try { Directory.Delete(data, true); Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
