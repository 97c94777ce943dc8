using Columna.Economy;
using Columna.Platform;

namespace Columna.Progression;

/// <summary>The map's achievements; for now the prestige reward lookup, with tables from the scene data.</summary>
public class Achievement : Behaviour
{
    public GameLogic? gameLogic;
    public Columna.Building.Building? building;
    public PrestigeReward[] craneRewards = Array.Empty<PrestigeReward>();
    public PrestigeReward[] mineRewards = Array.Empty<PrestigeReward>();
    public PrestigeReward[] towerRewards = Array.Empty<PrestigeReward>();

    public void AddedNewTower(int index) { }

    public PrestigeReward? GetRewardInfo(FloorType type, int id)
    {
        var table = type switch
        {
            FloorType.Crane => craneRewards,
            FloorType.Mine => mineRewards,
            FloorType.Tower => towerRewards,
            _ => null,
        };
        if (table == null || id < 0 || id >= table.Length) return null;
        return table[id];
    }
}
