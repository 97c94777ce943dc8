/*
 * Checks that game content either loads whole or is refused with one message naming the file and
 * entry. Most tests damage a private copy of the content folder, by text replacement or through
 * its JSON tree, and load that copy: through Program.Main where exit code and error output matter,
 * straight through ContentCatalogue.Load elsewhere. The last test works by rule instead of by
 * list, putting wrong shapes in place of a table's values one at a time. Game.ContentDir is shared
 * by the whole process, so it is redirected only where Main runs and put back on disposal.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Columna.Interface;
using Columna.Persistence;
using Columna.Platform;

namespace Columna.Tests;

/// <summary>
/// xUnit makes a new instance for each case, so every row of a theory starts from a fresh,
/// undamaged copy.
/// </summary>
public class ContentTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "columna-content-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Taken before the test body can redirect Game.ContentDir, so Dispose has the value to restore
    /// and the copy has the supplied files as its source.
    /// </summary>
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
        // Restored before the deletion, so a folder that can't be removed does not leave later
        // tests reading the copy.
        Game.ContentDir = realContent;
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Hands the edit both the list and the named entry, since removing a sound needs the list and
    /// changing one needs the entry. Single throws if the name is absent or there twice, so a
    /// renamed sound fails here and not in a later assertion.
    /// </summary>
    void EditSound(string name, Action<JsonArray, JsonObject> edit)
    {
        var path = Path.Combine(content, "sounds.json");
        var doc = JsonNode.Parse(File.ReadAllText(path))!;
        var list = doc["sounds"]!.AsArray();
        edit(list, list.Single(e => (string?)e!["name"] == name)!.AsObject());
        File.WriteAllText(path, doc.ToJsonString());
    }

    /// <summary>
    /// The replacements look for exact text, and a search that finds nothing leaves the file as it
    /// was. The table then loads and the test fails on its exit code, so a change to the layout or
    /// wording of a content file may need the same change here.
    /// </summary>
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
            // Sets each of these keys found in the file to null, whether it holds a text or a flat
            // list; $1 puts the key itself back. In a file with several entries all of them are
            // hit, yet the message is expected to name the first, such as rarities[0].
            case "null": File.WriteAllText(path, Regex.Replace(File.ReadAllText(path), "(\"storeUrl\"|\"hintsID\"|\"itemBackground\"|\"descID\"): *(\"[^\"]*\"|\\[[^\\]]*\\])", "$1: null")); break;
            // 1e308 is still a finite double, so the number itself can be read and it takes the
            // table's own range check to refuse it.
            case "1e308": File.WriteAllText(path, File.ReadAllText(path).Replace("{ \"reward\": 20 }", "{ \"reward\": 1e308 }")); break;
            case "factor 1000": File.WriteAllText(path, File.ReadAllText(path).Replace("\"multi\": 3,", "\"multi\": 1000,")); break;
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
    [InlineData("pickaxes.json", "garbage", "content/pickaxes.json: line 1: not a valid table")]
    [InlineData("languages/language_en.json", "garbage", "content/languages/language_en.json: not valid JSON")]
    [InlineData("settings.json", "null", "content/settings.json: storeUrl: is null")]
    [InlineData("options.json", "null", "content/options.json: hintsID: is null")]
    [InlineData("rarities.json", "null", "content/rarities.json: rarities[0].itemBackground: is null")]
    [InlineData("abilities.json", "null", "content/abilities.json: abilities[0].descID: is null")]
    [InlineData("daily.json", "1e308", "content/daily.json: shopAds[2]: reward is 1E+308, it must be above 0 and at most 10000")]
    [InlineData("shop.json", "factor 1000", "content/shop.json: booster[1]: multi is 1000, it must be above 0 and at most 100")]
    public void A_broken_table_stops_start_up_naming_its_file_and_entry(string file, string fault, string message)
    {
        Break(file, fault);
        Game.ContentDir = content;
        string dataDir = Path.Combine(root, "data"), script = Path.Combine(root, "quit.txt");
        // The script quits at once, so a start that is wrongly let through ends by itself instead
        // of running on.
        File.WriteAllText(script, "quit\n");
        var err = new StringWriter();
        var before = Console.Error;
        Console.SetError(err);
        int code;
        try { code = Program.Main(["--headless", "--data-dir", dataDir, "--script", script]); }
        finally { Console.SetError(before); }

        Assert.Equal(1, code);
        // Only the start is compared, because the JSON reader's own wording follows in some
        // messages.
        Assert.StartsWith("columna: " + message, err.ToString());
        // One line and no more: neither a stack trace nor a second fault may follow.
        Assert.Single(err.ToString().TrimEnd().Split('\n'));
        Assert.False(Directory.Exists(dataDir), "start-up went on to the data folder");
    }

    /// <summary>
    /// A table made up for the test: it shows that a check may look into another table, here the
    /// sound list.
    /// </summary>
    sealed class Chimes(string[] names)
    {
        public readonly string[] names = names;
    }

    [Fact]
    public void A_table_naming_a_sound_the_sound_list_lacks_stops_start_up()
    {
        // The file is one comma-separated line. The check counts from 1 in its label, so the
        // unknown Bell at index 1 is reported as chime 2.
        var chimes = new ContentTable<Chimes>("chimes.json", f => new Chimes(f.Text("chimes.json").Trim().Split(',')), (t, c) =>
        {
            for (int i = 0; i < t.names.Length; i++) c.Refers("chime " + (i + 1), "sound", SoundList.table, t.names[i]);
        });
        File.WriteAllText(Path.Combine(content, "chimes.json"), "Click,Bell\n");
        var e = Assert.Throws<GameContentException>(() => ContentCatalogue.Load(content, [chimes, SoundList.table]));
        Assert.Equal("content/chimes.json: chime 2: sound \"Bell\" is not in content/sounds.json", e.Message);

        File.WriteAllText(Path.Combine(content, "chimes.json"), "Click,Tap\n");
        Assert.Equal(["Click", "Tap"], ContentCatalogue.Load(content, [chimes, SoundList.table]).Get(chimes).names);

        // A check that fails without a throw still stops the table.
        var careless = new ContentTable<Chimes>("chimes.json", f => new Chimes(f.Text("chimes.json").Trim().Split(',')), (t, c) =>
        {
            if (t.names.Length < 3) c.Fail("chimes", "fewer than three");
        });
        Assert.Equal("content/chimes.json: chimes: fewer than three", Assert.Throws<GameContentException>(() => ContentCatalogue.Load(content, [careless])).Message);
    }

    [Fact]
    public void The_supplied_content_reads_into_its_tables()
    {
        var c = ContentCatalogue.Load(realContent);
        Assert.StartsWith("https://", c.Get(LinkSettings.table).privacyUrl);
        Assert.True(c.Get(SoundList.table).Defines("Waldhain"));
        Assert.Equal(LocalizationManager.languageKeys, c.Get(LanguageFiles.table).files.Select(f => f.name));
    }

    void EditItems(string file, Action<JsonNode> edit)
    {
        var path = Path.Combine(content, file);
        var doc = JsonNode.Parse(File.ReadAllText(path))!;
        edit(doc);
        File.WriteAllText(path, doc.ToJsonString());
    }

    /// <summary>
    /// Index 0 is chest_common and 1 is chest_legendary, the order the messages above rely on.
    /// </summary>
    static JsonNode Chest(JsonNode doc, int i = 0) => doc["chests"]![i]!;

    [Theory]
    [InlineData("rarities.json", "no epic", "rarity \"rarity_epic\": is missing")]
    [InlineData("rarities.json", "bad name", "rarity \"rarity_gold\": is not a rarity name (rarity_common ... rarity_ultra_rare)")]
    [InlineData("pickaxes.json", "twice", "pickaxe \"pickaxe_01\": is defined twice")]
    [InlineData("pickaxes.json", "no prestige", "pickaxe \"pickaxe_15\": is missing (the game gives it)")]
    [InlineData("chests.json", "twice", "chest \"chest_common\": is defined twice")]
    [InlineData("chests.json", "unknown item", "chest \"chest_common\": lootDrops row 1 item \"pickaxe_99\" is not in content/pickaxes.json")]
    [InlineData("chests.json", "drops 4", "chest \"chest_common\": drops is 4, it must lie in 1..3 (the slots on the stand)")]
    [InlineData("chests.json", "gold drops 4", "chest \"chest_legendary\": max_gold_drops is 4, it must lie in 0..3 (the slots on the stand)")]
    [InlineData("chests.json", "gold 2..1", "chest \"chest_common\": gold rarity range 2..1 must lie in 0..3 with min <= max")]
    [InlineData("chests.json", "gold 0..4", "chest \"chest_common\": gold rarity range 0..4 must lie in 0..3 with min <= max")]
    [InlineData("chests.json", "negative weight", "chest \"chest_common\": lootDrops row 2 has a negative weight")]
    [InlineData("chests.json", "no weight", "chest \"chest_common\": the weights of lootDrops add up to 0, at least 1 is needed")]
    [InlineData("chests.json", "row without items", "chest \"chest_legendary\": lootDrops row 0 has weight 40 and no items")]
    [InlineData("chests.json", "unknown default", "defaultChest: \"chest_rare\" is not a chest of this file")]
    [InlineData("recipes.json", "nothing required", "recipe for \"pickaxe_04\": requires nothing")]
    [InlineData("recipes.json", "amount 0", "recipe for \"pickaxe_03\": \"pickaxe_02\" amount is 0, at least 1 is needed")]
    [InlineData("recipes.json", "required twice", "recipe for \"pickaxe_03\": \"pickaxe_01\" is required twice")]
    [InlineData("recipes.json", "unknown result", "recipe for \"pickaxe_77\": unlocks \"pickaxe_77\" is not in content/pickaxes.json")]
    public void A_broken_item_table_stops_start_up_naming_the_entry(string file, string fault, string message)
    {
        EditItems(file, doc =>
        {
            switch (fault)
            {
                case "no epic": doc["rarities"]!.AsArray().RemoveAt(2); break;
                case "bad name": doc["rarities"]![3]!["ID"] = "rarity_gold"; break;
                // Both tables have a fault called twice; the guard sends the pickaxe row here and
                // leaves the plain case below to the chests.
                case "twice" when file == "pickaxes.json": doc["pickaxes"]![12]!["ID"] = "pickaxe_01"; break;
                case "no prestige": doc["pickaxes"]!.AsArray().RemoveAt(14); break;
                case "twice": Chest(doc, 1)["ID"] = "chest_common"; break;
                case "unknown item": Chest(doc)["lootDrops"]![1]!["items"]![2] = "pickaxe_99"; break;
                case "drops 4": Chest(doc)["drops"] = 4; break;
                case "gold drops 4": Chest(doc, 1)["max_gold_drops"] = 4; break;
                // Only one end of the range moves: the maximum stays 1, which gives 2..1. The next
                // fault leaves the minimum at 0 and gives 0..4.
                case "gold 2..1": Chest(doc)["gold_min_Rarity"] = 2; break;
                case "gold 0..4": Chest(doc)["gold_max_Rarity"] = 4; break;
                case "negative weight": Chest(doc)["lootDrops"]![2]!["weight"] = -5; break;
                case "no weight": foreach (var row in Chest(doc)["lootDrops"]!.AsArray()) row!["weight"] = 0; break;
                case "row without items": Chest(doc, 1)["lootDrops"]![0]!["items"] = new JsonArray(); break;
                case "unknown default": doc["defaultChest"] = "chest_rare"; break;
                case "nothing required": doc["recipes"]![1]!["requires"] = new JsonArray(); break;
                case "amount 0": doc["recipes"]![0]!["requires"]![1]!["amount"] = 0; break;
                case "required twice": doc["recipes"]![0]!["requires"]![1]!["item"] = "pickaxe_01"; break;
                case "unknown result": doc["recipes"]![2]!["unlocks"] = "pickaxe_77"; break;
            }
        });
        var e = Assert.Throws<GameContentException>(() => ContentCatalogue.Load(content));
        Assert.Equal("content/" + file + ": " + message, e.Message);
    }

    [Fact]
    public void Chests_and_recipes_hold_the_definitions_they_name()
    {
        var c = ContentCatalogue.Load(realContent);
        var pickaxes = c.Get(Columna.Items.PickaxeTable.table);
        var chests = c.Get(Columna.Items.ChestTable.table);
        Assert.Equal(new[] { "chest_common", "chest_legendary" }, chests.chests.Select(ch => ch.ID));
        Assert.Same(chests.Get("chest_common"), chests.Default);
        // Same asks for one object, not an equal one: the loot row must point at the pickaxe
        // table's own entry. The indices read as second row, second item.
        Assert.Same(pickaxes.Get("pickaxe_05"), chests.Get("chest_common")!.lootDrops[1].items[1]);
        var recipes = c.Get(Columna.Items.RecipeTable.table).recipes;
        Assert.True(recipes.Length >= 6);
        Assert.Same(pickaxes.Get("pickaxe_07"), recipes.Single(r => r.unlocksID == "pickaxe_07").unlocks);
        Assert.All(recipes.SelectMany(r => r.requires), q => Assert.Same(pickaxes.Get(q.itemID), q.item));
        // Entry 0 is the default pickaxe, the one a new game starts with.
        Assert.Equal("pickaxe_01", pickaxes.pickaxes[0].ID);
        Assert.Equal(16, pickaxes.pickaxes.Length);
        // Distinct and ordered, the pickaxes' rarities must equal the full enum, so each rarity
        // needs at least one pickaxe.
        Assert.Equal(Enum.GetValues<Columna.Items.RarityEnum>(), pickaxes.pickaxes.Select(p => p.rarity).Distinct().Order());
    }
    /// <summary>Every value of a table with its path, entries and the fields inside them alike.</summary>
    static IEnumerable<(string path, JsonNode node)> Values(JsonNode node, string path)
    {
        // Objects and arrays give their children, and a plain value gives none, which ends the
        // recursion. Starting from an empty path, the first chest's drops come out as
        // .chests[0].drops.
        var children = node switch
        {
            JsonObject o => o.Select(kv => (path + "." + kv.Key, kv.Value)),
            JsonArray a => a.Select((v, i) => (path + "[" + i + "]", v)),
            _ => [],
        };
        foreach (var (p, child) in children)
        {
            // A JSON null is a null reference here, with no node to return or replace, so such
            // fields are left out.
            if (child == null) continue;
            yield return (p, child);
            foreach (var inner in Values(child, p)) yield return inner;
        }
    }

    /// <summary>
    /// Functions and not ready nodes, because a JsonNode can have only one parent: each case needs
    /// a newly made one.
    /// </summary>
    static readonly (string name, Func<JsonNode?> make)[] Shapes =
    [
        ("null", () => null), ("{}", () => new JsonObject()), ("[]", () => new JsonArray()),
        ("a number", () => JsonValue.Create(5)), ("a huge number", () => JsonValue.Create(1e300)),
    ];

    /// <summary>
    /// The search covers the top folder only, so the English file, added by hand, stands for the
    /// language files. The ordinal order keeps the rows in the same sequence whatever the machine's
    /// culture.
    /// </summary>
    public static TheoryData<string> TableFiles() =>
        new(Directory.GetFiles(Game.ContentDir, "*.json").Select(Path.GetFileName).Order(StringComparer.Ordinal).Append("languages/language_en.json")!);

    /// <summary>
    /// Each value of each entry of the table in turn replaced by null, {}, [], a number and a huge
    /// number: the tables load, or refuse with the one message, and never throw anything else. A
    /// text, a number or a flag where null, {} or [] stands is refused, and so is any number past
    /// all bounds; the language file only loses its texts to English.
    /// </summary>
    [Theory, MemberData(nameof(TableFiles))]
    public void Nulls_and_wrong_shapes_in_any_field_are_refused_with_the_one_message(string file)
    {
        var path = Path.Combine(content, file);
        string original = File.ReadAllText(path);
        // A language file may load with texts missing, so for it a wrong value need not be
        // refused; an exception of another type still counts as a fault.
        bool strict = !file.StartsWith("languages/", StringComparison.Ordinal);
        var faults = new List<string>();
        int cases = 0;
        foreach (var (at, node) in Values(JsonNode.Parse(original)!, "").ToList())
            foreach (var (shape, make) in Shapes)
            {
                var doc = JsonNode.Parse(original)!;
                var target = Values(doc, "").Single(v => v.path == at).node;
                var replacement = make();
                // The root is not among the values, so the target has a parent: an object, which
                // is set by name, or else an array, set by index.
                if (target.Parent is JsonObject o) o[target.GetPropertyName()] = replacement;
                else ((JsonArray)target.Parent!)[target.GetElementIndex()] = replacement;
                File.WriteAllText(path, doc.ToJsonString());
                cases++;
                string outcome;
                try
                {
                    ContentCatalogue.Load(content);
                    outcome = "loads";
                }
                catch (GameContentException e)
                {
                    outcome = e.Message;
                    // A refusal counts only in the agreed form: the file's path first and all on
                    // one line.
                    if (!e.Message.StartsWith("content/", StringComparison.Ordinal) || e.Message.Contains('\n'))
                        faults.Add(at + " = " + shape + ": message " + e.Message);
                }
                catch (Exception e)
                {
                    faults.Add(at + " = " + shape + ": " + e.GetType().Name + " " + e.Message);
                    // The fault is noted already and there is no outcome to judge, so the check
                    // below is skipped.
                    continue;
                }
                bool scalar = target is JsonValue;
                // && binds tighter than ||, so the huge number is required to fail only where a
                // number stood, while null, {} and [] must fail for any plain value. A 5 is left
                // open, since it may suit the field, and so is anything put in place of a whole
                // object or array.
                bool mustRefuse = strict && scalar && (shape is "null" or "{}" or "[]" || shape == "a huge number" && target.GetValueKind() == System.Text.Json.JsonValueKind.Number);
                if (mustRefuse && outcome == "loads") faults.Add(at + " = " + shape + ": loads");
            }
        File.WriteAllText(path, original);
        // Guards against a file without values, which would pass with nothing tried.
        Assert.True(cases > 0);
        Assert.True(faults.Count == 0, faults.Count + " of " + cases + " cases:\n" + string.Join("\n", faults));
    }
}
