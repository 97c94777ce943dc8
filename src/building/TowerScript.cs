using Columna.Economy;
using Columna.Platform;

namespace Columna.Building;

/// <summary>A pooled tower floor object; it keeps only the ID of the floor it shows.</summary>
public class TowerScript : Behaviour
{
    public GameLogic? gameLogic;
    public int towerID;
    public int coinsShown;

    /// <summary>Shows one coin effect from this floor.</summary>
    public void SpawnCoin(SceneObject? coin)
    {
        if (coin == null || !sceneObject.activeInHierarchy) return;
        coinsShown++;
        coin.SetActive(true);
    }
}
