using Columna.Platform;

namespace Columna.Items;

/// <summary>
/// The map's item owner. Until the item tables arrive, owned pickaxes and chests are kept by ID and
/// count so the player's record survives loading and saving whole.
/// </summary>
public class Inventory : Behaviour
{
    public PickaxeItem? currentPickaxe;
    public PickaxeItem? defaultPickaxe;
    /// <summary>Owned pickaxes by ID: how many, and how many of those mines hold.</summary>
    public readonly Dictionary<string, int> items = new();
    public readonly Dictionary<string, int> inUse = new();
    public readonly Dictionary<string, int> chests = new();

    public void AddToInventory(string id, int amount)
    {
        if (string.IsNullOrEmpty(id) || amount <= 0) return;
        items[id] = items.TryGetValue(id, out int n) ? n + amount : amount;
    }

    /// <summary>Equips an owned pickaxe; an ID that is not owned is ignored.</summary>
    public void EquipPickaxe(string id)
    {
        if (!items.ContainsKey(id)) return;
        currentPickaxe = new PickaxeItem { ID = id };
    }

    /// <summary>A copy for a mine worker: none when the ID is not owned or every copy is in use.</summary>
    public PickaxeItem? LoadMinerItem(string? id)
    {
        if (string.IsNullOrEmpty(id) || !items.TryGetValue(id, out int owned)) return null;
        int used = inUse.TryGetValue(id, out int u) ? u : 0;
        if (used >= owned) return null;
        inUse[id] = used + 1;
        return new PickaxeItem { ID = id };
    }

    /// <summary>After a map reset: no mine holds a pickaxe any more.</summary>
    public void ReleaseMinerItems() => inUse.Clear();
}
