using System.Collections;
using System.Numerics;
using Columna.Building;
using Columna.Economy;
using Columna.Platform;

namespace Columna.Interface;

// The lower bar's buttons and closing the open windows.
public partial class Controller
{
    /// <summary>Opens the window registered for the options button; until there is one the button only answers with its click.</summary>
    public void TaskOnClickButtonSettings()
    {
        Services.audio?.Play("Click");
        DeactivateAllWindows();
        map?.windows.OpenedBy("ButtonSettings")?.Open();
    }

    /// <summary>Opens the window registered for a lower-bar button, if one is.</summary>
    void OnLowerBarButton(string name)
    {
        Services.audio?.Play("Click");
        map?.windows.OpenedBy(name)?.Open();
    }

    /// <summary>The same as the window manager's: only a window's own close button clears the current window.</summary>
    public void DeactivateAllWindows() => WindowManager.CloseAllWindows();
}
