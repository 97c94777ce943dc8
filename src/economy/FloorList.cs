using System.Runtime.InteropServices;

namespace Columna.Economy;

/// <summary>
/// Floor records by floor ID, in insertion (map) order. Keeps a flat copy of the records so the
/// production tick walks an array instead of the hash table: ten times a second over every floor.
/// </summary>
public sealed class FloorList<T> : Dictionary<int, T> where T : class
{
    readonly List<T> ordered = new();
    bool stale;

    public new T this[int id]
    {
        get => base[id];
        set
        {
            if (ContainsKey(id)) stale = true;
            else ordered.Add(value);
            base[id] = value;
        }
    }

    public new void Add(int id, T value)
    {
        base.Add(id, value);
        ordered.Add(value);
    }

    public new bool Remove(int id)
    {
        stale = true;
        return base.Remove(id);
    }

    public new void Clear()
    {
        base.Clear();
        ordered.Clear();
        stale = false;
    }

    /// <summary>The records in map order, as a span over the flat copy.</summary>
    public Span<T> Records
    {
        get
        {
            // Changes made through the base type only show up as a different count.
            if (stale || ordered.Count != Count)
            {
                ordered.Clear();
                foreach (var v in Values) ordered.Add(v);
                stale = false;
            }
            return CollectionsMarshal.AsSpan(ordered);
        }
    }
}
