/*
 * Checks how enough tower floors open the next map, how a prestige reset starts a map over, and
 * what the map window shows for open, locked and tournament maps. Each test seeds a store through
 * Stored, loads a TestMap from it and acts on map.logic, its windows or their buttons. The results
 * are compared on the live objects and, in several tests, on the records read back with
 * map.Stored. Live state reaches those records only with a save, so the tests first run a frame,
 * play some seconds or call SaveOnPauseOrQuit. The tournament depends on the weekday, so its tests
 * fix the start date.
 */
using Columna.Economy;
using Columna.Persistence;
using Columna.Platform;
using Columna.Progression;

namespace Columna.Tests;

/// <summary>Unlocking the next map at floor 25, the map window's entries, and the prestige reset.</summary>
public class MapProgressTests
{
    /// <summary>A played map with this many tower floors, past the tutorial, and the player's entries for the maps named.</summary>
    static Action<PrefsStore> Stored(string scene, int towers, params string[] levels) => s =>
    {
        // The entries start at tower height 0 whatever the value of towers, so a stored towerIndex
        // of 25 in a later check must have been written by the running map.
        var player = new PlayerData
        {
            diamonds = 300,
            levelData = levels.Select(l => new LevelData(l, 0, 1, TestMap.T0)).ToArray(),
        };
        // On the tournament map, a tournament running since this morning (a new one would start the map empty).
        if (scene == Tournament.sceneName)
        {
            player.startedTournament = true;
            // Eight in the morning of the day on which the tournament tests start at noon.
            player.lastTournamentDate_string = DateText.ToText(Sunday.Date.AddHours(8));
            player.tournamentPlayer = new[] { new TournamentPlayer { ID = Tournament.Me, score = towers } };
        }
        // A save is two records: the player's under a fixed key and the map's under its scene
        // name.
        TestMap.Put(s, "PlayerSave", player, SaveJson.Default.PlayerData);
        // Milestone index 3, score 12345 and the 300 diamonds above are marks: the prestige test
        // looks for the same numbers after its resets.
        TestMap.Put(s, scene, new GameData
        {
            mine = new[] { new SaveMine { lvl = 3 } },
            tower = Enumerable.Range(1, towers).Select(i => new Tower(i)).ToArray(),
            crane = new Crane { lvl = 30 },
            tutorialIndex = 7,
            achievementHeightIndex = 3,
            leaderboardScore = 12345,
        }, SaveJson.Default.GameData);
    };

    static readonly DateTime Sunday = new(2026, 5, 3, 12, 0, 0);

    /// <summary>
    /// An entry in the dictionary is what makes a map open; the heights stored in it play no part.
    /// </summary>
    static bool Unlocked(TestMap map, string level) => map.logic.levelDataDictionary.ContainsKey(level);

    /// <summary>
    /// False for a missing marker as well as for a hidden one.
    /// </summary>
    static bool MarkerShown(TestMap map) => map.logic.unlockMarker is { activeSelf: true };

    /// <summary>
    /// 24 and 25 stand on either side of the bound on two different maps, and 30 shows that a map
    /// already past it still unlocks when loaded.
    /// </summary>
    [Theory]
    [InlineData("MainScene", 24, "Roma", "Pompei", false)]
    [InlineData("MainScene", 25, "Roma", "Pompei", true)]
    [InlineData("MainScene", 30, "Roma", "Pompei", true)]
    [InlineData("Volcano", 24, "Roma,Pompei", "Atlantis", false)]
    [InlineData("Volcano", 25, "Roma,Pompei", "Atlantis", true)]
    // Open since an earlier visit (Roma started over for prestige): no watch, no marker.
    [InlineData("MainScene", 3, "Roma,Pompei", "Pompei", true)]
    public void A_map_loaded_with_25_tower_floors_unlocks_the_next_during_its_start_and_below_that_watches_with_the_marker(
        string scene, int towers, string open, string next, bool unlocked)
    {
        var before = open.Split(',');
        using var map = new TestMap(scene, texts: true, hold: true, seed: Stored(scene, towers, before));
        Assert.Equal(unlocked, Unlocked(map, next));
        // Marker and unlock exclude each other: the marker shows only while the next map is still
        // closed.
        Assert.Equal(!unlocked, MarkerShown(map));
        // The position is counted in mesh heights from the tower's spawn position, 26 of them for
        // the goal of 25 floors.
        if (!unlocked)
        {
            // Above floor 25, labelled with the height the lock text names.
            Assert.Equal(map.building.spawnPosition[3].Y + map.building.meshHeight[3] * 26, map.logic.unlockMarker!.position.Y, 4);
            Assert.Equal(map.logic.TowerIndexToMeter(25), map.logic.unlockMarkerText!.text);
        }
        // Unlocked at the start, it is stored with the first save after it, not left for the autosave.
        map.game.Frame();
        // Below 25 floors the record must still lack the next map, whether or not this frame saved
        // anything.
        var player = map.Stored("PlayerSave", SaveJson.Default.PlayerData);
        Assert.Equal(unlocked, player.levelData!.Any(l => l.levelName == next));
    }

    /// <summary>
    /// With 23 floors and 3 paid for, the load builds floors 24, 25 and 26, so the unlock falls in
    /// the middle of the delivery; 22 and 2 stop one short at 24.
    /// </summary>
    [Theory]
    // Tower floors before, floors the delivery pays for: the 25th unlocks, wherever it falls in the delivery.
    [InlineData(22, 2, false)]
    [InlineData(24, 1, true)]
    [InlineData(23, 3, true)]
    [InlineData(20, 8, true)]
    public void A_delivery_that_builds_floor_25_unlocks_Pompei_once_and_the_save_comes_after_the_platform_is_emptied(int before, int floors, bool unlocked)
    {
        // Each row starts below 25 floors, so the unlock cannot come from loading the map and must
        // come from the delivery.
        using var map = new TestMap(texts: true, hold: true, seed: Stored("MainScene", before, "Roma"));
        var g = map.logic;
        using var log = Log.Capture();
        double load = 0;
        for (int i = 0; i < floors; i++) load += g.calculateTowerCost(before + i);
        // A little over, so the remainder shows where it went.
        load *= 1 + 1e-9;
        // With loadedStones at zero beforehand, what it holds afterwards can only be the remainder
        // of this load. One part in a billion extra is far too little for another floor.
        g.crane.stoneOnPlatform = load;
        g.crane.loadedStones = 0;

        // Called directly instead of waiting for the crane's ride; the return value is the number
        // of floors the load paid for.
        Assert.Equal(floors, g.reachedTopFloor(false));
        Assert.Equal(before + floors, map.building.heightIndex[1]);
        Assert.Equal(unlocked, Unlocked(map, "Pompei"));
        Assert.Equal(!unlocked, MarkerShown(map));
        map.game.Frame();

        var stored = map.Stored("MainScene", SaveJson.Default.GameData);
        // Only a delivery that unlocks is expected in the store after a single frame, so the other
        // row skips these checks.
        if (unlocked)
        {
            // The load is counted once: delivered, and no longer on the platform.
            Assert.Equal(0, stored.crane!.stoneOnPlatform);
            // The remainder has moved to loadedStones. A save taken before the platform was
            // emptied would hold both the new floors and the stone that paid for them, and loading
            // it would deliver that stone again.
            Assert.Equal(g.crane.loadedStones, stored.crane.loadedStones, 6);
            Assert.Equal(before + floors, stored.tower!.Length);
            var player = map.Stored("PlayerSave", SaveJson.Default.PlayerData);
            Assert.Contains(player.levelData!, l => l.levelName == "Pompei");
            // Roma's entry was seeded with 0, so this height was written by the same save that
            // stored Pompei.
            Assert.Equal(before + floors, player.levelData!.Single(l => l.levelName == "Roma").towerIndex);
        }

        // The unlock is announced once, after the height rewards the same floors paid.
        int Announced() => log.lines.Count(l => l.text.StartsWith("Reward: Pompei", StringComparison.Ordinal));
        // Twelve seconds give the pop-ups time to follow one another. The log has been captured
        // since before the delivery, so the count covers the whole test.
        map.game.Play(12);
        Assert.Equal(unlocked ? 1 : 0, Announced());
        if (!unlocked) return;
        // "Reward: Pompei" is 14 characters long, and finding it on the last reward line proves
        // that the height rewards came first.
        Assert.Equal("Reward: Pompei", log.lines.Last(l => l.text.StartsWith("Reward: ", StringComparison.Ordinal)).text[..14]);

        // Floors after the unlock neither unlock again nor bring the marker back.
        var entry = g.levelDataDictionary["Pompei"];
        // Height 4 is a mark: a second unlock would either replace the entry, which Assert.Same
        // catches, or overwrite its height, which the 4 catches.
        entry.towerIndex = 4;
        map.AddTowers(2);
        map.game.Play(5);
        Assert.Same(entry, g.levelDataDictionary["Pompei"]);
        Assert.Equal(4, entry.towerIndex);
        Assert.Equal(1, Announced());
        Assert.False(MarkerShown(map));
    }

    [Fact]
    public void The_full_save_writes_the_open_maps_current_heights_into_its_entry()
    {
        using var map = new TestMap(texts: true, hold: true, seed: Stored("MainScene", 5, "Roma"));
        map.AddTowers(3);
        map.AddMines(2);
        map.app.SaveOnPauseOrQuit();
        var roma = map.Stored("PlayerSave", SaveJson.Default.PlayerData).levelData!.Single(l => l.levelName == "Roma");
        // 5 seeded floors and 3 added make 8. Mines count downwards, so the seeded one and the 2
        // added make -3.
        Assert.Equal((8, -3), (roma.towerIndex, roma.mineIndex));
    }

    /// <summary>
    /// The tournament row has 40 floors, more than enough, so its refusal comes from the map and
    /// not from the height.
    /// </summary>
    [Theory]
    [InlineData("MainScene", 24, false)]
    [InlineData("MainScene", 25, true)]
    [InlineData("Volcano", 31, true)]
    [InlineData("Underwater", 25, true)]
    [InlineData("Tournament", 40, false)]
    public void Prestige_needs_25_tower_floors_on_one_of_the_three_regular_maps(string scene, int towers, bool possible)
    {
        // A Sunday, so the tournament map stays open.
        using var map = new TestMap(scene, texts: true, hold: true, start: Sunday,
            seed: Stored(scene, towers, "Roma", "Pompei", "Atlantis", "Tournament"));
        var g = map.logic;
        g.windowPrestige!.OpenWindow();
        var button = g.windowPrestige.window_prestige_button!;
        Assert.Equal(possible, button.interactable);
        // The amount is not capped at the goal: 31 floors read "31/25".
        Assert.Equal(towers + "/25", g.windowPrestige.window_prestige_amount!.text);

        // The reset is also tried past the window, so the rule has to hold in the logic itself and
        // not only in the disabled button.
        Assert.Equal(possible, g.TryPrestigeReset());
        // A refused reset leaves the column and the count as they were.
        Assert.Equal(possible ? 0 : towers, map.building.heightIndex[1]);
        Assert.Equal(possible ? 1 : 0, g.PrestigeCount(g.sceneID));
    }

    [Fact]
    public void A_prestige_reset_keeps_the_players_share_and_pays_the_maps_pickaxe_each_time()
    {
        using var map = new TestMap("Volcano", texts: true, hold: true, seed: Stored("Volcano", 25, "Roma", "Pompei", "Atlantis"));
        var g = map.logic;
        // Copied to an array now, so the comparison after the resets does not read the dictionary
        // against itself.
        var levels = g.levelDataDictionary.Values.ToArray();
        // Roma's 2 must survive Pompei's resets, and must not count towards the multiplier that
        // Pompei's window shows at the end.
        g.romaPrestige = 2;
        var played = new List<string>();
        Sounds.played = played.Add;
        var platform = map.crane.Platform!;
        // Read before the platform is moved, as this is the height it has to return to.
        float groundStop = platform.position.Y;
        // The platform was up at the top when the player reset.
        platform.position = platform.position with { Y = groundStop + 25 };

        for (int round = 1; round <= 2; round++)
        {
            // Adds nothing in the first round, where the 25 floors are seeded, and 25 in the
            // second, after the reset has cleared them.
            map.AddTowers(25 - map.building.heightIndex[1]);
            g.windowPrestige!.OpenWindow();
            g.windowPrestige.OnPrestigeReset();
            // The first call only asks for confirmation; this second one resets.
            g.windowPrestige.OnPrestigeReset();
            Assert.Equal(round, g.pompeiiPrestige);
            // The amount grows with the round: a repeated prestige adds another pickaxe to the
            // same item.
            Assert.Equal(round, map.inventory.myInventory["pickaxe_15"].amount);
        }

        Assert.Equal(0, map.building.heightIndex[1]);
        // One mine remains, under key -1, as on a new map.
        Assert.Equal(new[] { -1 }, g.mineList.Keys.ToArray());
        // Waiting at the ground, hidden until the tutorial asks for its tap.
        Assert.Equal(groundStop, platform.position.Y);
        Assert.False(platform.activeSelf);
        Assert.Equal((2, 0), (g.romaPrestige, g.atlantisPrestige));
        Assert.Equal(levels, g.levelDataDictionary.Values.ToArray());
        // The seeded marks again: a reset takes neither the milestones reached, nor the score, nor
        // the diamonds.
        Assert.Equal((3, 12345L, 300.0), (g.achievement!.heightIndex, g.leaderboardScore, g.diamonds));
        // One sound for each completed reset; the presses that only ask play none of this name.
        Assert.Equal(2, played.Count(s => s == "Achievement"));
        Assert.False(g.windowPrestige!.isActive);

        // Saved two seconds later: the counts and the pickaxes travel with the player.
        map.game.Play(2.5);
        var player = map.Stored("PlayerSave", SaveJson.Default.PlayerData);
        Assert.Equal((2, 2), (player.pompeiiPrestige, player.items!.Single(i => i.ID == "pickaxe_15").amount));
        // The reset brings the map's entry down to 0 as well, while the entry itself stays and the
        // map remains open.
        Assert.Equal(0, player.levelData!.Single(l => l.levelName == "Pompei").towerIndex);
        Assert.Equal(3, map.Stored("Volcano", SaveJson.Default.GameData).achievementHeightIndex);

        g.windowPrestige.OpenWindow();
        // Each level adds 0.25, so Pompei's 2 levels give 1 + 2 * 0.25 = 1.5 and the next gives
        // 1.75. With Roma's 2 levels counted in, it would start at 2.
        Assert.Equal("1.5x \u2192 1.75x", g.windowPrestige.window_prestige_you_get_multiplier_value!.text);
        // The name shown is spelled differently from the key "Pompei" used in levelDataDictionary.
        Assert.Equal("POMPEII", g.windowPrestige.window_prestige_map_name!.text);
        Assert.Equal("2", g.windowPrestige.window_prestige_level!.text);
    }

    [Fact]
    public void Prestige_asks_sure_on_the_first_press_and_resets_on_the_second()
    {
        using var map = new TestMap(texts: true, hold: true, seed: Stored("MainScene", 25, "Roma"));
        var g = map.logic;
        var w = g.windowPrestige!;
        w.OpenWindow();
        map.game.Play(1);
        var button = w.window_prestige_button!;
        Assert.Equal("Prestige", w.window_prestige_button_text!.text);
        Assert.Equal("1x \u2192 1.25x", w.window_prestige_you_get_multiplier_value!.text);
        // The badge beside it is the level the reset reaches.
        Assert.Same(Columna.Interface.ImageCollection.PrestigeBadge(1), w.nextBadge!.sprite);

        // Goes through the button, so its wiring to the reset is tested too.
        map.Click(button);
        Assert.Equal("Sure?", w.window_prestige_button_text.text);
        // Saved between the two presses, to show that the first changes nothing in the store
        // either.
        map.app.SaveOnPauseOrQuit();
        var player = map.Stored("PlayerSave", SaveJson.Default.PlayerData);
        Assert.Equal(0, player.romaPrestige);
        Assert.Equal(25, player.levelData!.Single(l => l.levelName == "Roma").towerIndex);
        Assert.Equal(25, map.building.heightIndex[1]);

        // Closing the window drops the pending press: the next opening asks again.
        w.Deactivate();
        map.game.Play(1);
        w.OpenWindow();
        map.game.Play(1);
        Assert.Equal("Prestige", w.window_prestige_button_text.text);
        // A first press again. Had the earlier one stayed pending, this would reset and
        // romaPrestige would be 1.
        map.Click(button);
        Assert.Equal(0, g.romaPrestige);

        map.Click(button);
        map.app.SaveOnPauseOrQuit();
        player = map.Stored("PlayerSave", SaveJson.Default.PlayerData);
        Assert.Equal(1, player.romaPrestige);
        Assert.Equal(0, player.levelData!.Single(l => l.levelName == "Roma").towerIndex);
        Assert.Equal(0, map.building.heightIndex[1]);
    }

    /// <summary>
    /// Takes expected texts from the game's own language table, so the tests do not depend on the
    /// wording. Services.language must be set by then, so call it only after a TestMap with texts
    /// is made.
    /// </summary>
    static string Text(string key) => Columna.Interface.Services.language!.GetLocalizedValue(key);

    [Fact]
    public void The_map_window_shows_heights_lock_texts_and_prestige_levels_as_they_stand()
    {
        // A Tuesday: the tournament is closed.
        using var map = new TestMap(texts: true, hold: true, start: new DateTime(2026, 5, 5, 10, 0, 0),
            seed: Stored("MainScene", 12, "Roma"));
        var g = map.logic;
        g.romaPrestige = 3;
        map.Click(map.controller.buttonMap!);
        var w = g.windowMap!;
        var e = w.mapEntityDictionary;

        Assert.True(w.isActive);
        Assert.Equal(g.TowerIndexToMeter(12), e["Roma"].textfield!.text);
        Assert.True(e["Roma"].selection!.activeSelf);
        Assert.True(e["Roma"].prestige_container!.activeSelf);
        Assert.Equal("3", e["Roma"].prestige_level!.text);
        // The lock text is a template: xxx is the height, yyy the floor number and zzz the map
        // that has to reach it.
        string req = Text("map_unlock_req").Replace("xxx", g.TowerIndexToMeter(25)).Replace("yyy", "25");
        Assert.Equal(req.Replace("zzz", "ROMA"), e["Pompei"].textfield!.text);
        // Each locked map names the one before it, so Atlantis asks for Pompei and not for the
        // open Roma.
        Assert.Equal(req.Replace("zzz", "POMPEII"), e["Atlantis"].textfield!.text);
        Assert.Equal(Text("window_map_tournamenttime"), e["Tournament"].textfield!.text);
        foreach (var name in new[] { "Pompei", "Atlantis", "Tournament" })
        {
            Assert.True(e[name].locked!.activeSelf, name);
            Assert.False(e[name].button!.interactable, name);
        }
        Assert.True(w.window_next_prestige_ntn!.sceneObject.activeSelf);

        // The open map's own entry only closes the window.
        e["Roma"].button!.onClick.Invoke();
        Assert.False(w.isActive);
        // The active scene is unchanged as well, so the press did not travel.
        Assert.Equal("MainScene", map.game.engine.scenes.active!.name);

        // Unlocked since: the next showing reads it.
        g.levelDataDictionary["Pompei"] = new LevelData("Pompei", 9, -2, TestMap.T0);
        w.Activate();
        Assert.False(e["Pompei"].locked!.activeSelf);
        Assert.Equal(g.TowerIndexToMeter(9), e["Pompei"].textfield!.text);
        // The target is the scene to load, which has another name than the map.
        Assert.Equal("Volcano", e["Pompei"].target);
    }

    [Fact]
    public void The_tournament_entry_follows_the_day_at_every_showing_and_its_button_checks_the_day_again()
    {
        // Wednesday, a minute before midnight.
        using var map = new TestMap(texts: true, hold: true, start: new DateTime(2026, 5, 6, 23, 59, 0), seed: Stored("MainScene", 3, "Roma"));
        var g = map.logic;
        var w = g.windowMap!;
        g.SetupOpenMap();
        var t = w.mapEntityDictionary["Tournament"];
        Assert.False(t.locked!.activeSelf);
        Assert.True(t.button!.interactable);
        Assert.Equal("Tournament", t.target);
        Assert.Equal(g.TowerIndexToMeter(0), t.textfield!.text);

        // Left open past midnight: the press finds Thursday and stays.
        map.game.host.Away(120);
        // The clock now reads 00:01 on Thursday, but the entry was last drawn on Wednesday and
        // still looks open, so the handler has to check the day itself.
        t.button.onClick.Invoke();
        // Gives a scene change, had one been requested, the chance to happen before the scene is
        // checked.
        map.game.Frame();
        Assert.Equal("MainScene", map.game.engine.scenes.active!.name);
        Assert.True(t.locked.activeSelf);
        Assert.False(t.button.interactable);
        Assert.Equal(Text("window_map_tournamenttime"), t.textfield.text);

        // The next showing on Thursday is locked as well (the first showing's action does not stay).
        g.SetupOpenMap();
        Assert.True(t.locked.activeSelf);
        Assert.Null(t.target);
    }

    [Fact]
    public void The_prestige_button_of_the_map_window_is_hidden_on_the_tournament_map()
    {
        using var map = new TestMap("Tournament", texts: true, hold: true, start: Sunday,
            seed: Stored("Tournament", 2, "Roma", "Tournament"));
        map.logic.SetupOpenMap();
        var w = map.logic.windowMap!;
        Assert.False(w.window_next_prestige_ntn!.sceneObject.activeSelf);
        // The open map's entry has no target, while the other regular map's leads to its scene.
        Assert.Null(w.mapEntityDictionary["Tournament"].target);
        Assert.Equal("MainScene", w.mapEntityDictionary["Roma"].target);
    }
}
