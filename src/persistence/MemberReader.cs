using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Columna.Persistence;

/// <summary>
/// The slow road of reading a record, taken only when the whole text would not deserialize: the
/// record is filled member by member, and a member that can't be read (wrong type, out of range)
/// is left at its default so one bad value never costs the rest of a save. Nested records and
/// array elements are salvaged the same way.
/// </summary>
static class MemberReader
{
    /// <summary>The record from a JSON object, with the paths of the members left at their defaults; null when the root is no object.</summary>
    public static T? Read<T>(string text, JsonTypeInfo<T> info, List<string> skipped) where T : class
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            return ReadObject(doc.RootElement, info, "", skipped) as T;
        }
        catch (JsonException) { return null; }
        catch (ArgumentException) { return null; }
    }

    static object? ReadObject(JsonElement e, JsonTypeInfo info, string prefix, List<string> skipped)
    {
        var record = info.CreateObject?.Invoke();
        if (record == null) return null;
        foreach (var p in info.Properties)
        {
            if (p.Set == null || !e.TryGetProperty(p.Name, out var member)) continue;
            if (TryValue(member, p.PropertyType, info.Options, prefix + p.Name, skipped, out var v)) p.Set(record, v);
        }
        return record;
    }

    static bool TryValue(JsonElement e, Type type, JsonSerializerOptions options, string path, List<string> skipped, out object? value)
    {
        var info = options.GetTypeInfo(type);
        try
        {
            value = JsonSerializer.Deserialize(e, info);
            return true;
        }
        catch (Exception x) when (x is JsonException or NotSupportedException or InvalidOperationException or ArgumentException or FormatException or OverflowException) { }

        if (info.Kind == JsonTypeInfoKind.Object && e.ValueKind == JsonValueKind.Object)
        {
            value = ReadObject(e, info, path + ".", skipped);
            return value != null;
        }
        if (type.IsArray && e.ValueKind == JsonValueKind.Array)
        {
            var elementType = type.GetElementType()!;
            var array = Array.CreateInstance(elementType, e.GetArrayLength());
            int i = 0;
            foreach (var item in e.EnumerateArray())
            {
                // An element that can't be read stays at its default: null for records and strings.
                if (TryValue(item, elementType, options, path + "[" + i + "]", skipped, out var v)) array.SetValue(v, i);
                i++;
            }
            value = array;
            return true;
        }
        skipped.Add(path);
        value = null;
        return false;
    }
}
