using System.Numerics;
using Columna.Economy;
using Columna.Interface;
using Columna.Platform;

namespace Columna.Building;

/// <summary>A pooled tower floor object; it keeps only the ID of the floor it shows.</summary>
public class TowerScript : Behaviour
{
    public GameLogic? gameLogic;
    public Controller? controller;
    /// <summary>The canvas the floor's labels go on: set on the template, carried by copies.</summary>
    public WorldLabels? labels;
    public int towerID;
    public WorkerAnimation? workerAnimation;
    public Button? upgradeButton;
    public SceneObject? upgradeReady;
    public Image? prestigeIcon;
    /// <summary>The child "Table", where coins start.</summary>
    /// <summary>Where its coins fly from and where its upgrade button hangs (the template sets them; copies carry their own).</summary>
    public SceneObject? coinSpawnFrom, upgradeAnchor;
    Action? availabilityCheck;
    public int prestige = -1;
    /// <summary>Coin effects this object has shown.</summary>
    public int coinsShown;

    /// <summary>Builds the labels that follow this object on screen; set by the template.</summary>
    public Action<TowerScript>? makeLabels;
    bool firstActive = true;

    public override void OnEnable()
    {
        if (firstActive)
        {
            firstActive = false;
            makeLabels?.Invoke(this);
            upgradeButton?.onClick.AddListener(OpenUpgradeTowerWindow);
            availabilityCheck = CheckAvailability;
        }
        if (!IsInvoking()) InvokeRepeating(availabilityCheck!, 0f, 1f);
        if (workerAnimation != null) workerAnimation.speed = gameLogic?.WorkerSpeed ?? 1f;
    }

    public override void OnDisable()
    {
        if (Engine.Current != null) CancelInvoke();
    }

    public void OpenUpgradeTowerWindow() => gameLogic?.SetupUpgradeTowerWindow(towerID);

    /// <summary>One coin effect flies from this floor's table, when effects are on.</summary>
    public void SpawnCoin(SceneObject? coin)
    {
        if (coin == null || !(gameLogic?.visualEffects ?? GameLogic.settings.vfxEnabled) || !sceneObject.activeInHierarchy) return;
        var cam = Camera.main;
        var canvas = CoinUI.Canvas(controller);
        if (cam != null && coinSpawnFrom != null)
        {
            var screen = cam.WorldToScreenPoint(coinSpawnFrom.position);
            coin.localPosition = new Vector3(UiLayout.ScreenToCanvas(new Vector2(screen.X, screen.Y)), 0f);
        }
        coin.localEulerAngles = Vector3.Zero;
        if (canvas != null)
        {
            if (coin.parent != canvas) coin.SetParent(canvas);
            coin.SetSiblingIndex(0);
        }
        coinsShown++;
        coin.SetActive(true);
    }

    void CheckAvailability()
    {
        if (gameLogic == null || !gameLogic.towerList.TryGetValue(towerID, out var t)) return;
        if (t.prestige != prestige)
        {
            prestige = t.prestige;
            if (prestigeIcon != null) prestigeIcon.sprite = ImageCollection.PrestigeBadge(prestige);
        }
        upgradeReady?.SetActive(gameLogic.gold >= t.upgradeCost);
    }
}
