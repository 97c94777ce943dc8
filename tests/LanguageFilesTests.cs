/*
 * Checks the game's translation files themselves, one test case per file. LanguagesFolder finds
 * the folder, LanguageFiles lists its files as theory rows, and ReadItems parses one strictly for
 * both tests. The first test judges a file by itself, the second compares its keys and placeholder
 * tokens with the English file, which therefore has to be present and free of duplicate keys.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using Xunit;

namespace Columna.Tests;

public class LanguageFilesTests
{
    /// <summary>
    /// Both members are nullable so that a missing key or value arrives as null and can be reported
    /// by the test.
    /// </summary>
    private sealed class Item
    {
        public string? key { get; set; }
        public string? value { get; set; }
    }

    private sealed class LanguageFile
    {
        public List<Item>? items { get; set; }
    }

    // The build output carries a copy of content/ too; prefer the repository's own folder so a
    // stale or deleted file in bin/ can neither hide a fault nor invent one.
    private static string LanguagesFolder()
    {
        string? firstFound = null;
        // Climbs from the test binaries towards the root. A folder that also holds
        // src/Columna.csproj wins at once; any other content/languages is only remembered.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "languages");
            if (!Directory.Exists(candidate))
                continue;
            if (File.Exists(Path.Combine(dir.FullName, "src", "Columna.csproj")))
                return candidate;
            // Keeps the nearest folder met on the way up, used when no project file turns up.
            firstFound ??= candidate;
        }
        return firstFound ?? throw new DirectoryNotFoundException("No content/languages folder above " + AppContext.BaseDirectory);
    }

    public static TheoryData<string> LanguageFiles()
    {
        var data = new TheoryData<string>();
        // Directory.GetFiles promises no order, so the names are sorted to keep the test cases in
        // a stable sequence.
        foreach (var path in Directory.GetFiles(LanguagesFolder(), "language_*.json").OrderBy(p => p, StringComparer.Ordinal))
            data.Add(Path.GetFileName(path));
        return data;
    }

    // Unknown members mean the file is not in the shape the game reads.
    private static readonly JsonSerializerOptions StrictShape = new() { UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow };

    /// <summary>
    /// Fails on an unknown member, on a file holding just null and on a missing items list. Member
    /// names are matched by exact case, so "Items" would count as unknown.
    /// </summary>
    private static List<Item> ReadItems(string fileName)
    {
        var text = File.ReadAllText(Path.Combine(LanguagesFolder(), fileName));
        var file = JsonSerializer.Deserialize<LanguageFile>(text, StrictShape);
        Assert.NotNull(file);
        Assert.NotNull(file!.items);
        return file.items!;
    }

    [Theory]
    [MemberData(nameof(LanguageFiles))]
    public void File_has_unique_keys_and_no_empty_value(string fileName)
    {
        var items = ReadItems(fileName);
        Assert.NotEmpty(items);

        // A value made only of spaces counts as empty. Items without a key appear as "(no key)",
        // so they still show up in the message.
        var badItems = items.Where(i => string.IsNullOrEmpty(i.key) || string.IsNullOrWhiteSpace(i.value))
            .Select(i => i.key ?? "(no key)").ToList();
        Assert.True(badItems.Count == 0, $"{fileName}: missing key or empty value for: {string.Join(", ", badItems)}");

        // Ordinal comparison keeps keys that differ only in case apart.
        var duplicates = items.GroupBy(i => i.key, StringComparer.Ordinal).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.True(duplicates.Count == 0, $"{fileName}: duplicate keys: {string.Join(", ", duplicates)}");
    }

    // Tokens the code replaces or the player must see unchanged: format slots, "(VAL)", the
    // xxx/yyy/zzz/XXX markers and numbers such as the 40 stone the tutorial swaps for the real cost.
    private static readonly Regex Placeholder = new(@"\{\d+\}|\(VAL\)|xxx|yyy|zzz|XXX|\d+", RegexOptions.CultureInvariant);

    [Theory]
    [MemberData(nameof(LanguageFiles))]
    public void File_has_the_same_keys_and_placeholders_as_english(string fileName)
    {
        // ToDictionary throws on a repeated key, so a duplicate in the English file stops this
        // test for every language.
        var english = ReadItems("language_en.json").ToDictionary(i => i.key!, i => i.value!, StringComparer.Ordinal);
        // Repeated keys are tolerated here by taking the first copy, since the other test reports
        // them.
        var own = ReadItems(fileName).GroupBy(i => i.key!, StringComparer.Ordinal)
            .ToDictionary(g => g.Key, g => g.First().value ?? "", StringComparer.Ordinal);

        var missing = english.Keys.Except(own.Keys).OrderBy(k => k, StringComparer.Ordinal).ToList();
        var extra = own.Keys.Except(english.Keys).OrderBy(k => k, StringComparer.Ordinal).ToList();
        // This has to pass before the token check, which looks up every English key in the file's
        // own table and would throw on a missing one.
        Assert.True(missing.Count == 0 && extra.Count == 0,
            $"{fileName}: missing [{string.Join(", ", missing)}]; extra [{string.Join(", ", extra)}]");

        // Each distinct token of an English text must occur somewhere in the translation. For "Pay
        // 40 for {0}" the tokens are 40 and {0}; the digit inside the braces is not taken
        // separately, because the slot is matched as a whole. The order of tokens is free, as
        // translations may turn a sentence round.
        var lost = english
            .SelectMany(e => Placeholder.Matches(e.Value).Select(m => m.Value).Distinct()
                .Where(token => !own[e.Key].Contains(token, StringComparison.Ordinal))
                .Select(token => $"{e.Key} lacks \"{token}\""))
            .ToList();
        Assert.True(lost.Count == 0, $"{fileName}: {string.Join("; ", lost)}");
    }
}
