/*
 * Tests the shared window behaviour on a small scene built in code, stepping frames by hand so
 * that positions and fades can be computed exactly. Game() builds the scene and fills a Fixture,
 * through which each test reaches the windows, dimming layers and other widgets. FakeHost takes
 * the controller's place: it records the current window and passes a close-all request to the
 * registry. The sound switch is static, so the constructor turns it on and Dispose puts the former
 * value back.
 */
using System.Numerics;
using Columna.Interface;
using Columna.Platform;

namespace Columna.Tests;

public sealed class WindowFrameworkTests : IDisposable
{
    /// <summary>Stands in for the scene's frame driver.</summary>
    sealed class FakeHost : Behaviour, IWindowHost
    {
        public CurrentWindow current = new();
        public WindowBackground? background, backgroundIdle;
        public CurrentWindow currentWindow => current;
        public WindowBackground? windowBackground => background;
        public WindowBackground? windowBackgroundIdle => backgroundIdle;
        public bool scrolling { get; set; }
        public float canvasRatio { get; set; } = 1;
        /// <summary>
        /// May stay null; DeactivateAllWindows then does nothing.
        /// </summary>
        public WindowRegistry? windows;
        public void DeactivateAllWindows() => windows?.CloseAll();
    }

    /// <summary>A map-like scene: a controller, the two dimming layers and four windows.</summary>
    sealed class Fixture
    {
        /// <summary>
        /// Stays null when the scene is built without a controller, and so do the references copied
        /// from it.
        /// </summary>
        public FakeHost? host;
        public WindowBackground background = null!, backgroundIdle = null!;
        public readonly Dictionary<string, Window> windows = new();
        public Image lowerBarButton = null!;
        public ViewScrollbar scrollbar = null!;
        public ScrollbarHandleInfo handleInfo = null!;
        public ButtonWiggle wiggle = null!;
        public readonly WindowRegistry registry = new();
    }

    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the value from before the
    /// constructor replaces it.
    /// </summary>
    readonly Func<bool> soundBefore = AudioManager.soundOn;
    TestGame? game;

    public WindowFrameworkTests() => AudioManager.soundOn = () => true;

    /// <summary>
    /// xUnit makes a new instance for each test case and disposes it afterwards, so the static
    /// switch does not leak into other tests.
    /// </summary>
    public void Dispose() => AudioManager.soundOn = soundBefore;

    /// <summary>
    /// Names of the sounds played so far, in the order the host recorded them. Needs Game() to have
    /// run, because it reads the game field.
    /// </summary>
    List<string> sounds => game!.host.sound.played.Select(p => p.name).ToList();

    static readonly Vector2 windowPos = new(0, 40);

    /// <summary>
    /// Builds the scene and returns the running game, also keeping it in the field that sounds
    /// reads. The Fixture is filled while the scene loads, so its members may be used only after
    /// this call.
    /// </summary>
    TestGame Game(Fixture f, bool withController = true, bool noControllerFlag = false, string wiggleDirection = "left")
    {
        return game = new TestGame(e =>
        {
            e.scenes.Register(new LambdaScene("Map", 1, _ =>
            {
                new SceneObject("Pictures").AddComponent<ImageCollection>();
                var tap = new Sound { name = "Tap", clip = new SoundClip("Tap", new float[100]) };
                new SceneObject("AudioManager").AddComponent(new AudioManager { sounds = { tap } });
                // Must come before the layers, windows and widgets below, since they copy f.host
                // as it is at that moment.
                if (withController) f.host = new SceneObject("Controller").AddComponent(new FakeHost { windows = f.registry });
                var canvas = Ui.Canvas("Canvas");

                // Makes a dimming layer that starts fully transparent and switched off, so that a
                // test can see a window bring it up.
                WindowBackground Layer(string name)
                {
                    var o = Ui.Stretch(canvas, name);
                    o.AddComponent<Image>().color = new Color(0, 0, 0, 0);
                    var b = o.AddComponent<WindowBackground>();
                    b.controller = f.host;
                    b.sceneHasNoController = noControllerFlag;
                    o.SetActive(false);
                    return b;
                }
                f.background = Layer("WindowBackground");
                f.backgroundIdle = Layer("WindowBackgroundIdle");
                // Host and layers refer to each other: the layers got the host when they were
                // made, and the host gets them here, once both exist.
                if (f.host != null) { f.host.background = f.background; f.host.backgroundIdle = f.backgroundIdle; }

                foreach (var name in new[] { "WindowMine", "WindowShop", "WindowIdle", "WindowRate" })
                {
                    var o = Ui.Rect(canvas, name, new Vector2(0.5f, 0.5f), windowPos, new Vector2(900, 1200));
                    o.AddComponent<Image>();
                    o.AddComponent<CanvasGroup>();
                    Ui.Button(o, "ButtonExit", new Vector2(1, 1), new Vector2(-60, -60), new Vector2(100, 100), null);
                    var w = o.AddComponent<Window>();
                    w.controller = f.host;
                    // Only the shop closes when opened a second time; the other windows serve as
                    // the opposite case.
                    w.closeOnDoubleActive = name == "WindowShop";
                    o.SetActive(false);
                    f.windows[name] = w;
                    // The offline and rating windows are registered to stay open over the others.
                    f.registry.Add(new() { name = name, window = w, keptOpen = name is "WindowIdle" or "WindowRate" });
                }
                f.lowerBarButton = Ui.Image(canvas, "ButtonInventory", new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(150, 150), null);
                // Ties the button to one window, whose opening and closing should then swap the
                // button's picture between two icons.
                f.windows["WindowMine"].buttonBackground = f.lowerBarButton;

                var bar = Ui.Image(canvas, "Scrollbar", new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(40, 1000), null);
                f.scrollbar = bar.sceneObject.AddComponent<ViewScrollbar>();
                f.scrollbar.controller = f.host;
                var label = Ui.Rect(canvas, "HeightLabel", new Vector2(1, 0.5f), new Vector2(-120, 0), new Vector2(120, 60));
                f.handleInfo = label.AddComponent<ScrollbarHandleInfo>();

                var wiggling = Ui.Rect(canvas, "ButtonDaily", new Vector2(0, 1), new Vector2(100, -300), new Vector2(120, 120));
                f.wiggle = wiggling.AddComponent<ButtonWiggle>();
                f.wiggle.host = f.host;
                f.wiggle.direction = wiggleDirection;
            }));
            e.scenes.LoadNow("Map");
        });
    }

    /// <summary>
    /// Presses for one frame and releases in the next, because the engine reads the pointer once
    /// per frame; setting both before a single frame would leave just the release to be seen. It
    /// therefore moves the game on by two frames.
    /// </summary>
    static void Tap(TestGame g, Vector2 canvasPoint)
    {
        var screen = UiLayout.CanvasToScreen(canvasPoint);
        g.engine.input.SetPointer(screen, true);
        g.Frame();
        g.engine.input.SetPointer(screen, false);
        g.Frame();
    }

    // Above the windows, below the screen's top edge: only the dimming layers are there.
    static readonly Vector2 besideWindows = new(540, 1880);

    [Fact]
    public void Window_slides_up_fading_in_and_its_close_button_slides_it_out_and_clears_the_current_window()
    {
        var f = new Fixture();
        using var g = Game(f);
        var w = f.windows["WindowMine"];
        var icons = ImageCollection.instance!.lowerBarIcon;

        w.Activate();
        Assert.True(w.Status());
        Assert.Equal(new Vector3(windowPos, 0), w.posActive);
        // The hidden place lies 400 below the shown one: from (0, 40) that is (0, -360).
        Assert.Equal(w.posActive - new Vector3(0, 400, 0), w.posInactive);
        Assert.Equal(w.posInactive, w.sceneObject.localPosition);
        Assert.Equal(("WindowMine", true), (f.host!.current.name, f.host.current.enabled));
        Assert.True(f.background.sceneObject.activeSelf && f.background.active);
        Assert.False(f.backgroundIdle.sceneObject.activeSelf);
        Assert.Same(icons[1], f.lowerBarButton.sprite);

        g.Frame();
        float y1 = w.sceneObject.localPosition.Y;
        // One frame covers 18/60 of the remaining way: 400 * 0.3 = 120, so Y goes from -360 to
        // -240.
        Assert.Equal(w.posInactive.Y + 400 * 18 / 60f, y1, 2);
        g.Play(1);
        Assert.True(Vector3.Distance(w.sceneObject.localPosition, w.posActive) < 0.01f);
        Assert.True(w.canvasGroup!.alpha > 0.99f);
        // The layer's fade may overshoot 0.85 by up to one frame's step of 5/60, so the upper
        // bound is about 0.933.
        Assert.InRange(f.background.alpha, 0.85f, 0.85f + 5 / 60f);
        Assert.Equal(f.background.alpha, f.background.image!.color.a, 4);
        Assert.Empty(sounds);

        Assert.True(UiSystem.Press(w.buttonExit!));
        // The single tap comes from the close button, as the list was still empty after opening.
        Assert.Equal(new[] { "Tap" }, sounds);
        Assert.False(w.isActive);
        Assert.False(f.host.current.enabled);
        Assert.False(f.background.active);
        Assert.Same(icons[0], f.lowerBarButton.sprite);
        Assert.True(w.Status()); // still sliding out

        // Sliding out ends with the window switched off and exactly at its hidden place, ready for
        // the next opening.
        g.Play(1);
        Assert.False(w.Status());
        Assert.Equal(w.posInactive, w.sceneObject.localPosition);
        Assert.Equal(0, w.canvasGroup.alpha);
        Assert.False(f.background.sceneObject.activeSelf);
        Assert.Equal(0, f.background.image.color.a);
    }

    [Theory]
    [InlineData("WindowShop", false, 1)] // closes on a second open, with the tap sound
    [InlineData("WindowMine", true, 0)]
    public void Opening_an_open_window_closes_it_only_when_the_window_asks_for_that(string name, bool staysOpen, int taps)
    {
        // Half a second lets the window settle before the second Activate. For the shop that call
        // acts as a close, with its tap; for the other window it changes nothing and stays silent.
        var f = new Fixture();
        using var g = Game(f);
        var w = f.windows[name];
        w.Activate();
        g.Play(0.5);

        w.Activate();
        Assert.Equal(staysOpen, w.isActive);
        Assert.Equal(taps, sounds.Count(s => s == "Tap"));
        g.Play(1);
        Assert.Equal(staysOpen, w.Status());
    }

    [Fact]
    public void A_tap_on_the_dimming_layer_closes_every_window_but_the_offline_and_rating_windows()
    {
        var f = new Fixture();
        using var g = Game(f);
        f.windows["WindowIdle"].Activate();
        // The offline window raises its own layer and leaves the common one off.
        Assert.True(f.backgroundIdle.sceneObject.activeSelf);
        Assert.False(f.background.sceneObject.activeSelf);
        f.windows["WindowRate"].Activate();
        f.windows["WindowMine"].Activate();
        g.Play(1);

        // Three windows are open here. The tap reaches the common layer, and the close-all that
        // follows skips the entries registered with keptOpen.
        Tap(g, besideWindows);

        Assert.False(f.windows["WindowMine"].isActive);
        Assert.True(f.windows["WindowIdle"].isActive);
        Assert.True(f.windows["WindowRate"].isActive);
        Assert.Equal(new[] { "Tap" }, sounds);
        // Closing this way leaves the record of the open window alone; only the close button clears it.
        Assert.True(f.host!.current.enabled);
        g.Play(1);
        Assert.False(f.windows["WindowMine"].Status());
        Assert.True(f.windows["WindowIdle"].Status());
    }

    [Fact]
    public void A_dimming_layer_of_a_scene_without_controller_ignores_taps()
    {
        var f = new Fixture();
        // Capturing starts before the scene is built, so errors logged during its set-up count
        // too.
        using var log = Log.Capture();
        using var g = Game(f, withController: false, noControllerFlag: true);
        var w = f.windows["WindowMine"];
        w.Activate();
        // The layer is switched on by hand, so that the tap has something to hit and its being
        // ignored means something.
        f.background.sceneObject.SetActive(true);
        f.background.active = true;
        g.Play(1);

        Tap(g, besideWindows);
        Assert.True(w.isActive);

        // Without a controller the window still opens and closes by itself.
        Assert.True(UiSystem.Press(w.buttonExit!));
        g.Play(1);
        Assert.False(w.Status());
        Assert.Equal(0, log.Count(LogLevel.Error));
    }

    [Fact]
    public void A_window_reopened_while_sliding_out_turns_round_from_where_it_is()
    {
        var f = new Fixture();
        using var g = Game(f);
        var w = f.windows["WindowMine"];
        w.Activate();
        g.Play(1);
        w.Deactivate();
        // Four frames leave the window between its two ends; the check below wants it more than 50
        // from both, so Y must lie between -310 and -10.
        g.Frame(4);
        var before = w.sceneObject.localPosition;
        float alphaBefore = w.canvasGroup!.alpha;
        Assert.True(before.Y < w.posActive.Y - 50 && before.Y > w.posInactive.Y + 50);

        w.Activate();
        g.Frame();
        var after = w.sceneObject.localPosition;
        // The next step is 18/60 of what is left from the current place, and the fade 10/60 of
        // what is left to 1. A window that restarted from its hidden place would land at -240
        // instead.
        Assert.Equal(before.Y + (w.posActive.Y - before.Y) * 18 / 60f, after.Y, 2);
        Assert.Equal(alphaBefore + (1 - alphaBefore) * 10 / 60f, w.canvasGroup.alpha, 3);

        g.Play(1);
        Assert.True(w.Status());
        Assert.True(Vector3.Distance(w.sceneObject.localPosition, w.posActive) < 0.01f);
    }

    [Theory]
    [InlineData("left", 1)]
    [InlineData("right", -1)]
    public void A_wiggle_bounces_sideways_returns_to_its_start_and_comes_again_after_twenty_seconds(string direction, int sign)
    {
        var f = new Fixture();
        using var g = Game(f, wiggleDirection: direction);
        // A ratio other than 1 shows that the bounce scales with the canvas: the offset becomes 10
        // * 2 = 20.
        f.host!.canvasRatio = 2;
        g.Frame();
        // Read after a frame has run, since the wiggle's start position has to be recorded first.
        var start = f.wiggle.startPos;

        g.Play(0.5);
        var mid = f.wiggle.sceneObject.localPosition;
        // At t = 0.5 the bounce has settled near its full offset of 10 x ratio.
        Assert.Equal(start.X + sign * 20 * (1 + MathF.Pow(2, -5) * MathF.Sin(0.4f * 2 * MathF.PI / 0.4f)), mid.X, 0);
        // The sine's argument comes to one full turn, so its term is practically 0 and the
        // expected offset is 20 to the chosen side. Y and Z must be exactly unchanged.
        Assert.Equal((start.Y, start.Z), (mid.Y, mid.Z));

        g.Play(1.5);
        Assert.True(Vector3.Distance(f.wiggle.sceneObject.localPosition, start) <= 0.1f);

        // Starts at 2 for the 0.5 and 1.5 seconds already played, then counts 1/60 per frame until
        // the button is more than 1 from its start. The limit of 40 ends the loop if the wiggle
        // never returns, and the range check then fails.
        double t = 2;
        while (t < 40 && Vector3.Distance(f.wiggle.sceneObject.localPosition, start) <= 1)
        {
            g.Frame();
            t += 1 / 60.0;
        }
        Assert.InRange(t, 21, 22.5);
    }

    [Fact]
    public void The_height_label_stays_two_seconds_then_fades_and_hides_and_activating_it_again_restarts()
    {
        var f = new Fixture();
        using var g = Game(f);
        var info = f.handleInfo;
        info.Activate();
        g.Play(1.9);
        Assert.Equal(1, info.canvasGroup!.alpha);

        g.Play(0.2);
        Assert.InRange(info.canvasGroup.alpha, 0.01f, 0.99f);
        // Activated again at 2.1 seconds, in mid-fade. The label must be fully opaque 1.9 seconds
        // later, which holds only if both the waiting time and the alpha start afresh.
        info.Activate();
        g.Play(1.9);
        Assert.Equal(1, info.canvasGroup.alpha);

        // This is 2.4 seconds after the second activation, so the fade has to be over within 0.4
        // seconds.
        g.Play(0.5);
        Assert.False(info.sceneObject.activeSelf);
        Assert.Equal(0, info.canvasGroup.alpha);
    }

    [Fact]
    public void Holding_the_scrollbar_sets_scrolling_and_letting_go_clears_it()
    {
        var f = new Fixture();
        using var g = Game(f);
        // The bar's centre is in canvas units, while the pointer wants screen units.
        var screen = UiLayout.CanvasToScreen(f.scrollbar.GetComponent<Widget>()!.worldRect.center);

        g.engine.input.SetPointer(screen, true);
        g.Frame();
        Assert.True(f.host!.scrolling);
        // Holding without moving must keep the flag set, not just the frame of the press.
        g.Frame(5);
        Assert.True(f.host.scrolling);
        g.engine.input.SetPointer(screen, false);
        g.Frame();
        Assert.False(f.host.scrolling);
    }
}
