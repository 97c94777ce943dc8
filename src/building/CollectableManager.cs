using Columna.Platform;

namespace Columna.Building;

/// <summary>Spawns collectables; nuggets arrive with the collectables issue.</summary>
public class CollectableManager : Behaviour
{
    public SceneObject? nugget;
    public int spawned;

    public virtual void SpawnCollectable(SceneObject? co) => spawned++;
}
