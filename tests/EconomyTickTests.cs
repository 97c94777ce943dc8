/*
 * Checks the economy's clock: how frame time becomes ticks, and how ticks become gold and stone.
 * GameLogic.loop takes a frame's length and runs as many 0.1 second ticks as have fallen due; Tick
 * counts down the floors and pays those whose second is over. The tests drive either method
 * directly on a logic without a scene, so the number of ticks is exact. The later ones check that
 * the floor lists carry countdowns and flags along with their records, and that labels and buttons
 * are written sparingly.
 */
using Columna.Economy;
using Xunit;

namespace Columna.Tests;

public class EconomyTickTests
{
    static GameLogic Logic()
    {
        var g = new GameLogic { building = new Columna.Building.Building() };
        g.SetScene(1);
        return g;
    }

    /// <summary>
    /// The stats are worked out before the record goes into the list, so the first tick already
    /// finds its output.
    /// </summary>
    static Tower AddTower(GameLogic g, int id)
    {
        var t = new Tower(id);
        g.TowerRefreshStats(t);
        g.towerList[id] = t;
        return t;
    }

    [Fact]
    public void A_new_tower_floor_pays_on_the_first_tick_then_after_nine_then_every_ten()
    {
        var g = Logic();
        // A boost of 0 counts as 1, so the tower pays its plain output, here 1 gold a time.
        g.totalShopBoost = 0;
        AddTower(g, 1);
        var paid = new List<int>();
        for (int tick = 1; tick <= 40; tick++)
        {
            double before = g.gold;
            g.Tick();
            if (g.gold > before) paid.Add(tick);
        }
        // The countdown starts at 0 and a payout adds a second to what is left: the first tick
        // brings it to -0.1, it pays and goes on from 0.9, nine ticks later it pays again, and
        // from there a full ten ticks pass.
        Assert.Equal(new[] { 1, 10, 20, 30, 40 }, paid);
        Assert.Equal(5, g.gold);
    }

    /// <summary>Frames of the given lengths until <paramref name="seconds"/> have passed: the tower's payouts and the mine's digs.</summary>
    static (double payouts, double digs) Play(double seconds, Func<float> frame)
    {
        var g = Logic();
        g.totalShopBoost = 0;
        var t = AddTower(g, 1);
        var m = new Mine(-1) { automode = true };
        g.MineRefreshStats(m);
        g.mineList[-1] = m;
        for (double played = 0; played < seconds;)
        {
            float dt = frame();
            g.loop(dt);
            // Adds up the float that the loop was given, so the time played matches the time the
            // logic saw even with uneven frames.
            played += dt;
        }
        // Dividing by the output of one payout and one dig turns the amounts into counts.
        return (g.gold / t.goldPerS, m.resourceAmount / m.resourceGainPerS);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(240)]
    [InlineData(0)] // frames of 4 ms to 70 ms, drawn at random
    public void Ten_thousand_seconds_give_ten_thousand_digs_and_payouts_at_any_frame_rate(int fps)
    {
        // The fixed seed repeats the same uneven frames on every run.
        var rng = new Random(7);
        var (payouts, digs) = Play(10_000, fps > 0 ? () => 1f / fps : () => (float)(0.004 + 0.066 * rng.NextDouble()));
        // A payout falls due once a second; the one either way covers the first early payout and
        // the rounding of the frame lengths.
        Assert.InRange(payouts, 9_999, 10_001);
        Assert.InRange(digs, 9_999, 10_001);
    }

    [Fact]
    public void A_long_frame_runs_its_ticks_up_to_the_bound_and_drops_the_rest()
    {
        var g = Logic();
        g.totalShopBoost = 0;
        // Far behind on its payouts, the floor pays a gold on every tick: gold counts the ticks.
        var t = AddTower(g, 2);
        t.goldPerS = 1;
        // A payout adds one second to the countdown, so it stays below zero for the whole test and
        // each tick pays once.
        t.duration = -1e6f;
        // The timer counts down and gains 0.1 per tick: from -0.35 it takes four ticks to get
        // above zero, which leaves 0.05. The next 0.04 leaves 0.01 and no tick; another 0.02
        // brings one tick and 0.09.
        g.loop(0.35f);
        Assert.Equal(4, g.gold);
        Assert.Equal(0.05f, g.loopTimer, 6);
        g.loop(0.04f);
        Assert.Equal(4, g.gold);
        g.loop(0.02f);
        Assert.Equal(5, g.gold);
        Assert.Equal(0.09f, g.loopTimer, 6);

        g.loop(60f);
        Assert.Equal(5 + GameLogic.MaxTicksPerFrame, g.gold);
        // At the bound the timer is set to a full tick length, so the missed time is not made up
        // and the short frame that follows runs no tick.
        Assert.Equal(g.loopDelta, g.loopTimer);
        g.loop(1f / 60);
        Assert.Equal(5 + GameLogic.MaxTicksPerFrame, g.gold);
    }

    [Theory]
    [InlineData(0f, 1.0)]
    [InlineData(1f, 1.0)]
    [InlineData(3f, 3.0)]
    public void Towers_pay_times_the_boost_clamped_at_one(float boost, double factor)
    {
        var g = Logic();
        g.totalShopBoost = boost;
        AddTower(g, 1);
        AddTower(g, 2);
        g.Tick();
        // The two towers together pay 5 on their first tick, 1 from floor 1 and 4 from floor 2.
        Assert.Equal(5 * factor, g.gold, 9);
        Assert.Equal(5 * factor, g.CalculateTotalGoldPs(), 9);
    }

    [Fact]
    public void Mines_dig_only_after_their_first_upgrade_and_hidden_ones_fill_their_box_at_once()
    {
        var g = Logic();
        g.totalShopBoost = 0;
        var idle = new Mine(-1);
        var busy = new Mine(-2) { automode = true };
        g.MineRefreshStats(idle);
        g.MineRefreshStats(busy);
        g.mineList[-1] = idle;
        g.mineList[-2] = busy;
        int heard = 0;
        g.ClickedOnAMineMulti += (_, _) => heard++;

        for (int i = 0; i < 10; i++) g.Tick();

        Assert.Equal(0, idle.resourceAmount);
        // Ten ticks hold two digs, the first tick's and the tenth's. The mine without automode is
        // left out of the stone total as well.
        Assert.Equal(2 * busy.resourceGainPerS, busy.resourceAmount);
        Assert.Equal(0, heard);
        Assert.Equal(busy.resourceGainPerS, g.CalculateTotalStonePs());
    }

    [Fact]
    public void Gold_label_is_written_once_per_frame_however_many_payouts()
    {
        var g = Logic();
        AddTower(g, 1);
        AddTower(g, 2);
        AddTower(g, 3);
        var label = new Columna.Platform.Text();
        g.goldTxt = label;
        // AddGold changes the amount but leaves the label to the next loop call, which writes the
        // final sum after its payouts.
        g.AddGold(1000);
        Assert.Equal("", label.text);
        g.loop(0.2f);
        Assert.Equal(Columna.Interface.Controller.NumberFormat.ToUI(g.gold), label.text);
    }

    [Fact]
    public void The_tick_follows_records_replaced_removed_or_cleared()
    {
        var g = Logic();
        g.totalShopBoost = 0;
        AddTower(g, 1);
        AddTower(g, 2);
        var replaced = new Tower(2) { goldPerS = 100 };
        g.towerList[2] = replaced;
        g.Tick();
        // 1 from floor 1 and 100 from the new record, whose countdown starts at 0 and so pays at
        // once; the old record on floor 2 must no longer count.
        Assert.Equal(101, g.gold);

        g.towerList.Remove(1);
        Assert.Equal(new[] { replaced }, g.towerList.Records.ToArray());
        g.towerList.Clear();
        Assert.Equal(0, g.towerList.Records.Length);
        AddTower(g, 1);
        Assert.Equal(new[] { 1 }, g.towerList.Records.ToArray().Select(t => t.ID));
    }

    /// <summary>The lists keep the countdowns and worker flags beside the records: every way in and out carries them.</summary>
    [Fact]
    public void A_record_s_countdown_and_worker_flag_go_with_it_into_a_list_out_of_it_and_into_another()
    {
        var g = Logic();
        g.totalShopBoost = 0;
        float delta = g.loopDelta;
        // Repeats the subtraction in float, as the ticks do, because the comparisons below are
        // exact and one multiplied step could round differently.
        float After(float d, int ticks = 1)
        {
            for (int i = 0; i < ticks; i++) d -= delta;
            return d;
        }

        // Written before it is put in, and while it is in.
        var t = new Tower(1) { duration = 0.55f, goldPerS = 1 };
        g.towerList[1] = t;
        g.Tick();
        Assert.Equal(After(0.55f), t.duration);
        t.duration = 0.85f;
        g.Tick();
        Assert.Equal(After(0.85f), t.duration);

        var m = new Mine(-1) { duration = 0.55f };
        g.mineList[-1] = m;
        g.Tick();
        // Without automode the mine's countdown stands still.
        Assert.Equal(0.55f, m.duration);
        m.automode = true;
        g.Tick();
        Assert.Equal((true, After(0.55f)), (m.automode, m.duration));

        // Replaced: the old record keeps its value and its own writes; the new one brings its own.
        float kept = t.duration;
        var u = new Tower(1) { duration = 0.95f, goldPerS = 1 };
        g.towerList[1] = u;
        g.Tick();
        Assert.Equal((kept, After(0.95f)), (t.duration, u.duration));
        t.duration = 2f;
        g.Tick();
        Assert.Equal((2f, After(0.95f, 2)), (t.duration, u.duration));

        // Removed, cleared: the values stay as they were.
        g.towerList.Remove(1);
        g.Tick();
        Assert.Equal(After(0.95f, 2), u.duration);
        // Four ticks have passed since the mine got automode; taking out a tower does not disturb
        // the mines.
        Assert.Equal(After(0.55f, 4), m.duration);
        g.mineList.Clear();
        g.Tick();
        Assert.Equal((true, After(0.55f, 4)), (m.automode, m.duration));

        // Into a new list (a map reset), and from there into another game's list as well: a record
        // in two lists counts down in both, as one record shared by two games always has.
        g.towerList = new FloorList<Tower>();
        g.towerList[1] = u;
        g.Tick();
        Assert.Equal(After(0.95f, 3), u.duration);
        var other = Logic();
        other.towerList[1] = u;
        g.Tick();
        other.Tick();
        // Three ticks before, then one from each of the two games that hold the record.
        Assert.Equal(After(0.95f, 5), u.duration);

        // A copy holds its own countdown; a record put in past the list's own methods is walked too.
        var copy = u.Copy();
        var w = new Tower(2) { duration = 0.95f, goldPerS = 1 };
        ((Dictionary<int, Tower>)g.towerList).TryAdd(2, w);
        g.Tick();
        // The copy was taken at five ticks and stays there, the record in the list moves on to
        // six, and the tower added through the base class has had its first.
        Assert.Equal((After(0.95f, 5), After(0.95f, 6), After(0.95f)), (copy.duration, u.duration, w.duration));
    }

    [Fact]
    public void Dig_down_buttons_switch_sprite_only_when_affordability_flips()
    {
        var g = Logic();
        g.buyMineBt = new BuyButton { cost = 214 };
        g.buyMinePremiumBt = new BuyButton { cost = 200 };
        g.Tick();
        Assert.Equal((0, 0), (g.buyMineBt.shownSprite, g.buyMinePremiumBt.shownSprite));
        Assert.False(g.buyMineBt.visualState);

        // Exactly the price is enough. The affordable sprite is 1 on the gold button and 2 on the
        // diamond button.
        g.gold = 214;
        g.diamonds = 500;
        g.Tick();
        Assert.Equal((1, 2), (g.buyMineBt.shownSprite, g.buyMinePremiumBt.shownSprite));

        // A marker that a tick would overwrite if it wrote the sprite without a change in what can
        // be afforded.
        g.buyMineBt.shownSprite = -1;
        g.Tick();
        Assert.Equal(-1, g.buyMineBt.shownSprite);
    }
}
