using System.Text.Json;
using System.Text.Json.Serialization;

namespace Columna.Persistence;

/// <summary>The web addresses the buttons open; configuration, read from content/settings.json.</summary>
public sealed class LinkSettings
{
    public string discordUrl = "", makerUrl = "", storeUrl = "", termsUrl = "", privacyUrl = "";

    static LinkSettings? loaded;

    public static LinkSettings Current => loaded ??= Load(Path.Combine(Game.ContentDir, "settings.json"));

    public static LinkSettings Load(string path)
    {
        try
        {
            return JsonSerializer.Deserialize(File.ReadAllText(path), LinkSettingsJson.Default.LinkSettings)
                ?? throw new GameContentException(path + ": empty");
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            throw new GameContentException(path + ": " + e.Message);
        }
    }
}

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(LinkSettings))]
internal partial class LinkSettingsJson : JsonSerializerContext;
