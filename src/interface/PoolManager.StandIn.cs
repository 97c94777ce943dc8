/*
 * Keeps scene objects for reuse, grouped by a string tag. AddNewPoolableObject stores a template,
 * Spawn hands out a free copy of it or makes one more, and Despawn and DespawnGroup switch copies
 * off and release them. A tag has to be registered before Spawn can return anything but null.
 */
using Columna.Platform;

namespace Columna.Interface;

// Temporary: the object pool lands on main separately; same calls, same reuse rules.
public class PoolManager : Behaviour
{
    public static PoolManager? instance;

    sealed class Entity { public SceneObject go = null!; public bool manual; }

    /// <summary>
    /// Both dictionaries get their key in the same call, so Spawn can index entities once the tag
    /// is found in templates.
    /// </summary>
    readonly Dictionary<string, SceneObject> templates = new();
    readonly Dictionary<string, List<Entity>> entities = new();

    public PoolManager() => instance = this;

    public void AddNewPoolableObject(string id, SceneObject go)
    {
        if (templates.ContainsKey(id))
        {
            Log.Error("Pool tag already registered: " + id);
            return;
        }
        go.SetActive(false);
        go.name = id;
        templates[id] = go;
        entities[id] = new List<Entity>();
    }

    public SceneObject? Spawn(string id, bool active, bool manual) => Spawn(id, active, manual, null);

    public SceneObject? Spawn(string id, bool active, bool manual, SceneObject? parent)
    {
        if (!templates.TryGetValue(id, out var template)) return null;
        var list = entities[id];
        foreach (var e in list)
        {
            // Free means neither held by a caller nor active; a reused copy isn't moved, since
            // parent only counts for new ones.
            if (e.manual || e.go.activeInHierarchy) continue;
            if (active) e.go.SetActive(true);
            e.manual = manual;
            return e.go;
        }
        var copy = SceneObject.Instantiate(template, parent);
        copy.name = id;
        list.Add(new Entity { go = copy, manual = manual });
        if (active) copy.SetActive(true);
        return copy;
    }

    public void Despawn(SceneObject go)
    {
        if (entities.TryGetValue(go.name, out var list))
            foreach (var e in list)
                if (e.go == go) e.manual = false;
        go.SetActive(false);
    }

    public void DespawnGroup(string id)
    {
        if (!entities.TryGetValue(id, out var list)) return;
        foreach (var e in list)
        {
            e.manual = false;
            e.go.SetActive(false);
        }
    }

    public int Count(string id) => entities.TryGetValue(id, out var l) ? l.Count : 0;
}
