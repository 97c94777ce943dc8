using System.Collections;
using System.Numerics;
using Columna.Economy;
using Columna.Interface;
using Columna.Platform;

namespace Columna.Building;

/// <summary>A spawn description: what to take from the pool, at which depth, and how many at most.</summary>
public class Collectables
{
    public string poolID = "nugget";
    /// <summary>Kept with the description; the spawner decides by the Greed rule instead.</summary>
    public float chance;
    public float zPosition = 0.9f;
    public int maxAmount = 2;
}

/// <summary>Puts gold nuggets on the play field near the camera now and then.</summary>
public class CollectableManager : Behaviour
{
    public GameLogic? gameLogic;
    public PoolManager? pool;
    public Collectables nugget = new();
    public Vector3 lastGOPosition = new(1000f, 1000f, 0f);
    bool spawning;
    static readonly WaitForSeconds spawnWait = new(10f);

    public override void Awake() => gameLogic ??= sceneObject.GetComponent<GameLogic>();

    /// <summary>Starts the spawn routine; it runs once per map load, for the life of the map.</summary>
    public void OnGameLoaded()
    {
        if (spawning || !isActiveAndEnabled) return;
        spawning = true;
        StartCoroutine(SpawnRoutine(nugget));
    }

    IEnumerator SpawnRoutine(Collectables co)
    {
        while (true)
        {
            yield return spawnWait;
            if (GameLogic.abilityValues.greedValue > Rng.Range(0f, 100f)) SpawnCollectable(co);
        }
    }

    /// <summary>The nuggets on the field now.</summary>
    public IEnumerable<SceneObject> Shown() => pool?.Shown(nugget.poolID) ?? [];

    public virtual void SpawnCollectable(Collectables? co)
    {
        if (co == null || pool == null || !pool.poolDict.ContainsKey(co.poolID)) return;
        if (pool.GetActiveNumber(co.poolID) > co.maxAmount) return;
        var go = pool.Spawn(co.poolID, false, false);
        if (go == null) return;

        float camY = Camera.main?.sceneObject.position.Y ?? 0f;
        float floorY = gameLogic?.CanvasWorldNext != null ? gameLogic.CanvasWorldNext.position.Y + 0.8f : float.NegativeInfinity;
        Vector3 place = default;
        // A handful of draws always finds a free place; the bound only guards a degenerate field.
        for (int i = 0; i < 64; i++)
        {
            float y = MathF.Max(camY + Rng.Range(-2.8f, 0.8f), floorY);
            place = new Vector3(Rng.Range(-0.8f, 0.8f), y, co.zPosition);
            if (Vector3.Distance(place, lastGOPosition) > 0.3f) break;
        }
        lastGOPosition = place;
        go.position = place;
        go.SetActive(true);
    }
}
