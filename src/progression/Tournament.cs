using Columna.Persistence;

namespace Columna.Progression;

/// <summary>
/// The tournament's rules on their own: which days run one, when one ends, how the entrants rank and
/// what a rank pays. Plain functions of the stored state and the local wall clock, so every date case
/// can be tried with any clock.
/// </summary>
public static class Tournament
{
    public const string Me = "Me";
    public const string sceneName = "Tournament";
    public static readonly string[] rivals = { "Ceasar", "Augustus", "Nero", "Trajan", "Claudius" };

    public static bool IsTournamentDay(DateTime day) => day.DayOfWeek is DayOfWeek.Wednesday or DayOfWeek.Sunday;

    /// <summary>The midnight that ends a tournament started at <paramref name="start"/> (local wall-clock value).</summary>
    public static DateTime EndOf(DateTime start) => start.Date.AddDays(1);

    /// <summary>
    /// A running tournament is over once its day has ended: at or after its midnight, however many
    /// midnights have passed since. A start later than now (a clock set back) is not over.
    /// </summary>
    public static bool IsOver(DateTime start, DateTime now) => now >= EndOf(start);

    /// <summary>Tokens for a 0-based rank; ranks outside the six places count as the nearest one.</summary>
    public static int Reward(int rank)
    {
        int r = Math.Clamp(rank, 0, 5);
        return (5 - r) * 400 + (r == 0 ? 500 : 0) + (r == 5 ? 200 : 0);
    }

    /// <summary>
    /// Highest score first. The sort is stable and the player stands above rivals with the same score,
    /// so the rank shown and the rank paid are always the same one.
    /// </summary>
    public static void Sort(TournamentPlayer[] list)
    {
        // Insertion sort in place: six entrants, re-sorted every second while the window is shown.
        for (int i = 1; i < list.Length; i++)
        {
            var p = list[i];
            int j = i - 1;
            while (j >= 0 && Before(p, list[j]))
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = p;
        }
    }

    static bool Before(TournamentPlayer a, TournamentPlayer b) => a.score > b.score || (a.score == b.score && a.ID == Me && b.ID != Me);

    /// <summary>The player's place in a sorted list; 0 when the player is not in it.</summary>
    public static int RankOfMe(TournamentPlayer[] list)
    {
        for (int i = 0; i < list.Length; i++)
            if (list[i].ID == Me) return i;
        return 0;
    }

    /// <summary>
    /// What a rival has reached so far: its final score in proportion to the part of the day gone by,
    /// from wall-clock values, rounded halves to even, never below 0 nor above the final score (a day of
    /// 25 hours would otherwise start below zero).
    /// </summary>
    public static int ShownScore(int final, DateTime now, DateTime end)
    {
        double s = (end - now).TotalSeconds;
        double r = Math.Round((86400 - s) * final / 86400, MidpointRounding.ToEven);
        return (int)Math.Clamp(r, 0, Math.Max(final, 0));
    }

    /// <summary>Six new entrants: the five rivals with hidden final scores, the player last with 0.</summary>
    public static TournamentPlayer[] NewEntrants(Func<int, int, int> range)
    {
        var list = new TournamentPlayer[6];
        for (int i = 0; i < 5; i++)
            list[i] = new TournamentPlayer { ID = rivals[i], score = i < 4 ? range(2, 5) : range(5, 10) };
        list[5] = new TournamentPlayer { ID = Me, score = 0 };
        return list;
    }

    /// <summary>
    /// A stored list as the tournament can use it: entries that are null or have no ID are dropped, and
    /// the player is put back when missing. Null or empty stays empty: no usable list.
    /// </summary>
    public static TournamentPlayer[] Usable(TournamentPlayer[]? stored, int myScore)
    {
        if (stored == null) return Array.Empty<TournamentPlayer>();
        var list = stored.Where(p => p != null && !string.IsNullOrEmpty(p.ID)).ToList();
        if (list.Count == 0) return Array.Empty<TournamentPlayer>();
        if (!list.Any(p => p.ID == Me)) list.Add(new TournamentPlayer { ID = Me, score = myScore });
        return list.ToArray();
    }
}
