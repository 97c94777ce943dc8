using Columna.Interface;
using Columna.Persistence;
using Columna.Platform;

namespace Columna.Economy;

public partial class GameLogic
{
    public override void Awake()
    {
        SetScene(SceneManager.GetActiveScene().buildIndex);
        craneManager ??= sceneObject.GetComponent<CraneManager>();
        building ??= sceneObject.GetComponent<Columna.Building.Building>();
        inventory ??= sceneObject.GetComponent<Columna.Items.Inventory>();
        achievement ??= sceneObject.GetComponent<Columna.Progression.Achievement>();
        collectableManager ??= sceneObject.GetComponent<Columna.Building.CollectableManager>();

        LocalizeContent();
    }

    /// <summary>A map without a record: the first mine is free and the figures are refreshed.</summary>
    public void StartNewGame()
    {
        buyNewMine(false, true);
        CraneRefreshStats();
        goldLabelDirty = diamondsLabelDirty = true;
        FlushLabels();
        CalculateTotalGoldPs();
        CalculateTotalStonePs();
        UpdateCurrentTowerCost();
        UpdatePlatformUI();
        tutorialManager?.StartTutorial();
        statistic = new Statistic();
    }

    /// <summary>The common end of loading and starting a map.</summary>
    public void OnGameLoaded()
    {
        crane.capacity = crane.calc_capacity + statistic.expandExtra;
        UpdateCurrentTowerCost();
        craneStoneVisual?.CalcAndShowStones(crane.stoneOnPlatform);
        UpdatePlatformUI();
        // A loaded map resumes the stored stage; a new game has just started it.
        tutorialManager?.OnGameLoaded(tutorialIndex);
        // Nuggets start coming once a game is running (the spawner starts only once).
        collectableManager?.OnGameLoaded();
        // A map opens on its main purchase: the lowest mine and the buttons that dig below it.
        BringDigDownIntoView(atOnce: true);
    }
}
