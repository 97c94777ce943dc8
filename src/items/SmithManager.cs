using System.Numerics;
using Columna.Economy;
using Columna.Interface;
using Columna.Platform;

namespace Columna.Items;

/// <summary>
/// The smith window: lists the recipes that can be forged now; a row's button runs a one-second bar,
/// then takes the requirements and gives one copy of the result.
/// </summary>
public sealed class SmithManager : Behaviour, ILocalize
{
    public sealed class RecipeInfo
    {
        public PickaxeRecipe recipe = null!;
        public SceneObject go = null!;
        public SmithElement element = null!;
    }

    public Window? window;
    public Inventory? inventory;
    public GameLogic? gameLogic;
    public PoolManager? pool;
    public bool isInit;
    public SceneObject? panel;
    public SceneObject? content;
    public SceneObject? element;
    public PickaxeRecipe[] pickaxeRecipe = Array.Empty<PickaxeRecipe>();
    public readonly Dictionary<string, RecipeInfo> recipeDictionary = new();
    public Text? window_title, window_no_items;
    /// <summary>The pool tag of the row template: its own name.</summary>
    string elementTag = "";

    /// <summary>The smith button's press: set up on first use, close the others, list and show.</summary>
    public void ActivateWindow()
    {
        if (!isInit) Init();
        Sounds.Play("Click");
        WindowManager.CloseAllWindows();
        RefreshList();
        if (content != null) ItemSlots.ScrollToTop(content);
        window?.Activate();
    }

    void Init()
    {
        window ??= GetComponent<Window>();
        if (pool != null && element != null)
        {
            elementTag = element.name;
            pool.AddNewPoolableObject(elementTag, element);
        }
        LocalizeContent();
        isInit = true;
    }

    public void LocalizeContent()
    {
        if (window_title != null) window_title.text = ItemView.Localized("smith_window_title");
        if (window_no_items != null) window_no_items.text = ItemView.Localized("smith_no_items");
        foreach (var info in recipeDictionary.Values)
        {
            if (info.element.button_name != null) info.element.button_name.text = ItemView.Localized("smith_craft_button");
            if (info.element.name_text != null) info.element.name_text.text = ItemView.Localized(info.recipe.unlocksID);
        }
    }

    /// <summary>
    /// Forgeable: at least one requirement, and for each pickaxe the copies the whole recipe asks of
    /// it are free; a pickaxe named twice is counted once with both amounts.
    /// </summary>
    public bool IsCraftable(PickaxeRecipe recipe)
    {
        if (inventory == null || recipe.requires == null || recipe.requires.Length == 0) return false;
        foreach (var req in recipe.requires)
        {
            if (req == null || req.amount < 1) return false;
            long needed = 0;
            foreach (var other in recipe.requires)
                if (other != null && other.itemID == req.itemID) needed += other.amount;
            if (inventory.Available(req.itemID) < needed) return false;
        }
        return true;
    }

    public void RefreshList()
    {
        bool any = false;
        foreach (var recipe in pickaxeRecipe)
        {
            if (recipe?.unlocks == null) continue;
            bool craftable = IsCraftable(recipe);
            recipeDictionary.TryGetValue(recipe.unlocks.ID, out var info);
            if (craftable)
            {
                if (info == null)
                {
                    info = CreateRow(recipe);
                    if (info == null) continue;
                    recipeDictionary[recipe.unlocks.ID] = info;
                }
                info.go.SetActive(true);
                any = true;
            }
            else info?.go.SetActive(false);
        }
        panel?.SetActive(any);
        window_no_items?.sceneObject.SetActive(!any);
        content?.GetComponent<LayoutGroup>()?.Rebuild();
    }

    RecipeInfo? CreateRow(PickaxeRecipe recipe)
    {
        var result = recipe.unlocks;
        var go = pool?.Spawn(elementTag, false, true, content);
        if (go == null || inventory == null || result == null) return null;
        // Named after its result, so a script presses "pickaxe_07/button".
        go.name = result.ID;
        var row = go.GetComponent<SmithElement>()!;
        row.smith = this;
        if (row.name_text != null) row.name_text.text = ItemView.Localized(result.ID);
        if (row.result_item != null) row.result_item.sprite = ItemView.Icon(result);
        if (row.result_rarity != null) row.result_rarity.sprite = ItemView.Background(inventory, result);
        string id = result.ID;
        row.button?.onClick.AddListener(() => OnCraftButton(id));
        if (row.button_name != null) row.button_name.text = ItemView.Localized("smith_craft_button");
        int k = 0;
        foreach (var req in recipe.requires)
            for (int n = 0; n < req.amount && k < row.item.Length && req.item != null; n++, k++)
            {
                if (row.item[k] is { } icon) icon.sprite = ItemView.Icon(req.item);
                if (row.rarity[k] is { } bg)
                {
                    bg.sprite = ItemView.Background(inventory, req.item);
                    bg.sceneObject.SetActive(true);
                }
            }
        go.SetActive(true);
        return new RecipeInfo { recipe = recipe, go = go, element = row };
    }

    public void OnCraftButton(string id)
    {
        if (!recipeDictionary.TryGetValue(id, out var info)) return;
        // Refused before the bar runs and anything is spent: one more would not fit the stack.
        if (inventory != null && inventory.StackFull(id))
        {
            inventory.SayStackFull(id, info.recipe.unlocks?.sprite ?? "", ItemView.Localized(id));
            return;
        }
        info.element.PlayAnimation(id);
    }

    /// <summary>The bar is full: forge if the recipe still can be, then list again.</summary>
    public void GetCraftedItem(string id)
    {
        if (!recipeDictionary.TryGetValue(id, out var info)) return;
        var recipe = info.recipe;
        if (IsCraftable(recipe) && inventory != null && !inventory.StackFull(id))
        {
            foreach (var req in recipe.requires)
                // The test above leaves this many free; copies in use are never taken.
                inventory.AddToInventory(req.itemID, -Math.Min(req.amount, inventory.Available(req.itemID)));
            inventory.AddToInventory(id, 1);
            if (recipe.unlocks != null)
                gameLogic?.achievementGet?.PlayCustom(ItemView.Icon(recipe.unlocks), ItemView.Localized(id), ItemView.Localized("crafted_item"), 0);
            Sounds.Play("Achievement");
        }
        RefreshList();
        info.element.Lock(false);
    }
}

/// <summary>One recipe row: what it takes, what it gives, the forge button and its bar.</summary>
public sealed class SmithElement : Behaviour
{
    public Text? name_text;
    public Image?[] rarity = Array.Empty<Image?>();
    public Image?[] item = Array.Empty<Image?>();
    public Image? result_rarity, result_item;
    public Button? button;
    public Text? button_name;
    public float barWidth = 527;
    public Widget? BarInner;
    public bool hasFinished = true;
    public string itemID = "";
    public SmithManager? smith;

    public void PlayAnimation(string callbackID)
    {
        Lock(true);
        itemID = callbackID;
        hasFinished = false;
        if (BarInner != null) BarInner.sizeDelta = new Vector2(0, -4);
    }

    /// <summary>A locked button is greyed, as an unaffordable purchase is.</summary>
    public void Lock(bool locked)
    {
        if (button == null) return;
        button.interactable = !locked;
        if (button.GetComponent<Image>() is { } img) img.sprite = UpgradeWindow.DefaultButton(locked ? 0 : 1);
    }

    public override void Update(float dt)
    {
        if (hasFinished || BarInner == null) return;
        // About a second whatever the bar's width.
        if (BarInner.sizeDelta.X <= barWidth)
        {
            BarInner.sizeDelta += new Vector2(barWidth * dt, 0);
            return;
        }
        hasFinished = true;
        BarInner.sizeDelta = new Vector2(0, -4);
        smith?.GetCraftedItem(itemID);
    }
}
