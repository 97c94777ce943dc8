using System.Text.Json;
using Columna.Economy;
using Columna.Interface;
using Columna.Platform;

namespace Columna.Items;

/// <summary>One chest kind on the stand: its definition, its model (named after the chest's ID) and its count.</summary>
public sealed class ChestTypes
{
    public PremiumChest data = null!;
    public SceneObject mesh = null!;
    public Text? chest_amount;
    public ChestAnimator? animator;
}

/// <summary>
/// The chest screen: the camera turns to the stand, the owned kinds are shown one at a time with
/// their counts, a tap on the chest rolls its loot, next brings the next chest, switch the next kind.
/// </summary>
public sealed class LootboxManager : Behaviour, ILocalize
{
    public GameLogic? gameLogic;
    public Inventory? inventory;
    public Controller? controller;
    public Chest? chest;
    public SceneObject? fxContainer;
    public ChestTypes[] ChestCollection = [];
    public Button? chest_switch, chest_next, chest_back;
    public Text? chest_title;
    public Button? buttonChest;
    public Text? buttonChestAmount;
    public string[] chestTypes = [];
    public int typeIndex;
    public bool disableCurrent;
    public bool isEnabled;
    public readonly Dictionary<string, ChestTypes> chestMeshDictionary = new();
    public ChestTypes? currentChest;
    public Text? window_chest_switch, window_chest_next, window_chest_back;
    /// <summary>The screen's canvas: the title, the count and the three buttons.</summary>
    public SceneObject? canvas;
    /// <summary>The hall with the stand: shown with the screen only, since the column's camera would see it far behind the tower.</summary>
    public SceneObject? hall;

    /// <summary>
    /// The chest screen is up. Visual effects are off while it is, for the screen alone: the
    /// player's own setting is never written, so a save meanwhile keeps the player's choice.
    /// </summary>
    public bool screenOpen;

    public override void Awake()
    {
        chest_switch?.onClick.AddListener(SwitchChestType);
        chest_next?.onClick.AddListener(() => chest?.OnNextButton());
        chest_back?.onClick.AddListener(BackToMainScreen);
        buttonChest?.onClick.AddListener(OpenChestUI);
        foreach (var t in ChestCollection)
        {
            t.animator ??= t.mesh.GetComponent<ChestAnimator>();
            chestMeshDictionary[t.mesh.name] = t;
        }
        SceneDump.State -= WriteState;
        SceneDump.State += WriteState;
    }

    public override void Start() => LocalizeContent();

    public override void OnDestroy() => SceneDump.State -= WriteState;

    public void LocalizeContent()
    {
        if (window_chest_switch != null) window_chest_switch.text = Texts.Get("window_chest_switch");
        if (window_chest_next != null) window_chest_next.text = Texts.Get("window_chest_next");
        if (window_chest_back != null) window_chest_back.text = Texts.Get("window_chest_back");
    }

    public void SetTitle(string key)
    {
        if (chest_title != null) chest_title.text = Texts.Get(key);
    }

    /// <summary>The music turned down while the stand is in view: the theme, and the maps' own tune, which is what plays on a map.</summary>
    static readonly string[] music = ["Theme1", "Waldhain"];

    Dictionary<string, int>? owned => inventory?.myChests;

    public bool CheckIfAnyChestsLeft() => owned is { Count: > 0 };

    public void OpenChestUI()
    {
        if (chest != null) chest.isOpening = false;
        foreach (var name in music) Services.audio?.ChangeVolume(name, 0.4f);
        Services.audio?.Play("Click");
        screenOpen = true;
        controller?.map?.pool?.DespawnGroup("coin_ui");
        if (controller != null)
        {
            controller.camMode = "Chest";
            controller.DeactivateAllWindows();
        }
        HideMapCanvases();
        hall?.SetActive(true);
        canvas?.SetActive(true);
        OnLootboxScene();
        controller?.CamModeChanged();
        disableCurrent = false;
        // Out of chests already: the back step above has closed the screen again.
        isEnabled = screenOpen;
    }

    public void OnLootboxScene()
    {
        UpdateChestTypeList();
        if (!CheckIfAnyChestsLeft())
        {
            BackToMainScreen();
            return;
        }
        currentChest = Presentation(chestTypes[0]);
        if (currentChest != null) Show(currentChest, true);
        fxContainer?.SetActive(true);
        UpdateChestUI();
    }

    public void UpdateChestTypeList()
    {
        var mine = owned;
        if (mine == null || mine.Count == 0)
        {
            if (chest != null) chest.allowNext = false;
            isEnabled = false;
            return;
        }
        if (chest != null) chest.allowNext = true;
        if (chestTypes.Length != mine.Count) chestTypes = new string[mine.Count];
        int i = 0;
        foreach (var id in mine.Keys) chestTypes[i++] = id;
        typeIndex = 0;
        chest_switch?.sceneObject.SetActive(mine.Count >= 2);
    }

    public void UpdateChestUI()
    {
        if (currentChest != null) SetTitle(currentChest.data.ID);
        var mine = owned;
        Span<char> digits = stackalloc char[12];
        foreach (var t in ChestCollection)
        {
            if (t.chest_amount == null) continue;
            int n = mine != null && mine.TryGetValue(t.data.ID, out int c) ? c : 0;
            n.TryFormat(digits, out int length, default, System.Globalization.CultureInfo.InvariantCulture);
            t.chest_amount.SetText(digits[..length]);
        }
    }

    public void OnOpenChest()
    {
        var mine = owned;
        if (mine == null || gameLogic == null || inventory == null || chestTypes.Length == 0) return;
        string id = chestTypes[Math.Clamp(typeIndex, 0, chestTypes.Length - 1)];
        if (!mine.ContainsKey(id) || !inventory.chestList.TryGetValue(id, out var def)) return;
        fxContainer?.SetActive(true);
        Roll(def, gameLogic, inventory, chest);
        Columna.Progression.PlayStatistics.ChestOpened();
        Services.audio?.Play("ChestOpen");
        Services.audio?.Play("ChestOpenHoly");
        gameLogic.RemoveChest(id, 1);
        // The chest, its loot and the map's gold reach the store together (a large map's text over the
        // next frames, as the timed save does): a crash can't give the chest back to roll again.
        gameLogic.applicationScript?.Autosave();
        if (!mine.ContainsKey(id))
        {
            disableCurrent = true;
            UpdateChestTypeList();
        }
        chest_next?.sceneObject.SetActive(isEnabled);
        UpdateChestUI();
    }

    /// <summary>Gold rolls first, then pickaxes from the weighted rows until the chest's slots are filled.</summary>
    public static void Roll(PremiumChest def, GameLogic gameLogic, Inventory inventory, Chest? shown)
    {
        int slot = 0;
        double unit = gameLogic.calculateGoldReward();
        for (int i = 0; i < def.max_gold_drops; i++)
        {
            int r = Rng.Range(0, 100);
            if (!(def.gold_chance > r)) continue;
            int k = Rng.Range(def.gold_min_Rarity, def.gold_max_Rarity + 1);
            (double factor, string rarity) = k switch
            {
                0 => (0.5, "rarity_common"),
                1 => (1.0, "rarity_rare"),
                2 => (2.0, "rarity_epic"),
                3 => (4.0, "rarity_legendary"),
                // Out of the paying range: the slot is used up, nothing is given.
                _ => (0.0, ""),
            };
            if (factor > 0)
            {
                double amount = factor * unit;
                gameLogic.AddGold(amount);
                if (shown != null && inventory.rarityList.TryGetValue(rarity, out var rar)) shown.AddGoldToSlot(rar, slot, amount);
            }
            slot++;
        }

        int total = 0;
        foreach (var row in def.lootDrops) total += row.weight;
        if (total < 1) return;
        while (slot < def.drops)
        {
            var row = PickRow(def.lootDrops, Rng.Range(0, total));
            if (row != null && row.items.Length > 0)
            {
                var item = row.items[Rng.Range(0, row.items.Length)];
                inventory.AddToInventory(item.ID, 1);
                if (shown != null && inventory.RarityOf(item.rarity) is { } rar) shown.AddItemToSlot(item.ID, rar, slot);
            }
            slot++;
        }
    }

    /// <summary>
    /// The row for a draw r in [0, total): each row's weight is taken off in turn and the first that
    /// brings r to 0 or below wins, so the first row wins w₀ + 1 draws and the last one fewer than its weight.
    /// </summary>
    public static LootDropsInfo? PickRow(LootDropsInfo[] rows, int r)
    {
        foreach (var row in rows)
        {
            r -= row.weight;
            if (r <= 0) return row;
        }
        return null;
    }

    public void PrepareNextChest()
    {
        if (disableCurrent)
        {
            if (currentChest != null) Show(currentChest, false);
            fxContainer?.SetActive(false);
            disableCurrent = false;
        }
        if (!isEnabled || chestTypes.Length == 0) return;
        typeIndex = Math.Clamp(typeIndex, 0, chestTypes.Length - 1);
        var mine = owned;
        if (mine == null || !mine.ContainsKey(chestTypes[typeIndex])) return;
        currentChest = Presentation(chestTypes[typeIndex]);
        if (currentChest == null) return;
        Show(currentChest, true);
        fxContainer?.SetActive(true);
        SetTitle(currentChest.data.ID);
    }

    public void SwitchChestType()
    {
        Services.audio?.Play("Click");
        if (chest != null && chest.clicked)
        {
            chest.switchChest = true;
            chest.OnNextButton();
            return;
        }
        if (chestTypes.Length == 0) return;
        var old = Presentation(chestTypes[Math.Clamp(typeIndex, 0, chestTypes.Length - 1)]);
        if (old != null) Show(old, false);
        typeIndex = typeIndex + 1 >= chestTypes.Length ? 0 : typeIndex + 1;
        currentChest = Presentation(chestTypes[typeIndex]);
        if (currentChest == null) return;
        Show(currentChest, true);
        SetTitle(currentChest.data.ID);
    }

    public void BackToMainScreen()
    {
        foreach (var name in music) Services.audio?.SetVolumeToOriginal(name);
        Services.audio?.Play("Click");
        screenOpen = false;
        if (controller != null)
        {
            controller.camMode = "Standard";
            controller.CamModeChanged();
        }
        chest_next?.sceneObject.SetActive(false);
        chest?.ResetValues();
        chest?.animator?.Stop();
        if (chest != null) chest.switchChest = false;
        isEnabled = false;
        fxContainer?.SetActive(false);
        foreach (var t in ChestCollection)
        {
            Show(t, false);
            t.animator?.SetBool("isOpening", false);
        }
        canvas?.SetActive(false);
        hall?.SetActive(false);
        foreach (var c in hidden) c.SetActive(true);
        hidden.Clear();
    }

    readonly List<SceneObject> hidden = new();

    /// <summary>
    /// The labels that follow the floors, the height marks and the tutorial's box belong to the
    /// column: they go while the stand is in view. The windows' layer (a reward pop-up) and those
    /// over everything (the offline earnings, the save banner) stay.
    /// </summary>
    void HideMapCanvases()
    {
        var engine = Engine.Current;
        if (engine == null) return;
        foreach (var c in engine.ui.Canvases())
        {
            var o = c.sceneObject;
            bool column = c.sortingOrder < CanvasOrder.ChestScreen;
            if (!column || o == canvas || o == controller?.canvasObject || !o.activeSelf || hidden.Contains(o)) continue;
            hidden.Add(o);
        }
        foreach (var o in hidden) o.SetActive(false);
    }

    ChestTypes? Presentation(string id) => chestMeshDictionary.GetValueOrDefault(id);

    static void Show(ChestTypes t, bool shown)
    {
        t.mesh.SetActive(shown);
        t.chest_amount?.sceneObject.SetActive(shown);
    }

    /// <summary>What the chest screen shows, for a test to check a screenshot against.</summary>
    void WriteState(Utf8JsonWriter w)
    {
        w.WriteStartObject("chestScreen");
        w.WriteBoolean("open", screenOpen);
        w.WriteBoolean("isEnabled", isEnabled);
        w.WriteString("current", currentChest?.data.ID ?? "");
        w.WriteString("title", chest_title?.text ?? "");
        if (currentChest?.animator is { } a)
        {
            w.WriteBoolean("lidOpening", a.isOpening);
            SceneDump.Number(w, "lidAngle", a.angle);
        }
        if (chest != null)
        {
            w.WriteBoolean("clicked", chest.clicked);
            w.WriteStartArray("slots");
            for (int i = 0; i < chest.items.Length; i++)
            {
                var slot = chest.items[i];
                w.WriteStartObject();
                w.WriteBoolean("shown", slot.activeInHierarchy);
                w.WriteBoolean("arrived", slot.GetComponent<ChestItem>()?.arrived ?? false);
                w.WriteString("loot", chest.slotGo[i]?.name ?? "");
                w.WriteString("background", chest.itemsImage[i].sprite);
                var cam = chest.cam;
                if (cam != null && slot.activeInHierarchy)
                {
                    var s = cam.WorldToScreenPoint(slot.position);
                    SceneDump.Number(w, "x", s.X);
                    SceneDump.Number(w, "y", Screen.height - s.Y);
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }
}
