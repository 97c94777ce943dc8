namespace Columna.Persistence;

/// <summary>The shared shop record; only the part the economy reads so far.</summary>
public class ShopItem
{
    public bool autominer;
}
