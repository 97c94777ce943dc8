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
    /// <summary>A player record was there when this map started (not a first start).</summary>
    public bool hadPlayerRecord;
    /// <summary>What this start read was written by an older version of the game: an older save file or key, or a record carrying an older version.</summary>
    public bool readOlderProgress;
    public double afkTime;
    public Statistic? temp_statistic;
    public ShopItem? temp_shopItem;
    public DateTime idlecheck_lasttime = DateText.Now;
    public float idlecheck_interval = 2;
    public bool idlecheck_enabled;

    Engine? engine;

    // The autosave of a large map writes its text this many floors a frame (about a millisecond's
    // worth); a map of fewer floors is saved whole in the frame it asks.
    public const int autosaveFloorsPerFrame = 2000;
    // And copies its text into the stored buffer this many bytes a frame (well under a millisecond).
    public const int autosaveTextBytesPerFrame = 8 << 20;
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
        Columna.Progression.PlayStatistics.Stop();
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
        if (gameIsRunning) Columna.Progression.PlayStatistics.Played(dt);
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
        Columna.Interface.NotationOption.LoadOnce();
        hadPlayerRecord = !LoadPlayer();
        if (!hadPlayerRecord) g.AddBooster(Columna.Boosts.BoosterIDs.permanent, 2f, 9_999_999, true);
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
        Columna.Progression.PlayStatistics.Start(g.mapInfo?.levelName ?? SceneManager.GetActiveScene().name, g.GetCurrentFloorHeight());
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
            var outcome = LegacySaveFile.TryReadPlayer(path, out p);
            readOlderProgress |= outcome != LegacySaveFile.Outcome.Missing;
            switch (outcome)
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

        readOlderProgress |= IsOlderVersion(p.gameVersion);
        RecordSections.LoadPlayer(p, g);
        return false;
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
        // Read from an older file or key, or a record of an older version.
        readOlderProgress |= d != null && (!PlayerPrefs.HasKey(scene) || IsOlderVersion(d.gameVersion));
        if (d == null)
        {
            if (!found) Log.Warning("Savefile playerData not found in " + path);
            return true;
        }

        RecordSections.LoadGame(d, g);
        return false;
    }

    /// <summary>
    /// True for a record's version text that this version or a later one can't have written: none
    /// (records before versions were stored), one that doesn't read as a version, or a lower one.
    /// </summary>
    public static bool IsOlderVersion(string? recorded)
    {
        if (!TryVersion(recorded, out var v)) return true;
        return TryVersion(DesktopPlatform.VersionText, out var current) && v < current;
    }

    static bool TryVersion(string? text, out Version v)
    {
        v = new Version();
        if (string.IsNullOrWhiteSpace(text)) return false;
        int cut = text.IndexOfAny(['-', '+', ' ']);
        if (!Version.TryParse(cut < 0 ? text : text[..cut], out var parsed)) return false;
        v = parsed;
        return true;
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
        StampLevelData();
        WritePlayer();
        WriteGame();
        WritePreSettings();
        PlayerPrefs.Save();
    }

    /// <summary>The open map's progress entry as it stands now: its heights (other maps and the tournament read them) and the moment it was left.</summary>
    void StampLevelData()
    {
        gameLogic?.UpdateLevelData();
        if (gameLogic?.myLevelData != null) gameLogic.myLevelData.afkTime = DateText.Now;
    }

    /// <summary>A fresh player record, filled by every section.</summary>
    public PlayerData BuildPlayerData()
    {
        var p = new PlayerData();
        RecordSections.SavePlayer(p, gameLogic!);
        return p;
    }

    public void SavePlayer()
    {
        // An autosave being written would land its older player text after this one.
        if (autosaveMap.busy) { SaveOnPauseOrQuit(); return; }
        WritePlayer();
        PlayerPrefs.Save();
    }

    void WritePlayer()
    {
        PlayerPrefs.SetString(playerKey, SaveJson.Write(BuildPlayerData(), SaveJson.Default.PlayerData));
        // Beside the player record, in the same commit.
        Columna.Progression.PlayStatistics.Write();
    }

    /// <summary>A fresh map record, filled by every section.</summary>
    public GameData BuildGameData()
    {
        var d = new GameData();
        RecordSections.SaveGame(d, gameLogic!);
        return d;
    }

    /// <summary>The same without the floors, for a writer that copies them from the map itself.</summary>
    public GameData BuildGameDataWithoutFloors()
    {
        var d = new GameData();
        gameLogic!.saveLeavesFloors = true;
        try { RecordSections.SaveGame(d, gameLogic); }
        finally { gameLogic.saveLeavesFloors = false; }
        return d;
    }

    public void SaveGame()
    {
        if (autosaveMap.busy) { SaveOnPauseOrQuit(); return; }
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
        StampLevelData();
        autosavePlayer = SaveJson.Write(BuildPlayerData(), SaveJson.Default.PlayerData);
        autosaveScene = SceneManager.GetActiveScene().name;
        // The floors go straight from the map into the copies kept from the last autosave.
        autosaveMap.Start(BuildGameDataWithoutFloors(), gameLogic!);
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
            // A large map's text is made in frames of its own, after its last slice.
            if (autosaveMap.floors > floors) return;
        }
        else if (floors != int.MaxValue && !autosaveMap.MakeText(autosaveTextBytesPerFrame)) return;
        PlayerPrefs.SetString(playerKey, autosavePlayer!);
        PlayerPrefs.SetText(autosaveScene!, autosaveMap.FinishStored());
        PlayerPrefs.SetString(preSettingsKey, autosavePreSettings!);
        Columna.Progression.PlayStatistics.Write();
        PlayerPrefs.Save();
        autosavePlayer = autosavePreSettings = autosaveScene = null;
    }

    // Made in play, like the timed save: a large map's text is spread over frames too.
    public void DelayedSave() => Invoke(Autosave, 2f);

    /// <summary>The full save once the step that asks has finished (this frame's timed steps, or the next frame's).</summary>
    public void SaveSoon() => Invoke(SaveOnPauseOrQuit, 0f);

    /// <summary>No save from this map any more, nor the autosave under way: the store is about to be replaced.</summary>
    public void StopSaving()
    {
        gameIsRunning = false;
        autosaveMap.Cancel();
        autosavePlayer = autosavePreSettings = autosaveScene = null;
    }

    /// <summary>The full save now, or, while the map is still loading, as soon as it has loaded.</summary>
    public void SaveNowOrSoon()
    {
        if (gameIsRunning) SaveOnPauseOrQuit();
        else SaveSoon();
    }

    /// <summary>Saves, then opens the named map; asking for the open map only saves.</summary>
    public void LoadScene(string scene)
    {
        SaveOnPauseOrQuit();
        if (SceneManager.GetActiveScene().name != scene) SceneManager.LoadScene(scene);
    }
}
