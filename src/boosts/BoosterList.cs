using System.Globalization;
using System.Numerics;
using Columna.Economy;
using Columna.Interface;
using Columna.Persistence;
using Columna.Platform;

namespace Columna.Boosts;

/// <summary>
/// The running boosters above the double-income offer: each one's factor and the time it has left,
/// counting down once a second while the window is shown; a permanent one says so instead.
/// </summary>
public sealed class BoosterList : Behaviour
{
    /// <summary>The permanent double, the offer, the wheel's prize and the shop's three offers.</summary>
    public const int maxRows = 6;
    public const float rowHeight = 60;

    public GameLogic? gameLogic;
    public Text? heading, none;
    public readonly SceneObject[] rows = new SceneObject[maxRows];
    public readonly Image?[] icons = new Image?[maxRows];
    public readonly Text?[] factors = new Text?[maxRows];
    public readonly Text?[] left = new Text?[maxRows];
    string permanent = "permanent";
    float untilRefresh;

    public void LocalizeContent()
    {
        Texts.Set(heading, "booster_list_title");
        Texts.Set(none, "booster_list_none");
        permanent = Texts.Get("booster_permanent");
        Refresh();
    }

    public override void OnEnable()
    {
        untilRefresh = 1f;
        Refresh();
    }

    public override void Update(float dt)
    {
        untilRefresh -= Time.unscaledDeltaTime;
        if (untilRefresh > 0f) return;
        untilRefresh += 1f;
        if (untilRefresh <= 0f) untilRefresh = 1f;
        Refresh();
    }

    /// <summary>The permanent boosters first, then the timed ones in the order they were added; one that ran out is left out.</summary>
    public void Refresh()
    {
        int n = 0;
        var boosters = gameLogic?.shopBooster;
        if (boosters != null)
        {
            for (int pass = 0; pass < 2; pass++)
                foreach (var (_, b) in boosters)
                    if (n < maxRows && b.perma == (pass == 0) && !b.hasElapsed()) Show(n++, b);
        }
        for (int i = n; i < maxRows; i++)
            if (rows[i] != null && rows[i].activeSelf) rows[i].SetActive(false);
        if (none != null && none.sceneObject.activeSelf != (n == 0)) none.sceneObject.SetActive(n == 0);
    }

    void Show(int i, ShopBooster b)
    {
        if (rows[i] == null) return;
        if (!rows[i].activeSelf) rows[i].SetActive(true);
        Span<char> text = stackalloc char[48];
        if (factors[i] is { } f && text.TryWrite(CultureInfo.CurrentCulture, $"{b.multi}x", out int fn)) f.SetText(text[..fn]);
        if (icons[i] is { } icon) icon.sprite = b.multi == 2f ? BoostPictures.Get(BoostPictures.booster2) : ImageCollection.Sprite("Booster3");
        if (left[i] is not { } l) return;
        if (b.perma) { l.text = permanent; return; }
        // Whole seconds left, rounded up, as the offer's own rest counts: never 0:00:00 while it runs.
        double seconds = Math.Ceiling(Math.Clamp(b.minutes * 60 - (DateText.Now - b.timer).TotalSeconds, 0, 1e9));
        long s = (long)seconds;
        if (text.TryWrite(CultureInfo.InvariantCulture, $"{s / 3600}:{s / 60 % 60:00}:{s % 60:00}", out int tn)) l.SetText(text[..tn]);
    }

    /// <summary>The heading, the rows and the empty note, from <paramref name="top"/> down the window's panel.</summary>
    public static BoosterList Build(SceneObject panel, GameLogic gameLogic, float top, float width, Color ink)
    {
        var list = panel.AddComponent<BoosterList>();
        list.gameLogic = gameLogic;
        list.heading = Ui.Label(panel, "booster_list_title", "", new(0.5f, 1f), new(0, top), new(width, 60), 46, ink);
        list.heading.raycastTarget = false;
        list.none = Ui.Label(panel, "booster_list_none", "", new(0.5f, 1f), new(0, top - 70), new(width, 56), 40, ink.WithAlpha(0.8f));
        list.none.raycastTarget = false;
        for (int i = 0; i < maxRows; i++)
        {
            var row = Ui.Rect(panel, "Booster" + i, new(0.5f, 1f), new(0, top - 70 - i * rowHeight), new(width, rowHeight - 6));
            row.AddComponent<Image>().sprite = ImageCollection.Sprite("Panel");
            list.icons[i] = Ui.Image(row, "icon", new(0f, 0.5f), new(40, 0), new(46, 46), ImageCollection.Sprite("Booster3"));
            list.icons[i]!.raycastTarget = false;
            list.factors[i] = Ui.Label(row, "factor", "", new(0f, 0.5f), new(180, 0), new(190, 50), 40, ink, TextAnchor.MiddleLeft);
            list.factors[i]!.raycastTarget = false;
            list.left[i] = Ui.Label(row, "left", "", new(1f, 0.5f), new(-(width - 320) / 2 - 30, 0), new(width - 320, 50), 40, ink, TextAnchor.MiddleRight);
            list.left[i]!.raycastTarget = false;
            row.SetActive(false);
            list.rows[i] = row;
        }
        return list;
    }
}
