using Columna.Economy;
using Columna.Persistence;

namespace Columna.Progression;

/// <summary>The tournament's currency, its state and its entrants.</summary>
sealed class TournamentSection : RecordSection
{
    public override void LoadPlayer(PlayerData p, GameLogic g)
    {
        g.tokens = p.tokens;
        g.startedTournament = p.startedTournament;
        // A running tournament whose start can't be read counts as started now, so it is never settled early.
        if (!DateText.TryParse(p.lastTournamentDate_string, out g.lastTournamentDate))
            g.lastTournamentDate = p.startedTournament ? DateText.Now : DateTime.MinValue;
        int kept = 0;
        if (p.levelData != null)
            foreach (var l in p.levelData)
                if (l?.levelName == Tournament.sceneName) kept = l.towerIndex;
        g.tournamentPlayer = Tournament.Usable(p.tournamentPlayer, kept);
        // Without a usable list of entrants no tournament runs: the next tournament day starts one.
        if (g.tournamentPlayer.Length == 0) g.startedTournament = false;
        g.resetTournamentOnNextLoad = p.resetTournamentOnNextLoad;
    }

    public override void SavePlayer(PlayerData p, GameLogic g)
    {
        p.tokens = g.tokens;
        p.startedTournament = g.startedTournament;
        p.lastTournamentDate = g.lastTournamentDate;
        p.lastTournamentDate_string = DateText.ToText(g.lastTournamentDate);
        p.tournamentPlayer = g.tournamentPlayer;
        p.resetTournamentOnNextLoad = g.resetTournamentOnNextLoad;
    }
}
