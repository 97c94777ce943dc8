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
        DateText.Apply(p.lastTournamentDate_string, ref g.lastTournamentDate);
        g.tournamentPlayer = p.tournamentPlayer;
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
