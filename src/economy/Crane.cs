/*
 * Holds the crane's numbers with their starting values; loading or resetting a game can replace
 * the whole object, so read it through GameLogic.crane.
 */
namespace Columna.Economy;

/// <summary>The map's single crane record.</summary>
public class Crane
{
    public double currentTowerCost = 40;
    public float speed = 1f;
    public double capacity;
    public double calc_capacity = 100;
    public float loadSpeed = 0.8f;
    public int lvl = 1;
    public int prestige;
    public double upgradeCost;
    public double upgradeCostPremium = 100;
    public double loadedStones;
    public double stoneOnPlatform;
}
