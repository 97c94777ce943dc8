using Columna.Interface;
using Columna.Platform;

namespace Columna.Persistence;

/// <summary>The first screen: version, a loading indicator until the services are ready, then the play button.</summary>
public sealed class StartupManager : Behaviour
{
    public const string preSettingsKey = "PreSettings";
    public const string defaultScene = "MainScene";

    public SceneObject? windowLegalCompliance;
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
        if (LocalizationManager.instance is not { isReady: true } || AudioManager.instance is not { isReady: true }) return;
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
            var text = PlayerPrefs.GetString(preSettingsKey);
            preSettings = SaveJson.Read(text, SaveJson.Default.PreSettings);
            if (preSettings == null)
            {
                // Kept, not lost: the next save would otherwise overwrite the only copy.
                var backup = preSettingsKey + ".unreadable-" + Clock.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
                PlayerPrefs.CopyKey(preSettingsKey, backup);
                Log.Warning("PreSettings couldn't be read; kept as " + backup + ", starting with a fresh one");
            }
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
        var loc = LocalizationManager.instance!;
        gameVersion.text = loc.GetLocalizedValue("loading_version") + " " + Version;
        menu_play.text = loc.GetLocalizedValue("loading_play_button");
        menu_loading.text = loc.GetLocalizedValue("loading_loading");
    }

    public void StartGame()
    {
        AudioManager.instance?.Play("Click");
        startButton.SetActive(false);
        loading.SetActive(true);
        var scene = preSettings?.currentScene;
        if (string.IsNullOrEmpty(scene) || !Engine.Current!.scenes.Has(scene))
        {
            if (!string.IsNullOrEmpty(scene)) Log.Warning("PreSettings names an unknown scene '" + scene + "'; opening " + defaultScene);
            scene = defaultScene;
        }
        SceneManager.LoadScene(scene);
    }

    public void OpenDiscordLink() => OpenLink(LinkSettings.Current.discordUrl);

    public void OpenQuillfenLink() => OpenLink(LinkSettings.Current.makerUrl);

    static void OpenLink(string url)
    {
        AudioManager.instance?.Play("Click");
        Engine.Current!.platform.OpenURL(url);
    }
}
