/*
 * Lists the maps with height reached, lock and prestige level, loads the scene of the one pressed,
 * and adds the same progress to the state dump. Build makes one card per map, named by the map's
 * levelName; OnEnable indexes the cards by that name, which is also the key into
 * gameLogic.levelDataDictionary. Activate leads to Show, which runs Init once, updates the level
 * data and then sets each entry's texts, lock and target. A press acts on the state the last Show
 * left: a locked card ignores it, a null target closes the window, and a scene name goes to
 * OnLoadMapButton.
 */
using System.Numerics;
using Columna.Economy;
using Columna.Interface;
using Columna.Persistence;
using Columna.Platform;
using static Columna.Interface.Palette;

namespace Columna.Progression;

/// <summary>One entry of the map window; its object's name is the map's progress-entry name.</summary>
public sealed class MapEntity
{
    /// <summary>
    /// Its name must equal the map's levelName: the entry lookup, the title and the selection frame
    /// all depend on it.
    /// </summary>
    public SceneObject main = null!;
    public Text? textfield;
    public SceneObject? selection;
    /// <summary>
    /// Its active state doubles as the lock flag that OnEntryButton reads, so it is more than
    /// decoration.
    /// </summary>
    public SceneObject? locked;
    public Button? button;
    /// <summary>
    /// True once the press listener is attached, which keeps it from being added twice. Whether the
    /// button can be pressed is held by button.interactable instead.
    /// </summary>
    public bool button_enabled;
    public SceneObject? prestige_container;
    public Text? prestige_level;
    /// <summary>The map's name as the player reads it.</summary>
    public Text? title;
    /// <summary>The scene the button goes to; null when it stays (the open map) or does nothing (locked).</summary>
    public string? target;
}

/// <summary>
/// The map window: the four maps with their heights, what still locks them and their prestige
/// levels; an open map's entry travels there. Every showing sets each entry from its state now.
/// </summary>
public sealed class WindowMap : Window, ILocalize
{
    public GameLogic? gameLogic;
    public ApplicationScript? applicationScript;
    public MapEntity[] mapEntities = Array.Empty<MapEntity>();
    public readonly Dictionary<string, MapEntity> mapEntityDictionary = new();
    public LayoutGroup[] contentSizeFitters = Array.Empty<LayoutGroup>();
    public Button? window_next_prestige_ntn;
    public bool isInit;
    /// <summary>
    /// Copied from gameLogic once, in Init; -1 before that or when there is no gameLogic.
    /// </summary>
    public int sceneID = -1;
    public Text? window_map_title;
    public Text? window_next_prestige_text;
    /// <summary>Where the leaderboard's button sits, beside the prestige button.</summary>
    public SceneObject? leaderboardSlot;

    public override void OnEnable()
    {
        // Enabling happens at many showings but the index is built once. While mapEntities is
        // still empty the count stays 0, so a later enable fills it.
        if (mapEntityDictionary.Count > 0) return;
        foreach (var e in mapEntities) mapEntityDictionary[e.main.name] = e;
    }

    /// <summary>
    /// Runs once, from the first Show. The isInit flag is what keeps the prestige button from
    /// getting a second listener, as that button has no flag of its own.
    /// </summary>
    void Init()
    {
        isInit = true;
        sceneID = gameLogic?.sceneID ?? -1;
        foreach (var e in mapEntities)
        {
            var entry = e;
            // One listener that reads the entry's target when pressed: a showing only changes the target.
            if (entry.button != null && !entry.button_enabled)
            {
                entry.button.onClick.AddListener(() => OnEntryButton(entry));
                entry.button_enabled = true;
            }
            // Set only here, because sceneID doesn't change after Init. If the number belongs to
            // no map, the comparison is with null and no card is framed.
            if (entry.selection != null) entry.selection.SetActive(MapTable.ByNumber(sceneID)?.levelName == entry.main.name);
        }
        window_next_prestige_ntn?.onClick.AddListener(OnNextPrestigeButton);
        LocalizeContent();
    }

    /// <summary>
    /// Covers the titles and the prestige caption. The height and unlock texts depend on the state
    /// of the maps and are written by Show.
    /// </summary>
    public void LocalizeContent()
    {
        if (window_next_prestige_text != null) window_next_prestige_text.text = Texts.Get("prestige");
        foreach (var e in mapEntities)
            if (e.title != null && MapByLevel(e.main.name) is { } m) e.title.text = Texts.Get(m.nameKey);
    }

    public override void Activate()
    {
        // Activation goes first because Show looks the entries up in the dictionary that OnEnable
        // fills.
        base.Activate();
        Show();
    }

    /// <summary>Sets every entry from the maps' state now: a showing after midnight sees the new day.</summary>
    public void Show()
    {
        if (!isInit) Init();
        var g = gameLogic;
        if (g == null) return;
        // Must precede the entries below, which read levelDataDictionary both for the heights and
        // to decide what is open.
        g.UpdateLevelData();
        // The tournament map offers no prestige, so its button is hidden there.
        window_next_prestige_ntn?.sceneObject.SetActive(sceneID != MapTable.Tournament.number);

        // The second argument is the map named in the unlock text of a locked entry: Pompei names
        // Roma, Atlantis names Pompei, and Roma has none before it.
        ShowRegular(MapTable.Roma, null);
        ShowRegular(MapTable.Pompei, MapTable.Roma);
        ShowRegular(MapTable.Atlantis, MapTable.Pompei);
        ShowTournament(DateText.Now);

        // Dropping the pending call first leaves one rebuild, shortly after the last Show, however
        // quickly showings follow each other.
        CancelInvoke();
        Invoke(RebuildLayouts, 0.1f);
    }

    /// <summary>
    /// A regular map is open exactly when levelDataDictionary holds an entry under its levelName;
    /// the height reached on the map before is not compared here. An entry missing from the window
    /// is skipped.
    /// </summary>
    void ShowRegular(MapInfo m, MapInfo? before)
    {
        if (!mapEntityDictionary.TryGetValue(m.levelName, out var e)) return;
        var g = gameLogic!;
        bool open = g.levelDataDictionary.TryGetValue(m.levelName, out var level);
        int prestige = g.PrestigeCount(m.number);
        // An open map that was never reset shows no badge, rather than a badge with level 0.
        e.prestige_container?.SetActive(open && prestige > 0);
        if (e.prestige_level != null) e.prestige_level.text = prestige.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (open)
        {
            if (e.textfield != null) e.textfield.text = g.TowerIndexToMeter(level!.towerIndex);
            SetOpen(e, m);
        }
        else
        {
            // The translated sentence carries three placeholders: xxx becomes the needed height in
            // metres, yyy the same height as a floor number, and zzz the name of the map before. A
            // translation must keep these marks for the values to appear.
            if (e.textfield != null)
                e.textfield.text = Texts.Get("map_unlock_req")
                    .Replace("xxx", g.TowerIndexToMeter(MapTable.unlockHeight))
                    .Replace("yyy", MapTable.unlockHeight.ToString(System.Globalization.CultureInfo.InvariantCulture))
                    .Replace("zzz", before?.shown ?? "");
            SetLocked(e);
        }
    }

    /// <summary>
    /// The day alone decides whether this entry is open, not the player's progress.
    /// </summary>
    void ShowTournament(DateTime now)
    {
        if (!mapEntityDictionary.TryGetValue(MapTable.Tournament.levelName, out var e)) return;
        var g = gameLogic!;
        if (Tournament.IsTournamentDay(now))
        {
            // On a tournament day there may be no progress entry yet; the height is then shown for
            // floor index 0.
            int height = g.levelDataDictionary.TryGetValue(MapTable.Tournament.levelName, out var level) ? level.towerIndex : 0;
            if (e.textfield != null) e.textfield.text = g.TowerIndexToMeter(height);
            SetOpen(e, MapTable.Tournament);
        }
        else
        {
            if (e.textfield != null) e.textfield.text = Texts.Get("window_map_tournamenttime");
            SetLocked(e);
        }
    }

    /// <summary>
    /// The map being played gets a null target but keeps its button usable, so pressing it closes
    /// the window. With sceneID 2, for example, the entry of map 2 gets null and another open map
    /// gets its scene name.
    /// </summary>
    void SetOpen(MapEntity e, MapInfo m)
    {
        e.locked?.SetActive(false);
        e.target = sceneID == m.number ? null : m.scene;
        if (e.button != null) e.button.interactable = true;
    }

    static void SetLocked(MapEntity e)
    {
        e.locked?.SetActive(true);
        // Clears what an earlier showing may have set, as when the tournament was open yesterday
        // and is locked today.
        e.target = null;
        if (e.button != null) e.button.interactable = false;
    }

    void OnEntryButton(MapEntity e)
    {
        // A null target means either locked or already here. Without this check a press on a
        // locked entry would count as the second and close the window.
        if (e.locked != null && e.locked.activeSelf) return;
        if (e.target == null) OnAlreadyHereButton();
        else OnLoadMapButton(e.target);
    }

    public void OnLoadMapButton(string scene)
    {
        // The window may have stood open across midnight: the tournament's day is checked again now.
        if (scene == MapTable.Tournament.scene && !Tournament.IsTournamentDay(DateText.Now))
        {
            // The day has passed: the entries are set again, which locks the tournament's card,
            // and the window stays open.
            Show();
            return;
        }
        // Closes before the scene load is asked for, so this also happens when no
        // applicationScript can be found.
        Close();
        // The map's life is made after its windows.
        (applicationScript ??= gameLogic?.applicationScript)?.LoadScene(scene);
    }

    public void OnAlreadyHereButton() => Close();

    void OnNextPrestigeButton()
    {
        Services.audio?.Play("Click");
        // No Close is needed here, since OpenWindow closes the other windows itself.
        gameLogic?.windowPrestige?.OpenWindow();
    }

    void Close()
    {
        Deactivate();
        if (controller != null) controller.currentWindow.enabled = false;
    }

    // The entries' texts change length with the language and the heights: the rows are laid out again.
    void RebuildLayouts()
    {
        foreach (var l in contentSizeFitters)
            for (int i = 0; i < 3; i++) l.Rebuild();
    }

    /// <summary>
    /// Gives null for a name that is not in MapTable; LocalizeContent then leaves that entry's
    /// title as it is.
    /// </summary>
    static MapInfo? MapByLevel(string levelName)
    {
        foreach (var m in MapTable.all)
            if (m.levelName == levelName) return m;
        return null;
    }

    // ------------------------------------------------------------------ the window's scene data

    const float width = 960, height = 1240, top = 1480, entryWidth = 860, entryHeight = 196;

    public static WindowMap Build(SceneObject canvas, MapContext map)
    {
        // The centre lies at 1480 - 1240 / 2 = 860; taking off half the canvas height turns that
        // into an offset from the canvas's middle. The open action reads map.gameLogic when it is
        // called, not now.
        var frame = WindowFrame.Build<WindowMap>(canvas, new() { name = "WindowMap", opener = "ButtonMap", title = "window_map_title", open = () => map.gameLogic?.SetupOpenMap() },
            map.windows, map.controller, new(0, top - height / 2 - UiLayout.canvasHeight / 2), new(width, height), "window_map_title", 60);
        var w = frame.window;
        var o = frame.panel;
        w.gameLogic = map.gameLogic;
        w.applicationScript = map.applicationScript;
        w.window_map_title = frame.title;
        if (map.gameLogic != null)
        {
            map.gameLogic.windowMap = w;
            // The dump component sits on the game logic's object, not on this panel, which is
            // hidden most of the time. Its gameLogic is assigned after it is added, and WriteState
            // writes nothing while it is null.
            map.gameLogic.sceneObject.AddComponent<MapsDumpState>().gameLogic = map.gameLogic;
        }

        var list = Ui.Rect(o, "Entries", new(0.5f, 1f), new(0, -190), new(entryWidth, 4 * entryHeight), new(0.5f, 1f));
        var layout = list.AddComponent<LayoutGroup>();
        layout.spacing = 14;
        layout.fitContent = true;
        var entries = new List<MapEntity>();
        // The cards stand in the order of MapTable.all.
        foreach (var m in MapTable.all) entries.Add(Entry(list, m));
        layout.Rebuild();
        w.mapEntities = entries.ToArray();
        w.contentSizeFitters = new[] { layout };

        // At 400 wide around -210 the button reaches from -410 to -10; the leaderboard slot
        // mirrors it from 10 to 410, leaving 20 between them.
        w.window_next_prestige_ntn = Ui.Button(o, "window_next_prestige_ntn", new(0.5f, 0f), new(-210, 120), new(400, 140), ImageCollection.Sprite("ButtonGold"), "", 50);
        w.window_next_prestige_text = w.window_next_prestige_ntn.sceneObject.GetComponentInChildren<Text>(true);
        Ui.Image(w.window_next_prestige_ntn.sceneObject, "Badge", new(0f, 0.5f), new(62, 0), new(90, 90), ImageCollection.PrestigeBadge(1)).raycastTarget = false;
        // The caption keeps clear of the badge.
        var caption = w.window_next_prestige_text!.sceneObject;
        caption.localPosition += new Vector3(50, 0, 0);
        // Moving by 50 and narrowing by 100 belong together: the left edge shifts 100 to the right
        // while the right edge stays where it was.
        caption.GetComponent<Widget>()!.sizeDelta -= new Vector2(100, 0);
        // The leaderboard's button is made elsewhere and placed into this slot.
        w.leaderboardSlot = Ui.Rect(o, "LeaderboardSlot", new(0.5f, 0f), new(210, 120), new(400, 140));
        o.SetActive(false);
        return w;
    }

    static MapEntity Entry(SceneObject list, MapInfo m)
    {
        var main = Ui.Rect(list, m.levelName, new(0.5f, 1f), Vector2.Zero, new(entryWidth, entryHeight));
        var e = new MapEntity { main = main };
        // Each side is 20 longer than the card's, so a rim of 10 shows all round it.
        e.selection = Ui.Image(main, "selection", new(0.5f, 0.5f), Vector2.Zero, new(entryWidth + 20, entryHeight + 20), MapPictures.Selection).sceneObject;
        e.selection.GetComponent<Image>()!.raycastTarget = false;
        e.selection.SetActive(false);
        // The whole card is the button: the player taps the map they want.
        e.button = Ui.Button(main, "button", new(0.5f, 0.5f), Vector2.Zero, new(entryWidth, entryHeight), ImageCollection.Sprite("Panel"));
        // Dims the card under the texts, which stay readable.
        var locked = Ui.Image(main, "locked", new(0.5f, 0.5f), Vector2.Zero, new(entryWidth, entryHeight), null, new Color(0.1f, 0.07f, 0.04f, 0.3f));
        // The cover lies over the button and must not take the pointer; a locked card is held back
        // by interactable and by the check in OnEntryButton.
        locked.raycastTarget = false;
        // A child of the cover, so it appears and goes with the lock. It shares its place with the
        // prestige badge, which ShowRegular shows only on an open map.
        Ui.Image(locked.sceneObject, "Padlock", new(1f, 0.5f), new(-90, 0), new(120, 120), MapPictures.Padlock).raycastTarget = false;
        e.locked = locked.sceneObject;
        Ui.Image(main, "Emblem", new(0f, 0.5f), new(100, 0), new(156, 156), MapPictures.Emblem(m.levelName)).raycastTarget = false;
        e.title = Ui.Label(main, "title", "", new(0f, 1f), new(440, -58), new(500, 72), 54, ink, TextAnchor.MiddleLeft);
        e.textfield = Ui.Label(main, "textfield", "", new(0f, 0f), new(440, 60), new(500, 90), 40, inkSoft, TextAnchor.MiddleLeft);
        e.textfield.wrap = true;

        // The badge with the level written under it, on the card.
        e.prestige_container = Ui.Rect(main, "prestige_container", new(1f, 0.5f), new(-90, 0), new(150, 180));
        Ui.Image(e.prestige_container, "Badge", new(0.5f, 1f), new(0, -58), new(112, 112), ImageCollection.PrestigeBadge(1)).raycastTarget = false;
        e.prestige_level = Ui.Label(e.prestige_container, "prestige_level", "", new(0.5f, 0f), new(0, 30), new(140, 50), 42, ink);
        e.prestige_level.raycastTarget = false;
        e.prestige_container.SetActive(false);

        foreach (var t in new[] { e.title, e.textfield }) t.raycastTarget = false;
        return e;
    }
}

/// <summary>The dump's "maps": every progress entry, the prestige counts and whether the unlock marker shows.</summary>
public sealed class MapsDumpState : Behaviour
{
    public GameLogic? gameLogic;

    /// <summary>
    /// SceneDump.State is static and outlives the map, so OnDestroy must take the handler off
    /// again. Otherwise it would keep this component alive and write a second "maps" object after
    /// the next map loads.
    /// </summary>
    public override void Awake() => SceneDump.State += WriteState;

    public override void OnDestroy() => SceneDump.State -= WriteState;

    void WriteState(System.Text.Json.Utf8JsonWriter w)
    {
        var g = gameLogic;
        if (g == null) return;
        w.WriteStartObject("maps");
        w.WriteStartObject("levelData");
        foreach (var (name, l) in g.levelDataDictionary)
        {
            w.WriteStartObject(name);
            w.WriteNumber("towerIndex", l.towerIndex);
            w.WriteNumber("mineIndex", l.mineIndex);
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteNumber("romaPrestige", g.romaPrestige);
        w.WriteNumber("pompeiiPrestige", g.pompeiiPrestige);
        w.WriteNumber("atlantisPrestige", g.atlantisPrestige);
        // False also when there is no marker object at all.
        w.WriteBoolean("unlockMarker", g.unlockMarker is { activeSelf: true });
        w.WriteEndObject();
    }
}
