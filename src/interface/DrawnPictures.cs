using Columna.Platform;

namespace Columna.Interface;

/// <summary>A set of pictures drawn in code on first use, asked for by name and lent to the shared collection.</summary>
public sealed class DrawnPictures(Func<IEnumerable<Picture>> draw)
{
    Dictionary<string, Picture>? drawn;

    Dictionary<string, Picture> All => drawn ??= draw().ToDictionary(p => p.name);

    public Picture? Find(string name) => All.TryGetValue(name, out var p) ? p : null;

    /// <summary>A picture of the set, which must be one of them.</summary>
    public Picture this[string name] => All[name];

    /// <summary>Adds the set to the shared collection so every window can ask for them by name.</summary>
    public void Register(ImageCollection? collection)
    {
        if (collection == null) return;
        foreach (var (name, p) in All) collection.spriteContainer.TryAdd(name, p);
    }
}
