using System.Buffers;
using System.Text;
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
    /// <summary>Reads a record; null when the text is not JSON of that record.</summary>
    public static T? Read<T>(string text, JsonTypeInfo<T> info) where T : class
    {
        try { return JsonSerializer.Deserialize(text, info); }
        catch (JsonException) { return null; }
        catch (NotSupportedException) { return null; }
        catch (InvalidOperationException) { return null; }
        catch (ArgumentException) { return null; }
    }

    /// <summary>The record's text; a map record goes through <see cref="MapText"/>, which writes the same text faster.</summary>
    public static string Write<T>(T record, JsonTypeInfo<T> info) =>
        record is GameData map ? MapText.Write(map) : JsonSerializer.Serialize(record, info);
}

/// <summary>
/// The map record written by hand: a map of 20,000 floors is saved every 30 s within a frame, and
/// the general serializer spent most of that frame entering itself once per floor. The text is
/// the general serializer's to the byte (a test compares them); the buffer and the writer are
/// kept between saves, so a save allocates only the text it returns.
/// </summary>
public static class MapText
{
    // Per thread: tests run games on several threads at once.
    [ThreadStatic] static ArrayBufferWriter<byte>? buffer;
    [ThreadStatic] static Utf8JsonWriter? writer;

    static readonly JsonEncodedText
        gameVersion = N("gameVersion"), settings = N("settings"), crane = N("crane"), mine = N("mine"), tower = N("tower"),
        gold = N("gold"), statistic = N("statistic"), abilityArrayKey = N("abilityArrayKey"), abilityArrayValue = N("abilityArrayValue"),
        achievementHeightIndex = N("achievementHeightIndex"), tutorialIndex = N("tutorialIndex"), leaderboardScore = N("leaderboardScore"),
        id = N("ID"), automode = N("automode"), duration = N("duration"), resourceAmount = N("resourceAmount"), multi = N("multi"),
        lvl = N("lvl"), prestige = N("prestige"), itemID = N("itemID"), goldPerS = N("goldPerS"), upgradeCost = N("upgradeCost"),
        upgradeCostPremium = N("upgradeCostPremium"), coinVfxCounter = N("coinVfxCounter");

    static JsonEncodedText N(string name) => JsonEncodedText.Encode(name);

    public static string Write(GameData d)
    {
        var o = SaveJson.Default;
        var buf = buffer ??= new ArrayBufferWriter<byte>(1 << 16);
        buf.ResetWrittenCount();
        var w = writer ??= new Utf8JsonWriter(buf, new JsonWriterOptions { Encoder = o.Options.Encoder, SkipValidation = true });
        w.Reset(buf);
        w.WriteStartObject();
        w.WriteString(gameVersion, d.gameVersion ?? "");
        w.WritePropertyName(settings);
        JsonSerializer.Serialize(w, d.settings, o.Settings);
        w.WritePropertyName(crane);
        JsonSerializer.Serialize(w, d.crane, o.Crane);
        w.WriteStartArray(mine);
        if (d.mine != null)
            foreach (var m in d.mine)
            {
                if (m == null) { w.WriteNullValue(); continue; }
                w.WriteStartObject();
                w.WriteNumber(id, m.ID);
                w.WriteBoolean(automode, m.automode);
                Number(w, duration, m.duration);
                Number(w, resourceAmount, m.resourceAmount);
                Number(w, multi, m.multi);
                w.WriteNumber(lvl, m.lvl);
                w.WriteNumber(prestige, m.prestige);
                w.WriteString(itemID, m.itemID ?? "");
                w.WriteEndObject();
            }
        w.WriteEndArray();
        w.WriteStartArray(tower);
        if (d.tower != null)
            foreach (var t in d.tower)
            {
                if (t == null) { w.WriteNullValue(); continue; }
                w.WriteStartObject();
                w.WriteNumber(id, t.ID);
                Number(w, duration, t.duration);
                Number(w, goldPerS, t.goldPerS);
                w.WriteNumber(lvl, t.lvl);
                w.WriteNumber(prestige, t.prestige);
                Number(w, upgradeCost, t.upgradeCost);
                Number(w, upgradeCostPremium, t.upgradeCostPremium);
                w.WriteNumber(coinVfxCounter, t.coinVfxCounter);
                w.WriteEndObject();
            }
        w.WriteEndArray();
        Number(w, gold, d.gold);
        w.WritePropertyName(statistic);
        JsonSerializer.Serialize(w, d.statistic, o.Statistic);
        w.WriteStartArray(abilityArrayKey);
        if (d.abilityArrayKey != null)
            foreach (var k in d.abilityArrayKey)
                w.WriteStringValue(k ?? "");
        w.WriteEndArray();
        w.WriteStartArray(abilityArrayValue);
        if (d.abilityArrayValue != null)
            foreach (var v in d.abilityArrayValue) w.WriteBooleanValue(v);
        w.WriteEndArray();
        w.WriteNumber(achievementHeightIndex, d.achievementHeightIndex);
        w.WriteNumber(tutorialIndex, d.tutorialIndex);
        w.WriteNumber(leaderboardScore, d.leaderboardScore);
        w.WriteEndObject();
        w.Flush();
        return Encoding.UTF8.GetString(buf.WrittenSpan);
    }

    // Non-finite figures as the named literals the record's options allow.
    static void Number(Utf8JsonWriter w, JsonEncodedText name, double v)
    {
        if (double.IsFinite(v)) w.WriteNumber(name, v);
        else w.WriteString(name, Literal(v));
    }

    static void Number(Utf8JsonWriter w, JsonEncodedText name, float v)
    {
        if (float.IsFinite(v)) w.WriteNumber(name, v);
        else w.WriteString(name, Literal(v));
    }

    static string Literal(double v) => double.IsNaN(v) ? "NaN" : v > 0 ? "Infinity" : "-Infinity";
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
