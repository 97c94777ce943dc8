using System.Globalization;

namespace Columna.Platform;

/// <summary>The game-services provider: sign-in, leaderboards and achievement progress.</summary>
public interface IGameServices
{
    /// <summary>The sign-in status changed: the player's name once signed in (first), or why it failed (second).</summary>
    event Action<string?, string?>? StatusChanged;
    bool IsAvailable { get; }
    void Authenticate();
    /// <summary>Reports a score; <paramref name="done"/> hears null once it is kept, or why it isn't.</summary>
    void ReportScore(string board, long score, Action<string?> done);
    /// <summary>Shows the all-time view of a board.</summary>
    void ShowLeaderboard(string board, Action<string?> done);
    void ReportAchievement(string id, double percentageCompleted, Action<string?> done);
    void ShowAchievements(Action closed);
}

/// <summary>
/// Game services on a desktop with no account: the local user signs in at once, and the boards are
/// rows of the preference store, written with the next save. Nothing goes over the network.
/// </summary>
public sealed class LocalGameServices(PrefsStore store, IClock clock, string userName) : IGameServices
{
    /// <summary>The boards there are.</summary>
    public static readonly string[] boardIds = { "ROMA", "POMPEII", "ATLANTIS", "TOURNAMENT" };

    public event Action<string?, string?>? StatusChanged;

    /// <summary>Who opens the board view on the open screen; false when it has none.</summary>
    public Func<string, bool>? view;

    public string userName { get; } = userName;
    public bool IsAvailable => true;

    public void Authenticate() => StatusChanged?.Invoke(userName, null);

    public void ReportScore(string board, long score, Action<string?> done)
    {
        if (Array.IndexOf(boardIds, board) < 0)
        {
            done("there is no leaderboard '" + board + "'");
            return;
        }
        var row = store.Boards.TryGetValue(board, out var old) && old.best >= score
            ? old with { last = score }
            : new BoardRow(board, score, score, clock.Now.ToString("MM/dd/yyyy HH:mm:ss", CultureInfo.InvariantCulture));
        store.SetBoard(row, done);
    }

    public void ShowLeaderboard(string board, Action<string?> done)
    {
        if (Array.IndexOf(boardIds, board) < 0) done("there is no leaderboard '" + board + "'");
        else if (view == null || !view(board)) done("no leaderboard view on this screen");
        else done(null);
    }

    // The game's own achievements are its whole record: there is no board of them to send progress to.
    public void ReportAchievement(string id, double percentageCompleted, Action<string?> done) =>
        done("achievement progress is kept by the game itself on this desktop");

    public void ShowAchievements(Action closed) => closed();
}
