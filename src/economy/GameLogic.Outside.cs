using Columna.Progression;

namespace Columna.Economy;

// The windows that reach outside the game.
public partial class GameLogic
{
    public WindowRate? windowRate;

    /// <summary>The invitation to rate the game (the floor-12 achievement calls it).</summary>
    public void ShowRateWindow()
    {
        if (windowRate == null) return;
        Columna.Interface.WindowManager.CloseAllWindows();
        windowRate.Activate();
    }
}
