using System.Numerics;
using Columna.Economy;
using Columna.Interface;
using Columna.Persistence;
using Columna.Platform;
using static Columna.Interface.Palette;

namespace Columna.Boosts;

/// <summary>
/// The booster button's window: the running boosters, and under them the double-income offer, whose
/// grant doubles the running income for ten minutes, then rests for ten minutes with a countdown.
/// </summary>
public sealed class BoosterAds : Behaviour, ILocalize
{
    public GameLogic? gameLogic;
    /// <summary>The top bar's booster button, which opens the offer, and the offer's own button.</summary>
    public Button? buttonAds, buttonWatchBt;
    public Controller? controller;
    public Window? window;
    public SceneObject? buttonWatch;
    /// <summary>The countdown while the offer rests.</summary>
    public SceneObject? timerGO;
    public Text? timerTxt;
    public double max_doubleIncomeCd = 600;
    public DateTime lastTimeDoubleIncomeWasUsed = DateText.Now;
    public bool usedAdBoost;
    public Text? window_name, window_title, window_double_button, offer_name;
    public BoosterList? list;

    public const float windowHeight = 1240;
    public const float grantMultiplier = 2f;
    public const double grantMinutes = 10;

    Action? cooldownStep;

    public override void Awake()
    {
        cooldownStep = DoubleIncomeCooldown;
        buttonWatchBt ??= buttonWatch?.GetComponent<Button>();
        buttonWatchBt?.onClick.AddListener(OnBoostButton);
        buttonAds?.onClick.AddListener(TaskOnClickButtonAds);
    }

    public override void Start() => LocalizeContent();

    public void LocalizeContent()
    {
        Texts.Set(offer_name, "ads_booster_title");
        Texts.Set(window_title, "ads_booster_desc");
        Texts.Set(window_double_button, "ads_booster_button");
        list?.LocalizeContent();
    }

    /// <summary>
    /// Seconds since the last grant. A stored time ahead of the clock is taken as now (and kept so),
    /// else a clock set back would stretch the rest by as much.
    /// </summary>
    public double SecondsSinceGrant()
    {
        var now = DateText.Now;
        if (lastTimeDoubleIncomeWasUsed > now) lastTimeDoubleIncomeWasUsed = now;
        return (now - lastTimeDoubleIncomeWasUsed).TotalSeconds;
    }

    public bool Resting => usedAdBoost && SecondsSinceGrant() < max_doubleIncomeCd;

    public void TaskOnClickButtonAds()
    {
        Sounds.Play("Click");
        WindowManager.CloseAllWindows();
        CancelInvoke();
        if (Resting)
        {
            ShowRest(true);
            ShowCountdown();
            InvokeRepeating(cooldownStep!, 1f, 1f);
        }
        else
        {
            usedAdBoost = false;
            ShowRest(false);
        }
        window?.Activate();
    }

    public void OnBoostButton()
    {
        // Pressed once, it stays dead until the window has closed: no second grant while it slides out.
        if (buttonWatchBt != null) buttonWatchBt.interactable = false;
        AddBoost();
        WindowManager.CloseAllWindows();
        if (controller != null) controller.currentWindow.enabled = false;
    }

    /// <summary>Takes the grant, unless the offer is resting.</summary>
    public bool AddBoost()
    {
        if (Resting) return false;
        usedAdBoost = true;
        lastTimeDoubleIncomeWasUsed = DateText.Now;
        gameLogic?.AddBooster(BoosterIDs.doubleIncome, grantMultiplier, grantMinutes, false);
        return true;
    }

    /// <summary>Once a second while the window is shown, until the rest is over.</summary>
    public void DoubleIncomeCooldown()
    {
        if (window == null || !window.Status())
        {
            CancelInvoke();
            return;
        }
        if (!Resting)
        {
            usedAdBoost = false;
            ShowRest(false);
            CancelInvoke();
            return;
        }
        ShowCountdown();
    }

    void ShowCountdown()
    {
        // Whole seconds left, rounded up: it reads 0:05:30 at 4:30 after the grant, then one second less each tick, never 0:00:00 while resting.
        if (timerTxt != null) timerTxt.text = Controller.SecondsToFormatedTime(Math.Ceiling(Math.Max(0, max_doubleIncomeCd - SecondsSinceGrant())));
    }

    void ShowRest(bool resting)
    {
        timerGO?.SetActive(resting);
        buttonWatch?.SetActive(!resting);
        if (!resting && buttonWatchBt != null) buttonWatchBt.interactable = true;
    }

    /// <summary>The offer's window, wired to the top bar's booster button; the component sits on the game-state object.</summary>
    public static BoosterAds Build(SceneObject canvas, MapContext map, Vector2 position)
    {
        var gameLogic = map.gameLogic!;
        var registration = new WindowRegistration { name = "WindowDoubleIncome", opener = "buttonAds", title = "window_shop_boost_header" };
        var frame = WindowFrame.Build<Window>(canvas, registration, map.windows, map.controller,
            position, new(900, windowHeight), "window_name", 60);
        var o = frame.panel;
        var list = BoosterList.Build(o, gameLogic, -205, 780, ink);
        // The offer under the list, from the window's foot up.
        var offerName = Ui.Label(o, "offer_name", "", new(0.5f, 0f), new(0, 580), new(780, 56), 46, ink);
        offerName.raycastTarget = false;
        var picture = Ui.Image(o, "Picture", new(0.5f, 0f), new(0, 460), new(170, 170), BoostPictures.Get(BoostPictures.booster2));
        picture.raycastTarget = false;
        var title = Ui.Label(o, "window_title", "", new(0.5f, 0f), new(0, 290), new(780, 120), 44, ink);
        title.wrap = true;
        title.raycastTarget = false;
        var watch = Ui.Button(o, "buttonWatch", new(0.5f, 0f), new(0, 130), new(480, 150), ImageCollection.Sprite("ButtonGreen"), "", 52);
        var timer = Ui.Rect(o, "timerGO", new(0.5f, 0f), new(0, 130), new(480, 150));
        timer.AddComponent<Image>().sprite = ImageCollection.Sprite("Panel");
        var timerTxt = Ui.Label(timer, "timerTxt", "", new(0.5f, 0.5f), Vector2.Zero, new(440, 120), 64, ink);
        timerTxt.raycastTarget = false;
        timer.SetActive(false);
        o.SetActive(false);

        var b = gameLogic.sceneObject.AddComponent(new BoosterAds
        {
            gameLogic = gameLogic,
            controller = map.controller,
            window = frame.window,
            buttonAds = gameLogic.boosterBgIcon?.sceneObject.GetComponent<Button>(),
            buttonWatch = watch.sceneObject,
            buttonWatchBt = watch,
            timerGO = timer,
            timerTxt = timerTxt,
            window_name = frame.title,
            window_title = title,
            window_double_button = watch.sceneObject.GetComponentInChildren<Text>(true),
            offer_name = offerName,
            list = list,
        });
        registration.open = b.TaskOnClickButtonAds;
        gameLogic.boosterAds = b;
        return b;
    }
}
