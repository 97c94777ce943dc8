using Columna.Platform;

namespace Columna.Interface;

/// <summary>Closing the open map's windows: every one of them is registered.</summary>
public static class WindowManager
{
    /// <summary>Closes every shown window of the open map except those registered to stay open (the offline earnings).</summary>
    public static void CloseAllWindows() => MapContext.Active(Engine.Current)?.windows.CloseAll();
}
