using System.Collections;
using System.Numerics;
using Columna.Building;
using Columna.Economy;
using Columna.Platform;

namespace Columna.Interface;

// The lower bar's buttons and closing the open windows.
public partial class Controller
{
    /// <summary>Opens the options window once it exists; until then the button only answers with its click.</summary>
    public void TaskOnClickButtonSettings()
    {
        AudioManager.instance?.Play("Click");
        DeactivateAllWindows();
        if (lowerBarActions.TryGetValue("ButtonSettings", out var open)) open();
        else windowSettings?.GetComponent<Window>()?.Activate();
    }

    void OnLowerBarButton(string name)
    {
        AudioManager.instance?.Play("Click");
        if (lowerBarActions.TryGetValue(name, out var open)) open();
    }

    /// <summary>The same as the window manager's: only a window's own close button clears the current window.</summary>
    public void DeactivateAllWindows() => WindowManager.CloseAllWindows();
}
