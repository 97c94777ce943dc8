/*
 * Pins down the JSON text of the save records and how that text, date strings and older binary
 * saves read back. Expected text comes either from literals or from the general JsonSerializer,
 * and the hand-written MapText is held to the latter. MapText is driven in a fixed order: Start
 * takes the map, Step runs until it returns true, then Finish or FinishStored yields the text,
 * with MakeText as an optional sliced stage before FinishStored. The date tests change the
 * thread's current culture and put it back in a finally block. The second class checks that the
 * record sections together fill the stored members, using the serializer's own metadata to find
 * them.
 */
using System.Globalization;
using System.Text.Json;
using Columna.Economy;
using Columna.Items;
using Columna.Persistence;
using Columna.Platform;

namespace Columna.Tests;

public class PersistenceRecordTests
{
    /// <summary>
    /// Returns only the top-level names, in the order they stand in the text, so comparing the
    /// result with a list checks order as well as presence.
    /// </summary>
    static string[] MemberNames(string json)
    {
        using var doc = JsonDocument.Parse(json);
        // ToArray has to run here: the query is lazy, and the document it reads is disposed when
        // the method returns.
        return doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
    }

    /// <summary>The stored members of a record as it declares them: its fields in source order, less those it holds beside their text.</summary>
    static string[] Declared<T>() =>
        typeof(T).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)
            .Where(f => !f.IsDefined(typeof(System.Text.Json.Serialization.JsonIgnoreAttribute), false))
            .OrderBy(f => f.MetadataToken).Select(f => f.Name).ToArray();

    // The members earlier saves hold, in their order: a new member may follow them, never come
    // between them or move them, or the text of every save would change.
    static readonly string[] earlierPlayer =
    {
        "gameVersion", "shopBooster", "shopItem", "diamonds", "tokens", "chests", "items", "currentPickaxeID", "lastKnownDate_string",
        "levelData", "hadPickaxeID", "usedAdBoost", "lastTimeDoubleIncomeWasUsed_string", "romaPrestige", "pompeiiPrestige",
        "atlantisPrestige", "resetTournamentOnNextLoad", "startedTournament", "lastTournamentDate_string", "tournamentPlayer",
    };
    /// <summary>
    /// The same rule for the map record. The floors, mine and tower, stand side by side in the
    /// middle, so a member added between them would break the text MapText has to match.
    /// </summary>
    static readonly string[] earlierMap =
    {
        "gameVersion", "settings", "crane", "mine", "tower", "gold", "statistic", "abilityArrayKey", "abilityArrayValue",
        "achievementHeightIndex", "tutorialIndex", "leaderboardScore",
    };

    [Fact]
    public void Records_are_written_compact_with_their_members_in_table_order()
    {
        var player = SaveJson.Write(new PlayerData(), SaveJson.Default.PlayerData);
        Assert.DoesNotContain('\n', player);
        Assert.DoesNotContain(": ", player);
        var map = SaveJson.Write(new GameData(), SaveJson.Default.GameData);
        // Compares the whole lists, so a public field that is neither written nor marked with
        // JsonIgnore fails here, as does one written out of declaration order.
        Assert.Equal(Declared<PlayerData>(), MemberNames(player));
        Assert.Equal(Declared<GameData>(), MemberNames(map));
        // Only the leading part is compared: a member appended at the end passes, while a renamed,
        // removed or moved one fails.
        Assert.Equal(earlierPlayer, MemberNames(player).Take(earlierPlayer.Length));
        Assert.Equal(earlierMap, MemberNames(map).Take(earlierMap.Length));
        // Absent strings and arrays are written as "" and [].
        Assert.StartsWith("{\"gameVersion\":\"\",\"shopBooster\":[],\"shopItem\":null,\"diamonds\":0,", player);
        Assert.Equal("{\"ID\":\"\",\"multi\":2,\"minutes\":10,\"timer_string\":\"\",\"perma\":false}",
            SaveJson.Write(new ShopBooster("", 2, 10, false), SaveJson.Default.ShopBooster));
        Assert.Equal("{\"autominer\":false,\"dailyAdsTimer_string\":\"\",\"dailyAdsTimerGold_string\":\"\",\"dailyCounter\":0,\"dailyCounterGold\":0}",
            SaveJson.Write(new ShopItem(), SaveJson.Default.ShopItem));
        // These literals pin the starting values along with the format. Changing a new crane's
        // cost from 40, say, fails here although the writer is untouched. Whole numbers carry no
        // decimal point, so 40 is not written as 40.0.
        Assert.Equal("{\"currentTowerCost\":40,\"speed\":1,\"capacity\":0,\"calc_capacity\":100,\"loadSpeed\":0.8,\"lvl\":1,\"prestige\":0,\"upgradeCost\":0,\"upgradeCostPremium\":100,\"loadedStones\":0,\"stoneOnPlatform\":0}",
            SaveJson.Write(new Crane(), SaveJson.Default.Crane));
        Assert.Equal("{\"ID\":3,\"duration\":0,\"goldPerS\":0,\"lvl\":1,\"prestige\":0,\"upgradeCost\":0,\"upgradeCostPremium\":25,\"coinVfxCounter\":0}",
            SaveJson.Write(new Tower(3), SaveJson.Default.Tower));
        Assert.Equal("{\"rated\":false,\"vfxEnabled\":true,\"music\":true,\"sound\":true}", SaveJson.Write(new Settings(), SaveJson.Default.Settings));
    }

    public static TheoryData<GameData> MapRecords()
    {
        // The seed is fixed so that a failing record comes out the same on the next run. Figure
        // and the lvl values draw from this one generator, so adding a draw shifts the values
        // after it.
        var rng = new Random(9);
        // Values that number formatting tends to get wrong: the three that JSON has no number for,
        // a zero that has a sign, both ends of the range, and 0.1 + 0.2, which needs 17 digits
        // (0.30000000000000004).
        double[] odd = { double.PositiveInfinity, double.NegativeInfinity, double.NaN, -0.0, double.Epsilon, double.MaxValue, 1e15, 1e16, 123456789012345.6, 0.1 + 0.2 };
        // Every seventh index takes the next odd value and the list repeats after 70: 0 gives
        // positive infinity, 7 negative infinity, 14 NaN, 70 positive infinity again. Other
        // indexes give a random sign and a size from 1e-10 up to 1e30. Callers add different
        // offsets to i so that the odd values of different members fall on different floors.
        double Figure(int i) => i % 7 == 0 ? odd[i / 7 % odd.Length] : Math.Pow(10, rng.NextDouble() * 40 - 10) * (rng.Next(2) * 2 - 1);
        var mines = new SaveMine?[300];
        var towers = new Tower?[300];
        for (int i = 0; i < mines.Length; i++)
        {
            // Entry 5 is a gap, to cover null floors inside the array. The item ID cycles through
            // null, plain text and a text with a quote, a control character, markup signs and a
            // non-ASCII letter, which all put the escaping to the test.
            mines[i] = i == 5 ? null : new SaveMine
            {
                ID = -(i + 1), automode = i % 2 == 0, duration = (float)Figure(i), resourceAmount = Figure(i + 3), multi = (float)Figure(i + 1),
                lvl = rng.Next(), prestige = i, itemID = i % 3 == 0 ? null : i % 3 == 1 ? "pickaxe_" + i : "<é\"+ü\u0001>",
            };
            // The gap sits at 7 here and at 5 among the mines, so a writer that mixed up the two
            // arrays would be noticed. Negative levels and int.MaxValue cover the sign and the
            // longest int texts.
            towers[i] = i == 7 ? null : new Tower(i + 1) { duration = (float)Figure(i + 2), goldPerS = Figure(i + 4), upgradeCost = Figure(i + 5), upgradeCostPremium = Figure(i + 6), lvl = -i, prestige = int.MaxValue };
        }
        // Three shapes: an untouched record, an empty mine array beside two towers, and a large
        // record with gaps. The large one also has three ability keys against two values, so the
        // writer can't assume that the arrays match in length.
        return new TheoryData<GameData>
        {
            new GameData(),
            new GameData { mine = Array.Empty<SaveMine>(), tower = new[] { new Tower(1), new Tower(2) } },
            new GameData
            {
                // A version text that looks like the place of the floors.
                gameVersion = "1.4.2 «ß» \"mine\":[],\"tower\":[]", gold = double.PositiveInfinity, settings = new Settings { music = false }, crane = new Crane { lvl = 9, upgradeCost = double.NaN },
                mine = mines!, tower = towers!, statistic = new Statistic { totalClicks = 1e300 },
                abilityArrayKey = new[] { "b", null!, "ä" }, abilityArrayValue = new[] { true, false }, achievementHeightIndex = -3, tutorialIndex = 7,
                leaderboardScore = long.MinValue,
            },
        };
    }

    /// <summary>Saves write the map through a hand-written writer: its text must be the general serializer's to the byte.</summary>
    [Theory, MemberData(nameof(MapRecords))]
    public void The_map_writer_writes_what_the_general_serializer_writes(GameData map)
    {
        // Taken before the map is changed further down, so it stays the expected text for the
        // sliced run as well.
        string general = JsonSerializer.Serialize(map, SaveJson.Default.GameData);
        Assert.Equal(general, SaveJson.Write(map, SaveJson.Default.GameData));
        // Again through the kept buffer, after a longer text.
        Assert.Equal(general, MapText.Write(map));

        // A slice of floors at a time, the map changing in between: the text is the map as it was at the start.
        var sliced = new MapText();
        sliced.Start(map);
        // The change comes after Start and before the first Step, so the test passes only if Start
        // has already copied the values. The pattern needs a non-null array with a non-null first
        // floor, so records without one skip this line.
        if (map.mine is [{ } first, ..]) first.resourceAmount = -1;
        if (map.tower is [{ } low, ..]) low.goldPerS = 1;
        map.gold = 3;
        while (!sliced.Step(7)) { }
        Assert.Equal(general, sliced.Finish());

        // Again with the kept copies, the text decoded a few bytes at a time.
        sliced.Start(map);
        while (!sliced.Step(3)) { }
        int parts = 0;
        while (!sliced.MakeText(5)) parts++;
        // Serialized anew because the map now holds the changed values, which the second Start
        // must have picked up in place of its earlier copies.
        Assert.Equal(JsonSerializer.Serialize(map, SaveJson.Default.GameData), sliced.FinishStored().ToString());
        // For a record with more than two mines, the text must have taken more than ten unfinished
        // MakeText calls. This proves that the decoding really is sliced; smaller records are
        // exempt because they may finish sooner.
        Assert.True(map.mine is not { Length: > 2 } || parts > 10);
    }

    /// <summary>The autosave copies the floors from the map itself: in stored order, gaps as fresh floors, whatever order the records were added in.</summary>
    [Fact]
    public void The_autosave_s_copy_of_the_map_s_floors_writes_what_the_full_save_writes()
    {
        var g = new GameLogic();
        // Mine -3 is added after -4, and -5 is missing. The stored order must therefore come from
        // the IDs, and the gap must be filled with a fresh floor.
        foreach (int id in new[] { -1, -2, -4, -3, -6 }) g.mineList[id] = new Mine(id, id % 2 == 0, 0.25f * -id, 1.5 * -id, 1f, -id, 0, null);
        // Likewise 2 comes before 1 and there is no tower 4.
        foreach (int id in new[] { 2, 1, 3, 5 }) g.towerList[id] = new Tower(id) { lvl = id, goldPerS = id * 3.5 };
        var full = new GameData();
        new EconomySection().SaveGame(full, g);
        // Built while saveLeavesFloors still has its initial value, so this record carries its
        // floors itself and can serve as the reference.
        string expected = JsonSerializer.Serialize(full, SaveJson.Default.GameData);

        var apart = new GameData();
        // Must be set before the second SaveGame. The floors then reach the text through the game
        // logic handed to Start, not through the record.
        g.saveLeavesFloors = true;
        new EconomySection().SaveGame(apart, g);
        var text = new MapText();
        // The second pass reuses the same MapText, so anything left over from the first would show
        // up in the text.
        for (int pass = 0; pass < 2; pass++)
        {
            text.Start(apart, g);
            while (!text.Step(2)) { }
            Assert.Equal(expected, text.FinishStored().ToString());
        }
    }

    [Fact]
    public void A_mine_without_a_pickaxe_is_written_with_an_empty_item_ID()
    {
        var bare = new SaveMine(new Mine(-2, true, 0.25f, 12.5, 0f, 7, 0, null));
        Assert.Equal("{\"ID\":-2,\"automode\":true,\"duration\":0.25,\"resourceAmount\":12.5,\"multi\":0,\"lvl\":7,\"prestige\":0,\"itemID\":\"\"}",
            SaveJson.Write(bare, SaveJson.Default.SaveMine));
        // Only the item's ID goes into the save, so the pickaxe has to be found again by that ID
        // on loading.
        var held = new SaveMine(new Mine(-1, false, 0, 0, 1, 1, 0, new PickaxeItem { ID = "pickaxe_07" }));
        Assert.Contains("\"itemID\":\"pickaxe_07\"", SaveJson.Write(held, SaveJson.Default.SaveMine));
    }

    [Fact]
    public void Empty_object_reads_as_fresh_records()
    {
        var p = SaveJson.Read("{}", SaveJson.Default.PlayerData)!;
        Assert.Equal(0, p.diamonds);
        Assert.Null(p.shopItem);
        // Absent arrays read as null, while writing turns a null array into []. Code that takes a
        // loaded record therefore meets both null and empty arrays.
        Assert.Null(p.shopBooster);
        Assert.Null(p.chests);
        Assert.Null(p.items);
        Assert.Null(p.levelData);
        Assert.Null(p.hadPickaxeID);
        Assert.Null(p.tournamentPlayer);
        Assert.Equal("", p.lastTimeDoubleIncomeWasUsed_string);
        Assert.Equal("", p.lastTournamentDate_string);
        Assert.Equal(DateTime.MinValue, p.lastTournamentDate);

        // Unknown members are skipped even when nested, so a text with extra members still loads.
        // The absent mineIndex becomes 1, not 0: the record's starting values survive where the
        // text is silent.
        var level = SaveJson.Read("{\"levelName\":\"Roma\",\"unknown\":[1,{\"x\":2}]}", SaveJson.Default.LevelData)!;
        Assert.Equal((1, 0, ""), (level.mineIndex, level.towerIndex, level.afkTime_string));
        Assert.Equal((1, 0), (new LevelData("Pompei").mineIndex, new LevelData("Pompei").towerIndex));
        Assert.Equal("MainScene", new PreSettings().currentScene);
    }

    /// <summary>
    /// Covers broken text, valid JSON with the wrong kind of root, and an object cut off before its
    /// closing brackets. Read answers null in these cases and doesn't throw, so a caller can't tell
    /// them apart by the result.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("null")]
    [InlineData("5")]
    [InlineData("{\"levelData\":[{\"levelName\":\"Roma\"}")]
    public void Text_that_is_not_the_record_reads_as_nothing(string text) =>
        Assert.Null(SaveJson.Read(text, SaveJson.Default.PlayerData));

    [Theory]
    [InlineData(0.1f, 0.1)]
    [InlineData(float.Epsilon, double.Epsilon)]
    [InlineData(16777217f, 1.0 / 3.0)]
    [InlineData(float.MaxValue, double.MaxValue)]
    [InlineData(float.PositiveInfinity, double.PositiveInfinity)]
    [InlineData(float.NegativeInfinity, double.NaN)]
    public void Floats_and_doubles_read_back_to_the_same_value(float f, double d)
    {
        // The negated value takes the other sign through the same case, so double.MaxValue also
        // tests the lowest double. The literal 16777217f is already 16777216 here, because a float
        // can't hold 2^24 + 1.
        var crane = new Crane { speed = f, capacity = d, upgradeCost = -d };
        // Read through the serializer directly: a text it can't parse throws here with its reason,
        // where SaveJson.Read would only give null.
        var back = JsonSerializer.Deserialize(SaveJson.Write(crane, SaveJson.Default.Crane), SaveJson.Default.Crane)!;
        Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(back.speed));
        Assert.Equal(d, back.capacity);
        Assert.Equal(-d, back.upgradeCost);
    }

    [Fact]
    public void A_date_comes_back_within_a_second_and_without_a_fraction()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // Among them calendars that are not Gregorian and can't hold the earliest date.
            foreach (var name in new[] { "", "en-US", "de-DE", "ja-JP", "ar-SA", "fa-IR", "th-TH" })
            {
                CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
                // Has to lie before the current time, since a later date reads back as now and
                // would fail the range check. The 987 ms are dropped on writing, so the difference
                // comes to 0.987 seconds.
                var date = new DateTime(2026, 3, 7, 21, 4, 5, 987);
                Assert.True(DateText.TryParse(DateText.ToText(date), out var back), name);
                Assert.InRange((date - back).TotalSeconds, 0, 0.999);
                Assert.Equal(0, back.Millisecond);
                Assert.Equal(DateTime.MinValue, DateText.TryParse(DateText.ToText(DateTime.MinValue), out var min) ? min : default);
            }
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    // The fixed form first in every locale, the locale's own form only for older texts, nothing for the rest.
    [Theory]
    [InlineData("", "12/31/2025 23:59:59", "2025-12-31T23:59:59")]
    [InlineData("en-GB", "01/06/2026 10:00:00", "2026-01-06T10:00:00")]
    [InlineData("th-TH", "01/06/2026 10:00:00", "2026-01-06T10:00:00")]
    [InlineData("ar-SA", "01/01/0001 00:00:00", "0001-01-01T00:00:00")]
    [InlineData("de-DE", "31.12.2025 23:59:59", "2025-12-31T23:59:59")]
    [InlineData("", "31.12.2025 23:59:59", null)]
    [InlineData("en-US", "gestern", null)]
    [InlineData("", "", null)]
    public void A_date_text_reads_in_the_fixed_form_first_and_in_the_locale_only_as_a_fallback(string culture, string text, string? expected)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            // A marker that none of the texts contain: if it is still there afterwards, Apply has
            // left the date alone.
            var keep = new DateTime(2020, 1, 1);
            var date = keep;
            // Under en-GB, 01/06/2026 must give 6 January, not 1 June, because the month-first
            // fixed form is tried first. 31.12.2025 doesn't fit that form, so it reads under de-DE
            // but leaves the marker in place under the invariant culture.
            DateText.Apply(text, ref date);
            Assert.Equal(expected == null ? keep : DateTime.Parse(expected, CultureInfo.InvariantCulture), date);
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void A_stored_date_later_than_now_counts_as_now()
    {
        Assert.True(DateText.TryParse("01/01/2100 00:00:00", out var date));
        // Parsing still succeeds, but the result is capped at the current time. The five seconds
        // allow for the time that passes between the two clock readings.
        Assert.InRange((DateText.Now - date).TotalSeconds, 0, 5);
    }

    [Fact]
    public void Older_binary_saves_read_into_the_same_records()
    {
        var player = new PlayerData
        {
            gameVersion = "1.4.2", diamonds = 1234.5, tokens = 7, currentPickaxeID = "pickaxe_03", romaPrestige = 2, startedTournament = true,
            items = new[] { new SaveEntity("pickaxe_03", 2) }, chests = new[] { new SaveEntity("chest_common", 4) },
            hadPickaxeID = new[] { "pickaxe_01", "pickaxe_03" },
            levelData = new[] { new LevelData("Roma", 12, -4, default) { afkTime_string = "01/02/2026 03:04:05" } },
            shopBooster = new[] { new ShopBooster("2", 2, 9_999_999, true) { timer_string = "x" } },
            shopItem = new ShopItem { autominer = true, dailyCounter = 3 },
            tournamentPlayer = new[] { new TournamentPlayer { ID = "Brutus", score = 40 } },
        };
        var back = LegacySaveFile.DecodePlayer(NrbfWriter.Write(NrbfWriter.FromRecord(player)))!;
        // Comparing the written texts checks the stored members in one go, nested records and
        // arrays included.
        Assert.Equal(SaveJson.Write(player, SaveJson.Default.PlayerData), SaveJson.Write(back, SaveJson.Default.PlayerData));

        // The score of 1L << 40 doesn't fit in 32 bits, so a reader that narrowed it to an int
        // would be caught.
        var map = new GameData
        {
            gameVersion = "1.4.2", gold = 99.25, settings = new Settings { music = false }, crane = new Crane { lvl = 9, loadedStones = 3.5 },
            mine = new[] { new SaveMine(new Mine(-1, true, 0.5f, 8, 0, 12, 1, null)), new SaveMine(new Mine(-2)) },
            tower = new[] { new Tower(1) { lvl = 4, goldPerS = 4 } }, statistic = new Statistic { totalClicks = 77 },
            abilityArrayKey = new[] { "b", "a" }, abilityArrayValue = new[] { true, false }, achievementHeightIndex = 3, tutorialIndex = 7,
            leaderboardScore = 1L << 40,
        };
        var mapBack = LegacySaveFile.DecodeGame(NrbfWriter.Write(NrbfWriter.FromRecord(map)))!;
        Assert.Equal(SaveJson.Write(map, SaveJson.Default.GameData), SaveJson.Write(mapBack, SaveJson.Default.GameData));
    }

    [Fact]
    public void Older_binary_saves_of_another_shape_read_as_nothing_or_defaults()
    {
        // A map record where a player record belongs, a string root, a member of the wrong type.
        Assert.Null(LegacySaveFile.DecodePlayer(NrbfWriter.Write(NrbfWriter.FromRecord(new GameData()))));
        Assert.Null(LegacySaveFile.DecodePlayer(Columna.Interface.LanguageChoiceFile.Encode("en")));
        Assert.Null(LegacySaveFile.DecodePlayer(Array.Empty<byte>()));
        // One unusable member doesn't cost the whole record: diamonds given as text falls back to
        // 0 and items given as a number to null, while tokens beside them still reads as 5.
        var odd = LegacySaveFile.DecodePlayer(NrbfWriter.Write(new NObject("PlayerData", ("diamonds", "lots"), ("tokens", 5.0), ("items", 3))))!;
        Assert.Equal((0.0, 5.0), (odd.diamonds, odd.tokens));
        Assert.Null(odd.items);
    }
}

/// <summary>
/// Checks the sections that copy the running game into the records, by literal text for the floors
/// and by reflection for completeness, so a new member or section is covered without editing these
/// tests.
/// </summary>
public class RecordSectionTests
{
    /// <summary>Floors written while in the map's lists: the countdowns and worker flags the lists keep, in the members' stored order.</summary>
    [Fact]
    public void Floors_in_the_map_s_lists_are_written_with_the_values_the_lists_keep()
    {
        var g = new GameLogic();
        var m = new Mine(-1) { resourceAmount = 1.5 };
        g.mineList[-1] = m;
        // Set after the mine has joined the list, on purpose: a save working from values taken at
        // insertion would miss both this flag and the countdown.
        m.automode = true;
        m.duration = 0.5f;
        var t = new Tower(1) { goldPerS = 4, lvl = 2 };
        g.towerList[1] = t;
        t.duration = 0.25f;
        // Holds the end of mine and the start of tower in one piece, so their adjacency is checked
        // too. The closing comma is there because statistic follows.
        const string floors = "\"mine\":[{\"ID\":-1,\"automode\":true,\"duration\":0.5,\"resourceAmount\":1.5,\"multi\":1,\"lvl\":1,\"prestige\":0,\"itemID\":\"\"}],"
            + "\"tower\":[{\"ID\":1,\"duration\":0.25,\"goldPerS\":4,\"lvl\":2,\"prestige\":0,\"upgradeCost\":0,\"upgradeCostPremium\":25,\"coinVfxCounter\":0}],";

        var full = new GameData();
        new EconomySection().SaveGame(full, g);
        Assert.Contains(floors, JsonSerializer.Serialize(full, SaveJson.Default.GameData));
        var apart = new GameData();
        g.saveLeavesFloors = true;
        new EconomySection().SaveGame(apart, g);
        var text = new MapText();
        text.Start(apart, g);
        // One call with the largest count covers all the floors, so no loop is needed before
        // Finish.
        text.Step(int.MaxValue);
        Assert.Contains(floors, text.Finish());
    }

    // Two records that differ in every member, each filled by the sections: a member no section
    // writes keeps its two different values.
    [Fact]
    public void Every_stored_member_is_written_by_a_section()
    {
        var g = new GameLogic { inventory = new Inventory() };
        g.applicationScript = new ApplicationScript { gameVersion = "1.0", gameLogic = g };
        g.boosterAds = new Columna.Boosts.BoosterAds { gameLogic = g };
        // Compares the list of names with an empty one, so a failure prints the members that no
        // section wrote.
        Assert.Empty(Unwritten(SaveJson.Default.PlayerData, p => RecordSections.SavePlayer(p, g)));
        Assert.Empty(Unwritten(SaveJson.Default.GameData, d => RecordSections.SaveGame(d, g)));
    }

    [Fact]
    public void Every_section_of_the_game_is_walked_once()
    {
        var declared = typeof(RecordSection).Assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(RecordSection)) && !t.IsAbstract);
        // Both sides are sorted, so the order of the walk is not checked. A section that is
        // missing from the list or entered twice still makes the sequences differ.
        Assert.Equal(declared.Select(t => t.FullName).Order(), RecordSections.all.Select(s => s.GetType().FullName).Order());
    }

    /// <summary>
    /// Returns the names of members that still differ after both records were filled from the same
    /// game. A string starts as "a" in one and "b" in the other; once a section writes it, both
    /// hold the same text. A member written only under some condition is reported when that
    /// condition isn't met.
    /// </summary>
    static List<string> Unwritten<T>(System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> info, Action<T> fill) where T : class
    {
        T a = (T)info.CreateObject!(), b = (T)info.CreateObject!();
        // Dates are held beside their text and never written themselves.
        var written = info.Properties.Where(p => p.Get != null && p.Set != null).ToList();
        foreach (var p in written)
        {
            p.Set!(a, Sample(p.PropertyType, info.Options, false));
            p.Set!(b, Sample(p.PropertyType, info.Options, true));
        }
        fill(a);
        fill(b);
        // Values are compared as JSON because separately made arrays and objects are not equal by
        // reference. The context must know each member's type, or Serialize throws.
        string Text(T r, System.Text.Json.Serialization.Metadata.JsonPropertyInfo p) =>
            JsonSerializer.Serialize(p.Get!(r), p.PropertyType, SaveJson.Default);
        return written.Where(p => Text(a, p) != Text(b, p)).Select(p => p.Name).ToList();
    }

    /// <summary>
    /// Gives two values per type whose JSON differs; if they came out alike, an unwritten member
    /// would go unnoticed.
    /// </summary>
    static object? Sample(Type t, JsonSerializerOptions options, bool second)
    {
        if (t == typeof(string)) return second ? "b" : "a";
        // Must come before the primitive case: bool is a primitive too, and both 1 and 2 would
        // convert to true.
        if (t == typeof(bool)) return second;
        // Converted to the exact type because the setter unboxes the value, and a boxed int can't
        // be unboxed as a double or long.
        if (t.IsPrimitive) return Convert.ChangeType(second ? 2 : 1, t, CultureInfo.InvariantCulture);
        if (t.IsArray)
        {
            var e = t.GetElementType()!;
            var array = Array.CreateInstance(e, second ? 1 : 0);
            // An array differs by length alone: empty for the first sample, one element for the
            // second.
            if (second) array.SetValue(Sample(e, options, true) ?? options.GetTypeInfo(e).CreateObject!(), 0);
            return array;
        }
        return second ? options.GetTypeInfo(t).CreateObject!() : null;
    }
}
