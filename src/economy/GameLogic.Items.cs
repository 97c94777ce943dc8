using Columna.Platform;

namespace Columna.Economy;

// The chests owned, the chest screen's hold on effects, and a mine worker's pickaxe on show.
public partial class GameLogic
{
    /// <summary>The main screen's chest button and its count (made by the chest screen); null until then.</summary>
    public SceneObject? buttonChest;
    public Text? buttonChestAmount;

    /// <summary>
    /// Effects are shown: the player's setting, except while the chest screen is up. The screen
    /// never writes the setting, so a save made meanwhile keeps the player's choice.
    /// </summary>
    public bool visualEffects => settings.vfxEnabled && map?.lootboxManager?.screenOpen != true;

    public void AddChest(string id, int amount)
    {
        if (inventory == null || string.IsNullOrEmpty(id)) return;
        // A kind no chest defines has nothing to show or open on the stand.
        if (!inventory.chestList.ContainsKey(id))
        {
            Log.Warning("No chest is defined with the ID \"" + id + "\"; nothing was added");
            return;
        }
        var chests = inventory.myChests;
        int n = Columna.Items.Counts.Add(chests.TryGetValue(id, out int had) ? had : 0, amount);
        // A count at or below 0 is no chest: the key would show an empty kind on the stand.
        if (n > 0) chests[id] = n;
        else chests.Remove(id);
        RefreshChestCounter();
    }

    /// <summary>True when no more chests of this kind can be held.</summary>
    public bool ChestStackFull(string id) => inventory != null && inventory.myChests.TryGetValue(id, out int n) && Columna.Items.Counts.Full(n);

    public void RemoveChest(string id, int amount)
    {
        if (inventory == null || string.IsNullOrEmpty(id) || !inventory.myChests.TryGetValue(id, out int n)) return;
        n -= amount;
        if (n <= 0) inventory.myChests.Remove(id);
        else inventory.myChests[id] = n;
        RefreshChestCounter();
    }

    public void RefreshChestCounter()
    {
        // Two kinds near the 32-bit limit add up past it.
        long total = 0;
        if (inventory != null)
            foreach (var n in inventory.myChests.Values) total += n;
        var amountText = buttonChestAmount ?? map?.buttonChestAmount;
        if (amountText != null)
        {
            // Every chest opened on the stand refreshes this: written in place, no fresh string.
            Span<char> digits = stackalloc char[20];
            total.TryFormat(digits, out int length, default, System.Globalization.CultureInfo.InvariantCulture);
            amountText.SetText(digits[..length]);
        }
        (buttonChest ?? map?.buttonChest)?.SetActive(total > 0);
    }

    /// <summary>Shows a mine's current pickaxe and refreshes its numbers (after the worker picker changed it).</summary>
    public void UpdateMinePickaxe(Mine m)
    {
        if (building != null && building.FloorHasObject(m.ID, out var floor))
            floor!.go!.GetComponent<Columna.Building.MineScript>()?.EquipPickaxe(m.item ?? inventory?.defaultPickaxe);
        double before = StoneShare(m);
        // The multiplier follows the pickaxe at once, shown or not: a hidden mine would dig on with the old one.
        MineRefreshStats(m);
        MoveStoneTotal(m, before);
        CheckFloorWindow();
    }
}
