/*
 * Plays a headless game through its named buttons and checks the options window's labels, the live
 * settings and what is stored. Start opens the game on a data folder of the test's own; called
 * again, it ends the current run and opens the next on the same folder, which is how the tests
 * check what survives a restart. Settings, audio switches and the active map are static, so the
 * constructor replaces the switches and Dispose puts them back.
 */
using Columna.Economy;
using Columna.Interface;
using Columna.Persistence;
using Columna.Platform;

namespace Columna.Tests;

/// <summary>The options window in the headless game, pressed as a player presses it.</summary>
public sealed class OptionsTests : IDisposable
{
    /// <summary>
    /// The order matters: it is the order in which the language button steps, and the index of each
    /// language in OptionsContent.
    /// </summary>
    static readonly string[] languages = ["en", "de", "es", "fr", "ja", "ko", "pl", "ru", "tr", "uk"];
    /// <summary>
    /// Field initializers run before the constructor body, so these hold the switches as they were
    /// before the constructor replaces them.
    /// </summary>
    readonly Func<bool> musicBefore = AudioManager.musicOn, soundBefore = AudioManager.soundOn;
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "columna-options-" + Guid.NewGuid().ToString("N"));
    TestGame? game;

    public OptionsTests()
    {
        // The switches alone decide, whatever the environment says.
        AudioManager.musicOn = () => GameLogic.settings.music;
        AudioManager.soundOn = () => GameLogic.settings.sound;
    }

    public void Dispose()
    {
        AudioManager.musicOn = musicBefore;
        AudioManager.soundOn = soundBefore;
        game?.Dispose();
        // A folder that was never created also raises an IOException, so a test that fails early
        // still cleans up quietly.
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    /// <summary>The game as a player starts it, on the map the last run ended on.</summary>
    TestGame Start(string lang = "en")
    {
        // The old run must end fully before the next begins. Resetting the globals makes the new
        // game read its state from the data folder instead of finding what the last run left in
        // static fields.
        if (game != null)
        {
            game.host.EndAsPlayerWould();
            game.engine.Shutdown();
            Globals.Reset();
        }
        game = new TestGame(Game.Setup, lang: lang, dataDir: dataDir);
        game.Frame(3);
        Press("startButton");
        game.Play(3);
        return game;
    }

    /// <summary>
    /// Map and Options are looked up on each use, because a scene change or a second Start replaces
    /// the objects behind them.
    /// </summary>
    static MapContext Map => MapContext.Active(Engine.Current)!;
    static WindowOptions Options => (WindowOptions)Map.windows.Named("WindowOptions")!.window!;

    static void Press(string name)
    {
        // Accepts a bare name or a path such as "WindowOptions/music". A button that is missing or
        // refuses the press fails the test at once, so later checks never run on a press that
        // didn't happen.
        var b = SceneObject.Find(name)?.GetComponent<Button>();
        Assert.True(b != null && UiSystem.Press(b), name + " is not shown or can't be pressed");
    }

    void OpenOptions()
    {
        Press("ButtonSettings");
        // Opening and closing take game time, so frames are played before the state is checked.
        game!.Play(0.5);
        Assert.True(Options.isActive, "the options window did not open");
    }

    void CloseOptions()
    {
        Press("WindowOptions/buttonExit");
        game!.Play(1);
        Assert.False(Options.sceneObject.activeSelf);
    }

    void GoTo(string scene)
    {
        Map.applicationScript!.LoadScene(scene);
        game!.Play(3);
        Assert.Equal(scene, game.engine.scenes.active?.name);
    }

    static string Shown(Text? t) => t?.text ?? "(no text)";

    [Fact]
    public void The_switches_are_stored_and_a_map_opened_later_keeps_them()
    {
        Start();
        // Pompei gets a record of its own while both switches are still on.
        GoTo("Volcano");
        GoTo("MainScene");
        OpenOptions();
        Press("WindowOptions/music");
        Press("WindowOptions/sound");
        Assert.Equal(("Off", "Off"), (Shown(Options.music.txt), Shown(Options.sound.txt)));
        CloseOptions();
        // A map's record is stored under its scene name. Reading it back checks what was saved,
        // not just the live settings.
        var roma = SaveJson.Read(game!.engine.prefs.GetString("MainScene"), SaveJson.Default.GameData)!;
        Assert.Equal((false, false), (roma.settings!.music, roma.settings.sound));

        // Pompei's older record says on: the player's newer choice stands.
        GoTo("Volcano");
        Assert.Equal((false, false), (GameLogic.settings.music, GameLogic.settings.sound));
        OpenOptions();
        Assert.Equal(("Off", "Off"), (Shown(Options.music.txt), Shown(Options.sound.txt)));
        // The label could say "Off" while the track still runs, so the sound source is checked
        // too.
        Assert.False(Services.audio!.soundCollection["Waldhain"].sound.source!.isPlaying);

        // The next run opens the map it ended on and reads its switches.
        Start();
        Assert.Equal("Volcano", game!.engine.scenes.active?.name);
        Assert.Equal((false, false), (GameLogic.settings.music, GameLogic.settings.sound));
    }

    [Fact]
    public void The_notation_goes_round_relabels_the_amounts_and_is_read_at_the_next_start()
    {
        // Stored by an earlier run, with a member of another option beside it.
        Directory.CreateDirectory(dataDir);
        // Flushed and closed before the game starts, so the game finds the value on disk.
        using (var s = PrefsStore.Open(Path.Combine(dataDir, "prefs.db")))
        {
            s.SetString(NotationOption.key, "{\"notation\":\"engineering\",\"fullscreen\":true}");
            s.Flush();
        }
        Start();
        var g = Map.gameLogic!;
        // Adding the difference makes the gold exactly 12345, whatever the map started with.
        // Engineering notation keeps the exponent a multiple of three, hence 12.3e3.
        g.AddGold(12345 - g.gold);
        game!.Frame();
        Assert.Equal("12.3e3", Shown(g.goldTxt));
        OpenOptions();
        // The button's label is a sample number written in the current notation. The presses go
        // from engineering to letters and then to scientific.
        Assert.Equal("12.3e45", Shown(Options.notation.txt));

        Press("WindowOptions/notation");
        game.Frame();
        Assert.Equal(("1.23aa", "12.3k"), (Shown(Options.notation.txt), Shown(g.goldTxt)));
        // A label written only when its amount changes follows too: the mine's stone counter.
        g.mineList[-1].resourceAmount = 4560;
        var counter = Map.building!.floorList[-1].go!.GetComponent<Columna.Building.MineScript>()!.counter!;
        Press("WindowOptions/notation");
        game.Frame();
        Assert.Equal(("1.23e45", "1.23e4", "4.56e3"), (Shown(Options.notation.txt), Shown(g.goldTxt), Shown(counter)));
        CloseOptions();

        // The choice is merged into the stored object, so "fullscreen" must survive, and it must
        // stay out of the player's save.
        var stored = System.Text.Json.JsonDocument.Parse(game.engine.prefs.GetString(NotationOption.key)).RootElement;
        Assert.Equal("scientific", stored.GetProperty("notation").GetString());
        Assert.True(stored.GetProperty("fullscreen").GetBoolean(), "another option's member was lost");
        Assert.DoesNotContain("notation", game.engine.prefs.GetString("PlayerSave"));

        Start();
        Assert.Equal(Notation.Scientific, NotationOption.current);
        // The gold may no longer be 12345 in the second run, so the label is compared with the
        // formatted current amount.
        Assert.Equal(Controller.NumberFormat.ToUI(Map.gameLogic!.gold), Shown(Map.gameLogic.goldTxt));
        OpenOptions();
        Assert.Equal("1.23e45", Shown(Options.notation.txt));
    }

    /// <summary>
    /// Names of the looping sounds that are playing now. A null or destroyed source doesn't match,
    /// and sorting makes the result independent of the collection's order.
    /// </summary>
    static string[] Looping() =>
        Services.audio!.soundCollection.Where(e => e.Value.sound.source is { isDestroyed: false, loop: true, isPlaying: true })
            .Select(e => e.Key).Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void Music_off_stops_every_loop_and_on_starts_only_what_the_open_map_plays()
    {
        Start();
        // The map brings a loop of its own beside its music; the chest screen's track plays too.
        var wind = new SceneObject("WindLoop");
        var source = wind.AddComponent<SoundSource>();
        source.clip = new SoundClip("Wind", new float[4410]);
        source.loop = true;
        // This brings the source into the sound collection under its clip's name, "Wind", not the
        // object's name.
        wind.AddComponent<AddToAudioManager>();
        game!.Play(2.5);
        Services.audio!.PlayMusic("Theme1");
        Assert.Equal(["Theme1", "Waldhain", "Wind"], Looping());

        OpenOptions();
        Press("WindowOptions/music");
        Assert.Empty(Looping());
        // Three more seconds show that nothing starts a loop again while music is off.
        game.Play(3);
        Assert.Empty(Looping());

        // The configured ratchet and cave loops belong to no map here: they stay silent.
        Press("WindowOptions/music");
        // Theme1 was playing before the switch went off but isn't part of the map's own sound, so
        // it doesn't come back.
        Assert.Equal(["Waldhain", "Wind"], Looping());
        Assert.Equal("On", Shown(Options.music.txt));
    }

    [Fact]
    public void The_language_goes_round_all_ten_relabelling_the_open_window_the_tutorial_the_lower_bar_and_the_closed_windows()
    {
        Start();
        var gameLogic = Map.gameLogic!;
        var tutorial = gameLogic.tutorialManager!;
        var mine = (UpgradeWindow)gameLogic.mineUpgradeWindow!;
        var shopCaption = SceneObject.Find("Canvas/SafeArea/LowerBar/ButtonShop/Text")!.GetComponent<Text>()!;
        OpenOptions();
        // Mismatches are gathered rather than asserted one by one, so a single run lists each
        // wrong label in each language.
        var failures = new List<string>();
        // Nine presses from English to Ukrainian, the tenth back to English.
        foreach (var lang in languages.Skip(1).Append("en"))
        {
            Press("WindowOptions/switch_local_button");
            string V(string key) => WindowTests.LanguageValue(lang, key);
            void Expect(string what, string? shown, string wanted)
            {
                if (shown != wanted) failures.Add($"{lang}: {what} says \"{shown}\", not \"{wanted}\"");
            }
            Expect("the language", Services.language!.currentLanguage, "language_" + lang);
            Expect("the title", Shown(Options.window_settings_name), V("window_settings_name"));
            Expect("the music switch", Shown(Options.music.txt), V("on_button"));
            Expect("the reset", Shown(Options.reset.txt), V("reset_button"));
            Expect("the language's name", Shown(Options.flag_name), OptionsContent.Current.languages[Array.IndexOf(languages, lang)].flagName);
            Expect("the tutorial", Shown(tutorial.tutorialText), V("tutorial_step_one"));
            Expect("the lower bar", shopCaption.text, V("window_shop_title"));
            Expect("the dig-down button", Shown(gameLogic.digdown_button), V("main_digdown_button"));
            Expect("the closed mine window", Shown(mine.window_upgrade_button), V("upgrade_button"));
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        Assert.Equal(0, Options.currentIndex);

        // The choice is kept when the window closes, not before.
        Press("WindowOptions/switch_local_button");
        string choice = Path.Combine(dataDir, LocalizationManager.choiceFileName);
        // Passes when there is no readable choice yet, or when it names another language than the
        // one just picked.
        Assert.True(!LanguageChoiceFile.TryRead(choice, out var before) || before != "language_de");
        CloseOptions();
        Assert.True(LanguageChoiceFile.TryRead(choice, out var stored));
        Assert.Equal("language_de", stored);
    }

    [Fact]
    public void The_reset_takes_four_presses_in_a_row_and_starts_the_map_again_keeping_the_diamonds()
    {
        Start();
        var g = Map.gameLogic!;
        // Three mines beside the first make four, and two towers are added, so the reset has
        // something to remove.
        for (int i = 0; i < 3; i++) g.buyNewMine(false, true);
        for (int i = 0; i < 2; i++) Map.building!.AddFloor(g.GetNewTowerType());
        g.AddGold(5000);
        g.AddDiamonds(321);
        double diamonds = g.diamonds;
        GameLogic.statistic.totalClicks = 7;

        OpenOptions();
        // Turned off so that the end can show settings surviving a reset that clears the
        // statistic.
        Press("WindowOptions/music");
        // The label before each of the four presses: the first three presses only move to the next
        // warning, the fourth resets.
        string[] labels = ["Reset", "Really?", "Sure?", "Last chance!"];
        var shown = new List<string> { Shown(Options.reset.txt) };
        for (int i = 0; i < 2; i++)
        {
            Press("WindowOptions/reset");
            shown.Add(Shown(Options.reset.txt));
        }
        Assert.Equal(labels[..3], shown);
        // Reopening starts the count again.
        CloseOptions();
        OpenOptions();
        Assert.Equal("Reset", Shown(Options.reset.txt));
        // Had the two earlier presses still counted, the second press here would be the fourth and
        // would reset the map.
        for (int i = 0; i < 3; i++) Press("WindowOptions/reset");
        Assert.Equal("Last chance!", Shown(Options.reset.txt));
        // Mid-count, a new language shows the same step in that language.
        for (int i = 0; i < 4; i++) Press("WindowOptions/switch_local_button");
        Assert.Equal(WindowTests.LanguageValue("ja", "window_settings_reset_hint_03"), Shown(Options.reset.txt));
        // Three presses must not have removed anything yet.
        Assert.Equal((4, 2), (g.mineList.Count, g.towerList.Count));

        Press("WindowOptions/reset");
        Assert.False(Options.isActive);
        Assert.Equal((1, 0, 0.0, diamonds), (g.mineList.Count, g.towerList.Count, g.gold, g.diamonds));
        Assert.Equal(0, g.tutorialManager!.tutorialIndex);
        // A fresh statistic; the player's settings stay.
        Assert.Equal((0.0, false), ((double)GameLogic.statistic.totalClicks, GameLogic.settings.music));
        // Saved at once: the stored map is the fresh one.
        var stored = SaveJson.Read(game!.engine.prefs.GetString("MainScene"), SaveJson.Default.GameData)!;
        // A record without a tower list counts as zero towers.
        Assert.Equal((1, 0), (stored.mine!.Length, stored.tower?.Length ?? 0));
        game.Play(1);
        // The label is back at its first step, still in Japanese, since the reset keeps the
        // language.
        Assert.Equal(WindowTests.LanguageValue("ja", "reset_button"), Shown(Options.reset.txt));
    }

    [Fact]
    public void Every_reset_warning_fits_the_reset_button_in_every_language()
    {
        Start();
        var caption = Options.reset.txt!;
        var box = UiLayout.RectOf(caption.sceneObject);
        var failures = new List<string>();
        foreach (var lang in languages)
            foreach (var key in OptionsContent.Current.hintsID)
            {
                // The text is set directly, so each warning is measured in the button's box
                // without switching the game's language.
                caption.text = WindowTests.LanguageValue(lang, key);
                var l = caption.Fit(box.w, box.h, FontChainMeasure.System);
                // A shortened caption could fit and still lose words, so elision counts as a
                // failure too.
                if (l.elided || !l.fits) failures.Add($"{lang} {key} \"{caption.text}\": {l.width:0}x{l.height:0} at size {l.size:0.#} in {box.w:0}x{box.h:0}");
            }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void The_chat_button_goes_through_the_link_opener()
    {
        Start();
        OpenOptions();
        // Capturing starts once the window is open, so the line found must come from the press.
        using var log = Log.Capture();
        Press("WindowOptions/buttonDiscord");
        Assert.Contains((LogLevel.Info, "Open URL: " + LinkSettings.Current.discordUrl), log.lines);
    }
}
