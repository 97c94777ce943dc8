/*
 * Sells abilities for gold in a window, and shows the bought ones as a row of pictures. Build
 * makes a row and a picture for each list entry, so abilitiyList, rows and boughtIcons share one
 * index. Open refills the offers through ShowAvailable, UnlockIfPossible and UnlockAbility; a
 * press runs OnBuyButton, which takes the gold, marks the purchase in gameLogic.abilityState,
 * applies the effect and checks what it unlocks. buyAbilityList mirrors the rows on offer, and a
 * timer repaints their buttons from it. PreloadBoughtAbilities reads abilityState, so that must be
 * filled first.
 */
using System.Globalization;
using System.Numerics;
using Columna.Economy;
using Columna.Interface;
using Columna.Platform;
using static Columna.Interface.Palette;

namespace Columna.Boosts;

/// <summary>One offered ability in the window: its picture, name, description, price and buy button.</summary>
public sealed class AbilityElement : Behaviour
{
    public SceneObject? contentSizeFitterTr;
    public Text? nameTxt, costTxt, descTxt, buyBtText;
    public Image? icon, buyBtImage;
    public Button? buyBt;

    /// <summary>
    /// Runs when the row is offered and again from LocalizeContent, so it may only overwrite. The
    /// buy button's picture is left to UpdateButtonImages, because it depends on the gold.
    /// </summary>
    public void Load(AbilityShopItem ability)
    {
        string desc = Texts.Get(ability.descID);
        // The current culture picks the decimal separator, so a fraction may read "1,5" or "1.5".
        // A text without (VAL) stays as it is.
        if (descTxt != null) descTxt.text = desc.Replace("(VAL)", ability.functionValue.ToString(CultureInfo.CurrentCulture));
        // The type's own name is the key of its display text: renaming a type needs the key
        // renamed with it.
        string kind = ability.functionType.ToString();
        string name = Texts.Get(kind);
        string level = NumberToRoman.GetString(ability.IDSuffix);
        if (nameTxt != null) nameTxt.text = level.Length > 0 ? name + " " + level : name;
        if (costTxt != null) costTxt.text = Controller.NumberFormat.ToUI(ability.cost);
        Texts.Set(buyBtText, "buy_button");
        if (icon != null) icon.sprite = BoostPictures.Get(ability.icon);
    }
}

/// <summary>
/// The abilities window: the abilities on offer (their prerequisites bought, the one offered last
/// on top) with their buy buttons, and a row of the bought ones' pictures. Each ability has its
/// own row and picture, made once, so opening the window never makes new objects.
/// </summary>
public sealed class WindowAbilities : Window, ILocalize
{
    public GameLogic? gameLogic;
    public AbilityShopItem[] abilitiyList = [];
    /// <summary>By the ability's index in the list.</summary>
    public AbilityElement[] rows = [];
    public Image[] boughtIcons = [];
    public SceneObject? content, mini_content;
    public Text? window_ability_title, window_ability_active;

    /// <summary>An offered row and its price.</summary>
    public readonly record struct BuyAbility(AbilityElement ae, double cost);
    /// <summary>
    /// Must stay in step with the rows' active flags: UnlockAbility adds, OnBuyButton removes,
    /// ShowAvailable clears. A shown row missing here would no longer have its button repainted or
    /// its texts reloaded.
    /// </summary>
    public readonly List<BuyAbility> buyAbilityList = new();

    /// <summary>
    /// Set in Awake, which must run before OnEnable hands it to the timer.
    /// </summary>
    Action? refreshButtons;

    public override void Awake()
    {
        base.Awake();
        refreshButtons = UpdateButtonImages;
    }

    public override void Start() => LocalizeContent();

    /// <summary>
    /// The first tick comes half a second late, so ShowAvailable paints the buttons itself.
    /// </summary>
    public override void OnEnable() => InvokeRepeating(refreshButtons!, 0.5f, 0.5f);

    public override void OnDisable()
    {
        if (Engine.Current != null) CancelInvoke();
    }

    /// <summary>
    /// Only the offered rows are reloaded; a hidden one gets its texts from UnlockAbility when it
    /// is next offered.
    /// </summary>
    public void LocalizeContent()
    {
        Texts.Set(window_ability_active, "window_active");
        foreach (var offer in buyAbilityList)
        {
            int i = Array.IndexOf(rows, offer.ae);
            if (i >= 0) offer.ae.Load(abilitiyList[i]);
        }
    }

    /// <summary>
    /// Tells three cases apart: no entry for the ID (false), known but not bought, and known and
    /// bought. An ability without an entry is not offered, but as a prerequisite it does not block.
    /// </summary>
    bool Known(AbilityShopItem a, out bool bought)
    {
        bought = false;
        return gameLogic != null && gameLogic.abilityState.TryGetValue(a.ID, out bought);
    }

    /// <summary>The map has loaded: the bought abilities show their pictures and take effect, in list order.</summary>
    public void PreloadBoughtAbilities()
    {
        // All pictures are hidden first and then put last one by one, so the row ends in list
        // order whatever order they were bought in.
        RemoveBoughtAbilitiesFromUI();
        for (int i = 0; i < abilitiyList.Length; i++)
        {
            var a = abilitiyList[i];
            if (!Known(a, out bool bought) || !bought) continue;
            ShowBought(i);
            gameLogic!.AddNewAbility(a.functionType, a.functionValue);
        }
    }

    public void RemoveBoughtAbilitiesFromUI()
    {
        foreach (var icon in boughtIcons) icon.sceneObject.SetActive(false);
        mini_content?.GetComponent<LayoutGroup>()?.Rebuild();
        ShowActiveHeading();
    }

    /// <summary>The "Active" heading names the bought abilities' row: over an empty row it would promise what isn't there.</summary>
    void ShowActiveHeading()
    {
        bool any = false;
        foreach (var icon in boughtIcons) any |= icon.sceneObject.activeSelf;
        if (window_ability_active != null && window_ability_active.sceneObject.activeSelf != any) window_ability_active.sceneObject.SetActive(any);
    }

    void ShowBought(int i)
    {
        var o = boughtIcons[i].sceneObject;
        // A new purchase goes to the end of the row, so it must be moved and shown before the
        // layout is rebuilt.
        o.SetAsLastSibling();
        o.SetActive(true);
        mini_content?.GetComponent<LayoutGroup>()?.Rebuild();
        ShowActiveHeading();
    }

    /// <summary>Opens the window over the others with the offers as they stand.</summary>
    public void Open()
    {
        WindowManager.CloseAllWindows();
        ShowAvailable();
        Activate();
    }

    public void ShowAvailable()
    {
        buyAbilityList.Clear();
        // UnlockAbility skips rows that are already active, so without this the list just cleared
        // would stay without them.
        foreach (var row in rows) row.sceneObject.SetActive(false);
        foreach (var a in abilitiyList) UnlockIfPossible(a);
        UpdateButtonImages();
        content?.GetComponent<LayoutGroup>()?.Rebuild();
    }

    /// <summary>Offers an ability that is not bought and whose known prerequisites all are.</summary>
    public void UnlockIfPossible(AbilityShopItem a)
    {
        if (!Known(a, out bool bought) || bought) return;
        // Only a known, unbought prerequisite blocks. With A bought and B without an entry the
        // ability is offered; with B known and unbought it is not.
        foreach (var r in a.required)
            if (Known(r, out bool done) && !done) return;
        UnlockAbility(a);
    }

    void UnlockAbility(AbilityShopItem a)
    {
        // An ability outside the list has no row and is passed over.
        int i = Array.IndexOf(abilitiyList, a);
        if (i < 0) return;
        var row = rows[i];
        // Several purchases can unlock the same ability; this keeps it from entering
        // buyAbilityList twice.
        if (row.sceneObject.activeSelf) return;
        // Each new offer goes on top, so A, B and C offered in list order show as C, B, A.
        row.sceneObject.SetSiblingIndex(0);
        row.Load(a);
        buyAbilityList.Add(new BuyAbility(row, a.cost));
        row.sceneObject.SetActive(true);
    }

    public void OnBuyButton(int index)
    {
        var g = gameLogic;
        // The cast turns a negative index into a huge one (-1 becomes 4294967295), so one
        // comparison covers both ends.
        if (g == null || (uint)index >= (uint)abilitiyList.Length) return;
        var a = abilitiyList[index];
        var row = rows[index];
        bool offered = row.sceneObject.activeSelf;
        // Gold equal to the price is enough. A row that is no longer shown can't be bought, so a
        // repeated press does not pay twice.
        if (!offered || !Known(a, out bool bought) || bought || g.gold < a.cost)
        {
            Sounds.Play("Tap");
            return;
        }
        Sounds.Play("Upgrade");
        g.AddGold(-a.cost);
        // Must come before the loop over a.unlocked, because UnlockIfPossible reads this entry to
        // see whether the prerequisite is met.
        g.abilityState[a.ID] = true;
        g.AddNewAbility(a.functionType, a.functionValue);
        ShowBought(index);
        row.sceneObject.SetActive(false);
        for (int k = 0; k < buyAbilityList.Count; k++)
            if (buyAbilityList[k].ae == row) { buyAbilityList.RemoveAt(k); break; }
        // Only the abilities named in unlocked are checked here. One that merely lists this
        // ability in required appears when ShowAvailable next goes through the whole list.
        foreach (var u in a.unlocked) UnlockIfPossible(u);
        UpdateButtonImages();
        content?.GetComponent<LayoutGroup>()?.Rebuild();
    }

    /// <summary>Every half second while shown: each buy button says whether the gold is there.</summary>
    public void UpdateButtonImages()
    {
        var buttons = Services.images?.defaultButton ?? Pictures.shared.defaultButton;
        // Without a game the gold counts as 0, so only a free ability would look affordable.
        double gold = gameLogic?.gold ?? 0;
        foreach (var offer in buyAbilityList)
        {
            var img = offer.ae.buyBtImage;
            if (img == null) continue;
            // Picture 1 is for a price that can be paid, 0 for one that can't: with 100 gold, a
            // price of 100 gives 1 and 101 gives 0.
            var sprite = buttons[gold >= offer.cost ? 1 : 0];
            if (img.sprite != sprite) img.sprite = sprite;
        }
    }

    const float rowWidth = 880, rowHeight = 200;

    /// <summary>The window, a row and a bought picture for every ability of the list; opened by the lower bar's abilities button.</summary>
    public static WindowAbilities Build(SceneObject canvas, MapContext map, Vector2 position, float height, AbilityShopItem[] list)
    {
        var gameLogic = map.gameLogic!;
        var registration = new WindowRegistration { name = "WindowAbilities", opener = "ButtonAbilities", title = "window_ability_title" };
        var rows = new AbilityElement[list.Length];
        var icons = new Image[list.Length];

        var frame = WindowFrame.Build<WindowAbilities>(canvas, registration, map.windows, map.controller, position, new(960, height), "window_ability_title", 64);
        var w = frame.window;
        var panel = frame.panel;

        w.window_ability_active = Ui.Label(panel, "window_ability_active", "", new(0.5f, 1f), new(0, -205), new(700, 48), 38, inkSoft);
        w.window_ability_active.raycastTarget = false;
        w.window_ability_active.sceneObject.SetActive(false);
        var mini = Ui.Rect(panel, "mini_content", new(0.5f, 1f), new(0, -264), new(0, 60));
        var miniRow = mini.AddComponent<LayoutGroup>();
        miniRow.vertical = false;
        // Every ability bought still fits in one row inside the rim.
        miniRow.spacing = 2;
        miniRow.fitContent = true;
        var content = Ui.Rect(panel, "content", new(0.5f, 1f), new(0, -312), new(rowWidth, 0), new(0.5f, 1f));
        var column = content.AddComponent<LayoutGroup>();
        column.spacing = 16;
        column.fitContent = true;

        for (int i = 0; i < list.Length; i++)
        {
            rows[i] = Row(content, "ability" + i);
            var icon = Ui.Image(mini, "bought" + i, new(0f, 0.5f), Vector2.Zero, new(50, 50), BoostPictures.Get(list[i].icon));
            icon.raycastTarget = false;
            icon.sceneObject.SetActive(false);
            icons[i] = icon;
        }
        w.gameLogic = gameLogic;
        w.abilitiyList = list;
        w.rows = rows;
        w.boughtIcons = icons;
        w.content = content;
        w.mini_content = mini;
        w.window_ability_title = frame.title;
        // The rows' buttons are wired now that the window has them.
        for (int i = 0; i < rows.Length; i++)
        {
            // A for loop has one variable for all its turns. Without this copy every button would
            // send the final value, rows.Length, which OnBuyButton turns down.
            int index = i;
            rows[i].buyBt?.onClick.AddListener(() => w.OnBuyButton(index));
        }
        // The registration went into WindowFrame.Build before the window existed, so its open
        // action can only be set here.
        registration.open = w.Open;
        gameLogic.windowAbilities = w;
        var ids = new string[list.Length];
        for (int i = 0; i < list.Length; i++) ids[i] = list[i].ID;
        gameLogic.abilityList = ids;
        panel.SetActive(false);
        return w;
    }

    /// <summary>
    /// The row starts hidden, with empty texts and no icon; Load fills them when the ability is
    /// offered.
    /// </summary>
    static AbilityElement Row(SceneObject content, string name)
    {
        var row = Ui.Rect(content, name, new(0.5f, 1f), Vector2.Zero, new(rowWidth, rowHeight), new(0.5f, 1f));
        row.AddComponent<Image>().sprite = ImageCollection.Sprite("Panel");
        var e = row.AddComponent<AbilityElement>();
        e.contentSizeFitterTr = row;
        e.icon = Ui.Image(row, "icon", new(0f, 0.5f), new(90, 0), new(136, 136), null);
        e.icon.raycastTarget = false;
        e.nameTxt = Ui.Label(row, "nameTxt", "", new(0f, 1f), new(180, -44), new(400, 60), 46, ink, TextAnchor.MiddleLeft);
        e.nameTxt.widget().pivot = new(0f, 0.5f);
        e.descTxt = Ui.Label(row, "descTxt", "", new(0f, 1f), new(180, -128), new(400, 96), 32, inkSoft, TextAnchor.MiddleLeft);
        e.descTxt.widget().pivot = new(0f, 0.5f);
        e.descTxt.wrap = true;
        foreach (var t in new[] { e.nameTxt, e.descTxt }) t.raycastTarget = false;
        var buttons = Services.images?.defaultButton ?? Pictures.shared.defaultButton;
        // Starts with the picture for a price that can't be paid, until UpdateButtonImages
        // compares the gold.
        e.buyBt = Ui.Button(row, "buyBt", new(1f, 0.5f), new(-150, 0), new(260, 160), buttons[0]);
        e.buyBtImage = e.buyBt.GetComponent<Image>();
        e.buyBtText = Ui.Label(e.buyBt.sceneObject, "Text", "", new(0.5f, 1f), new(0, -44), new(230, 56), 44, Color.white);
        e.buyBtText.outline = new Color(0, 0, 0, 0.4f);
        var coin = Ui.Image(e.buyBt.sceneObject, "Icon", new(0.5f, 0f), new(-88, 46), new(50, 50), ImageCollection.Sprite("Gold"));
        coin.raycastTarget = false;
        e.costTxt = Ui.Label(e.buyBt.sceneObject, "costTxt", "", new(0.5f, 0f), new(22, 46), new(170, 56), 42, Color.white, TextAnchor.MiddleLeft);
        e.costTxt.widget().pivot = new(0.5f, 0.5f);
        e.costTxt.outline = new Color(0, 0, 0, 0.4f);
        // The labels and the coin lie over the button, so they leave pointer hits to the button's
        // own image.
        foreach (var t in new[] { e.buyBtText, e.costTxt }) t.raycastTarget = false;
        row.SetActive(false);
        return e;
    }
}
