using System.Buffers;
using Columna.Platform;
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
    // The floors being written, and the copies behind them, kept from one save to the next.
    SaveMine?[] mines = Array.Empty<SaveMine?>();
    Tower?[] towers = Array.Empty<Tower?>();
    SaveMine?[] minePool = Array.Empty<SaveMine?>();
    Tower?[] towerPool = Array.Empty<Tower?>();
    int mineCount, towerCount, next;
    string head = "", tail = "";
    // The texts made so far (a store may still hold one), the one being made and how far.
    readonly List<StoredText> texts = new();
    StoredText? making;
    int copiedTo, copied;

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
        Reserve(ms.Length, ts.Length);
        for (int i = 0; i < ms.Length; i++) mines[i] = ms[i] == null ? null : MineCopy(i).Fill(ms[i]);
        for (int i = 0; i < ts.Length; i++) towers[i] = ts[i] == null ? null : TowerCopy(i).Fill(ts[i]);
        d.mine = null;
        d.tower = null;
        try { StartText(d); }
        finally { (d.mine, d.tower) = (ms, ts); }
    }

    /// <summary>
    /// The same for a record made without its floors (<see cref="GameLogic.saveLeavesFloors"/>): the
    /// floors are copied straight from the map into the copies kept from the last save, so a save
    /// of a large map makes no new records at all.
    /// </summary>
    public void Start(GameData d, GameLogic g)
    {
        Reserve(g.mineList.Count, g.towerList.Count);
        // The records in map order are the stored order as a rule: a lookup by ID only where they are not.
        var ms = g.mineList.Records;
        for (int k = 0; k < mineCount; k++)
            mines[k] = MineCopy(k).Fill(k < ms.Length && ms[k].ID == -(k + 1) ? ms[k] : EconomySection.MineAt(g, k));
        var ts = g.towerList.Records;
        for (int k = 0; k < towerCount; k++)
            towers[k] = TowerCopy(k).Fill(k < ts.Length && ts[k].ID == k + 1 ? ts[k] : EconomySection.TowerAt(g, k));
        StartText(d);
    }

    void Reserve(int mineFloors, int towerFloors)
    {
        if (mines.Length < mineFloors)
        {
            Array.Resize(ref mines, mineFloors);
            Array.Resize(ref minePool, mineFloors);
        }
        if (towers.Length < towerFloors)
        {
            Array.Resize(ref towers, towerFloors);
            Array.Resize(ref towerPool, towerFloors);
        }
        (mineCount, towerCount) = (mineFloors, towerFloors);
    }

    SaveMine MineCopy(int i) => minePool[i] ??= new SaveMine();

    Tower TowerCopy(int i) => towerPool[i] ??= new Tower();

    void StartText(GameData d)
    {
        string rest = JsonSerializer.Serialize(d, SaveJson.Default.GameData);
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
        making = null;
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

    /// <summary>
    /// Copies up to <paramref name="bytes"/> more of the written floors into the stored text; true
    /// once it is whole. Called after the last <see cref="Step"/>: a map of 100,000 floors is tens
    /// of megabytes of text. The text goes into a buffer kept from an earlier save that the store
    /// no longer holds, so a save allocates nothing of that size.
    /// </summary>
    public bool MakeText(int bytes)
    {
        if (making == null)
        {
            writer.WriteEndArray();
            writer.WriteEndObject();
            writer.Flush();
            // The floors' object without its braces goes where the empty lists stood.
            int floorBytes = buffer.WrittenCount - 2;
            int headBytes = Encoding.UTF8.GetByteCount(head);
            making = FreeText();
            var room = making.Reset(headBytes + floorBytes + Encoding.UTF8.GetByteCount(tail));
            Encoding.UTF8.GetBytes(head, room);
            Encoding.UTF8.GetBytes(tail, room[(headBytes + floorBytes)..]);
            copiedTo = headBytes;
            copied = 0;
        }
        var from = buffer.WrittenSpan[1..^1];
        int n = Math.Min(bytes, from.Length - copied);
        from.Slice(copied, n).CopyTo(making.room[(copiedTo + copied)..]);
        copied += n;
        return copied == from.Length;
    }

    StoredText FreeText()
    {
        foreach (var t in texts)
            if (t.free) return t;
        var fresh = new StoredText();
        texts.Add(fresh);
        return fresh;
    }

    /// <summary>The stored text, copied now as far as <see cref="MakeText"/> has not; call once <see cref="Step"/> has returned true.</summary>
    public StoredText FinishStored()
    {
        while (!MakeText(int.MaxValue)) { }
        var whole = making!;
        Cancel();
        return whole;
    }

    /// <summary>The text as a string; call once <see cref="Step"/> has returned true.</summary>
    public string Finish()
    {
        if (making != null) return FinishStored().ToString();
        writer.WriteEndArray();
        writer.WriteEndObject();
        writer.Flush();
        // The floors' object without its braces goes where the empty lists stood, decoded straight
        // into the one string.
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

    /// <summary>Drops a text being written; the copies stay for the next.</summary>
    public void Cancel()
    {
        busy = false;
        head = tail = "";
        making = null;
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
