/*
 * Checks the pictures that ImageCollection offers by name and in lists, judging them by their
 * pixels. Game starts a TestGame with two scenes that both create an ImageCollection, and loads
 * the first, so ImageCollection.instance is ready when it returns. The tests look pictures up
 * through GetSprite, and Measure boils one down to its opaque share, mean colour and mean
 * saturation, which are held against loose thresholds instead of exact images.
 */
using Columna.Interface;
using Columna.Platform;

namespace Columna.Tests;

public class PictureTests
{
    /// <summary>
    /// The list is handed out before any scene has loaded and fills up as scenes load, so made[0]
    /// comes from Startup and made[1] from a later MainScene. The local is needed because a lambda
    /// can't capture an out parameter.
    /// </summary>
    static TestGame Game(out List<SceneObject> made)
    {
        var list = new List<SceneObject>();
        made = list;
        return new TestGame(e =>
        {
            foreach (var (name, index) in new[] { ("Startup", 0), ("MainScene", 1) })
                e.scenes.Register(new LambdaScene(name, index, _ =>
                {
                    var o = new SceneObject("ImageCollection");
                    o.AddComponent<ImageCollection>();
                    list.Add(o);
                }));
            e.scenes.LoadNow("Startup");
        });
    }

    /// <summary>
    /// Averages over the pixels with an alpha of at least 0.5. Saturation is (max - min) / max per
    /// pixel: (1, 0.8, 0.6) gives 0.4, and any grey gives 0.
    /// </summary>
    static (float opaqueShare, float r, float g, float b, float saturation) Measure(Picture p)
    {
        int opaque = 0;
        double r = 0, g = 0, b = 0, sat = 0;
        for (int y = 0; y < p.height; y++)
            for (int x = 0; x < p.width; x++)
            {
                var c = p.GetPixel(x, y);
                // See-through pixels count in the picture's area but not in its colours, so a
                // transparent edge does not darken the mean.
                if (c.a < 0.5f) continue;
                opaque++;
                r += c.r; g += c.g; b += c.b;
                float max = MathF.Max(c.r, MathF.Max(c.g, c.b)), min = MathF.Min(c.r, MathF.Min(c.g, c.b));
                // Black has a maximum of 0 and counts as unsaturated, which avoids dividing 0 by
                // 0.
                sat += max <= 0 ? 0 : (max - min) / max;
            }
        // A picture with no opaque pixel is divided by 1 and gives zeros instead of NaN.
        int n = Math.Max(opaque, 1);
        return ((float)opaque / (p.width * p.height), (float)(r / n), (float)(g / n), (float)(b / n), (float)(sat / n));
    }

    [Theory]
    [InlineData("Diamonds")]
    [InlineData("Gold")]
    [InlineData("Instant")]
    [InlineData("IconReward")]
    [InlineData("PremiumIcon")]
    [InlineData("Booster3")]
    [InlineData("TurboHand_unlocked")]
    [InlineData("TournamentCoin")]
    [InlineData("Window")]
    [InlineData("Panel")]
    [InlineData("Banner")]
    [InlineData("Close")]
    public void Every_named_picture_is_registered_and_visible(string name)
    {
        using var g = Game(out _);
        var images = ImageCollection.instance!;
        var p = images.GetSprite(name);
        // An unknown name gives the error picture and not null, so this is the check that the name
        // is registered.
        Assert.NotSame(images.onErrorSprite, p);
        Assert.Equal(name, p.name);
        Assert.InRange(Math.Max(p.width, p.height), 64, 256);
        // In a 64 by 64 picture, 0.2 of 4096 pixels means that at least 820 must be opaque.
        Assert.True(Measure(p).opaqueShare > 0.2f, name + " is mostly empty");
    }

    [Fact]
    public void The_gold_and_diamond_pictures_are_gold_and_cyan()
    {
        using var g = Game(out _);
        var images = ImageCollection.instance!;
        // The fields and the names lead to the same objects, so the colour checks below hold for
        // both ways in.
        Assert.Same(images.GetSprite("Gold"), images.gold);
        Assert.Same(images.GetSprite("Diamonds"), images.diamonds);
        var gold = Measure(images.gold!);
        Assert.True(gold.r > gold.b + 0.3f && gold.g > gold.b + 0.15f);
        var gem = Measure(images.diamonds!);
        Assert.True(gem.b > gem.r + 0.3f && gem.g > gem.r + 0.3f);
    }

    /// <summary>
    /// Unknown, empty and null names share one fallback picture. The three pixels tell a
    /// checkerboard from stripes: (0,0) and (8,8) match, while (8,0) between them differs.
    /// </summary>
    [Fact]
    public void An_unknown_name_gives_the_magenta_and_black_error_picture()
    {
        using var g = Game(out _);
        var images = ImageCollection.instance!;
        var error = images.onErrorSprite;
        Assert.Same(error, images.GetSprite("no such picture"));
        Assert.Same(error, images.GetSprite(""));
        Assert.Same(error, images.GetSprite(null));
        Assert.Equal(new Color(1, 0, 1), error.GetPixel(0, 0));
        Assert.Equal(Color.black, error.GetPixel(8, 0));
        Assert.Equal(new Color(1, 0, 1), error.GetPixel(8, 8));
    }

    [Fact]
    public void The_picture_lists_hold_what_the_windows_index_into()
    {
        using var g = Game(out _);
        var images = ImageCollection.instance!;
        foreach (var buttons in new[] { images.defaultButton, images.smallButton })
        {
            // Index 0 is the grey button and 1 to 3 are coloured ones, so the order of the list
            // matters as well as its length.
            Assert.True(buttons.Count >= 4);
            Assert.True(Measure(buttons[0]).saturation < 0.1f, "the not-possible button is grey");
            for (int i = 1; i < 4; i++) Assert.True(Measure(buttons[i]).saturation > 0.3f, buttons[i].name + " is coloured");
        }
        Assert.Equal(3, images.lowerBarIcon.Count);
        Assert.True(images.prestigeIcon.Count >= Pictures.prestigeLevels);

        foreach (var list in new[] { images.defaultButton, images.smallButton, images.lowerBarIcon, images.prestigeIcon })
        {
            // The pixels are compared as hex text because arrays compare by reference. Two entries
            // with equal pixels would make the distinct count smaller than the list.
            Assert.Equal(list.Count, list.Select(p => Convert.ToHexString(p.rgba)).Distinct().Count());
            // Looking up the entry's own name must give the same object back; a second picture of
            // that name would show up here.
            Assert.All(list, p => Assert.Same(p, images.GetSprite(p.name)));
        }
    }

    [Fact]
    public void Stretched_pictures_have_nine_slice_borders_that_fit()
    {
        using var g = Game(out _);
        var images = ImageCollection.instance!;
        var stretched = images.defaultButton.Concat(images.smallButton).Concat(images.lowerBarIcon)
            .Append(images.GetSprite("Window")).Append(images.GetSprite("Panel")).Append(images.GetSprite("Banner"));
        foreach (var p in stretched)
        {
            Assert.True(p.border > 0, p.name);
            // Both borders together must leave a middle to stretch: with a shorter side of 64, a
            // border of 31 passes and 32 does not.
            Assert.True(2 * p.border < Math.Min(p.width, p.height), p.name);
            // The middle of a nine-slice picture is filled, or it would show holes when stretched.
            Assert.True(p.GetPixel(p.width / 2, p.height / 2).a > 0.99f, p.name);
        }
    }

    [Fact]
    public void The_first_collection_survives_map_changes_and_a_second_one_removes_itself()
    {
        using var g = Game(out var made);
        var first = ImageCollection.instance!;
        Assert.Equal(first.addIDSpritesHere.Count, first.spriteContainer.Count); // names are unique

        SceneManager.LoadScene("MainScene");
        // The frame lets the requested scene load and the surplus collection remove itself, so
        // both are checked after it.
        g.Frame();

        Assert.Equal(2, made.Count);
        Assert.Same(first, ImageCollection.instance);
        Assert.False(made[0].isDestroyed);
        Assert.True(made[1].isDestroyed);
        // The survivor must still be usable, not just present: its pictures are the same objects
        // as before the change.
        Assert.Same(first.gold, first.GetSprite("Gold"));
    }
}
