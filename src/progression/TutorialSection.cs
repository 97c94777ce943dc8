/*
 * Copies the tutorial stage number between the stored map data and the running game logic,
 * unchanged in either direction.
 */
using Columna.Economy;
using Columna.Persistence;

namespace Columna.Progression;

/// <summary>The tutorial stage reached on the map.</summary>
sealed class TutorialSection : RecordSection
{
    public override void LoadGame(GameData d, GameLogic g) => g.tutorialIndex = d.tutorialIndex;

    public override void SaveGame(GameData d, GameLogic g) => d.tutorialIndex = g.tutorialIndex;
}
