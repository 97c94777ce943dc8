using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using Columna.Platform;

namespace Columna.Interface;

/// <summary>One entry of a language file.</summary>
public sealed class LocalizationItem
{
    public string key = "";
    public string value = "";
}

/// <summary>The content of one language file: {"items":[{"key":..,"value":..},..]}.</summary>
public sealed class LocalizationData
{
    public LocalizationItem[] items = [];
}

/// <summary>One selectable language as the options window lists it.</summary>
public sealed class LocalizationLanguage
{
    /// <summary>The language file name, such as "language_de".</summary>
    public string key = "";
    /// <summary>The language's own name as shown.</summary>
    public string flagName = "";
    public Picture? flag;
    public int indexCounter;
}

/// <summary>A language file supplied with the game: its name is the language key.</summary>
public sealed class LanguageFile(string name, string text)
{
    public readonly string name = name, text = text;
    Dictionary<string, string>? texts;
    string? problem;

    /// <summary>Key to text in file order, read once; null when the file can't be read at all, with the reason.</summary>
    public Dictionary<string, string>? Texts(out string reason)
    {
        if (texts == null && problem == null) texts = Read(out problem);
        reason = problem ?? "";
        return texts;
    }

    Dictionary<string, string>? Read(out string? reason)
    {
        reason = null;
        LocalizationData? data;
        try { data = JsonSerializer.Deserialize(text, LocalizationJsonContext.Default.LocalizationData); }
        catch (JsonException e)
        {
            reason = "not valid JSON (" + e.Message.Split(" Path:")[0] + ")";
            return null;
        }
        if (data?.items == null)
        {
            reason = "no items";
            return null;
        }
        var table = new Dictionary<string, string>(data.items.Length);
        int incomplete = 0;
        List<string>? twice = null;
        foreach (var item in data.items)
        {
            // A missing key reads as "": no text can be found under it.
            if (string.IsNullOrEmpty(item?.key) || item.value == null) { incomplete++; continue; }
            if (!table.TryAdd(item.key, item.value)) (twice ??= new()).Add(item.key);
        }
        // One line a file, however many items are broken: a damaged file would otherwise flood the log.
        if (incomplete > 0)
            Log.Warning("Language file " + name + " has " + incomplete + (incomplete == 1 ? " item" : " items") + " without key or value");
        if (twice != null)
            Log.Warning("Language file " + name + (twice.Count == 1 ? " has the key " : " has the keys ") + string.Join(", ", twice.Take(5)) + (twice.Count > 5 ? ", ..." : "") + " twice; the first is used");
        return table;
    }
}

/// <summary>The ten language files of content/languages, in their fixed order.</summary>
public sealed class LanguageFiles
{
    public static readonly ContentTable<LanguageFiles> table = new("languages", Read, Check);
    [ModuleInitializer] internal static void Register() => ContentCatalogue.Register(table);

    public readonly IReadOnlyList<LanguageFile> files;

    LanguageFiles(IReadOnlyList<LanguageFile> files) => this.files = files;

    static string FileOf(string key) => "languages/" + key + ".json";

    static LanguageFiles Read(ContentFiles content) =>
        new(LocalizationManager.languageKeys.Select(k => new LanguageFile(k, content.Text(FileOf(k)))).ToArray());

    // English is what every other language falls back to, so it has to read; another broken file
    // only costs its own texts (they show in English).
    static void Check(LanguageFiles l, ContentCheck c)
    {
        var english = l.files.First(f => f.name == LocalizationManager.fallbackLanguage);
        if (english.Texts(out var reason) is not { Count: > 0 })
            throw new GameContentException(FileOf(english.name), "", reason.Length > 0 ? reason : "holds no texts");
    }
}

/// <summary>Objects with fixed texts: sets them all again from their keys.</summary>
public interface ILocalize
{
    void LocalizeContent();
}

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(LocalizationData))]
internal sealed partial class LocalizationJsonContext : JsonSerializerContext;
