using System.Text.Json.Serialization;

namespace Columna.Items;

/// <summary>A chest definition: its price, its gold rolls and its weighted table of pickaxes.</summary>
public class PremiumChest : Item
{
    /// <summary>Loot slots on the chest stand; no chest may fill more.</summary>
    public const int SlotCount = 3;
    /// <summary>The most diamonds a chest may cost.</summary>
    public const int MaxCost = 1_000_000;

    public int cost;
    public int drops = 3;
    public int max_gold_drops;
    public float gold_chance;
    public int gold_min_Rarity;
    public int gold_max_Rarity;
    public LootDropsInfo[] lootDrops = System.Array.Empty<LootDropsInfo>();
    /// <summary>How the chest looks on the stand.</summary>
    public ChestLook presentation = new();
}

/// <summary>One row of a chest's pickaxe table.</summary>
public class LootDropsInfo
{
    /// <summary>Describes the row only; a slot shows the rarity of the pickaxe drawn.</summary>
    public RarityEnum rarity;
    /// <summary>The draw adds the weights up in 32 bits; a chest has a handful of rows.</summary>
    public const int MaxWeight = 1_000_000;
    public int weight;
    /// <summary>The IDs as authored; <see cref="items"/> holds their definitions once the content is checked.</summary>
    [JsonPropertyName("items")] public string[] itemIDs = System.Array.Empty<string>();
    [JsonIgnore] public PickaxeItem[] items = System.Array.Empty<PickaxeItem>();
}

/// <summary>The chest's model on the stand: body shape and colours.</summary>
public class ChestLook
{
    /// <summary>"box" or "ornate".</summary>
    public string model = "box";
    public string bodyColour = "#7a4b27";
    public string trimColour = "#c9a23a";
}

/// <summary>A smith's recipe: the pickaxe it makes and the copies it consumes.</summary>
public class PickaxeRecipe
{
    [JsonPropertyName("unlocks")] public string unlocksID = "";
    [JsonIgnore] public PickaxeItem? unlocks;
    public RecipeReq[] requires = System.Array.Empty<RecipeReq>();
}

public class RecipeReq
{
    [JsonPropertyName("item")] public string itemID = "";
    [JsonIgnore] public PickaxeItem? item;
    public int amount;
    /// <summary>The most copies one requirement may take.</summary>
    public const int MaxAmount = 1000;
}
