namespace Columna.Interface;

/// <summary>
/// The map's interface layers, back to front: a canvas with a higher order is drawn over the lower
/// ones and is the one a press hits.
/// </summary>
public static class CanvasOrder
{
    /// <summary>The counters and upgrade buttons that follow the floors.</summary>
    public const int FloorLabels = 0;
    /// <summary>The height labels and the labels over the crane and its platform.</summary>
    public const int WorldLabels = 1;
    /// <summary>The tutorial's finger over the world: above the floor labels, under the bars.</summary>
    public const int TutorialFingers = 5;
    /// <summary>The top and lower bars and the dig-down buttons' row.</summary>
    public const int MainBars = 10;
    /// <summary>The tutorial's text box: over the bars, under any window and its dimming, which cover it while open.</summary>
    public const int Tutorial = 12;
    /// <summary>The chest screen's title and buttons: the main bars are hidden while it is up.</summary>
    public const int ChestScreen = 15;
    /// <summary>The dimming layers behind the windows: everything of the map's interface below the windows goes under them.</summary>
    public const int Dimming = 19;
    public const int Windows = 20;
    /// <summary>The offline-earnings window, shown over everything when a map opens.</summary>
    public const int Idle = 30;
    /// <summary>The reward pop-up, over every window: a reward can come from any of them.</summary>
    public const int RewardPopup = 40;
    /// <summary>The list of keys F1 shows: over everything, holding no press.</summary>
    public const int KeyHelp = 45;
    /// <summary>The banner that says progress can't be saved: over every map and window, and the startup screen.</summary>
    public const int SaveBanner = 100;
}
