using Columna.Economy;
using Columna.Persistence;

namespace Columna.Interface;

/// <summary>The player's switches, kept with each map and shared by all.</summary>
sealed class SettingsSection : RecordSection
{
    public override void LoadGame(GameData d, GameLogic g)
    {
        if (d.settings != null) GameLogic.settings = d.settings;
    }

    public override void SaveGame(GameData d, GameLogic g) => d.settings = GameLogic.settings;

    public override void FreshRun() => GameLogic.settings = new Settings();
}
