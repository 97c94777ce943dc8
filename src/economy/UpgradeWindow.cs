using System.Globalization;
using System.Numerics;
using Columna.Interface;
using Columna.Platform;
using Columna.Progression;

namespace Columna.Economy;

/// <summary>
/// What the mine, tower and crane windows share: the ×1/×10/×100/Max choice, the gold and diamond
/// prices and buttons (diamonds arm first, then buy), the level bar and the two step buttons.
/// Labels are written once per frame at most: a purchase of many levels refills the window after
/// every level, so filling only marks them and the next update writes them.
/// </summary>
public abstract class UpgradeWindow : Behaviour, ILocalize
{
    // The last choice is Max: as many levels as the gold pays for, counted afresh as the gold grows.
    static readonly int[] additionalLevels = { 1, 10, 100, 0 };
    public const int maxChoice = 3;
    /// <summary>How often Max counts again while the window is open, in seconds.</summary>
    public const float maxRefreshInterval = 0.5f;
    /// <summary>Max never offers more levels than this in one purchase.</summary>
    public const int maxLevelsCap = 10000;

    public GameLogic? gameLogic;
    public int ID;
    public double upgradeCost;
    public double upgradeCostPremium;
    public bool upgradeState = true, upgradeStatePremium = true;
    public Text? nameID, levelName, stats, upgradeCoins;
    public float barWidth;
    public Widget? BarInner;
    public Image? prestigeIcon, prestigeIconNext, nextReward;
    public Button? upgradeButton, upgradeButtonPremium;
    public Text? window_upgrade_button, window_upgrade_button_premium;
    public Image? upgradeButtonImg, upgradeButtonPremiumImg;
    public Text? upgradeCoinsPremium;
    public Button?[] additionalButton = new Button?[4];
    public int buyAdditional = 1;
    /// <summary>Max is chosen: <see cref="buyAdditional"/> is the count the gold pays for.</summary>
    public bool buyMax;
    /// <summary>Under the Max button: how many levels it buys now.</summary>
    public Text? maxLevels, maxCaption;
    float maxRefreshWait;
    protected bool buying;
    public Button? nextFloorBt, previousFloorBt;
    public LayoutGroup[] content_size_fitter = Array.Empty<LayoutGroup>();
    ConfirmButton? confirm;
    /// <summary>The diamond button's two presses; it may be filled (and so disarmed) before it first shows.</summary>
    public ConfirmButton premiumConfirm => confirm ??= ConfirmButton.On(upgradeButtonPremium, window_upgrade_button_premium, "upgrade_button");
    /// <summary>The diamond button was tapped once and waits for confirmation.</summary>
    public bool premium_clicked => confirm?.armed ?? false;

    protected bool labelsDirty;

    public override void Awake()
    {
        upgradeButtonImg = upgradeButton?.GetComponent<Image>();
        upgradeButtonPremiumImg = upgradeButtonPremium?.GetComponent<Image>();
        upgradeButton?.onClick.AddListener(() => OnUpgradeButton(false));
        upgradeButtonPremium?.onClick.AddListener(() => OnUpgradeButton(true));
        nextFloorBt?.onClick.AddListener(() => OnNextFloorButton(-1));
        previousFloorBt?.onClick.AddListener(() => OnNextFloorButton(1));
        for (int i = 0; i < additionalButton.Length; i++)
        {
            int k = i;
            additionalButton[i]?.onClick.AddListener(() => onAdditionalButton(k));
        }
        // A confirmation was for the price it showed.
        premiumConfirm.DisarmOn(additionalButton);
        LocalizeFixedTexts();
        LocalizeContent();
    }

    /// <summary>Fixed captions set once when the window first becomes active.</summary>
    protected virtual void LocalizeFixedTexts() { }

    public virtual void LocalizeContent()
    {
        if (window_upgrade_button != null) window_upgrade_button.text = Texts.Get("upgrade_button");
        if (maxCaption != null) maxCaption.text = Texts.Get("upgrade_max");
        premiumConfirm.ShowCaption();
    }

    protected abstract bool hasRecord { get; }
    public abstract void RefreshPrice();
    /// <summary>Counts Max again for the gold held now; writes only the prices and the count, and only when the count moved.</summary>
    protected abstract void RefreshMax();
    public abstract void FlushLabels();
    protected abstract void Buy(int levels, bool premium);
    public abstract void OnNextFloorButton(int d);

    public void Open() => GetComponent<Window>()?.Activate();

    public void SetBarWidth()
    {
        if (BarInner != null) BarInner.sizeDelta = new Vector2(barWidth, -4);
    }

    public void onAdditionalButton(int i)
    {
        Sounds.Play("Tap");
        i = Math.Clamp(i, 0, additionalLevels.Length - 1);
        buyMax = i == maxChoice;
        if (!buyMax) buyAdditional = additionalLevels[i];
        maxLevels?.sceneObject.SetActive(buyMax);
        var small = Services.images?.smallButton ?? Pictures.shared.smallButton;
        for (int k = 0; k < additionalButton.Length; k++)
        {
            var img = additionalButton[k]?.GetComponent<Image>();
            int sprite = k == i ? 1 : 0;
            if (img != null && sprite < small.Count) img.sprite = small[sprite];
        }
        RefreshPrice();
    }

    public void OnUpgradeButton(bool premium)
    {
        var g = gameLogic;
        if (g == null || !hasRecord) return;
        if (premium)
        {
            if (g.diamonds < upgradeCostPremium || !premiumConfirm.Confirm()) return;
        }
        else if (g.gold < upgradeCost)
        {
            return;
        }
        // Each level bought fills the window again; Max counts once, after the last of them.
        buying = true;
        try { Buy(buyAdditional, premium); }
        finally { buying = false; }
        if (buyMax) RefreshPrice();
    }

    public override void Update(float dt)
    {
        if (buyMax)
        {
            maxRefreshWait -= dt;
            if (maxRefreshWait <= 0)
            {
                maxRefreshWait = maxRefreshInterval;
                RefreshMax();
            }
        }
        if (labelsDirty) FlushLabels();
        if (BarInner != null && BarInner.sizeDelta.X != barWidth)
        {
            var target = new Vector2(barWidth, -4);
            BarInner.sizeDelta += (target - BarInner.sizeDelta) * dt * 8;
        }
        var g = gameLogic;
        if (g == null) return;
        bool can = g.gold >= upgradeCost;
        if (can != upgradeState)
        {
            upgradeState = can;
            if (upgradeButtonImg != null) upgradeButtonImg.sprite = DefaultButton(can ? 1 : 0);
        }
        bool canPremium = g.diamonds >= upgradeCostPremium;
        if (canPremium != upgradeStatePremium)
        {
            upgradeStatePremium = canPremium;
            if (upgradeButtonPremiumImg != null) upgradeButtonPremiumImg.sprite = DefaultButton(canPremium ? 2 : 0);
        }
    }

    public static Picture? DefaultButton(int i)
    {
        var list = Services.images?.defaultButton ?? Pictures.shared.defaultButton;
        return i < list.Count ? list[i] : null;
    }

    protected static Picture Sprite(string name) =>
        ImageCollection.Sprite(name);

    /// <summary>A multiplier as a plain decimal number: 2, 1.5.</summary>
    protected static string Plain(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Two decimals, halves to even, in single precision.</summary>
    protected static string TwoDecimals(float v) => Plain(MathF.Round(v * 100f, MidpointRounding.ToEven) / 100f);
}

/// <summary>The window's part that knows its record: prices per level, the fill and its labels.</summary>
public abstract class UpgradeWindow<T> : UpgradeWindow, IUpgradeWindow<T> where T : class
{
    protected T? record;
    protected override bool hasRecord => record != null;

    // ---- what each window says about its record

    protected abstract int RecordID(T r);
    protected abstract int Level(T r);
    protected abstract int Prestige(T r);
    protected abstract double PricePerLevel(T r, int add);
    protected abstract double PremiumPrice(T r);
    protected abstract string Title(T r);
    protected abstract string LevelLine(T r);
    protected abstract string Stats(T r);

    /// <summary>Per-window parts of the fill (the pickaxe panel).</summary>
    protected virtual void FillExtra(T r) { }

    public void Setup(T r, PrestigeReward? reward)
    {
        premiumConfirm.Disarm();
        record = r;
        ID = RecordID(r);
        RefreshPrice();
        FillExtra(r);

        int prestige = Prestige(r);
        if (prestigeIcon != null) prestigeIcon.sprite = ImageCollection.PrestigeBadge(prestige);
        if (prestigeIconNext != null) prestigeIconNext.sprite = ImageCollection.PrestigeBadge(prestige + 1);

        float parentWidth = BarInner?.sceneObject.parent?.GetComponent<Widget>()?.size.X ?? 0;
        barWidth = parentWidth * (Level(r) - prestige * 10) / 10f;
        if (barWidth <= 0) SetBarWidth();

        if (nextReward != null)
        {
            nextReward.sceneObject.SetActive(reward != null);
            if (reward != null)
                nextReward.sprite = Sprite(reward.type == RewardType.Diamonds ? "PremiumIcon" : "IconReward");
        }
        labelsDirty = true;
    }

    public override void RefreshPrice()
    {
        if (record == null) return;
        double total;
        if (buyMax && buying)
        {
            labelsDirty = true;
            return;
        }
        if (buyMax) (buyAdditional, total) = MaxLevels(record, gameLogic?.gold ?? 0);
        else
        {
            total = 0;
            for (int k = 0; k < buyAdditional; k++) total += PricePerLevel(record, k);
        }
        upgradeCost = total;
        upgradeCostPremium = PremiumPrice(record) * buyAdditional;
        labelsDirty = true;
    }

    /// <summary>
    /// The most levels <paramref name="gold"/> pays for, priced level by level, and their exact sum;
    /// at least one level, so a window too poor for even one shows that one's price.
    /// </summary>
    public (int levels, double total) MaxLevels(T r, double gold)
    {
        double total = PricePerLevel(r, 0);
        int n = 1;
        while (n < maxLevelsCap)
        {
            double next = total + PricePerLevel(r, n);
            // Also stops on prices past the range of doubles.
            if (!(next <= gold)) break;
            total = next;
            n++;
        }
        return (n, total);
    }

    protected override void RefreshMax()
    {
        if (record == null || gameLogic == null) return;
        var (n, total) = MaxLevels(record, gameLogic.gold);
        if (n == buyAdditional && total == upgradeCost) return;
        // A confirmation was for the count it showed.
        if (n != buyAdditional) premiumConfirm.Disarm();
        buyAdditional = n;
        upgradeCost = total;
        upgradeCostPremium = PremiumPrice(record) * n;
        WritePrices();
    }

    void WritePrices()
    {
        upgradeCoins?.SetAmount(upgradeCost);
        upgradeCoinsPremium?.SetAmount(upgradeCostPremium);
        maxLevels?.SetAmount("×", buyAdditional);
    }

    /// <summary>Writes the labels of the last fill now.</summary>
    public override void FlushLabels()
    {
        labelsDirty = false;
        if (record == null) return;
        if (nameID != null) nameID.text = Title(record);
        if (levelName != null) levelName.text = LevelLine(record);
        if (stats != null) stats.text = Stats(record);
        WritePrices();
        for (int i = 0; i < content_size_fitter.Length; i++) content_size_fitter[i].Rebuild();
    }
}
