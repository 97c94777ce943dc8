/*
 * Tests the rating window and the legal window inside the test process, without a real display.
 * The rating tests open a map and click through the window's like and dislike branches; the legal
 * tests start at the startup screen and press its link. Opened pages are checked through the "Open
 * URL: " lines in the captured log. Time moves only when a test calls Frame, Play or Run, so a
 * press has to be followed by one of them where its effect takes time.
 */
using Columna.Persistence;
using Columna.Platform;
using Columna.Progression;

namespace Columna.Tests;

public class RatingAndLegalTests
{
    /// <summary>
    /// Asks for the window through the achievement logic, then plays on so that it is open before
    /// the caller clicks in it.
    /// </summary>
    static WindowRate Open(TestMap map)
    {
        map.logic.achievement!.ShowRateWindow();
        map.game.Play(1);
        return (WindowRate)map.context.windows.Named("WindowRate")!.window!;
    }

    [Fact]
    public void A_like_leads_to_the_store_page_and_a_dislike_closes_without_it()
    {
        using var log = Log.Capture();
        using var map = new TestMap(texts: true);
        var w = Open(map);
        Assert.True(w.window_question!.activeSelf);
        map.Click(w.like_button!);
        Assert.False(w.window_question.activeSelf);
        map.Click(w.buttonRate!);
        Assert.False(w.isActive);
        Assert.Equal(1, log.Count(LogLevel.Info, "Open URL: " + LinkSettings.Current.storeUrl));

        map.game.Play(1);
        w = Open(map);
        map.Click(w.dislike_button!);
        Assert.False(w.isActive);
        // The count is over the whole log, so the line from the like branch is still the one
        // found: a dislike that opened a page would make it 2.
        Assert.Equal(1, log.Count(LogLevel.Info, "Open URL: "));
    }

    [Fact]
    public void With_no_store_page_the_like_branch_thanks_and_offers_no_button()
    {
        // These settings are shared by the whole process, so the store address is put back in the
        // finally block even when an assertion throws.
        var links = LinkSettings.Current;
        string store = links.storeUrl;
        links.storeUrl = "";
        try
        {
            using var map = new TestMap(texts: true);
            var w = Open(map);
            map.Click(w.like_button!);
            Assert.Equal("Thank you!", w.window_rate_desc_like!.text);
            Assert.False(w.buttonRate!.sceneObject.activeSelf);
        }
        finally
        {
            links.storeUrl = store;
        }
    }

    [Fact]
    public void The_startup_screens_legal_link_opens_the_pages_through_the_link_opener()
    {
        using var log = Log.Capture();
        using var game = new TestGame(Game.Setup);
        game.host.UseScript(ScriptRunner.Parse("wait 1\npress legalButton\nwait 1\npress buttonTerms\npress buttonPrivacy\npress buttonOptOut\nwait 1\nquit\n", "legal.txt"));
        Assert.Equal(0, game.host.Run());
        var links = LinkSettings.Current;
        // The whole list is compared, so order matters and the press on buttonOptOut must add no
        // line of its own.
        Assert.Equal(["Open URL: " + links.termsUrl, "Open URL: " + links.privacyUrl],
            log.lines.Where(l => l.text.StartsWith("Open URL: ")).Select(l => l.text));
    }

    [Fact]
    public void The_legal_window_covers_its_link_names_the_data_folder_and_closes_on_Esc()
    {
        using var g = new TestGame(Game.Setup, lang: "en");
        g.Frame(3);
        var legal = SceneObject.Find("StartupManager")!.GetComponent<StartupManager>()!.windowLegalCompliance!;
        var link = SceneObject.Find("legalButton")!;
        UiSystem.Press(link.GetComponent<Button>()!);
        g.Play(1);
        // The widget's rectangle is in canvas units and HitTest wants screen ones. The same point
        // is tested again after closing, when the link must be reachable.
        var centre = UiLayout.CanvasToScreen(link.GetComponent<Widget>()!.worldRect.center);
        Assert.Equal("WindowBackground", g.engine.ui.HitTest(centre)?.name);

        UiSystem.Press(legal.buttonOptOut!);
        g.Frame();
        Assert.Equal("Data folder:", legal.legal_data_folder!.text);
        Assert.Equal(g.engine.platform.persistentDataPath, legal.dataFolderPath!.text);

        g.engine.input.PressKey(Key.Escape);
        g.Frame();
        g.Play(1.5);
        Assert.False(legal.isActive);
        // A background left active would go on catching presses over the startup screen, even with
        // the window itself closed.
        Assert.False(legal.windowBackground!.sceneObject.activeSelf);
        Assert.Equal("legalButton", g.engine.ui.HitTest(centre)?.name);
    }

    [Theory]
    [MemberData(nameof(LabelFitTests.Languages), MemberType = typeof(LabelFitTests))]
    public void The_outside_windows_captions_fit_in_every_language(string lang)
    {
        using var g = new TestGame(Game.Setup, lang: lang);
        g.Frame(3);
        var legal = SceneObject.Find("StartupManager")!.GetComponent<StartupManager>()!.windowLegalCompliance!;
        // Sets the captions without opening the window, so they can be measured in the startup
        // scene.
        legal.LocalizeContent();
        // The list is filled here, while the startup scene is still loaded; the press on
        // startButton below replaces that scene.
        var failures = LabelFitTests.Check("startup").ToList();
        UiSystem.Press(SceneObject.Find("startButton")!.GetComponent<Button>()!);
        g.Play(3);
        var map = MapContext.Active(g.engine)!;
        foreach (var name in new[] { "WindowLeaderboard", "WindowRate", "WindowCompensation" })
            ((Columna.Interface.ILocalize)map.windows.Named(name)!.window!).LocalizeContent();
        failures.AddRange(LabelFitTests.Check("map"));
        Assert.True(failures.Count == 0, lang + ":\n" + string.Join("\n", failures));
    }
}
