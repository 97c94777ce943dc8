using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;
using Columna.Platform;

namespace Columna.Persistence;

/// <summary>The web addresses the buttons open; configuration, read from content/settings.json.</summary>
public sealed class LinkSettings
{
    public string discordUrl = "", makerUrl = "", storeUrl = "", termsUrl = "", privacyUrl = "";

    public static readonly ContentTable<LinkSettings> table = new("settings.json", () => LinkSettingsJson.Default.LinkSettings, Check);
    [ModuleInitializer] internal static void Register() => ContentCatalogue.Register(table);

    public static LinkSettings Current => table.Current;

    static void Check(LinkSettings s, ContentCheck c)
    {
        Url(c, "discordUrl", s.discordUrl);
        Url(c, "makerUrl", s.makerUrl);
        // A build with no store page leaves it empty: the rating window then only thanks.
        if (s.storeUrl.Length > 0) Url(c, "storeUrl", s.storeUrl);
        Url(c, "termsUrl", s.termsUrl);
        Url(c, "privacyUrl", s.privacyUrl);
    }

    // The buttons open only web addresses; anything else would start a program.
    static void Url(ContentCheck c, string field, string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
            throw c.Fail(field, (url.Length == 0 ? "missing" : "\"" + url + "\" is not a web address") + " (write https://...)");
    }
}

[JsonSourceGenerationOptions(IncludeFields = true, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(LinkSettings))]
internal partial class LinkSettingsJson : JsonSerializerContext;
