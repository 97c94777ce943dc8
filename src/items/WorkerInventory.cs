/*
 * Lets the player hand a mine's worker a free pickaxe or take it back. SetupMineRef has to name
 * the mine first, as the button does nothing while currentMine is null. Each opening refills the
 * grid through Setup; a pick then goes to the inventory's EquipWorker or UnequipWorker, the
 * button's display is updated and the grid closes.
 */
using System.Numerics;
using Columna.Economy;
using Columna.Interface;
using Columna.Platform;

namespace Columna.Items;

/// <summary>
/// The worker's pickaxe inside the mine window: its button shows what the worker holds and opens a
/// grid of the free pickaxes, with the no-pickaxe choice first.
/// </summary>
public sealed class WorkerInventory : Behaviour
{
    public const int columns = 5;

    public Inventory? inventory;
    public GameLogic? gameLogic;
    public readonly Dictionary<int, SlotObject> slotList = new();
    public Mine? currentMine;
    public SceneObject? inventoryParent;
    /// <summary>
    /// Kept in step with inventoryParent's active state by OnPickaxeButtonPress and Close.
    /// </summary>
    public bool isEnabled;
    public int slotCounter = -1;
    public SceneObject? slotTemplate, panelContent;
    public Text? itemName, stats;
    public Button? itemButton;
    public Image? itemIcon;
    /// <summary>
    /// Kept out of slotList, so Fill, which is given that dictionary, can't put a pickaxe in it.
    /// </summary>
    public SlotObject? noneSlot;
    bool init;

    public override void Awake() => Init();

    public void Init()
    {
        // Awake and Setup both call this; a second listener on the button would toggle the grid
        // open and shut in one press.
        if (init) return;
        init = true;
        itemButton?.onClick.AddListener(OnPickaxeButtonPress);
        if (slotTemplate != null && panelContent != null)
        {
            // The no-pickaxe choice takes the grid's first place.
            noneSlot = ItemSlots.Add(slotTemplate, panelContent, 0, columns, TaskOnNoneItemButton);
            noneSlot.go.name = "SlotNone";
            var none = inventory?.defaultPickaxe;
            if (none != null && inventory != null)
            {
                if (noneSlot.background != null) noneSlot.background.sprite = ItemView.Background(inventory, none);
                if (noneSlot.icon != null) noneSlot.icon.sprite = ItemView.Icon(none);
            }
            noneSlot.count?.sceneObject.SetActive(false);
            // Crossed out, so it never reads as a spare copy of the default pickaxe.
            var mark = Ui.Image(noneSlot.go, "None", new(0.5f, 0.5f), Vector2.Zero, new(ItemSlots.slotSize - 40, ItemSlots.slotSize - 40), ItemView.NoneMark);
            // The mark lies over the slot and would otherwise catch the taps meant for it.
            mark.raycastTarget = false;
        }
        AddNewSlots(4);
    }

    public void SetupMineRef(Mine mine) => currentMine = mine;

    public void OnPickaxeButtonPress()
    {
        if (currentMine == null) return;
        isEnabled = !isEnabled;
        inventoryParent?.SetActive(isEnabled);
        if (isEnabled)
        {
            // Refilled at each opening, since copies may have been sold or equipped in the
            // meantime.
            Setup();
            if (panelContent != null) ItemSlots.ScrollToTop(panelContent);
        }
    }

    public void Setup()
    {
        Init();
        if (inventory == null) return;
        ItemSlots.Fill(inventory, slotList, () => AddNewSlots(1));
    }

    public void AddNewSlots(int amount)
    {
        if (slotTemplate == null || panelContent == null) return;
        for (int i = 0; i < amount; i++)
        {
            // Captured per slot by the click handler, so it must be a local and not slotCounter.
            int index = ++slotCounter;
            // After the no-pickaxe slot.
            slotList[index] = ItemSlots.Add(slotTemplate, panelContent, index + 1, columns, () => TaskOnClickSlotButton(index));
        }
    }

    public void TaskOnClickSlotButton(int index)
    {
        if (currentMine == null || inventory == null || !slotList.TryGetValue(index, out var slot) || slot.ID == null) return;
        Sounds.Play("Tap");
        // A refused choice leaves the grid open. After a success the display reads the mine's own
        // item, not the slot, whose content may have changed.
        if (inventory.EquipWorker(currentMine, slot.ID))
        {
            ShowEquipedItemStats(currentMine.item);
            Close();
        }
    }

    public void TaskOnNoneItemButton()
    {
        Sounds.Play("Tap");
        // With nothing held there is nothing to return, but the grid closes all the same.
        if (currentMine?.item != null && inventory != null)
        {
            inventory.UnequipWorker(currentMine);
            ShowEquipedItemStats(null);
        }
        Close();
    }

    /// <summary>
    /// Resets the flag along with the panel; otherwise the next press would toggle to closed and
    /// seem to do nothing.
    /// </summary>
    void Close()
    {
        isEnabled = false;
        inventoryParent?.SetActive(false);
    }

    /// <summary>What the worker holds; none shows the default pickaxe.</summary>
    public void ShowEquipedItemStats(PickaxeItem? item)
    {
        item ??= inventory?.defaultPickaxe;
        if (item == null) return;
        if (itemIcon != null) itemIcon.sprite = ItemView.Icon(item);
        if (itemName != null) itemName.text = Texts.Get(item.ID);
        if (stats != null)
        {
            string s = Texts.Get("multiplier_short") + " " + ItemView.Plain(item.multi) + "x";
            // Zero attributes are left out, so a pickaxe with luck 5 and no golddigger adds just
            // the L part.
            if (item.luck > 0) s += "   L: " + ItemView.Plain(item.luck) + "%";
            if (item.golddigger > 0) s += "   G: " + ItemView.Plain(item.golddigger) + "%";
            stats.text = s;
        }
    }

    // Closed with its window.
    public override void OnDisable() => Close();
}
