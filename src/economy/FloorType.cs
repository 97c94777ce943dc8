namespace Columna.Economy;

/// <summary>The three kinds of upgradable thing.</summary>
public enum FloorType
{
    Crane = 0,
    Mine = 1,
    Tower = 2,
}
