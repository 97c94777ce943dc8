/*
 * Builds the key list once, hidden, and afterwards only switches its panel on and off. Build
 * creates the canvas, panel and labels, fills the translated texts through LocalizeContent and
 * leaves the component in the controller's keyHelp. The component sits on the canvas and not on
 * the panel, so hiding the panel does not deactivate the component.
 */
using System.Numerics;
using Columna.Platform;

namespace Columna.Interface;

/// <summary>The small list of keys F1 (or ?) shows and hides: it covers nothing a press could reach.</summary>
public sealed class KeyHelp : Behaviour, ILocalize
{
    /// <summary>The keys as a keyboard names them, beside the key of what each does.</summary>
    public static readonly (string keys, string what)[] rows =
    [
        ("1 - 6", "keys_bar"),
        ("Enter", "keys_enter"),
        ("Esc", "keys_close"),
        ("F11", "keys_fullscreen"),
        ("F1, ?", "keys_help"),
    ];

    public SceneObject? panel;
    public Text? title;
    public Text?[] descriptions = [];
    /// <summary>
    /// Read from the panel itself, so no separate flag can drift; false while panel is null, when
    /// Toggle does nothing.
    /// </summary>
    public bool shown => panel is { activeSelf: true };

    public void Toggle() => panel?.SetActive(!shown);

    public void LocalizeContent()
    {
        Texts.Set(title, "keys_title");
        // Label i takes the text of row i; descriptions is empty until Build fills it, and the
        // loop then does nothing.
        for (int i = 0; i < descriptions.Length && i < rows.Length; i++)
            Texts.Set(descriptions[i], rows[i].what);
    }


    static readonly Color back = new(0.09f, 0.06f, 0.03f, 0.9f), gold = Palette.gold;

    public static KeyHelp Build(Controller controller)
    {
        var canvas = Ui.Canvas("KeyHelpCanvas", CanvasOrder.KeyHelp);
        const float rowHeight = 70, width = 900;
        float height = 130 + rows.Length * rowHeight;
        var panel = Ui.Rect(canvas, "KeyHelp", new(0.5f, 0.5f), new(0, 120), new(width, height));
        var bg = panel.AddComponent<Image>();
        bg.color = back;
        bg.raycastTarget = false;
        var help = canvas.AddComponent<KeyHelp>();
        help.panel = panel;
        help.title = Ui.Label(panel, "title", "", new(0.5f, 1f), new(0, -60), new(width - 60, 70), 48, gold);
        help.title.raycastTarget = false;
        help.descriptions = new Text?[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            // Centre of row i below the panel's top edge, after 130 for the title: five rows run
            // from -165 to -445 in a height of 480.
            float y = -130 - rowHeight * i - rowHeight / 2;
            var k = Ui.Label(panel, "key" + i, rows[i].keys, new(0f, 1f), new(40 + 110, y), new(220, rowHeight), 40, gold, TextAnchor.MiddleLeft);
            k.raycastTarget = false;
            var d = Ui.Label(panel, "what" + i, "", new(0f, 1f), new(280 + 290, y), new(580, rowHeight), 38, Color.white, TextAnchor.MiddleLeft);
            d.raycastTarget = false;
            help.descriptions[i] = d;
        }
        panel.SetActive(false);
        // The title and descriptions were created empty, so this has to follow the loop that
        // stores them.
        help.LocalizeContent();
        controller.keyHelp = help;
        return help;
    }
}
