/*
 * Follows rewards from the content table to the pop-up that announces them. The map tests start
 * from a stored game with known floors and a known milestone index, add floors or levels, and
 * compare what was paid with the log, the marker and the pop-up. The pop-up tests drive its
 * animation by single steps or by game frames, and the content tests damage one entry of the table
 * and expect loading to name it. Milestones are replaced before the map starts, so those tests do
 * not depend on the supplied heights.
 */
using Columna.Economy;
using Columna.Items;
using Columna.Persistence;
using Columna.Platform;
using Columna.Progression;

namespace Columna.Tests;

/// <summary>Height milestones, their marker, the prestige rewards and the reward pop-up, on a real map.</summary>
public class AchievementTests
{
    /// <summary>
    /// Floors rise from entry to entry, and each entry pays a different kind, so an amount shows
    /// which milestone was paid. A new array is built on each call.
    /// </summary>
    static HeightAchievment[] Milestones() =>
    [
        new(5, new PrestigeReward(RewardType.Diamonds, 10)),
        new(10, new PrestigeReward(RewardType.Gold, 100)),
        new(15, new PrestigeReward(RewardType.Chest, 2)),
    ];

    /// <summary>Roma with <paramref name="towers"/> floors stored and the stored milestone index, held still, with the three milestones above.</summary>
    static TestMap Stored(int towers, int index, string? dataDir = null) => new(hold: true, dataDir: dataDir,
        seed: s => TestMap.Put(s, "MainScene", new GameData
        {
            mine = [new SaveMine { lvl = 1 }],
            tower = Enumerable.Range(1, towers).Select(i => new Tower(i)).ToArray(),
            achievementHeightIndex = index,
            tutorialIndex = 7,
        }, SaveJson.Default.GameData),
        beforeStart: m => m.logic.achievement!.heightRewards = Milestones());

    /// <summary>
    /// Keeps only the reward lines, in the order logged, so other log output cannot disturb the
    /// comparison.
    /// </summary>
    static string[] Announced(LogCapture log) =>
        log.lines.Where(l => l.text.StartsWith("Reward: ", StringComparison.Ordinal)).Select(l => l.text).ToArray();

    [Fact]
    public void Milestones_passed_together_are_paid_one_after_another_in_order()
    {
        // Capturing starts before the map is built, otherwise a payment made during loading would
        // go unseen.
        using var log = Log.Capture();
        // Eleven floors with nothing paid yet: loading pays nothing, the twelfth floor pays floors 5 and 10.
        using var map = Stored(towers: 11, index: 0);
        var g = map.logic;
        var a = g.achievement!;
        Assert.Equal((0, 0.0, 0.0), (a.heightIndex, g.diamonds, g.gold));
        Assert.Empty(Announced(log));

        map.AddTowers(1);

        Assert.Equal(["Reward: achievement_diamonds (achievement_reached_floor 5!) 10", "Reward: achievement_gold (achievement_reached_floor 10!) 100"],
            Announced(log));
        // The index counts the milestones paid and so points at the next one: 2 stands for floor
        // 15.
        Assert.Equal((2, 10.0, 100.0), (a.heightIndex, g.diamonds, g.gold));
        // The marker moved on to floor 15's top edge, the pop-up shows the last reward paid.
        Assert.Equal(("769m", 1.1f + 16), (a.heightText!.text, a.heightAchievmentGO!.position.Y));
        Assert.Equal("achievement_gold", g.achievementGet!.unlockTitel!.text);

        // Three floors more pass the last milestone: the chest is paid and the marker goes.
        map.AddTowers(3);
        // 11 + 1 + 3 floors reach the milestone at 15, which pays two chests of the default kind.
        Assert.Equal(2, map.inventory.myChests[map.inventory.defaultChest!.ID]);
        Assert.False(a.heightAchievmentGO.activeSelf);
        Assert.Equal(3, Announced(log).Length);
    }

    /// <summary>
    /// The labels for floors 5, 10 and 15 are 269m, 519m and 769m, which fits 50 per floor plus 19.
    /// A negative index becomes 0, but one beyond the list, such as 40, is kept as it is and only
    /// hides the marker.
    /// </summary>
    [Theory]
    [InlineData(-3, 0, "269m")]   // a damaged record: from the first milestone, never index −1
    [InlineData(0, 0, "269m")]
    [InlineData(1, 1, "519m")]
    [InlineData(3, 3, null)]      // all paid: no marker
    [InlineData(40, 40, null)]
    public void A_stored_milestone_index_resumes_with_its_marker(int stored, int index, string? label)
    {
        using var map = Stored(towers: 2, index: stored);
        var a = map.logic.achievement!;
        Assert.Equal(index, a.heightIndex);
        Assert.Equal(label != null, a.heightAchievmentGO!.activeSelf);
        if (label != null) Assert.Equal(label, a.heightText!.text);
    }

    [Fact]
    public void A_milestone_has_one_label_in_play_and_after_a_restart()
    {
        using var map = Stored(towers: 4, index: 0);
        var a = map.logic.achievement!;
        // The fifth floor pays the first milestone during play, moving the marker to floor 10.
        // Label and height are noted here to compare with those built on loading.
        map.AddTowers(1);
        string inPlay = a.heightText!.text;
        float y = a.heightAchievmentGO!.position.Y;

        // The milestones must be set again, as the reopened game builds its own achievement
        // object. For the same reason it is fetched anew below.
        map.Reopen(beforeStart: m => m.logic.achievement!.heightRewards = Milestones());

        a = map.logic.achievement!;
        Assert.Equal(1, a.heightIndex);
        Assert.Equal(("519m", "519m"), (inPlay, a.heightText!.text));
        Assert.Equal(y, a.heightAchievmentGO!.position.Y);
    }

    [Fact]
    public void The_twelfth_floor_invites_to_rate_once_twenty_seconds_later()
    {
        // Index 3 means every milestone is already paid, so the twelfth floor brings no reward.
        using var map = Stored(towers: 11, index: 3);
        var rate = map.context.windows.Named("WindowRate")!.window!;

        map.AddTowers(1);
        // The flag is set as soon as the floor is built, not when the window opens, so a second
        // invitation cannot be queued meanwhile.
        Assert.True(GameLogic.settings.rated);
        // At 60 frames a second this is 19 seconds, just short of the delay. The next 90 frames
        // bring it to 20.5 seconds.
        map.game.Frame(19 * 60);
        Assert.False(rate.isActive);
        map.game.Frame(90);
        Assert.True(rate.isActive);
        rate.TaskOnClickButtonExit();

        // The flag stays: floor 12 built again after a reset asks no more.
        map.logic.ResetGame();
        map.AddTowers(12);
        // 25 seconds, well past the delay, so a second invitation would have shown by now.
        map.game.Frame(25 * 60);
        Assert.False(rate.isActive);
    }

    /// <summary>
    /// Columns are the kind, the diamonds, gold and chests expected from an amount of 40, and the
    /// picture shown, where null means no pop-up.
    /// </summary>
    public static TheoryData<RewardType, double, double, int, string?> Payouts => new()
    {
        { RewardType.Diamonds, 40, 0, 0, "Diamonds" },
        { RewardType.Gold, 0, 40, 0, "Gold" },
        { RewardType.Chest, 0, 0, 40, "Chest" },
        // A map is no payment: the sound only, no pop-up.
        { RewardType.Map, 0, 0, 0, null },
    };

    [Theory, MemberData(nameof(Payouts))]
    public void A_reward_entry_pays_its_kind_and_announces_it(RewardType type, double diamonds, double gold, int chests, string? picture)
    {
        using var map = Stored(towers: 1, index: 0);
        var sounds = new List<string>();
        // The listener is static, so the finally block has to clear it for the tests that follow.
        Economy.Sounds.played = sounds.Add;
        try
        {
            var g = map.logic;
            var popup = g.achievementGet!;
            var chest = map.inventory.defaultChest!.ID;

            g.UnpackReward(new PrestigeReward(type, 40), "why");
            // A null reward must do nothing: the single sound and the reason "why" checked below
            // both come from the first call.
            g.UnpackReward(null, "nothing");

            Assert.Equal((diamonds, gold, chests), (g.diamonds, g.gold, map.inventory.myChests.GetValueOrDefault(chest)));
            Assert.Equal(["Achievement"], sounds);
            Assert.Equal(picture != null, popup.sceneObject.activeSelf);
            // Without a pop-up there is no picture or text to compare.
            if (picture == null) return;
            Assert.Equal((picture, "why", "40"), (popup.itemImg!.sprite!.name, popup.unlockReason!.text, popup.itemAmount!.text));
        }
        finally { Economy.Sounds.played = null; }
    }

    public static TheoryData<FloorType> Kinds => new() { FloorType.Mine, FloorType.Tower, FloorType.Crane };

    /// <summary>Every tenth level pays the content's entry for that step, with the floor's own message.</summary>
    [Theory, MemberData(nameof(Kinds))]
    public void Every_tenth_level_pays_the_step_reward_of_the_content(FloorType kind)
    {
        // With all milestones paid, the pop-ups counted below come from level rewards alone.
        using var map = Stored(towers: 1, index: 3);
        var g = map.logic;
        var popup = g.achievementGet!;
        var table = kind switch
        {
            FloorType.Mine => AchievementTables.Current.mineRewards,
            FloorType.Tower => AchievementTables.Current.towerRewards,
            _ => AchievementTables.Current.craneRewards,
        };
        string reason = kind switch
        {
            FloorType.Mine => "mine_name 1 achievement_reached_prestige !",
            FloorType.Tower => "tower_name 1 achievement_reached_prestige !",
            _ => "achievement_crane_prestige !",
        };
        // Upgrades take a number of levels, not a target, so the current level is subtracted.
        // Infinite gold covers whatever the levels cost.
        void Level(int to)
        {
            g.gold = double.PositiveInfinity;
            switch (kind)
            {
                case FloorType.Mine: g.UpgradeMine(-1, to - g.mineList[-1].lvl, false); break;
                case FloorType.Tower: g.UpgradeTower(1, to - g.towerList[1].lvl, false); break;
                default: g.UpgradeCrane(to - g.crane.lvl, false); break;
            }
        }

        // Stops one level short, notes the count and then takes the last level, so exactly one
        // pop-up must belong to it. Step 0 goes to 9 and then 10 and expects entry 0; step 1 goes
        // to 19 and then 20 and expects entry 1.
        for (int step = 0; step < 2; step++)
        {
            Level(10 * (step + 1) - 1);
            int before = popup.shownCount;
            Level(10 * (step + 1));
            Assert.Equal(before + 1, popup.shownCount);
            var entry = table[step];
            Assert.Equal((reason, entry.amount.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                (popup.unlockReason!.text, popup.itemAmount!.text));
            Assert.Equal(entry.type switch { RewardType.Diamonds => "Diamonds", RewardType.Gold => "Gold", _ => "Chest" }, popup.itemImg!.sprite!.name);
        }
    }
}

/// <summary>The reward pop-up's animation, sizes and tap guard.</summary>
public class AchievementGetTests
{
    [Theory]
    [InlineData(1 / 60f)]
    [InlineData(0.1f)]    // the window's frame cap
    [InlineData(0.3f)]
    public void Long_frames_open_the_scroll_to_its_width_and_close_the_picture_to_nothing(float dt)
    {
        using var map = new TestMap(hold: true);
        var p = map.logic.achievementGet!;
        p.Setup(0, "t", "r", 5);
        float smallest = float.MaxValue;
        bool opened = false;
        // The limit of 2000 steps ends the loop if the pop-up never hides, and the assertions
        // after it then fail instead of the test hanging.
        for (int i = 0; i < 2000 && p.sceneObject.activeSelf; i++)
        {
            p.Step(dt);
            smallest = MathF.Min(smallest, p.itemScale);
            // Checked only while the pop-up is alive, since closing changes the sizes again. The
            // width must be exactly 680, because a long frame could otherwise carry it past the
            // end.
            if (p.alive && p.scrollSizeXTime >= 1)
            {
                opened = true;
                Assert.Equal(680f, p.scrollSizeX);
                Assert.Equal(680f, p.scrollRect!.sizeDelta.X);
            }
            if (p.alive && p.itemTime >= 1) Assert.Equal(1f, p.itemScale);
        }
        Assert.True(opened, "the scroll never opened");
        Assert.False(p.sceneObject.activeSelf);
        // A long last frame could push the shrinking scale below zero and turn the picture over,
        // so the smallest value seen is checked as well as the final one.
        Assert.True(smallest >= 0, "the closing picture scaled to " + smallest);
        Assert.Equal(0f, p.itemScale);
    }

    /// <summary>
    /// The width is 230 × w / h, so 200 by 100 gives 460.
    /// </summary>
    [Theory]
    [InlineData(128, 128, 230)]
    [InlineData(200, 100, 460)]
    [InlineData(40, 0, 230)]     // no height: kept square, no division by zero
    public void The_picture_is_230_high_and_as_wide_as_its_proportions(int w, int h, float shownWidth)
    {
        using var map = new TestMap(hold: true);
        var p = map.logic.achievementGet!;
        p.PlayCustom(new Picture("odd", w, h), "t", "r", 1);
        Assert.Equal(new System.Numerics.Vector2(shownWidth, 230), p.imgRect!.sizeDelta);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void The_amount_shows_only_above_one(int amount, bool shown)
    {
        using var map = new TestMap(hold: true);
        var p = map.logic.achievementGet!;
        // An amount of 1 hides the whole amount block, not just its number.
        p.Setup(1, "t", "r", amount);
        Assert.Equal(shown, p.itemAmountParent!.activeSelf);
    }

    [Fact]
    public void A_tap_in_the_first_0_4_seconds_is_ignored_a_later_one_closes_it()
    {
        using var map = new TestMap(hold: true);
        var p = map.logic.achievementGet!;
        p.Setup(2, "Gold", "r", 3);
        // 12 frames are 0.2 seconds, inside the 0.4 seconds in which taps are ignored.
        map.game.Frame(12);
        // The dimming (the pop-up's own button) covers the whole screen, not a band across it.
        var canvas = p.background!;
        while (canvas.parent != null) canvas = canvas.parent;
        Assert.Equal(UiLayout.RectOf(canvas), UiLayout.RectOf(p.background!));
        // A range, because the dimming is still fading in at this moment.
        Assert.InRange(p.backgroundImage!.color.a, 0.3f, 0.72f);

        map.Click(p.buttonSelf!);
        map.game.Frame();
        Assert.True(p.alive);

        // Brings the pop-up to about 0.9 seconds, past the guard, so the same tap now counts.
        map.game.Frame(40);
        map.Click(p.buttonSelf!);
        map.game.Frame();
        // A tap only starts the closing: alive turns false at once, while the object stays until
        // its animation has run, which the next 60 frames allow for.
        Assert.False(p.alive);
        map.game.Frame(60);
        Assert.False(p.sceneObject.activeSelf);
    }

    [Fact]
    public void The_animation_allocates_nothing_from_opening_to_hiding()
    {
        using var map = new TestMap(hold: true);
        var p = map.logic.achievementGet!;
        // A full first run gets one-time costs, such as compiling methods on first use, out of the
        // way before anything is measured.
        p.Setup(0, "warm-up", "r", 5);
        map.game.Frame(400);
        p.Setup(0, "t", "r", 5);
        // Counting starts two frames after Setup, so what opening itself allocates for its texts
        // is left out.
        map.game.Frame(2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        map.game.Frame(300);
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        // Proves that the 300 measured frames reached the hiding, otherwise part of the animation
        // would have gone unmeasured.
        Assert.False(p.sceneObject.activeSelf);
        Assert.Equal(0, used);
    }

    [Fact]
    public void A_new_reward_while_one_shows_replaces_it_and_starts_again()
    {
        using var map = new TestMap(hold: true);
        var p = map.logic.achievementGet!;
        p.Setup(0, "first", "r", 5);
        map.game.Frame(90);
        p.Setup(2, "second", "r", 7);
        // Everything restarts together: texts, the picture's animation time and the full display
        // time. Time left from the first reward must not shorten the second.
        Assert.Equal(("second", "7", 0f, p.secondsToBeAliveMax), (p.unlockTitel!.text, p.itemAmount!.text, p.itemTime, p.secondsToBeAlive));
        // 50 is the closed width from which the scroll opens, although the first reward had
        // already widened it.
        Assert.Equal(50f, p.scrollRect!.sizeDelta.X);
    }
}

/// <summary>content/achievements.json is checked at start-up: each fault stops it naming the entry.</summary>
public class AchievementContentTests : IDisposable
{
    /// <summary>
    /// Each case has its own instance and so its own folder, which lets cases write the same file
    /// name without meeting.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "columna-achievements-" + Guid.NewGuid().ToString("N"));

    public AchievementContentTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // A folder that cannot be removed, for example because a file is still in use, must not
        // fail a test that has passed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Parses the supplied file afresh on each call, so edits stay in memory and never reach the
    /// content folder.
    /// </summary>
    static System.Text.Json.Nodes.JsonNode Real() =>
        System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(Game.ContentDir, "achievements.json")))!;

    [Theory]
    [InlineData("same floor", "heightRewards.MainScene[2]: floor 10 is not above the milestone before it (10)")]
    [InlineData("first late", "heightRewards.Volcano[0]: the first milestone is at floor 11, not within floors 1 to 10")]
    [InlineData("map reward", "mineRewards[3]: a Map reward pays nothing (use Diamonds, Chest or Gold)")]
    [InlineData("map milestone", "heightRewards.Underwater[1].prestigeReward: a Map reward pays nothing (use Diamonds, Chest or Gold)")]
    [InlineData("no amount", "towerRewards[0]: amount 0 is not at least 1")]
    [InlineData("no map", "heightRewards.Tournament: missing")]
    [InlineData("unknown map", "heightRewards.Moon: is not a map (MainScene, Volcano, Underwater, Tournament)")]
    [InlineData("type by number", "line 1: not a valid table")]
    [InlineData("short pop-up", "secondsToBeAliveMax: 0.3 is not above 0.4 and at most 60 seconds")]
    public void A_broken_reward_table_names_its_entry(string fault, string message)
    {
        var doc = Real();
        var heights = doc["heightRewards"]!.AsObject();
        switch (fault)
        {
            // The milestone before it is at floor 10 too, and equal floors are refused as well as
            // falling ones.
            case "same floor": heights["MainScene"]![2]!["atTowerHeightIndex"] = 10; break;
            case "first late": heights["Volcano"]![0]!["atTowerHeightIndex"] = 11; break;
            case "map reward": doc["mineRewards"]![3]!["type"] = "Map"; break;
            case "map milestone": heights["Underwater"]![1]!["prestigeReward"]!["type"] = "Map"; break;
            case "no amount": doc["towerRewards"]![0]!["amount"] = 0; break;
            case "no map": heights.Remove("Tournament"); break;
            // A JSON node can have only one parent, so the entry must be cloned before it is added
            // under a second name.
            case "unknown map": heights["Moon"] = heights["MainScene"]!.DeepClone(); break;
            case "type by number": doc["craneRewards"]![0]!["type"] = 1; break;
            // The display time must exceed the 0.4 seconds in which taps are ignored, so 0.3 is
            // refused.
            case "short pop-up": doc["secondsToBeAliveMax"] = 0.3; break;
        }
        File.WriteAllText(Path.Combine(dir, "achievements.json"), doc.ToJsonString());

        var e = Assert.Throws<GameContentException>(() => ContentCatalogue.Load(dir, [AchievementTables.table]));
        Assert.StartsWith("content/achievements.json: " + message, e.Message);
    }

    [Fact]
    public void Every_map_has_milestones_from_the_first_ten_floors_up()
    {
        var t = ContentCatalogue.Load(Game.ContentDir, [AchievementTables.table]).Get(AchievementTables.table);
        foreach (var map in AchievementTables.maps)
            Assert.InRange(t.HeightRewardsOf(map)[0].atTowerHeightIndex, 1, AchievementTables.firstWithin);
        // A scene that is not a map gives an empty list rather than null or an exception.
        Assert.Empty(t.HeightRewardsOf("Startup"));
    }
}
