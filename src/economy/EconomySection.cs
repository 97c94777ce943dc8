using Columna.Persistence;

namespace Columna.Economy;

/// <summary>The wallet, the crane and the floors, the score and the statistics.</summary>
sealed class EconomySection : RecordSection
{
    public override void LoadPlayer(PlayerData p, GameLogic g) => g.AddDiamonds(p.diamonds);

    public override void SavePlayer(PlayerData p, GameLogic g) => p.diamonds = g.diamonds;

    public override void LoadGame(GameData d, GameLogic g)
    {
        if (d.crane != null) g.crane = d.crane;
        var building = g.building!;
        if (d.mine != null)
        {
            for (int k = 0; k < d.mine.Length; k++)
            {
                var s = d.mine[k] ?? new SaveMine { lvl = 1 };
                building.AddFloorFromSave(g.GetNewMineType());
                var item = g.inventory?.LoadMinerItem(s.itemID);
                // The key comes from the position; a record never disagrees with its key.
                int id = -(k + 1);
                // A level that couldn't be read (or never was a level) is the first one, as a new mine's.
                var m = new Mine(id, s.automode, s.duration, s.resourceAmount, s.multi, Math.Max(1, s.lvl), s.prestige, item);
                g.mineList[id] = m;
                g.MineRefreshStats(m);
            }
        }
        if (d.tower != null)
        {
            for (int k = 0; k < d.tower.Length; k++)
            {
                building.AddFloorFromSave(g.GetNewTowerType());
                var t = d.tower[k] ?? new Tower(k + 1);
                t.ID = k + 1;
                t.lvl = Math.Max(1, t.lvl);
                g.towerList[k + 1] = t;
                g.TowerRefreshStats(t);
            }
        }
        building.OnFloorsLoaded();
        g.MoveBuyMineButton(g.mineList.Count);
        g.setNewMineCost(building.heightIndex[0]);
        g.leaderboardScore = d.leaderboardScore;
        g.AddGold(d.gold);
        // Taken over once the map has started (a new game starts its own statistics first).
        if (d.statistic != null && g.applicationScript != null) g.applicationScript.temp_statistic = d.statistic;
    }

    /// <summary>The mine at place <paramref name="k"/> of the stored list (mine -(k+1)); a gap is stored as a fresh mine.</summary>
    public static Mine MineAt(GameLogic g, int k) => g.mineList.TryGetValue(-(k + 1), out var m) ? m : new Mine(-(k + 1));

    public static Tower TowerAt(GameLogic g, int k) => g.towerList.TryGetValue(k + 1, out var t) ? t : new Tower(k + 1);

    public override void SaveGame(GameData d, GameLogic g)
    {
        d.crane = g.crane;
        if (!g.saveLeavesFloors)
        {
            var mines = new SaveMine[g.mineList.Count];
            for (int k = 0; k < mines.Length; k++) mines[k] = new SaveMine(MineAt(g, k));
            d.mine = mines;
            var towers = new Tower[g.towerList.Count];
            for (int k = 0; k < towers.Length; k++) towers[k] = TowerAt(g, k);
            d.tower = towers;
        }
        d.gold = g.gold;
        d.statistic = GameLogic.statistic;
        d.leaderboardScore = g.leaderboardScore;
    }

    // Diamonds, the score and the statistics outside the abilities' share survive a reset.
    public override void ResetGame(GameLogic g)
    {
        g.gold = 0;
        g.goldLabelDirty = true;
        g.lastAddedMineType = 1;
        g.lastAddedTowerType = 3;
        g.crane = new Crane();
        g.mineList = new FloorList<Mine>();
        g.towerList = new FloorList<Tower>();
    }

    public override void FreshRun() => GameLogic.statistic = new Statistic();
}
