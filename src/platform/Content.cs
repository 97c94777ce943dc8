using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Columna.Platform;

/// <summary>An authored table that is missing or broken: start-up stops with "content/FILE: ENTRY: reason".</summary>
public sealed class GameContentException : Exception
{
    public GameContentException(string message) : base(message) { }

    public GameContentException(string file, string entry, string reason)
        : base(ContentFiles.Shown(file) + ": " + (entry.Length > 0 ? entry + ": " : "") + reason) { }
}

/// <summary>A table whose entries other tables name (sounds by name, items by ID): references are checked against it.</summary>
public interface IContentKeys
{
    bool Defines(string key);
}

/// <summary>One table of the content folder: its file, how its text becomes plain records, and what it checks.</summary>
public abstract class ContentTable(string file)
{
    public readonly string file = file;

    internal abstract object Read(ContentFiles files);
    internal abstract void Check(object value, ContentCheck check);
}

/// <summary>
/// A table of records of type <typeparamref name="T"/>. The record's own file declares it and registers it
/// with <see cref="ContentCatalogue.Register"/>; <see cref="Current"/> is the game's checked copy.
/// </summary>
public sealed class ContentTable<T>(string file, Func<ContentFiles, T> read, Action<T, ContentCheck>? check = null)
    : ContentTable(file) where T : class
{
    /// <summary>A table that is one JSON file read into <typeparamref name="T"/> as it stands.</summary>
    public ContentTable(string file, JsonTypeInfo<T> json, Action<T, ContentCheck>? check = null)
        : this(file, files => files.Json(file, json), check) { }

    /// <summary>
    /// The same, with the reader's type information made when the file is read: tables register at
    /// module start, and making it there cost every run tens of milliseconds before Main.
    /// </summary>
    public ContentTable(string file, Func<JsonTypeInfo<T>> json, Action<T, ContentCheck>? check = null)
        : this(file, files => files.Json(file, json()), check) { }

    public T Current => ContentCatalogue.Current.Get(this);

    internal override object Read(ContentFiles files) => read(files);
    internal override void Check(object value, ContentCheck c) => check?.Invoke((T)value, c);
}

/// <summary>Reads the files of one content folder; a file that can't be read or parsed stops start-up.</summary>
public sealed class ContentFiles(string dir)
{
    /// <summary>The path of the first null below <paramref name="e"/> ("booster[1].ID"); null when there is none.</summary>
    static string? NullIn(JsonElement e, string path)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    string at = path.Length == 0 ? p.Name : path + "." + p.Name;
                    if (p.Value.ValueKind == JsonValueKind.Null) return at;
                    if (NullIn(p.Value, at) is { } inner) return inner;
                }
                break;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    string at = path + "[" + i++ + "]";
                    if (item.ValueKind == JsonValueKind.Null) return at;
                    if (NullIn(item, at) is { } inner) return inner;
                }
                break;
        }
        return null;
    }

    public readonly string dir = dir;

    /// <summary>How a content file is named in messages: as the player finds it in the game's folder.</summary>
    internal static string Shown(string file) => "content/" + file;

    public string Text(string file)
    {
        try { return File.ReadAllText(Path.Combine(dir, file)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new GameContentException(file, "", e is FileNotFoundException or DirectoryNotFoundException ? "missing" : "cannot be read (" + e.Message + ")");
        }
    }

    public T Json<T>(string file, JsonTypeInfo<T> type) where T : class
    {
        var text = Text(file);
        try
        {
            // No field of a table means null: a null text, name or colour would pass the reader and
            // fail only where the game first uses it.
            var o = type.Options;
            using (var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = o.ReadCommentHandling, AllowTrailingCommas = o.AllowTrailingCommas }))
                if (doc.RootElement.ValueKind != JsonValueKind.Null && NullIn(doc.RootElement, "") is { } at)
                    throw new GameContentException(file, at, "is null");
            return JsonSerializer.Deserialize(text, type) ?? throw new GameContentException(file, "", "holds null, not a table");
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is long line ? "line " + (line + 1) : "";
            throw new GameContentException(file, where, "not a valid table (" + e.Message.Split(" Path:")[0] + ")");
        }
    }
}

/// <summary>What a table's check may do: fail naming an entry, and look at the other tables its entries name.</summary>
public sealed class ContentCheck(ContentCatalogue catalogue, string file)
{
    public readonly string file = file;

    /// <summary>
    /// Stops the check with the fault: it throws, so a check that forgets to cannot pass a broken
    /// table. It is typed as the exception so that <c>throw c.Fail(...)</c> tells the compiler the path ends.
    /// </summary>
    [DoesNotReturn]
    public GameContentException Fail(string entry, string reason) => throw new GameContentException(file, entry, reason);

    /// <summary>A number of an entry must lie in <paramref name="min"/>..<paramref name="max"/> (NaN never does).</summary>
    public void Range(string entry, string field, double value, double min, double max)
    {
        if (!(value >= min && value <= max))
            Fail(entry, field + " is " + Shown(value) + ", it must lie in " + Shown(min) + ".." + Shown(max));
    }

    /// <summary>A number of an entry must be above 0 and at most <paramref name="max"/>.</summary>
    public void Positive(string entry, string field, double value, double max)
    {
        if (!(value > 0 && value <= max)) Fail(entry, field + " is " + Shown(value) + ", it must be above 0 and at most " + Shown(max));
    }

    static string Shown(double v) => v.ToString(CultureInfo.InvariantCulture);

    public T Table<T>(ContentTable<T> table) where T : class => catalogue.Get(table);

    /// <summary>An entry names something another table must define (a sound, an item ID).</summary>
    public void Refers<T>(string entry, string field, ContentTable<T> table, string key) where T : class, IContentKeys
    {
        if (!catalogue.Get(table).Defines(key))
            throw Fail(entry, field + " \"" + key + "\" is not in " + ContentFiles.Shown(table.file));
    }
}

/// <summary>
/// Every content table, read from one folder and checked in one pass: first each table is read, then
/// each checks its entries and its references into the others. Start-up reads it once, before the
/// first scene; a fault stops start-up naming the file and the entry.
/// </summary>
public sealed class ContentCatalogue
{
    static readonly List<ContentTable> registered = new();
    static ContentCatalogue? current;
    static string folder = "";

    /// <summary>Adds a table; each record type that is content registers its own at module start.</summary>
    public static void Register(ContentTable table)
    {
        lock (registered)
            if (!registered.Contains(table)) registered.Add(table);
    }

    /// <summary>The game's content folder; changing it drops the catalogue read from the old one.</summary>
    public static string Folder
    {
        get => folder;
        set { folder = value; current = null; }
    }

    /// <summary>The checked content of <see cref="Folder"/>, read on first use.</summary>
    public static ContentCatalogue Current => current ??= Load(folder);

    readonly Dictionary<ContentTable, object> values = new();
    public readonly string dir;

    ContentCatalogue(string dir) => this.dir = dir;

    /// <summary>Reads and checks the given tables (every registered one by default) from a folder.</summary>
    public static ContentCatalogue Load(string dir, IEnumerable<ContentTable>? tables = null)
    {
        ContentTable[] list;
        lock (registered) list = (tables ?? registered).OrderBy(t => t.file, StringComparer.Ordinal).ToArray();
        var catalogue = new ContentCatalogue(dir);
        var files = new ContentFiles(dir);
        foreach (var t in list) catalogue.values[t] = t.Read(files);
        foreach (var t in list) t.Check(catalogue.values[t], new ContentCheck(catalogue, t.file));
        return catalogue;
    }

    public T Get<T>(ContentTable<T> table) where T : class =>
        values.TryGetValue(table, out var v) ? (T)v : throw new InvalidOperationException(ContentFiles.Shown(table.file) + " is not in this catalogue");
}
