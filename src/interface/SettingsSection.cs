using Columna.Economy;
using Columna.Persistence;

namespace Columna.Interface;

/// <summary>The player's switches, kept with each map and shared by all.</summary>
sealed class SettingsSection : RecordSection
{
    // Every map record holds a copy, and only the open map's is written: the first map of a run
    // (the one last played) has the newest, and a map opened later must not bring back its older one.
    static bool heldThisRun;

    public override void LoadGame(GameData d, GameLogic g)
    {
        if (!heldThisRun && d.settings != null) GameLogic.settings = d.settings;
        heldThisRun = true;
    }

    public override void SaveGame(GameData d, GameLogic g)
    {
        d.settings = GameLogic.settings;
        heldThisRun = true;
    }

    public override void FreshRun()
    {
        GameLogic.settings = new Settings();
        heldThisRun = false;
    }
}
