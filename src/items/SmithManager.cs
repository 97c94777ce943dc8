using System.Numerics;
using Columna.Economy;
using Columna.Interface;
using Columna.Platform;

namespace Columna.Items;

/// <summary>
/// The smith window, a recipe book: every recipe is listed, one that can't be forged yet greyed with
/// the free copies the player has of each pickaxe it takes beside the copies it needs. A row's button
/// runs a one-second bar, then takes the requirements and gives one copy of the result.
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
        if (window_no_items != null) window_no_items.text = Texts.Get("smith_no_items");
        foreach (var info in recipeDictionary.Values)
        {
            if (info.element.button_name != null) info.element.button_name.text = Texts.Get("smith_craft_button");
            if (info.element.name_text != null) info.element.name_text.text = Texts.Get(info.recipe.unlocksID);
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
            if (!recipeDictionary.TryGetValue(recipe.unlocks.ID, out var info))
            {
                info = CreateRow(recipe);
                if (info == null) continue;
                recipeDictionary[recipe.unlocks.ID] = info;
            }
            info.go.SetActive(true);
            ShowState(info);
            any = true;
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
        if (row.name_text != null) row.name_text.text = Texts.Get(result.ID);
        if (row.result_item != null) row.result_item.sprite = ItemView.Icon(result);
        if (row.result_rarity != null) row.result_rarity.sprite = ItemView.Background(inventory, result);
        string id = result.ID;
        row.button?.onClick.AddListener(() => OnCraftButton(id));
        if (row.button_name != null) row.button_name.text = Texts.Get("smith_craft_button");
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

    static readonly Color lacking = Color.Hex("#ff8a7a"), enough = Palette.silverLight, greyed = Color.Hex("#8c8478");

    /// <summary>The row as the inventory stands: its button and colours, and each pickaxe's free copies of those needed.</summary>
    void ShowState(RecipeInfo info)
    {
        var row = info.element;
        bool craftable = IsCraftable(info.recipe);
        // A running bar keeps its button locked until it has finished.
        if (row.hasFinished) row.Lock(!craftable);
        var tint = craftable ? Color.white : greyed;
        if (row.background != null) row.background.color = tint;
        if (row.result_item != null) row.result_item.color = tint;
        var requires = info.recipe.requires ?? [];
        int k = 0;
        for (int r = 0; r < requires.Length; r++)
        {
            var req = requires[r];
            if (req?.item == null) continue;
            bool first = true;
            for (int j = 0; j < r; j++)
                if (requires[j]?.itemID == req.itemID) first = false;
            for (int n = 0; n < req.amount && k < row.item.Length; n++, k++)
            {
                if (row.item[k] is { } icon) icon.color = tint;
                if (row.count.Length <= k || row.count[k] is not { } label) continue;
                // One figure per pickaxe, on its first copy: all the recipe asks of it.
                bool shown = first && n == 0;
                // The figure sits on its strip.
                (label.sceneObject.parent ?? label.sceneObject).SetActive(shown);
                if (!shown) continue;
                int needed = 0;
                foreach (var other in requires)
                    if (other != null && other.itemID == req.itemID) needed += other.amount;
                int have = inventory?.Available(req.itemID) ?? 0;
                label.text = have.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + needed.ToString(System.Globalization.CultureInfo.InvariantCulture);
                label.color = have >= needed ? enough : lacking;
            }
        }
    }

    /// <summary>The first row, in the book's order, that can be forged now (what Enter forges).</summary>
    public Button? FirstForgeable()
    {
        foreach (var recipe in pickaxeRecipe)
            if (recipe?.unlocks != null && recipeDictionary.TryGetValue(recipe.unlocks.ID, out var info) && info.element.button is { interactable: true } b)
                return b;
        return null;
    }

    public void OnCraftButton(string id)
    {
        if (!recipeDictionary.TryGetValue(id, out var info) || !IsCraftable(info.recipe)) return;
        // Refused before the bar runs and anything is spent: one more would not fit the stack.
        if (inventory != null && inventory.StackFull(id))
        {
            inventory.SayStackFull(id, info.recipe.unlocks?.sprite ?? "", Texts.Get(id));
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
            Columna.Progression.PlayStatistics.PickaxeForged();
            if (recipe.unlocks != null)
                gameLogic?.achievementGet?.PlayCustom(ItemView.Icon(recipe.unlocks), Texts.Get(id), Texts.Get("crafted_item"), 0);
            Sounds.Play("Achievement");
        }
        // Listed again: the button opens again only if the recipe can still be forged.
        RefreshList();
    }
}

/// <summary>One recipe row: what it takes, what it gives, the forge button and its bar.</summary>
public sealed class SmithElement : Behaviour
{
    public Text? name_text;
    public Image?[] rarity = Array.Empty<Image?>();
    public Image?[] item = Array.Empty<Image?>();
    public Image? result_rarity, result_item;
    /// <summary>The row's panel, greyed with the row while the recipe can't be forged.</summary>
    public Image? background;
    /// <summary>Per requirement icon: the free copies of those needed, on the first icon of each pickaxe.</summary>
    public Text?[] count = Array.Empty<Text?>();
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
