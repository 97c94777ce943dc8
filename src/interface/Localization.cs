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
public sealed record LanguageFile(string name, string text);

/// <summary>Objects with fixed texts: sets them all again from their keys.</summary>
public interface ILocalize
{
    void LocalizeContent();
}

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(LocalizationData))]
internal sealed partial class LocalizationJsonContext : JsonSerializerContext;
