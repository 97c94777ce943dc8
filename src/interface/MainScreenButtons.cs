using System.Numerics;
using Columna.Platform;

namespace Columna.Interface;

/// <summary>
/// The round buttons of the main screen (tournament, wheel, daily gift, leaderboard, compensation,
/// chests) stand in a row on the top bar's lower strip: the world is never drawn there, so no floor,
/// the crane, its label or an upgrade button passes under them, whatever the window's size.
/// </summary>
public static class MainScreenButtons
{
    public const float size = 96;
    /// <summary>The row's centre, below the top of the screen: the middle of the bar's strip.</summary>
    public const float fromTop = MainBars.FiguresHeight + (MainBars.TopBarHeight - MainBars.FiguresHeight) / 2;

    /// <summary>The places in the row; the wheel's countdown takes the room right of the wheel.</summary>
    public enum Slot { Tournament, Wheel, Daily, Leaderboard, Compensation, Chest }

    /// <summary>The centre of a place, from the screen's top-left corner (canvas units).</summary>
    public static Vector2 Place(Slot slot) => new(slot switch
    {
        Slot.Tournament => 72,
        Slot.Wheel => 192,
        Slot.Daily => 452,
        Slot.Leaderboard => 768,
        Slot.Compensation => 888,
        _ => 1008,
    }, -fromTop);

    /// <summary>A button of the row; none without a main screen.</summary>
    public static Button? Add(MapContext map, string name, Slot slot, Picture? picture, Action? onPress) =>
        map.safeArea == null ? null : Add(map.safeArea, name, slot, picture, onPress);

    public static Button Add(SceneObject safeArea, string name, Slot slot, Picture? picture, Action? onPress) =>
        Add(safeArea, name, Place(slot).X, picture, onPress);

    /// <summary>A button of the row whose centre stands <paramref name="x"/> from the row's left end (a new window's opener; 572 and 652 are free).</summary>
    public static Button? Add(MapContext map, string name, float x, Picture? picture, Action? onPress) =>
        map.safeArea == null ? null : Add(map.safeArea, name, x, picture, onPress);

    public static Button Add(SceneObject safeArea, string name, float x, Picture? picture, Action? onPress)
    {
        var b = Ui.Button(safeArea, name, new(0f, 1f), new(x, -fromTop), new(size, size), picture);
        if (onPress != null) b.onClick.AddListener(onPress);
        return b;
    }
}
