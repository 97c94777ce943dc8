using System.Numerics;
using Columna.Platform;

namespace Columna.Building;

/// <summary>One existing floor: its ID, variant, place and the pooled object showing it, if any.</summary>
public class Floor
{
    public int ID;
    public int type;
    public Vector3 position;
    public SceneObject? go;

    public Floor(int id, int type, Vector3 position)
    {
        ID = id;
        this.type = type;
        this.position = position;
    }
}

/// <summary>A pooled floor object and the floor it currently shows.</summary>
public class PoolFloorObj
{
    public SceneObject? go;
    public int floorID;
    public Behaviour? script;

    public PoolFloorObj WithValue(SceneObject go, Behaviour? script)
    {
        this.go = go;
        this.script = script;
        return this;
    }

    public T? GetValue<T>() where T : Behaviour => script as T;
}
