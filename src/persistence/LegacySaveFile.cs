using System.Formats.Nrbf;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Columna.Persistence;

/// <summary>
/// Older installations' save files ("savePlayer" and one per map): the same records in the .NET
/// binary record format. Read member by member by name; a member that is missing or of another
/// type leaves the fresh value, as a missing JSON member would.
/// </summary>
public static class LegacySaveFile
{
    // Far above any real save; a bigger file is not one of ours and is not read in whole.
    const long MaxFileBytes = 64L * 1024 * 1024;

    public enum Outcome { Missing, Read, Unreadable }

    public static Outcome TryReadPlayer(string path, out PlayerData? record) => TryRead(path, SaveJson.Default.PlayerData, out record);

    public static Outcome TryReadGame(string path, out GameData? record) => TryRead(path, SaveJson.Default.GameData, out record);

    static Outcome TryRead<T>(string path, JsonTypeInfo<T> info, out T? record) where T : class
    {
        record = null;
        if (!File.Exists(path)) return Outcome.Missing;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (file.Length > MaxFileBytes) return Outcome.Unreadable;
            record = Decode(file, info);
            return record == null ? Outcome.Unreadable : Outcome.Read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Outcome.Unreadable;
        }
    }

    public static PlayerData? DecodePlayer(byte[] bytes) => Decode(new MemoryStream(bytes, false), SaveJson.Default.PlayerData);

    public static GameData? DecodeGame(byte[] bytes) => Decode(new MemoryStream(bytes, false), SaveJson.Default.GameData);

    static T? Decode<T>(Stream stream, JsonTypeInfo<T> info) where T : class
    {
        try
        {
            return NrbfDecoder.Decode(stream, leaveOpen: true) is ClassRecord root && Named(root, typeof(T).Name) ? Fill(root, info) as T : null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The reader reports bad input with several exception types; all mean: not our record.
            return null;
        }
    }

    /// <summary>
    /// A fresh record (its own defaults) with every written member the file holds: the members are
    /// the ones the text form writes, found through its type information, so a new field is read
    /// from older files without a line here.
    /// </summary>
    static object? Fill(ClassRecord r, JsonTypeInfo info)
    {
        var record = info.CreateObject?.Invoke();
        if (record == null) return null;
        foreach (var p in info.Properties)
            if (p.Set != null && Value(r, p.Name, p.PropertyType, info.Options) is { } v) p.Set(record, v);
        return record;
    }

    static object? Value(ClassRecord r, string member, Type type, JsonSerializerOptions options)
    {
        if (type == typeof(string)) return Str(r, member);
        if (type.IsPrimitive) return Raw(r, member) is { } v && v.GetType() == type ? v : null;
        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            if (element == typeof(string)) return Strings(r, member);
            if (element == typeof(bool)) return Primitives<bool>(r, member);
            if (element == typeof(int)) return Primitives<int>(r, member);
            if (element == typeof(double)) return Primitives<double>(r, member);
            return Records(r, member, options.GetTypeInfo(element));
        }
        return Raw(r, member) is ClassRecord c ? Fill(c, options.GetTypeInfo(type)) : null;
    }

    // The class name may carry a namespace; the record's own name is what counts.
    static bool Named(ClassRecord r, string name)
    {
        string full = r.TypeName.FullName;
        return full == name || full.EndsWith("." + name, StringComparison.Ordinal);
    }

    static object? Raw(ClassRecord r, string member)
    {
        if (!r.HasMember(member)) return null;
        try { return r.GetRawValue(member); }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or NotSupportedException) { return null; }
    }

    static string? Str(ClassRecord r, string member) => Raw(r, member) switch
    {
        string s => s,
        PrimitiveTypeRecord<string> p => p.Value,
        _ => null,
    };

    // Elements that are no record (a null) are left out.
    static Array? Records(ClassRecord r, string member, JsonTypeInfo info)
    {
        if (Raw(r, member) is not SZArrayRecord<SerializationRecord> a) return null;
        var items = a.GetArray();
        var result = new List<object>(Math.Min(items.Length, 100_000));
        foreach (var item in items)
            if (item is ClassRecord c && Fill(c, info) is { } v) result.Add(v);
        var array = Array.CreateInstance(info.Type, result.Count);
        for (int i = 0; i < result.Count; i++) array.SetValue(result[i], i);
        return array;
    }

    static string[]? Strings(ClassRecord r, string member)
    {
        if (Raw(r, member) is not SZArrayRecord<string> a) return null;
        var list = new List<string>();
        foreach (var s in a.GetArray()) if (s != null) list.Add(s);
        return list.ToArray();
    }

    static T[]? Primitives<T>(ClassRecord r, string member) where T : unmanaged =>
        Raw(r, member) is SZArrayRecord<T> a ? a.GetArray() : null;
}
