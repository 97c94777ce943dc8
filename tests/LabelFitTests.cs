using Columna.Interface;
using Columna.Platform;

namespace Columna.Tests;

/// <summary>
/// Every text on the startup screen and the map, in every language, inside its rectangle once
/// shrunk or wrapped, measured with the fonts the window draws with.
/// </summary>
public class LabelFitTests
{
    public static TheoryData<string> Languages => new() { "en", "de", "es", "fr", "ja", "ko", "pl", "ru", "tr", "uk" };

    static readonly ITextMeasure fonts = FontChainMeasure.System;

    // The button pictures' rims are at most this wide, in canvas units.
    const float rim = 8;

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_caption_fits_its_box_in_every_language(string lang)
    {
        Assert.True(fonts is FontChainMeasure, "the system fonts were not found: the check would measure nothing real");
        using var g = new TestGame(Game.Setup, lang: lang);
        g.Frame(3);
        var failures = Check("startup").ToList();
        var start = SceneObject.Find("startButton")?.GetComponent<Button>();
        Assert.True(start != null && UiSystem.Press(start), "the play button could not be pressed");
        g.Play(3);
        Assert.Equal("MainScene", g.engine.scenes.active?.name);
        failures.AddRange(Check("map"));
        // The mine window writes its levels and prices when it opens.
        var upgrade = SceneObject.Find("UpgradeButton")?.GetComponent<Button>();
        Assert.True(upgrade != null && UiSystem.Press(upgrade), "the mine's upgrade button could not be pressed");
        g.Play(1);
        Assert.True(SceneObject.Find("WindowMine")?.activeInHierarchy == true, "the mine window did not open");
        failures.AddRange(Check("mine window"));
        // Every ability's row filled as its offer shows it, and the double-income offer's countdown.
        var gameLogic = SceneObject.Find("Controller")!.GetComponent<Controller>()!.gameLogic!;
        var abilities = gameLogic.windowAbilities!;
        Assert.True(abilities.rows.Length > 0, "the abilities window has no rows");
        for (int i = 0; i < abilities.rows.Length; i++) abilities.rows[i].Load(abilities.abilitiyList[i]);
        var offer = gameLogic.boosterAds!;
        offer.timerTxt!.text = "0:10:00";
        failures.AddRange(Check("abilities and offer windows"));
        ItemWindowsShown.Fill(g);
        failures.AddRange(Check("item windows"));
        failures.AddRange(ShopWheelAndPopUps(gameLogic, g));
        Assert.True(failures.Count == 0, lang + ":\n" + string.Join("\n", failures.Distinct()));
    }

    /// <summary>
    /// The captions these windows write as they are used: the shop as it opens, every chest and
    /// booster armed for its second press, the daily rows claimed, the wheel locked with its
    /// countdown, and the pop-up with each title and text the shop and the wheel give it.
    /// </summary>
    static IEnumerable<string> ShopWheelAndPopUps(Columna.Economy.GameLogic g, TestGame game)
    {
        var shop = g.shopManager!;
        g.diamonds = 1e6;
        shop.OpenShop();
        foreach (var c in shop.shopChests) shop.OnBuyChestButton(c);
        foreach (var b in shop.booster) shop.OnBuyBoosterButton(b);
        shop.OnDailyDiamondAdButton();
        shop.OnDailyGoldAdButton();
        Assert.All(shop.shopChests.Select(c => c.buttonText!.text).Concat(shop.booster.Select(b => b.buttonText!.text)),
            t => Assert.Equal(LocalizationManager.instance!.GetLocalizedValue("window_settings_reset_hint_02"), t));
        // The pop-up grows from nothing: measured once it stands.
        game.Play(1.5);
        foreach (var f in Check("shop with its offers armed")) yield return f;
        var wheel = g.windowWheel!;
        // The widest countdown: minutes and seconds both two digits.
        wheel.lastTimeWheelWasUsed = Columna.Persistence.DateText.Now + Columna.Boosts.WindowWheel.lockTime - TimeSpan.FromSeconds(1);
        wheel.AllowWheel(false);
        Assert.StartsWith("29m 5", wheel.openWindowText!.text);
        foreach (var f in Check("wheel locked")) yield return f;
        string Loc(string key) => LocalizationManager.instance!.GetLocalizedValue(key);
        var pop = g.achievementGet!;
        var titles = shop.shopChests.Select(c => Loc(c.chest!.ID))
            .Concat(new[] { "achievement_booster", "achievement_diamonds", "achievement_gold", "achievement_turbohand" }.Select(Loc))
            .Append(Loc("window_shop_coinPack") + " III");
        foreach (var title in titles)
            foreach (var text in new[] { Loc("achievement_thanks"), Loc("achievement_enjoy"), Loc("stack_full") })
            {
                pop.PlayCustom(title, text, 123456);
                game.Play(1.5);
                foreach (var f in Check("pop-up")) yield return f;
            }
    }

    /// <summary>Every text widget of the open scenes, shown or not.</summary>
    internal static IEnumerable<string> Check(string scene)
    {
        int seen = 0;
        foreach (var root in Engine.Current!.scenes.AllRoots().ToArray())
            foreach (var t in root.GetComponentsInChildren<Text>(includeInactive: true))
            {
                if (t.chars.IsEmpty || t.sceneObject.GetComponent<Widget>() == null) continue;
                seen++;
                var box = UiLayout.RectOf(t.sceneObject);
                var l = t.Fit(box.w, box.h, fonts);
                string where = scene + " " + t.sceneObject.Path + " \"" + t.text + "\"";
                if (l.elided || !l.fits)
                    yield return $"{where}: {l.width:0}x{l.height:0} at size {l.size:0.#} in a {box.w:0}x{box.h:0} box" + (l.elided ? " (cut)" : "");
                // A caption stays inside the face of the button it labels, clear of the picture's rim.
                var button = t.sceneObject.parent?.GetComponent<Button>();
                if (button != null)
                {
                    var b = UiLayout.RectOf(button.sceneObject);
                    if (box.x < b.x + rim || box.y < b.y + rim || box.x + box.w > b.x + b.w - rim || box.y + box.h > b.y + b.h - rim)
                        yield return $"{where}: its box {box} reaches into the rim of its button {b}";
                }
            }
        if (seen < 3) yield return scene + ": only " + seen + " texts were found";
    }

    [Fact]
    public void The_top_bar_amounts_fit_beside_the_booster_badge_however_large()
    {
        using var g = new TestGame(Game.Setup, lang: "en");
        g.Frame(3);
        UiSystem.Press(SceneObject.Find("startButton")!.GetComponent<Button>()!);
        g.Play(3);
        var top = SceneObject.Find("Canvas")!.Find("SafeArea/TopBar")!;
        var badge = UiLayout.RectOf(top.Find("buttonAds")!);
        var stone = UiLayout.RectOf(top.Find("StoneIcon")!);
        var failures = new List<string>();
        // The widest amounts: past the last suffix, the largest double, infinity.
        foreach (double amount in new[] { 999.9e90, 5.33664974804627e121, double.MaxValue, double.PositiveInfinity })
            foreach (var (name, suffix) in new[] { ("Gold", ""), ("GoldPerS", "/s"), ("Diamonds", ""), ("StonePerS", "/s") })
            {
                var t = top.Find(name)!.GetComponent<Text>()!;
                t.SetAmount(amount, suffix);
                var box = UiLayout.RectOf(t.sceneObject);
                var l = t.Fit(box.w, box.h, fonts);
                if (!l.fits || l.elided) failures.Add($"{name} \"{t.text}\": {l.width:0}x{l.height:0} in {box.w:0}x{box.h:0}");
                if (box.Intersect(badge).w > 0 && box.Intersect(badge).h > 0) failures.Add($"{name}'s box {box} runs under the booster badge {badge}");
                if (name != "StonePerS" && box.Intersect(stone).w > 0 && box.Intersect(stone).h > 0) failures.Add($"{name}'s box {box} runs under the stone icon {stone}");
            }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    static TextLayout Lay(string text, float w, float h, float fontSize = 40, bool wrap = false, ITextMeasure? measure = null)
    {
        var t = new SceneObject("t").AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.wrap = wrap;
        return t.Fit(w, h, measure ?? new ApproximateTextMeasure());
    }

    // Approximate measure: every character is 0.55 of the size, so the sizes below are exact.
    [Theory]
    [InlineData("abcd", 200, 50, 40, 1, false)]   // fits as it is
    [InlineData("abcdefghij", 200, 50, 36.3, 1, false)] // 220 wide at 40: shrinks to fit one line
    [InlineData("ab cd ef gh ij kl", 200, 120, 40, 2, false)] // too long even at the floor: wraps between words, as big as two lines allow
    [InlineData("ab cd ef gh ij kl", 200, 76, 34.2, 2, false)] // two lines only at a smaller size
    [InlineData("abcdefghijklmnopqrstuvwxyz", 200, 120, 24, 1, true)] // one long word: cut at the floor, never split
    [InlineData("ab cd ef gh ij kl mn op qr st uv", 100, 30, 24, 1, true)] // one line of room: cut
    public void A_text_shrinks_then_wraps_then_is_cut(string text, float w, float h, float size, int lines, bool cut)
    {
        var l = Lay(text, w, h);
        Assert.Equal(size, l.size, 0.15f);
        Assert.Equal(lines, l.lineCount);
        Assert.Equal(cut, l.elided);
        Assert.True(l.fits, $"{l.width}x{l.height} in {w}x{h}");
    }

    [Fact]
    public void A_layout_is_made_again_only_when_its_text_or_box_changes()
    {
        var t = new SceneObject("t").AddComponent<Text>();
        t.text = "abcdefghij";
        t.fontSize = 40;
        var m = new ApproximateTextMeasure();
        var first = t.Fit(200, 50, m);
        float size = first.size;
        Assert.Same(first, t.Fit(200, 50, m));
        Assert.Equal(size, t.Fit(200, 50, m).size);
        t.text = "ab";
        Assert.Equal(40, t.Fit(200, 50, m).size);
        Assert.True(t.Fit(40, 50, m).size < 40);
    }

    [Theory]
    [InlineData("シャフトをタップして、箱に石を四十個ためてください。次へ進みます。")]
    [InlineData("「こんにちは」と言いました。ありがとう、ございます。")]
    public void Japanese_lines_never_begin_with_closing_punctuation(string text)
    {
        // Every width from two to twenty characters: whichever break falls next to punctuation.
        for (int chars = 2; chars <= 20; chars++)
        {
            var l = Lay(text, chars * 0.55f * 40 + 0.1f, 4000, wrap: true);
            for (int i = 0; i < l.lineCount; i++)
            {
                Assert.True(l.ends[i] - l.starts[i] > 0, $"an empty line at {chars} characters a line");
                char first = text[l.starts[i]];
                Assert.False(TextLayout.NoLineStart(first), $"line {i + 1} begins with '{first}' at {chars} characters a line");
                if (i > 0) Assert.False(TextLayout.NoLineEnd(text[l.ends[i - 1] - 1]), $"line {i} ends with an opening bracket");
            }
            Assert.Equal(text, string.Concat(Enumerable.Range(0, l.lineCount).Select(i => text[l.starts[i]..l.ends[i]])));
        }
    }

    [Fact]
    public void The_headless_measure_reads_the_fonts_the_window_draws_with()
    {
        // DejaVu Sans: "W" is wider than "i", and Japanese takes its full width from the second font.
        float w = fonts.Advance('W'), i = fonts.Advance('i'), kana = fonts.Advance('あ');
        Assert.True(w > 2 * i, $"W {w}, i {i}");
        Assert.InRange(kana, 0.7f, 1.1f);
        Assert.NotEqual(ApproximateTextMeasure.advance, fonts.Advance('Щ'));
        // Hangul from the Korean font: every syllable as wide as the next.
        Assert.Equal(fonts.Advance('가'), fonts.Advance('힣'));
    }
}
