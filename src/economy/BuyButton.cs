using Columna.Interface;
using Columna.Platform;

namespace Columna.Economy;

/// <summary>One dig-down button: its price, label and last shown affordability.</summary>
public class BuyButton
{
    public double cost;
    public Text? costTxt;
    public SceneObject? go;
    public bool visualState = true;
    public Image? img;
    /// <summary>Index into the default-button sprites now shown (0: not affordable).</summary>
    public int shownSprite = -1;
    /// <summary>The default-button sprite of an affordable purchase (1 green for gold, 2 purple for diamonds).</summary>
    public int affordableSprite = 1;

    public BuyButton() { }

    public BuyButton(SceneObject go, Text? costTxt, int affordableSprite)
    {
        this.go = go;
        this.costTxt = costTxt;
        this.affordableSprite = affordableSprite;
        img = go.GetComponent<Image>();
        // The picture matches the state it starts in; a flip is the only later change.
        ShowSprite(visualState ? affordableSprite : 0);
    }

    /// <summary>Switches the sprite only when affordability flips.</summary>
    public void ShowAffordable(bool affordable, int affordableSprite)
    {
        this.affordableSprite = affordableSprite;
        if (affordable == visualState) return;
        visualState = affordable;
        ShowSprite(affordable ? affordableSprite : 0);
    }

    void ShowSprite(int index)
    {
        shownSprite = index;
        var sprites = Services.images?.defaultButton ?? Pictures.shared.defaultButton;
        if (img != null && index < sprites.Count) img.sprite = sprites[index];
    }

    /// <summary>
    /// Lays the price row out again after its text changed: the price label as wide as its text,
    /// the currency icon beside it, the pair centred on the button.
    /// </summary>
    public void RebuildLayout()
    {
        var row = costTxt?.sceneObject.parent;
        var group = row?.GetComponent<LayoutGroup>();
        var label = costTxt?.sceneObject.GetComponent<Widget>();
        var rowWidget = row?.GetComponent<Widget>();
        if (costTxt == null || group == null || label == null || rowWidget == null) return;
        float room = (go?.GetComponent<Widget>()?.sizeDelta.X ?? 240) - 24;
        float iconWidth = 0;
        for (int i = 0; i < row!.childCount; i++)
            if (row.GetChild(i) != costTxt.sceneObject && row.GetChild(i).GetComponent<Widget>() is { } w) iconWidth += w.sizeDelta.X + group.spacing;
        var measure = Engine.Current?.text ?? new ApproximateTextMeasure();
        float textWidth = TextLayout.EmWidth(measure, costTxt.text, 0, costTxt.text.Length) * costTxt.fontSize;
        label.sizeDelta = label.sizeDelta with { X = Math.Clamp(textWidth + 4, 20, Math.Max(20, room - iconWidth)) };
        group.Rebuild();
        // The row's own width now fits its children; centred by its middle pivot.
        rowWidget.pivot = rowWidget.pivot with { X = 0.5f };
    }
}
