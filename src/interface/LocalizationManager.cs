using Columna.Platform;

namespace Columna.Interface;

/// <summary>
/// The texts of the current language by key. One instance lives from the startup screen on;
/// the choice of language is kept in the file "localizationData" in the data folder.
/// </summary>
public sealed class LocalizationManager : Behaviour
{
    public const string choiceFileName = "localizationData";

    /// <summary>The language keys in the order their files are supplied.</summary>
    public static readonly IReadOnlyList<string> languageKeys =
    [
        "language_en", "language_de", "language_es", "language_fr", "language_ja",
        "language_ko", "language_pl", "language_ru", "language_tr", "language_uk",
    ];

    // Device language (English name) to language file; anything else reads English.
    static readonly Dictionary<string, string> byDeviceLanguage = new(StringComparer.OrdinalIgnoreCase)
    {
        ["English"] = "language_en", ["German"] = "language_de", ["Spanish"] = "language_es",
        ["French"] = "language_fr", ["Japanese"] = "language_ja", ["Korean"] = "language_ko",
        ["Polish"] = "language_pl", ["Russian"] = "language_ru", ["Turkish"] = "language_tr",
        ["Ukrainian"] = "language_uk",
    };

    public static LocalizationManager? instance;

    /// <summary>Told every text of a language once it is loaded (the window builds its glyphs from them).</summary>
    public static Action<IEnumerable<string>>? onLanguageLoaded;

    public List<LanguageFile> languageFiles = new();
    public readonly Dictionary<string, LanguageFile> languageDictionary = new();
    public bool isReady;
    public Dictionary<string, string> localizedText = new();
    public string missingTextString = "Localized text not found";
    public string currentLanguage = "";

    /// <summary>The language whose texts stand in for those another file lacks.</summary>
    public const string fallbackLanguage = "language_en";
    readonly HashSet<string> warned = new();

    public override void Awake()
    {
        if (!Service.Claim(ref instance, this)) return;

        foreach (var file in languageFiles)
            languageDictionary.TryAdd(file.name, file);

        LoadLocal();
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public override void OnApplicationQuit()
    {
        if (instance == this) SaveLocal();
    }

    public string GetLocalizedValue(string key) =>
        localizedText.TryGetValue(key, out var text) ? text : missingTextString;

    public void LoadLocalizedText(string fileName)
    {
        localizedText = new Dictionary<string, string>();
        if (languageDictionary.TryGetValue(fileName, out var file))
        {
            currentLanguage = fileName;
            var texts = file.Texts(out var problem);
            if (texts != null)
                foreach (var (key, value) in texts) localizedText.Add(key, value);
            FillFromEnglish(file, texts == null ? problem : null);
        }
        isReady = true;
        onLanguageLoaded?.Invoke(localizedText.Values);
    }

    /// <summary>
    /// The texts a language file lacks, or all of them when it can't be read, are shown in English rather
    /// than as the missing text; one warning per file says so.
    /// </summary>
    void FillFromEnglish(LanguageFile file, string? problem)
    {
        Dictionary<string, string>? english = null;
        if (file.name != fallbackLanguage && languageDictionary.TryGetValue(fallbackLanguage, out var en))
            english = en.Texts(out _);
        if (english == null)
        {
            if (problem != null) Log.Error("Language file " + file.name + " couldn't be read: " + problem);
            return;
        }
        int added = 0;
        string? first = null;
        foreach (var (key, value) in english)
            if (localizedText.TryAdd(key, value)) { added++; first ??= key; }
        if (!warned.Add(file.name)) return;
        if (problem != null)
            Log.Warning("Language file " + file.name + " couldn't be read (" + problem + "); its texts are shown in English");
        else if (added > 0)
            Log.Warning("Language file " + file.name + " lacks " + added + " texts (" + first + (added > 1 ? ", ..." : "") + "); they are shown in English");
    }

    static string ChoicePath => Path.Combine(Engine.Current!.platform.persistentDataPath, choiceFileName);

    public void SaveLocal()
    {
        // Nothing chosen yet (no language could be loaded): keep whatever is stored.
        if (currentLanguage.Length == 0) return;
        try { Directory.CreateDirectory(Engine.Current!.platform.persistentDataPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (!LanguageChoiceFile.Write(ChoicePath, currentLanguage))
            Log.Warning("The language choice couldn't be written to " + choiceFileName);
    }

    public void LoadLocal()
    {
        string path = ChoicePath;
        if (File.Exists(path))
        {
            if (LanguageChoiceFile.TryRead(path, out var stored))
            {
                currentLanguage = stored;
                LoadLocalizedText(stored);
                return;
            }
            Log.Warning("The language choice in " + choiceFileName + " couldn't be read; the device language is used");
        }
        AutoLocalization();
    }

    public void AutoLocalization()
    {
        string system = Engine.Current!.platform.systemLanguage;
        Log.Info("System language: " + system);
        LoadLocalizedText(LanguageFileFor(system));
    }

    /// <summary>The language file chosen on first start for a device language (English name).</summary>
    public static string LanguageFileFor(string systemLanguage) =>
        byDeviceLanguage.TryGetValue(systemLanguage, out var file) ? file : "language_en";

    static readonly List<ILocalize> relabelled = new();

    /// <summary>
    /// Every localized object of the open scene and of the services that outlive it, shown or not,
    /// sets its texts again: after a switch of language nothing keeps the old one.
    /// </summary>
    public static void LocalizeAll()
    {
        var engine = Engine.Current;
        if (engine == null) return;
        relabelled.Clear();
        foreach (var root in engine.scenes.AllRoots())
            relabelled.AddRange(root.GetComponentsInChildren<ILocalize>(includeInactive: true));
        // Walked from a copy: a text set may show or hide objects.
        foreach (var l in relabelled) l.LocalizeContent();
        relabelled.Clear();
    }

    /// <summary>The supplied language files in their fixed order, from the checked content.</summary>
    public static List<LanguageFile> LoadLanguageFiles() => [.. LanguageFiles.table.Current.files];
}
