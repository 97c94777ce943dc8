/*
 * Runs the older players' gift through seeded preference stores and checks both the offer and the
 * payment. Most tests write player or map records, start a TestMap over them and read the window's
 * button; Reopen, or another map on the same folder, plays the restart. The balances follow one
 * sum: 100 diamonds seeded plus 4200 paid is 4300. The last test kills a real child process to see
 * what a claim leaves on disk.
 */
using System.Diagnostics;
using Columna.Persistence;
using Columna.Platform;
using Columna.Progression;

namespace Columna.Tests;

// The rule: the gift is offered (its button shown) at a map start to a player whose progress an older
// version wrote (an older file or key, or records of an older version) until it is claimed; never to
// a new game. Claiming pays and runs the full save with the key in one commit.
public class CompensationTests
{
    /// <summary>
    /// Without a version the record looks like one written before versions were stored, which
    /// counts as older progress.
    /// </summary>
    static void Player(PrefsStore s, double diamonds, string? version = null) =>
        TestMap.Put(s, ApplicationScript.playerKey, new PlayerData { diamonds = diamonds, gameVersion = version }, SaveJson.Default.PlayerData);

    static readonly string current = DesktopPlatform.VersionText;

    /// <summary>
    /// Looked up at each call, because a test that has reopened its map must ask the new one for
    /// its window.
    /// </summary>
    static WindowCompensation Window(TestMap map) => (WindowCompensation)map.context.windows.Named("WindowCompensation")!.window!;

    /// <summary>
    /// Each row is a name for the failure message, a seed run on the store (null leaves it empty)
    /// and whether the gift must be offered. Any single sign of older progress is enough, but a
    /// claimed key of 1, stored as number or text, outweighs it.
    /// </summary>
    public static TheoryData<string, Action<PrefsStore>?, bool> Starts => new()
    {
        { "a first start", null, false },
        { "a player from before versions were stored", s => Player(s, 100), true },
        { "a player of an older version", s => Player(s, 100, "0.0.9"), true },
        { "a player of this version", s => Player(s, 100, current), false },
        { "a player of a later version", s => Player(s, 100, "99.0"), false },
        { "this version's player on a map of an older one", s =>
            {
                Player(s, 100, current);
                TestMap.Put(s, "MainScene", new GameData { gold = 5, gameVersion = "0.0.9" }, SaveJson.Default.GameData);
            }, true },
        { "this version's player on the older single-map key", s => { Player(s, 100, current); s.SetString(ApplicationScript.olderMapKey, "{\"gold\":5}"); }, true },
        { "an older installation's single-map key alone", s => s.SetString(ApplicationScript.olderMapKey, "{\"gold\":5}"), true },
        { "a player it is owed to from an earlier start", s => { Player(s, 100, current); s.SetInt(WindowCompensation.claimedKey, 0); }, true },
        { "a player who claimed it", s => { Player(s, 100); s.SetInt(WindowCompensation.claimedKey, 1); }, false },
        { "a player whose claim is stored as text", s => { Player(s, 100); s.SetString(WindowCompensation.claimedKey, "1"); }, false },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void It_is_offered_only_to_a_player_from_before_who_has_not_claimed_it(string who, Action<PrefsStore>? seed, bool offered)
    {
        using var map = new TestMap(seed: seed);
        map.game.Frame();
        Assert.True(Window(map).ButtonCompensation!.sceneObject.activeSelf == offered, who);
        // Offering shows the button only; the window stays shut until the player presses it.
        Assert.False(Window(map).isActive);
    }

    [Fact]
    public void A_new_game_never_sees_it_and_an_older_players_offer_outlives_the_save_that_stamps_this_version()
    {
        using var fresh = new TestMap();
        fresh.game.Play(3);
        fresh.Reopen();
        fresh.game.Frame();
        Assert.False(Window(fresh).ButtonCompensation!.sceneObject.activeSelf);

        // Offered and not claimed: the records now carry this version, the debt is kept beside them.
        using var older = new TestMap(seed: s => Player(s, 100, "0.0.9"));
        older.game.Play(3);
        older.Reopen();
        older.game.Frame();
        Assert.Equal(current, older.Stored(ApplicationScript.playerKey, SaveJson.Default.PlayerData).gameVersion);
        Assert.True(Window(older).ButtonCompensation!.sceneObject.activeSelf);
    }

    [Fact]
    public void Older_installations_binary_player_file_is_older_progress()
    {
        var dir = Path.Combine(Path.GetTempPath(), "columna-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // The record carries this version, so the offer can come only from the file's older
        // format.
        File.WriteAllBytes(Path.Combine(dir, ApplicationScript.playerFile), NrbfWriter.Write(NrbfWriter.FromRecord(new PlayerData { diamonds = 640, gameVersion = current })));
        using var map = new TestMap(dataDir: dir);
        map.game.Frame();
        Assert.True(map.app.readOlderProgress);
        Assert.True(Window(map).ButtonCompensation!.sceneObject.activeSelf);
    }

    [Fact]
    public void A_claim_during_an_autosave_still_being_written_is_not_undone_by_it()
    {
        using var map = new TestMap(hold: true, seed: s => Player(s, 100));
        // Twice the floors that one frame saves keep the autosave busy beyond a single frame, so
        // the claim lands in the middle of it.
        map.AddTowers(ApplicationScript.autosaveFloorsPerFrame * 2);
        map.game.Frame();
        map.app.Autosave();
        // The autosave's player text, from before the claim, waits for the map's last slice.
        double before = map.logic.diamonds;
        Window(map).ClaimReward();
        // These frames give any remaining autosave slices the chance to write their older player
        // text over the claim.
        map.game.Frame(4);
        Assert.True(map.prefs.WaitForWriter());
        Assert.Equal(before + 4200, map.Stored(ApplicationScript.playerKey, SaveJson.Default.PlayerData).diamonds);
        // The map must be whole as well: a claim that cut the autosave short would store fewer
        // floors.
        Assert.Equal(ApplicationScript.autosaveFloorsPerFrame * 2, map.Stored("MainScene", SaveJson.Default.GameData).tower!.Length);
        Assert.Equal(1, map.prefs.GetInt(WindowCompensation.claimedKey));
    }

    [Fact]
    public void Claiming_pays_once_in_one_flush_and_never_again_after_a_restart()
    {
        using var map = new TestMap(texts: true, seed: s => Player(s, 100));
        map.game.Play(1);
        var window = Window(map);
        map.Click(window.ButtonCompensation!);
        map.game.Play(1);
        Assert.True(window.isActive);
        // Counted just before the claim, so a rise of exactly one shows that the diamonds and the
        // key went out together.
        long flushes = map.prefs.flushes;
        map.Click(window.buttonClaim!);
        Assert.False(window.isActive);
        Assert.False(window.ButtonCompensation!.sceneObject.activeSelf);
        Assert.Equal(4300, map.logic.diamonds);
        Assert.Equal(flushes + 1, map.prefs.flushes);
        Assert.True(map.prefs.WaitForWriter());
        Assert.Equal(1, map.prefs.GetInt(WindowCompensation.claimedKey));
        Assert.Equal(4300, map.Stored(ApplicationScript.playerKey, SaveJson.Default.PlayerData).diamonds);

        map.Reopen();
        map.game.Frame();
        Assert.False(Window(map).ButtonCompensation!.sceneObject.activeSelf);
        // Called directly because the button is hidden now: the claim itself has to refuse, not
        // just the screen.
        Window(map).ClaimReward();
        Assert.Equal(4300, map.logic.diamonds);
    }

    [Fact]
    public void Without_a_running_map_nothing_is_paid_and_it_stays_unclaimed()
    {
        using var log = Log.Capture();
        using var map = new TestMap(seed: s => Player(s, 100));
        var window = Window(map);
        // Stands for a window with no map running; the claim must then warn and leave the key
        // unwritten, so that the gift stays owed.
        window.gameLogic = null;
        window.ClaimReward();
        Assert.False(map.prefs.HasKey(WindowCompensation.claimedKey));
        Assert.Equal(100, map.logic.diamonds);
        Assert.Equal(1, log.Count(LogLevel.Warning, "The compensation can't be paid"));
    }

    [Fact]
    public void A_kill_right_after_the_claim_keeps_the_diamonds_and_the_claim_together()
    {
        var child = Path.Combine(AppContext.BaseDirectory, "CrashChild.dll");
        // Even rounds kill the child as soon as it reports the claim, odd ones 30 ms later, so the
        // kill can meet the write at different stages.
        for (int round = 0; round < 4; round++)
        {
            var dir = Path.Combine(Path.GetTempPath(), "columna-claim-" + Guid.NewGuid().ToString("N"));
            try
            {
                using (var s = PrefsStore.Open(Path.Combine(dir, "prefs.db"))) Player(s, 100);
                var claimed = new ManualResetEventSlim();
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                foreach (var a in new[] { child, dir, "claim" }) psi.ArgumentList.Add(a);
                using (var p = Process.Start(psi)!)
                {
                    p.OutputDataReceived += (_, e) => { if (e.Data == "claimed") claimed.Set(); };
                    // Both streams are read continuously, since a child blocks once a redirected
                    // pipe that nobody empties is full.
                    p.ErrorDataReceived += (_, _) => { };
                    p.BeginOutputReadLine();
                    p.BeginErrorReadLine();
                    Assert.True(claimed.Wait(TimeSpan.FromSeconds(60)), "the child didn't claim");
                    if (round % 2 == 1) Thread.Sleep(30);
                    p.Kill();
                    // Kill returns before the process is gone, so the database is opened only
                    // after its exit is confirmed.
                    Assert.True(p.WaitForExit(30_000));
                }

                double diamonds;
                bool marked;
                using (var s = PrefsStore.Open(Path.Combine(dir, "prefs.db")))
                {
                    diamonds = SaveJson.Read(s.GetString(ApplicationScript.playerKey), SaveJson.Default.PlayerData)!.diamonds;
                    marked = s.GetInt(WindowCompensation.claimedKey) == 1;
                }
                // Either outcome of the kill is accepted, but only as a pair: the key and 4300, or
                // no key and 100.
                Assert.Equal(marked ? 4300 : 100, diamonds);

                // Whatever the kill left, the next start settles it: paid exactly once.
                using var map = new TestMap(dataDir: dir);
                map.game.Frame();
                Assert.Equal(!marked, Window(map).ButtonCompensation!.sceneObject.activeSelf);
                // If the key was on disk both calls must do nothing; if not, the first pays 100 +
                // 4200 and the second nothing.
                Window(map).ClaimReward();
                Window(map).ClaimReward();
                Assert.Equal(4300, map.logic.diamonds);
            }
            finally
            {
                try { Directory.Delete(dir, true); } catch (IOException) { }
            }
        }
    }
}
