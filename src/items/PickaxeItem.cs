namespace Columna.Items;

/// <summary>The pickaxe definition: only the values production reads, until the items issue fills it in.</summary>
public class PickaxeItem
{
    public string ID = "";
    public float multi = 1f;
    public float luck;
    public float golddigger;
    public Columna.Building.TransformMinePickaxe? inMineVector;
}
