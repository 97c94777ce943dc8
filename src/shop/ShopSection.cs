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
        // A mark in the future stays as stored: the day check counts it as now, so nothing reopens early.
        if (DateText.TryParseAsStored(shop.dailyAdsTimer_string, out var mark)) shop.dailyAdsTimer = mark;
        if (DateText.TryParseAsStored(shop.dailyAdsTimerGold_string, out var markGold)) shop.dailyAdsTimerGold = markGold;
        // A count below zero would open no entry at all.
        shop.dailyCounter = Math.Max(shop.dailyCounter, 0);
        shop.dailyCounterGold = Math.Max(shop.dailyCounterGold, 0);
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
