/*
 * Writes the state of boosters and abilities into the scene dump as two named objects, "boost" and
 * "abilities". The caller must already have a JSON object open in the writer, since a named object
 * can only go inside one. Each start call needs its end call, so an early return in between would
 * break the whole dump.
 */
using System.Text.Json;
using Columna.Economy;
using Columna.Platform;

namespace Columna.Boosts;

/// <summary>What the scene dump tells of the boosters and the abilities.</summary>
public static class BoostDump
{
    public static void Write(Utf8JsonWriter w, GameLogic g)
    {
        w.WriteStartObject("boost");
        SceneDump.Number(w, "factor", g.totalShopBoost);
        w.WriteBoolean("boostFxOn", g.boostFxOn);
        SceneDump.Number(w, "goldPerS", g.total_gold_ps);
        SceneDump.Number(w, "stonePerS", g.total_stone_ps);
        // A hidden or missing booster display gives an empty string, so text left on a hidden
        // label isn't reported as showing.
        w.WriteString("text", g.boosterGo is { activeSelf: true } ? g.boosterText?.text ?? "" : "");
        w.WriteStartArray("boosters");
        foreach (var b in g.shopBooster.Values)
        {
            w.WriteStartObject();
            w.WriteString("ID", b.ID);
            SceneDump.Number(w, "multi", b.multi);
            SceneDump.Number(w, "minutes", b.minutes);
            w.WriteBoolean("perma", b.perma);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        var ads = g.boosterAds;
        // Without boosterAds the "doubleIncome" object is left out entirely, so a reader must
        // treat it as optional.
        if (ads != null)
        {
            w.WriteStartObject("doubleIncome");
            w.WriteBoolean("used", ads.usedAdBoost);
            w.WriteBoolean("resting", ads.Resting);
            w.WriteString("lastUsed", Columna.Persistence.DateText.ToText(ads.lastTimeDoubleIncomeWasUsed));
            w.WriteEndObject();
        }
        w.WriteEndObject();

        // These values and the statistic's extras are static on GameLogic, so they don't depend on
        // which g is passed.
        var v = GameLogic.abilityValues;
        w.WriteStartObject("abilities");
        w.WriteStartArray("bought");
        foreach (var (id, bought) in g.abilityState)
            if (bought) w.WriteStringValue(id);
        w.WriteEndArray();
        SceneDump.Number(w, "hasteValue", v.hasteValue);
        SceneDump.Number(w, "enduranceValue", v.enduranceValue);
        SceneDump.Number(w, "expandValue", v.expandValue);
        SceneDump.Number(w, "greedValue", v.greedValue);
        SceneDump.Number(w, "expandExtra", GameLogic.statistic.expandExtra);
        SceneDump.Number(w, "enduranceExtra", GameLogic.statistic.enduranceExtra);
        w.WriteEndObject();
    }
}
