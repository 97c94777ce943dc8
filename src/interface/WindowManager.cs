using Columna.Platform;

namespace Columna.Interface;

/// <summary>Closing windows: every object tagged "Window" is one.</summary>
public static class WindowManager
{
    static readonly List<Window> found = new();

    /// <summary>Closes every shown window except those registered to stay open (the offline earnings).</summary>
    public static void CloseAllWindows()
    {
        foreach (var o in SceneObject.FindGameObjectsWithTag("Window"))
        {
            found.Clear();
            o.GetComponents(found);
            foreach (var w in found)
                if (!w.keptOpen) w.Deactivate();
        }
        found.Clear();
    }
}
