/*
 * Produces saves in the .NET binary record format from a tree of NObject and NArray. A test can
 * build that tree by hand or have FromRecord derive it from a record by reflection, and Write then
 * turns it into bytes. Strings and primitives are written inside the object that holds them, while
 * nested objects and arrays leave only an id there and are queued to follow it. All ids come from
 * one counter that Write owns and passes to its helpers.
 */
using System.Reflection;
using System.Text;

namespace Columna.Tests;

/// <summary>A class object for the binary record format: a type name and its members in order.</summary>
public sealed class NObject(string name, params (string name, object? value)[] members)
{
    public readonly string name = name;
    /// <summary>
    /// A list of its own, so FromRecord can add members after construction.
    /// </summary>
    public readonly List<(string name, object? value)> members = members.ToList();
}

/// <summary>An array member: of class objects (with the element class name), strings, or one primitive type.</summary>
public sealed class NArray(Type elementType, string? className, IReadOnlyList<object?> items)
{
    public readonly Type elementType = elementType;
    /// <summary>
    /// Null for strings and primitives, where elementType picks the layout instead. When set, it
    /// alone decides and the writer doesn't look at elementType.
    /// </summary>
    public readonly string? className = className;
    public readonly IReadOnlyList<object?> items = items;
}

/// <summary>
/// Writes older-style save files: the .NET binary record format as the old game's serializer laid it
/// out (header, library, the root class with member types, referenced objects after it, end).
/// Covers only the shapes the save records use.
/// </summary>
public static class NrbfWriter
{
    const string Library = "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
    const int LibraryId = 2;

    public static byte[] Write(NObject root)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms, Encoding.UTF8);
        w.Write((byte)0); w.Write(1); w.Write(-1); w.Write(1); w.Write(0);
        w.Write((byte)12); w.Write(LibraryId); Lps(w, Library);
        int nextId = 1;
        var queue = new Queue<(int id, object value)>();
        // Hands out the id now and leaves the record for later. The root has 1 and the library 2,
        // so the first id here is 3. An object reached twice is written twice under two ids, and a
        // cycle would never end, so the tree must have none.
        int Ref(object v) { int id = ++nextId == LibraryId ? ++nextId : nextId; queue.Enqueue((id, v)); return id; }
        WriteClass(w, root, 1, Ref, ref nextId);
        // Writing one object may queue more, so the loop runs until none is left.
        while (queue.Count > 0)
        {
            var (id, v) = queue.Dequeue();
            if (v is NObject o) WriteClass(w, o, id, Ref, ref nextId);
            else WriteArray(w, (NArray)v, id, Ref, ref nextId);
        }
        w.Write((byte)11);
        return ms.ToArray();
    }

    static void WriteClass(BinaryWriter w, NObject o, int id, Func<object, int> reference, ref int nextId)
    {
        // Names, type codes, type details and values are separate passes over the same members; a
        // reader matches them by position, so their order must stay the same.
        w.Write((byte)5); w.Write(id); Lps(w, o.name); w.Write(o.members.Count);
        foreach (var (n, _) in o.members) Lps(w, n);
        foreach (var (_, v) in o.members) w.Write((byte)BinaryType(v));
        foreach (var (_, v) in o.members)
        {
            // Class arrays must be caught before the primitive ones, since their elementType isn't
            // string either. Strings and string arrays are fully described by their type code and
            // add nothing.
            switch (v)
            {
                case NObject c: Lps(w, c.name); w.Write(LibraryId); break;
                case NArray { className: { } cn }: Lps(w, cn + "[]"); w.Write(LibraryId); break;
                case NArray a when a.elementType != typeof(string): w.Write(PrimitiveCode(a.elementType)); break;
                case null or string or NArray: break;
                default: w.Write(PrimitiveCode(v.GetType())); break;
            }
        }
        w.Write(LibraryId);
        foreach (var (_, v) in o.members) Value(w, v, reference, ref nextId);
    }

    static void Value(BinaryWriter w, object? v, Func<object, int> reference, ref int nextId)
    {
        switch (v)
        {
            case null: w.Write((byte)10); break;
            // Nothing refers back to a string, yet it takes an id from the shared counter so that
            // ids stay unique.
            case string s: w.Write((byte)6); w.Write(++nextId == LibraryId ? ++nextId : nextId); Lps(w, s); break;
            case NObject or NArray: w.Write((byte)9); w.Write(reference(v)); break;
            default: Primitive(w, v); break;
        }
    }

    static void WriteArray(BinaryWriter w, NArray a, int id, Func<object, int> reference, ref int nextId)
    {
        if (a.className != null)
        {
            w.Write((byte)7); w.Write(id); w.Write((byte)0); w.Write(1); w.Write(a.items.Count);
            w.Write((byte)4); Lps(w, a.className); w.Write(LibraryId);
            foreach (var item in a.items) Value(w, item, reference, ref nextId);
        }
        else if (a.elementType == typeof(string))
        {
            w.Write((byte)17); w.Write(id); w.Write(a.items.Count);
            foreach (var item in a.items) Value(w, item, reference, ref nextId);
        }
        else
        {
            // Items follow as bare values with no record in front, so a null can't be written in
            // this layout.
            w.Write((byte)15); w.Write(id); w.Write(a.items.Count); w.Write(PrimitiveCode(a.elementType));
            foreach (var item in a.items) Primitive(w, item!);
        }
    }

    /// <summary>
    /// The code tells a reader how to take the value. A null no longer shows its declared type, so
    /// it is announced as a string and Value writes a null record.
    /// </summary>
    static int BinaryType(object? v) => v switch
    {
        null or string => 1,
        NObject => 4,
        NArray { className: not null } => 4,
        NArray a when a.elementType == typeof(string) => 6,
        NArray => 7,
        _ => 0,
    };

    static byte PrimitiveCode(Type t) =>
        t == typeof(bool) ? (byte)1 : t == typeof(double) ? (byte)6 : t == typeof(int) ? (byte)8 : t == typeof(long) ? (byte)9 :
        t == typeof(float) ? (byte)11 : t == typeof(DateTime) ? (byte)13 : throw new NotSupportedException(t.Name);

    static void Primitive(BinaryWriter w, object v)
    {
        switch (v)
        {
            case bool b: w.Write(b); break;
            case int i: w.Write(i); break;
            case long l: w.Write(l); break;
            case float f: w.Write(f); break;
            case double d: w.Write(d); break;
            // Ticks fit in the low 62 bits and Kind fills the top two, so a Utc date, kind 1, sets
            // bit 62.
            case DateTime t: w.Write(t.Ticks | ((long)t.Kind << 62)); break;
            default: throw new NotSupportedException(v.GetType().Name);
        }
    }

    static void Lps(BinaryWriter w, string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        // The length in UTF-8 bytes goes out seven bits at a time, lowest first, with the high bit
        // set while more follow: 200 becomes C8 01, and an empty string is a single 0.
        for (uint n = (uint)bytes.Length; ; n >>= 7)
        {
            if (n < 0x80) { w.Write((byte)n); break; }
            w.Write((byte)(n | 0x80));
        }
        w.Write(bytes);
    }

    /// <summary>A record as the old serializer saw it: every public field, dates included, in declaration order.</summary>
    public static NObject FromRecord(object record)
    {
        var type = record.GetType();
        // The bare type name, without its namespace.
        var o = new NObject(type.Name);
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            o.members.Add((f.Name, Member(f.FieldType, f.GetValue(record))));
        return o;
    }

    static object? Member(Type t, object? v)
    {
        if (v == null) return null;
        if (t.IsArray)
        {
            var e = t.GetElementType()!;
            // Primitives and strings stay as they are, null elements stay null, and other elements
            // become objects through FromRecord.
            var items = ((Array)v).Cast<object?>().Select(x => e.IsPrimitive || e == typeof(string) ? x : x == null ? null : FromRecord(x)).ToList();
            return new NArray(e, e.IsPrimitive || e == typeof(string) ? null : e.Name, items);
        }
        if (t.IsPrimitive || t == typeof(string) || t == typeof(DateTime)) return v;
        return FromRecord(v);
    }
}
