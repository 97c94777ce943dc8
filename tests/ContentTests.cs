using System.Text.Json.Nodes;
using Columna.Interface;
using Columna.Persistence;
using Columna.Platform;

namespace Columna.Tests;

public class ContentTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "columna-content-" + Guid.NewGuid().ToString("N"));
    readonly string content, realContent = Game.ContentDir;

    public ContentTests()
    {
        content = Path.Combine(root, "content");
        foreach (var file in Directory.GetFiles(realContent, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(content, Path.GetRelativePath(realContent, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
    }

    public void Dispose()
    {
        Game.ContentDir = realContent;
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    void EditSound(string name, Action<JsonArray, JsonObject> edit)
    {
        var path = Path.Combine(content, "sounds.json");
        var doc = JsonNode.Parse(File.ReadAllText(path))!;
        var list = doc["sounds"]!.AsArray();
        edit(list, list.Single(e => (string?)e!["name"] == name)!.AsObject());
        File.WriteAllText(path, doc.ToJsonString());
    }

    void Break(string file, string fault)
    {
        var path = Path.Combine(content, file);
        switch (fault)
        {
            case "missing": File.Delete(path); break;
            case "garbage": File.WriteAllText(path, "<html>moved</html>"); break;
            case "empty": File.WriteAllText(path, ""); break;
            case "program": File.WriteAllText(path, File.ReadAllText(path).Replace("https://example.org/columna/chat", "file:///bin/sh")); break;
            case "unknown": File.WriteAllText(path, File.ReadAllText(path).Replace("\"makerUrl\"", "\"makerUri\"")); break;
            case "no Cave": EditSound("Cave", (list, cave) => list.Remove(cave)); break;
            case "loud": EditSound("Coin1", (_, coin) => coin["volume"] = 1.5); break;
            case "one warning": File.WriteAllText(path, File.ReadAllText(path).Replace("\"reset_button\", \"window_settings_reset_hint_01\", \"window_settings_reset_hint_02\", \"window_settings_reset_hint_03\"", "\"reset_button\"")); break;
            case "unknown warning": File.WriteAllText(path, File.ReadAllText(path).Replace("\"window_settings_reset_hint_02\"", "\"window_settings_reset_hint_2\"")); break;
            case "no Turkish file": File.WriteAllText(path, File.ReadAllText(path).Replace("\"language_tr\"", "\"language_tk\"")); break;
        }
    }

    [Theory]
    [InlineData("settings.json", "missing", "content/settings.json: missing")]
    [InlineData("settings.json", "garbage", "content/settings.json: line 1: not a valid table")]
    [InlineData("settings.json", "empty", "content/settings.json: line 1: not a valid table")]
    [InlineData("settings.json", "program", "content/settings.json: discordUrl: \"file:///bin/sh\" is not a web address")]
    [InlineData("settings.json", "unknown", "content/settings.json: line 3: not a valid table (The JSON property 'makerUri'")]
    [InlineData("sounds.json", "missing", "content/sounds.json: missing")]
    [InlineData("sounds.json", "no Cave", "content/sounds.json: sound \"Cave\" is missing")]
    [InlineData("sounds.json", "loud", "content/sounds.json: sound \"Coin1\": \"volume\" is 1.5, it must lie in 0..1")]
    [InlineData("options.json", "one warning", "content/options.json: hintsID: holds 1 key; the reset needs at least two presses")]
    [InlineData("options.json", "unknown warning", "content/options.json: hintsID: \"window_settings_reset_hint_2\" is not a key of content/languages/language_en.json")]
    [InlineData("options.json", "no Turkish file", "content/options.json: languages: \"language_tk\" is not one of the language files")]
    [InlineData("languages/language_tr.json", "missing", "content/languages/language_tr.json: missing")]
    [InlineData("languages/language_en.json", "garbage", "content/languages/language_en.json: not valid JSON")]
    public void A_broken_table_stops_start_up_naming_its_file_and_entry(string file, string fault, string message)
    {
        Break(file, fault);
        Game.ContentDir = content;
        string dataDir = Path.Combine(root, "data"), script = Path.Combine(root, "quit.txt");
        File.WriteAllText(script, "quit\n");
        var err = new StringWriter();
        var before = Console.Error;
        Console.SetError(err);
        int code;
        try { code = Program.Main(["--headless", "--data-dir", dataDir, "--script", script]); }
        finally { Console.SetError(before); }

        Assert.Equal(1, code);
        Assert.StartsWith("columna: " + message, err.ToString());
        Assert.Single(err.ToString().TrimEnd().Split('\n'));
        Assert.False(Directory.Exists(dataDir), "start-up went on to the data folder");
    }

    sealed class Chimes(string[] names)
    {
        public readonly string[] names = names;
    }

    [Fact]
    public void A_table_naming_a_sound_the_sound_list_lacks_stops_start_up()
    {
        var chimes = new ContentTable<Chimes>("chimes.json", f => new Chimes(f.Text("chimes.json").Trim().Split(',')), (t, c) =>
        {
            for (int i = 0; i < t.names.Length; i++) c.Refers("chime " + (i + 1), "sound", SoundList.table, t.names[i]);
        });
        File.WriteAllText(Path.Combine(content, "chimes.json"), "Click,Bell\n");
        var e = Assert.Throws<GameContentException>(() => ContentCatalogue.Load(content, [chimes, SoundList.table]));
        Assert.Equal("content/chimes.json: chime 2: sound \"Bell\" is not in content/sounds.json", e.Message);

        File.WriteAllText(Path.Combine(content, "chimes.json"), "Click,Tap\n");
        Assert.Equal(["Click", "Tap"], ContentCatalogue.Load(content, [chimes, SoundList.table]).Get(chimes).names);
    }

    [Fact]
    public void The_supplied_content_reads_into_its_tables()
    {
        var c = ContentCatalogue.Load(realContent);
        Assert.StartsWith("https://", c.Get(LinkSettings.table).privacyUrl);
        Assert.True(c.Get(SoundList.table).Defines("Waldhain"));
        Assert.Equal(LocalizationManager.languageKeys, c.Get(LanguageFiles.table).files.Select(f => f.name));
    }
}
