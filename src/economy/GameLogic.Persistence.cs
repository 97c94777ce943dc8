using System.Collections;
using Columna.Boosts;
using Columna.Interface;
using Columna.Persistence;
using Columna.Platform;

namespace Columna.Economy;

// The state a map's life carries between runs, and the operations that start, load and reset it.
public partial class GameLogic
{
    public ApplicationScript? applicationScript;
    public IdleWindow? idleWindow;

    /// <summary>The player's switches: class-wide, they outlive a change of map.</summary>
    public static Settings settings = new();

    public Dictionary<string, bool> abilityState = new();
    public Dictionary<string, ShopBooster> shopBooster = new();
    public Dictionary<string, LevelData> levelDataDictionary = new();
    public LevelData? myLevelData;
    public int romaPrestige;
    public int pompeiiPrestige;
    public int atlantisPrestige;
    public double[] idleplusMax = { 21600, 43200, 86400, 172800, 345600, 691200, 1468800 };
    public bool startedTournament;
    public DateTime lastTournamentDate = DateTime.MinValue;
    public bool resetTournamentOnNextLoad;
    public TournamentPlayer[]? tournamentPlayer;

    /// <summary>The map's ability IDs in list order (scene data).</summary>
    public string[] abilityList = Array.Empty<string>();

    // Held here until the tutorial keeps it itself.
    public int tutorialIndex;
    public Columna.Progression.TutorialManager? tutorialManager;

    /// <summary>The offline rate as the single-precision constant it is, widened.</summary>
    public const double idleRate = (double)0.0165f;

    /// <summary>A map record was read: the figures and labels follow the loaded records.</summary>
    public void LoadGame()
    {
        CraneRefreshStats();
        goldLabelDirty = diamondsLabelDirty = true;
        FlushLabels();
        UpdatePlatformUI();
        // The loaded wallet decides the dig-down pictures before anything is drawn.
        RefreshBuyButtons();
    }

    /// <summary>What a new game adds beside the free mine: the tutorial from the start, and a pickaxe in hand.</summary>
    public void NewGameDefaults()
    {
        tutorialIndex = 0;
        if (inventory != null && inventory.currentPickaxe == null)
        {
            inventory.AddToInventory(Columna.Items.PickaxeTable.StartingPickaxe, 1);
            inventory.EquipPickaxe(Columna.Items.PickaxeTable.StartingPickaxe);
        }
    }

    /// <summary>Every ability of the list, not bought.</summary>
    public void FillAbilityState()
    {
        foreach (var id in abilityList) abilityState.TryAdd(id, false);
    }

    /// <summary>The end of a map start, after <see cref="OnGameLoaded"/>: boosters, music, this map's progress entry.</summary>
    public void OnGameLoadedLifecycle()
    {
        StartCoroutine(UpdateShopBoostersIE());
        if (settings.music)
            foreach (var name in music) Services.audio?.PlayMusic(name);
        WatchMapUnlock();
        UpdateLevelData();
        AddBooster(BoosterIDs.permanent, 2f, 0, true);
        ApplyBoughtAbilities();
    }

    public void UpdateLevelData()
    {
        if (string.IsNullOrEmpty(sceneCustomName)) return;
        if (!levelDataDictionary.TryGetValue(sceneCustomName, out var entry))
        {
            entry = new LevelData(sceneCustomName, HeightIndex(1), HeightIndex(0), DateText.Now);
            levelDataDictionary[sceneCustomName] = entry;
        }
        myLevelData = entry;
        entry.towerIndex = HeightIndex(1);
        entry.mineIndex = HeightIndex(0);
    }

    public Columna.Progression.WindowTournament? windowTournament;

    /// <summary>At every map start: on the tournament map, the tournament's bookkeeping (settle, reset, start).</summary>
    public void CheckTournamentWorldSettings()
    {
        if (sceneID == 4) windowTournament?.MainSetup(false);
    }

    /// <summary>
    /// Starts the map again from nothing (prestige, tournament end, options). Keeps the player's
    /// currencies, items, boosters, progress entries, prestige counts, tournament, score, settings
    /// and the height rewards already paid. The caller saves.
    /// </summary>
    public void ResetGame()
    {
        if (craneManager != null)
        {
            // Back at its ground stop and out of sight, as on a new map: left where it was, the
            // tutorial's platform tap would be asked for far above the new column.
            craneManager.Activate(false);
            craneManager.currentFloorIndex = 0;
            craneManager.movingDirection = -1;
            craneManager.Crane?.SetActive(false);
            craneManager.Platform?.SetActive(false);
        }
        craneStoneVisual?.CalcAndShowStones(0);
        craneBarWidth = 0;

        // The records: each feature clears its own share.
        RecordSections.ResetGame(this);

        building?.OnLevelReset();

        var pool = map?.pool;
        if (pool != null)
            foreach (var tag in new[] { "nugget", "coin_ui", "minestone" })
                if (pool.poolContainer.ContainsKey(tag)) pool.DespawnGroup(tag);

        StartNewGame();
        NewGameDefaults();
    }

    /// <summary>Offers the earnings of <paramref name="seconds"/> away: towers' gold and automatic mines' stone at the offline rate.</summary>
    public void getAfkFarm(double seconds)
    {
        // Also refuses NaN: a clock gone wrong pays nothing.
        if (!(seconds >= 3)) return;
        double cap = idleplusMax[6];
        double s = Math.Min(seconds, cap);
        double goldSum = 0;
        foreach (var t in towerList.Records) goldSum += s * t.goldPerS * idleRate;
        double stone = 0;
        foreach (var m in mineList.Records)
            if (m.automode) stone += s * m.resourceGainPerS * idleRate;
        double f = PrestigeFactor();
        double G = goldSum * f, S = stone * f;
        if (!(G > 0) && !(S > 0)) return;
        if (idleWindow == null) return;
        idleWindow.Setup(s, G, S, cap);
        WindowManager.CloseAllWindows();
        idleWindow.Activate();
    }

    /// <summary>1 + prestige × 0.25 on the three prestige maps, 1 elsewhere.</summary>
    public double PrestigeFactor()
    {
        int p = sceneID switch { 1 => romaPrestige, 2 => pompeiiPrestige, 3 => atlantisPrestige, _ => 0 };
        if (sceneID is < 1 or > 3) return 1.0;
        float step = (float)p * 0.25f;
        return (double)step + 1.0;
    }
}
