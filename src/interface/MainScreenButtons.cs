using Columna.Platform;

namespace Columna.Interface;

/// <summary>
/// The round buttons of the main screen's left strip (tournament, wheel, daily gift): clear of the
/// floors, which start further in, and of the crane platform's resting place, which the tutorial has
/// the player tap.
/// </summary>
public static class MainScreenButtons
{
    public const float x = 80, size = 120;

    /// <summary>A button of the strip, its centre <paramref name="fromTop"/> canvas units below the top; none without a main screen.</summary>
    public static Button? Add(MapContext map, string name, float fromTop, Picture picture, Action onPress)
    {
        if (map.safeArea == null) return null;
        var b = Ui.Button(map.safeArea, name, new(0f, 1f), new(x, -fromTop), new(size, size), picture);
        b.onClick.AddListener(onPress);
        return b;
    }
}
