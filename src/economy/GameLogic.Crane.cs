/*
 * Moves stone from the mines' boxes to the tower by way of the crane platform. Each box visit
 * fills crane.stoneOnPlatform; the delivery at the top adds that load to crane.loadedStones, which
 * pays for floors at crane.currentTowerCost. Stone short of a floor's price stays in loadedStones
 * for later deliveries.
 */
using Columna.Interface;

namespace Columna.Economy;

public partial class GameLogic
{
    /// <summary>Empties mine <paramref name="id"/>'s box onto the platform, up to its capacity.</summary>
    public void addFromBoxToPlatform(int id)
    {
        if (!mineList.TryGetValue(id, out var m)) return;
        crane.stoneOnPlatform += m.resourceAmount;
        m.resourceAmount = 0;
        // The surplus goes back into the box: with 80 on the platform, 50 in the box and a
        // capacity of 100, 30 return. An exact fit also sets the direction.
        if (crane.stoneOnPlatform >= crane.capacity)
        {
            m.resourceAmount = crane.stoneOnPlatform - crane.capacity;
            crane.stoneOnPlatform = crane.capacity;
            if (craneManager != null) craneManager.movingDirection = 1;
        }
        UpdatePlatformUI();
        craneStoneVisual?.CalcAndShowStones(crane.stoneOnPlatform);
        if (building != null && building.floorList.TryGetValue(id, out var floor) && floor.go != null)
        {
            var script = floor.go.GetComponent<Columna.Building.MineScript>();
            if (script != null)
            {
                script.TiltBox();
                if (script.counter != null) script.counter.SetAmount(m.resourceAmount);
            }
        }
    }

    /// <summary>Delivers the platform's load and builds every tower floor it pays for.</summary>
    public int reachedTopFloor(bool abilities)
    {
        crane.loadedStones += crane.stoneOnPlatform;
        int built = 0;
        while (crane.loadedStones >= crane.currentTowerCost)
        {
            int height = building!.heightIndex[1];
            leaderboardScore += height * height;
            crane.loadedStones -= crane.currentTowerCost;
            building.AddFloor(GetNewTowerType());
            // The next pass must compare against the price at the new height, or one big load
            // would buy several floors at the old price.
            UpdateCurrentTowerCost();
            built++;
        }
        crane.stoneOnPlatform = 0;
        if (abilities && abilityValues.expandValue > 0)
        {
            // Accumulated in statistic because OnGameLoaded rebuilds the capacity from the same
            // sum.
            statistic.expandExtra += abilityValues.expandValue;
            crane.capacity = statistic.expandExtra + crane.calc_capacity;
        }
        UpdatePlatformUI();
        craneStoneVisual?.CalcAndShowStones(0);
        // Below 1, since the loop ends only once loadedStones is under the current price.
        craneBarWidth = (float)(crane.loadedStones / crane.currentTowerCost);
        if (craneBarInner != null) craneBarInner.sizeDelta = new System.Numerics.Vector2(craneBarWidth * CraneBarLength, craneBarHeight);
        if (crane_barinnner_ui != null) crane_barinnner_ui.sizeDelta = new System.Numerics.Vector2(craneBarWidth * CraneBarLengthInWindow, craneBarHeight);
        if (built > 0) DelayedSaveRequested?.Invoke();
        return built;
    }

    /// <summary>Asks the save service for a save soon (wired by the map's lifecycle object).</summary>
    public Action? DelayedSaveRequested;

    public void UpdateCurrentTowerCost() => crane.currentTowerCost = calculateTowerCost(building?.heightIndex[1] ?? 0);
}
