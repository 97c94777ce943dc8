using Columna.Economy;
using Columna.Persistence;

namespace Columna.Progression;

/// <summary>The next height reward of the map; rewards already paid stay paid through a reset.</summary>
sealed class AchievementSection : RecordSection
{
    public override void LoadGame(GameData d, GameLogic g) => g.achievement?.OverwriteValuesAndEnable(d.achievementHeightIndex);

    public override void SaveGame(GameData d, GameLogic g) => d.achievementHeightIndex = g.achievement?.heightIndex ?? 0;
}
