/*
 * Shows what resetting the open map costs and gives, and carries the reset out. Build makes the
 * texts, badges and button once and registers the window with the game logic, through which the
 * map window opens it. Values that depend on progress are written only by OpenWindow, so opening
 * must go through it rather than through Activate alone; the fixed texts come from
 * LocalizeContent. A press on the button runs OnPrestigeReset, which checks the conditions again,
 * asks for a second press and only then calls the game logic's TryPrestigeReset.
 */
using System.Globalization;
using System.Numerics;
using Columna.Economy;
using Columna.Interface;
using Columna.Items;
using Columna.Platform;
using static Columna.Interface.Palette;

namespace Columna.Progression;

/// <summary>
/// The prestige window: what a reset of this map keeps and gives (the map's pickaxe, one more
/// prestige level and its multiplier), the floors it needs, and the button that resets.
/// </summary>
public sealed class WindowPrestige : Window, ILocalize
{
    /// <summary>
    /// The window that OpenWindow activates: Build sets it to this one, and OpenWindow falls back
    /// to the same when it is null.
    /// </summary>
    public Window? window;
    public GameLogic? gameLogic;
    /// <summary>
    /// Each is null when there is no inventory or its list lacks that pickaxe; the icon is then
    /// left as it is.
    /// </summary>
    public PickaxeItem? romaPickaxe, pompeiiPickaxe, atlantisPickaxe;
    public Text? window_prestige_title, window_prestige_map_name, window_prestige_level, window_prestige_diamonds,
        window_prestige_pickaxe, window_prestige_other_levels, window_prestige_you_keep, window_prestige_you_get,
        window_prestige_desc, window_prestige_you_get_new, window_prestige_you_get_prestige,
        window_prestige_you_get_multiplier, window_prestige_you_get_multiplier_value;
    public Button? window_prestige_button;
    public Text? window_prestige_button_text;
    public Image? window_prestige_pickaxe_icon;
    public Text? window_prestige_amount;
    /// <summary>The badge of the level now and of the level a reset gives.</summary>
    public Image? levelBadge, nextBadge;
    /// <summary>A reset wipes the map, so the button asks "Sure?" first.</summary>
    public ConfirmButton? confirm;
    /// <summary>
    /// Makes OnEnable fill the texts at the first enabling only. A later change of language has to
    /// call LocalizeContent itself.
    /// </summary>
    bool localized;

    public override void OnEnable()
    {
        if (localized) return;
        localized = true;
        LocalizeContent();
    }

    public void LocalizeContent()
    {
        Texts.Set(window_prestige_diamonds, "window_prestige_diamonds");
        Texts.Set(window_prestige_pickaxe, "window_prestige_pickaxe");
        Texts.Set(window_prestige_other_levels, "window_prestige_other_levels");
        Texts.Set(window_prestige_you_keep, "window_prestige_you_keep");
        Texts.Set(window_prestige_you_get, "window_prestige_you_get");
        Texts.Set(window_prestige_desc, "window_prestige_desc");
        Texts.Set(window_prestige_you_get_new, "window_prestige_you_get_new");
        Texts.Set(window_prestige_you_get_prestige, "window_prestige_you_get_prestige");
        // Unlike the labels above, this one's text key is not its field's name.
        Texts.Set(window_prestige_you_get_multiplier, "window_inventory_multi");
        // With a confirm button the caption has more than one state, so that object writes it; the
        // text is set directly only when there is none.
        if (confirm != null) confirm.ShowCaption();
        else Texts.Set(window_prestige_button_text, "prestige");
    }

    public void OpenWindow()
    {
        window ??= this;
        var g = gameLogic;
        // Returns before the other windows are closed, so a call without game logic changes
        // nothing on screen.
        if (g == null) return;
        // Must come before Activate, or this window would be closed together with the others.
        WindowManager.CloseAllWindows();
        window.Activate();
        // A first press from an earlier showing must not count: after each opening the reset needs
        // two presses again.
        confirm?.Disarm();

        // The window opens even when a reset is not possible yet, so the player can read what it
        // needs; only the button is switched off and turned grey.
        bool possible = g.CheckIfPrestigeResetPossible();
        if (window_prestige_button != null)
        {
            window_prestige_button.interactable = possible;
            if (window_prestige_button.targetGraphic != null)
                window_prestige_button.targetGraphic.sprite = ImageCollection.Sprite(possible ? "ButtonGreen" : "ButtonGrey");
        }

        // Stays 0 on a map without a prestige pickaxe. The badges then show levels 0 and 1, while
        // the name, level and icon are left untouched.
        int count = 0;
        var pickaxe = g.sceneID switch { 1 => romaPickaxe, 2 => pompeiiPickaxe, 3 => atlantisPickaxe, _ => null };
        // Matches only when the map is known and has a prestige pickaxe, so m is not null inside
        // the block.
        if (MapTable.ByNumber(g.sceneID) is { prestigePickaxe: not null } m)
        {
            count = g.PrestigeCount(m.number);
            if (window_prestige_map_name != null) window_prestige_map_name.text = m.shown;
            if (window_prestige_level != null) window_prestige_level.text = count.ToString(CultureInfo.InvariantCulture);
            if (window_prestige_pickaxe_icon != null && pickaxe != null) window_prestige_pickaxe_icon.sprite = ImageCollection.Sprite(pickaxe.sprite);
        }
        if (levelBadge != null) levelBadge.sprite = ImageCollection.PrestigeBadge(count);
        // What the reset gives, as it will be: the level reached and the multiplier now and then.
        if (nextBadge != null) nextBadge.sprite = ImageCollection.PrestigeBadge(count + 1);
        // Reads as floors reached over floors needed. The second number is the same
        // MapTable.unlockHeight that the map window gives as the condition for opening the next
        // map.
        if (window_prestige_amount != null)
            window_prestige_amount.text = g.GetCurrentFloorHeight().ToString(CultureInfo.InvariantCulture) + "/" + MapTable.unlockHeight.ToString(CultureInfo.InvariantCulture);
        // Each level adds 0.25 to a base of 1, so a count of 2 reads "1.5x → 1.75x". The decimal
        // sign follows the player's culture, unlike the whole numbers above.
        if (window_prestige_you_get_multiplier_value != null)
            window_prestige_you_get_multiplier_value.text = Multiplier(count) + " \u2192 " + Multiplier(count + 1);
    }

    /// <summary>The income factor of a prestige level, as <see cref="GameLogic.PrestigeFactor"/> counts it.</summary>
    static string Multiplier(int level) => ((float)level * 0.25f + 1f).ToString(CultureInfo.CurrentCulture) + "x";

    /// <summary>The first press arms the button; the second resets.</summary>
    public void OnPrestigeReset()
    {
        // Checked before Confirm, so a press that could not reset anything doesn't arm the button.
        // It also covers a state that changed since OpenWindow set the button.
        if (gameLogic == null || !gameLogic.CheckIfPrestigeResetPossible()) return;
        // Confirm gives false on the press that only arms, and the method ends there. Without a
        // confirm button the first press resets.
        if (confirm != null && !confirm.Confirm()) return;
        // The windows close only after a reset that succeeded; otherwise this one stays open.
        if (gameLogic.TryPrestigeReset())
        {
            WindowManager.CloseAllWindows();
            if (controller != null) controller.currentWindow.enabled = false;
        }
    }

    // ------------------------------------------------------------------ the window's scene data

    const float width = 960, height = 1240, top = 1480;

    public static WindowPrestige Build(SceneObject canvas, MapContext map)
    {
        // Placed by the same sums as the map window, with equal width, height and top, so the one
        // opens exactly where the other stood.
        var frame = WindowFrame.Build<WindowPrestige>(canvas, new() { name = "WindowPrestige", title = "prestige" }, map.windows, map.controller,
            new(0, top - height / 2 - UiLayout.canvasHeight / 2), new(width, height), "window_prestige_title", 60);
        var w = frame.window;
        var o = frame.panel;
        w.gameLogic = map.gameLogic;
        w.window = w;
        w.window_prestige_title = frame.title;
        // This is how the map window's prestige button finds the window; without it that button
        // has nothing to open.
        if (map.gameLogic != null) map.gameLogic.windowPrestige = w;
        // Null without an inventory. GetValueOrDefault also gives null for a name the list lacks,
        // so neither case stops the window from being built.
        var known = map.inventory?.pickaxeList;
        w.romaPickaxe = known?.GetValueOrDefault(MapTable.Roma.prestigePickaxe!);
        w.pompeiiPickaxe = known?.GetValueOrDefault(MapTable.Pompei.prestigePickaxe!);
        w.atlantisPickaxe = known?.GetValueOrDefault(MapTable.Atlantis.prestigePickaxe!);

        w.window_prestige_map_name = Label(o, "window_prestige_map_name", new(0, -215), new(560, 80), 64, ink);
        // The map's prestige level now, beside its name.
        w.levelBadge = Ui.Image(o, "LevelBadge", new(0.5f, 1f), new(320, -215), new(84, 84), ImageCollection.PrestigeBadge(0));
        w.levelBadge.raycastTarget = false;
        w.window_prestige_level = Label(o, "window_prestige_level", new(400, -215), new(70, 60), 48, ink);

        // What the player keeps, on the left.
        w.window_prestige_you_keep = Label(o, "window_prestige_you_keep", new(-225, -310), new(400, 60), 46, ink);
        // The kept things form a column around x -225 and the gains one around 225. Their rows
        // share the heights -390, -480 and -570, so the two sides line up.
        w.window_prestige_diamonds = Row(o, "window_prestige_diamonds", new(-225, -390), ImageCollection.Sprite("Diamonds"));
        w.window_prestige_pickaxe = Row(o, "window_prestige_pickaxe", new(-225, -480), BarIcons.Get("IconPickaxe"));
        w.window_prestige_other_levels = Row(o, "window_prestige_other_levels", new(-225, -570), MapPictures.Emblem("Roma"));

        // What a reset gives, on the right.
        w.window_prestige_you_get = Label(o, "window_prestige_you_get", new(225, -310), new(400, 60), 46, ink);
        w.window_prestige_you_get_new = Label(o, "window_prestige_you_get_new", new(160, -390), new(280, 60), 38, inkSoft);
        // Has no picture until OpenWindow finds the pickaxe of the open map.
        w.window_prestige_pickaxe_icon = Ui.Image(o, "window_prestige_pickaxe_icon", new(0.5f, 1f), new(360, -390), new(96, 96), null);
        w.window_prestige_pickaxe_icon.raycastTarget = false;
        w.window_prestige_you_get_prestige = Label(o, "window_prestige_you_get_prestige", new(160, -480), new(280, 60), 38, inkSoft);
        // Level 1 only fills the place for now; OpenWindow sets the badge to one above the current
        // count.
        w.nextBadge = Ui.Image(o, "NextBadge", new(0.5f, 1f), new(360, -480), new(90, 90), ImageCollection.PrestigeBadge(1));
        w.nextBadge.raycastTarget = false;
        // The multiplier's row gives its value more room: it reads "now → after the reset".
        w.window_prestige_you_get_multiplier = Label(o, "window_prestige_you_get_multiplier", new(110, -570), new(210, 60), 38, inkSoft);
        w.window_prestige_you_get_multiplier_value = Label(o, "window_prestige_you_get_multiplier_value", new(330, -570), new(220, 60), 40, ink);

        w.window_prestige_desc = Label(o, "window_prestige_desc", new(0, -760), new(820, 220), 40, inkSoft);
        w.window_prestige_desc.wrap = true;

        // Anchored to the panel's bottom edge like the button below it, whereas the texts above
        // hang from the top.
        w.window_prestige_amount = Ui.Label(o, "window_prestige_amount", "", new(0.5f, 0f), new(0, 290), new(400, 70), 52, ink);
        w.window_prestige_amount.raycastTarget = false;
        w.window_prestige_button = Ui.Button(o, "window_prestige_button", new(0.5f, 0f), new(0, 150), new(440, 150), ImageCollection.Sprite("ButtonGreen"), "", 56);
        w.window_prestige_button_text = w.window_prestige_button.sceneObject.GetComponentInChildren<Text>(true);
        // Takes over the caption, which is why the button itself was made with an empty one.
        w.confirm = ConfirmButton.On(w.window_prestige_button, w.window_prestige_button_text, "prestige");
        // The listener goes to OnPrestigeReset, which asks confirm itself, so one handler serves
        // both the arming and the resetting press.
        w.window_prestige_button.onClick.AddListener(w.OnPrestigeReset);
        o.SetActive(false);
        return w;
    }

    /// <summary>
    /// Anchors at the panel's top centre, so a negative y goes down from the top edge. The label
    /// takes no pointer input.
    /// </summary>
    static Text Label(SceneObject parent, string name, Vector2 pos, Vector2 size, float fontSize, Color color)
    {
        var t = Ui.Label(parent, name, "", new(0.5f, 1f), pos, size, fontSize, color);
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A kept thing: its picture, then its name.</summary>
    static Text Row(SceneObject parent, string name, Vector2 pos, Picture icon)
    {
        // The picture is centred 150 left of pos and the text 50 right of it. With widths of 72
        // and 300 the picture ends at -114 and the text begins at -100, a gap of 14.
        Ui.Image(parent, name + "_icon", new(0.5f, 1f), pos + new Vector2(-150, 0), new(72, 72), icon).raycastTarget = false;
        var t = Label(parent, name, pos + new Vector2(50, 0), new(300, 60), 38, inkSoft);
        t.alignment = TextAnchor.MiddleLeft;
        return t;
    }
}
