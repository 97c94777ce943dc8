using System.Collections;
using System.Globalization;
using Columna.Building;
using Columna.Interface;
using Columna.Persistence;
using Columna.Platform;

namespace Columna.Economy;

// The running boosters: merging, the factor they add up to, and the boosting look of the floors.
public partial class GameLogic
{
    /// <summary>The floors show the boost (fast workers, the lit booster button).</summary>
    public bool boostFxOn;
    /// <summary>The factor next to the booster picture in the top bar, and the group that shows both.</summary>
    public Text? boosterText;
    public SceneObject? boosterGo;
    /// <summary>The booster button's background: lit while a booster runs.</summary>
    public Image? boosterBgIcon;
    float shownBoosterFactor = float.NaN;

    /// <summary>One rule for every worker, those on screen and those spawned later: fast while the factor is above 1.</summary>
    public bool FloorsBoosted => totalShopBoost > 1f;

    public float WorkerSpeed => FloorsBoosted ? 2f : 1f;

    /// <summary>
    /// Adds a booster or extends the running one of the same ID: its minutes grow, its factor and
    /// start stay, and a timed grant never makes a permanent booster timed. One that has run out but
    /// is not yet removed starts afresh instead, so a grant is never swallowed by an old lapse.
    /// </summary>
    public void AddBooster(string id, float multi, double minutes, bool perma)
    {
        if (shopBooster.TryGetValue(id, out var b) && !b.hasElapsed())
        {
            b.perma |= perma;
            b.minutes += minutes;
        }
        else
        {
            shopBooster[id] = new ShopBooster(id, multi, minutes, perma);
        }
        UpdateShopBoosters();
    }

    // Reused: the update runs every minute and must not leave garbage each time.
    readonly List<string> endedBoosters = new();

    /// <summary>
    /// Removes the boosters that have run out and adds up the others into the factor. The
    /// double-income offer multiplies instead: it doubles all income, whatever else runs.
    /// </summary>
    public void UpdateShopBoosters()
    {
        float sum = 0f, doubling = 1f;
        endedBoosters.Clear();
        foreach (var (id, b) in shopBooster)
        {
            if (b.hasElapsed()) endedBoosters.Add(id);
            else if (id == Columna.Boosts.BoosterIDs.doubleIncome) doubling = b.multi;
            else sum += b.multi;
        }
        foreach (var id in endedBoosters) shopBooster.Remove(id);
        // The others' total counts at least 1, as every income factor does, before it is doubled.
        if (doubling != 1f) sum = MathF.Max(sum, 1f) * doubling;
        totalShopBoost = sum > 0f ? sum : 0f;

        if (FloorsBoosted && !boostFxOn) BoostFloors();
        else if (!FloorsBoosted && boostFxOn) StopBoostingFloors();
        ShowBoosterFactor();
        CalculateTotalGoldPs();
        CalculateTotalStonePs();
    }

    void ShowBoosterFactor()
    {
        bool running = totalShopBoost > 0f;
        if (boosterGo != null && boosterGo.activeSelf != running) boosterGo.SetActive(running);
        if (boosterText == null || totalShopBoost == shownBoosterFactor) return;
        shownBoosterFactor = totalShopBoost;
        boosterText.text = totalShopBoost.ToString(CultureInfo.CurrentCulture) + "x";
    }

    static readonly WaitForSecondsRealtime boosterCheckWait = new(60);

    /// <summary>Every minute of real time: a booster that ran out keeps counting until then.</summary>
    IEnumerator UpdateShopBoostersIE()
    {
        while (true)
        {
            UpdateShopBoosters();
            yield return boosterCheckWait;
        }
    }

    public void BoostFloors()
    {
        boostFxOn = true;
        SetBoosterButton(1);
        Sounds.Play("Boost");
        SetWorkerSpeed(2f);
        CheckFloorWindow();
    }

    public void StopBoostingFloors()
    {
        boostFxOn = false;
        SetBoosterButton(2);
        SetWorkerSpeed(1f);
        CheckFloorWindow();
    }

    void SetBoosterButton(int picture)
    {
        var icons = Services.images?.lowerBarIcon ?? Pictures.shared.lowerBarIcon;
        if (boosterBgIcon != null && picture < icons.Count) boosterBgIcon.sprite = icons[picture];
    }

    void SetWorkerSpeed(float speed)
    {
        if (building == null) return;
        foreach (var floor in building.floorList.Values)
        {
            var go = floor.go;
            if (go == null) continue;
            var worker = floor.ID < 0 ? go.GetComponent<MineScript>()?.workerAnimation : go.GetComponent<TowerScript>()?.workerAnimation;
            if (worker != null) worker.speed = speed;
        }
    }
}
