/*
 * Exercises the soak bot in two ways. One test lets PlayAll run a whole simulated day, then
 * compares the report in memory with the files WriteReport leaves in the data folder's soak
 * directory. The other steps the bot by hand through Begin, Play and CheckNow, damages one value
 * and expects the next CheckNow to throw. Each run has its own temporary folder, deleted in a
 * finally block.
 */
using System.Text.Json;
using Columna.Platform;
using Columna.Scripting;

namespace Columna.Tests;

/// <summary>
/// The soak bot: a day of busy play through the script runner's presses and taps with the game's
/// rules checked every simulated hour, and the checks themselves catching a broken game.
/// </summary>
public sealed class SoakTests
{
    /// <summary>
    /// The fixed seed gives both tests the same random sequence, and the null writer drops the
    /// bot's console output.
    /// </summary>
    static SoakBot Bot(string dir, int days = 1) =>
        new(new HostOptions { headless = true, dataDir = dir, soakDays = days, seed = 3 }, TextWriter.Null);

    [Fact]
    public void A_day_of_busy_play_keeps_every_rule_and_writes_its_report_and_plot()
    {
        Log.toStderr = false;
        var dir = Tool.NewDir("soak");
        try
        {
            var bot = Bot(dir);
            bot.PlayAll();
            bot.WriteReport();
            var r = bot.Report;
            // Four sessions, two of them after a restart, the rest after a minimised window.
            Assert.True(r.starts == 2 && r.offlineCollections >= 2, r.ToJson());
            Assert.True(r.samples.Count >= 3, "too few hourly checks ran: " + r.samples.Count);
            foreach (var (what, n) in new (string, long)[] { ("digs", r.digs), ("upgrades", r.upgrades), ("chests opened", r.chestsOpened), ("daily claims", r.dailyClaims), ("tournament entries", r.tournamentEntries) })
                Assert.True(n > 0, "a day of play did no " + what + ": " + r.ToJson());
            // A change of scene counts as growth too, since floor numbers from two different maps
            // can't be compared.
            Assert.True(r.samples[^1].towerFloors > r.samples[0].towerFloors || r.samples[^1].scene != r.samples[0].scene, "the column didn't grow");

            using var report = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "soak", "report.json")));
            Assert.Equal(1, report.RootElement.GetProperty("days").GetInt32());
            Assert.Equal(r.samples.Count, report.RootElement.GetProperty("hourly").GetArrayLength());
            var plot = Png.Read(Path.Combine(dir, "soak", "plot.png"));
            Assert.Equal((1200, 960), (plot.width, plot.height));
        }
        finally
        {
            // A folder that can't be deleted is left behind, so cleaning up doesn't hide the
            // test's own result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The first string picks the case in the switch below, the second is text the failure must
    /// contain. The log error has no case of its own and lands in default, as would a new row added
    /// without one.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "a copy in use that isn't held", "copies in use of" },
        { "gold that isn't a number", "gold is NaN" },
        { "an error in the log", "the log says: something broke" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void The_hourly_check_stops_at_a_broken_rule_naming_the_hour_and_the_rule(string fault, string said)
    {
        Log.toStderr = false;
        var dir = Tool.NewDir("soak");
        var bot = Bot(dir);
        try
        {
            var engine = bot.Begin();
            bot.Play(1);
            // The unbroken game must pass first, which ties the later failure to the fault put in.
            bot.CheckNow();
            var map = MapContext.Active(engine)!;
            switch (fault)
            {
                case "a copy in use that isn't held": map.inventory!.myInventory["pickaxe_01"].amountUsing = 7; break;
                case "gold that isn't a number": map.gameLogic!.gold = double.NaN; break;
                default: Log.Error("something broke"); break;
            }
            var e = Assert.Throws<SoakFailure>(bot.CheckNow);
            Assert.StartsWith("hour 0 (01/06/2027 08:", e.Message);
            Assert.Contains(said, e.Message);
        }
        finally
        {
            // PlayAll isn't used here, so the test ends the engine itself, and only if a map is
            // still active. Shutdown and closing the log come before the folder is deleted.
            if (MapContext.Active(Engine.Current) != null) Engine.Current!.Shutdown();
            Log.CloseFile();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
