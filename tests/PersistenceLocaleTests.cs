/*
 * Runs the built game as a child process, so that its locale comes from the environment, and
 * checks that dates in its saves survive a change of locale. The save test plays a scripted first
 * run in a fresh data folder, edits the stored map so that an absence earns something, then plays
 * a second run that dumps its widgets to JSON. The runs share only that folder, so the second
 * learns the time of leaving from the stored date text. A separate test covers the shell function
 * that replaces unusable locale names.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Columna.Persistence;
using Columna.Platform;

namespace Columna.Tests;

/// <summary>The built game under real locales: saved under one LANG, opened an hour later under the same or another.</summary>
public class PersistenceLocaleTests
{
    static string GameDll => Path.Combine(AppContext.BaseDirectory, "Columna.dll");

    /// <summary>
    /// LC_ALL and LC_MESSAGES are removed because they would outrank LANG, and the test machine's
    /// own values would then decide the locale. The script file lands in the data folder, so a
    /// second call on the same folder overwrites it.
    /// </summary>
    static (int code, string stderr) Run(string dir, string lang, string script)
    {
        var file = Path.Combine(dir, "script.txt");
        File.WriteAllText(file, script);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { GameDll, "--headless", "--data-dir", dir, "--script", file }) psi.ArgumentList.Add(a);
        psi.Environment["LANG"] = lang;
        psi.Environment.Remove("LC_ALL");
        psi.Environment.Remove("LC_MESSAGES");
        using var p = Process.Start(psi)!;
        // Both streams are pipes: stderr is drained in the background while stdout is read to its
        // end, because a child blocked on a full pipe would never exit.
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, err.Result);
    }

    static string Packages()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "setup", "packages.sh"))) return Path.Combine(d.FullName, "setup", "packages.sh");
        throw new FileNotFoundException("setup/packages.sh above " + AppContext.BaseDirectory);
    }

    // What ./play does before starting the game: a locale name the runtime would die on becomes C.UTF-8, said once.
    [Theory]
    [InlineData("LANG", " ", true)]
    [InlineData("LANG", "éè", true)]
    [InlineData("LC_ALL", "de_DE.", true)]
    [InlineData("LANG", "de_DE.UTF-8", false)]
    [InlineData("LANG", "sr_RS@latin", false)]
    public void A_locale_the_runtime_cannot_use_falls_back_to_C_UTF8_before_the_game_starts(string variable, string value, bool replaced)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardError = true, RedirectStandardOutput = true };
        // After -c and the script text, bash takes "play" as $0, the packages script as $1 and the
        // game as $2. The variable's name is pasted into the text, so echo prints the value
        // safe_locale left in it.
        foreach (var a in new[] { "-c", "source \"$1\"; safe_locale; echo \"$" + variable + "\"; exec dotnet \"$2\" --version", "play", Packages(), GameDll })
            psi.ArgumentList.Add(a);
        psi.Environment.Remove("LC_ALL");
        psi.Environment.Remove("LC_MESSAGES");
        // C.UTF-8 is the usable baseline; the case's own variable is set last, so a LANG case
        // overwrites it and an LC_ALL case sits on top of it.
        psi.Environment["LANG"] = "C.UTF-8";
        psi.Environment[variable] = value;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var lines = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, err.Result);
        Assert.Equal(replaced ? "C.UTF-8" : value, lines[0]);
        var said = err.Result.Split('\n').Where(l => l.StartsWith("columna:", StringComparison.Ordinal)).ToList();
        Assert.Equal(replaced ? 1 : 0, said.Count);
        Assert.True(lines.Length == 2, "the game's version line is missing: " + err.Result);
    }

    static readonly Regex FixedForm = new(@"^\d\d/\d\d/\d{4} \d\d:\d\d:\d\d$");

    /// <summary>
    /// Walks objects and arrays recursively and yields the values of members whose names end in
    /// _string; other scalars yield nothing. It is lazy, so the JsonDocument must stay open until
    /// the result has been listed.
    /// </summary>
    static IEnumerable<string> DateTexts(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            foreach (var m in e.EnumerateObject())
                if (m.Name.EndsWith("_string", StringComparison.Ordinal)) yield return m.Value.GetString()!;
                else foreach (var t in DateTexts(m.Value)) yield return t;
        }
        else if (e.ValueKind == JsonValueKind.Array)
            foreach (var x in e.EnumerateArray())
                foreach (var t in DateTexts(x)) yield return t;
    }

    [Theory]
    [InlineData("ar_SA.UTF-8", "ar_SA.UTF-8")]
    [InlineData("fa_IR.UTF-8", "fa_IR.UTF-8")]
    [InlineData("th_TH.UTF-8", "th_TH.UTF-8")]
    [InlineData("en_GB.UTF-8", "en_GB.UTF-8")]
    [InlineData("de_DE.UTF-8", "de_DE.UTF-8")]
    [InlineData("en_US.UTF-8", "en_GB.UTF-8")]
    [InlineData("de_DE.UTF-8", "en_US.UTF-8")]
    [InlineData("th_TH.UTF-8", "en_GB.UTF-8")]
    [InlineData("en_US.UTF-8", "th_TH.UTF-8")]
    public void A_game_saved_under_one_locale_offers_the_hour_away_under_another(string saved, string opened)
    {
        // Played on a day whose number is also a month (the 5th or 6th of next month): swapped day and month would show.
        var now = DateTime.Now;
        // Counting from the 1st keeps AddMonths clear of month ends. In April this gives 1 May,
        // and 5 more days make 6 May, since 05/05 would read the same swapped; in May it gives 1
        // June, and 4 more days make 5 June, 06/05 against 05/06.
        var first = new DateTime(now.Year, now.Month, 1, 12, 0, 0).AddMonths(1);
        var day = first.AddDays(first.Month == 5 ? 5 : 4);
        long ahead = (long)(day - now).TotalSeconds;
        var dir = Path.Combine(Path.GetTempPath(), "columna-locale-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var played = Run(dir, saved, "away " + ahead + "\nwait 1\npress startButton\nwait 5\nquit\n");
            Assert.True(played.code == 0, played.stderr);
            Assert.DoesNotContain("[error]", played.stderr);

            // Income to be offered for the absence: an automatic mine and a tower floor.
            using (var s = PrefsStore.Open(Path.Combine(dir, "prefs.db")))
            {
                var map = SaveJson.Read(s.GetString("MainScene"), SaveJson.Default.GameData)!;
                map.mine![0].automode = true;
                map.tower = new[] { new Economy.Tower(1) };
                s.SetString("MainScene", SaveJson.Write(map, SaveJson.Default.GameData));
            }

            var dump = Path.Combine(dir, "idle.json");
            // The game starts from the real clock again, so the first run's offset is repeated and
            // 3700 s added: one hour and 100 s, which the window shows as a text starting with "1h
            // ".
            var second = Run(dir, opened, "away " + (ahead + 3700) + "\nwait 1\npress startButton\nwait 1\ndump " + dump + "\nquit\n");
            Assert.True(second.code == 0, second.stderr);
            Assert.DoesNotContain("[error]", second.stderr);
            Assert.DoesNotContain("later than now", second.stderr);

            using var doc = JsonDocument.Parse(File.ReadAllText(dump));
            var duration = doc.RootElement.GetProperty("widgets").EnumerateArray()
                .Single(w => w.GetProperty("path").GetString() == "IdleCanvas/WindowIdle/duration").GetProperty("text").GetString()!;
            Assert.StartsWith("1h ", duration);

            using var store = PrefsStore.Open(Path.Combine(dir, "prefs.db"));
            using var player = JsonDocument.Parse(store.GetString("PlayerSave"));
            var texts = DateTexts(player.RootElement).Where(t => t != "").ToList();
            Assert.NotEmpty(texts);
            Assert.All(texts, t => Assert.Matches(FixedForm, t));
            Assert.Equal("01/01/0001 00:00:00", player.RootElement.GetProperty("lastTournamentDate_string").GetString());
            var afk = DateTime.ParseExact(player.RootElement.GetProperty("levelData")[0].GetProperty("afkTime_string").GetString()!,
                "MM/dd/yyyy HH:mm:ss", CultureInfo.InvariantCulture);
            // The second run stores its own leaving time, about 3700 s or 1.03 h after the chosen
            // day. The upper limit leaves some ten minutes for the runs themselves.
            Assert.InRange((afk - day).TotalHours, 0.9, 1.2);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
