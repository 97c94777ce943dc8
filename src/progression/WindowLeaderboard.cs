/*
 * Shows the stored best score and date of each local board, one row per board, and writes the same
 * stored rows into the state dump. Build makes the frame, the header texts and a row for each id
 * in LocalGameServices.boardIds, then leaves the panel inactive. Activate runs Refresh, which
 * reads the boards from the engine's prefs anew, so a score stored while the window was closed
 * appears at the next opening. A row is tied to its record only by its board id.
 */
using System.Globalization;
using System.Text.Json;
using Columna.Economy;
using Columna.Interface;
using Columna.Platform;
using static Columna.Interface.Palette;

namespace Columna.Progression;

/// <summary>
/// The local leaderboard: the four boards with the best score each reached and when, the open
/// map's row marked.
/// </summary>
public sealed class WindowLeaderboard : Window, ILocalize
{
    public GameLogic? gameLogic;
    public Text? window_title;
    public Text? leaderboard_player;
    public Text? leaderboard_best;
    public Text? leaderboard_when;
    /// <summary>One row per board, in board order.</summary>
    public Row[] rows = Array.Empty<Row>();

    /// <summary>
    /// board is the key into the stored boards and is compared with openBoard for the mark; nameKey
    /// is a text key, resolved again at every localization.
    /// </summary>
    public sealed class Row
    {
        public string board = "";
        public string nameKey = "";
        public Image? background;
        public Text? name, best, when;
    }

    static readonly Color plain = new(1, 1, 1, 0.35f), marked = Color.Hex("#f3c94b");

    /// <summary>
    /// Paired by index with LocalGameServices.boardIds in Build: key i names board i. Changing the
    /// order of one list alone mislabels the rows, and fewer keys than ids makes Build throw.
    /// </summary>
    static string[] NameKeys => new[] { "map_roma", "map_pompeii", "map_atlantis", "map_tournament" };

    /// <summary>The open map's board.</summary>
    public string openBoard => gameLogic == null ? "" : GameServicesManager.LeaderboardId(gameLogic.sceneID);

    public override void Activate()
    {
        Refresh();
        base.Activate();
    }

    /// <summary>Opened by the provider's board view: every board is listed, the one asked for is the open map's.</summary>
    public bool Show(string board)
    {
        // Closing comes first, since closing afterwards would also take down the window just
        // opened.
        WindowManager.CloseAllWindows();
        Activate();
        return true;
    }

    /// <summary>
    /// Needs Engine.Current to be set. It can run again at any time, because each row's colour and
    /// both values are written in either branch and nothing from an earlier showing remains.
    /// </summary>
    public void Refresh()
    {
        LocalizeContent();
        var boards = Engine.Current!.prefs.Boards;
        foreach (var r in rows)
        {
            bool mine = r.board == openBoard;
            if (r.background != null) r.background.color = mine ? marked : plain;
            if (boards.TryGetValue(r.board, out var row))
            {
                // Grouped the invariant way in every language: 1234567 reads "1,234,567".
                Set(r.best, row.best.ToString("N0", CultureInfo.InvariantCulture));
                Set(r.when, When(row.at));
            }
            else
            {
                // No record is stored for this board yet, which is kept distinct from a stored
                // score of 0.
                Set(r.best, "-");
                Set(r.when, Texts.Get("leaderboard_none"));
            }
        }
    }

    /// <summary>The stored date as the row shows it, the same in every language.</summary>
    static string When(string at) =>
        DateTime.TryParseExact(at, "MM/dd/yyyy HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)
            ? d.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) : at;

    /// <summary>
    /// Sets the headers and the board names only; scores, dates and the text of a board without a
    /// record come from Refresh. With no local player the player line is blanked.
    /// </summary>
    public void LocalizeContent()
    {
        Set(leaderboard_best, Texts.Get("leaderboard_best"));
        Set(leaderboard_when, Texts.Get("leaderboard_when"));
        Set(leaderboard_player, GameServicesManager.localplayer is { } p ? Texts.Get("leaderboard_player") + ": " + p : "");
        foreach (var r in rows) Set(r.name, Texts.Get(r.nameKey));
    }

    static void Set(Text? t, string s)
    {
        if (t != null) t.text = s;
    }

    /// <summary>The boards as the dump gives them: the stored rows, and which one is the open map's.</summary>
    public static void WriteState(Utf8JsonWriter w, string openBoard)
    {
        w.WriteStartArray("leaderboard");
        var boards = Engine.Current!.prefs.Boards;
        foreach (var id in LocalGameServices.boardIds)
        {
            // Boards without a record are left out, so the array can be shorter than boardIds, or
            // empty; those present keep the order of boardIds.
            if (!boards.TryGetValue(id, out var row)) continue;
            w.WriteStartObject();
            w.WriteString("board", row.board);
            w.WriteNumber("best", row.best);
            w.WriteNumber("last", row.last);
            w.WriteString("at", row.at);
            w.WriteBoolean("open", id == openBoard);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    public static WindowLeaderboard Build(SceneObject canvas, MapContext map, System.Numerics.Vector2 position)
    {
        var frame = WindowFrame.Build<WindowLeaderboard>(canvas, new() { name = "WindowLeaderboard", title = "leaderboard_title" }, map.windows, map.controller,
            position, new(960, 1000), "window_title", 64);
        var w = frame.window;
        var o = frame.panel;
        w.gameLogic = map.gameLogic;
        w.window_title = frame.title;
        w.leaderboard_player = OutsideWindows.Label(o, "leaderboard_player", new(0, -210), new(820, 56), 40, ink);
        w.leaderboard_best = OutsideWindows.Label(o, "leaderboard_best", new(20, -290), new(300, 50), 36, ink);
        w.leaderboard_when = OutsideWindows.Label(o, "leaderboard_when", new(305, -290), new(230, 50), 36, ink);
        var keys = NameKeys;
        w.rows = new Row[LocalGameServices.boardIds.Length];
        for (int i = 0; i < w.rows.Length; i++)
        {
            // Row i sits at y -385 - 150 * i, so the first four are at -385, -535, -685 and -835.
            // The step of 150 leaves 20 between backgrounds 130 high.
            var back = Ui.Image(o, "Row" + i, new(0.5f, 1f), new(0, -385 - 150 * i), new(880, 130), ImageCollection.Sprite("White"), plain);
            back.raycastTarget = false;
            var row = new Row { board = LocalGameServices.boardIds[i], nameKey = keys[i], background = back };
            row.name = OutsideWindows.Label(back.sceneObject, "name", new(-280, 0), new(280, 100), 44, ink, new(0.5f, 0.5f));
            row.best = OutsideWindows.Label(back.sceneObject, "best", new(20, 0), new(300, 100), 48, ink, new(0.5f, 0.5f));
            row.when = OutsideWindows.Label(back.sceneObject, "when", new(305, 0), new(230, 100), 34, ink, new(0.5f, 0.5f));
            w.rows[i] = row;
        }
        // Stays hidden until Activate, which fills the rows first.
        o.SetActive(false);
        return w;
    }
}
