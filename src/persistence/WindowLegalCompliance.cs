using System.Numerics;
using Columna.Interface;
using Columna.Platform;
using static Columna.Interface.Palette;

namespace Columna.Persistence;

/// <summary>
/// The legal pages of the startup screen: terms of use and privacy policy in the browser, and a
/// panel saying what the game collects (nothing).
/// </summary>
public sealed class WindowLegalCompliance : Window, ILocalize
{
    public WindowBackground? windowBackground;
    public StartupManager? startupManager;
    public SceneObject? window_main, window_optout;
    public Button? buttonTerms, buttonPrivacy, buttonOptOut, buttonBack;
    public Text? legal_title, legal_terms, legal_privacy, legal_optout_button, legal_optout_text, legal_back;
    /// <summary>The data page's caption of the folder, and the folder itself.</summary>
    public Text? legal_data_folder, dataFolderPath;

    public override void Awake()
    {
        base.Awake();
        // No frame driver here: the window closes its own dimming layer.
        buttonExit?.onClick.AddListener(HideBackground);
        // A button that is still null is skipped without a word, so the button fields must be
        // assigned before Awake runs.
        buttonTerms?.onClick.AddListener(ShowTermsOfUse);
        buttonPrivacy?.onClick.AddListener(ShowPrivacyPolicy);
        buttonOptOut?.onClick.AddListener(ShowOptOut);
        buttonBack?.onClick.AddListener(ShowMain);
    }

    public void ShowThisWindow()
    {
        Services.audio?.Play("Click");
        if (windowBackground != null)
        {
            // Build leaves the layer's object inactive, so it is switched on before its flag is
            // set.
            windowBackground.sceneObject.SetActive(true);
            windowBackground.active = true;
        }
        LocalizeContent();
        // The window may have been closed on the opt-out panel, so each opening returns to the
        // main one.
        ShowMain();
        Activate();
    }

    void HideBackground()
    {
        // Clears only the flag; the layer's object is not deactivated here.
        if (windowBackground != null) windowBackground.active = false;
    }

    /// <summary>The startup screen has no frame driver to close windows on Esc: the window does it itself.</summary>
    public override void Update(float dt)
    {
        base.Update(dt);
        if (isActive && Input.GetKeyDown(Key.Escape)) buttonExit?.onClick.Invoke();
    }

    public void ShowTermsOfUse() => Open(LinkSettings.Current.termsUrl);

    public void ShowPrivacyPolicy() => Open(LinkSettings.Current.privacyUrl);

    static void Open(string url)
    {
        Services.audio?.Play("Click");
        Engine.Current!.platform.OpenURL(url);
    }

    public void ShowOptOut()
    {
        window_main?.SetActive(false);
        window_optout?.SetActive(true);
    }

    public void ShowMain()
    {
        window_optout?.SetActive(false);
        window_main?.SetActive(true);
    }

    public void LocalizeContent()
    {
        Texts.Set(legal_terms, "legal_terms");
        Texts.Set(legal_privacy, "legal_privacy");
        Texts.Set(legal_optout_button, "legal_optout_button");
        Texts.Set(legal_optout_text, "legal_optout_text");
        Texts.Set(legal_back, "legal_back");
        Texts.Set(legal_data_folder, "legal_data_folder");
        if (dataFolderPath != null) dataFolderPath.text = Engine.Current?.platform.persistentDataPath ?? "";
    }

    /// <summary>The window and its dimming layer on the startup screen's canvas, with the small link that opens it.</summary>
    public static WindowLegalCompliance Build(SceneObject canvas, StartupManager manager, Picture? linkSprite)
    {
        // The link sits low on the screen, beside the version: small, as legal links are. It is made
        // before the dimming layer, which then covers it with the rest of the screen.
        var link = Ui.Button(canvas, "legalButton", new(0.5f, 0f), new(330, 215), new(220, 90), linkSprite, "", 34);
        var dim = Ui.Stretch(canvas, "WindowBackground");
        dim.AddComponent<Image>().color = new Color(0, 0, 0, 0);
        var layer = dim.AddComponent<WindowBackground>();
        layer.sceneHasNoController = true;
        dim.SetActive(false);

        var frame = WindowFrame.Build<WindowLegalCompliance>(canvas, new() { name = "WindowLegalCompliance", title = "legal_title" }, new WindowRegistry(), null,
            new(0, 60), new(900, 1000), "legal_title", 64);
        var w = frame.window;
        var o = frame.panel;
        w.windowBackground = layer;
        w.startupManager = manager;
        w.legal_title = frame.title;

        var main = Ui.Stretch(o, "window_main");
        w.window_main = main;
        (w.buttonTerms, w.legal_terms) = Button(main, "buttonTerms", new(0, -320), "ButtonGold");
        (w.buttonPrivacy, w.legal_privacy) = Button(main, "buttonPrivacy", new(0, -500), "ButtonGold");
        (w.buttonOptOut, w.legal_optout_button) = Button(main, "buttonOptOut", new(0, -680), "ButtonGreen");

        var optout = Ui.Stretch(o, "window_optout");
        w.window_optout = optout;
        var text = Ui.Label(optout, "legal_optout_text", "", new(0.5f, 1f), new(0, -400), new(780, 330), 44, ink);
        text.wrap = true;
        text.raycastTarget = false;
        w.legal_optout_text = text;
        // Where the progress lives: the folder the game uses, as the player would type it.
        w.legal_data_folder = Ui.Label(optout, "legal_data_folder", "", new(0.5f, 1f), new(0, -595), new(780, 50), 38, ink);
        w.legal_data_folder.raycastTarget = false;
        w.dataFolderPath = Ui.Label(optout, "dataFolderPath", "", new(0.5f, 1f), new(0, -650), new(800, 50), 34, ink);
        w.dataFolderPath.raycastTarget = false;
        (w.buttonBack, w.legal_back) = Button(optout, "buttonBack", new(0, -760), "ButtonGrey");
        optout.SetActive(false);
        o.SetActive(false);

        link.onClick.AddListener(w.ShowThisWindow);
        w.legalButtonText = link.sceneObject.GetComponentInChildren<Text>(true);
        return w;
    }

    /// <summary>
    /// The link is visible before the window is ever opened, so StartupManager.LocalizeContent
    /// fills this label, not the method here. It gets here through its windowLegalCompliance field,
    /// which Build does not set: the caller must assign the returned window.
    /// </summary>
    public Text? legalButtonText;

    /// <summary>
    /// Positions count down from the parent's top centre. The main panel's buttons are 180 apart
    /// and 140 high, which leaves gaps of 40. Labels start empty and are returned so that
    /// LocalizeContent can fill them.
    /// </summary>
    static (Button, Text) Button(SceneObject parent, string name, Vector2 pos, string sprite)
    {
        var b = Ui.Button(parent, name, new(0.5f, 1f), pos, new(600, 140), ImageCollection.Sprite(sprite), "", 48);
        return (b, b.sceneObject.GetComponentInChildren<Text>(true)!);
    }
}
