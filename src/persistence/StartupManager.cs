using Columna.Interface;
using Columna.Platform;

namespace Columna.Persistence;

/// <summary>The first screen: version, a loading indicator until the services are ready, then the play button.</summary>
public sealed class StartupManager : Behaviour
{
    public const string preSettingsKey = "PreSettings";
    public const string defaultScene = "MainScene";

    public WindowLegalCompliance? windowLegalCompliance;
    public SceneObject loading = null!;
    public SceneObject startButton = null!;
    public Text gameVersion = null!;
    public Text menu_play = null!;
    public Text menu_loading = null!;
    public PreSettings? preSettings;

    bool versionShown, opened;

    static string Version => Engine.Current!.platform.version;

    public override void Update(float dt)
    {
        if (opened) return;
        if (!versionShown)
        {
            gameVersion.text = "Version " + Version;
            versionShown = true;
        }
        if (Services.language is not { isReady: true } || Services.audio is not { isReady: true }) return;
        opened = true;
        LoadScene();
        preSettings ??= new PreSettings();
        Init();
    }

    /// <summary>Reads the pre-game record and offers the play button.</summary>
    public void LoadScene()
    {
        if (PlayerPrefs.HasKey(preSettingsKey))
        {
            // Kept, not lost, when it can't be read whole: the next save would otherwise overwrite the only copy.
            preSettings = StoredRecords.ReadKey(preSettingsKey, SaveJson.Default.PreSettings);
        }
        loading.SetActive(false);
        startButton.SetActive(true);
        LocalizeContent();
    }

    public void Init() => SavePreSettings();

    public void SavePreSettings()
    {
        PlayerPrefs.SetString(preSettingsKey, System.Text.Json.JsonSerializer.Serialize(preSettings ?? new PreSettings(), SaveJson.Default.PreSettings));
        PlayerPrefs.Save();
    }

    public void LocalizeContent()
    {
        var loc = Services.language!;
        gameVersion.text = loc.GetLocalizedValue("loading_version") + " " + Version;
        menu_play.text = loc.GetLocalizedValue("loading_play_button");
        menu_loading.text = loc.GetLocalizedValue("loading_loading");
        if (windowLegalCompliance?.legalButtonText is { } legal) legal.text = loc.GetLocalizedValue("legal_button");
    }

    public void StartGame()
    {
        Services.audio?.Play("Click");
        startButton.SetActive(false);
        loading.SetActive(true);
        var scene = preSettings?.currentScene;
        if (string.IsNullOrEmpty(scene) || !IsMap(scene))
        {
            if (!string.IsNullOrEmpty(scene)) Log.Warning("PreSettings names '" + scene + "', which is not a map; opening " + defaultScene);
            scene = defaultScene;
        }
        SceneManager.LoadScene(scene);
    }

    // This screen is scene 0 and the maps are numbered from 1: opening this screen again would lock the player on it.
    static bool IsMap(string scene) => Engine.Current!.scenes.BuildIndexOf(scene) > 0;

    public void OpenDiscordLink() => OpenLink(LinkSettings.Current.discordUrl);

    public void OpenQuillfenLink() => OpenLink(LinkSettings.Current.makerUrl);

    static void OpenLink(string url)
    {
        Services.audio?.Play("Click");
        Engine.Current!.platform.OpenURL(url);
    }
}
