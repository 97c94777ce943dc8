using System.Numerics;
using System.Text.Json.Serialization;
using Columna.Building;

namespace Columna.Items;

[JsonConverter(typeof(JsonStringEnumConverter<RarityEnum>))]
public enum RarityEnum
{
    rarity_common = 0,
    rarity_rare = 1,
    rarity_epic = 2,
    rarity_legendary = 3,
    rarity_crimson = 4,
    rarity_ultra_rare = 5,
}

[JsonConverter(typeof(JsonStringEnumConverter<LootType>))]
public enum LootType
{
    Pickaxe = 0,
    Gold = 1,
}

/// <summary>An item definition: pickaxes and chests. The ID is also the name's text key.</summary>
public abstract class Item
{
    public string ID = "";
    public LootType type;
    /// <summary>The icon: a picture name, drawn in code.</summary>
    public string sprite = "";
}

/// <summary>The pickaxe definition: its stats, its look in the hand and in a worker's hands.</summary>
public class PickaxeItem : Item
{
    public RarityEnum rarity;
    /// <summary>Diamonds for one copy sold.</summary>
    public double sellValue;
    public float multi = 1f;
    /// <summary>Percent chance per dig or tap of +2 on that dig's multiplier.</summary>
    public float luck;
    /// <summary>Percent chance per dig or tap of a gold nugget.</summary>
    public float golddigger;
    /// <summary>Price in tournament tokens.</summary>
    public double tokenValue;
    /// <summary>How the model is made; its head is of its own material (the rarity's colour without one).</summary>
    public PickaxeModel model = new();
    /// <summary>Local rotation of the hand model, Euler degrees.</summary>
    public Vector3 rotation;
    /// <summary>Placement in a worker's hands; none means the standard grip.</summary>
    public TransformMinePickaxe? inMineVector;
}

/// <summary>The procedural model of a pickaxe.</summary>
public class PickaxeModel
{
    /// <summary>"pick", "double", "mattock", "spike" or "crescent".</summary>
    public string head = "pick";
    /// <summary>The head's material (wood, stone, bronze...), so kinds of one rarity read apart; empty: the rarity's colour.</summary>
    public string headColour = "";
    /// <summary>A stone set where the head meets the handle; empty: none.</summary>
    public string gem = "";
    public string handleColour = "#8a5a32";
    /// <summary>Length relative to the common model.</summary>
    public float length = 1f;
}

/// <summary>One rarity: the slot background and the colour of its name.</summary>
public class Rarity
{
    public string ID = "";
    /// <summary>Picture name of a slot's background for an item of this rarity.</summary>
    public string itemBackground = "";
    public string itemBackgroundHightlighted = "";
    /// <summary>RGBA, each in 0..1.</summary>
    public float[] fontColorHex = { 1f, 1f, 1f, 1f };
}

/// <summary>One owned pickaxe kind: copies owned and copies in the hand or with a worker.</summary>
public class InventoryItem
{
    public int amount;
    public int amountUsing;

    public InventoryItem() { }

    public InventoryItem(int amount) => this.amount = amount;

    public int isAvailable() => amount - amountUsing;
}
