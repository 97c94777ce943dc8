namespace Columna.Progression;

/// <summary>One map: its number (the scene's build number), scene and progress-entry names, how it is shown, its prestige pickaxe.</summary>
public sealed record MapInfo(int number, string scene, string levelName, string shown, string? prestigePickaxe, string nameKey);

/// <summary>The four maps and the rules that tie them together.</summary>
public static class MapTable
{
    public static readonly MapInfo Roma = new(1, "MainScene", "Roma", "ROMA", "pickaxe_14", "map_roma");
    public static readonly MapInfo Pompei = new(2, "Volcano", "Pompei", "POMPEII", "pickaxe_15", "map_pompeii");
    public static readonly MapInfo Atlantis = new(3, "Underwater", "Atlantis", "ATLANTIS", "pickaxe_16", "map_atlantis");
    public static readonly MapInfo Tournament = new(4, "Tournament", "Tournament", "TOURNAMENT", null, "map_tournament");

    public static readonly MapInfo[] all = { Roma, Pompei, Atlantis, Tournament };

    /// <summary>Tower floors a map needs before the next map opens and before it can be reset for prestige.</summary>
    public const int unlockHeight = 25;

    public static MapInfo? ByNumber(int number)
    {
        foreach (var m in all)
            if (m.number == number) return m;
        return null;
    }
}
