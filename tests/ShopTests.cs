/*
 * Checks the rule that restarts a daily row and the shop that uses such rows. DailyRowTests calls
 * DailyRows.Check directly with a mark, a counter and a clock time, both mark and counter passed
 * by ref and rewritten in place. ShopTests builds a TestMap per test, sets balances straight on
 * its logic, calls the shop's button handlers and compares what was paid, what was given and which
 * buttons show. The daily counters are read through the static GameLogic.shopItem, so they are
 * looked at only while the test's own map is open.
 */
using Columna.Economy;
using Columna.Persistence;
using Columna.Shop;

namespace Columna.Tests;

public class DailyRowTests
{
    [Theory]
    // Same day: nothing.
    [InlineData("2027-03-10T08:00:00", "2027-03-10T23:59:59", 3, false)]
    // The next day, the next month, the next year.
    [InlineData("2027-03-10T23:59:59", "2027-03-11T00:00:00", 3, true)]
    [InlineData("2027-03-31T12:00:00", "2027-04-01T09:00:00", 5, true)]
    [InlineData("2026-12-31T22:00:00", "2027-01-01T00:00:01", 5, true)]
    // The same day and month a year later is a later day.
    [InlineData("2026-03-10T12:00:00", "2027-03-10T12:00:00", 5, true)]
    // A clock moved back (the mark lies ahead) reopens nothing.
    [InlineData("2027-03-12T12:00:00", "2027-03-10T12:00:00", 5, false)]
    public void A_row_starts_again_only_on_a_later_calendar_day(string markText, string nowText, int counter, bool restarts)
    {
        var mark = DateTime.Parse(markText);
        // Check rewrites mark through the ref, so the value before the call is kept for the last
        // assertion.
        var stored = mark;
        var now = DateTime.Parse(nowText);
        int c = counter;
        // The result depends on calendar dates, not on hours passed: 23:59:59 to midnight is one
        // second and restarts, while 08:00 to 23:59:59 on one day does not.
        Assert.Equal(restarts, DailyRows.Check(ref mark, ref c, now));
        Assert.Equal(restarts ? 0 : counter, c);
        // A mark ahead of the clock is stored back as now.
        Assert.Equal(restarts || stored > now ? now : stored, mark);
    }

    [Fact]
    public void A_row_claimed_with_the_clock_a_year_ahead_opens_again_the_day_after_the_clock_is_put_right()
    {
        // The first check pulls the mark back from 2028 to now and keeps the counter at 5. Without
        // that step the row would stay shut until the clock had passed the mark's day in 2028.
        var now = new DateTime(2027, 3, 10, 12, 0, 0);
        var mark = now.AddYears(1);
        int c = 5;
        Assert.False(DailyRows.Check(ref mark, ref c, now));
        Assert.Equal((now, 5), (mark, c));
        // Midnight of 11 March, only twelve hours after the corrected mark, is the earliest moment
        // that counts as the next day.
        Assert.True(DailyRows.Check(ref mark, ref c, now.AddDays(1).Date));
        Assert.Equal(0, c);
    }

    [Fact]
    public void A_negative_counter_counts_as_zero()
    {
        var mark = new DateTime(2027, 3, 10);
        int c = -4;
        // Three hours later is still the same day, so the zero comes from the negative counter and
        // not from a restart.
        DailyRows.Check(ref mark, ref c, mark.AddHours(3));
        Assert.Equal(0, c);
    }
}

public class ShopTests
{
    static ShopManager Shop(TestMap map) => map.logic.shopManager!;

    [Theory]
    [InlineData(0, 500, 1000)]
    [InlineData(1, 900, 5000)]
    [InlineData(2, 2000, 20000)]
    public void Without_tower_floors_a_pack_gives_its_base_gold_and_needs_its_whole_price(int pack, int cost, double gold)
    {
        using var map = new TestMap(hold: true);
        var shop = Shop(map);
        // One diamond short: the button must be disabled, and the handler called directly must
        // refuse as well, taking nothing.
        map.logic.diamonds = cost - 1;
        shop.OpenShop();
        var buttons = new[] { shop.coinPackSmall, shop.coinPackMedium, shop.coinPackBig };
        Assert.False(buttons[pack].button!.interactable);
        shop.OnBuyCoinPack(pack);
        Assert.Equal(cost - 1, map.logic.diamonds);
        map.logic.diamonds = cost;
        // The balance was set on the field, so the buttons are refreshed by hand before their
        // state is read.
        shop.RefreshButtons();
        Assert.True(buttons[pack].button!.interactable);
        double before = map.logic.gold;
        shop.OnBuyCoinPack(pack);
        Assert.Equal(0, map.logic.diamonds);
        Assert.Equal(gold, map.logic.gold - before);
    }

    [Fact]
    public void A_pack_grows_with_the_unboosted_income()
    {
        using var map = new TestMap(hold: true);
        map.AddTowers(3);
        double v = map.logic.towerList.Values.Sum(t => t.goldPerS);
        Assert.Equal(v, map.logic.GetCoinPackGoldValue());
        // Guards the test itself: with a boost of 1, boosted and unboosted income would be equal
        // and the check above would prove nothing.
        Assert.True(map.logic.totalShopBoost > 1, "the permanent double income should be running");
        map.logic.diamonds = 900;
        double before = map.logic.gold;
        Shop(map).OnBuyCoinPack(1);
        // Pack 1 pays 2900 times the income per second on top of its base 5000, so an income of 2
        // would give 10800. The comparison is to six decimals because the sum is floating point.
        Assert.Equal(v * 2900 + 5000, map.logic.gold - before, 6);
    }

    [Fact]
    public void Every_picture_the_shop_and_the_wheel_name_is_drawn()
    {
        using var map = new TestMap(hold: true);
        var shop = Shop(map);
        var names = shop.shopChests.Select(c => c.imageID).Concat(shop.booster.Select(b => b.imageID))
            .Concat(Columna.Boosts.WheelContent.Current.wheelRewardCollection.SelectMany(c => c.wheelReward).Select(Columna.Boosts.WheelSlotRef.PictureOf))
            // The pop-ups' pictures for packs, daily rows and the wheel's prizes.
            .Concat(["Instant", "Diamonds", "Gold", "Booster3", "TurboHand_unlocked"]);
        // A missing picture is recognised by reference, as the one shared error sprite.
        Assert.All(names.Distinct(), n => Assert.NotSame(Columna.Interface.Pictures.shared.error, Columna.Interface.ImageCollection.Sprite(n)));
        // And the rows show them as built.
        var rows = Enumerable.Range(0, shop.shopChests.Length).Select(i => "shopChests" + i).Concat(Enumerable.Range(0, shop.booster.Length).Select(i => "booster" + i));
        // Rows are found by scene name, the array's name plus the index, as in shopChests0/icon.
        // Renaming the rows or the icon child breaks this lookup.
        Assert.All(rows, r => Assert.NotSame(Columna.Interface.Pictures.shared.error, shop.contentPanel!.sceneObject.Find(r + "/icon")!.GetComponent<Columna.Platform.Image>()!.sprite));
    }

    [Fact]
    public void A_chest_and_a_booster_need_two_presses_and_reopening_the_shop_cancels_the_first()
    {
        using var map = new TestMap(hold: true);
        var shop = Shop(map);
        var g = map.logic;
        g.diamonds = 10000;
        shop.OpenShop();
        var chest = shop.shopChests[0];
        // The first press only sets premium_clicked; the balance must not move until the second.
        shop.OnBuyChestButton(chest);
        Assert.True(chest.premium_clicked);
        Assert.Equal(10000, g.diamonds);
        // Closing and opening again: back to normal.
        shop.OpenShop();
        Assert.False(chest.premium_clicked);
        shop.OnBuyChestButton(chest);
        shop.OnBuyChestButton(chest);
        // Three presses in all, but the reopening voided the first, so exactly one chest is paid
        // for and held.
        Assert.Equal(10000 - chest.chest!.cost, g.diamonds);
        Assert.Equal(1, map.inventory.myChests[chest.chest.ID]);

        var booster = shop.booster[1];
        shop.OnBuyBoosterButton(booster);
        // The balance drops between the presses: the second press only taps, still waiting.
        double saved = g.diamonds;
        g.diamonds = booster.cost - 1;
        shop.OnBuyBoosterButton(booster);
        Assert.True(booster.premium_clicked);
        Assert.False(g.shopBooster.ContainsKey(booster.ID));
        // With the balance restored a single press completes the purchase, because the refused one
        // left the booster waiting.
        g.diamonds = saved;
        shop.OnBuyBoosterButton(booster);
        Assert.Equal(saved - booster.cost, g.diamonds);
        Assert.True(g.shopBooster.ContainsKey(booster.ID));
        // The total is a sum, not a product: a multi of 3 would give 5.
        Assert.Equal(booster.multi + 2f, g.totalShopBoost);
    }

    [Fact]
    public void The_daily_rows_open_one_entry_at_a_time_and_a_finished_pair_hides_the_daily_button()
    {
        using var map = new TestMap(hold: true);
        var shop = Shop(map);
        var g = map.logic;
        shop.OpenShop();
        Assert.True(shop.dailyButton!.activeSelf);
        var row = shop.shopAds;
        double sum = 0;
        for (int i = 0; i < row.Length; i++)
        {
            // dailyCounter is the index of the open entry. A claim moves it on by one, so entry i
            // is the only one without its hider.
            Assert.Equal(i, GameLogic.shopItem.dailyCounter);
            Assert.True(row[i].button!.sceneObject.activeSelf);
            Assert.All(row.Where((_, k) => k != i), e => Assert.True(e.hider!.activeSelf));
            shop.OnDailyDiamondAdButton();
            sum += row[i].reward;
        }
        // This holds only because the map starts with no diamonds.
        Assert.Equal(sum, g.diamonds);
        Assert.All(row, e => Assert.False(e.button!.sceneObject.activeSelf));
        // The diamond row is finished but the gold row is not, so the daily button stays.
        Assert.True(shop.dailyButton.activeSelf);
        // No tower floors: each gold entry pays ten times its reward.
        double gold = g.gold;
        // The loop variable only sets the number of calls; the handler pays whichever entry is
        // open.
        foreach (var e in shop.shopAds_gold) shop.OnDailyGoldAdButton();
        Assert.Equal(shop.shopAds_gold.Sum(e => 10 * e.reward), g.gold - gold);
        map.game.Play(61);
        Assert.False(shop.dailyButton.activeSelf);

        // After midnight the minute's check opens both rows again, without the shop being opened.
        map.game.host.Away(TimeSpan.FromDays(1).TotalSeconds);
        // A whole day away guarantees a later date whatever the starting hour, and 61 seconds of
        // play are enough to include one check.
        map.game.Play(61);
        Assert.True(shop.dailyButton.activeSelf);
        Assert.Equal(0, GameLogic.shopItem.dailyCounter);
    }

    [Fact]
    public void The_counters_and_marks_come_back_after_a_restart_and_the_same_day_changes_nothing()
    {
        using var map = new TestMap(hold: true);
        var shop = Shop(map);
        shop.OpenShop();
        shop.OnDailyDiamondAdButton();
        shop.OnDailyDiamondAdButton();
        // The new start is an hour later and must fall on the same calendar day, or the row would
        // rightly restart.
        map.Reopen(start: map.game.engine.clock.Now.AddHours(1));
        Assert.Equal(2, GameLogic.shopItem.dailyCounter);
        // The counter was first read before the shop opened, so it came from the store; opening
        // must then leave it alone. The shop is fetched anew because the earlier one belongs to
        // the closed map.
        Shop(map).OpenShop();
        Assert.Equal(2, GameLogic.shopItem.dailyCounter);
        Assert.True(Shop(map).shopAds[2].button!.sceneObject.activeSelf);
    }
}
