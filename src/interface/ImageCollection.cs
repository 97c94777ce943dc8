using Columna.Platform;

namespace Columna.Interface;

/// <summary>The shared pictures by name; lives for the whole run.</summary>
public sealed class ImageCollection : Behaviour
{
    public static ImageCollection? instance;

    /// <summary>Pictures registered under their own names; the drawn set when left empty.</summary>
    public List<Picture> addIDSpritesHere = new();
    public readonly Dictionary<string, Picture> spriteContainer = new();
    public Picture onErrorSprite = null!;
    public Picture? gold, diamonds;
    /// <summary>0 grey (not possible), 1 coloured (possible), 2 and 3 premium purple and gold.</summary>
    public List<Picture> defaultButton = new();
    public List<Picture> smallButton = new();
    /// <summary>0 normal, 1 open window or running booster, 2 booster button while none runs.</summary>
    public List<Picture> lowerBarIcon = new();
    /// <summary>By prestige level.</summary>
    public List<Picture> prestigeIcon = new();

    public override void Awake()
    {
        if (!Service.Claim(ref instance, this)) return;

        if (addIDSpritesHere.Count == 0) UseDrawnSet(Pictures.shared);
        onErrorSprite ??= Pictures.shared.error;
        foreach (var p in addIDSpritesHere)
            if (!spriteContainer.TryAdd(p.name, p))
                Log.Warning("Picture name used twice: " + p.name);
    }

    void UseDrawnSet(PictureSet set)
    {
        addIDSpritesHere.AddRange(set.all);
        onErrorSprite = set.error;
        gold = set.gold;
        diamonds = set.diamonds;
        defaultButton = new List<Picture>(set.defaultButton);
        smallButton = new List<Picture>(set.smallButton);
        lowerBarIcon = new List<Picture>(set.lowerBarIcon);
        prestigeIcon = new List<Picture>(set.prestigeIcon);
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>A shared picture by name, also while the collection does not exist yet (scene builders run before Awake).</summary>
    public static Picture Sprite(string name) => instance?.GetSprite(name) ?? Pictures.shared.Get(name);

    /// <summary>
    /// The badge of a prestige level, the highest one past the last. The drawn badges stand in while
    /// the collection does not exist yet or holds none, so a floor never shows an empty badge.
    /// </summary>
    public static Picture PrestigeBadge(int prestige)
    {
        var icons = instance?.prestigeIcon is { Count: > 0 } own ? own : Pictures.shared.prestigeIcon;
        return icons[Math.Clamp(prestige, 0, icons.Count - 1)];
    }

    public Picture GetSprite(string? _id) =>
        _id != null && spriteContainer.TryGetValue(_id, out var p) ? p : onErrorSprite;
}
