using System.Numerics;
using Columna.Economy;
using Columna.Interface;
using Columna.Platform;

namespace Columna.Persistence;

/// <summary>
/// The offer of what the map earned while away: collect it once, or double it. Closing the window
/// any other way pays double too, so an offer is never lost by a stray tap.
/// </summary>
public sealed class IdleWindow : Window, ILocalize
{
    public GameLogic? gameLogic;
    public new Controller? controller;
    public ApplicationScript? applicationScript;
    public Text? duration;
    public Text? coinReward;
    public Text? towersBuilt;
    public Button? collectButton;
    public Button? doubleButton;
    public double goldReward;
    public double stoneReward;
    /// <summary>The time away the open offer pays for.</summary>
    public double offerSeconds;
    public bool init;
    public Text? window_name;
    public Text? window_title;
    public Text? window_collect_button;
    public Text? window_double_button;
    public Vector3 buttonPosition;
    public float buttonRefreshTimer;

    /// <summary>The coin burst of a collect (count, world point): the controller's, unless set otherwise.</summary>
    public Action<int, Vector3>? spawnCoins;

    public void Setup(double seconds, double gold, double stone, double maxTime)
    {
        offerSeconds = seconds;
        if (!init) Init();
        var f = Controller.NumberFormat;
        if (coinReward != null) coinReward.text = f.ToUI(gold);
        if (towersBuilt != null) towersBuilt.text = f.ToUI(stone);
        if (duration != null)
            // The two-unit form ends in a space when its second unit is zero ("17d "): trimmed, so both sides of the slash read alike.
            duration.text = Controller.TimeSpanToFormatedStringTwo(TimeSpan.FromSeconds(seconds)).TrimEnd() + " / " +
                Controller.TimeSpanToFormatedStringTwo(TimeSpan.FromSeconds(maxTime)).TrimEnd();
        goldReward = gold;
        stoneReward = stone;
        if (doubleButton != null) doubleButton.interactable = true;
    }

    void Init()
    {
        collectButton?.onClick.AddListener(OnCollectButton);
        doubleButton?.onClick.AddListener(OnDoubleButton);
        if (spawnCoins == null && controller != null) spawnCoins = controller.SpawnCoins;
        init = true;
        LocalizeContent();
    }

    public void LocalizeContent()
    {
        Texts.Set(window_title, "idle_window_desc");
        Texts.Set(window_collect_button, "idle_window_collect_button");
        Texts.Set(window_double_button, "idle_window_double_button");
    }

    public void GetRewardWithModifier(int modi)
    {
        // Zeroed first: the payout may build floors, and nothing in it may pay this offer twice.
        double gold = goldReward * modi, stone = stoneReward * modi;
        goldReward = 0;
        stoneReward = 0;
        Columna.Progression.PlayStatistics.OfflineCollected(offerSeconds);
        offerSeconds = 0;
        if (applicationScript != null) applicationScript.afkTime = 0;
        var g = gameLogic;
        if (g == null) return;
        g.AddGold(gold);
        g.crane.loadedStones += stone;
        // Delivered to the top: it builds tower floors as far as it reaches.
        if (g.building != null) g.reachedTopFloor(false);
    }

    public void OnCollectButton()
    {
        Services.audio?.Play("Upgrade");
        GetRewardWithModifier(1);
        Close();
        buttonPosition = TouchPoint();
        spawnCoins?.Invoke(5, buttonPosition);
    }

    public void OnDoubleButton()
    {
        Services.audio?.Play("Upgrade");
        if (doubleButton != null) doubleButton.interactable = false;
        buttonPosition = TouchPoint();
        GetRewardWithModifier(2);
        Close();
    }

    /// <summary>A choice made closes the window as its close button does: no window is open any more.</summary>
    void Close()
    {
        Deactivate();
        if (controller != null) controller.currentWindow.enabled = false;
        // The payout may have built floors: the main purchase stays in sight.
        gameLogic?.BringDigDownIntoView();
    }

    Vector3 TouchPoint()
    {
        var cam = controller?.cam;
        var p = Engine.Current!.input.pointer;
        return cam == null ? Vector3.Zero : cam.ScreenToWorldPoint(new Vector3(p, 7f));
    }

    public override void OnDisable()
    {
        if (goldReward > 0 || stoneReward > 0) GetRewardWithModifier(2);
    }

    public override void Update(float dt)
    {
        base.Update(dt);
        buttonRefreshTimer -= dt;
        if (buttonRefreshTimer < 0)
        {
            buttonRefreshTimer = 1;
            if (doubleButton != null) doubleButton.interactable = true;
        }
    }
}
