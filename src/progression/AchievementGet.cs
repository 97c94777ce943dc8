using System.Globalization;
using System.Numerics;
using Columna.Interface;
using Columna.Platform;

namespace Columna.Progression;

/// <summary>
/// The reward pop-up: the one way a reward is announced. A banner with a title, a reason, a picture
/// and an amount opens (the strip widens, the scroll unrolls, the picture pops and wobbles), stays
/// for <see cref="secondsToBeAliveMax"/> and closes; a tap after the first 0.4 s closes it early.
/// A new reward while one is shown replaces it and starts the animation again.
/// </summary>
public class AchievementGet : Behaviour
{
    /// <summary>Taps this soon after a pop-up appeared are ignored: they were meant for what lay beneath.</summary>
    public const float tapGuard = 0.4f;
    /// <summary>The picture's height on the banner; its width follows the picture's proportions.</summary>
    public const float pictureHeight = 230;

    public static AchievementGet? instance;

    public bool alive;
    public float secondsToBeAlive, secondsToBeAliveMax = 3.5f;
    public Button? buttonSelf;
    public Widget? imgRect;
    public Text? unlockTitel, unlockReason;
    public Image? itemImg;
    public Text? itemAmount;
    public SceneObject? itemAmountParent;
    public Picture? chestImg, goldImg, diamondImg, mapImg;
    public SceneObject? background;
    public Image? backgroundImage;
    public static readonly Color dimming = new(0.08f, 0.05f, 0.03f, 0.72f);
    public float backgroundScale;
    public SceneObject? scroll;
    public Widget? scrollRect;
    public float scrollSizeX, scrollSizeXExpanded = 680, scrollSizeXTime, scrollSizeXDelay;
    public SceneObject? item;
    public float itemScale, itemTime, itemRotation;

    /// <summary>Rewards announced on this map, for the log and the scene dump.</summary>
    public int shownCount;

    public override void Awake()
    {
        instance = this;
        buttonSelf?.onClick.AddListener(Dismiss);
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>A reward of a kind (0 diamonds, 1 chest, 2 gold, 3 map) with its standard picture.</summary>
    public void Setup(int kind, string title, string reason, int amount)
    {
        if (itemImg != null)
            itemImg.sprite = (RewardType)kind switch
            {
                RewardType.Chest => chestImg,
                RewardType.Gold => goldImg,
                RewardType.Map => mapImg,
                _ => diamondImg,
            };
        // The letters write a reward's amount in full; the other notations keep their own form for big ones.
        var f = Controller.NumberFormat;
        Show(title, reason, amount, f.notation == Notation.Letters ? amount.ToString(CultureInfo.InvariantCulture) : f.ToUI(amount));
    }

    /// <summary>A reward with a picture of its own (a crafted or won pickaxe, a bought offer).</summary>
    public void PlayCustom(Picture icon, string title, string text, int amount)
    {
        if (itemImg != null) itemImg.sprite = icon;
        PlayCustom(title, text, amount);
    }

    /// <summary>A reward with a shared picture by name (an unknown name shows the error picture).</summary>
    public void PlayCustom(string id, string title, string text, int amount) => PlayCustom(ImageCollection.Sprite(id), title, text, amount);

    /// <summary>A reward keeping the picture shown last; the amount as the counters write it.</summary>
    public void PlayCustom(string title, string text, int amount) =>
        Show(title, text, amount, Controller.NumberFormat.ToUI(amount));

    void Show(string title, string reason, int amount, string amountText)
    {
        Log.Info("Reward: " + title + " (" + reason + ") " + amountText);
        shownCount++;
        if (unlockTitel != null) unlockTitel.text = title;
        if (unlockReason != null) unlockReason.text = reason;
        if (itemAmount != null) itemAmount.text = amountText;
        itemAmountParent?.SetActive(amount > 1);
        SizePicture();

        sceneObject.SetActive(true);
        alive = true;
        secondsToBeAlive = secondsToBeAliveMax;
        backgroundScale = 0;
        scrollSizeX = 50;
        scrollSizeXExpanded = 680;
        itemScale = 0;
        itemTime = 0;
        itemRotation = 0;
        scrollSizeXTime = 0;
        scrollSizeXDelay = 1;
        Apply();
    }

    /// <summary>Height fixed, width in proportion; a picture without height keeps the square.</summary>
    void SizePicture()
    {
        if (imgRect == null) return;
        var p = itemImg?.sprite;
        float w = p == null || p.height <= 0 ? pictureHeight : pictureHeight / p.height * p.width;
        imgRect.sizeDelta = new Vector2(w, pictureHeight);
    }

    /// <summary>The pop-up's tap: closes it, but not within the first 0.4 s.</summary>
    public void Dismiss()
    {
        if (secondsToBeAlive <= secondsToBeAliveMax - tapGuard) secondsToBeAlive = 0;
    }

    public override void Update(float dt) => Step(dt);

    /// <summary>One frame of the animation.</summary>
    public void Step(float dt)
    {
        if (secondsToBeAlive > 0) secondsToBeAlive -= dt;
        else
        {
            alive = false;
            if (scrollSizeXTime <= 0)
            {
                sceneObject.SetActive(false);
                return;
            }
        }

        // The times are clamped before the curves: past their ends the curves overshoot, so a long
        // frame would leave the scroll wider than it opens and turn the closing scale negative.
        if (alive)
        {
            backgroundScale += (1 - backgroundScale) * dt * 10;
            if (itemTime < 1)
            {
                itemTime = MathF.Min(itemTime + 2 * dt, 1);
                float t = itemTime - 1;
                itemScale = t * t * (7 * t + 6) + 1;
            }
            if (scrollSizeXDelay > 0) scrollSizeXDelay -= 5 * dt;
            else if (scrollSizeXTime < 1)
            {
                scrollSizeXTime = MathF.Min(scrollSizeXTime + 3 * dt, 1);
                scrollSizeX = ScrollWidth(scrollSizeXTime);
            }
        }
        else
        {
            backgroundScale += (0 - backgroundScale) * dt * 10;
            if (itemTime > 0)
            {
                itemTime = MathF.Max(itemTime - 3 * dt, 0);
                float t = itemTime - 1;
                itemScale = t * t * (4 * t + 3) + 1;
            }
            if (scrollSizeXTime > 0)
            {
                scrollSizeXTime = MathF.Max(scrollSizeXTime - 3 * dt, 0);
                scrollSizeX = ScrollWidth(scrollSizeXTime);
            }
        }
        // The wobble's step is per sixtieth of a second, so it swings as far at any frame rate.
        itemRotation += MathF.Sin(Time.time * 10) * 0.5f * dt * 60;
        Apply();
    }

    float ScrollWidth(float time)
    {
        float t = time - 1;
        return (t * t * (3 * t + 2) + 1) * scrollSizeXExpanded;
    }

    void Apply()
    {
        // The dimming fades in and out over the whole screen; the band that takes the tap opens from the middle.
        if (backgroundImage != null) backgroundImage.color = dimming.WithAlpha(dimming.a * backgroundScale);
        if (buttonSelf != null) buttonSelf.sceneObject.localScale = buttonSelf.sceneObject.localScale with { X = backgroundScale };
        if (scrollRect != null) scrollRect.sizeDelta = scrollRect.sizeDelta with { X = scrollSizeX };
        if (item != null) item.localScale = new Vector3(itemScale, itemScale, item.localScale.Z);
        if (itemImg != null)
        {
            var o = itemImg.sceneObject;
            o.localEulerAngles = o.localEulerAngles with { Z = itemRotation };
        }
    }
}
