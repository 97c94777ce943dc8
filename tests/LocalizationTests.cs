/*
 * Exercises LocalizationManager inside a running game: which language a start picks, how a switch
 * is stored, and what is shown when the choice file or a language file is damaged. Start boots a
 * TestGame whose Boot scene holds a manager fed with small made-up language files, and the tests
 * then reach it through the static instance. That instance and the onLanguageLoaded hook are
 * shared by the whole process, so the hook is put back after each test.
 */
using System.Text;
using Columna.Interface;
using Columna.Platform;

namespace Columna.Tests;

public class LocalizationTests : IDisposable
{
    /// <summary>
    /// One folder per test case, shared by all starts within it, which is how a second start finds
    /// what the first one stored.
    /// </summary>
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "columna-loc-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Taken when the test object is built, before a test can replace the hook.
    /// </summary>
    readonly Action<IEnumerable<string>>? hookBefore = LocalizationManager.onLanguageLoaded;

    public void Dispose()
    {
        LocalizationManager.onLanguageLoaded = hookBefore;
        // Several tests may leave no folder at all; the exception for that is an IOException and
        // is swallowed too.
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // Every language says hello in its own code, so the loaded file shows in one lookup.
    static List<LanguageFile> Files() =>
        LocalizationManager.languageKeys
            .Select(k => new LanguageFile(k, $$"""{"items":[{"key":"hello","value":"{{k[9..]}}"},{"key":"bye","value":"bye {{k[9..]}}"}]}"""))
            .ToList();

    /// <summary>
    /// Both scenes create a manager of their own, so loading Map after Boot yields the second copy
    /// that one of the tests needs. Only Boot is loaded here.
    /// </summary>
    static void BootScene(Engine e, List<LanguageFile> files)
    {
        e.scenes.Register(new LambdaScene("Boot", 0, _ =>
            new SceneObject("LocalizationManager").AddComponent(new LocalizationManager { languageFiles = files })));
        e.scenes.Register(new LambdaScene("Map", 1, _ =>
            new SceneObject("LocalizationManager").AddComponent(new LocalizationManager { languageFiles = files })));
        e.scenes.LoadNow("Boot");
    }

    /// <summary>
    /// Without a list of its own a test gets one file per supported language. There "language_de"
    /// loses its first 9 characters, so hello reads "de" and bye reads "bye de".
    /// </summary>
    TestGame Start(string lang, List<LanguageFile>? files = null) =>
        new(e => BootScene(e, files ?? Files()), lang: lang, dataDir: dataDir);

    string ChoiceFile => Path.Combine(dataDir, "localizationData");

    /// <summary>
    /// Looked up anew on each use, so after a restart it gives the manager of the running game.
    /// </summary>
    static LocalizationManager L => LocalizationManager.instance!;

    /// <summary>
    /// Locale names come with or without region and encoding. Portuguese and Chinese are recognised
    /// by name, as the log shows, yet start in English just like the unknown code.
    /// </summary>
    [Theory]
    [InlineData("pt_BR.UTF-8", "Portuguese", "language_en", "en")]
    [InlineData("uk", "Ukrainian", "language_uk", "uk")]
    [InlineData("de_DE.UTF-8", "German", "language_de", "de")]
    [InlineData("ja", "Japanese", "language_ja", "ja")]
    [InlineData("zh_CN", "Chinese", "language_en", "en")]
    [InlineData("xx", "Unknown", "language_en", "en")]
    public void First_start_picks_the_language_of_the_device(string lang, string english, string file, string hello)
    {
        using var log = Log.Capture();
        using var g = Start(lang);
        Assert.True(L.isReady);
        Assert.Equal(file, L.currentLanguage);
        Assert.Equal(hello, L.GetLocalizedValue("hello"));
        Assert.Equal(1, log.Count(LogLevel.Info, "System language: " + english));
    }

    [Fact]
    public void The_stored_choice_wins_over_the_device_language_on_later_starts()
    {
        // Not disposed: that would delete the data folder the second start reads.
        var first = Start("de");
        // The switch takes effect in memory at once, while the file appears only after Quit and
        // Shutdown below.
        L.LoadLocalizedText("language_fr");
        Assert.Equal("bye fr", L.GetLocalizedValue("bye"));
        Assert.False(File.Exists(ChoiceFile)); // a switch is not written at once
        first.engine.Quit();
        first.engine.Shutdown();
        Assert.Equal(LanguageChoiceFile.Encode("language_fr"), File.ReadAllBytes(ChoiceFile));

        using var log = Log.Capture();
        // The device still says German, so French can only come from the stored file. The missing
        // log line shows that the device language was not even reported.
        using (var g = Start("de"))
        {
            Assert.Equal("language_fr", L.currentLanguage);
            Assert.Equal("fr", L.GetLocalizedValue("hello"));
            Assert.Equal(0, log.Count(LogLevel.Info, "System language: "));
        }
    }

    /// <summary>
    /// Nothing at all, plain text without the format around it, a valid encoding cut from 35 to 30
    /// bytes, and a record of another type.
    /// </summary>
    public static TheoryData<byte[]> UnreadableChoices => new()
    {
        Array.Empty<byte>(),
        Encoding.UTF8.GetBytes("language_de"),
        LanguageChoiceFile.Encode("language_de")[..30],
        // A header followed by a 32-bit integer record instead of a string.
        new byte[] { 0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0, 8, 8, 42, 0, 0, 0, 11 },
    };

    [Theory]
    [MemberData(nameof(UnreadableChoices))]
    public void An_unreadable_choice_file_falls_back_to_the_device_language(byte[] content)
    {
        Directory.CreateDirectory(dataDir);
        File.WriteAllBytes(ChoiceFile, content);
        using var log = Log.Capture();
        // The device is Spanish while some of the broken files spell out language_de, so "es"
        // proves that no part of them was used.
        using var g = Start("es");
        Assert.True(L.isReady);
        Assert.Equal("es", L.GetLocalizedValue("hello"));
        Assert.Equal(1, log.Count(LogLevel.Warning, "The language choice in localizationData couldn't be read"));
    }

    [Fact]
    public void A_stored_language_no_longer_supplied_leaves_an_empty_table_but_ready()
    {
        Directory.CreateDirectory(dataDir);
        // A well-formed choice naming a language that has no file, which differs from the
        // unreadable files above: the name is kept and neither the device language nor English
        // steps in.
        LanguageChoiceFile.Write(ChoiceFile, "language_la");
        using var g = Start("de");
        Assert.True(L.isReady);
        Assert.Equal("language_la", L.currentLanguage);
        Assert.Equal("Localized text not found", L.GetLocalizedValue("hello"));

        // A later switch still works, and an unknown key never throws.
        L.LoadLocalizedText("language_pl");
        Assert.Equal("pl", L.GetLocalizedValue("hello"));
        Assert.Equal("Localized text not found", L.GetLocalizedValue("no_such_key"));
    }

    [Fact]
    public void A_lookup_before_any_language_is_loaded_answers_the_missing_text()
    {
        // Made outside any scene and game, so nothing has loaded a language for it; the lookup
        // must cope with having no table yet.
        var fresh = new LocalizationManager();
        Assert.False(fresh.isReady);
        Assert.Equal("Localized text not found", fresh.GetLocalizedValue("hello"));
    }

    [Fact]
    public void First_file_of_a_name_and_first_copy_of_a_key_win()
    {
        var files = Files();
        // Goes ahead of the regular English file and repeats a key, which tests both rules at
        // once: which file is used, and which copy within it.
        files.Insert(0, new LanguageFile("language_en", """{"items":[{"key":"hello","value":"first"},{"key":"hello","value":"second"}]}"""));
        using var log = Log.Capture();
        using var g = Start("en", files);
        Assert.Equal("first", L.GetLocalizedValue("hello"));
        Assert.Equal("Localized text not found", L.GetLocalizedValue("bye")); // the second file was not used
        Assert.Equal(1, log.Count(LogLevel.Warning, "Language file language_en has the key hello twice"));
    }

    /// <summary>
    /// The first four files are unusable as a whole, so both texts come from English. The last two
    /// are usable in part: their own hello stays and only bye is filled in. In the last row four of
    /// the five items lack a key or value, an empty key included.
    /// </summary>
    [Theory]
    [InlineData("""{"items":[{"key":"hello","value":"x"}""", "hello:en bye:bye en", "couldn't be read (not valid JSON")]
    [InlineData("""["hello"]""", "hello:en bye:bye en", "couldn't be read (not valid JSON")]
    [InlineData("""{"items":[{"key":"hello","value":3}]}""", "hello:en bye:bye en", "couldn't be read (not valid JSON")]
    [InlineData("""{"items":null}""", "hello:en bye:bye en", "couldn't be read (no items)")]
    [InlineData("""{"items":[{"key":"hello","value":"Hallo"}]}""", "hello:Hallo bye:bye en", "lacks 1 texts (bye)")]
    [InlineData("""{"items":[{"value":"a"},{},{"key":"","value":"b"},{"value":"c"},{"key":"hello","value":"Hallo"}]}""", "hello:Hallo bye:bye en", "has 4 items without key or value")]
    public void A_broken_language_file_shows_English_for_what_it_lacks_with_one_warning(string text, string shown, string warning)
    {
        var files = Files();
        // The list must hold no intact language_de at a lower index, since the first file of a
        // name is the one used.
        files[1] = new LanguageFile("language_de", text);
        using var log = Log.Capture();
        using var g = Start("de", files);
        Assert.True(L.isReady);
        Assert.Equal("language_de", L.currentLanguage);
        // The whole table is compared as one string, so its order counts as well: hello before
        // bye.
        Assert.Equal(shown, string.Join(" ", L.localizedText.Select(p => p.Key + ":" + p.Value)));

        // Switching away and back neither warns again nor loses the fallback.
        L.LoadLocalizedText("language_fr");
        // Loads the broken file a second time; the count below still expects a single warning.
        L.LoadLocalizedText("language_de");
        Assert.Equal("bye en", L.GetLocalizedValue("bye"));
        Assert.Equal(1, log.Count(LogLevel.Warning, "Language file language_de " + warning));
        Assert.Equal(0, log.Count(LogLevel.Error, "Language file"));
    }

    [Fact]
    public void A_second_copy_removes_itself_and_the_first_survives_map_changes()
    {
        using var g = Start("tr");
        var first = L;
        // Map brings its own manager, which has to give way to the one from Boot.
        g.engine.scenes.LoadNow("Map");
        Assert.Same(first, LocalizationManager.instance);
        Assert.False(first.isDestroyed);
        Assert.Null(SceneObject.Find("Map/LocalizationManager"));
        // Counting the roots of all scenes shows that the extra object itself is gone, not just
        // its claim to the instance.
        Assert.Single(g.engine.scenes.AllRoots(), r => r.name == "LocalizationManager");
        Assert.Equal("tr", L.GetLocalizedValue("hello"));
    }

    [Fact]
    public void Every_load_hands_its_texts_to_the_hook()
    {
        var seen = new List<string[]>();
        // Set before Start, or the load at boot would be missed. The texts are sorted because the
        // test does not depend on the order in which they are handed over.
        LocalizationManager.onLanguageLoaded = texts => seen.Add(texts.OrderBy(t => t).ToArray());
        using var g = Start("ru");
        L.LoadLocalizedText("language_ko");
        // One entry per load, the boot in Russian and then the switch to Korean, each with that
        // language's texts only.
        Assert.Equal(new[] { new[] { "bye ru", "ru" }, new[] { "bye ko", "ko" } }, seen);
    }

    [Fact]
    public void The_supplied_language_files_load_through_the_service()
    {
        // The one test here that uses the game's real language files, so it also covers finding
        // and loading them.
        var files = LocalizationManager.LoadLanguageFiles();
        Assert.Contains(files, f => f.name == "language_en");
        using var g = Start("en", files);
        Assert.Equal("Play", L.GetLocalizedValue("loading_play_button"));
    }
}
