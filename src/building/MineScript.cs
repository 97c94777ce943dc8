using System.Numerics;
using Columna.Economy;
using Columna.Interface;
using Columna.Items;
using Columna.Platform;

namespace Columna.Building;

/// <summary>A pooled mine floor object; it keeps only the ID of the mine it shows.</summary>
public class MineScript : Behaviour
{
    public Controller? controller;
    public GameLogic? gameLogic;
    /// <summary>The map's pool, which lends the pickaxe models, and the canvas the floor's labels go on: set on the template, carried by copies.</summary>
    public PoolManager? pool;
    public WorldLabels? labels;
    public int mineID;
    /// <summary>Shown only while the mine digs by itself.</summary>
    public SceneObject? worker;
    public SceneObject? pickaxeParent;
    public WorkerAnimation? workerAnimation;
    public Text? counter;
    /// <summary>Where flying stones start.</summary>
    public SceneObject? mineVisual;
    public SceneObject? goalBox;
    public Button? upgradeButton;
    /// <summary>Shown while the next level is affordable.</summary>
    public SceneObject? upgradeReady;
    public Image? prestigeIcon;
    Action? availabilityCheck;
    public int prestige = -1;
    /// <summary>Below zero the pickaxe model takes its left-hand rotation.</summary>
    public int workerDirection = 1;
    public bool hasBeenSpawn;

    /// <summary>Where the stone counter and the upgrade button hang (the template sets them; copies carry their own).</summary>
    public SceneObject? counterAnchor, upgradeAnchor;

    /// <summary>Builds the labels that follow this object on screen; set by the template.</summary>
    public Action<MineScript>? makeLabels;

    public void OnFirstSpawn()
    {
        if (hasBeenSpawn) return;
        hasBeenSpawn = true;
        workerAnimation ??= worker?.GetComponent<WorkerAnimation>();
        makeLabels?.Invoke(this);
        upgradeButton?.onClick.AddListener(OpenUpgradeMineWindow);
        availabilityCheck = CheckAvailability;
        if (sceneObject.activeInHierarchy) OnEnable();
    }

    public override void OnEnable()
    {
        if (availabilityCheck == null || IsInvoking()) return;
        InvokeRepeating(availabilityCheck, 0f, 1f);
    }

    public override void OnDisable()
    {
        if (Engine.Current != null) CancelInvoke();
    }

    public void UpdateForFloor(int id)
    {
        mineID = id;
        if (gameLogic == null || !gameLogic.mineList.TryGetValue(id, out var m)) return;
        worker?.SetActive(m.automode);
        counter?.SetAmount(m.resourceAmount);
        if (workerAnimation != null) workerAnimation.speed = gameLogic.WorkerSpeed;
        EquipPickaxe(m.item ?? gameLogic.inventory?.defaultPickaxe);
    }

    public void ShowWorker(bool show) => worker?.SetActive(show);

    public void EquipPickaxe(PickaxeItem? item)
    {
        if (pickaxeParent == null) return;
        // Re-targeting to a mine with the same pickaxe keeps the model in hand: a swap costs a pool
        // round trip and a new renderer list, on every floor the camera passes.
        var held = HeldPickaxe();
        if (held != null && item != null && held.name == item.ID) return;
        for (int i = pickaxeParent.childCount - 1; i >= 0; i--)
        {
            var child = pickaxeParent.GetChild(i);
            if (!child.activeSelf) continue;
            if (pool != null) pool.Despawn(child);
            else child.SetActive(false);
        }
        if (item == null || pool == null) return;
        FloorModels.Ensure(pool, item);
        var model = pool.Spawn(item.ID, false, true);
        if (model == null) return;
        var t = item.inMineVector ?? TransformMinePickaxe.standard;
        model.SetParent(pickaxeParent);
        model.localPosition = t.position;
        model.localScale = t.scale;
        model.localEulerAngles = workerDirection < 0 ? t.rotationLeft : t.rotationRight;
        model.SetActive(true);
        sceneObject.GetComponent<ScreenCulling>()?.Refresh();
    }

    /// <summary>The pickaxe model in the worker's hand, if any.</summary>
    public SceneObject? HeldPickaxe()
    {
        if (pickaxeParent == null) return null;
        for (int i = 0; i < pickaxeParent.childCount; i++)
            if (pickaxeParent.GetChild(i).activeSelf) return pickaxeParent.GetChild(i);
        return null;
    }

    public void OpenUpgradeMineWindow() => gameLogic?.SetupUpgradeMineWindow(mineID);

    static readonly string[] WoodSounds = { "Wood1", "Wood2", "Wood3" };

    internal static void PlayWood(float volume) => Services.audio?.Play(WoodSounds[Rng.Range(0, 3)], volume);

    /// <summary>A stone landed: a knock and a squash the box springs back from.</summary>
    public void bounceBox()
    {
        PlayWood(0.5f);
        if (goalBox == null) return;
        var s = goalBox.localScale;
        goalBox.localScale = new Vector3(s.X + 0.006f, s.Y - 0.005f, s.Z);
    }

    /// <summary>The crane emptied the box.</summary>
    public void TiltBox()
    {
        var box = goalBox?.GetComponent<MineBox>();
        if (box != null) box.tilt = true;
    }

    void CheckAvailability()
    {
        if (gameLogic == null || !gameLogic.mineList.TryGetValue(mineID, out var m)) return;
        if (m.prestige != prestige)
        {
            prestige = m.prestige;
            if (prestigeIcon != null) prestigeIcon.sprite = ImageCollection.PrestigeBadge(prestige);
        }
        upgradeReady?.SetActive(gameLogic.gold >= m.upgradeCost);
    }
}
