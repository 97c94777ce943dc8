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

    public BuyButton() { }

    public BuyButton(SceneObject go, Text? costTxt)
    {
        this.go = go;
        this.costTxt = costTxt;
        img = go.GetComponent<Image>();
    }

    /// <summary>Switches the sprite only when affordability flips.</summary>
    public void ShowAffordable(bool affordable, int affordableSprite)
    {
        if (affordable == visualState) return;
        visualState = affordable;
        shownSprite = affordable ? affordableSprite : 0;
        var sprites = ImageCollection.instance?.defaultButton ?? Pictures.shared.defaultButton;
        if (img != null && shownSprite < sprites.Count) img.sprite = sprites[shownSprite];
    }
}
