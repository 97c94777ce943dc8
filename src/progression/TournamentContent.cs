/*
 * Names the pickaxes the tournament shop sells, read from tournament.json through a content table.
 * The module initializer registers that table with the catalogue when the assembly is initialised,
 * so no other code has to call it. Check refuses an empty list and any ID that is repeated,
 * unknown or unpriced, and a JSON key without a matching field is refused too.
 */
using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;
using Columna.Items;
using Columna.Platform;

namespace Columna.Progression;

/// <summary>What the tournament shop sells: pickaxes by ID, in the order shown.</summary>
public sealed class TournamentContent
{
    public string[] pickaxeItem = Array.Empty<string>();

    public static readonly ContentTable<TournamentContent> table = new("tournament.json", () => TournamentContentJson.Default.TournamentContent, Check);
    [ModuleInitializer] internal static void Register() => ContentCatalogue.Register(table);

    public static TournamentContent Current => table.Current;

    static void Check(TournamentContent t, ContentCheck c)
    {
        if (t.pickaxeItem.Length == 0) throw c.Fail("pickaxeItem", "the shop sells nothing");
        var seen = new HashSet<string>();
        for (int i = 0; i < t.pickaxeItem.Length; i++)
        {
            string entry = "pickaxeItem[" + i + "]", id = t.pickaxeItem[i];
            // Add returns false for an ID already in the set: with "a", "b", "a" the check fails
            // at pickaxeItem[2].
            if (!seen.Add(id)) throw c.Fail(entry, "\"" + id + "\" is offered twice");
            var pickaxe = c.Table(PickaxeTable.table).Get(id) ?? throw c.Fail(entry, "\"" + id + "\" is not a pickaxe of content/pickaxes.json");
            // A pickaxe without a price would be given away for nothing.
            if (!(pickaxe.tokenValue > 0)) throw c.Fail(entry, "\"" + id + "\" has no tokenValue above 0");
        }
    }
}

[JsonSourceGenerationOptions(IncludeFields = true, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(TournamentContent))]
internal partial class TournamentContentJson : JsonSerializerContext;
