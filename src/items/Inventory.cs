using Columna.Platform;

namespace Columna.Items;

/// <summary>The map's item owner; only the pickaxes production reads so far.</summary>
public class Inventory : Behaviour
{
    public PickaxeItem? currentPickaxe;
    public PickaxeItem? defaultPickaxe;
}
