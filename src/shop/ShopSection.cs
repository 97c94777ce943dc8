using Columna.Economy;
using Columna.Persistence;

namespace Columna.Shop;

/// <summary>The shared shop record: the auto-miner and the two daily-reward timers.</summary>
sealed class ShopSection : RecordSection
{
    public override void LoadPlayer(PlayerData p, GameLogic g)
    {
        var shop = p.shopItem;
        if (shop == null) return;
        DateText.Apply(shop.dailyAdsTimer_string, ref shop.dailyAdsTimer);
        DateText.Apply(shop.dailyAdsTimerGold_string, ref shop.dailyAdsTimerGold);
        // Taken over once the map has started.
        if (g.applicationScript != null) g.applicationScript.temp_shopItem = shop;
    }

    public override void SavePlayer(PlayerData p, GameLogic g)
    {
        var shop = GameLogic.shopItem;
        shop.dailyAdsTimer_string = DateText.ToText(shop.dailyAdsTimer);
        shop.dailyAdsTimerGold_string = DateText.ToText(shop.dailyAdsTimerGold);
        p.shopItem = shop;
    }

    public override void FreshRun() => GameLogic.shopItem = new ShopItem();
}
