using Columna.Platform;

namespace Columna.Interface;

/// <summary>
/// What the window framework needs from the scene's frame driver, which the builders wire into
/// windows, dimming layers and scrollbars. The map's Controller implements it; a scene without one
/// (the startup screen) simply has none.
/// </summary>
public interface IWindowHost
{
    /// <summary>The open window, read by the game state to refresh it.</summary>
    CurrentWindow currentWindow { get; }

    /// <summary>The dimming layer behind ordinary windows.</summary>
    WindowBackground? windowBackground { get; }

    /// <summary>The dimming layer behind the windows registered to stay open (the offline earnings).</summary>
    WindowBackground? windowBackgroundIdle { get; }

    /// <summary>The player holds the height scrollbar.</summary>
    bool scrolling { get; set; }

    /// <summary>The interface scale factor of the canvas.</summary>
    float canvasRatio { get; }

    /// <summary>Closes every window a tap on the dimming layer may close.</summary>
    void DeactivateAllWindows();
}
