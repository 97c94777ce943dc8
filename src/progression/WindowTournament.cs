/*
 * Runs a tournament from start to payout on state kept in GameLogic: the start date, the entrants,
 * the tokens and the started flag. MainSetup is the entry for both the window and the bare
 * bookkeeping: it settles an expired tournament first and then starts or continues one if today
 * allows it. While the window is open, Update refreshes countdown and ranking once a second;
 * TournamentWatch checks for the end on the tournament map even when the window is closed. Both go
 * through SettleIfOver, and the started flag keeps a tournament from being paid twice.
 */
using System.Text.Json;
using Columna.Economy;
using Columna.Interface;
using Columna.Items;
using Columna.Persistence;
using Columna.Platform;

namespace Columna.Progression;

/// <summary>One row of the ranking.</summary>
public sealed class TournamentSlot
{
    public Text? player, score, rank;
    public Image? circle;
    public SceneObject? go;
}

/// <summary>One pickaxe offered for tokens.</summary>
public sealed class TournamentShopElement
{
    public Text? title_txt, buy_txt, buy_price;
    public Button? buy_btn;
    public Image? icon;
    public PickaxeItem? item;
}

/// <summary>
/// The tournament: the ranking against five rivals with its countdown to midnight, the result and its
/// tokens, and the shop that takes them. The bookkeeping also runs without the window, at the start of
/// the tournament map and at its midnight.
/// </summary>
public sealed class WindowTournament : Window, ILocalize
{
    public GameLogic? gameLogic;
    public ApplicationScript? applicationScript;
    /// <summary>
    /// Set by the first Init. OpenWindow and MainSetup both test it, so whichever runs first wires
    /// the buttons and builds the shop rows, and neither does it again.
    /// </summary>
    public bool init;
    public SceneObject? window_tm_menu_shop, window_tm_menu_notshop, window_tm_menu_notshop_list, window_tm_menu_notshop_unavailable;
    public Button? window_tm_menu_notshop_button, window_tm_back, window_tm_goto;
    public Text? window_tm_currency, window_tm_countdown;
    public SceneObject? window_tm_timer;
    public Text? window_tm_title_loc, window_tm_desc_loc, window_tm_unavailable_loc, window_tm_shop_btn_loc, window_tm_back_btn_loc, window_tm_gotolevel_loc;
    public SceneObject? pickaxeContainer;
    /// <summary>The pickaxes sold, in the order of the content table.</summary>
    public PickaxeItem[] pickaxeItem = Array.Empty<PickaxeItem>();
    public TournamentSlot[] window_tournament_slot = Array.Empty<TournamentSlot>();
    public readonly List<TournamentShopElement> tm_shop_element = new();
    /// <summary>Makes one offer row under the container (scene data).</summary>
    public Func<SceneObject, PickaxeItem, TournamentShopElement>? offerTemplate;
    public DateTime endDate;
    public TimeSpan countdown;
    /// <summary>
    /// Lets Update run the countdown. MainSetup(true) turns it on for a running tournament; a day
    /// without one and a settlement turn it off.
    /// </summary>
    public bool showCalcTimer;
    /// <summary>
    /// Seconds left until the next refresh of countdown and ranking; zero makes the next Update
    /// refresh at once.
    /// </summary>
    public float updateInterval;
    public readonly string[] tournamentNames = (string[])Tournament.rivals.Clone();
    public Color playerHL = new(1f, 0.8352941f, 0.3254902f, 1f);
    public Color enemyHL = new(0.8980392f, 0.87058824f, 0.8352941f, 1f);

    static DateTime Now => DateText.Now;
    bool OnTournamentMap => gameLogic?.sceneCustomName == Tournament.sceneName;

    public override void Awake()
    {
        base.Awake();
        SceneDump.State += WriteState;
    }

    /// <summary>
    /// The event is static and would keep a destroyed window reachable and still writing its state,
    /// so the handler added in Awake is taken off here.
    /// </summary>
    public override void OnDestroy() => SceneDump.State -= WriteState;

    void Init()
    {
        init = true;
        applicationScript ??= gameLogic?.map?.applicationScript;
        window_tm_menu_notshop_button?.onClick.AddListener(GoToShop);
        window_tm_back?.onClick.AddListener(GoToMain);
        window_tm_goto?.onClick.AddListener(GoToLevel);
        if (pickaxeContainer != null && offerTemplate != null)
            foreach (var p in pickaxeItem)
            {
                var e = offerTemplate(pickaxeContainer, p);
                e.item = p;
                var pick = p;
                e.buy_btn?.onClick.AddListener(() => OnBuyPickaxe(pick));
                if (e.buy_price != null) e.buy_price.text = Plain(p.tokenValue);
                if (e.icon != null) e.icon.sprite = ImageCollection.Sprite(p.sprite);
                tm_shop_element.Add(e);
            }
        LocalizeContent();
    }

    public void OpenWindow()
    {
        // Init must come before LocalizeContent, which labels the shop rows that Init creates.
        // Closing the other windows comes before Activate, so that it cannot close this one again,
        // and MainSetup fills the ranking before the window appears.
        if (!init) Init();
        Sounds.Play("Click");
        gameLogic?.controller?.DeactivateAllWindows();
        LocalizeContent();
        ShowTokens();
        GoToMain();
        MainSetup(true);
        Activate();
    }

    public void LocalizeContent()
    {
        Texts.Set(window_tm_desc_loc, "window_tournament_desc");
        Texts.Set(window_tm_unavailable_loc, "window_tournament_offlinetext");
        Texts.Set(window_tm_shop_btn_loc, "window_tournament_shopbutton");
        Texts.Set(window_tm_back_btn_loc, "window_chest_back");
        Texts.Set(window_tm_gotolevel_loc, "window_tournament_gotolevel");
        foreach (var e in tm_shop_element)
        {
            Texts.Set(e.buy_txt, "buy_button");
            if (e.item != null) Texts.Set(e.title_txt, e.item.ID);
        }
        // The player's own row carries a translated name, so an open ranking is rewritten when the
        // language changes. A closed one can wait, since OpenWindow rebuilds it through MainSetup.
        if (isActive) UpdateTournamentList();
    }

    static string Plain(double v) => v.ToString("R", System.Globalization.CultureInfo.InvariantCulture);

    void ShowTokens()
    {
        if (window_tm_currency != null && gameLogic != null) window_tm_currency.text = Plain(gameLogic.tokens);
    }

    /// <summary>
    /// Settles what is due and starts what may start. With isWindow false only the bookkeeping runs
    /// (the start of the tournament map).
    /// </summary>
    public void MainSetup(bool isWindow)
    {
        if (!init) Init();
        var g = gameLogic;
        if (g == null) return;
        var now = Now;
        // A reset put off while the player was on another map is carried out here, before any
        // score is read, so that old floors do not count. Clearing the flag keeps it from
        // happening again on the next call.
        if (OnTournamentMap && g.resetTournamentOnNextLoad)
        {
            g.ResetGame();
            g.resetTournamentOnNextLoad = false;
        }
        Repair(g);
        // Settling clears startedTournament, so the same call can go on to start the next
        // tournament if today is a tournament day. The list is updated first, so the rank is taken
        // from the player's present score.
        if (g.startedTournament && Tournament.IsOver(g.lastTournamentDate, now))
        {
            UpdateTournamentList();
            EventOverGetReward();
        }
        if (!Tournament.IsTournamentDay(now))
        {
            showCalcTimer = false;
            if (isWindow) ShowRunning(false);
            // Nothing to play here today: back to the first map once the bookkeeping is done.
            else if (OnTournamentMap && !IsInvoking()) Invoke(GoBackToFirstMap, 0.1f);
            return;
        }
        if (!g.startedTournament) StartNewTournament();
        endDate = Tournament.EndOf(g.lastTournamentDate);
        if (isWindow)
        {
            showCalcTimer = true;
            updateInterval = 0;
            ShowRunning(true);
            UpdateTournamentList();
        }
    }

    /// <summary>A running tournament without a usable list of entrants counts as not started.</summary>
    static void Repair(GameLogic g)
    {
        // If Usable returns an empty list, the started flag is dropped. MainSetup then skips the
        // settlement, so nothing is paid, and draws new entrants if today is a tournament day.
        g.tournamentPlayer = Tournament.Usable(g.tournamentPlayer, MyScore(g, 0));
        if (g.tournamentPlayer.Length == 0) g.startedTournament = false;
    }

    void ShowRunning(bool running)
    {
        window_tm_menu_notshop_list?.SetActive(running);
        window_tm_menu_notshop_unavailable?.SetActive(!running);
        window_tm_timer?.SetActive(running);
        window_tm_goto?.sceneObject.SetActive(running);
    }

    public void StartNewTournament()
    {
        var g = gameLogic!;
        var now = Now;
        // The start date is what gets kept; the end is worked out from it with EndOf wherever it
        // is needed, so the two cannot drift apart.
        g.lastTournamentDate = now;
        endDate = Tournament.EndOf(now);
        countdown = endDate - now;
        g.tournamentPlayer = Tournament.NewEntrants(Rng.Range);
        g.startedTournament = true;
        // Every tournament starts from an empty tournament map: floors built on another day give no head start.
        if (OnTournamentMap)
        {
            // On the tournament map the reset happens at once, and only if floors stand. From
            // another map only the stored indices can be zeroed, so the flag leaves the full reset
            // to MainSetup when it next runs on the tournament map.
            if (g.GetCurrentFloorHeight() > 0) g.ResetGame();
        }
        else if (g.levelDataDictionary.TryGetValue(Tournament.sceneName, out var level) && level.towerIndex > 0)
        {
            level.towerIndex = 0;
            level.mineIndex = 0;
            g.resetTournamentOnNextLoad = true;
        }
        ShowRunning(true);
    }

    /// <summary>The player's score: tower floors on the tournament map, else its stored height, else as it was.</summary>
    static int MyScore(GameLogic g, int kept)
    {
        if (g.sceneCustomName == Tournament.sceneName) return g.GetCurrentFloorHeight();
        if (g.levelDataDictionary.TryGetValue(Tournament.sceneName, out var level)) return level.towerIndex;
        return kept;
    }

    public void UpdateTournamentList()
    {
        var g = gameLogic;
        var list = g?.tournamentPlayer;
        // Without entrants the rows are left as they are. Otherwise this changes the kept list
        // itself: the player's score is renewed and the list sorted in place, so slot i always
        // shows the entrant at place i.
        if (g == null || list == null || list.Length == 0) return;
        foreach (var p in list)
            if (p.ID == Tournament.Me) p.score = MyScore(g, p.score);
        Tournament.Sort(list);
        var now = Now;
        // Once a tournament is settled the start date no longer stands for a running one, so the
        // last known endDate is used instead.
        var end = g.startedTournament ? Tournament.EndOf(g.lastTournamentDate) : endDate;
        for (int i = 0; i < window_tournament_slot.Length; i++)
        {
            var slot = window_tournament_slot[i];
            // Slots beyond the list are hidden: with six slots and four entrants, slots 4 and 5
            // disappear.
            bool shown = i < list.Length;
            slot.go?.SetActive(shown);
            if (!shown) continue;
            var e = list[i];
            bool me = e.ID == Tournament.Me;
            var colour = me ? playerHL : enemyHL;
            if (slot.player != null)
            {
                slot.player.text = me ? Texts.Get("window_tournament_myname") : e.ID;
                slot.player.color = colour;
            }
            if (slot.rank != null) slot.rank.color = colour;
            if (slot.circle != null) slot.circle.color = colour;
            if (slot.score != null)
            {
                slot.score.color = colour;
                // The player's score is shown as it is. A rival's stored score passes through
                // ShownScore with the time and the end, and the stored value stays untouched.
                int s = me ? e.score : Tournament.ShownScore(e.score, now, end);
                slot.score.text = s.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }
    }

    /// <summary>Pays the player's rank and ends the tournament; the tournament map starts over.</summary>
    public void EventOverGetReward()
    {
        var g = gameLogic!;
        var list = g.tournamentPlayer ?? Array.Empty<TournamentPlayer>();
        // Ranks count from zero here, while the message shows r + 1, so rank 0 reads as place 1.
        // The clamp keeps the value passed to Reward within 0 to 5 whatever the list holds.
        int r = Math.Clamp(Tournament.RankOfMe(list), 0, 5);
        int amount = Tournament.Reward(r);
        g.achievementGet?.PlayCustom(ImageCollection.Sprite("TournamentCoin"), Texts.Get("window_tournament_title"),
            Texts.Get("window_tournament_result").Replace("XXX", (r + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)), amount);
        g.tokens += amount;
        ShowTokens();
        // From here on SettleIfOver returns false for this tournament, which is what stops a
        // second payout when both the window and the watch ask in the same frame.
        g.startedTournament = false;
        Log.Info("Tournament settled: rank " + (r + 1) + ", " + amount + " tokens");
        if (g.levelDataDictionary.TryGetValue(Tournament.sceneName, out var level))
        {
            level.towerIndex = 0;
            level.mineIndex = 0;
            level.afkTime = Now;
        }
        if (OnTournamentMap) g.ResetGame();
        else g.resetTournamentOnNextLoad = true;
        // Paid is saved, on every map: a crash must not settle the same tournament twice.
        (applicationScript ?? g.applicationScript)?.SaveNowOrSoon();
        // The 3 seconds leave time to see the result. GoBackToFirstMap checks map and day when it
        // runs, so scheduling it from another map does no harm.
        Invoke(GoBackToFirstMap, 3f);
    }

    /// <summary>Leaves the tournament map for Roma when no tournament runs today; from any other map, nothing.</summary>
    public void GoBackToFirstMap()
    {
        if (!OnTournamentMap || Tournament.IsTournamentDay(Now)) return;
        if (applicationScript != null) applicationScript.LoadScene("MainScene");
        else SceneManager.LoadScene("MainScene");
    }

    /// <summary>Settles a running tournament once its midnight has passed (re-scoring the player first).</summary>
    public bool SettleIfOver()
    {
        var g = gameLogic;
        // False means nothing was due. True tells Update that the countdown it was about to write
        // belongs to a finished tournament.
        if (g == null || !g.startedTournament || !Tournament.IsOver(g.lastTournamentDate, Now)) return false;
        showCalcTimer = false;
        UpdateTournamentList();
        EventOverGetReward();
        // An open window is set up again straight away: it shows either the next tournament, with
        // the timer back on, or the notice that none runs today.
        if (isActive) MainSetup(true);
        return true;
    }

    public override void Update(float dt)
    {
        base.Update(dt);
        if (!isActive || !showCalcTimer) return;
        updateInterval -= dt;
        if (updateInterval > 0) return;
        updateInterval = 1;
        if (SettleIfOver()) return;
        // The countdown is taken from the clock each time and not counted down, so a long frame or
        // a pause adds no error. It is held at zero so that no negative time is shown.
        countdown = endDate - Now;
        if (countdown < TimeSpan.Zero) countdown = TimeSpan.Zero;
        if (window_tm_countdown != null) window_tm_countdown.text = Controller.TimeSpanToFormatedStringTwo(countdown);
        UpdateTournamentList();
    }

    public void GoToShop()
    {
        Sounds.Play("Click");
        window_tm_menu_notshop?.SetActive(false);
        window_tm_menu_shop?.SetActive(true);
    }

    public void GoToMain()
    {
        window_tm_menu_shop?.SetActive(false);
        window_tm_menu_notshop?.SetActive(true);
    }

    public void GoToLevel()
    {
        // The day is checked again on the click, because the window may have been open since
        // before midnight.
        if (!Tournament.IsTournamentDay(Now)) return;
        Sounds.Play("Click");
        if (applicationScript != null) applicationScript.LoadScene(Tournament.sceneName);
        else SceneManager.LoadScene(Tournament.sceneName);
    }

    public void OnBuyPickaxe(PickaxeItem p)
    {
        var g = gameLogic;
        // Written as a negated comparison, so a NaN on either side also refuses the purchase.
        if (g == null || !(g.tokens >= p.tokenValue)) return;
        // A full stack is refused before the tokens are taken, so the player does not pay for a
        // pickaxe that has no room.
        if (g.inventory is { } inventory && inventory.StackFull(p.ID))
        {
            inventory.SayStackFull(p.ID, p.sprite, Texts.Get(p.ID));
            return;
        }
        g.tokens -= p.tokenValue;
        g.inventory?.AddToInventory(p.ID, 1);
        g.achievementGet?.PlayCustom(ImageCollection.Sprite(p.sprite), Texts.Get(p.ID), Texts.Get("achievement_thanks"), 0);
        ShowTokens();
        applicationScript?.SaveOnPauseOrQuit();
    }

    void WriteState(Utf8JsonWriter w)
    {
        var g = gameLogic;
        if (g == null) return;
        w.WriteStartObject("tournament");
        w.WriteBoolean("started", g.startedTournament);
        w.WriteString("startDate", DateText.ToText(g.lastTournamentDate));
        w.WriteString("endDate", DateText.ToText(Tournament.EndOf(g.lastTournamentDate)));
        SceneDump.Number(w, "tokens", g.tokens);
        w.WriteStartArray("entrants");
        foreach (var p in g.tournamentPlayer ?? Array.Empty<TournamentPlayer>())
        {
            w.WriteStartObject();
            w.WriteString("ID", p.ID);
            SceneDump.Number(w, "score", p.score);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }
}

/// <summary>On the tournament map its midnight is watched every frame, whether the window is open or not.</summary>
public sealed class TournamentWatch : Behaviour
{
    public WindowTournament? window;

    public override void Update(float dt)
    {
        var w = window;
        // Passes only with a window, a game logic, a started tournament and the tournament map
        // loaded. On other maps an expired tournament waits for the open window's Update or for
        // the next MainSetup.
        if (w?.gameLogic is not { startedTournament: true } g || g.sceneCustomName != Tournament.sceneName) return;
        w.SettleIfOver();
    }
}
