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
    /// <summary>Reads a record; null when the text is no JSON object. Members that can't be read keep their defaults.</summary>
    public static T? Read<T>(string text, JsonTypeInfo<T> info) where T : class => Read(text, info, out _);

    /// <summary>
    /// Reads a record; null when the text is no JSON object. <paramref name="skipped"/> names the
    /// members that couldn't be read and were left at their defaults (null when there were none).
    /// </summary>
    public static T? Read<T>(string text, JsonTypeInfo<T> info, out List<string>? skipped) where T : class
    {
        skipped = null;
        var list = new List<string>();
        var record = Whole(text, info);
        if (record == null)
        {
            // Bare NaN and Infinity read as the quoted literals the writer uses.
            text = StoredNumbers.QuoteBareLiterals(text) ?? text;
            record = Whole(text, info) ?? MemberReader.Read(text, info, list);
        }
        if (record != null) StoredNumbers.Check(record, info, "", list);
        if (record != null && list.Count > 0) skipped = list;
        return record;
    }

    static T? Whole<T>(string text, JsonTypeInfo<T> info) where T : class
    {
        try { return JsonSerializer.Deserialize(text, info); }
        catch (JsonException) { }
        catch (NotSupportedException) { }
        catch (InvalidOperationException) { }
        catch (ArgumentException) { }
        return null;
    }

    public static string Write<T>(T record, JsonTypeInfo<T> info) => JsonSerializer.Serialize(record, info);
}

/// <summary>
/// The map record's text written a slice of floors at a time: a map of 20,000 floors takes several
/// frames' worth of number formatting. <see cref="Start"/> writes everything but the floors and
/// copies the floors, so the map may change while <see cref="Step"/> writes the copies. Every part
/// goes through the record's own serializer, so the text is the one it would write whole (a test
/// compares them).
/// </summary>
public sealed class MapText
{
    // The two floor lists stand side by side in the record; written empty they mark where the floors go.
    const string floorsMark = "\"mine\":[],\"tower\":[]";

    readonly ArrayBufferWriter<byte> buffer = new(1 << 16);
    readonly Utf8JsonWriter writer;
    SaveMine?[] mines = Array.Empty<SaveMine?>();
    Tower?[] towers = Array.Empty<Tower?>();
    int mineCount, towerCount, next;
    string head = "", tail = "";

    /// <summary>True between <see cref="Start"/> and <see cref="Finish"/>.</summary>
    public bool busy { get; private set; }

    /// <summary>Mines and tower floors of the text being written.</summary>
    public int floors => mineCount + towerCount;

    /// <summary>True once every floor is written: <see cref="Finish"/> may be called.</summary>
    public bool written => next >= floors;

    public MapText()
    {
        writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = SaveJson.Default.Options.Encoder });
    }

    /// <summary>Writes the members around the floors and copies the floors.</summary>
    public void Start(GameData d)
    {
        var (ms, ts) = (d.mine ?? Array.Empty<SaveMine>(), d.tower ?? Array.Empty<Tower>());
        if (mines.Length < ms.Length) mines = new SaveMine?[ms.Length];
        for (int i = 0; i < ms.Length; i++) mines[i] = ms[i]?.Copy();
        if (towers.Length < ts.Length) towers = new Tower?[ts.Length];
        for (int i = 0; i < ts.Length; i++) towers[i] = ts[i]?.Copy();
        (mineCount, towerCount) = (ms.Length, ts.Length);

        d.mine = null;
        d.tower = null;
        string rest;
        try { rest = JsonSerializer.Serialize(d, SaveJson.Default.GameData); }
        finally { (d.mine, d.tower) = (ms, ts); }
        // Strings are written with their quotes escaped, so the mark can only be the two members themselves.
        int at = rest.IndexOf(floorsMark, StringComparison.Ordinal);
        head = rest[..at];
        tail = rest[(at + floorsMark.Length)..];

        buffer.ResetWrittenCount();
        writer.Reset(buffer);
        writer.WriteStartObject();
        writer.WriteStartArray("mine");
        if (mineCount == 0) NextList();
        next = 0;
        busy = true;
    }

    void NextList()
    {
        writer.WriteEndArray();
        writer.WriteStartArray("tower");
    }

    /// <summary>Writes up to <paramref name="count"/> more floors; true once all are written.</summary>
    public bool Step(int count)
    {
        var o = SaveJson.Default;
        int end = (int)Math.Min((long)next + count, floors);
        for (; next < end; next++)
        {
            if (next < mineCount)
            {
                JsonSerializer.Serialize(writer, mines[next], o.SaveMine);
                if (next == mineCount - 1) NextList();
            }
            else JsonSerializer.Serialize(writer, towers[next - mineCount], o.Tower);
        }
        return next >= floors;
    }

    /// <summary>The text; call once <see cref="Step"/> has returned true.</summary>
    public string Finish()
    {
        writer.WriteEndArray();
        writer.WriteEndObject();
        writer.Flush();
        // The floors' object without its braces goes where the empty lists stood, decoded straight
        // into the one string: a map's text is megabytes, and each fresh copy costs milliseconds.
        int chars = Encoding.UTF8.GetCharCount(buffer.WrittenSpan[1..^1]);
        string text = string.Create(head.Length + chars + tail.Length, this, static (to, t) =>
        {
            t.head.AsSpan().CopyTo(to);
            int n = Encoding.UTF8.GetChars(t.buffer.WrittenSpan[1..^1], to[t.head.Length..]);
            t.tail.AsSpan().CopyTo(to[(t.head.Length + n)..]);
        });
        Cancel();
        return text;
    }

    /// <summary>Drops a text being written, and the copies with it.</summary>
    public void Cancel()
    {
        busy = false;
        Array.Clear(mines, 0, mineCount);
        Array.Clear(towers, 0, towerCount);
        head = tail = "";
    }

    /// <summary>The whole text at once.</summary>
    public static string Write(GameData d)
    {
        var t = new MapText();
        t.Start(d);
        t.Step(int.MaxValue);
        return t.Finish();
    }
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
