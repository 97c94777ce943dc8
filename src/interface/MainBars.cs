using System.Globalization;
using System.Numerics;
using Columna.Economy;
using Columna.Platform;

namespace Columna.Interface;

/// <summary>
/// The main screen's interface on the 1080 × 1920 canvas: the top bar with the currencies and rates,
/// the lower bar of six buttons, the side scrollbar with its height label and buttons, and the two
/// dimming layers behind windows. It also keeps the captions localized.
/// </summary>
public sealed class MainBars : Behaviour, ILocalize
{
    /// <summary>The top bar: its figures, then a strip for the main screen's round buttons.</summary>
    public const float FiguresHeight = 186, TopBarHeight = 300, LowerBarHeight = 210;

    public GameLogic? gameLogic;
    /// <summary>
    /// Filled by BuildLowerBar; a label that isn't in this list keeps its text when the language
    /// changes.
    /// </summary>
    public readonly List<(Text text, string key)> captions = new();

    /// <summary>
    /// Row order is the order on screen from left to right. Each name has to match a case in
    /// BuildLowerBar's switch, otherwise the button is drawn but no controller field receives it.
    /// </summary>
    static readonly (string name, string icon, string key)[] lowerBar =
    {
        ("ButtonPickaxe", "IconPickaxe", "window_mine_choose"),
        ("ButtonAbilities", "IconAbilities", "window_ability_title"),
        ("ButtonShop", "IconShop", "window_shop_title"),
        ("ButtonMap", "IconMap", "window_map_title"),
        ("ButtonSmithy", "IconSmithy", "smith_window_title"),
        ("ButtonSettings", "IconOptions", "window_settings_name"),
    };

    public override void Start() => LocalizeContent();

    public void LocalizeContent()
    {
        foreach (var (text, key) in captions) text.text = Texts.Get(key);
    }

    static Picture Shared(string name) => ImageCollection.Sprite(name);

    /// <summary>Builds the canvas and wires the labels and buttons; returns the safe area other interface goes under.</summary>
    public static SceneObject Build(Controller controller, GameLogic gameLogic)
    {
        BarIcons.Register(Services.images);
        Columna.Boosts.BoostPictures.Register(Services.images);
        var canvas = Ui.Canvas("Canvas", CanvasOrder.MainBars);
        var bars = canvas.AddComponent<MainBars>();
        bars.gameLogic = gameLogic;
        controller.canvasObject = canvas;
        controller.canvas = canvas.GetComponent<Canvas>();
        var safe = Ui.Stretch(canvas, "SafeArea");

        BuildTopBar(safe, bars, controller, gameLogic);
        BuildLowerBar(safe, bars, controller);
        BuildScrollbar(safe, controller);

        // The dimming has a canvas of its own, right under the windows: it covers the bars, the tutorial's box and the side buttons.
        var dimming = Ui.Canvas("DimmingCanvas", CanvasOrder.Dimming);
        controller.windowBackground = DimmingLayer(dimming, "WindowBackground", controller);
        controller.windowBackgroundIdle = DimmingLayer(dimming, "WindowBackgroundIdle", controller);
        return safe;
    }

    static void BuildTopBar(SceneObject safe, MainBars bars, Controller controller, GameLogic gameLogic)
    {
        var top = Ui.Rect(safe, "TopBar", new(0.5f, 1f), Vector2.Zero, new(1080, TopBarHeight), new(0.5f, 1f));
        // Opaque: the world scrolling under the strip of buttons must not show through them.
        top.AddComponent<Image>().color = new Color(0.16f, 0.1f, 0.06f, 1f);
        Ui.Image(top, "Trim", new(0.5f, 0f), new(0, 3), new(1080, 6), null, Palette.gold);

        // Gold on the left: the coin is where flying coins land.
        var goldIcon = Ui.Image(top, "CoinUI", new(0f, 1f), new(78, -70), new(104, 104), Shared("Gold"));
        controller.coinUI = goldIcon.sceneObject;
        // The labels end short of the booster badge in the middle (430 to 650): a long amount shrinks, never runs under it.
        gameLogic.goldTxt = Ui.Label(top, "Gold", "0", new(0f, 1f), new(150, -70), new(265, 78), 64, null, TextAnchor.MiddleLeft);
        gameLogic.goldTxt.widget().pivot = new(0f, 0.5f);
        gameLogic.goldPerSTxt = Ui.Label(top, "GoldPerS", "0/s", new(0f, 1f), new(150, -142), new(260, 48), 38, Palette.goldLight, TextAnchor.MiddleLeft);
        gameLogic.goldPerSTxt.widget().pivot = new(0f, 0.5f);

        // Diamonds on the right, mirrored.
        Ui.Image(top, "DiamondsIcon", new(1f, 1f), new(-78, -70), new(100, 100), Shared("Diamonds"));
        gameLogic.diamondsTxt = Ui.Label(top, "Diamonds", "0", new(1f, 1f), new(-150, -70), new(265, 78), 64, null, TextAnchor.MiddleRight);
        gameLogic.diamondsTxt.widget().pivot = new(1f, 0.5f);

        // Stone per second in the middle, under the booster button.
        Ui.Image(top, "StoneIcon", new(0.5f, 1f), new(-90, -142), new(54, 54), Shared("Stone"));
        gameLogic.stonePerSTxt = Ui.Label(top, "StonePerS", "0/s", new(0.5f, 1f), new(-52, -142), new(260, 48), 38, Color.Hex("#e6e0d4"), TextAnchor.MiddleLeft);
        gameLogic.stonePerSTxt.widget().pivot = new(0f, 0.5f);

        // The booster button: the running factor beside its picture, and it opens the double-income offer.
        var icons = Services.images?.lowerBarIcon ?? Pictures.shared.lowerBarIcon;
        var button = Ui.Button(top, "buttonAds", new(0.5f, 1f), new(0, -62), new(220, 96), icons[2]);
        gameLogic.boosterBgIcon = button.GetComponent<Image>();
        var shown = Ui.Stretch(button.sceneObject, "BoosterGo");
        Ui.Image(shown, "Icon", new(0f, 0.5f), new(50, 0), new(78, 78), Columna.Boosts.BoostPictures.Get(Columna.Boosts.BoostPictures.booster2)).raycastTarget = false;
        var factor = Ui.Label(shown, "Multiplier", "", new(0f, 0.5f), new(96, 0), new(112, 72), 50, Color.Hex("#3b2616"), TextAnchor.MiddleLeft);
        factor.widget().pivot = new(0f, 0.5f);
        factor.raycastTarget = false;
        shown.SetActive(false);
        gameLogic.boosterGo = shown;
        gameLogic.boosterText = factor;
    }

    static void BuildLowerBar(SceneObject safe, MainBars bars, Controller controller)
    {
        var bar = Ui.Rect(safe, "LowerBar", new(0.5f, 0f), Vector2.Zero, new(1080, LowerBarHeight), new(0.5f, 0f));
        bar.AddComponent<Image>().color = new Color(0.16f, 0.1f, 0.06f, 0.9f);
        Ui.Image(bar, "Trim", new(0.5f, 1f), new(0, -3), new(1080, 6), null, Palette.gold);
        var background = Shared("LowerBarNormal");
        for (int i = 0; i < lowerBar.Length; i++)
        {
            var (name, icon, key) = lowerBar[i];
            var b = Ui.Button(bar, name, new(0f, 0.5f), new(90 + 180 * i, 6), new(164, 164), background);
            var iconImage = Ui.Image(b.sceneObject, "Icon", new(0.5f, 0.5f), new(0, 16), new(104, 104), BarIcons.Get(icon));
            iconImage.raycastTarget = false;
            // Inside the picture's rim (8 units each side) with a margin, so a long word never touches it.
            var caption = Ui.Label(b.sceneObject, "Text", "", new(0.5f, 0f), new(0, 30), new(136, 40), 28, Color.Hex("#3b2616"));
            bars.captions.Add((caption, key));
            switch (name)
            {
                case "ButtonPickaxe": controller.buttonPickaxe = b; break;
                case "ButtonAbilities": controller.buttonAbilities = b; break;
                case "ButtonShop": controller.buttonShop = b; break;
                case "ButtonMap": controller.buttonMap = b; break;
                case "ButtonSmithy": controller.buttonSmithy = b; break;
                case "ButtonSettings": controller.buttonSettings = b; break;
            }
        }
    }

    static void BuildScrollbar(SceneObject safe, Controller controller)
    {
        // Along the right edge, from below the tutorial's text box down to the lower bar: up button, the bar, down button.
        // The column's depth label stands under the down button.
        const float width = 84, margin = 24, top = 450, bottom = LowerBarHeight + 80;
        var holder = Ui.Rect(safe, "Scrollbar", new(1f, 0f), new(-width / 2 - margin, bottom), new(width, 1920 - top - bottom), new(0.5f, 0f));
        controller.buttonScrollbarUp = Ui.Button(holder, "ButtonScrollbarUp", new(0.5f, 1f), new(0, -width / 2), new(width, width), BarIcons.Get("IconArrowUp"));
        controller.buttonScrollbarDown = Ui.Button(holder, "ButtonScrollbarDown", new(0.5f, 0f), new(0, width / 2), new(width, width), BarIcons.Get("IconArrowDown"));

        var bar = Ui.Rect(holder, "Scrollbar", new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var barWidget = bar.GetComponent<Widget>()!;
        barWidget.anchorMin = new(0.5f, 0f);
        barWidget.anchorMax = new(0.5f, 1f);
        barWidget.sizeDelta = new(44, -2 * (width + 16));
        bar.AddComponent<Image>().sprite = BarIcons.Get("ScrollbarTrack");
        var area = Ui.Stretch(bar, "Sliding Area", 4);
        var handle = Ui.Rect(area, "Handle", new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        handle.AddComponent<Image>().sprite = Shared("SmallButtonGold");

        // The height label beside the handle, shown while the bar is held.
        var info = Ui.Rect(handle, "HandleInfo", new(0f, 0.5f), new(-16, 0), new(190, 70), new(1f, 0.5f));
        var infoImage = info.AddComponent<Image>();
        infoImage.sprite = Shared("PanelDark");
        infoImage.raycastTarget = false;
        info.AddComponent<CanvasGroup>().blocksRaycasts = false;
        controller.scrollbarHandleInfoNumber = Ui.Label(info, "Number", "", new(0.5f, 0.5f), Vector2.Zero, new(170, 56), 40);
        controller.scrollbarHandleInfo = info.AddComponent<ScrollbarHandleInfo>();
        info.SetActive(false);

        var scrollbar = bar.AddComponent<Scrollbar>();
        scrollbar.slidingArea = area.GetComponent<Widget>();
        scrollbar.handle = handle.GetComponent<Widget>();
        controller.scrollbar = scrollbar;
        controller.viewScrollbar = bar.AddComponent<ViewScrollbar>();
        controller.viewScrollbar.controller = controller;
    }

    static WindowBackground DimmingLayer(SceneObject canvas, string name, Controller controller)
    {
        // The layer starts inactive and fully transparent; the caller stores it in the controller,
        // which can then reach it although it is hidden.
        var o = Ui.Stretch(canvas, name);
        o.AddComponent<Image>().color = new Color(0, 0, 0, 0);
        var layer = o.AddComponent<WindowBackground>();
        layer.controller = controller;
        o.SetActive(false);
        return layer;
    }
}

static class WidgetExtensions
{
    /// <summary>
    /// The null-forgiving mark checks nothing at run time: on an object without a Widget, the
    /// failure appears where the result is first used.
    /// </summary>
    public static Widget widget(this Component c) => c.sceneObject.GetComponent<Widget>()!;
}
