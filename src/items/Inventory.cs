using Columna.Economy;
using Columna.Interface;
using Columna.Platform;

namespace Columna.Items;

/// <summary>
/// The map's owner of items and chests: the definitions by ID, the owned pickaxes with the copies in
/// use, the unopened chests, and the pickaxe in the player's hand.
/// </summary>
public class Inventory : Behaviour
{
    public GameLogic? gameLogic;
    public Controller? controller;
    public PoolManager? poolManager;

    public Rarity[] rarityCollection = Array.Empty<Rarity>();
    public PickaxeItem[] pickaxeCollection = Array.Empty<PickaxeItem>();
    public PremiumChest[] chestCollection = Array.Empty<PremiumChest>();

    public readonly Dictionary<string, InventoryItem> myInventory = new();
    public readonly Dictionary<string, int> myChests = new();

    public readonly Dictionary<string, PickaxeItem> pickaxeList = new();
    public readonly Dictionary<string, PremiumChest> chestList = new();
    public readonly Dictionary<string, Rarity> rarityList = new();

    public PremiumChest? defaultChest;
    /// <summary>Shown in the hands of a worker whose mine holds no pickaxe; that mine still digs with multiplier 0.</summary>
    public PickaxeItem? defaultPickaxe;

    public SceneObject? pickaxeHolder;
    public SceneObject? pickaxeIconUIHolder;
    public PickaxeItem? currentPickaxe;
    public SceneObject? scenePickaxe;

    readonly HashSet<string> warnedModels = new();

    /// <summary>Takes the definitions in catalogue order; pickaxe entry 0 is the default pickaxe.</summary>
    public void Fill(Rarity[] rarities, PickaxeItem[] pickaxes, PremiumChest[] chests, PremiumChest? chestForRewards)
    {
        rarityCollection = rarities;
        pickaxeCollection = pickaxes;
        chestCollection = chests;
        rarityList.Clear();
        pickaxeList.Clear();
        chestList.Clear();
        foreach (var r in rarities) rarityList[r.ID] = r;
        foreach (var p in pickaxes) pickaxeList[p.ID] = p;
        foreach (var c in chests) chestList[c.ID] = c;
        defaultChest = chestForRewards;
        defaultPickaxe = pickaxes.Length > 0 ? pickaxes[0] : null;
    }

    /// <summary>From the game's checked content.</summary>
    public void FillFromContent() =>
        Fill(RarityTable.table.Current.rarities, PickaxeTable.Current.pickaxes, ChestTable.Current.chests, ChestTable.Current.Default);

    /// <summary>The rarity definition of a rarity value, looked up by its member name.</summary>
    public Rarity? RarityOf(RarityEnum r) => rarityList.GetValueOrDefault(RarityNames[(int)r]);

    static readonly string[] RarityNames = Enum.GetNames<RarityEnum>();

    public int Available(string id) => myInventory.TryGetValue(id, out var e) ? e.isAvailable() : 0;

    /// <summary>True when no more copies of this pickaxe can be held.</summary>
    public bool StackFull(string id) => myInventory.TryGetValue(id, out var e) && Counts.Full(e.amount);

    /// <summary>Tells the player a purchase of one more was refused: the stack is full.</summary>
    public void SayStackFull(string id, string sprite, string title)
    {
        Log.Info("Refused: the stack of " + id + " is full");
        Sounds.Play("Tap");
        gameLogic?.achievementGet?.PlayCustom(ImageCollection.Sprite(sprite), title, Texts.Get("stack_full"), 0);
    }

    /// <summary>Adds copies, or removes free ones with a negative amount (never below the copies in use; the entry stays).</summary>
    public void AddToInventory(string id, int amount)
    {
        // An ID no pickaxe defines would stand in the inventory and the collection for ever.
        if (string.IsNullOrEmpty(id) || !pickaxeList.ContainsKey(id))
        {
            Log.Warning("No pickaxe is defined with the ID \"" + id + "\"; nothing was added");
            return;
        }
        gameLogic?.hadPickaxeID.TryAdd(id, true);
        if (myInventory.TryGetValue(id, out var entry))
        {
            entry.amount = Counts.Add(entry.amount, amount);
            // A copy in the hand or with a worker cannot be taken away under it.
            if (entry.amount < entry.amountUsing) entry.amount = entry.amountUsing;
        }
        else if (amount > 0)
        {
            myInventory[id] = new InventoryItem(amount);
        }
    }

    static readonly string[] coinSounds = { "Coin1", "Coin2", "Coin3" };

    /// <summary>Sells one free copy for its diamonds; false when there is none to sell.</summary>
    public bool SellItem(string id)
    {
        // A copy in the hand or with a worker is not for sale.
        if (!myInventory.TryGetValue(id, out var entry) || !pickaxeList.TryGetValue(id, out var def) || entry.isAvailable() <= 0)
            return false;
        entry.amount--;
        if (entry.amount <= 0) myInventory.Remove(id);
        Services.audio?.Play(coinSounds[Rng.Range(0, coinSounds.Length)], 0.8f);
        gameLogic?.AddDiamonds(def.sellValue);
        return true;
    }

    /// <summary>Makes an owned pickaxe with a free copy the hand pickaxe.</summary>
    public void EquipPickaxe(string id)
    {
        if (string.IsNullOrEmpty(id) || !myInventory.TryGetValue(id, out var entry) || !pickaxeList.TryGetValue(id, out var def)
            || entry.isAvailable() <= 0) return;
        entry.amountUsing++;
        // The old hand copy is released whether or not a model was shown for it.
        if (currentPickaxe != null && myInventory.TryGetValue(currentPickaxe.ID, out var old) && old.amountUsing > 0)
            old.amountUsing--;
        if (scenePickaxe != null)
        {
            if (poolManager != null) poolManager.Despawn(scenePickaxe);
            else scenePickaxe.SetActive(false);
            scenePickaxe = null;
        }
        currentPickaxe = def;
        ShowHandModel(def);
        ShowIcon(def);
    }

    /// <summary>The lower bar's pickaxe button shows the hand pickaxe's icon in its first child.</summary>
    void ShowIcon(PickaxeItem def)
    {
        if (pickaxeIconUIHolder == null || pickaxeIconUIHolder.childCount == 0) return;
        var image = pickaxeIconUIHolder.GetChild(0).GetComponent<Image>();
        if (image != null) image.sprite = ImageCollection.Sprite(def.sprite);
    }

    void ShowHandModel(PickaxeItem def)
    {
        if (pickaxeHolder == null) return;
        SceneObject? model = null;
        if (poolManager != null)
        {
            Columna.Building.FloorModels.Ensure(poolManager, def);
            model = poolManager.Spawn(def.ID, false, true);
        }
        if (model == null)
        {
            if (warnedModels.Add(def.ID)) Log.Warning("No model for the pickaxe " + def.ID + "; it is held without one");
            return;
        }
        model.SetParent(pickaxeHolder);
        model.localScale = System.Numerics.Vector3.One;
        model.localPosition = System.Numerics.Vector3.Zero;
        model.localEulerAngles = def.rotation;
        scenePickaxe = model;
        // The cursor fades the model it swings.
        var tapping = pickaxeHolder.GetComponent<Columna.Building.Pickaxe>();
        if (tapping != null) tapping.pickaxeRenderer = model.GetComponent<MeshRenderer>();
        model.SetActive(true);
    }

    /// <summary>A copy for a mine being loaded; none when the ID is unknown, unowned or every copy is in use.</summary>
    public PickaxeItem? LoadMinerItem(string? id)
    {
        if (string.IsNullOrEmpty(id) || !pickaxeList.TryGetValue(id, out var def) || !myInventory.TryGetValue(id, out var entry)
            || entry.isAvailable() <= 0) return null;
        entry.amountUsing++;
        return def;
    }

    /// <summary>Gives mine <paramref name="m"/>'s worker a free copy of <paramref name="id"/>, releasing the one it held.</summary>
    public bool EquipWorker(Mine m, string id)
    {
        if (!pickaxeList.TryGetValue(id, out var def) || !myInventory.TryGetValue(id, out var entry) || entry.isAvailable() <= 0)
            return false;
        Release(m.item);
        m.item = def;
        entry.amountUsing++;
        gameLogic?.UpdateMinePickaxe(m);
        return true;
    }

    /// <summary>Takes the worker's pickaxe back into the free copies.</summary>
    public void UnequipWorker(Mine m)
    {
        if (m.item == null) return;
        Release(m.item);
        m.item = null;
        gameLogic?.UpdateMinePickaxe(m);
    }

    void Release(PickaxeItem? item)
    {
        if (item != null && myInventory.TryGetValue(item.ID, out var e) && e.amountUsing > 0) e.amountUsing--;
    }

    /// <summary>After the map's mines were emptied: only the hand copy is in use.</summary>
    public void OnLevelReset()
    {
        foreach (var e in myInventory.Values) e.amountUsing = 0;
        if (currentPickaxe != null && myInventory.TryGetValue(currentPickaxe.ID, out var held)) held.amountUsing++;
    }

    /// <summary>For a scene dump: the hand pickaxe, the owned copies and the chests.</summary>
    public void WriteState(System.Text.Json.Utf8JsonWriter w)
    {
        w.WriteStartObject("inventory");
        w.WriteString("current", currentPickaxe?.ID);
        w.WriteStartObject("items");
        foreach (var (id, e) in myInventory)
        {
            w.WriteStartObject(id);
            w.WriteNumber("amount", e.amount);
            w.WriteNumber("amountUsing", e.amountUsing);
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteStartObject("chests");
        foreach (var (id, n) in myChests) w.WriteNumber(id, n);
        w.WriteEndObject();
        w.WriteEndObject();
    }
}
