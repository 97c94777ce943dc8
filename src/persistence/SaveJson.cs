using System.Text.Json;
using System.Text.Json.Serialization;

namespace Columna.Persistence;

/// <summary>The text form of stored records: compact JSON, fields by name in declaration order.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = false, NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals)]
[JsonSerializable(typeof(PreSettings))]
public partial class SaveJson : JsonSerializerContext
{
    /// <summary>Reads a record; null when the text is not JSON of that record.</summary>
    public static T? Read<T>(string text, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> info) where T : class
    {
        try { return JsonSerializer.Deserialize(text, info); }
        catch (JsonException) { return null; }
        catch (NotSupportedException) { return null; }
        catch (InvalidOperationException) { return null; }
    }
}
