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

    /// <summary>The record's text; a map record goes through <see cref="MapText"/>, which writes the same text faster.</summary>
    public static string Write<T>(T record, JsonTypeInfo<T> info) =>
        record is GameData map ? MapText.Write(map) : JsonSerializer.Serialize(record, info);
}

/// <summary>
/// The map record written by hand, to the general serializer's text byte for byte (a test compares
/// them). A map of 20,000 floors takes several frames' worth of number formatting, so the text can
/// also be written a slice of floors at a time: <see cref="Start"/> copies everything the text will
/// hold, and the map may change while <see cref="Step"/> writes the copy. The buffers are kept
/// between saves: a save allocates only the text it returns.
/// </summary>
public sealed class MapText
{
    // Per thread: tests run games on several threads at once.
    [ThreadStatic] static MapText? shared;

    struct MineRow
    {
        public bool absent, automode;
        public int ID, lvl, prestige;
        public float duration, multi;
        public double resourceAmount;
        public string? itemID;
    }

    struct TowerRow
    {
        public bool absent;
        public int ID, lvl, prestige, coinVfxCounter;
        public float duration;
        public double goldPerS, upgradeCost, upgradeCostPremium;
    }

    readonly ArrayBufferWriter<byte> buffer = new(1 << 16), tailBuffer = new(1 << 10);
    readonly Utf8JsonWriter writer, tailWriter;
    MineRow[] mines = Array.Empty<MineRow>();
    TowerRow[] towers = Array.Empty<TowerRow>();
    int mineCount, towerCount, next;

    /// <summary>True between <see cref="Start"/> and <see cref="Finish"/>.</summary>
    public bool busy { get; private set; }

    /// <summary>Mines and tower floors of the text being written.</summary>
    public int floors => mineCount + towerCount;

    /// <summary>True once every floor is written: <see cref="Finish"/> may be called.</summary>
    public bool written => next >= floors;

    static readonly JsonEncodedText
        gameVersion = N("gameVersion"), settings = N("settings"), crane = N("crane"), mine = N("mine"), tower = N("tower"),
        gold = N("gold"), statistic = N("statistic"), abilityArrayKey = N("abilityArrayKey"), abilityArrayValue = N("abilityArrayValue"),
        achievementHeightIndex = N("achievementHeightIndex"), tutorialIndex = N("tutorialIndex"), leaderboardScore = N("leaderboardScore"),
        id = N("ID"), automode = N("automode"), duration = N("duration"), resourceAmount = N("resourceAmount"), multi = N("multi"),
        lvl = N("lvl"), prestige = N("prestige"), itemID = N("itemID"), goldPerS = N("goldPerS"), upgradeCost = N("upgradeCost"),
        upgradeCostPremium = N("upgradeCostPremium"), coinVfxCounter = N("coinVfxCounter");

    static JsonEncodedText N(string name) => JsonEncodedText.Encode(name);

    public MapText()
    {
        var options = new JsonWriterOptions { Encoder = SaveJson.Default.Options.Encoder, SkipValidation = true };
        writer = new Utf8JsonWriter(buffer, options);
        tailWriter = new Utf8JsonWriter(tailBuffer, options);
    }

    /// <summary>The whole text at once.</summary>
    public static string Write(GameData d)
    {
        var t = shared ??= new MapText();
        t.Start(d);
        t.Step(int.MaxValue);
        return t.Finish();
    }

    /// <summary>Writes the members before the floors and after them, and copies the floors.</summary>
    public void Start(GameData d)
    {
        var o = SaveJson.Default;
        buffer.ResetWrittenCount();
        var w = writer;
        w.Reset(buffer);
        w.WriteStartObject();
        w.WriteString(gameVersion, d.gameVersion ?? "");
        w.WritePropertyName(settings);
        JsonSerializer.Serialize(w, d.settings, o.Settings);
        w.WritePropertyName(crane);
        JsonSerializer.Serialize(w, d.crane, o.Crane);
        w.WriteStartArray(mine);

        // The members after the floors, as an object of their own: its members join the text at the end.
        tailBuffer.ResetWrittenCount();
        var t = tailWriter;
        t.Reset(tailBuffer);
        t.WriteStartObject();
        Number(t, gold, d.gold);
        t.WritePropertyName(statistic);
        JsonSerializer.Serialize(t, d.statistic, o.Statistic);
        t.WriteStartArray(abilityArrayKey);
        if (d.abilityArrayKey != null)
            foreach (var k in d.abilityArrayKey) t.WriteStringValue(k ?? "");
        t.WriteEndArray();
        t.WriteStartArray(abilityArrayValue);
        if (d.abilityArrayValue != null)
            foreach (var v in d.abilityArrayValue) t.WriteBooleanValue(v);
        t.WriteEndArray();
        t.WriteNumber(achievementHeightIndex, d.achievementHeightIndex);
        t.WriteNumber(tutorialIndex, d.tutorialIndex);
        t.WriteNumber(leaderboardScore, d.leaderboardScore);
        t.WriteEndObject();
        t.Flush();

        var ms = d.mine ?? Array.Empty<SaveMine>();
        if (mines.Length < ms.Length) mines = new MineRow[ms.Length];
        for (int i = 0; i < ms.Length; i++)
        {
            var m = ms[i];
            mines[i] = m == null ? new MineRow { absent = true } : new MineRow
            {
                ID = m.ID, automode = m.automode, duration = m.duration, resourceAmount = m.resourceAmount, multi = m.multi,
                lvl = m.lvl, prestige = m.prestige, itemID = m.itemID,
            };
        }
        var ts = d.tower ?? Array.Empty<Tower>();
        if (towers.Length < ts.Length) towers = new TowerRow[ts.Length];
        for (int i = 0; i < ts.Length; i++)
        {
            var x = ts[i];
            towers[i] = x == null ? new TowerRow { absent = true } : new TowerRow
            {
                ID = x.ID, duration = x.duration, goldPerS = x.goldPerS, lvl = x.lvl, prestige = x.prestige,
                upgradeCost = x.upgradeCost, upgradeCostPremium = x.upgradeCostPremium, coinVfxCounter = x.coinVfxCounter,
            };
        }
        mineCount = ms.Length;
        towerCount = ts.Length;
        if (mineCount == 0) { w.WriteEndArray(); w.WriteStartArray(tower); }
        next = 0;
        busy = true;
    }

    /// <summary>Writes up to <paramref name="count"/> more floors; true once all are written.</summary>
    public bool Step(int count)
    {
        var w = writer;
        int total = floors;
        int end = (int)Math.Min((long)next + count, total);
        for (; next < end; next++)
        {
            if (next < mineCount)
            {
                ref var m = ref mines[next];
                if (m.absent) w.WriteNullValue();
                else
                {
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
                if (next == mineCount - 1) { w.WriteEndArray(); w.WriteStartArray(tower); }
                continue;
            }
            ref var t = ref towers[next - mineCount];
            if (t.absent) { w.WriteNullValue(); continue; }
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
        return next >= total;
    }

    /// <summary>The text; call once <see cref="Step"/> has returned true.</summary>
    public string Finish()
    {
        var w = writer;
        w.WriteEndArray();
        w.Flush();
        // The tail object's members follow the floors: its "{" becomes a ",", its "}" ends the record.
        var tail = tailBuffer.WrittenSpan[1..];
        var end = buffer.GetSpan(tail.Length + 1);
        end[0] = (byte)',';
        tail.CopyTo(end[1..]);
        buffer.Advance(tail.Length + 1);
        busy = false;
        // Drop the copied names so a finished save holds no strings of the map.
        Array.Clear(mines, 0, mineCount);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Drops a text being written.</summary>
    public void Cancel()
    {
        if (!busy) return;
        busy = false;
        Array.Clear(mines, 0, mineCount);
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
