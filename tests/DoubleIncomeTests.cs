using Columna.Boosts;
using Columna.Interface;
using Columna.Persistence;
using Columna.Platform;

namespace Columna.Tests;

/// <summary>The double-income offer: what the grant does, the ten-minute rest and its countdown.</summary>
public class DoubleIncomeTests
{
    static BoosterAds Ads(TestMap map) => map.logic.boosterAds!;

    static void OpenOffer(TestMap map)
    {
        map.Click(Ads(map).buttonAds!);
        map.game.Play(0.5);
    }

    static void Grant(TestMap map)
    {
        OpenOffer(map);
        map.Click(Ads(map).buttonWatchBt!);
    }

    [Fact]
    public void The_grant_doubles_the_running_income_for_ten_minutes_beside_the_permanent_double()
    {
        // A record whose permanent double was rebuilt with 0 minutes: the grant must not touch it.
        using var map = new TestMap(texts: true, seed: s => TestMap.Put(s, "PlayerSave",
            new PlayerData { shopBooster = [new ShopBooster(BoosterIDs.permanent, 2, 0, true)] }, SaveJson.Default.PlayerData));
        var g = map.logic;
        // More than ten minutes into the map, away before there is anything to earn offline.
        map.game.host.Away(11 * 60);
        map.game.Frame();
        map.AddTowers(3);
        map.game.Frame();
        double before = g.total_gold_ps;
        string label = g.goldPerSTxt!.text;

        Grant(map);

        Assert.Equal(4f, g.totalShopBoost);
        Assert.Equal(before * 2, g.total_gold_ps);
        Assert.Equal(Controller.NumberFormat.ToUI(before * 2) + "/s", g.goldPerSTxt.text);
        Assert.NotEqual(label, g.goldPerSTxt.text);
        var offer = g.shopBooster[BoosterIDs.doubleIncome];
        Assert.Equal((2f, 10.0, false), (offer.multi, offer.minutes, offer.perma));
        var permanent = g.shopBooster[BoosterIDs.permanent];
        Assert.True(permanent.perma);
        Assert.Equal("4x", g.boosterText!.text);

        map.game.host.Away(10 * 60 + 1);
        g.UpdateShopBoosters();
        Assert.Equal(2f, g.totalShopBoost);
    }

    [Fact]
    public void The_window_lists_every_running_booster_with_its_factor_and_time_left_counting_down()
    {
        using var map = new TestMap(texts: true, seed: s => TestMap.Put(s, "PlayerSave",
            new PlayerData { shopBooster = [new ShopBooster(BoosterIDs.permanent, 2, 0, true)] }, SaveJson.Default.PlayerData));
        var g = map.logic;
        g.AddBooster("shop_boost_3x", 3, 30, false);
        OpenOffer(map);
        var list = Ads(map).list!;
        string[] Row(int i) => list.rows[i].activeSelf ? [list.factors[i]!.text, list.left[i]!.text] : [];

        Assert.Equal(["2x", "permanent"], Row(0));
        Assert.Equal(["3x", "0:30:00"], Row(1));
        Assert.Empty(Row(2));
        Assert.False(list.none!.sceneObject.activeSelf);

        // Counting down once a second while the window is shown.
        map.game.Play(60);
        var t = TimeSpan.Parse(Row(1)[1], System.Globalization.CultureInfo.InvariantCulture).TotalSeconds;
        Assert.InRange(t, 1738, 1741);

        // A second grant lengthens the same row; one that has run out leaves the list.
        g.AddBooster("shop_boost_3x", 3, 60, false);
        map.game.Play(1.1);
        Assert.StartsWith("1:2", Row(1)[1]);
        map.game.host.Away(91 * 60);
        map.game.Play(1.1);
        Assert.Equal(["2x", "permanent"], Row(0));
        Assert.Empty(Row(1));
    }

    [Theory]
    [InlineData(270, "0:05:30", "0:05:28")]
    [InlineData(599, "0:00:01", null)]
    [InlineData(600, null, null)]
    [InlineData(3600, null, null)]
    public void Opening_the_offer_during_the_rest_shows_the_countdown_ticking_each_second(double after, string? shown, string? twoTicksLater)
    {
        using var map = new TestMap(texts: true);
        var ads = Ads(map);
        Grant(map);
        map.game.Play(1);
        // To the second: the button's own press, without the frames a click takes.
        ads.lastTimeDoubleIncomeWasUsed = DateText.Now.AddSeconds(-after);
        double boost = map.logic.totalShopBoost;

        ads.TaskOnClickButtonAds();
        Assert.Equal(shown != null, ads.timerGO!.activeSelf);
        Assert.Equal(shown == null, ads.buttonWatch!.activeSelf);
        if (shown == null)
        {
            Assert.True(ads.buttonWatchBt!.interactable);
            return;
        }
        Assert.Equal(shown, ads.timerTxt!.text);
        map.game.Play(2.05);
        if (twoTicksLater != null) Assert.Equal(twoTicksLater, ads.timerTxt.text);
        else Assert.True(ads.buttonWatch.activeSelf, "the rest ended while the window was open, but the grant button stays hidden");

        // No grant while it rests, however it is asked for.
        if (ads.Resting)
        {
            Assert.False(ads.AddBoost());
            Assert.Equal(boost, map.logic.totalShopBoost);
        }
    }

    [Fact]
    public void The_grant_button_is_dead_from_its_press_until_the_window_is_gone()
    {
        using var map = new TestMap(texts: true);
        var ads = Ads(map);
        OpenOffer(map);
        Assert.True(UiSystem.Press(ads.buttonWatchBt!));
        // Still sliding out: a second press must not grant again.
        Assert.True(ads.window!.Status());
        Assert.False(UiSystem.Press(ads.buttonWatchBt!));
        Assert.Equal(10.0, map.logic.shopBooster[BoosterIDs.doubleIncome].minutes);
    }

    [Fact]
    public void A_last_use_stored_ahead_of_the_clock_counts_as_now_and_the_rest_survives_a_restart()
    {
        var future = TestMap.T0.AddYears(1);
        using var map = new TestMap(texts: true, seed: s => TestMap.Put(s, "PlayerSave",
            new PlayerData { usedAdBoost = true, lastTimeDoubleIncomeWasUsed_string = DateText.ToText(future) }, SaveJson.Default.PlayerData));
        var ads = Ads(map);
        OpenOffer(map);
        // The rest runs its full ten minutes from when the map read it, not a year.
        Assert.True(ads.timerGO!.activeSelf);
        Assert.Equal("0:10:00", ads.timerTxt!.text);
        Assert.Equal(TestMap.T0, ads.lastTimeDoubleIncomeWasUsed, TimeSpan.FromSeconds(0.1));

        // The rest is taken from the store again after closing the game.
        map.game.Play(100);
        map.Click(ads.window!.buttonExit!);
        map.game.Play(1);
        map.Reopen();
        var back = Ads(map);
        Assert.True(back.usedAdBoost);
        OpenOffer(map);
        Assert.True(back.timerGO!.activeSelf);
        Assert.StartsWith("0:08:", back.timerTxt!.text);
        map.Click(back.window!.buttonExit!);
        map.game.Play(1);
        map.game.host.Away(600);
        OpenOffer(map);
        Assert.True(back.buttonWatch!.activeSelf);
    }
}
