using System.Runtime.CompilerServices;
using Columna.Platform;

namespace Columna.Interface;

/// <summary>The configured sounds of content/sounds.json: how each plays and the recipe of its clip.</summary>
public sealed class SoundList : IContentKeys
{
    public static readonly ContentTable<SoundList> table = new("sounds.json", Read);
    [ModuleInitializer] internal static void Register() => ContentCatalogue.Register(table);

    public readonly IReadOnlyList<SoundDefinition> sounds;
    readonly HashSet<string> names;

    public SoundList(IReadOnlyList<SoundDefinition> sounds)
    {
        this.sounds = sounds;
        names = sounds.Select(s => s.name).ToHashSet(StringComparer.Ordinal);
    }

    public bool Defines(string name) => names.Contains(name);

    // The list checks its own entries and that every name the game plays is configured.
    static SoundList Read(ContentFiles files)
    {
        try { return new SoundList(SoundSynth.Parse(files.Text(table.file), "content/" + table.file)); }
        catch (InvalidDataException e) { throw new GameContentException(e.Message); }
    }
}
