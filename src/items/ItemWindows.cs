/*
 * Builds the object trees of the smith window, the inventory window and the worker's pickaxe
 * chooser, and hands their parts to the components that run them. Build makes the two windows,
 * each inside a frame from WindowFrame.Build, while WorkerPanel adds the chooser to a mine window
 * that already exists. ItemSlots supplies the scrolled views and slot templates, ItemView the
 * rarity pills and drawn marks, and Label the texts, which start empty. Nothing but sizes and
 * colours is kept here: SmithManager, WindowInventory and WorkerInventory hold the results. Later
 * children draw over earlier ones, so the order of creation is part of the layout.
 */
using System.Numerics;
using Columna.Economy;
using Columna.Interface;
using Columna.Platform;
using static Columna.Interface.Palette;

namespace Columna.Items;

/// <summary>
/// The item windows in the shared frame: the smith and the inventory, and the worker's pickaxe
/// choice inside the mine window. Button objects carry the names of the fields that hold them.
/// </summary>
public static class ItemWindows
{
    const float windowWidth = 960, windowHeight = 1240;
    // Every window's top edge, 440 below the canvas top, as the floor windows'.
    const float pageWidth = 900;

    static readonly Color barBack = Color.Hex("#4a3424");
    static readonly Color barFill = Palette.gold;
    static readonly Color countStrip = new(0.08f, 0.05f, 0.02f, 0.78f);
    static readonly Color cellInk = Color.Hex("#140c06");
    static readonly Color tabOn = Color.Hex("#f2c75c"), tabOff = Color.Hex("#b9ab93");

    /// <summary>
    /// Worked out from the height on each read, so a change to windowHeight moves both windows with
    /// it.
    /// </summary>
    static Vector2 Position => WindowFrame.TopAligned(windowHeight);

    /// <summary>
    /// Copies map.inventory, and for the smith map.gameLogic and map.pool, into the components as
    /// they are now; values set on the map after this call do not reach those fields.
    /// </summary>
    public static void Build(SceneObject canvas, MapContext map)
    {
        Smith(canvas, map);
        Inventory(canvas, map);
    }

    // ---- the smith

    static SmithManager Smith(SceneObject canvas, MapContext map)
    {
        // The frame needs the registration before the SmithManager exists, and the manager needs
        // the frame's panel to live on. So open and mainButton are filled in only after both have
        // been made.
        var registration = new WindowRegistration { name = "WindowSmith", opener = "ButtonSmithy", title = "smith_window_title" };
        var frame = WindowFrame.Build<Window>(canvas, registration, map.windows, map.controller, Position, new(windowWidth, windowHeight), "window_title", 60);
        var o = frame.panel;
        var smith = o.AddComponent<SmithManager>();
        registration.open = smith.ActivateWindow;
        registration.mainButton = smith.FirstForgeable;
        smith.window = frame.window;
        smith.inventory = map.inventory;
        smith.gameLogic = map.gameLogic;
        smith.pool = map.pool;
        smith.window_title = frame.title;
        // Read once, while the window is built: RecipeTable.Current must already hold the recipes
        // by then, and a table put there later is not picked up by this field.
        smith.pickaxeRecipe = RecipeTable.Current.recipes;

        smith.window_no_items = Label(o, "window_no_items", new(0.5f, 0.5f), new(0, 40), new(760, 240), 46, inkSoft);
        smith.window_no_items.wrap = true;

        // Hangs from its top edge, 190 below the window's top and 1240 - 240 = 1000 tall, so it
        // ends 50 above the window's foot. The scroll view inside repeats the same size and has to
        // change with it.
        var panel = Ui.Rect(o, "panel", new(0.5f, 1f), new(0, -190), new(pageWidth, windowHeight - 240), new(0.5f, 1f));
        smith.panel = panel;
        var content = ItemSlots.ScrollView(panel, "List", new(0.5f, 0.5f), Vector2.Zero, new(pageWidth, windowHeight - 240), pageWidth);
        var list = content.AddComponent<LayoutGroup>();
        list.spacing = 14;
        list.paddingStart = list.paddingEnd = 6;
        // ScrollView creates the content with height 0 and the smith's rows are not placed through
        // ItemSlots.Fit, so the height has to come from the layout group.
        list.fitContent = true;
        smith.content = content;
        // The template hangs on the window, not on the list's content, so the layout group does
        // not count it as a row.
        smith.element = SmithRow(o);
        panel.SetActive(false);
        frame.panel.SetActive(false);
        return smith;
    }

    /// <summary>
    /// As many as fit left of the arrow: the centres are 106 apart, so the fifth icon is at 78 + 4
    /// * 106 = 502 and ends at 550, while the arrow begins at 880 - 262 - 28 = 590. A sixth would
    /// end at 656 and run into it. The arrays in SmithElement get this length too.
    /// </summary>
    const int requirementIcons = 5;

    /// <summary>The row template: the result's name, the required pickaxes, the bar, the result and the forge button.</summary>
    static SceneObject SmithRow(SceneObject parent)
    {
        var row = Ui.Rect(parent, "SmithElement", new(0.5f, 1f), Vector2.Zero, new(880, 280), new(0.5f, 1f));
        // Switched off before SmithElement is added, so the template's own component does not
        // wake; a copy has to be activated to be seen.
        row.SetActive(false);
        var panelImage = row.AddComponent<Image>();
        panelImage.sprite = ImageCollection.Sprite("Panel");
        var e = row.AddComponent<SmithElement>();
        e.background = panelImage;
        // Positions without a pivot give the element's centre: 300 is the left margin of 30 plus
        // half the width of 540. The bar below uses the same sum and so lines up with the name.
        e.name_text = Label(row, "name_text", new(0f, 1f), new(300, -46), new(540, 60), 44, ink, TextAnchor.MiddleLeft);
        e.rarity = new Image?[requirementIcons];
        e.item = new Image?[requirementIcons];
        e.count = new Text?[requirementIcons];
        for (int i = 0; i < requirementIcons; i++)
        {
            // The icon and the count strip are children of this background, so switching the
            // background on or off takes the whole requirement with it.
            var bg = Ui.Image(row, "rarity" + i, new(0f, 1f), new(78 + 106 * i, -138), new(96, 96), null);
            bg.raycastTarget = false;
            var icon = Ui.Image(bg.sceneObject, "item" + i, new(0.5f, 0.5f), Vector2.Zero, new(78, 78), null);
            icon.raycastTarget = false;
            icon.preserveAspect = true;
            // Free copies of those needed, on a dark strip across the icon's foot.
            var strip = Ui.Image(bg.sceneObject, "count" + i, new(0.5f, 0f), new(0, 18), new(96, 36), ImageCollection.Sprite("White"), countStrip);
            strip.raycastTarget = false;
            var count = Label(strip.sceneObject, "Text", new(0.5f, 0.5f), Vector2.Zero, new(92, 34), 30, Color.white);
            // The strip is hidden, not the text that e.count holds. To show a count, the text's
            // parent must be activated as well as the requirement's background.
            strip.sceneObject.SetActive(false);
            e.count[i] = count;
            // Shown only for the copies the recipe takes.
            bg.sceneObject.SetActive(false);
            e.rarity[i] = bg;
            e.item[i] = icon;
        }
        var track = Ui.Image(row, "Bar", new(0f, 1f), new(30 + 270, -226), new(540, 30), ImageCollection.Sprite("White"), barBack);
        track.raycastTarget = false;
        // The fill has its pivot on the left and starts 0 wide, so it grows to the right as its
        // sizeDelta.X rises.
        var inner = Ui.Rect(track.sceneObject, "BarInner", new(0, 0.5f), new(6, 0), new(0, -4), new(0, 0.5f));
        var iw = inner.GetComponent<Widget>()!;
        // Anchored to the track's full height but to its left edge alone: the height is the
        // track's 30 less 4, which is 26, while the width stays a plain number that can be set
        // directly.
        iw.anchorMin = new(0, 0);
        iw.anchorMax = new(0, 1);
        var fill = inner.AddComponent<Image>();
        fill.sprite = ImageCollection.Sprite("White");
        fill.color = barFill;
        fill.raycastTarget = false;
        e.BarInner = iw;
        // Measured from the fill's inset of 6, this ends at 533 and stays inside the track's 540.
        // It must be changed together with the track's width.
        e.barWidth = 527;

        Ui.Image(row, "Arrow", new(1f, 1f), new(-262, -96), new(56, 56), ItemView.Arrow).raycastTarget = false;
        e.result_rarity = Ui.Image(row, "result_rarity", new(1f, 1f), new(-150, -96), new(124, 124), null);
        e.result_rarity.raycastTarget = false;
        e.result_item = Ui.Image(e.result_rarity.sceneObject, "result_item", new(0.5f, 0.5f), Vector2.Zero, new(104, 104), null);
        e.result_item.raycastTarget = false;
        e.result_item.preserveAspect = true;
        e.button = Ui.Button(row, "button", new(1f, 0f), new(-150, 54), new(250, 88), UiButton(1), "", 44);
        // Ui.Button puts the label it is given in the button's first child, even when the text is
        // empty; the name is fetched from there to be written later.
        e.button_name = e.button.sceneObject.GetChild(0).GetComponent<Text>();
        return row;
    }

    // ---- the inventory

    static void Inventory(SceneObject canvas, MapContext map)
    {
        // The opener looks up map.gameLogic when the window is opened, not now, so game logic set
        // later still works, and with none the call does nothing.
        var frame = WindowFrame.Build<Window>(canvas, new() { name = "WindowInventory", opener = "ButtonPickaxe", title = "window_inventory_title", open = () => map.gameLogic?.SetupOpenInventory() },
            map.windows, map.controller, Position, new(windowWidth, windowHeight), "window_inventory_title", 60);
        var o = frame.panel;
        // Wired before the component first wakes: its set-up adds the first slots.
        o.SetActive(false);
        var w = o.AddComponent<WindowInventory>();
        // The link goes both ways: the game logic gets the window here and the window gets the
        // game logic below. Without game logic the window is still built.
        if (map.gameLogic != null) map.gameLogic.windowInventory = w;
        w.inventory = map.inventory;
        w.gameLogic = map.gameLogic;
        w.window_inventory_title = frame.title;

        (w.tab_inventory_button, w.window_inventory_tab_inventory) = Tab(o, "tab_inventory_button", -224, tabOn);
        (w.tab_list_button, w.window_inventory_tab_item_list) = Tab(o, "tab_list_button", 224, tabOff);

        // The inventory page: the hand pickaxe's box over the grid of free copies.
        var page = Ui.Rect(o, "tab_inventory_panel", new(0.5f, 1f), new(0, -290), new(pageWidth, 900), new(0.5f, 1f));
        w.tab_inventory_panel = page;
        var fitters = new List<LayoutGroup>();
        // Fills the InfoBox object that the component already owns; the "active" caption comes
        // back separately because it is a field of the window, not of the box.
        InfoBox(page, w.infoBox, fitters, out w.window_inventory_active);
        // Starts 20 below the 320 tall box and ends at 340 + 545 = 885, inside the page's 900.
        // Three whole rows of 170 take 510, so the top 35 of a fourth show. The width is exactly
        // the columns, as Place counts them from the left edge.
        var grid = ItemSlots.ScrollView(page, "SlotView", new(0.5f, 1f), new(0, -340), new(WindowInventory.columns * ItemSlots.cell, 545),
            WindowInventory.columns * ItemSlots.cell, new(0.5f, 1f));
        w.panelContent = grid;
        // Kept outside the grid, inactive, and copied by ItemSlots.Add. The highlight becomes its
        // third child, which is where SlotObject.Of looks for it.
        w.slotTemplate = ItemSlots.Template(o, highlight: true);
        w.content_size_fitter = fitters.ToArray();

        // The collection page: every pickaxe but the first, lit once owned.
        var listPage = Ui.Rect(o, "tab_list_panel", new(0.5f, 1f), new(0, -290), new(pageWidth, 900), new(0.5f, 1f));
        w.tab_list_panel = listPage;
        var listContent = ItemSlots.ScrollView(listPage, "ListView", new(0.5f, 0.5f), Vector2.Zero, new(pageWidth, 900), pageWidth);
        var layout = listContent.AddComponent<LayoutGroup>();
        layout.spacing = 12;
        layout.paddingStart = layout.paddingEnd = 4;
        layout.fitContent = true;
        w.tab_list_content = listContent;
        // Collection rows are not copies of a template: the component calls this method with the
        // content as parent and gets a new row each time.
        w.makeRow = CollectionRow;
        // The inventory page stays on as the first one shown, which matches the colours given to
        // the two tabs above. Change one and the other must follow.
        listPage.SetActive(false);

        // Comes last so that the options panel draws over both pages. The window itself is left
        // inactive, and its component wakes when the window is first activated, with every field
        // set.
        SlotOptions(o, w);
    }

    /// <summary>
    /// The button is made without a label, so the one added here is its first child. The tabs are
    /// 430 wide and centred 224 either side of the middle, which leaves a gap of 18.
    /// </summary>
    static (Button, Text) Tab(SceneObject parent, string name, float x, Color colour)
    {
        var b = Ui.Button(parent, name, new(0.5f, 1f), new(x, -222), new(430, 96), ImageCollection.Sprite("Panel"));
        b.GetComponent<Image>()!.color = colour;
        // The first child is the label.
        var label = Label(b.sceneObject, "Text", new(0.5f, 0.5f), Vector2.Zero, new(390, 70), 42, ink);
        return (b, label);
    }

    static void InfoBox(SceneObject page, InfoBoxInventory box, List<LayoutGroup> fitters, out Text active)
    {
        var self = Ui.Rect(page, "infoBox", new(0.5f, 1f), Vector2.Zero, new(pageWidth, 320), new(0.5f, 1f));
        self.AddComponent<Image>().sprite = ImageCollection.Sprite("Panel");
        box.self = self;
        box.iconBackground = Ui.Image(self, "iconBackground", new(0f, 1f), new(130, -138), new(200, 200), null);
        box.iconBackground.raycastTarget = false;
        box.icon = Ui.Image(box.iconBackground.sceneObject, "icon", new(0.5f, 0.5f), Vector2.Zero, new(170, 170), null);
        box.icon.raycastTarget = false;
        box.icon.preserveAspect = true;
        active = Label(self, "window_inventory_active", new(0f, 1f), new(130, -280), new(210, 44), 32, Color.Hex("#2e6b1f"));

        box.name = Label(self, "name", new(0f, 1f), new(270 + 300, -50), new(600, 62), 46, ink, TextAnchor.MiddleLeft);
        // The pivot is on the left, so x is the left edge itself, 270, and not a centre as for the
        // name above. ShowRarity changes the pill's width, and the edge stays in line with the
        // name.
        box.rarity = ItemView.RarityLabel(self, new(0f, 1f), new(270, -104), 600, 44, 32, new(0f, 0.5f));
        // Multiplier and sell value on one line; the two chances below, each shown only when it has one.
        var rows = Ui.Rect(self, "Rows", new(0f, 1f), new(270 + 300, -130), new(600, 180), new(0.5f, 1f));
        // No fitContent here: the group keeps its height of 180, enough for three rows, 3 * 48 + 2
        // * 4 = 152. It also goes into the list that becomes the window's content_size_fitter.
        var layout = rows.AddComponent<LayoutGroup>();
        layout.spacing = 4;
        fitters.Add(layout);
        var first = Ui.Rect(rows, "multiRow", new(0.5f, 1f), Vector2.Zero, new(600, 48), new(0.5f, 1f));
        box.multi = Label(first, "multi", new(0f, 0.5f), new(190, 0), new(380, 46), 34, inkSoft, TextAnchor.MiddleLeft);
        Ui.Image(first, "DiamondsIcon", new(1f, 0.5f), new(-190, 0), new(40, 40), ImageCollection.Sprite("Diamonds")).raycastTarget = false;
        box.sell_value = Label(first, "sell_value", new(1f, 0.5f), new(-85, 0), new(170, 46), 34, inkSoft, TextAnchor.MiddleLeft);
        // Luck before gold digger, as on the slot's options and in the definitions.
        (box.luck, box.luck_title, box.luck_text) = Chance(rows, "luck");
        (box.golddigger, box.golddigger_title, box.golddigger_text) = Chance(rows, "golddigger");
    }

    /// <summary>A chance row: its title, then the value with what it does.</summary>
    static (SceneObject, Text, Text) Chance(SceneObject parent, string name)
    {
        // The row comes back with its texts so that the caller can hide title and value together
        // by switching off one object.
        var row = Ui.Rect(parent, name, new(0.5f, 1f), Vector2.Zero, new(600, 48), new(0.5f, 1f));
        var title = Label(row, name + "_title", new(0f, 0.5f), new(100, 0), new(200, 44), 32, ink, TextAnchor.MiddleLeft);
        var text = Label(row, name + "_text", new(0f, 0.5f), new(200 + 200, 0), new(395, 44), 32, inkSoft, TextAnchor.MiddleLeft);
        return (row, title, text);
    }

    static void SlotOptions(SceneObject window, WindowInventory w)
    {
        const float width = 470;
        var panel = Ui.Rect(window, "SlotOptions", new(0.5f, 0.5f), Vector2.Zero, new(width, 430));
        panel.AddComponent<Image>().sprite = ImageCollection.Sprite("Window");
        var o = w.slotOption;
        // The rows may take 280 from 24 below the top, down to 304, and the buttons begin at 430 -
        // 116 = 314. With both chances shown the rows need 56 + 42 + 46 + 42 + 42 and four gaps of
        // 2, which is 236; another row of 42 would still fit, at 280.
        var rows = Ui.Rect(panel, "Rows", new(0.5f, 1f), new(0, -24), new(width - 40, 280), new(0.5f, 1f));
        var layout = rows.AddComponent<LayoutGroup>();
        layout.spacing = 2;
        layout.fitContent = true;
        w.slotOptionsTr = layout;
        o.name = Label(rows, "name", new(0.5f, 1f), Vector2.Zero, new(width - 40, 56), 40, ink);
        // The pivot is at the top centre, so the pill narrows evenly on both sides and stays under
        // the centred name.
        o.rarity = ItemView.RarityLabel(rows, new(0.5f, 1f), Vector2.Zero, width - 40, 42, 30, new(0.5f, 1f));
        var worth = Ui.Rect(rows, "worth", new(0.5f, 1f), Vector2.Zero, new(width - 40, 46), new(0.5f, 1f));
        o.multi = Label(worth, "multi", new(0f, 0.5f), new(140, 0), new(280, 44), 32, inkSoft, TextAnchor.MiddleLeft);
        Ui.Image(worth, "DiamondsIcon", new(1f, 0.5f), new(-128, 0), new(38, 38), ImageCollection.Sprite("Diamonds")).raycastTarget = false;
        o.currencyValue = Label(worth, "currencyValue", new(1f, 0.5f), new(-52, 0), new(100, 44), 32, inkSoft, TextAnchor.MiddleLeft);
        (o.luckSlot, w.window_slotoption_luck_title, o.luckText) = OptionChance(rows, "luck", width - 40);
        (o.golddiggerSlot, w.window_slotoption_golddigger_title, o.golddiggerText) = OptionChance(rows, "golddigger", width - 40);

        o.equipButton = Ui.Button(panel, "ButtonEquip", new(0.5f, 0f), new(-108, 70), new(200, 92), UiButton(1), "", 42);
        w.window_inventory_equip = o.equipButton.sceneObject.GetChild(0).GetComponent<Text>();
        o.sellButton = Ui.Button(panel, "ButtonSell", new(0.5f, 0f), new(108, 70), new(200, 92), UiButton(2), "", 42);
        w.window_inventory_sell = o.sellButton.sceneObject.GetChild(0).GetComponent<Text>();
        w.slotOptions = panel;
        panel.SetActive(false);
    }

    /// <summary>
    /// The narrower sister of Chance: in a row of 430 the title covers 0 to 150 and the value 155
    /// to 425. The widths are fixed for that row, so a smaller width would push the value out of
    /// it.
    /// </summary>
    static (SceneObject, Text, Text) OptionChance(SceneObject parent, string name, float width)
    {
        var row = Ui.Rect(parent, name + "Slot", new(0.5f, 1f), Vector2.Zero, new(width, 42), new(0.5f, 1f));
        var title = Label(row, name + "_title", new(0f, 0.5f), new(75, 0), new(150, 40), 28, ink, TextAnchor.MiddleLeft);
        var text = Label(row, name + "Text", new(0f, 0.5f), new(155 + 135, 0), new(270, 40), 28, inkSoft, TextAnchor.MiddleLeft);
        return (row, title, text);
    }

    /// <summary>One collection row: the icon on its rarity, name and rarity, worth, amount, and three attribute cells.</summary>
    static ItemListElement CollectionRow(SceneObject content)
    {
        var go = Ui.Rect(content, "ItemListElement", new(0.5f, 1f), Vector2.Zero, new(880, 210), new(0.5f, 1f));
        go.AddComponent<Image>().sprite = ImageCollection.Sprite("Panel");
        // A plain object, not a component: nothing on the row leads back to it, so the caller must
        // keep the returned element to update the row.
        var e = new ItemListElement { go = go };
        e.rarity_background = Ui.Image(go, "rarity_background", new(0f, 0.5f), new(105, 0), new(170, 170), null);
        e.rarity_background.raycastTarget = false;
        e.icon = Ui.Image(e.rarity_background.sceneObject, "icon", new(0.5f, 0.5f), Vector2.Zero, new(144, 144), null);
        e.icon.raycastTarget = false;
        e.icon.preserveAspect = true;
        e.name = Label(go, "name", new(0f, 1f), new(210 + 230, -40), new(460, 54), 40, ink, TextAnchor.MiddleLeft);
        e.rarity = ItemView.RarityLabel(go, new(0f, 1f), new(210, -86), 460, 38, 28, new(0f, 0.5f));
        Ui.Image(go, "DiamondsIcon", new(1f, 1f), new(-170, -44), new(40, 40), ImageCollection.Sprite("Diamonds")).raycastTarget = false;
        e.currencyValue = Label(go, "currencyValue", new(1f, 1f), new(-80, -44), new(130, 44), 34, inkSoft, TextAnchor.MiddleLeft);
        // The cells are centred at 320, 540 and 760 and are 210 wide, so they stand 10 apart and
        // the last ends at 865 of 880. The element's attribute arrays are not created here and
        // must already hold three places.
        for (int i = 0; i < 3; i++)
        {
            // Near-black writing: it reads on the plain cell and on the luck and gold-digger colours alike.
            var cell = Ui.Image(go, "attribute" + i, new(0f, 0f), new(210 + 110 + 220 * i, 62), new(210, 92), null, Color.Hex("#cdbb98"));
            cell.raycastTarget = false;
            e.attribute_background[i] = cell;
            e.attribute_title[i] = Label(cell.sceneObject, "attribute_title", new(0.5f, 1f), new(0, -22), new(196, 36), 26, cellInk);
            e.attribute_value[i] = Label(cell.sceneObject, "attribute_value", new(0.5f, 0f), new(0, 26), new(196, 44), 34, cellInk);
            // As large as the cell and added after its texts, so while it is active it hides both;
            // switching it off reveals them.
            var cover = Ui.Image(cell.sceneObject, "attribute_hidden", new(0.5f, 0.5f), Vector2.Zero, new(210, 92), null, Color.Hex("#e3d9c6"));
            cover.raycastTarget = false;
            e.attribute_hidden[i] = cover.sceneObject;
        }
        // Over the whole row while the pickaxe was never owned; the padlock and the amount on top.
        var gray = Ui.Image(go, "gray", new(0.5f, 0.5f), Vector2.Zero, new(880, 210), ImageCollection.Sprite("White"), new Color(0.25f, 0.22f, 0.2f, 0.55f));
        gray.raycastTarget = false;
        // The gray, the attribute covers and both containers are all left active. A new row
        // therefore shows its owned and its locked look at once until whoever fills it switches
        // off what does not apply.
        e.gray = gray.sceneObject;
        // The same place and size as the rarity background but a child of the row, so the gray
        // does not dim what it holds.
        e.activeContainer = Ui.Rect(go, "activeContainer", new(0f, 0.5f), new(105, 0), new(170, 170));
        e.amount = Label(e.activeContainer, "amount", new(1f, 0f), new(-30, 24), new(70, 44), 34, Color.white, TextAnchor.LowerRight);
        e.amount.outline = new Color(0, 0, 0, 0.75f);
        e.inactiveContainer = Ui.Rect(go, "inactiveContainer", new(0f, 0.5f), new(105, 0), new(170, 170));
        Ui.Image(e.inactiveContainer, "Padlock", new(0.5f, 0.5f), Vector2.Zero, new(96, 96), ItemView.Padlock).raycastTarget = false;
        return e;
    }

    // ---- the worker's pickaxe in the mine window

    /// <summary>The button with the worker's pickaxe (or none) and, over the window, the grid it opens.</summary>
    public static WorkerInventory WorkerPanel(MineUpgradeWindow window, MapContext map, float buttonY)
    {
        // The window must already have its object. buttonY is measured from the window's top edge
        // to the button's centre and is negative, since the button lies below it.
        var o = window.sceneObject;
        var holder = Ui.Stretch(o, "workerInventory");
        var wi = holder.AddComponent<WorkerInventory>();
        wi.inventory = map.inventory;
        wi.gameLogic = map.gameLogic;
        window.workerInventory = wi;

        var button = Ui.Button(holder, "itemButton", new(0.5f, 1f), new(0, buttonY), new(720, 120), ImageCollection.Sprite("Panel"));
        wi.itemButton = button;
        wi.itemIcon = Ui.Image(button.sceneObject, "itemIcon", new(0f, 0.5f), new(70, 0), new(96, 96), null);
        wi.itemIcon.raycastTarget = false;
        wi.itemIcon.preserveAspect = true;
        // Two layers over the same button, for a worker with and without a pickaxe. The one
        // without starts visible, and the icon belongs to neither, so it has to be handled
        // separately when they are swapped.
        var equiped = Ui.Stretch(button.sceneObject, "equiped_option");
        wi.itemName = Label(equiped, "itemName", new(0f, 0.5f), new(140 + 270, 22), new(540, 52), 40, ink, TextAnchor.MiddleLeft);
        wi.stats = Label(equiped, "stats", new(0f, 0.5f), new(140 + 270, -28), new(540, 40), 30, inkSoft, TextAnchor.MiddleLeft);
        var unequiped = Ui.Stretch(button.sceneObject, "unequiped_option");
        window.window_upgrade_unequiped_option = Label(unequiped, "window_upgrade_unequiped_option", new(0f, 0.5f), new(140 + 270, 0),
            new(540, 80), 42, inkSoft, TextAnchor.MiddleLeft);
        window.equiped_option = equiped;
        window.unequiped_option = unequiped;
        equiped.SetActive(false);

        // Over the window's upper rows, so a choice is made where the button is.
        const float panelTop = 166;
        // Reaches from 166 below the top to 15 above the button, whose half height is 60. With
        // buttonY at -900 the height is 900 - 60 - 15 - 166 = 659, so the panel ends at 825 and
        // the button begins at 840. The grid takes 60 less, so buttonY must lie below -301 to
        // leave it any height.
        var panel = Ui.Rect(holder, "inventoryParent", new(0.5f, 1f), new(0, -panelTop), new(880, -buttonY - 60 - 15 - panelTop), new(0.5f, 1f));
        panel.AddComponent<Image>().sprite = ImageCollection.Sprite("Window");
        var size = panel.GetComponent<Widget>()!.sizeDelta;
        var grid = ItemSlots.ScrollView(panel, "SlotView", new(0.5f, 0.5f), Vector2.Zero, new(WorkerInventory.columns * ItemSlots.cell, size.Y - 60),
            WorkerInventory.columns * ItemSlots.cell);
        wi.panelContent = grid;
        // Without a highlight the slot has two children, icon and count, so SlotObject.Of leaves
        // highlight null for these slots.
        wi.slotTemplate = ItemSlots.Template(holder, highlight: false);
        wi.inventoryParent = panel;
        panel.SetActive(false);
        return wi;
    }

    /// <summary>
    /// Starts with empty text and takes no hits, so a press on a label reaches the button under it
    /// and a drag reaches the scroll view.
    /// </summary>
    static Text Label(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, float fontSize, Color color,
        TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = Ui.Label(parent, name, "", anchor, pos, size, fontSize, color, align);
        t.raycastTarget = false;
        return t;
    }

    /// <summary>
    /// May return null, which is handed on to Ui.Button as it is. Index 1 is used for forging and
    /// equipping, 2 for selling.
    /// </summary>
    static Picture? UiButton(int i) => UpgradeWindow.DefaultButton(i);
}
