using System.Text.Json.Serialization;

namespace Columna.Persistence;

/// <summary>The shared shop record: the auto-miner and the two daily-reward timers.</summary>
public class ShopItem
{
    public bool autominer;
    [JsonIgnore] public DateTime dailyAdsTimer = DateText.Now;
    public string dailyAdsTimer_string = "";
    [JsonIgnore] public DateTime dailyAdsTimerGold = DateText.Now;
    public string dailyAdsTimerGold_string = "";
    public int dailyCounter;
    public int dailyCounterGold;
}
