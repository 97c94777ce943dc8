using Columna.Platform;

namespace Columna.Interface;

/// <summary>The player's language: a text by its key, the key itself where the language lacks it (or in a bare test).</summary>
public static class Texts
{
    public static string Get(string key) => Services.language?.GetLocalizedValue(key) ?? key;

    /// <summary>Sets a label from its key; a label that isn't built is left alone.</summary>
    public static void Set(Text? label, string key)
    {
        if (label != null) label.text = Get(key);
    }

    /// <summary>Sets a label from its key now and again after every change of language.</summary>
    public static Text Keep(Text label, string key)
    {
        var k = label.sceneObject.GetComponent<KeptText>() ?? label.sceneObject.AddComponent<KeptText>();
        k.label = label;
        k.key = key;
        k.LocalizeContent();
        return label;
    }
}

/// <summary>A label that shows one key's text in the player's language.</summary>
public sealed class KeptText : Behaviour, ILocalize
{
    public Text? label;
    public string key = "";

    public void LocalizeContent() => Texts.Set(label, key);
}
