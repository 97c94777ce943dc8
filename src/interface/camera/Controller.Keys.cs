using Columna.Platform;

namespace Columna.Interface;

// The keyboard: 1-6 the lower bar, Enter the open window's main button, Esc closes, F1 the list of keys.
// A key presses a button only as a tap at its centre would: never through a dimming layer.
public partial class Controller
{
    /// <summary>The panel F1 shows; none on a map built without it.</summary>
    public KeyHelp? keyHelp;

    Button?[]? barButtons;

    void Shortcuts()
    {
        if (Input.GetKeyDown(Key.F1)) keyHelp?.Toggle();
        if (Input.GetKeyDown(Key.Escape))
        {
            // Esc is the open window's close button (not on the chest screen, which has its own), and hides the list of keys.
            if (keyHelp is { shown: true }) keyHelp.Toggle();
            if (allowCameraMovement)
            {
                DeactivateAllWindows();
                currentWindow.enabled = false;
            }
        }
        if (Input.GetKeyDown(Key.Enter)) PressMainButton();
        for (int i = 0; i < 6; i++)
        {
            if (!Input.GetKeyDown(Key.Digit1 + i)) continue;
            barButtons ??= [buttonPickaxe, buttonAbilities, buttonShop, buttonMap, buttonSmithy, buttonSettings];
            UiSystem.PressFromKey(barButtons[i]);
        }
    }

    /// <summary>The armed purchase's second press first; else the main button of the window on top.</summary>
    public bool PressMainButton()
    {
        if (ConfirmButton.armedNow is { } armed && UiSystem.PressFromKey(armed.GetComponent<Button>())) return true;
        if (map == null) return false;
        var all = map.windows.registrations;
        // Newest registered first; what lies under another window fails its own test anyway.
        for (int i = all.Count - 1; i >= 0; i--)
        {
            var r = all[i];
            if (r.mainButton == null || r.window is not { } w || !w.sceneObject.activeInHierarchy) continue;
            if (UiSystem.PressFromKey(r.mainButton())) return true;
        }
        return false;
    }
}
