using Columna.Platform;

namespace Columna.Interface;

/// <summary>One registered tag: its template and how many copies were made of it.</summary>
public sealed class PoolObject
{
    public string ID = "";
    public SceneObject go = null!;
    public int amount;
}

/// <summary>One copy handed out by the pool.</summary>
public sealed class PoolEntity
{
    public SceneObject go = null!;
    /// <summary>Held by a caller: not handed out again, even while inactive, until despawned.</summary>
    public bool manual = true;

    public void Despawn()
    {
        go.SetActive(false);
        manual = false;
    }
}

/// <summary>
/// Objects that come and go often are copied once and reused, never destroyed during play.
/// Every template and copy is named after its tag, which is how Despawn finds it.
/// </summary>
public sealed class PoolManager : Behaviour
{
    public static PoolManager? instance;

    /// <summary>The templates the scene comes with.</summary>
    public List<PoolObject> poolObject = new();
    public readonly Dictionary<string, PoolObject> poolDict = new();
    public readonly Dictionary<string, OrderedDictionary<int, PoolEntity>> poolContainer = new();

    public override void Awake()
    {
        instance = this;
        foreach (var po in poolObject) po.go.SetActive(false);
        foreach (var po in poolObject) AddNewPoolableObject(po.ID, po);
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void AddNewPoolableObject(string _id, PoolObject _po)
    {
        if (poolDict.ContainsKey(_id))
        {
            Log.Error("Pool tag is already registered: " + _id);
            return;
        }
        poolDict.Add(_id, _po);
        _po.go.name = _id;
        poolContainer.Add(_id, new OrderedDictionary<int, PoolEntity>());
    }

    public void AddNewPoolableObject(string _id, SceneObject _go)
    {
        if (poolDict.ContainsKey(_id))
        {
            Log.Error("Pool tag is already registered: " + _id);
            return;
        }
        _go.SetActive(false);
        AddNewPoolableObject(_id, new PoolObject { ID = _id, go = _go, amount = 0 });
    }

    public SceneObject? Spawn(string _id, bool _active, bool _manual) => Spawn(_id, _active, _manual, null);

    public SceneObject? Spawn(string _id, bool _active, bool _manual, SceneObject? _parent)
    {
        if (!poolDict.TryGetValue(_id, out var po)) return null;
        var table = poolContainer[_id];
        for (int i = 0; i < table.Count; i++)
        {
            var e = table.GetAt(i).Value;
            // A copy destroyed with its parent can't come back.
            if (e.manual || e.go.isDestroyed || e.go.activeInHierarchy) continue;
            if (_active) e.go.SetActive(true);
            e.manual = _manual;
            return e.go;
        }

        var copy = SceneObject.Instantiate(po.go, _parent);
        copy.name = _id;
        table.Add(copy.id, new PoolEntity { go = copy, manual = _manual });
        po.amount++;
        if (_active) copy.SetActive(true);
        return copy;
    }

    public void Despawn(SceneObject? _go)
    {
        if (_go == null) return;
        if (poolContainer.TryGetValue(_go.name, out var table) && table.TryGetValue(_go.id, out var e))
            e.Despawn();
        else
            _go.SetActive(false);
    }

    public void DespawnGroup(string _id)
    {
        if (!poolContainer.TryGetValue(_id, out var table))
        {
            Log.Error("Pool tag is not registered: " + _id);
            return;
        }
        for (int i = 0; i < table.Count; i++) table.GetAt(i).Value.Despawn();
    }

    /// <summary>The copies of the tag that are active in the scene, in the order they were made.</summary>
    public IEnumerable<SceneObject> Shown(string _id)
    {
        if (!poolContainer.TryGetValue(_id, out var table)) yield break;
        for (int i = 0; i < table.Count; i++)
            if (table.GetAt(i).Value.go is { activeInHierarchy: true } go) yield return go;
    }

    /// <summary>Copies of the tag that are active in the scene (reserved inactive ones don't count).</summary>
    public int GetActiveNumber(string _id)
    {
        if (!poolContainer.TryGetValue(_id, out var table))
        {
            Log.Error("Pool tag is not registered: " + _id);
            return 0;
        }
        int n = 0;
        for (int i = 0; i < table.Count; i++)
            if (table.GetAt(i).Value.go.activeInHierarchy) n++;
        return n;
    }
}
