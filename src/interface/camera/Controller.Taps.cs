using System.Collections;
using System.Numerics;
using Columna.Building;
using Columna.Economy;
using Columna.Platform;

namespace Columna.Interface;

/// <summary>Cached components of a pooled or tapped object, looked up once per object.</summary>
public sealed class PooledScript
{
    public MineResource? mineResource;
    public MineScript? mineScript;
    public Nugget? nugget;
}

// Taps on the world: a mine floor gives a stone and a swing, a nugget its coins, anything else
// goes to the raycast listeners.
public partial class Controller
{
    // Shared so that a tap allocates nothing for its sounds.
    static readonly string[] pickaxeSounds = { "Pickaxe3" };

    public void PlayerRaycasting()
    {
        if (wasPointerOverInterface || cam == null) return;
        var ray = cam.ScreenPointToRay(Input.mousePosition);
        if (!Physics.Raycast(ray, out var hit, float.PositiveInfinity, 1 << Layers.Interactable)) return;
        var hitObject = hit.sceneObject;
        Columna.Progression.PlayStatistics.Tapped();
        // What was hit is told by its parts. Looked up, not cached: a first tap on a floor object
        // or a nugget would add an entry mid-play.
        if (hitObject.GetComponent<MineScript>() is { } mine) TapMine(hitObject, mine);
        else if (hitObject.GetComponent<Nugget>() is { } nugget)
        {
            // A nugget already leaving gives nothing; Collect plays its sound and counts it.
            if (nugget.Collect()) SpawnCoins(5, hitObject.position);
        }
        else OnRaycastHitMulti?.Invoke(hit);
    }

    void TapMine(SceneObject floor, MineScript mine)
    {
        var stone = map?.pool?.Spawn("minestone", false, false);
        if (stone != null)
        {
            var resource = stone.GetComponent<MineResource>();
            if (resource != null)
            {
                resource.setup(floor);
                resource.extraParameter(mine.mineID, gameLogic?.PickaxeSwingValue(mine.mineID) ?? 0);
            }
            stone.SetActive(true);
        }
        Services.audio?.Play(Choose("Pickaxe1", "Pickaxe2", pickaxeSounds));
        if (cam != null)
        {
            var p = Input.mousePosition;
            pickaxeParentScript?.ShowAt(cam.ScreenToWorldPoint(new Vector3(p.X, p.Y, 7f)));
        }
        GameLogic.statistic.totalClicks += 1;
    }

    PooledScript Cached(SceneObject o)
    {
        if (!pooledScriptDictionary.TryGetValue(o, out var s))
        {
            s = new PooledScript { mineResource = o.GetComponent<MineResource>(), mineScript = o.GetComponent<MineScript>(), nugget = o.GetComponent<Nugget>() };
            pooledScriptDictionary[o] = s;
        }
        return s;
    }
}
