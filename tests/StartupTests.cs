/*
 * Follows the game from launch to its first map: the stored PreSettings record, the start button,
 * the map it opens and the link buttons. These tests build a TestGame in the test process, advance
 * it frame by frame and read scene objects and preferences. The last test instead runs Columna.dll
 * as a process of its own, without a window, and judges it by exit status, error text and the
 * files left in its data folder.
 */
using System.Diagnostics;
using Columna.Interface;
using Columna.Persistence;
using Columna.Platform;

namespace Columna.Tests;

public class StartupTests
{
    /// <summary>
    /// Passing a folder lets a test put a prefs.db there before the game opens it.
    /// </summary>
    static TestGame Start(string? dataDir = null) => new(Game.Setup, dataDir: dataDir);

    /// <summary>
    /// Looked up afresh on each access; without a StartupManager object in the scene it fails with
    /// a null reference.
    /// </summary>
    static StartupManager Manager => SceneObject.Find("StartupManager")!.GetComponent<StartupManager>()!;

    [Fact]
    public void First_start_writes_the_pre_game_record_and_play_opens_Roma()
    {
        using var g = Start();
        // Shows that the record checked below is written by the first frame and not by the setup.
        Assert.False(PlayerPrefs.HasKey("PreSettings"));
        g.Frame();
        // Compares the whole text, so the order of the fields is fixed along with their defaults.
        Assert.Equal("{\"currentScene\":\"MainScene\",\"hasAgreedLegal\":false,\"showedLegal\":false}", PlayerPrefs.GetString("PreSettings"));
        var m = Manager;
        Assert.True(m.startButton.activeSelf);
        Assert.False(m.loading.activeSelf);
        Assert.Equal(LocalizationManager.instance!.GetLocalizedValue("loading_play_button"), m.menu_play.text);
        Assert.Equal(LocalizationManager.instance.GetLocalizedValue("loading_version") + " " + g.engine.platform.version, m.gameVersion.text);

        m.StartGame();
        g.Frame();
        Assert.Equal("MainScene", SceneManager.GetActiveScene().name);
        Assert.NotNull(LocalizationManager.instance);
        Assert.NotNull(AudioManager.instance);
        Assert.NotNull(ImageCollection.instance);
    }

    /// <summary>
    /// The rewritten record and the opened map are judged apart. An unknown map or Startup itself
    /// stays in the record, yet MainScene opens. A number in place of the name costs only that
    /// field, so hasAgreedLegal stays true, while text that is not JSON loses them all.
    /// </summary>
    [Theory]
    [InlineData("{\"currentScene\":\"Underwater\",\"hasAgreedLegal\":true,\"showedLegal\":false}", "Underwater", "{\"currentScene\":\"Underwater\",\"hasAgreedLegal\":true,\"showedLegal\":false}")]
    [InlineData("{\"currentScene\":\"Atlantis2\"}", "MainScene", "{\"currentScene\":\"Atlantis2\",\"hasAgreedLegal\":false,\"showedLegal\":false}")]
    [InlineData("{\"currentScene\":\"Startup\"}", "MainScene", "{\"currentScene\":\"Startup\",\"hasAgreedLegal\":false,\"showedLegal\":false}")]
    [InlineData("{\"currentScene\":7,\"hasAgreedLegal\":true}", "MainScene", "{\"currentScene\":\"MainScene\",\"hasAgreedLegal\":true,\"showedLegal\":false}")]
    [InlineData("not json", "MainScene", "{\"currentScene\":\"MainScene\",\"hasAgreedLegal\":false,\"showedLegal\":false}")]
    public void Play_opens_the_stored_map(string stored, string opened, string rewritten)
    {
        var dir = Path.Combine(Path.GetTempPath(), "columna-test-" + Guid.NewGuid().ToString("N"));
        // The store is closed again before the game starts, so the game finds the record already
        // written.
        using (var s = PrefsStore.Open(Path.Combine(dir, "prefs.db"))) s.SetString("PreSettings", stored);
        using var g = Start(dir);
        g.Frame();
        Assert.Equal(rewritten, PlayerPrefs.GetString("PreSettings"));
        // A record that is not whole is kept under a backup key before the fresh one replaces it.
        if (stored == "not json" || stored.Contains(":7"))
            Assert.Equal(stored, PlayerPrefs.GetString(g.engine.prefs.Keys.Single(k => k.StartsWith("PreSettings.unreadable-"))));
        Manager.StartGame();
        g.Frame();
        Assert.Equal(opened, SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Until_the_services_are_ready_only_the_version_shows()
    {
        // Built without Game.Setup, so the services the manager waits for are absent; its fields
        // are wired by hand below.
        using var g = new TestGame();
        var m = new SceneObject("M").AddComponent<StartupManager>();
        m.loading = new SceneObject("loading");
        m.startButton = new SceneObject("start");
        // Starts switched off, so the later check proves that the manager did not switch it on
        // early.
        m.startButton.SetActive(false);
        m.gameVersion = new SceneObject("v").AddComponent<Text>();
        m.menu_play = new SceneObject("p").AddComponent<Text>();
        m.menu_loading = new SceneObject("l").AddComponent<Text>();
        g.Frame(3);
        // The plain English word is expected here, as no localized text is available yet.
        Assert.Equal("Version " + g.engine.platform.version, m.gameVersion.text);
        Assert.False(m.startButton.activeSelf);
        Assert.False(PlayerPrefs.HasKey("PreSettings"));
    }

    [Fact]
    public void The_link_buttons_open_only_their_configured_web_addresses()
    {
        using var g = Start();
        g.Frame();
        Manager.OpenDiscordLink();
        Manager.OpenQuillfenLink();
        // Compares the whole list in order, so an extra address or a swapped pair fails too.
        Assert.Equal(new[] { LinkSettings.Current.discordUrl, LinkSettings.Current.makerUrl }, g.host.platform.openedUrls);
        Assert.All(g.host.platform.openedUrls, u => Assert.StartsWith("https://", u));
    }

    static string GameDll => Path.Combine(AppContext.BaseDirectory, "Columna.dll");

    static (int code, string stderr) RunHeadless(string dataDir, string script, params string[] extra)
    {
        var file = Path.Combine(dataDir, "script.txt");
        // The script lies inside the data folder, so the folder has to exist before the game's
        // first run.
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(file, script);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { GameDll, "--headless", "--data-dir", dataDir, "--script", file }.Concat(extra)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        // Both pipes are drained at the same time. Reading one to its end before touching the
        // other could leave the child stuck on a full pipe, and neither side would finish.
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, err.Result);
    }

    [Fact]
    public void Headless_run_plays_a_minute_and_leaves_the_store_and_the_language_choice()
    {
        var dir = Path.Combine(Path.GetTempPath(), "columna-run-" + Guid.NewGuid().ToString("N"));
        var (code, err) = RunHeadless(dir, "wait 60\nquit\n", "--lang", "de");
        Assert.True(code == 0, err);
        // The size is checked besides the content, so a changed file layout shows even if TryRead
        // still accepts it.
        Assert.Equal(35, new FileInfo(Path.Combine(dir, "localizationData")).Length);
        Assert.True(LanguageChoiceFile.TryRead(Path.Combine(dir, "localizationData"), out var lang));
        Assert.Equal("language_de", lang);
        using (var s = PrefsStore.Open(Path.Combine(dir, "prefs.db")))
            Assert.Contains("MainScene", s.GetString("PreSettings"));
        Assert.Contains("System language: German", File.ReadAllText(Path.Combine(dir, "Player.log")));

        var bad = RunHeadless(dir, "wait 1\n\nwait soon\n");
        Assert.Equal(2, bad.code);
        Assert.Contains("script.txt:3: 'soon' is not a number of seconds", bad.stderr);
        Directory.Delete(dir, true);
    }
}
