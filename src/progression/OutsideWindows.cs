/*
 * Builds and wires the map's sign-in, leaderboard, reminder, rating and compensation parts. The
 * components go on the GameLogic's own scene object and the windows on the given canvas, where the
 * rating and compensation windows start hidden. Build then passes each window to what opens it:
 * the achievement, the gift button or the offer. LeaderboardView links the board window to the
 * local game-services provider and adds the boards and pending reminders to the scene dump.
 */
using System.Numerics;
using System.Text.Json;
using Columna.Interface;
using Columna.Platform;
using static Columna.Interface.Palette;

namespace Columna.Progression;

/// <summary>
/// The map's bridges to the outside: sign-in and the leaderboard with its button and window, the
/// reminder, the rating and compensation windows.
/// </summary>
public static class OutsideWindows
{

    static Vector2 At(float height) => WindowFrame.TopAligned(height);

    /// <summary>
    /// Needs map.gameLogic to be set. Its windowMap and achievement are read once, here, so they
    /// must exist before this call to be wired.
    /// </summary>
    public static void Build(SceneObject canvas, MapContext map)
    {
        var gameLogic = map.gameLogic!;
        var gc = gameLogic.sceneObject;
        // Passed to the button directly, because GameServicesManager.instance is not set until
        // Start runs.
        var services = gc.AddComponent<GameServicesManager>();
        gc.AddComponent<NotificationManager>();

        var board = WindowLeaderboard.Build(canvas, map, At(1000));
        var view = gc.AddComponent<LeaderboardView>();
        view.window = board;

        // The boards are the maps' heights: their button sits in the map window, beside the prestige.
        var side = map.safeArea ?? Ui.Canvas("SideButtonCanvas", CanvasOrder.MainBars - 1);
        // With a slot in the map window the button sits at its centre; without one it takes its
        // place among the main-screen buttons. The side canvas is needed either way, as the gift
        // button goes there.
        if (gameLogic.windowMap?.leaderboardSlot is { } slot)
            CrossLeaderboardButton.Build(slot, new(0.5f, 0.5f), Vector2.Zero, 130, gameLogic, services);
        else
            CrossLeaderboardButton.Build(side, new(0f, 1f), MainScreenButtons.Place(MainScreenButtons.Slot.Leaderboard), MainScreenButtons.size, gameLogic, services);

        // The floor-12 achievement opens it.
        var rate = Rate(canvas, map);
        // Without an achievement object the rating window is still built, but nothing is linked to
        // it here.
        if (gameLogic.achievement != null) gameLogic.achievement.show_rating_window = rate;
        var compensation = Compensation(canvas, map);
        var gift = MainScreenButtons.Add(side, "ButtonCompensation", MainScreenButtons.Slot.Compensation, ImageCollection.Sprite("SmallButtonGreen"), compensation.OnGiftButton);
        Ui.Image(gift.sceneObject, "Icon", new(0.5f, 0.5f), Vector2.Zero, new(74, 74), ImageCollection.Sprite("Diamonds")).raycastTarget = false;
        // Hidden at first; the window receives the button on the next line and can reach it from
        // there.
        gift.sceneObject.SetActive(false);
        compensation.ButtonCompensation = gift;
        gc.AddComponent<CompensationOffer>().window = compensation;
    }

    /// <summary>
    /// One window with two pages laid over each other: the like or dislike question, and the
    /// request to rate with its own button. Texts hang from the top edge and buttons stand on the
    /// bottom edge, so their offsets have opposite signs.
    /// </summary>
    static WindowRate Rate(SceneObject canvas, MapContext map)
    {
        var frame = WindowFrame.Build<WindowRate>(canvas, new() { name = "WindowRate", title = "window_rate_title" }, map.windows, map.controller,
            At(800), new(900, 800), "window_rate_title", 64);
        var w = frame.window;
        var o = frame.panel;
        w.window_rate_title = frame.title;
        var question = Ui.Stretch(o, "window_question");
        w.window_question = question;
        w.window_rate_desc = Label(question, "window_rate_desc", new(0, -300), new(780, 160), 52, ink);
        w.window_rate_desc.wrap = true;
        (w.like_button, w.window_rate_like) = Button(question, "like_button", new(-200, 160), "ButtonGreen");
        (w.dislike_button, w.window_rate_dislike) = Button(question, "dislike_button", new(200, 160), "ButtonGrey");
        var rate = Ui.Stretch(o, "window_rate");
        w.window_rate = rate;
        w.window_rate_desc_like = Label(rate, "window_rate_desc_like", new(0, -320), new(780, 220), 50, ink);
        w.window_rate_desc_like.wrap = true;
        (w.buttonRate, w.window_rate_button) = Button(rate, "buttonRate", new(0, 160), "ButtonGold");
        // Only the question page stays active inside the panel, so it is the one seen when the
        // panel is first shown.
        rate.SetActive(false);
        o.SetActive(false);
        return w;
    }

    static WindowCompensation Compensation(SceneObject canvas, MapContext map)
    {
        var frame = WindowFrame.Build<WindowCompensation>(canvas, new() { name = "WindowCompensation", title = "compensation_title" }, map.windows, map.controller,
            At(860), new(900, 860), "compensation_title", 64);
        var w = frame.window;
        var o = frame.panel;
        w.gameLogic = map.gameLogic;
        w.compensation_title = frame.title;
        w.compensation_desc = Label(o, "compensation_desc", new(0, -290), new(780, 160), 46, ink);
        w.compensation_desc.wrap = true;
        Ui.Image(o, "DiamondsIcon", new(0.5f, 0.5f), new(-130, -20), new(120, 120), ImageCollection.Sprite("Diamonds")).raycastTarget = false;
        var amount = Label(o, "amount", new(70, -20), new(300, 110), 80, Color.Hex("#2c4a85"), new(0.5f, 0.5f));
        // Taken from the window's own amount, so the number shown follows that value; the
        // invariant culture keeps its format the same on every system.
        amount.text = WindowCompensation.amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        (w.buttonClaim, w.compensation_claim) = Button(o, "buttonClaim", new(0, 150), "ButtonGreen");
        o.SetActive(false);
        return w;
    }

    /// <summary>
    /// Returns the button with its text, so the window can hold both. The search includes inactive
    /// children, and a button without a text would break the callers.
    /// </summary>
    static (Button, Text) Button(SceneObject parent, string name, Vector2 pos, string sprite)
    {
        var b = Ui.Button(parent, name, new(0.5f, 0f), pos, new(340, 140), ImageCollection.Sprite(sprite), "", 48);
        return (b, b.sceneObject.GetComponentInChildren<Text>(true)!);
    }

    /// <summary>A caption that takes no presses; anchored at the top middle unless said otherwise.</summary>
    public static Text Label(SceneObject parent, string name, Vector2 pos, Vector2 size, float fontSize, Color color, Vector2? anchor = null)
    {
        // From the default anchor at the top, a negative y moves down: -300 lies 300 below the
        // panel's upper edge. The diamond amount passes the centre instead.
        var t = Ui.Label(parent, name, "", anchor ?? new(0.5f, 1f), pos, size, fontSize, color);
        t.raycastTarget = false;
        return t;
    }
}

/// <summary>
/// The local provider's board view on this map, and what the dump tells of the boards and the
/// pending reminders.
/// </summary>
public sealed class LeaderboardView : Behaviour
{
    public WindowLeaderboard? window;

    public override void Awake()
    {
        // Only the local provider takes a view from the game; with any other provider this hook is
        // skipped.
        if (Engine.Current!.gameServices is LocalGameServices local) local.view = Show;
        SceneDump.State += WriteState;
    }

    public override void OnDestroy()
    {
        // Delegates are equal when target and method match, so a view that another component has
        // set since is left alone. Engine.Current may already be null here, unlike in Awake.
        if (Engine.Current?.gameServices is LocalGameServices local && local.view == Show) local.view = null;
        // The event would otherwise keep this destroyed view alive and go on calling it in later
        // dumps.
        SceneDump.State -= WriteState;
    }

    /// <summary>
    /// False tells the provider that no board was shown, which is also the answer while window is
    /// not yet set: Build assigns it only after adding the component.
    /// </summary>
    bool Show(string board) => window != null && window.Show(board);

    void WriteState(Utf8JsonWriter w)
    {
        WindowLeaderboard.WriteState(w, window?.openBoard ?? "");
        // The property name has to come first, because WriteList supplies only the value that
        // belongs to it.
        w.WritePropertyName("notifications");
        RecordingNotifications.WriteList(w, Engine.Current!.notifications.pending);
    }
}
