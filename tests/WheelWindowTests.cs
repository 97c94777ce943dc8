/*
 * Drives the built game through one wheel spin and judges the outcome from the files it leaves
 * behind. The test writes a script that presses the buttons and records a picture and a state dump
 * at three moments, then runs the game under a private X server until the script quits. Only after
 * the process has ended with status 0 are the dumps parsed and compared with what a new game
 * should show before, during and after the turn.
 */
using System.Text.Json;
using Xunit.Abstractions;

namespace Columna.Tests;

/// <summary>The wheel in a real window: open it from the main screen, spin, the turn, the prize, the lock on the button.</summary>
public sealed class WheelWindowTests(ITestOutputHelper output)
{
    static readonly string dir = Path.Combine(Path.GetTempPath(), "columna-test-output", "wheel");

    [Fact]
    public async Task A_spin_turns_the_wheel_pays_the_prize_and_locks_the_button()
    {
        Directory.CreateDirectory(dir);
        string data = Path.Combine(Path.GetTempPath(), "columna-wheel-" + Guid.NewGuid().ToString("N"));
        string[] steps = ["01-open", "02-turning", "03-prize"];
        // Leftovers of an earlier run must go first, or a run that records nothing could pass on
        // old dumps.
        foreach (var s in steps) { File.Delete(Path.Combine(dir, s + ".png")); File.Delete(Path.Combine(dir, s + ".json")); }
        string At(string step) => WindowSteps.At(dir, step);
        string script = Path.Combine(dir, "script.txt");
        // The second record falls 2 seconds after the press, in mid-turn; the third at least 6.5
        // seconds after it, past the five-second turn.
        File.WriteAllText(script, "wait 1\npress startButton\nwait 3\npress openWindowButton\nwait 1\n" + At(steps[0]) +
            "press spinButton\nwait 2\n" + At(steps[1]) + "wait 4.5\n" + At(steps[2]) + "quit\n");
        int code;
        string log;
        using (var x = XServer.Start())
            (code, log) = await GameProcess.Run(x.display, ["--data-dir", data, "--lang", "en", "--script", script]);
        // An IOException here, such as a missing folder or a file in use, must not decide the
        // test.
        try { Directory.Delete(data, true); } catch (IOException) { }
        Assert.True(code == 0, log);

        var dumps = steps.Select(s => JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, s + ".json"))).RootElement).ToArray();
        JsonElement Wheel(int i) => dumps[i].GetProperty("state").GetProperty("wheel");
        string? TextOf(int i, string end) => dumps[i].GetProperty("widgets").EnumerateArray()
            .Where(w => w.GetProperty("path").GetString()!.EndsWith(end, StringComparison.Ordinal) && w.TryGetProperty("text", out _))
            .Select(w => w.GetProperty("text").GetString()).FirstOrDefault();
        var failures = new List<string>();
        // Collects instead of asserting, so one slow run reports every broken expectation
        // together.
        void Expect(bool ok, string what) { if (!ok) failures.Add(what); }

        Expect(dumps[0].GetProperty("state").GetProperty("currentWindow").GetString() == "WindowWheel", "the wheel window is not open");
        Expect(Wheel(0).GetProperty("unlocked").GetBoolean(), "a new game's wheel is locked");
        Expect(Wheel(0).GetProperty("slots").GetArrayLength() == 8, "not eight slots");
        Expect(TextOf(0, "spinButton/Text") == "Spin", "the spin button reads " + TextOf(0, "spinButton/Text"));
        Expect(Wheel(1).GetProperty("turning").GetBoolean(), "the wheel is not turning two seconds after the press");
        // Works only because the dumped angle is not reduced to 0..360.
        Expect(Wheel(1).GetProperty("angle").GetDouble() > 360, "the disc has not turned a full round in two seconds");
        Expect(!Wheel(2).GetProperty("turning").GetBoolean() && !Wheel(2).GetProperty("unlocked").GetBoolean(), "after the turn the wheel is not locked");
        // The minute may already have begun to count down, so 29m is as good as 30m.
        Expect(TextOf(2, "openWindowText") is { } t && (t.StartsWith("29m", StringComparison.Ordinal) || t.StartsWith("30m", StringComparison.Ordinal)),
            "the button shows " + TextOf(2, "openWindowText"));
        Expect(log.Contains("Reward:", StringComparison.Ordinal) || dumps[2].GetProperty("widgets").EnumerateArray().Any(w => w.GetProperty("path").GetString()!.Contains("buttonSelf")),
            "no prize was announced");
        output.WriteLine("pictures in " + dir);
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
