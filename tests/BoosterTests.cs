/*
 * Checks how GameLogic merges, sums and drops boosters, on a TestMap instead of a real window. The
 * tests add boosters through AddBooster, move time with the host's Away or by playing seconds, and
 * read totalShopBoost and what depends on it. A lapsed booster leaves the total only at an update,
 * so tests that skip time call UpdateShopBoosters themselves where they need one. The map starts
 * with a permanent factor of 2, which is in every expected total unless the test clears the list
 * first.
 */
using Columna.Boosts;
using Columna.Economy;
using Columna.Interface;
using Columna.Persistence;
using Columna.Platform;

namespace Columna.Tests;

/// <summary>Boosters: merging, the lapse at the minute's update, the factor on screen and the floors' boost.</summary>
public class BoosterTests
{
    static ShopBooster Only(GameLogic g, string id) => g.shopBooster[id];

    // (what runs first, how long ago it started, what is added) → what runs after.
    public static TheoryData<string, (float multi, double minutes, bool perma), double, (float multi, double minutes, bool perma), (float multi, double minutes, bool perma, bool restarted)> Merges => new()
    {
        // The same ID lengthens the running one; its factor and start stay.
        { "timed + timed", (2, 10, false), 60, (5, 10, false), (2, 20, false, false) },
        // A timed grant never makes a permanent booster timed.
        { "permanent + timed", (2, 9_999_999, true), 60, (2, 10, false), (2, 10_000_009, true, false) },
        { "timed + permanent", (2, 10, false), 60, (2, 0, true), (2, 10, true, false) },
        // One that ran out but is still listed starts afresh.
        { "lapsed + timed", (2, 10, false), 11 * 60, (3, 5, false), (3, 5, false, true) },
    };

    /// <summary>
    /// For "timed + timed", 10 minutes and 10 more make 20, while the factor stays 2 and the
    /// offered 5 is dropped. For "lapsed + timed", 660 s have passed a booster of 600 s, so factor,
    /// length and start all come from the second grant.
    /// </summary>
    [Theory]
    [MemberData(nameof(Merges))]
    public void Adding_a_booster_with_a_running_ID_merges_by_the_rules(string _, (float multi, double minutes, bool perma) first, double secondsLater,
        (float multi, double minutes, bool perma) added, (float multi, double minutes, bool perma, bool restarted) after)
    {
        using var map = new TestMap(hold: true);
        var g = map.logic;
        g.AddBooster("x", first.multi, first.minutes, first.perma);
        // Kept before time moves on, to tell a lengthened booster from a restarted one.
        var started = Only(g, "x").timer;
        map.game.host.Away(secondsLater);
        g.AddBooster("x", added.multi, added.minutes, added.perma);

        var b = Only(g, "x");
        Assert.Equal((after.multi, after.minutes, after.perma), (b.multi, b.minutes, b.perma));
        // The restarted start is compared exactly with the present, so the clock must not move
        // between the second AddBooster and this line.
        Assert.Equal(after.restarted ? DateText.Now : started, b.timer);
        // The map's permanent 2 plus the merged booster, counted once: 4 in the first row, 5 in
        // the last.
        Assert.Equal(2 + after.multi, g.totalShopBoost);
    }

    [Theory]
    // A booster's time exactly up still runs; past it, it counts on until the next update.
    [InlineData(60.0, true, 5f)]
    [InlineData(60.5, false, 5f)]
    [InlineData(60.5, true, 2f)]
    public void A_booster_past_its_time_counts_until_the_next_update(double seconds, bool update, float factor)
    {
        using var map = new TestMap(hold: true);
        var g = map.logic;
        // One minute at factor 3 gives 5 with the permanent 2. The rows show that exactly 60 s
        // still runs, and that 60.5 s drops out only once the update has been made.
        g.AddBooster("x", 3, 1, false);
        map.game.host.Away(seconds);
        if (update) g.UpdateShopBoosters();
        Assert.Equal(factor, g.totalShopBoost);
    }

    // The permanent double (2) always runs; the double-income offer doubles whatever else runs.
    [Theory]
    [InlineData("the permanent double alone", new[] { "2:2" }, 2f)]
    [InlineData("a shop booster beside it adds", new[] { "2:2", "shop_boost_2x:2" }, 4f)]
    [InlineData("the offer doubles the permanent double", new[] { "2:2", "doubleIncome:2" }, 4f)]
    [InlineData("the offer doubles a running 4x", new[] { "2:2", "shop_boost_2x:2", "doubleIncome:2" }, 8f)]
    [InlineData("the others add, then the offer doubles", new[] { "2:2", "shop_boost_3x:3", "3:3", "doubleIncome:2" }, 16f)]
    [InlineData("the offer with nothing else doubles 1x", new[] { "doubleIncome:2" }, 2f)]
    public void The_double_income_offer_doubles_the_other_boosters_which_add_up(string _, string[] running, float factor)
    {
        using var map = new TestMap(hold: true);
        var g = map.logic;
        map.AddTowers(3);
        // Takes away the permanent booster as well, so that each row states all that runs. The
        // list is changed directly here, hence the update that follows.
        g.shopBooster.Clear();
        g.UpdateShopBoosters();
        double unboosted = 0;
        // The floors' own figures carry no booster, which makes their sum the base for the
        // expected total.
        foreach (var t in g.towerList.Records) unboosted += t.goldPerS;
        foreach (var r in running)
        {
            // Each entry is "ID:factor". The invariant culture keeps the parsing independent of
            // the machine's settings.
            var (id, multi) = (r.Split(':')[0], float.Parse(r.Split(':')[1], System.Globalization.CultureInfo.InvariantCulture));
            g.AddBooster(id, multi, 10, false);
        }
        // In the fifth row 2, 3 and 3 add up to 8 and the offer makes 16. With the offer alone the
        // empty sum counts as 1, giving 2.
        Assert.Equal(factor, g.totalShopBoost);
        // Compared to six decimals, since the two sides may round differently.
        Assert.Equal(unboosted * factor, g.total_gold_ps, 6);
    }

    [Fact]
    public void The_minute_update_runs_on_real_time_and_removes_what_lapsed()
    {
        using var map = new TestMap();
        var g = map.logic;
        // Half a minute: it is over at 30 s but still counts at 40 s, as no minute's update has
        // come yet. At 65 s one has, and the booster is gone.
        g.AddBooster("x", 3, 0.5, false);
        map.game.Play(40);
        Assert.Equal(5f, g.totalShopBoost);
        map.game.Play(25);
        Assert.Equal(2f, g.totalShopBoost);
        Assert.False(g.shopBooster.ContainsKey("x"));
    }

    [Fact]
    public void The_factor_adds_up_shows_as_text_and_drives_the_floors_and_the_totals()
    {
        using var map = new TestMap(texts: true);
        var g = map.logic;
        map.AddTowers(2);
        map.game.Frame(2);
        double unboosted = 0;
        // Summed before any booster is added, as the base for both totals checked below.
        foreach (var t in g.towerList.Records) unboosted += t.goldPerS;
        Assert.Equal("2x", g.boosterText!.text);

        g.AddBooster("3", 3, 60, false);
        Assert.Equal(5f, g.totalShopBoost);
        Assert.Equal("5x", g.boosterText.text);
        Assert.Equal(unboosted * 5, g.total_gold_ps);
        Assert.True(g.boostFxOn);
        // The workers run at 2 while the factor is 5: the factor only decides whether they are
        // sped up.
        Assert.All(Workers(map), s => Assert.Equal(2f, s));
        Assert.Same(BarPictures[1], g.boosterBgIcon!.sprite);

        // Every booster gone: the floors calm down, the button greys, the badge hides, the totals are the floors' own.
        g.shopBooster.Clear();
        g.UpdateShopBoosters();
        // With nothing running the factor is 0, yet the gold total below equals the floors' own
        // sum, so 0 does not multiply it away.
        Assert.Equal(0f, g.totalShopBoost);
        Assert.False(g.boostFxOn);
        Assert.All(Workers(map), s => Assert.Equal(1f, s));
        Assert.Same(BarPictures[2], g.boosterBgIcon.sprite);
        Assert.False(g.boosterGo!.activeSelf);
        Assert.Equal(unboosted, g.total_gold_ps);

        // A factor above 0 but not above 1 shows, yet boosts nothing; floors made later follow the same rule.
        g.AddBooster("half", 0.5f, 60, false);
        Assert.Equal("0.5x", g.boosterText.text);
        Assert.True(g.boosterGo.activeSelf);
        Assert.False(g.boostFxOn);
        map.AddTowers(1);
        map.game.Frame(2);
        Assert.All(Workers(map), s => Assert.Equal(1f, s));
        // 0.5 and 1 add up to 1.5, which is past 1 and switches the floors' boost on.
        g.AddBooster("more", 1f, 60, false);
        Assert.True(g.boostFxOn);
        map.AddTowers(1);
        map.game.Frame(2);
        Assert.All(Workers(map), s => Assert.Equal(2f, s));
        // Assert.All passes on an empty list, so this makes sure that at least the four towers'
        // workers were looked at.
        Assert.True(Workers(map).Count >= 4);
    }

    [Fact]
    public void The_minute_update_allocates_nothing_while_the_factor_stays()
    {
        using var map = new TestMap(texts: true);
        map.AddTowers(3);
        map.game.Frame(2);
        var g = map.logic;
        g.AddBooster("3", 3, 60, false);
        // This one lapses within the 61 s skipped below. The factor falls from 6 to 5 at the first
        // update, which is left out of the measurement because the change may allocate.
        g.AddBooster("x", 1, 1, false);
        map.game.host.Away(61);
        g.UpdateShopBoosters();
        // The counter covers the current thread only, so the updates have to be called directly
        // from here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++) g.UpdateShopBoosters();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(5f, g.totalShopBoost);
    }

    /// <summary>
    /// The tests compare pictures by reference, so this takes the images service's list and falls
    /// back to the shared one when there is none.
    /// </summary>
    static List<Picture> BarPictures => Services.images?.lowerBarIcon ?? Pictures.shared.lowerBarIcon;

    /// <summary>
    /// Gathers the animation speeds of the floors now shown. Floors without an active object or a
    /// worker animation are left out, so the list can be shorter than the building.
    /// </summary>
    static List<float> Workers(TestMap map)
    {
        var speeds = new List<float>();
        foreach (var floor in map.building.floorList.Values)
        {
            if (floor.go == null || !floor.go.activeInHierarchy) continue;
            // Negative IDs are mines, the others tower floors, and each kind keeps its worker in a
            // different component.
            var w = floor.ID < 0 ? floor.go.GetComponent<Columna.Building.MineScript>()?.workerAnimation : floor.go.GetComponent<Columna.Building.TowerScript>()?.workerAnimation;
            if (w != null) speeds.Add(w.speed);
        }
        return speeds;
    }
}
