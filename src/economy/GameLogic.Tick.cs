using System.Numerics;
using Columna.Building;
using Columna.Interface;
using Columna.Platform;

namespace Columna.Economy;

public partial class GameLogic
{
    public Text? craneStoneAmount;
    public Text? platformStoneAmount;
    /// <summary>Window copies of the crane display (shown while the world bar is off screen).</summary>
    public Text? crane_stone_amount_ui;
    public Widget? crane_barinnner_ui;
    public SceneObject? cran_stone_go;
    public CraneStoneVisual? craneStoneVisual;
    public Widget? craneBarInner;
    public float craneBarWidth;
    public Text? goldTxt;
    public Text? diamondsTxt;
    public Text? goldPerSTxt;
    public Text? stonePerSTxt;

    public Action<int>? AddedTowerMulti;
    public Dictionary<int, SceneObject> coinList = new();
    public int coinIndex;
    public Action<int, double>? ClickedOnAMineMulti;
    public Action? OnBuyMineMulti;
    public Action? OnUpgradeMineMulti;

    // Currency labels are formatted once per frame at most, however many payouts a tick makes.
    internal bool goldLabelDirty, diamondsLabelDirty;

    /// <summary>Full lengths of the crane's progress bar over the crane and of its copy in the window layer.</summary>
    public const float CraneBarLength = 240f, CraneBarLengthInWindow = 222f;
    // The bars' height, as a size delta: 7 units inside their parent.
    const float craneBarHeight = -7f;
    const int MaxCoins = 8;
    static readonly string[] PickaxeSounds = { "Pickaxe1", "Pickaxe2", "Pickaxe3" };

    /// <summary>The economy's per-frame step; the production tick runs ten times a second.</summary>
    public void loop() => loop(Time.deltaTime);

    /// <summary>The most ticks one frame runs; a longer frame is a stall, and the rest of it is dropped.</summary>
    public const int MaxTicksPerFrame = 10;

    public void loop(float dt)
    {
        AnimateCraneBars(dt);
        ChooseCraneDisplay();

        // The timer moves on from where it stood, so the pace is the same at every frame rate:
        // reset to a full period, 0.1 - 6 x 1/60 stays above 0 in single precision and 60 fps ticks every 7th frame.
        loopTimer -= dt;
        for (int ticks = 0; loopTimer <= 0f; ticks++)
        {
            if (ticks == MaxTicksPerFrame)
            {
                loopTimer = loopDelta;
                break;
            }
            Tick();
            loopTimer += loopDelta;
        }
        FlushLabels();
    }

    /// <summary>One production tick over every floor.</summary>
    public void Tick()
    {
        float delta = loopDelta;
        // The countdowns are walked in the lists' arrays, in map order; only a payout or a dig
        // touches its record.
        var towers = towerList.Walk(out var towerTimes, out _);
        for (int i = 0; i < towers.Length; i++)
        {
            ref float d = ref towerTimes[i];
            d -= delta;
            if (d > 0f) continue;
            d += 1f;
            TowerPayout(towers[i]);
        }
        var mines = mineList.Walk(out var mineTimes, out var digging);
        for (int i = 0; i < mines.Length; i++)
        {
            if (!digging[i]) continue;
            ref float d = ref mineTimes[i];
            d -= delta;
            if (d > 0f) continue;
            d += 1f;
            MineDig(mines[i]);
        }
        RefreshBuyButtons();
    }

    void AnimateCraneBars(float dt)
    {
        if (craneBarInner != null)
        {
            var target = new Vector2(craneBarWidth * CraneBarLength, craneBarHeight);
            craneBarInner.sizeDelta += (target - craneBarInner.sizeDelta) * dt * 8f;
        }
        if (crane_barinnner_ui != null)
        {
            var target = new Vector2(craneBarWidth * CraneBarLengthInWindow, craneBarHeight);
            crane_barinnner_ui.sizeDelta += (target - crane_barinnner_ui.sizeDelta) * dt * 8f;
        }
    }

    void ChooseCraneDisplay()
    {
        if (craneBarInner == null || controller?.cam == null) return;
        // The world labels follow the crane on their own canvas: they count as shown only while all
        // of them, from the bar up to the stone label, stand clear of both bars.
        float bottom = craneBarInner.worldRect.y;
        float top = bottom;
        if (craneStoneAmount != null)
        {
            var label = UiLayout.RectOf(craneStoneAmount.sceneObject);
            top = label.y + label.h;
        }
        float ceiling = UiLayout.canvasHeight - MainBars.TopBarHeight;
        var box = tutorialManager?.tutorialBox;
        if (box != null && box.activeInHierarchy) ceiling = MathF.Min(ceiling, UiLayout.RectOf(box).y);
        bool clear = bottom >= MainBars.LowerBarHeight && top <= ceiling;
        int state = clear ? 0 : 1;
        if (state == 1) PlaceCraneCopy();
        if (state == crane_ui_state) return;
        cran_stone_go?.SetActive(state == 1);
        // One of the two shows the numbers, never both.
        if (craneLabelsGroup != null)
        {
            craneLabelsGroup.alpha = state == 0 ? 1 : 0;
            craneLabelsGroup.blocksRaycasts = state == 0;
        }
        crane_ui_state = state;
    }

    /// <summary>The world crane labels' fade group, hidden while the window copy shows.</summary>
    public CanvasGroup? craneLabelsGroup;

    /// <summary>The window copy hangs under the top bar, or under the tutorial's text box while that shows.</summary>
    void PlaceCraneCopy()
    {
        if (cran_stone_go == null) return;
        var box = tutorialManager?.tutorialBox;
        float y = box != null && box.activeInHierarchy
            ? UiLayout.RectOf(box).y - UiLayout.canvasHeight - 14 - CraneCopyHalfHeight
            : -MainBars.TopBarHeight - 10 - CraneCopyHalfHeight;
        var p = cran_stone_go.localPosition;
        if (p.Y != y) cran_stone_go.localPosition = p with { Y = y };
    }

    const float CraneCopyHalfHeight = 48;

    void RefreshBuyButtons()
    {
        buyMineBt?.ShowAffordable(gold >= buyMineBt.cost, 1);
        buyMinePremiumBt?.ShowAffordable(diamonds >= buyMinePremiumBt.cost, 2);
    }

    bool FloorHasObject(int id, out Floor? floor)
    {
        floor = null;
        return building != null && building.FloorHasObject(id, out floor);
    }

    // The payout and the dig are the rare part of a tick and stay out of line.

    /// <summary>One tick of one tower floor, as the tick runs it.</summary>
    public void TowerUpdate(Tower t)
    {
        t.duration -= loopDelta;
        if (t.duration > 0f) return;
        t.duration += 1f;
        TowerPayout(t);
    }

    /// <summary>The payout of a tower whose countdown has run out and been wound up again.</summary>
    void TowerPayout(Tower t)
    {
        AddGold(t.goldPerS * IncomeFactor());
        if (!FloorHasObject(t.ID, out var floor)) return;
        if (t.coinVfxCounter < 2)
        {
            t.coinVfxCounter++;
            return;
        }
        floor!.go!.GetComponent<TowerScript>()?.SpawnCoin(GetNextCoinGO());
        t.coinVfxCounter = 0;
    }

    /// <summary>One tick of one mine, as the tick runs it.</summary>
    public void MineUpdate(Mine m)
    {
        if (!m.automode) return;
        m.duration -= loopDelta;
        if (m.duration > 0f) return;
        m.duration += 1f;
        MineDig(m);
    }

    /// <summary>The dig of a mine whose countdown has run out and been wound up again.</summary>
    void MineDig(Mine m)
    {
        float luck = 0f;
        var item = m.item;
        if (item != null)
        {
            if (item.golddigger > 0 && item.golddigger > Rng.Range(0, 100))
                collectableManager?.SpawnCollectable(collectableManager.nugget);
            if (item.luck > 0 && item.luck > Rng.Range(0, 100)) luck = 2;
        }
        double amount = m.resourceGainPerS * IncomeFactor(luck, m.multi);
        if (FloorHasObject(m.ID, out var floor) && map?.pool is { } pool)
        {
            var stone = pool.Spawn("minestone", false, false);
            var res = stone?.GetComponent<MineResource>();
            if (stone != null && res != null)
            {
                res.setup(floor!.go!);
                res.extraParameter(m.ID, amount);
                stone.SetActive(true);
                Sounds.Play(PickaxeSounds[Rng.Range(0, 3)], 0.3f);
                return;
            }
        }
        m.resourceAmount += amount;
    }

    /// <summary>A coin effect object: a free one, a new one up to eight, else the next in turn.</summary>
    public SceneObject? GetNextCoinGO()
    {
        for (int i = 0; i < coinList.Count; i++)
            if (coinList.TryGetValue(i, out var c) && !c.activeSelf) return c;
        if (coinList.Count < MaxCoins)
        {
            var fresh = map?.pool?.Spawn("coin_ui", false, false);
            if (fresh == null) return null;
            coinList[coinList.Count] = fresh;
            return fresh;
        }
        coinIndex++;
        if (coinIndex >= coinList.Count) coinIndex = 0;
        return coinList.TryGetValue(coinIndex, out var next) ? next : null;
    }

    /// <summary>Fills the mine's box (the name is historical).</summary>
    public void addStoneToPlatform(int id, double amount)
    {
        if (!mineList.TryGetValue(id, out var m)) return;
        m.resourceAmount += amount;
        if (FloorHasObject(id, out var floor))
        {
            var script = floor!.go!.GetComponent<MineScript>();
            if (script?.counter != null) script.counter.SetAmount(m.resourceAmount);
        }
        ClickedOnAMineMulti?.Invoke(id, m.resourceAmount);
    }

    public void AddGold(double value)
    {
        gold += value;
        goldLabelDirty = true;
        Columna.Progression.PlayStatistics.Gold(value);
    }

    public void AddDiamonds(double value)
    {
        diamonds += value;
        diamondsLabelDirty = true;
        Columna.Progression.PlayStatistics.Diamonds(value);
    }

    /// <summary>Writes the currency labels changed since the last call.</summary>
    public void FlushLabels()
    {
        if (goldLabelDirty)
        {
            goldLabelDirty = false;
            if (goldTxt != null) goldTxt.SetAmount(gold);
        }
        if (diamondsLabelDirty)
        {
            diamondsLabelDirty = false;
            if (diamondsTxt != null) diamondsTxt.SetAmount(diamonds);
        }
    }

    /// <summary>The gold per second of every tower floor with no booster at all: what coin packs and gold prizes scale with.</summary>
    public double GetCoinPackGoldValue()
    {
        double sum = 0;
        foreach (var t in towerList.Values) sum += t.goldPerS;
        return sum;
    }

    // The totals follow each floor's change; the walks below set them afresh (loading, boosters).
    RunningTotal goldTotal, stoneTotal;

    double GoldShare(Tower t) => t.goldPerS * IncomeFactor();

    double StoneShare(Mine m) => m.automode ? m.resourceGainPerS * IncomeFactor(m.multi) : 0;

    public double CalculateTotalGoldPs()
    {
        double factor = IncomeFactor();
        goldTotal.Reset(towerList);
        foreach (var t in towerList.Values) goldTotal.Add(t.goldPerS * factor);
        return ShowGoldTotal();
    }

    public double CalculateTotalStonePs()
    {
        stoneTotal.Reset(mineList);
        foreach (var m in mineList.Values) stoneTotal.Add(StoneShare(m));
        return ShowStoneTotal();
    }

    /// <summary>Tower <paramref name="t"/>, just added, joins the gold total.</summary>
    void AddToGoldTotal(Tower t)
    {
        if (!goldTotal.Covers(towerList, towerList.Count - 1)) { CalculateTotalGoldPs(); return; }
        goldTotal.Add(GoldShare(t));
        ShowGoldTotal();
    }

    void AddToStoneTotal(Mine m)
    {
        if (!stoneTotal.Covers(mineList, mineList.Count - 1)) { CalculateTotalStonePs(); return; }
        stoneTotal.Add(StoneShare(m));
        ShowStoneTotal();
    }

    /// <summary>A counted tower's share went from <paramref name="before"/> to its current one.</summary>
    void MoveGoldTotal(Tower t, double before)
    {
        if (!goldTotal.Covers(towerList, towerList.Count)) { CalculateTotalGoldPs(); return; }
        goldTotal.Move(before, GoldShare(t));
        ShowGoldTotal();
    }

    void MoveStoneTotal(Mine m, double before)
    {
        if (!stoneTotal.Covers(mineList, mineList.Count)) { CalculateTotalStonePs(); return; }
        stoneTotal.Move(before, StoneShare(m));
        ShowStoneTotal();
    }

    double ShowGoldTotal()
    {
        total_gold_ps = goldTotal.Value;
        if (goldPerSTxt != null) goldPerSTxt.SetAmount(total_gold_ps, "/s");
        return total_gold_ps;
    }

    double ShowStoneTotal()
    {
        total_stone_ps = stoneTotal.Value;
        if (stonePerSTxt != null) stonePerSTxt.SetAmount(total_stone_ps, "/s");
        return total_stone_ps;
    }

    public void UpdatePlatformUI()
    {
        craneStoneAmount?.SetAmounts(crane.loadedStones, "/", crane.currentTowerCost);
        crane_stone_amount_ui?.SetAmounts(crane.loadedStones, "/", crane.currentTowerCost);
        platformStoneAmount?.SetAmounts(crane.stoneOnPlatform, "/", crane.capacity);
    }
}
