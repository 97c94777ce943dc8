using System.Runtime.InteropServices;

namespace Columna.Economy;

/// <summary>
/// A floor record whose countdown and worker flag live in its list's arrays while it is in a
/// <see cref="FloorList{T}"/>, and in the record itself otherwise: the production tick then walks
/// two arrays in order instead of a hundred thousand objects spread over the heap.
/// </summary>
public abstract class FloorRecord
{
    // The arrays of the list the record was last put in, and its place there.
    internal FloorSlots? slots;
    internal int slot;
    float ownDuration;
    bool ownWorking;

    // Internal: the stored types show them under their own public names.
    internal float Countdown
    {
        get => slots is { } s ? s.durations[slot] : ownDuration;
        set
        {
            if (slots is { } s) s.durations[slot] = value;
            else ownDuration = value;
        }
    }

    internal bool Working
    {
        get => slots is { } s ? s.working[slot] : ownWorking;
        set
        {
            if (slots is { } s) s.working[slot] = value;
            else ownWorking = value;
        }
    }

    /// <summary>Takes the values out of the list's arrays; the record keeps them as they were.</summary>
    internal void Leave()
    {
        if (slots is not { } s) return;
        ownDuration = s.durations[slot];
        ownWorking = s.working[slot];
        slots = null;
    }
}

/// <summary>The hot fields of a list's records, by place in map order.</summary>
internal sealed class FloorSlots
{
    public float[] durations = Array.Empty<float>();
    public bool[] working = Array.Empty<bool>();
    // Set when a record of this list was put into another one: its place here no longer holds its values.
    public bool lost;

    /// <summary>Puts <paramref name="r"/> at place <paramref name="at"/>, with the values it has wherever they are now.</summary>
    public void Take(FloorRecord r, int at)
    {
        if (at >= durations.Length)
        {
            int size = Math.Max(16, durations.Length * 2);
            Array.Resize(ref durations, size);
            Array.Resize(ref working, size);
        }
        (float d, bool w) = (r.Countdown, r.Working);
        if (r.slots is { } from && from != this) from.lost = true;
        durations[at] = d;
        working[at] = w;
        r.slots = this;
        r.slot = at;
    }
}

/// <summary>
/// Floor records by floor ID, in insertion (map) order. Keeps a flat copy of the records, and their
/// countdowns and worker flags in arrays beside it, so the production tick walks memory in order
/// instead of the hash table: ten times a second over every floor.
/// </summary>
public sealed class FloorList<T> : Dictionary<int, T> where T : FloorRecord
{
    readonly List<T> ordered = new();
    readonly FloorSlots slots = new();
    bool stale;

    public new T this[int id]
    {
        get => base[id];
        set
        {
            if (TryGetValue(id, out var old))
            {
                if (!ReferenceEquals(old, value)) stale = true;
            }
            else Append(value);
            base[id] = value;
        }
    }

    public new void Add(int id, T value)
    {
        base.Add(id, value);
        Append(value);
    }

    void Append(T value)
    {
        // A list that is to be walked afresh takes the record in then.
        if (!stale) slots.Take(value, ordered.Count);
        ordered.Add(value);
    }

    public new bool Remove(int id)
    {
        stale = true;
        return base.Remove(id);
    }

    public new void Clear()
    {
        LeaveAll();
        base.Clear();
        ordered.Clear();
        stale = false;
    }

    // Every record still at its place here takes its values with it.
    void LeaveAll()
    {
        for (int k = 0; k < ordered.Count; k++)
        {
            var r = ordered[k];
            if (r.slots == slots && r.slot == k) r.Leave();
        }
        slots.lost = false;
    }

    void Sync()
    {
        // Changes made through the base type only show up as a different count.
        if (!stale && !slots.lost && ordered.Count == Count) return;
        LeaveAll();
        ordered.Clear();
        foreach (var v in Values)
        {
            slots.Take(v, ordered.Count);
            ordered.Add(v);
        }
        stale = false;
    }

    /// <summary>The records in map order, as a span over the flat copy.</summary>
    public Span<T> Records
    {
        get
        {
            Sync();
            return CollectionsMarshal.AsSpan(ordered);
        }
    }

    /// <summary>The records with their countdowns and worker flags, place by place.</summary>
    public Span<T> Walk(out Span<float> durations, out Span<bool> working)
    {
        Sync();
        durations = slots.durations.AsSpan(0, ordered.Count);
        working = slots.working.AsSpan(0, ordered.Count);
        return CollectionsMarshal.AsSpan(ordered);
    }
}
