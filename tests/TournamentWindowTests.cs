/*
 * Runs the game in a process of its own on an X display, steers it with a text script, and then
 * judges the JSON dumps it left behind. The script opens the tournament window and dumps it,
 * switches to the shop and dumps again, then quits; the dumps are read after the exit code has
 * been checked. Mismatches go into a list that is asserted once at the end, so a single run can
 * report several of them along with their details.
 */
using System.Text.Json;
using Xunit.Abstractions;

namespace Columna.Tests;

/// <summary>
/// The tournament window in a real window on a Wednesday evening: six ranked rows with the player
/// marked, the countdown to midnight, and the shop's offers.
/// </summary>
public sealed class TournamentWindowTests(ITestOutputHelper output)
{
    static readonly string dir = Path.Combine(Path.GetTempPath(), "columna-test-output", "tournament");

    [Fact]
    public async Task On_a_Wednesday_the_window_ranks_six_entrants_and_counts_down_to_midnight()
    {
        Directory.CreateDirectory(dir);
        string data = Path.Combine(Path.GetTempPath(), "columna-tournament-" + Guid.NewGuid().ToString("N"));
        string ranking = Path.Combine(dir, "01-ranking"), shop = Path.Combine(dir, "02-shop");
        // The output paths are the same on each run, so an old dump could pass for a new one. With
        // the files gone, a run that writes no dump fails when it is read. File.Delete accepts a
        // missing file but not a missing directory, hence the CreateDirectory above.
        foreach (var f in new[] { ranking, shop }) { File.Delete(f + ".png"); File.Delete(f + ".json"); }
        string script = Path.Combine(dir, "script.txt");
        File.WriteAllText(script, "wait 1\npress startButton\nwait 3\npress ButtonTournament\nwait 2\n" +
            $"shot {ranking}.png\ndump {ranking}.json\npress window_tm_menu_notshop_button\nwait 1\nshot {shop}.png\ndump {shop}.json\nquit\n");
        int code;
        string log;
        using (var x = XServer.Start())
            (code, log) = await GameProcess.Run(x.display, ["--data-dir", data, "--lang", "en", "--start-time", "2027-01-06T20:00:00", "--script", script]);
        try { Directory.Delete(data, true); } catch (IOException) { }
        Assert.True(code == 0, log);

        var failures = new List<string>();
        void Expect(bool ok, string what) { if (!ok) failures.Add(what); }
        var first = JsonDocument.Parse(File.ReadAllText(ranking + ".json")).RootElement;
        var t = first.GetProperty("state").GetProperty("tournament");
        Expect(t.GetProperty("started").GetBoolean(), "no tournament started on a Wednesday");
        Expect(t.GetProperty("startDate").GetString()!.StartsWith("01/06/2027 20:00", StringComparison.Ordinal), "the start is not the crafted Wednesday");
        Expect(t.GetProperty("endDate").GetString() == "01/07/2027 00:00:00", "the end is not the next midnight");
        var entrants = t.GetProperty("entrants").EnumerateArray().ToList();
        Expect(entrants.Count == 6, "not six entrants");
        var widgets = first.GetProperty("widgets").EnumerateArray().ToList();
        // Matches on the end of the path and takes the first widget that carries a text. A widget
        // that is absent gives null, which the callers turn into a failed expectation instead of
        // an exception.
        string? TextAt(string path) => widgets.Where(w => w.GetProperty("path").GetString()!.EndsWith(path, StringComparison.Ordinal) && w.TryGetProperty("text", out _))
            .Select(w => w.GetProperty("text").GetString()).FirstOrDefault();
        for (int i = 0; i < 6; i++)
        {
            var name = TextAt("window_tournament_slot" + i + "/player");
            string id = entrants[i].GetProperty("ID").GetString()!;
            // Row i must show entrant i, so the order of the dumped entrants is the order on
            // screen. The player's own ID is "Me", which the row shows as "You".
            Expect(name == (id == "Me" ? "You" : id), "row " + i + " shows " + name + " for " + id);
            Expect(TextAt("window_tournament_slot" + i + "/score") != null, "row " + i + " has no score");
        }
        // Four hours to go at 20:00.
        Expect(TextAt("window_tm_countdown")?.StartsWith("3h 59m", StringComparison.Ordinal) == true, "countdown reads " + TextAt("window_tm_countdown"));
        Expect(widgets.Any(w => w.GetProperty("path").GetString()!.EndsWith("ButtonTournament", StringComparison.Ordinal)), "no trophy button on the map");

        var second = JsonDocument.Parse(File.ReadAllText(shop + ".json")).RootElement;
        var offers = second.GetProperty("widgets").EnumerateArray().Where(w => w.GetProperty("path").GetString()!.EndsWith("/buy_btn", StringComparison.Ordinal)).ToList();
        Expect(offers.Count == 4, offers.Count + " offers shown");
        foreach (var w in second.GetProperty("widgets").EnumerateArray())
            if (w.TryGetProperty("cut", out var cut) && cut.GetBoolean() && w.GetProperty("path").GetString()!.Contains("WindowTournament"))
                failures.Add("cut: " + w.GetProperty("path").GetString());
        output.WriteLine("pictures in " + dir);
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
