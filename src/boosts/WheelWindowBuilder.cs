using System.Numerics;
using Columna.Interface;
using Columna.Platform;

namespace Columna.Boosts;

/// <summary>The wheel window's scene data and the main-screen button that opens it.</summary>
public static class WheelWindowBuilder
{
    const float width = 960, height = 1240, discSize = 740;

    public static WindowWheel Build(SceneObject canvas, MapContext map)
    {
        var g = map.gameLogic!;
        WindowWheel? built = null;
        var (w, o, _) = WindowFrame.Build<WindowWheel>(canvas,
            new() { name = "WindowWheel", opener = "openWindowButton", title = "window_wheel_title", mainButton = () => built?.spinButton }, map,
            WindowFrame.TopAligned(height), new(width, height), "titleText", 60, wheel => wheel.ActivateWindow());
        built = w;
        w.gameLogic = g;
        // The content's collections are shuffled in place: the window keeps its own copy of the list.
        w.wheelRewardCollection = (WheelRewardCollection[])WheelContent.Current.wheelRewardCollection.Clone();

        var wheel = Ui.Image(o, "wheel", new(0.5f, 1f), new(0, -240 - discSize / 2), new(discSize, discSize), Disc).sceneObject;
        wheel.GetComponent<Image>()!.raycastTarget = false;
        w.wheel = wheel;
        for (int k = 0; k < WheelContent.slots; k++)
        {
            // The slot object rides on the disc; its first child shows the prize.
            var slot = Ui.Rect(wheel, "slot" + k, new(0.5f, 0.5f), Vector2.Zero, new(150, 150));
            var prize = Ui.Image(slot, "image", new(0.5f, 0.5f), Vector2.Zero, new(130, 130), null);
            prize.raycastTarget = false;
            prize.preserveAspect = true;
        }
        var pointer = Ui.Image(o, "pointer", new(0.5f, 1f), new(0, -250), new(90, 110), Pointer);
        pointer.raycastTarget = false;

        w.spinButton = Ui.Button(o, "spinButton", new(0.5f, 0f), new(0, 130), new(460, 150), ImageCollection.Sprite("ButtonGreen"));
        w.spinText = Ui.Label(w.spinButton.sceneObject, "Text", "", new(0.5f, 0.5f), Vector2.Zero, new(420, 110), 56, Color.white);
        w.spinText.raycastTarget = false;

        w.Setup();
        w.RotateWheel(0);
        o.SetActive(false);

        MainScreenButton(map, w);
        g.windowWheel = w;
        // The lock check runs every second from the map's start, on the game state: the window itself sleeps when closed.
        g.InvokeRepeating(w.UnlockTimer, 0f, 1f);
        return w;
    }

    static void MainScreenButton(MapContext map, WindowWheel w)
    {
        var b = MainScreenButtons.Add(map, "openWindowButton", MainScreenButtons.Slot.Wheel, Icon, w.ActivateWindow);
        if (b == null) return;
        // The countdown stands right of the wheel while it is locked, clear of its icon.
        var strip = Ui.Image(b.sceneObject, "Countdown", new(1f, 0.5f), new(72, 0), new(136, 46), ImageCollection.Sprite("White"), new Color(0.1f, 0.06f, 0.03f, 0.8f));
        strip.raycastTarget = false;
        w.openWindowText = Ui.Label(strip.sceneObject, "openWindowText", "", new(0.5f, 0.5f), Vector2.Zero, new(130, 42), 30, Color.white);
        w.openWindowText.raycastTarget = false;
        w.openWindowButton = b;
        strip.sceneObject.SetActive(false);
    }

    static readonly DrawnPictures drawn = new(() => [DrawDisc("WheelDisc", 512), DrawIcon(), DrawPointer()]);
    static readonly Color[] sectors = { Palette.red, Palette.marble, Palette.laurel, Palette.marble };

    static Picture Disc => drawn["WheelDisc"];
    static Picture Icon => drawn["WheelIcon"];
    static Picture Pointer => drawn["WheelPointer"];

    /// <summary>Eight sectors round a gold hub with a gold rim; sector k's middle at 67.5 − 45k degrees.</summary>
    static Picture DrawDisc(string name, int size)
    {
        var p = new Picture(name, size, size);
        var g = new Brush(p);
        float c = size / 2f, r = size / 2f - 2;
        g.Circle(c, c, r, Palette.goldDark);
        g.Circle(c, c, r - size * 0.03f, Palette.gold);
        float inner = r - size * 0.06f;
        for (int k = 0; k < 8; k++)
        {
            // Picture y grows downwards: an angle a (anticlockwise, up = 90) is at (cos a, -sin a).
            float mid = 67.5f - 45f * k, a0 = (mid - 22.5f) * MathF.PI / 180f, a1 = (mid + 22.5f) * MathF.PI / 180f;
            var pts = new List<Vector2> { new(c, c) };
            for (int s = 0; s <= 12; s++)
            {
                float a = a0 + (a1 - a0) * s / 12f;
                pts.Add(new Vector2(c + MathF.Cos(a) * inner, c - MathF.Sin(a) * inner));
            }
            g.Polygon(pts.ToArray(), sectors[k % sectors.Length]);
        }
        g.Circle(c, c, size * 0.09f, Palette.goldDark);
        g.Circle(c, c, size * 0.07f, Palette.gold);
        return p;
    }

    static Picture DrawPointer()
    {
        var p = new Picture("WheelPointer", 64, 80);
        var g = new Brush(p);
        g.Polygon(new[] { new Vector2(4, 4), new Vector2(60, 4), new Vector2(32, 76) }, Color.Hex("#3b2616"));
        g.Polygon(new[] { new Vector2(12, 9), new Vector2(52, 9), new Vector2(32, 62) }, Palette.gold);
        return p;
    }

    static Picture DrawIcon()
    {
        var p = DrawDisc("WheelIcon", 128);
        var g = new Brush(p);
        g.Polygon(new[] { new Vector2(52, 0), new Vector2(76, 0), new Vector2(64, 22) }, Color.Hex("#3b2616"));
        return p;
    }
}
