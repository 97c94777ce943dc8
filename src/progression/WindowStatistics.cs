using System.Globalization;
using System.Numerics;
using Columna.Interface;
using Columna.Platform;

using static Columna.Interface.Palette;

namespace Columna.Progression;

/// <summary>
/// The player's statistics, over all maps or for one, chosen with the map button going round.
/// Opened from the options window; the figures follow the play once a second while it is open,
/// written straight into their labels in the chosen number notation.
/// </summary>
public sealed class WindowStatistics : Window, ILocalize
{
    /// <summary>The language keys of the rows, in the order they are shown.</summary>
    public static readonly string[] rowKeys =
    {
        "statistics_time", "statistics_taps", "statistics_floors", "statistics_mines", "statistics_gold",
        "statistics_diamonds_earned", "statistics_diamonds_spent", "statistics_chests", "statistics_forged",
        "statistics_prestiges", "statistics_height", "statistics_offline", "statistics_resets",
    };

    public Text?[] captions = new Text?[rowKeys.Length];
    public Text?[] values = new Text?[rowKeys.Length];
    public Text? title, mapName;
    public Button? mapButton;
    /// <summary>0: all maps; k: the k-th map of the map table.</summary>
    public int shownMap;
    Action? refresh;

    public override void Awake()
    {
        base.Awake();
        refresh = Fill;
        mapButton?.onClick.AddListener(NextMap);
    }

    public override void Activate()
    {
        base.Activate();
        LocalizeContent();
    }

    public override void OnEnable() => InvokeRepeating(refresh!, 1f, 1f);

    public override void OnDisable()
    {
        if (Engine.Current != null) CancelInvoke();
    }

    public void LocalizeContent()
    {
        for (int i = 0; i < rowKeys.Length; i++)
            Columna.Interface.Texts.Set(captions[i], rowKeys[i]);
        if (mapName != null) mapName.text = Columna.Interface.Texts.Get(shownMap == 0 ? "statistics_all_maps" : MapTable.all[shownMap - 1].nameKey);
        Fill();
    }


    public void NextMap()
    {
        Services.audio?.Play("Tap");
        shownMap = (shownMap + 1) % (MapTable.all.Length + 1);
        LocalizeContent();
    }

    public void Fill()
    {
        var m = shownMap == 0 ? totalScratch : PlayStatistics.Of(MapTable.all[shownMap - 1].levelName) ?? emptyScratch;
        if (shownMap == 0)
        {
            // Summed into one kept record: the refresh allocates nothing.
            totalScratch.Clear();
            foreach (var e in PlayStatistics.Record.maps.Values) if (e != null) totalScratch.Add(e);
        }
        Duration(values[0], m.secondsPlayed);
        values[1]?.SetAmount(m.taps);
        values[2]?.SetAmount(m.towerFloorsBuilt);
        values[3]?.SetAmount(m.minesDug);
        values[4]?.SetAmount(m.goldEarned);
        values[5]?.SetAmount(m.diamondsEarned);
        values[6]?.SetAmount(m.diamondsSpent);
        values[7]?.SetAmount(m.chestsOpened);
        values[8]?.SetAmount(m.pickaxesForged);
        values[9]?.SetAmount(m.prestiges);
        values[10]?.SetAmount(m.bestHeight);
        Duration(values[11], m.offlineSecondsCollected);
        values[12]?.SetAmount(m.resets);
    }

    readonly MapStatistics totalScratch = new(), emptyScratch = new();

    /// <summary>A duration as its two largest units: "3d 4h", "4h 12m", "12m 5s", "5s".</summary>
    public static int WriteDuration(double seconds, Span<char> buffer)
    {
        long s = seconds > 0 && double.IsFinite(seconds) ? (long)Math.Min(seconds, 1e15) : 0;
        long d = s / 86400, h = s / 3600 % 24, min = s / 60 % 60, sec = s % 60;
        int n = 0;
        void Part(long v, char unit, Span<char> b)
        {
            if (n > 0) b[n++] = ' ';
            v.TryFormat(b[n..], out int w, default, CultureInfo.InvariantCulture);
            n += w;
            b[n++] = unit;
        }
        if (d > 0) { Part(d, 'd', buffer); Part(h, 'h', buffer); }
        else if (h > 0) { Part(h, 'h', buffer); Part(min, 'm', buffer); }
        else if (min > 0) { Part(min, 'm', buffer); Part(sec, 's', buffer); }
        else Part(sec, 's', buffer);
        return n;
    }

    static void Duration(Text? label, double seconds)
    {
        if (label == null) return;
        Span<char> buffer = stackalloc char[48];
        label.SetText(buffer[..WriteDuration(seconds, buffer)]);
    }

    // ------------------------------------------------------------------ the window's insides

    const float width = 960, height = 1400;
    const float rowTop = -400, rowStep = 74;

    public static WindowStatistics Build(SceneObject canvas, MapContext map)
    {
        var frame = WindowFrame.Build<WindowStatistics>(canvas, new() { name = "WindowStatistics", title = "window_statistics_title" }, map.windows, map.controller,
            WindowFrame.TopAligned(height), new(width, height), "window_statistics_title", 60);
        var w = frame.window;
        var o = frame.panel;
        w.title = frame.title;
        var pictures = Services.images?.defaultButton ?? Pictures.shared.defaultButton;
        var gold = pictures[3];
        w.mapButton = Ui.Button(o, "statistics_map", new(0.5f, 1f), new(0, -255), new(560, 110), gold);
        w.mapName = Ui.Label(w.mapButton.sceneObject, "Text", "", new(0.5f, 0.5f), Vector2.Zero, new(520, 84), 46, gold.ink);
        w.mapName.raycastTarget = false;
        for (int i = 0; i < rowKeys.Length; i++)
        {
            float y = rowTop - rowStep * i;
            var c = Ui.Label(o, rowKeys[i], "", new(0.5f, 1f), new(-150, y), new(560, 66), 40, ink, TextAnchor.MiddleLeft);
            c.raycastTarget = false;
            var v = Ui.Label(o, rowKeys[i] + "_value", "", new(0.5f, 1f), new(290, y), new(300, 66), 40, inkSoft, TextAnchor.MiddleRight);
            v.raycastTarget = false;
            (w.captions[i], w.values[i]) = (c, v);
        }
        // Labelled from the start, so the texts can be measured before the window is first shown.
        w.LocalizeContent();
        o.SetActive(false);
        return w;
    }
}
