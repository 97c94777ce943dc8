/*
 * Checks the two ways the game is driven from outside: a script of timed commands and the command
 * line. ScriptRunner.Parse either throws a ScriptException that starts with file and line, or
 * returns a runner that goes to the host through UseScript before Run plays it. Run returns 0 when
 * the script played through and 2 when one of its lines failed; the child-process test expects the
 * same 2 from the real program when its error stream can't be written. HostOptions.Parse is called
 * alone and gives back either options or an error text.
 */
using Columna.Platform;

namespace Columna.Tests;

public class ScriptTests
{
    [Theory]
    [InlineData("jump 3", "s.txt:1: unknown command 'jump'")]
    [InlineData("wait", "s.txt:1: 'wait' takes SECONDS")]
    [InlineData("# comment\n\nwait -1", "s.txt:3: '-1' is not a number of seconds")]
    [InlineData("wait 1\naway x", "s.txt:2: 'x' is not a number of seconds")]
    [InlineData("quit now", "s.txt:1: 'quit' takes no arguments")]
    [InlineData("wait 1e300", "s.txt:1: 'wait' takes at most 31536000 seconds, not 1e300")]
    [InlineData("away 1e13", "s.txt:1: 'away' takes at most 3155760000 seconds")]
    [InlineData("away 3e9\nwait 1\naway 3e9", "s.txt:3: the script's time away adds up to more than 3155760000 seconds")]
    [InlineData("wait 1\rwait 2\r\nbad\rwait 3", "s.txt:3: unknown command 'bad'")]
    [InlineData("\u001b[2J\u001b]0;x\u0007 1", "s.txt:1: unknown command '\\x1B[2J\\x1B]0;x\\x07'")]
    [InlineData("wait \u202e5", "s.txt:1: '\\u202E5' is not a number of seconds")]
    public void A_bad_line_is_reported_with_its_place(string text, string message)
    {
        var e = Assert.Throws<ScriptException>(() => ScriptRunner.Parse(text, "s.txt"));
        // Compares the beginning only, so a message may go on with a hint after the words given
        // here.
        Assert.StartsWith(message, e.Message);
        // What reaches the terminal carries no escape sequence of the line.
        Assert.DoesNotContain(e.Message, c => char.IsControl(c) || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format);
    }

    [Fact]
    public void Wait_plays_the_game_seconds_and_away_moves_only_the_clock()
    {
        using var g = new TestGame(start: new DateTime(2026, 1, 1, 12, 0, 0));
        var runner = ScriptRunner.Parse("wait 2 # two seconds\naway 3600\nwait 0.5\n", "t");
        g.host.UseScript(runner);
        Assert.Equal(0, g.host.Run());
        // The waits add up to 2.5 s, and 150 frames over 2.5 s is 60 a second; the 3600 s away add
        // no frame.
        Assert.Equal(150, g.engine.time.frameCount);
        Assert.Equal(2.5, g.engine.time.time, 2);
        // 12:00:00 plus 2 s, 3600 s and 0.5 s is 13:00:02.5. The tolerance of 30 ms is a little
        // under two frames.
        Assert.Equal(new DateTime(2026, 1, 1, 13, 0, 2, 500), g.engine.clock.Now, TimeSpan.FromMilliseconds(30));
    }

    [Fact]
    public void Press_goes_through_the_pointer_and_a_missing_button_names_the_line()
    {
        int pressed = 0;
        using var g = new TestGame();
        var canvas = Ui.Canvas("Canvas");
        Ui.Button(canvas, "playButton", new(0.5f, 0.5f), default, new(300, 120), null, onClick: () => pressed++);
        // The first line must work and the third must fail, so one run shows both: the handler ran
        // once and the status is still 2.
        g.host.UseScript(ScriptRunner.Parse("press playButton\nwait 0.1\npress nothingHere\n", "p.txt"));
        Assert.Equal(2, g.host.Run());
        Assert.Equal(1, pressed);
    }
}

public class ScriptRunTests
{
    /// <summary>
    /// A path may start at any level but must match whole names without a gap: `anel/playButton`
    /// cuts a name and `Canvas/playButton` leaves out Panel, so neither finds the button.
    /// </summary>
    [Theory]
    [InlineData("playButton", "play")]
    [InlineData("Canvas/Panel/playButton", "play")]
    [InlineData("Panel/playButton", "play")]
    [InlineData("CanvasWorldNext/Button", "next")]
    [InlineData("anel/playButton", null)]
    [InlineData("Canvas/playButton", null)]
    public void Press_takes_a_name_or_a_path_as_the_dump_prints_it(string name, string? pressed)
    {
        var seen = new List<string>();
        using var g = new TestGame();
        var panel = Ui.Rect(Ui.Canvas("Canvas"), "Panel", new(0.5f, 0.5f), default, new(600, 600));
        // The two buttons lie well apart, at heights 150 and -400 with 120 each, so a press at
        // one's place can't land on the other.
        Ui.Button(panel, "playButton", new(0.5f, 0.5f), new(0, 150), new(300, 120), null, onClick: () => seen.Add("play"));
        Ui.Button(Ui.Canvas("CanvasWorldNext"), "Button", new(0.5f, 0.5f), new(0, -400), new(300, 120), null, onClick: () => seen.Add("next"));
        g.host.UseScript(ScriptRunner.Parse("press " + name + "\nwait 0.1\n", "p.txt"));
        Assert.Equal(pressed == null ? 2 : 0, g.host.Run());
        Assert.Equal(pressed == null ? [] : new[] { pressed }, seen);
    }

    /// <summary>A clipped list of ten rows, 150 apart, in a 300-high view: rows 0 and 1 show at first.</summary>
    static (ScrollRect view, List<int> pressed) List(bool vertical)
    {
        // The content is 1500 long, ten rows of 150, and row i has its centre at 75 + 150 * i from
        // the starting edge. The handlers fill the same list that is returned, so the caller sees
        // the presses as they happen.
        var pressed = new List<int>();
        var view = Ui.Rect(Ui.Canvas("Canvas"), "View", new(0.5f, 0.5f), default, new(300, 300));
        view.AddComponent<RectMask>();
        view.AddComponent<Image>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.vertical = vertical;
        var content = Ui.Rect(view, "Content", vertical ? new(0.5f, 1f) : new(0f, 0.5f), default, vertical ? new(300, 1500) : new(1500, 300),
            vertical ? new(0.5f, 1f) : new(0f, 0.5f));
        scroll.content = content.GetComponent<Widget>();
        for (int i = 0; i < 10; i++)
        {
            // A copy for each turn of the loop: the handlers run after it, and would all add 10 if
            // they captured `i` itself.
            int k = i;
            var at = vertical ? new System.Numerics.Vector2(0, -75 - 150 * i) : new System.Numerics.Vector2(75 + 150 * i, 0);
            Ui.Button(content, "row" + i, vertical ? new(0.5f, 1f) : new(0f, 0.5f), at, new(140, 140), null, onClick: () => pressed.Add(k));
        }
        return (scroll, pressed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Press_scrolls_a_button_into_its_scroll_view_first_both_ways(bool vertical)
    {
        using var g = new TestGame();
        var (_, pressed) = List(vertical);
        // The order forces scrolling in both directions. Row 8 has its centre at 1275, far outside
        // the first 300; row 1, at 225, is then out of view again; row 9 lies at the very end of
        // the content.
        g.host.UseScript(ScriptRunner.Parse("press row8\nwait 0.1\npress row1\nwait 0.1\npress row9\nwait 0.1\n", "p.txt"));
        Assert.Equal(0, g.host.Run());
        Assert.Equal([8, 1, 9], pressed);
    }

    /// <summary>
    /// Counts the calls with `paused` true only, so that the test can tell that a run ended by a
    /// failed line still sent the pause, and sent it once.
    /// </summary>
    sealed class PauseCounter : Behaviour
    {
        public int pauses;
        public override void OnApplicationPause(bool paused) { if (paused) pauses++; }
    }

    [Fact]
    public void A_dump_that_cannot_be_written_ends_the_run_with_its_line_after_the_final_save()
    {
        using var g = new TestGame();
        var counter = new SceneObject("Counter").AddComponent<PauseCounter>();
        var canvas = Ui.Canvas("Canvas");
        // JSON has no number for NaN or infinity, so this widget's size must come out as null and
        // leave the rest of the dump readable.
        Ui.Rect(canvas, "Broken", new(0.5f, 0.5f), default, new(float.NaN, float.PositiveInfinity));
        Ui.Label(canvas, "Fine", "ok", new(0.5f, 0.5f), default, new(200, 50), 30, Color.white);
        // Only the data folder is created below, so the second path has no parent folder and
        // writing to it fails.
        string good = Path.Combine(g.dataDir, "a.json"), bad = Path.Combine(g.dataDir, "no-such-folder", "b.json");
        Directory.CreateDirectory(g.dataDir);
        var err = new StringWriter();
        // Console.Error belongs to the whole process; without putting it back, later tests would
        // write into this StringWriter.
        var before = Console.Error;
        Console.SetError(err);
        try
        {
            g.host.UseScript(ScriptRunner.Parse($"dump {good}\nwait 0.1\ndump {bad}\nwait 5\n", "d.txt"));
            Assert.Equal(2, g.host.Run());
        }
        finally { Console.SetError(before); }
        Assert.StartsWith("d.txt:3: cannot write " + bad + ": ", err.ToString());
        Assert.Equal(1, counter.pauses);
        // The failing dump comes after 0.1 s of play. Had the run gone on to `wait 5`, the time
        // would be above 5.
        Assert.True(g.engine.time.time < 1, "the run went on past the failed line");

        using var dump = System.Text.Json.JsonDocument.Parse(File.ReadAllText(good));
        // ToDictionary throws on a repeated key, so the paths in this dump have to be unique.
        var widgets = dump.RootElement.GetProperty("widgets").EnumerateArray().ToDictionary(w => w.GetProperty("path").GetString()!);
        Assert.Equal(System.Text.Json.JsonValueKind.Null, widgets["Canvas/Broken"].GetProperty("w").ValueKind);
        Assert.Equal(System.Text.Json.JsonValueKind.Null, widgets["Canvas/Broken"].GetProperty("h").ValueKind);
        Assert.Equal("ok", widgets["Canvas/Fine"].GetProperty("text").GetString());
    }
}

/// <summary>The game as a child process whose stderr is a full disk (/dev/full): every line it writes there fails.</summary>
public class FullStderrTests
{
    /// <summary>
    /// Needs bash, dotnet on the path and a system that has /dev/full. Returns the exit status of
    /// the game itself.
    /// </summary>
    static int RunWithFullStderr(string script, string dataDir)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardOutput = true };
        psi.ArgumentList.Add("-c");
        // bash hands the arguments after the command to it as $0, $1 and $2, quoted so that spaces
        // in a path survive. `exec` puts the game in the shell's place, so the status and the wait
        // are the game's own.
        psi.ArgumentList.Add("exec dotnet \"$0\" --headless --data-dir \"$1\" --script \"$2\" 2>/dev/full");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Columna.dll"));
        psi.ArgumentList.Add(dataDir);
        psi.ArgumentList.Add(script);
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Keeps emptying the output pipe; once full, it would block the game and the wait below
        // would run out.
        _ = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the game didn't end");
        return p.ExitCode;
    }

    [Theory]
    // Refused before the run: the reason goes to stderr; a line that fails while running: the log and the reason.
    [InlineData("bad line", "fly 3\n")]
    [InlineData("failing line", "wait 0.5\npress NoSuchButton\n")]
    public void A_script_that_stops_ends_with_status_2_though_stderr_cannot_be_written(string _, string script)
    {
        var dir = Path.Combine(Path.GetTempPath(), "columna-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var file = Path.Combine(dir, "s.txt");
            File.WriteAllText(file, script);
            Assert.Equal(2, RunWithFullStderr(file, Path.Combine(dir, "data")));
        }
        finally { Directory.Delete(dir, true); }
    }
}

public class HostOptionTests
{
    /// <summary>
    /// Each case is split at spaces into arguments. A value is refused when the line ends, when
    /// another option stands in its place, or when it can't be used, such as 30 February or NaN,
    /// which parses as a double and needs a check of its own.
    /// </summary>
    [Theory]
    [InlineData("--data-dir --headless", "--data-dir needs a folder")]
    [InlineData("--script --seed 3", "--script needs a file")]
    [InlineData("--lang --help", "--lang needs a language")]
    [InlineData("--seed -h", "--seed needs a whole number")]
    [InlineData("--size --headless", "--size needs WIDTHxHEIGHT")]
    [InlineData("--headless --data-dir", "--data-dir needs a folder")]
    [InlineData("--start-time 2027-01-06", "--start-time needs a local time")]
    [InlineData("--start-time 2027-02-30T10:00:00", "--start-time needs a local time")]
    [InlineData("--bench-days --headless", "--bench-days needs a number of days")]
    [InlineData("--bench-days 0", "--bench-days needs a number of days")]
    [InlineData("--bench-days NaN", "--bench-days needs a number of days")]
    [InlineData("--bench-minutes --headless", "--bench-minutes needs a number of minutes")]
    [InlineData("--bench-minutes 0", "--bench-minutes needs a number of minutes")]
    [InlineData("--bench-minutes 1441", "--bench-minutes needs a number of minutes")]
    public void An_option_missing_its_value_is_an_error_not_the_next_option(string args, string error)
    {
        var (options, message) = HostOptions.Parse(args.Split(' '));
        // On an error the options are null, so a caller can't start with half-read ones.
        Assert.Null(options);
        Assert.StartsWith(error, message);
    }

    [Fact]
    public void Values_that_only_look_like_options_are_still_values()
    {
        // One leading dash doesn't make an option: `-5` is a number and `-dir` a folder, stored as
        // a full path.
        var (o, error) = HostOptions.Parse(["--seed", "-5", "--data-dir", "-dir", "--headless", "--size", "600x1000"]);
        Assert.True(o != null, error);
        Assert.Equal(-5, o.seed);
        Assert.Equal(Path.GetFullPath("-dir"), o.dataDir);
        Assert.True(o.headless);
        Assert.Equal((600, 1000), (o.width, o.height));
    }

    [Fact]
    public void The_start_time_is_read_as_local_time()
    {
        var (o, error) = HostOptions.Parse(["--headless", "--start-time", "2027-01-06T23:59:30"]);
        Assert.True(o != null, error);
        // DateTime equality compares the clock reading and ignores the kind, so this shows that no
        // time zone shift was applied.
        Assert.Equal(new DateTime(2027, 1, 6, 23, 59, 30), o.startTime);
    }
}
