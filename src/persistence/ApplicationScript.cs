using Columna.Economy;
using Columna.Interface;
using Columna.Items;
using Columna.Platform;

namespace Columna.Persistence;

/// <summary>
/// The life of one map: loads the player and map records (or starts a new game), saves every 30 s,
/// on pause and resume and when asked, moves to another map, and measures time away each frame.
/// </summary>
public sealed class ApplicationScript : Behaviour
{
    public const string playerKey = "PlayerSave";
    public const string preSettingsKey = "PreSettings";
    public const string olderMapKey = "GameSave";
    public const string playerFile = "savePlayer";

    public string gameVersion = "";
    public Controller? controller;
    public GameLogic? gameLogic;
    public Inventory? inventory;
    public bool gameIsRunning;
    public bool isNewGame;
    public double afkTime;
    public Statistic? temp_statistic;
    public ShopItem? temp_shopItem;
    public DateTime idlecheck_lasttime = DateText.Now;
    public float idlecheck_interval = 2;
    public bool idlecheck_enabled;

    // The double-income offer's state, carried with the player until its own object arrives.
    public bool usedAdBoost;
    public DateTime lastTimeDoubleIncomeWasUsed = DateText.Now;

    Engine? engine;

    // The autosave of a large map writes its text this many floors a frame (about a millisecond's
    // worth); a map of fewer floors is saved whole in the frame it asks.
    public const int autosaveFloorsPerFrame = 2000;
    readonly MapText autosaveMap = new();
    string? autosavePlayer, autosavePreSettings, autosaveScene;
    long autosaveSliceFrame = -1;

    static string DataPath => Engine.Current!.platform.persistentDataPath;

    public override void Awake()
    {
        gameVersion = Engine.Current!.platform.version;
        if (gameLogic != null)
        {
            gameLogic.applicationScript = this;
            gameLogic.DelayedSaveRequested += DelayedSave;
        }
        engine = Engine.Current;
        engine.FullSaveRequested += SaveOnPauseOrQuit;
    }

    public override void OnDestroy()
    {
        FinishAutosave(int.MaxValue);
        if (engine != null) engine.FullSaveRequested -= SaveOnPauseOrQuit;
        if (gameLogic != null) gameLogic.DelayedSaveRequested -= DelayedSave;
    }

    // Start runs once every object of the map exists and is wired: the map's first frame.
    public override void Start()
    {
        gameLogic!.FillAbilityState();
        SetGameStatus(true);
        InvokeRepeating(Autosave, 2f, 30f);
        if (gameLogic.myLevelData != null) idlecheck_lasttime = gameLogic.myLevelData.afkTime;
        idlecheck_enabled = true;
    }

    public override void Update(float dt)
    {
        if (autosaveMap.busy) FinishAutosave(autosaveFloorsPerFrame);
        var now = DateText.Now;
        if (idlecheck_enabled)
        {
            // A clock moved backwards gives a negative gap: no offer.
            double g = (now - idlecheck_lasttime).TotalSeconds;
            if (g > idlecheck_interval)
            {
                afkTime = Math.Max(g, afkTime);
                gameLogic?.getAfkFarm(afkTime);
            }
        }
        idlecheck_lasttime = now;
    }

    public override void OnApplicationPause(bool paused) => SaveOnPauseOrQuit();

    public void SetGameStatus(bool state)
    {
        var g = gameLogic!;
        if (LoadPlayer()) g.AddBooster(GameLogic.DoubleIncomeBoosterID, 2f, 9_999_999, true);
        isNewGame = LoadGame();
        if (isNewGame)
        {
            g.StartNewGame();
            g.NewGameDefaults();
        }
        else
        {
            g.LoadGame();
        }
        if (controller != null)
        {
            controller.allowUpdate = true;
            controller.allowCameraMovement = true;
        }
        if (temp_statistic != null) GameLogic.statistic = temp_statistic;
        if (temp_shopItem != null) GameLogic.shopItem = temp_shopItem;
        g.OnGameLoaded();
        g.OnGameLoadedLifecycle();
        g.CheckTournamentWorldSettings();
        gameIsRunning = state;
    }

    /// <summary>True when there was no player record to load.</summary>
    public bool LoadPlayer()
    {
        var g = gameLogic!;
        var p = StoredRecords.ReadKey(playerKey, SaveJson.Default.PlayerData);
        if (p == null)
        {
            string path = Path.Combine(DataPath, playerFile);
            switch (LegacySaveFile.TryReadPlayer(path, out p))
            {
                case LegacySaveFile.Outcome.Missing:
                    Log.Warning("Savefile playerData not found in " + path);
                    return true;
                case LegacySaveFile.Outcome.Unreadable:
                    StoredRecords.KeepUnreadableFile(path);
                    return true;
            }
            if (p == null) return true;
        }

        g.AddDiamonds(p.diamonds);
        g.tokens = p.tokens;
        if (p.chests != null)
            foreach (var c in p.chests)
                if (c?.ID is { Length: > 0 } id) g.AddChest(id, c.amount);
        if (p.hadPickaxeID != null)
            foreach (var id in p.hadPickaxeID)
                if (!string.IsNullOrEmpty(id)) g.hadPickaxeID[id] = true;
        if (p.items != null && inventory != null)
            foreach (var it in p.items)
                if (it?.ID is { Length: > 0 } id) inventory.AddToInventory(id, it.amount);
        if (p.shopBooster != null)
            foreach (var b in p.shopBooster)
            {
                if (b?.ID is not { Length: > 0 } id) continue;
                DateText.Apply(b.timer_string, ref b.timer);
                g.shopBooster[id] = b;
            }
        if (!string.IsNullOrEmpty(p.currentPickaxeID)) inventory?.EquipPickaxe(p.currentPickaxeID);
        if (p.levelData != null) ConvertLevelData(p.levelData);
        usedAdBoost = p.usedAdBoost;
        DateText.Apply(p.lastTimeDoubleIncomeWasUsed_string, ref lastTimeDoubleIncomeWasUsed);
        if (p.shopItem != null)
        {
            DateText.Apply(p.shopItem.dailyAdsTimer_string, ref p.shopItem.dailyAdsTimer);
            DateText.Apply(p.shopItem.dailyAdsTimerGold_string, ref p.shopItem.dailyAdsTimerGold);
            temp_shopItem = p.shopItem;
        }
        if (!string.IsNullOrEmpty(p.lastKnownDate_string) && DateText.TryParse(p.lastKnownDate_string, out var last))
            Log.Info("It has been " + (DateText.Now - last).TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " seconds since the last time you played");
        g.romaPrestige = p.romaPrestige;
        g.pompeiiPrestige = p.pompeiiPrestige;
        g.atlantisPrestige = p.atlantisPrestige;
        g.startedTournament = p.startedTournament;
        DateText.Apply(p.lastTournamentDate_string, ref g.lastTournamentDate);
        g.tournamentPlayer = p.tournamentPlayer;
        g.resetTournamentOnNextLoad = p.resetTournamentOnNextLoad;
        return false;
    }

    void ConvertLevelData(LevelData?[] entries)
    {
        var g = gameLogic!;
        foreach (var e in entries)
        {
            if (e?.levelName == null) continue;
            DateText.Apply(e.afkTime_string, ref e.afkTime);
            g.levelDataDictionary[e.levelName] = e;
            if (e.levelName == g.sceneCustomName) g.myLevelData = e;
        }
    }

    /// <summary>True when there was no map record to load: a new game starts.</summary>
    public bool LoadGame()
    {
        var g = gameLogic!;
        string scene = SceneManager.GetActiveScene().name;
        string path = Path.Combine(DataPath, scene);
        var d = StoredRecords.ReadKey(scene, SaveJson.Default.GameData);
        bool found = d != null;
        if (d == null)
        {
            var outcome = LegacySaveFile.TryReadGame(path, out d);
            if (outcome == LegacySaveFile.Outcome.Unreadable) StoredRecords.KeepUnreadableFile(path);
            found |= outcome != LegacySaveFile.Outcome.Missing;
        }
        if (d == null)
        {
            found |= PlayerPrefs.HasKey(olderMapKey);
            d = StoredRecords.ReadKey(olderMapKey, SaveJson.Default.GameData);
        }
        if (d == null)
        {
            if (!found) Log.Warning("Savefile playerData not found in " + path);
            return true;
        }

        if (!string.IsNullOrEmpty(d.gameVersion)) Log.Info("Loaded Game Version: " + d.gameVersion);
        if (d.settings != null) GameLogic.settings = d.settings;
        g.achievementHeightIndex = d.achievementHeightIndex;
        g.tutorialIndex = d.tutorialIndex;
        if (d.crane != null) g.crane = d.crane;
        var building = g.building!;
        if (d.mine != null)
        {
            for (int k = 0; k < d.mine.Length; k++)
            {
                var s = d.mine[k] ?? new SaveMine { lvl = 1 };
                building.AddFloorFromSave(g.GetNewMineType());
                var item = inventory?.LoadMinerItem(s.itemID);
                // The key comes from the position; a record never disagrees with its key.
                int id = -(k + 1);
                // A level that couldn't be read (or never was a level) is the first one, as a new mine's.
                var m = new Mine(id, s.automode, s.duration, s.resourceAmount, s.multi, Math.Max(1, s.lvl), s.prestige, item);
                g.mineList[id] = m;
                g.MineRefreshStats(m);
            }
        }
        if (d.tower != null)
        {
            for (int k = 0; k < d.tower.Length; k++)
            {
                building.AddFloorFromSave(g.GetNewTowerType());
                var t = d.tower[k] ?? new Tower(k + 1);
                t.ID = k + 1;
                t.lvl = Math.Max(1, t.lvl);
                g.towerList[k + 1] = t;
                g.TowerRefreshStats(t);
            }
        }
        building.OnFloorsLoaded();
        g.MoveBuyMineButton(g.mineList.Count);
        g.setNewMineCost(building.heightIndex[0]);
        g.leaderboardScore = d.leaderboardScore;
        if (d.abilityArrayKey != null)
        {
            var values = d.abilityArrayValue ?? Array.Empty<bool>();
            for (int k = 0; k < d.abilityArrayKey.Length; k++)
            {
                var key = d.abilityArrayKey[k];
                if (key != null && g.abilityState.ContainsKey(key)) g.abilityState[key] = k < values.Length && values[k];
            }
        }
        g.AddGold(d.gold);
        if (d.statistic != null) temp_statistic = d.statistic;
        return false;
    }

    /// <summary>
    /// The full save: player, map, pre-game record, handed to the store as one unit, so they reach the
    /// disk in one commit or not at all. Refused until loading has finished.
    /// </summary>
    public void SaveOnPauseOrQuit()
    {
        if (!gameIsRunning) return;
        // This save is newer than an autosave still being written: that one is dropped.
        autosaveMap.Cancel();
        if (gameLogic?.myLevelData != null) gameLogic.myLevelData.afkTime = DateText.Now;
        WritePlayer();
        WriteGame();
        WritePreSettings();
        PlayerPrefs.Save();
    }

    public PlayerData BuildPlayerData()
    {
        var g = gameLogic!;
        var shop = GameLogic.shopItem;
        shop.dailyAdsTimer_string = DateText.ToText(shop.dailyAdsTimer);
        shop.dailyAdsTimerGold_string = DateText.ToText(shop.dailyAdsTimerGold);
        var p = new PlayerData
        {
            gameVersion = gameVersion,
            shopItem = shop,
            diamonds = g.diamonds,
            tokens = g.tokens,
            currentPickaxeID = inventory?.currentPickaxe?.ID,
            lastKnownDate_string = DateText.ToText(DateText.Now),
            usedAdBoost = usedAdBoost,
            lastTimeDoubleIncomeWasUsed = lastTimeDoubleIncomeWasUsed,
            lastTimeDoubleIncomeWasUsed_string = DateText.ToText(lastTimeDoubleIncomeWasUsed),
            romaPrestige = g.romaPrestige,
            pompeiiPrestige = g.pompeiiPrestige,
            atlantisPrestige = g.atlantisPrestige,
            startedTournament = g.startedTournament,
            lastTournamentDate = g.lastTournamentDate,
            lastTournamentDate_string = DateText.ToText(g.lastTournamentDate),
            tournamentPlayer = g.tournamentPlayer,
            resetTournamentOnNextLoad = g.resetTournamentOnNextLoad,
        };
        if (inventory != null)
        {
            p.chests = inventory.chests.Select(kv => new SaveEntity(kv.Key, kv.Value)).ToArray();
            p.items = inventory.items.Select(kv => new SaveEntity(kv.Key, kv.Value)).ToArray();
        }
        p.levelData = g.levelDataDictionary.Values.ToArray();
        foreach (var l in p.levelData) l.afkTime_string = DateText.ToText(l.afkTime);
        p.shopBooster = g.shopBooster.Values.ToArray();
        foreach (var b in p.shopBooster) b.timer_string = DateText.ToText(b.timer);
        p.hadPickaxeID = g.hadPickaxeID.Keys.ToArray();
        return p;
    }

    public void SavePlayer()
    {
        WritePlayer();
        PlayerPrefs.Save();
    }

    void WritePlayer() => PlayerPrefs.SetString(playerKey, SaveJson.Write(BuildPlayerData(), SaveJson.Default.PlayerData));

    public GameData BuildGameData()
    {
        var g = gameLogic!;
        var d = new GameData
        {
            gameVersion = gameVersion,
            settings = GameLogic.settings,
            achievementHeightIndex = g.achievementHeightIndex,
            tutorialIndex = g.tutorialIndex,
            crane = g.crane,
            statistic = GameLogic.statistic,
            gold = g.gold,
            leaderboardScore = g.leaderboardScore,
        };
        var mines = new SaveMine[g.mineList.Count];
        for (int k = 0; k < mines.Length; k++)
            mines[k] = new SaveMine(g.mineList.TryGetValue(-(k + 1), out var m) ? m : new Mine(-(k + 1)));
        d.mine = mines;
        var towers = new Tower[g.towerList.Count];
        for (int k = 0; k < towers.Length; k++)
            towers[k] = g.towerList.TryGetValue(k + 1, out var t) ? t : new Tower(k + 1);
        d.tower = towers;
        // Each entry goes to the last free place: the arrays end up in the reverse of the map's order.
        var keys = new string[g.abilityState.Count];
        var values = new bool[keys.Length];
        int at = keys.Length;
        foreach (var (key, bought) in g.abilityState)
        {
            at--;
            keys[at] = key;
            values[at] = bought;
        }
        d.abilityArrayKey = keys;
        d.abilityArrayValue = values;
        return d;
    }

    public void SaveGame()
    {
        WriteGame();
        PlayerPrefs.Save();
    }

    void WriteGame() => PlayerPrefs.SetString(SceneManager.GetActiveScene().name, SaveJson.Write(BuildGameData(), SaveJson.Default.GameData));

    public void SavePreSettings()
    {
        WritePreSettings();
        PlayerPrefs.Save();
    }

    void WritePreSettings() => PlayerPrefs.SetString(preSettingsKey, PreSettingsText());

    string PreSettingsText()
    {
        var pre = StoredRecords.ReadKey(preSettingsKey, SaveJson.Default.PreSettings) ?? new PreSettings();
        pre.currentScene = SceneManager.GetActiveScene().name;
        return SaveJson.Write(pre, SaveJson.Default.PreSettings);
    }

    /// <summary>
    /// The timed full save: the records are read now, the map's text is written over the next
    /// frames, and all three go to the store together once it is done.
    /// </summary>
    public void Autosave()
    {
        if (!gameIsRunning) return;
        if (gameLogic?.myLevelData != null) gameLogic.myLevelData.afkTime = DateText.Now;
        autosavePlayer = SaveJson.Write(BuildPlayerData(), SaveJson.Default.PlayerData);
        autosaveScene = SceneManager.GetActiveScene().name;
        autosaveMap.Start(BuildGameData());
        autosavePreSettings = PreSettingsText();
        FinishAutosave(autosaveFloorsPerFrame);
    }

    void FinishAutosave(int floors)
    {
        if (!autosaveMap.busy) return;
        // One slice a frame, whichever of the autosave and this script's update comes first in it.
        if (floors != int.MaxValue && Time.frameCount == autosaveSliceFrame) return;
        autosaveSliceFrame = Time.frameCount;
        if (engine?.probe != null) engine.probe.saveSlices++;
        if (!autosaveMap.written)
        {
            autosaveMap.Step(floors);
            // A large map's text is made in a frame of its own, after its last slice.
            if (autosaveMap.floors > floors) return;
        }
        PlayerPrefs.SetString(playerKey, autosavePlayer!);
        PlayerPrefs.SetString(autosaveScene!, autosaveMap.Finish());
        PlayerPrefs.SetString(preSettingsKey, autosavePreSettings!);
        PlayerPrefs.Save();
        autosavePlayer = autosavePreSettings = autosaveScene = null;
    }

    // Made in play, like the timed save: a large map's text is spread over frames too.
    public void DelayedSave() => Invoke(Autosave, 2f);

    /// <summary>Saves, then opens the named map; asking for the open map only saves.</summary>
    public void LoadScene(string scene)
    {
        SaveOnPauseOrQuit();
        if (SceneManager.GetActiveScene().name != scene) SceneManager.LoadScene(scene);
    }
}
