using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Columna.Economy;

namespace Columna.Persistence;

/// <summary>
/// The text form of stored records: compact JSON, fields by name in declaration order. An absent
/// string is written "" and an absent array []; infinite costs (past about 440 floors) are written
/// as named literals, which the default options would refuse.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = false, NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    Converters = new[] { typeof(AbsentStringConverter), typeof(AbsentArrayConverterFactory) })]
[JsonSerializable(typeof(PreSettings))]
[JsonSerializable(typeof(PlayerData))]
[JsonSerializable(typeof(GameData))]
[JsonSerializable(typeof(LevelData))]
[JsonSerializable(typeof(SaveEntity))]
[JsonSerializable(typeof(SaveMine))]
[JsonSerializable(typeof(Settings))]
[JsonSerializable(typeof(Statistic))]
[JsonSerializable(typeof(TournamentPlayer))]
[JsonSerializable(typeof(ShopItem))]
[JsonSerializable(typeof(ShopBooster))]
[JsonSerializable(typeof(Crane))]
[JsonSerializable(typeof(Tower))]
[JsonSerializable(typeof(string[]))]
[JsonSerializable(typeof(bool[]))]
[JsonSerializable(typeof(SaveEntity[]))]
[JsonSerializable(typeof(SaveMine[]))]
[JsonSerializable(typeof(Tower[]))]
[JsonSerializable(typeof(LevelData[]))]
[JsonSerializable(typeof(ShopBooster[]))]
[JsonSerializable(typeof(TournamentPlayer[]))]
public partial class SaveJson : JsonSerializerContext
{
    /// <summary>Reads a record; null when the text is no JSON object. Members that can't be read keep their defaults.</summary>
    public static T? Read<T>(string text, JsonTypeInfo<T> info) where T : class => Read(text, info, out _);

    /// <summary>
    /// Reads a record; null when the text is no JSON object. <paramref name="skipped"/> names the
    /// members that couldn't be read and were left at their defaults (null when there were none).
    /// </summary>
    public static T? Read<T>(string text, JsonTypeInfo<T> info, out List<string>? skipped) where T : class
    {
        skipped = null;
        try { return JsonSerializer.Deserialize(text, info); }
        catch (JsonException) { }
        catch (NotSupportedException) { }
        catch (InvalidOperationException) { }
        catch (ArgumentException) { }
        var list = new List<string>();
        var record = MemberReader.Read(text, info, list);
        if (record != null && list.Count > 0) skipped = list;
        return record;
    }

    public static string Write<T>(T record, JsonTypeInfo<T> info) => JsonSerializer.Serialize(record, info);
}

/// <summary>The same records without the writing rules: arrays read through it in one call each.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals)]
[JsonSerializable(typeof(string[]))]
[JsonSerializable(typeof(bool[]))]
[JsonSerializable(typeof(SaveEntity[]))]
[JsonSerializable(typeof(SaveMine[]))]
[JsonSerializable(typeof(Tower[]))]
[JsonSerializable(typeof(LevelData[]))]
[JsonSerializable(typeof(ShopBooster[]))]
[JsonSerializable(typeof(TournamentPlayer[]))]
internal partial class SaveJsonArrays : JsonSerializerContext;

public sealed class AbsentStringConverter : JsonConverter<string>
{
    public override bool HandleNull => true;

    public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType switch
        {
            JsonTokenType.Null => null,
            JsonTokenType.String => reader.GetString(),
            _ => throw new JsonException("a string was expected"),
        };

    public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) => writer.WriteStringValue(value ?? "");
}

public sealed class AbsentArrayConverterFactory : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) => typeToConvert.IsArray && typeToConvert.GetArrayRank() == 1;

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options)
    {
        var element = typeToConvert.GetElementType()!;
        // Only the element types of the stored records; each is known to the context.
        if (element == typeof(string)) return new AbsentArrayConverter<string>();
        if (element == typeof(bool)) return new AbsentArrayConverter<bool>();
        if (element == typeof(SaveEntity)) return new AbsentArrayConverter<SaveEntity>();
        if (element == typeof(SaveMine)) return new AbsentArrayConverter<SaveMine>();
        if (element == typeof(Tower)) return new AbsentArrayConverter<Tower>();
        if (element == typeof(LevelData)) return new AbsentArrayConverter<LevelData>();
        if (element == typeof(ShopBooster)) return new AbsentArrayConverter<ShopBooster>();
        if (element == typeof(TournamentPlayer)) return new AbsentArrayConverter<TournamentPlayer>();
        throw new NotSupportedException("no stored array of " + element.Name);
    }
}

public sealed class AbsentArrayConverter<T> : JsonConverter<T[]>
{
    public override bool HandleNull => true;

    public override T[]? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("an array was expected");
        return JsonSerializer.Deserialize(ref reader, (JsonTypeInfo<T[]>)SaveJsonArrays.Default.GetTypeInfo(typeof(T[]))!);
    }

    public override void Write(Utf8JsonWriter writer, T[]? value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        if (value != null)
        {
            var info = (JsonTypeInfo<T>)options.GetTypeInfo(typeof(T));
            foreach (var v in value) JsonSerializer.Serialize(writer, v, info);
        }
        writer.WriteEndArray();
    }
}
