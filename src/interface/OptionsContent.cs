using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;
using Columna.Platform;

namespace Columna.Interface;

/// <summary>One language the options window offers, named in its own script.</summary>
public sealed class OptionsLanguage
{
    public string key = "", flagName = "";
}

/// <summary>The options window's content, read from content/options.json: the reset's warnings and the languages offered.</summary>
public sealed class OptionsContent
{
    /// <summary>The reset button's label at each press of the count; the map is reset on the press after the last.</summary>
    public string[] hintsID = [];
    /// <summary>The languages in switching order.</summary>
    public OptionsLanguage[] languages = [];

    public static readonly ContentTable<OptionsContent> table = new("options.json", () => OptionsContentJson.Default.OptionsContent, Check);
    [ModuleInitializer] internal static void Register() => ContentCatalogue.Register(table);

    public static OptionsContent Current => table.Current;

    static void Check(OptionsContent o, ContentCheck c)
    {
        // One press would wipe a map by a stray tap.
        if (o.hintsID.Length < 2) throw c.Fail("hintsID", "holds " + o.hintsID.Length + (o.hintsID.Length == 1 ? " key" : " keys") + "; the reset needs at least two presses");
        var english = c.Table(LanguageFiles.table).files.First(f => f.name == LocalizationManager.fallbackLanguage).Texts(out _);
        foreach (var key in o.hintsID)
            if (english == null || !english.ContainsKey(key))
                throw c.Fail("hintsID", "\"" + key + "\" is not a key of content/languages/" + LocalizationManager.fallbackLanguage + ".json");

        if (o.languages.Length == 0) throw c.Fail("languages", "missing");
        var seen = new HashSet<string>();
        foreach (var l in o.languages)
        {
            if (!LocalizationManager.languageKeys.Contains(l.key))
                throw c.Fail("languages", "\"" + l.key + "\" is not one of the language files (" + string.Join(", ", LocalizationManager.languageKeys) + ")");
            if (!seen.Add(l.key)) throw c.Fail("languages", "\"" + l.key + "\" is listed twice");
            if (string.IsNullOrWhiteSpace(l.flagName)) throw c.Fail("languages", "\"" + l.key + "\" has no flagName");
        }
    }
}

[JsonSourceGenerationOptions(IncludeFields = true, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(OptionsContent))]
internal partial class OptionsContentJson : JsonSerializerContext;
