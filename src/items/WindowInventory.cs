/*
 * Drives the inventory window's grid, option panel, hand pickaxe box and collection tab. Setup is
 * the way in: it runs Init if that hasn't happened, refreshes the box, fills the slots and returns
 * to the grid tab. A slot click passes through TaskOnClickSlotButton to SetSlotOption, which
 * records the choice in slotSelected, and the equip and sell handlers read that index back to find
 * the pickaxe. The collection rows are built once from OnEnable, and their counts are brought up
 * to date when SwitchTabTo opens that tab. Most widgets may be null and are then skipped.
 */
using Columna.Economy;
using Columna.Interface;
using Columna.Platform;

namespace Columna.Items;

/// <summary>The hand pickaxe's box in the inventory window.</summary>
public sealed class InfoBoxInventory
{
    public SceneObject? self;
    public Text? name, rarity, multi, sell_value;
    public Image? icon, iconBackground;
    public SceneObject? golddigger, luck;
    public Text? golddigger_title, golddigger_text, luck_title, luck_text;
}

/// <summary>One row of the collection tab.</summary>
public sealed class ItemListElement
{
    public SceneObject go = null!;
    public SceneObject? activeContainer, inactiveContainer, gray;
    public Text? amount, name, rarity, currencyValue;
    public Image? icon, rarity_background;
    /// <summary>
    /// The three-element arrays share one index per cell. Cell 0 takes the multiplier, the
    /// following cells take luck and golddigger when those are above zero, and an active
    /// attribute_hidden object covers a cell with nothing to show.
    /// </summary>
    public SceneObject?[] attribute_hidden = new SceneObject?[3];
    public Text?[] attribute_value = new Text?[3], attribute_title = new Text?[3];
    public Image?[] attribute_background = new Image?[3];
    /// <summary>The title key each cell shows ("" for a covered cell).</summary>
    public readonly string[] attributeKeys = { "", "", "" };
}

/// <summary>
/// The inventory window: the grid of free copies with the option panel (equip, sell), the hand
/// pickaxe's box, and the collection tab that lights every pickaxe ever owned.
/// </summary>
public sealed class WindowInventory : Behaviour, ILocalize
{
    public sealed class SlotOption
    {
        public Text? name, rarity, currencyValue, multi;
        public SceneObject? luckSlot, golddiggerSlot;
        public Text? luckText, golddiggerText;
        public Button? equipButton, sellButton;
    }

    public const int columns = 5;
    /// <summary>The option panel's height below its rows: the buttons and the margins.</summary>
    public const float slotOptionsButtons = 160;
    /// <summary>
    /// Byte channels scaled to the range 0 to 1. The f suffix matters: 122 / 255 in whole numbers
    /// would be 0.
    /// </summary>
    static readonly Color luckColour = new(122 / 255f, 140 / 255f, 28 / 255f, 1);
    static readonly Color golddiggerColour = new(178 / 255f, 127 / 255f, 20 / 255f, 1);

    public Inventory? inventory;
    public GameLogic? gameLogic;
    /// <summary>
    /// Keyed by the index AddNewSlots takes from slotCounter, which is also the number a slot's
    /// click handler passes back.
    /// </summary>
    public readonly Dictionary<int, SlotObject> slotList = new();
    public SlotOption slotOption = new();
    public SceneObject? slotOptions;
    public LayoutGroup? slotOptionsTr;
    public bool isMobile;
    /// <summary>
    /// Key into slotList, or -1 while no slot is selected. Update and SetSlotOption both test its
    /// sign.
    /// </summary>
    public int slotSelected = -1;
    /// <summary>
    /// The last index handed out. It is raised before use, so starting at -1 gives the first slot
    /// index 0.
    /// </summary>
    public int slotCounter = -1;
    public SceneObject? slotTemplate, panelContent;
    public InfoBoxInventory infoBox = new();
    public LayoutGroup[] content_size_fitter = Array.Empty<LayoutGroup>();
    public Text? window_inventory_title, window_inventory_equip, window_inventory_sell, window_inventory_tab_inventory,
        window_inventory_tab_item_list, window_slotoption_luck_title, window_slotoption_golddigger_title, window_inventory_active;
    public Button? tab_inventory_button, tab_list_button;
    public Image? tab_inventory_image, tab_list_image;
    /// <summary>
    /// Taken in Init from the two tab images, so at that moment the inventory tab must carry the
    /// active colour and the list tab the inactive one.
    /// </summary>
    public Color tab_active, tab_inactive;
    public SceneObject? tab_inventory_panel, tab_list_panel, tab_list_content, listTemplate;
    /// <summary>
    /// Keyed by pickaxe ID, the same key that hadPickaxeID, myInventory and pickaxeList are looked
    /// up with.
    /// </summary>
    public readonly Dictionary<string, ItemListElement> itemDictionary = new();
    /// <summary>Builds a collection row under the content (the builder's template).</summary>
    public Func<SceneObject, ItemListElement>? makeRow;
    /// <summary>
    /// Two separate guards, because the rows need the inventory, the content object and makeRow,
    /// and may have to wait for a later enabling than the one that follows Init.
    /// </summary>
    bool init, listBuilt;

    /// <summary>
    /// Reached from both Awake and Setup, whichever comes first. The flag lets the body run once; a
    /// second pass would add the listeners again, so one click on sell would sell twice.
    /// </summary>
    public void Init()
    {
        if (init) return;
        init = true;
        AddNewSlots(4);
        tab_inventory_button?.onClick.AddListener(() => SwitchTabTo(0));
        tab_list_button?.onClick.AddListener(() => SwitchTabTo(1));
        tab_inventory_image ??= tab_inventory_button?.GetComponent<Image>();
        tab_list_image ??= tab_list_button?.GetComponent<Image>();
        // Read before SwitchTabTo first repaints the tabs. Read while the list tab was showing,
        // the two colours would come out swapped.
        if (tab_inventory_image != null) tab_active = tab_inventory_image.color;
        if (tab_list_image != null) tab_inactive = tab_list_image.color;
        slotOption.equipButton?.onClick.AddListener(TaskOnClickSlotOptionsButtonEquip);
        slotOption.sellButton?.onClick.AddListener(TaskOnClickSlotOptionsButtonSell);
        LocalizeContent();
        isMobile = Engine.Current?.platform.isMobile ?? false;
    }

    public override void Awake() => Init();

    public override void OnEnable()
    {
        if (!listBuilt) BuildItemList();
    }

    /// <summary>
    /// One row per pickaxe of the catalogue, the first too: it is the worker's shown default, but also
    /// the starting pickaxe, and chests and recipes deal in it like any other.
    /// </summary>
    void BuildItemList()
    {
        // Leaves before listBuilt is set, so the next OnEnable tries again once the missing
        // reference is there.
        if (inventory == null || tab_list_content == null || makeRow == null) return;
        listBuilt = true;
        var catalogue = inventory.pickaxeCollection;
        for (int i = 0; i < catalogue.Length; i++)
        {
            var p = catalogue[i];
            // Gaps in the catalogue get no row, and of two entries with the same ID the first
            // keeps its row.
            if (p == null || itemDictionary.ContainsKey(p.ID)) continue;
            var row = makeRow(tab_list_content);
            row.go.name = p.ID;
            if (row.icon != null) row.icon.sprite = ItemView.Icon(p);
            if (row.rarity_background != null) row.rarity_background.sprite = ItemView.Background(inventory, p);
            if (row.currencyValue != null) row.currencyValue.text = ItemView.Plain(p.sellValue);
            for (int c = 0; c < row.attributeKeys.Length; c++) row.attributeKeys[c] = "";
            Cell(row, 0, "window_inventory_multi", ItemView.Plain(p.multi), null);
            // Next free cell, so that the attributes close up. With luck 0 and golddigger 5,
            // golddigger lands in cell 1 and cell 2 is covered; with both above zero they take
            // cells 1 and 2 and the covering loop has nothing left to do.
            int next = 1;
            if (p.luck > 0) Cell(row, next++, "attribute_luck", ItemView.Plain(p.luck) + "%", luckColour);
            if (p.golddigger > 0) Cell(row, next++, "attribute_golddigger", ItemView.Plain(p.golddigger) + "%", golddiggerColour);
            for (int c = next; c < row.attribute_hidden.Length; c++) row.attribute_hidden[c]?.SetActive(true);
            // After the cells, because RowTexts takes each title from the attributeKeys that Cell
            // has just set.
            RowTexts(row, p);
            itemDictionary[p.ID] = row;
        }
        tab_list_content.GetComponent<LayoutGroup>()?.Rebuild();
    }

    /// <summary>
    /// Fills one cell and uncovers it. An index past the last cell is ignored, and a null
    /// background leaves the cell's colour as the template has it.
    /// </summary>
    static void Cell(ItemListElement row, int i, string titleKey, string value, Color? background)
    {
        if (i >= row.attribute_value.Length) return;
        row.attributeKeys[i] = titleKey;
        if (row.attribute_value[i] is { } v) v.text = value;
        if (background is Color c && row.attribute_background[i] is { } bg) bg.color = c;
        row.attribute_hidden[i]?.SetActive(false);
    }

    /// <summary>
    /// The texts that depend on the language, kept apart from the numbers and icons so that
    /// LocalizeContent can run them again on rows already built. Both callers have checked
    /// inventory for null, which the inventory! below relies on.
    /// </summary>
    void RowTexts(ItemListElement row, PickaxeItem p)
    {
        if (row.name != null) row.name.text = Texts.Get(p.ID);
        ItemView.ShowRarity(row.rarity, inventory!, p);
        for (int c = 0; c < row.attributeKeys.Length; c++)
            if (row.attributeKeys[c].Length > 0 && row.attribute_title[c] is { } t) t.text = Texts.Get(row.attributeKeys[c]);
    }

    /// <summary>Lights the pickaxes ever owned, with the copies owned now (those in use too).</summary>
    public void RefreshItemList()
    {
        if (inventory == null || gameLogic == null) return;
        foreach (var (id, row) in itemDictionary)
        {
            // The presence of the key decides, not a count: a pickaxe whose copies are gone stays
            // lit as long as its ID is in hadPickaxeID. Without an entry in myInventory its amount
            // is blank.
            bool had = gameLogic.hadPickaxeID.ContainsKey(id);
            row.activeContainer?.SetActive(had);
            row.inactiveContainer?.SetActive(!had);
            row.gray?.SetActive(!had);
            if (row.amount != null)
                row.amount.text = had && inventory.myInventory.TryGetValue(id, out var owned) ? owned.amount.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        }
    }

    /// <summary>
    /// Id 1 opens the collection, any other value the grid. The rows are refreshed before their
    /// panel is shown, so that it doesn't open on old counts.
    /// </summary>
    public void SwitchTabTo(int id)
    {
        bool list = id == 1;
        if (list) RefreshItemList();
        tab_inventory_panel?.SetActive(!list);
        tab_list_panel?.SetActive(list);
        if (tab_list_image != null) tab_list_image.color = list ? tab_active : tab_inactive;
        if (tab_inventory_image != null) tab_inventory_image.color = list ? tab_inactive : tab_active;
        if (list && tab_list_content != null) ItemSlots.ScrollToTop(tab_list_content);
    }

    /// <summary>Fills the grid with the free copies of each owned pickaxe; slots are added as needed and kept.</summary>
    public void Setup()
    {
        // Setup may be called before Awake has run; the slots and listeners have to exist by now.
        Init();
        if (inventory == null) return;
        ShowEquipedItemStats();
        // Fill gets the means to add one slot at a time, so the grid can grow past the four slots
        // Init makes.
        ItemSlots.Fill(inventory, slotList, () => AddNewSlots(1));
        SwitchTabTo(0);
        Rebuild();
    }

    /// <summary>
    /// Rebuilds in array order, so a layout whose size depends on another has to stand after it.
    /// </summary>
    void Rebuild()
    {
        for (int i = 0; i < content_size_fitter.Length; i++) content_size_fitter[i].Rebuild();
    }

    public void ShowEquipedItemStats()
    {
        var box = infoBox;
        var item = inventory?.currentPickaxe;
        // With no pickaxe in hand the whole box is hidden, rather than left showing the previous
        // one.
        if (item == null || inventory == null)
        {
            box.self?.SetActive(false);
            return;
        }
        if (box.icon != null) box.icon.sprite = ItemView.Icon(item);
        if (box.iconBackground != null) box.iconBackground.sprite = ItemView.Background(inventory, item);
        if (box.name != null) box.name.text = Texts.Get(item.ID);
        if (box.multi != null) box.multi.text = Texts.Get("window_inventory_multi") + " " + ItemView.Plain(item.multi) + "x";
        if (box.sell_value != null) box.sell_value.text = ItemView.Plain(item.sellValue);
        ItemView.ShowRarity(box.rarity, inventory, item);
        // An attribute of zero hides its row, so its texts needn't be touched until the value is
        // above zero.
        box.golddigger?.SetActive(item.golddigger > 0);
        if (item.golddigger > 0)
        {
            if (box.golddigger_title != null) box.golddigger_title.text = Texts.Get("attribute_golddigger");
            if (box.golddigger_text != null) box.golddigger_text.text = ItemView.Plain(item.golddigger) + Texts.Get("golddigger_info");
        }
        box.luck?.SetActive(item.luck > 0);
        if (item.luck > 0)
        {
            if (box.luck_title != null) box.luck_title.text = Texts.Get("attribute_luck");
            if (box.luck_text != null) box.luck_text.text = ItemView.Plain(item.luck) + Texts.Get("luck_info");
        }
        box.self?.SetActive(true);
        // Showing or hiding the attribute rows changes the box's height, so the layouts are
        // measured again.
        Rebuild();
    }

    public void AddNewSlots(int amount)
    {
        if (slotTemplate == null || panelContent == null) return;
        for (int i = 0; i < amount; i++)
        {
            // A fresh local for each pass, because the click handler captures the variable itself.
            // Capturing slotCounter instead would make every slot report the newest index.
            int index = ++slotCounter;
            slotList[index] = ItemSlots.Add(slotTemplate, panelContent, index, columns, () => TaskOnClickSlotButton(index));
        }
    }

    public void TaskOnClickSlotButton(int id)
    {
        if (!slotList.TryGetValue(id, out var slot)) return;
        // A tap on an empty slot counts as a tap beside the grid: it drops the selection. A tap on
        // the slot already selected, below, changes nothing and makes no sound.
        if (slot.ID == null)
        {
            SetSlotOption(-1);
            return;
        }
        if (slotSelected == id) return;
        Sounds.Play("Tap");
        SetSlotOption(id);
    }

    /// <summary>
    /// Moves the selection to a slot, or clears it for -1 or an unknown index. The old slot's
    /// highlight goes off before slotSelected changes, since that index is the one record of which
    /// slot is lit.
    /// </summary>
    public void SetSlotOption(int id)
    {
        if (slotSelected >= 0 && slotList.TryGetValue(slotSelected, out var old)) old.highlight?.SetActive(false);
        if (id < 0 || !slotList.TryGetValue(id, out var slot))
        {
            slotSelected = -1;
            slotOptions?.SetActive(false);
            return;
        }
        slotSelected = id;
        slot.highlight?.SetActive(true);
        if (inventory == null || slot.ID == null || !inventory.pickaxeList.TryGetValue(slot.ID, out var item)) return;
        var o = slotOption;
        if (o.name != null) o.name.text = Texts.Get(item.ID);
        if (o.currencyValue != null) o.currencyValue.text = ItemView.Plain(item.sellValue);
        if (o.multi != null) o.multi.text = Texts.Get("window_inventory_multi") + " " + ItemView.Plain(item.multi) + "x";
        ItemView.ShowRarity(o.rarity, inventory, item);
        o.luckSlot?.SetActive(item.luck > 0);
        if (item.luck > 0 && o.luckText != null) o.luckText.text = ItemView.Plain(item.luck) + Texts.Get("luck_info");
        o.golddiggerSlot?.SetActive(item.golddigger > 0);
        if (item.golddigger > 0 && o.golddiggerText != null) o.golddiggerText.text = ItemView.Plain(item.golddigger) + Texts.Get("golddigger_info");
        slotOptions?.SetActive(true);
        // Must come before the height is read. Rows that rebuild to 200 units give a panel of 200
        // + 160 = 360.
        slotOptionsTr?.Rebuild();
        // As tall as the rows shown, with room for the two buttons under them.
        if (slotOptionsTr != null && slotOptions?.GetComponent<Widget>() is { } panel)
            panel.sizeDelta = panel.sizeDelta with { Y = slotOptionsTr.GetComponent<Widget>()!.sizeDelta.Y + slotOptionsButtons };
        // Last, because the placing uses the height just set.
        GetSlotPos();
    }

    /// <summary>Beside the selected slot, kept 40 units inside the canvas's sides; above the slot where below would run under the lower bar.</summary>
    public void GetSlotPos()
    {
        if (slotOptions == null || !slotList.TryGetValue(slotSelected, out var slot)) return;
        var s = UiLayout.RectOf(slot.go).center;
        var size = slotOptions.GetComponent<Widget>()!.sizeDelta;
        float w = size.X, h = size.Y, W = UiLayout.canvasWidth;
        // Starts 63 units right of the slot's centre, then is pushed inside. For a panel 400 wide
        // on a canvas of 1080, a slot at 100 gives 163, whose left edge would be at -37, so x
        // becomes 240; a slot at 1000 gives 1063, which becomes 840.
        float x = s.X + 63;
        if (x - w / 2 < 40) x = 40 + w / 2;
        if (x + w / 2 > W - 40) x = W - w / 2 - 40;
        // Y grows upwards. The panel's top edge lies 130 below the slot's centre; if its bottom
        // edge would then come lower than 20 above the lower bar, the panel flips so that its
        // bottom edge is at s.Y + slotSize / 2 + 20.
        float y = s.Y - h / 2 - 130;
        if (y - h / 2 < MainBars.LowerBarHeight + 20) y = s.Y + ItemSlots.slotSize / 2 + 20 + h / 2;
        // The panel is placed in its parent's units: the parent's centre is its origin.
        var parent = slotOptions.parent != null ? UiLayout.RectOf(slotOptions.parent).center : System.Numerics.Vector2.Zero;
        slotOptions.localPosition = new System.Numerics.Vector3(x - parent.X, y - parent.Y, 0);
    }

    public void TaskOnClickSlotOptionsButtonEquip()
    {
        // Equips if a free copy is still there at the time of the click. Otherwise the steps below
        // still run, closing the panel and refilling the grid.
        if (inventory != null && slotList.TryGetValue(slotSelected, out var slot) && slot.ID != null
            && inventory.myInventory.TryGetValue(slot.ID, out var owned) && owned.isAvailable() > 0)
        {
            Sounds.Play("PickaxeDown");
            inventory.EquipPickaxe(slot.ID);
            ShowEquipedItemStats();
        }
        // Cleared before the refill, after which the same index may hold another pickaxe.
        SetSlotOption(-1);
        Setup();
    }

    public void TaskOnClickSlotOptionsButtonSell()
    {
        if (inventory == null || !slotList.TryGetValue(slotSelected, out var slot) || slot.ID == null) return;
        string id = slot.ID;
        // A refused sale leaves the panel, the slot and the sound alone.
        if (!inventory.SellItem(id)) return;
        Sounds.Play(coinSounds[Rng.Range(0, coinSounds.Length)]);
        int left = inventory.myInventory.TryGetValue(id, out var owned) ? owned.isAvailable() : 0;
        // After the last free copy the slot is emptied in place and the panel closes. The grid
        // isn't refilled here, so the other slots don't shift under the finger. With copies left,
        // say 2 of 3, the count changes and the panel stays open for another sale.
        if (left <= 0)
        {
            slot.Clear(inventory);
            SetSlotOption(-1);
        }
        else if (slot.count != null) slot.count.text = left.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    static readonly string[] coinSounds = { "Coin1", "Coin2", "Coin3" };

    public void LocalizeContent()
    {
        Texts.Set(window_inventory_equip, "window_inventory_equip");
        Texts.Set(window_inventory_sell, "window_inventory_sell");
        Texts.Set(window_slotoption_luck_title, "attribute_luck");
        Texts.Set(window_slotoption_golddigger_title, "attribute_golddigger");
        Texts.Set(window_inventory_active, "window_active");
        Texts.Set(window_inventory_tab_inventory, "window_inventory_tab_inventory");
        Texts.Set(window_inventory_tab_item_list, "window_inventory_tab_item_list");
        // The fixed labels above need no inventory, the collection rows do.
        if (inventory == null) return;
        foreach (var (id, row) in itemDictionary)
            if (inventory.pickaxeList.TryGetValue(id, out var p)) RowTexts(row, p);
        // Limited to a box already on show, because ShowEquipedItemStats would switch a hidden one
        // on.
        if (gameLogic != null && inventory.currentPickaxe != null && infoBox.self?.activeSelf == true) ShowEquipedItemStats();
    }

    /// <summary>A press anywhere but the option panel or a slot closes the panel.</summary>
    public override void Update(float dt)
    {
        // The hit test runs just on the frame a press begins while a slot is selected. A press on
        // another slot is left to that slot's own click handler, which moves the selection.
        if (slotSelected < 0 || !Input.GetMouseButtonDown(0)) return;
        var hit = Engine.Current!.ui.HitTest(Input.mousePosition);
        if (hit == null || !OnSlotOrOptions(hit)) SetSlotOption(-1);
    }

    /// <summary>The tap is on the option panel (its buttons included) or on one of the slots.</summary>
    bool OnSlotOrOptions(SceneObject hit)
    {
        // Climbs from the object hit to its ancestors, since a press may land on a child such as
        // an icon or a text rather than on the slot or panel itself.
        for (var o = hit; o != null; o = o.parent)
        {
            if (o == slotOptions) return true;
            foreach (var slot in slotList.Values)
                if (slot.go == o) return true;
        }
        return false;
    }
}
