/*
 * Checks the upgrade windows of mines, tower floors and the crane by clicking their buttons and
 * comparing counts, prices, labels and sprites with what GameLogic calculates. Open builds a held
 * map with one window slid in and a reader for the level, and Price gives the cost of a single
 * level, which the tests add up to get the price of several. Gold and diamonds are set to exact
 * amounts first, so that what is left after a click shows what was paid. Further tests cover the
 * confirmation of diamond purchases, the level bar, the texts, the ring of step buttons and
 * allocations per frame.
 */
using System.Numerics;
using Columna.Economy;
using Columna.Interface;
using Columna.Platform;
using Columna.Scenes;

namespace Columna.Tests;

public sealed class UpgradeWindowTests
{
    public enum Kind { Mine, Tower, Crane }

    /// <summary>Opens the window of one kind (on tower floor 1 or mine −1) and lets it slide in.</summary>
    static (TestMap map, UpgradeWindow window, Func<int> level) Open(Kind kind)
    {
        var map = new TestMap(texts: true, hold: true);
        var g = map.logic;
        // The mine at −1 is there from the start, but tower floor 1 has to be added before its
        // window can be opened.
        map.AddTowers(1);
        switch (kind)
        {
            case Kind.Mine: g.SetupUpgradeMineWindow(-1); break;
            case Kind.Tower: g.SetupUpgradeTowerWindow(1); break;
            default: g.SetupUpgradeCraneWindow(); break;
        }
        map.game.Play(1.5);
        // The reader looks the level up at each call, so the same delegate serves before and after
        // a purchase.
        Func<int> level = kind switch
        {
            Kind.Mine => () => g.mineList[-1].lvl,
            Kind.Tower => () => g.towerList[1].lvl,
            _ => () => g.crane.lvl,
        };
        UpgradeWindow w = kind switch { Kind.Mine => map.mineWindow, Kind.Tower => map.towerWindow, _ => map.craneWindow };
        return (map, w, level);
    }

    /// <summary>
    /// The argument add counts levels above the current one: 0 is the next level, and n levels cost
    /// the sum over 0 to n − 1. The result depends on the present level, so a test must read it
    /// before buying.
    /// </summary>
    static double Price(GameLogic g, Kind kind, int add) => kind switch
    {
        Kind.Mine => g.CalculateMineUpgradeCost(g.mineList[-1], add),
        Kind.Tower => g.CalculateTowerUpgradeCost(g.towerList[1], add),
        _ => g.CalculateCraneUpgradeCost(g.crane, add),
    };

    [Theory]
    [InlineData(Kind.Mine)]
    [InlineData(Kind.Tower)]
    [InlineData(Kind.Crane)]
    public void Times_hundred_with_gold_for_a_few_levels_looks_and_is_unaffordable(Kind kind)
    {
        var (map, w, level) = Open(kind);
        using var _ = map;
        var g = map.logic;
        map.Click(w.additionalButton[2]!);
        Assert.Equal(100, w.buyAdditional);
        // Enough for three levels while a hundred are chosen. The window must refuse the whole
        // purchase and not buy the three it could pay for.
        double threeLevels = Price(g, kind, 0) + Price(g, kind, 1) + Price(g, kind, 2);
        // Adding the difference sets the gold to an exact amount, whatever the map held before.
        g.AddGold(threeLevels - g.gold);
        map.game.Frame();

        // Sprite 0 is the greyed button and sprite 1 the one that can be pressed with effect.
        Assert.Same(UpgradeWindow.DefaultButton(0), w.upgradeButtonImg!.sprite);
        int before = level();
        map.Click(w.upgradeButton!);
        Assert.Equal(before, level());
        Assert.Equal(threeLevels, g.gold);

        map.Click(w.additionalButton[0]!);
        Assert.Same(UpgradeWindow.DefaultButton(1), w.upgradeButtonImg!.sprite);
        // Read before the click, because after it the same call would give the price of the
        // following level.
        double one = Price(g, kind, 0);
        map.Click(w.upgradeButton!);
        Assert.Equal(before + 1, level());
        Assert.Equal(threeLevels - one, g.gold, 6);
    }

    /// <summary>
    /// Diamonds cost a flat amount per level, so ten levels are 1000 for a mine or tower floor and
    /// 2500 for the crane, while the gold price rises with each level.
    /// </summary>
    [Theory]
    [InlineData(Kind.Mine, 100)]
    [InlineData(Kind.Tower, 100)]
    [InlineData(Kind.Crane, 250)]
    public void Times_ten_costs_what_ten_single_levels_cost_and_diamonds_grow_linearly(Kind kind, double diamondsPerLevel)
    {
        var (map, w, level) = Open(kind);
        using var _ = map;
        var g = map.logic;
        map.Click(w.additionalButton[1]!);
        Assert.Equal(diamondsPerLevel * 10, w.upgradeCostPremium);
        double total = w.upgradeCost;
        Assert.True(total > 10 * Price(g, kind, 0), "the gold total grows level by level");

        // Exactly the total shown: paid level by level, rounding must not cut the purchase short.
        g.AddGold(total);
        int before = level();
        map.Click(w.upgradeButton!);
        Assert.Equal(before + 10, level());
        // The ten levels pass level 10, whose step reward is paid besides: in gold when it is gold.
        var reward = g.achievement!.GetRewardInfo(kind switch { Kind.Mine => FloorType.Mine, Kind.Tower => FloorType.Tower, _ => FloorType.Crane }, 0);
        // The gold paid in was the exact total, so all that may remain is this reward, or nothing
        // if the reward is missing or of another type.
        double rewardGold = reward?.type == Columna.Progression.RewardType.Gold ? reward.amount : 0;
        // The tolerance scales with the total, since ten separate subtractions leave a rounding
        // error that grows with the size of the numbers.
        Assert.Equal(rewardGold, g.gold, total * 1e-9);
        map.game.Frame();
        // After the purchase the costs belong to the next ten levels. The labels must have
        // followed them within one frame.
        Assert.Equal(Controller.NumberFormat.ToUI(w.upgradeCost), w.upgradeCoins!.text);
        Assert.Equal(Controller.NumberFormat.ToUI(w.upgradeCostPremium), w.upgradeCoinsPremium!.text);
    }

    static Button Max(UpgradeWindow w) => w.additionalButton[UpgradeWindow.maxChoice]!;

    [Theory]
    [InlineData(Kind.Mine)]
    [InlineData(Kind.Tower)]
    [InlineData(Kind.Crane)]
    public void Max_follows_the_gold_at_the_windows_pace_shows_one_greyed_when_poor_and_buys_the_count_with_diamonds(Kind kind)
    {
        var (map, w, level) = Open(kind);
        using var _ = map;
        var g = map.logic;
        g.AddGold(-g.gold);
        map.Click(Max(w));
        Assert.True(w.buyMax);
        // Too poor for one: that one is shown, and greyed.
        map.game.Frame();
        // Max never goes below one level, so with no gold it still shows the price of the next
        // one.
        Assert.Equal((1, Price(g, kind, 0)), (w.buyAdditional, w.upgradeCost));
        Assert.Equal("×1", w.maxLevels!.text);
        Assert.Same(UpgradeWindow.DefaultButton(0), w.upgradeButtonImg!.sprite);

        // Gold for four levels: the count follows within the window's refresh, not at once.
        double four = Price(g, kind, 0) + Price(g, kind, 1) + Price(g, kind, 2) + Price(g, kind, 3);
        g.AddGold(four);
        // Runs just past the refresh interval, because on Max the count is only renewed at that
        // pace.
        map.game.Play(UpgradeWindow.maxRefreshInterval + 0.05);
        Assert.Equal((4, four), (w.buyAdditional, w.upgradeCost));
        Assert.Equal("×4", w.maxLevels!.text);
        Assert.Equal(Controller.NumberFormat.ToUI(four), w.upgradeCoins!.text);
        Assert.Same(UpgradeWindow.DefaultButton(1), w.upgradeButtonImg!.sprite);

        // Diamonds buy the same count at their price per level, through the two presses.
        double perLevel = w.upgradeCostPremium / 4;
        // Exactly the price, so the balance has to end at zero.
        g.AddDiamonds(w.upgradeCostPremium - g.diamonds);
        int before = level();
        map.Click(w.upgradeButtonPremium!);
        Assert.Equal(before, level());
        Assert.True(w.premium_clicked);
        map.Click(w.upgradeButtonPremium!);
        Assert.Equal((before + 4, 0.0), (level(), g.diamonds));
        Assert.Equal(kind == Kind.Crane ? 250 : 100, perLevel);
        // The gold is untouched and Max counts afresh from the new level: the most it pays for, and no more.
        map.game.Play(UpgradeWindow.maxRefreshInterval + 0.05);
        Assert.Equal(four, g.gold);
        // The same gold may now pay for fewer than four levels, as each costs more than before, so
        // the count is checked by its meaning and not against a fixed number.
        int n = w.buyAdditional;
        double sum = Enumerable.Range(0, n).Sum(k => Price(g, kind, k));
        Assert.Equal(sum, w.upgradeCost, sum * 1e-12);
        // A count of one is exempt, because one level is shown even when the gold does not cover
        // it.
        Assert.True(n == 1 || sum <= g.gold, "Max shows more than the gold pays for");
        // One level more has to exceed the gold. Together with the check above, this pins the
        // count to the largest affordable one.
        Assert.True(sum + Price(g, kind, n) > g.gold, "Max shows fewer levels than the gold pays for");
    }

    [Fact]
    public void Max_stays_chosen_when_stepping_to_the_next_mine_and_counts_for_that_mine()
    {
        using var map = new TestMap(texts: true, hold: true);
        var g = map.logic;
        map.AddMines(1);
        g.SetupUpgradeMineWindow(-1);
        map.game.Play(1.5);
        var m2 = g.mineList[-2];
        // Priced for mine −2 although Max is pressed while mine −1 is shown, so a count carried
        // over from the first mine would not match.
        double three = Enumerable.Range(0, 3).Sum(k => g.CalculateMineUpgradeCost(m2, k));
        g.AddGold(three - g.gold);
        map.Click(Max(map.mineWindow));
        map.Click(map.mineWindow.nextFloorBt!);
        map.game.Play(1.5);

        Assert.Equal(-2, map.mineWindow.ID);
        Assert.True(map.mineWindow.buyMax);
        Assert.Equal((3, three), (map.mineWindow.buyAdditional, map.mineWindow.upgradeCost));
        map.Click(map.mineWindow.upgradeButton!);
        // From level 1, the three levels bought lead to 4.
        Assert.Equal(4, m2.lvl);
        Assert.Equal(0, g.gold, three * 1e-12);

        // Back to ×1: one level again.
        map.Click(map.mineWindow.additionalButton[0]!);
        Assert.Equal((false, 1), (map.mineWindow.buyMax, map.mineWindow.buyAdditional));
        Assert.False(map.mineWindow.maxLevels!.sceneObject.activeSelf);
    }

    [Fact]
    public void An_open_window_on_max_with_the_gold_growing_allocates_nothing_a_frame()
    {
        using var map = new TestMap(texts: true, hold: true);
        var g = map.logic;
        map.AddTowers(1);
        g.SetupUpgradeTowerWindow(1);
        map.game.Play(1.5);
        map.Click(Max(map.towerWindow));
        // A seventh of a level's price per frame lets the gold creep up, so the count changes on
        // some frames and stays on others.
        double step = g.CalculateTowerUpgradeCost(g.towerList[1], 0) / 7;
        // Warmed up: the count has moved and every label has written its longest text once.
        for (int i = 0; i < 240; i++) { g.AddGold(step); map.game.Frame(); }
        int counted = map.towerWindow.buyAdditional;
        long total = 0;
        for (int i = 0; i < 600; i++)
        {
            // The division is between integers: the step is added once per frame for the first 60
            // frames, twice for the next 60, and ten times for the last 60. This keeps the count
            // moving while levels get dearer.
            g.AddGold(step * (1 + i / 60));
            // A frame in which the preferences are flushed is left out of the total, so only the
            // cost of ordinary frames is judged. The gold is added before the measurement starts
            // and does not count either.
            long flushes = map.prefs.flushes;
            long before = GC.GetAllocatedBytesForCurrentThread();
            map.game.Frame();
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            if (map.prefs.flushes == flushes) total += used;
        }
        // Guards the result below: a window whose count stood still would allocate nothing without
        // proving anything.
        Assert.True(map.towerWindow.buyAdditional > counted, "the count did not follow the gold");
        Assert.Equal(0, total);
    }

    [Fact]
    public void The_diamond_button_arms_first_and_buys_on_the_second_press()
    {
        var (map, w, level) = Open(Kind.Mine);
        using var _ = map;
        var g = map.logic;
        var window = (MineUpgradeWindow)w;
        var caption = window.window_upgrade_button_premium!;
        Assert.Equal("Upgrade", caption.text);

        // Without the diamonds nothing happens, not even the arming.
        map.Click(window.upgradeButtonPremium!);
        Assert.False(window.premium_clicked);
        Assert.Equal("Upgrade", caption.text);

        // Enough for two levels at 100 each. The first press must leave all 250, and the second
        // leaves 150.
        g.AddDiamonds(250);
        map.Click(window.upgradeButtonPremium!);
        Assert.True(window.premium_clicked);
        Assert.Equal("Sure?", caption.text);
        Assert.Equal((1, 250.0), (level(), g.diamonds));

        map.Click(window.upgradeButtonPremium!);
        Assert.Equal((2, 150.0), (level(), g.diamonds));
        Assert.False(window.premium_clicked);
        Assert.Equal("Upgrade", caption.text);

        // Filling the window again (another floor, a purchase) drops a pending confirmation.
        map.Click(window.upgradeButtonPremium!);
        Assert.True(window.premium_clicked);
        // Refills the window with the mine it already shows, which is enough to drop the
        // confirmation.
        g.UpdateMineRef(g.mineList[-1]);
        Assert.False(window.premium_clicked);
        Assert.Equal("Upgrade", caption.text);

        // So does a new price: the confirmation was for one level, not for ten.
        map.Click(window.upgradeButtonPremium!);
        map.Click(window.additionalButton[1]!);
        Assert.False(window.premium_clicked);
        Assert.Equal("Upgrade", caption.text);
        // Sets the balance to the price of ten levels. Had the old confirmation survived, the next
        // press would buy them, so an unchanged level and balance show that it only arms.
        g.AddDiamonds(1000 - g.diamonds);
        map.Click(window.upgradeButtonPremium!);
        Assert.Equal((2, 1000.0), (level(), g.diamonds));

        // And closing the window: opened again, the first press only arms.
        g.controller!.DeactivateAllWindows();
        map.game.Play(1);
        Assert.False(window.premium_clicked);
        window.Open();
        map.game.Play(1.5);
        map.Click(window.upgradeButtonPremium!);
        Assert.Equal((2, 1000.0), (level(), g.diamonds));
        Assert.Equal("Sure?", caption.text);
    }

    [Fact]
    public void The_level_bar_jumps_empty_at_a_multiple_of_ten_and_slides_otherwise()
    {
        var (map, w, _) = Open(Kind.Mine);
        using var __ = map;
        var g = map.logic;
        var window = (MineUpgradeWindow)w;
        var bar = window.BarInner!;
        // The bar's full width is that of its parent, and the fractions below are taken from it.
        float full = bar.sceneObject.parent!.GetComponent<Widget>()!.size.X;
        var m = g.mineList[-1];
        g.AddGold(1e9);

        // Level 1 plus 8 gives 9, so nine tenths of the bar are filled once the slide has had time
        // to finish.
        g.UpgradeMine(-1, 8, false);
        Assert.Equal(9, m.lvl);
        map.game.Play(3);
        Assert.Equal(full * 0.9f, bar.sizeDelta.X, 0.5f);
        Assert.Equal(-4, bar.sizeDelta.Y);

        g.UpgradeMine(-1, 1, false);
        Assert.Equal(10, m.lvl);
        // Read without a frame in between: at level 10 the filled part is zero and must be set at
        // once, not reached by sliding back.
        Assert.Equal(0, bar.sizeDelta.X);

        g.UpgradeMine(-1, 1, false);
        // At level 11 the target is a tenth of the width, but the upgrade itself does not move the
        // bar. After one frame it has to lie strictly between empty and that target, which shows
        // that it slides.
        Assert.Equal(0, bar.sizeDelta.X);
        map.game.Frame();
        Assert.InRange(bar.sizeDelta.X, 0.1f, full * 0.1f - 0.1f);
        map.game.Play(3);
        Assert.Equal(full * 0.1f, bar.sizeDelta.X, 0.5f);
    }

    [Fact]
    public void Titles_levels_and_figures_read_as_the_player_expects()
    {
        using var map = new TestMap(texts: true, hold: true);
        var g = map.logic;
        map.AddMines(2);
        map.AddTowers(3);
        g.crane.lvl = 2;
        // The level was written directly, past the upgrade path, so the crane's figures have to be
        // recalculated before the window shows them.
        g.CraneRefreshStats();
        g.totalShopBoost = 1.5f;

        g.SetupUpgradeMineWindow(-3);
        map.game.Frame();
        // Mines are counted downwards with negative numbers, but the title drops the sign: −3
        // reads as Mine 3.
        Assert.Equal("Mine 3", map.mineWindow.nameID!.text);
        Assert.Equal("Mine Level 1", map.mineWindow.levelName!.text);
        // Only the beginning is compared, which leaves the amount of stone per second open.
        Assert.StartsWith("Multiplier 1.5x\nStone/s: ", map.mineWindow.stats!.text);
        Assert.True(map.mineWindow.unequiped_option!.activeSelf);
        Assert.False(map.mineWindow.equiped_option!.activeSelf);

        g.SetupUpgradeTowerWindow(3);
        map.game.Frame();
        Assert.Equal("Floor 3", map.towerWindow.nameID!.text);
        Assert.Equal("Floor Level 1", map.towerWindow.levelName!.text);

        g.SetupUpgradeCraneWindow();
        map.game.Frame();
        Assert.Equal("Crane", map.craneWindow.nameID!.text);
        Assert.Equal("Crane Level 2", map.craneWindow.levelName!.text);
        Assert.Equal("Speed: 1.06x\nCapacity: " + Controller.NumberFormat.ToUI(g.crane.capacity) + "\nLoad time: 0.7",
            map.craneWindow.stats!.text);
    }

    static string Shown(TestMap map)
    {
        // Half a second lets the old window close and the new one open before they are read.
        map.game.Play(0.5);
        var open = new List<string>();
        // All three windows are examined and each open one is listed, so two open at once give a
        // joined text that matches no expected step. The crane's 0 only fills the tuple and is not
        // printed.
        foreach (var (o, id) in new (SceneObject o, int id)[]
                 { (map.mineWindow.sceneObject, map.mineWindow.ID), (map.towerWindow.sceneObject, map.towerWindow.ID), (map.craneWindow.sceneObject, 0) })
            if (o.GetComponent<Window>()!.isActive) open.Add(o.name == "WindowCrane" ? "crane" : (o.name == "WindowMine" ? "mine " : "tower ") + id);
        return string.Join(", ", open);
    }

    /// <summary>
    /// Each ring begins with the first window after the crane and ends back at the crane. Going
    /// down with one mine and no towers gives mine −1, then the crane. With two of each, the way
    /// down starts at the top floor.
    /// </summary>
    [Theory]
    [InlineData(2, 2, true, "tower 2, tower 1, mine -1, mine -2, crane")]
    [InlineData(2, 2, false, "mine -2, mine -1, tower 1, tower 2, crane")]
    [InlineData(1, 0, true, "mine -1, crane")]
    [InlineData(2, 0, false, "mine -2, mine -1, crane")]
    public void The_step_buttons_walk_a_ring_through_every_floor_and_the_crane(int mines, int towers, bool down, string ring)
    {
        using var map = new TestMap(texts: true, hold: true);
        // The first mine already exists, so one fewer is added than the row asks for.
        map.AddMines(mines - 1);
        map.AddTowers(towers);
        map.logic.SetupUpgradeCraneWindow();
        Assert.Equal("crane", Shown(map));

        var walked = new List<string>();
        string[] expected = ring.Split(", ");
        foreach (var _ in expected)
        {
            string shown = Shown(map);
            // Each window has its own step buttons, so the one to click is looked up again from
            // what is shown before every step.
            var step = WindowOf(map, shown);
            map.Click(down ? step.nextFloorBt! : step.previousFloorBt!);
            walked.Add(Shown(map));
        }
        Assert.Equal(expected, walked);
    }

    /// <summary>
    /// Goes by the start of the text that Shown returns. Anything that is neither a mine nor a
    /// tower counts as the crane.
    /// </summary>
    static UpgradeWindow WindowOf(TestMap map, string shown) =>
        shown.StartsWith("mine") ? map.mineWindow : shown.StartsWith("tower") ? map.towerWindow : map.craneWindow;

    [Fact]
    public void A_chosen_amount_stays_when_stepping_to_the_next_mine()
    {
        using var map = new TestMap(texts: true, hold: true);
        var g = map.logic;
        map.AddMines(1);
        g.SetupUpgradeMineWindow(-1);
        map.game.Play(1.5);
        map.Click(map.mineWindow.additionalButton[1]!);
        map.Click(map.mineWindow.nextFloorBt!);
        map.game.Play(1.5);

        Assert.Equal(-2, map.mineWindow.ID);
        Assert.Equal(10, map.mineWindow.buyAdditional);
        var m2 = g.mineList[-2];
        // The amount is kept but the price is not: the ten levels must be priced for mine −2, to
        // which the window has moved.
        double ten = Enumerable.Range(0, 10).Sum(k => g.CalculateMineUpgradeCost(m2, k));
        Assert.Equal(ten, map.mineWindow.upgradeCost);
    }

    [Fact]
    public void A_change_made_elsewhere_refreshes_the_open_floor_window()
    {
        using var map = new TestMap(texts: true, hold: true);
        var g = map.logic;
        map.AddTowers(1);
        g.SetupUpgradeTowerWindow(1);
        map.game.Frame();
        Assert.Equal(("WindowTower", 1), (map.controller.currentWindow.name, map.controller.currentWindow.ID));

        g.totalShopBoost = 3f;
        // Stands for a change from outside the window. After this call a single frame must be
        // enough for the open window to show the new multiplier, without closing it or clicking in
        // it.
        g.CheckFloorWindow();
        map.game.Frame();
        Assert.StartsWith("Multiplier 3x\nGold/s: ", map.towerWindow.stats!.text);
    }
}
