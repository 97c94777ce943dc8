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
    public void A_bad_line_is_reported_with_its_place(string text, string message)
    {
        var e = Assert.Throws<ScriptException>(() => ScriptRunner.Parse(text, "s.txt"));
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void Wait_plays_the_game_seconds_and_away_moves_only_the_clock()
    {
        using var g = new TestGame(start: new DateTime(2026, 1, 1, 12, 0, 0));
        var runner = ScriptRunner.Parse("wait 2 # two seconds\naway 3600\nwait 0.5\n", "t");
        g.host.UseScript(runner);
        Assert.Equal(0, g.host.Run());
        Assert.Equal(150, g.engine.time.frameCount);
        Assert.Equal(2.5, g.engine.time.time, 2);
        Assert.Equal(new DateTime(2026, 1, 1, 13, 0, 2, 500), g.engine.clock.Now, TimeSpan.FromMilliseconds(30));
    }

    [Fact]
    public void Press_goes_through_the_pointer_and_a_missing_button_names_the_line()
    {
        int pressed = 0;
        using var g = new TestGame();
        var canvas = Ui.Canvas("Canvas");
        Ui.Button(canvas, "playButton", new(0.5f, 0.5f), default, new(300, 120), null, onClick: () => pressed++);
        g.host.UseScript(ScriptRunner.Parse("press playButton\nwait 0.1\npress nothingHere\n", "p.txt"));
        Assert.Equal(2, g.host.Run());
        Assert.Equal(1, pressed);
    }
}
