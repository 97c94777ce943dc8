/*
 * Moves the per-map progress entries between the player record and the game's dictionary, keyed by
 * level name, along with three prestige counts. Saving writes the whole dictionary, so maps that
 * are not open keep their entries.
 */
using Columna.Economy;
using Columna.Persistence;

namespace Columna.Progression;

/// <summary>Each map's progress entry (heights and the moment it was left) and the prestige counts.</summary>
sealed class MapsSection : RecordSection
{
    public override void LoadPlayer(PlayerData p, GameLogic g)
    {
        if (p.levelData != null)
            foreach (var e in p.levelData)
            {
                if (e?.levelName == null) continue;
                DateText.Apply(e.afkTime_string, ref e.afkTime);
                // For a repeated name the later entry wins. The open map's myLevelData is this
                // same object, so changes made through it reach the next save.
                g.levelDataDictionary[e.levelName] = e;
                if (e.levelName == g.sceneCustomName) g.myLevelData = e;
            }
        g.romaPrestige = p.romaPrestige;
        g.pompeiiPrestige = p.pompeiiPrestige;
        g.atlantisPrestige = p.atlantisPrestige;
    }

    public override void SavePlayer(PlayerData p, GameLogic g)
    {
        var list = new LevelData[g.levelDataDictionary.Count];
        g.levelDataDictionary.Values.CopyTo(list, 0);
        foreach (var l in list) l.afkTime_string = DateText.ToText(l.afkTime);
        p.levelData = list;
        p.romaPrestige = g.romaPrestige;
        p.pompeiiPrestige = g.pompeiiPrestige;
        p.atlantisPrestige = g.atlantisPrestige;
    }
}
