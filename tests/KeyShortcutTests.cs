using Columna.Economy;
using Columna.Interface;
using Columna.Persistence;
using Columna.Platform;

namespace Columna.Tests;

/// <summary>The keyboard on a map: each key as a press of what it names, and never through a dimming layer.</summary>
public sealed class KeyShortcutTests
{
    /// <summary>The keys are read in the controller's frame, which a held map skips.</summary>
    static void Key(TestMap map, Key k)
    {
        map.controller.allowUpdate = map.controller.allowCameraMovement = true;
        map.game.engine.input.PressKey(k);
        map.game.Frame();
        map.game.Play(0.6);
    }

    static string? Open(TestMap map) =>
        map.context.windows.registrations.LastOrDefault(r => r.window is { } w && w.sceneObject.activeSelf && r.name != "WindowIdle")?.name;

    [Theory]
    [InlineData(Platform.Key.Digit1, "WindowInventory")]
    [InlineData(Platform.Key.Digit2, "WindowAbilities")]
    [InlineData(Platform.Key.Digit3, "WindowShop")]
    [InlineData(Platform.Key.Digit4, "WindowMap")]
    [InlineData(Platform.Key.Digit5, "WindowSmith")]
    [InlineData(Platform.Key.Digit6, "WindowOptions")]
    public void Keys_1_to_6_press_the_lower_bar_and_Esc_closes_what_they_opened(Key key, string window)
    {
        using var map = new TestMap(texts: true, hold: true);
        map.game.Play(1);
        Key(map, key);
        Assert.Equal(window, Open(map));
        Key(map, Platform.Key.Escape);
        Assert.Null(Open(map));
    }

    /// <summary>An hour away with a tower floor: the offline window is up, with its own dimming layer, when the map opens.</summary>
    static TestMap Returning() => new(texts: true, hold: true, seed: s =>
    {
        TestMap.Put(s, "PlayerSave", new PlayerData
        {
            diamonds = 500,
            levelData = [new LevelData("Roma") { afkTime_string = DateText.ToText(TestMap.T0.AddSeconds(-3600)) }],
        }, SaveJson.Default.PlayerData);
        TestMap.Put(s, "MainScene", new GameData { mine = [new SaveMine { lvl = 1 }], tower = [new Tower(1)], tutorialIndex = 7 }, SaveJson.Default.GameData);
    });

    [Fact]
    public void Behind_the_offline_window_the_bar_keys_do_nothing_and_Enter_collects()
    {
        using var map = Returning();
        var idle = map.idle;
        Assert.True(idle.sceneObject.activeSelf);
        double reward = idle.goldReward, before = map.logic.gold;
        Assert.True(reward > 0);
        // The bar lies under the window's dimming layer: a tap there wouldn't reach it, nor does the key.
        Key(map, Platform.Key.Digit3);
        Assert.Null(Open(map));
        Key(map, Platform.Key.Enter);
        Assert.False(idle.sceneObject.activeSelf);
        // The tower floor pays on while the frames run.
        Assert.InRange(map.logic.gold - before, reward, reward * 1.1);
        Key(map, Platform.Key.Digit3);
        Assert.Equal("WindowShop", Open(map));
    }

    [Fact]
    public void Enter_gives_an_armed_purchase_its_second_press_and_arms_nothing_itself()
    {
        using var map = Returning();
        Key(map, Platform.Key.Enter);
        Key(map, Platform.Key.Digit3);
        var shop = (Columna.Shop.ShopManager)map.context.windows.Named("WindowShop")!.window!;
        var offer = shop.shopChests.First(c => c.chest != null && c.chest.cost <= 500);
        double diamonds = map.logic.diamonds;
        // With nothing armed and no daily reward to claim, Enter buys nothing.
        foreach (var e in shop.shopAds.Concat(shop.shopAds_gold)) e.button?.sceneObject.SetActive(false);
        Key(map, Platform.Key.Enter);
        Assert.Equal(diamonds, map.logic.diamonds);

        map.Click(offer.button!);
        Assert.True(offer.confirm!.armed);
        Assert.Equal(diamonds, map.logic.diamonds);
        Key(map, Platform.Key.Enter);
        Assert.False(offer.confirm.armed);
        Assert.Equal(diamonds - offer.chest!.cost, map.logic.diamonds);
        Key(map, Platform.Key.Enter);
        Assert.Equal(diamonds - offer.chest.cost, map.logic.diamonds);
    }

    [Fact]
    public void F1_shows_the_list_of_keys_Esc_or_F1_hides_it_and_the_options_switch_full_screen()
    {
        using var map = new TestMap(texts: true, hold: true);
        map.game.Play(1);
        var help = map.controller.keyHelp!;
        Assert.False(help.shown);
        Key(map, Platform.Key.F1);
        Assert.True(help.shown);
        Assert.Equal("Keys", help.title!.text);
        Assert.Equal("The open window's main button", help.descriptions[1]!.text);
        // It holds no press: the bar under it still answers.
        Key(map, Platform.Key.Digit6);
        Assert.Equal("WindowOptions", Open(map));
        Key(map, Platform.Key.F1);
        Assert.False(help.shown);
        Key(map, Platform.Key.F1);
        Key(map, Platform.Key.Escape);
        Assert.False(help.shown);

        Key(map, Platform.Key.Digit6);
        var options = (WindowOptions)map.context.windows.Named("WindowOptions")!.window!;
        Assert.False(Screen.fullScreen);
        map.Click(options.fullscreen.button!);
        Assert.True(Screen.fullScreen);
        Assert.Equal("On", options.fullscreen.txt!.text);
        map.Click(options.fullscreen.button!);
        Assert.False(Screen.fullScreen);
    }
}
