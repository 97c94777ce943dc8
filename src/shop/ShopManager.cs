/*
 * Runs the shop window, which sells coin packs, chests and boosters for diamonds and hands out the
 * entries of two daily rows. ShopWindowBuilder fills the widget fields and offers first; the first
 * Activate then calls Init, which attaches the press handlers. Activate also applies the day
 * check, opens the next daily entries and writes the amounts that depend on income, while Update
 * refreshes the button faces on a timer. The daily counters and marks live in GameLogic.shopItem,
 * which ShopSection saves and replaces for a fresh run, so a claim changes that record and not the
 * window.
 */
using System.Globalization;
using System.Text.Json;
using Columna.Economy;
using Columna.Interface;
using Columna.Items;
using Columna.Persistence;
using Columna.Platform;

namespace Columna.Shop;

public sealed class ShopPack
{
    public SceneObject? container;
    public Text? title, desc, price;
    public Button? button;
    public CoinPackOffer offer = new();
}

public sealed class ShopChests
{
    /// <summary>
    /// Null when the inventory has no chest under the offer's name; the price label, the button
    /// face and the purchase then skip this offer.
    /// </summary>
    public PremiumChest? chest;
    public string imageID = "";
    public Button? button;
    public Text? buttonText, txt;
    public Image? buttonImg;
    public ConfirmButton? confirm;
    /// <summary>
    /// True between the first press and the confirming one; false as long as Init has not attached
    /// a ConfirmButton.
    /// </summary>
    public bool premium_clicked => confirm?.armed == true;
}

public sealed class ShopBoosterUI
{
    public string ID = "";
    public string imageID = "";
    public float multi;
    public double minutes;
    public double cost;
    public Button? button;
    public Text? buttonText, txt;
    public Image? buttonImg;
    public ConfirmButton? confirm;
    public bool premium_clicked => confirm?.armed == true;
}

/// <summary>
/// One daily entry. The reward is a diamond amount in shopAds, but in shopAds_gold it is multiplied
/// by the income, so the two rows can't share one payout.
/// </summary>
public sealed class ShopAds
{
    public double reward;
    public Button? button;
    public Text? txt;
    public SceneObject? hider;
}

/// <summary>
/// The shop: coin packs for diamonds (gold that grows with the income), chests and boosters with a
/// confirming second press, and the two rows of daily rewards.
/// </summary>
public sealed class ShopManager : Window, ILocalize
{
    public GameLogic? gameLogic;
    /// <summary>
    /// Keeps Init to one run; a second would add the listeners again, and one press would then buy
    /// or claim twice.
    /// </summary>
    public bool init;
    public ShopPack coinPackSmall = new(), coinPackMedium = new(), coinPackBig = new();
    public ShopChests[] shopChests = Array.Empty<ShopChests>();
    public Text? window_shop_chest_header;
    /// <summary>
    /// Labels that need nothing but the text of one key; LocalizeContent fills them in one loop, so
    /// a new plain label only has to be added here.
    /// </summary>
    public readonly List<(Text text, string key)> sectionTexts = new();
    public Text? window_shop_boost_header;
    public readonly List<Text> window_shop_boost_title = new();
    /// <summary>Each booster offer's factor and duration, written again when the language changes.</summary>
    public readonly List<(Text text, ShopBoosterUI offer)> window_shop_boost_what = new();
    public ShopBoosterUI[] booster = Array.Empty<ShopBoosterUI>();
    public readonly List<Text> window_shop_buy_buttons = new(), window_shop_or_choice = new(), window_shop_best_offer = new(), window_shop_new = new();
    public ScrollRect? scrollRect;
    public Widget? contentPanel;

    // The daily rows.
    public SceneObject? window_shop_daily_header, window_shop_daily_container;
    public Text? window_shop_dailyrewards_title;
    public readonly List<Text> window_shop_watchad_button = new();
    public ShopAds[] shopAds = Array.Empty<ShopAds>();
    public SceneObject? window_shop_daily_gold_header, window_shop_daily_gold_container;
    public Text? window_shop_dailyrewards_gold_title;
    public readonly List<Text> window_shop_watchad_gold_button = new();
    public ShopAds[] shopAds_gold = Array.Empty<ShopAds>();
    /// <summary>The main screen's daily button, shown while an entry can be claimed.</summary>
    public SceneObject? dailyButton;

    bool firstShowing = true;
    float refreshTimer;
    const float refreshEvery = 0.5f;

    /// <summary>
    /// Filled on the first read of Packs. Replacing one of the three pack fields after that would
    /// not be noticed, but changes inside a pack are.
    /// </summary>
    ShopPack[]? packList;
    // Made once: the refresh reads it twice a second while the shop is shown.
    ShopPack[] Packs => packList ??= new[] { coinPackSmall, coinPackMedium, coinPackBig };
    /// <summary>
    /// Looked up on every use, because ShopSection.FreshRun puts a new record in its place; a
    /// stored reference would go on counting in the old one.
    /// </summary>
    static ShopItem Record => GameLogic.shopItem;

    public override void Awake()
    {
        base.Awake();
        SceneDump.State += WriteState;
    }

    /// <summary>
    /// State is a static event, so without this the destroyed window would stay referenced and
    /// still be asked to write its state.
    /// </summary>
    public override void OnDestroy() => SceneDump.State -= WriteState;

    /// <summary>
    /// Needs the offers and buttons to be in place, since it attaches handlers only to what exists
    /// when it runs.
    /// </summary>
    public void Init()
    {
        init = true;
        var packs = Packs;
        for (int i = 0; i < packs.Length; i++)
        {
            // The lambda needs its own copy: a for loop has one variable for all its rounds, so
            // every handler would pass 3, which OnBuyCoinPack refuses as out of range.
            int id = i;
            packs[i].button?.onClick.AddListener(() => OnBuyCoinPack(id));
        }
        foreach (var b in booster)
        {
            if (b.txt != null) b.txt.text = Plain(b.cost);
            var offer = b;
            b.button?.onClick.AddListener(() => OnBuyBoosterButton(offer));
            b.confirm = ConfirmButton.On(b.button, b.buttonText, "buy_button");
        }
        foreach (var e in shopAds)
        {
            if (e.txt != null) e.txt.text = Plain(e.reward);
            e.button?.onClick.AddListener(OnDailyDiamondAdButton);
        }
        // No amount is written for the gold entries here, because it depends on the income;
        // Activate writes it at each showing.
        foreach (var e in shopAds_gold) e.button?.onClick.AddListener(OnDailyGoldAdButton);
        foreach (var c in shopChests)
        {
            if (c.txt != null && c.chest != null) c.txt.text = c.chest.cost.ToString(CultureInfo.InvariantCulture);
            var offer = c;
            c.button?.onClick.AddListener(() => OnBuyChestButton(offer));
            c.confirm = ConfirmButton.On(c.button, c.buttonText, "buy_button");
        }
        // Comes last so that the ConfirmButtons made above exist and get their captions too.
        LocalizeContent();
    }

    /// <summary>
    /// Writes at most 15 significant digits with a point in every language, so 0.1 + 0.2 shows as
    /// 0.3 and not with its rounding tail.
    /// </summary>
    static string Plain(double v) => v.ToString("G15", CultureInfo.InvariantCulture);

    /// <summary>
    /// Can run before Init: the confirm fields are still null then and are skipped, and Init calls
    /// it again once they are set.
    /// </summary>
    public void LocalizeContent()
    {
        foreach (var t in window_shop_buy_buttons) t.text = Texts.Get("buy_button");
        foreach (var t in window_shop_or_choice) t.text = Texts.Get("or_choice");
        foreach (var (t, key) in sectionTexts) t.text = Texts.Get(key);
        foreach (var p in Packs)
            if (p.title != null) p.title.text = Texts.Get("window_shop_coinPack") + p.offer.titleSuffix;
        if (window_shop_boost_header != null) window_shop_boost_header.text = Texts.Get("window_shop_boost_header");
        foreach (var t in window_shop_boost_title) t.text = Texts.Get("window_shop_boost_title");
        // The factor and minutes keep up to two decimals and drop trailing zeros: multi 2.5 gives
        // "2.5x", and 60 minutes puts "60" where the text has {0}.
        foreach (var (t, b) in window_shop_boost_what)
            t.text = b.multi.ToString("0.##", CultureInfo.InvariantCulture) + "x · " +
                Texts.Get("window_shop_boost_minutes").Replace("{0}", b.minutes.ToString("0.##", CultureInfo.InvariantCulture));
        foreach (var t in window_shop_best_offer) t.text = Texts.Get("window_shop_best_offer");
        foreach (var t in window_shop_new) t.text = Texts.Get("window_shop_new");
        if (window_shop_dailyrewards_title != null) window_shop_dailyrewards_title.text = Texts.Get("window_shop_dailyrewards_title_diamond");
        if (window_shop_dailyrewards_gold_title != null) window_shop_dailyrewards_gold_title.text = Texts.Get("window_shop_dailyrewards_title_gold");
        foreach (var t in window_shop_watchad_button) t.text = Texts.Get("window_shop_watchad_button");
        foreach (var t in window_shop_watchad_gold_button) t.text = Texts.Get("window_shop_watchad_button");
        // Chest and booster captions belong to their ConfirmButton; window_shop_buy_buttons holds
        // only those of the coin packs.
        foreach (var c in shopChests) c.confirm?.ShowCaption();
        foreach (var b in booster) b.confirm?.ShowCaption();
    }

    /// <summary>The lower bar's shop button.</summary>
    public void SetupOpenShop()
    {
        Sounds.Play("Click");
        OpenShop();
    }

    /// <summary>The lower bar plays its own click.</summary>
    public void OpenShop()
    {
        // Must come before Activate, or the shop would be closed along with the other windows.
        gameLogic?.controller?.DeactivateAllWindows();
        Activate();
    }

    /// <summary>The main screen's daily button: the shop, scrolled to the daily rows.</summary>
    public void SetupOpenDailyShop()
    {
        SetupOpenShop();
        Invoke(SnapToDaily, 0.1f);
    }

    public override void Activate()
    {
        base.Activate();
        if (!init) Init();
        if (firstShowing)
        {
            firstShowing = false;
            // Coin prices are fixed once the offers are set, so one writing is enough.
            for (int i = 0; i < Packs.Length; i++)
                if (Packs[i].price != null) Packs[i].price!.text = Packs[i].offer.cost.ToString(CultureInfo.InvariantCulture);
        }
        // Comes before the two rows are opened, as both read the counters it may reset; otherwise
        // a row used up yesterday would stay covered.
        DayCheck();
        EnableAvailableReward();
        EnableAvailableRewardGold();
        SetDailyContainer(true);
        // Starts a full interval, since the buttons are refreshed right below.
        refreshTimer = 0;
        RefreshButtons();
        // Drops a first press left over from an earlier showing, so that the next press can't
        // count as the confirming one.
        foreach (var c in shopChests) c.confirm?.Disarm();
        foreach (var b in booster) b.confirm?.Disarm();
        // Read once, so all the pack texts come from the same income. Update doesn't rewrite them,
        // while a purchase works from the income at the moment of the press.
        double v = V;
        foreach (var p in Packs)
            if (p.desc != null) p.desc.text = "+" + Controller.NumberFormat.ToUI(PackGold(p.offer, v));
        // The floor of 10 gives a player without income something to claim: at income 0 an entry
        // of 3600 shows 36,000 gold. UnpackDailyGoldReward uses the same formula, and the two must
        // change together.
        double factor = Math.Max(v, 10);
        foreach (var e in shopAds_gold)
            if (e.txt != null) e.txt.text = Controller.NumberFormat.ToUI(factor * e.reward);
    }

    /// <summary>
    /// Without game logic the income counts as 0, which leaves a pack only its base gold.
    /// </summary>
    double V => gameLogic?.GetCoinPackGoldValue() ?? 0;

    /// <summary>
    /// The base keeps a pack worth buying at low income: with v = 10 the small pack gives 10 × 1200
    /// + 1000 = 13,000, and with v = 0 still 1000. The label and the purchase both use this method.
    /// </summary>
    public static double PackGold(CoinPackOffer p, double v) => v * p.perGoldPerSecond + p.@base;

    public override void Update(float dt)
    {
        base.Update(dt);
        if (!isActive) return;
        refreshTimer += dt;
        if (refreshTimer < refreshEvery) return;
        // Set to 0 rather than reduced by the interval, so a frame of several seconds causes one
        // refresh and not a series of them.
        refreshTimer = 0;
        RefreshButtons();
    }

    /// <summary>
    /// Run on a timer as well as after purchases, because the diamond count can also change outside
    /// this window.
    /// </summary>
    public void RefreshButtons()
    {
        UpdateShopButtons();
        UpdateChestButtons();
        UpdateCoinButtons();
    }

    double Diamonds => gameLogic?.diamonds ?? 0;

    /// <summary>
    /// Picks entry 2 of the default button pictures for an affordable offer and entry 0 for the
    /// others. The shared pictures step in when the image service has none, and a list that is too
    /// short gives null instead of an exception.
    /// </summary>
    static Picture? Face(bool affordable)
    {
        var list = Services.images?.defaultButton ?? Pictures.shared.defaultButton;
        int i = affordable ? 2 : 0;
        return i < list.Count ? list[i] : null;
    }

    /// <summary>
    /// Changes only the picture. The button can still be pressed when diamonds are short, and
    /// OnBuyBoosterButton answers with the "Tap" sound; chests work the same way.
    /// </summary>
    public void UpdateShopButtons()
    {
        foreach (var b in booster)
            if (b.buttonImg != null) b.buttonImg.sprite = Face(b.cost <= Diamonds);
    }

    public void UpdateChestButtons()
    {
        foreach (var c in shopChests)
            if (c.buttonImg != null && c.chest != null) c.buttonImg.sprite = Face(c.chest.cost <= Diamonds);
    }

    /// <summary>
    /// Unlike chests and boosters, a pack that costs too much is also made uninteractable.
    /// </summary>
    public void UpdateCoinButtons()
    {
        foreach (var p in Packs)
        {
            if (p.button == null) continue;
            bool affordable = Diamonds >= p.offer.cost;
            p.button.interactable = affordable;
            // Greyed like the other offers, so a pack out of reach reads as one.
            if (p.button.sceneObject.GetComponent<Image>() is { } face) face.sprite = Face(affordable);
        }
    }

    public void OnBuyCoinPack(int id)
    {
        var g = gameLogic;
        var packs = Packs;
        // The price is checked again here because the button's state can be up to half a second
        // old. The range check covers callers that pass an id of their own.
        if (g != null && id >= 0 && id < packs.Length && g.diamonds >= packs[id].offer.cost)
        {
            // Worked out once, so the gold added and the amount in the popup come from the same
            // income.
            double gold = PackGold(packs[id].offer, V);
            g.AddGold(gold);
            g.AddDiamonds(-packs[id].offer.cost);
            g.achievementGet?.PlayCustom(ImageCollection.Sprite("Instant"), Texts.Get("window_shop_coinPack") + packs[id].offer.titleSuffix,
                Texts.Get("achievement_thanks"), Amount(gold));
            UpdateCoinButtons();
        }
        g?.DelayedSaveRequested?.Invoke();
    }

    /// <summary>
    /// For the popup only, which takes an int: 3,000,000,000 is shown as 2,147,483,647 and
    /// fractions are cut off, while the player is given the full double.
    /// </summary>
    static int Amount(double v) => (int)Math.Clamp(v, 0, int.MaxValue);

    public void OnBuyChestButton(ShopChests offer)
    {
        var g = gameLogic;
        if (g == null || offer.chest == null) return;
        // Refused before anything is spent: one more would not fit the stack.
        if (g.ChestStackFull(offer.chest.ID))
        {
            g.inventory?.SayStackFull(offer.chest.ID, offer.imageID, Texts.Get(offer.chest.ID));
            return;
        }
        // Written as a negated >= so that a diamond count that is not a number is refused as well;
        // a plain < would let it pass.
        if (!(g.diamonds >= offer.chest.cost))
        {
            Sounds.Play("Tap");
            return;
        }
        // The first press only arms the button and returns here. Since the checks above come
        // first, an offer that can't be bought is never armed, and the confirming press goes
        // through them again.
        if (offer.confirm != null && !offer.confirm.Confirm()) return;
        Sounds.Play("Achievement");
        g.AddDiamonds(-offer.chest.cost);
        g.AddChest(offer.chest.ID, 1);
        g.achievementGet?.PlayCustom(ImageCollection.Sprite(offer.imageID), Texts.Get(offer.chest.ID), Texts.Get("achievement_thanks"), 1);
        RefreshButtons();
    }

    public void OnBuyBoosterButton(ShopBoosterUI offer)
    {
        var g = gameLogic;
        if (g == null) return;
        if (!(g.diamonds >= offer.cost))
        {
            Sounds.Play("Tap");
            return;
        }
        // From here on nothing can refuse the purchase, so the payment and the booster always go
        // together.
        if (offer.confirm != null && !offer.confirm.Confirm()) return;
        Sounds.Play("Achievement");
        g.AddDiamonds(-offer.cost);
        g.AddBooster(offer.ID, offer.multi, offer.minutes, false);
        g.achievementGet?.PlayCustom(ImageCollection.Sprite(offer.imageID), Texts.Get("achievement_booster"), Texts.Get("achievement_thanks"), 1);
        g.DelayedSaveRequested?.Invoke();
        RefreshButtons();
    }

    /// <summary>Scrolls the shop so the diamond row's header is at the top of the view.</summary>
    public void SnapToDaily()
    {
        if (scrollRect == null || contentPanel == null || window_shop_daily_header == null) return;
        // Positions in the column go negative downwards, so a header at -1500 means scrolling by
        // 1500.
        float header = -window_shop_daily_header.localPosition.Y;
        var p = contentPanel.sceneObject.localPosition;
        // Back to the top first, so that the scroll distance counts from there and the result is
        // the same wherever the column stood.
        contentPanel.sceneObject.localPosition = p with { Y = 0 };
        scrollRect.Scroll(header);
    }

    // ---------------------------------------------------------------- daily rows

    /// <summary>Both rows' day check: a row starts again on a later calendar day than its mark.</summary>
    public static void DayCheck()
    {
        var s = Record;
        // One moment for both rows, so that they can't fall on different days around midnight.
        var now = DateText.Now;
        DailyRows.Check(ref s.dailyAdsTimer, ref s.dailyCounter, now);
        DailyRows.Check(ref s.dailyAdsTimerGold, ref s.dailyCounterGold, now);
    }

    /// <summary>
    /// Covers the whole row and then opens the one entry the counter points to, so entries are
    /// claimed strictly in order.
    /// </summary>
    public void EnableAvailableReward()
    {
        TurnAllDailiesOff();
        Open(shopAds, Record.dailyCounter);
        IsAnyDailyAvailable();
    }

    public void EnableAvailableRewardGold()
    {
        TurnAllGoldDailiesOff();
        Open(shopAds_gold, Record.dailyCounterGold);
        IsAnyDailyAvailable();
    }

    static void Open(ShopAds[] row, int counter)
    {
        // A counter equal to the length means the row is used up, so nothing opens: in a row of
        // five, counter 2 opens the third entry and counter 5 none.
        if (counter < 0 || counter >= row.Length) return;
        var e = row[counter];
        e.hider?.SetActive(false);
        if (e.button != null)
        {
            e.button.sceneObject.SetActive(true);
            e.button.interactable = true;
        }
    }

    public void TurnAllDailiesOff() => Cover(shopAds);
    public void TurnAllGoldDailiesOff() => Cover(shopAds_gold);

    /// <summary>
    /// Entries already claimed and entries still to come get the same cover; the row itself doesn't
    /// tell them apart.
    /// </summary>
    static void Cover(ShopAds[] row)
    {
        foreach (var e in row)
        {
            e.hider?.SetActive(true);
            e.button?.sceneObject.SetActive(false);
        }
    }

    public void SetDailyContainer(bool active)
    {
        window_shop_daily_header?.SetActive(active);
        window_shop_daily_container?.SetActive(active);
        window_shop_daily_gold_header?.SetActive(active);
        window_shop_daily_gold_container?.SetActive(active);
    }

    public bool IsAnyDailyAvailable()
    {
        // A counter below its row's length means something is left: with five entries each,
        // counters 5 and 4 show the button, 5 and 5 hide it.
        bool any = Record.dailyCounter < shopAds.Length || Record.dailyCounterGold < shopAds_gold.Length;
        if (dailyButton != null && dailyButton.activeSelf != any) dailyButton.SetActive(any);
        return any;
    }

    /// <summary>The map's check every 60 s: the day check too, so the button comes back after midnight.</summary>
    public void PeriodicDailyCheck()
    {
        // Has to run first, since the line below judges by the counters it may have reset.
        DayCheck();
        IsAnyDailyAvailable();
    }

    /// <summary>The daily entry that can be claimed now, diamonds first (what Enter claims).</summary>
    public Button? ClaimableDaily()
    {
        // Goes by what is on screen and not by the counters. While the window is hidden no button
        // is active in the hierarchy, so the result is null.
        foreach (var row in new[] { shopAds, shopAds_gold })
            foreach (var e in row)
                if (e.button is { } b && b.sceneObject.activeInHierarchy && b.IsInteractable() && e.hider is not { activeSelf: true }) return b;
        return null;
    }

    /// <summary>
    /// Shared by the whole diamond row: the counter decides which entry is paid, not the button
    /// pressed. That fits because Open activates only the counter's entry.
    /// </summary>
    public void OnDailyDiamondAdButton()
    {
        Sounds.Play("Click");
        UnpackDailyDiamondReward();
    }

    public void OnDailyGoldAdButton()
    {
        Sounds.Play("Click");
        UnpackDailyGoldReward();
    }

    public void UnpackDailyDiamondReward()
    {
        var s = Record;
        var g = gameLogic;
        // Also stops a press that arrives after the last entry was claimed, when the counter
        // equals the length.
        if (g == null || s.dailyCounter < 0 || s.dailyCounter >= shopAds.Length) return;
        var e = shopAds[s.dailyCounter];
        e.button?.sceneObject.SetActive(false);
        g.achievementGet?.PlayCustom(ImageCollection.Sprite("Diamonds"), Texts.Get("achievement_diamonds"), Texts.Get("achievement_enjoy"), Amount(e.reward));
        Sounds.Play("Achievement");
        g.AddDiamonds(e.reward);
        // Moving the counter opens the next entry at once, so a whole row can be claimed in one
        // day.
        s.dailyCounter++;
        if (s.dailyCounter < shopAds.Length) EnableAvailableReward();
        else
        {
            TurnAllDailiesOff();
            // The last claim moves the mark to now, so a row finished late in the evening opens
            // again after midnight. Earlier claims leave the mark alone.
            s.dailyAdsTimer = DateText.Now;
        }
    }

    public void UnpackDailyGoldReward()
    {
        var s = Record;
        var g = gameLogic;
        if (g == null || s.dailyCounterGold < 0 || s.dailyCounterGold >= shopAds_gold.Length) return;
        var e = shopAds_gold[s.dailyCounterGold];
        // Uses the income at the moment of the claim, with the floor from Activate: income 50 and
        // a reward of 3600 give 180,000 gold.
        double amount = Math.Max(V, 10) * e.reward;
        e.button?.sceneObject.SetActive(false);
        g.achievementGet?.PlayCustom(ImageCollection.Sprite("Gold"), Texts.Get("achievement_gold"), Texts.Get("achievement_thanks"), Amount(amount));
        Sounds.Play("Achievement");
        g.AddGold(amount);
        s.dailyCounterGold++;
        if (s.dailyCounterGold < shopAds_gold.Length) EnableAvailableRewardGold();
        else
        {
            TurnAllGoldDailiesOff();
            s.dailyAdsTimerGold = DateText.Now;
        }
    }

    /// <summary>
    /// Called through SceneDump.State. The writer must already be inside a JSON object, because the
    /// "daily" object is written as a named property.
    /// </summary>
    void WriteState(Utf8JsonWriter w)
    {
        var s = Record;
        w.WriteStartObject("daily");
        SceneDump.Number(w, "counter", s.dailyCounter);
        SceneDump.Number(w, "counterGold", s.dailyCounterGold);
        w.WriteString("mark", DateText.ToText(s.dailyAdsTimer));
        w.WriteString("markGold", DateText.ToText(s.dailyAdsTimerGold));
        w.WriteEndObject();
    }
}

/// <summary>The day rule of a daily row, on its own so every calendar case can be tried.</summary>
public static class DailyRows
{
    /// <summary>
    /// A row restarts when today is a later calendar day than its mark (whole dates: the same day a
    /// year later restarts too). A mark in the future is stored back as now: a clock moved back
    /// reopens nothing today, and the row opens again the next day instead of when that date comes.
    /// A negative counter counts as 0. True when it restarted.
    /// </summary>
    public static bool Check(ref DateTime mark, ref int counter, DateTime now)
    {
        if (counter < 0) counter = 0;
        // Makes the mark fall on today, so the next line returns false. With a mark on Friday and
        // a clock set back to Monday, the mark becomes Monday and the row restarts on Tuesday.
        if (mark > now) mark = now;
        // Compares dates and not elapsed hours: a mark at 23:59 restarts two minutes later at
        // 00:01, while one at 00:01 holds until the day is over.
        if (now.Date <= mark.Date) return false;
        counter = 0;
        // Without the new mark every later check that day would reset the counter again, and the
        // row could be claimed over and over.
        mark = now;
        return true;
    }
}
