/*
 * Turns a store's keys and leaderboard rows into one JSON file, and reads such a file back into
 * checked Contents without touching a store. Write finishes the payload as bytes, hashes them and
 * embeds those same bytes in an outer object. ReadFile checks existence and size, then Read works
 * inwards: JSON, format, version, payload and checksum, then keys, rows and records. The first
 * failed check ends the reading with null and a Refused; on success the Refused is null.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Columna.Platform;
using Columna.Progression;

namespace Columna.Persistence;

/// <summary>
/// The whole game in one file a player can keep or move: every stored key in its own type and the
/// leaderboard's rows, under a format name, a version and a SHA-256 of the payload's exact text.
/// Reading checks all of it, and every record through the reader a load uses, before anything changes.
/// </summary>
public static class SaveTransfer
{
    public const string formatName = "columna-save";
    /// <summary>
    /// Read takes this number and no other: raising it turns away files written under the old one
    /// unless Read learns to take them too.
    /// </summary>
    public const int formatVersion = 1;
    public const string extension = ".columna";
    /// <summary>No save comes near this; a larger file is something else.</summary>
    const long largest = 256L << 20;

    /// <summary>Why a file is refused: the kind (what the player is told) and the detail (a short English sentence).</summary>
    public enum Refusal { Unreadable, NotASave, Newer, Damaged, Record }

    public sealed record Refused(Refusal kind, string text);

    /// <summary>What a file holds once it has been read and checked.</summary>
    public sealed record Contents(Dictionary<string, object> keys, List<BoardRow> boards);

    /// <summary>columna-YYYY-MM-DD-HHMMSS.columna at the game's clock.</summary>
    public static string FileName(DateTime at) => "columna-" + at.ToString("yyyy-MM-dd-HHmmss", CultureInfo.InvariantCulture) + extension;

    public static byte[] Write(PrefsStore store)
    {
        // Built apart from the outer object, because the checksum needs the finished bytes.
        var payload = new MemoryStream();
        using (var w = new Utf8JsonWriter(payload, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteStartArray("keys");
            // Ordinal order makes the payload depend on the contents alone, not on the order the
            // store hands out its keys.
            foreach (var key in store.Values.Keys.OrderBy(k => k, StringComparer.Ordinal))
            {
                var v = store.Values[key];
                w.WriteStartObject();
                w.WriteString("key", key);
                // The type names written here are the ones ReadKeys knows; a new name needs an arm
                // there, or the whole file is refused.
                switch (v)
                {
                    case string s: w.WriteString("type", "text"); w.WriteString("value", s); break;
                    case int i: w.WriteString("type", "integer"); w.WriteNumber("value", i); break;
                    case long l: w.WriteString("type", "integer"); w.WriteNumber("value", l); break;
                    case double d when double.IsFinite(d): w.WriteString("type", "real"); w.WriteNumber("value", d); break;
                    // NaN and the infinities have no JSON number and WriteNumber throws on them,
                    // so they travel as invariant text, which ReadKeys parses back.
                    case double d: w.WriteString("type", "real"); w.WriteString("value", d.ToString(CultureInfo.InvariantCulture)); break;
                    case byte[] b: w.WriteString("type", "blob"); w.WriteBase64String("value", b); break;
                    // Any other type becomes text and comes back as a string: a float of 0.5 would
                    // return as the text 0.5.
                    default: w.WriteString("type", "text"); w.WriteString("value", Convert.ToString(v, CultureInfo.InvariantCulture)); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("leaderboard");
            foreach (var row in store.Boards.Values.OrderBy(r => r.board, StringComparer.Ordinal))
            {
                w.WriteStartObject();
                w.WriteString("board", row.board);
                w.WriteNumber("best", row.best);
                w.WriteNumber("last", row.last);
                w.WriteString("at", row.at);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        // Taken after the writer is disposed, since disposing flushes what it still buffers.
        var body = payload.ToArray();
        var file = new MemoryStream();
        using (var w = new Utf8JsonWriter(file, new JsonWriterOptions { Indented = false }))
        {
            w.WriteStartObject();
            w.WriteString("format", formatName);
            w.WriteNumber("version", formatVersion);
            w.WriteString("game", "Columna " + DesktopPlatform.VersionText);
            w.WriteString("exported", DateText.Now.ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture));
            w.WritePropertyName("payload");
            // Copied in byte for byte. Serializing the payload anew could change escapes or
            // spacing, and the checksum would no longer match. Validation is skipped because the
            // bytes have just come from a JSON writer.
            w.WriteRawValue(body, skipInputValidation: true);
            // Read compares this string ordinally, so the prefix and the lowercase hex are part of
            // the format.
            w.WriteString("checksum", "sha256:" + Convert.ToHexStringLower(SHA256.HashData(body)));
            w.WriteEndObject();
        }
        // White space after the root is legal JSON and lies outside the payload, so neither
        // parsing nor the checksum is affected.
        file.WriteByte((byte)'\n');
        return file.ToArray();
    }

    /// <summary>Writes the file whole or not at all (a passing name, renamed when complete).</summary>
    public static void WriteFile(PrefsStore store, string path)
    {
        // Lies beside the target, so the move stays within one folder. If writing fails, an
        // earlier file at the target is still whole and only the partial one is left behind.
        string partial = path + ".partial";
        File.WriteAllBytes(partial, Write(store));
        File.Move(partial, path, true);
    }

    /// <summary>Reads and checks a file; null with the reason (a short English sentence) when it can't be taken.</summary>
    public static Contents? ReadFile(string path, out Refused? problem)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { problem = new(Refusal.Unreadable, "the file doesn't exist"); return null; }
            // Tested before the bytes are loaded, so an oversized file never fills memory. The
            // limit is 256 × 1,048,576 = 268,435,456 bytes, and a file of exactly that size still
            // passes.
            if (info.Length > largest) { problem = new(Refusal.NotASave, "the file is far too large to be a Columna save"); return null; }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = new(Refusal.Unreadable, "the file can't be read (" + e.Message + ")");
            return null;
        }
        return Read(bytes, out problem);
    }

    public static Contents? Read(byte[] bytes, out Refused? problem)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes); }
        catch (JsonException)
        {
            problem = new(Refusal.NotASave, "the file is not a Columna save (it is cut short or not a save at all)");
            return null;
        }
        using (doc)
        {
            var root = doc.RootElement;
            // The object test has to come first, because TryGetProperty throws on any other kind
            // of element.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != formatName)
            {
                problem = new(Refusal.NotASave, "the file is not a Columna save");
                return null;
            }
            if (!root.TryGetProperty("version", out var version) || !version.TryGetInt32(out int v))
            {
                problem = new(Refusal.NotASave, "the save has no format version");
                return null;
            }
            // Decided before the payload and checksum are looked at, so a later format with
            // another layout is reported as newer and not as damaged. With formatVersion 1, a 2 is
            // called newer and a 0 unknown, both under the kind Newer.
            if (v != formatVersion)
            {
                problem = new(Refusal.Newer, v > formatVersion ? "the save was made by a newer Columna (format " + v + ")" : "the save's format " + v + " is unknown");
                return null;
            }
            if (!root.TryGetProperty("payload", out var payload) || payload.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("checksum", out var sum) || sum.ValueKind != JsonValueKind.String)
            {
                problem = new(Refusal.Damaged, "the save is incomplete");
                return null;
            }
            // GetRawText returns the payload as it stands in the file, white space included, so a
            // file re-indented by an editor fails here even though its values are the same.
            var expected = "sha256:" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(payload.GetRawText())));
            if (!string.Equals(sum.GetString(), expected, StringComparison.Ordinal))
            {
                problem = new(Refusal.Damaged, "the save is damaged (its checksum doesn't match)");
                return null;
            }
            // A matching checksum shows the text is unchanged, not that it has the right shape.
            // The helpers report a bad shape by throwing: a missing property, a value of the wrong
            // kind, a number out of range or bad Base64 all end in the catch as Damaged.
            try
            {
                var contents = new Contents(ReadKeys(payload), ReadBoards(payload));
                var bad = CheckRecords(contents.keys);
                problem = bad == null ? null : new(Refusal.Record, bad);
                return problem == null ? contents : null;
            }
            catch (Exception e) when (e is InvalidDataException or FormatException or InvalidOperationException or KeyNotFoundException)
            {
                problem = new(Refusal.Damaged, "the save is damaged (" + e.Message + ")");
                return null;
            }
        }
    }

    static Dictionary<string, object> ReadKeys(JsonElement payload)
    {
        var keys = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var e in payload.GetProperty("keys").EnumerateArray())
        {
            string key = e.GetProperty("key").GetString() ?? throw new InvalidDataException("a key without a name");
            var value = e.GetProperty("value");
            // The stored type name picks how the value is read. A real may be a string, as Write
            // stores NaN and the infinities that way.
            object v = e.GetProperty("type").GetString() switch
            {
                "text" => value.GetString() ?? throw new InvalidDataException("key " + key + " has no text"),
                "integer" => value.GetInt64() is long l && l >= int.MinValue && l <= int.MaxValue ? (int)l : value.GetInt64(),
                "real" => value.ValueKind == JsonValueKind.String ? double.Parse(value.GetString()!, CultureInfo.InvariantCulture) : value.GetDouble(),
                "blob" => value.GetBytesFromBase64(),
                var t => throw new InvalidDataException("key " + key + " has the unknown type " + t),
            };
            // A repeated key is refused, not settled by the last one winning. The comparison is
            // ordinal, so names differing only in case are two keys.
            if (!keys.TryAdd(key, v)) throw new InvalidDataException("key " + key + " is there twice");
        }
        return keys;
    }

    static List<BoardRow> ReadBoards(JsonElement payload)
    {
        var rows = new List<BoardRow>();
        foreach (var e in payload.GetProperty("leaderboard").EnumerateArray())
        {
            // A null name is refused, while a null time is taken as an empty string.
            var row = new BoardRow(e.GetProperty("board").GetString() ?? throw new InvalidDataException("a leaderboard row without a name"),
                e.GetProperty("best").GetInt64(), e.GetProperty("last").GetInt64(), e.GetProperty("at").GetString() ?? "");
            if (rows.Any(r => r.board == row.board)) throw new InvalidDataException("leaderboard " + row.board + " is there twice");
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>The records read as a load reads them; a record a load would keep only in part is refused here.</summary>
    static string? CheckRecords(Dictionary<string, object> keys)
    {
        // Stops at the first bad record. Keys that RecordKind doesn't know are passed over, so
        // they are imported without this check.
        foreach (var (key, value) in keys)
        {
            string? what = RecordKind(key);
            if (what == null) continue;
            if (value is not string text) return "the record " + key + " is not a text";
            List<string>? skipped;
            bool bad;
            bool whole = what switch
            {
                "player" => Whole(text, SaveJson.Default.PlayerData, out skipped, out bad),
                "pre" => Whole(text, SaveJson.Default.PreSettings, out skipped, out bad),
                _ => Whole(text, SaveJson.Default.GameData, out skipped, out bad),
            };
            // When bad is false the record was read but something was skipped, so the list can't
            // be null there. At most eight names are shown: of twelve skipped members, the first
            // eight.
            if (!whole) return bad ? "the record " + key + " can't be read" : "the record " + key + " has members that can't be read (" + string.Join(", ", skipped!.Take(8)) + ")";
        }
        return null;
    }

    /// <summary>
    /// Gives the kind that selects the record type in CheckRecords, or null for a key that holds no
    /// record. Map records are stored under their scene names, so a map added to the table is
    /// checked without a change here.
    /// </summary>
    static string? RecordKind(string key)
    {
        if (key == ApplicationScript.playerKey) return "player";
        if (key == ApplicationScript.preSettingsKey) return "pre";
        if (key == ApplicationScript.olderMapKey) return "map";
        foreach (var m in MapTable.all)
            if (m.scene == key) return "map";
        return null;
    }

    /// <summary>
    /// SaveJson.Read falls back to reading member by member, so a partly readable record still
    /// comes back, with its lost members in skipped. Only a record with nothing skipped counts as
    /// whole; unreadable tells the caller which of the two failures it was.
    /// </summary>
    static bool Whole<T>(string text, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> info, out List<string>? skipped, out bool unreadable) where T : class
    {
        var record = SaveJson.Read(text, info, out skipped);
        unreadable = record == null;
        return record != null && skipped == null;
    }
}
