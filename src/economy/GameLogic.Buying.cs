using Columna.Interface;
using Columna.Platform;
using Columna.Progression;

namespace Columna.Economy;

public partial class GameLogic
{
    public SceneObject? CanvasWorldNext;
    public BuyButton? buyMineBt;
    public BuyButton? buyMinePremiumBt;
    public Widget? buyMineRT;
    public Widget? buyMinePremiumRT;
    public Text? digdown_button;
    // Not on the button's object: the dig-down confirmation lasts until the confirming tap, however late.
    public readonly ConfirmButton digDownConfirm = new() { captionKey = "main_digdown_button" };
    public Text? digdown_button_premium { get => digDownConfirm.caption; set => digDownConfirm.caption = value; }
    /// <summary>The diamond dig-down button was tapped once and waits for the confirming tap.</summary>
    public bool premium_clicked => digDownConfirm.armed;

    /// <summary>Diamond price of the next mine: 200 for the second, 500 from the fifth on.</summary>
    public static int PremiumMineCost(int minesSoFar) => Math.Min(100 * minesSoFar + 100, 500);

    public void buyNewMine(bool premium, bool freepass)
    {
        if (!freepass)
        {
            if (premium ? diamonds < (buyMinePremiumBt?.cost ?? 0) : gold < (buyMineBt?.cost ?? 0)) return;
            if (premium)
            {
                if (!digDownConfirm.Confirm()) return;
                AddDiamonds(-(buyMinePremiumBt?.cost ?? 0));
            }
            else
            {
                AddGold(-(buyMineBt?.cost ?? 0));
            }
        }
        if (!freepass) Columna.Progression.PlayStatistics.MineDug();
        int depth = building!.heightIndex[0];
        leaderboardScore += depth * depth;
        OnBuyMineMulti?.Invoke();
        building.AddFloor(GetNewMineType());
        setNewMineCost(building.heightIndex[0]);
        Sounds.Play("Dig");
        // The buttons moved one floor down: the player who just tapped them keeps them in sight.
        if (!freepass) BringDigDownIntoView();
    }

    /// <summary>
    /// Glides the camera (or puts it there <paramref name="atOnce"/>) so the dig-down buttons and the
    /// lowest mine above them show between the bars (nothing when they already do).
    /// </summary>
    public void BringDigDownIntoView(bool atOnce = false)
    {
        if (controller == null || CanvasWorldNext == null) return;
        var w = buyMineRT ?? buyMinePremiumRT;
        float half = w == null ? 80 : w.sizeDelta.Y / 2;
        var point = CanvasWorldNext.localPosition;
        float above = half;
        if (building != null && building.floorList.TryGetValue(building.heightIndex[0], out var lowest))
            above = MathF.Max(half, (lowest.position.Y + building.meshHeight[0] - point.Y) * controller.UnitsPerWorld(point) + 10);
        controller.BringIntoView(point, half, above, atOnce);
    }

    public void addNewMine(int id)
    {
        var m = new Mine(id);
        mineList[id] = m;
        MineRefreshStats(m);
        if (shopItem.autominer)
        {
            m.automode = true;
            ShowWorker(m);
        }
        AddToStoneTotal(m);
    }

    public void addNewTower(int id)
    {
        var t = new Tower(id);
        towerList[id] = t;
        TowerRefreshStats(t);
        Sounds.Play("Build");
        AddToGoldTotal(t);
        AddedTowerMulti?.Invoke(id);
    }

    public void setNewMineCost(int id)
    {
        MoveBuyMineButton(id);
        int n = Math.Abs(building?.heightIndex[0] ?? 0);
        if (buyMineBt != null)
        {
            buyMineBt.cost = calculateMineCost(n);
            buyMineBt.costTxt?.SetAmount(buyMineBt.cost);
        }
        if (buyMinePremiumBt != null)
        {
            buyMinePremiumBt.cost = PremiumMineCost(n);
            buyMinePremiumBt.costTxt?.SetAmount(buyMinePremiumBt.cost);
        }
        // The new prices decide the pictures now, not at the next tick; the rows fit the new texts.
        RefreshBuyButtons();
        buyMineBt?.RebuildLayout();
        buyMinePremiumBt?.RebuildLayout();
    }

    /// <summary>World units between the lowest mine's lower edge and the dig-down buttons' middle.</summary>
    public float digDownDrop = 0.8f;

    /// <summary>
    /// Just below mine <paramref name="id"/> (or below the |id|-th mine): a floor object stands on its
    /// lower edge, so mine id ends at spawn + meshHeight × id.
    /// </summary>
    public void MoveBuyMineButton(int id)
    {
        if (CanvasWorldNext == null || building == null) return;
        var p = CanvasWorldNext.localPosition;
        p.Y = building.spawnPosition[0].Y - building.meshHeight[0] * Math.Abs(id) - digDownDrop;
        CanvasWorldNext.localPosition = p;
    }

    void ShowWorker(Mine m)
    {
        if (building == null || !building.floorList.TryGetValue(m.ID, out var floor) || floor.go == null) return;
        var script = floor.go.GetComponent<Columna.Building.MineScript>();
        if (script == null) return;
        script.ShowWorker(true);
        script.EquipPickaxe(m.item ?? inventory?.defaultPickaxe);
    }

    public void UpgradeMine(int id, int levels, bool premium)
    {
        if (!mineList.TryGetValue(id, out var m)) return;
        double before = StoneShare(m);
        for (int i = 0; i < levels; i++)
        {
            if (!Pay(premium ? m.upgradeCostPremium : m.upgradeCost, premium, i)) break;
            if (!m.automode)
            {
                // The first level bought starts the worker.
                m.automode = true;
                ShowWorker(m);
            }
            m.lvl++;
            MineRefreshStats(m);
            if (m.lvl % 10 == 0)
                GrantPrestige(FloorType.Mine, m.prestige,
                    Texts.Get("mine_name") + " " + Math.Abs(m.ID) + " " + Texts.Get("achievement_reached_prestige") + " !");
            UpdateMineRef(m);
            OnUpgradeMineMulti?.Invoke();
        }
        MoveStoneTotal(m, before);
    }

    public void UpgradeTower(int id, int levels, bool premium)
    {
        if (!towerList.TryGetValue(id, out var t)) return;
        double before = GoldShare(t);
        for (int i = 0; i < levels; i++)
        {
            if (!Pay(premium ? t.upgradeCostPremium : t.upgradeCost, premium, i)) break;
            t.lvl++;
            TowerRefreshStats(t);
            if (t.lvl % 10 == 0)
                GrantPrestige(FloorType.Tower, t.prestige,
                    Texts.Get("tower_name") + " " + t.ID + " " + Texts.Get("achievement_reached_prestige") + " !");
        }
        MoveGoldTotal(t, before);
        UpdateTowerRef(t);
    }

    public void UpgradeCrane(int levels, bool premium)
    {
        for (int i = 0; i < levels; i++)
        {
            if (!Pay(premium ? crane.upgradeCostPremium : crane.upgradeCost, premium, i)) break;
            crane.lvl++;
            CraneRefreshStats();
            if (crane.lvl % 10 == 0)
                GrantPrestige(FloorType.Crane, crane.prestige, Texts.Get("achievement_crane_prestige") + " !");
            UpdateCraneRef();
        }
    }

    /// <summary>One level's payment; false ends the purchase (a first unaffordable level taps).</summary>
    bool Pay(double price, bool premium, int pass)
    {
        double wallet = premium ? diamonds : gold;
        // The window's total is the sum of the single prices; paid one by one, rounding can leave the
        // last level a hair short of it. Within that hair the level is bought and the wallet emptied.
        if (price > wallet + Math.Abs(wallet) * 1e-12)
        {
            if (pass == 0) Sounds.Play("Tap");
            return false;
        }
        if (pass == 0) Sounds.Play("Upgrade");
        double paid = Math.Min(price, wallet);
        if (premium) AddDiamonds(-paid);
        else AddGold(-paid);
        return true;
    }

    void GrantPrestige(FloorType kind, int prestige, string reason)
    {
        var reward = achievement?.GetRewardInfo(kind, prestige - 1);
        if (reward != null) UnpackReward(reward, reason);
    }

    /// <summary>Pays a reward entry and announces it with the pop-up; a map reward only sounds (maps are unlocked by height).</summary>
    public void UnpackReward(PrestigeReward? pr, string reason)
    {
        if (pr == null) return;
        string? title = null;
        switch (pr.type)
        {
            case RewardType.Diamonds:
                AddDiamonds(pr.amount);
                title = "achievement_diamonds";
                break;
            case RewardType.Gold:
                AddGold(pr.amount);
                title = "achievement_gold";
                break;
            case RewardType.Chest:
                if (inventory?.defaultChest is { } chest) AddChest(chest.ID, pr.amount);
                title = "achievement_chest";
                break;
        }
        if (title != null) achievementGet?.Setup((int)pr.type, Texts.Get(title), reason, pr.amount);
        Sounds.Play("Achievement");
    }

    public void SetupUpgradeMineWindow(int id)
    {
        Sounds.Play("Click");
        CloseAllWindows();
        if (!mineList.TryGetValue(id, out var m)) return;
        mineUpgradeWindow?.Open();
        UpdateMineRef(m);
        mineUpgradeWindow?.SetBarWidth();
    }

    public void SetupUpgradeTowerWindow(int id)
    {
        Sounds.Play("Click");
        CloseAllWindows();
        if (!towerList.TryGetValue(id, out var t)) return;
        towerUpgradeWindow?.Open();
        UpdateTowerRef(t);
        towerUpgradeWindow?.SetBarWidth();
    }

    public void SetupUpgradeCraneWindow()
    {
        Sounds.Play("Click");
        CloseAllWindows();
        craneUpgradeWindow?.Open();
        UpdateCraneRef();
        craneUpgradeWindow?.SetBarWidth();
    }

    public void UpdateMineRef(Mine m)
    {
        mineUpgradeWindow?.Setup(m, achievement?.GetRewardInfo(FloorType.Mine, m.prestige));
        RecordOpenWindow(mineUpgradeWindow, m.ID);
    }

    public void UpdateTowerRef(Tower t)
    {
        towerUpgradeWindow?.Setup(t, achievement?.GetRewardInfo(FloorType.Tower, t.prestige));
        RecordOpenWindow(towerUpgradeWindow, t.ID);
    }

    public void UpdateCraneRef() =>
        craneUpgradeWindow?.Setup(crane, achievement?.GetRewardInfo(FloorType.Crane, crane.prestige));
}
