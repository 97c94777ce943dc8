/*
 * Builds the tournament window's scene objects and hands them to a WindowTournament through its
 * fields. Build lays two pages, ranking and shop, over each other in one panel, with the shop page
 * and then the whole panel switched off. The six ranking rows are made at once, but the shop rows
 * are not: Offer is passed on as a delegate that makes one row per call. The last steps attach the
 * watch to the game logic's object and add the trophy button to the main screen. The ring and the
 * trophy are drawn in code and looked up by name.
 */
using System.Numerics;
using Columna.Interface;
using Columna.Items;
using Columna.Platform;
using static Columna.Interface.Palette;

namespace Columna.Progression;

/// <summary>The tournament window's scene data, and the trophy on the main screen that opens it.</summary>
public static class TournamentWindowBuilder
{
    /// <summary>
    /// The ranking page is a tight fit: the rows end 460 + 6 × 112 = 1132 below the top, and the
    /// buttons, 130 high and centred 105 above the foot, begin at 1320 - 170 = 1150. A higher row
    /// or a seventh one needs a higher window.
    /// </summary>
    const float width = 960, height = 1320, rowHeight = 112;
    /// <summary>
    /// Matches the six entrants of Tournament.NewEntrants.
    /// </summary>
    public const int rows = 6;

    static readonly Color rowColour = Color.Hex("#3b2a1a");

    public static WindowTournament Build(SceneObject canvas, MapContext map)
    {
        // The map's game logic must be set by now: the window, the watch and the link back to the
        // window all hang on it.
        var g = map.gameLogic!;
        // Six rows and the buttons need its full height: it starts 50 above the other windows so its
        // foot stays clear of the lower bar (whose top is 210 above the canvas bottom).
        var frame = WindowFrame.Build<WindowTournament>(canvas, new() { name = "WindowTournament", opener = "ButtonTournament", title = "window_tournament_title" }, map,
            WindowFrame.TopAligned(height) + new Vector2(0, 50), new(width, height), "window_tm_title_loc", 60, w => w.OpenWindow());
        var w = frame.window;
        var o = frame.panel;
        w.gameLogic = g;
        w.window_tm_title_loc = frame.title;
        // Read once, here, so the inventory must have its pickaxes before the window is built.
        w.pickaxeItem = Offers(map.inventory);

        // The tokens, on both pages.
        Ui.Image(o, "TokenIcon", new(0.5f, 1f), new(-90, -210), new(70, 70), ImageCollection.Sprite("TournamentCoin")).raycastTarget = false;
        w.window_tm_currency = Label(o, "window_tm_currency", new(0.5f, 1f), new(40, -210), new(240, 64), 50, ink, TextAnchor.MiddleLeft);
        // With the pivot on the left edge, x is where the text starts, so the position is set anew
        // and replaces the one given above. The icon ends at -90 + 35 = -55 and the amount starts
        // at -40, whatever its length.
        w.window_tm_currency.widget().pivot = new(0f, 0.5f);
        w.window_tm_currency.widget().anchoredPosition = new(-40, -210);

        // The ranking page.
        var main = Ui.Stretch(o, "window_tm_menu_notshop");
        w.window_tm_menu_notshop = main;
        w.window_tm_desc_loc = Label(main, "window_tm_desc_loc", new(0.5f, 1f), new(0, -305), new(840, 110), 36, inkSoft);
        w.window_tm_desc_loc.wrap = true;
        var timer = Ui.Rect(main, "window_tm_timer", new(0.5f, 1f), new(0, -405), new(420, 76));
        timer.AddComponent<Image>().sprite = ImageCollection.Sprite("PanelDark");
        w.window_tm_timer = timer;
        w.window_tm_countdown = Label(timer, "window_tm_countdown", new(0.5f, 0.5f), Vector2.Zero, new(390, 64), 44, Color.white);

        var list = Ui.Rect(main, "window_tm_menu_notshop_list", new(0.5f, 1f), new(0, -460), new(840, rows * rowHeight), new(0.5f, 1f));
        w.window_tm_menu_notshop_list = list;
        w.window_tournament_slot = new TournamentSlot[rows];
        for (int i = 0; i < rows; i++) w.window_tournament_slot[i] = Row(list, i);

        // Has the same top edge as the list, -460, so the two overlap if both are shown; this one
        // starts hidden.
        var unavailable = Ui.Rect(main, "window_tm_menu_notshop_unavailable", new(0.5f, 1f), new(0, -460), new(840, 300), new(0.5f, 1f));
        unavailable.AddComponent<Image>().sprite = ImageCollection.Sprite("Panel");
        w.window_tm_menu_notshop_unavailable = unavailable;
        w.window_tm_unavailable_loc = Label(unavailable, "window_tm_unavailable_loc", new(0.5f, 0.5f), Vector2.Zero, new(780, 260), 42, ink);
        w.window_tm_unavailable_loc.wrap = true;
        unavailable.SetActive(false);

        (w.window_tm_menu_notshop_button, w.window_tm_shop_btn_loc) = Caption(main, "window_tm_menu_notshop_button", new(-220, 105), "ButtonPurple");
        (w.window_tm_goto, w.window_tm_gotolevel_loc) = Caption(main, "window_tm_goto", new(220, 105), "ButtonGreen");

        // The shop page: one row per pickaxe sold, the way back below.
        var shop = Ui.Stretch(o, "window_tm_menu_shop");
        w.window_tm_menu_shop = shop;
        w.pickaxeContainer = Ui.Rect(shop, "pickaxeContainer", new(0.5f, 1f), new(0, -290), new(840, 860), new(0.5f, 1f));
        // The method itself is stored, not a row; each call adds one offer to the container it is
        // given.
        w.offerTemplate = Offer;
        (w.window_tm_back, w.window_tm_back_btn_loc) = Caption(shop, "window_tm_back", new(0, 105), "ButtonGold");
        shop.SetActive(false);

        o.SetActive(false);

        // Sits on the game logic's object, not on the panel that was just switched off.
        map.gameLogic!.sceneObject.AddComponent<TournamentWatch>().window = w;
        g.windowTournament = w;
        MainScreenButton(map, w);
        return w;
    }

    /// <summary>The offers of the content table, as the inventory defines them.</summary>
    static PickaxeItem[] Offers(Inventory? inventory)
    {
        // Keeps the table's order. An ID the inventory lacks is skipped without an error, and a
        // null inventory gives an empty array.
        var list = new List<PickaxeItem>();
        if (inventory != null)
            foreach (var id in TournamentContent.Current.pickaxeItem)
                if (inventory.pickaxeList.TryGetValue(id, out var p)) list.Add(p);
        return list.ToArray();
    }

    static TournamentSlot Row(SceneObject list, int i)
    {
        // Row i is centred 56 + 112 × i below the list's top: row 0 at 56, row 5 at 616. Taking 12
        // off the height leaves that much gap between rows.
        var row = Ui.Rect(list, "window_tournament_slot" + i, new(0.5f, 1f), new(0, -rowHeight / 2 - i * rowHeight), new(840, rowHeight - 12));
        // Dark rows: the highlight colours are light, the player's gold and the rivals' parchment.
        var back = row.AddComponent<Image>();
        back.sprite = ImageCollection.Sprite("White");
        back.color = rowColour;
        var slot = new TournamentSlot { go = row };
        slot.circle = Ui.Image(row, "circle", new(0f, 0.5f), new(60, 0), new(80, 80), Ring);
        slot.circle.raycastTarget = false;
        // The places are the scene's own numbers; the rows only change who stands on them.
        // Until the list is filled, in the rivals' colour.
        var light = new Color(0.8980392f, 0.87058824f, 0.8352941f, 1f);
        slot.rank = Label(row, "rank", new(0f, 0.5f), new(60, 0), new(70, 60), 42, light);
        slot.rank.text = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        slot.player = Label(row, "player", new(0f, 0.5f), new(130, 0), new(480, 64), 44, light, TextAnchor.MiddleLeft);
        // The name starts at 130 and may run to 610; the score's box, held by its right edge,
        // starts at 840 - 40 - 180 = 620.
        slot.player.widget().pivot = new(0f, 0.5f);
        slot.score = Label(row, "score", new(1f, 0.5f), new(-40, 0), new(180, 64), 46, light, TextAnchor.MiddleRight);
        slot.score.widget().pivot = new(1f, 0.5f);
        return slot;
    }

    static TournamentShopElement Offer(SceneObject container, PickaxeItem p)
    {
        // The children already there give the row's place, so the count is taken before the row is
        // added, and the container must hold nothing but offers and be emptied before a refill.
        // Row i is centred 80 + 170 × i down: the fifth ends at 838 of the container's 860, a
        // sixth would run past it.
        int i = container.childCount;
        var row = Ui.Rect(container, p.ID, new(0.5f, 1f), new(0, -80 - i * 170), new(840, 156));
        row.AddComponent<Image>().sprite = ImageCollection.Sprite("Panel");
        var e = new TournamentShopElement();
        // Only the ID is used from the pickaxe, as the row's name; picture, title and price stay
        // blank for the caller to fill.
        e.icon = Ui.Image(row, "icon", new(0f, 0.5f), new(85, 0), new(120, 120), null);
        e.icon.raycastTarget = false;
        e.title_txt = Label(row, "title_txt", new(0f, 0.5f), new(165, 0), new(340, 70), 40, ink, TextAnchor.MiddleLeft);
        e.title_txt.widget().pivot = new(0f, 0.5f);
        e.buy_btn = Ui.Button(row, "buy_btn", new(1f, 0.5f), new(-150, 0), new(270, 124), ImageCollection.Sprite("ButtonGreen"));
        e.buy_txt = Label(e.buy_btn.sceneObject, "buy_txt", new(0.5f, 1f), new(0, -36), new(240, 50), 36, Color.white);
        Ui.Image(e.buy_btn.sceneObject, "TokenIcon", new(0.5f, 0f), new(-70, 36), new(44, 44), ImageCollection.Sprite("TournamentCoin")).raycastTarget = false;
        e.buy_price = Label(e.buy_btn.sceneObject, "buy_price", new(0.5f, 0f), new(25, 36), new(150, 46), 36, Color.white);
        return e;
    }

    static (Button, Text) Caption(SceneObject parent, string name, Vector2 pos, string picture)
    {
        // Anchored to the foot's centre: two of these at -220 and 220, each 400 wide, leave 40
        // between them.
        var b = Ui.Button(parent, name, new(0.5f, 0f), pos, new(400, 130), ImageCollection.Sprite(picture));
        var t = Label(b.sceneObject, name + "_loc", new(0.5f, 0.5f), Vector2.Zero, new(360, 100), 44,
            picture == "ButtonGold" ? Color.Hex("#3b2616") : Color.white);
        return (b, t);
    }

    /// <summary>The trophy that opens the window, on the main screen of every map.</summary>
    static void MainScreenButton(MapContext map, WindowTournament w) =>
        MainScreenButtons.Add(map, "ButtonTournament", MainScreenButtons.Slot.Tournament, Trophy, w.OpenWindow);

    static Text Label(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, float fontSize, Color color,
        TextAnchor align = TextAnchor.MiddleCenter)
    {
        // Starts empty and ignores raycasts, so a caption does not catch the tap meant for the
        // button under it.
        var t = Ui.Label(parent, name, "", anchor, pos, size, fontSize, color, align);
        t.raycastTarget = false;
        return t;
    }

    /// <summary>
    /// The name each Draw method gives its Picture is the key used for the lookup, so change both
    /// together.
    /// </summary>
    static readonly DrawnPictures drawn = new(() => [DrawRing(), DrawTrophy()]);

    /// <summary>A ring round the place number; the row's highlight colours it.</summary>
    static Picture Ring => drawn["TournamentRing"];

    static Picture DrawRing()
    {
        var p = new Picture("TournamentRing", 64, 64);
        var g = new Brush(p);
        g.Circle(32, 32, 30, Color.white);
        // Leaves a band 30 - 24 = 6 wide. The middle is painted in the row's colour rather than
        // cut out, so it blends in only while the row keeps that colour.
        g.Circle(32, 32, 24, rowColour);
        return p;
    }

    /// <summary>A gold cup with two handles on a dark plinth, on a round red ground.</summary>
    public static Picture Trophy => drawn["Trophy"];

    static Picture DrawTrophy()
    {
        var p = new Picture("Trophy", 128, 128);
        var g = new Brush(p);
        var gold = Palette.gold;
        var goldDark = Palette.goldDark;
        var goldLight = Palette.goldLight;
        g.Circle(64, 64, 62, Palette.redDark);
        g.Circle(64, 64, 56, Palette.red);
        // Handles first, so the bowl covers their inner ends.
        g.Circle(34, 46, 15, goldDark);
        // The handle's hole is a disc in the ground's red, so it must follow any change of that
        // colour.
        g.Circle(34, 46, 8, Palette.red);
        g.Circle(94, 46, 15, goldDark);
        g.Circle(94, 46, 8, Palette.red);
        // The rim spans 36 to 92, which hides the inner halves of the handles centred at 34 and
        // 94.
        g.Polygon(new[] { new Vector2(36, 28), new Vector2(92, 28), new Vector2(84, 62), new Vector2(64, 76), new Vector2(44, 62) }, gold);
        g.Polygon(new[] { new Vector2(42, 30), new Vector2(52, 30), new Vector2(54, 60), new Vector2(48, 58) }, goldLight);
        // Starts at 74, above the bowl's tip at 76, so no gap shows between cup and stem.
        g.Polygon(new[] { new Vector2(58, 74), new Vector2(70, 74), new Vector2(72, 92), new Vector2(56, 92) }, goldDark);
        g.Polygon(new[] { new Vector2(42, 92), new Vector2(86, 92), new Vector2(90, 104), new Vector2(38, 104) }, Color.Hex("#3b2616"));
        return p;
    }
}
