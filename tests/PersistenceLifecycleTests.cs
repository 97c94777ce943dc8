/*
 * Runs the game's saving and loading end to end and compares live state with the JSON records in
 * the preferences store. A test seeds the store or changes the map, lets game time pass or asks
 * for a save, then reads the result back from the store or a reopened map. Wallet, level dates and
 * boosters travel in PlayerSave, mines, tower and gold in a record named after the scene.
 * GameLogic.settings and GameLogic.statistic are static and outlive a single map. Timing matters:
 * the first save comes two seconds after the start, the next thirty seconds later.
 */
using Columna.Economy;
using Columna.Persistence;
using Columna.Platform;

namespace Columna.Tests;

public class PersistenceLifecycleTests
{
    /// <summary>
    /// With nothing stored, loading has to hand out a start kit: one mine under key -1, a pickaxe
    /// to tap with and booster "2", whose factor 2 is then the total boost.
    /// </summary>
    [Fact]
    public void First_start_ever_gives_the_free_mine_the_first_pickaxe_the_permanent_booster_and_saves_after_two_seconds()
    {
        using var log = Log.Capture();
        using var map = new TestMap();
        var g = map.logic;
        Assert.True(map.app.isNewGame);
        Assert.True(map.app.gameIsRunning);
        Assert.Equal(new[] { -1 }, g.mineList.Keys.ToArray());
        Assert.Equal("pickaxe_01", map.inventory.currentPickaxe?.ID);
        Assert.Equal(1, map.inventory.myInventory["pickaxe_01"].amount);
        Assert.Equal(0, g.tutorialIndex);
        var booster = g.shopBooster["2"];
        Assert.Equal((2f, 9_999_999.0, true), (booster.multi, booster.minutes, booster.perma));
        Assert.Equal(2f, g.totalShopBoost);
        Assert.Equal(1, log.Count(LogLevel.Warning, "Savefile playerData not found in " + Path.Combine(map.dataDir, "savePlayer")));

        // 1.9 s and another 0.2 s put the two checks on either side of the two-second mark:
        // nothing may be stored at 1.9, and the whole set must be there at 2.1.
        map.game.Play(1.9);
        Assert.Empty(map.prefs.Keys);
        map.game.Play(0.2);
        // The statistics go with the save, under their own key.
        Assert.Equal(new[] { "Columna.Statistics", "MainScene", "PlayerSave", "PreSettings" }, map.prefs.Keys.Order(StringComparer.Ordinal).ToArray());
        var player = map.Stored("PlayerSave", SaveJson.Default.PlayerData);
        Assert.Equal("Roma", player.levelData!.Single().levelName);
        // Compared as literal text, so a renamed, added or reordered member of this record breaks
        // the test even if reading would still work.
        Assert.Equal("{\"currentScene\":\"MainScene\",\"hasAgreedLegal\":false,\"showedLegal\":false}", map.prefs.GetString("PreSettings"));
    }

    /// <summary>More floors than one frame's slice: the autosave's map text takes several frames.</summary>
    [Fact]
    public void A_large_map_s_autosave_is_stored_whole_as_it_was_when_it_started_and_a_full_save_meanwhile_wins()
    {
        using var map = new TestMap();
        var g = map.logic;
        // Pompei open already: its unlock at floor 25 would save at once.
        g.levelDataDictionary["Pompei"] = new LevelData("Pompei");
        while (g.mineList.Count < 1200) g.buyNewMine(false, true);
        for (int i = 0; i < 1200; i++) g.building!.AddFloor(g.GetNewTowerType());
        // The save writes the map's heights as they stand.
        g.UpdateLevelData();
        // Both expected texts are taken before the autosave starts. The gold added right after it
        // must not show up in the stored record, which proves that the autosave writes a snapshot
        // while the game goes on.
        string player = SaveJson.Write(map.app.BuildPlayerData(), SaveJson.Default.PlayerData);
        string record = SaveJson.Write(map.app.BuildGameData(), SaveJson.Default.GameData);
        long flushes = map.prefs.flushes;
        map.app.Autosave();
        g.AddGold(7);
        int frames = 0;
        // Ends with the commit, seen as a rise in the flush count; the limit of ten frames turns a
        // save that never finishes into a failed comparison instead of an endless loop.
        for (; map.prefs.flushes == flushes && frames < 10; frames++)
        {
            Assert.False(map.prefs.HasKey("MainScene"));
            map.game.Frame();
        }
        // The first slice of floors at once, the rest in the next frame, then the text in a frame of
        // its own: one commit of all three records.
        Assert.Equal((2, flushes + 1), (frames, map.prefs.flushes));
        Assert.Equal(record, map.prefs.GetString("MainScene"));
        Assert.Equal(player, map.prefs.GetString("PlayerSave"));
        Assert.Contains("MainScene", map.prefs.GetString("PreSettings"));

        // One frame in, this second autosave still has work left, as the first needed two frames.
        // The full save must cancel it: five more frames may add no flush and may not change the
        // text.
        map.app.Autosave();
        map.game.Frame();
        map.app.SaveOnPauseOrQuit();
        string full = map.prefs.GetString("MainScene");
        flushes = map.prefs.flushes;
        map.game.Frame(5);
        Assert.Equal((flushes, full), (map.prefs.flushes, map.prefs.GetString("MainScene")));
    }

    /// <summary>
    /// The first save falls at 2 s and the next at 32 s. The playing times add up to 31.1 s, where
    /// the stored text is still the old one, and then 32.6 s, where the five gold have arrived.
    /// </summary>
    [Fact]
    public void The_autosave_repeats_every_thirty_seconds_and_the_stored_date_follows()
    {
        using var map = new TestMap();
        map.game.Play(2.1);
        var first = map.prefs.GetString("MainScene");
        map.logic.AddGold(5);
        map.game.Play(29);
        Assert.Equal(first, map.prefs.GetString("MainScene"));
        map.game.Play(1.5);
        Assert.Equal(5, map.Stored("MainScene", SaveJson.Default.GameData).gold);
        var afk = map.Stored("PlayerSave", SaveJson.Default.PlayerData).levelData!.Single().afkTime_string;
        // The stored date is the moment of the second save, 2 + 30 = 32 s after T0; the one stored
        // at 2 s must have been replaced.
        Assert.Equal(DateText.ToText(TestMap.T0.AddSeconds(32)), afk);
    }

    [Fact]
    public void Floors_built_from_delivered_stone_are_saved_two_seconds_later()
    {
        using var map = new TestMap();
        map.game.Play(5);
        var g = map.logic;
        // The first two floors cost 40 and 214 stone, 254 together, and the third 1144.9, so 300
        // stone pays for exactly two; reachedTopFloor returns that number.
        g.crane.stoneOnPlatform = 300;
        Assert.Equal(2, g.reachedTopFloor(false));
        // The build happens at 5 s, after the first save and long before the periodic one at 32 s.
        // A tower still empty in the record at 6.9 s and complete at 7.1 s therefore points to the
        // build's own delayed save.
        map.game.Play(1.9);
        Assert.Empty(map.Stored("MainScene", SaveJson.Default.GameData).tower!);
        map.game.Play(0.2);
        Assert.Equal(2, map.Stored("MainScene", SaveJson.Default.GameData).tower!.Length);
    }

    /// <summary>
    /// Seeds a duplicate ID, a positive ID for a mine and a wrong one for the tower floor. Loading
    /// must go by array position: the mines become -1, -2 and -3, and the floor stored as 40
    /// becomes 1.
    /// </summary>
    [Fact]
    public void Mines_are_rebuilt_by_position_whatever_their_stored_IDs()
    {
        using var map = new TestMap(seed: s => TestMap.Put(s, "MainScene", new GameData
        {
            mine = new[] { new SaveMine { ID = 7, lvl = 3 }, new SaveMine { ID = 7, lvl = 1, automode = true }, new SaveMine { ID = -9, lvl = 2 } },
            tower = new[] { new Economy.Tower { ID = 40, lvl = 2 } },
        }, SaveJson.Default.GameData));
        var g = map.logic;
        Assert.False(map.app.isNewGame);
        Assert.Equal(new[] { -1, -2, -3 }, g.mineList.Keys.ToArray());
        Assert.Equal(new[] { -1, -2, -3 }, g.mineList.Values.Select(m => m.ID).ToArray());
        Assert.Equal(new[] { 3, 1, 2 }, g.mineList.Values.Select(m => m.lvl).ToArray());
        // heightIndex spans the map from the lowest mine to the highest floor: three mines and one
        // floor give -3 and 1.
        Assert.Equal(new[] { -3, 1 }, map.building.heightIndex);
        Assert.Equal(2, g.towerList[1].goldPerS);
        // The first of them got a fresh mine's figures from the refresh, not from the record.
        Assert.Equal(g.CalculateMineUpgradeCost(g.mineList[-1], 0), g.mineList[-1].upgradeCost);
    }

    [Fact]
    public void A_save_asked_for_while_loading_writes_nothing()
    {
        var afk = TestMap.T0.AddHours(-1);
        // firstFrame: false holds back the frame that does the loading, so the saves below meet a
        // map whose records haven't been read yet.
        using var map = new TestMap(firstFrame: false, seed: s => TestMap.Put(s, "PlayerSave", new PlayerData
        {
            levelData = new[] { new LevelData("Roma") { afkTime_string = DateText.ToText(afk) } },
        }, SaveJson.Default.PlayerData));
        string before = map.prefs.GetString("PlayerSave");
        // Three ways to a save: the direct call, the engine's request and a pause. Had one of them
        // written, the date of an hour ago would become the present and the player would lose that
        // hour of offline earnings.
        map.app.SaveOnPauseOrQuit();
        map.game.engine.RequestFullSave();
        map.game.engine.Pause(true);
        Assert.Equal(new[] { "PlayerSave" }, map.prefs.Keys.ToArray());
        Assert.Equal(before, map.prefs.GetString("PlayerSave"));
        Assert.False(map.app.gameIsRunning);

        map.game.Frame();
        Assert.Equal(afk, map.logic.myLevelData!.afkTime);
    }

    /// <summary>
    /// One gold is added before each call, so the stored 1, 2 and 3 show which call wrote last. No
    /// frame runs in between: the record must be in the store as soon as the call returns.
    /// </summary>
    [Fact]
    public void Pause_resume_and_the_script_save_each_run_the_full_save()
    {
        using var map = new TestMap();
        var e = map.game.engine;
        map.logic.AddGold(1);
        e.Pause(true);
        Assert.Equal(1, map.Stored("MainScene", SaveJson.Default.GameData).gold);
        map.logic.AddGold(1);
        e.Pause(false);
        Assert.Equal(2, map.Stored("MainScene", SaveJson.Default.GameData).gold);
        map.logic.AddGold(1);
        e.RequestFullSave();
        Assert.Equal(3, map.Stored("MainScene", SaveJson.Default.GameData).gold);
    }

    [Fact]
    public void LoadScene_of_the_open_map_only_saves_and_another_map_keeps_the_class_wide_records()
    {
        using var map = new TestMap();
        var app = map.app;
        map.logic.AddGold(12);
        var settings = GameLogic.settings;
        var abilities = GameLogic.abilityValues;
        // For the map already open no new scene is built, hence the same ApplicationScript
        // afterwards; the twelve gold show that a save took place.
        app.LoadScene("MainScene");
        map.game.Frame();
        Assert.Same(app, map.app);
        Assert.Equal(12, map.Stored("MainScene", SaveJson.Default.GameData).gold);

        // Diamonds belong to the player's record and gold to the map's, so after the change of map
        // the 3 diamonds must still be there and the gold must be 0.
        map.logic.diamonds = 3;
        app.LoadScene("Volcano");
        map.game.Frame(2);
        Assert.Equal("Volcano", SceneManager.GetActiveScene().name);
        Assert.NotSame(app, map.app);
        Assert.Equal(0, map.logic.gold);
        Assert.Equal(3, map.logic.diamonds);
        Assert.Same(settings, GameLogic.settings);
        Assert.Same(abilities, GameLogic.abilityValues);
        // The new map hasn't saved yet, so PreSettings still names the old one; Volcano's own
        // first save, two seconds in, changes it.
        Assert.Equal("MainScene", map.Stored("PreSettings", SaveJson.Default.PreSettings).currentScene);
        map.game.Play(2.1);
        Assert.Equal("Volcano", map.Stored("PreSettings", SaveJson.Default.PreSettings).currentScene);
        Assert.Equal(new[] { "Pompei", "Roma" }, map.logic.levelDataDictionary.Keys.Order().ToArray());
    }

    [Fact]
    public void A_reset_keeps_what_the_player_owns_and_restarts_the_map()
    {
        using var map = new TestMap();
        var g = map.logic;
        // Gives values unlike a new game's both to what a reset clears and to what it keeps, so
        // that a check can't pass merely because nothing was set.
        g.abilityList = new[] { "a1" };
        g.AddGold(5000);
        g.diamonds = 77;
        g.tokens = 3;
        g.buyNewMine(false, true);
        g.building!.AddFloor(g.GetNewTowerType());
        map.inventory.AddToInventory("pickaxe_05", 2);
        g.AddChest("chest_legendary", 1);
        g.achievement!.heightIndex = 4;
        g.tutorialIndex = 6;
        g.romaPrestige = 1;
        g.leaderboardScore = 99;
        g.abilityState["a1"] = true;
        g.AddBooster("7", 3, 10, false);
        GameLogic.statistic.totalClicks = 40;
        GameLogic.statistic.expandExtra = 9;
        var settings = GameLogic.settings;
        var level = g.myLevelData;

        g.ResetGame();

        // Gold, added mines and floors, statistics, ability states and the tutorial are cleared.
        // One mine and an empty tower give the height range -1 to 0.
        Assert.Equal(0, g.gold);
        Assert.Equal(new[] { -1 }, g.mineList.Keys.ToArray());
        Assert.Empty(g.towerList);
        Assert.Equal(new[] { -1, 0 }, map.building.heightIndex);
        Assert.Equal(0, GameLogic.statistic.totalClicks);
        Assert.Equal(0, GameLogic.statistic.expandExtra);
        Assert.False(g.abilityState["a1"]);
        Assert.Equal(0, g.tutorialIndex);
        Assert.Equal((77.0, 3.0, 4, 1, 99L), (g.diamonds, g.tokens, g.achievement.heightIndex, g.romaPrestige, g.leaderboardScore));
        Assert.Equal(2, map.inventory.myInventory["pickaxe_05"].amount);
        Assert.Equal(1, map.inventory.myChests["chest_legendary"]);
        Assert.Equal("pickaxe_01", map.inventory.currentPickaxe?.ID);
        Assert.Equal(new[] { "2", "7" }, g.shopBooster.Keys.Order().ToArray());
        Assert.Same(level, g.levelDataDictionary["Roma"]);
        Assert.Same(settings, GameLogic.settings);
        Assert.Equal(1, g.crane.lvl);
    }

    [Fact]
    public void Stored_abilities_the_list_no_longer_has_are_dropped_and_the_arrays_are_written_in_reverse()
    {
        // The ability list has to be set before the first frame, because loading matches the
        // stored keys against it.
        using var map = new TestMap(
            seed: s => TestMap.Put(s, "MainScene", new GameData
            {
                abilityArrayKey = new[] { "retired", "second", "first" },
                abilityArrayValue = new[] { true, true },
            }, SaveJson.Default.GameData),
            beforeStart: m => m.logic.abilityList = new[] { "first", "second", "third" });
        var g = map.logic;
        // Keys and values pair up by index, and the value array is one short. "retired" is dropped
        // along with its true, "second" gets true, and "first" finds no value and becomes false,
        // like "third", which wasn't stored.
        Assert.Equal(new[] { "first", "second", "third" }, g.abilityState.Keys.ToArray());
        Assert.Equal(new[] { false, true, false }, g.abilityState.Values.ToArray());
        map.app.SaveOnPauseOrQuit();
        var d = map.Stored("MainScene", SaveJson.Default.GameData);
        // Keys and values are reversed together, so the pairs hold: "second" keeps its true in the
        // middle.
        Assert.Equal(new[] { "third", "second", "first" }, d.abilityArrayKey);
        Assert.Equal(new[] { false, true, false }, d.abilityArrayValue);
    }

    [Fact]
    public void A_played_state_comes_back_whole_after_closing_the_game()
    {
        using var map = new TestMap();
        var g = map.logic;
        g.AddGold(1e6);
        g.diamonds = 250.5;
        g.buyNewMine(false, true);
        g.UpgradeMine(-2, 3, false);
        g.building!.AddFloor(g.GetNewTowerType());
        g.building.AddFloor(g.GetNewTowerType());
        g.UpgradeTower(2, 2, false);
        g.crane.loadedStones = 17.25;
        g.AddBooster("3", 3, 60, false);
        g.hadPickaxeID["pickaxe_01"] = true;
        g.tournamentPlayer = new[] { new TournamentPlayer { ID = "Cassius", score = 12 }, new TournamentPlayer { ID = "Me", score = 3 } };
        GameLogic.settings.music = false;
        GameLogic.statistic.totalNuggetsCollected = 4;
        // The shop record was made before the game's clock existed: its timers hold the machine's date.
        GameLogic.shopItem.dailyAdsTimer = GameLogic.shopItem.dailyAdsTimerGold = TestMap.T0;
        map.game.Play(1);
        g.UpdateLevelData();
        g.UpdateCurrentTowerCost();
        var player = SaveJson.Write(map.app.BuildPlayerData(), SaveJson.Default.PlayerData);
        var record = SaveJson.Write(map.app.BuildGameData(), SaveJson.Default.GameData);

        // g goes on pointing to the GameLogic of the closed run, so the checks below set the state
        // before closing against the one loaded from the store.
        map.Reopen();
        Assert.False(map.app.isNewGame);
        var g2 = map.logic;
        Assert.Equal(g.gold, g2.gold);
        Assert.Equal(g.mineList.Values.Select(m => (m.lvl, m.automode, m.resourceGainPerS)), g2.mineList.Values.Select(m => (m.lvl, m.automode, m.resourceGainPerS)));
        Assert.Equal(g.towerList.Values.Select(t => (t.lvl, t.goldPerS)), g2.towerList.Values.Select(t => (t.lvl, t.goldPerS)));
        Assert.False(GameLogic.settings.music);
        Assert.Equal(4, GameLogic.statistic.totalNuggetsCollected);
        Assert.Equal(new[] { "Cassius", "Me" }, g2.tournamentPlayer!.Select(p => p.ID));
        // Booster factors add up: the permanent 2 and the stored 3 give 5, not 6.
        Assert.Equal(5f, g2.totalShopBoost);
        // Written again unchanged, apart from the moments of writing.
        Assert.Equal(Stable(player), Stable(SaveJson.Write(map.app.BuildPlayerData(), SaveJson.Default.PlayerData)));
        Assert.Equal(record, SaveJson.Write(map.app.BuildGameData(), SaveJson.Default.GameData));
    }

    /// <summary>
    /// Blanks the dates that a save stamps with the current time, so two player texts written at
    /// different moments compare equal if nothing else differs. It works on a copy parsed from the
    /// text and needs a record with levels.
    /// </summary>
    static string Stable(string playerJson)
    {
        var p = SaveJson.Read(playerJson, SaveJson.Default.PlayerData)!;
        p.lastKnownDate_string = "";
        foreach (var l in p.levelData!) l.afkTime_string = "";
        return SaveJson.Write(p, SaveJson.Default.PlayerData);
    }

    [Fact]
    public void A_map_of_500_floors_with_infinite_costs_saves_and_loads()
    {
        using var map = new TestMap();
        var g = map.logic;
        for (int i = 0; i < 499; i++) g.buyNewMine(false, true);
        for (int i = 0; i < 500; i++) g.building!.AddFloor(g.GetNewTowerType());
        g.UpdateCurrentTowerCost();
        // At this height the cost has become infinite, which JSON can't hold as a number. It is
        // stored as the text "Infinity" and has to come back as the same value, not as an
        // unreadable member or zero.
        Assert.True(double.IsPositiveInfinity(g.towerList[500].upgradeCost));
        Assert.True(double.IsPositiveInfinity(g.crane.currentTowerCost));
        map.app.SaveOnPauseOrQuit();
        Assert.Contains("\"Infinity\"", map.prefs.GetString("MainScene"));

        map.Reopen();
        Assert.Equal(500, map.logic.mineList.Count);
        Assert.Equal(500, map.logic.towerList.Count);
        Assert.True(double.IsPositiveInfinity(map.logic.towerList[500].upgradeCost));
        Assert.Equal(new[] { -500, 500 }, map.building.heightIndex);
    }

    /// <summary>
    /// The rows are an object cut off in mid-member, an array where an object belongs, and a map
    /// record missing its end. None yields a usable record, so the game starts as new, and the
    /// backup must outlast a later save and restart.
    /// </summary>
    [Theory]
    [InlineData("PlayerSave", "{\"diamonds\":")]
    [InlineData("PlayerSave", "[1,2,3]")]
    [InlineData("MainScene", "{\"mine\":[{\"lvl\":1}")]
    public void An_unreadable_record_is_kept_aside_and_counts_as_missing(string key, string text)
    {
        using var log = Log.Capture();
        using var map = new TestMap(seed: s => s.SetString(key, text));
        Assert.True(map.app.isNewGame);
        // A player record that can't be read is a first start: the permanent booster is given again.
        Assert.Equal(9_999_999.0, map.logic.shopBooster["2"].minutes);
        var backup = map.prefs.Keys.Single(k => k.StartsWith(key + ".unreadable-", StringComparison.Ordinal));
        Assert.Equal(text, map.prefs.GetString(backup));
        Assert.True(log.Count(LogLevel.Warning, "Stored record " + key + " couldn't be read; kept as " + backup) >= 1);
        map.app.SaveOnPauseOrQuit();
        map.Reopen();
        Assert.Equal(text, map.prefs.GetString(backup));
        var now = map.prefs.GetString(key);
        Assert.True(key == "MainScene" ? SaveJson.Read(now, SaveJson.Default.GameData) != null : SaveJson.Read(now, SaveJson.Default.PlayerData) != null);
    }

    // Each row: a stored text with bad members, the members the warning names, and what the next save holds.
    [Theory]
    [InlineData("PlayerSave", "{\"diamonds\":\"lots\",\"tokens\":7,\"romaPrestige\":2}",
        "diamonds", "diamonds=0 tokens=7 romaPrestige=2")]
    [InlineData("PlayerSave", "{\"tokens\":7,\"shopItem\":{\"autominer\":true,\"dailyCounter\":\"x\"},\"tournamentPlayer\":[{\"ID\":\"Cassius\",\"score\":1.5},{\"ID\":\"Nero\",\"score\":3}]}",
        "shopItem.dailyCounter, tournamentPlayer[0].score", "tokens=7 shopItem.autominer=true shopItem.dailyCounter=0 tournamentPlayer[0].ID=Cassius tournamentPlayer[0].score=0 tournamentPlayer[1].score=3")]
    [InlineData("PlayerSave", "{\"tokens\":7,\"levelData\":{\"levelName\":\"Roma\"},\"hadPickaxeID\":[\"pickaxe_02\",5],\"usedAdBoost\":1}",
        "levelData, hadPickaxeID[1], usedAdBoost", "tokens=7 usedAdBoost=false levelData[0].levelName=Roma")]
    [InlineData("MainScene", "{\"gold\":5,\"tutorialIndex\":3,\"mine\":[{\"lvl\":3000000000,\"resourceAmount\":12},{\"lvl\":4}]}",
        "mine[0].lvl", "gold=5 tutorialIndex=3 mine[0].lvl=1 mine[0].resourceAmount=12 mine[1].lvl=4")]
    [InlineData("MainScene", "{\"gold\":5,\"mine\":[7,{\"lvl\":4}],\"leaderboardScore\":1e30,\"abilityArrayValue\":[true,\"yes\"]}",
        "mine[0], abilityArrayValue[1], leaderboardScore", "gold=5 mine[0].lvl=1 mine[1].lvl=4 leaderboardScore=0")]
    [InlineData("MainScene", "{\"gold\":5,\"mine\":{\"lvl\":4},\"tower\":[{\"lvl\":2}],\"settings\":5,\"statistic\":{\"totalClicks\":\"x\",\"expandExtra\":2}}",
        "settings, mine, statistic.totalClicks", "gold=5 tower[0].lvl=2 settings.music=true statistic.expandExtra=2 statistic.totalClicks=0")]
    // Numbers no member can mean: not finite (as text or as a bare token), negative wallets, counts,
    // stone and minutes, a booster factor past its bound. A cost may be infinite (a tall map's is).
    [InlineData("PlayerSave", "{\"diamonds\":\"NaN\",\"tokens\":\"-Infinity\",\"romaPrestige\":2}",
        "diamonds, tokens", "diamonds=0 tokens=0 romaPrestige=2")]
    [InlineData("PlayerSave", "{\"diamonds\":NaN,\"tokens\": Infinity,\"romaPrestige\":-Infinity,\"currentPickaxeID\":\"NaN\",\"pompeiiPrestige\":3}",
        "romaPrestige, diamonds, tokens", "diamonds=0 tokens=0 romaPrestige=0 pompeiiPrestige=3")]
    [InlineData("PlayerSave", "{\"diamonds\":-1,\"tokens\":5,\"atlantisPrestige\":-2,\"chests\":[{\"ID\":\"chest_common\",\"amount\":-4}],"
        + "\"shopBooster\":[{\"ID\":\"a\",\"multi\":1e6,\"minutes\":5},{\"ID\":\"b\",\"multi\":-1,\"minutes\":-2},{\"ID\":\"c\",\"multi\":NaN,\"minutes\":\"Infinity\"}]}",
        "shopBooster[0].multi, shopBooster[1].multi, shopBooster[1].minutes, shopBooster[2].multi, shopBooster[2].minutes, diamonds, chests[0].amount, atlantisPrestige",
        "diamonds=0 tokens=5 atlantisPrestige=0")]
    [InlineData("MainScene", "{\"crane\":{\"currentTowerCost\":\"Infinity\",\"speed\":-1,\"loadedStones\":NaN},"
        + "\"mine\":[{\"lvl\":2,\"duration\":Infinity,\"resourceAmount\":-5,\"multi\":\"NaN\"},{\"lvl\":3,\"resourceAmount\":1e308}],\"tower\":[{\"lvl\":2,\"duration\":\"NaN\"}],"
        + "\"gold\":\"NaN\",\"statistic\":{\"totalClicks\":-Infinity,\"expandExtra\":2}}",
        "crane.speed, crane.loadedStones, mine[0].duration, mine[0].resourceAmount, mine[0].multi, tower[0].duration, gold, statistic.totalClicks",
        "gold=0 crane.speed=1 crane.loadedStones=0 mine[0].lvl=2 mine[0].resourceAmount=0 mine[1].resourceAmount=1E+308 tower[0].lvl=2 statistic.totalClicks=0 statistic.expandExtra=2")]
    public void A_member_that_cannot_be_read_takes_its_default_and_the_rest_is_kept(string key, string text, string skipped, string expected)
    {
        using var log = Log.Capture();
        // SetString stores the raw text, as a typed record couldn't hold members of the wrong
        // type. A member that is text may well read "NaN": currentPickaxeID does so in one row and
        // isn't named in the warning.
        using var map = new TestMap(seed: s => s.SetString(key, text));
        Assert.True(map.app.gameIsRunning);
        // What makes a game new here is the missing map record: a damaged but usable MainScene
        // counts as an earlier game, whereas a PlayerSave on its own doesn't.
        Assert.Equal(key == "MainScene", !map.app.isNewGame);
        // Though the good members are accepted, the whole text is kept, because the save below
        // overwrites the key with defaults in place of the bad ones.
        var backup = map.prefs.Keys.Single(k => k.StartsWith(key + ".unreadable-", StringComparison.Ordinal));
        Assert.Equal(text, map.prefs.GetString(backup));
        // The names must match in order too, and that isn't the order of the text: where mine
        // stands before settings in the text, the row expects settings first.
        Assert.Equal(1, log.Count(LogLevel.Warning, "Stored record " + key + " has members that couldn't be read (" + skipped + ");"));
        Assert.Equal(0, log.Count(LogLevel.Error, "Exception in"));

        map.app.SaveOnPauseOrQuit();
        using var doc = System.Text.Json.JsonDocument.Parse(map.prefs.GetString(key));
        foreach (var pair in expected.Split(' '))
        {
            var (path, want) = (pair[..pair.IndexOf('=')], pair[(pair.IndexOf('=') + 1)..]);
            var e = doc.RootElement;
            // Walks the document along the path. For mine[1].lvl the first step takes property
            // mine and its element 1, the second takes property lvl; a missing one throws and
            // fails the test.
            foreach (var step in path.Split('.'))
            {
                int bracket = step.IndexOf('[');
                e = bracket < 0 ? e.GetProperty(step) : e.GetProperty(step[..bracket])[int.Parse(step[(bracket + 1)..^1])];
            }
            // Strings are compared without their quotes, everything else as raw JSON text. A
            // number must hence be spelled as the serializer writes it: 1e308 in the seed is
            // expected as 1E+308.
            Assert.True(want == (e.ValueKind == System.Text.Json.JsonValueKind.String ? e.GetString() : e.GetRawText()), path + " is " + e.GetRawText() + ", not " + want);
        }
    }

    [Fact]
    public void Older_installations_load_from_their_binary_files_and_the_single_map_key()
    {
        var dir = Path.Combine(Path.GetTempPath(), "columna-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // The older format has one binary file per record: savePlayer for the player, the scene's
        // name for the map. The seed also stores a GameSave key with 5 gold, and loading must
        // prefer the file's 321.
        File.WriteAllBytes(Path.Combine(dir, "savePlayer"), NrbfWriter.Write(NrbfWriter.FromRecord(new PlayerData
        {
            diamonds = 640, items = new[] { new SaveEntity("pickaxe_09", 2) }, currentPickaxeID = "pickaxe_09",
            levelData = new[] { new LevelData("Roma", 1, -2, default) { afkTime_string = DateText.ToText(TestMap.T0.AddSeconds(-10)) } },
        })));
        File.WriteAllBytes(Path.Combine(dir, "MainScene"), NrbfWriter.Write(NrbfWriter.FromRecord(new GameData
        {
            gold = 321, mine = new[] { new SaveMine { lvl = 4, itemID = "pickaxe_09" }, new SaveMine { lvl = 1 } }, tower = new[] { new Economy.Tower(1) },
        })));
        using var map = new TestMap(dataDir: dir, seed: s => s.SetString("GameSave", "{\"gold\":5}"));
        Assert.Equal(640, map.logic.diamonds);
        Assert.Equal(321, map.logic.gold);
        Assert.Equal("pickaxe_09", map.inventory.currentPickaxe?.ID);
        Assert.Equal("pickaxe_09", map.logic.mineList[-1].item?.ID);
        Assert.Null(map.logic.mineList[-2].item);
        Assert.Equal(new[] { -2, 1 }, map.building.heightIndex);

        // The single-map key is the last fallback.
        File.Delete(Path.Combine(dir, "MainScene"));
        // Both the file and the key of that name must be gone, or they would win over GameSave. A
        // bare Shutdown follows rather than Reopen, because a full save on closing would write
        // MainScene again.
        map.prefs.DeleteKey("MainScene");
        map.prefs.Flush();
        map.game.engine.Shutdown();
        map.game = new TestGame(e => { Scenes.SceneList.RegisterAll(e.scenes); e.scenes.LoadNow("MainScene"); }, dataDir: dir, start: TestMap.T0);
        map.game.Frame();
        Assert.Equal(5, map.logic.gold);
    }

    [Fact]
    public void An_unreadable_older_file_is_moved_aside_and_the_game_starts()
    {
        var dir = Path.Combine(Path.GetTempPath(), "columna-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var bytes = NrbfWriter.Write(NrbfWriter.FromRecord(new PlayerData { diamonds = 5 }));
        Array.Resize(ref bytes, bytes.Length / 2);
        File.WriteAllBytes(Path.Combine(dir, "savePlayer"), bytes);
        using var map = new TestMap(dataDir: dir);
        Assert.True(map.app.gameIsRunning);
        Assert.Equal(0, map.logic.diamonds);
        // The file must leave its old name, so the next start won't try it again, yet its bytes
        // stay complete under the new one.
        Assert.False(File.Exists(Path.Combine(dir, "savePlayer")));
        var aside = Directory.GetFiles(dir, "savePlayer.unreadable-*").Single();
        Assert.Equal(bytes, File.ReadAllBytes(aside));
    }

    [Fact]
    public void Unknown_entries_and_unreadable_dates_in_the_player_record_do_not_stop_loading()
    {
        using var log = Log.Capture();
        // Mixes good entries with null ones, empty or missing IDs, a word where a date belongs and
        // a time of 99:00. Bad entries are to be skipped one by one, without costing the good ones
        // next to them.
        using var map = new TestMap(seed: s => s.SetString("PlayerSave",
            "{\"diamonds\":3,\"chests\":[null,{\"ID\":\"\",\"amount\":2},{\"ID\":\"chest_common\",\"amount\":1}],\"items\":[{\"amount\":1}]," +
            "\"levelData\":[{\"levelName\":null},{\"levelName\":\"Roma\",\"afkTime_string\":\"gestern\"}],\"hadPickaxeID\":[null,\"pickaxe_02\"]," +
            "\"shopBooster\":[{\"ID\":null},{\"ID\":\"2\",\"multi\":2,\"minutes\":1,\"timer_string\":\"31.13.2025 99:00\"}],\"lastTournamentDate_string\":\"?\"}"));
        var g = map.logic;
        Assert.True(map.app.gameIsRunning);
        Assert.Equal(3, g.diamonds);
        Assert.Equal(new[] { "chest_common" }, map.inventory.myChests.Keys.ToArray());
        // No pickaxe stored: the player gets the new game's one to tap with.
        Assert.Equal(new[] { "pickaxe_02", "pickaxe_01" }, g.hadPickaxeID.Keys.ToArray());
        Assert.Equal("pickaxe_01", map.inventory.currentPickaxe?.ID);
        // An unreadable save date becomes the current time, which leaves no absence to pay for, so
        // the idle window stays shut; the tournament date falls back to DateTime.MinValue instead.
        Assert.InRange((g.myLevelData!.afkTime - TestMap.T0).TotalSeconds, 0, 0.1);
        Assert.Equal(DateTime.MinValue, g.lastTournamentDate);
        // The stored booster has one minute left and no permanent flag, yet the player must end up
        // with the permanent one.
        Assert.True(g.shopBooster["2"].perma);
        Assert.False(map.idle.sceneObject.activeSelf);
        Assert.Equal(0, log.Count(LogLevel.Error, "Exception in"));
    }
}
