using Columna.Boosts;
using Columna.Persistence;
using Columna.Platform;

namespace Columna.Tests;

public class WheelTests
{
    static WindowWheel Wheel(TestMap map) => map.logic.windowWheel!;

    static WheelSlotRef[] Slots(params int[] chances) =>
        chances.Select(c => new WheelSlotRef { wheelReward = new WheelReward { chance = c, type = WheelRewardType.GoldSmall } }).ToArray();

    [Fact]
    public void With_equal_weights_the_first_slot_wins_one_roll_more_and_the_last_one_fewer()
    {
        var slots = Slots(10, 10, 10, 10, 10, 10, 10, 10);
        var wins = new int[8];
        for (int roll = 0; roll < 80; roll++) wins[WindowWheel.DrawSlot(slots, roll)]++;
        Assert.Equal(new[] { 11, 10, 10, 10, 10, 10, 10, 9 }, wins);
    }

    [Fact]
    public void Seeded_spins_land_on_each_slot_as_often_as_its_chance_says()
    {
        using var map = new TestMap(hold: true);
        var w = Wheel(map);
        int[] chances = w.wheelSlotRef.Select(s => s.wheelReward!.chance).ToArray();
        int total = chances.Sum(), n = 20000;
        var wins = new int[8];
        for (int i = 0; i < n; i++)
        {
            w.wheelUnlocked = true;
            w.rotating = false;
            w.SpinWheelButton();
            wins[w.rewardToGet]++;
        }
        for (int k = 0; k < 8; k++)
        {
            // The running-sum rule: the first slot has one outcome more, the last one fewer.
            double p = (chances[k] + (k == 0 ? 1 : 0) - (k == 7 ? 1 : 0)) / (double)total;
            // Within five standard deviations of the binomial count: a real fault in the draw is far outside.
            double sd = Math.Sqrt(n * p * (1 - p));
            Assert.InRange(wins[k], n * p - 5 * sd, n * p + 5 * sd);
        }
    }

    [Fact]
    public void A_TurboHand_is_never_placed_even_when_the_redraw_meets_another()
    {
        using var map = new TestMap(hold: true);
        var w = Wheel(map);
        for (int i = 0; i < 300; i++)
        {
            w.ShuffleRewards();
            Assert.DoesNotContain(w.wheelSlotRef, s => s.wheelReward!.type == WheelRewardType.TurboHand);
        }
        // Collections where the redraw would meet a TurboHand again: it still ends on another prize.
        var turbo = new WheelReward { type = WheelRewardType.TurboHand, chance = 5, sprite = "TurboHand" };
        var gold = new WheelReward { type = WheelRewardType.GoldSmall, chance = 5, sprite = "Gold" };
        w.wheelRewardCollection = Enumerable.Range(0, 8)
            .Select(k => new WheelRewardCollection { wheelReward = k == 7 ? new[] { gold } : new[] { turbo } }).ToArray();
        w.ShuffleRewards();
        Assert.All(w.wheelSlotRef, s => Assert.Equal(WheelRewardType.GoldSmall, s.wheelReward!.type));
    }

    [Fact]
    public void A_spin_turns_five_seconds_to_the_drawn_slot_pays_it_and_locks_the_wheel_in_the_same_commit()
    {
        using var map = new TestMap(hold: true);
        var w = Wheel(map);
        map.game.Play(1.2);
        Assert.True(w.wheelUnlocked);
        w.ActivateWindow();
        var diamonds = new WheelReward { type = WheelRewardType.DiamondsBig, chance = 10, sprite = "Diamonds" };
        foreach (var s in w.wheelSlotRef) s.Init(diamonds);
        w.SpinWheelButton();
        int slot = w.rewardToGet;
        // It looks as dead as it is while the disc turns.
        Assert.False(w.spinButton!.interactable);
        Assert.Equal("ButtonGrey", w.spinButton.sceneObject.GetComponent<Columna.Platform.Image>()!.sprite!.name);
        map.game.Play(2);
        // A second press mid-turn changes nothing.
        w.SpinWheelButton();
        Assert.Equal(slot, w.rewardToGet);
        Assert.True(w.rotating);
        map.game.Play(3.5);
        Assert.False(w.rotating);
        Assert.Equal(300, map.logic.diamonds);
        // It stopped on the middle of the drawn slot; the new prizes then start from 0.
        Assert.Equal(2520 + 22.5 + 45 * slot, w.goalRotation, 3);
        Assert.Equal(0, w.wheel!.localEulerAngles.Z);
        w.RotateWheel(1);
        Assert.Equal(2520 + 22.5 + 45 * slot, w.wheel.localEulerAngles.Z, 2);
        // The drawn slot is then straight up, under the pointer.
        var up = w.slots[slot].localPosition;
        Assert.True(Math.Abs(up.X) < 0.5f && up.Y > 0, "slot " + slot + " is at " + up);
        Assert.False(w.wheelUnlocked);
        Assert.False(w.openWindowButton!.interactable);
        Assert.Matches("^(30m|29m)", w.openWindowText!.text);
        var face = w.openWindowButton.sceneObject.GetComponent<Columna.Platform.Image>()!;
        Assert.True(face.color.r < 0.7f, "the locked wheel's button is not greyed");

        // Written together: the prize in the player's record and the lock under its own key.
        Assert.True(map.prefs.WaitForWriter());
        Assert.Equal(300, map.Stored("PlayerSave", SaveJson.Default.PlayerData).diamonds);
        Assert.True(DateText.TryParseAsStored(map.prefs.GetString(WindowWheel.lockKey), out var next));
        Assert.Equal(w.lastTimeWheelWasUsed, next, TimeSpan.FromSeconds(1));
    }

    [Fact]
    public void The_dump_tells_the_wheels_lock_from_the_start_without_its_window_ever_opening()
    {
        var next = TestMap.T0.AddMinutes(10);
        using var map = new TestMap(hold: true, seed: s => s.SetString(WindowWheel.lockKey, DateText.ToText(next)));
        map.game.Play(1.2);
        var file = Path.Combine(map.dataDir, "dump.json");
        SceneDump.Write(map.game.engine, file);
        using (var dump = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file)))
        {
            var wheel = dump.RootElement.GetProperty("state").GetProperty("wheel");
            Assert.False(wheel.GetProperty("unlocked").GetBoolean());
            Assert.Equal(DateText.ToText(next), wheel.GetProperty("next").GetString());
            Assert.Equal(8, wheel.GetProperty("slots").GetArrayLength());
        }
        // Once its window has been shown, it is still one block beside the map's other ones.
        Wheel(map).Activate();
        map.game.Frame();
        SceneDump.Write(map.game.engine, file);
        using (var dump = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file)))
        {
            var names = dump.RootElement.GetProperty("state").EnumerateObject().Select(p => p.Name).ToList();
            Assert.Equal(names.Count(n => n == "camera"), names.Count(n => n == "wheel"));
        }
    }

    [Theory]
    // Locked for 10 more minutes at the restart: still locked, open 10 minutes later.
    [InlineData(10, true)]
    // A lock stored three hours ahead (a clock set back) waits no longer than one lock.
    [InlineData(180, true)]
    [InlineData(-5, false)]
    public void The_lock_survives_a_restart_and_never_lasts_longer_than_half_an_hour(int minutesAhead, bool locked)
    {
        var start = TestMap.T0;
        using var map = new TestMap(hold: true, seed: s => s.SetString(WindowWheel.lockKey, DateText.ToText(start.AddMinutes(minutesAhead))));
        map.game.Play(1.2);
        var w = Wheel(map);
        Assert.Equal(!locked, w.wheelUnlocked);
        if (!locked) return;
        Assert.True(w.lastTimeWheelWasUsed <= start.AddMinutes(31));
        map.game.host.Away(TimeSpan.FromMinutes(Math.Min(minutesAhead, 30)).TotalSeconds + 1);
        map.game.Play(1.5);
        Assert.True(w.wheelUnlocked);
        Assert.True(w.openWindowButton!.interactable);
        Assert.Equal(1f, w.openWindowButton.sceneObject.GetComponent<Columna.Platform.Image>()!.color.r);
    }
}
