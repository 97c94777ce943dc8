using System.Numerics;
using Columna.Interface;
using Columna.Platform;

namespace Columna.Persistence;

/// <summary>
/// Tells the player, above everything and in their language, while saves fail: the store's writer
/// reports why the newest save hasn't reached the disk. Lives for the whole run.
/// </summary>
public sealed class SaveBanner : Behaviour
{
    public const string textKey = "save_failed_banner";
    const float topBar = 190;
    public static SaveBanner? instance;

    public SceneObject panel = null!;
    public Text label = null!;
    string? shownError;
    Dictionary<string, string>? shownTexts;

    /// <summary>Makes the banner's canvas once; it survives scene loads.</summary>
    public static SaveBanner Create()
    {
        var canvas = Ui.Canvas("SaveBannerCanvas", Interface.CanvasOrder.SaveBanner);
        // Just below the maps' top bar, so the gold and diamonds stay in sight.
        var panel = Ui.Rect(canvas, "SaveBanner", new Vector2(0.5f, 1), new Vector2(0, -topBar), new Vector2(1080, 130), new Vector2(0.5f, 1));
        var back = panel.AddComponent<Image>();
        back.color = new Color(0.55f, 0.05f, 0.05f, 0.92f);
        // Shown, never in the way: taps go to what is beneath.
        back.raycastTarget = false;
        var label = Ui.Label(panel, "Text", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1020, 116), 38);
        label.wrap = true;
        panel.SetActive(false);
        var banner = canvas.AddComponent<SaveBanner>();
        banner.panel = panel;
        banner.label = label;
        return banner;
    }

    public override void Awake() => Service.Claim(ref instance, this);

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public override void Update(float dt)
    {
        var error = Engine.Current!.prefs.writeError;
        var texts = Services.language?.localizedText;
        if (ReferenceEquals(error, shownError) && ReferenceEquals(texts, shownTexts)) return;
        shownError = error;
        shownTexts = texts;
        panel.SetActive(error != null);
        if (error != null) label.text = Caption(error);
    }

    public static string Caption(string reason)
    {
        string template = Services.language is { } loc && loc.localizedText.TryGetValue(textKey, out var t) ? t : "Progress cannot be saved: {0}";
        return template.Replace("{0}", reason, StringComparison.Ordinal);
    }
}
