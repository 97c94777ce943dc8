using Columna.Interface;
using Columna.Platform;

namespace Columna.Tests;

/// <summary>Every button caption reads on its button: at least 4.5:1 against the picture behind it.</summary>
public class ContrastTests
{
    const double needed = 4.5;

    static double Luminance(Color c)
    {
        static double Channel(float v)
        {
            double s = Math.Clamp(v, 0, 1);
            return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * Channel(c.r) + 0.7152 * Channel(c.g) + 0.0722 * Channel(c.b);
    }

    internal static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>
    /// The lowest contrast of the text against the picture's fill where a caption sits: the middle
    /// that a nine-slice picture stretches over the button (or the middle half of a stretched one).
    /// </summary>
    static double WorstContrast(Picture p, Color tint, Color text)
    {
        int mx = p.border > 0 && 2 * p.border < p.width ? p.border : p.width / 4;
        int my = p.border > 0 && 2 * p.border < p.height ? p.border : p.height / 4;
        double worst = double.PositiveInfinity;
        for (int y = my; y < p.height - my; y++)
            for (int x = mx; x < p.width - mx; x++)
            {
                var c = p.GetPixel(x, y) * tint;
                if (c.a < 0.9f) continue;
                worst = Math.Min(worst, Contrast(c, text));
            }
        return worst;
    }

    [Fact]
    public void The_sampled_face_of_the_gold_button_was_too_light_for_white()
    {
        // The fault as it was seen: white on the yellow "Double" button.
        Assert.InRange(WorstContrast(Pictures.shared.Get("ButtonGold"), Color.white, Color.white), 1.0, 2.2);
        Assert.Equal(21, Contrast(Color.black, Color.white), 3);
    }

    [Fact]
    public void Every_caption_reads_at_least_4_5_to_1_on_every_picture_behind_it()
    {
        var set = Pictures.shared;
        // Buttons that change picture with the game's state swap within one of these lists.
        var swaps = new[] { set.defaultButton.Take(3).ToList(), set.smallButton.Take(2).ToList(), set.lowerBarIcon };

        var failures = new List<string>();
        int onButtons = 0;
        void Check(string scene)
        {
            foreach (var root in Engine.Current!.scenes.AllRoots().ToArray())
                foreach (var t in root.GetComponentsInChildren<Text>(includeInactive: true))
                {
                    // The picture the text is written on: its own, else its parent's.
                    var image = t.sceneObject.GetComponent<Image>() ?? t.sceneObject.parent?.GetComponent<Image>();
                    if (image == null) continue;
                    var pictures = new List<Picture?> { image.sprite };
                    if (image.sceneObject.GetComponent<Button>() != null)
                    {
                        onButtons++;
                        foreach (var s in swaps)
                            if (image.sprite != null && s.Contains(image.sprite)) pictures = s.Cast<Picture?>().ToList();
                    }
                    foreach (var p in pictures)
                    {
                        double c = p == null ? Contrast(image.color, t.color) : WorstContrast(p, image.color, t.color);
                        if (c < needed)
                            failures.Add($"{scene} {t.sceneObject.Path} on {p?.name ?? "its colour"}: {c:0.00}:1");
                    }
                }
        }

        using var g = new TestGame(Game.Setup, lang: "en");
        g.Frame(3);
        Check("startup");
        UiSystem.Press(SceneObject.Find("startButton")!.GetComponent<Button>()!);
        g.Play(3);
        Check("map");
        ItemWindowsShown.Fill(g);
        Check("item windows");
        // The shop, the wheel and the pop-up as they are used: offers armed, rows claimed, the wheel locked.
        var logic = SceneObject.Find("Controller")!.GetComponent<Controller>()!.gameLogic!;
        var shop = logic.shopManager!;
        logic.diamonds = 1e6;
        shop.OpenShop();
        foreach (var c in shop.shopChests) shop.OnBuyChestButton(c);
        foreach (var b in shop.booster) shop.OnBuyBoosterButton(b);
        shop.OnDailyDiamondAdButton();
        logic.windowWheel!.lastTimeWheelWasUsed = Columna.Persistence.DateText.Now + Columna.Boosts.WindowWheel.lockTime;
        logic.windowWheel.AllowWheel(false);
        g.Play(1);
        Check("shop and wheel in use");
        Assert.True(onButtons > 20, "only " + onButtons + " captions on buttons were found");
        Assert.True(failures.Count == 0, string.Join("\n", failures.Distinct()));
    }
}
