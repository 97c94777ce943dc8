using System.Numerics;
using Columna.Platform;

namespace Columna.Interface;

/// <summary>
/// The frame every window is built in: the panel named as its registration says, its close button
/// <c>buttonExit</c> as the first child (the window wires it), the banner with the window's title,
/// and the window component that slides and fades it; the window is registered as it is built.
/// The frame starts hidden, sets the title from the registration's key (and again after a change of
/// language) and, where the registration places it, builds the button that opens the window.
/// What is inside the frame is each window's own.
/// </summary>
public static class WindowFrame
{
    public const float bannerWidth = 720, bannerHeight = 124;
    /// <summary>Every window's top edge, 440 below the canvas top: the tutorial's text box stays free.</summary>
    public const float windowTop = 1480;

    /// <summary>Where a window of this height sits with its top edge at <see cref="windowTop"/>.</summary>
    public static Vector2 TopAligned(float height) => new(0, windowTop - height / 2 - UiLayout.canvasHeight / 2);
    public static readonly Color titleColour = Color.Hex("#fff4d6");

    /// <summary>The built frame: the window component, the panel it sits on and the banner's title.</summary>
    public readonly record struct Built<T>(T window, SceneObject panel, Text title) where T : Window;

    /// <summary>A window of the map: registered with the map's windows, closed through its controller.</summary>
    public static Built<T> Build<T>(SceneObject canvas, WindowRegistration registration, MapContext map,
        Vector2 position, Vector2 size, string titleName, float titleSize) where T : Window, new()
    {
        var built = Build<T>(canvas, registration, map.windows, map.controller, position, size, titleName, titleSize);
        if (registration.openerAt is { } x && registration.opener != null)
            MainScreenButtons.Add(map, registration.opener, x, registration.openerPicture ?? ImageCollection.Sprite("SmallButtonGold"), () =>
            {
                Services.audio?.Play("Click");
                registration.Open();
            });
        return built;
    }

    /// <summary>A window of the map that opens through its own set-up: <paramref name="open"/> is handed the built window.</summary>
    public static Built<T> Build<T>(SceneObject canvas, WindowRegistration registration, MapContext map,
        Vector2 position, Vector2 size, string titleName, float titleSize, Action<T> open) where T : Window, new()
    {
        T? built = null;
        registration.open = () =>
        {
            if (built != null) open(built);
        };
        var frame = Build<T>(canvas, registration, map, position, size, titleName, titleSize);
        built = frame.window;
        return frame;
    }

    public static Built<T> Build<T>(SceneObject canvas, WindowRegistration registration, WindowRegistry registry, IWindowHost? host,
        Vector2 position, Vector2 size, string titleName, float titleSize) where T : Window, new()
    {
        var o = Ui.Rect(canvas, registration.name, new(0.5f, 0.5f), position, size);
        o.SetActive(false);
        o.AddComponent<Image>().sprite = ImageCollection.Sprite("Window");
        o.AddComponent<CanvasGroup>();
        Ui.Button(o, "buttonExit", new(1, 1), new(-50, -50), new(110, 110), ImageCollection.Sprite("Close"));
        var w = o.AddComponent<T>();
        w.controller = host;
        var banner = Ui.Image(o, "Banner", new(0.5f, 1f), new(0, -100), new(bannerWidth, bannerHeight), ImageCollection.Sprite("Banner"));
        banner.raycastTarget = false;
        var title = Ui.Label(banner.sceneObject, titleName, "", new(0.5f, 0.5f), new(0, 2), new(640, 90), titleSize, titleColour);
        title.raycastTarget = false;
        title.outline = new Color(0, 0, 0, 0.45f);
        if (registration.title != null) Texts.Keep(title, registration.title);
        registration.window = w;
        registry.Add(registration);
        return new(w, o, title);
    }
}
