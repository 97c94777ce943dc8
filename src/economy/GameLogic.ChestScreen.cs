namespace Columna.Economy;

public partial class GameLogic
{
    /// <summary>
    /// Effects are shown: the player's setting, except while the chest screen is up. The screen
    /// never writes the setting, so a save made meanwhile keeps the player's choice.
    /// </summary>
    public bool visualEffects => settings.vfxEnabled && map?.lootboxManager?.screenOpen != true;
}
