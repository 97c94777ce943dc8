/*
 * Tests the one-day tournament in two layers. The first class calls the rules in Tournament
 * directly with numbers, dates and player lists: rewards, shown scores, the midnight end, ranking
 * and the repair of stored lists. The second runs a map through TestMap with a chosen start time
 * and often a seeded save, then opens the window or lets time pass and reads tokens, flags and the
 * active scene. In both, ranks count from 0 and the player's score is the number of floors on the
 * tournament map.
 */
using Columna.Persistence;
using Columna.Platform;
using Columna.Progression;

namespace Columna.Tests;

public class TournamentRuleTests
{
    /// <summary>
    /// Rank 0 is first place. A rank outside the table is pulled to its nearest end, so 7 pays like
    /// 5 and -1 like 0.
    /// </summary>
    [Theory]
    [InlineData(0, 2500)]
    [InlineData(1, 1600)]
    [InlineData(2, 1200)]
    [InlineData(3, 800)]
    [InlineData(4, 400)]
    [InlineData(5, 200)]
    // More entrants than places, or a broken list: never below the last place's reward.
    [InlineData(7, 200)]
    [InlineData(-1, 2500)]
    public void A_rank_pays_its_tokens(int rank, int tokens) => Assert.Equal(tokens, Tournament.Reward(rank));

    /// <summary>
    /// The shown score is the final one times the share of the day gone, rounded with ties to even.
    /// Rounding ties away from zero would still turn 3.5 into 4 but would make the 0.5 case show 1.
    /// </summary>
    [Theory]
    [InlineData(3, 18, 2)]   // 0.75 × 3 = 2.25
    [InlineData(5, 6, 1)]    // 1.25
    [InlineData(2, 6, 0)]    // 0.5: halves to the even neighbour
    [InlineData(7, 0, 0)]
    [InlineData(7, 12, 4)]   // 3.5 to even
    public void A_rival_climbs_in_step_with_the_day(int final, int hour, int shown)
    {
        var day = new DateTime(2027, 1, 6);
        Assert.Equal(shown, Tournament.ShownScore(final, day.AddHours(hour), day.AddDays(1)));
    }

    [Fact]
    public void On_a_day_of_25_hours_a_rival_never_shows_below_zero()
    {
        // The last Sunday of October 2026 in Berlin has 25 hours. Half an hour after its midnight the
        // real time left is 24.5 h; wall-clock values say 23.5 h.
        var berlin = TimeZoneInfo.FindSystemTimeZoneById("Europe/Berlin");
        // Midnight in Berlin is still summer time, two hours ahead of UTC, while the next midnight
        // is one hour ahead; that makes the 25 hours checked below.
        var midnightUtc = TimeZoneInfo.ConvertTimeToUtc(new DateTime(2026, 10, 25, 0, 0, 0), berlin);
        var now = TimeZoneInfo.ConvertTimeFromUtc(midnightUtc.AddMinutes(30), berlin);
        var end = Tournament.EndOf(now);
        Assert.Equal(25, (TimeZoneInfo.ConvertTimeToUtc(end, berlin) - midnightUtc).TotalHours);
        Assert.Equal(0, Tournament.ShownScore(9, now, end));
        // The wall clock says 02:30, so 21.5 hours are left and 2.5 of 24 have gone: 9 × 2.5 / 24
        // is about 0.94, shown as 1.
        Assert.Equal(1, Tournament.ShownScore(9, now.AddHours(2), end));
        // A clock before the day's start, or past its end, stays inside 0..final.
        Assert.Equal(0, Tournament.ShownScore(9, end.AddHours(-30), end));
        // Without the upper limit, three hours past the end would give 9 × 27 / 24, about 10.
        Assert.Equal(9, Tournament.ShownScore(9, end.AddHours(3), end));
    }

    /// <summary>
    /// What counts is the midnight after the start, not 24 hours of running: a start at ten is over
    /// 14 hours later. The stroke of midnight already belongs to the next day.
    /// </summary>
    [Theory]
    [InlineData("2027-01-06T10:00:00", "2027-01-06T23:59:59", false)]
    [InlineData("2027-01-06T10:00:00", "2027-01-07T00:00:00", true)]
    // Two midnights later (a laptop asleep since): over all the same.
    [InlineData("2027-01-06T10:00:00", "2027-01-08T09:00:00", true)]
    // The clock moved back before the start: still running.
    [InlineData("2027-01-06T10:00:00", "2027-01-05T09:00:00", false)]
    public void A_tournament_is_over_once_its_midnight_has_passed(string start, string now, bool over) =>
        Assert.Equal(over, Tournament.IsOver(DateTime.Parse(start), DateTime.Parse(now)));

    [Fact]
    public void The_player_stands_above_rivals_with_the_same_score_and_equal_rivals_keep_their_order()
    {
        var list = new[] { P("Ceasar", 4), P("Augustus", 3), P("Nero", 4), P(Tournament.Me, 4), P("Trajan", 9) };
        // Sorts the array in place. Ceasar and Nero both have 4 and must stay in their given
        // order, which an unstable sort would not ensure; the player, listed after both, still
        // moves ahead of them.
        Tournament.Sort(list);
        Assert.Equal(new[] { "Trajan", "Me", "Ceasar", "Nero", "Augustus" }, list.Select(p => p.ID));
        Assert.Equal(1, Tournament.RankOfMe(list));
    }

    [Theory]
    [InlineData(10, 0, 2500)] // against 4, 3, 3, 2, 9
    [InlineData(0, 5, 200)]
    public void The_example_rankings_pay_as_the_table_says(int myScore, int rank, int tokens)
    {
        var list = new[] { P("Ceasar", 4), P("Augustus", 3), P("Nero", 3), P("Trajan", 2), P("Claudius", 9), P(Tournament.Me, myScore) };
        // Last place needs every rival above 0, because on a tie at 0 the player would be ranked
        // higher.
        if (myScore == 0) foreach (var p in list) if (p.ID != Tournament.Me) p.score = Math.Max(p.score, 1);
        Tournament.Sort(list);
        Assert.Equal(rank, Tournament.RankOfMe(list));
        Assert.Equal(tokens, Tournament.Reward(Tournament.RankOfMe(list)));
    }

    [Fact]
    public void A_stored_list_is_cleaned_and_the_player_put_back()
    {
        // The null and the entry with an empty ID are dropped. As the player is missing, he is
        // appended at the end with the score passed in, here 7.
        var list = Tournament.Usable(new[] { P("Ceasar", 3), null!, P("", 5), P("Nero", 2) }, 7);
        Assert.Equal(new[] { "Ceasar", "Nero", "Me" }, list.Select(p => p.ID));
        Assert.Equal(7, list[2].score);
        // If no usable entry remains, the result stays empty; the player is not added on his own,
        // so callers can tell that there is no tournament to go on with.
        Assert.Empty(Tournament.Usable(null, 3));
        Assert.Empty(Tournament.Usable(new TournamentPlayer[] { null! }, 3));
    }

    [Fact]
    public void New_entrants_are_the_five_rivals_in_order_then_the_player()
    {
        var calls = new List<(int, int)>();
        var list = Tournament.NewEntrants((a, b) => { calls.Add((a, b)); return a; });
        Assert.Equal(new[] { "Ceasar", "Augustus", "Nero", "Trajan", "Claudius", "Me" }, list.Select(p => p.ID));
        Assert.Equal(new[] { (2, 5), (2, 5), (2, 5), (2, 5), (5, 10) }, calls);
        Assert.Equal(0, list[5].score);
    }

    static TournamentPlayer P(string id, int score) => new() { ID = id, score = score };
}

public class TournamentSettlementTests
{
    // 2027-01-06 is a Wednesday, 2027-01-10 a Sunday.
    static readonly DateTime Wednesday = new(2027, 1, 6, 10, 0, 0);

    static WindowTournament Window(TestMap map) => map.logic.windowTournament!;

    /// <summary>
    /// Hands the host the whole gap in one call. The midnight test uses it for the hours and Play
    /// for the seconds around them.
    /// </summary>
    static void Away(TestMap map, TimeSpan t) => map.game.host.Away(t.TotalSeconds);

    /// <summary>
    /// Writes a save in which a tournament began at the given start. The floors go into the
    /// player's level data, which is enough for a test on another map; mapRecord also stores the
    /// tournament map itself with that many floors, for a test that opens it. startText replaces
    /// the date's text, so that a broken one can be stored.
    /// </summary>
    static void Seed(PrefsStore s, bool started, DateTime start, TournamentPlayer[]? list, int tournamentFloors = 0, bool resetNext = false,
        string? startText = null, bool mapRecord = false)
    {
        if (mapRecord)
            TestMap.Put(s, Tournament.sceneName, new GameData
            {
                mine = new[] { new SaveMine { ID = -1, lvl = 1 } },
                tower = Enumerable.Range(1, tournamentFloors).Select(i => new Economy.Tower { ID = i, lvl = 1 }).ToArray(),
            }, SaveJson.Default.GameData);
        TestMap.Put(s, "PlayerSave", new PlayerData
        {
            startedTournament = started,
            lastTournamentDate_string = startText ?? DateText.ToText(start),
            tournamentPlayer = list,
            resetTournamentOnNextLoad = resetNext,
            levelData = new[] { new LevelData(Tournament.sceneName, tournamentFloors, -1, start) { afkTime_string = DateText.ToText(start) } },
        }, SaveJson.Default.PlayerData);
    }

    /// <summary>
    /// Rivals with fixed scores, so ranks can be worked out by hand: 8 floors lose only to
    /// Claudius, and 3 floors lose to 9 and 4.
    /// </summary>
    static TournamentPlayer[] Rivals(int me) => new[]
    {
        new TournamentPlayer { ID = "Ceasar", score = 4 }, new TournamentPlayer { ID = "Augustus", score = 3 },
        new TournamentPlayer { ID = "Nero", score = 3 }, new TournamentPlayer { ID = "Trajan", score = 2 },
        new TournamentPlayer { ID = "Claudius", score = 9 }, new TournamentPlayer { ID = Tournament.Me, score = me },
    };

    [Fact]
    public void Opening_the_window_on_a_Wednesday_starts_one_and_midnight_in_the_open_window_settles_it()
    {
        using var map = new TestMap(start: Wednesday, texts: true);
        Window(map).OpenWindow();
        var g = map.logic;
        Assert.True(g.startedTournament);
        Assert.Equal(6, g.tournamentPlayer!.Length);
        Assert.InRange(g.lastTournamentDate, Wednesday, Wednesday.AddSeconds(1));
        map.game.Play(1.5);
        // At ten o'clock 14 hours remain, and after 1.5 seconds of play the countdown has dropped
        // to 13:59:58.
        var countdown = Window(map).window_tm_countdown!.text;
        Assert.StartsWith("13", countdown);

        // Brings the clock to about half a second before midnight, so the three seconds played
        // next cross it while the window is open.
        Away(map, new TimeSpan(13, 59, 58));
        map.game.Play(3);
        Assert.False(g.startedTournament);
        // No floors on the tournament map: last of six.
        Assert.Equal(200, g.tokens);
        Assert.Equal("MainScene", map.game.engine.scenes.active!.name);
        // What the store keeps: the tokens, the ended tournament and its last list.
        map.app.SaveOnPauseOrQuit();
        // The save is finished by a writer in the background; reading the store earlier could find
        // the old record.
        map.prefs.WaitForWriter();
        var stored = map.Stored("PlayerSave", SaveJson.Default.PlayerData);
        Assert.Equal(200, stored.tokens);
        Assert.False(stored.startedTournament);
        Assert.Equal(6, stored.tournamentPlayer!.Length);
        Assert.Equal(Tournament.Me, stored.tournamentPlayer[5].ID);
        // Thursday: the window now says no tournament runs.
        Assert.False(Window(map).window_tm_menu_notshop_list!.activeSelf);
        Assert.True(Window(map).window_tm_menu_notshop_unavailable!.activeSelf);
    }

    [Fact]
    public void Opening_it_on_a_Tuesday_starts_nothing()
    {
        // The same call on a Wednesday starts a tournament, so here only the weekday makes the
        // difference.
        using var map = new TestMap(start: Wednesday.AddDays(-1));
        Window(map).OpenWindow();
        Assert.False(map.logic.startedTournament);
        Assert.False(Window(map).showCalcTimer);
        Assert.True(Window(map).window_tm_menu_notshop_unavailable!.activeSelf);
    }

    [Theory]
    // One midnight, two midnights: settled once, at the rank the stored heights give (8 floors: second).
    [InlineData(1, true)]
    [InlineData(2, true)]
    // A clock moved back below the start keeps it running as it was.
    [InlineData(-1, false)]
    public void A_tournament_of_an_earlier_day_is_settled_when_the_window_next_opens(int days, bool settled)
    {
        var now = Wednesday.AddDays(days);
        // The stored list gives the player 0, which would be last place and 200 tokens. The
        // expected 1600 therefore proves that he is scored again from the 8 stored floors before
        // the ranking.
        using var map = new TestMap(start: now, seed: s => Seed(s, true, Wednesday, Rivals(0), tournamentFloors: 8));
        Window(map).OpenWindow();
        var g = map.logic;
        Assert.Equal(settled ? 1600 : 0, g.tokens);
        // The settled cases open the window on a Thursday and a Friday, which start no new
        // tournament, so the flag stays off.
        Assert.Equal(!settled, g.startedTournament);
        if (settled) Assert.True(g.resetTournamentOnNextLoad);
        // Settling also clears the stored height of the tournament map, so the next tournament
        // does not begin with the old floors.
        Assert.Equal(settled ? 0 : 8, g.levelDataDictionary[Tournament.sceneName].towerIndex);
        // Opening again pays nothing more.
        Window(map).OpenWindow();
        Assert.Equal(settled ? 1600 : 0, g.tokens);
    }

    [Fact]
    public void A_stored_list_without_the_player_or_with_holes_is_repaired_and_an_empty_one_counts_as_not_started()
    {
        var holes = new[] { new TournamentPlayer { ID = "Ceasar", score = 3 }, null!, new TournamentPlayer { ID = "", score = 1 } };
        // Two hours after the start on the same day, so the tournament is still running and the
        // repair is seen without a settlement.
        using (var map = new TestMap(start: Wednesday.AddHours(2), seed: s => Seed(s, true, Wednesday, holes, tournamentFloors: 5)))
        {
            // Read before the window is opened: the repair belongs to loading the save, not to the
            // window.
            var list = map.logic.tournamentPlayer!;
            Assert.Equal(new[] { "Ceasar", "Me" }, list.Select(p => p.ID));
            // The player returns with the floors from his level data, not with 0.
            Assert.Equal(5, list[1].score);
            Window(map).OpenWindow();
            // Two entrants: two rows shown, four hidden; the player first with 5.
            var rows = Window(map).window_tournament_slot;
            Assert.Equal(2, rows.Count(r => r.go!.activeSelf));
            Assert.Equal("5", rows[0].score!.text);
        }
        // A week later is a Wednesday again. The save claims a running tournament, but with no
        // entrants there is no rank to pay, and a new one with six can start at once.
        using (var map = new TestMap(start: Wednesday.AddDays(7), seed: s => Seed(s, true, Wednesday, Array.Empty<TournamentPlayer>())))
        {
            // Nothing to settle, and the next Wednesday starts afresh.
            Window(map).OpenWindow();
            Assert.Equal(0, map.logic.tokens);
            Assert.True(map.logic.startedTournament);
            Assert.Equal(6, map.logic.tournamentPlayer!.Length);
        }
    }

    [Fact]
    public void An_unreadable_start_date_counts_as_started_now_so_nothing_is_settled()
    {
        using var map = new TestMap(start: Wednesday.AddHours(3), seed: s => Seed(s, true, Wednesday, Rivals(2), startText: "garbage"));
        // The unreadable date becomes the present one, so no midnight lies between start and now.
        // A default date far in the past would count as over and pay out as soon as the window
        // opened.
        Assert.InRange(map.logic.lastTournamentDate, Wednesday.AddHours(3), Wednesday.AddHours(3).AddSeconds(1));
        Window(map).OpenWindow();
        Assert.True(map.logic.startedTournament);
        Assert.Equal(0, map.logic.tokens);
    }

    [Fact]
    public void Settling_on_the_tournament_map_on_a_Monday_resets_it_and_returns_to_Roma()
    {
        var monday = new DateTime(2027, 1, 11, 9, 0, 0);
        // Loading the tournament map settles the Sunday tournament by itself; the window is never
        // opened here. The map record is seeded because this map is the one being loaded.
        using var map = new TestMap("Tournament", start: monday, seed: s => Seed(s, true, new DateTime(2027, 1, 10, 15, 0, 0), Rivals(0), tournamentFloors: 3, mapRecord: true));
        // 3 floors: behind 9 and 4, above the two rivals it ties with, so third.
        Assert.Equal(1200, map.logic.tokens);
        Assert.False(map.logic.startedTournament);
        Assert.Equal(0, map.logic.GetCurrentFloorHeight());
        // The change of scene is not expected at once, so a few seconds are played before the
        // active map is read.
        map.game.Play(4);
        Assert.Equal("MainScene", map.game.engine.scenes.active!.name);
    }

    [Fact]
    public void On_the_tournament_map_midnight_settles_with_the_window_closed_and_counts_the_floors_built()
    {
        var late = Wednesday.Date.AddHours(23).AddMinutes(59).AddSeconds(50);
        // Opening the tournament map on a Wednesday starts a tournament without the window, ten
        // seconds before its midnight.
        using var map = new TestMap("Tournament", start: late);
        var g = map.logic;
        Assert.True(g.startedTournament);
        // The rivals' drawn scores are replaced by 2, so the result does not hang on chance.
        foreach (var p in g.tournamentPlayer!) if (p.ID != Tournament.Me) p.score = 2;
        map.AddTowers(3);
        // Ten seconds lead up to midnight and five lie beyond it, leaving time for the settlement.
        map.game.Play(15);
        // Re-scored before settling: 3 floors beat five rivals of 2.
        Assert.Equal(2500, g.tokens);
        Assert.False(g.startedTournament);
        map.game.Play(4);
        Assert.Equal("MainScene", map.game.engine.scenes.active!.name);
    }

    [Fact]
    public void On_a_day_without_a_tournament_the_tournament_map_sends_the_player_to_Roma()
    {
        // A Thursday with no tournament in the save: there is nothing to settle, yet the player
        // must not stay on this map.
        using var map = new TestMap("Tournament", start: Wednesday.AddDays(1));
        map.game.Play(1);
        Assert.Equal("MainScene", map.game.engine.scenes.active!.name);
    }

    [Fact]
    public void Buying_with_exactly_enough_tokens_leaves_none_and_with_too_few_nothing_changes()
    {
        using var map = new TestMap(start: Wednesday);
        var w = Window(map);
        w.OpenWindow();
        var offer = w.pickaxeItem[0];
        // One token short of the price: the purchase must leave both the tokens and the inventory
        // as they were.
        map.logic.tokens = offer.tokenValue - 1;
        w.OnBuyPickaxe(offer);
        Assert.Equal(offer.tokenValue - 1, map.logic.tokens);
        Assert.False(map.inventory.myInventory.ContainsKey(offer.ID));
        // The exact price has to be enough, which a strict greater-than test would refuse.
        map.logic.tokens = offer.tokenValue;
        w.OnBuyPickaxe(offer);
        Assert.Equal(0, map.logic.tokens);
        Assert.Equal(1, map.inventory.myInventory[offer.ID].amount);
    }
}
