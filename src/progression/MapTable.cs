namespace Columna.Progression;

/// <summary>
/// One map: its number (the scene's build number), scene and progress-entry names, how it is shown,
/// its prestige pickaxe, and its prices: the n-th new floor costs 5ⁿ · floorBase · floorGrowthⁿ, a
/// mine's upgrade 5^(|ID|−1) · mineUpgradeBase · mineUpgradeGrowth^(levels + 2).
/// </summary>
public sealed record MapInfo(int number, string scene, string levelName, string shown, string? prestigePickaxe, string nameKey,
    double floorBase, double floorGrowth, double mineUpgradeBase, double mineUpgradeGrowth);

/// <summary>The four maps and the rules that tie them together.</summary>
public static class MapTable
{
    public static readonly MapInfo Roma = new(1, "MainScene", "Roma", "ROMA", "pickaxe_14", "map_roma", 40, 1.07, 40, 1.15);
    public static readonly MapInfo Pompei = new(2, "Volcano", "Pompei", "POMPEII", "pickaxe_15", "map_pompeii", 80, 1.09, 50, 1.16);
    public static readonly MapInfo Atlantis = new(3, "Underwater", "Atlantis", "ATLANTIS", "pickaxe_16", "map_atlantis", 120, 1.09, 80, 1.17);
    public static readonly MapInfo Tournament = new(4, "Tournament", "Tournament", "TOURNAMENT", null, "map_tournament", 40, 1.07, 40, 1.15);

    public static readonly MapInfo[] all = { Roma, Pompei, Atlantis, Tournament };

    /// <summary>Tower floors a map needs before the next map opens and before it can be reset for prestige.</summary>
    public const int unlockHeight = 25;

    /// <summary>The prices of a scene that is no map of the table (a bare test): Roma's.</summary>
    public static MapInfo Prices(int number) => ByNumber(number) ?? Roma;

    public static MapInfo? ByNumber(int number)
    {
        foreach (var m in all)
            if (m.number == number) return m;
        return null;
    }
}
