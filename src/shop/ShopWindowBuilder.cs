/*
 * Builds the shop window once from ShopContent and DailyContent and hands its widgets to a
 * ShopManager. Build makes the frame and the scroll column, then adds the coin packs, chests,
 * boosters and daily rows from top to bottom, using small helpers for rows, headers and buttons.
 * Most labels are created empty, and the purchase handlers are not attached here: ShopManager does
 * both later through Init, LocalizeContent and Activate. At the end the layout is computed, the
 * window is hidden, and the repeating daily check starts on the game logic.
 */
using System.Numerics;
using Columna.Interface;
using Columna.Items;
using Columna.Platform;
using static Columna.Interface.Palette;

namespace Columna.Shop;

/// <summary>The shop window's scene data: one scrolling column of sections, and the daily button on the main screen.</summary>
public static class ShopWindowBuilder
{
    /// <summary>
    /// Positions below are worked out for these sizes: a row of 860 has its buy button from 575 to
    /// 845, so the texts, which end at 545, stay clear of it.
    /// </summary>
    const float width = 960, height = 1240, rowWidth = 860;

    public static ShopManager Build(SceneObject canvas, MapContext map)
    {
        var g = map.gameLogic!;
        // The mainButton lambda is needed before the window exists, so it captures this variable,
        // which is filled right after the frame is built; until then it yields null.
        ShopManager? built = null;
        var (w, o, _) = WindowFrame.Build<ShopManager>(canvas,
            new() { name = "WindowShop", opener = "ButtonShop", title = "window_shop_title", mainButton = () => built?.ClaimableDaily() }, map,
            WindowFrame.TopAligned(height), new(width, height), "window_shop_title", 60, shop => shop.OpenShop());
        built = w;
        w.gameLogic = g;

        // The scrolled column under the banner.
        var view = Ui.Rect(o, "ScrollView", new(0.5f, 1f), new(0, -190), new(rowWidth + 40, height - 230), new(0.5f, 1f));
        // Clips the column to the view, 900 wide and 1010 high; without it, scrolled rows would be
        // drawn over the banner.
        view.AddComponent<RectMask>();
        var viewImage = view.AddComponent<Image>();
        // Almost fully transparent: the image is there to catch the pointer in the gaps between
        // rows, not to be seen.
        viewImage.color = new Color(0, 0, 0, 0.001f);
        var scroll = view.AddComponent<ScrollRect>();
        var content = Ui.Rect(view, "contentPanel", new(0.5f, 1f), Vector2.Zero, new(rowWidth, 100), new(0.5f, 1f));
        var layout = content.AddComponent<LayoutGroup>();
        layout.spacing = 18;
        layout.paddingStart = 10;
        layout.paddingEnd = 30;
        // Lets the content's height follow its rows, so more offers in the JSON need no change of
        // size here.
        layout.fitContent = true;
        scroll.content = content.GetComponent<Widget>();
        w.scrollRect = scroll;
        w.contentPanel = scroll.content;

        // Read once while building; the widgets keep these offers for as long as the window
        // exists.
        var shop = ShopContent.Current;
        var inventory = map.inventory;

        // Coin packs.
        var packs = new[] { w.coinPackSmall, w.coinPackMedium, w.coinPackBig };
        Header(content, "window_shop_coin_header", w, "window_shop_coinPack");
        for (int i = 0; i < packs.Length; i++)
        {
            var p = packs[i];
            // Matching by index holds because ShopContent.Check demands exactly these three packs
            // in this order. ShopManager.Packs uses the same order, so the index passed by a
            // button buys the pack shown beside it.
            p.offer = shop.coinPacks[i];
            var row = Row(content, p.offer.ID, 170);
            p.container = row;
            Ui.Image(row, "icon", new(0f, 0.5f), new(85, 0), new(110, 110), ImageCollection.Sprite("Instant")).raycastTarget = false;
            p.title = Label(row, "title", new(0f, 1f), new(165, -45), new(380, 56), 40, ink, TextAnchor.MiddleLeft);
            // With the pivot on the left edge, x = 165 is where the text begins, 25 past the
            // icon's right edge at 85 + 55 = 140.
            p.title.widget().pivot = new(0f, 0.5f);
            p.desc = Label(row, "desc", new(0f, 0f), new(165, 50), new(380, 56), 40, Color.Hex("#704b00"), TextAnchor.MiddleLeft);
            p.desc.widget().pivot = new(0f, 0.5f);
            (p.button, p.price) = PriceButton(row, w, "ButtonPurple");
        }

        // Chests.
        w.window_shop_chest_header = Header(content, "window_shop_chest_header", w, "window_shop_chest_header");
        var chests = new List<ShopChests>();
        // Texts go by position and not by chest name: swapping two entries in shop.json would swap
        // the chests but leave these titles and descriptions where they are.
        string[] chestTitles = { "window_shop_chest_common_title", "window_shop_chest_legendary_title" };
        string[] chestDescs = { "window_shop_chest_common_desc", "window_shop_chest_legendary_desc" };
        for (int i = 0; i < shop.shopChests.Length; i++)
        {
            var offer = shop.shopChests[i];
            // Stays null without an inventory or a matching chest; the row is still shown, but
            // OnBuyChestButton returns at once.
            var c = new ShopChests { chest = inventory?.chestList.GetValueOrDefault(offer.chest), imageID = offer.imageID };
            var row = Row(content, "shopChests" + i, 190);
            Ui.Image(row, "icon", new(0f, 0.5f), new(90, 0), new(130, 130), ImageCollection.Sprite(offer.imageID)).raycastTarget = false;
            var title = Label(row, "title", new(0f, 1f), new(175, -50), new(370, 56), 40, ink, TextAnchor.MiddleLeft);
            title.widget().pivot = new(0f, 0.5f);
            var desc = Label(row, "desc", new(0f, 0f), new(175, 55), new(370, 70), 32, inkSoft, TextAnchor.MiddleLeft);
            desc.widget().pivot = new(0f, 0.5f);
            desc.wrap = true;
            if (i < chestTitles.Length)
            {
                w.sectionTexts.Add((title, chestTitles[i]));
                w.sectionTexts.Add((desc, chestDescs[i]));
            }
            else
            {
                // From the third chest on, the chest's own name serves as the text key for the
                // title, and the description stays empty.
                w.sectionTexts.Add((title, offer.chest));
            }
            (c.button, c.txt, c.buttonText, c.buttonImg) = DiamondButton(row);
            chests.Add(c);
        }
        w.shopChests = chests.ToArray();

        // Boosters.
        w.window_shop_boost_header = Header(content, "window_shop_boost_header", w, null);
        var boosters = new List<ShopBoosterUI>();
        for (int i = 0; i < shop.booster.Length; i++)
        {
            var offer = shop.booster[i];
            // Copies the offer's values, so the label, the price check and the purchase work from
            // the same numbers.
            var b = new ShopBoosterUI { ID = offer.ID, imageID = offer.imageID, multi = offer.multi, minutes = offer.minutes, cost = offer.cost };
            var row = Row(content, "booster" + i, 170);
            Ui.Image(row, "icon", new(0f, 0.5f), new(85, 0), new(110, 110), ImageCollection.Sprite(offer.imageID)).raycastTarget = false;
            var title = Label(row, "title", new(0f, 1f), new(165, -45), new(380, 56), 40, ink, TextAnchor.MiddleLeft);
            title.widget().pivot = new(0f, 0.5f);
            // Boosters share one title text; the label below, with factor and duration, tells them
            // apart.
            w.window_shop_boost_title.Add(title);
            // "3x · 60 min": the factor and how long, the minutes in the player's language.
            var what = Label(row, "what", new(0f, 0f), new(165, 50), new(380, 56), 40, Color.Hex("#704b00"), TextAnchor.MiddleLeft);
            what.widget().pivot = new(0f, 0.5f);
            // Label and offer are kept together so that LocalizeContent can compose the line again
            // from the numbers after a language change.
            w.window_shop_boost_what.Add((what, b));
            (b.button, b.txt, b.buttonText, b.buttonImg) = DiamondButton(row);
            boosters.Add(b);
        }
        w.booster = boosters.ToArray();

        // The daily rows.
        var daily = DailyContent.Current;
        (w.window_shop_daily_header, w.window_shop_dailyrewards_title) = DailyHeader(content, "window_shop_daily_header");
        (w.window_shop_daily_container, w.shopAds) = DailyRow(content, "window_shop_daily_container", "shopAds", daily.shopAds, "Diamonds", w.window_shop_watchad_button);
        (w.window_shop_daily_gold_header, w.window_shop_dailyrewards_gold_title) = DailyHeader(content, "window_shop_daily_gold_header");
        (w.window_shop_daily_gold_container, w.shopAds_gold) = DailyRow(content, "window_shop_daily_gold_container", "shopAds_gold", daily.shopAds_gold, "Gold", w.window_shop_watchad_gold_button);

        // Runs after the last row is added, so that each row has its place, including the daily
        // header whose position SnapToDaily reads.
        layout.Rebuild();
        // The window starts hidden; ShopManager.Activate shows it.
        o.SetActive(false);

        // Set before the repeating check starts, as that check switches this button on and off. It
        // may be null, which IsAnyDailyAvailable allows for.
        w.dailyButton = DailyButton(map, w);
        g.shopManager = w;
        // The daily check runs from the map's start, every minute, on the game state.
        g.InvokeRepeating(w.PeriodicDailyCheck, 0f, 60f);
        return w;
    }

    /// <summary>
    /// The position is left at zero because the column's LayoutGroup stacks the rows.
    /// </summary>
    static SceneObject Row(SceneObject content, string name, float h)
    {
        var row = Ui.Rect(content, name, new(0.5f, 1f), Vector2.Zero, new(rowWidth, h));
        row.AddComponent<Image>().sprite = ImageCollection.Sprite("Panel");
        return row;
    }

    /// <summary>
    /// With a key, the text is registered in sectionTexts and translated there. The booster header
    /// passes null because LocalizeContent writes it through its own field.
    /// </summary>
    static Text Header(SceneObject content, string name, ShopManager w, string? key)
    {
        var h = Ui.Rect(content, name, new(0.5f, 1f), Vector2.Zero, new(rowWidth, 80));
        var back = h.AddComponent<Image>();
        back.sprite = ImageCollection.Sprite("PanelDark");
        var t = Label(h, "Text", new(0.5f, 0.5f), Vector2.Zero, new(rowWidth - 40, 64), 44, Color.white);
        if (key != null) w.sectionTexts.Add((t, key));
        return t;
    }

    /// <summary>
    /// For coin packs, whose purchase needs no second press: the caption goes into
    /// window_shop_buy_buttons and only the price is returned.
    /// </summary>
    static (Button, Text) PriceButton(SceneObject row, ShopManager w, string picture)
    {
        var b = Ui.Button(row, "button", new(1f, 0.5f), new(-150, 0), new(270, 130), ImageCollection.Sprite(picture));
        var caption = Label(b.sceneObject, "Text", new(0.5f, 1f), new(0, -36), new(240, 50), 36, Color.white);
        w.window_shop_buy_buttons.Add(caption);
        // Lies on top of the button, so it must not take the press meant for it; the labels get
        // the same from Label.
        Ui.Image(b.sceneObject, "Icon", new(0.5f, 0f), new(-70, 38), new(44, 44), ImageCollection.Sprite("Diamonds")).raycastTarget = false;
        var price = Label(b.sceneObject, "Price", new(0.5f, 0f), new(25, 38), new(150, 46), 36, Color.white);
        return (b, price);
    }

    /// <summary>
    /// For chests and boosters. The caption is returned instead of being listed, as a ConfirmButton
    /// takes it over in Init. Price comes before caption in the result; both are Text, so swapping
    /// them would still compile.
    /// </summary>
    static (Button, Text, Text, Image) DiamondButton(SceneObject row)
    {
        var b = Ui.Button(row, "button", new(1f, 0.5f), new(-150, 0), new(270, 130), ImageCollection.Sprite("ButtonPurple"));
        var caption = Label(b.sceneObject, "Text", new(0.5f, 1f), new(0, -36), new(240, 50), 34, Color.white);
        Ui.Image(b.sceneObject, "Icon", new(0.5f, 0f), new(-70, 38), new(44, 44), ImageCollection.Sprite("Diamonds")).raycastTarget = false;
        var price = Label(b.sceneObject, "Price", new(0.5f, 0f), new(25, 38), new(150, 46), 36, Color.white);
        return (b, price, caption, b.sceneObject.GetComponent<Image>()!);
    }

    /// <summary>
    /// Returns the object along with its text, because SetDailyContainer switches the whole header
    /// and SnapToDaily needs its position.
    /// </summary>
    static (SceneObject, Text) DailyHeader(SceneObject content, string name)
    {
        var h = Ui.Rect(content, name, new(0.5f, 1f), Vector2.Zero, new(rowWidth, 80));
        h.AddComponent<Image>().sprite = ImageCollection.Sprite("PanelDark");
        var t = Label(h, "Text", new(0.5f, 0.5f), Vector2.Zero, new(rowWidth - 40, 64), 44, Color.white);
        return (h, t);
    }

    /// <summary>A row of entries side by side, each an amount over its claim button, with a cover while it can't be claimed.</summary>
    static (SceneObject, ShopAds[]) DailyRow(SceneObject content, string name, string entry, DailyReward[] rewards, string icon, List<Text> labels)
    {
        var row = Ui.Rect(content, name, new(0.5f, 1f), Vector2.Zero, new(rowWidth, 240));
        int n = rewards.Length;
        // Entries share the width evenly: five get 172 each. The Max avoids a division by zero for
        // an empty row.
        float cell = rowWidth / Math.Max(n, 1);
        var list = new ShopAds[n];
        for (int i = 0; i < n; i++)
        {
            var e = new ShopAds { reward = rewards[i].reward };
            // Adding a half puts the box in the middle of its cell: with five entries the centres
            // run from 86 to 774. The 14 taken off the width are the gap between neighbours.
            var box = Ui.Rect(row, entry + i, new(0f, 0.5f), new(cell * (i + 0.5f), 0), new(cell - 14, 230));
            box.AddComponent<Image>().sprite = ImageCollection.Sprite("Panel");
            Ui.Image(box, "icon", new(0.5f, 1f), new(0, -50), new(70, 70), ImageCollection.Sprite(icon)).raycastTarget = false;
            // Left empty here: Init writes the diamond amounts, and Activate writes the gold
            // amounts from the income.
            e.txt = Label(box, "txt", new(0.5f, 1f), new(0, -115), new(cell - 30, 50), 38, ink);
            e.button = Ui.Button(box, "button", new(0.5f, 0f), new(0, 50), new(cell - 26, 80), ImageCollection.Sprite("ButtonGreen"));
            var label = Label(e.button.sceneObject, "Text", new(0.5f, 0.5f), Vector2.Zero, new(cell - 46, 60), 32, Color.white);
            labels.Add(label);
            // The cover dims the entry and takes its presses.
            var hider = Ui.Image(box, "hider", new(0.5f, 0.5f), Vector2.Zero, new(cell - 14, 230), ImageCollection.Sprite("White"), new Color(0.16f, 0.1f, 0.06f, 0.55f));
            // The cover was created after the button and so lies over it. The object is kept, not
            // the image, because Open and Cover switch it as a whole.
            e.hider = hider.sceneObject;
            list[i] = e;
        }
        return (row, list);
    }

    /// <summary>The gift on the main screen, shown while a daily entry waits.</summary>
    static SceneObject? DailyButton(MapContext map, ShopManager w) =>
        MainScreenButtons.Add(map, "dailyButton", MainScreenButtons.Slot.Daily, Gift, w.SetupOpenDailyShop)?.sceneObject;

    /// <summary>
    /// Creates the label without text and deaf to the pointer, so a press on a caption reaches the
    /// button beneath.
    /// </summary>
    static Text Label(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, float fontSize, Color color,
        TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = Ui.Label(parent, name, "", anchor, pos, size, fontSize, color, align);
        t.raycastTarget = false;
        return t;
    }

    /// <summary>
    /// Pictures are looked up by name, so the key used by Gift must equal the name given in
    /// DrawGift.
    /// </summary>
    static readonly DrawnPictures drawn = new(() => [DrawGift()]);

    /// <summary>A red gift box with a gold ribbon and bow, on a round laurel ground.</summary>
    public static Picture Gift => drawn["DailyGift"];

    /// <summary>
    /// Later shapes cover earlier ones, so the order matters: ground, box, lid, ribbon, bow. The y
    /// values grow downwards, which puts the lid (44 to 58) above the box (56 to 100), with an
    /// overlap of 2 that leaves no gap.
    /// </summary>
    static Picture DrawGift()
    {
        var p = new Picture("DailyGift", 128, 128);
        var g = new Brush(p);
        g.Circle(64, 64, 62, Palette.laurelDark);
        // The smaller circle leaves a dark rim 6 wide from the one before.
        g.Circle(64, 64, 56, Palette.laurel);
        var red = Color.Hex("#c0392b");
        var redDark = Color.Hex("#7d2418");
        var gold = Palette.gold;
        g.Polygon(new[] { new Vector2(30, 56), new Vector2(98, 56), new Vector2(98, 100), new Vector2(30, 100) }, red);
        g.Polygon(new[] { new Vector2(26, 44), new Vector2(102, 44), new Vector2(102, 58), new Vector2(26, 58) }, redDark);
        g.Polygon(new[] { new Vector2(58, 44), new Vector2(70, 44), new Vector2(70, 100), new Vector2(58, 100) }, gold);
        // The loops sit 12 to either side of x = 64, the middle of picture and ribbon; the knot is
        // drawn last to cover the place where they meet.
        g.Circle(52, 36, 11, gold);
        g.Circle(76, 36, 11, gold);
        g.Circle(64, 42, 6, Palette.goldDark);
        return p;
    }
}
