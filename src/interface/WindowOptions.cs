using System.Numerics;
using System.Text.Json;
using Columna.Economy;
using Columna.Persistence;
using Columna.Platform;
using static Columna.Interface.Palette;

namespace Columna.Interface;

/// <summary>One switch of the options window: its button, the button's picture and its label.</summary>
public class Setting
{
    public Button? button;
    public Image? image;
    public Text? txt;
}

/// <summary>A switch that acts only after several presses in a row, each earlier press showing the next warning.</summary>
public sealed class SettingConfirmation : Setting
{
    public int state;
    public string[] hintsID = [];
}

/// <summary>
/// The options: music and sound switches, the language going round the languages offered, the map
/// reset behind its warnings, and the players' chat page. Closing it keeps the language choice and
/// saves the game.
/// </summary>
public sealed class WindowOptions : Window, ILocalize
{
    public GameLogic? gameLogic;
    public MapContext? map;
    public Setting music = new(), sound = new(), fullscreen = new();
    public Text? window_settings_fullscreen;
    public SaveFileButtons? saveFile;
    public SettingConfirmation reset = new();
    public Text? window_settings_name, window_settings_music, window_settings_sound, window_settings_gamereset;
    public readonly Dictionary<string, LocalizationLanguage> flagDictionary = new();
    public readonly List<LocalizationLanguage> flagList = new();
    public int currentIndex;
    public Button? switch_local_button;
    public Image? flag_image;
    public Text? flag_name;
    public Text? switch_local;
    public Button? buttonDiscord;
    public Text? buttonDiscordText;
    public Setting notation = new();
    public Text? window_settings_notation;
    public Button? buttonStatistics;
    public Text? buttonStatisticsText;
    /// <summary>Opened by <see cref="buttonStatistics"/> in place of this window.</summary>
    public Window? windowStatistics;

    /// <summary>Wires the buttons and numbers the languages; the builder calls it once.</summary>
    public void Setup(IEnumerable<OptionsLanguage> languages, string[] hintsID)
    {
        music.button?.onClick.AddListener(OnMusicButton);
        sound.button?.onClick.AddListener(OnSoundButton);
        fullscreen.button?.onClick.AddListener(OnFullscreenButton);
        reset.button?.onClick.AddListener(OnResetButton);
        switch_local_button?.onClick.AddListener(SwitchLanguage);
        buttonDiscord?.onClick.AddListener(TaskOnClickButtonDiscord);
        notation.button?.onClick.AddListener(OnNotationButton);
        buttonStatistics?.onClick.AddListener(OnStatisticsButton);
        reset.hintsID = hintsID;
        flagList.Clear();
        flagDictionary.Clear();
        foreach (var l in languages)
        {
            var entry = new LocalizationLanguage { key = l.key, flagName = l.flagName, flag = Flags.For(l.key), indexCounter = flagList.Count };
            flagList.Add(entry);
            flagDictionary[entry.key] = entry;
        }
        // Labelled from the start, so the texts can be measured before the window is first shown.
        LocalizeContent();
        SetLanguage(Services.language?.currentLanguage ?? "");
    }

    // Told to a dump from its first showing; a window never shown is never woken, nor destroyed as one.
    public override void Awake()
    {
        base.Awake();
        SceneDump.State += WriteState;
    }

    public override void OnDestroy() => SceneDump.State -= WriteState;

    /// <summary>Each showing starts the reset's count again and shows the stored switches and language.</summary>
    public override void Activate()
    {
        base.Activate();
        reset.state = 0;
        LocalizeContent();
        SetLanguage(Services.language?.currentLanguage ?? "");
    }

    public void LocalizeContent()
    {
        Texts.Set(window_settings_gamereset, "window_settings_gamereset");
        Texts.Set(window_settings_music, "window_settings_music");
        Texts.Set(window_settings_sound, "window_settings_sound");
        ChangeButtonState(music, GameLogic.settings.music);
        ChangeButtonState(sound, GameLogic.settings.sound);
        Texts.Set(window_settings_fullscreen, "window_settings_fullscreen");
        if (Engine.Current != null) ChangeButtonState(fullscreen, Screen.fullScreen);
        Texts.Set(switch_local, "window_settings_change");
        Texts.Set(buttonDiscordText, "window_settings_chat");
        Texts.Set(window_settings_notation, "window_settings_notation");
        Texts.Set(buttonStatisticsText, "window_settings_statistics");
        ShowNotation();
        // The warning of the press the count has reached, also when the language changes mid-count.
        ShowResetHint();
    }

    public static void ChangeButtonState(Setting _setting, bool _state)
    {
        Texts.Set(_setting.txt, _state ? "on_button" : "off_button");
        var pictures = Services.images?.defaultButton ?? Pictures.shared.defaultButton;
        if (_setting.image != null && pictures.Count > 1) _setting.image.sprite = pictures[_state ? 1 : 0];
    }

    void ShowResetHint()
    {
        if (reset.state < reset.hintsID.Length) Texts.Set(reset.txt, reset.hintsID[reset.state]);
    }

    public void OnMusicButton()
    {
        Services.audio?.Play("Tap");
        var s = GameLogic.settings;
        s.music = !s.music;
        // Off silences every loop; on starts only what this map plays.
        if (!s.music) Services.audio?.StopMusic();
        else gameLogic?.PlayMapMusic();
        ChangeButtonState(music, s.music);
    }

    public void OnSoundButton()
    {
        Services.audio?.Play("Tap");
        GameLogic.settings.sound = !GameLogic.settings.sound;
        ChangeButtonState(sound, GameLogic.settings.sound);
    }

    /// <summary>The window follows at once (F11 does the same).</summary>
    public void OnFullscreenButton()
    {
        Services.audio?.Play("Tap");
        Screen.fullScreen = !Screen.fullScreen;
        ChangeButtonState(fullscreen, Screen.fullScreen);
    }

    // The button shows the notation itself, the same in every language.
    static readonly string[] notationSamples = { "1.23aa", "1.23e45", "12.3e45" };

    void ShowNotation()
    {
        if (notation.txt != null) notation.txt.text = notationSamples[(int)NotationOption.current];
    }

    public void OnNotationButton()
    {
        Services.audio?.Play("Tap");
        NotationOption.Next();
        ShowNotation();
        // Every amount on screen is written again in the new notation.
        LocalizationManager.LocalizeAll();
        gameLogic?.RelabelAmounts();
    }

    public void OnStatisticsButton()
    {
        Services.audio?.Play("Click");
        TaskOnClickButtonExit();
        windowStatistics?.Activate();
    }

    public void OnResetButton()
    {
        Services.audio?.Play("Tap");
        reset.state++;
        if (reset.state >= reset.hintsID.Length)
        {
            reset.state = 0;
            TaskOnClickButtonExit();
            if (gameLogic != null)
            {
                if (Engine.Current is { } engine) SaveBackups.BeforeStep(engine, "reset");
                Columna.Progression.PlayStatistics.Reset();
                gameLogic.ResetGame();
                // A reset doesn't save by itself: the map starts again on disk too.
                map?.applicationScript?.SaveOnPauseOrQuit();
            }
        }
        ShowResetHint();
    }

    public void SwitchLanguage()
    {
        Services.audio?.Play("Tap");
        if (flagList.Count == 0) return;
        currentIndex = currentIndex + 1 >= flagList.Count ? 0 : currentIndex + 1;
        string key = flagList[currentIndex].key;
        if (!flagDictionary.ContainsKey(key)) return;
        var language = Services.language;
        if (language == null) return;
        language.LoadLocalizedText(key);
        LocalizationManager.LocalizeAll();
        SetLanguage(key);
    }

    public void SetLanguage(string _id)
    {
        if (!flagDictionary.TryGetValue(_id, out var l)) return;
        currentIndex = l.indexCounter;
        if (flag_image != null) flag_image.sprite = l.flag;
        if (flag_name != null) flag_name.text = l.flagName;
    }

    public void TaskOnClickButtonDiscord()
    {
        Services.audio?.Play("Click");
        Engine.Current!.platform.OpenURL(LinkSettings.Current.discordUrl);
    }

    public override void OnDisable()
    {
        // The map's end takes the window down with it after the map's own save: nothing to keep then.
        var app = map?.applicationScript;
        if (app == null || app.isDestroyed) return;
        Services.language?.SaveLocal();
        app.SaveOnPauseOrQuit();
    }

    void WriteState(Utf8JsonWriter w)
    {
        w.WriteStartObject("options");
        w.WriteString("language", Services.language?.currentLanguage ?? "");
        w.WriteBoolean("music", GameLogic.settings.music);
        w.WriteBoolean("sound", GameLogic.settings.sound);
        w.WriteBoolean("fullScreen", Screen.fullScreen);
        SceneDump.Number(w, "resetState", reset.state);
        w.WriteString("notation", NotationOption.Name(NotationOption.current));
        w.WriteEndObject();
    }

    // ---- the window's insides

    const float width = 960, height = 1270;
    static Picture? chatIcon;

    /// <summary>The window in the shared frame, its top edge at <paramref name="top"/> on the canvas, registered for the options button.</summary>
    public static WindowOptions Build(SceneObject canvas, MapContext map, float top)
    {
        var frame = WindowFrame.Build<WindowOptions>(canvas, new() { name = "WindowOptions", opener = "ButtonSettings", title = "window_settings_name" }, map.windows, map.controller,
            new(0, top - height / 2 - UiLayout.canvasHeight / 2), new(width, height), "window_settings_name", 64);
        var w = frame.window;
        var o = frame.panel;
        w.gameLogic = map.gameLogic;
        w.map = map;
        w.window_settings_name = frame.title;
        // Its lower-bar button shows it open.
        w.buttonBackground = map.controller?.buttonSettings?.sceneObject.GetComponent<Image>();
        var pictures = Services.images?.defaultButton ?? Pictures.shared.defaultButton;

        // Each row: its caption on the left, its button on the right.
        w.window_settings_music = Caption(o, "window_settings_music", -250);
        w.music = Switch(o, "music", -250, pictures[1]);
        w.window_settings_sound = Caption(o, "window_settings_sound", -372);
        w.sound = Switch(o, "sound", -372, pictures[1]);

        w.switch_local = Caption(o, "switch_local", -494);
        var gold = pictures[3];
        var lang = Ui.Button(o, "switch_local_button", new(0.5f, 1f), new(235, -494), new(390, 108), gold);
        w.switch_local_button = lang;
        w.flag_image = Ui.Image(lang.sceneObject, "flag_image", new(0f, 0.5f), new(66, 0), new(84, 56), null);
        w.flag_image.raycastTarget = false;
        w.flag_name = Ui.Label(lang.sceneObject, "flag_name", "", new(0f, 0.5f), new(246, 0), new(244, 84), 46, gold.ink);
        w.flag_name.raycastTarget = false;

        w.window_settings_gamereset = Caption(o, "window_settings_gamereset", -616);
        var resetSetting = Switch(o, "reset", -616, pictures[2]);
        w.reset = new SettingConfirmation { button = resetSetting.button, image = resetSetting.image, txt = resetSetting.txt };

        w.window_settings_fullscreen = Caption(o, "window_settings_fullscreen", -738);
        w.fullscreen = Switch(o, "fullscreen", -738, pictures[1]);
        w.window_settings_notation = Caption(o, "window_settings_notation", -860);
        w.notation = Switch(o, "notation", -860, pictures[3]);

        // The save file: two buttons side by side, what happened on the line under them.
        var file = o.AddComponent<SaveFileButtons>();
        file.map = map;
        file.buttonExport = Ui.Button(o, "buttonExport", new(0.5f, 1f), new(-215, -983), new(410, 110), gold, "", 44);
        file.exportText = file.buttonExport.sceneObject.GetChild(0).GetComponent<Text>();
        file.buttonImport = Ui.Button(o, "buttonImport", new(0.5f, 1f), new(215, -983), new(410, 110), gold, "", 44);
        file.importText = file.buttonImport.sceneObject.GetChild(0).GetComponent<Text>();
        file.message = Ui.Label(o, "saveFileMessage", "", new(0.5f, 1f), new(0, -1068), new(860, 60), 28, ink);
        file.message.wrap = true;
        file.message.raycastTarget = false;
        file.Setup();
        w.saveFile = file;

        // The last row: the chat page and the statistics side by side.
        var chat = Ui.Button(o, "buttonDiscord", new(0.5f, 1f), new(-225, -1160), new(430, 120), pictures[2]);
        w.buttonDiscord = chat;
        Ui.Image(chat.sceneObject, "Icon", new(0f, 0.5f), new(62, 0), new(80, 80), chatIcon ??= Columna.Scenes.StartupPictures.ChatIcon()).raycastTarget = false;
        w.buttonDiscordText = Ui.Label(chat.sceneObject, "Text", "", new(0f, 0.5f), new(265, 0), new(300, 90), 48, pictures[2].ink);
        w.buttonDiscordText.raycastTarget = false;
        var stats = Ui.Button(o, "ButtonStatistics", new(0.5f, 1f), new(225, -1160), new(430, 120), pictures[2]);
        w.buttonStatistics = stats;
        w.buttonStatisticsText = Ui.Label(stats.sceneObject, "Text", "", new(0.5f, 0.5f), Vector2.Zero, new(390, 90), 48, pictures[2].ink);
        w.buttonStatisticsText.raycastTarget = false;

        var options = OptionsContent.Current;
        w.Setup(options.languages, options.hintsID);
        o.SetActive(false);
        return w;
    }

    static Text Caption(SceneObject parent, string name, float y)
    {
        var t = Ui.Label(parent, name, "", new(0.5f, 1f), new(-215, y), new(430, 90), 52, ink, TextAnchor.MiddleLeft);
        t.raycastTarget = false;
        return t;
    }

    static Setting Switch(SceneObject parent, string name, float y, Picture picture)
    {
        var b = Ui.Button(parent, name, new(0.5f, 1f), new(235, y), new(390, 108), picture, "", 50);
        return new Setting { button = b, image = b.sceneObject.GetComponent<Image>(), txt = b.sceneObject.GetChild(0).GetComponent<Text>() };
    }
}
