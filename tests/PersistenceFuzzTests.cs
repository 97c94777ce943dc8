/*
 * Damages stored records at random and checks that the map still starts without logging an error.
 * Played produces one rich pair of records; Mutate damages them as text and MutateBytes as the
 * older binary form. Both tests then put the results where the loading steps look for them, in the
 * store or in files, and start the map on a shared Bench. The random seeds are fixed, so a failing
 * round comes back on the next run. Between rounds the store, the files and the class-wide state
 * have to be cleared, or one round's data would reach the next.
 */
using System.Text;
using Columna.Economy;
using Columna.Persistence;
using Columna.Platform;

namespace Columna.Tests;

/// <summary>Mutated stored records through the loading steps: the map must start every time.</summary>
public class PersistenceFuzzTests
{
    static readonly string[] Extremes =
    {
        "1e308", "-1e308", "\"Infinity\"", "\"-Infinity\"", "\"NaN\"", "-1", "2147483647", "-2147483648", "9223372036854775807",
        "0.5", "null", "[]", "{}", "\"\"", "\"x\"", "true", "[null]", "[{}]", "1e999",
    };

    /// <summary>One mutation of a text: truncation, a flipped byte, a cut, a repeat, or a value swapped for an odd one.</summary>
    static string Mutate(string text, Random r)
    {
        // An earlier mutation may have cut the text to nothing, and the index picks below need at
        // least one character.
        if (text.Length == 0) return Extremes[r.Next(Extremes.Length)];
        var b = new StringBuilder(text);
        // Values 4 and 5 both fall to the default case, so a swapped value comes up in about a
        // third of the mutations.
        switch (r.Next(6))
        {
            case 0:
                // The new length is below the old one, so at least one character goes and the text
                // may become empty.
                b.Length = r.Next(b.Length);
                break;
            case 1:
                int at = r.Next(b.Length);
                // Flipping one of the low seven bits keeps an ASCII character within ASCII.
                b[at] = (char)(b[at] ^ (1 << r.Next(7)));
                break;
            case 2:
                int from = r.Next(b.Length);
                b.Remove(from, Math.Min(r.Next(1, 40), b.Length - from));
                break;
            case 3:
                int s = r.Next(b.Length), n = Math.Min(r.Next(1, 200), b.Length - s);
                b.Insert(r.Next(b.Length), text.Substring(s, n));
                break;
            default:
                // Replace the value after a random member name.
                var colons = Enumerable.Range(0, text.Length).Where(i => text[i] == ':').ToArray();
                // An earlier mutation may have removed the last colon; a stray brace still damages
                // the text.
                if (colons.Length == 0) return text + "}";
                int c = colons[r.Next(colons.Length)] + 1;
                int end = c;
                int depth = 0;
                // Finds the end of the value by bracket depth. In {"a":[1,2],"b":3} with the first
                // colon chosen, c is 5, the comma inside the array is passed at depth 1, and the
                // scan stops at index 10, so [1,2] is replaced whole.
                for (; end < text.Length; end++)
                {
                    char ch = text[end];
                    if (ch is '[' or '{') depth++;
                    else if (ch is ']' or '}') { if (depth == 0) break; depth--; }
                    else if (ch == ',' && depth == 0) break;
                }
                // If the colon was the last character, nothing is removed and the odd value is
                // appended.
                b.Remove(c, end - c).Insert(c, Extremes[r.Next(Extremes.Length)]);
                break;
        }
        return b.ToString();
    }

    static byte[] MutateBytes(byte[] data, Random r)
    {
        // The callers reuse the same source bytes in each round, so the damage goes into a copy.
        var d = (byte[])data.Clone();
        switch (r.Next(4))
        {
            case 0:
                Array.Resize(ref d, r.Next(d.Length));
                break;
            case 1:
                for (int i = r.Next(1, 4); i > 0; i--) d[r.Next(d.Length)] ^= (byte)(1 << r.Next(8));
                break;
            case 2:
                // A length or ID field set huge or negative.
                int at = r.Next(d.Length - 4);
                BitConverter.TryWriteBytes(d.AsSpan(at), r.Next(2) == 0 ? int.MaxValue : -r.Next(1, 1000));
                break;
            default:
                // A record type byte swapped for another.
                d[r.Next(d.Length)] = (byte)r.Next(0, 24);
                break;
        }
        return d;
    }

    /// <summary>A played state's two records, as the game writes them.</summary>
    static (string player, string map) Played()
    {
        // Buys, builds and adds a little of many things, so that mutations land in nested lists
        // and objects too. The texts are made before the map is disposed.
        using var m = new TestMap(beforeStart: x => x.logic.abilityList = new[] { "a", "b" });
        var g = m.logic;
        for (int i = 0; i < 4; i++) g.buyNewMine(false, true);
        for (int i = 0; i < 3; i++) g.building!.AddFloor(g.GetNewTowerType());
        g.mineList[-2].automode = true;
        g.mineList[-3].item = m.inventory.LoadMinerItem("pickaxe_01");
        g.AddChest("chest_common", 2);
        g.hadPickaxeID["pickaxe_01"] = true;
        g.AddBooster("9", 1.5f, 30, false);
        g.tournamentPlayer = new[] { new TournamentPlayer { ID = "Brutus", score = 4 } };
        g.gold = 123.456;
        return (SaveJson.Write(m.app.BuildPlayerData(), SaveJson.Default.PlayerData), SaveJson.Write(m.app.BuildGameData(), SaveJson.Default.GameData));
    }

    /// <summary>A bare engine on an in-memory store: one map start per input, no disk between them.</summary>
    sealed class Bench : IDisposable
    {
        public readonly Engine engine;
        public readonly string dir = Path.Combine(Path.GetTempPath(), "columna-fuzz-" + Guid.NewGuid().ToString("N"));

        public Bench()
        {
            Directory.CreateDirectory(dir);
            engine = new Engine(new EngineServices
            {
                clock = new SimulatedClock(TestMap.T0),
                random = new SeededRandom(1),
                platform = new DesktopPlatform(dir, "English", false),
                prefs = PrefsStore.InMemory(),
            });
            Scenes.SceneList.RegisterAll(engine.scenes);
        }

        /// <summary>
        /// The class-wide state is reset before the scene loads, as a new process would have it. A
        /// single frame follows, so a caller that checks gameIsRunning asks for a map that runs
        /// after one frame.
        /// </summary>
        public ApplicationScript Start()
        {
            Globals.Reset();
            engine.scenes.LoadNow("MainScene");
            engine.Frame(1f / 60, 1f / 60);
            return MapContext.Active(engine)!.applicationScript!;
        }

        public void Dispose()
        {
            engine.Shutdown();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static void AssertStarted(ApplicationScript app, LogCapture log, string what)
    {
        // Lower log levels are let through: a damaged record may be reported, but not as an error.
        var errors = log.lines.Where(l => l.level == LogLevel.Error).ToList();
        Assert.True(errors.Count == 0, what + "\n" + string.Join("\n", errors.Select(e => e.text)));
        Assert.True(app.gameIsRunning, what);
    }

    static void WithinMinutes(int minutes, Action body)
    {
        // On a thread of its own, a loop that never ends in the loading code becomes a failed
        // assertion instead of a stuck test run. The limit covers the whole body, and an exception
        // from the body comes out of Wait.
        var t = Task.Run(body);
        Assert.True(t.Wait(TimeSpan.FromMinutes(minutes)), "loading hung");
        t.GetAwaiter().GetResult();
    }

    [Fact]
    public void Mutated_record_texts_never_stop_the_map_from_starting()
    {
        var (player, map) = Played();
        Log.toStderr = false;
        WithinMinutes(5, () =>
        {
            using var bench = new Bench();
            var r = new Random(17);
            int loaded = 0, fresh = 0;
            for (int i = 0; i < 3000; i++)
            {
                string p = player, m = map;
                // One to three mutations, each on either record, so a round may leave one of the
                // two intact.
                for (int k = r.Next(1, 4); k > 0; k--)
                {
                    if (r.Next(2) == 0) p = Mutate(p, r);
                    else m = Mutate(m, r);
                }
                using var log = Log.Capture();
                var prefs = bench.engine.prefs;
                // The save at the end of the previous round wrote good records, which would
                // otherwise be loaded here.
                foreach (var key in prefs.Keys.ToArray()) prefs.DeleteKey(key);
                prefs.SetString("PlayerSave", p);
                // Every seventh round stores the map under the other key, with MainScene absent,
                // so that way of loading is tried 429 times in 3000.
                prefs.SetString(i % 7 == 0 ? "GameSave" : "MainScene", m);
                var app = bench.Start();
                AssertStarted(app, log, p + "\n" + m);
                if (app.isNewGame) fresh++; else loaded++;
                // A save of whatever was loaded reads back.
                app.SaveOnPauseOrQuit();
                Assert.NotNull(SaveJson.Read(prefs.GetString("MainScene"), SaveJson.Default.GameData));
                Assert.NotNull(SaveJson.Read(prefs.GetString("PlayerSave"), SaveJson.Default.PlayerData));
            }
            // Both roads were taken often: mutated records that still read, and ones that didn't.
            Assert.True(loaded > 500 && fresh > 500, loaded + " loaded, " + fresh + " fresh");
        });
    }

    [Fact]
    public void Mutated_older_binary_files_never_stop_the_map_from_starting()
    {
        var (player, map) = Played();
        var playerBytes = NrbfWriter.Write(NrbfWriter.FromRecord(SaveJson.Read(player, SaveJson.Default.PlayerData)!));
        var mapBytes = NrbfWriter.Write(NrbfWriter.FromRecord(SaveJson.Read(map, SaveJson.Default.GameData)!));
        Log.toStderr = false;
        WithinMinutes(5, () =>
        {
            var r = new Random(23);
            // The decoders alone, many times over.
            int read = 0;
            for (int i = 0; i < 5000; i++)
            {
                // A null result is an accepted refusal; an exception from a decoder fails the
                // test.
                if (LegacySaveFile.DecodePlayer(MutateBytes(playerBytes, r)) != null) read++;
                if (LegacySaveFile.DecodeGame(MutateBytes(mapBytes, r)) != null) read++;
            }
            // Of 10000 decodes, at least 500 must succeed and at least 500 must be refused, so the
            // mutations are neither too mild nor too harsh to test both outcomes.
            Assert.InRange(read, 500, 9500);
            // And through the loading steps, from files on disk.
            using var bench = new Bench();
            for (int i = 0; i < 400; i++)
            {
                foreach (var f in Directory.GetFiles(bench.dir)) File.Delete(f);
                var prefs = bench.engine.prefs;
                // With the store emptied, the two files written below are what the start finds.
                foreach (var key in prefs.Keys.ToArray()) prefs.DeleteKey(key);
                File.WriteAllBytes(Path.Combine(bench.dir, "savePlayer"), MutateBytes(playerBytes, r));
                File.WriteAllBytes(Path.Combine(bench.dir, "MainScene"), MutateBytes(mapBytes, r));
                using var log = Log.Capture();
                var app = bench.Start();
                AssertStarted(app, log, "round " + i);
                if (!app.isNewGame) read++;
            }
            Assert.True(read > 600, "few mutated map files still read: " + read);
        });
    }
}
