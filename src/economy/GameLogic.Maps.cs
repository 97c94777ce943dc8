using System.Collections;
using Columna.Interface;
using Columna.Persistence;
using Columna.Platform;
using Columna.Progression;

namespace Columna.Economy;

// The maps: unlocking the next one at floor 25, the map window, and the prestige reset.
public partial class GameLogic
{
    public WindowMap? windowMap;
    public WindowPrestige? windowPrestige;
    /// <summary>The line at floor 25 while the next map is still locked; the unlock hides it.</summary>
    public SceneObject? unlockMarker;
    public Text? unlockMarkerText;
    Action<int>? unlockWatch;

    /// <summary>The open map's row of the map table; null on the startup screen.</summary>
    public MapInfo? mapInfo => MapTable.ByNumber(sceneID);

    /// <summary>At every map start: Roma watches for Pompei, Pompei for Atlantis (a map taller than 25 unlocks at once).</summary>
    public void WatchMapUnlock()
    {
        int h = HeightIndex(1);
        if (sceneID == 1 && !levelDataDictionary.ContainsKey(MapTable.Pompei.levelName))
        {
            if (PompeiRequirments(h)) return;
            Watch(id => PompeiRequirments(id));
        }
        else if (sceneID == 2 && !levelDataDictionary.ContainsKey(MapTable.Atlantis.levelName) && !AtlantisRequirments(h))
        {
            Watch(id => AtlantisRequirments(id));
        }
    }

    void Watch(Action<int> watch)
    {
        unlockWatch = watch;
        AddedTowerMulti += watch;
        PlaceUnlockMarker();
    }

    public bool PompeiRequirments(int height) => Unlock(MapTable.Pompei, height);

    public bool AtlantisRequirments(int height) => Unlock(MapTable.Atlantis, height);

    bool Unlock(MapInfo next, int height)
    {
        if (height < MapTable.unlockHeight) return false;
        if (!levelDataDictionary.ContainsKey(next.levelName))
        {
            levelDataDictionary[next.levelName] = new LevelData(next.levelName, 0, 1, DateText.Now);
            if (unlockMarker != null) unlockMarker.SetActive(false);
            StartCoroutine(AnnounceUnlock(next.levelName, Texts.Get("achievement_reached_floor") + " " + height + "!"));
            // Not now: this runs inside the crane's delivery, whose load is counted in the stone
            // delivered but not yet taken off the platform. Saved once the delivery is done.
            applicationScript?.SaveSoon();
        }
        if (unlockWatch != null)
        {
            AddedTowerMulti -= unlockWatch;
            unlockWatch = null;
        }
        return true;
    }

    /// <summary>
    /// The unlock's pop-up, once the step that built the floor is over and the pop-up is free: the
    /// same floor pays height rewards, whose pop-ups would otherwise replace it at once.
    /// </summary>
    IEnumerator AnnounceUnlock(string map, string reason)
    {
        yield return null;
        while (achievementGet != null && achievementGet.sceneObject.activeSelf) yield return null;
        achievementGet?.Setup((int)RewardType.Map, map, reason, 0);
    }

    /// <summary>The marker of the next map's unlock, just above tower floor 25, labelled with that floor's height.</summary>
    void PlaceUnlockMarker()
    {
        if (building == null || achievement == null) return;
        if (unlockMarker == null) (unlockMarker, unlockMarkerText) = MapUnlockMarker.Create(building, controller?.cam);
        unlockMarker.position = achievement.IndexToAchievementPosition(MapTable.unlockHeight);
        if (unlockMarkerText != null) unlockMarkerText.text = achievement.IndexToHeight(MapTable.unlockHeight);
        unlockMarker.SetActive(true);
    }

    /// <summary>The lower bar's map button (which plays its click): closes what is open and shows the map window.</summary>
    public void SetupOpenMap()
    {
        CloseAllWindows();
        windowMap?.Activate();
    }

    /// <summary>On the three regular maps only, from 25 tower floors.</summary>
    public bool CheckIfPrestigeResetPossible() => sceneID is >= 1 and <= 3 && HeightIndex(1) >= MapTable.unlockHeight;

    public int PrestigeCount(int map) => map switch { 1 => romaPrestige, 2 => pompeiiPrestige, 3 => atlantisPrestige, _ => 0 };

    /// <summary>Starts the map over for one more prestige level and the map's prestige pickaxe; false changes nothing.</summary>
    public bool TryPrestigeReset()
    {
        if (!CheckIfPrestigeResetPossible() || mapInfo?.prestigePickaxe is not { } pickaxe) return false;
        if (Engine.Current is { } engine) Persistence.SaveBackups.BeforeStep(engine, "prestige");
        ResetGame();
        Columna.Progression.PlayStatistics.Prestiged();
        switch (sceneID)
        {
            case 1: romaPrestige = Columna.Items.Counts.Add(romaPrestige, 1); break;
            case 2: pompeiiPrestige = Columna.Items.Counts.Add(pompeiiPrestige, 1); break;
            case 3: atlantisPrestige = Columna.Items.Counts.Add(atlantisPrestige, 1); break;
        }
        inventory?.AddToInventory(pickaxe, 1);
        if (PrestigePickaxeIcon(pickaxe) is { } icon)
        {
            Sounds.Play("Achievement");
            achievementGet?.PlayCustom(icon, Texts.Get("prestige"), Texts.Get(pickaxe) + " " + Texts.Get("unlocked"), 1);
        }
        DelayedSaveRequested?.Invoke();
        return true;
    }

    /// <summary>The picture of a known pickaxe; none for an ID the item tables do not hold.</summary>
    Picture? PrestigePickaxeIcon(string id) =>
        inventory != null && inventory.pickaxeList.TryGetValue(id, out var def) ? ImageCollection.Sprite(def.sprite) : null;
}
