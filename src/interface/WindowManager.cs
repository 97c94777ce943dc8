using Columna.Platform;

namespace Columna.Interface;

/// <summary>The map's references to its shared windows and services.</summary>
public sealed class WindowManager : Behaviour
{
    public static WindowManager? instance;

    // Typed loosely until their owners exist; they cast to what they put here.
    public object? smithManager;
    public object? shopManager;
    public object? achievementGet;
    public object? windowTournament;
    public object? windowWheel;
    public object? windowCompensation;
    public SceneObject? cran_stone_go;
    public Text? crane_stone_amount_ui;
    public Image? crane_barinnner_ui;
    public SceneObject? dailyButton;

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void DeactivateAllWindows() => CloseAllWindows();

    static readonly List<Window> found = new();

    /// <summary>Closes every shown window except the offline-earnings and rating windows.</summary>
    public static void CloseAllWindows()
    {
        foreach (var o in SceneObject.FindGameObjectsWithTag("Window"))
        {
            if (o.name is "WindowIdle" or "WindowRate") continue;
            found.Clear();
            o.GetComponents(found);
            foreach (var w in found) w.Deactivate();
        }
        found.Clear();
    }
}
